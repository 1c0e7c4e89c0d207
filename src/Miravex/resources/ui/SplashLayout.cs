/*
 * Builds the splash canvas from a background panel, a logo, a title and a tagline, and returns it
 * to the caller. Build calls LogoTexture for the logo, which is computed pixel by pixel instead of
 * loaded. No state is kept, so each Build makes a new canvas and texture.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Resources;

/// <summary>The splash screen: product name, tagline and logo on a dark background.</summary>
public static class SplashLayout
{
    public const string ProductName = "Miravex Creator";
    public const string Tagline = "Author and present augmented-reality experiences";

    public static Canvas Build(Scene scene)
    {
        var canvas = UIBuilder.Canvas("Splash Canvas");
        var bg = UIBuilder.Panel(canvas.transform, new Color(0.07f, 0.08f, 0.12f, 1f), "Background");
        bg.raycastTarget = false;

        var logo = UIBuilder.Image(canvas.transform, Color.white, "Logo");
        logo.texture = LogoTexture();
        logo.raycastTarget = false;
        // The three placed items share the anchor (0.5, 0.5); the vertical offsets 320, -10 and
        // -150 set them apart.
        UIBuilder.Place(logo.node, new Vector2(0.5f, 0.5f), new Vector2(360, 360), new Vector2(0, 320));

        var title = UIBuilder.Label(canvas.transform, ProductName, 96f, Color.white, TextAnchor.MiddleCenter, "Title");
        title.fontStyle = FontStyle.Bold;
        UIBuilder.Place(title.node, new Vector2(0.5f, 0.5f), new Vector2(1000, 160), new Vector2(0, -10));

        var tag = UIBuilder.Label(canvas.transform, Tagline, 40f, new Color(0.7f, 0.75f, 0.85f, 1f), TextAnchor.MiddleCenter, "Tagline");
        UIBuilder.Place(tag.node, new Vector2(0.5f, 0.5f), new Vector2(900, 140), new Vector2(0, -150));
        return canvas;
    }

    /// <summary>A ring around a diamond in the accent colours, drawn in code.</summary>
    public static Texture2D LogoTexture(int size = 256)
    {
        var t = new Texture2D(size, size) { name = "Splash Logo" };
        var px = new Color32[size * size];
        // Centre in pixel indices, 127.5 for size 256, so indices 0 and 255 map to exactly -1 and
        // 1 below.
        float c = (size - 1) / 2f;
        Color32 ring = new Color(0.2f, 0.55f, 1f, 1f), gem = new Color(0.45f, 0.85f, 0.95f, 1f), clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Ring and diamond cannot overlap, as the diamond's r stays below 0.55. At size
                // 256, pixel (240, 127) has r about 0.88 and is ring; corners, at about 1.41, stay
                // clear.
                px[y * size + x] = r is > 0.82f and < 0.97f ? ring : MathF.Abs(dx) + MathF.Abs(dy) < 0.55f ? gem : clear;
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
