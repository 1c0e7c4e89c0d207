/*
 * Turns PNG and JPEG bytes into RGBA32 pixels and back, leaving the pixel work to the Stb
 * libraries. Decode runs its checks from cheap to costly: signature, size from the header,
 * ImageLimits, then for JPEG the scan count from JpegScans, and only after these the library.
 * Undecodable input comes back as an ImageDecodeResult with an error text, while the encoders
 * throw when the pixels do not fit the stated size.
 */
using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using StbImageWriteSharp;

namespace Miravex.Platform.Images;

public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>Decoded pixels: RGBA32, top row first.</summary>
public sealed class ImageData
{
    public int Width, Height;
    public byte[] Rgba;

    /// <summary>
    /// Keeps the given array without copying or checking it; the encoders expect exactly Width *
    /// Height * 4 bytes.
    /// </summary>
    public ImageData(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    /// <summary>
    /// x must stay below Width, since a larger one lands in a later row. In an image 10 wide, pixel
    /// (1, 2) starts at byte (2 * 10 + 1) * 4 = 84.
    /// </summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

public sealed class ImageLimits
{
    public int MaxDimension = 16384;
    /// <summary>
    /// 67,108,864 pixels, or 256 MiB as RGBA32; 16384 x 4096 just fits, 16384 x 16384 does not
    /// although both sides are allowed.
    /// </summary>
    public long MaxPixels = 64L * 1024 * 1024;
    /// <summary>Most scans of one JPEG; encoders write about ten.</summary>
    public int MaxJpegScans = 1000;
    /// <summary>Most decoding work of one JPEG: its scans times its pixels (16 scans of the largest image).</summary>
    public long MaxJpegScanPixels = 1L << 30;

    /// <summary>
    /// The fields are plain numbers, so a shallow clone is independent of the source.
    /// </summary>
    public ImageLimits Copy() => (ImageLimits)MemberwiseClone();
}

/// <summary>Either the decoded image or, when there is none, why.</summary>
public readonly record struct ImageDecodeResult(ImageData? Image, string? Error)
{
    /// <summary>
    /// Lets the compiler treat Image as non-null wherever Success was tested.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Image))]
    public bool Success => Image != null;
}

/// <summary>PNG and JPEG decoding and encoding in managed code. Headers are checked before any pixel memory is taken.</summary>
public static class ImageCodec
{
    public static ImageFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G'
            && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A) return ImageFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>Width and height from the file header alone; false when the header is missing or damaged.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height, out ImageFormat format)
    {
        width = height = 0;
        format = DetectFormat(data);
        switch (format)
        {
            case ImageFormat.Png:
                // The IHDR chunk must come first: its type stands at byte 12, width at 16 and
                // height at 20, hence at least 24 bytes.
                if (data.Length < 24 || data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
                // Widened to long before shifting, so a top byte of 0x80 or more gives a large
                // number for the range check instead of a negative one.
                long w = (long)data[16] << 24 | (long)data[17] << 16 | (long)data[18] << 8 | data[19];
                long h = (long)data[20] << 24 | (long)data[21] << 16 | (long)data[22] << 8 | data[23];
                if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return false;
                width = (int)w; height = (int)h;
                return true;
            case ImageFormat.Jpeg:
                // Starts after the two-byte start-of-image marker and walks from segment to
                // segment until a frame header.
                int p = 2;
                while (p + 4 <= data.Length)
                {
                    if (data[p] != 0xFF) return false;
                    byte marker = data[p + 1];
                    // A marker may be preceded by extra 0xFF fill bytes; step over one and look
                    // again.
                    if (marker == 0xFF) { p++; continue; }
                    // These markers stand alone, with no length field to skip by.
                    if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { p += 2; continue; }
                    if (marker == 0xD9 || marker == 0xDA) return false; // image data before any frame header
                    int len = data[p + 2] << 8 | data[p + 3];
                    if (len < 2) return false;
                    // C4, C8 and CC lie in the frame header range but do not start a frame.
                    bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                    if (sof)
                    {
                        // Marker, length, precision, height and width take 2 + 2 + 1 + 2 + 2 = 9
                        // bytes.
                        if (p + 9 > data.Length) return false;
                        height = data[p + 5] << 8 | data[p + 6];
                        width = data[p + 7] << 8 | data[p + 8];
                        return width > 0 && height > 0;
                    }
                    // The length counts its own two bytes but not the marker: at p = 2 with length
                    // 16 the next marker is at 20.
                    p += 2 + len;
                }
                return false;
            default:
                return false;
        }
    }

    public static ImageDecodeResult Decode(byte[] data, ImageLimits? limits = null)
    {
        limits ??= new ImageLimits();
        if (data == null || data.Length == 0) return new(null, "The image is empty.");
        if (!TryReadSize(data, out int w, out int h, out var format))
            return new(null, format == ImageFormat.Unknown ? "The image is neither PNG nor JPEG." : "The image header is damaged.");
        // The product is taken as long because two sides near int.MaxValue would overflow an int.
        if (w > limits.MaxDimension || h > limits.MaxDimension || (long)w * h > limits.MaxPixels)
            return new(null, $"The image is too large ({w} x {h}).");
        if (format == ImageFormat.Jpeg)
        {
            // Large images get fewer scans: 16384 x 4096 allows 2^30 / 2^26 = 16, a small one up
            // to MaxJpegScans. TryReadSize has ruled out zero sides, so the division holds.
            long affordable = Math.Min(limits.MaxJpegScans, limits.MaxJpegScanPixels / ((long)w * h));
            // Count stops one past its limit, which is enough to see the excess; the cap leaves
            // room for that one in an int.
            int scans = JpegScans.Count(data, (int)Math.Min(affordable, int.MaxValue - 1));
            if (scans > affordable)
                return new(null, $"The JPEG image has too many scans to decode (more than {affordable} for {w} x {h}).");
        }
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // The limits were applied to the header's size, so a library result of another size is
            // refused.
            if (img?.Data == null || img.Width != w || img.Height != h || img.Data.Length != (long)w * h * 4)
                return new(null, "The image could not be decoded.");
            return new(new ImageData(img.Width, img.Height, img.Data), null);
        }
        catch (Exception ex)
        {
            return new(null, "The image could not be decoded: " + ex.Message);
        }
    }

    public static byte[] EncodePng(ImageData image)
    {
        Check(image);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG has no alpha; quality 1..100.</summary>
    public static byte[] EncodeJpeg(ImageData image, int quality = 75)
    {
        Check(image);
        using var ms = new MemoryStream();
        // Out-of-range quality is moved to the nearest bound: 0 becomes 1, 150 becomes 100.
        new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private static void Check(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Compared as long: in int arithmetic 65536 x 65536 x 4 would wrap to 0 and match an empty
        // array.
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba == null || image.Rgba.Length != (long)image.Width * image.Height * 4)
            throw new ArgumentException("Pixel data does not match the image size.");
    }
}
