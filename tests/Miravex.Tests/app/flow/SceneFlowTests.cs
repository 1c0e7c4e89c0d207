/*
 * Drives scene changes on a headless host and checks which scene is active and what state crosses
 * over. SceneFlowTests registers splash, home and editor with small factories and lets time pass
 * only through Step, 0.25 s a frame, so every wait comes down to a count of frames.
 * ResourceManagerTests fills the ResourceManager singleton the way choices at home would, loads
 * scenes and reads back what the editor would open. That singleton is static state, so the second
 * class resets it around each test, while the first only disposes its host.
 */
using Miravex.AppFrame;
using Miravex.Platform;

namespace Miravex.Tests.AppFrame;

public class SceneFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a host of its own. A frame of
    /// 0.25 s is exact in binary, so adding up frames brings no rounding.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.25f);

    public SceneFlowTests()
    {
        _host.Engine.Scenes.Register(SceneIndices.Splash, SceneIndices.SplashName, _ => new Node("Splash").AddComponent<SplashScreen>());
        _host.Engine.Scenes.Register(SceneIndices.Home, SceneIndices.HomeSceneName, _ => new Node("Home"));
        _host.Engine.Scenes.Register(SceneIndices.Editor, SceneIndices.EditorSceneName, _ => new Node("Editor"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The curve's last key lies at length, which sets the duration of the clip; the animated
    /// splash derives its wait from that.
    /// </summary>
    private static Miravex.Platform.Animation.AnimationClip LogoClip(float length)
    {
        var clip = new Miravex.Platform.Animation.AnimationClip();
        clip.SetCurve("", typeof(Transform), "localScale.x", Miravex.Platform.Animation.AnimationCurve.Linear(0, 0, length, 1));
        return clip;
    }

    private int ActiveIndex => SceneLoader.GetActiveScene().buildIndex;

    [Fact]
    public void Splash_leaves_for_home_in_the_first_frame_with_five_seconds_accumulated()
    {
        _host.LoadScene(SceneIndices.Splash);
        var splash = Node.Find("Splash").GetComponent<SplashScreen>();
        Assert.Equal(10f, splash.tempTime);          // overwritten by the start handler
        // The countdown starts in the first frame: 19 × 0.25 = 4.75 taken from 5 leaves the 0.25
        // checked below, and the twentieth frame uses it up.
        _host.Step(19);                               // 4.75 s
        Assert.Equal(SceneIndices.Splash, ActiveIndex);
        Assert.Equal(0.25f, splash.tempTime, 4);
        _host.Step();                                 // 5.0 s
        Assert.Equal(SceneIndices.Home, ActiveIndex);
        Assert.Equal(SceneIndices.HomeSceneName, SceneLoader.GetActiveScene().name);
        Assert.False(_host.App.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_key_quits_while_the_splash_shows_with_or_without_auto_skip(bool autoSkip)
    {
        _host.LoadScene(SceneIndices.Splash);
        Node.Find("Splash").GetComponent<SplashScreen>().EnableAutoSkipSplash = autoSkip;
        // Four frames put the key press at 1 s, well before the 5 s skip, so both cases are still
        // on the splash.
        _host.Step(4);
        _host.Input.PressKey(Key.Escape);
        _host.Step();
        Assert.True(_host.App.QuitRequested);
        Assert.Equal(SceneIndices.Splash, ActiveIndex);
    }

    [Fact]
    public void Splash_without_auto_skip_stays_until_a_layout_button_loads_a_scene()
    {
        _host.LoadScene(SceneIndices.Splash);
        var splash = Node.Find("Splash").GetComponent<SplashScreen>();
        splash.EnableAutoSkipSplash = false;
        // 25 s, five times the wait after which the auto skip would have left.
        _host.Step(100);
        Assert.Equal(SceneIndices.Splash, ActiveIndex);
        splash.LoadSceneWithIndex(SceneIndices.Editor);
        _host.Step();
        Assert.Equal(SceneIndices.Editor, ActiveIndex);
    }

    [Theory]
    [InlineData(3f, 7)]    // start handler in frame 1, then 1.5 s: six more frames of 0.25 s
    [InlineData(1f, 1)]    // shorter than 1.5 s: the next frame
    public void Animated_splash_loads_home_before_its_logo_clip_ends(float clipLength, int frames)
    {
        // Registering the index again takes the place of the constructor's splash, so this scene
        // holds Scene_Manager and no SplashScreen.
        _host.Engine.Scenes.Register(SceneIndices.Splash, SceneIndices.SplashName,
            _ => new Node("Splash").AddComponent<Scene_Manager>().logoAnimation = LogoClip(clipLength));
        _host.LoadScene(SceneIndices.Splash);
        // For the 3 s clip these are six frames and the seventh loads home. For the 1 s clip it is
        // Step(0), and the single step after it must already be enough.
        _host.Step(frames - 1);
        Assert.Equal(SceneIndices.Splash, ActiveIndex);
        _host.Step();
        Assert.Equal(SceneIndices.Home, ActiveIndex);
    }
}

public class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// Resetting on both sides keeps out what earlier tests left and leaves nothing for later ones.
    /// </summary>
    public ResourceManagerTests() => ResourceManager.ResetForTests();
    public void Dispose() => ResourceManager.ResetForTests();

    /// <summary>
    /// A user's session: each choice made in the home scene is what the editor scene opens after the load, whatever
    /// earlier choices left behind in the hand-over.
    /// </summary>
    [Fact]
    public void The_editor_opens_the_last_choice_made_at_home()
    {
        using var host = new HeadlessHost();
        var opened = new List<(EditorOpenKind kind, string id, string version, string newKind)>();
        host.Engine.Scenes.Register(SceneIndices.Home, SceneIndices.HomeSceneName, _ => { });
        // The factory runs while the editor scene loads, so each entry holds what the rule decides
        // from the singleton at that moment.
        host.Engine.Scenes.Register(SceneIndices.Editor, SceneIndices.EditorSceneName, _ => opened.Add(EditorOpenRule.Decide(ResourceManager.getInstance)));
        var rm = ResourceManager.getInstance;

        void OpenEditor() { host.LoadScene(SceneIndices.Editor); host.Step(); }
        // Clears the kind flags but leaves the template id, so the next choice has to win over
        // what remains.
        void BackHome() { rm.ResetExperience(); host.LoadScene(SceneIndices.Home); host.Step(); }

        host.LoadScene(SceneIndices.Home);
        // A template from the catalogue, at its version.
        rm.SelectedExperienceID = "";
        rm.SelectedTemplateExperienceID = "tmpl-1";
        rm.SelectedExperienceVersion = "4";
        OpenEditor();
        // Then an own experience, while the template id is still set from before.
        BackHome();
        // Both ids are set now, exp-9 and the older tmpl-1; the expected list shows that the
        // experience id wins.
        rm.SelectedExperienceID = "exp-9";
        rm.SelectedExperienceVersion = "2";
        OpenEditor();
        // A new surface experience after the lists were rebuilt and the menu started again.
        BackHome();
        rm.SelectedExperienceID = "";
        rm.SelectedExperienceVersion = null;
        rm.SelectedTemplateExperienceID = null;
        rm.IsSurfaceBasedExperience = true;
        OpenEditor();
        // Back from the surface experience, the editor opened with nothing chosen makes a plain one.
        BackHome();
        OpenEditor();
        BackHome();
        rm.IsMarkerBasedExperience = true;
        OpenEditor();

        Assert.Equal(new[]
        {
            (EditorOpenKind.Template, "tmpl-1", "4", (string)null),
            (EditorOpenKind.Experience, "exp-9", "2", null),
            (EditorOpenKind.NewExperience, null, null, "surface"),
            (EditorOpenKind.NewExperience, null, null, "simple"),
            (EditorOpenKind.NewExperience, null, null, "marker"),
        }, opened);
    }

    [Fact]
    public void ResetExperience_clears_only_the_kind_flags_and_the_state_outlives_scene_loads()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "HomeScene", _ => { });
        host.Engine.Scenes.Register(2, "TesorinScene", _ => { });
        var rm = ResourceManager.getInstance;
        // Three flags go up, but only the marker and surface flags name a kind; the anchor flag
        // must survive the reset.
        rm.IsMarkerBasedExperience = rm.IsSurfaceBasedExperience = rm.IsResetingARAnchorZero = true;
        rm.cameraViewState = true;
        rm.RoomName = "room";
        host.LoadScene(2);
        host.LoadScene(1);
        Assert.Same(rm, ResourceManager.getInstance);
        rm.ResetExperience();
        Assert.False(rm.IsMarkerBasedExperience);
        Assert.False(rm.IsSurfaceBasedExperience);
        Assert.True(rm.IsResetingARAnchorZero);
        Assert.True(rm.cameraViewState);
        Assert.Equal("room", rm.RoomName);
    }
}
