/*
 * Keeps a boolean state in step with two buttons of which one is shown, and optionally with a
 * group that allows one member on at a time. A click goes to Clicked, which writes IsToggleOn and
 * then raises the events; code that writes IsToggleOn itself changes the display and the group
 * silently. The buttons and the group must be assigned before Awake, which is where the listeners
 * and the group membership are set up.
 */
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
            // Only switching on reaches the group. The group answers by writing false to the
            // others, so the calls cannot recurse.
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
        // The visible button shows the present state, so clicking it asks for the opposite: the
        // on-button switches off, the off-button on.
        if (m_ToggleOnButton != null) m_ToggleOnButton.onClick.AddListener(() => Clicked(false));
        if (m_ToggleOffButton != null) m_ToggleOffButton.onClick.AddListener(() => Clicked(true));
    }

    private void Clicked(bool newState)
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
        // The state is written before any event, so listeners already read the new value.
        IsToggleOn = newState;
        if (newState) onCustomToggleOn.Invoke(); else onCustomToggleOff.Invoke();
        // Runs for a switch-off as well, and nothing turns another member on, so a group can end
        // with all its members off.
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
        // Loops over a copy, so the list may change meanwhile. With A and B in a group and B on,
        // clicking A's off-button turns A on and sets B to false here; B's own listeners hear
        // nothing.
        foreach (var t in m_CustomToggleButtonList.ToArray())
            if (t != null && !ReferenceEquals(t, toggleButton)) t.IsToggleOn = false;
    }
}
