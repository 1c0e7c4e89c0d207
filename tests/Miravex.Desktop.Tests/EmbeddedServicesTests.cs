/*
 * Checks when EmbeddedServices starts local services, when it only points BackendSettings at
 * configured hosts, and that neither starting nor stopping hangs on the main thread's
 * synchronization context. The two threading tests run their body on a thread of their own that
 * carries the engine's context, and a timed Join turns a deadlock into a failure. The other two
 * look at what Start returns: a host when services run locally, null when hosts are configured.
 * Preferences, BackendSettings and EmbeddedServices are static, so the constructor and Dispose
 * reset them around each test.
 */
using Miravex.Backend;
using Miravex.Desktop.Services;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so every case has its own folder
/// and headless host.
/// </summary>
public class EmbeddedServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mx-embedded-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public EmbeddedServicesTests()
    {
        _host = new HeadlessHost(dataPath: _dir);
        // Reloaded once the host has set the data path, so that values kept from an earlier test
        // do not decide which addresses Start uses.
        Preferences.Reload();
    }

    public void Dispose()
    {
        // The services stop before the host is disposed and the folder deleted; the second Reload
        // drops the values this test had in memory.
        EmbeddedServices.Stop();
        BackendSettings.ResetToDefaults();
        _host.Dispose();
        Preferences.Reload();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Starts_local_services_on_loopback_and_points_the_client_at_them_and_stops_on_the_main_thread()
    {
        // as in the application: the frame loop's context is current and not draining while the
        // services start and stop, so neither may wait on it
        Miravex.Services.ServicesHost started = null;
        // An exception that escapes a plain thread ends the process, so failures, assertions
        // included, are carried out in this variable and checked after the Join.
        Exception error = null;
        var main = new Thread(() =>
        {
            try
            {
                // Nothing pumps this context while the thread is blocked, so a continuation posted
                // to it would never run and the Join below would time out.
                SynchronizationContext.SetSynchronizationContext(_host.Engine.Context);
                started = EmbeddedServices.Start(_dir, serverUrl: "", contentUrl: "", identityUrl: "");
                Assert.Equal(started.BackendBaseUrl.ToString(), BackendSettings.ServerBaseUrl);
                // an open keep-alive connection makes the shutdown truly asynchronous
                using var http = new HttpClient();
                // The empty continuation runs on the default scheduler, away from the installed
                // context, and swallows a failed request; only the open connection matters.
                http.GetAsync(started.BaseUrl).ContinueWith(_ => { }, TaskScheduler.Default).Wait();
                EmbeddedServices.Stop();
            }
            catch (Exception e) { error = e; }
        });
        main.Start();
        Assert.True(main.Join(TimeSpan.FromSeconds(60)), "starting or stopping the services hung");
        Assert.Null(error);
        Assert.NotNull(started);
        Assert.StartsWith("http://127.0.0.1:", started.BackendBaseUrl.ToString());
        Assert.EndsWith("/v2/", started.BackendBaseUrl.ToString());
        Assert.StartsWith(Path.Combine(_dir, "services"), started.DataFolder);
        // Stop clears Running, but the local variable still holds the host, so its addresses and
        // data folder can be checked above.
        Assert.Null(EmbeddedServices.Running);
    }

    [Fact]
    public void A_start_beside_the_splash_changes_no_setting_until_it_is_waited_for_on_the_main_thread()
    {
        Miravex.Services.ServicesHost running = null;
        string before = BackendSettings.ServerBaseUrl, during = null;
        Exception error = null;
        var main = new Thread(() =>
        {
            try
            {
                SynchronizationContext.SetSynchronizationContext(_host.Engine.Context);
                // Returns without waiting, so the setting read next must still equal the one taken
                // before the start.
                EmbeddedServices.StartInBackground(_dir);
                // the worker only starts the services; the settings the frames read are written here, when waited for
                during = BackendSettings.ServerBaseUrl;
                EmbeddedServices.WaitUntilStarted();
                // Read between the wait and Stop, because Running is null again afterwards.
                running = EmbeddedServices.Running;
                EmbeddedServices.WaitUntilStarted(); // a second wait returns at once
                EmbeddedServices.Stop();
            }
            catch (Exception e) { error = e; }
        });
        main.Start();
        Assert.True(main.Join(TimeSpan.FromSeconds(60)), "starting or stopping the services hung");
        Assert.Null(error);
        Assert.Equal(before, during);
        Assert.NotNull(running);
        // Stop leaves the address in BackendSettings, so it can still be compared here; Dispose is
        // what resets it.
        Assert.Equal(running.BackendBaseUrl.ToString(), BackendSettings.ServerBaseUrl);
        Assert.Null(EmbeddedServices.Running);
    }

    /// <summary>
    /// The desktop's own key names other hosts; the developer screen's key (other letter case) counts when the
    /// desktop's is empty, unless it holds the default address that screen writes by itself.
    /// </summary>
    [Theory]
    [InlineData("", "https://dev.example.org/v2", "https://dev.example.org/v2/")]
    [InlineData("https://api.example.org/v2/", "https://dev.example.org/v2/", "https://api.example.org/v2/")]
    [InlineData("", BackendSettings.DefaultServerBaseUrl, null)]
    [InlineData("", "not an address", null)]
    public void The_developer_screens_address_takes_effect_at_the_next_start(string desktopKey, string screenKey, string expected)
    {
        // Both keys are written before Start, which is called without addresses and so has to take
        // them from the preferences. A null expectation means the local case; otherwise the stored
        // address comes back ending in a slash, added where it was missing.
        Preferences.SetString(EmbeddedServices.ServerBaseUrlKey, desktopKey);
        Preferences.SetString(PrefsManager.KeyServerBaseURL, screenKey);
        // A pool thread carries no synchronization context, so blocking on the result cannot hold
        // up a continuation that Start waits for.
        var started = Task.Run(() => EmbeddedServices.Start(_dir)).GetAwaiter().GetResult();
        if (expected == null)
        {
            Assert.NotNull(started);
            Assert.Equal(started.BackendBaseUrl.ToString(), BackendSettings.ServerBaseUrl);
        }
        else
        {
            Assert.Null(started);
            Assert.Equal(expected, BackendSettings.ServerBaseUrl);
        }
    }

    [Fact]
    public void Configured_hosts_start_nothing_local()
    {
        var started = EmbeddedServices.Start(_dir, serverUrl: "https://api.example.org/v2", contentUrl: "https://cdn.example.org/CreatorDatabase", identityUrl: "");
        Assert.Null(started);
        Assert.Equal("https://api.example.org/v2/", BackendSettings.ServerBaseUrl);
        Assert.Equal("https://cdn.example.org/CreatorDatabase/", BackendSettings.ContentBucketBaseUrl);
        // Local services keep their data under this folder, so its absence shows that none were
        // started.
        Assert.False(Directory.Exists(Path.Combine(_dir, "services")));
    }
}
