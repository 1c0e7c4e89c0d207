/*
 * Supplies the two ends of the recorder tests: GeneratedFrames stands in for the window and counts
 * how often a picture is asked for, and ProbedMedia runs ffprobe on the finished file and turns
 * its JSON answer into a record to assert on.
 */
#nullable enable
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Miravex.Platform.Recording;

namespace Miravex.Platform.Tests.Recording;

/// <summary>A window that draws generated pictures: each a colour that moves with the frame number.</summary>
public sealed class GeneratedFrames : IScreenFrameSource
{
    public int Width, Height, Requests;
    public GeneratedFrames(int width, int height) { Width = width; Height = height; }

    /// <summary>
    /// Calls back before returning, so the picture is ready within the recorder's own tick.
    /// </summary>
    public void RequestFrame(Action<ScreenFrame?> done)
    {
        int n = Requests++;
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // The cast wraps around: picture 37 gives 259, stored as 3.
            rgba[i] = (byte)(n * 7);
            // A ramp over the columns from 0 at the left to 255 at the right. Max keeps a window
            // one pixel wide from dividing by zero.
            rgba[i + 1] = (byte)(i / 4 % Width * 255 / Math.Max(1, Width - 1));
            rgba[i + 2] = 128;
            rgba[i + 3] = 255;
        }
        done(new ScreenFrame(Width, Height, rgba));
    }
}

/// <summary>What ffprobe says of a media file.</summary>
public sealed record ProbedMedia(double Duration, int Width, int Height, string VideoCodec, string? AudioCodec, double AudioDuration)
{
    public static ProbedMedia Of(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,duration:format=duration", "-of", "json", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a process blocked on a full pipe would never exit.
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // ffprobe writes durations as JSON strings with a decimal point, hence the invariant
        // culture. A missing duration counts as 0.
        double D(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : 0;
        JsonElement? video = null, audio = null;
        foreach (var s in root.GetProperty("streams").EnumerateArray())
        {
            var type = s.GetProperty("codec_type").GetString();
            if (type == "video") video = s;
            else if (type == "audio") audio = s;
        }
        // The overall duration comes from the container, the audio duration from its own stream.
        // Without a video stream the sizes are 0 and the codec is empty; without audio the codec
        // is null.
        return new ProbedMedia(D(root.GetProperty("format"), "duration"),
            video?.GetProperty("width").GetInt32() ?? 0, video?.GetProperty("height").GetInt32() ?? 0,
            video?.GetProperty("codec_name").GetString() ?? "", audio?.GetProperty("codec_name").GetString(),
            audio is { } au ? D(au, "duration") : 0);
    }
}
