using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.Platform.Tests.Text3D;

/// <summary>Geometry measures of triangulations and letter meshes.</summary>
internal static class MeshChecks
{
    /// <summary>The glyph's area from its contours alone: holes wind against the shapes, so they subtract.</summary>
    public static double OutlineArea(GlyphOutline outline) =>
        Math.Abs(outline.Contours.Sum(PolygonTriangulator.SignedArea)) / 2;

    /// <summary>Signed areas of the triangles of one shape (positive: counter-clockwise).</summary>
    public static IEnumerable<double> TriangleAreas(GlyphShape shape)
    {
        var points = new List<Point2>(shape.Outer);
        foreach (var h in shape.Holes) points.AddRange(h);
        var tris = PolygonTriangulator.Triangulate(shape.Outer, shape.Holes);
        for (int i = 0; i < tris.Count; i += 3) yield return Area(points[tris[i]], points[tris[i + 1]], points[tris[i + 2]]);
    }

    public static double Area(Point2 a, Point2 b, Point2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;

    /// <summary>Enclosed volume by the divergence theorem; positive only when every face is wound outwards.</summary>
    public static double Volume(Mesh mesh)
    {
        var v = mesh.VertexSpan;
        double sum = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                // Cross(b - a, c - a) is a front face's outward normal in this engine's frame.
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                sum += Vector3.Dot(a, n) / 6.0;
            }
        }
        return sum;
    }

    /// <summary>Edges (by position) used by other than exactly two triangles of all sub-meshes together.</summary>
    public static List<string> OpenEdges(Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var uses = new Dictionary<((long, long, long), (long, long, long)), int>();
        (long, long, long) Key(Vector3 p) => ((long)Math.Round(p.x * 1e6), (long)Math.Round(p.y * 1e6), (long)Math.Round(p.z * 1e6));
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i < t.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var p = Key(v[t[i + k]]); var q = Key(v[t[i + (k + 1) % 3]]);
                    var e = p.CompareTo(q) < 0 ? (p, q) : (q, p);
                    uses[e] = uses.GetValueOrDefault(e) + 1;
                }
        }
        return uses.Where(kv => kv.Value != 2).Select(kv => $"{kv.Key} x{kv.Value}").ToList();
    }
}
