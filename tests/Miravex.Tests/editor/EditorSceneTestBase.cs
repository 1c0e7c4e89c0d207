using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Tests.Content;
using Miravex.Tests.Document.Manager;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor scene as the application builds it, over its own data interface and data manager, talking to the
/// stand-in services with their shipped content for a signed-in user in the first tenant and project.
/// </summary>
public abstract class EditorSceneTestBase : DataManagerTestBase
{
    protected EditorSceneTestBase() : base(signIn: true, shippedContent: true)
    {
        EditorStatics.Reset();
        PrefsManager.ResetInstance();
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, Tenant);
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, Project);
        AppComposition.Register(Host.Engine);
    }

    public override void Dispose()
    {
        EditorStatics.Reset();
        PrefsManager.ResetInstance();
        base.Dispose();
    }

    protected static ResourceManager State => ResourceManager.getInstance;
    protected static CreatorProduct_MainScene Editor => CreatorProduct_MainScene.instance;
    protected static PopUpHandler ErrorPopup => Editor.m_ErrorLoadingExperiencePopupHandler;

    /// <summary>Loads the editor scene for what the cross-scene state names and waits until it loaded or failed.</summary>
    protected CreatorProduct_MainScene OpenEditor()
    {
        Host.LoadScene(SceneIndices.Editor);
        Assert.NotNull(Editor);
        WaitForLoad();
        return Editor;
    }

    protected void WaitForLoad() => Pump(() => Editor.isExpLoaded || ErrorPopup.node.activeSelf);

    /// <summary>The document text of a shipped template or test experience, fetched before the editor opens.</summary>
    protected string ShippedDocument(string id, bool isTest)
    {
        if (isTest) Run<List<Experience>>((r, e) => Manager.GetTestExperienceList(false, null, r));
        else Run<List<Experience>>((r, e) => Manager.GetDefaultExperienceList(false, null, r, e));
        var record = Run<ServerExperienceDetailDataEntity>((r, e) => Manager.GetCommonInBuiltExperienceData(id, null, e, r));
        Assert.False(record.Failed, record.Error);
        return record.Result.json_data;
    }

    /// <summary>An experience of the user's own on the backend holding the document; answers its id.</summary>
    protected string OwnExperience(string name, string document) => CreateOnBackend(name, document).uuid;

    protected static readonly string SolarSystem = "MiravexTemplate_SolarSystem";

    protected static int ExperienceObjectsUnderGrid() =>
        Editor.ParentGrid.Children.Count(t => t.node.GetComponent<AllObjectData>());

    protected static string Ids(WorkSpace slide) => string.Join(",", slide.Objects.Select(o => o.GetComponent<AllObjectData>().mObjectId));

    protected static string PageIds(ExpPage page) =>
        page.ExpPageContent?.ExpPageObjects == null ? "" : string.Join(",", page.ExpPageContent.ExpPageObjects.Select(o => o.ExpPageObjectId));

}
