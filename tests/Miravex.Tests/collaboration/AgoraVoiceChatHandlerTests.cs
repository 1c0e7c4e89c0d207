/*
 * Drives AgoraVoiceChatHandler by hand, with test doubles for the room connection and the
 * microphone. Device wires a handler on an inactive node and then activates it; the engine appears
 * after a further host step, so tests call Step before they read mRtcEngine. From there they raise
 * room events or call muteSpeaker and check the engine's state. The devices of a test share one
 * LoopbackVoiceHub, which lets two of them in the same room hear each other.
 */
#nullable enable
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Voice;

namespace Miravex.Tests.Collaboration;

/// <summary>The room connection's notifications, driven by hand.</summary>
internal sealed class HandRoomEvents : IVoiceRoomEvents
{
    public string Room = "";
    public event Action? OnRoomJoinedEvent;
    public event Action? OnRoomLeftEvent;
    public string getRoomName() => Room;
    /// <summary>
    /// The name is set before the event is raised, so a listener that asks for it during the event
    /// gets the new room.
    /// </summary>
    public void Join(string room) { Room = room; OnRoomJoinedEvent?.Invoke(); }
    public void Leave() { Room = ""; OnRoomLeftEvent?.Invoke(); }
    /// <summary>
    /// Adds up both events, so one subscriber to joined and left counts as 2; an event without
    /// subscribers counts as 0.
    /// </summary>
    public int Listeners => (OnRoomJoinedEvent?.GetInvocationList().Length ?? 0) + (OnRoomLeftEvent?.GetInvocationList().Length ?? 0);
}

/// <summary>A microphone that the test speaks into.</summary>
internal sealed class HandMicrophone : IVoiceCapture
{
    private Action<float[]>? _sink;
    public bool IsAvailable => true;
    public string? UnavailableReason => null;
    public bool IsCapturing => _sink != null;
    public bool Start(Action<float[]> frameCaptured) { _sink = frameCaptured; return true; }
    public void Stop() => _sink = null;
    public void Dispose() => _sink = null;
    /// <summary>
    /// Runs the sink directly on the caller's thread, and does nothing while capture is stopped.
    /// </summary>
    public void Speak(float[] frame) => _sink?.Invoke(frame);
}

public class AgoraVoiceChatHandlerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackVoiceHub _hub = new();
    private readonly List<VoiceEngine> _engines = new();

    public void Dispose()
    {
        foreach (var e in _engines) e.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A capture passed in replaces the microphone inside the engine; the returned mic is then not
    /// connected to anything.
    /// </summary>
    private (AgoraVoiceChatHandler handler, HandRoomEvents room, HandMicrophone mic) Device(IVoiceCapture? capture = null)
    {
        var mic = new HandMicrophone();
        var room = new HandRoomEvents();
        var node = new Node("Voice");
        // Kept inactive while it is wired, so that activation finds the room events, the app id
        // and the factory already in place.
        node.SetActive(false);
        var h = node.AddComponent<AgoraVoiceChatHandler>();
        h.RoomEvents = room;
        h.appId = "0123456789abcdef0123456789abcdef";
        h.EngineFactory = id =>
        {
            var e = new VoiceEngine(id, _hub.CreateClient(), capture ?? mic);
            _engines.Add(e);
            return e;
        };
        node.SetActive(true);
        return (h, room, mic);
    }

    [Fact]
    public void Joining_a_room_joins_the_channel_of_exactly_its_name_and_leaving_leaves_it()
    {
        var (h, room, _) = Device();
        _host.Step();

        room.Join("Room42");
        Assert.Equal("Room42", h.m_CurrentAgoraChannelName);
        Assert.Equal("Room42", h.mRtcEngine!.ChannelName);
        Assert.Equal("0123456789abcdef0123456789abcdef", h.mRtcEngine.AppId);

        room.Leave();
        Assert.False(h.mRtcEngine.InChannel);
    }

    [Fact]
    public void A_room_with_an_empty_name_joins_no_channel()
    {
        var (h, room, _) = Device();
        _host.Step();
        // The joined event is still raised here, so it is the empty name that must hold the
        // handler back.
        room.Join("");
        Assert.False(h.mRtcEngine!.InChannel);
    }

    [Fact]
    public void Mute_before_the_engine_exists_changes_nothing_and_local_audio_starts_off()
    {
        var (h, _, mic) = Device();
        // No frame has run yet, so there is no engine. The call must neither fail nor create one.
        h.muteSpeaker(true);
        Assert.Null(h.mRtcEngine);

        _host.Step();
        // Still off after the step, so the earlier call was not remembered and applied to the new
        // engine.
        Assert.False(h.mRtcEngine!.LocalAudioEnabled);
        Assert.Equal((100, 200), (h.mRtcEngine.RecordingVolume, h.mRtcEngine.PlaybackVolume));
        Assert.True(h.mRtcEngine.DefaultToSpeakerphone);
        Assert.False(mic.IsCapturing);
    }

    [Fact]
    public void Muting_stops_sending_while_the_device_stays_in_the_channel_and_keeps_hearing_the_others()
    {
        var (presenter, roomP, micP) = Device();
        var (attendee, roomA, micA) = Device();
        _host.Step();
        roomP.Join("Room7");
        roomA.Join("Room7");
        // Despite the method's name, true turns sending on and false turns it off: below, the
        // presenter has sent 10 frames and the attendee none.
        presenter.muteSpeaker(true);
        attendee.muteSpeaker(true);
        attendee.muteSpeaker(false);

        var frame = new float[VoiceFormat.FrameSamples];
        for (int i = 0; i < 10; i++)
        {
            micA.Speak(Tone(i));
            micP.Speak(Tone(i));
            // The same buffer is filled in each round, so the last check sees it as the tenth
            // round left it. As the attendee sent nothing, any sound in it comes from the
            // presenter.
            attendee.mRtcEngine!.MixNextFrame(frame);
        }
        Assert.Equal(0, attendee.mRtcEngine!.FramesSent);
        Assert.Equal(10, presenter.mRtcEngine!.FramesSent);
        Assert.Equal("Room7", attendee.mRtcEngine.ChannelName);
        Assert.Contains(frame, x => x != 0);
    }

    [Fact]
    public void Without_a_microphone_the_channel_is_receive_only_and_still_joins()
    {
        var (h, room, _) = Device(new NoVoiceCapture(ProcessVoiceCapture.NoDeviceReason));
        _host.Step();
        room.Join("Room1");
        h.muteSpeaker(true);
        Assert.True(h.IsReceiveOnly);
        Assert.Equal("Room1", h.mRtcEngine!.ChannelName);
        // Local audio may be switched on as long as the device cannot capture; the two must not
        // hold together.
        Assert.False(h.mRtcEngine.LocalAudioEnabled && h.mRtcEngine.CanCapture);
    }

    [Fact]
    public void Disabling_unsubscribes_and_destroying_leaves_the_channel()
    {
        var (h, room, _) = Device();
        _host.Step();
        room.Join("Room3");
        h.node.SetActive(false);
        Assert.Equal(0, room.Listeners);
        h.node.SetActive(true);
        // Exactly 2 also shows that enabling again did not subscribe twice.
        Assert.Equal(2, room.Listeners);

        // Kept in a variable because the handler is destroyed before the engine is checked.
        var engine = h.mRtcEngine!;
        Node.DestroyImmediate(h.node);
        Assert.False(engine.InChannel);
    }

    private static float[] Tone(int frameIndex)
    {
        var f = new float[VoiceFormat.FrameSamples];
        // The phase counts samples across frames, so consecutive frames join into one steady 500
        // Hz tone without a jump.
        for (int i = 0; i < f.Length; i++) f[i] = 0.3f * MathF.Sin(2 * MathF.PI * 500 * (frameIndex * f.Length + i) / VoiceFormat.SampleRate);
        return f;
    }
}
