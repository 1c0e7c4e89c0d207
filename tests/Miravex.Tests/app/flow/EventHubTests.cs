/*
 * Checks the static TesorinEventHandler in its two roles: raising local events to subscribed
 * listeners, and sending network events through a room client. The offline client keeps what was
 * sent and cached, and its EventReceived fills _received with what comes back to the sender.
 * Because the handler's listeners and client are process-wide, the constructor and Dispose both
 * reset them around every test.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Room;

namespace Miravex.Tests.AppFrame;

public class EventHubTests : IDisposable
{
    private readonly OfflineRoomClient _room = new();
    private readonly List<RoomEvent> _received = new();

    public EventHubTests()
    {
        // Listeners left by other code in the process would otherwise join the raises counted
        // here.
        TesorinEventHandler.ClearListenersForTests();
        TesorinEventHandler.RoomClient = _room;
        _room.EventReceived += e => _received.Add(e);
    }

    public void Dispose()
    {
        TesorinEventHandler.ClearListenersForTests();
        // Later users of the handler get a fresh client, not the one whose record this test has
        // filled.
        TesorinEventHandler.RoomClient = new OfflineRoomClient();
    }

    [Fact]
    public void Raise_calls_listeners_in_subscription_order_and_twice_for_a_double_subscription()
    {
        var calls = new List<string>();
        TransformNotificationEvent a = (p, r) => calls.Add($"a{p.x}/{r.y}");
        TransformNotificationEvent b = (p, r) => calls.Add("b");
        TesorinEventHandler.OnParentGridPlacedNotify += a;
        TesorinEventHandler.OnParentGridPlacedNotify += b;
        TesorinEventHandler.OnParentGridPlacedNotify += a;
        TesorinEventHandler.ParentGridPlaced(new Vector3(1, 0, 0), new Vector3(0, 90, 0));
        // The trace for a, b, a: x is 1 and y is 90, so a writes "a1/90" on both of its turns.
        Assert.Equal(new[] { "a1/90", "b", "a1/90" }, calls);

        calls.Clear();
        TesorinEventHandler.OnParentGridPlacedNotify -= a;   // removes the last matching one
        TesorinEventHandler.ParentGridPlaced(Vector3.one, Vector3.zero);
        // Removing the last a leaves a, b; removing the first would have given b, a.
        Assert.Equal(new[] { "a1/0", "b" }, calls);
        TesorinEventHandler.OnParentGridPlacedNotify -= (p, r) => { }; // not subscribed: nothing happens
    }

    [Fact]
    public void Raise_without_listeners_does_nothing_and_events_are_kept_apart()
    {
        TesorinEventHandler.ParentGridPlaced(Vector3.zero, Vector3.zero);
        TesorinEventHandler.NewObjectPlacedOnSurface(Vector3.zero, Vector3.zero);
        // Raised before anyone listens, so "guest" must not be replayed to the listener added
        // below.
        TesorinEventHandler.SuccessfullyLoggedIn("guest");
        string who = null; int surface = 0;
        TesorinEventHandler.OnLoggedInSuccessfully += s => who = s;
        TesorinEventHandler.OnNewObjectPlacedOnSurfaceNotify += (p, r) => surface++;
        TesorinEventHandler.SuccessfullyLoggedIn("Ada");
        TesorinEventHandler.ParentGridPlaced(Vector3.zero, Vector3.zero);
        Assert.Equal("Ada", who);
        Assert.Equal(0, surface);
    }

    [Fact]
    public void A_subscription_made_during_a_raise_takes_effect_at_the_next_raise()
    {
        int late = 0;
        // The outer listener adds one more inner listener on each raise. The first raise adds one
        // without calling it; the second calls that one and adds another, so late ends at 1, not
        // 2.
        TesorinEventHandler.OnParentGridPlacedNotify += (p, r) =>
            TesorinEventHandler.OnParentGridPlacedNotify += (p2, r2) => late++;
        TesorinEventHandler.ParentGridPlaced(Vector3.zero, Vector3.zero);
        Assert.Equal(0, late);
        TesorinEventHandler.ParentGridPlaced(Vector3.zero, Vector3.zero);
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Columns are the operation, the receivers, the target actors, the caching and whether the
    /// sender gets its own event back. The two CachedToAll rows differ only in the flag passed and
    /// expect the same result.
    /// </summary>
    public static IEnumerable<object[]> Sends => new[]
    {
        new object[] { "NoCache", RoomReceivers.Others, null, RoomCaching.DoNotCache, false },
        new object[] { "ToMaster", RoomReceivers.MasterClient, null, RoomCaching.DoNotCache, true },
        new object[] { "ToAll", RoomReceivers.All, null, RoomCaching.DoNotCache, true },
        new object[] { "ToActor", RoomReceivers.Others, new[] { 7 }, RoomCaching.DoNotCache, false },
        new object[] { "Cached", RoomReceivers.Others, null, RoomCaching.AddToRoomCache, false },
        new object[] { "CachedToAllFalse", RoomReceivers.All, null, RoomCaching.AddToRoomCache, true },
        new object[] { "CachedToAllTrue", RoomReceivers.All, null, RoomCaching.AddToRoomCache, true },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_fixes_receivers_caching_and_reliable_delivery(string op, RoomReceivers receivers, int[] actors,
        RoomCaching caching, bool senderReceives)
    {
        var data = new object[] { "mute", 3 };
        switch (op)
        {
            case "NoCache": TesorinEventHandler.GenerateNetworkEventNoCache(data, 92); break;
            case "ToMaster": TesorinEventHandler.GenerateNetworkEventNoCacheToMaster(data, 92); break;
            case "ToAll": TesorinEventHandler.GenerateNetworkEventNoCacheToAll(data, 92); break;
            case "ToActor": TesorinEventHandler.GenerateNetworkEventNoCacheToActorNumber(data, 92, 7); break;
            case "Cached": TesorinEventHandler.GenerateCachedNetworkEvent(data, 92); break;
            case "CachedToAllFalse": TesorinEventHandler.GenerateCachedNetworkEvent(data, 92, false); break;
            case "CachedToAllTrue": TesorinEventHandler.GenerateCachedNetworkEvent(data, 92, true); break;
        }
        var sent = Assert.Single(_room.Sent);
        Assert.Equal(92, sent.code);
        // Checks the reference, so an equal copy of the array would fail.
        Assert.Same(data, sent.content);                      // content handed over unchanged
        Assert.Equal(actors, sent.options.TargetActors);
        // Receivers are compared only when no actor is named; for ToActor the target list decides,
        // and its receivers column is not checked.
        if (actors == null) Assert.Equal(receivers, sent.options.Receivers);
        Assert.Equal(caching, sent.options.Caching);
        Assert.True(sent.send.Reliable);
        Assert.False(sent.send.Encrypt);
        Assert.Equal(0, sent.send.Channel);
        // The comparison works both ways: events meant for others must not come back to the
        // sender, and the others must arrive exactly once.
        Assert.Equal(senderReceives && op != "ToMaster" || op == "ToMaster", _received.Count == 1);
        Assert.Equal(caching == RoomCaching.AddToRoomCache, _room.RoomCache.Count == 1);
    }

    [Fact]
    public void A_refused_send_is_ignored()
    {
        // Outside a room the client refuses the send. The call must still return without throwing,
        // and nothing may be recorded or delivered.
        _room.InRoom = false;
        TesorinEventHandler.GenerateCachedNetworkEvent(new object[] { 1 }, 94, true);
        Assert.Empty(_room.Sent);
        Assert.Empty(_received);
    }
}
