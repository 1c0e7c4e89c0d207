/*
 * Takes the sample editor through a round trip between its 3D view and a simulated AR session,
 * checking the scene's state and the captured pixels at every stop. The stages depend on each
 * other: the scan must find the floor before the click can place the experience, and the pose
 * saved at the start is what the return is measured against. The tracked camera is posed by the
 * test, while the buttons and the placement go through the window's pointer input. Device timings
 * belong to the engine and not to the scene, so they are saved first and put back in the finally
 * block.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.EditorSceneWindowTests;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The editor scene in the window: its two-slide experience taken into AR with the AR button, the simulated room
/// scanned until the floor is found under the reticle, the experience placed by a click through the window, and
/// the way back to the 3D view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EditorARWindowTests
{
    private readonly WindowFixture _window;
    public EditorARWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Tells colours by the distance between channels and not by exact values, since lighting and
    /// the plane's tint shift them. Wood, below, asks in the same way for red more than 40 and
    /// green more than 10 above blue.
    /// </summary>
    private static bool Blue(Color32 c) => c.b > 150 && c.b > c.r + 60;
    private static bool Pale(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;
    private static bool Wood(Color32 c) => c.r > c.b + 40 && c.g > c.b + 10;

    /// <summary>Whether any pixel within a few pixels of the point passes the test.</summary>
    private static bool AnyAround(ImageData img, Camera cam, Vector3 world, Func<Color32, bool> test) =>
        Around(img, cam, world, 3).Any(test);

    [WindowFact]
    public void The_editor_takes_its_experience_into_AR_scans_the_floor_places_it_with_a_click_and_comes_back_to_the_3D_view()
    {
        var host = _window.Fresh();
        AppComposition.Register(host.Engine);
        var device = ARDevice.Of(host.Engine);
        // Saved before anything is changed, because the finally block writes both values back.
        var timing = (device.InitializingSeconds, device.PlaneScanSeconds);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            device.Room = ARRoom.CreateDefault();
            device.InitializingSeconds = 0.1f;
            device.PlaneScanSeconds = 0.3f; // a short scan on the window's real clock
            var editor = SampleEditor.Load(_window, out var overlay);
            var view = Platform.Rendering.Camera.main;
            var viewPose = (view.transform.position, view.transform.rotation);
            var sun = editor.ParentGrid.Find("Sun");
            var planet = editor.ParentGrid.Find("Planet");
            // The sun's place on screen before AR. It is used again at the end: if the camera and
            // the experience are both back where they were, the sun must show at this same point.
            var sunInView = view.WorldToScreenPoint(sun.position);

            // The button is named for the view in which it shows: pressing the 3D one leads into
            // AR, and m_SwitchCameraViewAR leads back.
            XInput.Click(host, RectTransform.Of(editor.m_SwitchCameraView3D.node).ScreenCenter);
            var controller = editor.m_CameraViewController;
            var ui = controller.m_EditorSceneARUI;
            _window.StepUntil(() => controller.IsARView && !overlay.activeSelf, () => "not in AR yet", 10);
            var arCamera = controller.cameraARGizmo.GetComponent<Camera>();
            var scan = ui._SessionScanEnvironmentCanvas.GetComponent<ARSurfaceScanUI>();

            // aimed at the floor before the table, the floor becomes a plane and the reticle lies on it
            var spot = new Vector3(-0.35f, 0f, 0.2f);
            // Eye height is 1.6 above the floor at y 0. Looking along spot - eye puts the chosen
            // floor point in the middle of the picture, which is where the reticle is expected.
            var eye = new Vector3(-0.2f, 1.6f, -2.3f);
            arCamera.GetComponent<TrackedPoseDriver>().SetPose(eye, Quaternion.LookRotation(spot - eye));
            var reticle = scan.referenceIdentifierGameObject.transform;
            // An active reticle is not enough; it must also lie within a centimetre of the aimed
            // point, so that a first hit on another surface does not end the wait.
            _window.StepUntil(() => reticle.node.activeSelf && (reticle.position - spot).magnitude < 0.01f,
                () => $"{ARSession.state}, {scan.m_ARPlaneManager.trackables.Count} planes, reticle at {reticle.position}", 10);
            var scanning = _window.Capture("ar-scan-reticle", frames: 4);

            // The experience stays hidden while the floor is scanned, and shows again once it is
            // placed.
            Assert.False(editor.ParentGrid.node.activeSelf);
            Assert.Contains(scan.m_ARPlaneManager.trackables, p => p.name.Contains("Floor"));
            // the reticle's pale ring, the floor boards around it under the plane's faint tint, the scan's words
            var ringPoint = reticle.position + new Vector3(0.12f, 0f, 0f);
            Assert.True(AnyAround(scanning, arCamera, ringPoint, Pale), $"no ring at {At(scanning, arCamera, ringPoint)}");
            // More than half a metre from the reticle's centre, so the pixel shows the boards and
            // not the ring.
            var floor = At(scanning, arCamera, spot + new Vector3(0.45f, 0f, -0.3f));
            Assert.True(Wood(floor), $"floor pixel {floor}");
            Assert.Equal(ARSurfaceScanUI.SurfaceDetectedText, scan._ScanInformationPanelUIToast.informationText.text);
            Assert.True(InkPixels(scanning, RectTransform.Of(scan._ScanInformationPanelUIToast.node).ScreenRect, 255) > 50);

            // The middle of the window is the point at which the camera is aimed, so the
            // experience should land on the spot chosen above.
            XInput.Click(host, new Vector2(host.Engine.App.ScreenWidth / 2f, host.Engine.App.ScreenHeight / 2f));
            _window.StepUntil(() => editor.ParentGrid.node.activeSelf, () => "the experience was not placed", 10);
            var placed = _window.Capture("ar-experience-placed", frames: 4);

            // Placing moves the parent grid itself to the floor point, and the sun and the planet
            // follow as its children.
            Assert.True((editor.ParentGrid.position - spot).magnitude < 0.01f, $"placed at {editor.ParentGrid.position}");
            Assert.True(AnyAround(placed, arCamera, sun.position, Orange), $"the sun at {At(placed, arCamera, sun.position)}");
            Assert.True(AnyAround(placed, arCamera, planet.position, Blue), $"the planet at {At(placed, arCamera, planet.position)}");
            Assert.True(ui.m_ProductMainScreenUI.activeInHierarchy);
            Assert.False(scan.referenceIdentifierGameObject.activeInHierarchy);

            XInput.Click(host, RectTransform.Of(editor.m_SwitchCameraViewAR.node).ScreenCenter);
            _window.StepUntil(() => !controller.IsARView && !overlay.activeSelf && view.node.activeInHierarchy, () => "still in AR", 10);
            var back = _window.Capture("ar-back-in-3d-view", frames: 4);

            Assert.Equal(viewPose.position, view.transform.position);
            // The grid was moved to the floor spot, so being back at zero shows that leaving AR
            // undid the placement.
            Assert.Equal(Vector3.zero, editor.ParentGrid.position);
            Assert.True(Orange(At(back, sunInView)), $"the sun at {At(back, sunInView)} in the 3D view");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            (device.InitializingSeconds, device.PlaneScanSeconds) = timing;
            // The static reference would outlive the scene and hand the old editor to the next
            // test.
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
        }
    }
}
