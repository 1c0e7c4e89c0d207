namespace Miravex.Platform.Room;

/// <summary>Why the client lost its connection, as cause codes.</summary>
public enum DisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1,
    Exception = 4,
    ServerTimeout = 5,
    ClientTimeout = 6,
    DisconnectByServerLogic = 7,
    DisconnectByServerReasonUnknown = 8,
    DisconnectByClientLogic = 13,
}

public enum RoomClientState { Disconnected, Connecting, ConnectedToMaster, Joining, Joined, Leaving, Disconnecting }

/// <summary>A player as the room reports it.</summary>
public sealed class RoomPlayer
{
    public RoomPlayer(int actorNumber, string nickName, bool isInactive, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsInactive = isInactive;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsInactive { get; internal set; }
    public bool IsLocal { get; }
    public override string ToString() => "#" + ActorNumber + " '" + NickName + "'" + (IsInactive ? " (inactive)" : "");
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool PasswordRequired, IReadOnlyDictionary<string, string> CustomProperties);

/// <summary>The room the client is in: its name and its players in actor order.</summary>
public sealed class RoomState
{
    internal RoomState(string name) { Name = name; }
    public string Name { get; }
    public List<RoomPlayer> Players { get; } = new();
    public int MasterClientId { get; internal set; }
    public Dictionary<string, string> CustomProperties { get; } = new();
    public int PlayerCount => Players.Count;
    public RoomPlayer? Find(int actor) => Players.Find(p => p.ActorNumber == actor);
}

/// <summary>Options of a room this client creates.</summary>
public sealed class RoomCreateOptions
{
    public int MaxPlayers;
    public bool CleanupCacheOnLeave = true;
    /// <summary>Milliseconds a player who left inactive is kept; 0 the service default (gone at once).</summary>
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public IDictionary<string, object?>? CustomRoomProperties;
    public string[]? CustomRoomPropertiesForLobby;
}
