/*
 * Builds the widgets that UIBuilder offers for common use on a harness canvas, steps it so that
 * layout runs, and measures the resulting rectangles against the theme's sizes. The card and the
 * waiting box are measured with a short text, given a long one and measured again;
 * AssertTextInside then checks that the label has room for what it lays out. The glyph button and
 * toggle tests also click, so they cover picking as well as size.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

/// <summary>The cards, waiting boxes, glyph buttons and glyph toggles every screen shares.</summary>
public class SharedWidgetTests
{
    private static readonly Theme T = Theme.Plain;
    /// <summary>
    /// Six sentences in one line, long enough to wrap in the widths used here.
    /// </summary>
    private static readonly string Long = string.Join(" ", Enumerable.Repeat("Downloading the experience's content.", 6));

    /// <summary>
    /// Compares the size the text needs with the label's current rectangle, allowing 1 unit for
    /// rounding. Step the harness after changing a text, or the rectangle is still the one from
    /// before.
    /// </summary>
    private static void AssertTextInside(Label l)
    {
        var rect = RectTransform.Of(l.node).rect;
        Assert.True(l.Layout().Height <= rect.height + 1, $"'{l.text}' needs {l.Layout().Height} but has {rect.height}");
        Assert.True(l.Layout().Width <= rect.width + 1, $"'{l.text}' needs a width of {l.Layout().Width} but has {rect.width}");
    }

    [Fact]
    public void A_card_stands_in_the_middle_at_the_content_width_and_grows_with_its_rows()
    {
        using var kit = new UiHarness(1080, 1920);
        var card = UIBuilder.Card(kit.Root, T);
        var text = UIBuilder.Label(card.transform, "Short", T.Text.Body);
        // Stepped before measuring, so that the heights coming from the text have reached the
        // card.
        kit.Step(2);
        var rt = RectTransform.Of(card.node);
        float shortHeight = rt.rect.height;
        Assert.Equal(T.Sizes.Content, rt.rect.width, 1);
        Assert.Equal(RectTransform.Of(kit.Root.node).ScreenRect.center.y, rt.ScreenRect.center.y, 1);

        text.text = Long;
        kit.Step(2);
        // Asks for more growth than one font size, so a change by rounding or padding can't pass
        // for a new line.
        Assert.True(rt.rect.height > shortHeight + T.Text.Body.Size, $"the card stays {rt.rect.height} high for a long text");
        AssertTextInside(text);
        // The text gets the content width less the panel spacing on both sides.
        Assert.Equal(T.Sizes.Content - 2 * T.Spacing.Panel, RectTransform.Of(text.node).rect.width, 1);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(700f)]
    public void A_waiting_box_wraps_a_long_status_within_its_width_and_grows_to_hold_it(float width)
    {
        using var kit = new UiHarness(1080, 1920);
        var status = UIBuilder.WaitBox(kit.Root, "Please wait...", T, width);
        kit.Step(2);
        // WaitBox returns the status label, and the box to be measured is its parent.
        var box = RectTransform.Of(status.transform.parent.node);
        float oneLine = box.rect.height;
        Assert.Equal(width < 0 ? T.Sizes.Wait : width, box.rect.width, 1);
        AssertTextInside(status);

        status.text = Long;
        kit.Step(2);
        Assert.True(box.rect.height > oneLine, $"the box stays {box.rect.height} high for a long status");
        // Growth must be in height alone; the width stays as it was with the short status.
        Assert.Equal(width < 0 ? T.Sizes.Wait : width, box.rect.width, 1);
        AssertTextInside(status);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(56f)]
    [InlineData(88f)]
    [InlineData(110f)]
    public void A_glyph_button_of_any_size_holds_its_glyph_and_takes_a_click(float size)
    {
        using var kit = new UiHarness(1080, 1920);
        var b = UIBuilder.GlyphButton(kit.Root, "\u2715", T, T.Palette.Surface, T.Palette.Ink, size);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        kit.Step();
        Assert.Equal(new Vector2(size, size), RectTransform.Of(b.node).rect.size);
        // The button is a fixed square, so the glyph has to fit the smallest size of 40 as well as
        // the largest.
        AssertTextInside(b.GetComponentInChildren<Label>(true));
        kit.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Glyph_toggles_of_a_group_keep_one_chosen_and_fill_only_the_chosen_one()
    {
        using var kit = new UiHarness(1080, 1920);
        var group = kit.Canvas.node.AddComponent<ToggleGroup>();
        var tools = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIBuilder.GlyphToggle(kit.Root, "\u2725", T, group, name: "Tool" + i);
            // Anchored at 0.2, 0.5 and 0.8 of the width, so the toggles don't cover each other and
            // each click reaches the one it is meant for.
            UIBuilder.Place(t.node, new Vector2(0.2f + 0.3f * i, 0.5f), new Vector2(T.Sizes.Tool, T.Sizes.Tool));
            return t;
        }).ToList();
        kit.Step();
        // The group doesn't choose a member by itself: until the first click all are off.
        Assert.All(tools, t => Assert.False(t.isOn));
        Assert.All(tools, t => Assert.False(kit.Shows(t.graphic.node), "an unchosen tool shows its fill"));

        kit.Click(tools[1]);
        // The second choice has to switch the first one off, which leaves only the last toggle on.
        kit.Click(tools[2]);
        Assert.Equal(new[] { false, false, true }, tools.Select(t => t.isOn));
        Assert.True(kit.Shows(tools[2].graphic.node), kit.WhyNotShown(tools[2].graphic.node));
        Assert.False(kit.Shows(tools[1].graphic.node));
    }
}
