/*
 * Puts the services through storage failures and checks that the files in the assets folder stay
 * in step with the rows of the assets table. The full-disk test fills a small mounted disk,
 * expects refusals, then frees the space and uploads again. The kill test runs the services in a
 * child process through ServeUntilKilled, kills it during uploads for five rounds, and finally
 * starts them in this process on the same folder to compare FilesIn with NamedByRows. A last test
 * covers overlong sign-in names.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Miravex.Services.Tests;

/// <summary>The services on a full disk and after being killed in the middle of uploads.</summary>
public class StorageFaultTests
{
    /// <summary>
    /// Builds a new request per upload, since HttpClient refuses to send the same one twice. The
    /// backend address must end in a slash, or Uri would replace its last segment instead of
    /// appending the route.
    /// </summary>
    private static HttpRequestMessage UploadRequest(Uri backend, string bearer, string uuid, byte[] bytes)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(backend, "creator/asset/upload"));
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(uuid), "uuid");
        form.Add(new StringContent("n-" + uuid), "name");
        form.Add(new ByteArrayContent(bytes), "file", "file.dat");
        req.Content = form;
        // The kill test passes "Bearer:" directly followed by the token. That is not the scheme
        // and parameter form the typed header accepts, so validation is skipped.
        req.Headers.TryAddWithoutValidation("Authorization", bearer);
        return req;
    }

    /// <summary>
    /// Bare file names, without the folder, so that they can be compared with the file_name column.
    /// </summary>
    private static HashSet<string> FilesIn(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();

    private static HashSet<string> NamedByRows(string dataFolder)
    {
        // Read-only, so the check cannot alter what it inspects, and without pooling, so that
        // disposing really closes the database file and the folder can be deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "services.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT file_name FROM assets";
        var names = new HashSet<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    [Fact]
    public async Task A_full_disk_answers_a_storage_error_and_leaves_no_file_behind()
    {
        using var disk = SmallDisk.Mount(4 * 1024 * 1024);
        string folder = disk.Folder("services");
        await using var t = await TestServices.StartAsync(folder);
        var (bearer, _, _) = await t.LoginGuest();
        string assets = Path.Combine(folder, "assets");
        // Taken after the login and before the disk is filled, as the state a refused upload has
        // to leave behind.
        var before = FilesIn(assets);

        string filler = disk.Fill();
        var refused = await t.Send(UploadRequest(t.Host.BackendBaseUrl, bearer, "on-full-disk", new byte[256 * 1024]));
        Assert.Equal(HttpStatusCode.InsufficientStorage, refused.Status);
        Assert.Equal("The server's storage is full; nothing was stored.", refused.Message);
        Assert.Equal(before, FilesIn(assets));

        // This write has no file part: 512 KiB of text go in as a form field, and the full disk
        // must give the same answer on this path too.
        var doc = await t.Post("creator/experience/add", bearer, ("uuid", "exp-full"), ("name", "Big"), ("json_data", new string('d', 512 * 1024)));
        Assert.Equal(HttpStatusCode.InsufficientStorage, doc.Status);
        Assert.Equal("The server's storage is full; nothing was stored.", doc.Message);

        File.Delete(filler);
        // The same uuid is sent again, so the refused attempt must not have left anything that
        // blocks it. Exactly one file may be added.
        var stored = await t.Send(UploadRequest(t.Host.BackendBaseUrl, bearer, "on-full-disk", new byte[256 * 1024]));
        Assert.Equal(HttpStatusCode.OK, stored.Status);
        Assert.Equal(before.Count + 1, FilesIn(assets).Count);
    }

    // The child of the kill test: the services on the given data folder, until killed.
    internal static void ServeUntilKilled(string[] args)
    {
        var host = ServicesHost.StartAsync(new ServicesOptions { DataFolder = args[0], Port = 0, PasswordIterations = 1000 }).GetAwaiter().GetResult();
        // The parent reads these two lines in this order, backend first. They are written only
        // once the services have started, so it can send requests as soon as it has them.
        Console.WriteLine(host.BackendBaseUrl);
        Console.WriteLine(host.IdentityBaseUrl);
        // Nothing sets this event, so the wait keeps the process alive until it is killed.
        new ManualResetEventSlim(false).Wait();
    }

    [Fact]
    public async Task Uploads_cut_short_by_kills_leave_no_orphan_file_after_the_next_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "miravex-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var payload = new byte[512 * 1024];
            new Random(7).NextBytes(payload);
            for (int round = 0; round < 5; round++)
            {
                // The child finds its entry method by this full name and receives the folder as
                // args[0]. The rounds share one folder, so later ones start on what the earlier
                // kills left.
                using var child = ChildProcess.Start(typeof(StorageFaultTests).FullName + "." + nameof(ServeUntilKilled), folder);
                var backend = new Uri(child.ReadLine()!);
                var identity = new Uri(child.ReadLine()!);
                var guest = await http.PostAsync(new Uri(identity, "guest"), new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "K" }));
                var idToken = System.Text.Json.JsonDocument.Parse(await guest.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("id_token").GetString();
                var login = await http.PostAsync(new Uri(backend, "creator/user/login"),
                    new FormUrlEncodedContent(new Dictionary<string, string> { ["id_tkn"] = idToken, ["firebase_notification_tkn"] = "x" }));
                var bearer = "Bearer:" + System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement
                    .GetProperty("data").GetProperty("access_token").GetString();

                // ToList starts the 24 uploads right away and keeps their tasks; a lazy sequence
                // would send them again in the loop below.
                var uploads = Enumerable.Range(0, 24)
                    .Select(i => http.SendAsync(UploadRequest(backend, bearer, "r" + round + "-" + i, payload)))
                    .ToList();
                // killed while most of the burst is still in flight
                await Task.WhenAny(uploads);
                child.Kill();
                foreach (var u in uploads)
                {
                    // Awaiting them observes the failures of the cut connections and leaves no
                    // request running into the next round. Uploads that finished before the kill
                    // are simply disposed.
                    try { (await u).Dispose(); }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                }
            }

            await using (var t = await TestServices.StartAsync(folder))
            {
                var files = FilesIn(Path.Combine(folder, "assets"));
                var named = NamedByRows(folder);
                // Equality works in both directions: no file without a row, and no row whose file
                // is missing.
                Assert.Equal(named.OrderBy(n => n), files.OrderBy(n => n));
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { }
        }
    }

    [Theory]
    [InlineData("guest")]
    [InlineData("register")]
    public async Task A_sign_in_name_of_any_length_is_kept_to_the_profiles_length(string how)
    {
        await using var t = await TestServices.StartAsync();
        string huge = "N" + new string('a', 900_000);
        var answer = how == "guest"
            ? await t.PostTo(t.Identity("guest"), null, ("name", huge))
            : await t.PostTo(t.Identity("accounts/register"), null, ("email", "long@example.com"), ("password", "password1"), ("name", huge));
        // The reply is cut to 300 characters, so that a failure does not print a name of 900,001.
        Assert.True(answer.Status == HttpStatusCode.OK, answer.ToString()[..Math.Min(300, answer.ToString().Length)]);
        Assert.True(answer.Text.Length < 10_000, "the answer carries the whole name");
        if (how == "guest")
        {
            var (bearer, _, _) = await t.LoginWithIdToken(answer.Data.GetProperty("id_token").GetString());
            // One N and 99 times a make 100 characters, the length to which the name is cut.
            Assert.Equal("N" + new string('a', 99), (await t.Post("tenant/x/user/get", bearer)).Data.GetProperty("name").GetString());
        }
    }
}
