namespace Miravex.Platform.Ids;

/// <summary>
/// The one place GUIDs and random numbers come from, so that tests can swap in a deterministic source and get
/// stable ids and documents. Time comes from <see cref="Clock"/>.
/// </summary>
public class IdSource
{
    private static readonly IdSource Default = new IdSource();
    private static IdSource _current = Default;

    /// <summary>The source in use; setting null puts the system default back.</summary>
    public static IdSource Current
    {
        get => _current;
        set => _current = value ?? Default;
    }

    /// <summary>Makes <paramref name="source"/> current until the returned scope is disposed.</summary>
    public static IDisposable Use(IdSource source)
    {
        var previous = _current;
        Current = source;
        return new RestoreScope(() => Current = previous);
    }

    public virtual Guid NewGuid() => Guid.NewGuid();

    /// <summary>A uniformly drawn integer with both bounds inclusive.</summary>
    public virtual int Range(int minInclusive, int maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return (int)Random.Shared.NextInt64(minInclusive, (long)maxInclusive + 1);
    }

}

/// <summary>
/// A repeatable source: numbered GUIDs (00000000-0000-4000-8000-000000000001, ...) and a seeded generator.
/// </summary>
public class SequentialIdSource : IdSource
{
    private readonly Random _random;
    private long _guidCounter;

    public SequentialIdSource(int seed = 1)
    {
        _random = new Random(seed);
    }
    public long GuidsIssued => _guidCounter;

    public override Guid NewGuid()
    {
        long n = ++_guidCounter;
        // Keep the version-4 and variant bits so the text looks like any random GUID.
        string text = "00000000-0000-4000-8000-" + n.ToString("x12");
        return Guid.Parse(text);
    }

    public override int Range(int minInclusive, int maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return (int)_random.NextInt64(minInclusive, (long)maxInclusive + 1);
    }
}
