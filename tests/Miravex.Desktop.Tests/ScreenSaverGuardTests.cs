/*
 * Checks when the guard fires by feeding it elapsed seconds by hand and counting calls to a
 * substitute reset, so no real time passes; a second test uses the default reset on a real
 * display.
 */
namespace Miravex.Desktop.Tests;

public class ScreenSaverGuardTests
{
    [Fact]
    public void Resets_at_once_then_every_interval_while_asked_and_never_otherwise()
    {
        int calls = 0;
        using var guard = new ScreenSaverGuard(() => { calls++; return true; });
        guard.Tick(false, 100f);
        Assert.Equal(0, calls);
        guard.Tick(true, 0.016f);                       // asked: reset at once
        Assert.Equal(1, calls);
        for (int i = 0; i < 60; i++) guard.Tick(true, 0.5f);   // 30 s: one more reset
        Assert.Equal(2, calls);
        guard.Tick(false, 0.016f);
        guard.Tick(true, 0.016f);                       // asked again after a pause: at once
        Assert.Equal(3, calls);
        Assert.Equal(3, guard.Resets);
    }

    [Fact]
    public void The_real_reset_works_against_the_display_when_there_is_one()
    {
        // Without a display this returns early, so the test is reported as passed, not skipped.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var guard = new ScreenSaverGuard();
        guard.Tick(true, 0f);
        Assert.Equal(1, guard.Resets);
    }
}
