using System.Collections;
using Miravex.Platform;
using Miravex.Platform.Catalogue;

namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    /// <summary>A new instance of the scene's surface-plane template, or null when it is not set.</summary>
    public void GetSurfacePlaneGameObjectNoThread(Action<Node> OnObject)
    {
        var instance = surfacePlaneTemplatePrefab != null ? EngineObject.Instantiate(surfacePlaneTemplatePrefab) : null;
        OnObject?.Invoke(instance);
    }

    /// <summary>A template object: from the scene's templates by name, else from the content catalogue.</summary>
    public void AsyncGetLocalPrefabGameObject(string assetId, Action<Node> OnObject, Action<string, float> OnProgress) =>
        TemplateOrCatalogueObject(assetId, ContentCatalogueLabels.TemplateExperienceAssetsLabel(assetId), OnObject, OnProgress);

    // A new instance of the scene template named by the id, else the catalogue object under the label.
    private void TemplateOrCatalogueObject(string assetId, string label, Action<Node> OnObject, Action<string, float> OnProgress)
    {
        var template = FindTemplatePrefab(assetId);
        if (template != null)
        {
            OnObject?.Invoke(EngineObject.Instantiate(template));
            return;
        }
        try
        {
            AsyncLoadAssetBundleObject(assetId, label, OnObject, OnProgress);
        }
        catch (Exception ex)
        {
            Log.Error("=======UNABLE TO LOAD FROM ASSET BUNDLE==========" + assetId + "======" + ex.Message);
            OnObject?.Invoke(null);
        }
    }

    /// <summary>The awaitable form: the template object, or null.</summary>
    public Task<Node> GetLocalPrefabGameObject(string assetId) =>
        TemplateOrCatalogueObjectAsync(assetId, ContentCatalogueLabels.TemplateExperienceAssetsLabel(assetId));

    private async Task<Node> TemplateOrCatalogueObjectAsync(string assetId, string label)
    {
        var template = FindTemplatePrefab(assetId);
        if (template != null) return EngineObject.Instantiate(template);
        try
        {
            return await LoadAssetBundleObject(assetId, label, null);
        }
        catch (Exception ex)
        {
            Log.Error("=======UNABLE TO LOAD FROM ASSET BUNDLE==========" + assetId + "======" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads the label's locations, then instantiates the key at the origin with no parent, reporting each stage
    /// when it starts and once in every later frame while it runs; answers the new object, or null when anything
    /// failed. Each stage goes on as soon as the one before completes, within the frame when the engine's work
    /// budget allows. Throws only when no engine runs.
    /// </summary>
    public void AsyncLoadAssetBundleObject(string key, string label, Action<Node> OnObject, Action<string, float> OnProgress)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("Loading from the content catalogue needs a running engine.");
        CatalogueOperation<IReadOnlyList<CatalogueLocation>> locations = null;
        if (!CatalogueStep(() => locations = Catalogue.LoadResourceLocationsAsync(label), OnObject)) return;
        Follow(engine, locations, DownloadingResourcesStatus, OnProgress, () =>
        {
            // Instantiated whether or not the locations were found, as the key may be listed under another label.
            CatalogueOperation<Node> instance = null;
            if (!CatalogueStep(() => instance = Catalogue.InstantiateAsync(key, Vector3.zero, Quaternion.identity, null), OnObject)) return;
            Follow(engine, instance, AssemblingResourcesStatus, OnProgress, () =>
            {
                var result = instance!.Status == CatalogueOperationStatus.Succeeded ? instance.Result : null;
                Call("AsyncLoadAssetBundleObject", () => OnObject?.Invoke(result));
            });
        });
    }

    /// <summary>Reports the operation's progress now and in every later frame until it completes, then goes on.</summary>
    private static void Follow<T>(Engine engine, CatalogueOperation<T> op, string status, Action<string, float> onProgress, Action then)
    {
        void Report() => Call("AsyncLoadAssetBundleObject", () => onProgress?.Invoke(status, op.PercentComplete));
        Report();
        var poll = onProgress == null ? null : engine.StartRoutine(EveryFrameUntilDone(op, Report));
        op.Completed += _ =>
        {
            poll?.Stop();
            then();
        };
    }

    private static IEnumerator EveryFrameUntilDone<T>(CatalogueOperation<T> op, Action report)
    {
        while (true)
        {
            yield return null;
            if (op.IsDone) yield break;
            report();
        }
    }

    private static bool CatalogueStep(Action start, Action<Node> onObject)
    {
        try
        {
            start();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("======AsyncLoadAssetBundleObject=======Exception=======" + ex.Message);
            Call("AsyncLoadAssetBundleObject", () => onObject?.Invoke(null));
            return false;
        }
    }

    /// <summary>
    /// The awaitable form: instantiates only when the label's locations were found and answers the object only
    /// when the instantiation succeeded; null otherwise.
    /// </summary>
    public async Task<Node> LoadAssetBundleObject(string key, string label, Action<string, float> OnProgress)
    {
        try
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("Loading from the content catalogue needs a running engine.");
            var locations = Catalogue.LoadResourceLocationsAsync(label);
            while (!locations.IsDone)
            {
                OnProgress?.Invoke(DownloadingResourcesStatus, locations.PercentComplete);
                await DoneOrNextFrame(engine, locations.Task);
            }
            if (locations.Status != CatalogueOperationStatus.Succeeded) return null;

            var instance = Catalogue.InstantiateAsync(key, Vector3.zero, Quaternion.identity, null);
            while (!instance.IsDone)
            {
                OnProgress?.Invoke(AssemblingResourcesStatus, instance.PercentComplete);
                await DoneOrNextFrame(engine, instance.Task);
            }
            return instance.Status == CatalogueOperationStatus.Succeeded ? instance.Result : null;
        }
        catch (Exception ex)
        {
            Log.Error("====REQUEST ERROR=====INVALID REQUEST====" + ex.Message);
            return null;
        }
    }

    // the stage's end resumes at once, within the frame; the next frame only for its next progress report
    private static Task DoneOrNextFrame(Engine engine, Task stage) => Task.WhenAny(stage, engine.NextFrame());
}
