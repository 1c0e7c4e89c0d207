/*
 * Keeps one string in step between an input field, a label and four style toggles. A toggle
 * handler appends its tag to OutputString and writes the result to the field, whose change
 * listener, ProcessValueChangedText, stores it again and updates the label. Typing takes the same
 * last step, so the label has a single writer.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Appends rich-text tags to a text field as its style toggles switch and mirrors the result into a
/// rich-text label. Tags are appended without tracking what is open.</summary>
public abstract class RichTextStyleManagerBase : Component
{
    public InputField m_TMPInputTextField;
    public Label m_OutputTextField;
    public Toggle m_IsBold, m_IsUnderLine, m_IsItalic, m_IsColorChanged;
    public string OutputString = "";

    public string Text { get => OutputString; set => ProcessValueChangedText(value); }

    /// <summary>Whether the colour toggle is wired at start.</summary>
    protected virtual bool ListensToColorToggle => false;
    protected abstract string ColorOpenTag { get; }

    protected override void Start()
    {
        if (m_TMPInputTextField != null) m_TMPInputTextField.onValueChanged.AddListener(ProcessValueChangedText);
        if (m_IsBold != null) m_IsBold.onValueChanged.AddListener(OnBoldToggled);
        if (m_IsUnderLine != null) m_IsUnderLine.onValueChanged.AddListener(OnUnderlineChanged);
        if (m_IsItalic != null) m_IsItalic.onValueChanged.AddListener(OnItalicToggled);
        if (ListensToColorToggle && m_IsColorChanged != null) m_IsColorChanged.onValueChanged.AddListener(OnColorChanged);
    }

    public void ProcessValueChangedText(string text)
    {
        // Null is stored as an empty string, so later appends and readers of Text work on a real
        // string.
        OutputString = text ?? "";
        if (m_OutputTextField != null) m_OutputTextField.text = OutputString;
    }

    private void Append(string tag)
    {
        OutputString += tag;
        // With a field, the label is updated only through the field's change listener added in
        // Start. For the text "Hi", switching bold on and off gives "Hi<b>" and then "Hi<b></b>".
        if (m_TMPInputTextField != null) m_TMPInputTextField.text = OutputString;
        else ProcessValueChangedText(OutputString);
    }

    public void OnBoldToggled(bool on) => Append(on ? "<b>" : "</b>");
    public void OnItalicToggled(bool on) => Append(on ? "<i>" : "</i>");
    public void OnUnderlineChanged(bool on) => Append(on ? "<u> " : "</u>");
    public void OnColorChanged(bool on) => Append(on ? ColorOpenTag : "</color>");
}
