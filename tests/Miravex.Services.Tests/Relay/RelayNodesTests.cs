/*
 * Runs a redis-server and two copies of the services program as child processes and plays one room
 * across both nodes. InitializeAsync brings up redis and sets _redisAddress, which stays null when
 * the program is not found; the test takes that null as its sign to skip. Start, StartNode and
 * Client note what they create in the three lists, and DisposeAsync works through those lists, so
 * a test that fails halfway is still cleaned up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Miravex.Services.Relay;

namespace Miravex.Services.Tests.Relay;

/// <summary>
/// Two relay processes on one redis-server: players connected to different nodes meet in one room. Needs the
/// redis-server program (Debian's package); outside CI a machine without it skips these tests.
/// </summary>
public sealed class RelayNodesTests : IAsyncLifetime
{
    private readonly List<Process> _processes = new();
    private readonly List<RelayClient> _clients = new();
    private readonly List<string> _folders = new();
    private string _redisAddress;

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty entries are passed over because
    /// combining one with the file name would give a relative path, looked up in the current
    /// directory.
    /// </summary>
    private static string FindRedis()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "redis-server");
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public async Task InitializeAsync()
    {
        var redis = FindRedis();
        if (redis == null)
        {
            var inCi = Environment.GetEnvironmentVariable("MIRAVEX_REQUIRE_FIXTURES") == "1" || Environment.GetEnvironmentVariable("CI") != null;
            // On a build machine a missing redis-server fails the test here; elsewhere the method
            // returns and the test skips itself.
            Assert.False(inCi, "redis-server is missing; CI installs it through scripts/setup-machine ci");
            return;
        }
        var port = FreePort();
        // The empty save rule and appendonly no turn off persistence, so redis leaves no data
        // files behind.
        var p = Start(redis, "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no");
        // The address is set only after this line is seen, so no node is started against a redis
        // that still refuses connections.
        await ReadUntil(p, line => line.Contains("Ready to accept connections"));
        _redisAddress = "127.0.0.1:" + port;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The number is known only after Start, which
        // is why the endpoint is read between Start and Stop.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Noted at once, before anyone waits for the process to be ready, so one that never gets
        // ready is still killed.
        _processes.Add(p);
        return p;
    }

    private static async Task<string> ReadUntil(Process p, Func<string, bool> found)
    {
        // The 30 seconds cover the whole wait, not each line, so a process that keeps printing
        // other lines still times out.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await p.StandardOutput.ReadLineAsync(cts.Token);
            // A null line means the output has ended; the error output is added to the message
            // because it usually tells why.
            if (line == null) throw new InvalidOperationException("The process ended before it was ready: " + await p.StandardError.ReadToEndAsync());
            if (found(line)) return line;
        }
    }

    /// <summary>A relay node of its own: the services program in a child process, with its own data folder.</summary>
    private async Task<Uri> StartNode(string prefix)
    {
        var folder = Path.Combine(Path.GetTempPath(), "miravex-relay-node-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var dll = Path.Combine(AppContext.BaseDirectory, "Miravex.Services.dll");
        // With port 0 the node picks its own port, so its address has to be read from the relay
        // line it prints.
        var p = Start("dotnet", dll, "--data", folder, "--port", "0", "--redis", _redisAddress, "--redis-prefix", prefix);
        var line = await ReadUntil(p, l => l.TrimStart().StartsWith("relay:"));
        var url = new Uri(line.Substring(line.IndexOf("http", StringComparison.Ordinal)).Trim());
        Assert.Equal("127.0.0.1", url.Host);
        // keep the pipes drained so that a chatty node never blocks on its output
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return url;
    }

    private async Task<RelayClient> Client(Uri node, string nick)
    {
        var c = await RelayClient.ConnectAsync(node, nick);
        _clients.Add(c);
        return c;
    }

    [Fact]
    public async Task Players_on_two_nodes_meet_in_one_room_exchange_events_and_see_the_master_switch()
    {
        Skip.If(_redisAddress == null, "redis-server is not installed (Debian package redis-server)");
        // Both nodes get the same prefix, as they must share their rooms, and a new one is made
        // for each run.
        var prefix = "t" + Guid.NewGuid().ToString("N");
        var node1 = await StartNode(prefix);
        var node2 = await StartNode(prefix);
        Assert.NotEqual(node1.Port, node2.Port);

        var lobby = await Client(node2, "Lo");
        await lobby.JoinLobby();
        // Takes the first, empty list off the queue, so that the next one read is the list pushed
        // for the new room.
        Assert.Empty(await lobby.Next<RoomInfo[]>(RelayPush.RoomList));

        var a = await Client(node1, "Ann");
        var b = await Client(node2, "Bo");
        var c = await Client(node1, "Cy");
        Assert.Equal(RelayCodes.Ok, (await a.Create("Room77", new RoomOptionsWire { PlayerTtl = 10000, EmptyRoomTtl = 60000 }, "4321")).Code);
        // The lobby client is on node 2 and the room is made on node 1, so this list has crossed
        // between the nodes.
        Assert.Contains(await lobby.Next<RoomInfo[]>(RelayPush.RoomList), r => r.Name == "Room77" && r.PlayerCount == 1);
        Assert.Equal(RelayCodes.WrongPassword, (await b.Join("Room77", "0000")).Code);
        Assert.Equal(RelayCodes.Ok, (await b.Join("Room77", "4321")).Code);
        // The refused password did not use up a number: Bo is actor 2, straight after Ann.
        Assert.Equal(2, b.Joined.Actor);
        Assert.Equal(2, (await a.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);

        await a.Send(20, new[] { "hello from node 1" }, cache: true);
        var ev = await b.Next<RelayEvent>(RelayPush.Event);
        Assert.Equal((20, 1), (ev.Code, ev.Sender));
        await b.Send(21, new[] { "hello from node 2" }, targets: new[] { 1 });
        Assert.Equal((21, 2), ((await a.Next<RelayEvent>(RelayPush.Event)).Code, 2));

        Assert.Equal(RelayCodes.Ok, (await c.Join("Room77", "4321")).Code);
        Assert.Equal(3, c.Joined.Actor);
        // Only event 20 was sent with the cache flag, so 21 is not replayed to Cy.
        Assert.Equal(new[] { 20 }, c.Joined.Cache.Select(e => e.Code));

        await a.Leave();
        // Ann was the master on node 1; Bo on node 2 and Cy on node 1 must both learn that actor 2
        // took over.
        Assert.Equal(2, (await b.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
        Assert.Equal(2, (await c.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
    }

    public async Task DisposeAsync()
    {
        // Clients close while their nodes still run, and folders go last, once the processes that
        // write to them have ended.
        foreach (var c in _clients) await c.DisposeAsync();
        foreach (var p in _processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
            p.Dispose();
        }
        foreach (var f in _folders)
            try { Directory.Delete(f, true); } catch (IOException) { }
    }
}
