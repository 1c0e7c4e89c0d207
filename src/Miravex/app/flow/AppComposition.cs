using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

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

    private static ScreenTransition Transition()
    {
        var transition = new Node("ScreenTransition").AddComponent<ScreenTransition>();
        TransitionLayout.Build(transition);
        return transition;
    }

    private static void BuildSplash(Scene scene)
    {
        MainCamera(new Color(0.07f, 0.08f, 0.12f));
        new Node("SplashScreen").AddComponent<SplashScreen>();
        SplashLayout.Build(scene);
    }

    private static void BuildHome(Scene scene)
    {
        MainCamera(new Color(0.93f, 0.94f, 0.96f));
        Sun();
        var transition = Transition();
        transition.Play(ScreenTransition.OpenState);
    }

    private static void BuildEditor(Scene scene)
    {
        MainCamera(new Color(0.2f, 0.22f, 0.26f));
        Sun();
        new Node("EditorScene").AddComponent<KeepScreenAwake>();
        var transition = Transition();
        transition.Play(ScreenTransition.OpenState);
    }
}
