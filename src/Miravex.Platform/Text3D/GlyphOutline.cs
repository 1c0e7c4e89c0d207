#nullable enable
namespace Miravex.Platform.Text3D;

/// <summary>One step of a glyph's outline: a move, a line, or a quadratic or cubic curve to (X, Y).</summary>
internal readonly record struct OutlineStep(OutlineStepKind Kind, double X, double Y, double Cx = 0, double Cy = 0, double Cx1 = 0, double Cy1 = 0);

internal enum OutlineStepKind : byte { Move = 1, Line = 2, Quadratic = 3, Cubic = 4 }

/// <summary>One filled piece of a glyph: its outline turning counter-clockwise and its holes turning clockwise.</summary>
internal sealed record GlyphShape(Point2[] Outer, Point2[][] Holes);

/// <summary>
/// A glyph's outline flattened into closed contours (em units, y up) and sorted into filled shapes with their
/// holes. Which contours are holes is read from their winding against the largest contour, so fonts of
/// either winding convention come out right; a hole is given to the smallest shape around it.
/// </summary>
internal sealed class GlyphOutline
{
    private const int MaxSegmentsPerCurve = 64;
    private const double SamePointDistance = 1e-9;
    private const double StraightDistance = 1e-6;

    public static readonly GlyphOutline Empty = new(Array.Empty<Point2[]>(), Array.Empty<GlyphShape>());

    /// <summary>The cleaned contours as the font winds them.</summary>
    public IReadOnlyList<Point2[]> Contours { get; }
    public IReadOnlyList<GlyphShape> Shapes { get; }
    public bool IsEmpty => Shapes.Count == 0;

    private GlyphOutline(IReadOnlyList<Point2[]> contours, IReadOnlyList<GlyphShape> shapes) { Contours = contours; Shapes = shapes; }

    /// <summary>
    /// Flattens curves so that no chord strays more than <paramref name="tolerance"/> from its curve, then
    /// sorts the contours into shapes.
    /// </summary>
    public static GlyphOutline Build(IReadOnlyList<OutlineStep> steps, double tolerance)
    {
        var contours = new List<Point2[]>();
        var current = new List<Point2>();
        Point2 pen = default;
        foreach (var s in steps)
        {
            var to = new Point2(s.X, s.Y);
            switch (s.Kind)
            {
                case OutlineStepKind.Move:
                    Close(current, contours);
                    current.Add(to);
                    break;
                case OutlineStepKind.Line:
                    current.Add(to);
                    break;
                case OutlineStepKind.Quadratic:
                    Quadratic(current, pen, new Point2(s.Cx, s.Cy), to, tolerance);
                    break;
                case OutlineStepKind.Cubic:
                    Cubic(current, pen, new Point2(s.Cx, s.Cy), new Point2(s.Cx1, s.Cy1), to, tolerance);
                    break;
            }
            pen = to;
        }
        Close(current, contours);
        return contours.Count == 0 ? Empty : new GlyphOutline(contours, Sort(contours));
    }

    private static void Quadratic(List<Point2> into, Point2 p0, Point2 c, Point2 p1, double tolerance)
    {
        double dx = p0.X - 2 * c.X + p1.X, dy = p0.Y - 2 * c.Y + p1.Y;
        int n = Segments(Math.Sqrt(dx * dx + dy * dy) / (4 * tolerance));
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            into.Add(new Point2(u * u * p0.X + 2 * u * t * c.X + t * t * p1.X, u * u * p0.Y + 2 * u * t * c.Y + t * t * p1.Y));
        }
    }

    private static void Cubic(List<Point2> into, Point2 p0, Point2 c0, Point2 c1, Point2 p1, double tolerance)
    {
        double ax = p0.X - 2 * c0.X + c1.X, ay = p0.Y - 2 * c0.Y + c1.Y;
        double bx = c0.X - 2 * c1.X + p1.X, by = c0.Y - 2 * c1.Y + p1.Y;
        double m = Math.Sqrt(Math.Max(ax * ax + ay * ay, bx * bx + by * by));
        int n = Segments(0.75 * m / tolerance);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            double w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
            into.Add(new Point2(w0 * p0.X + w1 * c0.X + w2 * c1.X + w3 * p1.X, w0 * p0.Y + w1 * c0.Y + w2 * c1.Y + w3 * p1.Y));
        }
    }

    /// <summary>Segments for a chord error bound of k / n².</summary>
    private static int Segments(double k) => double.IsFinite(k) ? Math.Clamp((int)Math.Ceiling(Math.Sqrt(k)), 1, MaxSegmentsPerCurve) : 1;

    private static void Close(List<Point2> current, List<Point2[]> contours)
    {
        if (current.Count == 0) return;
        var clean = new List<Point2>(current.Count);
        foreach (var p in current)
            if (clean.Count == 0 || !Same(clean[^1], p)) clean.Add(p);
        while (clean.Count > 1 && Same(clean[0], clean[^1])) clean.RemoveAt(clean.Count - 1);
        DropStraightPoints(clean);
        current.Clear();
        if (clean.Count < 3) return;
        var ring = clean.ToArray();
        if (Math.Abs(PolygonTriangulator.SignedArea(ring)) < SamePointDistance) return;
        contours.Add(ring);
    }

    /// <summary>
    /// Removes points that lie on the line through their neighbours (within a hair), so that faces and sides
    /// are built from the same corners and no sliver triangles come of them.
    /// </summary>
    private static void DropStraightPoints(List<Point2> ring)
    {
        bool removed = true;
        while (removed && ring.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < ring.Count && ring.Count >= 3; i++)
            {
                var a = ring[(i + ring.Count - 1) % ring.Count]; var p = ring[i]; var b = ring[(i + 1) % ring.Count];
                double cx = b.X - a.X, cy = b.Y - a.Y, length = Math.Sqrt(cx * cx + cy * cy);
                double off = Math.Abs(cx * (p.Y - a.Y) - cy * (p.X - a.X));
                if (length < SamePointDistance || off <= StraightDistance * length)
                {
                    ring.RemoveAt(i);
                    i--;
                    removed = true;
                }
            }
        }
    }

    private static bool Same(Point2 a, Point2 b) => Math.Abs(a.X - b.X) < SamePointDistance && Math.Abs(a.Y - b.Y) < SamePointDistance;

    private static List<GlyphShape> Sort(List<Point2[]> contours)
    {
        var area = contours.Select(PolygonTriangulator.SignedArea).ToArray();
        int largest = 0;
        for (int i = 1; i < area.Length; i++) if (Math.Abs(area[i]) > Math.Abs(area[largest])) largest = i;
        int filled = Math.Sign(area[largest]);

        var outers = new List<int>();
        var holes = new List<int>();
        for (int i = 0; i < contours.Count; i++) (Math.Sign(area[i]) == filled ? outers : holes).Add(i);

        var holesOf = outers.ToDictionary(o => o, _ => new List<Point2[]>());
        foreach (int h in holes)
        {
            int owner = -1;
            foreach (int o in outers)
                if (Surrounds(contours[o], contours[h]) && (owner < 0 || Math.Abs(area[o]) < Math.Abs(area[owner]))) owner = o;
            if (owner >= 0) { holesOf[owner].Add(Wound(contours[h], area[h], counterClockwise: false)); continue; }
            // a reversed contour outside every shape still fills under the non-zero rule
            outers.Add(h);
            holesOf[h] = new List<Point2[]>();
        }
        return outers.Select(o => new GlyphShape(Wound(contours[o], area[o], counterClockwise: true), holesOf[o].ToArray())).ToList();
    }

    private static Point2[] Wound(Point2[] ring, double area, bool counterClockwise)
    {
        if ((area > 0) == counterClockwise) return ring;
        var r = (Point2[])ring.Clone();
        Array.Reverse(r);
        return r;
    }

    /// <summary>Whether most points of the inner ring lie inside the outer one (touching points do not decide).</summary>
    private static bool Surrounds(Point2[] outer, Point2[] inner)
    {
        int inside = 0;
        foreach (var p in inner) if (Contains(outer, p)) inside++;
        return inside * 2 > inner.Length;
    }

    private static bool Contains(Point2[] ring, Point2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i]; var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
