/*
 * Checks that moving or turning an object's pivot changes where its transform stands but not where
 * its content appears. Rig builds an object with a mesh, colliders, a line and a child.
 * PlacementOf records their world positions before the change, and StillAt measures them again
 * afterwards against that record. Further tests cover the letters of a 3D text and a move that
 * goes nowhere. A headless host lives as long as the test instance and is disposed with it.
 */
using Miravex.Platform.Physics;
using Miravex.Platform.Pivot;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using PhysicsQueries = Miravex.Platform.Physics.Physics;

namespace Miravex.Platform.Tests.Pivot;

public class MeshPivotTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A square of side 2 around the origin in the plane z = 0. Its two triangles share the
    /// diagonal from corner 0 to corner 2. The normals have to be computed here because the turning
    /// test reads normals[0].
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Going through TransformPoint means a moved transform and an opposite shift of the vertices
    /// cancel out, which is what the tests look for.
    /// </summary>
    private static Vector3[] WorldVertices(Node n) =>
        n.GetComponent<MeshFilter>().sharedMesh.vertices.Select(v => n.transform.TransformPoint(v)).ToArray();

    /// <summary>
    /// Compares by distance, because positions that went through a transform and back differ by
    /// float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected} but was {actual}");

    /// <summary>A scaled, turned object on a shared mesh, with a mesh collider, a box collider, a local line and a child.</summary>
    private sealed record Rigged(Node Obj, BoxCollider Box, LineRenderer Line, Node Child);

    private static Rigged Rig(Mesh shared, Quaternion rotation)
    {
        var obj = new Node("Turned");
        obj.transform.position = new Vector3(1, 2, 3);
        obj.transform.rotation = rotation;
        // The scale differs per axis, so a pivot shift that forgot to divide by it would show: the
        // child at local x 0.5 stands 1 unit from the object, and the box centre at local z 1
        // stands 0.5 away.
        obj.transform.localScale = new Vector3(2, 1, 0.5f);
        obj.AddComponent<MeshFilter>().sharedMesh = shared;
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<MeshCollider>().sharedMesh = shared;
        var box = obj.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 1);
        var line = obj.AddComponent<LineRenderer>();
        // Points of a local line follow the transform, so a pivot change has to shift them the
        // other way to keep them in place.
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.zero, Vector3.up });
        var child = new Node("Child");
        child.transform.SetParent(obj.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        return new(obj, box, line, child);
    }

    /// <summary>Where the rig's vertices, child, box and line stand in the world, and where a ray through it meets a collider.</summary>
    private sealed record Placement(Vector3[] Vertices, Vector3 Child, Vector3 Box, Vector3[] Line, Ray Ray, Vector3 Hit);

    /// <summary>
    /// Call this before the pivot changes: the ray is built from the current transform and must
    /// later be cast again unchanged.
    /// </summary>
    private static Placement PlacementOf(Rigged r)
    {
        var t = r.Obj.transform;
        // Starts 5 units behind a point on the square and runs along the object's forward axis.
        // The point (0.3, 0.2) lies off the centre and off the shared diagonal, so the ray meets
        // the inside of one triangle.
        var ray = new Ray(t.TransformPoint(new Vector3(0.3f, 0.2f, 0)) - t.forward * 5f, t.forward);
        Assert.True(PhysicsQueries.Raycast(ray, out var hit));
        return new(WorldVertices(r.Obj), r.Child.transform.position, t.TransformPoint(r.Box.center), r.Line.WorldPositions().ToArray(),
            ray, hit.point);
    }

    private static void StillAt(Placement before, Rigged r)
    {
        var after = WorldVertices(r.Obj);
        for (int i = 0; i < before.Vertices.Length; i++) Near(before.Vertices[i], after[i]);
        Near(before.Child, r.Child.transform.position);
        Near(before.Box, r.Obj.transform.TransformPoint(r.Box.center));
        var lineAfter = r.Line.WorldPositions().ToArray();
        for (int i = 0; i < before.Line.Length; i++) Near(before.Line[i], lineAfter[i]);
        // Casting the old ray again proves that the physics side knows the new collider shape, not
        // just that the mesh data is right.
        Assert.True(PhysicsQueries.Raycast(before.Ray, out var hit));
        Near(before.Hit, hit.point);
    }

    [Fact]
    public void The_position_takes_the_point_while_mesh_children_colliders_and_lines_stay_put()
    {
        var shared = Quad();
        var rig = Rig(shared, Quaternion.Euler(0, 90, 30));
        var obj = rig.Obj;
        var neighbour = new Node("SameMesh");
        neighbour.AddComponent<MeshFilter>().sharedMesh = shared;
        var before = PlacementOf(rig);

        MeshPivot.MovePivot(obj, new Vector3(-4, 0, 7));

        Near(new Vector3(-4, 0, 7), obj.transform.position);
        Assert.Equal(Quaternion.Euler(0, 90, 30), obj.transform.rotation);
        StillAt(before, rig);
        // the object shifted a mesh of its own: the other user of the mesh is untouched
        Assert.Same(shared, neighbour.GetComponent<MeshFilter>().sharedMesh);
        Assert.Equal(new Vector3(-1, -1, 0), shared.vertices[0]);
        // The collider has to follow to the object's own mesh; left on the shared one it would
        // move away with the transform.
        Assert.Same(obj.GetComponent<MeshFilter>().sharedMesh, obj.GetComponent<MeshCollider>().sharedMesh);
    }

    [Fact]
    public void Turning_the_pivot_keeps_mesh_normals_children_colliders_and_lines_where_they_are_also_when_scaled_unevenly()
    {
        var shared = Quad();
        var rig = Rig(shared, Quaternion.Euler(10, 30, 0));
        var (obj, child) = (rig.Obj, rig.Child);
        rig.Box.size = new Vector3(1, 0.2f, 0.2f);
        child.transform.localRotation = Quaternion.Euler(0, 0, 45);
        var before = PlacementOf(rig);
        // Under uneven scale a normal is multiplied by the inverse scale before it is rotated:
        // scale (2, 1, 0.5) gives (1/2, 1, 2). Normalising then leaves the direction alone to
        // compare.
        var normal = obj.transform.TransformDirection(Vector3.Scale(shared.normals[0], new Vector3(1 / 2f, 1, 2))).normalized;
        var childTurn = child.transform.rotation;

        // The turn is the new world rotation itself, not a step added to the old one, as the first
        // assertion below shows.
        var turn = Quaternion.Euler(0, 0, 90);
        MeshPivot.RotatePivot(obj, turn);

        Assert.True(turn == obj.transform.rotation, $"turned to {obj.transform.rotation}");
        Near(new Vector3(1, 2, 3), obj.transform.position);
        StillAt(before, rig);
        var own = obj.GetComponent<MeshFilter>().sharedMesh;
        var normalAfter = obj.transform.TransformDirection(Vector3.Scale(own.normals[0], new Vector3(1 / 2f, 1, 2))).normalized;
        Near(normal, normalAfter);
        Assert.True(childTurn == child.transform.rotation, $"child turned to {child.transform.rotation}");
        Assert.Equal(new Vector3(-1, -1, 0), shared.vertices[0]);
    }

    [Fact]
    public void Letters_of_a_3d_text_stay_put_through_a_later_layout()
    {
        var text = new Node("Text").AddComponent<TextMesh3D>();
        text.text = "Ab";
        // The letters must be laid out before their positions can be recorded.
        text.UpdateText();
        var letters = text.letters.Select(l => l.transform.position).ToArray();
        var rect = text.textRect;

        MeshPivot.MovePivot(text.node, new Vector3(3, 1, 0));
        text.fontSize = text.fontSize; // any setting change lays the letters out again
        text.UpdateText();

        for (int i = 0; i < letters.Length; i++) Near(letters[i], text.letters[i].transform.position);
        // The rectangle is measured from the pivot, so moving the pivot by (3, 1) lowers x by 3
        // and y by 1 while the letters stay.
        Assert.Equal(rect.x - 3, text.textRect.x, 4);
        Assert.Equal(rect.y - 1, text.textRect.y, 4);
    }

    [Fact]
    public void Moving_to_where_the_object_stands_changes_nothing()
    {
        var shared = Quad();
        var obj = new Node("Still");
        obj.transform.position = new Vector3(1, 1, 1);
        obj.AddComponent<MeshFilter>().sharedMesh = shared;

        MeshPivot.MovePivot(obj, new Vector3(1, 1, 1));

        // The same mesh instance must still be in place, so a move of zero length may not give the
        // object a copy.
        Assert.Same(shared, obj.GetComponent<MeshFilter>().sharedMesh);
    }
}
