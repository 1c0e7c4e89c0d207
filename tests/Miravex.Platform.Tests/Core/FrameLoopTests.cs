/*
 * Checks the order in which the frame loop runs routines, delayed calls, awaited tasks, posted
 * work and frame callbacks. xUnit builds a new instance of the class for each test, so each starts
 * with a fresh host at frame 0 and time 0. Nothing moves until the test steps or pumps the host,
 * and a step is always 0.25 s, which lets waits in seconds be counted in frames. Most tests record
 * what ran, with its frame number or in a list, and compare that with the expected sequence.
 */
using System.Collections;
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

public class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.25f);
    public void Dispose() => _host.Dispose();

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Body()
        {
            // The frame number in each entry shows not only the order of the steps but the frame
            // in which each one resumed.
            Log.Add($"start@{Time.frameCount}");
            yield return null;
            Log.Add($"next@{Time.frameCount}");
            yield return Wait.Seconds(1f);
            Log.Add($"1s@{Time.frameCount}");
            // Yielding an enumerator runs it as a nested routine: its first part runs at once, and
            // the outer routine goes on when it has ended.
            yield return Inner();
            Log.Add($"after-inner@{Time.frameCount}");
            yield return Wait.EndOfFrame;
            Log.Add($"eof@{Time.frameCount}");
        }
        private IEnumerator Inner() { Log.Add("inner"); yield return null; }
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_then_follows_its_waits()
    {
        var r = new Node("r").AddComponent<Runner>();
        var routine = r.StartRoutine(r.Body());
        Assert.Equal(new[] { "start@0" }, r.Log);
        _host.Step();                    // frame 1: next frame
        // The wait begins in frame 1 at 0.25 s and is over at 1.25 s, which is frame 5.
        _host.Step(4);                   // frames 2..5: one second at 0.25 s a frame
        _host.Step(3);
        // Inner starts in frame 5 and ends in frame 6. The outer routine resumes in that same
        // frame and still catches its end, so three entries share frames 5 and 6 without a gap.
        Assert.Equal(new[] { "start@0", "next@1", "1s@5", "inner", "after-inner@6", "eof@6" }, r.Log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_wait_begun_during_update_resumes_in_the_next_frame_not_the_same()
    {
        var c = new Node("c").AddComponent<StartsInUpdate>();
        _host.Step();
        Assert.Equal(new[] { "begin@1" }, c.Log);
        _host.Step();
        Assert.Equal(new[] { "begin@1", "resume@2" }, c.Log);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<string> Log = new();
        private bool _routineStarted;
        protected internal override void Update()
        {
            // Update runs every frame; without this flag each frame would start another routine
            // and add a further begin entry.
            if (_routineStarted) return;
            _routineStarted = true;
            StartRoutine(Body());
        }
        private IEnumerator Body() { Log.Add($"begin@{Time.frameCount}"); yield return null; Log.Add($"resume@{Time.frameCount}"); }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var n = new Node("n");
        var r = n.AddComponent<Runner>();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var routine = r.StartRoutine(Forever());
        r.enabled = false;
        _host.Step(2);
        // One tick comes from StartRoutine itself, which runs to the first yield, and two from the
        // steps, although the component is disabled.
        Assert.Equal(3, ticks);
        n.SetActive(false);
        _host.Step(2);
        Assert.Equal(3, ticks);
        Assert.True(routine.IsDone);
        Assert.Null(r.StartRoutine(Forever())); // an inactive object cannot start one
    }

    [Theory]
    [InlineData(true)]  // its last step: the routine ends in the same step it is stopped
    [InlineData(false)] // a step that goes on to a further wait
    public void A_routine_that_deactivates_its_own_object_stops_there_and_the_frame_goes_on(bool lastStep)
    {
        var n = new Node("n");
        var r = n.AddComponent<Runner>();
        var after = 0;
        IEnumerator HidesItself()
        {
            yield return null;
            n.SetActive(false);
            if (lastStep) yield break;
            after++;
            yield return null;
            after++;
        }
        var routine = r.StartRoutine(HidesItself());
        var other = 0;
        IEnumerator Counts() { while (true) { other++; yield return null; } }
        // Started on the engine and not on a component, this routine has no object whose
        // deactivation could stop it.
        _host.Engine.StartRoutine(Counts());

        _host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(lastStep ? 0 : 1, after); // the step runs to its end, nothing after it
        // One count at the start and one for each of the three frames: the frame in which the
        // other routine was stopped is not cut short.
        Assert.Equal(4, other);
    }

    [Fact]
    public void Wait_until_and_waiting_on_another_routine()
    {
        var r = new Node("r").AddComponent<Runner>();
        bool flag = false, afterFlag = false, afterOther = false;
        IEnumerator WaitsFlag() { yield return Wait.Until(() => flag); afterFlag = true; }
        var first = r.StartRoutine(WaitsFlag());
        // Yielding the handle of a routine already running waits for its end; it does not start it
        // a second time.
        IEnumerator WaitsFirst() { yield return first; afterOther = true; }
        r.StartRoutine(WaitsFirst());
        _host.Step(3);
        Assert.False(afterFlag);
        flag = true;
        _host.Step();
        Assert.True(afterFlag);
        // One more frame is allowed for the waiting routine to notice that the first has ended.
        _host.Step();
        Assert.True(afterOther);
    }

    [Fact]
    public void Delayed_calls_fire_after_their_delay_repeat_and_can_be_cancelled()
    {
        var c = new Node("c").AddComponent<Runner>();
        int once = 0, repeat = 0, cancelled = 0;
        c.Invoke(() => once++, 0.5f);
        c.InvokeRepeating(() => repeat++, 0.25f, 0.5f);
        // The delegate is kept in a variable because CancelInvoke has to be given the same one; a
        // second lambda with the same body would not be equal to it.
        Action never = () => cancelled++;
        c.Invoke(never, 0.25f);
        c.CancelInvoke(never);
        _host.Step();      // t = 0.25
        Assert.Equal((0, 1), (once, repeat));
        _host.Step();      // t = 0.5
        Assert.Equal(1, once);
        _host.Step(3);     // t = 1.25
        Assert.Equal(1, once);
        // The calls fall at 0.25, 0.75 and 1.25 s, the first after the delay and the others one
        // interval apart.
        Assert.Equal(3, repeat);
        Assert.Equal(0, cancelled);
        EngineObject.DestroyImmediate(c.node);
        // Four frames reach 2.25 s, past the calls that would have been due at 1.75 and 2.25 s.
        _host.Step(4);
        Assert.Equal(3, repeat); // a destroyed owner's calls stop
    }

    [Fact]
    public void Awaited_tasks_resume_on_the_main_thread_through_the_loop()
    {
        var main = Environment.CurrentManagedThreadId;
        var trace = new List<string>();
        async Task Flow()
        {
            trace.Add($"a@{Time.frameCount}");
            await _host.Engine.NextFrame();
            trace.Add($"b@{Time.frameCount}");
            await Task.Run(() => Thread.Sleep(1));   // real work on a worker thread
            // A failure here does not surface at once: it faults the task, which counts as
            // completed and so ends the pumping below.
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            trace.Add("c");
            await _host.Engine.Delay(0.5f);
            trace.Add($"d@{Time.frameCount}");
        }
        var t = Flow();
        // The time limit keeps a continuation that never arrives from hanging the test run.
        Assert.True(_host.PumpUntil(() => t.IsCompleted, TimeSpan.FromSeconds(10)));
        // The task is complete by now, so this does not block; it rethrows whatever failed inside
        // Flow.
        t.GetAwaiter().GetResult();
        Assert.Equal("a@0", trace[0]);
        Assert.Equal("b@1", trace[1]);
        Assert.Equal("c", trace[2]);
        // The frame is left open because the worker takes real time, during which an unknown
        // number of frames is pumped.
        Assert.StartsWith("d@", trace[3]);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread()
    {
        int ranOn = -1;
        var th = new Thread(() => _host.Engine.Post(() => ranOn = Environment.CurrentManagedThreadId));
        th.Start(); th.Join();
        // Join guarantees that the work has been posted, so the untouched -1 shows that it waits
        // for a frame and does not run on the posting thread.
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Frame_time_and_count_advance_by_the_fixed_clock()
    {
        _host.Step(8);
        Assert.Equal(8, Time.frameCount);
        Assert.Equal(2f, Time.time, 5);
        Assert.Equal(0.25f, Time.deltaTime, 5);
    }

    [Fact]
    public void Frame_callbacks_run_every_frame_until_removed()
    {
        int n = 0;
        Action cb = () => n++;
        _host.Engine.AddFrameCallback(cb);
        _host.Step(3);
        // Removal goes by the delegate, so it has to be the same one that was added.
        _host.Engine.RemoveFrameCallback(cb);
        _host.Step(3);
        Assert.Equal(3, n);
    }

    [Fact]
    public void End_of_frame_wait_runs_after_late_update()
    {
        var order = new List<string>();
        var n = new Node("n");
        n.AddComponent<LateRecorder>().Order = order;
        IEnumerator Body() { yield return Wait.EndOfFrame; order.Add("eof"); }
        // The routine reaches its wait before the frame begins, so its entry can only come from
        // the end of that frame.
        _host.Engine.StartRoutine(Body());
        _host.Step();
        Assert.Equal(new[] { "update", "late", "eof" }, order);
    }

    private sealed class LateRecorder : Component
    {
        public List<string> Order;
        protected internal override void Update() => Order.Add("update");
        protected internal override void LateUpdate() => Order.Add("late");
    }
}
