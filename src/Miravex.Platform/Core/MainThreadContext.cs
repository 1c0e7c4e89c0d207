using System.Collections.Concurrent;

namespace Miravex.Platform;

/// <summary>
/// Synchronization context of the frame loop: work posted from any thread (and continuations of awaited
/// tasks) runs on the main thread when the loop drains it, once or twice per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly AutoResetEvent _signal = new(false);
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _signal.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Waits (real time) until something is posted or the timeout passes.</summary>
    public bool WaitForWork(TimeSpan timeout) => !_queue.IsEmpty || _signal.WaitOne(timeout);

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next drain.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                try { item.cb(item.state); }
                catch (Exception ex) { Log.Failure("MainThreadContext.Drain", ex); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}
