namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    public const string ErrorLoadVideoSuffix = ". Unable to Load video. Pls try again";

    /// <summary>A video asset's local file path, which the video kind plays.</summary>
    public void GetAssetVideoClipFilePathNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        DownloadAssetVideoClipNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    /// <summary>The video's local file: the cached one, else downloaded and stored by the media rows.</summary>
    public void DownloadAssetVideoClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        DownloadMediaNoThread(assetId, mimeType, tenantId, projectId, CrossApplicationConstants.ASSET_TYPE_VIDEO, ErrorLoadVideoSuffix,
            "DownloadAssetVideoClipNoThread", OnPath, OnProgress, OnError);

    /// <summary>The awaitable form: the local file path, or null when it cannot be had.</summary>
    public Task<string> GetAsyncAssetVideoClip(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion) =>
        DownloadAsset(tenantId, projectId, experienceId, experienceVersion, assetId, mimeType, CrossApplicationConstants.ASSET_TYPE_VIDEO,
            null, null);
}
