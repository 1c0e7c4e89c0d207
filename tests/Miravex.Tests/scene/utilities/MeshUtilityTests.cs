/*
 * Checks how CustomMeshCustomiseUtil repivots, re-maps and doubles the meshes under an object.
 * Most tests build a small quad with FloorPolygon, hang it on a node through Drawn, call
 * OnMeshCustomise with an offset and read the result back through MeshOf. That call gives the
 * filter a mesh of its own, subtracts the offset from its vertices, writes UVs from the moved
 * positions and appends a reversed back side. CreateUV, MeshDoubleSided and DoubleArray are also
 * called directly, on hand-made data whose expected values can be worked out on paper.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class MeshUtilityTests : SceneTestBase
{
    // a floor quad drawn at (2, 0, 3): four corners, two triangles fanned from corner 0
    private static readonly Vector3[] Corners = { new(2, 0, 3), new(2, 0, 5), new(4, 0, 5), new(4, 0, 3) };

    /// <summary>
    /// Each call makes a new mesh, so tests share one only where they pass the same instance on
    /// purpose. The winding agrees with the up normals: for corners 0, 1, 2 the edges (0, 0, 2) and
    /// (2, 0, 2) have the cross product (0, 4, 0).
    /// </summary>
    private static Mesh FloorPolygon()
    {
        var mesh = new Mesh { name = "Polygon" };
        mesh.vertices = Corners;
        mesh.normals = Corners.Select(_ => Vector3.up).ToArray();
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    private static Node Drawn(Mesh mesh, string name = "polygon")
    {
        var node = new Node(name);
        node.AddComponent<MeshFilter>().sharedMesh = mesh;
        node.AddComponent<MeshRenderer>();
        return node;
    }

    private static Mesh MeshOf(Node node) => node.GetComponent<MeshFilter>().sharedMesh;

    [Fact]
    public void A_floor_polygon_repivoted_at_its_first_corner_gets_metre_uvs_and_a_back_side()
    {
        var polygon = Drawn(FloorPolygon());
        Assert.Same(polygon, CustomMeshCustomiseUtil.OnMeshCustomise(polygon, true, Corners[0]));

        var mesh = MeshOf(polygon);
        var v = mesh.vertices;
        // Four front vertices plus four back ones; back vertex i + 4 is the twin of front vertex
        // i.
        Assert.Equal(8, v.Length);
        Near(Vector3.zero, v[0]);
        for (int i = 0; i < 4; i++)
        {
            Near(Corners[i] - Corners[0], v[i]);
            Near(v[i], v[i + 4]);
            // UVs come from the moved position, one unit per metre: corner 2 goes from (4, 0, 5)
            // to (2, 0, 2), so its UV is (2, 2).
            Assert.Equal(new Vector2(v[i].x, v[i].z), mesh.uv[i]);
            Assert.Equal(mesh.uv[i], mesh.uv[i + 4]);
            Near(Vector3.up, mesh.normals[i]);
            Near(Vector3.down, mesh.normals[i + 4]);
        }
        // A back triangle is its front one shifted by the old vertex count with the last two
        // indices swapped: 0, 1, 2 becomes 4, 6, 5, which turns its face downwards.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 }, mesh.triangles);
        // The bounds must follow the move: the corners now span 0 to 2 in x and z, where the
        // centre was (3, 0, 4) before.
        Near(new Vector3(1, 0, 1), mesh.bounds.center);
    }

    [Fact]
    public void Box_uvs_follow_the_dominant_axis_and_a_tie_writes_nothing()
    {
        var mesh = new Mesh();
        mesh.vertices = new[]
        {
            new Vector3(0, 1, 2), new Vector3(0, 3, 2), new Vector3(0, 1, 4),   // facing x: (z, y)
            new Vector3(1, 0, 2), new Vector3(1, 0, 4), new Vector3(3, 0, 2),   // facing y: (x, z)
            new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 1),   // normal (1, -1, 1): a tie
        };
        // Filled with a value no triangle here would produce, so an old UV carried over into the
        // result would show.
        mesh.uv = Enumerable.Repeat(new Vector2(9, 9), 9).ToArray();
        // No vertex is shared between triangles, so each one's projection can be read separately
        // from its own three UVs.
        mesh.triangles = Enumerable.Range(0, 9).ToArray();

        var uv = CustomMeshCustomiseUtil.CreateUV(mesh);

        Assert.Equal(new[] { new Vector2(2, 1), new Vector2(2, 3), new Vector2(4, 1) }, uv[..3]);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(1, 4), new Vector2(3, 2) }, uv[3..6]);
        Assert.All(uv[6..], p => Assert.Equal(Vector2.zero, p)); // a new list: the tie keeps its zero
        // CreateUV both returns the UVs and stores them on the mesh it was given.
        Assert.Equal(uv, mesh.uv);
    }

    [Fact]
    public void A_mesh_shared_by_two_children_of_one_object_is_customised_once_per_filter()
    {
        var shared = FloorPolygon();
        var plane = new Node("plane");
        var a = Drawn(shared, "a");
        var b = Drawn(shared, "b");
        a.transform.SetParent(plane.transform, false);
        b.transform.SetParent(plane.transform, false);

        // Called on the parent, which has no filter itself, so the work has to reach both
        // children.
        CustomMeshCustomiseUtil.OnMeshCustomise(plane, true, new Vector3(2, 0, 3));

        foreach (var part in new[] { a, b })
        {
            var v = MeshOf(part).vertices;
            Assert.Equal(8, v.Length);
            // A second move would leave this corner at (-2, 0, -3).
            Near(Vector3.zero, v[0]); // moved by the offset once, not twice
        }
    }

    [Fact]
    public void Repivoting_an_object_moves_no_other_object_that_shares_its_mesh()
    {
        // a copy of the object, a second object on the same import and a built-in shape all keep their mesh
        var shared = FloorPolygon();
        var original = Drawn(shared);
        var copy = EngineObject.Instantiate(original);
        var cubeTemplate = CatalogueTemplates.BuildShapeTemplate("Cube");
        var cube = EngineObject.Instantiate(cubeTemplate);
        var otherCube = EngineObject.Instantiate(cubeTemplate);
        // A precondition: if the two cubes did not start on one mesh, the comparisons below would
        // prove nothing about sharing.
        Assert.Same(MeshOf(cube), MeshOf(otherCube));
        var cubeVertices = MeshOf(cube).vertices;

        CustomMeshCustomiseUtil.OnMeshCustomise(original, true, Corners[0]);
        CustomMeshCustomiseUtil.OnMeshCustomise(cube, true, new Vector3(0, -0.5f, 0));

        Assert.Equal(Corners, shared.vertices);
        Assert.Same(shared, MeshOf(copy));
        Assert.Equal(cubeVertices, MeshOf(otherCube).vertices);
        Assert.Equal(cubeVertices, MeshOf(cubeTemplate).vertices);
        Near(Vector3.zero, MeshOf(original).vertices[0]);
        Assert.Equal(cubeVertices.Length * 2, MeshOf(cube).vertexCount);
    }

    [Fact]
    public void Customising_twice_moves_again_but_does_not_double_the_mesh_again()
    {
        var polygon = Drawn(FloorPolygon());
        CustomMeshCustomiseUtil.OnMeshCustomise(polygon, true, Corners[0]);
        // The second offset is taken in the already moved space, so corner 0 goes from the origin
        // to (-1, 0, 0).
        CustomMeshCustomiseUtil.OnMeshCustomise(polygon, true, new Vector3(1, 0, 0));
        var mesh = MeshOf(polygon);
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(12, mesh.triangles.Length);
        Near(new Vector3(-1, 0, 0), mesh.vertices[0]);
        Near(new Vector3(-1, 0, 0), mesh.vertices[4]);

        // On a mesh that already has its back side, the direct call returns the same instance and
        // adds no vertices.
        Assert.Same(mesh, CustomMeshCustomiseUtil.MeshDoubleSided(mesh));
        Assert.Equal(8, mesh.vertexCount);
    }

    [Fact]
    public void A_mesh_collider_beside_the_filter_follows_its_own_copy()
    {
        var shared = FloorPolygon();
        var polygon = Drawn(shared);
        var collider = polygon.AddComponent<MeshCollider>();
        collider.sharedMesh = shared;
        // This collider's mesh has equal contents but is another instance, so colliders must be
        // matched by reference, not by shape.
        var unrelated = polygon.AddComponent<MeshCollider>();
        var other = FloorPolygon();
        unrelated.sharedMesh = other;

        CustomMeshCustomiseUtil.OnMeshCustomise(polygon, true, Corners[0]);

        Assert.Same(MeshOf(polygon), collider.sharedMesh);
        Assert.Same(other, unrelated.sharedMesh);
        // the moved floor is hit from above and, with its back side, from below
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 5, 1), Vector3.down), out var fromAbove));
        // The ray at x = 1, z = 1 meets the floor only after the move; the mesh as drawn starts at
        // x = 2, z = 3.
        Near(new Vector3(1, 0, 1), fromAbove.point);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, -5, 1), Vector3.up), out _));
    }

    [Fact]
    public void Doubling_keeps_every_attribute_in_step_and_missing_ones_empty()
    {
        var mesh = new Mesh();
        mesh.vertices = new[] { Vector3.zero, Vector3.up, Vector3.right };
        mesh.colors = new[] { Color.red, Color.green, Color.blue };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 2, 1, 0 }, 1);

        CustomMeshCustomiseUtil.MeshDoubleSided(mesh);

        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.red, Color.green, Color.blue }, mesh.colors);
        // Absent attributes must stay at length zero; they are not padded to the new vertex count.
        Assert.Empty(mesh.normals);
        Assert.Empty(mesh.uv);
        // Each submesh gets its own back triangles, offset by the three old vertices: 0, 1, 2 adds
        // 3, 5, 4 here, and 2, 1, 0 adds 5, 3, 4 in the next.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 2, 1, 0, 5, 3, 4 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, CustomMeshCustomiseUtil.DoubleArray(new[] { 1, 2, 3 }));
    }
}
