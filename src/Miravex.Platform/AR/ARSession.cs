#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>Where the AR session stands. Names are what logs show.</summary>
public enum ARSessionState
{
    /// <summary>No session has run since the AR loader initialised (or it is deinitialised).</summary>
    None,
    /// <summary>Available, but the session's subsystem is stopped.</summary>
    Ready,
    /// <summary>Running, not tracking yet (starting, no camera permission, or tracking lost).</summary>
    SessionInitializing,
    /// <summary>Running and tracking the device's pose.</summary>
    SessionTracking,
}

/// <summary>Whether the user lets the application use the camera.</summary>
public enum ARCameraPermission
{
    /// <summary>Not asked yet: the device asks the first time a camera manager is enabled.</summary>
    NotDetermined,
    Granted,
    Denied,
}

/// <summary>
/// The AR session: its subsystem runs while the session is enabled on an active object (or is started
/// directly) and stops when disabled. The state is the device's, so it can be read anywhere through
/// <see cref="state"/>.
/// </summary>
public sealed class ARSession : ARSubsystemManager<ARSessionSubsystem>
{
    private protected override SubsystemSlot<ARSessionSubsystem>? Slot => ARDevice.Current?.Session;

    public static ARSessionState state => ARDevice.Current?.SessionState ?? ARSessionState.None;

    /// <summary>Raised on the running engine's device whenever the session state changes.</summary>
    public static event Action<ARSessionState>? stateChanged
    {
        add { if (ARDevice.Current is { } d) d.SessionStateChanged += value; }
        remove { if (ARDevice.Current is { } d) d.SessionStateChanged -= value; }
    }

    /// <summary>Drops every plane and tracked image; a running session starts tracking over.</summary>
    public void Reset() => ARDevice.Current?.ResetSession();
}

/// <summary>The AR camera's access to the device camera; sits on the object with the AR <see cref="Camera"/>.</summary>
public sealed class ARCameraManager : Component
{
    /// <summary>Whether the user allowed the camera (false while not asked yet).</summary>
    public bool permissionGranted => ARDevice.Current?.CameraPermissionGranted ?? false;

    protected internal override void OnEnable() => ARDevice.Current?.Register(this);
    protected internal override void OnDisable() => ARDevice.Current?.Unregister(this);
}
