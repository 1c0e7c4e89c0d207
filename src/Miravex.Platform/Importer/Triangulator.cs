/*
 * Turns a polygon's corner list into triangle indices appended to the caller's list. Triangulate
 * passes triangles straight through and tries EarClip on larger outlines, which projects them to
 * 2D and cuts off one corner at a time with IsEar and Inside. Fan takes over for outlines above
 * the size limit or when clipping fails, so EarClip must leave the output as it found it on
 * failure.
 */
namespace Miravex.Platform.Importer;

/// <summary>Splits a polygon into triangles: ear clipping in its own plane, so concave outlines come out right.</summary>
internal static class Triangulator
{
    private const int EarClipLimit = 256;

    /// <summary>Appends triangles of the polygon (indices into positions) to output, keeping the polygon's winding.</summary>
    public static void Triangulate(IReadOnlyList<int> poly, IReadOnlyList<Vector3> positions, List<int> output)
    {
        int n = poly.Count;
        if (n < 3) return;
        if (n == 3) { output.Add(poly[0]); output.Add(poly[1]); output.Add(poly[2]); return; }
        if (n > EarClipLimit || !EarClip(poly, positions, output)) Fan(poly, output);
    }

    private static void Fan(IReadOnlyList<int> poly, List<int> output)
    {
        // Corners 0, 1, 2, 3 give (0,1,2) and (0,2,3), which suits convex outlines.
        for (int j = 1; j + 1 < poly.Count; j++) { output.Add(poly[0]); output.Add(poly[j]); output.Add(poly[j + 1]); }
    }

    private static bool EarClip(IReadOnlyList<int> poly, IReadOnlyList<Vector3> positions, List<int> output)
    {
        int n = poly.Count;
        // Newell normal picks the plane to project on.
        double nx = 0, ny = 0, nz = 0;
        // Each sum is twice the signed area seen along that axis: a counter-clockwise unit square
        // in x, y gives nz = 2.
        for (int i = 0; i < n; i++)
        {
            var a = positions[poly[i]]; var b = positions[poly[(i + 1) % n]];
            nx += (a.y - b.y) * (a.z + b.z);
            ny += (a.z - b.z) * (a.x + b.x);
            nz += (a.x - b.x) * (a.y + b.y);
        }
        double ax = Math.Abs(nx), ay = Math.Abs(ny), az = Math.Abs(nz);
        if (ax + ay + az < 1e-20) return false;
        // Dropping the axis with the largest share of the normal keeps the projection from
        // collapsing to a line.
        int drop = ax >= ay && ax >= az ? 0 : (ay >= az ? 1 : 2);
        double sign = drop == 0 ? Math.Sign(nx) : drop == 1 ? Math.Sign(ny) : Math.Sign(nz);
        var px = new double[n]; var py = new double[n];
        for (int i = 0; i < n; i++)
        {
            var p = positions[poly[i]];
            (px[i], py[i]) = drop switch { 0 => (p.y, p.z), 1 => (p.z, p.x), _ => (p.x, p.y) };
            // Mirroring makes the 2D outline counter-clockwise, which IsEar and Inside require.
            if (sign < 0) px[i] = -px[i];
        }
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        int start = output.Count;
        // Bounds the attempts, since an outline without a usable ear would loop forever.
        int guard = n * n;
        int cur = 0;
        while (idx.Count > 3 && guard-- > 0)
        {
            int m = idx.Count;
            // These are places in poly, not vertex indices; output goes through poly[].
            int i0 = idx[(cur + m - 1) % m], i1 = idx[cur % m], i2 = idx[(cur + 1) % m];
            if (IsEar(i0, i1, i2, idx, px, py))
            {
                output.Add(poly[i0]); output.Add(poly[i1]); output.Add(poly[i2]);
                idx.RemoveAt(cur % m);
                cur = Math.Max(0, cur - 1);
            }
            else cur = (cur + 1) % m;
        }
        // Takes back the partial triangles, or Fan would cover them twice.
        if (idx.Count != 3) { output.RemoveRange(start, output.Count - start); return false; }
        output.Add(poly[idx[0]]); output.Add(poly[idx[1]]); output.Add(poly[idx[2]]);
        return true;
    }

    private static bool IsEar(int a, int b, int c, List<int> idx, double[] x, double[] y)
    {
        double cross = (x[b] - x[a]) * (y[c] - y[a]) - (y[b] - y[a]) * (x[c] - x[a]);
        if (cross <= 1e-14) return false; // reflex or degenerate corner
        foreach (int p in idx)
        {
            if (p == a || p == b || p == c) continue;
            if (Inside(x[p], y[p], x[a], y[a], x[b], y[b], x[c], y[c])) return false;
        }
        return true;
    }

    private static bool Inside(double px, double py, double ax, double ay, double bx, double by, double cx, double cy)
    {
        double d1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        double d2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        double d3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        // Points on an edge count as inside and block the ear.
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
