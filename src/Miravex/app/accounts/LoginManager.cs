/*
 * Drives the signed-out side of the home scene as a loop of request and answer. A button handler
 * wired in Start checks the input and calls the auth manager or its client wrapper; the outcome
 * comes back through the manager's events, subscribed in OnEnable, whose handlers switch panels
 * and write the status text. Three ProgressBar flags (SingninPanel, Registerpanel,
 * ForwardPwdPanel) record where the user is and steer later handlers, so a panel change usually
 * has to move both the flag and the animator state. Delayed switches go through CloseAndOpen,
 * which counts them so that the back key does not quit midway.
 */
using System.Collections;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.UI;
using static Miravex.AppFrame.OptionalNodes;

namespace Miravex.AppFrame;

/// <summary>
/// The login, registration and forgot-password panels of the home scene. It checks what was typed, starts the
/// session manager's and the sign-in wrapper's flows, shows their progress and messages in the status area of
/// the current panel, and switches between its panels and the home screen (<see cref="MainMenuPanel"/>) by
/// animator states. It plays the scene's arriving transition, quits on the back key from its first panel, and
/// offers sign-out, account deletion and the profile update to the side drawer.
/// </summary>
/// <remarks>
/// Passwords are typed into masked fields and emptied once handed on; the sign-in buttons stay disabled while
/// a sign-in or registration runs; deleting the account asks first.
/// </remarks>
public class LoginManager : Component
{
    /// <summary>
    /// These names are handed to PanelAnimator.Play and compared with the animator's current state
    /// in IsOnFirstPanel, so a renamed animation state must be renamed here too or both the switch
    /// and the back key stop matching.
    /// </summary>
    public const string FirstPanelState = "LoginScreenAnimationEnable";
    public const string SignInEnableState = "Sign_In_Enable";
    public const string SignInDisableState = "SignIn_Disable";
    public const string SignUpEnableState = "SignUpPanelEnable";
    public const string SignUpDisableState = "SignUpDisable";
    public const string ForgetPasswordEnableState = "ForgetPasswordEnable";
    public const string ForgetPasswordDisableState = "ForgetPasswordDisable";
    /// <summary>Between a panel's closing state and the next one's opening state.</summary>
    public const float PanelSwitchWait = 0.7f;

    public const string EnterEmailText = "Please Enter a valid Email";
    public const string EnterPasswordText = "Please Enter a valid Password";
    public const string PasswordsDoNotMatchText = "Passwords do not Match.";
    public const string InvalidEmailText = "Invalid Email";
    public const string FacebookProgressText = "Logging In to Facebook..";
    public const string ResetInstructionsText = "Please enter your registered email id. We will send recovery email on the same";
    public const string ResetSentText = "Link to reset your password has been sent to your registered email address.Click on the link to reset your password" +
                                        "\n\n" + "Login if already reset";
    public const string EmailVerifiedText = "Your e-mail address is verified. Please sign in.";
    public const string PasswordChangedText = "Your password has been changed. Please sign in with the new one.";
    public const string DeleteAccountTitle = "Confirmation";
    public const string DeleteAccountQuestion = "Do you want to delete your account? Your experiences and assets are deleted with it. This cannot be undone.";
    public const string ErrorTitle = "Error";

    /// <summary>
    /// States that end with the first panel in view when nothing follows them. The same states also
    /// begin a switch to another panel, so IsOnFirstPanel cannot go by the name alone. A new panel
    /// that closes back onto the first one needs its closing state in this list.
    /// </summary>
    private static readonly string[] ClosingStates = { SignInDisableState, SignUpDisableState, ForgetPasswordDisableState };

    public AppUserAuthServiceManager m_AppAuthServiceManager;
    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;

    public Node MainMenuPanel, LoadingPanel, LoginPanel, RegisterPanel, ForgetPwdPanel;
    public PanelAnimator JoinMeetingPanel;
    public Node JoinMeetingPopup;
    public Node RegisterSucessPopup;

    public InputField FirstName, LastName, NewUsername, NewPassword, ConfirmNewPassword;
    public InputField Username, Password;
    public Toggle RememberMe;
    public InputField ForgetPasswordUsername;
    public Label ForgetpasswordText;
    public Node ForgetPasswordIcon;

    public Button RegisterButton, GotoLoginButton, LoginButton, LoginWithFacebook, LoginWithGoogle, m_LoginWithAppleButton,
        ForgetPasswordButton, m_SignupHereButton, ResetPwd, OkButton, LogoutButton, ContinueWithEmail, CancelContinueWithEmail,
        CancelContinueWithEmailPanel;

    /// <summary>Back from registration and from the reset panel.</summary>
    public Button m_CancelRegisterButton, m_ForgetPasswordBackButton;

    /// <summary>The mail links' page: verify an address, set a new password with the code from the mail.</summary>
    public MailLinkPanel m_MailLinkPanel;
    public Button m_EnterVerificationCodeButton, m_VerifyEmailButton, m_EnterResetCodeButton;

    public PopUpHandler m_DeleteAccountConfirmation, m_AccountErrorPopup;

    public ProgressBarView ProgressBar;
    public PanelAnimator LoginScenesAnimator;
    public ScreenTransition ScreenTransitionAnim;

    /// <summary>
    /// m_Wired and m_Subscribed keep listeners from being added twice, which would run a handler
    /// twice per click or event. m_AccountFlowRunning is written only by SetAccountFlowRunning, so
    /// it stays in step with the buttons.
    /// </summary>
    private bool m_Wired, m_Subscribed, m_AccountFlowRunning;
    /// <summary>
    /// A count and not a flag, because a second switch can start before the first one's wait is
    /// over; the first to finish must not report that none is left.
    /// </summary>
    private int m_PendingPanelSwitches;
    /// <summary>
    /// Addresses kept from the registration and reset forms, because the fields themselves may be
    /// emptied before the user opens the mail link page that is prefilled with them.
    /// </summary>
    private string m_RegisteredEmail = "", m_ResetEmail = "";

    /// <summary>
    /// Looked up through the manager on each use and null without one, which is why callers use
    /// "?.": the request is then skipped.
    /// </summary>
    private MiravexClientAuthService Wrapper => m_AppAuthServiceManager?.m_AppClientAuthService;

    /// <summary>A sign-in or registration is running; its buttons are disabled until it ends.</summary>
    public bool IsAccountFlowRunning => m_AccountFlowRunning;

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        if (RememberMe != null && m_AppAuthServiceManager != null) RememberMe.SetIsOnWithoutNotify(m_AppAuthServiceManager.RememberMe);
    }

    /// <summary>
    /// Without a manager nothing is subscribed and m_Subscribed stays false, so a later enable
    /// tries again. Each handler added here needs its counterpart in OnDisable.
    /// </summary>
    protected override void OnEnable()
    {
        var s = m_AppAuthServiceManager;
        if (s == null || m_Subscribed) return;
        s.OnAppDisplayAuthentication += OnDisplayAuthentication;
        s.OnUserLoginSuccess += OnLoginSuccess;
        s.OnUserAuthResponseError += OnAuthErrorHandler;
        s.OnUserRegisteredSuccessfully += OnRegisteredSuccessfully;
        s.OnUserRegistrationError += OnRegistrationError;
        s.OnUserLogoutSuccess += OnLogoutSuccesfull;
        // Sign-out and an accepted deletion share one handler, since both leave the user without a
        // session. Their failures differ: a refused deletion has its own handler that shows a
        // popup.
        s.OnUserAccountDeleteSuccess += OnLogoutSuccesfull;
        s.OnUserAccountDeleteError += OnAccountDeleteRefused;
        s.OnAccountRecoveryRequestSuccess += OnResetMailSent;
        s.OnAccountRecoveryFailureError += Status;
        m_Subscribed = true;
    }

    /// <summary>
    /// Takes off the same handlers that OnEnable added. One left behind would be called while the
    /// component is disabled, and twice per event after the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        var s = m_AppAuthServiceManager;
        if (s == null || !m_Subscribed) return;
        s.OnAppDisplayAuthentication -= OnDisplayAuthentication;
        s.OnUserLoginSuccess -= OnLoginSuccess;
        s.OnUserAuthResponseError -= OnAuthErrorHandler;
        s.OnUserRegisteredSuccessfully -= OnRegisteredSuccessfully;
        s.OnUserRegistrationError -= OnRegistrationError;
        s.OnUserLogoutSuccess -= OnLogoutSuccesfull;
        s.OnUserAccountDeleteSuccess -= OnLogoutSuccesfull;
        s.OnUserAccountDeleteError -= OnAccountDeleteRefused;
        s.OnAccountRecoveryRequestSuccess -= OnResetMailSent;
        s.OnAccountRecoveryFailureError -= Status;
        m_Subscribed = false;
    }

    /// <summary>
    /// Decides what the scene shows on entry. Without a login it stops early and leaves
    /// LoadingPanel as it is; OnDisplayAuthentication, OnLoginSuccess or OnAuthErrorHandler hides
    /// it when the manager reports. A guest is signed out, and a full login goes straight to the
    /// home screen without waiting for an event.
    /// </summary>
    protected override void Start()
    {
        WireButtons();
        ClearInputsAndLabels();
        if (ScreenTransitionAnim != null) ScreenTransitionAnim.Play(ScreenTransition.OpenState);
        if (m_AppAuthServiceManager == null || !m_AppAuthServiceManager.IsClientLoggedIn) return;
        if (m_AppAuthServiceManager.IsUserSilentlyLoggedIn)
        {
            // a guest session ends when the home scene is entered again
            LogoutUser();
            SetActive(LoadingPanel, false);
        }
        else
        {
            SetActive(LoadingPanel, false);
            SetActive(MainMenuPanel, true);
            SetActive(LoginPanel, false);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && IsOnFirstPanel()) App.Quit();
    }

    /// <summary>The first panel with the sign-in choices is what the user sees, with nothing over it.</summary>
    public bool IsOnFirstPanel()
    {
        var a = LoginScenesAnimator;
        // Without an animator the visible panel cannot be known, so the answer is false and the
        // back key does nothing. The home screen counts as covering the first panel; a missing
        // LoginPanel does not rule it out.
        if (a == null || (MainMenuPanel != null && MainMenuPanel.activeInHierarchy)) return false;
        if (LoginPanel != null && !LoginPanel.activeInHierarchy) return false;
        // Example for the test below: cancelling the e-mail container plays SignIn_Disable, and
        // once that animation ends with no switch pending the first panel is in view. Going from
        // registration to sign-in plays SignUpDisable too, but the pending count is 1 during the
        // 0.7 s wait, so the answer stays false even if the animation has already ended.
        if (a.IsInState(FirstPanelState)) return true;
        // a panel that closed back onto the first one, with no other one on its way
        return Array.IndexOf(ClosingStates, a.CurrentStateName) >= 0 && !a.IsPlaying && m_PendingPanelSwitches == 0;
    }

    /// <summary>
    /// Several listeners are lambdas that are not kept anywhere, so they could not be removed one
    /// by one; wiring once and leaving them in place avoids the need.
    /// </summary>
    private void WireButtons()
    {
        if (m_Wired) return;
        m_Wired = true;
        Bind(RegisterButton, OnRegisterButtonClicked);
        Bind(GotoLoginButton, OnGotoLoginClicked);
        Bind(LoginButton, OnLoginButtonClicked);
        Bind(LoginWithFacebook, OnLoginWithFacebookClicked);
        Bind(LoginWithGoogle, OnLoginWithGoogleClicked);
        Bind(ForgetPasswordButton, OnForgetPasswordClicked);
        Bind(m_SignupHereButton, () => { ButtonSound(); SignUpOut(true); });
        Bind(ResetPwd, OnResetPasswordClicked);
        Bind(OkButton, OnResetOkClicked);
        Bind(LogoutButton, OnLogoutClicked);
        Bind(ContinueWithEmail, () => LoginContainerPanelState(true));
        Bind(CancelContinueWithEmail, () => LoginContainerPanelState(false));
        Bind(CancelContinueWithEmailPanel, () => LoginContainerPanelState(false));
        Bind(m_CancelRegisterButton, () => { ButtonSound(); SignUpOut(false); });
        Bind(m_ForgetPasswordBackButton, () => { ButtonSound(); SwitchOffForgetScreeen(); });
        Bind(m_EnterVerificationCodeButton, () => OpenMailLink(MailLinkPanel.LinkMode.VerifyEmail, m_RegisteredEmail));
        // The address is read when the button is clicked, not when it is wired, so the page opens
        // with what is in the sign-in field at that moment.
        Bind(m_VerifyEmailButton, () => OpenMailLink(MailLinkPanel.LinkMode.VerifyEmail, Username?.text));
        Bind(m_EnterResetCodeButton, () => OpenMailLink(MailLinkPanel.LinkMode.ResetPassword, m_ResetEmail));
        if (RememberMe != null) RememberMe.onValueChanged.AddListener(OnRememberMeChanged);
        if (m_MailLinkPanel != null) m_MailLinkPanel.Confirmed += OnMailLinkConfirmed;
    }

    private static void Bind(Button b, Action a)
    {
        if (b != null) b.onClick.AddListener(a);
    }

    private static void ButtonSound() => AudioManager.I?.PlayDefaultButtonSound();

    private void Status(string text) => ProgressBar?.UpdateLabel(text);

    private void ClearAllUserDataCache() => m_ExperienceDataInterfaceManager?.ClearAllUserDataCache();

    /// <summary>
    /// Empties the text fields and status labels but leaves the RememberMe toggle alone, since that
    /// mirrors a setting of the manager. Any status message must be written after this call, or it
    /// is wiped.
    /// </summary>
    private void ClearInputsAndLabels()
    {
        foreach (var f in new[] { FirstName, LastName, NewUsername, NewPassword, ConfirmNewPassword, Username, Password, ForgetPasswordUsername })
            if (f != null) f.text = "";
        ProgressBar?.ResetAllProgressBarLabels();
    }

    /// <summary>
    /// Raised by the e-mail, Google, Facebook and registration handlers, and lowered by the
    /// handlers for login success, login error, sign-out, registration success and registration
    /// error. A new outcome of a flow must lower it as well, or the five buttons stay disabled.
    /// </summary>
    private void SetAccountFlowRunning(bool running)
    {
        m_AccountFlowRunning = running;
        foreach (var b in new[] { LoginButton, LoginWithGoogle, LoginWithFacebook, ContinueWithEmail, RegisterButton })
            if (b != null) b.interactable = !running;
    }

    // ---------------------------------------------------------------- panels

    /// <summary>Opens (true) or closes the e-mail sign-in container.</summary>
    public void LoginContainerPanelState(bool val)
    {
        // The flag is moved even without an animator, because OnAuthErrorHandler reads it to
        // choose the panel to return to. Labels are reset only on closing, so reopening the
        // container for an error leaves room for the message.
        if (ProgressBar != null) ProgressBar.SingninPanel = val;
        if (LoginScenesAnimator == null) return;
        if (val) LoginScenesAnimator.Play(SignInEnableState);
        else
        {
            LoginScenesAnimator.Play(SignInDisableState);
            ProgressBar?.ResetAllProgressBarLabels();
        }
    }

    /// <summary>Shows (true) or leaves the registration panel.</summary>
    public void SignUpOut(bool enable)
    {
        // Entering and leaving both start clean: typed text, the previous login's preferences and
        // cached user data are dropped in either direction.
        if (ProgressBar != null) ProgressBar.Registerpanel = enable;
        SetActive(RegisterPanel, enable);
        ClearInputsAndLabels();
        LoginScenesAnimator?.Play(enable ? SignUpEnableState : SignUpDisableState);
        m_AppAuthServiceManager?.ClearPrevLoginPrefs();
        ClearAllUserDataCache();
    }

    /// <summary>Frame-stepped: the closing state, a wait, then the opening state.</summary>
    public void CloseAndPlayAnimation(PanelAnimator close, PanelAnimator open, string closeState, string openState, float seconds) =>
        StartRoutine(CloseAndOpen(close, open, closeState, openState, seconds));

    /// <summary>
    /// Holds the opening state back for the given seconds so that the closing one can be seen; the
    /// animator can be the same object for both. The count goes up when the routine first runs, and
    /// the finally block lowers it again even if a Play call throws.
    /// </summary>
    private IEnumerator CloseAndOpen(PanelAnimator close, PanelAnimator open, string closeState, string openState, float seconds)
    {
        m_PendingPanelSwitches++;
        try
        {
            close?.Play(closeState);
            yield return Wait.Seconds(seconds);
            open?.Play(openState);
        }
        finally { m_PendingPanelSwitches--; }
    }

    /// <summary>Frame-stepped: after <paramref name="delay"/> seconds the panel is shown or hidden.</summary>
    public void SetPanelEnable(float delay, Node panel, bool enable) => StartRoutine(PanelAfter(delay, panel, enable));

    private static IEnumerator PanelAfter(float delay, Node panel, bool enable)
    {
        yield return Wait.Seconds(delay);
        SetActive(panel, enable);
    }

    public void OnJoinMeetingClicked() => SetActive(JoinMeetingPopup, true);
    public void OnJoinMeetingPoputOff() => SetActive(JoinMeetingPopup, false);

    /// <summary>Layout-bound: back to the first panel from the sign-in container.</summary>
    public void OnSignInClicked()
    {
        if (ProgressBar != null) ProgressBar.SingninPanel = true;
        ClearInputsAndLabels();
        // The wait here is 2 s instead of PanelSwitchWait. While it lasts the switch counts as
        // pending, so SignIn_Disable is not yet taken for the first panel.
        CloseAndPlayAnimation(LoginScenesAnimator, LoginScenesAnimator, SignInDisableState, FirstPanelState, 2f);
    }

    /// <summary>Layout-bound: leaves registration without signing in.</summary>
    public void OnCancelRegisterButtonClicked()
    {
        foreach (var f in new[] { Username, Password, NewPassword, ConfirmNewPassword })
            if (f != null) f.text = "";
        LoginScenesAnimator?.Play(SignUpDisableState);
        SetActive(MainMenuPanel, false);
    }

    // ---------------------------------------------------------------- sign-in

    private void OnLoginButtonClicked()
    {
        // Both values are copied into locals first, because the password field is emptied before
        // the wrapper is called.
        string email = Username?.text ?? "", password = Password?.text ?? "";
        // Only an empty address is turned away here; its form is not checked, so a malformed one
        // goes on to the wrapper and any refusal comes back through OnAuthErrorHandler.
        if (string.IsNullOrEmpty(email))
        {
            Status(EnterEmailText);
            return;
        }
        if (string.IsNullOrEmpty(password))
        {
            Status(EnterPasswordText);
            return;
        }
        SetActive(LoadingPanel, true);
        ButtonSound();
        m_AppAuthServiceManager?.ClearPrevLoginPrefs();
        ClearAllUserDataCache();
        // Written after ClearPrevLoginPrefs, so that the toggle's present value is the one in
        // force when the sign-in starts.
        if (m_AppAuthServiceManager != null && RememberMe != null) m_AppAuthServiceManager.RememberMe = RememberMe.isOn;
        Status("Logging In As " + email + " ...");
        SetAccountFlowRunning(true);
        // the password goes to the wrapper and nowhere else
        if (Password != null) Password.text = "";
        // Called last, so that an answer raised during the call itself is not undone: disabling
        // the buttons or writing the progress text afterwards would override the outcome.
        Wrapper?.LoginUserWithEmailPassword(email, password);
    }

    private void OnLoginWithFacebookClicked()
    {
        ButtonSound();
        Status(FacebookProgressText);
        SetAccountFlowRunning(true);
        Wrapper?.LoginUserWithFacebookAccount();
    }

    private void OnLoginWithGoogleClicked()
    {
        ButtonSound();
        m_AppAuthServiceManager?.ClearPrevLoginPrefs();
        ClearAllUserDataCache();
        SetAccountFlowRunning(true);
        Wrapper?.LoginUserWithGoogleAccount();
    }

    private void OnRememberMeChanged(bool value)
    {
        AudioManager.I?.PlayToggleButtonSound();
        if (m_AppAuthServiceManager != null) m_AppAuthServiceManager.RememberMe = value;
    }

    private void OnDisplayAuthentication() => SetActive(LoadingPanel, false);

    /// <summary>A restored or accepted login: on to the home screen.</summary>
    public void OnLoginSuccess(string ignored)
    {
        // The container is closed while LoginPanel is still active, and only then is the panel
        // hidden. Closing also lowers SingninPanel and resets the labels, so no old progress text
        // is waiting after a later sign-out.
        if (LoginPanel != null && JoinMeetingPanel != null)
        {
            LoginContainerPanelState(false);
            SetActive(LoginPanel, false);
        }
        // A login can arrive while the registration flag is still up. It is lowered here because
        // the usual ways out of that panel, SignUpOut and GoToSignInFromRegistration, were not
        // taken.
        if (ProgressBar != null && ProgressBar.Registerpanel)
        {
            LoginContainerPanelState(false);
            ProgressBar.Registerpanel = false;
        }
        SetActive(LoadingPanel, false);
        SetActive(MainMenuPanel, true);
        SetAccountFlowRunning(false);
    }

    /// <summary>A failed sign-in: back to the panel it came from, with the message.</summary>
    public void OnAuthErrorHandler(string errorMessage)
    {
        if (LoginPanel != null)
        {
            // SingninPanel tells whether the e-mail container was open. If so it is opened again
            // for another try; otherwise, as after a Google or Facebook attempt from the first
            // panel, the first panel is played.
            if (ProgressBar != null && ProgressBar.SingninPanel) LoginContainerPanelState(true);
            else LoginScenesAnimator?.Play(FirstPanelState);
        }
        SetActive(LoadingPanel, false);
        Status(errorMessage);
        SetAccountFlowRunning(false);
    }

    /// <summary>Signed out or the account deleted: the first panel again.</summary>
    public void OnLogoutSuccesfull()
    {
        ClearInputsAndLabels();
        // Set without notifying, because OnRememberMeChanged would otherwise play the toggle sound
        // and write the value straight back to the manager.
        if (RememberMe != null && m_AppAuthServiceManager != null) RememberMe.SetIsOnWithoutNotify(m_AppAuthServiceManager.RememberMe);
        ClearAllUserDataCache();
        SetActive(MainMenuPanel, false);
        SetActive(LoadingPanel, false);
        LoginScenesAnimator?.Play(FirstPanelState);
        SetAccountFlowRunning(false);
    }

    /// <summary>The home screen's data requests found no valid session.</summary>
    public void OnAuthenticationError(string errorMessage)
    {
        // The order matters: the sign-out handler resets the status labels, so the error handler
        // has to run second for its message to remain visible.
        OnLogoutSuccesfull();
        OnAuthErrorHandler(errorMessage);
    }

    // ---------------------------------------------------------------- registration

    private void OnRegisterButtonClicked()
    {
        ButtonSound();
        string password = NewPassword?.text ?? "", confirm = ConfirmNewPassword?.text ?? "";
        // On a mismatch both password fields are emptied but the name and address stay, so the
        // user retypes only the passwords. Nothing has been disabled or sent at this point.
        if (password != confirm)
        {
            Status(PasswordsDoNotMatchText);
            EmptyNewPasswords();
            return;
        }
        string email = NewUsername?.text ?? "";
        string first = FirstName?.text ?? "";
        // The first name is used when there is one, otherwise the part of the address before "@".
        string userName = first.Length > 0 ? first : BeforeAt(email);
        m_RegisteredEmail = email;
        Status("Registering User " + userName + " ...");
        SetAccountFlowRunning(true);
        EmptyNewPasswords();
        Wrapper?.RegisterUserWithEmailCredentials(userName, email, password);
        var bar = ProgressBar;
        if (bar == null) return;
        // two sweeps, then the bar rests at 0, whatever the outcome
        bar.UpdateProgress(0);
        // The sweeps are decoration and do not follow the registration's real progress. The second
        // starts from the first one's callback, so they run one after the other; the result
        // arrives separately through OnRegisteredSuccessfully or OnRegistrationError.
        bar.AnimateProgress(0, 1, () =>
        {
            bar.UpdateProgress(0);
            bar.AnimateProgress(0, 1, () => bar.UpdateProgress(0));
        });
    }

    private void EmptyNewPasswords()
    {
        if (NewPassword != null) NewPassword.text = "";
        if (ConfirmNewPassword != null) ConfirmNewPassword.text = "";
    }

    /// <summary>The part of an address before its first "@" (the whole text without one).</summary>
    public static string BeforeAt(string email)
    {
        email ??= "";
        // With "ab@cd" the index is 2 and the result is "ab". Text that starts with "@" gives an
        // empty string, and null is treated as empty.
        int at = email.IndexOf('@');
        return at < 0 ? email : email.Substring(0, at);
    }

    /// <summary>
    /// The popup stays over the registration panel until the user goes to sign-in or confirms the
    /// address on the mail link page; both ways hide it and call GoToSignInFromRegistration.
    /// </summary>
    private void OnRegisteredSuccessfully()
    {
        SetAccountFlowRunning(false);
        SetActive(RegisterSucessPopup, true);
    }

    private void OnRegistrationError(string message)
    {
        SetAccountFlowRunning(false);
        Status(message);
    }

    private void OnGotoLoginClicked()
    {
        ButtonSound();
        SetActive(RegisterSucessPopup, false);
        GoToSignInFromRegistration();
    }

    private void GoToSignInFromRegistration()
    {
        // The flags below change at once while the sign-in panel opens only after the wait, so an
        // error arriving in between already leads back to the sign-in container.
        CloseAndPlayAnimation(LoginScenesAnimator, LoginScenesAnimator, SignUpDisableState, SignInEnableState, PanelSwitchWait);
        if (ProgressBar == null) return;
        ProgressBar.Registerpanel = false;
        ProgressBar.SingninPanel = true;
    }

    // ---------------------------------------------------------------- password reset

    private void OnForgetPasswordClicked()
    {
        ButtonSound();
        SetActive(ForgetPwdPanel, true);
        CloseAndPlayAnimation(LoginScenesAnimator, LoginScenesAnimator, SignInDisableState, ForgetPasswordEnableState, PanelSwitchWait);
        if (ProgressBar != null) ProgressBar.ForwardPwdPanel = true;
        ShowResetForm();
        // Cleared here and not in ShowResetForm, which also runs half a second after the panel is
        // left and would then wipe a message just written for the sign-in panel.
        Status("");
    }

    private void ShowResetForm()
    {
        ShowResetState(sent: false);
        if (ForgetPasswordUsername != null) ForgetPasswordUsername.text = "";
    }

    /// <summary>The reset panel asking for the address, or telling that the mail went out.</summary>
    private void ShowResetState(bool sent)
    {
        // The two halves are exact opposites: before sending, the address field, its icon and the
        // send button show; afterwards the OK and enter-code buttons replace them. A new control
        // belongs to one side and must be switched here.
        SetActive(ResetPwd?.node, !sent);
        SetActive(OkButton?.node, sent);
        SetActive(m_EnterResetCodeButton?.node, sent);
        SetActive(ForgetPasswordUsername?.node, !sent);
        SetActive(ForgetPasswordIcon, !sent);
        if (ForgetpasswordText != null) ForgetpasswordText.text = sent ? ResetSentText : ResetInstructionsText;
    }

    private void OnResetPasswordClicked()
    {
        ButtonSound();
        string email = ForgetPasswordUsername?.text ?? "";
        // Surrounding spaces are dropped before the check, and the trimmed text is what gets sent
        // and remembered, so the code page later opens with the same address. The form changes
        // only when OnResetMailSent arrives; a failure just writes its message and leaves the form
        // for another try.
        if (EmailAddress.IsWellFormed(email.Trim()))
        {
            m_ResetEmail = email.Trim();
            m_AppAuthServiceManager?.SendAccountRecoveryEmail(m_ResetEmail);
        }
        else Status(InvalidEmailText);
    }

    private void OnResetMailSent(string message)
    {
        ShowResetState(sent: true);
        Status("");
    }

    private void OnResetOkClicked()
    {
        ButtonSound();
        LeaveResetPanel();
    }

    /// <summary>Layout-bound: back from the reset panel to the e-mail sign-in.</summary>
    public void SwitchOffForgetScreeen() => LeaveResetPanel();

    private void LeaveResetPanel()
    {
        // The flags move to sign-in at once, while the panel takes 0.7 s to change. The form is
        // restored at 0.5 s, before the sign-in state starts, and not immediately, which would
        // swap the controls at the very start of the closing animation.
        if (ProgressBar != null)
        {
            ProgressBar.ForwardPwdPanel = false;
            ProgressBar.SingninPanel = true;
        }
        CloseAndPlayAnimation(LoginScenesAnimator, LoginScenesAnimator, ForgetPasswordDisableState, SignInEnableState, PanelSwitchWait);
        // the panel is whole again the next time it opens
        Invoke(ShowResetForm, 0.5f);
    }

    // ---------------------------------------------------------------- mail links

    private void OpenMailLink(MailLinkPanel.LinkMode mode, string email)
    {
        ButtonSound();
        m_MailLinkPanel?.Open(mode, email);
    }

    private void OnMailLinkConfirmed(MailLinkPanel.LinkMode mode, string email)
    {
        if (mode == MailLinkPanel.LinkMode.VerifyEmail)
        {
            // Verification can be started from the success popup or from the sign-in panel. Only
            // the first needs a panel switch, and an active popup tells them apart. A confirmed
            // password likewise leaves the reset panel only if its flag shows that the user is
            // there.
            if (RegisterSucessPopup != null && RegisterSucessPopup.activeSelf)
            {
                SetActive(RegisterSucessPopup, false);
                GoToSignInFromRegistration();
            }
        }
        else if (ProgressBar != null && ProgressBar.ForwardPwdPanel) LeaveResetPanel();
        if (Username != null) Username.text = email ?? "";
        // Read after the switches above, which lower the flag of the panel they leave. From the
        // success popup, for example, Registerpanel is false by now and sign-in is marked as
        // current; if registration or reset is still open, its flag keeps this from happening.
        if (ProgressBar != null && !ProgressBar.Registerpanel && !ProgressBar.ForwardPwdPanel) ProgressBar.SingninPanel = true;
        Status(mode == MailLinkPanel.LinkMode.VerifyEmail ? EmailVerifiedText : PasswordChangedText);
    }

    // ---------------------------------------------------------------- the drawer's account actions

    public void LogoutUser()
    {
        // The cached user data goes at once, without waiting for the manager's answer; the panels
        // change only when OnLogoutSuccesfull is called.
        m_AppAuthServiceManager?.LogoutUser();
        ClearAllUserDataCache();
    }

    public void DeleteUserAccount()
    {
        m_AppAuthServiceManager?.DeleteUserAccount();
        ClearAllUserDataCache();
    }

    /// <summary>Asks first; a confirmed deletion that the backend accepts leads back to the first panel.</summary>
    public void OnDeleteUserAccountClicked()
    {
        var ask = m_DeleteAccountConfirmation;
        if (ask == null)
        {
            DeleteUserAccount();
            return;
        }
        ask.node.SetActive(true);
        // The loading panel is raised only after the confirmation. It comes down in
        // OnLogoutSuccesfull when the deletion is accepted, or in OnAccountDeleteRefused when it
        // is not.
        ask.SetPopUp(DeleteAccountQuestion, DeleteAccountTitle, null, () =>
        {
            SetActive(LoadingPanel, true);
            DeleteUserAccount();
        }, "No", "Yes");
    }

    private void OnAccountDeleteRefused(string message)
    {
        // Hidden before the popup is looked at, so that a layout without one does not leave the
        // user behind the loading panel. The message goes to a popup because the request comes
        // from the home screen, not from a login panel with a status label.
        SetActive(LoadingPanel, false);
        var popup = m_AccountErrorPopup;
        if (popup == null) return;
        popup.node.SetActive(true);
        popup.SetPopUp(message, ErrorTitle, null);
    }

    public void OnLogoutClicked()
    {
        ButtonSound();
        LogoutUser();
        // OnLoginSuccess hid this panel and OnLogoutSuccesfull does not show it again, so it is
        // brought back here for the first panel to be visible.
        SetActive(LoginPanel, true);
    }

    public void UpdateUserProfileData(string email, string userName, string icon, Action<float> OnProgress, Action<bool> updateStatus,
        Action<string> error) =>
        m_AppAuthServiceManager?.UpdateUserProfileData(email, userName, icon, OnProgress, updateStatus, error);

    /// <summary>
    /// Passed straight to the manager, with the outcome going to the caller's callbacks. Without a
    /// manager the call is skipped and none of them is invoked from here.
    /// </summary>
    public void LoginUserAsAnonymous(string userName, Action<float> OnProgress, Action<string> OnSuccess, Action<string> OnFailure) =>
        m_AppAuthServiceManager?.LoginUserAsAnonymous(userName, OnProgress, OnSuccess, OnFailure);

    /// <summary>
    /// Gives an empty string, never null, when the manager, the profile or its address is missing.
    /// </summary>
    public string GetLoggedinUserEmail() => m_AppAuthServiceManager?.LoggedinUserProfile?.email ?? "";

    public bool IsUserLoggedIn() => m_AppAuthServiceManager != null && m_AppAuthServiceManager.IsClientLoggedIn;

    /// <summary>
    /// Start asks this only after IsClientLoggedIn, treating a guest as a kind of logged-in user.
    /// To single out a full account, check IsUserLoggedIn and this together.
    /// </summary>
    public bool IsUserAnonymous() => m_AppAuthServiceManager != null && m_AppAuthServiceManager.IsUserSilentlyLoggedIn;
}
