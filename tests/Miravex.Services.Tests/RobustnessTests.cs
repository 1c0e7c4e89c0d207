/*
 * Starts the services through TestServices and checks how they hold up under awkward conditions:
 * listener settings in the environment, parallel writes, bodies that are not valid forms, an
 * unknown path. Where a route needs a user, the test logs in a guest and passes the first tuple
 * item as the Authorization value. One test leaves HTTP aside and drives Storage.Database
 * directly. The environment variables and the thread pool minimum belong to the whole process, so
 * the tests that change them undo it in a finally block.
 */
using System.Net;
using System.Text;

namespace Miravex.Services.Tests;

public class RobustnessTests
{
    /// <summary>Endpoints or URLs from the environment must never open a listener outside loopback.</summary>
    [Theory]
    [InlineData("Kestrel__Endpoints__Outside__Url", null)]
    [InlineData("ASPNETCORE_URLS", "ASPNETCORE_PREFERHOSTINGURLS")]
    public async Task Settings_from_the_environment_cannot_widen_the_listener(string urlVariable, string preferVariable)
    {
        // The asked-for port stays bound here on every interface for the whole test: no other process can take
        // it meanwhile, and services that obeyed the environment could not start on it.
        var held = new System.Net.Sockets.TcpListener(IPAddress.Any, 0);
        held.Start();
        // Port 0 lets the system pick a free port, so the number is known only once the listener
        // has started.
        var port = ((IPEndPoint)held.LocalEndpoint).Port;
        // Must be set before StartAsync, as the host reads its configuration while starting. A
        // double underscore stands for the colon of a configuration key, so the first case reads
        // as Kestrel:Endpoints:Outside:Url.
        Environment.SetEnvironmentVariable(urlVariable, "http://0.0.0.0:" + port);
        // This switch makes ASP.NET Core prefer the hosting URLs over endpoints set on Kestrel
        // itself, the harder case for a loopback listener.
        if (preferVariable != null) Environment.SetEnvironmentVariable(preferVariable, "true");
        try
        {
            await using var t = await TestServices.StartAsync();
            Assert.NotEqual(port, t.Host.Port);
            // Even a 404 shows that the services are listening on their own address; with no
            // listener the call would throw.
            var reply = await t.Http.GetAsync(t.Host.ContentBaseUrl + "no-such-object");
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
        finally
        {
            Environment.SetEnvironmentVariable(urlVariable, null);
            if (preferVariable != null) Environment.SetEnvironmentVariable(preferVariable, null);
            held.Stop();
        }
    }

    [Fact]
    public async Task Parallel_saves_of_one_user_all_land()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // Select is lazy: nothing is sent until WhenAll enumerates the joined sequence, which
        // starts both groups in one burst.
        var saves = Enumerable.Range(0, 24).Select(i => t.Post("creator/experience/add", me, ("uuid", "p" + i), ("name", "P"), ("json_data", "{}")));
        var updates = Enumerable.Range(0, 8).Select(async i =>
        {
            // Within a pair the add has to finish first, since the update needs the record; the
            // pairs themselves overlap.
            await t.Post("creator/experience/add", me, ("uuid", "u" + i), ("name", "U"));
            return await t.Post("creator/experience/update", me, ("uuid", "u" + i), ("json_data", "{\"i\":" + i + "}"));
        });
        var replies = await Task.WhenAll(saves.Concat(updates));
        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK, r.ToString()));
        // 24 saves plus 8 adds make 32; the updates must not add to the total.
        Assert.Equal(32, (await t.Post("creator/experience/list", me, ("offset", "0"), ("limit", "100"))).Data.GetProperty("total").GetInt32());
    }

    /// <summary>
    /// A burst of requests right after the store (re)starts opens its connections at once; each request must get a
    /// SQLite connection of its own, or two requests run in one transaction and one of them fails.
    /// </summary>
    [Fact]
    public void Connections_opened_at_once_are_never_one_shared_connection()
    {
        var folder = Path.Combine(Path.GetTempPath(), "miravex-services-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        const int requests = 16;
        ThreadPool.GetMinThreads(out var workers, out var io);
        // The barrier blocks 16 threads at once. With a lower minimum the pool would add the
        // missing threads slowly and stall the rounds.
        ThreadPool.SetMinThreads(Math.Max(workers, requests + 2), io);
        var db = new Storage.Database(Path.Combine(folder, "services.db"));
        try
        {
            for (int round = 0; round < 200; round++)
            {
                // Puts the store back to its just-started state, so that the opens of this round
                // are again the first ones.
                db.Close();
                db.CreateSchema();
                using var together = new Barrier(requests);
                var open = new Microsoft.Data.Sqlite.SqliteConnection[requests];
                Parallel.For(0, requests, new ParallelOptions { MaxDegreeOfParallelism = requests }, i =>
                {
                    // Holds the iterations until 16 have arrived, so each needs its own thread;
                    // then the opens run together.
                    together.SignalAndWait();
                    open[i] = db.Open();
                });
                // Handles are compared while the connections are still open, since a freed native
                // address could be reused. One shared connection would give 15 instead of 16.
                var handles = open.Select(c => c.Handle.DangerousGetHandle()).Distinct().Count();
                foreach (var c in open) c.Dispose();
                Assert.True(handles == requests, "round " + round + ": " + requests + " opens got " + handles + " connections");
            }
        }
        finally
        {
            // The store is closed before its folder is deleted, because Windows refuses to delete
            // open files.
            db.Close();
            ThreadPool.SetMinThreads(workers, io);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_body_that_is_no_form_counts_as_sending_no_fields()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        using var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/experience/get"))
        {
            Content = new StringContent("{\"uuid\":\"x\"}", Encoding.UTF8, "application/json"),
        };
        req.Headers.TryAddWithoutValidation("Authorization", me);
        var r = await t.Send(req);
        Assert.Equal("Fields validation fail!", r.Message);
    }

    [Fact]
    public async Task A_broken_multipart_body_is_a_bad_request_not_a_crash()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // The body ends inside its first part, without the closing --b-- line.
        using var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload"))
        {
            Content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"uuid\"\r\n\r\nx", Encoding.UTF8),
        };
        req.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        req.Headers.TryAddWithoutValidation("Authorization", me);
        var r = await t.Send(req);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.StartsWith("Bad request", r.Message);
        // A normal request by the same user shows that the services still work after the bad one.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "1"))).Status);
    }

    [Fact]
    public async Task An_upload_without_its_file_part_names_the_missing_file()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        using var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload"));
        var form = new MultipartFormDataContent { { new StringContent("a"), "uuid" } };
        req.Content = form;
        req.Headers.TryAddWithoutValidation("Authorization", me);
        var r = await t.Send(req);
        Assert.Equal("Fields validation fail!", r.Message);
        // The uuid is sent, so the first field reported is the file.
        Assert.Equal("file", r.Data.GetProperty("fields")[0].GetProperty("field").GetString());
    }

    [Fact]
    public async Task An_unknown_path_answers_a_not_found_envelope()
    {
        await using var t = await TestServices.StartAsync();
        var r = await t.Post("creator/experience/nosuch", null);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Equal("Not found", r.Message);
    }
}
