/*
 * Covers what the client does when a session goes stale or a request fails: token refresh, refused
 * access, validation errors, time-outs, dropped connections and malformed answers. Clock shifts
 * the time used by the test services, and Services.Faults arranges a bad answer for the next
 * request to a path. Tests sign in first, set up the disturbance and then inspect the error record
 * and the client's tokens. Failures are expected as values handed to callbacks or tasks, not as
 * exceptions.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Integration;

[Collection("backend")]
public class FailureAndSessionTests : ServicesTestBase
{
    [Fact]
    public void An_expired_access_token_is_refreshed_before_the_request()
    {
        // Sign in two hours ago: the one-hour access token has expired by now.
        Clock.Now = DateTimeOffset.UtcNow.AddHours(-2);
        SignIn();
        // The client does not follow Clock: with Clock still two hours back, it already sees the
        // token as expired, since a one-hour token issued then ran out an hour ago.
        Assert.False(Client.IsTokenValid);
        // Must be restored before the request. A refresh made under the old time would issue
        // another token that is already expired for the client.
        Clock.Now = DateTimeOffset.UtcNow;
        string oldToken = Client.ServerSessionAuthToken;

        var (result, error) = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.True(error == null, error?.ResultMessage);
        Assert.True(result.IsSuccess);
        Assert.True(Client.IsTokenValid);
        Assert.NotEqual(oldToken, Client.ServerSessionAuthToken);
        TestTokens.Remember(Client.ServerSessionAuthToken["Bearer:".Length..]);
        Assert.Equal(1, Client.SharedRefreshCount);
        // The same token is held twice: ServerSessionAuthToken with the "Bearer:" prefix and
        // ServerAuthToken without it. A refresh has to update both.
        Assert.Equal(Client.ServerSessionAuthToken["Bearer:".Length..], Client.ServerAuthToken);
    }

    private static List<KeyValuePair<string, string>> Page => new() { new("offset", "0"), new("limit", "10") };

    [Fact]
    public void A_token_the_server_refuses_while_the_clock_holds_it_valid_is_refreshed_before_the_next_requests()
    {
        SignIn();
        string first = Client.ServerSessionAuthToken;
        // the server's clock runs two hours ahead of the client's: it refuses the token the client holds valid
        Clock.Now = DateTimeOffset.UtcNow.AddHours(2);
        Assert.True(Client.IsTokenValid);

        var refused = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.NotNull(refused.error);
        Assert.Equal(401, refused.error.ResponseCode);
        Assert.Equal(0, Client.SharedRefreshCount); // the refused request is not sent again
        // The 401 alone marks the token invalid, although its expiry has not been reached on the
        // client's clock. That is what makes the next request refresh first.
        Assert.False(Client.IsTokenValid);

        // every request started now waits on one refresh, then goes through with the new token
        var results = new List<(MiravexRequestResultResponse ok, MiravexRequestResultResponse failed)>();
        // The ten requests start without pumping in between, so they are pending together when the
        // refresh is needed. Each stores a pair in which one side is null.
        for (int i = 0; i < 10; i++)
            Client.AsyncGetUserTenantListJSON(null, r => results.Add((r, null)), e => results.Add((null, e)));
        var awaited = Client.PostWebRequest(Client.ListUserTenantUrl(), Page, null, null);
        Pump(() => results.Count == 10 && awaited.IsCompleted);
        Assert.All(results, r => Assert.True(r.failed == null && r.ok.IsSuccess, r.failed?.ResultMessage));
        Assert.True(awaited.Result.IsSuccess, awaited.Result.ResultMessage);
        // Eleven requests, ten with callbacks and one awaited, share a single refresh. One refresh
        // per request would raise this count.
        Assert.Equal(1, Client.SharedRefreshCount);
        Assert.NotEqual(first, Client.ServerSessionAuthToken);
        TestTokens.Remember(Client.ServerSessionAuthToken["Bearer:".Length..]);
        Assert.True(Client.IsTokenValid);
    }

    /// <summary>
    /// The session ends in two stages: the first 401 leaves the tokens in place, and the failed
    /// refresh on the next request clears them.
    /// </summary>
    [Fact]
    public void A_refused_token_whose_refresh_is_refused_too_ends_the_session()
    {
        SignIn();
        // past the refresh token's life as well
        Clock.Now = DateTimeOffset.UtcNow.AddDays(31);

        // The client still regards its token as valid here, so the request is sent without a
        // refresh and the server is the one that refuses it.
        var awaited = Client.PostWebRequest(Client.ListUserTenantUrl(), Page, null, null);
        Pump(() => awaited.IsCompleted);
        Assert.Equal(401, awaited.Result.ResponseCode);
        Assert.NotNull(Client.ServerSessionAuthToken);

        var next = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.NotNull(next.error);
        Assert.Equal(1, Client.SharedRefreshCount);
        // The prefixed and bare copies of both tokens must go together, or a later request could
        // still pick up a dead one.
        Assert.Null(Client.ServerSessionAuthToken);
        Assert.Null(Client.ServerSessionRefreshToken);
        Assert.Null(Client.ServerAuthToken);
        Assert.Null(Client.ServerAuthRefreshToken);
    }

    /// <summary>
    /// The second user asks with the owner's tenant slug and the correct id, so the refusal depends
    /// on who is signed in and not on a wrong address.
    /// </summary>
    [Fact]
    public void A_user_cannot_see_or_delete_another_users_experience()
    {
        SignIn("owner@example.org", "Owner");
        var tenants = Ok<TenantListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e)));
        string slug = tenants.data.tenants[0].slug;
        string id = Guid.NewGuid().ToString();
        Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncSaveExperience("", id, "Private", "{}", null, "", "", "",
            null, "simple", "", slug, "", null, r, e)));

        SignIn("other@example.org", "Other");
        var seen = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetExperience(id, "", slug, "", "", null, r, e));
        Assert.NotNull(seen.error);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, seen.error.ResultState);
        var deleted = Call<string>((r, e) => Client.AsyncDeleteExperience(id, "", slug, "", true, null, r, e));
        Assert.NotNull(deleted.error);

        // Signing in as the owner again shows that the record still exists, so the refused delete
        // changed nothing.
        SignIn("owner@example.org", "Owner");
        var still = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetExperience(id, "", slug, "", "", null, r, e));
        Assert.Null(still.error);
    }

    /// <summary>
    /// An empty id and null values provoke the validation envelope. Its message equals a fixed
    /// constant, and the readable text is then built from the first entry as field, space, message.
    /// </summary>
    [Fact]
    public void A_missing_required_field_reads_as_the_first_fields_name_and_message()
    {
        SignIn();
        var (_, error) = Call<string>((r, e) => Client.AsyncSaveExperience("", "", null, null, null, null, null, null, null, null, null, "", "", null, r, e));
        Assert.NotNull(error);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, error.ResultState);
        var envelope = Parse<ServerErrorFieldValidationFailResponse>(error.ResultMessage);
        Assert.Equal(ServerResponseError.FIELDVALIDATIONFAIL, envelope.message);
        var first = envelope.data.fields[0];
        Assert.Equal(first.field + " " + first.message, ExperienceDataServerManager.GetServerErrorMessage(error));
    }

    [Fact]
    public void An_error_envelope_is_shown_as_its_message()
    {
        SignIn();
        // Replaces the answer to the next matching request with a 409, so the text can be compared
        // exactly.
        Services.Faults.FailNext(409, "{\"message\":\"Experience name already exists\",\"data\":null}", "/experience/add");
        var (_, error) = Call<string>((r, e) => Client.AsyncSaveExperience("", Guid.NewGuid().ToString(), "X", "{}", null, "", "", "", null,
            "simple", "", "", "", null, r, e));
        Assert.Equal("Experience name already exists", ExperienceDataServerManager.GetServerErrorMessage(error));
    }

    [Fact]
    public void A_time_out_and_a_dropped_connection_are_failure_values()
    {
        SignIn();
        // Five seconds against a five-minute delay guarantees that the client gives up before the
        // answer is due.
        Client.m_ServerManager.ConnectionTimeOutInSecs = 5;
        Services.Faults.DelayNext(TimeSpan.FromMinutes(5), "/tenant/list");
        var slow = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ConnectionError, slow.error.ResultState);
        // No server envelope came back, so there is no text to show and the result is an empty
        // string rather than null.
        Assert.Equal("", ExperienceDataServerManager.GetServerErrorMessage(slow.error));

        Services.Faults.DropNext("/project/list");
        var dropped = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserProjectListJSON("", null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ConnectionError, dropped.error.ResultState);
    }

    /// <summary>
    /// The rows are a truncated document, an envelope without data, a total of the wrong type and
    /// an HTML page. All are sent with status 200, so the transport reports success and the defect
    /// appears only on parsing.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"ok\",\"data\":{\"total\":1,\"tenants\":[", "application/json")]
    [InlineData("{\"message\":\"ok\"}", "application/json")]
    [InlineData("{\"message\":\"ok\",\"data\":{\"total\":\"many\",\"tenants\":[]}}", "application/json")]
    [InlineData("<html>gateway</html>", "text/html")]
    public void Bad_answers_become_failure_values_and_log_lines_not_crashes(string body, string type)
    {
        SignIn();
        Services.Faults.FailNext(200, body, "/tenant/list", type);
        var (result, error) = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.Null(error);
        var parsed = Miravex.Platform.Json.JsonSetup.Parse<TenantListAPIResponse>(result.ResultOutputContentText);
        // Either outcome is accepted: the parse fails, or it succeeds with null data, as with the
        // body that has just a message. Callers have to check both.
        Assert.True(!parsed.Success || parsed.Value.data == null);

        // Remembering the count limits the search below to lines logged by this one call.
        int before = LogCapture.Lines.Count;
        string text = ExperienceDataServerManager.GetServerErrorMessage(new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ProtocolError, body));
        // The log line is expected just for bodies that do not parse as the plain envelope; the
        // others may legitimately yield a message.
        if (!Miravex.Platform.Json.JsonSetup.Parse<ServerDefaultRootResponse>(body).Success)
        {
            Assert.Equal("", text);
            Assert.Contains(LogCapture.Lines.Skip(before), l => l.Contains("Could not Parse Response"));
        }
    }

    [Fact]
    public void A_forged_session_is_refused_and_no_token_reaches_the_log()
    {
        SignIn();
        // Swaps the token on the client alone. The server does not accept it for this session, and
        // the log is then searched for leaked tokens after the refusal.
        Client.ServerSessionAuthToken = TestTokens.Valid();
        var (_, error) = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, error.ResultState);
        Assert.Empty(LogCapture.LinesWithSecrets());
    }
}
