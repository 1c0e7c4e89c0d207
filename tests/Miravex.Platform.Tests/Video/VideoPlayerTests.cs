/*
 * Checks how the player shows frames, pauses, loops, fails and is copied, with a scripted decoder
 * in place of ffmpeg in nearly all cases. A test sets the static Decoder, builds a node with
 * VideoQuad, and releases frames with Allow, so it decides how far decoding gets. Each released
 * frame is filled with its own index, which Shown reads back from the texture. The host advances
 * 0.05 s a step, and the decoder's open readers and recorded start positions show when decodes
 * begin and end.
 */
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;

namespace Miravex.Platform.Tests.Video;

/// <summary>The player's timing, states and failures, on a decoder the test drives frame by frame.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-video-player-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "clip.mp4");
        // These bytes are no video; the file just has to exist, because the frames come from the
        // scripted decoder.
        File.WriteAllBytes(_file, new byte[] { 1, 2, 3 });
    }

    private readonly List<Node> _nodes = new();

    public void Dispose()
    {
        // players that live on would keep their decodes
        foreach (var n in _nodes) EngineObject.DestroyImmediate(n);
        _host.Dispose();
        VideoPlayer.Decoder = null;
        // A temp folder that cannot be deleted is left behind, so clean-up does not fail a test
        // that passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private (Node node, VideoPlayer player, MeshRenderer renderer) VideoQuad(string url)
    {
        var node = new Node("Video");
        _nodes.Add(node);
        node.AddComponent<MeshFilter>();
        var renderer = node.AddComponent<MeshRenderer>();
        // The name lets a test check that the renderer's material still carries it once the
        // video's texture has been put in.
        renderer.sharedMaterial = new Material("Unlit") { name = "Template" };
        var player = node.AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = url;
        return (node, player, renderer);
    }

    /// <summary>Which scripted frame shows: each is filled with its index.</summary>
    private static int Shown(VideoPlayer p) => ((Texture2D)p.texture).PixelSpan[0].r;

    [Fact]
    public void Frames_show_on_the_frame_clock_and_decoding_that_falls_behind_holds_the_picture()
    {
        var dec = new ScriptedDecoder(totalFrames: 10);
        VideoPlayer.Decoder = dec;
        var (_, p, renderer) = VideoQuad(_file);
        p.isLooping = false;
        int prepared = 0;
        p.prepareCompleted += _ => prepared++;

        p.Prepare();
        // Six frames are released, numbers 0 to 5. Frame 0 goes on show and the wait below lasts
        // until the buffer behind it is full.
        dec.Allow(6);
        Assert.True(_host.PumpUntil(() => p.isPrepared && p.bufferedFrameCount == VideoFeed.PoolSize, Wait));
        Assert.Equal(1, prepared);
        Assert.Equal(0, Shown(p));
        Assert.Same(p.texture, renderer.sharedMaterial.mainTexture);
        Assert.NotSame(p.texture, VideoPlaceholder.Texture);
        Assert.Equal("Template", renderer.sharedMaterial.name);

        // four frames are decoded ahead, but each shows only when the clock reaches it
        p.Play();
        Assert.True(p.isPlaying);
        // Frames last 0.1 s here and a step is 0.05 s, so two steps reach frame 1 and four more,
        // at 0.3 s, reach frame 3.
        _host.Step(2);
        Assert.Equal(1, Shown(p));
        Assert.Equal(0.1, p.time, 6);
        _host.Step(4);
        Assert.Equal(3, Shown(p));

        // frames 6 on are not decoded yet: the picture holds on frame 5 and the video still plays
        Assert.True(_host.PumpUntil(() => p.time >= 0.5 - 1e-9, Wait));
        // A full second of clock passes with nothing to show. The video's time stays at 0.5 with
        // the picture, so playback can go on from frame 5 without skipping.
        _host.Step(20);
        Assert.Equal(5, Shown(p));
        Assert.Equal(0.5, p.time, 6);
        Assert.True(p.isPlaying);

        // once decoding catches up it plays on to the last frame and stops there
        dec.Allow(4);
        // Four more frames complete the ten, numbers 6 to 9, and without looping the player stops
        // by itself.
        Assert.True(_host.PumpUntil(() => !p.isPlaying, Wait));
        Assert.Equal(9, Shown(p));
        // A video that has ended is neither playing nor paused, and its reader is closed although
        // the last frame still shows.
        Assert.False(p.isPaused);
        Assert.Equal(0, dec.OpenReaders);
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void Pause_holds_the_frame_a_long_pause_ends_the_decode_and_play_resumes_where_it_was()
    {
        var dec = new ScriptedDecoder(totalFrames: 10);
        // Far more frames are allowed than the clip has, so decoding is never held back and the
        // pause alone explains what stops.
        dec.Allow(1000);
        VideoPlayer.Decoder = dec;
        var (node, p, _) = VideoQuad(_file);
        p.Play();
        Assert.True(_host.PumpUntil(() => p.time >= 0.3 - 1e-9, Wait));
        p.Pause();
        var texture = (Texture2D)p.texture;
        int version = texture.Version;
        double at = p.time;

        // Forty steps are two seconds, short enough for the paused decode to stay open.
        _host.Step(40);
        Assert.True(p.isPaused);
        Assert.False(p.isPlaying);
        Assert.Equal(version, texture.Version);
        Assert.Equal(at, p.time);
        Assert.Equal(1, dec.OpenReaders);

        // Added to the two seconds already paused, this passes the idle limit. The reader and
        // worker end, but the player stays prepared and keeps its picture.
        _host.StepSeconds(VideoPlayer.IdleReleaseSeconds);
        Assert.Equal(0, dec.OpenReaders);
        Assert.Equal(0, VideoFeed.LiveWorkers);
        Assert.True(p.isPrepared);
        Assert.Equal(version, texture.Version);

        p.Play();
        Assert.True(_host.PumpUntil(() => p.time > at, Wait));
        // Opens records where each read starts, and its last entry is the pause position: the
        // released decode is opened again there, not at 0.
        Assert.Equal(at, dec.Opens[^1], 6);

        // hiding the object pauses the video and ends its decode; showing it again keeps it paused
        node.SetActive(false);
        Assert.True(p.isPaused);
        Assert.Equal(0, dec.OpenReaders);
        node.SetActive(true);
        _host.Step(5);
        Assert.True(p.isPaused);
        Assert.Equal(0, dec.OpenReaders);
    }

    [Fact]
    public void A_looping_video_starts_again_from_its_first_frame()
    {
        var dec = new ScriptedDecoder(totalFrames: 5);
        dec.Allow(1000);
        VideoPlayer.Decoder = dec;
        var (_, p, _) = VideoQuad(_file);
        Assert.True(p.isLooping);
        p.Play();
        // Frame 1 also shows during the first pass, so it counts as a restart only after frame 4
        // has been seen.
        bool sawEnd = false;
        Assert.True(_host.PumpUntil(() =>
        {
            if (Shown(p) == 4) sawEnd = true;
            return sawEnd && Shown(p) == 1;
        }, Wait));
        Assert.True(p.isPlaying);
        // The two starts at 0 show that a loop opens the clip a second time.
        Assert.Equal(new[] { 0.0, 0.0 }, dec.Opens.Take(2));
    }

    [Fact]
    public void Preparing_an_inactive_object_waits_until_it_is_shown()
    {
        var dec = new ScriptedDecoder();
        dec.Allow(1000);
        VideoPlayer.Decoder = dec;
        var (node, p, _) = VideoQuad(_file);
        node.SetActive(false);
        p.Prepare();
        // While the node is inactive the request is just remembered: nothing is opened and no
        // worker starts. Showing the node carries it out, and as Play was not called the video
        // ends up prepared but not playing.
        _host.Step(3);
        Assert.Empty(dec.Opens);
        Assert.Equal(0, VideoFeed.LiveWorkers);
        Assert.False(p.isPrepared);

        node.SetActive(true);
        Assert.True(_host.PumpUntil(() => p.isPrepared, Wait));
        Assert.False(p.isPlaying);
    }

    /// <summary>
    /// The last two rows are keys, not addresses. This data is static while the temp folder belongs
    /// to an instance, so the test body turns them into real paths.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "https://media.example.com/clip.mp4?token=s3cret", "only local video files" },
        { "ftp://example.com/clip.mp4", "only local video files" },
        { "missing.mp4", "was not found" },
        { "ffmpeg-missing", "install the ffmpeg package" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_video_that_cannot_play_shows_the_placeholder_logs_one_error_and_reports_it(string source, string reason)
    {
        if (source == "ffmpeg-missing")
        {
            // The program's path lies in a folder that does not exist, so ffmpeg cannot be
            // started. The clip itself does exist, which keeps the file check from failing first
            // with another reason.
            VideoPlayer.Decoder = new FfmpegVideoDecoder(Path.Combine(_folder, "no-such-dir", "ffmpeg"));
            source = _file;
        }
        else if (source == "missing.mp4") source = Path.Combine(_folder, source);
        using var log = new ErrorLog();
        var (_, p, renderer) = VideoQuad(source);
        var errors = new List<string>();
        bool prepared = false;
        p.errorReceived += (_, e) => errors.Add(e);
        p.prepareCompleted += _ => prepared = true;

        p.Play();
        Assert.True(_host.PumpUntil(() => errors.Count > 0, Wait));
        // More frames pass before counting, so an error repeated on each frame would break the
        // checks for a single one.
        _host.Step(3);

        Assert.Contains(reason, Assert.Single(errors));
        Assert.Contains(reason, Assert.Single(log.Lines));
        // This matters for the first row, whose address has a token in its query: the log has to
        // give the reason without it.
        Assert.DoesNotContain("s3cret", log.Lines[0]);
        Assert.Contains(reason, p.error);
        Assert.False(prepared);
        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        Assert.Same(VideoPlaceholder.Texture, p.texture);
        Assert.Same(VideoPlaceholder.Texture, renderer.sharedMaterial.mainTexture);
        Assert.Equal(0, VideoFeed.LiveWorkers);
    }

    [Fact]
    public void Direct_audio_volume_is_kept_per_track_and_copied_with_the_object()
    {
        var (node, p, _) = VideoQuad(_file);
        Assert.Equal(1f, p.GetDirectAudioVolume(0));
        p.SetDirectAudioVolume(0, 0f);
        p.SetDirectAudioVolume(1, 0.5f);
        p.SetDirectAudioVolume(2, 1.5f);
        p.SetDirectAudioVolume(3, -1f);
        // Volumes are held within 0 to 1, so 1.5 reads back as 1 and -1 as 0. Track 7 was never
        // set and gives the default of 1.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0f, 1f }, new ushort[] { 0, 1, 2, 3, 7 }.Select(p.GetDirectAudioVolume));

        var copyNode = EngineObject.Instantiate(node);
        _nodes.Add(copyNode);
        var copy = copyNode.GetComponent<VideoPlayer>();
        Assert.Equal(0.5f, copy.GetDirectAudioVolume(1));
        // The copy starts with the original's volumes but keeps its own, so raising its track 1 to
        // full leaves the original at 0.5.
        copy.SetDirectAudioVolume(1, 1f);
        Assert.Equal(0.5f, p.GetDirectAudioVolume(1));
        Assert.Equal(_file, copy.url);
    }

    [Fact]
    public void A_copied_video_object_shows_its_own_frames_not_its_originals()
    {
        var dec = new ScriptedDecoder();
        dec.Allow(1000);
        VideoPlayer.Decoder = dec;
        var (node, p, renderer) = VideoQuad(_file);
        p.Prepare();
        Assert.True(_host.PumpUntil(() => p.isPrepared, Wait));
        // The copy is made once the original already has a texture on its material, the case in
        // which both could end up sharing one picture.
        var copyNode = EngineObject.Instantiate(node);
        _nodes.Add(copyNode);
        var copy = copyNode.GetComponent<VideoPlayer>();
        copy.Prepare();
        Assert.True(_host.PumpUntil(() => copy.isPrepared, Wait));

        Assert.NotSame(p.texture, copy.texture);
        Assert.Same(p.texture, renderer.sharedMaterial.mainTexture);
        Assert.Same(copy.texture, copyNode.GetComponent<MeshRenderer>().sharedMaterial.mainTexture);
    }
}
