/*
 * Checks the text the statistics overlay produces, first by handing it one frame time directly and
 * then by letting the headless host run frames. The draw call line depends on ProfilerCounters,
 * which is static and outlives a test, so the counters are emptied before and after each one.
 */
using Miravex.AppFrame;
using Miravex.Platform.Profiling;
using Miravex.Platform.Testing;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>The statistics overlay on the headless host.</summary>
[Collection("backend")]
public sealed class RuntimeStatsTests : IDisposable
{
    public RuntimeStatsTests() => ProfilerCounters.Clear();

    public void Dispose() => ProfilerCounters.Clear();

    [Theory]
    [InlineData(1f / 60f, " FPS: 60")]
    [InlineData(0.4f, " FPS: 2")]   // 2.5 rounds half to even
    [InlineData(0f, " FPS: 0")]     // a frame that took no time
    public void The_frame_rate_is_one_over_the_frame_time_rounded_half_to_even_and_a_zero_frame_time_shows_zero(float frameTime, string fps)
    {
        RuntimeStatsManager stats = null;
        using var ui = new UiHarness(build: c => stats = RuntimeStatsManagerLayout.Build(c.transform));
        stats.Sample(frameTime);
        Assert.EndsWith(fps, stats.m_StatsDisplayText.text);
        // A float division by zero gives infinity instead of an exception, so the zero frame time
        // has to leave a finite number in count as well as in the text.
        Assert.True(float.IsFinite(stats.count));
    }

    [Fact]
    public void Memory_lines_come_in_whole_mebibytes_and_the_draw_call_line_only_once_a_renderer_has_counted()
    {
        RuntimeStatsManager stats = null;
        using var ui = new UiHarness(build: c => stats = RuntimeStatsManagerLayout.Build(c.transform));
        stats.Sample(1f / 30f);
        var lines = stats.statsText.Split('\n');
        Assert.Matches(@"^ Total Reserved Memory:  \d+ MB$", lines[0]);
        Assert.Matches(@"^ GC Reserved Memory:   \d+ MB$", lines[1]);
        Assert.Matches(@"^ System Used Memory:  \d+  MB$", lines[2]);
        // Holds only because the constructor emptied the counters; a count left by an earlier test
        // would bring the line in.
        Assert.DoesNotContain("Draw Calls", stats.statsText);

        ProfilerCounters.Publish(ProfilerCategory.Render, ProfilerCounters.DrawCallsCount, 42);
        // Two refresh periods leave room for at least one refresh after the count is published.
        ui.StepSeconds(RuntimeStatsManager.RefreshSeconds * 2);
        Assert.Contains(" Draw Calls Count:  42\n", stats.statsText);
        Assert.Contains(" FPS: 60", stats.m_StatsDisplayText.text); // the headless host's frame time
    }
}
