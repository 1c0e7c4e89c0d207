/*
 * Turns an object array into tagged JSON and back, keeping the exact .NET type of each value.
 * TryEncode runs WriteArray and WriteValue, Decode runs ReadArray and TryRead, and each pair
 * recurses into the other for nested arrays. Every tag written must have a matching case in
 * TryRead. Failure anywhere rejects the whole content, so no caller sees part of it.
 */
using System.Globalization;
using System.Text.Json;

namespace Miravex.Platform.Room;

/// <summary>
/// Event content on the wire: each value tagged with its type, so that an int sent arrives as an int and a
/// float as a float. Only the plain types below travel; anything else is refused before it is sent.
/// </summary>
public static class RoomContent
{
    /// <summary>
    /// The outer array is depth 0, so nine arrays can sit inside one another. The limit also ends
    /// the recursion for an array that contains itself.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// Null elements are fine, but the array itself must not be null. On false, encoded is a
    /// default element and must not be sent.
    /// </summary>
    public static bool TryEncode(object?[] content, out JsonElement encoded)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream's bytes are
        // read.
        using (var w = new Utf8JsonWriter(stream))
        {
            if (!WriteArray(w, content, 0)) { encoded = default; return false; }
        }
        // The clone does not depend on the parsed document's buffer, so it can be kept in a
        // message.
        encoded = JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
        return true;
    }

    /// <summary>
    /// On false the JSON is left unclosed, so the caller has to discard it.
    /// </summary>
    private static bool WriteArray(Utf8JsonWriter w, IEnumerable<object?> items, int depth)
    {
        if (depth > MaxDepth) return false;
        w.WriteStartArray();
        foreach (var item in items)
            if (!WriteValue(w, item, depth)) return false;
        w.WriteEndArray();
        return true;
    }

    private static bool WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        w.WriteStartObject();
        switch (value)
        {
            // No "v" is written; TryRead returns on this tag before it looks for one.
            case null: w.WriteString("t", "n"); break;
            case bool b: w.WriteString("t", "b"); w.WriteBoolean("v", b); break;
            case byte b: w.WriteString("t", "y"); w.WriteNumber("v", b); break;
            case short s: w.WriteString("t", "s"); w.WriteNumber("v", s); break;
            case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
            case long l: w.WriteString("t", "l"); w.WriteNumber("v", l); break;
            // floats as round-trip text: JSON numbers would widen them
            case float f: w.WriteString("t", "f"); w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture)); break;
            // Text also carries NaN and the infinities, which WriteNumber rejects.
            case double d: w.WriteString("t", "d"); w.WriteString("v", d.ToString("R", CultureInfo.InvariantCulture)); break;
            case string s: w.WriteString("t", "S"); w.WriteString("v", s); break;
            case byte[] bytes: w.WriteString("t", "Y"); w.WriteBase64String("v", bytes); break;
            case int[] ints: w.WriteString("t", "I"); w.WriteStartArray("v"); foreach (var i in ints) w.WriteNumberValue(i); w.WriteEndArray(); break;
            // Must stay ahead of object?[]: a string[] is also an object[] and would otherwise
            // come back as one.
            case string[] texts: w.WriteString("t", "T"); w.WriteStartArray("v"); foreach (var s in texts) w.WriteStringValue(s); w.WriteEndArray(); break;
            case object?[] nested:
                w.WriteString("t", "A");
                w.WritePropertyName("v");
                if (!WriteArray(w, nested, depth + 1)) return false;
                break;
            // A boxed enum lands here too, since it does not match the int case; cast it to its
            // number first.
            default: return false;
        }
        w.WriteEndObject();
        return true;
    }

    /// <summary>The values of an encoded content; null when it is not one this codec wrote.</summary>
    public static object?[]? Decode(JsonElement encoded) => ReadArray(encoded, 0);

    private static object?[]? ReadArray(JsonElement array, int depth)
    {
        if (depth > MaxDepth || array.ValueKind != JsonValueKind.Array) return null;
        var list = new object?[array.GetArrayLength()];
        int n = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (!TryRead(item, depth, out var value)) return null;
            list[n++] = value;
        }
        return list;
    }

    private static bool TryRead(JsonElement item, int depth, out object? value)
    {
        // Null is also a valid result, so only the return value tells a decoded null from a
        // failure.
        value = null;
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String) return false;
        var tag = t.GetString();
        if (tag == "n") return true;
        if (!item.TryGetProperty("v", out var v)) return false;
        // A wrong kind or range throws: {"t":"y","v":300} makes GetByte raise FormatException,
        // which becomes false.
        try
        {
            switch (tag)
            {
                case "b": value = v.GetBoolean(); return true;
                case "y": value = v.GetByte(); return true;
                case "s": value = v.GetInt16(); return true;
                case "i": value = v.GetInt32(); return true;
                case "l": value = v.GetInt64(); return true;
                case "f": value = float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture); return true;
                case "d": value = double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture); return true;
                case "S": value = v.GetString(); return true;
                case "Y": value = v.GetBytesFromBase64(); return true;
                // ToArray runs the lazy query inside the try, so a bad element is caught here.
                case "I": value = v.EnumerateArray().Select(e => e.GetInt32()).ToArray(); return true;
                // A null entry comes back as empty text: ["a", null] is read as ["a", ""].
                case "T": value = v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray(); return true;
                // An empty nested array is not null and passes; null means that something inside
                // it failed.
                case "A": value = ReadArray(v, depth + 1); return value != null;
                default: return false;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentNullException)
        {
            return false;
        }
    }
}
