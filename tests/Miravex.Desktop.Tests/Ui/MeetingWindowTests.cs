/*
 * Drives the meeting scheduler in a real window from an empty list to the join popup's warning.
 * The one test builds the scheduling screen and the join popup on one canvas and gives both the
 * same ScheduleManager. It then sends clicks and keys through XInput and lets frames pass until
 * each result appears. Field values and list rows are checked together with the pixels of the
 * captured pictures, so text that is stored but not drawn also fails.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>A meeting scheduled through the form with real clicks and typing, then the list and the join popup; each kept as a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeetingWindowTests
{
    private readonly WindowFixture _window;
    public MeetingWindowTests(WindowFixture window) => _window = window;

    private DesktopHost _host;

    /// <summary>
    /// Turns the component's laid-out rectangle into a screen point and clicks there, so the click
    /// takes the same way as a user's. _host must be set first, and the component must lie inside
    /// the window.
    /// </summary>
    private void Click(Component c) => XInput.Click(_host, RectTransform.Of(c.node).ScreenCenter);

    [WindowFact]
    public void A_meeting_scheduled_through_the_form_shows_in_the_list_and_the_join_popup_opens()
    {
        _host = _window.Fresh();
        // the phone's proportions, small enough that the whole window lies on the virtual screen
        _window.Resize(405, 720);
        using var drawer = new UiOverlayDrawer();
        _host.Overlays.Add(drawer);
        // The instance is reset before the id and name are written, so they go into a new one. The
        // random id gives each run a user of its own, and the name is the one the join popup must
        // show at the end.
        PrefsManager.ResetInstance();
        PrefsManager.getInstance().setUniquePlayerId("window-user-" + Guid.NewGuid().ToString("N"));
        PrefsManager.getInstance().setPlayerName("Ana Lima");

        var canvas = UIBuilder.Canvas();
        UIBuilder.Panel(canvas.transform, AppTheme.Default.Palette.Screen, "Background");
        var store = new Node("ScheduleManager").AddComponent<ScheduleManager>();
        var screen = TesorinMainMenuScedulingScreenUILayout.Build(canvas.transform, out var joinButton);
        screen.m_ScheduleManager = store;
        // A fixed list with one experience, so the form has something to offer without asking a
        // server.
        screen.ExperienceSource = () => new List<ServerExperienceMetaDataEntity>
        {
            new() { uuid = "exp-solar", name = "Solar System", description = "A sun and two planets." },
        };
        var join = TesorinJoinMeetingUILayout.Build(canvas.transform);
        join.m_ScheduleManager = store;
        joinButton.onClick.AddListener(() => join.EnablePresentationPassword(true));
        // The read of the store runs as a task while frames go on, so the empty list is pictured
        // only once that task has ended.
        _window.StepUntil(() => screen.Loaded.IsCompleted, () => "the store was not read");

        _window.StepFor(0.3);
        _window.Capture("empty");
        Click(EngineObject.FindObjectsOfType<Button>(true).First(b => b.node.name == "NewMeetingButton"));
        _window.StepUntil(() => screen.ScheduleNewMeetingPanel.activeInHierarchy, () => "the form did not open");
        // tomorrow, so that no minute turning over makes the start lie in the past
        screen.m_PresentationDateField.SetDate = Clock.LocalNow.Date.AddDays(1);
        Click(screen.m_PresentationNameText);
        XInput.Type(_host, "Solar walkthrough");
        Click(screen.m_PresentationDescriptionText);
        XInput.Type(_host, "Planets for the class");
        _host.Step();
        Assert.Equal("Solar walkthrough", screen.m_PresentationNameText.text);
        var form = _window.Capture("form");
        // The check on the text above proves only the field's value; this one counts contrasting
        // pixels inside the field's rectangle to prove that the text was drawn.
        Assert.True(InkPixels(form, RectTransform.Of(screen.m_PresentationNameText.node).ScreenRect, 128) > 50, "the typed name does not show");

        // A click outside the window could not reach the button, so its place is checked first.
        // With a height of 720, a button from -10 to 30 fails here with its rectangle in the
        // message.
        var save = RectTransform.Of(screen.m_PresentationSaveButton.node).ScreenRect;
        Assert.True(save.yMin >= 0 && save.yMax <= _host.Engine.App.ScreenHeight, "the save button is off the window: " + save);
        // Counts clicks that reach the button, which separates a missed click from a save that was
        // received but failed.
        int saves = 0;
        screen.m_PresentationSaveButton.onClick.AddListener(() => saves++);
        Click(screen.m_PresentationSaveButton);
        _window.StepFor(0.2);
        Assert.True(saves == 1, "save clicks " + saves + " at " + save + " hit " + _host.Engine.Input.mousePosition);
        // Both conditions are needed: the list panel must be back and hold exactly one row. The
        // message is a lambda, so it describes the state at the time the wait gives up.
        _window.StepUntil(() => screen.MeetingScreenPanel.activeInHierarchy && screen.CurrentPresentationListViewContent.Count == 1,
            () => "the meeting was not listed: '" + screen.m_ErrorText.text + "' save " + screen.LastSave.Status + " " + screen.LastSave.Exception
                + " form " + screen.ScheduleNewMeetingPanel.activeInHierarchy + " rows " + screen.CurrentPresentationListViewContent.Count + " stored " + screen.m_AllPresentationsListData.Count);
        var row = screen.CurrentPresentationListViewContent[0];
        Assert.Equal("Solar walkthrough", row.presentationNameText.text);
        Assert.True(row.m_StartPresentationButton.node.activeInHierarchy && row.m_SharePresentationButton.node.activeInHierarchy);
        var list = _window.Capture("list");
        Assert.True(InkPixels(list, RectTransform.Of(row.node).ScreenRect, 128) > 200, "the row does not show");

        Click(joinButton);
        _window.StepFor(0.5);
        Assert.True(join.m_PresentationMeetingIdInputfeild.node.activeInHierarchy);
        Assert.Equal("Ana Lima", join.m_PresentationUserNameInputField.text);
        Click(join.m_PresentationMeetingIdInputfeild);
        // A bare number is not a meeting link, so OK has to bring up the warning instead of
        // joining.
        XInput.Type(_host, "12345");
        Click(join.m_PresentationLoginOkButton);
        _window.StepUntil(() => join.popUpHandler.node.activeInHierarchy, () => "no message after joining without a link");
        Assert.Equal(TesorinJoinMeetingUI.WarningTitle, join.popUpHandler.Title.text);
        _window.Capture("join-warning");
        // Dismisses the message with its own button, and the frame after it lets the last picture
        // show the popup after that click.
        Click(join.popUpHandler.Btn);
        _host.Step();
        _window.Capture("join");
    }
}
