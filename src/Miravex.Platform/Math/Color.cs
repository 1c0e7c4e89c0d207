/*
 * Holds colours as four floats or four bytes and converts them to and from HTML text. The implicit
 * conversions join the two forms: hexadecimal digits are parsed into a Color32 and widened to
 * Color, and formatting first narrows a Color to bytes. Colour names skip the byte form and come
 * from a table of ready Color values.
 */
using System.Globalization;

namespace Miravex.Platform;

public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    /// <summary>
    /// Channels are stored as given, without clamping, so a value above 1 survives arithmetic until
    /// it is turned into a byte. Alpha defaults to opaque here, whereas default(Color) has alpha 0.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// In bytes this is 255, 235, 4, unlike the table name "yellow" in ColorUtility, which is pure
    /// 255, 255, 0.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color clear => new(0, 0, 0, 0);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Tolerant per channel, to absorb rounding: 0.5 and 0.500001 compare equal here but not in
    /// Equals.
    /// </summary>
    public static bool operator ==(Color x, Color y) =>
        MathF.Abs(x.r - y.r) < 1e-5f && MathF.Abs(x.g - y.g) < 1e-5f && MathF.Abs(x.b - y.b) < 1e-5f && MathF.Abs(x.a - y.a) < 1e-5f;
    public static bool operator !=(Color x, Color y) => !(x == y);
    /// <summary>
    /// Because t is clamped, the result never runs past either end: t = 1.5 gives the same as t =
    /// 1.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Clamping comes first because a plain cast to byte does not saturate. Rounding instead of
    /// truncating lets a byte survive the trip through Color and back. A tie goes to the even
    /// number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>
    /// Exact comparison, in step with GetHashCode; a tolerant one could call two colours equal
    /// whose hashes differ and so break dictionary lookups.
    /// </summary>
    public bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override bool Equals(object? obj) => obj is Color o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>Colour to and from HTML hexadecimal text.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Names match in any letter case. Some differ from the Color property of the same name:
    /// "green" is 0, 128, 0, while Color.green matches "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.red, ["cyan"] = Color.cyan, ["blue"] = Color.blue, ["darkblue"] = new Color(0, 0, 160 / 255f),
        ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f), ["purple"] = new Color(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new Color(1, 1, 0), ["lime"] = new Color(0, 1, 0), ["fuchsia"] = Color.magenta, ["magenta"] = Color.magenta,
        ["white"] = Color.white, ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f), ["black"] = Color.black, ["orange"] = new Color(1, 165 / 255f, 0),
        ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f), ["maroon"] = new Color(128 / 255f, 0, 0), ["green"] = new Color(0, 128 / 255f, 0),
        ["olive"] = new Color(128 / 255f, 128 / 255f, 0), ["navy"] = new Color(0, 0, 128 / 255f), ["teal"] = new Color(0, 128 / 255f, 128 / 255f),
        ["aqua"] = Color.cyan,
    };

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (also "#RGBA") or a colour name.</summary>
    public static bool TryParseHtmlString(string text, out Color color)
    {
        // White remains the result when the text is empty or bad hexadecimal. A name missing from
        // the table sets default(Color) instead, so callers should go by the return value.
        color = Color.white;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Named.TryGetValue(text, out color);
        var h = text.AsSpan(1);
        // With each character checked here, the parsing below cannot throw, nor can it accept the
        // white space that NumberStyles.HexNumber allows.
        foreach (var ch in h) if (!Uri.IsHexDigit(ch)) return false;
        // Multiplying by 17 doubles the digit, as the short form means: 8 becomes 136, which is
        // 0x88, and F becomes 255.
        static byte Nib(char c) => (byte)(Convert.ToInt32(c.ToString(), 16) * 17);
        static byte Pair(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        switch (h.Length)
        {
            case 3: color = new Color32(Nib(h[0]), Nib(h[1]), Nib(h[2]), 255); return true;
            case 4: color = new Color32(Nib(h[0]), Nib(h[1]), Nib(h[2]), Nib(h[3])); return true;
            case 6: color = new Color32(Pair(h[..2]), Pair(h[2..4]), Pair(h[4..6]), 255); return true;
            case 8: color = new Color32(Pair(h[..2]), Pair(h[2..4]), Pair(h[4..6]), Pair(h[6..8])); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Alpha is dropped and no leading '#' is written, so the caller must add one before parsing
    /// the text again. Color.yellow gives FFEB04.
    /// </summary>
    public static string ToHtmlStringRGB(Color c) { Color32 k = c; return $"{k.r:X2}{k.g:X2}{k.b:X2}"; }
    public static string ToHtmlStringRGBA(Color c) { Color32 k = c; return $"{k.r:X2}{k.g:X2}{k.b:X2}{k.a:X2}"; }
}
