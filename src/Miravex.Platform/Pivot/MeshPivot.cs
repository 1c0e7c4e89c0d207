#nullable enable
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.Platform.Pivot;

/// <summary>Moves an object's pivot while everything it draws and every collider stay where they are.</summary>
public static class MeshPivot
{
    /// <summary>
    /// Puts the object's position on the world point, shifting back by the same amount its children, its own
    /// mesh (a copy of its own, so objects sharing the mesh stay put), its colliders, its local-space lines and
    /// the anchor of its 3D text. Rotation and scale are kept, so normals and tangents need no change.
    /// </summary>
    public static void MovePivot(Node obj, Vector3 worldPoint)
    {
        var t = obj.transform;
        var worldDelta = worldPoint - t.position;
        if (worldDelta == Vector3.zero) return;
        var local = t.InverseTransformVector(worldDelta);
        t.position = worldPoint;
        foreach (var child in t.Children) child.localPosition -= local;

        var filter = obj.GetComponent<MeshFilter>();
        Mesh? before = filter?.sharedMesh, own = null;
        if (filter != null && before != null)
        {
            own = filter.mesh!;
            Shift(own, local);
        }
        foreach (var collider in obj.GetComponents<MeshCollider>())
        {
            if (collider.sharedMesh == null) continue;
            if (own != null && ReferenceEquals(collider.sharedMesh, before)) collider.sharedMesh = own;
            else if (!ReferenceEquals(collider.sharedMesh, own))
            {
                var copy = new Mesh(collider.sharedMesh);
                Shift(copy, local);
                collider.sharedMesh = copy;
            }
        }
        foreach (var box in obj.GetComponents<BoxCollider>()) box.center -= local;
        foreach (var line in obj.GetComponents<LineRenderer>())
        {
            if (line.useWorldSpace) continue;
            var points = line.GetPositions();
            for (int i = 0; i < points.Length; i++) points[i] -= local;
            line.SetPositions(points);
        }
        foreach (var text in obj.GetComponents<TextMesh3D>()) text.origin -= local;
    }

    private static void Shift(Mesh mesh, Vector3 by)
    {
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= by;
        mesh.vertices = v;
    }
}
