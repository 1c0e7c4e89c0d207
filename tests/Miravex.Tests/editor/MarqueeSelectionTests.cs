/*
 * Drives the marquee with real pointer input through GizmoRig and reads the outcome from the
 * transform tool's targets. The constructor lays out the boxes, wires an SC_SelectionManager to
 * the tool and last clicks the add-selection button, so each grid test starts in multi-selection
 * with nothing picked. A press, moves and a release draw a rectangle, and the release hands the
 * objects inside to the tool. Taps, toolbar controls and handle drags compete for the same
 * pointer, and several tests settle which one wins. The last class checks that the static marker
 * list does not carry over between hosts.
 */
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.Editor;

/// <summary>A 3 × 3 grid of boxes 1.5 m apart, 5 m in front of the camera, with multi-selection on.</summary>
public class MarqueeSelectionTests : IDisposable
{
    private readonly GizmoRig _rig = new(toolbar: true);
    private readonly SC_SelectionManager _marquee;
    private readonly Dictionary<string, AllObjectData> _grid = new();

    public MarqueeSelectionTests()
    {
        // the right column first, top to bottom, then the rest
        foreach (var (name, x, y) in new[] { ("TopRight", 1.5f, 1.5f), ("Right", 1.5f, 0f), ("BottomRight", 1.5f, -1.5f),
                     ("Top", 0f, 1.5f), ("Middle", 0f, 0f), ("Bottom", 0f, -1.5f), ("TopLeft", -1.5f, 1.5f), ("Left", -1.5f, 0f), ("BottomLeft", -1.5f, -1.5f) })
            _grid[name] = _rig.Box(name, new Vector3(x, y, 0), 0.6f);
        var node = new Node("SelectionManager");
        _marquee = node.AddComponent<SC_SelectionManager>();
        _marquee.m_TransfomGizmo = _rig.Tool;
        _marquee.topLeftBorder = SelectionCorners.Texture(top: true, left: true);
        _marquee.topRightBorder = SelectionCorners.Texture(top: true, left: false);
        _marquee.bottomLeftBorder = SelectionCorners.Texture(top: false, left: true);
        _marquee.bottomRightBorder = SelectionCorners.Texture(top: false, left: false);
        _rig.Host.Click(_rig.Toolbar.AddSelection);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Points lie on the plane through the box centres, 5 m from the camera, so grid metres can be
    /// used to aim between or around boxes.
    /// </summary>
    private Vector2 At(float x, float y) => _rig.ScreenOf(new Vector3(x, y, 0));

    /// <summary>
    /// Names come in the order the tool holds its targets, so comparing this string checks order as
    /// well as content; an empty string means no targets.
    /// </summary>
    private string Selected => string.Join(",", _rig.Tool.TargetRoots.Select(t => t.name));

    [Fact]
    public void A_rectangle_over_the_right_column_adds_its_objects_in_the_order_their_markers_were_enabled()
    {
        var top = _grid["TopRight"].GetComponent<SC_Selectable>();
        top.enabled = false;
        top.enabled = true; // now listed last

        // The rectangle spans x from 0.9 to 2.2: the right column (1.2 to 1.8) is inside, while
        // the middle column ends at 0.3.
        _rig.Drag(At(0.9f, 2.2f), At(2.2f, -2.2f));

        Assert.Equal("Right,BottomRight,TopRight", Selected);
        Assert.False(_marquee.selectionStarted);
        Assert.False(_marquee.selectionCompleted);
    }

    [Fact]
    public void Markers_behind_the_camera_or_past_its_far_plane_are_not_picked_though_they_fall_inside_on_the_screen()
    {
        _rig.Camera.farClipPlane = 20f;
        // At z -8 the box is 3 m behind the camera, and dividing by that negative depth mirrors
        // it: -0.9 / -3 is 0.3, the same as 1.5 / 5, so it lands on the right column.
        var behind = _rig.Box("Behind", new Vector3(-0.9f, 0, -8f), 0.2f);
        // It is 30 m from the camera, beyond the far plane at 20, and is set 230 pixels right of
        // the centre at that depth.
        var far = _rig.Box("Far", new Vector3(230 * _rig.MetresPerPixel(30f), 0, 25f), 0.2f);
        var from = At(0.9f, 2.2f);
        var to = At(2.2f, -2.2f);
        foreach (var o in new[] { behind, far })
        {
            // Makes sure both points really fall inside the rectangle, or the test would pass
            // without testing depth.
            var s = _rig.Camera.WorldToScreenPoint(o.transform.position);
            Assert.InRange(s.x, from.x, to.x);
            Assert.InRange(s.y, to.y, from.y);
        }

        _rig.Drag(from, to);

        Assert.Equal("TopRight,Right,BottomRight", Selected);
    }

    [Fact]
    public void A_drag_that_keeps_its_starting_column_of_pixels_selects_nothing()
    {
        // The line runs through the centres of all three right-hand boxes, but both ends share one
        // x, so the rectangle has no width.
        _rig.Drag(At(1.5f, 2.2f), At(1.5f, -2.2f));
        Assert.Empty(_marquee.Objs);
        Assert.Equal("", Selected);
    }

    [Fact]
    public void After_a_tap_added_an_object_rectangles_are_ignored_until_a_tap_on_empty_space()
    {
        // A tap that picks an object turns isAddingTarget on, and while it is on a rectangle
        // neither adds nor clears.
        _rig.Tap(_grid["Middle"]);
        Assert.True(_rig.Tool.isAddingTarget);
        _rig.Drag(At(0.9f, 2.2f), At(2.2f, -2.2f));
        Assert.Equal("Middle", Selected); // the lift of a rectangle is no tap: nothing is cleared either

        _rig.Tap(At(0.75f, 0.75f)); // between the boxes
        Assert.False(_rig.Tool.isAddingTarget);
        Assert.Equal("", Selected);
        _rig.Drag(At(0.9f, 2.2f), At(2.2f, -2.2f));
        Assert.Equal("TopRight,Right,BottomRight", Selected);
    }

    [Fact]
    public void Rectangles_add_to_what_is_selected_and_a_short_wobble_still_counts_as_a_tap()
    {
        _rig.Drag(At(0.9f, 2.2f), At(2.2f, 0.75f)); // the top right box
        _rig.Drag(At(-2.2f, -0.75f), At(-0.9f, -2.2f)); // the bottom left box, let go over empty space
        Assert.Equal("TopRight,BottomLeft", Selected);

        // The pointer travels under 4 pixels, so the release is taken as a tap on empty space and
        // clears both boxes.
        _rig.Drag(At(0.75f, 0.75f), At(0.75f, 0.75f) + new Vector2(3, 2)); // a tap on empty space
        Assert.Equal("", Selected);
    }

    [Fact]
    public void While_dragging_the_rectangle_shows_as_four_bars_and_each_picked_object_gets_corner_marks()
    {
        var from = At(0.9f, 2.2f);
        var to = At(2.2f, 0.75f); // only the top right box
        // The steps of Drag are spelled out without the release, so the rectangle is still open
        // when the quads are read.
        _rig.MoveTo(from);
        _rig.Press(from);
        _rig.MoveTo(to);

        var quads = _rig.Renderer.Screen.Quads;
        // Four bars for the rectangle, then four corner marks for the one box inside; a second box
        // would add four more.
        Assert.Equal(8, quads.Count);
        float h = _rig.Host.App.ScreenHeight;
        // Quads measure y down from the top while the pointer measures it up from the bottom,
        // hence h - y.
        Assert.Equal(new Rect(from.x, h - from.y, to.x - from.x, 2), quads[0].Rect);
        Assert.Equal(new Rect(to.x - 2, h - from.y, 2, from.y - to.y), quads[2].Rect);
        Assert.All(quads.Take(4), q => Assert.Equal(new Color(0, 1, 1, 1), q.Tint));
        Assert.Same(_marquee.topLeftBorder, quads[4].Texture);
        // the box's screen extent: its left edge from the back face, its top edge from the front face
        Assert.Equal(_rig.ScreenOf(new Vector3(1.2f, 1.8f, 0.3f)).x - 16, quads[4].Rect.x, 1);
        // The box is 4.7 to 5.3 m from the camera. Its top projects higher from the front face
        // (1.8 / 4.7 = 0.38 against 0.34), its left edge further left from the back face (1.2 /
        // 5.3 = 0.23 against 0.26). The mark sits 16 pixels outside that corner.
        Assert.Equal(h - _rig.ScreenOf(new Vector3(1.2f, 1.8f, -0.3f)).y - 16, quads[4].Rect.y, 1);

        _rig.Release();
        Assert.Empty(_rig.Renderer.Screen.Quads);
        Assert.Equal("TopRight", Selected);
    }

    [Fact]
    public void A_rectangle_let_go_over_a_control_goes_away_without_adding()
    {
        var toolbar = RectTransform.Of(_rig.Toolbar.Move.node).ScreenCenter;
        _rig.MoveTo(At(-2f, 2.2f));
        _rig.Press(At(-2f, 2.2f));
        // By now the rectangle covers boxes, so the empty selection at the end comes from where
        // the button was let go.
        _rig.MoveTo(At(2f, -2f));
        _rig.MoveTo(toolbar);
        _rig.Release();
        // One more step with the pointer off the control shows that the dropped rectangle is not
        // completed late.
        _rig.MoveTo(At(0, 0));

        Assert.False(_marquee.selectionStarted);
        Assert.Empty(_rig.Renderer.Screen.Quads);
        Assert.Equal("", Selected);
        _rig.Tap(_grid["Middle"]); // and the next tap is a tap again
        Assert.Equal("Middle", Selected);
    }

    [Fact]
    public void Nothing_is_collected_while_the_tool_drags_a_handle()
    {
        _rig.Tap(_grid["Middle"]);
        // Ends the adding state left by the first tap, which would keep rectangles out by itself;
        // the box is then targeted directly so that only the handle drag can block the marquee.
        _rig.Tap(At(0.75f, 0.75f));
        _rig.Tool.AddTarget(_grid["Middle"].transform);
        _rig.Host.Step();
        _rig.Drag(At(0.7f, 0), At(2.2f, -2.2f)); // starts on the middle box's X line

        Assert.False(_marquee.selectionCompleted);
        Assert.Equal("Middle", Selected);
        // The drag covers 1.5 m along x, so a move of over 1 m proves that the handle was really
        // caught.
        Assert.True(_grid["Middle"].transform.position.x > 1f);
    }
}

/// <summary>An editor made on an earlier host (an earlier test) and the multi-selection of the next one.</summary>
public class MarqueeAfterAnEarlierEditorTests
{
    [Fact]
    public void The_objects_of_an_editor_whose_host_is_gone_do_not_join_the_next_hosts_multi_selection()
    {
        // the editor hears the tool's switch to multi-selection, and shows a slide of objects with markers
        using (var earlier = new EditorRig(sample: true))
            foreach (var o in earlier.Editor.CreateListOfSelectableObjectInWorkspace())
                earlier.Editor.AssembleObjectToEditor(o.node);
        // The earlier rig is disposed by now, so any of its markers still in the static list would
        // show up beside the new box's.
        using var rig = new GizmoRig(toolbar: true);
        var box = rig.Box("Only", Vector3.zero, 0.6f);
        rig.Host.Click(rig.Toolbar.AddSelection);
        Assert.Equal(new[] { box.GetComponent<SC_Selectable>() }, SC_SelectionManager.selectables);
    }
}
