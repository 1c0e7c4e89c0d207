/*
 * Tests ProcessVoiceCapture with shell scripts named pactl, parec and arecord in place of real
 * sound tools. The constructor makes a temp folder the whole PATH, each test writes the scripts it
 * needs there, and only then is Detect called, since its answer depends on them. The scripts save
 * their arguments to a file and emit a known tone, so a test can check both the command line and
 * the samples. PATH belongs to the whole process, so Dispose must put it back.
 */
#nullable enable
using Miravex.Platform.Voice;

namespace Miravex.Platform.Tests.Voice;

/// <summary>
/// The capture child found and read through stand-in programs on a PATH of the test's own: a sound server's
/// default source, ALSA's card list, and a capture program that plays back a tone as raw 16-bit samples.
/// </summary>
public sealed class ProcessVoiceCaptureTests : IDisposable
{
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "miravex-capture-" + Guid.NewGuid().ToString("N"));
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public ProcessVoiceCaptureTests()
    {
        Directory.CreateDirectory(_bin);
        Environment.SetEnvironmentVariable("PATH", _bin);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        try { Directory.Delete(_bin, true); } catch (IOException) { }
    }

    private void Program(string name, string script)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        // The script cannot be started without its execute bit; the call is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A capture program that notes its arguments and "records" five frames of a 440 Hz tone.</summary>
    private string Recorder(string name)
    {
        var raw = Path.Combine(_bin, "tone.raw");
        var bytes = new List<byte>();
        for (int f = 0; f < 5; f++)
            foreach (var x in VoiceSignals.ToneFrame(440, f, 0.5f))
            {
                // Low byte first, as s16le asks: a sample of 0.5 becomes 16383, or 0x3FFF, written
                // as FF 3F.
                short v = (short)(x * 32767);
                bytes.Add((byte)v);
                bytes.Add((byte)(v >> 8));
            }
        File.WriteAllBytes(raw, bytes.ToArray());
        var args = Path.Combine(_bin, name + ".args");
        // PATH holds only the test folder, so cat needs its full path, while echo is built into
        // the shell.
        Program(name, $"echo \"$@\" > '{args}'\n/bin/cat '{raw}'");
        return args;
    }

    private static List<float[]> Capture(IVoiceCapture capture, int frames)
    {
        var got = new List<float[]>();
        using var enough = new ManualResetEventSlim();
        // Frames may arrive on another thread while this one waits, so the list is locked on both
        // sides. More than the wanted number may be delivered before Stop.
        Assert.True(capture.Start(f => { lock (got) { got.Add(f); if (got.Count >= frames) enough.Set(); } }));
        Assert.True(enough.Wait(TimeSpan.FromSeconds(20)), "the capture program's frames arrive");
        capture.Stop();
        lock (got) return got.ToList();
    }

    [Fact]
    public void The_sound_servers_default_source_is_read_through_parec_with_fixed_arguments_in_20_ms_frames()
    {
        Program("pactl", "echo alsa_input.usb-Desk_Microphone-00.mono-fallback");
        var args = Recorder("parec");

        using var capture = ProcessVoiceCapture.Detect();
        Assert.True(capture.IsAvailable);
        var frames = Capture(capture, 5);

        Assert.All(frames, f => Assert.Equal(VoiceFormat.FrameSamples, f.Length));
        var expected = VoiceSignals.ToneFrame(440, 2, 0.5f);
        // The tone's phase runs on from frame to frame, so matching frame 2 also shows that no
        // bytes were lost or shifted before it. Three decimals leave room for 16-bit rounding.
        for (int i = 0; i < expected.Length; i += 97) Assert.Equal(expected[i], frames[2][i], 3);
        Assert.Equal("--raw --format=s16le --rate=48000 --channels=1 --latency-msec=20", File.ReadAllText(args).Trim());
    }

    [Fact]
    public void A_monitor_of_the_speakers_is_no_microphone_and_alsa_is_asked_next()
    {
        Program("pactl", "echo alsa_output.pci-0000_00_1f.3.analog-stereo.monitor");
        // Leaves a working parec, so only the source's name can rule it out, and writes the
        // tone.raw that the arecord script plays.
        Recorder("parec");
        // The -l call exits before the arguments are saved, so the file holds those of the
        // recording call.
        Program("arecord", "if [ \"$1\" = -l ]; then echo 'card 1: Mic [USB Mic], device 0: USB Audio [USB Audio]'; exit 0; fi\n" +
            $"echo \"$@\" > '{Path.Combine(_bin, "arecord.args")}'\n/bin/cat '{Path.Combine(_bin, "tone.raw")}'");

        using var capture = ProcessVoiceCapture.Detect();
        Assert.True(capture.IsAvailable);
        Assert.Equal(5, Capture(capture, 5).Count);
        Assert.Equal("-q -t raw -f S16_LE -r 48000 -c 1", File.ReadAllText(Path.Combine(_bin, "arecord.args")).Trim());
    }

    /// <summary>
    /// The rows are: no programs at all, a monitor plus a card list without cards, and both
    /// programs failing.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("echo alsa_output.hdmi.monitor", "echo '**** List of CAPTURE Hardware Devices ****'")]
    [InlineData("exit 1", "exit 1")]
    public void Without_an_input_device_the_capture_is_unavailable_and_says_why(string? pactl, string? arecord)
    {
        if (pactl != null) Program("pactl", pactl);
        if (arecord != null) Program("arecord", arecord);
        // A recorder that works is present in each row, so having the program is not enough
        // without a device.
        Recorder("parec");

        using var capture = ProcessVoiceCapture.Detect();
        Assert.False(capture.IsAvailable);
        Assert.Equal(ProcessVoiceCapture.NoDeviceReason, capture.UnavailableReason);
        Assert.False(capture.Start(_ => { }));
    }
}
