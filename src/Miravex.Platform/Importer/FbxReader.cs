/*
 * Turns a parsed FBX document into a node tree, meshes, materials and textures on the import
 * context's model. Read first indexes the objects by id, then applies the connections, and only
 * then builds the tree, because the building steps look up children and parents through that
 * index. BuildModel recurses through the models, collecting each one's materials before its
 * geometry, since polygons name materials by their position in that list. Materials and textures
 * are cached by object id for one import, while geometry is read afresh for each model that uses
 * it. Damaged vertices, bad vertex references and looping hierarchies end the import with an
 * ImportException, whereas unusable normals, UVs or texture links are dropped.
 */
namespace Miravex.Platform.Importer;

/// <summary>
/// FBX scene content: the model hierarchy with its transforms, mesh geometry (normals, UVs, per-polygon
/// materials), materials with diffuse colour and texture, embedded or referenced texture images.
/// </summary>
internal static class FbxReader
{
    /// <summary>
    /// One entry of the Objects section plus the links that the connections give it. Kind is the
    /// FBX node's own name, such as "Model" or "Geometry", and decides how the object is used.
    /// </summary>
    private sealed class Obj
    {
        public readonly long Id;
        public readonly string Kind, Name;
        public readonly string? SubType;
        public readonly FbxNode Node;
        /// <summary>
        /// Ids in connection order, whatever the kind of the child. BuildModel relies on this order
        /// for material slots.
        /// </summary>
        public readonly List<long> Children = new();
        /// <summary>
        /// Links to a named property of this object, as from a texture to a material's
        /// "DiffuseColor".
        /// </summary>
        public readonly List<(long id, string? prop)> PropChildren = new();
        /// <summary>
        /// The parent in the model tree: -1 while unconnected, 0 for the scene root, otherwise a
        /// model's id. A model left at -1 is not built.
        /// </summary>
        public long Parent = -1;

        public Obj(long id, FbxNode node)
        {
            Id = id; Node = node; Kind = node.Name; Name = ObjectName(node.String(1)); SubType = node.String(2);
        }
    }

    /// <summary>
    /// Sets ctx.Model.Root only at the very end, so an exception on the way leaves it unassigned by
    /// this method.
    /// </summary>
    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        var doc = FbxParser.Parse(ctx, data);
        ctx.Report(0.4f);
        var objects = new Dictionary<long, Obj>();
        var objectsNode = doc.Child("Objects") ?? throw new ImportException("The FBX file has no objects.");
        foreach (var n in objectsNode.Children)
        {
            if (n.Props.Count == 0) continue;
            long id = n.Long(0);
            // A repeated id replaces the earlier object, so connections reach the last one.
            objects[id] = new Obj(id, n);
        }
        var connections = doc.Child("Connections");
        if (connections != null)
        {
            foreach (var c in connections.ChildrenNamed("C"))
            {
                string? type = c.String(0);
                long child = c.Long(1), parent = c.Long(2);
                if (!objects.TryGetValue(child, out var co)) continue;
                // Id 0 stands for the scene root, which has no entry in the dictionary and so must
                // pass this check.
                if (parent != 0 && !objects.ContainsKey(parent)) continue;
                if (type == "OO")
                {
                    // The first parent found stays: a later link to the root or to another model
                    // does not move the child. This keeps the hierarchy a tree even when a model
                    // is connected several times.
                    if (parent == 0) { if (co.Parent < 0) co.Parent = 0; }
                    else
                    {
                        objects[parent].Children.Add(child);
                        if (co.Kind == "Model" && objects[parent].Kind == "Model" && co.Parent < 0) co.Parent = parent;
                    }
                }
                else if (type == "OP" && parent != 0) objects[parent].PropChildren.Add((child, c.String(3)));
            }
        }

        ReadGlobalSettings(doc, out var axis, out float unit);
        // Vertices and positions stay in file units here; the scale is only recorded on the model.
        ctx.Model.FileUnitScale = unit;

        var top = new ImportedNode(name);
        ctx.AddNode();
        var materialIndex = new Dictionary<long, int>();
        var textureIndex = new Dictionary<long, int>();
        var visited = new HashSet<long>();
        // Starting from the root's own children means that models which are each other's parent
        // are never reached, and are left out.
        foreach (var o in objects.Values.Where(o => o.Kind == "Model" && o.Parent == 0).ToList())
        {
            var child = BuildModel(ctx, o, objects, materialIndex, textureIndex, visited, top, 1);
            // Turning the top models is enough, because everything below inherits it. Position and
            // rotation must both turn, or a model would stand in the right place facing the wrong
            // way. Scale acts before the rotation and needs no change.
            if (axis.HasValue)
            {
                child.LocalPosition = axis.Value * child.LocalPosition;
                child.LocalRotation = (axis.Value * child.LocalRotation).normalized;
            }
        }
        if (ctx.Model.Meshes.Count == 0 && top.Children.Count == 0) throw new ImportException("The FBX file holds no models.");
        ctx.Model.Root = top;
    }

    /// <summary>"Name\0\x01Model" (binary) and "Model::Name" (ASCII) both become "Name".</summary>
    private static string ObjectName(string? s)
    {
        // An empty name makes the callers fall back on names built from the object's id or on the
        // name of the node.
        if (s == null) return "";
        int z = s.IndexOf("\0\u0001", StringComparison.Ordinal);
        // The binary separator is looked for first, so a binary name that itself contains "::" is
        // kept whole: "A::B\0\x01Model" gives "A::B".
        if (z >= 0) return s.Substring(0, z);
        int c = s.IndexOf("::", StringComparison.Ordinal);
        return c >= 0 ? s.Substring(c + 2) : s;
    }

    /// <summary>
    /// Gives the metres per file unit and, where the file's axes differ from the Y-up frame, the
    /// rotation into it. The axis stays null when no rotation is needed or the settings cannot
    /// describe one.
    /// </summary>
    private static void ReadGlobalSettings(FbxNode doc, out Quaternion? axis, out float unit)
    {
        axis = null;
        unit = 0.01f; // FBX's own unit is the centimetre
        var p = Properties(doc.Child("GlobalSettings"));
        if (p.TryGetValue("UnitScaleFactor", out var u) && u.Doubles().Length > 0)
        {
            double f = u.Doubles()[0];
            // The factor counts centimetres per unit, so 2.54 (inches) gives 0.0254. Zero,
            // negative or non-finite factors leave the centimetre default.
            if (f > 0 && double.IsFinite(f)) unit = (float)(f / 100.0);
        }
        int Get(string key, int def) => p.TryGetValue(key, out var n) && n.Doubles().Length > 0 ? (int)n.Doubles()[0] : def;
        int up = Get("UpAxis", 1), upSign = Get("UpAxisSign", 1), front = Get("FrontAxis", 2), frontSign = Get("FrontAxisSign", 1);
        int coord = Get("CoordAxis", 0), coordSign = Get("CoordAxisSign", 1);
        // The three axes must be a permutation of 0, 1 and 2; otherwise a column of the matrix
        // would stay empty and it could not be a rotation.
        if (up is < 0 or > 2 || front is < 0 or > 2 || coord is < 0 or > 2 || up == front || up == coord || front == coord) return;
        if (up == 1 && front == 2 && coord == 0 && upSign > 0 && frontSign > 0 && coordSign > 0) return;
        // Rows map file axes onto (right, up, front) of a Y-up right-handed frame.
        var m = Matrix4x4.identity;
        m[0, 0] = m[0, 1] = m[0, 2] = m[1, 0] = m[1, 1] = m[1, 2] = m[2, 0] = m[2, 1] = m[2, 2] = 0;
        // A sign of 0 counts as positive, since it would otherwise blank the row. For a Z-up file
        // with up 2, front 1 with sign -1 and coord 0, the rows become (1,0,0), (0,0,1) and
        // (0,-1,0), which take the file point (0,0,5) to (0,5,0).
        m[0, coord] = Math.Sign(coordSign == 0 ? 1 : coordSign);
        m[1, up] = Math.Sign(upSign == 0 ? 1 : upSign);
        m[2, front] = Math.Sign(frontSign == 0 ? 1 : frontSign);
        float det = m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);
        // A negative determinant means the axes form a mirrored frame, which no rotation can
        // express, so axis stays null.
        if (det > 0) axis = ModelSpace.RotationFromMatrix(m);
    }

    /// <summary>
    /// Indexes an object's property rows by name, the last of equal names winning. A missing owner
    /// or property block gives an empty dictionary, so callers fall through to their defaults.
    /// </summary>
    private static Dictionary<string, FbxNode> Properties(FbxNode? owner)
    {
        var d = new Dictionary<string, FbxNode>();
        var props = owner?.Child("Properties70") ?? owner?.Child("Properties60");
        if (props == null) return d;
        foreach (var p in props.Children)
        {
            var key = p.String(0);
            if (key != null) d[key] = p;
        }
        return d;
    }

    /// <summary>
    /// Takes the last three numbers of the row, ignoring any before them. Too few numbers or a
    /// non-finite one gives the default for the whole vector, not for single components.
    /// </summary>
    private static Vector3 Vec(Dictionary<string, FbxNode> p, string key, Vector3 def)
    {
        if (!p.TryGetValue(key, out var n)) return def;
        var d = n.Doubles();
        if (d.Length < 3) return def;
        var v = new Vector3((float)d[^3], (float)d[^2], (float)d[^1]);
        return float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z) ? v : def;
    }

    /// <summary>
    /// In a product the rightmost matrix acts first. With 90 degrees on X and Z, order 0 turns up
    /// into forward, which the Z turn then leaves alone; order 5 turns up into left first, which
    /// the X turn leaves alone. Unknown orders are treated as XYZ.
    /// </summary>
    private static Matrix4x4 EulerMatrix(Vector3 deg, int order)
    {
        var rx = Matrix4x4.Rotate(Quaternion.AngleAxis(deg.x, Vector3.right));
        var ry = Matrix4x4.Rotate(Quaternion.AngleAxis(deg.y, Vector3.up));
        var rz = Matrix4x4.Rotate(Quaternion.AngleAxis(deg.z, Vector3.forward));
        // The order names the axis applied first.
        return order switch
        {
            1 => ry * rz * rx, // XZY
            2 => rx * rz * ry, // YZX
            3 => rz * rx * ry, // YXZ
            4 => ry * rx * rz, // ZXY
            5 => rx * ry * rz, // ZYX
            _ => rz * ry * rx, // XYZ
        };
    }

    /// <summary>
    /// Adds the model under parent, with its meshes and child models, and returns the new node so
    /// that Read can turn the top ones.
    /// </summary>
    private static ImportedNode BuildModel(ImportContext ctx, Obj model, Dictionary<long, Obj> objects, Dictionary<long, int> materialIndex,
        Dictionary<long, int> textureIndex, HashSet<long> visited, ImportedNode parent, int depth)
    {
        // The visited set spans the whole import, so coming to any model a second time stops it,
        // as does a depth beyond the limit. That bounds the recursion.
        if (depth > ctx.Limits.MaxNodeDepth || !visited.Add(model.Id)) throw new ImportException("The FBX model hierarchy loops or nests too deeply.");
        ctx.AddNode();
        var node = parent.AddChild(string.IsNullOrEmpty(model.Name) ? "Model" + model.Id : model.Name);
        var p = Properties(model.Node);
        int order = p.TryGetValue("RotationOrder", out var ro) ? (int)ro.Long(4) : 0;
        var t = Vec(p, "Lcl Translation", Vector3.zero);
        var r = Vec(p, "Lcl Rotation", Vector3.zero);
        var s = Vec(p, "Lcl Scaling", Vector3.one);
        var pre = Vec(p, "PreRotation", Vector3.zero);
        var post = Vec(p, "PostRotation", Vector3.zero);
        var rOff = Vec(p, "RotationOffset", Vector3.zero);
        var rPiv = Vec(p, "RotationPivot", Vector3.zero);
        var sOff = Vec(p, "ScalingOffset", Vector3.zero);
        var sPiv = Vec(p, "ScalingPivot", Vector3.zero);
        // Read from the right: scale about the scaling pivot, add its offset, rotate about the
        // rotation pivot, then translate. With a scaling pivot of (1,0,0) and a scale of 2, the
        // point (1,0,0) stays put and (2,0,0) goes to (3,0,0). Pre- and post-rotation use XYZ
        // whatever the model's own rotation order is.
        var local = Matrix4x4.Translate(t) * Matrix4x4.Translate(rOff) * Matrix4x4.Translate(rPiv)
            * EulerMatrix(pre, 0) * EulerMatrix(r, order) * EulerMatrix(post, 0).inverse * Matrix4x4.Translate(-rPiv)
            * Matrix4x4.Translate(sOff) * Matrix4x4.Translate(sPiv) * Matrix4x4.Scale(s) * Matrix4x4.Translate(-sPiv);
        // The node has no pivots, so their effect is folded into its position. In the example
        // above the origin lands at (-1,0,0).
        ModelSpace.Decompose(local, out var lt, out var lr, out var ls);
        node.LocalPosition = lt; node.LocalRotation = lr; node.LocalScale = ls;

        // The geometric transform belongs to this model's mesh alone and is not inherited by child
        // models. It is therefore baked into the vertices and kept out of the node.
        var geometric = Matrix4x4.Translate(Vec(p, "GeometricTranslation", Vector3.zero))
            * EulerMatrix(Vec(p, "GeometricRotation", Vector3.zero), 0) * Matrix4x4.Scale(Vec(p, "GeometricScaling", Vector3.one));

        // The position in this list is the slot number that polygons refer to, so order and
        // repeats must be kept.
        var materials = new List<int>();
        foreach (var cid in model.Children)
            if (objects.TryGetValue(cid, out var c) && c.Kind == "Material")
                materials.Add(GetMaterial(ctx, c, objects, materialIndex, textureIndex));
        foreach (var cid in model.Children)
            if (objects.TryGetValue(cid, out var g) && g.Kind == "Geometry" && (g.SubType == "Mesh" || g.Node.Child("Vertices") != null))
            {
                // The result is negative when the geometry has no polygon corners; the node then
                // simply gets no mesh for it.
                int mi = ReadGeometry(ctx, g, materials, geometric, node.Name);
                if (mi >= 0) node.MeshIndices.Add(mi);
            }
        // Children can list a model whose first parent was another one; comparing Parent builds it
        // under that one alone.
        foreach (var cid in model.Children)
            if (objects.TryGetValue(cid, out var c) && c.Kind == "Model" && c.Parent == model.Id)
                BuildModel(ctx, c, objects, materialIndex, textureIndex, visited, node, depth + 1);
        return node;
    }

    /// <summary>
    /// Returns the index of the material in the context, converting it on first use so that models
    /// sharing a material share the index.
    /// </summary>
    private static int GetMaterial(ImportContext ctx, Obj m, Dictionary<long, Obj> objects, Dictionary<long, int> materialIndex, Dictionary<long, int> textureIndex)
    {
        if (materialIndex.TryGetValue(m.Id, out int known)) return known;
        var p = Properties(m.Node);
        var mat = new ImportedMaterial(string.IsNullOrEmpty(m.Name) ? "Material" + m.Id : m.Name);
        // "DiffuseColor" wins over "Diffuse", and white is used when neither holds three finite
        // numbers.
        var c = Vec(p, "DiffuseColor", Vec(p, "Diffuse", Vector3.one));
        float alpha = 1f;
        // Opacity takes precedence. A transparency factor runs the other way, so 0.25 gives an
        // alpha of 0.75, and one outside 0 to 1 is ignored.
        if (p.TryGetValue("Opacity", out var op) && op.Doubles().Length > 0) alpha = (float)op.Doubles()[^1];
        else if (p.TryGetValue("TransparencyFactor", out var tf) && tf.Doubles().Length > 0 && tf.Doubles()[^1] > 0 && tf.Doubles()[^1] <= 1)
            alpha = 1f - (float)tf.Doubles()[^1];
        mat.Color = new Color(c.x, c.y, c.z, Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f));
        // The first diffuse link that leads to a texture object decides, and later ones are not
        // looked at.
        foreach (var (tid, prop) in m.PropChildren)
        {
            if (prop != "DiffuseColor" && prop != "Diffuse" && prop != "BaseColor" || !objects.TryGetValue(tid, out var tex) || tex.Kind != "Texture") continue;
            // The file name is kept even if no image can be loaded, so the reference is not lost.
            mat.TextureReference = tex.Node.Child("RelativeFilename")?.String(0) ?? tex.Node.Child("FileName")?.String(0);
            mat.MainTexture = GetTexture(ctx, tex, objects, textureIndex);
            break;
        }
        int index = ctx.AddMaterial(mat);
        materialIndex[m.Id] = index;
        return index;
    }

    /// <summary>
    /// Returns the texture's index, or a negative number when neither embedded data nor a file
    /// provides an image.
    /// </summary>
    private static int GetTexture(ImportContext ctx, Obj tex, Dictionary<long, Obj> objects, Dictionary<long, int> textureIndex)
    {
        if (textureIndex.TryGetValue(tex.Id, out int known)) return known;
        int result = -1;
        // Embedded image data first: the file names in an FBX usually point at the author's own disk.
        foreach (var vid in tex.Children)
        {
            if (!objects.TryGetValue(vid, out var video) || video.Kind != "Video") continue;
            var content = video.Node.Child("Content");
            byte[]? bytes = content == null ? null : ContentBytes(content);
            // The first video with data ends the search. If the context returns a negative index
            // for it, the file names below are still tried.
            if (bytes != null && bytes.Length > 0) { result = ctx.AddTexture(string.IsNullOrEmpty(video.Name) ? tex.Name : video.Name, bytes); break; }
        }
        if (result < 0)
        {
            string? rel = tex.Node.Child("RelativeFilename")?.String(0);
            // Only the bare file name of this path is used, and only when there is no relative
            // one. Backslashes are replaced first because GetFileName does not split on them on
            // every platform: "..\tex\wood.png" becomes "wood.png".
            string? abs = tex.Node.Child("FileName")?.String(0);
            string main = ctx.Source.MainPath;
            if (!string.IsNullOrEmpty(rel) && ModelSource.Combine(main, rel) != null) result = ctx.LoadTextureFile(main, rel);
            // A path outside the folder is never followed; a file of that name beside the model is used instead.
            string bare = Path.GetFileName((rel ?? abs ?? "").Replace('\\', '/'));
            if (result < 0 && !string.IsNullOrEmpty(bare) && ModelSource.Combine(main, bare) != null) result = ctx.LoadTextureFile(main, bare);
        }
        // Failures are cached too, so a missing image is looked for once however many materials
        // use it.
        textureIndex[tex.Id] = result;
        return result;
    }

    /// <summary>
    /// Raw bytes are taken as they are; text pieces are joined before decoding, since Base64 may be
    /// split over several strings. Empty or malformed text gives null, which the caller treats as
    /// no embedded image.
    /// </summary>
    private static byte[]? ContentBytes(FbxNode content)
    {
        foreach (var p in content.Props) if (p is byte[] b) return b;
        var text = string.Concat(content.Props.OfType<string>());
        if (text.Length == 0) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Adds one mesh, with a submesh per material used, and returns its index in the model, or -1
    /// if there are no polygon corners.
    /// </summary>
    private static int ReadGeometry(ImportContext ctx, Obj g, List<int> materials, Matrix4x4 geometric, string nodeName)
    {
        var gn = g.Node;
        var vd = gn.Child("Vertices")?.Doubles() ?? Array.Empty<double>();
        var pvi = gn.Child("PolygonVertexIndex")?.Ints() ?? Array.Empty<int>();
        if (vd.Length % 3 != 0) throw new ImportException("FBX vertices do not come in threes.");
        int nv = vd.Length / 3;
        var src = new Vector3[nv];
        for (int i = 0; i < nv; i++)
        {
            src[i] = geometric.MultiplyPoint3x4(new Vector3((float)vd[i * 3], (float)vd[i * 3 + 1], (float)vd[i * 3 + 2]));
            // Checked after the conversion, which also catches doubles too large for a float and
            // overflow in the transform.
            if (!float.IsFinite(src[i].x) || !float.IsFinite(src[i].y) || !float.IsFinite(src[i].z)) throw new ImportException("An FBX vertex is not a number.");
        }

        var normals = Layer(gn.Child("LayerElementNormal"), "Normals", "NormalsIndex", "NormalIndex", 3);
        var uvs = Layer(gn.Child("LayerElementUV"), "UV", "UVIndex", null, 2);
        var matLayer = gn.Child("LayerElementMaterial");
        int[]? polyMaterials = matLayer?.Child("Materials")?.Ints();
        string matMapping = matLayer?.Child("MappingInformationType")?.String(0) ?? "AllSame";

        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        // Keyed by vertex, normal index and UV index, since an output vertex holds one of each. A
        // cube with one normal per face thus needs 24 vertices for its 8 corners. Indices are
        // compared, not values, so equal normals stored at different indices still split a vertex.
        var map = new Dictionary<(int, int, int), int>();
        var subs = new Dictionary<int, List<int>>();
        // Materials in order of first use, which fixes the submesh order without relying on the
        // dictionary's.
        var order = new List<int>();
        var poly = new List<int>();
        var tri = new List<int>();
        int polygon = 0;
        for (int corner = 0; corner < pvi.Length; corner++)
        {
            int raw = pvi[corner];
            // A negative index marks a polygon's last corner and holds the complement of the
            // vertex: 0, 1, 2, -4 is a quad over vertices 0, 1, 2 and 3.
            int v = raw < 0 ? ~raw : raw;
            if ((uint)v >= (uint)nv) throw new ImportException($"An FBX polygon refers to vertex {v}, which does not exist.");
            int ni = normals.IndexFor(corner, v, polygon);
            int ti = uvs.IndexFor(corner, v, polygon);
            if (!map.TryGetValue((v, ni, ti), out int idx))
            {
                ctx.AddVertices(1);
                idx = pos.Count;
                map[(v, ni, ti)] = idx;
                pos.Add(src[v]);
                // A corner without a usable normal or UV gets zero, so that the three lists stay
                // equally long.
                nrm.Add(ni >= 0 ? geometric.MultiplyVector(normals.Vec3(ni)).normalized : Vector3.zero);
                uv.Add(ti >= 0 ? uvs.Vec2(ti) : Vector2.zero);
            }
            poly.Add(idx);
            if (raw < 0)
            {
                int slot = 0;
                // A "ByPolygon" mapping has one slot per polygon; under any other mapping the
                // first entry serves the whole geometry.
                if (polyMaterials != null && polyMaterials.Length > 0)
                    slot = matMapping == "ByPolygon" ? (polygon < polyMaterials.Length ? polyMaterials[polygon] : 0) : polyMaterials[0];
                // A slot outside the list falls back to the first material, and -1 stands for
                // none. With two materials, slot 5 uses materials[0].
                int material = slot >= 0 && slot < materials.Count ? materials[slot] : (materials.Count > 0 ? materials[0] : -1);
                tri.Clear();
                Triangulator.Triangulate(poly, pos, tri);
                ctx.AddTriangles(tri.Count / 3);
                if (!subs.TryGetValue(material, out var list)) { list = new List<int>(); subs[material] = list; order.Add(material); }
                list.AddRange(tri);
                poly.Clear();
                // Raised only once the polygon is finished, because the layers and the material
                // slots are both looked up by this number.
                polygon++;
            }
        }
        if (pos.Count == 0) return -1;
        var mesh = new ImportedMesh(string.IsNullOrEmpty(g.Name) ? nodeName : g.Name)
        {
            Positions = pos.ToArray(),
            Normals = normals.Present ? nrm.ToArray() : null,
            Uvs = uvs.Present ? uv.ToArray() : null,
        };
        // Submeshes and their materials are parallel lists and must grow together.
        foreach (var m in order) { mesh.SubMeshes.Add(subs[m].ToArray()); mesh.SubMeshMaterials.Add(m); }
        ctx.Model.Meshes.Add(mesh);
        return ctx.Model.Meshes.Count - 1;
    }

    /// <summary>A geometry layer (normals, UVs): its values and how they map onto polygon corners.</summary>
    private readonly struct LayerData
    {
        private readonly double[] _values;
        private readonly int[]? _index;
        private readonly string _mapping;
        private readonly int _width;
        /// <summary>
        /// At least one complete element is needed for the layer to count.
        /// </summary>
        public bool Present => _values.Length >= _width;

        public LayerData(double[] values, int[]? index, string mapping, int width) { _values = values; _index = index; _mapping = mapping; _width = width; }

        /// <summary>A layer the geometry does not have (or whose values are unusable).</summary>
        public static LayerData Absent => new(Array.Empty<double>(), null, "", 1);

        /// <summary>
        /// Finds which element of the layer belongs to a polygon corner, or -1 if there is none.
        /// The mapping picks the corner, vertex or polygon number, and an index list, if present,
        /// then translates it.
        /// </summary>
        public int IndexFor(int corner, int vertex, int polygon)
        {
            if (!Present) return -1;
            int i = _mapping switch
            {
                "ByPolygonVertex" => corner,
                "ByVertice" or "ByVertex" => vertex,
                "ByPolygon" => polygon,
                _ => 0, // AllSame
            };
            if (_index != null) i = (uint)i < (uint)_index.Length ? _index[i] : -1;
            // The element must lie wholly inside the values. With a width of 2 and five values,
            // element 1 ends at 4 and is accepted, while element 2 would end at 6 and gives -1.
            return i >= 0 && (long)(i + 1) * _width <= _values.Length ? i : -1;
        }

        /// <summary>
        /// Vec3 and Vec2 check nothing and have fixed strides, so each suits only a layer of its
        /// own width and needs a non-negative index from IndexFor.
        /// </summary>
        public Vector3 Vec3(int i) => new((float)_values[i * 3], (float)_values[i * 3 + 1], (float)_values[i * 3 + 2]);
        public Vector2 Vec2(int i) => new((float)_values[i * 2], (float)_values[i * 2 + 1]);
    }

    /// <summary>
    /// Collects a layer's values, index list and mapping. Absent type entries default to direct
    /// values, one per polygon corner.
    /// </summary>
    private static LayerData Layer(FbxNode? layer, string valuesName, string indexName, string? indexName2, int width)
    {
        if (layer == null) return LayerData.Absent;
        var values = layer.Child(valuesName)?.Doubles() ?? Array.Empty<double>();
        string reference = layer.Child("ReferenceInformationType")?.String(0) ?? "Direct";
        int[]? index = null;
        // The second name is an alternative spelling of the index list. If neither is found, index
        // stays null and the values are read directly.
        if (reference == "IndexToDirect" || reference == "Index")
            index = (layer.Child(indexName) ?? (indexName2 != null ? layer.Child(indexName2) : null))?.Ints();
        string mapping = layer.Child("MappingInformationType")?.String(0) ?? "ByPolygonVertex";
        // One non-finite value discards the whole layer, so the mesh is imported without it rather
        // than failing.
        foreach (var v in values) if (!double.IsFinite(v)) return LayerData.Absent;
        return new LayerData(values, index, mapping, width);
    }
}
