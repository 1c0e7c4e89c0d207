namespace Miravex.Platform.Voice;

/// <summary>
/// The microphone: 20 ms frames of <see cref="VoiceFormat"/> while started. Where there is no input device it
/// is unavailable and says why, and starting it does nothing.
/// </summary>
public interface IVoiceCapture : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Why there is no capture; null when there is.</summary>
    string? UnavailableReason { get; }
    /// <summary>Starts delivering frames (on a thread of the capture's own); false when it cannot.</summary>
    bool Start(Action<float[]> frameCaptured);
    void Stop();
    bool IsCapturing { get; }
}

/// <summary>A machine without an input device.</summary>
public sealed class NoVoiceCapture : IVoiceCapture
{
    public NoVoiceCapture(string reason) => UnavailableReason = reason;
    public bool IsAvailable => false;
    public string? UnavailableReason { get; }
    public bool Start(Action<float[]> frameCaptured) => false;
    public void Stop() { }
    public bool IsCapturing => false;
    public void Dispose() { }
}

/// <summary>Mixed voice for the speaker, one 20 ms frame at a time.</summary>
public interface IVoiceMixSource
{
    /// <summary>Fills <paramref name="frame"/> (<see cref="VoiceFormat.FrameSamples"/> samples) with the next
    /// 20 ms of every sender mixed; silence when nobody speaks. Any thread.</summary>
    void MixNextFrame(Span<float> frame);
}

/// <summary>Where mixed voice is heard: the application's audio device, or nowhere.</summary>
public interface IVoiceOutput : IDisposable
{
    /// <summary>Once per frame of the loop: takes as many 20 ms frames from the source as the device needs.</summary>
    void Pump(IVoiceMixSource source);
}

/// <summary>No speaker: nothing is taken, so nothing is heard (headless runs).</summary>
public sealed class NoVoiceOutput : IVoiceOutput
{
    public void Pump(IVoiceMixSource source) { }
    public void Dispose() { }
}

/// <summary>The voice devices of this run, which the window supplies: output, microphone and frame transport.</summary>
public static class VoiceDevices
{
    private static Func<IVoiceOutput> _output = () => new NoVoiceOutput();
    private static Func<IVoiceCapture> _capture = ProcessVoiceCapture.Detect;
    private static Func<IVoiceTransport> _transport = () => new NoVoiceTransport();

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Func<IVoiceOutput> Output { get => _output; set => _output = value ?? (() => new NoVoiceOutput()); }
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Func<IVoiceCapture> Capture { get => _capture; set => _capture = value ?? ProcessVoiceCapture.Detect; }
    /// <summary>The transport of the room connection; none until the room binds one.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Func<IVoiceTransport> Transport { get => _transport; set => _transport = value ?? (() => new NoVoiceTransport()); }
}
