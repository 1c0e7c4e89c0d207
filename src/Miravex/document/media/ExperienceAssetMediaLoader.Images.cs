using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    public const string ErrorLoadImageSuffix = ". Unable to Load Image. Pls try again";

    /// <summary>Largest image file read into memory for decoding.</summary>
    public const long MaxImageFileBytes = 256L * 1024 * 1024;

    /// <summary>An image asset as a readable texture: its file cached or downloaded, then decoded.</summary>
    public void GetAssetImageTexture2DNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<Texture2D> OnTexture, Action<string, float> OnProgress, Action<string> OnError)
    {
        DownloadAssetImageTexture2DNoThread(assetId, mimeType, tenantId, projectId,
            path =>
            {
                Texture2D texture;
                try
                {
                    texture = GetImageTexture2D(path);
                }
                catch (Exception ex)
                {
                    Log.Error("===Exception=====GetImageTexture2D===GetAssetImageTexture2DNoThread==" + assetId + "===" + ex.Message);
                    OnError?.Invoke(ex.Message);
                    return;
                }
                Call("GetAssetImageTexture2DNoThread", () => OnTexture?.Invoke(texture));
            },
            OnProgress, OnError);
    }

    /// <summary>The image's local file: the cached one, else downloaded and stored by the media rows.</summary>
    public void DownloadAssetImageTexture2DNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        DownloadMediaNoThread(assetId, mimeType, tenantId, projectId, CrossApplicationConstants.ASSET_TYPE_2DIMAGE, ErrorLoadImageSuffix,
            "DownloadAssetImageTexture2DNoThread", OnPath, OnProgress, OnError);

    /// <summary>The awaitable form: the texture, or null when the file cannot be had or decoded.</summary>
    public async Task<Texture2D> GetAsyncAssetImageTexture2D(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion)
    {
        string path = await DownloadAsset(tenantId, projectId, experienceId, experienceVersion, assetId, mimeType,
            CrossApplicationConstants.ASSET_TYPE_2DIMAGE, null, null);
        return path == null ? null : TextureOrNull(path, "GetAsyncAssetImageTexture2D", assetId);
    }

    /// <summary>A texture from the cached file; null when the asset is not cached or cannot be decoded. Never downloads.</summary>
    public Texture2D GetCachedAssetImageTexture(string assetId)
    {
        string path = GetCachedAssetFilePath(assetId);
        return path == null ? null : TextureOrNull(path, "GetCachedAssetImageTexture", assetId);
    }

    // A file that cannot be read or decoded is logged and gives no texture.
    private Texture2D TextureOrNull(string path, string operation, string assetId)
    {
        try
        {
            return GetImageTexture2D(path);
        }
        catch (Exception ex)
        {
            Log.Error("===Exception=====GetImageTexture2D===" + operation + "==" + assetId + "===" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A readable texture from a PNG or JPEG file; null when the file holds no bytes. A file that cannot be read or
    /// decoded throws, with the decoder's reason as the message.
    /// </summary>
    public Texture2D GetImageTexture2D(string filePath)
    {
        var info = new FileInfo(filePath);
        if (!info.Exists) throw new FileNotFoundException("The image file was not found.", info.Name);
        if (info.Length > MaxImageFileBytes) throw new InvalidDataException("The image file is too large (" + info.Length + " bytes).");
        return GetImageTexture2D(File.ReadAllBytes(filePath));
    }

    /// <summary>A readable texture from PNG or JPEG bytes; null for no bytes. Undecodable bytes throw.</summary>
    public Texture2D GetImageTexture2D(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        return getReadEnabledTexture(GetTexture2D(bytes, 100, 100));
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture made at the given size and resized to the image's own size.
    /// Undecodable bytes throw, with the decoder's reason as the message.
    /// </summary>
    public Texture2D GetTexture2D(byte[] bytes, int width, int height)
    {
        var texture = new Texture2D(width, height);
        var decoded = TextureImages.Decode(bytes, out string error)
            ?? throw new InvalidDataException(error ?? "The image could not be decoded.");
        texture.Reinitialize(decoded.width, decoded.height);
        texture.LoadRawRgba(decoded.GetRawRgba());
        texture.Apply();
        return texture;
    }

    /// <summary>A readable copy of a texture: same size and pixels, no mipmaps.</summary>
    public Texture2D getReadEnabledTexture(Texture2D texture)
    {
        if (texture == null) return null;
        var copy = new Texture2D(texture.width, texture.height) { name = texture.name, isReadable = true };
        copy.LoadRawRgba(texture.GetRawRgba());
        copy.Apply();
        return copy;
    }

    // ---------------------------------------------------------------- shared by the media kinds

    /// <summary>
    /// A media file by the media rows with the kind's own cache type: the cached one, else downloaded without
    /// experience context. A failed request reads as its result state + the kind's suffix; a storing failure as
    /// "UnknownError" + the suffix, as the transport reports a failure inside a result.
    /// </summary>
    private void DownloadMediaNoThread(string assetId, string mimeType, string tenantId, string projectId, string cacheType,
        string errorSuffix, string operation, Action<string> onPath, Action<string, float> onProgress, Action<string> onError) =>
        CachedOrStoredFileNoThread(assetId, mimeType, tenantId, projectId, cacheType, AssetStorageRows.Media, errorSuffix,
            ex =>
            {
                Log.Failure("ExperienceAssetMediaLoader." + operation, ex);
                return MiravexPlazoRequestResult.UnknownError + errorSuffix;
            },
            onPath, onProgress, onError);

    /// <summary>
    /// The cached file, else the file downloaded without experience context and stored by the given rows. A failed
    /// request reads as its result state + the suffix; a storing failure as the text the kind gives for it.
    /// </summary>
    private void CachedOrStoredFileNoThread(string assetId, string mimeType, string tenantId, string projectId, string cacheType,
        AssetStorageRows rows, string errorSuffix, Func<Exception, string> storeFailureText,
        Action<string> onPath, Action<string, float> onProgress, Action<string> onError)
    {
        // The path callback runs guarded: a failing one must not make the transport answer the request twice.
        string cached = GetCachedAssetFilePath(assetId);
        if (cached != null)
        {
            Call("CachedOrStoredFileNoThread", () => onPath?.Invoke(cached));
            return;
        }
        AsyncDownloadAssetDataFile(assetId, tenantId, projectId,
            p => onProgress?.Invoke(DownloadingAssetStatus, p),
            bytes =>
            {
                string path;
                try
                {
                    path = StoreAssetFile(assetId, mimeType, cacheType, bytes, rows);
                }
                catch (Exception ex)
                {
                    string text = storeFailureText(ex);
                    Call("CachedOrStoredFileNoThread", () => onError?.Invoke(text));
                    return;
                }
                Call("CachedOrStoredFileNoThread", () => onPath?.Invoke(path));
            },
            record => onError?.Invoke(StateName(record) + errorSuffix));
    }
}
