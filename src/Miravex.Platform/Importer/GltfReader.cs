using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using N = System.Numerics;

namespace Miravex.Platform.Importer;

using Node = SharpGLTF.Schema2.Node;
using Material = SharpGLTF.Schema2.Material;
using Mesh = SharpGLTF.Schema2.Mesh;

/// <summary>
/// glTF 2.0 and GLB. The JSON is read and checked first (<see cref="GltfLayout"/>); SharpGLTF then reads the
/// file with its own validation off, for its materials and images, and the meshes are read straight from the
/// buffers. External buffers and images are read through the model source; an external buffer that holds no
/// image is read here alone, into pooled memory that is given back once the meshes have their own copies.
/// </summary>
internal static class GltfReader
{
    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        var layout = GltfLayout.Read(data, ctx.Limits);
        ctx.Cancel.ThrowIfCancellationRequested();
        var ownBuffers = OwnBuffers(layout);
        var root = ReadWithLibrary(ctx, data, ownBuffers);
        ctx.Report(0.3f);

        var rented = new List<PooledBytes>();
        try
        {
            var accessors = new GltfAccessors(layout, BufferContents(ctx, root, layout, ownBuffers, rented));
            int[] materialMap = ReadMaterials(ctx, root);
            var meshIndex = new int[layout.Meshes.Count];
            Array.Fill(meshIndex, int.MinValue);
            var top = new ImportedNode(name);
            ctx.AddNode();
            foreach (int n in layout.RootNodes) AddNode(ctx, root, layout, accessors, n, top, meshIndex, materialMap);
            ctx.Model.Root = top;
        }
        finally
        {
            foreach (var b in rented) b.Dispose();
        }
    }

    /// <summary>URIs of the external buffers the library need not read: no image lies in them or shares their file.</summary>
    private static HashSet<string> OwnBuffers(GltfLayout layout)
    {
        var own = new HashSet<string>(StringComparer.Ordinal);
        var needed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < layout.BufferUris.Count; i++)
            if (layout.BufferUris[i] is string uri && !uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                (layout.LibraryNeedsBuffer(i) ? needed : own).Add(uri);
        // The library is asked by file name, so a file that another buffer needs is the library's for all of them.
        own.ExceptWith(needed);
        return own;
    }

    private static ImportException NotFound(string uri) => new($"The glTF file refers to '{uri}', which was not found.");

    /// <param name="ownBuffers">URIs of buffers read here, not by the library: it is handed no bytes for them.</param>
    private static ModelRoot ReadWithLibrary(ImportContext ctx, byte[] data, IReadOnlySet<string> ownBuffers)
    {
        var read = ReadContext.Create(uri =>
        {
            if (ownBuffers.Contains(uri)) return new ArraySegment<byte>(Array.Empty<byte>());
            var bytes = ctx.Source.ReadReferenced(ctx.Source.MainPath, Uri.UnescapeDataString(uri), ctx.Limits, out _);
            if (bytes == null) throw NotFound(uri);
            return new ArraySegment<byte>(bytes);
        });
        // Its validation costs many times the read and grows faster than the file; the layout check stands in.
        read = read.WithSettingsFrom(new ReadSettings { Validation = ValidationMode.Skip });
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            return read.ReadSchema2(ms);
        }
        catch (Exception ex) when (ex is not (OperationCanceledException or OutOfMemoryException))
        {
            for (var e = ex; e != null; e = e.InnerException)
                if (e is ImportException or RefusedReferenceException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            Log.Failure("GltfReader.Read", ex);
            throw new ImportException("The glTF file is damaged or uses an extension this importer does not support.");
        }
    }

    private static byte[][] BufferContents(ImportContext ctx, ModelRoot root, GltfLayout layout, IReadOnlySet<string> ownBuffers,
        List<PooledBytes> rented)
    {
        // The library and the layout read the same JSON; should they ever count a list differently, the file is
        // refused rather than read through indices that do not match.
        if (root.LogicalBuffers.Count != layout.BufferLengths.Count || root.LogicalNodes.Count != layout.Nodes.Count
            || root.LogicalMeshes.Count != layout.Meshes.Count || root.LogicalMaterials.Count != layout.MaterialCount)
            throw GltfLayout.Damaged("its lists could not be read consistently");
        var buffers = new byte[layout.BufferLengths.Count][];
        for (int i = 0; i < buffers.Length; i++)
        {
            ctx.Cancel.ThrowIfCancellationRequested();
            byte[]? content;
            long length;
            if (layout.BufferUris[i] is string uri && ownBuffers.Contains(uri))
            {
                var bytes = ctx.Source.RentReferenced(ctx.Source.MainPath, Uri.UnescapeDataString(uri), ctx.Limits) ?? throw NotFound(uri);
                rented.Add(bytes);
                content = bytes.Array;
                length = bytes.Length;
            }
            else
            {
                content = root.LogicalBuffers[i].Content;
                length = content?.Length ?? 0;
            }
            if (content == null || length < layout.BufferLengths[i]) throw GltfLayout.Damaged($"buffer {i} holds fewer bytes than it declares");
            buffers[i] = content;
        }
        return buffers;
    }

    /// <summary>The model's materials in file order; the result maps a file material to its index in the model.</summary>
    private static int[] ReadMaterials(ImportContext ctx, ModelRoot root)
    {
        var textureIndex = new Dictionary<int, int>();
        var map = new int[root.LogicalMaterials.Count];
        for (int i = 0; i < map.Length; i++)
        {
            Material m = root.LogicalMaterials[i];
            var mat = new ImportedMaterial(m.Name ?? "Material" + i);
            var ch = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
            if (ch.HasValue)
            {
                var c = ch.Value.Color;
                mat.Color = new Color(c.X, c.Y, c.Z, c.W);
                var tex = ch.Value.Texture;
                var image = tex?.PrimaryImage;
                if (image != null)
                {
                    if (!textureIndex.TryGetValue(image.LogicalIndex, out int ti))
                    {
                        var content = image.Content;
                        ti = content.IsEmpty ? -1 : ctx.AddTexture(image.Name ?? content.SourcePath ?? "Image" + image.LogicalIndex, content.Content.ToArray());
                        textureIndex[image.LogicalIndex] = ti;
                    }
                    mat.MainTexture = ti;
                    mat.TextureReference = image.Content.SourcePath ?? image.Name;
                }
            }
            map[i] = ctx.AddMaterial(mat);
        }
        return map;
    }

    private static void AddNode(ImportContext ctx, ModelRoot root, GltfLayout layout, GltfAccessors accessors, int index, ImportedNode parent,
        int[] meshIndex, int[] materialMap)
    {
        ctx.AddNode();
        Node n = root.LogicalNodes[index];
        int mesh = layout.Nodes[index].Mesh;
        var node = parent.AddChild(n.Name ?? (mesh >= 0 ? root.LogicalMeshes[mesh].Name : null) ?? "Node" + index);
        var local = n.LocalMatrix;
        // With the library's validation off, a matrix, translation, rotation or scale of 1e999 reaches us as infinity.
        if (!IsFinite(local)) throw new ImportException($"The transform of glTF node {index} is not a number.");
        if (N.Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            node.LocalPosition = new Vector3(t.X, t.Y, t.Z);
            node.LocalRotation = new Quaternion(r.X, r.Y, r.Z, r.W).normalized;
            node.LocalScale = new Vector3(s.X, s.Y, s.Z);
        }
        if (mesh >= 0)
        {
            if (meshIndex[mesh] == int.MinValue) meshIndex[mesh] = ReadMesh(ctx, root.LogicalMeshes[mesh], layout, accessors, mesh, materialMap);
            if (meshIndex[mesh] >= 0) node.MeshIndices.Add(meshIndex[mesh]);
        }
        // The layout has checked that the children form a tree of bounded depth.
        foreach (int c in layout.Nodes[index].Children) AddNode(ctx, root, layout, accessors, c, node, meshIndex, materialMap);
    }

    private static bool IsFinite(in N.Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    /// <summary>All primitives of a mesh as one mesh with a sub-mesh each; -1 when none has positions.</summary>
    private static int ReadMesh(ImportContext ctx, Mesh gm, GltfLayout layout, GltfAccessors accessors, int index, int[] materialMap)
    {
        var primitives = layout.Meshes[index];
        long total = 0;
        foreach (var p in primitives)
        {
            if (p.Position < 0) continue;
            var pa = layout.Accessors[p.Position];
            if (pa.Components != 3) throw GltfLayout.Damaged($"the positions of mesh {index} are not points in space");
            ctx.AddVertices(pa.Count);
            total += pa.Count;
        }
        if (total == 0) return -1;

        var mesh = new ImportedMesh(gm.Name ?? "Mesh" + index) { Positions = GC.AllocateUninitializedArray<Vector3>((int)total) };
        // Where every primitive fills its part of an attribute, that array need not be cleared first.
        bool normalsEverywhere = primitives.All(p => p.Position < 0 || Fits(layout, p.Normal, layout.Accessors[p.Position].Count, 3));
        bool uvsEverywhere = primitives.All(p => p.Position < 0 || Fits(layout, p.TexCoord, layout.Accessors[p.Position].Count, 2));
        int at = 0;
        foreach (var p in primitives)
        {
            if (p.Position < 0) continue;
            int count = (int)layout.Accessors[p.Position].Count;
            var positions = mesh.Positions.AsSpan(at, count);
            accessors.ReadFloats(p.Position, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(positions));
            if (!MeshSpans.AllFinite(positions)) throw new ImportException("A glTF vertex position is not a number.");

            if (HasAttribute(ctx, layout, p.Normal, count, 3, index, "normals"))
            {
                mesh.Normals ??= normalsEverywhere ? GC.AllocateUninitializedArray<Vector3>((int)total) : new Vector3[total];
                accessors.ReadFloats(p.Normal, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(mesh.Normals.AsSpan(at, count)));
            }
            if (HasAttribute(ctx, layout, p.TexCoord, count, 2, index, "texture coordinates"))
            {
                mesh.Uvs ??= uvsEverywhere ? GC.AllocateUninitializedArray<Vector2>((int)total) : new Vector2[total];
                var uvs = mesh.Uvs.AsSpan(at, count);
                accessors.ReadFloats(p.TexCoord, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(uvs));
                MeshSpans.FlipV(uvs);
            }
            if (HasAttribute(ctx, layout, p.Color, count, 0, index, "colours"))
            {
                if (mesh.Colors == null)
                {
                    mesh.Colors = new Color[total];
                    Array.Fill(mesh.Colors, Color.white);
                }
                ReadColors(accessors, layout.Accessors[p.Color], p.Color, mesh.Colors.AsSpan(at, count));
            }

            mesh.SubMeshes.Add(Triangles(ctx, layout, accessors, p, count, at));
            mesh.SubMeshMaterials.Add(p.Material >= 0 ? materialMap[p.Material] : -1);
            at += count;
        }
        ctx.Model.Meshes.Add(mesh);
        return ctx.Model.Meshes.Count - 1;
    }

    // An attribute of another vertex count or shape than its primitive's is left out, with a warning.
    private static bool HasAttribute(ImportContext ctx, GltfLayout layout, int accessor, int count, int components, int mesh, string what)
    {
        if (accessor < 0) return false;
        if (Fits(layout, accessor, count, components)) return true;
        ctx.Warn($"The {what} of mesh {mesh} do not match its vertices and were left out.");
        return false;
    }

    /// <summary>Whether the accessor holds one element of the shape (components; 0: three or four) per vertex.</summary>
    private static bool Fits(GltfLayout layout, int accessor, long count, int components)
    {
        if (accessor < 0) return false;
        var a = layout.Accessors[accessor];
        bool shape = components > 0 ? a.Components == components : a.Components is 3 or 4 && a.Type.StartsWith("VEC", StringComparison.Ordinal);
        return a.Count == count && shape;
    }

    private static void ReadColors(GltfAccessors accessors, GltfAccessor a, int index, Span<Color> colors)
    {
        if (a.Components == 4)
        {
            accessors.ReadFloats(index, System.Runtime.InteropServices.MemoryMarshal.Cast<Color, float>(colors));
            return;
        }
        var rgb = new float[colors.Length * 3];
        accessors.ReadFloats(index, rgb);
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2], 1f);
    }

    /// <summary>
    /// Triangle corners of a primitive, offset to the mesh's vertices: lists, strips and fans, with triangles
    /// that repeat a corner left out; points and lines give none.
    /// </summary>
    private static int[] Triangles(ImportContext ctx, GltfLayout layout, GltfAccessors accessors, GltfPrimitive p, int count, int baseIndex)
    {
        if (p.Mode is not (GltfLayout.Triangles or GltfLayout.TriangleStrip or GltfLayout.TriangleFan)) return Array.Empty<int>();
        int[] corners;
        int firstRepeat = -1;
        if (p.Indices >= 0)
        {
            long declared = layout.Accessors[p.Indices].Count;
            ctx.CheckCount(declared, ctx.Limits.MaxTriangles * 3L, "indices");
            corners = GC.AllocateUninitializedArray<int>((int)declared);
            // The usual list of 32-bit indices is copied and checked in one pass.
            if (p.Mode == GltfLayout.Triangles && accessors.TryPackedIndices(p.Indices, out var packed))
            {
                firstRepeat = MeshSpans.CopyTriangles(packed, corners, count);
                if (firstRepeat < 0) throw MissingVertex();
            }
            else accessors.ReadIndices(p.Indices, corners);
        }
        else
        {
            corners = new int[count];
            for (int i = 0; i < count; i++) corners[i] = i;
        }

        int[] tris;
        int w = 0;
        if (p.Mode == GltfLayout.Triangles)
        {
            tris = corners;
            w = KeepTriangles(corners, count, baseIndex, firstRepeat);
        }
        else
        {
            tris = new int[Math.Max(0, corners.Length - 2) * 3];
            for (int i = 0; i + 2 < corners.Length; i++)
            {
                if (p.Mode == GltfLayout.TriangleFan) Put(tris, ref w, corners[0], corners[i + 1], corners[i + 2], count, baseIndex);
                else if ((i & 1) == 0) Put(tris, ref w, corners[i], corners[i + 1], corners[i + 2], count, baseIndex);
                else Put(tris, ref w, corners[i + 1], corners[i], corners[i + 2], count, baseIndex);
            }
        }
        if (w != tris.Length) Array.Resize(ref tris, w);
        ctx.AddTriangles(w / 3);
        return tris;
    }

    /// <summary>
    /// A triangle list in place: every corner of its whole triangles checked, triangles that repeat a corner
    /// left out, the rest moved up and offset to the mesh's vertices; how many corners are kept.
    /// </summary>
    /// <param name="firstRepeat">Where the first triangle repeating a corner starts when the corners have been checked while copied; else -1.</param>
    private static int KeepTriangles(int[] corners, int count, int baseIndex, int firstRepeat)
    {
        int whole = corners.Length - corners.Length % 3;
        int first = firstRepeat;
        if (first < 0)
        {
            if (!MeshSpans.AllBelow(corners.AsSpan(0, whole), count)) throw MissingVertex();
            first = MeshSpans.FirstDegenerate(corners.AsSpan(0, whole));
        }
        int w = first;
        for (int i = first; i < whole; i += 3)
        {
            if (Degenerate(corners, i)) continue;
            corners[w++] = corners[i];
            corners[w++] = corners[i + 1];
            corners[w++] = corners[i + 2];
        }
        if (baseIndex != 0) MeshSpans.Offset(corners.AsSpan(0, w), baseIndex);
        return w;
    }

    private static bool Degenerate(int[] t, int i) => t[i] == t[i + 1] || t[i + 1] == t[i + 2] || t[i] == t[i + 2];

    private static ImportException MissingVertex() => new("A glTF primitive refers to a vertex that does not exist.");

    private static void Put(int[] tris, ref int w, int a, int b, int c, int count, int baseIndex)
    {
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) throw MissingVertex();
        if (a == b || b == c || a == c) return;
        tris[w++] = baseIndex + a;
        tris[w++] = baseIndex + b;
        tris[w++] = baseIndex + c;
    }
}
