namespace Miravex.Platform.Room;

public enum RoomReceivers { Others, All, MasterClient }

public enum RoomCaching { DoNotCache, AddToRoomCache }

/// <summary>Who receives a room event and whether the room keeps it for later joiners.</summary>
public sealed class RoomEventOptions
{
    public RoomReceivers Receivers = RoomReceivers.Others;
    /// <summary>When set, exactly these actors receive the event and the receiver group is not used.</summary>
    public int[]? TargetActors;
    public RoomCaching Caching = RoomCaching.DoNotCache;
}

public struct RoomSendOptions
{
    public bool Reliable;
    public bool Encrypt;
    public byte Channel;
    public static RoomSendOptions ReliableDefault => new() { Reliable = true, Encrypt = false, Channel = 0 };
}

/// <summary>An event as a room client delivers it.</summary>
public sealed record RoomEvent(byte Code, object[] Content, int SenderActor);

/// <summary>The multi-user room client, as far as the event hub uses it.</summary>
public interface IRoomClient
{
    bool IsConnected { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }
    int LocalActorNumber { get; }
    /// <summary>The name the local player goes by in the room; empty until one is given.</summary>
    string LocalNickName { get; }
    /// <summary>Hands an event to the room; false when the client refuses (not connected, not in a room).</summary>
    bool RaiseEvent(byte eventCode, object[] content, RoomEventOptions? options, RoomSendOptions sendOptions);
    event Action<RoomEvent>? EventReceived;
}

/// <summary>
/// The client in offline mode: it counts as connected and as master client of a room of one, so events the
/// sender itself receives come straight back; cached events are kept for a later joiner to read.
/// </summary>
public sealed class OfflineRoomClient : IRoomClient
{
    public bool IsConnected => true;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient => true;
    public int LocalActorNumber { get; } = 1;
    public string LocalNickName { get; set; } = "";
    public event Action<RoomEvent>? EventReceived;

    public List<(byte code, object[] content, RoomEventOptions options, RoomSendOptions send)> Sent { get; } = new();
    public List<RoomEvent> RoomCache { get; } = new();

    public bool RaiseEvent(byte eventCode, object[] content, RoomEventOptions? options, RoomSendOptions sendOptions)
    {
        if (!InRoom) return false;
        options ??= new RoomEventOptions();
        Sent.Add((eventCode, content, options, sendOptions));
        var ev = new RoomEvent(eventCode, content, LocalActorNumber);
        if (options.Caching == RoomCaching.AddToRoomCache) RoomCache.Add(ev);
        bool toSelf = options.TargetActors != null
            ? options.TargetActors.Contains(LocalActorNumber)
            : options.Receivers is RoomReceivers.All or RoomReceivers.MasterClient;
        if (toSelf) EventReceived?.Invoke(ev);
        return true;
    }
}
