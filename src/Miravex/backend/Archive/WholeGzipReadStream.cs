using System.IO.Compression;

namespace Miravex.Backend;

/// <summary>
/// The decompressed content of a whole gzip file, one member or several (RFC 1952). The framework's decoder
/// checks each member's CRC-32 and size, but takes a file cut short for a finished one; so a small member of
/// our own is appended behind the file's last byte, and its content only comes out when every member before
/// it was complete. Reading past the end of a file that was cut short or damaged throws.
/// </summary>
internal sealed class WholeGzipReadStream : ForwardReadStream
{
    private static readonly byte[] EndMarker = { 0x4D, 0x56, 0x58, 0xE7, 0x1C, 0x9A, 0x3F, 0x05 };
    private static readonly byte[] EndMember = Compress(EndMarker);

    private readonly GZipStream _gzip;
    private readonly string _displayName;
    private readonly byte[] _buffer = new byte[81920];
    private int _start, _end;
    private bool _ended;
    private long _position;

    public WholeGzipReadStream(Stream file, string displayName)
    {
        _displayName = displayName;
        Span<byte> magic = stackalloc byte[2];
        int got = file.ReadAtLeast(magic, 2, throwOnEndOfStream: false);
        if (got < 2 || magic[0] != 0x1F || magic[1] != 0x8B)
            throw got < 2 && (got == 0 || magic[0] == 0x1F)
                ? Truncated()
                : new InvalidDataException($"Record container \"{displayName}\" is not a gzip stream.");
        file.Seek(-got, SeekOrigin.Current);
        _gzip = new GZipStream(new EndMemberStream(file), CompressionMode.Decompress);
    }

    private static byte[] Compress(byte[] content)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(content);
        return ms.ToArray();
    }

    private InvalidDataException Truncated(Exception inner = null) =>
        new($"Record container \"{_displayName}\" is truncated or damaged (gzip check failed).", inner);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        if (destination.Length == 0) return 0;
        // The last bytes may be the end marker, so they are held back until the decoder has ended.
        while (!_ended && _end - _start <= EndMarker.Length) Fill();
        int n = Math.Min(destination.Length, _end - _start - EndMarker.Length);
        if (n <= 0) return 0;
        _buffer.AsSpan(_start, n).CopyTo(destination);
        _start += n;
        _position += n;
        return n;
    }

    private void Fill()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        int n;
        try
        {
            n = _gzip.Read(_buffer, _end, _buffer.Length - _end);
        }
        catch (InvalidDataException ex)
        {
            throw Truncated(ex);
        }
        if (n > 0)
        {
            _end += n;
            return;
        }
        _ended = true;
        if (_end - _start < EndMarker.Length || !_buffer.AsSpan(_end - EndMarker.Length, EndMarker.Length).SequenceEqual(EndMarker))
            throw Truncated();
    }

    public override long Position { get => _position; set => throw new NotSupportedException(); }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _gzip.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>The file's bytes, then the end member.</summary>
    private sealed class EndMemberStream : ForwardReadStream
    {
        private readonly Stream _file;
        private int _tail = -1;

        public EndMemberStream(Stream file) => _file = file;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            if (_tail < 0)
            {
                int n = _file.Read(destination);
                if (n > 0 || destination.Length == 0) return n;
                _tail = 0;
            }
            int m = Math.Min(destination.Length, EndMember.Length - _tail);
            EndMember.AsSpan(_tail, m).CopyTo(destination);
            _tail += m;
            return m;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _file.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A stream that is only read, front to back.</summary>
internal abstract class ForwardReadStream : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
