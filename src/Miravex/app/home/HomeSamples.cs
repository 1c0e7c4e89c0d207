/*
 * Makes experience records in memory for the sample screens, so these need no stored files or
 * sign-in. Experiences gives the mixed list and Sample a single record; both end in Sample, which
 * draws the icon and marker pixel by pixel and stores them as PNG data, the form in which the
 * cards read an icon. Nothing is random, so the same arguments give the same names, ids and
 * pictures.
 */
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.AppFrame;

/// <summary>The sample experiences of the home screen's samples, with pictures drawn in code.</summary>
internal static class HomeSamples
{
    /// <summary>Seven own and five shared experiences, some with pictures and one with a marker.</summary>
    public static List<Experience> Experiences()
    {
        var own = new[] { "Kitchen Walkthrough", "Solar System Tour", "Engine Parts", "Museum Guide", "Anatomy Basics", "Store Layout", "Safety Briefing" };
        var shared = new[] { "Product Launch", "Trade Fair Stand", "Campus Map", "Science Fair", "Factory Floor" };
        var list = new List<Experience>();
        // A hue of -1 means no picture. Own items 0, 2, 4 and 6 get hues 0, 2/7, 4/7 and 6/7, and
        // item 2, "Engine Parts", is the marker one. The own items come first, and HomeScreens
        // picks items 0 and 1 by index.
        for (int i = 0; i < own.Length; i++) list.Add(Sample(own[i], true, i % 2 == 0 ? i / 7f : -1, marker: i == 2));
        // Here the odd items have pictures: item 1 gets hue 0.4 and item 3 gets 0.6.
        for (int i = 0; i < shared.Length; i++) list.Add(Sample(shared[i], false, i % 2 == 1 ? 0.3f + i / 10f : -1));
        return list;
    }

    public static Experience Sample(string name, bool mine, float hue, bool marker = false)
    {
        var e = new Experience();
        var p = e.Products;
        // The id follows from the name, so "Campus Map" becomes "sample-campus-map" and two
        // samples of one name share an id.
        p.UUId = "sample-" + name.ToLowerInvariant().Replace(' ', '-');
        p.Name = name;
        p.version = "3";
        p.ModifiedDate = "7-Mar-2026";
        p.Is_MyExperience = mine;
        p.created_by_name = mine ? "Ana Lima" : "Bo Chen";
        p.Searchtag = new List<string> { "sample", "tour" };
        p.Category.Name = "My Experiences";
        p.expType = marker ? "marker" : "simple";
        // Hue 0 is a real colour, so the test lets it through; a negative hue leaves the icon
        // unset and the card shows its letter.
        if (hue >= 0) p.expIcon = TextureImages.EncodeToPng(Picture(160, 120, hue));
        if (marker) p.Marker = new Marker { MarkerImageString = Convert.ToBase64String(TextureImages.EncodeToPng(Checker(64))) };
        return e;
    }

    /// <summary>A picture for a sample: a soft two-colour gradient with a sun.</summary>
    private static Texture2D Picture(int w, int h, float hue)
    {
        var tex = new Texture2D(w, h);
        var a = Hsv(hue, 0.55f, 0.95f);
        // The second hue wraps round the colour circle: 0.9 + 0.12 becomes 0.02.
        var b = Hsv((hue + 0.12f) % 1f, 0.75f, 0.55f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 at pixel (0, 0) to just under 1 at the opposite corner.
                float k = (x / (float)w + y / (float)h) * 0.5f;
                var c = Color.Lerp(b, a, k);
                float dx = x - w * 0.68f, dy = y - h * 0.62f;
                // Compares squared distances, so the sun's radius is 0.2 of the height: 24 pixels
                // in a 120-pixel-high picture.
                if (dx * dx + dy * dy < h * h * 0.04f) c = Color.Lerp(c, Color.white, 0.75f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Color Hsv(float h, float s, float v)
    {
        float f = h * 6f;
        // The remainder brings h = 1 back to sector 0. For h = 0.6, f is 3.6, so the sector is 3
        // and r is 0.6: blue is strongest and red weakest.
        int i = (int)MathF.Floor(f) % 6;
        float r = f - MathF.Floor(f), p = v * (1 - s), q = v * (1 - r * s), t = v * (1 - (1 - r) * s);
        return i switch
        {
            0 => new Color(v, t, p, 1), 1 => new Color(q, v, p, 1), 2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1), 4 => new Color(t, p, v, 1), _ => new Color(v, p, q, 1),
        };
    }

    private static Texture2D Checker(int size)
    {
        // Squares are 8 pixels wide, so size 64 gives 8 by 8 of them, with black at (0, 0).
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.black : Color.white);
        tex.Apply();
        return tex;
    }
}
