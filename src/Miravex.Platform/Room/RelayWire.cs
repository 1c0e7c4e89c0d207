/*
 * Models the room messages exchanged with the relay as plain settable properties, with no
 * validation or conversion of their own. Event content stays an opaque JsonElement, in the tagged
 * form that RoomContent writes and reads. Property names and types shape the JSON, so changing one
 * changes what both ends must agree on.
 */
using System.Text.Json;

namespace Miravex.Platform.Room;

// The relay's wire forms as this client sends and reads them (the services keep their own).
internal sealed class WireRoomOptions
{
    public int MaxPlayers { get; set; }
    public int PlayerTtl { get; set; }
    public int EmptyRoomTtl { get; set; }
    public bool CleanupCacheOnLeave { get; set; }
    /// <summary>
    /// Values are text here while RoomCreateOptions holds objects, so they must be turned into
    /// strings before they are put in.
    /// </summary>
    public Dictionary<string, string>? CustomProperties { get; set; }
    public string[]? PropertiesListedInLobby { get; set; }
}

internal sealed class WireCreateRoom
{
    public string Name { get; set; } = "";
    public WireRoomOptions? Options { get; set; }
    public string? Password { get; set; }
}

internal sealed class WireJoinRoom
{
    public string Name { get; set; } = "";
    public string? Password { get; set; }
}

internal sealed class WireRejoinRoom
{
    public string Name { get; set; } = "";
    public int Actor { get; set; }
    public string Token { get; set; } = "";
}

internal sealed class WireEventRequest
{
    public int Code { get; set; }
    /// <summary>
    /// Must be assigned before sending: a default JsonElement has the kind Undefined, which
    /// System.Text.Json refuses to write.
    /// </summary>
    public JsonElement Content { get; set; }
    public int Receivers { get; set; }
    public int[]? Targets { get; set; }
    public bool Cache { get; set; }
}

internal sealed class WirePlayer
{
    public int Actor { get; set; }
    public string NickName { get; set; } = "";
    public bool Inactive { get; set; }
}

internal sealed class WireRoomInfo
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool PasswordRequired { get; set; }
    public Dictionary<string, string>? Properties { get; set; }
}

internal sealed class WireEvent
{
    /// <summary>
    /// Wider than the byte in RoomEvent, so only 0 to 255 survives the narrowing.
    /// </summary>
    public int Code { get; set; }
    public JsonElement Content { get; set; }
    public int Sender { get; set; }
}

internal sealed class WireJoinAnswer
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    public string Room { get; set; } = "";
    public bool Created { get; set; }
    public int Actor { get; set; }
    public string Token { get; set; } = "";
    public int Master { get; set; }
    /// <summary>
    /// The empty arrays stand when the JSON omits the member, so a reader can loop without a null
    /// check.
    /// </summary>
    public WirePlayer[] Players { get; set; } = Array.Empty<WirePlayer>();
    public Dictionary<string, string>? Properties { get; set; }
    public WireEvent[] Cache { get; set; } = Array.Empty<WireEvent>();
}

internal sealed class WireAnswer
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
}
