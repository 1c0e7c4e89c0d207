using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Miravex.Platform.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text field: focus by a tap, typing, Backspace, Delete, arrows, Home and End, Ctrl+V paste, a character
/// limit, content types (e-mail characters, masked passwords and PINs) and an end-of-edit notice when the
/// field loses focus, Return is pressed in a single-line field, or Escape is pressed. Keys and characters are
/// taken in the order they came within the frame; Return in a single-line field also presses its form's main
/// button.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>Shows the text (masked for secret content); null for a field that shows nothing.</summary>
    public Label? textComponent;
    /// <summary>Shown while the text is empty; null for none.</summary>
    public Node? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public bool readOnly;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();
    private string _text = "";
    [NotCloned] private int _caret;
    [NotCloned] private bool _focused;
    [NotCloned] private float _focusTime;

    /// <summary>Never null; setting null clears the field.</summary>
    [AllowNull]
    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string? value) => SetText(value, false);

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public bool multiLine => lineType != LineType.SingleLine;
    public float FocusTime => _focusTime;

    /// <summary>What the field shows: the text, or one mask character per character for secret content.</summary>
    public string DisplayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value.Substring(0, char.IsHighSurrogate(value[characterLimit - 1]) ? characterLimit - 1 : characterLimit);
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!_focused) _caret = _text.Length;
        UpdateLabel();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent != null) textComponent.richText = false;
        UpdateLabel();
    }

    public void UpdateLabel()
    {
        if (textComponent != null) { textComponent.richText = false; textComponent.text = DisplayText; }
        if (placeholder != null) placeholder.SetActive(_text.Length == 0);
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // still selected from a tap while it could not take focus: the selection notice will not come again
        if (!_focused && IsInteractable() && UISystem.Current?.selected == node) ActivateInputField();
        if (_focused) _caret = CaretFromScreen(e.position);
    }

    /// <summary>The caret index nearest a screen point over the text.</summary>
    public int CaretFromScreen(Vector2 screen)
    {
        if (textComponent == null || _text.Length == 0) return _text.Length;
        var rt = RectTransform.Of(textComponent.node);
        var box = rt.ScreenRect;
        float k = Math.Abs(rt.GetFrame(out _).scale.y);
        var layout = textComponent.BuildLayout(k, box.width, box.height);
        float x = screen.x - box.xMin, yFromTop = box.yMax - screen.y;
        int line = 0;
        for (int i = 0; i < layout.Lines.Count; i++)
            if (yFromTop >= layout.Lines[i].top) line = i;
        int caret = -1, last = -1;
        foreach (var g in layout.Glyphs)
        {
            if (g.line != line) continue;
            last = g.index;
            if (caret < 0 && x < g.x + g.advance / 2) caret = g.index;
        }
        if (caret < 0) caret = last < 0 ? _text.Length : last + 1;
        return Math.Clamp(caret, 0, _text.Length);
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void OnDeselect() => DeactivateInputField();

    public void ActivateInputField()
    {
        if (_focused || !isActiveAndEnabled) return;
        _focused = true;
        _focusTime = Time.time;
        _caret = _text.Length;
        // focus from code takes the selection too, so the field that had it stops taking keys
        var ui = UISystem.Current;
        if (ui != null && ui.selected != node) ui.SetSelected(node);
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        var ui = UISystem.Current;
        if (ui != null && ui.selected == node) ui.SetSelected(null);
        onEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        // components update only inside a running engine
        if (Engine.Current?.Input is not { } input) return;
        // in the order they came: "a", Backspace, "b" leaves "b"
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count && _focused; i++)
        {
            var e = events[i];
            if (e.kind == InputEventKind.Character)
            {
                if (!e.control) Insert(e.text);
                continue;
            }
            if (e.kind != InputEventKind.KeyDown) continue;
            switch (e.key)
            {
                case Key.Escape:
                    UISystem.Current?.TakeKey(Key.Escape);
                    DeactivateInputField();
                    return;
                case Key.Return:
                    UISystem.Current?.TakeKey(Key.Return);
                    if (multiLine) { Insert("\n"); break; }
                    onSubmit.Invoke(_text);
                    DeactivateInputField();
                    UISystem.Current?.Submit(node);
                    return;
                case Key.LeftArrow: _caret = Math.Max(0, _caret - CharWidth(_caret, -1)); break;
                case Key.RightArrow: _caret = Math.Min(_text.Length, _caret + CharWidth(_caret, 1)); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Backspace:
                    if (readOnly || _caret == 0) break;
                    int n = CharWidth(_caret, -1);
                    _caret -= n;
                    Replace(_text.Remove(_caret, n));
                    break;
                case Key.Delete:
                    if (!readOnly && _caret < _text.Length) Replace(_text.Remove(_caret, CharWidth(_caret, 1)));
                    break;
                case Key.V:
                    if (e.control) Insert(input.Clipboard ?? "");
                    break;
            }
        }
    }

    /// <summary>1, or 2 where the character before (dir -1) or after (dir 1) the caret is a surrogate pair,
    /// so editing never leaves half a character behind.</summary>
    private int CharWidth(int at, int dir)
    {
        if (dir < 0) return at >= 2 && char.IsSurrogatePair(_text[at - 2], _text[at - 1]) ? 2 : 1;
        return at + 1 < _text.Length && char.IsSurrogatePair(_text[at], _text[at + 1]) ? 2 : 1;
    }

    private void Replace(string t)
    {
        _text = t;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Inserts typed or pasted text at the caret, keeping only what the content type allows.</summary>
    public void Insert(string? s)
    {
        if (readOnly || string.IsNullOrEmpty(s)) return;
        var sb = new StringBuilder(_text);
        int caret = _caret;
        foreach (var ch in s)
        {
            if (characterLimit > 0 && sb.Length + (char.IsHighSurrogate(ch) ? 2 : 1) > characterLimit) break;
            if (!Accepts(ch, sb, caret)) continue;
            sb.Insert(caret++, ch);
        }
        if (sb.ToString() == _text) return;
        _caret = caret;
        Replace(sb.ToString());
    }

    private bool Accepts(char ch, StringBuilder current, int at)
    {
        if (ch == '\n') return multiLine;
        if (char.IsControl(ch)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                return char.IsDigit(ch) || (ch == '-' && at == 0 && contentType == ContentType.IntegerNumber && !current.ToString().Contains('-'));
            case ContentType.DecimalNumber:
                if (char.IsDigit(ch)) return true;
                if (ch == '-') return at == 0 && !current.ToString().Contains('-');
                return (ch == '.' || ch == ',') && !current.ToString().Contains('.') && !current.ToString().Contains(',');
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            case ContentType.EmailAddress:
                if (char.IsLetterOrDigit(ch) && ch < 128) return true;
                if (ch == '@') return !current.ToString().Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".IndexOf(ch) >= 0;
            default:
                return true;
        }
    }
}
