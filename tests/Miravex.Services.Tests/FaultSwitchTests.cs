/*
 * Tests the switch on the service host that spoils coming answers on demand, with a chosen status,
 * a dropped connection or a delay. A fault is armed through Host.Faults in the test's own process
 * and is spent on the next request that matches it. The order of calls therefore matters: arm it
 * just before the request that should suffer.
 */
using System.Net;

namespace Miravex.Services.Tests;

public class FaultSwitchTests
{
    [Fact]
    public async Task Next_answer_takes_the_given_status_and_body_once()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // Armed after the login, because a fault without a path filter hits whichever request
        // comes next.
        t.Host.Faults.FailNext(500, "{\"message\":\"Server on fire\",\"data\":{}}");
        var spoiled = await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "50"));
        Assert.Equal(HttpStatusCode.InternalServerError, spoiled.Status);
        Assert.Equal("Server on fire", spoiled.Message);
        Assert.Equal(0, t.Host.Faults.Pending);
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "50"))).Status);
    }

    [Fact]
    public async Task A_path_filter_lets_other_requests_pass()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        t.Host.Faults.FailNext(503, "busy", pathContains: "/experience/list", contentType: "text/plain");
        // This path lacks the filter text, so the request passes and leaves the fault armed for
        // the next one.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "50"))).Status);
        var r = await t.Post("creator/experience/list", me, ("offset", "0"), ("limit", "5"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Status);
        Assert.Equal("busy", r.Text);
    }

    [Fact]
    public async Task A_dropped_connection_reaches_the_client_as_a_transport_failure()
    {
        await using var t = await TestServices.StartAsync();
        t.Host.Faults.DropNext();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => t.PostTo(t.Identity("guest"), null, ("name", "x")));
        Assert.Equal(HttpStatusCode.OK, (await t.PostTo(t.Identity("guest"), null, ("name", "x"))).Status);
    }

    [Fact]
    public async Task A_delay_outlasts_the_clients_time_out_and_the_services_stay_usable()
    {
        await using var t = await TestServices.StartAsync();
        t.Host.Faults.DelayNext(TimeSpan.FromMinutes(10), pathContains: "/identity/guest");
        // The client gives up after 300 ms, long before the ten minutes are over. HttpClient
        // reports its own time-out as a TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("name", "x") });
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(t.Identity("guest"), content));
        // The same path answers normally now, since the delay was spent on the abandoned request.
        Assert.Equal(HttpStatusCode.OK, (await t.PostTo(t.Identity("guest"), null, ("name", "y"))).Status);
    }

    [Fact]
    public async Task The_switch_is_off_unless_asked_for()
    {
        // The other tests use the switch without setting this option, so it has to be turned off
        // explicitly here.
        await using var t = await TestServices.StartAsync(configure: o => o.EnableFaultSwitch = false);
        Assert.False(t.Host.Faults.Enabled);
        Assert.Throws<InvalidOperationException>(() => t.Host.Faults.FailNext(500, "x"));
    }
}
