using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>A text graphic, with the rich-text tags when <see cref="richText"/> is set. Sizes are canvas units.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 36f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private FontStyle _fontStyle = FontStyle.Normal;
    private bool _wordWrap = true;
    private float _lineSpacing = 1f;
    private TextOverflow _overflow = TextOverflow.Overflow;
    [SharedOnClone] private FontSet? _font;

    [NotCloned] private TextLayout? _cache;
    [NotCloned] private (string text, float px, float w, float h, TextAnchor a, bool wrap, Color c, FontStyle s, bool rich, float ls, TextOverflow o) _cacheKey;
    // preferred sizes of the current settings; layout passes ask for them often
    [NotCloned] private int _settingsVersion;
    [NotCloned] private int _preferredWidthVersion = -1, _preferredHeightVersion = -1;
    [NotCloned] private FontSet? _preferredWidthFont, _preferredHeightFont;
    [NotCloned] private float _preferredWidth, _preferredHeight, _preferredHeightAt;

    public Label() { raycastTarget = false; color = new Color(0.1f, 0.1f, 0.1f, 1f); }

    /// <summary>Never null; setting null clears it.</summary>
    [AllowNull]
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            Changed();
        }
    }

    public float fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool richText { get => _richText; set => Set(ref _richText, value); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public bool wordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>What a text too long for the rectangle does; labels of names and titles end with an ellipsis.</summary>
    public TextOverflow overflow { get => _overflow; set => Set(ref _overflow, value); }
    /// <summary>The label's own font, or null for the default font (<see cref="Font"/> is the one used).</summary>
    public FontSet? font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }

    private void Set<T>(ref T slot, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        slot = value;
        Changed();
    }

    // what the text measures changed: layout of its canvas runs again
    private void Changed()
    {
        _settingsVersion++;
        UiChanges.Touch(node);
    }

    public FontSet Font => _font ?? Fonts.Default;

    /// <summary>What the reader sees: the text without interpreted tags.</summary>
    public string VisibleText => _richText ? RichText.Strip(_text) : _text;

    public List<TextRun> Runs() => _richText
        ? RichText.Parse(_text, color, _fontStyle is FontStyle.Bold or FontStyle.BoldItalic, _fontStyle is FontStyle.Italic or FontStyle.BoldItalic)
        : new List<TextRun> { new(_text, _fontStyle is FontStyle.Bold or FontStyle.BoldItalic, _fontStyle is FontStyle.Italic or FontStyle.BoldItalic, false, color) };

    /// <summary>The layout at a pixel scale (canvas scale factor) inside the label's rectangle.</summary>
    public TextLayout BuildLayout(float pixelScale, float boxWidthPx, float boxHeightPx)
    {
        float px = MathF.Max(1f, MathF.Round(_fontSize * pixelScale));
        var key = (_text, px, boxWidthPx, boxHeightPx, _alignment, _wordWrap, color, _fontStyle, _richText, _lineSpacing, _overflow);
        if (_cache != null && key.Equals(_cacheKey)) return _cache;
        _cacheKey = key;
        return _cache = TextLayout.Build(Runs(), Font, px, boxWidthPx, boxHeightPx, _alignment, _wordWrap, _lineSpacing, _overflow);
    }

    /// <summary>The layout in canvas units inside the current rectangle.</summary>
    public TextLayout Layout()
    {
        var r = rectTransform.rect;
        return TextLayout.Build(Runs(), Font, _fontSize, r.width, r.height, _alignment, _wordWrap, _lineSpacing, _overflow);
    }

    public float preferredWidth
    {
        get
        {
            var font = Font;
            if (_preferredWidthVersion != _settingsVersion || !ReferenceEquals(_preferredWidthFont, font))
            {
                _preferredWidth = TextLayout.Build(Runs(), font, _fontSize, 0, 0, _alignment, false, _lineSpacing).Width;
                _preferredWidthVersion = _settingsVersion;
                _preferredWidthFont = font;
            }
            return _preferredWidth;
        }
    }

    /// <summary>The height of the lines when the text wraps at its current width.</summary>
    public float preferredHeight
    {
        get
        {
            var font = Font;
            var w = rectTransform.rect.width;
            if (_preferredHeightVersion != _settingsVersion || !ReferenceEquals(_preferredHeightFont, font) || !_preferredHeightAt.Equals(w))
            {
                _preferredHeight = TextLayout.Build(Runs(), font, _fontSize, w, 0, _alignment, _wordWrap, _lineSpacing).Height;
                _preferredHeightVersion = _settingsVersion;
                _preferredHeightFont = font;
                _preferredHeightAt = w;
            }
            return _preferredHeight;
        }
    }
}
