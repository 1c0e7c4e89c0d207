/*
 * Checks the engine's queue of deferred actions: where in a frame they run, in what order, on
 * which thread, and how a work budget spreads them over frames. The tests hand lambdas to
 * Engine.QueueWork, let a HeadlessHost run frames, and read what the lambdas wrote to captured
 * locals. Queueing just stores an action, so those locals stay untouched until the host steps.
 */
using System.Collections;

namespace Miravex.Platform.Tests.Core;

public class QueuedWorkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Queuer : Component
    {
        public List<string> Order;
        protected internal override void Update()
        {
            // Written directly, not through the queue, so the list shows the update ahead of the
            // work it queues.
            Order.Add("update");
            Engine.Current.QueueWork(() =>
            {
                Order.Add("work 1");
                Engine.Current.QueueWork(() => Order.Add("work 3")); // queued by queued work: same pass, after the rest
            });
            // The failing item stands between two good ones: "work 2" still appearing proves that
            // an exception is logged and does not end the pass.
            Engine.Current.QueueWork(() => throw new InvalidOperationException("broken item"));
            Engine.Current.QueueWork(() => Order.Add("work 2"));
        }
        protected internal override void LateUpdate() => Order.Add("late");
    }

    [Fact]
    public void Queued_work_runs_later_in_the_frame_in_queue_order_after_routines_and_before_late_updates()
    {
        var order = new List<string>();
        _host.Engine.QueueWork(() => order.Add("queued outside a frame"));
        Assert.Empty(order);

        IEnumerator Routine() { while (true) { order.Add("routine"); yield return null; } }
        _host.Engine.StartRoutine(Routine());
        // Drops whatever starting the routine recorded; the action queued above is still pending
        // and must show up in the stepped frame.
        order.Clear();
        var logged = new List<string>();
        void Sink(LogLevel _, string m) => logged.Add(m);
        Log.AddSink(Sink);
        try
        {
            new Node("n").AddComponent<Queuer>().Order = order;
            order.Clear();
            _host.Step(); // starts the component: its first update comes now
        }
        finally { Log.RemoveSink(Sink); }

        // "work 3" comes last because "work 1" queues it when "work 2" is already waiting.
        Assert.Equal(new[] { "update", "routine", "queued outside a frame", "work 1", "work 2", "work 3", "late" }, order);
        Assert.Contains(logged, m => m.Contains("broken item"));
        Assert.Equal(0, _host.Engine.PendingWork);
    }

    [Fact]
    public void Work_queued_from_other_threads_at_once_is_all_run_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId, ran = 0, offMain = 0;
        Parallel.For(0, 4, _ =>
        {
            for (int i = 0; i < 5000; i++)
                _host.Engine.QueueWork(() =>
                {
                    // The increment has no lock, so an exact total depends on the items running
                    // one after another on a single thread.
                    ran++;
                    if (Environment.CurrentManagedThreadId != main) offMain++;
                });
        });
        // Parallel.For has returned, so the 4 x 5000 items are queued, yet none ran inline on the
        // queueing threads.
        Assert.Equal(0, ran);
        Assert.True(_host.RunUntil(() => ran == 20_000, 200), $"{ran} of 20000 ran");
        Assert.Equal(0, offMain);
    }

    /// <summary>
    /// The arrays give the items run per frame and add up to 7. With 5 ms and 2 ms items the clock
    /// reads 2, 4, 6, so the third item crosses the limit and ends the frame.
    /// </summary>
    public static IEnumerable<object[]> Budgets() => new[]
    {
        new object[] { "3 items", new[] { 3, 3, 1 } },
        new object[] { "1 item", new[] { 1, 1, 1, 1, 1, 1, 1 } },
        new object[] { "5 ms of 2 ms items", new[] { 3, 3, 1 } }, // the item that crosses the budget is the last one
        new object[] { "1 ms of 2 ms items", new[] { 1, 1, 1, 1, 1, 1, 1 } }, // never fewer than one item a frame
        new object[] { "headless default", new[] { 7 } },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_frame_runs_queued_work_up_to_its_budget_and_the_rest_in_the_next_frames(string budget, int[] perFrame)
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        // Budgets travel as names because the time-based ones need the clock created in this test;
        // the default arm keeps the host's own budget.
        _host.Engine.WorkBudget = budget switch
        {
            "3 items" => FrameWorkBudget.PerFrameItems(3),
            "1 item" => FrameWorkBudget.PerFrameItems(1),
            "5 ms of 2 ms items" => FrameWorkBudget.PerFrameTime(TimeSpan.FromMilliseconds(5), clock),
            "1 ms of 2 ms items" => FrameWorkBudget.PerFrameTime(TimeSpan.FromMilliseconds(1), clock),
            _ => _host.Engine.WorkBudget,
        };
        var ran = new List<(int frame, int item)>();
        // the first item queues the other six, as a chain queues its next step from the step before
        _host.Engine.QueueWork(() =>
        {
            ran.Add((Time.frameCount, 0));
            clock.Advance(TimeSpan.FromMilliseconds(2));
            for (int i = 1; i < 7; i++)
            {
                // A copy per iteration; capturing i itself would make the six lambdas report 7.
                int item = i;
                _host.Engine.QueueWork(() =>
                {
                    ran.Add((Time.frameCount, item));
                    clock.Advance(TimeSpan.FromMilliseconds(2));
                });
            }
        });

        int first = _host.Engine.FrameCount + 1;
        Assert.True(_host.RunUntil(() => ran.Count == 7, 20));

        Assert.Equal(Enumerable.Range(0, 7), ran.Select(r => r.item));
        Assert.Equal(perFrame, ran.GroupBy(r => r.frame).Select(g => g.Count()));
        Assert.Equal(first, ran[0].frame);
        // Frames must also be consecutive: three batches starting at frame f use f, f+1 and f+2,
        // with no idle frame between.
        Assert.Equal(Enumerable.Range(first, perFrame.Length), ran.Select(r => r.frame).Distinct());
    }
}
