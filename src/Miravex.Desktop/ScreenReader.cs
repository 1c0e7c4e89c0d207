using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Desktop;

/// <summary>Reads the window's back buffer into a texture (rows bottom to top), while the frame is still drawn.</summary>
internal static class ScreenReader
{
    public static unsafe Texture2D? Read()
    {
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedR8G8B8A8 || img.Width < 1 || img.Height < 1) return null;
            int w = img.Width, h = img.Height, row = w * 4;
            var src = new ReadOnlySpan<byte>(img.Data, row * h);
            var flipped = new byte[row * h];
            for (int y = 0; y < h; y++) src.Slice(y * row, row).CopyTo(flipped.AsSpan((h - 1 - y) * row, row));
            var texture = new Texture2D(w, h) { name = "Screen" };
            texture.LoadRawRgba(flipped);
            return texture;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }
}
