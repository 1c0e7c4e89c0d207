/*
 * Drives the creator/experience endpoints of a running service to pin down how versions are
 * numbered, read, deleted and listed. Each test starts its own service and signs in a guest, whose
 * bearer goes with the requests, so short ids such as "e" do not collide between tests. An add
 * makes version 1, and later saves and drafts are answered with a new number. A get without a
 * version answers the latest one. Version numbers travel as strings in both directions.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Miravex.Services.Tests;

public class ExperienceTests
{
    /// <summary>
    /// Builds the fingerprint the service is expected to send. ToHexString gives upper case, hence
    /// the lowering.
    /// </summary>
    private static string Sha(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s))).ToLowerInvariant();

    [Fact]
    public async Task Every_save_makes_a_new_version_with_the_documents_fingerprint_and_old_versions_stay_readable()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // List fields carry one entry per repeated name. Both lists are filled here so that the
        // full save below can be seen to empty them.
        var add = await t.Post("creator/experience/add", me, ("uuid", "e"), ("name", "E"), ("tags[]", "x"), ("assets[]", "a1"), ("json_data", "{\"v\":1}"));
        Assert.Equal(Sha("{\"v\":1}"), add.Data.GetProperty("json_fingerprint").GetString());

        // The presence of json_data makes this a full save. The form says version 1 and the answer
        // says 2, so the number sent is not the number the save receives.
        var full = await t.Post("creator/experience/update", me, ("uuid", "e"), ("version", "1"), ("name", "E2"), ("json_data", "{\"v\":2}"));
        Assert.Equal("2", full.Data.GetProperty("version").GetString());
        Assert.Equal(Sha("{\"v\":2}"), full.Data.GetProperty("json_fingerprint").GetString());
        // A full save without list fields means the lists are now empty.
        Assert.Equal(0, full.Data.GetProperty("tags").GetArrayLength());
        Assert.Equal(0, full.Data.GetProperty("assets").GetArrayLength());

        // The name-and-description save keeps the document and its fingerprint.
        var shortSave = await t.Post("creator/experience/update", me, ("uuid", "e"), ("version", "2"), ("name", "E3"), ("description", "new"));
        Assert.Equal("3", shortSave.Data.GetProperty("version").GetString());
        Assert.Equal(Sha("{\"v\":2}"), shortSave.Data.GetProperty("json_fingerprint").GetString());
        Assert.Equal("{\"v\":2}", shortSave.Data.GetProperty("json_data").GetString());

        var latest = await t.Post("creator/experience/get", me, ("uuid", "e"));
        Assert.Equal("3", latest.Data.GetProperty("version").GetString());
        Assert.Equal("E3", latest.Data.GetProperty("name").GetString());
        // Version 1 must still have its own text and assets, although version 2 replaced the one
        // and emptied the other.
        var first = await t.Post("creator/experience/get", me, ("uuid", "e"), ("version", "1"));
        Assert.Equal("{\"v\":1}", first.Data.GetProperty("json_data").GetString());
        Assert.Equal(new[] { "a1" }, first.Data.GetProperty("assets").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", me, ("uuid", "e"), ("version", "9"))).Status);
    }

    [Fact]
    public async Task Deleting_one_version_keeps_the_rest_and_the_last_version_takes_the_experience_with_it()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        await t.Post("creator/experience/add", me, ("uuid", "e"), ("name", "E"), ("json_data", "1"));
        await t.Post("creator/experience/update", me, ("uuid", "e"), ("json_data", "2"));

        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/delete", me, ("uuid", "e"), ("version", "2"))).Status);
        // With version 2 gone, a get without a version falls back to the one that is left.
        var back = await t.Post("creator/experience/get", me, ("uuid", "e"));
        Assert.Equal("1", back.Data.GetProperty("version").GetString());
        // Version 1 is now the only one, so deleting it must make the experience itself answer
        // 404.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/delete", me, ("uuid", "e"), ("version", "1"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", me, ("uuid", "e"))).Status);
    }

    /// <summary>Clients trust a cached document by its version number, so a number once given must not come back.</summary>
    [Fact]
    public async Task A_deleted_latest_versions_number_is_never_given_again()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        await t.Post("creator/experience/add", me, ("uuid", "e"), ("name", "E"), ("json_data", "1"));
        await t.Post("creator/experience/update", me, ("uuid", "e"), ("json_data", "2"));
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/delete", me, ("uuid", "e"), ("version", "2"))).Status);

        // Only version 1 is left, so counting on from the highest surviving version would give 2
        // again. The expected 3 shows that deleted numbers still count.
        var next = await t.Post("creator/experience/update", me, ("uuid", "e"), ("json_data", "other"));
        Assert.Equal("3", next.Data.GetProperty("version").GetString());
        // A draft draws on the same sequence as a save, hence 4 after 3. This endpoint takes the
        // id as exp_id, not uuid.
        var draft = await t.Post("creator/experience/createDraftVersion", me, ("exp_id", "e"));
        Assert.Equal("4", draft.Data.GetProperty("version").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", me, ("uuid", "e"), ("version", "2"))).Status);
    }

    [Fact]
    public async Task Lists_page_the_callers_experiences_of_the_chosen_project()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        var slug = await t.FirstTenantSlug(me);
        var project = await t.FirstProjectId(me, slug);
        for (int i = 0; i < 5; i++)
        {
            // The list is expected newest first, so each experience needs its own time; without
            // the step, its order could hang on ties.
            t.Clock.Now += TimeSpan.FromSeconds(1);
            await t.Post("creator/experience/add", me, ("tenant_slug", slug), ("project_id", project), ("uuid", "p" + i), ("name", "P" + i));
        }
        // Sent without a tenant or project, so it must be counted only in the unfiltered list at
        // the end.
        await t.Post("creator/experience/add", me, ("uuid", "loose"), ("name", "No project"));

        var page = await t.Post("creator/experience/list", me, ("tenant_slug", slug), ("project_id", project), ("offset", "1"), ("limit", "2"));
        Assert.Equal(5, page.Data.GetProperty("total").GetInt32());
        // Newest first, the project holds p4, p3, p2, p1, p0. Offset 1 skips p4 and limit 2 takes
        // p3 and p2, while the total still counts all five.
        Assert.Equal(new[] { "p3", "p2" }, page.Data.GetProperty("experiences").EnumerateArray().Select(e => e.GetProperty("uuid").GetString()));
        var all = await t.Post("creator/experience/list", me, ("offset", "0"), ("limit", "50"));
        Assert.Equal(6, all.Data.GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task Large_documents_and_repeated_tags_travel_unchanged()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // Over six million characters plus one two-byte and one three-byte UTF-8 character, so
        // both size and encoding are tried.
        var doc = "{\"ExpName\":\"" + new string('x', 6 * 1024 * 1024) + "\",\"u\":\"\u00e9\u4e2d\"}";
        var r = await t.Post("creator/experience/add", me, ("uuid", "big"), ("name", "Big & \"quoted\""), ("tags[]", "one"), ("tags[]", ""), ("tags[]", "one"), ("json_data", doc));
        Assert.True(r.Status == HttpStatusCode.OK, r.Status.ToString());
        var got = await t.Post("creator/experience/get", me, ("uuid", "big"));
        Assert.Equal(doc, got.Data.GetProperty("json_data").GetString());
        Assert.Equal("Big & \"quoted\"", got.Data.GetProperty("name").GetString());
        // The empty and the repeated tag must survive in place: tags are an ordered list, not a
        // set.
        Assert.Equal(new[] { "one", "", "one" }, got.Data.GetProperty("tags").EnumerateArray().Select(x => x.GetString()));
    }
}
