using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>The editor's setting for new slides: a caption and the switch that makes a new slide keep the shown slide's objects.</summary>
public static class CreateSettingsScreenUILayout
{
    public static CreateSettingsScreenUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, "Continuation", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        // as wide as a card when it stands alone; a column around it sets its width
        UIBuilder.Place(row.node, new Vector2(0.5f, 0.5f), new Vector2(t.Sizes.Content, t.Spacing.Row));
        var caption = UIBuilder.Label(row.transform, "New slides keep the objects", t.Text.Caption, TextAnchor.MiddleLeft, "Caption");
        UIBuilder.Prefer(caption.node, width: 0, height: CaptionHeight).flexibleWidth = 1;
        var settings = row.node.AddComponent<CreateSettingsScreenUI>();
        settings.m_DuplicateOnAddSlideToggleButton = CustomToggleButtonLayout.Build(row.transform, null, "m_DuplicateOnAddSlideToggleButton");
        UIBuilder.Prefer(settings.m_DuplicateOnAddSlideToggleButton.node, CustomToggleButtonLayout.Size.x, CustomToggleButtonLayout.Size.y);
        return settings;
    }
}
