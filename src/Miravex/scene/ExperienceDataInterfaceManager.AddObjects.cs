using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// New scene objects from the asset library's tiles and from drawn surface planes: a fresh object id, the
/// tile's name, type and MIME type, and no behaviours, annotations or per-slide records until the editor gives
/// it some. The editor places the object and records the step.
/// </summary>
public partial class ExperienceDataInterfaceManager
{
    public const string ErrorLoadModel = ExperienceAssetMediaLoader.ErrorLoadModel;
    public const string AddAssetExceptionLog = "======Exception====AddAssetInWorkspace==============";

    /// <summary>
    /// Makes an object of the tile's type ("3D", "2DImage", "Audio", "TextMesh", "Video"); any other type, and
    /// any failure on the way, gives the result callback nothing. Media and model load failures reach OnLoadError.
    /// </summary>
    public void AddAssetInWorkspace(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress, Action<string> OnLoadError)
    {
        // A failure in any later step ends the same way as one now: logged, and no object for the caller.
        bool answered = false;
        void Result(Node n)
        {
            if (answered) return;
            answered = true;
            Answer("AddAssetInWorkspace", () => result?.Invoke(n));
        }
        void Guarded(Action step)
        {
            try
            {
                step();
            }
            catch (Exception ex)
            {
                Log.Error(AddAssetExceptionLog + ex.Message);
                Result(null);
            }
        }
        Guarded(() =>
        {
            Action<NewObjectData, Action<Node>, Action<string, float>, Action<string>> add = assetDetailObject?.assetType switch
            {
                CrossApplicationConstants.ASSET_TYPE_3D => AddModelAssetInWorkspaceNoThread,
                CrossApplicationConstants.ASSET_TYPE_2DIMAGE => AddImageAssetInWorkspaceNoThread,
                CrossApplicationConstants.ASSET_TYPE_AUDIO => AddAudioObjectInWorkspaceNoThread,
                CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT => AsyncAddTextMeshObjectInWorkspaceNoThread,
                CrossApplicationConstants.ASSET_TYPE_VIDEO => AddVideoObjectInWorkspaceNoThread,
                _ => null,
            };
            if (add == null)
            {
                Result(null);
                return;
            }
            add(assetDetailObject, n => Guarded(() => Result(n)), progress, message => Guarded(() => OnLoadError?.Invoke(message)));
        });
    }

    /// <summary>A model: named after the tile, its own animation removed, set up part by part once its associated assets are fetched.</summary>
    public void AddModelAssetInWorkspaceNoThread(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress,
        Action<string> OnLoadError)
    {
        var asset = AssetRecordOf(assetDetailObject);
        GetModelAssetGameObjectNoThread(asset, n =>
        {
            if (n == null)
            {
                OnLoadError?.Invoke(ErrorLoadModel);
                return;
            }
            n.name = assetDetailObject.assetName;
            RemoveOwnAnimation(n);
            var data = NewObjectComponent(n, assetDetailObject);
            data.ExpModelComponent = n.GetComponent<CrossApplicationExperienceEntityModel>();
            // a failed request does not stop the model: the callback comes either way
            AsyncGetAssociatedAssetList(asset.ExpAssetId, 0, AssociatedAssetPageSize, null, _ =>
            {
                SetUpModelParentAllObjData(data);
                result?.Invoke(n);
            });
        }, progress, OnLoadError);
    }

    public void AddImageAssetInWorkspaceNoThread(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress,
        Action<string> OnLoadError) =>
        GetAssetImageObjectNoThread(AssetRecordOf(assetDetailObject), n => DeliverMedia(n, assetDetailObject, result,
            data => data.ExpImageComponent = n.GetComponent<CrossApplicationExperienceEntityImage>()), progress, OnLoadError);

    public void AddAudioObjectInWorkspaceNoThread(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress,
        Action<string> OnLoadError) =>
        GetAssetAudioObjectNoThread(AssetRecordOf(assetDetailObject), n => DeliverMedia(n, assetDetailObject, result,
            data => data.ExpAudioPlayerComponent = n.GetComponent<CrossApplicationExperienceEntityAudio>()), progress, OnLoadError);

    public void AddVideoObjectInWorkspaceNoThread(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress,
        Action<string> OnLoadError) =>
        GetAssetVideoObjectNoThread(AssetRecordOf(assetDetailObject), n => DeliverMedia(n, assetDetailObject, result,
            data => data.ExpVideoPlayerComponent = n.GetComponent<CrossApplicationExperienceEntityVideo>()), progress, OnLoadError);

    /// <summary>A 3D text with the default text; its default colour is the text's colour.</summary>
    public void AsyncAddTextMeshObjectInWorkspaceNoThread(NewObjectData assetDetailObject, Action<Node> result, Action<string, float> progress,
        Action<string> OnLoadError)
    {
        try
        {
            AsyncGetTextMeshAssetObject(null, n => DeliverMedia(n, assetDetailObject, result, data =>
            {
                var kind = n.GetComponent<CrossApplicationExperienceEntityTextMesh>()!;
                kind.ExpObjectAssetData = AssetRecordOf(assetDetailObject);
                data.ExpTextMeshDynamicTextComponent = kind;
                data.ObjectDefaultColor = kind.GetTextColor();
            }));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager.AsyncAddTextMeshObjectInWorkspaceNoThread", ex);
            OnLoadError?.Invoke(ex.Message);
        }
    }

    /// <summary>A media or text object picked by its own transform; nothing when none came.</summary>
    private void DeliverMedia(Node n, NewObjectData tile, Action<Node> result, Action<AllObjectData> setKind)
    {
        if (n == null)
        {
            result?.Invoke(null);
            return;
        }
        var data = NewObjectComponent(n, tile);
        setKind(data);
        data.SetSelectionTargetTransform(n.transform);
        result?.Invoke(n);
    }

    /// <summary>
    /// A surface plane at the given world position holding the drawn polygon objects (made its children, in
    /// order), set up part by part. "Oops. Unable to Load model. Pls try again" when no plane could be made.
    /// </summary>
    public void AddSurfacePlaneInWorkspaceNoThread(NewObjectData assetDetailObject, Vector3 surfaceInitialPos, List<Node> childSurfacePlanes,
        Action<Node> result, Action<string, float> progress, Action<string> OnLoadError)
    {
        var asset = AssetRecordOf(assetDetailObject);
        GetSurfacePlaneGameObjectNoThread(asset, n =>
        {
            if (n == null)
            {
                Answer("AddSurfacePlaneInWorkspaceNoThread", () => OnLoadError?.Invoke(ErrorLoadModel));
                return;
            }
            n.transform.position = surfaceInitialPos;
            var data = NewObjectComponent(n, assetDetailObject);
            var kind = n.GetComponent<CrossApplicationExperienceEntitySurfacePlane>()!;
            data.ExpSurfacePlanePolygonComponent = kind;
            foreach (var polygon in childSurfacePlanes ?? new List<Node>())
            {
                if (polygon == null) continue;
                polygon.transform.SetParent(n.transform, true);
                kind.AddSurfacePolygonPointPolygonObjectToList(polygon);
            }
            SetUpModelParentAllObjData(data);
            Answer("AddSurfacePlaneInWorkspaceNoThread", () => result?.Invoke(n));
        });
    }

    /// <summary>The data manager's surface-plane object with a surface-plane kind carrying the record; none without a template.</summary>
    public void GetSurfacePlaneGameObjectNoThread(ExpObjectAssetData surfacePlaneAssetData, Action<Node> OnObject) =>
        mExperienceDataManager.MediaLoader.GetSurfacePlaneGameObjectNoThread(n =>
        {
            if (n != null) KindOn<CrossApplicationExperienceEntitySurfacePlane>(n).mExpSurfacePlanePolygonAssetData = surfacePlaneAssetData;
            OnObject?.Invoke(n);
        });

    /// <summary>Has the data manager fetch and cache the asset's associated assets; the callback always gets an empty list.</summary>
    public void AsyncGetAssociatedAssetList(string assetId, int offsetIndex, int MaxLimitNumber, Action<float> OnRequestProgress,
        Action<List<string>> OnResultAssociatedAssetUUIdList) =>
        mExperienceDataManager.AsyncGetAssociatedAssetObjectList(assetId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, OnRequestProgress,
            _ => OnResultAssociatedAssetUUIdList?.Invoke(new List<string>()),
            _ => OnResultAssociatedAssetUUIdList?.Invoke(new List<string>()));

    /// <summary>The asset record of a new object, from the tile; its other members stay empty.</summary>
    public static ExpObjectAssetData AssetRecordOf(NewObjectData tile) => tile == null ? null : new ExpObjectAssetData
    {
        ExpAssetId = tile.assetUUID,
        ExpAssetName = tile.assetName,
        ExpAssetMimeType = tile.assetMimeType,
        ExpAssetType = tile.assetType,
        ExpAssetIsDefault = tile.m_IsDefaultlAsset,
    };

    /// <summary>The scene-object component of a new object: a new id, the tile's name, type and MIME type, not ungrouped.</summary>
    private static AllObjectData NewObjectComponent(Node n, NewObjectData tile)
    {
        var data = n.GetComponent<AllObjectData>() ?? n.AddComponent<AllObjectData>();
        data.mObjectId = UniqueIdUtility.getUniqueAssetObjectUUID();
        data.mObjectName = tile.assetName;
        data.mObjectDataType = tile.assetType;
        data.mObjectMimeType = tile.assetMimeType;
        data.IsObjectUngrouped = false;
        return data;
    }
}
