#nullable enable
namespace Miravex.Platform;

/// <summary>
/// How much queued work one frame may run before the rest waits for the next frame: a span of real time (the
/// window, where drawing must go on) or a number of items (the headless host, where the clock is fake and a run
/// must be the same every time). A frame always runs at least one item, so queued work never stalls.
/// </summary>
public sealed class FrameWorkBudget
{
    private FrameWorkBudget(int items, TimeSpan time, TimeProvider clock)
    {
        Items = items;
        Time = time;
        Clock = clock;
    }

    /// <summary>The most items one frame runs (int.MaxValue when only time counts).</summary>
    public int Items { get; }

    /// <summary>The most real time one frame spends on items (TimeSpan.MaxValue when only the count counts).</summary>
    public TimeSpan Time { get; }

    /// <summary>What <see cref="Time"/> is measured on: real time, unless another clock is handed in.</summary>
    public TimeProvider Clock { get; }

    // A frame's share of real time is real even under a stopped clock, so the budget's clock is the system one.
#pragma warning disable RS0030
    public static FrameWorkBudget PerFrameItems(int items) =>
        items >= 1 ? new(items, TimeSpan.MaxValue, TimeProvider.System) : throw new ArgumentOutOfRangeException(nameof(items), "A frame runs at least one item.");

    public static FrameWorkBudget PerFrameTime(TimeSpan time, TimeProvider? clock = null) =>
        time > TimeSpan.Zero
            ? new(int.MaxValue, time, clock ?? TimeProvider.System)
            : throw new ArgumentOutOfRangeException(nameof(time), "A frame's budget is longer than nothing.");
#pragma warning restore RS0030

    /// <summary>The window's budget: about half of a 60 Hz frame, the other half being drawing.</summary>
    public static FrameWorkBudget Window { get; } = PerFrameTime(TimeSpan.FromMilliseconds(8));

    /// <summary>The headless host's budget: by count, so that tests and benchmarks run the same every time.</summary>
    public static FrameWorkBudget Headless { get; } = PerFrameItems(256);

    public override string ToString() => Items == int.MaxValue ? Time.TotalMilliseconds + " ms per frame" : Items + " items per frame";
}

/// <summary>
/// Work of the main thread that is to run later than the call that queues it, in queue order: the frame loop
/// runs it within the frame, items queued meanwhile included, until the queue is empty or the frame's budget is
/// spent; what is left runs in the next frames.
/// </summary>
internal sealed class WorkQueue
{
    private readonly Queue<Action> _items = new();

    public int Count => _items.Count;

    public void Enqueue(Action work) => _items.Enqueue(work);

    /// <summary>Runs items within the budget; returns how many ran.</summary>
    public int Run(FrameWorkBudget budget)
    {
        if (_items.Count == 0) return 0;
        var clock = budget.Clock;
        bool timed = budget.Time != TimeSpan.MaxValue;
        long start = timed ? clock.GetTimestamp() : 0;
        int ran = 0;
        while (_items.Count > 0)
        {
            if (ran >= budget.Items) break;
            if (timed && ran > 0 && clock.GetElapsedTime(start) >= budget.Time) break;
            var work = _items.Dequeue();
            ran++;
            try { work(); }
            catch (Exception ex) { Log.Failure("Queued work", ex); }
        }
        return ran;
    }
}
