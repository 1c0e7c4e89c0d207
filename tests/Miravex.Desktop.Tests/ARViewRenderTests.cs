/*
 * Renders AR scenes in the shared test window and judges them by sampled pixels, screen rectangles
 * and component state. The first test builds its scene through ARWindowRoom, adds what it needs to
 * the origin, starts the session last, then steps frames until tracking runs and draws a polygon
 * corner by corner. The second builds a smaller scene by hand and compares the picture before and
 * after the camera question appears. A static event, a static measure unit and the device's camera
 * permission outlive a test, so Dispose and a finally block put them back.
 */
using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Desktop.Ui;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// Membership of the collection hands the class the shared WindowFixture and keeps xUnit from
/// running it beside other tests of that collection, which would compete for the same window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ARViewRenderTests : IDisposable
{
    private static readonly Color Marked = new(0.9f, 0.1f, 0.8f);
    private readonly WindowFixture _window;
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very delegate that was added; it stays
    /// null in a test that never subscribes.
    /// </summary>
    private TransformNotificationEvent _placed;

    public ARViewRenderTests(WindowFixture window) => _window = window;

    /// <summary>
    /// xUnit calls this after each test. The event is static, so a handler left on it would go on
    /// moving content of a scene that is gone, and a changed measure unit would alter the label
    /// texts that later tests compare.
    /// </summary>
    public void Dispose()
    {
        if (_placed != null) TesorinEventHandler.OnParentGridPlacedNotify -= _placed;
        UnitConverter.mMeasureUnit = MeasureUnit.CM;
    }

    [WindowFact]
    public void The_AR_view_shows_the_room_a_drawn_polygon_with_its_labels_and_content_on_the_tracked_card()
    {
        var host = _window.Fresh();
        var room = new ARWindowRoom(host);
        var cam = room.Camera;
        var driver = room.Driver;
        var planes = room.Planes;
        var raycasts = room.Raycasts;
        var images = room.Origin.AddComponent<ARTrackedImageManager>();
        // The library has to be on the manager before StartSession. Both markers of the default
        // room are known to it, but the scan below asks only for "card", so a placement on the
        // poster would fail the position check.
        images.referenceLibrary = images.CreateRuntimeLibrary(new ReferenceImageLibrary(new[]
        {
            new ReferenceImage("poster", ARRoom.DefaultMarkers[0], 0.6f), new ReferenceImage("card", ARRoom.DefaultMarkers[1], 0.2f),
        }));
        room.StartSession();

        // the experience root goes where the scan screen finds the card
        var content = Object("Experience content", Cube(), Unlit(Marked), new Vector3(0, -5, 0), new Vector3(0.08f, 0.08f, 0.08f));
        // The content starts five units below the origin and is moved only by this handler, so
        // finding it on the card later proves that the notification was raised with the right
        // pose.
        _placed = (position, euler) => content.transform.SetPositionAndRotation(position, Quaternion.Euler(euler));
        TesorinEventHandler.OnParentGridPlacedNotify += _placed;
        var scanNode = new Node("Scan screen");
        // The node stays inactive while the component gets its image manager and marker name;
        // activating it last means its start-up code already finds both.
        scanNode.SetActive(false);
        var scan = scanNode.AddComponent<ARSurfaceScanUI>();
        scan.m_TrackedImageManager = images;
        scan.SetIsImageMarkerEnabled(true, "card", 0f, 0.04f, 0f);
        scanNode.SetActive(true);

        // the drawing kit
        var marker = MeasureTemplates.CornerMarker();
        var tool = new Node("Polygon tool").AddComponent<PolygonController>();
        tool.linePerfab = MeasureTemplates.Line(marker);
        tool.polygonPerfab = MeasureTemplates.Polygon();
        var manager = new Node("Measure manager").AddComponent<ARMeasureManager>();
        manager.mMeasureMode = MeasureMode.MeasurePolygon;
        var reticle = MeasureTemplates.Reticle();
        reticle.m_ARPlaneManager = planes;
        reticle.m_ARRaycastManager = raycasts;

        host.Step();
        var eye = new Vector3(-0.25f, 1.7f, -1.45f);
        driver.SetPose(eye, Quaternion.LookRotation(new Vector3(0.05f, 0.15f, 0.75f) - eye));
        // ARWindowRoom sets the initialising and plane-scan times to zero, so five frames are
        // enough for the session to track and the floor to be detected.
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.Contains(planes.trackables, p => p.name.Contains("Floor"));
        reticle.UpdateAnchorPointPosition = false; // the corners below stand in for the reticle

        // a clockwise square seen from above, 80 cm a side, on the floor before the table
        foreach (var corner in new[] { new Vector3(-0.75f, 0.015f, -0.2f), new Vector3(-0.75f, 0.015f, 0.6f), new Vector3(0.05f, 0.015f, 0.6f), new Vector3(0.05f, 0.015f, -0.2f) })
        {
            // The corner is passed in as the current state and gets a frame before it is added as
            // a point, so the tool sees it as a live position first. The square runs from x -0.75
            // to 0.05 and z -0.2 to 0.6, which is 0.8 each way.
            manager.updateState(corner);
            host.Step();
            manager.AddPoint(corner);
        }
        // Both locks come after the fourth corner, so later frames do not go on updating the shape
        // or a line while the picture is taken; the mesh is then rebuilt once from the final
        // points.
        tool.LockPolygonUpdating();
        tool.LockCurrentLine();
        var polygon = tool.sPolygonList[0].GetComponent<PointPolygon>();
        polygon.updateMesh();

        var img = _window.Capture("ar-view-room-polygon-marker", frames: 4);

        // 0.8 m by 0.8 m is 0.64 m², shown with three decimals. The edge lengths read in
        // centimetres because the measure unit is CM.
        Assert.Equal("0.640m²", polygon.areaText.text);
        Assert.All(tool.sLinesList, l => Assert.Equal("80.00cm", l.GetComponent<PointLine>().distanceText.text));

        // the room behind: floor boards between the polygon and the camera, the poster's frame on the wall
        var floor = At(img, cam, new Vector3(0.45f, 0f, 0.2f));
        // This point at x 0.45 lies outside the square, whose edge is at 0.05, so it shows bare
        // floor: a warm tone with red well above blue.
        Assert.True(floor.r > floor.b + 25 && floor.g > floor.b, $"floor pixel {floor}");
        // the polygon's translucent blue over the floor
        var fill = At(img, cam, new Vector3(-0.5f, 0.015f, 0.0f));
        // The point (-0.5, 0.015, 0) lies inside the square. Here blue must lead red, the reverse
        // of the bare floor, which only the fill can cause.
        Assert.True(fill.b > fill.r + 20, $"polygon pixel {fill}");
        // content stands on the tracked card
        ARPointNear(new Vector3(0.55f, 0.792f, 1.05f), content.transform.position);
        Assert.True(Near(At(img, cam, content.transform.position), Marked, 30), $"content pixel {At(img, cam, content.transform.position)}");
        // the labels' pale letters
        Assert.True(CountLabelPixels(img, cam, tool.sLinesList[0].GetComponent<PointLine>().cavansTextObj.position) > 15, "no length label letters");
        Assert.True(CountLabelPixels(img, cam, polygon.textObj.position) > 15, "no area label letters");
    }

    [WindowFact]
    public void The_camera_question_shades_the_room_under_a_panel_with_its_two_answers()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            var device = ARDevice.Of(host.Engine);
            device.Room = ARRoom.CreateDefault();
            // The permission must be open before the camera manager is added further down, since
            // that component's arrival is what brings up the question.
            device.CameraPermission = ARCameraPermission.NotDetermined;
            var camNode = new Node("AR Camera") { tag = "MainCamera" };
            var cam = camNode.AddComponent<Camera>();
            camNode.AddComponent<ARCameraBackground>();
            camNode.AddComponent<TrackedPoseDriver>();
            new Node("AR Session").AddComponent<ARSession>();
            // Taken while no camera manager exists, this picture is the unshaded reference for the
            // brightness comparison at the end.
            var unshaded = _window.Capture("ar-room-before-the-question", frames: 2);
            camNode.AddComponent<ARCameraManager>(); // the camera's first use
            var img = _window.Capture("ar-camera-permission-question", frames: 3);

            // Filtering by the root's name leaves out buttons of other canvases. The list order
            // matters: index 0 is the deny button and index 1 the allow button, and the panel is
            // found two levels above the first.
            var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.node.transform.root.name == CameraPermissionPrompt.Name).ToList();
            Assert.Equal(new[] { CameraPermissionPrompt.DenyButton, CameraPermissionPrompt.AllowButton }, buttons.Select(b => b.name));
            var panel = RectTransform.Of(buttons[0].transform.parent.parent.node).ScreenRect;
            var inside = At(img, new Vector3(panel.center.x, panel.yMax - 6, 0));
            Assert.True(Near(inside, Color.white, 8), $"panel pixel {inside}");
            var allow = RectTransform.Of(buttons[1].node).ScreenRect;
            // Sampling four pixels in from the left edge hits the button's fill rather than its
            // centred caption.
            var fill = At(img, new Vector3(allow.xMin + 4, allow.center.y, 0));
            Assert.True(fill.b > 180 && fill.r < 120, $"allow button pixel {fill}");
            Assert.True(InkPixels(img, RectTransform.Of(buttons[0].transform.parent.parent.Find("Title").node).ScreenRect, 100) > 20, "no question drawn");
            // the room shows darker around the panel
            var corner = new Vector3(6, 6, 0);
            // The corner pixel lies outside the panel and must lose over 40 percent of its
            // brightness: from a luma of 100 it has to fall below 60.
            Assert.True(Luma(At(img, corner)) < Luma(At(unshaded, corner)) * 0.6f, $"room pixel {At(img, corner)} against {At(unshaded, corner)}");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            ARDevice.Of(host.Engine).CameraPermission = ARCameraPermission.Granted; // the window's device outlives the test
        }
    }

    private static void ARPointNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 0.01f, $"expected {expected}, got {actual}");
}
