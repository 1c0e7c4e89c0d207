/*
 * Plays the drawer, its settings and profile screens and the home panels by clicking through the
 * home scene and stepping time. Most tests sign in a seeded member, open a screen with
 * OpenDrawerScreen and step on by ScreenSwitch, since a transition covers the view while screens
 * change. StepSeconds moves the engine's time on, while Pump waits for a condition that hangs on a
 * backend answer. Results are read from the labels on screen, the stored preferences and the
 * backend's own record.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>The side drawer, its screens and the settings against the stand-in services; the home panels and the back key.</summary>
[Collection("backend")]
public class HomeDrawerTests : HomeSceneTestBase
{
    /// <summary>The transition's wait and its uncovering fade: a drawer screen takes input after this.</summary>
    private const float ScreenSwitch = ScreenTransition.SceneChangeWait + ScreenTransitionLayout.OpenLength + 0.1f;

    /// <summary>
    /// Looked up on each use, because opening home again builds new objects. The argument true lets
    /// the search find inactive ones, which the checks for a closed screen rely on.
    /// </summary>
    private TesorinContactCanvasUI Drawer => EngineObject.FindObjectOfType<TesorinContactCanvasUI>(true);
    private PlatformSettings Settings => EngineObject.FindObjectOfType<PlatformSettings>(true);

    /// <summary>
    /// Only starts the transition: the screen is not open on return, so callers step on by
    /// ScreenSwitch or check the moments in between. The 0.4 s let the drawer come in before its
    /// item is clicked.
    /// </summary>
    private void OpenDrawerScreen(string item)
    {
        Ui.Click("DrawerButton");
        Ui.StepSeconds(0.4f);
        Ui.Click(item);
    }

    [Fact]
    public void A_screen_switches_in_while_the_transition_covers_the_view_and_out_as_it_starts_to_cover_it()
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        var transition = ScreenTransition.instance;
        OpenDrawerScreen("SettingsButton");
        Assert.Equal(ScreenTransition.CloseState, transition.CurrentState);
        // The screen is still off at 0.9 s and the transition opens by 1.1 s, so the switch
        // happens behind the closed cover, around SceneChangeWait.
        Ui.StepSeconds(0.9f);
        Assert.False(Settings.node.activeSelf);
        Ui.StepSeconds(0.2f);
        Assert.Equal(ScreenTransition.OpenState, transition.CurrentState);
        Ui.StepSeconds(0.5f);
        Assert.True(Ui.Shows(Settings.node));
        Assert.False(Drawer.m_SanwitchAnim.node.activeSelf); // the drawer closed behind the screen

        Ui.Click("SettingsScreen/Header/BackButton");
        Assert.Equal(ScreenTransition.CloseState, transition.CurrentState);
        // On the way out the screen goes early, within 0.3 s, while the cover opens only by 1.1 s,
        // as on the way in.
        Ui.StepSeconds(0.3f);
        Assert.False(Settings.node.activeSelf);
        Ui.StepSeconds(0.8f);
        Assert.Equal(ScreenTransition.OpenState, transition.CurrentState);
    }

    [Fact]
    public void Settings_show_the_defaults_store_every_change_at_once_and_read_them_back_on_the_next_visit()
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        OpenDrawerScreen("SettingsButton");
        Ui.StepSeconds(ScreenSwitch);
        var s = Settings;
        Assert.Equal(new[] { "0.5", "0.2", "0.0" }, new[] { s.m_VoiceOverVolumeValueText, s.m_SFXVolumeValueText, s.m_BGMusicVolumeValueText }.Select(l => l.text));
        Assert.True(s.m_OcclusionStatetgl.IsToggleOn);
        Assert.False(s.m_ResetCamerOnSlideChange.IsToggleOn);

        s.m_SFXVolumeSlider.value = 0.35f;
        s.m_VoiceOverVolumeSlider.value = 0.75f;
        Assert.Equal("0.35", s.m_SFXVolumeValueText.text);
        Assert.Equal("0.8", s.m_VoiceOverVolumeValueText.text); // one decimal
        // The button to click belongs to the present state: a switch that is on goes off through
        // m_ToggleOnButton, and one that is off goes on through m_ToggleOffButton.
        ClickInView(s.m_OcclusionStatetgl.m_ToggleOnButton.node);
        ClickInView(s.m_ResetCamerOnSlideChange.m_ToggleOffButton.node);
        var prefs = PrefsManager.getInstance();
        Assert.Equal(0.35f, prefs.GetSFXVolume());
        Assert.False(prefs.GetOcclusionStatus());
        Assert.True(prefs.GetCameraChangeStatus());

        Restart(); // a new start of the program reads them from the disk
        OpenHome();
        WaitForHome();
        Ui.StepSeconds(0.5f);
        OpenDrawerScreen("SettingsButton");
        Ui.StepSeconds(ScreenSwitch);
        // The old s belongs to the scene before the restart, so the screen is looked up again. The
        // slider returns at 0.75, which shows that rounding to 0.8 touched the label only.
        s = Settings;
        Assert.Equal(0.35f, s.m_SFXVolumeSlider.value, 3);
        Assert.Equal(0.75f, s.m_VoiceOverVolumeSlider.value, 3);
        Assert.False(s.m_OcclusionStatetgl.IsToggleOn);
        Assert.True(s.m_ResetCamerOnSlideChange.IsToggleOn);
        Assert.False(s.m_AutoSaveScreenRecordings.IsToggleOn);

        ClickInView(Ui.Find("m_PrivacyPolicyButton"));
        Assert.Equal(HomeSettings.PrivacyPolicyUrl, Ui.Host.App.OpenedUrls.Last());
    }

    [Fact]
    public void A_new_name_reaches_the_profile_labels_and_the_backend_a_refused_one_is_taken_back_and_an_empty_one_changes_nothing()
    {
        var ann = Seed("ann@example.org", "Ann");
        SignInAs(ann);
        OpenDrawerScreen("ProfileButton");
        Ui.StepSeconds(ScreenSwitch);
        Assert.Equal("Ann", Drawer.Name.text);

        Drawer.Name.text = "Annie";
        Ui.Click("UpdateButton");
        // The labels change with the click, before any answer is waited for; the Pump below covers
        // the backend's part.
        Assert.Equal("Annie", Menu.NameText.text);
        Assert.Equal("Annie", Menu.UserNameText.text);
        Pump(() => Backend(ann, "tenant/accounts.test/user/get")["name"]!.GetValue<string>() == "Annie", "the backend has the new name");

        Ui.StepSeconds(ScreenSwitch);
        OpenDrawerScreen("ProfileButton");
        Ui.StepSeconds(ScreenSwitch);
        // Queues a 500 for the next user/update call, so it has to stand before the click that
        // sends the call.
        Services.Faults.FailNext(500, "{\"message\":\"Server error\",\"data\":null}", "user/update");
        Drawer.Name.text = "Zed";
        Ui.Click("UpdateButton");
        // The name shows at first even when it will be refused. Once the refusal arrives, label,
        // preferences and backend all hold Annie again.
        Assert.Equal("Zed", Menu.NameText.text);
        Pump(() => Drawer.m_ProfileToast.node.activeSelf, "the refusal is told");
        Assert.Equal(TesorinContactCanvasUI.NameRefusedText, Drawer.m_ProfileToast.informationText.text);
        Assert.Equal("Annie", PrefsManager.getInstance().getPlayerName(false));
        Assert.Equal("Annie", Menu.NameText.text);
        Assert.Equal("Annie", Backend(ann, "tenant/accounts.test/user/get")["name"]!.GetValue<string>());

        Ui.StepSeconds(ScreenSwitch);
        OpenDrawerScreen("ProfileButton");
        Ui.StepSeconds(ScreenSwitch);
        Drawer.Name.text = "";
        Ui.Click("UpdateButton");
        // Nothing was typed, so the stored name stays, yet the button still closes the screen.
        Assert.Equal("Annie", PrefsManager.getInstance().getPlayerName(false));
        Ui.StepSeconds(0.3f);
        Assert.False(Ui.Find("ProfileScreen").activeSelf);
    }

    [Fact]
    public void Deleting_the_account_from_the_settings_asks_first_and_leads_to_the_first_panel()
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        OpenDrawerScreen("SettingsButton");
        Ui.StepSeconds(ScreenSwitch);
        ClickInView(Ui.Find("m_DeleteUserAccountButton"));
        Ui.StepSeconds(ScreenSwitch); // the settings close behind the transition; the question waits over the home screen
        Assert.False(Ui.Find("SettingsScreen").activeSelf);
        // The settings button only asks. The member stays signed in until the confirming button is
        // clicked.
        Assert.True(Login.IsUserLoggedIn());
        Ui.Click("DeleteAccountConfirmation/Panel/Buttons/BtnRight");
        Pump(() => !Login.IsUserLoggedIn(), "the account is deleted");
        Ui.StepSeconds(ScreenSwitch);
        Assert.False(Login.MainMenuPanel.activeSelf);
        Assert.True(Ui.Shows("ContinueWithEmail"));
    }

    [Fact]
    public void The_home_panels_open_one_after_another_and_the_back_key_quits_only_from_the_create_panel()
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        Ui.Click("MeetingsToggle");
        Ui.Step();
        Assert.False(Home.ScheduleMeetingPanel.anim.GetBool(AllScrensPanel.ShowParameter)); // waits for the create panel to close
        // The create panel gets PanelHideWait to close before the next one is told to show; 0.05 s
        // more steps just past that moment.
        Ui.StepSeconds(CreatorProduct.PanelHideWait + 0.05f);
        Assert.True(Home.ScheduleMeetingPanel.anim.GetBool(AllScrensPanel.ShowParameter));
        Ui.StepSeconds(0.4f);
        Assert.True(Ui.Shows(Home.ScheduleMeetingPanel.node));
        Assert.False(Home.CreatZuvsPanel.node.activeSelf);

        // From the meeting panel the key must not quit, so the test returns to the create panel
        // before it tries again.
        Ui.Host.Input.PressKey(Key.Escape);
        Ui.Step();
        Assert.False(Ui.Host.App.QuitRequested);

        Ui.Click("CreatezuvToggle");
        Ui.StepSeconds(0.6f);
        Assert.True(Ui.Shows(Home.CreatZuvsPanel.node));

        // in the search field the back key leaves the field, not the program
        Ui.Type("SearchInput", "pla");
        Ui.Host.Input.PressKey(Key.Escape);
        Ui.Step();
        Assert.False(Home.SearchInput.isFocused);
        Assert.False(Ui.Host.App.QuitRequested);

        // The same key once more: the first press took the focus from the field, so this one
        // reaches the program.
        Ui.Host.Input.PressKey(Key.Escape);
        Ui.Step();
        Assert.True(Ui.Host.App.QuitRequested);
    }
}
