/*
 * Keeps the meetings in one in-memory list and draws them as rows. Loading, saving and deleting go
 * through m_ScheduleManager, after which m_AllPresentationsListData is replaced and
 * ShowScheduledPresentationsList rebuilds the rows. Awake connects the controls to their handlers,
 * and OnEnable reloads the list and chooses the tab. Tab, owner filter and time order are held in
 * fields, so their handlers store the new value and ask for a rebuild, while the search hides or
 * shows rows that already exist. Starting or joining a meeting first records it as the manager's
 * CurrentScheduledPresentation, which the password popup reads back when the user confirms.
 */
#nullable enable
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The meetings of the home screen: previous and upcoming meetings of the local store, filtered by owner, sorted
/// by time and searched by name, with start, join, share, delete and details; the new-meeting form lives here too.
/// A received invitation is stored and joined from here.
/// </summary>
public partial class TesorinMainMenuScedulingScreenUI : Component, IExperienceMeetings
{
    public const string IncorrectPasswordTitle = "Incorrect Password ! ";
    public const string IncorrectPasswordText = "Please enter correct password or check with the presenter.";
    /// <summary>
    /// These ids must equal the ID of the entries in PanelsinMeetingScreen, because tab switching
    /// finds a page by comparing the two. ShowScheduledPresentationsList also branches on them.
    /// </summary>
    public const int PreviousTab = 0, IntroTab = 1, UpcomingTab = 2;

    /// <summary>
    /// While this is null, starting, joining, sharing, saving and deleting return without effect,
    /// and loading keeps the list it has.
    /// </summary>
    public ScheduleManager? m_ScheduleManager;
    public ExperienceDataInterfaceManager? mExperienceDataInterfaceManager;
    public SocialSharing? m_TesorinSocialSharing;
    public CreatorProduct? m_TesorinMainMenuLoadUI;
    public ScheduledPresentationDetailUI? m_PresentationDetailPopupUI;
    public PopUpHandler? popUpHandler;
    public Node? ScheduleNewMeetingPanel, MeetingScreenPanel;
    public Button? ScheduleNewMeetingButton;
    /// <summary>
    /// One entry per tab, walked by SwitctPanelsBetweenMeetingScreen and OnDisable; a page without
    /// an entry here is not reached by tab switching.
    /// </summary>
    public List<SwitchUIPanelObject> PanelsinMeetingScreen = new();
    public List<SwitchUIPanelObject> PanelsinManageMeetingScreen = new();
    public Color SelectedColor = Color.black, NotSelectedColor = Color.gray;
    public PanelAnimator? a_SchedulingScreensAnimator;
    public Button? m_ShowPreviousPresentationScreenButton, m_ShowScheduledNewScreenButton, m_ShowUpcomingPresentationScreenButton;
    public Node? m_ScheduledPresentationListItemPrefab;
    public Transform? m_PreviousPresentationListParentTransform, m_UpcomingPresentationListParentTransform, m_scheduledPresentationListParentTransform;
    public Dropdown? m_PresentationListOwnerFilter;
    public InputField? m_PresentationListSearchInputField;
    public Toggle? SortByTimeCurrentUpcomingToggle, SortByTimeCurrentPreviousToggle;
    public Node? DeleteScreenPanel;
    public Button? DeleteMeetingButton, CancelDeleteButtonMeetingButton, CancelDeleteButtonMeetingPanel;
    public Node? m_PresentationLoginPasswordPopup;
    public InputField? m_PresentationUserNameInputField, m_PresentationLoginPasswordInputField;
    public Button? m_PresentationLoginOkButton, m_PresentationLoginCancelButton, m_PresentationLoginBackButton;
    public Node? MM_CopyInvitationPopup;

    /// <summary>
    /// Replaced as a whole after each load, save or delete, so a reference kept from earlier may
    /// point at an outdated list.
    /// </summary>
    public List<ScheduledPresentation> m_AllPresentationsListData = new();
    /// <summary>
    /// Holds the rows now on screen, in display order. The search works on these, so the list must
    /// be emptied whenever the rows are destroyed.
    /// </summary>
    private List<ScheduledPresentationListItem>? m_CurrentPresentationListViewContent;
    public List<ScheduledPresentationListItem> CurrentPresentationListViewContent => m_CurrentPresentationListViewContent ??= new();
    /// <summary>
    /// 1 selects the user's own meetings, 2 those of other owners, and any other value all of them;
    /// the dropdown's options have to keep that order.
    /// </summary>
    public int CurrentPresentationListOwnerFilterIndex;
    /// <summary>
    /// True means newest first. Both flags start true and have to agree with the initial state of
    /// their toggles, since a toggle reports only later changes.
    /// </summary>
    public bool CurrentUpcomingPresentationTimeShortListIsActive = true;
    public bool CurrentPreviousPresentationTimeShortListIsActive = true;
    /// <summary>
    /// Starting value only: once a load succeeds, ShowActivePanelInSchedulingScreen overwrites it
    /// with the upcoming or the intro tab.
    /// </summary>
    public int m_CurrentMeetingScreenPanelIndex = UpcomingTab;
    /// <summary>
    /// Carries the meeting from ShowDeletePopup to the confirm button; cancelling sets it back to
    /// null.
    /// </summary>
    public ScheduledPresentation? CurrentDeleteMeeting;

    private static string MyId => ScheduleManager.MyId;

    /// <summary>
    /// Listeners are attached here once rather than in OnEnable, where each showing of the screen
    /// would add them again and make one click act several times.
    /// </summary>
    protected override void Awake() => RegisterUIElements();

    private void RegisterUIElements()
    {
        // A control that is still null at this point is passed over silently and stays without its
        // handler, so the fields must be filled before Awake runs.
        ScheduleNewMeetingButton?.onClick.AddListener(OnClickScheduleNewMeeting);
        m_ShowScheduledNewScreenButton?.onClick.AddListener(() => SwitctPanelsBetweenMeetingScreen(IntroTab));
        m_ShowPreviousPresentationScreenButton?.onClick.AddListener(() => SwitctPanelsBetweenMeetingScreen(PreviousTab));
        m_ShowUpcomingPresentationScreenButton?.onClick.AddListener(() => SwitctPanelsBetweenMeetingScreen(UpcomingTab));
        m_PresentationListOwnerFilter?.onValueChanged.AddListener(OnFilterPresentationList);
        m_PresentationListSearchInputField?.onValueChanged.AddListener(OnSearchPresentationList);
        SortByTimeCurrentUpcomingToggle?.onValueChanged.AddListener(OnTimeshortingUpcomingpresentationList);
        SortByTimeCurrentPreviousToggle?.onValueChanged.AddListener(OnTimeshortingPreviouspresentationList);
        // The returned task is discarded, because a click handler cannot await it.
        m_PresentationSaveButton?.onClick.AddListener(() => _ = OnSaveNewScheduledMeeting());
        m_PresentationCancelButton?.onClick.AddListener(CloseForm);
        m_PresentationBackButton?.onClick.AddListener(CloseForm);
        CancelDeleteButtonMeetingButton?.onClick.AddListener(CancelDelete);
        CancelDeleteButtonMeetingPanel?.onClick.AddListener(CancelDelete);
        DeleteMeetingButton?.onClick.AddListener(() =>
        {
            // Without a chosen meeting the click does nothing, and the panel stays as it is.
            if (CurrentDeleteMeeting == null) return;
            // Not awaited: the panel closes at once while the deletion continues.
            // DeletePresentation catches and logs its own exceptions, so none is lost with the
            // discarded task.
            _ = DeletePresentation(CurrentDeleteMeeting);
            DeleteScreenPanel?.SetActive(false);
        });
        m_PresentationLoginOkButton?.onClick.AddListener(CheckPassword);
        m_PresentationLoginCancelButton?.onClick.AddListener(() => EnablePresentationPassword(false));
        m_PresentationLoginBackButton?.onClick.AddListener(() => EnablePresentationPassword(false));
        // Stores the name on each edit, so it is kept even if the user then cancels the popup.
        m_PresentationUserNameInputField?.onValueChanged.AddListener(t => PrefsManager.getInstance().setPlayerName(t));
    }

    private void CancelDelete()
    {
        CurrentDeleteMeeting = null;
        DeleteScreenPanel?.SetActive(false);
    }

    /// <summary>The completion of the last load that the enable handler started.</summary>
    public Task Loaded { get; private set; } = Task.CompletedTask;

    protected override void OnEnable()
    {
        setcurrentTime();
        // Keeping the task lets a caller await the load that this enable started. LoadAndShow
        // catches its exceptions, so awaiting Loaded does not throw them.
        Loaded = LoadAndShow();
    }

    private async Task LoadAndShow()
    {
        try
        {
            // The await lets the user act while the store is read. If it throws, the two calls
            // below are skipped, and the previous list, rows and tab remain.
            if (m_ScheduleManager != null) m_AllPresentationsListData = await m_ScheduleManager.UpdateScheduledPresentationList();
            ShowScheduledPresentationsList();
            // Must follow the load, because the choice of tab depends on whether the fresh list
            // has upcoming meetings. It also rebuilds the rows for the tab it picks.
            ShowActivePanelInSchedulingScreen();
        }
        catch (Exception ex) { Log.Failure("TesorinMainMenuScedulingScreenUI.OnEnable", ex); }
    }

    protected override void OnDisable()
    {
        // Resets each tab whether or not it is active, so the next enable starts with no page open
        // and no caption highlighted.
        foreach (var p in PanelsinMeetingScreen)
        {
            p.DisablePanel(a_SchedulingScreensAnimator!);
            if (p.PanelName != null) p.PanelName.color = NotSelectedColor;
        }
    }

    // ---- tabs ----

    public void SwitctPanelsBetweenMeetingScreen(int id)
    {
        // Stored before the rebuild at the end, which reads this field to decide which meetings to
        // show and under which parent to put them.
        m_CurrentMeetingScreenPanelIndex = id;
        foreach (var p in PanelsinMeetingScreen)
        {
            // Closing comes before the id check, so choosing the tab that is already open closes
            // and reopens it. An id that matches no entry leaves all pages closed.
            if (p.isActive)
            {
                p.DisablePanel(a_SchedulingScreensAnimator!);
                if (p.PanelName != null) p.PanelName.color = NotSelectedColor;
            }
            if (p.ID == id)
            {
                p.EnablePanel(a_SchedulingScreensAnimator!);
                p.Panel?.SetActive(true);
                if (p.PanelName != null) p.PanelName.color = SelectedColor;
            }
        }
        // Rows are built for the chosen tab alone, so each switch has to fill the list again.
        ShowScheduledPresentationsList();
    }

    public void SwitchPanelsBetweenManageMeetingpanel(int id)
    {
        // Same close-then-open pass as for the tabs, but it records no index, colours no caption
        // and leaves the rows untouched.
        foreach (var p in PanelsinManageMeetingScreen)
        {
            if (p.isActive) p.DisablePanel(a_SchedulingScreensAnimator!);
            if (p.ID == id)
            {
                p.EnablePanel(a_SchedulingScreensAnimator!);
                p.Panel?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Counts upcoming meetings of all owners, whatever the owner filter says. With one meeting
    /// tomorrow the upcoming tab opens; with only past meetings, or none, the intro tab does.
    /// </summary>
    public void ShowActivePanelInSchedulingScreen() =>
        SwitctPanelsBetweenMeetingScreen(getAllUpcomingScheduledPresentationList().Count > 0 ? UpcomingTab : IntroTab);

    public void OnFilterPresentationList(int filterIndex)
    {
        CurrentPresentationListOwnerFilterIndex = filterIndex;
        ShowScheduledPresentationsList();
    }

    public void OnTimeshortingUpcomingpresentationList(bool on)
    {
        CurrentUpcomingPresentationTimeShortListIsActive = on;
        ShowScheduledPresentationsList();
    }

    public void OnTimeshortingPreviouspresentationList(bool on)
    {
        CurrentPreviousPresentationTimeShortListIsActive = on;
        ShowScheduledPresentationsList();
    }

    // ---- selections ----

    private static DateTime DayOf(ScheduledPresentation p) => CustomDateTime.CustomDateTimeParse(p.presentationTime).ToSystemDateTime().Date;
    /// <summary>
    /// Compares whole days, so a meeting stays upcoming until its day is over. At 15:00 on 10 May,
    /// one from 09:00 that morning is still upcoming, while one from 23:00 on 9 May is past.
    /// </summary>
    private static bool IsPast(ScheduledPresentation p) => DayOf(p) < Clock.LocalNow.Date;

    /// <summary>
    /// Returns the live list, whereas the selections below build new ones. A caller that changes
    /// the result changes the screen's own data.
    /// </summary>
    public List<ScheduledPresentation> getAllScheduledPresentationList() => m_AllPresentationsListData;
    public List<ScheduledPresentation> getAllPreviousScheduledPresentationList() => m_AllPresentationsListData.Where(IsPast).ToList();
    public List<ScheduledPresentation> getMyPreviousScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => IsPast(p) && p.presentationOwnerId == id).ToList();
    /// <summary>
    /// Shared means that the owner id differs from the given id, with no separate mark on the
    /// meeting.
    /// </summary>
    public List<ScheduledPresentation> getSharedPreviousScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => IsPast(p) && p.presentationOwnerId != id).ToList();
    public List<ScheduledPresentation> getAllUpcomingScheduledPresentationList() => m_AllPresentationsListData.Where(p => !IsPast(p)).ToList();
    public List<ScheduledPresentation> getMyUpcomingScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => !IsPast(p) && p.presentationOwnerId == id).ToList();
    public List<ScheduledPresentation> getSharedUpcomingScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => !IsPast(p) && p.presentationOwnerId != id).ToList();
    public List<ScheduledPresentation> getMyScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => p.presentationOwnerId == id).ToList();
    public List<ScheduledPresentation> getSharedScheduledPresentationList(string id) => m_AllPresentationsListData.Where(p => p.presentationOwnerId != id).ToList();

    // ---- the list ----

    public void ShowScheduledPresentationsList()
    {
        // Rebuilds from scratch in a fixed order: select by tab and owner, destroy the old rows,
        // sort, create new rows, then apply the search again. Callers need to change the state
        // fields first and then call this.
        var me = MyId;
        int tab = m_CurrentMeetingScreenPanelIndex;
        bool previous = tab == PreviousTab;
        // An id outside the three tabs takes the first branch below: past and upcoming meetings
        // together, unsorted, under their own parent.
        bool timed = tab is PreviousTab or IntroTab or UpcomingTab;
        List<ScheduledPresentation> selection;
        Transform? parent;
        if (!timed)
        {
            selection = CurrentPresentationListOwnerFilterIndex switch
            {
                1 => getMyScheduledPresentationList(me),
                2 => getSharedScheduledPresentationList(me),
                _ => getAllScheduledPresentationList().ToList(),
            };
            parent = m_scheduledPresentationListParentTransform;
        }
        else if (previous)
        {
            selection = CurrentPresentationListOwnerFilterIndex switch
            {
                1 => getMyPreviousScheduledPresentationList(me),
                2 => getSharedPreviousScheduledPresentationList(me),
                _ => getAllPreviousScheduledPresentationList(),
            };
            parent = m_PreviousPresentationListParentTransform;
        }
        else
        {
            // The intro tab comes through here too, so its rows are those of the upcoming list.
            selection = CurrentPresentationListOwnerFilterIndex switch
            {
                1 => getMyUpcomingScheduledPresentationList(me),
                2 => getSharedUpcomingScheduledPresentationList(me),
                _ => getAllUpcomingScheduledPresentationList(),
            };
            parent = m_UpcomingPresentationListParentTransform;
        }
        if (parent != null)
            for (int i = parent.childCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).node);
        // Cleared before the early return below, so a search never touches destroyed rows even
        // when no new ones are created.
        CurrentPresentationListViewContent.Clear();
        // Each time order has its own flag, so reversing the previous meetings leaves the upcoming
        // ones as they were.
        if (timed) selection = Ordered(selection, previous ? CurrentPreviousPresentationTimeShortListIsActive : CurrentUpcomingPresentationTimeShortListIsActive);
        if (parent == null || m_ScheduledPresentationListItemPrefab == null) return;
        foreach (var meeting in selection)
        {
            var row = EngineObject.Instantiate(m_ScheduledPresentationListItemPrefab, parent);
            // The template is kept inactive, and a copy takes over that state, so each row has to
            // be switched on.
            row.SetActive(true);
            var item = row.GetComponent<ScheduledPresentationListItem>()!;
            item.SetPresentation(this, meeting, me, previous ? PresentationType.Previous : PresentationType.Upcoming);
            CurrentPresentationListViewContent.Add(item);
        }
        var keyword = m_PresentationListSearchInputField?.text;
        // New rows all start visible, so a keyword still in the field has to be applied again, or
        // a rebuild would bring back the hidden meetings.
        if (!string.IsNullOrEmpty(keyword)) OnSearchPresentationList(keyword);
    }

    /// <summary>By day, then the AM/PM designator as text, then hour and minute; stable, newest first when <paramref name="newestFirst"/>.</summary>
    public static List<ScheduledPresentation> Ordered(List<ScheduledPresentation> list, bool newestFirst)
    {
        // Parses each time once and keeps the sort keys beside the meeting, so that comparisons do
        // not parse the text again.
        var keyed = list.Select(p =>
        {
            var t = CustomDateTime.CustomDateTimeParse(p.presentationTime);
            return (p, day: t.ToSystemDateTime().Date, tt: t.ToCustomDateTimeString("tt"), h: t.DateTimeHour, m: t.DateTimeMinutes);
        }).ToList();
        // The designators are compared under the current culture, with case. Where they are AM and
        // PM, newest first gives 10 May 2:15 PM, 10 May 9:30 AM, 9 May 4:00 PM. Where two
        // designators are equal or empty, hour and minute decide.
        var compare = StringComparer.Create(CultureInfo.CurrentCulture, false);
        IOrderedEnumerable<(ScheduledPresentation p, DateTime day, string tt, int h, int m)> ordered = newestFirst
            ? keyed.OrderByDescending(k => k.day).ThenByDescending(k => k.tt, compare).ThenByDescending(k => k.h).ThenByDescending(k => k.m)
            : keyed.OrderBy(k => k.day).ThenBy(k => k.tt, compare).ThenBy(k => k.h).ThenBy(k => k.m);
        return ordered.Select(k => k.p).ToList();
    }

    public void OnSearchPresentationList(string searchKeyword)
    {
        // Both sides are lowercased without regard to culture, so "SAL" finds "Weekly sales".
        // Blanks in the keyword count, as nothing is trimmed.
        var key = (searchKeyword ?? "").ToLowerInvariant();
        foreach (var row in CurrentPresentationListViewContent)
        {
            var name = (row.GetItem?.presentationName ?? "").ToLowerInvariant();
            // Only toggles visibility, so a shorter keyword brings rows back without a rebuild. A
            // row without a meeting or name counts as an empty name and disappears under any
            // keyword.
            row.node.SetActive(key.Length == 0 || name.Contains(key));
        }
    }

    // ---- start, join, share, delete ----

    public void StartMeeting(ScheduledPresentation meeting)
    {
        if (m_ScheduleManager == null) return;
        m_ScheduleManager.CurrentScheduledPresentation = meeting;
        Log.Info(meeting.presentationProductName);
        // The flag is what separates the two entries into a meeting: true here for starting, false
        // in JoinPresentation and CheckPassword.
        m_ScheduleManager.HandleScheduledPresentationEvent(meeting, true);
    }

    public void JoinPresentation(ScheduledPresentation meeting)
    {
        if (m_ScheduleManager == null) return;
        // Set before the popup opens, because CheckPassword takes the meeting from this property
        // and gets no argument.
        m_ScheduleManager.CurrentScheduledPresentation = meeting;
        // Only the value 1 asks for the password; with any other number the join goes ahead
        // directly.
        if (meeting.presentationPasswordRequired == 1) EnablePresentationPassword(true);
        else m_ScheduleManager.HandleScheduledPresentationEvent(meeting, false);
    }

    public void EnablePresentationPassword(bool enableScreen)
    {
        m_PresentationLoginPasswordPopup?.SetActive(enableScreen);
        if (enableScreen)
        {
            // Filled without notification, because the name field's listener would otherwise write
            // the value just read straight back to the preferences.
            m_PresentationUserNameInputField?.SetTextWithoutNotify(PrefsManager.getInstance().getPlayerName(false));
            // Clears what was typed for an earlier meeting each time the popup opens.
            m_PresentationLoginPasswordInputField?.SetTextWithoutNotify("");
        }
    }

    private void CheckPassword()
    {
        var current = m_ScheduleManager?.CurrentScheduledPresentation;
        // The text must match exactly, including case and blanks. Having no current meeting leads
        // to the same message as a wrong password.
        if (current != null && (m_PresentationLoginPasswordInputField?.text ?? "") == current.presentationPassword)
        {
            var name = m_PresentationUserNameInputField?.text ?? "";
            if (name.Length > 0) PrefsManager.getInstance().setPlayerName(name);
            // Handed over before the event, so the manager already has this screen's message popup
            // while it handles the join.
            m_ScheduleManager!.popUpHandler = popUpHandler;
            m_ScheduleManager.HandleScheduledPresentationEvent(current, false);
        }
        else if (popUpHandler != null)
        {
            popUpHandler.node.SetActive(true);
            popUpHandler.SetPopUp(IncorrectPasswordText, IncorrectPasswordTitle, null);
        }
        // Closes the popup on either outcome; after a wrong entry the user has to choose join
        // again, which opens it with an empty password field.
        EnablePresentationPassword(false);
    }

    public async Task ShareMeeting(ScheduledPresentation meeting)
    {
        if (m_ScheduleManager == null) return;
        try
        {
            // The manager composes the text, and it is shared only once that has finished. A
            // failure is logged and nothing is shared.
            var text = await m_ScheduleManager.ShareMeeting(meeting);
            m_TesorinSocialSharing?.ShareMessage(text);
        }
        catch (Exception ex) { Log.Failure("TesorinMainMenuScedulingScreenUI.ShareMeeting", ex); }
    }

    public void ShowDeletePopup(ScheduledPresentation meeting)
    {
        // The confirmation opens only for the user's own meetings; for others the call has no
        // visible effect.
        if (!ScheduleManager.IsMine(meeting)) return;
        CurrentDeleteMeeting = meeting;
        DeleteScreenPanel?.SetActive(true);
    }

    public async Task<bool> DeletePresentation(ScheduledPresentation meeting)
    {
        if (m_ScheduleManager == null) return false;
        try
        {
            // False covers a missing manager, a refusal by the manager and any exception,
            // including one from the reload after the deletion.
            if (!await m_ScheduleManager.DeletePresentation(meeting)) return false;
            m_AllPresentationsListData = await m_ScheduleManager.UpdateScheduledPresentationList();
            ShowScheduledPresentationsList();
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure("TesorinMainMenuScedulingScreenUI.DeletePresentation", ex);
            return false;
        }
    }

    public async Task<bool> savePresentation(ScheduledPresentation meeting, bool overrideIfPresentationExists)
    {
        // Unlike DeletePresentation, this lets exceptions through, so callers have to handle them.
        // The list is reloaded only after a successful save.
        if (m_ScheduleManager == null) return false;
        if (!await m_ScheduleManager.savePresentation(meeting, overrideIfPresentationExists)) return false;
        m_AllPresentationsListData = await m_ScheduleManager.UpdateScheduledPresentationList();
        ShowScheduledPresentationsList();
        return true;
    }

    public void showScheduledPresentationDetailPopup(ScheduledPresentation meeting, PresentationType type)
    {
        if (m_PresentationDetailPopupUI == null) return;
        // Fills the popup before showing it, so the details of the previous meeting do not appear
        // first.
        m_PresentationDetailPopupUI.OnShowPresentationDetails(meeting, MyId, type);
        m_PresentationDetailPopupUI.node.SetActive(true);
    }

    public void HideScheduledPresentationDetailPopup() => m_PresentationDetailPopupUI?.onHideDetails();

    public void CopyInvitationButton() => MM_CopyInvitationPopup?.SetActive(true);

    // ---- a received invitation ----

    public async Task JoinScheduledMetting(string[]? parts)
    {
        // Fields are taken by position: at least 16 parts with the marker at index 1. Index 0 is
        // not examined and parts after index 15 are ignored. Anything else is dropped without a
        // message.
        if (parts == null || parts.Length < 16 || parts[1] != "PRESENTATION") return;
        // The last field becomes the password flag: "1" later opens the password popup, "0" joins
        // directly, and text that is no integer rejects the invitation.
        if (!int.TryParse(parts[15], NumberStyles.Integer, CultureInfo.InvariantCulture, out var required)) return;
        var meeting = new ScheduledPresentation
        {
            presentationId = parts[2],
            presentationPassword = parts[3],
            presentationName = parts[4],
            presentationDescription = parts[5],
            presentationTime = parts[6],
            presentationOwnerId = parts[7],
            presentationOwnerName = parts[8],
            presentationProductId = parts[9],
            presentationProductName = parts[10],
            presentationProductDescription = parts[11],
            presentationPhotonRoomName = parts[12],
            presentationTimeZone = parts[13],
            presentationDuration = parts[14],
            presentationPasswordRequired = required,
        };
        try
        {
            // Passes true for overriding, so opening the same invitation again is not held up by
            // the stored copy. The result is not examined: the join follows even after false,
            // while an exception skips it.
            await savePresentation(meeting, true);
            m_TesorinMainMenuLoadUI?.SetScheduleMeetingPanel(true);
            JoinPresentation(meeting);
        }
        catch (Exception ex) { Log.Failure("TesorinMainMenuScedulingScreenUI.JoinScheduledMetting", ex); }
    }

    // ---- the experience detail menu's questions (by experience id) ----

    public bool IsCheckpresentationExperience(string experienceId) =>
        m_AllPresentationsListData.Any(p => string.Equals(p.presentationProductId, experienceId, StringComparison.OrdinalIgnoreCase));

    public async Task DeletepresetationExperienceAsync(string experienceId)
    {
        // Walks over a copy, because each successful deletion reloads the meetings while the loop
        // is running. Deletions run one after another, and one that fails does not stop the rest.
        foreach (var p in m_AllPresentationsListData.ToList())
            if (string.Equals(p.presentationProductId, experienceId, StringComparison.OrdinalIgnoreCase))
                await DeletePresentation(p);
    }
}
