using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.AppFrame;

/// <summary>
/// Joins the identity providers to the backend, as a component of the home scene. On arrival it restores a
/// remembered login without a request, or asks the login screen to show itself; an ID token from the sign-in
/// wrapper is exchanged for the backend's tokens, which are installed only when the backend accepts the login.
/// It also signs out, deletes the account, updates the profile, sends the reset mail and signs guests in,
/// reporting each outcome through its events. Tokens live in the API client, never in a log line.
/// </summary>
public class AppUserAuthServiceManager : Component
{
    public const string LoginSuccessMessage = "You have successfully logged in!";
    public const string ExchangeFailureText = "failure";
    public const string GuestFailureText = "Oops! Somethong went wrong.";
    public const string AccountDeleteFailedText = "Oops! Your account could not be deleted. Please try again.";

    public delegate void AppUserAuthResponseNotifyEvent();
    public delegate void AppUserAuthResponseEvent(string text);

    /// <summary>The sign-in wrapper; set when the manager is made.</summary>
    public MiravexClientAuthService m_AppClientAuthService;
    private ExperienceDataServerManager m_ExperienceServerManager;
    private bool m_Subscribed;

    public event AppUserAuthResponseNotifyEvent OnAppDisplayAuthentication;
    /// <summary>A login was restored (the stored access token) or accepted (the identity provider's ID token).</summary>
    public event AppUserAuthResponseEvent OnUserLoginSuccess;
    public event AppUserAuthResponseEvent OnUserAuthResponseError;
    public event AppUserAuthResponseNotifyEvent OnUserRegisteredSuccessfully;
    public event AppUserAuthResponseEvent OnUserRegistrationError;
    public event AppUserAuthResponseNotifyEvent OnUserLogoutSuccess;
    public event AppUserAuthResponseNotifyEvent OnUserAccountDeleteSuccess;
    /// <summary>The backend refused to delete the account; the user stays signed in.</summary>
    public event AppUserAuthResponseEvent OnUserAccountDeleteError;
    public event AppUserAuthResponseEvent OnAccountRecoveryRequestSuccess;
    public event AppUserAuthResponseEvent OnAccountRecoveryFailureError;

    public AppUserAuthServiceManager()
    {
        m_AppClientAuthService = MiravexClientAuthService.Instance;
    }

    public ExperienceDataServerManager ExperienceServerManager => m_ExperienceServerManager ??= ExperienceDataServerManager.getInstance();

    // ---------------------------------------------------------------- stored login

    public bool RememberMe
    {
        get => ExperienceServerManager.RememberMe;
        set => ExperienceServerManager.RememberMe = value;
    }

    public string ServerAuthToken
    {
        get => ExperienceServerManager.ServerAuthToken;
        set => ExperienceServerManager.ServerAuthToken = value;
    }

    public string ServerAuthRefreshToken
    {
        get => ExperienceServerManager.ServerAuthRefreshToken;
        set => ExperienceServerManager.ServerAuthRefreshToken = value;
    }

    public string ServerAuthResponseCache
    {
        get => ExperienceServerManager.ServerAuthResponseCache;
        set => ExperienceServerManager.ServerAuthResponseCache = value;
    }

    public bool IsUserSilentlyLoggedIn
    {
        get => ExperienceServerManager.IsUserSilentlyLoggedIn;
        set => ExperienceServerManager.IsUserSilentlyLoggedIn = value;
    }

    /// <summary>The profile of the remembered login answer, or null when none is stored.</summary>
    public LoginUserProfile CachedUserProfile
    {
        get
        {
            string text = ServerAuthResponseCache;
            if (string.IsNullOrEmpty(text)) return null;
            var parsed = JsonSetup.Parse<LoginAPIResponse>(text);
            return parsed.Success ? parsed.Value?.data?.profile : null;
        }
    }

    public bool IsClientLoggedIn => !string.IsNullOrEmpty(ExperienceServerManager.m_AUTH_TOKEN);

    public bool IsClientAnonymousLoggedIn => IsUserSilentlyLoggedIn;

    public LoginUserProfile LoggedinUserProfile => m_AppClientAuthService?.LoggedinUserProfile;

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        if (m_AppClientAuthService == null) return;
        m_AppClientAuthService.OnRegisterationSuccess += OnWrapperRegistered;
        m_AppClientAuthService.OnRegistrationFailure += OnWrapperRegistrationFailed;
        m_AppClientAuthService.OnLoginSuccess += OnWrapperLoggedIn;
        m_AppClientAuthService.OnLoginFailure += OnWrapperLoginFailed;
        m_Subscribed = true;
    }

    // the wrapper outlives the scene
    protected override void OnDestroy()
    {
        if (!m_Subscribed) return;
        m_Subscribed = false;
        m_AppClientAuthService.OnRegisterationSuccess -= OnWrapperRegistered;
        m_AppClientAuthService.OnRegistrationFailure -= OnWrapperRegistrationFailed;
        m_AppClientAuthService.OnLoginSuccess -= OnWrapperLoggedIn;
        m_AppClientAuthService.OnLoginFailure -= OnWrapperLoginFailed;
    }

    protected override void Start()
    {
        // a user back from the editor is still signed in
        if (!IsClientLoggedIn) Authenticate();
    }

    private void OnWrapperRegistered(AppAuthEntityUser user) => Raise("OnUserRegisteredSuccessfully", () => OnUserRegisteredSuccessfully?.Invoke());
    private void OnWrapperRegistrationFailed(AppAuthError e) => Raise("OnUserRegistrationError", () => OnUserRegistrationError?.Invoke(e?.ErrorMessage));
    private void OnWrapperLoggedIn(string idToken) => AuthenticateUserWithPlazoServer(idToken);
    private void OnWrapperLoginFailed(AppAuthError e) => Raise("OnUserAuthResponseError", () => OnUserAuthResponseError?.Invoke(e?.ErrorMessage));

    private static void Raise(string what, Action raise)
    {
        try { raise(); }
        catch (Exception ex) { Log.Failure("AppUserAuthServiceManager." + what, ex); }
    }

    // ---------------------------------------------------------------- restore

    /// <summary>Restores the remembered login without a request, or asks for a sign-in.</summary>
    public void Authenticate()
    {
        string token = ServerAuthToken;
        if (!RememberMe || string.IsNullOrEmpty(token))
        {
            // a login remembered before remember-me was switched off must not stay on the disk
            if (!RememberMe) ForgetRememberedLogin();
            AskForLogin();
            return;
        }
        m_AppClientAuthService.LoggedinUserProfile = CachedUserProfile;
        if (!InstallSessionTokens(token, ServerAuthRefreshToken))
        {
            Log.Error("=====Authenticate===== the remembered login is not readable; asking for a sign-in");
            ClearServerToken();
            AskForLogin();
            return;
        }
        Raise("OnUserLoginSuccess", () => OnUserLoginSuccess?.Invoke(token));
    }

    private void AskForLogin()
    {
        m_AppClientAuthService.InitAuthService();
        Raise("OnAppDisplayAuthentication", () => OnAppDisplayAuthentication?.Invoke());
    }

    private void ForgetRememberedLogin() => ForgetRememberedLogin(ExperienceServerManager);

    private static void ForgetRememberedLogin(ExperienceDataServerManager client)
    {
        client.ServerAuthToken = null;
        client.ServerAuthRefreshToken = null;
        client.ServerAuthResponseCache = null;
    }

    private bool InstallSessionTokens(string accessToken, string refreshToken) =>
        InstallSessionTokens(ExperienceServerManager, accessToken, refreshToken);

    /// <summary>Gives the API client its session tokens; false (and nothing installed) for an unreadable token.</summary>
    private static bool InstallSessionTokens(ExperienceDataServerManager client, string accessToken, string refreshToken)
    {
        try
        {
            client.ServerSessionAuthToken = accessToken;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            client.ServerSessionAuthToken = null;
            return false;
        }
        client.ServerSessionRefreshToken = refreshToken;
        return true;
    }

    // ---------------------------------------------------------------- backend exchange

    /// <summary>
    /// Exchanges an identity-provider ID token for the backend's tokens and reports the backend's message, or
    /// "failure". Session tokens and profile are installed (and, with remember-me, stored) only when the backend
    /// answers with its success message.
    /// </summary>
    public void LoginWithPlazoServer(string tokenId, Action<string> OnRequestResult, bool IsAnonymousUser) =>
        Exchange(ExperienceServerManager, m_AppClientAuthService, tokenId, IsAnonymousUser, keepProfile: true,
            text => Raise("LoginWithPlazoServer", () => OnRequestResult?.Invoke(text)));

    /// <summary>
    /// The exchange itself. A guest's tokens are never stored; <paramref name="keepProfile"/> also stores the
    /// profile's id, name and e-mail in the preferences.
    /// </summary>
    private static void Exchange(ExperienceDataServerManager client, MiravexClientAuthService wrapper, string tokenId, bool anonymous,
        bool keepProfile, Action<string> report)
    {
        try
        {
            client.AsyncGetAuthToken(tokenId, null, text =>
            {
                var parsed = JsonSetup.Parse<LoginAPIResponse>(text);
                var login = parsed.Success ? parsed.Value : null;
                if (login?.data == null)
                {
                    Log.Error("=====LoginWithPlazoServer===== the login answer is not readable");
                    report(ExchangeFailureText);
                    return;
                }
                if (login.message != LoginSuccessMessage)
                {
                    Log.Error("=====LoginWithPlazoServer===== the backend did not accept the login");
                    report(login.message);
                    return;
                }
                var data = login.data;
                if (!InstallSessionTokens(client, data.access_token, data.refresh_token))
                {
                    Log.Error("=====LoginWithPlazoServer===== the access token is not readable");
                    report(ExchangeFailureText);
                    return;
                }
                wrapper.LoggedinUserProfile = data.profile;
                if (!anonymous && client.RememberMe)
                {
                    client.ServerAuthToken = data.access_token;
                    client.ServerAuthRefreshToken = data.refresh_token;
                    client.ServerAuthResponseCache = text;
                }
                else if (!anonymous) ForgetRememberedLogin(client);
                if (keepProfile)
                {
                    var prefs = PrefsManager.getInstance();
                    prefs.setUniquePlayerId(data.profile?.id);
                    prefs.setPlayerName(data.profile?.name);
                    prefs.setPlayerEmail(data.profile?.email);
                }
                report(login.message);
            }, error =>
            {
                Log.Error("=====LoginWithPlazoServer===== " + error?.ResultState);
                report(ExchangeFailureText);
            });
        }
        catch (Exception ex)
        {
            Log.Failure("AppUserAuthServiceManager.LoginWithPlazoServer", ex.GetType().Name);
            report(ExchangeFailureText);
        }
    }

    /// <summary>
    /// A guest session for this run alone, as the command-line player wants it: the anonymous sign-in of a
    /// wrapper over the identity service configured now, and the exchange, with nothing stored (no tokens, no
    /// guest flag, no profile preferences). Reports whether the backend accepted the guest.
    /// </summary>
    public static void SignInGuestForThisRun(string userName, Action<bool> done)
    {
        void Report(bool ok) => Raise("SignInGuestForThisRun", () => done?.Invoke(ok));
        var wrapper = new MiravexClientAuthService(IdentityProviderSet.CreateDefault());
        wrapper.LoginUserAsAnonymous(userName, null, idToken =>
        {
            if (string.IsNullOrEmpty(idToken))
            {
                Report(false);
                return;
            }
            Exchange(ExperienceDataServerManager.getInstance(), wrapper, idToken, anonymous: true, keepProfile: false,
                text => Report(text == LoginSuccessMessage));
        }, _ => Report(false));
    }

    /// <summary>The exchange for a fresh login, reported through the events.</summary>
    public void AuthenticateUserWithPlazoServer(string userCustomId) =>
        AuthenticateUserWithPlazoServer(userCustomId,
            id => Raise("OnUserLoginSuccess", () => OnUserLoginSuccess?.Invoke(id)),
            message => Raise("OnUserAuthResponseError", () => OnUserAuthResponseError?.Invoke(message)),
            false);

    public void AuthenticateUserWithPlazoServer(string userCustomId, Action<string> OnAuthenticateWithServerResult, Action<string> OnAuthError,
        bool IsAnonymousUser)
    {
        LoginWithPlazoServer(userCustomId, reported =>
        {
            if (reported == LoginSuccessMessage)
            {
                OnAuthenticateWithServerResult?.Invoke(userCustomId);
                return;
            }
            Log.Error("======UNABLE TO AUTHENTICATE SERVER=============");
            OnAuthError?.Invoke("Oops!" + reported + ". Please try again");
        }, IsAnonymousUser);
    }

    // ---------------------------------------------------------------- forwards to the wrapper

    public void RegisterUserWithEmail(string userName, string userEmail, string userPassword) =>
        m_AppClientAuthService.RegisterUserWithEmailCredentials(userName, userEmail, userPassword);

    public void LoginUserWithEmail(string email, string password) => m_AppClientAuthService.LoginUserWithEmailPassword(email, password);
    public void LoginUserWithGoogleAccount() => m_AppClientAuthService.LoginUserWithGoogleAccount();
    public void LoginUserWithFacebookAccount() => m_AppClientAuthService.LoginUserWithFacebookAccount();
    public void LoginUserWithGoogleGamesAccount() => m_AppClientAuthService.LoginUserWithGoogleGamesAccount();

    /// <summary>A guest session: the wrapper's anonymous sign-in, then the exchange; nothing is stored.</summary>
    public void LoginUserAsAnonymous(string userName, Action<float> OnProgress, Action<string> OnSuccess, Action<string> OnFailure)
    {
        void Fail() => Raise("LoginUserAsAnonymous", () => OnFailure?.Invoke(GuestFailureText));
        m_AppClientAuthService.LoginUserAsAnonymous(userName, OnProgress, idToken =>
        {
            if (string.IsNullOrEmpty(idToken))
            {
                Fail();
                return;
            }
            AuthenticateUserWithPlazoServer(idToken, accepted =>
            {
                IsUserSilentlyLoggedIn = true;
                Raise("LoginUserAsAnonymous", () => OnSuccess?.Invoke(accepted));
            }, _ => Fail(), true);
        }, _ => Fail());
    }

    public void SendAccountRecoveryEmail(string registeredMail) =>
        m_AppClientAuthService.SendAccountRecoveryEmail(registeredMail, (sent, message) =>
        {
            if (sent) Raise("OnAccountRecoveryRequestSuccess", () => OnAccountRecoveryRequestSuccess?.Invoke(message));
            else Raise("OnAccountRecoveryFailureError", () => OnAccountRecoveryFailureError?.Invoke(message));
        });

    public void SendEmailVerificationMail(string registeredMail) =>
        m_AppClientAuthService.SendEmailVerificationMail(registeredMail, null);

    // ---------------------------------------------------------------- sign-out and deletion

    /// <summary>Signs out at the backend; whatever it answers, the local login is cleared and every provider signed out.</summary>
    public void LogoutUser()
    {
        try
        {
            ExperienceServerManager.AsyncServerLogout(null, _ => SignedOut(), error =>
            {
                Log.Error("=====LogoutUser===== " + error?.ResultState);
                SignedOut();
            });
        }
        catch (Exception ex)
        {
            Log.Failure("AppUserAuthServiceManager.LogoutUser", ex.GetType().Name);
        }

        void SignedOut()
        {
            ClearPrevLoginPrefs();
            m_AppClientAuthService.Logout();
            Raise("OnUserLogoutSuccess", () => OnUserLogoutSuccess?.Invoke());
        }
    }

    /// <summary>
    /// Deletes the account at the backend. Only an accepted deletion signs the user out and clears the login; a
    /// refusal keeps the session and is reported through <see cref="OnUserAccountDeleteError"/>.
    /// </summary>
    public void DeleteUserAccount()
    {
        try
        {
            ExperienceServerManager.AsyncServerAccountDelete(null, _ =>
            {
                ClearPrevLoginPrefs();
                m_AppClientAuthService.Logout();
                Raise("OnUserAccountDeleteSuccess", () => OnUserAccountDeleteSuccess?.Invoke());
            }, error =>
            {
                Log.Error("=====DeleteUserAccount===== " + error?.ResultState);
                string server = ExperienceDataServerManager.GetServerErrorMessage(error);
                string message = string.IsNullOrEmpty(server)
                    ? AccountDeleteFailedText
                    : "Oops! Your account could not be deleted: " + server + ". Please try again.";
                Raise("OnUserAccountDeleteError", () => OnUserAccountDeleteError?.Invoke(message));
            });
        }
        catch (Exception ex)
        {
            Log.Failure("AppUserAuthServiceManager.DeleteUserAccount", ex.GetType().Name);
        }
    }

    /// <summary>Forgets the stored and the in-memory tokens, the login answer and the wrapper's profile.</summary>
    public void ClearServerToken()
    {
        ForgetRememberedLogin();
        if (m_AppClientAuthService != null) m_AppClientAuthService.LoggedinUserProfile = null;
        var client = ExperienceServerManager;
        client.ServerSessionAuthToken = null;
        client.ServerSessionRefreshToken = null;
    }

    public void ClearPrevLoginPrefs()
    {
        ClearServerToken();
        IsUserSilentlyLoggedIn = false;
        PrefsManager.getInstance().clearLoginPrefs();
    }

    // ---------------------------------------------------------------- profile

    /// <summary>Posts a profile update; an empty e-mail takes the remembered profile's address (none without one).</summary>
    public void UpdateUserProfileData(string email, string UserName, string icon, Action<float> OnProgress, Action<bool> updateStatus, Action<string> error)
    {
        if (string.IsNullOrEmpty(email)) email = CachedUserProfile?.email;
        ExperienceServerManager.AsyncUpdateUserProfile(email, UserName, icon, OnProgress, answer =>
        {
            Log.Info("=====result=======" + answer);
            updateStatus?.Invoke(true);
        }, failure => error?.Invoke(failure?.ResultMessage));
    }
}
