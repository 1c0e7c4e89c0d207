/*
 * Checks that AudioDecoder turns WAV and MP3 bytes into interleaved float samples, and that
 * unusable input comes back as a failed result with a message. WAV input is built in memory by a
 * small writer, so format, size and damage can be chosen freely; MP3 input comes from a fixture
 * file, cut or altered where needed. The damage tests write at fixed byte offsets, so they depend
 * on the exact chunk layout that the writer produces.
 */
using System.Text;
using Miravex.Platform.Audio.Decoding;

namespace Miravex.Platform.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>A WAV file of a ramp; format 1 is PCM, 3 is float.</summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, int frames, Func<int, double> value, uint? dataSizeOverride = null)
    {
        int bps = bits / 8;
        var data = new MemoryStream();
        var dw = new BinaryWriter(data);
        // Frames form the outer loop, so samples are interleaved, and all channels of a frame get
        // the same value.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                double v = value(f);
                switch (format, bits)
                {
                    // 8-bit WAV samples are unsigned around 128, so -1 becomes 1 and 1 becomes
                    // 255. The wider PCM formats are signed.
                    case (1, 8): dw.Write((byte)Math.Round(v * 127 + 128)); break;
                    case (1, 16): dw.Write((short)Math.Round(v * 32767)); break;
                    // BinaryWriter has no 24-bit integer, so the three low bytes are written one
                    // by one, lowest first.
                    case (1, 24): int s24 = (int)Math.Round(v * 8388607); dw.Write((byte)s24); dw.Write((byte)(s24 >> 8)); dw.Write((byte)(s24 >> 16)); break;
                    case (1, 32): dw.Write((int)Math.Round(v * 2147483647)); break;
                    case (3, 32): dw.Write((float)v); break;
                    // Here v is written as a double, which serves the 64-bit float format.
                    default: dw.Write(v); break;
                }
            }
        var body = data.ToArray();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + body.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // This chunk stands before the format, so the decoder must walk the chunks and step over
        // the pad byte. It takes 4 + 4 + 3 + 1 = 12 bytes, which the offsets in the damage test
        // count on.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with pad byte
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bps); w.Write((short)(channels * bps)); w.Write((short)bits);
        // The override changes only the declared size; the bytes that follow stay as they are.
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataSizeOverride ?? (uint)body.Length); w.Write(body);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1, 8000, 4000)]
    [InlineData(1, 16, 2, 44100, 22050)]
    [InlineData(1, 24, 1, 48000, 12000)]
    [InlineData(1, 32, 2, 22050, 22050)]
    [InlineData(3, 32, 1, 16000, 24000)]
    [InlineData(3, 64, 2, 11025, 5513)]
    public void Wav_formats_decode_with_the_right_length_and_values(int format, int bits, int channels, int rate, int frames)
    {
        // The ramp repeats every 200 frames and runs from -0.999 to 0.991, so no format overflows.
        // Frame 57 gives -0.429.
        double Ramp(int f) => (f % 200) / 100.0 - 1.0 + 0.001;
        var r = AudioDecoder.DecodeWav(Wav(format, bits, channels, rate, frames, Ramp));
        Assert.True(r.Success, r.Error);
        Assert.Equal(channels, r.Audio.Channels);
        Assert.Equal(rate, r.Audio.Frequency);
        Assert.Equal(frames, r.Audio.FrameCount);
        Assert.Equal((float)frames / rate, r.Audio.Length, 5);
        // One 8-bit step is about 0.008, too coarse for the tighter limit; a 16-bit step is about
        // 0.00003.
        double tolerance = bits == 8 ? 0.01 : 1e-4;
        foreach (int f in new[] { 0, 57, frames - 1 })
            for (int c = 0; c < channels; c++)
                Assert.InRange(r.Audio.Samples[f * channels + c], Ramp(f) - tolerance, Ramp(f) + tolerance);
    }

    [Fact]
    public void A_data_block_claiming_more_than_the_file_holds_reads_what_is_there()
    {
        // The declared size does not even fit a signed 32-bit integer, so the decoder has to go by
        // the bytes present.
        var bytes = Wav(1, 16, 2, 8000, 100, f => 0.5, dataSizeOverride: 0xFFFFFFFF);
        var r = AudioDecoder.DecodeWav(bytes);
        Assert.True(r.Success, r.Error);
        Assert.Equal(100, r.Audio.FrameCount);
        // Cut in the middle of a frame: only whole frames count.
        var cut = AudioDecoder.DecodeWav(bytes.AsSpan(0, bytes.Length - 3).ToArray());
        // A frame is 4 bytes, so 400 - 3 = 397 bytes hold 99 whole frames.
        Assert.Equal(99, cut.Audio.FrameCount);
    }

    [Fact]
    public void Damaged_wav_files_fail_with_a_message()
    {
        var good = Wav(1, 16, 1, 8000, 10, f => 0);
        // An empty file, a header with no chunks after it, and a file that ends inside the format
        // chunk's own header.
        var cases = new List<byte[]> { Array.Empty<byte>(), Encoding.ASCII.GetBytes("RIFF1234WAVE"), good.AsSpan(0, 30).ToArray() };
        // The format fields start at byte 32: 12 for the RIFF header, 12 for the LIST chunk and 8
        // for the chunk header. From there the channel count is at 2, the rate at 4 and the block
        // size at 12.
        var zeroChannels = (byte[])good.Clone(); zeroChannels[12 + 12 + 8 + 2] = 0; cases.Add(zeroChannels);
        // A block of 7 bytes contradicts one channel of 16 bits, which needs 2.
        var badAlign = (byte[])good.Clone(); badAlign[12 + 12 + 8 + 12] = 7; cases.Add(badAlign);
        var adpcm = (byte[])good.Clone(); adpcm[12 + 12 + 8] = 2; cases.Add(adpcm);
        var hugeRate = (byte[])good.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(hugeRate, 12 + 12 + 8 + 4); cases.Add(hugeRate);
        foreach (var c in cases)
        {
            var r = AudioDecoder.Decode(c, AudioFileType.Wav);
            Assert.False(r.Success);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
    }

    private static string Fixture(string name) =>
        Path.Combine(SharedFixtures.RepositoryRoot, "tests", "Miravex.Platform.Tests", "Audio", "fixtures", name);

    [Fact]
    public void Mp3_decodes_with_its_rate_channels_and_length()
    {
        // One second of a 440 Hz tone at 22050 Hz mono, encoded at 32 kbit/s; encoder delay and padding add a few frames.
        var r = AudioDecoder.DecodeFile(Fixture("tone-1s-22050-mono.mp3"));
        Assert.True(r.Success, r.Error);
        Assert.Equal(22050, r.Audio.Frequency);
        Assert.Equal(1, r.Audio.Channels);
        Assert.InRange(r.Audio.Length, 0.98f, 1.12f);
        // The right length alone could also be silence, so the peak shows that a signal was
        // decoded.
        Assert.True(r.Audio.Samples.Max() > 0.2f);
    }

    [Fact]
    public void Files_are_typed_by_extension_and_bad_mp3_data_fails()
    {
        Assert.Equal(AudioFileType.Wav, AudioDecoder.TypeForPath("/x/clip.WAV"));
        Assert.Equal(AudioFileType.Mpeg, AudioDecoder.TypeForPath("/x/clip.mp3"));
        // A path without an extension is taken as MP3.
        Assert.Equal(AudioFileType.Mpeg, AudioDecoder.TypeForPath("/x/0f3a9c"));
        // The fixed seed gives the same noise on each run.
        var rng = new Random(3);
        var noise = new byte[5000]; rng.NextBytes(noise);
        foreach (var bad in new[] { new byte[] { 0 }, noise, Encoding.ASCII.GetBytes("ID3\u0003\0\0\0\0\0\u0010not audio") })
        {
            var r = AudioDecoder.Decode(bad, AudioFileType.Mpeg);
            // Either outcome is accepted here. What counts is that nothing throws and that a
            // failure carries a message.
            if (!r.Success) Assert.False(string.IsNullOrEmpty(r.Error));
        }
        var mp3 = File.ReadAllBytes(Fixture("tone-1s-22050-mono.mp3"));
        for (int k = 1; k < 10; k++)
        {
            var r = AudioDecoder.Decode(mp3.AsSpan(0, mp3.Length * k / 10).ToArray(), AudioFileType.Mpeg);
            // A shortened file may still decode in part, but never to more than about the full
            // second.
            if (r.Success) Assert.True(r.Audio.Length < 1.1f);
        }
        Assert.False(AudioDecoder.DecodeFile(Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid() + ".wav")).Success);
    }

    [Fact]
    public void Mp3_data_that_breaks_the_decoder_fails_with_a_readable_reason_and_the_exception_in_the_log()
    {
        // A damaged frame header (found by mutating the fixture) makes the decoder index past its tables.
        var mp3 = File.ReadAllBytes(Fixture("tone-1s-22050-mono.mp3"));
        mp3[3] = 136;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Level and text are joined so that the check at the end can look for both in one line.
        void Sink(LogLevel level, string line) => lines.Enqueue(level + " " + line);
        Log.AddSink(Sink);
        try
        {
            var r = AudioDecoder.Decode(mp3, AudioFileType.Mpeg);
            Assert.False(r.Success);
            Assert.Equal("The audio file is damaged or is not MP3 audio.", r.Error);
        }
        finally { Log.RemoveSink(Sink); }
        // The result carries only the plain sentence, while the method and the exception type go
        // to the log at error level.
        Assert.Contains(lines, l => l.StartsWith("Error") && l.Contains("AudioDecoder.Decode") && l.Contains("IndexOutOfRangeException"));
    }
}
