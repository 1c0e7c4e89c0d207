using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>A voice-over row: the number, the name, the fetch-and-play button (the play switch once fetched) and the slide switch.</summary>
public static class VoiceOverListItemLayout
{
    public const float RowWidth = 900, RowHeight = 100, NumberWidth = 70, PlayWidth = 170, SwitchWidth = 220;

    public static VoiceOverListItem Build(Transform parent) => BuildRow<VoiceOverListItem>(parent, "VoiceOverListItem", (row, parts) =>
    {
        row.m_VoiceOverSerialNumberText = parts.number;
        row.m_VoiceOverNameText = parts.name;
        row.m_DownloadPlayVoiceOverAudioButton = parts.download;
    });

    internal record struct RowParts(Label number, Label name, Button download);

    /// <summary>The row shared by voice-over and sound rows; the controller is added while the row sleeps and wakes once wired, the parts
    /// both kinds name alike here, the rest by <paramref name="wire"/>.</summary>
    internal static T BuildRow<T>(Transform parent, string name, Action<T, RowParts> wire) where T : AudioAssetListItem, new()
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, name, TextAnchor.MiddleLeft, fillHeight: false);
        row.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 0, 0);
        row.node.SetActive(false);
        // a list's layout sizes the row; alone it takes a list's width
        UIBuilder.Place(row.node, new Vector2(0.5f, 0.5f), new Vector2(RowWidth, RowHeight));
        UIBuilder.Prefer(row.node, height: RowHeight);
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Field;
        bg.cornerRadius = t.Radii.Field;
        var number = UIBuilder.Label(row.transform, "1", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Number");
        UIBuilder.Prefer(number.node, NumberWidth, RowHeight);
        var label = UIBuilder.Label(row.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "Name");
        label.richText = false;
        label.wordWrap = false;
        label.overflow = TextOverflow.Ellipsis; // a long name stops before the listen button
        UIBuilder.Prefer(label.node, 0, RowHeight).flexibleWidth = 1;
        var playHolder = UIBuilder.Node("Preview", row.transform);
        UIBuilder.Prefer(playHolder, PlayWidth, RowHeight * 0.8f);
        var download = UIBuilder.Button(playHolder.transform, "Listen", t, "Download", t.Palette.Neutral);
        RectTransform.Of(download.node).Stretch();
        var play = CustomToggleButtonLayout.Build(playHolder.transform, null, "Play");
        RectTransform.Of(play.node).Stretch();
        Caption(play.m_ToggleOnButton, "Pause");
        Caption(play.m_ToggleOffButton, "Play");
        play.IsToggleOn = false;
        play.node.SetActive(false);
        var fetching = UIBuilder.Label(playHolder.transform, "Loading...", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "Fetching");
        RectTransform.Of(fetching.node).Stretch();
        fetching.node.SetActive(false);
        var select = UIBuilder.Toggle(row.transform, "Use", t, false, "Select");
        UIBuilder.Prefer(select.node, SwitchWidth, RowHeight * 0.8f);
        var c = row.node.AddComponent<T>();
        c.m_PlayVoiceOverAudioToggle = play;
        c.m_VoiceOverAudioClipDownloadingScreen = fetching.node;
        c.m_SetVoiceOverToSlideToggle = select;
        wire(c, new RowParts(number, label, download));
        row.node.SetActive(true);
        return c;
    }

    internal static void Caption(Button b, string text)
    {
        var l = b ? b.GetComponentInChildren<Label>(true) : null;
        if (l) l.text = text;
    }

    /// <summary>A sound row of the behaviour designer's sound list, made like a voice-over row.</summary>
    public static InteractionSoundListitem BuildSoundRow(Transform parent) => BuildRow<InteractionSoundListitem>(parent, "InteractionSoundListitem", (row, parts) =>
    {
        row.m_SoundSerialNumberText = parts.number;
        row.m_SoundNameText = parts.name;
        row.m_DownloadPlayAudioButton = parts.download;
    });

    public static void ShowSoundSample(InteractionSoundListitem row) =>
        row.SetSound(new ServerAssetMetaDataEntity { uuid = "sample", name = "Door bell", type = "Audio" }, 2);

    public static void ShowSample(VoiceOverListItem row) =>
        row.SetvoiceOver(new ServerAssetMetaDataEntity { uuid = "sample", name = "Welcome to the solar system", type = "Voiceover" }, 1);
}
