/*
 * Checks how touches, direct calls and a timer move the highlight between objects. A highlight is
 * an enabled outline together with an active label, and both are switched by the object's
 * detector. A detector registered in the handler's list gives up its highlight when the handler
 * picks another one. Boxes are made after the scene is built, and the host is stepped once before
 * they are touched so that the components have started.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Room;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// A touched object outlined with its label: a main camera ten metres before the origin, the scene's outline
/// handler and effect, and boxes that carry a detector, an outline and a screen label on the canvas.
/// </summary>
public sealed class OutlineHighlightTests : IDisposable
{
    private readonly UiHarness _ui;
    private Camera _camera;
    private OutlineHandler _handler;
    private OutlineEffect _effect;
    /// <summary>
    /// The room client is static and outlives a test. Field initializers run before the constructor
    /// body, so this holds the value from before the test and Dispose can put it back.
    /// </summary>
    private readonly IRoomClient _previousRoom = TesorinEventHandler.RoomClient;

    public OutlineHighlightTests()
    {
        _ui = new UiHarness(build: canvas =>
        {
            // The tag makes this node the main camera. At z -10 it looks along positive z, so
            // boxes near the origin are in view.
            var cam = new Node("Main Camera") { tag = "MainCamera" };
            _camera = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            _effect = cam.AddComponent<OutlineEffect>();
            // Three different line colours let a test tell from the label's colour which index was
            // used.
            _effect.lineColor0 = Color.red;
            _effect.lineColor1 = Color.green;
            _effect.lineColor2 = Color.blue;
            _handler = new Node("Outline Handler").AddComponent<OutlineHandler>();
        });
    }

    public void Dispose()
    {
        TesorinEventHandler.RoomClient = _previousRoom;
        _ui.Dispose();
    }

    private OutlineDetector Box(string name, Vector3 position, bool managed = true)
    {
        var n = new Node(name);
        n.transform.position = position;
        n.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(1f);
        n.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        n.AddComponent<BoxCollider>();
        var outline = n.AddComponent<Outline>();
        // The outline is switched off before the first step, so a box starts without a highlight.
        outline.enabled = false;
        var d = n.AddComponent<OutlineDetector>();
        d.outline = outline;
        d.LabelReference = LabelUIHandlerLayout.Build(_ui.Root);
        d.offset = new Vector3(0, 150, 0);
        // An unmanaged box keeps its detector but is missing from the handler's list; the timer
        // test needs one to see what happens without a handler.
        if (managed) _handler.outlines.Add(d);
        return d;
    }

    private Vector2 OnScreen(OutlineDetector d)
    {
        // The screen point's z is depth, which a pointer position has no use for.
        var p = _camera.WorldToScreenPoint(d.transform.position);
        return new Vector2(p.x, p.y);
    }

    private void Touch(OutlineDetector d)
    {
        _ui.Host.PointerDown(OnScreen(d));
        _ui.Host.PointerUp();
    }

    /// <summary>
    /// Both halves must be on, so a False result does not show that both are off.
    /// </summary>
    private static bool Highlighted(OutlineDetector d) => d.outline.enabled && d.LabelReference.node.activeSelf;

    [Fact]
    public void A_touched_object_is_outlined_with_its_label_and_touching_another_moves_the_highlight()
    {
        var left = Box("Left", new Vector3(-2, 0, 0));
        var right = Box("Right", new Vector3(2, 0, 0));
        _ui.Step();
        // the handler starts with nothing highlighted
        Assert.False(Highlighted(left) || Highlighted(right));

        Touch(left);
        Assert.True(Highlighted(left));
        // A touch by the local player uses colour 0, sets the local state to 1 and leaves the
        // player name empty.
        Assert.Equal((0, 1, ""), (left.outline.color, left.localState, left.interactedBy));
        Assert.Contains(left.outline, _effect.outlines);
        // the local player is named "Me", in the outline's line colour
        Assert.Equal("Me", left.LabelReference.PrefabTEXT.text);
        Assert.Equal(Color.red, left.LabelReference.PrefabTEXT.color);
        // the label stands above the object, without a leader line
        _ui.Step();
        var label = RectTransform.Of(left.LabelReference.node).ScreenCenter;
        // The label must be more than 40 pixels above the object and less than 40 to its side; the
        // margins leave room for the layout to differ a little from the 150 offset.
        Assert.True(label.y > OnScreen(left).y + 40 && MathF.Abs(label.x - OnScreen(left).x) < 40, $"label at {label}, object at {OnScreen(left)}");
        Assert.False(left.LabelReference.LineImage.node.activeSelf);

        Touch(right);
        Assert.True(Highlighted(right));
        Assert.False(Highlighted(left));
        Assert.Equal((0, 1), (left.localState, right.localState));
        Assert.DoesNotContain(left.outline, _effect.outlines);
        Assert.Equal("", left.interactedBy);
    }

    [Theory]
    [InlineData("Ada", "Ada", 2, "Me", 0f, 0f, 1f)]
    [InlineData("Ada", "Bo", 1, "Bo", 0f, 1f, 0f)]
    [InlineData("", "Bo", 5, "Bo", 1f, 1f, 1f)]
    public void The_label_names_the_player_and_takes_the_line_colour_of_the_index(string localNick, string player, int index,
        string shown, float r, float g, float b)
    {
        // The label says Me when the player equals the local nickname, as with Ada and Ada, and
        // otherwise shows the player's name. Index 5 lies outside the three line colours and gives
        // white.
        TesorinEventHandler.RoomClient = new OfflineRoomClient { LocalNickName = localNick };
        var box = Box("Box", Vector3.zero);
        _ui.Step();
        box.EnableOutLine(index, player);
        Assert.Equal((shown, new Color(r, g, b, 1)), (box.LabelReference.PrefabTEXT.text, box.LabelReference.PrefabTEXT.color));
        // The detector keeps the raw index and name, so a 5 stays 5 and Ada is not stored as Me.
        Assert.Equal((index, player), (box.outline.color, box.interactedBy));
    }

    [Fact]
    public void A_screen_point_highlights_the_detector_under_it_in_colour_0_on_the_handlers_layers_only()
    {
        var left = Box("Left", new Vector3(-2, 0, 0));
        var right = Box("Right", new Vector3(2, 0, 0));
        _ui.Step();
        _handler.SetUpEvent(left);

        // The point goes to the handler directly, with no pointer event involved.
        _handler.DetectObj(OnScreen(right));
        Assert.True(Highlighted(right));
        Assert.False(Highlighted(left));
        Assert.Equal(0, right.outline.color);
        Assert.Same(right.node, _handler.hit.node);

        // nothing under the point: the highlight stays where it is
        _handler.DetectObj(new Vector2(5, 5));
        Assert.True(Highlighted(right));

        left.node.layer = 8;
        // The mask leaves out layer 8 only, where the left box now is, so the point over it hits
        // nothing and the highlight stays on the right box.
        _handler.AnnotationLayer = ~(1 << 8);
        _handler.DetectObj(OnScreen(left));
        Assert.False(Highlighted(left));
        Assert.True(Highlighted(right));
    }

    [Fact]
    public void The_timer_reasserts_the_highlight_through_the_handler_every_five_seconds()
    {
        var box = Box("Box", Vector3.zero);
        var other = Box("Other", new Vector3(3, 0, 0));
        _ui.Step();
        Touch(box);
        Assert.True(box.m_IsTimerRunning);
        _ui.StepSeconds(4.9f);
        Assert.True(box.m_IsTimerRunning);
        // After 4.9 of 5 seconds about 0.1 is left; the range allows for the length of a frame.
        Assert.True(box.m_TimeLeft is > 0f and < 0.2f);

        // someone else's highlight in between is taken back when the time is up
        other.EnableOutLine(2, "Bo");
        // This brings the total to 5.1 seconds, past the end of the timer. It starts again at 5
        // and has lost only about 0.1, so more than 4.8 must remain.
        _ui.StepSeconds(0.2f);
        Assert.True(Highlighted(box));
        Assert.False(Highlighted(other));
        Assert.True(box.m_IsTimerRunning);
        Assert.True(box.m_TimeLeft > 4.8f);

        // without a handler the timer just stops and the highlight stays
        var alone = Box("Alone", new Vector3(-3, 0, 0), managed: false);
        alone.EnableOutLine(0, "");
        _ui.StepSeconds(5.1f);
        Assert.False(alone.m_IsTimerRunning);
        // The stopped timer is back at its full 5 seconds, ready for the next highlight, and does
        // not stay at zero.
        Assert.Equal(5f, alone.m_TimeLeft);
        Assert.True(Highlighted(alone));
    }

    [Fact]
    public void The_label_hides_out_of_view_and_comes_back_only_for_a_highlighted_object()
    {
        var shown = Box("Shown", new Vector3(-2, 0, 0));
        var plain = Box("Plain", new Vector3(2, 0, 0));
        _ui.Step();
        Touch(shown);

        shown.transform.position = new Vector3(0, 0, -20); // behind the camera
        // The second box goes the same way without a highlight, to show that coming back into view
        // does not by itself turn a label on.
        plain.transform.position = new Vector3(0, 0, -20);
        _ui.Step();
        Assert.False(shown.LabelReference.node.activeSelf);
        // Only the label hides; the outline stays enabled and marks the object as one whose label
        // may return.
        Assert.True(shown.outline.enabled);

        shown.transform.position = new Vector3(-2, 0, 0);
        plain.transform.position = new Vector3(2, 0, 0);
        _ui.Step();
        Assert.True(shown.LabelReference.node.activeSelf);
        Assert.False(plain.LabelReference.node.activeSelf);
    }

    [Fact]
    public void Disabling_a_detector_removes_its_highlight()
    {
        var box = Box("Box", Vector3.zero);
        _ui.Step();
        Touch(box);
        box.enabled = false;
        // No step comes between, so the highlight and the timer must end at the moment the
        // detector is disabled.
        Assert.False(Highlighted(box));
        Assert.False(box.m_IsTimerRunning);
        // a disabled detector does not answer touches
        Touch(box);
        Assert.False(Highlighted(box));
    }
}
