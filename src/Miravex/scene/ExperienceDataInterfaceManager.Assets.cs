using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    // ---------------------------------------------------------------- changes to assets

    /// <summary>
    /// Uploads a file as a new asset. The file part never carries the caller's file type and category: it goes
    /// up under the transport's default name and content type, as the backend expects of every asset upload.
    /// </summary>
    public void UploadAssetDataFormatFromPath(string currentUploadAssetUniqueId, string currentUploadAssetParentUUId,
        string currentUploadAssetPath, string fileName, string assetTypeDetails, string assetSubTypeDetails, string assetCategory,
        string fileType, string fileCategory, string icon, Action<float> OnRequestProgress,
        Action<ServerAssetMetaDataEntity> OnRequestResult, Action<string> OnError) =>
        mExperienceDataManager.UploadAssetFromPath(CurrentUserTenantSlugId, CurrentUserProjectSlugId, currentUploadAssetUniqueId,
            currentUploadAssetParentUUId, currentUploadAssetPath, fileName, assetTypeDetails, assetSubTypeDetails, assetCategory,
            null, null, icon, OnRequestProgress, OnRequestResult, OnError);

    public void UpdateAssetData(string currentUploadAssetUniqueId, string assetName, string assetTypeDetails, string assetSubTypeDetails,
        string assetCategory, List<string> assetTags, string assetIcon, Action<bool> OnRequestResult) =>
        mExperienceDataManager.UpdateAssetWithId(currentUploadAssetUniqueId, assetName, assetTypeDetails, assetSubTypeDetails,
            assetCategory, assetTags, assetIcon, CurrentUserTenantSlugId, CurrentUserProjectSlugId, OnRequestResult);

    public void DeleteAssetData(string currentUploadAssetUniqueId, Action<bool, string> OnRequestResult) =>
        mExperienceDataManager.DeleteAssetWithId(currentUploadAssetUniqueId, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            OnRequestResult);

    public void AsyncAddorRemoveAssetFavouriteList(bool AddAssetToFavourite, string assetId, Action<bool, string> OnRequestResult)
    {
        string tenant = CurrentUserTenantSlugId, project = CurrentUserProjectSlugId;
        if (AddAssetToFavourite) mExperienceDataManager.AsyncAddAssetToFavouriteList(assetId, tenant, project, OnRequestResult);
        else mExperienceDataManager.AsyncRemoveAssetFromFavouriteList(assetId, tenant, project, OnRequestResult);
    }

    public void AsyncAddAssetToRecentList(bool AddAssetToRecent, string assetId, Action<bool, string> OnRequestResult)
    {
        string tenant = CurrentUserTenantSlugId, project = CurrentUserProjectSlugId;
        if (AddAssetToRecent) mExperienceDataManager.AsyncAddAssetToRecentList(assetId, tenant, project, OnRequestResult);
        else mExperienceDataManager.AsyncRemoveAssetFromRecentList(assetId, tenant, project, OnRequestResult);
    }

    // ---------------------------------------------------------------- upload archives

    /// <summary>
    /// Zips the files, each under its bare file name, into the temporary download folder under the given name;
    /// the completion receives the archive's path, or null when the name is no plain file name or packing failed.
    /// </summary>
    public void getUploadableMultiAssetDataFormatFile(List<string> fileNamesArray, string assetsCompressedFileName,
        Action<string> progress, Action<string> OnFormatedOutputFile) =>
        PackUploadArchive("getUploadableMultiAssetDataFormatFile", assetsCompressedFileName, OnFormatedOutputFile,
            (archive, outFile, done) => archive.CompressFilesToZip(fileNamesArray, outFile, Progress(progress), done));

    /// <summary>
    /// Packs every file below a folder, named by its path relative to the folder, into one record container in
    /// the temporary download folder; the completion receives its path, or null as above.
    /// </summary>
    public void getUploadableAssetDataFormatFile(string assetFilePath, string assetFileName, Action<string> progress,
        Action<string> OnCompleted) =>
        PackUploadArchive("getUploadableAssetDataFormatFile", assetFileName, OnCompleted,
            (archive, outFile, done) => archive.CompressDirectory(assetFilePath, outFile, Progress(progress), done));

    private static AppDataFileSystemManager.ProgressDelegate Progress(Action<string> progress) =>
        progress == null ? null : message => progress(message);

    private void PackUploadArchive(string op, string archiveName, Action<string> onPath,
        Action<AppDataFileSystemManager, string, AppDataFileSystemManager.OnCompletedDelegate> pack)
    {
        string outFile = mExperienceDataManager.AssetDownloadAppDataPath(archiveName);
        string packed = null;
        if (outFile == null)
        {
            Log.Error("====== ExperienceDataInterfaceManager." + op + " ====== the archive name is not a plain file name");
        }
        else
        {
            try
            {
                pack(AppDataFileSystemManager.getInstance(), outFile, path => packed = path);
            }
            catch (Exception ex)
            {
                Log.Failure("ExperienceDataInterfaceManager." + op, ex);
                packed = null;
                // A half-written archive would make the next try under the same name fail.
                DeleteQuietly(op, outFile);
            }
        }
        Answer(op, () => onPath?.Invoke(packed));
    }

    private static void DeleteQuietly(string op, string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager." + op + " clean-up", ex);
        }
    }

    // ---------------------------------------------------------------- media

    public void DownloadImageAsset(string imageAssetid, string imageMimeType, Action<Texture2D> ResultantImageTexture,
        Action<string, float> progress, Action<string> OnLoadError) =>
        mExperienceDataManager.MediaLoader.GetAssetImageTexture2DNoThread(imageAssetid, imageMimeType, CurrentUserTenantSlugId,
            CurrentUserProjectSlugId, ResultantImageTexture, progress, OnLoadError);

    public void GetAssetAudioClip(string assetId, string assetMimeType, Action<AudioClip> resultAudioClip, Action<string, float> progress,
        Action<string> OnLoadError) =>
        mExperienceDataManager.MediaLoader.GetAssetAudioClipNoThread(assetId, assetMimeType, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            resultAudioClip, progress, OnLoadError);

    public Task<AudioClip> GetAsyncAssetAudioClip(string assetId, string assetMimeType) =>
        mExperienceDataManager.MediaLoader.GetAsyncAssetAudioClip(CurrentUserTenantSlugId, CurrentUserProjectSlugId, assetId, assetMimeType, null, null);

    /// <summary>
    /// The texture of an asset already on the device. An object that carries the textures of a built-in asset
    /// set answers from them first, with the same pick as that set's own look-up; an image of another asset (one
    /// the user uploaded and put on a built-in shape) comes from the asset cache, as for any other object, so that
    /// it shows again, and is saved again, when the experience is opened.
    /// </summary>
    public Texture2D GetCachedAssetImageTexture(Node assetObject, string assetId)
    {
        var builtIn = assetObject != null ? assetObject.GetComponent<CrossApplicationDefaultAssetEntity>() : null;
        return (builtIn != null ? builtIn.GetTexture(assetId) : null)
               ?? (mExperienceDataManager != null ? mExperienceDataManager.MediaLoader.GetCachedAssetImageTexture(assetId) : null);
    }

    public void GetMediaByteArray(string mediaID, bool ForceDownloadMedia, Action<byte[]> resultByteArray) =>
        mExperienceDataManager.MediaLoader.GetMediaByteArray(mediaID, ForceDownloadMedia, resultByteArray);

    public void GetAssetMediaByteArray(string mediaID, bool ForceDownloadMedia, Action<byte[]> resultByteArray) =>
        mExperienceDataManager.MediaLoader.GetAssetMediaByteArray(mediaID, ForceDownloadMedia, resultByteArray);

    public void AsyncLoadAssetBundleObject(string key, string label, Action<Node> OnObject, Action<string, float> OnProgress) =>
        mExperienceDataManager.MediaLoader.AsyncLoadAssetBundleObject(key, label, OnObject, OnProgress);
}
