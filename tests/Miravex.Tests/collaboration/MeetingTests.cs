/*
 * Exercises the meetings screen, its store, the form, the calendar and meeting links through the
 * UI components on a headless host. Start builds a fresh scene at a fixed local time and signs a
 * user in; the constructor calls it, and some tests call it again for another date. Tests click
 * controls, wait for the started work with Settle, which pumps frames, and then read the screen,
 * the store or its JSON file. The clock and the link handlers are process-wide, so Dispose puts
 * them back, and the shared xUnit collection keeps its tests from running in parallel.
 */
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Links;
using Miravex.Platform.Preferences;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Services;

namespace Miravex.Tests.Collaboration;

/// <summary>The meetings screen, its store, form and calendar, and meeting links, on the headless host with the clock where a test puts it.</summary>
[Collection("RoomConnection")]
public sealed class MeetingTests : IDisposable
{
    /// <summary>
    /// Serves as player id, as default owner of test meetings and as the folder name of the store
    /// file.
    /// </summary>
    private const string Me = "ann-id";
    private IDisposable _clockScope;
    private UiHarness _ui;
    private TesorinMainMenuScedulingScreenUI _screen;
    private ScheduleManager _store;
    private TesorinJoinMeetingUI _join;

    public MeetingTests()
    {
        // The form tests depend on this time: 12:10 PM today is still accepted, 11:50 AM is
        // refused.
        Start(new DateTime(2026, 3, 10, 12, 10, 0));
    }

    /// <summary>A fresh scene whose local time is <paramref name="local"/>, signed in as <see cref="Me"/>.</summary>
    private void Start(DateTime local)
    {
        // Both are null on the first call. When a test calls Start again, the old scene goes
        // before the old clock.
        _ui?.Dispose();
        _clockScope?.Dispose();
        // The offset is looked up for this very date, so the local time reads as given in whatever
        // zone the machine is set to.
        _clockScope = Clock.Use(new ManualClock(new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local))));
        ScheduleManager.UserIdForSamples = null;
        NetworkManager.ResetClientForTests(null);
        _ui = new UiHarness(build: canvas =>
        {
            _store = new Node("ScheduleManager").AddComponent<ScheduleManager>();
            _screen = TesorinMainMenuScedulingScreenUILayout.Build(canvas.transform, out var joinButton);
            // Screen and join popup get the same store, so a meeting that a link stores through
            // one can be checked by the other.
            _screen.m_ScheduleManager = _store;
            _store.popUpHandler = _screen.popUpHandler;
            // Two fixed experiences in a fixed order: index 1 in the form's dropdown is exp-2,
            // which the save test relies on.
            _screen.ExperienceSource = () => new List<ServerExperienceMetaDataEntity>
            {
                new() { uuid = "exp-1", name = "Solar System", description = "Planets" },
                new() { uuid = "exp-2", name = "Floor Layout", description = "A floor" },
            };
            _join = TesorinJoinMeetingUILayout.Build(canvas.transform);
            _join.m_ScheduleManager = _store;
            joinButton.onClick.AddListener(() => _join.EnablePresentationPassword(true));
        });
        PrefsManager.ResetInstance();
        Preferences.Reload();
        // The store's path contains this id, so it has to be set before a test touches the store.
        PrefsManager.getInstance().setUniquePlayerId(Me);
        PrefsManager.getInstance().setPlayerName("Ann");
        // Waits for the screen's first load, so that it cannot overlap with what the test does
        // next.
        Settle(_screen.Loaded);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _clockScope.Dispose();
        NetworkManager.ResetClientForTests(null);
        DynamicLinkHandler.ResetForTests();
        DynamicLinks.Current = null;
    }

    /// <summary>
    /// Waits by pumping frames. Blocking on the task instead could hang, since work that continues
    /// on the frame loop moves on only while frames run.
    /// </summary>
    private void Settle(Task t)
    {
        Assert.True(_ui.Host.PumpUntil(() => t.IsCompleted, TimeSpan.FromSeconds(20)), "the task never ended");
        // Rethrows the task's own exception, not one wrapped in an AggregateException.
        t.GetAwaiter().GetResult();
    }

    private T Settle<T>(Task<T> t)
    {
        // The cast selects the overload above; without it this method would call itself without
        // end. The task has ended afterwards, so reading Result does not block.
        Settle((Task)t);
        return t.Result;
    }

    private string StoreFile => Path.Combine(App.PersistentDataPath, Me, ScheduleManager.ScheduledPresentationListPersistentFileName);

    /// <summary>
    /// A valid meeting of half an hour. The password has leading zeros, so it survives only as
    /// text, and the room name is derived from the id. Passing another owner makes it someone
    /// else's meeting.
    /// </summary>
    private static ScheduledPresentation Meeting(string id, string name, DateTime start, string owner = Me, int passwordRequired = 0) => new()
    {
        presentationId = id,
        presentationPassword = "0042",
        presentationName = name,
        presentationDescription = "About " + name,
        presentationTime = CustomDateTime.From(start).CustomDateTimeString(),
        presentationTimeZone = "(UTC+01:00) Central European Time",
        presentationDuration = "30",
        presentationOwnerId = owner,
        presentationOwnerName = owner == Me ? "Ann" : "Bo",
        presentationProductId = "exp-1",
        presentationProductName = "Solar System",
        presentationPhotonRoomName = ScheduledPresentation.RoomNameOf(id),
        presentationPasswordRequired = passwordRequired,
    };

    private void Save(params ScheduledPresentation[] meetings)
    {
        // Saves one at a time and waits for each, so the order in the store is the order of the
        // arguments. The true allows replacing a meeting with the same id.
        foreach (var m in meetings) Assert.True(Settle(_screen.savePresentation(m, true)));
    }

    /// <summary>
    /// Skips rows whose node is switched off, so the result is what the list shows, from top to
    /// bottom.
    /// </summary>
    private string[] RowNames() => _screen.CurrentPresentationListViewContent.Where(r => r.node.activeSelf).Select(r => r.GetItem.presentationName).ToArray();

    // ---------------------------------------------------------------- the store

    [Fact]
    public void The_store_starts_empty_adds_replaces_in_place_and_deletes_every_copy_of_an_id()
    {
        Assert.Empty(Settle(_store.UpdateScheduledPresentationList()));
        // Pins the exact file format of an empty store, including the order of the keys and the
        // explicit null error.
        Assert.Equal("""{"data":{"message":"OK","ScheduledPresentations":[]},"error":null}""", File.ReadAllText(StoreFile));

        var now = Clock.LocalNow;
        Assert.True(Settle(_store.savePresentation(Meeting("1", "First", now), false)));
        Assert.True(Settle(_store.savePresentation(Meeting("2", "Second", now), false)));
        var before = File.ReadAllBytes(StoreFile);
        // Without permission to replace, a known id is refused with false, and the file stays the
        // same byte for byte.
        Assert.False(Settle(_store.savePresentation(Meeting("1", "Changed", now), false)));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));

        Assert.True(Settle(_store.savePresentation(Meeting("1", "Changed", now), true)));
        // "Changed" is still first: replacing keeps the meeting's place instead of moving it to
        // the end.
        Assert.Equal(new[] { "Changed", "Second" }, Settle(_store.UpdateScheduledPresentationList()).Select(m => m.presentationName));

        before = File.ReadAllBytes(StoreFile);
        // Deleting an id that is not there counts as success and leaves the file untouched.
        Assert.True(Settle(_store.DeletePresentation(Meeting("99", "Unknown", now))));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));

        // two entries with one id both go
        File.WriteAllText(StoreFile, File.ReadAllText(StoreFile).Replace("\"presentationId\":\"2\"", "\"presentationId\":\"1\""));
        // The name differs from both stored entries, so the match is by id alone.
        Assert.True(Settle(_store.DeletePresentation(Meeting("1", "x", now))));
        Assert.Empty(Settle(_store.UpdateScheduledPresentationList()));
    }

    [Fact]
    public void A_meeting_of_another_user_is_neither_deleted_nor_started_and_an_unreadable_store_is_moved_aside()
    {
        var theirs = Meeting("5", "Theirs", Clock.LocalNow, owner: "bo-id");
        Save(theirs);
        // The owner differs from the signed-in user, so the store answers false and keeps the
        // meeting.
        Assert.False(Settle(_store.DeletePresentation(theirs)));
        Assert.Single(Settle(_store.UpdateScheduledPresentationList()));
        // The screen applies the same rule earlier and does not open the confirmation at all.
        _screen.ShowDeletePopup(theirs);
        Assert.False(_screen.DeleteScreenPanel.activeSelf);

        File.WriteAllText(StoreFile, "{ not json");
        // Unreadable JSON gives an empty list instead of an exception. The broken file is kept in
        // the same folder under a name with ".corrupt-", so its content is not lost.
        Assert.Empty(Settle(_store.UpdateScheduledPresentationList()));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StoreFile), "*.corrupt-*"));
    }

    /// <summary>
    /// Pairs a text with the date it must give; null stands for a text that cannot be read and
    /// falls back to the current time. Two notations are accepted. The refused ones are 29 February
    /// in a year without it, a text with five parts instead of six, and month 13.
    /// </summary>
    public static TheoryData<string, DateTime?> TimeTexts => new()
    {
        { "2024#3#7#14#5#0", new DateTime(2024, 3, 7, 14, 5, 0) },
        { "07 Mar 2024 02:05 PM", new DateTime(2024, 3, 7, 14, 5, 0) },
        { "2024#2#29#0#0#0", new DateTime(2024, 2, 29, 0, 0, 0) },
        { "2023#2#29#0#0#0", null },
        { "2024#3#7#14#5", null },
        { "2024#13#7#14#5#0", null },
    };

    [Theory]
    [MemberData(nameof(TimeTexts))]
    public void Start_time_texts_read_as_their_date_or_as_now(string text, DateTime? expected)
    {
        var read = CustomDateTime.CustomDateTimeParse(text).ToSystemDateTime();
        var want = expected ?? Clock.LocalNow;
        // Both sides are rebuilt down to the second, so fractions of a second cannot make them
        // differ.
        Assert.Equal(new DateTime(want.Year, want.Month, want.Day, want.Hour, want.Minute, want.Second), new DateTime(read.Year, read.Month, read.Day, read.Hour, read.Minute, read.Second));
        // Writing produces the "#" notation, so a text in the other notation would not come back
        // as it was.
        if (expected != null && text.Contains('#')) Assert.Equal(text, CustomDateTime.CustomDateTimeParse(text).CustomDateTimeString());
    }

    // ---------------------------------------------------------------- the lists

    [Fact]
    public void Lists_split_at_today_sort_both_ways_keep_ties_in_store_order_and_search_any_case()
    {
        // Midnight of the clock's day, which is the border between upcoming and past meetings.
        var today = Clock.LocalNow.Date;
        Save(Meeting("1", "Tonight", today.AddHours(23)),
            Meeting("2", "Tomorrow morning", today.AddDays(1).AddHours(9)),
            Meeting("3", "Earlier today", today.AddHours(8)),
            Meeting("4", "Twin A", today.AddDays(2).AddHours(10)),
            Meeting("5", "Twin B", today.AddDays(2).AddHours(10)),
            Meeting("6", "Yesterday", today.AddDays(-1).AddHours(22)),
            Meeting("7", "Theirs", today.AddDays(1), owner: "bo-id"));

        _screen.SwitctPanelsBetweenMeetingScreen(TesorinMainMenuScedulingScreenUI.UpcomingTab);
        // Latest first. "Earlier today" at 08:00 lies before the clock's 12:10 but still counts as
        // upcoming, because the split is by day and not by time. "Yesterday" is missing.
        Assert.Equal(new[] { "Twin A", "Twin B", "Tomorrow morning", "Theirs", "Tonight", "Earlier today" }, RowNames());
        _ui.Click(_screen.SortByTimeCurrentUpcomingToggle);
        // The toggle turns the order round, but Twin A stays ahead of Twin B. Simply reversing the
        // list would swap them, so ties must be kept in store order both ways.
        Assert.Equal(new[] { "Earlier today", "Tonight", "Theirs", "Tomorrow morning", "Twin A", "Twin B" }, RowNames());

        // Setting the text runs the search at once, and capitals match mixed-case names.
        _screen.m_PresentationListSearchInputField.text = "TWIN";
        Assert.Equal(new[] { "Twin A", "Twin B" }, RowNames());
        _screen.m_PresentationListSearchInputField.text = "";

        // Filter 2 leaves just the meeting of another owner; 0 lifts the filter again.
        _screen.OnFilterPresentationList(2);
        var theirs = Assert.Single(_screen.CurrentPresentationListViewContent);
        Assert.True(theirs.m_JoinPresentationButton.node.activeSelf);
        // Someone else's meeting can be joined, but not started or opened for details.
        Assert.False(theirs.m_StartPresentationButton.node.activeSelf || theirs.m_MorePresentationDetailsButton.node.activeSelf);
        _screen.OnFilterPresentationList(0);

        _ui.Click(_screen.m_ShowPreviousPresentationScreenButton);
        var past = Assert.Single(_screen.CurrentPresentationListViewContent);
        Assert.Equal("Yesterday", past.GetItem.presentationName);
        Assert.True(past.m_MorePresentationDetailsButton.node.activeSelf);
        // A past meeting offers its details and none of start, join or share.
        Assert.False(past.m_StartPresentationButton.node.activeSelf || past.m_JoinPresentationButton.node.activeSelf || past.m_SharePresentationButton.node.activeSelf);
    }

    [Fact]
    public void A_row_shows_its_date_weekday_time_and_duration()
    {
        Save(Meeting("1", "Review", new DateTime(2026, 3, 12, 14, 5, 0)));
        _screen.SwitctPanelsBetweenMeetingScreen(TesorinMainMenuScedulingScreenUI.UpcomingTab);
        var row = Assert.Single(_screen.CurrentPresentationListViewContent);
        // 12 March 2026 is a Thursday, and 14:05 shows on the 12-hour clock. The duration is the
        // stored text, in minutes.
        Assert.Equal(("12", "MAR", "THU", "02:05 PM", "30"),
            (row.presentationTimeText.text, row.presentationMonthText.text, row.presentationDayText.text, row.presentationStartTimeText.text, row.presentationDurationText.text));
        row.OnMorePresentationDetailsButton();
        Assert.Equal("12 Mar 2026 02:05 PM. (UTC+01:00) Central European Time", _screen.m_PresentationDetailPopupUI.presentationTimeTMPText.text);
    }

    [Fact]
    public void An_empty_store_shows_the_intro_tab_and_deleting_goes_through_the_confirmation()
    {
        Assert.True(_screen.PanelsinMeetingScreen.Single(p => p.ID == TesorinMainMenuScedulingScreenUI.IntroTab).Panel.activeSelf);
        Save(Meeting("1", "Soon", Clock.LocalNow.AddHours(1)));
        // The intro tab was chosen while the store was empty, so the screen is asked to choose
        // again now that it holds a meeting.
        _screen.ShowActivePanelInSchedulingScreen();
        _ui.Step();
        var row = Assert.Single(_screen.CurrentPresentationListViewContent);
        _ui.Click(row.m_DeletePresentationButton);
        Assert.True(_screen.DeleteScreenPanel.activeSelf, "mine " + ScheduleManager.IsMine(row.GetItem) + " shown " + _ui.WhyNotShown(row.m_DeletePresentationButton.node));
        _ui.Click(_screen.CancelDeleteButtonMeetingButton);
        // Cancelling also forgets the chosen meeting, so nothing is left pending for a later
        // confirmation.
        Assert.Null(_screen.CurrentDeleteMeeting);
        _ui.Click(_screen.CurrentPresentationListViewContent[0].m_DeletePresentationButton);
        _ui.Click(_screen.DeleteMeetingButton);
        // The click returns before the deletion has finished, so frames are pumped until the list
        // is empty.
        Assert.True(_ui.Host.PumpUntil(() => _screen.m_AllPresentationsListData.Count == 0, TimeSpan.FromSeconds(10)));
    }

    // ---------------------------------------------------------------- the form

    private void Fill(string name = "Review", string description = "Quarterly", string password = "1234", int hour = 12, int minute = 30, bool pm = true,
        DateTime? date = null, int durationHours = 1, int durationMinutes = 0)
    {
        // Opening comes first, so that the values set below replace whatever the form presets. The
        // defaults describe a valid meeting at 12:30 PM, twenty minutes after the clock, and a
        // test changes just the part it is about.
        _screen.OnClickScheduleNewMeeting();
        _screen.m_PresentationNameText.text = name;
        _screen.m_PresentationDescriptionText.text = description;
        _screen.m_PresentationPasswordText.text = password;
        // The dropdown begins with 1, so hour 12 is index 11.
        _screen.m_PresentationTimeHourField.value = hour - 1;
        // Looked up by its text. A minute the dropdown does not offer gives -1, so tests have to
        // use one from the list.
        _screen.m_PresentationTimeMinuteField.value = _screen.m_PresentationTimeMinuteField.options.FindIndex(o => o.text == minute.ToString(CultureInfo.InvariantCulture));
        _screen.m_PresentationTimeMeridium.value = pm ? 1 : 0;
        _screen.m_PresentationDurationHour.value = durationHours;
        // The minutes go in quarter hours, so 15 is index 1. Other values are rounded down by the
        // integer division: 20 gives 1 as well.
        _screen.m_PresentationDurationMinutes.value = durationMinutes / 15;
        if (date != null) _screen.m_PresentationDateField.SetDate = date.Value;
    }

    /// <summary>
    /// The first text names a case of the switch below, the second is the message that case must
    /// show.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "name", TesorinMainMenuScedulingScreenUI.NameMissingText },
        { "password", TesorinMainMenuScedulingScreenUI.PasswordShortText },
        { "description", TesorinMainMenuScedulingScreenUI.DescriptionMissingText },
        { "duration", TesorinMainMenuScedulingScreenUI.InvalidDurationText },
        { "earlier today", TesorinMainMenuScedulingScreenUI.PastText },
        { "yesterday", TesorinMainMenuScedulingScreenUI.PastText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_form_refuses_with_its_exact_message_and_saves_nothing(string what, string message)
    {
        // the clock shows 12:10 PM on 10 March 2026
        switch (what)
        {
            // Each case spoils one input and leaves the others valid, so the message can be traced
            // to that one rule.
            case "name": Fill(name: ""); break;
            case "password": Fill(password: "123"); break;
            case "description": Fill(description: ""); break;
            case "duration": Fill(durationHours: 0, durationMinutes: 0); break;
            case "earlier today": Fill(hour: 11, minute: 50, pm: false); break;
            case "yesterday": Fill(date: new DateTime(2026, 3, 9)); break;
        }
        _ui.Click(_screen.m_PresentationSaveButton);
        // The click only starts the save; LastSave is its task, and the message is read after it
        // ends.
        Settle(_screen.LastSave);
        Assert.Equal(message, _screen.m_ErrorText.text);
        // After a refusal the form stays open with its error icon, so the input can be corrected.
        Assert.True(_screen.m_ErrorIcon.activeSelf && _screen.ScheduleNewMeetingPanel.activeSelf);
        Assert.Empty(Settle(_store.UpdateScheduledPresentationList()));
    }

    [Fact]
    public void The_form_refuses_without_an_experience()
    {
        // Replaced before Fill opens the form, so that the form finds no experiences to choose
        // from.
        _screen.ExperienceSource = () => new List<ServerExperienceMetaDataEntity>();
        Fill();
        _ui.Click(_screen.m_PresentationSaveButton);
        Settle(_screen.LastSave);
        Assert.Equal(TesorinMainMenuScedulingScreenUI.NoExperienceText, _screen.m_ErrorText.text);
    }

    /// <summary>
    /// The edge cases of a start time. 12:30 PM is stored as hour 12 and 12:15 AM as hour 0, a
    /// start in the clock's own minute is still accepted, and 365 days ahead leads to the same date
    /// in 2027.
    /// </summary>
    public static TheoryData<int, int, bool, int, string, string> Accepted => new()
    {
        // hour, minute, pm, days from today, stored time text, duration (hours 1 unless 0 h 15 min)
        { 12, 30, true, 0, "2026#3#10#12#30#0", "60" },
        { 12, 15, false, 1, "2026#3#11#0#15#0", "60" },
        { 12, 10, true, 0, "2026#3#10#12#10#0", "15" },
        { 11, 0, false, 365, "2027#3#10#11#0#0", "60" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_form_saves_the_start_as_a_24_hour_time_text_with_the_duration_in_minutes(int hour, int minute, bool pm, int days, string time, string duration)
    {
        // The duration text decides the input: "15" means 0 hours and 15 minutes, anything else
        // means 1 hour.
        Fill(hour: hour, minute: minute, pm: pm, date: new DateTime(2026, 3, 10).AddDays(days), durationHours: duration == "15" ? 0 : 1, durationMinutes: duration == "15" ? 15 : 0);
        // Picks the second experience set up in Start, which is why exp-2 is expected below.
        _screen.m_PresentationExperienceDetails.value = 1;
        // Read before the click, so the check does not depend on what the form does with its id
        // after saving.
        var id = _screen.newPresentationId;
        _ui.Click(_screen.m_PresentationSaveButton);
        Settle(_screen.LastSave);
        Assert.True(_screen.MeetingScreenPanel.activeSelf && !_screen.ScheduleNewMeetingPanel.activeSelf, _screen.m_ErrorText.text);
        var saved = Assert.Single(Settle(_store.UpdateScheduledPresentationList()));
        // The room name is "Room" followed by the id, and owner id and name come from the
        // signed-in user. The form saves the password as required, hence the 1.
        Assert.Equal((id, time, duration, "Room" + id, Me, "Ann", "exp-2", 1), (saved.presentationId, saved.presentationTime, saved.presentationDuration,
            saved.presentationPhotonRoomName, saved.presentationOwnerId, saved.presentationOwnerName, saved.presentationProductId, saved.presentationPasswordRequired));
        Assert.Matches("^[0-9]{4}$", _screen.m_PresentationPasswordText.text);
    }

    [Fact]
    public void Editing_a_meeting_presets_it_and_saving_keeps_its_id_and_place()
    {
        Save(Meeting("1", "First", new DateTime(2026, 3, 12, 12, 0, 0)), Meeting("2", "Second", new DateTime(2026, 3, 13, 9, 0, 0)));
        _screen.OnEditScheduledMeeting(_screen.m_AllPresentationsListData[0]);
        // Noon is preset as PM, index 1.
        Assert.Equal(("First", 1), (_screen.m_PresentationNameText.text, _screen.m_PresentationTimeMeridium.value));
        _screen.m_PresentationNameText.text = "First, moved";
        _ui.Click(_screen.m_PresentationSaveButton);
        Settle(_screen.LastSave);
        Assert.Equal(new[] { "First, moved", "Second" }, Settle(_store.UpdateScheduledPresentationList()).Select(m => m.presentationName));
        // The start was not touched, so noon must pass from the 24-hour text through the 12-hour
        // fields and back without changing.
        Assert.Equal("2026#3#12#12#0#0", _store.m_ALLScheduledPresentationLists[0].presentationTime);
    }

    [Fact]
    public void The_clock_presets_the_start_time()
    {
        Start(new DateTime(2026, 3, 10, 10, 57, 0));
        _screen.setcurrentTime();
        Assert.Equal(("10", "0", "AM"), (_screen.m_PresentationTimeHourField.captionText.text, _screen.m_PresentationTimeMinuteField.captionText.text,
            _screen.m_PresentationTimeMeridium.captionText.text));
        Start(new DateTime(2026, 3, 10, 21, 7, 0));
        _screen.setcurrentTime();
        // 21:07 becomes 9 PM, and the minute moves from 7 up to 10.
        Assert.Equal(("9", "10", "PM"), (_screen.m_PresentationTimeHourField.captionText.text, _screen.m_PresentationTimeMinuteField.captionText.text,
            _screen.m_PresentationTimeMeridium.captionText.text));
    }

    // ---------------------------------------------------------------- the calendar

    private CalendarInputField Field => _screen.m_PresentationDateField;
    private CalendarCustom Grid => Field.calendar;
    /// <summary>
    /// Takes the cell's position in the grid, counted from 1, and not the day of the month. The two
    /// agree only in a month that begins on a Sunday.
    /// </summary>
    private CalendarDay Cell(int orgNumber) => Grid.dayButtons[orgNumber - 1];

    [Fact]
    public void The_calendar_opens_on_this_month_with_past_days_and_paging_back_shut()
    {
        Start(new DateTime(2026, 3, 10, 9, 0, 0));
        _screen.OnClickScheduleNewMeeting();
        Field.OnEnableCalendarPanel();
        Assert.Equal("March 2026", Grid.monthYearText.text);
        // March 2026 begins on a Sunday
        Assert.Equal(1, Grid.FirstOfMonthDay());
        // The 9th lies before the clock's day and cannot be picked; today and the days after it
        // can.
        Assert.False(Cell(9).m_DayButton.interactable);
        Assert.True(Cell(10).m_DayButton.interactable && Cell(31).m_DayButton.interactable);
        // The calendar already shows the clock's month, so there is no earlier month or year to go
        // to.
        Assert.False(Grid.m_PrevMonthButton.interactable || Grid.m_PrevYearButton.interactable);

        _ui.Click(Grid.m_NextMonthButton);
        Assert.Equal("April 2026", Grid.monthYearText.text);
        // The filter leaves out cells without a day of April, since the grid has more cells than
        // the month has days.
        Assert.True(Grid.dayButtons.Where(d => d.CurrentNumber() is >= 1 and <= 30).All(d => d.m_DayButton.interactable));
        _ui.Click(Grid.m_PrevMonthButton);
        // Coming back must lock the past days again, after April had them all open.
        Assert.False(Cell(9).m_DayButton.interactable);

        // Position 12 is also day 12 here. Picking it sets the date at midnight, writes it month
        // first and closes the panel.
        _ui.Click(Cell(12).m_DayButton);
        Assert.Equal(new DateTime(2026, 3, 12, 0, 0, 0), Field.SetDate);
        Assert.Equal("03/12/2026", Field.mainInputField.text);
        Assert.False(Field.m_CalendarPanel.activeSelf);
    }

    [Fact]
    public void A_month_beginning_on_a_Saturday_fills_cells_7_to_37_and_month_ends_clamp_the_day()
    {
        // The 31st is chosen on purpose: the next month has no such day.
        Start(new DateTime(2026, 1, 31, 9, 0, 0));
        _screen.OnClickScheduleNewMeeting();
        Field.OnEnableCalendarPanel();
        _ui.Click(Grid.m_NextMonthButton);
        // 31 January moves to 28 February, the last day of that month in 2026.
        Assert.Equal(new DateTime(2026, 2, 28), Grid.m_selectedDate.Date);
        // Six more months lead from February to August.
        for (int i = 0; i < 6; i++) _ui.Click(Grid.m_NextMonthButton);
        Assert.Equal("August 2026", Grid.monthYearText.text);
        Assert.Equal(7, Grid.FirstOfMonthDay());
        // 1 August 2026 is a Saturday, so day 1 is in cell 7 and day 31 in cell 7 + 30 = 37. These
        // checks use enabled, which tells whether a cell holds a day; the checks for past days use
        // interactable.
        Assert.True(Cell(7).m_DayButton.enabled && Cell(37).m_DayButton.enabled);
        Assert.False(Cell(6).m_DayButton.enabled || Cell(38).m_DayButton.enabled);
        Assert.Equal(("", "1", "31"), (Cell(6).m_DayButtonText.text, Cell(7).m_DayButtonText.text, Cell(37).m_DayButtonText.text));
    }

    [Fact]
    public void Leap_day_years_page_to_the_28th_and_an_old_date_opens_on_this_month()
    {
        Start(new DateTime(2028, 2, 29, 9, 0, 0));
        _screen.OnClickScheduleNewMeeting();
        Field.OnEnableCalendarPanel();
        // Found by its number, because its position depends on the weekday on which the month
        // begins.
        Assert.True(Grid.dayButtons.Single(d => d.CurrentNumber() == 29).m_DayButton.enabled);
        _ui.Click(Grid.m_NextYearButton);
        // 2029 has no 29 February, so paging by a year also falls back to the last day.
        Assert.Equal(new DateTime(2029, 2, 28), Grid.m_selectedDate.Date);
        // The calendar is now a year past the clock's month, so paging back is open again.
        Assert.True(Grid.m_PrevYearButton.interactable);
        Field.m_CalendarPanel.SetActive(false);

        // A date before the clock's month does not open on June 2025, where no day could be
        // picked, but on the current month.
        Field.SetDate = new DateTime(2025, 6, 15);
        Field.OnEnableCalendarPanel();
        Assert.Equal("February 2028", Grid.monthYearText.text);
        // The 28th is yesterday, so it shows but cannot be picked.
        Assert.False(Grid.dayButtons.Single(d => d.CurrentNumber() == 28).m_DayButton.interactable);
    }

    [Fact]
    public void A_meeting_from_another_time_zone_keeps_its_clock_time_and_is_upcoming_on_its_day()
    {
        // the start text is read as local time wherever it arrives; the zone is only shown
        var received = Meeting("8", "From Tokyo", new DateTime(2026, 3, 10, 9, 0, 0), owner: "bo-id");
        received.presentationTimeZone = "(UTC+09:00) Tokyo";
        // 09:00 on 10 March is before the clock's 12:10, yet the meeting belongs under upcoming
        // because it is on the same day.
        Save(received);
        _screen.SwitctPanelsBetweenMeetingScreen(TesorinMainMenuScedulingScreenUI.UpcomingTab);
        var row = Assert.Single(_screen.CurrentPresentationListViewContent);
        // A conversion from Tokyo time would show another hour on most machines; the stored clock
        // time must appear as it is.
        Assert.Equal("09:00 AM", row.presentationStartTimeText.text);
    }

    // ---------------------------------------------------------------- links

    [Fact]
    public void A_meeting_link_is_made_shortened_received_stored_and_joined_with_the_right_password_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "miravex-links-" + Guid.NewGuid().ToString("N"));
        // Started on the thread pool, because this thread blocks here and cannot run frames that
        // the start-up might wait for.
        var services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = folder, PasswordIterations = 1000 })).GetAwaiter().GetResult();
        try
        {
            var linkService = new ShortLinkService { LinksBaseUrl = services.LinksBaseUrl };
            DynamicLinks.Current = linkService;
            DynamicLinkHandler.ResetForTests();
            // The meeting belongs to someone else and requires a password, so receiving its link
            // has to lead to the password popup.
            var meeting = Meeting("4242", "Solar walk and talk", new DateTime(2026, 3, 11, 14, 5, 0), owner: "bo-id", passwordRequired: 1);
            meeting.presentationDescription = "Bring your #questions";

            var text = Settle(_store.ShareMeeting(meeting));
            var lines = text.Split('\n');
            // The shared text has fixed line positions: the link is at index 10, the id at 12 and
            // the password at 13. The last entry is empty because the text ends with a line break.
            Assert.Equal(15, lines.Length);
            Assert.Equal(new[] { "Join our Miravex Creator Meeting", "", "", "Presenter :Bo", "Topic : Solar walk and talk", "Time :11 Mar 2026 02:05 PM",
                "(UTC+01:00) Central European Time", "", "", "Join Meeting" }, lines.Take(10));
            Assert.StartsWith(services.BaseUrl + "l/", lines[10]);
            Assert.Equal(("Meeting ID: 4242", "Password : 0042", ""), (lines[12], lines[13], lines[14]));

            // the link arrives on this device: resolved, then stored and joined through the screen
            var links = _screen.node.AddComponent<AppDynamicLinkManager>();
            // The manager needs both the screen and the join popup before a link arrives, since it
            // hands the meeting to both.
            links.m_SchedulingScreenUI = _screen;
            links.m_JoinMeetinUI = _join;
            ReceivedLinks.Receive(lines[10]);
            // Resolving the short link takes a request to the services, so frames are pumped until
            // the popup opens.
            Assert.True(_ui.Host.PumpUntil(() => _screen.m_PresentationLoginPasswordPopup.activeSelf, TimeSpan.FromSeconds(20)), "the password popup shows");
            var stored = Assert.Single(_store.m_ALLScheduledPresentationLists);
            // blanks and "#" come back as they were
            Assert.Equal(("4242", "0042", "Solar walk and talk", "Bring your #questions", "2026#3#11#14#5#0", 1),
                (stored.presentationId, stored.presentationPassword, stored.presentationName, stored.presentationDescription, stored.presentationTime, stored.presentationPasswordRequired));
            // The link also fills in the id in the join popup.
            Assert.Equal("4242", _join.m_PresentationMeetingIdInputfeild.text);

            // One digit off the real password, 0042. The popup closes and the error appears in its
            // place.
            _screen.m_PresentationLoginPasswordInputField.text = "0041";
            _ui.Click(_screen.m_PresentationLoginOkButton);
            Assert.Equal(TesorinMainMenuScedulingScreenUI.IncorrectPasswordTitle, _screen.popUpHandler.Title.text);
            Assert.False(_screen.m_PresentationLoginPasswordPopup.activeSelf);
            // The room must not be entered. Checking the name along with the flag lets the test
            // pass even when the flag is set for a different room.
            Assert.False(ResourceManager.getInstance.isMultiplayermeeting && ResourceManager.getInstance.RoomName == stored.presentationPhotonRoomName);

            // the join popup checks id and password against the link's meeting
            _join.EnablePresentationPassword(true);
            _ui.StepSeconds(0.5f);
            _join.m_PresentationMeetingIdInputfeild.SetTextWithoutNotify("4242");
            // The blank at the end makes the password wrong: the input is compared as typed and
            // not trimmed.
            _join.m_PresentationLoginPasswordInputField.text = "0042 ";
            _ui.Click(_join.m_PresentationLoginOkButton);
            Assert.Equal(TesorinJoinMeetingUI.WrongPasswordTitle, _join.popUpHandler.Title.text);
            // The error popup is closed first, so that the next title is known to come from the
            // next attempt.
            _ui.Click(_join.popUpHandler.Btn);
            // The beginning of the right id is not enough, and the error shown is about the id,
            // not the password.
            _join.m_PresentationMeetingIdInputfeild.SetTextWithoutNotify("424");
            _ui.Click(_join.m_PresentationLoginOkButton);
            Assert.Equal(TesorinJoinMeetingUI.WrongIdTitle, _join.popUpHandler.Title.text);
        }
        finally
        {
            // The services stop before their folder is deleted. A file that is still locked is
            // tolerated, so that cleaning up does not hide the test's own result.
            Task.Run(() => services.StopAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_join_popup_warns_before_any_link_and_a_room_or_experience_link_does_not_store_a_meeting()
    {
        _join.EnablePresentationPassword(true);
        _ui.StepSeconds(0.5f);
        // The name comes from the preferences that Start filled in.
        Assert.Equal("Ann", _join.m_PresentationUserNameInputField.text);
        _join.m_PresentationMeetingIdInputfeild.text = "1";
        // No link has been received, so there is no meeting to compare with, and the warning
        // appears whatever id was typed.
        _ui.Click(_join.m_PresentationLoginOkButton);
        Assert.Equal(TesorinJoinMeetingUI.WarningTitle, _join.popUpHandler.Title.text);

        var links = _screen.node.AddComponent<AppDynamicLinkManager>();
        links.m_SchedulingScreenUI = _screen;
        links.m_JoinMeetinUI = _join;
        links.DynamicLinkHandler_OnReceiveDynamicLinkEvent(new ReceivedDynamicLinkEventArgs(HomeSettings.WebsiteRoot + "&Room42"));
        // The blank in "exp 7" must come through the link's escaping unchanged.
        links.DynamicLinkHandler_OnReceiveDynamicLinkEvent(new ReceivedDynamicLinkEventArgs(HomeSettings.WebsiteRoot + "&" + AppDynamicLinkManager.ExperienceLinkContent("exp 7", "Solar System")));
        Assert.Equal("exp 7", ResourceManager.getInstance.SelectedExperienceID);
        // fifteen parts are one short of a meeting the screen stores
        var fifteen = HomeSettings.WebsiteRoot + "&PRESENTATION" + string.Concat(Enumerable.Range(0, 13).Select(i => "&f" + i));
        links.DynamicLinkHandler_OnReceiveDynamicLinkEvent(new ReceivedDynamicLinkEventArgs(fifteen));
        // A few frames give any save that was wrongly started the chance to show up in the store.
        _ui.Step(3);
        Assert.Empty(Settle(_store.UpdateScheduledPresentationList()));
        // The first field after the keyword still reaches the join popup as its meeting id,
        // although nothing was stored.
        Assert.Equal("f0", _join.m_PresentationMeetingIdInputfeild.text);
    }

    [Fact]
    public void A_link_that_arrives_before_anyone_listens_is_held_for_the_first_listener()
    {
        DynamicLinkHandler.ResetForTests();
        ReceivedLinks.Receive("https://miravex.example/&Room1");
        var got = new List<string>();
        OnReceiveDynamicLink listener = a => got.Add(a.Url);
        // The held link is delivered during the subscription itself: the listener is removed on
        // the next line and has it already.
        DynamicLinkHandler.OnReceiveDynamicLinkEvent += listener;
        DynamicLinkHandler.OnReceiveDynamicLinkEvent -= listener;
        Assert.Equal(new[] { "https://miravex.example/&Room1" }, got);
        // A text that is not a link is not held. The count stays at 1, which also shows that the
        // first link is not delivered a second time.
        ReceivedLinks.Receive("not a link");
        DynamicLinkHandler.OnReceiveDynamicLinkEvent += listener;
        Assert.Single(got);
    }
}
