#nullable enable
namespace Miravex.Platform.Gallery;

/// <summary>
/// The gallery of a desktop: albums are folders under the user's pictures and videos folders
/// (XDG_PICTURES_DIR and XDG_VIDEOS_DIR, else ~/Pictures and ~/Videos). Files are copied in under a
/// sanitised name that never replaces one already there.
/// </summary>
public sealed class GalleryAlbum
{
    public string PicturesRoot { get; }
    public string VideosRoot { get; }

    public GalleryAlbum(string picturesRoot, string videosRoot)
    {
        PicturesRoot = picturesRoot;
        VideosRoot = videosRoot;
    }

    /// <summary>The user's own folders.</summary>
    public static GalleryAlbum FromEnvironment()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        static string? Env(string name) { var v = Environment.GetEnvironmentVariable(name); return string.IsNullOrWhiteSpace(v) ? null : v; }
        return new GalleryAlbum(Env("XDG_PICTURES_DIR") ?? Path.Combine(home, "Pictures"), Env("XDG_VIDEOS_DIR") ?? Path.Combine(home, "Videos"));
    }

    /// <summary>A plain file name from any text: no folders, no characters a file system refuses, no leading
    /// dots; the fallback when nothing is left.</summary>
    public static string SanitiseFileName(string? name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }).ToHashSet();
        var chars = (name ?? "").Select(c => invalid.Contains(c) || char.IsControl(c) ? '-' : c).ToArray();
        var clean = new string(chars).Trim().TrimStart('.').Trim();
        if (clean.Length > 120) clean = clean[..120];
        return clean.Length == 0 || clean.All(c => c == '-') ? fallback : clean;
    }

    /// <summary>Copies a picture into the album; answers the new file's path, or null and why not.</summary>
    public string? SavePicture(string sourceFile, string album, string name, out string? error) =>
        Save(PicturesRoot, sourceFile, album, name, "picture", out error);

    /// <summary>Copies a video into the album; answers the new file's path, or null and why not.</summary>
    public string? SaveVideo(string sourceFile, string album, string name, out string? error) =>
        Save(VideosRoot, sourceFile, album, name, "video", out error);

    private static string? Save(string root, string sourceFile, string album, string name, string fallback, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(sourceFile)) { error = "there is no file to save"; return null; }
            var folder = Path.Combine(root, SanitiseFileName(album, "Album"));
            Directory.CreateDirectory(folder);
            var ext = Path.GetExtension(sourceFile);
            var stem = SanitiseFileName(name, fallback);
            if (stem.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) stem = stem[..^ext.Length];
            var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
            File.Copy(sourceFile, temp);
            for (int i = 1; ; i++)
            {
                var target = Path.Combine(folder, i == 1 ? stem + ext : $"{stem} ({i}){ext}");
                try
                {
                    // no overwrite: a name that is taken gets a number
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target) && i < 1000) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }
}
