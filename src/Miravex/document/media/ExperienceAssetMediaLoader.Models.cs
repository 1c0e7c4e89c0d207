using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Importer;

namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    public const string ErrorLoadModelSuffix = ". Unable to Load model. Pls try again";
    public const string ErrorLoadModel = "Oops. Unable to Load model. Pls try again";

    /// <summary>
    /// A model's object: a built-in shape from the scene's templates or the content catalogue, otherwise the
    /// model file (cached or downloaded) imported on the importer's worker.
    /// </summary>
    public void GetModelAssetGameObjectNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<Node> OnObject, Action<string, float> OnProgress, Action<string> OnError)
    {
        if (mimeType == CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT)
        {
            TemplateOrCatalogueObject(assetId, ContentCatalogueLabels.GeneralAssetsLabel(assetId), OnObject, OnProgress);
            return;
        }

        DownloadAssetModelNoThread(assetId, mimeType, tenantId, projectId,
            path => LoadAssetModelGameObjectNoThread(path, OnObject, f => OnProgress?.Invoke(ImportingAssetStatus, f), OnError),
            OnProgress, OnError);
    }

    /// <summary>The model's local file: the cached one, else downloaded and stored by the "3D" rows.</summary>
    public void DownloadAssetModelNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        CachedOrStoredFileNoThread(assetId, mimeType, tenantId, projectId, CrossApplicationConstants.ASSET_TYPE_3D, AssetStorageRows.Model,
            ErrorLoadModelSuffix,
            ex =>
            {
                Log.Error("=======Error==LoadAsetException========" + ex.Message);
                return ErrorLoadModel;
            },
            OnPath, OnProgress, OnError);

    /// <summary>
    /// Imports a model file on the importer's worker; progress, the finished root (turned half a turn, once its
    /// materials are loaded) and errors arrive on the main thread.
    /// </summary>
    public void LoadAssetModelGameObjectNoThread(string filePath, Action<Node> OnObject, Action<float> OnProgress, Action<string> OnError)
    {
        try
        {
            ModelImporter.LoadAsync(filePath, ModelImportOptions.ForFile(filePath), OnProgress,
                onModelLoaded: null,
                onMaterialsLoaded: root => OnObject?.Invoke(root),
                onError: error => OnError?.Invoke(error));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceAssetMediaLoader.LoadAssetModelGameObjectNoThread", ex);
            OnError?.Invoke(ex.Message);
        }
    }

    /// <summary>
    /// A model's object, never null: a built-in shape, or the cached model file imported at once (nothing is
    /// downloaded); the scene's default object when neither gives one.
    /// </summary>
    public async Task<Node> GetAsyncAssetGameObject(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion)
    {
        Node result = null;
        if (mimeType == CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT)
        {
            result = await TemplateOrCatalogueObjectAsync(assetId, ContentCatalogueLabels.GeneralAssetsLabel(assetId));
        }
        else
        {
            string cached = GetCachedAssetFilePath(assetId);
            if (cached != null) result = LoadAssetModelGameObject(cached);
        }
        return result != null ? result : NewDefaultObject();
    }

    /// <summary>Imports a model file on the calling thread; null when it cannot be imported.</summary>
    public Node LoadAssetModelGameObject(string filePath)
    {
        try
        {
            var imported = ModelImporter.Load(filePath, ModelImportOptions.ForFile(filePath));
            return imported.Success ? imported.Root : null;
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceAssetMediaLoader.LoadAssetModelGameObject", ex);
            return null;
        }
    }
}
