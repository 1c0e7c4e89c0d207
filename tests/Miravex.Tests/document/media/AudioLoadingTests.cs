/*
 * Checks how the media loader turns downloaded assets into audio clips, and which error text or
 * null it gives when that fails. The path runs from download to stored file to decoder, and the
 * decoder is chosen from the stored file's extension, not from the MIME type. Zipping a fixture is
 * therefore how a test gets a file stored with an extension, since plain audio is stored under its
 * bare id. The last tests call the type choice and the clip request directly, without a download.
 */
using Miravex.Document;
using Miravex.Platform.Audio;
using Miravex.Platform.Audio.Decoding;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

public class AudioLoadingTests : MediaTestBase
{
    private static byte[] Mp3 => File.ReadAllBytes(AudioFixture("tone-1s-22050-mono.mp3"));

    /// <summary>
    /// Pumps until either a clip or an error has arrived, so one of the two is null for the caller
    /// to check. The progress list is filled by the callback during the pumping.
    /// </summary>
    private (AudioClip clip, string error, List<(string, float)> progress) LoadClip(string id, string mime)
    {
        AudioClip clip = null;
        string error = null;
        var progress = new List<(string, float)>();
        Loader.GetAssetAudioClipNoThread(id, mime, "t", "p", c => clip = c, (s, f) => progress.Add((s, f)), e => error = e);
        Pump(() => clip != null || error != null);
        return (clip, error, progress);
    }

    [Fact]
    public void An_mp3_stored_under_its_bare_id_plays_as_mpeg_with_its_length()
    {
        Serve("Song", Mp3);
        var (clip, error, progress) = LoadClip("Song", "audio/mpeg");

        Assert.Null(error);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        // MP3 audio comes in whole frames, so the decoded length is checked against a range around
        // one second.
        Assert.InRange(clip.length, 0.95f, 1.1f);
        Assert.Equal(Path.Combine(AssetFolder, "Song"), Entry("Song").assetFilePath);
        Assert.Equal("Audio", Entry("Song").assetType);
        Assert.Contains(progress, p => p.Item1 == "Preparing Audio");
        Assert.All(progress, p => Assert.Contains(p.Item1, new[] { "Downloading Asset", "Preparing Audio" }));
    }

    [Fact]
    public void A_zipped_wav_with_an_upper_case_extension_plays_as_wav()
    {
        // The entry keeps its name when unpacked, so the loader meets the extension as ".WAV" and
        // has to ignore case.
        Serve("Beep", Zip(("Beep.WAV", Wav(0.5f))));
        var (clip, error, _) = LoadClip("Beep", "application/octet-stream");
        Assert.Null(error);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Equal(Path.Combine(AssetFolder, "Beep", "Beep.WAV"), Entry("Beep").assetFilePath);
    }

    [Fact]
    public void A_wav_stored_under_its_bare_id_is_read_as_mpeg_and_fails()
    {
        // The file is stored as "PlainWav" with no extension, so it goes to the MPEG decoder
        // despite its audio/wav MIME type, and valid WAV bytes fail there.
        Serve("PlainWav", Wav(0.5f));
        var (clip, error, _) = LoadClip("PlainWav", "audio/wav");
        Assert.Null(clip);
        Assert.Equal("Oops. Unable to Load audio. Pls try again", error);
    }

    public static IEnumerable<object[]> BadAudio()
    {
        byte[] wav = Wav(0.2f);
        // A plain WAV header is 44 bytes long, so 30 bytes end inside it.
        yield return new object[] { "cut.wav", wav.Take(30).ToArray() };
        yield return new object[] { "junk.wav", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } };
        var noChannels = (byte[])wav.Clone();
        // Byte 22 is the low byte of the channel count in a plain WAV header, so the file now
        // claims zero channels.
        noChannels[22] = 0;
        yield return new object[] { "nochannels.wav", noChannels };
        yield return new object[] { "junk.mp3", new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F } };
    }

    [Theory]
    [MemberData(nameof(BadAudio))]
    public void A_malformed_audio_file_gives_the_audio_failure(string name, byte[] bytes)
    {
        // The zip preserves the name's extension, so the .wav rows reach the WAV decoder and the
        // .mp3 row the MPEG one.
        Serve("Bad", Zip((name, bytes)));
        var (clip, error, _) = LoadClip("Bad", "application/octet-stream");
        Assert.Null(clip);
        Assert.Equal("Oops. Unable to Load audio. Pls try again", error);

        // The download itself succeeded, so the asset has an entry although it cannot be decoded.
        // Loading that path directly gives null and a log line instead of an exception.
        string path = Entry("Bad").assetFilePath;
        Assert.Null(Await(Loader.LoadAsyncAssetAudioClip("Bad", "application/octet-stream", path)));
        Assert.True(Logged("=====Exception====LoadAsyncAssetAudioClip======="));
    }

    [Fact]
    public void The_awaitable_audio_form_downloads_and_loads()
    {
        Serve("AwSong", Mp3);
        var clip = Await(Loader.GetAsyncAssetAudioClip("t", "p", "AwSong", "audio/mpeg", "exp", "2"));
        Assert.InRange(clip.length, 0.95f, 1.1f);
        Assert.Equal("exp", Field(Downloads[0], "experience_uuid"));

        Files["Nope"] = new Reply { Status = 404, Body = "{\"message\":\"no\",\"data\":null}" };
        // A refused download and, below, a missing local file both end in null, so awaiting
        // callers must check the clip.
        Assert.Null(Await(Loader.GetAsyncAssetAudioClip("t", "p", "Nope", "audio/mpeg", "exp", "2")));
        Assert.Null(Await(Loader.LoadAsyncAssetAudioClip("x", "audio/mpeg", Path.Combine(DataDir, "missing.mp3"))));
    }

    [Fact]
    public void Failed_audio_downloads_name_the_state_or_an_unknown_error()
    {
        // The error starts with the state of the transfer: "ProtocolError" for a 500 reply, but
        // "UnknownError" when the transfer worked and the archive could not be unpacked.
        Files["Refused"] = new Reply { Status = 500, Body = "{\"message\":\"no\",\"data\":null}" };
        Assert.Equal("ProtocolError. Unable to Load audio. Pls try again", LoadClip("Refused", "audio/mpeg").error);

        Serve("NotZip", new byte[] { 0x50, 0x4B, 9 });
        Assert.Equal("UnknownError. Unable to Load audio. Pls try again", LoadClip("NotZip", "application/octet-stream").error);
    }

    /// <summary>
    /// Only the last extension of the file name counts, in any case. "clip.wav.mp3" is MPEG, and
    /// the dot in the folder "b.wav" is ignored, which leaves "clip" with no extension and so MPEG
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("/a/b/clip.wav", AudioFileType.Wav)]
    [InlineData("/a/b/clip.WAV", AudioFileType.Wav)]
    [InlineData("/a/b/clip.mp3", AudioFileType.Mpeg)]
    [InlineData("/a/b/MiravexAsset_1234", AudioFileType.Mpeg)]
    [InlineData("/a/b/clip.wav.mp3", AudioFileType.Mpeg)]
    [InlineData("/a/b.wav/clip", AudioFileType.Mpeg)]
    public void The_audio_type_follows_the_file_extension(string path, AudioFileType expected) =>
        Assert.Equal(expected, ExperienceAssetMediaLoader.AudioTypeOf(path));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file://")]
    [InlineData("http://127.0.0.1/clip.mp3")]
    public void An_audio_request_for_anything_but_a_local_file_fails(string url)
    {
        using var request = AudioClipRequest.Start(url, AudioFileType.Mpeg);
        // The request is already done when Start returns, with an error in place of a clip and no
        // exception, even for a null address.
        Assert.True(request.IsDone);
        Assert.Null(request.Clip);
        Assert.NotNull(request.Error);
    }
}
