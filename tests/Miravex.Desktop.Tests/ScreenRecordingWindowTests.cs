/*
 * Records the live window through ffmpeg, then reads the finished file back with ffprobe and
 * ffmpeg to compare size, length and one picture. The recorder advances only as the test ticks it
 * between window steps, and the file is opened only after the recorder has settled. Recording,
 * gallery folders and extracted frame share one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Recording;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>The window recorded by ffmpeg: what ends up in the file is what the window showed, for as long as it ran.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenRecordingWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-window-recording-" + Guid.NewGuid().ToString("N"));

    public ScreenRecordingWindowTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        _window.Fresh();
        // A folder that was never created also ends here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string Probe(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        // Asks for the first video stream's size and the container's duration; ffprobe writes the
        // duration as a JSON string, which is why the test parses it separately.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height:format=duration", "-of", "json", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is drained before waiting, because a full pipe would block the child process and
        // the wait would not end.
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return json;
    }

    /// <summary>The picture of the video at <paramref name="seconds"/>, read back as an image.</summary>
    private ImageData FrameAt(string video, double seconds)
    {
        var png = Path.Combine(_folder, "frame.png");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The invariant culture keeps the decimal point that ffmpeg expects, and -y lets a later
        // call overwrite the same frame.png.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", png })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return ImageCodec.Decode(File.ReadAllBytes(png)).Image;
    }

    [WindowVideoFact]
    public void A_short_recording_of_the_window_becomes_an_mp4_of_its_size_and_length_showing_what_it_showed()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        Program.ShowAlone(host.Engine, AppScreens.Registry.Find("VideoRecorderComponent"));
        _window.StepFor(0.2);

        var recorder = new FfmpegScreenRecorder("ffmpeg", host.WindowFrames, _folder,
            new GalleryAlbum(Path.Combine(_folder, "Pictures"), Path.Combine(_folder, "Videos")), "Miravex Creator");
        Assert.True(recorder.StartRecording(), recorder.LastError);
        // Ticking inside the condition advances the recorder each time the condition is checked;
        // without it the recording would not be driven.
        _window.StepUntil(() => { recorder.Tick(); return recorder.RecordingTime > TimeSpan.FromSeconds(1.5); });
        recorder.StopRecording();
        double length = recorder.RecordingTime.TotalSeconds;
        // Wait returns false after a minute, failing the test before an unfinished file is probed.
        Assert.True(recorder.WhenSettled.Wait(TimeSpan.FromMinutes(1)));
        host.Overlays.Remove(drawer);

        using var doc = JsonDocument.Parse(Probe(recorder.PreviewPath));
        var stream = doc.RootElement.GetProperty("streams")[0];
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (stream.GetProperty("width").GetInt32(), stream.GetProperty("height").GetInt32()));
        double duration = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // A recording of 1.52 s may last from 1.42 to 1.62 s in the file.
        Assert.InRange(duration, length - 0.1, length + 0.1);

        // the view's stand-in fills the corner; the record button's white disc stands at the right edge
        var frame = FrameAt(recorder.PreviewPath, length / 2);
        // The tolerance of 12 per channel leaves room for colour shifts from video compression.
        Assert.True(Near(frame.GetPixel(10, 10), AppTheme.Default.Palette.Workspace, 12), $"corner {frame.GetPixel(10, 10)}");
    }
}
