/*
 * Keeps the shown month and selected date of a calendar grid and decides which buttons can be
 * pressed. Each paging button goes through Move, which stores the new date, has the day cells
 * renumber themselves and then calls ValidateDate to pull past months forward to the current one.
 * m_selectedDate, m_selectedYear and m_SelectedMonth describe the same date, and setCurrentDate
 * keeps them in step.
 */
#nullable enable
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>A month grid with month and year paging that keeps the user from picking a day before today (local time).</summary>
public class CalendarCustom : Component
{
    public Label? monthYearText;
    public CalendarDay[] dayButtons = Array.Empty<CalendarDay>();
    public Button? m_PrevMonthButton, m_NextMonthButton, m_PrevYearButton, m_NextYearButton;
    public Dropdown? m_TimeDropdown, m_MinutesDropdown, m_AmPmDropdown;

    public DateTime m_selectedDate = Clock.LocalNow.Date;
    /// <summary>
    /// Both are 0 until Awake or setCurrentDate runs, and FirstOfMonthDay and DaysInMonth throw for
    /// month 0.
    /// </summary>
    public int m_selectedYear, m_SelectedMonth;

    protected override void Awake()
    {
        m_selectedYear = m_selectedDate.Year;
        m_SelectedMonth = m_selectedDate.Month;
        m_PrevMonthButton?.onClick.AddListener(OnPreviousMonth);
        m_NextMonthButton?.onClick.AddListener(OnNextMonth);
        m_PrevYearButton?.onClick.AddListener(OnPreviousYear);
        m_NextYearButton?.onClick.AddListener(OnNextYear);
    }

    /// <summary>
    /// Changes the stored date and the caption only; cells and buttons keep their old state until
    /// they are renumbered and ValidateDate runs, as Move does.
    /// </summary>
    public void setCurrentDate(DateTime currentDate)
    {
        m_selectedDate = currentDate;
        m_selectedYear = currentDate.Year;
        m_SelectedMonth = currentDate.Month;
        if (monthYearText != null) monthYearText.text = currentDate.ToString("MMMM yyyy", CultureInfo.CurrentCulture);
    }

    // AddMonths and AddYears keep the day, clamped to the target month's length
    public void OnPreviousMonth() => Move(m_selectedDate.AddMonths(-1));
    /// <summary>
    /// A day lost to clamping does not come back: 31 January goes to 28 February in a common year
    /// and then to 28 March.
    /// </summary>
    public void OnNextMonth() => Move(m_selectedDate.AddMonths(1));
    public void OnPreviousYear() => Move(m_selectedDate.AddYears(-1));
    public void OnNextYear() => Move(m_selectedDate.AddYears(1));

    private void Move(DateTime to)
    {
        setCurrentDate(to);
        NumberAll();
        ValidateDate();
    }

    private void NumberAll()
    {
        foreach (var d in dayButtons) d.NumberDays();
    }

    public void ValidateDate()
    {
        var today = Clock.LocalNow.Date;
        if (m_selectedYear > today.Year)
        {
            SetInteractable(m_PrevYearButton, true);
            SetInteractable(m_PrevMonthButton, true);
            foreach (var d in dayButtons) SetInteractable(d.m_DayButton, true);
            return;
        }
        SetInteractable(m_PrevYearButton, false);
        if (m_selectedYear == today.Year && m_SelectedMonth > today.Month)
        {
            SetInteractable(m_PrevMonthButton, true);
            foreach (var d in dayButtons) SetInteractable(d.m_DayButton, true);
            return;
        }
        // The shown month is the current one or earlier, so it becomes the current month with the
        // day cut to fit. With today 10 April 2025, paging a year back from 31 January 2026 gives
        // 31 January 2025, then Math.Min(31, 30) and so 30 April 2025.
        var day = Math.Min(m_selectedDate.Day, DateTime.DaysInMonth(today.Year, today.Month));
        setCurrentDate(new DateTime(today.Year, today.Month, day, m_selectedDate.Hour, m_selectedDate.Minute, m_selectedDate.Second));
        // Move numbered the cells for the month before this correction, so they are numbered again
        // before CurrentNumber is compared with today's day.
        NumberAll();
        SetInteractable(m_PrevMonthButton, false);
        foreach (var d in dayButtons) SetInteractable(d.m_DayButton, d.CurrentNumber() >= today.Day);
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.interactable = on;
    }

    /// <summary>The weekday of the shown month's first day plus 1: Sunday 1 .. Saturday 7.</summary>
    public int FirstOfMonthDay() => (int)new DateTime(m_selectedYear, m_SelectedMonth, 1).DayOfWeek + 1;

    public int DaysInMonth() => DateTime.DaysInMonth(m_selectedYear, m_SelectedMonth);

    public void ResetTimeComponents()
    {
        if (m_TimeDropdown != null)
        {
            m_TimeDropdown.ClearOptions();
            m_TimeDropdown.AddOptions(Enumerable.Range(1, 12).Select(h => h.ToString(CultureInfo.InvariantCulture)));
            if (m_TimeDropdown.captionText != null) m_TimeDropdown.captionText.text = "1";
        }
        if (m_MinutesDropdown != null)
        {
            m_MinutesDropdown.ClearOptions();
            // Gives 0, 5, 10 and so on up to 55, without leading zeros.
            m_MinutesDropdown.AddOptions(Enumerable.Range(0, 12).Select(i => (i * 5).ToString(CultureInfo.InvariantCulture)));
        }
        if (m_AmPmDropdown != null)
        {
            m_AmPmDropdown.ClearOptions();
            m_AmPmDropdown.AddOptions(new[] { "AM", "PM" });
        }
    }
}
