/*
 * Keeps a local copy of the connection, lobby and room the relay reports, and turns relay messages
 * into C# events. ConnectUsingSettings builds the hub connection and its push handlers; State then
 * runs from Connecting to ConnectedToMaster, Joining and Joined, and back through Leaving.
 * Requests go through Call, which sends them one after another; an accepted join ends in Entered,
 * which fills CurrentRoom and LocalPlayer. Each connect raises a generation number, by which
 * callbacks left over from an earlier connection are recognised and dropped. Offline mode answers
 * lobby and room requests locally, raising their events before the method returns.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;

namespace Miravex.Platform.Room;

/// <summary>
/// The room-service client, running on the room relay of the services (ASP.NET Core SignalR). One per process:
/// its connection, lobby and room outlive scenes. Requests return at once (false when they cannot be sent);
/// every answer and push of the relay is handed to the main thread through the given synchronization context
/// (the frame loop's), in the order the relay sent them, and only there changes this client's state.
/// </summary>
public sealed class RelayRoomClient : IRoomClient
{
    private const int Ok = 0;
    private readonly SynchronizationContext _main;
    private HubConnection? _connection;
    private bool _closingByClient;
    /// <summary>
    /// What RejoinRoom needs to claim the old place: the room, the actor number and the token from
    /// the join answer. It outlives the connection; Lost leaves it alone.
    /// </summary>
    private (string room, int actor, string token)? _lastRoom;
    /// <summary>
    /// Set when the connection closes in a room without Disconnect having been called, and cleared
    /// by the next successful join. ReconnectAndRejoin needs it to be true.
    /// </summary>
    private bool _lastRoomDropped;
    /// <summary>
    /// Number of the current connection attempt. Callbacks capture it when they are made and do
    /// nothing once it has moved on.
    /// </summary>
    private int _generation;
    private readonly object _callGate = new();
    /// <summary>
    /// Tail of the chain of relay calls; read and replaced only under _callGate, or two callers
    /// could hook onto the same tail and run side by side.
    /// </summary>
    private Task _calls = Task.CompletedTask;

    public RelayRoomClient(SynchronizationContext mainThread)
    {
        _main = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    }

    /// <summary>The relay's hub address ("http://127.0.0.1:PORT/relay"); a setting of the client.</summary>
    public Uri? RelayUrl { get; set; }

    /// <summary>Meeting password for the next join or create of a protected room; sent to the relay only, never logged.</summary>
    public string? RoomPassword { get; set; }

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;
    public bool InLobby { get; private set; }
    public RoomState? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public IReadOnlyList<RoomListEntry> RoomList { get; private set; } = Array.Empty<RoomListEntry>();
    public string NickName { get; set; } = "";

    private int _maxResends = 5;
    /// <summary>Resends before the client declares the connection lost; bounded to 3..10.</summary>
    public int MaxResendsBeforeDisconnect
    {
        get => _maxResends;
        set => _maxResends = Math.Clamp(value, 3, 10);
    }

    /// <summary>Seconds the connection is kept while the application is in the background (a desktop never is).</summary>
    public int KeepAliveInBackground { get; set; } = 60;

    private bool _offline;
    /// <summary>In offline mode the client counts as connected and as master of a room of one; no relay is used.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            // Assigning the value already held must change nothing, since the lines below would
            // throw away the offline room.
            if (_offline == value) return;
            if (value && _connection != null) Disconnect();
            _offline = value;
            CurrentRoom = null;
            LocalPlayer = null;
            InLobby = false;
            State = value ? RoomClientState.ConnectedToMaster : RoomClientState.Disconnected;
        }
    }

    /// <summary>
    /// Connecting and Disconnecting do not count as connected, though a connection object exists in
    /// both.
    /// </summary>
    public bool IsConnected => _offline || State is RoomClientState.ConnectedToMaster or RoomClientState.Joining or RoomClientState.Joined or RoomClientState.Leaving;
    /// <summary>
    /// Stays true while State is Leaving, because the room is cleared only in AfterLeave or Lost.
    /// </summary>
    public bool InRoom => CurrentRoom != null && LocalPlayer != null;
    public bool IsMasterClient => _offline || (CurrentRoom != null && LocalPlayer != null && CurrentRoom.MasterClientId == LocalPlayer.ActorNumber);
    public RoomPlayer? MasterClient => CurrentRoom?.Find(CurrentRoom.MasterClientId);
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? -1;
    public string LocalNickName => NickName;

    public event Action? Connected;
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<short, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<short, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<RoomEvent>? EventReceived;
    /// <summary>A voice frame of another member of the room: its actor number and bytes; raised on the connection's thread.</summary>
    public event Action<int, byte[]>? VoiceFrameReceived;

    /// <summary>
    /// Post queues the action without waiting for it, so the connection's thread is not held up by
    /// a slow frame.
    /// </summary>
    private void Post(Action action) => _main.Post(_ => action(), null);

    /// <summary>Connects to the relay named by <see cref="RelayUrl"/>; false when a connection is already there or none can start.</summary>
    public bool ConnectUsingSettings()
    {
        if (_offline || State != RoomClientState.Disconnected || RelayUrl == null) return false;
        // Set before the background start, so that a second call made meanwhile returns false.
        State = RoomClientState.Connecting;
        var generation = ++_generation;
        var connection = new HubConnectionBuilder().WithUrl(RelayUrl).Build();
        // The resend limit becomes a time: at the default 5 the client gives up after 15 seconds
        // of silence from the relay and pings every 2.5 seconds; at 10 it is 30 and 5 seconds. It
        // is read only here, so a new limit counts from the next connect.
        connection.ServerTimeout = TimeSpan.FromSeconds(3 * _maxResends);
        connection.KeepAliveInterval = TimeSpan.FromSeconds(Math.Max(1, _maxResends / 2.0));
        _connection = connection;
        _closingByClient = false;
        // Handlers are registered before StartAsync, so a push sent right after the start finds
        // its handler.
        connection.On<WireRoomInfo[]>("RoomList", list => Post(() => OnRoomList(generation, list)));
        connection.On<WirePlayer>("PlayerEntered", p => Post(() => OnPlayerEntered(generation, p)));
        connection.On<WirePlayer>("PlayerLeft", p => Post(() => OnPlayerLeft(generation, p)));
        connection.On<WirePlayer>("MasterSwitched", p => Post(() => OnMasterSwitched(generation, p)));
        connection.On<WireEvent>("Event", e => Post(() => OnEvent(generation, e)));
        // voice skips the main thread: the voice engine takes frames on any thread
        connection.On<int, byte[]>("Voice", (actor, frame) =>
        {
            // Runs on the connection's thread, so subscribers must not touch main-thread state
            // from here.
            if (generation == _generation && frame != null) VoiceFrameReceived?.Invoke(actor, frame);
        });
        connection.Closed += ex =>
        {
            Post(() => OnClosed(generation, ex));
            return Task.CompletedTask;
        };
        // Read on the caller's thread before the task starts. A NickName changed later reaches the
        // relay with the next connect.
        var nick = NickName;
        _ = Task.Run(async () =>
        {
            try
            {
                await connection.StartAsync();
                // The name is sent before ConnectedToMaster is announced, so a room joined from
                // that event is joined under it.
                await connection.InvokeAsync<WireAnswer>("SetNickName", nick);
                Post(() =>
                {
                    if (generation != _generation) return;
                    // State changes before the events are raised, because their handlers may call
                    // JoinRoom or CreateRoom, which refuse in another state.
                    State = RoomClientState.ConnectedToMaster;
                    Connected?.Invoke();
                    ConnectedToMaster?.Invoke();
                });
            }
            catch (Exception ex)
            {
                Log.Warning("Room service connection failed: " + ex.Message);
                Post(() => Lost(generation, DisconnectCause.ExceptionOnConnect));
            }
        });
        return true;
    }

    /// <summary>Ends the connection; the disconnection arrives with <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        var c = _connection;
        if (c == null) return;
        // Must be set before the stop begins: OnClosed reads it to tell a wanted close from a lost
        // connection. Room and lobby are cleared only there, through Lost, once the Closed event
        // has come in.
        _closingByClient = true;
        State = RoomClientState.Disconnecting;
        _ = Task.Run(async () =>
        {
            try { await c.StopAsync(); }
            catch (Exception ex) { Log.Warning("Room service disconnect: " + ex.Message); }
        });
    }

    private void OnClosed(int generation, Exception? ex)
    {
        if (generation != _generation) return;
        // The client's own close wins over whatever exception comes with it. Otherwise a
        // TimeoutException means the relay fell silent, another exception means a broken
        // connection, and a close without one is taken as the relay's decision.
        var cause = _closingByClient ? DisconnectCause.DisconnectByClientLogic
            : ex is TimeoutException ? DisconnectCause.ClientTimeout
            : ex != null ? DisconnectCause.Exception : DisconnectCause.DisconnectByServerLogic;
        // Has to come before Lost, which clears CurrentRoom.
        if (!_closingByClient && CurrentRoom != null) _lastRoomDropped = true;
        Lost(generation, cause);
    }

    /// <summary>
    /// Common end of a failed start and of a closed connection. The state is cleared before
    /// Disconnected is raised, so a handler can call ConnectUsingSettings or ReconnectAndRejoin at
    /// once; both demand the Disconnected state.
    /// </summary>
    private void Lost(int generation, DisconnectCause cause)
    {
        if (generation != _generation) return;
        var c = _connection;
        _connection = null;
        if (c != null) _ = c.DisposeAsync().AsTask();
        State = RoomClientState.Disconnected;
        InLobby = false;
        CurrentRoom = null;
        LocalPlayer = null;
        Disconnected?.Invoke(cause);
    }

    /// <summary>Reconnects and takes the last room's place again, within the room's player time to live.</summary>
    public bool ReconnectAndRejoin()
    {
        if (_offline || State != RoomClientState.Disconnected || _lastRoom == null || !_lastRoomDropped) return false;
        var (room, actor, token) = _lastRoom.Value;
        void AfterConnect()
        {
            // A one-time handler: it removes itself first, or each later connect would try to
            // rejoin this room as well.
            ConnectedToMaster -= AfterConnect;
            State = RoomClientState.Joining;
            Call<WireJoinAnswer>("RejoinRoom", new WireRejoinRoom { Name = room, Actor = actor, Token = token }, a => Entered(a, joinFailed: true),
                () => JoinRoomFailed?.Invoke(-1, "The room service did not answer"));
        }
        ConnectedToMaster += AfterConnect;
        if (!ConnectUsingSettings()) { ConnectedToMaster -= AfterConnect; return false; }
        return true;
    }

    public bool JoinLobby()
    {
        if (_offline) { InLobby = true; JoinedLobby?.Invoke(); return true; }
        if (!IsConnected) return false;
        // True means only that the call was queued. A refusal leaves InLobby as it is and raises
        // no event.
        return Call<WireAnswer>("JoinLobby", null, a =>
        {
            if (a.Code != Ok) return;
            InLobby = true;
            JoinedLobby?.Invoke();
        }, null);
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        if (_offline) { InLobby = false; LeftLobby?.Invoke(); return true; }
        // Whatever code the answer carries, the client counts itself out of the lobby; only a call
        // that fails leaves InLobby set.
        return Call<WireAnswer>("LeaveLobby", null, _ => { InLobby = false; LeftLobby?.Invoke(); }, null);
    }

    public bool CreateRoom(string name, RoomCreateOptions? options) => Enter("CreateRoom", name, options, create: true);
    public bool JoinOrCreateRoom(string name, RoomCreateOptions? options) => Enter("JoinOrCreateRoom", name, options, create: true);
    public bool JoinRoom(string name) => Enter("JoinRoom", name, null, create: false);

    /// <summary>
    /// Two separate choices are made here: create picks the request sent, while the method name
    /// picks the failure event. JoinOrCreateRoom therefore sends a create request with options, yet
    /// a refusal raises JoinRoomFailed.
    /// </summary>
    private bool Enter(string method, string name, RoomCreateOptions? options, bool create)
    {
        if (string.IsNullOrEmpty(name) || InRoom) return false;
        if (_offline)
        {
            // The offline room holds one player, actor 1, who is also its master.
            var room = new RoomState(name);
            LocalPlayer = new RoomPlayer(1, NickName, false, true);
            room.Players.Add(LocalPlayer);
            room.MasterClientId = 1;
            CurrentRoom = room;
            State = RoomClientState.Joined;
            if (create) CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
            return true;
        }
        // A join still under way has State at Joining, so a second one is refused here.
        if (State != RoomClientState.ConnectedToMaster) return false;
        State = RoomClientState.Joining;
        object request = create
            ? new WireCreateRoom { Name = name, Options = ToWire(options), Password = RoomPassword }
            : new WireJoinRoom { Name = name, Password = RoomPassword };
        bool creating = method == "CreateRoom";
        return Call<WireJoinAnswer>(method, request, a => Entered(a, joinFailed: !creating),
            () =>
            {
                // Only a pending join is rolled back; if Disconnect or Lost has changed the state
                // meanwhile, that stays. The code -1 is the client's own, for a call that threw
                // and so brought no answer code.
                if (State == RoomClientState.Joining) State = RoomClientState.ConnectedToMaster;
                if (creating) CreateRoomFailed?.Invoke(-1, "The room service did not answer");
                else JoinRoomFailed?.Invoke(-1, "The room service did not answer");
            });
    }

    private void Entered(WireJoinAnswer a, bool joinFailed)
    {
        if (a.Code != Ok)
        {
            if (State == RoomClientState.Joining) State = RoomClientState.ConnectedToMaster;
            if (joinFailed) JoinRoomFailed?.Invoke((short)a.Code, a.Message);
            else CreateRoomFailed?.Invoke((short)a.Code, a.Message);
            return;
        }
        // Built completely before it is published in CurrentRoom. The player list has to include
        // the own actor, since LocalPlayer is looked up in it and InRoom depends on that.
        var room = new RoomState(a.Room) { MasterClientId = a.Master };
        foreach (var p in a.Players) room.Players.Add(new RoomPlayer(p.Actor, p.NickName, p.Inactive, p.Actor == a.Actor));
        if (a.Properties != null) foreach (var (k, v) in a.Properties) room.CustomProperties[k] = v;
        CurrentRoom = room;
        LocalPlayer = room.Find(a.Actor);
        _lastRoom = (a.Room, a.Actor, a.Token);
        _lastRoomDropped = false;
        State = RoomClientState.Joined;
        // The relay says whether the room was new, which matters for JoinOrCreateRoom. Cached
        // events come last, so their handlers find the room in place and JoinedRoom already
        // raised.
        if (a.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        foreach (var e in a.Cache) Deliver(e);
    }

    /// <summary>Leaves the room; as an inactive player the room keeps the place for its player time to live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) return false;
        if (_offline)
        {
            CurrentRoom = null;
            LocalPlayer = null;
            State = RoomClientState.ConnectedToMaster;
            LeftRoom?.Invoke();
            return true;
        }
        State = RoomClientState.Leaving;
        // Giving up the place also forgets the token, so ReconnectAndRejoin returns false
        // afterwards.
        if (!becomeInactive) _lastRoom = null;
        // A failed call counts as leaving too, so the client does not stay stuck in Leaving.
        return Call<WireAnswer>("LeaveRoom", becomeInactive, _ => AfterLeave(), AfterLeave);
    }

    private void AfterLeave()
    {
        // The room may be gone already, through Lost or the answer to an earlier LeaveRoom;
        // LeftRoom is then not raised again.
        if (CurrentRoom == null) return;
        CurrentRoom = null;
        LocalPlayer = null;
        if (State == RoomClientState.Leaving) State = RoomClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    public bool RaiseEvent(byte eventCode, object[] content, RoomEventOptions? options, RoomSendOptions sendOptions)
    {
        if (!InRoom) return false;
        options ??= new RoomEventOptions();
        // Encoded before the offline branch, so offline play refuses the same values as the relay
        // route.
        if (!RoomContent.TryEncode(content, out var encoded))
        {
            Log.Warning("Room event " + eventCode + " holds a value the room service cannot carry; not sent");
            return false;
        }
        if (_offline)
        {
            // Explicit targets override the receiver group: targets of only actor 2 reach nobody
            // here. Being alone and master, the local player gets All and MasterClient events;
            // other groups deliver nothing, and the call still returns true.
            bool toSelf = options.TargetActors != null
                ? options.TargetActors.Contains(LocalActorNumber)
                : options.Receivers is RoomReceivers.All or RoomReceivers.MasterClient;
            if (toSelf) EventReceived?.Invoke(new RoomEvent(eventCode, content, LocalActorNumber));
            return true;
        }
        var request = new WireEventRequest
        {
            Code = eventCode,
            Content = encoded,
            Receivers = options.Receivers switch { RoomReceivers.All => 1, RoomReceivers.MasterClient => 2, _ => 0 },
            Targets = options.TargetActors,
            Cache = options.Caching == RoomCaching.AddToRoomCache,
        };
        return Call<WireAnswer>("RaiseEvent", request, a =>
        {
            if (a.Code != Ok) Log.Warning("Room event " + eventCode + " refused: " + a.Message);
        }, null);
    }

    /// <summary>
    /// Sends one voice frame to the other members of the room, unanswered and without waiting; false outside a
    /// room. The relay sends it to the sender's room only.
    /// </summary>
    public bool SendVoiceFrame(byte[] frame)
    {
        var c = _connection;
        if (_offline || c == null || CurrentRoom == null || frame == null || frame.Length == 0) return false;
        // Bypasses the queue in Call, so a frame does not wait for earlier answers and has no
        // fixed order relative to room events. The continuation runs only on failure, to log it.
        _ = c.SendAsync("SendVoice", frame).ContinueWith(t => Log.Warning("Voice frame not sent: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return true;
    }

    /// <summary>Sends one call; its answer, or its failure, is handled on the main thread.</summary>
    private bool Call<T>(string method, object? argument, Action<T> answered, Action? failed)
    {
        // Connection and generation are captured now, so a call still queued during a reconnect
        // goes to the connection it was made for, and its answer is then dropped.
        var c = _connection;
        if (c == null) return false;
        var generation = _generation;
        // one call at a time, in the order they were made: events reach the room in the order they were raised
        lock (_callGate)
        {
            // Unwrap makes the chain wait for the whole async body, not just its first await: with
            // events A and B queued, B is sent only once A has been answered or has failed. The
            // catch keeps one failure from ending the chain.
            _calls = _calls.ContinueWith(async _ =>
            {
                try
                {
                    // Null means a hub method without parameters. LeaveRoom's false is a boxed
                    // bool, not null, so it is still sent.
                    var answer = argument == null ? await c.InvokeAsync<T>(method) : await c.InvokeAsync<T>(method, argument);
                    Post(() => { if (generation == _generation) answered(answer); });
                }
                catch (Exception ex)
                {
                    Log.Warning("Room service " + method + " failed: " + ex.Message);
                    if (failed != null) Post(() => { if (generation == _generation) failed(); });
                }
            }, TaskScheduler.Default).Unwrap();
        }
        return true;
    }

    private static WireRoomOptions? ToWire(RoomCreateOptions? o)
    {
        if (o == null) return null;
        Dictionary<string, string>? props = null;
        if (o.CustomRoomProperties != null)
        {
            props = new();
            // Values travel as culture-independent text: 1.5 is written with a point whatever the
            // machine's language.
            foreach (var (k, v) in o.CustomRoomProperties)
                props[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        return new WireRoomOptions
        {
            MaxPlayers = o.MaxPlayers,
            PlayerTtl = o.PlayerTtl,
            EmptyRoomTtl = o.EmptyRoomTtl,
            CleanupCacheOnLeave = o.CleanupCacheOnLeave,
            CustomProperties = props,
            PropertiesListedInLobby = o.CustomRoomPropertiesForLobby,
        };
    }

    private void OnRoomList(int generation, WireRoomInfo[] list)
    {
        if (generation != _generation) return;
        // Replaces the whole list instead of merging. Missing properties become an empty
        // dictionary, so readers need no null check.
        RoomList = list.Select(r => new RoomListEntry(r.Name, r.PlayerCount, r.MaxPlayers, r.PasswordRequired,
            (IReadOnlyDictionary<string, string>?)r.Properties ?? new Dictionary<string, string>())).ToList();
        RoomListUpdated?.Invoke(RoomList);
    }

    private void OnPlayerEntered(int generation, WirePlayer p)
    {
        if (generation != _generation || CurrentRoom == null) return;
        // A known actor is an inactive player coming back: the same RoomPlayer object is updated,
        // so references held elsewhere stay valid. New players are sorted in by actor number, so 2
        // lands between 1 and 3.
        var player = CurrentRoom.Find(p.Actor);
        if (player == null)
        {
            player = new RoomPlayer(p.Actor, p.NickName, false, false);
            CurrentRoom.Players.Add(player);
            CurrentRoom.Players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        }
        else
        {
            player.IsInactive = false;
            player.NickName = p.NickName;
        }
        PlayerEnteredRoom?.Invoke(player);
    }

    private void OnPlayerLeft(int generation, WirePlayer p)
    {
        if (generation != _generation || CurrentRoom == null) return;
        var player = CurrentRoom.Find(p.Actor) ?? new RoomPlayer(p.Actor, p.NickName, p.Inactive, false);
        // An inactive player stays listed, keeping the place for a return; otherwise the entry is
        // removed. An actor not in the list gets a temporary RoomPlayer, just for the event.
        if (p.Inactive) player.IsInactive = true;
        else CurrentRoom.Players.Remove(player);
        PlayerLeftRoom?.Invoke(player);
    }

    private void OnMasterSwitched(int generation, WirePlayer p)
    {
        if (generation != _generation || CurrentRoom == null) return;
        // Set before the event, so IsMasterClient already gives the new result inside its
        // handlers.
        CurrentRoom.MasterClientId = p.Actor;
        var player = CurrentRoom.Find(p.Actor) ?? new RoomPlayer(p.Actor, p.NickName, p.Inactive, false);
        MasterClientSwitched?.Invoke(player);
    }

    private void OnEvent(int generation, WireEvent e)
    {
        // Events still queued when the room was cleared are dropped here.
        if (generation != _generation || CurrentRoom == null) return;
        Deliver(e);
    }

    /// <summary>
    /// Shared by live events and the cache replayed on joining. Content that cannot be decoded
    /// costs only that one event; the rest still arrive.
    /// </summary>
    private void Deliver(WireEvent e)
    {
        var content = RoomContent.Decode(e.Content);
        if (content == null)
        {
            Log.Warning("Room event " + e.Code + " from actor " + e.Sender + " could not be read; dropped");
            return;
        }
        EventReceived?.Invoke(new RoomEvent((byte)e.Code, content!, e.Sender));
    }
}
