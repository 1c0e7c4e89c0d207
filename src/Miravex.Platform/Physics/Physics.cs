#nullable enable
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Platform.Physics;

/// <summary>Where a ray entered a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    /// <summary>World-space point on the surface.</summary>
    public Vector3 point { get; }
    /// <summary>Unit surface normal at the point, facing the ray.</summary>
    public Vector3 normal { get; }
    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance { get; }
    public Collider? collider { get; }
    public Transform? transform => collider?.transform;
    public Node? node => collider?.node;
}

/// <summary>
/// Told when a press (the primary mouse button or a touch beginning) lands on a collider of its object:
/// the nearest collider under the pointer seen from the main camera, within its far plane and on a layer it
/// draws, never one on layer 2, and never through a UI element that takes hits. Every enabled handler on
/// that object hears the press once; handlers on its parents or children do not.
/// </summary>
public interface IColliderPointerDownHandler
{
    void OnColliderPointerDown(RaycastHit hit);
}

/// <summary>Ray queries against the colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest collider entered by the ray within maxDistance (inclusive) whose object's layer is in
    /// layerMask. Disabled colliders and inactive objects are never hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers)
    {
        var engine = Engine.Current;
        var world = engine == null ? null : PhysicsWorld.Find(engine);
        if (world != null) return world.Raycast(ray, maxDistance, layerMask, out hit);
        hit = default;
        return false;
    }
}

/// <summary>The enabled colliders of one engine, and the dispatch of presses onto them.</summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Engine, PhysicsWorld> Worlds = new();
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld Of(Engine e) => Worlds.GetValue(e, k => new PhysicsWorld(k));
    public static PhysicsWorld? Find(Engine e) => Worlds.TryGetValue(e, out var w) ? w : null;

    private PhysicsWorld(Engine e)
    {
        _engine = e;
        e.AddFrameCallback(DispatchPresses);
    }

    public void Add(Collider c)
    {
        if (c._worldIndex >= 0) return;
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        int i = c._worldIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != (object)c) return;
        var last = _colliders[^1];
        _colliders[i] = last;
        last._worldIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c._worldIndex = -1;
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        bool found = false;
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.node.layer)) == 0) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.distance < hit.distance))
            {
                hit = h;
                best = h.distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The mouse's primary button stands for the first finger, so a frame with a mouse press
    /// ignores touches; without one, every touch that began is a press.</summary>
    private void DispatchPresses()
    {
        if (_colliders.Count == 0) return;
        var input = _engine.Input;
        if (input.GetMouseButtonDown(0))
        {
            Press(input.mousePosition);
            return;
        }
        for (int i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.phase == TouchPhase.Began) Press(touch.position);
        }
    }

    private void Press(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || cam.targetTexture != null || !cam.pixelRect.Contains(screen)) return;
        if (UISystem.Of(_engine).Raycast(screen) != null) return;
        var ray = cam.ScreenPointToRay(screen);
        if (!Raycast(ray, Reach(cam, ray), Layers.PointerPickable & cam.cullingMask, out var hit)) return;
        var target = hit.node!;
        foreach (var handler in target.GetComponents<IColliderPointerDownHandler>())
        {
            // an earlier handler may have switched this one off or moved on
            if (handler is Component c && !c.isActiveAndEnabled) continue;
            try { handler.OnColliderPointerDown(hit); }
            catch (Exception ex) { Log.Failure($"{handler.GetType().Name}.OnColliderPointerDown on '{target.name}'", ex); }
        }
    }

    /// <summary>Distance from the ray's start to the far clipping plane: what the camera does not draw is not picked.</summary>
    private static float Reach(Camera cam, Ray ray)
    {
        if (cam.orthographic) return MathF.Max(0f, cam.farClipPlane - cam.nearClipPlane);
        float along = Vector3.Dot(ray.direction, cam.transform.forward);
        return along <= 0f ? 0f : MathF.Max(0f, cam.farClipPlane / along - cam.nearClipPlane);
    }
}
