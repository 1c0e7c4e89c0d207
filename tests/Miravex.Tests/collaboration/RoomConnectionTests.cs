/*
 * Runs room clients, the static network manager and the meeting store against a relay started
 * in-process on loopback, and checks what each side of a room sees. The two connection classes
 * build a services host and a headless frame loop for each test, and a check on remote state comes
 * after frames have been pumped until a condition holds. The manager, the event hub, the listeners
 * and the resource store are static and outlive a test, so constructors and Dispose reset them.
 * Both classes carry the same xunit collection name, which keeps them from running in parallel
 * over that shared state. The codec tests need neither relay nor frames.
 */
using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Room;
using Miravex.Services;

namespace Miravex.Tests.Collaboration;

/// <summary>The room connection against the real relay of the stand-in services on loopback, on the headless frame loop.</summary>
[Collection("RoomConnection")]
public sealed class RoomConnectionTests : IDisposable
{
    /// <summary>
    /// Upper bound for one pumped wait. A passing test leaves as soon as its condition holds, so
    /// only a failure costs the full 20 seconds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xunit builds a new instance for each test, so the Guid gives each test its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-room-" + Guid.NewGuid().ToString("N"));
    private readonly ServicesHost _services;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Holds the clients made by Connected, so that Dispose can disconnect them even when a test
    /// stopped at a failed assertion.
    /// </summary>
    private readonly List<RelayRoomClient> _clients = new();

    public RoomConnectionTests()
    {
        // Task.Run starts the services on a pool thread. Blocking here on a task that had captured
        // this thread's synchronization context could otherwise deadlock.
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = _folder, PasswordIterations = 1000 })).GetAwaiter().GetResult();
        _host = new HeadlessHost(dataPath: Path.Combine(_folder, "client"));
        NetworkInterfaceManager.ClearListenersForTests();
        NetworkManager.ResetClientForTests(null);
    }

    public void Dispose()
    {
        // Teardown runs from the outside in: connections close while the frame loop and the relay
        // still exist, then the host goes, then the services, and last the folder they keep their
        // data in. An IOException on the delete leaves the folder behind instead of failing the
        // test.
        foreach (var c in _clients) c.Disconnect();
        NetworkManager.Client.Disconnect();
        NetworkManager.ResetClientForTests(null);
        TesorinEventHandler.RoomClient = new OfflineRoomClient();
        NetworkInterfaceManager.ClearListenersForTests();
        _host.Dispose();
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the condition is true or the time is up. The text names the step that
    /// never came, since several waits in one test would otherwise fail alike.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Assert.True(_host.PumpUntil(condition, Wait), "never: " + what);

    /// <summary>
    /// Returns a client that has already reached the master state. It joins the list before
    /// connecting, so a failed attempt is cleaned up too. ConnectUsingSettings returning true means
    /// only that the attempt began; the state changes while frames are pumped.
    /// </summary>
    private RelayRoomClient Connected(string nick)
    {
        var c = new RelayRoomClient(_host.Engine.Context) { RelayUrl = _services.RelayUrl, NickName = nick };
        _clients.Add(c);
        Assert.True(c.ConnectUsingSettings());
        Until(() => c.State == RoomClientState.ConnectedToMaster, nick + " connected");
        return c;
    }

    /// <summary>
    /// Follows one room from creation to a change of master. Ann creates it and is actor 1, Bo
    /// joins and is actor 2, and Bo becomes master once Ann has left.
    /// </summary>
    [Fact]
    public void Two_clients_meet_exchange_typed_events_and_follow_the_master()
    {
        var a = Connected("Ann");
        var b = Connected("Bo");
        var lists = new List<IReadOnlyList<RoomListEntry>>();
        b.RoomListUpdated += l => lists.Add(l);
        Assert.True(b.JoinLobby());
        // Waits for a first list as well as the lobby, because the later check reads lists[^1],
        // which throws on an empty list.
        Until(() => b.InLobby && lists.Count > 0, "lobby");

        var aCalls = new List<string>();
        a.CreatedRoom += () => aCalls.Add("created");
        a.JoinedRoom += () => aCalls.Add("joined " + a.CurrentRoom!.Name);
        Assert.True(a.JoinOrCreateRoom("Room12", new RoomCreateOptions { PlayerTtl = 10000, EmptyRoomTtl = 60000 }));
        Until(() => a.InRoom, "a in room");
        Assert.Equal(new[] { "created", "joined Room12" }, aCalls);
        Assert.True(a.IsMasterClient);
        Until(() => lists[^1].Any(r => r.Name == "Room12" && r.PlayerCount == 1), "room listed");

        // Mixes value types, a null, an int array and a nested object array, so that the round
        // trip exercises the typed encoding and its recursion.
        var content = new object[] { 7, 1.5f, "text with spaces", true, new[] { 1, 2 }, null, (byte)3, 2.25, new object[] { "nested", 4L } };
        // Ann is alone in the room at this point, so the room cache is the only way this event can
        // reach Bo later.
        Assert.True(a.RaiseEvent(30, content, new RoomEventOptions { Caching = RoomCaching.AddToRoomCache }, RoomSendOptions.ReliableDefault));

        var bEvents = new List<RoomEvent>();
        var entered = new List<RoomPlayer>();
        // Both handlers are attached before the join. The cached event comes in with it, and a
        // handler added afterwards could miss it.
        b.EventReceived += e => bEvents.Add(e);
        a.PlayerEnteredRoom += p => entered.Add(p);
        Assert.True(b.JoinRoom("Room12"));
        Until(() => b.InRoom && bEvents.Count == 1 && entered.Count == 1, "b joined with the cache");
        // The cached event still carries actor 1 as its sender.
        Assert.Equal((30, 1), (bEvents[0].Code, bEvents[0].SenderActor));
        Assert.Equal(content, bEvents[0].Content);
        Assert.Equal(2, b.LocalActorNumber);
        Assert.Equal(("Bo", 2), (entered[0].NickName, entered[0].ActorNumber));
        Assert.False(b.IsMasterClient);

        var switched = new List<RoomPlayer>();
        b.MasterClientSwitched += p => switched.Add(p);
        // Leaving without becoming inactive gives up the place altogether, which is why the player
        // list below holds only actor 2.
        Assert.True(a.LeaveRoom(becomeInactive: false));
        Until(() => switched.Count == 1, "master switched");
        Assert.Equal(2, switched[0].ActorNumber);
        Assert.True(b.IsMasterClient);
        Assert.Equal(new[] { 2 }, b.CurrentRoom!.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public void A_protected_room_takes_a_joiner_only_with_the_password()
    {
        var a = Connected("Ann");
        // The password travels as a property of the client, not in the room options, so it has to
        // be set before the create or join call that uses it.
        a.RoomPassword = "9876";
        a.CreateRoom("Room55", null);
        Until(() => a.InRoom, "created");

        var b = Connected("Bo");
        var failures = new List<short>();
        b.JoinRoomFailed += (code, _) => failures.Add(code);
        b.RoomPassword = "1111";
        b.JoinRoom("Room55");
        Until(() => failures.Count == 1, "refused");
        Assert.False(b.InRoom);
        // A refusal costs the join but not the connection, so the second attempt with 9876 goes
        // out without reconnecting.
        Assert.Equal(RoomClientState.ConnectedToMaster, b.State);
        b.RoomPassword = "9876";
        b.JoinRoom("Room55");
        Until(() => b.InRoom, "admitted");
    }

    [Fact]
    public void A_dropped_client_rejoins_its_place_within_the_time_to_live()
    {
        var a = Connected("Ann");
        // PlayerTtl is what keeps a lost player's place open; the rejoin at the end depends on it.
        a.JoinOrCreateRoom("Room9", new RoomCreateOptions { PlayerTtl = 10000, EmptyRoomTtl = 60000 });
        Until(() => a.InRoom, "a in room");
        var b = Connected("Bo");
        b.JoinRoom("Room9");
        Until(() => b.InRoom, "b in room");
        var leftInactive = new List<RoomPlayer>();
        a.PlayerLeftRoom += p => leftInactive.Add(p);

        // the relay loses b without b asking to leave
        var causes = new List<DisconnectCause>();
        b.Disconnected += c => causes.Add(c);
        // With a burst of 0 and a close after 1, the single event Bo raises next is enough for the
        // relay to cut him off. The limits belong to the relay as a whole, not to his connection.
        _services.Relay.Limits.FloodCloseAfter = 1;
        _services.Relay.Limits.Burst = 0;
        b.RaiseEvent(1, new object[] { 1 }, null, RoomSendOptions.ReliableDefault);
        Until(() => causes.Count == 1, "b dropped");
        // Restored before the reconnect, because Bo's rejoin would otherwise run into the same
        // limits and be cut off again.
        _services.Relay.Limits.Burst = 120;
        _services.Relay.Limits.FloodCloseAfter = 60;
        // A lost connection is also reported as leaving, but with IsInactive set: the place is
        // held, not freed.
        Until(() => leftInactive.Count == 1 && leftInactive[0].IsInactive, "a saw b inactive");
        Assert.NotEqual(DisconnectCause.DisconnectByClientLogic, causes[0]);

        Assert.True(b.ReconnectAndRejoin());
        Until(() => b.InRoom, "b rejoined");
        // Number 2 again shows that Bo took back the place he held before the drop.
        Assert.Equal(2, b.LocalActorNumber);
    }

    [Fact]
    public void The_network_manager_connects_at_start_joins_the_lobby_and_survives_a_scene_change()
    {
        // Set before the manager component exists, because the manager connects by itself once
        // frames run.
        NetworkManager.RelayUrl = _services.RelayUrl;
        var facade = new Node("Network").AddComponent<NetworkInterfaceManager>();
        var manager = facade.node.AddComponent<NetworkManager>();
        // No frame has run yet, so the getters answer with their fallback values: a fixed text and
        // 0.
        Assert.Equal("no room name", NetworkManager.getRoomName());
        Assert.Equal(0, NetworkManager.getNoOfPlayersInRoom());
        Until(() => NetworkManager.IsConnectedToMaster && NetworkManager.IsJoinedLobby, "master and lobby");
        Assert.False(string.IsNullOrEmpty(NetworkManager.getCurrentPhotonLocalPlayerName()));

        int joined = 0;
        NetworkInterfaceManager.OnRoomJoinedEvent += () => joined++;
        // in the lobby already: the join-or-create goes out within the call
        var connect = facade.Connect("Room31");
        // Completion means that the request was sent, not that the room was entered. The join
        // itself shows up through the event on the next line.
        Assert.True(connect.IsCompleted);
        Until(() => joined == 1, "joined");
        Assert.Equal("Room31", NetworkManager.getRoomName());
        Assert.Equal(1, NetworkManager.getNoOfPlayersInRoom());
        Assert.True(facade.GetMasterClientStatus());

        // the next scene's manager finds the live connection
        EngineObject.DestroyImmediate(manager.node);
        var next = new Node("Network2").AddComponent<NetworkManager>();
        // No frame runs between adding the new manager and this check, so the state has to come
        // from the connection that outlived the destroyed node.
        Assert.True(NetworkManager.IsConnectedToMaster && NetworkManager.IsJoinedLobby && NetworkManager.JoinedRoom);

        var causes = new List<DisconnectCause>();
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion fails. Removing causes.Add works because delegates with the same target and
        // method compare equal.
        NetworkManager.OnPhotonDisconnectedEvent += causes.Add;
        try
        {
            NetworkManager.Disconnect();
            Until(() => causes.Count == 1, "disconnected");
            Assert.Equal(DisconnectCause.DisconnectByClientLogic, causes[0]);
            Assert.True(NetworkManager.IsInOfflineMode());
            // After the application's own disconnect, offline mode still answers as connected and
            // as master.
            Assert.True(NetworkManager.IsConnected() && NetworkManager.IsMasterClient);
        }
        finally { NetworkManager.OnPhotonDisconnectedEvent -= causes.Add; }
        EngineObject.DestroyImmediate(next.node);
    }

    [Fact]
    public void A_wait_on_a_room_service_that_never_answers_runs_out_with_a_failure_text()
    {
        // a port nobody listens on
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It is read while the listener runs, and
        // stopping the listener leaves the port closed, so a connection attempt is refused.
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        NetworkManager.RelayUrl = new Uri("http://127.0.0.1:" + port + "/relay");
        var facade = new Node("Network").AddComponent<NetworkInterfaceManager>();
        facade.node.AddComponent<NetworkManager>();
        var causes = new List<DisconnectCause>();
        NetworkManager.OnPhotonDisconnectedEvent += causes.Add;
        try
        {
            var join = facade.JoinRoomAsync("Room1");
            // The wait has to end by its own time-out within the 20 seconds of Until. It ends as
            // an ordinary false with a text in LastFailure, not as an exception.
            Until(() => join.IsCompleted, "the wait ran out");
            Assert.False(join.Result);
            Assert.Equal(NetworkInterfaceManager.TimeoutText, NetworkInterfaceManager.LastFailure);
            // Assert.Single also proves that the failed connection was reported exactly once
            // during the whole wait.
            Assert.Equal(DisconnectCause.ExceptionOnConnect, Assert.Single(causes));
            // a failed connection is not the application's own: offline mode stays off
            Assert.False(NetworkManager.IsInOfflineMode());
        }
        finally { NetworkManager.OnPhotonDisconnectedEvent -= causes.Add; }
    }

    [Fact]
    public void The_event_hub_sends_through_the_room_connection()
    {
        var a = Connected("Ann");
        a.JoinOrCreateRoom("Room3", null);
        Until(() => a.InRoom, "a");
        // The hub's calls take no client, so Ann's connection is put behind the static manager and
        // the hub sends through it.
        NetworkManager.ResetClientForTests(a);
        var b = Connected("Bo");
        var got = new List<RoomEvent>();
        b.EventReceived += got.Add;
        b.JoinRoom("Room3");
        Until(() => b.InRoom, "b");
        // 92 is the event code and 2 the actor number, which is Bo as the second to join. The next
        // event names no target and reaches him as well, after the first.
        TesorinEventHandler.GenerateNetworkEventNoCacheToActorNumber(new object[] { "only you" }, 92, 2);
        TesorinEventHandler.GenerateNetworkEventNoCache(new object[] { 93 }, 93);
        Until(() => got.Count == 2, "two events");
        Assert.Equal(new[] { 92, 93 }, got.Select(e => (int)e.Code));
        Assert.Equal("only you", got[0].Content[0]);
        Assert.All(got, e => Assert.Equal(1, e.SenderActor));
    }
}

/// <summary>
/// Checks the content codec alone: encoding reports failure through its result, and decoding
/// reports it with null.
/// </summary>
public sealed class RoomContentTests
{
    /// <summary>
    /// An int array passes in the room test above, but a List of int is refused. The Uri sits
    /// inside a nested array, so the check has to look into nested content as well.
    /// </summary>
    public static TheoryData<object> Refused => new() { new DateTime(2024, 1, 1), new List<int> { 1 }, new object[] { new Uri("http://x/") } };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_the_wire_cannot_carry_are_refused_before_sending(object value) =>
        Assert.False(RoomContent.TryEncode(new[] { value }, out _));

    [Fact]
    public void Content_that_this_codec_did_not_write_reads_as_nothing()
    {
        // Three ways to be malformed: bare numbers without a type tag, a tagged element whose
        // value does not fit its tag, and an object where an array is expected. Each yields null
        // for the whole content, without an exception.
        Assert.Null(RoomContent.Decode(System.Text.Json.JsonDocument.Parse("[1,2]").RootElement));
        Assert.Null(RoomContent.Decode(System.Text.Json.JsonDocument.Parse("[{\"t\":\"i\",\"v\":\"x\"}]").RootElement));
        Assert.Null(RoomContent.Decode(System.Text.Json.JsonDocument.Parse("{}").RootElement));
    }
}

/// <summary>Starting and joining a meeting through the store: online, in the lobby, then the hand-over fields.</summary>
[Collection("RoomConnection")]
public sealed class MeetingStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-start-" + Guid.NewGuid().ToString("N"));
    private readonly ServicesHost _services;
    private readonly HeadlessHost _host;
    private readonly ScheduleManager _store;
    private readonly PopUpHandler _popup;

    public MeetingStartTests()
    {
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = _folder, PasswordIterations = 1000 })).GetAwaiter().GetResult();
        _host = new HeadlessHost(dataPath: Path.Combine(_folder, "client"));
        NetworkInterfaceManager.ClearListenersForTests();
        NetworkManager.ResetClientForTests(null);
        ResourceManager.ResetForTests();
        var canvas = Miravex.Platform.UI.UIBuilder.Canvas();
        _popup = PopUpHandlerLayout.Build(canvas.transform);
        var n = new Node("Meetings");
        var net = n.AddComponent<NetworkInterfaceManager>();
        n.AddComponent<NetworkManager>();
        _store = n.AddComponent<ScheduleManager>();
        // The store's references are set by hand here, before the test steps any frames.
        _store.m_NetworkInterfaceManager = net;
        _store.popUpHandler = _popup;
    }

    public void Dispose()
    {
        NetworkManager.Client.Disconnect();
        NetworkManager.ResetClientForTests(null);
        // The address is static, so it is cleared to keep a later test from dialling this test's
        // stopped relay.
        NetworkManager.RelayUrl = null;
        TesorinEventHandler.RoomClient = new OfflineRoomClient();
        NetworkInterfaceManager.ClearListenersForTests();
        ResourceManager.ResetForTests();
        _host.Dispose();
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the owner varies between tests. The password and its required flag are set, so the
    /// hand-over to the relay client can be checked.
    /// </summary>
    private static ScheduledPresentation Meeting(string owner) => new()
    {
        presentationId = "77", presentationPassword = "9911", presentationProductId = "exp-1", presentationOwnerId = owner,
        presentationPhotonRoomName = "Room77", presentationPasswordRequired = 1,
    };

    [Fact]
    public void A_participant_goes_online_into_the_lobby_and_hands_the_room_over_with_the_password_for_the_relay()
    {
        NetworkManager.RelayUrl = _services.RelayUrl;
        _host.Step(2);
        // The flag claims ownership while the owner id names somebody else.
        // ForceRoomCreationByUser must still come out false, so the flag alone does not decide.
        _store.HandleScheduledPresentationEvent(Meeting("someone-else"), isPresentationOwner: true);
        Assert.True(_host.PumpUntil(() => _store.LastStart.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.True(_store.LastStart.Result);
        var rm = ResourceManager.getInstance;
        // another user's meeting is joined, never started
        Assert.Equal(("exp-1", "Room77", false, true), (rm.SelectedExperienceID, rm.RoomName, rm.ForceRoomCreationByUser, rm.isMultiplayermeeting));
        Assert.Equal("9911", NetworkManager.Client.RoomPassword);
        Assert.True(NetworkManager.IsConnectedToMaster && NetworkManager.IsJoinedLobby);
    }

    [Fact]
    public void A_room_service_that_never_answers_ends_the_start_with_a_message_after_the_time_out()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        NetworkManager.RelayUrl = new Uri("http://127.0.0.1:" + port + "/relay");
        _host.Step(2);
        _store.HandleScheduledPresentationEvent(Meeting("me"), isPresentationOwner: false);
        // The start has to give up by itself within these 30 seconds. Frames must be pumped
        // meanwhile, because the wait advances in the frame loop.
        Assert.True(_host.PumpUntil(() => _store.LastStart.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.False(_store.LastStart.Result);
        Assert.True(_popup.node.activeSelf);
        Assert.Equal(ScheduleManager.UnstableNetworkTitle, _popup.Title.text);
        // A failed start must not leave the meeting flag set in the static store.
        Assert.False(ResourceManager.getInstance.isMultiplayermeeting);
    }

    [Fact]
    public void A_meeting_without_a_room_name_does_nothing()
    {
        // Result is read without pumping, so the task has to be complete on return; a pending one
        // would block the very thread that drives the frames.
        Assert.False(_store.TryCreateOnJoinPresentation("", true).Result);
        Assert.False(_popup.node.activeSelf);
    }
}
