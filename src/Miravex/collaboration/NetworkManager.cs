#nullable enable
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Http;
using Miravex.Platform.Room;

namespace Miravex.Collaboration;

public delegate void OnPhotonDisconnected(DisconnectCause cause);

/// <summary>
/// The only code that talks to the room service (the relay of the services, through <see cref="RelayRoomClient"/>).
/// The client is one per process and outlives scenes; each scene's manager subscribes to it while it lives and,
/// on arrival, takes its three flags from the live connection, so a meeting started in the home scene is still
/// connected, in the lobby and in its room when the editor scene polls.
/// </summary>
public class NetworkManager : Component
{
    private static NetworkManager? _instance;
    private static RelayRoomClient? _client;

    private bool _connectedToMaster;
    private bool _joinedLobby;
    private bool _joinedRoom;

    public static int m_NoOfplayersInRoom;
    public static event OnPhotonDisconnected? OnPhotonDisconnectedEvent;

    /// <summary>Address of the reachability probe page: a well-known page that answers a plain GET.</summary>
    public static string ReachabilityProbeUrl = "https://www.example.com/";

    private static Uri? _relayUrl;
    /// <summary>The relay address the process-wide client connects to; set at start-up from the services' settings.</summary>
    public static Uri? RelayUrl
    {
        get => _relayUrl;
        set
        {
            _relayUrl = value;
            if (_client != null) _client.RelayUrl = value;
        }
    }

    /// <summary>The process-wide room client; made on first use on the frame loop's context, and handed to the event hub.</summary>
    public static RelayRoomClient Client
    {
        get
        {
            if (_client == null)
            {
                SynchronizationContext context = Engine.Current?.Context ?? SynchronizationContext.Current ?? new SynchronizationContext();
                _client = new RelayRoomClient(context) { RelayUrl = _relayUrl };
                TesorinEventHandler.RoomClient = _client;
            }
            return _client;
        }
    }

    /// <summary>Replaces the process-wide client (tests, and a second engine in one process).</summary>
    internal static void ResetClientForTests(RelayRoomClient? client)
    {
        _client = client;
        _instance = null;
        if (client != null) TesorinEventHandler.RoomClient = client;
    }

    internal static NetworkManager? Instance => _instance;

    /// <summary>Whether the process-wide client has been made (reading <see cref="Client"/> makes it).</summary>
    public static bool ClientExists => _client != null;

    protected override void Awake()
    {
        _instance = this;
        var c = Client;
        // asks for far more resends than the client allows: its bound (10) takes effect
        c.MaxResendsBeforeDisconnect = 100000;
        c.KeepAliveInBackground = 600000;
        _connectedToMaster = c.IsConnected && !c.OfflineMode;
        _joinedLobby = c.InLobby;
        _joinedRoom = c.InRoom;
        c.Connected += OnConnected;
        c.ConnectedToMaster += OnConnectedToMaster;
        c.JoinedLobby += OnJoinedLobby;
        c.LeftLobby += OnLeftLobby;
        c.JoinedRoom += OnJoinedRoom;
        c.LeftRoom += OnLeftRoom;
        c.CreatedRoom += OnCreatedRoom;
        c.CreateRoomFailed += OnCreateRoomFailed;
        c.JoinRoomFailed += OnJoinRoomFailed;
        c.RoomListUpdated += OnRoomListUpdate;
        c.PlayerEnteredRoom += OnPlayerEnteredRoom;
        c.PlayerLeftRoom += OnPlayerLeftRoom;
        c.MasterClientSwitched += OnMasterClientSwitched;
        c.Disconnected += OnDisconnected;
    }

    protected override void Start() => Client.ConnectUsingSettings();

    protected override void OnDestroy()
    {
        var c = Client;
        c.Connected -= OnConnected;
        c.ConnectedToMaster -= OnConnectedToMaster;
        c.JoinedLobby -= OnJoinedLobby;
        c.LeftLobby -= OnLeftLobby;
        c.JoinedRoom -= OnJoinedRoom;
        c.LeftRoom -= OnLeftRoom;
        c.CreatedRoom -= OnCreatedRoom;
        c.CreateRoomFailed -= OnCreateRoomFailed;
        c.JoinRoomFailed -= OnJoinRoomFailed;
        c.RoomListUpdated -= OnRoomListUpdate;
        c.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        c.PlayerLeftRoom -= OnPlayerLeftRoom;
        c.MasterClientSwitched -= OnMasterClientSwitched;
        c.Disconnected -= OnDisconnected;
        if (_instance == this) _instance = null;
    }

    // ---- notifications ----

    private void OnConnected() => Log.Info("Connected");

    private void OnConnectedToMaster()
    {
        _connectedToMaster = true;
        Client.NickName = PrefsManager.getInstance().getPlayerName(true);
        Client.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        Log.Info("Joined Lobby");
        _joinedLobby = true;
    }

    private void OnLeftLobby() => _joinedLobby = false;

    private void OnJoinedRoom()
    {
        _joinedRoom = true;
        NetworkInterfaceManager.OnJoinedRoom();
    }

    private void OnLeftRoom()
    {
        _joinedRoom = false;
        NetworkInterfaceManager.OnLeftRoom();
    }

    private void OnCreatedRoom() => NetworkInterfaceManager.OnCreatedRoom();
    private void OnCreateRoomFailed(short code, string message) => NetworkInterfaceManager.OnCreateRoomFailed();
    private void OnJoinRoomFailed(short code, string message) => NetworkInterfaceManager.OnJoinRoomFailed();
    private void OnRoomListUpdate(IReadOnlyList<RoomListEntry> list) => NetworkInterfaceManager.OnRoomListUpdate(list);
    private void OnPlayerEnteredRoom(RoomPlayer p) => NetworkInterfaceManager.OnPlayerEnteredRoom(p);
    private void OnPlayerLeftRoom(RoomPlayer p) => NetworkInterfaceManager.OnPlayerLeftRoom(p);
    private void OnMasterClientSwitched(RoomPlayer p) => NetworkInterfaceManager.OnMasterClientSwitched(p);

    private void OnDisconnected(DisconnectCause cause)
    {
        _joinedRoom = false;
        if (cause is DisconnectCause.None or DisconnectCause.DisconnectByClientLogic)
        {
            Log.Info("==DisconnectByClientLogic==" + cause);
            Client.OfflineMode = true;
        }
        else Log.Info("==default==" + cause);
        OnPhotonDisconnectedEvent?.Invoke(cause);
    }

    // ---- state and requests ----

    public static bool IsConnected() => Client.IsConnected;
    public static bool IsInOfflineMode() => Client.OfflineMode;
    public static void StartOffline() => Client.OfflineMode = true;

    public static void SwitchMultiplayer()
    {
        if (_instance != null)
        {
            _instance._connectedToMaster = false;
            _instance._joinedLobby = false;
        }
        Client.OfflineMode = false;
        Client.ConnectUsingSettings();
    }

    public static bool TryPhotonReconnectAndRejoin() => Client.ReconnectAndRejoin();

    public static bool IsConnectedToMaster => _instance?._connectedToMaster ?? false;
    public static bool IsJoinedLobby => _instance?._joinedLobby ?? false;
    public static bool JoinedRoom => _instance?._joinedRoom ?? false;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static RoomPlayer? RoomMasterClient => Client.MasterClient;

    public static RoomState? GetCurrentRoom() => Client.CurrentRoom;
    public static RoomPlayer? getCurrentLocalPlayer() => Client.LocalPlayer;
    public static string getCurrentPhotonLocalPlayerName() => Client.NickName;
    public static IReadOnlyList<RoomPlayer> getPlayersInRoom() => Client.CurrentRoom?.Players ?? (IReadOnlyList<RoomPlayer>)Array.Empty<RoomPlayer>();
    public static List<string> getPlayersNamesInRoom() => getPlayersInRoom().Select(p => p.NickName).ToList();

    public static int getNoOfPlayersInRoom()
    {
        m_NoOfplayersInRoom = Client.CurrentRoom?.PlayerCount ?? 0;
        return m_NoOfplayersInRoom;
    }

    public static string getRoomName() => Client.CurrentRoom?.Name ?? "no room name";

    public static void LeaveRoom() => Client.LeaveRoom(becomeInactive: true);
    public static void Disconnect() => Client.Disconnect();

    public static void SetJoinRoom(bool joined)
    {
        if (_instance != null) _instance._joinedRoom = joined;
    }

    /// <summary>Join-or-create with the room options of a meeting room; sent at once, the room arrives as a notification.</summary>
    public static Task CreateOrJoinRoom(string roomName)
    {
        Client.JoinOrCreateRoom(roomName, new RoomCreateOptions { CleanupCacheOnLeave = true, PlayerTtl = 10000, EmptyRoomTtl = 60000 });
        return Task.CompletedTask;
    }

    /// <summary>Creates a room with the given properties, those named listed in the lobby; sent at once.</summary>
    public static Task Connect(string roomName, IDictionary<string, object?>? properties, string[]? lobbyProperties)
    {
        Client.CreateRoom(roomName, new RoomCreateOptions { CleanupCacheOnLeave = false, CustomRoomProperties = properties, CustomRoomPropertiesForLobby = lobbyProperties });
        return Task.CompletedTask;
    }

    /// <summary>Waits for the master server, sends the join, waits for the room; false with <see cref="NetworkInterfaceManager.LastFailure"/> on a time-out.</summary>
    public static async Task<bool> JoinRoom(string roomName)
    {
        if (!await NetworkInterfaceManager.WaitUntil(() => IsConnectedToMaster, "JoinRoom")) return false;
        Client.JoinRoom(roomName);
        return await NetworkInterfaceManager.WaitUntil(() => JoinedRoom, "JoinRoom");
    }

    public static Task<bool> checkInternetConnection()
    {
        var done = new TaskCompletionSource<bool>();
        var request = WebRequest.Get(ReachabilityProbeUrl);
        request.Completed += r =>
        {
            done.TrySetResult(r.Result == WebRequestResult.Success);
            r.Dispose();
        };
        request.Send();
        return done.Task;
    }
}
