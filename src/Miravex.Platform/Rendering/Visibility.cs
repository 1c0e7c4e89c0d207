#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// Told when a renderer on its object comes into view of any enabled camera, and when it has left the view
/// of all of them (also when the renderer is disabled, deactivated or destroyed while in view).
/// </summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Once a frame, before drawing: the world box of every enabled renderer against the view volume of every
/// enabled camera that draws its layer. The test is conservative (a box just outside a corner of the volume
/// may count as seen), as culling is.
/// </summary>
internal sealed class VisibilityTracker
{
    private readonly RenderWorld _world;
    private readonly List<Plane> _planes = new();   // six per camera: near, far, left, right, bottom, top
    private readonly List<int> _masks = new();      // culling mask per camera
    private readonly List<Renderer> _left = new();  // disabled while seen
    private readonly List<(Renderer renderer, bool visible)> _changes = new();

    public VisibilityTracker(RenderWorld world) { _world = world; }

    /// <summary>A renderer left the world; if it was seen, it turns invisible at the next check unless it is back by then.</summary>
    public void Hidden(Renderer r)
    {
        if (r._visible) _left.Add(r);
    }

    public void Update()
    {
        _changes.Clear();
        _planes.Clear();
        _masks.Clear();
        foreach (var cam in _world.Cameras) AddView(cam);
        foreach (var r in _world.Renderers)
        {
            bool seen = Seen(r);
            if (seen == r._visible) continue;
            r._visible = seen;
            _changes.Add((r, seen));
        }
        foreach (var r in _left)
        {
            if (!r._visible || r.isActiveAndEnabled) continue;
            r._visible = false;
            _changes.Add((r, false));
        }
        _left.Clear();
        foreach (var (r, visible) in _changes) Notify(r, visible);
        _changes.Clear();
    }

    private bool Seen(Renderer r)
    {
        var b = r.bounds;
        int layer = r.node.layer;
        for (int v = 0; v < _masks.Count; v++)
        {
            if (!Layers.Contains(_masks[v], layer)) continue;
            if (Inside(v, b)) return true;
        }
        return false;
    }

    private bool Inside(int view, Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = view * 6; i < view * 6 + 6; i++)
        {
            var p = _planes[i];
            var n = p.normal;
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (Vector3.Dot(n, c) + p.distance + reach < 0f) return false;
        }
        return true;
    }

    private void AddView(Camera cam)
    {
        var t = cam.transform;
        var pos = t.position;
        var rot = t.rotation;
        Vector3 f = rot * Vector3.forward, r = rot * Vector3.right, u = rot * Vector3.up;
        Add(f, pos + f * cam.nearClipPlane);
        Add(-f, pos + f * cam.farClipPlane);
        if (cam.orthographic)
        {
            float h = cam.orthographicSize, w = h * cam.aspect;
            Add(r, pos - r * w);
            Add(-r, pos + r * w);
            Add(u, pos - u * h);
            Add(-u, pos + u * h);
        }
        else
        {
            float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tanX = tanY * cam.aspect;
            Add(r + f * tanX, pos);
            Add(-r + f * tanX, pos);
            Add(u + f * tanY, pos);
            Add(-u + f * tanY, pos);
        }
        _masks.Add(cam.cullingMask);
    }

    /// <summary>A plane through the point whose normal points into the volume.</summary>
    private void Add(Vector3 inward, Vector3 point) =>
        _planes.Add(new Plane { normal = inward, distance = -Vector3.Dot(inward, point) });

    private static void Notify(Renderer r, bool visible)
    {
        var n = r.node;
        if (n == null || n.IsDestroyed) return;
        foreach (var h in n.GetComponents<IVisibilityHandler>())
        {
            if (h is Component c && (c.IsDestroyed || !c.enabled)) continue;
            try
            {
                if (visible) h.OnBecameVisible();
                else h.OnBecameInvisible();
            }
            catch (Exception ex)
            {
                Log.Failure($"{h.GetType().Name}.{(visible ? "OnBecameVisible" : "OnBecameInvisible")} on '{n.name}'", ex);
            }
        }
    }
}
