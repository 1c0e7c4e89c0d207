#nullable enable
namespace Miravex.Platform.AR;

/// <summary>
/// Ray casts against the detected planes. They answer only while this manager is enabled on an active object
/// and the session tracks; planes merged into others are not hit.
/// </summary>
public sealed class ARRaycastManager : Component
{
    /// <summary>
    /// Casts the AR camera's ray through a screen point (pixels, origin bottom left). The list is cleared and
    /// filled with one hit per plane that the ray meets as one of the kinds asked for, nearest first.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.All)
    {
        if (hitResults == null) throw new ArgumentNullException(nameof(hitResults));
        hitResults.Clear();
        var camera = ARDevice.Current?.camera;
        if (camera == null) return false;
        return Raycast(camera.ScreenPointToRay(screenPoint), hitResults, trackableTypes);
    }

    /// <summary>Casts a world-space ray; as the screen-point form otherwise.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.All)
    {
        if (hitResults == null) throw new ArgumentNullException(nameof(hitResults));
        hitResults.Clear();
        var device = ARDevice.Current;
        if (device == null || !isActiveAndEnabled || device.SessionState != ARSessionState.SessionTracking) return false;
        if ((trackableTypes & TrackableType.Planes) == 0) return false;
        foreach (var plane in device.Planes)
            if (plane.trackingState != TrackingState.None && plane.Raycast(ray, trackableTypes, out var hit)) hitResults.Add(hit);
        hitResults.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hitResults.Count > 0;
    }
}
