using System.Text.Json;

namespace Miravex.Services.Relay;

/// <summary>What one atomic change of a room does: the room to keep (null removes it), whether to write, and the caller's answer.</summary>
internal readonly record struct RoomChange<T>(RelayRoom? Next, bool Write, T Result)
{
    public static RoomChange<T> Keep(T result) => new(null, false, result);
}

/// <summary>
/// Where rooms live. Every change runs as a read-change-write of one room that no other change interleaves with,
/// on every node that shares the store; a change function may run more than once and must not act outside.
/// </summary>
internal interface IRoomStore : IAsyncDisposable
{
    Task<T> UpdateAsync<T>(string name, Func<RelayRoom?, RoomChange<T>> change);
    Task<IReadOnlyList<RelayRoom>> AllAsync();
}

internal static class RoomJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General);
    public static string Write(RelayRoom room) => JsonSerializer.Serialize(room, Options);
    public static RelayRoom? Read(string? text) => string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize<RelayRoom>(text, Options);
}

/// <summary>Rooms of one relay process.</summary>
internal sealed class MemoryRoomStore : IRoomStore
{
    private readonly object _gate = new();
    // Kept as text so that a change always works on its own copy, exactly as with the shared store.
    private readonly Dictionary<string, string> _rooms = new(StringComparer.Ordinal);

    public Task<T> UpdateAsync<T>(string name, Func<RelayRoom?, RoomChange<T>> change)
    {
        lock (_gate)
        {
            _rooms.TryGetValue(name, out var text);
            var result = change(RoomJson.Read(text));
            if (result.Write)
            {
                if (result.Next == null) _rooms.Remove(name);
                else _rooms[name] = RoomJson.Write(result.Next);
            }
            return Task.FromResult(result.Result);
        }
    }

    public Task<IReadOnlyList<RelayRoom>> AllAsync()
    {
        lock (_gate)
        {
            IReadOnlyList<RelayRoom> all = _rooms.Values.Select(t => RoomJson.Read(t)!).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
            return Task.FromResult(all);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
