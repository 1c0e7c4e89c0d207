using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

public delegate void OnCustomToggleButtonEvent(bool toggleValue);

/// <summary>An on/off switch made of two buttons: the on-button shows while on, the off-button while off.</summary>
public class CustomToggleButton : Component
{
    public Button m_ToggleOnButton;
    public Button m_ToggleOffButton;
    public CustomToggleButtonGroup m_CustomToggleButtonGroup;
    public event OnCustomToggleButtonEvent OnToggleValueChanged;
    public UIEvent onCustomToggleOn = new();
    public UIEvent onCustomToggleOff = new();
    public UIEvent<bool> OnCustomToggleValueChanged = new();
    public bool m_IsToggleOn = true;
    public bool m_IsInteractable = true;

    /// <summary>Writing shows the matching button and applies the group rule; it raises no event.</summary>
    public bool IsToggleOn
    {
        get => m_IsToggleOn;
        set
        {
            m_IsToggleOn = value;
            if (m_ToggleOffButton != null) m_ToggleOffButton.node.SetActive(!value);
            if (m_ToggleOnButton != null) m_ToggleOnButton.node.SetActive(value);
            if (value && m_CustomToggleButtonGroup != null) m_CustomToggleButtonGroup.OnToggleEnabled(this);
        }
    }

    public bool IsInteractable
    {
        get => m_IsInteractable;
        set
        {
            m_IsInteractable = value;
            if (m_ToggleOnButton != null) m_ToggleOnButton.interactable = value;
            if (m_ToggleOffButton != null) m_ToggleOffButton.interactable = value;
        }
    }

    protected override void Awake()
    {
        if (m_CustomToggleButtonGroup != null) m_CustomToggleButtonGroup.AddToggleButton(this);
        if (m_ToggleOnButton != null) m_ToggleOnButton.onClick.AddListener(() => Clicked(false));
        if (m_ToggleOffButton != null) m_ToggleOffButton.onClick.AddListener(() => Clicked(true));
    }

    private void Clicked(bool newState)
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
        IsToggleOn = newState;
        if (newState) onCustomToggleOn.Invoke(); else onCustomToggleOff.Invoke();
        if (m_CustomToggleButtonGroup != null) m_CustomToggleButtonGroup.OnToggleEnabled(this);
        OnToggleValueChanged?.Invoke(newState);
        OnCustomToggleValueChanged.Invoke(newState);
    }
}

/// <summary>Radio group of custom toggles.</summary>
public class CustomToggleButtonGroup : Component
{
    public List<CustomToggleButton> m_CustomToggleButtonList = new();

    public void AddToggleButton(CustomToggleButton toggleButton) => m_CustomToggleButtonList.Add(toggleButton);

    /// <summary>Switches every other member off, without events.</summary>
    public void OnToggleEnabled(CustomToggleButton toggleButton)
    {
        foreach (var t in m_CustomToggleButtonList.ToArray())
            if (t != null && !ReferenceEquals(t, toggleButton)) t.IsToggleOn = false;
    }
}

/// <summary>Shows one of two images.</summary>
public class ImageToggle : Component
{
    public Image OnImg, OffImg;

    public void SwitchImage(bool val)
    {
        if (OnImg != null) OnImg.enabled = false;
        if (OffImg != null) OffImg.enabled = false;
        var shown = val ? OnImg : OffImg;
        if (shown != null) shown.enabled = true;
    }
}

/// <summary>The indicator under a tab caption.</summary>
public class TabHandler : Component
{
    public Node Tab;
    public void SetTab(bool val) { if (Tab != null) Tab.SetActive(val); }
}

/// <summary>One entry of a tabbed panel.</summary>
public class SwitchUIPanelObject : Component
{
    public int ID;
    public Label PanelName;
    public Node Panel;
    public TabHandler tab;
    public string EnableAnimationState;
    public bool isActive;
    public Button EnableButton;
    public string DisableAnimationStatename;

    /// <summary>Plays the enable state (whose clip shows the page), shows the tab indicator.</summary>
    public void EnablePanel(PanelAnimator p)
    {
        if (p != null) p.Play(EnableAnimationState);
        if (tab != null && tab.Tab != null) tab.Tab.SetActive(true);
        isActive = true;
    }

    public void DisablePanel(PanelAnimator p)
    {
        if (tab != null && tab.Tab != null) tab.Tab.SetActive(false);
        if (Panel != null) Panel.SetActive(false);
        isActive = false;
    }
}

/// <summary>Press-and-hold detector: <see cref="onLongPress"/> after <see cref="holdTime"/>, and
/// <see cref="onLongPressEnd"/> 1 s after each release or exit.</summary>
public class ButtonLongPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float EndDelay = 1f;
    public float holdTime = 1f;
    public UIEvent onLongPress = new();
    public UIEvent onLongPressEnd = new();

    public void OnPointerDown(PointerEventData e) => Invoke(LongPress, holdTime);

    public void OnPointerUp(PointerEventData e) => Release();
    public void OnPointerExit(PointerEventData e) => Release();

    private void Release()
    {
        CancelInvoke(LongPress);
        Invoke(LongPressEnd, EndDelay);
    }

    private void LongPress() => onLongPress.Invoke();
    private void LongPressEnd() => onLongPressEnd.Invoke();
}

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
        if (m_TextInputField != null) m_TextInputField.SetTextWithoutNotify(s);
    }

    public void OnInputText(string t)
    {
        if (m_Slider == null) return;
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.CurrentCulture, out var v)) m_Slider.value = v;
    }
}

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
        OutputString = text ?? "";
        if (m_OutputTextField != null) m_OutputTextField.text = OutputString;
    }

    private void Append(string tag)
    {
        OutputString += tag;
        if (m_TMPInputTextField != null) m_TMPInputTextField.text = OutputString;
        else ProcessValueChangedText(OutputString);
    }

    public void OnBoldToggled(bool on) => Append(on ? "<b>" : "</b>");
    public void OnItalicToggled(bool on) => Append(on ? "<i>" : "</i>");
    public void OnUnderlineChanged(bool on) => Append(on ? "<u> " : "</u>");
    public void OnColorChanged(bool on) => Append(on ? ColorOpenTag : "</color>");
}

/// <summary>The styler whose colour tag carries the colour last chosen in the palette.</summary>
public class InputTextStyleManager : RichTextStyleManagerBase
{
    public ToggleGroup ColorPallateToggles;
    public string TextColor = "";

    protected override string ColorOpenTag => "<color=" + TextColor + "> ";

    public void SetTextColor(string color) => TextColor = color;

    public void ResetColorToggles(bool val)
    {
        if (val || ColorPallateToggles == null || !ColorPallateToggles.AnyTogglesOn()) return;
        ColorPallateToggles.SetAllTogglesOff(true);
    }
}

/// <summary>The same styler with a fixed red colour tag and a plain output label.</summary>
public class TMPInputTextStyleManager : RichTextStyleManagerBase
{
    protected override bool ListensToColorToggle => true;
    protected override string ColorOpenTag => "<color=red> ";
}

/// <summary>Hit-test filter: the element takes pointer hits only while its object is active in the hierarchy.</summary>
public class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPosition) => node.activeInHierarchy;
}

/// <summary>Log sink for layout-bound messages.</summary>
public class LoggerBridge : Component
{
    public void doLog(string msg) => Log.Info(msg);
}
