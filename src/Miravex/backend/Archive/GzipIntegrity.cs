/*
 * Supplies both sides of a gzip integrity check: the values a file claims and the values its
 * content really has. GzipTrailer.Read takes the expected CRC-32 and size from the file's end and
 * rewinds the stream, so decompression can follow on the same stream. Crc32ReadStream wraps a
 * stream of content and updates its own CRC and byte count on each read. Its results cover only
 * the bytes read so far, so they are comparable with the trailer only after reading to the end.
 */
using System.Buffers.Binary;

namespace Miravex.Backend;

/// <summary>CRC-32 and size from the last 8 bytes of a single-member gzip file (RFC 1952).</summary>
internal readonly struct GzipTrailer
{
    // Header (10) + the shortest deflate block (2) + trailer (8).
    private const int MinimumGzipLength = 20;

    public readonly uint Crc;
    /// <summary>
    /// The format stores the size modulo 2^32, so a 64-bit count must be cut to its low 32 bits
    /// before comparing.
    /// </summary>
    public readonly uint Size;

    private GzipTrailer(uint crc, uint size)
    {
        Crc = crc;
        Size = size;
    }

    /// <summary>Reads the trailer and leaves the stream at its start.</summary>
    public static GzipTrailer Read(Stream fs, string displayName)
    {
        if (fs.Length < MinimumGzipLength)
            throw new InvalidDataException($"Record container \"{displayName}\" is truncated: {fs.Length} bytes is too short for a gzip stream.");
        var tail = new byte[8];
        fs.Seek(-8, SeekOrigin.End);
        int got = 0;
        // Read may return fewer bytes than asked for, so it repeats until all 8 have arrived.
        while (got < 8)
        {
            int n = fs.Read(tail, got, 8 - got);
            if (n <= 0) throw new EndOfStreamException();
            got += n;
        }
        fs.Seek(0, SeekOrigin.Begin);
        return new GzipTrailer(BinaryPrimitives.ReadUInt32LittleEndian(tail), BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(4)));
    }
}

/// <summary>A read-only pass-through that keeps the CRC-32 (gzip's polynomial) and count of what was read.</summary>
internal sealed class Crc32ReadStream : Stream
{
    private static readonly uint[] Table = BuildTable();
    private readonly Stream _inner;
    /// <summary>
    /// The register starts as all ones and Crc inverts it on the way out, so zero bytes read give a
    /// CRC of 0.
    /// </summary>
    private uint _crc = 0xFFFFFFFFu;
    private long _length;

    public Crc32ReadStream(Stream inner) => _inner = inner;

    public uint Crc => ~_crc;
    public override long Length => _length;

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Example: n = 128 shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = _inner.Read(buffer, offset, count);
        uint c = _crc;
        for (int i = 0; i < n; i++) c = Table[(c ^ buffer[offset + i]) & 0xFF] ^ (c >> 8);
        _crc = c;
        _length += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Position { get => _length; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it with itself.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
