/*
 * Builds the node tree of the meetings screen in code and stores its controls in the fields of one
 * TesorinMainMenuScedulingScreenUI. Build keeps the root inactive while the helpers add the tabs,
 * list pages, form and popups, and activates it last, so that the component wakes with its fields
 * filled. Tab also registers each page for switching, and ListPage returns the node under which
 * the rows are later created. Most click handlers are attached by the component itself, so a
 * control works only if it is stored in the field that the component reads.
 */
#nullable enable
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The meetings screen inside the home screen's Meetings tab: a bar with the new-meeting and join buttons, the
/// three tabs, owner filter, search and order, the lists; the form in place of the lists; the detail popup, the
/// delete confirmation, the password popup and the message popup over it.
/// </summary>
public static class TesorinMainMenuScedulingScreenUILayout
{
    /// <summary>
    /// An option's index in the zone dropdown is its position here, so inserting an entry in the
    /// middle shifts the indices of those after it.
    /// </summary>
    public static readonly string[] TimeZones =
    {
        "(UTC-08:00) Pacific Time", "(UTC-05:00) Eastern Time", "(UTC+00:00) London", "(UTC+01:00) Central European Time",
        "(UTC+05:30) India Standard Time", "(UTC+08:00) Singapore", "(UTC+09:00) Tokyo", "(UTC+10:00) Sydney",
    };

    /// <summary>
    /// For callers that have no use for the join button; the button is still built and shown.
    /// </summary>
    public static TesorinMainMenuScedulingScreenUI Build(Transform parent) => Build(parent, out _);

    /// <param name="joinButton">The bar's join button, for the join popup the composition puts beside the screen.</param>
    public static TesorinMainMenuScedulingScreenUI Build(Transform parent, out Button joinButton)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("TesorinMainMenuScedulingScreenUI", parent);
        RectTransform.Of(root).Stretch();
        // Deactivated before the component is added: Awake attaches listeners to the fields it
        // finds, and at this point they are all still empty.
        root.SetActive(false);
        var s = root.AddComponent<TesorinMainMenuScedulingScreenUI>();
        s.SelectedColor = t.Palette.Accent;
        s.NotSelectedColor = t.Palette.InkMuted;
        // Has to exist before the first call of Tab, which adds an animation state to it.
        s.a_SchedulingScreensAnimator = root.AddComponent<PanelAnimator>();

        // ---- the lists ----
        var lists = UIBuilder.Column(root.transform, t.Spacing.Inset, new Padding(t.Spacing.Inset), "MeetingScreenPanel");
        RectTransform.Of(lists.node).Stretch();
        lists.childControlWidth = true;
        lists.childForceExpandWidth = true;
        lists.childControlHeight = true;
        // Without forced height, the bar, tabs and tools keep their own heights, and the spare
        // room goes to the pages, which ask for it through flexibleHeight.
        lists.childForceExpandHeight = false;
        s.MeetingScreenPanel = lists.node;

        var bar = AccountForms.Row(lists.transform, "MeetingBar");
        var title = MeetingForms.Text(bar.transform, "Meetings", t.Text.Title, "Title");
        // A preferred width of 0 with flexible width 1 lets the title take the space left over,
        // which pushes the two buttons to the right edge.
        UIBuilder.Prefer(title.node, width: 0).flexibleWidth = 1;
        joinButton = UIBuilder.Button(bar.transform, "Join", t, "JoinMeetingButton", t.Palette.Neutral);
        UIBuilder.Prefer(joinButton.node, width: 200);
        var newButton = UIBuilder.Button(bar.transform, "New meeting", t, "NewMeetingButton");
        UIBuilder.Prefer(newButton.node, width: 300);
        // Connected here because the component's field ScheduleNewMeetingButton holds the intro
        // card's button; both lead to the same handler.
        newButton.onClick.AddListener(s.OnClickScheduleNewMeeting);

        var tabs = AccountForms.Row(lists.transform, "Tabs");
        var pages = UIBuilder.Node("Pages", lists.transform);
        // All pages share this one area and stretch over it, so no more than one should be active
        // at a time.
        UIBuilder.Prefer(pages, height: 0).flexibleHeight = 1;
        (s.m_ShowPreviousPresentationScreenButton, var previous) = Tab(s, tabs.transform, pages.transform, "Previous", TesorinMainMenuScedulingScreenUI.PreviousTab);
        (s.m_ShowScheduledNewScreenButton, var intro) = Tab(s, tabs.transform, pages.transform, "Schedule", TesorinMainMenuScedulingScreenUI.IntroTab);
        (s.m_ShowUpcomingPresentationScreenButton, var upcoming) = Tab(s, tabs.transform, pages.transform, "Upcoming", TesorinMainMenuScedulingScreenUI.UpcomingTab);

        var tools = AccountForms.Row(lists.transform, "Tools");
        // The tools are created after the pages and would come last. Index 2 puts them between
        // tabs and pages: bar 0, tabs 1, tools 2, pages 3.
        tools.transform.SetSiblingIndex(2);
        // The order is fixed by the filter's switch: index 0 shows all, 1 the user's own meetings,
        // 2 those of other owners.
        s.m_PresentationListOwnerFilter = MeetingForms.Choice(tools.transform, new[] { "All meetings", "My meetings", "Shared with me" }, "OwnerFilter", 0.9f);
        s.m_PresentationListSearchInputField = AccountForms.Field(tools.transform, "Search by name", "SearchField", flexible: 1);

        s.m_PreviousPresentationListParentTransform = ListPage(previous, "PreviousList", out s.SortByTimeCurrentPreviousToggle);
        s.m_UpcomingPresentationListParentTransform = ListPage(upcoming, "UpcomingList", out s.SortByTimeCurrentUpcomingToggle);
        // Shown on the schedule tab, which opens by itself after a load that finds no upcoming
        // meetings.
        var introCard = AppWidgets.Card(intro, "IntroCard", spacing: t.Spacing.Inset);
        AccountForms.Title(introCard.transform, "No upcoming meetings");
        AccountForms.Message(introCard.transform, "Schedule a meeting to present one of your experiences to others, then share its invitation.");
        // Gets its click handler in RegisterUIElements, so none is added here; a second one would
        // open the form twice per click.
        s.ScheduleNewMeetingButton = AccountForms.WideButton(introCard.transform, "Schedule a meeting", "ScheduleNewMeetingButton");
        // Receives the rows when the tab index is none of the three known ids, and starts hidden.
        var plain = UIBuilder.Column(pages.transform, t.Spacing.List, default, "AllList");
        plain.node.SetActive(false);
        s.m_scheduledPresentationListParentTransform = plain.transform;

        var template = ScheduledPresentationListItemLayout.Build(root.transform);
        // Serves only as a pattern to copy. It stays hidden so that it does not appear as an empty
        // row, and each copy is activated when it is created.
        template.node.SetActive(false);
        s.m_ScheduledPresentationListItemPrefab = template.node;

        // ---- the form ----
        BuildForm(s, root.transform);

        // ---- popups ----
        s.m_PresentationDetailPopupUI = ScheduledPresentationDetailUILayout.Build(root.transform);
        // The link back to the screen has to be set here, because the popup is built before it
        // knows which screen it belongs to.
        s.m_PresentationDetailPopupUI.m_TesorinMainMenuScedulingScreenUI = s;
        BuildDelete(s, root.transform);
        BuildPassword(s, root.transform);
        s.MM_CopyInvitationPopup = UIBuilder.Node("MM_CopyInvitationPopup", root.transform);
        s.MM_CopyInvitationPopup.SetActive(false);
        // Built after the password popup, as a later sibling, since the message about a wrong
        // password is raised while that popup is still open.
        s.popUpHandler = PopUpHandlerLayout.Build(root.transform);
        s.m_TesorinSocialSharing = root.AddComponent<SocialSharing>();

        // Comes last, as activation lets Awake and OnEnable run, and they expect the controls
        // above. The schedule manager is not set here; whoever uses the screen has to assign it.
        root.SetActive(true);
        return s;
    }

    /// <summary>
    /// Builds a tab button with its page and ties them together in one entry. The caption also
    /// forms the node and state names, so "Previous" gives "PreviousTab", "PreviousPage" and
    /// "PreviousPageEnable"; captions therefore have to differ.
    /// </summary>
    private static (Button button, Transform page) Tab(TesorinMainMenuScedulingScreenUI s, Transform tabs, Transform pages, string caption, int id)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(tabs, caption, t, caption + "Tab", t.Palette.Field, t.Text.Body with { Color = t.Palette.InkMuted });
        UIBuilder.Prefer(b.node, width: 0).flexibleWidth = 1;
        var page = UIBuilder.Node(caption + "Page", pages);
        RectTransform.Of(page).Stretch();
        // Pages start closed; the component opens one when it switches tabs.
        page.SetActive(false);
        var entry = b.node.AddComponent<SwitchUIPanelObject>();
        entry.ID = id;
        entry.Panel = page;
        // The true includes inactive nodes in the search, which is needed because the whole screen
        // is inactive while it is being built. The component recolours this label when the tab
        // changes.
        entry.PanelName = b.GetComponentInChildren<Label>(true);
        entry.EnableButton = b;
        // an accent bar under the chosen tab's caption
        var bar = UIBuilder.Image(b.transform, t.Palette.Accent, "Underline");
        UIBuilder.Place(bar.node, new Vector2(0.5f, 0), new Vector2(120, 6), new Vector2(0, 8));
        bar.node.SetActive(false);
        var tabHandler = b.node.AddComponent<TabHandler>();
        tabHandler.Tab = bar.node;
        entry.tab = tabHandler;
        entry.EnableAnimationState = caption + "PageEnable";
        // The state is registered under the same name the entry carries, so entry and animator
        // have to be changed together.
        s.a_SchedulingScreensAnimator!.AddState(entry.EnableAnimationState, 0.15f).Activate(page);
        // Makes the tab known to the component; without this the button would be visible but its
        // page would never open.
        s.PanelsinMeetingScreen.Add(entry);
        return (b, page.transform);
    }

    /// <summary>
    /// Returns the scroll content and not the page, because the rows go there.
    /// ShowScheduledPresentationsList destroys every child of that node on a rebuild, so nothing
    /// lasting may be placed in it.
    /// </summary>
    private static Transform ListPage(Transform page, string name, out Toggle? sort)
    {
        var t = AppTheme.Default;
        var col = UIBuilder.Column(page, t.Spacing.Inset, default, name + "Page");
        RectTransform.Of(col.node).Stretch();
        col.childControlWidth = true;
        col.childForceExpandWidth = true;
        col.childControlHeight = true;
        col.childForceExpandHeight = false;
        // Starts on, in line with the component's two order flags, which start true.
        sort = UIBuilder.Toggle(col.transform, "Newest first", t, true, name + "NewestFirst");
        UIBuilder.Prefer(sort.node, height: t.Sizes.Tool);
        var scroll = UIBuilder.ScrollView(col.transform, t, out var content, name);
        // Takes the height left under the toggle, so a long list scrolls inside the page instead
        // of stretching it.
        UIBuilder.Prefer(scroll.node, height: 0).flexibleHeight = 1;
        return content.transform;
    }

    private static void BuildForm(TesorinMainMenuScedulingScreenUI s, Transform root)
    {
        var t = AppTheme.Default;
        var panel = UIBuilder.Panel(root, t.Palette.Screen, "ScheduleNewMeetingPanel").node;
        // Covers the whole screen, so the lists beneath can stay as they are while the form is
        // open.
        RectTransform.Of(panel).Stretch();
        s.ScheduleNewMeetingPanel = panel;
        var scroll = UIBuilder.ScrollView(panel.transform, t, out var contentRect, "FormScroll", t.Spacing.Inset);
        var content = contentRect.transform;
        RectTransform.Of(scroll.node).Stretch();
        // Adjusts the layout group that the scroll view's content already has; the lookup relies
        // on ScrollView having added one.
        var page = content.node.GetComponent<VerticalLayoutGroup>()!;
        page.padding = new Padding(t.Spacing.Gap);

        var bar = AccountForms.Row(content, "FormBar");
        s.m_PresentationBackButton = AppWidgets.BarGlyphButton(bar.transform, "‹", "MeetingBackButton", t.Palette.Field, t.Palette.Ink);
        var title = MeetingForms.Text(bar.transform, "Schedule a meeting", t.Text.Title, "FormTitle");
        UIBuilder.Prefer(title.node, width: 0).flexibleWidth = 1;

        var name = MeetingForms.Labelled(content, "Topic", "NameBlock");
        s.m_PresentationNameText = AccountForms.Field(name.transform, "Meeting name", "MeetingNameField");
        var description = MeetingForms.Labelled(content, "Description", "DescriptionBlock");
        s.m_PresentationDescriptionText = AccountForms.Field(description.transform, "What the meeting is about", "DescriptionField");

        var date = MeetingForms.Labelled(content, "Date", "DateBlock");
        s.m_PresentationDateField = CalendarInputFieldLayout.Build(date.transform, root);

        var time = MeetingForms.Labelled(content, "Start time", "TimeBlock");
        var timeRow = AccountForms.Row(time.transform, "TimeRow");
        // Lists 1 to 12, so the index is one less than the hour: index 0 is "1" and index 11 is
        // "12". The AM or PM choice completes the time.
        s.m_PresentationTimeHourField = MeetingForms.Choice(timeRow.transform, Enumerable.Range(1, 12).Select(Text), "HourField");
        // Steps of five minutes, so index 7 gives 7 * 5 = "35" and the last, index 11, gives "55".
        // Small values have no leading zero: index 1 reads "5".
        s.m_PresentationTimeMinuteField = MeetingForms.Choice(timeRow.transform, Enumerable.Range(0, 12).Select(i => Text(i * 5)), "MinuteField");
        s.m_PresentationTimeMeridium = MeetingForms.Choice(timeRow.transform, new[] { "AM", "PM" }, "MeridiumField");

        var zone = MeetingForms.Labelled(content, "Time zone", "TimeZoneBlock");
        s.m_PresentationTimeZone = MeetingForms.Choice(zone.transform, TimeZones, "TimeZoneField");

        var duration = MeetingForms.Labelled(content, "Duration (hours, minutes)", "DurationBlock");
        var durationRow = AccountForms.Row(duration.transform, "DurationRow");
        // Offers 0 to 8 hours; here, unlike in the start hour, index and value are equal.
        s.m_PresentationDurationHour = MeetingForms.Choice(durationRow.transform, Enumerable.Range(0, 9).Select(Text), "DurationHourField");
        // Quarter hours: indices 0 to 3 give 0, 15, 30 and 45.
        s.m_PresentationDurationMinutes = MeetingForms.Choice(durationRow.transform, Enumerable.Range(0, 4).Select(i => Text(i * 15)), "DurationMinutesField");
        // Preselects index 1, which is one hour, without raising a change event.
        s.m_PresentationDurationHour.SetValueWithoutNotify(1);

        var experience = MeetingForms.Labelled(content, "Experience to present", "ExperienceBlock");
        // Built without options, because the user's experiences are not known while the layout is
        // being made.
        s.m_PresentationExperienceDetails = MeetingForms.Choice(experience.transform, Array.Empty<string>(), "ExperienceField");

        var password = MeetingForms.Labelled(content, "Password", "PasswordBlock");
        var passwordRow = AccountForms.Row(password.transform, "PasswordRow");
        // The text is a hint in the empty field; it does not restrict what can be typed.
        s.m_PresentationPasswordText = AccountForms.Field(passwordRow.transform, "Four digits or more", "MeetingPasswordField", flexible: 1);
        s.m_IsPasswordRequired = UIBuilder.Toggle(passwordRow.transform, "Ask for it", t, true, "PasswordRequiredToggle");
        UIBuilder.Prefer(s.m_IsPasswordRequired.node, width: 300);

        var error = UIBuilder.Row(content, t.Spacing.Tight, "ErrorRow", TextAnchor.MiddleLeft);
        // The row keeps a fixed height of 1.6 times the caption size even while it is empty, so
        // the buttons below do not move when an error appears.
        UIBuilder.Prefer(error.node, height: t.Text.Caption.Size * 1.6f);
        // Otherwise the row would widen the icon beyond its 30 units and push the error text away
        // from it.
        error.childForceExpandWidth = false;
        var icon = MeetingForms.Text(error.transform, "!", t.Text.Caption with { Color = t.Palette.Accent }, "ErrorIcon");
        UIBuilder.Prefer(icon.node, width: 30);
        s.m_ErrorIcon = icon.node;
        // Icon and text are controlled separately: the icon is switched on and off, while the text
        // simply starts empty.
        icon.node.SetActive(false);
        s.m_ErrorText = MeetingForms.Text(error.transform, "", t.Text.Caption with { Color = t.Palette.Accent }, "ErrorText");

        var buttons = AccountForms.Row(content, "FormButtons");
        s.m_PresentationCancelButton = AccountForms.RowButton(buttons.transform, "Cancel", "MeetingCancelButton", primary: false);
        s.m_PresentationSaveButton = AccountForms.RowButton(buttons.transform, "Save", "MeetingSaveButton");
        // Hidden at the end, so the screen opens with the lists and the form appears on request.
        panel.SetActive(false);
    }

    /// <summary>
    /// Uses the invariant culture, so the option texts do not vary with the device's language
    /// settings.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void BuildDelete(TesorinMainMenuScedulingScreenUI s, Transform root)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(root, "DeleteScreenPanel", t.Palette.Backdrop, "Delete this meeting?", false, out var cover, out _);
        // Makes the area around the card a button, so a click beside it cancels like the Cancel
        // button does; the component attaches CancelDelete to both.
        var backdrop = cover.AddComponent<Button>();
        backdrop.targetGraphic = cover.GetComponent<ModalBackdrop>();
        s.CancelDeleteButtonMeetingPanel = backdrop;
        AccountForms.Message(card.transform, "The meeting is removed from this device. Invitations already sent still name it.");
        var buttons = AccountForms.Row(card.transform, "MeetingButtons");
        s.CancelDeleteButtonMeetingButton = AccountForms.RowButton(buttons.transform, "Cancel", "CancelMeetingDeleteButton", primary: false);
        s.DeleteMeetingButton = AccountForms.RowButton(buttons.transform, "Delete", "DeleteMeetingButton");
        // Stores the cover and not the card: hiding it removes the backdrop too, which would
        // otherwise go on blocking the screen.
        s.DeleteScreenPanel = cover;
    }

    private static void BuildPassword(TesorinMainMenuScedulingScreenUI s, Transform root)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(root, "PresentationLoginPasswordPopup", t.Palette.Backdrop, "Meeting password", false, out var cover, out _);
        // Several node names in this popup also occur elsewhere on the screen, such as
        // "MeetingBar" in the lists and "MeetingBackButton" in the form. A search by name from the
        // root may find the wrong one, so use the component's fields.
        var bar = AccountForms.Row(card.transform, "MeetingBar");
        s.m_PresentationLoginBackButton = AppWidgets.BarGlyphButton(bar.transform, "‹", "MeetingBackButton", t.Palette.Field, t.Palette.Ink);
        AccountForms.Spacer(bar.transform);
        AccountForms.Message(card.transform, "This meeting asks for its password. You find it in the invitation.");
        // Filled with the stored player name each time the popup opens, and each edit is saved to
        // the preferences.
        s.m_PresentationUserNameInputField = AccountForms.Field(card.transform, "Your name", "MeetingNameField");
        s.m_PresentationLoginPasswordInputField = AccountForms.Field(card.transform, "Password", "MeetingPasswordField", ContentType.Password);
        var buttons = AccountForms.Row(card.transform, "MeetingButtons");
        s.m_PresentationLoginCancelButton = AccountForms.RowButton(buttons.transform, "Cancel", "MeetingCancelButton", primary: false);
        // Leads to CheckPassword, which joins or reports a wrong password; back and cancel just
        // close the popup.
        s.m_PresentationLoginOkButton = AccountForms.RowButton(buttons.transform, "Join", "MeetingOkButton");
        s.m_PresentationLoginPasswordPopup = cover;
    }
}
