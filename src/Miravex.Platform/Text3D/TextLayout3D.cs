#nullable enable
using System.Text;
using Miravex.Platform.UI;

namespace Miravex.Platform.Text3D;

/// <summary>A letter placed by the layout: its glyph and its pen position on the baseline, in local units.</summary>
internal readonly record struct PlacedLetter(int Codepoint, Font3D Font, int Glyph, float X, float Y);

/// <summary>
/// Lines of letters in the text's own x-y plane (y up), with the text rectangle: as wide as the widest line,
/// as high as the lines' ascent-to-descent boxes, placed so that the anchor sits on the origin. Each line is
/// aligned left, centred or right by the anchor's column. A text with no visible width still measures one
/// space wide, so that a cleared text keeps a rectangle that can be picked.
/// </summary>
internal sealed class TextLayout3D
{
    public const int MaxLetters = 5000;
    private const int TabSpaces = 4;

    public List<PlacedLetter> Letters { get; } = new();
    public Rect Rect { get; private set; }
    public int LineCount { get; private set; }

    private TextLayout3D() { }

    public static TextLayout3D Build(string text, Font3D font, Font3D? fallback, float size, float characterSpacing, float lineSpacing, TextAnchor anchor)
    {
        size = Sane(size, 0f);
        characterSpacing = Sane(characterSpacing, 1f);
        lineSpacing = Sane(lineSpacing, 1f);
        int column = Math.Clamp((int)anchor, 0, 8) % 3, row = Math.Clamp((int)anchor, 0, 8) / 3;

        // Pen positions in em, line by line, before the anchor moves them.
        var lines = new List<float>();
        var em = new List<(int cp, Font3D font, int glyph, float x, int line)>();
        int count = 0;
        float pen = 0f;
        int previous = 0;
        Font3D? previousFont = null;
        float space = font.Advance(font.GlyphIndex(' ')) * characterSpacing;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(pen);
                pen = 0f; previous = 0; previousFont = null;
                continue;
            }
            if (cp == '\t') { pen += space * TabSpaces; previous = 0; continue; }
            if (Rune.IsControl(rune)) continue;
            if (++count > MaxLetters)
            {
                Log.Warning($"3D text is longer than {MaxLetters} characters; the rest is not shown.");
                break;
            }
            var (f, g) = Resolve(cp, font, fallback);
            if (f == previousFont) pen += f.Kerning(previous, g) * characterSpacing;
            em.Add((cp, f, g, pen, lines.Count));
            pen += f.Advance(g) * characterSpacing;
            previous = g; previousFont = f;
        }
        lines.Add(pen);

        float widest = lines.Max();
        if (widest <= 0f) widest = Math.Max(0f, space);
        float lineAdvance = font.LineHeight * lineSpacing;
        float height = font.Ascent - font.Descent + (lines.Count - 1) * lineAdvance;
        float top = row switch { 0 => 0f, 1 => height / 2f, _ => height };
        float Left(float width) => column switch { 0 => 0f, 1 => -width / 2f, _ => -width };

        var layout = new TextLayout3D { LineCount = lines.Count };
        foreach (var l in em)
        {
            float x = Left(lines[l.line]) + l.x;
            float y = top - font.Ascent - l.line * lineAdvance;
            layout.Letters.Add(new PlacedLetter(l.cp, l.font, l.glyph, x * size, y * size));
        }
        layout.Rect = new Rect(Left(widest) * size, (top - height) * size, widest * size, height * size);
        return layout;
    }

    /// <summary>The font that has the character, else the font's own stand-in box (reported once).</summary>
    private static (Font3D font, int glyph) Resolve(int codepoint, Font3D font, Font3D? fallback)
    {
        int g = font.GlyphIndex(codepoint);
        if (g != 0 || font.IsFallback) return (font, g);
        if (fallback != null && fallback != font && !fallback.IsFallback)
        {
            int fg = fallback.GlyphIndex(codepoint);
            if (fg != 0) return (fallback, fg);
        }
        font.ReportMissing(codepoint);
        return (font, 0);
    }

    private static float Sane(float v, float fallback) => float.IsFinite(v) ? Math.Max(0f, v) : fallback;
}
