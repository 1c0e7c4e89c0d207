/*
 * Tests a key-value store that keeps typed preferences in a JSON file, working in a temp folder
 * made for the test instance. The usual path is to write through one store and then open a second
 * on the same path, which shows what really reached the disk. Other tests damage the file, block
 * or fill the disk, or kill a writing process, and check that memory and file still agree and no
 * temp files stay. The last test drives the static preference and secret stores through the
 * engine's data folder.
 */
using Miravex.Platform.Preferences;
using PrefStore = Miravex.Platform.Preferences.Preferences;

namespace Miravex.Platform.Tests.Preferences;

public class KeyValueFileStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-kv-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public KeyValueFileStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a finished test into a failure.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Values_keep_their_kind_survive_a_reopen_and_a_wrong_kind_reads_as_the_default()
    {
        var s = new KeyValueFileStore(FilePath, ownerOnly: false);
        s.SetString("name", "Una \"quoted\"");
        s.SetInt("count", -7);
        s.SetFloat("vol", 0.025f);
        // A key with a dot is stored as it stands and not taken for a path or a number.
        s.SetString("0.2", "literal key");

        // No save call comes before this, so the values are found only if the setters wrote the
        // file themselves.
        var again = new KeyValueFileStore(FilePath, ownerOnly: false);
        Assert.Equal("Una \"quoted\"", again.GetString("name"));
        Assert.Equal(-7, again.GetInt("count"));
        Assert.Equal(0.025f, again.GetFloat("vol"));
        Assert.Equal("literal key", again.GetString("0.2"));
        // "name" holds a string, so reading it as an int gives the caller's default, 5, rather
        // than an error or a conversion.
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
        // Twenty saves in a row, so a temp file left by any of them would show in the listing.
        for (int i = 0; i < 20; i++) s.SetInt("k" + i, i);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }

    /// <summary>
    /// The cases are broken JSON, a root that is not an object, a value that does not match its
    /// kind, an unknown kind, and control characters. A single bad entry is enough to set the whole
    /// file aside.
    /// </summary>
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
        // The log is static, so the sink is taken off in the finally block; otherwise it would go
        // on collecting after a failed assertion.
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
        // The content is kept unchanged under the new name, so the user's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(lines, l => l.Contains("====== KeyValueFileStore.Load ======") && l.Contains("corrupt-"));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_instant_keeps_the_first_copy()
    {
        // With the clock standing still both copies get the same time stamp, so the second needs a
        // further suffix to avoid overwriting the first.
        using var _ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 2, 3, 9, 5, 7)));
        foreach (string content in new[] { "first {", "second {" })
        {
            File.WriteAllText(FilePath, content);
            Assert.False(new KeyValueFileStore(FilePath, ownerOnly: false).HasKey("k"));
        }
        // The stamp ends in 090507000Z for 09:05:07 and no milliseconds. The closing * also
        // matches the suffixed copy, which sorts after the plain name.
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-20250203T090507000Z*").Order().ToArray();
        Assert.Equal(new[] { "first {", "second {" }, aside.Select(File.ReadAllText));
    }

    [Fact]
    public void An_owner_only_store_is_written_with_mode_0600()
    {
        // Unix file modes cannot be read on Windows.
        if (OperatingSystem.IsWindows()) return;
        var s = new KeyValueFileStore(FilePath, ownerOnly: true);
        s.SetString("token", "secret-value");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // Saves a second time because the mode has to hold for an overwrite as well as for the
        // first creation.
        s.SetString("token", "another");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_failed_write_is_reported_taken_back_and_logged_without_the_value()
    {
        Directory.CreateDirectory(FilePath); // the file's place is taken by a folder: the rename fails
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, l) => lines.Add(l);
        Log.AddSink(sink);
        try
        {
            var s = new KeyValueFileStore(Path.Combine(FilePath), ownerOnly: true);
            // The caller learns of the failure from the return value, while the reason is left in
            // LastError.
            Assert.False(s.SetString("token", "do-not-log-me"));
            Assert.Equal(KeyValueFileStore.ErrorNotSaved + ".", s.LastError);
            // memory holds what the file holds
            Assert.False(s.HasKey("token"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(lines, l => l.Contains("KeyValueFileStore.Save"));
        Assert.DoesNotContain(lines, l => l.Contains("do-not-log-me"));
        // A write whose rename failed has to remove its temp file, which would otherwise hold the
        // secret.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void A_value_over_the_cap_is_refused_with_a_clear_error_and_later_saves_go_on()
    {
        var s = new KeyValueFileStore(FilePath, ownerOnly: false);
        Assert.True(s.SetString("name", "before"));
        // One character over the cap. The refusal comes before the old value is replaced, so
        // "before" is still readable afterwards.
        Assert.False(s.SetString("name", new string('x', KeyValueFileStore.MaxValueLength + 1)));
        Assert.Equal(KeyValueFileStore.ErrorTooLong, s.LastError);
        Assert.Equal("before", s.GetString("name"));
        // The cap itself is allowed: a value of exactly MaxValueLength characters is saved.
        Assert.True(s.SetString("name", new string('y', KeyValueFileStore.MaxValueLength)));
        Assert.True(s.SetInt("count", 2));
        // A successful save clears the error that the refused one left.
        Assert.Null(s.LastError);
        var again = new KeyValueFileStore(FilePath, ownerOnly: false);
        Assert.Equal((KeyValueFileStore.MaxValueLength, 2), (again.GetString("name").Length, again.GetInt("count")));
    }

    [Fact]
    public void On_a_full_disk_a_value_that_does_not_fit_fails_alone_and_the_saves_after_it_still_reach_the_file()
    {
        // A disk of 128 KiB, so the 200 KiB value below cannot fit whatever else is on it.
        using var disk = SmallDisk.Mount(128 * 1024);
        string path = Path.Combine(disk.Folder("prefs"), "preferences.json");
        var s = new KeyValueFileStore(path, ownerOnly: false);
        Assert.True(s.SetString("address", "http://127.0.0.1:5000/"));

        // within the cap, but more than the disk holds
        Assert.False(s.SetString("notes", new string('n', 200 * 1024)));
        Assert.Equal(KeyValueFileStore.ErrorNotSaved + ": the disk is full.", s.LastError);
        Assert.False(s.HasKey("notes"));

        // The refused value must be gone from memory for this to work: a save writes the store's
        // content, so a leftover "notes" would make later saves fail too.
        Assert.True(s.SetInt("volume", 3));
        Assert.True(s.SetString("address", "http://127.0.0.1:6000/"));
        var again = new KeyValueFileStore(path, ownerOnly: false);
        Assert.Equal(("http://127.0.0.1:6000/", 3, false), (again.GetString("address"), again.GetInt("volume"), again.HasKey("notes")));
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(Path.GetDirectoryName(path)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_secret_removed_on_a_full_disk_leaves_no_copy_on_the_disk()
    {
        using var disk = SmallDisk.Mount(128 * 1024);
        string path = Path.Combine(disk.Folder("prefs"), "secrets.json");
        var s = new KeyValueFileStore(path, ownerOnly: true);
        Assert.True(s.SetString("login", "keep-this-one"));
        // The token is 17 + 4000 characters long, large enough to be a real part of the file that
        // the deletion has to get rid of.
        Assert.True(s.SetString("token", "signed-out-token-" + new string('t', 4000)));
        disk.Fill(); // not even the temp file of the next write fits

        Assert.False(s.SetString("other", "x"));
        // Deleting a secret has to succeed even where an ordinary save cannot, so it may not
        // depend on room for a new temp file.
        Assert.True(s.DeleteKey("token"));

        // Reads the raw text, because a store that merely ignored the entry would still leave the
        // secret on the disk.
        Assert.DoesNotContain("signed-out-token", File.ReadAllText(path));
        var again = new KeyValueFileStore(path, ownerOnly: true);
        Assert.Equal(("keep-this-one", false), (again.GetString("login"), again.HasKey("token")));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Temp_files_a_crashed_run_left_are_swept_when_the_store_opens_and_other_files_stay()
    {
        File.WriteAllText(FilePath, "{\"k\":{\"kind\":\"int\",\"value\":1}}");
        // The sweep goes by name: the store's own file name, then ".tmp-" and an id. The other two
        // files differ in the first or the second part and must stay.
        string left = FilePath + ".tmp-" + Guid.NewGuid().ToString("N");
        string otherStore = Path.Combine(_dir, "secrets.json.tmp-" + Guid.NewGuid().ToString("N"));
        string unrelated = Path.Combine(_dir, "prefs.json.corrupt-20250101T000000000Z");
        foreach (var f in new[] { left, otherStore, unrelated }) File.WriteAllText(f, "{\"token\":\"left over\"}");

        var s = new KeyValueFileStore(FilePath, ownerOnly: false);

        Assert.Equal(1, s.GetInt("k"));
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(otherStore)); // that store sweeps its own
        Assert.True(File.Exists(unrelated));
    }

    // The child of the kill test: saves a large secret value over and over until it is killed.
    internal static void WriteSecretsUntilKilled(string[] args)
    {
        var s = new KeyValueFileStore(args[0], ownerOnly: true);
        string big = new string('s', 200 * 1024);
        for (int i = 0; ; i++)
        {
            s.SetString("token", "tok-" + (i % 10) + big);
            if (i == 3) Console.WriteLine("writing");
        }
    }

    [Fact]
    public void After_kills_in_the_middle_of_writes_no_temp_file_and_no_secret_outlives_a_sign_out()
    {
        string path = Path.Combine(_dir, "secrets.json");
        // Eight rounds on the same path, since one kill may happen to fall between two writes. A
        // later child opens what the earlier one left behind.
        for (int kill = 0; kill < 8; kill++)
        {
            using var child = ChildProcess.Start(typeof(KeyValueFileStoreTests).FullName + "." + nameof(WriteSecretsUntilKilled), path);
            Assert.True(child.WaitForLine("writing"));
            child.Kill();
        }

        // Opening the store sweeps the temp files of the killed children, so this has to come
        // before the folder is listed.
        var s = new KeyValueFileStore(path, ownerOnly: true);
        Assert.True(s.GetString("token").StartsWith("tok-"), string.Join(", ", Directory.GetFiles(_dir).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length))); // never a torn file
        Assert.Equal(new[] { "secrets.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.True(s.DeleteKey("token")); // the sign-out
        Assert.All(Directory.GetFiles(_dir), f => Assert.DoesNotContain("tok-", File.ReadAllText(f)));
    }

    [Fact]
    public void The_static_stores_follow_the_engine_data_folder_and_keep_secrets_apart()
    {
        using (var host = new HeadlessHost(dataPath: _dir))
        {
            // The stores are static and may still hold what an earlier test loaded, so both are
            // read again from this host's folder.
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
            // There is no Reload here: the store has to notice by itself that the data folder has
            // changed.
            Assert.False(PrefStore.HasKey("flag"));
        }
        // Static state outlives the test, so both stores are loaded again once the temporary hosts
        // are gone.
        PrefStore.Reload();
        SecretStore.Reload();
    }
}
