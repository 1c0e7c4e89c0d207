#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>Vertex normals for meshes that come without them.</summary>
public static class MeshNormals
{
    /// <summary>Coincident copies beyond this many triangles keep their own faces' normal (degenerate data).</summary>
    private const int MaxSharedTriangles = 256;

    /// <summary>
    /// Smooth normals that do not depend on how the vertices are shared: each vertex averages (by area) the faces
    /// that touch its position and lie within the crease angle of its own faces, so split copies of one corner
    /// shade smoothly while edges sharper than the angle stay hard. The mesh is not changed; triangles naming
    /// missing vertices are skipped.
    /// </summary>
    public static Vector3[] Smooth(Mesh mesh, float creaseAngleDegrees = 60f)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var verts = mesh.VertexSpan;
        int n = verts.Length;
        var faces = new List<(int a, int b, int c, Vector3 normal)>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                faces.Add((a, b, c, Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a])));
            }
        }

        // Each vertex's own faces, and the faces around each distinct position (compact lists).
        var own = new Vector3[n];
        var group = new int[n];
        var groupOf = new Dictionary<Vector3, int>();
        for (int v = 0; v < n; v++)
        {
            if (!groupOf.TryGetValue(verts[v], out int g)) groupOf[verts[v]] = g = groupOf.Count;
            group[v] = g;
        }
        var start = new int[groupOf.Count + 1];
        foreach (var f in faces)
        {
            own[f.a] += f.normal; own[f.b] += f.normal; own[f.c] += f.normal;
            start[group[f.a] + 1]++; start[group[f.b] + 1]++; start[group[f.c] + 1]++;
        }
        for (int g = 0; g < groupOf.Count; g++) start[g + 1] += start[g];
        var fill = (int[])start.Clone();
        var around = new int[start[^1]];
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            around[fill[group[f.a]]++] = fi;
            around[fill[group[f.b]]++] = fi;
            around[fill[group[f.c]]++] = fi;
        }

        float cosCrease = MathF.Cos(Math.Clamp(creaseAngleDegrees, 0f, 180f) * Mathf.Deg2Rad);
        var result = new Vector3[n];
        for (int v = 0; v < n; v++)
        {
            var reference = own[v].normalized;
            int g = group[v];
            var sum = Vector3.zero;
            if (start[g + 1] - start[g] <= MaxSharedTriangles)
            {
                int last = -1;
                for (int k = start[g]; k < start[g + 1]; k++)
                {
                    int fi = around[k];
                    // A face touching the position at two corners is listed twice.
                    if (fi == last) continue;
                    last = fi;
                    var fn = faces[fi].normal;
                    if (Vector3.Dot(fn.normalized, reference) >= cosCrease - 1e-5f) sum += fn;
                }
            }
            result[v] = sum.sqrMagnitude > 0f ? sum.normalized : reference;
        }
        return result;
    }
}
