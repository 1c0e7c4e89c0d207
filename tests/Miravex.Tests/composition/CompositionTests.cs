/*
 * Loads the application's real scenes on a headless host and checks that each is wired together
 * and that moving between them takes the expected time. Each test first calls
 * AppComposition.Register on the host's engine, then loads a scene by index and inspects the nodes
 * and singletons it created. Time moves only when the host steps frames, so transitions are
 * checked by stepping to just before and just after the expected moment.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame;

public class CompositionTests : IDisposable
{
    /// <summary>
    /// 1/64 is an exact binary fraction, so frame times add up without rounding and a countdown can
    /// be checked to the frame.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 1f / 64f);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_application_starts_on_the_splash_and_arrives_home_after_the_countdown()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(0);
        Assert.NotNull(Node.Find("SplashScreen"));
        // The limit of 384 frames is 6 s, one second more than the countdown needs, so a stuck
        // splash fails instead of running on.
        Assert.True(_host.RunUntil(() => SceneLoader.GetActiveScene().name == "HomeScene", 64 * 6));
        Assert.Equal(64 * 5, Time.frameCount);                 // exactly 5 s of frame time
        _host.Step();                                          // the arriving scene starts
        Assert.Equal(ScreenTransition.OpenState, ScreenTransition.instance.CurrentState);
        Assert.Null(Node.Find("SplashScreen"));
    }

    [Fact]
    public void The_editor_scene_keeps_the_screen_awake_while_open()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Editor);
        Assert.True(App.KeepScreenAwake);
        // The overlay starts closing at once, but the scene changes later: the editor is still
        // active after 0.9 s and home has replaced it by 1.1 s.
        ScreenTransition.instance.LeaveTo(SceneIndices.Home, () => ResourceManager.getInstance.ResetExperience());
        Assert.Equal(ScreenTransition.CloseState, ScreenTransition.instance.CurrentState);
        _host.StepSeconds(0.9f);
        Assert.Equal(SceneIndices.Editor, SceneLoader.GetActiveScene().buildIndex);
        _host.StepSeconds(0.2f);
        Assert.Equal(SceneIndices.Home, SceneLoader.GetActiveScene().buildIndex);
        // The awake setting must be released on leaving, otherwise it would outlast the editor.
        Assert.False(App.KeepScreenAwake);
    }

    [Fact]
    public void The_editor_scene_has_the_annotation_factory_on_its_canvas()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Editor);
        var factory = Miravex.Panels.AnnotationUIHandler.Instance;
        Assert.True(factory);
        // The factory must belong to the editor scene itself, and its container must sit under a
        // Canvas.
        Assert.Equal(SceneIndices.Editor, factory.node.scene.buildIndex);
        Assert.NotNull(factory.CanvasContainer.GetComponentInParent<Canvas>());
        Assert.Equal(3, factory.m_All3dLableGameobjects.Count);
    }

    [Fact]
    public void The_editors_view_camera_carries_its_outline_utility_set_up_on_itself()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Editor);
        var view = Camera.main;
        var utility = view.GetComponent<OutlineEffectUtility>();
        Assert.True(utility && utility.isActiveAndEnabled);
        // These references must all lead back to the one view camera, so the outlines follow the
        // same view that the user sees.
        Assert.Same(view, utility.m_SourceCamera);
        Assert.Same(view.GetComponent<OutlineEffect>(), utility.m_OutlineEffect);
        Assert.Same(view, utility.m_OutlineEffect.sourceCamera);
        // The outline camera holds exactly one command buffer, the effect's own, and the camera
        // itself stays disabled.
        Assert.Same(utility.m_OutlineEffect.commandBuffer, Assert.Single(utility.m_OutlineCamera.commandBuffers));
        Assert.False(utility.m_OutlineCamera.enabled);
    }

    [Fact]
    public void The_transition_overlay_uncovers_the_arriving_scene_and_covers_it_before_leaving()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Home);
        var overlay = Node.Find("Transition Overlay");
        Assert.NotNull(overlay);
        var group = overlay.GetComponent<CanvasGroup>();
        // The scene arrives fully covered; alpha is compared to three decimals.
        Assert.Equal(1f, group.alpha, 3);
        _host.StepSeconds(0.6f);
        Assert.False(overlay.activeSelf);                 // uncovered and out of the way
        // Leaving takes two stages: after 0.6 s the overlay is opaque with home still active, and
        // by 1.1 s the editor is loaded.
        ScreenTransition.instance.LeaveTo(SceneIndices.Editor);
        Assert.True(overlay.activeSelf);
        _host.StepSeconds(0.6f);
        Assert.Equal(1f, group.alpha, 3);                 // covered before the load
        Assert.Equal(SceneIndices.Home, SceneLoader.GetActiveScene().buildIndex);
        _host.StepSeconds(0.5f);
        Assert.Equal(SceneIndices.Editor, SceneLoader.GetActiveScene().buildIndex);
    }

    [Fact]
    public void The_splash_shows_the_product_name()
    {
        AppComposition.Register(_host.Engine);
        _host.LoadScene(SceneIndices.Splash);
        // One frame runs before the title is read, so start-up work in the scene has had its turn.
        _host.Step();
        var title = Node.Find("Title").GetComponent<Label>();
        Assert.Equal("Miravex Creator", title.text);
    }

    [Theory]
    [InlineData(SceneIndices.Home, false)]
    [InlineData(SceneIndices.Editor, true)]
    public void Home_and_editor_scenes_each_put_a_data_interface_before_their_own_data_manager(int scene, bool editorScene)
    {
        // The same wiring is expected in both scenes; only m_EditorScene differs, false for home
        // and true for the editor.
        AppComposition.Register(_host.Engine);
        _host.LoadScene(scene);
        var data = ExperienceDataInterfaceManager.instance;
        Assert.NotNull(data);
        // The singleton must be the object found in the loaded scene, and it must point at the
        // current data manager, not one left from elsewhere.
        Assert.Same(data, EngineObject.FindObjectOfType<ExperienceDataInterfaceManager>());
        Assert.Same(Miravex.Document.ExperienceDataManager.Instance, data.mExperienceDataManager);
        Assert.NotNull(data.m_ApplicationMemoryHandler);
        Assert.Equal(editorScene, data.m_EditorScene);
        Assert.NotNull(data.GetMaterial(0));
        Assert.NotNull(data.MiravexPlatformTextMeshFont(0));
    }
}
