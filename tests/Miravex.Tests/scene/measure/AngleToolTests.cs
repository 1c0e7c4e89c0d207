/*
 * Tests the angle tool by tapping points on the floor, with the scene, taps and ruler supplied by
 * the base class. The first tap sets the vertex, the second ends the first leg and starts the
 * second, and the third closes the corner and resets the point count. The triangle holds the three
 * points and shows the angle, while the ruler keeps each leg as a line of its own. Deleting an
 * angle therefore has to clean up both lists.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class AngleToolTests : MeasuringSceneTest
{
    public AngleToolTests()
    {
        Manager.mMeasureMode = MeasureMode.MeasureAngle;
        Manager.m_measureController = _rig.Kit.Angles;
    }

    private TrianglesController Angles => _rig.Kit.Angles;
    private PointTriangle Triangle(int i) => Angles.sTriangleList[i].GetComponent<PointTriangle>();

    /// <summary>
    /// The two points are the leg ends as seen from a vertex at (0, 0): (0.5, 0) and (-1, 1) give
    /// 135 degrees, whatever the leg lengths. A leg without length has no direction and must show
    /// 0.0, not NaN.
    /// </summary>
    [Theory]
    [InlineData("right angle", 1f, 0f, 0f, 1f, "90.0°")]
    [InlineData("45 degrees", 1f, 0f, 1f, 1f, "45.0°")]
    [InlineData("obtuse", 0.5f, 0f, -1f, 1f, "135.0°")]
    [InlineData("straight", 1.2f, 0f, -0.7f, 0f, "180.0°")]
    [InlineData("legs on each other", 1f, 1f, 0.5f, 0.5f, "0.0°")]
    [InlineData("second leg without length", 1f, 0f, 0f, 0f, "0.0°")]
    public void Three_taps_measure_the_corner_at_the_first(string corner, float ax, float az, float bx, float bz, string text)
    {
        Tap(0, 0);
        Tap(ax, az);
        Tap(bx, bz);

        var triangle = Triangle(0);
        Assert.True(text == triangle.textMesh.text, $"{corner}: {triangle.textMesh.text}");
        // The third tap finishes the corner: it stops following the reticle, and the count of 0
        // makes the next tap a new vertex.
        Assert.False(triangle.isMoveing);
        Assert.Null(Angles.mCurrentLineObj);
        Assert.Equal(0, Angles.pointCount);
        Assert.True(triangle.textObj.node.activeSelf);
        ARSceneRig.Near(Floor(0, 0), triangle.textObj.position);
        var mesh = triangle.GetComponent<MeshFilter>().sharedMesh;
        var v = mesh.vertices;
        Assert.Equal(3, v.Length);
        ARSceneRig.Near(Floor(0, 0), v[0]);
        ARSceneRig.Near(Floor(ax, az), v[1]);
        ARSceneRig.Near(Floor(bx, bz), v[2]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);

        // the ruler drew both legs from the vertex
        Assert.Equal(2, Ruler.sLinesList.Count);
        ARSceneRig.Near(Floor(0, 0), RulerLine(0).mPoints[0]);
        ARSceneRig.Near(Floor(ax, az), RulerLine(0).mPoints[1]);
        ARSceneRig.Near(Floor(0, 0), RulerLine(1).mPoints[0]);
        ARSceneRig.Near(Floor(bx, bz), RulerLine(1).mPoints[1]);
        Assert.All(Ruler.sLinesList, l => Assert.False(l.GetComponent<PointLine>().isMoveing));
    }

    [Fact]
    public void The_angle_follows_the_reticle_while_the_second_leg_is_drawn_and_never_reaches_for_the_origin()
    {
        Tap(1f, 1f);
        Assert.False(Triangle(0).textObj.node.activeSelf);
        Aim(2f, 1f);
        _rig.Reticle.AddPoint();
        // before the reticle feeds them, the second leg has no length and the corner is closed
        Assert.Equal("0.00cm", RulerLine(1).distanceText.text);
        // The open third point starts at the end of the first leg, which gives 0 degrees. Were it
        // left at the origin, the legs (1, 0) and (-1, -1) from the vertex (1, 1) would show 135
        // degrees.
        ARSceneRig.Near(Floor(2f, 1f), Triangle(0).mPoints[2]);
        _rig.Host.Step();
        Assert.Equal("0.0°", Triangle(0).textMesh.text);

        Aim(1f, 2f);
        _rig.Host.Step();
        Assert.Equal("90.0°", Triangle(0).textMesh.text);
        Assert.Equal("100.00cm", RulerLine(1).distanceText.text);
        Aim(0f, 2f);
        _rig.Host.Step();
        Assert.Equal("135.0°", Triangle(0).textMesh.text);
        Assert.Contains("Add point in Triangle is " + Floor(1f, 1f), _rig.Logs);
    }

    [Fact]
    public void Heights_of_the_points_do_not_change_the_angle_and_a_vertical_leg_has_none()
    {
        // The angle is measured on the floor plane. Without their heights the legs are (1, 0) and
        // (0, 2), exactly 90 degrees, while in space they would enclose about 96.8. A vertical leg
        // shrinks to no length and shows 0.0.
        var triangle = EngineObject.Instantiate(MeasureTemplates.Triangle()).GetComponent<PointTriangle>();
        triangle.setPoint(0, new Vector3(0, 0, 0));
        triangle.setPoint(1, new Vector3(1, 0.75f, 0));
        triangle.setPoint(2, new Vector3(0, -0.4f, 2));
        triangle.StartMove();
        _rig.Host.Step();
        Assert.Equal("90.0°", triangle.textMesh.text);
        Assert.Equal(90f, triangle.Angle, 3);

        triangle.setPoint(2, new Vector3(0, 1.5f, 0));
        _rig.Host.Step();
        Assert.Equal("0.0°", triangle.textMesh.text);
    }

    /// <summary>
    /// Taps 1 to 3 belong to the first corner and 4 to 6 to the second. From the fourth tap on, the
    /// first corner and its two legs must survive, whether the second is open or finished.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    public void Deleting_the_last_angle_takes_its_triangle_and_every_leg_it_has(int taps, int linesLeft)
    {
        var corners = new[] { (0f, 0f), (1f, 0f), (0f, 1f), (-1f, -1f), (-1f, 0f), (0f, -1f) };
        foreach (var (x, z) in corners.Take(taps)) Tap(x, z);
        // ToList takes a copy before the deletion; a lazy query would read the changed list and
        // compare it with itself.
        var kept = Ruler.sLinesList.Take(linesLeft).ToList();

        Manager.deleteLastObj();
        _rig.Host.Step();
        Assert.Equal(taps > 3 ? 1 : 0, Angles.sTriangleList.Count);
        Assert.Equal(kept, Ruler.sLinesList);
        Assert.Null(Angles.mCurrentLineObj);
        Assert.Equal(0, Angles.pointCount);
        Assert.Equal(0, Ruler.pointCount);

        Tap(1f, 1f); // a new vertex
        Assert.Equal(1, Angles.pointCount);
        ARSceneRig.Near(Floor(1f, 1f), Angles.orginVec);
    }

    [Fact]
    public void Removing_clears_every_triangle_and_leg()
    {
        // Five taps leave one finished corner and one whose second leg is still open, so both
        // kinds are removed. The nodes are copied first because the lists are emptied, and a
        // destroyed node converts to false.
        foreach (var (x, z) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (-1f, -1f), (-1f, 0f) }) Tap(x, z);
        var drawn = Angles.sTriangleList.Concat(Ruler.sLinesList).ToList();
        Manager.deleteAllObjs();
        _rig.Host.Step();
        Assert.All(drawn, n => Assert.False(n));
        Assert.Empty(Angles.sTriangleList);
        Assert.Empty(Ruler.sLinesList);
        Assert.Equal(0, Angles.pointCount);
        Assert.Equal(0, Ruler.pointCount);
    }

    [Fact]
    public void Without_a_ruler_the_angle_tool_logs_it_and_still_fills_its_corner()
    {
        using var rig = new ARSceneRig(withKit: false);
        // The instance is static, so a ruler from the base class's rig could still be found if it
        // were not cleared before the tool starts.
        LinesController.instance = null;
        var tool = new Node("Angle tool").AddComponent<TrianglesController>();
        tool.trianglePerfab = MeasureTemplates.Triangle();
        rig.Host.Step();
        Assert.Contains("Please check if the LinesController exsit in project ! ", rig.Logs);
        foreach (var p in new[] { Floor(0, 0), Floor(0, 1), Floor(1, 0) }) tool.AddPoint(p);
        Assert.Equal("90.0°", tool.sTriangleList[0].GetComponent<PointTriangle>().textMesh.text);
    }
}
