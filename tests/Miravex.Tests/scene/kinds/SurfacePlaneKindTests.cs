/*
 * Tests planes made of measured polygons, both rebuilt from stored corners and drawn point by
 * point. A stored plane holds its corners in an asset record; the polygon object is built from
 * them on an explicit call, on taking part records, or when the plane is first shown, and it must
 * be built only once. The plane moves to its first corner, so the tests turn mesh vertices back
 * into world positions before comparing them. Drawn polygons go the other way: the first one added
 * supplies the corners to be stored. Selecting the plane shows the area labels and deselecting
 * hides them.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class SurfacePlaneKindTests : ObjectTestBase
{
    /// <summary>
    /// The first corner lies away from the world origin and the three sides differ in length (2,
    /// about 3.6 and 3), so a missed shift or a mixed-up edge shows in the numbers.
    /// </summary>
    private static readonly Vector3[] Triangle = { new(1, 0, 1), new(3, 0, 1), new(1, 0, 4) };

    /// <summary>A plane made from a stored record, as the data interface makes one: the template, the asset record, its object component.</summary>
    private static AllObjectData StoredPlane(params Vector3[] corners)
    {
        var n = EngineObject.Instantiate(ExperienceObjectTemplates.SurfacePlane());
        var kind = n.GetComponent<CrossApplicationExperienceEntitySurfacePlane>();
        kind.mExpSurfacePlanePolygonAssetData = new ExpObjectAssetData
        {
            ExpAssetId = "plane",
            ExpObjectPolygonVertices = corners.Select(c => new VectorParamDefinition(c)).ToList(),
        };
        var data = n.AddComponent<AllObjectData>();
        data.mObjectId = "plane-object";
        data.mObjectDataType = "SurfacePlane";
        data.ExpSurfacePlanePolygonComponent = kind;
        return data;
    }

    /// <summary>
    /// Mesh vertices are relative to the polygon's object, which sits on the first corner, so they
    /// must pass through its transform before they can be compared with the stored corners.
    /// </summary>
    private static Vector3[] WorldVertices(Node polygon)
    {
        var mesh = polygon.GetComponent<MeshFilter>().sharedMesh;
        return mesh.vertices.Select(v => polygon.transform.TransformPoint(v)).ToArray();
    }

    [Fact]
    public void A_stored_plane_is_rebuilt_on_its_first_corner_with_one_closing_edge_per_corner()
    {
        var plane = StoredPlane(Triangle);
        var kind = plane.ExpSurfacePlanePolygonComponent;

        // The plane moves to the first corner and its polygon goes under it at the same world
        // position, so the plane's own transform becomes the handle for the whole shape.
        kind.InitSurfacePlanePolygon();
        Host.Step(1); // the edges' line renderers go at the end of the frame

        Near(Triangle[0], plane.transform.position);
        var polygonObject = Assert.Single(kind.SurfacePolygonPointPolygonObjectList);
        Assert.Same(plane.transform, polygonObject.transform.parent);
        Near(Triangle[0], polygonObject.transform.position);
        var polygon = Assert.Single(kind.m_SurfacePolygonPointPolygonList);
        Assert.Same(polygonObject.GetComponent<PointPolygon>(), polygon);
        Assert.False(polygon.isUpdating);

        // the mesh was moved under its object, doubled and given UVs: it still covers the corners in the world
        var world = WorldVertices(polygonObject);
        // Three corners doubled make six vertices, where vertex i + 3 repeats vertex i. The UV
        // count has to match the vertex count.
        Assert.Equal(6, world.Length);
        for (int i = 0; i < 3; i++) { Near(Triangle[i], world[i]); Near(Triangle[i], world[i + 3]); }
        Assert.Equal(6, polygonObject.GetComponent<MeshFilter>().sharedMesh.uv.Length);
        // The label floats 0.01 above the mean of the corners: (5/3, 0, 2) becomes (5/3, 0.01, 2).
        Near((Triangle[0] + Triangle[1] + Triangle[2]) / 3f + 0.01f * Vector3.up, polygon.AreaTextPosition);

        var edges = polygon.sPointGameobjectList;
        Assert.Equal(3, edges.Count);
        var lines = edges.Select(e => e.GetComponent<PointLine>()).ToList();
        // The third edge runs from the last corner back to the first and closes the outline, which
        // is why three corners give three edges and not two.
        Near(Triangle[2], lines[2].mPoints[0]);
        Near(Triangle[0], lines[2].mPoints[1]);
        Assert.All(edges, e => Assert.Same(polygonObject.transform, e.transform.parent));
        Assert.All(lines, l => Assert.Null(l.lineObj));
        Assert.All(edges, e => Assert.Null(e.GetComponent<LineRenderer>()));
        // The first edge goes from (1, 0, 1) to (3, 0, 1), so its length is 2 units before
        // conversion to the display unit.
        Near(UnitConverter.convertToTargetUnit(2f), lines[0].Length, 1e-3f); // the length label stays
    }

    [Fact]
    public void A_stored_plane_gets_its_polygon_once_when_first_shown_and_its_parts_when_it_takes_its_part_records()
    {
        var plane = StoredPlane(Triangle);
        var kind = plane.ExpSurfacePlanePolygonComponent;
        plane.node.SetActive(false);
        // Making the plane and hiding it must not have built the polygon yet, or the next step
        // would prove nothing.
        Assert.Null(kind.SurfacePolygonPointPolygonObjectList);

        // The part records need a polygon object to attach to, so taking them builds it even
        // though the plane is hidden. The record's id, name and type then land on that object.
        plane.SetObjectPartDetails(new List<ExpObject> { new() { ExpObjectId = "MeasurePolygon", ExpObjectName = "floor", ExpObjectType = "SurfacePlane" } }, DataInterface);

        var polygonObject = Assert.Single(kind.SurfacePolygonPointPolygonObjectList);
        var part = Assert.Single(plane.EditableObjects);
        Assert.Same(polygonObject, part.node);
        Assert.Equal(("MeasurePolygon", "floor", "SurfacePlane"), (part.mObjectId, part.mObjectName, part.mObjectDataType));
        // the area label's letters are the label's, not parts of the plane
        Assert.Single(plane.node.GetComponentsInChildren<AllObjectData>(true), p => !ReferenceEquals(p, plane));

        // The polygon already exists, so showing the plane, and showing it again, must not add a
        // second. The search below includes inactive children, so a hidden duplicate would be
        // found too.
        plane.node.SetActive(true);
        plane.node.SetActive(false);
        plane.node.SetActive(true);
        Assert.Single(kind.SurfacePolygonPointPolygonObjectList);
        Assert.Single(plane.node.GetComponentsInChildren<PointPolygon>(true));

        // a stored plane without part records gets its polygon when a slide first shows it
        var bare = StoredPlane(Triangle);
        bare.node.SetActive(false);
        Assert.Null(bare.ExpSurfacePlanePolygonComponent.SurfacePolygonPointPolygonObjectList);
        bare.node.SetActive(true);
        Assert.Single(bare.ExpSurfacePlanePolygonComponent.SurfacePolygonPointPolygonObjectList);
    }

    [Fact]
    public void The_stored_corners_stay_those_of_the_first_drawn_polygon_and_labels_follow_selection()
    {
        // Starts without corners, so whatever is stored later must come from the polygons drawn
        // below.
        var plane = StoredPlane();
        var kind = plane.ExpSurfacePlanePolygonComponent;
        // Builds a polygon by adding its points one at a time, as drawing does, rather than from
        // an asset record.
        Node Drawn(params Vector3[] corners)
        {
            var n = EngineObject.Instantiate(MeasureTemplates.Polygon());
            foreach (var c in corners) n.GetComponent<PointPolygon>().addPoint(c, true);
            return n;
        }

        kind.AddSurfacePolygonPointPolygonObjectToList(Drawn(Triangle));
        // The second polygon has four other corners, so overwriting or appending to the stored
        // ones would change both their number and their values.
        kind.AddSurfacePolygonPointPolygonObjectToList(Drawn(new Vector3(9, 0, 9), new Vector3(8, 0, 9), new Vector3(9, 0, 8), new Vector3(7, 0, 7)));

        Assert.Equal(2, kind.m_SurfacePolygonPointPolygonList.Count);
        var stored = kind.mExpSurfacePlanePolygonAssetData.ExpObjectPolygonVertices.Select(v => v.ToVectorData()).ToArray();
        Assert.Equal(Triangle, stored);

        plane.OnObjectSelected();
        Assert.All(kind.m_SurfacePolygonPointPolygonList, p => Assert.True(p.textObj.node.activeSelf));
        plane.OnObjectDeselected();
        Assert.All(kind.m_SurfacePolygonPointPolygonList, p => Assert.False(p.textObj.node.activeSelf));

        // Destroys the object but leaves its entry in the polygon list, so the other polygon keeps
        // index 1. Selection has to step over the dead entry and still reach the label behind it.
        EngineObject.DestroyImmediate(kind.SurfacePolygonPointPolygonObjectList[0]);
        plane.OnObjectSelected(); // a polygon that is gone is passed over
        Assert.True(kind.m_SurfacePolygonPointPolygonList[1].textObj.node.activeSelf);
    }
}
