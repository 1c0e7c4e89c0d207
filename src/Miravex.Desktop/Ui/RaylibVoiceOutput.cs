using Miravex.Platform;
using Miravex.Platform.Voice;
using RL = Raylib_cs;

namespace Miravex.Desktop.Ui;

/// <summary>The voice channel through the audio device: one 48 kHz mono stream fed with mixed 20 ms frames.</summary>
public sealed unsafe class RaylibVoiceOutput : IVoiceOutput
{
    /// <summary>Frames per device buffer: two 20 ms frames keep latency low and survive a slow frame of the loop.</summary>
    private const int FramesPerBuffer = 2;
    private readonly float[] _buffer = new float[VoiceFormat.FrameSamples * FramesPerBuffer];
    private RL.AudioStream _stream;
    private bool _open;

    /// <summary>The device's voice output, or none when sound is off.</summary>
    public static IVoiceOutput Open() => RL.Raylib.IsAudioDeviceReady() ? new RaylibVoiceOutput() : new NoVoiceOutput();

    public void Pump(IVoiceMixSource source)
    {
        if (!_open)
        {
            if (!RL.Raylib.IsAudioDeviceReady()) return;
            RL.Raylib.SetAudioStreamBufferSizeDefault(_buffer.Length);
            _stream = RL.Raylib.LoadAudioStream(VoiceFormat.SampleRate, 32, VoiceFormat.Channels);
            RL.Raylib.PlayAudioStream(_stream);
            _open = true;
        }
        // the stream asks for a buffer whenever one has played; a slow frame may owe two
        for (int guard = 0; guard < 4 && RL.Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            for (int f = 0; f < FramesPerBuffer; f++) source.MixNextFrame(_buffer.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples));
            fixed (float* p = _buffer) RL.Raylib.UpdateAudioStream(_stream, p, _buffer.Length);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        try
        {
            RL.Raylib.StopAudioStream(_stream);
            RL.Raylib.UnloadAudioStream(_stream);
        }
        catch (Exception ex) { Log.Failure("RaylibVoiceOutput.Dispose", ex); }
    }
}
