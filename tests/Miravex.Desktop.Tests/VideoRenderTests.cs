/*
 * Plays a generated clip on a quad in the real window and checks the picture through screenshots.
 * MakeTestPattern has ffmpeg write the clip into a folder unique to the test instance, VideoPlayer
 * plays it, and two captures at least half a second of playback apart are compared. The first must
 * show the pattern's coloured bars, and the second must differ from it. WindowVideoFact decides
 * beforehand whether the test can run, and Dispose deletes the folder afterwards.
 */
using System.Diagnostics;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A window fact that also needs the ffmpeg programs (installed by the CI setup, where they must be).</summary>
public sealed class WindowVideoFactAttribute : FactAttribute
{
    /// <summary>
    /// A missing display skips the test everywhere. Missing ffmpeg skips it only where CI is not
    /// exactly "true"; with that value the test runs and fails when ffmpeg cannot be started, so a
    /// broken setup is noticed.
    /// </summary>
    public WindowVideoFactAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = WindowFixture.NoDisplayReason;
        else if (!VideoRenderTests.FfmpegInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "ffmpeg is not installed (apt-get install ffmpeg): the video render test skips.";
    }
}

[Collection(WindowCollection.Name)]
public sealed class VideoRenderTests : IDisposable
{
    /// <summary>
    /// Worked out once per process. Both programs must sit in the same PATH directory, under names
    /// without an extension; an unset PATH counts as not installed.
    /// </summary>
    public static bool FfmpegInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "ffmpeg")) && File.Exists(Path.Combine(d, "ffprobe")));

    private readonly WindowFixture _window;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-video-render-" + Guid.NewGuid().ToString("N"));

    public VideoRenderTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so a test that failed early still ends quietly here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>A 3 s test pattern (colour bars, a moving strip and a counter) made by ffmpeg in the folder.</summary>
    internal static string MakeTestPattern(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "pattern.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Three seconds at 10 frames a second give 30 frames of 160x120. Logging only errors keeps
        // the text read below fit for the assertion message.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=10", "-t", "3",
                     "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if the pipe filled up with nobody reading, ffmpeg would
        // block and the wait would never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test video: " + err);
        return path;
    }

    /// <summary>
    /// Counts the pixels of one image row that match; y is an image row, so callers convert from
    /// screen coordinates first.
    /// </summary>
    private static int Saturated(ImageData img, int y, Func<Color32, bool> kind)
    {
        int n = 0;
        for (int x = 0; x < img.Width; x++) if (kind(img.GetPixel(x, y))) n++;
        return n;
    }

    [WindowVideoFact]
    public void A_playing_video_shows_its_frames_on_a_quad_and_the_picture_moves()
    {
        string file = MakeTestPattern(_folder);
        var host = _window.Fresh();
        // The decoder is static, so one set by another test would otherwise still be in force
        // here.
        VideoPlayer.Decoder = null;
        var cam = Shapes.Camera(new Vector3(0, 0, -2.2f), Vector3.zero, Color.black);
        var quad = Shapes.Object("Screen", Quad(), Unlit(Color.white), Vector3.zero, new Vector3(1.6f, 1.2f, 1));
        var player = quad.AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = file;
        player.Play();
        // An error also ends the wait, so a failed decode is reported by the next assertion
        // instead of after the full timeout.
        Assert.True(_window.StepUntil(() => player.time >= 0.2 || player.error != null), "the video did not start");
        Assert.Null(player.error);

        var first = _window.Capture("video-quad-early");
        // Read after the capture, which itself runs frames. Half a second on from here is about
        // five pattern frames, well inside the 3 s clip.
        double firstAt = player.time;
        Assert.True(_window.StepUntil(() => player.time >= firstAt + 0.5));
        var later = _window.Capture("video-quad-later");

        // the colour bars of the pattern across the upper part of the quad
        int row = first.Height - 1 - (int)cam.WorldToScreenPoint(new Vector3(0, 0.3f, 0)).y;
        Assert.True(Saturated(first, row, c => c.r > 170 && c.g > 170 && c.b < 80) > 5, "no yellow bar");
        Assert.True(Saturated(first, row, c => c.r < 80 && c.g > 170 && c.b > 170) > 5, "no cyan bar");
        Assert.True(Saturated(first, row, c => c.r > 170 && c.g < 80 && c.b > 170) > 5, "no magenta bar");
        Assert.True(Near(At(first, new Vector3(3, 3, 0)), Color.black, 10), "outside the quad is not the background");

        // later frames differ inside the quad (the pattern's strip and counter move)
        int changed = 0;
        for (int y = 0; y < first.Height; y++)
            for (int x = 0; x < first.Width; x++)
                if (!first.GetPixel(x, y).Equals(later.GetPixel(x, y))) changed++;
        Assert.True(changed > 200, $"only {changed} pixels changed between {firstAt:0.00} s and {player.time:0.00} s");

        // The quad and its player go, and a frame runs, before Dispose deletes the folder holding
        // the clip.
        EngineObject.Destroy(quad);
        host.Step();
    }
}
