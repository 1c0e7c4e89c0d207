#nullable enable
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>One cell of the month grid; <see cref="orgNumber"/> is its place, 1 for the first cell, rows running Sunday to Saturday.</summary>
public class CalendarDay : Component
{
    public CalendarCustom? m_CalendarCustom;
    public CalendarInputField? m_CalendarInputField;
    public Label? m_DayButtonText, m_DayButtonTMProText;
    public Image? m_DayPanelImageComponent;
    public Button? m_DayButton;
    public int orgNumber;

    protected override void Awake() => m_DayButton?.onClick.AddListener(() => m_CalendarInputField?.Updatedate(CurrentNumber()));

    protected override void OnEnable() => NumberDays();

    /// <summary>The day of the shown month this cell stands for (0 or less, or past the month's end, outside it).</summary>
    public int CurrentNumber() => m_CalendarCustom == null ? 0 : orgNumber - m_CalendarCustom.FirstOfMonthDay() + 1;

    public void NumberDays()
    {
        if (m_CalendarCustom == null) return;
        int n = CurrentNumber();
        bool inMonth = n >= 1 && n <= m_CalendarCustom.DaysInMonth();
        var text = inMonth ? n.ToString(CultureInfo.InvariantCulture) : "";
        if (m_DayButtonText != null) m_DayButtonText.text = text;
        if (m_DayButtonTMProText != null) m_DayButtonTMProText.text = text;
        if (m_DayButton != null) m_DayButton.enabled = inMonth;
        if (m_DayPanelImageComponent != null) m_DayPanelImageComponent.enabled = inMonth;
    }

    public void DisableDayButton(int val)
    {
        if (m_DayButton != null) m_DayButton.interactable = val != 0;
    }
}
