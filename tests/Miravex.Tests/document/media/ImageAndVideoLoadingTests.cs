/*
 * Exercises the loader's image and video paths, from a served download through the cache to a
 * decoded texture or a local file path. Image tests mostly go through LoadTexture, which starts a
 * callback-style load and pumps the host until it answers or fails. Zipped and plain payloads are
 * both served, since they end up at different cache paths. Failure tests pin the exact error and
 * log texts, which differ between a refused request, a failed connection, a file that cannot be
 * stored and bytes that cannot be decoded.
 */
using System.Buffers.Binary;
using Miravex.Platform.Rendering;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

public class ImageAndVideoLoadingTests : MediaTestBase
{
    /// <summary>
    /// Turns the callback API into a returned tuple. Either callback ends the wait, and answered is
    /// kept apart from texture so that a success callback carrying null can be told from one that
    /// never ran.
    /// </summary>
    private (Texture2D texture, string error, bool answered) LoadTexture(string id, string mime)
    {
        Texture2D texture = null;
        string error = null;
        bool answered = false;
        Loader.GetAssetImageTexture2DNoThread(id, mime, "t", "p", t => { texture = t; answered = true; }, null, e => error = e);
        Pump(() => answered || error != null);
        return (texture, error, answered);
    }

    [Fact]
    public void A_png_asset_becomes_a_readable_texture_of_its_own_size()
    {
        Serve("Pic", Png(6, 4));
        var (texture, error, _) = LoadTexture("Pic", "image/png");

        Assert.Null(error);
        Assert.Equal(6, texture.width);
        Assert.Equal(4, texture.height);
        Assert.True(texture.isReadable);
        // The last argument is a number of decimal places. In a 6-pixel-wide fixture columns 0 to
        // 2 are red and 3 to 5 blue; all rows are alike, so these two pixels would not reveal a
        // vertical flip.
        Assert.Equal(1f, texture.GetPixel(0, 0).r, 2);
        Assert.Equal(1f, texture.GetPixel(5, 3).b, 2);

        var entry = Entry("Pic");
        Assert.Equal(Path.Combine(AssetFolder, "Pic"), entry.assetFilePath);
        Assert.Equal("2DImage", entry.assetType);

        // The cached form gives a different texture object, and the single recorded download shows
        // that it was served without a second request.
        var cached = Loader.GetCachedAssetImageTexture("Pic");
        Assert.Equal(6, cached.width);
        Assert.NotSame(texture, cached);
        Assert.Single(Downloads);
    }

    [Fact]
    public void A_zipped_jpeg_is_unpacked_and_decoded()
    {
        Serve("Photo", Zip(("photo.jpg", Jpeg(16, 8))));
        var (texture, error, _) = LoadTexture("Photo", "application/octet-stream");
        Assert.Null(error);
        Assert.Equal(16, texture.width);
        Assert.Equal(8, texture.height);
        // The fixture's green is 200, or about 0.78 of 255; the range leaves room for JPEG loss.
        Assert.InRange(texture.GetPixel(3, 3).g, 0.7f, 0.86f);
        // An unpacked archive gets a folder named after the asset id, and the cache entry points
        // at the file inside it.
        Assert.Equal(Path.Combine(AssetFolder, "Photo", "photo.jpg"), Entry("Photo").assetFilePath);
    }

    [Fact]
    public void The_awaitable_image_form_downloads_with_experience_context()
    {
        Serve("AwPic", Png(3, 3));
        var texture = Await(Loader.GetAsyncAssetImageTexture2D("t", "p", "AwPic", "image/png", "exp", "7"));
        Assert.Equal(3, texture.width);
        Assert.Equal("7", Field(Downloads[0], "experience_version"));
        Assert.Equal("2DImage", Entry("AwPic").assetType);
    }

    /// <summary>A PNG header that declares a huge image, with a tiny body.</summary>
    private static byte[] HugePngHeader()
    {
        var png = Png(2, 2);
        // Width and height sit at bytes 16 and 20: 8 bytes of signature, then 4 of chunk length
        // and 4 of chunk type come first. At 4 bytes a pixel the declared size would need 40
        // billion bytes.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }

    public static IEnumerable<object[]> BadImages() => new[]
    {
        new object[] { "garbage", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        new object[] { "truncated", Png(32, 32).Take(40).ToArray() },
        new object[] { "huge", HugePngHeader() },
        new object[] { "text", "<html>not an image</html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void An_image_that_cannot_be_decoded_gives_the_decoders_text(string id, byte[] bytes)
    {
        Serve(id, bytes);
        var (texture, error, answered) = LoadTexture(id, "image/png");
        Assert.False(answered);
        Assert.Null(texture);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The log line carries the name of the calling method and the asset id, so each entry
        // point has its own text; the cached read below logs a different one.
        Assert.True(Logged("===Exception=====GetImageTexture2D===GetAssetImageTexture2DNoThread==" + id + "==="));

        // The cached read logs an exception of its own, so undecodable bytes fail again on reading
        // the cache and yield null rather than throwing to the caller.
        Assert.Null(Loader.GetCachedAssetImageTexture(id));
        Assert.True(Logged("===Exception=====GetImageTexture2D===GetCachedAssetImageTexture==" + id + "==="));
        Assert.Null(Await(Loader.GetAsyncAssetImageTexture2D("t", "p", id, "image/png", "e", "1")));
    }

    [Fact]
    public void Image_decoding_helpers_follow_their_contracts()
    {
        // Empty input, whether bytes or a file, gives null, while a missing file or undecodable
        // bytes throw. Callers have to handle both outcomes.
        Assert.Null(Loader.GetImageTexture2D(Array.Empty<byte>()));
        Assert.Null(Loader.GetImageTexture2D((byte[])null));
        string empty = Path.Combine(DataDir, "empty.png");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        Assert.Null(Loader.GetImageTexture2D(empty));
        Assert.Throws<FileNotFoundException>(() => Loader.GetImageTexture2D(Path.Combine(DataDir, "none.png")));
        Assert.Throws<InvalidDataException>(() => Loader.GetTexture2D(new byte[] { 9, 9, 9 }, 100, 100));

        // The 100 by 100 passed in does not set the result's size; the image's own 5 by 7 does.
        var decoded = Loader.GetTexture2D(Png(5, 7), 100, 100);
        Assert.Equal((5, 7), (decoded.width, decoded.height));
        var copy = Loader.getReadEnabledTexture(decoded);
        Assert.NotSame(decoded, copy);
        Assert.Equal(decoded.GetRawRgba(), copy.GetRawRgba());
        Assert.Null(Loader.getReadEnabledTexture(null));
        Assert.Null(Loader.GetCachedAssetImageTexture("NeverCached"));
    }

    [Fact]
    public void An_image_request_that_fails_names_its_state()
    {
        Files["Missing"] = new Reply { Status = 404, Body = "{\"message\":\"Asset not found\",\"data\":null}" };
        Assert.Equal("ProtocolError. Unable to Load Image. Pls try again", LoadTexture("Missing", "image/png").error);

        // Must come after the 404 case, because from here on the client can no longer reach the
        // test server.
        PointAtClosedPort();
        Assert.Equal("ConnectionError. Unable to Load Image. Pls try again", LoadTexture("Other", "image/png").error);
    }

    [Theory]
    [InlineData("image/png", "Image")]
    [InlineData("video/mp4", "video")]
    public void A_media_file_that_cannot_be_stored_reads_as_an_unknown_error(string mime, string noun)
    {
        // An archive that is no zip, and a download with no bytes.
        Serve("Broken", new byte[] { 0x50, 0x4B, 7, 7 });
        Serve("Hollow", Array.Empty<byte>());
        string expected = "UnknownError. Unable to Load " + noun + ". Pls try again";
        // Only the empty download uses the theory's mime type; the broken archive is sent as
        // octet-stream in both rows.
        foreach (var (id, m) in new[] { ("Broken", "application/octet-stream"), ("Hollow", mime) })
        {
            string error = null;
            bool answered = false;
            if (noun == "Image")
                Loader.DownloadAssetImageTexture2DNoThread(id, m, "t", "p", _ => answered = true, null, e => error = e);
            else
                Loader.DownloadAssetVideoClipNoThread(id, m, "t", "p", _ => answered = true, null, e => error = e);
            Pump(() => answered || error != null);
            Assert.False(answered);
            Assert.Equal(expected, error);
            Assert.Null(Entry(id));
        }
    }

    [Fact]
    public void A_video_asset_answers_its_local_file_path()
    {
        // Eight bytes are enough, because the loader answers with a path and the test compares
        // stored bytes without decoding them.
        byte[] movie = { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p' };
        Serve("Clip", Zip(("movie.mp4", movie)));
        string path = null;
        var progress = new List<string>();
        // No error callback is passed, so a failed load would surface as a timeout in Pump.
        Loader.GetAssetVideoClipFilePathNoThread("Clip", "application/octet-stream", "t", "p", p => path = p, (s, _) => progress.Add(s), null);
        Pump(() => path != null);

        Assert.Equal(Path.Combine(AssetFolder, "Clip", "movie.mp4"), path);
        Assert.Equal(movie, File.ReadAllBytes(path));
        Assert.Equal("Video", Entry("Clip").assetType);
        // Passes on an empty list too: this limits which texts may appear but does not require any
        // progress report.
        Assert.All(progress, s => Assert.Equal("Downloading Asset", s));

        Serve("Clip2", movie);
        string awaited = Await(Loader.GetAsyncAssetVideoClip("t", "p", "Clip2", "video/mp4", "e", "1"));
        // A payload that is not an archive is stored directly under the asset id, with no folder
        // and no extension.
        Assert.Equal(Path.Combine(AssetFolder, "Clip2"), awaited);
        Assert.Equal("Video", Entry("Clip2").assetType);

        Files["Clip3"] = new Reply { Status = 500, Body = "{\"message\":\"x\",\"data\":null}" };
        string error = null;
        // The success and progress callbacks are null, so the failure path has to work without
        // them.
        Loader.DownloadAssetVideoClipNoThread("Clip3", "video/mp4", "t", "p", null, null, e => error = e);
        Pump(() => error != null);
        Assert.Equal("ProtocolError. Unable to Load video. Pls try again", error);
    }
}
