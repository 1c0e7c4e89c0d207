using Miravex.Platform.Preferences;
using PrefStore = Miravex.Platform.Preferences.Preferences;

namespace Miravex.Platform.Tests.Preferences;

public class KeyValueFileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-kv-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public KeyValueFileStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Values_keep_their_kind_survive_a_reopen_and_a_wrong_kind_reads_as_the_default()
    {
        var s = new KeyValueFileStore(FilePath, ownerOnly: false);
        s.SetString("name", "Una \"quoted\"");
        s.SetInt("count", -7);
        s.SetFloat("vol", 0.025f);
        s.SetString("0.2", "literal key");

        var again = new KeyValueFileStore(FilePath, ownerOnly: false);
        Assert.Equal("Una \"quoted\"", again.GetString("name"));
        Assert.Equal(-7, again.GetInt("count"));
        Assert.Equal(0.025f, again.GetFloat("vol"));
        Assert.Equal("literal key", again.GetString("0.2"));
        Assert.Equal(5, again.GetInt("name", 5));
        Assert.Equal("dflt", again.GetString("count", "dflt"));
        Assert.True(again.HasKey("vol"));

        again.SetInt("name", 3); // a key has one kind at a time
        Assert.Equal("x", again.GetString("name", "x"));

        again.DeleteKey("vol");
        Assert.False(new KeyValueFileStore(FilePath, ownerOnly: false).HasKey("vol"));
    }

    [Fact]
    public void Writes_leave_no_temp_files_behind()
    {
        var s = new KeyValueFileStore(FilePath, ownerOnly: false);
        for (int i = 0; i < 20; i++) s.SetInt("k" + i, i);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\":{\"kind\":\"int\",\"value\":\"text\"}}")]
    [InlineData("{\"k\":{\"kind\":\"weird\",\"value\":1}}")]
    [InlineData("\u0000\u0001binary")]
    public void An_unreadable_file_is_moved_aside_logged_and_defaults_apply(string content)
    {
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, l) => lines.Add(l);
        Log.AddSink(sink);
        try
        {
            var s = new KeyValueFileStore(FilePath, ownerOnly: false);
            Assert.False(s.HasKey("k"));
            Assert.Equal(42, s.GetInt("k", 42));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(lines, l => l.Contains("====== KeyValueFileStore.Load ======") && l.Contains("corrupt-"));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_instant_keeps_the_first_copy()
    {
        using var _ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 2, 3, 9, 5, 7)));
        foreach (string content in new[] { "first {", "second {" })
        {
            File.WriteAllText(FilePath, content);
            Assert.False(new KeyValueFileStore(FilePath, ownerOnly: false).HasKey("k"));
        }
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-20250203T090507000Z*").Order().ToArray();
        Assert.Equal(new[] { "first {", "second {" }, aside.Select(File.ReadAllText));
    }

    [Fact]
    public void An_owner_only_store_is_written_with_mode_0600()
    {
        if (OperatingSystem.IsWindows()) return;
        var s = new KeyValueFileStore(FilePath, ownerOnly: true);
        s.SetString("token", "secret-value");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        s.SetString("token", "another");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_for_the_run_and_logs_without_the_value()
    {
        Directory.CreateDirectory(FilePath); // the file's place is taken by a folder: the rename fails
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, l) => lines.Add(l);
        Log.AddSink(sink);
        try
        {
            var s = new KeyValueFileStore(Path.Combine(FilePath), ownerOnly: true);
            s.SetString("token", "do-not-log-me");
            Assert.Equal("do-not-log-me", s.GetString("token"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(lines, l => l.Contains("KeyValueFileStore.Save"));
        Assert.DoesNotContain(lines, l => l.Contains("do-not-log-me"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void The_static_stores_follow_the_engine_data_folder_and_keep_secrets_apart()
    {
        using (var host = new HeadlessHost(dataPath: _dir))
        {
            PrefStore.Reload();
            SecretStore.Reload();
            PrefStore.SetInt("flag", 10);
            SecretStore.SetString("MiravexAuthServerTokenKeyCache", "tok");
            Assert.Equal(10, PrefStore.GetInt("flag"));
            Assert.False(PrefStore.HasKey("MiravexAuthServerTokenKeyCache"));
            Assert.DoesNotContain("tok", File.ReadAllText(Path.Combine(_dir, PrefStore.FileName)));
            Assert.Contains("tok", File.ReadAllText(Path.Combine(_dir, SecretStore.FileName)));
        }
        string other = Path.Combine(_dir, "other");
        Directory.CreateDirectory(other);
        using (new HeadlessHost(dataPath: other))
        {
            Assert.False(PrefStore.HasKey("flag"));
        }
        PrefStore.Reload();
        SecretStore.Reload();
    }
}
