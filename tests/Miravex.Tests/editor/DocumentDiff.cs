using System.Globalization;
using System.Text.Json.Nodes;

namespace Miravex.Tests.Editor;

/// <summary>
/// Compares two document texts member by member: every key and its order, every list's length, every text,
/// boolean and null exactly, numbers to a tolerance (the writer's float form may differ in its last digit).
/// Answers one line per difference, each with the path where it stands.
/// </summary>
internal static class DocumentDiff
{
    public const double Tolerance = 1e-4;

    public static List<string> Of(string expected, string actual)
    {
        var lines = new List<string>();
        Compare("$", JsonNode.Parse(expected), JsonNode.Parse(actual), lines);
        return lines;
    }

    /// <summary>Fails with every difference listed.</summary>
    public static void AssertSame(string expected, string actual, string what = "document")
    {
        var lines = Of(expected, actual);
        Assert.True(lines.Count == 0, $"the stored {what} differs in {lines.Count} place(s):\n" + string.Join("\n", lines.Take(60)));
    }

    private static void Compare(string path, JsonNode e, JsonNode a, List<string> lines)
    {
        if (e == null || a == null)
        {
            if (e != null || a != null) lines.Add($"{path}: {Show(e)} became {Show(a)}");
            return;
        }
        switch (e)
        {
            case JsonObject eo when a is JsonObject ao:
                var ek = eo.Select(p => p.Key).ToList();
                var ak = ao.Select(p => p.Key).ToList();
                foreach (var k in ek.Except(ak)) lines.Add($"{path}.{k}: missing");
                foreach (var k in ak.Except(ek)) lines.Add($"{path}.{k}: added ({Show(ao[k])})");
                var common = ek.Intersect(ak).ToList();
                if (!common.SequenceEqual(ak.Intersect(ek))) lines.Add($"{path}: keys in another order");
                foreach (var k in common) Compare(path + "." + k, eo[k], ao[k], lines);
                return;
            case JsonArray ea when a is JsonArray aa:
                if (ea.Count != aa.Count) lines.Add($"{path}: {ea.Count} entries became {aa.Count}");
                for (int i = 0; i < Math.Min(ea.Count, aa.Count); i++) Compare($"{path}[{i}]", ea[i], aa[i], lines);
                return;
            case JsonValue ev when a is JsonValue av:
                if (ev.TryGetValue(out double ed) && av.TryGetValue(out double ad))
                {
                    if (Math.Abs(ed - ad) > Tolerance * Math.Max(1.0, Math.Abs(ed))) lines.Add($"{path}: {Show(e)} became {Show(a)}");
                    return;
                }
                if (e.ToJsonString() != a.ToJsonString()) lines.Add($"{path}: {Show(e)} became {Show(a)}");
                return;
            default:
                lines.Add($"{path}: {Show(e)} became {Show(a)}");
                return;
        }
    }

    private static string Show(JsonNode n)
    {
        if (n == null) return "null";
        string s = n.ToJsonString();
        return s.Length > 160 ? s[..160] + "..." : s;
    }

    /// <summary>A number's text the way the documents write floats, for building expected texts.</summary>
    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
