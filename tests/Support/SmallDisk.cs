#nullable enable
using System.Diagnostics;

namespace Miravex.Testing;

/// <summary>
/// A small tmpfs of its own for tests of a full disk. Needs root (mount); without it the calling test is skipped
/// with the reason.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    private SmallDisk(string path) { Path = path; }

    /// <summary>Mounts a tmpfs of the given size, or skips the calling test when that is not possible here.</summary>
    public static SmallDisk Mount(long bytes)
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("a full-disk test needs Linux tmpfs");
        if (!IsRoot())
            throw new SkipException("a full-disk test mounts a small tmpfs, which needs root");
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "miravex-fulldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes + ",mode=0700", "tmpfs", dir);
        if (code != 0)
        {
            try { Directory.Delete(dir); } catch { }
            throw new SkipException("a full-disk test could not mount a small tmpfs: " + output.Trim());
        }
        return new SmallDisk(dir);
    }

    private static bool IsRoot()
    {
        try { return File.ReadAllText("/proc/self/status").Split('\n').Any(l => l.StartsWith("Uid:") && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0"); }
        catch { return false; }
    }

    public string Folder(string name)
    {
        string p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>Takes every free byte with one filler file; deleting it frees the room again.</summary>
    public string Fill()
    {
        string filler = System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N"));
        var chunk = new byte[4096];
        using var fs = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            while (true) fs.Write(chunk);
        }
        catch (IOException)
        {
        }
        // what a whole block does not fit into still goes byte by byte
        try
        {
            while (true) fs.WriteByte(0);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch { }
    }

    private static (int code, string output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
