using System.Collections.Concurrent;
using System.Reflection;

namespace Miravex.Platform;

/// <summary>Runs the component lifecycle (awake, enable, start, disable, destroy) in the engine's order.</summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private int _liveCount;                                // components of loaded scenes
    private long _nextOrder;
    // the enabled components on active objects whose type has an Update or a LateUpdate: a frame visits only these
    private readonly UpdateList _updating = new(late: false), _lateUpdating = new(late: true);
    // the live components that draw onto the screen in the UI pass
    private readonly List<Component> _screenDrawers = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();
    private readonly List<Component> _pendingStart = new();
    private List<Component>? _batch;

    public Lifecycle(Engine engine) { _engine = engine; }

    public int LiveCount => _liveCount;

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
        if (c._live)
        {
            c._live = false;
            _liveCount--;
        }
        Left(c);
    }

    // leaves the update lists lazily: mass deactivation and destruction stay linear
    private void Left(Component c)
    {
        if (c._inUpdates) _updating.Dirty = true;
        if (c._inLateUpdates) _lateUpdating.Dirty = true;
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
        if (c._hasUpdate) _updating.Add(c);
        if (c._hasLateUpdate) _lateUpdating.Add(c);
        Guard(c, "OnEnable", c.OnEnable);
    }

    private void CallDisable(Component c)
    {
        c._enabledCalled = false;
        if (c is Transform) return;
        Left(c);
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
        if (c._live || c._destroyed) return; // a subtree that left the scene and came back
        c._live = true;
        _liveCount++;
        c._order = ++_nextOrder;
        (c._hasUpdate, c._hasLateUpdate) = Overrides.GetOrAdd(c.GetType(), static t => (Declares(t, "Update"), Declares(t, "LateUpdate")));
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

    public void RunUpdates(bool late) => (late ? _lateUpdating : _updating).Run(_snapshot);

    /// <summary>
    /// The components of one update pass that can run it, in creation order: a component joins when it is
    /// enabled on an active object and leaves (flagged, compacted before the next pass) when it is disabled,
    /// deactivated or destroyed. So a frame's walk grows with the components that update, not with every live
    /// one. One that joins during the pass after the point reached still runs in it, as it would have in a walk
    /// over every live component.
    /// </summary>
    private sealed class UpdateList
    {
        private readonly bool _late;
        private readonly List<Component> _items = new();
        private readonly List<Component> _joiners = new();
        private bool _running;
        private long _reached;

        public UpdateList(bool late) { _late = late; }

        public bool Dirty;

        private bool Listed(Component c) => _late ? c._inLateUpdates : c._inUpdates;

        private void SetListed(Component c, bool value)
        {
            if (_late) c._inLateUpdates = value; else c._inUpdates = value;
        }

        public void Add(Component c)
        {
            if (Listed(c)) return; // still there: it left and came back before a compaction
            SetListed(c, true);
            Insert(_items, c);
            if (_running && c._started && c._order > _reached) Insert(_joiners, c);
        }

        // creation order: a new component goes at the end, a re-enabled one back to its place
        private static void Insert(List<Component> list, Component c)
        {
            int lo = 0, hi = list.Count;
            if (hi == 0 || list[hi - 1]._order < c._order) { list.Add(c); return; }
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (list[mid]._order < c._order) lo = mid + 1; else hi = mid;
            }
            list.Insert(lo, c);
        }

        private void Compact()
        {
            Dirty = false;
            int kept = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var c = _items[i];
                if (c._enabledCalled && !c._destroyed) _items[kept++] = c;
                else SetListed(c, false);
            }
            _items.RemoveRange(kept, _items.Count - kept);
        }

        public void Run(List<Component> snapshot)
        {
            if (Dirty) Compact();
            if (_items.Count == 0) return;
            snapshot.Clear();
            snapshot.AddRange(_items);
            _running = true;
            try
            {
                int i = 0, j = 0;
                while (true)
                {
                    Component c;
                    if (j < _joiners.Count && (i >= snapshot.Count || _joiners[j]._order < snapshot[i]._order)) c = _joiners[j++];
                    else if (i < snapshot.Count) c = snapshot[i++];
                    else break;
                    _reached = c._order;
                    if (!c._started || !c.isActiveAndEnabled) continue;
                    // called directly rather than through Guard: a delegate per component and frame adds up
                    try
                    {
                        if (_late) c.LateUpdate(); else c.Update();
                    }
                    catch (Exception ex) { Log.Failure($"{c.GetType().Name}.{(_late ? "LateUpdate" : "Update")} on '{c.name}'", ex); }
                }
            }
            finally
            {
                _running = false;
                _joiners.Clear();
            }
        }
    }
}
