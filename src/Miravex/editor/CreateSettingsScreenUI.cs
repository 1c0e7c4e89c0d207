using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Editor;

/// <summary>The editor's setting of whether a slide added with the strip's add button continues the shown slide's objects.</summary>
public class CreateSettingsScreenUI : Component
{
    public CustomToggleButton m_DuplicateOnAddSlideToggleButton;

    protected override void Start()
    {
        var toggle = m_DuplicateOnAddSlideToggleButton;
        if (toggle == null) return;
        toggle.IsToggleOn = PrefsManager.getInstance().GetEditorDuplicateSlideOnAddition();
        toggle.OnCustomToggleValueChanged.AddListener(on => PrefsManager.getInstance().SetEditorDuplicateSlideOnAddition(on ? 1 : 0));
    }
}
