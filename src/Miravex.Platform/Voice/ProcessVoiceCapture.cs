/*
 * Runs a command-line recorder as a child process and turns its raw output into float frames for a
 * callback. Detect probes the machine once and fixes the program and arguments; Start launches the
 * program along with a background thread, and that thread loops in Read until the output ends.
 * Stop kills the program, which ends the loop. The field _process, guarded by _gate, is the shared
 * state: non-null means capturing, and both Stop and the end of Read clear it, so Start can be
 * called again afterwards.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Miravex.Platform.Voice;

/// <summary>
/// The default input device through a capture program with fixed arguments: PulseAudio's (or PipeWire's)
/// `parec` when the sound server names a default source that is a real input, else ALSA's `arecord` when a
/// capture card exists. It reads 16-bit mono at 48 kHz from the program's output and hands on 20 ms frames.
/// </summary>
public sealed class ProcessVoiceCapture : IVoiceCapture
{
    public const string NoDeviceReason = "no microphone: there is no audio input device";
    /// <summary>
    /// Applies to each probe separately, so Detect can wait about 6 s when both programs hang.
    /// </summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    private readonly string _program;
    private readonly string[] _args;
    private readonly object _gate = new();
    private Process? _process;
    private Thread? _reader;

    private ProcessVoiceCapture(string program, string[] args) { _program = program; _args = args; }

    public bool IsAvailable => true;
    public string? UnavailableReason => null;
    public bool IsCapturing { get { lock (_gate) return _process != null; } }

    /// <summary>The capture of this machine's default input device, or an unavailable one saying why.</summary>
    public static IVoiceCapture Detect()
    {
        var source = Probe("pactl", "get-default-source");
        // A PulseAudio source ending in ".monitor" records what the speaker plays, not a
        // microphone. The trim matters because the program's output ends with a newline, which
        // would defeat the suffix test.
        if (!string.IsNullOrWhiteSpace(source) && !source.Trim().EndsWith(".monitor", StringComparison.Ordinal) && OnPath("parec"))
            return new ProcessVoiceCapture("parec", new[]
            {
                "--raw", "--format=s16le", "--rate=" + VoiceFormat.SampleRate, "--channels=1", "--latency-msec=20",
            });
        var cards = Probe("arecord", "-l");
        if (cards != null && cards.Contains("card ", StringComparison.Ordinal))
            return new ProcessVoiceCapture("arecord", new[]
            {
                "-q", "-t", "raw", "-f", "S16_LE", "-r", VoiceFormat.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "1",
            });
        return new NoVoiceCapture(NoDeviceReason);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>A probe program's output, or null when it is missing, fails or hangs.</summary>
    private static string? Probe(string program, string arg)
    {
        if (!OnPath(program)) return null;
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Standard error is drained and discarded, because a child that fills an unread pipe
            // blocks and would not exit.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Reading starts before the wait for the same reason: a long listing could otherwise
            // fill the pipe and run into the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(ProbeTimeout)) { try { p.Kill(true); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public bool Start(Action<float[]> frameCaptured)
    {
        ArgumentNullException.ThrowIfNull(frameCaptured);
        lock (_gate)
        {
            // A second Start while capturing succeeds but keeps the first callback; the new one is
            // not used.
            if (_process != null) return true;
            try
            {
                var psi = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in _args) psi.ArgumentList.Add(a);
                var p = Process.Start(psi);
                if (p == null) return false;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                _process = p;
                _reader = new Thread(() => Read(p, frameCaptured)) { IsBackground = true, Name = "Voice capture" };
                _reader.Start();
                return true;
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                Log.Failure("ProcessVoiceCapture.Start", ex.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Runs on the reader thread and calls frameCaptured there without holding _gate, so the
    /// callback may itself call Stop.
    /// </summary>
    private void Read(Process p, Action<float[]> frameCaptured)
    {
        var bytes = new byte[VoiceFormat.FrameSamples * 2];
        try
        {
            var stream = p.StandardOutput.BaseStream;
            while (true)
            {
                // A pipe read may return fewer bytes than asked for, so reads add up to a full
                // frame of 960 samples, 1920 bytes. A partial frame at the end of the output is
                // dropped.
                int filled = 0;
                while (filled < bytes.Length)
                {
                    int n = stream.Read(bytes, filled, bytes.Length - filled);
                    if (n <= 0) return;
                    filled += n;
                }
                var frame = new float[VoiceFormat.FrameSamples];
                // Low byte first; the cast to short restores the sign. Bytes 0x00, 0x80 give
                // -32768 and so -1.0, while 0xFF, 0x7F give 32767, just under 1.
                for (int i = 0; i < frame.Length; i++) frame[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
                frameCaptured(frame);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the program was stopped
        }
        finally
        {
            // After a Stop and a new Start the field holds another process, which this older
            // reader must not clear.
            lock (_gate) if (_process == p) _process = null;
        }
    }

    public void Stop()
    {
        Process? p;
        // Taking the process out under the lock lets only one caller kill and dispose it. Stop
        // does not wait for the reader thread, so a last frame can still arrive after it returns.
        lock (_gate) { p = _process; _process = null; }
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop();
}
