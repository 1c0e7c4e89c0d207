/*
 * Links a slider with a label and an input field in both directions, through listeners added in
 * Start; each of the three may be missing.
 */
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Mirrors a slider into a text label and a text field, and the field back into the slider.</summary>
public class SliderToTextUpdate : Component
{
    public Slider m_Slider;
    public Label m_Text;
    public InputField m_TextInputField;

    protected override void Start()
    {
        if (m_Slider != null) m_Slider.onValueChanged.AddListener(OnSliderValue);
        if (m_TextInputField != null) m_TextInputField.onValueChanged.AddListener(OnInputText);
    }

    public void OnSliderValue(float v)
    {
        var s = v.ToString(CultureInfo.CurrentCulture);
        if (m_Text != null) m_Text.text = s;
        // Written without notification, otherwise the field's listener would feed the formatted
        // number straight back into the slider.
        if (m_TextInputField != null) m_TextInputField.SetTextWithoutNotify(s);
    }

    public void OnInputText(string t)
    {
        if (m_Slider == null) return;
        // Text that does not parse leaves the slider where it is.
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.CurrentCulture, out var v)) m_Slider.value = v;
    }
}
