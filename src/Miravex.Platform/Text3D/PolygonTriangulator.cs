#nullable enable
namespace Miravex.Platform.Text3D;

/// <summary>A point of a planar outline, in doubles so that turn tests on font units stay exact.</summary>
internal readonly record struct Point2(double X, double Y);

/// <summary>
/// Triangulates a polygon with holes: every hole is joined to the outline by a bridge to a vertex it can see,
/// which leaves one weakly simple ring, and ears are then cut from that ring. Rings that defeat plain ear
/// cutting (touching or nearly collinear runs) are cured locally or split along a valid diagonal.
/// </summary>
internal static class PolygonTriangulator
{
    private sealed class Vertex
    {
        public readonly int Index;
        public readonly double X, Y;
        public Vertex Prev, Next;

        public Vertex(int index, double x, double y) { Index = index; X = x; Y = y; Prev = this; Next = this; }
    }

    /// <summary>
    /// Triangles of the region inside <paramref name="outer"/> and outside every hole, as index triples into
    /// the outer ring followed by each hole in turn; every triangle turns counter-clockwise (x right, y up).
    /// Either winding is accepted for the outer ring and the holes.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Point2> outer, IReadOnlyList<IReadOnlyList<Point2>>? holes = null)
    {
        var triangles = new List<int>();
        var outerRing = Ring(outer, 0, counterClockwise: true);
        if (outerRing == null || outerRing.Next == outerRing.Prev) return triangles;
        int offset = outer.Count;
        if (holes != null && holes.Count > 0)
        {
            var starts = new List<Vertex>();
            foreach (var hole in holes)
            {
                var ring = Ring(hole, offset, counterClockwise: false);
                offset += hole.Count;
                if (ring == null || ring.Next == ring.Prev) continue;
                starts.Add(Leftmost(ring));
            }
            // Left to right, so that each hole bridges to the outline or to a hole already joined to it.
            starts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
            foreach (var start in starts) outerRing = JoinHole(start, outerRing);
        }
        CutEars(outerRing, triangles, pass: 0);
        return triangles;
    }

    // ------------------------------------------------------------------ rings

    private static Vertex? Ring(IReadOnlyList<Point2> points, int offset, bool counterClockwise)
    {
        if (points.Count < 3) return null;
        bool reverse = (SignedArea(points) > 0) != counterClockwise;
        Vertex? last = null;
        for (int k = 0; k < points.Count; k++)
        {
            int i = reverse ? points.Count - 1 - k : k;
            last = InsertAfter(new Vertex(offset + i, points[i].X, points[i].Y), last);
        }
        if (last != null && SamePlace(last, last.Next)) { var first = last.Next; Remove(last); last = first; }
        return last == null ? null : Filter(last, null);
    }

    /// <summary>Twice the signed area; positive for a counter-clockwise ring.</summary>
    public static double SignedArea(IReadOnlyList<Point2> points)
    {
        double sum = 0;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            sum += (points[j].X - points[i].X) * (points[i].Y + points[j].Y);
        return sum;
    }

    private static Vertex InsertAfter(Vertex v, Vertex? last)
    {
        if (last == null) return v;
        v.Next = last.Next; v.Prev = last;
        last.Next.Prev = v; last.Next = v;
        return v;
    }

    private static void Remove(Vertex v)
    {
        v.Next.Prev = v.Prev;
        v.Prev.Next = v.Next;
    }

    private static Vertex Leftmost(Vertex start)
    {
        var p = start; var left = start;
        do
        {
            if (p.X < left.X || (p.X == left.X && p.Y < left.Y)) left = p;
            p = p.Next;
        } while (p != start);
        return left;
    }

    /// <summary>Drops repeated points and points on a straight run (also spikes that turn straight back).</summary>
    private static Vertex Filter(Vertex start, Vertex? end)
    {
        end ??= start;
        var p = start;
        bool again;
        do
        {
            again = false;
            if (SamePlace(p, p.Next) || Turn(p.Prev, p, p.Next) == 0)
            {
                Remove(p);
                p = end = p.Prev;
                if (p == p.Next) break;
                again = true;
            }
            else p = p.Next;
        } while (again || p != end);
        return end;
    }

    // ------------------------------------------------------------------ holes

    private static Vertex JoinHole(Vertex hole, Vertex outer)
    {
        var bridge = FindBridge(hole, outer);
        if (bridge == null) return outer;
        var back = Split(bridge, hole);
        Filter(back, back.Next);
        return Filter(bridge, bridge.Next);
    }

    /// <summary>
    /// The outline vertex that the hole's leftmost point sees along a ray to the left: the nearest edge
    /// crossed, then its left end, or a reflex vertex inside the triangle between them at the smallest angle.
    /// </summary>
    private static Vertex? FindBridge(Vertex hole, Vertex outer)
    {
        var p = outer;
        double hx = hole.X, hy = hole.Y, qx = double.NegativeInfinity;
        Vertex? m = null;
        do
        {
            // Edges running downwards face the hole from the left on a counter-clockwise outline.
            if (hy <= p.Y && hy >= p.Next.Y && p.Next.Y != p.Y)
            {
                double x = p.X + (hy - p.Y) * (p.Next.X - p.X) / (p.Next.Y - p.Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = p.X < p.Next.X ? p : p.Next;
                    if (x == hx) return m; // the hole touches the outline here
                }
            }
            p = p.Next;
        } while (p != outer);
        if (m == null) return null;

        var stop = m;
        double mx = m.X, my = m.Y, tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            if (hx >= p.X && p.X >= mx && hx != p.X &&
                InTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, p.X, p.Y))
            {
                double tan = Math.Abs(hy - p.Y) / (hx - p.X);
                if (LocallyInside(p, hole) &&
                    (tan < tanMin || (tan == tanMin && (p.X > m.X || (p.X == m.X && SectorContainsSector(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return m;
    }

    private static bool SectorContainsSector(Vertex m, Vertex p) => Turn(m.Prev, m, p.Prev) < 0 && Turn(p.Next, m, m.Next) < 0;

    /// <summary>
    /// Joins a and b by two coincident edges, splitting one ring into two (or merging two into one);
    /// returns the copy of b, which starts the other side.
    /// </summary>
    private static Vertex Split(Vertex a, Vertex b)
    {
        var a2 = new Vertex(a.Index, a.X, a.Y);
        var b2 = new Vertex(b.Index, b.X, b.Y);
        var an = a.Next; var bp = b.Prev;
        a.Next = b; b.Prev = a;
        a2.Next = an; an.Prev = a2;
        b2.Next = a2; a2.Prev = b2;
        bp.Next = b2; b2.Prev = bp;
        return b2;
    }

    // ------------------------------------------------------------------ ears

    private static void CutEars(Vertex? ear, List<int> output, int pass)
    {
        if (ear == null) return;
        var stop = ear;
        while (ear.Prev != ear.Next)
        {
            var prev = ear.Prev; var next = ear.Next;
            if (IsEar(ear))
            {
                output.Add(prev.Index); output.Add(ear.Index); output.Add(next.Index);
                Remove(ear);
                // skipping the next vertex gives fewer slivers
                ear = next.Next;
                stop = next.Next;
                continue;
            }
            ear = next;
            if (ear != stop) continue;
            switch (pass)
            {
                case 0: CutEars(Filter(ear, null), output, 1); break;
                case 1: CutEars(CureLocalIntersections(Filter(ear, null), output), output, 2); break;
                default: SplitAndCut(ear, output); break;
            }
            break;
        }
    }

    private static bool IsEar(Vertex ear)
    {
        var a = ear.Prev; var b = ear; var c = ear.Next;
        if (Turn(a, b, c) >= 0) return false; // reflex or straight
        double x0 = Math.Min(a.X, Math.Min(b.X, c.X)), y0 = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        double x1 = Math.Max(a.X, Math.Max(b.X, c.X)), y1 = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        for (var p = c.Next; p != a; p = p.Next)
        {
            if (p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1) continue;
            // the far end of a bridge may sit on the first corner
            if (SamePlace(p, a)) continue;
            if (InTriangle(a.X, a.Y, b.X, b.Y, c.X, c.Y, p.X, p.Y) && Turn(p.Prev, p, p.Next) >= 0) return false;
        }
        return true;
    }

    /// <summary>Where an edge crosses the one after next, cuts the small triangle that closes the loop.</summary>
    private static Vertex CureLocalIntersections(Vertex start, List<int> output)
    {
        var p = start;
        do
        {
            var a = p.Prev; var b = p.Next.Next;
            if (!SamePlace(a, b) && Intersects(a, p, p.Next, b) && LocallyInside(a, b) && LocallyInside(b, a)
                && Turn(a, p, b) < 0)
            {
                output.Add(a.Index); output.Add(p.Index); output.Add(b.Index);
                Remove(p); Remove(p.Next);
                p = start = b;
            }
            p = p.Next;
        } while (p != start);
        return Filter(p, null);
    }

    /// <summary>Splits the ring along a diagonal that lies inside it and cuts both halves.</summary>
    private static void SplitAndCut(Vertex start, List<int> output)
    {
        var a = start;
        do
        {
            for (var b = a.Next.Next; b != a.Prev; b = b.Next)
            {
                if (a.Index == b.Index || !IsValidDiagonal(a, b)) continue;
                var c = Split(a, b);
                var left = Filter(a, a.Next);
                var right = Filter(c, c.Next);
                CutEars(left, output, 0);
                CutEars(right, output, 0);
                return;
            }
            a = a.Next;
        } while (a != start);
        Log.Warning("A letter outline could not be fully triangulated; part of its face is left open.");
    }

    private static bool IsValidDiagonal(Vertex a, Vertex b) =>
        a.Next.Index != b.Index && a.Prev.Index != b.Index && !IntersectsRing(a, b) &&
        LocallyInside(a, b) && LocallyInside(b, a) && MiddleInside(a, b) &&
        (Turn(a.Prev, a, b.Prev) != 0 || Turn(a, b.Prev, b) != 0);

    // ------------------------------------------------------------------ predicates

    /// <summary>Negative for a left (counter-clockwise) turn p → q → r, positive for a right turn.</summary>
    private static double Turn(Vertex p, Vertex q, Vertex r) => (q.Y - p.Y) * (r.X - q.X) - (q.X - p.X) * (r.Y - q.Y);

    private static bool SamePlace(Vertex a, Vertex b) => a.X == b.X && a.Y == b.Y;

    /// <summary>Inside or on the triangle, whichever way it turns.</summary>
    private static bool InTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
    {
        double d1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        double d2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        double d3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    private static bool LocallyInside(Vertex a, Vertex b) =>
        Turn(a.Prev, a, a.Next) < 0
            ? Turn(a, b, a.Next) >= 0 && Turn(a, a.Prev, b) >= 0
            : Turn(a, b, a.Prev) < 0 || Turn(a, a.Next, b) < 0;

    private static bool MiddleInside(Vertex a, Vertex b)
    {
        var p = a;
        bool inside = false;
        double px = (a.X + b.X) / 2, py = (a.Y + b.Y) / 2;
        do
        {
            if (((p.Y > py) != (p.Next.Y > py)) && p.Next.Y != p.Y && px < (p.Next.X - p.X) * (py - p.Y) / (p.Next.Y - p.Y) + p.X)
                inside = !inside;
            p = p.Next;
        } while (p != a);
        return inside;
    }

    private static bool IntersectsRing(Vertex a, Vertex b)
    {
        var p = a;
        do
        {
            if (p.Index != a.Index && p.Next.Index != a.Index && p.Index != b.Index && p.Next.Index != b.Index &&
                Intersects(p, p.Next, a, b)) return true;
            p = p.Next;
        } while (p != a);
        return false;
    }

    private static bool Intersects(Vertex p1, Vertex q1, Vertex p2, Vertex q2)
    {
        int o1 = Math.Sign(Turn(p1, q1, p2)), o2 = Math.Sign(Turn(p1, q1, q2));
        int o3 = Math.Sign(Turn(p2, q2, p1)), o4 = Math.Sign(Turn(p2, q2, q1));
        if (o1 != o2 && o3 != o4) return true;
        return (o1 == 0 && OnSegment(p1, p2, q1)) || (o2 == 0 && OnSegment(p1, q2, q1)) ||
               (o3 == 0 && OnSegment(p2, p1, q2)) || (o4 == 0 && OnSegment(p2, q1, q2));
    }

    private static bool OnSegment(Vertex p, Vertex q, Vertex r) =>
        q.X <= Math.Max(p.X, r.X) && q.X >= Math.Min(p.X, r.X) && q.Y <= Math.Max(p.Y, r.Y) && q.Y >= Math.Min(p.Y, r.Y);
}
