#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Text3D;

/// <summary>
/// Turns a glyph outline into a letter mesh in em units: the pen on the baseline at the origin, x right, y up,
/// the front facing -z (towards a camera looking down +z) and the depth centred on z = 0. Sub-mesh 0 holds the
/// front and back faces, sub-mesh 1 the sides, so that each takes its own material. A depth of 0 gives a flat,
/// two-sided letter without sides.
/// </summary>
internal static class LetterMeshBuilder
{
    public const int FaceSubMesh = 0, SideSubMesh = 1;

    /// <summary>Joints turning less than this keep one shared normal, so curves look round and corners sharp.</summary>
    private static readonly double SmoothJointCos = Math.Cos(35.0 * Math.PI / 180.0);

    public static Mesh? Build(GlyphOutline outline, float depth, string name)
    {
        if (outline.IsEmpty) return null;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var face = new List<int>();
        var side = new List<int>();
        float z0 = -depth / 2f, z1 = depth / 2f;

        foreach (var shape in outline.Shapes)
        {
            var points = new List<Point2>(shape.Outer);
            foreach (var h in shape.Holes) points.AddRange(h);
            var tris = PolygonTriangulator.Triangulate(shape.Outer, shape.Holes);
            if (tris.Count == 0) continue;

            int front = AddCap(points, z0, Vector3.back, verts, normals, uvs);
            int back = AddCap(points, z1, Vector3.forward, verts, normals, uvs);
            // Triangles turn counter-clockwise in x-y; front faces are clockwise seen from their side.
            for (int i = 0; i < tris.Count; i += 3)
            {
                face.Add(front + tris[i]); face.Add(front + tris[i + 2]); face.Add(front + tris[i + 1]);
                face.Add(back + tris[i]); face.Add(back + tris[i + 1]); face.Add(back + tris[i + 2]);
            }
            if (depth <= 0f) continue;
            AddSides(shape.Outer, z0, z1, verts, normals, uvs, side);
            foreach (var h in shape.Holes) AddSides(h, z0, z1, verts, normals, uvs, side);
        }
        if (face.Count == 0) return null;

        var mesh = new Mesh { name = name };
        mesh.vertices = verts.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.subMeshCount = 2;
        mesh.SetTriangles(face.ToArray(), FaceSubMesh);
        mesh.SetTriangles(side.ToArray(), SideSubMesh);
        return mesh;
    }

    private static int AddCap(List<Point2> points, float z, Vector3 normal, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs)
    {
        int start = verts.Count;
        foreach (var p in points)
        {
            verts.Add(new Vector3((float)p.X, (float)p.Y, z));
            normals.Add(normal);
            uvs.Add(new Vector2((float)p.X, (float)p.Y));
        }
        return start;
    }

    /// <summary>
    /// One quad per edge of a ring. Outlines turn counter-clockwise and holes clockwise, so the solid is always
    /// on the left of an edge and its outward normal points to the right.
    /// </summary>
    private static void AddSides(Point2[] ring, float z0, float z1, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> tris)
    {
        int n = ring.Length;
        var edgeNormal = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % n];
            edgeNormal[i] = new Vector3((float)(b.Y - a.Y), (float)(a.X - b.X), 0f).normalized;
        }
        double along = 0;
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n, next = (i + 1) % n;
            var a = ring[i]; var b = ring[next];
            var na = Joint(edgeNormal[prev], edgeNormal[i]) ? (edgeNormal[prev] + edgeNormal[i]).normalized : edgeNormal[i];
            var nb = Joint(edgeNormal[i], edgeNormal[next]) ? (edgeNormal[i] + edgeNormal[next]).normalized : edgeNormal[i];
            double length = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            float u0 = (float)along, u1 = (float)(along + length);
            along += length;

            int s = verts.Count;
            verts.Add(new Vector3((float)a.X, (float)a.Y, z0)); normals.Add(na); uvs.Add(new Vector2(u0, 0f));
            verts.Add(new Vector3((float)b.X, (float)b.Y, z0)); normals.Add(nb); uvs.Add(new Vector2(u1, 0f));
            verts.Add(new Vector3((float)b.X, (float)b.Y, z1)); normals.Add(nb); uvs.Add(new Vector2(u1, z1 - z0));
            verts.Add(new Vector3((float)a.X, (float)a.Y, z1)); normals.Add(na); uvs.Add(new Vector2(u0, z1 - z0));
            tris.Add(s); tris.Add(s + 2); tris.Add(s + 3);
            tris.Add(s); tris.Add(s + 1); tris.Add(s + 2);
        }
    }

    private static bool Joint(Vector3 n0, Vector3 n1) => Vector3.Dot(n0, n1) >= SmoothJointCos;
}
