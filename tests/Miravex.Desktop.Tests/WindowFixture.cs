using System.Runtime.CompilerServices;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Images;
using RL = Raylib_cs;

namespace Miravex.Desktop.Tests;

/// <summary>A fact that needs a real window; skipped with a clear reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = WindowFixture.NoDisplayReason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = WindowFixture.NoDisplayReason;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Desktop window";
}

/// <summary>
/// The one window of the test process (raylib has one per process), opened on first use and closed when the
/// collection ends. Each test starts from an empty scene with no overlays in a window of the usual size.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const string NoDisplayReason = "No display: the desktop tests need X (./test runs them under xvfb-run -a).";
    public const int Width = 320, Height = 480;
    private const int EmptyScene = 99;

    private DesktopHost _host;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "miravex-desktop-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Where every screenshot of the desktop tests is kept for a person to look at: the folder named by
    /// MIRAVEX_SCREENSHOTS (./test sets it and prints it), else TestResults/screenshots in the repository.
    /// </summary>
    public static string ScreenshotFolder { get; } = FindScreenshotFolder();

    /// <summary>The audio output the window's host was handed; it counts the frames it was fed.</summary>
    public CountingAudioOutput Audio { get; } = new();

    /// <summary>The file of the last screenshot taken.</summary>
    public string LastScreenshot { get; private set; }

    private static string FindScreenshotFolder()
    {
        var named = Environment.GetEnvironmentVariable("MIRAVEX_SCREENSHOTS");
        if (!string.IsNullOrWhiteSpace(named)) return Path.GetFullPath(named);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Miravex.sln"))) return Path.Combine(dir.FullName, "TestResults", "screenshots");
        return Path.Combine(AppContext.BaseDirectory, "screenshots");
    }

    public DesktopHost Host
    {
        get
        {
            if (_host != null) return _host;
            _host = new DesktopHost(new DesktopOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, DataPath = _dataPath },
                audio: Audio);
            if (!_host.Open()) throw new InvalidOperationException("The test window could not be opened.");
            _host.Engine.Scenes.Register(EmptyScene, "Empty", _ => { });
            return _host;
        }
    }

    /// <summary>Clears the scene and the overlays and gives the window its usual size; returns the host, current on this thread.</summary>
    public DesktopHost Fresh()
    {
        var host = Host;
        host.Engine.MakeCurrent();
        AudioListener.Output = host.Audio;
        host.Overlays.Clear();
        host.FixedFrameTime = null;
        host.Engine.Scenes.LoadNow(EmptyScene);
        Resize(Width, Height);
        return host;
    }

    /// <summary>Gives the window another size and runs frames until the engine sees it (the X server answers
    /// in its own time, so the wait is bounded by the clock, not by a number of frames).</summary>
    public void Resize(int width, int height)
    {
        var host = Host;
        if (RL.Raylib.GetRenderWidth() != width || RL.Raylib.GetRenderHeight() != height) RL.Raylib.SetWindowSize(width, height);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            host.Step();
            if (host.Engine.App.ScreenWidth == width && host.Engine.App.ScreenHeight == height) return;
        } while (clock.Elapsed < TimeSpan.FromSeconds(10));
        throw new InvalidOperationException($"The window did not take the size {width}x{height}.");
    }

    /// <summary>
    /// Runs frames until the condition holds, within a bound of real time (frames pace on real time here);
    /// whether it came to hold.
    /// </summary>
    public bool StepUntil(Func<bool> done, double seconds = 20)
    {
        var host = Host;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds; fails the test with <paramref name="state"/> when it does not in time.</summary>
    public void StepUntil(Func<bool> done, Func<string> state, double seconds = 20)
    {
        if (!StepUntil(done, seconds)) Assert.Fail($"not within {seconds} s: " + state());
    }

    /// <summary>Runs frames for a span of real time, so that timed effects run their course.</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    /// <summary>
    /// Runs a few frames, saves the window as ScreenshotFolder/&lt;test class&gt;.&lt;test&gt;[-step].png and reads the file back.
    /// </summary>
    public ImageData Capture(string step = null, int frames = 2, [CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        var host = Host;
        if (frames > 1) for (int i = 0; i < frames - 1; i++) host.Step();
        string name = Path.GetFileNameWithoutExtension(file) + "." + test + (string.IsNullOrEmpty(step) ? "" : "-" + step);
        foreach (var bad in Path.GetInvalidFileNameChars()) name = name.Replace(bad, '_');
        string path = LastScreenshot = Path.Combine(ScreenshotFolder, name + ".png");
        bool saved = false;
        host.RequestScreenshot(path, ok => saved = ok);
        host.Step();
        Assert.True(saved, "the screenshot was not saved");
        var decoded = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.True(decoded.Success, decoded.Error);
        return decoded.Image;
    }

    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); } catch (IOException) { }
    }
}

/// <summary>A silent output that counts the frames it was fed.</summary>
public sealed class CountingAudioOutput : IAudioOutput
{
    public int Updates { get; private set; }
    public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() => Updates++;
}
