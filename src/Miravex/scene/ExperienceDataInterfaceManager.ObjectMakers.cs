using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Animation;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The scene objects of each kind, made from an asset record: models and template objects from the data
/// manager (given their kind component here), media objects from the scene's templates with their media
/// loaded into them, 3D text and surface planes from their templates at once. Assembling a document and adding
/// from the asset library both use them.
/// </summary>
public partial class ExperienceDataInterfaceManager
{
    // ---------------------------------------------------------------- callback forms

    /// <summary>A model's object (a built-in shape, a catalogue object or the imported file) with the model kind carrying the record.</summary>
    public void GetModelAssetGameObjectNoThread(ExpObjectAssetData modelAssetData, Action<Node> OnObject, Action<string, float> progress,
        Action<string> error)
    {
        if (modelAssetData == null)
        {
            Answer("GetModelAssetGameObjectNoThread", () => OnObject?.Invoke(null));
            return;
        }
        mExperienceDataManager.MediaLoader.GetModelAssetGameObjectNoThread(modelAssetData.ExpAssetId, modelAssetData.ExpAssetMimeType,
            CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            n =>
            {
                if (n != null) KindOn<CrossApplicationExperienceEntityModel>(n).mExpModelAssetData = modelAssetData;
                OnObject?.Invoke(n);
            },
            progress, error);
    }

    /// <summary>An image object showing the asset's picture; an object whose picture fails to load is removed.</summary>
    public void GetAssetImageObjectNoThread(ExpObjectAssetData imageAssetData, Action<Node> OnObject, Action<string, float> progress,
        Action<string> error) =>
        MediaObject<CrossApplicationExperienceEntityImage>(m_ExperienceImagePrefab, imageAssetData, OnObject, error,
            (kind, loaded, failed) => DownloadImageAsset(imageAssetData.ExpAssetId, imageAssetData.ExpAssetMimeType,
                texture => loaded(() => kind.setImage(texture)), progress, failed));

    /// <summary>An audio object with the asset's clip; an object whose clip fails to load is removed.</summary>
    public void GetAssetAudioObjectNoThread(ExpObjectAssetData audioAssetData, Action<Node> OnObject, Action<string, float> progress,
        Action<string> error) =>
        MediaObject<CrossApplicationExperienceEntityAudio>(m_ExperienceAudioPrefab, audioAssetData, OnObject, error,
            (kind, loaded, failed) => GetAssetAudioClip(audioAssetData.ExpAssetId, audioAssetData.ExpAssetMimeType,
                clip => loaded(() => kind.setAudioClip(clip)), progress, failed));

    /// <summary>A video object playing the asset's local file; an object whose file cannot be had is removed.</summary>
    public void GetAssetVideoObjectNoThread(ExpObjectAssetData videoAssetData, Action<Node> OnObject, Action<string, float> progress,
        Action<string> error) =>
        MediaObject<CrossApplicationExperienceEntityVideo>(m_ExperienceVideoPrefab, videoAssetData, OnObject, error,
            (kind, loaded, failed) => mExperienceDataManager.MediaLoader.GetAssetVideoClipFilePathNoThread(videoAssetData.ExpAssetId,
                videoAssetData.ExpAssetMimeType, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
                path => loaded(() => kind.setVideoClipURL(path)), progress, failed));

    /// <summary>
    /// An instance of a media template whose kind takes the record, handed over once its medium is in. On a
    /// failure the instance is removed (an object without its medium would stay in the scene, shown by no
    /// slide) and only the error is reported.
    /// </summary>
    private void MediaObject<TKind>(Node template, ExpObjectAssetData asset, Action<Node> onObject, Action<string> onError,
        Action<TKind, Action<Action>, Action<string>> load) where TKind : CrossApplicationExperienceEntityComponent, new()
    {
        const string op = "MediaObject";
        var instance = MediaInstance<TKind>(template, asset, out var kind);
        if (instance == null)
        {
            Answer(op, () => onObject?.Invoke(null));
            return;
        }
        bool answered = false;
        load(kind,
            apply =>
            {
                if (answered) return;
                answered = true;
                try
                {
                    apply();
                }
                catch (Exception ex)
                {
                    Log.Failure("ExperienceDataInterfaceManager." + op + " " + asset.ExpAssetId, ex);
                    Destroy(instance);
                    Answer(op, () => onError?.Invoke(ex.Message));
                    return;
                }
                Answer(op, () => onObject?.Invoke(instance));
            },
            message =>
            {
                if (answered) return;
                answered = true;
                Destroy(instance);
                Answer(op, () => onError?.Invoke(message));
            });
    }

    /// <summary>A 3D text object with the settings (the defaults for none), delivered at once.</summary>
    public void AsyncGetTextMeshAssetObject(ExpMeshText textMeshSettings, Action<Node> OnObject)
    {
        if (m_ExperienceTextMeshPrefab == null)
        {
            Log.Error("ExperienceDataInterfaceManager.AsyncGetTextMeshAssetObject: the scene set no 3D text template");
            Answer("AsyncGetTextMeshAssetObject", () => OnObject?.Invoke(null));
            return;
        }
        var instance = Instantiate(m_ExperienceTextMeshPrefab);
        var kind = KindOn<CrossApplicationExperienceEntityTextMesh>(instance);
        if (m_CrossApplicationLibrary != null) kind.m_CrossApplicationLibrary = m_CrossApplicationLibrary;
        kind.InitTextMesh(textMeshSettings);
        OnObject?.Invoke(instance);
    }

    /// <summary>A template object (a scene template or a catalogue object) with the template-object kind carrying the record.</summary>
    public void AsyncGetLocalPrefabGameObject(ExpObjectAssetData localAssetData, Action<Node> OnObject, Action<string, float> progress)
    {
        if (localAssetData == null)
        {
            Answer("AsyncGetLocalPrefabGameObject", () => OnObject?.Invoke(null));
            return;
        }
        mExperienceDataManager.MediaLoader.AsyncGetLocalPrefabGameObject(localAssetData.ExpAssetId, n =>
        {
            if (n != null) KindOn<CrossApplicationExperienceEntityLocalPrefab>(n).mExpLocalPrefabAssetData = localAssetData;
            OnObject?.Invoke(n);
        }, progress);
    }

    /// <summary>A surface plane whose kind takes the record, which carries its corners; delivered at once (none without a template).</summary>
    public void AsyncGetSurfacePlanePolygonAssetObject(ExpObjectAssetData surfacePlaneAssetData, Action<Node> OnObject)
    {
        Node instance = null;
        if (surfacePlaneTemplatePrefab != null)
        {
            instance = Instantiate(surfacePlaneTemplatePrefab);
            KindOn<CrossApplicationExperienceEntitySurfacePlane>(instance).mExpSurfacePlanePolygonAssetData = surfacePlaneAssetData;
        }
        else Log.Error("ExperienceDataInterfaceManager.AsyncGetSurfacePlanePolygonAssetObject: the scene set no surface-plane template");
        Answer("AsyncGetSurfacePlanePolygonAssetObject", () => OnObject?.Invoke(instance));
    }

    /// <summary>The kind component the object carries, else a new one.</summary>
    private static T KindOn<T>(Node n) where T : Component, new() => n.GetComponent<T>() ?? n.AddComponent<T>();

    /// <summary>An animation the model file brought along does not play in an experience: behaviours move it.</summary>
    private static void RemoveOwnAnimation(Node n)
    {
        var animation = n.GetComponent<ClipAnimation>();
        if (animation != null) DestroyImmediate(animation);
    }

    // ---------------------------------------------------------------- awaitable forms

    /// <summary>
    /// Fetches every asset file of the document in one routine; its progress texts number the downloaded assets
    /// from 1. False, after the error text, when one fails.
    /// </summary>
    public async Task<bool> DownloadExperienceAssets(CrossApplicationExperienceDetailData document, Action<string, float> downloadProgress,
        Action<string> Error)
    {
        if (document?.ExpAssets == null) return true;
        int number = 1;
        foreach (var asset in document.ExpAssets.ToList())
        {
            if (!HasFileToDownload(asset)) continue;
            string prefix = AssetProgressPrefix + number + " " + asset.ExpAssetType;
            bool ok = await DownloadAsset(document.ExpUUID, document.ExpVersion, asset.ExpAssetId, asset.ExpAssetMimeType, asset.ExpAssetType,
                (status, f) => downloadProgress?.Invoke(prefix + status, f), e => Log.Error(AssetDownloadErrorLog + e));
            if (!ok)
            {
                Error?.Invoke(ErrorDownloadingAsset);
                return false;
            }
            if (string.IsNullOrEmpty(asset.ExpAssetSubType))
                await DownloadAssociatedAssetList(asset.ExpAssetId, f => downloadProgress?.Invoke(prefix + RelatedAssetsStatus, f), 0,
                    AssociatedAssetPageSize);
            number++;
        }
        return true;
    }

    /// <summary>One asset's file, without the meeting; true when a path came back.</summary>
    public async Task<bool> DownloadAsset(string ExpId, string experienceVersion, string AssetId, string AssetMimeType, string AssetType,
        Action<string, float> downloadProgress, Action<string> error)
    {
        try
        {
            string path = await mExperienceDataManager.MediaLoader.DownloadAsset(CurrentUserTenantSlugId, CurrentUserProjectSlugId, ExpId, experienceVersion,
                AssetId, AssetMimeType, AssetType, downloadProgress, error);
            return !string.IsNullOrEmpty(path);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager.DownloadAsset", ex);
            return false;
        }
    }

    public Task<bool> DownloadAssociatedAssetList(string assetParentId, Action<float> progress, int offsetIndex, int MaxLimitNumber) =>
        mExperienceDataManager.DownloadAssociatedAssetObjectList(assetParentId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, progress);

    /// <summary>Fills the cache with the asset's associated assets; the list answered is always empty.</summary>
    public async Task<List<string>> GetAssociatedAssetList(string assetParentId, Action<float> progress, int offsetIndex, int MaxLimitNumber)
    {
        await mExperienceDataManager.GetAssociatedAssetObjectList(assetParentId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, progress);
        return new List<string>();
    }

    /// <summary>A model's object from the cached file or a built-in shape (never none: the placeholder stands in).</summary>
    public async Task<Node> GetAsyncModelAssetGameObject(ExpObjectAssetData modelAssetData, string expId, string expVersion)
    {
        var n = await mExperienceDataManager.MediaLoader.GetAsyncAssetGameObject(CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            modelAssetData?.ExpAssetId, modelAssetData?.ExpAssetMimeType, expId, expVersion);
        if (n == null) return null;
        RemoveOwnAnimation(n);
        KindOn<CrossApplicationExperienceEntityModel>(n).mExpModelAssetData = modelAssetData;
        return n;
    }

    public Task<Node> GetAsyncAssetImageObject(ExpObjectAssetData imageAssetData, string expId, string expVersion) =>
        AwaitedMediaObject<CrossApplicationExperienceEntityImage, Texture2D>(m_ExperienceImagePrefab, imageAssetData,
            a => mExperienceDataManager.MediaLoader.GetAsyncAssetImageTexture2D(CurrentUserTenantSlugId, CurrentUserProjectSlugId, a.ExpAssetId,
                a.ExpAssetMimeType, expId, expVersion),
            (kind, texture) => kind.setImage(texture));

    public Task<Node> GetAsyncAssetAudioObject(ExpObjectAssetData audioAssetData, string expId, string expVersion) =>
        AwaitedMediaObject<CrossApplicationExperienceEntityAudio, AudioClip>(m_ExperienceAudioPrefab, audioAssetData,
            a => mExperienceDataManager.MediaLoader.GetAsyncAssetAudioClip(CurrentUserTenantSlugId, CurrentUserProjectSlugId, a.ExpAssetId,
                a.ExpAssetMimeType, expId, expVersion),
            (kind, clip) => kind.setAudioClip(clip));

    public Task<Node> GetAsyncAssetVideoObject(ExpObjectAssetData videoAssetData, string expId, string expVersion) =>
        AwaitedMediaObject<CrossApplicationExperienceEntityVideo, string>(m_ExperienceVideoPrefab, videoAssetData,
            a => mExperienceDataManager.MediaLoader.GetAsyncAssetVideoClip(CurrentUserTenantSlugId, CurrentUserProjectSlugId, a.ExpAssetId,
                a.ExpAssetMimeType, expId, expVersion),
            (kind, path) => kind.setVideoClipURL(path));

    private static async Task<Node> AwaitedMediaObject<TKind, TMedium>(Node template, ExpObjectAssetData asset,
        Func<ExpObjectAssetData, Task<TMedium>> load, Action<TKind, TMedium> apply) where TKind : CrossApplicationExperienceEntityComponent, new()
    {
        var instance = MediaInstance<TKind>(template, asset, out var kind);
        if (instance == null) return null;
        apply(kind, await load(asset));
        return instance;
    }

    public async Task<Node> GetLocalPrefabGameObject(ExpObjectAssetData localAsset)
    {
        var n = await mExperienceDataManager.MediaLoader.GetLocalPrefabGameObject(localAsset?.ExpAssetId);
        if (n != null) KindOn<CrossApplicationExperienceEntityLocalPrefab>(n).mExpLocalPrefabAssetData = localAsset;
        return n;
    }

    private static Node MediaInstance<TKind>(Node template, ExpObjectAssetData asset, out TKind kind) where TKind : CrossApplicationExperienceEntityComponent, new()
    {
        kind = null;
        if (template == null || asset == null)
        {
            Log.Error("ExperienceDataInterfaceManager: " + (asset == null ? "no asset record" : "the scene set no " + typeof(TKind).Name + " template"));
            return null;
        }
        var instance = Instantiate(template);
        kind = KindOn<TKind>(instance);
        kind.ExpObjectAssetData = asset;
        return instance;
    }
}
