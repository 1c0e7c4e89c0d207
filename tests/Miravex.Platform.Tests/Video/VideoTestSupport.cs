using System.Diagnostics;
using Miravex.Platform.Video;

namespace Miravex.Platform.Tests.Video;

/// <summary>A fact that needs the ffmpeg programs; skipped with one reason where they are not installed, except
/// under CI, whose setup installs them (there a missing program fails the test instead).</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public const string Reason = "ffmpeg and ffprobe are not installed (apt-get install ffmpeg); the video tests that decode real files skip.";

    public FfmpegFactAttribute()
    {
        if (!TestVideos.ToolsInstalled && Environment.GetEnvironmentVariable("CI") != "true") Skip = Reason;
    }
}

/// <summary>Short videos made with ffmpeg in a temp folder, once per test class.</summary>
public sealed class TestVideos : IDisposable
{
    public static bool ToolsInstalled { get; } = OnPath("ffmpeg") && OnPath("ffprobe");

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "miravex-video-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>Moving test pattern, 64 x 48, 10 frames a second, 1 s.</summary>
    public string Bars => Path.Combine(Folder, "bars.mp4");
    /// <summary>Red upper half over a blue lower half, 64 x 48, 10 frames a second, 1 s.</summary>
    public string RedOverBlue => Path.Combine(Folder, "red-over-blue.mp4");
    /// <summary>Bytes that are no video at all.</summary>
    public string NotAVideo => Path.Combine(Folder, "not-a-video.mp4");

    public TestVideos()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(NotAVideo, "this is text, not a video");
        if (!ToolsInstalled) return;
        Make(Bars, "testsrc=size=64x48:rate=10", null);
        Make(RedOverBlue, "color=c=blue:size=64x48:rate=10", "drawbox=x=0:y=0:w=64:h=24:color=red:t=fill");
    }

    private static void Make(string path, string source, string filter)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", source, "-t", "1" };
        if (filter != null) { args.Add("-vf"); args.Add(filter); }
        args.AddRange(new[] { "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path });
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make a test video: " + err);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Error lines of the log while it lives.</summary>
public sealed class ErrorLog : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    public ErrorLog()
    {
        _sink = (level, m) => { if (level == LogLevel.Error) lock (_lines) _lines.Add(m); };
        Log.AddSink(_sink);
    }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Dispose() => Log.RemoveSink(_sink);
}

/// <summary>
/// A decoder whose frames come only when the test lets them: each frame is filled with its own index, so a test
/// can tell from the texture which frame shows, and can hold decoding back to see the player wait for it.
/// </summary>
public sealed class ScriptedDecoder : IVideoDecoder
{
    private readonly SemaphoreSlim _allowed = new(0);
    private int _read;
    private readonly object _gate = new();
    public VideoInfo Info { get; }
    public int TotalFrames { get; }
    public List<double> Opens { get; } = new();
    public int OpenReaders;

    public ScriptedDecoder(int totalFrames = 10, double frameRate = 10)
    {
        TotalFrames = totalFrames;
        Info = new VideoInfo(4, 2, frameRate, totalFrames / frameRate);
    }

    /// <summary>Frames read by all readers so far.</summary>
    public int Read => Volatile.Read(ref _read);

    public void Allow(int frames) => _allowed.Release(frames);

    /// <summary>Waits (real time, bounded) until that many frames were read.</summary>
    public bool WaitForRead(int frames)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        lock (_gate)
        {
            while (Read < frames)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return Read >= frames;
            }
            return true;
        }
    }

    public VideoProbeResult Probe(string path, CancellationToken cancel) => VideoProbeResult.Ok(Info);

    public IVideoFrameReader Open(string path, VideoInfo info, double startSeconds)
    {
        lock (_gate) Opens.Add(startSeconds);
        Interlocked.Increment(ref OpenReaders);
        return new Reader(this, (int)Math.Round(startSeconds * info.FrameRate));
    }

    private sealed class Reader : IVideoFrameReader
    {
        private readonly ScriptedDecoder _owner;
        private readonly CancellationTokenSource _stop = new();
        private int _next;
        private bool _disposed;

        public Reader(ScriptedDecoder owner, int first) { _owner = owner; _next = first; }
        public string Error => null;

        public bool ReadFrame(Span<byte> rgba)
        {
            if (_next >= _owner.TotalFrames) return false;
            try { _owner._allowed.Wait(_stop.Token); }
            catch (OperationCanceledException) { return false; }
            rgba.Fill((byte)_next++);
            lock (_owner._gate)
            {
                Interlocked.Increment(ref _owner._read);
                Monitor.PulseAll(_owner._gate);
            }
            return true;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _stop.Cancel();
            Interlocked.Decrement(ref _owner.OpenReaders);
        }
    }
}
