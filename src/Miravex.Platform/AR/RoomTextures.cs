/*
 * Paints 256-pixel square textures by evaluating a colour function at each pixel. For picks a
 * surface's painter by look and keeps the result in a shared cache, while Poster and Card paint a
 * new texture on each call. The painters go through Paint, and the variation they take from Noise
 * depends only on coordinates and a seed, so pixels repeat between runs. ImageFingerprint hashes
 * pixels, so changing a constant in Poster or Card also changes that picture's fingerprint.
 */
#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// The pictures of the simulated room, painted in code: floor boards, plaster, wood, painted wood, and the two
/// marker pictures of the default room. Every picture is the same on every run.
/// </summary>
internal static class RoomTextures
{
    private const int Size = 256;

    /// <summary>
    /// Each look needs its own slot below the cache's length, or two looks would share one picture.
    /// Plaster also uses seed + 1, so the seeds 3, 5 and 7 stay two apart.
    /// </summary>
    public static Texture2D For(ARSurfaceLook look) => look switch
    {
        ARSurfaceLook.Floor => Cached(0, Floor),
        ARSurfaceLook.Ceiling => Cached(1, () => Plaster("Ceiling", new Color(0.93f, 0.93f, 0.91f), 3)),
        ARSurfaceLook.Wood => Cached(2, Wood),
        ARSurfaceLook.Painted => Cached(3, () => Plaster("Painted", new Color(0.35f, 0.47f, 0.55f), 5)),
        _ => Cached(4, () => Plaster("Wall", new Color(0.86f, 0.83f, 0.77f), 7)),
    };

    private static readonly Texture2D?[] Cache = new Texture2D?[5];

    private static Texture2D Cached(int slot, Func<Texture2D> make)
    {
        // Painting happens inside the lock, so simultaneous first callers get one shared texture.
        lock (Cache) return Cache[slot] ??= make();
    }

    /// <summary>A steady pseudo-random value in [0, 1) for a pixel and a seed.</summary>
    private static float Noise(int x, int y, int seed)
    {
        // Integer overflow wraps here and only scrambles the bits further.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The low 24 bits divided by 2^24 stay below 1 and fit a float exactly.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>The colour made brighter or darker, still opaque.</summary>
    private static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), 1f);

    private static Texture2D Paint(string name, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(Size, Size) { name = name };
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) px[y * Size + x] = pixel(x, y);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static Texture2D Floor() => Paint("Floor boards", (x, y) =>
    {
        const int board = 32;
        int row = y / board;
        // Odd rows shift by 97 so that joints don't line up: at y = 40 they fall at x = 31 and
        // 159, in even rows at 0 and 128.
        int offset = row % 2 == 0 ? 0 : 97;
        int plank = (x + offset) / 128;
        float tone = 0.85f + 0.15f * Noise(plank, row, 11);
        float grain = 0.06f * MathF.Sin((x + offset) * 0.11f + Noise(plank, row, 3) * 6f + MathF.Sin(y * 0.7f) * 0.6f);
        bool seam = y % board == 0 || (x + offset) % 128 == 0;
        float shade = tone + grain + 0.04f * Noise(x, y, 5);
        return Shade(new Color(0.62f, 0.45f, 0.29f), seam ? shade * 0.55f : shade);
    });

    private static Texture2D Wood() => Paint("Wood", (x, y) =>
    {
        // The inner sine bends the rings sideways by up to 50 pixels (2.5 / 0.05).
        float ring = MathF.Sin(x * 0.05f + MathF.Sin(y * 0.03f) * 2.5f) * 0.5f + 0.5f;
        return Shade(new Color(0.45f, 0.29f, 0.17f), 0.8f + 0.25f * ring + 0.05f * Noise(x, y, 9));
    });

    private static Texture2D Plaster(string name, Color baseColor, int seed) => Paint(name, (x, y) =>
        Shade(baseColor, 0.96f + 0.05f * Noise(x, y, seed) + 0.02f * Noise(x / 8, y / 8, seed + 1)));

    /// <summary>A framed landscape: sky, sun, two mountains and a lake.</summary>
    public static Texture2D Poster() => Paint("Poster", (x, y) =>
    {
        const int frame = 14;
        if (x < frame || y < frame || x >= Size - frame || y >= Size - frame) return new Color(0.1f, 0.1f, 0.12f);
        float u = (x - frame) / (float)(Size - 2 * frame), v = (y - frame) / (float)(Size - 2 * frame);
        if ((u - 0.72f) * (u - 0.72f) + (v - 0.78f) * (v - 0.78f) < 0.012f) return new Color(1f, 0.78f, 0.15f);
        float peakA = 0.62f - MathF.Abs(u - 0.3f) * 1.2f, peakB = 0.5f - MathF.Abs(u - 0.68f) * 1.1f;
        // Tested before the mountains, so the water covers their feet.
        if (v < 0.22f) return Shade(new Color(0.1f, 0.35f, 0.6f), 0.85f + 0.15f * MathF.Sin(u * 40f));
        // The top 0.08 below the ridge is white: at u = 0.3, v from 0.54 to 0.62.
        if (v < peakA) return v > peakA - 0.08f ? new Color(0.95f, 0.95f, 0.97f) : new Color(0.2f, 0.42f, 0.25f);
        if (v < peakB) return new Color(0.15f, 0.3f, 0.2f);
        return Color.Lerp(new Color(0.55f, 0.78f, 0.95f), new Color(0.2f, 0.45f, 0.85f), v);
    });

    /// <summary>A printed card: a bold black and white pattern around an orange square.</summary>
    public static Texture2D Card() => Paint("Card", (x, y) =>
    {
        const int cells = 8;
        int cx = x * cells / Size, cy = y * cells / Size;
        if (cx == 0 || cy == 0 || cx == cells - 1 || cy == cells - 1) return Color.black;
        if (cx >= 3 && cx <= 4 && cy >= 3 && cy <= 4) return new Color(0.95f, 0.45f, 0.1f);
        // Noise takes the cell, not the pixel, so each 32-pixel cell has one colour.
        return Noise(cx, cy, 21) < 0.5f ? Color.black : Color.white;
    });
}
