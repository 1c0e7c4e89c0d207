#nullable enable
using Miravex.Platform;
using Miravex.Platform.Voice;

namespace Miravex.Collaboration;

/// <summary>
/// The voice channel of a presentation room, on the application's own voice engine: Opus frames through the
/// room connection, a jitter buffer per speaker, mixing and playback through the audio device. Joining a room
/// joins the channel of the room's name and leaving it leaves the channel. Local audio starts off; the
/// presentation controller switches it. Without an input device the channel only receives, as it would with
/// a refused microphone permission.
/// </summary>
public class AgoraVoiceChatHandler : Component
{
    public const string ChannelInfo = "extra";
    public const uint ChannelUserId = 0;
    public const int RecordingSignalVolume = 100, PlaybackSignalVolume = 200, AudioMixingVolume = 200;

    /// <summary>The voice service's application id (a setting).</summary>
    public string appId = CollaborationSettings.VoiceAppId;

    /// <summary>The voice engine; null until the start handler made it.</summary>
    public VoiceEngine? mRtcEngine;

    /// <summary>The name of the channel joined last.</summary>
    public string m_CurrentAgoraChannelName = "";

    /// <summary>The room connection's notifications (scene data); without it the channel follows no room.</summary>
    public IVoiceRoomEvents? RoomEvents;

    /// <summary>Makes the engine for an application id; by default the process-wide one of this run's devices.</summary>
    public Func<string, VoiceEngine> EngineFactory = VoiceEngine.GetOrCreate;

    /// <summary>The audio-mixing volume the settings asked for (no mixed-in music is played).</summary>
    public int AudioMixingVolumeSetting { get; private set; }

    /// <summary>True when this device has no microphone: others are heard, nothing is sent.</summary>
    public bool IsReceiveOnly => mRtcEngine != null && !mRtcEngine.CanCapture;

    private IVoiceRoomEvents? _subscribed;

    protected override void OnEnable()
    {
        if (RoomEvents == null) return;
        _subscribed = RoomEvents;
        _subscribed.OnRoomJoinedEvent += NetworkManager_OnRoomJoinedEvent;
        _subscribed.OnRoomLeftEvent += NetworkManager_OnRoomLeftEvent;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.OnRoomJoinedEvent -= NetworkManager_OnRoomJoinedEvent;
        _subscribed.OnRoomLeftEvent -= NetworkManager_OnRoomLeftEvent;
        _subscribed = null;
    }

    protected override void Start()
    {
        var engine = EngineFactory(appId ?? "");
        mRtcEngine = engine;
        if (!engine.CanCapture)
            Log.Info("Voice channel: " + (engine.CaptureUnavailableReason ?? "no microphone") + "; the channel only receives.");
        engine.JoinedChannel -= OnJoinChannelSuccess;
        engine.JoinedChannel += OnJoinChannelSuccess;
        engine.LeftChannel -= OnLeaveChannel;
        engine.LeftChannel += OnLeaveChannel;
        engine.RemoteUserJoined -= OnUserJoined;
        engine.RemoteUserJoined += OnUserJoined;
        engine.RemoteUserOffline -= OnUserOffline;
        engine.RemoteUserOffline += OnUserOffline;
        engine.Warning -= OnWarning;
        engine.Warning += OnWarning;
        AudioSettingsAgora();
    }

    protected override void Update() => mRtcEngine?.Pump();

    protected override void OnDestroy()
    {
        if (mRtcEngine == null) return;
        mRtcEngine.LeaveChannel();
        mRtcEngine.JoinedChannel -= OnJoinChannelSuccess;
        mRtcEngine.LeftChannel -= OnLeaveChannel;
        mRtcEngine.RemoteUserJoined -= OnUserJoined;
        mRtcEngine.RemoteUserOffline -= OnUserOffline;
        mRtcEngine.Warning -= OnWarning;
    }

    /// <summary>Switches the local microphone on or off; nothing before the engine exists.</summary>
    public void muteSpeaker(bool enableSpeaker)
    {
        if (mRtcEngine == null) return;
        mRtcEngine.EnableLocalAudio(enableSpeaker);
    }

    /// <summary>Joins the channel of that name; an empty name joins nothing.</summary>
    public void JoinChannel(string channelName)
    {
        if (string.IsNullOrEmpty(channelName)) return;
        if (mRtcEngine == null)
        {
            // a room joined before the scene started: the start handler's engine is not there yet
            Log.Warning("Voice channel: joined a room before the voice engine started; the channel is not joined.");
            return;
        }
        mRtcEngine.JoinChannel(channelName);
    }

    public void LeaveChannel(string channelName) => mRtcEngine?.LeaveChannel();

    /// <summary>The audio settings: local audio off (it starts off), speakerphone route, the volumes.</summary>
    public void AudioSettingsAgora()
    {
        if (mRtcEngine == null) return;
        mRtcEngine.EnableLocalAudio(false);
        mRtcEngine.DefaultToSpeakerphone = true;
        mRtcEngine.RecordingVolume = RecordingSignalVolume;
        mRtcEngine.PlaybackVolume = PlaybackSignalVolume;
        AudioMixingVolumeSetting = AudioMixingVolume;
    }

    public void NetworkManager_OnRoomJoinedEvent()
    {
        m_CurrentAgoraChannelName = RoomEvents?.getRoomName() ?? "";
        JoinChannel(m_CurrentAgoraChannelName);
    }

    public void NetworkManager_OnRoomLeftEvent() => mRtcEngine?.LeaveChannel();

    // the engine's notifications are for diagnostics only
    private void OnJoinChannelSuccess(string channel) => Log.Info("Voice channel joined: " + channel);
    private void OnLeaveChannel(string channel) => Log.Info("Voice channel left: " + channel);
    private void OnUserJoined(int actor) => Log.Info("Voice: speaker " + actor + " joined");
    private void OnUserOffline(int actor) => Log.Info("Voice: speaker " + actor + " went quiet");
    private void OnWarning(string message) => Log.Warning("Voice: " + message);
}
