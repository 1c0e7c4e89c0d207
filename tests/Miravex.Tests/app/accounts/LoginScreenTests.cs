/*
 * Drives the login screen by clicks, typed text and keys, and checks its labels, its panels and
 * the calls that reach the scripted providers. Time moves only when a test steps the harness, so a
 * click that opens a panel is followed by enough stepped seconds for the panel to arrive. A test
 * that needs a provider's answer sets it before the click that asks for it. xUnit makes a new
 * instance of the class for each case, so the constructor builds a fresh screen and Dispose puts
 * the shared service instances back.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Accounts;

/// <summary>The login screen alone on the headless host, its wrapper on scripted providers (nothing leaves the machine).</summary>
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// Holds both sides of the script: tests set answers such as CreateAnswer on it, and read from
    /// Calls what the screen asked for. An empty Calls is the proof that nothing was sent.
    /// </summary>
    private readonly ScriptedProviders _p = new();
    private readonly UiHarness _ui;
    private readonly LoginManager _m;

    public LoginScreenTests()
    {
        // The scripted set goes in before the screen is built, so the screen cannot meet an
        // instance left by an earlier test.
        MiravexClientAuthService.ResetInstance(_p.Set);
        ExperienceDataServerManager.ResetInstance();
        // The harness hands over its root through the build callback, and the callback is the only
        // place where the LoginManager can be caught. The assignment to _m below relies on the
        // harness running the callback inside its constructor; run later, it would leave _m null.
        LoginManager built = null;
        _ui = new UiHarness(build: c => built = LoginManagerLayout.Build(c.transform));
        _m = built;
        _ui.Step();
    }

    /// <summary>
    /// The screen is taken down first, while the instances it was built on are still in place. The
    /// resets without arguments then drop the scripted set, so that later tests do not inherit it.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        MiravexClientAuthService.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
    }

    /// <summary>
    /// This acts as well as asks: it presses Escape, runs one frame and then reads the host's quit
    /// flag. Nothing here clears the flag, so in a test the calls expected to give false must come
    /// before the one expected to give true.
    /// </summary>
    private bool QuitsOnBack()
    {
        _ui.Host.Input.PressKey(Key.Escape);
        _ui.Step();
        return _ui.Host.App.QuitRequested;
    }

    /// <summary>
    /// The timing is the point here. At 0.1 seconds after the cancel the e-mail panel still counts
    /// as open and Escape must not quit; 0.4 seconds later, at 0.5 in all, the first panel is alone
    /// again and it does.
    /// </summary>
    [Fact]
    public void The_back_key_quits_from_the_first_panel_only()
    {
        _ui.Click("ContinueWithEmail");
        _ui.StepSeconds(0.4f);
        Assert.False(QuitsOnBack());
        _ui.Click("CancelContinueWithEmail");
        _ui.StepSeconds(0.1f);
        Assert.False(QuitsOnBack());                   // still closing over the first panel
        _ui.StepSeconds(0.4f);
        Assert.True(QuitsOnBack());
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_registration_panel()
    {
        _ui.Click("m_SignupHereButton");
        _ui.StepSeconds(0.4f);
        Assert.False(QuitsOnBack());
    }

    [Theory]
    [InlineData("Ana", "ana@example.org", "Ana")]
    [InlineData("", "bo.chen@example.org", "bo.chen")]
    [InlineData("", "@example.org", "")]
    [InlineData("", "no-at-sign", "no-at-sign")]
    public void Registration_names_the_user_by_the_first_name_or_the_address_before_its_at(string first, string email, string name)
    {
        var user = new ScriptedUser(_p.Calls, email, verified: false);
        _p.CreateAnswer = IdentityOutcome<IIdentityUser>.Succeeded(user);
        _ui.Click("m_SignupHereButton");
        _ui.StepSeconds(0.4f);
        if (first.Length > 0) _ui.Type("FirstName", first);
        _ui.Type("NewUsername", email);
        _ui.Click("RegisterButton");
        Assert.Equal(name, user.DisplayName);
        Assert.Equal("Registering User " + name + " ...", _ui.Text("SignUplabel"));
        Assert.True(_m.RegisterSucessPopup.activeSelf);
    }

    [Fact]
    public void Mismatched_passwords_are_named_emptied_and_nothing_is_sent()
    {
        _ui.Click("m_SignupHereButton");
        _ui.StepSeconds(0.4f);
        // The path is spelled out because the mail-link panel has a NewPassword field too.
        _ui.Type("RegisterPanel/Card/PasswordRow/NewPassword", "one-Pass-1");
        _ui.Type("RegisterPanel/Card/PasswordRow/ConfirmNewPassword", "two-Pass-2");
        _ui.Click("RegisterButton");
        Assert.Equal(LoginManager.PasswordsDoNotMatchText, _ui.Text("SignUplabel"));
        Assert.Equal("", _ui.Get<InputField>("RegisterPanel/Card/PasswordRow/NewPassword").text);
        Assert.Equal("", _ui.Get<InputField>("RegisterPanel/Card/PasswordRow/ConfirmNewPassword").text);
        Assert.Empty(_p.Calls);
    }

    [Fact]
    public void The_registration_bar_sweeps_twice_and_rests_at_zero_whatever_the_outcome()
    {
        _p.CreateAnswer = IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.WeakPassword, "too short"));
        _ui.Click("m_SignupHereButton");
        _ui.StepSeconds(0.4f);
        _ui.Type("NewUsername", "ana@example.org");
        var bar = _m.ProgressBar.SignUpSlider;
        var seen = new List<float>();
        _ui.Click("RegisterButton");
        for (int i = 0; i < 180; i++)
        {
            _ui.Step();
            seen.Add(bar.value);
        }
        // Counts the falls from above 0.9 straight to exactly 0 between neighbouring frames.
        // Values 0.5, 0.95, 0, 0.4, 0.98, 0, 0 would give 2: the resting pair 0, 0 does not count.
        // Both sweeps must fit into the 180 frames recorded above.
        int sweeps = seen.Zip(seen.Skip(1)).Count(p => p.First > 0.9f && p.Second == 0f);
        Assert.Equal(2, sweeps);
        Assert.Equal(0f, seen[^1]);
        Assert.False(_m.ProgressBar.IsAnimating);
        Assert.Equal("Oops! Registration failed. too short. Please try again.", _ui.Text("SignUplabel"));
    }

    [Theory]
    [InlineData("ana@example.org", true)]
    [InlineData("ana.lima@uni.ac.uk", true)]
    [InlineData(" ana@example.de ", true)] // blanks around it are the field's, not the address's
    [InlineData("ana@example.com", true)]
    [InlineData("ana@example", false)]
    [InlineData("ana.example.com", false)]
    [InlineData("ana@", false)]
    [InlineData("@example.com", false)]
    public void The_reset_form_sends_for_every_well_formed_address_and_refuses_the_rest_before_anything_is_sent(string typed, bool sent)
    {
        _ui.Click("ContinueWithEmail");
        _ui.StepSeconds(0.4f);
        _ui.Click("ForgetPasswordButton");
        _ui.StepSeconds(1.1f);
        _ui.Type("ForgetPasswordUsername", typed);
        _ui.Click("ResetPwd");
        Assert.Equal(sent, _p.Calls.Contains("reset mail " + typed.Trim()));
        if (!sent)
        {
            Assert.Empty(_p.Calls);
            Assert.Equal(LoginManager.InvalidEmailText, _ui.Text("ForgetPwdTxt"));
            Assert.True(_m.ResetPwd.node.activeSelf);
        }
    }

    [Fact]
    public void The_reset_panel_is_whole_again_after_a_refusal_and_the_way_back()
    {
        _ui.Click("ContinueWithEmail");
        _ui.StepSeconds(0.4f);
        _ui.Click("ForgetPasswordButton");
        _ui.StepSeconds(1.1f);
        _ui.Type("ForgetPasswordUsername", "ana@example");
        _ui.Click("ResetPwd");
        Assert.Equal(LoginManager.InvalidEmailText, _ui.Text("ForgetPwdTxt"));

        // back and in again: the panel is whole, the address field empty
        _ui.Click("m_ForgetPasswordBackButton");
        _ui.StepSeconds(1.1f);
        Assert.True(_ui.Shows("LoginContainer"));
        _ui.Click("ForgetPasswordButton");
        _ui.StepSeconds(1.1f);
        Assert.True(_ui.Shows("ForgetPasswordUsername"));
        Assert.Equal("", _ui.Text("ForgetPasswordUsername"));
    }

    // ---------------------------------------------------------------- desktop keys

    private string Focused => _ui.FocusedField?.Split('/').Last();

    /// <summary>
    /// Buttons are clicked in the order given, since a later one may sit on the panel an earlier
    /// one opens. The 1.1 seconds cover the reset panel, for which the tests above wait longer than
    /// for the others.
    /// </summary>
    private void Open(string[] buttons)
    {
        foreach (var b in buttons)
        {
            _ui.Click(b);
            _ui.StepSeconds(1.1f);
        }
    }

    /// <summary>
    /// The first array is the way to the form, the second its fields in Tab order, named by the
    /// last part of their path as Focused returns it.
    /// </summary>
    public static TheoryData<string[], string[]> FormsAndTheirFields => new()
    {
        { new[] { "ContinueWithEmail" }, new[] { "Username", "Password" } },
        { new[] { "m_SignupHereButton" }, new[] { "FirstName", "LastName", "NewUsername", "NewPassword", "ConfirmNewPassword" } },
        { new[] { "ContinueWithEmail", "ForgetPasswordButton" }, new[] { "ForgetPasswordUsername" } },
    };

    [Theory]
    [MemberData(nameof(FormsAndTheirFields))]
    public void Tab_and_Shift_Tab_go_through_the_fields_of_each_form_in_order(string[] open, string[] fields)
    {
        Open(open);
        _ui.Type(fields[0], "a");
        var forward = new List<string> { Focused };
        // There are as many Tabs as fields, so the last one wraps: Username, Password, Username.
        // Shift+Tab from the first field must then land on the last. In the form with one field,
        // focus stays where it is both ways.
        for (int i = 0; i < fields.Length; i++)
        {
            _ui.Press(Key.Tab);
            forward.Add(Focused);
        }
        Assert.Equal(fields.Append(fields[0]), forward);
        _ui.Press(Key.Tab, shift: true);
        Assert.Equal(fields[^1], Focused);
    }

    [Fact]
    public void A_password_typed_after_Tab_goes_masked_into_the_password_field()
    {
        Open(new[] { "ContinueWithEmail" });
        _ui.Type("Username", "ana@example.org");
        _ui.Press(Key.Tab);
        // Host.TypeText names no field, so the text goes wherever the focus is; that is what shows
        // that Tab moved it. The field's text keeps the real characters, while its textComponent
        // holds the stars that are drawn.
        _ui.Host.TypeText("secret-1");
        Assert.Equal("ana@example.org", _ui.Text("Username"));
        Assert.Equal("secret-1", _ui.Text("Password"));
        Assert.Equal("********", _m.Password.textComponent.text);
    }

    [Fact]
    public void Enter_in_the_password_field_signs_in()
    {
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.Other, "no"));
        Open(new[] { "ContinueWithEmail" });
        _ui.Type("Username", "ana@example.org");
        _ui.Press(Key.Tab);
        _ui.Host.TypeText("secret-Pass-1");
        _ui.Press(Key.Return);
        Assert.Contains(_p.Calls, c => c.StartsWith("sign-in", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_in_the_registration_form_registers()
    {
        _p.CreateAnswer = IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.WeakPassword, "too short"));
        Open(new[] { "m_SignupHereButton" });
        _ui.Type("NewUsername", "bo@example.org");
        _ui.Press(Key.Tab);
        _ui.Host.TypeText("one-Pass-1");
        _ui.Press(Key.Tab);
        _ui.Host.TypeText("one-Pass-1");
        _ui.Press(Key.Return);
        // Exactly one call is expected: the scripted refusal ends the registration, so nothing may
        // follow "create".
        Assert.Equal(new[] { "create" }, _p.Calls);
    }

    [Fact]
    public void Enter_with_no_field_focused_presses_the_shown_form_s_main_button()
    {
        Open(new[] { "ContinueWithEmail" });
        Assert.Null(Focused);
        Assert.Equal("", _ui.Text("SgnInlabel"));
        _ui.Press(Key.Return);
        Assert.NotEqual("", _ui.Text("SgnInlabel")); // the sign-in button's answer to empty fields
        Assert.Empty(_p.Calls);
    }

    /// <summary>
    /// The form is filled and focused as in the test where Enter signs in, so only the cover can
    /// account for the empty call list.
    /// </summary>
    [Fact]
    public void Enter_does_nothing_to_a_form_under_the_busy_cover()
    {
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.Other, "no"));
        Open(new[] { "ContinueWithEmail" });
        _ui.Type("Username", "ana@example.org");
        _ui.Press(Key.Tab);
        _ui.Host.TypeText("secret-Pass-1");
        _m.LoadingPanel.SetActive(true);
        _ui.Step();
        _ui.Press(Key.Return);
        Assert.Empty(_p.Calls);
    }
}
