using System.Diagnostics;

namespace Miravex.Platform;

/// <summary>
/// Drives an engine without a window on a fixed, fake clock, so that timed behaviour runs deterministically
/// and as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Engine? _previous;
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsDataPath;

    public Engine Engine { get; }
    public float FrameTime { get; }
    public string DataPath { get; }
    public InputState Input => Engine.Input;
    public ApplicationServices App => Engine.App;

    public HeadlessHost(string? dataPath = null, float frameTime = 1f / 60f, int screenWidth = 540, int screenHeight = 960)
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
        Engine = new Engine(new ApplicationServices(dataPath) { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Engine.MakeCurrent();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it never did within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>Steps frames while waiting in real time for work from other threads (sockets, files).</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > timeout) return false;
            Engine.RunFrame(FrameTime);
            if (!condition()) Engine.Context.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    /// <summary>Loads a registered scene at once, as at start-up.</summary>
    public void LoadScene(int buildIndex) => Engine.Scenes.LoadNow(buildIndex);

    public void Dispose()
    {
        if (Engine.Current == Engine) Engine.Current = _previous;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (_ownsDataPath)
        {
            try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); } catch { /* best effort */ }
        }
    }
}
