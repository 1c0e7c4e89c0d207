#nullable enable
namespace Miravex.Platform.Identity;

/// <summary>Whether the identity provider's libraries are ready to use.</summary>
public enum IdentityDependencyStatus { Available, UnavailableMissing, UnavailableUpdateRequired, UnavailableOther }

/// <summary>What the user signs in with. Its text form names only the kind, never the secret it carries.</summary>
public sealed class IdentityCredential
{
    public enum CredentialKind { EmailPassword, Google, GamesCode, Facebook, OAuth }

    private IdentityCredential(CredentialKind kind, string? first, string? second, string? third = null, string? providerId = null)
    {
        Kind = kind;
        First = first ?? "";
        Second = second ?? "";
        Third = third ?? "";
        ProviderId = providerId ?? "";
    }

    public CredentialKind Kind { get; }

    /// <summary>E-mail, Google ID token, games code, Facebook access token or OAuth identity token.</summary>
    public string First { get; }

    /// <summary>Password, the second Google value, or the OAuth raw nonce.</summary>
    public string Second { get; }

    /// <summary>The OAuth authorisation code.</summary>
    public string Third { get; }

    /// <summary>The OAuth provider identifier.</summary>
    public string ProviderId { get; }

    public static IdentityCredential FromEmail(string? email, string? password) => new(CredentialKind.EmailPassword, email, password);
    public static IdentityCredential FromGoogle(string? idToken, string? accessToken) => new(CredentialKind.Google, idToken, accessToken);
    public static IdentityCredential FromGamesCode(string? authCode) => new(CredentialKind.GamesCode, authCode, null);
    public static IdentityCredential FromFacebook(string? accessToken) => new(CredentialKind.Facebook, accessToken, null);

    public static IdentityCredential FromOAuth(string? providerId, string? identityToken, string? rawNonce, string? authorizationCode) =>
        new(CredentialKind.OAuth, identityToken, rawNonce, authorizationCode, providerId);

    public override string ToString() => "credential (" + Kind + ")";
}

/// <summary>A signed-in user of the identity provider.</summary>
public interface IIdentityUser
{
    string UserId { get; }
    string Email { get; }
    bool IsEmailVerified { get; }
    string DisplayName { get; }

    void UpdateDisplayName(string? displayName, Action<IdentityOutcome<bool>> done);

    /// <summary>The user's ID token; with <paramref name="forceRefresh"/> a stale token is not handed out.</summary>
    void GetIdToken(bool forceRefresh, Action<IdentityOutcome<string>> done);

    void SendEmailVerification(Action<IdentityOutcome<bool>> done);
}

/// <summary>
/// The identity provider's authentication: accounts from e-mail and password, sign-in with a credential or
/// anonymously, the current user, the password-reset mail and sign-out. Every completion runs on the main thread.
/// </summary>
public interface IIdentityAuth
{
    void CheckAndFixDependencies(Action<IdentityDependencyStatus> done);

    /// <summary>The signed-in user, or null.</summary>
    IIdentityUser? CurrentUser { get; }

    /// <summary>Creates an account; the new user is then the signed-in user.</summary>
    void CreateUser(string? email, string? password, Action<IdentityOutcome<IIdentityUser>> done);

    void SignIn(IdentityCredential credential, Action<IdentityOutcome<IIdentityUser>> done);

    void SignInAnonymously(Action<IdentityOutcome<IIdentityUser>> done);

    void SendPasswordResetEmail(string? email, Action<IdentityOutcome<bool>> done);

    void SignOut();
}

/// <summary>
/// What the links in the provider's mails do: confirm an address, set a new password. Where the provider's own
/// pages cannot be opened, an in-window page calls these with the code from the mail.
/// </summary>
public interface IIdentityMailActions
{
    void ConfirmEmail(string? email, string? code, Action<IdentityOutcome<bool>> done);

    void ConfirmPasswordReset(string? email, string? code, string? newPassword, Action<IdentityOutcome<bool>> done);

    /// <summary>Where the mails can be read, for the page to point at; empty when unknown.</summary>
    string MailFolder { get; }
}
