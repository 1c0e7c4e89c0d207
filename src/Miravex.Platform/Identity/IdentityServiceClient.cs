#nullable enable
using System.Text;
using System.Text.Json;

namespace Miravex.Platform.Identity;

/// <summary>
/// The identity provider's authentication over the identity service's HTTP API (e-mail and password accounts,
/// guest sign-in, verification and reset codes mailed to its outbox). Completions arrive on the main thread in
/// a later frame; a step that needs no request completes at once.
/// </summary>
/// <remarks>
/// The service differs from a hosted provider in two ways that this client hides: a sign-in to an unverified
/// address is refused, so the client makes an unverified user of it (no token) as a hosted provider would; and
/// the account's verification mail goes out when the account is created, so the first verification request of
/// a new account is answered by that mail. A display name is stored by the service and a forced refresh asks it
/// for a new token, so that the token carries the name.
/// </remarks>
public sealed class IdentityServiceClient : IIdentityAuth, IIdentityMailActions
{
    private ServiceUser? _current;

    /// <param name="baseUrl">The service's root, ending in "/" (for example "http://127.0.0.1:5080/identity/").</param>
    /// <param name="mailFolder">Where the service's outbox lies, when known.</param>
    public IdentityServiceClient(string baseUrl, string? mailFolder = null)
    {
        BaseUrl = string.IsNullOrEmpty(baseUrl) || baseUrl.EndsWith('/') ? baseUrl ?? "" : baseUrl + "/";
        MailFolder = mailFolder ?? "";
    }

    public string BaseUrl { get; }
    public string MailFolder { get; }

    public IIdentityUser? CurrentUser => _current;

    public void CheckAndFixDependencies(Action<IdentityDependencyStatus> done) => done(IdentityDependencyStatus.Available);

    public void CreateUser(string? email, string? password, Action<IdentityOutcome<IIdentityUser>> done)
    {
        IdentityServiceRequests.Post(BaseUrl, "accounts/register", a =>
        {
            if (!a.Ok)
            {
                done(IdentityOutcome<IIdentityUser>.Failed(a.Error!));
                return;
            }
            // the new account's token serves this service only (its address is not verified yet)
            var user = new ServiceUser(this, IdentityServiceRequests.Text(a.Data, "uid"), IdentityServiceRequests.Text(a.Data, "email"),
                IdentityServiceRequests.Text(a.Data, "name"), verified: false, IdentityServiceRequests.Text(a.Data, "id_token"),
                IdentityServiceRequests.Number(a.Data, "expires_at")) { VerificationMailSent = true };
            _current = user;
            done(IdentityOutcome<IIdentityUser>.Succeeded(user));
        }, ("email", email), ("password", password));
    }

    public void SignIn(IdentityCredential credential, Action<IdentityOutcome<IIdentityUser>> done)
    {
        switch (credential.Kind)
        {
            case IdentityCredential.CredentialKind.EmailPassword:
                SignInWithPassword(credential.First, credential.Second, done);
                break;
            case IdentityCredential.CredentialKind.Google:
            case IdentityCredential.CredentialKind.Facebook:
                // the account chooser's sign-in already gave this service's own ID token
                if (!TryUserFromToken(credential.First, out var user))
                {
                    done(IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.InvalidCredential, "The sign-in token is not readable")));
                    return;
                }
                _current = user;
                done(IdentityOutcome<IIdentityUser>.Succeeded(user));
                break;
            default:
                done(IdentityOutcome<IIdentityUser>.Failed(IdentityError.Coded(IdentityErrorCode.ProviderNotOffered,
                    "This way of signing in is not offered")));
                break;
        }
    }

    private void SignInWithPassword(string email, string password, Action<IdentityOutcome<IIdentityUser>> done)
    {
        IdentityServiceRequests.Post(BaseUrl, "accounts/signin", a =>
        {
            if (a.Ok)
            {
                var user = UserFromSignIn(a.Data);
                _current = user;
                done(IdentityOutcome<IIdentityUser>.Succeeded(user));
            }
            else if (a.Error!.Code == IdentityErrorCode.EmailNotVerified)
            {
                // the password was right: signed in, but not verified and without a token
                var user = new ServiceUser(this, "", email.Trim().ToLowerInvariant(), "", verified: false, token: "", expiresAt: 0);
                _current = user;
                done(IdentityOutcome<IIdentityUser>.Succeeded(user));
            }
            else done(IdentityOutcome<IIdentityUser>.Failed(a.Error));
        }, ("email", email), ("password", password));
    }

    public void SignInAnonymously(Action<IdentityOutcome<IIdentityUser>> done)
    {
        IdentityServiceRequests.Post(BaseUrl, "guest", a =>
        {
            if (!a.Ok)
            {
                done(IdentityOutcome<IIdentityUser>.Failed(a.Error!));
                return;
            }
            var user = UserFromSignIn(a.Data);
            _current = user;
            done(IdentityOutcome<IIdentityUser>.Succeeded(user));
        });
    }

    public void SendPasswordResetEmail(string? email, Action<IdentityOutcome<bool>> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/password-reset/request", a => done(Done(a)), ("email", email));

    public void SignOut() => _current = null;

    public void ConfirmEmail(string? email, string? code, Action<IdentityOutcome<bool>> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/verification/confirm", a => done(Done(a)), ("email", email), ("code", code));

    public void ConfirmPasswordReset(string? email, string? code, string? newPassword, Action<IdentityOutcome<bool>> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/password-reset/confirm", a => done(Done(a)),
            ("email", email), ("code", code), ("new_password", newPassword));

    internal void UpdateProfile(string token, string displayName, Action<ServiceAnswer> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/profile", done, ("id_token", token), ("display_name", displayName));

    internal void RefreshToken(string token, Action<ServiceAnswer> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/token", done, ("id_token", token));

    internal void RequestVerification(string email, Action<IdentityOutcome<bool>> done) =>
        IdentityServiceRequests.Post(BaseUrl, "accounts/verification/request", a => done(Done(a)), ("email", email));

    private static IdentityOutcome<bool> Done(ServiceAnswer a) => a.Ok ? IdentityOutcome<bool>.Succeeded(true) : IdentityOutcome<bool>.Failed(a.Error!);

    private ServiceUser UserFromSignIn(JsonElement d) => new(this,
        IdentityServiceRequests.Text(d, "uid"), IdentityServiceRequests.Text(d, "email"), IdentityServiceRequests.Text(d, "name"),
        IdentityServiceRequests.Flag(d, "email_verified") || IdentityServiceRequests.Text(d, "provider") != "password",
        IdentityServiceRequests.Text(d, "id_token"), IdentityServiceRequests.Number(d, "expires_at"));

    /// <summary>A user from the claims of an ID token this service issued (its signature is the backend's to check).</summary>
    private bool TryUserFromToken(string? token, out ServiceUser user)
    {
        user = null!;
        token ??= "";
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        try
        {
            string claims = parts[1].Replace('-', '+').Replace('_', '/');
            claims += new string('=', (4 - claims.Length % 4) % 4);
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(claims)));
            var c = doc.RootElement;
            string uid = IdentityServiceRequests.Text(c, "sub");
            if (uid.Length == 0) return false;
            user = new ServiceUser(this, uid, IdentityServiceRequests.Text(c, "email"), IdentityServiceRequests.Text(c, "name"),
                verified: true, token, IdentityServiceRequests.Number(c, "exp"));
            return true;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A user as the service knows it; the token never appears in its text form.</summary>
    private sealed class ServiceUser : IIdentityUser
    {
        private readonly IdentityServiceClient _client;
        private string _token;
        private long _expiresAt;

        public ServiceUser(IdentityServiceClient client, string uid, string email, string name, bool verified, string token, long expiresAt)
        {
            _client = client;
            UserId = uid;
            Email = email;
            DisplayName = name;
            IsEmailVerified = verified;
            _token = token;
            _expiresAt = expiresAt;
        }

        public string UserId { get; }
        public string Email { get; }
        public bool IsEmailVerified { get; }
        public string DisplayName { get; private set; }

        /// <summary>The service mailed a verification code when it created the account.</summary>
        public bool VerificationMailSent;

        public void UpdateDisplayName(string? displayName, Action<IdentityOutcome<bool>> done)
        {
            if (_token.Length == 0)
            {
                // a user the service gave no token (an unverified sign-in): the name stays on this user
                DisplayName = displayName ?? "";
                done(IdentityOutcome<bool>.Succeeded(true));
                return;
            }
            _client.UpdateProfile(_token, displayName ?? "", a =>
            {
                if (!a.Ok)
                {
                    done(IdentityOutcome<bool>.Failed(a.Error!));
                    return;
                }
                DisplayName = IdentityServiceRequests.Text(a.Data, "name");
                TakeToken(a);
                done(IdentityOutcome<bool>.Succeeded(true));
            });
        }

        public void GetIdToken(bool forceRefresh, Action<IdentityOutcome<string>> done)
        {
            if (_token.Length == 0)
                done(IdentityOutcome<string>.Failed(IdentityError.Coded(IdentityErrorCode.UserTokenExpired, "The user has no token; sign in again")));
            else if (_expiresAt <= Clock.UtcNow.ToUnixTimeSeconds())
                done(IdentityOutcome<string>.Failed(IdentityError.Coded(IdentityErrorCode.UserTokenExpired, "The sign-in has expired; sign in again")));
            else if (!forceRefresh)
                done(IdentityOutcome<string>.Succeeded(_token));
            else
                _client.RefreshToken(_token, a =>
                {
                    if (!a.Ok || !TakeToken(a))
                    {
                        done(IdentityOutcome<string>.Failed(a.Error ?? new IdentityError(IdentityErrorCode.None, null, "The identity service gave no token")));
                        return;
                    }
                    DisplayName = IdentityServiceRequests.Text(a.Data, "name");
                    done(IdentityOutcome<string>.Succeeded(_token));
                });
        }

        /// <summary>Keeps the token of a sign-in answer; false when it has none.</summary>
        private bool TakeToken(ServiceAnswer a)
        {
            string token = IdentityServiceRequests.Text(a.Data, "id_token");
            if (token.Length == 0) return false;
            _token = token;
            _expiresAt = IdentityServiceRequests.Number(a.Data, "expires_at");
            return true;
        }

        public void SendEmailVerification(Action<IdentityOutcome<bool>> done)
        {
            if (VerificationMailSent)
            {
                VerificationMailSent = false;
                done(IdentityOutcome<bool>.Succeeded(true));
                return;
            }
            _client.RequestVerification(Email, done);
        }

        public override string ToString() => "identity user " + UserId;
    }
}
