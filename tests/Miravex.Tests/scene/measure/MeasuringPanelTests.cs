/*
 * Works the measuring panel the way a user does: the camera aims the reticle and clicks on named
 * controls go through the host's pointer, after which the tests read the ruler's lines, the
 * manager's mode and the panel's own state. The first class runs in the measuring room with the
 * floor already detected. The second tests small scene components, in part on a bare headless host
 * without a room. The base classes put the process-wide unit back after each test.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class MeasuringPanelTests : MeasuringSceneTest
{
    /// <summary>
    /// Read from the rig on each use, as the first class keeps no panel state of its own.
    /// </summary>
    private UIController Panel => _rig.Kit.Panel;

    /// <summary>
    /// Hidden controls are included because the units sheet's buttons exist before the sheet is
    /// opened. Single throws when a name is missing or occurs twice, so control names must stay
    /// unique below the panel.
    /// </summary>
    private Node Find(string name) => Panel.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.name == name).node;

    /// <summary>A click at the middle of a control, through the pointer, once it has been laid out and drawn.</summary>
    private void Click(string name)
    {
        _rig.Host.Step();
        _rig.Host.Click(Find(name));
    }

    /// <summary>
    /// Unlike the inherited Tap, this goes through the panel's own button. Aim runs a frame first,
    /// so the reticle is already on the new spot when the click adds its hit position.
    /// </summary>
    private void Press(float x, float z)
    {
        Aim(x, z);
        Click("AddPointButton");
    }

    /// <summary>
    /// The ruler has no row because it is the tool in use at the start, and choosing the active
    /// tool is a different case with its own test.
    /// </summary>
    public static TheoryData<string, MeasureMode> Tools => new()
    {
        { "AngleToggle", MeasureMode.MeasureAngle },
        { "HeightToggle", MeasureMode.MeasureHeight },
        { "PolygonToggle", MeasureMode.MeasurePolygon },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void Choosing_another_tool_clears_the_rulers_lines_and_hands_it_the_reticle(string toggle, MeasureMode mode)
    {
        Press(0, 0);
        Press(1, 0);
        // Two presses make one finished line, 1 m long. The reference is kept here because the
        // list is empty after the switch and could no longer show that the line was destroyed.
        var drawn = Ruler.sLinesList[0];
        Assert.Equal("100.00cm", drawn.GetComponent<PointLine>().distanceText.text);

        Click(toggle);
        Assert.False(drawn);
        Assert.Empty(Ruler.sLinesList);
        Assert.Equal(mode, Manager.mMeasureMode);
        var tool = Manager.m_measureController;
        // The cast in the last arm gives the three tool types a common base type, without which
        // the switch expression has no type of its own.
        Assert.Equal(mode switch
        {
            MeasureMode.MeasureAngle => _rig.Kit.Angles,
            MeasureMode.MeasureHeight => _rig.Kit.Heights,
            _ => (measureLine)_rig.Kit.Polygons,
        }, tool);
        Assert.True(Find(toggle).GetComponent<Toggle>().isOn);
        // The toggles exclude one another, so turning one on has to turn the ruler's off.
        Assert.False(Find("RulerToggle").GetComponent<Toggle>().isOn);

        Click("RulerToggle");
        Assert.Same(Ruler, Manager.m_measureController);
        Assert.Equal(MeasureMode.MeasureLength, Manager.mMeasureMode);
    }

    [Fact]
    public void Choosing_the_tool_that_is_already_active_changes_nothing()
    {
        Press(0, 0);
        Press(1, 0);
        // Neither a click on the active toggle nor a direct call with its mode may clear anything;
        // the one line from the two presses must survive both.
        Click("RulerToggle");
        Panel.selectMeasureMode(MeasureMode.MeasureLength, true);
        Assert.Single(Ruler.sLinesList);
        Panel.selectMeasureMode(MeasureMode.None, true); // another mode without a tool: only the clearing
        Assert.Empty(Ruler.sLinesList);
        Assert.Same(Ruler, Manager.m_measureController);
        Assert.Equal(MeasureMode.MeasureLength, Manager.mMeasureMode);
    }

    [Fact]
    public void The_units_sheet_sets_the_unit_of_new_labels_and_puts_the_marker_on_the_chosen_unit()
    {
        Assert.Equal(MeasureUnit.CM, UnitConverter.mMeasureUnit);
        // The marker shows the selection by its parent: choosing a unit moves it under that unit's
        // button.
        Assert.Same(Find("cmButton").transform, Find("SelectedUnit").transform.parent);
        // The first two presses finish a 0.5 m line. The third starts another at z = 0.5, and
        // aiming at z = 1.5 stretches it to 1 m without finishing it, so one fixed and one live
        // line are there when the unit changes.
        Press(0, 0);
        Press(0.5f, 0);
        Press(0, 0.5f);
        Aim(0, 1.5f);

        Click("UnitsButton");
        Assert.True(Find("SettingsPanel").activeInHierarchy);
        Click("inButton");
        Assert.Equal(MeasureUnit.IN, UnitConverter.mMeasureUnit);
        Assert.Same(Find("inButton").transform, Find("SelectedUnit").transform.parent);
        Click("CloseButton");
        Assert.False(Find("SettingsPanel").activeInHierarchy);

        // The finished line keeps the text it was locked with, while the live one is written again
        // on refresh: 1 / 0.0254 = 39.37 in.
        Assert.Equal("50.00cm", Ruler.sLinesList[0].GetComponent<PointLine>().distanceText.text);
        Assert.Equal("39.37in", Ruler.sLinesList[1].GetComponent<PointLine>().distanceText.text);
    }

    [Fact]
    public void Undo_and_clear_take_back_the_last_measurement_and_all_of_them()
    {
        // Four presses make two finished lines, so undo must leave exactly one for clear to
        // remove.
        Press(0, 0);
        Press(1, 0);
        Press(0, 1);
        Press(1, 1);
        Click("UndoButton");
        Assert.Single(Ruler.sLinesList);
        Click("ClearButton");
        Assert.Empty(Ruler.sLinesList);
    }

    [Fact]
    public void The_add_point_control_adds_only_where_the_reticle_is_on_a_plane()
    {
        _rig.Camera.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Euler(-30f, 0f, 0f)); // at the wall
        _rig.Host.Step();
        // The same button is pressed off and on a plane, so the difference in the result comes
        // from the reticle and not from the control.
        Click("AddPointButton");
        Assert.Empty(Ruler.sLinesList);
        Press(0.3f, 0.3f);
        ARSceneRig.Near(Floor(0.3f, 0.3f), Assert.Single(Ruler.sLinesList).GetComponent<PointLine>().mPoints[0]);
    }

    [Fact]
    public void The_tip_shows_until_the_reticle_finds_a_plane()
    {
        // A rig of its own is needed because the inherited one has its floor detected in the
        // constructor, before the tip could be seen showing.
        using var rig = new ARSceneRig(measuring: true);
        var tip = rig.Kit.Panel.tipObj;
        rig.Camera.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Euler(-30f, 0f, 0f));
        // Three seconds without a plane show that the tip does not run out by itself.
        rig.Host.StepSeconds(3f);
        Assert.True(tip.activeSelf);
        rig.DetectFloor();
        rig.Host.Step();
        Assert.False(tip.activeSelf);

        rig.Kit.Panel.showMoveCameraTip();
        Assert.True(tip.activeSelf);
        // Hiding depends on the panel's reference to the reticle, while showing works without it.
        rig.Kit.Panel.anchortObj = null;
        rig.Kit.Panel.hideMoveCameraTip(); // without a reticle the tip stays
        Assert.True(tip.activeSelf);
    }

    [Fact]
    public void Panel_buttons_play_the_button_sound()
    {
        var output = new SilentAudioOutput();
        // The output is static, so the finally block has to clear it even when an assertion fails;
        // otherwise later tests would play into this one.
        AudioListener.Output = output;
        try
        {
            var n = new Node("Audio");
            // The node stays inactive while it is put together, so that the manager becomes active
            // only once its source and click sound are set.
            n.SetActive(false);
            var audio = n.AddComponent<AudioManager>();
            audio.m_FXAudioSource = n.AddComponent<AudioSource>();
            audio.m_DefaultButtonClickSound = AudioClip.Tone("click", 800, 0.05f);
            n.SetActive(true);
            _rig.Host.Step();
            // Nothing has been drawn, so the sound comes from the click itself and does not depend
            // on undo having something to remove.
            Click("UndoButton");
            Assert.Equal("click", audio.m_FXAudioSource.PlayingClip.name);
        }
        finally { AudioListener.Output = null; }
    }
}

public class MeasuringSceneComponentTests : MeasureTestBase
{
    [Fact]
    public void Follow_camera_turns_its_object_to_the_main_camera()
    {
        // The tag marks this as the main camera the component turns towards. Camera and label
        // share the height 1, so the expected direction is purely horizontal: from z = 1 to z = -3
        // is Vector3.back.
        var cam = new Node("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -3);
        var label = new Node("Label").AddComponent<followCamera>();
        label.transform.position = new Vector3(0, 1, 1);
        _host.Step();
        ARSceneRig.Near(Vector3.back, label.transform.forward);
    }

    [Theory]
    [InlineData(0f, -3f)]
    [InlineData(2f, 4f)]
    [InlineData(-3f, 0.5f)]
    public void A_flat_label_lies_with_its_letters_tops_away_from_the_camera_on_any_side(float camX, float camZ)
    {
        var cam = new Node("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(camX, 1.6f, camZ);
        var parent = new Node("Label");
        parent.transform.rotation = Quaternion.Euler(0f, 70f, 0f); // the turn the angle gives its label
        var text = new Node("Text");
        text.transform.SetParent(parent.transform, false);
        text.AddComponent<FlatLabelFacingCamera>();
        _host.Step();
        // The direction from the camera to the label at the origin, with the camera's height of
        // 1.6 left out. For a camera at (2, 4) it is (-2, 0, -4) normalized, about (-0.447, 0,
        // -0.894). The parent's 70 degree turn must not show in the result.
        var away = new Vector3(-camX, 0, -camZ).normalized;
        ARSceneRig.Near(away, text.transform.up);
        ARSceneRig.Near(Vector3.down, text.transform.forward);
    }

    [Fact]
    public void The_tip_component_hides_its_tip_when_the_reticle_finds_a_plane()
    {
        // This rig starts without a detected floor, so the tip can be seen showing before the
        // plane is found.
        using var rig = new ARSceneRig();
        var tip = new Node("Tip");
        var test = new Node("Tip hider").AddComponent<Test>();
        test.tipObj = tip;
        rig.Host.Step();
        Assert.True(tip.activeSelf);
        rig.DetectFloor();
        rig.Host.Step();
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void The_scene_starter_loads_the_scene_of_the_index()
    {
        // Starting at -1 keeps a load that never happens from passing. The registered loader only
        // records its index, which must arrive within the two frames stepped below.
        int loaded = -1;
        _host.Engine.Scenes.Register(7, "Seven", _ => loaded = 7);
        new Node("Starter").AddComponent<StarHandler>().ShowNextScene(7);
        _host.Step(2);
        Assert.Equal(7, loaded);
    }
}
