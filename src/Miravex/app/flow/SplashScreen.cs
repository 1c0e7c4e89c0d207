using Miravex.Platform;
using Miravex.Platform.Animation;

namespace Miravex.AppFrame;

/// <summary>The splash: leaves for the home scene when its countdown of frame time runs out; back quits.</summary>
public class SplashScreen : Component
{
    public bool EnableAutoSkipSplash = true;
    public float AutoSkipSplashTime = 5f;
    public int AutoSkipSceneIndex = SceneIndices.Home;
    public float tempTime = 10f;

    protected override void Start() => tempTime = AutoSkipSplashTime;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            handleAndroidBackButton();
            return;
        }
        if (!EnableAutoSkipSplash) return;
        tempTime -= Time.deltaTime;
        if (tempTime <= 0f) SceneLoader.LoadScene(AutoSkipSceneIndex);
    }

    public void LoadSceneWithIndex(int sceneIndex) => SceneLoader.LoadScene(sceneIndex);

    public void handleAndroidBackButton() => App.Quit();
}

/// <summary>The animated splash: loads the home scene 1.5 s before its logo clip ends.</summary>
public class Scene_Manager : Component
{
    /// <summary>The logo clip (scene data).</summary>
    public AnimationClip logoAnimation;

    protected override void Start()
    {
        float delay = (logoAnimation?.length ?? 0f) - 1.5f;
        // a clip shorter than 1.5 s loads on the next frame
        Invoke(loadNextScene, MathF.Max(0f, delay));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) App.Quit();
    }

    public void loadNextScene() => SceneLoader.LoadScene(SceneIndices.Home);
}
