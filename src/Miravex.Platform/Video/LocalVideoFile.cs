#nullable enable
using System.Text.RegularExpressions;

namespace Miravex.Platform.Video;

/// <summary>
/// The only thing a player hands to a decoder: an absolute path of an existing local file. A plain path (absolute,
/// or relative to the working folder) or a "file:" address is accepted; any other address is refused, so a
/// document can never make the decoder reach the network or another protocol.
/// </summary>
public static partial class LocalVideoFile
{
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePrefix();

    /// <summary>The absolute path, or null with the reason.</summary>
    public static string? Resolve(string? location, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(location)) { error = "no video file was given"; return null; }
        if (location.Any(char.IsControl)) { error = "the video address is not a file name"; return null; }

        string path;
        if (Path.IsPathFullyQualified(location)) path = location;
        else if (SchemePrefix().IsMatch(location))
        {
            if (!location.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
                || !Uri.TryCreate(location, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc)
            {
                error = "only local video files are played, not addresses like this one";
                return null;
            }
            path = uri.LocalPath;
        }
        else path = location;

        try { path = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "the video address is not a file name";
            return null;
        }
        if (!File.Exists(path)) { error = Directory.Exists(path) ? "the path is a folder, not a video file" : "the video file was not found"; return null; }
        return path;
    }

    /// <summary>How a location appears in the log: a file as it is, an address by its scheme and host only, since
    /// its path and query may carry tokens.</summary>
    public static string Describe(string? location)
    {
        if (string.IsNullOrWhiteSpace(location)) return "(none)";
        if (Path.IsPathFullyQualified(location) || !SchemePrefix().IsMatch(location) || location.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return location.Length > 300 ? location[..300] + "…" : location;
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri)) return $"{uri.Scheme}://{uri.Host}/…";
        return location[..location.IndexOf(':')] + ":…";
    }
}
