/*
 * Draws a two-coloured checkerboard in memory, for tests that need a picture with known pixels.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

internal static class TestPictures
{
    /// <summary>A picture with enough contrast for image tracking.</summary>
    public static Texture2D Checker(int size = 128)
    {
        var t = new Texture2D(size, size) { name = "Checker" };
        // Integer division makes 16-pixel squares: pixel (16, 0) sums to 1 and is coloured, (16,
        // 16) sums to 2 and is black.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? Color.black : new Color(1f, 0.8f, 0.2f));
        t.Apply();
        return t;
    }
}
