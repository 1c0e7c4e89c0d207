/*
 * Checks AudioSource playback against an output that only records what it is told. Sources report
 * to the static AudioListener.Output, while the end of a clip follows from the time stepped on the
 * host, so no sound device is involved. The last test goes another way and loads clips from WAV
 * files written to a temporary folder.
 */
using Miravex.Platform.Audio;

namespace Miravex.Platform.Tests.AudioSources;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Calls are kept in order as short texts, without the start position. Volume changes stay out
    /// of the list, so they cannot disturb the comparisons of the sequence.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The start value lies outside the volume range, so it cannot be mistaken for a volume
        /// that was set.
        /// </summary>
        public float LastVolume = -1;
        public void Play(AudioSource s, AudioClip c, float from) => Calls.Add("play " + c.name);
        public void Pause(AudioSource s) => Calls.Add("pause");
        public void Resume(AudioSource s) => Calls.Add("resume");
        public void Stop(AudioSource s) => Calls.Add("stop");
        public void SetVolume(AudioSource s, float v) => LastVolume = v;
        public void Update() { }
    }

    private readonly RecordingOutput _out = new();
    /// <summary>
    /// Output and volume are static and outlive a test. xUnit makes a new instance for each test,
    /// so both are set here and put back in Dispose.
    /// </summary>
    public AudioSourceTests() { AudioListener.Output = _out; AudioListener.volume = 1f; }
    public void Dispose() { AudioListener.Output = null; AudioListener.volume = 1f; }

    [Fact]
    public void A_clip_plays_pauses_resumes_and_ends_after_its_length()
    {
        using var host = new HeadlessHost();
        var src = new Node("S").AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("beep", 440, 0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        host.StepSeconds(0.25f);
        src.Pause();
        // Two seconds of pause do not count toward the 0.5 s clip. The played time is 0.25 + 0.3 =
        // 0.55 s, just past the end.
        host.StepSeconds(2f);
        Assert.True(src.isPaused);
        src.UnPause();
        host.StepSeconds(0.3f);
        Assert.False(src.isPlaying);
        // A clip that runs out by itself sends no stop to the output.
        Assert.Equal(new[] { "play beep", "pause", "resume" }, _out.Calls);
    }

    [Fact]
    public void Looping_continues_and_play_restarts_from_the_start_cutting_off_the_previous_clip()
    {
        using var host = new HeadlessHost();
        var src = new Node("S").AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("a", 440, 0.2f);
        src.loop = true;
        src.Play();
        // One second is five lengths of the 0.2 s clip, so only looping keeps it playing.
        host.StepSeconds(1f);
        Assert.True(src.isPlaying);
        src.clip = AudioClip.Tone("b", 220, 0.2f);
        // Play while another clip runs first stops that one at the output, then starts the clip
        // now set.
        src.Play();
        Assert.Equal("b", src.PlayingClip.name);
        Assert.Contains("stop", _out.Calls);
        src.Stop();
        Assert.False(src.isPlaying);
        src.clip = null;
        src.Play(); // nothing to play
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Effective_volume_is_the_source_volume_times_the_listener_volume()
    {
        using var host = new HeadlessHost();
        var src = new Node("S").AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("a", 440, 5f);
        src.volume = 0.5f;
        src.Play();
        Assert.Equal(0.5f, _out.LastVolume, 4);
        AudioListener.volume = 0.5f;
        // The listener's change reaches a source that is already playing at once, with no frame in
        // between: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, _out.LastVolume, 4);
        src.volume = 2f; // clamped
        // The source volume is held to 1, so the product is 1 * 0.5.
        Assert.Equal(0.5f, _out.LastVolume, 4);
    }

    [Fact]
    public void Clips_load_from_wav_files_and_report_unreadable_ones()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mx-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "click.wav");
            File.WriteAllBytes(wav, Wav16(new short[] { 0, 16384, -16384, 0 }, 8000));
            var clip = AudioClip.Load(wav, out var err);
            Assert.Null(err);
            Assert.Equal(4, clip.samples);
            // 16384 is half of the 16-bit range, hence 0.5 within two decimals.
            Assert.Equal(0.5f, clip.Samples[1], 2);
            Assert.Equal("click", clip.name);

            var bad = Path.Combine(dir, "bad.wav");
            File.WriteAllText(bad, "not audio");
            // An unreadable file gives a null clip and a reason in err, not an exception.
            Assert.Null(AudioClip.Load(bad, out err));
            Assert.False(string.IsNullOrEmpty(err));
        }
        finally { Directory.Delete(dir, true); }
    }

    private static byte[] Wav16(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        // Plain PCM in one channel of 16 bits: 2 bytes a frame, so the byte rate is twice the
        // sample rate.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
