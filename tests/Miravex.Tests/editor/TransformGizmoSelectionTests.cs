/*
 * Checks how the gizmo builds up its list of selected roots and what follows from each change:
 * outlines, the pivot point and the notices to the editor. Selections come either from simulated
 * taps or from direct AddTarget and RemoveTarget calls. The event log turns each notice into a
 * short text such as "targets A", so tests can compare wording, order and count, often after
 * clearing the log to leave out the setup. Further tests cover the tool-bar, which sets the tool
 * type and modes, and the rules that decide where the pivot lies.
 */
using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

public class TransformGizmoSelectionTests : IDisposable
{
    private readonly GizmoRig _rig = new(toolbar: true);
    private readonly GizmoEvents _events;

    /// <summary>
    /// The field initialiser of the rig runs before this body, so its Tool already exists when the
    /// log subscribes.
    /// </summary>
    public TransformGizmoSelectionTests() => _events = new GizmoEvents(_rig.Tool);

    public void Dispose()
    {
        _events.Dispose();
        _rig.Dispose();
    }

    private TransformGizmo Tool => _rig.Tool;

    /// <summary>
    /// Keeps the order of the roots, so a comparison also checks which one is first and thus the
    /// main root. An empty selection gives an empty string.
    /// </summary>
    private static string Names(IEnumerable<Transform> t) => string.Join(",", t.Select(x => x.name));

    /// <summary>
    /// True only for an outline that exists and is enabled; a missing one and a disabled one both
    /// count as not outlined.
    /// </summary>
    private static bool Outlined(Component c) => c.GetComponent<Outline>() is { enabled: true };

    [Fact]
    public void A_tap_selects_and_outlines_the_object_and_a_tap_on_empty_space_clears_and_tells_the_editor_so()
    {
        var a = _rig.Box("A", new Vector3(-1.5f, 0, 0));
        var b = _rig.Box("B", new Vector3(1.5f, 0, 0));

        _rig.Tap(a);
        Assert.Equal("A", Names(Tool.TargetRoots));
        Assert.True(Outlined(a));
        Assert.Equal(a.transform.position, Tool.pivotPoint);

        _rig.Tap(b); // a plain tap replaces the selection
        Assert.Equal("B", Names(Tool.TargetRoots));
        Assert.False(Outlined(a));
        Assert.True(Outlined(b));

        _rig.Tap(new Vector2(270, 850)); // nothing there
        Assert.Empty(Tool.TargetRoots);
        Assert.False(Outlined(b));
        // Replacing A by B is announced once, with no empty selection reported in between.
        Assert.Equal(new[] { "targets A", "targets B", "targets null" }, _events.Log);
        Assert.False(Tool.isAddingTarget);
    }

    [Fact]
    public void In_additive_mode_a_tap_adds_the_whole_group_and_keeps_the_old_selection_and_a_selected_object_changes_nothing()
    {
        var a = _rig.Box("A", new Vector3(-1.5f, 1, 0));
        var g1 = _rig.Box("G1", new Vector3(0, -1, 0));
        var g2 = _rig.Box("G2", new Vector3(1.5f, -1, 0));
        var group = new List<AllObjectData> { g1, g2 };
        // Both boxes get the same list, which makes them one group: a tap on either is expected to
        // select both.
        g1.SetSelectionTargetTransform(group);
        g2.SetSelectionTargetTransform(group);
        _rig.Tap(a);

        // A is selected at this point, so the empty selection below shows that entering the mode
        // clears it. A is then tapped again.
        _rig.Host.Click(_rig.Toolbar.AddSelection); // additive mode starts from an empty selection
        Assert.True(Tool.isSelectionAdding);
        Assert.Empty(Tool.TargetRoots);
        _rig.Tap(a);
        _rig.Tap(_rig.ScreenOf(new Vector3(1.5f, -1, 0))); // where G2 draws (grouping moved its pivot)
        Assert.Equal("A,G1,G2", Names(Tool.TargetRoots));
        Assert.True(Tool.isAddingTarget);

        _events.Log.Clear();
        // G1 is already selected, and in additive mode a second tap does not take it out or send a
        // notice.
        _rig.Tap(_rig.ScreenOf(new Vector3(0, -1, 0)));
        Assert.Equal("A,G1,G2", Names(Tool.TargetRoots));
        Assert.DoesNotContain(_events.Log, e => e.StartsWith("targets"));

        _rig.Host.Click(_rig.Toolbar.AddSelection);
        Assert.False(Tool.isSelectionAdding);
        // Leaving the mode also drops the selection, and the mode change is announced before the
        // empty selection.
        Assert.Equal(new[] { "adding False", "targets null" }, _events.Log);
    }

    [Fact]
    public void A_list_that_meets_a_selected_transform_stops_there_but_announces_what_it_added()
    {
        var a = _rig.Box("A", new Vector3(-1.5f, 0, 0));
        var b = _rig.Box("B", new Vector3(0, 0, 0));
        var c = _rig.Box("C", new Vector3(1.5f, 0, 0));
        // B is selected beforehand so that the list below meets it in the middle, with one new
        // transform before it and one after.
        Tool.AddTarget(b.transform);
        _events.Log.Clear();

        Tool.AddTarget(new List<Transform> { a.transform, b.transform, c.transform });

        Assert.Equal("B,A", Names(Tool.TargetRoots)); // stopped at B: C stays out
        Assert.Equal(new[] { "targets B,A" }, _events.Log); // and the editor's list follows the tool's
    }

    [Fact]
    public void Removing_roots_tells_the_editor_what_is_left_and_stops_at_one_that_is_not_selected()
    {
        var a = _rig.Box("A", new Vector3(-1.5f, 0, 0));
        var b = _rig.Box("B", new Vector3(0, 0, 0));
        var c = _rig.Box("C", new Vector3(1.5f, 0, 0));
        Tool.AddTarget(new List<Transform> { a.transform, b.transform, c.transform });
        _events.Log.Clear();

        // The camera is never selected, so removal stops there: A is gone, but B, listed after it,
        // stays.
        Tool.RemoveTarget(new List<Transform> { a.transform, _rig.Camera.transform, b.transform });
        Assert.Equal("B,C", Names(Tool.TargetRoots));
        Assert.False(Outlined(a));
        Assert.Equal(b.transform.position, Tool.pivotPoint); // the main root is the first one left

        Tool.RemoveTarget(_rig.Camera.transform); // nothing removed: nothing to say
        Tool.RemoveTarget(new List<Transform> { b.transform, c.transform });
        // Three removal calls give two notices. The one that removed nothing is silent, and the
        // one that emptied the selection reports null.
        Assert.Equal(new[] { "targets B,C", "targets null" }, _events.Log);
    }

    [Fact]
    public void Selecting_a_parent_after_its_child_leaves_only_the_parent_and_a_child_of_a_root_is_ignored()
    {
        var parent = _rig.Box("Parent", new Vector3(0, 0, 0));
        var child = _rig.Box("Child", new Vector3(1.5f, 0, 0), parent: parent.transform);
        Tool.AddTarget(child.transform);

        Tool.AddTarget(parent.transform);
        Assert.Equal("Parent", Names(Tool.TargetRoots));
        // The child is no longer a root but keeps its outline, because outlines cover the
        // hierarchy below a root.
        Assert.True(Outlined(child));

        _events.Log.Clear();
        Tool.AddTarget(child.transform);
        Assert.Equal("Parent", Names(Tool.TargetRoots));
        // The child is already covered by its selected parent, so the list does not change and no
        // notice goes out.
        Assert.Empty(_events.Log);
    }

    [Fact]
    public void Outlines_go_on_renderers_of_pickable_layers_inactive_ones_too_but_never_onto_a_measuring_line()
    {
        var root = _rig.Box("Root", Vector3.zero);
        var hidden = _rig.Box("Hidden", new Vector3(1, 0, 0), parent: root.transform);
        hidden.node.SetActive(false);
        var ignored = _rig.Box("Ignored", new Vector3(-1, 0, 0), parent: root.transform);
        ignored.node.layer = Layers.IgnoreRaycast;
        var line = new Node("Line");
        line.transform.SetParent(root.transform, false);
        line.AddComponent<PointLine>();
        line.AddComponent<LineRenderer>();

        Tool.AddTarget(root.transform);

        Assert.True(Outlined(root));
        Assert.True(hidden.GetComponent<Outline>() is { enabled: true });
        Assert.Null(ignored.GetComponent<Outline>());
        Assert.Null(line.GetComponent<Outline>());
        // The line counts as highlighted though it has no Outline component, so a missing Outline
        // does not mean that a renderer is unselected.
        Assert.True(Tool.IsHighlighted(line.GetComponent<LineRenderer>()));

        // Passing false clears without a notice. The outlines are switched off but the components
        // remain on their nodes.
        Tool.ClearTargets(false);
        Assert.False(root.GetComponent<Outline>().enabled);
        Assert.False(hidden.GetComponent<Outline>().enabled);
        Assert.DoesNotContain("targets null", _events.Log);
    }

    [Fact]
    public void Taps_that_are_no_selection_taps_change_nothing()
    {
        var a = _rig.Box("A", new Vector3(0, 1, 0));
        var b = _rig.Box("B", new Vector3(0, -1.5f, 0));
        _rig.Tap(a);
        _events.Log.Clear();

        // the tap that pastes
        Tool.IgnoreSelectionTouch = true;
        _rig.Tap(b);
        Assert.Equal("A", Names(Tool.TargetRoots));

        // a tap on the tool-bar
        _rig.Host.Click(_rig.Toolbar.Rotate);
        Assert.Equal("A", Names(Tool.TargetRoots));

        // two fingers
        var at = _rig.ScreenOf(b.transform.position);
        // Both fingers lift in the same frame, the first one right over B. That lift alone would
        // be a tap that selects B, so the second finger is what must prevent it.
        _rig.Host.Input.SetTouches(new[]
        {
            new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended },
            new Touch { fingerId = 1, position = at + new Vector2(100, 0), phase = TouchPhase.Ended },
        });
        _rig.Host.Step();
        Assert.Equal("A", Names(Tool.TargetRoots));
        Assert.Empty(_events.Log);

        _rig.Tap(b); // the ignore flag was for one tap only
        Assert.Equal("B", Names(Tool.TargetRoots));
    }

    [Fact]
    public void The_lift_that_ends_a_camera_drag_neither_selects_nor_clears()
    {
        // The handler and the tool are linked in both directions by hand. The tool reads
        // HasDragStarted from the handler when the pointer lifts and resets it, so one camera drag
        // suppresses one selection only.
        var orbit = _rig.Camera.node.AddComponent<CameraRotationHandler>();
        orbit.TransformManager = Tool;
        Tool.m_CameraRotationHandler = orbit;
        var a = _rig.Box("A", new Vector3(0, 1, 0));
        _rig.Tap(a);
        _events.Log.Clear();

        var empty = new Vector2(100, 300);
        // The drag starts on empty space, so if its lift were taken for a tap it would clear A.
        // Forty pixels count as a drag, while the three pixels further down do not.
        _rig.Drag(empty, empty + new Vector2(40, 0));
        Assert.Equal("A", Names(Tool.TargetRoots));
        Assert.False(orbit.HasDragStarted); // the tool took the flag
        Assert.Empty(_events.Log);

        _rig.Drag(empty, empty + new Vector2(3, 0)); // within the tolerance: a tap
        Assert.Empty(Tool.TargetRoots);
    }

    [Fact]
    public void The_tool_bar_sets_the_tool_type_and_pivot_mode_switches_tools_and_the_snap_control()
    {
        var bar = _rig.Toolbar;
        bar.Scale.isOn = true;
        Assert.Equal(TransformType.Scale, Tool.transformType);
        Assert.Equal(ScaleType.FromPoint, Tool.scaleType);
        bar.Empty.isOn = true; // the tool reads no empty tool: the type stays
        Assert.Equal(TransformType.Scale, Tool.transformType);

        // The off button is the one pressed while the switch is off, so invoking it turns the mode
        // on; the on button turns it off again.
        bar.TransformPivot.m_ToggleOffButton.onClick.Invoke(); // switch on
        Assert.True(TransformGizmo.isTransformingPivot);
        Assert.True(bar.SnapHolder.activeSelf);
        // Scale was the active tool, and pivot mode does not offer it. The bar therefore has to
        // move to Move and lock both Scale and All.
        Assert.True(bar.Move.isOn);
        Assert.Equal(TransformType.Move, Tool.transformType);
        Assert.False(bar.Scale.interactable);
        Assert.False(bar.All.interactable);

        var orbit = _rig.Camera.node.AddComponent<CameraRotationHandler>();
        // The tool gets its camera handler before snapping is switched on, and the camera is then
        // expected to have a field of view of 90.
        Tool.m_CameraRotationHandler = orbit;
        bar.SnapPivot.m_ToggleOffButton.onClick.Invoke();
        Assert.True(Tool.SnapPivot);
        Assert.Equal(90f, _rig.Camera.fieldOfView);

        bar.TransformPivot.m_ToggleOnButton.onClick.Invoke(); // switch off
        Assert.False(TransformGizmo.isTransformingPivot);
        Assert.False(bar.SnapHolder.activeSelf);
        // Leaving pivot mode must also end snapping, both in the control and in the tool, or it
        // would stay active with its switch hidden.
        Assert.False(bar.SnapPivot.IsToggleOn);
        Assert.False(Tool.SnapPivot);
        Assert.True(bar.Scale.interactable);
        Assert.True(bar.All.interactable);

        Tool.transformType = TransformType.Rotate;
        // Works in the other direction from the toggles above: the type was set by code, and this
        // call brings the bar into line with it.
        Tool.setDefaultTramsformState();
        Assert.True(bar.Rotate.isOn);
    }

    [Theory]
    [InlineData(TransformPivot.Pivot, CenterType.All, 0f, 0f)]
    [InlineData(TransformPivot.Center, CenterType.All, 1.5f, 0.25f)]
    [InlineData(TransformPivot.Center, CenterType.Solo, 0f, 0f)]
    public void The_pivot_is_the_main_root_or_the_centre_of_the_selection(TransformPivot pivot, CenterType centre, float x, float y)
    {
        Tool.pivot = pivot;
        Tool.centerType = centre;
        var a = _rig.Box("A", Vector3.zero);
        _rig.Box("Above", new Vector3(0, 1, 0), parent: a.transform); // A's hierarchy spans y -0.5..1.5
        var b = _rig.Box("B", new Vector3(3, 0, 0));
        // The mean gives x = (0 + 3) / 2 = 1.5 and y = (0.5 + 0) / 2 = 0.25. One box round
        // everything would have its centre at y = 0.5, so the expected value tells the two rules
        // apart. Solo gives y = 0, which leaves out the child above A.
        Tool.AddTarget(new List<Transform> { a.transform, b.transform });
        // All: the mean of the roots' hierarchy centres, (0, 0.5) and (3, 0); Solo: the main root's own box
        Assert.True((new Vector3(x, y, 0) - Tool.pivotPoint).magnitude < 1e-4f, $"pivot {Tool.pivotPoint}");
    }

    [Fact]
    public void A_root_moved_by_code_takes_the_pivot_along_at_the_end_of_the_frame()
    {
        var a = _rig.Box("A", new Vector3(0, 1, 0));
        Tool.AddTarget(a.transform);
        _rig.Host.Step();
        a.transform.position = new Vector3(1, 1, 0);
        _rig.Host.Step();
        Assert.Equal(new Vector3(1, 1, 0), Tool.pivotPoint);

        // With the flag off, moving the root by code leaves the pivot at its last point, x = 1,
        // even after a step.
        Tool.forceUpdatePivotPointOnChange = false;
        a.transform.position = new Vector3(2, 1, 0);
        _rig.Host.Step();
        Assert.Equal(new Vector3(1, 1, 0), Tool.pivotPoint);
    }

    [Fact]
    public void Switching_the_tool_off_clears_the_selection_with_notification()
    {
        var a = _rig.Box("A", Vector3.zero);
        Tool.AddTarget(a.transform);
        // Clearing happens within this assignment; no step runs before the checks.
        Tool.enabled = false;
        Assert.Empty(Tool.TargetRoots);
        Assert.False(Outlined(a));
        Assert.Equal("targets null", _events.Log[^1]);
    }
}
