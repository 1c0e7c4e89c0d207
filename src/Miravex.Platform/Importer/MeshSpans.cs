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

    /// <summary>Multiplies every vector by factor, component by component.</summary>
    public static void Scale(Span<Vector3> vectors, Vector3 factor)
    {
        var f = MemoryMarshal.Cast<Vector3, float>(vectors);
        int w = Vector<float>.Count, block = 3 * w, i = 0;
        if (Vector.IsHardwareAccelerated && f.Length >= block)
        {
            // Three hardware vectors hold a whole number of (x, y, z) triples.
            Span<float> pattern = stackalloc float[block];
            for (int k = 0; k < block; k++) pattern[k] = (k % 3) switch { 0 => factor.x, 1 => factor.y, _ => factor.z };
            var p0 = new Vector<float>(pattern);
            var p1 = new Vector<float>(pattern.Slice(w));
            var p2 = new Vector<float>(pattern.Slice(2 * w));
            for (; i + block <= f.Length; i += block)
            {
                var s = f.Slice(i, block);
                (new Vector<float>(s) * p0).CopyTo(s);
                (new Vector<float>(s.Slice(w)) * p1).CopyTo(s.Slice(w));
                (new Vector<float>(s.Slice(2 * w)) * p2).CopyTo(s.Slice(2 * w));
            }
        }
        for (int k = i / 3; k < vectors.Length; k++)
        {
            var v = vectors[k];
            vectors[k] = new Vector3(v.x * factor.x, v.y * factor.y, v.z * factor.z);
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
