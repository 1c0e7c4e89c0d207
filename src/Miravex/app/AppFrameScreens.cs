/*
 * Fills a ScreenRegistry with the app frame's screens, each as a canvas kind, a layout's Build
 * method and, where needed, an action that puts the built component into a state worth looking at.
 * The actions use fixed sample data, and the longer ones live in the private helpers below
 * Register. A layout registered more than once carries an explicit name on its later entries, such
 * as LoginEmailPanel.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The app frame's screens, popups and shared controls: one line each.</summary>
internal static class AppFrameScreens
{
    /// <summary>
    /// The account chooser's Build returns a hidden cover, so its entry has to call Show or nothing
    /// would be visible. The slider's entry calls OnSliderValue(40) itself after setting the value,
    /// so the handler runs even if nothing listens to the slider yet.
    /// </summary>
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, SplashScreenLayout.Build, s => s.EnableAutoSkipSplash = false)
        .Add(ScreenCanvas.Transition, ScreenTransitionLayout.Build, s => s.Play(ScreenTransition.CloseState))
        .Add(ScreenCanvas.Popups, PopUpHandlerLayout.Build, p =>
        {
            p.node.SetActive(true);
            p.SetPopUp("Do you want to save your changes before leaving?", "Unsaved changes", null, null, "No", "Yes");
        })
        .Add(ScreenCanvas.Popups, AnimatedPopUpHandlerLayout.Build, p =>
            p.SetPopUp("CONFIRMATION!", "Do you want to Delete Behaviour?", "YES", null, "NO", null))
        .Add(ScreenCanvas.Popups, UIToastLayout.Build, t =>
        {
            t.setInformationText("Saved to the cloud", 3600f); // stays for a look
            t.node.SetActive(true);
        })
        .Add(ScreenCanvas.Screen, CustomToggleButtonLayout.Build, t => t.IsToggleOn = true)
        .Add(ScreenCanvas.Screen, ImageToggleLayout.Build, t => t.SwitchImage(true))
        .Add(ScreenCanvas.Screen, SwitchUIPanelObjectLayout.Build, e => e.EnablePanel(e.GetComponent<PanelAnimator>()))
        .Add(ScreenCanvas.Screen, ButtonLongPressLayout.Build)
        .Add(ScreenCanvas.Screen, AllScrensPanelLayout.Build, ShowPanel)
        .Add(ScreenCanvas.Screen, SliderToTextUpdateLayout.Build, s => { s.m_Slider.value = 40; s.OnSliderValue(40); })
        .Add(ScreenCanvas.Screen, InputTextStyleManagerLayout.Build, SampleText)
        .Add(ScreenCanvas.Screen, TMPInputTextStyleManagerLayout.Build, SampleText)
        .Add(ScreenCanvas.Screen, ServerTestUtilLayout.Build)
        .Add(ScreenCanvas.Screen, LoginManagerLayout.Build)
        .Add(ScreenCanvas.Screen, LoginManagerLayout.Build, m => Open(m, LoginManager.SignInEnableState, b => b.SingninPanel = true), "LoginEmailPanel")
        .Add(ScreenCanvas.Screen, LoginManagerLayout.Build, m => Open(m, LoginManager.SignUpEnableState, b => b.Registerpanel = true), "LoginRegisterPanel")
        .Add(ScreenCanvas.Screen, LoginManagerLayout.Build, m => Open(m, LoginManager.ForgetPasswordEnableState, b => b.ForwardPwdPanel = true),
            "LoginForgetPasswordPanel")
        .Add(ScreenCanvas.Screen, LoginManagerLayout.Build, m => m.RegisterSucessPopup.SetActive(true), "LoginRegisterSuccessPopup")
        .Add(ScreenCanvas.Popups, MailLinkPanelLayout.Build, p => p.Open(MailLinkPanel.LinkMode.VerifyEmail, "ana@example.org"))
        .Add(ScreenCanvas.Popups, MailLinkPanelLayout.Build, p => p.Open(MailLinkPanel.LinkMode.ResetPassword, "ana@example.org"), "MailLinkResetPanel")
        .Add(ScreenCanvas.Popups, AccountChooserPanelLayout.Build, p => p.Show(SampleChooserRequest()));

    // a panel of the login screen opened straight away, as its opening state leaves it
    private static void Open(LoginManager m, string state, Action<ProgressBarView> flag)
    {
        // The flag and the state must stand for the same panel, as in SignInEnableState with
        // SingninPanel; a mixed pair would leave the progress bar and the animator disagreeing.
        flag(m.ProgressBar);
        m.LoginScenesAnimator.Play(state);
    }

    /// <summary>
    /// Two accounts make the chooser build two rows and hide its "no accounts" text, which shows
    /// only at a count of 0. Both have a name, so each row shows the name above the address. The
    /// last argument is a callback that ignores what it receives.
    /// </summary>
    private static AccountChooserRequest SampleChooserRequest() => new(BackendSettings.IdentityBaseUrl, "google", new[]
    {
        new ChooserAccount { Uid = "1", Email = "ana.lima@example.org", Name = "Ana Lima" },
        new ChooserAccount { Uid = "2", Email = "bo@example.org", Name = "Bo Chen" },
    }, _ => { });

    // a card on the page, which slides in as the show parameter is set
    private static void ShowPanel(AllScrensPanel p)
    {
        var t = AppTheme.Default;
        // Depends on AllScrensPanelLayout giving the panel a child called "Inner"; renaming that
        // child breaks this sample.
        var card = AppWidgets.Card(p.transform.Find("Inner"), "SampleCard");
        var text = UIBuilder.Label(card.transform, "The panel's content", t.Text.Body, TextAnchor.MiddleCenter, "Text");
        // The label is as wide as the theme's content less the panel spacing on both sides: with
        // 600 and 40 it would be 520.
        RectTransform.Of(text.node).sizeDelta = new Vector2(t.Sizes.Content - 2 * t.Spacing.Panel, 0);
        // Comes last, so the card and its text are in place before the slide starts.
        p.anim.SetBool(AllScrensPanel.ShowParameter, true);
    }

    // the stylers listen from their start, after the sample is set: write both ends
    private static void SampleText(RichTextStyleManagerBase m)
    {
        // Takes the base type so that one method serves both text stylers. SetTextWithoutNotify
        // raises no change event, so the styler gets the text only from the next assignment; keep
        // the two strings equal, or the field and the styled text will differ.
        m.m_TMPInputTextField.SetTextWithoutNotify("Hello <b>world</b>");
        m.Text = "Hello <b>world</b>";
    }
}
