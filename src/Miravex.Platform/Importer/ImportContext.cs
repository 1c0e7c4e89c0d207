/*
 * Supports model readers with three helpers: a per-import state that meters what is read against
 * caps, a bounds-checked cursor over binary data, and lenient parsing of numbers in text. Counts
 * are added to the context as the model is read, and a total over its cap ends the import with an
 * ImportException, as a read past the data does. Textures are gentler: a missing, refused or
 * undecodable image leaves a warning and index -1. A file texture is resolved first, looked up by
 * resolved path, then decoded, charged and appended.
 */
using System.Buffers.Binary;
using System.Globalization;
using Miravex.Platform.Images;

namespace Miravex.Platform.Importer;

/// <summary>State of one import: the source, the caps and the running totals checked against them.</summary>
internal sealed class ImportContext
{
    public readonly ModelSource Source;
    public readonly ImportLimits Limits;
    public readonly ImportedModel Model = new();
    public readonly CancellationToken Cancel;
    private readonly Action<float>? _progress;
    private long _vertices, _triangles, _nodes, _textureBytes;
    /// <summary>
    /// Maps a resolved path to its texture index, ignoring case, so materials that name the same
    /// file share one decoded texture.
    /// </summary>
    private readonly Dictionary<string, int> _textureByPath = new(StringComparer.OrdinalIgnoreCase);

    public ImportContext(ModelSource source, ImportLimits? limits, CancellationToken cancel = default, Action<float>? progress = null)
    {
        Source = source;
        Limits = limits ?? ImportLimits.Default;
        Cancel = cancel;
        _progress = progress;
    }

    public void Report(float fraction) => _progress?.Invoke(Math.Clamp(fraction, 0f, 1f));

    public void AddVertices(long n)
    {
        // The negative test runs first and short-circuits, so a bad count cannot lower the total.
        // A total equal to the cap passes: at a cap of 8,000,000 with 7,999,999 counted, adding 1
        // is accepted and adding 2 throws.
        if (n < 0 || (_vertices += n) > Limits.MaxVertices)
            throw new ImportException($"The model has too many vertices (limit {Limits.MaxVertices}).");
    }

    public void AddTriangles(long n)
    {
        if (n < 0 || (_triangles += n) > Limits.MaxTriangles)
            throw new ImportException($"The model has too many triangles (limit {Limits.MaxTriangles}).");
    }

    public void AddNode()
    {
        if (++_nodes > Limits.MaxNodes) throw new ImportException($"The model has too many nodes (limit {Limits.MaxNodes}).");
    }

    /// <summary>
    /// Call this before allocating from a declared count. Both numbers must be in the same unit,
    /// because nothing here converts bytes to elements.
    /// </summary>
    public void CheckCount(long declared, long available, string what)
    {
        if (declared < 0 || declared > available)
            throw new ImportException($"The file declares {declared} {what}, more than its data holds.");
        if (declared > Limits.MaxArrayElements) throw new ImportException($"The file declares too many {what} ({declared}).");
    }

    public int AddMaterial(ImportedMaterial m)
    {
        if (Model.Materials.Count >= Limits.MaxMaterials)
            throw new ImportException($"The model has too many materials (limit {Limits.MaxMaterials}).");
        Model.Materials.Add(m);
        return Model.Materials.Count - 1;
    }

    /// <summary>
    /// Warnings after the hundredth are dropped silently, which bounds the list for a file with
    /// endless small faults.
    /// </summary>
    public void Warn(string text) { if (Model.Warnings.Count < 100) Model.Warnings.Add(text); }

    /// <summary>Loads a texture file named by the model (relative to fromPath); -1 with a warning when it is missing or unreadable.</summary>
    public int LoadTextureFile(string? fromPath, string? reference)
    {
        if (string.IsNullOrWhiteSpace(reference)) return -1;
        byte[]? bytes;
        string resolved;
        // The read comes before the cache lookup because it yields the resolved path that serves
        // as the key. Only a refused reference is caught here; an ImportException still ends the
        // import.
        try { bytes = Source.ReadReferenced(fromPath, reference, Limits, out resolved); }
        catch (RefusedReferenceException ex) { Warn(ex.Message + " It was not read."); return -1; }
        if (_textureByPath.TryGetValue(resolved, out int known)) return known;
        if (bytes == null)
        {
            Warn($"Texture '{reference}' was not found.");
            return -1;
        }
        int index = AddTexture(Path.GetFileNameWithoutExtension(resolved), bytes);
        // A failed decode is stored too, as -1, so later references to that file return at the
        // lookup without a second warning. A file that was not found is not stored and warns on
        // each reference.
        _textureByPath[resolved] = index;
        return index;
    }

    /// <summary>Decodes an embedded or loaded image; -1 with a warning when it cannot be decoded.</summary>
    public int AddTexture(string name, byte[] bytes)
    {
        if (Model.Textures.Count >= Limits.MaxTextures)
            throw new ImportException($"The model has too many textures (limit {Limits.MaxTextures}).");
        var limits = new ImageLimits { MaxDimension = Limits.MaxTextureDimension, MaxPixels = Limits.MaxTexturePixels };
        var result = ImageCodec.Decode(bytes, limits);
        if (!result.Success)
        {
            Warn($"Texture '{name}' could not be decoded: {result.Error}");
            return -1;
        }
        // The decoded size is charged, not the file size. At four bytes a pixel a 4096 x 4096
        // image costs 67,108,864 bytes, so sixteen fill a cap of 1 GiB exactly and a seventeenth
        // throws.
        _textureBytes += result.Image.Rgba.Length;
        if (_textureBytes > Limits.MaxTotalTextureBytes)
            throw new ImportException($"The model's textures are too large (limit {Limits.MaxTotalTextureBytes} bytes).");
        Model.Textures.Add(new ImportedTexture(name, result.Image.Width, result.Image.Height, result.Image.Rgba));
        return Model.Textures.Count - 1;
    }
}

/// <summary>Little-endian reads that check every offset against the data.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Must stay between 0 and Length, as Seek ensures, since Take checks only against Remaining.
    /// Pass the reader by ref to share progress; a copy advances its own position.
    /// </summary>
    public int Position;

    public ByteReader(ReadOnlySpan<byte> data) { _data = data; Position = 0; }

    public int Length => _data.Length;
    public int Remaining => _data.Length - Position;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing with Remaining avoids a sum that could overflow. With 10 bytes and Position 8,
        // U32 throws and leaves Position at 8.
        if (n < 0 || n > Remaining) throw new ImportException($"The file ends too early (at byte {Position}, needing {n} more).");
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public void Seek(long pos)
    {
        // The end itself is a valid target. The range is checked as a long, so the cast below
        // cannot truncate.
        if (pos < 0 || pos > _data.Length) throw new ImportException($"An offset points past the end of the file ({pos}).");
        Position = (int)pos;
    }

    public byte U8() => Take(1)[0];
    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public ReadOnlySpan<byte> Slice(int offset, int n)
    {
        // The offset counts from the start of the data and Position does not move. The long sum
        // matters: 2,000,000,000 twice would wrap negative as an int and pass.
        if (offset < 0 || n < 0 || (long)offset + n > _data.Length) throw new ImportException("A block points past the end of the file.");
        return _data.Slice(offset, n);
    }
}

internal static class TextNumbers
{
    /// <summary>
    /// Parses the longest leading number of a token ("3.1+e2" reads as 3.1), the way files written by loose
    /// exporters are best read; false when the token does not start with a number.
    /// </summary>
    public static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        // A token that parses whole is settled here, so "NaN" is rejected rather than scanned for
        // a prefix.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return float.IsFinite(value) || Reject(out value);
        int end = 0;
        if (end < s.Length && (s[end] == '+' || s[end] == '-')) end++;
        int digitsStart = end;
        while (end < s.Length && char.IsAsciiDigit(s[end])) end++;
        if (end < s.Length && s[end] == '.') { end++; while (end < s.Length && char.IsAsciiDigit(s[end])) end++; }
        // At least one digit is required: "-" and "+." fail, while ".5" and "5." pass.
        if (end == digitsStart || (end == digitsStart + 1 && s[digitsStart] == '.')) { value = 0; return false; }
        int mant = end;
        if (end < s.Length && (s[end] == 'e' || s[end] == 'E'))
        {
            int e = end + 1;
            if (e < s.Length && (s[e] == '+' || s[e] == '-')) e++;
            int ed = e;
            while (e < s.Length && char.IsAsciiDigit(s[e])) e++;
            // An exponent counts only when digits follow it: "2e5x" gives 200000, but "7e+x" falls
            // back to the mantissa, 7.
            end = e > ed ? e : mant;
        }
        if (!float.TryParse(s.Slice(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return float.IsFinite(value) || Reject(out value);
    }

    private static bool Reject(out float v) { v = 0; return false; }

    /// <summary>
    /// Unlike TryFloat, the whole token must be a number: "-3" parses, "12x" does not.
    /// </summary>
    public static bool TryInt(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
