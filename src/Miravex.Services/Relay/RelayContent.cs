using System.Text.Json;

namespace Miravex.Services.Relay;

/// <summary>What the relay reads of an event's content: the little its checks need, in the clients' tagged form or plain.</summary>
internal static class RelayContent
{
    /// <summary>The integer at <paramref name="index"/> of an array content: a plain number, or a tagged whole number ({"t":"i","v":7}).</summary>
    public static bool TryReadInt(JsonElement content, int index, out long value)
    {
        value = 0;
        if (content.ValueKind != JsonValueKind.Array || index < 0 || index >= content.GetArrayLength()) return false;
        var item = content[index];
        if (item.ValueKind == JsonValueKind.Object)
        {
            if (!item.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not ("i" or "s" or "y" or "l")) return false;
            if (!item.TryGetProperty("v", out item)) return false;
        }
        return item.ValueKind == JsonValueKind.Number && item.TryGetInt64(out value);
    }
}
