/*
 * Checks how a failed server reply becomes an error text, how a client aborts the requests it
 * holds in slots, and how its endpoint addresses are built. The request tests follow one order:
 * set Server.Handler, sign in, start an async call, and Pump until the fake server or a callback
 * shows the wanted state. Only then do they abort and look at the callbacks. A slot is a client
 * field holding the latest request of its kind, so a later request can displace an earlier one
 * that is still running.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;
using WebRequest = Miravex.Platform.Http.WebRequest;

namespace Miravex.Tests.Backend.Api;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters for counts
/// taken from the static LogCapture.Lines.
/// </summary>
[Collection("backend")]
public class ErrorEnvelopeAndSlotTests : BackendTestBase
{
    /// <summary>
    /// The rows fix the order of choice. A first field with value 0 and message "is required" gives
    /// "name is required", and the second field is ignored. An empty field list, or a first field
    /// whose value is null, falls back to the envelope message. JSON without a message gives null,
    /// while a body that is empty or not JSON gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"Experience name already used\",\"data\":null}", "Experience name already used")]
    [InlineData("{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"name\",\"value\":0,\"message\":\"is required\"},{\"field\":\"uuid\",\"message\":\"bad\"}]}}", "name is required")]
    [InlineData("{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[]}}", "Fields validation fail!")]
    [InlineData("{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"name\",\"value\":null,\"message\":\"x\"}]}}", "Fields validation fail!")]
    [InlineData("{\"data\":{}}", null)]
    [InlineData("ConnectionError", "")]
    [InlineData("", "")]
    public void A_failure_record_reads_as_the_envelope_message_or_the_first_rejected_field(string body, string expected)
    {
        var record = new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ProtocolError, body);
        Assert.Equal(expected, ExperienceDataServerManager.GetServerErrorMessage(record));
    }

    [Fact]
    public void An_unreadable_failure_body_is_logged_with_the_parse_failure()
    {
        // The log is shared and keeps growing, so the count taken here lets Skip(before) look only
        // at lines written after this point.
        int before = LogCapture.Lines.Count;
        ExperienceDataServerManager.GetServerErrorMessage(new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ConnectionError, "ConnectionError"));
        Assert.Contains(LogCapture.Lines.Skip(before), l => l.Contains("==========Could not Parse Response==ConnectionError============="));
    }

    [Fact]
    public void Aborting_every_slot_before_any_request_fails_fourteen_times_without_effect()
    {
        var client = Client;
        // No sign-in and no request comes first, so each abort meets an empty slot and has to
        // answer with a failure record instead of throwing.
        var aborts = new Func<MiravexRequestResultResponse>[]
        {
            client.AbortAuthRequest, client.AbortUserDataManageRequest, client.AbortGetExperienceListRequest,
            client.AbortExperienceDataManageRequest, client.AbortAssetListRequest, client.AbortAssetDataManageRequest,
            client.AbortMeetingListRequest, client.AbortMeetingDataManageRequest, client.AbortGetDefaultExperienceListRequest,
            client.AbortDefaultExperienceDataManageRequest, client.AbortGetTestExperienceListRequest,
            client.AbortTestExperienceDataManageRequest, client.AbortDefaultAssetListRequest, client.AbortDefaultAssetDataManageRequest,
        };
        Assert.Equal(14, aborts.Length);
        foreach (var abort in aborts)
        {
            var r = abort();
            Assert.False(r.IsSuccess);
            Assert.Equal(MiravexPlazoRequestResult.UnknownError, r.ResultState);
            Assert.Equal("Invalid Request. Unable to Execute.", r.ResultMessage);
        }
        // Nothing is asserted after this call; the test fails only if clearing empty slots throws.
        client.ClearAllServerConnections();
    }

    [Fact]
    public void Aborting_a_running_fetch_succeeds_its_error_callback_reports_the_abort_and_a_second_abort_fails()
    {
        // A reply that hangs keeps the request running, so the abort cannot lose a race against
        // completion.
        Server.Handler = _ => new Reply { Hang = true };
        var client = Client;
        SignIn(client);
        var results = new List<MiravexRequestResultResponse>();
        var errors = new List<MiravexRequestResultResponse>();
        client.AsyncGetExperience("e1", "", "", "", "", null, results.Add, errors.Add);
        // Waiting until the server has seen the request makes sure the abort hits a fetch that is
        // really under way.
        Pump(() => Server.Requests.Count == 1);

        var first = client.AbortExperienceDataManageRequest();
        Assert.True(first.IsSuccess);
        Assert.Equal("Request Aborted with status success", first.ResultMessage);
        Pump(() => errors.Count > 0);
        // The extra steps give a late success or a duplicate error callback time to arrive before
        // Empty and Single are checked.
        Host.Step(3);
        Assert.Empty(results);
        Assert.Equal("INVALID REQUEST. Request Aborted", Assert.Single(errors).ResultMessage);

        // The first abort used up the running request, so this one must fail just as it would on
        // an untouched slot.
        var second = client.AbortExperienceDataManageRequest();
        Assert.False(second.IsSuccess);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, second.ResultState);
    }

    [Fact]
    public void Aborting_a_completed_request_reports_failure_and_changes_nothing()
    {
        var client = Client;
        SignIn(client);
        MiravexRequestResultResponse result = null;
        client.AsyncGetMeetingList("", "", null, r => result = r, null);
        Pump(() => result != null);
        // One more step after the callback lets the request's own completion work finish before
        // the abort is tried.
        Host.Step(1);
        var abort = client.AbortMeetingListRequest();
        Assert.False(abort.IsSuccess);
        // The finished request stays in its slot: a refused abort must not clear the field.
        Assert.NotNull(client.m_MeetingListWebRequest);
    }

    [Fact]
    public void The_asset_list_is_held_in_no_slot_and_completes_despite_an_abort()
    {
        // The reply waits for this task, so the test decides that the abort comes before
        // completion.
        var release = new TaskCompletionSource();
        Server.Handler = _ => new Reply { WaitFor = release.Task, Body = "{\"message\":\"ok\",\"data\":{\"total\":0,\"assets\":[]}}" };
        var client = Client;
        SignIn(client);
        string text = null;
        client.AsyncGetAssetsList("", "", "", 0, 10, null, t => text = t, null);
        Pump(() => Server.Requests.Count == 1);

        // A request is in flight, yet the answer is the one for an empty slot, because this call
        // never stored its request there.
        var abort = client.AbortAssetListRequest();
        Assert.Equal("Invalid Request. Unable to Execute.", abort.ResultMessage);
        release.SetResult();
        Pump(() => text != null);
        Assert.Contains("assets", text);
    }

    [Fact]
    public void A_later_list_takes_over_the_shared_slot_and_clearing_all_aborts_it()
    {
        Server.Handler = _ => new Reply { Hang = true };
        var client = Client;
        SignIn(client);
        var errors = new List<string>();
        client.AsyncGetAllExperienceListJSON("", "", 0, 10, null, null, e => errors.Add("experiences:" + e.ResultMessage));
        Pump(() => Server.Requests.Count == 1);
        // The second list overwrites the field, so this reference is the only way left to reach
        // the first request.
        WebRequest experienceList = client.m_ExperienceListWebRequest;
        client.AsyncGetUserTenantListJSON(null, null, e => errors.Add("tenants:" + e.ResultMessage));
        Pump(() => Server.Requests.Count == 2);
        Assert.NotSame(experienceList, client.m_ExperienceListWebRequest);

        client.ClearAllServerConnections();
        // Exactly one error is expected, since clearing reaches only the request that is in the
        // slot now.
        Pump(() => errors.Count == 1);
        Assert.Equal("tenants:INVALID REQUEST. Request Aborted", errors.Single());

        // The older list is still running: it was no longer in the slot.
        Assert.False(experienceList.IsDone);
        // With no slot holding it, the test has to end this request itself, then wait for its
        // error callback so that nothing is left running.
        experienceList.Abort();
        experienceList.Dispose();
        Pump(() => errors.Count == 2);
    }

    /// <summary>
    /// The app type is not passed to the client but compared with the one it already has.
    /// Server.Root ends in a slash, hence the TrimStart: root plus "v2/creator/user/login". The
    /// verification address has "tenant" where the others have the app type.
    /// </summary>
    [Theory]
    [InlineData("creator", "/v2/creator/user/login")]
    public void Urls_join_base_app_type_and_path_with_single_slashes(string appType, string expectedPath)
    {
        var client = Client;
        Assert.Equal(appType, client.APP_TYPE);
        Assert.EndsWith("/v2/", client.URL_MIRAVEX_PLATFORMSERVER);
        Assert.Equal(Server.Root + expectedPath.TrimStart('/'), client.ServerLoginUrl());
        Assert.Equal(Server.Root + "v2/tenant/accounts.test/user/requestemailverification", client.SendEmailVerificationNotificationUserUrl());
        Assert.Equal(Server.Root + "v2/creator/meeting/roomCreated", client.NotifyStartMeetingUrl());
        Assert.Equal(Server.Root + "v2/creator/template/get", client.GetTemplateAssetDetailsUrl());
    }
}
