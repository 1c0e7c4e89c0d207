using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Miravex.Services.Content;

/// <summary>The public content bucket: plain unauthenticated reads of files under the content folder.</summary>
internal sealed class ContentStore
{
    private readonly ServiceState _s;

    public ContentStore(ServiceState state) { _s = state; }

    public void Map(WebApplication app, string bucket)
    {
        // The test list's versioning file is read with an empty form POST, the rest with GET.
        app.MapMethods("/" + bucket + "/{**name}", new[] { "GET", "POST" }, Serve);
    }

    private async Task Serve(HttpContext ctx)
    {
        var name = ctx.Request.RouteValues["name"] as string;
        // The public asset files are the backend's to hand out, to signed-in users, by asset id.
        var path = IsPublicAssetName(name) ? null : Resolve(_s.ContentFolder, name);
        if (path == null || !File.Exists(path))
        {
            await Answer.Error(StatusCodes.Status404NotFound, "The specified key does not exist.").WriteAsync(ctx.Response);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path, ctx.RequestAborted);
        await Answer.Raw(bytes, ContentType(path)).WriteAsync(ctx.Response);
    }

    // Compared as a file system that ignores case and trailing dots would see the first folder name.
    private static bool IsPublicAssetName(string? name) =>
        name != null && name.Split('/')[0].TrimEnd('.', ' ').Equals(PublicAssets.Folder, StringComparison.OrdinalIgnoreCase);

    /// <summary>The file for an object name, or null when the name is not a plain relative path inside the folder.</summary>
    internal static string? Resolve(string root, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return null;
        var segments = name.Split('/');
        foreach (var seg in segments)
        {
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || seg.Contains('\\') || seg.Contains(':'))
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
