/*
 * Checks PointPolygon on its own, without a reticle or drawing tool. Corners are added directly as
 * points of the floor plane; the mesh and area label then follow either from a call to updateMesh
 * or from a host step while the polygon is updating. Shapes with known areas test the
 * triangulation, and further tests cover the start and end of updating, separate meshes for
 * clones, and hiding the label and edges.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class PolygonMeasureTests : MeasureTestBase
{
    /// <summary>
    /// Calls updateMesh by hand, so the mesh and label are ready without a host step. Corner order
    /// is kept, which matters because the triangle indices refer to it.
    /// </summary>
    private static PointPolygon Polygon(params (float x, float z)[] corners)
    {
        var polygon = EngineObject.Instantiate(MeasureTemplates.Polygon(), Vector3.zero, Quaternion.identity).GetComponent<PointPolygon>();
        foreach (var (x, z) in corners) polygon.addPoint(new Vector3(x, 0.015f, z), false);
        polygon.updateMesh();
        return polygon;
    }

    /// <summary>
    /// Hands out the filter's mesh object itself, which the cloning test compares by reference.
    /// </summary>
    private static Mesh MeshOf(PointPolygon p) => p.GetComponent<MeshFilter>().sharedMesh;

    /// <summary>
    /// Corners run from (r, 0) in equal steps of 2π/n. The polygon's area is n/2 · r² · sin(2π/n),
    /// so 32 corners at 1 m give 16 · 0.19509 = 3.121 rather than the circle's 3.142.
    /// </summary>
    private static IEnumerable<(float, float)> Circle(int n, float r) =>
        Enumerable.Range(0, n).Select(i => (r * MathF.Cos(i * 2 * MathF.PI / n), r * MathF.Sin(i * 2 * MathF.PI / n)));

    /// <summary>
    /// The L is a 2 by 2 square less a 1 by 1 notch, 3 in all. It appears twice because a plain fan
    /// fits when it starts at (0, 0) but cuts across the notch when it starts at (2, 1). The
    /// clockwise square shows that the drawing direction must not turn the area negative.
    /// </summary>
    public static TheoryData<string, (float, float)[], string> Shapes => new()
    {
        { "unit square", new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }, "1.000m²" },
        { "3-4-5 triangle", new[] { (0f, 0f), (4f, 0f), (0f, 3f) }, "6.000m²" },
        { "L drawn from its outer corner", new[] { (0f, 0f), (2f, 0f), (2f, 1f), (1f, 1f), (1f, 2f), (0f, 2f) }, "3.000m²" },
        { "L drawn from beside its notch", new[] { (2f, 1f), (1f, 1f), (1f, 2f), (0f, 2f), (0f, 0f), (2f, 0f) }, "3.000m²" },
        { "32 corners on a 1 m circle", Circle(32, 1f).ToArray(), "3.121m²" },
        { "clockwise square", new[] { (0f, 0f), (0f, 2f), (2f, 2f), (2f, 0f) }, "4.000m²" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_area_label_shows_square_metres_with_three_decimals_and_the_mesh_covers_just_the_outline(string shape, (float, float)[] corners, string area)
    {
        UnitConverter.mMeasureUnit = MeasureUnit.FT; // the area stays in square metres
        var polygon = Polygon(corners);
        Assert.True(area == polygon.areaText.text, $"{shape}: {polygon.areaText.text}");
        var mesh = MeshOf(polygon);
        Assert.Equal(corners.Length, mesh.vertexCount);
        // A simple outline of n corners splits into n - 2 triangles of three indices each; the L
        // with 6 corners gives 4 triangles and 12 indices. Triangles share the corners, so the
        // vertex count stays at n.
        Assert.Equal((corners.Length - 2) * 3, mesh.triangles.Length);

        // every triangle faces the same way, and none reaches outside the outline
        var v = mesh.vertices;
        var t = mesh.triangles;
        var outline = corners.Select(c => new Vector2(c.Item1, c.Item2)).ToList();
        float? side = null;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The sign of the normal's y tells which way a triangle faces. The first triangle sets
            // the side and the others must match it, so both drawing directions are accepted but a
            // mixture is not.
            float y = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).y;
            side ??= MathF.Sign(y);
            Assert.Equal(side, MathF.Sign(y));
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // A triangle's centre lies inside it, so one that spans the notch gives itself away:
            // (2, 1), (1, 1), (1, 2) has its centre at (1.33, 1.33), outside the L.
            Assert.True(Polygon2D.Contains(outline, new Vector2(centre.x, centre.z)), $"{shape}: triangle {i / 3} lies outside");
        }
    }

    [Fact]
    public void A_convex_outline_is_a_fan_from_its_first_corner()
    {
        var polygon = Polygon((0f, 0f), (1f, 0f), (1.5f, 1f), (0.5f, 1.5f), (-0.5f, 1f));
        // Pins the exact index order, 0, i, i + 1, for convex outlines. Another triangulation of
        // equal area would fail here.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, MeshOf(polygon).triangles);
    }

    [Fact]
    public void Corners_build_up_the_polygon_and_the_area_label_sits_over_their_mean()
    {
        var polygon = EngineObject.Instantiate(MeasureTemplates.Polygon(), Vector3.zero, Quaternion.identity).GetComponent<PointPolygon>();
        Assert.False(polygon.IsValidPolygon());
        // With no corners yet the initial point is zero and asking for it does not throw.
        Assert.Equal(Vector3.zero, polygon.getInitialPoint());
        polygon.addPoint(new Vector3(0, 0, 0), true);
        polygon.addPoint(new Vector3(2, 0, 0), true);
        Assert.False(polygon.isUpdating);
        // Two corners enclose nothing: the update must leave an empty mesh and not fail.
        polygon.updateMesh();
        Assert.Empty(MeshOf(polygon).triangles);

        polygon.addPoint(new Vector3(2, 0, 2), true);
        // The third corner turns updating on, and from here a host step alone rebuilds the mesh
        // and label.
        Assert.True(polygon.isUpdating);
        // The mean of (0, 0), (2, 0) and (2, 2) is (4/3, 2/3), with the label 0.01 above the
        // corners.
        ARSceneRig.Near(new Vector3(4f / 3f, 0.01f, 2f / 3f), polygon.AreaTextPosition);
        _host.Step();
        Assert.Equal(3, MeshOf(polygon).triangles.Length);
        Assert.Equal("2.000m²", polygon.areaText.text);

        polygon.addPoint(new Vector3(0, 0, 2), true);
        _host.Step();
        Assert.Equal("4.000m²", polygon.areaText.text);
        polygon.lockPolygon();
        // The corner is added after the lock, so it would change the area if a step still rebuilt
        // the mesh.
        polygon.addPoint(new Vector3(-5, 0, 1), false);
        _host.Step();
        Assert.Equal("4.000m²", polygon.areaText.text); // frozen
        Assert.True(polygon.IsValidPolygon());
    }

    [Fact]
    public void Each_polygon_rebuilds_its_own_mesh_never_its_template_or_original()
    {
        var template = MeasureTemplates.Polygon();
        // The template gets a mesh of its own, so that a clone writing into a shared mesh would
        // show up in its vertex count.
        var templateMesh = new Mesh();
        template.GetComponent<MeshFilter>().sharedMesh = templateMesh;
        var a = EngineObject.Instantiate(template).GetComponent<PointPolygon>();
        foreach (var c in new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) }) a.addPoint(c, false);
        a.updateMesh();
        var copy = EngineObject.Instantiate(a.node).GetComponent<PointPolygon>();
        Assert.Equal(3, MeshOf(copy).vertexCount); // a duplicate shows the same outline
        // The clone brings the three corners along, so one more makes four, while the polygon it
        // was copied from must stay at three.
        copy.addPoint(new Vector3(0, 0, 1), false);
        copy.updateMesh();

        Assert.Equal(0, templateMesh.vertexCount);
        Assert.Equal(3, MeshOf(a).vertexCount);
        Assert.Equal(4, MeshOf(copy).vertexCount);
        Assert.NotSame(MeshOf(a), MeshOf(copy));
    }

    [Fact]
    public void Polygon_details_show_and_hide_the_area_label_and_every_edge()
    {
        var polygon = Polygon((0f, 0f), (1f, 0f), (1f, 1f));
        var edges = Enumerable.Range(0, 3).Select(_ => EngineObject.Instantiate(MeasureTemplates.Line(MeasureTemplates.CornerMarker()))).ToList();
        // The edges are made apart from the polygon and become known to it through this call,
        // after which its details switch covers them too.
        edges.ForEach(polygon.addLineGameobject);
        polygon.EnablePolygonDetails(false);
        Assert.False(polygon.textObj.node.activeSelf);
        Assert.All(edges, e => Assert.False(e.activeSelf));
        polygon.EnablePolygonDetails(true);
        Assert.True(polygon.textObj.node.activeSelf);
        Assert.All(edges, e => Assert.True(e.activeSelf));
    }
}
