/*
 * Computes the logo pixel by pixel into a new texture on each call, testing positions scaled to -1
 * to 1 so that the drawing keeps its proportions at other sizes.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>The product's logo: a ring around a diamond, drawn in code.</summary>
public static class Logo
{
    private static readonly Color Ring = new(0.2f, 0.55f, 1f, 1f);
    private static readonly Color Gem = new(0.45f, 0.85f, 0.95f, 1f);

    public static Texture2D Texture(int size = 256)
    {
        var t = new Texture2D(size, size) { name = "Logo" };
        var px = new Color32[size * size];
        // For 256 this is 127.5, so pixel 0 maps to -1 and pixel 255 to 1.
        float c = (size - 1) / 2f;
        Color32 ring = Ring, gem = Gem, clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The diamond reaches 0.55 from the centre, inside the ring's 0.82, so the two
                // never meet.
                px[y * size + x] = r is > 0.82f and < 0.97f ? ring : MathF.Abs(dx) + MathF.Abs(dy) < 0.55f ? gem : clear;
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
