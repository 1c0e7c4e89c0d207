using Concentus;
using Concentus.Enums;

namespace Miravex.Platform.Voice;

/// <summary>Encodes 20 ms frames of speech to Opus packets.</summary>
public sealed class OpusVoiceEncoder
{
    private readonly IOpusEncoder _encoder;
    private readonly byte[] _packet = new byte[VoiceFormat.MaxPacketBytes];

    public OpusVoiceEncoder(int bitrate = 24000)
    {
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, VoiceFormat.Channels, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = bitrate;
        _encoder.Complexity = 5;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        // a lost packet is covered by the next one's redundancy, worth a few bytes on a relayed link
        _encoder.UseInbandFEC = true;
        _encoder.PacketLossPercent = 5;
    }

    /// <summary>One frame of <see cref="VoiceFormat.FrameSamples"/> samples in -1..1; the packet is the caller's own.</summary>
    public byte[] Encode(ReadOnlySpan<float> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples) throw new ArgumentException("A voice frame is 20 ms long.", nameof(frame));
        int n = _encoder.Encode(frame, VoiceFormat.FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, n).ToArray();
    }
}

/// <summary>Decodes one sender's Opus packets; a missing packet is concealed from what came before.</summary>
public sealed class OpusVoiceDecoder
{
    private readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, VoiceFormat.Channels);

    /// <summary>Decodes <paramref name="packet"/> (null: conceal a lost one) into <paramref name="frame"/>;
    /// false when the packet does not decode, and then the frame is silence.</summary>
    public bool Decode(byte[]? packet, Span<float> frame)
    {
        if (frame.Length < VoiceFormat.FrameSamples) throw new ArgumentException("A voice frame is 20 ms long.", nameof(frame));
        var target = frame[..VoiceFormat.FrameSamples];
        try
        {
            int n = _decoder.Decode(packet ?? ReadOnlySpan<byte>.Empty, target, VoiceFormat.FrameSamples, false);
            if (n < VoiceFormat.FrameSamples) target[Math.Max(0, n)..].Clear();
            return n > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException or OpusException)
        {
            // a damaged packet from a peer costs one frame of silence, never the channel
            target.Clear();
            _decoder.ResetState();
            return false;
        }
    }
}
