/*
 * Drives the meeting endpoints as several guest users and checks who sees a meeting, who may run
 * it and when it can be joined. Each test starts its own server, so short ids such as "m" and "m1"
 * can recur between tests without clashing. A test signs its guests in, creates meetings through
 * the shared form builder, then checks replies sent under different bearers.
 */
using System.Net;

namespace Miravex.Services.Tests;

public class MeetingTests
{
    /// <summary>
    /// Extra pairs go after the base fields, so a name such as hosts[] can be sent several times. A
    /// field already in the base would be sent twice, not replaced.
    /// </summary>
    private static (string, string)[] Meeting(string uuid, string name, params (string, string)[] extra)
        => new[] { ("uuid", uuid), ("name", name), ("description", ""), ("category", "c"), ("join_by[password]", "0"), ("room[password]", ""),
                ("schedule[duration_min]", "30"), ("schedule[starts_at]", "s"), ("schedule[ends_at]", "e") }.Concat(extra).ToArray();

    [Fact]
    public async Task Lists_show_the_meetings_a_user_owns_hosts_or_joined()
    {
        await using var t = await TestServices.StartAsync();
        var (owner, _, _) = await t.LoginGuest("Owner");
        var (cohost, cohostId, _) = await t.LoginGuest("Cohost");
        var (member, _, _) = await t.LoginGuest("Member");
        var (outsider, _, _) = await t.LoginGuest("Outsider");
        await t.Post("creator/meeting/create", owner, Meeting("m1", "One", ("hosts[]", cohostId), ("hosts[]", "someone@example.com")));
        await t.Post("creator/meeting/create", owner, Meeting("m2", "Two"));
        await t.Post("creator/meeting/join", member, ("uuid", "m2"));

        // Sorting by id keeps the comparisons independent of the order in which the server lists
        // meetings.
        async Task<string[]> Listed(string who) => (await t.Post("creator/meeting/list", who, ("offset", "0"), ("limit", "50")))
            .Data.GetProperty("meetings").EnumerateArray().Select(m => m.GetProperty("uuid").GetString()).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "m1", "m2" }, await Listed(owner));
        Assert.Equal(new[] { "m1" }, await Listed(cohost));
        Assert.Equal(new[] { "m2" }, await Listed(member));
        Assert.Empty(await Listed(outsider));

        // The hosts come back in the order sent, and the mail address is returned as given
        // although no guest here signed in with it.
        var hosts = (await t.Post("creator/meeting/get", cohost, ("uuid", "m1"))).Data.GetProperty("hosts");
        Assert.Equal(new[] { cohostId, "someone@example.com" }, hosts.EnumerateArray().Select(h => h.GetString()));
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/meeting/start", cohost, ("uuid", "m1"))).Status);
        // A host who can see the meeting gets Forbidden for an update, while the outsider below
        // gets NotFound, as if the meeting did not exist.
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("creator/meeting/update", cohost, Meeting("m1", "Renamed"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/meeting/get", outsider, ("uuid", "m1"))).Status);
    }

    [Fact]
    public async Task Members_are_listed_until_they_leave_and_an_ended_meeting_cannot_be_joined()
    {
        await using var t = await TestServices.StartAsync();
        var (owner, _, _) = await t.LoginGuest("Owner");
        var (member, memberId, _) = await t.LoginGuest("Member");
        await t.Post("creator/meeting/create", owner, Meeting("m", "M"));
        // The joiner is at index 0 and the count drops to 0 on leaving, so the owner is not
        // counted among the members.
        var joined = await t.Post("creator/meeting/join", member, ("uuid", "m"));
        Assert.Equal(memberId, joined.Data.GetProperty("members")[0].GetProperty("id").GetString());
        var left = await t.Post("creator/meeting/left", member, ("uuid", "m"));
        Assert.Equal(0, left.Data.GetProperty("members").GetArrayLength());

        Assert.Equal("ended", (await t.Post("creator/meeting/end", owner, ("uuid", "m"))).Data.GetProperty("status").GetString());
        // This same user joined without trouble earlier, so the refusal comes from the ended
        // status.
        var late = await t.Post("creator/meeting/join", member, ("uuid", "m"));
        Assert.Equal(HttpStatusCode.Conflict, late.Status);
        Assert.Equal("This meeting has ended.", late.Message);
    }

    [Fact]
    public async Task Create_refuses_a_taken_id_and_a_join_rule_that_is_no_number()
    {
        await using var t = await TestServices.StartAsync();
        var (owner, _, _) = await t.LoginGuest();
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/meeting/create", owner, Meeting("m", "M"))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await t.Post("creator/meeting/create", owner, Meeting("m", "Again"))).Status);
        // Built by hand because the form builder already sends a valid join_by[password].
        var bad = await t.Post("creator/meeting/create", owner, ("uuid", "n"), ("name", "N"), ("join_by[password]", "yes"));
        Assert.Equal("Fields validation fail!", bad.Message);
        Assert.Equal("join_by[password]", bad.Data.GetProperty("fields")[0].GetProperty("field").GetString());
    }
}
