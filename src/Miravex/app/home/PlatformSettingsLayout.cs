using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The settings screen: a page in the screen colour with its title bar, a card of the three volumes (slider and
/// value) and a card of the three switches, the privacy policy link, on a scrolled page that fits a landscape window.
/// </summary>
public static class PlatformSettingsLayout
{
    public const float ValueWidth = 190, CaptionWidth = 230;
    public static readonly Vector2 SwitchSize = new(220, 90);

    /// <summary>Returned hidden; the drawer's settings state shows it.</summary>
    public static PlatformSettings Build(Transform parent) => Build(parent, out _, out _);

    /// <param name="header">The title bar, where the drawer puts its back button first.</param>
    /// <param name="page">The scrolled column, where the drawer adds its account buttons.</param>
    public static PlatformSettings Build(Transform parent, out HorizontalLayoutGroup header, out Transform page)
    {
        var t = AppTheme.Default;
        var root = HomeScreenPage(parent, "SettingsScreen", out header, out var title, out page);
        root.SetActive(false);
        var s = root.AddComponent<PlatformSettings>();
        // the title reads on the dark bar
        s.SelectedButtonColor = s.ExplorerSelectedButtonColor = t.Palette.OnBackground;
        title.text = "Settings";
        s.SettingsTabControlTitleText = title;

        HomeForms.SectionHeader(page, "Sounds", "SoundsHeader");
        var volumes = HomeForms.Surface(page, "Volumes");
        (s.m_VoiceOverVolumeSlider, s.m_VoiceOverVolumeValueText) = Volume(volumes.transform, "Voice-over", "VoiceOverVolume");
        (s.m_SFXVolumeSlider, s.m_SFXVolumeValueText) = Volume(volumes.transform, "Effects", "SFXVolume");
        (s.m_BGMusicVolumeSlider, s.m_BGMusicVolumeValueText) = Volume(volumes.transform, "Music", "BGMusicVolume");

        HomeForms.SectionHeader(page, "AR and recordings", "SwitchesHeader");
        var switches = HomeForms.Surface(page, "Switches");
        s.m_OcclusionStatetgl = Switch(switches.transform, "Hide objects behind real ones (occlusion)", "m_OcclusionStatetgl");
        s.m_ResetCamerOnSlideChange = Switch(switches.transform, "Reset the camera on every slide change", "m_ResetCamerOnSlideChange");
        s.m_AutoSaveScreenRecordings = Switch(switches.transform, "Save screen recordings to the gallery", "m_AutoSaveScreenRecordings");

        s.m_PrivacyPolicyButton = AccountForms.WideButton(page, "Privacy policy", "m_PrivacyPolicyButton", t.Palette.Field, t.Text.Body);
        FitCards(page);
        return s;
    }

    private static (Slider, Label) Volume(Transform card, string caption, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(card, t.Spacing.Inset, name + "Row");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row * 0.8f);
        var label = UIBuilder.Label(row.transform, caption, t.Text.Body, TextAnchor.MiddleLeft, "Caption");
        label.wordWrap = false;
        UIBuilder.Prefer(label.node, width: CaptionWidth);
        var slider = UIBuilder.Slider(row.transform, t, 0, 1, 0, name + "Slider");
        // a round accent handle that shows on the white card
        var handle = slider.handleRect!.GetComponent<Image>()!;
        handle.color = t.Palette.Accent;
        handle.cornerRadius = 22;
        slider.handleRect.sizeDelta = new Vector2(44, 44);
        var track = UIBuilder.Prefer(slider.node, width: 0, height: 24);
        track.flexibleWidth = 1;
        row.childForceExpandHeight = false;
        var value = UIBuilder.Label(row.transform, "", t.Text.Body, TextAnchor.MiddleRight, name + "ValueText");
        value.wordWrap = false;
        UIBuilder.Prefer(value.node, width: ValueWidth);
        return (slider, value);
    }

    private static CustomToggleButton Switch(Transform card, string caption, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(card, t.Spacing.Inset, name + "Row");
        row.childForceExpandHeight = false;
        float width = t.Sizes.Content - 2 * t.Spacing.Gap - SwitchSize.x - t.Spacing.Inset;
        var label = HomeForms.Wrapped(row.transform, caption, t.Text.Body, "Caption", width);
        UIBuilder.Prefer(label.node, width: 0).flexibleWidth = 1;
        var toggle = CustomToggleButtonLayout.Build(row.transform, null, name);
        UIBuilder.Prefer(toggle.node, SwitchSize.x, SwitchSize.y);
        return toggle;
    }

    /// <summary>
    /// A drawer screen: a cover in the screen colour with a title bar and a scrolled column of content; returned
    /// active (the caller hides it).
    /// </summary>
    internal static Node HomeScreenPage(Transform parent, string name, out HorizontalLayoutGroup header, out Label title, out Transform page)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.ModalCover(parent, name, t.Palette.Screen);
        root.AddComponent<CanvasGroup>();
        header = HomeForms.TopStrip(root.transform, "Header", t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Inset, t.Palette.Background, HomeForms.BarHeight);
        title = UIBuilder.Label(header.transform, "", t.Text.Title with { Color = t.Palette.OnBackground }, TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        UIBuilder.Prefer(title.node, width: 0).flexibleWidth = 1;
        var body = UIBuilder.Node("Body", root.transform);
        RectTransform.Of(body).Stretch(0, 0, 0, HomeForms.BarHeight);
        HomeForms.Page(body.transform, "Page", out var content);
        // the cards keep a comfortable width in a wide window
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.childForceExpandWidth = false;
        column.childAlignment = TextAnchor.UpperCenter;
        page = content.transform;
        return root;
    }

    /// <summary>Gives every part of a drawer screen's page the width of a card.</summary>
    internal static void FitCards(Transform page)
    {
        for (int i = 0; i < page.childCount; i++)
        {
            var n = page.GetChild(i).node;
            var le = n.GetComponent<LayoutElement>() ?? n.AddComponent<LayoutElement>();
            le.preferredWidth = AppTheme.Default.Sizes.Content;
        }
    }
}
