/*
 * Exercises the tenant, project and meeting calls of the data manager against a test service,
 * together with the lists the manager caches from them. The private helpers turn each pair of
 * result and error callbacks into an Outcome through Run, so a test can see which callback was
 * used and whether it came before the call returned. Within one test the calls share the manager's
 * cached lists, so each step starts from what the one before it left there. A fault given to
 * Services.Faults.FailNext has to be set before the call that is meant to meet it.
 */
using Miravex.Backend;
using Miravex.Document;

namespace Miravex.Tests.Document.Manager;

/// <summary>
/// xUnit runs test classes of the same collection one after another, never in parallel with each
/// other.
/// </summary>
[Collection("backend")]
public class WorkspaceTests : DataManagerTestBase
{
    /// <summary>
    /// With wait set to false the outcome is handed back straight after the call, which lets a test
    /// tell an answer given inside the call from one that needs pumping.
    /// </summary>
    private Outcome<List<TenantEntity>> Tenants(bool force, bool wait = true) =>
        Run<List<TenantEntity>>((r, e) => Manager.AsyncGetUserTenantList(force, null, r, e), wait);

    private Outcome<List<ProjectEntity>> Projects(bool force, string tenant, bool wait = true) =>
        Run<List<ProjectEntity>>((r, e) => Manager.AsyncGetUserProjectListJSON(force, tenant, null, r, e), wait);

    private Outcome<List<ServerMeetingDetailsDataEntity>> Meetings(bool force, bool wait = true) =>
        Run<List<ServerMeetingDetailsDataEntity>>((r, e) => Manager.AsyncGetMeetingList(force, Tenant, Project, null, r, e), wait);

    /// <summary>
    /// Create and update take the same arguments, so the flag only picks the manager method. The
    /// fixed times lie 30 minutes apart, in step with the duration "30", and the current user is
    /// the sole host.
    /// </summary>
    private Outcome<ServerMeetingDetailsDataEntity> SaveMeeting(bool update, string id, string name) =>
        Run<ServerMeetingDetailsDataEntity>((r, e) =>
        {
            var hosts = new List<string> { UserId };
            if (update)
                Manager.AsyncUpdateScheduledMeeting(id, name, "about", "general", false, "", "30", "2026-12-26T10:00:00Z",
                    "2026-12-26T10:30:00Z", hosts, new List<string>(), new List<string> { "t" }, Tenant, Project, null, r, e);
            else
                Manager.AsyncAddScheduledMeeting(id, name, "about", "general", false, "", "30", "2026-12-26T10:00:00Z",
                    "2026-12-26T10:30:00Z", hosts, new List<string>(), new List<string> { "t" }, Tenant, Project, null, r, e);
        });

    /// <summary>
    /// The manager answers a delete with two values, which are packed into one tuple because Run
    /// holds a single result.
    /// </summary>
    private Outcome<(bool ok, string text)> DeleteMeeting(string id) =>
        Run<(bool, string)>((r, e) => Manager.AsyncDeleteScheduledMeeting(id, Tenant, Project, null, (ok, t) => r((ok, t)), e));

    [Fact]
    public void Tenant_and_project_lists_follow_the_force_flag_and_a_failed_forced_fetch_keeps_them()
    {
        // Nothing is cached yet, so even the unforced call has to go to the service and is still
        // unanswered when it returns.
        var tenants = Tenants(false, wait: false);
        Assert.False(tenants.Answered);
        Pump(() => tenants.Answered);
        Assert.Equal(Tenant, tenants.Result[0].slug);
        Assert.True(Tenants(false, wait: false).AnsweredInCall);
        // The caller receives the very list instance the manager caches, so a change made through
        // either reference shows in both.
        Assert.Same(Manager.GetCachedTenantList(), tenants.Result);

        // The error text is taken from the body's message field and put after "Oops! ".
        Services.Faults.FailNext(500, "{\"message\":\"Tenant service down\"}", "/tenant/list");
        var failed = Tenants(true);
        Assert.Equal("Oops! Tenant service down", failed.Error);
        // The failed forced fetch leaves both the flag and the earlier list as they were.
        Assert.True(Cache.m_IsUserTenantDataUpdated);
        Assert.Same(tenants.Result, Manager.GetCachedTenantList());

        var projects = Projects(false, Tenant);
        Assert.Equal(Project, projects.Result[0].id);
        // Unforced: the cached projects, whichever tenant is named.
        var other = Projects(false, "another-tenant", wait: false);
        Assert.True(other.AnsweredInCall);
        Assert.Equal(Project, other.Result[0].id);

        // Project errors are worded differently from tenant errors: the raw body is quoted whole,
        // with " Please retry" after it.
        Services.Faults.FailNext(500, "{\"message\":\"x\"}", "/project/list");
        Assert.Equal("{\"message\":\"x\"} Please retry", Projects(true, Tenant).Error);
        Assert.Single(Manager.GetCachedProjectEntityList());
    }

    /// <summary>
    /// Each row pairs a fault name, which the test's switch turns into a service reply, with the
    /// error text it must produce.
    /// </summary>
    public static TheoryData<string, string> TenantFailures => new()
    {
        { "unreadable", ExperienceDataManager.ErrorFetchTenantsUnreadable },
        { "no tenants", ExperienceDataManager.ErrorFetchTenantsUnreadable },
        { "refresh", ExperienceDataManager.ErrorFetchTenantsUnsuccessful },
        { "not json", "Oops! <html>" },
    };

    [Theory]
    [MemberData(nameof(TenantFailures))]
    public void A_tenant_list_that_fails_is_never_cached_as_fetched(string fault, string expected)
    {
        switch (fault)
        {
            // Status 200 with JSON that breaks off, so the failure comes from parsing and not from
            // the status.
            case "unreadable": Services.Faults.FailNext(200, "{\"message\":", "/tenant/list"); break;
            // Well-formed JSON that lacks the tenant list is reported with the same text as JSON
            // that cannot be parsed.
            case "no tenants": Services.Faults.FailNext(200, "{\"message\":\"ok\",\"data\":{\"total\":0}}", "/tenant/list"); break;
            case "refresh": ExpireTokenWithFailingRefresh(); break;
            // A body that is not JSON has no message field to read, so the body itself follows
            // "Oops! ".
            case "not json": Services.Faults.FailNext(502, "<html>", "/tenant/list", "text/html"); break;
        }
        var failed = Tenants(false);
        Assert.True(failed.Failed);
        Assert.Equal(expected, failed.Error);
        Assert.False(Cache.m_IsUserTenantDataUpdated);
        Assert.Empty(Manager.GetCachedTenantList());
    }

    [Fact]
    public void Meetings_are_listed_created_at_the_front_updated_in_place_and_deleted()
    {
        // Saved before the first listing; the list must then show this meeting exactly once.
        var existing = SaveMeeting(false, Guid.NewGuid().ToString(), "Existing").Result;
        var listed = Meetings(false);
        Assert.Equal(new[] { existing.uuid }, listed.Result.Select(m => m.uuid));
        Assert.True(Meetings(false, wait: false).AnsweredInCall);

        string id = Guid.NewGuid().ToString();
        var created = SaveMeeting(false, id, "Standup");
        Assert.Equal(id, created.Result.uuid);
        // A created meeting goes to index 0 of the cached list, ahead of the existing one.
        Assert.Equal(new[] { id, existing.uuid }, Manager.GetCachedMeetingList().Select(m => m.uuid));

        var updated = SaveMeeting(true, id, "Standup renamed");
        Assert.Equal("Standup renamed", updated.Result.name);
        // The update replaces the entry at its own index, so the order of ids is the same as
        // before.
        Assert.Equal(new[] { id, existing.uuid }, Manager.GetCachedMeetingList().Select(m => m.uuid));
        Assert.Equal("Standup renamed", Manager.GetCachedMeetingList()[0].name);

        var deleted = DeleteMeeting(id);
        Assert.Equal((true, "success"), deleted.Result);
        Assert.Equal(new[] { existing.uuid }, Manager.GetCachedMeetingList().Select(m => m.uuid));

        // An unknown id is reported through the error callback and removes nothing from the cached
        // list.
        var refused = DeleteMeeting(Guid.NewGuid().ToString());
        Assert.True(refused.Failed);
        Assert.Equal("Meeting not found", refused.Error);
        Assert.Single(Manager.GetCachedMeetingList());

        // For a 422 reply the error is built from the failing field, "name" plus "is required",
        // and not from the general message.
        Services.Faults.FailNext(422, "{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"name\",\"value\":0,\"message\":\"is required\"}]}}",
            "/meeting/create");
        Assert.Equal("name is required", SaveMeeting(false, Guid.NewGuid().ToString(), "").Error);
        Assert.Single(Manager.GetCachedMeetingList());
    }

    [Fact]
    public void A_meeting_delete_whose_token_refresh_was_refused_answers_false_and_keeps_the_list()
    {
        var m = SaveMeeting(false, Guid.NewGuid().ToString(), "Kept").Result;
        Meetings(true);
        ExpireTokenWithFailingRefresh();
        var refused = DeleteMeeting(m.uuid);
        // A refused refresh comes back through the result callback with ok set to false, so a
        // caller that watches only the error callback would miss it.
        Assert.False(refused.Failed);
        Assert.False(refused.Result.ok);
        Assert.Single(Manager.GetCachedMeetingList());

        ExpireTokenWithFailingRefresh();
        var meetings = Meetings(true);
        Assert.False(meetings.Failed);
        // The list call signals the same refusal with a null result, so callers must check for
        // null; the cached list is untouched.
        Assert.Null(meetings.Result);
        Assert.Single(Manager.GetCachedMeetingList());
    }

    [Fact]
    public void Single_meeting_operations_answer_the_meeting_and_start_without_data_reports_the_message()
    {
        var m = SaveMeeting(false, Guid.NewGuid().ToString(), "Room").Result;
        // Fixes the type argument of Run once, so the lambdas below need no explicit types.
        Outcome<ServerMeetingDetailsDataEntity> Single(Action<Action<ServerMeetingDetailsDataEntity>, Action<string>> start) =>
            Run(start);

        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncGetScheduledMeetingDetails(m.uuid, Tenant, Project, null, r, e)).Result.uuid);
        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncStartScheduledMeeting(m.uuid, Tenant, Project, null, r, e)).Result.uuid);
        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncNotifyStartScheduledMeeting(m.uuid, Tenant, Project, null, r, e)).Result.uuid);
        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncJoinScheduledMeeting(m.uuid, "", null, r, e)).Result.uuid);
        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncNotifyLeftScheduledMeeting(m.uuid, null, r, e)).Result.uuid);

        // Status 200 with a message but null data counts as an error, and the message becomes its
        // text.
        Services.Faults.FailNext(200, "{\"message\":\"Meeting not started yet\",\"data\":null}", "/meeting/start");
        Assert.Equal("Meeting not started yet", Single((r, e) => Manager.AsyncStartScheduledMeeting(m.uuid, Tenant, Project, null, r, e)).Error);

        Services.Faults.FailNext(403, "{\"message\":\"Invalid meeting password\",\"data\":null}", "/meeting/join");
        Assert.Equal("Invalid meeting password", Single((r, e) => Manager.AsyncJoinScheduledMeeting(m.uuid, "wrong", null, r, e)).Error);

        // A completely empty body is treated differently from null data: it gives a null result
        // and no error.
        Services.Faults.FailNext(200, "", "/meeting/get");
        var empty = Single((r, e) => Manager.AsyncGetScheduledMeetingDetails(m.uuid, Tenant, Project, null, r, e));
        Assert.False(empty.Failed);
        Assert.Null(empty.Result);

        // Ending the meeting still answers with it and does not take it out of the cached list.
        Assert.Equal(m.uuid, Single((r, e) => Manager.AsyncNotifyEndScheduledMeeting(m.uuid, Tenant, Project, null, r, e)).Result.uuid);
        Assert.Single(Manager.GetCachedMeetingList());
    }
}
