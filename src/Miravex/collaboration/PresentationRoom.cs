#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Room;

namespace Miravex.Collaboration;

/// <summary>
/// What the lobby and the presentation controller use of one room connection: its state, its notifications, the
/// meeting room's requests and the room events. <see cref="Shared"/> is the process-wide connection behind
/// <see cref="NetworkInterfaceManager"/> (its events are the ones the facade forwards, and it sends through the
/// event hub); tests make one per client to run several devices in one process.
/// </summary>
public sealed class PresentationRoom : IVoiceRoomEvents
{
    private static PresentationRoom? _shared;
    private readonly bool _isShared;

    public PresentationRoom(RelayRoomClient client) : this(client, false) { }

    private PresentationRoom(RelayRoomClient client, bool shared)
    {
        Client = client;
        _isShared = shared;
    }

    /// <summary>The process-wide room connection.</summary>
    public static PresentationRoom Shared
    {
        get
        {
            var client = NetworkManager.Client;
            if (_shared == null || _shared.Client != client) _shared = new PresentationRoom(client, true);
            return _shared;
        }
    }

    public RelayRoomClient Client { get; }

    public bool Connected => Client.IsConnected;
    public bool Offline => Client.OfflineMode;
    public bool MasterConnected => !Client.OfflineMode && Client.State is RoomClientState.ConnectedToMaster or RoomClientState.Joining or RoomClientState.Joined or RoomClientState.Leaving;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;
    public bool IsMasterClient => Client.IsMasterClient;
    public RoomState? CurrentRoom => Client.CurrentRoom;
    public RoomPlayer? LocalPlayer => Client.LocalPlayer;
    public string LocalNickName => Client.NickName ?? "";
    public int LocalActorNumber => Client.LocalActorNumber;
    public IReadOnlyList<RoomPlayer> Players => Client.CurrentRoom?.Players ?? (IReadOnlyList<RoomPlayer>)Array.Empty<RoomPlayer>();
    public string getRoomName() => Client.CurrentRoom?.Name ?? "";

    public event Action? OnRoomJoinedEvent { add => Client.JoinedRoom += value; remove => Client.JoinedRoom -= value; }
    public event Action? OnRoomLeftEvent { add => Client.LeftRoom += value; remove => Client.LeftRoom -= value; }
    public event Action<RoomPlayer>? PlayerEntered { add => Client.PlayerEnteredRoom += value; remove => Client.PlayerEnteredRoom -= value; }
    public event Action<RoomPlayer>? PlayerLeft { add => Client.PlayerLeftRoom += value; remove => Client.PlayerLeftRoom -= value; }
    public event Action<RoomPlayer>? MasterSwitched { add => Client.MasterClientSwitched += value; remove => Client.MasterClientSwitched -= value; }
    public event Action<RoomEvent>? EventReceived { add => Client.EventReceived += value; remove => Client.EventReceived -= value; }
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated { add => Client.RoomListUpdated += value; remove => Client.RoomListUpdated -= value; }
    public event Action<short, string>? CreateRoomFailed { add => Client.CreateRoomFailed += value; remove => Client.CreateRoomFailed -= value; }
    public event Action<DisconnectCause>? Disconnected { add => Client.Disconnected += value; remove => Client.Disconnected -= value; }

    public IReadOnlyList<RoomListEntry> RoomList => Client.RoomList;

    /// <summary>The options of a meeting room: a dropped player keeps its place 10 s, an empty room lives a minute, a leaver's cached events go.</summary>
    public static RoomCreateOptions MeetingRoomOptions() => new() { CleanupCacheOnLeave = true, PlayerTtl = 10000, EmptyRoomTtl = 60000 };

    /// <summary>Waits for the lobby, sends the join-or-create and waits for the lobby flag again; the room arrives as a notification.</summary>
    public async Task<bool> ConnectAndCreate(string roomName)
    {
        if (!await NetworkInterfaceManager.WaitUntil(() => InLobby, "Connect")) return false;
        Client.JoinOrCreateRoom(roomName, MeetingRoomOptions());
        return await NetworkInterfaceManager.WaitUntil(() => InLobby, "Connect");
    }

    /// <summary>Waits for the master server, joins by name and waits until joined; false on a refusal or a time-out.</summary>
    public async Task<bool> JoinRoomAsync(string roomName)
    {
        if (!await NetworkInterfaceManager.WaitUntil(() => MasterConnected, "JoinRoomAsync")) return false;
        bool refused = false;
        void Refused(short code, string message) => refused = true;
        Client.JoinRoomFailed += Refused;
        try
        {
            if (!Client.JoinRoom(roomName)) return InRoom && getRoomName() == roomName;
            return await NetworkInterfaceManager.WaitUntil(() => InRoom || refused, "JoinRoomAsync") && InRoom;
        }
        finally { Client.JoinRoomFailed -= Refused; }
    }

    /// <summary>Leaves the room (keeping the place for the room's time to live) and disconnects.</summary>
    public void Exit()
    {
        Client.LeaveRoom(becomeInactive: true);
        Client.Disconnect();
    }

    /// <summary>To every other player, not cached, reliable.</summary>
    public void SendToOthers(object[] data, byte code)
    {
        if (_isShared) TesorinEventHandler.GenerateNetworkEventNoCache(data, code);
        else Client.RaiseEvent(code, data, new RoomEventOptions { Receivers = RoomReceivers.Others }, RoomSendOptions.ReliableDefault);
    }

    /// <summary>To every player including the sender, reliable and kept in the room's cache for later joiners.</summary>
    public void SendCachedToAll(object[] data, byte code)
    {
        if (_isShared) TesorinEventHandler.GenerateCachedNetworkEvent(data, code, true);
        else Client.RaiseEvent(code, data, new RoomEventOptions { Receivers = RoomReceivers.All, Caching = RoomCaching.AddToRoomCache }, RoomSendOptions.ReliableDefault);
    }
}
