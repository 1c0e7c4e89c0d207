/*
 * Takes one meeting through creation, joins with right and wrong passwords and an update, then
 * searches the log lines written meanwhile for both passwords and the access token. The lines come
 * from LogCapture, a shared queue that the base class also feeds with the services' own log. The
 * test therefore notes the queue's length first and looks only at what was added after it.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Integration;

/// <summary>Meeting passwords and join tokens reach the backend and nothing else: no log line carries one, on success or failure.</summary>
[Collection("backend")]
public class MeetingSecretsLogTests : ServicesTestBase
{
    private (string tenant, string project) Workspace()
    {
        var tenants = Ok<TenantListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e)));
        string slug = tenants.data.tenants[0].slug;
        var projects = Ok<ProjectListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserProjectListJSON(slug, null, r, e)));
        return (slug, projects.data.projects[0].id);
    }

    /// <summary>
    /// Two distinct, unusual strings, so a match in a log line is not a coincidence and shows which
    /// password got there.
    /// </summary>
    private const string Password = "pw-Sekr3t-9431", WrongPassword = "pw-Wr0ng-5517";

    [Fact]
    public void Creating_joining_refused_joining_and_updating_a_meeting_logs_neither_its_password_nor_the_token()
    {
        var login = SignIn();
        var (tenant, project) = Workspace();
        string id = Guid.NewGuid().ToString();
        // Taken after sign-in and the workspace lookup, so the search covers the meeting calls
        // only. Skipping by count relies on lines being appended and not removed.
        int before = LogCapture.Lines.Count;

        Call<MiravexRequestResultResponse>((r, e) => Client.AsyncAddScheduledMeeting(id, "Review", "d", "work", 1, Password, "30",
            "2026-12-26T10:00:00Z", "2026-12-26T10:30:00Z", new List<string>(), new List<string>(), new List<string>(), tenant, project, null, r, e));
        Call<string>((r, e) => Client.AsyncJoinMeeting(id, Password, null, r, e));
        Call<string>((r, e) => Client.AsyncJoinMeeting(id, WrongPassword, null, r, e));
        // A random id belongs to no meeting, so this covers a join that fails for a different
        // reason than a wrong password.
        Call<string>((r, e) => Client.AsyncJoinMeeting(Guid.NewGuid().ToString(), WrongPassword, null, r, e));
        // Sends the second password as the meeting's new one, so the search below covers the
        // update request as well.
        Call<MiravexRequestResultResponse>((r, e) => Client.AsyncUpdateScheduledMeeting(id, "Review 2", "d", "work", 1, WrongPassword, "45",
            "2026-12-26T10:00:00Z", "2026-12-26T10:45:00Z", null, null, null, tenant, project, null, r, e));

        var lines = LogCapture.Lines.Skip(before).ToList();
        Assert.DoesNotContain(lines, l => l.Contains(Password) || l.Contains(WrongPassword));
        Assert.DoesNotContain(lines, l => l.Contains(login.data.access_token));
        LogCapture.AssertNoNewSecrets();
    }
}
