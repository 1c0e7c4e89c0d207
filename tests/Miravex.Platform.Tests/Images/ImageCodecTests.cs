/*
 * Tests decoding and encoding of PNG and JPEG images, their conversion to and from textures, and
 * the limits that refuse oversized input. Real files come from the model fixtures, while Gradient
 * makes small images whose pixels can be predicted. Bad input must come back as a failed result
 * with a message and not as an exception, so the tests check Success and Error.
 * JpegWithRepeatedScan builds a JPEG with many scans from a progressive fixture for the scan
 * limits.
 */
using Miravex.Platform.Images;
using Miravex.Platform.Tests.Importer;

namespace Miravex.Platform.Tests.Images;

public class ImageCodecTests
{
    /// <summary>
    /// A width of -1 means the row states no expected size; the size from the header is still
    /// compared with the decoded one.
    /// </summary>
    [FixtureTheory]
    [InlineData("glTF2/BoxTextured-glTF/CesiumLogoFlat.png", ImageFormat.Png, 211, 211)]
    [InlineData("OBJ/SpiderTex.jpg", ImageFormat.Jpeg, -1, -1)]
    [InlineData("glTF2/MorphPrimitivesTest/glTF/uv_texture.jpg", ImageFormat.Jpeg, -1, -1)]
    [InlineData("OBJ/engineflare1.jpg", ImageFormat.Jpeg, 128, 128)] // progressive, ten scans
    public void Real_png_and_jpeg_files_decode(string file, ImageFormat format, int w, int h)
    {
        var bytes = File.ReadAllBytes(ModelFixtures.FixturePath(file));
        Assert.True(ImageCodec.TryReadSize(bytes, out int hw, out int hh, out var f));
        Assert.Equal(format, f);
        var r = ImageCodec.Decode(bytes);
        Assert.True(r.Success, r.Error);
        Assert.Equal(hw, r.Image.Width);
        Assert.Equal(hh, r.Image.Height);
        if (w > 0) { Assert.Equal(w, hw); Assert.Equal(h, hh); }
        Assert.Equal(hw * hh * 4, r.Image.Rgba.Length);
        Assert.Contains(r.Image.Rgba, b => b != 0);
    }

    /// <summary>
    /// Red runs from 0 to 255 left to right, green top to bottom, and alpha falls by one per
    /// column. In a 4 by 3 image pixel (2, 0) is (170, 0, 128, 253). Both sides must be at least 2,
    /// because the divisors are w - 1 and h - 1.
    /// </summary>
    private static ImageData Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / (w - 1)); px[i + 1] = (byte)(y * 255 / (h - 1)); px[i + 2] = 128; px[i + 3] = (byte)(255 - x);
            }
        return new ImageData(w, h, px);
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel()
    {
        // Unequal sides expose swapped axes, and the varying alpha exposes a lost or premultiplied
        // channel.
        var img = Gradient(17, 9);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(img));
        Assert.True(back.Success, back.Error);
        Assert.Equal(img.Rgba, back.Image.Rgba);
    }

    [Fact]
    public void Jpeg_round_trip_keeps_size_and_roughly_the_colours()
    {
        var img = Gradient(32, 16);
        var bytes = ImageCodec.EncodeJpeg(img, 95);
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.DetectFormat(bytes));
        var back = ImageCodec.Decode(bytes);
        Assert.True(back.Success, back.Error);
        Assert.Equal((32, 16), (back.Image.Width, back.Image.Height));
        // The far corner has red 255 and alpha 224 in the source. JPEG is lossy, so red gets a
        // tolerance, while alpha must come back as 255.
        var a = img.GetPixel(31, 15); var b = back.Image.GetPixel(31, 15);
        Assert.InRange(Math.Abs(a.r - b.r), 0, 24);
        Assert.Equal(255, b.a); // JPEG has no alpha
    }

    [Fact]
    public void Textures_hold_rows_bottom_first_and_convert_back()
    {
        // With three rows, image row 0 lands in texture row 2, so the pixel at (2, 0) is looked up
        // at (2, 2).
        var img = Gradient(4, 3);
        var tex = TextureImages.ToTexture(img);
        // Image row 0 is the top; texture row 0 is the bottom.
        Assert.Equal(img.GetPixel(2, 0), (Color32)tex.GetPixel(2, 2));
        Assert.Equal(img.Rgba, TextureImages.FromTexture(tex).Rgba);
        // Writing flips the rows to top first and reading flips them back; a flip missing on one
        // side would make the raw bytes differ.
        var decoded = TextureImages.Decode(TextureImages.EncodeToPng(tex), out var error);
        Assert.Null(error);
        Assert.Equal(tex.GetRawRgba(), decoded.GetRawRgba());
    }

    /// <summary>
    /// The last two rows start with a JPEG and a PNG signature, so they pass format detection and
    /// fail later, as damaged.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "empty")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "neither")]
    [InlineData(new byte[] { 0x42, 0x4D, 0, 0, 0, 0, 0, 0 }, "neither")] // BMP is not accepted
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 }, "damaged")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, "damaged")]
    public void Bad_images_fail_with_a_message(byte[] bytes, string message)
    {
        var r = ImageCodec.Decode(bytes);
        Assert.False(r.Success);
        Assert.Contains(message, r.Error);
        Assert.Null(TextureImages.Decode(bytes, out var err));
        Assert.NotNull(err);
    }

    [FixtureFact]
    public void Truncated_and_corrupted_images_fail_or_decode_without_an_exception()
    {
        var png = File.ReadAllBytes(ModelFixtures.FixturePath("glTF2/BoxTextured-glTF/CesiumLogoFlat.png"));
        var jpg = File.ReadAllBytes(ModelFixtures.FixturePath("OBJ/engineflare1.jpg"));
        // A fixed seed makes the damage the same on each run, so a failure can be repeated.
        var rng = new Random(7);
        foreach (var src in new[] { png, jpg })
        {
            for (int k = 1; k < 30; k++)
            {
                // Prefixes from 1/30 to 29/30 of the file. Decoding one may succeed, but a failure
                // must explain itself.
                var cut = src.AsSpan(0, src.Length * k / 30).ToArray();
                var r = ImageCodec.Decode(cut);
                if (!r.Success) Assert.False(string.IsNullOrEmpty(r.Error));
                var flipped = (byte[])src.Clone();
                // The first 30 bytes stay intact, which for PNG covers the signature and the size
                // fields, so the damage hits the data behind them. The XOR value is 1 to 254 and
                // never 0, so each hit changes its byte.
                for (int j = 0; j < 20; j++) flipped[rng.Next(30, flipped.Length)] ^= (byte)rng.Next(1, 255);
                var f = ImageCodec.Decode(flipped);
                if (f.Success) Assert.Equal(f.Image.Width * f.Image.Height * 4, f.Image.Rgba.Length);
            }
        }
    }

    [Fact]
    public void Limits_refuse_images_larger_than_allowed()
    {
        // 64 by 64 is 4096 pixels. The last assert sets both limits to exactly the image's size,
        // so the limits are inclusive.
        var bytes = ImageCodec.EncodePng(Gradient(64, 64));
        Assert.False(ImageCodec.Decode(bytes, new ImageLimits { MaxDimension = 32 }).Success);
        Assert.False(ImageCodec.Decode(bytes, new ImageLimits { MaxPixels = 1000 }).Success);
        Assert.True(ImageCodec.Decode(bytes, new ImageLimits { MaxDimension = 64, MaxPixels = 4096 }).Success);
    }

    /// <summary>
    /// Null keeps the default limit. The budget counts pixels times scans: ten scans of 128 by 128
    /// need 163840, which is accepted exactly, while a budget for nine is refused.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, true)]
    [InlineData(3000, null, null, false)]                 // thousands of scans
    [InlineData(0, 9, null, false)]                       // the file's own ten scans over a scan cap
    [InlineData(0, null, 128 * 128 * 9L, false)]          // ... or over the work budget for its size
    [InlineData(0, null, 128 * 128 * 10L, true)]
    public void Progressive_jpeg_scans_are_capped_before_decoding(int extraScans, int? maxScans, long? maxScanPixels, bool decodes)
    {
        var jpeg = JpegWithRepeatedScan(File.ReadAllBytes(ModelFixtures.FixturePath("OBJ/engineflare1.jpg")), extraScans);
        var limits = new ImageLimits();
        if (maxScans is int s) limits.MaxJpegScans = s;
        if (maxScanPixels is long b) limits.MaxJpegScanPixels = b;

        var r = ImageCodec.Decode(jpeg, limits);
        // The texture route must obey the same limits and pass on the same message.
        var texture = TextureImages.Decode(jpeg, out string error, limits);

        Assert.Equal(decodes, r.Success);
        Assert.Equal(decodes, texture != null);
        if (!decodes)
        {
            Assert.Contains("too many scans", r.Error);
            Assert.Equal(r.Error, error);
        }
    }

    /// <summary>
    /// The file with its DC refinement scan (a scan that needs no Huffman table of its own) repeated before the end
    /// of the image: each copy is one more pass of the decoder over the whole image.
    /// </summary>
    internal static byte[] JpegWithRepeatedScan(byte[] jpeg, int times)
    {
        // Starts behind the two-byte start-of-image marker; from here p stands on the 0xFF of a
        // marker.
        int p = 2, eoi = -1;
        byte[] scan = null;
        while (p + 2 <= jpeg.Length)
        {
            byte marker = jpeg[p + 1];
            if (marker == 0xD9) { eoi = p; break; }
            // The big-endian length counts its own two bytes but not the marker, so a length of 17
            // ends the segment at p + 19.
            int end = p + 2 + (jpeg[p + 2] << 8 | jpeg[p + 3]);
            if (marker == 0xDA)
            {
                int components = jpeg[p + 4];
                // The spectral range and the bit positions follow two bytes per component; with
                // one component they sit at p + 7, p + 8 and p + 9. The loop after this walks over
                // the compressed data, which has no length field: FF 00 is a stuffed data byte and
                // D0 to D7 are restart markers, so neither ends the scan.
                int ss = jpeg[p + 5 + 2 * components], se = jpeg[p + 6 + 2 * components], ah = jpeg[p + 7 + 2 * components] >> 4;
                while (!(jpeg[end] == 0xFF && jpeg[end + 1] != 0 && (jpeg[end + 1] < 0xD0 || jpeg[end + 1] > 0xD7))) end++;
                // Range 0 to 0 means DC coefficients, and a non-zero high bit position means the
                // scan refines an earlier one. The slice runs from the marker to the end of its
                // data, and the first match is kept.
                if (ss == 0 && se == 0 && ah > 0) scan ??= jpeg[p..end];
            }
            p = end;
        }
        Assert.True(scan != null && eoi > 0, "the fixture has a DC refinement scan and an end marker");
        var o = new MemoryStream();
        // The copies go in front of the end marker, since anything behind it would no longer
        // belong to the image.
        o.Write(jpeg, 0, eoi);
        for (int i = 0; i < times; i++) o.Write(scan);
        o.Write(jpeg, eoi, jpeg.Length - eoi);
        return o.ToArray();
    }
}
