#nullable enable
namespace Miravex.Platform.AR;

/// <summary>The identity of something the AR session tracks (a plane, an image), unique within one device.</summary>
public readonly record struct TrackableId(ulong Value)
{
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

/// <summary>What one frame changed among the trackables of one kind.</summary>
public sealed class ARTrackablesChangedEventArgs<T> where T : Component
{
    public ARTrackablesChangedEventArgs(IReadOnlyList<T> added, IReadOnlyList<T> updated, IReadOnlyList<T> removed)
    {
        this.added = added;
        this.updated = updated;
        this.removed = removed;
    }

    public IReadOnlyList<T> added { get; }
    /// <summary>Planes: outline or tracking changed, or just merged into another (<see cref="ARPlane.subsumedBy"/> set).
    /// Images: every frame in view, and once on leaving the view (then limited).</summary>
    public IReadOnlyList<T> updated { get; }
    /// <summary>Gone: planes merged away in the frame before, and everything a reset or a new room dropped. Their
    /// objects are destroyed at the end of this frame.</summary>
    public IReadOnlyList<T> removed { get; }
}

/// <summary>What the trackable managers share: making a trackable's object and telling listeners.</summary>
internal static class TrackableObjects
{
    /// <summary>A trackable's object: a copy of the template, or a bare object, under the parent.</summary>
    public static T Create<T>(Node? prefab, Transform parent, string name) where T : Component, new()
    {
        Node n;
        if (prefab) n = EngineObject.Instantiate(prefab!, parent);
        else
        {
            n = new Node();
            n.transform.SetParent(parent, false);
        }
        n.name = name;
        return n.GetComponent<T>() ?? n.AddComponent<T>();
    }

    public static void Raise<T>(Action<ARTrackablesChangedEventArgs<T>>? handler, string operation, List<T> added, List<T> updated, List<T> removed)
        where T : Component
    {
        if (added.Count + updated.Count + removed.Count == 0) return;
        try { handler?.Invoke(new ARTrackablesChangedEventArgs<T>(added, updated, removed)); }
        catch (Exception ex) { Log.Failure(operation, ex); }
    }
}
