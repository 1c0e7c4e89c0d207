/*
 * Checks the asset media loader end to end, with real HTTP between the client and a services host
 * started inside the test process. The constructor builds things in dependency order: headless
 * host, services, backend addresses, guest sign-in, then cache and loader. Each test starts a
 * request with callbacks and then pumps the host until one of them has fired. The backend
 * settings, preferences, secrets and the two server managers are shared by the whole process, so
 * they are reset or reloaded at both ends of a test, and tests that use them must not overlap.
 */
using System.Text.Json;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using Miravex.Services;

namespace Miravex.Tests.Document.Media;

/// <summary>
/// The real API client against the real stand-in services on a free loopback port: assets are uploaded through
/// the client's upload, then fetched back and made into media by the loader.
/// </summary>
public class StandInServicesMediaTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-media-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ServicesHost _services;
    private readonly ExperienceDataServerManager _client;
    private readonly ExperienceDataCacheManager _cache;
    private readonly ExperienceAssetMediaLoader _loader;

    /// <summary>
    /// The order matters. The host gets its data folder before preferences and secrets are
    /// reloaded, so they start from this test's empty folder, and the manager instances are dropped
    /// before the new addresses are set, so no earlier session carries over.
    /// </summary>
    public StandInServicesMediaTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "app"));
        _host = new HeadlessHost(dataPath: Path.Combine(_dir, "app"));
        _host.Engine.Scenes.Register(0, "E2E", _ => { });
        _host.LoadScene(0);
        Preferences.Reload();
        SecretStore.Reload();
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();

        // A constructor cannot await, so it blocks on the result. Task.Run moves the work to the
        // thread pool, where continuations do not need the blocked thread; without it a
        // synchronization context on this thread could deadlock.
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DataFolder = Path.Combine(_dir, "services"), PasswordIterations = 1000 }))
            .GetAwaiter().GetResult();
        // The addresses are known only once the services run on their free port, and they are in
        // place before the client is obtained, so it cannot pick up the default ones.
        BackendSettings.ServerBaseUrl = _services.BackendBaseUrl.ToString();
        BackendSettings.ContentBucketBaseUrl = _services.ContentBaseUrl.ToString();
        _client = ExperienceDataServerManager.getInstance();

        var (access, refresh) = Task.Run(SignInAsGuest).GetAwaiter().GetResult();
        _client.ServerSessionAuthToken = access;
        _client.ServerSessionRefreshToken = refresh;

        _cache = new ExperienceDataCacheManager(Path.Combine(_dir, "app"));
        _loader = new ExperienceAssetMediaLoader(_client, _cache, new AppDataFileSystemManager(),
            CatalogueTemplates.RegisterBuiltInShapes(new ContentCatalogue()));
    }

    /// <summary>
    /// The first test has already stopped the services by the time this runs, so StopAsync has to
    /// accept a second call. The folder goes last, after the services and the host that use it have
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        BackendSettings.ResetToDefaults();
        _host.Dispose();
        Preferences.Reload();
        SecretStore.Reload();
        // Deleting is best effort: a file still held open would throw here and fail a test that
        // had passed, so the folder is left behind in that case.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Signs in with two form posts: the identity service gives an id token for a guest name, and
    /// the backend exchanges that token for the access and refresh pair. An answer without the
    /// expected properties makes GetProperty throw, so a failed sign-in already stops the
    /// constructor.
    /// </summary>
    private async Task<(string access, string refresh)> SignInAsGuest()
    {
        using var http = new HttpClient();
        var guest = await http.PostAsync(new Uri(_services.IdentityBaseUrl, "guest"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "Media Guest" }));
        using var guestJson = JsonDocument.Parse(await guest.Content.ReadAsStringAsync());
        string idToken = guestJson.RootElement.GetProperty("data").GetProperty("id_token").GetString();

        var login = await http.PostAsync(new Uri(_services.BackendBaseUrl, "creator/user/login"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["id_tkn"] = idToken, ["firebase_notification_tkn"] = "none" }));
        using var loginJson = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        var data = loginJson.RootElement.GetProperty("data");
        return (data.GetProperty("access_token").GetString(), data.GetProperty("refresh_token").GetString());
    }

    private void Pump(Func<bool> until) => Assert.True(_host.PumpUntil(until, TimeSpan.FromSeconds(30)), "timed out waiting");

    private void Upload(string id, string type, byte[] bytes, string fileName, string contentType)
    {
        // Either variable becoming non-null ends the wait. A failure without a message is stored
        // as "failed", since a null would look like no answer and run into the 30 second timeout.
        string answer = null, failure = null;
        _client.AsyncUploadAsset("", "", bytes, id, null, id, type, "", "Tests", new List<string> { id }, fileName, contentType, "",
            null, a => answer = a, f => failure = f.ResultMessage ?? "failed");
        Pump(() => answer != null || failure != null);
        Assert.True(failure == null, failure);
    }

    [FixtureFact]
    public void Model_texture_audio_and_video_assets_load_from_downloaded_files_and_then_from_the_cache()
    {
        byte[] glb = File.ReadAllBytes(SharedFixtures.Model("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb"));
        byte[] mp3 = File.ReadAllBytes(Path.Combine(SharedFixtures.RepositoryRoot, "tests", "Miravex.Platform.Tests", "Audio", "fixtures", "tone-1s-22050-mono.mp3"));
        // Four bytes for each of the 4 x 2 pixels, 32 in all. Unequal sides let the later size
        // check notice swapped width and height.
        byte[] png = Platform.Images.ImageCodec.EncodePng(new Platform.Images.ImageData(4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray()));

        Upload("E2E_Model", "3D", glb, "BoxTextured.glb", "model/gltf-binary");
        Upload("E2E_Image", "2DImage", png, "pic.png", "image/png");
        Upload("E2E_Audio", "Audio", mp3, "tone.mp3", "audio/mpeg");
        // Eight bytes are enough because the loader only hands back a file path for a video; the
        // test compares the length of that file and never plays it.
        Upload("E2E_Video", "Video", new byte[] { 0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70 }, "clip.mp4", "video/mp4");

        Node model = null;
        // One error variable serves all the requests below. Each wait also ends on an error, so it
        // is asserted null before the next request starts.
        string error = null;
        _loader.GetModelAssetGameObjectNoThread("E2E_Model", "model/gltf-binary", "", "", m => model = m, null, e => error = e);
        Pump(() => model != null || error != null);
        Assert.Null(error);
        // Four vertices for each of the six faces of the box, 24 in all, summed over inactive
        // children too.
        Assert.Equal(24, model.GetComponentsInChildren<MeshFilter>(true).Sum(f => f.sharedMesh.vertexCount));
        Assert.True(Quaternion.Angle(model.transform.rotation, Quaternion.Euler(0, -180, 0)) < 0.01f);

        Texture2D texture = null;
        _loader.GetAssetImageTexture2DNoThread("E2E_Image", "image/png", "", "", t => texture = t, null, e => error = e);
        Pump(() => texture != null || error != null);
        Assert.Null(error);
        Assert.Equal((4, 2), (texture.width, texture.height));

        AudioClip clip = null;
        _loader.GetAssetAudioClipNoThread("E2E_Audio", "audio/mpeg", "", "", c => clip = c, null, e => error = e);
        Pump(() => clip != null || error != null);
        Assert.Null(error);
        // The range leaves room for the silence that MP3 encoding adds around a one second tone.
        Assert.InRange(clip.length, 0.95f, 1.1f);

        string video = null;
        _loader.GetAssetVideoClipFilePathNoThread("E2E_Video", "video/mp4", "", "", p => video = p, null, e => error = e);
        Pump(() => video != null || error != null);
        Assert.Null(error);
        Assert.Equal(8, new FileInfo(video).Length);

        // Every file is now cached: the next requests answer at once, even with the services gone.
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        // There is no pumping after these requests: the callbacks must run before the calls
        // return, or the variables are still null at the asserts. The cached name comes from the
        // asset id, not from the uploaded name BoxTextured.glb.
        string cachedModel = null, cachedVideo = null;
        _loader.DownloadAssetModelNoThread("E2E_Model", "model/gltf-binary", "", "", p => cachedModel = p, null, e => error = e);
        _loader.GetAssetVideoClipFilePathNoThread("E2E_Video", "video/mp4", "", "", p => cachedVideo = p, null, e => error = e);
        Assert.EndsWith("E2E_Model.glb", cachedModel);
        Assert.Equal(video, cachedVideo);
        Assert.NotNull(_loader.GetCachedAssetImageTexture("E2E_Image"));
        Assert.NotNull(_loader.LoadAssetModelGameObject(cachedModel));
    }

    [Fact]
    public void An_asset_the_user_cannot_read_is_refused_with_the_request_state()
    {
        string error = null;
        bool answered = false;
        _loader.GetAssetImageTexture2DNoThread("SomeoneElsesAsset", "image/png", "", "", _ => answered = true, null, e => error = e);
        // Waiting for either outcome makes an unexpected success fail at the next assert instead
        // of as a timeout.
        Pump(() => answered || error != null);
        Assert.False(answered);
        Assert.Equal("ProtocolError. Unable to Load Image. Pls try again", error);

        // A fresh variable is needed, as error is already set and would end this wait at once.
        // This call reports a fixed text without the request state.
        string general = null;
        _loader.AsyncDownloadAsset("", "", "exp", "1", "SomeoneElsesAsset", "image/png", "2DImage", "", _ => answered = true, null, e => general = e);
        Pump(() => answered || general != null);
        Assert.Equal("Error Downloading Asset. Please try again", general);
    }
}
