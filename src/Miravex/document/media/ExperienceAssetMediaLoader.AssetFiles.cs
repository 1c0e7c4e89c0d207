using System.IO.Compression;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Files;

namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    // ---------------------------------------------------------------- storing

    /// <summary>
    /// Stores downloaded bytes by the given rows, records the cache entry under cacheType and answers the path the
    /// loaders open; null (nothing stored) for <see cref="AssetStorageRows.None"/>. Throws when storing fails.
    /// </summary>
    internal string StoreAssetFile(string assetId, string mimeType, string cacheType, byte[] bytes, AssetStorageRows rows)
    {
        switch (rows)
        {
            case AssetStorageRows.Model: return StoreModelFile(assetId, mimeType, cacheType, bytes);
            case AssetStorageRows.Media: return StoreMediaFile(assetId, mimeType, cacheType, bytes);
            default: return null;
        }
    }

    private string StoreModelFile(string assetId, string mimeType, string cacheType, byte[] bytes)
    {
        RequireBytes(bytes);
        string fileName = AssetStorageRules.ModelFileName(assetId, mimeType);
        string path = CurrentExperienceAssetDataPath(fileName) ?? throw NotAFileName(assetId);
        EnsureFolder(ExperienceCacheManager.ApplicationAssetCachePrefsPath);
        AtomicFile.WriteAllBytes(path, bytes);
        // A kept archive is evicted from the asset folder; a plain model file names no folder.
        string holder = mimeType == AssetStorageRules.MimeOctetStream ? ExperienceCacheManager.ApplicationAssetCachePrefsPath : null;
        ExperienceCacheManager.AddAssetToCacheAssetList(assetId, mimeType, cacheType, fileName, path, holder);
        return path;
    }

    private string StoreMediaFile(string assetId, string mimeType, string cacheType, byte[] bytes)
    {
        RequireBytes(bytes);
        if (!AssetStorageRules.IsMediaArchive(mimeType))
        {
            string plain = CurrentExperienceAssetDataPath(assetId) ?? throw NotAFileName(assetId);
            EnsureFolder(ExperienceCacheManager.ApplicationAssetCachePrefsPath);
            AtomicFile.WriteAllBytes(plain, bytes);
            ExperienceCacheManager.AddAssetToCacheAssetList(assetId, mimeType, cacheType, assetId, plain,
                ExperienceCacheManager.ApplicationAssetCachePrefsPath);
            return plain;
        }

        string folder = CurrentExperienceAssetDataPath(assetId) ?? throw NotAFileName(assetId);
        string archive = AssetDownloadAppDataPath(assetId) + ".zip";
        string entryName;
        try
        {
            EnsureFolder(TemporaryApplicationCachePath);
            File.WriteAllBytes(archive, bytes);
            entryName = FirstFileEntry(archive);
            FileSystemManager.DecompressZipToDirectory(archive, folder, null, null);
        }
        finally
        {
            TryDelete(archive);
        }
        string path = SafePath.JoinInside(folder, entryName)
            ?? throw new InvalidDataException("The archive's media entry \"" + entryName + "\" lies outside its folder.");
        if (!File.Exists(path)) throw new InvalidDataException("The archive's media entry \"" + entryName + "\" was not unpacked.");
        ExperienceCacheManager.AddAssetToCacheAssetList(assetId, mimeType, cacheType, Path.GetFileName(path), path, folder);
        return path;
    }

    // The media file is the archive's first entry; folder entries that some tools write first are passed over.
    private static string FirstFileEntry(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
            return entry.FullName;
        }
        throw new InvalidDataException("The media archive holds no file.");
    }

    private static void RequireBytes(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) throw new InvalidDataException("The download holds no bytes.");
    }

    private static InvalidDataException NotAFileName(string assetId) =>
        new("The asset id \"" + assetId + "\" is not a plain file name.");

    private static void EnsureFolder(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (file != null && File.Exists(file)) File.Delete(file);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceAssetMediaLoader.DeleteTemporaryArchive", ex);
        }
    }

    // ---------------------------------------------------------------- asset files

    /// <summary>The recorded path of the cached file when that file exists, else null.</summary>
    public string GetCachedAssetFilePath(string assetId) => ExperienceCacheManager.getMiravexAssetPath(assetId);

    /// <summary>
    /// The asset's local file: the cached one at once, else downloaded with the experience's context and stored by
    /// its type word and MIME type. An asset that has no file (by its kind or MIME tag) answers null without a
    /// request.
    /// </summary>
    public void AsyncDownloadAsset(string tenantId, string projectId, string experienceId, string experienceVersion, string assetId,
        string mimeType, string assetType, string meetingId,
        Action<string> OnFilePath, Action<string, float> OnProgress, Action<string> OnError)
    {
        // The caller's callbacks run guarded: a failing one must not make the transport answer the request twice.
        string cached = GetCachedAssetFilePath(assetId);
        if (cached != null)
        {
            Call("AsyncDownloadAsset", () => OnFilePath?.Invoke(cached));
            return;
        }
        if (AssetStorageRules.NeedsNoFile(assetType, mimeType))
        {
            Call("AsyncDownloadAsset", () => OnFilePath?.Invoke(null));
            return;
        }

        ExperienceServerManager.AsyncDownloadAssetDataFile(assetId, experienceId, experienceVersion, tenantId, projectId, meetingId,
            p => OnProgress?.Invoke(DownloadingAssetStatus, p),
            bytes =>
            {
                if (bytes == null || bytes.Length == 0)
                {
                    Call("AsyncDownloadAsset", () => OnError?.Invoke(ErrorDownloadingAsset));
                    return;
                }
                Call("AsyncDownloadAsset", () => OnProgress?.Invoke(AssemblingAssetStatus, AssemblingAssetProgress));
                string path;
                try
                {
                    path = StoreAssetFile(assetId, mimeType, assetType, bytes, AssetStorageRules.RowsFor(assetType));
                }
                catch (Exception ex)
                {
                    Log.Error("==ERROR==AsyncDownloadAsset====assetId===" + experienceId + "=====" + experienceVersion + "=====" + assetId +
                              "=====" + mimeType + "=====" + assetType + "======" + ex.Message);
                    Call("AsyncDownloadAsset", () => OnError?.Invoke(ErrorDownloadingAsset));
                    return;
                }
                Call("AsyncDownloadAsset", () => OnFilePath?.Invoke(path));
            },
            _ => OnError?.Invoke(ErrorDownloadingAsset));
    }

    /// <summary>The awaitable form of <see cref="AsyncDownloadAsset"/>: the path, or null when there is none.</summary>
    public async Task<string> DownloadAsset(string tenantId, string projectId, string experienceId, string experienceVersion, string assetId,
        string mimeType, string assetType, Action<string, float> OnProgress, Action<string> OnError)
    {
        string cached = GetCachedAssetFilePath(assetId);
        if (cached != null) return cached;
        if (AssetStorageRules.NeedsNoFile(assetType, mimeType)) return null;

        byte[] bytes;
        try
        {
            bytes = await DownloadAssetDataFile(experienceId, experienceVersion, tenantId, projectId, assetId,
                p => OnProgress?.Invoke(DownloadingAssetStatus, p));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceAssetMediaLoader.DownloadAsset", ex);
            bytes = null;
        }
        if (bytes == null || bytes.Length == 0)
        {
            OnError?.Invoke(ErrorDownloadingAsset);
            return null;
        }
        OnProgress?.Invoke(AssemblingAssetStatus, AssemblingAssetProgress);
        try
        {
            return StoreAssetFile(assetId, mimeType, assetType, bytes, AssetStorageRules.RowsFor(assetType));
        }
        catch (Exception ex)
        {
            Log.Error("==ERROR==AsyncDownloadAsset====assetId===" + assetId + "===progress===" + ex.Message);
            OnError?.Invoke(ErrorDownloadingAsset);
            return null;
        }
    }

    /// <summary>The asset's file bytes, downloaded with experience context.</summary>
    public void AsyncDownloadAssetDataFile(string assetId, string experienceId, string experienceVersion, string tenantId, string projectId,
        string meetingId, Action<float> OnProgress, Action<byte[]> OnResult, Action<MiravexRequestResultResponse> OnError) =>
        ExperienceServerManager.AsyncDownloadAssetDataFile(assetId, experienceId, experienceVersion, tenantId, projectId, meetingId,
            OnProgress, OnResult, OnError);

    /// <summary>The asset's file bytes, downloaded without experience context.</summary>
    public void AsyncDownloadAssetDataFile(string assetId, string tenantId, string projectId,
        Action<float> OnProgress, Action<byte[]> OnResult, Action<MiravexRequestResultResponse> OnError) =>
        ExperienceServerManager.AsyncDownloadAssetDataFile(assetId, tenantId, projectId, OnProgress, OnResult, OnError);

    /// <summary>The asset's file bytes, absent on failure.</summary>
    public Task<byte[]> DownloadAssetDataFile(string experienceId, string experienceVersion, string tenantId, string projectId,
        string assetId, Action<float> OnProgress) =>
        ExperienceServerManager.DownloadAssetDataFile(experienceId, experienceVersion, tenantId, projectId, assetId, null, OnProgress);

    // ---------------------------------------------------------------- icons of built-in content

    /// <summary>The icon of a built-in experience: from the icon cache unless forced, else the content store.</summary>
    public void GetMediaByteArray(string iconName, bool forceUpdate, Action<byte[]> OnResult) =>
        GetIconBytes(iconName, forceUpdate, OnResult, ExperienceServerManager.GetDefaultExperienceIcon);

    /// <summary>The icon of a built-in asset: from the icon cache unless forced, else the content store.</summary>
    public void GetAssetMediaByteArray(string iconName, bool forceUpdate, Action<byte[]> OnResult) =>
        GetIconBytes(iconName, forceUpdate, OnResult, ExperienceServerManager.GetDefaultAssetIcon);

    private delegate void IconRequest(string iconName, Action<float> progress, Action<MiravexRequestResultResponse> onResult,
        Action<MiravexRequestResultResponse> onError);

    private void GetIconBytes(string iconName, bool forceUpdate, Action<byte[]> onResult, IconRequest request)
    {
        if (!forceUpdate)
        {
            byte[] cached = ExperienceCacheManager.GetMediaByteArray(iconName);
            if (cached != null)
            {
                Call("GetMediaByteArray", () => onResult?.Invoke(cached));
                return;
            }
        }
        // Guarded, so that a failing callback is not answered a second time through the transport's error path.
        request(iconName, null,
            record =>
            {
                byte[] bytes = record != null && record.IsSuccess ? record.ResultOutputContentData : null;
                if (bytes == null || bytes.Length == 0)
                {
                    Call("GetMediaByteArray", () => onResult?.Invoke(null));
                    return;
                }
                ExperienceCacheManager.SetMediaByteArray(iconName, bytes);
                Call("GetMediaByteArray", () => onResult?.Invoke(bytes));
            },
            _ => Call("GetMediaByteArray", () => onResult?.Invoke(null)));
    }
}
