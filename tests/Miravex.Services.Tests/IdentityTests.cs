/*
 * Exercises the sign-in service with its e-mail accounts, password resets, guests, account chooser
 * and profile names, together with the backend login that accepts its tokens. The usual path is
 * that an identity endpoint answers an id_token, LoginWithIdToken trades it for a bearer, and the
 * bearer authorises the backend calls. Mailed codes are read from the host's outbox, so a code can
 * be fetched only after the request that sends it. Each test starts its own service and makes the
 * accounts it needs.
 */
using System.Net;
using System.Text;

namespace Miravex.Services.Tests;

public class IdentityTests
{
    /// <summary>
    /// Reads the error code from the answer's data. GetProperty throws when there is none, which
    /// fails the test just as a wrong code would.
    /// </summary>
    private static string Code(Reply r) => r.Data.GetProperty("code").GetString();

    [Fact]
    public async Task Email_account_signs_in_only_after_the_outbox_code_verifies_it()
    {
        await using var t = await TestServices.StartAsync();
        // Registered with capitals while the later requests use lower case, so addresses must be
        // matched without regard to case.
        var reg = await t.PostTo(t.Identity("accounts/register"), null, ("email", "Ana@Example.com"), ("password", "hunter22"), ("name", "Ana"));
        Assert.Equal(HttpStatusCode.OK, reg.Status);
        Assert.Equal("Verification Email sent", reg.Message);

        // The password is right, so only the missing verification can refuse this, and the answer
        // must not carry a token all the same.
        var early = await t.PostTo(t.Identity("accounts/signin"), null, ("email", "ana@example.com"), ("password", "hunter22"));
        Assert.Equal(HttpStatusCode.Forbidden, early.Status);
        Assert.Equal("Email not Verified. Please verify your email.", early.Message);
        Assert.DoesNotContain("id_token", early.Text);

        // One wrong try must not spend the real code, which is still accepted below.
        var wrongCode = await t.PostTo(t.Identity("accounts/verification/confirm"), null, ("email", "ana@example.com"), ("code", "not-it"));
        Assert.Equal("InvalidCode", Code(wrongCode));
        var code = t.LatestCode("ana@example.com", "verify-email");
        // Exactly six digits with leading zeros kept, so a code has to be handled as text and not
        // as a number.
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Equal(HttpStatusCode.OK, (await t.PostTo(t.Identity("accounts/verification/confirm"), null, ("email", "ana@example.com"), ("code", code))).Status);
        // A code works once.
        Assert.Equal("InvalidCode", Code(await t.PostTo(t.Identity("accounts/verification/confirm"), null, ("email", "ana@example.com"), ("code", code))));

        var signin = await t.PostTo(t.Identity("accounts/signin"), null, ("email", "ana@example.com"), ("password", "hunter22"));
        Assert.Equal(HttpStatusCode.OK, signin.Status);
        var (bearer, _, _) = await t.LoginWithIdToken(signin.Data.GetProperty("id_token").GetString());
        var profile = await t.Post("tenant/accounts.local/user/get", bearer);
        Assert.Equal("ana@example.com", profile.Data.GetProperty("email").GetString());
        Assert.Equal("Ana", profile.Data.GetProperty("name").GetString());
    }

    /// <summary>The sign-in wrapper maps these three codes to exactly these user texts.</summary>
    public static readonly TheoryData<string, string, HttpStatusCode, string, string> BadSignIns = new()
    {
        { "bea@example.com", "wrong-pass", HttpStatusCode.Unauthorized, "WrongPassword", "Invalid Password" },
        { "nobody@example.com", "whatever1", HttpStatusCode.NotFound, "UserNotFound", "User not found" },
        { "not-an-email", "whatever1", HttpStatusCode.BadRequest, "InvalidEmail", "Invalid Email" },
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public async Task Failed_sign_ins_name_their_reason(string email, string password, HttpStatusCode status, string code, string message)
    {
        await using var t = await TestServices.StartAsync();
        // The first row needs this account to exist, or it would be answered as an unknown user.
        // The third row is malformed and must get 400, not the 404 of an address that is merely
        // unknown.
        await t.VerifiedAccount("bea@example.com", "right-pass");
        var r = await t.PostTo(t.Identity("accounts/signin"), null, ("email", email), ("password", password));
        Assert.Equal(status, r.Status);
        Assert.Equal(code, Code(r));
        Assert.Equal(message, r.Message);
    }

    [Fact]
    public async Task Registration_refuses_a_taken_address_and_a_short_password()
    {
        await using var t = await TestServices.StartAsync();
        await t.VerifiedAccount("cal@example.com", "long-enough");
        // Differs from the existing address in case only, so it counts as taken.
        Assert.Equal("EmailAlreadyInUse", Code(await t.PostTo(t.Identity("accounts/register"), null, ("email", "CAL@example.com"), ("password", "another1"))));
        // This address is free, so only the five-character password can be the reason.
        Assert.Equal("WeakPassword", Code(await t.PostTo(t.Identity("accounts/register"), null, ("email", "dan@example.com"), ("password", "12345"))));
    }

    [Fact]
    public async Task Password_reset_through_the_outbox_replaces_the_password()
    {
        await using var t = await TestServices.StartAsync();
        await t.VerifiedAccount("eli@example.com", "old-password");
        var requested = await t.PostTo(t.Identity("accounts/password-reset/request"), null, ("email", "eli@example.com"));
        Assert.Equal(HttpStatusCode.OK, requested.Status);
        Assert.Equal("Recovery Email sent", requested.Message);
        // The purpose is passed because verification codes and reset codes go to the same address.
        var code = t.LatestCode("eli@example.com", "reset-password");
        var done = await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "eli@example.com"), ("code", code), ("new_password", "new-password"));
        Assert.Equal(HttpStatusCode.OK, done.Status);
        // The old password must fail as well as the new one pass; otherwise the reset could have
        // added a second password instead of replacing the first.
        Assert.Equal("WrongPassword", Code(await t.PostTo(t.Identity("accounts/signin"), null, ("email", "eli@example.com"), ("password", "old-password"))));
        Assert.Equal(HttpStatusCode.OK, (await t.PostTo(t.Identity("accounts/signin"), null, ("email", "eli@example.com"), ("password", "new-password"))).Status);
    }

    [Fact]
    public async Task A_new_code_replaces_the_earlier_one_and_the_outbox_keeps_their_order()
    {
        await using var t = await TestServices.StartAsync();
        await t.VerifiedAccount("joe@example.com", "old-password");
        var codes = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            await t.PostTo(t.Identity("accounts/password-reset/request"), null, ("email", "joe@example.com"));
            // Reading each code right after its request records the order of sending independently
            // of the order in which the outbox is listed later.
            codes.Add(t.LatestCode("joe@example.com", "reset-password"));
        }
        var mailed = t.Host.ReadOutbox().Where(m => m.Purpose == "reset-password").Select(m => m.Code).ToList();
        Assert.Equal(codes, mailed);
        // Two six-digit codes can be equal by chance. The first would then also be the valid one,
        // so the refusal is checked only when they differ.
        if (codes[0] != codes[^1])
        {
            var old = await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "joe@example.com"), ("code", codes[0]), ("new_password", "new-password"));
            Assert.Equal("InvalidCode", Code(old));
        }
        // The refused old code was at most one wrong try, well short of the five that void a code,
        // so the latest must still work.
        var latest = await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "joe@example.com"), ("code", codes[^1]), ("new_password", "new-password"));
        Assert.Equal(HttpStatusCode.OK, latest.Status);
    }

    [Fact]
    public async Task A_code_is_void_after_five_wrong_tries()
    {
        await using var t = await TestServices.StartAsync();
        await t.VerifiedAccount("fin@example.com", "old-password");
        await t.PostTo(t.Identity("accounts/password-reset/request"), null, ("email", "fin@example.com"));
        var code = t.LatestCode("fin@example.com", "reset-password");
        // Picks a well-formed code that is certain to be wrong: if the real one is 000000, it
        // sends 111111 instead.
        var wrong = code == "000000" ? "111111" : "000000";
        for (int i = 0; i < 5; i++)
            await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "fin@example.com"), ("code", wrong), ("new_password", "new-password"));
        // The sixth request carries the right code and is refused all the same, because the five
        // before it used up the tries.
        var late = await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "fin@example.com"), ("code", code), ("new_password", "new-password"));
        Assert.Equal("InvalidCode", Code(late));
    }

    [Fact]
    public async Task Passwords_are_never_stored_or_logged_in_clear()
    {
        // Long and unusual, so that finding it in a log line or file cannot be a coincidence.
        const string password = "Sup3r-Secret-Pa55word";
        const string newPassword = "An0ther-Secret-Pa55word";
        var logs = new List<string>();
        string folder;
        await using (var t = await TestServices.StartAsync())
        {
            folder = t.Folder;
            await t.VerifiedAccount("gil@example.com", password);
            // The wrong password contains the real one, so a log line that quoted the failed
            // attempt would be caught by the same search.
            await t.PostTo(t.Identity("accounts/signin"), null, ("email", "gil@example.com"), ("password", "wrong-" + password));
            await t.PostTo(t.Identity("accounts/password-reset/request"), null, ("email", "gil@example.com"));
            await t.PostTo(t.Identity("accounts/password-reset/confirm"), null, ("email", "gil@example.com"),
                ("code", t.LatestCode("gil@example.com", "reset-password")), ("new_password", newPassword));
            await t.PostTo(t.Identity("accounts/signin"), null, ("email", "gil@example.com"), ("password", newPassword));
            // Stopping first ends the writing to logs and files. The search stays inside the using
            // block so that it runs before the services are disposed.
            await t.Host.StopAsync();
            logs.AddRange(t.Logs);

            // With no log lines, the loop below would pass without proving anything.
            Assert.NotEmpty(logs);
            foreach (var line in logs)
            {
                Assert.DoesNotContain(password, line);
                Assert.DoesNotContain(newPassword, line);
            }
            // Files are searched as raw bytes, subfolders included, so their format does not
            // matter.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var secret in new[] { password, newPassword })
                {
                    // Both encodings are tried because .NET strings are UTF-16 in memory, and text
                    // written out in that form would escape a UTF-8 search.
                    Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), secret + " in " + file);
                    Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), secret + " (UTF-16) in " + file);
                }
            }
        }
    }

    /// <summary>
    /// Tries the needle at each start position in turn. The loop bound keeps hay[i + j] in range,
    /// and a file shorter than the needle gives no turn at all and so false. For "aab" and "ab",
    /// position 0 stops at j = 1 and position 1 matches fully.
    /// </summary>
    private static bool Contains(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
        {
            int j = 0;
            while (j < needle.Length && hay[i + j] == needle[j]) j++;
            if (j == needle.Length) return true;
        }
        return false;
    }

    [Fact]
    public async Task Guest_and_chooser_sign_ins_give_tokens_the_backend_accepts()
    {
        await using var t = await TestServices.StartAsync();
        var guest = await t.PostTo(t.Identity("guest"), null, ("name", "Visitor"));
        Assert.Equal("anonymous", guest.Data.GetProperty("provider").GetString());
        var (guestBearer, _, _) = await t.LoginWithIdToken(guest.Data.GetProperty("id_token").GetString());
        // The name given to the identity service travels inside the token and ends up in the
        // backend profile.
        Assert.Equal("Visitor", (await t.Post("tenant/x/user/get", guestBearer)).Data.GetProperty("name").GetString());

        // With an email, this endpoint adds an account to the provider's chooser; with a uid, as
        // further down, it signs in one that is already listed.
        var added = await t.PostTo(t.Identity("chooser/google/signin"), null, ("email", "hal@example.com"), ("name", "Hal"));
        Assert.Equal(HttpStatusCode.OK, added.Status);
        var accounts = await t.Get(t.Identity("chooser/google"));
        // Single throws unless exactly one account is listed. The lists are kept per provider, so
        // the facebook one must stay empty.
        var listed = accounts.Data.EnumerateArray().Single();
        Assert.Equal("hal@example.com", listed.GetProperty("email").GetString());
        Assert.Equal(0, (await t.Get(t.Identity("chooser/facebook"))).Data.GetArrayLength());

        var chosen = await t.PostTo(t.Identity("chooser/google/signin"), null, ("uid", listed.GetProperty("uid").GetString()));
        var first = await t.LoginWithIdToken(added.Data.GetProperty("id_token").GetString());
        var second = await t.LoginWithIdToken(chosen.Data.GetProperty("id_token").GetString());
        // Adding and choosing give separate answers with a token each, yet both must lead to the
        // same backend user.
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(HttpStatusCode.NotFound, (await t.PostTo(t.Identity("chooser/myspace/signin"), null, ("email", "a@b.cd"))).Status);
    }

    [Fact]
    public async Task The_backend_mail_requests_reach_the_outbox_for_the_callers_own_address_only()
    {
        await using var t = await TestServices.StartAsync();
        var idToken = await t.VerifiedAccount("ivy@example.com", "password1");
        var (me, _, _) = await t.LoginWithIdToken(idToken);
        // Counted after the account is made and signed in, so only the next request can raise the
        // number.
        var before = t.Host.ReadOutbox().Count;
        var sent = await t.Post("tenant/acc/user/requestpasswordreset", me, ("email", "ivy@example.com"));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.Equal("Recovery Email sent", sent.Message);
        Assert.Equal(before + 1, t.Host.ReadOutbox().Count);
        // The caller is signed in, so the 403 comes from the address belonging to someone else,
        // for the mail request and the profile update alike.
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("tenant/acc/user/requestpasswordreset", me, ("email", "someone@example.com"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("tenant/acc/user/update", me, ("email", "someone@example.com"), ("name", "x"))).Status);
        // GetUnixFileMode is not supported on Windows. Elsewhere the mail files must be open to
        // their owner alone (mode 600), since they hold codes that can reset a password.
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.GetFiles(t.Host.OutboxFolder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
    }

    /// <summary>A name given after an account was made reaches the next token and, through it, the backend profile.</summary>
    [Theory]
    [InlineData("guest")]
    [InlineData("register")]
    public async Task A_display_name_set_later_reaches_a_refreshed_token_and_the_backend_profile(string kind)
    {
        await using var t = await TestServices.StartAsync();
        // Neither request gives a name, so both kinds of account start with an empty one, as
        // checked below.
        Reply made = kind == "guest"
            ? await t.PostTo(t.Identity("guest"), null)
            : await t.PostTo(t.Identity("accounts/register"), null, ("email", "dee@example.com"), ("password", "password1"));
        Assert.True(made.Status == HttpStatusCode.OK, made.ToString());
        var first = made.Data.GetProperty("id_token").GetString();
        Assert.Equal("", made.Data.GetProperty("name").GetString());

        // The spaces around the name must be trimmed before it is stored.
        var named = await t.PostTo(t.Identity("accounts/profile"), null, ("id_token", first), ("display_name", "  Dee  "));
        Assert.True(named.Status == HttpStatusCode.OK, named.ToString());
        Assert.Equal("Dee", named.Data.GetProperty("name").GetString());
        // The first token still identifies the caller, but the new name reaches the backend only
        // through a token issued after the change.
        var refreshed = await t.PostTo(t.Identity("accounts/token"), null, ("id_token", first));
        Assert.Equal("Dee", refreshed.Data.GetProperty("name").GetString());
        Assert.NotEqual(first, refreshed.Data.GetProperty("id_token").GetString());

        string token = refreshed.Data.GetProperty("id_token").GetString();
        // A guest has no address to verify and goes straight to the backend login below.
        if (kind == "register")
        {
            // the unverified account's token does not sign in at the backend
            var refused = await t.Post("creator/user/login", null, ("id_tkn", token), ("firebase_notification_tkn", "x"));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            // After verification a new sign-in supplies the token, and the name set before it must
            // have been kept.
            await t.PostTo(t.Identity("accounts/verification/confirm"), null, ("email", "dee@example.com"), ("code", t.LatestCode("dee@example.com", "verify-email")));
            token = (await t.PostTo(t.Identity("accounts/signin"), null, ("email", "dee@example.com"), ("password", "password1"))).Data.GetProperty("id_token").GetString();
        }
        var (bearer, _, _) = await t.LoginWithIdToken(token);
        Assert.Equal("Dee", (await t.Post("tenant/x/user/get", bearer)).Data.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_profile_or_token_request_needs_a_valid_token_of_this_service()
    {
        await using var t = await TestServices.StartAsync();
        var token = (await t.PostTo(t.Identity("guest"), null)).Data.GetProperty("id_token").GetString();
        foreach (var path in new[] { "accounts/profile", "accounts/token" })
        {
            // A missing token is a 422, distinct from the 401 for one that is present but not
            // valid.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await t.PostTo(t.Identity(path), null, ("display_name", "x"))).Status);
            // Only the last four characters change, so the token keeps its length and the rest of
            // its content and must still be refused.
            var forged = await t.PostTo(t.Identity(path), null, ("id_token", token[..^4] + "AAAA"), ("display_name", "x"));
            Assert.Equal(HttpStatusCode.Unauthorized, forged.Status);
            // The clock has not moved yet, so this code does not mean only expiry; an altered
            // token is answered with it too.
            Assert.Equal("UserTokenExpired", forged.Data.GetProperty("code").GetString());
        }
        // The same unaltered token is now refused for its age alone. Moving the test clock by two
        // hours stands in for waiting.
        t.Clock.Now += TimeSpan.FromHours(2);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostTo(t.Identity("accounts/token"), null, ("id_token", token))).Status);
    }
}
