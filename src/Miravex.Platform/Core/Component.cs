using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform;

/// <summary>
/// Base of everything attached to a node. Lifecycle: Awake and OnEnable run when the node is (or becomes)
/// active in the hierarchy; Start runs before the first Update; Update and LateUpdate run only while the
/// component is enabled and its node active.
/// </summary>
public abstract class Component : EngineObject
{
    // Set by the node that takes the component (AddComponent, the cloner) before anyone else sees it.
    internal Node _node = null!;
    internal bool _awakened, _started, _enabledCalled, _startQueued;
    // kept by the lifecycle: creation order among live components, whether the type has an update of either
    // kind, and whether the component stands in the update lists
    internal long _order;
    internal bool _live, _hasUpdate, _hasLateUpdate, _inUpdates, _inLateUpdates;
    private bool _enabled = true;

    public Node node => _node;
    public Transform transform => _node.transform;
    public override string name { get => _node.name; set => _node.name = value; }
    public int layer => _node.layer;

    /// <summary>Whether this component wants updates; only meaningful for behaviour components.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (UI.UiChanges.IsUi(_node)) UI.UiChanges.Touch(_node);
            if (_destroyed || !_node.activeInHierarchy || !_awakened) return;
            if (value) Engine.Current?.Lifecycle.Enable(this);
            else Engine.Current?.Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _node.activeInHierarchy && _enabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal void EnableFlagSilently(bool v) => _enabled = v;

    public T? GetComponent<T>() where T : class => _node.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class { c = GetComponent<T>(); return c != null; }
    public T[] GetComponents<T>() where T : class => _node.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _node.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _node.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _node.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _node.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine that runs up to its first wait at once. Routines stop when the node is deactivated or
    /// destroyed (not when only the component is disabled).
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        if (!_node.activeInHierarchy)
        {
            Log.Warning($"Routine not started: '{name}' is inactive.");
            return null;
        }
        return engine.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    /// <summary>Calls the action after a delay in frame-time seconds, unless cancelled or destroyed first.</summary>
    public void Invoke(Action action, float delaySeconds) => Engine.Current?.Schedule(this, action, delaySeconds);

    /// <summary>Calls the action after a delay and then every rate seconds.</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float rateSeconds) =>
        Engine.Current?.Schedule(this, action, delaySeconds, rateSeconds);

    public void CancelInvoke() => Engine.Current?.CancelScheduled(this, null);
    public void CancelInvoke(Action action) => Engine.Current?.CancelScheduled(this, action);
    public bool IsInvoking() => Engine.Current?.IsScheduled(this) ?? false;
}
