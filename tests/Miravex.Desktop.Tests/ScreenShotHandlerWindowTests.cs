using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Tests.Collaboration;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>Editor captures drawn by the window's renderer, at once, in the middle of a frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenShotHandlerWindowTests
{
    private static readonly Color Sky = new(0.55f, 0.75f, 0.95f);
    private readonly WindowFixture _window;

    public ScreenShotHandlerWindowTests(WindowFixture window) => _window = window;

    /// <summary>Takes one capture in its first update.</summary>
    private sealed class CaptureOnUpdate : Component
    {
        public Action Capture;
        protected override void Update()
        {
            Capture?.Invoke();
            Capture = null;
        }
    }

    /// <summary>Takes a thumbnail while the window camera's post-render lines are gathered, then adds a face
    /// over the window's cube.</summary>
    private sealed class CaptureWhileDrawing : Component, IPostRenderHandler
    {
        public ScreenShotHandler Handler;
        public Texture2D Thumbnail;
        public readonly Material Line = new(ShaderNames.CustomLines);
        public void OnPostRender(Camera camera, ImmediateGeometry g)
        {
            Thumbnail ??= Handler.GetEditorScreenshotDataTexture2D();
            g.Quad(Line, new Vector3(99.5f, -0.5f, 0), new Vector3(99.5f, 0.5f, 0), new Vector3(100.5f, 0.5f, 0), new Vector3(100.5f, -0.5f, 0), Color.yellow);
        }
    }

    private static void Save(Texture2D picture, string name) =>
        File.WriteAllBytes(Path.Combine(WindowFixture.ScreenshotFolder, nameof(ScreenShotHandlerWindowTests) + "." + name + ".png"),
            TextureImages.EncodeToPng(picture));

    /// <summary>The window's own view, well aside from the capture scene: a cyan cube at (100, 0, 0) seen from
    /// four metres in front under a light blue sky.</summary>
    private static Camera WindowView()
    {
        var cam = Shapes.Camera(new Vector3(100, 0, -4), new Vector3(100, 0, 0), Sky);
        Object("Window cube", Cube(), Unlit(Color.cyan), new Vector3(100, 0, 0));
        return cam;
    }

    [WindowFact]
    public void A_thumbnail_taken_during_an_update_shows_the_scene_and_the_frame_after_it_draws_as_before()
    {
        _window.Fresh();
        var view = WindowView();
        var scene = new CaptureScene(extraSpheres: 24);
        Texture2D thumb = null;
        new Node("Shooter").AddComponent<CaptureOnUpdate>().Capture = () => thumb = scene.Handler.GetEditorScreenshotDataTexture2D();

        var img = _window.Capture(frames: 1);

        Assert.NotNull(thumb);
        Save(thumb, "thumbnail");
        Assert.Equal((256, 200), (thumb.width, thumb.height));
        Assert.Null(CaptureScene.MarkMismatch((x, y) => thumb.GetPixel(x, y), 256, 200, tolerance: 6));
        Assert.False(scene.Camera.node.activeSelf);
        // the window's own frame, drawn after the capture, is whole: its sky and its cube where they belong
        Assert.True(Near(img.GetPixel(3, 3), Sky, 3), $"sky {img.GetPixel(3, 3)}");
        Assert.True(Near(At(img, view, new Vector3(100, 0, 0)), Color.cyan, 3), "window cube");
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (img.Width, img.Height));
    }

    [WindowFact]
    public void A_thumbnail_taken_while_a_window_camera_draws_leaves_that_drawing_as_it_was()
    {
        _window.Fresh();
        var view = WindowView();
        view.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);   // bottom right quarter, multisampled target, own viewport
        var scene = new CaptureScene();
        var probe = view.node.AddComponent<CaptureWhileDrawing>();
        probe.Handler = scene.Handler;

        var img = _window.Capture(frames: 1);

        Assert.NotNull(probe.Thumbnail);
        Save(probe.Thumbnail, "thumbnail-mid-draw");
        Assert.Null(CaptureScene.MarkMismatch((x, y) => probe.Thumbnail.GetPixel(x, y), 256, 200, tolerance: 6));
        // the post-render face went on in the camera's own viewport, over its cube, with its matrices
        var centre = At(img, view, new Vector3(100, 0, 0));
        Assert.True(IsYellowish(centre), $"face after the capture {centre}");
        int w = WindowFixture.Width, h = WindowFixture.Height;
        Assert.True(Near(img.GetPixel(w - 3, h - 3), Sky, 3), "the camera's quarter keeps its sky");
        Assert.True(Near(img.GetPixel(3, 3), Color.black, 3), "outside the camera's quarter nothing is drawn");
        Assert.True(Near(img.GetPixel(w / 4, h * 3 / 4), Color.black, 3), "no capture pixels reached the window");
    }

    [WindowFact]
    public void A_full_png_capture_during_an_update_has_the_capture_cameras_pixel_size_and_the_scene()
    {
        _window.Fresh();
        WindowView();
        var scene = new CaptureScene(extraSpheres: 24);
        scene.Camera.rect = new Rect(0, 0, 1, 0.5f);   // the lower half of the window
        byte[] png = null;
        new Node("Shooter").AddComponent<CaptureOnUpdate>().Capture = () => scene.Handler.GetEditorScreenshotDataImagePNG(b => png = b);

        _window.Capture(frames: 1);

        Assert.NotNull(png);
        File.WriteAllBytes(Path.Combine(WindowFixture.ScreenshotFolder, nameof(ScreenShotHandlerWindowTests) + ".full-capture.png"), png);
        var image = ImageCodec.Decode(png).Image;
        Assert.Equal((WindowFixture.Width, WindowFixture.Height / 2), (image.Width, image.Height));
        Assert.Null(CaptureScene.MarkMismatch((x, y) => image.GetPixel(x, image.Height - 1 - y), image.Width, image.Height, tolerance: 6));
    }

    private static bool IsYellowish(Color32 c) => c.r > 200 && c.g > 200 && c.b < 80;
}
