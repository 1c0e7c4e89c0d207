/*
 * Checks how the expiry of an access token is read from its middle part, and how the client keeps
 * tokens, flags and the login answer. A wrong number of parts or an exp out of range gives
 * DateTime.MinValue, while claims that cannot be decoded or read throw a FormatException. Setting
 * the session access token also updates the expiry that IsTokenValid compares with the host clock.
 * Session tokens read back with a "Bearer:" prefix, remembered ones without it.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Auth;

[Collection("backend")]
public class TokenExpiryTests : BackendTestBase
{
    /// <summary>
    /// Puts the claims text unchanged between two fixed parts, so a test controls the exact
    /// characters to be decoded, valid or not.
    /// </summary>
    private static string WithClaims(string claimsPart) => "eyJhbGciOiJIUzI1NiJ9." + claimsPart + ".sig";

    [Fact]
    public void Expiry_comes_from_the_exp_claim_in_local_time()
    {
        // The claim holds whole seconds, so the expected time is rebuilt from exp and not from the
        // clock, whose fractions would not match.
        long exp = DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds();
        var expiry = MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(TestTokens.Make(exp));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(exp).LocalDateTime, expiry);
        Assert.Equal(DateTimeKind.Local, expiry.Kind);
    }

    [Fact]
    public void Expiry_past_2038_reads_with_64_bit_seconds()
    {
        // This is 4102444800 seconds, beyond the 32-bit maximum of 2147483647.
        long exp = new DateTimeOffset(2100, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.True(exp > int.MaxValue);
        var expiry = MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(TestTokens.Make(exp));
        // The expiry is in local time, which in zones behind UTC still falls in 2099, hence the
        // conversion.
        Assert.Equal(2100, expiry.ToUniversalTime().Year);
    }

    [Theory]
    [InlineData("onlyone")]
    [InlineData("two.parts")]
    [InlineData("")]
    public void A_token_without_three_parts_expires_at_the_earliest_time(string token)
    {
        Assert.Equal(DateTime.MinValue, MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(token));
    }

    [Fact]
    public void An_exp_out_of_range_expires_at_the_earliest_time()
    {
        // About 4.6e18 seconds is far more than a DateTimeOffset can hold, and the result is the
        // earliest time, not an exception.
        Assert.Equal(DateTime.MinValue, MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(TestTokens.Make(long.MaxValue / 2)));
    }

    [Theory]
    [InlineData("{\"exp\":1}")]        // 9 chars -> base64 12, no padding needed
    [InlineData("{\"exp\":12}")]       // 10 chars -> 14 base64 chars, needs "=="
    [InlineData("{\"exp\":123}")]      // 11 chars -> 15 base64 chars, needs "="
    public void Missing_padding_is_restored_before_decoding(string json)
    {
        string part = TestTokens.B64Url(json);
        Assert.DoesNotContain("=", part);
        var expiry = MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(WithClaims(part));
        // Cuts the seven characters before the number and the closing brace, so {"exp":12} leaves
        // 12.
        long exp = long.Parse(json[7..^1]);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(exp).LocalDateTime, expiry);
    }

    [Fact]
    public void Url_safe_characters_decode_as_base64url()
    {
        // Bytes chosen so that the standard alphabet would need "+" and "/".
        string json = "{\"scope\":\"\u00ff\u00fe>?\",\"exp\":4102444800}";
        string part = TestTokens.B64Url(System.Text.Encoding.Latin1.GetBytes(json));
        // Guards the test itself: without a "-" or "_" in the text, the decoding below would prove
        // nothing about the url-safe alphabet.
        Assert.True(part.Contains('-') || part.Contains('_'));
        var expiry = MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(WithClaims(part));
        Assert.Equal(2100, expiry.ToUniversalTime().Year);
    }

    /// <summary>
    /// Both tokens have three parts, so they get past the part count and fail only in decoding.
    /// </summary>
    [Theory]
    [InlineData("a")]                                 // length mod 4 = 1: three "=" do not decode
    [InlineData("not*base64")]
    public void Claims_that_are_no_base64url_fail(string part)
    {
        Assert.ThrowsAny<FormatException>(() => MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(WithClaims(part)));
    }

    /// <summary>
    /// The base64url is valid here and only the content is wrong. A JSON parser's own exception
    /// would not pass, since a FormatException or a subclass is required.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"exp\":null}")]
    public void Claims_that_are_no_json_claims_fail(string json)
    {
        Assert.ThrowsAny<FormatException>(() => MiravexClientAuthTokenManager.GetTokenExpiryTimestamp(WithClaims(TestTokens.B64Url(json))));
    }

    [Fact]
    public void Setting_a_malformed_token_stores_its_text_but_keeps_the_old_expiry()
    {
        var client = Client;
        string good = TestTokens.Valid();
        client.ServerSessionAuthToken = good;
        var before = client.ServerSessionAccessTokenExpiryTime;

        string bad = WithClaims("a");
        // The setter stores the text before it reads the expiry, so the exception leaves the new
        // text beside the earlier expiry.
        Assert.ThrowsAny<FormatException>(() => client.ServerSessionAuthToken = bad);
        Assert.Equal("Bearer:" + bad, client.ServerSessionAuthToken);
        Assert.Equal(before, client.ServerSessionAccessTokenExpiryTime);
    }

    [Fact]
    public void Session_tokens_carry_the_bearer_prefix_without_a_blank_and_validity_follows_the_expiry()
    {
        var client = Client;
        Assert.False(client.IsTokenValid);

        string access = TestTokens.Valid();
        client.ServerSessionAuthToken = access;
        client.ServerSessionRefreshToken = "r1";
        Assert.Equal("Bearer:" + access, client.ServerSessionAuthToken);
        Assert.Equal("Bearer:r1", client.ServerSessionRefreshToken);
        Assert.True(client.IsTokenValid);

        client.ServerSessionAuthToken = TestTokens.Expired();
        Assert.False(client.IsTokenValid);

        // Clearing the token leaves the expiry alone, so this is still the time of the expired
        // token set above.
        var expiry = client.ServerSessionAccessTokenExpiryTime;
        client.ServerSessionAuthToken = null;
        Assert.Null(client.ServerSessionAuthToken);
        Assert.Equal(expiry, client.ServerSessionAccessTokenExpiryTime);
    }

    [Fact]
    public void A_token_turns_invalid_when_the_host_clock_passes_its_expiry()
    {
        var client = Client;
        long exp = Clock.UtcNow.AddSeconds(30).ToUnixTimeSeconds(); // whole seconds: at most one short of 30
        client.ServerSessionAuthToken = TestTokens.Make(exp);
        // Cutting to whole seconds leaves between 29 and 30 seconds, so 28 stays short of the
        // expiry and 28 + 2 = 30 reaches it.
        Host.StepSeconds(28);
        Assert.True(client.IsTokenValid);
        Host.StepSeconds(2);
        Assert.False(client.IsTokenValid);
    }

    [Fact]
    public void Remembered_values_keep_their_defaults_and_forms()
    {
        var client = Client;
        Assert.True(client.RememberMe);
        Assert.False(client.IsUserSilentlyLoggedIn);

        client.IsUserSilentlyLoggedIn = true;
        // The flag is stored as the number 10 under this key; changing either would make values
        // already saved read differently.
        Assert.Equal(10, Preferences.GetInt("MiravexIsUserSilentlyLoggedIn"));
        Assert.True(client.IsUserSilentlyLoggedIn);

        client.RememberMe = false;
        Assert.False(client.RememberMe);

        // An empty text reads back as null, so callers can test for null alone.
        client.ServerAuthToken = "";
        Assert.Null(client.ServerAuthToken);
    }

    [Fact]
    public void Tokens_and_the_login_answer_live_only_in_the_owner_only_secret_store()
    {
        var client = Client;
        string access = TestTokens.Valid();
        string refresh = TestTokens.Refresh();
        client.ServerAuthToken = access;
        client.ServerAuthRefreshToken = refresh;
        // The login answer contains the access token, so it has to be kept out of the preferences
        // file like the token itself.
        client.ServerAuthResponseCache = "{\"data\":{\"access_token\":\"" + access + "\"}}";
        client.RememberMe = true;

        Assert.Equal(access, client.ServerAuthToken);
        Assert.Equal(refresh, client.ServerAuthRefreshToken);

        string prefsFile = Path.Combine(DataDir, Preferences.FileName);
        string secretsFile = Path.Combine(DataDir, SecretStore.FileName);
        Assert.True(File.Exists(secretsFile));
        // The preferences file may not exist at this point, and then there is nothing in it to
        // check.
        if (File.Exists(prefsFile))
        {
            string prefs = File.ReadAllText(prefsFile);
            Assert.DoesNotContain(access, prefs);
            Assert.DoesNotContain(refresh, prefs);
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretsFile));

        // A fresh read of the files gives the same values.
        SecretStore.Reload();
        Assert.Equal(access, client.ServerAuthToken);
        client.ServerAuthToken = null;
        // Setting null removes the key and does not leave an empty value behind.
        Assert.False(SecretStore.HasKey("MiravexAuthServerTokenKeyCache"));
    }
}
