/*
 * Checks how requests deal with an expired access token: a refresh carrying the refresh token goes
 * out first, and the waiting request then follows with the new token or ends with the failure of
 * the refresh. A typical test sets Server.Handler, signs in, starts a request and calls Pump until
 * a callback has run or a task is done. Answer serves the refresh and the other endpoints, while
 * Refreshes and Lists filter what the server recorded. Where the state midway matters, task
 * sources hold answers back until the test releases them.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Auth;

[Collection("backend")]
public class RefreshTests : BackendTestBase
{
    /// <summary>
    /// Answer reads this when a request arrives, so it must be set before the refresh is sent and
    /// may change between two refreshes.
    /// </summary>
    private string _newAccess;

    /// <summary>
    /// Paths other than the refresh get an empty but successful list, which is enough for the
    /// experience and asset calls made here.
    /// </summary>
    private Reply Answer(RecordedRequest r)
    {
        if (r.Path.EndsWith("/user/refreshToken"))
            return Reply.Json("{\"message\":\"Token refreshed\",\"data\":{\"access_token\":\"" + _newAccess + "\"}}");
        return Reply.Json("{\"message\":\"ok\",\"data\":{\"experiences\":[],\"total\":0}}");
    }

    /// <summary>
    /// The filter runs again on each read, so a Pump condition that uses it sees requests as they
    /// arrive.
    /// </summary>
    private List<RecordedRequest> Refreshes => Server.All.Where(r => r.Path.EndsWith("/user/refreshToken")).ToList();
    private List<RecordedRequest> Lists => Server.All.Where(r => r.Path.EndsWith("/experience/list")).ToList();

    [Fact]
    public void A_valid_token_is_sent_at_once_without_a_refresh()
    {
        var (access, _) = SignIn(Client);
        MiravexRequestResultResponse result = null;
        Client.AsyncGetAllExperienceListJSON("", "", 0, 10, null, r => result = r, null);
        Pump(() => result != null);

        Assert.Empty(Refreshes);
        // SignIn returns the bare token; the header holds it after "Bearer:" with no blank
        // between.
        Assert.Equal("Bearer:" + access, Lists.Single().Authorization);
    }

    /// <summary>
    /// Only the first row stores the new token: the second is not remembered, and the third is a
    /// guest session although it is remembered.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void An_expired_token_is_refreshed_first_and_remembered_only_for_remembered_non_guest_sessions(
        bool rememberMe, bool guest, bool expectRemembered)
    {
        _newAccess = TestTokens.Valid();
        Server.Handler = Answer;
        var client = Client;
        var (_, refresh) = SignIn(client, expired: true);
        // Both flags must be in place before the refresh answer arrives, since they decide whether
        // the new token is stored.
        client.RememberMe = rememberMe;
        client.IsUserSilentlyLoggedIn = guest;

        MiravexRequestResultResponse result = null;
        client.AsyncGetAllExperienceListJSON("", "", 0, 10, null, r => result = r, null);
        Pump(() => result != null);

        var refreshReq = Refreshes.Single();
        // The refresh identifies itself by the header alone: it carries the refresh token there
        // and sends an empty body.
        Assert.Equal("Bearer:" + refresh, refreshReq.Authorization);
        Assert.Empty(refreshReq.Body);
        Assert.Equal("Bearer:" + _newAccess, Lists.Single().Authorization);
        Assert.True(result.IsSuccess);
        Assert.True(client.IsTokenValid);
        // The answer brings only an access token, so the refresh token has to survive unchanged.
        Assert.Equal("Bearer:" + refresh, client.ServerSessionRefreshToken);
        // The remembered token reads back bare, unlike the session token with its prefix.
        Assert.Equal(expectRemembered ? _newAccess : null, client.ServerAuthToken);
    }

    /// <summary>A progress bar fed by the request moves while the refresh runs, then runs again for the request itself.</summary>
    [Fact]
    public void The_callers_progress_shows_the_refresh_and_then_the_request()
    {
        _newAccess = TestTokens.Valid();
        // Each answer has its own gate, so the test decides separately when the second half of the
        // refresh and of the list arrives.
        var refreshHalfway = new TaskCompletionSource();
        var listHalfway = new TaskCompletionSource();
        Server.Handler = r => new Reply
        {
            Body = Answer(r).Body,
            PauseHalfway = r.Path.EndsWith("/user/refreshToken") ? refreshHalfway.Task : listHalfway.Task,
        };
        var client = Client;
        SignIn(client, expired: true);

        // Each value with whether the new token was in place yet: false for the refresh, true for the request.
        var progress = new List<(float value, bool refreshed)>();
        MiravexRequestResultResponse result = null;
        client.AsyncGetAllExperienceListJSON("", "", 0, 10, p => progress.Add((p, client.IsTokenValid)), r => result = r, null);

        // Half of the refresh answer has arrived and shows; the request itself is not sent yet.
        Pump(() => progress.Count > 0);
        Assert.Empty(Lists);
        // Exactly one value may have been reported so far, so an extra report at the start of the
        // refresh would fail here.
        var (duringRefresh, refreshedYet) = Assert.Single(progress);
        Assert.False(refreshedYet);
        // The range leaves out 0 and 1, so a value that marks only the start or the end does not
        // count as movement.
        Assert.InRange(duringRefresh, 0.1f, 0.9f);

        // Then the request's own progress starts over, half of its answer in.
        refreshHalfway.SetResult();
        // Waits for both signs, the progress value and the recorded request, because the checks
        // below need the two together.
        Pump(() => progress.Any(p => p.refreshed) && Lists.Count == 1);
        Assert.Equal("Bearer:" + _newAccess, Lists.Single().Authorization);
        Assert.All(progress.Where(p => p.refreshed), p => Assert.InRange(p.value, 0.1f, 0.9f));
        Assert.Null(result);

        listHalfway.SetResult();
        Pump(() => result != null);
        Assert.True(result.IsSuccess);
        // Values reported after the second gate opened are included, so the end of the request
        // must not go past 1 either.
        Assert.All(progress, p => Assert.InRange(p.value, 0f, 1f));
    }

    [Fact]
    public void Several_requests_that_find_the_token_expired_share_one_refresh()
    {
        _newAccess = TestTokens.Valid();
        // Holding the refresh answer back keeps the token expired while all three requests start,
        // which forces them to meet the same refresh.
        var release = new TaskCompletionSource();
        Server.Handler = r => r.Path.EndsWith("/user/refreshToken")
            ? new Reply { WaitFor = release.Task, Body = Answer(r).Body }
            : Answer(r);
        var client = Client;
        SignIn(client, expired: true);

        // One list takes results and errors alike, so a count of 2 means both callback requests
        // have ended; the success check below tells how.
        var results = new List<MiravexRequestResultResponse>();
        client.AsyncGetAllExperienceListJSON("", "", 0, 10, null, results.Add, results.Add);
        client.AsyncGetExperience("e1", "", "", "", "", null, results.Add, results.Add);
        // The awaitable form has to join the refresh started by the callback forms rather than
        // start its own.
        var awaited = client.PostWebRequest(client.ListAssetsUrl(), new List<KeyValuePair<string, string>>(), null, null);
        Pump(() => Refreshes.Count == 1);
        // The extra steps give a second refresh time to show up; without them the single-refresh
        // check could pass too early.
        Host.Step(5);
        release.SetResult();
        Pump(() => results.Count == 2 && awaited.IsCompleted);

        Assert.Single(Refreshes);
        // The client's own count must agree with what the server recorded.
        Assert.Equal(1, client.SharedRefreshCount);
        var sent = Server.All.Where(r => !r.Path.EndsWith("/user/refreshToken")).ToList();
        Assert.Equal(3, sent.Count);
        Assert.All(sent, r => Assert.Equal("Bearer:" + _newAccess, r.Authorization));
        Assert.All(results, r => Assert.True(r.IsSuccess));
        Assert.True(awaited.Result.IsSuccess);
    }

    [Fact]
    public void A_refused_refresh_clears_every_token_keeps_the_flags_and_hands_the_failure_on()
    {
        const string refusal = "{\"message\":\"Refresh token expired\",\"data\":null}";
        Server.Handler = r => r.Path.EndsWith("/user/refreshToken") ? Reply.Json(refusal, 401) : Reply.Json("{}");
        var client = Client;
        var (access, refresh) = SignIn(client, expired: true);
        // The remembered copies are filled as well, so the test can see that a refusal clears them
        // together with the session tokens.
        client.ServerAuthToken = access;
        client.ServerAuthRefreshToken = refresh;
        client.ServerAuthResponseCache = "{\"message\":\"login\"}";
        // Both flags are set to the opposite of their defaults, so a reset to the defaults would
        // not pass as keeping them.
        client.RememberMe = false;
        client.IsUserSilentlyLoggedIn = true;

        var results = new List<MiravexRequestResultResponse>();
        var errors = new List<MiravexRequestResultResponse>();
        client.AsyncGetExperience("e1", "", "", "", "", null, results.Add, errors.Add);
        Pump(() => errors.Count + results.Count > 0);

        Assert.Empty(results);
        var e = Assert.Single(errors);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, e.ResultState);
        // The error callback receives the body of the refresh answer unchanged, although the
        // caller asked for an experience.
        Assert.Equal(refusal, e.ResultMessage);
        // The waiting request is given up, not sent with the expired token.
        Assert.DoesNotContain(Server.All, r => r.Path.EndsWith("/experience/get"));
        Assert.Null(client.ServerSessionAuthToken);
        Assert.Null(client.ServerSessionRefreshToken);
        Assert.Null(client.ServerAuthToken);
        Assert.Null(client.ServerAuthRefreshToken);
        Assert.Null(client.ServerAuthResponseCache);
        Assert.False(client.RememberMe);
        Assert.True(client.IsUserSilentlyLoggedIn);
    }

    /// <summary>
    /// Each answer arrives normally but gives no usable token: no data, no access_token, no JSON,
    /// or a three-part token whose middle part "a" cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"ok\",\"data\":null}")]
    [InlineData("{\"message\":\"ok\",\"data\":{}}")]
    [InlineData("not json at all")]
    [InlineData("{\"message\":\"ok\",\"data\":{\"access_token\":\"x.a.y\"}}")]
    public void An_unreadable_refresh_answer_reaches_the_result_callback_as_a_failure(string body)
    {
        Server.Handler = r => r.Path.EndsWith("/user/refreshToken") ? Reply.Json(body) : Reply.Json("{}");
        var client = Client;
        SignIn(client, expired: true);

        var texts = new List<string>();
        var errors = new List<MiravexRequestResultResponse>();
        client.AsyncGetExperience("e1", "", "", "", "", null, r => texts.Add(r.ResultMessage + "|" + r.ResultState + "|" + r.IsSuccess), errors.Add);
        Pump(() => texts.Count + errors.Count > 0);

        Assert.Empty(errors);
        // This failure comes through the result callback with the text "success", so callers have
        // to look at IsSuccess or ResultState and not at the message.
        Assert.Equal("success|UnknownError|False", Assert.Single(texts));
        // The session tokens are cleared here just as after a refusal, so a new sign-in is needed.
        Assert.Null(client.ServerSessionAuthToken);
        Assert.Null(client.ServerSessionRefreshToken);
    }

    [Fact]
    public void A_result_callback_that_fails_after_an_unreadable_refresh_answer_is_followed_by_the_error_callback()
    {
        Server.Handler = r => Reply.Json("{\"message\":\"ok\"}");
        var client = Client;
        SignIn(client, expired: true);

        var errors = new List<MiravexRequestResultResponse>();
        // The callback receives a null text, so reading its length throws, and that exception is
        // what leads to the error callback.
        client.AsyncDraftExperience("e1", "", "", "", null, t => _ = t.Length, errors.Add);
        Pump(() => errors.Count > 0);
        // A few more steps would bring out a second error callback, which the single check below
        // rules out.
        Host.Step(3);

        var e = Assert.Single(errors);
        Assert.False(e.IsSuccess);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, e.ResultState);
        Assert.Equal("INVALID REQUEST. Request Aborted", e.ResultMessage);
    }

    [Fact]
    public void A_text_endpoint_hands_on_an_absent_text_when_the_refresh_answer_is_unreadable()
    {
        Server.Handler = r => Reply.Json("{\"message\":\"ok\"}");
        var client = Client;
        SignIn(client, expired: true);
        bool called = false;
        // A start value other than null shows that the null checked below was really handed on.
        string text = "unset";
        client.AsyncDraftExperience("e1", "", "", "", null, t => { called = true; text = t; }, null);
        Pump(() => called);
        Assert.Null(text);
    }

    [Fact]
    public async Task The_awaitable_request_yields_unknown_error_with_the_refresh_message_when_the_refresh_fails()
    {
        // The refresh is dropped without an answer, so there is no body to pass on and the message
        // names the kind of failure instead.
        Server.Handler = r => r.Path.EndsWith("/user/refreshToken") ? new Reply { Drop = true } : Reply.Json("{}");
        var client = Client;
        SignIn(client, expired: true);

        var task = client.PostWebRequest(client.ListAssetsUrl(), new List<KeyValuePair<string, string>>(), null, null);
        // Pump runs the host until the task is done, so the await below returns at once.
        Pump(() => task.IsCompleted);
        var r = await task;
        Assert.False(r.IsSuccess);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, r.ResultState);
        Assert.Equal("ConnectionError", r.ResultMessage);
    }

    [Fact]
    public async Task The_refresh_operations_report_success_and_message()
    {
        _newAccess = TestTokens.Valid();
        Server.Handler = Answer;
        var client = Client;
        SignIn(client, expired: true);

        (bool ok, string msg) got = default;
        client.AsyncGetRefreshedAccesTokenWithPlazoServer(null, (ok, msg) => got = (ok, msg), null);
        // The message of a default tuple is null, so it doubles as the sign that the callback has
        // run.
        Pump(() => got.msg != null);
        Assert.Equal((true, "Token refreshed"), got);
        Assert.NotNull(client.m_AuthWebRequest);

        _newAccess = TestTokens.Valid();
        (bool, string) twin = default;
        var task = client.GetRefreshedAccesTokenWithPlazoServer(null, (ok, msg) => twin = (ok, msg));
        Pump(() => task.IsCompleted);
        Assert.True(await task);
        // The awaitable form reports twice, by the task's result and by the callback, and the two
        // must agree.
        Assert.Equal((true, "Token refreshed"), twin);
        Assert.Equal("Bearer:" + _newAccess, client.ServerSessionAuthToken);
    }

    [Fact]
    public async Task The_awaitable_refresh_reports_the_failure_message_of_a_refused_request()
    {
        Server.Handler = _ => Reply.Json("{\"message\":\"nope\"}", 401);
        var client = Client;
        SignIn(client, expired: true);
        (bool, string) twin = default;
        var task = client.GetRefreshedAccesTokenWithPlazoServer(null, (ok, msg) => twin = (ok, msg));
        Pump(() => task.IsCompleted);
        Assert.False(await task);
        // On a refused refresh the message is the whole body, whereas on success it is only the
        // message field.
        Assert.Equal((false, "{\"message\":\"nope\"}"), twin);
        Assert.Null(client.ServerSessionRefreshToken);
    }

    [Fact]
    public void No_log_line_of_a_refresh_holds_a_token()
    {
        _newAccess = TestTokens.Valid();
        Server.Handler = Answer;
        var client = Client;
        SignIn(client, expired: true);
        MiravexRequestResultResponse result = null;
        client.AsyncGetAllExperienceListJSON("", "", 0, 10, null, r => result = r, null);
        Pump(() => result != null);
        // Without this check, a refresh that logged nothing would pass the secrets check below and
        // prove nothing.
        Assert.Contains(LogCapture.Lines, l => l.Contains("AsyncGetRefreshedAccesTokenWithPlazoServer"));
        Assert.Empty(LogCapture.LinesWithSecrets());
    }
}
