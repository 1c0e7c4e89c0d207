/*
 * Covers text from markup to placed glyphs: RichText turns tags into styled runs, TextLayout
 * places those runs in a box using a font, and Label keeps a layout for its text and canvas scale.
 * Expected widths are measured with the same font instead of being written as numbers, so the
 * layout tests don't rely on particular glyph sizes. A box size of 0 without wrapping is used to
 * get the natural width of a text. Shown and Right read a finished layout back from its glyphs.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Tags that are understood vanish, even when unclosed or when closing something never opened;
    /// whatever can't be read stays as text. In the nonsense colour case the opening tag stays
    /// visible while its closing tag, valid in itself, still disappears.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=red>R</color><color=#00FF00>G</color><color=\"blue\">B</color>", "RGB")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("x < y > z", "x < y > z")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>")]
    [InlineData("<color=nonsense>n</color>", "<color=nonsense>n")]
    [InlineData("close</b></i></u></color> only", "close only")]
    [InlineData("<b>never closed", "never closed")]
    [InlineData("<", "<")]
    [InlineData("<b", "<b")]
    [InlineData("", "")]
    public void Rich_text_shows_what_it_cannot_read_and_never_fails(string input, string visible)
    {
        Assert.Equal(visible, RichText.Strip(input));
    }

    [Fact]
    public void Runs_carry_bold_italic_underline_and_nested_colours()
    {
        var runs = RichText.Parse("<b>B<i>BI</i></b><u>U</u><color=red>r<color=#0000FFFF>b</color>r</color>", Color.white);
        // A new run starts at each change of style, so the nested colours give three runs: r, b
        // and r again.
        Assert.Equal(new[] { "B", "BI", "U", "r", "b", "r" }, runs.Select(r => r.Text));
        Assert.True(runs[1].Bold && runs[1].Italic);
        // The bold ended before the underlined text and must not carry over into it.
        Assert.True(runs[2].Underline && !runs[2].Bold);
        Assert.Equal(Color.red, runs[3].Color);
        Assert.Equal(Color.blue, runs[4].Color);
        // Closing the inner colour returns to the enclosing red, not to the white passed as the
        // base colour.
        Assert.Equal(Color.red, runs[5].Color);
    }

    [Fact]
    public void The_bundled_font_is_found_and_measures_real_glyphs()
    {
        var font = Fonts.Default;
        Assert.False(font.Regular.IsFallback);
        Assert.True(font.Regular.HasGlyph('A'));
        // A proportional font gives W more room than i; equal advances would mean that the real
        // glyph widths aren't used.
        Assert.True(font.Regular.Advance('W', 40) > font.Regular.Advance('i', 40));
        Assert.True(font.Bold.Advance('m', 40) >= font.Regular.Advance('m', 40));
        var atlas = GlyphAtlas.For(font.Regular, 32);
        Assert.True(atlas.TryGet('g', out var g));
        Assert.True(g.w > 0 && g.h > 0);
        // At least one strongly covered pixel shows that glyphs were really drawn into the atlas.
        Assert.Contains(atlas.Pixels, b => b > 200);
    }

    [Fact]
    public void Layout_wraps_words_breaks_lines_and_places_the_caret()
    {
        var font = Fonts.Default;
        var runs = RichText.Parse("alpha beta gamma delta", Color.black);
        // Natural width of a text: no box and no wrapping.
        float W(string t) => TextLayout.Build(RichText.Parse(t, Color.black), font, 30, 0, 0, TextAnchor.UpperLeft, false).Width;
        // Wide enough for either wanted line, with 2 to spare. The next assert makes sure that
        // three words don't fit, so the only possible break is after "beta".
        float box = MathF.Max(W("alpha beta"), W("gamma delta")) + 2;
        Assert.True(W("alpha beta gamma") > box);
        var wrapped = TextLayout.Build(runs, font, 30, box, 500, TextAnchor.UpperLeft, true);
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal(0f, wrapped.Glyphs.First(g => g.codepoint == 'g').x, 2); // "gamma" starts the second line
        var broken = TextLayout.Build(RichText.Parse("one<br>two", Color.black), font, 30, 0, 0, TextAnchor.UpperLeft, false);
        Assert.Equal(2, broken.Lines.Count);
        var centered = TextLayout.Build(RichText.Parse("hi", Color.black), font, 30, 400, 100, TextAnchor.MiddleCenter, true);
        var first = centered.Glyphs[0];
        // Centring splits the free width evenly, so the first glyph starts at half of what the
        // text leaves over.
        Assert.Equal((400 - centered.Width) / 2, first.x, 2);
        // Index 2 is behind the last letter of "hi", so the caret stands at the right edge of the
        // text.
        var caret = centered.CaretAt(2);
        Assert.Equal(first.x + centered.Width, caret.x, 2);
        var empty = TextLayout.Build(RichText.Parse("", Color.black), font, 30, 400, 100, TextAnchor.MiddleCenter, true);
        Assert.Equal(200f, empty.CaretAt(0).x, 2); // an empty centred field has its caret in the middle
    }

    [Theory]
    [InlineData("a\n\n", 3, 2)]
    [InlineData("\n\n", 1, 1)]
    [InlineData("\n\n", 2, 2)]
    [InlineData("a\n\nb", 2, 1)]
    [InlineData("a\n\nb", 4, 2)]
    [InlineData("ab\n", 2, 0)]
    public void The_caret_after_line_breaks_stands_on_its_own_line(string text, int index, int line)
    {
        var layout = TextLayout.Build(RichText.Parse(text, Color.black), Fonts.Default, 30, 400, 300, TextAnchor.UpperLeft, true);
        var caret = layout.CaretAt(index);
        Assert.Equal(layout.Lines[line].top, caret.top, 2);
        // After a final break the caret is on an empty line, which in left-aligned text means x 0.
        if (index == text.Length && text.EndsWith('\n')) Assert.Equal(0f, caret.x, 2);
    }

    [Fact]
    public void Label_layout_scales_with_the_canvas()
    {
        using var kit = new UiHarness(540, 960);
        var l = UIBuilder.Label(kit.Root, "Hello", Theme.Plain.Text.Body.Sized(40));
        var layout = l.BuildLayout(kit.Canvas.scaleFactor, 500, 100);
        // The style asks for 40 and the layout is built at 20 pixels, as this canvas is scaled by
        // one half.
        Assert.Equal(20, layout.PixelSize);
        Assert.Equal("Hello", layout.VisibleText);
        Assert.Same(layout, l.BuildLayout(kit.Canvas.scaleFactor, 500, 100)); // cached while unchanged
    }

    /// <summary>
    /// Rebuilds the text from the placed glyphs, so it includes an added ellipsis and lacks
    /// whatever was cut.
    /// </summary>
    private static string Shown(TextLayout layout) => new(layout.Glyphs.Select(g => (char)g.codepoint).ToArray());

    /// <summary>
    /// Right edge of the furthest glyph, counting its advance. The empty case is handled apart
    /// because Max throws on an empty sequence.
    /// </summary>
    private static float Right(TextLayout layout) => layout.Glyphs.Count == 0 ? 0 : layout.Glyphs.Max(g => g.x + g.advance);

    [Fact]
    public void A_line_too_long_for_its_box_ends_with_an_ellipsis_inside_the_box_and_one_that_fits_is_left_alone()
    {
        var font = Fonts.Default;
        var runs = RichText.Parse("Shapes Showcase Untitled 3", Color.black);
        float whole = TextLayout.Build(runs, font, 30, 0, 0, TextAnchor.MiddleLeft, false).Width;
        // Less than half the natural width forces a cut but leaves room for the first word.
        float box = whole * 0.45f;

        var cut = TextLayout.Build(runs, font, 30, box, 40, TextAnchor.MiddleLeft, false, 1f, TextOverflow.Ellipsis);
        Assert.True(cut.Cut);
        Assert.EndsWith(TextLayout.Ellipsis.ToString(), Shown(cut));
        Assert.StartsWith("Shapes", Shown(cut));
        Assert.True(Right(cut) <= box + 0.01f, $"{Right(cut)} past {box}");
        Assert.DoesNotContain(" " + TextLayout.Ellipsis, Shown(cut)); // no blank left before it

        var centred = TextLayout.Build(runs, font, 30, box, 40, TextAnchor.MiddleCenter, false, 1f, TextOverflow.Ellipsis);
        // Centred text could stick out on either side, so both edges are checked; it must be
        // centred by its width after the cut.
        Assert.True(centred.Glyphs.Min(g => g.x) >= -0.01f && Right(centred) <= box + 0.01f);

        var fits = TextLayout.Build(runs, font, 30, whole + 1, 40, TextAnchor.MiddleLeft, false, 1f, TextOverflow.Ellipsis);
        Assert.False(fits.Cut);
        Assert.Equal("Shapes Showcase Untitled 3", Shown(fits));
        // without the mode the text runs on past the box as before
        Assert.False(TextLayout.Build(runs, font, 30, box, 40, TextAnchor.MiddleLeft, false).Cut);
    }

    [Fact]
    public void Wrapped_text_taller_than_its_box_keeps_the_lines_that_fit_and_ends_the_last_with_an_ellipsis()
    {
        var font = Fonts.Default;
        var runs = RichText.Parse("Kitchen Walkthrough of the second floor extension", Color.black);
        float lineH = font.Regular.LineHeight(30);
        // Just wide enough for the first two words, so the rest has to go on to further lines.
        float box = TextLayout.Build(RichText.Parse("Kitchen Walkthrough", Color.black), font, 30, 0, 0, TextAnchor.UpperCenter, false).Width + 2;
        var all = TextLayout.Build(runs, font, 30, box, 0, TextAnchor.UpperCenter, true);
        // Without the ellipsis mode the lines aren't limited by height; more than two are needed
        // here for the next layout to have something to drop.
        Assert.True(all.Lines.Count > 2);

        // 2.2 line heights hold two lines but not a third.
        var two = TextLayout.Build(runs, font, 30, box, lineH * 2.2f, TextAnchor.UpperCenter, true, 1f, TextOverflow.Ellipsis);
        Assert.Equal(2, two.Lines.Count);
        Assert.True(two.Cut);
        Assert.Equal(TextLayout.Ellipsis, (char)two.Glyphs[^1].codepoint);
        // Lines count from 0, so the ellipsis sits at the end of the second.
        Assert.Equal(1, two.Glyphs[^1].line);
        Assert.True(two.Height <= lineH * 2.2f);
        Assert.All(two.Glyphs, g => Assert.True(g.x + g.advance <= box + 0.01f));
    }

    [Fact]
    public void A_label_in_ellipsis_mode_lays_out_anew_when_its_mode_changes()
    {
        using var kit = new UiHarness(540, 960);
        var l = UIBuilder.Label(kit.Root, "A rather long experience name", Theme.Plain.Text.Body.Sized(40));
        var plain = l.BuildLayout(kit.Canvas.scaleFactor, 120, 40);
        Assert.False(plain.Cut);
        l.overflow = TextOverflow.Ellipsis;
        // The arguments are the same as before and only the mode has changed, so a cache that
        // ignored the mode would hand back the uncut layout.
        var cut = l.BuildLayout(kit.Canvas.scaleFactor, 120, 40);
        Assert.NotSame(plain, cut);
        Assert.True(cut.Cut);
        Assert.Equal("A rather long experience name", l.text); // the text itself is whole
    }
}
