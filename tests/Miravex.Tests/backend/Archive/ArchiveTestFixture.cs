/*
 * Gives archive tests a temporary folder of their own, an archiver and helpers to build and list
 * file trees. The constructor creates the folder and Dispose removes it, around every test, since
 * xunit makes a new instance for each.
 */
using Miravex.Backend;

namespace Miravex.Tests.Backend.Archive;

public abstract class ArchiveTestFixture : IDisposable
{
    protected readonly string Work = Path.Combine(Path.GetTempPath(), "mvx-archive-" + Guid.NewGuid().ToString("N"));
    protected readonly AppDataFileSystemManager Archiver = new();

    protected ArchiveTestFixture() => Directory.CreateDirectory(Work);

    public virtual void Dispose()
    {
        // Cleanup is best effort: a locked or read-only leftover must not fail a test that passed.
        try { Directory.Delete(Work, true); } catch { }
    }

    protected string PathIn(params string[] parts) => Path.Combine(new[] { Work }.Concat(parts).ToArray());

    /// <summary>
    /// Splitting on '/' lets tests write one form of path on every platform; missing parent folders
    /// are created.
    /// </summary>
    protected string WriteFile(string relative, string content)
    {
        string path = PathIn(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Every file and folder below root, relative, with '/' separators, sorted.</summary>
    protected static string[] Tree(string root) =>
        !Directory.Exists(root)
            ? Array.Empty<string>()
            : Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
                .OrderBy(p => p, StringComparer.Ordinal)
                .ToArray();
}
