/*
 * Keeps the chosen date in m_SelectedDate and shows it as text in the field, while the month grid
 * sits in a panel that starts hidden. Opening hands the date to the calendar and renumbers its
 * cells. A cell's click comes back through Updatedate, which stores the pick, rewrites the text
 * and closes the panel.
 */
#nullable enable
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>A read-only date field with a button that opens the month grid; a day picked there is the chosen date, at 00:00.</summary>
public class CalendarInputField : Component
{
    public const string DatePattern = "MM/dd/yyyy";

    public CalendarCustom? calendar;
    public InputField? mainInputField;
    public Node? m_CalendarPanel;
    public Button? m_OpenCalendarPanelButton, m_HideCalendarPanelButton;

    private DateTime m_SelectedDate = Clock.LocalNow;
    public DateTime SetDate { get => m_SelectedDate; set => m_SelectedDate = value; }

    protected override void Awake()
    {
        m_OpenCalendarPanelButton?.onClick.AddListener(OnEnableCalendarPanel);
        m_HideCalendarPanelButton?.onClick.AddListener(() => m_CalendarPanel?.SetActive(false));
    }

    protected override void OnEnable()
    {
        ShowDate();
        m_CalendarPanel?.SetActive(false);
    }

    /// <summary>
    /// A slash in DatePattern stands for the current culture's date separator, so a German culture
    /// shows 12.31.2024.
    /// </summary>
    private void ShowDate() => mainInputField?.SetTextWithoutNotify(m_SelectedDate.ToString(DatePattern, CultureInfo.CurrentCulture));

    public void OnEnableCalendarPanel()
    {
        if (calendar == null) return;
        calendar.setCurrentDate(m_SelectedDate);
        m_CalendarPanel?.SetActive(true);
        // The cells work out their numbers from the calendar's month, so this has to follow
        // setCurrentDate.
        foreach (var d in calendar.dayButtons) d.NumberDays();
        calendar.ValidateDate();
    }

    public void Updatedate(int dayNumber)
    {
        // Cells outside the shown month pass numbers such as 0 or 32, for which the DateTime
        // constructor would throw.
        if (calendar == null || dayNumber < 1 || dayNumber > calendar.DaysInMonth()) return;
        m_SelectedDate = new DateTime(calendar.m_selectedYear, calendar.m_SelectedMonth, dayNumber, 0, 0, 0);
        ShowDate();
        m_CalendarPanel?.SetActive(false);
    }

    public void CancelDateSet()
    {
        ShowDate();
        m_CalendarPanel?.SetActive(false);
    }

    public void dateCanvasEnabled(bool canvasbool) => m_CalendarPanel?.SetActive(canvasbool);
}
