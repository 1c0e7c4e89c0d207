/*
 * Draws small pictures pixel by pixel and encodes them as PNG, sums sine waves into short sounds
 * packed as WAV, and wraps a finished file in a zip. A picture method paints its Canvas from back
 * to front, since a later stroke covers or blends into an earlier one, and Png then turns the
 * floats into bytes. A sound method fills a float array at whatever loudness comes out and leaves
 * the scaling to Wav. Shapes, noise and times come from constants, not from a clock or a random
 * source, and calls share no changing state, so their order is free.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Miravex.Platform.Images;

namespace Miravex.Tests.Content;

/// <summary>
/// The pictures and sounds of the stand-in content, drawn and synthesised in code: a sunset picture, a crate
/// texture, list icons, a three-note chime and a short pop, the sounds as 16-bit mono WAV packed in a zip.
/// </summary>
internal static class ContentMedia
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Stamped on zip entries in place of the current time, which would make the bytes differ from
    /// run to run.
    /// </summary>
    private static readonly DateTimeOffset ArchiveTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>An RGB canvas with float channels, written out as an opaque PNG.</summary>
    private sealed class Canvas
    {
        public readonly int Width, Height;
        private readonly float[] _rgb;

        public Canvas(int width, int height)
        {
            Width = width;
            Height = height;
            _rgb = new float[width * height * 3];
        }

        /// <summary>
        /// Moves the stored colour towards c by the share alpha: a channel at 0.2 painted with 1.0
        /// at alpha 0.5 becomes 0.6. Pixels outside the canvas are dropped, so shapes may overlap
        /// the edges without checks of their own.
        /// </summary>
        public void Set(int x, int y, (float r, float g, float b) c, float alpha = 1f)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            int i = (y * Width + x) * 3;
            _rgb[i] += (c.r - _rgb[i]) * alpha;
            _rgb[i + 1] += (c.g - _rgb[i + 1]) * alpha;
            _rgb[i + 2] += (c.b - _rgb[i + 2]) * alpha;
        }

        public void Disc(float cx, float cy, float radius, (float, float, float) c)
        {
            for (int y = (int)(cy - radius - 1); y <= cy + radius + 1; y++)
            for (int x = (int)(cx - radius - 1); x <= cx + radius + 1; x++)
            {
                // Distance from the pixel's centre, hence the 0.5. Coverage falls from 1 to 0 over
                // one pixel at the rim: for radius 20 a distance of 19.5 gives 1, 20 gives 0.5 and
                // 20.5 gives 0.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Set(x, y, c, Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
        }

        public void Rect(int x0, int y0, int x1, int y1, (float, float, float) c)
        {
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Set(x, y, c);
        }

        public byte[] Png()
        {
            var rgba = new byte[Width * Height * 4];
            for (int p = 0; p < Width * Height; p++)
            {
                for (int k = 0; k < 3; k++) rgba[p * 4 + k] = (byte)Math.Clamp((int)MathF.Round(_rgb[p * 3 + k] * 255f), 0, 255);
                rgba[p * 4 + 3] = 255;
            }
            return ImageCodec.EncodePng(new ImageData(Width, Height, rgba));
        }
    }

    private static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
    }

    private static (float, float, float) Shade((float r, float g, float b) c, float f) => (c.r * f, c.g * f, c.b * f);

    /// <summary>A repeatable value in [0, 1) for a pixel.</summary>
    private static float Noise(int x, int y)
    {
        // The multiplications overflow for larger x and y and count on unchecked wrap-around; the
        // shifts then mix high bits into the low 16 that are kept. The largest result is 65535 /
        // 65536, just under 1.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65536f;
    }

    /// <summary>A sun going down behind two rows of hills over a lake, 320 by 200 pixels.</summary>
    public static byte[] SunsetPng()
    {
        var c = new Canvas(320, 200);
        const int horizon = 140;
        for (int y = 0; y < horizon; y++)
        {
            float t = y / (float)horizon;
            // Both legs of the gradient share the colour at t = 0.55, near row 77, so no seam
            // shows there.
            var sky = t < 0.55f ? Mix((0.12f, 0.14f, 0.4f), (0.72f, 0.32f, 0.5f), t / 0.55f)
                : Mix((0.72f, 0.32f, 0.5f), (0.99f, 0.62f, 0.3f), (t - 0.55f) / 0.45f);
            for (int x = 0; x < c.Width; x++) c.Set(x, y, sky);
        }
        for (int y = 0; y < horizon; y++)
        for (int x = 0; x < c.Width; x++)
        {
            float d = MathF.Sqrt((x - 205) * (x - 205) + (y - 112) * (y - 112));
            // The squared falloff reaches zero at distance 80, so the glow has no visible rim; at
            // 40 the weight is 0.55 * 0.25 = 0.1375.
            if (d < 80) c.Set(x, y, (1f, 0.78f, 0.45f), 0.55f * (1 - d / 80) * (1 - d / 80));
        }
        c.Disc(205, 112, 28, (1f, 0.9f, 0.55f));
        // Painted after the sun, so the hills hide its lower part, and the near row after the far
        // one. The ridge row is blended by the fraction it covers: with far = 97.25, row 97 gets
        // 0.75 and the rows below get 1.
        for (int x = 0; x < c.Width; x++)
        {
            float far = 98 + 12 * MathF.Sin(x * 0.031f) + 7 * MathF.Sin(x * 0.073f + 1f);
            for (int y = (int)far; y < horizon; y++) c.Set(x, y, (0.45f, 0.26f, 0.45f), Math.Clamp(y - far + 1, 0f, 1f));
            float near = 122 + 9 * MathF.Sin(x * 0.021f + 2f) + 4 * MathF.Sin(x * 0.097f);
            for (int y = (int)near; y < horizon; y++) c.Set(x, y, (0.2f, 0.13f, 0.3f), Math.Clamp(y - near + 1, 0f, 1f));
        }
        for (int y = horizon; y < c.Height; y++)
        {
            float t = (y - horizon) / (float)(c.Height - horizon);
            var water = Mix((0.2f, 0.2f, 0.42f), (0.07f, 0.09f, 0.24f), t);
            float glint = 34 * (1 - t * 0.8f);
            for (int x = 0; x < c.Width; x++)
            {
                c.Set(x, y, water);
                // Noise takes no x here, so a whole row shares one width, between 0.6 and 1 times
                // glint. The division by 3 makes stripes: rows 144 to 146 are lit, 147 to 149 are
                // not.
                if (Math.Abs(x - 205) < glint * (0.6f + 0.4f * Noise(y, 7)) && (y / 3) % 2 == 0)
                    c.Set(x, y, (1f, 0.78f, 0.45f), 0.7f * (1 - t));
            }
        }
        return c.Png();
    }

    /// <summary>Wooden crate planks with a frame and a diagonal brace, 128 by 128 pixels.</summary>
    public static byte[] CratePng()
    {
        var c = new Canvas(128, 128);
        var wood = (0.66f, 0.45f, 0.24f);
        var frame = (0.52f, 0.34f, 0.17f);
        var seam = (0.3f, 0.19f, 0.09f);
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            int plank = y / 32;
            float grain = 0.06f * MathF.Sin(x * 0.19f + plank * 2.3f + 3 * MathF.Sin(y * 0.11f)) + 0.05f * (Noise(x, y) - 0.5f);
            c.Set(x, y, Shade(wood, 1 + grain));
            if (y % 32 == 0 || y % 32 == 31) c.Set(x, y, seam);
        }
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            bool border = x < 12 || x >= 116 || y < 12 || y >= 116;
            // Simplifies to |x + y - 127| < 9, a band from the lower left to the upper right that
            // stops at the frame.
            bool brace = Math.Abs((x - 12) - (115 - y)) < 9 && !border;
            if (!border && !brace) continue;
            float grain = 0.05f * MathF.Sin((border ? x + y : x - y) * 0.23f) + 0.05f * (Noise(y, x) - 0.5f);
            c.Set(x, y, Shade(frame, 1 + grain));
            bool edge = x == 0 || y == 0 || x == 127 || y == 127 || x == 11 || x == 116 || y == 11 || y == 116
                        || (brace && Math.Abs(Math.Abs((x - 12) - (115 - y)) - 8.5f) < 1f);
            if (edge) c.Set(x, y, seam);
        }
        foreach (var (nx, ny) in new[] { (6, 6), (121, 6), (6, 121), (121, 121) }) c.Disc(nx, ny, 2.2f, (0.25f, 0.25f, 0.27f));
        return c.Png();
    }

    /// <summary>The list icon of the mixed-media test experience: a house under a sun, 256 by 256 pixels.</summary>
    public static byte[] MixedMediaIconPng()
    {
        var c = new Canvas(256, 256);
        var top = (0.08f, 0.18f, 0.35f);
        var bottom = (0.12f, 0.42f, 0.5f);
        for (int y = 0; y < 256; y++)
        {
            var bg = Mix(top, bottom, y / 255f);
            for (int x = 0; x < 256; x++) c.Set(x, y, bg);
        }
        c.Disc(188, 70, 20, (1f, 0.84f, 0.42f));
        var white = (0.97f, 0.97f, 0.97f);
        c.Rect(80, 128, 176, 196, white);
        for (int y = 70; y < 132; y++)
        {
            float half = (y - 70) / 62f * 62f;
            for (int x = (int)(128 - half); x < 128 + half; x++) c.Set(x, y, white);
        }
        // Takes the background colour of row 176, halfway down the door, so the door looks like an
        // opening in the wall.
        c.Rect(116, 156, 140, 196, Mix(top, bottom, 176 / 255f));
        c.Rect(90, 142, 108, 160, (0.62f, 0.82f, 0.95f));
        c.Rect(148, 142, 166, 160, (0.62f, 0.82f, 0.95f));
        c.Rect(56, 196, 200, 202, white);
        return c.Png();
    }

    /// <summary>Three rising bell-like notes, about 1.6 s.</summary>
    public static byte[] ChimeWav()
    {
        var samples = new float[(int)(SampleRate * 1.6)];
        var notes = new[] { (start: 0f, freq: 1046.5f), (start: 0.16f, freq: 1318.5f), (start: 0.32f, freq: 1568f) };
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float s = 0;
            foreach (var (start, freq) in notes)
            {
                float u = t - start;
                if (u < 0) continue;
                // The 5 ms ramp avoids a click when a note starts. The notes overlap and s can
                // exceed 1; Wav scales the sum down.
                float env = MathF.Min(1, u / 0.005f) * MathF.Exp(-u * 3.2f);
                s += env * (MathF.Sin(2 * MathF.PI * freq * u) + 0.25f * MathF.Sin(4 * MathF.PI * freq * u));
            }
            samples[i] = s;
        }
        return Wav(samples);
    }

    /// <summary>A quick falling pop, 0.3 s.</summary>
    public static byte[] PopWav()
    {
        var samples = new float[(int)(SampleRate * 0.3)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 180 + 900 * MathF.Exp(-t * 18);
            // The pitch changes with every sample, so the phase is summed step by step; taking the
            // sine of 2 * pi * freq * t directly would bend the pitch wrongly.
            phase += 2 * Math.PI * freq / SampleRate;
            samples[i] = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 14) * (float)Math.Sin(phase);
        }
        return Wav(samples);
    }

    /// <summary>Mono 16-bit PCM at <see cref="SampleRate"/>, peaks scaled to 80 % of full scale.</summary>
    private static byte[] Wav(float[] samples)
    {
        // Needs at least one sample, as Max throws on an empty array. Silence gets gain 0 instead
        // of a division by zero; a peak of 1.6 gets 0.5.
        float peak = samples.Max(MathF.Abs);
        float gain = peak > 0 ? 0.8f / peak : 0;
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Tag(int at, string tag) { for (int k = 0; k < 4; k++) b[at + k] = (byte)tag[k]; }
        Tag(0, "RIFF");
        // The RIFF size leaves out the tag and the size field itself, 8 bytes: the 6615 samples of
        // PopWav give 13230 data bytes, 13266 here and a file of 13274.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(Math.Clamp(samples[i] * gain, -1f, 1f) * 32767f));
        return b;
    }

    /// <summary>A zip archive holding one file, as media assets of the MIME type "application/octet-stream" come.</summary>
    public static byte[] ZipOf(string entryName, byte[] content)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            // Must be set before Open, since an entry's metadata is frozen once it has been opened
            // for writing.
            entry.LastWriteTime = ArchiveTime;
            using var s = entry.Open();
            s.Write(content);
        }
        // Has to come after the block: disposing the archive writes the central directory, and
        // leaveOpen keeps that from closing ms.
        return ms.ToArray();
    }
}
