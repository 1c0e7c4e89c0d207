namespace Miravex.Platform.Rendering;

/// <summary>
/// Triangle mesh data. Front faces are wound clockwise seen from the front (left-handed frame).
/// Version changes on every edit, so a renderer uploads again only when needed.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public string name { get; set; } = "Mesh";

    public Mesh() { }

    /// <summary>A copy with its own vertex data and triangles (an instance of the source).</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _colors = (Color[])source._colors.Clone();
        _subMeshes.Clear();
        foreach (var s in source._subMeshes) _subMeshes.Add((int[])s.Clone());
        _bounds = source._bounds;
    }
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); RecalculateBounds(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = value ?? Array.Empty<Color>(); Changed(); } }

    /// <summary>
    /// Takes the array itself as the vertices, with the smallest and largest of them already found: for importers
    /// that hand over vertices they made.
    /// </summary>
    internal void AdoptVertices(Vector3[] vertices, Vector3 min, Vector3 max)
    {
        _vertices = vertices;
        _bounds = vertices.Length == 0 ? default : new Bounds((min + max) * 0.5f, max - min);
        Changed();
    }

    /// <summary>Read-only views without copying, for renderers and picking.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => _subMeshes[subMesh];

    public int vertexCount => _vertices.Length;

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Changed();
        }
    }

    /// <summary>All triangles of every sub-mesh, or (set) one sub-mesh holding them all.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set { _subMeshes.Clear(); _subMeshes.Add(Checked(value ?? Array.Empty<int>())); Changed(); }
    }

    public int TriangleIndexCount => _subMeshes.Sum(s => s.Length);

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = Checked(indices ?? Array.Empty<int>());
        Changed();
    }

    /// <summary>
    /// Takes the array itself as a sub-mesh's triangles, without copying it or checking its indices: for importers
    /// that have checked every index against these vertices and hand the array over.
    /// </summary>
    internal void AdoptTriangles(int[] indices, int subMesh)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3.");
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        Changed();
    }

    private int[] Checked(int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3.");
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is out of range ({_vertices.Length} vertices).");
        return (int[])indices.Clone();
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[sub[i]] += f; n[sub[i + 1]] += f; n[sub[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Changed();
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>(); _colors = Array.Empty<Color>();
        _subMeshes.Clear(); _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    /// <summary>Frees what the renderer holds for this mesh; the data stays usable.</summary>
    public void Release() { IsReleased = true; Changed(); }

    private void Changed() { Version++; IsReleased = false; }

    /// <summary>One mesh from several, each moved by its matrix; sub-meshes kept apart or merged.</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, bool mergeSubMeshes)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
        var subs = new List<List<int>>();
        foreach (var (m, t) in parts)
        {
            if (m == null) continue;
            int off = verts.Count;
            foreach (var v in m._vertices) verts.Add(t.MultiplyPoint3x4(v));
            for (int i = 0; i < m._vertices.Length; i++)
            {
                norms.Add(i < m._normals.Length ? t.MultiplyVector(m._normals[i]).normalized : Vector3.up);
                uvs.Add(i < m._uv.Length ? m._uv[i] : Vector2.zero);
            }
            for (int s = 0; s < m._subMeshes.Count; s++)
            {
                if (mergeSubMeshes) { if (subs.Count == 0) subs.Add(new List<int>()); }
                else subs.Add(new List<int>());
                var target = subs[^1];
                foreach (var idx in m._subMeshes[s]) target.Add(idx + off);
            }
        }
        var r = new Mesh { name = "Combined" };
        r.vertices = verts.ToArray();
        r.normals = norms.ToArray();
        r.uv = uvs.ToArray();
        r.subMeshCount = Math.Max(1, subs.Count);
        for (int s = 0; s < subs.Count; s++) r.SetTriangles(subs[s].ToArray(), s);
        return r;
    }
}
