#nullable enable
using System.Diagnostics;

namespace Miravex.Platform.Profiling;

/// <summary>The kinds of figures a recorder reads.</summary>
public enum ProfilerCategory { Memory, Render }

/// <summary>
/// The figures the recorders read, by category and name. The memory ones are read from the runtime and the
/// process when asked; the others are published by whoever counts them (the window's renderer publishes its draw
/// calls once a frame). A figure nobody has published is unknown.
/// </summary>
public static class ProfilerCounters
{
    public const string TotalReservedMemory = "Total Reserved Memory";
    public const string GcReservedMemory = "GC Reserved Memory";
    public const string SystemUsedMemory = "System Used Memory";
    public const string DrawCallsCount = "Draw Calls Count";

    private static readonly Dictionary<(ProfilerCategory, string), long> Published = new();
    private static readonly object Gate = new();

    /// <summary>Sets a published figure (thread-safe; the renderer publishes from the main thread).</summary>
    public static void Publish(ProfilerCategory category, string name, long value)
    {
        lock (Gate) Published[(category, name)] = value;
    }

    /// <summary>Forgets every published figure (tests).</summary>
    public static void Clear()
    {
        lock (Gate) Published.Clear();
    }

    /// <summary>The figure now; false when it is unknown.</summary>
    public static bool TryRead(ProfilerCategory category, string name, out long value)
    {
        lock (Gate)
            if (Published.TryGetValue((category, name), out value)) return true;
        value = 0;
        if (category != ProfilerCategory.Memory) return false;
        switch (name)
        {
            case TotalReservedMemory:
                using (var p = Process.GetCurrentProcess()) value = p.PrivateMemorySize64;
                return true;
            case GcReservedMemory:
                value = GC.GetGCMemoryInfo().TotalCommittedBytes;
                return true;
            case SystemUsedMemory:
                value = Environment.WorkingSet;
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Reads one figure of <see cref="ProfilerCounters"/> while it runs; a figure that is unknown makes it invalid.</summary>
public sealed class ProfilerRecorder : IDisposable
{
    private readonly ProfilerCategory _category;
    private readonly string _name;
    private bool _disposed;

    private ProfilerRecorder(ProfilerCategory category, string name, int capacity)
    {
        _category = category;
        _name = name;
        Capacity = Math.Max(1, capacity);
    }

    public static ProfilerRecorder StartNew(ProfilerCategory category, string statName, int capacity = 1) => new(category, statName ?? "", capacity);

    public string Name => _name;

    /// <summary>How many samples it keeps; only the last is read here.</summary>
    public int Capacity { get; }

    /// <summary>Running and reading a known figure.</summary>
    public bool Valid => !_disposed && ProfilerCounters.TryRead(_category, _name, out _);

    /// <summary>The figure now; 0 when it is not valid.</summary>
    public long LastValue => !_disposed && ProfilerCounters.TryRead(_category, _name, out long v) ? v : 0;

    public void Dispose() => _disposed = true;
}
