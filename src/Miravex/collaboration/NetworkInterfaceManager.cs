#nullable enable
using Miravex.Platform;
using Miravex.Platform.Room;

namespace Miravex.Collaboration;

public delegate void OnRoomListUpDated(IReadOnlyList<RoomListEntry> roomList);
public delegate void OnRoomJoinFailed();
public delegate void OnRoomJoined();
public delegate void OnRoomCreated();
public delegate void OnRoomCreatedFailed();
public delegate void OnUserEnteredRoom(RoomPlayer player);
public delegate void OnUserLeftRoom(RoomPlayer player);
public delegate void OnRoomPropertyChanged(IReadOnlyDictionary<string, string> changed);
public delegate void OnRoomMasterSwitched(RoomPlayer newMaster);

/// <summary>
/// What the screens hold of the room connection: its notifications as static events and its requests as plain
/// and awaitable operations. Every wait has a time-out: a wait that runs out completes with false and leaves
/// its text in <see cref="LastFailure"/>.
/// </summary>
public class NetworkInterfaceManager : Component, IVoiceRoomEvents
{
    public const byte MuteUnmutePlayersEventCode = 92;
    public const byte EndPresentationEventCode = 93;
    public const byte MutePlayerStatesEventCode = 94;

    /// <summary>Text of a wait on the room service that ran out.</summary>
    public const string TimeoutText = "The meeting service did not answer in time. Please check your network connection and try again.";

    /// <summary>How long an awaitable operation waits for the room service, in seconds of the frame loop's clock.</summary>
    public static float WaitTimeoutSeconds = 30f;

    /// <summary>The failure text of the last wait that ran out; null while none has.</summary>
    public static string? LastFailure { get; private set; }

    public NetworkManager? m_NetworkManager;

    public static event OnRoomListUpDated? OnRoomListUpDatedEvent;
    public static event OnRoomJoinFailed? OnRoomJoinFailedEvent;
    public static event OnRoomJoined? OnRoomJoinedEvent;
    public static event OnRoomJoined? OnRoomLeftEvent;
    public static event OnRoomCreated? OnRoomCreatedEvent;
    public static event OnRoomCreatedFailed? OnRoomCreatedFailedEvent;
    public static event OnUserEnteredRoom? OnUserEnteredRoomEvent;
    public static event OnUserLeftRoom? OnUserLeftRoomEvent;
    public static event OnRoomPropertyChanged? OnRoomPropertyChangedmEvent;
    public static event OnRoomMasterSwitched? OnRoomMasterClientSwitched;

    // ---- forwarders called by NetworkManager ----

    public static void OnRoomListUpdate(IReadOnlyList<RoomListEntry> roomList) => OnRoomListUpDatedEvent?.Invoke(roomList);
    public static void OnPlayerEnteredRoom(RoomPlayer player) => OnUserEnteredRoomEvent?.Invoke(player);
    public static void OnPlayerLeftRoom(RoomPlayer player) => OnUserLeftRoomEvent?.Invoke(player);
    public static void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, string> changed) => OnRoomPropertyChangedmEvent?.Invoke(changed);
    public static void OnLeftRoom() => OnRoomLeftEvent?.Invoke();
    public static void OnJoinRoomFailed() => OnRoomJoinFailedEvent?.Invoke();
    public static void OnCreatedRoom() => OnRoomCreatedEvent?.Invoke();
    public static void OnCreateRoomFailed() => OnRoomCreatedFailedEvent?.Invoke();
    public static void OnJoinedRoom() => OnRoomJoinedEvent?.Invoke();
    public static void OnMasterClientSwitched(RoomPlayer newMaster) => OnRoomMasterClientSwitched?.Invoke(newMaster);

    // ---- plain operations ----

    public bool GetNetworkConnected() => NetworkManager.IsConnected();
    public bool IsOfflineMode() => NetworkManager.IsInOfflineMode();
    public void StartOffline() => NetworkManager.StartOffline();
    public void SwitchMultiplayer() => NetworkManager.SwitchMultiplayer();
    public bool IsMasterConnected() => NetworkManager.IsConnectedToMaster;
    public bool isJoinedLobby() => NetworkManager.IsJoinedLobby;
    public bool GetMasterClientStatus() => NetworkManager.IsMasterClient;
    public RoomState? GetCurrentRoom() => NetworkManager.GetCurrentRoom();
    public IReadOnlyList<RoomPlayer> getPlayersInRoom() => NetworkManager.getPlayersInRoom();
    public RoomPlayer? getCurrentLocalPlayer() => NetworkManager.getCurrentLocalPlayer();
    public RoomPlayer? GetRoomMasterclient() => NetworkManager.RoomMasterClient;
    public string GetLocalPlayername() => NetworkManager.getCurrentPhotonLocalPlayerName();
    public List<string> GetAllPlayerList() => NetworkManager.getPlayersNamesInRoom();
    public bool GetReconnectAndReconnectStatus() => NetworkManager.TryPhotonReconnectAndRejoin();
    public void LeaveRoom() => NetworkManager.LeaveRoom();
    public void Disconnect() => NetworkManager.Disconnect();

    public void ExitPhoton()
    {
        NetworkManager.LeaveRoom();
        NetworkManager.Disconnect();
    }

    // ---- awaitable operations ----

    /// <summary>Waits for the lobby, then sends the join-or-create; the room itself arrives as <see cref="OnRoomJoinedEvent"/>.</summary>
    public async Task<bool> Connect(string roomName)
    {
        Log.Info("Lobby joined: " + NetworkManager.IsJoinedLobby);
        if (!await WaitUntil(() => NetworkManager.IsJoinedLobby, "Connect")) return false;
        await NetworkManager.CreateOrJoinRoom(roomName);
        if (!await WaitUntil(() => NetworkManager.IsJoinedLobby, "Connect")) return false;
        Log.Info("Connection complete");
        return true;
    }

    public async Task<bool> JoinRoomAsync(string roomName)
    {
        if (!await WaitUntil(() => NetworkManager.IsConnectedToMaster, "JoinRoomAsync")) return false;
        if (!await NetworkManager.JoinRoom(roomName)) return false;
        return await WaitUntil(() => NetworkManager.IsJoinedLobby, "JoinRoomAsync");
    }

    public async Task<bool> Connect(IDictionary<string, object?> properties, string[] lobbyProperties)
    {
        if (!await WaitUntil(() => NetworkManager.IsConnectedToMaster, "Connect")) return false;
        await NetworkManager.Connect("defaultRoomName", properties, lobbyProperties);
        return await WaitUntil(() => NetworkManager.IsJoinedLobby, "Connect");
    }

    public Task<bool> GetInternetConnectionStatusAsync() => NetworkManager.checkInternetConnection();

    /// <summary>
    /// Re-checks <paramref name="condition"/> once per frame; false, with <see cref="LastFailure"/> set and logged,
    /// when it has not held within <see cref="WaitTimeoutSeconds"/>. A condition that holds at once completes
    /// within the call.
    /// </summary>
    public static async Task<bool> WaitUntil(Func<bool> condition, string operation, float? timeoutSeconds = null)
    {
        if (condition()) return true;
        var engine = Engine.Current;
        if (engine == null) return false;
        float deadline = engine.UnscaledTime + (timeoutSeconds ?? WaitTimeoutSeconds);
        while (!condition())
        {
            if (engine.UnscaledTime >= deadline)
            {
                LastFailure = TimeoutText;
                Log.Warning("NetworkInterfaceManager." + operation + ": no answer of the room service within " + (timeoutSeconds ?? WaitTimeoutSeconds) + " s");
                return false;
            }
            await engine.NextFrame();
        }
        return true;
    }

    // ---- the voice channel's view: room joined and left, and the room's name ----

    private readonly Dictionary<Action, OnRoomJoined> _voiceJoined = new(), _voiceLeft = new();

    event Action? IVoiceRoomEvents.OnRoomJoinedEvent
    {
        add { if (value != null) { OnRoomJoined h = () => value(); _voiceJoined[value] = h; OnRoomJoinedEvent += h; } }
        remove { if (value != null && _voiceJoined.Remove(value, out var h)) OnRoomJoinedEvent -= h; }
    }

    event Action? IVoiceRoomEvents.OnRoomLeftEvent
    {
        add { if (value != null) { OnRoomJoined h = () => value(); _voiceLeft[value] = h; OnRoomLeftEvent += h; } }
        remove { if (value != null && _voiceLeft.Remove(value, out var h)) OnRoomLeftEvent -= h; }
    }

    string IVoiceRoomEvents.getRoomName() => NetworkManager.GetCurrentRoom()?.Name ?? "";

    /// <summary>Drops every listener (tests only).</summary>
    internal static void ClearListenersForTests()
    {
        OnRoomListUpDatedEvent = null;
        OnRoomJoinFailedEvent = null;
        OnRoomJoinedEvent = null;
        OnRoomLeftEvent = null;
        OnRoomCreatedEvent = null;
        OnRoomCreatedFailedEvent = null;
        OnUserEnteredRoomEvent = null;
        OnUserLeftRoomEvent = null;
        OnRoomPropertyChangedmEvent = null;
        OnRoomMasterClientSwitched = null;
        LastFailure = null;
    }
}
