/*
 * Draws polygons with the real tool in a simulated AR room: the rig aims the camera at a floor
 * spot and adds a corner, and host steps carry the reticle's position into the open line. Each
 * further corner locks that line and starts the next, while the same corner goes into the current
 * polygon. Finishing has an order: LockPolygonUpdating closes the outline, AddMesh hands the
 * polygons over, LockCurrentLine ends the last edge, and CloseSession with ClosePolygonAddition
 * empties the tool. The measuring unit is process-wide and is put back after each test.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class PolygonToolTests : IDisposable
{
    private readonly ARSceneRig _rig = new(new ARRoom(new Vector3(6f, 2.5f, 6f)));
    private readonly MeasureUnit _unitBefore = UnitConverter.mMeasureUnit;

    /// <summary>
    /// Corners can only be added where the reticle is on a plane, so the floor is found before each
    /// test starts.
    /// </summary>
    public PolygonToolTests() => _rig.DetectFloor();

    public void Dispose()
    {
        UnitConverter.mMeasureUnit = _unitBefore;
        _rig.Dispose();
    }

    private PolygonController Tool => _rig.Tool;
    /// <summary>
    /// Lines stand in drawing order: line i starts at corner i and the last one is still open. The
    /// tool's list is emptied when the session closes, so lines needed after that must be fetched
    /// before.
    /// </summary>
    private PointLine Line(int i) => Tool.sLinesList[i].GetComponent<PointLine>();
    /// <summary>
    /// Points drawn on the floor lie 0.015 above zero, the same height the reticle reports for its
    /// hits.
    /// </summary>
    private static Vector3 At(float x, float z) => new(x, 0.015f, z);

    [Fact]
    public void The_manager_finds_the_tool_and_starts_in_centimetres()
    {
        Assert.Same(_rig.Manager, ARMeasureManager.instance);
        Assert.Same(Tool, _rig.Manager.m_measureController);
        Assert.Equal(MeasureUnit.CM, UnitConverter.mMeasureUnit);
    }

    [Fact]
    public void The_first_corner_makes_an_empty_polygon_and_a_rubber_band_that_follows_the_reticle()
    {
        _rig.Corner(0, 0);
        Assert.Equal(1, Tool.pointCount);
        ARSceneRig.Near(At(0, 0), Tool.firstPos);
        var polygon = Tool.getCurrentPointPolygon();
        Assert.Single(polygon.sPointList);
        // With one corner there may be no mesh at all yet, so a missing mesh counts as having no
        // triangles.
        Assert.Empty(polygon.GetComponent<MeshFilter>().sharedMesh?.triangles ?? Array.Empty<int>());
        var band = Line(0);
        Assert.NotNull(band.StartPointObject);
        // The open line is held by the tool and by the polygon, and both must hold the same
        // object.
        Assert.Same(Tool.sLinesList[0], Assert.Single(polygon.sPointGameobjectList));

        _rig.LookDownAt(1.2f, 0);
        _rig.Host.Step(2);
        ARSceneRig.Near(At(1.2f, 0), band.mPoints[1]);
        Assert.Equal("120.00cm", band.distanceText.text);
    }

    [Fact]
    public void A_second_corner_locks_the_band_with_its_label_midway_and_starts_the_next_band_without_a_start_marker()
    {
        _rig.Corner(0, 0);
        _rig.Corner(1, 0);
        var locked = Line(0);
        // The second corner stops the line, which fixes its end, moves its label to the middle and
        // places the end marker.
        Assert.False(locked.isMoveing);
        ARSceneRig.Near(At(1, 0), locked.EndPointObject.transform.position);
        ARSceneRig.Near(At(0.5f, 0) + new Vector3(0, 0.01f, 0), locked.cavansTextObj.position);
        Assert.Equal("100.00cm", locked.distanceText.text);

        var next = Line(1);
        Assert.Same(Tool.sLinesList[1], Tool.mCurrentLineObj);
        // The locked line's end marker already stands on this corner, so the next line starts
        // without one.
        Assert.Null(next.StartPointObject);
        ARSceneRig.Near(At(1, 0), next.mPoints[0]);
        Assert.Equal(2, Tool.getCurrentPointPolygon().sPointList.Count);
    }

    [Fact]
    public void Drawing_a_3_4_5_triangle_measures_its_edges_and_area_and_finishing_closes_it_on_the_first_corner()
    {
        // The right angle is at (1.5, -2), with sides of 3 m along x and 4 m along z. That gives
        // an area of 3 · 4 / 2 = 6 and a closing edge of 5 m.
        _rig.Corner(-1.5f, -2f);
        _rig.Corner(1.5f, -2f);
        _rig.Corner(1.5f, 2f);
        var polygon = Tool.getCurrentPointPolygon();
        _rig.Host.Step();
        Assert.Equal(3, polygon.GetComponent<MeshFilter>().sharedMesh.triangles.Length);
        Assert.Equal("6.000m²", polygon.areaText.text);

        // the reticle wanders off before the user finishes; the closing edge still shows itself
        _rig.LookDownAt(0, 1.5f);
        _rig.Host.Step(2);
        var closing = Line(2);
        // No step follows before the checks, so the call itself has to move the open end from the
        // reticle's spot to the first corner and write the line and its text again.
        Tool.LockPolygonUpdating();
        ARSceneRig.Near(At(-1.5f, -2f), closing.mPoints[1]);
        ARSceneRig.Near(At(-1.5f, -2f), closing.lineObj.GetPosition(1));
        Assert.Equal("500.00cm", closing.distanceText.text);
        // Moving the reticle once more shows that the closing edge is detached from it; otherwise
        // the text would leave 500.00cm after these steps.
        _rig.LookDownAt(-1f, 1f);
        _rig.Host.Step(2);
        Assert.Equal("500.00cm", closing.distanceText.text); // the reticle no longer feeds it
        Assert.False(_rig.Reticle.m_UpdateAnchorPointPosition);

        Tool.LockCurrentLine();
        // The closing edge runs from (1.5, 2) to (-1.5, -2), so its middle is the origin.
        ARSceneRig.Near(At(0, 0) + new Vector3(0, 0.01f, 0), closing.cavansTextObj.position);
        ARSceneRig.Near(At(-1.5f, -2f), closing.EndPointObject.transform.position);
        Assert.Equal(new[] { "300.00cm", "400.00cm" }, new[] { Line(0).distanceText.text, Line(1).distanceText.text });
    }

    [Fact]
    public void Handing_the_drawing_over_keeps_the_polygons_the_editor_got_and_leaves_only_labels_under_the_first()
    {
        foreach (var (x, z) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }) _rig.Corner(x, z);
        Tool.LockPolygonUpdating();
        // The polygons are taken before closing, because closing empties the tool's list. The
        // returned list must not be that same list, or it would be empty as well by the check
        // below.
        var handed = Tool.AddMesh();
        var polygonObject = Assert.Single(handed);
        Assert.NotNull(polygonObject.GetComponent<MeshCollider>().sharedMesh);
        // Copied for the same reason: the tool lets go of its lines when the session closes, but
        // the objects live on under the polygon.
        var lines = Tool.sLinesList.ToList();

        Tool.LockCurrentLine();
        Tool.CloseSession();
        Tool.ClosePolygonAddition();
        _rig.Host.Step();

        Assert.Same(polygonObject, Assert.Single(handed));
        Assert.Empty(Tool.sLinesList);
        Assert.Empty(Tool.sPolygonList);
        Assert.Equal(0, Tool.pointCount);
        Assert.Null(Tool.getCurrentPointPolygon());
        Assert.All(lines, l =>
        {
            // Lines become children of the polygon handed over, so they move with it. The renderer
            // and both markers are gone and only the length label is left.
            Assert.Same(polygonObject.transform, l.transform.parent);
            var line = l.GetComponent<PointLine>();
            Assert.Null(l.GetComponent<LineRenderer>());
            Assert.False(line.StartPointObject);
            Assert.False(line.EndPointObject);
            Assert.True(line.distanceText);
        });
        Assert.Equal("100.00cm", lines[3].GetComponent<PointLine>().distanceText.text); // the closing edge
        Assert.False(polygonObject.GetComponent<PointPolygon>().isUpdating);
    }

    [Fact]
    public void Closing_a_session_without_a_polygon_leaves_the_lines_where_they_are()
    {
        // The line is put into the list by hand, without a corner, so there is no polygon to take
        // it as a child.
        var line = EngineObject.Instantiate(Tool.linePerfab, new Vector3(1, 0, 1), Quaternion.identity);
        Tool.sLinesList.Add(line);
        Tool.CloseSession();
        Assert.Null(line.transform.parent);
        ARSceneRig.Near(new Vector3(1, 0, 1), line.transform.position);
    }

    [Fact]
    public void Removing_destroys_everything_drawn_and_deleting_the_last_object_does_nothing()
    {
        _rig.Corner(0, 0);
        _rig.Corner(1, 0);
        _rig.Corner(1, 1);
        // For this tool the call removes nothing: three corners leave two locked lines and one
        // open line, and all three must remain.
        _rig.Manager.deleteLastObj();
        Assert.Equal(3, Tool.sLinesList.Count);
        Assert.Equal(3, Tool.pointCount);

        // Copied before the deletion, since the tool's lists are empty afterwards and could not
        // show that the objects themselves were destroyed.
        var drawn = Tool.sLinesList.Concat(Tool.sPolygonList).ToList();
        _rig.Manager.deleteAllObjs();
        _rig.Host.Step();
        Assert.All(drawn, n => Assert.False(n));
        Assert.Empty(Tool.sLinesList);
        Assert.Empty(Tool.sPolygonList);
        Assert.Null(Tool.mCurrentLineObj);
        Assert.Equal(0, Tool.pointCount);
    }

    [Fact]
    public void With_the_unit_in_metres_lengths_show_metres_and_the_area_square_metres()
    {
        // Set after the rig is built, because the manager starts in centimetres. Only lengths
        // follow the unit; the area of 1.5 · 1 / 2 = 0.75 is in square metres either way.
        UnitConverter.mMeasureUnit = MeasureUnit.M;
        _rig.Corner(0, 0);
        _rig.Corner(1.5f, 0);
        _rig.Corner(1.5f, 1f);
        _rig.Host.Step();
        Assert.Equal("1.50m", Line(0).distanceText.text);
        Assert.Equal("0.750m²", Tool.getCurrentPointPolygon().areaText.text);
    }
}
