/*
 * Paints small square pictures pixel by pixel for use as repeating surface textures. A public
 * property reads its Lazy field, whose first access runs Draw with one of the Shade functions;
 * Draw calls that function once per pixel and uploads the result. The Shade functions keep no
 * state and take their randomness from Hash, directly or through Noise and Fractal, so a pattern
 * comes out the same on every run. Callers receive the shared instance, so a change to it reaches
 * all its users.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>
/// The textures of the material library and of the built-in assets, drawn in code (no image files): each tiles
/// seamlessly, is made once on first use and shared by every material that shows it.
/// </summary>
public static class LibraryTextures
{
    /// <summary>
    /// Edge length in pixels. ShadeConcrete and ShadeBrushed also use it to find the pixel they are
    /// on, so changing it changes their grain as well as the sharpness.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Lazy runs its factory once even when several threads ask together; if the factory throws,
    /// later reads throw the same exception again instead of retrying.
    /// </summary>
    private static readonly Lazy<Texture2D> CheckerTexture = new(() => Draw("Checker", ShadeChecker));
    private static readonly Lazy<Texture2D> BricksTexture = new(() => Draw("Bricks", ShadeBricks));
    private static readonly Lazy<Texture2D> WoodTexture = new(() => Draw("Wood", ShadeWood));
    private static readonly Lazy<Texture2D> MarbleTexture = new(() => Draw("Marble", ShadeMarble));
    private static readonly Lazy<Texture2D> ConcreteTexture = new(() => Draw("Concrete", ShadeConcrete));
    private static readonly Lazy<Texture2D> GridTexture = new(() => Draw("Grid", ShadeGrid));
    private static readonly Lazy<Texture2D> StripesTexture = new(() => Draw("Stripes", ShadeStripes));
    private static readonly Lazy<Texture2D> DotsTexture = new(() => Draw("Dots", ShadeDots));
    private static readonly Lazy<Texture2D> CarbonTexture = new(() => Draw("Carbon", ShadeCarbon));
    private static readonly Lazy<Texture2D> TilesTexture = new(() => Draw("Tiles", ShadeTiles));
    private static readonly Lazy<Texture2D> BrushedTexture = new(() => Draw("BrushedMetal", ShadeBrushed));
    private static readonly Lazy<Texture2D> ScanTexture = new(() => Draw("HologramScan", ShadeScan));
    private static readonly Lazy<Texture2D> RippleTexture = new(() => Draw("HologramRipple", ShadeRipple));

    /// <summary>Two greys in 8 × 8 squares.</summary>
    public static Texture2D Checker => CheckerTexture.Value;
    /// <summary>Running-bond bricks with mortar joints.</summary>
    public static Texture2D Bricks => BricksTexture.Value;
    /// <summary>Pale wood grain (tint it for darker woods).</summary>
    public static Texture2D Wood => WoodTexture.Value;
    /// <summary>White marble with grey veins.</summary>
    public static Texture2D Marble => MarbleTexture.Value;
    /// <summary>
    /// Mid grey with soft blotches and a fine speckle.
    /// </summary>
    public static Texture2D Concrete => ConcreteTexture.Value;
    /// <summary>White lines on blue, like a blueprint.</summary>
    public static Texture2D Grid => GridTexture.Value;
    /// <summary>Diagonal stripes in two colours.</summary>
    public static Texture2D Stripes => StripesTexture.Value;
    /// <summary>
    /// Near-white dots on blue, six across and six down.
    /// </summary>
    public static Texture2D Dots => DotsTexture.Value;
    /// <summary>A dark twill weave.</summary>
    public static Texture2D Carbon => CarbonTexture.Value;
    /// <summary>Square ceramic tiles with grout.</summary>
    public static Texture2D Tiles => TilesTexture.Value;
    /// <summary>Light grey streaks along one direction: tinted, it gives the metals their look.</summary>
    public static Texture2D BrushedMetal => BrushedTexture.Value;
    /// <summary>The holograms' pattern: soft bright bands with fine noise, scrolled by the hologram driver.</summary>
    public static Texture2D HologramScan => ScanTexture.Value;
    /// <summary>A gentle ripple as a tangent-space normal map for the holograms' rim.</summary>
    public static Texture2D HologramRipple => RippleTexture.Value;

    /// <summary>The textures users can put on objects, with the names the built-in asset records give them.</summary>
    public static IReadOnlyList<(string Name, Texture2D Texture)> BuiltInAssetTextures => new[]
    {
        ("Checker", Checker), ("Bricks", Bricks), ("Wood", Wood), ("Marble", Marble), ("Concrete", Concrete),
        ("Grid", Grid), ("Stripes", Stripes), ("Dots", Dots), ("Carbon", Carbon), ("Tiles", Tiles),
    };

    private static Texture2D Draw(string name, Func<float, float, Color> shade)
    {
        var t = new Texture2D(Size, Size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        var pixels = new Color32[Size * Size];
        // Row by row, sampled at pixel centres: u and v run from 0.5/128 to 127.5/128 and never
        // reach 1, so a cast such as (int)(u * 8) stays within 0 to 7.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                pixels[y * Size + x] = shade((x + 0.5f) / Size, (y + 0.5f) / Size);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ patterns (u, v in 0..1, tiling)

    private static Color ShadeChecker(float u, float v) =>
        (((int)(u * 8) + (int)(v * 8)) & 1) == 0 ? Grey(0.92f) : Grey(0.62f);

    private static Color ShadeBricks(float u, float v)
    {
        const int rows = 8, columns = 4;
        float row = v * rows;
        int r = (int)row;
        // Odd rows shift by half a brick, which gives the running bond.
        float across = u * columns + (r % 2 == 0 ? 0f : 0.5f);
        float fy = row - r, fx = across - MathF.Floor(across);
        // A row is 16 pixels high and a brick 32 wide, so both limits give joints of about 1.6
        // pixels.
        bool mortar = fy < 0.1f || fx < 0.05f;
        if (mortar) return Grey(0.78f);
        // The hash gives a brick one tone of its own, and the noise adds up to 0.04 either way
        // inside it.
        float shade = 0.85f + 0.15f * Hash((int)MathF.Floor(across), r) + 0.08f * (Noise(u, v, 16) - 0.5f);
        return new Color(0.68f * shade, 0.28f * shade, 0.2f * shade);
    }

    private static Color ShadeWood(float u, float v)
    {
        // Nine whole rings over v let the sine meet itself at the edge; the two noises bend the
        // rings into grain.
        float rings = v * 9f + 1.6f * Noise(u, v, 4) + 0.3f * Noise(u, v, 16);
        float grain = 0.5f + 0.5f * MathF.Sin(rings * MathF.PI * 2f);
        float streak = 0.1f * (Noise(u, v * 0.25f, 32) - 0.5f);
        float k = 0.78f + 0.16f * grain + streak;
        return new Color(0.86f * k, 0.64f * k, 0.42f * k);
    }

    private static Color ShadeMarble(float u, float v)
    {
        float turbulence = Fractal(u, v, 4, 4);
        float vein = MathF.Abs(MathF.Sin((u + v) * MathF.PI * 2f + turbulence * 6f));
        // The low exponent lifts all but the smallest values, leaving narrow dark veins where the
        // sine crosses zero: 0 gives 0.72, 0.1 about 0.85 and 0.5 about 0.94.
        float k = 0.72f + 0.28f * MathF.Pow(vein, 0.35f);
        return new Color(k * 0.97f, k * 0.97f, k);
    }

    private static Color ShadeConcrete(float u, float v)
    {
        // Blotches add up to 0.1 either way and the per-pixel speckle up to 0.04, so the grey
        // stays within 0.41 to 0.69.
        float k = 0.55f + 0.2f * (Fractal(u, v, 8, 4) - 0.5f) + 0.08f * (Hash((int)(u * Size), (int)(v * Size)) - 0.5f);
        return Grey(k);
    }

    private static Color ShadeGrid(float u, float v)
    {
        float fine = Line(u * 8f, 0.05f) + Line(v * 8f, 0.05f);
        float bold = Line(u * 2f, 0.03f) + Line(v * 2f, 0.03f);
        var paper = new Color(0.12f, 0.32f, 0.62f);
        // Crossing lines add up to more than 1, hence the clamp; bold lines fall on every fourth
        // fine one.
        return Color.Lerp(paper, new Color(0.85f, 0.92f, 1f), Mathf.Clamp01(fine * 0.45f + bold));
    }

    /// <summary>
    /// The 6 must stay even: a step of 1 in u or v then moves six bands and keeps the colour, while
    /// an odd count would swap colours at the edge.
    /// </summary>
    private static Color ShadeStripes(float u, float v) =>
        ((int)MathF.Floor((u + v) * 6f) & 1) == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.86f, 0.16f, 0.22f);

    private static Color ShadeDots(float u, float v)
    {
        float fx = u * 6f - MathF.Floor(u * 6f) - 0.5f, fy = v * 6f - MathF.Floor(v * 6f) - 0.5f;
        // 0.09 is the square of the radius 0.3, measured in cells, which saves a square root.
        bool dot = fx * fx + fy * fy < 0.09f;
        return dot ? new Color(0.98f, 0.98f, 0.98f) : new Color(0.16f, 0.5f, 0.78f);
    }

    private static Color ShadeCarbon(float u, float v)
    {
        int cx = (int)(u * 16), cy = (int)(v * 16);
        // Division comes before the &, so diagonals 0 and 1 are warp, 2 and 3 weft, and so on;
        // this step of two makes the twill. The sine below rounds each thread, from 0.1 at its
        // edges to 0.24 in the middle.
        bool warp = ((cx + cy) / 2 & 1) == 0;
        float t = warp ? u * 16 - cx : v * 16 - cy;
        float k = 0.1f + 0.14f * MathF.Sin(t * MathF.PI);
        return Grey(k);
    }

    private static Color ShadeTiles(float u, float v)
    {
        float fx = u * 4f - MathF.Floor(u * 4f), fy = v * 4f - MathF.Floor(v * 4f);
        if (fx < 0.04f || fy < 0.04f) return Grey(0.55f);
        // One tone per tile, less up to 0.05 towards two opposite corners, like a faint sheen.
        float k = 0.9f + 0.06f * Hash((int)(u * 4), (int)(v * 4)) - 0.05f * (fx + fy - 1f) * (fx + fy - 1f);
        return new Color(0.92f * k, 0.95f * k, 0.97f * k);
    }

    private static Color ShadeBrushed(float u, float v)
    {
        // The hash depends on the pixel row alone, so its streaks run unbroken along u.
        float streaks = 0.6f * Noise(u * 0.5f, v, 64) + 0.4f * Hash(0, (int)(v * Size));
        float k = 0.72f + 0.22f * streaks + 0.1f * MathF.Sin(v * MathF.PI * 2f);
        return Grey(Mathf.Clamp01(k));
    }

    private static Color ShadeScan(float u, float v)
    {
        // Three whole bands over v; cubing narrows the bright part, so the halfway value 0.5 drops
        // to 0.125.
        float bands = MathF.Pow(0.5f + 0.5f * MathF.Sin(v * MathF.PI * 2f * 3f), 3f);
        float sparkle = 0.9f + 0.1f * Noise(u, v, 32);
        float k = Mathf.Clamp01((0.72f + 0.28f * bands) * sparkle);
        return new Color(k, k, k, 1f);
    }

    private static Color ShadeRipple(float u, float v)
    {
        float dx = MathF.Cos((u * 2f + v) * MathF.PI * 2f) * 0.25f;
        float dy = MathF.Cos((v * 3f) * MathF.PI * 2f) * 0.25f;
        var n = new Vector3(-dx, -dy, 1f).normalized;
        // Packs components from -1..1 into 0..1, so an untilted normal becomes (0.5, 0.5, 1).
        return new Color(n.x * 0.5f + 0.5f, n.y * 0.5f + 0.5f, n.z * 0.5f + 0.5f, 1f);
    }

    // ------------------------------------------------------------------ helpers

    private static Color Grey(float k) => new(k, k, k, 1f);

    /// <summary>1 on the grid lines of a repeating coordinate, fading to 0 over the given half width.</summary>
    private static float Line(float coordinate, float halfWidth)
    {
        float f = coordinate - MathF.Floor(coordinate);
        // Distance to the nearest whole number: 2.98 gives 0.02, which with a half width of 0.05
        // returns 0.6.
        float d = MathF.Min(f, 1f - f);
        return d < halfWidth ? 1f - d / halfWidth : 0f;
    }

    /// <summary>A repeatable value in 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y)
    {
        // The products are meant to overflow and wrap, which would throw in a checked context.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Smooth value noise in 0..1 over a lattice of the given period, wrapping so that it tiles.</summary>
    private static float Noise(float u, float v, int period)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        // Maps negative indexes into range too, and joins the edges: with period 4 and u = 0.9, x
        // is 3.6 and its right neighbour 4 becomes 0. The period must not be 0.
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0)), b = Hash(Wrap(x0 + 1), Wrap(y0));
        float c = Hash(Wrap(x0), Wrap(y0 + 1)), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1));
        return Mathf.Lerp(Mathf.Lerp(a, b, sx), Mathf.Lerp(c, d, sx), sy);
    }

    /// <summary>
    /// Sums noise at doubling periods and halving weights; dividing by the total weight (0.9375 for
    /// four octaves) keeps the result in 0..1. Needs at least one octave, as none would give 0/0,
    /// which is NaN.
    /// </summary>
    private static float Fractal(float u, float v, int period, int octaves)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += weight * Noise(u, v, period << i);
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }
}
