using Miravex.Platform.Room;

namespace Miravex.Platform.Voice;

/// <summary>
/// Voice frames through the room relay: the channel is the room the client is in, so a frame goes to the other
/// members of that room only (the relay sees to it) and arrives stamped with its sender's actor number.
/// </summary>
public sealed class RelayVoiceTransport : IVoiceTransport, IDisposable
{
    private readonly RelayRoomClient _client;
    private volatile string? _channel;

    public RelayVoiceTransport(RelayRoomClient client)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _client.VoiceFrameReceived += OnFrame;
    }

    public int LocalActorNumber => _client.LocalActorNumber;

    public event Action<int, byte[]>? FrameReceived;

    /// <summary>Joins the channel of the room the client is in; false for another name or outside a room.</summary>
    public bool Join(string channelName)
    {
        var room = _client.CurrentRoom?.Name;
        if (string.IsNullOrEmpty(channelName) || room != channelName) return false;
        _channel = channelName;
        return true;
    }

    public void Leave() => _channel = null;

    public bool Send(byte[] frame)
    {
        var channel = _channel;
        if (channel == null || _client.CurrentRoom?.Name != channel) return false;
        return _client.SendVoiceFrame(frame);
    }

    private void OnFrame(int actor, byte[] frame)
    {
        if (_channel == null || actor == LocalActorNumber) return;
        FrameReceived?.Invoke(actor, frame);
    }

    public void Dispose() => _client.VoiceFrameReceived -= OnFrame;
}
