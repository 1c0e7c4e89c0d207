/*
 * Creates the login screen's node tree in code and stores the controls the later logic needs in
 * the fields of LoginManager and ProgressBarView. Build is the entry: it adds the components to
 * one root, runs the private builders under that root, and then registers the animator states. The
 * builders return nothing visible by themselves; they share the LoginManager passed to them, and
 * three of them also hand back the card that the open and close states need. Panels must therefore
 * exist before the states are added. Click handlers are not attached here.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The login screen: the first panel with the ways to sign in over the dark background, the e-mail sign-in
/// card over it, the registration and forgot-password panels, the mail-link page, the registration popup, and
/// on a layer above every screen of the scene the busy cover and the account popups. Each panel is a card whose
/// rows are stacked by layout groups, so that it fits a portrait and a landscape window alike. The session
/// manager sits on the same object, so the screen works on its own; the scene hands in its data interface, the
/// home screen and the transition.
/// </summary>
public static class LoginManagerLayout
{
    /// <summary>
    /// Passed as the size of the logo at the top of the first panel's column.
    /// </summary>
    public const float LogoSize = 150;
    /// <summary>
    /// Shared by the first panel's fade and the three pairs of open and close states, so changing
    /// it alters the timing of them together.
    /// </summary>
    public const float OpenLength = 0.3f;
    /// <summary>Draws above the home screen, below the scene transition.</summary>
    public const int OverlaySortingOrder = SceneCanvases.PopupsSortingOrder + 50;

    /// <summary>
    /// Returns the LoginManager on the new root with its session manager, progress view and
    /// animator already assigned. The caller still has to supply what the summary says the scene
    /// hands in.
    /// </summary>
    public static LoginManager Build(Transform parent)
    {
        var root = AppWidgets.Cover(parent, "LoginScreen");
        var animator = root.AddComponent<PanelAnimator>();
        var bar = root.AddComponent<ProgressBarView>();
        var session = root.AddComponent<AppUserAuthServiceManager>();
        var m = root.AddComponent<LoginManager>();
        m.m_AppAuthServiceManager = session;
        m.ProgressBar = bar;
        m.LoginScenesAnimator = animator;

        // These builders fill m.LoginPanel, m.RegisterPanel and m.ForgetPwdPanel, which the state
        // definitions below read. Moving the AddState or OpenAndCloseStates calls above them would
        // register states on null panels.
        BuildFirstPanel(root.transform, m, bar);
        var container = BuildSignInContainer(root.transform, m, bar, out var containerCard);
        BuildRegisterPanel(root.transform, m, bar, out var registerCard);
        BuildForgetPanel(root.transform, m, bar, out var forgetCard);
        BuildRegisterSuccessPopup(root.transform, m);
        // The mail-link page gets no animator state: its own Open and Close switch its node on and
        // off.
        m.m_MailLinkPanel = MailLinkPanelLayout.Build(root.transform);
        BuildOverlay(root.transform, m);

        // Entering this state resets the screen to its starting view: it shows the first panel,
        // hides the sign-in, registration and reset panels, and fades the first panel from 0 to 1.
        // A further panel with open and close states would need its own Deactivate here, or it
        // could stay visible. The registration popup, mail-link page and overlay are left as they
        // are.
        animator.AddState(LoginManager.FirstPanelState, OpenLength)
            .Activate(m.LoginPanel).Deactivate(container).Deactivate(m.RegisterPanel).Deactivate(m.ForgetPwdPanel)
            .Fade(m.LoginPanel.GetComponent<CanvasGroup>()!, 0, 1);
        // Each pair is registered under the state names that LoginManager declares as constants,
        // so a renamed state stays in step on both sides. The call takes both the whole panel and
        // the card inside it.
        AccountForms.OpenAndCloseStates(animator, LoginManager.SignInEnableState, LoginManager.SignInDisableState, container, containerCard.node, OpenLength);
        AccountForms.OpenAndCloseStates(animator, LoginManager.SignUpEnableState, LoginManager.SignUpDisableState, m.RegisterPanel, registerCard.node, OpenLength);
        AccountForms.OpenAndCloseStates(animator, LoginManager.ForgetPasswordEnableState, LoginManager.ForgetPasswordDisableState, m.ForgetPwdPanel,
            forgetCard.node, OpenLength);
        // Names the state defined first above, so the animator's default is the panel with the
        // ways to sign in.
        animator.defaultState = LoginManager.FirstPanelState;
        return m;
    }

    // ---------------------------------------------------------------- the first panel

    private static void BuildFirstPanel(Transform root, LoginManager m, ProgressBarView bar)
    {
        var t = AppTheme.Default;
        var panel = AppWidgets.Cover(root, "LoginPanel");
        // Build looks this group up with GetComponent to fade the panel in; without it the
        // first-panel state would be given a null group.
        panel.AddComponent<CanvasGroup>();
        UIBuilder.Panel(panel.transform, t.Palette.Background, "Background");
        m.LoginPanel = panel;

        var column = UIBuilder.Column(panel.transform, AccountForms.CardGap, default, "Column", TextAnchor.MiddleCenter);
        var crt = RectTransform.Of(column.node);
        // With both anchors on the centre point, sizeDelta is the column's own size and not an
        // offset from the parent's size. The width is the theme's content width in any window, and
        // the height of 0 is only a start value that FitHeight replaces with the height of the
        // rows.
        crt.anchorMin = new Vector2(0.5f, 0.5f);
        crt.anchorMax = new Vector2(0.5f, 0.5f);
        crt.sizeDelta = new Vector2(t.Sizes.Content, 0);
        UIBuilder.FitHeight(column.node);

        SplashScreenLayout.LogoImage(column.transform, LogoSize);
        // The with expression copies the title style and changes the colour in the copy, so the
        // theme's shared style keeps its own colour.
        AccountForms.Text(column.transform, SplashScreenLayout.ProductName, t.Text.Title with { Color = t.Palette.OnBackground }, TextAnchor.MiddleCenter,
            "ProductName");
        AccountForms.Text(column.transform, "Create and present AR experiences", t.Text.Subtitle, TextAnchor.MiddleCenter, "Tagline");

        // This card is a second column nested in the first: the logo, name and tagline stand above
        // it, and the buttons, status line and sign-up link go inside. The Image added to its node
        // paints the rounded surface behind those rows.
        var card = UIBuilder.Column(column.transform, AccountForms.CardGap, new Padding(AccountForms.CardPadding), "Card");
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        m.ContinueWithEmail = AccountForms.WideButton(card.transform, "Continue with e-mail", "ContinueWithEmail");
        // The Google and Facebook buttons override the colour and text style, while the e-mail
        // button above keeps WideButton's defaults and so stands apart from them.
        m.LoginWithGoogle = AccountForms.WideButton(card.transform, "Continue with Google", "LoginWithGoogle", t.Palette.Field, t.Text.Body);
        m.LoginWithFacebook = AccountForms.WideButton(card.transform, "Continue with Facebook", "LoginWithFacebook", t.Palette.Field, t.Text.Body);
        // Status lines, here and in the other panels, are stored in the ProgressBarView and not in
        // the LoginManager; each panel has its own, so a message can appear on the panel in use.
        bar.Mainprogresstext = AccountForms.StatusLine(card.transform, "Mainprogresstext");
        var signUp = UIBuilder.Row(card.transform, t.Spacing.Tight, "SignUpRow");
        // Wrapping is off so that the question stays on one line beside its link instead of
        // breaking in a narrow row.
        UIBuilder.Label(signUp.transform, "New here?", t.Text.Caption, TextAnchor.MiddleRight, "Question").wordWrap = false;
        m.m_SignupHereButton = AccountForms.Link(signUp.transform, "Create an account", "m_SignupHereButton");
    }

    // ---------------------------------------------------------------- e-mail sign-in

    private static Node BuildSignInContainer(Transform root, LoginManager m, ProgressBarView bar, out VerticalLayoutGroup card)
    {
        var t = AppTheme.Default;
        var container = AppWidgets.Cover(root, "LoginContainer");
        // Starts inactive and fully transparent, so it is not seen until SignInEnableState opens
        // it.
        container.SetActive(false);
        container.AddComponent<CanvasGroup>().alpha = 0;
        var shadeImage = UIBuilder.Panel(container.transform, t.Palette.Backdrop, "CancelContinueWithEmailPanel");
        // The shade behind the card is itself a button, with its own image as the target graphic.
        // LoginManager thus gets a second cancel control, beside the Cancel button on the card.
        m.CancelContinueWithEmailPanel = shadeImage.node.AddComponent<Button>();
        m.CancelContinueWithEmailPanel.targetGraphic = shadeImage;

        card = AccountForms.Card(container.transform);
        AccountForms.Title(card.transform, "Sign in with e-mail");
        m.Username = AccountForms.Field(card.transform, "E-mail", "Username", ContentType.EmailAddress);
        m.Password = AccountForms.Field(card.transform, "Password", "Password", ContentType.Password);

        var options = UIBuilder.Row(card.transform, t.Spacing.Inset, "Options");
        // The toggle starts switched on, so a user who leaves it alone has chosen to be
        // remembered.
        m.RememberMe = UIBuilder.Toggle(options.transform, "Remember me", t, on: true, name: "RememberMe");
        // Sits between the toggle and the link to keep them apart in the row.
        AccountForms.Spacer(options.transform);
        m.ForgetPasswordButton = AccountForms.Link(options.transform, "Forgot password?", "ForgetPasswordButton");

        bar.SgnInlabel = AccountForms.StatusLine(card.transform, "SgnInlabel");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        m.CancelContinueWithEmail = AccountForms.RowButton(buttons.transform, "Cancel", "CancelContinueWithEmail", primary: false);
        m.LoginButton = AccountForms.RowButton(buttons.transform, "Sign in", "LoginButton");
        // Names Sign in as the button that Enter presses on this card; Cancel is left out.
        Form.Mark(card.node, m.LoginButton);
        var verify = UIBuilder.Row(card.transform, t.Spacing.Tight, "VerifyRow");
        UIBuilder.Label(verify.transform, "Got a verification code?", t.Text.Caption, TextAnchor.MiddleRight, "Question").wordWrap = false;
        m.m_VerifyEmailButton = AccountForms.Link(verify.transform, "Verify e-mail", "m_VerifyEmailButton");
        return container;
    }

    // ---------------------------------------------------------------- registration

    private static void BuildRegisterPanel(Transform root, LoginManager m, ProgressBarView bar, out VerticalLayoutGroup card)
    {
        // HiddenCard writes the panel node straight into m.RegisterPanel through an out argument,
        // so that member has to remain a field: C# does not accept a property there. The returned
        // group is the card inside the panel, where the rows go. The second out value, the title
        // label, is dropped because this title does not change here.
        card = AccountForms.HiddenCard(root, "RegisterPanel", AppTheme.Default.Palette.Screen, "Create your account", true, out m.RegisterPanel, out _);
        var names = AccountForms.Row(card.transform, "NameRow");
        // Equal flexible weights let the two name fields share the row's width evenly; the
        // password pair below does the same.
        m.FirstName = AccountForms.Field(names.transform, "First name", "FirstName", flexible: 1);
        m.LastName = AccountForms.Field(names.transform, "Last name", "LastName", flexible: 1);
        m.NewUsername = AccountForms.Field(card.transform, "E-mail", "NewUsername", ContentType.EmailAddress);
        var passwords = AccountForms.Row(card.transform, "PasswordRow");
        m.NewPassword = AccountForms.Field(passwords.transform, "Password", "NewPassword", ContentType.Password, flexible: 1);
        m.ConfirmNewPassword = AccountForms.Field(passwords.transform, "Confirm password", "ConfirmNewPassword", ContentType.Password, flexible: 1);
        // The slider and the label under it both go to the ProgressBarView, which thereby holds
        // the registration's progress display.
        bar.SignUpSlider = AccountForms.Bar(card.transform, "SignUpSlider");
        bar.SignUplabel = AccountForms.StatusLine(card.transform, "SignUplabel");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        m.m_CancelRegisterButton = AccountForms.RowButton(buttons.transform, "Back", "m_CancelRegisterButton", primary: false);
        m.RegisterButton = AccountForms.RowButton(buttons.transform, "Sign up", "RegisterButton");
        Form.Mark(card.node, m.RegisterButton);
    }

    private static void BuildRegisterSuccessPopup(Transform root, LoginManager m)
    {
        // Uses the backdrop colour where the registration panel uses the screen colour. No card is
        // handed back, since Build registers no open or close states for this popup.
        var card = AccountForms.HiddenCard(root, "RegisterSucessPopup", AppTheme.Default.Palette.Backdrop, "Check your mail", false,
            out m.RegisterSucessPopup, out _);
        // The order told to the user matters: LoginWithEmail refuses an address that is not
        // verified yet and answers with EmailNotVerifiedText.
        AccountForms.Message(card.transform, "Your account is ready. We have sent a verification code to your e-mail address: verify it, then sign in.");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        m.m_EnterVerificationCodeButton = AccountForms.RowButton(buttons.transform, "Enter code", "m_EnterVerificationCodeButton", primary: false);
        m.GotoLoginButton = AccountForms.RowButton(buttons.transform, "Sign in", "GotoLoginButton");
        // Enter goes to Sign in here, so entering the code takes a press on the other button.
        Form.Mark(card.node, m.GotoLoginButton);
    }

    // ---------------------------------------------------------------- password reset

    private static void BuildForgetPanel(Transform root, LoginManager m, ProgressBarView bar, out VerticalLayoutGroup card)
    {
        var t = AppTheme.Default;
        card = AccountForms.HiddenCard(root, "ForgetPwdPanel", t.Palette.Screen, "Forgot your password?", true, out m.ForgetPwdPanel, out _);
        // The label is kept in the LoginManager so its text can be replaced later; the first text
        // comes from LoginManager's own constant.
        m.ForgetpasswordText = AccountForms.Message(card.transform, LoginManager.ResetInstructionsText, "ForgetpasswordText");
        var emailRow = AccountForms.Row(card.transform, "EmailRow");
        var icon = UIBuilder.Image(emailRow.transform, t.Palette.Accent, "ForgetPasswordIcon");
        icon.cornerRadius = t.Radii.Field;
        // The icon is decoration and takes no pointer input.
        icon.raycastTarget = false;
        UIBuilder.Prefer(icon.node, width: t.Spacing.Row);
        var at = UIBuilder.Label(icon.transform, "@", t.Text.Title with { Color = t.Palette.OnAccent }, TextAnchor.MiddleCenter, "Glyph");
        // The glyph's label fills the icon, so that its centred alignment puts the sign in the
        // middle of the tile.
        RectTransform.Of(at.node).Stretch();
        m.ForgetPasswordIcon = icon.node;
        m.ForgetPasswordUsername = AccountForms.Field(emailRow.transform, "Registered e-mail", "ForgetPasswordUsername", ContentType.EmailAddress, flexible: 1);
        bar.ForgetPwdSlider = AccountForms.Bar(card.transform, "ForgetPwdSlider");
        bar.ForgetPwdTxt = AccountForms.StatusLine(card.transform, "ForgetPwdTxt");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        m.m_ForgetPasswordBackButton = AccountForms.RowButton(buttons.transform, "Back", "m_ForgetPasswordBackButton", primary: false);
        m.m_EnterResetCodeButton = AccountForms.RowButton(buttons.transform, "Enter code", "m_EnterResetCodeButton", primary: false);
        // The row first shows Back and Send. Enter code and OK are built now but inactive, so they
        // take no part until LoginManager activates them.
        m.m_EnterResetCodeButton.node.SetActive(false);
        m.ResetPwd = AccountForms.RowButton(buttons.transform, "Send", "ResetPwd");
        m.OkButton = AccountForms.RowButton(buttons.transform, "OK", "OkButton");
        m.OkButton.node.SetActive(false);
        // before a code was sent Enter sends it; once it went, Enter is the OK that follows
        Form.Mark(card.node, m.ResetPwd, m.OkButton);
    }

    // ---------------------------------------------------------------- above every screen

    private static void BuildOverlay(Transform root, LoginManager m)
    {
        var t = AppTheme.Default;
        var overlay = AppWidgets.Cover(root, "AccountOverlay");
        var canvas = overlay.AddComponent<Canvas>();
        // A nested canvas follows its parent's sorting unless it overrides it, so without this
        // flag the order set on the next line would have no effect.
        canvas.overrideSorting = true;
        canvas.sortingOrder = OverlaySortingOrder;

        var loading = AppWidgets.WaitCover(overlay.transform, "LoadingPanel", t.Palette.Backdrop, "Please wait...", out _);
        m.LoadingPanel = loading;

        // The confirmation and the error popup are two instances of the same layout, so one can be
        // set up without overwriting the other. They are renamed because the shared builder would
        // otherwise leave them with the same node name.
        m.m_DeleteAccountConfirmation = PopUpHandlerLayout.Build(overlay.transform);
        m.m_DeleteAccountConfirmation.node.name = "DeleteAccountConfirmation";
        m.m_AccountErrorPopup = PopUpHandlerLayout.Build(overlay.transform);
        m.m_AccountErrorPopup.node.name = "AccountErrorPopup";
    }
}
