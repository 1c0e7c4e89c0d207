/*
 * Checks the public assets that the server seeds from its content folder: that signed-in users can
 * download them, that they cannot be changed, and that the seed follows its list. The first test
 * walks the JSON of the template and test experiences for asset records and compares each download
 * with the file on disk. The second tries to alter a public asset or fetch it by direct address.
 * The last starts two servers in turn on one data folder, rewriting the content between them, to
 * see what a restart replaces, removes or skips.
 */
using System.Net;
using System.Text.Json;

namespace Miravex.Services.Tests;

public class PublicAssetTests
{
    /// <summary>
    /// With the MIME types below, decides which records are expected to have a downloadable file; a
    /// type not listed here is passed over by the download test.
    /// </summary>
    private static readonly string[] FileTypes = { "3D", "2DImage", "Audio", "Video", "Voiceover" };
    private static readonly string[] FilelessMimeTypes = { "DefaultShapes", "TextMesh", "SurfacePlane" };

    /// <summary>Every asset record a document names: objects and their parts, textures, sound behaviours, voice-overs.</summary>
    private static IEnumerable<JsonElement> AssetRecords(JsonElement e)
    {
        // Depth-first walk over objects and arrays; other values yield nothing. A texture record
        // inside an object's asset record gives two results, the outer one first, and an asset
        // used in several places is returned each time.
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // The kind check applies to all three names, so a property holding null is not
                // returned as a record.
                if (p.Name is "ExpObjectAssetData" or "ExpTextureData" or "SoundAudioAssetData" && p.Value.ValueKind == JsonValueKind.Object)
                    yield return p.Value;
                foreach (var inner in AssetRecords(p.Value)) yield return inner;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            foreach (var inner in AssetRecords(item))
                yield return inner;
        }
    }

    /// <summary>
    /// Built-in assets are ruled out first, before their type is read. A non-default "2DImage" of
    /// type image/png has a file, while a non-default "3D" with MIME type "TextMesh" has none.
    /// </summary>
    private static bool HasFile(JsonElement asset) =>
        !asset.GetProperty("ExpAssetIsDefault").GetBoolean()
        && FileTypes.Contains(asset.GetProperty("ExpAssetType").GetString())
        && !FilelessMimeTypes.Contains(asset.GetProperty("ExpAssetMimeType").GetString());

    private static string ContentFile(TestServices t, string relative) => Path.Combine(t.Host.ContentFolder, relative);

    /// <summary>The committed public asset files by id, from the folder's own list.</summary>
    private static Dictionary<string, byte[]> PublicFiles(TestServices t)
    {
        // The dictionary is filled before the document is disposed, and an id listed twice would
        // throw and fail the test.
        using var list = JsonDocument.Parse(File.ReadAllBytes(ContentFile(t, "PublicAssets/PublicAssetList.json")));
        return list.RootElement.GetProperty("assets").EnumerateArray().ToDictionary(
            a => a.GetProperty("uuid").GetString(), a => File.ReadAllBytes(ContentFile(t, "PublicAssets/" + a.GetProperty("file").GetString())));
    }

    [Fact]
    public async Task Every_file_of_every_template_and_test_experience_downloads_for_a_fresh_user()
    {
        await using var t = await TestServices.StartAsync();
        var (bearer, _, _) = await t.LoginGuest("Fresh");
        var slug = await t.FirstTenantSlug(bearer);
        var project = await t.FirstProjectId(bearer, slug);
        var files = PublicFiles(t);
        // Together with the download count, this keeps the test from passing when the walk finds
        // no records.
        var typesSeen = new HashSet<string>();
        int downloads = 0;

        foreach (var listName in new[] { "TemplateExperiences/Miravex_TemplateExperienceList.json", "TemplateExperiences/TestExperienceList.json" })
        foreach (var entry in (await t.Get(new Uri(t.Host.ContentBaseUrl, listName))).Data.GetProperty("experiences").EnumerateArray())
        {
            string id = entry.GetProperty("uuid").GetString();
            var record = (await t.Get(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/Experiences/" + id + ".json"))).Data;
            // The experience is stored as a string of JSON inside the record, so it needs a second
            // parse.
            using var doc = JsonDocument.Parse(record.GetProperty("json_data").GetString());
            var listed = record.GetProperty("assets").EnumerateArray().Select(a => a.GetString()).ToHashSet();
            foreach (var asset in AssetRecords(doc.RootElement).Where(HasFile))
            {
                string assetId = asset.GetProperty("ExpAssetId").GetString();
                // The fresh user owns neither the experience nor the asset, but sends a tenant and
                // project of their own along with the experience's id and version.
                var r = await t.Post("creator/asset/download", bearer, ("tenant_slug", slug), ("project_id", project),
                    ("experience_uuid", id), ("experience_version", record.GetProperty("version").GetString()), ("uuid", assetId));
                Assert.True(r.Status == HttpStatusCode.OK, id + " / " + assetId + ": " + r);
                // Looking the id up in the folder's list catches an experience that names an asset
                // the list lacks, and gives the bytes to compare with.
                Assert.True(files.TryGetValue(assetId, out var expected), assetId + " is not a public asset");
                Assert.Equal(expected, r.Bytes);
                typesSeen.Add(asset.GetProperty("ExpAssetType").GetString());
                downloads++;
            }
            // The record lists every asset of the document that is not built in (sound behaviour audio aside).
            if (doc.RootElement.GetProperty("ExpAssets") is { ValueKind: JsonValueKind.Array } assets)
                foreach (var asset in assets.EnumerateArray().Where(a => !a.GetProperty("ExpAssetIsDefault").GetBoolean()))
                    Assert.Contains(asset.GetProperty("ExpAssetId").GetString(), listed);
        }
        Assert.Superset(new HashSet<string> { "3D", "2DImage", "Audio" }, typesSeen);
        // Repeated downloads of one asset count too, so this is a lower bound on the work done.
        Assert.True(downloads >= files.Count, $"{downloads} downloads for {files.Count} public assets");
    }

    [Fact]
    public async Task A_public_asset_is_read_only_reached_only_signed_in_and_not_through_the_bucket()
    {
        await using var t = await TestServices.StartAsync();
        var (bearer, _, _) = await t.LoginGuest("Reader");
        const string house = "MiravexSample_House";

        // The same request succeeds with a bearer on the next line, so only the missing sign-in
        // causes the refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/asset/download", null, ("uuid", house))).Status);
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/asset/download", bearer, ("uuid", house))).Status);
        foreach (var (path, fields) in new[]
                 {
                     ("creator/asset/update", new[] { ("uuid", house), ("name", "Mine now") }),
                     ("creator/asset/delete", new[] { ("uuid", house) }),
                 })
        {
            var r = await t.Post(path, bearer, fields);
            Assert.True(r.Status == HttpStatusCode.NotFound, path + " -> " + r);
        }
        // Uploading under the public id must conflict, or a user could put their own file in its
        // place.
        using (var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload")))
        {
            var form = new MultipartFormDataContent();
            form.Add(new StringContent(house), "uuid");
            form.Add(new ByteArrayContent(new byte[] { 1, 2, 3 }), "file", "house.glb");
            req.Content = form;
            req.Headers.TryAddWithoutValidation("Authorization", bearer);
            Assert.Equal(HttpStatusCode.Conflict, (await t.Send(req)).Status);
        }
        // Compared with the file on disk after the three refused writes, to show that none of them
        // took effect.
        Assert.Equal(PublicFiles(t)[house], (await t.Post("creator/asset/download", bearer, ("uuid", house))).Bytes);

        // Not among the user's own assets, and not handed out by the bucket.
        Assert.Equal(0, (await t.Post("creator/asset/list", bearer, ("offset", "0"), ("limit", "50"))).Data.GetProperty("total").GetInt32());
        // The last two spellings differ in letter case and by a trailing dot; some file systems,
        // such as those on Windows, resolve them to the same folder, so blocking the exact name
        // would not be enough.
        foreach (var name in new[] { "PublicAssets/House.glb", "PublicAssets/PublicAssetList.json", "publicassets/House.glb", "PublicAssets./House.glb" })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Get(new Uri(t.Host.ContentBaseUrl, name))).Status);
    }

    /// <summary>
    /// Overwrites the whole list, so an entry left out of the next call counts as removed. File
    /// names are written unchecked, which lets the test list paths that leave the folder.
    /// </summary>
    private static void WriteList(string content, params (string uuid, string file)[] entries)
    {
        var list = new { assets = entries.Select(e => new { e.uuid, name = "n-" + e.uuid, type = "2DImage", mime_type = "image/png", tags = new[] { "t" }, file = e.file }) };
        Directory.CreateDirectory(Path.Combine(content, "PublicAssets"));
        File.WriteAllText(Path.Combine(content, "PublicAssets", "PublicAssetList.json"), JsonSerializer.Serialize(list));
    }

    [Fact]
    public async Task The_seed_follows_the_list_across_restarts_and_skips_entries_it_cannot_trust()
    {
        string root = Path.Combine(Path.GetTempPath(), "miravex-public-assets-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(content, "PublicAssets"));
        // Lies outside PublicAssets but really exists, so the "../secret.bin" entry is tested
        // against a file that could be read.
        File.WriteAllBytes(Path.Combine(content, "secret.bin"), new byte[] { 9 });
        try
        {
            File.WriteAllBytes(Path.Combine(content, "PublicAssets", "a.png"), new byte[] { 1, 1 });
            File.WriteAllBytes(Path.Combine(content, "PublicAssets", "b.png"), new byte[] { 2 });
            WriteList(content, ("A", "a.png"), ("B", "b.png"));
            string bearer;
            // The server is disposed at the end of this block, before the content changes and the
            // second one opens the same data folder.
            await using (var t = await TestServices.StartAsync(data, o => o.ContentFolder = content))
            {
                (bearer, _, _) = await t.LoginGuest("Owner");
                Assert.Equal(new byte[] { 2 }, (await t.Post("creator/asset/download", bearer, ("uuid", "B"))).Bytes);
                // A user's own asset under an id that the list takes up later stays the user's.
                using var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload"));
                var form = new MultipartFormDataContent();
                form.Add(new StringContent("Taken"), "uuid");
                form.Add(new ByteArrayContent(new byte[] { 7 }), "file", "mine.png");
                req.Content = form;
                req.Headers.TryAddWithoutValidation("Authorization", bearer);
                Assert.Equal(HttpStatusCode.OK, (await t.Send(req)).Status);
            }

            // Same id and file name but new bytes, so the restart has to notice the content and
            // not just the name.
            File.WriteAllBytes(Path.Combine(content, "PublicAssets", "a.png"), new byte[] { 3, 3, 3 });
            File.WriteAllBytes(Path.Combine(content, "PublicAssets", "taken.png"), new byte[] { 8 });
            // Only the first entry is good. The next two have ids with path parts, C points
            // outside the folder, D has no file, the second A repeats an id and Taken belongs to a
            // user. The first A must win: its download gives 3, 3, 3 and not the 8 of taken.png.
            WriteList(content, ("A", "a.png"), ("../A", "a.png"), ("..", "a.png"), ("C", "../secret.bin"), ("D", "missing.png"),
                ("A", "taken.png"), ("Taken", "taken.png"));
            await using (var t = await TestServices.StartAsync(data, o => o.ContentFolder = content))
            {
                (bearer, _, _) = await t.LoginWithIdToken((await t.PostTo(t.Identity("guest"), null, ("name", "Other"))).Data.GetProperty("id_token").GetString());
                Assert.Equal(new byte[] { 3, 3, 3 }, (await t.Post("creator/asset/download", bearer, ("uuid", "A"))).Bytes);
                // B was served before the restart and is now off the list. Taken is asked for by a
                // newly signed-in guest, so NotFound shows that the list did not make the user's
                // asset public.
                foreach (var gone in new[] { "B", "C", "D", "Taken", "../A" })
                    Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/asset/download", bearer, ("uuid", gone))).Status);
                Assert.Contains(t.Logs, l => l.Contains("a user's asset has that id"));
            }
            // One stored file for A and one for the user's own asset: replaced and removed files are gone.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "assets")).Length);
        }
        finally
        {
            // A file still in use must not fail the test or hide an earlier failure, so an
            // IOException during the clean-up is ignored.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
