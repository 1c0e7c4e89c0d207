/*
 * Registers the scheduling screen in its tab, form, calendar, detail and password states, together
 * with the join popup and a single list row. Scheduling states go through Show, which sets the
 * sample user and experiences at once, then fills in the meetings after a short delay, picks the
 * panel and runs the state's own extra step. Samples supplies the meetings, dated relative to the
 * current day so that they do not age.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Collaboration;

/// <summary>The meeting screens, panels and popups, with the sample states they show.</summary>
internal static class MeetingScreens
{
    public const string SampleUser = "sample-user";

    /// <summary>
    /// A tab of -1 leaves the choice of panel to the screen, as the form and calendar states need,
    /// since they open the form themselves in the extra step.
    /// </summary>
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, TesorinMainMenuScedulingScreenUI.UpcomingTab))
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, TesorinMainMenuScedulingScreenUI.PreviousTab), "MeetingsPrevious")
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, TesorinMainMenuScedulingScreenUI.IntroTab, empty: true), "MeetingsEmpty")
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, -1, then: () =>
        {
            s.OnClickScheduleNewMeeting();
            s.m_PresentationNameText!.text = "Quarterly review";
            // Validation is run by hand once the name is in place, so the form reflects the filled
            // field.
            s.validateFeilds();
        }), "MeetingsForm")
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, -1, then: () =>
        {
            s.OnClickScheduleNewMeeting();
            // The calendar belongs to the form's date field, so the form is opened first.
            s.m_PresentationDateField!.OnEnableCalendarPanel();
        }), "MeetingsCalendar")
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, TesorinMainMenuScedulingScreenUI.UpcomingTab,
            then: () => s.showScheduledPresentationDetailPopup(Samples()[0], PresentationType.Upcoming)), "MeetingsDetail")
        .Add(ScreenCanvas.Screen, TesorinMainMenuScedulingScreenUILayout.Build, s => Show(s, TesorinMainMenuScedulingScreenUI.UpcomingTab,
            then: () => s.EnablePresentationPassword(true)), "MeetingsPassword")
        .Add(ScreenCanvas.Popups, TesorinJoinMeetingUILayout.Build, j => j.Invoke(() =>
        {
            // Queued with a zero delay instead of running inside this callback, so the password
            // panel and the name are set after the popup has been built.
            j.EnablePresentationPassword(true);
            j.m_PresentationUserNameInputField!.SetTextWithoutNotify("Ana Lima");
        }, 0f))
        .Add(ScreenCanvas.Screen, ScheduledPresentationListItemLayout.Build, i =>
        {
            // The user id is static state shared by the samples; it is set before the row is
            // filled and matches the owner of Samples()[0], so the row shows an owner's view.
            ScheduleManager.UserIdForSamples = SampleUser;
            i.SetPresentation(null!, Samples()[0], SampleUser, PresentationType.Upcoming);
        });

    /// <summary>Three meetings of the sample user and one shared by someone else, around today.</summary>
    public static List<ScheduledPresentation> Samples()
    {
        // Midnight of the current day is the base for the offsets below: AddDays(1).AddHours(9.5)
        // is tomorrow at 09:30.
        var today = Clock.LocalNow.Date;
        // Fills the fields the samples have in common. The product id has to match a uuid in the
        // list Show supplies, and the room name is derived from the meeting's id.
        ScheduledPresentation M(string id, string name, string description, DateTime start, string owner, string ownerName, int minutes) => new()
        {
            presentationId = id, presentationPassword = "4821", presentationName = name, presentationDescription = description,
            presentationTime = CustomDateTime.From(start).CustomDateTimeString(), presentationTimeZone = "(UTC+01:00) Central European Time",
            presentationDuration = minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), presentationOwnerId = owner,
            presentationOwnerName = ownerName, presentationProductId = "exp-solar", presentationProductName = "Solar System",
            presentationPhotonRoomName = ScheduledPresentation.RoomNameOf(id), presentationPasswordRequired = 1,
        };
        // Order matters, because the detail and list-row samples take index 0. The third entry has
        // an owner other than SampleUser, which gives the list a meeting shared by someone else,
        // and the last lies six days back for the previous tab.
        return new List<ScheduledPresentation>
        {
            M("482913077", "Solar system walkthrough", "The planets, slide by slide, for the science class.", today.AddHours(15), SampleUser, "Ana Lima", 45),
            M("90514", "Floor layout review", "New shop floor with the fitting team.", today.AddDays(1).AddHours(9.5), SampleUser, "Ana Lima", 60),
            M("77120456", "Museum tour rehearsal", "Shared by the museum's guide.", today.AddDays(3).AddHours(11), "someone-else", "Bruno Costa", 30),
            M("3310", "Kick-off", "First look at the project.", today.AddDays(-6).AddHours(10), SampleUser, "Ana Lima", 90),
        };
    }

    private static void Show(TesorinMainMenuScedulingScreenUI s, int tab, bool empty = false, Action? then = null)
    {
        ScheduleManager.UserIdForSamples = SampleUser;
        // Replaces the screen's source of experiences with a fixed list, assigned before the
        // delayed step so that it is in place when the form opens.
        s.ExperienceSource = () => new List<ServerExperienceMetaDataEntity>
        {
            new() { uuid = "exp-solar", name = "Solar System", description = "A sun and two planets." },
            new() { uuid = "exp-floor", name = "Floor Layout", description = "A shop floor." },
        };
        // after the enable handler's first pass over an empty store
        s.Invoke(() =>
        {
            // The data goes in before a panel is chosen, and the extra step comes last, so a popup
            // or form opens over a screen that is already filled.
            s.m_AllPresentationsListData = empty ? new() : Samples();
            if (tab >= 0) s.SwitctPanelsBetweenMeetingScreen(tab);
            else s.ShowActivePanelInSchedulingScreen();
            then?.Invoke();
        }, 0.05f);
    }
}
