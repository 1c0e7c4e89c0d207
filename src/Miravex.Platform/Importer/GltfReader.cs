#nullable disable
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using N = System.Numerics;

namespace Miravex.Platform.Importer;

using Node = SharpGLTF.Schema2.Node;
using Material = SharpGLTF.Schema2.Material;
using Mesh = SharpGLTF.Schema2.Mesh;

/// <summary>glTF 2.0 and GLB through SharpGLTF. External buffers and images are read through the model source.</summary>
internal static class GltfReader
{
    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        var read = ReadContext.Create(uri =>
        {
            var bytes = ctx.Source.ReadReferenced(ctx.Source.MainPath, Uri.UnescapeDataString(uri), ctx.Limits, out _);
            if (bytes == null) throw new ImportException($"The glTF file refers to '{uri}', which was not found.");
            return new ArraySegment<byte>(bytes);
        });
        read = read.WithSettingsFrom(new ReadSettings { Validation = ValidationMode.TryFix });
        ModelRoot root;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            root = read.ReadSchema2(ms);
        }
        catch (ImportException) { throw; }
        catch (Exception ex) when (ex is ModelException or InvalidDataException or System.Text.Json.JsonException or ArgumentException or FormatException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new ImportException("The glTF file is not valid: " + ex.Message);
        }
        ctx.Report(0.3f);

        var textureIndex = new Dictionary<int, int>();
        var materialMap = new Dictionary<int, int>();
        int MaterialFor(Material m)
        {
            if (m == null) return -1;
            return materialMap.TryGetValue(m.LogicalIndex, out int mi) ? mi : -1;
        }
        foreach (var m in root.LogicalMaterials)
        {
            var mat = new ImportedMaterial { Name = m.Name ?? "Material" + m.LogicalIndex };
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
            materialMap[m.LogicalIndex] = ctx.AddMaterial(mat);
        }

        var meshIndex = new Dictionary<int, int>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var top = new ImportedNode(name);
        ctx.AddNode();
        if (scene != null)
            foreach (var child in scene.VisualChildren) AddNode(ctx, child, top, meshIndex, MaterialFor, 1);
        ctx.Model.Root = top;
    }

    private static void AddNode(ImportContext ctx, Node n, ImportedNode parent, Dictionary<int, int> meshIndex, Func<Material, int> materialFor, int depth)
    {
        if (depth > ctx.Limits.MaxNodeDepth) throw new ImportException("The glTF node tree is too deep.");
        ctx.AddNode();
        var node = parent.AddChild(n.Name ?? n.Mesh?.Name ?? "Node" + n.LogicalIndex);
        var m = n.LocalMatrix;
        if (N.Matrix4x4.Decompose(m, out var s, out var r, out var t))
        {
            node.LocalPosition = new Vector3(t.X, t.Y, t.Z);
            node.LocalRotation = new Quaternion(r.X, r.Y, r.Z, r.W).normalized;
            node.LocalScale = new Vector3(s.X, s.Y, s.Z);
        }
        if (n.Mesh != null)
        {
            if (!meshIndex.TryGetValue(n.Mesh.LogicalIndex, out int mi))
            {
                mi = ReadMesh(ctx, n.Mesh, materialFor);
                meshIndex[n.Mesh.LogicalIndex] = mi;
            }
            if (mi >= 0) node.MeshIndices.Add(mi);
        }
        foreach (var c in n.VisualChildren) AddNode(ctx, c, node, meshIndex, materialFor, depth + 1);
    }

    private static int ReadMesh(ImportContext ctx, Mesh gm, Func<Material, int> materialFor)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        bool hasN = false, hasUv = false, hasC = false;
        var mesh = new ImportedMesh { Name = gm.Name ?? "Mesh" + gm.LogicalIndex };
        foreach (var p in gm.Primitives)
        {
            var pa = p.GetVertexAccessor("POSITION");
            if (pa == null) continue;
            ctx.AddVertices(pa.Count);
            int baseIndex = pos.Count;
            var positions = pa.AsVector3Array();
            foreach (var v in positions) pos.Add(Finite(new Vector3(v.X, v.Y, v.Z)));
            int count = positions.Count;

            var na = p.GetVertexAccessor("NORMAL");
            if (na != null && na.Count == count) { hasN = true; PadTo(nrm, baseIndex, Vector3.zero); foreach (var v in na.AsVector3Array()) nrm.Add(new Vector3(v.X, v.Y, v.Z)); }
            var ta = p.GetVertexAccessor("TEXCOORD_0");
            if (ta != null && ta.Count == count) { hasUv = true; PadTo(uv, baseIndex, Vector2.zero); foreach (var v in ta.AsVector2Array()) uv.Add(new Vector2(v.X, 1f - v.Y)); }
            var ca = p.GetVertexAccessor("COLOR_0");
            if (ca != null && ca.Count == count)
            {
                hasC = true; PadTo(col, baseIndex, Color.white);
                if (ca.Dimensions == DimensionType.VEC3) foreach (var v in ca.AsVector3Array()) col.Add(new Color(v.X, v.Y, v.Z, 1));
                else foreach (var v in ca.AsVector4Array()) col.Add(new Color(v.X, v.Y, v.Z, v.W));
            }
            PadTo(nrm, pos.Count, Vector3.zero); PadTo(uv, pos.Count, Vector2.zero); PadTo(col, pos.Count, Color.white);

            if (p.IndexAccessor != null) ctx.CheckCount(p.IndexAccessor.Count, ctx.Limits.MaxTriangles * 3L, "indices");
            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new ImportException("A glTF primitive refers to a vertex that does not exist.");
                tris.Add(baseIndex + a); tris.Add(baseIndex + b); tris.Add(baseIndex + c);
            }
            ctx.AddTriangles(tris.Count / 3);
            mesh.SubMeshes.Add(tris.ToArray());
            mesh.SubMeshMaterials.Add(materialFor(p.Material));
        }
        if (pos.Count == 0) return -1;
        mesh.Positions = pos.ToArray();
        mesh.Normals = hasN ? nrm.ToArray() : null;
        mesh.Uvs = hasUv ? uv.ToArray() : null;
        mesh.Colors = hasC ? col.ToArray() : null;
        ctx.Model.Meshes.Add(mesh);
        return ctx.Model.Meshes.Count - 1;
    }

    private static void PadTo<T>(List<T> list, int count, T value) { while (list.Count < count) list.Add(value); }

    private static Vector3 Finite(Vector3 v)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            throw new ImportException("A glTF vertex position is not a number.");
        return v;
    }
}
