/*
 * Checks the content served under ContentBaseUrl by fetching it over HTTP from a freshly started
 * service. The first two tests walk from a list to its entries and on to the files and documents
 * those entries refer to, so a broken reference or an outdated fingerprint in the content itself
 * fails here, as does a fault in serving it. The rest cover the version files, names that lead out
 * of the content folder, and the name resolver, which is called directly without a server.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Miravex.Services.Tests;

public class ContentTests
{
    /// <summary>
    /// The eight bytes that open a PNG file. Comparing them shows that an image came back, not JSON
    /// or an error text, without decoding it.
    /// </summary>
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// The second argument names the array inside the answer's data and also chooses which checks
    /// run on each entry.
    /// </summary>
    [Theory]
    [InlineData("TemplateExperiences/Miravex_TemplateExperienceList.json", "experiences")]
    [InlineData("TemplateExperiences/TestExperienceList.json", "experiences")]
    [InlineData("DefaultAssets/DefaultAssetList.json", "assets")]
    public async Task Lists_have_the_backend_list_shape_and_every_entry_has_its_files(string name, string key)
    {
        await using var t = await TestServices.StartAsync();
        var r = await t.Get(new Uri(t.Host.ContentBaseUrl, name));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        TestServices.AssertNoNulls(r.Json);
        var entries = r.Data.GetProperty(key);
        // An empty list would pass the loop below without checking anything.
        Assert.True(entries.GetArrayLength() > 0);
        // The total must match the entries sent, so the file holds the whole list and not one page
        // of it.
        Assert.Equal(entries.GetArrayLength(), r.Data.GetProperty("total").GetInt32());
        foreach (var e in entries.EnumerateArray())
        {
            var id = e.GetProperty("uuid").GetString();
            var icon = e.GetProperty("icon").GetString();
            // The icon is a bare name of 1 to 40 characters; the folder and the .png ending are
            // added below.
            Assert.True(icon.Length is > 0 and <= 40);
            if (key == "assets")
            {
                Assert.True(e.GetProperty("isdefaultasset").GetBoolean());
                Assert.Equal("DefaultShapes", e.GetProperty("mime_type").GetString());
                var png = await t.Get(new Uri(t.Host.ContentBaseUrl, "DefaultAssets/DefaultAssets/DefaultAssetData/" + icon + ".png"));
                Assert.Equal(PngSignature, png.Bytes.Take(8));
            }
            else
            {
                var png = await t.Get(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/Experiences/ExperienceData/" + icon + ".png"));
                Assert.Equal(PngSignature, png.Bytes.Take(8));
                var doc = await t.Get(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/Experiences/" + id + ".json"));
                Assert.Equal(HttpStatusCode.OK, doc.Status);
                var data = doc.Data;
                Assert.Equal(id, data.GetProperty("uuid").GetString());
                Assert.Equal(e.GetProperty("version").GetString(), data.GetProperty("version").GetString());
                var text = data.GetProperty("json_data").GetString();
                // The fingerprint is the lower-case hex SHA-256 of the json_data text after
                // unescaping, not of the enclosing file. Changing even one space in that text
                // calls for a new fingerprint both in the document and in the list entry.
                Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant(), data.GetProperty("json_fingerprint").GetString());
                Assert.Equal(e.GetProperty("json_fingerprint").GetString(), data.GetProperty("json_fingerprint").GetString());
                // json_data is a JSON document held as a string, so it needs a second parse. Its
                // ExpUUID must agree with the outer uuid and with the list.
                using var document = JsonDocument.Parse(text);
                Assert.Equal(id, document.RootElement.GetProperty("ExpUUID").GetString());
            }
        }
    }

    [Fact]
    public async Task Template_documents_need_no_file_only_shapes_of_the_default_list_3D_text_and_drawn_planes()
    {
        await using var t = await TestServices.StartAsync();
        var shapes = (await t.Get(new Uri(t.Host.ContentBaseUrl, "DefaultAssets/DefaultAssetList.json"))).Data.GetProperty("assets")
            .EnumerateArray().Select(a => a.GetProperty("uuid").GetString()).ToHashSet();
        var list = (await t.Get(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/Miravex_TemplateExperienceList.json"))).Data.GetProperty("experiences");
        foreach (var e in list.EnumerateArray())
        {
            var doc = await t.Get(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/Experiences/" + e.GetProperty("uuid").GetString() + ".json"));
            using var d = JsonDocument.Parse(doc.Data.GetProperty("json_data").GetString());
            var objects = d.RootElement.GetProperty("ExpObjects").EnumerateArray().ToList();
            // Gathered before the pages are walked, because page objects refer to these ids.
            var objectIds = objects.Select(o => o.GetProperty("ExpObjectId").GetString()).ToHashSet();
            foreach (var o in objects)
            {
                var asset = o.GetProperty("ExpObjectAssetData");
                switch (asset.GetProperty("ExpAssetMimeType").GetString())
                {
                    case "DefaultShapes":
                        Assert.Contains(asset.GetProperty("ExpAssetId").GetString(), shapes);
                        Assert.True(asset.GetProperty("ExpAssetIsDefault").GetBoolean());
                        break;
                    case "TextMesh":
                        Assert.Equal("TextMesh", o.GetProperty("ExpObjectType").GetString());
                        break;
                    case "SurfacePlane":
                        // A plane carries its outline in the document, and three vertices are the
                        // fewest that enclose an area.
                        Assert.True(asset.GetProperty("ExpObjectPolygonVertices").GetArrayLength() >= 3);
                        break;
                    // A type not named above fails with its object and template, so a new kind of
                    // asset has to be admitted here on purpose.
                    default:
                        Assert.Fail(o.GetProperty("ExpObjectName").GetString() + " of " + e.GetProperty("uuid").GetString() + " needs a file");
                        break;
                }
            }
            foreach (var page in d.RootElement.GetProperty("ExpPages").EnumerateArray())
            foreach (var po in page.GetProperty("ExpPageContent").GetProperty("ExpPageObjects").EnumerateArray())
            {
                // A page entry must point to an object of the same document and repeat the id of
                // the page it sits on.
                Assert.Contains(po.GetProperty("ExpPageObjectId").GetString(), objectIds);
                Assert.Equal(page.GetProperty("ExpPageId").GetString(), po.GetProperty("ExpPageObjectBehaviourId").GetString());
            }
        }
    }

    [Fact]
    public async Task Versioning_files_answer_a_number_and_the_test_list_file_also_to_an_empty_post()
    {
        await using var t = await TestServices.StartAsync();
        foreach (var name in new[] { "TemplateExperiences/TemplateExperienceList_versioning.json", "DefaultAssets/DefaultAssetList_versioning.json" })
            Assert.True((await t.Get(new Uri(t.Host.ContentBaseUrl, name))).Data.GetProperty("version").GetInt32() > 0);
        // No bearer and no fields: the post must be answered with the version just as a GET is.
        var posted = await t.PostTo(new Uri(t.Host.ContentBaseUrl, "TemplateExperiences/TestExperienceList_versioning.json"), null);
        Assert.Equal(HttpStatusCode.OK, posted.Status);
        Assert.True(posted.Data.GetProperty("version").GetInt32() > 0);
    }

    [Theory]
    [InlineData("TemplateExperiences/Experiences/NoSuchTemplate.json")]
    [InlineData("TemplateExperiences/../../keys/identity-signing.key")]
    [InlineData("TemplateExperiences/%2e%2e/%2e%2e/services.db")]
    [InlineData("..%2fkeys%2fbackend-signing.key")]
    public async Task Missing_or_outside_objects_are_not_found(string name)
    {
        await using var t = await TestServices.StartAsync();
        using var req = new HttpRequestMessage(HttpMethod.Get, t.Host.ContentBaseUrl + name);
        var r = await t.Send(req);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        // The status says nothing about the body, so the real key and the opening text of an
        // SQLite file are searched for as well. Trim drops a trailing line break that could keep
        // the key from matching.
        var key = File.ReadAllText(Path.Combine(t.Folder, "keys", "identity-signing.key")).Trim();
        Assert.DoesNotContain(key, r.Text);
        Assert.DoesNotContain("SQLite format", r.Text);
    }

    [Fact]
    public void Object_names_resolve_inside_the_content_folder_only()
    {
        // The test does not create this folder, so the answer has to come from the name alone.
        var root = Path.Combine(Path.GetTempPath(), "content-root");
        Assert.Equal(Path.Combine(root, "A", "b.json"), Content.ContentStore.Resolve(root, "A/b.json"));
        // Null means refused. That covers more than names that climb out: "A//b" and "A/./b" would
        // stay inside the folder, yet empty and single-dot segments are refused too, as are a
        // rooted path, backslashes and the empty name.
        foreach (var bad in new[] { "../x", "A/../../x", "A//b", "/etc/passwd", "A/./b", "", "A\\..\\..\\x" })
            Assert.Null(Content.ContentStore.Resolve(root, bad));
    }
}
