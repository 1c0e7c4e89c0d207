/*
 * Checks where the media loader stores a downloaded asset, what it records in the cache and which
 * callback it answers. A test sets the reply for an asset id with Serve or Files, starts a
 * download on Loader, and pumps the host until a callback has fired. It then compares the answered
 * path with the file on disk, the cache entry and the requests the service received. Assertions
 * made without pumping show that an answer came inside the call, as it does for cached assets and
 * for assets that have no file.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

/// <summary>
/// Cases cover the callback form and the awaitable form of the download. Both report a failure
/// through the error callback, and the awaitable one also completes with null instead of throwing.
/// </summary>
public class AssetFileStorageTests : MediaTestBase
{
    private static readonly byte[] Payload = { 1, 2, 3, 4, 5 };
    private static readonly byte[] Mp3Bytes = { 0xFF, 0xFB, 0x90, 0x64, 9, 9 };

    /// <summary>
    /// Names the folder expected in the entry's assetDirectory: the shared asset folder, the
    /// asset's own extraction folder below it, or null for None.
    /// </summary>
    public enum Holder { None, AssetFolder, ExtractionFolder }

    /// <summary>type word, MIME type, whether the bytes are a zip of "clip.bin", stored path (relative), cache folder.</summary>
    public static IEnumerable<object[]> Table() => new[]
    {
        new object[] { "3D", "application/octet-stream", false, "A1.zip", Holder.AssetFolder },
        new object[] { "3D", "model/gltf-binary", false, "A1.glb", Holder.None },
        new object[] { "3D", "model/gltf+json", false, "A1.gltf", Holder.None },
        new object[] { "3D", "model/obj", false, "A1", Holder.None },
        new object[] { "2DImage", "image/png", false, "A1", Holder.AssetFolder },
        new object[] { "2DImage", "application/octet-stream", true, "A1/clip.bin", Holder.ExtractionFolder },
        new object[] { "Audio", "audio/mpeg", false, "A1", Holder.AssetFolder },
        new object[] { "Audio", "application/octet-stream", true, "A1/clip.bin", Holder.ExtractionFolder },
        new object[] { "Voiceover", "application/octet-stream", true, "A1/clip.bin", Holder.ExtractionFolder },
        new object[] { "Video", "video/mp4", false, "A1", Holder.AssetFolder },
        new object[] { "Video", "application/octet-stream", true, "A1/clip.bin", Holder.ExtractionFolder },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_downloaded_file_is_stored_by_type_word_and_mime_type_and_recorded(string type, string mime, bool zipped,
        string relative, Holder holder)
    {
        // The second zip entry is there to show that the first file, clip.bin, is the one
        // answered.
        byte[] served = zipped ? Zip(("clip.bin", Payload), ("other.txt", new byte[] { 7 })) : Payload;
        Serve("A1", served);
        string answered = null, error = null;
        var progress = new List<(string, float)>();

        Loader.AsyncDownloadAsset("tenant-a", "project-b", "exp-1", "3", "A1", mime, type, "meet-9",
            p => answered = p, (s, f) => progress.Add((s, f)), e => error = e);
        Pump(() => answered != null || error != null);

        Assert.Null(error);
        // The table writes paths with '/', so they are converted to the platform's separator.
        // "A1/clip.bin" becomes clip.bin inside folder A1 of the asset folder.
        string expected = Path.Combine(AssetFolder, relative.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(expected, answered);
        // An unpacked download must hold the entry's bytes, any other the bytes as served. The 3D
        // octet-stream row is stored as A1.zip without being opened.
        Assert.Equal(zipped ? Payload : served, File.ReadAllBytes(answered));

        var entry = Entry("A1");
        Assert.Equal(type, entry.assetType);
        Assert.Equal(mime, entry.assetmimeType);
        Assert.Equal(Path.GetFileName(expected), entry.assetFileName);
        Assert.Equal(expected, entry.assetFilePath);
        // The download call is given no asset name, and the entry's name stays null.
        Assert.Null(entry.assetName);
        string folder = holder switch
        {
            Holder.AssetFolder => AssetFolder,
            Holder.ExtractionFolder => Path.Combine(AssetFolder, "A1"),
            _ => null,
        };
        // The rows with a model MIME type expect null here, although their file lies directly in
        // the asset folder.
        Assert.Equal(folder, entry.assetDirectory);

        // The temporary archive of an unpacked download is gone.
        Assert.False(File.Exists(Path.Combine(TempFolder, "A1.zip")));
        // The assembling step is reported once, as the last progress, at 99; the reports before it
        // all belong to the download.
        Assert.Equal(("Assembling Asset", 99f), progress[^1]);
        Assert.All(progress.Take(progress.Count - 1), p => Assert.Equal("Downloading Asset", p.Item1));

        var request = Assert.Single(Downloads);
        // The comparison covers the order of the form fields as well as their names.
        Assert.Equal(new[] { "tenant_slug", "project_id", "experience_uuid", "experience_version", "meeting_uuid", "uuid" },
            request.Form.Select(f => f.Key));
        Assert.Equal("A1", Field(request, "uuid"));
        Assert.Equal("meet-9", Field(request, "meeting_uuid"));
    }

    [Fact]
    public void A_second_request_is_answered_from_the_cache_before_it_returns()
    {
        Serve("Model7", Payload);
        string first = null;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Model7", "model/gltf-binary", "3D", null, p => first = p, null, null);
        Pump(() => first != null);
        // The id carries no extension; the loader adds .glb because of the MIME type.
        Assert.EndsWith("Model7.glb", first);

        string second = null;
        bool errored = false;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Model7", "model/gltf-binary", "3D", null, p => second = p, null, _ => errored = true);
        // There is no pumping before this check, so the path callback must have run inside the
        // call.
        Assert.Equal(first, second);
        Assert.False(errored);
        Assert.Equal(first, Loader.GetCachedAssetFilePath("Model7"));

        // The awaitable form and a kind word outside the table are served from the cache too.
        var task = Loader.DownloadAsset("t", "p", "e", "1", "Model7", "model/gltf-binary", "TextMesh", null, null);
        // With nothing cached, "TextMesh" would be answered with a null path. The stored path
        // comes back here, so the cache is consulted before the type word.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(first, task.Result);
        // Three requests for the asset led to one download.
        Assert.Single(Downloads);
    }

    [Fact]
    public void A_path_callback_that_throws_is_logged_and_the_download_is_not_answered_twice()
    {
        Serve("Thrower", Payload);
        Serve("Clip", Payload);
        int paths = 0, errors = 0;
        // Counts the call before throwing, so the tests below can tell a callback that ran and
        // failed from one that never ran.
        Action<string> screenBug = _ => { paths++; throw new InvalidOperationException("screen bug"); };

        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Thrower", "model/gltf-binary", "3D", null, screenBug, null, _ => errors++);
        Loader.GetAssetVideoClipFilePathNoThread("Clip", "video/mp4", "t", "p", screenBug, null, _ => errors++);
        Pump(() => paths == 2);
        // Gives a wrongly raised error callback time to show up before the counts are compared.
        Host.Step(5);
        // An exception from the path callback must not be taken for a failed download, which would
        // raise errors above 0.
        Assert.Equal((2, 0), (paths, errors));

        // Answered from the cache, the callback's failure does not reach the caller either.
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Thrower", "model/gltf-binary", "3D", null, screenBug, null, _ => errors++);
        Loader.GetAssetVideoClipFilePathNoThread("Clip", "video/mp4", "t", "p", screenBug, null, _ => errors++);
        // The counts go from 2 to 4 without pumping, and an exception escaping from either call
        // would have ended the test before this line.
        Assert.Equal((4, 0), (paths, errors));
        Assert.True(Logged("screen bug"));

        // An error callback that fails on an empty download is not called a second time either.
        Serve("Empty", Array.Empty<byte>());
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Empty", "model/gltf-binary", "3D", null, null, null,
            _ => { errors++; throw new InvalidOperationException("screen bug"); });
        Pump(() => errors > 0);
        // Further steps after the first error, so that a second call would be seen as a count of
        // 2.
        Host.Step(5);
        Assert.Equal(1, errors);
    }

    [Fact]
    public void A_cached_entry_whose_file_is_gone_is_downloaded_again()
    {
        Serve("Img", Payload);
        string path = null;
        Loader.AsyncDownloadAsset("", "", "", "", "Img", "image/png", "2DImage", "", p => path = p, null, null);
        Pump(() => path != null);
        // Only the file goes; the cache entry stays, so the lookup has to check the disk to answer
        // null.
        File.Delete(path);
        Assert.Null(Loader.GetCachedAssetFilePath("Img"));

        // A fresh variable is needed, because the old path is equal to the expected one and would
        // prove nothing.
        string again = null;
        Loader.AsyncDownloadAsset("", "", "", "", "Img", "image/png", "2DImage", "", p => again = p, null, null);
        Pump(() => again != null);
        Assert.Equal(path, again);
        Assert.Equal(2, Downloads.Length);
        // Empty context fields are left out.
        Assert.Equal(new[] { "uuid" }, Downloads[1].Form.Select(f => f.Key));
    }

    [Theory]
    [InlineData("TextMesh", "TextMesh")]
    [InlineData("SurfacePlane", "SurfacePlane")]
    [InlineData("LocalPrefab", "application/octet-stream")]
    [InlineData("WebView", "text/html")]
    [InlineData("3D", "DefaultShapes")]
    [InlineData("SomethingNew", "image/png")]
    public void An_asset_without_a_file_asks_for_no_download(string type, string mime)
    {
        // The asset is served, so a mistaken download would succeed and be seen in Downloads and
        // in the cache entry.
        Serve("NoFile", Payload);
        bool answered = false, errored = false;
        // The start value tells a callback that answered null from one that was never called.
        string path = "unset";
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "NoFile", mime, type, null, p => { path = p; answered = true; }, null, _ => errored = true);
        // Having no file is a normal answer, given inside the call as a null path. Usually the
        // type word leads to it; in the "3D" row it is the MIME type "DefaultShapes", since other
        // 3D assets are downloaded.
        Assert.True(answered);
        Assert.Null(path);
        Assert.False(errored);

        var task = Loader.DownloadAsset("t", "p", "e", "1", "NoFile", mime, type, null, _ => errored = true);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result);

        // Lets any work queued by the two calls run before the absence of downloads is asserted.
        Host.Step(5);
        Assert.False(errored);
        Assert.Empty(Downloads);
        Assert.Null(Entry("NoFile"));
    }

    /// <summary>
    /// Two error statuses, a successful reply with no bytes and a dropped connection. The caller
    /// gets the same fixed text for each, so the service's own messages, such as "boom", do not
    /// reach it.
    /// </summary>
    public static IEnumerable<object[]> FailedDownloads() => new[]
    {
        new object[] { new Reply { Status = 500, Body = "{\"message\":\"boom\",\"data\":null}" } },
        new object[] { new Reply { Status = 404, Body = "{\"message\":\"Asset not found\",\"data\":null}" } },
        new object[] { new Reply { Status = 200, Bytes = Array.Empty<byte>() } },
        new object[] { new Reply { Drop = true } },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_or_empty_download_reports_the_download_error_and_records_nothing(Reply reply)
    {
        Files["Bad"] = reply;
        string path = null, error = null;
        bool answered = false;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Bad", "image/png", "2DImage", null, p => { path = p; answered = true; }, null, e => error = e);
        Pump(() => answered || error != null);
        Assert.False(answered);
        Assert.Equal("Error Downloading Asset. Please try again", error);

        string awaitedError = null;
        // A failure is not remembered: the awaitable form tries the same id again and gets null
        // plus the error callback.
        var result = Await(Loader.DownloadAsset("t", "p", "e", "1", "Bad", "image/png", "2DImage", null, e => awaitedError = e));
        Assert.Null(result);
        Assert.Equal("Error Downloading Asset. Please try again", awaitedError);

        Assert.Null(Entry("Bad"));
        // Nothing may be left in the asset folder, neither a partial file nor an empty extraction
        // folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(AssetFolder));
    }

    /// <summary>
    /// In the last row a good entry comes before the one with an absolute path, and the archive is
    /// still refused as a whole.
    /// </summary>
    public static IEnumerable<object[]> UnstorableFiles() => new[]
    {
        // Not a zip at all, a zip with nothing in it, a zip with only a folder, an entry that climbs out.
        new object[] { "Media1", new byte[] { 0x50, 0x4B, 1, 2, 3, 4, 5, 6 } },
        new object[] { "Media1", Zip() },
        new object[] { "Media1", Zip(("sub/", null)) },
        new object[] { "Media1", Zip(("../../escaped.mp3", new byte[] { 1 })) },
        new object[] { "Media1", Zip(("ok.mp3", new byte[] { 1 }), ("/abs.mp3", new byte[] { 2 })) },
    };

    [Theory]
    [MemberData(nameof(UnstorableFiles))]
    public void A_media_archive_that_cannot_be_unpacked_is_refused_and_logged(string id, byte[] bytes)
    {
        Serve(id, bytes);
        string path = null, error = null;
        bool answered = false;
        // The experience id "exp-5" and version "2" are distinctive so that they can be found in
        // the log line checked below.
        Loader.AsyncDownloadAsset("t", "p", "exp-5", "2", id, "application/octet-stream", "Audio", null,
            p => { path = p; answered = true; }, null, e => error = e);
        Pump(() => answered || error != null);

        Assert.False(answered);
        Assert.Equal("Error Downloading Asset. Please try again", error);
        Assert.True(Logged("==ERROR==AsyncDownloadAsset====assetId===exp-5=====2=====" + id + "=====application/octet-stream=====Audio======"));
        Assert.Null(Entry(id));
        // The temporary archive has to be removed when unpacking fails, too.
        Assert.False(File.Exists(Path.Combine(TempFolder, id + ".zip")));
        // The climbing entry's file is looked for in the cache's root folder and in the data
        // folder above it.
        Assert.False(File.Exists(Path.Combine(DataDir, "MiravexPlatformCache", "escaped.mp3")));
        Assert.False(File.Exists(Path.Combine(DataDir, "escaped.mp3")));

        string awaitedError = null;
        Assert.Null(Await(Loader.DownloadAsset("t", "p", "exp-5", "2", id, "application/octet-stream", "Audio", null, e => awaitedError = e)));
        Assert.Equal("Error Downloading Asset. Please try again", awaitedError);
        // The awaitable form logs a line of its own, in which the asset id comes straight after
        // the label.
        Assert.True(Logged("==ERROR==AsyncDownloadAsset====assetId===" + id + "===progress==="));
    }

    /// <summary>
    /// The data managers of the home and the editor scene build their loaders without an archive utility of their
    /// own: both unpack downloads through the one process-wide utility, under its limits.
    /// </summary>
    [Fact]
    public void Downloads_of_both_scenes_unpack_under_the_one_archive_utilitys_limits()
    {
        // Both loaders get the same client and cache, and neither is handed an archive utility.
        var client = ExperienceDataServerManager.getInstance();
        var home = new ExperienceAssetMediaLoader(client, Cache);
        var editor = new ExperienceAssetMediaLoader(client, Cache);
        // With a limit of 1, the archive "Two" with its two entries is refused and "One" is
        // accepted. The limit is set on the shared instance after the loaders are built, so they
        // must read it when they unpack.
        AppDataFileSystemManager.getInstance().MaxArchiveEntries = 1;
        Serve("Two", Zip(("a.mp3", Mp3Bytes), ("b.mp3", Mp3Bytes)));
        Serve("One", Zip(("a.mp3", Mp3Bytes)));

        (string path, string error) Download(ExperienceAssetMediaLoader loader, string id)
        {
            string path = null, error = null;
            loader.AsyncDownloadAsset("t", "p", "exp-5", "2", id, "application/octet-stream", "Audio", null, p => path = p, null, e => error = e);
            Pump(() => path != null || error != null);
            return (path, error);
        }

        // The first refusal records nothing in the shared cache, so the second loader really
        // downloads and unpacks "Two" again instead of being answered from the cache.
        Assert.Equal((null, "Error Downloading Asset. Please try again"), Download(home, "Two"));
        Assert.Equal((null, "Error Downloading Asset. Please try again"), Download(editor, "Two"));
        var (stored, failed) = Download(editor, "One");
        // A success on the same loader shows that the refusals came from the entry count and not
        // from the type or the setup.
        Assert.Null(failed);
        Assert.Equal(Mp3Bytes, File.ReadAllBytes(stored));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    public void An_asset_id_that_is_not_a_plain_file_name_is_never_joined_into_a_path(string id)
    {
        // Bytes are served for the id, so the error comes from the id itself and not from a
        // missing reply.
        Serve(id, Payload);
        string error = null;
        bool answered = false;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", id, "image/png", "2DImage", null, _ => answered = true, null, e => error = e);
        Pump(() => answered || error != null);
        Assert.False(answered);
        Assert.Equal("Error Downloading Asset. Please try again", error);
        Assert.Null(Entry(id));
        Assert.False(File.Exists(Path.Combine(DataDir, "MiravexPlatformCache", "outside")));
        // The path helpers return null for such an id instead of a path, so their callers must
        // check for it.
        Assert.Null(Loader.CurrentExperienceAssetDataPath(id));
        Assert.Null(Loader.AssetDownloadAppDataPath(id));
    }

    [Fact]
    public void The_first_file_of_a_media_archive_is_answered_even_behind_a_folder_entry()
    {
        // The folder entry comes first and has no bytes. The two takes differ in content, which
        // shows which of them was answered.
        Serve("Voice", Zip(("voice/", null), ("voice/take1.mp3", Mp3Bytes), ("voice/take2.mp3", new byte[] { 1 })));
        string path = null;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Voice", "application/octet-stream", "Voiceover", null, p => path = p, null, null);
        Pump(() => path != null);
        Assert.Equal(Path.Combine(AssetFolder, "Voice", "voice", "take1.mp3"), path);
        Assert.Equal(Mp3Bytes, File.ReadAllBytes(path));
        // The recorded name is the bare file name; the inner folder appears in the path only.
        Assert.Equal("take1.mp3", Entry("Voice").assetFileName);
    }

    [Fact]
    public void An_archive_downloaded_again_overwrites_the_unpacked_files()
    {
        Serve("Re", Zip(("a.bin", new byte[] { 1 })));
        string path = null;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Re", "application/octet-stream", "Audio", null, p => path = p, null, null);
        Pump(() => path != null);
        // Removing the unpacked file makes the cache entry stale, which forces the next call to
        // download again while the extraction folder already exists.
        File.Delete(path);

        // The new content differs in both length and values, so old bytes could not pass the
        // comparison.
        Serve("Re", Zip(("a.bin", new byte[] { 2, 2 })));
        // Without this reset the next Pump would stop at once on the path of the first download.
        path = null;
        Loader.AsyncDownloadAsset("t", "p", "e", "1", "Re", "application/octet-stream", "Audio", null, p => path = p, null, null);
        Pump(() => path != null);
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(path));
        // The second download replaces the entry for the id instead of adding another one.
        Assert.Single(Cache.m_MiravexDownloadedAssetCacheEntity.assets);
    }

    [Fact]
    public void An_awaitable_download_stores_like_the_callback_form()
    {
        Serve("Aw", Zip(("song.mp3", Mp3Bytes)));
        var progress = new List<(string, float)>();
        string path = Await(Loader.DownloadAsset("t", "p", "e", "1", "Aw", "application/octet-stream", "Audio", (s, f) => progress.Add((s, f)), null));
        Assert.Equal(Path.Combine(AssetFolder, "Aw", "song.mp3"), path);
        Assert.Equal("Audio", Entry("Aw").assetType);
        Assert.Equal(("Assembling Asset", 99f), progress[^1]);
        // The awaitable download carries no meeting id.
        Assert.DoesNotContain(Downloads[0].Form, f => f.Key == "meeting_uuid");
    }
}
