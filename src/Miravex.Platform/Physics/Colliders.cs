#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Physics;

/// <summary>
/// A shape on an object that rays hit. Only enabled colliders of active objects take part: they join the
/// engine's physics world when enabled and leave it when disabled, deactivated or destroyed.
/// Rays hit a shape from outside only: a ray that starts inside a box, or meets a mesh triangle from
/// behind, passes through.
/// </summary>
public abstract class Collider : Component
{
    [NotCloned] internal int _worldIndex = -1;
    [NotCloned] private int _cachedTransformVersion = -1;
    [NotCloned] private long _cachedShapeVersion = -1;
    [NotCloned] private Matrix4x4 _worldToLocal;
    [NotCloned] private Bounds _worldBounds;
    [NotCloned] private bool _invertible;

    private protected Collider() { }

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds { get { Refresh(); return _worldBounds; } }

    /// <summary>Box around the shape in the object's local space.</summary>
    private protected abstract Bounds LocalBounds { get; }

    /// <summary>Changes whenever the shape changes, so the cached world box is rebuilt.</summary>
    private protected abstract long ShapeVersion { get; }

    /// <summary>
    /// The nearest entry of the local-space ray origin + t·direction with 0 ≤ t ≤ maxT, and the outward
    /// normal there in local space (any length). The direction is not unit length, so t is the world distance.
    /// </summary>
    private protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    protected internal override void OnEnable()
    {
        var engine = Engine.Current;
        if (engine != null) PhysicsWorld.Of(engine).Add(this);
    }

    protected internal override void OnDisable()
    {
        var engine = Engine.Current;
        if (engine != null) PhysicsWorld.Find(engine)?.Remove(this);
    }

    private void Refresh()
    {
        var t = transform;
        int tv = t.Version;
        long sv = ShapeVersion;
        if (tv == _cachedTransformVersion && sv == _cachedShapeVersion) return;
        var m = t.localToWorldMatrix;
        _worldBounds = LocalBounds.Transformed(m);
        float det = m.m00 * (m.m11 * m.m22 - m.m12 * m.m21)
                  - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20)
                  + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);
        _invertible = det != 0f && float.IsFinite(det);
        _worldToLocal = _invertible ? m.inverse : default;
        _cachedTransformVersion = tv;
        _cachedShapeVersion = sv;
    }

    /// <summary>Where the ray (unit direction) first enters the shape within maxDistance.</summary>
    internal bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        if (!_invertible || !MayHit(ray, maxDistance)) return false;
        var w = _worldToLocal;
        var origin = w.MultiplyPoint3x4(ray.origin);
        var direction = w.MultiplyVector(ray.direction);
        if (!IntersectLocal(origin, direction, maxDistance, out float t, out var n)) return false;
        // normals go to world space through the inverse transpose, which keeps them outward under any scale
        var normal = new Vector3(
            w.m00 * n.x + w.m10 * n.y + w.m20 * n.z,
            w.m01 * n.x + w.m11 * n.y + w.m21 * n.z,
            w.m02 * n.x + w.m12 * n.y + w.m22 * n.z).normalized;
        hit = new RaycastHit(ray.GetPoint(t), normal, t, this);
        return true;
    }

    /// <summary>Broad test against the cached world box, padded a little so rounding never loses an exact hit.</summary>
    private bool MayHit(Ray ray, float maxDistance)
    {
        var b = _worldBounds;
        var c = b.center;
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(c.x) + b.extents.x, MathF.Max(MathF.Abs(c.y) + b.extents.y, MathF.Abs(c.z) + b.extents.z)));
        float pad = scale * 1e-5f;
        b.extents += new Vector3(pad, pad, pad);
        return b.IntersectRay(ray, out float enter) && enter <= maxDistance + pad;
    }
}

/// <summary>A box in the object's local space, turned, scaled and sheared with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.one;
    private int _version;

    public Vector3 center { get => _center; set { _center = value; _version++; } }
    public Vector3 size { get => _size; set { _size = value; _version++; } }

    private protected override long ShapeVersion => _version;

    private protected override Bounds LocalBounds => new(_center, Abs(_size));

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    private protected override bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var half = Abs(_size) * 0.5f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i] - _center[i], d = direction[i];
            if (d == 0f)
            {
                if (o < -half[i] || o > half[i]) return false;
                continue;
            }
            float t1 = (-half[i] - o) / d, t2 = (half[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // a ray that starts inside (enter < 0) passes out through the box without a hit
        if (enterAxis < 0 || enter < 0f || enter > maxT) return false;
        t = enter;
        normal[enterAxis] = direction[enterAxis] > 0f ? -1f : 1f;
        return true;
    }
}

/// <summary>The triangles of a mesh in the object's local space; only their front faces are hit.</summary>
public sealed class MeshCollider : Collider
{
    [SharedOnClone] private Mesh? _sharedMesh;
    private int _assignments;

    public Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; _assignments++; } }

    private TriangleTree? Tree => _sharedMesh == null ? null : TriangleTree.Of(_sharedMesh);

    // swapping the mesh and editing it both count
    private protected override long ShapeVersion => ((long)_assignments << 32) | (uint)(_sharedMesh?.Version ?? 0);

    private protected override Bounds LocalBounds => Tree?.Bounds ?? new Bounds(Vector3.zero, Vector3.zero);

    private protected override bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var tree = Tree;
        return tree != null && tree.Raycast(origin, direction, maxT, out t, out normal);
    }
}
