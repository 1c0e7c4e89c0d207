#nullable disable
namespace Miravex.Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>A text graphic, with the rich-text tags when <see cref="richText"/> is set. Sizes are canvas units.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool wordWrap = true;
    public float lineSpacing = 1f;
    [SharedOnClone] public FontSet font;

    [NotCloned] private TextLayout _cache;
    [NotCloned] private (string text, float px, float w, float h, TextAnchor a, bool wrap, Color c, FontStyle s, bool rich, float ls) _cacheKey;

    public Label() { raycastTarget = false; color = new Color(0.1f, 0.1f, 0.1f, 1f); }

    public string text { get => _text; set => _text = value ?? ""; }

    public FontSet Font => font ?? Fonts.Default;

    /// <summary>What the reader sees: the text without interpreted tags.</summary>
    public string VisibleText => richText ? RichText.Strip(_text) : _text;

    public List<TextRun> Runs() => richText
        ? RichText.Parse(_text, color, fontStyle is FontStyle.Bold or FontStyle.BoldItalic, fontStyle is FontStyle.Italic or FontStyle.BoldItalic)
        : new List<TextRun> { new(_text, fontStyle is FontStyle.Bold or FontStyle.BoldItalic, fontStyle is FontStyle.Italic or FontStyle.BoldItalic, false, color) };

    /// <summary>The layout at a pixel scale (canvas scale factor) inside the label's rectangle.</summary>
    public TextLayout BuildLayout(float pixelScale, float boxWidthPx, float boxHeightPx)
    {
        float px = MathF.Max(1f, MathF.Round(fontSize * pixelScale));
        var key = (_text, px, boxWidthPx, boxHeightPx, alignment, wordWrap, color, fontStyle, richText, lineSpacing);
        if (_cache != null && key.Equals(_cacheKey)) return _cache;
        _cacheKey = key;
        return _cache = TextLayout.Build(Runs(), Font, px, boxWidthPx, boxHeightPx, alignment, wordWrap, lineSpacing);
    }

    /// <summary>The layout in canvas units inside the current rectangle.</summary>
    public TextLayout Layout()
    {
        var r = rectTransform.rect;
        return TextLayout.Build(Runs(), Font, fontSize, r.width, r.height, alignment, wordWrap, lineSpacing);
    }

    public float preferredWidth => TextLayout.Build(Runs(), Font, fontSize, 0, 0, alignment, false, lineSpacing).Width;

    public float preferredHeight
    {
        get
        {
            var w = rectTransform.rect.width;
            return TextLayout.Build(Runs(), Font, fontSize, w, 0, alignment, wordWrap, lineSpacing).Height;
        }
    }
}
