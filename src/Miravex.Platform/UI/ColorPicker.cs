#nullable enable
using Miravex.Platform.Rendering;
namespace Miravex.Platform.UI;

/// <summary>
/// A colour control: a saturation (left to right) and value (bottom to top) square for the current hue, a hue
/// strip and an alpha strip, with a preview of the chosen colour. Pressing and dragging on the square or a strip
/// changes the colour at once and raises <see cref="onColorChanged"/> on every change; letting go raises
/// <see cref="onColorCommitted"/> once with the colour the press ended on. <see cref="UIBuilder.ColorPicker"/>
/// builds one.
/// </summary>
public sealed class ColorPicker : Component, IPointerDownHandler, IPointerHoldHandler, IPointerUpHandler
{
    private enum Area { None, SaturationValue, Hue, Alpha }

    /// <summary>Where presses pick saturation and value, hue, and alpha.</summary>
    public RectTransform? saturationValueArea, hueArea, alphaArea;
    /// <summary>The square's base, showing the pure hue.</summary>
    public Image? hueBase;
    /// <summary>The alpha strip's ramp, showing the colour without its alpha.</summary>
    public Image? alphaRamp;
    /// <summary>Shows the colour with its alpha.</summary>
    public Image? preview;
    /// <summary>Placed at the chosen point of each area.</summary>
    public RectTransform? saturationValueMarker, hueMarker, alphaMarker;
    /// <summary>The square's marker filling, showing the colour without its alpha.</summary>
    public Image? markerFill;

    /// <summary>Raised on every change while the colour is being picked (and by the <see cref="color"/> setter).</summary>
    public UIEvent<Color> onColorChanged = new();
    /// <summary>Raised once when a press on the picker ends, with the colour it ended on.</summary>
    public UIEvent<Color> onColorCommitted = new();

    private Color _color = Color.white;
    private float _hue, _saturation, _value = 1f;
    [NotCloned] private Area _dragging;
    [NotCloned] private Vector2 _lastPointer;

    public Color color { get => _color; set => Set(value, notify: true); }

    public void SetColorWithoutNotify(Color value) => Set(value, notify: false);

    /// <summary>Hue, saturation and value of the colour, each 0 to 1 (the hue of a grey is the last one shown).</summary>
    public float hue => _hue;
    public float saturation => _saturation;
    public float brightness => _value;

    protected internal override void Awake() => UpdateVisuals();

    protected internal override void OnDisable() => _dragging = Area.None;

    private void Set(Color value, bool notify)
    {
        bool changed = !_color.Equals(value);
        _color = value;
        Hsv.FromRgb(value, ref _hue, ref _saturation, ref _value);
        UpdateVisuals();
        if (changed && notify) onColorChanged.Invoke(value);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled) return;
        _dragging = AreaAt(e.position);
        if (_dragging != Area.None) PickAt(e.position);
    }

    public void OnPointerHold(PointerEventData e)
    {
        if (_dragging != Area.None && e.position != _lastPointer) PickAt(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_dragging == Area.None) return;
        PickAt(e.position);
        _dragging = Area.None;
        onColorCommitted.Invoke(_color);
    }

    private Area AreaAt(Vector2 screen)
    {
        if (saturationValueArea != null && saturationValueArea.ContainsScreenPoint(screen)) return Area.SaturationValue;
        if (hueArea != null && hueArea.ContainsScreenPoint(screen)) return Area.Hue;
        if (alphaArea != null && alphaArea.ContainsScreenPoint(screen)) return Area.Alpha;
        return Area.None;
    }

    /// <summary>The pointer's place in the dragged area (clamped to it) becomes the colour's part of that area.</summary>
    private void PickAt(Vector2 screen)
    {
        _lastPointer = screen;
        var area = _dragging switch { Area.SaturationValue => saturationValueArea, Area.Hue => hueArea, _ => alphaArea };
        if (area == null) return;
        var r = area.ScreenRect;
        float tx = r.width <= 0 ? 0 : Mathf.Clamp01((screen.x - r.x) / r.width);
        float ty = r.height <= 0 ? 0 : Mathf.Clamp01((screen.y - r.y) / r.height);
        float alpha = _color.a;
        switch (_dragging)
        {
            case Area.SaturationValue: _saturation = tx; _value = ty; break;
            case Area.Hue: _hue = tx; break;
            default: alpha = tx; break;
        }
        var picked = Hsv.ToRgb(_hue, _saturation, _value);
        picked.a = alpha;
        bool changed = !_color.Equals(picked);
        _color = picked;
        UpdateVisuals();
        if (changed) onColorChanged.Invoke(picked);
    }

    private void UpdateVisuals()
    {
        var opaque = new Color(_color.r, _color.g, _color.b, 1f);
        if (hueBase != null) hueBase.color = Hsv.ToRgb(_hue, 1f, 1f);
        if (alphaRamp != null) alphaRamp.color = opaque;
        if (markerFill != null) markerFill.color = opaque;
        if (preview != null) preview.color = _color;
        Place(saturationValueMarker, new Vector2(_saturation, _value));
        Place(hueMarker, new Vector2(_hue, 0.5f));
        Place(alphaMarker, new Vector2(Mathf.Clamp01(_color.a), 0.5f));
    }

    private static void Place(RectTransform? marker, Vector2 at)
    {
        if (marker == null) return;
        marker.anchorMin = marker.anchorMax = at;
        marker.anchoredPosition = Vector2.zero;
    }
}

/// <summary>Hue, saturation and value (each 0..1) of colours, without their alpha.</summary>
internal static class Hsv
{
    public static Color ToRgb(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f; // 1 is red again
        s = Mathf.Clamp01(s); v = Mathf.Clamp01(v);
        int sector = Math.Min(5, (int)h);
        float f = h - sector, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>The colour's hue, saturation and value; a grey keeps the hue given, black the hue and saturation.</summary>
    public static void FromRgb(Color c, ref float h, ref float s, ref float v)
    {
        float r = Mathf.Clamp01(c.r), g = Mathf.Clamp01(c.g), b = Mathf.Clamp01(c.b);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        v = max;
        if (max <= 0f) return;
        s = d / max;
        if (d <= 0f) return;
        float sector = max == r ? (g - b) / d : max == g ? 2f + (b - r) / d : 4f + (r - g) / d;
        h = sector / 6f;
        if (h < 0f) h += 1f;
    }
}

/// <summary>The picker's fixed pictures, made once: its parts tint them.</summary>
internal static class PickerTextures
{
    private const int Steps = 64;
    private static Texture2D? _whiteRamp, _blackRamp, _hueRamp, _alphaRamp, _checker, _squareChecker;

    /// <summary>White, opaque at the left, clear at the right (saturation).</summary>
    public static Texture2D WhiteRamp => _whiteRamp ??= Ramp(Steps, 1, (x, _) => new Color(1, 1, 1, 1f - x));
    /// <summary>Black, clear at the top, opaque at the bottom (value).</summary>
    public static Texture2D BlackRamp => _blackRamp ??= Ramp(1, Steps, (_, y) => new Color(0, 0, 0, 1f - y));
    public static Texture2D HueRamp => _hueRamp ??= Ramp(256, 1, (x, _) => Hsv.ToRgb(x, 1, 1));
    /// <summary>White, clear at the left, opaque at the right; tinted with the colour.</summary>
    public static Texture2D AlphaRamp => _alphaRamp ??= Ramp(Steps, 1, (x, _) => new Color(1, 1, 1, x));

    /// <summary>Light squares behind what is see-through; 24 by 2 of them, for a strip (or part of one).</summary>
    public static Texture2D Checker => _checker ??= Checkers(24, 2);
    /// <summary>Four by four of them, for a square.</summary>
    public static Texture2D SquareChecker => _squareChecker ??= Checkers(4, 4);

    private static Texture2D Ramp(int w, int h, Func<float, float, Color> at)
    {
        var t = new Texture2D(w, h) { name = "Picker ramp", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, at(w == 1 ? 0 : x / (w - 1f), h == 1 ? 0 : y / (h - 1f)));
        t.Apply();
        return t;
    }

    private static Texture2D Checkers(int across, int down)
    {
        var t = new Texture2D(across, down) { name = "Picker checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < down; y++)
            for (int x = 0; x < across; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1, 1) : new Color(0.78f, 0.78f, 0.78f, 1));
        t.Apply();
        return t;
    }
}
