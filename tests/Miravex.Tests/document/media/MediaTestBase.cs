/*
 * Gives media tests an isolated loader and the means to drive it. A test fills Files, usually
 * through Serve, starts a loader call and uses Pump or Await to run the host until it finishes;
 * requests reach Answer, and Downloads and Entry show afterwards what was requested and cached.
 * The managers, backend settings and preferences are shared by the whole process, so the
 * constructor resets them before use and Dispose does so again, and tests built on this class must
 * not run alongside others that touch them. The static helpers build zip, PNG, JPEG and WAV bytes
 * in memory.
 */
using System.IO.Compression;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Images;
using Miravex.Platform.Preferences;
using Miravex.Resources;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

/// <summary>
/// A headless host over a temp data folder, fresh process-wide managers signed in to a small test server that
/// answers asset downloads from <see cref="Files"/>, and a media loader over a cache in that folder.
/// </summary>
public abstract class MediaTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;
    protected readonly TestBackendServer Server;
    protected readonly ExperienceDataCacheManager Cache;
    protected readonly ContentCatalogue Catalogue = new();
    protected readonly ExperienceAssetMediaLoader Loader;
    protected readonly List<string> Logs = new();
    private readonly Action<LogLevel, string> _sink;

    /// <summary>What the download endpoint answers, by the asset id in the "uuid" field.</summary>
    protected readonly Dictionary<string, Reply> Files = new();

    protected MediaTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "miravex-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataPath: DataDir);
        Host.Engine.Scenes.Register(0, "MediaTest", _ => { });
        Host.LoadScene(0);
        Preferences.Reload();
        SecretStore.Reload();
        // Resetting comes before getInstance below, so that the client and its tokens do not carry
        // over from an earlier test.
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        ExperienceDataCacheManager.ResetInstance();
        AppDataFileSystemManager.ResetInstance();

        Server = new TestBackendServer { Handler = Answer };
        // Set before the client is obtained. PointAtClosedPort later changes the URL on the client
        // itself, not this setting.
        BackendSettings.ServerBaseUrl = Server.Root + "v2/";
        BackendSettings.ContentBucketBaseUrl = Server.Root + "bucket/CreatorDatabase/";
        var client = ExperienceDataServerManager.getInstance();
        client.ServerSessionAuthToken = TestTokens.Valid();
        client.ServerSessionRefreshToken = TestTokens.Refresh();

        Cache = new ExperienceDataCacheManager(DataDir);
        CatalogueTemplates.RegisterBuiltInShapes(Catalogue);
        // The loader gets the same cache and catalogue objects that the test holds, so Entry and
        // Catalogue show what it really did.
        Loader = new ExperienceAssetMediaLoader(client, Cache, new AppDataFileSystemManager(), Catalogue);

        // The delegate is kept in a field so that Dispose can remove the same one. Lines may be
        // logged from other threads, hence the lock, which Logged takes as well.
        _sink = (level, line) => { lock (Logs) Logs.Add(line); };
        Log.AddSink(_sink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        Server.Dispose();
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        ExperienceDataCacheManager.ResetInstance();
        AppDataFileSystemManager.ResetInstance();
        BackendSettings.ResetToDefaults();
        Host.Dispose();
        Preferences.Reload();
        SecretStore.Reload();
        // Deleting is best effort: a file still held open leaves the folder in the temp directory
        // rather than failing the test.
        try { Directory.Delete(DataDir, true); } catch { }
    }

    private Reply Answer(RecordedRequest request)
    {
        if (request.Path.EndsWith("/asset/download", StringComparison.Ordinal))
        {
            string id = Field(request, "uuid");
            // The null check has to come first, because TryGetValue throws on a null key. An id
            // nobody served gets a 404 reply.
            return id != null && Files.TryGetValue(id, out var reply)
                ? reply
                : Reply.Json("{\"message\":\"Asset not found\",\"data\":null}", 404);
        }
        return Reply.Json("{\"message\":\"Not found\",\"data\":null}", 404);
    }

    /// <summary>
    /// Gives the first value when a field is repeated and null when it is absent.
    /// </summary>
    protected static string Field(RecordedRequest request, string name) =>
        request.Form.Where(f => f.Key == name).Select(f => f.Value).FirstOrDefault();

    /// <summary>
    /// Filtered again on every access, so it reflects the requests recorded up to that moment.
    /// </summary>
    protected RecordedRequest[] Downloads => Server.All.Where(r => r.Path.EndsWith("/asset/download", StringComparison.Ordinal)).ToArray();

    protected string AssetFolder => Cache.ApplicationAssetCachePrefsPath;
    protected string TempFolder => Path.Combine(DataDir, "MiravexCreatorTemp");

    protected void Serve(string assetId, byte[] bytes) =>
        Files[assetId] = new Reply { Bytes = bytes, ContentType = "application/octet-stream" };

    /// <summary>
    /// Asserts on the result, so a callback that never comes fails the test after the time limit
    /// instead of hanging it.
    /// </summary>
    protected void Pump(Func<bool> until, int seconds = 20) =>
        Assert.True(Host.PumpUntil(until, TimeSpan.FromSeconds(seconds)), "timed out waiting");

    protected T Await<T>(Task<T> task, int seconds = 20)
    {
        // Reading Result on an unfinished task would block the thread that has to pump the host.
        // Once it is complete, Result returns at once, or throws an AggregateException if the task
        // failed.
        Pump(() => task.IsCompleted, seconds);
        return task.Result;
    }

    protected MiravexDownloadedAssetItem Entry(string assetId) => Cache.getMiravexAsset(assetId);

    protected bool Logged(string text)
    {
        lock (Logs) return Logs.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Makes every request fail to connect: the base URL points at a port nothing listens on.</summary>
    protected void PointAtClosedPort()
    {
        // Port 0 makes the system pick a free port; stopping the listener releases it, so
        // connections to it are refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var client = ExperienceDataServerManager.getInstance();
        client.URL_MIRAVEX_PLATFORMSERVER = "http://127.0.0.1:" + port + "/v2/";
    }

    // ---------------------------------------------------------------- fixtures

    protected static string ModelFixture(string relative) => SharedFixtures.Model(relative);

    protected static string AudioFixture(string name) =>
        Path.Combine(SharedFixtures.RepositoryRoot, "tests", "Miravex.Platform.Tests", "Audio", "fixtures", name);

    protected internal static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must close before
        // ToArray. Without leaveOpen that would close the stream too.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name);
                // Null data leaves an entry without content, which suits a folder name such as
                // "dir/".
                if (data == null) continue;
                using var s = entry.Open();
                s.Write(data, 0, data.Length);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A PNG of the given size, red on the left half and blue on the right.</summary>
    protected static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            // Integer division gives the middle column of an odd width to the blue half: width 5
            // has columns 0 and 1 red, 2 to 4 blue.
            bool left = x < width / 2;
            rgba[i] = (byte)(left ? 255 : 0);
            rgba[i + 2] = (byte)(left ? 0 : 255);
            rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(new ImageData(width, height, rgba));
    }

    protected static byte[] Jpeg(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // One flat green with alpha 255, so that a test can predict the decoded colour despite
            // lossy encoding.
            rgba[i + 1] = 200;
            rgba[i + 3] = 255;
        }
        return ImageCodec.EncodeJpeg(new ImageData(width, height, rgba), 90);
    }

    /// <summary>A 16-bit mono PCM WAV of the given length.</summary>
    protected internal static byte[] Wav(float seconds, int rate = 8000)
    {
        // Fractions of a frame are dropped. Half a second at 8000 gives 4000 frames and 8000 data
        // bytes.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // Size of all that follows this field: 4 for "WAVE", 24 for the format chunk, 8 for the
        // data chunk's header, then 2 bytes a frame. The half-second example gives 8036.
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        // The casts matter: each picks the two-byte overload, and a plain int would shift every
        // later field.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(frames * 2);
        // A sine of about 127 Hz at the default rate, peaking at 8000, well within the 16-bit
        // range.
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
