#nullable enable
namespace Miravex.Platform.AR;

/// <summary>The identity of something the AR session tracks (a plane, an image), unique within one device.</summary>
public readonly record struct TrackableId(ulong Value)
{
    public static TrackableId invalid => default;
    public override string ToString() => Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>How well a trackable is followed: not at all, from memory (out of view, tracking lost), or live.</summary>
public enum TrackingState { None, Limited, Tracking }

/// <summary>What a ray cast against the session's trackables may hit (flags).</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A detected plane, inside its outline (edges included).</summary>
    PlaneWithinPolygon = 1,
    /// <summary>A detected plane, inside the rectangle around its outline.</summary>
    PlaneWithinBounds = 2,
    /// <summary>The infinite plane through a detected plane.</summary>
    PlaneWithinInfinity = 4,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
    All = Planes,
}

/// <summary>A position and a rotation in world space.</summary>
public readonly struct Pose
{
    public Pose(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public Vector3 position { get; }
    public Quaternion rotation { get; }
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;
    public override string ToString() => $"{position} {rotation}";
}

/// <summary>Where a ray met a trackable.</summary>
public readonly struct ARRaycastHit
{
    public ARRaycastHit(Pose pose, float distance, TrackableType hitType, ARPlane trackable)
    {
        this.pose = pose;
        this.distance = distance;
        this.hitType = hitType;
        this.trackable = trackable;
    }

    /// <summary>The hit point, turned like the plane it lies on.</summary>
    public Pose pose { get; }
    /// <summary>Distance from the ray's origin.</summary>
    public float distance { get; }
    /// <summary>The most specific of the requested kinds that this hit satisfies.</summary>
    public TrackableType hitType { get; }
    public ARPlane trackable { get; }
    public TrackableId trackableId => trackable.trackableId;
}
