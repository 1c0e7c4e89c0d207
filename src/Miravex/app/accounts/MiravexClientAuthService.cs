/*
 * Wraps the identity providers behind one object that reports sign-in and registration through
 * events and mail requests through callbacks. A Google or Facebook sign-in first obtains that
 * provider's token, then joins the e-mail and Apple paths in SignInWithCredential, which signs in
 * and fetches the ID token. Guests take a separate path, SignInAsGuest. Subscribers and callbacks
 * are run through Raise, which logs their exceptions. The shared state is the cached auth object,
 * the Google configuration and the single instance, so events should be subscribed before a
 * sign-in is started.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Identity;

namespace Miravex.AppFrame;

/// <summary>The sign-in wrapper's operations; the base versions do nothing.</summary>
public abstract class MiravexClientAuthServiceUtil
{
    /// <summary>
    /// A registration reports the user record, while a sign-in reports only the ID token; both
    /// kinds of failure carry an AppAuthError made from a text for the user.
    /// </summary>
    public delegate void AuthRegistrationSuccessEvent(AppAuthEntityUser user);
    public delegate void AuthSuccessEvent(string idToken);
    public delegate void AuthFailureEvent(AppAuthError error);

    protected LoginUserProfile m_LoggedinUserProfile;

    /// <summary>The backend profile of the signed-in user (the session manager writes it); null when signed out.</summary>
    public LoginUserProfile LoggedinUserProfile
    {
        get => m_LoggedinUserProfile;
        set => m_LoggedinUserProfile = value;
    }

    public virtual void InitAuthService() { }
    public virtual void RegisterClientAuth(string userDisplayName, string userEmail, string userPassword) { }
    public virtual void LoginWithEmail(string email, string password) { }
    public virtual void LoginWithApple(string identityToken, string authorizationCode, string rawNonce) { }
    public virtual void LoginWithGoogle(string googleIdToken, string googleAccessToken) { }
    public virtual void LoginWithGoogleGames(string googleAuthCode) { }
    public virtual void LoginWithFacebook(string accessToken) { }
    public virtual void LoginAnonymously(string userDisplayName) { }

    /// <summary>
    /// A subclass that does not override this leaves the caller without any of the three callbacks,
    /// so a caller must not wait for one.
    /// </summary>
    public virtual void LoginAsAnonymousUser(string userDisplayName, Action<float> OnProgress, Action<string> OnSuccess, Action<string> OnFailure) { }

    public virtual void Logout() { }
}

/// <summary>
/// The one place that talks to the identity providers. Every way of signing in ends in an ID token
/// (<see cref="OnLoginSuccess"/>) or a message for the user (<see cref="OnLoginFailure"/>); it also registers
/// e-mail accounts, sends the reset and verification mails and signs out of every provider. It knows nothing of
/// the backend. Process-wide: made on first use and never destroyed. Results arrive on the main thread. No log
/// line carries a token, a password or a code.
/// </summary>
public class MiravexClientAuthService : MiravexClientAuthServiceUtil
{
    /// <summary>
    /// Already begins with the prefix. OopsMessage recognises this exact text and leaves it alone,
    /// so it must not equal any text that CodeText can return.
    /// </summary>
    public const string UnknownErrorText = "Oops! Unknown error. Please try again.";
    public const string OopsPrefix = "Oops! ";
    public const string RegistrationCanceledText = "Oops! Registration Canceled. Please try again.";
    public const string RegistrationFailedText = "Oops! Registration failed. Please try again.";
    public const string EmailNotVerifiedText = "Email not Verified. Please verify your email.";
    public const string GuestFailureText = "Oops! Something went wrong. Please try again";
    public const string GoogleCancelledText = "Google Login cancelled by user ";
    public const string FacebookCancelledText = "Oops! Facebook Login Cancelled. Please try again";
    public const string RecoveryEmailSentText = "Recovery Email sent";
    public const string VerificationEmailSentText = "Verification Email sent";
    public const string UnableToSendEmailText = "Unable to send email";
    /// <summary>
    /// Tells FromOAuth which provider the token belongs to.
    /// </summary>
    public const string AppleProviderId = "apple.com";
    public static readonly string[] FacebookReadPermissions = { "public_profile", "email", "user_friends" };

    private static MiravexClientAuthService _instance;

    private readonly IdentityProviderSet m_Providers;

    /// <summary>The provider's auth object: taken on first use or after a good dependency check.</summary>
    public IIdentityAuth m_FirebaseAuth;
    /// <summary>
    /// Stays UnavailableOther until the check started by InitAuthService has answered.
    /// </summary>
    public IdentityDependencyStatus dependencyStatus = IdentityDependencyStatus.UnavailableOther;
    /// <summary>
    /// Null until the first Google sign-in of this instance; Logout takes a value here as the sign
    /// that Google has to be signed out too.
    /// </summary>
    public GoogleSignInConfiguration m_AppGoogleSignInConfiguration;

    /// <summary>
    /// The instance lives as long as the process and its events hold on to their subscribers, so an
    /// object with a shorter life has to unsubscribe.
    /// </summary>
    public event AuthRegistrationSuccessEvent OnRegisterationSuccess;
    public event AuthFailureEvent OnRegistrationFailure;
    public event AuthSuccessEvent OnLoginSuccess;
    public event AuthFailureEvent OnLoginFailure;

    public MiravexClientAuthService(IdentityProviderSet providers)
    {
        m_Providers = providers ?? throw new ArgumentNullException(nameof(providers));
    }

    /// <summary>
    /// Later calls return the same object, so subscribers and callers meet on one set of events.
    /// ResetInstance swaps the object, and subscriptions made on the old one do not carry over.
    /// </summary>
    public static MiravexClientAuthService Instance => _instance ??= new MiravexClientAuthService(IdentityProviderSet.CreateDefault());

    /// <summary>Replaces the process-wide wrapper (tests): with providers, a new one over them; without, the next use makes the default.</summary>
    internal static void ResetInstance(IdentityProviderSet providers = null) =>
        _instance = providers == null ? null : new MiravexClientAuthService(providers);

    /// <summary>
    /// Gives access to services that have no wrapper method here, such as the MailActions that
    /// MailLinkPanel uses.
    /// </summary>
    public IdentityProviderSet Providers => m_Providers;

    /// <summary>
    /// Fetches the auth object on first use and keeps it, so signing in works even if
    /// InitAuthService has not run.
    /// </summary>
    private IIdentityAuth Auth => m_FirebaseAuth ??= m_Providers.Auth;

    // ---------------------------------------------------------------- entry points

    public void RegisterUserWithEmailCredentials(string userName, string userEmail, string userPassword) =>
        RegisterClientAuth(userName, userEmail, userPassword);

    /// <summary>
    /// Forwards to the virtual method, as its neighbours do, so an override in a subclass also
    /// applies to calls made through this name.
    /// </summary>
    public void LoginUserWithEmailPassword(string email, string password) => LoginWithEmail(email, password);

    /// <summary>Sign-in with the games service is not offered.</summary>
    public void LoginUserWithGoogleGamesAccount() { }

    public void LoginUserAsAnonymous(string userDisplayName, Action<float> OnProgress, Action<string> OnSuccess, Action<string> OnFailure) =>
        LoginAsAnonymousUser(userDisplayName, OnProgress, OnSuccess, OnFailure);

    public override void InitAuthService()
    {
        // Asks the provider set directly and not through Auth, which would cache the object before
        // the check had passed. A failed check is only logged and raises no login event.
        m_Providers.Auth.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status == IdentityDependencyStatus.Available) m_FirebaseAuth = m_Providers.Auth;
            else Log.Error("Could not resolve all identity dependencies: " + status);
        });
    }

    // ---------------------------------------------------------------- error texts

    /// <summary>The user text of a failure's errors: the last coded error's text, else the unknown-error text.</summary>
    public static string GetTaskExceptionMessage(IReadOnlyList<IdentityError> errors)
    {
        string text = UnknownErrorText;
        Log.Info("=======GetTaskExceptionMessage=========" + text);
        // Errors without a code are skipped and a later coded one replaces an earlier one: for no
        // code, WrongPassword, NetworkRequestFailed the result is "Network error". A null or empty
        // list leaves the unknown-error text.
        foreach (var e in errors ?? Array.Empty<IdentityError>())
        {
            if (!e.HasCode) continue;
            text = CodeText(e);
            Log.Info("=======GetTaskExceptionMessage=========" + text);
        }
        return text;
    }

    /// <summary>
    /// Five codes have wording for the user; any other shows its code name. InvalidCode is among
    /// those others, which is why MailLinkPanel handles it before it turns to OopsMessage.
    /// </summary>
    private static string CodeText(IdentityError e) => e.Code switch
    {
        IdentityErrorCode.InvalidEmail => "Invalid Email",
        IdentityErrorCode.WrongPassword => "Invalid Password",
        IdentityErrorCode.UserNotFound => "User not found",
        IdentityErrorCode.NetworkRequestFailed => "Network error",
        IdentityErrorCode.Cancelled => "User Cancelled",
        _ => e.CodeName,
    };

    /// <summary>"Oops! " and the mapped text; the unknown-error text alone.</summary>
    public static string OopsMessage(IReadOnlyList<IdentityError> errors)
    {
        // A WrongPassword error becomes "Oops! Invalid Password". The unknown-error text is
        // returned as it is, since the prefix would otherwise appear twice.
        string text = GetTaskExceptionMessage(errors);
        return text == UnknownErrorText ? text : OopsPrefix + text;
    }

    // ---------------------------------------------------------------- raising

    private void RaiseLoginSuccess(string idToken) =>
        Raise("OnLoginSuccess", () => OnLoginSuccess?.Invoke(idToken));

    private void RaiseLoginFailure(string message) =>
        Raise("OnLoginFailure", () => OnLoginFailure?.Invoke(new AppAuthError(message)));

    /// <summary>
    /// Keeps a throwing subscriber from breaking the provider callback that raised the event. A
    /// delegate with several subscribers stops at the first exception, so those after it are not
    /// called. The first argument only labels the log line.
    /// </summary>
    private static void Raise(string what, Action raise)
    {
        try { raise(); }
        catch (Exception ex) { Log.Failure("MiravexClientAuthService." + what, ex); }
    }

    // ---------------------------------------------------------------- registration

    public override void RegisterClientAuth(string userDisplayName, string userEmail, string userPassword)
    {
        // Three steps run one inside the other: create the account, set the display name, send the
        // verification mail. Only the first can fail the registration; once the account exists,
        // trouble in the later steps is logged and success is still raised.
        Auth.CreateUser(userEmail, userPassword, o =>
        {
            // Tested before failure so that a cancelled registration gets its own text.
            if (o.IsCancelled)
            {
                Raise("OnRegistrationFailure", () => OnRegistrationFailure?.Invoke(new AppAuthError(RegistrationCanceledText)));
                return;
            }
            if (o.IsFailed)
            {
                string message = RegistrationFailedText;
                // Each coded error overwrites the message, so the last one is shown; with no coded
                // error the general text stays.
                foreach (var e in o.Errors)
                    if (e.HasCode) message = "Oops! Registration failed." + "AuthError." + e.CodeName + ": " + e.Message + "Please try again.";
                Raise("OnRegistrationFailure", () => OnRegistrationFailure?.Invoke(new AppAuthError(message)));
                return;
            }
            var user = o.Value;
            if (user == null) return;
            user.UpdateDisplayName(userDisplayName, named =>
            {
                if (!named.IsSucceeded) Log.Error("=======UpdateUserProfile========= the display name was not set");
                // The name comes from the argument, so the record carries it even when the
                // provider refused the update; the address is the one the provider holds.
                var record = new AppAuthEntityUser { authUserDisplayName = userDisplayName, authUserDisplayEmail = user.Email };
                user.SendEmailVerification(mailed =>
                {
                    if (!mailed.IsSucceeded) Log.Error("=======SendEmailVerification========= the verification mail was not sent");
                    Raise("OnRegisterationSuccess", () => OnRegisterationSuccess?.Invoke(record));
                });
            });
        });
    }

    // ---------------------------------------------------------------- credential sign-in

    public override void LoginWithEmail(string email, string password) =>
        SignInWithCredential(IdentityCredential.FromEmail(email, password), mustBeVerified: true);

    /// <summary>
    /// Google, the games service, Facebook and Apple do not require a verified address;
    /// LoginWithEmail is the one that does.
    /// </summary>
    public override void LoginWithGoogle(string googleIdToken, string googleAccessToken) =>
        SignInWithCredential(IdentityCredential.FromGoogle(googleIdToken, googleAccessToken), mustBeVerified: false);

    public override void LoginWithGoogleGames(string googleAuthCode) =>
        SignInWithCredential(IdentityCredential.FromGamesCode(googleAuthCode), mustBeVerified: false);

    public override void LoginWithFacebook(string accessToken) =>
        SignInWithCredential(IdentityCredential.FromFacebook(accessToken), mustBeVerified: false);

    /// <summary>
    /// FromOAuth takes the nonce before the authorization code, the reverse of this method's
    /// parameters. Both are strings, so the compiler would not notice a swap.
    /// </summary>
    public override void LoginWithApple(string identityToken, string authorizationCode, string rawNonce) =>
        SignInWithCredential(IdentityCredential.FromOAuth(AppleProviderId, identityToken, rawNonce, authorizationCode), mustBeVerified: false);

    private void SignInWithCredential(IdentityCredential credential, bool mustBeVerified)
    {
        // Signs in first, then asks the signed-in user for an ID token; only that token counts as
        // success. A failure in either step raises OnLoginFailure, while a cancelled step ends
        // without an event.
        Auth.SignIn(credential, o =>
        {
            if (o.IsCancelled) return;
            if (o.IsFailed)
            {
                RaiseLoginFailure(OopsMessage(o.Errors));
                return;
            }
            var user = o.Value;
            // For e-mail, a missing user is reported as not verified too. The provider's user is
            // not signed out here, and SendEmailVerificationMail depends on that: it mails the
            // current user, who is the one just turned away.
            if (mustBeVerified && (user == null || !user.IsEmailVerified))
            {
                RaiseLoginFailure(EmailNotVerifiedText);
                return;
            }
            if (user == null)
            {
                RaiseLoginFailure(UnknownErrorText);
                return;
            }
            user.GetIdToken(true, t =>
            {
                if (t.IsCancelled) return;
                if (t.IsFailed) RaiseLoginFailure(OopsMessage(t.Errors));
                else RaiseLoginSuccess(t.Value);
            });
        });
    }

    // ---------------------------------------------------------------- guest

    public override void LoginAnonymously(string userDisplayName) =>
        SignInAsGuest(userDisplayName, RaiseLoginSuccess, RaiseLoginFailure);

    /// <summary>The guest sign-in with callbacks; the progress callback is never called.</summary>
    public override void LoginAsAnonymousUser(string userDisplayName, Action<float> OnProgress, Action<string> OnSuccess, Action<string> OnFailure) =>
        SignInAsGuest(userDisplayName,
            token => Raise("LoginAsAnonymousUser", () => OnSuccess?.Invoke(token)),
            message => Raise("LoginAsAnonymousUser", () => OnFailure?.Invoke(message)));

    private void SignInAsGuest(string userDisplayName, Action<string> succeeded, Action<string> failed)
    {
        // Serves both guest sign-ins, which differ only in where the result goes: the events or
        // the caller's callbacks. Unlike the credential sign-in, a cancelled step counts as a
        // failure, and each failure gives the same text. A display name that could not be set does
        // not stop the sign-in.
        Auth.SignInAnonymously(o =>
        {
            if (!o.IsSucceeded || o.Value == null)
            {
                failed(GuestFailureText);
                return;
            }
            var user = o.Value;
            user.UpdateDisplayName(userDisplayName, named =>
            {
                if (!named.IsSucceeded) Log.Error("=======UpdateUserProfile========= the guest's display name was not set");
                user.GetIdToken(true, t =>
                {
                    if (t.IsSucceeded) succeeded(t.Value);
                    else failed(GuestFailureText);
                });
            });
        });
    }

    // ---------------------------------------------------------------- Google and Facebook

    /// <summary>Google's account choice, then the credential sign-in with its ID token.</summary>
    public void LoginUserWithGoogleAccount()
    {
        // Made once and reused by later sign-ins. It is handed to the Google client before SignIn,
        // which needs it to request an ID token.
        m_AppGoogleSignInConfiguration ??= new GoogleSignInConfiguration
        {
            WebClientId = BackendSettings.GoogleWebClientId,
            RequestIdToken = true,
            UseGameSignIn = false,
        };
        var google = m_Providers.Google;
        google.Configuration = m_AppGoogleSignInConfiguration;
        google.SignIn(o =>
        {
            if (o.IsFailed)
            {
                // Shows the first error's message; the count check covers a failure that comes
                // with an empty list.
                string detail = o.Errors.Count > 0 ? " " + o.Errors[0].Message + "," : "";
                RaiseLoginFailure("Oops! Google Login failed " + detail + " Please try again.");
            }
            else if (o.IsCancelled) RaiseLoginFailure(GoogleCancelledText);
            else LoginWithGoogle(o.Value!.IdToken, o.Value.ServerAuthCode);
        });
    }

    /// <summary>Facebook's login (skipped when initialisation finds a current token), then the credential sign-in.</summary>
    public void LoginUserWithFacebookAccount()
    {
        var facebook = m_Providers.Facebook;
        // Once Facebook is initialised, its login is always run. Only the path through Init looks
        // for a token still at hand and, if there is one, goes straight to the credential sign-in.
        if (facebook.IsInitialized)
        {
            facebook.LogInWithReadPermissions(FacebookReadPermissions, OnFacebookLoginResult);
            return;
        }
        facebook.Init(() =>
        {
            string token = facebook.CurrentAccessToken;
            if (!string.IsNullOrEmpty(token)) LoginWithFacebook(token);
            else facebook.LogInWithReadPermissions(FacebookReadPermissions, OnFacebookLoginResult);
        });
    }

    private void OnFacebookLoginResult(FacebookLoginResult result)
    {
        // No result at all is treated like a cancelled login. The token is used only after both
        // cancellation and an error text have been ruled out.
        if (result == null || result.Cancelled) RaiseLoginFailure(FacebookCancelledText);
        else if (!string.IsNullOrEmpty(result.Error)) RaiseLoginFailure("Oops! Facebook Login failed." + result.Error + " Please try again.");
        else LoginWithFacebook(result.AccessToken);
    }

    // ---------------------------------------------------------------- mails

    public void SendAccountRecoveryEmail(string registeredMail, Action<bool, string> OnRequestResult)
    {
        // The answer goes to the caller's callback and not to the login events. Success gives true
        // with a fixed text; a failure or cancellation gives false with the mapped error text.
        Auth.SendPasswordResetEmail(registeredMail, o =>
        {
            if (o.IsSucceeded) Raise("SendAccountRecoveryEmail", () => OnRequestResult?.Invoke(true, RecoveryEmailSentText));
            else Raise("SendAccountRecoveryEmail", () => OnRequestResult?.Invoke(false, OopsMessage(o.Errors)));
        });
    }

    /// <summary>Mails the signed-in provider user; the address argument is not used.</summary>
    public void SendEmailVerificationMail(string registeredMail, Action<bool, string> OnRequestResult)
    {
        var user = Auth.CurrentUser;
        if (user == null)
        {
            // With nobody signed in at the provider the callback runs before this method returns,
            // so a caller has to set its waiting state before calling.
            Raise("SendEmailVerificationMail", () => OnRequestResult?.Invoke(false, UnableToSendEmailText));
            return;
        }
        user.SendEmailVerification(o =>
        {
            if (o.IsSucceeded) Raise("SendEmailVerificationMail", () => OnRequestResult?.Invoke(true, VerificationEmailSentText));
            else Raise("SendEmailVerificationMail", () => OnRequestResult?.Invoke(false, OopsMessage(o.Errors)));
        });
    }

    // ---------------------------------------------------------------- sign-out

    public override void Logout()
    {
        // IsLoggedIn is read only when Facebook is initialised. LoggedinUserProfile is not touched
        // here, as the session manager writes it.
        var facebook = m_Providers.Facebook;
        if (facebook.IsInitialized && facebook.IsLoggedIn) facebook.LogOut();
        if (m_AppGoogleSignInConfiguration != null)
        {
            // An exception from Google is logged and goes no further, so the sign-out below still
            // runs. If SignOut throws, Disconnect is skipped.
            try
            {
                m_Providers.Google.SignOut();
                m_Providers.Google.Disconnect();
            }
            catch (Exception ex)
            {
                Log.Error("====Exception=======GoogleSignInSignOut()=====" + ex.Message);
            }
        }
        // Runs whichever way the user signed in, since each way, guests included, ends in a user
        // of this auth object.
        Auth.SignOut();
    }
}
