/*
 * Checks how the camera handler turns, pans, zooms and steps through preset views in answer to
 * touch and mouse input. The constructor puts the handler on the rig's camera, links it with the
 * tool, a two-point zoom line and two presets, then steps once. A test feeds input through the
 * rig, lets frames pass and compares the handler's fields and the camera's transform with
 * worked-out values. xUnit makes a new instance for each test case and disposes it afterwards, so
 * these fields start fresh.
 */
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Tweening;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

public class CameraRotationHandlerTests : IDisposable
{
    private readonly GizmoRig _rig = new(toolbar: true);
    private readonly CameraRotationHandler _orbit;
    private readonly Transform _a, _b;
    /// <summary>
    /// Length of one stepped frame in seconds. The expected turns and pans are scaled by it: 60 px
    /// in one frame gives 60 * Dt = 1 times the speed.
    /// </summary>
    private const float Dt = 1f / 60f;

    public CameraRotationHandlerTests()
    {
        _a = new Node("PointA").transform;
        // The zoom line runs along z from -2 to -12. interpolateVal is 0 at _a and 1 at _b, so
        // 0.005 stands for z = -2.05.
        _a.position = new Vector3(0, 0, -2);
        _b = new Node("PointB").transform;
        _b.position = new Vector3(0, 0, -12);
        var views = new Node("Views").AddComponent<CameraViewDataHandler>();
        // List order matters, as SwitchView walks it by index. yRot becomes the turn about the x
        // axis: 10 is later checked as Euler(10, 0, 0).
        views.cameraViews.Add(new CameraView { ViewType = Views.Front, xRot = 0, yRot = 10 });
        views.cameraViews.Add(new CameraView { ViewType = Views.Top, xRot = 0, yRot = 89 });
        _orbit = _rig.Camera.node.AddComponent<CameraRotationHandler>();
        _orbit.TransformManager = _rig.Tool;
        _orbit.cameraViewDataHandler = views;
        _orbit.PointA = _a;
        _orbit.PointB = _b;
        _orbit.rotateRatio = 10f;
        _rig.Tool.m_CameraRotationHandler = _orbit;
        // Stepped after the links are set, so the handler's first frame finds the tool, the views
        // and both points.
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private Transform Cam => _rig.Camera.transform;

    [Theory]
    [InlineData(0.125f, 0.12f, 0.3f, 0.3f, true)] // 12.5 rounds to the even 12
    [InlineData(0.375f, 0.38f, 0.3f, 0.3f, true)] // 37.5 rounds to 38
    [InlineData(0.625f, 0.63f, 0.3f, 0.3f, false)] // 62.5 rounds to 62
    [InlineData(-0.2f, 0.2f, 0.3f, -0.3f, true)] // signs do not count
    [InlineData(0.2f, 0.2f, 0.3f, 0.31f, false)]
    public void The_smoothing_stops_when_the_x_and_y_parts_agree_in_hundredths(float x1, float x2, float y1, float y2, bool arrived)
    {
        // z and w play no part
        Assert.Equal(arrived, CameraRotationHandler.HasArrived(new Quaternion(x1, y1, 0.1f, 0.9f), new Quaternion(x2, y2, 0.5f, 0.2f)));
    }

    [Fact]
    public void A_one_finger_drag_turns_the_camera_smoothly_to_the_dragged_orientation_and_then_stops()
    {
        var p = new Vector2(100, 400);
        _rig.Press(p);
        _rig.MoveTo(p + new Vector2(60, -30));
        // 60 px to the right add 1 times rotateSpeed to x. 30 px downwards add half of it to y, so
        // a downward drag counts as positive.
        Assert.Equal(60 * Dt * _orbit.rotateSpeed, _orbit.x, 3);
        Assert.Equal(30 * Dt * _orbit.rotateSpeed, _orbit.y, 3);
        Assert.True(_orbit.HasDragStarted);
        Assert.Equal(Views.None, _orbit.CurrentViews);
        _rig.Release();

        var target = _orbit.myRotation;
        var first = Quaternion.Angle(Cam.rotation, target);
        Assert.True(first > 1f, "the camera eases, it does not jump");
        Assert.True(_rig.Host.RunUntil(() => !_orbit.Rotate, 600));
        // Smoothing ends once the parts agree in hundredths, so a small rest may remain: near the
        // identity, 0.01 in one part is about 1.15 degrees.
        Assert.True(Quaternion.Angle(Cam.rotation, target) < 1.5f);
        var stopped = Cam.rotation;
        _rig.Host.Step(10);
        Assert.Equal(stopped, Cam.rotation);
    }

    [Fact]
    public void A_drag_within_the_tolerance_is_no_camera_drag()
    {
        var p = new Vector2(100, 400);
        _rig.Press(p);
        _rig.MoveTo(p + new Vector2(3, 3));
        Assert.False(_orbit.HasDragStarted);
        // This point is 6 px from the press, though the step from the last point is 4.24 px, no
        // longer than the first one. A single step's length therefore cannot decide it.
        _rig.MoveTo(p + new Vector2(6, 0));
        Assert.True(_orbit.HasDragStarted);
        _rig.Release();
    }

    [Fact]
    public void A_touch_that_starts_on_a_control_never_turns_the_camera()
    {
        var control = RectTransform.Of(_rig.Toolbar.Move.node).ScreenCenter;
        _rig.Press(control);
        // The finger ends far from the control, yet the place where the touch began decides.
        _rig.MoveTo(new Vector2(270, 600));
        _rig.MoveTo(new Vector2(370, 700));
        Assert.Equal(0f, _orbit.x);
        Assert.False(_orbit.Rotate);
        _rig.Release();
        Assert.False(_orbit.blockUI);
    }

    [Fact]
    public void Pitch_and_yaw_stay_within_their_limits_however_far_the_finger_goes()
    {
        var p = new Vector2(20, 900);
        _rig.Press(p);
        for (int i = 0; i < 20; i++) _rig.MoveTo(p += new Vector2(200, -200));
        Assert.Equal(89f, _orbit.x);
        Assert.Equal(89f, _orbit.y);
        // Twice as many moves as before, because the way back must cross the whole range from 89
        // to -89.
        for (int i = 0; i < 40; i++) _rig.MoveTo(p += new Vector2(-200, 200));
        Assert.Equal(-89f, _orbit.x);
        Assert.Equal(-89f, _orbit.y);
        _rig.Release();
    }

    private void TwoFingers(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1)
    {
        // Positions are those after the move, so a finger came from position minus delta. Calls
        // need not continue from one another.
        _rig.Host.Input.SetTouches(new[]
        {
            new Touch { fingerId = 0, position = p0, deltaPosition = d0, phase = d0 == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved },
            new Touch { fingerId = 1, position = p1, deltaPosition = d1, phase = d1 == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved },
        });
        _rig.Host.Step();
    }

    [Fact]
    public void Spreading_two_fingers_moves_the_camera_towards_point_a_and_the_pinch_never_leaves_the_line()
    {
        // The gap grows from 99 to 100 px, and that one pixel lowers interpolateVal by 0.1, from
        // 0.105 to 0.005.
        TwoFingers(new Vector2(200, 400), Vector2.zero, new Vector2(300, 400), new Vector2(1, 0)); // one finger, 1 px wider
        Assert.Equal(0.105f - 0.1f, _orbit.interpolateVal, 4);
        Assert.Equal(Vector3.Lerp(_a.position, _b.position, 0.005f), Cam.position);

        // The gap jumps from 100 to 300 px, which at 0.1 per px would go far below 0, so the value
        // is held at 0. The next call narrows it from 300 to 100 px and is held at 1.
        TwoFingers(new Vector2(100, 400), new Vector2(-100, 0), new Vector2(400, 400), new Vector2(100, 0));
        Assert.Equal(0f, _orbit.interpolateVal);
        Assert.Equal(_a.position, Cam.position);
        TwoFingers(new Vector2(200, 400), new Vector2(100, 0), new Vector2(300, 400), new Vector2(-100, 0));
        Assert.Equal(1f, _orbit.interpolateVal);
        Assert.Equal(_b.position, Cam.position);
    }

    [Fact]
    public void Two_fingers_turning_together_pan_the_camera_in_its_own_plane()
    {
        var before = Cam.position;
        // both move up by 6 px while their line turns a little: no pinch beyond 7 px
        TwoFingers(new Vector2(200, 406), new Vector2(0, 6), new Vector2(300, 410), new Vector2(0, 6.5f));
        Assert.True(_orbit.move);
        // The pan follows the first finger's 6 px, not the second's 6.5 or their mean, and runs
        // against the fingers.
        Assert.Equal(before + new Vector3(0, -6 * Dt * _orbit.MoveSpeed, 0), Cam.position);
    }

    [Fact]
    public void On_the_desktop_a_right_or_middle_drag_pans_and_the_wheel_pinches_but_not_over_a_control()
    {
        var input = _rig.Host.Input;
        var before = Cam.position;
        input.SetMousePosition(new Vector2(200, 400));
        input.SetMouseButton(1, true);
        // This frame takes in the press at the starting point, so the next one sees a drag of
        // exactly (60, -20).
        _rig.Host.Step();
        input.SetMousePosition(new Vector2(260, 380));
        _rig.Host.Step();
        input.SetMouseButton(1, false);
        _rig.Host.Step();
        Assert.Equal(before + new Vector3(-60 * Dt * _orbit.MoveSpeed, 20 * Dt * _orbit.MoveSpeed, 0), Cam.position);

        input.AddScroll(new Vector2(0, 2)); // two notches towards the scene
        _rig.Host.Step();
        Assert.Equal(0.105f - 2 * _orbit.wheelPinchValue * _orbit.TouchZoomSpeed, _orbit.interpolateVal, 4);

        var zoom = _orbit.interpolateVal;
        input.SetMousePosition(RectTransform.Of(_rig.Toolbar.Move.node).ScreenCenter);
        input.AddScroll(new Vector2(0, 3));
        // The middle button goes down over the control and is dragged off it while held, so
        // neither the wheel nor the pan may act.
        input.SetMouseButton(2, true);
        _rig.Host.Step();
        input.SetMousePosition(new Vector2(100, 600));
        _rig.Host.Step();
        input.SetMouseButton(2, false);
        _rig.Host.Step();
        Assert.Equal(zoom, _orbit.interpolateVal);
        // The earlier wheel turn put the camera back on the line, so the first pan's offset is
        // gone as well.
        Assert.Equal(Vector3.Lerp(_a.position, _b.position, zoom), Cam.position);
    }

    [Fact]
    public void The_camera_stays_still_while_the_tool_drags_or_selects_more_or_a_preset_turn_runs()
    {
        _rig.Tool.isSelectionAdding = true;
        var p = new Vector2(100, 400);
        _rig.Press(p);
        _rig.MoveTo(p + new Vector2(60, 0));
        _rig.Release();
        Assert.Equal(0f, _orbit.x);
        _rig.Tool.isSelectionAdding = false;

        _orbit.SwitchView(); // first from no preset: reset and the first preset
        // Makes sure the drag below really meets a running turn; otherwise x staying 0 would prove
        // nothing about it.
        Assert.True(Tweens.IsTweening(Cam));
        _rig.Press(p);
        _rig.MoveTo(p + new Vector2(60, 0));
        _rig.Release();
        Assert.Equal(0f, _orbit.x);
    }

    [Fact]
    public void Preset_views_are_stepped_through_in_half_a_second_each_and_wrap()
    {
        _orbit.CurrentViews = Views.None;
        _orbit.SwitchView();
        Assert.Equal(Vector3.zero, Cam.position);
        Assert.Equal(Views.Front, _orbit.CurrentViews);
        // camViewIdx holds the next entry, not the one shown. With two presets it goes to 1 after
        // Front and back to 0 after Top.
        Assert.Equal(1, _orbit.camViewIdx);
        _orbit.SwitchView(); // still turning: nothing
        Assert.Equal(1, _orbit.camViewIdx);
        // Slightly longer than the half-second turn, so it has ended and the next SwitchView is
        // accepted.
        _rig.Host.StepSeconds(0.55f);
        Assert.True(Quaternion.Euler(10, 0, 0) == Cam.rotation);

        _orbit.SwitchView();
        Assert.Equal(Views.Top, _orbit.CurrentViews);
        Assert.Equal(0, _orbit.camViewIdx);
        _rig.Host.StepSeconds(0.55f);
        Assert.True(Quaternion.Euler(89, 0, 0) == Cam.rotation);

        // No frame is stepped after this call, so the reset must take effect at once, without a
        // turn.
        _orbit.ResetAll();
        Assert.True(Quaternion.identity == Cam.rotation);
        Assert.Equal(60f, _rig.Camera.fieldOfView);
    }
}
