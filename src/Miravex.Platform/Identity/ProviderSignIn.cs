#nullable enable
namespace Miravex.Platform.Identity;

/// <summary>How the Google sign-in is asked for.</summary>
public sealed class GoogleSignInConfiguration
{
    public string WebClientId = "";
    public bool RequestIdToken;
    public bool UseGameSignIn;
}

/// <summary>The account a Google sign-in gave.</summary>
public sealed class GoogleSignInAccount
{
    public string IdToken = "";
    public string ServerAuthCode = "";
    public string Email = "";
    public string DisplayName = "";

    public override string ToString() => "Google account " + Email;
}

/// <summary>Google Sign-In: a configuration, the sign-in itself, sign-out and disconnect.</summary>
public interface IGoogleSignIn
{
    GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>Lets the user choose an account; completes on the main thread.</summary>
    void SignIn(Action<IdentityOutcome<GoogleSignInAccount>> done);

    void SignOut();
    void Disconnect();
}

/// <summary>The result of a Facebook login: cancelled, an error text, or an access token.</summary>
public sealed class FacebookLoginResult
{
    public bool Cancelled;
    public string? Error;
    public string? AccessToken;

    public override string ToString() => Cancelled ? "cancelled" : string.IsNullOrEmpty(Error) ? "logged in" : "error: " + Error;
}

/// <summary>Facebook Login: initialisation, the current access token, login with read permissions, log-out.</summary>
public interface IFacebookLogin
{
    bool IsInitialized { get; }

    /// <summary>Initialises; <paramref name="done"/> runs on the main thread.</summary>
    void Init(Action done);

    bool IsLoggedIn { get; }

    /// <summary>The access token of the logged-in user, or null.</summary>
    string? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done);

    void LogOut();
}
