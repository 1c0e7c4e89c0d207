using System.Diagnostics;

namespace Miravex.Platform;

/// <summary>
/// Drives an engine without a window on a fixed, fake clock, so that timed behaviour runs deterministically
/// and as fast as the CPU allows. While the host lives its <see cref="Clock"/> is the current clock: it starts
/// at the time the host was made and moves only with the host's frames (or when a test moves it). Queued work
/// runs by count per frame (<see cref="FrameWorkBudget.Headless"/>), not by time, for the same reason.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Engine? _previous;
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsDataPath;
    private readonly IDisposable _clockScope;
    private bool _disposed;

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; }
    public string DataPath { get; }
    public InputState Input => Engine.Input;
    public ApplicationServices App => Engine.App;

    /// <param name="startTime">Wall time of the first frame; by default the current clock's time now, so that
    /// tokens issued by real servers compare as they would in the application.</param>
    public HeadlessHost(string? dataPath = null, float frameTime = 1f / 60f, int screenWidth = 540, int screenHeight = 960,
        DateTimeOffset? startTime = null)
    {
        _previous = Engine.Current;
        _previousContext = SynchronizationContext.Current;
        if (dataPath == null)
        {
            dataPath = Path.Combine(Path.GetTempPath(), "miravex-host-" + Guid.NewGuid().ToString("N"));
            _ownsDataPath = true;
        }
        DataPath = dataPath;
        FrameTime = frameTime;
        Clock = new ManualClock(startTime ?? global::Miravex.Platform.Clock.UtcNow);
        _clockScope = global::Miravex.Platform.Clock.Use(Clock); // before the engine, which keeps the clock it finds
        Engine = new Engine(new ApplicationServices(dataPath) { ScreenWidth = screenWidth, ScreenHeight = screenHeight })
        {
            WorkBudget = FrameWorkBudget.Headless, // real time would make a run depend on the machine
        };
        Engine.MakeCurrent();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        Clock.AdvanceSeconds(FrameTime);
        Engine.RunFrame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it never did within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames while waiting for work from other threads (sockets, files). The frames still run on the
    /// fake clock; only the give-up time is real, because the work it waits for is.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
#pragma warning disable RS0030 // the give-up time waits on work of other threads, which takes real time
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > timeout) return false;
#pragma warning restore RS0030
            Frame();
            if (!condition()) Engine.Context.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    /// <summary>Loads a registered scene at once, as at start-up.</summary>
    public void LoadScene(int buildIndex) => Engine.Scenes.LoadNow(buildIndex);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // the objects go first, with this engine current, so that none stays subscribed to shared state
        var outer = Engine.Current;
        Engine.Current = Engine;
        try { Engine.Scenes.UnloadAll(); }
        catch (Exception ex) { Log.Failure("HeadlessHost.Dispose", ex); }
        Engine.Current = ReferenceEquals(outer, Engine) ? _previous : outer;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        _clockScope.Dispose();
        if (_ownsDataPath)
        {
            try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); } catch { /* best effort */ }
        }
    }
}
