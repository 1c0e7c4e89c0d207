/*
 * Gives the document tests replaceable id sources, a log collector and two JSON helpers. The id
 * sources override Range, so a test that installs one decides which numbers the code under test
 * draws. CanonicalJson strips the layout from a hand-formatted text so that it can be compared
 * with written output, while JsonDiff lists the paths where two texts differ. LogLines listens
 * from its construction until Dispose, so it belongs in a using.
 */
using System.Text;
using System.Text.Json;
using Miravex.Platform;
using Miravex.Platform.Ids;

namespace Miravex.Tests.Document;

/// <summary>Numbered GUIDs and random draws taken from a script (then the bounds' minimum).</summary>
internal sealed class ScriptedIdSource : SequentialIdSource
{
    /// <summary>
    /// Numbers leave in call order, one per draw, and are handed out as they are, even when they
    /// lie outside the bounds asked for.
    /// </summary>
    private readonly Queue<int> _numbers;

    public ScriptedIdSource(params int[] numbers) => _numbers = new Queue<int>(numbers);

    public List<(int min, int max)> Draws { get; } = new();

    public override int Range(int minInclusive, int maxInclusive)
    {
        // Recorded before the answer is chosen, so draws made after the script has run out are
        // listed too.
        Draws.Add((minInclusive, maxInclusive));
        return _numbers.Count > 0 ? _numbers.Dequeue() : minInclusive;
    }
}

/// <summary>Always draws one end of the range.</summary>
internal sealed class BoundIdSource : IdSource
{
    private readonly bool _max;
    public BoundIdSource(bool max) => _max = max;
    public override int Range(int minInclusive, int maxInclusive) => _max ? maxInclusive : minInclusive;
}

internal static class CanonicalJson
{
    /// <summary>Compact text with keys in their order and numbers exactly as written.</summary>
    public static string Of(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var buffer = new MemoryStream();
        // The writer holds text back until it is disposed, so its scope has to end before the
        // stream is read.
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, doc.RootElement);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    Write(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(w, item);
                w.WriteEndArray();
                break;
            default:
                // Raw text keeps 1.0 as 1.0; passing it through a double would give 1 and hide a
                // difference in number form.
                w.WriteRawValue(e.GetRawText());
                break;
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogLines : IDisposable
{
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public LogLines()
    {
        // The lock keeps the list whole when lines are logged from several threads at once.
        _sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.AddSink(_sink);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Dispose() => Log.RemoveSink(_sink);
}

/// <summary>Where two JSON texts differ, as one line per path, so that a failed comparison says what changed.</summary>
internal static class JsonDiff
{
    public static List<string> Of(string expected, string actual)
    {
        var lines = new List<string>();
        using var a = JsonDocument.Parse(expected);
        using var b = JsonDocument.Parse(actual);
        Walk("$", a.RootElement, b.RootElement, lines);
        return lines;
    }

    private static void Walk(string path, JsonElement a, JsonElement b, List<string> lines)
    {
        // Values of different kinds have no members to pair up, so the walk stops here. True and
        // false are separate kinds and are reported by this branch.
        if (a.ValueKind != b.ValueKind)
        {
            lines.Add($"{path}: {Short(a)} became {Short(b)}");
            return;
        }
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // A name that occurs twice in the actual object makes ToDictionary throw.
                var bs = b.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
                var names = a.EnumerateObject().Select(p => p.Name).ToList();
                foreach (var p in a.EnumerateObject())
                {
                    if (bs.TryGetValue(p.Name, out var other)) Walk(path + "." + p.Name, p.Value, other, lines);
                    else lines.Add($"{path}.{p.Name}: left out");
                }
                foreach (var name in bs.Keys.Where(n => !names.Contains(n))) lines.Add($"{path}.{name}: added");
                // The list is shared by the whole walk, so order is reported only while nothing
                // else has been found anywhere before.
                if (lines.Count == 0 && !names.SequenceEqual(bs.Keys)) lines.Add($"{path}: members in another order");
                break;
            case JsonValueKind.Array:
                int n = a.GetArrayLength(), m = b.GetArrayLength();
                if (n != m) lines.Add($"{path}: {n} items became {m}");
                // Only the common length is compared: with 3 items against 5, indexes 0 to 2 are
                // walked and the length line stands for the rest.
                for (int i = 0; i < Math.Min(n, m); i++) Walk($"{path}[{i}]", a[i], b[i], lines);
                break;
            default:
                if (a.GetRawText() != b.GetRawText()) lines.Add($"{path}: {Short(a)} became {Short(b)}");
                break;
        }
    }

    private static string Short(JsonElement e)
    {
        string t = e.GetRawText();
        // A cut text is 77 characters plus three dots, so no result is longer than 80.
        return t.Length > 80 ? t[..77] + "..." : t;
    }
}
