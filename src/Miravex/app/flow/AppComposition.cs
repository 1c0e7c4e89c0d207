using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Share;
using Miravex.Platform.Text3D;

namespace Miravex.AppFrame;

/// <summary>Builds the application's three scenes: 0 the splash, 1 "HomeScene", 2 the editor scene.</summary>
public static class AppComposition
{
    /// <summary>Set to 1, the statistics overlay shows over every scene from the home scene on.</summary>
    public const string ShowRuntimeStatsKey = "MiravexShowRuntimeStats";

    public static void Register(Engine engine)
    {
        ShareSheet.Current ??= new InWindowShareSheet();
        engine.Scenes.Register(SceneIndices.Splash, SceneIndices.SplashName, BuildSplash);
        engine.Scenes.Register(SceneIndices.Home, SceneIndices.HomeSceneName, BuildHome);
        engine.Scenes.Register(SceneIndices.Editor, SceneIndices.EditorSceneName, BuildEditor);
    }

    private static Camera MainCamera(Color background)
    {
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = background;
        c.clearFlags = CameraClearFlags.SolidColor;
        cam.transform.position = new Vector3(0, 1.2f, -3f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));
        return c;
    }

    private static void Sun()
    {
        var light = new Node("Directional Light");
        light.AddComponent<Light>();
        light.transform.rotation = Quaternion.Euler(50, -30, 0);
    }

    private static void OpenWithTransition(SceneCanvases canvases) =>
        ScreenTransitionLayout.Build(canvases.Transition).Play(ScreenTransition.OpenState);

    /// <summary>
    /// The scene's data manager and the data interface in front of it, with the memory handler that releases
    /// unreferenced resources. Only the editor's data interface aborts the live requests when its scene goes, so
    /// that a request the home screen sent just before opening the editor is not cut off.
    /// </summary>
    private static ExperienceDataInterfaceManager ExperienceData(bool editorScene)
    {
        var node = new Node("ExperienceData");
        var dataInterface = node.AddComponent<ExperienceDataInterfaceManager>();
        dataInterface.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        dataInterface.m_ApplicationMemoryHandler = node.AddComponent<ApplicationMemoryHandler>();
        dataInterface.m_EditorScene = editorScene;
        dataInterface.DefaultMaterial = new Material(ShaderNames.Lit);
        dataInterface.DefaultTextMeshFilter = Text3DLibrary.DefaultLetterTemplate;
        dataInterface.DefaultTextMeshFont = Text3DLibrary.DefaultFont;
        return dataInterface;
    }

    private static void BuildSplash(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Background);
        SplashScreenLayout.Build(new SceneCanvases().Screen);
    }

    /// <summary>
    /// The home scene: its data manager and data interface, the login screen (with the account session), the
    /// home screen above it with the experience detail menu and the side drawer; the login screen plays the
    /// arriving transition and restores a remembered login.
    /// </summary>
    private static void BuildHome(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Screen);
        Sun();
        var canvases = new SceneCanvases();
        var transition = ScreenTransitionLayout.Build(canvases.Transition);
        var dataInterface = ExperienceData(editorScene: false);
        var login = LoginManagerLayout.Build(canvases.Screen);
        var parts = CreatorProductLayout.BuildParts(canvases.Screen);
        var home = parts.Home;
        var drawer = TesorinContactCanvasUILayout.Build(home.transform);
        // the detail menu and the loading cover stay above the drawer
        home.transform.Find("HomeOverlay")?.SetAsLastSibling();

        login.MainMenuPanel = home.node;
        login.LogoutButton = parts.LogoutButton;
        login.ScreenTransitionAnim = transition;
        login.m_ExperienceDataInterfaceManager = dataInterface;
        home.mExperienceDataInterfaceManager = dataInterface;
        home.m_AppLoginManager = login;
        home.ScreenTransitionAnim = transition;
        parts.Menu.mExperienceDataInterfaceManager = dataInterface;
        parts.Menu.m_FutureEnhancementHandler = drawer.GetComponentInChildren<FutureEnhancementHandler>(true);
        drawer.m_AppLoginManager = login;
        drawer.m_MenuHandler = parts.Menu;
        drawer.m_ScreenTransition = transition;
        drawer.NotificationHomeScreenButton = parts.NotificationButton;
        parts.DrawerButton.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            drawer.SandwitchPanelInit(true);
        });
        new Node("TemplateManager").AddComponent<TemplateManager>();
        new Node("PlatformHandler").AddComponent<PlatformHandler>();
        if (Preferences.GetInt(ShowRuntimeStatsKey, 0) > 0) RuntimeStatsManagerLayout.Present();
    }

    private static void BuildEditor(Scene scene)
    {
        // the 3D view outlines what the transform tool selects
        var view = MainCamera(AppTheme.Default.Palette.Workspace);
        view.node.AddComponent<OutlineEffect>();
        view.node.AddComponent<OutlineEffectUtility>();
        Sun();
        new Node("EditorScene").AddComponent<KeepScreenAwake>();
        ExperienceData(editorScene: true);
        var canvases = new SceneCanvases();
        Miravex.Panels.AnnotationUIHandlerLayout.Build(canvases.Screen);
        OpenWithTransition(canvases);
    }

    /// <summary>A scene of one screen, panel or popup from the registry, shown with sample content, over the
    /// light screen background.</summary>
    public static Component BuildAlone(ScreenEntry screen)
    {
        MainCamera(AppTheme.Default.Palette.Screen);
        return screen.BuildShown(new SceneCanvases());
    }
}
