/*
 * Builds a form of three text fields and two buttons in a UiHarness, then sends Tab and Enter to
 * see where the focus goes and which button is pressed. The constructor nests one field in a row
 * and marks Send and OK as the form's main buttons, with OK hidden at first. Each button logs its
 * name when clicked, and the tests compare that log and the short name of the focused field. The
 * last test uses a harness of its own, in which no form is marked.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

/// <summary>Tab and Shift+Tab move the focus through a form's fields in order; Enter presses its main button.</summary>
public sealed class FormKeysTests : IDisposable
{
    private readonly UiHarness _kit = new(1080, 1920);
    private readonly Node _form;
    private readonly InputField _name, _mail, _note;
    private readonly Button _send, _ok;
    private readonly List<string> _pressed = new();

    public FormKeysTests()
    {
        _form = UIBuilder.Node("Form", _kit.Root);
        RectTransform.Of(_form).Stretch();
        _name = Field("Name", 500);
        // a field nested deeper still comes in its place in the tree
        var row = UIBuilder.Node("Row", _form.transform);
        UIBuilder.Place(row, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, 350));
        _mail = Field("Mail", 0, row.transform);
        _note = Field("Note", 200);
        _send = Button("Send", -200);
        _ok = Button("OK", -350);
        // Hidden from the start, so Enter can only reach Send until a test swaps the two.
        _ok.node.SetActive(false);
        Form.Mark(_form, _send, _ok);
        _kit.Step();
    }

    public void Dispose() => _kit.Dispose();

    private InputField Field(string name, float y, Transform parent = null)
    {
        // The name is also the node's name, which lets tests reach a field by a path such as
        // Form/Name. Without a parent the field goes straight under the form.
        var f = UIBuilder.InputField(parent ?? _form.transform, name, Theme.Plain, name: name);
        UIBuilder.Place(f.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, y));
        return f;
    }

    private Button Button(string name, float y)
    {
        var b = UIBuilder.Button(_form.transform, name, Theme.Plain, name);
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(0, y));
        b.onClick.AddListener(() => _pressed.Add(name));
        return b;
    }

    /// <summary>
    /// The last part of the path, so Form/Row/Mail gives Mail. With no focused field the whole
    /// chain yields null.
    /// </summary>
    private string Focused => _kit.FocusedField?.Split('/').Last();

    [Fact]
    public void Tab_goes_through_the_fields_in_tree_order_and_round_and_Shift_Tab_goes_back()
    {
        // With nothing focused, Tab starts at the first field.
        _kit.Press(Key.Tab);
        Assert.Equal("Name", Focused);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            _kit.Press(Key.Tab);
            seen.Add(Focused);
        }
        // Three more presses from Name reach both other fields and wrap round to Name.
        Assert.Equal(new[] { "Mail", "Note", "Name" }, seen);
        _kit.Press(Key.Tab, shift: true);
        // Going back from the first field wraps to the last.
        Assert.Equal("Note", Focused);
        _kit.Press(Key.Tab, shift: true);
        Assert.Equal("Mail", Focused);
    }

    [Fact]
    public void What_is_typed_after_Tab_lands_in_the_next_field_and_the_left_field_ends_its_edit()
    {
        var ended = new List<string>();
        _name.onEndEdit.AddListener(ended.Add);
        _kit.Type("Form/Name", "ana");
        _kit.Press(Key.Tab);
        // Typed text goes to whichever field has the focus, so it reaches Mail only if Tab has
        // moved the focus there.
        _kit.Host.TypeText("a@b.org");
        Assert.Equal("ana", _name.text);
        Assert.Equal("a@b.org", _mail.text);
        Assert.Equal(new[] { "ana" }, ended);
    }

    [Fact]
    public void Fields_that_cannot_take_the_focus_are_passed_over()
    {
        // Two ways to be passed over: not interactable, and not active. Name is the only field
        // left, so Tab ends on it again.
        _mail.interactable = false;
        _note.node.SetActive(false);
        _kit.Type("Form/Name", "x");
        _kit.Press(Key.Tab);
        Assert.Equal("Name", Focused);
    }

    [Fact]
    public void Enter_in_a_field_or_with_no_focus_presses_the_first_main_button_that_shows()
    {
        var submitted = new List<string>();
        _note.onSubmit.AddListener(submitted.Add);
        _kit.Type("Form/Note", "hi");
        _kit.Press(Key.Return);
        // One Enter does two things: it submits the field's text and presses the form's button.
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.Equal(new[] { "Send" }, _pressed);
        // Enter also gave up the focus, so the presses below cover the case with no focused field.
        Assert.Null(Focused);

        _send.node.SetActive(false);
        _ok.node.SetActive(true);
        _kit.Step();
        _kit.Press(Key.Return);
        Assert.Equal(new[] { "Send", "OK" }, _pressed);

        _ok.interactable = false;
        _kit.Press(Key.Return);
        // Send is hidden and OK is not interactable, so there is nothing to press and the count
        // stays at 2.
        Assert.Equal(2, _pressed.Count);
    }

    [Fact]
    public void Enter_in_a_field_of_many_lines_starts_a_new_line_and_presses_nothing()
    {
        _note.lineType = LineType.MultiLineNewline;
        _kit.Type("Form/Note", "a");
        _kit.Press(Key.Return);
        _kit.Host.TypeText("b");
        // The b typed afterwards lands behind the break, which shows that Enter did not end the
        // edit.
        Assert.Equal("a\nb", _note.text);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void A_form_under_a_modal_shade_takes_neither_Tab_nor_Enter()
    {
        _kit.Type("Form/Name", "x");
        // Added after the form, so it comes later in the tree and lies above it.
        var cover = UIBuilder.Node("Cover", _kit.Root);
        RectTransform.Of(cover).Stretch();
        cover.AddComponent<ModalBackdrop>();
        var ok = UIBuilder.Button(cover.transform, "Close", Theme.Plain, "Close");
        UIBuilder.Place(ok.node, new Vector2(0.5f, 0.5f), new Vector2(400, 100));
        _kit.Step();
        _kit.Press(Key.Tab);
        // Tab neither moves on to Mail nor goes into the shade; the focus stays where it was.
        Assert.Equal("Name", Focused);
        _kit.Press(Key.Return);
        // Without the shade, Enter in Name would press Send.
        Assert.Empty(_pressed);
    }

    [Fact]
    public void Without_a_form_Tab_goes_through_the_shown_fields_above_the_topmost_shade()
    {
        using var kit = new UiHarness(1080, 1920);
        var a = UIBuilder.InputField(kit.Root, "A", Theme.Plain, name: "A");
        UIBuilder.Place(a.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, 300));
        // Comes after A in the tree, so its backdrop puts A below the shade while B and C stay
        // above it.
        var popup = UIBuilder.Node("Popup", kit.Root);
        RectTransform.Of(popup).Stretch();
        popup.AddComponent<ModalBackdrop>();
        var b = UIBuilder.InputField(popup.transform, "B", Theme.Plain, name: "B");
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, 0));
        var c = UIBuilder.InputField(popup.transform, "C", Theme.Plain, name: "C");
        UIBuilder.Place(c.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, -200));
        kit.Step();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            kit.Press(Key.Tab);
            seen.Add(kit.FocusedField?.Split('/').Last());
        }
        // The third press wraps to B; A still shows but is never visited.
        Assert.Equal(new[] { "B", "C", "B" }, seen);
    }
}
