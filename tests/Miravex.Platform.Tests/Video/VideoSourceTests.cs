/*
 * Checks the two gates in front of the decoder: which addresses resolve to a local file, and what
 * size, rate and length a probe answer yields. The address tests call LocalVideoFile on strings
 * and on a real temp file, and expect either an absolute path or null with a reason. The probe
 * tests feed hand-written JSON to ParseProbe, so no ffmpeg program is run.
 */
using Miravex.Platform.Video;

namespace Miravex.Platform.Tests.Video;

/// <summary>What reaches the decoder: only existing local files, and frame sizes within the cap.</summary>
public sealed class VideoSourceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-video-source-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public VideoSourceTests()
    {
        Directory.CreateDirectory(_folder);
        // The space and the # have to be escaped in a file address, so the address test below also
        // covers turning them back into the plain name.
        _file = Path.Combine(_folder, "a clip #1.mp4");
        File.WriteAllBytes(_file, new byte[] { 0 });
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Refusals come at different stages. An address with another scheme, or a file address naming
    /// a server, is not local; the subfile and -i texts are taken as plain file names and fail
    /// because no such file exists.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/v.mp4", "only local video files")]
    [InlineData("https://example.com/v.mp4", "only local video files")]
    [InlineData("rtmp://example.com/live", "only local video files")]
    [InlineData("concat:a.mp4|b.mp4", "only local video files")]
    [InlineData("subfile,,start,0,end,0,,:x.mp4", "was not found")]
    [InlineData("file://server/share/v.mp4", "only local video files")]
    [InlineData("", "no video file")]
    [InlineData("clip\n.mp4", "not a file name")]
    [InlineData("-i", "was not found")]
    public void Addresses_that_are_not_local_files_are_refused(string location, string reason)
    {
        Assert.Null(LocalVideoFile.Resolve(location, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_local_path_or_file_address_resolves_to_the_absolute_path_and_a_folder_does_not()
    {
        Assert.Equal(_file, LocalVideoFile.Resolve(_file, out _));
        // In this address the space becomes %20 and the # becomes %23, and Resolve must undo both
        // to match the path.
        Assert.Equal(_file, LocalVideoFile.Resolve(new Uri(_file).AbsoluteUri, out _));
        Assert.Null(LocalVideoFile.Resolve(_folder, out var error));
        Assert.Contains("folder", error);
    }

    [Fact]
    public void The_log_names_an_address_by_scheme_and_host_only()
    {
        // Path and query are dropped because a query may hold a signature; a local path is shown
        // whole.
        Assert.Equal("https://cdn.example.com/…", LocalVideoFile.Describe("https://cdn.example.com/v.mp4?sig=abc"));
        Assert.Equal(_file, LocalVideoFile.Describe(_file));
    }

    /// <summary>
    /// Each row holds the JSON, width, height, rate and length. 3840 x 2160 is divided by 3 to fit
    /// 1280; the turned clip becomes 1080 x 1920 and then 720 x 1280; a 2:1 pixel shape widens 360
    /// to 720. A rate of 240 is cut to 60, a missing rate gives 25, and a length that is absent or
    /// N/A gives 0.
    /// </summary>
    public static TheoryData<string, int, int, double, double> Probes => new()
    {
        // plain
        { Stream("\"width\":64,\"height\":48,\"avg_frame_rate\":\"10/1\",\"duration\":\"1.000000\""), 64, 48, 10, 1 },
        // 4K is capped to 1280 on its larger side, keeping its shape
        { Stream("\"width\":3840,\"height\":2160,\"avg_frame_rate\":\"30000/1001\",\"duration\":\"2.5\""), 1280, 720, 29.97003, 2.5 },
        // a phone video filmed upright: turned, then capped
        { Stream("\"width\":1920,\"height\":1080,\"avg_frame_rate\":\"30/1\",\"side_data_list\":[{\"rotation\":-90}]"), 720, 1280, 30, 0 },
        // non-square pixels are shown square
        { Stream("\"width\":360,\"height\":480,\"sample_aspect_ratio\":\"2:1\",\"avg_frame_rate\":\"25/1\""), 720, 480, 25, 0 },
        // no average rate: the base rate; a slow-motion rate is capped; the length from the container
        { Stream("\"width\":64,\"height\":64,\"avg_frame_rate\":\"0/0\",\"r_frame_rate\":\"240/1\"", "\"format\":{\"duration\":\"4.0\"}"), 64, 64, 60, 4 },
        // no rate at all
        { Stream("\"width\":8,\"height\":8,\"duration\":\"N/A\""), 8, 8, 25, 0 },
    };

    /// <summary>
    /// The optional second part lands beside the streams array, not inside the stream, which is
    /// where the container's format block belongs.
    /// </summary>
    private static string Stream(string fields, string more = null) =>
        "{\"streams\":[{" + fields + "}]" + (more == null ? "" : "," + more) + "}";

    [Theory]
    [MemberData(nameof(Probes))]
    public void A_probe_answer_gives_the_capped_shown_size_rate_and_length(string json, int w, int h, double rate, double length)
    {
        var r = FfmpegVideoDecoder.ParseProbe(json, FfmpegVideoDecoder.DefaultMaxSide);
        Assert.Null(r.Error);
        var info = r.Info!.Value;
        Assert.Equal((w, h), (info.Width, info.Height));
        Assert.Equal(rate, info.FrameRate, 4);
        Assert.Equal(length, info.Length, 4);
    }

    /// <summary>
    /// Sizes of 0 and 100000 are refused, not scaled to fit, and text that is not JSON comes back
    /// as an error in the result, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"streams\":[]}", "no video stream")]
    [InlineData("{}", "no video stream")]
    [InlineData("{\"streams\":[{\"width\":0,\"height\":48}]}", "not usable")]
    [InlineData("{\"streams\":[{\"width\":100000,\"height\":48}]}", "not usable")]
    [InlineData("not json", "could not be read")]
    public void A_probe_answer_without_a_usable_stream_is_a_clear_failure(string json, string reason)
    {
        var r = FfmpegVideoDecoder.ParseProbe(json, FfmpegVideoDecoder.DefaultMaxSide);
        Assert.Null(r.Info);
        Assert.Contains(reason, r.Error);
    }
}
