/*
 * Gives each integration test its own services, headless host and API client, all inside the test
 * process. The constructor creates a temporary folder, starts the services, creates the host,
 * resets the client singletons and then writes the services' addresses into BackendSettings;
 * Dispose takes this down again. Tests usually call SignIn first, start callback operations
 * through Call, which pumps the host until an answer arrives, and unwrap the answer with Ok. The
 * singletons, settings and preferences are shared by the whole process, so tests built on this
 * class must not run in parallel; an xUnit collection ensures that.
 */
using System.Text.Json.Nodes;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Json;
using Miravex.Platform.Preferences;
using Miravex.Services;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Integration;

/// <summary>A clock the tests move; starts at the real time.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test assigns it. Only GetUtcNow is overridden, so timers and timestamps
    /// taken from this provider still follow the system.
    /// </summary>
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real stand-in services on port 0 with a fresh data folder, and the real API client pointed at them.</summary>
public abstract class ServicesTestBase : IDisposable
{
    protected readonly string DataDir;
    /// <summary>
    /// Null when the test asks for the shipped content; the null is passed on in the options.
    /// </summary>
    protected readonly string ContentDir;
    protected readonly HeadlessHost Host;
    protected readonly ServicesHost Services;
    protected readonly ManualClock Clock = new();

    /// <param name="shippedContent">Serve the content folder the services ship with instead of a small one of the test's own.</param>
    protected ServicesTestBase(bool shippedContent = false)
    {
        // The GUID gives each test its own root, which holds the client, services and content
        // folders and is deleted as a whole in Dispose.
        DataDir = Path.Combine(Path.GetTempPath(), "miravex-int-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataDir, "client"));
        if (!shippedContent)
        {
            ContentDir = Path.Combine(DataDir, "content");
            WriteContent();
        }
        // Port 0 lets the system pick a free port, so the addresses can only be read from Services
        // after the start. The tenant slug must equal the one written to BackendSettings below.
        var options = new ServicesOptions
        {
            DataFolder = Path.Combine(DataDir, "services"),
            Port = 0,
            ContentFolder = ContentDir,
            AccountTenantSlug = "accounts.test",
            PasswordIterations = 1000,
            EnableFaultSwitch = true,
            Clock = Clock,
            LogSink = line => LogCapture.Lines.Enqueue("services " + line),
        };
        // Task.Run starts the work on a pool thread without a synchronization context, so blocking
        // here cannot deadlock with a continuation that waits for this thread.
        Services = Task.Run(() => ServicesHost.StartAsync(options)).GetAwaiter().GetResult();

        // The host comes before the reloads because it sets the data path. Reloading then drops
        // values an earlier test left in memory.
        Host = new HeadlessHost(dataPath: Path.Combine(DataDir, "client"));
        Preferences.Reload();
        SecretStore.Reload();
        // The old instances are dropped here, and Client creates a new one on first use, after the
        // addresses below are set.
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        BackendSettings.ServerBaseUrl = Services.BackendBaseUrl.ToString();
        BackendSettings.ContentBucketBaseUrl = Services.ContentBaseUrl.ToString();
        BackendSettings.AccountTenantSlug = "accounts.test";
    }

    /// <summary>
    /// Looked up on each use, so it follows ResetInstance. Tokens and addresses set on the instance
    /// are lost with it.
    /// </summary>
    protected ExperienceDataServerManager Client => ExperienceDataServerManager.getInstance();

    /// <summary>
    /// Writes one template experience, tmpl-1, one default asset, cube, and an empty test list. The
    /// ids in the lists are also the file names of the detail and image files, so both must change
    /// together.
    /// </summary>
    private void WriteContent()
    {
        void Put(string name, string text)
        {
            string path = Path.Combine(ContentDir, name);
            // Names may contain subfolders, which are created here because WriteAllText does not
            // create them.
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, text);
        }
        Put("TemplateExperiences/Miravex_TemplateExperienceList.json",
            "{\"message\":\"ok\",\"data\":{\"total\":1,\"experiences\":[{\"uuid\":\"tmpl-1\",\"name\":\"Welcome\",\"icon\":\"tmpl-1\",\"version\":\"1\"}]}}");
        // The count of 1 agrees with the total in the list above; keep them in step when adding
        // entries.
        Put("TemplateExperiences/TemplateExperienceList_versioning.json", "{\"message\":\"ok\",\"data\":{\"version\":3,\"experiences\":1}}");
        Put("TemplateExperiences/TestExperienceList.json", "{\"message\":\"ok\",\"data\":{\"total\":0,\"experiences\":[]}}");
        Put("TemplateExperiences/TestExperienceList_versioning.json", "{\"message\":\"ok\",\"data\":{\"version\":1,\"experiences\":0}}");
        Put("TemplateExperiences/Experiences/tmpl-1.json", "{\"message\":\"ok\",\"data\":{\"uuid\":\"tmpl-1\",\"json_data\":\"{}\"}}");
        Put("DefaultAssets/DefaultAssetList.json",
            "{\"message\":\"ok\",\"data\":{\"total\":1,\"assets\":[{\"uuid\":\"cube\",\"name\":\"Cube\",\"isdefaultasset\":true}]}}");
        Put("DefaultAssets/DefaultAssetList_versioning.json", "{\"message\":\"ok\",\"data\":{\"version\":2,\"assets\":1}}");
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0 };
        Directory.CreateDirectory(Path.Combine(ContentDir, "TemplateExperiences/Experiences/ExperienceData"));
        File.WriteAllBytes(Path.Combine(ContentDir, "TemplateExperiences/Experiences/ExperienceData/tmpl-1.png"), png);
        Directory.CreateDirectory(Path.Combine(ContentDir, "DefaultAssets/DefaultAssets/DefaultAssetData"));
        File.WriteAllBytes(Path.Combine(ContentDir, "DefaultAssets/DefaultAssets/DefaultAssetData/cube.png"), png);
    }

    /// <summary>
    /// Runs the host while waiting, so callbacks that need it can arrive. A condition that is never
    /// met fails the test after the time limit instead of hanging it.
    /// </summary>
    protected void Pump(Func<bool> until, int seconds = 30) =>
        Assert.True(Host.PumpUntil(until, TimeSpan.FromSeconds(seconds)), "timed out waiting");

    /// <summary>An ID token from the identity service's local account chooser (an account with an e-mail).</summary>
    protected string IdToken(string email, string name)
    {
        using var http = new HttpClient();
        // Uses an HttpClient of its own, so getting a token does not depend on the address or
        // tokens the API client holds.
        var answer = Task.Run(() => http.PostAsync(new Uri(Services.IdentityBaseUrl, "chooser/google/signin"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["name"] = name }))).GetAwaiter().GetResult();
        string text = Task.Run(() => answer.Content.ReadAsStringAsync()).GetAwaiter().GetResult();
        // The response body serves as the failure message, so a refused sign-in shows the
        // service's reason.
        Assert.True(answer.IsSuccessStatusCode, text);
        string token = JsonNode.Parse(text)!["data"]!["id_token"]!.GetValue<string>();
        TestTokens.Remember(token);
        return token;
    }

    /// <summary>Signs in through the client's login and installs the tokens as the account service does.</summary>
    protected LoginAPIResponse SignIn(string email = "una@example.org", string name = "Una")
    {
        string idToken = IdToken(email, name);
        string text = null;
        MiravexRequestResultResponse error = null;
        Client.AsyncGetAuthToken(idToken, null, t => text = t, e => error = e);
        // Either callback ends the wait. The test looks at the values themselves, so a null text
        // without an error would run into the time limit.
        Pump(() => text != null || error != null);
        Assert.True(error == null, error?.ResultMessage);
        var login = JsonSetup.Parse<LoginAPIResponse>(text);
        Assert.True(login.Success, login.Error);
        TestTokens.Remember(login.Value.data.access_token);
        TestTokens.Remember(login.Value.data.refresh_token);
        // Replaces any earlier user's tokens, so calls made from here on run as the user who
        // signed in last.
        Client.ServerSessionAuthToken = login.Value.data.access_token;
        Client.ServerSessionRefreshToken = login.Value.data.refresh_token;
        Client.ServerAuthResponseCache = text;
        return login.Value;
    }

    /// <summary>Runs one callback operation and waits for its result or error.</summary>
    protected (T result, MiravexRequestResultResponse error) Call<T>(Action<Action<T>, Action<MiravexRequestResultResponse>> start) where T : class
    {
        T result = null;
        MiravexRequestResultResponse error = null;
        // A separate flag, so a callback that delivers null still ends the wait. If start calls
        // back at once, the flag is already set when pumping begins.
        bool done = false;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        Pump(() => done);
        return (result, error);
    }

    /// <summary>
    /// Fails the test with the type name, the parser's error and the whole text, so a changed
    /// answer can be diagnosed from the test output.
    /// </summary>
    protected T Parse<T>(string text)
    {
        var r = JsonSetup.Parse<T>(text);
        Assert.True(r.Success, "could not parse " + typeof(T).Name + ": " + r.Error + " in " + text);
        return r.Value;
    }

    /// <summary>
    /// For operations that deliver the body as a string: having no error is enough, and the string
    /// is parsed as it is.
    /// </summary>
    protected T Ok<T>((string result, MiravexRequestResultResponse error) call)
    {
        Assert.True(call.error == null, call.error?.ResultMessage);
        return Parse<T>(call.result);
    }

    /// <summary>
    /// For operations that deliver a response object. It must also report success, because a result
    /// callback alone does not prove that, and the JSON is taken from its content text.
    /// </summary>
    protected T Ok<T>((MiravexRequestResultResponse result, MiravexRequestResultResponse error) call)
    {
        Assert.True(call.error == null, call.error?.ResultMessage);
        Assert.True(call.result.IsSuccess, call.result.ResultMessage);
        return Parse<T>(call.result.ResultOutputContentText);
    }

    /// <summary>
    /// The order matters: the client and its settings are dropped first, preferences are reloaded
    /// once the host is gone, and the services stop before the folder they use is deleted.
    /// </summary>
    public virtual void Dispose()
    {
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        BackendSettings.ResetToDefaults();
        Host.Dispose();
        Preferences.Reload();
        SecretStore.Reload();
        Task.Run(() => Services.StopAsync()).GetAwaiter().GetResult();
        // Deletion is best effort: a file that is still open leaves the folder behind but does not
        // fail the test.
        try { Directory.Delete(DataDir, true); } catch { }
        // Comes last so that lines logged during shutdown are checked too, and a failure here
        // cannot skip the cleanup.
        LogCapture.AssertNoNewSecrets();
    }
}
