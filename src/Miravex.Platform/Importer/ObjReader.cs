/*
 * Turns OBJ text into meshes, materials and a node tree on the import context. Read walks the
 * lines in file order, because the current group, the current material and the number of vertices
 * read so far decide what a face line means. Positions, UVs and normals are file-wide lists;
 * ParseCorner and Index resolve face corners against them, and each Group renumbers the corners it
 * uses into its own buffers. LoadLibraries and ReadMtl fill the same name-to-index dictionary that
 * "usemtl" looks up. Meshes and nodes are built only after the last line. Bad numbers in the OBJ
 * text throw, while those in a material library only drop the affected property.
 */
using System.Text;

namespace Miravex.Platform.Importer;

/// <summary>
/// Wavefront OBJ with MTL libraries. Each group or object becomes a child node with one mesh; each material
/// used inside it becomes a sub-mesh.
/// </summary>
internal static class ObjReader
{
    /// <summary>
    /// Pos, Uv, Nrm and Col are parallel: each new corner adds one entry to all four, so an index
    /// from Map is valid in each of them.
    /// </summary>
    private sealed class Group
    {
        public readonly string Name;
        /// <summary>
        /// Maps zero-based (position, uv, normal) indices, with -1 for an absent part, to an index
        /// in Pos. Corners "1/1" and "1/2" share a position but become two vertices, since a vertex
        /// has only one UV.
        /// </summary>
        public readonly Dictionary<(int, int, int), int> Map = new();
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Vector3> Nrm = new();
        public readonly List<Color> Col = new();
        /// <summary>
        /// Set once a corner supplies the data. They decide whether the mesh gets the array or
        /// null; in a mixed group the corners without data keep zero values or white.
        /// </summary>
        public bool HasUv, HasNrm, HasCol;
        /// <summary>
        /// One entry per material used in the group, in order of first use; material -1 collects
        /// faces that come before the first "usemtl".
        /// </summary>
        public readonly List<(int material, List<int> tris)> Subs = new();
        /// <summary>The triangle list faces go to; null until a face picks one (again after "g" or "o").</summary>
        public List<int>? Current;
        /// <summary>
        /// Starts at a value that differs from -1, which already means "no material".
        /// </summary>
        public int CurrentMaterial = int.MinValue;

        public Group(string name) { Name = name; }
    }

    /// <summary>
    /// Fills ctx.Model and sets its Root last. Throws ImportException on malformed lines or when no
    /// mesh results; missing or refused libraries only give warnings.
    /// </summary>
    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        string text = Encoding.UTF8.GetString(data);
        var pos = new List<Vector3>();
        var cols = new List<Color>();
        var uvs = new List<Vector2>();
        var nrms = new List<Vector3>();
        bool anyColour = false;
        var groups = new List<Group>();
        var byName = new Dictionary<string, Group>();
        var materials = new Dictionary<string, int>();
        Group? group = null;
        int material = -1;
        var poly = new List<int>();
        var polyPos = new List<Vector3>();
        var tri = new List<int>();
        var corners = new List<(int v, int t, int n)>();
        var f = new float[7]; // reused: a stackalloc per line would pile up on the stack
        int lineNo = 0;
        long totalChars = text.Length;
        long done = 0;

        // A group name that comes up again continues the same group, so its faces end in one mesh
        // and its node is counted once.
        Group GetGroup(string gname)
        {
            if (!byName.TryGetValue(gname, out var g))
            {
                g = new Group(gname);
                byName[gname] = g;
                groups.Add(g);
                ctx.AddNode();
            }
            return g;
        }

        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNo++;
            // The extra 1 stands for the line break. With two-character breaks the sum falls a
            // little short, which affects only the progress figure.
            done += rawLine.Length + 1;
            // Runs every 16,384 lines, so cancellation and progress cost little per line. Reading
            // accounts for about the first 0.8 of the reported progress.
            if ((lineNo & 0x3FFF) == 0) { ctx.Cancel.ThrowIfCancellationRequested(); ctx.Report(0.8f * done / totalChars); }
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOfAny(' ', '\t');
            var key = sp < 0 ? line : line.Slice(0, sp);
            var rest = sp < 0 ? ReadOnlySpan<char>.Empty : line.Slice(sp + 1).Trim();
            if (key.SequenceEqual("v"))
            {
                int c = Floats(rest, f, lineNo);
                if (c < 3) throw Bad(lineNo, "a vertex needs three coordinates");
                if (pos.Count >= ctx.Limits.MaxVertices) throw new ImportException($"The model has too many vertices (limit {ctx.Limits.MaxVertices}).");
                pos.Add(new Vector3(f[0], f[1], f[2]));
                // Keeps cols aligned with pos once a colour has appeared. If the third vertex is
                // the first with a colour, two whites are added before it; the -1 is there because
                // pos already holds this vertex. Four or five values do not count as a colour.
                if (c >= 6) { anyColour = true; while (cols.Count < pos.Count - 1) cols.Add(Color.white); cols.Add(new Color(f[3], f[4], f[5], 1)); }
                else if (anyColour) cols.Add(Color.white);
            }
            else if (key.SequenceEqual("vt"))
            {
                int c = Floats(rest, f.AsSpan(0, 3), lineNo);
                if (c < 1) throw Bad(lineNo, "a texture coordinate needs a value");
                if (uvs.Count >= ctx.Limits.MaxVertices) throw new ImportException("The model has too many texture coordinates.");
                // The check on c matters because f is reused: with one value on the line, f[1]
                // would still hold a number from an earlier line.
                uvs.Add(new Vector2(f[0], c > 1 ? f[1] : 0));
            }
            else if (key.SequenceEqual("vn"))
            {
                if (Floats(rest, f.AsSpan(0, 3), lineNo) < 3) throw Bad(lineNo, "a normal needs three values");
                if (nrms.Count >= ctx.Limits.MaxVertices) throw new ImportException("The model has too many normals.");
                nrms.Add(new Vector3(f[0], f[1], f[2]));
            }
            else if (key.SequenceEqual("f"))
            {
                // Faces ahead of any "g" or "o" line go to a group named after the model.
                group ??= GetGroup(name);
                corners.Clear();
                foreach (var tokRange in rest.Split(' '))
                {
                    var tok = rest[tokRange].Trim();
                    if (tok.Length == 0) continue;
                    // The counts are those reached at this line, so negative indices count back
                    // from here and a reference to a later vertex throws.
                    corners.Add(ParseCorner(tok, pos.Count, uvs.Count, nrms.Count, lineNo));
                }
                if (corners.Count < 3) continue; // points and lines written as faces are not drawable
                if (group.CurrentMaterial != material || group.Current == null)
                {
                    // Going back to an earlier material extends its sub-mesh instead of adding a
                    // second one. The search runs only when the material changes or the group was
                    // selected anew, not for each face.
                    var found = group.Subs.FindIndex(s => s.material == material);
                    if (found < 0) { group.Subs.Add((material, new List<int>())); found = group.Subs.Count - 1; }
                    group.Current = group.Subs[found].tris;
                    group.CurrentMaterial = material;
                }
                poly.Clear(); polyPos.Clear();
                foreach (var (v, t, n) in corners)
                {
                    // Corners already seen in this group reuse their vertex; only new combinations
                    // are counted and copied.
                    if (!group.Map.TryGetValue((v, t, n), out int idx))
                    {
                        ctx.AddVertices(1);
                        idx = group.Pos.Count;
                        group.Map[(v, t, n)] = idx;
                        group.Pos.Add(pos[v]);
                        group.Uv.Add(t >= 0 ? uvs[t] : Vector2.zero);
                        group.Nrm.Add(n >= 0 ? nrms[n] : Vector3.zero);
                        group.Col.Add(anyColour && v < cols.Count ? cols[v] : Color.white);
                        group.HasUv |= t >= 0; group.HasNrm |= n >= 0; group.HasCol |= anyColour;
                    }
                    poly.Add(idx);
                }
                tri.Clear();
                // poly holds indices into group.Pos, so the triangles in tri can be appended to
                // the sub-mesh without remapping.
                Triangulator.Triangulate(poly, group.Pos, tri);
                ctx.AddTriangles(tri.Count / 3);
                group.Current.AddRange(tri);
            }
            else if (key.SequenceEqual("g") || key.SequenceEqual("o"))
            {
                string gname = rest.Length == 0 ? name : rest.ToString();
                // Only the group changes here; the material chosen by the last "usemtl" carries
                // over into it.
                group = GetGroup(gname);
                group.Current = null;
            }
            else if (key.SequenceEqual("usemtl"))
            {
                string mname = rest.ToString();
                if (!materials.TryGetValue(mname, out material))
                {
                    // An unknown name gets a placeholder, so the warning comes once per name. If a
                    // later library defines it, ReadMtl replaces the material at the same index
                    // and faces already read stay correct.
                    material = ctx.AddMaterial(new ImportedMaterial(mname));
                    materials[mname] = material;
                    ctx.Warn($"Material '{mname}' is not defined in any material library.");
                }
            }
            else if (key.SequenceEqual("mtllib"))
            {
                LoadLibraries(ctx, rest.ToString(), materials);
            }
        }

        var root = new ImportedNode(name);
        foreach (var g in groups)
        {
            // Groups that were named but received no drawable face leave neither mesh nor node.
            if (g.Pos.Count == 0) continue;
            var mesh = new ImportedMesh(g.Name)
            {
                Positions = g.Pos.ToArray(),
                Normals = g.HasNrm ? g.Nrm.ToArray() : null,
                Uvs = g.HasUv ? g.Uv.ToArray() : null,
                Colors = g.HasCol ? g.Col.ToArray() : null,
            };
            foreach (var (m, t) in g.Subs)
            {
                // Skipping here keeps SubMeshes and SubMeshMaterials the same length, as entry i
                // of one belongs to entry i of the other.
                if (t.Count == 0) continue;
                mesh.SubMeshes.Add(t.ToArray());
                mesh.SubMeshMaterials.Add(m);
            }
            ctx.Model.Meshes.Add(mesh);
            // A lone group bearing the model's name puts its mesh on the root. A file with only "o
            // Chair", imported under another name, gets a root with one child "Chair".
            var node = g.Name == name && groups.Count == 1 ? root : root.AddChild(g.Name);
            node.MeshIndices.Add(ctx.Model.Meshes.Count - 1);
        }
        if (ctx.Model.Meshes.Count == 0) throw new ImportException("The OBJ file holds no faces.");
        ctx.Model.Root = root;
    }

    private static ImportException Bad(int line, string what) => new($"OBJ line {line}: {what}.");

    /// <summary>
    /// Returns how many values were stored. Tokens beyond the span's length are ignored, a bad
    /// token throws, and entries past the returned count keep their old content, so callers must
    /// check it.
    /// </summary>
    private static int Floats(ReadOnlySpan<char> s, Span<float> into, int lineNo)
    {
        int c = 0;
        foreach (var r in s.Split(' '))
        {
            var tok = s[r].Trim();
            if (tok.Length == 0) continue;
            if (c >= into.Length) break;
            if (!TextNumbers.TryFloat(tok, out into[c])) throw Bad(lineNo, $"'{tok.ToString()}' is not a number");
            c++;
        }
        return c;
    }

    /// <summary>
    /// Accepts "v", "v/t", "v//n" and "v/t/n" and returns zero-based indices, -1 for a missing
    /// part. "7//3" gives (6, -1, 2).
    /// </summary>
    private static (int, int, int) ParseCorner(ReadOnlySpan<char> tok, int nv, int nt, int nn, int lineNo)
    {
        int s1 = tok.IndexOf('/');
        var a = s1 < 0 ? tok : tok.Slice(0, s1);
        int v = Index(a, nv, lineNo, "vertex");
        int t = -1, n = -1;
        if (s1 >= 0)
        {
            var rest = tok.Slice(s1 + 1);
            int s2 = rest.IndexOf('/');
            var b = s2 < 0 ? rest : rest.Slice(0, s2);
            if (b.Length > 0) t = Index(b, nt, lineNo, "texture coordinate");
            // The length check lets a trailing slash, as in "7/2/", mean that there is no normal.
            if (s2 >= 0 && rest.Length > s2 + 1) n = Index(rest.Slice(s2 + 1), nn, lineNo, "normal");
        }
        return (v, t, n);
    }

    /// <summary>
    /// Converts a one-based or negative index to zero-based. With count 8, 3 gives 2, -1 gives 7,
    /// and 0, 9 and -9 throw.
    /// </summary>
    private static int Index(ReadOnlySpan<char> s, int count, int lineNo, string what)
    {
        if (!TextNumbers.TryInt(s, out int i) || i == 0) throw Bad(lineNo, $"bad {what} index '{s.ToString()}'");
        int idx = i > 0 ? i - 1 : count + i;
        if (idx < 0 || idx >= count) throw Bad(lineNo, $"{what} {i} does not exist");
        return idx;
    }

    private static void LoadLibraries(ImportContext ctx, string libraryNames, Dictionary<string, int> materials)
    {
        // A library name may hold spaces; try the whole rest of the line first, then its words.
        var candidates = new List<string> { libraryNames };
        // "my lib.mtl" yields the candidates "my lib.mtl", "my" and "lib.mtl".
        if (libraryNames.Contains(' ')) candidates.AddRange(libraryNames.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        foreach (var lib in candidates)
        {
            byte[]? bytes;
            string resolved;
            // A refused reference costs only that candidate; the remaining ones are still tried.
            try { bytes = ctx.Source.ReadReferenced(ctx.Source.MainPath, lib, ctx.Limits, out resolved); }
            catch (RefusedReferenceException ex) { ctx.Warn(ex.Message + " It was not read."); continue; }
            // A miss on the whole line stays silent when its words are still to be tried; each
            // missing word then gets its own warning.
            if (bytes == null) { if (lib == libraryNames && candidates.Count > 1) continue; ctx.Warn($"Material library '{lib}' was not found."); continue; }
            ReadMtl(ctx, bytes, resolved, materials);
            // The whole line named one library, so its words must not be tried as well. Otherwise
            // each word that can be found is read.
            if (lib == libraryNames) return;
        }
    }

    private static void ReadMtl(ImportContext ctx, byte[] data, string libPath, Dictionary<string, int> materials)
    {
        // Null until the first "newmtl"; the case guards then ignore properties that belong to no
        // material.
        ImportedMaterial? cur = null;
        var f = new float[3];
        foreach (var raw in Encoding.UTF8.GetString(data).AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOfAny(' ', '\t');
            if (sp < 0) continue;
            string key = line.Slice(0, sp).ToString();
            var rest = line.Slice(sp + 1).Trim();
            switch (key.ToLowerInvariant())
            {
                case "newmtl":
                    string mname = rest.ToString();
                    cur = new ImportedMaterial(mname);
                    // A redefinition replaces the material in place, so indices held by sub-meshes
                    // stay valid and the last definition wins.
                    if (materials.TryGetValue(mname, out int existing)) ctx.Model.Materials[existing] = cur;
                    else materials[mname] = ctx.AddMaterial(cur);
                    break;
                case "kd" when cur != null:
                    // Keeps the current alpha, so colour and opacity lines may come in either
                    // order.
                    if (SafeFloats(rest, f) >= 3) cur.Color = new Color(f[0], f[1], f[2], cur.Color.a);
                    break;
                case "d" when cur != null:
                    if (SafeFloats(rest, f) >= 1) cur.Color = new Color(cur.Color.r, cur.Color.g, cur.Color.b, Math.Clamp(f[0], 0, 1));
                    break;
                case "tr" when cur != null:
                    // The inverse of "d": a value of 0.25 gives alpha 0.75. If both appear, the
                    // later line wins.
                    if (SafeFloats(rest, f) >= 1) cur.Color = new Color(cur.Color.r, cur.Color.g, cur.Color.b, Math.Clamp(1 - f[0], 0, 1));
                    break;
                case "map_kd" when cur != null:
                    string file = TextureFileName(rest.ToString());
                    cur.TextureReference = file;
                    // Resolved from the library's own path, which may lie in another folder than
                    // the OBJ file.
                    cur.MainTexture = ctx.LoadTextureFile(libPath, file);
                    break;
            }
        }
    }

    /// <summary>
    /// Unlike Floats, stops at the first bad token instead of throwing. "0.5 x 1" returns 1, so a
    /// colour line like that fails the caller's count check and is left out.
    /// </summary>
    private static int SafeFloats(ReadOnlySpan<char> s, Span<float> into)
    {
        int c = 0;
        foreach (var r in s.Split(' '))
        {
            var tok = s[r].Trim();
            if (tok.Length == 0) continue;
            if (c >= into.Length || !TextNumbers.TryFloat(tok, out into[c])) break;
            c++;
        }
        return c;
    }

    /// <summary>Strips texture options ("-s 1 1 1", "-bm 0.5", ...) in front of the file name.</summary>
    private static string TextureFileName(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        while (i < words.Length && words[i].StartsWith('-') && !TextNumbers.TryFloat(words[i], out _))
        {
            string opt = words[i++].ToLowerInvariant();
            // The most values an option may take. Numeric options stop early at a non-number, so
            // "-s 2 wood.png" leaves "wood.png"; other options always take one word.
            int max = opt is "-o" or "-s" or "-t" ? 3 : opt is "-mm" ? 2 : 1;
            for (int k = 0; k < max && i < words.Length; k++)
            {
                if (opt is "-o" or "-s" or "-t" or "-mm" or "-bm" or "-boost" or "-texres" ? TextNumbers.TryFloat(words[i], out _) : true) i++;
                else break;
            }
        }
        // When the options use up every word, the unstripped text is returned instead of an empty
        // name.
        return i < words.Length ? string.Join(' ', words.Skip(i)) : rest;
    }
}
