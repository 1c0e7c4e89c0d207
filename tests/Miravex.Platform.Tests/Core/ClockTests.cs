/*
 * Checks that time under a host is simulated: a HeadlessHost installs its own clock as
 * Clock.Current, each step moves it by the frame time, and disposing the host puts the former
 * clock back. Time, Clock and the names AtomicFile gives to files all read that clock, so the
 * expected values can be written out exactly.
 */
using Miravex.Platform.Files;

namespace Miravex.Platform.Tests.Core;

public class ClockTests
{
    private static readonly DateTimeOffset Start = new(2025, 2, 3, 9, 5, 7, TimeSpan.Zero);

    [Fact]
    public void Under_a_host_real_time_and_wall_time_move_only_with_its_frames()
    {
        using var host = new HeadlessHost(frameTime: 0.25f, startTime: Start);
        Assert.Same(host.Clock, Clock.Current);
        Assert.Equal(0f, Time.realtimeSinceStartup);
        Assert.Equal(Start, Clock.UtcNow);

        host.Step(6);
        // Six frames of 0.25 s make 1.5 s; a quarter is exact in binary, so no tolerance is
        // needed.
        Assert.Equal(1.5f, Time.realtimeSinceStartup);
        Assert.Equal(Time.unscaledTime, Time.realtimeSinceStartup);
        Assert.Equal(Start.AddSeconds(1.5), Clock.UtcNow);
        Assert.Equal(Clock.UtcNow, Clock.UtcNow); // no frame, no time

        // A jump of the clock alone (a sleeping machine) is real time too, though no frame ran.
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        // Ten minutes are 600 s on top of the 1.5 s from frames; unscaled time counts frames only
        // and stays behind.
        Assert.Equal(601.5f, Time.realtimeSinceStartup);
        Assert.Equal(1.5f, Time.unscaledTime);
    }

    [Fact]
    public void A_host_restores_the_clock_it_found_and_a_new_one_starts_from_it()
    {
        var outer = ManualClock.StandingAt(new DateTime(2030, 1, 1, 12, 0, 0));
        using (Clock.Use(outer))
        {
            using (var host = new HeadlessHost())
            {
                // A host created without a start time takes over the current reading, then runs on
                // a clock of its own: its 60 frames leave outer at 12:00.
                Assert.Equal(outer.GetUtcNow(), host.Clock.GetUtcNow());
                host.Step(60);
                Assert.NotEqual(outer.GetUtcNow(), Clock.UtcNow);
            }
            Assert.Same(outer, Clock.Current);
            Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 0), Clock.LocalNow);
        }
        // This holds only if no other clock was in use when the test began.
        Assert.Same(TimeProvider.System, Clock.Current);
    }

    [Fact]
    public void A_manual_clock_runs_neither_backwards_nor_timers_on_the_wall_clock()
    {
        var c = new ManualClock(Start);
        // One tick is the smallest step back there is, so this pins the limit at zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Advance(TimeSpan.FromTicks(-1)));
        Assert.Throws<NotSupportedException>(() => c.CreateTimer(_ => { }, null, TimeSpan.Zero, TimeSpan.Zero));
        long before = c.GetTimestamp();
        c.AdvanceSeconds(2);
        Assert.Equal(TimeSpan.FromSeconds(2), c.GetElapsedTime(before));
    }

    [Fact]
    public void Names_of_files_moved_aside_carry_the_clock_time()
    {
        string dir = Path.Combine(Path.GetTempPath(), "miravex-clock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(startTime: Start);
            host.Clock.Advance(TimeSpan.FromMilliseconds(250));
            string path = Path.Combine(dir, "list.json");
            File.WriteAllText(path, "x");
            // The suffix is the host's UTC time down to milliseconds: 09:05:07 plus the 250 ms
            // advance gives 090507250.
            Assert.Equal(path + ".corrupt-20250203T090507250Z", AtomicFile.MoveAside(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
