/*
 * Exercises the presentation lobby, controller and voice code end to end, with several simulated
 * devices sharing one process, one UI host and a services host started for each test. Connect
 * builds a device and waits until it is in the lobby; Start then runs its scene load, and the
 * tests press the device's buttons and read its toasts, rows and load counts. Progress is made by
 * pumping the UI host, so network results are awaited through Until or Run before they are
 * asserted. ResourceManager, the NetworkInterfaceManager listeners and the rejoin wait are
 * process-wide, so the constructor sets up the first two and Dispose restores them all.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Room;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Platform.Voice;
using Miravex.Services;

namespace Miravex.Tests.Collaboration;

/// <summary>
/// Presentations between several devices in one process: each device has its own room client, lobby and
/// presentation controller over the real relay of the stand-in services on loopback.
/// </summary>
[Collection("RoomConnection")]
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// Upper limit for one awaited condition, not a delay: pumping ends as soon as the condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private const string RoomName = "Room4242";
    /// <summary>
    /// The test framework creates a new instance per test, so the random suffix gives each test its
    /// own data folder and no account or room data carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-presentation-" + Guid.NewGuid().ToString("N"));
    private readonly ServicesHost _services;
    private readonly UiHarness _ui;
    private readonly List<Device> _devices = new();
    /// <summary>
    /// Engines are collected here by whoever creates them so that Dispose can release them before
    /// their clients disconnect.
    /// </summary>
    private readonly List<VoiceEngine> _engines = new();
    /// <summary>
    /// Captured before a test can change the static value. One test lowers it to 2 seconds, and
    /// Dispose writes this copy back.
    /// </summary>
    private readonly float _rejoinWait = MultiplayerManager.RejoinWaitSeconds;

    private sealed class Device
    {
        public required string Nick;
        public required RelayRoomClient Client;
        public required PresentationRoom Room;
        public required TesorinLobbyManager Lobby;
        public required MultiplayerManager Manager;
        /// <summary>
        /// Counted by the LoadExperienceRequest callback set in Connect, so tests can tell one load
        /// from a repeated one.
        /// </summary>
        public int Loads;
        public readonly List<string> Scenes = new();
        /// <summary>
        /// Holds just the text shown last, so an assertion on it also shows that no later toast has
        /// replaced it.
        /// </summary>
        public string Toast => Lobby.m_LobbyUserEventInfoToastUI!.informationText.text;
        /// <summary>
        /// Single throws when the nickname is missing or listed twice, so wait for the player list
        /// to fill before calling this, and keep nicknames unique within a room.
        /// </summary>
        public PhotonPlayerListItem Row(string nick) => Manager.m_PhotonRoomPlayerList.Single(r => r.PhotonNetworkPlayerNickName == nick);
    }

    public PresentationTests()
    {
        // Task.Run starts the host on a pool thread, so its continuations do not need the thread
        // that blocks here. GetResult rethrows a start failure as itself rather than wrapped in an
        // AggregateException.
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = _folder, PasswordIterations = 1000 })).GetAwaiter().GetResult();
        _ui = new UiHarness(540, 960);
        // The listeners are static. Clearing them before a device is built keeps handlers of an
        // earlier test from reacting to this one's events.
        NetworkInterfaceManager.ClearListenersForTests();
        ResourceManager.getInstance.RoomName = RoomName;
        ResourceManager.getInstance.isMultiplayermeeting = true;
    }

    public void Dispose()
    {
        MultiplayerManager.RejoinWaitSeconds = _rejoinWait;
        // Teardown runs from the users of a resource to its owner: engines go before the clients
        // their transports wrap, then the UI, and last the services that the clients were
        // connected to.
        foreach (var e in _engines) e.Dispose();
        foreach (var d in _devices) d.Client.Disconnect();
        var rm = ResourceManager.getInstance;
        (rm.RoomName, rm.isMultiplayermeeting, rm.ForceRoomCreationByUser, rm.isRoomExist) = (null, false, false, false);
        NetworkInterfaceManager.ClearListenersForTests();
        _ui.Dispose();
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        // A file that is still held open leaves the folder behind instead of failing a test that
        // has already passed its assertions.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Pumps on the test's thread, which is what lets work queued for the UI host run while
    /// waiting. The text names the expected event in the failure message.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Assert.True(_ui.Host.PumpUntil(condition, Wait), "never: " + what);

    /// <summary>
    /// Blocking on the task directly could stall it, since its continuations may need the host that
    /// this thread pumps. A faulted task also counts as completed, so GetResult then rethrows its
    /// exception and otherwise returns at once.
    /// </summary>
    private T Run<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    private void Run(Task task, string what)
    {
        Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>A device connected and in the lobby, with its lobby and controller wired to its own client.</summary>
    private Device Connect(string nick)
    {
        // Each client gets the same engine context, so one pump of the host serves all the
        // devices.
        var client = new RelayRoomClient(_ui.Host.Engine.Context) { RelayUrl = _services.RelayUrl, NickName = nick };
        var room = new PresentationRoom(client);
        var lobby = TesorinLobbyManagerLayout.Build(_ui.Root);
        var manager = MultiplayerManagerLayout.Build(_ui.Root);
        var d = new Device { Nick = nick, Client = client, Room = room, Lobby = lobby, Manager = manager };
        // Both nodes stay inactive until the room, lobby and callbacks are assigned. Otherwise
        // their start-up code could run with no room to attach to.
        foreach (var n in new[] { lobby.node, manager.node }) n.SetActive(false);
        lobby.Room = room;
        lobby.LoadExperienceRequest = () => d.Loads++;
        manager.Room = room;
        manager.m_TesorinLobbyManager = lobby;
        manager.LoadSceneByName = d.Scenes.Add;
        foreach (var n in new[] { lobby.node, manager.node }) n.SetActive(true);
        // Subscribed before connecting so that the event cannot be missed; the lobby wait below
        // depends on the join it triggers.
        client.ConnectedToMaster += () => client.JoinLobby();
        Assert.True(client.ConnectUsingSettings());
        Until(() => client.InLobby, nick + " in the lobby");
        // Dispose disconnects the devices in this list, and the end-of-presentation test expects
        // each of them to reach the home scene.
        _devices.Add(d);
        return d;
    }

    /// <summary>The meeting start as the home scene hands it over: the presenter creates, an attendee joins when the room is known to exist.</summary>
    private void Start(Device d, bool presenter, bool roomExists, string room = RoomName)
    {
        // The devices share this one instance, so it describes whichever device is starting. The
        // values are set immediately before the scene load, and Run finishes that load before
        // another Start can overwrite them.
        var rm = ResourceManager.getInstance;
        (rm.RoomName, rm.ForceRoomCreationByUser, rm.isRoomExist, rm.isMultiplayermeeting) = (room, presenter, roomExists, true);
        Run(d.Lobby.InitSceneLoadAsync(), d.Nick + "'s scene-load routine");
    }

    /// <summary>Presenter Ann with attendees Bo and Cy in the presentation.</summary>
    private (Device ann, Device bo, Device cy) Presentation()
    {
        // The order matters: Ann must create the room before the others join it, and Bo's place as
        // second to enter gives him actor number 2, which the rejoin test checks.
        var ann = Connect("Ann");
        Start(ann, presenter: true, roomExists: false);
        // Pressing start earlier would load nothing, because the presenter must first be the
        // room's master client.
        Until(() => ann.Room.InRoom, "Ann in her room");
        ann.Lobby.StartdemoButton!.onClick.Invoke();
        var bo = Connect("Bo");
        Start(bo, presenter: false, roomExists: true);
        bo.Lobby.JoindemoButton!.onClick.Invoke();
        var cy = Connect("Cy");
        Start(cy, presenter: false, roomExists: true);
        cy.Lobby.JoindemoButton!.onClick.Invoke();
        Until(() => ann.Manager.m_PhotonRoomPlayerList.Count == 3 && bo.Manager.m_PhotonRoomPlayerList.Count == 3, "everyone listed");
        return (ann, bo, cy);
    }

    [Fact]
    public void The_presenter_starts_attendees_join_and_a_late_joiner_loads_the_experience_once()
    {
        var ann = Connect("Ann");
        // the start before the room is there loads nothing: the presenter is not yet the room's master client
        Start(ann, presenter: true, roomExists: false);
        Assert.True(ann.Lobby.Popup!.activeSelf);
        Assert.True(ann.Lobby.StartdemoButton!.node.activeSelf && ann.Lobby.EndMeetingButton!.node.activeSelf);
        Assert.False(ann.Lobby.JoindemoButton!.node.activeSelf);
        Until(() => ann.Room.InRoom && ann.Room.IsMasterClient, "Ann's room");
        ann.Lobby.StartdemoButton.onClick.Invoke();
        Assert.False(ann.Lobby.Popup.activeSelf);
        // The count covers the earlier Start as well: a load before the room existed would make it
        // 2 here.
        Assert.Equal(1, ann.Loads);

        var bo = Connect("Bo");
        Start(bo, presenter: false, roomExists: true);
        // No extra wait is needed, because the scene-load routine that Start ran to its end
        // includes the join when the room is known to exist.
        Assert.True(bo.Room.InRoom);
        Assert.True(bo.Lobby.JoindemoButton!.node.activeSelf);
        Assert.False(bo.Lobby.StartdemoButton!.node.activeSelf || bo.Lobby.EndMeetingButton!.node.activeSelf);
        Assert.Equal(0, bo.Loads);
        bo.Lobby.JoindemoButton.onClick.Invoke();
        // The second press comes before any pumping, while the first may still be in progress; the
        // count must still end at 1.
        bo.Lobby.JoindemoButton.onClick.Invoke();
        Until(() => bo.Loads > 0, "Bo loads");
        Assert.Equal(1, bo.Loads);
        // an attendee never loads through the presenter's start
        bo.Lobby.OnStartdemoButton();
        Assert.Equal(1, bo.Loads);

        // Cy's device had not seen the room: the client view without a join, then the join press finds it in the list
        var cy = Connect("Cy");
        Start(cy, presenter: false, roomExists: false);
        Assert.False(cy.Room.InRoom);
        Assert.True(cy.Lobby.Popup!.activeSelf);
        // The join looks the room up in the lobby's list, which arrives from the relay some time
        // after Start. Joining earlier would take the path for a presentation that has not
        // started.
        Until(() => cy.Lobby.AvaiableRooms.Contains(RoomName), "the room listed for Cy");
        Run(cy.Lobby.JoinMeetingAsync(), "Cy's join");
        // Start set the shared isRoomExist flag to false for Cy, so finding it true shows that the
        // join itself updated it.
        Assert.True(cy.Room.InRoom && ResourceManager.getInstance.isRoomExist);
        Assert.False(cy.Lobby.Popup.activeSelf);
        Assert.Equal(1, cy.Loads);

        Until(() => ann.Manager.m_PhotonRoomPlayerList.Count == 3, "Ann's list of three");
        Assert.Equal("Participants (3)", ann.Manager.m_NoOfPlayersInRoomText!.text);
        Assert.Equal("Cy joined presentation", ann.Toast);
        // the presenter's own row has no switch; only the presenter's device can operate the others'
        Assert.False(ann.Row("Ann").m_MutePlayerMic!.node.activeSelf);
        Assert.True(ann.Row("Bo").m_MutePlayerMic!.IsInteractable);
        Assert.Equal(PhotonPlayerListItem.HostRoleText, ann.Row("Ann").m_PlayerRoleText!.text);
        Until(() => cy.Manager.m_PhotonRoomPlayerList.Count == 3, "Cy's list");
        Assert.False(cy.Row("Bo").m_MutePlayerMic!.IsInteractable);
        Assert.False(cy.Manager.m_MuteAllOtherMic!.interactable);
        Assert.True(ann.Manager.m_MuteAllOtherMic!.interactable);
    }

    [Fact]
    public void An_attendee_pressing_join_before_the_presentation_started_is_told_so()
    {
        // The services host is new for this test and no presenter connects, so Room4242 cannot be
        // in the lobby's list and the join has nothing to find.
        var bo = Connect("Bo");
        Start(bo, presenter: false, roomExists: false);
        Run(bo.Lobby.JoinMeetingAsync(), "join");
        Assert.Equal(0, bo.Loads);
        Assert.True(bo.Lobby.popUpHandler!.node.activeSelf);
        Assert.Equal(TesorinLobbyManager.NotStartedText, bo.Lobby.popUpHandler.Content.text);
    }

    [Fact]
    public void The_presenter_mutes_and_unmutes_everyone_or_one_and_a_participant_cannot()
    {
        var (ann, bo, cy) = Presentation();
        // Microphones start off, so the unmute below is a real change of state rather than a match
        // with the initial value.
        Assert.False(bo.Manager.LocalAudioOn);

        ann.Manager.m_UnmuteAllOtherMic!.onClick.Invoke();
        Until(() => bo.Manager.LocalAudioOn && cy.Manager.LocalAudioOn, "everyone unmuted");
        Assert.True(bo.Manager.m_RecorderMuteMic!.IsToggleOn);
        Assert.Equal("Ann unmuted  you!", bo.Toast);
        // The command addresses the others: the presenter's own microphone keeps its state.
        Assert.False(ann.Manager.LocalAudioOn);

        ann.Manager.m_MuteAllOtherMic!.onClick.Invoke();
        Until(() => !bo.Manager.LocalAudioOn && !cy.Manager.LocalAudioOn, "everyone muted");
        Assert.Equal("Ann muted  you!", cy.Toast);
        Assert.False(cy.Row("Bo").MicOn);
        Assert.True(ann.Row("Bo").MicOn == false && ann.Row("Cy").MicOn == false);

        // the row switch for Bo unmutes Bo alone; Cy only sees Bo's row change
        ann.Row("Bo").m_MutePlayerMic!.m_ToggleOffButton!.onClick.Invoke();
        Until(() => bo.Manager.LocalAudioOn && cy.Row("Bo").MicOn, "Bo unmuted");
        Assert.False(cy.Manager.LocalAudioOn);

        // a participant's device sends nothing of the presenter's; one that tries anyway is refused by the relay
        cy.Manager.muteAllPlayerMic(false);
        // Raised on the client directly, bypassing the controller's own check, so that the relay's
        // refusal is what gets tested: once with -1 as the last element, once with Bo's actor
        // number, then an end of the presentation sent to all.
        cy.Client.RaiseEvent(NetworkInterfaceManager.MuteUnmutePlayersEventCode, new object[] { "Cy", "1", -1 }, null, RoomSendOptions.ReliableDefault);
        cy.Client.RaiseEvent(NetworkInterfaceManager.MuteUnmutePlayersEventCode, new object[] { "Cy", "1", bo.Room.LocalActorNumber }, null, RoomSendOptions.ReliableDefault);
        cy.Client.RaiseEvent(NetworkInterfaceManager.EndPresentationEventCode, new object[] { "Cy" }, new RoomEventOptions { Receivers = RoomReceivers.All }, RoomSendOptions.ReliableDefault);
        // what Cy may send: its own microphone state, which everyone's list shows
        cy.Manager.m_RecorderMuteMic!.m_ToggleOffButton!.onClick.Invoke();
        // Doubles as a marker. Cy sends this state after the forbidden events over the same
        // reliable connection, so once it has arrived, the earlier ones would have shown their
        // effect too. Checking Bo without this wait would prove nothing.
        Until(() => bo.Row("Cy").MicOn && ann.Row("Cy").MicOn, "Cy's own state arrived");
        Assert.True(cy.Manager.LocalAudioOn);
        Assert.True(bo.Manager.LocalAudioOn, "a participant's command reached Bo");
        Assert.False(bo.Manager.HasLeft || ann.Manager.HasLeft);
    }

    [Fact]
    public void The_end_of_the_presentation_takes_every_device_home_and_a_later_joiner_too()
    {
        var (ann, bo, cy) = Presentation();
        // The same handler branches on the role: the presenter is asked to confirm, an attendee
        // gets an information popup, and neither leaves yet.
        ann.Manager.OnLeaveRoomButtonHandler();
        Assert.True(ann.Manager.m_ConfirmExitRoomPopupGameobject!.node.activeSelf);
        bo.Manager.OnLeaveRoomButtonHandler();
        Assert.True(bo.Manager.m_InfoExitRoomPopupGameobject!.node.activeSelf);
        Assert.False(bo.Manager.HasLeft);

        ann.Manager.m_ConfirmMultiplayerExitRoomButton!.onClick.Invoke();
        // A count of exactly 1 also matters afterwards: Single in the next assertion fails if a
        // device was sent home twice.
        Until(() => _devices.All(d => d.Scenes.Count == 1), "everyone home");
        Assert.All(_devices, d => Assert.Equal(SceneIndices.HomeSceneName, d.Scenes.Single()));
        // The expected text joins the nickname and the suffix without a space, exactly as the
        // controller builds it.
        Assert.Equal("Annhas Ended the Presentation!", bo.Toast);
        Assert.Equal("Annhas Ended the Presentation!", cy.Toast);
        Assert.Equal(MultiplayerManager.EndingText, ann.Toast);
        Assert.False(ResourceManager.getInstance.isMultiplayermeeting);
    }

    [Fact]
    public void The_presenter_dropping_out_ends_the_presentation_for_the_others()
    {
        var (ann, bo, cy) = Presentation();
        // Here the client closes its connection itself. The attendees go home without an end event
        // from Ann, and their toast is built from the exit text plus the common suffix.
        ann.Client.Disconnect();
        Until(() => bo.Scenes.Count == 1 && cy.Scenes.Count == 1, "attendees home");
        Assert.Equal(MultiplayerManager.PresenterExitedText + MultiplayerManager.HasEndedSuffix, bo.Toast);
    }

    /// <summary>The relay drops a device's connection without the device asking.</summary>
    private void Drop(Device d)
    {
        // With these limits a single event is already too much, so the relay closes the sender's
        // connection. They apply to the relay as a whole, not to one device, so they must be
        // restored before anyone else sends or the device reconnects.
        var limits = _services.Relay.Limits;
        (limits.FloodCloseAfter, limits.Burst) = (1, 0);
        try
        {
            d.Client.RaiseEvent(1, new object[] { 1 }, null, RoomSendOptions.ReliableDefault);
            // Connecting is accepted as well, because the client starts to reconnect on its own
            // and may have moved past Disconnected by the time the condition is checked.
            Until(() => d.Client.State == RoomClientState.Disconnected || d.Client.State == RoomClientState.Connecting, d.Nick + " dropped");
        }
        finally { (limits.FloodCloseAfter, limits.Burst) = (60, 120); }
    }

    [Fact]
    public void A_participant_who_drops_keeps_its_place_quietly_and_comes_back()
    {
        var (ann, bo, cy) = Presentation();
        var lefts = new List<RoomPlayer>();
        // Subscribed before the drop so that the departure is recorded even if Bo is back quickly.
        ann.Client.PlayerLeftRoom += lefts.Add;
        Drop(bo);
        Until(() => lefts.Count == 1, "Ann sees Bo go");
        // inactive: still listed, and no toast of leaving
        Assert.True(lefts[0].IsInactive);
        Assert.Equal("Cy joined presentation", ann.Toast);
        Assert.Equal(3, ann.Manager.m_PhotonRoomPlayerList.Count);
        Until(() => bo.Room.InRoom, "Bo back");
        // Ann entered first and Bo second, so Bo was number 2. Getting 2 again, rather than 4
        // after Cy's 3, shows that he resumed his old place instead of joining as a new player.
        Assert.Equal(2, bo.Room.LocalActorNumber);
        Assert.False(bo.Manager.HasLeft);
        Assert.Empty(bo.Scenes);
        Assert.Equal("Bo joined presentation", ann.Toast);
        // back in the room, Bo still hears the presenter
        ann.Manager.muteAllPlayerMic(true);
        // Bo's microphone has been off since the start, so it can only turn on if the command
        // reached him through the new connection.
        Until(() => bo.Manager.LocalAudioOn, "Bo unmuted after coming back");
    }

    [Fact]
    public void A_participant_who_misses_the_end_goes_home_when_it_comes_back_or_when_it_cannot()
    {
        var (ann, bo, cy) = Presentation();
        // Bo is away when the end goes out: the cached end meets Bo's rejoin
        var limits = _services.Relay.Limits;
        (limits.FloodCloseAfter, limits.Burst) = (1, 0);
        bo.Client.RaiseEvent(1, new object[] { 1 }, null, RoomSendOptions.ReliableDefault);
        // Waits just until Bo is out. The limits are then restored and the end sent with no
        // pumping between, so Ann's event is not caught by the lowered limits and Bo is still away
        // when it goes out.
        Until(() => !bo.Room.InRoom, "Bo dropped");
        (limits.FloodCloseAfter, limits.Burst) = (60, 120);
        ann.Manager.EndPresentation();
        Until(() => bo.Scenes.Count == 1 && cy.Scenes.Count == 1 && ann.Scenes.Count == 1, "everyone home");
        Assert.Equal("Annhas Ended the Presentation!", cy.Toast);

        // a device that loses its room and cannot get back goes home once the wait runs out
        MultiplayerManager.RejoinWaitSeconds = 2f;
        var dee = Connect("Dee");
        // A different room name keeps Dee clear of the ended presentation and its cached end
        // event, so the lost connection alone can send her home.
        Start(dee, presenter: true, roomExists: false, room: "Room5151");
        Until(() => dee.Room.InRoom, "Dee's room");
        (limits.FloodCloseAfter, limits.Burst) = (1, 0);
        try
        {
            dee.Client.RaiseEvent(1, new object[] { 1 }, null, RoomSendOptions.ReliableDefault);
            // Unlike in Drop, the limits stay lowered until Dee is home. Restoring them sooner
            // could let her back into the room before the rejoin wait expires.
            Until(() => dee.Scenes.Count == 1, "Dee home");
        }
        finally { (limits.FloodCloseAfter, limits.Burst) = (60, 120); }
        Assert.Equal(MultiplayerManager.LostRoomText, dee.Toast);
    }

    // ------------------------------------------------------------------ voice

    [Fact]
    public void The_voice_channel_follows_the_room_of_the_process_wide_connection_with_local_audio_off()
    {
        // This test uses the static client instead of Connect, so the client is reset and pointed
        // at this test's relay before any component wakes and connects.
        NetworkManager.ResetClientForTests(null);
        NetworkManager.RelayUrl = _services.RelayUrl;
        try
        {
            var facade = new Node("Network").AddComponent<NetworkInterfaceManager>();
            facade.node.AddComponent<NetworkManager>();
            var voiceNode = new Node("Voice");
            // Inactive until RoomEvents and EngineFactory are set, since waking the handler is
            // what makes it use them.
            voiceNode.SetActive(false);
            var voice = voiceNode.AddComponent<AgoraVoiceChatHandler>();
            voice.RoomEvents = facade;
            // Replaces the real microphone with one driven by hand. NetworkManager.Client is read
            // when the factory is called, so the engine shares the connection in use at that
            // moment.
            voice.EngineFactory = id =>
            {
                var e = new VoiceEngine(id, new RelayVoiceTransport(NetworkManager.Client), new HandMicrophone());
                _engines.Add(e);
                return e;
            };
            voiceNode.SetActive(true);
            Until(() => NetworkManager.IsJoinedLobby, "lobby");
            Assert.True(Run(facade.Connect("Room777"), "join-or-create"));
            // The engine may not have been created yet; comparing with true makes a null engine
            // count as not joined.
            Until(() => voice.mRtcEngine?.InChannel == true, "voice channel joined");
            Assert.Equal("Room777", voice.mRtcEngine!.ChannelName);
            Assert.False(voice.mRtcEngine.LocalAudioEnabled);
            facade.LeaveRoom();
            Until(() => !voice.mRtcEngine.InChannel, "voice channel left");
            EngineObject.DestroyImmediate(voiceNode);
            // Reads the event's private static backing field, which is null when nobody is
            // subscribed, so this shows that destroying the voice node removed its handler. The
            // lookup relies on the field having the event's name: with custom accessors GetField
            // would return null and the line would throw.
            Assert.Null(typeof(NetworkInterfaceManager).GetField(nameof(NetworkInterfaceManager.OnRoomJoinedEvent),
                System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null));
        }
        finally
        {
            NetworkManager.Client.Disconnect();
            NetworkManager.ResetClientForTests(null);
            // The test leaves an offline client in this static property so that later tests do not
            // reach the disconnected one.
            TesorinEventHandler.RoomClient = new OfflineRoomClient();
        }
    }

    /// <summary>
    /// The phase is taken from the sample's position in the whole stream, so consecutive frames
    /// join without a jump. If a frame had 480 samples, frame 2 would begin at sample 960. A jump
    /// would add false zero crossings; the cast to long keeps the product from overflowing.
    /// </summary>
    private static float[] Tone(double hz, int frameIndex)
    {
        var f = new float[VoiceFormat.FrameSamples];
        for (int i = 0; i < f.Length; i++) f[i] = 0.3f * (float)Math.Sin(2 * Math.PI * hz * ((long)frameIndex * f.Length + i) / VoiceFormat.SampleRate);
        return f;
    }

    /// <summary>
    /// A sine crosses zero upwards once per period, so crossings divided by duration give the
    /// frequency: 440 crossings in one second's worth of samples is 440 Hz. Silence gives 0,
    /// because a crossing needs a negative sample first.
    /// </summary>
    private static double ZeroCrossingHz(float[] s)
    {
        int ups = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) ups++;
        return ups * (double)VoiceFormat.SampleRate / s.Length;
    }

    [Fact]
    public void A_tone_one_device_speaks_reaches_the_other_two_of_its_room_and_no_one_else()
    {
        var devices = new[] { "Ann", "Bo", "Cy", "Dee" }.Select(Connect).ToArray();
        var rooms = new[] { RoomName, RoomName, RoomName, "Room9999" };
        var mics = new HandMicrophone[4];
        var engines = new VoiceEngine[4];
        var received = new int[4];
        for (int i = 0; i < 4; i++)
        {
            // Each lambda needs its own index. A for loop has a single i, which is 4 once the loop
            // ends, so a frame callback using it would index past the array.
            int k = i;
            devices[i].Client.JoinOrCreateRoom(rooms[i], PresentationRoom.MeetingRoomOptions());
            Until(() => devices[k].Room.InRoom, devices[k].Nick + " in a room");
            mics[i] = new HandMicrophone();
            engines[i] = new VoiceEngine("voice", new RelayVoiceTransport(devices[i].Client), mics[i]);
            _engines.Add(engines[i]);
            // Frames may arrive on another thread, hence the interlocked increment here and the
            // volatile reads below.
            devices[i].Client.VoiceFrameReceived += (_, _) => Interlocked.Increment(ref received[k]);
            Assert.Equal(0, engines[i].JoinChannel(rooms[i]));
            // Joining leaves local audio off; the mute check after the loop depends on this.
            Assert.False(engines[i].LocalAudioEnabled);
        }
        // the voice channel of another name than the room is not joined
        Assert.NotEqual(0, new VoiceEngine("voice", new RelayVoiceTransport(devices[0].Client), new HandMicrophone()).JoinChannel("Room9999"));

        // nothing goes out while local audio is off
        mics[0].Speak(Tone(440, 0));
        engines[0].EnableLocalAudio(true);
        // Dee's audio is never enabled. She speaks at 1000 Hz, so her voice would also stand out
        // from the 440 Hz tone if it leaked.
        mics[3].Speak(Tone(1000, 0));
        const int frames = 50;
        var heard = new[] { new List<float>(), new List<float>() };
        var frame = new float[VoiceFormat.FrameSamples];
        for (int f = 0; f < frames; f++)
        {
            mics[0].Speak(Tone(440, f));
            // Sending in step with receipt keeps one mixed frame per spoken frame. The exact count
            // also covers the frame spoken while muted: had it gone out, the counters would run
            // one ahead of f + 1.
            Until(() => Volatile.Read(ref received[1]) == f + 1 && Volatile.Read(ref received[2]) == f + 1, "frame " + f);
            for (int l = 0; l < 2; l++)
            {
                // Listener l is device l + 1: Bo for 0, Cy for 1. The buffer is reused, which is
                // fine because AddRange copies its samples.
                engines[l + 1].MixNextFrame(frame);
                heard[l].AddRange(frame);
            }
        }
        foreach (var h in heard)
        {
            // past the jitter buffer's start and the codec's settling
            var steady = h.Skip(10 * VoiceFormat.FrameSamples).ToArray();
            // Leaves 15 Hz either side of 440 for codec distortion and for a partial period at the
            // ends of the 40 remaining frames.
            Assert.InRange(ZeroCrossingHz(steady), 425, 455);
        }
        // The sender does not get its own frames back, and Dee, in another room, gets none.
        Assert.Equal(0, Volatile.Read(ref received[0]));
        Assert.Equal(0, Volatile.Read(ref received[3]));
        Assert.Equal(0, engines[3].ActiveSenders);
    }
}
