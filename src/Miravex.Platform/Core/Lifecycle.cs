using System.Collections.Concurrent;
using System.Reflection;

namespace Miravex.Platform;

/// <summary>Runs the component lifecycle (awake, enable, start, disable, destroy) in the engine's order.</summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _live = new();        // components of loaded scenes
    // the live components whose type has an Update or a LateUpdate: a frame visits only these
    private readonly List<Component> _updating = new(), _lateUpdating = new();
    // the live components that draw onto the screen in the UI pass
    private readonly List<Component> _screenDrawers = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();
    private readonly List<Component> _pendingStart = new();
    private List<Component>? _batch;
    private bool _liveDirty;                         // scene construction: lifecycle deferred

    public Lifecycle(Engine engine) { _engine = engine; }

    public int LiveCount => _live.Count(c => !c._destroyed);

    public void BeginBatch() => _batch = new List<Component>();

    /// <summary>Ends a scene build: every awake, then every enable; starts follow before the first update.</summary>
    public void EndBatch()
    {
        var batch = _batch;
        _batch = null;
        if (batch == null) return;
        var active = batch.Where(c => !c._destroyed && c._node.activeInHierarchy).ToList();
        foreach (var c in active) if (!c._awakened && !c._destroyed) CallAwake(c);
        foreach (var c in active) if (c.enabled && !c._destroyed && !c._enabledCalled && c._node.activeInHierarchy) CallEnable(c);
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Transform) AddLive(c);
        if (_batch != null) { _batch.Add(c); return; }
        if (!c._node.activeInHierarchy) return;
        CallAwake(c);
        if (c.enabled && !c._destroyed && c._node.activeInHierarchy) CallEnable(c);
    }

    /// <summary>A subtree entered a loaded scene (clone or reparent from a template).</summary>
    public void SubtreeEntered(Node root)
    {
        var comps = new List<Component>();
        Collect(root, comps, includeInactive: true);
        foreach (var c in comps) if (c is not Transform) AddLive(c);
        if (_batch != null) { _batch.AddRange(comps.Where(c => c is not Transform)); return; }
        ActivateSubtree(root);
    }

    public void ActivateSubtree(Node root)
    {
        var comps = new List<Component>();
        Collect(root, comps, includeInactive: false);
        if (_batch != null) return; // the batch end handles it
        foreach (var c in comps) if (!c._awakened && !c._destroyed && c._node.activeInHierarchy) CallAwake(c);
        foreach (var c in comps)
            if (c.enabled && !c._enabledCalled && !c._destroyed && c._node.activeInHierarchy) CallEnable(c);
    }

    public void DeactivateSubtree(Node root)
    {
        var comps = new List<Component>();
        Collect(root, comps, includeInactive: false, forceRoot: true);
        foreach (var c in comps)
        {
            _engine.Routines.StopAll(c);
            if (c._enabledCalled) CallDisable(c);
        }
    }

    public void Enable(Component c) { if (!c._enabledCalled) CallEnable(c); }
    public void Disable(Component c) { if (c._enabledCalled) CallDisable(c); }

    public void DestroySubtree(Node root)
    {
        var comps = new List<Component>();
        Collect(root, comps, includeInactive: true);
        foreach (var c in comps) if (c._enabledCalled) CallDisable(c);
        foreach (var c in comps) Finish(c);
    }

    public void DestroyComponent(Component c)
    {
        if (c._enabledCalled) CallDisable(c);
        Finish(c);
    }

    private void Finish(Component c)
    {
        _engine.Routines.StopAll(c);
        _engine.CancelScheduled(c, null);
        if (c._awakened) Guard(c, "OnDestroy", c.OnDestroy);
        c._destroyed = true;
        _liveDirty = true; // compacted lazily: mass destruction stays linear
    }

    private static void Collect(Node n, List<Component> into, bool includeInactive, bool forceRoot = false)
    {
        if (!forceRoot && !includeInactive && !n._activeSelf) return;
        into.AddRange(n._components);
        foreach (var ch in n.transform._children) Collect(ch._node, into, includeInactive);
    }

    private void CallAwake(Component c)
    {
        c._awakened = true;
        if (c is Transform) return;
        Guard(c, "Awake", c.Awake);
    }

    private void CallEnable(Component c)
    {
        if (c is Transform) { c._enabledCalled = true; return; }
        c._enabledCalled = true;
        if (!c._started && !c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
        Guard(c, "OnEnable", c.OnEnable);
    }

    private void CallDisable(Component c)
    {
        c._enabledCalled = false;
        if (c is Transform) return;
        Guard(c, "OnDisable", c.OnDisable);
    }

    private static void Guard(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Failure($"{c.GetType().Name}.{what} on '{c.name}'", ex); }
    }

    private readonly List<Component> _snapshot = new();

    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _snapshot)
        {
            c._startQueued = false;
            if (c._started || c._destroyed) continue;
            if (!c.isActiveAndEnabled) { continue; } // re-queued on its next enable
            c._started = true;
            Guard(c, "Start", c.Start);
        }
    }

    private void AddLive(Component c)
    {
        _live.Add(c);
        var (update, late) = Overrides.GetOrAdd(c.GetType(), static t => (Declares(t, "Update"), Declares(t, "LateUpdate")));
        if (update) _updating.Add(c);
        if (late) _lateUpdating.Add(c);
        if (c is Rendering.IScreenDrawHandler) _screenDrawers.Add(c);
    }

    /// <summary>The live screen-drawing components in the order they were made (a copy: handlers may add more).</summary>
    public Component[] ScreenDrawers()
    {
        _screenDrawers.RemoveAll(c => c._destroyed);
        return _screenDrawers.Count == 0 ? Array.Empty<Component>() : _screenDrawers.ToArray();
    }

    private static bool Declares(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public void RunUpdates(bool late)
    {
        if (_liveDirty)
        {
            _live.RemoveAll(c => c._destroyed);
            _updating.RemoveAll(c => c._destroyed);
            _lateUpdating.RemoveAll(c => c._destroyed);
            _liveDirty = false;
        }
        _snapshot.Clear();
        _snapshot.AddRange(late ? _lateUpdating : _updating);
        foreach (var c in _snapshot)
        {
            if (!c._started || !c.isActiveAndEnabled) continue;
            // called directly rather than through Guard: a delegate per component and frame adds up
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception ex) { Log.Failure($"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c.name}'", ex); }
        }
    }
}
