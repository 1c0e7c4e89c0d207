using System.Text;

namespace Miravex.Platform.UI;

public readonly record struct TextRun(string Text, bool Bold, bool Italic, bool Underline, Color Color);

/// <summary>
/// The rich-text tags of the screens: b, i, u, color (by name or hex, quoted or not) and br; noparse shows what it
/// holds as it is written. A tag we do not know, or a malformed one, is shown as text; a closing tag with nothing
/// open is dropped; open tags run to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color baseColor, bool bold = false, bool italic = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        int b = bold ? 1 : 0, it = italic ? 1 : 0, u = 0;
        var colors = new Stack<Color>();
        var sb = new StringBuilder();
        Color Cur() => colors.Count > 0 ? colors.Peek() : baseColor;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), b > 0, it > 0, u > 0, Cur()));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (tag.Equals(NoParse, StringComparison.OrdinalIgnoreCase))
                    {
                        int end = text.IndexOf(NoParseEnd, close + 1, StringComparison.OrdinalIgnoreCase);
                        int stop = end < 0 ? text.Length : end;
                        sb.Append(text, close + 1, stop - close - 1);
                        i = end < 0 ? text.Length : end + NoParseEnd.Length;
                        continue;
                    }
                    if (TryApply(tag, ref b, ref it, ref u, colors, Flush, sb)) { i = close + 1; continue; }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryApply(string tag, ref int b, ref int it, ref int u, Stack<Color> colors, Action flush, StringBuilder sb)
    {
        var t = tag.ToLowerInvariant();
        switch (t)
        {
            case "b": flush(); b++; return true;
            case "i": flush(); it++; return true;
            case "u": flush(); u++; return true;
            case "/b": flush(); if (b > 0) b--; return true;
            case "/i": flush(); if (it > 0) it--; return true;
            case "/u": flush(); if (u > 0) u--; return true;
            case "/color": flush(); if (colors.Count > 0) colors.Pop(); return true;
            case "br": case "br/": case "br /": sb.Append('\n'); return true;
        }
        if (t.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = tag.Substring(6).Trim().Trim('"', '\'');
            if (!ColorUtility.TryParseHtmlString(v, out var col) && !ColorUtility.TryParseHtmlString("#" + v, out col)) return false;
            flush();
            colors.Push(col);
            return true;
        }
        return false;
    }

    private const string NoParse = "noparse", NoParseEnd = "</noparse>";

    /// <summary>Text from outside (a name, a file name) for a rich-text label: shown as written, its tags never read.</summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        // every "<" on its own, so that no text can close the quoting early
        return text.Replace("<", "<noparse><</noparse>");
    }

    /// <summary>The text a reader sees, without the tags we interpret.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white).Select(r => r.Text));
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a text that does not fit its box does: runs on past the box (cut where the box clips it), or
/// ends with an ellipsis where it is cut, on the right of a line too long or on the last line that fits.</summary>
public enum TextOverflow { Overflow, Ellipsis }

public struct PlacedGlyph
{
    public int codepoint;
    /// <summary>Pen position in pixels from the layout box's top-left corner; y is the baseline, downwards.</summary>
    public float x, baseline, advance;
    public FontFace face;
    public Color color;
    public bool underline;
    /// <summary>Index of the character in the visible text.</summary>
    public int index;
    public int line;
}

/// <summary>Text broken into lines and glyph positions at one pixel size, for measuring, drawing and carets.</summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<(float top, float height, float width, int firstIndex)> Lines = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float PixelSize { get; private set; }
    public string VisibleText { get; private set; } = "";
    /// <summary>Whether the text was cut short and ends with an ellipsis somewhere.</summary>
    public bool Cut { get; private set; }
    private readonly FontSet _font;
    private readonly float _boxWidth;
    private readonly TextAnchor _align;

    private TextLayout(FontSet font, float px, float boxWidth, TextAnchor align)
    {
        _font = font; PixelSize = px; _boxWidth = boxWidth; _align = align;
    }

    /// <summary>The character that ends a text cut short.</summary>
    public const char Ellipsis = '\u2026';

    public static TextLayout Build(IReadOnlyList<TextRun> runs, FontSet font, float px, float boxWidth, float boxHeight,
        TextAnchor align, bool wrap, float lineSpacing = 1f, TextOverflow overflow = TextOverflow.Overflow)
    {
        var L = new TextLayout(font, px, boxWidth, align);
        var chars = new List<(char c, TextRun run)>();
        foreach (var r in runs) foreach (var ch in r.Text) if (ch != '\r') chars.Add((ch, r));
        L.VisibleText = new string(chars.Select(c => c.c).ToArray());
        float lineH = font.Regular.LineHeight(px) * lineSpacing;
        float ascent = font.Regular.Ascent(px);
        bool canWrap = wrap && boxWidth > 0;

        // break into lines of character indices
        var lines = new List<(int start, int end)>();
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var (c, run) = chars[i];
            if (c == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; x = 0; lastBreak = -1; continue; }
            float adv = font.Face(run.Bold, run.Italic).Advance(c, px);
            if (canWrap && x + adv > boxWidth && i > lineStart && c != ' ')
            {
                if (lastBreak >= lineStart) { lines.Add((lineStart, lastBreak)); lineStart = lastBreak + 1; }
                else { lines.Add((lineStart, i)); lineStart = i; }
                x = 0;
                for (int k = lineStart; k < i; k++) x += font.Face(chars[k].run.Bold, chars[k].run.Italic).Advance(chars[k].c, px);
                lastBreak = -1;
            }
            if (c == ' ') lastBreak = i;
            x += adv;
        }
        lines.Add((lineStart, chars.Count));

        // with an ellipsis: the lines that fit the box's height, and each line that ends cut short
        var cut = new bool[lines.Count];
        if (overflow == TextOverflow.Ellipsis)
        {
            if (boxHeight > 0 && lines.Count > 1)
            {
                int fit = Math.Max(1, (int)MathF.Floor(boxHeight / lineH + 0.01f));
                if (lines.Count > fit)
                {
                    lines.RemoveRange(fit, lines.Count - fit);
                    cut = new bool[fit];
                    cut[fit - 1] = true;
                }
            }
            if (boxWidth > 0)
                for (int li = 0; li < lines.Count; li++)
                {
                    var (s0, e0) = lines[li];
                    float w0 = 0;
                    for (int k = s0; k < e0; k++) w0 += font.Face(chars[k].run.Bold, chars[k].run.Italic).Advance(chars[k].c, px);
                    if (w0 > boxWidth + 0.01f) cut[li] = true;
                }
            for (int li = 0; li < lines.Count; li++)
            {
                if (!cut[li]) continue;
                var (s0, e0) = lines[li];
                TextRun? last = e0 > s0 ? chars[e0 - 1].run : chars.Count > 0 ? chars[Math.Min(s0, chars.Count - 1)].run : null;
                float dots = last is { } lr ? font.Face(lr.Bold, lr.Italic).Advance(Ellipsis, px) : 0f;
                // characters come off the end until the rest and the ellipsis fit; blanks before it go too
                float w0 = 0;
                for (int k = s0; k < e0; k++) w0 += font.Face(chars[k].run.Bold, chars[k].run.Italic).Advance(chars[k].c, px);
                while (e0 > s0 && boxWidth > 0 && w0 + dots > boxWidth + 0.01f)
                {
                    e0--;
                    w0 -= font.Face(chars[e0].run.Bold, chars[e0].run.Italic).Advance(chars[e0].c, px);
                }
                while (e0 > s0 && chars[e0 - 1].c == ' ') e0--;
                lines[li] = (s0, e0);
            }
        }

        float totalH = lines.Count * lineH;
        float top = align switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (boxHeight - totalH) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxHeight - totalH,
            _ => 0f,
        };
        float maxW = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e) = lines[li];
            // trailing blanks of a wrapped line do not count for alignment
            int visEnd = e; while (visEnd > s && chars[visEnd - 1].c == ' ' && li < lines.Count - 1) visEnd--;
            float w = 0;
            for (int k = s; k < visEnd; k++) w += font.Face(chars[k].run.Bold, chars[k].run.Italic).Advance(chars[k].c, px);
            TextRun? cutRun = cut[li] && chars.Count > 0 ? chars[Math.Clamp(e - 1, 0, chars.Count - 1)].run : null;
            if (cutRun is { } cr0) w += font.Face(cr0.Bold, cr0.Italic).Advance(Ellipsis, px);
            maxW = Math.Max(maxW, w);
            float left = align switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (boxWidth - w) / 2f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxWidth - w,
                _ => 0f,
            };
            float lineTop = top + li * lineH;
            L.Lines.Add((lineTop, lineH, w, s));
            float pen = left;
            for (int k = s; k < e; k++)
            {
                var (c, run) = chars[k];
                var face = font.Face(run.Bold, run.Italic);
                float adv = face.Advance(c, px);
                L.Glyphs.Add(new PlacedGlyph { codepoint = c, x = pen, baseline = lineTop + ascent, advance = adv, face = face, color = run.Color, underline = run.Underline, index = k, line = li });
                pen += adv;
            }
            if (cutRun is { } cr)
            {
                var face = font.Face(cr.Bold, cr.Italic);
                L.Glyphs.Add(new PlacedGlyph { codepoint = Ellipsis, x = pen, baseline = lineTop + ascent, advance = face.Advance(Ellipsis, px), face = face, color = cr.Color, underline = cr.Underline, index = e, line = li });
                L.Cut = true;
            }
        }
        L.Width = maxW;
        L.Height = totalH;
        return L;
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: x, line top and line height.</summary>
    public (float x, float top, float height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0, _font.Regular.LineHeight(PixelSize));
        // the line is the last one starting at or before the index, so empty lines after breaks get the caret too
        int li = 0;
        for (int i = 0; i < Lines.Count; i++) if (Lines[i].firstIndex <= index) li = i;
        var line = Lines[li];
        float x = LineLeft(line.width);
        foreach (var g in Glyphs)
        {
            if (g.line != li) continue;
            if (g.index == index) return (g.x, line.top, line.height);
            if (g.index < index) x = g.x + g.advance;
        }
        return (x, line.top, line.height);
    }

    private float LineLeft(float w) => _align switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (_boxWidth - w) / 2f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => _boxWidth - w,
        _ => 0f,
    };
}
