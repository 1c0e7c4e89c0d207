using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Re-pivoting, planar box UVs and two-siding of meshes made at run time (drawn surface planes).</summary>
public static class CustomMeshCustomiseUtil
{
    private const float DegenerateNormal = 0.00001f;

    /// <summary>
    /// Customises every mesh of the object and its children, each once in the order the filters are found:
    /// moved by minus the offset when asked, given box UVs and a back side. Each filter works on its own
    /// copy of its mesh, so objects that share a mesh with it (copies, other parts of one import, the
    /// built-in shapes) stay as they are; mesh colliders beside a filter follow its copy.
    /// </summary>
    public static Node OnMeshCustomise(Node obj, bool adjustVertices, Vector3 offset)
    {
        if (obj == null) return obj;
        var done = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var filter in obj.GetComponentsInChildren<MeshFilter>(true))
        {
            var before = filter.sharedMesh;
            if (before == null) continue;
            var own = filter.mesh;
            if (!ReferenceEquals(before, own))
                foreach (var collider in filter.GetComponents<MeshCollider>())
                    if (ReferenceEquals(collider.sharedMesh, before)) collider.sharedMesh = own;
            if (!done.Add(own)) continue;
            if (adjustVertices) AdjustMeshVertices(own, offset);
            CreateUV(own);
            MeshDoubleSided(own);
        }
        return obj;
    }

    /// <summary>Every vertex minus the offset, then the bounds again; nothing for a missing mesh.</summary>
    public static void AdjustMeshVertices(Mesh mesh, Vector3 offset)
    {
        if (mesh == null) return;
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= offset;
        mesh.vertices = v;
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Planar box mapping per triangle (all sub-meshes): each triangle's vertices take the two coordinates
    /// across its dominant normal axis, in mesh units; a tie between axes writes nothing, and a vertex shared by
    /// several triangles keeps the last one's. The UVs are set on the mesh and returned.
    /// </summary>
    public static Vector2[] CreateUV(Mesh mesh)
    {
        if (mesh == null) return Array.Empty<Vector2>();
        var v = mesh.VertexSpan;
        var uv = new Vector2[v.Length];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                float length = n.magnitude;
                n = length > DegenerateNormal ? n / length : Vector3.zero;
                float x = MathF.Abs(n.x), y = MathF.Abs(n.y), z = MathF.Abs(n.z);
                int across;
                if (x > y && x > z) across = 0;
                else if (y > x && y > z) across = 1;
                else if (z > x && z > y) across = 2;
                else continue;
                for (int k = 0; k < 3; k++)
                {
                    var p = v[t[i + k]];
                    uv[t[i + k]] = across switch { 0 => new Vector2(p.z, p.y), 1 => new Vector2(p.x, p.z), _ => new Vector2(p.x, p.y) };
                }
            }
        }
        mesh.uv = uv;
        return uv;
    }

    /// <summary>
    /// Adds a back side: the vertex data twice (the copy's normals reversed) and every triangle again, wound
    /// the other way onto the copy. A mesh that already carries such a back side is left as it is, so that
    /// customising an object twice does not double its mesh again.
    /// </summary>
    public static Mesh MeshDoubleSided(Mesh mesh)
    {
        if (mesh == null || HasBackSide(mesh)) return mesh;
        int n = mesh.vertexCount;
        var subMeshes = new int[mesh.subMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var t = mesh.GetTriangles(s);
            var doubled = DoubleArray(t);
            for (int i = t.Length; i + 2 < doubled.Length; i += 3)
            {
                int a = doubled[i], b = doubled[i + 1], c = doubled[i + 2];
                doubled[i] = a + n;
                doubled[i + 1] = c + n;
                doubled[i + 2] = b + n;
            }
            subMeshes[s] = doubled;
        }
        var normals = DoubleArray(mesh.normals);
        for (int i = normals.Length / 2; i < normals.Length; i++) normals[i] = -normals[i];

        mesh.vertices = DoubleArray(mesh.vertices);
        mesh.normals = normals;
        mesh.uv = DoubleArray(mesh.uv);
        mesh.colors = DoubleArray(mesh.colors);
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s], s);
        return mesh;
    }

    /// <summary>The input twice over: the first copy from the start, the second from the old length on.</summary>
    public static T[] DoubleArray<T>(T[] list)
    {
        if (list == null) return Array.Empty<T>();
        var doubled = new T[list.Length * 2];
        Array.Copy(list, 0, doubled, 0, list.Length);
        Array.Copy(list, 0, doubled, list.Length, list.Length);
        return doubled;
    }

    /// <summary>Whether the second half of the mesh is the first half facing the other way.</summary>
    private static bool HasBackSide(Mesh mesh)
    {
        int n = mesh.vertexCount;
        if (n == 0 || n % 2 != 0) return false;
        int h = n / 2;
        var v = mesh.VertexSpan;
        for (int i = 0; i < h; i++) if (v[i] != v[i + h]) return false;
        var normals = mesh.NormalSpan;
        if (normals.Length == n)
            for (int i = 0; i < h; i++) if (normals[i + h] != -normals[i]) return false;
        bool anyTriangle = false;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            if (t.Length % 6 != 0) return false;
            int half = t.Length / 2;
            for (int i = 0; i < half; i += 3)
            {
                if (t[half + i] != t[i] + h || t[half + i + 1] != t[i + 2] + h || t[half + i + 2] != t[i + 1] + h) return false;
                if (t[i] >= h || t[i + 1] >= h || t[i + 2] >= h) return false;
            }
            anyTriangle |= half > 0;
        }
        return anyTriangle;
    }
}
