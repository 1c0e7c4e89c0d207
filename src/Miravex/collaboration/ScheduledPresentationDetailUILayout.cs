/*
 * Builds the detail popup under a parent: a hidden card, five captioned labels and two rows of
 * buttons, each assigned to the component's field. The component's reference to the scheduling
 * screen is not set here; until the caller sets it, the actions reach no screen. The product
 * labels have no counterpart in this layout and stay null, which the component does not touch when
 * it fills its fields.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The detail popup: a card over a shade with the meeting's fields and a row of actions.</summary>
public static class ScheduledPresentationDetailUILayout
{
    /// <summary>Returned hidden.</summary>
    public static ScheduledPresentationDetailUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(parent, "ScheduledPresentationDetailUI", t.Palette.Backdrop, "Meeting", false, out var root, out _);
        // The component's Awake skips unassigned buttons, so the assignments below must be
        // complete before it runs.
        var d = root.AddComponent<ScheduledPresentationDetailUI>();
        d.presentationNameTMPText = Field(card.transform, "Topic", "NameText");
        d.presentationDescriptionTMPText = Field(card.transform, "Description", "DescriptionText");
        d.presentationTimeTMPText = Field(card.transform, "Time", "TimeText");
        d.presentationOwnerNameTMPText = Field(card.transform, "Presenter", "OwnerNameText");
        d.presentationIdTMPText = Field(card.transform, "Meeting ID", "IdText");
        var buttons = AccountForms.Row(card.transform, "MeetingButtons");
        // Start and Join are both built although a meeting shows at most one of them;
        // OnShowPresentationDetails chooses.
        d.m_StartPresentationButton = AccountForms.RowButton(buttons.transform, "Start", "MeetingStartButton");
        d.m_JoinPresentationButton = AccountForms.RowButton(buttons.transform, "Join", "MeetingJoinButton");
        d.m_SharePresentationButton = AccountForms.RowButton(buttons.transform, "Share", "MeetingShareButton", primary: false);
        d.m_EditPresentationButton = AccountForms.RowButton(buttons.transform, "Edit", "MeetingEditButton", primary: false);
        var lower = AccountForms.Row(card.transform, "LowerButtons");
        d.m_DeletePresentationButton = AccountForms.RowButton(lower.transform, "Delete", "MeetingDeleteButton", primary: false);
        d.m_ClosePresentationDetailsButton = AccountForms.RowButton(lower.transform, "Close", "MeetingCloseButton", primary: false);
        return d;
    }

    private static Label Field(Transform card, string caption, string name)
    {
        var t = AppTheme.Default;
        // The column and its label get related names: "NameText" sits in "NameField".
        var col = MeetingForms.Labelled(card, caption, name.Replace("Text", "Field"));
        var l = AccountForms.Text(col.transform, "", t.Text.Body, TextAnchor.MiddleLeft, name);
        // Meeting texts are typed by users or come from a link, so markup in them is shown as
        // written.
        l.richText = false;
        return l;
    }
}
