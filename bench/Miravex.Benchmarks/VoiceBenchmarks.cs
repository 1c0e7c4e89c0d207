using BenchmarkDotNet.Attributes;
using Concentus;
using Concentus.Enums;
using Miravex.Platform.Voice;

namespace Miravex.Benchmarks;

/// <summary>
/// One 20 ms slot of a room with 20 speakers: every speaker's engine encodes its frame and sends it, one
/// listener's engine takes the 20 packets into its jitter buffers, decodes and mixes them. The baseline is
/// the bare codec on the same frames (20 encodes, 20 decodes, a plain sum), so the ratio is what the engine
/// adds (packet framing, buffers, locking, the limiter). Either must stay far below the 20 ms a slot lasts.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class VoiceBenchmarks
{
    [Params(20)]
    public int Speakers;

    private VoiceEngine[] _speakers;
    private VoiceEngine _listener;
    private float[][] _frames;
    private readonly float[] _mix = new float[VoiceFormat.FrameSamples];
    private IOpusEncoder[] _encoders;
    private IOpusDecoder[] _decoders;
    private readonly byte[] _packet = new byte[VoiceFormat.MaxPacketBytes];
    private readonly float[] _decoded = new float[VoiceFormat.FrameSamples];

    /// <summary>Delivers straight to the listener, as the relay would to the one member we measure.</summary>
    private sealed class ToListener : IVoiceTransport
    {
        public Action<int, byte[]> Deliver;
        public ToListener(int actor) => LocalActorNumber = actor;
        public int LocalActorNumber { get; }
        public bool Join(string channelName) => true;
        public void Leave() { }
        public bool Send(byte[] frame) { Deliver?.Invoke(LocalActorNumber, frame); return true; }
        public event Action<int, byte[]> FrameReceived;
        public void Raise(int sender, byte[] frame) => FrameReceived?.Invoke(sender, frame);
    }

    private sealed class Mic : IVoiceCapture
    {
        public bool IsAvailable => true;
        public string UnavailableReason => null;
        public bool IsCapturing { get; private set; }
        public bool Start(Action<float[]> frameCaptured) { IsCapturing = true; return true; }
        public void Stop() => IsCapturing = false;
        public void Dispose() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var listenerTransport = new ToListener(1000);
        _listener = new VoiceEngine("bench", listenerTransport, new Mic());
        _listener.JoinChannel("Room1");
        _speakers = new VoiceEngine[Speakers];
        _frames = new float[Speakers][];
        _encoders = new IOpusEncoder[Speakers];
        _decoders = new IOpusDecoder[Speakers];
        for (int s = 0; s < Speakers; s++)
        {
            var t = new ToListener(s + 1) { Deliver = listenerTransport.Raise };
            _speakers[s] = new VoiceEngine("bench", t, new Mic());
            _speakers[s].JoinChannel("Room1");
            _speakers[s].EnableLocalAudio(true);
            // speech-like: a voiced tone with harmonics, each speaker at their own pitch
            var f = new float[VoiceFormat.FrameSamples];
            double pitch = 110 + 9 * s;
            for (int i = 0; i < f.Length; i++)
                for (int h = 1; h <= 5; h++) f[i] += (float)(0.15 / h * Math.Sin(2 * Math.PI * pitch * h * i / VoiceFormat.SampleRate));
            _frames[s] = f;
            _encoders[s] = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            _encoders[s].Bitrate = 24000;
            _encoders[s].Complexity = 5;
            _decoders[s] = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
        }
        // fill the jitter buffers so that every slot measured plays a frame of every speaker
        for (int i = 0; i < JitterBuffer.DefaultDepth; i++) foreach (var (e, f) in _speakers.Zip(_frames)) e.OnCaptured(f);
    }

    private ToListener _receiveOnly;
    private VoiceEngine _receiver;
    private byte[][] _packets;
    private uint _sequence = 100;

    /// <summary>One member's own share of a slot: the 20 packets it receives, buffered, decoded and mixed.</summary>
    [GlobalSetup(Target = nameof(Receive))]
    public void SetupReceive()
    {
        Setup();
        _receiveOnly = new ToListener(2000);
        _receiver = new VoiceEngine("bench", _receiveOnly, new Mic());
        _receiver.JoinChannel("Room1");
        var captured = new List<byte[]>();
        var t = new ToListener(1) { Deliver = (_, frame) => captured.Add(frame) };
        using (var e = new VoiceEngine("bench", t, new Mic()))
        {
            e.JoinChannel("Room1");
            e.EnableLocalAudio(true);
            foreach (var f in _frames) e.OnCaptured(f);
        }
        _packets = captured.ToArray();
        for (int i = 0; i < JitterBuffer.DefaultDepth; i++) Deliver();
    }

    private void Deliver()
    {
        uint seq = _sequence++;
        for (int s = 0; s < _packets.Length; s++)
        {
            var p = (byte[])_packets[s].Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(1), seq);
            _receiveOnly.Raise(s + 1, p);
        }
    }

    [Benchmark(Description = "one member receives: buffer, decode, mix")]
    public float Receive()
    {
        Deliver();
        _receiver.MixNextFrame(_mix);
        return _mix[100];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var e in _speakers) e.Dispose();
        _listener.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare codec: encode, decode, sum")]
    public float BareCodec()
    {
        Array.Clear(_mix);
        for (int s = 0; s < Speakers; s++)
        {
            int n = _encoders[s].Encode(_frames[s], VoiceFormat.FrameSamples, _packet, _packet.Length);
            _decoders[s].Decode(_packet.AsSpan(0, n), _decoded, VoiceFormat.FrameSamples, false);
            for (int i = 0; i < _mix.Length; i++) _mix[i] += _decoded[i];
        }
        return _mix[100];
    }

    [Benchmark(Description = "engine: send, buffer, decode, mix")]
    public float Engine()
    {
        for (int s = 0; s < Speakers; s++) _speakers[s].OnCaptured(_frames[s]);
        _listener.MixNextFrame(_mix);
        return _mix[100];
    }
}
