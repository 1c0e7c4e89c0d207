/*
 * Checks that the static App calls end up at the application services of the running HeadlessHost,
 * and that those services filter addresses, own the data folder and pass on events. Each test that
 * goes through App creates its host first and disposes it at the end, because App has to have a
 * host to answer for it.
 */
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

public class ApplicationServicesTests
{
    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void OpenUrl_accepts_only_web_and_mail_addresses(string url, bool accepted)
    {
        using var host = new HeadlessHost();
        string launched = null;
        // Replacing the launcher keeps a real browser from opening and records whether the address
        // got through; a refused one must leave launched null.
        host.App.UrlLauncher = u => { launched = u; return true; };
        Assert.Equal(accepted, App.OpenUrl(url));
        Assert.Equal(accepted, launched != null);
    }

    [Fact]
    public void Persistent_data_folder_is_the_hosts_and_exists()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mx-app-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(dataPath: dir))
        {
            Assert.Equal(dir, App.PersistentDataPath);
            Assert.True(Directory.Exists(dir));
        }
        // The folder is removed only after the host is disposed, and the Guid in its name keeps
        // runs apart.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Quit_low_memory_and_keep_awake_reach_the_host()
    {
        using var host = new HeadlessHost();
        int quitting = 0, low = 0;
        host.App.Quitting += () => quitting++;
        App.LowMemory += () => low++;
        App.KeepScreenAwake = true;
        host.App.RaiseLowMemory();
        App.Quit();
        // The second call must not raise Quitting again: the count stays at 1.
        App.Quit();
        Assert.Equal((1, 1), (quitting, low));
        Assert.True(host.App.QuitRequested);
        Assert.True(host.App.KeepScreenAwake);
    }

    [Fact]
    public void Default_data_folder_is_under_the_users_data_directory()
    {
        var old = Environment.GetEnvironmentVariable("MIRAVEX_DATA_DIR");
        try
        {
            // Null deletes the variable for the whole process, so the finally block must put the
            // old value back.
            Environment.SetEnvironmentVariable("MIRAVEX_DATA_DIR", null);
            Assert.EndsWith("MiravexCreator", ApplicationServices.DefaultDataFolder());
        }
        finally { Environment.SetEnvironmentVariable("MIRAVEX_DATA_DIR", old); }
    }
}
