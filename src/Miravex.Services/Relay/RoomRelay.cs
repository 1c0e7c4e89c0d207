/*
 * Decides who may enter, rejoin and leave a room, keeps its event cache, and removes what has
 * expired. RelayHub calls in, and a change runs as a function given to the store's UpdateAsync,
 * which says whether to keep, write or delete the room and carries the answer back. The store may
 * run that function again when another node was faster, so it must work only on the room it is
 * handed and on values fixed beforehand. Tidy, FixMaster and RemovePlayer are the shared steps
 * inside those functions. A timer, when asked for, sweeps each second, and lobby clients are told
 * through the hub context.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Miravex.Services.Security;

namespace Miravex.Services.Relay;

/// <summary>
/// The rules of rooms, shared by every hub call: admission, actor numbers (never reused within a room), the
/// master client (always the lowest active actor), inactive players and their time to live, the event cache,
/// and the lobby's room list, which goes out whole after every change.
/// </summary>
internal sealed class RoomRelay : IAsyncDisposable
{
    public const string LobbyGroup = "lobby";
    /// <summary>
    /// The prefix keeps room groups apart from the lobby's: a room named "lobby" gets the group
    /// "room:lobby".
    /// </summary>
    public static string RoomGroup(string room) => "room:" + room;

    private readonly IRoomStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly IHubContext<RelayHub> _hub;
    /// <summary>
    /// Null when no timer was asked for; then nothing expires by sweep until SweepAsync is called
    /// from outside.
    /// </summary>
    private readonly ITimer? _sweepTimer;
    public readonly RelayLimits Limits;

    public RoomRelay(IRoomStore store, RelayLimits limits, TimeProvider clock, ILogger log, IHubContext<RelayHub> hub, bool sweepOnTimer)
    {
        _store = store;
        Limits = limits;
        _clock = clock;
        _log = log;
        _hub = hub;
        if (sweepOnTimer)
            _sweepTimer = clock.CreateTimer(_ => _ = SweepSafely(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Unix milliseconds, because the times stored in a room are compared by whichever node handles
    /// it next.
    /// </summary>
    public long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    public TimeProvider Clock => _clock;

    /// <summary>
    /// Null means the name is good; otherwise the text goes to the client as the reason. Property
    /// keys are checked by the same rule.
    /// </summary>
    public static string? CheckName(string? name, int max)
    {
        if (string.IsNullOrEmpty(name)) return "A name is required";
        if (name.Length > max) return "The name is longer than " + max + " characters";
        foreach (var c in name)
            if (char.IsControl(c)) return "The name holds a control character";
        return null;
    }

    public async Task<JoinAnswer> EnterAsync(string name, RoomOptionsWire? options, string? password, bool mayCreate, bool mayJoin, string connectionId, string nick)
    {
        var problem = CheckName(name, Limits.MaxNameLength) ?? CheckOptions(options);
        if (problem != null) return Fail(RelayCodes.InvalidRequest, problem);
        if (password != null && password.Length > Limits.MaxPropertyLength) return Fail(RelayCodes.InvalidRequest, "The password is too long");

        int roomCount = -1;
        // Counted before the update, because the change function is synchronous and cannot ask the
        // store. The count is used only when a room would be created.
        if (mayCreate) roomCount = (await _store.AllAsync()).Count;
        // Hashing is slow on purpose, so it happens outside the room's change.
        PasswordHasher.Hashed? newHash = mayCreate && !string.IsNullOrEmpty(password) ? PasswordHasher.Hash(password, Limits.PasswordIterations) : null;
        // 32 random bytes give 44 Base64 characters, well under the length RejoinAsync accepts.
        // The token is made outside the change, so that a rerun stores the hash of the token that
        // is returned.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var tokenHash = HashToken(token);
        var now = NowMs;

        var answer = await _store.UpdateAsync(name, room =>
        {
            if (room != null) Tidy(room, now);
            // A room whose time is up counts as absent even if no sweep has removed it, so its
            // name can be used anew. Empty since 10000 with a time to live of 5000, it still
            // stands at 14999 and is replaced at 15000. While inactive players remain, it is not
            // replaced.
            if (room == null || (room.Players.Count == 0 && room.EmptySinceMs > 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs))
            {
                if (!mayCreate) return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.RoomNotFound, "The room does not exist"));
                if (roomCount >= Limits.MaxRooms) return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.ServerFull, "The relay holds as many rooms as it may"));
                var o = options ?? new RoomOptionsWire();
                // The limit on players is cut rather than refused: with a relay limit of 64, 0 and
                // 100 both become 64, and 10 stays 10. A player time to live of -1 is kept as it
                // is, since Tidy and LeaveAsync give it a meaning.
                room = new RelayRoom
                {
                    Name = name,
                    MaxPlayers = o.MaxPlayers <= 0 ? Limits.MaxPlayersPerRoom : Math.Min(o.MaxPlayers, Limits.MaxPlayersPerRoom),
                    PlayerTtlMs = o.PlayerTtl,
                    EmptyRoomTtlMs = Math.Max(0, o.EmptyRoomTtl),
                    CleanupCacheOnLeave = o.CleanupCacheOnLeave,
                    Properties = o.CustomProperties != null ? new(o.CustomProperties) : new(),
                    LobbyProperties = o.PropertiesListedInLobby ?? Array.Empty<string>(),
                    PasswordHash = newHash?.Hash,
                    PasswordSalt = newHash?.Salt,
                    PasswordIterations = newHash?.Iterations ?? 0,
                };
                // The first player gets actor 1 and becomes master, since the new room's master 0
                // matches nobody.
                var first = AddPlayer(room, connectionId, nick, tokenHash, now);
                return new RoomChange<JoinAnswer>(room, true, Joined(room, first, token, created: true));
            }
            if (!mayJoin) return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.RoomAlreadyExists, "A room of that name exists"));
            // The password is checked before the seats, so a caller without it is not told that
            // the room is full.
            if (room.PasswordRequired && !PasswordHasher.Verify(password, room.PasswordHash, room.PasswordSalt, room.PasswordIterations))
                return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.WrongPassword, "The room's password was not given"));
            // Only active players take a seat; inactive ones waiting to rejoin do not count.
            if (room.Active.Count() >= room.MaxPlayers) return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.RoomFull, "The room is full"));
            var player = AddPlayer(room, connectionId, nick, tokenHash, now);
            return new RoomChange<JoinAnswer>(room, true, Joined(room, player, token, created: false));
        });
        return answer;
    }

    public async Task<JoinAnswer> RejoinAsync(RejoinRoomRequest request, string connectionId)
    {
        var problem = CheckName(request.Name, Limits.MaxNameLength);
        if (problem != null) return Fail(RelayCodes.InvalidRequest, problem);
        if (string.IsNullOrEmpty(request.Token) || request.Token.Length > 128) return Fail(RelayCodes.NotAllowed, "The rejoin token is missing");
        // Rooms hold only the token's hash, so the given token is hashed the same way and the two
        // hashes are compared in fixed time.
        var given = HashToken(request.Token);
        var now = NowMs;
        return await _store.UpdateAsync(request.Name, room =>
        {
            if (room == null) return RoomChange<JoinAnswer>.Keep(Fail(RelayCodes.RoomNotFound, "The room does not exist"));
            Tidy(room, now);
            var player = room.Find(request.Actor);
            // An unknown actor and a wrong token get the same answer. The refusal still writes the
            // room, to keep what Tidy removed.
            if (player == null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(player.TokenHash), Encoding.ASCII.GetBytes(given)))
                return new RoomChange<JoinAnswer>(room, true, Fail(RelayCodes.NotAllowed, "That player cannot rejoin this room"));
            // A client that returns before its old connection was noticed as dropped is still
            // active and is refused until that connection has left.
            if (!player.Inactive) return new RoomChange<JoinAnswer>(room, true, Fail(RelayCodes.AlreadyInRoom, "That player is active"));
            // The player keeps its actor number and token; only the connection is new. FixMaster
            // then gives it the role if the master is not active.
            player.Inactive = false;
            player.InactiveSinceMs = 0;
            player.ConnectionId = connectionId;
            room.EmptySinceMs = 0;
            FixMaster(room);
            return new RoomChange<JoinAnswer>(room, true, Joined(room, player, request.Token, created: false));
        });
    }

    /// <summary>Takes a player out of the room: kept inactive for the room's time to live when <paramref name="inactive"/>, else gone.</summary>
    public async Task<(RelayRoom? room, PlayerInfo? left, int masterBefore)> LeaveAsync(string name, int actor, string connectionId, bool inactive)
    {
        var now = NowMs;
        return await _store.UpdateAsync(name, room =>
        {
            if (room == null) return RoomChange<(RelayRoom?, PlayerInfo?, int)>.Keep((null, null, 0));
            var player = room.Find(actor);
            // a connection that has since been replaced by a rejoin does not take the player out again
            if (player == null || player.Inactive || player.ConnectionId != connectionId)
                return RoomChange<(RelayRoom?, PlayerInfo?, int)>.Keep((null, null, 0));
            // Read before FixMaster can move the role, so that the hub can tell whether to
            // announce a new master.
            int masterBefore = room.Master;
            // Any time to live but 0 keeps the player, -1 included; with 0 it is removed even when
            // asked to stay inactive.
            if (inactive && room.PlayerTtlMs != 0)
            {
                player.Inactive = true;
                player.InactiveSinceMs = now;
                // Without a connection id the player gets no events, and a late leave from the old
                // connection no longer matches it.
                player.ConnectionId = "";
            }
            else RemovePlayer(room, player);
            if (!room.Active.Any() && room.EmptySinceMs == 0) room.EmptySinceMs = now;
            FixMaster(room);
            Tidy(room, now);
            // A room without players is deleted at once when its empty time to live is 0. The
            // result carries the room even then, since the hub needs it for its pushes.
            var keep = room.Players.Count > 0 || room.EmptyRoomTtlMs > 0;
            return new RoomChange<(RelayRoom?, PlayerInfo?, int)>(keep ? room : null, true, (room, player.ToInfo(), masterBefore));
        });
    }

    /// <summary>
    /// Keep writes nothing, and Tidy is not run, so the room may still list inactive players whose
    /// time is up.
    /// </summary>
    public Task<RelayRoom?> ReadAsync(string name) => _store.UpdateAsync(name, room => RoomChange<RelayRoom?>.Keep(room));

    /// <summary>Adds an event to the room's cache; the answer says why not when it cannot.</summary>
    public async Task<(RelayRoom? room, RelayAnswer answer)> CacheAsync(string name, CachedEvent ev, int sender)
    {
        return await _store.UpdateAsync(name, room =>
        {
            if (room == null || room.Find(sender) is not { Inactive: false })
                return RoomChange<(RelayRoom?, RelayAnswer)>.Keep((null, RelayAnswer.Fail(RelayCodes.NotInRoom, "Not in a room")));
            // An event that fills the cache exactly still fits. At the default limit of 1048576
            // bytes, a room holding 1048000 takes 576 more but not 600.
            if (room.Cache.Count >= Limits.MaxCachedEvents || room.CacheBytes + ev.Bytes > Limits.MaxCacheBytes)
                return RoomChange<(RelayRoom?, RelayAnswer)>.Keep((null, RelayAnswer.Fail(RelayCodes.InvalidRequest, "The room's event cache is full")));
            room.Cache.Add(ev);
            room.CacheBytes += ev.Bytes;
            return new RoomChange<(RelayRoom?, RelayAnswer)>(room, true, (room, RelayAnswer.Ok()));
        });
    }

    /// <summary>Drops inactive players whose time ran out and empty rooms whose time ran out, and tells the lobby.</summary>
    public async Task SweepAsync()
    {
        var now = NowMs;
        bool changed = false;
        // The snapshots serve only for their names; whether something expired is decided on the
        // room the update reads, which may have changed since.
        foreach (var snapshot in await _store.AllAsync())
        {
            changed |= await _store.UpdateAsync(snapshot.Name, room =>
            {
                if (room == null) return RoomChange<bool>.Keep(false);
                int before = room.Players.Count;
                Tidy(room, now);
                // Inactive players hold the room past its own time. With 10 seconds for players
                // and 5 for the empty room, the last one going inactive at 0 keeps it until 10;
                // then player and room go in the same sweep.
                bool expired = room.Players.Count == 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs;
                if (expired) return new RoomChange<bool>(null, true, true);
                // A room is written only when a player was dropped, so a quiet room costs no write
                // each second.
                return new RoomChange<bool>(room, before != room.Players.Count, before != room.Players.Count);
            });
        }
        if (changed) await PublishRoomListAsync();
    }

    private async Task SweepSafely()
    {
        // The timer does not wait for this task, so a failure would go unseen; it is logged here
        // and the next tick tries again.
        try { await SweepAsync(); }
        catch (Exception ex) { _log.LogWarning("====== RoomRelay.Sweep ====== {Error}", ex.Message); }
    }

    public async Task<RoomInfo[]> RoomListAsync()
    {
        // Leaves out empty rooms that have expired but are not yet swept. A room with only
        // inactive players is listed, with a player count of 0.
        var now = NowMs;
        return (await _store.AllAsync())
            .Where(r => r.Players.Count > 0 || now - r.EmptySinceMs < r.EmptyRoomTtlMs)
            .Select(r => r.ToInfo()).ToArray();
    }

    public async Task PublishRoomListAsync() => await _hub.Clients.Group(LobbyGroup).SendAsync(RelayPush.RoomList, await RoomListAsync());

    /// <summary>
    /// The result is compared with hashes already stored in rooms, so another algorithm or encoding
    /// would shut out players waiting to rejoin.
    /// </summary>
    public static string HashToken(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Returns null when the options are usable, and absent options are. A player time to live of
    /// -1 is allowed, and a null property value counts as length 0.
    /// </summary>
    private string? CheckOptions(RoomOptionsWire? o)
    {
        if (o == null) return null;
        if (o.MaxPlayers < 0) return "The player limit cannot be negative";
        if (o.PlayerTtl < -1 || o.PlayerTtl > Limits.MaxTtlMs) return "The player time to live is out of range";
        if (o.EmptyRoomTtl < 0 || o.EmptyRoomTtl > Limits.MaxTtlMs) return "The empty-room time to live is out of range";
        if (o.CustomProperties != null)
        {
            if (o.CustomProperties.Count > Limits.MaxProperties) return "Too many room properties";
            foreach (var (k, v) in o.CustomProperties)
                if (CheckName(k, Limits.MaxNameLength) != null || (v?.Length ?? 0) > Limits.MaxPropertyLength) return "A room property is out of range";
        }
        if (o.PropertiesListedInLobby != null && o.PropertiesListedInLobby.Length > Limits.MaxProperties) return "Too many properties listed in the lobby";
        return null;
    }

    private static RelayPlayer AddPlayer(RelayRoom room, string connectionId, string nick, string tokenHash, long now)
    {
        // The counter is stored with the room and only goes up: if actor 2 of two leaves for good,
        // the next player is 3. So a cached event's sender number never comes to mean somebody
        // else.
        var player = new RelayPlayer { Actor = room.NextActor++, NickName = nick, ConnectionId = connectionId, TokenHash = tokenHash };
        room.Players.Add(player);
        room.EmptySinceMs = 0;
        FixMaster(room);
        return player;
    }

    /// <summary>
    /// Leaves the master and EmptySinceMs alone; the caller has to bring them up to date.
    /// </summary>
    private static void RemovePlayer(RelayRoom room, RelayPlayer player)
    {
        room.Players.Remove(player);
        if (room.CleanupCacheOnLeave)
        {
            room.Cache.RemoveAll(e => e.Sender == player.Actor);
            // Summed anew so that the total matches what is left: with 300 bytes from actor 1 and
            // 200 from actor 2, removing 1 leaves 200. CacheAsync relies on it for its limit.
            room.CacheBytes = room.Cache.Sum(e => (long)e.Bytes);
        }
    }

    /// <summary>Inactive players whose time to live has run out leave for good.</summary>
    private static void Tidy(RelayRoom room, long now)
    {
        // ToList ends the query before RemovePlayer changes the list it reads. Inactive since 5000
        // with a time to live of 10000, a player goes at 15000; a negative time to live keeps it
        // here.
        foreach (var p in room.Players.Where(p => p.Inactive && room.PlayerTtlMs >= 0 && now - p.InactiveSinceMs >= room.PlayerTtlMs).ToList())
            RemovePlayer(room, p);
        // An existing stamp stays, so the time runs from when the room first had nobody active.
        if (!room.Active.Any() && room.EmptySinceMs == 0) room.EmptySinceMs = now;
    }

    /// <summary>The master is the lowest active actor; with nobody active it stays who it was.</summary>
    private static void FixMaster(RelayRoom room)
    {
        var master = room.Find(room.Master);
        var lowest = room.Active.OrderBy(p => p.Actor).FirstOrDefault();
        // The role moves only when the master is gone or inactive, so an active master keeps it
        // even if a lower actor rejoins. If 1 drops out, 2 takes over, and 2 stays master when 1
        // returns.
        if (lowest != null && (master == null || master.Inactive)) room.Master = lowest.Actor;
    }

    /// <summary>
    /// Call it after the player is added or reactivated and FixMaster has run, since it copies the
    /// master and player list as they stand. The cached events let a newcomer catch up on what was
    /// sent before.
    /// </summary>
    private static JoinAnswer Joined(RelayRoom room, RelayPlayer player, string token, bool created) => new()
    {
        Code = RelayCodes.Ok,
        Room = room.Name,
        Created = created,
        Actor = player.Actor,
        Token = token,
        Master = room.Master,
        Players = room.PlayerInfos(),
        Properties = new(room.Properties),
        Cache = room.Cache.Select(e => new RelayEvent { Code = e.Code, Content = e.Content, Sender = e.Sender }).ToArray(),
    };

    private static JoinAnswer Fail(int code, string message) => new() { Code = code, Message = message };

    public async ValueTask DisposeAsync()
    {
        // The timer stops before the store closes, so that no new tick starts a sweep on a closed
        // store.
        if (_sweepTimer != null) await _sweepTimer.DisposeAsync();
        await _store.DisposeAsync();
    }
}
