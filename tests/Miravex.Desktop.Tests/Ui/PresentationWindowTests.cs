/*
 * Runs two relay clients, a presenter and a participant, against a services host started inside
 * the test, and checks that what one does reaches the other. Device builds a canvas, client, lobby
 * and manager for each, Start takes one of them into the lobby, and Only picks whose canvas is
 * drawn. Both run in the same engine, so stepping the window moves both along. They also share the
 * one ResourceManager, so the presenter's room must exist before the participant's settings are
 * written. Scene loads are replaced by counters, and Dispose takes everything down.
 */
using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Room;
using Miravex.Platform.UI;
using Miravex.Services;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>
/// A presenter and a participant (two room clients in one window, each with its own screen) through a short
/// presentation over the real relay: the lobby, the presenter's controls, the participant's view, the end.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresentationWindowTests : IDisposable
{
    private const string Room = "Room8080";
    private readonly WindowFixture _window;
    /// <summary>
    /// A random name keeps the data of this run apart from others; Dispose deletes the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-presentation-window-" + Guid.NewGuid().ToString("N"));
    private ServicesHost _services;
    /// <summary>
    /// Filled as soon as a client is made, so Dispose can disconnect it even when the test fails
    /// half way.
    /// </summary>
    private readonly List<RelayRoomClient> _clients = new();
    private DesktopHost _host;

    public PresentationWindowTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // The order matters: clients leave while the relay still runs, and the services stop
        // before the folder they use is deleted.
        foreach (var c in _clients) c.Disconnect();
        // ResourceManager outlives the test, so the values written by Start are put back for
        // whatever runs next.
        var rm = ResourceManager.getInstance;
        (rm.RoomName, rm.isMultiplayermeeting, rm.ForceRoomCreationByUser, rm.isRoomExist) = (null, false, false, false);
        // Task.Run keeps the stop off this thread's synchronization context, so blocking here
        // cannot hold up a continuation that waits for this thread. _services is null if the test
        // failed before the start.
        if (_services != null) Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up does not fail the test in that case.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// All that belongs to one of the two users. Loads and Scenes record the requests to load an
    /// experience or a scene, which are not carried out here.
    /// </summary>
    private sealed class Screen
    {
        public Canvas Canvas;
        public RelayRoomClient Client;
        public TesorinLobbyManager Lobby;
        public MultiplayerManager Manager;
        public int Loads;
        public readonly List<string> Scenes = new();
    }

    private Screen Device(string nick)
    {
        var s = new Screen();
        s.Canvas = UIBuilder.Canvas("Canvas " + nick);
        UIBuilder.Panel(s.Canvas.transform, AppTheme.Default.Palette.Workspace, "View");
        s.Client = new RelayRoomClient(_host.Engine.Context) { RelayUrl = _services.RelayUrl, NickName = nick };
        _clients.Add(s.Client);
        var room = new PresentationRoom(s.Client);
        s.Manager = MultiplayerManagerLayout.Build(s.Canvas.transform);
        s.Lobby = TesorinLobbyManagerLayout.Build(s.Canvas.transform);
        // Both nodes are switched off while the room, the lobby and the callbacks are assigned, so
        // code that runs on activation finds them in place.
        foreach (var n in new[] { s.Lobby.node, s.Manager.node }) n.SetActive(false);
        s.Lobby.Room = room;
        s.Lobby.LoadExperienceRequest = () => s.Loads++;
        s.Manager.Room = room;
        s.Manager.m_TesorinLobbyManager = s.Lobby;
        s.Manager.LoadSceneByName = s.Scenes.Add;
        foreach (var n in new[] { s.Lobby.node, s.Manager.node }) n.SetActive(true);
        // Attached before connecting, so the event cannot come before its handler. A true result
        // below is not enough to go on with; the wait ends only when the lobby is reached.
        s.Client.ConnectedToMaster += () => s.Client.JoinLobby();
        Assert.True(s.Client.ConnectUsingSettings());
        _window.StepUntil(() => s.Client.InLobby, () => nick + " never reached the lobby");
        return s;
    }

    /// <summary>
    /// Both canvases fill the same window, so call this before a click or a picture that is meant
    /// for one of them.
    /// </summary>
    private void Only(Screen shown, params Screen[] hidden)
    {
        // the hidden device keeps running: only its canvas stops drawing
        foreach (var h in hidden) h.Canvas.enabled = false;
        shown.Canvas.enabled = true;
    }

    private void Click(Component c) => XInput.Click(_host, RectTransform.Of(c.node).ScreenCenter);

    private void Start(Screen s, bool presenter)
    {
        // Written directly before the lobby reads them, because both devices share this object.
        // The presenter gets create = true and exists = false, the participant the reverse, both
        // with the same room name.
        var rm = ResourceManager.getInstance;
        (rm.RoomName, rm.ForceRoomCreationByUser, rm.isRoomExist, rm.isMultiplayermeeting) = (Room, presenter, presenter ? false : true, true);
        var routine = s.Lobby.InitSceneLoadAsync();
        _window.StepUntil(() => routine.IsCompleted, () => "the lobby never showed");
    }

    [WindowFact]
    public void A_presenter_and_a_participant_run_through_a_short_presentation()
    {
        // Comes before Device, which needs the relay's address from the services and the engine
        // context from _host.
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = _folder, PasswordIterations = 1000 })).GetAwaiter().GetResult();
        _host = _window.Fresh();
        _window.Resize(405, 720);
        using var drawer = new UiOverlayDrawer();
        _host.Overlays.Add(drawer);

        var ann = Device("Ann");
        var bo = Device("Bo");
        Only(ann, bo);
        Start(ann, presenter: true);
        ann.Lobby.HeadingText.text = "Solar System";
        ann.Lobby.DescriptionText.text = "A sun and two planets.";
        // The participant starts with the room marked as existing, so the presenter has to be in
        // it first.
        _window.StepUntil(() => ann.Client.InRoom, () => "Ann's room was not made");
        _window.StepFor(0.3);
        _window.Capture("lobby-presenter");
        Click(ann.Lobby.StartdemoButton);
        _window.StepUntil(() => ann.Loads == 1, () => "the presenter's start did not load");

        Only(bo, ann);
        Start(bo, presenter: false);
        bo.Lobby.HeadingText.text = "Solar System";
        bo.Lobby.DescriptionText.text = "A sun and two planets.";
        _window.StepFor(0.3);
        _window.Capture("lobby-participant");
        Click(bo.Lobby.JoindemoButton);
        _window.StepUntil(() => bo.Loads == 1, () => "the participant's join did not load");

        Only(ann, bo);
        // Two entries: the presenter and the participant who has just joined.
        _window.StepUntil(() => ann.Manager.m_PhotonRoomPlayerList.Count == 2, () => "the presenter's list misses the participant");
        _window.StepFor(0.3);
        _window.Capture("presenter-controls");
        // Clicked on the presenter's screen but awaited on the participant's client, so the order
        // has to travel through the relay.
        Click(ann.Manager.m_UnmuteAllOtherMic);
        _window.StepUntil(() => bo.Manager.LocalAudioOn, () => "the participant was not unmuted");

        Only(bo, ann);
        _window.StepFor(0.3);
        _window.Capture("participant-view");
        Assert.True(bo.Manager.m_RecorderMuteMic.IsToggleOn);
        Assert.False(bo.Manager.m_MuteAllOtherMic.interactable);

        Only(ann, bo);
        Click(ann.Manager.m_MultiplayerLeaveFromLobby);
        _window.StepUntil(() => ann.Manager.m_ConfirmExitRoomPopupGameobject.node.activeInHierarchy, () => "no end question");
        _window.StepFor(0.4);
        _window.Capture("end-question");
        // Confirming must send both devices to another scene, once each, although only the
        // presenter clicked.
        Click(ann.Manager.m_ConfirmMultiplayerExitRoomButton);
        _window.StepUntil(() => ann.Scenes.Count == 1 && bo.Scenes.Count == 1, () => "not everyone went home");
        Only(bo, ann);
        _window.StepFor(0.2);
        _window.Capture("participant-ended");
        Assert.Equal("Annhas Ended the Presentation!", bo.Lobby.m_LobbyUserEventInfoToastUI.informationText.text);
    }
}
