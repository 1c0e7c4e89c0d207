using System.Text.Json;

namespace Miravex.Services.Relay;

/// <summary>One room as every relay node sees it; a plain record so that it can live in Redis as JSON.</summary>
internal sealed class RelayRoom
{
    public string Name { get; set; } = "";
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }
    public int MaxPlayers { get; set; }
    public int PlayerTtlMs { get; set; }
    public int EmptyRoomTtlMs { get; set; }
    public bool CleanupCacheOnLeave { get; set; }
    public string? PasswordHash { get; set; }
    public string? PasswordSalt { get; set; }
    public int PasswordIterations { get; set; }
    public Dictionary<string, string> Properties { get; set; } = new();
    public string[] LobbyProperties { get; set; } = Array.Empty<string>();
    public List<RelayPlayer> Players { get; set; } = new();
    public List<CachedEvent> Cache { get; set; } = new();
    public long CacheBytes { get; set; }
    /// <summary>Unix milliseconds since when no player has been active; 0 while someone is.</summary>
    public long EmptySinceMs { get; set; }

    public bool PasswordRequired => !string.IsNullOrEmpty(PasswordHash);

    public RelayPlayer? Find(int actor) => Players.Find(p => p.Actor == actor);

    public IEnumerable<RelayPlayer> Active => Players.Where(p => !p.Inactive);

    public RoomInfo ToInfo()
    {
        Dictionary<string, string>? listed = null;
        foreach (var key in LobbyProperties)
            if (Properties.TryGetValue(key, out var v)) (listed ??= new())[key] = v;
        return new RoomInfo { Name = Name, PlayerCount = Active.Count(), MaxPlayers = MaxPlayers, PasswordRequired = PasswordRequired, Properties = listed };
    }

    public PlayerInfo[] PlayerInfos() => Players.Select(p => p.ToInfo()).ToArray();
}

internal sealed class RelayPlayer
{
    public int Actor { get; set; }
    public string NickName { get; set; } = "";
    public string ConnectionId { get; set; } = "";
    public bool Inactive { get; set; }
    public long InactiveSinceMs { get; set; }
    /// <summary>SHA-256 of the rejoin token, Base64: the token itself is known only to its connection.</summary>
    public string TokenHash { get; set; } = "";

    public PlayerInfo ToInfo() => new() { Actor = Actor, NickName = NickName, Inactive = Inactive };
}

internal sealed class CachedEvent
{
    public int Code { get; set; }
    public JsonElement Content { get; set; }
    public int Sender { get; set; }
    public int Bytes { get; set; }
}
