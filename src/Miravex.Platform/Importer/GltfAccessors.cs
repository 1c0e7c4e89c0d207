#nullable enable
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Miravex.Platform.Importer;

/// <summary>
/// Reads glTF accessors whose ranges <see cref="GltfLayout"/> has checked straight from the buffers into spans:
/// tightly packed floats in one copy, anything else element by element; sparse substitutions applied last.
/// </summary>
internal sealed class GltfAccessors
{
    private readonly GltfLayout _layout;
    private readonly byte[][] _buffers;

    /// <param name="buffers">The buffers' bytes, each at least as long as the file declares.</param>
    public GltfAccessors(GltfLayout layout, byte[][] buffers)
    {
        _layout = layout;
        _buffers = buffers;
    }

    /// <summary>
    /// Every element as floats (the accessor's component count each); integers scaled to 0..1 or -1..1 when the
    /// accessor is normalised. The destination holds exactly count times components floats.
    /// </summary>
    public void ReadFloats(int index, Span<float> destination)
    {
        var a = _layout.Accessors[index];
        int size = GltfLayout.ComponentSize(a.ComponentType);
        int element = size * a.Components;
        if (a.View < 0) destination.Clear();
        else
        {
            var bytes = Elements(a, element, out int stride);
            int count = (int)a.Count;
            if (a.ComponentType == GltfLayout.Float && stride == element)
                MemoryMarshal.Cast<byte, float>(bytes.Slice(0, count * element)).CopyTo(destination);
            else
                for (int i = 0; i < count; i++)
                    DecodeElement(bytes.Slice(i * stride, element), a, size, destination.Slice(i * a.Components, a.Components));
        }
        if (a.Sparse is GltfSparse s)
        {
            var indices = Range(s.IndexView, s.IndexOffset);
            var values = Range(s.ValueView, s.ValueOffset);
            for (int k = 0; k < s.Count; k++)
            {
                int i = SparseIndex(a, indices, k);
                DecodeElement(values.Slice(k * element, element), a, size, destination.Slice(i * a.Components, a.Components));
            }
        }
    }

    /// <summary>Vertex indices of a scalar unsigned accessor; a value past the range of int reads as -1.</summary>
    public void ReadIndices(int index, Span<int> destination)
    {
        var a = _layout.Accessors[index];
        if (a.Components != 1 || a.ComponentType is not (GltfLayout.UnsignedByte or GltfLayout.UnsignedShort or GltfLayout.UnsignedInt))
            throw GltfLayout.Damaged($"accessor {index} does not hold vertex indices");
        int size = GltfLayout.ComponentSize(a.ComponentType);
        if (a.View < 0) destination.Clear();
        else
        {
            var bytes = Elements(a, size, out int stride);
            int count = (int)a.Count;
            if (a.ComponentType == GltfLayout.UnsignedInt && stride == 4)
            {
                // Values of 2^31 and more turn negative here, which the caller's range check refuses as well.
                MemoryMarshal.Cast<byte, int>(bytes.Slice(0, count * 4)).CopyTo(destination);
            }
            else
                for (int i = 0; i < count; i++) destination[i] = Index(bytes.Slice(i * stride, size), a.ComponentType);
        }
        if (a.Sparse is GltfSparse s)
        {
            var indices = Range(s.IndexView, s.IndexOffset);
            var values = Range(s.ValueView, s.ValueOffset);
            for (int k = 0; k < s.Count; k++) destination[SparseIndex(a, indices, k)] = Index(values.Slice(k * size, size), a.ComponentType);
        }
    }

    /// <summary>
    /// The values of an index accessor that holds tightly packed 32-bit indices and no sparse part, as they lie
    /// in the buffer (values of 2^31 and more read negative); false for every other accessor.
    /// </summary>
    public bool TryPackedIndices(int index, out ReadOnlySpan<int> values)
    {
        var a = _layout.Accessors[index];
        values = default;
        if (a.View < 0 || a.Sparse != null || a.Components != 1 || a.ComponentType != GltfLayout.UnsignedInt) return false;
        var bytes = Elements(a, 4, out int stride);
        if (stride != 4) return false;
        values = MemoryMarshal.Cast<byte, int>(bytes.Slice(0, (int)a.Count * 4));
        return true;
    }

    private ReadOnlySpan<byte> Elements(GltfAccessor a, int element, out int stride)
    {
        stride = _layout.Views[a.View].Stride > 0 ? _layout.Views[a.View].Stride : element;
        return Range(a.View, a.Offset);
    }

    private static int SparseIndex(GltfAccessor a, ReadOnlySpan<byte> indices, int k)
    {
        var s = a.Sparse!;
        int size = GltfLayout.ComponentSize(s.IndexComponentType);
        int i = Index(indices.Slice(k * size, size), s.IndexComponentType);
        if ((uint)i >= (ulong)a.Count) throw GltfLayout.Damaged("a sparse accessor replaces an element that does not exist");
        return i;
    }

    private ReadOnlySpan<byte> Range(int viewIndex, long offset)
    {
        var view = _layout.Views[viewIndex];
        return _buffers[view.Buffer].AsSpan((int)view.Offset, (int)view.Length).Slice((int)offset);
    }

    private static int Index(ReadOnlySpan<byte> b, int componentType) => componentType switch
    {
        GltfLayout.UnsignedByte => b[0],
        GltfLayout.UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(b),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(b) is uint v && v <= int.MaxValue ? (int)v : -1,
    };

    private static void DecodeElement(ReadOnlySpan<byte> e, GltfAccessor a, int size, Span<float> o)
    {
        for (int c = 0; c < o.Length; c++)
        {
            var b = e.Slice(c * size, size);
            o[c] = a.ComponentType switch
            {
                GltfLayout.Float => BinaryPrimitives.ReadSingleLittleEndian(b),
                GltfLayout.UnsignedByte => a.Normalized ? b[0] / 255f : b[0],
                GltfLayout.Byte => a.Normalized ? MathF.Max((sbyte)b[0] / 127f, -1f) : (sbyte)b[0],
                GltfLayout.UnsignedShort => a.Normalized ? BinaryPrimitives.ReadUInt16LittleEndian(b) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(b),
                GltfLayout.Short => a.Normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(b) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(b),
                _ => a.Normalized ? (float)(BinaryPrimitives.ReadUInt32LittleEndian(b) / (double)uint.MaxValue) : BinaryPrimitives.ReadUInt32LittleEndian(b),
            };
        }
    }
}
