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

    /// <summary>
    /// Turns the object's own axes to the world orientation while what it draws stays where it is: its children
    /// keep their world pose, and its own mesh (a copy), its colliders and its local-space lines take the
    /// inverse turn. Under a non-uniform scale the mesh is re-shaped exactly; a box collider becomes the box
    /// around its turned corners. 3D text lays itself out again and is left as it is.
    /// </summary>
    public static void RotatePivot(Node obj, Quaternion worldRotation)
    {
        var t = obj.transform;
        worldRotation = worldRotation.normalized;
        if (!worldRotation.IsFinite || t.rotation == worldRotation) return;
        var before = t.localToWorldMatrix;
        var kids = t.Children.Select(c => (child: c, position: c.position, rotation: c.rotation)).ToArray();
        t.rotation = worldRotation;
        var toNew = t.worldToLocalMatrix * before; // old local point -> new local point
        var normalMap = (before.inverse * t.localToWorldMatrix).transpose;
        foreach (var (child, position, rotation) in kids) child.SetPositionAndRotation(position, rotation);

        var filter = obj.GetComponent<MeshFilter>();
        Mesh? shared = filter?.sharedMesh, own = null;
        if (filter != null && shared != null)
        {
            own = filter.mesh!;
            Turn(own, toNew, normalMap);
        }
        foreach (var collider in obj.GetComponents<MeshCollider>())
        {
            if (collider.sharedMesh == null) continue;
            if (own != null && ReferenceEquals(collider.sharedMesh, shared)) collider.sharedMesh = own;
            else if (!ReferenceEquals(collider.sharedMesh, own))
            {
                var copy = new Mesh(collider.sharedMesh);
                Turn(copy, toNew, normalMap);
                collider.sharedMesh = copy;
            }
        }
        foreach (var box in obj.GetComponents<BoxCollider>())
        {
            var half = box.size * 0.5f;
            var extent = new Vector3(
                MathF.Abs(toNew.m00 * half.x) + MathF.Abs(toNew.m01 * half.y) + MathF.Abs(toNew.m02 * half.z),
                MathF.Abs(toNew.m10 * half.x) + MathF.Abs(toNew.m11 * half.y) + MathF.Abs(toNew.m12 * half.z),
                MathF.Abs(toNew.m20 * half.x) + MathF.Abs(toNew.m21 * half.y) + MathF.Abs(toNew.m22 * half.z));
            box.center = toNew.MultiplyPoint3x4(box.center);
            box.size = extent * 2f;
        }
        foreach (var line in obj.GetComponents<LineRenderer>())
        {
            if (line.useWorldSpace) continue;
            var points = line.GetPositions();
            for (int i = 0; i < points.Length; i++) points[i] = toNew.MultiplyPoint3x4(points[i]);
            line.SetPositions(points);
        }
    }

    private static void Turn(Mesh mesh, Matrix4x4 points, Matrix4x4 normals)
    {
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] = points.MultiplyPoint3x4(v[i]);
        mesh.vertices = v;
        var n = mesh.normals;
        if (n.Length == 0) return;
        for (int i = 0; i < n.Length; i++) n[i] = normals.MultiplyVector(n[i]).normalized;
        mesh.normals = n;
    }

    private static void Shift(Mesh mesh, Vector3 by)
    {
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= by;
        mesh.vertices = v;
    }
}
