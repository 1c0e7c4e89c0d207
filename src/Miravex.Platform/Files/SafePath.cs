using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform.Files;

/// <summary>Checks for names and paths that come from outside (server, documents, links, archives).</summary>
public static class SafePath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// True for a single path segment that names a file inside whatever folder it is joined to: not empty, not
    /// "." or "..", no folder separator of any platform, no drive colon, no control characters.
    /// </summary>
    public static bool IsPlainFileName([NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>True when path, made absolute, is folder itself or lies below it ("a/../b" is resolved first).</summary>
    public static bool IsInside([NotNullWhen(true)] string? folder, [NotNullWhen(true)] string? path, bool allowSelf = false)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception)
        {
            return false;
        }
        if (string.Equals(root, full, PathComparison)) return allowSelf;
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, PathComparison);
    }

    /// <summary>
    /// Joins a relative name (which may hold sub-folders, with either separator) to folder and answers the full
    /// path when it stays strictly inside folder; null for absolute names, escapes and empty names.
    /// </summary>
    public static string? JoinInside(string? folder, string? relative)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(relative)) return null;
        if (relative.IndexOf('\0') >= 0) return null;
        string normalized = relative.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
        if (Path.IsPathRooted(normalized) || normalized.Contains(':')) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(folder, normalized)); }
        catch (Exception) { return null; }
        return IsInside(folder, full) ? full : null;
    }
}
