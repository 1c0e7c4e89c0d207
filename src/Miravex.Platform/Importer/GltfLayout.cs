/*
 * Turns the JSON of a .gltf or .glb file into plain lists of numbers that the mesh import reads
 * from afterwards. GltfLayout.Read cuts the JSON out of a GLB, Parse walks it once with a
 * forward-only reader and appends to the lists, and Check then resolves the references between
 * them. The two stages are separate because JSON properties may come in any order, so a reference
 * can be met before the list it points into. Throughout, -1 marks an index the file did not give.
 * CheckNodes runs last and fills RootNodes, from which the caller walks down through the nodes.
 */
#nullable enable
using System.Buffers.Binary;
using System.Text.Json;

namespace Miravex.Platform.Importer;

/// <summary>
/// A Stride of 0 means that the file declares none and elements follow each other directly. A
/// missing buffer or length is held as -1, which Check refuses.
/// </summary>
internal readonly record struct GltfView(int Buffer, long Offset, long Length, int Stride);

/// <summary>
/// Replacement elements for an accessor: one view holds which elements are replaced, another their
/// new values. Both views are required, so a -1 left in either is refused by CheckSparseRange.
/// </summary>
internal sealed class GltfSparse
{
    public long Count;
    public int IndexView = -1;
    public long IndexOffset;
    public int IndexComponentType;
    public int ValueView = -1;
    public long ValueOffset;
}

/// <summary>
/// Filled property by property while the JSON is read, and completed by CheckAccessor.
/// </summary>
internal sealed class GltfAccessor
{
    /// <summary>
    /// May stay -1: an accessor need not have a buffer view, but then its offset must be 0.
    /// </summary>
    public int View = -1;
    public long Offset;
    public int ComponentType;
    public string Type = "";
    /// <summary>
    /// Not in the file as a number: CheckAccessor derives it from Type, so it is 0 until the check
    /// has run.
    /// </summary>
    public int Components;
    public bool Normalized;
    /// <summary>
    /// Starts at -1 so that a missing count can be told from a declared 0, which is allowed.
    /// </summary>
    public long Count = -1;
    public GltfSparse? Sparse;
}

internal sealed class GltfPrimitive
{
    /// <summary>
    /// The first five are accessor indices, and Material counts in the material list. A primitive
    /// that names no mode is a triangle list.
    /// </summary>
    public int Position = -1, Normal = -1, TexCoord = -1, Color = -1, Indices = -1, Material = -1, Mode = GltfLayout.Triangles;
}

internal sealed class GltfNode
{
    public int[] Children = Array.Empty<int>();
    public int Mesh = -1;
}

/// <summary>
/// What a glTF file's JSON declares about its data, read in one pass and checked before the file goes to the
/// glTF library: list lengths against the caps, every index against its list, every buffer view and accessor
/// against the bytes it claims, and the nodes as trees. The library then reads the file without its own
/// validation, and the meshes are read from these checked numbers.
/// </summary>
internal sealed class GltfLayout
{
    /// <summary>
    /// The drawing modes that yield triangles. ReadPrimitive accepts the other modes from 0 to 6
    /// too, and the import gives them no triangles.
    /// </summary>
    public const int Triangles = 4, TriangleStrip = 5, TriangleFan = 6;
    public const int Byte = 5120, UnsignedByte = 5121, Short = 5122, UnsignedShort = 5123, UnsignedInt = 5125, Float = 5126;

    /// <summary>
    /// Compared with words read explicitly as little-endian, so a match does not depend on the byte
    /// order of the machine.
    /// </summary>
    private const uint GlbMagic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>
    /// Lengths as declared, not as found; the caller compares them with the bytes it really gets.
    /// Entry i belongs to the same buffer as entry i of BufferUris.
    /// </summary>
    public readonly List<long> BufferLengths = new();
    /// <summary>Each buffer's URI as the file writes it; null for none (the GLB's own binary chunk).</summary>
    public readonly List<string?> BufferUris = new();
    public readonly List<GltfView> Views = new();
    public readonly List<GltfAccessor> Accessors = new();
    /// <summary>
    /// One inner list per mesh, empty for a mesh without primitives, so that positions here equal
    /// the file's mesh numbers.
    /// </summary>
    public readonly List<List<GltfPrimitive>> Meshes = new();
    public readonly List<GltfNode> Nodes = new();
    public readonly List<int[]> Scenes = new();
    /// <summary>
    /// Stays -1 when the file names no scene; CheckNodes then takes the first one.
    /// </summary>
    public int Scene = -1;
    /// <summary>
    /// Materials are only counted here, to check the references to them; their contents are
    /// skipped.
    /// </summary>
    public int MaterialCount;

    /// <summary>The root nodes of the scene that is imported, each once.</summary>
    public int[] RootNodes { get; private set; } = Array.Empty<int>();

    private readonly ImportLimits _limits;
    /// <summary>
    /// View is -1 when the image names none. It is not checked against Views, so LibraryNeedsBuffer
    /// has to allow for a number beyond the list.
    /// </summary>
    private readonly List<(int View, string? Uri)> _images = new();
    /// <summary>An image this reading could not make out; the library alone decides about it.</summary>
    private bool _unclearImage;

    /// <summary>
    /// Private, so that an instance is handed out only by Read, after Check has passed.
    /// </summary>
    private GltfLayout(ImportLimits limits) => _limits = limits;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves and the
    /// compiler sees that control ends there.
    /// </summary>
    public static ImportException Damaged(string detail) => new($"The glTF file is damaged: {detail}.");

    private static bool IsGlb(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == GlbMagic;

    /// <summary>Reads and checks the JSON of a .gltf file, or of the JSON chunk of a .glb file.</summary>
    public static GltfLayout Read(byte[] data, ImportLimits limits)
    {
        ReadOnlySpan<byte> json = data;
        if (IsGlb(data)) json = SplitGlb(data);
        else if (json.StartsWith("\xEF\xBB\xBF"u8)) json = json.Slice(3);

        var layout = new GltfLayout(limits);
        try
        {
            layout.Parse(json);
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, the message from one.
            throw new ImportException($"The glTF file is not valid JSON (line {ex.LineNumber + 1}, at byte {ex.BytePositionInLine + 1}).");
        }
        catch (InvalidOperationException)
        {
            // The reader's own complaint about a value of the wrong kind (a text where a number belongs, say).
            throw Damaged("a value has the wrong kind");
        }
        // Must wait until everything is parsed: a mesh may stand in the file before the accessors
        // it refers to.
        layout.Check();
        return layout;
    }

    /// <summary>
    /// A GLB starts with a 12-byte header (magic, version, total length), then the first chunk's
    /// length and type in 8 bytes, so the JSON begins at byte 20. Only the JSON is returned; the
    /// binary chunk behind it has its length checked and nothing more.
    /// </summary>
    private static ReadOnlySpan<byte> SplitGlb(ReadOnlySpan<byte> data)
    {
        if (data.Length < 20) throw new ImportException("The GLB file is truncated.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(8));
        if (version != 2) throw new ImportException($"GLB version {version} is not supported.");
        if (length > data.Length) throw new ImportException("The GLB file is truncated.");
        // From here on chunk lengths are measured against the declared length, so bytes after it
        // are ignored.
        data = data.Slice(0, (int)length);
        uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(16)) != JsonChunk) throw Damaged("the GLB file does not start with its JSON");
        // Comparing a uint with an int widens both to long, so a huge chunk length cannot turn
        // negative and slip past. Afterwards it fits the int casts below.
        if (jsonLength > data.Length - 20) throw new ImportException("The GLB file is truncated.");
        var json = data.Slice(20, (int)jsonLength);
        var rest = data.Slice(20 + (int)jsonLength);
        // The binary chunk is optional: a GLB that ends after its JSON, or goes on with a chunk of
        // another type, passes.
        if (rest.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(rest.Slice(4)) == BinChunk)
        {
            uint bin = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            if (bin > rest.Length - 8) throw new ImportException("The GLB file is truncated.");
        }
        return json;
    }

    // ---------------------------------------------------------------- reading

    private delegate void ElementReader(ref Utf8JsonReader r);

    /// <summary>
    /// Every reader called from here keeps one contract: it starts on the first token of its value
    /// and leaves the reader on the last one. Next relies on that; a reader that stops early would
    /// make an inner token look like the end of the object.
    /// </summary>
    private void Parse(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(json);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new ImportException("The file does not hold a glTF document.");
        while (Next(ref r))
        {
            if (r.ValueTextEquals("buffers"u8)) List(ref r, "buffers", _limits.MaxListEntries, ReadBuffer);
            else if (r.ValueTextEquals("bufferViews"u8)) List(ref r, "buffer views", _limits.MaxListEntries, ReadView);
            else if (r.ValueTextEquals("accessors"u8)) List(ref r, "accessors", _limits.MaxListEntries, ReadAccessor);
            else if (r.ValueTextEquals("meshes"u8)) List(ref r, "meshes", _limits.MaxListEntries, ReadMesh);
            // The file's own root node counts against the cap as well.
            else if (r.ValueTextEquals("nodes"u8)) List(ref r, "nodes", _limits.MaxNodes - 1, ReadNode);
            else if (r.ValueTextEquals("scenes"u8)) List(ref r, "scenes", _limits.MaxListEntries, ReadScene);
            else if (r.ValueTextEquals("scene"u8)) { r.Read(); Scene = Index(ref r, "the scene"); }
            else if (r.ValueTextEquals("materials"u8)) MaterialCount = List(ref r, "materials", _limits.MaxMaterials, Skip);
            else if (r.ValueTextEquals("images"u8)) List(ref r, "images", _limits.MaxTextures, ReadImage);
            else
            {
                // Lists nobody reads here still count: a list of millions of anything costs the library its time.
                r.Read();
                // Only the entries of the list itself are counted; lists nested inside them are
                // skipped along with them.
                if (r.TokenType == JsonTokenType.StartArray) Elements(ref r, "entries in one list", _limits.MaxListEntries, Skip);
                else r.Skip();
            }
        }
    }

    /// <summary>Moves to the next property name of the current object; false at its end.</summary>
    private static bool Next(ref Utf8JsonReader r)
    {
        // Running out of data inside an object is broken JSON, not the end of the object.
        if (!r.Read()) throw new JsonException();
        // After a complete value an object holds either another name or its closing brace, so
        // anything but a name means the end.
        return r.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>
    /// Skip on the reader jumps to the matching end of an object or list and stays put on a plain
    /// value, so it fits both as a list element's reader. Used where entries only need counting.
    /// </summary>
    private static void Skip(ref Utf8JsonReader r) => r.Skip();

    /// <summary>Reads the list that is the value of the current property; its length.</summary>
    private static int List(ref Utf8JsonReader r, string what, int cap, ElementReader read)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartArray) throw Damaged($"the {what} are not a list");
        return Elements(ref r, what, cap, read);
    }

    private static int Elements(ref Utf8JsonReader r, string what, int cap, ElementReader read)
    {
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // Counted before the element is read, so with a cap of 3 the fourth element stops the
            // import without being parsed or stored.
            if (++n > cap) throw new ImportException($"The glTF file declares too many {what} (limit {cap}).");
            read(ref r);
        }
        return n;
    }

    private static void StartObject(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Damaged($"{what} is not an object");
    }

    private static long Number(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt64(out long v)) return v;
            // Some writers put whole numbers as 12.0 or 1e3, which TryGetInt64 refuses. Those are
            // accepted as 12 and 1000, while 12.5 is not. Below 1e15 a double holds every whole
            // number exactly, so the cast loses nothing.
            if (r.TryGetDouble(out double d) && d == Math.Floor(d) && Math.Abs(d) < 1e15) return (long)d;
        }
        throw Damaged($"{what} is not a whole number");
    }

    /// <summary>
    /// Checks only that the value is a possible list position. Whether the entry exists is decided
    /// in Check, when all lists are complete.
    /// </summary>
    private static int Index(ref Utf8JsonReader r, string what)
    {
        long v = Number(ref r, what);
        if (v < 0 || v > int.MaxValue) throw Damaged($"{what} refers to {v}, which does not exist");
        return (int)v;
    }

    private int[] Indices(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw Damaged($"{what} are not a list");
        var list = new List<int>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // Tested before adding, so a list of exactly MaxNodes entries still passes. The same
            // cap serves children and scene roots.
            if (list.Count >= _limits.MaxNodes) throw new ImportException($"The glTF file declares too many {what} (limit {_limits.MaxNodes}).");
            list.Add(Index(ref r, what));
        }
        return list.ToArray();
    }

    private void ReadBuffer(ref Utf8JsonReader r)
    {
        StartObject(ref r, "a buffer");
        // Stays -1 when byteLength is missing, which Check refuses.
        long length = -1;
        string? uri = null;
        while (Next(ref r))
        {
            if (r.ValueTextEquals("byteLength"u8)) { r.Read(); length = Number(ref r, "a buffer length"); }
            else if (r.ValueTextEquals("uri"u8)) { r.Read(); uri = r.TokenType == JsonTokenType.String ? r.GetString() : null; r.Skip(); }
            else { r.Read(); r.Skip(); }
        }
        // Both lists grow together, even when there is no URI, to keep their positions equal.
        BufferLengths.Add(length);
        BufferUris.Add(uri);
    }

    // Images are the library's to check; only where their bytes lie is noted here.
    private void ReadImage(ref Utf8JsonReader r)
    {
        // An odd image does not refuse the file. It sets the flag, which makes LibraryNeedsBuffer
        // answer yes for every buffer.
        if (r.TokenType != JsonTokenType.StartObject) { _unclearImage = true; r.Skip(); return; }
        int view = -1;
        string? uri = null;
        while (Next(ref r))
        {
            if (r.ValueTextEquals("bufferView"u8))
            {
                r.Read();
                // Stricter than Number: a view written as 2.0 is not taken as 2 but counts as
                // unclear.
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) && v >= 0) view = v;
                else { _unclearImage = true; r.Skip(); }
            }
            else if (r.ValueTextEquals("uri"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.String) uri = r.GetString();
                else { _unclearImage = true; r.Skip(); }
            }
            else { r.Read(); r.Skip(); }
        }
        _images.Add((view, uri));
    }

    /// <summary>
    /// Whether the glTF library needs the bytes of buffer i for itself: an image lies in one of its views or has
    /// its URI, or an image could not be made out. Meshes are never read through the library.
    /// </summary>
    public bool LibraryNeedsBuffer(int buffer)
    {
        if (_unclearImage) return true;
        foreach (var (view, uri) in _images)
        {
            // An image that points past the view list could mean any buffer, so the answer is yes.
            // The test order also keeps Views[view] within range for that case and for -1.
            if (view >= Views.Count || (view >= 0 && Views[view].Buffer == buffer)) return true;
            // URIs are compared exactly as the file writes them, without unescaping.
            if (uri != null && uri == BufferUris[buffer]) return true;
        }
        return false;
    }

    private void ReadView(ref Utf8JsonReader r)
    {
        StartObject(ref r, "a buffer view");
        int buffer = -1, stride = 0;
        long offset = 0, length = -1;
        while (Next(ref r))
        {
            if (r.ValueTextEquals("buffer"u8)) { r.Read(); buffer = Index(ref r, $"buffer view {Views.Count}"); }
            else if (r.ValueTextEquals("byteOffset"u8)) { r.Read(); offset = Number(ref r, "a buffer view offset"); }
            else if (r.ValueTextEquals("byteLength"u8)) { r.Read(); length = Number(ref r, "a buffer view length"); }
            else if (r.ValueTextEquals("byteStride"u8))
            {
                r.Read();
                long s = Number(ref r, "a buffer view stride");
                // An explicit 0 is refused, so that 0 in GltfView.Stride can only mean that no
                // stride was declared.
                if (s < 1 || s > 252) throw Damaged($"buffer view {Views.Count} has a stride of {s} bytes");
                stride = (int)s;
            }
            else { r.Read(); r.Skip(); }
        }
        Views.Add(new GltfView(buffer, offset, length, stride));
    }

    private void ReadAccessor(ref Utf8JsonReader r)
    {
        StartObject(ref r, "an accessor");
        var a = new GltfAccessor();
        // The accessor is appended only after it is read, so the current count is its own number
        // in the file.
        string what = $"accessor {Accessors.Count}";
        while (Next(ref r))
        {
            // The number type below is clamped before it is cast to int, because a plain cast
            // could wrap into a valid code: 4294972422 would become 5126, Float. Clamped, it
            // becomes int.MaxValue, which ComponentSize does not know and CheckAccessor refuses.
            if (r.ValueTextEquals("bufferView"u8)) { r.Read(); a.View = Index(ref r, what); }
            else if (r.ValueTextEquals("byteOffset"u8)) { r.Read(); a.Offset = Number(ref r, $"the offset of {what}"); }
            else if (r.ValueTextEquals("componentType"u8)) { r.Read(); a.ComponentType = (int)Math.Clamp(Number(ref r, $"the number type of {what}"), -1, int.MaxValue); }
            else if (r.ValueTextEquals("count"u8)) { r.Read(); a.Count = Number(ref r, $"the count of {what}"); }
            else if (r.ValueTextEquals("normalized"u8)) { r.Read(); a.Normalized = r.TokenType == JsonTokenType.True; }
            else if (r.ValueTextEquals("type"u8)) { r.Read(); a.Type = r.TokenType == JsonTokenType.String ? r.GetString() ?? "" : ""; }
            else if (r.ValueTextEquals("sparse"u8)) { r.Read(); a.Sparse = ReadSparse(ref r, what); }
            else { r.Read(); r.Skip(); }
        }
        Accessors.Add(a);
    }

    private static GltfSparse ReadSparse(ref Utf8JsonReader r, string what)
    {
        StartObject(ref r, $"the sparse part of {what}");
        var s = new GltfSparse { Count = -1 };
        while (Next(ref r))
        {
            if (r.ValueTextEquals("count"u8)) { r.Read(); s.Count = Number(ref r, $"the sparse count of {what}"); }
            else if (r.ValueTextEquals("indices"u8) || r.ValueTextEquals("values"u8))
            {
                // Remembered now, because the next Read moves past the name. Indices and values
                // share the same reading; only indices carry a number type.
                bool indices = r.ValueTextEquals("indices"u8);
                r.Read();
                StartObject(ref r, $"the sparse part of {what}");
                while (Next(ref r))
                {
                    if (r.ValueTextEquals("bufferView"u8))
                    {
                        r.Read();
                        int v = Index(ref r, what);
                        if (indices) s.IndexView = v; else s.ValueView = v;
                    }
                    else if (r.ValueTextEquals("byteOffset"u8))
                    {
                        r.Read();
                        long o = Number(ref r, $"a sparse offset of {what}");
                        if (indices) s.IndexOffset = o; else s.ValueOffset = o;
                    }
                    else if (indices && r.ValueTextEquals("componentType"u8))
                    {
                        r.Read();
                        // Clamped for the same reason as an accessor's number type.
                        s.IndexComponentType = (int)Math.Clamp(Number(ref r, $"the sparse index type of {what}"), -1, int.MaxValue);
                    }
                    else { r.Read(); r.Skip(); }
                }
            }
            else { r.Read(); r.Skip(); }
        }
        return s;
    }

    private void ReadMesh(ref Utf8JsonReader r)
    {
        StartObject(ref r, "a mesh");
        var primitives = new List<GltfPrimitive>();
        string what = $"mesh {Meshes.Count}";
        while (Next(ref r))
        {
            if (r.ValueTextEquals("primitives"u8))
            {
                // The cap applies to each mesh on its own, not to the primitives of the whole
                // file.
                List(ref r, $"primitives of {what}", _limits.MaxListEntries, (ref Utf8JsonReader p) => primitives.Add(ReadPrimitive(ref p, what)));
            }
            else { r.Read(); r.Skip(); }
        }
        Meshes.Add(primitives);
    }

    private static GltfPrimitive ReadPrimitive(ref Utf8JsonReader r, string what)
    {
        StartObject(ref r, $"a primitive of {what}");
        var p = new GltfPrimitive();
        while (Next(ref r))
        {
            if (r.ValueTextEquals("attributes"u8))
            {
                r.Read();
                StartObject(ref r, $"the attributes of {what}");
                while (Next(ref r))
                {
                    // The name has to be matched before Read moves on to the value.
                    int attribute = r.ValueTextEquals("POSITION"u8) ? 0 : r.ValueTextEquals("NORMAL"u8) ? 1
                        : r.ValueTextEquals("TEXCOORD_0"u8) ? 2 : r.ValueTextEquals("COLOR_0"u8) ? 3 : -1;
                    r.Read();
                    // Read for unused attributes as well, so a value that is no index is refused
                    // whatever the attribute is called; its number is then dropped.
                    int index = Index(ref r, $"an attribute of {what}");
                    switch (attribute)
                    {
                        case 0: p.Position = index; break;
                        case 1: p.Normal = index; break;
                        case 2: p.TexCoord = index; break;
                        case 3: p.Color = index; break;
                    }
                }
            }
            else if (r.ValueTextEquals("indices"u8)) { r.Read(); p.Indices = Index(ref r, $"the indices of {what}"); }
            else if (r.ValueTextEquals("material"u8)) { r.Read(); p.Material = Index(ref r, $"the material of {what}"); }
            else if (r.ValueTextEquals("mode"u8))
            {
                r.Read();
                long mode = Number(ref r, $"the drawing mode of {what}");
                if (mode < 0 || mode > 6) throw Damaged($"{what} has an unknown drawing mode {mode}");
                p.Mode = (int)mode;
            }
            else { r.Read(); r.Skip(); }
        }
        return p;
    }

    /// <summary>
    /// Only the links are kept. Names and transforms are taken from the library's node of the same
    /// number.
    /// </summary>
    private void ReadNode(ref Utf8JsonReader r)
    {
        StartObject(ref r, "a node");
        var n = new GltfNode();
        string what = $"node {Nodes.Count}";
        while (Next(ref r))
        {
            if (r.ValueTextEquals("children"u8)) { r.Read(); n.Children = Indices(ref r, $"children of {what}"); }
            else if (r.ValueTextEquals("mesh"u8)) { r.Read(); n.Mesh = Index(ref r, $"the mesh of {what}"); }
            else { r.Read(); r.Skip(); }
        }
        Nodes.Add(n);
    }

    private void ReadScene(ref Utf8JsonReader r)
    {
        StartObject(ref r, "a scene");
        // A scene without nodes is valid and stays an empty list.
        int[] nodes = Array.Empty<int>();
        while (Next(ref r))
        {
            if (r.ValueTextEquals("nodes"u8)) { r.Read(); nodes = Indices(ref r, $"nodes of scene {Scenes.Count}"); }
            else { r.Read(); r.Skip(); }
        }
        Scenes.Add(nodes);
    }

    // ---------------------------------------------------------------- checking

    public static int ComponentSize(int componentType) => componentType switch
    {
        Byte or UnsignedByte => 1,
        Short or UnsignedShort => 2,
        UnsignedInt or Float => 4,
        _ => 0,
    };

    /// <summary>
    /// A result of 0 marks an unknown type name, which CheckAccessor refuses. Names must match in
    /// case.
    /// </summary>
    private static int ComponentCount(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => 0,
    };

    // Matrix columns start on four-byte boundaries.
    private static long ElementSize(string type, int componentSize) => type switch
    {
        "MAT2" when componentSize == 1 => 8,
        "MAT3" when componentSize == 1 => 12,
        "MAT3" when componentSize == 2 => 24,
        _ => (long)ComponentCount(type) * componentSize,
    };

    /// <summary>
    /// Goes from buffers to views to accessors, because each step measures against numbers that the
    /// step before has checked.
    /// </summary>
    private void Check()
    {
        // Many buffers can each pass their own cap and still be too much together, so their sum
        // has a cap of its own.
        long total = 0;
        for (int i = 0; i < BufferLengths.Count; i++)
        {
            long length = BufferLengths[i];
            if (length < 0) throw Damaged($"buffer {i} has no valid length");
            if (length > _limits.MaxFileBytes) throw new ImportException($"glTF buffer {i} is too large ({length} bytes, limit {_limits.MaxFileBytes}).");
            total += length;
        }
        if (total > _limits.MaxArchiveBytes) throw new ImportException($"The glTF buffers are too large ({total} bytes, limit {_limits.MaxArchiveBytes}).");

        for (int i = 0; i < Views.Count; i++)
        {
            var v = Views[i];
            if (v.Buffer < 0 || v.Buffer >= BufferLengths.Count) throw Damaged($"buffer view {i} refers to a buffer that does not exist");
            if (v.Offset < 0 || v.Length < 0 || v.Offset + v.Length > BufferLengths[v.Buffer])
                throw Damaged($"buffer view {i} lies outside its buffer");
        }

        for (int i = 0; i < Accessors.Count; i++) CheckAccessor(i, Accessors[i]);

        for (int m = 0; m < Meshes.Count; m++)
            foreach (var p in Meshes[m])
            {
                // Only the upper end is tested: Index has refused negative numbers from the file,
                // so a negative value here is the -1 of an absent attribute.
                foreach (int a in new[] { p.Position, p.Normal, p.TexCoord, p.Color, p.Indices })
                    if (a >= Accessors.Count) throw Damaged($"mesh {m} refers to accessor {a}, which does not exist");
                if (p.Material >= MaterialCount) throw Damaged($"mesh {m} refers to material {p.Material}, which does not exist");
            }

        CheckNodes();
    }

    private void CheckAccessor(int i, GltfAccessor a)
    {
        string what = $"accessor {i}";
        int size = ComponentSize(a.ComponentType);
        a.Components = ComponentCount(a.Type);
        // Has to come before the range checks: with a size of 0 each element would take no bytes,
        // and nearly any count would seem to fit.
        if (size == 0) throw Damaged($"{what} has an unknown number type {a.ComponentType}");
        if (a.Components == 0) throw Damaged($"{what} has an unknown element type \"{a.Type}\"");
        if (a.Count < 0) throw Damaged($"{what} has no valid count");
        // Also the only bound on an accessor without a buffer view, whose count no stored bytes
        // limit.
        if (a.Count > _limits.MaxArrayElements) throw new ImportException($"The glTF file declares too many elements in {what} ({a.Count}).");
        // Includes column padding: a MAT3 of one-byte numbers takes 12 bytes, not 9, while a VEC3
        // of Float takes 3 * 4 = 12.
        long element = ElementSize(a.Type, size);
        if (a.View >= 0)
        {
            if (a.View >= Views.Count) throw Damaged($"{what} refers to a buffer view that does not exist");
            var v = Views[a.View];
            long stride = v.Stride > 0 ? v.Stride : element;
            // Elements may be interleaved with other data, which makes the stride larger than the
            // element, but never smaller.
            if (stride < element) throw Damaged($"{what} has elements larger than the stride of its buffer view");
            // The last element needs only its own bytes, not a whole stride. With 3 elements of 12
            // bytes at a stride of 16, the data ends at 16 * 2 + 12 = 44, not 48. A count of 0
            // reads nothing, so then only the offset's sign matters.
            if (a.Offset < 0 || (a.Count > 0 && a.Offset + stride * (a.Count - 1) + element > v.Length))
                throw Damaged($"{what} reads past the end of its buffer view");
        }
        else if (a.Offset != 0) throw Damaged($"{what} has an offset but no buffer view");

        if (a.Sparse is not GltfSparse s) return;
        // At least one element is replaced, and at most as many as the accessor has.
        if (s.Count < 1 || s.Count > a.Count) throw Damaged($"{what} has a sparse count of {s.Count}");
        // Narrower than ComponentSize: Float and the signed types have a size but cannot number
        // elements, so they count as unknown here.
        int indexSize = s.IndexComponentType is UnsignedByte or UnsignedShort or UnsignedInt ? ComponentSize(s.IndexComponentType) : 0;
        if (indexSize == 0) throw Damaged($"{what} has sparse indices of an unknown number type");
        // Sparse data is measured as packed, without a stride. Ten replaced VEC3 Float elements
        // with UnsignedShort indices need 10 * 2 = 20 index bytes and 10 * 12 = 120 value bytes.
        // Only their place is checked; the index values are not read here.
        CheckSparseRange(what, s.IndexView, s.IndexOffset, s.Count * indexSize);
        CheckSparseRange(what, s.ValueView, s.ValueOffset, s.Count * element);
    }

    private void CheckSparseRange(string what, int view, long offset, long bytes)
    {
        if (view < 0 || view >= Views.Count) throw Damaged($"{what} refers to a sparse buffer view that does not exist");
        if (offset < 0 || offset + bytes > Views[view].Length) throw Damaged($"the sparse data of {what} reads past the end of its buffer view");
    }

    // Every node has at most one parent and the imported scene's roots have none, so what is reached from them
    // is a set of trees: no node twice, no cycle, and a depth that is checked here before anything recurses.
    private void CheckNodes()
    {
        // Holds for each node the number of its parent, or -1 while none has claimed it.
        var parent = new int[Nodes.Count];
        Array.Fill(parent, -1);
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n.Mesh >= Meshes.Count) throw Damaged($"node {i} refers to mesh {n.Mesh}, which does not exist");
            foreach (int c in n.Children)
            {
                if (c >= Nodes.Count) throw Damaged($"node {i} refers to child {c}, which does not exist");
                // The parent test also catches a child that one node lists twice.
                if (c == i || parent[c] >= 0) throw Damaged($"node {c} is the child of more than one node or of itself");
                parent[c] = i;
            }
        }
        // All scenes are checked, including those that are not imported.
        for (int s = 0; s < Scenes.Count; s++)
            foreach (int root in Scenes[s])
                if (root >= Nodes.Count) throw Damaged($"scene {s} refers to node {root}, which does not exist");
        if (Scene >= Scenes.Count) throw Damaged($"the scene {Scene} does not exist");

        // The scene the file names, else its first, else none. Without any scene RootNodes stays
        // empty and no node of the file is imported.
        int scene = Scene >= 0 ? Scene : Scenes.Count > 0 ? 0 : -1;
        if (scene < 0) return;
        var roots = new List<int>();
        var seen = new HashSet<int>();
        foreach (int root in Scenes[scene])
        {
            // This is what keeps cycles out of reach. Nodes 0 and 1 that name each other pass the
            // loop above with one parent each, but neither can be a root, and no other node can
            // lead to them.
            if (parent[root] >= 0) throw Damaged($"the scene lists node {root}, which is the child of another node");
            // A root listed twice is not refused but kept once, at its first place.
            if (seen.Add(root)) roots.Add(root);
        }
        // An explicit stack instead of recursion, because the depth is not yet known to be
        // bounded. The loop ends because no node can be reached twice.
        var stack = new Stack<(int Node, int Depth)>();
        foreach (int root in roots) stack.Push((root, 1));
        while (stack.Count > 0)
        {
            var (node, depth) = stack.Pop();
            // Roots have depth 1, so a limit of 1 would allow roots without children only.
            if (depth > _limits.MaxNodeDepth) throw new ImportException("The glTF node tree is too deep.");
            foreach (int c in Nodes[node].Children) stack.Push((c, depth + 1));
        }
        // Set only after the depth check, since the caller recurses from these nodes.
        RootNodes = roots.ToArray();
    }
}
