#nullable enable
using System.Collections.Concurrent;

namespace Miravex.Platform.Video;

/// <summary>
/// One decode of one file from one position, on its own worker thread: probes (unless the info is known), then
/// reads frames into a small pool of buffers. The main thread takes decoded frames in order and gives their
/// buffers back; when it holds back (paused, or playing slower than decoding) the pool runs dry, the worker
/// waits, and the decoder waits on its full pipe, so a feed never holds more than <see cref="PoolSize"/> frames.
/// </summary>
internal sealed class VideoFeed : IDisposable
{
    public const int PoolSize = 4;
    private static readonly TimeSpan JoinWait = TimeSpan.FromSeconds(5);
    private static int _liveWorkers;

    /// <summary>Worker threads of all feeds that have not finished yet.</summary>
    public static int LiveWorkers => Volatile.Read(ref _liveWorkers);

    public sealed class Frame
    {
        public readonly byte[] Pixels;
        public long Index;
        public double Time;
        public Frame(int bytes) { Pixels = new byte[bytes]; }
    }

    private readonly IVideoDecoder _decoder;
    private readonly string _path;
    private readonly double _start;
    private readonly Action? _wake;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<Frame> _ready = new();
    private readonly ConcurrentQueue<Frame> _free = new();
    private readonly SemaphoreSlim _freeCount = new(0);
    private readonly object _gate = new();
    private readonly Thread _thread;
    private IVideoFrameReader? _reader;
    private VideoInfo? _info;
    private string? _error;
    private long _decoded;
    private bool _finished, _disposed;

    /// <param name="wake">Called on the worker after each frame and at the end, to wake a loop that waits for work.</param>
    public VideoFeed(IVideoDecoder decoder, string path, double startSeconds, VideoInfo? knownInfo, Action? wake)
    {
        _decoder = decoder; _path = path; _start = Math.Max(0, startSeconds); _info = knownInfo; _wake = wake;
        Interlocked.Increment(ref _liveWorkers);
        _thread = new Thread(Run) { IsBackground = true, Name = "Video decode" };
        _thread.Start();
    }

    public VideoInfo? Info { get { lock (_gate) return _info; } }
    /// <summary>The worker is done: every frame it will make is in the queue.</summary>
    public bool Finished => Volatile.Read(ref _finished);
    /// <summary>Why the feed stopped early (set before <see cref="Finished"/>); null at a clean end.</summary>
    public string? Error { get { lock (_gate) return _error; } }
    public long FramesDecoded => Interlocked.Read(ref _decoded);
    public bool HasFrame => !_ready.IsEmpty;
    public int BufferedCount => _ready.Count;

    public bool TryPeek(out Frame frame) => _ready.TryPeek(out frame!);
    public bool TryTake(out Frame frame) => _ready.TryDequeue(out frame!);

    /// <summary>Gives a taken frame's buffer back to the worker.</summary>
    public void Release(Frame frame)
    {
        _free.Enqueue(frame);
        _freeCount.Release();
    }

    private void Run()
    {
        try
        {
            var cancel = _cancel.Token;
            var info = Info;
            if (info == null)
            {
                var probe = _decoder.Probe(_path, cancel);
                if (probe.Info == null) { SetError(probe.Error ?? "the video could not be read"); return; }
                info = probe.Info;
                lock (_gate) _info = info;
            }
            var v = info.Value;
            for (int i = 0; i < PoolSize; i++) _free.Enqueue(new Frame(v.FrameBytes));
            _freeCount.Release(PoolSize);

            IVideoFrameReader reader;
            lock (_gate)
            {
                if (_disposed) return;
                reader = _reader = _decoder.Open(_path, v, _start);
            }
            long first = (long)Math.Round(_start * v.FrameRate);
            while (true)
            {
                _freeCount.Wait(cancel);
                if (!_free.TryDequeue(out var frame)) continue;
                if (!reader.ReadFrame(frame.Pixels))
                {
                    if (!cancel.IsCancellationRequested && reader.Error != null) SetError(reader.Error);
                    return;
                }
                frame.Index = first + Interlocked.Read(ref _decoded);
                frame.Time = frame.Index / v.FrameRate;
                Interlocked.Increment(ref _decoded);
                _ready.Enqueue(frame);
                _wake?.Invoke();
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (Exception ex) { SetError("decoding failed: " + ex.Message); }
        finally
        {
            Volatile.Write(ref _finished, true);
            Interlocked.Decrement(ref _liveWorkers);
            _wake?.Invoke();
        }
    }

    private void SetError(string error) { lock (_gate) _error = error; }

    /// <summary>Stops the decode and its program and waits (bounded) for the worker to end.</summary>
    public void Dispose()
    {
        IVideoFrameReader? reader;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            reader = _reader;
        }
        _cancel.Cancel();
        reader?.Dispose();
        if (Thread.CurrentThread != _thread) _thread.Join(JoinWait);
        _cancel.Dispose();
    }
}
