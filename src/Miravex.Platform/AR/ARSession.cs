#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>Where the AR session stands. Names are what logs show.</summary>
public enum ARSessionState
{
    /// <summary>No session has run on this device yet.</summary>
    None,
    /// <summary>Available but stopped.</summary>
    Ready,
    /// <summary>Running, not tracking yet (starting, no camera permission, or tracking lost).</summary>
    SessionInitializing,
    /// <summary>Running and tracking the device's pose.</summary>
    SessionTracking,
}

/// <summary>
/// The AR session: it runs while enabled on an active object and stops when disabled. The state is the
/// device's, so it can be read anywhere through <see cref="state"/>.
/// </summary>
public sealed class ARSession : Component
{
    public static ARSessionState state => ARDevice.Current?.SessionState ?? ARSessionState.None;

    /// <summary>Raised on the running engine's device whenever the session state changes.</summary>
    public static event Action<ARSessionState>? stateChanged
    {
        add { if (ARDevice.Current is { } d) d.SessionStateChanged += value; }
        remove { if (ARDevice.Current is { } d) d.SessionStateChanged -= value; }
    }

    /// <summary>Drops every plane and tracked image and starts tracking over.</summary>
    public void Reset() => ARDevice.Current?.ResetSession();

    protected internal override void OnEnable() => ARDevice.Current?.StartSession(this);
    protected internal override void OnDisable() => ARDevice.Current?.StopSession(this);
}

/// <summary>The AR camera's access to the device camera; sits on the object with the AR <see cref="Camera"/>.</summary>
public sealed class ARCameraManager : Component
{
    /// <summary>Whether the user allowed the camera.</summary>
    public bool permissionGranted => ARDevice.Current?.CameraPermissionGranted ?? false;

    protected internal override void OnEnable() => ARDevice.Current?.Register(this);
    protected internal override void OnDisable() => ARDevice.Current?.Unregister(this);
}
