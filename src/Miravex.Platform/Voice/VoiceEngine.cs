using System.Buffers.Binary;

namespace Miravex.Platform.Voice;

/// <summary>
/// The voice engine of one client: joins a channel by name over its transport, sends the microphone's frames
/// as Opus packets while local audio is on, keeps a jitter buffer and a decoder per sender and mixes every
/// sender into one stream for the speaker. The frame loop calls <see cref="Pump"/>; frames arrive on the
/// transport's thread and the capture's, so the per-sender state sits behind one lock.
/// </summary>
public sealed class VoiceEngine : IVoiceMixSource, IDisposable
{
    private const byte PacketVersion = 1;
    private const int HeaderBytes = 5;
    /// <summary>More senders than a room holds are not kept: a peer cannot grow our memory without bound.</summary>
    public const int MaxSenders = 64;
    /// <summary>A sender that sends nothing for this many slots (10 s) counts as gone.</summary>
    public const int QuietSlotsUntilOffline = 500;
    public const int MaxVolume = 400;

    private static readonly Dictionary<string, VoiceEngine> Shared = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly IVoiceTransport _transport;
    private readonly IVoiceCapture _capture;
    private readonly IVoiceOutput _output;
    private readonly Dictionary<int, Sender> _senders = new();
    private readonly OpusVoiceEncoder _encoder = new();
    private readonly float[] _scratch = new float[VoiceFormat.FrameSamples];
    private readonly float[] _gained = new float[VoiceFormat.FrameSamples];
    private uint _sequence;
    private bool _localAudio;
    private string? _channel;
    private bool _disposed;

    public string AppId { get; }
    public string? ChannelName { get { lock (_gate) return _channel; } }
    public bool InChannel => ChannelName != null;
    public bool LocalAudioEnabled { get { lock (_gate) return _localAudio; } }
    /// <summary>False on a machine without an input device: the channel only receives.</summary>
    public bool CanCapture => _capture.IsAvailable;
    public string? CaptureUnavailableReason => _capture.UnavailableReason;
    /// <summary>Microphone gain in percent (100: as captured), 0..400.</summary>
    public int RecordingVolume { get; set { field = Math.Clamp(value, 0, MaxVolume); } } = 100;
    /// <summary>Gain of what is heard in percent (100: as sent), 0..400.</summary>
    public int PlaybackVolume { get; set { field = Math.Clamp(value, 0, MaxVolume); } } = 100;
    public bool DefaultToSpeakerphone { get; set; }
    /// <summary>Packets that failed to decode or were malformed.</summary>
    public int DroppedPackets { get; private set; }
    public int FramesSent { get; private set; }

    public event Action<string>? JoinedChannel;
    public event Action<string>? LeftChannel;
    public event Action<int>? RemoteUserJoined;
    public event Action<int>? RemoteUserOffline;
    public event Action<string>? Warning;

    public VoiceEngine(string appId, IVoiceTransport transport, IVoiceCapture capture, IVoiceOutput? output = null)
    {
        AppId = appId ?? "";
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _capture = capture ?? throw new ArgumentNullException(nameof(capture));
        _output = output ?? new NoVoiceOutput();
        _transport.FrameReceived += OnFrame;
    }

    /// <summary>The process-wide engine of an application id, made from this run's devices on first use.</summary>
    public static VoiceEngine GetOrCreate(string appId)
    {
        lock (Shared)
        {
            if (Shared.TryGetValue(appId ?? "", out var e) && !e._disposed) return e;
            e = new VoiceEngine(appId ?? "", VoiceDevices.Transport(), VoiceDevices.Capture(), VoiceDevices.Output());
            Shared[e.AppId] = e;
            return e;
        }
    }

    /// <summary>Destroys every shared engine (application quit).</summary>
    public static void DestroyShared()
    {
        VoiceEngine[] all;
        lock (Shared) { all = Shared.Values.ToArray(); Shared.Clear(); }
        foreach (var e in all) e.Dispose();
    }

    public int ActiveSenders { get { lock (_gate) return _senders.Count; } }

    /// <summary>Joins the named channel (leaving the one before); 0 on success, negative when it could not.</summary>
    public int JoinChannel(string channelName)
    {
        if (string.IsNullOrEmpty(channelName) || _disposed) return -2;
        LeaveChannel();
        if (!_transport.Join(channelName))
        {
            Warning?.Invoke("the voice channel \"" + channelName + "\" could not be joined");
            return -1;
        }
        lock (_gate) _channel = channelName;
        UpdateCapture();
        JoinedChannel?.Invoke(channelName);
        return 0;
    }

    public int LeaveChannel()
    {
        string? left;
        lock (_gate)
        {
            left = _channel;
            _channel = null;
            _senders.Clear();
        }
        if (left == null) return 0;
        _transport.Leave();
        UpdateCapture();
        LeftChannel?.Invoke(left);
        return 0;
    }

    /// <summary>Switches local audio (the microphone) on or off; without a capture device it stays off.</summary>
    public int EnableLocalAudio(bool on)
    {
        lock (_gate) _localAudio = on;
        UpdateCapture();
        return on && !_capture.IsAvailable ? -1 : 0;
    }

    private void UpdateCapture()
    {
        bool want;
        lock (_gate) want = _localAudio && _channel != null && !_disposed;
        if (want && _capture.IsAvailable)
        {
            if (!_capture.IsCapturing && !_capture.Start(OnCaptured)) Warning?.Invoke("the microphone could not be started");
        }
        else if (_capture.IsCapturing) _capture.Stop();
    }

    /// <summary>One captured frame (any thread): encoded and sent while local audio is on in a channel.</summary>
    public void OnCaptured(float[] frame)
    {
        if (frame == null || frame.Length != VoiceFormat.FrameSamples) return;
        byte[] packet;
        lock (_gate)
        {
            if (!_localAudio || _channel == null || _disposed) return;
            float gain = RecordingVolume / 100f;
            for (int i = 0; i < frame.Length; i++) _gained[i] = Math.Clamp(frame[i] * gain, -1f, 1f);
            var opus = _encoder.Encode(_gained);
            packet = new byte[HeaderBytes + opus.Length];
            packet[0] = PacketVersion;
            BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(1), _sequence++);
            opus.CopyTo(packet, HeaderBytes);
            FramesSent++;
        }
        _transport.Send(packet);
    }

    private void OnFrame(int senderActor, byte[] data)
    {
        if (data == null || data.Length <= HeaderBytes || data.Length > HeaderBytes + VoiceFormat.MaxPacketBytes || data[0] != PacketVersion)
        {
            lock (_gate) DroppedPackets++;
            return;
        }
        if (senderActor == _transport.LocalActorNumber) return;
        uint seq = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(1));
        var opus = data.AsSpan(HeaderBytes).ToArray();
        bool joined = false;
        lock (_gate)
        {
            if (_channel == null || _disposed) return;
            if (!_senders.TryGetValue(senderActor, out var s))
            {
                if (_senders.Count >= MaxSenders) { DroppedPackets++; return; }
                s = new Sender();
                _senders[senderActor] = s;
                joined = true;
            }
            s.Buffer.Push(seq, opus);
            s.QuietSlots = 0;
        }
        if (joined) RemoteUserJoined?.Invoke(senderActor);
    }

    /// <summary>The next 20 ms of every sender mixed, with the playback gain and a limiter.</summary>
    public void MixNextFrame(Span<float> frame)
    {
        var target = frame[..VoiceFormat.FrameSamples];
        target.Clear();
        List<int>? gone = null;
        lock (_gate)
        {
            foreach (var (actor, s) in _senders)
            {
                var slot = s.Buffer.Pop(out var packet);
                if (slot == JitterSlot.Silent)
                {
                    if (++s.QuietSlots >= QuietSlotsUntilOffline) (gone ??= new()).Add(actor);
                    continue;
                }
                if (!s.Decoder.Decode(slot == JitterSlot.Frame ? packet : null, _scratch)) { DroppedPackets++; continue; }
                for (int i = 0; i < target.Length; i++) target[i] += _scratch[i];
            }
            if (gone != null) foreach (var a in gone) _senders.Remove(a);
            float gain = PlaybackVolume / 100f;
            for (int i = 0; i < target.Length; i++) target[i] = Limit(target[i] * gain);
        }
        if (gone != null) foreach (var a in gone) RemoteUserOffline?.Invoke(a);
    }

    /// <summary>Linear to 0.8, then bent smoothly towards 1 so that many voices never wrap around.</summary>
    private static float Limit(float x)
    {
        const float knee = 0.8f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1 - knee);
        return MathF.CopySign(knee + (1 - knee) * MathF.Tanh(over), x);
    }

    /// <summary>From the frame loop: feeds the speaker.</summary>
    public void Pump()
    {
        if (_disposed) return;
        try { _output.Pump(this); }
        catch (Exception ex) { Log.Failure("VoiceEngine.Pump", ex); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        LeaveChannel();
        _disposed = true;
        _transport.FrameReceived -= OnFrame;
        _capture.Dispose();
        _output.Dispose();
    }

    private sealed class Sender
    {
        public readonly JitterBuffer Buffer = new();
        public readonly OpusVoiceDecoder Decoder = new();
        public int QuietSlots;
    }
}
