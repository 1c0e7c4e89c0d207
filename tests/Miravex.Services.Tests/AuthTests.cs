/*
 * Tests login, token checks, refresh, logout and signing keys through the routes of a server that
 * TestServices starts for each test. A guest identity route issues an id token, login trades it
 * for an access and a refresh token, and later calls send the access token behind a "Bearer:"
 * prefix. Expiry is tested by moving the server's clock forward instead of waiting. Servers are
 * closed by await using, and the key test relies on that to reopen the same data folder.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Miravex.Services.Tests;

public class AuthTests
{
    /// <summary>Every route that demands the bearer access token.</summary>
    public static readonly TheoryData<string> AuthedRoutes = new()
    {
        "creator/user/logout", "creator/user/delete",
        "tenant/accounts.local/user/get", "tenant/accounts.local/user/update",
        "tenant/accounts.local/user/requestpasswordreset", "tenant/accounts.local/user/requestemailverification",
        "creator/tenant/list", "creator/project/list",
        "creator/user/myList/get", "creator/user/myList/add", "creator/user/myList/remove",
        "creator/experience/list", "creator/experience/get", "creator/experience/add", "creator/experience/update",
        "creator/experience/createDraftVersion", "creator/experience/publishDraftVersion", "creator/experience/delete",
        "creator/asset/list", "creator/asset/get", "creator/asset/upload", "creator/asset/update", "creator/asset/delete", "creator/asset/download",
        "creator/meeting/list", "creator/meeting/get", "creator/meeting/create", "creator/meeting/update", "creator/meeting/delete",
        "creator/meeting/start", "creator/meeting/join", "creator/meeting/roomCreated", "creator/meeting/end", "creator/meeting/left",
    };

    [Theory]
    [MemberData(nameof(AuthedRoutes))]
    public async Task Route_refuses_missing_and_wrong_bearer_tokens(string path)
    {
        await using var t = await TestServices.StartAsync();
        var (good, _, refresh) = await t.LoginGuest();
        // LoginGuest returns the token with its prefix; the bare token is needed to build the
        // broken variants.
        var raw = good.Substring("Bearer:".Length);
        var bad = new[]
        {
            null,                                  // no header
            "",                                    // empty header
            raw,                                   // token without the prefix
            "Bearer:",                             // prefix without token
            "Bearer:" + raw.Substring(0, raw.Length - 3) + "abc", // broken signature
            refresh,                               // a refresh token is no access token
            "Bearer:not.a.token",
        };
        foreach (var header in bad)
        {
            // The same few fields go to each route whether or not they suit it, so a 401 also
            // shows that the token is checked before the body is judged.
            var r = await t.Post(path, header, ("uuid", "x"), ("offset", "0"), ("limit", "1"));
            // Assert.True is used for its message, which names the header that got through;
            // Assert.Equal would show only the status.
            Assert.True(r.Status == HttpStatusCode.Unauthorized, (header ?? "<none>") + " -> " + r);
            Assert.Equal("Unauthorized", r.Message);
        }
    }

    [Fact]
    public async Task Access_token_stops_working_when_it_expires_and_refresh_gives_a_fresh_one()
    {
        await using var t = await TestServices.StartAsync(configure: o => o.AccessTokenLifetime = TimeSpan.FromMinutes(10));
        var (me, _, refresh) = await t.LoginGuest();
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "50"))).Status);

        // One minute past the ten-minute lifetime. The refresh token must outlive the access
        // token, since it is used at this same moment below.
        t.Clock.Now += TimeSpan.FromMinutes(11);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "50"))).Status);

        var r = await t.Post("creator/user/refreshToken", refresh);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // The response carries the bare token, so the prefix is added here.
        var fresh = "Bearer:" + r.Data.GetProperty("access_token").GetString();
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", fresh, ("offset", "0"), ("limit", "50"))).Status);
        // The access token cannot stand in for the refresh token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/user/refreshToken", fresh)).Status);
    }

    [Fact]
    public async Task Logout_revokes_both_tokens_of_the_session_only()
    {
        await using var t = await TestServices.StartAsync();
        // One id token is used for two logins, which gives two sessions of the same user. Logging
        // out of the first must end its access and refresh tokens and leave the second session
        // working.
        var idToken = (await t.PostTo(t.Identity("guest"), null, ("name", "Di"))).Data.GetProperty("id_token").GetString();
        var first = await t.LoginWithIdToken(idToken);
        var second = await t.LoginWithIdToken(idToken);
        Assert.Equal(first.UserId, second.UserId);

        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/user/logout", first.Bearer)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/tenant/list", first.Bearer, ("offset", "0"), ("limit", "1"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/user/refreshToken", first.Refresh)).Status);
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", second.Bearer, ("offset", "0"), ("limit", "1"))).Status);
    }

    /// <summary>
    /// Changes the claims of a token but keeps its header and old signature, so the signature no
    /// longer matches the content. The token must have its three parts separated by dots.
    /// </summary>
    private static string Reissue(string token, Action<JsonObject> change)
    {
        var parts = token.Split('.');
        var claims = JsonNode.Parse(FromB64(parts[1])).AsObject();
        change(claims);
        return parts[0] + "." + ToB64(Encoding.UTF8.GetBytes(claims.ToJsonString())) + "." + parts[2];
    }

    /// <summary>
    /// Decodes base64url, which leaves out the padding that Convert requires. A length of 10 gets
    /// (4 - 2) % 4 = 2 signs; a length of 8 gets (4 - 0) % 4 = 0, where the outer remainder
    /// prevents four.
    /// </summary>
    private static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    /// <summary>
    /// The reverse of FromB64: drops the padding and uses the URL-safe alphabet, as the parts of a
    /// JWT require.
    /// </summary>
    private static string ToB64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static readonly TheoryData<string> Tamperings = new() { "sub", "exp", "aud", "none-alg", "signature", "truncated" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task Login_refuses_a_tampered_id_token(string how)
    {
        await using var t = await TestServices.StartAsync();
        var token = (await t.PostTo(t.Identity("guest"), null, ("name", "Eve"))).Data.GetProperty("id_token").GetString();
        // The first three cases alter a claim under the old signature, "exp" by adding a day in
        // seconds. "none-alg" keeps the claims but declares that no signature is used and leaves
        // that part empty, "signature" swaps in 32 other bytes, and the default cuts the last part
        // off together with its dot. A new name in Tamperings needs its own case here, or it will
        // only repeat the truncation.
        string tampered = how switch
        {
            "sub" => Reissue(token, c => c["sub"] = "someone-else"),
            "exp" => Reissue(token, c => c["exp"] = c["exp"].GetValue<long>() + 86400),
            "aud" => Reissue(token, c => c["aud"] = "another-audience"),
            "none-alg" => ToB64(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\",\"kid\":\"identity\"}")) + "." + token.Split('.')[1] + ".",
            "signature" => token.Substring(0, token.LastIndexOf('.') + 1) + ToB64(new byte[32]),
            _ => token.Substring(0, token.LastIndexOf('.')),
        };
        var r = await t.Post("creator/user/login", null, ("id_tkn", tampered), ("firebase_notification_tkn", "x"));
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("Invalid identity token", r.Message);
        // The untouched token still logs in with the same fields, so the refusal above was caused
        // by the change and not by the request.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/user/login", null, ("id_tkn", token), ("firebase_notification_tkn", "x"))).Status);
    }

    [Fact]
    public async Task Login_refuses_an_expired_id_token_and_one_for_another_audience()
    {
        await using var t = await TestServices.StartAsync();
        var token = (await t.PostTo(t.Identity("guest"), null, ("name", "Fay"))).Data.GetProperty("id_token").GetString();
        // Moves the clock beyond the id token's life; the token itself is unchanged.
        t.Clock.Now += TimeSpan.FromHours(2);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/user/login", null, ("id_tkn", token))).Status);

        await using var other = await TestServices.StartAsync(configure: o => o.IdentityAudience = "some-other-backend");
        // This token is issued by the second server and then presented to the first, which expects
        // a different audience.
        var foreign = (await other.PostTo(other.Identity("guest"), null, ("name", "Gus"))).Data.GetProperty("id_token").GetString();
        var r = await t.Post("creator/user/login", null, ("id_tkn", foreign));
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
    }

    [Fact]
    public async Task Signing_keys_are_made_per_data_folder_kept_owner_only_and_reused_after_a_restart()
    {
        // A fresh folder name guarantees that the first server has to create its keys.
        var folder = Path.Combine(Path.GetTempPath(), "miravex-services-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            string bearer;
            // The block ends the first server before the second one opens the folder, which makes
            // this a restart and not two servers sharing data.
            await using (var first = await TestServices.StartAsync(folder))
            {
                (bearer, _, _) = await first.LoginGuest();
                var keys = Directory.GetFiles(Path.Combine(folder, "keys"));
                Assert.NotEmpty(keys);
                if (!OperatingSystem.IsWindows())
                {
                    // Read and write for the owner and nothing for group or others. The database
                    // is held to the same mode as the keys; Windows has no such modes, so the
                    // check is skipped there.
                    foreach (var k in keys) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(k));
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "services.db")));
                }

                // Another data folder means other keys: tokens of one are worthless to the other.
                await using var stranger = await TestServices.StartAsync();
                Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.Post("creator/tenant/list", bearer, ("offset", "0"), ("limit", "1"))).Status);
            }
            await using (var again = await TestServices.StartAsync(folder))
            {
                // The bearer was issued before the restart, so accepting it shows that the keys
                // were read back from the folder and not made again.
                Assert.Equal(HttpStatusCode.OK, (await again.Post("creator/tenant/list", bearer, ("offset", "0"), ("limit", "1"))).Status);
            }
        }
        finally
        {
            // Runs even when an assertion fails; a folder that cannot be deleted does not hide the
            // test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Account_paths_keep_to_the_configured_account_tenant()
    {
        await using var t = await TestServices.StartAsync(configure: o => o.AccountTenantSlug = "accounts.miravex.local");
        var (me, _, _) = await t.LoginGuest();
        Assert.Equal(HttpStatusCode.OK, (await t.Post("tenant/accounts.miravex.local/user/get", me)).Status);
        // The bearer is the one just accepted, so the 404 comes from the tenant name in the path
        // and not from the token.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("tenant/elsewhere.example/user/get", me)).Status);
    }
}
