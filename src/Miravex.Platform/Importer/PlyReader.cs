/*
 * Reads a PLY header into a list of elements and properties, then decodes the body in that order
 * into a single mesh on the root node. Read parses the header and passes one Body to ReadVertices,
 * ReadFaces or, for other elements, SkipProperty. Body holds the only read position, and PLY data
 * carries no offsets, so every declared value must be consumed, wanted or not, or all later ones
 * would be misread. Faces are checked against the vertices already read, so the vertex element has
 * to come first. Malformed or truncated input throws ImportException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Miravex.Platform.Importer;

/// <summary>PLY, ASCII and binary (either byte order): positions, normals, UVs, colours and polygon faces.</summary>
internal static class PlyReader
{
    /// <summary>
    /// The scalar types of the format. ParseKind maps header names to them, and Body.Value uses
    /// them to choose width and decoding in binary files.
    /// </summary>
    private enum Kind { I8, U8, I16, U16, I32, U32, F32, F64 }

    private sealed class Property
    {
        public readonly string Name;
        public readonly Kind Type;
        public readonly bool IsList;
        /// <summary>
        /// Meaningful only when IsList is true; the scalar constructor leaves it at its default.
        /// </summary>
        public readonly Kind CountType;

        public Property(string name, Kind type) { Name = name; Type = type; }
        public Property(string name, Kind countType, Kind type) { Name = name; IsList = true; CountType = countType; Type = type; }
    }

    private sealed class Element
    {
        public readonly string Name;
        public readonly long Count;
        /// <summary>
        /// Kept in header order, which is also the order of the values in each row.
        /// </summary>
        public readonly List<Property> Properties = new();

        public Element(string name, long count) { Name = name; Count = count; }
    }

    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        int headerEnd = FindHeaderEnd(data);
        // Dropping carriage returns lets headers with either "\n" or "\r\n" line ends split the
        // same way.
        var header = Encoding.ASCII.GetString(data, 0, headerEnd).Replace("\r", "");
        var lines = header.Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != "ply") throw new ImportException("The file is not a PLY file.");
        string? format = null;
        var elements = new List<Element>();
        foreach (var raw in lines.Skip(1))
        {
            var w = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0 || w[0] == "comment" || w[0] == "obj_info" || w[0] == "end_header") continue;
            if (w[0] == "format" && w.Length >= 2) format = w[1];
            else if (w[0] == "element" && w.Length >= 3)
            {
                if (!long.TryParse(w[2], out long c) || c < 0) throw new ImportException($"The PLY element '{w[1]}' has a bad count.");
                // Later "property" lines attach to the element added last; those ahead of any
                // element are ignored.
                elements.Add(new Element(w[1], c));
            }
            else if (w[0] == "property" && elements.Count > 0)
            {
                Property p;
                // For "property list uchar int vertex_indices", w[2] is the count type, w[3] the
                // item type and w[4] the name.
                if (w.Length >= 5 && w[1] == "list") p = new Property(w[4], ParseKind(w[2]), ParseKind(w[3]));
                else if (w.Length >= 3) p = new Property(w[2], ParseKind(w[1]));
                else throw new ImportException("The PLY header has a bad property line.");
                elements[^1].Properties.Add(p);
            }
        }
        bool ascii = format == "ascii";
        bool bigEndian = format == "binary_big_endian";
        // A header without a format line ends up here too, with format still null.
        if (!ascii && !bigEndian && format != "binary_little_endian") throw new ImportException($"Unknown PLY format '{format}'.");

        var mesh = new ImportedMesh(name);
        var tris = new List<int>();
        // Shared by all elements, so each one starts where the previous one stopped.
        var body = new Body(data, headerEnd, ascii, bigEndian);
        int vertexCount = 0;
        bool haveVertices = false;
        foreach (var el in elements)
        {
            // Every value takes at least one byte (or one character and a separator), which bounds honest counts.
            ctx.CheckCount(el.Count, Math.Max(0, data.Length - headerEnd), $"'{el.Name}' elements");
            if (el.Name == "vertex")
            {
                // Faces are checked against the vertices read before them; a second list would replace those.
                if (haveVertices) throw new ImportException("The PLY file declares its vertices twice.");
                haveVertices = true;
                // Stays 0 until the vertices are read, so a face element placed earlier fails on
                // its first index.
                vertexCount = ReadVertices(ctx, body, el, mesh);
            }
            else if (el.Name == "face") ReadFaces(ctx, body, el, tris, vertexCount);
            else for (long i = 0; i < el.Count; i++) { body.BeginRow(); foreach (var p in el.Properties) SkipProperty(body, p); }
        }
        if (mesh.Positions.Length == 0) throw new ImportException("The PLY file holds no vertices.");
        // All faces share one sub-mesh with material -1, meaning none. A file with only points
        // gives an empty triangle list and is still accepted.
        mesh.SubMeshes.Add(tris.ToArray());
        mesh.SubMeshMaterials.Add(-1);
        ctx.Model.Meshes.Add(mesh);
        ctx.Model.Root = new ImportedNode(name);
        ctx.AddNode();
        // Index 0 holds only if the model had no meshes when Read was called.
        ctx.Model.Root.MeshIndices.Add(0);
    }

    /// <summary>
    /// Returns the offset of the first body byte. The marker has to lie within the first 1,048,576
    /// bytes, so the search stays short in a large file without one.
    /// </summary>
    private static int FindHeaderEnd(byte[] data)
    {
        var marker = "end_header"u8;
        int limit = Math.Min(data.Length, 1 << 20);
        int at = data.AsSpan(0, limit).IndexOf(marker);
        if (at < 0) throw new ImportException("The PLY header has no end.");
        int p = at + marker.Length;
        // Steps over a single line end and no more: in a binary body the next byte is already data
        // and may happen to equal a line break.
        if (p < data.Length && data[p] == '\r') p++;
        if (p < data.Length && data[p] == '\n') p++;
        return p;
    }

    private static Kind ParseKind(string s) => s switch
    {
        "char" or "int8" => Kind.I8,
        "uchar" or "uint8" => Kind.U8,
        "short" or "int16" => Kind.I16,
        "ushort" or "uint16" => Kind.U16,
        "int" or "int32" => Kind.I32,
        "uint" or "uint32" => Kind.U32,
        "float" or "float32" => Kind.F32,
        "double" or "float64" => Kind.F64,
        _ => throw new ImportException($"Unknown PLY property type '{s}'."),
    };

    /// <summary>
    /// Fills the mesh arrays and returns the vertex count that ReadFaces checks against. Properties
    /// may come in any order and unknown ones are read and dropped.
    /// </summary>
    private static int ReadVertices(ImportContext ctx, Body body, Element el, ImportedMesh mesh)
    {
        // Comes before the count is cast to int and used to size the arrays.
        ctx.AddVertices(el.Count);
        int n = (int)el.Count;
        // Gives the position of the first scalar property bearing one of the names, or -1. List
        // properties never match, as they have no single value per vertex.
        int Find(params string[] names) => el.Properties.FindIndex(p => !p.IsList && names.Contains(p.Name));
        int ix = Find("x"), iy = Find("y"), iz = Find("z");
        if (ix < 0 || iy < 0 || iz < 0) throw new ImportException("PLY vertices have no x, y and z.");
        int inx = Find("nx"), iny = Find("ny"), inz = Find("nz");
        int iu = Find("s", "u", "texture_u", "texture_s"), iv = Find("t", "v", "texture_v", "texture_t");
        int ir = Find("red", "r", "diffuse_red"), ig = Find("green", "g", "diffuse_green"), ib = Find("blue", "b", "diffuse_blue"), ia = Find("alpha", "a");
        // Normals, UVs and colours count only when complete; with nx and ny but no nz the mesh
        // gets no normals.
        bool hasN = inx >= 0 && iny >= 0 && inz >= 0, hasUv = iu >= 0 && iv >= 0, hasC = ir >= 0 && ig >= 0 && ib >= 0;
        var pos = new Vector3[n];
        var nrm = hasN ? new Vector3[n] : null;
        var uv = hasUv ? new Vector2[n] : null;
        var col = hasC ? new Color[n] : null;
        // Indexed by property position and reused for each row. Slots of list properties stay
        // unused, which is harmless because Find never returns them.
        var values = new double[el.Properties.Count];
        for (int i = 0; i < n; i++)
        {
            body.BeginRow();
            for (int k = 0; k < el.Properties.Count; k++)
            {
                var p = el.Properties[k];
                if (p.IsList) SkipProperty(body, p);
                else values[k] = body.Value(p.Type);
            }
            pos[i] = new Vector3((float)values[ix], (float)values[iy], (float)values[iz]);
            // Tested after narrowing to float, so a double such as 1e300, which becomes infinity,
            // is refused as well.
            if (!float.IsFinite(pos[i].x) || !float.IsFinite(pos[i].y) || !float.IsFinite(pos[i].z))
                throw new ImportException("A PLY vertex is not a number.");
            if (nrm != null) nrm[i] = new Vector3((float)values[inx], (float)values[iny], (float)values[inz]);
            if (uv != null) uv[i] = new Vector2((float)values[iu], (float)values[iv]);
            if (col != null)
            {
                // Integer channels are scaled from 0..255 to 0..1, so 128 becomes about 0.502;
                // floating-point channels are taken as they are. Without an alpha property the
                // colour is opaque.
                float Channel(int k) => IsFloat(el.Properties[k].Type) ? (float)values[k] : (float)(values[k] / 255.0);
                col[i] = new Color(Channel(ir), Channel(ig), Channel(ib), ia >= 0 ? Channel(ia) : 1f);
            }
        }
        mesh.Positions = pos; mesh.Normals = nrm; mesh.Uvs = uv; mesh.Colors = col;
        return n;
    }

    private static bool IsFloat(Kind k) => k == Kind.F32 || k == Kind.F64;

    /// <summary>
    /// Appends triangles to tris for the whole element. Row values other than the index list are
    /// consumed and dropped.
    /// </summary>
    private static void ReadFaces(ImportContext ctx, Body body, Element el, List<int> tris, int vertexCount)
    {
        int li = el.Properties.FindIndex(p => p.IsList && (p.Name == "vertex_indices" || p.Name == "vertex_index"));
        if (li < 0) throw new ImportException("PLY faces have no vertex index list.");
        var poly = new List<int>();
        for (long f = 0; f < el.Count; f++)
        {
            body.BeginRow();
            for (int k = 0; k < el.Properties.Count; k++)
            {
                var p = el.Properties[k];
                if (k != li) { SkipProperty(body, p); continue; }
                long count = body.Count(p.CountType);
                // Checked before the loop, so a corrupt count cannot drive a long run of reads.
                if (count < 0 || count > 65536) throw new ImportException("A PLY face has a bad vertex count.");
                poly.Clear();
                for (long j = 0; j < count; j++)
                {
                    double d = body.Value(p.Type);
                    // The test is done on the double, before the cast, so fractions, negatives and
                    // NaN are caught; NaN fails because it never equals its own floor.
                    if (d < 0 || d >= vertexCount || d != Math.Floor(d)) throw new ImportException($"A PLY face refers to vertex {d}, which does not exist.");
                    poly.Add((int)d);
                }
                // Faces with one or two corners have been consumed by now but add no triangles.
                if (count >= 3)
                {
                    ctx.AddTriangles(count - 2);
                    // Splits the polygon as a fan around its first corner: 4 5 6 7 gives (4, 5, 6)
                    // and (4, 6, 7). That makes count - 2 triangles, the number reported above.
                    for (int j = 1; j + 1 < poly.Count; j++) { tris.Add(poly[0]); tris.Add(poly[j]); tris.Add(poly[j + 1]); }
                }
            }
        }
    }

    /// <summary>
    /// Reads and discards one property so that the position lands on the next. List lengths differ
    /// from row to row, so there is no fixed distance to jump.
    /// </summary>
    private static void SkipProperty(Body body, Property p)
    {
        if (!p.IsList) { body.Value(p.Type); return; }
        long count = body.Count(p.CountType);
        if (count < 0 || count > 1 << 20) throw new ImportException("A PLY list has a bad length.");
        for (long j = 0; j < count; j++) body.Value(p.Type);
    }

    /// <summary>Reads values from the body: ASCII row by row (a row that ends early reads empty lists), or binary.</summary>
    private sealed class Body
    {
        private readonly byte[] _d;
        /// <summary>
        /// Offset of the next unread byte. Value moves it in both formats; BeginRow moves it only
        /// for ASCII.
        /// </summary>
        private int _p;
        private readonly bool _ascii, _big;
        /// <summary>
        /// Offset just past the current row's line break, used for ASCII only. It starts at the
        /// body's start so that the first BeginRow begins there.
        /// </summary>
        private int _rowEnd;

        public Body(byte[] d, int start, bool ascii, bool big) { _d = d; _p = start; _ascii = ascii; _big = big; _rowEnd = start; }

        /// <summary>
        /// Must be called before each row. For ASCII it jumps to the end of the previous row, so
        /// surplus values there cannot shift into this one; binary rows have no separators and need
        /// nothing.
        /// </summary>
        public void BeginRow()
        {
            if (!_ascii) return;
            _p = _rowEnd;
            // Skip blank lines between rows.
            while (_p < _d.Length && (_d[_p] == '\n' || _d[_p] == '\r' || _d[_p] == ' ' || _d[_p] == '\t')) _p++;
            if (_p >= _d.Length) throw new ImportException("The PLY file ends before all its elements.");
            int e = Array.IndexOf(_d, (byte)'\n', _p);
            // The last row may lack a line break, in which case it runs to the end of the data.
            _rowEnd = e < 0 ? _d.Length : e + 1;
        }

        /// <summary>
        /// Reads a list length and requires a whole number; the callers check its range. An ASCII
        /// row with nothing left gives 0 instead of an error.
        /// </summary>
        public long Count(Kind k)
        {
            if (_ascii && AtRowEnd()) return 0;
            double v = Value(k);
            if (v != Math.Floor(v)) throw new ImportException("A PLY list length is not a whole number.");
            return (long)v;
        }

        /// <summary>
        /// Looks ahead with a copy of the position, so asking does not consume anything.
        /// </summary>
        private bool AtRowEnd()
        {
            int p = _p;
            while (p < _rowEnd && (_d[p] == ' ' || _d[p] == '\t' || _d[p] == '\r' || _d[p] == '\n')) p++;
            return p >= _rowEnd;
        }

        /// <summary>
        /// Returns a double because it holds each integer kind exactly. For ASCII the kind is
        /// ignored and the next token is parsed as a float.
        /// </summary>
        public double Value(Kind k)
        {
            if (_ascii)
            {
                while (_p < _rowEnd && (_d[_p] == ' ' || _d[_p] == '\t' || _d[_p] == '\r')) _p++;
                int s = _p;
                while (_p < _rowEnd && _d[_p] != ' ' && _d[_p] != '\t' && _d[_p] != '\r' && _d[_p] != '\n') _p++;
                // The whitespace skip above stops at the line break, so a short row gives an empty
                // token here and does not borrow values from the next row.
                if (_p == s) throw new ImportException("A PLY row has fewer values than its element declares.");
                // The cap of 64 characters bounds the stack space whatever the token's length.
                Span<char> buf = stackalloc char[Math.Min(_p - s, 64)];
                for (int i = 0; i < buf.Length; i++) buf[i] = (char)_d[s + i];
                if (!TextNumbers.TryFloat(buf, out float f)) throw new ImportException("A PLY value is not a number.");
                return f;
            }
            int size = k switch { Kind.I8 or Kind.U8 => 1, Kind.I16 or Kind.U16 => 2, Kind.F64 => 8, _ => 4 };
            // Checked before slicing, so a truncated file gives an import error and not a range
            // exception.
            if (_p + size > _d.Length) throw new ImportException("The PLY file ends before all its elements.");
            var span = _d.AsSpan(_p, size);
            _p += size;
            return k switch
            {
                Kind.I8 => (sbyte)span[0],
                Kind.U8 => span[0],
                Kind.I16 => _big ? BinaryPrimitives.ReadInt16BigEndian(span) : BinaryPrimitives.ReadInt16LittleEndian(span),
                Kind.U16 => _big ? BinaryPrimitives.ReadUInt16BigEndian(span) : BinaryPrimitives.ReadUInt16LittleEndian(span),
                Kind.I32 => _big ? BinaryPrimitives.ReadInt32BigEndian(span) : BinaryPrimitives.ReadInt32LittleEndian(span),
                Kind.U32 => _big ? BinaryPrimitives.ReadUInt32BigEndian(span) : BinaryPrimitives.ReadUInt32LittleEndian(span),
                Kind.F32 => _big ? BinaryPrimitives.ReadSingleBigEndian(span) : BinaryPrimitives.ReadSingleLittleEndian(span),
                _ => _big ? BinaryPrimitives.ReadDoubleBigEndian(span) : BinaryPrimitives.ReadDoubleLittleEndian(span),
            };
        }
    }
}
