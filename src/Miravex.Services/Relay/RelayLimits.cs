namespace Miravex.Services.Relay;

/// <summary>
/// The relay's checks on what a client may send. A message larger than <see cref="MaxMessageBytes"/> closes its
/// connection (the transport cannot read past it); every other refusal is an answer and the connection stays,
/// except a flood: once <see cref="FloodCloseAfter"/> calls in a row were refused for rate, the relay closes it.
/// </summary>
public sealed class RelayLimits
{
    public int MaxMessageBytes = 64 * 1024;
    public int MaxEventContentBytes = 48 * 1024;
    public int MaxNameLength = 64;
    public int MaxNickNameLength = 64;
    public int MaxRooms = 1000;
    public int MaxPlayersPerRoom = 64;
    public int MaxTargets = 64;
    public int MaxProperties = 16;
    public int MaxPropertyLength = 256;
    public int MaxCachedEvents = 1000;
    public long MaxCacheBytes = 1024 * 1024;
    /// <summary>Longest player or empty-room time to live a client may ask for, in milliseconds.</summary>
    public int MaxTtlMs = 10 * 60 * 1000;
    /// <summary>Calls a connection may make per second, on average.</summary>
    public double CallsPerSecond = 60;
    /// <summary>Calls a connection may make at once before the average applies.</summary>
    public int Burst = 120;
    public int FloodCloseAfter = 60;
    /// <summary>Event codes that only the master client (the presenter) may send: the end of a presentation and the microphone states of all.</summary>
    public int[] MasterOnlyEventCodes = { 93, 94 };
    /// <summary>
    /// The microphone command: the master client may send it for anyone; another player only for itself (the
    /// actor number at <see cref="MicrophoneTargetIndex"/> of its content is its own).
    /// </summary>
    public int MicrophoneEventCode = 92;
    public int MicrophoneTargetIndex = 2;
    /// <summary>Largest voice frame a client may send, in bytes.</summary>
    public int MaxVoiceFrameBytes = 1500;
    /// <summary>Voice frames a connection may send per second, on average (a 20 ms speaker sends 50).</summary>
    public double VoiceFramesPerSecond = 100;
    public int VoiceBurst = 100;
    /// <summary>PBKDF2 iterations of a room password's hash.</summary>
    public int PasswordIterations = 100_000;
}
