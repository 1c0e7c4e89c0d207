using System.Diagnostics.CodeAnalysis;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Miravex.Platform.UI;

/// <summary>
/// One TrueType face: metrics for headless layout and glyph bitmaps for the atlases. A face made without a
/// file uses fixed metrics, so that layout still works where no font is found.
/// </summary>
public sealed unsafe class FontFace
{
    // both null for a face with fixed metrics; the bytes stay alive while the font info reads them
    private readonly stbtt_fontinfo? _info;
    private readonly byte[]? _data;
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, float> _advanceUnits = new();

    public string Name { get; }
    public bool IsFallback => _info == null;

    private FontFace(string name, byte[]? data, stbtt_fontinfo? info)
    {
        Name = name; _data = data; _info = info;
        if (info != null)
        {
            int a, d, g;
            stbtt_GetFontVMetrics(info, &a, &d, &g);
            _ascent = a; _descent = d; _lineGap = g;
        }
    }

    public static FontFace Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var info = CreateFont(bytes, 0);
            if (info == null) { Log.Warning($"Font '{path}' could not be read; using fixed metrics."); return Fallback(Path.GetFileNameWithoutExtension(path)); }
            return new FontFace(Path.GetFileNameWithoutExtension(path), bytes, info);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' could not be read ({ex.Message}); using fixed metrics.");
            return Fallback(Path.GetFileNameWithoutExtension(path));
        }
    }

    public static FontFace Fallback(string name = "Fallback") => new(name, null, null);

    /// <summary>Scale from font units to pixels for an em size in pixels.</summary>
    public float Scale(float pixelSize) => _info == null ? 1f : stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    public float Ascent(float px) => _info == null ? px * 0.8f : _ascent * Scale(px);
    public float Descent(float px) => _info == null ? -px * 0.2f : _descent * Scale(px);
    public float LineHeight(float px) => _info == null ? px * 1.15f : (_ascent - _descent + _lineGap) * Scale(px);

    public float Advance(int codepoint, float px)
    {
        if (_info == null) return codepoint == ' ' ? px * 0.3f : px * 0.55f;
        if (!_advanceUnits.TryGetValue(codepoint, out var units))
        {
            int adv, lsb;
            stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
            units = adv;
            _advanceUnits[codepoint] = units;
        }
        return units * Scale(px);
    }

    public float Kerning(int a, int b, float px) => _info == null ? 0f : stbtt_GetCodepointKernAdvance(_info, a, b) * Scale(px);

    public bool HasGlyph(int codepoint) => _info != null && stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>An 8-bit coverage bitmap of a glyph, rows top to bottom; offsets from the pen on the baseline (y down).</summary>
    public byte[] Rasterize(int codepoint, float px, out int w, out int h, out int xoff, out int yoff)
    {
        w = h = xoff = yoff = 0;
        if (_info == null) return Array.Empty<byte>();
        float s = Scale(px);
        int x0, y0, x1, y1;
        stbtt_GetCodepointBitmapBox(_info, codepoint, s, s, &x0, &y0, &x1, &y1);
        w = x1 - x0; h = y1 - y0; xoff = x0; yoff = y0;
        if (w <= 0 || h <= 0) { w = h = 0; return Array.Empty<byte>(); }
        var buf = new byte[w * h];
        fixed (byte* p = buf) stbtt_MakeCodepointBitmap(_info, p, w, h, w, s, s, codepoint);
        return buf;
    }
}

/// <summary>The four styles of one family; missing styles fall back to the regular face.</summary>
public sealed class FontSet : ISharedAsset
{
    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public FontFace Italic { get; }
    public FontFace BoldItalic { get; }

    /// <summary>A family from its faces: without its own, bold and italic use the regular face, bold italic the bold one.</summary>
    public FontSet(FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Regular = regular ?? FontFace.Fallback();
        Bold = bold ?? Regular; Italic = italic ?? Regular; BoldItalic = boldItalic ?? Bold;
    }

    public FontFace Face(bool bold, bool italic) => bold ? (italic ? BoldItalic : Bold) : (italic ? Italic : Regular);
}

/// <summary>The bundled interface font, found in the program's resources/fonts folder.</summary>
public static class Fonts
{
    private static FontSet? _default;
    public const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf",
        ItalicFile = "DejaVuSans-Oblique.ttf", BoldItalicFile = "DejaVuSans-BoldOblique.ttf";

    /// <summary>The font of labels without their own; setting null loads the bundled font again on next use.</summary>
    [AllowNull]
    public static FontSet Default
    {
        get => _default ??= LoadDefault();
        set { _default = value; UiChanges.TouchAll(); } // text measured in the old font
    }

    /// <summary>The folder holding the bundled fonts, or null.</summary>
    public static string? FindFontFolder()
    {
        var first = Path.Combine(AppContext.BaseDirectory, "resources", "fonts");
        if (File.Exists(Path.Combine(first, RegularFile))) return first;
        // test runners of projects that do not copy the resources look in the source tree
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Miravex", "resources", "fonts");
            if (File.Exists(Path.Combine(p, RegularFile))) return p;
        }
        return null;
    }

    private static FontSet LoadDefault()
    {
        var dir = FindFontFolder();
        if (dir == null)
        {
            Log.Warning("The interface font was not found; text uses fixed metrics.");
            return new FontSet(FontFace.Fallback());
        }
        FontFace? Opt(string f) => File.Exists(Path.Combine(dir, f)) ? FontFace.Load(Path.Combine(dir, f)) : null;
        return new FontSet(FontFace.Load(Path.Combine(dir, RegularFile)), Opt(BoldFile), Opt(ItalicFile), Opt(BoldItalicFile));
    }
}

/// <summary>
/// Glyph bitmaps of one face at one pixel size packed into one coverage image (rows top to bottom), filled on
/// demand. The renderer uploads <see cref="Pixels"/> again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class GlyphAtlas
{
    public readonly struct Glyph
    {
        public readonly int x, y, w, h, xoff, yoff;
        public Glyph(int x, int y, int w, int h, int xoff, int yoff) { this.x = x; this.y = y; this.w = w; this.h = h; this.xoff = xoff; this.yoff = yoff; }
    }

    private const int MaxHeight = 4096;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private int _penX = 1, _penY = 1, _rowHeight;

    public FontFace Face { get; }
    public int PixelSize { get; }
    public int Width { get; } = 512;
    public int Height { get; private set; } = 256;
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    private static readonly Dictionary<(FontFace, int), GlyphAtlas> All = new();

    public static GlyphAtlas For(FontFace face, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (!All.TryGetValue((face, pixelSize), out var a)) All[(face, pixelSize)] = a = new GlyphAtlas(face, pixelSize);
        return a;
    }

    public static int AtlasCount => All.Count;

    private GlyphAtlas(FontFace face, int px)
    {
        Face = face; PixelSize = px;
        if (px > 96) Width = 1024;
        Pixels = new byte[Width * Height];
    }

    public bool TryGet(int codepoint, out Glyph g)
    {
        if (_glyphs.TryGetValue(codepoint, out g)) return true;
        var bmp = Face.Rasterize(codepoint, PixelSize, out int w, out int h, out int xo, out int yo);
        if (w > Width - 2) { g = default; _glyphs[codepoint] = g; return false; }
        if (_penX + w + 1 > Width) { _penX = 1; _penY += _rowHeight + 1; _rowHeight = 0; }
        while (_penY + h + 1 > Height)
        {
            if (Height >= MaxHeight) { g = default; return false; }
            var bigger = new byte[Width * Height * 2];
            Array.Copy(Pixels, bigger, Pixels.Length);
            Pixels = bigger; Height *= 2;
        }
        for (int row = 0; row < h; row++) Array.Copy(bmp, row * w, Pixels, (_penY + row) * Width + _penX, w);
        g = new Glyph(_penX, _penY, w, h, xo, yo);
        _glyphs[codepoint] = g;
        _penX += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        Version++;
        return true;
    }
}
