using BenchmarkDotNet.Attributes;
using Miravex.Desktop;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Tests.Collaboration;

namespace Miravex.Benchmarks;

/// <summary>
/// A 256 x 200 slide thumbnail of the capture scene (its marks and N lit spheres of about a thousand triangles
/// each) taken through the editor's capture component, against a bare render of the same camera into a kept
/// target of the same size with its pixels read back, and the same render without the read-back; all on the
/// GPU in a window (run under xvfb-run -a). The software rasterizer's thumbnail of the same scene, headless,
/// is measured alongside. Each case runs in its own process.
/// </summary>
[ShortRunJob]
public class CaptureBenchmarks
{
    [Params(4, 24)]
    public int N;

    private DesktopHost _window;
    private HeadlessHost _headless;
    private CaptureScene _scene;
    private Camera _camera;

    [GlobalSetup(Targets = new[] { nameof(BareRenderAndReadBack), nameof(BareRender), nameof(Thumbnail) })]
    public void SetupWindow()
    {
        _window = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, TargetFps = 0, Resizable = false });
        if (!_window.Open()) throw new InvalidOperationException("No window: run the capture benchmarks under xvfb-run -a.");
        _window.Engine.Scenes.Register(0, "Bench", _ => { });
        _window.Engine.Scenes.LoadNow(0);
        Build();
        _window.Step();
    }

    [GlobalSetup(Target = nameof(SoftwareThumbnail))]
    public void SetupHeadless()
    {
        _headless = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        Build();
    }

    private void Build()
    {
        _scene = new CaptureScene(N);
        // the baseline draws through the capture camera itself, kept active with a kept target
        _camera = new Node("Bare camera").AddComponent<Camera>();
        _camera.CopyFrom(_scene.Camera);
        _camera.enabled = false;
        _camera.targetTexture = new RenderTexture(256, 200);
    }

    [Benchmark(Baseline = true)]
    public Texture2D BareRenderAndReadBack()
    {
        _camera.Render();
        return _camera.targetTexture.Readback;
    }

    [Benchmark]
    public void BareRender() => _camera.Render();

    [Benchmark]
    public Texture2D Thumbnail() => _scene.Handler.GetEditorScreenshotDataTexture2D();

    [Benchmark]
    public Texture2D SoftwareThumbnail() => _scene.Handler.GetEditorScreenshotDataTexture2D();

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _headless?.Dispose();
    }
}
