/*
 * Builds one meeting row with empty labels, which SetPresentation fills later. The row runs from
 * left to right: a date block of fixed width, a details column that takes the remaining width, and
 * a column of action buttons. It is kept inactive while the component's fields are being assigned
 * and is activated at the end, because the component attaches its listeners in Awake.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>A meeting row: the date block (day, month, weekday), the topic with its time and duration, and the action buttons.</summary>
public static class ScheduledPresentationListItemLayout
{
    /// <summary>
    /// Height is the row's preferred height. At most four buttons show for a meeting (Start, Share,
    /// Details and Delete on one's own upcoming one), 4 x 56 = 224, which leaves 76 for gaps and
    /// padding. Check this sum when changing either size.
    /// </summary>
    public const float Height = 300, DateWidth = 150;

    public static ScheduledPresentationListItem Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, "ScheduledPresentationListItem", TextAnchor.MiddleLeft);
        row.padding = new Padding(t.Spacing.Inset);
        row.childControlHeight = true;
        row.childForceExpandHeight = true;
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Button;
        UIBuilder.Prefer(row.node, height: Height);
        // Must come before AddComponent: if Awake ran at once, it would find no buttons and attach
        // no listeners.
        row.node.SetActive(false);
        var item = row.node.AddComponent<ScheduledPresentationListItem>();

        var date = UIBuilder.Column(row.transform, 0, default, "Date");
        var dateBg = date.node.AddComponent<Image>();
        dateBg.color = t.Palette.Selection;
        dateBg.cornerRadius = t.Radii.Button;
        UIBuilder.Prefer(date.node, width: DateWidth);
        item.presentationMonthText = MeetingForms.Text(date.transform, "", t.Text.Caption with { Color = t.Palette.Accent }, "MonthText", TextAnchor.MiddleCenter);
        // The large figure in the date block is the day of the month, which SetPresentation writes
        // to presentationTimeText.
        item.presentationTimeText = MeetingForms.Text(date.transform, "", t.Text.Title with { Color = t.Palette.Accent }, "DayOfMonthText", TextAnchor.MiddleCenter);
        item.presentationDayText = MeetingForms.Text(date.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, "WeekdayText", TextAnchor.MiddleCenter);

        var middle = UIBuilder.Column(row.transform, 2, default, "Details");
        middle.childAlignment = TextAnchor.MiddleLeft;
        middle.childControlWidth = true;
        middle.childForceExpandWidth = true;
        // Preferred width 0 with a flexible share of 1 makes the column take what the date and the
        // buttons leave, rather than grow with a long topic.
        UIBuilder.Prefer(middle.node, width: 0).flexibleWidth = 1;
        item.presentationNameText = MeetingForms.Text(middle.transform, "", t.Text.Body, "NameText");
        item.presentationDescriptionText = MeetingForms.Caption(middle.transform, "", "DescriptionText");
        // A fixed height relative to the font keeps rows equal whatever the description's length;
        // a caption size of 20, for example, reserves 52.
        UIBuilder.Prefer(item.presentationDescriptionText.node, height: t.Text.Caption.Size * 2.6f);
        var when = UIBuilder.Row(middle.transform, t.Spacing.Tight, "When", TextAnchor.MiddleLeft);
        UIBuilder.Prefer(when.node, height: t.Text.Caption.Size * 1.4f);
        // Without this the pieces would be spread over the column; they should sit together and
        // read like "02:30 PM · 45 min".
        when.childForceExpandWidth = false;
        item.presentationStartTimeText = MeetingForms.Caption(when.transform, "", "StartTimeText", muted: false);
        MeetingForms.Caption(when.transform, "·", "Dot");
        item.presentationDurationText = MeetingForms.Caption(when.transform, "", "DurationText", muted: false);
        // The unit is fixed text, not part of the stored duration.
        MeetingForms.Caption(when.transform, "min", "Minutes");
        var who = UIBuilder.Row(middle.transform, t.Spacing.Tight, "Who", TextAnchor.MiddleLeft);
        UIBuilder.Prefer(who.node, height: t.Text.Caption.Size * 1.4f);
        who.childForceExpandWidth = false;
        MeetingForms.Caption(who.transform, "ID", "IdCaption");
        item.presentationIdText = MeetingForms.Caption(who.transform, "", "IdText");
        MeetingForms.Caption(who.transform, "·", "Dot");
        item.presentationOwnerNameText = MeetingForms.Caption(who.transform, "", "OwnerNameText");

        var actions = UIBuilder.Column(row.transform, t.Spacing.Tight, default, "Actions");
        actions.childAlignment = TextAnchor.MiddleRight;
        UIBuilder.Prefer(actions.node, width: 190);
        item.m_StartPresentationButton = MeetingForms.Small(actions.transform, "Start", "MeetingStartButton", primary: true);
        item.m_JoinPresentationButton = MeetingForms.Small(actions.transform, "Join", "MeetingJoinButton", primary: true);
        item.m_SharePresentationButton = MeetingForms.Small(actions.transform, "Share", "MeetingShareButton");
        item.m_MorePresentationDetailsButton = MeetingForms.Small(actions.transform, "Details", "MeetingDetailsButton");
        item.m_DeletePresentationButton = MeetingForms.Small(actions.transform, "Delete", "MeetingDeleteButton");
        // Gives the five buttons one size, so the column looks the same whichever of them are
        // visible.
        foreach (var b in new[] { item.m_StartPresentationButton, item.m_JoinPresentationButton, item.m_SharePresentationButton, item.m_MorePresentationDetailsButton, item.m_DeletePresentationButton })
        {
            // Relies on MeetingForms.Small having put a LayoutElement on the button; without one
            // the next line would throw.
            var le = b.node.GetComponent<LayoutElement>()!;
            le.preferredWidth = 190;
            le.preferredHeight = 56;
        }
        // The fields are complete now, so the component can wake and attach its listeners.
        row.node.SetActive(true);
        return item;
    }
}
