#nullable enable
namespace Miravex.Collaboration;

/// <summary>
/// What the voice channel needs of the room connection: the room-joined and room-left notifications and the
/// current room's name. The room facade supplies it; tests supply a hand-driven one.
/// </summary>
public interface IVoiceRoomEvents
{
    event Action? OnRoomJoinedEvent;
    event Action? OnRoomLeftEvent;
    /// <summary>The current room's name; empty outside a room.</summary>
    string getRoomName();
}
