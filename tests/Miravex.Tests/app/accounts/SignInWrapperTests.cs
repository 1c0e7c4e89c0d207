/*
 * Drives MiravexClientAuthService through its e-mail, guest, Google and Facebook paths and pins
 * the texts, events and provider calls that come out. A test scripts the answers on
 * ScriptedProviders, then calls the wrapper; the fakes call back at once, so results can be
 * asserted on the next line. ScriptedUser writes into the same call list as the providers, which
 * makes the order across both visible. The test class's constructor turns four wrapper events into
 * strings in one list, so an exact comparison also shows that none of them was raised a second
 * time or in place of another.
 */
using Miravex.AppFrame;
using Miravex.Platform.Identity;

namespace Miravex.Tests.AppFrame.Accounts;

/// <summary>Identity providers that answer as a test scripts them, and write down what was asked of them.</summary>
internal sealed class ScriptedProviders : IIdentityAuth, IGoogleSignIn, IFacebookLogin
{
    /// <summary>
    /// Entries go in before the scripted answer is handed over, so a list comparison checks
    /// sequence as well as content. The dependency check and the property setters leave no entry,
    /// which is why expected lists never mention them.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// These have no default, unlike ResetMailAnswer, so a test has to script the answer for the
    /// path it takes.
    /// </summary>
    public IdentityOutcome<IIdentityUser> CreateAnswer, SignInAnswer, GuestAnswer;
    public IdentityOutcome<bool> ResetMailAnswer = IdentityOutcome<bool>.Succeeded(true);
    public IdentityOutcome<GoogleSignInAccount> GoogleAnswer;
    public FacebookLoginResult FacebookAnswer;
    public string FacebookTokenAtInit;
    public bool GoogleSignOutThrows;
    public IdentityCredential LastCredential;

    /// <summary>
    /// All three roles point at this one object, so a call through any of them lands in the same
    /// Calls list and sees the same state.
    /// </summary>
    public IdentityProviderSet Set => new() { Auth = this, Google = this, Facebook = this };

    public static IdentityError Coded(IdentityErrorCode code, string message = "") => IdentityError.Coded(code, message);

    // ---- auth
    public void CheckAndFixDependencies(Action<IdentityDependencyStatus> done) => done(IdentityDependencyStatus.Available);
    /// <summary>
    /// Filled by a successful CreateUser or directly by a test. The scripted sign-ins leave it
    /// alone, so signing in here does not by itself produce a current user.
    /// </summary>
    public IIdentityUser CurrentUser { get; set; }

    public void CreateUser(string email, string password, Action<IdentityOutcome<IIdentityUser>> done)
    {
        Calls.Add("create");
        // The user becomes current before the callback runs, so code inside the callback can
        // already read it. A failed or cancelled creation keeps the previous value.
        if (CreateAnswer.IsSucceeded) CurrentUser = CreateAnswer.Value;
        done(CreateAnswer);
    }

    public void SignIn(IdentityCredential credential, Action<IdentityOutcome<IIdentityUser>> done)
    {
        Calls.Add("sign-in " + credential.Kind);
        // Kept so that a test can check which provider values ended up in the credential, since
        // Calls records only its kind.
        LastCredential = credential;
        done(SignInAnswer);
    }

    public void SignInAnonymously(Action<IdentityOutcome<IIdentityUser>> done)
    {
        Calls.Add("guest");
        done(GuestAnswer);
    }

    public void SendPasswordResetEmail(string email, Action<IdentityOutcome<bool>> done)
    {
        Calls.Add("reset mail " + email);
        done(ResetMailAnswer);
    }

    /// <summary>
    /// Implemented explicitly because the Google interface has a SignOut of the same signature, and
    /// the two must leave different entries.
    /// </summary>
    void IIdentityAuth.SignOut() => Calls.Add("auth sign-out");

    // ---- Google
    public GoogleSignInConfiguration Configuration { get; set; }

    public void SignIn(Action<IdentityOutcome<GoogleSignInAccount>> done)
    {
        Calls.Add("google chooser");
        done(GoogleAnswer);
    }

    void IGoogleSignIn.SignOut()
    {
        // Recorded before the throw, so the attempt shows in Calls even when the sign-out fails.
        Calls.Add("google sign-out");
        if (GoogleSignOutThrows) throw new InvalidOperationException("no Google session");
    }

    public void Disconnect() => Calls.Add("google disconnect");

    // ---- Facebook
    public bool IsInitialized { get; set; }

    public void Init(Action done)
    {
        Calls.Add("facebook init");
        IsInitialized = true;
        // Set before the callback, which can then see IsLoggedIn as true. With FacebookTokenAtInit
        // left null, this also clears any token set earlier, and the login goes on to the dialog.
        CurrentAccessToken = FacebookTokenAtInit;
        done();
    }

    public bool IsLoggedIn => CurrentAccessToken != null;
    public string CurrentAccessToken { get; set; }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
    {
        // The permissions are joined in the order given, so reordering them in the wrapper changes
        // the entry and fails the test that looks for it. The answer does not touch
        // CurrentAccessToken, so IsLoggedIn stays as it was after a successful dialog.
        Calls.Add("facebook dialog " + string.Join(",", permissions));
        done(FacebookAnswer);
    }

    public void LogOut()
    {
        Calls.Add("facebook log-out");
        CurrentAccessToken = null;
    }
}

/// <summary>A provider user whose steps answer as scripted.</summary>
internal sealed class ScriptedUser : IIdentityUser
{
    /// <summary>
    /// The list is the caller's, not a copy; passing the providers' list is what merges both
    /// records into one order.
    /// </summary>
    public readonly List<string> Calls;
    public IdentityOutcome<bool> NameAnswer = IdentityOutcome<bool>.Succeeded(true), MailAnswer = IdentityOutcome<bool>.Succeeded(true);
    public IdentityOutcome<string> TokenAnswer = IdentityOutcome<string>.Succeeded("id-token-1");

    public ScriptedUser(List<string> calls, string email = "ana@example.org", bool verified = true)
    {
        Calls = calls;
        Email = email;
        IsEmailVerified = verified;
    }

    public string UserId => "u1";
    public string Email { get; }
    public bool IsEmailVerified { get; }
    public string DisplayName { get; private set; } = "";

    public void UpdateDisplayName(string displayName, Action<IdentityOutcome<bool>> done)
    {
        Calls.Add("name " + displayName);
        // The name is stored even when NameAnswer is a failure, so a scripted failure changes only
        // what the caller is told, not what DisplayName reads afterwards.
        DisplayName = displayName;
        done(NameAnswer);
    }

    public void GetIdToken(bool forceRefresh, Action<IdentityOutcome<string>> done)
    {
        // The flag is written as the word True or False, so "token forced=True" proves that the
        // wrapper asked for a fresh token.
        Calls.Add("token forced=" + forceRefresh);
        done(TokenAnswer);
    }

    public void SendEmailVerification(Action<IdentityOutcome<bool>> done)
    {
        Calls.Add("verification mail");
        done(MailAnswer);
    }
}

/// <summary>The sign-in wrapper's texts and steps for every provider outcome, on scripted providers.</summary>
public class SignInWrapperTests
{
    private readonly ScriptedProviders _p = new();
    private readonly MiravexClientAuthService _w;
    private readonly List<string> _events = new();

    public SignInWrapperTests()
    {
        // xUnit builds a new instance of this class for each test case, so the providers, the
        // wrapper and the event list start empty for every theory row.
        _w = new MiravexClientAuthService(_p.Set);
        _w.OnLoginSuccess += t => _events.Add("token " + t);
        _w.OnLoginFailure += e => _events.Add("failure " + e.ErrorMessage);
        _w.OnRegisterationSuccess += u => _events.Add("registered " + u.authUserDisplayName + " " + u.authUserDisplayEmail);
        _w.OnRegistrationFailure += e => _events.Add("registration failure " + e.ErrorMessage);
    }

    /// <summary>
    /// Hands over the providers' own list, so the user's name, token and mail steps appear among
    /// the provider calls.
    /// </summary>
    private ScriptedUser User(bool verified = true) => new(_p.Calls, verified: verified);

    public static readonly TheoryData<IdentityError[], string> FailedSignIns = new()
    {
        { new[] { ScriptedProviders.Coded(IdentityErrorCode.WrongPassword) }, "Oops! Invalid Password" },
        { new[] { ScriptedProviders.Coded(IdentityErrorCode.UserNotFound) }, "Oops! User not found" },
        { new[] { ScriptedProviders.Coded(IdentityErrorCode.NetworkRequestFailed) }, "Oops! Network error" },
        { new[] { ScriptedProviders.Coded(IdentityErrorCode.Cancelled) }, "Oops! User Cancelled" },
        // the last coded error wins; a code without a text of its own reads as the provider's description, or
        // without one as its name in words, never as the code itself
        { new[] { ScriptedProviders.Coded(IdentityErrorCode.UserNotFound), ScriptedProviders.Coded(IdentityErrorCode.InvalidEmail) }, "Oops! Invalid Email" },
        { new[] { new IdentityError(IdentityErrorCode.Other, "TooManyRequests", "Too many attempts, try later.") }, "Oops! Too many attempts, try later." },
        { new[] { new IdentityError(IdentityErrorCode.Other, "TooManyRequests", "") }, "Oops! Too many requests" },
        // no provider code at all: the unknown-error text, once
        { new[] { new IdentityError(IdentityErrorCode.None, null, "socket closed") }, MiravexClientAuthService.UnknownErrorText },
        { Array.Empty<IdentityError>(), MiravexClientAuthService.UnknownErrorText },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void A_failed_sign_in_reads_as_its_mapped_error(IdentityError[] errors, string text)
    {
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Failed(errors);
        _w.LoginUserWithEmailPassword("ana@example.org", "pw");
        // The one-element comparison also proves that several errors in one outcome give a single
        // failure event.
        Assert.Equal(new[] { "failure " + text }, _events);
    }

    [Fact]
    public void An_unverified_address_gets_no_token_and_a_cancelled_step_ends_without_an_event()
    {
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Succeeded(User(verified: false));
        _w.LoginUserWithEmailPassword("ana@example.org", "pw");
        Assert.Equal(new[] { "failure " + MiravexClientAuthService.EmailNotVerifiedText }, _events);
        // The text alone would not show that the token step was skipped; the call list does.
        Assert.DoesNotContain(_p.Calls, c => c.StartsWith("token", StringComparison.Ordinal));

        _events.Clear();
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Cancelled();
        _w.LoginUserWithEmailPassword("ana@example.org", "pw");
        // The second round goes one step further than the first: the sign-in succeeds with a
        // verified user, and only the token request is cancelled.
        var user = User();
        user.TokenAnswer = IdentityOutcome<string>.Cancelled();
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Succeeded(user);
        _w.LoginUserWithEmailPassword("ana@example.org", "pw");
        Assert.Empty(_events);
        // Shows that the last attempt really reached the token step, so the empty event list comes
        // from the cancellation and not from stopping earlier.
        Assert.Contains("token forced=True", _p.Calls);
    }

    /// <summary>
    /// The e-mail row ends its description with a full stop and the password row does not, yet both
    /// texts have exactly one before "Please try again". The invalid-email row shows that a code
    /// with its own text wins over the description: "badly formatted" is not shown. A failure
    /// without a provider code falls back to the fixed text.
    /// </summary>
    public static readonly TheoryData<IdentityOutcome<IIdentityUser>, string> FailedRegistrations = new()
    {
        { IdentityOutcome<IIdentityUser>.Cancelled(), MiravexClientAuthService.RegistrationCanceledText },
        { IdentityOutcome<IIdentityUser>.Failed(new IdentityError(IdentityErrorCode.None, null, "?")), MiravexClientAuthService.RegistrationFailedText },
        {
            IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.EmailAlreadyInUse, "The email address is already in use by another account.")),
            "Oops! Registration failed. The email address is already in use by another account. Please try again."
        },
        {
            IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.WeakPassword, "Password should be at least 6 characters")),
            "Oops! Registration failed. Password should be at least 6 characters. Please try again."
        },
        {
            IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.InvalidEmail, "badly formatted")),
            "Oops! Registration failed. Invalid Email. Please try again."
        },
    };

    [Theory]
    [MemberData(nameof(FailedRegistrations))]
    public void A_failed_registration_reads_as_its_text(IdentityOutcome<IIdentityUser> answer, string text)
    {
        _p.CreateAnswer = answer;
        _w.RegisterUserWithEmailCredentials("Ana", "ana@example.org", "pw");
        Assert.Equal(new[] { "registration failure " + text }, _events);
    }

    [Fact]
    public void A_registration_names_the_user_then_mails_the_verification_and_succeeds_even_when_both_fail()
    {
        var user = User(verified: false);
        user.NameAnswer = IdentityOutcome<bool>.Failed(ScriptedProviders.Coded(IdentityErrorCode.NetworkRequestFailed));
        user.MailAnswer = IdentityOutcome<bool>.Failed(ScriptedProviders.Coded(IdentityErrorCode.NetworkRequestFailed));
        _p.CreateAnswer = IdentityOutcome<IIdentityUser>.Succeeded(user);
        _w.RegisterUserWithEmailCredentials("Ana", "ana@example.org", "pw");
        // The exact list fixes the order and shows that no token is requested on registration. The
        // failed name step must not keep the verification mail from being sent.
        Assert.Equal(new[] { "create", "name Ana", "verification mail" }, _p.Calls);
        Assert.Equal(new[] { "registered Ana ana@example.org" }, _events);
    }

    [Fact]
    public void A_guest_sign_in_goes_on_when_the_name_fails_and_reads_one_text_whatever_fails()
    {
        var user = User();
        // A failure carrying no errors at all; the sign-in still has to go on to the token.
        user.NameAnswer = IdentityOutcome<bool>.Failed();
        _p.GuestAnswer = IdentityOutcome<IIdentityUser>.Succeeded(user);
        string ok = null, failed = null;
        float? progress = null;
        _w.LoginUserAsAnonymous("Gia", p => progress = p, t => ok = t, f => failed = f);
        Assert.Equal("id-token-1", ok);
        Assert.Null(failed);
        // The progress callback was passed but never called on this path.
        Assert.Null(progress);

        user.TokenAnswer = IdentityOutcome<string>.Failed(ScriptedProviders.Coded(IdentityErrorCode.UserTokenExpired));
        // A null progress callback is accepted here. The name step still fails as before, but now
        // the token fails too, and that alone turns the result into a failure.
        _w.LoginUserAsAnonymous("Gia", null, t => ok = "again", f => failed = f);
        Assert.Equal(MiravexClientAuthService.GuestFailureText, failed);
        // A cancelled guest sign-in does report a failure, unlike a cancelled e-mail sign-in,
        // which ends silently.
        _p.GuestAnswer = IdentityOutcome<IIdentityUser>.Cancelled();
        _w.LoginAnonymously("Gia");
        // This single entry comes from LoginAnonymously; the two LoginUserAsAnonymous calls above
        // answered through their callbacks and raised no event.
        Assert.Equal(new[] { "failure " + MiravexClientAuthService.GuestFailureText }, _events);
    }

    /// <summary>
    /// The doubled space after "failed" is part of the expected text, with or without a
    /// description. The network error reads as its description, "offline", followed by a comma. The
    /// successful row expects the identity user's token, not Google's "g-id", because the Google
    /// values only feed the credential.
    /// </summary>
    public static readonly TheoryData<IdentityOutcome<GoogleSignInAccount>, string> GoogleOutcomes = new()
    {
        { IdentityOutcome<GoogleSignInAccount>.Failed(), "failure Oops! Google Login failed  Please try again." },
        { IdentityOutcome<GoogleSignInAccount>.Failed(IdentityError.Coded(IdentityErrorCode.NetworkRequestFailed, "offline")),
            "failure Oops! Google Login failed  offline, Please try again." },
        { IdentityOutcome<GoogleSignInAccount>.Cancelled(), "failure " + MiravexClientAuthService.GoogleCancelledText },
        { IdentityOutcome<GoogleSignInAccount>.Succeeded(new GoogleSignInAccount { IdToken = "g-id", ServerAuthCode = "g-code" }), "token id-token-1" },
    };

    [Theory]
    [MemberData(nameof(GoogleOutcomes))]
    public void The_Google_sign_in_reads_its_outcome_and_signs_in_with_both_Google_values(IdentityOutcome<GoogleSignInAccount> answer, string outcome)
    {
        _p.GoogleAnswer = answer;
        // Scripted for every row, but used only by the successful one, since a failed or cancelled
        // chooser ends before the identity sign-in.
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Succeeded(User());
        _w.LoginUserWithGoogleAccount();
        Assert.Equal(new[] { outcome }, _events);
        // Checked for the failed and cancelled rows too, so the configuration has to be set
        // whatever the chooser answers.
        Assert.True(_p.Configuration.RequestIdToken);
        Assert.False(_p.Configuration.UseGameSignIn);
        if (answer.IsSucceeded)
            Assert.Equal(("g-id", "g-code"), (_p.LastCredential.First, _p.LastCredential.Second));
    }

    public static readonly TheoryData<FacebookLoginResult, string> FacebookOutcomes = new()
    {
        { new FacebookLoginResult { Cancelled = true }, "failure " + MiravexClientAuthService.FacebookCancelledText },
        { new FacebookLoginResult { Error = "denied" }, "failure Oops! Facebook Login failed. denied. Please try again." },
        { new FacebookLoginResult { AccessToken = "fb-token" }, "token id-token-1" },
    };

    [Theory]
    [MemberData(nameof(FacebookOutcomes))]
    public void The_Facebook_login_asks_the_three_read_permissions_and_reads_its_result(FacebookLoginResult answer, string outcome)
    {
        _p.FacebookAnswer = answer;
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Succeeded(User());
        _w.LoginUserWithFacebookAccount();
        Assert.Equal(new[] { outcome }, _events);
        Assert.Contains("facebook dialog public_profile,email,user_friends", _p.Calls);
    }

    [Fact]
    public void A_Facebook_token_current_at_initialisation_skips_the_login_dialog()
    {
        _p.FacebookTokenAtInit = "fb-current";
        _p.SignInAnswer = IdentityOutcome<IIdentityUser>.Succeeded(User());
        _w.LoginUserWithFacebookAccount();
        // The full list has no dialog entry: the token found once Init is done goes straight into
        // the credential.
        Assert.Equal(new[] { "facebook init", "sign-in Facebook", "token forced=True" }, _p.Calls);
        Assert.Equal("fb-current", _p.LastCredential.First);
        Assert.Equal(new[] { "token id-token-1" }, _events);
    }

    [Fact]
    public void Signing_out_leaves_every_provider_and_a_failing_Google_sign_out_does_not_stop_it()
    {
        _w.Logout();
        Assert.Equal(new[] { "auth sign-out" }, _p.Calls);   // nothing to leave at Facebook or Google yet

        // State is set by hand instead of through a login, which is enough for the wrapper to see
        // a Facebook session to leave.
        _p.IsInitialized = true;
        _p.CurrentAccessToken = "fb";
        // A cancelled chooser is enough here, because only the configuration is needed and it is
        // set regardless of the outcome.
        _p.GoogleAnswer = IdentityOutcome<GoogleSignInAccount>.Cancelled();
        _w.LoginUserWithGoogleAccount();                      // the Google configuration is set now
        _p.GoogleSignOutThrows = true;
        _p.Calls.Clear();
        _w.Logout();
        // The Google entry stands although that call threw, and the identity sign-out still
        // follows it as the last step.
        Assert.Equal(new[] { "facebook log-out", "google sign-out", "auth sign-out" }, _p.Calls);
    }

    [Fact]
    public void The_mails_report_their_texts_and_the_verification_mail_needs_a_signed_in_user()
    {
        var results = new List<(bool, string)>();
        _w.SendEmailVerificationMail("ana@example.org", (ok, text) => results.Add((ok, text)));
        // The first request failed because no user was current. From here the same call succeeds,
        // whatever address is passed, since the mail is requested from the current user.
        _p.CurrentUser = User();
        _w.SendEmailVerificationMail("ignored@example.org", (ok, text) => results.Add((ok, text)));
        _w.SendAccountRecoveryEmail("ana@example.org", (ok, text) => results.Add((ok, text)));
        // The recovery mail needs no current user, and its failure uses the same text for this
        // code as a failed sign-in.
        _p.ResetMailAnswer = IdentityOutcome<bool>.Failed(ScriptedProviders.Coded(IdentityErrorCode.UserNotFound));
        _w.SendAccountRecoveryEmail("nobody@example.org", (ok, text) => results.Add((ok, text)));
        Assert.Equal(new[]
        {
            (false, MiravexClientAuthService.UnableToSendEmailText),
            (true, MiravexClientAuthService.VerificationEmailSentText),
            (true, MiravexClientAuthService.RecoveryEmailSentText),
            (false, "Oops! User not found"),
        }, results);
    }
}
