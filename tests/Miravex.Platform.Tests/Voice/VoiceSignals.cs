#nullable enable
using Miravex.Platform.Voice;

namespace Miravex.Platform.Tests.Voice;

/// <summary>Generated tones and the measures that tell them apart after a lossy codec.</summary>
internal static class VoiceSignals
{
    public static float[] ToneFrame(double hz, int frameIndex, float amplitude = 0.3f)
    {
        var f = new float[VoiceFormat.FrameSamples];
        for (int i = 0; i < f.Length; i++)
        {
            long n = (long)frameIndex * VoiceFormat.FrameSamples + i;
            f[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * n / VoiceFormat.SampleRate);
        }
        return f;
    }

    /// <summary>Frequency from the number of upward zero crossings.</summary>
    public static double ZeroCrossingHz(float[] s)
    {
        int ups = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) ups++;
        return ups * (double)VoiceFormat.SampleRate / s.Length;
    }

    /// <summary>Power of one frequency (Goertzel), normalised by length.</summary>
    public static double Power(float[] s, double hz)
    {
        double w = 2 * Math.PI * hz / VoiceFormat.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var x in s) { double s0 = x + c * s1 - s2; s2 = s1; s1 = s0; }
        double p = s1 * s1 + s2 * s2 - c * s1 * s2;
        return p / ((double)s.Length * s.Length);
    }

    public static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / Math.Max(1, s.Length));
}

/// <summary>A microphone that the test speaks into, frame by frame.</summary>
internal sealed class ScriptedCapture : IVoiceCapture
{
    private Action<float[]>? _sink;
    public bool IsAvailable => true;
    public string? UnavailableReason => null;
    public bool IsCapturing => _sink != null;
    public int Starts { get; private set; }
    public bool Start(Action<float[]> frameCaptured) { _sink = frameCaptured; Starts++; return true; }
    public void Stop() => _sink = null;
    public void Dispose() => _sink = null;
    /// <summary>What the microphone hears now; dropped when it is not capturing.</summary>
    public void Speak(float[] frame) => _sink?.Invoke(frame);
}
