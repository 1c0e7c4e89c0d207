#nullable enable
namespace Miravex.Platform.Video;

/// <summary>
/// What a decoder delivers for one file: frames of <see cref="Width"/> x <see cref="Height"/> RGBA pixels (already
/// scaled to the size cap) at a constant <see cref="FrameRate"/>; <see cref="Length"/> in seconds, 0 when unknown.
/// </summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Length)
{
    public int FrameBytes => Width * Height * 4;
}

/// <summary>The answer of a probe: the stream's info, or why the file cannot be played.</summary>
public sealed record VideoProbeResult(VideoInfo? Info, string? Error)
{
    public static VideoProbeResult Ok(VideoInfo info) => new(info, null);
    public static VideoProbeResult Fail(string error) => new(null, error);
}

/// <summary>
/// Turns a local video file into frames. Both calls block and are made on a worker thread, never on the main
/// thread; <paramref name="path"/> is always an absolute path to an existing local file.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Size, frame rate and length of the file's first video stream; cancelling stops the probe.</summary>
    VideoProbeResult Probe(string path, CancellationToken cancel);

    /// <summary>Starts decoding at a position in seconds. A decoder that cannot start answers a reader whose first
    /// read fails with the reason.</summary>
    IVideoFrameReader Open(string path, VideoInfo info, double startSeconds);
}

/// <summary>One running decode. Disposing it stops the decode at once, also while a read is blocked.</summary>
public interface IVideoFrameReader : IDisposable
{
    /// <summary>Blocks until the next frame fills the buffer (info.FrameBytes bytes, rows bottom to top, as texture
    /// rows run); false at the end of the stream, on failure, or after disposal.</summary>
    bool ReadFrame(Span<byte> rgba);

    /// <summary>Why reading stopped before the end, once a read has answered false; null at a clean end.</summary>
    string? Error { get; }
}
