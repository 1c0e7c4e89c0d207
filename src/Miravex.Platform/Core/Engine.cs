using System.Collections;

namespace Miravex.Platform;

/// <summary>
/// One running engine: scenes, the component lifecycle, routines, delayed calls, the main-thread context,
/// input and application services. A host (headless or the desktop window) drives it one frame at a time.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    public static Engine? Current
    {
        get => _current;
        internal set
        {
            if (ReferenceEquals(_current, value)) return;
            _current = value;
            UI.UiChanges.Touch(); // kept UI frames were measured against the previous engine's screen
        }
    }

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines;
    public SceneRegistry Scenes { get; }
    public MainThreadContext Context { get; } = new();
    public InputState Input { get; } = new();
    public ApplicationServices App { get; }

    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    private readonly TimeProvider _clock;
    private readonly long _startStamp;

    /// <summary>Real time since the engine was made, read from the clock that was current then.</summary>
    public float RealtimeSinceStartup => (float)_clock.GetElapsedTime(_startStamp).TotalSeconds;

    /// <summary>Drawing step of the frame (the desktop renderer); absent headless.</summary>
    public Action? Render { get; set; }

    /// <summary>Runs after the late updates and before drawing, headless too, when every pose is final.</summary>
    internal event Action? BeforeRender;

    private readonly WorkQueue _work = new();

    /// <summary>How much queued work a frame runs (<see cref="QueueWork"/>); the window's real-time budget unless a host sets another.</summary>
    public FrameWorkBudget WorkBudget
    {
        get => _workBudget;
        set => _workBudget = value ?? throw new ArgumentNullException(nameof(value));
    }
    private FrameWorkBudget _workBudget = FrameWorkBudget.Window;

    /// <summary>Queued work not yet run.</summary>
    public int PendingWork => _work.Count;

    private Action[] _frameCallbacks = Array.Empty<Action>();
    private readonly List<Scheduled> _scheduled = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<TaskCompletionSource<bool>> _nextFrame = new();
    private readonly List<TaskCompletionSource<bool>> _endOfFrame = new();
    private readonly List<(float time, TaskCompletionSource<bool> tcs)> _delays = new();

    private sealed class Scheduled
    {
        public Component? Owner; public required Action Action; public float Due; public float Rate; public bool Cancelled;
    }

    public Engine(ApplicationServices? app = null)
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneRegistry(this);
        App = app ?? new ApplicationServices();
        _clock = Clock.Current;
        _startStamp = _clock.GetTimestamp();
    }

    public int LiveComponentCount => Lifecycle.LiveCount;

    public void AddFrameCallback(Action cb) { lock (this) _frameCallbacks = _frameCallbacks.Append(cb).ToArray(); }
    public void RemoveFrameCallback(Action cb)
    {
        lock (this)
        {
            var list = _frameCallbacks.ToList();
            int i = list.LastIndexOf(cb);
            if (i >= 0) list.RemoveAt(i);
            _frameCallbacks = list.ToArray();
        }
    }

    /// <summary>A routine bound to no object: it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(body, null);

    /// <summary>Runs the action on the main thread in the next drain (callable from any thread).</summary>
    public void Post(Action action) => Context.Post(_ => action(), null);

    /// <summary>
    /// Runs the action later on the main thread, never inside this call: in this frame's work pass (after the
    /// routines and awaited work) while the frame's budget lasts, else in the next frame's; items run in the
    /// order they were queued. Work queued from another thread joins the queue through the main-thread context.
    /// </summary>
    public void QueueWork(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Context.IsMainThread) _work.Enqueue(work);
        else Post(() => _work.Enqueue(work));
    }

    /// <summary>Completes in the next frame, on the main thread.</summary>
    public Task NextFrame() { var t = NewTcs(); _nextFrame.Add(t); return t.Task; }

    /// <summary>Completes at the end of the current frame, after drawing.</summary>
    public Task EndOfFrame() { var t = NewTcs(); _endOfFrame.Add(t); return t.Task; }

    /// <summary>Completes after that many seconds of frame time.</summary>
    public Task Delay(float seconds) { var t = NewTcs(); _delays.Add((Time + seconds, t)); return t.Task; }

    private static TaskCompletionSource<bool> NewTcs() => new(TaskCreationOptions.None);

    internal void Schedule(Component? owner, Action action, float delay, float rate = -1f) =>
        _scheduled.Add(new Scheduled { Owner = owner, Action = action, Due = Time + MathF.Max(0f, delay), Rate = rate });

    internal void CancelScheduled(Component owner, Action? action)
    {
        foreach (var s in _scheduled)
            if (s.Owner == (object)owner && (action == null || s.Action == action)) s.Cancelled = true;
    }

    internal bool IsScheduled(Component owner) => _scheduled.Any(s => s.Owner == (object)owner && !s.Cancelled);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Makes this engine current on the calling thread, which becomes its main thread.</summary>
    public void MakeCurrent()
    {
        Current = this;
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>One frame: starts, updates, frame callbacks, routines, delayed calls, awaited work, queued work
    /// within the budget, late updates, renderer visibility, drawing, end-of-frame waits, deferred destruction,
    /// then a pending scene load.</summary>
    public void RunFrame(float deltaTime)
    {
        if (Current != this) MakeCurrent();
        UnscaledDeltaTime = deltaTime;
        UnscaledTime += deltaTime;
        DeltaTime = deltaTime * TimeScale;
        Time += DeltaTime;
        FrameCount++;

        Input.BeginFrame();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        foreach (var cb in _frameCallbacks)
        {
            try { cb(); } catch (Exception ex) { Log.Failure("Frame callback", ex); }
        }
        Routines.Tick(endOfFrame: false);
        RunScheduled();
        Complete(_nextFrame);
        for (int i = _delays.Count - 1; i >= 0; i--)
            if (_delays[i].time <= Time) { var tcs = _delays[i].tcs; _delays.RemoveAt(i); tcs.TrySetResult(true); }
        Context.Drain();
        RunQueuedWork();
        Lifecycle.RunUpdates(late: true);

        if (BeforeRender != null)
        {
            try { BeforeRender(); } catch (Exception ex) { Log.Failure("Before render", ex); }
        }

        if (Render != null)
        {
            try { Render(); } catch (Exception ex) { Log.Failure("Render", ex); }
        }

        Routines.Tick(endOfFrame: true);
        Complete(_endOfFrame);
        Context.Drain();

        if (_destroyQueue.Count > 0)
        {
            var q = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in q) { o._destroyPending = false; EngineObject.DestroyImmediate(o); }
        }
        Scenes.ApplyPending();
        Input.EndFrame();
    }

    private void RunQueuedWork()
    {
        if (_work.Count == 0) return;
        // awaited work that the queued work completes resumes here, within the pass, rather than in the next drain
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try { _work.Run(_workBudget); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private static void Complete(List<TaskCompletionSource<bool>> list)
    {
        if (list.Count == 0) return;
        var a = list.ToArray();
        list.Clear();
        foreach (var t in a) t.TrySetResult(true);
    }

    private void RunScheduled()
    {
        if (_scheduled.Count == 0) return;
        foreach (var s in _scheduled.ToArray())
        {
            if (s.Cancelled || s.Due > Time) continue;
            if (s.Owner is not null && s.Owner._destroyed) { s.Cancelled = true; continue; }
            if (s.Rate > 0f) s.Due += s.Rate; else s.Cancelled = true;
            try { s.Action(); } catch (Exception ex) { Log.Failure("Delayed call", ex); }
        }
        _scheduled.RemoveAll(s => s.Cancelled);
    }
}

/// <summary>Frame time of the running engine.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current?.DeltaTime ?? 0f;
    public static float time => Engine.Current?.Time ?? 0f;
    public static float unscaledDeltaTime => Engine.Current?.UnscaledDeltaTime ?? 0f;
    public static float unscaledTime => Engine.Current?.UnscaledTime ?? 0f;
    public static int frameCount => Engine.Current?.FrameCount ?? 0;
    public static float realtimeSinceStartup => Engine.Current?.RealtimeSinceStartup ?? 0f;
    public static float timeScale
    {
        get => Engine.Current?.TimeScale ?? 1f;
        set { if (Engine.Current != null) Engine.Current.TimeScale = value; }
    }
}
