/*
 * Drives a single text field with taps, typed characters and keys, and checks its text, caret,
 * focus and events. Make builds the harness with a centred field and logs value changes and ended
 * edits in two lists; each test then disposes the harness it was given. Typed characters go to the
 * focused field only, so a test has to click or activate a field before it types. Text set from
 * code is cut to the character limit just as typed text is.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. A limit of 0 means no limit.
    /// </summary>
    private static (UiHarness kit, InputField field, List<string> changes, List<string> ends) Make(ContentType type = ContentType.Standard, int limit = 0)
    {
        var kit = new UiHarness(1080, 1920);
        var f = UIBuilder.InputField(kit.Root, "Type here", Theme.Plain, type);
        UIBuilder.Place(f.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100));
        f.characterLimit = limit;
        var changes = new List<string>(); var ends = new List<string>();
        // The listeners are added last, so the lists hold only what the test itself causes.
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        return (kit, f, changes, ends);
    }

    [Fact]
    public void Tap_focuses_then_typing_and_editing_keys_change_the_text()
    {
        var (kit, f, changes, ends) = Make();
        using var _ = kit;
        var host = kit.Host;
        Assert.True(f.placeholder.activeSelf);
        host.TypeText("ignored");
        // Nothing has the focus yet, so the typed word is lost.
        Assert.Equal("", f.text);

        kit.Click(f);
        Assert.True(f.isFocused);
        host.TypeText("helo");
        // The caret goes from 4 to 3, between l and o, so the next l completes the word.
        host.PressKey(Key.LeftArrow);
        host.TypeText("l");
        Assert.Equal("hello", f.text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        // Home and Delete take the h, End and Backspace take the o.
        Assert.Equal("ell", f.text);
        host.Input.Clipboard = "y\nbelly";
        host.PressKey(Key.V, ctrl: true);
        Assert.Equal("ellybelly", f.text); // single line: the line break is dropped
        Assert.False(f.placeholder.activeSelf);
        Assert.Equal("ellybelly", f.textComponent.text);
        Assert.Empty(ends);

        host.PressKey(Key.Return);
        Assert.False(f.isFocused);
        // Enter ends a single-line edit, and reports it once.
        Assert.Equal(new[] { "ellybelly" }, ends);
        Assert.Equal("ellybelly", changes.Last());
    }

    [Fact]
    public void A_tap_on_the_text_puts_the_caret_between_the_nearest_characters()
    {
        var (kit, f, _, _) = Make();
        using var __ = kit;
        kit.Click(f);
        kit.Host.TypeText("abcdef");
        // Laid out with the canvas scale and the text's size on screen, so the glyph positions can
        // be added to screen coordinates.
        var layout = f.textComponent.BuildLayout(kit.Canvas.scaleFactor, RectTransform.Of(f.textComponent.node).ScreenRect.width, RectTransform.Of(f.textComponent.node).ScreenRect.height);
        var box = RectTransform.Of(f.textComponent.node).ScreenRect;
        var c = layout.Glyphs[2]; // 'c'
        // A fifth of the way into the glyph is nearer its left edge, so the caret goes before c,
        // at index 2.
        kit.Host.Click(new Vector2(box.xMin + c.x + c.advance * 0.2f, box.center.y));
        Assert.True(f.isFocused);
        Assert.Equal(2, f.caretPosition);
        kit.Host.TypeText("X");
        Assert.Equal("abXcdef", f.text);
        kit.Host.Click(new Vector2(box.xMax - 2, box.center.y));
        // The text has seven characters after the X, so a tap near the right end puts the caret
        // behind the last one.
        Assert.Equal(7, f.caretPosition);
    }

    [Fact]
    public void Losing_focus_to_a_tap_elsewhere_ends_the_edit()
    {
        var (kit, f, _, ends) = Make();
        using var __ = kit;
        kit.Click(f);
        kit.Host.TypeText("abc");
        // The field covers x 140 to 940 and y 910 to 1010, so this corner is well outside it.
        kit.Host.Click(new Vector2(10, 10));
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "abc" }, ends);
        kit.Host.TypeText("zzz");
        Assert.Equal("abc", f.text);
    }

    [Fact]
    public void Focus_given_from_code_takes_the_selection_so_only_one_field_takes_keys()
    {
        var (kit, a, _, aEnds) = Make();
        using var __ = kit;
        var b = UIBuilder.InputField(kit.Root, "Other", Theme.Plain);
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.2f), new Vector2(800, 100));
        kit.Host.Step();

        a.ActivateInputField();
        Assert.Equal(a.node, UISystem.Current.selected);
        kit.Click(b);
        Assert.False(a.isFocused);
        // The edit ends, and is reported, even though nothing was typed.
        Assert.Equal(new[] { "" }, aEnds);
        kit.Host.TypeText("x");
        Assert.Equal("", a.text);
        Assert.Equal("x", b.text);

        a.ActivateInputField(); // from code while another field has focus
        // Activating a field takes the focus from the other one just as a tap does.
        Assert.False(b.isFocused);
        kit.Host.TypeText("y");
        Assert.Equal("y", a.text);
        Assert.Equal("x", b.text);
    }

    [Fact]
    public void Editing_keys_treat_a_character_outside_the_basic_plane_as_one()
    {
        var (kit, f, _, _) = Make();
        using var __ = kit;
        var host = kit.Host;
        kit.Click(f);
        // The emoji takes two UTF-16 chars, so the text has length 4 and the two arrow presses
        // move the caret 4, 3, 1.
        host.TypeText("a\U0001F600b");
        host.PressKey(Key.LeftArrow);
        host.PressKey(Key.LeftArrow);
        Assert.Equal(1, f.caretPosition);
        host.PressKey(Key.Delete);
        Assert.Equal("ab", f.text);
        host.PressKey(Key.End);
        host.TypeText("\U0001F600");
        host.PressKey(Key.Backspace);
        // Backspace removes both halves; taking only one would leave a broken character.
        Assert.Equal("ab", f.text);
        f.characterLimit = 3;
        host.TypeText("\U0001F600");
        Assert.Equal("ab", f.text); // no room for both halves
        f.text = "x\U0001F600";
        // The limit counts chars: 1 + 2 = 3 just fits.
        Assert.Equal("x\U0001F600", f.text);
        f.text = "xy\U0001F600";
        // A cut at 3 chars would split the pair, so the half that would fit is dropped too.
        Assert.Equal("xy", f.text);
    }

    [Fact]
    public void A_field_tapped_while_not_interactable_takes_focus_on_a_tap_once_it_is()
    {
        var (kit, f, _, _) = Make();
        using var __ = kit;
        f.interactable = false;
        kit.Click(f);
        Assert.False(f.isFocused);
        f.interactable = true;
        // The refused tap must leave nothing behind that would swallow this one.
        kit.Click(f);
        Assert.True(f.isFocused);
        kit.Host.TypeText("ok");
        Assert.Equal("ok", f.text);
    }

    [Fact]
    public void Password_field_shows_only_mask_characters()
    {
        var (kit, f, _, _) = Make(ContentType.Password);
        using var __ = kit;
        kit.Click(f);
        kit.Host.TypeText("s3cret!");
        Assert.Equal("s3cret!", f.text);
        // The mask lives in the shown text only, one star for each of the seven characters; the
        // field's own text stays readable to code.
        Assert.Equal("*******", f.textComponent.text);
        Assert.DoesNotContain("s3cret", f.textComponent.VisibleText);
    }

    /// <summary>
    /// Mail drops blanks and a second @. A whole number takes a minus only at the start. A decimal
    /// keeps its first separator and drops the later point and comma. Characters a type refuses do
    /// not count towards the limit: 12ab3456 with a limit of 4 gives 1234.
    /// </summary>
    [Theory]
    [InlineData(ContentType.EmailAddress, 0, "Jo hn@ex@ample.com\t", "John@example.com")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4,1", "3.141")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Pin, 4, "12ab3456", "1234")]
    public void Content_types_and_the_limit_filter_what_is_typed(ContentType type, int limit, string typed, string expected)
    {
        var (kit, f, _, _) = Make(type, limit);
        using var __ = kit;
        kit.Click(f);
        kit.Host.TypeText(typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Setting_text_notifies_and_the_without_notify_twin_does_not()
    {
        var (kit, f, changes, _) = Make(limit: 3);
        using var __ = kit;
        f.text = "abcdef";
        Assert.Equal("abc", f.text);
        f.SetTextWithoutNotify("xy");
        // The quiet setter still refreshes what is shown.
        Assert.Equal("xy", f.textComponent.text);
        f.text = "xy";
        // Only the first assignment is logged: the quiet setter raises nothing, and xy was already
        // the text when it was assigned.
        Assert.Equal(new[] { "abc" }, changes);
        f.SetTextWithoutNotify("a\nbcd");
        // Without the break there is abcd, cut to abc. Cutting first would keep the break as one
        // of the three and leave only ab.
        Assert.Equal("abc", f.text); // a single line drops the break before the limit counts
    }
}
