using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.AppFrame;

/// <summary>Builds the application's three scenes: 0 the splash, 1 "HomeScene", 2 the editor scene.</summary>
public static class AppComposition
{
    public static void Register(Engine engine)
    {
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
    /// The home scene: its data manager and data interface, the login screen (with the account session) and the
    /// home screen above it; the login screen plays the arriving transition and restores a remembered login.
    /// </summary>
    private static void BuildHome(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Screen);
        Sun();
        var canvases = new SceneCanvases();
        var transition = ScreenTransitionLayout.Build(canvases.Transition);
        var dataInterface = ExperienceData(editorScene: false);
        var login = LoginManagerLayout.Build(canvases.Screen);
        var home = CreatorProductLayout.Build(canvases.Screen, out var signOut);
        login.MainMenuPanel = home.node;
        login.LogoutButton = signOut;
        login.ScreenTransitionAnim = transition;
        login.m_ExperienceDataInterfaceManager = dataInterface;
    }

    private static void BuildEditor(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Workspace);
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
