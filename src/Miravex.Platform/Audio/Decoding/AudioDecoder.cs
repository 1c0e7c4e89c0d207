/*
 * Turns WAV or MPEG audio into interleaved float samples, reporting expected failures as a message
 * in AudioDecodeResult. DecodeFile checks that the file exists and its size, reads it whole and
 * hands the bytes to Decode, which runs DecodeWav or DecodeMp3 and turns what they throw into a
 * short error. Calling either of those two directly skips that catch. The size caps are static
 * settings, read afresh on each decode.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using NLayer;

namespace Miravex.Platform.Audio.Decoding;

public enum AudioFileType { Wav, Mpeg }

/// <summary>Decoded audio: interleaved float samples in -1..1.</summary>
public sealed class AudioData
{
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / Frequency;

    /// <summary>
    /// Keeps the array it is given. Channels must be at least 1, because FrameCount divides by it;
    /// both decoders check that before they construct this.
    /// </summary>
    public AudioData(float[] samples, int channels, int frequency)
    {
        Samples = samples; Channels = channels; Frequency = frequency;
    }
}

/// <summary>Either the decoded audio or, when there is none, why.</summary>
public readonly record struct AudioDecodeResult(AudioData? Audio, string? Error)
{
    /// <summary>
    /// Lets the compiler treat Audio as non-null once Success has been tested.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Audio))]
    public bool Success => Audio != null;
}

/// <summary>WAV (our own reader: PCM 8/16/24/32-bit and float) and MP3 (NLayer), with every size checked first.</summary>
public static class AudioDecoder
{
    /// <summary>Cap on decoded samples (all channels), about 16 minutes of 48 kHz stereo.</summary>
    public static int MaxSamples { get; set; } = 96_000_000;
    /// <summary>
    /// Applied only by DecodeFile, before the bytes are loaded; Decode accepts an array of any
    /// length.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>".wav" in any case is WAV; everything else, a bare name included, is read as MPEG.</summary>
    public static AudioFileType TypeForPath(string path) =>
        string.Equals(Path.GetExtension(path ?? ""), ".wav", StringComparison.OrdinalIgnoreCase) ? AudioFileType.Wav : AudioFileType.Mpeg;

    public static AudioDecodeResult DecodeFile(string path) => DecodeFile(path, TypeForPath(path));

    public static AudioDecodeResult DecodeFile(string path, AudioFileType type)
    {
        try
        {
            // A null path throws an ArgumentException subclass here, so it comes back as an error
            // result. So does a file that vanishes between this check and the read.
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, "The audio file was not found.");
            if (info.Length > MaxFileBytes) return new(null, "The audio file is too large.");
            return Decode(File.ReadAllBytes(path), type);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, "The audio file could not be read: " + ex.Message);
        }
    }

    public static AudioDecodeResult Decode(byte[] data, AudioFileType type)
    {
        if (data == null || data.Length == 0) return new(null, "The audio file is empty.");
        try { return type == AudioFileType.Wav ? DecodeWav(data) : DecodeMp3(data); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder's own exception says nothing to a user; it goes to the log.
            Log.Failure("AudioDecoder.Decode", ex);
            return new(null, type == AudioFileType.Wav ? "The WAV file is damaged." : "The audio file is damaged or is not MP3 audio.");
        }
    }

    public static AudioDecodeResult DecodeWav(byte[] d)
    {
        if (d.Length < 12 || Tag(d, 0) != "RIFF" || Tag(d, 8) != "WAVE") return new(null, "The file is not a WAV file.");
        // -1 means no format block has been read yet; a real format is an unsigned 16-bit value
        // and cannot be negative.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // Held as a long because a block may claim nearly 4 GiB, which would overflow an int when
        // added. The loop condition keeps the position inside the array, so the int casts are
        // exact.
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            string id = Tag(d, (int)pos);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan((int)pos + 4));
            long body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > d.Length) return new(null, "The WAV format block is damaged.");
                var f = d.AsSpan((int)body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                // Capped so that a huge unsigned rate cannot turn negative in the cast; the range
                // check under "data" then rejects it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE && size >= 26 && body + 26 <= d.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
            }
            else if (id == "data")
            {
                // Blocks are read in one forward pass, so the format must already be known when
                // the samples are reached.
                if (format < 0) return new(null, "The WAV file has no format block before its data.");
                if (channels < 1 || channels > 32) return new(null, $"The WAV file has an unusable channel count ({channels}).");
                if (rate < 1 || rate > 768_000) return new(null, $"The WAV file has an unusable sample rate ({rate}).");
                bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
                bool flt = format == 3 && bits is 32 or 64;
                if (!pcm && !flt) return new(null, $"WAV format {format} with {bits}-bit samples is not supported.");
                int bytesPerSample = bits / 8;
                // Equality also proves blockAlign is not zero before the division below. For
                // example, 16-bit stereo needs 2 * 2 = 4.
                if (blockAlign != bytesPerSample * channels) return new(null, "The WAV block size does not match its format.");
                // A data block that claims more than the file holds (streamed writers) is read up to the end.
                long available = Math.Min(size, d.Length - body);
                // Integer division drops an incomplete last frame: 10 bytes with a block size of 4
                // give 2 frames.
                long frames = available / blockAlign;
                long samples = frames * channels;
                if (samples > MaxSamples) return new(null, "The WAV file is too long.");
                if (frames == 0) return new(null, "The WAV file holds no samples.");
                var o = new float[samples];
                var s = d.AsSpan((int)body, (int)(samples * bytesPerSample));
                for (long i = 0; i < samples; i++)
                {
                    var p = s.Slice((int)(i * bytesPerSample), bytesPerSample);
                    // 8-bit samples are unsigned with silence at 128, so 0 gives -1 and 255 gives
                    // 127/128. The 24-bit case fills the top three bytes of an int, then shifts
                    // right by 8 to extend the sign: FF FF FF becomes -1.
                    o[i] = (pcm, bits) switch
                    {
                        (true, 8) => (p[0] - 128) / 128f,
                        (true, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                        (true, 24) => ((p[2] << 24 | p[1] << 16 | p[0] << 8) >> 8) / 8388608f,
                        (true, _) => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                        (false, 32) => Clean(BinaryPrimitives.ReadSingleLittleEndian(p)),
                        _ => Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(p)),
                    };
                }
                return new(new AudioData(o, channels, rate), null);
            }
            // Blocks are padded to an even length: one at 12 with size 5 has its body at 20, and
            // the next starts at 26.
            pos = body + size + (size & 1);
        }
        return new(null, "The WAV file has no data block.");
    }

    /// <summary>
    /// Finiteness is tested first because Math.Clamp would pass NaN through.
    /// </summary>
    private static float Clean(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;

    private static string Tag(byte[] d, int at) => at + 4 <= d.Length ? Encoding.ASCII.GetString(d, at, 4) : "";

    public static AudioDecodeResult DecodeMp3(byte[] data)
    {
        using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
        int channels = mpeg.Channels, rate = mpeg.SampleRate;
        if (channels < 1 || channels > 2 || rate < 1) return new(null, "The MPEG audio has no usable frames.");
        var all = new List<float[]>();
        // A multiple of the channel count, so a full buffer holds whole frames.
        var buf = new float[channels * 4608];
        long total = 0;
        int n;
        while ((n = mpeg.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            total += n;
            // Checked on every pass, so an overlong stream stops early instead of being decoded to
            // its end.
            if (total > MaxSamples) return new(null, "The MPEG audio is too long.");
            // Copied because the next read overwrites buf.
            all.Add(buf.AsSpan(0, n).ToArray());
        }
        if (total == 0) return new(null, "The MPEG audio holds no samples.");
        var samples = new float[total];
        long at = 0;
        foreach (var b in all) { b.CopyTo(samples, at); at += b.Length; }
        for (long i = 0; i < samples.Length; i++) samples[i] = Clean(samples[i]);
        return new(new AudioData(samples, channels, rate), null);
    }
}
