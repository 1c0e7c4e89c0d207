using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Importer;

/// <summary>
/// Turns an imported model into scene objects (main thread): one node per model node with the same name, a
/// mesh filter and renderer where the node draws a mesh, shared materials and textures made once per model.
/// </summary>
public static class ModelSceneBuilder
{
    private sealed class Pending
    {
        public readonly ImportedModel Model;
        public readonly Material[] Materials;

        public Pending(ImportedModel model, Material[] materials) { Model = model; Materials = materials; }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, Pending> PendingMaterials = new();

    /// <summary>Builds the hierarchy; without withMaterials the textures follow in <see cref="ApplyMaterials"/>.</summary>
    public static Node Build(ImportedModel model, ModelImportOptions? options = null, bool withMaterials = true) =>
        Build(model, options, withMaterials, fromReader: false);

    /// <param name="fromReader">
    /// The model comes straight from a reader, which has checked every triangle index against its mesh's
    /// vertices: the meshes take the index arrays over instead of checking and copying them again.
    /// </param>
    internal static Node Build(ImportedModel model, ModelImportOptions? options, bool withMaterials, bool fromReader)
    {
        ArgumentNullException.ThrowIfNull(model);
        var modelRoot = model.Root ?? throw new ArgumentException("The model has no root node.");
        var meshes = new Mesh[model.Meshes.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = BuildMesh(model.Meshes[i], fromReader);
        var materials = model.Materials.Select(m => new Material { name = m.Name, color = m.Color, blendMode = m.Color.a < 1f ? BlendMode.Transparent : BlendMode.Opaque }).ToArray();
        var fallback = new Material { name = "Default" };

        var root = new Node(modelRoot.Name);
        Fill(root, modelRoot, model, meshes, materials, fallback);
        var opts = options ?? new ModelImportOptions();
        if (opts.RootEulerAngles is Vector3 e) root.transform.rotation = Quaternion.Euler(e.x, e.y, e.z);

        var pending = new Pending(model, materials);
        if (withMaterials) Apply(pending);
        else PendingMaterials.AddOrUpdate(root, pending);
        return root;
    }

    /// <summary>Gives the materials of a model built without them their textures.</summary>
    public static void ApplyMaterials(Node? root)
    {
        if (root != null && PendingMaterials.TryGetValue(root, out var pending))
        {
            PendingMaterials.Remove(root);
            Apply(pending);
        }
    }

    private static void Apply(Pending p)
    {
        var textures = new Texture2D[p.Model.Textures.Count];
        for (int i = 0; i < p.Materials.Length; i++)
        {
            int ti = p.Model.Materials[i].MainTexture;
            if (ti < 0 || ti >= textures.Length) continue;
            var src = p.Model.Textures[ti];
            textures[ti] ??= TextureImages.ToTexture(new ImageData(src.Width, src.Height, src.Rgba), src.Name ?? "Texture");
            p.Materials[i].mainTexture = textures[ti];
        }
    }

    private static void Fill(Node node, ImportedNode src, ImportedModel model, Mesh[] meshes, Material[] materials, Material fallback)
    {
        node.transform.localPosition = src.LocalPosition;
        node.transform.localRotation = src.LocalRotation;
        node.transform.localScale = src.LocalScale;
        for (int k = 0; k < src.MeshIndices.Count; k++)
        {
            int mi = src.MeshIndices[k];
            if (mi < 0 || mi >= meshes.Length) continue;
            // One renderer per node: further meshes of the same node go on children of their own.
            var target = node;
            if (k > 0)
            {
                target = new Node(src.Name + "_" + k);
                target.transform.SetParent(node.transform, false);
            }
            target.AddComponent<MeshFilter>().sharedMesh = meshes[mi];
            var renderer = target.AddComponent<MeshRenderer>();
            var subs = model.Meshes[mi].SubMeshMaterials;
            var mats = new Material[Math.Max(1, subs.Count)];
            for (int s = 0; s < mats.Length; s++)
            {
                int m = s < subs.Count ? subs[s] : -1;
                mats[s] = m >= 0 && m < materials.Length ? materials[m] : fallback;
            }
            renderer.sharedMaterials = mats;
        }
        foreach (var c in src.Children)
        {
            var child = new Node(c.Name);
            child.transform.SetParent(node.transform, false);
            Fill(child, c, model, meshes, materials, fallback);
        }
    }

    private static Mesh BuildMesh(ImportedMesh m, bool fromReader)
    {
        var mesh = new Mesh { name = m.Name ?? "Mesh" };
        if (fromReader && m.EngineBounds is (Vector3 min, Vector3 max)) mesh.AdoptVertices(m.Positions, min, max);
        else mesh.vertices = m.Positions;
        int n = m.Positions.Length;
        if (m.Uvs != null && m.Uvs.Length == n) mesh.uv = m.Uvs;
        if (m.Colors != null && m.Colors.Length == n) mesh.colors = m.Colors;
        mesh.subMeshCount = Math.Max(1, m.SubMeshes.Count);
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            if (fromReader) mesh.AdoptTriangles(m.SubMeshes[s], s);
            else mesh.SetTriangles(m.SubMeshes[s], s);
        }
        if (m.Normals != null && m.Normals.Length == n && MeshSpans.AllFinite(m.Normals)) mesh.normals = m.Normals;
        else mesh.RecalculateNormals();
        // Setting the vertices has already computed the bounds.
        return mesh;
    }
}
