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

    private static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        return m;
    }

    private static Vector3[] WorldVertices(Node n) =>
        n.GetComponent<MeshFilter>().sharedMesh.vertices.Select(v => n.transform.TransformPoint(v)).ToArray();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected} but was {actual}");

    [Fact]
    public void The_position_takes_the_point_while_mesh_children_colliders_and_lines_stay_put()
    {
        var shared = Quad();
        var obj = new Node("Turned");
        obj.transform.position = new Vector3(1, 2, 3);
        obj.transform.rotation = Quaternion.Euler(0, 90, 30);
        obj.transform.localScale = new Vector3(2, 1, 0.5f);
        obj.AddComponent<MeshFilter>().sharedMesh = shared;
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<MeshCollider>().sharedMesh = shared;
        var box = obj.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 1);
        var line = obj.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.zero, Vector3.up });
        var child = new Node("Child");
        child.transform.SetParent(obj.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        var neighbour = new Node("SameMesh");
        neighbour.AddComponent<MeshFilter>().sharedMesh = shared;

        var vertices = WorldVertices(obj);
        var childAt = child.transform.position;
        var boxAt = obj.transform.TransformPoint(box.center);
        var lineAt = line.WorldPositions().ToArray();
        var ray = new Ray(obj.transform.TransformPoint(new Vector3(0.3f, 0.2f, 0)) - obj.transform.forward * 5f, obj.transform.forward);
        Assert.True(PhysicsQueries.Raycast(ray, out var before));

        MeshPivot.MovePivot(obj, new Vector3(-4, 0, 7));

        Near(new Vector3(-4, 0, 7), obj.transform.position);
        Assert.Equal(Quaternion.Euler(0, 90, 30), obj.transform.rotation);
        var after = WorldVertices(obj);
        for (int i = 0; i < vertices.Length; i++) Near(vertices[i], after[i]);
        Near(childAt, child.transform.position);
        Near(boxAt, obj.transform.TransformPoint(box.center));
        var lineAfter = line.WorldPositions().ToArray();
        for (int i = 0; i < lineAt.Length; i++) Near(lineAt[i], lineAfter[i]);
        Assert.True(PhysicsQueries.Raycast(ray, out var hit));
        Near(before.point, hit.point);
        // the object shifted a mesh of its own: the other user of the mesh is untouched
        Assert.Same(shared, neighbour.GetComponent<MeshFilter>().sharedMesh);
        Assert.Equal(new Vector3(-1, -1, 0), shared.vertices[0]);
        Assert.Same(obj.GetComponent<MeshFilter>().sharedMesh, obj.GetComponent<MeshCollider>().sharedMesh);
    }

    [Fact]
    public void Letters_of_a_3d_text_stay_put_through_a_later_layout()
    {
        var text = new Node("Text").AddComponent<TextMesh3D>();
        text.text = "Ab";
        text.UpdateText();
        var letters = text.letters.Select(l => l.transform.position).ToArray();
        var rect = text.textRect;

        MeshPivot.MovePivot(text.node, new Vector3(3, 1, 0));
        text.fontSize = text.fontSize; // any setting change lays the letters out again
        text.UpdateText();

        for (int i = 0; i < letters.Length; i++) Near(letters[i], text.letters[i].transform.position);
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

        Assert.Same(shared, obj.GetComponent<MeshFilter>().sharedMesh);
    }
}
