#nullable enable
using System.Numerics;
using System.Runtime.InteropServices;

namespace Miravex.Platform.Importer;

/// <summary>
/// Whole-array passes over mesh data, a hardware vector at a time where that helps; every result is bit for bit
/// what the same pass one element at a time gives.
/// </summary>
internal static class MeshSpans
{
    /// <summary>True when no component is infinite or not a number.</summary>
    public static bool AllFinite(ReadOnlySpan<Vector3> vectors)
    {
        var f = MemoryMarshal.Cast<Vector3, float>(vectors);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<float>.Count <= f.Length; i += Vector<float>.Count)
            {
                var v = new Vector<float>(f.Slice(i));
                // x - x is 0 for every finite x, and not a number for infinities and NaN.
                if (!Vector.EqualsAll(v - v, Vector<float>.Zero)) return false;
            }
        }
        for (; i < f.Length; i++)
            if (!float.IsFinite(f[i])) return false;
        return true;
    }

    /// <summary>
    /// Multiplies every vector by factor, component by component, and gives the smallest and largest results
    /// as <see cref="Vector3.Min"/> and <see cref="Vector3.Max"/> fold them (hardware minimum and maximum order
    /// -0 below +0 in the same way); both are zero for no vectors.
    /// </summary>
    public static void Scale(Span<Vector3> vectors, Vector3 factor, out Vector3 min, out Vector3 max)
    {
        var f = MemoryMarshal.Cast<Vector3, float>(vectors);
        int w = Vector<float>.Count, block = 3 * w, i = 0;
        var infinity = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        min = vectors.Length > 0 ? infinity : default;
        max = vectors.Length > 0 ? -infinity : default;
        if (Vector.IsHardwareAccelerated && f.Length >= block)
        {
            // Three hardware vectors hold a whole number of (x, y, z) triples.
            Span<float> pattern = stackalloc float[block];
            for (int k = 0; k < block; k++) pattern[k] = (k % 3) switch { 0 => factor.x, 1 => factor.y, _ => factor.z };
            Span<Vector<float>> p = stackalloc Vector<float>[3], lo = stackalloc Vector<float>[3], hi = stackalloc Vector<float>[3];
            for (int k = 0; k < 3; k++)
            {
                p[k] = new Vector<float>(pattern.Slice(k * w));
                lo[k] = new Vector<float>(float.PositiveInfinity);
                hi[k] = new Vector<float>(float.NegativeInfinity);
            }
            for (; i + block <= f.Length; i += block)
                for (int k = 0; k < 3; k++)
                {
                    var s = f.Slice(i + k * w, w);
                    var v = new Vector<float>(s) * p[k];
                    v.CopyTo(s);
                    lo[k] = Vector.Min(lo[k], v);
                    hi[k] = Vector.Max(hi[k], v);
                }
            Span<float> lanes = stackalloc float[w];
            for (int k = 0; k < 3; k++)
            {
                lo[k].CopyTo(lanes);
                for (int j = 0; j < w; j++) Fold(ref min, (k * w + j) % 3, lanes[j], lower: true);
                hi[k].CopyTo(lanes);
                for (int j = 0; j < w; j++) Fold(ref max, (k * w + j) % 3, lanes[j], lower: false);
            }
        }
        for (int k = i / 3; k < vectors.Length; k++)
        {
            var v = vectors[k];
            v = new Vector3(v.x * factor.x, v.y * factor.y, v.z * factor.z);
            vectors[k] = v;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
    }

    private static void Fold(ref Vector3 into, int component, float value, bool lower)
    {
        switch (component)
        {
            case 0: into.x = lower ? MathF.Min(into.x, value) : MathF.Max(into.x, value); break;
            case 1: into.y = lower ? MathF.Min(into.y, value) : MathF.Max(into.y, value); break;
            default: into.z = lower ? MathF.Min(into.z, value) : MathF.Max(into.z, value); break;
        }
    }

    /// <summary>Negates the X component of every vector (its sign bit, as unary minus does).</summary>
    public static void NegateX(Span<Vector3> vectors)
    {
        var bits = MemoryMarshal.Cast<Vector3, uint>(vectors);
        int w = Vector<uint>.Count, block = 3 * w, i = 0;
        if (Vector.IsHardwareAccelerated && bits.Length >= block)
        {
            Span<uint> pattern = stackalloc uint[block];
            for (int k = 0; k < block; k++) pattern[k] = k % 3 == 0 ? 0x8000_0000u : 0u;
            var p0 = new Vector<uint>(pattern);
            var p1 = new Vector<uint>(pattern.Slice(w));
            var p2 = new Vector<uint>(pattern.Slice(2 * w));
            for (; i + block <= bits.Length; i += block)
            {
                var s = bits.Slice(i, block);
                (new Vector<uint>(s) ^ p0).CopyTo(s);
                (new Vector<uint>(s.Slice(w)) ^ p1).CopyTo(s.Slice(w));
                (new Vector<uint>(s.Slice(2 * w)) ^ p2).CopyTo(s.Slice(2 * w));
            }
        }
        for (int k = i / 3; k < vectors.Length; k++) vectors[k].x = -vectors[k].x;
    }

    /// <summary>Exchanges the last two corners of every whole triangle, which turns its winding around.</summary>
    public static void ReverseWinding(Span<int> triangles)
    {
        for (int i = 2; i < triangles.Length; i += 3)
            (triangles[i - 1], triangles[i]) = (triangles[i], triangles[i - 1]);
    }

    /// <summary>Where the first triangle that repeats a corner starts; the length when none does.</summary>
    public static int FirstDegenerate(ReadOnlySpan<int> triangles)
    {
        int whole = triangles.Length - triangles.Length % 3;
        int w = Vector<int>.Count, block = 3 * w, i = 0;
        if (Vector.IsHardwareAccelerated && whole >= block + 2)
        {
            Span<Vector<int>> masks = stackalloc Vector<int>[6];
            RepeatMasks(masks);
            for (; i + block + 2 <= whole; i += block)
                if (RepeatInBlock(triangles, i, masks)) break;
        }
        for (; i < whole; i += 3)
            if (triangles[i] == triangles[i + 1] || triangles[i + 1] == triangles[i + 2] || triangles[i] == triangles[i + 2]) return i;
        return triangles.Length;
    }

    /// <summary>
    /// Copies triangle corners and checks them on the way, in one pass where nothing is amiss: -1 when a corner
    /// of a whole triangle is not at least 0 and below count, else where the first triangle that repeats a
    /// corner starts (the end of the whole triangles when none does).
    /// </summary>
    public static int CopyTriangles(ReadOnlySpan<int> from, Span<int> to, int count)
    {
        int whole = from.Length - from.Length % 3;
        int w = Vector<int>.Count, block = 3 * w, i = 0;
        if (Vector.IsHardwareAccelerated && count > 0 && whole >= block + 2)
        {
            Span<Vector<int>> masks = stackalloc Vector<int>[6];
            RepeatMasks(masks);
            var top = new Vector<uint>((uint)count - 1);
            for (; i + block + 2 <= whole; i += block)
            {
                for (int k = 0; k < 3; k++)
                {
                    var a = new Vector<int>(from.Slice(i + k * w));
                    if (Vector.GreaterThanAny(a.As<int, uint>(), top)) return -1;
                    a.CopyTo(to.Slice(i + k * w));
                }
                // From the first block with a repeat on, the passes below go one at a time.
                if (RepeatInBlock(from, i, masks)) break;
            }
        }
        from.Slice(i).CopyTo(to.Slice(i));
        if (!AllBelow(from.Slice(i, whole - i), count)) return -1;
        return i + FirstDegenerate(from.Slice(i, whole - i));
    }

    // Lane j of a block of three hardware vectors compares corner j with j + 1 (a with b, b with c) and with
    // j + 2 (a with c); the masks keep the comparisons that stay inside one triangle.
    private static void RepeatMasks(Span<Vector<int>> masks)
    {
        int w = Vector<int>.Count;
        Span<int> lanes = stackalloc int[w];
        for (int k = 0; k < 3; k++)
        {
            for (int j = 0; j < w; j++) lanes[j] = (k * w + j) % 3 < 2 ? -1 : 0;
            masks[k] = new Vector<int>(lanes);
            for (int j = 0; j < w; j++) lanes[j] = (k * w + j) % 3 == 0 ? -1 : 0;
            masks[3 + k] = new Vector<int>(lanes);
        }
    }

    private static bool RepeatInBlock(ReadOnlySpan<int> t, int i, ReadOnlySpan<Vector<int>> masks)
    {
        int w = Vector<int>.Count;
        var hit = Vector<int>.Zero;
        for (int k = 0; k < 3; k++)
        {
            var a = new Vector<int>(t.Slice(i + k * w));
            hit |= Vector.Equals(a, new Vector<int>(t.Slice(i + k * w + 1))) & masks[k];
            hit |= Vector.Equals(a, new Vector<int>(t.Slice(i + k * w + 2))) & masks[3 + k];
        }
        return hit != Vector<int>.Zero;
    }

    /// <summary>Turns every texture coordinate upside down: v becomes 1 - v, u stays as it is, bit for bit.</summary>
    public static void FlipV(Span<Vector2> uvs)
    {
        var f = MemoryMarshal.Cast<Vector2, float>(uvs);
        int w = Vector<float>.Count, i = 0;
        if (Vector.IsHardwareAccelerated && w % 2 == 0)
        {
            Span<int> pattern = stackalloc int[w];
            for (int k = 0; k < w; k++) pattern[k] = k % 2 == 1 ? -1 : 0;
            var isV = new Vector<int>(pattern);
            for (; i + w <= f.Length; i += w)
            {
                var s = f.Slice(i, w);
                var v = new Vector<float>(s);
                Vector.ConditionalSelect(isV, Vector<float>.One - v, v).CopyTo(s);
            }
        }
        for (int k = i / 2; k < uvs.Length; k++) uvs[k].y = 1f - uvs[k].y;
    }

    /// <summary>True when every index is at least 0 and below count.</summary>
    public static bool AllBelow(ReadOnlySpan<int> indices, int count)
    {
        var u = MemoryMarshal.Cast<int, uint>(indices);
        uint limit = (uint)count;
        int i = 0;
        if (Vector.IsHardwareAccelerated && count > 0)
        {
            var top = new Vector<uint>(limit - 1);
            // Negative indices read as very large unsigned numbers.
            for (; i + Vector<uint>.Count <= u.Length; i += Vector<uint>.Count)
                if (Vector.GreaterThanAny(new Vector<uint>(u.Slice(i)), top)) return false;
        }
        for (; i < u.Length; i++)
            if (u[i] >= limit) return false;
        return true;
    }

    /// <summary>Adds offset to every index.</summary>
    public static void Offset(Span<int> indices, int offset)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var o = new Vector<int>(offset);
            for (; i + Vector<int>.Count <= indices.Length; i += Vector<int>.Count)
            {
                var s = indices.Slice(i, Vector<int>.Count);
                (new Vector<int>(s) + o).CopyTo(s);
            }
        }
        for (; i < indices.Length; i++) indices[i] += offset;
    }
}
