/*
 * Runs the identity client against canned answers from a loopback server and checks the outcomes
 * it hands to its callbacks. Answer sets what the server replies from then on, and SignIn performs
 * an e-mail sign-in and pumps the host until the callback has run. Tests that need a signed-in
 * user without a request build a token with Token and use a provider credential instead. Where a
 * callback is expected within the call itself, the outcome is read straight away without pumping;
 * everything that goes over the network has to be pumped.
 */
using System.Text;
using Miravex.Platform.Identity;
using Miravex.Platform.Tests.Http;

namespace Miravex.Platform.Tests.Identity;

/// <summary>The identity client's reading of the service's answers, over a raw HTTP server on loopback.</summary>
public sealed class IdentityServiceClientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RawHttpServer _server = new();
    private readonly IdentityServiceClient _client;

    /// <summary>
    /// The base address has no trailing slash here and has one in the unreachable-service test. The
    /// recorded paths show that the client joins "identity" and "/accounts/..." properly.
    /// </summary>
    public IdentityServiceClientTests() => _client = new IdentityServiceClient(_server.Root + "identity");

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The handler stays in place for later requests too, so a test calls this again before a step
    /// that needs another reply.
    /// </summary>
    private void Answer(int status, string body) => _server.Handler = _ => Task.FromResult(RawHttpServer.Response(status, body));

    /// <summary>
    /// Returns failed outcomes as well as successful ones; it asserts only that the callback ran.
    /// The address has capitals on purpose, as a later test expects it in lower case.
    /// </summary>
    private IdentityOutcome<IIdentityUser> SignIn()
    {
        IdentityOutcome<IIdentityUser> outcome = null;
        _client.SignIn(IdentityCredential.FromEmail("Ana@Example.org", "pw"), o => outcome = o);
        Assert.True(_host.PumpUntil(() => outcome != null, TimeSpan.FromSeconds(20)));
        return outcome;
    }

    /// <summary>
    /// Three parts joined by dots, with the JSON claims in the middle as Base64 without padding.
    /// The outer parts are mere letters, so these tests pass only while the client does not need to
    /// read a header or check a signature. "exp" is in Unix seconds, and "sub" is what comes back
    /// as UserId.
    /// </summary>
    private static string Token(long exp) =>
        "h." + Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"sub\":\"u1\",\"exp\":" + exp + "}")).TrimEnd('=') + ".s";

    /// <summary>
    /// Rows hold the status, the body, the expected code and its expected name. A code the client
    /// has no value for becomes Other but keeps its name, as with TooManyRequests. A validation
    /// failure without a code is derived from the field it names, so "password" gives
    /// MissingPassword. A body that is not JSON must give None and an empty name, not an exception.
    /// </summary>
    public static readonly TheoryData<int, string, IdentityErrorCode, string> Refusals = new()
    {
        // both spellings of a code the service has used
        { 401, "{\"message\":\"Invalid Password\",\"data\":{\"code\":\"wrong_password\"}}", IdentityErrorCode.WrongPassword, "WrongPassword" },
        { 401, "{\"message\":\"Invalid Password\",\"data\":{\"code\":\"WrongPassword\"}}", IdentityErrorCode.WrongPassword, "WrongPassword" },
        { 409, "{\"message\":\"in use\",\"data\":{\"code\":\"email_in_use\"}}", IdentityErrorCode.EmailAlreadyInUse, "EmailAlreadyInUse" },
        { 429, "{\"message\":\"slow down\",\"data\":{\"code\":\"TooManyRequests\"}}", IdentityErrorCode.Other, "TooManyRequests" },
        { 422, "{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"password\",\"message\":\"The password field is required.\"}]}}",
            IdentityErrorCode.MissingPassword, "MissingPassword" },
        // no code: a provider failure without one
        { 500, "{\"message\":\"Internal error\",\"data\":null}", IdentityErrorCode.None, "" },
        { 502, "<html>bad gateway</html>", IdentityErrorCode.None, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_carries_the_code_the_service_named(int status, string body, IdentityErrorCode code, string codeName)
    {
        Answer(status, body);
        var o = SignIn();
        Assert.True(o.IsFailed);
        Assert.Equal(code, o.Errors.Single().Code);
        Assert.Equal(codeName, o.Errors.Single().CodeName);
        // A refusal must leave no half-signed-in user behind.
        Assert.Null(_client.CurrentUser);
    }

    [Fact]
    public void A_refused_unverified_address_signs_in_a_user_without_a_token_whose_verification_mail_can_be_asked_for()
    {
        // This refusal is treated differently from those in the table: the outcome succeeds and
        // the user becomes current, but unverified.
        Answer(403, "{\"message\":\"Email not Verified. Please verify your email.\",\"data\":{\"code\":\"EmailNotVerified\"}}");
        var o = SignIn();
        Assert.True(o.IsSucceeded);
        Assert.False(o.Value.IsEmailVerified);
        Assert.Equal("ana@example.org", o.Value.Email);
        Assert.Same(o.Value, _client.CurrentUser);
        IdentityOutcome<string> token = null;
        // Even a forced refresh cannot help a user who holds no token, so the callback gets its
        // error immediately, with no pumping.
        o.Value.GetIdToken(true, t => token = t);
        Assert.Equal(IdentityErrorCode.UserTokenExpired, token.Errors.Single().Code);

        Answer(200, "{\"message\":\"Verification Email sent\",\"data\":{}}");
        IdentityOutcome<bool> mailed = null;
        o.Value.SendEmailVerification(m => mailed = m);
        Assert.True(_host.PumpUntil(() => mailed != null, TimeSpan.FromSeconds(20)));
        Assert.True(mailed.IsSucceeded);
        Assert.EndsWith("/identity/accounts/verification/request", _server.Requests.Last().Path);
        // The body is form-encoded, so "@" arrives as %40; the address is the lower-case one kept
        // by the user.
        Assert.Contains("email=ana%40example.org", Encoding.UTF8.GetString(_server.Requests.Last().Body));
    }

    [Fact]
    public void A_chooser_token_signs_in_without_a_request_a_forced_refresh_asks_for_a_new_one_and_none_is_handed_out_once_expired()
    {
        // Expiry times are counted from the platform clock, which the host can advance, so the
        // test need not wait for real time to pass.
        long now = Clock.UtcNow.ToUnixTimeSeconds();
        string first = Token(now + 60), second = Token(now + 90);
        IdentityOutcome<IIdentityUser> o = null;
        // The user id is read from the token itself, and the callback has run by the time SignIn
        // returns. Requests is still empty further down, which proves that neither this nor the
        // unforced GetIdToken went to the service.
        _client.SignIn(IdentityCredential.FromGoogle(first, ""), r => o = r);
        Assert.Equal("u1", o.Value.UserId);
        IdentityOutcome<string> token = null;
        o.Value.GetIdToken(false, t => token = t);
        Assert.Equal(first, token.Value);
        Assert.Empty(_server.Requests);

        Answer(200, "{\"message\":\"success\",\"data\":{\"id_token\":\"" + second + "\",\"name\":\"Ana\",\"expires_at\":" + (now + 90) + "}}");
        // Cleared so that the pump waits for the new callback and not for the outcome left from
        // the previous call.
        token = null;
        o.Value.GetIdToken(true, t => token = t);
        Assert.True(_host.PumpUntil(() => token != null, TimeSpan.FromSeconds(20)));
        Assert.Equal(second, token.Value);
        Assert.Equal("Ana", o.Value.DisplayName);
        Assert.EndsWith("/identity/accounts/token", _server.Requests.Last().Path);
        // The token held so far is what the client presents to obtain the next one.
        Assert.Contains("id_token=" + Uri.EscapeDataString(first), Encoding.UTF8.GetString(_server.Requests.Last().Body));

        // The second token lasts 90 s, so 91 s puts the clock just past it. An unforced call then
        // reports expiry instead of returning the stale token.
        _host.Clock.AdvanceSeconds(91);
        o.Value.GetIdToken(false, t => token = t);
        Assert.Equal(IdentityErrorCode.UserTokenExpired, token.Errors.Single().Code);

        _client.SignIn(IdentityCredential.FromFacebook("not a token"), r => o = r);
        Assert.Equal(IdentityErrorCode.InvalidCredential, o.Errors.Single().Code);
    }

    [Fact]
    public void A_display_name_goes_to_the_service_and_a_refused_one_leaves_the_user_as_it_was()
    {
        long now = Clock.UtcNow.ToUnixTimeSeconds();
        IdentityOutcome<IIdentityUser> o = null;
        // Signing in by token needs no answer from the server, so the user is available before the
        // first Answer.
        _client.SignIn(IdentityCredential.FromGoogle(Token(now + 60), ""), r => o = r);
        var user = o.Value;

        Answer(401, "{\"message\":\"The sign-in has expired; sign in again\",\"data\":{\"code\":\"UserTokenExpired\"}}");
        IdentityOutcome<bool> named = null;
        user.UpdateDisplayName("Bo", r => named = r);
        Assert.True(_host.PumpUntil(() => named != null, TimeSpan.FromSeconds(20)));
        Assert.Equal(IdentityErrorCode.UserTokenExpired, named.Errors.Single().Code);
        // The token carries no name, so the name was empty before the refused change and must
        // still be.
        Assert.Equal("", user.DisplayName);

        // An accepted change brings a new token along with the name. The same user object, fetched
        // before, must show it.
        Answer(200, "{\"message\":\"Profile updated\",\"data\":{\"id_token\":\"" + Token(now + 80) + "\",\"name\":\"Bo\",\"expires_at\":" + (now + 80) + "}}");
        named = null;
        user.UpdateDisplayName("Bo", r => named = r);
        Assert.True(_host.PumpUntil(() => named != null, TimeSpan.FromSeconds(20)));
        Assert.True(named.IsSucceeded);
        Assert.Equal("Bo", user.DisplayName);
        Assert.EndsWith("/identity/accounts/profile", _server.Requests.Last().Path);
        Assert.Contains("display_name=Bo", Encoding.UTF8.GetString(_server.Requests.Last().Body));
    }

    [Fact]
    public void An_unreachable_service_is_a_network_failure()
    {
        // Port 1 on loopback is expected to have no listener. The failure must reach the callback
        // as an outcome and not escape as an exception.
        var client = new IdentityServiceClient("http://127.0.0.1:1/identity/");
        IdentityOutcome<bool> o = null;
        client.SendPasswordResetEmail("ana@example.org", r => o = r);
        Assert.True(_host.PumpUntil(() => o != null, TimeSpan.FromSeconds(20)));
        Assert.Equal(IdentityErrorCode.NetworkRequestFailed, o.Errors.Single().Code);
    }
}
