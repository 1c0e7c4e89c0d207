using StackExchange.Redis;

namespace Miravex.Services.Relay;

/// <summary>
/// Rooms kept in Redis, so that every relay node sees the same rooms: one string key per room holding its JSON
/// and one set of room names. A change is an optimistic transaction: it commits only when the room's text is
/// still the one it read, and is run again otherwise.
/// </summary>
internal sealed class RedisRoomStore : IRoomStore
{
    private const int MaxAttempts = 50;
    private readonly ConnectionMultiplexer _redis;
    private readonly string _prefix;

    private RedisRoomStore(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
    }

    public static async Task<RedisRoomStore> ConnectAsync(string address, string prefix)
    {
        var options = ConfigurationOptions.Parse(address);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5000;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisRoomStore(redis, prefix);
    }

    private RedisKey RoomKey(string name) => _prefix + ":room:" + name;
    private RedisKey NamesKey => _prefix + ":rooms";

    public async Task<T> UpdateAsync<T>(string name, Func<RelayRoom?, RoomChange<T>> change)
    {
        var db = _redis.GetDatabase();
        var key = RoomKey(name);
        for (int attempt = 0; ; attempt++)
        {
            var text = (string?)await db.StringGetAsync(key);
            var result = change(RoomJson.Read(text));
            if (!result.Write) return result.Result;
            var tran = db.CreateTransaction();
            tran.AddCondition(text == null ? Condition.KeyNotExists(key) : Condition.StringEqual(key, text));
            if (result.Next == null)
            {
                _ = tran.KeyDeleteAsync(key);
                _ = tran.SetRemoveAsync(NamesKey, name);
            }
            else
            {
                _ = tran.StringSetAsync(key, RoomJson.Write(result.Next));
                _ = tran.SetAddAsync(NamesKey, name);
            }
            if (await tran.ExecuteAsync()) return result.Result;
            if (attempt >= MaxAttempts) throw new InvalidOperationException("The room " + name + " kept changing under the relay");
        }
    }

    public async Task<IReadOnlyList<RelayRoom>> AllAsync()
    {
        var db = _redis.GetDatabase();
        var names = await db.SetMembersAsync(NamesKey);
        var rooms = new List<RelayRoom>();
        foreach (var n in names)
        {
            var room = RoomJson.Read(await db.StringGetAsync(RoomKey(n!)));
            if (room != null) rooms.Add(room);
        }
        rooms.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return rooms;
    }

    public async ValueTask DisposeAsync() => await _redis.CloseAsync();
}
