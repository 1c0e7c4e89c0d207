using System.Globalization;
using System.Runtime.InteropServices;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Collaboration;

/// <summary>
/// Renders the editor's 3D view through its own capture camera into an off-screen picture: 256 x 200 slide
/// thumbnails as textures, and full captures at the capture camera's pixel size as PNG or JPEG bytes or as a PNG
/// file in the persistent data folder. Every call renders anew and has its picture before it returns; the
/// capture camera's object is active only while the picture is taken. Main thread only.
/// </summary>
public class ScreenShotHandler : Component
{
    public const int ThumbnailWidth = 256, ThumbnailHeight = 200;
    private const float BitmapWait = 0.001f, FileWait = 0.1f;

    /// <summary>The capture camera (scene data: where it looks, what it culls and its clear colour). Its object
    /// stays inactive except during a capture.</summary>
    public Camera ScreenShotCamera;

    /// <summary>A new thumbnail, handed to <paramref name="callback"/> before this returns (null when no
    /// picture could be taken); nothing happens without a callback.</summary>
    public void GetEditorScreenshotDataTexture2D(Action<Texture2D> callback)
    {
        if (callback == null) return;
        callback(Capture(full: false));
    }

    /// <summary>A new 256 x 200 thumbnail, the caller's own; null when no picture could be taken.</summary>
    public Texture2D GetEditorScreenshotDataTexture2D() => Capture(full: false);

    /// <summary>A full capture as PNG bytes, handed to <paramref name="callback"/> before this returns (null
    /// when no picture could be taken); nothing happens without a callback.</summary>
    public void GetEditorScreenshotDataImagePNG(Action<byte[]> callback)
    {
        if (callback == null) return;
        callback(FullCapturePng());
    }

    /// <summary>A full capture as JPEG bytes at the quality (1..100), handed to <paramref name="callback"/>
    /// before this returns (null when no picture could be taken); nothing happens without a callback.</summary>
    public void GetEditorScreenshotDataImageJPG(Action<byte[]> callback, int quality)
    {
        if (callback == null) return;
        var picture = Capture(full: true);
        callback(picture == null ? null : TextureImages.EncodeToJpg(picture, quality));
    }

    /// <summary>Captures and encodes a full PNG at once, then completes with the bytes after a millisecond of
    /// frame time (null when no picture could be taken).</summary>
    public async Task<byte[]> GetEditorScreenshotDataBitmap()
    {
        var engine = RunningEngine();
        var png = FullCapturePng();
        await engine.Delay(BitmapWait);
        return png;
    }

    /// <summary>
    /// Writes a full capture as PNG to "(persistent data folder)/(imgName).png", replacing the file whole, and
    /// completes with that full path 100 ms of frame time later. A name that is not a plain file name (it
    /// would reach outside the folder), a failed capture or a file that cannot be written completes the task
    /// with the failure at once.
    /// </summary>
    public async Task<string> TakeShot(string imgName)
    {
        var engine = RunningEngine();
        string path;
        try
        {
            var fileName = imgName + ".png";
            if (!SafePath.IsPlainFileName(imgName) || !SafePath.IsPlainFileName(fileName))
                throw new ArgumentException($"\"{imgName}\" is not a plain file name.", nameof(imgName));
            path = Path.Combine(engine.App.PersistentDataPath, fileName);
            var png = FullCapturePng() ?? throw new InvalidOperationException("No picture could be taken: the capture camera is missing.");
            AtomicFile.WriteAllBytes(path, png);
        }
        catch (Exception ex)
        {
            Log.Failure("ScreenShotHandler.TakeShot", ex);
            throw;
        }
        await engine.Delay(FileWait);
        return path;
    }

    /// <summary>"screen_(local date and time).png", the time as "yyyy-MM-dd_HH-mm-ss".</summary>
    public static string ScreenShotName() =>
        string.Format(CultureInfo.InvariantCulture, "screen_{0}.png", Clock.LocalNow.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    private byte[] FullCapturePng()
    {
        var picture = Capture(full: true);
        return picture == null ? null : TextureImages.EncodeToPng(picture);
    }

    /// <summary>
    /// One capture: the camera's object on, a target of the thumbnail's size or (full) the camera's own pixel
    /// size made the camera's, a texture of the same size, one render, its pixels read into the texture, the
    /// target taken off and freed, the object off again.
    /// </summary>
    private Texture2D Capture(bool full)
    {
        var cam = ScreenShotCamera;
        if (cam == null || cam.IsDestroyed)
        {
            Log.Warning("ScreenShotHandler: no capture camera; nothing was captured.");
            return null;
        }
        var cameraNode = cam.node;
        cameraNode.SetActive(true);
        RenderTexture target = null;
        try
        {
            // the camera's own view size, read before a target of ours replaces it
            int width = full ? cam.pixelWidth : ThumbnailWidth, height = full ? cam.pixelHeight : ThumbnailHeight;
            target = new RenderTexture(width, height) { name = "Editor capture" };
            cam.targetTexture = target;
            var texture = new Texture2D(target.width, target.height, TextureFormat.RGBA32) { name = "Editor capture" };
            cam.Render();
            var picture = target.Readback;
            if (picture != null && picture.width == texture.width && picture.height == texture.height)
                texture.LoadRawRgba(MemoryMarshal.AsBytes(picture.PixelSpan));
            else Log.Warning("ScreenShotHandler: the capture camera drew no picture.");
            texture.Apply();
            return texture;
        }
        finally
        {
            cam.targetTexture = null;
            target?.Release();
            cameraNode.SetActive(false);
        }
    }

    private static Engine RunningEngine() => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>A capture camera under the view camera that sees what it sees, inactive but while capturing.</summary>
    public static ScreenShotHandler CaptureThrough(Camera view)
    {
        var node = new Node("ScreenShotCamera");
        node.transform.SetParent(view.transform, false);
        var capture = node.AddComponent<Camera>();
        capture.fieldOfView = view.fieldOfView;
        capture.nearClipPlane = view.nearClipPlane;
        capture.farClipPlane = view.farClipPlane;
        capture.clearFlags = CameraClearFlags.SolidColor;
        capture.backgroundColor = AppTheme.Default.Palette.Workspace;
        capture.cullingMask = ~(1 << Layers.UI);
        node.SetActive(false);
        var handler = new Node("ScreenShotHandler").AddComponent<ScreenShotHandler>();
        handler.ScreenShotCamera = capture;
        return handler;
    }
}
