using System.Buffers;

namespace Miravex.Document;

/// <summary>
/// A growing pooled byte buffer that refuses to hold more than a limit. It grows by doubling up to the limit;
/// only a single request larger than what is left (the writer's worst case for one long text, which is
/// already in memory as a string) may take it past, and the bytes actually written are checked exactly.
/// </summary>
internal sealed class CappedBufferWriter : IBufferWriter<byte>, IDisposable
{
    public sealed class LimitReachedException : Exception
    {
        public LimitReachedException(int limit) : base($"more than {limit} bytes") { }
    }

    private const int InitialBytes = 64 * 1024;

    private readonly int _limit;
    private byte[] _buffer;
    private int _written;

    /// <param name="expectedBytes">Size to start with (a hint; more or fewer bytes are fine).</param>
    public CappedBufferWriter(int limit, int expectedBytes = 0)
    {
        _limit = limit;
        int initial = Math.Max(InitialBytes, expectedBytes + expectedBytes / 8);
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Clamp(initial, 256, Math.Max(limit, 256)));
    }

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > _buffer.Length - _written) throw new InvalidOperationException("advanced past the buffer");
        if ((long)_written + count > _limit) throw new LimitReachedException(_limit);
        _written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Reserve(int sizeHint)
    {
        sizeHint = Math.Max(sizeHint, 1);
        if (_buffer.Length - _written >= sizeHint) return;
        // Asking for room with the limit already reached means more bytes are coming.
        if (_written >= _limit) throw new LimitReachedException(_limit);
        long size = Math.Max((long)_written + sizeHint, Math.Min((long)_buffer.Length * 2, _limit));
        if (size > Array.MaxLength) throw new LimitReachedException(_limit);
        byte[] bigger = ArrayPool<byte>.Shared.Rent((int)size);
        WrittenSpan.CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public void Dispose()
    {
        if (_buffer == null) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}
