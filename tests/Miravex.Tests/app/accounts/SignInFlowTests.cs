/*
 * Walks through registration, sign-in, password reset, guest use, the account chooser, sign-out
 * and account deletion. A test opens the home scene, acts through the screens, then pumps until a
 * visible state shows that the services have answered, and only then checks labels, session and
 * stored preferences. Checks placed straight after a click look at the state before that answer. A
 * planned failure is queued with Services.Faults before the request it is meant for. The class
 * shares the "backend" collection, so xUnit does not run it in parallel with other classes of that
 * collection.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.AppFrame.Accounts;

/// <summary>The sign-in screens driven as a user would, against the stand-in identity service and backend.</summary>
[Collection("backend")]
public class SignInFlowTests : SignInSceneTestBase
{
    /// <summary>
    /// Password fields occur in several forms under the same or similar names, so these paths pick
    /// the form. ContainerPassword names a field and is used alone; the two below end in a slash
    /// and need the rest of the path added.
    /// </summary>
    private const string ContainerPassword = "LoginContainer/Card/Password";
    private const string RegisterPasswords = "RegisterPanel/Card/PasswordRow/";
    private const string MailLink = "MailLinkPanel/Card/";

    /// <summary>
    /// Expects the first panel to be showing. The 0.4 seconds let the e-mail panel open before
    /// anything is typed into it.
    /// </summary>
    private void OpenEmailSignIn()
    {
        Ui.Click("ContinueWithEmail");
        Ui.StepSeconds(0.4f);
    }

    /// <summary>Types into a field that may hold text already (a filled-in address).</summary>
    private void Retype(string path, string text)
    {
        // Emptied first because typing adds to what is there. After a verified registration, for
        // instance, the address is already filled in, and typing it again would double it.
        Field(path).text = "";
        Ui.Type(path, text);
    }

    /// <summary>
    /// Returns right after the click without waiting for an answer, so the caller can check the
    /// busy state first and then pump for the outcome. The password field must be empty on entry,
    /// since the mask is expected to have exactly one star for each character of the password.
    /// </summary>
    private void SignInWithEmail(string email, string password)
    {
        Retype("Username", email);
        Ui.Type(ContainerPassword, password);
        Assert.Equal(new string('*', password.Length), Field(ContainerPassword).textComponent.text);
        Ui.Click("LoginButton");
    }

    /// <summary>
    /// One user's path in a fixed order: register, confirm the mailed code, sign in, reopen the
    /// home scene, restart. The later stages live on what the earlier ones stored, so a failure
    /// near the top makes the checks below it meaningless.
    /// </summary>
    [Fact]
    public void Register_verify_with_the_mailed_code_sign_in_and_after_a_restart_be_signed_in_without_a_request()
    {
        const string email = "ana@example.org";
        OpenHome();
        Assert.True(Ui.Shows("ContinueWithEmail"));
        Assert.False(Ui.Shows("LoadingPanel"));

        Ui.Click("m_SignupHereButton");
        Ui.StepSeconds(0.4f);
        Ui.Type("FirstName", "Ana");
        Ui.Type("NewUsername", email);
        Ui.Type(RegisterPasswords + "NewPassword", Password);
        Ui.Type(RegisterPasswords + "ConfirmNewPassword", Password);
        Assert.Equal(new string('*', Password.Length), Field(RegisterPasswords + "NewPassword").textComponent.text);
        Ui.Click("RegisterButton");
        // From here to the pump nothing is awaited: these checks see what the click itself did,
        // namely the label set, both passwords emptied and the button locked against a second
        // registration.
        Assert.Equal("Registering User Ana ...", Ui.Text("SignUplabel"));
        Assert.Equal("", Field(RegisterPasswords + "NewPassword").text);          // emptied once handed on
        Assert.Equal("", Field(RegisterPasswords + "ConfirmNewPassword").text);
        Assert.False(Login.RegisterButton.interactable);                           // while it runs
        Pump(() => Login.RegisterSucessPopup.activeSelf, "the registration popup shows");
        Assert.True(Login.RegisterButton.interactable);
        Assert.Equal(1, MailCount(email, "verify-email"));                        // one mail, not one per step

        Ui.Click("m_EnterVerificationCodeButton");
        Assert.True(Ui.Shows("MailLinkPanel"));
        Assert.Equal(email, Ui.Text(MailLink + "CodeRow/Email"));
        // The code is taken from the mail recorded for this address and this purpose, so the test
        // fails if the registration mailed none.
        Ui.Type(MailLink + "CodeRow/Code", MailedCode(email, "verify-email"));
        Ui.Click(MailLink + "Buttons/ConfirmButton");
        Pump(() => !Login.m_MailLinkPanel.node.activeSelf, "the code is accepted");
        Ui.StepSeconds(1.1f);
        Assert.True(Ui.Shows("LoginContainer"));
        Assert.Equal(email, Ui.Text("Username"));
        Assert.Equal(LoginManager.EmailVerifiedText, Ui.Text("SgnInlabel"));

        // A selection left by some other user is planted first. Without it, the empty value
        // checked after the sign-in click would prove nothing, as it could have been empty all
        // along.
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, "someone-elses-tenant");
        SignInWithEmail(email, Password);
        Assert.Equal("", Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache)); // a new user's selection
        Assert.Equal("", Field(ContainerPassword).text);
        Assert.True(Ui.Shows("LoadingPanel"));
        Assert.False(Login.LoginButton.interactable);
        Assert.Equal("Logging In As " + email + " ...", Ui.Text("SgnInlabel"));
        Pump(() => Login.MainMenuPanel.activeSelf, "the home screen shows");
        RememberSessionTokens();
        Assert.True(Ui.Shows("MainMenuPanel"));
        Assert.False(Ui.Shows("LoadingPanel"));
        Assert.Equal(email, PrefsManager.getInstance().getPlayerEmail());
        Assert.Equal("Ana", Session.LoggedinUserProfile.name);    // the registration's name reached the backend
        Assert.Equal("Ana", PrefsManager.getInstance().getPlayerName(false));
        // Taken from the live session so that the search below looks for the very token in use, as
        // raw text in the preferences file on disk.
        string stored = Session.ServerAuthToken;
        Assert.False(string.IsNullOrEmpty(stored));
        // remembered in the owner-only secret store, never with the ordinary preferences
        Assert.DoesNotContain(stored, File.ReadAllText(Path.Combine(Ui.Host.DataPath, Preferences.FileName)));

        // The home screen's own start-up work is allowed to finish before the failure is queued,
        // so the two do not mix.
        WaitForHome();
        Services.Faults.FailNext(500, "{\"message\":\"no login expected\",\"data\":null}", "user/login"); // a login now would use it up
        OpenHome();                                                     // back from the editor, in the same run
        Assert.True(Ui.Shows("MainMenuPanel"));
        Assert.False(Login.LoginPanel.activeSelf);

        // Reopening the scene could still lean on what the run holds in memory; after the restart
        // the user has to come from what was stored. No pump stands between OpenHome and the
        // checks, so the menu may not wait for an answer.
        Restart();
        OpenHome();
        Assert.True(Ui.Shows("MainMenuPanel"));
        Assert.False(Ui.Shows("LoadingPanel"));
        Assert.True(Login.IsUserLoggedIn());
        Assert.Equal(email, Login.GetLoggedinUserEmail());
        WaitForHome();
        // The failure queued for "user/login" is still waiting. A count of 0 would mean that the
        // reopening or the restart had sent a login and used it up.
        Assert.Equal(1, Services.Faults.Pending);
    }

    [Fact]
    public void Registering_an_address_in_use_says_so_in_plain_sentences_without_the_providers_code()
    {
        Account("bea@example.org");
        OpenHome();
        Ui.Click("m_SignupHereButton");
        Ui.StepSeconds(0.4f);
        Ui.Type("FirstName", "Bea");
        Ui.Type("NewUsername", "bea@example.org");
        Ui.Type(RegisterPasswords + "NewPassword", Password);
        Ui.Type(RegisterPasswords + "ConfirmNewPassword", Password);
        Ui.Click("RegisterButton");
        // The button is locked while a registration runs, so its release marks the end whatever
        // the outcome. Waiting for the success popup would never end here.
        Pump(() => Login.RegisterButton.interactable, "the registration ends");
        Ui.StepSeconds(0.4f);
        Assert.Equal("Oops! Registration failed. The email address is already in use by another account. Please try again.", Ui.Text("SignUplabel"));
        Assert.False(Login.RegisterSucessPopup.activeSelf);
    }

    /// <summary>
    /// Columns are the address typed, the password typed, whether the account is verified, and the
    /// text expected. The account made is bea's in all three rows: the first has a wrong password,
    /// the second an address with no account, and the third the right password for an address not
    /// yet verified.
    /// </summary>
    public static readonly TheoryData<string, string, bool, string> RefusedSignIns = new()
    {
        { "bea@example.org", "wrong-Pass-2", true, "Oops! Invalid Password" },
        { "nobody@example.org", "wrong-Pass-2", true, "Oops! User not found" },
        { "bea@example.org", Password, false, MiravexClientAuthService.EmailNotVerifiedText },
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public void A_refused_sign_in_shows_its_text_on_the_e_mail_panel_and_installs_nothing(string email, string password, bool verified, string text)
    {
        TestTokens.Remember(password);
        Account("bea@example.org", verified);
        OpenHome();
        OpenEmailSignIn();
        SignInWithEmail(email, password);
        // The end of the flow is awaited rather than a particular text, so a wrong message fails
        // at the comparison below and not as a timeout.
        Pump(() => !Login.IsAccountFlowRunning, "the sign-in ends");
        Ui.StepSeconds(0.4f);
        Assert.Equal(text, Ui.Text("SgnInlabel"));
        Assert.True(Ui.Shows("LoginContainer"));
        Assert.False(Ui.Shows("LoadingPanel"));
        Assert.True(Login.LoginButton.interactable);
        Assert.Equal("", Field(ContainerPassword).text);
        Assert.False(Login.IsUserLoggedIn());
        Assert.Null(Session.ServerAuthToken);
    }

    /// <summary>
    /// Each row leaves out one input. There is no pump because the refusal must come from the click
    /// itself; that no flow is running and no cover shows stands for nothing having been sent. The
    /// values sit in attributes, so the texts must remain compile-time constants.
    /// </summary>
    [Theory]
    [InlineData("", Password, LoginManager.EnterEmailText)]
    [InlineData("bea@example.org", "", LoginManager.EnterPasswordText)]
    public void Missing_input_is_named_and_nothing_is_sent(string email, string password, string text)
    {
        OpenHome();
        OpenEmailSignIn();
        if (email.Length > 0) Ui.Type("Username", email);
        if (password.Length > 0) Ui.Type(ContainerPassword, password);
        Ui.Click("LoginButton");
        Assert.Equal(text, Ui.Text("SgnInlabel"));
        Assert.False(Login.IsAccountFlowRunning);
        Assert.False(Ui.Shows("LoadingPanel"));
    }

    /// <summary>
    /// The account is created with the usual password, so signing in with the new one at the end
    /// succeeds only if the identity service really took the change.
    /// </summary>
    [Fact]
    public void A_forgotten_password_is_reset_with_the_mailed_code_and_the_new_one_signs_in()
    {
        const string email = "eli@example.org";
        const string newPassword = "new-Secret-3";
        TestTokens.Remember(newPassword);
        Account(email);
        OpenHome();
        OpenEmailSignIn();
        Ui.Click("ForgetPasswordButton");
        Ui.StepSeconds(1.1f);
        Assert.True(Ui.Shows("ForgetPwdPanel"));
        Assert.Equal(LoginManager.ResetInstructionsText, Ui.Text("ForgetpasswordText"));

        Ui.Type("ForgetPasswordUsername", "eli@example");          // no domain ending: refused here
        Ui.Click("ResetPwd");
        Assert.Equal(LoginManager.InvalidEmailText, Ui.Text("ForgetPwdTxt"));
        // The refused "eli@example" is still in the field, hence Retype and not Type.
        Retype("ForgetPasswordUsername", email);
        Ui.Click("ResetPwd");
        Pump(() => Login.OkButton.node.activeSelf, "the mail is sent");
        Assert.Equal(LoginManager.ResetSentText, Ui.Text("ForgetpasswordText"));
        Assert.False(Ui.Shows("ForgetPasswordUsername"));

        Ui.Click("m_EnterResetCodeButton");
        // The address is carried over from the reset form, so the user has only the code and the
        // new password to enter.
        Assert.Equal(email, Ui.Text(MailLink + "CodeRow/Email"));
        Ui.Type(MailLink + "CodeRow/Code", MailedCode(email, "reset-password"));
        Ui.Type(MailLink + "PasswordRow/NewPassword", newPassword);
        Ui.Type(MailLink + "PasswordRow/ConfirmPassword", newPassword);
        Ui.Click(MailLink + "Buttons/ConfirmButton");
        // Read before any pump: the typed password must leave the field as soon as it is handed
        // on, not once the service has agreed.
        Assert.Equal("", Field(MailLink + "PasswordRow/NewPassword").text);
        Pump(() => !Login.m_MailLinkPanel.node.activeSelf, "the new password is set");
        Ui.StepSeconds(1.1f);
        Assert.True(Ui.Shows("LoginContainer"));
        Assert.False(Ui.Shows("ForgetPwdPanel"));
        Assert.Equal(LoginManager.PasswordChangedText, Ui.Text("SgnInlabel"));

        SignInWithEmail(email, newPassword);
        Pump(() => Login.MainMenuPanel.activeSelf, "the home screen shows");
    }

    [Fact]
    public void A_guest_is_never_remembered_and_is_signed_out_when_the_home_scene_opens_again()
    {
        OpenHome();
        string accepted = null, refused = null;
        Login.LoginUserAsAnonymous("Gia", null, t => accepted = t, f => refused = f);
        // Either callback ends the wait, so a refusal shows up at once in the check below instead
        // of running into the timeout.
        Pump(() => accepted != null || refused != null, "the guest sign-in ends");
        Assert.Null(refused);
        TestTokens.Remember(accepted);
        RememberSessionTokens();
        Assert.True(Login.IsUserLoggedIn());
        Assert.True(Login.IsUserAnonymous());
        // A guest counts as signed in although ServerAuthToken is null, the property that holds a
        // token after a remembered sign-in. Code that needs to know whether someone is signed in
        // should therefore ask IsUserLoggedIn.
        Assert.Null(Session.ServerAuthToken);
        Assert.Equal("Gia", Session.LoggedinUserProfile.name);   // the name given after the account was made

        // The same step that leaves a registered user on the menu ends a guest's session. The
        // sign-out is awaited, since it need not be finished when the scene is open.
        OpenHome(); // back from the editor, in the same run
        Pump(() => !Login.IsUserLoggedIn(), "the guest is signed out");
        Ui.StepSeconds(0.4f);
        Assert.False(Login.IsUserAnonymous());
        Assert.False(Login.MainMenuPanel.activeSelf);
        Assert.True(Ui.Shows("ContinueWithEmail"));
    }

    /// <summary>
    /// Both provider buttons lead to the same chooser, so one body serves both. The first pass adds
    /// an address by hand after a refused one; the second must offer it as "Account 0" with nothing
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("LoginWithGoogle")]
    [InlineData("LoginWithFacebook")]
    public void The_account_chooser_signs_in_a_new_address_and_lists_it_the_next_time(string button)
    {
        OpenHome();
        Ui.Click(button);
        Assert.False(Login.LoginWithGoogle.interactable || Login.LoginWithFacebook.interactable || Login.ContinueWithEmail.interactable);
        Pump(() => Node.Find("AccountChooser") is { activeSelf: true }, "the chooser shows");
        Assert.True(Ui.Shows("EmptyText"));
        Ui.Type("NewEmail", "not-an-address");
        Ui.Click("ContinueButton");
        // The wait ends at the first status other than "Signing in...", so it relies on the click
        // having set that text already.
        Pump(() => Ui.Text("AccountChooser/Card/Status") != "Signing in...", "the chooser answers");
        Assert.Equal("Invalid Email", Ui.Text("AccountChooser/Card/Status")); // and it stays open
        Retype("NewEmail", "gus@example.org");
        Ui.Type("NewName", "Gus");
        Ui.Click("ContinueButton");
        Pump(() => Login.MainMenuPanel.activeSelf, "the home screen shows");
        RememberSessionTokens();
        Ui.Step();
        Assert.Null(Node.Find("Account Chooser Canvas"));

        SignOutFromHome();
        // Both conditions are needed: the user has to be gone and the menu closed before the
        // provider button can be clicked again.
        Pump(() => !Login.IsUserLoggedIn() && !Login.MainMenuPanel.activeSelf, "signed out");
        Ui.StepSeconds(0.4f);
        Ui.Click(button);
        Pump(() => Node.Find("AccountChooser") is { activeSelf: true }, "the chooser shows again");
        Assert.Equal("Gus", Ui.Text("Account 0/Name"));
        Ui.Click("Account 0");
        Pump(() => Login.MainMenuPanel.activeSelf, "the home screen shows again");
        RememberSessionTokens();
    }

    /// <summary>
    /// Cancelling needs no service, so a single frame is enough. The buttons that opening the
    /// chooser locks must all be usable again, or the user would be stuck on the first panel.
    /// </summary>
    [Theory]
    [InlineData("LoginWithGoogle", MiravexClientAuthService.GoogleCancelledText)]
    [InlineData("LoginWithFacebook", MiravexClientAuthService.FacebookCancelledText)]
    public void Cancelling_the_chooser_names_the_provider_and_frees_the_buttons(string button, string text)
    {
        OpenHome();
        Ui.Click(button);
        Pump(() => Node.Find("AccountChooser") is { activeSelf: true }, "the chooser shows");
        Ui.Click("AccountChooser/Card/Buttons/CancelButton");
        Ui.Step();
        Assert.Equal(text, Ui.Text("Mainprogresstext"));
        Assert.True(Login.LoginWithGoogle.interactable && Login.LoginWithFacebook.interactable && Login.ContinueWithEmail.interactable);
        Assert.False(Login.IsUserLoggedIn());
    }

    /// <summary>
    /// The answer has status 200, a token pair and a profile, and only its message differs from a
    /// successful login. The message therefore decides: neither the status nor the presence of
    /// tokens may sign the user in.
    /// </summary>
    [Fact]
    public void A_login_the_backend_answers_with_another_message_installs_no_tokens_and_shows_the_message()
    {
        OpenHome();
        var fake = TestTokens.Valid();
        Services.Faults.FailNext(200, "{\"message\":\"Account suspended\",\"data\":{\"access_token\":\"" + fake + "\",\"refresh_token\":\"" +
                                      TestTokens.Refresh() + "\",\"profile\":{\"id\":\"u1\",\"name\":\"Cy\",\"email\":\"cy@example.org\"}}}", "user/login");
        // The session is given an identity token directly, without going through the chooser,
        // because only the handling of the backend's answer is under test. The message "Account
        // suspended" must come out wrapped as "Oops! Account suspended. Please try again".
        Session.AuthenticateUserWithPlazoServer(ChooserIdToken("cy@example.org"));
        Pump(() => Ui.Text("Mainprogresstext").Length > 0, "the refusal shows");
        Assert.Equal("Oops! Account suspended. Please try again", Ui.Text("Mainprogresstext"));
        Assert.False(Login.IsUserLoggedIn());
        Assert.Null(Session.ServerAuthToken);
        Assert.Null(Session.LoggedinUserProfile);
        Assert.Equal("", PrefsManager.getInstance().getPlayerEmail());
        Assert.False(Login.MainMenuPanel.activeSelf);
    }

    [Fact]
    public void A_login_remembered_before_remember_me_was_switched_off_is_forgotten_at_the_next_start()
    {
        OpenHome();
        SignedIn("dee@example.org");
        Assert.NotNull(Session.ServerAuthToken);
        // Switched off only after the login was stored, and no sign-out follows. The stored login
        // is thus still there at the restart, and it is the next start that must drop the token,
        // the cached answer and the refresh token in the secret store.
        Session.RememberMe = false;

        Restart();
        OpenHome();
        Assert.True(Ui.Shows("ContinueWithEmail"));
        Assert.False(Login.IsUserLoggedIn());
        Assert.Null(Session.ServerAuthToken);
        Assert.Null(Session.ServerAuthResponseCache);
        Assert.False(SecretStore.HasKey(MiravexClientAuthTokenManager.m_AuthKeyServerRefreshTokenCache));
    }

    /// <summary>
    /// Three rounds on one account: answer No, answer Yes and be refused, answer Yes and succeed.
    /// The user must still be signed in after the first two for the third to have anything to
    /// delete.
    /// </summary>
    [Fact]
    public void Deleting_the_account_asks_first_and_a_refusal_keeps_the_user_signed_in()
    {
        OpenHome();
        SignedIn("del@example.org");
        const string ask = "DeleteAccountConfirmation/Panel/";

        Login.OnDeleteUserAccountClicked();
        Assert.Equal(LoginManager.DeleteAccountTitle, Ui.Text(ask + "Title"));
        Ui.Click(ask + "Buttons/BtnLeft");                            // No
        Ui.StepSeconds(0.5f);
        Assert.True(Login.IsUserLoggedIn());

        Services.Faults.FailNext(500, "{\"message\":\"Deletion is paused\",\"data\":null}", "user/delete");
        Login.OnDeleteUserAccountClicked();
        Ui.Click(ask + "Buttons/BtnRight");                           // Yes
        Pump(() => Login.m_AccountErrorPopup.node.activeSelf, "the refusal shows");
        // Contains rather than Equal: the backend's message has to appear in the popup, whatever
        // wording surrounds it.
        Assert.Contains("Deletion is paused", Ui.Text("AccountErrorPopup/Panel/Content"));
        Assert.Equal(LoginManager.ErrorTitle, Ui.Text("AccountErrorPopup/Panel/Title"));
        Assert.True(Login.IsUserLoggedIn());
        Assert.True(Login.MainMenuPanel.activeSelf);
        Assert.False(Ui.Shows("LoadingPanel"));
        Ui.Click("AccountErrorPopup/Panel/Buttons/Btn");

        Login.OnDeleteUserAccountClicked();
        Ui.Click(ask + "Buttons/BtnRight");
        Pump(() => !Login.IsUserLoggedIn(), "the account is deleted");
        Ui.StepSeconds(0.4f);
        Assert.False(Login.MainMenuPanel.activeSelf);
        Assert.True(Ui.Shows("ContinueWithEmail"));
        Assert.Null(Session.ServerAuthToken);
    }

    [Fact]
    public void Signing_out_while_the_backend_is_out_of_reach_still_signs_out_here()
    {
        OpenHome();
        SignedIn("off@example.org");
        WaitForHome();
        // Stopped on a pool thread, so that blocking here cannot deadlock with continuations that
        // want to return to the test's own thread. From this point a request to the services gets
        // no answer.
        Task.Run(() => Services.StopAsync()).GetAwaiter().GetResult();
        SignOutFromHome();
        // Signing out may not depend on the backend's consent: the session, its token and the
        // remembered address must be cleared locally even though the request fails.
        Pump(() => !Login.IsUserLoggedIn(), "signed out");
        Ui.StepSeconds(0.4f);
        Assert.True(Ui.Shows("ContinueWithEmail"));
        Assert.Null(Session.ServerAuthToken);
        Assert.Equal("", PrefsManager.getInstance().getPlayerEmail());
    }
}
