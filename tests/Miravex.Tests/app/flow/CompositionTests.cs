/*
 * Runs the registered application scenes on a headless host and checks start-up and leaving the
 * editor. Registration comes before the first scene load, and time moves only when a test steps
 * the host.
 */
using Miravex.AppFrame;
using Miravex.Platform;

namespace Miravex.Tests.AppFrame;

public class CompositionTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so 320 frames add up to 5 s without rounding error.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 1f / 64f);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_application_starts_on_the_splash_and_arrives_home_after_the_countdown()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(0);
        Assert.NotNull(Node.Find("SplashScreen"));
        Assert.True(_host.RunUntil(() => SceneLoader.GetActiveScene().name == "HomeScene", 64 * 6));
        Assert.Equal(64 * 5, Time.frameCount);                 // exactly 5 s of frame time
        Assert.Equal(ScreenTransition.OpenState, ScreenTransition.instance.CurrentState);
        Assert.Null(Node.Find("SplashScreen"));
    }

    [Fact]
    public void The_editor_scene_keeps_the_screen_awake_while_open()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Editor);
        Assert.True(App.KeepScreenAwake);
        ScreenTransition.instance.LeaveTo(SceneIndices.Home, () => ResourceManager.getInstance.ResetExperience());
        Assert.Equal(ScreenTransition.CloseState, ScreenTransition.instance.CurrentState);
        // The scene changes between 0.9 s and 1.1 s after LeaveTo; until then the editor stays
        // active behind the closing transition.
        _host.StepSeconds(0.9f);
        Assert.Equal(SceneIndices.Editor, SceneLoader.GetActiveScene().buildIndex);
        _host.StepSeconds(0.2f);
        Assert.Equal(SceneIndices.Home, SceneLoader.GetActiveScene().buildIndex);
        Assert.False(App.KeepScreenAwake);
    }
}
