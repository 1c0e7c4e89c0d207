#nullable enable
namespace Miravex.Platform.AR;

/// <summary>
/// A detected flat surface. Its object stands at the plane's centre, turned so that its local y axis is the
/// plane's normal; the outline lies in the local x-z plane.
/// </summary>
public sealed class ARPlane : Component
{
    [NotCloned] private Vector2[] _boundary = Array.Empty<Vector2>();

    public TrackableId trackableId { get; internal set; }
    public TrackingState trackingState { get; internal set; }
    /// <summary>The plane that took this one in when they merged; the merged plane is removed next.</summary>
    public ARPlane? subsumedBy { get; internal set; }
    /// <summary>Width (local x) and depth (local z) of the outline's rectangle.</summary>
    public Vector2 size { get; private set; }
    public Vector2 extents => size * 0.5f;
    public Vector3 center => transform.position;
    public Vector3 normal => transform.up;

    /// <summary>The outline as local (x, z) points around the centre, counter-clockwise seen from the normal's side
    /// with x to the right and z up.</summary>
    public IReadOnlyList<Vector2> boundary => _boundary;

    /// <summary>Raised after the outline changed.</summary>
    public event Action<ARPlane>? boundaryChanged;

    /// <summary>Counts outline changes, so a visual rebuilds only when needed.</summary>
    internal int OutlineVersion { get; private set; }

    internal void SetOutline(Vector3 worldCenter, Quaternion rotation, Vector2 rectSize)
    {
        transform.SetPositionAndRotation(worldCenter, rotation);
        size = rectSize;
        float hx = rectSize.x * 0.5f, hz = rectSize.y * 0.5f;
        _boundary = new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) };
        OutlineVersion++;
        boundaryChanged?.Invoke(this);
    }

    /// <summary>Where the ray crosses this plane, as the most specific kind in the mask that it satisfies.</summary>
    internal bool Raycast(Ray ray, TrackableType mask, out ARRaycastHit hit)
    {
        hit = default;
        if (!new Plane(normal, center).Raycast(ray, out float t)) return false;
        var point = ray.GetPoint(t);
        var local = Quaternion.Inverse(transform.rotation) * (point - center);
        var p = new Vector2(local.x, local.z);
        TrackableType type;
        if ((mask & TrackableType.PlaneWithinPolygon) != 0 && Polygon2D.Contains(_boundary, p)) type = TrackableType.PlaneWithinPolygon;
        else if ((mask & TrackableType.PlaneWithinBounds) != 0 && InBounds(p)) type = TrackableType.PlaneWithinBounds;
        else if ((mask & TrackableType.PlaneWithinInfinity) != 0) type = TrackableType.PlaneWithinInfinity;
        else return false;
        hit = new ARRaycastHit(new Pose(point, transform.rotation), t, type, this);
        return true;
    }

    private bool InBounds(Vector2 p)
    {
        if (_boundary.Length == 0) return false;
        Vector2 min = _boundary[0], max = _boundary[0];
        foreach (var b in _boundary) { min = Vector2.Min(min, b); max = Vector2.Max(max, b); }
        const float tolerance = 1e-5f;
        return p.x >= min.x - tolerance && p.x <= max.x + tolerance && p.y >= min.y - tolerance && p.y <= max.y + tolerance;
    }
}
