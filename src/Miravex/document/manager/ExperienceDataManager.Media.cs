/*
 * Gives holders of the data manager access to asset files, models, images, audio, video and
 * template objects by forwarding to one ExperienceAssetMediaLoader. The MediaLoader property
 * creates that loader on first use and copies the component's current scene settings into it on
 * each read. Since each forwarding method goes through the property, a setting changed on the
 * component takes effect with the next call. The methods add no checks, caching or error handling:
 * arguments, callbacks and returned tasks pass through unchanged. Operations come in callback form
 * and in Task form, and the two often order their string parameters differently.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;

namespace Miravex.Document;

public partial class ExperienceDataManager
{
    /// <summary>
    /// Stays null until MediaLoader is first read. Use the property rather than this field, or the
    /// loader may be missing or hold outdated scene settings.
    /// </summary>
    private ExperienceAssetMediaLoader m_MediaLoader;

    /// <summary>
    /// Asset files and the media made from them, for this scene: same API client and cache, and the templates,
    /// surface plane, placeholder and temporary folder that the scene set on this component.
    /// </summary>
    public ExperienceAssetMediaLoader MediaLoader
    {
        get
        {
            // The API client and cache are taken once, when the loader is built; later reads reuse
            // the same instance, and with it whatever state it keeps.
            m_MediaLoader ??= new ExperienceAssetMediaLoader(ExperienceServerManager, ExperienceCacheManager);
            // These four are assigned on each read, not just at creation, because the component's
            // fields may be set or replaced after the loader exists. A new scene setting that the
            // loader needs belongs here too.
            m_MediaLoader.m_TemplatePrefabObjects = m_TemplatePrefabObjects;
            m_MediaLoader.surfacePlaneTemplatePrefab = surfacePlaneTemplatePrefab;
            m_MediaLoader.assetDefaultGameobjext = assetDefaultGameobjext;
            m_MediaLoader.m_TemporaryApplicationCachePath = m_TemporaryApplicationCachePath;
            return m_MediaLoader;
        }
    }

    // The loader's operations under the same names, for callers that hold the data manager.

    // ---------------------------------------------------------------- asset files

    public string GetCachedAssetFilePath(string assetId) => MediaLoader.GetCachedAssetFilePath(assetId);

    /// <summary>
    /// Tenant and project come first here, while the NoThread methods start with assetId and
    /// mimeType. The ids are all strings, so the compiler does not notice swapped arguments. The
    /// progress callback takes a string along with the fraction, unlike the data file methods
    /// below.
    /// </summary>
    public void AsyncDownloadAsset(string tenantId, string projectId, string experienceId, string experienceVersion, string assetId,
        string mimeType, string assetType, string meetingId,
        Action<string> OnFilePath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.AsyncDownloadAsset(tenantId, projectId, experienceId, experienceVersion, assetId, mimeType, assetType, meetingId,
            OnFilePath, OnProgress, OnError);

    /// <summary>
    /// Task form of the download above. It takes no meetingId and no path callback: the path is the
    /// task's result, while progress and errors still go to callbacks.
    /// </summary>
    public Task<string> DownloadAsset(string tenantId, string projectId, string experienceId, string experienceVersion, string assetId,
        string mimeType, string assetType, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.DownloadAsset(tenantId, projectId, experienceId, experienceVersion, assetId, mimeType, assetType, OnProgress, OnError);

    /// <summary>
    /// Delivers the content as bytes rather than as a file path, and hands OnError the whole
    /// failure response instead of a text.
    /// </summary>
    public void AsyncDownloadAssetDataFile(string assetId, string experienceId, string experienceVersion, string tenantId, string projectId,
        string meetingId, Action<float> OnProgress, Action<byte[]> OnResult, Action<MiravexRequestResultResponse> OnError) =>
        MediaLoader.AsyncDownloadAssetDataFile(assetId, experienceId, experienceVersion, tenantId, projectId, meetingId,
            OnProgress, OnResult, OnError);

    /// <summary>
    /// Short form without experience, version or meeting. The overloads are told apart by argument
    /// count, nine against six; in both assetId comes first, but here tenantId follows it directly,
    /// where the long form has experienceId.
    /// </summary>
    public void AsyncDownloadAssetDataFile(string assetId, string tenantId, string projectId,
        Action<float> OnProgress, Action<byte[]> OnResult, Action<MiravexRequestResultResponse> OnError) =>
        MediaLoader.AsyncDownloadAssetDataFile(assetId, tenantId, projectId, OnProgress, OnResult, OnError);

    /// <summary>
    /// Here assetId comes last among the ids, whereas the callback forms above put it first. There
    /// is no error callback, so the returned task is the caller's only source for the outcome.
    /// </summary>
    public Task<byte[]> DownloadAssetDataFile(string experienceId, string experienceVersion, string tenantId, string projectId,
        string assetId, Action<float> OnProgress) =>
        MediaLoader.DownloadAssetDataFile(experienceId, experienceVersion, tenantId, projectId, assetId, OnProgress);

    /// <summary>
    /// Identified by iconName alone, with no tenant, project or experience. The method has only a
    /// result callback, so a caller has no separate channel for errors.
    /// </summary>
    public void GetMediaByteArray(string iconName, bool forceUpdate, Action<byte[]> OnResult) =>
        MediaLoader.GetMediaByteArray(iconName, forceUpdate, OnResult);

    public void GetAssetMediaByteArray(string iconName, bool forceUpdate, Action<byte[]> OnResult) =>
        MediaLoader.GetAssetMediaByteArray(iconName, forceUpdate, OnResult);

    // ---------------------------------------------------------------- models

    public void GetModelAssetGameObjectNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<Node> OnObject, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.GetModelAssetGameObjectNoThread(assetId, mimeType, tenantId, projectId, OnObject, OnProgress, OnError);

    /// <summary>
    /// Ends with a path instead of a Node, for callers that want the file without building the
    /// object.
    /// </summary>
    public void DownloadAssetModelNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.DownloadAssetModelNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    /// <summary>
    /// Starts from a file path, so it needs no asset, tenant or project id. Its progress callback
    /// takes only a number, while the two methods above also pass a string.
    /// </summary>
    public void LoadAssetModelGameObjectNoThread(string filePath, Action<Node> OnObject, Action<float> OnProgress, Action<string> OnError) =>
        MediaLoader.LoadAssetModelGameObjectNoThread(filePath, OnObject, OnProgress, OnError);

    /// <summary>
    /// The parameter order differs from GetModelAssetGameObjectNoThread: (tenantId, projectId,
    /// assetId, mimeType) here, (assetId, mimeType, tenantId, projectId) there. Swapping them still
    /// compiles.
    /// </summary>
    public Task<Node> GetAsyncAssetGameObject(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion) =>
        MediaLoader.GetAsyncAssetGameObject(tenantId, projectId, assetId, mimeType, experienceId, experienceVersion);

    /// <summary>
    /// Returns the Node directly, so the calling thread waits until the loader has finished; the
    /// NoThread form reports through callbacks.
    /// </summary>
    public Node LoadAssetModelGameObject(string filePath) => MediaLoader.LoadAssetModelGameObject(filePath);

    // ---------------------------------------------------------------- images

    public void GetAssetImageTexture2DNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<Texture2D> OnTexture, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.GetAssetImageTexture2DNoThread(assetId, mimeType, tenantId, projectId, OnTexture, OnProgress, OnError);

    public void DownloadAssetImageTexture2DNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.DownloadAssetImageTexture2DNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    /// <summary>
    /// Offers neither progress nor error callbacks, so the caller must look at the task itself, and
    /// an exception held in it surfaces where it is awaited.
    /// </summary>
    public Task<Texture2D> GetAsyncAssetImageTexture2D(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion) =>
        MediaLoader.GetAsyncAssetImageTexture2D(tenantId, projectId, assetId, mimeType, experienceId, experienceVersion);

    public Texture2D GetCachedAssetImageTexture(string assetId) => MediaLoader.GetCachedAssetImageTexture(assetId);

    public Texture2D GetImageTexture2D(string filePath) => MediaLoader.GetImageTexture2D(filePath);

    /// <summary>
    /// Overload for bytes already in memory. A bare null argument would fit both this one and the
    /// path version and does not compile without a cast.
    /// </summary>
    public Texture2D GetImageTexture2D(byte[] bytes) => MediaLoader.GetImageTexture2D(bytes);

    /// <summary>
    /// Takes the size from the caller, in contrast to GetImageTexture2D, which is given the bytes
    /// alone.
    /// </summary>
    public Texture2D GetTexture2D(byte[] bytes, int width, int height) => MediaLoader.GetTexture2D(bytes, width, height);

    public Texture2D getReadEnabledTexture(Texture2D texture) => MediaLoader.getReadEnabledTexture(texture);

    // ---------------------------------------------------------------- audio

    public void GetAssetAudioClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<AudioClip> OnClip, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.GetAssetAudioClipNoThread(assetId, mimeType, tenantId, projectId, OnClip, OnProgress, OnError);

    public void DownloadAssetAudioClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.DownloadAssetAudioClipNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    /// <summary>
    /// Needs assetId and mimeType besides the path, unlike the model loader, which takes the path
    /// alone.
    /// </summary>
    public void LoadAssetAudioClipNoThread(string assetId, string mimeType, string filePath,
        Action<AudioClip> OnClip, Action<float> OnProgress, Action<string> OnError) =>
        MediaLoader.LoadAssetAudioClipNoThread(assetId, mimeType, filePath, OnClip, OnProgress, OnError);

    /// <summary>
    /// Follows the order of the other GetAsync methods, tenant and project before the asset, not
    /// that of the NoThread methods in this section.
    /// </summary>
    public Task<AudioClip> GetAsyncAssetAudioClip(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion) =>
        MediaLoader.GetAsyncAssetAudioClip(tenantId, projectId, assetId, mimeType, experienceId, experienceVersion);

    public Task<AudioClip> LoadAsyncAssetAudioClip(string assetId, string mimeType, string filePath) =>
        MediaLoader.LoadAsyncAssetAudioClip(assetId, mimeType, filePath);

    // ---------------------------------------------------------------- video

    public void GetAssetVideoClipFilePathNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.GetAssetVideoClipFilePathNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    public void DownloadAssetVideoClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        MediaLoader.DownloadAssetVideoClipNoThread(assetId, mimeType, tenantId, projectId, OnPath, OnProgress, OnError);

    /// <summary>
    /// The result is a string and not a clip object: video is handed on as a file path, as in the
    /// callback form GetAssetVideoClipFilePathNoThread.
    /// </summary>
    public Task<string> GetAsyncAssetVideoClip(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion) =>
        MediaLoader.GetAsyncAssetVideoClip(tenantId, projectId, assetId, mimeType, experienceId, experienceVersion);

    // ---------------------------------------------------------------- templates and catalogue objects

    public Node FindTemplatePrefab(string assetId) => MediaLoader.FindTemplatePrefab(assetId);

    public void GetSurfacePlaneGameObjectNoThread(Action<Node> OnObject) => MediaLoader.GetSurfacePlaneGameObjectNoThread(OnObject);

    /// <summary>
    /// Has progress but no error callback. The Task form below drops progress as well and leaves
    /// only the resulting Node.
    /// </summary>
    public void AsyncGetLocalPrefabGameObject(string assetId, Action<Node> OnObject, Action<string, float> OnProgress) =>
        MediaLoader.AsyncGetLocalPrefabGameObject(assetId, OnObject, OnProgress);

    public Task<Node> GetLocalPrefabGameObject(string assetId) => MediaLoader.GetLocalPrefabGameObject(assetId);

    /// <summary>
    /// Addressed by key and label instead of an asset id, and free of tenant and project, so these
    /// arguments cannot be exchanged with those of the download methods.
    /// </summary>
    public void AsyncLoadAssetBundleObject(string key, string label, Action<Node> OnObject, Action<string, float> OnProgress) =>
        MediaLoader.AsyncLoadAssetBundleObject(key, label, OnObject, OnProgress);

    public Task<Node> LoadAssetBundleObject(string key, string label, Action<string, float> OnProgress) =>
        MediaLoader.LoadAssetBundleObject(key, label, OnProgress);
}
