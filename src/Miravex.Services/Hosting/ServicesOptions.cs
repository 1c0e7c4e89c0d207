namespace Miravex.Services;

/// <summary>Settings of one run of the stand-in services.</summary>
public sealed class ServicesOptions
{
    /// <summary>Folder for the database, signing keys, asset files and the mail outbox. Required.</summary>
    public string? DataFolder;

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port = 0;

    /// <summary>Folder of the default-content files; null uses resources/content beside the assembly.</summary>
    public string? ContentFolder;

    /// <summary>Account tenant slug of the user-service paths below "tenant/"; null accepts any slug.</summary>
    public string? AccountTenantSlug;

    /// <summary>Audience that ID tokens are issued for and that the backend login demands.</summary>
    public string IdentityAudience = "miravex-backend";

    public TimeSpan IdTokenLifetime = TimeSpan.FromHours(1);
    public TimeSpan AccessTokenLifetime = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(30);
    public TimeSpan OneTimeCodeLifetime = TimeSpan.FromMinutes(30);

    /// <summary>PBKDF2 iterations for new password hashes (stored with each hash).</summary>
    public int PasswordIterations = 600_000;

    /// <summary>Largest accepted request body (asset uploads), in bytes.</summary>
    public long MaxRequestBodyBytes = 512L * 1024 * 1024;

    /// <summary>Largest form of an endpoint that carries only ids, names and numbers, in bytes.</summary>
    public long MaxFormBytes = 1L * 1024 * 1024;

    /// <summary>Largest form that carries an experience document or a Base64 picture, in bytes.</summary>
    public long MaxDocumentFormBytes = 64L * 1024 * 1024;

    /// <summary>Clock for token times and audit dates; tests move it.</summary>
#pragma warning disable RS0030 // the services' own clock: the system one unless a test hands in another
    public TimeProvider Clock = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>Receives every log line of the services, the web host's included; null logs nothing.</summary>
    public Action<string>? LogSink;

    /// <summary>What the room relay lets a client send.</summary>
    public Relay.RelayLimits Relay = new();

    /// <summary>Redis address ("host:port"); when set the relay keeps its rooms there and its nodes meet through it.</summary>
    public string? RedisAddress;

    /// <summary>Prefix of the relay's Redis keys and channels, so that several relays can share one Redis.</summary>
    public string RedisPrefix = "miravex-relay";

    /// <summary>Sweeps expired inactive players and empty rooms once a second; tests sweep by hand on their clock.</summary>
    public bool RelaySweepOnTimer = true;

    /// <summary>Turns on the fault switch. Test runs only.</summary>
    public bool EnableFaultSwitch;
}
