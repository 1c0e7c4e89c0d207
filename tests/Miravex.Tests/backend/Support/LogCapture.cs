using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Miravex.Platform;

namespace Miravex.Tests.Backend.Support;

/// <summary>Captures every log line of the test run from assembly load on.</summary>
public static class LogCapture
{
    public static readonly ConcurrentQueue<string> Lines = new();

    [ModuleInitializer]
    internal static void Start() => Log.AddSink((level, line) => Lines.Enqueue(level + " " + line));

    private static int _checkedUpTo;

    /// <summary>Every captured line that holds one of the issued secrets (the secret itself is not returned).</summary>
    public static List<string> LinesWithSecrets() => Scan(Lines.ToArray());

    /// <summary>The same for the lines written since the previous call; throws when one holds a secret.</summary>
    public static void AssertNoNewSecrets()
    {
        var all = Lines.ToArray();
        var fresh = all.Skip(_checkedUpTo).ToArray();
        _checkedUpTo = all.Length;
        var bad = Scan(fresh);
        if (bad.Count > 0)
            throw new InvalidOperationException("log lines hold a secret: " + string.Join(" | ", bad));
    }

    private static List<string> Scan(IEnumerable<string> lines)
    {
        var secrets = TestTokens.Issued.ToArray();
        var bad = new List<string>();
        foreach (var line in lines)
            foreach (var s in secrets)
                if (line.Contains(s, StringComparison.Ordinal) ||
                    (s.Contains('.') && line.Contains(s.Split('.')[2], StringComparison.Ordinal) && s.Split('.')[2].Length > 8))
                {
                    bad.Add(line.Length > 80 ? line[..80] + "..." : line);
                    break;
                }
        return bad;
    }
}

/// <summary>Shared by every backend test class; at the end of the collection no log line may hold a token.</summary>
public sealed class BackendLogFixture : IDisposable
{
    public void Dispose()
    {
        var bad = LogCapture.LinesWithSecrets();
        if (bad.Count > 0)
            throw new InvalidOperationException("log lines hold a secret: " + string.Join(" | ", bad));
    }
}

[CollectionDefinition("backend")]
public sealed class BackendCollection : ICollectionFixture<BackendLogFixture>
{
}
