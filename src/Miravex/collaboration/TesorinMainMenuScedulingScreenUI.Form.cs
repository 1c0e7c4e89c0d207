/*
 * Fills, checks and saves the meeting form. OnClickScheduleNewMeeting and OnEditScheduledMeeting
 * each prepare the fields and then swap the panels; OnSaveNewScheduledMeeting validates, builds a
 * ScheduledPresentation from the controls and passes it to savePresentation. The two ways in share
 * newPresentationId, which Save reads, so one of the init methods must have run before a save.
 * Editing keeps the stored id, while a new meeting draws a random one. A successful save returns
 * to the meeting list and clears the form.
 */
#nullable enable
using System.Globalization;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The new-meeting form: schedules a new meeting or changes a stored one, with fixed validation messages.</summary>
public partial class TesorinMainMenuScedulingScreenUI
{
    public const string NameMissingText = "Please enter the Presentation Name!!";
    public const string PasswordShortText = "Password should contain atleast four numbers!!";
    public const string NoExperienceText = "You must have atleast one saved experience to schedule a meeting!!";
    public const string DescriptionMissingText = "Please Enter the Description!!";
    public const string InvalidDurationText = "Invalid Duration!!";
    public const string PastText = "You cannot schedule a meeting in the past!!";

    public InputField? m_PresentationNameText, m_PresentationDescriptionText, m_PresentationPasswordText;
    public CalendarInputField? m_PresentationDateField;
    public Dropdown? m_PresentationTimeHourField, m_PresentationTimeMinuteField, m_PresentationTimeMeridium, m_PresentationTimeZone;
    public Dropdown? m_PresentationDurationHour, m_PresentationDurationMinutes, m_PresentationExperienceDetails;
    public Toggle? m_IsPasswordRequired;
    public Label? m_ErrorText;
    public Node? m_ErrorIcon;
    public Button? m_PresentationSaveButton, m_PresentationCancelButton, m_PresentationBackButton;

    public string newPresentationId = "";
    public List<ServerExperienceMetaDataEntity> m_ExperienceList = new();

    /// <summary>The experiences offered; the data interface's cached list unless a test hands in another.</summary>
    public Func<List<ServerExperienceMetaDataEntity>>? ExperienceSource;

    private static readonly Random Rng = new();

    /// <summary>
    /// Takes the first source that gives a list: ExperienceSource, then the data interface's cache,
    /// then an empty list, so callers do not have to deal with null.
    /// </summary>
    private List<ServerExperienceMetaDataEntity> CurrentExperiences() =>
        ExperienceSource?.Invoke() ?? mExperienceDataInterfaceManager?.ExperienceList ?? new List<ServerExperienceMetaDataEntity>();

    /// <summary>The completion of the last save the save button started.</summary>
    public Task LastSave { get; private set; } = Task.CompletedTask;

    public void OnClickScheduleNewMeeting()
    {
        initScheduleNewMeetingScreen();
        SwitchPanel(ScheduleNewMeetingPanel, MeetingScreenPanel);
    }

    public void initScheduleNewMeetingScreen()
    {
        newPresentationId = Rng.Next(0, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
        // D4 pads with zeros, so 42 becomes "0042" and the proposed password meets the
        // four-character minimum in validateFeilds.
        m_PresentationPasswordText?.SetTextWithoutNotify(Rng.Next(0, 10_000).ToString("D4", CultureInfo.InvariantCulture));
        if (m_PresentationDateField != null) m_PresentationDateField.SetDate = Clock.LocalNow;
        AddExperienceToDropdownList("");
    }

    public void OnEditScheduledMeeting(ScheduledPresentation ScheduledPresentationDetails)
    {
        initEditScheduledMeetingScreen(ScheduledPresentationDetails);
        SwitchPanel(ScheduleNewMeetingPanel, MeetingScreenPanel);
    }

    public void initEditScheduledMeetingScreen(ScheduledPresentation p)
    {
        // Save builds the room name from this id too, so keeping it keeps the edited meeting's
        // room.
        newPresentationId = p.presentationId ?? "";
        m_PresentationPasswordText?.SetTextWithoutNotify(p.presentationPassword ?? "");
        m_PresentationNameText?.SetTextWithoutNotify(p.presentationName ?? "");
        m_PresentationDescriptionText?.SetTextWithoutNotify(p.presentationDescription ?? "");
        var start = CustomDateTime.CustomDateTimeParse(p.presentationTime);
        if (m_PresentationDateField != null) m_PresentationDateField.SetDate = start.ToSystemDateTime();
        // Index 1 stands for PM, and ChosenHour24 reads it back the same way, so the order of the
        // dropdown's options matters.
        m_PresentationTimeMeridium?.SetValueWithoutNotify(start.DateTimeHour >= 12 ? 1 : 0);
        // the hour and minute of the stored start too, so that saving unchanged keeps the meeting's time
        int hour12 = start.DateTimeHour % 12 == 0 ? 12 : start.DateTimeHour % 12;
        // The option is a 12-hour number without a leading zero: a stored hour of 0 or 12 selects
        // "12", and 15 selects "3".
        SelectFirst(m_PresentationTimeHourField, o => o == hour12.ToString(CultureInfo.InvariantCulture));
        // Takes the first option that is not before the stored minute, which relies on the options
        // being in rising order.
        SelectFirst(m_PresentationTimeMinuteField, o => int.TryParse(o, out var m) && m >= start.DateTimeMinutes);
        AddExperienceToDropdownList(p.presentationProductId ?? "");
    }

    /// <summary>
    /// Refills the dropdown from a copy of the current experiences and selects the one with the
    /// given id. With no match the first entry is selected; if several match, the last one wins.
    /// </summary>
    public void AddExperienceToDropdownList(string defaultSelectedExperienceId)
    {
        m_ExperienceList = CurrentExperiences().ToList();
        int selected = 0;
        for (int i = 0; i < m_ExperienceList.Count; i++)
            if (m_ExperienceList[i].uuid == defaultSelectedExperienceId) selected = i;
        if (m_PresentationExperienceDetails == null) return;
        m_PresentationExperienceDetails.ClearOptions();
        m_PresentationExperienceDetails.AddOptions(m_ExperienceList.Select(e => e.name ?? ""));
        m_PresentationExperienceDetails.SetValueWithoutNotify(selected);
    }

    public void setcurrentTime()
    {
        var now = Clock.LocalNow;
        var hour = now.ToString("hh", CultureInfo.InvariantCulture);
        // Drops the leading zero to match the option text: "07" becomes "7", while "10" keeps its
        // zero and "11" and "12" have none.
        if (hour != "10" && hour.Contains('0')) hour = hour.Substring(1);
        SelectFirst(m_PresentationTimeHourField, o => o == hour);
        // Minutes from 56 on select from 0; below that, the first option at or after the current
        // minute is taken.
        int minute = now.Minute >= 56 ? 0 : now.Minute;
        SelectFirst(m_PresentationTimeMinuteField, o => int.TryParse(o, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m >= minute);
        var tt = now.ToString("tt", CultureInfo.CurrentCulture);
        SelectFirst(m_PresentationTimeMeridium, o => o == tt);
    }

    /// <summary>
    /// Selects the first option that matches. Without a match, or without a dropdown, the selection
    /// stays as it is.
    /// </summary>
    private static void SelectFirst(Dropdown? d, Func<string, bool> match)
    {
        if (d == null) return;
        for (int i = 0; i < d.options.Count; i++)
            if (match(d.options[i].text)) { d.SetValueWithoutNotify(i); return; }
    }

    private static string Chosen(Dropdown? d) => d != null && d.value >= 0 && d.value < d.options.Count ? d.options[d.value].text : "";

    /// <summary>
    /// A missing dropdown, an index out of range and text that is not a number all count as 0, so
    /// an unset duration is caught by validateFeilds.
    /// </summary>
    private static int ChosenNumber(Dropdown? d) => int.TryParse(Chosen(d), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The chosen start as a 24-hour hour: 12 AM is 0, 12 PM is 12.</summary>
    private int ChosenHour24()
    {
        int h = ChosenNumber(m_PresentationTimeHourField);
        bool pm = m_PresentationTimeMeridium?.value == 1;
        // With PM, 3 gives 15 and 12 stays 12; with AM, 3 stays 3 and 12 gives 0.
        return pm ? (h == 12 ? 12 : h + 12) : (h == 12 ? 0 : h);
    }

    /// <summary>
    /// Stops at the first failed check and shows only that message. The password check counts
    /// characters, and the duration fails only when hours and minutes are both zero, so 0 hours and
    /// 30 minutes passes.
    /// </summary>
    public bool validateFeilds()
    {
        string? failure = null;
        if (string.IsNullOrEmpty(m_PresentationNameText?.text)) failure = NameMissingText;
        else if ((m_PresentationPasswordText?.text ?? "").Length < 4) failure = PasswordShortText;
        else if (m_PresentationExperienceDetails == null || m_PresentationExperienceDetails.options.Count == 0) failure = NoExperienceText;
        else if (string.IsNullOrEmpty(m_PresentationDescriptionText?.text)) failure = DescriptionMissingText;
        else if (ChosenNumber(m_PresentationDurationHour) <= 0 && ChosenNumber(m_PresentationDurationMinutes) <= 0) failure = InvalidDurationText;
        else if (StartsInThePast()) failure = PastText;
        if (failure == null) return true;
        UpdateError(failure);
        return false;
    }

    /// <summary>
    /// Compares whole days first and looks at the time only for today. A start in the current
    /// minute is still accepted. With no date field, today is assumed.
    /// </summary>
    private bool StartsInThePast()
    {
        var now = Clock.LocalNow;
        var date = (m_PresentationDateField?.SetDate ?? now).Date;
        if (date < now.Date) return true;
        if (date > now.Date) return false;
        int h = ChosenHour24(), m = ChosenNumber(m_PresentationTimeMinuteField);
        return h < now.Hour || (h == now.Hour && m < now.Minute);
    }

    public void UpdateError(string str)
    {
        if (m_ErrorIcon != null && !m_ErrorIcon.activeSelf) m_ErrorIcon.SetActive(true);
        if (m_ErrorText != null) m_ErrorText.text = str;
    }

    /// <summary>
    /// Keeps the task as well as returning it, so the save can still be awaited after a button
    /// handler has let it go.
    /// </summary>
    public Task OnSaveNewScheduledMeeting()
    {
        LastSave = Save();
        return LastSave;
    }

    private async Task Save()
    {
        if (!validateFeilds()) return;
        var date = (m_PresentationDateField?.SetDate ?? Clock.LocalNow).Date;
        var experiences = CurrentExperiences();
        int index = m_PresentationExperienceDetails?.value ?? 0;
        // The dropdown's index is looked up in the experience list, so that list must have the
        // order it had when the options were filled. An index outside it stores the meeting
        // without product details.
        var experience = index >= 0 && index < experiences.Count ? experiences[index] : null;
        var meeting = new ScheduledPresentation
        {
            presentationId = newPresentationId,
            presentationPassword = m_PresentationPasswordText?.text ?? "",
            presentationName = m_PresentationNameText?.text ?? "",
            presentationDescription = m_PresentationDescriptionText?.text ?? "",
            presentationTime = new CustomDateTime(date.Year, date.Month, date.Day, ChosenHour24(), ChosenNumber(m_PresentationTimeMinuteField), 0).CustomDateTimeString(),
            presentationTimeZone = Chosen(m_PresentationTimeZone),
            presentationDuration = (ChosenNumber(m_PresentationDurationMinutes) + 60 * ChosenNumber(m_PresentationDurationHour)).ToString(CultureInfo.InvariantCulture),
            presentationOwnerId = ScheduleManager.MyId,
            presentationOwnerName = PrefsManager.getInstance().getPlayerName(false),
            presentationProductId = experience?.uuid,
            presentationProductName = experience?.name,
            presentationProductDescription = experience?.description,
            presentationPhotonRoomName = ScheduledPresentation.RoomNameOf(newPresentationId),
            presentationPasswordRequired = m_IsPasswordRequired != null && m_IsPasswordRequired.isOn ? 1 : 0,
        };
        try
        {
            await savePresentation(meeting, true);
        }
        catch (Exception ex)
        {
            // A failed save is logged and ends here, so LastSave still completes normally. The
            // form stays open with its entries, ready for another try.
            Log.Failure("TesorinMainMenuScedulingScreenUI.OnSaveNewScheduledMeeting", ex);
            return;
        }
        SwitchPanel(MeetingScreenPanel, ScheduleNewMeetingPanel);
        ShowActivePanelInSchedulingScreen();
        resetPresentationList();
    }

    private void CloseForm()
    {
        resetPresentationList();
        SwitchPanel(MeetingScreenPanel, ScheduleNewMeetingPanel);
    }

    /// <summary>
    /// Clears the name and the description because initScheduleNewMeetingScreen does not set them:
    /// left alone, the last meeting's texts would show up in the next new one. Password, date and
    /// id are overwritten by the init methods.
    /// </summary>
    public void resetPresentationList()
    {
        m_PresentationNameText?.SetTextWithoutNotify("");
        m_PresentationDescriptionText?.SetTextWithoutNotify("");
        if (m_ErrorText != null) m_ErrorText.text = "";
        m_ErrorIcon?.SetActive(false);
    }

    /// <summary>
    /// Shows the first panel before hiding the second; a null panel is skipped.
    /// </summary>
    public static void SwitchPanel(Node? ForActive, Node? ForDisable)
    {
        ForActive?.SetActive(true);
        ForDisable?.SetActive(false);
    }
}
