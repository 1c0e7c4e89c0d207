/*
 * Checks that a second instance can work entirely on services run by a first one. The constructor
 * starts the services and a headless host, each with its own data folder; the test points the
 * second instance at the services' root, compares the addresses it ends up with, and lets two
 * clients meet in a room over the relay. Both clients run on the second host's engine, so waiting
 * means pumping that host. Settings held in statics are put back in Dispose.
 */
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Desktop.Services;
using Miravex.Platform;
using Miravex.Platform.Links;
using Miravex.Platform.Preferences;
using Miravex.Platform.Room;
using Miravex.Services;

namespace Miravex.Desktop.Tests;

/// <summary>
/// A second instance on the first one's services: the first runs them (as its embedded services do), the second,
/// with its own data folder, is pointed at them by their root and its players meet the first's in one room.
/// </summary>
public sealed class TwoInstanceTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart, so each starts with empty data folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mx-two-" + Guid.NewGuid().ToString("N"));
    private readonly ServicesHost _first;
    private readonly HeadlessHost _second;
    private readonly List<RelayRoomClient> _clients = new();

    public TwoInstanceTests()
    {
        // Started through Task.Run so the continuations do not need the test's synchronization
        // context, which the blocking wait would otherwise hold up.
        _first = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = Path.Combine(_dir, "first", "services"), PasswordIterations = 1000 }))
            .GetAwaiter().GetResult();
        _second = new HeadlessHost(dataPath: Path.Combine(_dir, "second"));
        // Comes after the second host is made, so the preferences are read again with that host in
        // place.
        Preferences.Reload();
    }

    public void Dispose()
    {
        // The order matters: clients leave while the relay still runs, the static settings are
        // reset, the second host goes, then the services stop. The folder is deleted last because
        // the services keep their data in it.
        foreach (var c in _clients) c.Disconnect();
        BackendSettings.ResetToDefaults();
        NetworkManager.RelayUrl = null;
        DynamicLinks.Current = null;
        _second.Dispose();
        Preferences.Reload();
        Task.Run(() => _first.StopAsync()).GetAwaiter().GetResult();
        // A file still in use leaves the folder behind without failing the test; exceptions other
        // than IOException still get through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RelayRoomClient Client(Uri relay, string nick)
    {
        var c = new RelayRoomClient(_second.Engine.Context) { RelayUrl = relay, NickName = nick };
        // Listed before connecting, so Dispose also disconnects a client whose connection check
        // fails.
        _clients.Add(c);
        Assert.True(c.ConnectUsingSettings());
        // The host is pumped until the state changes, for at most 20 seconds; the nickname in the
        // message tells which client got stuck.
        Assert.True(_second.PumpUntil(() => c.State == RoomClientState.ConnectedToMaster, TimeSpan.FromSeconds(20)), nick + " never connected");
        return c;
    }

    [Fact]
    public void The_second_instance_uses_the_first_ones_services_and_their_players_meet_in_one_room()
    {
        EmbeddedServices.UseOther(_first.BaseUrl.ToString());
        // No services of its own may be running, or the addresses below could belong to the wrong
        // ones.
        Assert.Null(EmbeddedServices.Running);
        Assert.Equal(_first.BackendBaseUrl.ToString(), BackendSettings.ServerBaseUrl);
        Assert.Equal(_first.ContentBaseUrl.ToString(), BackendSettings.ContentBucketBaseUrl);
        Assert.Equal(_first.IdentityBaseUrl.ToString(), BackendSettings.IdentityBaseUrl);
        Assert.Equal(_first.RelayUrl, NetworkManager.RelayUrl);
        Assert.Equal(_first.LinksBaseUrl, Assert.IsType<ShortLinkService>(DynamicLinks.Current).LinksBaseUrl);
        // kept in the second instance's own preferences
        Assert.Equal(_first.RelayUrl.ToString(), Preferences.GetString(EmbeddedServices.RoomRelayUrlKey, ""));

        var presenter = Client(_first.RelayUrl, "Presenter");
        // The presenter enters first and the test waits for it, which makes it actor 1 and the
        // room's master client.
        presenter.JoinOrCreateRoom("Room777", new RoomCreateOptions { PlayerTtl = 10000, EmptyRoomTtl = 60000 });
        Assert.True(_second.PumpUntil(() => presenter.InRoom, TimeSpan.FromSeconds(20)));
        // Uses the relay address that UseOther stored, so joining the presenter also proves that
        // this address works.
        var attendee = Client(NetworkManager.RelayUrl, "Attendee");
        var got = new List<RoomEvent>();
        // Subscribed before the event is raised, so it cannot be missed.
        presenter.EventReceived += got.Add;
        attendee.JoinRoom("Room777");
        Assert.True(_second.PumpUntil(() => attendee.InRoom, TimeSpan.FromSeconds(20)));
        Assert.Equal(new[] { "Presenter", "Attendee" }, attendee.CurrentRoom!.Players.Select(p => p.NickName));
        // Sent to the master client alone, which is the presenter, and so expected in its list.
        attendee.RaiseEvent(5, new object[] { "hello" }, new RoomEventOptions { Receivers = RoomReceivers.MasterClient }, RoomSendOptions.ReliableDefault);
        Assert.True(_second.PumpUntil(() => got.Count == 1, TimeSpan.FromSeconds(20)));
        // The attendee was the second to enter the room, so its actor number is 2.
        Assert.Equal(2, got[0].SenderActor);
    }
}
