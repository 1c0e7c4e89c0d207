/*
 * Drives the editor's 3D view with simulated mouse input and checks what it does to the camera and
 * the selected objects. Each test gets its own EditorRig holding a sample experience, and Dispose
 * tears it down. Input goes through MoveTo, which places the pointer and steps the host once, and
 * Drag, which builds a whole press, move and release from it. The tests then compare the camera
 * pose, the selection and the undo history with values taken before the gesture. Centre, InView
 * and ObjectsInView turn the slide's content into view coordinates for the checks on framing.
 */
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// The mouse in the editor's 3D view as the desktop feeds it (the left button also as the first finger): a left
/// drag on a handle moves the selection as one undo step, a left drag elsewhere turns the view, a right or
/// middle drag pans it and the wheel zooms.
/// </summary>
public class EditorViewControlsTests : IDisposable
{
    private readonly EditorRig _rig = new(sample: true);
    private Transform Cam => _rig.View.transform;
    /// <summary>
    /// The last position given to MoveTo, so that Drag can lift the finger where the pointer
    /// stopped.
    /// </summary>
    private Vector2 _pointer;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Moves mouse and first finger together: the finger counts as down just while the left button
    /// is held, so a move with no button or with another one reports no touch. The single step lets
    /// the editor see each position in a frame of its own.
    /// </summary>
    private void MoveTo(Vector2 p)
    {
        _pointer = p;
        _rig.Host.Input.SetMousePosition(p);
        _rig.Host.Input.SetMouseTouch(_rig.Host.Input.GetMouseButton(0), p);
        _rig.Host.Step();
    }

    /// <summary>
    /// The pointer reaches the start before the button goes down, so the press lands on what lies
    /// there and the approach is no part of the drag. The loop runs from 1 to steps and so ends
    /// exactly on the target: 60 pixels in 6 steps are 10 pixels a frame. The left button is
    /// mirrored as a touch on press and release; the others are not.
    /// </summary>
    private void Drag(int button, Vector2 from, Vector2 to, int steps = 6)
    {
        MoveTo(from);
        _rig.Host.Input.SetMouseButton(button, true);
        if (button == 0) _rig.Host.Input.SetMouseTouch(true, from);
        _rig.Host.Step();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        _rig.Host.Input.SetMouseButton(button, false);
        if (button == 0) _rig.Host.Input.SetMouseTouch(false, _pointer);
        _rig.Host.Step();
        _rig.Host.StepSeconds(1f); // the turn settles
    }

    /// <summary>A point of the view with nothing under it, left of the tools and above the selection bar.</summary>
    private static readonly Vector2 Empty = new(120, 700);

    [Fact]
    public void A_left_drag_on_the_move_handle_moves_the_selection_as_one_step_and_leaves_the_view()
    {
        var sun = _rig.Sample("Sun");
        _rig.Editor.SetSelectedObj(sun.transform);
        _rig.Host.Step();
        var tool = _rig.Editor.transformGizmo;
        // Seven tenths of the way along the x handle, a point on the line itself and clear of both
        // its ends. It is projected to the screen, because the drag works in pixels.
        var onLine = tool.handleLines.x[0] + (tool.handleLines.x[1] - tool.handleLines.x[0]) * 0.7f;
        var grab = (Vector2)_rig.View.WorldToScreenPoint(onLine);
        var (start, turn) = (sun.transform.position, Cam.rotation);

        Drag(0, grab, grab + new Vector2(60, 0));
        Assert.True(sun.transform.position.x > start.x + 0.05f, $"moved from {start} to {sun.transform.position}");
        // Only x may change: a drag along the x handle that also shifted y would have moved the
        // object freely instead of along its axis.
        Assert.Equal(start.y, sun.transform.position.y, 4);
        Assert.Equal(turn, Cam.rotation);
        // Peek looks at the newest undo entry without taking it, so the Undo below still finds it.
        Assert.Equal(UndoableActionType.Pos, _rig.History.availableUndos.Peek().Type);
        Assert.Equal(new[] { "Sun" }, _rig.Editor.m_SelectedObject.Select(o => o.mObjectName));

        _rig.Editor.Undo();
        Assert.Equal(start, sun.transform.position);
    }

    [Fact]
    public void Ctrl_Z_after_a_handle_drag_leaves_no_selection_button_behind()
    {
        var sun = _rig.Sample("Sun");
        _rig.Editor.SetSelectedObj(sun.transform);
        _rig.Host.Step();
        var tool = _rig.Editor.transformGizmo;
        var grab = (Vector2)_rig.View.WorldToScreenPoint(tool.handleLines.x[0] + (tool.handleLines.x[1] - tool.handleLines.x[0]) * 0.7f);
        Drag(0, grab, grab + new Vector2(60, 0));
        // Proves the buttons were on after the drag; without it the checks after Ctrl+Z would also
        // pass if they had never been enabled.
        Assert.True(_rig.Editor.m_Delete.interactable && _rig.Editor.m_Duplicate.interactable);

        _rig.Host.PressKey(Key.Z, ctrl: true);
        Assert.Empty(tool.TargetRoots);
        Assert.Empty(_rig.Editor.m_SelectedObject);
        Assert.False(_rig.Editor.m_Delete.interactable, "delete");
        Assert.False(_rig.Editor.m_Duplicate.interactable, "copy");
        Assert.False(_rig.Editor.m_ObjectProperties.node.activeSelf, "info");

        _rig.Host.PressKey(Key.Delete); // nothing selected: nothing goes
        Assert.True(sun.node.activeSelf);
    }

    /// <summary>
    /// Read anew on each use, since it depends on the slide's present content. Value throws when
    /// the slide has no centre to give, so these tests need a slide with content.
    /// </summary>
    private Vector3 Centre => EditorViewControls.SlideContentCentre(_rig.Editor).Value;

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the view. The test on z comes with them because
    /// a point behind the camera can also project into that range.
    /// </summary>
    private bool InView(Vector3 point)
    {
        var v = _rig.View.WorldToViewportPoint(point);
        return v.z > 0 && v.x is > 0f and < 1f && v.y is > 0f and < 1f;
    }

    /// <summary>How many shown objects of the slide have their middle inside the view.</summary>
    private int ObjectsInView() => _rig.Editor.CurrentWorkSpace.Objects.Where(o => o.activeInHierarchy)
        .Count(o => InView(o.GetComponentInChildren<Miravex.Platform.Rendering.Renderer>().bounds.center));

    private bool AllInView() => ObjectsInView() == _rig.Editor.CurrentWorkSpace.Objects.Count(o => o.activeInHierarchy);

    [Fact]
    public void A_left_drag_elsewhere_turns_the_view_about_the_slides_content_and_its_lift_is_no_tap()
    {
        _rig.Editor.SetSelectedObj(_rig.Sample("Sun").transform);
        var centre = Centre;
        var (turn, away, onScreen) = (Cam.rotation, Vector3.Distance(Cam.position, centre), (Vector2)_rig.View.WorldToScreenPoint(centre));
        Drag(0, Empty, Empty + new Vector2(80, 0));
        Assert.NotEqual(turn, Cam.rotation);
        // An orbit keeps the radius, compared here to three decimals; a turn on the spot would
        // keep it too, which is why the next check also holds the centre to within 2 pixels of its
        // place on screen.
        Assert.Equal(away, Vector3.Distance(Cam.position, centre), 3); // round the content, at the same distance
        Assert.True(Vector2.Distance(onScreen, _rig.View.WorldToScreenPoint(centre)) < 2f, "the content keeps its place in the view");
        Assert.Single(_rig.Editor.m_SelectedObject); // the lift over empty space did not clear it
    }

    [Fact]
    public void A_long_drag_and_a_wheel_notch_keep_the_slide_in_view_and_the_view_button_brings_the_front_view_back()
    {
        Assert.True(AllInView());
        // The starting pose, taken before any input, is what the view button's result is measured
        // against at the end.
        var (home, homeTurn) = (Cam.position, Cam.rotation);
        Drag(0, Empty, Empty + new Vector2(100, 0));
        Drag(0, Empty, Empty + new Vector2(0, -100));
        MoveTo(Empty);
        _rig.Host.Input.AddScroll(new Vector2(0, 1));
        _rig.Host.Step();
        // the content's middle stays where it was in the view, and the slide with it
        Assert.True(InView(Centre), "the slide left the view");
        Assert.True(ObjectsInView() >= 2, $"{ObjectsInView()} objects in view");
        for (int i = 0; i < 40; i++)
        {
            _rig.Host.Input.AddScroll(new Vector2(0, 1)); // however far in, never past the content
            _rig.Host.Step();
        }
        // The dot product is the content's distance in front of the camera along its line of
        // sight. It would turn negative once the camera had passed the content, so more than 0.2
        // after 40 more notches shows that zooming in stops short of it.
        Assert.True(Vector3.Dot(Centre - Cam.position, Cam.forward) > 0.2f);

        _rig.Ui.Click("m_CameraViewButton");
        _rig.Host.StepSeconds(0.6f);
        Assert.True(AllInView());
        // The limits are loose on purpose: the button has to bring back a front view that shows
        // all objects, not the exact starting pose.
        Assert.True(Vector3.Distance(home, Cam.position) < 0.6f, $"front view at {Cam.position}, home {home}");
        Assert.True(Quaternion.Angle(homeTurn, Cam.rotation) < 12f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_right_or_middle_drag_pans_the_view(int button)
    {
        var (turn, at) = (Cam.rotation, Cam.position);
        Drag(button, Empty, Empty + new Vector2(60, 40));
        Assert.NotEqual(at, Cam.position);
        Assert.Equal(turn, Cam.rotation);
    }

    [Fact]
    public void The_wheel_moves_the_view_closer_along_its_line_of_sight_and_back()
    {
        var at = Cam.position;
        MoveTo(Empty);
        _rig.Host.Input.AddScroll(new Vector2(0, 1));
        _rig.Host.Step();
        var closer = Cam.position;
        Assert.True(Vector3.Dot(closer - at, Cam.forward) > 0.1f, $"from {at} to {closer}");
        // The cross product of two parallel vectors is zero, so a tiny magnitude means that the
        // camera had no sideways movement.
        Assert.True(Vector3.Cross(closer - at, Cam.forward).magnitude < 1e-3f, "along the line of sight");
        _rig.Host.Input.AddScroll(new Vector2(0, -1));
        _rig.Host.Step();
        Assert.True((Cam.position - at).magnitude < 1e-3f);
    }
}
