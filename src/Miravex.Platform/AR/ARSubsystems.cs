#nullable enable
namespace Miravex.Platform.AR;

/// <summary>
/// One working part of the AR framework (the session, occlusion, environment probes) that runs or not. The
/// loader makes one of each kind when it initialises and destroys them when it deinitialises. Enabling a
/// manager starts its kind's subsystem, disabling the last enabled one stops it; <see cref="Start"/> and
/// <see cref="Stop"/> switch it directly, whatever the managers are doing.
/// </summary>
public class ARSubsystem
{
    private readonly Action<bool>? _runningChanged;

    internal ARSubsystem(Action<bool>? runningChanged = null) => _runningChanged = runningChanged;

    public bool running { get; private set; }

    /// <summary>Set once the loader that made it deinitialised; a new one is made when it initialises again.</summary>
    internal bool Destroyed { get; private set; }

    /// <summary>Starts it; nothing when it runs. A subsystem of a deinitialised loader cannot start.</summary>
    public void Start()
    {
        ThrowIfDestroyed();
        if (running) return;
        running = true;
        _runningChanged?.Invoke(true);
    }

    /// <summary>Stops it; nothing when it is stopped.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        _runningChanged?.Invoke(false);
    }

    /// <summary>Gone with its loader: stopped without a word, since the loader reports what that means.</summary>
    internal void Destroy()
    {
        running = false;
        Destroyed = true;
    }

    private protected void ThrowIfDestroyed()
    {
        if (Destroyed) throw new InvalidOperationException($"This {GetType().Name} went away when the AR loader was deinitialised.");
    }
}

/// <summary>The session's subsystem: running means the device tries to track (see <see cref="ARSession.state"/>).</summary>
public sealed class ARSessionSubsystem : ARSubsystem
{
    private readonly ARDevice _device;

    internal ARSessionSubsystem(ARDevice device) : base(device.SessionRunningChanged) => _device = device;

    /// <summary>Drops every plane and tracked image; a running session starts tracking over.</summary>
    public void Reset()
    {
        ThrowIfDestroyed();
        _device.ResetSession();
    }
}

/// <summary>
/// The AR framework's loader: initialised when the application starts. Deinitialising it destroys every
/// subsystem (managers then have none), forgets every trackable and leaves the session state at
/// <see cref="ARSessionState.None"/>; initialising makes new subsystems and starts those whose managers are
/// enabled, so an enabled session starts tracking over. Both act at once and do nothing when already done.
/// </summary>
public sealed class ARLoader
{
    private readonly ARDevice _device;

    internal ARLoader(ARDevice device) => _device = device;

    /// <summary>The running engine's loader; none without an engine.</summary>
    public static ARLoader? current => ARDevice.Current?.Loader;

    public bool initialized { get; private set; } = true;

    public void Deinitialize()
    {
        if (!initialized) return;
        initialized = false;
        _device.DestroySubsystems();
    }

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        _device.CreateSubsystems();
    }
}

/// <summary>The subsystem of one kind on one device and the enabled managers that want it running.</summary>
internal sealed class SubsystemSlot<T> where T : ARSubsystem
{
    private readonly Func<T> _make;
    private readonly List<Component> _managers = new();

    public SubsystemSlot(Func<T> make)
    {
        _make = make;
        Current = make();
    }

    /// <summary>None while the loader is deinitialised.</summary>
    public T? Current { get; private set; }

    public void Enable(Component manager)
    {
        if (!_managers.Contains(manager)) _managers.Add(manager);
        Current?.Start();
    }

    public void Disable(Component manager)
    {
        if (_managers.Remove(manager) && _managers.Count == 0) Current?.Stop();
    }

    public void Destroy()
    {
        Current?.Destroy();
        Current = null;
    }

    public void Create()
    {
        if (Current != null) return;
        Current = _make();
        if (_managers.Count > 0) Current.Start();
    }
}

/// <summary>A component that runs one kind of subsystem while it is enabled on an active object.</summary>
public abstract class ARSubsystemManager<T> : Component where T : ARSubsystem
{
    private protected abstract SubsystemSlot<T>? Slot { get; }

    /// <summary>This kind's subsystem; none while the loader is deinitialised or without an engine.</summary>
    public T? subsystem => Slot?.Current;

    protected internal override void OnEnable() => Slot?.Enable(this);
    protected internal override void OnDisable() => Slot?.Disable(this);
}

/// <summary>
/// Lets the real room hide scene content that stands behind it. The simulation keeps it as a switch: whether
/// its subsystem runs is what the application controls and tests observe.
/// </summary>
public sealed class AROcclusionManager : ARSubsystemManager<ARSubsystem>
{
    private protected override SubsystemSlot<ARSubsystem>? Slot => ARDevice.Current?.Occlusion;
}

/// <summary>Lights reflective materials from the room around. A switch in the simulation, as occlusion is.</summary>
public sealed class AREnvironmentProbeManager : ARSubsystemManager<ARSubsystem>
{
    private protected override SubsystemSlot<ARSubsystem>? Slot => ARDevice.Current?.EnvironmentProbes;
}
