/*
 * Checks when the user is asked for camera access and what follows from the answer. Unasked builds
 * a screen, an AR session and an inactive camera node, so nothing requests the camera until a test
 * activates that node. Asking then reports whether the question is on screen, and clicks on its
 * buttons write the answer to the device, which the camera manager and the session state reflect.
 * Steps matter, because the question appears and disappears as frames run.
 */
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.AR;

public class CameraPermissionTests
{
    private const string Prompt = CameraPermissionPrompt.Name;
    private const string Buttons = Prompt + "/Panel/Buttons/";

    /// <summary>A screen with an AR session on a device that has not asked for the camera yet.</summary>
    private static (UiHarness ui, ARDevice device, ARCameraManager camera) Unasked()
    {
        var ui = new UiHarness();
        var device = ARDevice.Of(ui.Host.Engine);
        device.Room = new ARRoom(new Vector3(4f, 2.5f, 4f));
        device.CameraPermission = ARCameraPermission.NotDetermined;
        new Node("AR Session").AddComponent<ARSession>();
        var cam = new Node("AR Camera");
        cam.AddComponent<Camera>();
        // Deactivated before the manager is added, so adding it does not count as using the
        // camera.
        cam.SetActive(false);
        var manager = cam.AddComponent<ARCameraManager>();
        return (ui, device, manager);
    }

    /// <summary>
    /// Inactive canvases are searched too, so the harness's Shows decides visibility, not the mere
    /// existence of the canvas.
    /// </summary>
    private static bool Asking(UiHarness ui) =>
        EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Any(c => c.name == Prompt && ui.Shows(c.node));

    [Theory]
    [InlineData(CameraPermissionPrompt.AllowButton, ARCameraPermission.Granted)]
    [InlineData(CameraPermissionPrompt.DenyButton, ARCameraPermission.Denied)]
    public void The_user_is_asked_when_the_camera_is_first_used_and_the_answer_holds(string button, ARCameraPermission answer)
    {
        var (ui, device, camera) = Unasked();
        using var _ = ui;
        ui.Step(3);
        Assert.False(Asking(ui)); // nothing uses the camera yet
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);

        camera.node.SetActive(true);
        ui.Step();
        Assert.True(Asking(ui));
        Assert.False(camera.permissionGranted);
        ui.StepSeconds(2f);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state); // no camera image while asking

        ui.Click(Buttons + button);
        Assert.Equal(answer, device.CameraPermission);
        Assert.Equal(answer == ARCameraPermission.Granted, camera.permissionGranted);
        ui.Step();
        Assert.False(Asking(ui));
        // Initialising only gets going once the camera is granted, so the full time is waited from
        // here with 0.1 s to spare. After a denial the same wait must change nothing.
        ui.StepSeconds(device.InitializingSeconds + 0.1f);
        Assert.Equal(answer == ARCameraPermission.Granted ? ARSessionState.SessionTracking : ARSessionState.SessionInitializing, ARSession.state);

        // not asked again when the camera is used again
        camera.enabled = false;
        ui.Step();
        camera.enabled = true;
        ui.Step(2);
        Assert.False(Asking(ui));
        Assert.Equal(answer, device.CameraPermission);
    }

    [Fact]
    public void The_question_covers_the_screen_and_comes_back_if_it_was_taken_away_unanswered()
    {
        var (ui, device, camera) = Unasked();
        using var _ = ui;
        var behind = UIBuilder.Button(ui.Root, "Behind", Theme.Plain, "Behind");
        camera.node.SetActive(true);
        ui.Step();
        // The click on the button behind has to fail, which proves that the question blocks input
        // to the whole screen.
        Assert.Contains("covered", Assert.Throws<UiHarnessException>(() => ui.Click(behind)).Message);

        EngineObject.Destroy(ui.Find(Prompt)); // as a scene load would
        // Destruction completes at the end of a frame, so a second frame is allowed for the new
        // question to appear.
        ui.Step(2);
        Assert.True(Asking(ui));
        Assert.Equal(ARCameraPermission.NotDetermined, device.CameraPermission);
        ui.Click(Buttons + CameraPermissionPrompt.AllowButton);
        Assert.True(camera.permissionGranted);
    }

    [Fact]
    public void A_device_that_knows_the_answer_never_asks()
    {
        var (ui, device, camera) = Unasked();
        using var _ = ui;
        // Setting the yes/no property to false also settles the permission as Denied, so it is no
        // longer NotDetermined and there is nothing to ask.
        device.CameraPermissionGranted = false;
        camera.node.SetActive(true);
        ui.Step(3);
        Assert.False(Asking(ui));
        Assert.Equal(ARCameraPermission.Denied, device.CameraPermission);
    }
}
