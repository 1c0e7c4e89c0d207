/*
 * Runs the services over a data folder and gives tests one client to call them with. StartAsync
 * fills in the options, lets the caller change them, and only then starts the host. The helpers
 * post form fields or get a URL, and hand each HTTP answer back as a Reply. The login helpers
 * chain an identity call into a backend login and return header values ready for later requests.
 * The clock and the log queue are shared with the host through its options, so a test can move
 * time and read log lines while the services run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Miravex.Services.Tests;

/// <summary>A clock the tests move by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Taken from the real time once, then stands still until a test assigns it.
    /// </summary>
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    /// <summary>
    /// Only the wall-clock reading is replaced; timers and timestamps asked of this provider still
    /// run on the system's time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// An HTTP answer read in full, so it stays usable after the response is disposed. Json parses Text
/// anew on each access, and Data and Message go through it, so they throw when the body is not JSON
/// or lacks that property.
/// </summary>
internal sealed class Reply
{
    public HttpStatusCode Status;
    public string Text;
    public byte[] Bytes;
    public string ContentType;

    public JsonElement Json => JsonDocument.Parse(Text).RootElement;
    public JsonElement Data => Json.GetProperty("data");
    public string Message => Json.GetProperty("message").GetString();
    public override string ToString() => (int)Status + " " + Text;
}

/// <summary>Real services on a free loopback port over a fresh temp folder, with a client and captured logs.</summary>
internal sealed class TestServices : IAsyncDisposable
{
    public readonly string Folder;
    public readonly ManualClock Clock = new();
    public readonly ConcurrentQueue<string> Logs = new();
    public ServicesHost Host;
    /// <summary>
    /// With cookies off, a user is known only by the header a test passes, so several users can
    /// share this client.
    /// </summary>
    public readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// True only when StartAsync made up the path; a folder the caller passed in is left on disk,
    /// ready for a second start over the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestServices(string folder, bool ownsFolder)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    public static async Task<TestServices> StartAsync(string folder = null, Action<ServicesOptions> configure = null)
    {
        var owns = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "miravex-services-tests-" + Guid.NewGuid().ToString("N"));
        var t = new TestServices(folder, owns);
        var options = new ServicesOptions
        {
            DataFolder = folder,
            Clock = t.Clock,
            PasswordIterations = 1000,
            EnableFaultSwitch = true,
            LogSink = line => t.Logs.Enqueue(line),
        };
        // Runs after the defaults, so a test can override any of them, and before the host starts
        // reading them.
        configure?.Invoke(options);
        t.Host = await ServicesHost.StartAsync(options);
        return t;
    }

    /// <summary>
    /// Normal Uri joining applies: a path with a leading slash would replace the base's own path,
    /// so callers pass paths without one.
    /// </summary>
    public Uri Backend(string path) => new(Host.BackendBaseUrl, path);
    public Uri Identity(string path) => new(Host.IdentityBaseUrl, path);

    public Task<Reply> Post(string relativeToBackend, string bearer, params (string, string)[] fields)
        => PostTo(Backend(relativeToBackend), bearer, fields);

    public async Task<Reply> PostTo(Uri url, string bearer, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url);
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var (k, v) in fields) pairs.Add(new(k, v));
        req.Content = new FormUrlEncodedContent(pairs);
        // The caller gives the whole header value. The "Bearer:token" form with its colon is not
        // one the typed header accepts, hence no validation; null sends no header.
        if (bearer != null) req.Headers.TryAddWithoutValidation("Authorization", bearer);
        return await Send(req);
    }

    public async Task<Reply> Send(HttpRequestMessage req)
    {
        // An error status does not throw here, so tests can look at refusals like any other
        // answer.
        using var res = await Http.SendAsync(req);
        var bytes = await res.Content.ReadAsByteArrayAsync();
        return new Reply
        {
            Status = res.StatusCode,
            Bytes = bytes,
            Text = System.Text.Encoding.UTF8.GetString(bytes),
            ContentType = res.Content.Headers.ContentType?.MediaType,
        };
    }

    public async Task<Reply> Get(Uri url)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        return await Send(req);
    }

    /// <summary>Guest sign-in and backend login; answers the header value the client sends and the profile id.</summary>
    public async Task<(string Bearer, string UserId, string Refresh)> LoginGuest(string name = "Guest")
    {
        var idToken = (await PostTo(Identity("guest"), null, ("name", name))).Data.GetProperty("id_token").GetString();
        return await LoginWithIdToken(idToken);
    }

    public async Task<(string Bearer, string UserId, string Refresh)> LoginWithIdToken(string idToken)
    {
        var login = await Post("creator/user/login", null, ("id_tkn", idToken), ("firebase_notification_tkn", "pushreg_devicemarkerx_val_9076"));
        Assert.True(login.Status == HttpStatusCode.OK, login.ToString());
        var data = login.Data;
        // Token abc comes back as "Bearer:abc", ready to be passed on as the bearer argument.
        return ("Bearer:" + data.GetProperty("access_token").GetString(), data.GetProperty("profile").GetProperty("id").GetString(),
            "Bearer:" + data.GetProperty("refresh_token").GetString());
    }

    /// <summary>Registers, verifies through the outbox and signs in an e-mail account; answers its ID token.</summary>
    public async Task<string> VerifiedAccount(string email, string password, string name = "Mail User")
    {
        var reg = await PostTo(Identity("accounts/register"), null, ("email", email), ("password", password), ("name", name));
        Assert.True(reg.Status == HttpStatusCode.OK, reg.ToString());
        // The outbox is searched once, without waiting, so this must follow the answered
        // registration.
        var code = LatestCode(email, "verify-email");
        var ok = await PostTo(Identity("accounts/verification/confirm"), null, ("email", email), ("code", code));
        Assert.True(ok.Status == HttpStatusCode.OK, ok.ToString());
        var signin = await PostTo(Identity("accounts/signin"), null, ("email", email), ("password", password));
        Assert.True(signin.Status == HttpStatusCode.OK, signin.ToString());
        return signin.Data.GetProperty("id_token").GetString();
    }

    public string LatestCode(string email, string purpose)
    {
        var mails = Host.ReadOutbox().Where(m => m.To == email && m.Purpose == purpose).ToList();
        Assert.NotEmpty(mails);
        // The last match counts as the newest, which relies on the outbox keeping its mails in
        // sending order.
        return mails[^1].Code;
    }

    public async Task<string> FirstTenantSlug(string bearer)
        => (await Post("creator/tenant/list", bearer, ("offset", "0"), ("limit", "50"))).Data.GetProperty("tenants")[0].GetProperty("slug").GetString();

    public async Task<string> FirstProjectId(string bearer, string slug)
        => (await Post("creator/project/list", bearer, ("tenant_slug", slug), ("offset", "0"), ("limit", "50"))).Data.GetProperty("projects")[0].GetProperty("id").GetString();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Host != null) await Host.DisposeAsync();
        // Deleting comes after the host is disposed, as files it holds open could block it. A
        // failed delete is ignored so that clean-up cannot fail a test that passed.
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fails when any value anywhere in the answer is a JSON null.</summary>
    public static void AssertNoNulls(JsonElement e, string path = "$")
    {
        // Walks depth first and extends the path on the way down: a null in the second item of
        // "tags" is reported as $.tags[1]. Strings, numbers and booleans end the walk.
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                Assert.Fail("JSON null at " + path);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) AssertNoNulls(p.Value, path + "." + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) AssertNoNulls(item, path + "[" + i++ + "]");
                break;
        }
    }
}
