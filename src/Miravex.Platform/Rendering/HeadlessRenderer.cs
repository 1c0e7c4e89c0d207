#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>What one camera drew in a frame, as far as code asked for it: its command buffers' draws, the blits
/// of its image effects and the lines and faces of its post-render handlers.</summary>
public sealed record CameraPassRecord(
    Camera Camera,
    RenderTexture? Target,
    bool OnRequest,
    IReadOnlyList<RendererDraw> CommandDraws,
    IReadOnlyList<BlitCommand> Blits,
    IReadOnlyList<ImmediatePrimitive> Immediate);

/// <summary>
/// The frame's drawing step without a window: the cameras in the window renderer's order with the same handler
/// calls, recording what each would draw instead of drawing it. Attached to an engine, it answers for the last
/// frame, so tests see what code asked to draw.
/// Order: pre-render handlers of the enabled cameras; enabled cameras with a target texture; cameras asked to
/// render (their pre-render handlers first); the window's cameras; then the screen-drawing handlers.
/// </summary>
public sealed class HeadlessRenderer
{
    private readonly Engine _engine;
    private readonly List<CameraPassRecord> _passes = new();
    private readonly ImmediateGeometry _geometry = new();

    private HeadlessRenderer(Engine engine) => _engine = engine;

    /// <summary>Becomes the engine's drawing step.</summary>
    public static HeadlessRenderer Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var r = new HeadlessRenderer(engine);
        engine.Render = r.DrawFrame;
        return r;
    }

    public int FramesDrawn { get; private set; }

    /// <summary>The last frame's camera passes in drawing order.</summary>
    public IReadOnlyList<CameraPassRecord> Passes => _passes;

    /// <summary>The last frame's screen drawing.</summary>
    public ScreenGeometry Screen { get; private set; } = new();

    /// <summary>The last frame's (last) pass of the camera, or null when it did not draw.</summary>
    public CameraPassRecord? PassOf(Camera camera) => _passes.LastOrDefault(p => p.Camera == camera);

    private void DrawFrame()
    {
        _passes.Clear();
        var world = RenderWorld.Of(_engine)!;
        CameraPasses.PreRenderEnabled(world);
        foreach (var cam in world.Cameras.Where(c => c.targetTexture != null).OrderBy(c => c.depth).ToArray())
            Pass(cam, onRequest: false);
        while (world.RenderRequests.Count > 0)
        {
            var cam = world.RenderRequests.Dequeue();
            if (cam == null || cam.IsDestroyed || cam.targetTexture == null) continue;
            CameraPasses.PreRender(cam);
            Pass(cam, onRequest: true);
        }
        foreach (var cam in world.Cameras.Where(c => c.targetTexture == null).OrderBy(c => c.depth).ToArray())
            Pass(cam, onRequest: false);
        Screen = ScreenGeometry.Collect(_engine);
        FramesDrawn++;
    }

    private void Pass(Camera cam, bool onRequest)
    {
        var draws = cam.commandBuffers.SelectMany(b => b.Draws).ToArray();
        var image = CameraPasses.RenderImage(cam);
        CameraPasses.PostRender(cam, _geometry);
        var target = cam.targetTexture;
        target?.MarkDrawn(_ => null);
        _passes.Add(new CameraPassRecord(cam, target, onRequest, draws,
            image?.Blits.ToArray() ?? Array.Empty<BlitCommand>(), _geometry.Primitives.ToArray()));
    }
}
