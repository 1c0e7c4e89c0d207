/*
 * Checks the life of an AR session: initialising, tracking, falling back when camera permission or
 * tracking is lost, and starting over after a reset. State changes are read from the static
 * ARSession.state and stateChanged, while simulated time moves the session on. Later tests use an
 * ARRig to show what the state means for planes and raycasts. Waits are built from the device's
 * own times, since scanning begins only once the session tracks.
 */
using Miravex.Platform.AR;

namespace Miravex.Platform.Tests.AR;

public class SessionTests
{
    [Fact]
    public void A_session_initialises_then_tracks_and_reports_every_change()
    {
        using var host = new HeadlessHost();
        var states = new List<ARSessionState>();
        // Subscribed before the session exists, so that its first change is recorded too.
        ARSession.stateChanged += states.Add;
        Assert.Equal(ARSessionState.None, ARSession.state);

        var session = new Node("Session").AddComponent<ARSession>();
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        host.StepSeconds(0.4f);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        // 0.6 s in total, so with the default device initialising ends between 0.4 and 0.6 s.
        host.StepSeconds(0.2f);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);

        session.enabled = false;
        // Disabling takes effect at once, without a frame, and goes back to Ready rather than
        // None.
        Assert.Equal(ARSessionState.Ready, ARSession.state);
        session.enabled = true;
        host.StepSeconds(0.6f);
        // Enabling again repeats the full initialising. Five entries in all, so frames without a
        // change report nothing.
        Assert.Equal(new[] { ARSessionState.SessionInitializing, ARSessionState.SessionTracking, ARSessionState.Ready,
            ARSessionState.SessionInitializing, ARSessionState.SessionTracking }, states);
    }

    [Theory]
    [InlineData("camera permission")]
    [InlineData("tracking")]
    public void Without_the_camera_permission_or_tracking_the_session_stays_initialising_until_it_comes_back(string taken)
    {
        using var rig = new ARRig();
        var camera = rig.Camera.GetComponent<ARCameraManager>();
        rig.StartTracking();
        void Switch(bool on)
        {
            if (taken == "tracking") rig.Device.TrackingAvailable = on;
            else rig.Device.CameraPermissionGranted = on;
        }

        Switch(false);
        rig.Host.Step();
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        // The two losses look alike in the session state; the camera manager tells them apart, as
        // only a lost permission clears its flag.
        Assert.Equal(taken == "tracking", camera.permissionGranted);
        rig.Seconds(3f);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);

        Switch(true);
        // Half the initialising time is not enough, so the 3 s spent without permission or
        // tracking did not count. With the next 0.6 the total is 1.1 and tracking is back.
        rig.Seconds(rig.Device.InitializingSeconds * 0.5f);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        rig.Seconds(rig.Device.InitializingSeconds * 0.6f);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.True(camera.permissionGranted);
    }

    [Fact]
    public void While_the_session_does_not_track_nothing_is_detected_and_planes_turn_limited()
    {
        using var rig = new ARRig();
        rig.LookDownAt(0, 0);
        rig.Device.CameraPermissionGranted = false;
        rig.Seconds(5f);
        Assert.Empty(rig.Planes.trackables);

        rig.Device.CameraPermissionGranted = true;
        // The times add up because the 5 s spent looking at the floor without permission gave no
        // scan progress.
        rig.Seconds(rig.Device.InitializingSeconds + rig.Device.PlaneScanSeconds + 0.1f);
        var plane = Assert.Single(rig.Planes.trackables);
        Assert.Equal(TrackingState.Tracking, plane.trackingState);

        rig.PlaneChanges.Clear();
        rig.Device.TrackingAvailable = false;
        rig.Seconds(1f);
        Assert.Equal(TrackingState.Limited, plane.trackingState);
        Assert.Same(plane, Assert.Single(Assert.Single(rig.PlaneChanges).updated)); // reported once
        var hits = new List<ARRaycastHit>();
        // The limited plane still exists right under the ray, but casts find nothing while the
        // session is not tracking.
        Assert.False(rig.Raycasts.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.down), hits));
    }

    [Fact]
    public void A_reset_removes_every_trackable_and_starts_tracking_over()
    {
        using var rig = new ARRig();
        rig.LookDownAt(0, 0);
        rig.StartTracking();
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.1f);
        var plane = Assert.Single(rig.Planes.trackables);

        rig.Session.Reset();
        // The state drops and the removal is reported inside Reset itself; only the plane's
        // destruction waits for the next frame.
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        Assert.Same(plane, Assert.Single(rig.Removed));
        Assert.Empty(rig.Planes.trackables);
        rig.Host.Step();
        Assert.False(plane); // destroyed at the end of the frame

        rig.Seconds(rig.Device.InitializingSeconds + rig.Device.PlaneScanSeconds + 0.1f);
        // The id can still be read from the destroyed plane. The same patch of floor comes back as
        // a new trackable, so ids kept from before a reset no longer match.
        Assert.NotEqual(plane.trackableId, Assert.Single(rig.Planes.trackables).trackableId);
    }
}
