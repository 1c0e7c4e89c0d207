/*
 * Measures a table in a simulated AR room with the ruler, angle and height tools, then checks both
 * the label text and the drawn pixels. Open builds the room, the measuring kit and the interface
 * overlay, and waits until tracking runs and a plane is found. Each test then chooses a tool,
 * places points by tapping or aiming, reads the result from the created line or triangle, and
 * captures a picture. The measuring unit is static state shared between tests, so it is put back
 * to centimetres after each one.
 */
using Miravex.Desktop.Ui;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>The measuring tools in the default AR room: the table's front edge, its corner and its height.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeasuringRenderTests : IDisposable
{
    private const float TableTop = 0.75f + 0.015f; // the reticle's points lie 1.5 cm over what they hit
    private readonly WindowFixture _window;
    /// <summary>
    /// Set by Open and read by AssertChosenTool, so Open has to run first.
    /// </summary>
    private UIController _panel;
    private UiOverlayDrawer _ui;

    public MeasuringRenderTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // The ruler test switches the static unit to feet. Without this reset, later tests
        // expecting texts in cm would depend on the order in which they run.
        UnitConverter.mMeasureUnit = MeasureUnit.CM;
        // Still null when a test fails before Open has created the drawer.
        _ui?.Dispose();
    }

    private sealed class Room
    {
        public DesktopHost Host;
        public Camera Camera;
        public TrackedPoseDriver Driver;
        public MeasuringKit Kit;
        public AnchorPoint Reticle;

        public void Pose(Vector3 eye, Vector3 target)
        {
            // The rotation is built from the direction between the two points, so eye and target
            // must differ.
            Driver.SetPose(eye, Quaternion.LookRotation(target - eye));
            Host.Step();
            Host.Step();
        }

        /// <summary>Taps at the given points, as if the reticle stood on each in turn.</summary>
        public void Tap(params Vector3[] points)
        {
            // Holds the reticle still, so that the frames run between taps do not move it away
            // from the given points.
            Reticle.UpdateAnchorPointPosition = false;
            foreach (var p in points)
            {
                // The order copies a user's tap: the tool first learns where the reticle is, a
                // frame runs with that state, and only then is the point fixed.
                Kit.Manager.updateState(p);
                Host.Step();
                Kit.Manager.AddPoint(p);
            }
            Host.Step();
            Reticle.UpdateAnchorPointPosition = true; // back under the screen's centre, where the user aims next
        }
    }

    private Room Open()
    {
        var host = _window.Fresh();
        _window.Resize(540, 960); // a phone's screen, on which the labels read as they would in the hand
        _ui = new UiOverlayDrawer();
        host.Overlays.Add(_ui);
        var ar = new ARWindowRoom(host);
        ar.StartSession();
        var cam = ar.Camera;
        var kit = MeasuringKit.Build(cam, UIBuilder.Canvas().transform);
        var reticle = MeasureTemplates.Reticle();
        reticle.m_ARPlaneManager = ar.Planes;
        reticle.m_ARRaycastManager = ar.Raycasts;
        var room = new Room { Host = host, Camera = cam, Driver = ar.Driver, Kit = kit, Reticle = reticle };
        _panel = kit.Panel;
        host.Step();
        // Looks down over the table from the front. The extra frames give the session time to
        // start tracking and find a plane, which the assertions below require.
        room.Pose(new Vector3(0.5f, 1.95f, -1.45f), new Vector3(0.55f, 0.5f, 1.0f));
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.False(kit.Panel.tipObj.activeSelf); // a plane was found
        return room;
    }

    [WindowFact]
    public void The_ruler_measures_the_tables_front_edge()
    {
        var room = Open();
        var from = new Vector3(-0.1f, TableTop, 0.72f);
        // The ends differ only in x, so the length is 1.3 - (-0.1) = 1.4 m, or 140.00cm.
        var to = new Vector3(1.3f, TableTop, 0.72f);
        room.Tap(from, to);
        var line = room.Kit.Ruler.sLinesList[0].GetComponent<PointLine>();
        Assert.Equal("140.00cm", line.distanceText.text);

        var img = _window.Capture("table-edge", frames: 4);
        var cam = room.Camera;
        Assert.True(CountLabelPixels(img, cam, line.cavansTextObj.position) > 15, "no length label letters");
        // Looks 0.2 m to the side of the line's middle, within a small block of pixels because the
        // line is thin.
        Assert.True(Around(img, cam, (from + to) * 0.5f + new Vector3(0.2f, 0, 0), 2).Any(c => c.r > 220 && c.g > 220 && c.b > 220), "no white line");
        AssertChosenTool(img, "RulerToggle");

        room.Kit.Panel.showMoveCameraTip();
        var tipShot = _window.Capture("tip", frames: 3);
        Assert.True(InkPixels(tipShot, RectTransform.Of(room.Kit.Panel.tipObj).ScreenRect, 60) > 1000, "no tip strip");
        room.Kit.Panel.hideMoveCameraTip();

        room.Kit.Panel.showPanel();
        // Pressing the button goes through the panel's own handler, so this covers both the change
        // of unit and the marking of the chosen button.
        room.Kit.Panel.ftBtnObj.GetComponent<Button>().Press();
        Assert.Equal(MeasureUnit.FT, UnitConverter.mMeasureUnit);
        var sheet = _window.Capture("units-sheet", frames: 3);
        var ft = RectTransform.Of(room.Kit.Panel.ftBtnObj).ScreenRect;
        // Reads 4 pixels in from the left edge at half height, to get the button's fill and not
        // its letters.
        var marked = At(sheet, new Vector3(ft.xMin + 4, ft.center.y, 0));
        Assert.True(marked.b > 180 && marked.r < 90, $"ft button pixel {marked}");
        var cm = RectTransform.Of(room.Kit.Panel.cmBtnObj).ScreenRect;
        var plain = At(sheet, new Vector3(cm.xMin + 4, cm.center.y, 0));
        Assert.True(plain.b < 180, $"cm button pixel {plain}");
    }

    [WindowFact]
    public void The_angle_tool_measures_the_tables_corner()
    {
        var room = Open();
        room.Kit.Panel.angleToggle.isOn = true;
        room.Pose(new Vector3(-0.3f, 1.55f, -0.45f), new Vector3(0.35f, 0.6f, 1.1f)); // closer, at the corner
        // Turning the toggle on must already have made the angle tool the active one; otherwise
        // the taps below would go to another tool.
        Assert.Same(room.Kit.Angles, room.Kit.Manager.m_measureController);
        var vertex = new Vector3(-0.08f, TableTop, 0.72f);
        // The corner is tapped first, then one point along each edge. The arms are (0.63, 0, 0)
        // and (0, 0, 0.63), which are perpendicular and equally long, hence 90.0° and 63.00cm.
        room.Tap(vertex, new Vector3(0.55f, TableTop, 0.72f), new Vector3(-0.08f, TableTop, 1.35f));
        var triangle = room.Kit.Angles.sTriangleList[0].GetComponent<PointTriangle>();
        Assert.Equal("90.0°", triangle.textMesh.text);
        Assert.All(room.Kit.Ruler.sLinesList, l => Assert.Equal("63.00cm", l.GetComponent<PointLine>().distanceText.text));

        var img = _window.Capture("table-corner", frames: 4);
        var cam = room.Camera;
        // The point lies 0.33 m and 0.23 m from the corner along the two arms. Their sum, 0.56, is
        // below 0.63, so it is inside the triangle.
        var fill = At(img, cam, new Vector3(0.25f, TableTop, 0.95f));
        Assert.True(fill.g > fill.r + 20 && fill.g > fill.b, $"angle fill pixel {fill}");
        Assert.True(CountLabelPixels(img, cam, triangle.textMesh.transform.position) > 15, "no angle label letters");
        AssertChosenTool(img, "AngleToggle");
    }

    [WindowFact]
    public void The_height_tool_measures_the_table_from_the_floor_to_its_top()
    {
        var room = Open();
        room.Kit.Panel.heightToggle.isOn = true;
        // The base lies 1.5 cm over the floor, like the reticle's points, while the top is the
        // table's real height. The expected result is 0.75 - 0.015 = 0.735 m, and the pattern
        // below leaves the last digit open.
        var basePoint = new Vector3(0.2f, 0.015f, 0.62f);
        var top = new Vector3(basePoint.x, 0.75f, basePoint.z); // the front edge of the table top, above the base
        // Aims the screen's centre at the table's edge before the base is tapped, because the
        // second point comes from where the camera looks.
        room.Pose(new Vector3(-1.0f, 1.2f, -1.9f), top);
        room.Tap(basePoint);
        for (int i = 0; i < 3; i++) room.Host.Step();
        // The top is not handed over as a point: the panel's add action takes the height that the
        // tool worked out from the aim in the frames before.
        room.Kit.Panel.addPoint();
        var line = room.Kit.Heights.sLinesList[0].GetComponent<PointLine>();
        Assert.Matches(@"^73\.5\dcm$", line.distanceText.text);
        // Checks the position as well as the text, to within a millimetre, so a point of the right
        // height in the wrong place fails.
        Assert.True((line.mPoints[1] - top).magnitude < 0.001f, $"top {line.mPoints[1]}");

        var img = _window.Capture("table-height", frames: 4);
        var cam = room.Camera;
        Assert.True(Around(img, cam, new Vector3(basePoint.x, 0.4f, basePoint.z), 2).Any(c => c.r > 220 && c.g > 220 && c.b > 220), "no white line");
        Assert.True(CountLabelPixels(img, cam, line.distanceText.transform.position) > 15, "no height label letters");
        AssertChosenTool(img, "HeightToggle");
    }

    /// <summary>The chosen tool's segment shows the accent blue.</summary>
    private void AssertChosenTool(ImageData img, string toggle)
    {
        // Inactive toggles are searched too, and Single throws unless exactly one has the name.
        var node = _panel.GetComponentsInChildren<Toggle>(true).Single(t => t.name == toggle).node;
        var rect = RectTransform.Of(node).ScreenRect;
        // Screen y grows upwards, so yMax - 3 is just below the segment's top edge, away from the
        // text in its middle.
        var p = At(img, new Vector3(rect.center.x, rect.yMax - 3, 0));
        Assert.True(p.b > 180 && p.r < 90, $"{toggle} pixel {p}");
    }
}
