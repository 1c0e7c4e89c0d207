#nullable enable
namespace Miravex.Platform;

/// <summary>
/// The one clock that wall time and elapsed real time are read from: expiry checks, time stamps in names and
/// log lines, the engine's real time since start. It is the system clock in the application; the headless
/// host puts in a <see cref="ManualClock"/> that moves only with its frames.
/// </summary>
public static class Clock
{
#pragma warning disable RS0030 // the clock itself: the system clock is the default
    private static TimeProvider _current = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>The clock in use; setting null puts the system clock back.</summary>
    public static TimeProvider Current
    {
        get => Volatile.Read(ref _current);
#pragma warning disable RS0030 // the clock itself
        set => Volatile.Write(ref _current, value ?? TimeProvider.System);
#pragma warning restore RS0030
    }

    /// <summary>Makes <paramref name="clock"/> current until the returned scope is disposed.</summary>
    public static IDisposable Use(TimeProvider clock)
    {
        var previous = Current;
        Current = clock;
        return new RestoreScope(() => Current = previous);
    }

    public static DateTimeOffset UtcNow => Current.GetUtcNow();

    /// <summary>The wall time in the clock's own time zone.</summary>
    public static DateTime LocalNow => Current.GetLocalNow().DateTime;
}

/// <summary>
/// A clock that stands still until it is moved forward. Its time stamps count the time it was moved since it
/// was made, so elapsed real time and wall time move together.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly TimeZoneInfo _zone;
    private long _elapsedTicks;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _start = start;
        _zone = zone ?? TimeZoneInfo.Local;
    }

    /// <summary>A clock whose local time is exactly <paramref name="localTime"/>, whatever the machine's zone.</summary>
    public static ManualClock StandingAt(DateTime localTime) =>
        new(new DateTimeOffset(DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified), TimeSpan.Zero), TimeZoneInfo.Utc);

    /// <summary>How far the clock has been moved.</summary>
    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _elapsedTicks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "A clock does not run backwards.");
        Interlocked.Add(ref _elapsedTicks, by.Ticks);
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public override DateTimeOffset GetUtcNow() => (_start + Elapsed).ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _elapsedTicks);

    // A system timer would fire on the wall clock; timed work goes through the frame loop instead.
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("Timed work runs on the frame loop (delayed calls, routines, Engine.Delay).");
}

/// <summary>Runs its action once, on the first dispose.</summary>
internal sealed class RestoreScope : IDisposable
{
    private Action? _restore;
    public RestoreScope(Action restore) => _restore = restore;
    public void Dispose() => Interlocked.Exchange(ref _restore, null)?.Invoke();
}
