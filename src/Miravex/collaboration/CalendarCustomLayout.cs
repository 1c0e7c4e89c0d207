/*
 * Builds the calendar's widgets in code and hands back the finished component.
 * CalendarInputFieldLayout makes the date row and a hidden cover, and puts into that cover the
 * grid from CalendarCustomLayout, which in turn asks CalendarDayLayout for its cells. The grid and
 * the row are each switched off before their component is added and switched on once its
 * references are filled in. Button clicks are not connected here; the components only receive the
 * references.
 */
#nullable enable
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The month grid: paging row with the month's caption, the weekday initials, six rows of seven day cells.</summary>
public static class CalendarCustomLayout
{
    /// <summary>
    /// Six rows are needed: a 31-day month that starts on a Saturday leaves six cells free before
    /// it and reaches cell 37, beyond the 35 of five rows.
    /// </summary>
    public const int Rows = 6, Columns = 7;
    public const float Cell = 104;

    public static CalendarCustom Build(Transform parent)
    {
        var t = AppTheme.Default;
        var card = UIBuilder.Column(parent, t.Spacing.Tight, new Padding(t.Spacing.Inset), "CalendarCustom");
        card.childControlWidth = true;
        card.childForceExpandWidth = true;
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        // Seven cells of 104 make 728, plus the padding on both sides.
        UIBuilder.Prefer(card.node, width: Columns * Cell + 2 * t.Spacing.Inset);
        // wired while inactive: the creation handlers run on activation, with every reference set
        card.node.SetActive(false);
        var c = card.node.AddComponent<CalendarCustom>();

        var paging = UIBuilder.Row(card.transform, t.Spacing.Tight, "Paging");
        UIBuilder.Prefer(paging.node, height: t.Sizes.Tool);
        c.m_PrevYearButton = AppWidgets.GlyphButton(paging.transform, "«", "PrevYearButton", t.Palette.Field, t.Palette.Ink);
        c.m_PrevMonthButton = AppWidgets.GlyphButton(paging.transform, "‹", "PrevMonthButton", t.Palette.Field, t.Palette.Ink);
        // Starts empty; CalendarCustom fills it in setCurrentDate, so a date has to be set before
        // a caption shows.
        c.monthYearText = MeetingForms.Text(paging.transform, "", t.Text.Body, "MonthYearText", TextAnchor.MiddleCenter);
        UIBuilder.Prefer(c.monthYearText.node, width: 0).flexibleWidth = 1;
        c.m_NextMonthButton = AppWidgets.GlyphButton(paging.transform, "›", "NextMonthButton", t.Palette.Field, t.Palette.Ink);
        c.m_NextYearButton = AppWidgets.GlyphButton(paging.transform, "»", "NextYearButton", t.Palette.Field, t.Palette.Ink);

        var names = UIBuilder.Row(card.transform, 0, "Weekdays");
        UIBuilder.Prefer(names.node, height: t.Text.Caption.Size * 1.6f);
        // Sunday comes first whatever the culture's first weekday is, to match FirstOfMonthDay,
        // which counts Sunday as 1. Only the names follow the culture.
        foreach (var d in new[] { DayOfWeek.Sunday, DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday })
        {
            var l = MeetingForms.Caption(names.transform, CultureInfo.CurrentCulture.DateTimeFormat.GetShortestDayName(d), d.ToString(), TextAnchor.MiddleCenter);
            UIBuilder.Prefer(l.node, width: Cell);
        }

        var days = new List<CalendarDay>();
        for (int r = 0; r < Rows; r++)
        {
            var row = UIBuilder.Row(card.transform, 0, "Week" + (r + 1));
            UIBuilder.Prefer(row.node, height: Cell);
            for (int col = 0; col < Columns; col++)
            {
                // Numbers run from 1 to 42 across the rows: r = 2 and col = 3 give 2 * 7 + 3 + 1 =
                // 18. This is the cell's place in the grid, not a day of the month.
                var day = CalendarDayLayout.Build(row.transform, r * Columns + col + 1);
                day.m_CalendarCustom = c;
                days.Add(day);
            }
        }
        c.dayButtons = days.ToArray();
        card.node.SetActive(true);
        return c;
    }
}

/// <summary>One day cell: a rounded button with the day's number.</summary>
public static class CalendarDayLayout
{
    public static CalendarDay Build(Transform parent, int orgNumber)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, "", t, "Day" + orgNumber, t.Palette.Field, t.Text.Body);
        // Eight units less than the cell each way, so 96 by 96 in a row 104 high.
        UIBuilder.Prefer(b.node, width: CalendarCustomLayout.Cell - 8, height: CalendarCustomLayout.Cell - 8);
        var day = b.node.AddComponent<CalendarDay>();
        day.orgNumber = orgNumber;
        day.m_DayButton = b;
        day.m_DayButtonText = b.GetComponentInChildren<Label>(true);
        // Null when the button's target graphic is not an Image.
        day.m_DayPanelImageComponent = b.targetGraphic as Image;
        return day;
    }
}

/// <summary>The date field: the date as read-only text, a calendar button, and the grid in a popup over the screen.</summary>
public static class CalendarInputFieldLayout
{
    public static CalendarInputField Build(Transform parent) => Build(parent, parent);

    /// <param name="popupParent">Where the grid's cover goes: over the whole screen.</param>
    public static CalendarInputField Build(Transform parent, Transform popupParent)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, "CalendarInputField");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        row.node.SetActive(false);
        var f = row.node.AddComponent<CalendarInputField>();
        f.mainInputField = AccountForms.Field(row.transform, "MM/dd/yyyy", "DateText", flexible: 1);
        f.mainInputField.readOnly = true;
        f.m_OpenCalendarPanelButton = AppWidgets.BarGlyphButton(row.transform, "▦", "OpenCalendarButton", t.Palette.Field, t.Palette.Ink);

        var cover = AppWidgets.ModalCover(popupParent, "CalendarPanel", t.Palette.Backdrop);
        f.m_CalendarPanel = cover;
        var column = UIBuilder.Column(cover.transform, t.Spacing.Inset, default, "CalendarColumn");
        // The width repeats the one CalendarCustomLayout gives its card, so change both together.
        UIBuilder.Place(column.node, new Vector2(0.5f, 0.5f), new Vector2(CalendarCustomLayout.Columns * CalendarCustomLayout.Cell + 2 * t.Spacing.Inset, 0));
        UIBuilder.FitHeight(column.node);
        column.childControlWidth = true;
        column.childForceExpandWidth = true;
        f.calendar = CalendarCustomLayout.Build(column.transform);
        // Set only after the grid's Build has switched the card on, so CalendarDay code that runs
        // on activation cannot count on this reference.
        foreach (var d in f.calendar.dayButtons) d.m_CalendarInputField = f;
        f.m_HideCalendarPanelButton = AccountForms.WideButton(column.transform, "Close", "HideCalendarButton", t.Palette.Neutral);
        // The popup is hidden before the row is switched on, so the field starts with its grid
        // closed.
        cover.SetActive(false);
        row.node.SetActive(true);
        return f;
    }
}
