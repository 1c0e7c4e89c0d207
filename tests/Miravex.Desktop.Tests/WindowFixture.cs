using Miravex.Platform;
using Miravex.Platform.Images;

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
/// collection ends. Each test starts from an empty scene with no overlays.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const string NoDisplayReason = "No display: the desktop tests need X (./test runs them under xvfb-run -a).";
    public const int Width = 320, Height = 480;
    private const int EmptyScene = 99;

    private DesktopHost _host;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "miravex-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public string ScreenshotFolder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public DesktopHost Host
    {
        get
        {
            if (_host != null) return _host;
            _host = new DesktopHost(new DesktopOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, DataPath = _dataPath });
            if (!_host.Open()) throw new InvalidOperationException("The test window could not be opened.");
            _host.Engine.Scenes.Register(EmptyScene, "Empty", _ => { });
            return _host;
        }
    }

    /// <summary>Clears the scene and the overlays; returns the host, current on this thread.</summary>
    public DesktopHost Fresh()
    {
        var host = Host;
        host.Engine.MakeCurrent();
        DesktopHost.Overlays.Clear();
        host.Engine.Scenes.LoadNow(EmptyScene);
        host.Step();
        return host;
    }

    /// <summary>Runs a few frames, saves the window under the test output folder and reads the file back.</summary>
    public ImageData Capture(string name, int frames = 2)
    {
        var host = Host;
        if (frames > 1) for (int i = 0; i < frames - 1; i++) host.Step();
        string path = Path.Combine(ScreenshotFolder, name + ".png");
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
