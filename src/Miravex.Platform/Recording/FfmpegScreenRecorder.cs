/*
 * Turns window pictures into a constant-rate video by feeding an external encoder process.
 * StartRecording opens a Session; later Tick calls ask for a picture whenever a frame slot is due,
 * and Take starts the encoder with the first usable one and queues pictures for the session's
 * writer thread. StopRecording detaches the session and hands it to Finish on a pool thread, which
 * pads the video, waits for the encoder and adds the sound. The _finishing and _housekeeping tasks
 * carry that background work, so saving, sharing and deleting a preview wait for the encoding to
 * end.
 */
#nullable enable
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Miravex.Platform.Gallery;
using Miravex.Platform.Share;
using Miravex.Platform.Voice;

namespace Miravex.Platform.Recording;

/// <summary>
/// Records the window through the ffmpeg program: pictures of the window at a capped rate go to ffmpeg's
/// standard input as raw RGBA and come out as H.264 in an MP4; the microphone's samples are kept beside it
/// and muxed in as AAC when the recording stops. A picture is repeated for every frame slot that passed
/// since the last one, so the video lasts as long as the recording did however slowly the window draws.
/// ffmpeg runs with fixed arguments (no shell); the only paths it gets are ours.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder, IDisposable
{
    public const int DefaultMaxFramesPerSecond = 30;
    /// <summary>
    /// Bounds memory when the encoder lags: a 1920 by 1080 picture is 8,294,400 bytes, so four
    /// waiting ones hold about 33 MB.
    /// </summary>
    private const int QueuedPictures = 4;
    /// <summary>
    /// Limits the wait for an ffmpeg process to exit, and the whole wait in Dispose.
    /// </summary>
    private static readonly TimeSpan EncodeWait = TimeSpan.FromMinutes(2);

    private readonly IScreenFrameSource _frames;
    private readonly Func<IVoiceCapture>? _microphone;
    private readonly GalleryAlbum _gallery;
    /// <summary>
    /// Guards a session's Pcm stream between the microphone callback and StopRecording.
    /// </summary>
    private readonly object _micGate = new();
    /// <summary>
    /// Set only between StartRecording and StopRecording; picture callbacks compare against it to
    /// recognise a stale session.
    /// </summary>
    private Session? _session;
    private bool _micEnabled;
    private bool _recording;
    private long _startStamp;
    private TimeSpan _stoppedAt;
    private string? _previewPath;
    /// <summary>
    /// Yields the encoding's error text, or null when it went well; starts out completed so that
    /// waiting before any recording returns at once.
    /// </summary>
    private Task<string?> _finishing = Task.FromResult<string?>(null);
    /// <summary>
    /// Chain of preview deletions; each new one is appended, so waiting on the latest covers the
    /// earlier ones.
    /// </summary>
    private Task _housekeeping = Task.CompletedTask;

    public string FfmpegPath { get; }
    public string WorkFolder { get; }
    public string Album { get; }
    public int MaxFramesPerSecond { get; }
    public string? LastError { get; private set; }
    public event Action<bool>? RecordingStateChanged;

    /// <summary>The finished preview's path; null while none.</summary>
    public string? PreviewPath => _previewPath;

    /// <summary>Completes when encoding and file clean-up of the last recording are done (tests wait on it).</summary>
    public Task WhenSettled => Task.WhenAll(_finishing, _housekeeping);

    public FfmpegScreenRecorder(string ffmpegPath, IScreenFrameSource frames, string workFolder, GalleryAlbum gallery, string album,
        Func<IVoiceCapture>? microphone = null, int maxFramesPerSecond = DefaultMaxFramesPerSecond)
    {
        FfmpegPath = string.IsNullOrWhiteSpace(ffmpegPath) ? "ffmpeg" : ffmpegPath;
        _frames = frames ?? throw new ArgumentNullException(nameof(frames));
        WorkFolder = workFolder;
        _gallery = gallery;
        Album = album;
        _microphone = microphone;
        // Keeps the rate within 1 to 60, so 0 becomes 1 and 120 becomes 60; at zero no slot after
        // the first would ever fall due.
        MaxFramesPerSecond = Math.Clamp(maxFramesPerSecond, 1, 60);
    }

    /// <summary>Nothing to prepare: the folder and the encoder are made when a recording starts.</summary>
    public void Initialise() { }

    /// <summary>
    /// Only StartRecording reads the flag, so a change during a recording takes effect with the
    /// next one.
    /// </summary>
    public void SetMicrophoneEnabled(bool enabled) => _micEnabled = enabled;

    public bool IsRecording() => _recording;

    /// <summary>
    /// Turns true as soon as StopRecording sets the path, while encoding may still be running;
    /// SavePreview and SharePreview wait for that themselves.
    /// </summary>
    public bool IsPreviewAvailable() => _previewPath != null;

    public TimeSpan RecordingTime => _recording ? Clock.Current.GetElapsedTime(_startStamp) : _stoppedAt;

    /// <summary>The program to run: a path as given when the file exists, a bare name found on PATH; else null.</summary>
    public static string? ResolveProgram(string program)
    {
        // A name with a separator is taken as a path and PATH is not searched for it.
        if (program.Contains(Path.DirectorySeparatorChar) || program.Contains(Path.AltDirectorySeparatorChar))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public bool StartRecording()
    {
        // A second start while recording counts as success and leaves the running session alone.
        if (_recording) return true;
        LastError = null;
        var program = ResolveProgram(FfmpegPath);
        if (program == null)
        {
            LastError = "the ffmpeg program was not found (" + FfmpegPath + "); install ffmpeg to record the screen";
            Log.Failure("FfmpegScreenRecorder.StartRecording", LastError);
            return false;
        }
        try { Directory.CreateDirectory(WorkFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = "the recording folder cannot be made: " + ex.Message;
            Log.Failure("FfmpegScreenRecorder.StartRecording", LastError);
            return false;
        }
        // the next recording replaces the preview
        DiscardPreviewFiles();
        // The sound, the silent video and the final file share this stem. Its milliseconds keep it
        // apart from the previous recording, which may still be encoding or awaiting deletion.
        string stem = Path.Combine(WorkFolder, "recording-" + Clock.LocalNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        var s = new Session(program, stem, MaxFramesPerSecond);
        if (_micEnabled && _microphone != null) StartMicrophone(s);
        _session = s;
        _startStamp = Clock.Current.GetTimestamp();
        _stoppedAt = TimeSpan.Zero;
        _recording = true;
        // The state is complete before the event is raised, so a handler already sees IsRecording
        // as true.
        RecordingStateChanged?.Invoke(true);
        // Slot one is due at time zero, so the first picture is requested without waiting for the
        // next frame.
        Tick();
        return true;
    }

    /// <summary>
    /// A microphone that cannot be created or is unavailable is logged and the recording goes on
    /// without sound.
    /// </summary>
    private void StartMicrophone(Session s)
    {
        IVoiceCapture mic;
        try { mic = _microphone!(); }
        catch (Exception ex) { Log.Failure("FfmpegScreenRecorder microphone", ex); return; }
        if (!mic.IsAvailable)
        {
            Log.Info("Screen recording without sound: " + (mic.UnavailableReason ?? "no microphone"));
            mic.Dispose();
            return;
        }
        try
        {
            s.Pcm = new FileStream(s.Stem + ".pcm", FileMode.Create, FileAccess.Write, FileShare.Read);
            s.Mic = mic;
            var bytes = new byte[VoiceFormat.FrameSamples * 2];
            mic.Start(frame =>
            {
                lock (_micGate)
                {
                    // StopRecording nulls the stream under the same lock, so a frame that arrives
                    // late is dropped instead of being written to a closed file.
                    if (s.Pcm == null) return;
                    for (int i = 0; i < frame.Length && 2 * i + 1 < bytes.Length; i++)
                    {
                        // Scales a sample to 16 bits and stores the low byte first, as the s16le
                        // input in Finish expects: 0.5 gives 16383.5, cut to 16383, stored as 255
                        // then 63.
                        short v = (short)Math.Clamp(frame[i] * 32767f, -32768f, 32767f);
                        bytes[2 * i] = (byte)v;
                        bytes[2 * i + 1] = (byte)(v >> 8);
                    }
                    s.Pcm.Write(bytes, 0, Math.Min(bytes.Length, frame.Length * 2));
                }
            });
        }
        catch (IOException ex)
        {
            Log.Failure("FfmpegScreenRecorder microphone", ex.Message);
            mic.Dispose();
        }
    }

    public void Tick()
    {
        var s = _session;
        // One request at a time: while an answer is outstanding no other is asked for, and the
        // slots that pass are covered by the picture that comes.
        if (!_recording || s == null || s.RequestPending) return;
        if (DueFrames(s) <= s.FramesCovered) return;
        s.RequestPending = true;
        _frames.RequestFrame(frame =>
        {
            s.RequestPending = false;
            // The answer may come after the recording stopped or after another began; such a
            // picture belongs to no running session and is dropped.
            if (_recording && ReferenceEquals(s, _session)) Take(s, frame);
        });
    }

    /// <summary>Frame slots that have begun since the recording started.</summary>
    private long DueFrames(Session s) => (long)Math.Floor(Clock.Current.GetElapsedTime(_startStamp).TotalSeconds * s.Fps) + 1;

    private void Take(Session s, ScreenFrame? frame)
    {
        // Sides below 2 would be cropped to zero by the encoder's even-size filter, and a short
        // array would overrun in Write. A rejected picture leaves FramesCovered as it was, so the
        // next accepted one fills its slots too.
        if (frame == null || frame.Width < 2 || frame.Height < 2 || frame.Rgba.Length < frame.Width * frame.Height * 4) return;
        // The encoder needs the picture size on its command line, so it starts with the first
        // usable picture rather than in StartRecording.
        if (s.Encoder == null && !s.StartEncoder(frame.Width, frame.Height, out var error))
        {
            LastError = error;
            Log.Failure("FfmpegScreenRecorder", error);
            return;
        }
        // a window resized while recording keeps the first size: its other pictures repeat the last one
        if (frame.Width != s.Width || frame.Height != s.Height) return;
        // Counted again because time has passed since the request. At 30 a second and 0.5 s in, 16
        // slots have begun; with 10 covered, this picture is written 6 times.
        long due = DueFrames(s);
        int repeats = (int)Math.Min(int.MaxValue, due - s.FramesCovered);
        if (repeats <= 0) return;
        s.FramesCovered = due;
        // The array is kept and queued by reference, not copied, so the frame source must not
        // write to it again.
        s.Last = frame.Rgba;
        s.Enqueue(frame.Rgba, repeats);
    }

    public void StopRecording()
    {
        var s = _session;
        if (!_recording || s == null) return;
        _stoppedAt = Clock.Current.GetElapsedTime(_startStamp);
        // Clearing both fields first makes picture answers still on their way fail the check in
        // Tick, so the main thread adds nothing more to the session once Finish owns it.
        _recording = false;
        _session = null;
        lock (_micGate)
        {
            s.Mic?.Stop();
            s.Mic?.Dispose();
            s.Mic = null;
            s.Pcm?.Dispose();
            s.Pcm = null;
        }
        // The video's length in frames, at least one: 2.5 s at 30 a second gives 75.
        long total = Math.Max(1, (long)Math.Round(_stoppedAt.TotalSeconds * s.Fps));
        string final = s.Stem + ".mp4";
        _previewPath = final;
        _finishing = Task.Run(() => Finish(s, total, final));
        RecordingStateChanged?.Invoke(false);
    }

    private static string? Finish(Session s, long totalFrames, string final)
    {
        try
        {
            if (s.Encoder == null) return "no picture of the window was taken";
            // Repeats the last picture up to the stop time. This runs on a pool thread, so it can
            // wait for room in the queue.
            if (totalFrames > s.FramesCovered && s.Last != null) s.Enqueue(s.Last, (int)(totalFrames - s.FramesCovered), wait: true);
            var error = s.FinishEncoder();
            if (error != null) return error;
            var pcm = s.Stem + ".pcm";
            if (File.Exists(pcm) && new FileInfo(pcm).Length > 0)
            {
                // Raw samples carry no header, so format, rate and channel count are given before
                // that input and must match what the microphone callback writes. The video stream
                // is copied, not encoded again.
                error = Run(s.Program, new[]
                {
                    "-y", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file",
                    "-i", "file:" + s.VideoPath,
                    "-f", "s16le", "-ar", VoiceFormat.SampleRate.ToString(CultureInfo.InvariantCulture), "-ac", "1", "-i", "file:" + pcm,
                    "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart",
                    "file:" + final,
                });
                if (error != null) return error;
                File.Delete(s.VideoPath);
            }
            else File.Move(s.VideoPath, final, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or Win32Exception)
        {
            return ex.Message;
        }
        finally
        {
            // Runs on success and failure alike; after a move the video path no longer exists and
            // TryDelete passes over it.
            TryDelete(s.Stem + ".pcm");
            TryDelete(s.VideoPath);
        }
    }

    private static string? Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        p.StandardInput.Close();
        // Reading starts before the wait, because ffmpeg would block on a full error pipe and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(EncodeWait)) { try { p.Kill(true); } catch (InvalidOperationException) { } return "ffmpeg took too long"; }
        return p.ExitCode == 0 ? null : "ffmpeg failed: " + Tail(err.Result);
    }

    private static string Tail(string text) => text.Length > 400 ? text[^400..] : text.Trim();

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Failure("FfmpegScreenRecorder delete", ex.Message); }
    }

    /// <summary>Runs <paramref name="then"/> with the encoding's error (null when fine) on the caller's thread.</summary>
    private void AfterFinishing(Action<string?> then)
    {
        // Captured here because the continuation runs on a pool thread; without a context the
        // callback runs there too.
        var context = SynchronizationContext.Current;
        _finishing.ContinueWith(t =>
        {
            string? error = t.IsFaulted ? t.Exception?.GetBaseException().Message : t.Result;
            if (context != null) context.Post(_ => then(error), null);
            else then(error);
        }, TaskScheduler.Default);
    }

    public void SavePreview(Action<string?> completed)
    {
        var path = _previewPath;
        if (path == null) return;
        string name = "recording" + Clock.LocalNow.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        AfterFinishing(error =>
        {
            if (error == null && _gallery.SaveVideo(path, Album, name, out var saveError) == null) error = saveError;
            if (error != null) Log.Failure("FfmpegScreenRecorder.SavePreview", error);
            completed?.Invoke(error);
        });
    }

    /// <summary>
    /// True means only that a preview exists and sharing was scheduled; a later encoding error goes
    /// to the log.
    /// </summary>
    public bool SharePreview()
    {
        var path = _previewPath;
        if (path == null) return false;
        AfterFinishing(error =>
        {
            if (error != null) { Log.Failure("FfmpegScreenRecorder.SharePreview", error); return; }
            if (ShareSheet.Current == null) Log.Warning("No share sheet: the recording is at " + path);
            else ShareSheet.Current.ShareImage(path, "");
        });
        return true;
    }

    public void Discard()
    {
        if (_recording) StopRecording();
        DiscardPreviewFiles();
    }

    private void DiscardPreviewFiles()
    {
        var path = _previewPath;
        if (path == null) return;
        _previewPath = null;
        var finishing = _finishing;
        // The path is forgotten at once but the file goes only after encoding ends, since ffmpeg
        // could otherwise still be writing it.
        _housekeeping = Task.WhenAll(_housekeeping, finishing).ContinueWith(_ => TryDelete(path), TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (_recording) StopRecording();
        // Blocks the caller so that a recording just stopped can still be encoded and cleaned up.
        try { WhenSettled.Wait(EncodeWait); }
        catch (AggregateException) { }
    }

    /// <summary>One recording: its encoder process, the pictures waiting for it and the thread that feeds it.</summary>
    private sealed class Session
    {
        public readonly string Program, Stem;
        public readonly int Fps;
        public Process? Encoder;
        public int Width, Height;
        /// <summary>
        /// Frame slots already assigned to a picture, including those held in _carry.
        /// </summary>
        public long FramesCovered;
        public bool RequestPending;
        public byte[]? Last;
        public IVoiceCapture? Mic;
        public FileStream? Pcm;
        private readonly BlockingCollection<(byte[] rgba, int repeats)> _queue = new(QueuedPictures);
        private Thread? _writer;
        /// <summary>
        /// Repeats refused by a full queue. If 3 are refused and the next picture brings 1, that
        /// picture is queued with 4, so the video keeps its length.
        /// </summary>
        private int _carry;
        /// <summary>
        /// Set by the writer thread and read by FinishEncoder only after joining it.
        /// </summary>
        private string? _writeError;
        private readonly StringBuilder _stderr = new();

        public Session(string program, string stem, int fps) { Program = program; Stem = stem; Fps = fps; }

        public string VideoPath => Stem + ".video.mp4";

        public bool StartEncoder(int width, int height, out string? error)
        {
            error = null;
            Width = width;
            Height = height;
            var psi = new ProcessStartInfo(Program) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                "-y", "-hide_banner", "-loglevel", "error",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", width + "x" + height,
                "-framerate", Fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
                // H.264 in 4:2:0 wants even sides
                "-vf", "crop=trunc(iw/2)*2:trunc(ih/2)*2",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
                "file:" + VideoPath,
            }) psi.ArgumentList.Add(a);
            try
            {
                var p = Process.Start(psi);
                if (p == null) { error = "ffmpeg did not start"; return false; }
                // Collects error text on another thread, hence the lock. Past the limit lines are
                // dropped but still read, so ffmpeg does not block on a full pipe.
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) if (_stderr.Length < 4000) _stderr.AppendLine(e.Data); };
                p.BeginErrorReadLine();
                Encoder = p;
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                error = "ffmpeg could not be started: " + ex.Message;
                return false;
            }
            // Started after Encoder is set, because Write takes the input stream from it.
            _writer = new Thread(Write) { IsBackground = true, Name = "Screen recording" };
            _writer.Start();
            return true;
        }

        /// <summary>Queues a picture; when the encoder lags, the frames go to the next picture instead of the queue growing.</summary>
        public void Enqueue(byte[] rgba, int repeats, bool wait = false)
        {
            if (_queue.IsAddingCompleted) return;
            if (wait) { _queue.Add((rgba, repeats + _carry)); _carry = 0; return; }
            if (_queue.TryAdd((rgba, repeats + _carry))) _carry = 0;
            else _carry += repeats;
        }

        private void Write()
        {
            var stdin = Encoder!.StandardInput.BaseStream;
            foreach (var (rgba, repeats) in _queue.GetConsumingEnumerable())
            {
                // After a failed write the loop keeps emptying the queue, or a waiting Enqueue
                // would block for good.
                if (_writeError != null) continue;
                try
                {
                    int length = Width * Height * 4;
                    for (int i = 0; i < repeats; i++) stdin.Write(rgba, 0, length);
                }
                catch (IOException ex) { _writeError = "ffmpeg stopped taking pictures: " + ex.Message; }
            }
        }

        public string? FinishEncoder()
        {
            var p = Encoder!;
            // Writes out repeats still carried when Finish had no padding to add, which would have
            // taken them along.
            if (_carry > 0 && Last != null) { _queue.Add((Last, _carry)); _carry = 0; }
            _queue.CompleteAdding();
            // Order matters: completing the queue ends the writer's loop, the join lets it write
            // what is left, and only then does closing the input tell ffmpeg to finish the file.
            _writer?.Join();
            try { p.StandardInput.Close(); }
            catch (IOException) { }
            if (!p.WaitForExit(EncodeWait)) { try { p.Kill(true); } catch (InvalidOperationException) { } return "ffmpeg took too long"; }
            // The wait without a limit also lets the remaining error lines arrive before they are
            // read.
            p.WaitForExit();
            int code = p.ExitCode;
            p.Dispose();
            // A failing exit code comes first, as ffmpeg's own text explains more than the broken
            // write it caused.
            if (code != 0) { lock (_stderr) return "ffmpeg failed: " + Tail(_stderr.ToString()); }
            return _writeError;
        }
    }
}
