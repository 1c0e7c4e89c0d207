using System.Net.Mail;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Miravex.Services.Security;
using Miravex.Services.Storage;

namespace Miravex.Services.Identity;

/// <summary>Answer of every successful sign-in.</summary>
internal sealed class IdentitySignIn
{
    public string id_token = "", uid = "", email = "", name = "", provider = "";
    public bool email_verified;
    public long expires_at;
}

internal sealed class IdentityAccountInfo
{
    public string uid = "", email = "", name = "", provider = "";
    public bool email_verified;
}

internal sealed class IdentityError
{
    public string code = "";
    public IdentityError(string code) { this.code = code; }
}

/// <summary>
/// Failure codes as the sign-in wrapper receives them. It turns InvalidEmail, WrongPassword and UserNotFound into
/// its own user texts and shows any other code by its name, so every name reads as words.
/// </summary>
public static class IdentityErrorCodes
{
    public const string InvalidEmail = "InvalidEmail";
    public const string WrongPassword = "WrongPassword";
    public const string UserNotFound = "UserNotFound";
    public const string WeakPassword = "WeakPassword";
    public const string EmailAlreadyInUse = "EmailAlreadyInUse";
    public const string EmailNotVerified = "EmailNotVerified";
    public const string InvalidCode = "InvalidCode";
    public const string UnknownProvider = "UnknownProvider";
    public const string UserTokenExpired = "UserTokenExpired";
}

/// <summary>
/// The identity service below "identity/": e-mail and password accounts with verification and reset through the
/// outbox, guest sign-in, and a local account chooser for the Google and Facebook flows. Every sign-in answers a
/// signed ID token for the backend's login ("id_tkn").
/// </summary>
/// <remarks>
/// All routes take URL-encoded forms and answer the envelope {"message", "data"}; failures carry
/// {"data": {"code": ...}} with one of the names of <see cref="IdentityErrorCodes"/> (missing fields: the
/// field-validation envelope).
/// <code>
/// POST accounts/register                email, password, name  -> sign-in of the new, unverified account (its token
///                                                               serves only this service); a verify-email code goes to the outbox
/// POST accounts/signin                  email, password        -> sign-in (403 EmailNotVerified until verified)
/// POST accounts/verification/request    email                  -> a new verify-email code in the outbox
/// POST accounts/verification/confirm    email, code            -> account, now verified
/// POST accounts/password-reset/request  email                  -> a reset-password code in the outbox
/// POST accounts/password-reset/confirm  email, code, new_password
/// POST accounts/profile                 id_token, display_name -> sign-in with the account's new display name
/// POST accounts/token                   id_token               -> sign-in with a fresh token of the account as it is now
/// POST guest                            name                   -> sign-in of a new anonymous account
/// GET  chooser/{google|facebook}                               -> the local accounts of that provider
/// POST chooser/{google|facebook}/signin uid | email, name      -> sign-in of a chosen account, or of a new one
/// sign-in data: id_token, uid, email, name, provider, email_verified, expires_at (Unix seconds)
/// </code>
/// Codes are six digits, valid once, for <see cref="ServicesOptions.OneTimeCodeLifetime"/>, void after five wrong tries.
/// </remarks>
internal sealed class IdentityApi : ServiceApi
{
    public const string ProviderPassword = "password";
    public const string ProviderGuest = "anonymous";
    public static readonly string[] ChooserProviders = { "google", "facebook" };
    private const int MinPasswordLength = 6;
    private const int MaxCodeAttempts = 5;
    private const int MaxDisplayNameLength = 100;

    public IdentityApi(ServiceState state) : base(state) { }

    public override void Map(WebApplication app)
    {
        Routes.Form(app, _s, "/identity/accounts/register", Register);
        Routes.Form(app, _s, "/identity/accounts/signin", SignIn);
        Routes.Form(app, _s, "/identity/accounts/verification/request", RequestVerification);
        Routes.Form(app, _s, "/identity/accounts/verification/confirm", ConfirmVerification);
        Routes.Form(app, _s, "/identity/accounts/password-reset/request", RequestReset);
        Routes.Form(app, _s, "/identity/accounts/password-reset/confirm", ConfirmReset);
        Routes.Form(app, _s, "/identity/accounts/profile", UpdateProfile);
        Routes.Form(app, _s, "/identity/accounts/token", RefreshToken);
        Routes.Form(app, _s, "/identity/guest", Guest);
        Routes.Form(app, _s, "/identity/chooser/{provider}", ListChooser, methods: new[] { "GET", "POST" });
        Routes.Form(app, _s, "/identity/chooser/{provider}/signin", ChooserSignIn);
    }

    private static Answer Fail(int status, string message, string code) => Answer.Error(status, message, new IdentityError(code));

    public static string NormaliseEmail(string? email) => (email ?? "").Trim().ToLowerInvariant();

    public static bool IsValidEmail(string email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Contains(' ')) return false;
        try
        {
            var a = new MailAddress(email);
            return a.Address == email && email.IndexOf('@') > 0 && email.LastIndexOf('.') > email.IndexOf('@');
        }
        catch (FormatException) { return false; }
    }

    private Task<Answer> Register(HttpContext ctx, FormData f)
    {
        var refused = EmailRefusal(f, out var email, "email", "password");
        if (refused != null) return Task.FromResult(refused);
        var password = f.Get("password")!;
        var name = (f.Get("name") ?? "").Trim();
        if (password.Length < MinPasswordLength)
            return Task.FromResult(Fail(400, "Password should be at least " + MinPasswordLength + " characters", IdentityErrorCodes.WeakPassword));

        var hashed = PasswordHasher.Hash(password, _s.Options.PasswordIterations);
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Account(c, ProviderPassword, email) != null)
            return Task.FromResult(Fail(409, "The email address is already in use by another account.", IdentityErrorCodes.EmailAlreadyInUse));
        var uid = ServiceState.NewId();
        _db.Execute(c, "INSERT INTO identity_accounts(uid, provider, email, name, password_hash, password_salt, password_iterations, email_verified, created_at) " +
                       "VALUES($u, $p, $e, $n, $h, $s, $i, 0, $t)",
            ("$u", uid), ("$p", ProviderPassword), ("$e", email), ("$n", name), ("$h", hashed.Hash), ("$s", hashed.Salt),
            ("$i", hashed.Iterations), ("$t", _s.NowText));
        IssueCode(c, uid, email, Outbox.PurposeVerify);
        tx.Commit();
        return Task.FromResult(Answer.Ok(Issue(_db.QueryOne(c, "SELECT * FROM identity_accounts WHERE uid=$u", ("$u", uid))!), "Verification Email sent"));
    }

    /// <summary>The account whose valid ID token the form carries; else the refusal.</summary>
    private Answer? TokenAccount(SqliteConnection c, FormData f, out Row? row)
    {
        row = null;
        var missing = f.Missing("id_token");
        if (missing.Length > 0) return Answer.Required(missing);
        if (!TryReadIdToken(_s, f.Get("id_token"), out var claims))
            return Fail(401, "The sign-in has expired; sign in again", IdentityErrorCodes.UserTokenExpired);
        row = _db.QueryOne(c, "SELECT * FROM identity_accounts WHERE uid=$u", ("$u", TokenSigner.ReadString(claims, "sub")));
        return row == null ? Fail(404, "User not found", IdentityErrorCodes.UserNotFound) : null;
    }

    private Task<Answer> UpdateProfile(HttpContext ctx, FormData f)
    {
        using var c = _db.Open();
        var refused = TokenAccount(c, f, out var row);
        if (refused != null) return Task.FromResult(refused);
        var name = (f.Get("display_name") ?? "").Trim();
        if (name.Length > MaxDisplayNameLength) name = name.Substring(0, MaxDisplayNameLength);
        _db.Execute(c, "UPDATE identity_accounts SET name=$n WHERE uid=$u", ("$n", name), ("$u", row!.Str("uid")));
        return Task.FromResult(Answer.Ok(Issue(_db.QueryOne(c, "SELECT * FROM identity_accounts WHERE uid=$u", ("$u", row.Str("uid")))!), "Profile updated"));
    }

    private Task<Answer> RefreshToken(HttpContext ctx, FormData f)
    {
        using var c = _db.Open();
        var refused = TokenAccount(c, f, out var row);
        return Task.FromResult(refused ?? Answer.Ok(Issue(row!)));
    }

    private Task<Answer> SignIn(HttpContext ctx, FormData f)
    {
        var refused = EmailRefusal(f, out var email, "email", "password");
        if (refused != null) return Task.FromResult(refused);
        using var c = _db.Open();
        var row = Account(c, ProviderPassword, email);
        if (row == null) return Task.FromResult(Fail(404, "User not found", IdentityErrorCodes.UserNotFound));
        if (!PasswordHasher.Verify(f.Get("password"), row.Str("password_hash"), row.Str("password_salt"), (int)row.Long("password_iterations")))
            return Task.FromResult(Fail(401, "Invalid Password", IdentityErrorCodes.WrongPassword));
        if (!row.Bool("email_verified"))
            return Task.FromResult(Fail(403, "Email not Verified. Please verify your email.", IdentityErrorCodes.EmailNotVerified));
        return Task.FromResult(Answer.Ok(Issue(row)));
    }

    /// <summary>The first refusal of a form that names an account by its address: a required field missing, or an invalid address.</summary>
    private static Answer? EmailRefusal(FormData f, out string email, params string[] required)
    {
        email = "";
        var missing = f.Missing(required);
        if (missing.Length > 0) return Answer.Required(missing);
        email = NormaliseEmail(f.Get("email"));
        return IsValidEmail(email) ? null : Fail(400, "Invalid Email", IdentityErrorCodes.InvalidEmail);
    }

    private Row? Account(SqliteConnection c, string provider, string email) =>
        _db.QueryOne(c, "SELECT * FROM identity_accounts WHERE provider=$p AND email=$e", ("$p", provider), ("$e", email));

    /// <summary>
    /// The password account of the address, when the code of that purpose is right; else the refusal. A wrong
    /// code is committed, so that its attempt counts.
    /// </summary>
    private Answer? AccountWithCode(SqliteConnection c, SqliteTransaction tx, string email, string purpose, string? code, out Row? row)
    {
        row = Account(c, ProviderPassword, email);
        if (row == null) return Fail(404, "User not found", IdentityErrorCodes.UserNotFound);
        if (UseCode(c, row.Str("uid"), purpose, code)) return null;
        tx.Commit();
        return Fail(400, "Invalid or expired code", IdentityErrorCodes.InvalidCode);
    }

    private Task<Answer> RequestVerification(HttpContext ctx, FormData f)
    {
        var missing = f.Missing("email");
        if (missing.Length > 0) return Task.FromResult(Answer.Required(missing));
        var email = NormaliseEmail(f.Get("email"));
        using var c = _db.Open();
        var row = Account(c, ProviderPassword, email);
        if (row == null) return Task.FromResult(Fail(404, "User not found", IdentityErrorCodes.UserNotFound));
        if (!row.Bool("email_verified")) IssueCode(c, row.Str("uid"), email, Outbox.PurposeVerify);
        return Task.FromResult(Answer.Ok(new Wire.Empty(), "Verification Email sent"));
    }

    private Task<Answer> ConfirmVerification(HttpContext ctx, FormData f)
    {
        var missing = f.Missing("email", "code");
        if (missing.Length > 0) return Task.FromResult(Answer.Required(missing));
        var email = NormaliseEmail(f.Get("email"));
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var refused = AccountWithCode(c, tx, email, Outbox.PurposeVerify, f.Get("code"), out var row);
        if (refused != null) return Task.FromResult(refused);
        _db.Execute(c, "UPDATE identity_accounts SET email_verified=1 WHERE uid=$u", ("$u", row!.Str("uid")));
        tx.Commit();
        return Task.FromResult(Answer.Ok(new IdentityAccountInfo { uid = row.Text("uid"), email = email, name = row.Text("name"), provider = ProviderPassword, email_verified = true }, "Email verified"));
    }

    private Task<Answer> RequestReset(HttpContext ctx, FormData f)
    {
        var refused = EmailRefusal(f, out var email, "email");
        if (refused != null) return Task.FromResult(refused);
        using var c = _db.Open();
        var row = Account(c, ProviderPassword, email);
        if (row == null) return Task.FromResult(Fail(404, "User not found", IdentityErrorCodes.UserNotFound));
        IssueCode(c, row.Str("uid"), email, Outbox.PurposeReset);
        return Task.FromResult(Answer.Ok(new Wire.Empty(), "Recovery Email sent"));
    }

    private Task<Answer> ConfirmReset(HttpContext ctx, FormData f)
    {
        var missing = f.Missing("email", "code", "new_password");
        if (missing.Length > 0) return Task.FromResult(Answer.Required(missing));
        var email = NormaliseEmail(f.Get("email"));
        var password = f.Get("new_password")!;
        if (password.Length < MinPasswordLength)
            return Task.FromResult(Fail(400, "Password should be at least " + MinPasswordLength + " characters", IdentityErrorCodes.WeakPassword));
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var refused = AccountWithCode(c, tx, email, Outbox.PurposeReset, f.Get("code"), out var row);
        if (refused != null) return Task.FromResult(refused);
        var hashed = PasswordHasher.Hash(password, _s.Options.PasswordIterations);
        // A reset proves the mailbox, so the address counts as verified from now on.
        _db.Execute(c, "UPDATE identity_accounts SET password_hash=$h, password_salt=$s, password_iterations=$i, email_verified=1 WHERE uid=$u",
            ("$h", hashed.Hash), ("$s", hashed.Salt), ("$i", hashed.Iterations), ("$u", row!.Str("uid")));
        tx.Commit();
        return Task.FromResult(Answer.Ok(new Wire.Empty(), "Password changed"));
    }

    private Task<Answer> Guest(HttpContext ctx, FormData f)
    {
        var name = (f.Get("name") ?? "").Trim();
        using var c = _db.Open();
        var uid = ServiceState.NewId();
        _db.Execute(c, "INSERT INTO identity_accounts(uid, provider, email, name, email_verified, created_at) VALUES($u, $p, NULL, $n, 0, $t)",
            ("$u", uid), ("$p", ProviderGuest), ("$n", name), ("$t", _s.NowText));
        var row = _db.QueryOne(c, "SELECT * FROM identity_accounts WHERE uid=$u", ("$u", uid))!;
        return Task.FromResult(Answer.Ok(Issue(row)));
    }

    private Task<Answer> ListChooser(HttpContext ctx, FormData f)
    {
        if (ctx.Request.RouteValues["provider"] is not string provider || Array.IndexOf(ChooserProviders, provider) < 0)
            return Task.FromResult(Fail(404, "Unknown provider", IdentityErrorCodes.UnknownProvider));
        using var c = _db.Open();
        var list = new List<IdentityAccountInfo>();
        foreach (var r in _db.Query(c, "SELECT * FROM identity_accounts WHERE provider=$p ORDER BY created_at, email", ("$p", provider)))
            list.Add(new IdentityAccountInfo { uid = r.Text("uid"), email = r.Text("email"), name = r.Text("name"), provider = provider, email_verified = true });
        return Task.FromResult(Answer.Ok(list));
    }

    /// <summary>Signs in with a chosen local account ("uid"), or adds one from "email" and "name" and signs in.</summary>
    private Task<Answer> ChooserSignIn(HttpContext ctx, FormData f)
    {
        if (ctx.Request.RouteValues["provider"] is not string provider || Array.IndexOf(ChooserProviders, provider) < 0)
            return Task.FromResult(Fail(404, "Unknown provider", IdentityErrorCodes.UnknownProvider));
        using var c = _db.Open();
        Row? row;
        var uid = f.NonEmpty("uid");
        if (uid != null)
        {
            row = _db.QueryOne(c, "SELECT * FROM identity_accounts WHERE provider=$p AND uid=$u", ("$p", provider), ("$u", uid));
            if (row == null) return Task.FromResult(Fail(404, "User not found", IdentityErrorCodes.UserNotFound));
            return Task.FromResult(Answer.Ok(Issue(row)));
        }
        var refused = EmailRefusal(f, out var email, "email");
        if (refused != null) return Task.FromResult(refused);
        using var tx = c.BeginTransaction();
        row = Account(c, provider, email);
        if (row == null)
        {
            uid = ServiceState.NewId();
            _db.Execute(c, "INSERT INTO identity_accounts(uid, provider, email, name, email_verified, created_at) VALUES($u, $p, $e, $n, 1, $t)",
                ("$u", uid), ("$p", provider), ("$e", email), ("$n", (f.Get("name") ?? "").Trim()), ("$t", _s.NowText));
            row = _db.QueryOne(c, "SELECT * FROM identity_accounts WHERE uid=$u", ("$u", uid))!;
        }
        tx.Commit();
        return Task.FromResult(Answer.Ok(Issue(row)));
    }

    private IdentitySignIn Issue(Row account)
    {
        var now = _s.NowSeconds;
        var exp = now + (long)_s.Options.IdTokenLifetime.TotalSeconds;
        var provider = account.Text("provider");
        var verified = provider != ProviderPassword || account.Bool("email_verified");
        var claims = new JsonObject
        {
            ["iss"] = ServiceState.IdentityIssuer,
            ["aud"] = _s.Options.IdentityAudience,
            ["sub"] = account.Text("uid"),
            ["email"] = account.Text("email"),
            ["email_verified"] = verified && provider != ProviderGuest,
            ["name"] = account.Text("name"),
            ["provider"] = provider,
            ["iat"] = now,
            ["exp"] = exp,
            ["jti"] = ServiceState.NewId(),
        };
        return new IdentitySignIn
        {
            id_token = _s.IdentitySigner.Sign(claims),
            uid = account.Text("uid"),
            email = account.Text("email"),
            name = account.Text("name"),
            provider = provider,
            email_verified = verified && provider != ProviderGuest,
            expires_at = exp,
        };
    }

    /// <summary>Makes a six-digit one-time code, keeps only its keyed hash and mails the code to the outbox.</summary>
    internal void IssueCode(SqliteConnection c, string? uid, string email, string purpose)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        // A new code replaces every earlier one of the same purpose.
        _db.Execute(c, "UPDATE identity_codes SET used=1 WHERE uid=$u AND purpose=$p AND used=0", ("$u", uid), ("$p", purpose));
        _db.Execute(c, "INSERT INTO identity_codes(uid, purpose, code_hash, expires_at) VALUES($u, $p, $h, $x)",
            ("$u", uid), ("$p", purpose), ("$h", PasswordHasher.HashCode(code, _s.CodeKey)),
            ("$x", _s.NowSeconds + (long)_s.Options.OneTimeCodeLifetime.TotalSeconds));
        Outbox.Write(_s, email, purpose, code);
    }

    private bool UseCode(SqliteConnection c, string? uid, string purpose, string? code)
    {
        var row = _db.QueryOne(c, "SELECT * FROM identity_codes WHERE uid=$u AND purpose=$p AND used=0 ORDER BY id DESC LIMIT 1",
            ("$u", uid), ("$p", purpose));
        if (row == null || row.Long("expires_at") <= _s.NowSeconds) return false;
        var expected = Convert.FromHexString(row.Text("code_hash"));
        var given = Convert.FromHexString(PasswordHasher.HashCode((code ?? "").Trim(), _s.CodeKey));
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            // Too many wrong tries void the code, so it cannot be guessed.
            _db.Execute(c, "UPDATE identity_codes SET attempts=attempts+1, used=CASE WHEN attempts+1>=$m THEN 1 ELSE used END WHERE id=$i",
                ("$m", MaxCodeAttempts), ("$i", row.Long("id")));
            return false;
        }
        _db.Execute(c, "UPDATE identity_codes SET used=1 WHERE id=$i", ("$i", row.Long("id")));
        return true;
    }

    /// <summary>Used by the backend login: checks signature, issuer, audience and expiry of an ID token.</summary>
    internal static bool TryReadIdToken(ServiceState s, string? token, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonObject? claims)
    {
        if (!s.IdentitySigner.TryVerify(token, out claims)) return false;
        var ok = TokenSigner.ReadString(claims, "iss") == ServiceState.IdentityIssuer
                 && TokenSigner.ReadString(claims, "aud") == s.Options.IdentityAudience
                 && TokenSigner.ReadLong(claims, "exp") > s.NowSeconds
                 && !string.IsNullOrEmpty(TokenSigner.ReadString(claims, "sub"));
        if (!ok) claims = null;
        return ok;
    }
}
