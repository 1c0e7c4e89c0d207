using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>
/// The stored meetings as the experience detail menu asks about them: which present an experience, and removing
/// those before the experience goes. Meetings are matched by the experience's id, never by its name, which two
/// experiences may share and which a rename changes.
/// </summary>
public interface IExperienceMeetings
{
    bool IsCheckpresentationExperience(string experienceId);

    Task DeletepresetationExperienceAsync(string experienceId);
}

/// <summary>Makes the link that shares an experience.</summary>
public interface IExperienceLinkMaker
{
    Task<string> CreateShortLink(string linkContent);
}

/// <summary>
/// Without a short-link service, the link is the address a short link would lead to: the web-site root, "&amp;"
/// and the content.
/// </summary>
public sealed class LongLinkMaker : IExperienceLinkMaker
{
    public Task<string> CreateShortLink(string linkContent) => Task.FromResult(HomeSettings.WebsiteRoot + "&" + (linkContent ?? ""));
}

/// <summary>Reads pictures named by paths in list records, only from inside the application's own folders.</summary>
public static class LocalPictureFiles
{
    /// <summary>Pictures larger than this are not read.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>
    /// True when the path names a file inside the persistent data folder or the shipped content; a path from a
    /// record is never followed anywhere else.
    /// </summary>
    public static bool IsReadable(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (!Path.IsPathFullyQualified(path)) return false;
            if (!Miravex.Platform.Files.SafePath.IsInside(App.PersistentDataPath, path) &&
                !Miravex.Platform.Files.SafePath.IsInside(App.StreamingAssetsPath, path)) return false;
            var info = new FileInfo(path);
            return info.Exists && info.Length <= MaxBytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The file's bytes when <see cref="IsReadable"/>; else null.</summary>
    public static byte[] Read(string path)
    {
        if (!IsReadable(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure("LocalPictureFiles.Read", ex.GetType().Name);
            return null;
        }
    }
}
