/*
 * Serves the signed-in side of the backend over form posts: login, sessions, profiles, tenants,
 * projects and the per-user lists. Login trades an identity token for an access and a refresh
 * token tied to one sessions row. The other routes mapped here go through Authed, which turns the
 * bearer token into a Caller, then opens a connection and hands the handler a Call. Handlers check
 * form fields and tenant membership first, then run SQL and return an Answer, usually by way of
 * small helpers that yield null when nothing is wrong. The state they share lives in the database
 * and in ServiceState.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Miravex.Services.Identity;
using Miravex.Services.Storage;
using Miravex.Services.Wire;

namespace Miravex.Services.Backend;

/// <summary>The signed-in user of a request, from a verified access or refresh token.</summary>
internal sealed class Caller
{
    public required string UserId, Name, Email, SessionId;
    /// <summary>
    /// Read from the users row on each request, not from the token.
    /// </summary>
    public bool IsAnonymous;
}

/// <summary>One authenticated request: its form, its user and an open connection.</summary>
internal sealed class Call
{
    public required HttpContext Ctx;
    public required FormData F;
    public required Caller U;
    /// <summary>
    /// Opened and disposed by Authed around the handler, so a handler uses it but must neither
    /// close it nor keep it after returning.
    /// </summary>
    public required SqliteConnection C;
}

/// <summary>The backend API below "v2/": accounts, tenants and projects, experiences, assets, user lists, meetings.</summary>
internal sealed partial class BackendApi : ServiceApi
{
    private const string Creator = "/v2/creator";
    /// <summary>
    /// The colon belongs to the prefix and the match is case-sensitive: "Bearer:abc" and "Bearer:
    /// abc" both give the token abc, while "Bearer abc" gives no caller.
    /// </summary>
    private const string BearerPrefix = "Bearer:";
    /// <summary>
    /// A token carries exactly one scope and Authenticate compares it for equality, so a refresh
    /// token cannot open an access route, nor an access token the refresh route.
    /// </summary>
    private const string ScopeAccess = "access";
    private const string ScopeRefresh = "refresh";
    /// <summary>The client's account session takes exactly this message as a successful login.</summary>
    internal const string LoginSuccessMessage = "You have successfully logged in!";

    public BackendApi(ServiceState state) : base(state) { }

    public override void Map(WebApplication app)
    {
        // Login bypasses Authed because it issues the tokens that Authed demands; its proof is the
        // identity token in the form.
        Routes.Form(app, _s, Creator + "/user/login", Login);
        Authed(app, Creator + "/user/refreshToken", Refresh, scope: ScopeRefresh);
        Authed(app, Creator + "/user/logout", Logout);
        Authed(app, Creator + "/user/delete", DeleteAccount);
        Authed(app, "/v2/tenant/{slug}/user/get", GetProfile);
        Authed(app, "/v2/tenant/{slug}/user/update", UpdateProfile, BodyLimit.Document);
        Authed(app, "/v2/tenant/{slug}/user/requestpasswordreset", k => RequestMail(k, Outbox.PurposeReset));
        Authed(app, "/v2/tenant/{slug}/user/requestemailverification", k => RequestMail(k, Outbox.PurposeVerify));
        Authed(app, Creator + "/tenant/list", ListTenants);
        Authed(app, Creator + "/tenant/member/add", AddTenantMember);
        Authed(app, Creator + "/project/list", ListProjects);
        Authed(app, Creator + "/project/add", AddProject);
        Authed(app, Creator + "/user/myList/get", GetUserList);
        Authed(app, Creator + "/user/myList/add", k => ChangeUserList(k, true));
        Authed(app, Creator + "/user/myList/remove", k => ChangeUserList(k, false));
        MapExperiences(app);
        MapAssets(app);
        MapMeetings(app);
    }

    /// <summary>
    /// Key for HttpContext.Items. A private object is equal only to itself, so no other code can
    /// overwrite the caller by using the same key.
    /// </summary>
    private static readonly object CallerKey = new();

    /// <summary>
    /// Maps an endpoint that demands the bearer token. The token is checked before the form is read, so that
    /// nobody without one can make the services take in a body.
    /// </summary>
    private void Authed(WebApplication app, string pattern, Func<Call, Answer> handler, BodyLimit limit = BodyLimit.Form, string scope = ScopeAccess)
    {
        // Worked out once, when the route is mapped. Only patterns below "/v2/tenant/" carry the
        // {slug} that AccountSlugMatches reads.
        bool accountPath = pattern.StartsWith("/v2/tenant/", StringComparison.Ordinal);
        Routes.Form(app, _s, pattern, (ctx, form) =>
        {
            // A second connection, since the one used by the token check is closed before the form
            // is read. It is disposed as soon as the handler returns, so the Answer must hold
            // finished data and not a query still to be read.
            using var c = _db.Open();
            // The cast relies on the check below having stored the caller; a request it refuses
            // does not get this far.
            return Task.FromResult(handler(new Call { Ctx = ctx, F = form, U = (Caller)ctx.Items[CallerKey]!, C = c }));
        }, limit, ctx =>
        {
            using var c = _db.Open();
            var caller = Authenticate(ctx, c, scope);
            if (caller == null) return Answer.Unauthorized();
            // Tested after the token, so a request without a valid one gets Unauthorized whatever
            // slug it names.
            if (accountPath && !AccountSlugMatches(ctx)) return Answer.NotFound("Tenant not found");
            ctx.Items[CallerKey] = caller;
            // Null means "no objection" and lets the request go on to the form and the handler.
            return null;
        });
    }

    private bool AccountSlugMatches(HttpContext ctx)
    {
        var wanted = _s.Options.AccountTenantSlug;
        // With no slug configured, any slug in the path is accepted; otherwise the match is exact,
        // including case.
        return string.IsNullOrEmpty(wanted) || string.Equals((string?)ctx.Request.RouteValues["slug"], wanted, StringComparison.Ordinal);
    }

    // ---- tokens ----

    private Caller? Authenticate(HttpContext ctx, SqliteConnection c, string scope)
    {
        // Returns null for any failed step, and Authed answers them all alike. The signature is
        // checked before a claim is read, then scope and expiry, and only then is the database
        // asked.
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith(BearerPrefix, StringComparison.Ordinal)) return null;
        var token = header.Substring(BearerPrefix.Length).Trim();
        if (!_s.BackendSigner.TryVerify(token, out var claims)) return null;
        if (Security.TokenSigner.ReadString(claims, "scope") != scope) return null;
        // A token is dead in the very second of its expiry: with exp 1900 it works at 1899 and is
        // refused at 1900.
        if (Security.TokenSigner.ReadLong(claims, "exp") <= _s.NowSeconds) return null;
        var userId = Security.TokenSigner.ReadString(claims, "user_id");
        var sid = Security.TokenSigner.ReadString(claims, "sid");
        if (userId == null || sid == null) return null;
        // The session row makes a signed token revocable: a logout or a deleted account takes
        // effect on the next request, although the token itself has not expired. The user of the
        // row must also match the user in the token.
        var session = _db.QueryOne(c, "SELECT * FROM sessions WHERE id=$s", ("$s", sid));
        if (session == null || session.Bool("revoked") || session.Str("user_id") != userId) return null;
        var user = _db.QueryOne(c, "SELECT * FROM users WHERE id=$u", ("$u", userId));
        if (user == null) return null;
        return new Caller
        {
            UserId = userId,
            Name = user.Text("name"),
            Email = user.Text("email"),
            SessionId = sid,
            IsAnonymous = user.Bool("is_anonymous"),
        };
    }

    /// <summary>
    /// Both tokens of a login carry the same sid, so revoking that one session ends both. Times are
    /// whole seconds: issued at 1000 with a lifetime of 15 minutes, exp is 1900. A fraction of a
    /// second in the lifetime is cut off.
    /// </summary>
    private string MakeToken(string userId, string sid, string scope, TimeSpan lifetime)
    {
        var now = _s.NowSeconds;
        return _s.BackendSigner.Sign(new JsonObject
        {
            ["user_id"] = userId,
            ["scope"] = scope,
            ["sid"] = sid,
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
            ["jti"] = ServiceState.NewId(),
        });
    }

    private Task<Answer> Login(HttpContext ctx, FormData f)
    {
        var missing = f.Missing("id_tkn");
        if (missing.Length > 0) return Task.FromResult(Answer.Required(missing));
        if (!IdentityApi.TryReadIdToken(_s, f.Get("id_tkn"), out var claims))
            return Task.FromResult(Answer.Error(StatusCodes.Status401Unauthorized, "Invalid identity token"));

        var fuid = Security.TokenSigner.ReadString(claims, "sub");
        var name = Security.TokenSigner.ReadString(claims, "name") ?? "";
        var email = Security.TokenSigner.ReadString(claims, "email") ?? "";
        var provider = Security.TokenSigner.ReadString(claims, "provider");
        // Stored only when the user row is inserted; a later login does not change is_anonymous.
        var anonymous = provider == IdentityApi.ProviderGuest;
        // an e-mail account's token before its address is verified only serves the identity service itself
        if (provider == IdentityApi.ProviderPassword && !Security.TokenSigner.ReadBool(claims, "email_verified"))
            return Task.FromResult(Answer.Error(StatusCodes.Status401Unauthorized, "Email not verified"));

        // The user, the personal workspace and the session are written in one transaction. If a
        // step throws, disposing the uncommitted transaction rolls all of it back, so no user is
        // left without a workspace.
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        // The identity token's subject is the link between an identity and a backend user; the
        // e-mail address is not used to find one.
        var user = _db.QueryOne(c, "SELECT * FROM users WHERE fuid=$f", ("$f", fuid));
        if (user == null)
        {
            var id = ServiceState.NewId();
            _db.Execute(c, "INSERT INTO users(id, fuid, name, email, icon, is_anonymous, created_at, updated_at) VALUES($i,$f,$n,$e,'',$a,$t,$t)",
                ("$i", id), ("$f", fuid), ("$n", name), ("$e", email), ("$a", anonymous ? 1 : 0), ("$t", _s.NowText));
            CreateWorkspace(c, id, name, email);
            // Read back so that Profile sees the row as stored, including the columns that only
            // the INSERT set.
            user = _db.QueryOne(c, "SELECT * FROM users WHERE id=$i", ("$i", id))!;
        }
        else if (user.Text("name") == "" && name != "")
        {
            // a name given after the account was made arrives with a later token
            _db.Execute(c, "UPDATE users SET name=$n, updated_at=$t WHERE id=$i", ("$n", name), ("$t", _s.NowText), ("$i", user.Str("id")));
            user = _db.QueryOne(c, "SELECT * FROM users WHERE id=$i", ("$i", user.Str("id")))!;
        }
        // Each login opens its own session, so signing out in one place leaves the user's other
        // sessions working.
        var sid = ServiceState.NewId();
        _db.Execute(c, "INSERT INTO sessions(id, user_id, revoked, created_at) VALUES($s,$u,0,$t)", ("$s", sid), ("$u", user.Str("id")), ("$t", _s.NowText));
        tx.Commit();

        // Tokens are made only after the commit, so none is handed out for a session that was not
        // stored.
        var data = new LoginAccesTokenResponse
        {
            access_token = MakeToken(user.Text("id"), sid, ScopeAccess, _s.Options.AccessTokenLifetime),
            refresh_token = MakeToken(user.Text("id"), sid, ScopeRefresh, _s.Options.RefreshTokenLifetime),
            profile = Profile(user),
        };
        return Task.FromResult(Answer.Ok(data, LoginSuccessMessage));
    }

    /// <summary>Every new user gets a personal tenant with one project to work in.</summary>
    private void CreateWorkspace(SqliteConnection c, string userId, string name, string email)
    {
        var owner = !string.IsNullOrEmpty(name) ? name : !string.IsNullOrEmpty(email) ? email : "Guest";
        var tenantId = ServiceState.NewId();
        // Needs an id of at least 12 characters, as Substring throws on a shorter one. Taking the
        // slug from the new id keeps two users of the same name from sharing one.
        var slug = "workspace-" + tenantId.Substring(0, 12);
        _db.Execute(c, "INSERT INTO tenants(id, slug, name, domain, logo, created_by, created_at) VALUES($i,$s,$n,$d,'',$u,$t)",
            ("$i", tenantId), ("$s", slug), ("$n", owner + "'s Workspace"), ("$d", slug + ".local"), ("$u", userId), ("$t", _s.NowText));
        // created_by alone gives no access: the tenant and project queries join tenant_members, so
        // without this row the creator could not see the new tenant.
        _db.Execute(c, "INSERT INTO tenant_members(tenant_id, user_id) VALUES($i,$u)", ("$i", tenantId), ("$u", userId));
        _db.Execute(c, "INSERT INTO projects(id, tenant_id, name, slug, created_by, created_at) VALUES($i,$tn,'Default Project','default-project',$u,$t)",
            ("$i", ServiceState.NewId()), ("$tn", tenantId), ("$u", userId), ("$t", _s.NowText));
    }

    /// <summary>
    /// The caller was read from a refresh token here. The new access token stays on the same
    /// session, and the refresh token is not replaced, so its own expiry limits how long a session
    /// can be renewed.
    /// </summary>
    private Answer Refresh(Call k)
    {
        var token = MakeToken(k.U.UserId, k.U.SessionId, ScopeAccess, _s.Options.AccessTokenLifetime);
        return Answer.Ok(new RefreshTokenResponseData { access_token = token }, "Token refreshed");
    }

    private Answer Logout(Call k)
    {
        // The row is kept and marked, not deleted. Authenticate refuses a revoked session, which
        // stops its access and refresh tokens together.
        _db.Execute(k.C, "UPDATE sessions SET revoked=1 WHERE id=$s", ("$s", k.U.SessionId));
        return Answer.Ok(new Empty(), "Logout successful");
    }

    /// <summary>Everything of a user ($u), in an order that leaves no row pointing at a deleted one.</summary>
    private static readonly string[] AccountRows =
    {
        "DELETE FROM assets WHERE owner_id=$u",
        "DELETE FROM experience_versions WHERE uuid IN (SELECT uuid FROM experiences WHERE owner_id=$u)",
        "DELETE FROM experience_version_tops WHERE uuid IN (SELECT uuid FROM experiences WHERE owner_id=$u)",
        "DELETE FROM experiences WHERE owner_id=$u",
        "DELETE FROM meeting_members WHERE user_id=$u OR meeting_uuid IN (SELECT uuid FROM meetings WHERE owner_id=$u)",
        "DELETE FROM meetings WHERE owner_id=$u",
        "DELETE FROM user_lists WHERE user_id=$u",
        "DELETE FROM projects WHERE tenant_id IN (SELECT id FROM tenants WHERE created_by=$u)",
        "DELETE FROM tenant_members WHERE user_id=$u OR tenant_id IN (SELECT id FROM tenants WHERE created_by=$u)",
        "DELETE FROM tenants WHERE created_by=$u",
        "DELETE FROM sessions WHERE user_id=$u",
        "DELETE FROM users WHERE id=$u",
    };

    private Answer DeleteAccount(Call k)
    {
        // Read before the deletes, because the answer below is built from this row after it is
        // gone.
        var user = _db.QueryOne(k.C, "SELECT * FROM users WHERE id=$u", ("$u", k.U.UserId))!;
        var files = new List<string>();
        using (var tx = k.C.BeginTransaction())
        {
            // The asset rows are the source of the file names, so they must be collected before
            // the first statement in AccountRows deletes them.
            foreach (var r in _db.Query(k.C, "SELECT file_name FROM assets WHERE owner_id=$u", ("$u", k.U.UserId))) files.Add(r.Text("file_name"));
            // The order matters beyond dangling rows: several statements find their targets
            // through a subquery on experiences, meetings or tenants, and would match nothing if
            // that parent table were cleared first.
            foreach (var sql in AccountRows) _db.Execute(k.C, sql, ("$u", k.U.UserId));
            tx.Commit();
        }
        // Files go only after the commit. If the transaction failed, the rows would still be there
        // and must still have their files.
        foreach (var f in files) DeleteAssetFile(f);
        var data = new ServerUserDeleteResponseData
        {
            name = user.Text("name"),
            fuid = user.Text("fuid"),
            email = user.Text("email"),
            is_enable = false,
            icon = user.Text("icon"),
            created_by = user.Text("id"),
            updated_by = user.Text("id"),
            deleted_at = _s.NowText,
            created_at = user.Text("created_at"),
            updated_at = _s.NowText,
            id = user.Text("id"),
        };
        return Answer.Ok(data, "User deleted successfully");
    }

    // A user record is its own maker and changer.
    private static LoginUserProfile Profile(Row user) => AuditedBy(new LoginUserProfile
    {
        id = user.Text("id"),
        name = user.Text("name"),
        email = user.Text("email"),
        icon = user.Text("icon"),
    }, user.Text("created_at"), user.Text("updated_at"), user.Text("id"), user.Text("name"));

    // ---- audit members ----

    /// <summary>
    /// The audit members from a row: its dates, its maker and last changer (user columns) and their names. A row
    /// that is never changed names its creation columns for both.
    /// </summary>
    private T Audited<T>(Call k, T record, Row r, string createdBy, string updatedBy, string updatedAt = "updated_at") where T : AuditedRecord
    {
        // createdBy, updatedBy and updatedAt are column names, not values. Tables without update
        // columns, such as tenants and projects, pass "created_by" and "created_at" for them.
        record.created_at = r.Text("created_at");
        record.created_by = r.Text(createdBy);
        record.updated_at = r.Text(updatedAt);
        record.updated_by = r.Text(updatedBy);
        // Each name is a query of its own, so a page of 50 rows costs up to 100 more lookups.
        record.created_by_name = UserName(k.C, r.Str(createdBy));
        record.updated_by_name = UserName(k.C, r.Str(updatedBy));
        return record;
    }

    /// <summary>The audit members of a record one user made and last changed.</summary>
    private static T AuditedBy<T>(T record, string createdAt, string updatedAt, string userId, string userName) where T : AuditedRecord
    {
        record.created_at = createdAt;
        record.updated_at = updatedAt;
        record.created_by = record.updated_by = userId;
        record.created_by_name = record.updated_by_name = userName;
        return record;
    }

    /// <summary>"email", when sent, must be the caller's own address: nobody reads or changes another's profile.</summary>
    private static bool EmailIsCaller(Call k)
    {
        var email = k.F.NonEmpty("email");
        // A form without the field passes, since the profile is then found by the caller's id
        // alone. Both sides are normalised first, so a spelling that normalises to the same
        // address is accepted.
        return email == null || string.Equals(IdentityApi.NormaliseEmail(email), IdentityApi.NormaliseEmail(k.U.Email), StringComparison.Ordinal);
    }

    private Answer GetProfile(Call k)
    {
        if (!EmailIsCaller(k)) return Answer.Forbidden();
        return Answer.Ok(Profile(_db.QueryOne(k.C, "SELECT * FROM users WHERE id=$u", ("$u", k.U.UserId))!));
    }

    private Answer UpdateProfile(Call k)
    {
        if (!EmailIsCaller(k)) return Answer.Forbidden();
        // Name is tested only for null, so an empty string is stored and clears it; the next login
        // then fills it again if the identity token has a name. Icon goes through NonEmpty, so an
        // empty value leaves the old icon in place.
        var name = k.F.Get("name");
        var icon = k.F.NonEmpty("icon");
        if (name != null) _db.Execute(k.C, "UPDATE users SET name=$n, updated_at=$t WHERE id=$u", ("$n", name), ("$t", _s.NowText), ("$u", k.U.UserId));
        if (icon != null) _db.Execute(k.C, "UPDATE users SET icon=$i, updated_at=$t WHERE id=$u", ("$i", icon), ("$t", _s.NowText), ("$u", k.U.UserId));
        // Read again after the updates, so the answer shows the stored values and the new
        // updated_at.
        return Answer.Ok(Profile(_db.QueryOne(k.C, "SELECT * FROM users WHERE id=$u", ("$u", k.U.UserId))!), "Profile updated");
    }

    private Answer RequestMail(Call k, string purpose)
    {
        if (!EmailIsCaller(k)) return Answer.Forbidden();
        var user = _db.QueryOne(k.C, "SELECT * FROM users WHERE id=$u", ("$u", k.U.UserId))!;
        // users.fuid equals identity_accounts.uid. Only a password account has something to reset
        // or verify, so a guest or another provider's user is refused.
        var account = _db.QueryOne(k.C, "SELECT * FROM identity_accounts WHERE uid=$f AND provider=$p", ("$f", user.Str("fuid")), ("$p", IdentityApi.ProviderPassword));
        if (account == null) return Answer.Error(StatusCodes.Status400BadRequest, "This account has no e-mail password sign-in.");
        // Applies to verification only; a reset code is issued whether or not the address is
        // verified.
        if (purpose == Outbox.PurposeVerify && account.Bool("email_verified")) return Answer.Ok(new Empty(), "Email already verified");
        new IdentityApi(_s).IssueCode(k.C, account.Str("uid"), account.Text("email"), purpose);
        return Answer.Ok(new Empty(), purpose == Outbox.PurposeVerify ? "Verification Email sent" : "Recovery Email sent");
    }

    // ---- tenants and projects ----

    private bool ReadPage(Call k, out int offset, out int limit, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out Answer? invalid)
    {
        // Both fields are read before answering, so a request with two bad values hears about both
        // at once.
        var errors = new List<FieldError>();
        offset = ReadInt(k, "offset", errors, min: 0);
        // The lower bound matters: SQLite takes a negative LIMIT as no limit at all. Zero is
        // allowed and gives an empty page, still with its total.
        limit = ReadInt(k, "limit", errors, min: 0);
        invalid = errors.Count > 0 ? Answer.Invalid(errors.ToArray()) : null;
        return invalid == null;
    }

    /// <summary>
    /// Adds to errors and returns 0 when the value is missing or unusable, so callers must look at
    /// the list and not at the result. With min 0, "12" gives 12, while "-1" and "2.5" each add an
    /// error.
    /// </summary>
    internal static int ReadInt(Call k, string name, List<FieldError> errors, int min = int.MinValue)
    {
        var text = k.F.Get(name);
        if (string.IsNullOrEmpty(text))
        {
            errors.Add(new FieldError { field = name, value = 0, message = "The " + name + " field is required." });
            return 0;
        }
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min)
        {
            // Only for the error report, which repeats the number that was sent: "2.5" is reported
            // as 2.5, and text that is no number leaves d at 0.
            double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d);
            // NaN and infinity, which "NaN" or "1e999" parse to, have no form as JSON numbers, so
            // they are reported as 0.
            if (double.IsNaN(d) || double.IsInfinity(d)) d = 0;
            errors.Add(new FieldError { field = name, value = d, message = "The " + name + " field must be a whole number" + (min == 0 ? " of at least 0." : ".") });
            return 0;
        }
        return v;
    }

    private Answer ListTenants(Call k)
    {
        if (!ReadPage(k, out var offset, out var limit, out var invalid)) return invalid;
        var data = new TenantListData();
        // Counts all of the user's memberships, not just this page. The value is a boxed long and
        // must be unboxed as long before it is narrowed to int.
        data.total = (int)(long)_db.Scalar(k.C, "SELECT COUNT(*) FROM tenant_members WHERE user_id=$u", ("$u", k.U.UserId))!;
        // The slug breaks ties between equal creation times, so that consecutive pages neither
        // repeat nor skip a tenant.
        foreach (var r in _db.Query(k.C, "SELECT t.* FROM tenants t JOIN tenant_members m ON m.tenant_id=t.id WHERE m.user_id=$u ORDER BY t.created_at, t.slug LIMIT $l OFFSET $o",
                     ("$u", k.U.UserId), ("$l", limit), ("$o", offset)))
        {
            data.tenants.Add(Audited(k, new TenantEntity
            {
                id = r.Text("id"), name = r.Text("name"), slug = r.Text("slug"), domain = r.Text("domain"), is_enable = true, logo = r.Text("logo"),
            }, r, createdBy: "created_by", updatedBy: "created_by", updatedAt: "created_at"));
        }
        return Answer.Ok(data);
    }

    /// <summary>
    /// Adds the user with the given e-mail address to a tenant the caller made, so that the experiences of its
    /// projects are shared between them. Answers the tenant's members.
    /// </summary>
    private Answer AddTenantMember(Call k)
    {
        var refused = CreatorsTenant(k, "members", out var tenant, "tenant_slug", "email");
        if (refused != null) return refused;
        var email = IdentityApi.NormaliseEmail(k.F.Get("email"));
        // Guests are left out, and if several users have the address the oldest is taken. An
        // address that normalises to nothing skips the query and ends as "User not found".
        var user = email == "" ? null : _db.QueryOne(k.C, "SELECT * FROM users WHERE email=$e AND is_anonymous=0 ORDER BY created_at LIMIT 1", ("$e", email));
        if (user == null) return Answer.NotFound("User not found");
        // Adding someone who is already a member changes nothing and still answers with the member
        // list.
        _db.Execute(k.C, "INSERT INTO tenant_members(tenant_id, user_id) VALUES($t,$u) ON CONFLICT(tenant_id, user_id) DO NOTHING",
            ("$t", tenant!.Str("id")), ("$u", user.Str("id")));
        var members = new List<string>();
        foreach (var r in _db.Query(k.C, "SELECT u.email FROM tenant_members m JOIN users u ON u.id=m.user_id WHERE m.tenant_id=$t ORDER BY u.created_at, u.email",
                     ("$t", tenant.Str("id"))))
            members.Add(r.Text("email"));
        return Answer.Ok(members, "Member added");
    }

    /// <summary>The tenant of "tenant_slug" when the caller made it; else the refusal (a field missing, not a member, not its creator).</summary>
    private Answer? CreatorsTenant(Call k, string what, out Row? tenant, params string[] required)
    {
        // The tenant is also set when the result is Forbidden, so callers must test the returned
        // refusal before using it.
        tenant = null;
        var missing = k.F.Missing(required);
        if (missing.Length > 0) return Answer.Required(missing);
        // A tenant the caller does not belong to gets the same answer as a slug that does not
        // exist; only a member learns that creator rights are lacking.
        tenant = MemberTenant(k, k.F.Get("tenant_slug"));
        if (tenant == null) return Answer.NotFound("Tenant not found");
        return tenant.Str("created_by") == k.U.UserId ? null : Answer.Forbidden("Only the tenant's creator can add " + what);
    }

    /// <summary>Adds a project to a tenant the caller made; answers the project.</summary>
    private Answer AddProject(Call k)
    {
        var refused = CreatorsTenant(k, "projects", out var tenant, "tenant_slug", "name");
        if (refused != null) return refused;
        var id = ServiceState.NewId();
        var name = k.F.Get("name")!.Trim();
        // Each character that is not a letter or digit becomes one dash and outer dashes are
        // trimmed: "My App!" gives "my-app-", then "my-app". A name such as "!!!" leaves nothing,
        // so the project's id serves as slug.
        var slug = new string(name.ToLowerInvariant().Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray()).Trim('-');
        _db.Execute(k.C, "INSERT INTO projects(id, tenant_id, name, slug, created_by, created_at) VALUES($i,$t,$n,$s,$u,$c)",
            ("$i", id), ("$t", tenant!.Str("id")), ("$n", name), ("$s", slug == "" ? id : slug), ("$u", k.U.UserId), ("$c", _s.NowText));
        return Answer.Ok(AuditedBy(new ProjectEntity
        {
            id = id, name = name, slug = slug == "" ? id : slug, is_enable = true, tenant_id = tenant.Text("id"), tenant_name = tenant.Text("name"),
            team_id = "", team_name = "",
        }, _s.NowText, _s.NowText, k.U.UserId, UserName(k.C, k.U.UserId)), "Project added");
    }

    private Answer ListProjects(Call k)
    {
        if (!ReadPage(k, out var offset, out var limit, out var invalid)) return invalid;
        // Only fixed text is joined into the SQL; values from the form travel as parameters.
        string where = "m.user_id=$u";
        var args = new List<(string, object?)> { ("$u", k.U.UserId), ("$l", limit), ("$o", offset) };
        var slug = k.F.NonEmpty("tenant_slug");
        if (slug != null)
        {
            // Checked apart from the query, so that an unknown tenant is an error and not merely
            // an empty list.
            var tenant = MemberTenant(k, slug);
            if (tenant == null) return Answer.NotFound("Tenant not found");
            where += " AND p.tenant_id=$t";
            args.Add(("$t", tenant.Str("id")));
        }
        // Shared by the count and the page, so the total always follows the same filter as the
        // rows. The count takes the same arguments although it uses neither $l nor $o.
        var from = " FROM projects p JOIN tenant_members m ON m.tenant_id=p.tenant_id JOIN tenants t ON t.id=p.tenant_id WHERE " + where;
        var data = new ProjectListData();
        data.total = (int)(long)_db.Scalar(k.C, "SELECT COUNT(*)" + from, args.ToArray())!;
        foreach (var r in _db.Query(k.C, "SELECT p.*, t.name AS tenant_name" + from + " ORDER BY p.created_at, p.rowid LIMIT $l OFFSET $o", args.ToArray()))
        {
            data.projects.Add(Audited(k, new ProjectEntity
            {
                id = r.Text("id"), name = r.Text("name"), slug = r.Text("slug"), is_enable = true,
                tenant_id = r.Text("tenant_id"), tenant_name = r.Text("tenant_name"), team_id = "", team_name = "",
            }, r, createdBy: "created_by", updatedBy: "created_by", updatedAt: "created_at"));
        }
        return Answer.Ok(data);
    }

    /// <summary>
    /// The membership test behind the tenant checks: null means either that no tenant has the slug
    /// or that the caller is not a member of it.
    /// </summary>
    private Row? MemberTenant(Call k, string? slug)
        => _db.QueryOne(k.C, "SELECT t.* FROM tenants t JOIN tenant_members m ON m.tenant_id=t.id WHERE t.slug=$s AND m.user_id=$u",
            ("$s", slug), ("$u", k.U.UserId));

    /// <summary>Reads "tenant_slug" and "project_id"; both must be the caller's. Answers an error when they are not.</summary>
    private Answer? Scope(Call k, out string tenantId, out string projectId)
    {
        // Neither field is required. Without both, the result is null with two empty ids, which
        // callers must read as "no scope given" and not as a checked tenant.
        tenantId = "";
        projectId = "";
        var slug = k.F.NonEmpty("tenant_slug");
        if (slug != null)
        {
            var t = MemberTenant(k, slug);
            if (t == null) return Answer.NotFound("Tenant not found");
            tenantId = t.Text("id");
        }
        var pid = k.F.NonEmpty("project_id");
        if (pid != null)
        {
            var p = _db.QueryOne(k.C, "SELECT p.* FROM projects p JOIN tenant_members m ON m.tenant_id=p.tenant_id WHERE p.id=$p AND m.user_id=$u",
                ("$p", pid), ("$u", k.U.UserId));
            // A project is reachable through membership of its tenant. When both fields are sent
            // they must agree: a project of tenant B sent with the slug of tenant A is refused,
            // even if the caller belongs to both.
            if (p == null || (tenantId != "" && p.Str("tenant_id") != tenantId)) return Answer.NotFound("Project not found");
            projectId = pid;
            // A project sent alone still yields its tenant, so a non-empty projectId comes with a
            // non-empty tenantId.
            tenantId = p.Text("tenant_id");
        }
        return null;
    }

    /// <summary>The id a route is about, from a required field; false with the refusal when it was not sent or is empty.</summary>
    private static bool RequiredId(Call k, string field, out string id, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out Answer? refusal)
    {
        id = k.F.Get(field) ?? "";
        var missing = k.F.Missing(field);
        refusal = missing.Length > 0 ? Answer.Required(missing) : null;
        return refusal == null;
    }

    /// <summary>As <see cref="RequiredId"/> for a write: a tenant or project the form names must be the caller's too.</summary>
    private bool WritableId(Call k, string field, out string id, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out Answer? refusal)
    {
        // The id is assigned even when the write is refused, so it counts only if the result is
        // true. The tenant and project found on the way are dropped; code that needs them calls
        // the Refusal overload with out parameters.
        id = k.F.Get(field) ?? "";
        refusal = Refusal(k, field);
        return refusal == null;
    }

    /// <summary>The first refusal of a write: a required field missing, else a tenant or project not the caller's.</summary>
    private Answer? Refusal(Call k, params string[] required) => Refusal(k, out _, out _, required);

    private Answer? Refusal(Call k, out string tenantId, out string projectId, params string[] required)
    {
        // Set first because the early return for a missing field must still leave the out
        // parameters assigned.
        tenantId = projectId = "";
        var missing = k.F.Missing(required);
        if (missing.Length > 0) return Answer.Required(missing);
        return Scope(k, out tenantId, out projectId);
    }

    /// <summary>The scope and page of a list request, or its refusal.</summary>
    private Answer? ScopedPage(Call k, out string tenantId, out string projectId, out int offset, out int limit)
    {
        // The scope is judged before the page, so a bad tenant or project hides errors in offset
        // and limit.
        offset = limit = 0;
        var bad = Scope(k, out tenantId, out projectId);
        if (bad != null) return bad;
        return ReadPage(k, out offset, out limit, out var invalid) ? null : invalid;
    }

    /// <summary>
    /// Gives "" for an empty id and for a user who no longer exists, so audit names are never null.
    /// </summary>
    private string UserName(SqliteConnection c, string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return "";
        return _db.Scalar(c, "SELECT name FROM users WHERE id=$u", ("$u", userId)) as string ?? "";
    }

    // ---- the user's favourite and recent lists ----

    private static readonly string[] ListTypes = { "favorite", "recent" };

    private Answer? ReadListType(Call k, out string? listType)
    {
        listType = k.F.NonEmpty("list_type");
        if (listType == null) return Answer.Required("list_type");
        // The comparison is exact, so "Favorite" is refused.
        if (Array.IndexOf(ListTypes, listType) < 0)
            return Answer.Invalid(new FieldError { field = "list_type", message = "The list_type field must be favorite or recent." });
        return null;
    }

    private Answer GetUserList(Call k)
    {
        var bad = ReadListType(k, out var listType);
        if (bad != null) return bad;
        // An empty slug stands for a list kept outside any tenant; it needs no membership check
        // and is stored as "".
        var slug = k.F.NonEmpty("tenant_slug") ?? "";
        if (slug != "" && MemberTenant(k, slug) == null) return Answer.NotFound("Tenant not found");
        return Answer.Ok(ListIds(k, slug, k.F.NonEmpty("resource_type") ?? "asset", listType));
    }

    /// <summary>
    /// A list is the set of rows sharing user, slug, resource type and list type. The order is by
    /// stamp, so the id added last comes last.
    /// </summary>
    private List<string> ListIds(Call k, string slug, string resourceType, string? listType)
    {
        var ids = new List<string>();
        foreach (var r in _db.Query(k.C, "SELECT resource_uuid FROM user_lists WHERE user_id=$u AND tenant_slug=$s AND resource_type=$r AND list_type=$l ORDER BY added_at, rowid",
                     ("$u", k.U.UserId), ("$s", slug), ("$r", resourceType), ("$l", listType)))
            ids.Add(r.Text("resource_uuid"));
        return ids;
    }

    /// <summary>
    /// Adds or removes one id, then answers with the whole list as it now stands. Removing an id
    /// that is not listed deletes nothing and still succeeds.
    /// </summary>
    private Answer ChangeUserList(Call k, bool add)
    {
        var missing = k.F.Missing("resource_uuid");
        if (missing.Length > 0) return Answer.Required(missing);
        var bad = ReadListType(k, out var listType);
        if (bad != null) return bad;
        var slug = k.F.NonEmpty("tenant_slug") ?? "";
        if (slug != "" && MemberTenant(k, slug) == null) return Answer.NotFound("Tenant not found");
        var resourceType = k.F.NonEmpty("resource_type") ?? "asset";
        var id = k.F.Get("resource_uuid");
        // Ids of built-in assets are not in the store, so any id may be listed; the list is the caller's own.
        if (add)
        {
            // Adding an id twice keeps one row and only renews its stamp, which moves it to the
            // end. The ON CONFLICT clause needs a unique index over the same five columns.
            _db.Execute(k.C, "INSERT INTO user_lists(user_id, tenant_slug, resource_type, list_type, resource_uuid, added_at) VALUES($u,$s,$r,$l,$i,$a) " +
                             "ON CONFLICT(user_id, tenant_slug, resource_type, list_type, resource_uuid) DO UPDATE SET added_at=excluded.added_at",
                ("$u", k.U.UserId), ("$s", slug), ("$r", resourceType), ("$l", listType), ("$i", id), ("$a", NextListStamp(k)));
        }
        else
        {
            _db.Execute(k.C, "DELETE FROM user_lists WHERE user_id=$u AND tenant_slug=$s AND resource_type=$r AND list_type=$l AND resource_uuid=$i",
                ("$u", k.U.UserId), ("$s", slug), ("$r", resourceType), ("$l", listType), ("$i", id));
        }
        return Answer.Ok(ListIds(k, slug, resourceType, listType), add ? "Added to list" : "Removed from list");
    }

    /// <summary>A strictly increasing stamp, so an id added again moves to the end even within one clock tick.</summary>
    private long NextListStamp(Call k)
    {
        // The maximum is taken over all the user's lists, not just the one being changed.
        var max = _db.Scalar(k.C, "SELECT MAX(added_at) FROM user_lists WHERE user_id=$u", ("$u", k.U.UserId));
        var now = _s.Now.ToUnixTimeMilliseconds();
        // With no earlier stamp, long.MinValue leaves room for the + 1 below, so the clock wins.
        // If the last stamp is 5000 and the clock also says 5000, or has gone back to 4990, the
        // result is 5001.
        var last = max == null ? long.MinValue : Convert.ToInt64(max);
        return Math.Max(now, last + 1);
    }

    // ---- shared helpers ----

    internal static string ToJsonList(List<string>? list) => JsonSerializer.Serialize(list ?? new List<string>());

    /// <summary>
    /// Reads what ToJsonList writes. Empty text, the JSON value null and malformed JSON all give a
    /// new empty list, so callers need no null check and one bad row does not fail a request.
    /// </summary>
    internal static List<string> FromJsonList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<string>();
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? new List<string>(); }
        catch (JsonException) { return new List<string>(); }
    }

    private void DeleteAssetFile(string? fileName)
    {
        // Only a bare file name is accepted: "a/b.bin" differs from its GetFileName result "b.bin"
        // and is left alone.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName)) return;
        // Failure is swallowed because the rows may already be gone, as in DeleteAccount, where an
        // error now would report a completed deletion as failed. A file that is locked or denied
        // simply stays on disk.
        try { File.Delete(Path.Combine(_s.AssetFolder, fileName)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
