/*
 * Gives backend tests a headless host with its own data folder, freshly reset managers and a local
 * server that the backend settings point to. The constructor starts the server before it fills in
 * the settings, because the URLs are built from its root. Derived tests start calls and wait for
 * them through Pump, and Dispose undoes the set-up and then checks the new log lines for issued
 * tokens. Settings and managers are process-wide, so tests built on this class must not run side
 * by side.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Backend.Support;

/// <summary>A fresh headless host with its own data folder, fresh process-wide managers, and a test server.</summary>
public abstract class BackendTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;
    protected readonly TestBackendServer Server;
    protected readonly int MainThread = Environment.CurrentManagedThreadId;

    protected BackendTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "miravex-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataPath: DataDir);
        Preferences.Reload();
        SecretStore.Reload();
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        PrefsManager.ResetInstance();
        Server = new TestBackendServer();
        BackendSettings.ServerBaseUrl = Server.Root + "v2/";
        BackendSettings.ContentBucketBaseUrl = Server.Root + "bucket/CreatorDatabase/";
        BackendSettings.AccountTenantSlug = "accounts.test";
    }

    protected ExperienceDataServerManager Client => ExperienceDataServerManager.getInstance();

    /// <summary>Pumps frames (and real time for the server) until the condition holds.</summary>
    protected void Pump(Func<bool> until, int seconds = 20) =>
        Assert.True(Host.PumpUntil(until, TimeSpan.FromSeconds(seconds)), "timed out waiting");

    /// <summary>A signed-in session with a valid access token.</summary>
    protected (string access, string refresh) SignIn(ExperienceDataServerManager client, bool expired = false)
    {
        // The tokens go straight into the client, so no login request reaches the server or its
        // recorded list.
        string access = expired ? TestTokens.Expired() : TestTokens.Valid();
        string refresh = TestTokens.Refresh();
        client.ServerSessionAuthToken = access;
        client.ServerSessionRefreshToken = refresh;
        return (access, refresh);
    }

    public virtual void Dispose()
    {
        Server.Dispose();
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        PrefsManager.ResetInstance();
        BackendSettings.ResetToDefaults();
        Host.Dispose();
        Preferences.Reload();
        SecretStore.Reload();
        // A folder that cannot be deleted is ignored, so that the log check below still runs.
        try { Directory.Delete(DataDir, true); } catch { }
        LogCapture.AssertNoNewSecrets();
    }
}
