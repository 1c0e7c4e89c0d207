#nullable enable
using Miravex.Platform.Rendering;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Miravex.Platform.Text3D;

/// <summary>
/// A TrueType face that 3D text is built from: metrics in em units and letter meshes made from its glyph
/// outlines, built once per glyph and depth and shared by every text that uses them. A face made without a
/// file keeps fixed metrics and has no letters, so that layout still works where a font is missing.
/// </summary>
public sealed unsafe class Font3D : ISharedAsset
{
    /// <summary>Largest chord error of flattened curves, in em: half a millimetre on letters half a metre high.</summary>
    internal const double CurveTolerance = 0.001;
    private const long MaxFileBytes = 32L << 20;

    private readonly stbtt_fontinfo? _info;
    private readonly double _unitsToEm = 1.0;
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly Dictionary<int, float> _advances = new();
    private readonly Dictionary<int, GlyphOutline> _outlines = new();
    private readonly Dictionary<(int glyph, float depth), Mesh?> _letters = new();
    private readonly HashSet<int> _reportedMissing = new();

    public string Name { get; }
    public bool IsFallback => _info == null;
    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline, in em (negative).</summary>
    public float Descent { get; }
    /// <summary>Distance from one baseline to the next, in em.</summary>
    public float LineHeight { get; }

    private Font3D(string name, stbtt_fontinfo? info)
    {
        Name = name;
        _info = info;
        if (info == null)
        {
            Ascent = 0.8f; Descent = -0.2f; LineHeight = 1.15f;
            return;
        }
        _unitsToEm = stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, gap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        Ascent = (float)(ascent * _unitsToEm);
        Descent = (float)(descent * _unitsToEm);
        LineHeight = (float)((ascent - descent + gap) * _unitsToEm);
    }

    /// <summary>Reads a font file; a file that is missing, too large or not a font gives a face without letters.</summary>
    public static Font3D Load(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { Log.Warning($"3D font '{path}' was not found; its text has no letters."); return Fallback(name); }
            if (file.Length > MaxFileBytes) { Log.Warning($"3D font '{path}' is larger than {MaxFileBytes >> 20} MB; its text has no letters."); return Fallback(name); }
            return FromBytes(File.ReadAllBytes(path), name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"3D font '{path}' could not be read ({ex.Message}); its text has no letters.");
            return Fallback(name);
        }
    }

    public static Font3D FromBytes(byte[] data, string name)
    {
        var info = data == null || data.Length == 0 ? null : CreateFont(data, 0);
        if (info == null) Log.Warning($"3D font '{name}' is not a TrueType font; its text has no letters.");
        return new Font3D(name, info);
    }

    public static Font3D Fallback(string name = "Fallback") => new(name, null);

    public bool HasCharacter(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The pre-built letter mesh of a character (null for a space or a character without an outline).</summary>
    public Mesh? GetLetterMesh(int codepoint, LetterTemplate template) => LetterMesh(GlyphIndex(codepoint), template.Depth);

    internal int GlyphIndex(int codepoint)
    {
        if (_info == null) return 0;
        if (!_glyphs.TryGetValue(codepoint, out var g)) _glyphs[codepoint] = g = stbtt_FindGlyphIndex(_info, codepoint);
        return g;
    }

    /// <summary>Pen advance of a glyph in em.</summary>
    internal float Advance(int glyph)
    {
        if (_info == null) return 0.55f;
        if (!_advances.TryGetValue(glyph, out var a))
        {
            int advance, bearing;
            stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
            _advances[glyph] = a = (float)(advance * _unitsToEm);
        }
        return a;
    }

    internal float Kerning(int left, int right) =>
        _info == null || left == 0 || right == 0 ? 0f : (float)(stbtt_GetGlyphKernAdvance(_info, left, right) * _unitsToEm);

    internal GlyphOutline Outline(int glyph)
    {
        if (_info == null) return GlyphOutline.Empty;
        if (_outlines.TryGetValue(glyph, out var outline)) return outline;
        stbtt_vertex* v = null;
        int n = stbtt_GetGlyphShape(_info, glyph, &v);
        try
        {
            var steps = new OutlineStep[Math.Max(0, n)];
            double k = _unitsToEm;
            for (int i = 0; i < n; i++)
                steps[i] = new OutlineStep((OutlineStepKind)v[i].type, v[i].x * k, v[i].y * k, v[i].cx * k, v[i].cy * k, v[i].cx1 * k, v[i].cy1 * k);
            outline = GlyphOutline.Build(steps, CurveTolerance);
        }
        finally
        {
            if (v != null) stbtt_FreeShape(_info, v);
        }
        _outlines[glyph] = outline;
        return outline;
    }

    internal Mesh? LetterMesh(int glyph, float depth)
    {
        if (_info == null) return null;
        depth = Math.Max(0f, depth);
        if (_letters.TryGetValue((glyph, depth), out var mesh)) return mesh;
        try { mesh = LetterMeshBuilder.Build(Outline(glyph), depth, $"{Name} glyph {glyph}"); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Log.Failure($"Font3D.LetterMesh ({Name}, glyph {glyph})", ex);
            mesh = null;
        }
        _letters[(glyph, depth)] = mesh;
        return mesh;
    }

    internal void ReportMissing(int codepoint)
    {
        if (_reportedMissing.Add(codepoint))
            Log.Warning($"3D font '{Name}' has no letter for U+{codepoint:X4}; its missing-letter box stands in.");
    }

    public override string ToString() => Name;
}
