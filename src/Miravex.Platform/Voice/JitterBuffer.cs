namespace Miravex.Platform.Voice;

/// <summary>What the jitter buffer gives for one 20 ms slot.</summary>
public enum JitterSlot
{
    /// <summary>Nothing to play: still filling, or the sender went quiet.</summary>
    Silent,
    /// <summary>The packet of this slot.</summary>
    Frame,
    /// <summary>This slot's packet is missing: conceal it from what came before.</summary>
    Lost,
}

/// <summary>
/// One sender's packets in sequence order. It fills to <see cref="Depth"/> frames before it plays, so packets
/// that arrive late or out of order by up to that much still play in their place; a packet that arrives after
/// its slot played is dropped. A gap is reported as lost for a few slots (the decoder conceals it), then the
/// buffer fills again. Not thread-safe: the engine holds its lock around it.
/// </summary>
public sealed class JitterBuffer
{
    public const int DefaultDepth = 3;
    public const int DefaultCapacity = 16;
    /// <summary>Slots concealed after the buffer ran dry before it counts the sender as quiet.</summary>
    public const int MaxConcealedSlots = 5;

    private readonly SortedDictionary<uint, byte[]> _packets = new(SequenceOrder.Instance);
    private bool _playing;
    private uint _next;
    private int _dry;

    public int Depth { get; }
    public int Capacity { get; }
    public int Count => _packets.Count;
    public bool IsPlaying => _playing;
    /// <summary>Packets dropped because their slot had played or they came twice.</summary>
    public int LateOrDuplicate { get; private set; }
    /// <summary>Slots played as lost.</summary>
    public int Lost { get; private set; }

    public JitterBuffer(int depth = DefaultDepth, int capacity = DefaultCapacity)
    {
        Depth = Math.Clamp(depth, 1, 50);
        Capacity = Math.Max(Depth + 1, capacity);
    }

    private static int Diff(uint a, uint b) => unchecked((int)(a - b));

    public void Push(uint sequence, byte[] packet)
    {
        if (_playing && Diff(sequence, _next) < 0) { LateOrDuplicate++; return; }
        if (_playing && Diff(sequence, _next) >= Capacity * 4)
        {
            // the sender restarted or skipped far ahead: start over from its new packets
            _packets.Clear();
            _playing = false;
        }
        if (!_packets.TryAdd(sequence, packet)) { LateOrDuplicate++; return; }
        while (_packets.Count > Capacity)
        {
            uint oldest = _packets.Keys.First();
            _packets.Remove(oldest);
            if (_playing && Diff(oldest, _next) >= 0) _next = oldest + 1;
        }
    }

    /// <summary>The next 20 ms slot; <paramref name="packet"/> is set for <see cref="JitterSlot.Frame"/>.</summary>
    public JitterSlot Pop(out byte[]? packet)
    {
        packet = null;
        if (!_playing)
        {
            if (_packets.Count < Depth) return JitterSlot.Silent;
            _playing = true;
            _next = _packets.Keys.First();
            _dry = 0;
        }
        if (_packets.Remove(_next, out packet))
        {
            _next++;
            _dry = 0;
            return JitterSlot.Frame;
        }
        if (_packets.Count == 0)
        {
            if (++_dry > MaxConcealedSlots) { _playing = false; return JitterSlot.Silent; }
        }
        _next++;
        Lost++;
        return JitterSlot.Lost;
    }

    public void Clear()
    {
        _packets.Clear();
        _playing = false;
        _dry = 0;
    }

    /// <summary>Sequence numbers in order across the wrap at 2^32.</summary>
    private sealed class SequenceOrder : IComparer<uint>
    {
        public static readonly SequenceOrder Instance = new();
        public int Compare(uint x, uint y) => Math.Sign(Diff(x, y));
    }
}
