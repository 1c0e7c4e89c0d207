/*
 * Reads a 3MF package into a tree of nodes under one top node, with meshes and materials held by
 * the import model and referred to by index. Read finds the root model part and walks its build
 * items; AddObject looks each object up through the part loader, adds a node and recurses into the
 * components. ParsePart only collects data in one forward pass over the XML, while BuildMesh makes
 * an object's mesh when a node first needs it. Parsed parts and mesh indices are kept during the
 * whole read, so repeated references share one mesh.
 */
using System.Globalization;
using System.Xml;

namespace Miravex.Platform.Importer;

/// <summary>
/// 3MF: an OPC zip with XML model parts. Build items become child nodes; components become their children,
/// also across parts (object ids are scoped by part).
/// </summary>
internal static class ThreeMfReader
{
    private const string CoreNs = "http://schemas.microsoft.com/3dmanufacturing/core/2015/02";
    private const string ProductionNs = "http://schemas.microsoft.com/3dmanufacturing/production/2015/06";

    private sealed class Obj
    {
        public readonly string Id, Part;
        public readonly string? Name, Pid;
        /// <summary>Null while the object has no mesh data (a pure component group).</summary>
        public List<Vector3>? Vertices;
        public List<(int a, int b, int c, int mat)>? Triangles;
        /// <summary>A null part means the part of the object itself; a null transform, none.</summary>
        public readonly List<(string? part, string? id, float[]? transform)> Components = new();
        /// <summary>
        /// -2 means not built yet. BuildMesh's result replaces it on first use, so an object placed
        /// ten times adds its mesh once.
        /// </summary>
        public int MeshIndex = -2;
        /// <summary>
        /// Model material index for triangles that name no material themselves; -1 means none.
        /// </summary>
        public readonly int DefaultMaterial;

        public Obj(string id, string? name, string part, string? pid, int defaultMaterial)
        {
            Id = id; Name = name; Part = part; Pid = pid; DefaultMaterial = defaultMaterial;
        }
    }

    private sealed class Part
    {
        public readonly Dictionary<string, Obj> Objects = new();
        /// <summary>
        /// Maps a group id to model material indices in file order: a group whose entries were
        /// added as 4 and 5 holds [4, 5].
        /// </summary>
        public readonly Dictionary<string, List<int>> BaseMaterials = new();
        public readonly List<(string? part, string? id, float[]? transform)> Build = new();
        /// <summary>
        /// Metres per file unit; a millimetre unless the model element says otherwise.
        /// </summary>
        public float Unit = 0.001f;
    }

    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        using var zip = new ZipModelSource(new MemoryStream(data, writable: false), ctx.Limits, n => n.EndsWith(".model", StringComparison.OrdinalIgnoreCase));
        string rootPart = FindRootPart(ctx, zip) ?? zip.MainPath;
        var parts = new Dictionary<string, Part>(StringComparer.OrdinalIgnoreCase);
        // Parses a path once, ignoring case. The cache also keeps object identity: a second parse
        // would create new Obj instances and register the part's materials again, and the meshes
        // would be duplicated too.
        Part LoadPart(string path)
        {
            if (parts.TryGetValue(path, out var p)) return p;
            if (parts.Count > 1000) throw new ImportException("The 3MF file has too many model parts.");
            var bytes = zip.ReadReferenced(null, path, ctx.Limits, out string resolved);
            if (bytes == null) throw new ImportException($"The 3MF file refers to a missing part '{path}'.");
            p = ParsePart(ctx, bytes, resolved);
            parts[path] = p;
            return p;
        }
        var main = LoadPart(rootPart);
        ctx.Model.FileUnitScale = main.Unit;
        var top = new ImportedNode(name);
        ctx.AddNode();
        // Build lists of other parts are parsed but not placed; those parts only supply objects
        // that an item or component points to.
        foreach (var (partPath, id, transform) in main.Build)
            AddObject(ctx, LoadPart, partPath ?? rootPart, id, transform, top, 1);
        if (top.Children.Count == 0) throw new ImportException("The 3MF file builds no objects.");
        ctx.Model.Root = top;
    }

    private static string? FindRootPart(ImportContext ctx, ZipModelSource zip)
    {
        var rels = zip.ReadReferenced(null, "_rels/.rels", ctx.Limits, out _);
        if (rels == null) return null;
        using var xr = XmlReader.Create(new MemoryStream(rels), Settings());
        while (Read(xr))
        {
            // The type is matched by its ending, and the first match decides. If it has no target
            // the result is null, and Read falls back to the zip's main path.
            if (xr.NodeType == XmlNodeType.Element && xr.LocalName == "Relationship"
                && (xr.GetAttribute("Type") ?? "").EndsWith("/3dmodel", StringComparison.Ordinal))
            {
                var target = xr.GetAttribute("Target");
                return target == null ? null : Clean(target);
            }
        }
        return null;
    }

    /// <summary>
    /// Package paths may start with a slash; without it "/3D/a.model" and "3D/a.model" share one
    /// cache entry.
    /// </summary>
    private static string Clean(string partPath) => partPath.TrimStart('/');

    /// <summary>
    /// A DTD or a document over 2^31 characters makes the reader throw an XmlException, which
    /// Read(XmlReader) converts; with no resolver, external resources are not fetched.
    /// </summary>
    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        MaxCharactersInDocument = 1L << 31,
    };

    /// <summary>
    /// Use this instead of calling the reader directly, so that malformed XML surfaces as an
    /// ImportException like other bad input.
    /// </summary>
    private static bool Read(XmlReader xr)
    {
        try { return xr.Read(); }
        catch (XmlException ex) { throw new ImportException("A 3MF model part is not valid XML: " + ex.Message); }
    }

    /// <summary>
    /// Elements are matched by local name, whatever their prefix, and end tags are skipped, so
    /// vertices, triangles and components go to the object opened last. A material group must come
    /// before the objects that use it, since references are resolved as they are read.
    /// </summary>
    private static Part ParsePart(ImportContext ctx, byte[] bytes, string path)
    {
        var part = new Part();
        using var xr = XmlReader.Create(new MemoryStream(bytes), Settings());
        Obj? obj = null;
        List<int>? baseGroup = null;
        while (Read(xr))
        {
            if (xr.NodeType != XmlNodeType.Element) continue;
            switch (xr.LocalName)
            {
                case "model":
                    // An absent or unknown unit counts as millimetres. With "inch", a length of 10
                    // stands for 0.254 m.
                    part.Unit = (xr.GetAttribute("unit") ?? "millimeter") switch
                    {
                        "micron" => 1e-6f, "centimeter" => 0.01f, "inch" => 0.0254f, "foot" => 0.3048f, "meter" => 1f, _ => 0.001f,
                    };
                    break;
                case "basematerials":
                    baseGroup = new List<int>();
                    part.BaseMaterials[xr.GetAttribute("id") ?? ""] = baseGroup;
                    break;
                case "base" when baseGroup != null:
                    baseGroup.Add(ctx.AddMaterial(new ImportedMaterial(xr.GetAttribute("name") ?? "Material") { Color = ParseColor(xr.GetAttribute("displaycolor")) }));
                    break;
                case "object":
                    string id = xr.GetAttribute("id") ?? throw new ImportException("A 3MF object has no id.");
                    string? pid = xr.GetAttribute("pid");
                    obj = new Obj(id, xr.GetAttribute("name"), path, pid, MaterialRef(part, pid, xr.GetAttribute("pindex")));
                    part.Objects[id] = obj;
                    break;
                case "vertex" when obj != null:
                    obj.Vertices ??= new List<Vector3>();
                    ctx.AddVertices(1);
                    obj.Vertices.Add(new Vector3(Num(xr, "x"), Num(xr, "y"), Num(xr, "z")));
                    break;
                case "triangle" when obj != null:
                    obj.Triangles ??= new List<(int, int, int, int)>();
                    ctx.AddTriangles(1);
                    // Either attribute overrides the object's default. With only p1 given, the
                    // index applies to the object's own group.
                    int mat = xr.GetAttribute("pid") != null || xr.GetAttribute("p1") != null
                        ? MaterialRef(part, xr.GetAttribute("pid") ?? obj.Pid, xr.GetAttribute("p1")) : obj.DefaultMaterial;
                    // Indices are not compared with the vertex list until BuildMesh, when the
                    // object is complete.
                    obj.Triangles.Add((Int(xr, "v1"), Int(xr, "v2"), Int(xr, "v3"), mat));
                    break;
                case "component" when obj != null:
                    obj.Components.Add((Path(xr), xr.GetAttribute("objectid"), ParseTransform(xr.GetAttribute("transform"))));
                    break;
                case "item":
                    part.Build.Add((Path(xr), xr.GetAttribute("objectid"), ParseTransform(xr.GetAttribute("transform"))));
                    break;
            }
        }
        return part;
    }

    private static string? Path(XmlReader xr)
    {
        // Looked up by namespace, so a plain "path" attribute without it is ignored.
        var p = xr.GetAttribute("path", ProductionNs);
        return p == null ? null : Clean(p);
    }

    private static int MaterialRef(Part part, string? pid, string? index)
    {
        // Only base material groups are recorded, so a reference to another kind of property gives
        // -1, as an unreadable index does. A missing index picks entry 0, and a number outside the
        // group throws: in [4, 5], "1" gives 5 and "2" fails.
        if (pid == null || !part.BaseMaterials.TryGetValue(pid, out var group)) return -1;
        int i = 0;
        if (index != null && !int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return -1;
        if (i < 0 || i >= group.Count) throw new ImportException($"A 3MF material index {i} is out of range.");
        return group[i];
    }

    private static Color ParseColor(string? s)
    {
        // Takes #RRGGBB with an optional AA: "#FF8000" becomes about (1, 0.5, 0) with alpha 1. A
        // bad colour gives white rather than ending the import.
        if (s == null || s.Length < 7 || s[0] != '#') return Color.white;
        static float H(string s, int at) => int.Parse(s.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        try { return new Color(H(s, 1), H(s, 3), H(s, 5), s.Length >= 9 ? H(s, 7) : 1f); }
        catch (FormatException) { return Color.white; }
    }

    private static float Num(XmlReader xr, string attr)
    {
        var s = xr.GetAttribute(attr);
        // The invariant culture keeps "1.5" readable on systems with a decimal comma. The finite
        // test also catches "1e99", which parses to infinity.
        if (s == null || !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new ImportException($"A 3MF vertex has a bad '{attr}' value.");
        return f;
    }

    private static int Int(XmlReader xr, string attr)
    {
        var s = xr.GetAttribute(attr);
        if (s == null || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            throw new ImportException($"A 3MF triangle has a bad '{attr}' value.");
        return i;
    }

    private static float[]? ParseTransform(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        // A null separator splits on any whitespace; the cast selects the char array overload.
        var w = s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length != 12) throw new ImportException("A 3MF transform does not have 12 values.");
        var m = new float[12];
        for (int i = 0; i < 12; i++)
            if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out m[i]) || !float.IsFinite(m[i]))
                throw new ImportException("A 3MF transform holds a bad number.");
        return m;
    }

    private static void AddObject(ImportContext ctx, Func<string, Part> loadPart, string partPath, string? id, float[]? transform, ImportedNode parent, int depth)
    {
        // The depth limit is what ends a cycle: an object that contains itself recurses until it
        // is reached. There is no list of visited objects, because using one object in several
        // places is valid.
        if (depth > ctx.Limits.MaxNodeDepth) throw new ImportException("3MF components nest too deeply (or refer to themselves).");
        var part = loadPart(partPath);
        if (id == null || !part.Objects.TryGetValue(id, out var obj)) throw new ImportException($"A 3MF build item refers to a missing object '{id}'.");
        ctx.AddNode();
        var node = parent.AddChild(obj.Name ?? "Object" + obj.Id);
        Apply(node, transform);
        if (obj.Vertices != null || obj.Triangles != null)
        {
            if (obj.MeshIndex == -2) obj.MeshIndex = BuildMesh(ctx, obj);
            if (obj.MeshIndex >= 0) node.MeshIndices.Add(obj.MeshIndex);
        }
        // A component without a path belongs to the part of the object that contains it, not to
        // the root part.
        foreach (var (cPart, cId, cTransform) in obj.Components)
            AddObject(ctx, loadPart, cPart ?? partPath, cId, cTransform, node, depth + 1);
    }

    private static int BuildMesh(ImportContext ctx, Obj obj)
    {
        var verts = obj.Vertices ?? new List<Vector3>();
        var mesh = new ImportedMesh(obj.Name ?? "Object" + obj.Id) { Positions = verts.ToArray() };
        // One submesh per material, in order of first use: triangles with materials 2, -1, 2 give
        // a submesh for 2 with two triangles, then one for -1. The separate list fixes that order
        // independently of the dictionary.
        var subs = new Dictionary<int, List<int>>();
        var order = new List<int>();
        foreach (var (a, b, c, mat) in obj.Triangles ?? new())
        {
            // As uint, a negative index becomes huge (-1 is 4294967295), so one comparison covers
            // both ends of the range.
            if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c >= (uint)verts.Count)
                throw new ImportException("A 3MF triangle refers to a vertex that does not exist.");
            if (!subs.TryGetValue(mat, out var list)) { list = new List<int>(); subs[mat] = list; order.Add(mat); }
            list.Add(a); list.Add(b); list.Add(c);
        }
        foreach (var m in order) { mesh.SubMeshes.Add(subs[m].ToArray()); mesh.SubMeshMaterials.Add(m); }
        if (mesh.Positions.Length == 0) return -1;
        ctx.Model.Meshes.Add(mesh);
        return ctx.Model.Meshes.Count - 1;
    }

    /// <summary>3MF matrices act on row vectors: p' = p * M, translation in the last row.</summary>
    private static void Apply(ImportedNode node, float[]? m)
    {
        if (m == null) return;
        var r0 = new Vector3(m[0], m[1], m[2]);
        var r1 = new Vector3(m[3], m[4], m[5]);
        var r2 = new Vector3(m[6], m[7], m[8]);
        // Kept in file units; the unit goes to the model separately as FileUnitScale.
        node.LocalPosition = new Vector3(m[9], m[10], m[11]);
        float sx = r0.magnitude, sy = r1.magnitude, sz = r2.magnitude;
        // A negative determinant means mirroring, which a rotation cannot express, so it moves
        // into the x scale. Rows (-2,0,0), (0,1,0), (0,0,1) give scale (-2,1,1), and dividing by
        // -2 turns the first row into (1,0,0), leaving no rotation.
        if (Vector3.Dot(Vector3.Cross(r0, r1), r2) < 0) sx = -sx;
        node.LocalScale = new Vector3(sx, sy, sz);
        // A zero-length row has no direction and would divide by zero, so position and scale are
        // kept and the rotation is left unset.
        if (sx == 0 || sy == 0 || sz == 0) return;
        // Columns of the column-vector rotation are the normalised rows here.
        var mat = Matrix4x4.identity;
        var c0 = r0 / sx; var c1 = r1 / sy; var c2 = r2 / sz;
        mat.m00 = c0.x; mat.m10 = c0.y; mat.m20 = c0.z;
        mat.m01 = c1.x; mat.m11 = c1.y; mat.m21 = c1.z;
        mat.m02 = c2.x; mat.m12 = c2.y; mat.m22 = c2.z;
        node.LocalRotation = ModelSpace.RotationFromMatrix(mat);
    }
}
