/*
 * Builds the presentation controls as a node tree in code and hands the finished controls to a
 * MultiplayerManager through its fields; it attaches no click handlers itself. Build keeps the
 * root inactive while the bar, participant panel, popups and waiting cover are made, and activates
 * it as the last step. Participant rows are not made here: the manager receives
 * PhotonPlayerListItemLayout.Build as a delegate and gets one new row from each call. Both layouts
 * share the microphone glyphs and take their colours and text styles from AppTheme.Default.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The presentation's controls over the editor: a bar at the left under the recorder's controls (participant
/// list, own microphone, the presenter's mute all and unmute all, leave); the participant panel at the right
/// with its rows; the presenter's end confirmation and the attendee's leave information popups.
/// </summary>
public static class MultiplayerManagerLayout
{
    public const string ListGlyph = "\u2630", MicOnGlyph = "\u266A", MicOffGlyph = "\u00D8", MuteAllGlyph = "\u00D8\u00D8", UnmuteAllGlyph = "\u266A\u266A",
        LeaveGlyph = "\u2190", CloseGlyph = "\u00D7";
    public const string EndTitle = "End the presentation?", EndMessage = "Everyone in the room leaves with you.";
    public const string LeaveTitle = "Leave the presentation", LeaveMessage = "You leave the room; the presentation goes on for the others.";
    /// <summary>
    /// PanelLength goes to both the opening and the closing state of each popup, so the two
    /// directions stay equally long.
    /// </summary>
    private const float PanelWidth = 640, PanelLength = 0.25f;
    /// <summary>The recorder's row above this bar: the notes chip and one tool's height.</summary>
    private const float AboveBar = 72 + 88 + 16;

    public static MultiplayerManager Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.Cover(parent, "MultiplayerManager");
        // Must come before the manager is added and its fields are filled; the matching
        // SetActive(true) at the end makes the tree active only once every field assigned here is
        // set.
        root.SetActive(false);
        var m = root.AddComponent<MultiplayerManager>();

        var bar = UIBuilder.Row(root.transform, t.Sizes.ToolGap, "PresentationControls", TextAnchor.MiddleLeft, fillHeight: false);
        // The width allows for five controls, each one tool plus one gap, so adding a sixth means
        // raising the factor. The anchor is the parent's top left corner, hence the negative
        // vertical offset to move down; AboveBar adds 72 + 88 + 16 = 176 to clear the recorder's
        // row.
        var rt = UIBuilder.Place(bar.node, new Vector2(0, 1), new Vector2(5 * (t.Sizes.Tool + t.Sizes.ToolGap), t.Sizes.Tool),
            new Vector2(t.Spacing.Inset, -(t.Sizes.TopBar + 2 * t.Sizes.BarGap + AboveBar)));
        rt.pivot = new Vector2(0, 1);
        var size = new Vector2(t.Sizes.Tool, t.Sizes.Tool);
        // The on state shows the ShowList look and the off state HideList, so on means the panel
        // is hidden. Starting with on: true agrees with the panel being deactivated below; change
        // both together.
        m.m_MultiplayerListPlayerButton = CustomToggleButtonLayout.Build(bar.transform, null, "MultiplayerListPlayerButton", size,
            (p, on) => AppWidgets.GlyphButton(p, ListGlyph, on ? "ShowList" : "HideList", on ? t.Palette.Surface : t.Palette.Accent, on ? t.Palette.Ink : t.Palette.OnAccent),
            on: true);
        // Starts off, with the MicOff look, whereas the switch in a participant row starts on.
        m.m_RecorderMuteMic = CustomToggleButtonLayout.Build(bar.transform, null, "RecorderMuteMic", size,
            (p, on) => AppWidgets.GlyphButton(p, on ? MicOnGlyph : MicOffGlyph, on ? "MicOn" : "MicOff", on ? t.Palette.Accent : t.Palette.Surface, on ? t.Palette.OnAccent : t.Palette.Ink),
            on: false);
        m.m_MuteAllOtherMic = AppWidgets.GlyphButton(bar.transform, MuteAllGlyph, "MuteAllOtherMic", t.Palette.Surface, t.Palette.Ink);
        m.m_UnmuteAllOtherMic = AppWidgets.GlyphButton(bar.transform, UnmuteAllGlyph, "UnmuteAllOtherMic", t.Palette.Surface, t.Palette.Ink);
        m.m_MultiplayerLeaveFromLobby = AppWidgets.GlyphButton(bar.transform, LeaveGlyph, "MultiplayerLeaveFromLobby", t.Palette.Neutral, t.Palette.OnAccent);

        // the participant panel, at the right under the top bar
        var panel = UIBuilder.Column(root.transform, t.Spacing.List, new Padding(t.Spacing.Panel, t.Spacing.Panel, t.Spacing.Panel, t.Spacing.Panel),
            "PlayerListHolderGameObject", TextAnchor.UpperCenter);
        var bg = panel.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        // Repeats the bar's vertical offset, then adds the bar's own height and one more gap, so
        // the panel begins just below the bar. Any change to the bar's position has to be made
        // here too.
        var prt = UIBuilder.Place(panel.node, new Vector2(1, 1), new Vector2(PanelWidth, 500),
            new Vector2(-t.Spacing.Inset, -(t.Sizes.TopBar + 2 * t.Sizes.BarGap + AboveBar + t.Sizes.Tool + t.Sizes.BarGap)));
        prt.pivot = new Vector2(1, 1);
        var head = UIBuilder.Row(panel.transform, t.Spacing.Tight, "Head", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(head.node, PanelWidth - 2 * t.Spacing.Panel, t.Sizes.Tool);
        m.m_NoOfPlayersInRoomText = UIBuilder.Label(head.transform, MultiplayerManager.ParticipantsPrefix + "0)", t.Text.Title, TextAnchor.MiddleLeft, "NoOfPlayersInRoomText");
        // The title gets the inner width of the head less one tool and one gap, which leaves the
        // close button its place at the right end.
        UIBuilder.Prefer(m.m_NoOfPlayersInRoomText.node, PanelWidth - 2 * t.Spacing.Panel - t.Sizes.Tool - t.Spacing.Tight, t.Sizes.Tool);
        m.m_HidePhotonPlayerListPanelButton = AppWidgets.GlyphButton(head.transform, CloseGlyph, "HidePhotonPlayerListPanelButton", t.Palette.Surface, t.Palette.Ink);
        var scroll = UIBuilder.ScrollView(panel.transform, t, out var content, "PlayerList", t.Spacing.List);
        // Of the panel's 500 height the list takes 340, leaving 160 for the padding, the head and
        // the spacing between them.
        UIBuilder.Prefer(scroll.node, PanelWidth - 2 * t.Spacing.Panel, 340);
        m.m_PlayerListHolder = content.transform;
        // Assigns the method itself and does not call it, so no row exists until the manager
        // invokes it with a parent.
        m.m_PlayerListItemPrefab = PhotonPlayerListItemLayout.Build;
        panel.node.SetActive(false);
        m.m_PlayerListHolderGameObject = panel.node;

        m.m_ConfirmExitRoomPopupGameobject = Popup(root.transform, "ConfirmExitRoomPopup", EndTitle, EndMessage, MultiplayerManager.ConfirmOpenState,
            MultiplayerManager.ConfirmCloseState, out var row, out var cover);
        m.m_CancelMultiplayerExitRoomButton = Choice(row, "Cancel", "CancelMultiplayerExitRoomButton", t.Palette.Neutral);
        m.m_ConfirmMultiplayerExitRoomButton = Choice(row, "End", "ConfirmMultiplayerExitRoomButton", t.Palette.Accent);
        // Turns the whole cover into a second cancel button, kept in its own field beside the
        // Cancel choice.
        var backdrop = cover.AddComponent<Button>();
        backdrop.targetGraphic = cover.GetComponent<Image>();
        m.m_CancelMultiplayerExitRoomPanelButton = backdrop;

        // Reuses the row variable, so the choices of the end confirmation must be added before
        // this call. The cover is discarded, which leaves OK as the only button Build gives this
        // popup.
        m.m_InfoExitRoomPopupGameobject = Popup(root.transform, "InfoExitRoomPopup", LeaveTitle, LeaveMessage, MultiplayerManager.InfoOpenState,
            MultiplayerManager.InfoCloseState, out row, out _);
        m.m_InfoExitPopoupOKButton = Choice(row, "OK", "InfoExitPopoupOKButton", t.Palette.Accent);

        var loading = AppWidgets.WaitCover(root.transform, "SceneLoadingScreen", t.Palette.Backdrop, "Leaving the presentation...", out _);
        loading.SetActive(false);
        m.m_SceneLoadingScreen = loading;
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// The open and close names come from MultiplayerManager's constants, so the states registered
    /// here carry the names the manager knows. The row returned takes the choice buttons, and the
    /// cover is the node that gets shown and hidden.
    /// </summary>
    private static PanelAnimator Popup(Transform parent, string name, string title, string message, string open, string close, out Transform row, out Node cover)
    {
        cover = AppWidgets.QuestionCard(parent, name, title, message, out row);
        var group = cover.GetComponent<CanvasGroup>()!;
        var anim = cover.AddComponent<PanelAnimator>();
        // Opening activates the cover and fades it from 0 to 1. Closing fades back to 0 and
        // deactivates only at the end, because an earlier deactivation would cut the fade off.
        anim.AddState(open, PanelLength).Activate(cover).Fade(group, 0, 1);
        anim.AddState(close, PanelLength).Fade(group, 1, 0).DeactivateAtEnd(cover);
        return anim;
    }

    private static Button Choice(Transform row, string text, string name, Color background) =>
        AppWidgets.Choice(row, text, name, background, 200);
}

/// <summary>One participant row: position, name, role and the microphone switch at the end.</summary>
public static class PhotonPlayerListItemLayout
{
    /// <summary>
    /// The parts use 36 + 300 + 72 = 408 of the 460 width, leaving 52 for the two gaps between
    /// them.
    /// </summary>
    private const float Width = 460, Height = 80;

    /// <summary>
    /// Returns a row whose index, name and role texts are still empty; the caller has to fill them.
    /// </summary>
    public static PhotonPlayerListItem Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Tight, "PhotonPlayerListItem", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, Width, Height);
        UIBuilder.Place(row.node, new Vector2(0.5f, 0.5f), new Vector2(Width, Height));
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        // Keeps the background from taking pointer hits, leaving them to the switch and to what
        // lies behind the row.
        bg.raycastTarget = false;
        var item = row.node.AddComponent<PhotonPlayerListItem>();
        item.m_PlayerIndexText = UIBuilder.Label(row.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "PlayerIndexText");
        UIBuilder.Prefer(item.m_PlayerIndexText.node, 36, Height);
        // the name with the role under it
        var names = UIBuilder.Column(row.transform, 0, default, "Names", TextAnchor.MiddleLeft);
        UIBuilder.Prefer(names.node, 300, Height);
        item.m_PlayerNameText = UIBuilder.Label(names.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "PlayerNameText");
        // Name and role heights, 42 + 38, add up to the row's 80 with no spacing in the column.
        // With wrapping off, a long name cannot spill onto a second line and into the role.
        UIBuilder.Prefer(item.m_PlayerNameText.node, 300, 42);
        item.m_PlayerNameText.wordWrap = false;
        item.m_PlayerRoleText = UIBuilder.Label(names.transform, "", t.Text.Caption with { Color = t.Palette.Accent }, TextAnchor.MiddleLeft, "PlayerRoleText");
        UIBuilder.Prefer(item.m_PlayerRoleText.node, 300, 38);
        item.m_PlayerRoleText.wordWrap = false;
        // The size 72 is given twice, to the toggle and to its glyph button, and both must change
        // together. The off look uses Track because the row itself is already painted in Surface,
        // the colour the bar's microphone uses when off.
        item.m_MutePlayerMic = CustomToggleButtonLayout.Build(row.transform, null, "MutePlayerMic", new Vector2(72, 72),
            (p, on) => AppWidgets.GlyphButton(p, on ? MultiplayerManagerLayout.MicOnGlyph : MultiplayerManagerLayout.MicOffGlyph, on ? "MicOn" : "MicOff",
                on ? t.Palette.Accent : t.Palette.Track, on ? t.Palette.OnAccent : t.Palette.Ink, 72),
            on: true);
        return item;
    }
}
