/*
 * Tests a screen recorder that feeds window pictures to ffmpeg and keeps the result as a preview
 * to save, share or discard. Pictures come from GeneratedFrames, and time comes from a manual
 * clock that Run moves forward, so seconds of recording pass without waiting. Encoding is real
 * work in the background, which is why tests wait on WhenSettled before they probe the finished
 * file with ProbedMedia. The test with a missing ffmpeg needs no encoder and is a plain Fact.
 */
#nullable enable
using Miravex.Platform.Gallery;
using Miravex.Platform.Recording;
using Miravex.Platform.Tests.Video;
using Miravex.Platform.Tests.Voice;
using Miravex.Platform.Voice;

namespace Miravex.Platform.Tests.Recording;

public class FfmpegScreenRecorderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-recorder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed start time makes the date in saved file names predictable.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 4, 10, 20, 30, TimeSpan.Zero));
    private readonly IDisposable _clockScope;
    private readonly GalleryAlbum _gallery;

    public FfmpegScreenRecorderTests()
    {
        _clockScope = Clock.Use(_clock);
        _gallery = new GalleryAlbum(Path.Combine(_folder, "Pictures"), Path.Combine(_folder, "Videos"));
    }

    public void Dispose()
    {
        _clockScope.Dispose();
        // A test that wrote nothing has no folder to delete; the exception for that is an
        // IOException, so it is covered here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a mic factory the recorder has no sound source, and the file gets no audio stream.
    /// </summary>
    private FfmpegScreenRecorder Recorder(IScreenFrameSource frames, string ffmpeg = "ffmpeg", Func<IVoiceCapture>? mic = null) =>
        new(ffmpeg, frames, Path.Combine(_folder, "work"), _gallery, "Miravex Creator", mic);

    /// <summary>Runs the recording for <paramref name="seconds"/>, the window drawing every <paramref name="frameTime"/> s.</summary>
    private void Run(FfmpegScreenRecorder r, double seconds, double frameTime, Action? perFrame = null)
    {
        // The small margin absorbs rounding in the repeated additions: 2.0 s at 1/60 s has to give
        // 120 ticks, not 121.
        for (double t = 0; t < seconds - 1e-9; t += frameTime)
        {
            // The clock moves first, so sound spoken in perFrame and the tick that follows both
            // fall at the new time.
            _clock.AdvanceSeconds(frameTime);
            perFrame?.Invoke();
            r.Tick();
        }
    }

    [FfmpegFact]
    public void A_short_recording_becomes_an_mp4_as_long_as_the_recording_at_the_window_size()
    {
        var frames = new GeneratedFrames(320, 240);
        var r = Recorder(frames);
        var states = new List<bool>();
        r.RecordingStateChanged += states.Add;
        r.Initialise();

        Assert.True(r.StartRecording());
        Run(r, 2.0, 1 / 60.0);
        Assert.Equal(2.0, r.RecordingTime.TotalSeconds, 3);
        r.StopRecording();
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));

        Assert.Equal(new[] { true, false }, states);
        Assert.True(r.IsPreviewAvailable());
        var probe = ProbedMedia.Of(r.PreviewPath!);
        Assert.Equal((320, 240, "h264"), (probe.Width, probe.Height, probe.VideoCodec));
        Assert.InRange(probe.Duration, 1.9, 2.1);
        Assert.Null(probe.AudioCodec);
        // the rate is capped: a 60 Hz window gives 30 pictures a second
        Assert.InRange(frames.Requests, 55, 62);
        // The preview is the one file left, so intermediate files have to be cleaned up by the
        // time the recorder settles.
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "work")));
    }

    [FfmpegFact]
    public void A_slow_window_still_gives_a_video_as_long_as_the_recording_and_odd_sides_are_made_even()
    {
        var r = Recorder(new GeneratedFrames(161, 121));
        Assert.True(r.StartRecording());
        // Six ticks of 0.25 s. The recorder has to make up for the missing pictures, or the video
        // would run too short.
        Run(r, 1.5, 0.25);
        r.StopRecording();
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));

        var probe = ProbedMedia.Of(r.PreviewPath!);
        Assert.Equal((160, 120), (probe.Width, probe.Height));
        Assert.InRange(probe.Duration, 1.4, 1.6);
    }

    [FfmpegFact]
    public void With_the_microphone_the_recording_carries_its_sound()
    {
        var mic = new ScriptedCapture();
        var r = Recorder(new GeneratedFrames(128, 96), mic: () => mic);
        // Set before the start, so that the recording opens with its sound source.
        r.SetMicrophoneEnabled(true);
        Assert.True(r.StartRecording());
        int spoken = 0;
        // One tone frame per 20 ms tick gives 50 frames, which add up to the 1 s of audio expected
        // below.
        Run(r, 1.0, 0.02, () => mic.Speak(VoiceSignals.ToneFrame(440, spoken++)));
        r.StopRecording();
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));
        Assert.False(mic.IsCapturing);

        var probe = ProbedMedia.Of(r.PreviewPath!);
        Assert.Equal("aac", probe.AudioCodec);
        Assert.InRange(probe.AudioDuration, 0.9, 1.1);
        Assert.InRange(probe.Duration, 0.9, 1.1);
    }

    [FfmpegFact]
    public void Without_a_microphone_device_the_recording_is_silent_but_made()
    {
        // The capture exists but reports that there is no device, which must cost the sound and
        // not the recording.
        var r = Recorder(new GeneratedFrames(64, 48), mic: () => new NoVoiceCapture(ProcessVoiceCapture.NoDeviceReason));
        r.SetMicrophoneEnabled(true);
        Assert.True(r.StartRecording());
        Run(r, 0.5, 0.05);
        r.StopRecording();
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));
        Assert.Null(ProbedMedia.Of(r.PreviewPath!).AudioCodec);
    }

    [FfmpegFact]
    public void Discard_deletes_the_recording_and_leaves_no_preview()
    {
        var r = Recorder(new GeneratedFrames(64, 48));
        r.StartRecording();
        Run(r, 0.5, 0.05);
        r.StopRecording();
        // Taken before Discard, which clears the preview, so that the deletion can be checked
        // afterwards.
        var path = r.PreviewPath!;
        r.Discard();
        // The preview is gone for the caller at once, while the file itself is checked only after
        // the background work has settled.
        Assert.False(r.IsPreviewAvailable());
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "work")));
        Assert.False(r.SharePreview());
    }

    [FfmpegFact]
    public void Saving_copies_the_preview_into_the_videos_album_and_a_new_recording_replaces_the_preview()
    {
        var r = Recorder(new GeneratedFrames(64, 48));
        r.StartRecording();
        Run(r, 0.5, 0.05);
        r.StopRecording();
        // Success is reported as null, so a different starting value shows that the callback
        // really ran.
        string? error = "not called";
        var saved = new ManualResetEventSlim();
        // Called straight after the stop, without waiting, so saving has to hold off until the
        // video is complete.
        r.SavePreview(e => { error = e; saved.Set(); });
        Assert.True(saved.Wait(TimeSpan.FromMinutes(1)));
        Assert.Null(error);
        var album = Path.Combine(_folder, "Videos", "Miravex Creator");
        var file = Assert.Single(Directory.GetFiles(album));
        // The first 20 characters are "recording" (9), the date (10) and a space; the time of day
        // after them is not checked.
        Assert.Equal("recording2026-03-04 ", Path.GetFileName(file)[..20]);
        Assert.EndsWith(".mp4", file);
        Assert.InRange(ProbedMedia.Of(file).Duration, 0.4, 0.6);

        var first = r.PreviewPath!;
        _clock.AdvanceSeconds(1);
        r.StartRecording();
        Run(r, 0.3, 0.05);
        r.StopRecording();
        Assert.True(r.WhenSettled.Wait(TimeSpan.FromMinutes(1)));
        // The earlier preview file is deleted when a new recording takes its place, but the copy
        // in the album is not part of that.
        Assert.False(File.Exists(first));
        Assert.True(File.Exists(r.PreviewPath));
    }

    [Fact]
    public void A_missing_ffmpeg_refuses_the_start_says_why_and_sends_no_notification()
    {
        var r = Recorder(new GeneratedFrames(64, 48), ffmpeg: Path.Combine(_folder, "no-such", "ffmpeg"));
        var states = new List<bool>();
        r.RecordingStateChanged += states.Add;
        Assert.False(r.StartRecording());
        Assert.False(r.IsRecording());
        Assert.Contains("ffmpeg", r.LastError);
        // No state change may be sent, because listeners would take it for a recording that began.
        Assert.Empty(states);
        Assert.False(r.IsPreviewAvailable());
    }
}
