/*
 * Drives the screenshot handler over a small scene of coloured marks and checks the pixels, the
 * sizes, the written files and the moments at which the camera object is active. Rendering happens
 * inside the call, and callbacks have run by the time it returns; the task of a successful capture
 * completes only after the test has stepped frames. Host and scene belong together, so a test that
 * needs another screen size replaces both.
 */
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.Collaboration;

/// <summary>Editor captures headless: the pictures are drawn by the platform's software rasterizer.</summary>
public class ScreenShotHandlerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// scene is built. The full captures below derive their sizes from 540 by 960.
    /// </summary>
    private HeadlessHost _host = new(screenWidth: 540, screenHeight: 960);
    private CaptureScene _scene;

    public ScreenShotHandlerTests() => _scene = new CaptureScene();

    public void Dispose() => _host.Dispose();

    private ScreenShotHandler Handler => _scene.Handler;
    private Node CameraNode => _scene.Camera.node;
    /// <summary>The persistent data folder (made on first use).</summary>
    private string Folder => _host.App.PersistentDataPath;

    /// <summary>
    /// The scene was built under the old host, so it is made anew once the new host stands. Handler
    /// and CameraNode read through _scene and follow the change.
    /// </summary>
    private void NewHost(int width, int height)
    {
        _host.Dispose();
        _host = new HeadlessHost(screenWidth: width, screenHeight: height);
        _scene = new CaptureScene();
    }

    private static bool Near(Color32 actual, Color expected, int tolerance) => CaptureScene.Near(actual, expected, tolerance);

    /// <summary>
    /// Covers a portrait screen, a landscape one, and one smaller than the thumbnail itself, so
    /// neither the size nor the shape can come from the screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(64, 40)]
    public void A_thumbnail_is_256_by_200_whatever_the_screen_and_shows_the_scene_where_it_stands(int screenW, int screenH)
    {
        NewHost(screenW, screenH);
        var thumb = Handler.GetEditorScreenshotDataTexture2D();

        Assert.Equal((256, 200, TextureFormat.RGBA32), (thumb.width, thumb.height, thumb.format));
        Assert.Null(CaptureScene.MarkMismatch((x, y) => thumb.GetPixel(x, y), thumb.width, thumb.height, tolerance: 3));
        // Texture rows count from the bottom, so (2, 197) lies in the top left corner, three rows
        // below the upper edge of 200.
        Assert.True(Near(thumb.GetPixel(2, 197), CaptureScene.Background, 2), "the camera's clear colour in a corner");
        Assert.False(CameraNode.activeSelf);
        // the camera is left as it was found, with no target of ours
        Assert.Null(_scene.Camera.targetTexture);
    }

    [Fact]
    public void Full_captures_follow_the_camera_pixel_size_and_decode_back_as_png_and_jpeg()
    {
        _scene.Camera.rect = new Rect(0, 0, 0.5f, 0.25f);   // 270 x 240 of the 540 x 960 screen
        byte[] png = null, jpg = null;
        // The arrays are read below without stepping a frame, so both callbacks must run before
        // their calls return.
        Handler.GetEditorScreenshotDataImagePNG(bytes => png = bytes);
        Handler.GetEditorScreenshotDataImageJPG(bytes => jpg = bytes, 90);

        Assert.Equal(ImageFormat.Png, ImageCodec.DetectFormat(png));
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.DetectFormat(jpg));
        var fromPng = ImageCodec.Decode(png).Image;
        var fromJpg = ImageCodec.Decode(jpg).Image;
        Assert.Equal((270, 240), (fromPng.Width, fromPng.Height));
        Assert.Equal((270, 240), (fromJpg.Width, fromJpg.Height));
        // decoded images run top row first: the marks must still stand where they do in the view
        Assert.Null(CaptureScene.MarkMismatch((x, y) => fromPng.GetPixel(x, fromPng.Height - 1 - y), 270, 240, tolerance: 3));
        // Row y of the view is row Height - 1 - y of the decoded image: 0 becomes 239. JPEG is
        // lossy, hence a tolerance of 40 where PNG gets 3.
        Assert.Null(CaptureScene.MarkMismatch((x, y) => fromJpg.GetPixel(x, fromJpg.Height - 1 - y), 270, 240, tolerance: 40));
    }

    [Fact]
    public void Two_thumbnails_in_one_frame_are_independent_textures_of_the_scene_at_each_call()
    {
        var first = Handler.GetEditorScreenshotDataTexture2D();
        var red = CaptureScene.Marks[0];
        // The cube is hidden between the captures with no frame in between, so the second picture
        // is right only if it is drawn afresh at the call.
        _scene.Objects["Red cube"].SetActive(false);
        Texture2D second = null;
        Handler.GetEditorScreenshotDataTexture2D(t => second = t);

        Assert.NotSame(first, second);
        Assert.True(Near(first.GetPixel(red.X, red.Y), Color.red, 3));
        Assert.True(Near(second.GetPixel(red.X, red.Y), CaptureScene.Background, 3));
        // Writing into the second texture and then reading the first shows that they share no
        // pixel storage, which NotSame alone would not prove.
        second.SetPixel(red.X, red.Y, Color.white);
        Assert.True(Near(first.GetPixel(red.X, red.Y), Color.red, 3));
    }

    /// <summary>Counts the enables of the capture camera's object.</summary>
    private sealed class Activations : Component
    {
        /// <summary>
        /// Adding the component does not count, because the camera's node is inactive at that time.
        /// Each activation for a render then adds one.
        /// </summary>
        public int Count;
        protected override void OnEnable() => Count++;
    }

    [Fact]
    public void The_camera_object_is_active_only_during_the_render_not_in_the_callbacks_and_never_without_a_callback()
    {
        var counter = CameraNode.AddComponent<Activations>();
        var seen = new List<bool>();
        Handler.GetEditorScreenshotDataTexture2D(_ => seen.Add(CameraNode.activeSelf));
        Handler.GetEditorScreenshotDataImagePNG(_ => seen.Add(CameraNode.activeSelf));
        Handler.GetEditorScreenshotDataImageJPG(_ => seen.Add(CameraNode.activeSelf), 75);
        Handler.GetEditorScreenshotDataTexture2D();
        var bitmap = Handler.GetEditorScreenshotDataBitmap();
        Assert.False(CameraNode.activeSelf);
        var shot = Handler.TakeShot("view");
        Assert.False(CameraNode.activeSelf);

        Assert.Equal(new[] { false, false, false }, seen);
        // Six renders: three with callbacks, one returned texture, one bitmap and one TakeShot.
        Assert.Equal(6, counter.Count);

        // With a null callback there is nobody to take the picture, so the camera is not even
        // switched on and the count stays at 6.
        Handler.GetEditorScreenshotDataTexture2D(null);
        Handler.GetEditorScreenshotDataImagePNG(null);
        Handler.GetEditorScreenshotDataImageJPG(null, 75);
        Assert.Equal(6, counter.Count);
        // 0.2 seconds outlast both pending waits, and finishing them must not switch the camera on
        // again.
        _host.StepSeconds(0.2f);
        Assert.True(bitmap.IsCompletedSuccessfully && shot.IsCompletedSuccessfully);
        Assert.False(CameraNode.activeSelf);
    }

    [Fact]
    public void The_bitmap_is_encoded_at_once_and_handed_over_after_its_wait_in_the_frame_loop()
    {
        var counter = CameraNode.AddComponent<Activations>();
        var task = Handler.GetEditorScreenshotDataBitmap();
        // The render has happened before any frame was stepped; only the hand-over of the bytes
        // waits for the loop.
        Assert.Equal(1, counter.Count);
        Assert.False(task.IsCompleted);

        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        var image = ImageCodec.Decode(task.Result).Image;
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void TakeShot_writes_the_png_at_once_replacing_the_old_file_and_completes_with_its_path_after_100_ms()
    {
        string expected = Path.Combine(Folder, "slide-3.png");
        // Puts other content under the target name, so the PNG check below proves replacement and
        // not just creation.
        File.WriteAllText(expected, "an older file");

        var task = Handler.TakeShot("slide-3");
        var bytes = File.ReadAllBytes(expected);
        Assert.Equal(ImageFormat.Png, ImageCodec.DetectFormat(bytes));
        Assert.True(ImageCodec.TryReadSize(bytes, out int w, out int h, out _) && (w, h) == (540, 960));
        // written whole: nothing else is left in the folder
        Assert.Equal(new[] { expected }, Directory.GetFiles(Folder));

        // A frame lasts 1/60 second. Six frames would be exactly 100 ms, so the test looks at five
        // and seven and leaves the boundary itself alone.
        _host.Step(5);   // 83 ms of frames
        Assert.False(task.IsCompleted);
        _host.Step(2);   // 117 ms
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expected, task.Result);
    }

    /// <summary>
    /// Both separators are refused on every platform, although a backslash is a legal file name
    /// character on some. The parent folder, an empty name and null are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void TakeShot_refuses_a_name_that_is_not_a_plain_file_name_and_writes_nothing(string name)
    {
        var counter = CameraNode.AddComponent<Activations>();
        var task = Handler.TakeShot(name);

        // The refusal arrives in the returned task and is not thrown from the call, so a caller
        // meets it on awaiting.
        Assert.True(task.IsFaulted);
        Assert.IsType<ArgumentException>(task.Exception.InnerException);
        // A count of 0 shows that the name is checked before anything is rendered.
        Assert.Equal(0, counter.Count);
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        // "../outside" would land one level above the data folder, so that folder is searched too.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Folder), "outside*"));
    }

    [Fact]
    public void TakeShot_completes_with_the_failure_when_the_folder_cannot_be_written_or_nothing_can_be_captured()
    {
        // a file standing where the data folder should be
        var blocked = Path.Combine(Folder, "blocked");
        File.WriteAllText(blocked, "");
        // A path below a regular file cannot be created, so the write fails. The exact exception
        // type may differ, hence the check for anything derived from IOException.
        _host.App.PersistentDataPath = blocked;
        var unwritable = Handler.TakeShot("view");
        Assert.True(unwritable.IsFaulted);
        Assert.IsAssignableFrom<IOException>(unwritable.Exception.InnerException);
        // The camera is switched off again even though the write failed.
        Assert.False(CameraNode.activeSelf);

        // Points back to the real folder, so that the missing camera is the only cause of the
        // second failure.
        _host.App.PersistentDataPath = Path.GetDirectoryName(blocked);
        Handler.ScreenShotCamera = null;
        var noCamera = Handler.TakeShot("view");
        Assert.True(noCamera.IsFaulted);
        Assert.False(File.Exists(Path.Combine(Folder, "view.png")));
        // the other forms answer with nothing
        Assert.Null(Handler.GetEditorScreenshotDataTexture2D());
        // Starts as a non-null array, so that null afterwards proves the callback was called, and
        // called with nothing.
        byte[] png = new byte[1];
        Handler.GetEditorScreenshotDataImagePNG(b => png = b);
        Assert.Null(png);
    }

    [Fact]
    public void The_screenshot_name_carries_the_local_time_of_the_clock()
    {
        // The clock stands still inside the using block. Single digits are padded and hours run to
        // 24: month 3 gives 03 and 17:05:03 gives 17-05-03.
        using (Clock.Use(ManualClock.StandingAt(new DateTime(2024, 3, 9, 17, 5, 3))))
            Assert.Equal("screen_2024-03-09_17-05-03.png", ScreenShotHandler.ScreenShotName());
    }
}
