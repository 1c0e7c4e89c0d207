using System.Text.Json;

namespace Miravex.Services.Relay;

/// <summary>
/// The relay's wire contract, shared by name with the application's room client (which keeps its own copy: the
/// services share no code with the client). Hub path "/relay"; client calls are hub methods, server pushes are
/// the <see cref="RelayPush"/> names.
/// </summary>
public static class RelayMethods
{
    public const string SetNickName = "SetNickName";
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string CreateRoom = "CreateRoom";
    public const string JoinOrCreateRoom = "JoinOrCreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string RejoinRoom = "RejoinRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string RaiseEvent = "RaiseEvent";
    public const string SendVoice = "SendVoice";
}

public static class RelayPush
{
    public const string RoomList = "RoomList";
    public const string PlayerEntered = "PlayerEntered";
    public const string PlayerLeft = "PlayerLeft";
    public const string MasterSwitched = "MasterSwitched";
    public const string Event = "Event";
    /// <summary>A voice frame: the sender's actor number and the frame's bytes.</summary>
    public const string Voice = "Voice";
}

/// <summary>Answer codes, in the numbering room clients know.</summary>
public static class RelayCodes
{
    public const int Ok = 0;
    public const int InvalidRequest = -2;
    public const int RoomAlreadyExists = 32766;
    public const int RoomFull = 32765;
    public const int RoomNotFound = 32758;
    public const int RoomClosed = 32764;
    public const int NotInRoom = 32762;
    public const int AlreadyInRoom = 32761;
    public const int WrongPassword = 32760;
    public const int NotAllowed = 32757;
    public const int TooManyMessages = 32756;
    public const int ServerFull = 32755;
}

public sealed class RoomOptionsWire
{
    /// <summary>0: the relay's limit.</summary>
    public int MaxPlayers { get; set; }
    /// <summary>Milliseconds an inactive player is kept; 0 removes a leaver at once, -1 keeps it as long as the room lives.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds a room without active players is kept.</summary>
    public int EmptyRoomTtl { get; set; }
    public bool CleanupCacheOnLeave { get; set; } = true;
    public Dictionary<string, string>? CustomProperties { get; set; }
    public string[]? PropertiesListedInLobby { get; set; }
}

public sealed class CreateRoomRequest
{
    public string Name { get; set; } = "";
    public RoomOptionsWire? Options { get; set; }
    /// <summary>The meeting password: a new room keeps only its salted hash; joining an existing protected room proves it.</summary>
    public string? Password { get; set; }
}

public sealed class JoinRoomRequest
{
    public string Name { get; set; } = "";
    public string? Password { get; set; }
}

public sealed class RejoinRoomRequest
{
    public string Name { get; set; } = "";
    public int Actor { get; set; }
    public string Token { get; set; } = "";
}

public sealed class RelayEventRequest
{
    public int Code { get; set; }
    public JsonElement Content { get; set; }
    /// <summary>0 others, 1 all, 2 master client.</summary>
    public int Receivers { get; set; }
    /// <summary>When set, exactly these actors receive the event.</summary>
    public int[]? Targets { get; set; }
    public bool Cache { get; set; }
}

public sealed class PlayerInfo
{
    public int Actor { get; set; }
    public string NickName { get; set; } = "";
    public bool Inactive { get; set; }
}

public sealed class RoomInfo
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool PasswordRequired { get; set; }
    public Dictionary<string, string>? Properties { get; set; }
}

public sealed class RelayEvent
{
    public int Code { get; set; }
    public JsonElement Content { get; set; }
    /// <summary>Set by the relay from the connection that sent the event.</summary>
    public int Sender { get; set; }
}

public sealed class JoinAnswer
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    public string Room { get; set; } = "";
    public bool Created { get; set; }
    public int Actor { get; set; }
    /// <summary>Rejoin token of this actor; a secret of the connection, never logged.</summary>
    public string Token { get; set; } = "";
    public int Master { get; set; }
    public PlayerInfo[] Players { get; set; } = Array.Empty<PlayerInfo>();
    public Dictionary<string, string>? Properties { get; set; }
    /// <summary>The room's cached events, in the order they were sent.</summary>
    public RelayEvent[] Cache { get; set; } = Array.Empty<RelayEvent>();
}

public sealed class RelayAnswer
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    public static RelayAnswer Ok() => new();
    public static RelayAnswer Fail(int code, string message) => new() { Code = code, Message = message };
}
