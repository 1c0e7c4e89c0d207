/*
 * Presents one meeting as a row and forwards its buttons to the scheduling screen. SetPresentation
 * has to come first: it keeps the screen, the meeting and its kind, chooses the visible buttons by
 * kind and owner, and fills the labels. The handlers then pass the kept meeting to that screen and
 * do nothing while there is none. SetPreviousPresentation is a separate step that disables buttons
 * without hiding them.
 */
#nullable enable
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>One meeting row of the scheduling screen: date, time, topic and the actions its kind and owner allow.</summary>
public class ScheduledPresentationListItem : Component
{
    /// <summary>
    /// Indexed by DayOfWeek, where Sunday is 0, so the order must not change. These names stay
    /// English, while the month name follows the device's culture.
    /// </summary>
    private static readonly string[] Weekdays = { "SUN", "MON", "TUE", "WED", "THU", "FRI", "SAT" };

    public Label? presentationOwnerNameText, presentationIdText, presentationNameText, presentationDescriptionText, presentationTimeText,
        presentationDurationText, presentationMonthText, presentationDayText, presentationStartTimeText;
    public Button? m_StartPresentationButton, m_JoinPresentationButton, m_DeletePresentationButton, m_SharePresentationButton, m_MorePresentationDetailsButton;

    private ScheduledPresentation? m_ScheduledPresentation;
    public ScheduledPresentation? GetItem => m_ScheduledPresentation;
    public TesorinMainMenuScedulingScreenUI? m_TesorinMainMenuScedulingScreenUI;
    /// <summary>
    /// Kept so that the details popup can be opened with the same kind and apply matching button
    /// rules.
    /// </summary>
    public PresentationType currentPresentationtype;

    /// <summary>
    /// Attaches listeners just to the buttons assigned by now, so the layout has to assign them
    /// before Awake runs.
    /// </summary>
    protected override void Awake() => registerListUI();

    private void registerListUI()
    {
        m_StartPresentationButton?.onClick.AddListener(OnStartPresentation);
        m_JoinPresentationButton?.onClick.AddListener(OnJoinPresentation);
        m_DeletePresentationButton?.onClick.AddListener(OnDeletePresentation);
        m_SharePresentationButton?.onClick.AddListener(OnSharePresentation);
        m_MorePresentationDetailsButton?.onClick.AddListener(OnMorePresentationDetailsButton);
    }

    public void SetPresentation(TesorinMainMenuScedulingScreenUI screen, ScheduledPresentation Presentation, string MyPlayerId, PresentationType presentationType)
    {
        m_TesorinMainMenuScedulingScreenUI = screen;
        m_ScheduledPresentation = Presentation;
        currentPresentationtype = presentationType;
        bool previous = presentationType == PresentationType.Previous;
        // Exact comparison; a meeting without an owner id does not match a player id and gets the
        // buttons of someone else's meeting.
        bool mine = Presentation.presentationOwnerId == MyPlayerId;
        m_StartPresentationButton?.node.SetActive(!previous && mine);
        m_JoinPresentationButton?.node.SetActive(!previous && !mine);
        m_SharePresentationButton?.node.SetActive(!previous && mine);
        // With an upcoming meeting of another user this hides Details, and Delete is hidden too,
        // so that row offers Join alone.
        m_MorePresentationDetailsButton?.node.SetActive(previous || mine);
        // only the owner may delete a meeting
        m_DeletePresentationButton?.node.SetActive(mine);

        // Parsed once so that the date labels agree with each other. An unreadable time shows the
        // current date and time.
        var start = CustomDateTime.CustomDateTimeParse(Presentation.presentationTime);
        if (presentationOwnerNameText != null) presentationOwnerNameText.text = Presentation.presentationOwnerName ?? "";
        if (presentationIdText != null) presentationIdText.text = Presentation.presentationId ?? "";
        if (presentationNameText != null) presentationNameText.text = Presentation.presentationName ?? "";
        if (presentationDescriptionText != null) presentationDescriptionText.text = Presentation.presentationDescription ?? "";
        // Despite its name this label holds the day of the month, and presentationDayText holds
        // the weekday. "2024#3#5#14#30#0" gives "05", "MAR", "TUE" and "02:30 PM" in an English
        // culture.
        if (presentationTimeText != null) presentationTimeText.text = start.ToCustomDateTimeString("dd");
        if (presentationMonthText != null) presentationMonthText.text = start.ToCustomDateTimeString("MMM").ToUpperInvariant();
        if (presentationDayText != null) presentationDayText.text = Weekdays[(int)start.ToSystemDateTime().DayOfWeek];
        // Shown as stored; the layout puts a fixed "min" after it, so the text should be a bare
        // number of minutes.
        if (presentationDurationText != null) presentationDurationText.text = Presentation.presentationDuration ?? "";
        if (presentationStartTimeText != null) presentationStartTimeText.text = start.ToCustomDateTimeString("hh:mm tt");
    }

    /// <summary>
    /// Delete is left out and stays usable. SetPresentation does not enable these buttons again, so
    /// a row that went through here keeps them disabled when it is filled anew.
    /// </summary>
    public void SetPreviousPresentation()
    {
        foreach (var b in new[] { m_StartPresentationButton, m_JoinPresentationButton, m_SharePresentationButton, m_MorePresentationDetailsButton })
            if (b != null) b.interactable = false;
    }

    public void OnStartPresentation() { if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.StartMeeting(m_ScheduledPresentation); }
    public void OnJoinPresentation() { if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.JoinPresentation(m_ScheduledPresentation); }
    public void OnDeletePresentation() { if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.ShowDeletePopup(m_ScheduledPresentation); }
    public void OnSharePresentation() { if (m_ScheduledPresentation != null) _ = m_TesorinMainMenuScedulingScreenUI?.ShareMeeting(m_ScheduledPresentation); }

    public void OnMorePresentationDetailsButton()
    {
        if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.showScheduledPresentationDetailPopup(m_ScheduledPresentation, currentPresentationtype);
    }
}
