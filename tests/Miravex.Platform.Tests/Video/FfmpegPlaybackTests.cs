/*
 * Plays small generated clips through the ffmpeg decoder and checks the picture, the timing and
 * the clean-up of processes and threads. The constructor installs the decoder in the player's
 * static Decoder property, and Player builds a node with the mesh parts and a player for a given
 * path. Tests then pump the host until a condition holds or the wait runs out, because decoding
 * runs in real time beside the fake clock.
 */
using System.Diagnostics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;

namespace Miravex.Platform.Tests.Video;

/// <summary>Real files through the real ffmpeg programs, on the headless host's fake clock.</summary>
public sealed class FfmpegPlaybackTests : IClassFixture<TestVideos>, IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly TestVideos _videos;
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly FfmpegVideoDecoder _decoder = new();
    private readonly List<Node> _nodes = new();

    public FfmpegPlaybackTests(TestVideos videos)
    {
        _videos = videos;
        VideoPlayer.Decoder = _decoder;
    }

    public void Dispose()
    {
        // Players go first, while their host and decoder are still there to end running decodes.
        // The static decoder is cleared last so that it does not carry over into later tests.
        foreach (var n in _nodes) EngineObject.DestroyImmediate(n);
        _host.Dispose();
        VideoPlayer.Decoder = null;
    }

    private VideoPlayer Player(string path)
    {
        var node = new Node("Video");
        _nodes.Add(node);
        node.AddComponent<MeshFilter>();
        node.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit");
        var p = node.AddComponent<VideoPlayer>();
        p.source = VideoSource.Url;
        p.url = path;
        return p;
    }

    private static bool Gone(int pid)
    {
        // GetProcessById throws ArgumentException when no running process has the id, so that
        // counts as gone, just like a process that can be opened but has exited.
        try { using var p = Process.GetProcessById(pid); return p.HasExited; }
        catch (ArgumentException) { return true; }
    }

    [FfmpegFact]
    public void Prepare_reads_the_size_rate_and_length_and_shows_the_first_frame_the_right_way_up()
    {
        var p = Player(_videos.RedOverBlue);
        p.Prepare();
        // An error ends the wait as well, so a failed prepare shows its reason in the next check
        // and not as a timeout.
        Assert.True(_host.PumpUntil(() => p.isPrepared || p.error != null, Wait), "the video did not prepare");
        Assert.Null(p.error);
        Assert.Equal((64, 48), (p.width, p.height));
        Assert.Equal(10f, p.frameRate, 3);
        Assert.Equal(1.0, p.length, 1);

        // texture rows run bottom to top: the red upper half is at the high rows
        var t = (Texture2D)p.texture;
        // The picture is 48 rows high, so row 40 lies in the upper half and row 6 in the lower.
        Color top = t.GetPixel(32, 40), bottom = t.GetPixel(32, 6);
        Assert.True(top.r > 0.8f && top.b < 0.2f, $"top {top}");
        Assert.True(bottom.b > 0.8f && bottom.r < 0.2f, $"bottom {bottom}");
    }

    [FfmpegFact]
    public void Playing_changes_the_frame_no_faster_than_the_frame_clock_and_pause_holds_it()
    {
        var p = Player(_videos.Bars);
        p.Prepare();
        Assert.True(_host.PumpUntil(() => p.isPrepared || p.error != null, Wait));
        var texture = (Texture2D)p.texture;
        var first = texture.GetPixels32();

        float startedAt = _host.Engine.Time;
        p.Play();
        Assert.True(_host.PumpUntil(() => p.time >= 0.5, Wait));
        // Video time may lag behind the host's clock while decoding is slow, but must not run
        // ahead of it; the small margin absorbs float rounding.
        Assert.True(p.time <= _host.Engine.Time - startedAt + 1e-4, $"video at {p.time} s after {_host.Engine.Time - startedAt} s of play");
        Assert.NotEqual(first, texture.GetPixels32());

        p.Pause();
        int version = texture.Version;
        double at = p.time;
        // Fifty steps of 0.02 s are one second of host time. The texture's version must not move,
        // and the ffmpeg process stays alive through so short a pause.
        _host.Step(50);
        Assert.Equal(version, texture.Version);
        Assert.Equal(at, p.time);
        Assert.True(p.isPaused);
        Assert.Single(_decoder.RunningProcessIds);
    }

    [FfmpegFact]
    public void A_video_that_is_not_looping_plays_to_its_last_frame_and_its_decoder_ends()
    {
        var p = Player(_videos.Bars);
        p.isLooping = false;
        p.Play();
        Assert.True(_host.PumpUntil(() => _decoder.RunningProcessIds.Count > 0 && p.isPrepared, Wait));
        // The ids are copied while the decoder runs, since the live list is empty by the time they
        // are checked.
        var pids = _decoder.RunningProcessIds.ToArray();
        Assert.True(_host.PumpUntil(() => !p.isPlaying, Wait));
        Assert.Null(p.error);
        // The time rests at the start of the last frame, not at the end of the clip: with ten
        // frames at ten a second, frame 9 starts at 0.9.
        Assert.Equal(0.9, p.time, 3);
        Assert.Empty(_decoder.RunningProcessIds);
        Assert.All(pids, pid => Assert.True(Gone(pid)));
        Assert.Equal(0, VideoFeed.LiveWorkers);
    }

    [FfmpegFact]
    public void Destroying_a_playing_video_ends_its_decoder_program_and_thread()
    {
        var p = Player(_videos.Bars);
        p.Play();
        Assert.True(_host.PumpUntil(() => p.time > 0, Wait));
        var pids = _decoder.RunningProcessIds.ToArray();
        Assert.Single(pids);

        EngineObject.Destroy(p.node);
        // One step is the whole allowance: with no pumping afterwards, the process and its worker
        // must be gone when that step returns.
        _host.Step();
        Assert.Empty(_decoder.RunningProcessIds);
        Assert.True(Gone(pids[0]), "ffmpeg still runs");
        Assert.Equal(0, VideoFeed.LiveWorkers);
    }

    [FfmpegFact]
    public void A_file_that_is_no_video_shows_the_placeholder_with_ffmpegs_reason()
    {
        using var log = new ErrorLog();
        var p = Player(_videos.NotAVideo);
        p.Prepare();
        Assert.True(_host.PumpUntil(() => p.error != null, Wait));
        // The extra frames would bring out an error that is logged again each frame, which
        // Assert.Single would then catch.
        _host.Step(3);
        Assert.Contains("Invalid data", Assert.Single(log.Lines));
        Assert.Contains(_videos.NotAVideo, log.Lines[0]);
        Assert.Same(VideoPlaceholder.Texture, p.texture);
        Assert.False(p.isPrepared);
        Assert.Empty(_decoder.RunningProcessIds);
    }
}
