namespace Miravex.Platform.Voice;

/// <summary>The one voice format: 48 kHz mono in 20 ms frames, the size Opus is best at for speech.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 1;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    /// <summary>The largest Opus packet of one frame; anything longer is not ours.</summary>
    public const int MaxPacketBytes = 1275;
}
