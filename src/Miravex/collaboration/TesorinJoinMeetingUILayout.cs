/*
 * Builds the node tree of the join popup in code and stores its controls in the fields of one
 * TesorinJoinMeetingUI. Build works from the outside in: a stretched host, the card with its
 * shade, the animator for both, then the rows of fields and buttons from top to bottom. The host
 * stays inactive until the last field is assigned, so the component does not come alive half
 * filled.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The join popup: a card over a shade with a field for a received link, the meeting id, the password and the name.</summary>
public static class TesorinJoinMeetingUILayout
{
    /// <summary>Returned hidden; its animator opens it.</summary>
    public static TesorinJoinMeetingUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var host = UIBuilder.Node("TesorinJoinMeetingUI", parent);
        RectTransform.Of(host).Stretch();
        host.SetActive(false);
        var j = host.AddComponent<TesorinJoinMeetingUI>();
        var card = AccountForms.HiddenCard(host.transform, "JoinMeetingPopup", t.Palette.Backdrop, "Join a meeting", true, out var cover, out _);
        // The shade itself becomes a button, kept apart from the Cancel button, so that a press
        // beside the card can be handled too.
        var backdrop = cover.AddComponent<Button>();
        backdrop.targetGraphic = cover.GetComponent<ModalBackdrop>();
        j.m_PresentationLoginCancelPanel = backdrop;
        var animator = host.AddComponent<PanelAnimator>();
        // The state names come from constants on TesorinJoinMeetingUI, so both classes share one
        // spelling; the states act on the shade and the card together.
        AccountForms.OpenAndCloseStates(animator, TesorinJoinMeetingUI.EnableState, TesorinJoinMeetingUI.DisableState, cover, card.node);
        j.m_PresentationLoginPasswordPopup = animator;

        AccountForms.Message(card.transform, "Paste the invitation link, or type the meeting ID and password from the invitation.");
        var linkRow = AccountForms.Row(card.transform, "LinkRow");
        // The link field takes the width that the row has left beside the button's 200.
        j.m_PasteLinkInputField = AccountForms.Field(linkRow.transform, "Invitation link", "LinkField", flexible: 1);
        j.m_PasteLinkButton = UIBuilder.Button(linkRow.transform, "Open", t, "OpenLinkButton", t.Palette.Neutral);
        UIBuilder.Prefer(j.m_PasteLinkButton.node, width: 200);
        j.m_PresentationMeetingIdInputfeild = AccountForms.Field(card.transform, "Meeting ID", "MeetingIdField");
        j.m_PresentationLoginPasswordInputField = AccountForms.Field(card.transform, "Password", "MeetingPasswordField", ContentType.Password);
        j.m_PresentationUserNameInputField = AccountForms.Field(card.transform, "Your name", "MeetingNameField");
        var buttons = AccountForms.Row(card.transform, "MeetingButtons");
        j.m_PresentationLoginCancelButton = AccountForms.RowButton(buttons.transform, "Cancel", "MeetingCancelButton", primary: false);
        j.m_PresentationLoginOkButton = AccountForms.RowButton(buttons.transform, "Join", "MeetingJoinButton");
        j.popUpHandler = PopUpHandlerLayout.Build(host.transform);
        host.SetActive(true);
        return j;
    }
}
