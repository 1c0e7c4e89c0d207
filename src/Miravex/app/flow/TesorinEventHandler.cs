using Miravex.Platform;
using Miravex.Platform.Room;

namespace Miravex.AppFrame;

public delegate void TransformNotificationEvent(Vector3 tapPosition, Vector3 rotEuler);
public delegate void SimpleStringNotificationEvent(string text);

/// <summary>
/// Static hub: AR placement notifications between the AR code and the editor, and the only place where
/// multi-user room events are put on the wire (always reliably, channel 0, unencrypted).
/// </summary>
public static class TesorinEventHandler
{
    // event accessors swap the whole listener list atomically, so a subscription made during a raise
    // takes effect at the next raise
    public static event TransformNotificationEvent OnParentGridPlacedNotify;
    public static event TransformNotificationEvent OnNewObjectPlacedOnSurfaceNotify;
    public static event SimpleStringNotificationEvent OnLoggedInSuccessfully;

    /// <summary>The room client that send operations hand events to; offline until a room service connects.</summary>
    public static IRoomClient RoomClient { get; set; } = new OfflineRoomClient();

    public static void ParentGridPlaced(Vector3 positionOnPlane, Vector3 rotEulerAngles) =>
        OnParentGridPlacedNotify?.Invoke(positionOnPlane, rotEulerAngles);

    public static void NewObjectPlacedOnSurface(Vector3 positionOnPlane, Vector3 rotEulerAngles) =>
        OnNewObjectPlacedOnSurfaceNotify?.Invoke(positionOnPlane, rotEulerAngles);

    public static void SuccessfullyLoggedIn(string loggedInUserId) => OnLoggedInSuccessfully?.Invoke(loggedInUserId);

    public static void GenerateNetworkEventNoCache(object[] data, byte eventCode) =>
        Send(data, eventCode, new RoomEventOptions { Receivers = RoomReceivers.Others, Caching = RoomCaching.DoNotCache });

    public static void GenerateNetworkEventNoCacheToMaster(object[] data, byte eventCode) =>
        Send(data, eventCode, new RoomEventOptions { Receivers = RoomReceivers.MasterClient, Caching = RoomCaching.DoNotCache });

    public static void GenerateNetworkEventNoCacheToAll(object[] data, byte eventCode) =>
        Send(data, eventCode, new RoomEventOptions { Receivers = RoomReceivers.All, Caching = RoomCaching.DoNotCache });

    public static void GenerateNetworkEventNoCacheToActorNumber(object[] data, byte eventCode, int RecieverActorNumber) =>
        Send(data, eventCode, new RoomEventOptions { TargetActors = new[] { RecieverActorNumber }, Caching = RoomCaching.DoNotCache });

    public static void GenerateCachedNetworkEvent(object[] data, byte eventCode) =>
        Send(data, eventCode, new RoomEventOptions { Receivers = RoomReceivers.Others, Caching = RoomCaching.AddToRoomCache });

    /// <summary>Cached, to every player including the sender, whatever <paramref name="toAllInRoom"/> says.</summary>
    public static void GenerateCachedNetworkEvent(object[] data, byte eventCode, bool toAllInRoom) =>
        Send(data, eventCode, new RoomEventOptions { Receivers = RoomReceivers.All, Caching = RoomCaching.AddToRoomCache });

    private static void Send(object[] data, byte eventCode, RoomEventOptions options)
    {
        var client = RoomClient;
        if (client == null) return;
        // the client's refusal is ignored: callers check connection, room and role before sending
        client.RaiseEvent(eventCode, data, options, RoomSendOptions.ReliableDefault);
    }

    /// <summary>Drops every listener (tests only).</summary>
    internal static void ClearListenersForTests()
    {
        OnParentGridPlacedNotify = null;
        OnNewObjectPlacedOnSurfaceNotify = null;
        OnLoggedInSuccessfully = null;
    }
}
