/*
 * Builds the lobby's node tree in code and connects it to one TesorinLobbyManager, whose fields
 * are its only link to the nodes. The root is inactive while the fields are filled and is switched
 * on at the end, because the manager's Awake wires just the buttons it finds then. The lobby card
 * has its own hidden cover, so the invite button, toast and popups, which hang directly under the
 * root, work without the card being open.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The presentation lobby over the editor: a card on a shade with the experience's icon, name and description,
/// the presenter's start and end buttons or the attendee's join button, and a back button; a loading line in the
/// card; the invite button beside the editor's top bar; the room-event toast and the lobby's three popups.
/// </summary>
public static class TesorinLobbyManagerLayout
{
    public const string LobbyTitle = "Presentation lobby";
    public const string InviteGlyph = "+\u263A";
    public const string LoadingText = "Getting the presentation ready...";
    private const float IconSize = 220;

    /// <summary>Returned with the lobby card hidden: the scene-load routine shows it.</summary>
    public static TesorinLobbyManager Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.Cover(parent, "TesorinLobbyManager");
        root.SetActive(false);
        var l = root.AddComponent<TesorinLobbyManager>();

        var cover = AppWidgets.ModalCover(root.transform, "LobbyPopup", t.Palette.Backdrop);
        var card = AppWidgets.Card(cover.transform, "Card", t.Sizes.Message);
        // The width left for the card's content: the message size less the panel spacing on both
        // the left and right side.
        float inner = t.Sizes.Message - 2 * t.Spacing.Panel;
        var title = UIBuilder.Label(card.transform, LobbyTitle, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(title.node).sizeDelta = new Vector2(inner, 0);

        var icon = UIBuilder.Image(card.transform, t.Palette.Track, "ProductImage");
        icon.cornerRadius = t.Radii.Panel;
        // Pictures that are not square keep their proportions inside the square of 220.
        icon.preserveAspect = true;
        UIBuilder.Prefer(icon.node, IconSize, IconSize);
        l.ProductImage = icon;

        var heading = UIBuilder.Label(card.transform, "", t.Text.Title, TextAnchor.MiddleCenter, "HeadingText");
        RectTransform.Of(heading.node).sizeDelta = new Vector2(inner, 0);
        l.HeadingText = heading;
        var description = UIBuilder.Label(card.transform, "", t.Text.Message, TextAnchor.MiddleCenter, "DescriptionText");
        RectTransform.Of(description.node).sizeDelta = new Vector2(inner, 0);
        l.DescriptionText = description;

        var loading = UIBuilder.Label(card.transform, LoadingText, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "LobbyDataLoadingUI");
        RectTransform.Of(loading.node).sizeDelta = new Vector2(inner, 0);
        // The manager gets the node, not the label, since it only shows and hides the line.
        l.m_LobbyDataLoadingUI = loading.node;

        var buttons = UIBuilder.Row(card.transform, t.Spacing.Tight, "Buttons", TextAnchor.MiddleCenter, fillHeight: false);
        UIBuilder.Prefer(buttons.node, inner, t.Spacing.Row);
        l.BackButton = Choice(buttons.transform, "Back", "BackButton", t.Palette.Neutral, 160);
        // End, start and join are all built active; the manager's ShowView later picks by role.
        // The presenter's row is 160 + 240 + 200 = 600 wide and the attendee's 160 + 200 = 360,
        // plus the spacing.
        l.EndMeetingButton = Choice(buttons.transform, "End meeting", "EndMeetingButton", t.Palette.Neutral, 240);
        l.StartdemoButton = Choice(buttons.transform, "Start", "StartdemoButton", t.Palette.Accent, 200);
        l.JoindemoButton = Choice(buttons.transform, "Join", "JoindemoButton", t.Palette.Accent, 200);
        cover.SetActive(false);
        l.Popup = cover;

        // beside the editor's top bar, left of its tools
        var invite = AppWidgets.GlyphButton(root.transform, InviteGlyph, "inviteButton", t.Palette.Surface, t.Palette.Accent);
        var rt = UIBuilder.Place(invite.node, new Vector2(1, 1), new Vector2(t.Sizes.Tool, t.Sizes.Tool),
            new Vector2(-t.Spacing.Inset, -(t.Sizes.TopBar + t.Sizes.BarGap)));
        // With its pivot at its own top right corner, the button hangs from the offset point: one
        // inset in from the right edge, and a bar height plus a gap below the top.
        rt.pivot = new Vector2(1, 1);
        l.inviteButton = invite;

        l.m_LobbyUserEventInfoToastUI = UIToastLayout.Build(root.transform);
        l.m_LobbyUserEventInfoToastUI.node.name = "LobbyUserEventInfoToastUI";
        // Three separate popups, because the manager drives them from different paths: ShowError,
        // SetPopUpPanel and the invitation. A message on one does not replace the text on another.
        l.popUpHandler = PopUpHandlerLayout.Build(root.transform);
        l.NetworkPopupHandler = PopUpHandlerLayout.Build(root.transform);
        l.m_TesorinUI = PopUpHandlerLayout.Build(root.transform);
        root.SetActive(true);
        return l;
    }

    /// <summary>
    /// Makes one button of the card's row at the given width; the height is the row's, so the
    /// buttons line up.
    /// </summary>
    private static Button Choice(Transform row, string text, string name, Color background, float width)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(row, text, t, name, background);
        UIBuilder.Prefer(b.node, width, t.Spacing.Row);
        return b;
    }
}
