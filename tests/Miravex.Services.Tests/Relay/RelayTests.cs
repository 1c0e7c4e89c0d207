/*
 * Exercises the relay's rules over real client connections: actor numbers, the master, times to
 * live, event routing, voice, limits and the lobby. xUnit makes a new instance for each test, so
 * InitializeAsync gives every test its own services. Tests open clients through Client, and many
 * start from Three, which leaves three players in a room with their entry pushes already read.
 * Time moves only when a test changes the clock, and expiry is then triggered with SweepAsync. To
 * show that something was not delivered, a test sends a later event and checks that it is the
 * first to arrive.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Miravex.Services.Relay;

namespace Miravex.Services.Tests.Relay;

public sealed class RelayTests : IAsyncLifetime
{
    private TestServices _services;
    private readonly List<RelayClient> _clients = new();

    public async Task InitializeAsync() =>
        _services = await TestServices.StartAsync(configure: o =>
        {
            // With the timer off, players and rooms expire only when a test calls SweepAsync, so a
            // test decides exactly at what clock time that happens.
            o.RelaySweepOnTimer = false;
            o.Relay.PasswordIterations = 1000;
        });

    public async Task DisposeAsync()
    {
        // Clients go first, so they close against running services and not because the services
        // vanished under them.
        foreach (var c in _clients) await c.DisposeAsync();
        await _services.DisposeAsync();
    }

    private async Task<RelayClient> Client(string nick)
    {
        var c = await RelayClient.ConnectAsync(_services.Host.RelayUrl, nick);
        _clients.Add(c);
        return c;
    }

    /// <summary>Three players in one room, joined in order A (actor 1), B (2), C (3).</summary>
    private async Task<(RelayClient a, RelayClient b, RelayClient c)> Three(string room = "Room1", RoomOptionsWire options = null)
    {
        var a = await Client("Ann");
        var b = await Client("Bo");
        var c = await Client("Cy");
        Assert.Equal(RelayCodes.Ok, (await a.Create(room, options)).Code);
        Assert.Equal(RelayCodes.Ok, (await b.Join(room)).Code);
        Assert.Equal(RelayCodes.Ok, (await c.Join(room)).Code);
        // Reading these pushes does two things: it waits until the entries have reached the
        // clients, and it empties the queues, so the next PlayerEntered a test reads is a new one.
        // Ann saw 2 and 3, Bo saw only 3, and Cy joined last and saw none.
        Assert.Equal(2, (await a.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);
        Assert.Equal(3, (await a.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);
        Assert.Equal(3, (await b.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);
        return (a, b, c);
    }

    private static async Task<RelayEvent> NextEvent(RelayClient c) => await c.Next<RelayEvent>(RelayPush.Event);

    [Fact]
    public async Task Actor_numbers_count_up_with_nick_names_and_are_never_reused()
    {
        var (a, b, c) = await Three();
        // Joined holds the answer to the client's own join, so Cy, the last to enter, is the one
        // whose list shows all three players.
        Assert.Equal(new[] { 1, 2, 3 }, c.Joined.Players.Select(p => p.Actor));
        Assert.Equal(new[] { "Ann", "Bo", "Cy" }, c.Joined.Players.Select(p => p.NickName));
        Assert.True(a.Joined.Created);
        Assert.False(c.Joined.Created);

        Assert.Equal(RelayCodes.Ok, (await b.Leave()).Code);
        var left = await a.Next<PlayerInfo>(RelayPush.PlayerLeft);
        // Leave was called without asking to stay inactive, so Bo is gone for good and the push
        // says Inactive is false.
        Assert.Equal((2, false), (left.Actor, left.Inactive));

        var d = await Client("Di");
        // Number 2 is free by now, yet Di gets 4. Bo then comes back as 5 on the same connection,
        // and the list 1, 3, 4, 5 keeps its gap.
        Assert.Equal(4, (await d.Join("Room1")).Actor);
        Assert.Equal(RelayCodes.Ok, (await b.Join("Room1")).Code);
        Assert.Equal(5, b.Joined.Actor);
        Assert.Equal(new[] { 1, 3, 4, 5 }, b.Joined.Players.Select(p => p.Actor));
    }

    [Fact]
    public async Task Master_moves_to_the_lowest_active_actor_when_the_master_leaves()
    {
        var (a, b, c) = await Three();
        Assert.Equal(1, c.Joined.Master);
        await a.Leave();
        Assert.Equal(1, (await b.Next<PlayerInfo>(RelayPush.PlayerLeft)).Actor);
        // Each kind has its own queue, so these reads check that both pushes came, not which of
        // the two came first.
        Assert.Equal(2, (await b.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
        Assert.Equal(2, (await c.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);

        // a player who is not the master leaving changes nothing for the master
        await c.Leave();
        Assert.Equal(3, (await b.Next<PlayerInfo>(RelayPush.PlayerLeft)).Actor);
        // Receivers 1 includes the sender, so Bo gets his own event back. Once it is here, a
        // master push sent before it on the same connection would already be queued, which makes
        // the check for none pending meaningful.
        await b.Send(1, "barrier", receivers: 1);
        await NextEvent(b);
        Assert.False(b.HasPending(RelayPush.MasterSwitched));
    }

    [Fact]
    public async Task A_dropped_connection_leaves_its_player_inactive_and_the_master_moves()
    {
        var (a, b, c) = await Three(options: new RoomOptionsWire { PlayerTtl = 10000, EmptyRoomTtl = 60000 });
        // The connection is dropped without calling Leave. The room has a player time to live of
        // 10000 ms, so actor 1 is kept as inactive, but it may not stay master while it is away.
        await a.Connection.DisposeAsync();
        var left = await b.Next<PlayerInfo>(RelayPush.PlayerLeft);
        Assert.Equal((1, true), (left.Actor, left.Inactive));
        Assert.Equal(2, (await b.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
        Assert.Equal(2, (await c.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
    }

    [Fact]
    public async Task An_inactive_player_is_kept_for_its_time_to_live_and_may_rejoin_with_its_token_only()
    {
        var (a, b, c) = await Three(options: new RoomOptionsWire { PlayerTtl = 10000, EmptyRoomTtl = 60000 });
        var token = b.Joined.Token;
        await b.Connection.DisposeAsync();
        // The clock must not move before the relay has seen Bo go. Otherwise his time away would
        // be counted from the later time, and the 9 and 10 second steps would no longer mean what
        // they say.
        await a.Next<PlayerInfo>(RelayPush.PlayerLeft);

        // 9 seconds is below the 10000 ms time to live, so the sweep has to keep actor 2.
        _services.Clock.Now += TimeSpan.FromSeconds(9);
        await _services.Host.Relay.SweepAsync();
        var d = await Client("Di");
        await d.Join("Room1");
        Assert.Contains(d.Joined.Players, p => p.Actor == 2 && p.Inactive);

        var thief = await Client("Eve");
        // The refused attempt must not take or free the place either: the right token still works
        // just after it.
        Assert.Equal(RelayCodes.NotAllowed, (await thief.Rejoin("Room1", 2, "not-the-token")).Code);
        var back = await Client("Bo");
        Assert.Equal(RelayCodes.Ok, (await back.Rejoin("Room1", 2, token)).Code);
        Assert.Equal(2, back.Joined.Actor);
        // Three already read the pushes for 2 and 3, so the next are Di as 4 and then Bo back as
        // 2. Eve's refused attempt caused none.
        Assert.Equal(4, (await a.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);
        Assert.Equal(2, (await a.Next<PlayerInfo>(RelayPush.PlayerEntered)).Actor);

        // gone again, and this time past the time to live (counted from when the relay saw it go)
        await back.Connection.DisposeAsync();
        // The var pattern only gives the push a name inside the expression. It matches every
        // value, so the default branch is never taken.
        Assert.Equal((2, true), await a.Next<PlayerInfo>(RelayPush.PlayerLeft) is var gone ? (gone.Actor, gone.Inactive) : default);
        // Exactly the time to live, counted from the second drop because the clock stood still
        // since then. A player is therefore removed at the limit itself, not only past it.
        _services.Clock.Now += TimeSpan.FromSeconds(10);
        await _services.Host.Relay.SweepAsync();
        var f = await Client("Fa");
        await f.Join("Room1");
        Assert.DoesNotContain(f.Joined.Players, p => p.Actor == 2);
        // The token was right a moment ago, but its player has been removed, and the answer is the
        // same as for a wrong token.
        Assert.Equal(RelayCodes.NotAllowed, (await (await Client("Bo2")).Rejoin("Room1", 2, token)).Code);
    }

    [Fact]
    public async Task A_room_without_players_lives_for_its_empty_time_to_live()
    {
        var a = await Client("Ann");
        // A player time to live of 0 and a plain Leave make sure no inactive player stays behind,
        // so only the room's own 60000 ms count.
        await a.Create("Lonely", new RoomOptionsWire { PlayerTtl = 0, EmptyRoomTtl = 60000 });
        await a.Leave();
        var lobby = await Client("Lo");
        await lobby.JoinLobby();
        // Ann left before the lobby client joined the lobby, so its first list already shows the
        // room with 0 players: an empty room is still listed.
        Assert.Contains((await lobby.Next<RoomInfo[]>(RelayPush.RoomList)), r => r.Name == "Lonely" && r.PlayerCount == 0);
        _services.Clock.Now += TimeSpan.FromSeconds(61);
        await _services.Host.Relay.SweepAsync();
        // The sweep that removes the room, 61 seconds on, also pushes a new list to the lobby;
        // without that push this read would time out.
        Assert.DoesNotContain(await lobby.Next<RoomInfo[]>(RelayPush.RoomList), r => r.Name == "Lonely");
        Assert.Equal(RelayCodes.RoomNotFound, (await a.Join("Lonely")).Code);
    }

    [Fact]
    public async Task The_room_cache_is_replayed_in_order_to_a_late_joiner_and_cleaned_up_with_its_sender()
    {
        var a = await Client("Ann");
        var b = await Client("Bo");
        await a.Create("Room1", new RoomOptionsWire { CleanupCacheOnLeave = true, PlayerTtl = 0 });
        await b.Join("Room1");
        // Each send is awaited before the next, so the relay takes the events in the order 10, 11,
        // 12, 13 although they come over two connections.
        await a.Send(10, new[] { "first" }, cache: true);
        await b.Send(11, new[] { "second" }, receivers: 1, cache: true);
        await a.Send(12, new[] { "not cached" });
        await a.Send(13, new[] { "third" }, cache: true);

        var late = await Client("Late");
        await late.Join("Room1");
        // The cache keeps one order across senders and remembers who sent each event. 12 is
        // missing because it was sent without the cache flag.
        Assert.Equal(new[] { (10, 1), (11, 2), (13, 1) }, late.Joined.Cache.Select(e => (e.Code, e.Sender)));
        Assert.Equal("second", late.Joined.Cache[1].Content[0].GetString());

        await a.Leave();
        var later = await Client("Later");
        await later.Join("Room1");
        // Ann's events 10 and 13 left the cache together with her; Bo is still in the room, so his
        // 11 stays.
        Assert.Equal(new[] { 11 }, later.Joined.Cache.Select(e => e.Code));
    }

    /// <summary>
    /// Targets, when given, replace the receiver group: group 0 with target 3 reaches only actor 3.
    /// A sender who names itself gets its own event, and an unknown actor such as 99 is skipped
    /// without failing the call. Group 2 reaches only the master, here actor 1.
    /// </summary>
    public static TheoryData<int, int[], int[]> Receivers => new()
    {
        // receivers, targets, actors that get the event sent by actor 2
        { 0, null, new[] { 1, 3 } },
        { 1, null, new[] { 1, 2, 3 } },
        { 2, null, new[] { 1 } },
        { 0, new[] { 3 }, new[] { 3 } },
        { 1, new[] { 2, 3, 99 }, new[] { 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public async Task Events_reach_exactly_their_receivers_with_the_sender_stamped(int receivers, int[] targets, int[] expected)
    {
        var (a, b, c) = await Three();
        var all = new[] { a, b, c };
        Assert.Equal(RelayCodes.Ok, (await b.Send(40, new { n = 1 }, receivers, targets)).Code);
        // every player gets the second event; a player that gets it first never got the first
        await a.Send(41, "barrier", receivers: 1);
        for (int i = 0; i < 3; i++)
        {
            var first = await NextEvent(all[i]);
            // The client at index i is actor i + 1. With 3 as the only expected actor, Ann and Bo
            // read 41 at once, while Cy reads 40 and then 41.
            if (expected.Contains(i + 1))
            {
                Assert.Equal((40, 2), (first.Code, first.Sender));
                Assert.Equal(1, first.Content.GetProperty("n").GetInt32());
                first = await NextEvent(all[i]);
            }
            Assert.Equal((41, 1), (first.Code, first.Sender));
        }
    }

    [Fact]
    public async Task A_sender_claimed_by_the_client_is_ignored_or_refused()
    {
        var (a, b, _) = await Three();
        // an extra member naming another sender is not read
        var answer = await b.Connection.InvokeAsync<RelayAnswer>(RelayMethods.RaiseEvent,
            new { Code = 5, Content = JsonSerializer.SerializeToElement("x"), Receivers = 0, Sender = 1 });
        Assert.Equal(RelayCodes.Ok, answer.Code);
        Assert.Equal(2, (await NextEvent(a)).Sender);
        // a sender as its own argument does not bind at all
        await Assert.ThrowsAsync<HubException>(() => b.Connection.InvokeAsync<RelayAnswer>(RelayMethods.RaiseEvent,
            new RelayEventRequest { Code = 5, Content = JsonSerializer.SerializeToElement("x") }, 1));
        Assert.Equal(RelayCodes.Ok, (await b.Send(6, "still connected")).Code);
        Assert.Equal((6, 2), ((await NextEvent(a)).Code, 2));
    }

    /// <summary>
    /// Wraps a number with a type tag. The table below also has plain numbers, because the rule
    /// must hold for both forms.
    /// </summary>
    private static object Tagged(int v) => new { t = "i", v };

    /// <summary>
    /// The last value says whether actor 2, who is not the master, may send the event. For code 92
    /// the third content element decides: 2, the sender's own number, is allowed both tagged and
    /// plain, while -1, 3, 1 and a missing element are refused.
    /// </summary>
    public static TheoryData<string, int, object, bool> ControlEvents => new()
    {
        { "end of the presentation", 93, new object[] { new { t = "S", v = "Bo" } }, false },
        { "microphone states of all", 94, new object[] { "Bo", "MUTEALL", "", "" }, false },
        { "microphone command to all", 92, new object[] { "Bo", "1", Tagged(-1) }, false },
        { "microphone command to another", 92, new object[] { "Bo", "1", Tagged(3) }, false },
        { "microphone command to the master", 92, new object[] { "Bo", "1", 1 }, false },
        { "microphone command without a target", 92, new object[] { "Bo", "1" }, false },
        { "microphone command about itself", 92, new object[] { "Bo", "1", Tagged(2) }, true },
        { "microphone command about itself, plain", 92, new object[] { "Bo", "0", 2 }, true },
        { "an ordinary event", 30, new object[] { 1 }, true },
    };

    /// <summary>
    /// Each row is tried to the others, to everyone and with caching, so a refusal cannot depend on
    /// the route. Accepted events are read off the queues inside the loop, which lets the last part
    /// take the next event to arrive as the master's.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControlEvents))]
    public async Task A_participant_may_send_no_control_event_but_its_own_microphone_state(string what, int code, object content, bool allowed)
    {
        var (a, b, c) = await Three();
        foreach (var (receivers, cache) in new[] { (0, false), (1, false), (0, true) })
        {
            var answer = await b.Send(code, content, receivers, cache: cache);
            Assert.True((answer.Code == RelayCodes.Ok) == allowed, what + ": " + answer.Message);
            if (!allowed) continue;
            Assert.Equal((code, 2), ((await NextEvent(a)).Code, (await NextEvent(c)).Sender));
            // Bo gets his own event only with receivers 1. It has to be read here, or it would be
            // taken for the master's event further down.
            if (receivers == 1) Assert.Equal(2, (await NextEvent(b)).Sender);
        }
        // nothing refused reached anyone, and the master's own commands go through
        Assert.Equal(RelayCodes.Ok, (await a.Send(code, content)).Code);
        foreach (var other in new[] { b, c })
        {
            // a refused event would have come first
            var got = await NextEvent(other);
            Assert.Equal((code, 1), (got.Code, got.Sender));
        }
    }

    /// <summary>
    /// The right to send control events belongs to whoever is master now. The same call by Bo is
    /// refused while Ann is master and accepted once he has taken over, on the same connection and
    /// without joining again.
    /// </summary>
    [Fact]
    public async Task Control_events_follow_the_master_when_it_changes()
    {
        var (a, b, _) = await Three();
        Assert.Equal(RelayCodes.NotAllowed, (await b.Send(93, new object[] { "Bo" }, receivers: 1, cache: true)).Code);
        await a.Leave();
        // Waiting for this push makes sure the change is done before Bo tries again.
        Assert.Equal(2, (await b.Next<PlayerInfo>(RelayPush.MasterSwitched)).Actor);
        Assert.Equal(RelayCodes.Ok, (await b.Send(93, new object[] { "Bo" }, receivers: 1, cache: true)).Code);
        Assert.Equal((93, 2), ((await NextEvent(b)).Code, 2));
    }

    [Fact]
    public async Task Voice_frames_reach_the_other_members_of_the_senders_room_only()
    {
        var (a, b, c) = await Three();
        var d = await Client("Di");
        Assert.Equal(RelayCodes.Ok, (await d.Create("Room2")).Code);
        var outsider = await Client("Ed");
        var frames = new Dictionary<RelayClient, System.Collections.Concurrent.ConcurrentQueue<(int, byte[])>>();
        foreach (var x in new[] { a, b, c, d, outsider })
        {
            var q = new System.Collections.Concurrent.ConcurrentQueue<(int, byte[])>();
            frames[x] = q;
            // Voice is not among the kinds that RelayClient queues, so the test adds its own
            // handler, and does so before the first frame is sent.
            x.Connection.On<int, byte[]>(RelayPush.Voice, (actor, frame) => q.Enqueue((actor, frame)));
        }
        byte[] frame = { 1, 2, 3, 4, 5 };
        await b.Connection.InvokeAsync(RelayMethods.SendVoice, frame);
        // a frame from the other room and one from outside any room go nowhere
        await d.Connection.InvokeAsync(RelayMethods.SendVoice, new byte[] { 9 });
        await outsider.Connection.InvokeAsync(RelayMethods.SendVoice, new byte[] { 8 });
        // an oversized frame is dropped
        await b.Connection.InvokeAsync(RelayMethods.SendVoice, new byte[2000]);
        // an ordinary event after them arrives after them on the same connection
        Assert.Equal(RelayCodes.Ok, (await b.Send(31, new object[] { 1 }, receivers: 1)).Code);
        await NextEvent(a);
        await NextEvent(c);
        foreach (var x in new[] { a, c })
        {
            // Exactly one frame, with the sender's number and the same bytes. The empty queue
            // after it rules out the frames 9 and 8 and the one of 2000 bytes.
            Assert.True(frames[x].TryDequeue(out var got));
            Assert.Equal(2, got.Item1);
            Assert.Equal(frame, got.Item2);
            Assert.True(frames[x].IsEmpty);
        }
        // A speaker does not hear its own frame.
        Assert.True(frames[b].IsEmpty);
        Assert.True(frames[d].IsEmpty);
        Assert.True(frames[outsider].IsEmpty);

        // after leaving, the room's frames no longer come
        await c.Leave();
        // Ann's push shows that the relay has taken Cy out of the room before the next frame is
        // sent.
        await a.Next<PlayerInfo>(RelayPush.PlayerLeft);
        await b.Connection.InvokeAsync(RelayMethods.SendVoice, frame);
        Assert.Equal(RelayCodes.Ok, (await b.Send(32, new object[] { 1 }, receivers: 1)).Code);
        await NextEvent(a);
        // Ann still gets the frame, so the empty queue of Cy is due to leaving and not to a frame
        // that was never passed on.
        Assert.True(frames[a].TryDequeue(out _));
        Assert.True(frames[c].IsEmpty);
    }

    /// <summary>
    /// Each row breaks one rule in a request that can still be read. The row without content uses
    /// an anonymous object so that the member is missing altogether. The last row has 50 * 1024 =
    /// 51200 characters: refused with an answer, unlike the larger message in a later test, which
    /// costs the sender its connection.
    /// </summary>
    public static TheoryData<string, object> MalformedCalls => new()
    {
        { "unknown receiver group", new RelayEventRequest { Code = 1, Content = JsonSerializer.SerializeToElement(1), Receivers = 7 } },
        { "event code past the range", new RelayEventRequest { Code = 250, Content = JsonSerializer.SerializeToElement(1) } },
        { "too many targets", new RelayEventRequest { Code = 1, Content = JsonSerializer.SerializeToElement(1), Targets = Enumerable.Range(1, 65).ToArray() } },
        { "no content", new { Code = 1, Receivers = 0 } },
        { "content past its limit", new RelayEventRequest { Code = 1, Content = JsonSerializer.SerializeToElement(new string('x', 50 * 1024)) } },
    };

    /// <summary>
    /// These requests bind to the method's parameter, so the relay refuses them with InvalidRequest
    /// and throws nothing. Ann's first event being 2 shows that the malformed one was not
    /// delivered.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedCalls))]
    public async Task A_malformed_event_is_refused_and_the_connection_kept(string why, object request)
    {
        var (a, b, _) = await Three();
        var answer = await b.Connection.InvokeAsync<RelayAnswer>(RelayMethods.RaiseEvent, request);
        Assert.True(answer.Code == RelayCodes.InvalidRequest, why);
        Assert.Equal(RelayCodes.Ok, (await b.Send(2, "ok")).Code);
        Assert.Equal(2, (await NextEvent(a)).Code);
    }

    /// <summary>
    /// Covers two ways to fail. An argument that does not bind and an unknown method throw a
    /// HubException, while a well-formed call that breaks a rule returns a code: sending outside a
    /// room, a room name of 65 characters, or a time to live of int.MaxValue. Bo's connection,
    /// which made the throwing calls, must still work at the end.
    /// </summary>
    [Fact]
    public async Task Arguments_of_the_wrong_shape_fail_the_call_and_keep_the_connection()
    {
        var (a, b, _) = await Three();
        await Assert.ThrowsAsync<HubException>(() => b.Connection.InvokeAsync<RelayAnswer>(RelayMethods.RaiseEvent, "not an event"));
        await Assert.ThrowsAsync<HubException>(() => b.Connection.InvokeAsync<RelayAnswer>("NoSuchMethod"));
        var outside = await Client("Out");
        Assert.Equal(RelayCodes.NotInRoom, (await outside.Send(1, "x")).Code);
        Assert.Equal(RelayCodes.InvalidRequest, (await outside.Join(new string('r', 65))).Code);
        Assert.Equal(RelayCodes.InvalidRequest, (await outside.Create("R2", new RoomOptionsWire { PlayerTtl = int.MaxValue })).Code);
        Assert.Equal(RelayCodes.Ok, (await b.Send(3, "ok")).Code);
        Assert.Equal(3, (await NextEvent(a)).Code);
    }

    [Fact]
    public async Task A_message_past_the_size_limit_closes_its_connection_only()
    {
        var (a, b, c) = await Three(options: new RoomOptionsWire { PlayerTtl = 10000 });
        // 80 * 1024 = 81920 characters, enough to hit the limit on the message itself, so no
        // answer code can come back.
        var big = new string('x', 80 * 1024);
        // Any exception will do, as the pending call fails with whatever the closing connection
        // gives it.
        await Assert.ThrowsAnyAsync<Exception>(() => b.Send(1, big));
        await b.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal((2, true), ((await a.Next<PlayerInfo>(RelayPush.PlayerLeft)).Actor, true));
        // Cy and Ann still exchange events, so the close did not touch the rest of the room.
        Assert.Equal(RelayCodes.Ok, (await c.Send(4, "fine")).Code);
        Assert.Equal(4, (await NextEvent(a)).Code);
    }

    [Fact]
    public async Task A_flood_past_the_rate_limit_is_refused_and_then_closed()
    {
        var (a, b, _) = await Three();
        // the clock stands still, so the budget never refills: the burst, then refusals, then the close
        var limits = _services.Host.Relay.Limits;
        int accepted = 0, refused = 0;
        // The 10 extra rounds leave room for the close to arrive, and the bound stops the test
        // from looping forever if it never does. With a burst of 5 and a close after 3, there
        // would be at most 18 sends.
        for (int i = 0; i < limits.Burst + limits.FloodCloseAfter + 10 && !b.Closed.Task.IsCompleted; i++)
        {
            RelayAnswer answer;
            // A send that is under way when the connection closes throws. That ends the loop, and
            // the send counts as neither accepted nor refused.
            try { answer = await b.Send(7, i); }
            catch (Exception) { break; }
            if (answer.Code == RelayCodes.Ok) accepted++;
            else
            {
                Assert.Equal(RelayCodes.TooManyMessages, answer.Code);
                refused++;
            }
        }
        await b.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.True(accepted <= limits.Burst, "accepted " + accepted);
        // One less than the limit, because the refusal that brings the close may never reach the
        // client as an answer.
        Assert.True(refused >= limits.FloodCloseAfter - 1, "refused " + refused);
        // the others and the clock-refilled budget of a new connection are untouched
        _services.Clock.Now += TimeSpan.FromSeconds(5);
        Assert.Equal(RelayCodes.Ok, (await a.Send(8, "after")).Code);
    }

    [Fact]
    public async Task A_protected_room_admits_only_a_join_with_its_password_and_never_logs_it()
    {
        const string password = "pw-7f3k";
        var a = await Client("Ann");
        var b = await Client("Bo");
        Assert.Equal(RelayCodes.Ok, (await a.Create("Room4242", password: password)).Code);
        Assert.Equal(RelayCodes.WrongPassword, (await b.Join("Room4242")).Code);
        // Differs from the password only in the case of its last letter, so the comparison must be
        // exact.
        Assert.Equal(RelayCodes.WrongPassword, (await b.Join("Room4242", "pw-7f3K")).Code);
        // JoinOrCreate on a room that exists is a join, so it needs the password just the same.
        Assert.Equal(RelayCodes.WrongPassword, (await b.JoinOrCreate("Room4242", password: "nope")).Code);
        Assert.Equal(RelayCodes.Ok, (await b.Join("Room4242", password)).Code);
        // Three refused attempts used up no actor number.
        Assert.Equal(2, b.Joined.Actor);
        // The rejoin token is checked as well, since whoever holds it can take the player's place.
        Assert.DoesNotContain(_services.Logs, l => l.Contains(password) || l.Contains(b.Joined.Token));
    }

    [Fact]
    public async Task The_lobby_gets_the_whole_room_list_after_every_change()
    {
        var lobby = await Client("Lo");
        await lobby.JoinLobby();
        // Joining the lobby pushes the current list at once. It is read here so that the next one
        // belongs to RoomA.
        Assert.Empty(await lobby.Next<RoomInfo[]>(RelayPush.RoomList));
        var a = await Client("Ann");
        // The room has two properties but names only kind for the lobby, so secret must not show
        // up in the list.
        await a.Create("RoomA", new RoomOptionsWire { CustomProperties = new() { ["kind"] = "meeting", ["secret"] = "s" }, PropertiesListedInLobby = new[] { "kind" } });
        var list = await lobby.Next<RoomInfo[]>(RelayPush.RoomList);
        var only = Assert.Single(list);
        Assert.Equal(("RoomA", 1), (only.Name, only.PlayerCount));
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "meeting" }, only.Properties);
        var b = await Client("Bo");
        await b.Create("RoomB", password: "1234");
        list = await lobby.Next<RoomInfo[]>(RelayPush.RoomList);
        // The second push holds both rooms, not just the new one, so a lobby client can replace
        // its list without merging.
        Assert.Equal(new[] { "RoomA", "RoomB" }, list.Select(r => r.Name));
        Assert.True(list[1].PasswordRequired);
        // Create never turns into a join: a taken name is refused, even though this room has no
        // password.
        Assert.Equal(RelayCodes.RoomAlreadyExists, (await (await Client("Cy")).Create("RoomA")).Code);
    }
}
