using System.Globalization;
using System.Text;

namespace Miravex.Platform.Files;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the content goes to a temp file in the same
/// folder, is flushed to disk, and is then renamed over the target. Errors are thrown like File.WriteAllText;
/// a failed write leaves the old file as it was and removes its temp file.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string? contents) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(contents ?? ""));

    public static void WriteAllBytes(string path, byte[]? bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        bytes ??= Array.Empty<byte>();

        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("path has no folder", nameof(path));
        // Same folder as the target, so the rename cannot cross file systems.
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames an unreadable file to "(name).corrupt-(UTC time)" beside it so the caller can go on with defaults
    /// without losing what was there. Returns the new path, or null when the file is absent or cannot be moved.
    /// </summary>
    public static string? MoveAside(string? path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            string stamp = Clock.UtcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            string target = path + ".corrupt-" + stamp;
            for (int i = 1; File.Exists(target); i++) target = path + ".corrupt-" + stamp + "-" + i;
            File.Move(path, target);
            return target;
        }
        catch (Exception ex)
        {
            Log.Failure("AtomicFile.MoveAside", ex);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch { /* the original failure is the one worth reporting */ }
    }
}
