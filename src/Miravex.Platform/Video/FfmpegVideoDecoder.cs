/*
 * Turns a video file into a description and a stream of raw RGBA frames by running two external
 * programs. A caller first probes the file, then passes the resulting size and rate to Open,
 * because ffmpeg is told to produce just that size and the caller's buffer must match it. Both
 * paths start their program through Start and end it through Release, which also keeps the table
 * of running programs right. Standard error is gathered in the background, and its last line
 * becomes the message when a program fails. Failures to start or to read come back as results or
 * an Error text rather than as exceptions.
 */
#nullable enable
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Miravex.Platform.Video;

/// <summary>
/// Decodes through the ffmpeg programs: ffprobe reads the stream's size, rate and length, ffmpeg writes raw RGBA
/// frames to its standard output. Both run with fixed arguments (no shell); the file goes in as "file:" plus its
/// absolute path after "-i", with only the file protocol allowed, so a name can never act as an option, a
/// network address or another protocol. Frames are scaled so that their larger side is at most
/// <see cref="MaxSide"/>, which bounds the memory of every frame whatever the file claims.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public const int DefaultMaxSide = 1280;
    /// <summary>Faster streams are resampled down: more frames than a display shows only cost decoding.</summary>
    public const double MaxFrameRate = 60;
    /// <summary>
    /// Used when neither rate field gives a positive number, or when the rate found is above 1000.
    /// </summary>
    private const double FallbackFrameRate = 25;
    private const int MaxProbeAnswerChars = 256 * 1024;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Longest single wait for a program to exit, both after its output has ended and after it was
    /// killed.
    /// </summary>
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Start adds an entry once the program runs and Release removes it; being concurrent, it
    /// allows several probes and readers at once.
    /// </summary>
    private readonly ConcurrentDictionary<int, Process> _running = new();

    public string FfmpegPath { get; }
    public string FfprobePath { get; }
    public int MaxSide { get; }

    /// <param name="ffmpegPath">The ffmpeg program: a name looked up on PATH, or a path.</param>
    /// <param name="ffprobePath">The ffprobe program; by default the one beside <paramref name="ffmpegPath"/>.</param>
    public FfmpegVideoDecoder(string ffmpegPath = "ffmpeg", string? ffprobePath = null, int maxSide = DefaultMaxSide)
    {
        FfmpegPath = string.IsNullOrWhiteSpace(ffmpegPath) ? "ffmpeg" : ffmpegPath;
        FfprobePath = string.IsNullOrWhiteSpace(ffprobePath) ? SiblingProbe(FfmpegPath) : ffprobePath;
        // A cap below 16 or above the largest texture is pulled into range, so a frame within the
        // cap always fits a texture.
        MaxSide = Math.Clamp(maxSide, 16, Rendering.Texture2D.MaxSize);
    }

    /// <summary>
    /// "/opt/tools/ffmpeg.exe" gives "/opt/tools/ffprobe.exe"; a bare "ffmpeg" has no directory and
    /// gives "ffprobe", which is then looked up on PATH.
    /// </summary>
    private static string SiblingProbe(string ffmpeg)
    {
        string dir = Path.GetDirectoryName(ffmpeg) ?? "";
        string name = "ffprobe" + Path.GetExtension(ffmpeg);
        return dir.Length == 0 ? name : Path.Combine(dir, name);
    }

    /// <summary>Ids of the programs this decoder has running now.</summary>
    internal IReadOnlyCollection<int> RunningProcessIds => _running.Keys.ToArray();

    /// <summary>
    /// The path must not be empty, since GetFullPath throws on that; a relative one is resolved
    /// against the current directory.
    /// </summary>
    private static string Input(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>
    /// Blocks until ffprobe has answered. Cancellation and the timeout both work by killing the
    /// program, which closes its output and so ends the read loop; the checks after the loop then
    /// find out which of them happened.
    /// </summary>
    public VideoProbeResult Probe(string path, CancellationToken cancel)
    {
        var args = new[]
        {
            "-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration,sample_aspect_ratio:stream_side_data=rotation:stream_tags=rotate:format=duration",
            "-of", "json", Input(path),
        };
        var p = Start(FfprobePath, "ffprobe", args, out var stderr, out var startError);
        if (p == null) return VideoProbeResult.Fail(startError!);
        bool timedOut = false;
        try
        {
            // A token that is already cancelled runs the callback at once, so the program is
            // killed before the first read.
            using var onCancel = cancel.Register(() => Kill(p));
            using var timer = new Timer(_ => { timedOut = true; Kill(p); }, null, ProbeTimeout, Timeout.InfiniteTimeSpan);
            var answer = new StringBuilder();
            var buffer = new char[8192];
            int n;
            while ((n = p.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
            {
                answer.Append(buffer, 0, n);
                // Checked after each block, so the builder never holds more than the limit plus
                // one buffer of 8192 characters.
                if (answer.Length > MaxProbeAnswerChars) { Kill(p); return VideoProbeResult.Fail("the file's description is too long to be a video"); }
            }
            WaitExited(p);
            // The order matters: a killed program also has a failing exit code, so cancellation
            // and timeout are reported first. HasExited comes before ExitCode because ExitCode
            // throws while the program runs.
            if (cancel.IsCancellationRequested) return VideoProbeResult.Fail("cancelled");
            if (timedOut) return VideoProbeResult.Fail("reading the file took too long");
            if (!p.HasExited) return VideoProbeResult.Fail("ffprobe did not finish");
            if (p.ExitCode != 0) return VideoProbeResult.Fail(stderr.Describe() ?? $"ffprobe stopped with exit code {p.ExitCode}");
            return ParseProbe(answer.ToString(), MaxSide);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            return VideoProbeResult.Fail(cancel.IsCancellationRequested ? "cancelled" : "reading the file failed: " + ex.Message);
        }
        finally { Release(p); }
    }

    /// <summary>Reads ffprobe's JSON answer into the size of the frames we will ask for.</summary>
    internal static VideoProbeResult ParseProbe(string json, int maxSide)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
                return VideoProbeResult.Fail("the file has no video stream");
            var s = streams[0];
            // A missing or non-integer size reads as 0 and is refused by the check below.
            int w = Int(s, "width"), h = Int(s, "height");
            if (w < 1 || h < 1 || w > Rendering.Texture2D.MaxSize || h > Rendering.Texture2D.MaxSize)
                return VideoProbeResult.Fail($"the video's size {w}x{h} is not usable");

            // The average rate is preferred. "0/0" counts as 0 and falls through to the second
            // field; the negated comparison also catches NaN. Rates from 60 to 1000 become 60,
            // those below 1 become 1, and 30000/1001 ends up as 29.97003 after the rounding to six
            // decimals.
            double rate = Ratio(Text(s, "avg_frame_rate"), '/');
            if (!(rate > 0)) rate = Ratio(Text(s, "r_frame_rate"), '/');
            if (!(rate > 0) || rate > 1000) rate = FallbackFrameRate;
            rate = Math.Clamp(rate, 1, MaxFrameRate);
            // the value the fps filter gets, kept so that frame times here match the frames it makes
            rate = double.Parse(FormatNumber(rate), CultureInfo.InvariantCulture);

            // An unknown aspect such as "0:1" becomes 0 here, which OutputSize treats as square
            // pixels.
            double sar = Ratio(Text(s, "sample_aspect_ratio"), ':');
            int rotation = 0;
            if (s.TryGetProperty("side_data_list", out var side) && side.ValueKind == JsonValueKind.Array)
                foreach (var d in side.EnumerateArray())
                    if (d.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var deg)) rotation = (int)Math.Round(deg);
            // The tag counts only when the side data gave no rotation or a rotation of 0.
            if (rotation == 0 && s.TryGetProperty("tags", out var tags) && int.TryParse(Text(tags, "rotate"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tagged))
                rotation = tagged;

            // The stream's own length wins, then the container's; 0 means the length is unknown.
            double length = Number(Text(s, "duration"));
            if (!(length > 0) && root.TryGetProperty("format", out var format)) length = Number(Text(format, "duration"));
            if (!(length > 0) || double.IsInfinity(length)) length = 0;

            var (ow, oh) = OutputSize(w, h, sar, rotation, maxSide);
            return VideoProbeResult.Ok(new VideoInfo(ow, oh, rate, length));
        }
        catch (JsonException)
        {
            return VideoProbeResult.Fail("the file's description could not be read");
        }
    }

    /// <summary>Shown size: square pixels, turned as the file says it is to be shown, larger side capped.</summary>
    internal static (int width, int height) OutputSize(int width, int height, double sampleAspect, int rotation, int maxSide)
    {
        // Stretches only the width: 720x576 with an aspect of 16:15 becomes 768x576. Ratios
        // outside 0.01 to 100 are ignored.
        double w = width * (sampleAspect > 0.01 && sampleAspect < 100 ? sampleAspect : 1), h = height;
        // Quarter turns in either direction swap the sides (90, -90, 270), while 180 leaves them.
        // ffmpeg turns the frames itself by default, so the size asked of its scale filter must
        // already be the turned one.
        if (Math.Abs(rotation) % 180 == 90) (w, h) = (h, w);
        // Never enlarges. 1920x1080 turned by 90 is 1080x1920, and a cap of 1280 gives a scale of
        // 2/3 and thus 720x1280.
        double scale = Math.Min(1, maxSide / Math.Max(w, h));
        // The lower bound keeps a very thin picture from rounding to 0: 4000x1 with a cap of 1280
        // would have a height of 0.32.
        int ow = Math.Clamp((int)Math.Round(w * scale), 1, maxSide), oh = Math.Clamp((int)Math.Round(h * scale), 1, maxSide);
        return (ow, oh);
    }

    /// <summary>
    /// Always returns a reader: if ffmpeg could not be started, its Error is set and its first
    /// ReadFrame returns false. Each frame takes Width * Height * 4 bytes, and the reader must be
    /// disposed to end the program.
    /// </summary>
    public IVideoFrameReader Open(string path, VideoInfo info, double startSeconds)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file" };
        // Placed before "-i", the option makes ffmpeg seek in the input instead of decoding and
        // dropping everything up to that time.
        if (startSeconds > 0) { args.Add("-ss"); args.Add(FormatNumber(startSeconds)); }
        args.AddRange(new[]
        {
            "-i", Input(path), "-map", "0:v:0", "-an", "-sn", "-dn",
            // rows bottom to top, as textures keep them, so frames need no turning on our side
            "-vf", $"fps={FormatNumber(info.FrameRate)},scale={info.Width}:{info.Height}:flags=bilinear,vflip",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });
        var p = Start(FfmpegPath, "ffmpeg", args, out var stderr, out var error);
        return new FrameReader(this, p, stderr, error);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a point, and this format never writes an exponent,
    /// so ffmpeg can read the result.
    /// </summary>
    private static string FormatNumber(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a running process with a null error, or null with the error set. A returned process
    /// is the caller's to end through Release.
    /// </summary>
    private Process? Start(string program, string tool, IEnumerable<string> args, out StderrTail stderr, out string? error)
    {
        stderr = new StderrTail();
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        bool started = false;
        try
        {
            // A lambda cannot capture an out parameter, hence the local copy.
            var tail = stderr;
            p.ErrorDataReceived += (_, e) => tail.Add(e.Data);
            started = p.Start();
            _running[p.Id] = p;
            // Standard error has to be drained while standard output is read; otherwise a program
            // with much to report would block on a full pipe.
            p.BeginErrorReadLine();
            // The program finds its input at an end instead of waiting for keys.
            p.StandardInput.Close();
            error = null;
            return p;
        }
        catch (Win32Exception ex)
        {
            p.Dispose();
            error = $"the {tool} program could not be started ('{program}': {ex.Message}); install the ffmpeg package";
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            // Once started, the program must be killed and taken off the table; before that there
            // is only the object to dispose.
            if (started) Release(p); else p.Dispose();
            error = $"the {tool} program could not be started ('{program}': {ex.Message})";
            return null;
        }
    }

    /// <summary>Waits (bounded) for the program to end and then for the last of its error output.</summary>
    private static bool WaitExited(Process p)
    {
        if (!p.WaitForExit(ExitWait)) return false;
        // The timed wait does not cover the redirected error lines; the overload without a timeout
        // returns only after they were delivered, so Describe sees the last one.
        p.WaitForExit();
        return true;
    }

    /// <summary>
    /// Runs on timer and cancellation threads too, so the program may exit between the check and
    /// the kill.
    /// </summary>
    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException) { /* already gone */ }
    }

    /// <summary>Ends the program if it still runs, waits for it and forgets it.</summary>
    private void Release(Process p)
    {
        Kill(p);
        try { p.WaitForExit(ExitWait); }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { /* not started or gone */ }
        // Looks the entry up by object, so it needs no id from the process; a ConcurrentDictionary
        // may be changed while it is enumerated.
        foreach (var kv in _running)
            if (ReferenceEquals(kv.Value, p)) _running.TryRemove(kv.Key, out _);
        p.Dispose();
    }

    /// <summary>The last few lines ffmpeg wrote to its error output, for the reason of a failure.</summary>
    private sealed class StderrTail
    {
        private const int MaxLines = 8, MaxLineChars = 300;
        /// <summary>
        /// Filled by the thread that delivers error lines and read by the one reporting a failure,
        /// so each access takes the lock.
        /// </summary>
        private readonly Queue<string> _lines = new();

        public void Add(string? line)
        {
            // A null line marks the end of the error output.
            if (string.IsNullOrWhiteSpace(line)) return;
            if (line.Length > MaxLineChars) line = line[..MaxLineChars];
            lock (_lines)
            {
                _lines.Enqueue(line.Trim());
                while (_lines.Count > MaxLines) _lines.Dequeue();
            }
        }

        /// <summary>The last line, without the "file:/path: " that ffmpeg puts before the reason.</summary>
        public string? Describe()
        {
            string? last;
            lock (_lines) last = _lines.LastOrDefault();
            if (last == null) return null;
            if (last.StartsWith("file:", StringComparison.Ordinal))
            {
                // "file:/a/b.mp4: Invalid data found" becomes "Invalid data found". Searching from
                // the end copes with a path that itself contains ": ".
                int cut = last.LastIndexOf(": ", StringComparison.Ordinal);
                if (cut > 0 && cut + 2 < last.Length) last = last[(cut + 2)..];
            }
            return last;
        }
    }

    private sealed class FrameReader : IVideoFrameReader
    {
        private readonly FfmpegVideoDecoder _owner;
        private readonly StderrTail _stderr;
        /// <summary>
        /// Guards the handover of _process: whichever of Finish and Dispose takes it sets it to
        /// null, so it is released once.
        /// </summary>
        private readonly object _gate = new();
        private Process? _process;
        private readonly Stream? _out;
        private bool _disposed;

        /// <summary>
        /// Stays null after a clean end of the stream, which is how a caller tells the end from a
        /// failure.
        /// </summary>
        public string? Error { get; private set; }

        public FrameReader(FfmpegVideoDecoder owner, Process? process, StderrTail stderr, string? startError)
        {
            _owner = owner; _process = process; _stderr = stderr; Error = startError;
            _out = process?.StandardOutput.BaseStream;
        }

        /// <summary>
        /// Fills the whole span, which must be exactly one frame long, or returns false at the end
        /// or on failure. It reads outside the lock, so Dispose on another thread can kill the
        /// program and end a blocked read.
        /// </summary>
        public bool ReadFrame(Span<byte> rgba)
        {
            if (_out == null || Volatile.Read(ref _disposed)) return false;
            int n;
            // A pipe delivers a frame in pieces, so this reads on until the span is full or the
            // output ends.
            try { n = _out.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: false); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { n = 0; }
            // A cut-off last frame is dropped, and an empty span counts as the end.
            if (n == rgba.Length && n > 0) return true;
            Finish();
            return false;
        }

        private void Finish()
        {
            lock (_gate)
            {
                // Later calls after the end, or a read broken off by Dispose, leave Error as it
                // is.
                if (_disposed || _process == null) return;
                var p = _process;
                _process = null;
                bool exited = WaitExited(p);
                if (!exited) Error = "ffmpeg stopped answering";
                else if (p.ExitCode != 0) Error = _stderr.Describe() ?? $"ffmpeg stopped with exit code {p.ExitCode}";
                _owner.Release(p);
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                if (_disposed) return;
                // Volatile because ReadFrame checks the flag without taking the lock.
                Volatile.Write(ref _disposed, true);
                var p = _process;
                _process = null;
                if (p != null) _owner.Release(p);
            }
        }
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>
    /// Gives a number as its raw text, so a duration may be written as 12.5 or "12.5".
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    private static double Number(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>
    /// "30000/1001" gives about 29.97 and "25" gives 25; a missing text or a divisor that is not
    /// positive gives 0, which callers take as unknown.
    /// </summary>
    private static double Ratio(string? s, char separator)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int i = s.IndexOf(separator);
        if (i < 0) return Number(s);
        double a = Number(s[..i]), b = Number(s[(i + 1)..]);
        return b > 0 ? a / b : 0;
    }
}
