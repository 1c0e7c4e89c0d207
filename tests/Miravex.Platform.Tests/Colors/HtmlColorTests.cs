/*
 * Checks ColorUtility in both directions, from colour to hexadecimal text and from text back to
 * colour. The writer gives bare digits while the reader refuses hexadecimal without a leading '#',
 * so the round trip adds one in between. Parsed colours are compared as Color32, which makes the
 * comparison exact on eight-bit channels.
 */
namespace Miravex.Platform.Tests.Colors;

public class HtmlColorTests
{
    public static TheoryData<int> Channels => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Every_eight_bit_value_survives_the_undo_text_form_in_every_channel(int channel)
    {
        // The counter is an int because a byte would wrap from 255 to 0 and never end the loop.
        for (int v = 0; v < 256; v++)
        {
            var bytes = new byte[] { 17, 200, 99, 255 };
            bytes[channel] = (byte)v;
            Color32 original = new(bytes[0], bytes[1], bytes[2], bytes[3]);
            string text = "#" + ColorUtility.ToHtmlStringRGBA(original);
            Assert.True(ColorUtility.TryParseHtmlString(text, out var parsed), text);
            Assert.Equal(original, (Color32)parsed);
        }
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded to nearest: 0.5 gives 127.5 and so 80, where cutting
    /// off the fraction would give 7F.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF", "FFFFFF")]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF", "FF0000")]
    [InlineData(0.5f, 0.25f, 0f, 0f, "80400000", "804000")]
    // out of range values are clamped, not wrapped
    [InlineData(2f, -1f, 0.999f, 1.5f, "FF00FFFF", "FF00FF")]
    public void Colours_are_written_as_upper_case_hexadecimal_pairs(float r, float g, float b, float a, string rgba, string rgb)
    {
        var c = new Color(r, g, b, a);
        Assert.Equal(rgba, ColorUtility.ToHtmlStringRGBA(c));
        Assert.Equal(rgb, ColorUtility.ToHtmlStringRGB(c));
    }

    /// <summary>
    /// Short forms double each digit, so the 8 of #F008 becomes 0x88, and a form without alpha is
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ff000080", 255, 0, 0, 128)]
    [InlineData("#1a2B3c", 0x1a, 0x2b, 0x3c, 255)]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#F008", 255, 0, 0, 0x88)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Navy", 0, 0, 128, 255)]
    public void Html_colours_are_read_in_their_usual_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Counts of 1, 2, 5, 7 and 9 digits lie around the accepted 3, 4, 6 and 8.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#F")]
    [InlineData("#FF")]
    [InlineData("#FFFFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#FFFFFFFFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF 000")]
    [InlineData(" #FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData("FF0000")]
    [InlineData("#-F0000")]
    [InlineData("#\uff10\uff10\uff10")]
    [InlineData("not a colour")]
    public void Malformed_text_is_refused(string text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out _));
    }
}
