using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// Opening an experience: the editor prepared (library made), every asset file of the document fetched one at
/// a time, then one inactive scene object built per document object, in document order. Each step is a chain
/// of callbacks on the main thread: item i + 1 starts from the callback that reports item i.
/// </summary>
public partial class ExperienceDataInterfaceManager
{
    /// <summary>The library's asset id in the content catalogue.</summary>
    public const string AppLibraryAssetId = "CrossApplicationLibrary";

    public const string ErrorDownloadingAsset = ExperienceAssetMediaLoader.ErrorDownloadingAsset;
    public const string AssetDownloadErrorLog = "======ERROR  AsyncDownload Model Assets ========";
    public const string AssetProgressPrefix = "asset ";
    public const string RelatedAssetsStatus = ", downloading related assets";

    /// <summary>How many associated assets of one asset are fetched.</summary>
    public const int AssociatedAssetPageSize = 50;

    // ---------------------------------------------------------------- step 1: preparing the editor

    /// <summary>Releases unreferenced resources and makes the library; the editor always hears true.</summary>
    public void LoadExperienceEditor(Action<bool> OnEditorLoaded, Action<string, float> EditorLoadingProgress)
    {
        UnloadUnusedMemory();
        InitAppLibrary(_ => Answer("LoadExperienceEditor", () => OnEditorLoaded?.Invoke(true)), EditorLoadingProgress);
    }

    /// <summary>
    /// Makes the library from the scene's template, else from the content catalogue. The callback receives
    /// whether a library came; without one the look-ups answer with their defaults.
    /// </summary>
    public void InitAppLibrary(Action<bool> OnAppLibraryLoaded, Action<string, float> AppLibraryLoadingProgress)
    {
        const string op = "InitAppLibrary";
        if (m_CrossApplicationLibraryPrefab != null)
        {
            m_CrossApplicationLibrary = Instantiate(m_CrossApplicationLibraryPrefab).GetComponent<CrossApplicationLibrary>();
            Answer(op, () => OnAppLibraryLoaded?.Invoke(m_CrossApplicationLibrary != null));
            return;
        }
        try
        {
            mExperienceDataManager.MediaLoader.AsyncLoadAssetBundleObject(AppLibraryAssetId, ContentCatalogueLabels.ReferencePackagesLabel(AppLibraryAssetId),
                library =>
                {
                    if (library != null) m_CrossApplicationLibrary = library.GetComponent<CrossApplicationLibrary>();
                    Answer(op, () => OnAppLibraryLoaded?.Invoke(m_CrossApplicationLibrary != null));
                },
                AppLibraryLoadingProgress);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager." + op, ex);
            Answer(op, () => OnAppLibraryLoaded?.Invoke(false));
        }
    }

    // ---------------------------------------------------------------- step 2: downloading content

    /// <summary>
    /// Fetches the file of every asset of the list, one at a time. Completes with true once all are there (at
    /// once for no assets); a failed download reports "Error Downloading Asset. Please try again" once and ends
    /// the chain without completion.
    /// </summary>
    public void AsyncManageDownloadExperienceAssets(string ExperienceId, string ExperienceVersion, IList<ExpAssetData> mCrossAppExperienceAssets,
        Action<string, float> downloadProgress, Action<string> Error, Action<bool> DownloadCompleted)
    {
        if (mCrossAppExperienceAssets is not { Count: > 0 })
        {
            Answer("AsyncManageDownloadExperienceAssets", () => DownloadCompleted?.Invoke(true));
            return;
        }
        AsyncDownloadExperienceAsset(ExperienceId, ExperienceVersion, mCrossAppExperienceAssets, 0, downloadProgress, Error, DownloadCompleted);
    }

    /// <summary>The download chain from the given index on.</summary>
    public void AsyncDownloadExperienceAsset(string ExperienceId, string ExperienceVersion, IList<ExpAssetData> ExpAssets, int assetIndex,
        Action<string, float> downloadProgress, Action<string> Error, Action<bool> DownloadCompleted)
    {
        const string op = "AsyncDownloadExperienceAsset";
        if (ExpAssets == null)
        {
            Answer(op, () => DownloadCompleted?.Invoke(true));
            return;
        }
        CallbackChain.Run(assetIndex, () => ExpAssets.Count, (i, next) =>
        {
            var asset = ExpAssets[i];
            if (!HasFileToDownload(asset))
            {
                next();
                return;
            }
            string prefix = AssetProgressPrefix + (i + 1) + " " + asset.ExpAssetType;
            bool failed = false;
            void Fail()
            {
                if (failed) return;
                failed = true;
                Answer(op, () => Error?.Invoke(ErrorDownloadingAsset));
            }
            AsyncDownloadAsset(ExperienceId, ExperienceVersion, asset.ExpAssetId, asset.ExpAssetMimeType, asset.ExpAssetType,
                succeeded =>
                {
                    if (!succeeded) Fail();
                    else if (!string.IsNullOrEmpty(asset.ExpAssetSubType)) next();
                    else
                        AsyncDownloadAssociatedAssetList(asset.ExpAssetId, _ => next(),
                            f => Answer(op, () => downloadProgress?.Invoke(prefix + RelatedAssetsStatus, f)),
                            // an associated list that cannot be had never stops the load
                            _ => next(), 0, AssociatedAssetPageSize);
                },
                (status, f) => Answer(op, () => downloadProgress?.Invoke(prefix + status, f)),
                error =>
                {
                    Log.Error(AssetDownloadErrorLog + error);
                    Fail();
                });
        }, () => Answer(op, () => DownloadCompleted?.Invoke(true)));
    }

    /// <summary>
    /// Whether the asset names a file to fetch: not a built-in one, with an id, and of a kind that has a file on
    /// the backend. 3D text, for one, carries an asset record of its own that is not marked built in, yet the
    /// data manager can only answer "no file" for it, which would read as a failed download.
    /// </summary>
    internal static bool HasFileToDownload(ExpAssetData asset) =>
        asset != null && !asset.ExpAssetIsDefault && !string.IsNullOrEmpty(asset.ExpAssetId)
        && !AssetStorageRules.NeedsNoFile(asset.ExpAssetType, asset.ExpAssetMimeType);

    /// <summary>One asset's file, from the cache or the backend, with the current meeting; true when a path came back.</summary>
    public void AsyncDownloadAsset(string ExpId, string experienceVersion, string AssetId, string AssetMimeType, string AssetType,
        Action<bool> downloadSucceeded, Action<string, float> downloadProgress, Action<string> error) =>
        mExperienceDataManager.MediaLoader.AsyncDownloadAsset(CurrentUserTenantSlugId, CurrentUserProjectSlugId, ExpId, experienceVersion, AssetId,
            AssetMimeType, AssetType, CurrentMeetingId, path => downloadSucceeded?.Invoke(!string.IsNullOrEmpty(path)), downloadProgress, error);

    /// <summary>
    /// Fetches and caches the assets associated with an asset: true when they are known (at once when cached),
    /// false when the answer held no list; a failed request reaches only the error callback.
    /// </summary>
    public void AsyncDownloadAssociatedAssetList(string assetId, Action<bool> Result, Action<float> progress, Action<string> Error,
        int offsetIndex, int MaxLimitNumber) =>
        mExperienceDataManager.AsyncDownloadAssociatedAssetObjectList(assetId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, progress, Result, Error);

    // ---------------------------------------------------------------- step 3: assembling content

    /// <summary>
    /// Builds one inactive scene object per document object, in list order, handing each (or nothing, for an
    /// object whose media failed) to the per-object callback; completes with true (at once for no objects).
    /// Unknown kinds, and kinds that need an asset but name none, are skipped. The error callback is never called.
    /// </summary>
    public void AsyncManageAssembleExperienceObject(IList<ExpObject> ExperienceObjectList, Action<AllObjectData> ResultantObject,
        Action<string, float> downloadProgress, Action<string> Error, Action<bool> AssembleCompleted)
    {
        if (ExperienceObjectList is not { Count: > 0 })
        {
            Answer("AsyncManageAssembleExperienceObject", () => AssembleCompleted?.Invoke(true));
            return;
        }
        AssembleExperienceObject(ExperienceObjectList, 0, ResultantObject, downloadProgress, AssembleCompleted);
    }

    /// <summary>The assembly chain from the given index on.</summary>
    public void AssembleExperienceObject(IList<ExpObject> ExperienceObjectList, int assetIndex, Action<AllObjectData> ResultantObject,
        Action<string, float> downloadProgress, Action<bool> AssembleObjectsCompleted)
    {
        const string op = "AssembleExperienceObject";
        if (ExperienceObjectList == null)
        {
            Answer(op, () => AssembleObjectsCompleted?.Invoke(true));
            return;
        }
        CallbackChain.Run(assetIndex, () => ExperienceObjectList.Count, (i, next) =>
        {
            var expObject = ExperienceObjectList[i];
            var maker = MakerFor(expObject);
            if (maker == null)
            {
                next();
                return;
            }
            string prefix = " " + (i + 1) + " - ";
            maker(expObject, data =>
            {
                Answer(op, () => ResultantObject?.Invoke(data));
                next();
            }, (status, f) => Answer(op, () => downloadProgress?.Invoke(prefix + status, f)));
        }, () => Answer(op, () => AssembleObjectsCompleted?.Invoke(true)));
    }

    private delegate void ObjectMaker(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress);

    /// <summary>The maker of the object's kind; none for a kind that is skipped.</summary>
    private ObjectMaker MakerFor(ExpObject o)
    {
        if (o == null) return null;
        bool hasAsset = !string.IsNullOrEmpty(o.ExpObjectAssetData?.ExpAssetId);
        return o.ExpObjectType switch
        {
            CrossApplicationConstants.ASSET_TYPE_3D when hasAsset => AsyncCreateActiveModelObject,
            CrossApplicationConstants.ASSET_TYPE_2DIMAGE when hasAsset => AsyncCreateActiveImageObject,
            CrossApplicationConstants.ASSET_TYPE_AUDIO when hasAsset => AsyncCreateActiveAudioObject,
            CrossApplicationConstants.ASSET_TYPE_VIDEO when hasAsset => AsyncCreateActiveVideoObject,
            CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT => (e, r, _) => AsyncCreateActiveTextMeshObject(e, r),
            CrossApplicationConstants.ASSET_TYPE_LOCALPREFAB when hasAsset => AsyncCreateActiveLocalPrefabObject,
            CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON => AsyncCreateActiveSurfacePlanePolygonObject,
            _ => null,
        };
    }

    // ---------------------------------------------------------------- one object of each kind

    public void AsyncCreateActiveModelObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, onError) => GetModelAssetGameObjectNoThread(expObject.ExpObjectAssetData, onObject, progress, onError),
            (n, data) =>
            {
                n.name = expObject.ExpObjectName;
                data.ExpModelComponent = n.GetComponent<CrossApplicationExperienceEntityModel>();
            }, withParts: true);

    public void AsyncCreateActiveImageObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, onError) => GetAssetImageObjectNoThread(expObject.ExpObjectAssetData, onObject, progress, onError),
            (n, data) => data.ExpImageComponent = n.GetComponent<CrossApplicationExperienceEntityImage>(), withParts: false);

    public void AsyncCreateActiveAudioObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, onError) => GetAssetAudioObjectNoThread(expObject.ExpObjectAssetData, onObject, progress, onError),
            (n, data) => data.ExpAudioPlayerComponent = n.GetComponent<CrossApplicationExperienceEntityAudio>(), withParts: false);

    public void AsyncCreateActiveVideoObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, onError) => GetAssetVideoObjectNoThread(expObject.ExpObjectAssetData, onObject, progress, onError),
            (n, data) => data.ExpVideoPlayerComponent = n.GetComponent<CrossApplicationExperienceEntityVideo>(), withParts: false);

    /// <summary>
    /// A 3D text: its settings per slide come with the per-slide records. It keeps the document's asset record,
    /// as every other kind does, so that opening and saving an experience leaves its text's record in place.
    /// </summary>
    public void AsyncCreateActiveTextMeshObject(ExpObject expObject, Action<AllObjectData> result) =>
        CreateActive(expObject, result, (onObject, _) => AsyncGetTextMeshAssetObject(null, onObject),
            (n, data) =>
            {
                data.ExpTextMeshDynamicTextComponent = n.GetComponent<CrossApplicationExperienceEntityTextMesh>();
                if (data.ExpTextMeshDynamicTextComponent) data.ExpTextMeshDynamicTextComponent.ExpObjectAssetData = expObject.ExpObjectAssetData;
            }, withParts: false);

    public void AsyncCreateActiveLocalPrefabObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, _) => AsyncGetLocalPrefabGameObject(expObject.ExpObjectAssetData, onObject, progress),
            (n, data) => data.ExpLocalAssetComponent = n.GetComponent<CrossApplicationExperienceEntityLocalPrefab>(), withParts: true);

    public void AsyncCreateActiveSurfacePlanePolygonObject(ExpObject expObject, Action<AllObjectData> result, Action<string, float> progress) =>
        CreateActive(expObject, result, (onObject, _) => AsyncGetSurfacePlanePolygonAssetObject(expObject.ExpObjectAssetData, onObject),
            (n, data) => data.ExpSurfacePlanePolygonComponent = n.GetComponent<CrossApplicationExperienceEntitySurfacePlane>(), withParts: true);

    /// <summary>
    /// One object of a kind: nothing at once without a document object; else the maker's object (nothing when
    /// it made none or failed) assembled, with its kind set. Media and text objects are picked by their own
    /// transform; the mesh kinds get theirs from the model set-up.
    /// </summary>
    private void CreateActive(ExpObject expObject, Action<AllObjectData> result, Action<Action<Node>, Action<string>> make,
        Action<Node, AllObjectData> setKind, bool withParts)
    {
        if (expObject == null)
        {
            Deliver(result, null);
            return;
        }
        var once = Once(result);
        try
        {
            make(n => Assemble(expObject, n, once, data =>
            {
                setKind(n, data);
                if (!withParts) data.SetSelectionTargetTransform(n.transform);
            }, withParts), _ => once(null));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager.CreateActive " + expObject.ExpObjectType, ex);
            once(null);
        }
    }

    /// <summary>
    /// The part common to every kind: the object's identity, its kind, annotations, behaviours and per-slide
    /// records, for a mesh kind its parts; then it is deactivated and reported. A record that cannot be applied
    /// drops the object (it is removed) instead of stopping the load.
    /// </summary>
    private void Assemble(ExpObject expObject, Node n, Action<AllObjectData> result, Action<AllObjectData> setKind, bool withParts)
    {
        if (n == null)
        {
            result(null);
            return;
        }
        AllObjectData data;
        try
        {
            data = n.GetComponent<AllObjectData>() ?? n.AddComponent<AllObjectData>();
            data.mObjectId = expObject.ExpObjectId;
            data.mObjectName = expObject.ExpObjectName;
            data.mObjectDataType = expObject.ExpObjectType;
            setKind(data);
            data.IsObjectUngrouped = false;
            data.SetObjectAnnotationDetails(expObject.ExpObjectAnnotationDetails, this);
            data.SetObjectBehaviourDetails(expObject.ExpObjectInteractionDetails);
            data.mObjectPageProperty = expObject.ExpObjectBehaviouralProperties;
            if (withParts)
            {
                data.SetObjectPartDetails(expObject.ExpObjectPartDetails, this);
                SetUpStoredMeshObject(data);
                data.AddStoredTextureUsage();
            }
            n.SetActive(false);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager.Assemble " + expObject.ExpObjectType + " " + expObject.ExpObjectId, ex);
            Destroy(n);
            result(null);
            return;
        }
        result(data);
    }

    /// <summary>
    /// A stored model, template object or surface plane that came without part records (a built-in shape is
    /// its only part, and so is written with none) is set up all the same, as an added one is: without it its
    /// stored colours and textures would have no renderer to go to and it could not be picked.
    /// </summary>
    private void SetUpStoredMeshObject(AllObjectData data)
    {
        if (data.IsObjectInitialised) return;
        if (data.IsSurfacePlanePolygon) data.ExpSurfacePlanePolygonComponent?.InitSurfacePlanePolygonOnce();
        SetUpModelParentAllObjData(data);
    }

    /// <summary>A result callback that passes on only its first answer, guarded.</summary>
    private static Action<AllObjectData> Once(Action<AllObjectData> result)
    {
        bool answered = false;
        return data =>
        {
            if (answered) return;
            answered = true;
            Deliver(result, data);
        };
    }

    private static void Deliver(Action<AllObjectData> result, AllObjectData data) =>
        Answer("AsyncCreateActiveObject", () => result?.Invoke(data));
}
