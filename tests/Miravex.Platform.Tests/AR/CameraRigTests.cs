/*
 * Checks the camera side of AR on a headless host: walking and looking with keys and mouse, the
 * room drawn behind the AR camera, and screen captures. The pose tests share Driver, whose fixed
 * frame time of 0.1 s turns step counts into exact distances and angles. Input set on the host
 * stays down until it is released, so each test presses, steps and releases before it compares the
 * pose.
 */
using Miravex.Platform.AR;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.AR;

public class CameraRigTests
{
    private static (HeadlessHost host, TrackedPoseDriver driver) Driver()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        ARDevice.Of(host.Engine).Room = new ARRoom(new Vector3(4f, 2.5f, 4f));
        var driver = new Node("AR Camera").AddComponent<TrackedPoseDriver>();
        driver.node.AddComponent<Camera>();
        // The first frame lets the driver take up its starting pose, which a test may then replace
        // with SetPose.
        host.Step();
        return (host, driver);
    }

    [Fact]
    public void The_pose_driver_starts_at_the_room_start_and_walks_along_the_heading()
    {
        var (host, driver) = Driver();
        using var _ = host;
        var room = ARDevice.Of(host.Engine).Room;
        ARRig.Near(room.StartPosition, driver.transform.position);

        driver.SetPose(new Vector3(0, 1.5f, 0), Quaternion.Euler(30f, 90f, 0f)); // tilted down, facing +x
        host.Input.SetKey(Key.W, true);
        host.Step(5);
        host.Input.SetKey(Key.W, false);
        // Five steps of 0.1 s give 0.5 s of walking. The 30 degree tilt is ignored, so height
        // stays 1.5 and the full speed goes into x.
        ARRig.Near(new Vector3(driver.walkSpeed * 0.5f, 1.5f, 0), driver.transform.position, 1e-3f); // level, not into the floor

        host.Input.SetKey(Key.A, true);
        host.Input.SetKey(Key.E, true);
        host.Step(2);
        host.Input.SetKey(Key.A, false);
        host.Input.SetKey(Key.E, false);
        // Facing +x, left is +z. Two steps move 0.2 s worth both sideways and up, each at full
        // walkSpeed, so the diagonal is not scaled down.
        ARRig.Near(new Vector3(driver.walkSpeed * 0.5f, 1.5f + driver.walkSpeed * 0.2f, driver.walkSpeed * 0.2f), driver.transform.position, 1e-3f);

        host.Input.SetKey(Key.LeftShift, true);
        host.Input.SetKey(Key.D, true);
        host.Step(100);
        Assert.Equal(driver.walkSpeed * 0.5f, driver.transform.position.x, 3); // strafing facing +x runs along z only
        // The room is 4 m deep, so the wall is at z = -2. The driver keeps 0.15 m away and ends at
        // -1.85, however long the key is held.
        Assert.Equal(-(2f - 0.15f), driver.transform.position.z, 3); // stopped short of the right-hand wall
    }

    [Fact]
    public void Arrow_keys_and_a_right_drag_turn_and_tilt_within_limits()
    {
        var (host, driver) = Driver();
        using var _ = host;
        driver.SetPose(new Vector3(0, 1.5f, 0), Quaternion.identity);
        host.Input.SetKey(Key.RightArrow, true);
        host.Step(4);
        host.Input.SetKey(Key.RightArrow, false);
        Assert.Equal(driver.turnSpeed * 0.4f, driver.transform.eulerAngles.y, 2);

        host.Input.SetMousePosition(new Vector2(100, 100));
        host.Input.SetMouseButton(1, true);
        // A frame with the button down at the first position gives the drag its starting point, so
        // only the next 50 pixels count as movement.
        host.Step();
        host.Input.SetMousePosition(new Vector2(100, 150)); // dragged up: look up
        host.Step();
        host.Input.SetMouseButton(1, false);
        host.Step();
        // Looking up is a negative x angle, and eulerAngles reports it wrapped into 0 to 360,
        // hence the subtraction from 360.
        Assert.Equal(360f - 50f * driver.mouseLookSpeed, driver.transform.eulerAngles.x, 2);

        host.Input.SetKey(Key.DownArrow, true);
        host.Step(50);
        // Five seconds of tilting down end at the limit of 85 degrees, short of straight down.
        Assert.Equal(85f, driver.transform.eulerAngles.x, 2);
    }

    [Fact]
    public void The_camera_background_draws_the_room_on_its_own_layer_behind_the_AR_camera_until_disabled()
    {
        using var host = new HeadlessHost();
        var room = ARRoom.CreateDefault();
        ARDevice.Of(host.Engine).Room = room;
        var cam = new Node("AR Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.depth = 2f;
        var background = cam.node.AddComponent<ARCameraBackground>();
        host.Step();

        // The AR camera clears depth only. Clearing colour would wipe out the room that the
        // backdrop camera has already drawn.
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.False(Layers.Contains(cam.cullingMask, ARCameraBackground.BackgroundLayer));
        var backdrop = background.backdropCamera;
        Assert.Equal(1 << ARCameraBackground.BackgroundLayer, backdrop.cullingMask);
        // One less than the AR camera's depth of 2, so the backdrop is drawn first.
        Assert.Equal(1f, backdrop.depth);
        Assert.Equal(50f, backdrop.fieldOfView);
        Assert.Same(cam.transform, backdrop.transform.parent);
        var renderers = background.scenery.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(room.Surfaces.Count + room.Images.Count, renderers.Length);
        Assert.All(renderers, r => Assert.Equal(ARCameraBackground.BackgroundLayer, r.node.layer));
        Assert.Contains(renderers, r => r.sharedMaterial.mainTexture == ARRoom.DefaultMarkers[0]);

        background.enabled = false;
        // Disabling must give the camera back its own clear flags and culling mask as well as hide
        // the scenery.
        Assert.Equal(CameraClearFlags.SolidColor, cam.clearFlags);
        Assert.True(Layers.Contains(cam.cullingMask, ARCameraBackground.BackgroundLayer));
        Assert.False(background.scenery.activeSelf);
        Assert.False(backdrop.isActiveAndEnabled);
    }

    [Fact]
    public void A_screen_capture_gets_a_copy_of_what_the_host_read_or_nothing_headless()
    {
        using var host = new HeadlessHost();
        var got = new List<Texture2D>();
        ScreenCapture.CaptureScreenshotAsTexture(got.Add);
        host.Step();
        // With nothing rendered the callback still runs, once, with null, so callers must handle a
        // null texture.
        Assert.Equal(new Texture2D[] { null }, got);

        var screen = Texture2D.Solid(Color.red, 8);
        host.Engine.Render = () => ScreenCapture.Complete(host.Engine, () => screen);
        got.Clear();
        ScreenCapture.CaptureScreenshotAsTexture(got.Add);
        ScreenCapture.CaptureScreenshotAsTexture(got.Add);
        host.Step();
        Assert.Equal(2, got.Count);
        // Two requests in one frame get separate textures with equal pixels, so a caller can
        // change its own without touching the other or the host's.
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, t => Assert.Equal(screen.GetPixels32(), t.GetPixels32()));
        Assert.NotSame(screen, got[0]);
    }
}
