namespace Miravex.Platform.Voice;

/// <summary>
/// Carries voice frames between the members of one channel (the room of the same name). Frames are opaque
/// bytes to the transport; what arrives is stamped with the sender's actor number by whoever delivers it, and
/// only frames of the channel the transport has joined arrive. Frames may arrive on any thread.
/// </summary>
public interface IVoiceTransport
{
    /// <summary>This client's actor number in the room; frames stamped with it are never played back.</summary>
    int LocalActorNumber { get; }

    /// <summary>Starts carrying the channel's frames; false when the channel cannot be joined.</summary>
    bool Join(string channelName);

    void Leave();

    /// <summary>Sends one frame to the other members of the joined channel; false when not in a channel.</summary>
    bool Send(byte[] frame);

    /// <summary>A frame from another member: the sender's actor number and the frame's bytes.</summary>
    event Action<int, byte[]>? FrameReceived;
}

/// <summary>The transport where none is bound: joins nothing, so the channel stays silent.</summary>
public sealed class NoVoiceTransport : IVoiceTransport
{
    public int LocalActorNumber => 0;
    public bool Join(string channelName) => false;
    public void Leave() { }
    public bool Send(byte[] frame) => false;
    public event Action<int, byte[]>? FrameReceived { add { } remove { } }
}

/// <summary>
/// Channels in memory: every client made by one hub hears the other clients of the channel it joined, at once
/// and on the sender's thread. For tests and for a room of one.
/// </summary>
public sealed class LoopbackVoiceHub
{
    private readonly object _gate = new();
    private readonly List<Client> _clients = new();
    private int _nextActor;

    /// <summary>A new client with the next actor number (1, 2, ...), or the one given.</summary>
    public IVoiceTransport CreateClient(int? actorNumber = null)
    {
        lock (_gate)
        {
            var c = new Client(this, actorNumber ?? ++_nextActor);
            _clients.Add(c);
            return c;
        }
    }

    private void Deliver(Client from, string channel, byte[] frame)
    {
        Client[] targets;
        lock (_gate) targets = _clients.Where(c => c != from && c.Channel == channel).ToArray();
        foreach (var t in targets) t.Raise(from.LocalActorNumber, frame);
    }

    private sealed class Client : IVoiceTransport
    {
        private readonly LoopbackVoiceHub _hub;
        private volatile string? _channel;
        public Client(LoopbackVoiceHub hub, int actor) { _hub = hub; LocalActorNumber = actor; }
        public int LocalActorNumber { get; }
        public string? Channel => _channel;
        public event Action<int, byte[]>? FrameReceived;

        public bool Join(string channelName)
        {
            if (string.IsNullOrEmpty(channelName)) return false;
            _channel = channelName;
            return true;
        }

        public void Leave() => _channel = null;

        public bool Send(byte[] frame)
        {
            var channel = _channel;
            if (channel == null) return false;
            _hub.Deliver(this, channel, frame);
            return true;
        }

        // each listener gets its own copy, as it would off a wire
        public void Raise(int sender, byte[] frame) => FrameReceived?.Invoke(sender, (byte[])frame.Clone());
    }
}
