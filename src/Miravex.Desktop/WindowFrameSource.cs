using Miravex.Platform;
using Miravex.Platform.Recording;
using RL = Raylib_cs;

namespace Miravex.Desktop;

/// <summary>Pictures of the window for recording: requests of a frame are answered while that frame is still drawn.</summary>
public sealed class WindowFrameSource : IScreenFrameSource
{
    private readonly List<Action<ScreenFrame?>> _pending = new();

    public void RequestFrame(Action<ScreenFrame?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _pending.Add(done);
    }

    /// <summary>Host side, inside the frame's drawing: reads the back buffer once and answers every request.</summary>
    internal void Complete()
    {
        if (_pending.Count == 0) return;
        var callbacks = _pending.ToArray();
        _pending.Clear();
        ScreenFrame? frame = null;
        try { frame = Read(); }
        catch (Exception ex) { Log.Failure("WindowFrameSource.Read", ex); }
        foreach (var done in callbacks)
        {
            try { done(frame); }
            catch (Exception ex) { Log.Failure("WindowFrameSource callback", ex); }
        }
    }

    private static unsafe ScreenFrame? Read()
    {
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedR8G8B8A8 || img.Width < 2 || img.Height < 2) return null;
            // rows come top to bottom, as the recorder wants them
            var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return new ScreenFrame(img.Width, img.Height, rgba);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }
}
