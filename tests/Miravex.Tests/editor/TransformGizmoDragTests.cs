/*
 * Drives the transform gizmo with simulated pointer moves, presses and releases, and compares the
 * selected box with values worked out from handle length and pixel size. The constructor builds a
 * rig, an event log and one selected box; Use then switches tool, space and pose, and DragHandle
 * turns a world point into a screen drag. Handles are rebuilt during a host step, so a changed
 * tool or pose needs a step before the next grab. The expected results come from Px, the metres
 * one pixel covers at 5 m. Some tests also subscribe to a static gizmo event and must unsubscribe,
 * or their handler would outlive the test.
 */
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.Editor;

/// <summary>
/// Drags on the handles through the pointer, with the selected box at the origin 5 m in front of the camera:
/// there a handle is 0.25 × 5 = 1.25 m long and a pixel is <see cref="GizmoRig.MetresPerPixel"/>(5) on the drag plane.
/// </summary>
public class TransformGizmoDragTests : IDisposable
{
    private const float Length = 1.25f;
    private readonly GizmoRig _rig;
    private readonly GizmoEvents _events;
    private readonly AllObjectData _box;

    /// <summary>
    /// The rig comes first because the event log listens to its Tool. The box is selected by code,
    /// without a tap, and the step builds its handles before a test grabs one. The test framework
    /// makes a new instance per test case, so each case starts from this state.
    /// </summary>
    public TransformGizmoDragTests()
    {
        _rig = new GizmoRig(toolbar: true);
        _events = new GizmoEvents(_rig.Tool);
        _box = _rig.Box("Box", Vector3.zero);
        Tool.AddTarget(_box.transform);
        _rig.Host.Step();
    }

    public void Dispose()
    {
        // The log was built on the rig's Tool, so it is released while the rig still exists.
        _events.Dispose();
        _rig.Dispose();
    }

    private TransformGizmo Tool => _rig.Tool;
    private float Px => _rig.MetresPerPixel(5f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected} but was {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations, so different Euler triples for the same
    /// pose still match.
    /// </summary>
    private static void NearTurn(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Quaternion.Angle(expected, actual) < degrees, $"expected {expected.eulerAngles} but was {actual.eulerAngles}");

    /// <summary>Picks the handle at a world point and drags it by a number of pixels.</summary>
    private void DragHandle(Vector3 grab, Vector2 pixels, int steps = 4)
    {
        // The screen point is computed at the time of the call, so the camera and the handles must
        // already be in their final pose. The travel is shared out over the steps: 50 px in the
        // default 4 steps is 12.5 px a frame.
        var from = _rig.ScreenOf(grab);
        _rig.Drag(from, from + pixels, steps);
    }

    /// <summary>
    /// Both types are set because hovering or dragging a handle can change translatingType on its
    /// own. The step has to come last, or the next grab would meet handles of the former tool or
    /// turn.
    /// </summary>
    private void Use(TransformType type, TransformSpace space = TransformSpace.Global, float turnAboutZ = 0f)
    {
        Tool.transformType = type;
        Tool.translatingType = type;
        Tool.space = space;
        _box.transform.rotation = Quaternion.Euler(0, 0, turnAboutZ);
        _rig.Host.Step(); // handles rebuilt for the tool and the pose
    }

    /// <summary>
    /// The expected position is given in pixels and multiplied by Px in the test, since these
    /// static cases have no rig to ask. Scale is the final local scale, and ToString returns the
    /// name so that a failing case can be recognised.
    /// </summary>
    public sealed record MoveCase(string Name, TransformType Type, TransformSpace Space, float TurnZ, Vector3 Grab, Vector2 Pixels,
        Vector3 PositionInPixels, Vector3 Scale)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A line handle keeps only the part of the drag along its axis: (100, 50) on X gives 100 px,
    /// on Y 50 px. Turned by 90 degrees, the box has its local X pointing up, hence the grabs at
    /// positive Y. The scale cases grab that turned handle even in global space. A scale box
    /// dragged 100 px gives 1 + 0.60141 = 1.60141, and the middle box 1 + 0.57735 × 0.60141, about
    /// 1.347 on each axis.
    /// </summary>
    public static TheoryData<MoveCase> MoveAndScaleCases => new()
    {
        new("move along the X line", TransformType.Move, TransformSpace.Global, 0, new(0.75f, 0, 0), new(100, 50), new(100, 0, 0), Vector3.one),
        new("move along the Y line", TransformType.Move, TransformSpace.Global, 0, new(0, 0.75f, 0), new(100, 50), new(0, 50, 0), Vector3.one),
        new("move by the X arrow head", TransformType.Move, TransformSpace.Global, 0, new(Length + 0.07f, 0, 0), new(-60, 30), new(-60, 0, 0), Vector3.one),
        new("move freely on the XY plane handle", TransformType.Move, TransformSpace.Global, 0, new(0.0875f, 0.0875f, 0), new(100, 50), new(100, 50, 0), Vector3.one),
        new("local X of a box turned up moves it up", TransformType.Move, TransformSpace.Local, 90, new(0, 0.75f, 0), new(100, 50), new(0, 50, 0), Vector3.one),
        new("global X of a turned box still moves along X", TransformType.Move, TransformSpace.Global, 90, new(0.75f, 0, 0), new(100, 50), new(100, 0, 0), Vector3.one),
        new("scale by the X box", TransformType.Scale, TransformSpace.Global, 0, new(Length, 0, 0), new(100, 0), Vector3.zero, new(1 + 100 * 0.0060141f, 1, 1)),
        new("scale a turned box by its own X box", TransformType.Scale, TransformSpace.Global, 90, new(0, Length, 0), new(0, 100), Vector3.zero, new(1 + 100 * 0.0060141f, 1, 1)),
        new("scale uniformly by the middle box", TransformType.Scale, TransformSpace.Global, 0, new(0.01f, 0.01f, 0), new(100, 0), Vector3.zero,
            Vector3.one * (1 + 0.57735f * 100 * 0.0060141f)),
    };

    [Theory]
    [MemberData(nameof(MoveAndScaleCases))]
    public void A_drag_on_a_move_or_scale_handle_changes_the_selection_by_the_handle_arithmetic(MoveCase c)
    {
        Use(c.Type, c.Space, c.TurnZ);
        DragHandle(c.Grab, c.Pixels);
        Near(c.PositionInPixels * Px, _box.transform.position);
        Near(c.Scale, _box.transform.localScale);
        // The pivot point must match the position exactly, without a tolerance, in the scale cases
        // too, where neither may move.
        Assert.Equal(_box.transform.position, Tool.pivotPoint);
        // One start and one end for the whole drag, although it runs over several frames.
        Assert.Equal(new[] { "transforming True", "transforming False" }, _events.Log.Where(e => e.StartsWith("transforming")));
    }

    [Fact]
    public void A_drag_on_an_edge_on_ring_turns_by_the_pointer_travel_across_it()
    {
        Use(TransformType.Rotate);
        // Solves x² + z² = Length² for x = 0.6: z = -√(1.5625 - 0.36), about -1.097. The negative
        // root is the side of the ring that faces the camera.
        float z = -MathF.Sqrt(Length * Length - 0.36f);
        DragHandle(new Vector3(0.6f, 0, z), new Vector2(100, 0)); // the Y ring, seen edge-on as a line
        // the drag runs across the ring: 100 px × 100 / distance degrees per metre, about Y
        NearTurn(Quaternion.AngleAxis(-100 * Px * 100 / 5f, Vector3.up), _box.transform.rotation);
        // The announced axis stays +Y even for this negative turn, so the direction is carried by
        // the sign of the angle.
        Assert.All(_events.Rotations, r => Near(Vector3.up, r.axis));
    }

    [Fact]
    public void With_the_circular_method_the_box_follows_the_pointer_round_the_facing_ring()
    {
        Tool.circularRotationMethod = true;
        Use(TransformType.Rotate);
        // A point on the ring in the XY plane, with degrees counted from +X towards +Y.
        Vector3 On(float degrees) => new(Length * MathF.Cos(degrees * Mathf.Deg2Rad), Length * MathF.Sin(degrees * Mathf.Deg2Rad), 0);
        // The pointer hovers over the ring before it presses, so that the handle is already picked
        // when the press arrives.
        _rig.MoveTo(_rig.ScreenOf(On(45)));
        _rig.Press(_rig.ScreenOf(On(45)));
        // Three moves of 10 degrees, from 45 to 75, must add up to the 30 degrees expected below.
        foreach (var a in new[] { 55f, 65f, 75f }) _rig.MoveTo(_rig.ScreenOf(On(a)));
        _rig.Release();
        NearTurn(Quaternion.AngleAxis(30, Vector3.forward), _box.transform.rotation);
        Near(new Vector3(MathF.Cos(30 * Mathf.Deg2Rad), MathF.Sin(30 * Mathf.Deg2Rad), 0), _box.transform.right);
    }

    [Fact]
    public void Inside_the_rings_a_drag_turns_the_box_uniformly_with_the_pointer()
    {
        Use(TransformType.Rotate);
        // The grab lies about 0.58 m from the centre, well within the ring radius of 1.25 m, so no
        // ring line is hit.
        DragHandle(new Vector3(0.3f, 0.5f, 0), new Vector2(50, 0)); // four frames of 12.5 px
        // Pointer travel to the right turns the box negatively about world up. Both factors are
        // read from the tool, so retuning the speed does not break the test.
        NearTurn(Quaternion.AngleAxis(-4 * 12.5f * Tool.pointerAxisScale * Tool.allRotateSpeedMultiplier, Vector3.up), _box.transform.rotation);
    }

    [Fact]
    public void In_the_all_in_one_tool_a_drag_takes_the_kind_of_the_handle_it_started_on()
    {
        Use(TransformType.All);
        var kinds = new List<TransformType>();
        // The kind is read at the moment the drag is announced, because translatingType goes back
        // to All afterwards. The delegate is kept in a variable so that the same one can be
        // removed from the static event.
        TransformUpdated record = on => { if (on) kinds.Add(Tool.translatingType); };
        TransformGizmo.TargettransformingUpdated += record;
        try
        {
            DragHandle(new Vector3(0.75f, 0, 0), new Vector2(40, 0)); // a move line
            // Here the ring radius is 1.4 × 1.25 = 1.75 m, so with y = -0.6 the near side is at z
            // = -√(3.0625 - 0.36), about -1.644.
            float z = -MathF.Sqrt(1.4f * 1.4f * Length * Length - 0.36f);
            DragHandle(new Vector3(0, -0.6f, z), new Vector2(0, 40)); // the X ring (1.4 times as long), below the Y line
        }
        finally { TransformGizmo.TargettransformingUpdated -= record; }
        Assert.Equal(new[] { TransformType.Move, TransformType.Rotate }, kinds);
        // The type is All again after the drags, so the next one can take its kind from whichever
        // handle it starts on.
        Assert.Equal(TransformType.All, Tool.translatingType);
    }

    [Fact]
    public void Scale_boxes_show_only_for_all_in_local_space_and_there_are_picked_before_the_move_planes()
    {
        Use(TransformType.All, TransformSpace.Global);
        Assert.Empty(Tool.handleSquares.all);
        _rig.MoveTo(_rig.ScreenOf(Vector3.zero));
        // With no scale boxes present, the centre falls to a move plane; nearAxis and planeAxis
        // both name Z for it.
        Assert.Equal((Axis.Z, Axis.Z, TransformType.Move), (Tool.nearAxis, Tool.planeAxis, Tool.translatingType));

        Use(TransformType.All, TransformSpace.Local);
        Assert.NotEmpty(Tool.handleSquares.all);
        _rig.MoveTo(_rig.ScreenOf(Vector3.zero) + new Vector2(1, 0));
        // Axis.Any stands for the uniform middle box, and planeAxis must be None, or the same spot
        // would still count as a plane.
        Assert.Equal((Axis.Any, Axis.None, TransformType.Scale), (Tool.nearAxis, Tool.planeAxis, Tool.translatingType));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void Handles_keep_their_size_on_the_screen_at_any_distance(float distance)
    {
        _rig.Camera.transform.position = new Vector3(0, 0, -distance);
        // The step rebuilds the handles for the new camera distance before they are measured.
        _rig.Host.Step();
        var line = Tool.handleLines.x;
        float pixels = (_rig.ScreenOf(line[1]) - _rig.ScreenOf(line[0])).magnitude;
        // At 12 m the handle is 0.25 × 12 = 3 m long but a pixel also covers 12/5 as much, so the
        // length in pixels equals the one at 5 m.
        Assert.Equal(Length / Px, pixels, 1);
        // and the same on-screen offset from the line picks it
        _rig.MoveTo(_rig.ScreenOf(line[0] + (line[1] - line[0]) * 0.6f) + new Vector2(0, 8));
        Assert.Equal(Axis.X, Tool.nearAxis);
        // Eight pixels off the line still picks it and fourteen does not, so the pick limit lies
        // between them at both distances and is measured on the screen, not in metres.
        _rig.MoveTo(_rig.ScreenOf(line[0] + (line[1] - line[0]) * 0.6f) + new Vector2(0, 14));
        Assert.Equal(Axis.None, Tool.nearAxis);
    }

    [Fact]
    public void A_scale_handle_grows_while_it_is_dragged_and_takes_its_length_back_at_the_end()
    {
        Use(TransformType.Scale);
        var from = _rig.ScreenOf(new Vector3(Length, 0, 0));
        _rig.MoveTo(from);
        _rig.Press(from);
        _rig.MoveTo(from + new Vector2(50, 0));
        _rig.MoveTo(from + new Vector2(100, 0));
        // The dragged handle grows by the total travel of both moves, 50 + 50 px, while the Y
        // handle below keeps its length.
        Assert.Equal(Length + 100 * Px, Tool.handleLines.x[1].x, 3);
        Assert.Equal(Length, Tool.handleLines.y[1].y, 3);
        _rig.Release();
        // The handle is measured after one more step, so that it has been rebuilt since the
        // release.
        _rig.Host.Step();
        Assert.Equal(Length, Tool.handleLines.x[1].x, 3);
    }

    [Fact]
    public void A_press_that_changes_nothing_still_ends_its_drag_so_a_scale_drag_gives_back_what_it_detached()
    {
        Use(TransformType.Scale);
        var changed = new List<bool>();
        // Reads isDrag inside the end notification, where it still tells whether the drag changed
        // something. Once the drags are over it is false, as the last assertion checks.
        TransformUpdated record = on => { if (!on) changed.Add(Tool.isDrag); };
        TransformGizmo.TargettransformingUpdated += record;
        try
        {
            // A press and release with no travel: it must announce an end but leave isDrag false,
            // the first entry of the expected list.
            DragHandle(new Vector3(Length, 0, 0), Vector2.zero);
            DragHandle(new Vector3(Length, 0, 0), new Vector2(30, 0));
        }
        finally { TransformGizmo.TargettransformingUpdated -= record; }
        Assert.Equal(2, _events.Count("transforming False"));
        Assert.Equal(new[] { false, true }, changed); // the editor can tell a drag that changed something
        Assert.False(Tool.isDrag);
    }

    [Fact]
    public void A_drag_cut_short_by_switching_the_tool_off_ends_and_the_tool_works_again()
    {
        var from = _rig.ScreenOf(new Vector3(0.75f, 0, 0));
        _rig.MoveTo(from);
        _rig.Press(from);
        _rig.MoveTo(from + new Vector2(20, 0));
        Assert.True(Tool.isTransforming);

        Tool.enabled = false;
        // No step runs between the switch and this check, so the drag has to end within the
        // assignment itself.
        Assert.False(Tool.isTransforming);
        Assert.Equal("transforming False", _events.Log.Last(e => e.StartsWith("transforming")));
        // The simulated pointer is still held down; it is lifted here so that the next drag begins
        // with a fresh press.
        _rig.Release();

        Tool.enabled = true;
        // Switching the tool off empties the selection, so the box has to be selected again.
        Tool.AddTarget(_box.transform);
        _rig.Host.Step();
        // The interrupted drag may have left the box off the origin, so the grab point and the
        // expected position are taken relative to where it is now.
        var at = _box.transform.position;
        DragHandle(at + new Vector3(0.75f, 0, 0), new Vector2(50, 0));
        Near(at + new Vector3(50 * Px, 0, 0), _box.transform.position, 0.01f); // off the camera's axis the drag plane leans a little
    }

    [Fact]
    public void Pivot_mode_moves_and_turns_the_pivot_while_the_mesh_stays()
    {
        TransformGizmo.isTransformingPivot = true;
        var mesh = _box.GetComponent<MeshFilter>();
        // World positions of the vertices as the box shows them. If the transform moves and these
        // do not, the mesh data must have been shifted the opposite way.
        Vector3[] World() => mesh.sharedMesh.vertices.Select(v => _box.transform.TransformPoint(v)).ToArray();
        var before = World();

        DragHandle(new Vector3(0.75f, 0, 0), new Vector2(100, 50));
        Near(new Vector3(100 * Px, 0, 0), _box.transform.position);
        Assert.Equal(Tool.pivotPoint, _box.transform.position);
        Assert.True(_events.Count("moved") >= 3);

        Use(TransformType.Rotate);
        // The first drag moved the pivot and the handles went with it, so the ring is grabbed
        // relative to this point.
        var pivotAt = _box.transform.position;
        float z = -MathF.Sqrt(Length * Length - 0.36f);
        // Drops earlier entries so that the count and the sum below cover this drag alone.
        _events.Rotations.Clear();
        DragHandle(pivotAt + new Vector3(0.6f, 0, z), new Vector2(100, 0));
        // the pivot turned by what the drag announced, frame by frame (the drag plane faces the camera, off its axis here)
        Assert.Equal(4, _events.Rotations.Count);
        NearTurn(Quaternion.AngleAxis(_events.Rotations.Sum(r => r.angle), Vector3.up), _box.transform.rotation);
        Assert.InRange(Quaternion.Angle(Quaternion.identity, _box.transform.rotation), 10f, 13f);
        var after = World();
        // Vertices are compared index by index, so the pivot edit must also keep their order.
        for (int i = 0; i < before.Length; i++) Near(before[i], after[i]);
    }

    [Theory]
    [InlineData(14f, 0f)]
    [InlineData(16f, 15f)]
    [InlineData(31f, 30f)]
    public void With_snapping_a_turned_pivot_moves_only_in_whole_steps(float degrees, float turned)
    {
        TransformGizmo.isTransformingPivot = true;
        Tool.SnapPivot = true;
        _rig.Toolbar.Rotate.isOn = true; // snapping works with the rotate tool
        Use(TransformType.Rotate);
        float z = -MathF.Sqrt(Length * Length - 0.36f);
        // Converts degrees to pixels by the edge-on ring rule of Px × 100 / 5 degrees per pixel;
        // the minus sign makes the turn positive. With 15-degree steps, 14 gives nothing, 16 gives
        // 15 and 31 gives 30.
        DragHandle(new Vector3(0.6f, 0, z), new Vector2(-degrees / (Px * 100 / 5f), 0));
        Assert.Equal(turned, Quaternion.Angle(Quaternion.identity, _box.transform.rotation), 2);
    }

    [Fact]
    public void A_snapped_pivot_dragged_slowly_walks_from_vertex_to_vertex_and_ends_on_the_one_nearest_the_pointer()
    {
        // a strip of vertices along X, every half metre
        var strip = new Node("Strip");
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0), new Vector3(1.5f, 0, 0) } };
        strip.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = strip.AddComponent<MeshRenderer>();
        strip.AddComponent<SC_Selectable>().renderers.Add(r);
        new Node("Model").transform.SetParent(strip.transform, false);
        // Replaces the box selected by the constructor, so the handles and the pivot belong to the
        // strip.
        Tool.ClearAndAddTarget(strip.transform);
        TransformGizmo.isTransformingPivot = true;
        Tool.SnapPivot = true;
        _rig.Host.Step();

        // 1.2 m in 30 frames of 4 cm: no single frame reaches the next vertex
        DragHandle(new Vector3(0.75f, 0, 0), new Vector2(1.2f / Px, 0), steps: 30);

        // The pointer ends at 1.2 m, which is 0.2 from the vertex at 1 and 0.3 from the one at
        // 1.5. Choosing the nearest vertex from each 4 cm frame alone would leave the pivot at 0,
        // so the travel has to build up across frames.
        Near(new Vector3(1, 0, 0), strip.transform.position, 1e-4f);
        Near(new Vector3(1, 0, 0), Tool.pivotPoint, 1e-4f);
        // The first vertex is still at the world origin although the pivot moved 1 m, so the mesh
        // did not move with it.
        Near(new Vector3(0, 0, 0), strip.transform.TransformPoint(strip.GetComponent<MeshFilter>().sharedMesh.vertices[0]), 1e-4f);
    }

    /// <summary>
    /// For step 15, an amount of 46 holds three whole steps, giving 45 and a rest of 1; for 0.25,
    /// an amount of 0.6 gives 0.5 and 0.1. A step of zero or less turns snapping off: the whole
    /// amount passes through and nothing is left over.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f, 0f, 0f)]
    [InlineData(15f, 16f, 15f, 1f)]
    [InlineData(15f, 46f, 45f, 1f)]
    [InlineData(15f, -16f, -15f, -1f)] // the remainder keeps the sign, so nothing of the drag is lost
    [InlineData(15f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.6f, 0.5f, 0.1f)]
    [InlineData(0f, 7f, 7f, 0f)]
    [InlineData(-1f, -7f, -7f, 0f)]
    public void Snapping_keeps_whole_steps_past_the_step_and_leaves_the_rest(float snap, float amount, float snapped, float rest)
    {
        Assert.Equal(snapped, TransformGizmo.CalculateSnapAmount(snap, amount, out float remainder), 4);
        Assert.Equal(rest, remainder, 4);
    }

    [Fact]
    public void With_snapping_a_move_line_moves_in_whole_steps_and_carries_the_rest()
    {
        Tool.SnapPivot = true;
        _rig.Toolbar.Rotate.SetIsOnWithoutNotify(true); // snapping asks for the rotate toggle; the tool stays Move
        Use(TransformType.Move);
        DragHandle(new Vector3(0.75f, 0, 0), new Vector2(0.2f / Px, 0));
        Near(Vector3.zero, _box.transform.position);
        // Frames of 0.15 m only pass a step once their rests are added up. The 0.2 m left from the
        // drag before must not count, since 0.8 m in total would reach 0.75.
        DragHandle(new Vector3(0.75f, 0, 0), new Vector2(0.6f / Px, 0)); // 0.6 m: two steps of 0.25
        Near(new Vector3(0.5f, 0, 0), _box.transform.position);
    }

    [Fact]
    public void Handles_are_drawn_after_the_camera_in_the_line_material_with_the_dragged_one_in_the_selected_colour()
    {
        _rig.Host.Step();
        var drawn = _rig.Drawn;
        Assert.NotEmpty(drawn);
        Assert.All(drawn, p => Assert.Equal(ShaderNames.CustomLines, p.Material.shader));
        Assert.Contains(drawn, p => p.Color == Tool.xColor);
        // The plane handles are the quads, recognised by their own opacity.
        Assert.Contains(drawn, p => p.Kind == ImmediateKind.Quad && p.Color.a == Tool.planesOpacity);
        Assert.DoesNotContain(drawn, p => p.Color == Tool.selectedColor);

        var from = _rig.ScreenOf(new Vector3(0.75f, 0, 0));
        _rig.MoveTo(from);
        _rig.Press(from);
        _rig.MoveTo(from + new Vector2(10, 0));
        Assert.Contains(_rig.Drawn, p => p.Color == Tool.selectedColor);
        Assert.DoesNotContain(_rig.Drawn, p => p.Color == Tool.xColor); // the X line and arrow are the dragged ones
        _rig.Release();

        Tool.manuallyHandleGizmo = true;
        _rig.Host.Step();
        Assert.Empty(_rig.Drawn);
        // Drawing is allowed again before the targets are cleared, so the last empty result can
        // only come from the missing selection.
        Tool.manuallyHandleGizmo = false;
        Tool.ClearTargets();
        _rig.Host.Step();
        Assert.Empty(_rig.Drawn);
    }
}
