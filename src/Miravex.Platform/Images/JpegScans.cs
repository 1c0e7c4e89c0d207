#nullable enable
namespace Miravex.Platform.Images;

/// <summary>
/// Counts the scans of a JPEG file from its markers alone. A progressive decoder passes over the whole image
/// once per scan, so the count (times the image size) is the work a file asks for before any is done.
/// </summary>
internal static class JpegScans
{
    private const byte StartOfScan = 0xDA, EndOfImage = 0xD9;

    /// <summary>The number of start-of-scan markers, counting no further than one past <paramref name="stopAbove"/>.</summary>
    public static int Count(ReadOnlySpan<byte> data, int stopAbove)
    {
        int scans = 0;
        int p = 2;
        while (p + 1 < data.Length && scans <= stopAbove)
        {
            if (data[p] != 0xFF) break;
            byte marker = data[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker == EndOfImage) break;
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8)) { p += 2; continue; }
            if (p + 3 >= data.Length) break;
            int length = data[p + 2] << 8 | data[p + 3];
            if (length < 2) break;
            p += 2 + length;
            if (marker != StartOfScan) continue;
            scans++;
            p = SkipEntropyData(data, p);
        }
        return scans;
    }

    // Coded data runs to the next marker: 0xFF followed by neither a stuffed zero nor a restart marker.
    private static int SkipEntropyData(ReadOnlySpan<byte> data, int p)
    {
        while (p < data.Length)
        {
            int ff = data.Slice(p).IndexOf((byte)0xFF);
            if (ff < 0) return data.Length;
            p += ff;
            if (p + 1 >= data.Length) return data.Length;
            byte next = data[p + 1];
            if (next == 0x00 || (next >= 0xD0 && next <= 0xD7)) { p += 2; continue; }
            if (next == 0xFF) { p++; continue; }
            return p;
        }
        return p;
    }
}
