#nullable enable
using Miravex.Platform.Text3D;

namespace Miravex.Platform;

/// <summary>Simple polygons in a plane: containment, area and triangulation.</summary>
public static class Polygon2D
{
    /// <summary>
    /// Whether the point lies inside the polygon or on its outline (within <paramref name="edgeTolerance"/>).
    /// Either winding; fewer than three corners contain nothing.
    /// </summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p, float edgeTolerance = 1e-5f)
    {
        int n = polygon.Count;
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = polygon[j], b = polygon[i];
            if (DistanceToSegment(p, a, b) <= edgeTolerance) return true;
            if ((b.y > p.y) != (a.y > p.y) && p.x < (a.x - b.x) * (p.y - b.y) / (a.y - b.y) + b.x) inside = !inside;
        }
        return inside;
    }

    /// <summary>Positive for a counter-clockwise outline (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += (double)polygon[j].x * polygon[i].y - (double)polygon[i].x * polygon[j].y;
        return (float)(sum * 0.5);
    }

    /// <summary>
    /// Triangles covering a simple polygon by ear cutting, as index triples into the outline, each turning
    /// counter-clockwise. Outlines that cross themselves give triangles of their locally cured parts.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var points = new Point2[polygon.Count];
        for (int i = 0; i < points.Length; i++) points[i] = new Point2(polygon[i].x, polygon[i].y);
        return PolygonTriangulator.Triangulate(points);
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.sqrMagnitude;
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
