namespace Miravex.Platform.Importer;

/// <summary>
/// What a reader produces before anything becomes a scene object: a node tree with stable names, meshes,
/// materials and decoded textures. Readers fill it in the file's own coordinates; <see cref="ModelSpace"/>
/// then brings it into engine space (left-handed, Y up, metres).
/// </summary>
public sealed class ImportedModel
{
    /// <summary>Null until a reader has filled the model in.</summary>
    public ImportedNode? Root;
    public readonly List<ImportedMesh> Meshes = new();
    public readonly List<ImportedMaterial> Materials = new();
    public readonly List<ImportedTexture> Textures = new();
    /// <summary>Things that were skipped but did not stop the import (a missing texture file, say).</summary>
    public readonly List<string> Warnings = new();
    /// <summary>Metres per file unit when the file declares its unit, else 1.</summary>
    public float FileUnitScale = 1f;

    public int TotalVertexCount => Meshes.Sum(m => m.Positions.Length);
    public int TotalTriangleCount => Meshes.Sum(m => m.TriangleCount);

    public IEnumerable<ImportedNode> AllNodes()
    {
        if (Root == null) yield break;
        var stack = new Stack<ImportedNode>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }

    public ImportedNode? FindNode(string name) => AllNodes().FirstOrDefault(n => n.Name == name);
}

public sealed class ImportedNode
{
    public string Name;
    public Vector3 LocalPosition = Vector3.zero;
    public Quaternion LocalRotation = Quaternion.identity;
    public Vector3 LocalScale = Vector3.one;
    /// <summary>Indices into <see cref="ImportedModel.Meshes"/> drawn at this node.</summary>
    public readonly List<int> MeshIndices = new();
    public readonly List<ImportedNode> Children = new();

    public ImportedNode(string name) { Name = name; }

    public ImportedNode AddChild(string name)
    {
        var c = new ImportedNode(name);
        Children.Add(c);
        return c;
    }
}

public sealed class ImportedMesh
{
    public string Name;
    public Vector3[] Positions = Array.Empty<Vector3>();
    /// <summary>Null when the file has none; the converter then computes them.</summary>
    public Vector3[]? Normals;
    /// <summary>Null when the file has none.</summary>
    public Vector2[]? Uvs;
    /// <summary>Null when the file has none.</summary>
    public Color[]? Colors;
    /// <summary>Triangle index lists, one per sub-mesh.</summary>
    public readonly List<int[]> SubMeshes = new();
    /// <summary>Material index per sub-mesh (-1: none).</summary>
    public readonly List<int> SubMeshMaterials = new();

    /// <summary>The smallest and largest engine-space position, noted when the positions were brought there.</summary>
    internal (Vector3 Min, Vector3 Max)? EngineBounds;

    public ImportedMesh(string name) { Name = name; }

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);
}

public sealed class ImportedMaterial
{
    public string Name;
    public Color Color = Color.white;
    /// <summary>Index into <see cref="ImportedModel.Textures"/> of the main (base colour) texture, or -1.</summary>
    public int MainTexture = -1;
    /// <summary>The reference as the file wrote it, kept even when the texture could not be loaded; null when there is none.</summary>
    public string? TextureReference;

    public ImportedMaterial(string name) { Name = name; }
}

public sealed class ImportedTexture
{
    public readonly string Name;
    public readonly int Width, Height;
    /// <summary>RGBA32, top row first.</summary>
    public readonly byte[] Rgba;

    public ImportedTexture(string name, int width, int height, byte[] rgba)
    {
        Name = name; Width = width; Height = height; Rgba = rgba;
    }
}
