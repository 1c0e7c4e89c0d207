using System.Runtime.CompilerServices;

namespace Miravex.Platform.Rendering;

/// <summary>What is drawable in one engine: enabled renderers, cameras and lights of active objects.</summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Engine, RenderWorld> Worlds = new();
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(e))]
    public static RenderWorld? Of(Engine? e) => e == null ? null : Worlds.GetValue(e, k => new RenderWorld(k));
    public static RenderWorld? Current => Of(Engine.Current);

    internal readonly VisibilityTracker Visibility;

    private RenderWorld(Engine e)
    {
        Visibility = new VisibilityTracker(this);
        e.BeforeRender += Visibility.Update;
    }

    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    /// <summary>The renderer that draws a camera into its target texture at once (the window's); without one,
    /// or when it cannot draw, the built-in <see cref="SoftwareRasterizer"/> does.</summary>
    public ITargetRenderer? TargetRenderer { get; set; }

    /// <summary>The key light both renderers shade with: the first directional light's direction (unit length)
    /// and colour times intensity, or white light from <see cref="Light.DefaultDirection"/>.</summary>
    public (Vector3 direction, Color color) KeyLight()
    {
        foreach (var l in Lights)
        {
            if (l.type != LightType.Directional) continue;
            var dir = l.transform.forward;
            return (dir.sqrMagnitude > 1e-12f ? dir.normalized : Light.DefaultDirection, l.color * l.intensity);
        }
        return (Light.DefaultDirection, Color.white);
    }

    private SoftwareRasterizer? _software;
    public SoftwareRasterizer Software => _software ??= new SoftwareRasterizer();
}

public abstract class Renderer : Component, ICloneFollowUp
{
    [SharedOnClone] private Material?[] _sharedMaterials = Array.Empty<Material?>();
    // Whether the materials are this renderer's own copies; a clone makes copies of its own (see AfterCloned).
    [NotCloned] private bool _instanced;

    public int sortingOrder;
    public bool castShadows = true;

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set { _sharedMaterials = value == null ? Array.Empty<Material?>() : new Material?[] { value }; _instanced = false; }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set { _sharedMaterials = value ?? Array.Empty<Material?>(); _instanced = false; }
    }

    /// <summary>This renderer's own copy of its material, made on first use so edits touch no other object.</summary>
    public Material? material
    {
        get { EnsureInstanced(); return sharedMaterial; }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get { EnsureInstanced(); return sharedMaterials; }
        set => sharedMaterials = value;
    }

    private void EnsureInstanced()
    {
        if (_instanced) return;
        _sharedMaterials = CopiesOf(_sharedMaterials);
        _instanced = true;
    }

    private static Material?[] CopiesOf(Material?[] materials) =>
        materials.Select(m => m == null ? null : new Material(m) { name = m.name }).ToArray();

    /// <summary>A copy of an object whose renderer had its own materials gets its own too: shared ones stay shared.</summary>
    void ICloneFollowUp.AfterCloned(Component original)
    {
        if (original is not Renderer { _instanced: true }) return;
        _sharedMaterials = CopiesOf(_sharedMaterials);
        _instanced = true;
    }

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Seen by at least one enabled camera at the last visibility check.</summary>
    [NotCloned] internal bool _visible;

    protected internal override void OnEnable() => RenderWorld.Current?.Renderers.Add(this);
    protected internal override void OnDisable()
    {
        var world = RenderWorld.Current;
        if (world == null) return;
        world.Renderers.Remove(this);
        world.Visibility.Hidden(this);
    }
}

public sealed class MeshFilter : Component, ICloneFollowUp
{
    [SharedOnClone] private Mesh? _sharedMesh;
    // Whether the mesh is this filter's own copy; a clone makes a copy of its own (see AfterCloned).
    [NotCloned] private bool _ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects (templates, copies, imports).</summary>
    public Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; _ownsMesh = false; } }

    /// <summary>
    /// This filter's own copy of its mesh, made on first use so that edits move no other object; assigning
    /// hands the filter a mesh that may be shared, as <see cref="sharedMesh"/> does.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (!_ownsMesh && _sharedMesh != null)
            {
                _sharedMesh = new Mesh(_sharedMesh);
                _ownsMesh = true;
            }
            return _sharedMesh;
        }
        set => sharedMesh = value;
    }

    void ICloneFollowUp.AfterCloned(Component original)
    {
        if (original is not MeshFilter { _ownsMesh: true } || _sharedMesh == null) return;
        _sharedMesh = new Mesh(_sharedMesh);
        _ownsMesh = true;
    }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(transform.position, Vector3.zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.01f, endWidth = 0.01f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int i, Vector3 p) => _positions[i] = p;
    public Vector3 GetPosition(int i) => _positions[i];
    public void SetPositions(Vector3[] ps) { _positions = (Vector3[])(ps ?? Array.Empty<Vector3>()).Clone(); }
    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    public IEnumerable<Vector3> WorldPositions() =>
        useWorldSpace ? _positions : _positions.Select(p => transform.TransformPoint(p));

    public override Bounds bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(transform.position, Vector3.zero);
            var pts = WorldPositions().ToArray();
            var b = new Bounds(pts[0], Vector3.zero);
            foreach (var p in pts) b.Encapsulate(p);
            return b;
        }
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    /// <summary>The way the key light shines when a scene has no directional light: pitched 50 degrees down and
    /// turned 30 degrees to the left of +Z.</summary>
    public static readonly Vector3 DefaultDirection = Quaternion.Euler(50f, -30f, 0f) * Vector3.forward;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    protected internal override void OnEnable() => RenderWorld.Current?.Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Lights.Remove(this);
}
