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

    /// <summary>
    /// Deletes the temp files that writes of this class left in a folder (a process ended between the temp file
    /// and the rename); nothing else is touched. Answers how many went. Call it at start, before any write.
    /// </summary>
    public static int SweepTemps(string folder)
    {
        int swept = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (string file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (!IsTempName(Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    swept++;
                }
                catch (Exception ex)
                {
                    Log.Failure("AtomicFile.SweepTemps", ex);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Failure("AtomicFile.SweepTemps", ex);
        }
        if (swept > 0) Log.Info("AtomicFile: removed " + swept + " temp file(s) of interrupted writes in " + folder);
        return swept;
    }

    // "." + target name + "." + 32 hex digits + ".tmp"
    internal static bool IsTempName(string name)
    {
        const int hex = 32, tail = 4;
        if (name.Length < 1 + 1 + 1 + hex + tail || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        int start = name.Length - tail - hex;
        if (name[start - 1] != '.') return false;
        for (int i = start; i < start + hex; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch { /* the original failure is the one worth reporting */ }
    }
}
