#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// Plane detection. While enabled and the session tracks, the room's detectable surfaces that the AR camera
/// looks at become planes after <see cref="ARDevice.PlaneScanSeconds"/>, grow towards what the camera sees,
/// and merge when two planes of one surface meet: the older one takes the younger in, which is reported as
/// updated with <see cref="ARPlane.subsumedBy"/> set and removed one frame later. Disabled, it keeps its
/// planes as they are. Plane objects are made from <see cref="planePrefab"/> under a "Trackables" child.
/// </summary>
public sealed class ARPlaneManager : Component
{
    /// <summary>Template of a plane's object (its look); a bare object when none.</summary>
    public Node? planePrefab;

    /// <summary>Raised once per frame in which planes were added, updated or removed.</summary>
    public event Action<ARTrackablesChangedEventArgs<ARPlane>>? planesChanged;

    [NotCloned] private readonly PlaneScanner _scanner = new();
    [NotCloned] private readonly Dictionary<PlaneScanner.Patch, ARPlane> _objects = new();
    [NotCloned] private readonly List<ARPlane> _trackables = new();
    [NotCloned] private Node? _root;

    public IReadOnlyList<ARPlane> trackables => _trackables;

    public ARPlane? GetPlane(TrackableId id) => _trackables.FirstOrDefault(p => p.trackableId == id);

    protected internal override void OnEnable() => ARDevice.Current?.Register(this);
    protected internal override void OnDisable() => ARDevice.Current?.Unregister(this);

    internal void Step(bool tracking, Camera? camera, float dt)
    {
        var device = ARDevice.Current;
        if (device == null) return;
        var changes = new PlaneScanner.Changes();
        _scanner.Step(device, tracking ? camera : null, dt, changes);
        var added = new List<ARPlane>();
        var updated = new List<ARPlane>();
        var removed = new List<ARPlane>();
        foreach (var patch in changes.Removed)
        {
            if (!_objects.Remove(patch, out var plane)) continue;
            _trackables.Remove(plane);
            device.RemovePlane(plane);
            removed.Add(plane);
            Destroy(plane.node);
        }
        foreach (var patch in changes.Added)
        {
            var plane = Create(device, patch);
            added.Add(plane);
        }
        foreach (var patch in changes.Updated)
        {
            if (!_objects.TryGetValue(patch, out var plane) || added.Contains(plane)) continue;
            if (patch.SubsumedBy != null && _objects.TryGetValue(patch.SubsumedBy, out var survivor)) plane.subsumedBy = survivor;
            else Apply(plane, patch);
            updated.Add(plane);
        }
        var state = tracking ? TrackingState.Tracking : TrackingState.Limited;
        foreach (var plane in _trackables)
        {
            if (plane.trackingState == state) continue;
            plane.trackingState = state;
            if (!added.Contains(plane) && !updated.Contains(plane)) updated.Add(plane);
        }
        Raise(added, updated, removed);
    }

    /// <summary>Every plane removed at once (a reset or a new room).</summary>
    internal void RemoveAll()
    {
        _scanner.Clear();
        if (_trackables.Count == 0) return;
        var removed = _trackables.ToList();
        var device = ARDevice.Current;
        foreach (var plane in removed)
        {
            device?.RemovePlane(plane);
            if (plane) Destroy(plane.node);
        }
        _trackables.Clear();
        _objects.Clear();
        Raise(new List<ARPlane>(), new List<ARPlane>(), removed);
    }

    private void Raise(List<ARPlane> added, List<ARPlane> updated, List<ARPlane> removed) =>
        TrackableObjects.Raise(planesChanged, "ARPlaneManager.planesChanged", added, updated, removed);

    private ARPlane Create(ARDevice device, PlaneScanner.Patch patch)
    {
        if (!_root)
        {
            _root = new Node("Trackables");
            _root.transform.SetParent(transform, false);
        }
        var plane = TrackableObjects.Create<ARPlane>(planePrefab, _root!.transform, $"Plane {patch.Surface.Name} {patch.Id}");
        plane.trackableId = patch.Id;
        plane.trackingState = TrackingState.Tracking;
        Apply(plane, patch);
        _objects[patch] = plane;
        _trackables.Add(plane);
        device.AddPlane(plane);
        return plane;
    }

    private static void Apply(ARPlane plane, PlaneScanner.Patch patch)
    {
        var s = patch.Surface;
        plane.SetOutline(s.ToWorld((patch.Min + patch.Max) * 0.5f), s.Rotation, patch.Max - patch.Min);
    }
}

/// <summary>
/// Which parts of the room's detectable surfaces have been detected: axis-aligned rectangles in each surface's
/// own coordinates, seeded where the camera looks, grown towards what it sees, merged when they meet.
/// </summary>
internal sealed class PlaneScanner
{
    internal sealed class Patch
    {
        public required ARRoomSurface Surface;
        public TrackableId Id;
        public Vector2 Min, Max;
        public float GrowCredit;
        public Patch? SubsumedBy;
        public readonly List<Vector2> Seen = new();
    }

    internal sealed class Changes
    {
        public readonly List<Patch> Added = new(), Updated = new(), Removed = new();
    }

    /// <summary>Viewport points the camera samples the room through, centre first.</summary>
    private static readonly Vector2[] Samples = BuildSamples();

    private readonly List<Patch> _patches = new();
    private readonly Dictionary<ARRoomSurface, float> _seedTime = new();

    public void Clear()
    {
        _patches.Clear();
        _seedTime.Clear();
    }

    private static Vector2[] BuildSamples()
    {
        var list = new List<Vector2>();
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++) list.Add(new Vector2(0.1f + 0.2f * x, 0.1f + 0.2f * y));
        return list.OrderBy(v => (v - new Vector2(0.5f, 0.5f)).sqrMagnitude).ToArray();
    }

    /// <param name="camera">None while the session does not track: merged planes still leave, nothing else moves.</param>
    public void Step(ARDevice device, Camera? camera, float dt, Changes changes)
    {
        foreach (var p in _patches.Where(p => p.SubsumedBy != null).ToArray())
        {
            _patches.Remove(p);
            changes.Removed.Add(p);
        }
        if (camera == null) return;

        // what the camera sees of each surface this frame
        foreach (var p in _patches) p.Seen.Clear();
        var seeds = new Dictionary<ARRoomSurface, Vector2>();
        foreach (var v in Samples)
        {
            var ray = camera.ViewportPointToRay(new Vector3(v.x, v.y, 0f));
            if (!device.NearestSurface(ray, out var surface, out _, out var local) || surface == null) continue;
            if (!surface.Detectable || Vector3.Dot(ray.direction, surface.Normal) >= 0f) continue;
            var owner = _patches.FirstOrDefault(p => p.Surface == surface && Near(p, local, device.PlaneGrowReach));
            if (owner != null) owner.Seen.Add(local);
            else seeds.TryAdd(surface, local); // samples run centre first: the first one is the most central
        }

        foreach (var surface in _seedTime.Keys.Where(s => !seeds.ContainsKey(s)).ToArray()) _seedTime.Remove(surface);
        foreach (var (surface, local) in seeds)
        {
            float t = _seedTime.GetValueOrDefault(surface) + dt;
            if (t + 1e-5f < device.PlaneScanSeconds)
            {
                _seedTime[surface] = t;
                continue;
            }
            _seedTime.Remove(surface);
            float h = device.NewPlaneHalfSize;
            var patch = new Patch { Surface = surface, Id = device.NewId() };
            Clamp(patch, local - new Vector2(h, h), local + new Vector2(h, h));
            _patches.Add(patch);
            changes.Added.Add(patch);
        }

        foreach (var p in _patches)
        {
            if (p.Seen.Count == 0 || changes.Added.Contains(p)) continue;
            p.GrowCredit += dt;
            if (p.GrowCredit + 1e-5f < device.PlaneGrowSeconds) continue;
            p.GrowCredit = 0f;
            if (Grow(p, device.PlaneGrowStep, device.NewPlaneHalfSize)) changes.Updated.Add(p);
        }

        Merge(changes);
    }

    private static bool Near(Patch p, Vector2 local, float reach) =>
        local.x >= p.Min.x - reach && local.x <= p.Max.x + reach && local.y >= p.Min.y - reach && local.y <= p.Max.y + reach;

    /// <summary>Seeing a point reveals the square around it, as at a plane's start; each side moves towards
    /// the farthest revealed point beyond it, by at most one step.</summary>
    private static bool Grow(Patch p, float step, float reveal)
    {
        Vector2 min = p.Min, max = p.Max;
        var around = new Vector2(reveal, reveal);
        foreach (var s in p.Seen)
        {
            min = Vector2.Min(min, s - around);
            max = Vector2.Max(max, s + around);
        }
        var newMin = new Vector2(MathF.Max(min.x, p.Min.x - step), MathF.Max(min.y, p.Min.y - step));
        var newMax = new Vector2(MathF.Min(max.x, p.Max.x + step), MathF.Min(max.y, p.Max.y + step));
        var oldMin = p.Min; var oldMax = p.Max;
        Clamp(p, newMin, newMax);
        return p.Min != oldMin || p.Max != oldMax;
    }

    private static void Clamp(Patch p, Vector2 min, Vector2 max)
    {
        var half = p.Surface.Size * 0.5f;
        p.Min = new Vector2(Math.Clamp(min.x, -half.x, half.x), Math.Clamp(min.y, -half.y, half.y));
        p.Max = new Vector2(Math.Clamp(max.x, -half.x, half.x), Math.Clamp(max.y, -half.y, half.y));
    }

    /// <summary>Planes of one surface that overlap or touch become one: the older takes the younger in.</summary>
    private void Merge(Changes changes)
    {
        const float touch = 1e-4f;
        for (int i = 0; i < _patches.Count; i++)
        {
            var a = _patches[i];
            if (a.SubsumedBy != null) continue;
            for (int j = i + 1; j < _patches.Count; j++)
            {
                var b = _patches[j];
                if (b.SubsumedBy != null || b.Surface != a.Surface) continue;
                if (a.Min.x > b.Max.x + touch || b.Min.x > a.Max.x + touch || a.Min.y > b.Max.y + touch || b.Min.y > a.Max.y + touch) continue;
                a.Min = Vector2.Min(a.Min, b.Min);
                a.Max = Vector2.Max(a.Max, b.Max);
                b.SubsumedBy = a;
                changes.Added.Remove(b);
                if (!changes.Updated.Contains(a) && !changes.Added.Contains(a)) changes.Updated.Add(a);
                if (!changes.Updated.Contains(b)) changes.Updated.Add(b);
                j = i; // the grown plane may now reach one it missed before
            }
        }
    }
}
