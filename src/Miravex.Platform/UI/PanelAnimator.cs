using System.Diagnostics.CodeAnalysis;
using Miravex.Platform.Tweening;

namespace Miravex.Platform.UI;

/// <summary>One state of a panel animator: timed tracks over a length in seconds.</summary>
public sealed class PanelState
{
    public string name;
    public float length;
    public Ease ease = Ease.OutCubic;
    /// <summary>Objects switched at the state's start (true) and at its end (false entries).</summary>
    internal List<Switch> switches = new();
    internal List<TrackData> data = new();
    // a cloned state holds null where the template had code tracks and begin actions
    internal List<Action<float>?> tracks = new();
    internal List<Action?> begins = new();

    // tracks are data so that a cloned animator drives the clone's own objects
    internal sealed class Switch
    {
        public readonly Node node;
        public readonly bool active, atEnd;
        public Switch(Node node, bool active, bool atEnd) { this.node = node; this.active = active; this.atEnd = atEnd; }
    }

    internal enum TrackKind { Move, Fade, Scale }

    internal sealed class TrackData
    {
        public readonly TrackKind kind;
        public readonly Component target;
        public readonly Vector3 from, to;
        public TrackData(TrackKind kind, Component target, Vector3 from, Vector3 to) { this.kind = kind; this.target = target; this.from = from; this.to = to; }
    }

    public PanelState(string name, float length) { this.name = name; this.length = Math.Max(0, length); }

    public PanelState Activate(Node n) { switches.Add(new Switch(n, active: true, atEnd: false)); return this; }
    public PanelState DeactivateAtEnd(Node n) { switches.Add(new Switch(n, active: false, atEnd: true)); return this; }
    public PanelState Deactivate(Node n) { switches.Add(new Switch(n, active: false, atEnd: false)); return this; }

    public PanelState Move(RectTransform rt, Vector2 from, Vector2 to) { data.Add(new TrackData(TrackKind.Move, rt, from, to)); return this; }
    public PanelState Fade(CanvasGroup g, float from, float to) { data.Add(new TrackData(TrackKind.Fade, g, new Vector3(from, 0, 0), new Vector3(to, 0, 0))); return this; }
    public PanelState Scale(Transform t, Vector3 from, Vector3 to) { data.Add(new TrackData(TrackKind.Scale, t, from, to)); return this; }

    internal void ApplyData(float p)
    {
        foreach (var d in data)
        {
            if (!d.target) continue;
            var v = Vector3.LerpUnclamped(d.from, d.to, p);
            switch (d.kind)
            {
                case TrackKind.Move: ((RectTransform)d.target).anchoredPosition = v; break;
                case TrackKind.Fade: ((CanvasGroup)d.target).alpha = v.x; break;
                case TrackKind.Scale: ((Transform)d.target).localScale = v; break;
            }
        }
    }

    /// <summary>A free track with eased progress 0..1 (code tracks are not carried into clones).</summary>
    public PanelState Track(Action<float> apply) { tracks.Add(apply); return this; }
    public PanelState OnBegin(Action a) { begins.Add(a); return this; }
}

/// <summary>
/// The small state machine that opens and closes panels: states are played by name, bool parameters pick
/// states through transitions, and the current state's length and progress can be read.
/// </summary>
public sealed class PanelAnimator : Component
{
    private Dictionary<string, PanelState> _states = new();
    private Dictionary<string, bool> _bools = new();
    private List<Transition> _transitions = new();
    private sealed class Transition
    {
        public readonly string param, state;
        public readonly bool value;
        public Transition(string param, bool value, string state) { this.param = param; this.value = value; this.state = state; }
    }
    private PanelState? _current;
    [NotCloned] private float _time;
    [NotCloned] private bool _finished = true;
    /// <summary>The state entered when the animator first runs, or null for none.</summary>
    public string? defaultState;

    public PanelState AddState(string name, float length)
    {
        var s = new PanelState(name, length);
        _states[name] = s;
        return s;
    }

    public bool HasState([NotNullWhen(true)] string? name) => name != null && _states.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> whenever the bool parameter is set to <paramref name="value"/>.</summary>
    public void AddBoolTransition(string parameter, bool value, string state) => _transitions.Add(new Transition(parameter, value, state));

    /// <summary>The state played last, or null before the first.</summary>
    public string? CurrentStateName => _current?.name;
    public bool IsInState(string name) => _current?.name == name;
    public float CurrentStateLength => _current?.length ?? 0f;
    public float NormalizedTime => _current == null ? 0 : _current.length <= 0 ? 1 : Mathf.Clamp01(_time / _current.length);
    public bool IsPlaying => _current != null && !_finished;

    public void SetBool(string name, bool value)
    {
        bool had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (had && old == value) return;
        foreach (var t in _transitions)
            if (t.param == name && t.value == value) { Play(t.state); break; }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Starts a state from its beginning; an unknown name is logged and changes nothing.</summary>
    public void Play(string state)
    {
        if (state == null || !_states.TryGetValue(state, out var s))
        {
            Log.Warning($"PanelAnimator '{name}': no state '{state}'.");
            return;
        }
        _current = s;
        _time = 0;
        _finished = false;
        foreach (var w in s.switches) if (!w.atEnd && w.node) w.node.SetActive(w.active);
        foreach (var b in s.begins) b?.Invoke();
        Apply(0);
        if (s.length <= 0) Finish();
    }

    protected internal override void Start()
    {
        if (_current == null && HasState(defaultState)) Play(defaultState);
    }

    protected internal override void Update()
    {
        if (_current == null || _finished) return;
        _time += Time.deltaTime;
        if (_time >= _current.length) Finish();
        else Apply(Easing.Evaluate(_current.ease, _time / _current.length));
    }

    // both run the current state, which a begin action or a track may have switched to another (never to none)
    private void Apply(float p)
    {
        if (_current == null) return;
        _current.ApplyData(p);
        foreach (var t in _current.tracks)
        {
            if (t == null) continue;
            try { t(p); } catch (Exception ex) { Log.Failure("PanelAnimator.Apply", ex); }
        }
    }

    private void Finish()
    {
        if (_current == null) return;
        _finished = true;
        _time = _current.length;
        Apply(1);
        foreach (var w in _current.switches) if (w.atEnd && w.node) w.node.SetActive(w.active);
    }
}
