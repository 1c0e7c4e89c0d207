/*
 * Checks that one user's experiences, assets, tenants and projects stay closed to others, and that
 * deletion takes the dependent data along. Most tests sign in an owner and a second guest, create
 * data as the owner, try to reach it as the guest, and often read it back as the owner to show
 * that nothing changed. Meeting membership is the one route to another user's content here, and it
 * is tested both for what it opens and for what it leaves shut. The deletion tests also compare
 * the server's asset folder with a snapshot taken before the uploads.
 */
using System.Net;

namespace Miravex.Services.Tests;

public class OwnershipTests
{
    /// <summary>
    /// Sends the multipart form that an asset upload needs, which the plain field posts used
    /// elsewhere do not carry. A null parent leaves parent_id out altogether, making a top-level
    /// asset; otherwise the new asset becomes a part of the named one. Disposing the request also
    /// disposes the form and its contents.
    /// </summary>
    private static async Task<Reply> Upload(TestServices t, string bearer, string uuid, byte[] bytes, string parent = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload"));
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(uuid), "uuid");
        if (parent != null) form.Add(new StringContent(parent), "parent_id");
        form.Add(new StringContent("n-" + uuid), "name");
        form.Add(new ByteArrayContent(bytes), "file", "file.dat");
        req.Content = form;
        // Adds the bearer string as it stands, without the header parser checking its format.
        req.Headers.TryAddWithoutValidation("Authorization", bearer);
        return await t.Send(req);
    }

    [Fact]
    public async Task Another_users_experience_is_invisible_and_cannot_be_changed_or_deleted()
    {
        await using var t = await TestServices.StartAsync();
        var (ann, _, _) = await t.LoginGuest("Ann");
        var (ben, _, _) = await t.LoginGuest("Ben");
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/add", ann, ("uuid", "anns"), ("name", "Ann's"), ("json_data", "{}"))).Status);

        // Both the total and the page are checked, since a total above 0 would reveal the
        // experience even with an empty page.
        var list = await t.Post("creator/experience/list", ben, ("offset", "0"), ("limit", "50"));
        Assert.Equal(0, list.Data.GetProperty("total").GetInt32());
        Assert.Equal(0, list.Data.GetProperty("experiences").GetArrayLength());

        // Reading, changing, drafting, publishing and deleting must all give the same status and
        // message, so the reply does not tell a foreign id from an unknown one.
        foreach (var (path, fields) in new[]
                 {
                     ("creator/experience/get", new[] { ("uuid", "anns") }),
                     ("creator/experience/update", new[] { ("uuid", "anns"), ("name", "Mine now") }),
                     ("creator/experience/createDraftVersion", new[] { ("exp_id", "anns") }),
                     ("creator/experience/publishDraftVersion", new[] { ("uuid", "anns") }),
                     ("creator/experience/delete", new[] { ("uuid", "anns"), ("delete_all", "True") }),
                 })
        {
            var r = await t.Post(path, ben, fields);
            // The path goes into the failure text because one assertion serves five endpoints.
            Assert.True(r.Status == HttpStatusCode.NotFound, path + " -> " + r);
            Assert.Equal("Experience not found", r.Message);
        }
        // Taking over the id with a create is refused as well.
        Assert.Equal(HttpStatusCode.Conflict, (await t.Post("creator/experience/add", ben, ("uuid", "anns"), ("name", "x"))).Status);

        // Read back as the owner: the unchanged name rules out the update, version "1" a published
        // draft, and the reply itself a deletion.
        var still = await t.Post("creator/experience/get", ann, ("uuid", "anns"));
        Assert.Equal("Ann's", still.Data.GetProperty("name").GetString());
        Assert.Equal("1", still.Data.GetProperty("version").GetString());
    }

    [Fact]
    public async Task Another_users_tenant_and_project_are_refused_as_scope()
    {
        await using var t = await TestServices.StartAsync();
        var (ann, _, _) = await t.LoginGuest("Ann");
        var (ben, _, _) = await t.LoginGuest("Ben");
        // The slug and project id are fetched as their owner, so they are real values and the
        // refusals below come from ownership, not from a malformed scope.
        var annSlug = await t.FirstTenantSlug(ann);
        var annProject = await t.FirstProjectId(ann, annSlug);
        var bySlug = await t.Post("creator/experience/list", ben, ("tenant_slug", annSlug), ("offset", "0"), ("limit", "5"));
        Assert.Equal(HttpStatusCode.NotFound, bySlug.Status);
        Assert.Equal("Tenant not found", bySlug.Message);
        // Only the project id is sent here, without a tenant slug, so the project has to be
        // checked against the caller by itself.
        var byProject = await t.Post("creator/experience/add", ben, ("project_id", annProject), ("uuid", "b1"), ("name", "b"));
        Assert.Equal("Project not found", byProject.Message);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/project/list", ben, ("tenant_slug", annSlug), ("offset", "0"), ("limit", "5"))).Status);
    }

    [Fact]
    public async Task Another_users_asset_is_not_listed_downloadable_changeable_or_deletable()
    {
        await using var t = await TestServices.StartAsync();
        var (ann, _, _) = await t.LoginGuest("Ann");
        var (ben, _, _) = await t.LoginGuest("Ben");
        Assert.Equal(HttpStatusCode.OK, (await Upload(t, ann, "a-model", new byte[] { 9, 8, 7 })).Status);

        Assert.Equal(0, (await t.Post("creator/asset/list", ben, ("offset", "0"), ("limit", "50"))).Data.GetProperty("total").GetInt32());
        // One form serves all four endpoints; the name is there for the update, which would
        // otherwise have nothing to change.
        foreach (var path in new[] { "creator/asset/get", "creator/asset/download", "creator/asset/update", "creator/asset/delete" })
        {
            var r = await t.Post(path, ben, ("uuid", "a-model"), ("name", "stolen"));
            Assert.True(r.Status == HttpStatusCode.NotFound, path + " -> " + r);
        }
        // A part cannot be hung under someone else's asset: the parent is looked up for the caller
        // and is not found.
        Assert.Equal(HttpStatusCode.NotFound, (await Upload(t, ben, "b-part", new byte[] { 1 }, parent: "a-model")).Status);
        // The exact bytes show that the refused update, delete and upload left the stored file
        // alone.
        var mine = await t.Post("creator/asset/download", ann, ("uuid", "a-model"));
        Assert.Equal(new byte[] { 9, 8, 7 }, mine.Bytes);
    }

    [Fact]
    public async Task A_meeting_member_reads_the_owners_listed_experience_and_its_assets_but_nothing_else()
    {
        await using var t = await TestServices.StartAsync();
        var (host, hostId, _) = await t.LoginGuest("Host");
        var (guest, _, _) = await t.LoginGuest("Guest");
        // Two matching sets follow, each an experience, its asset and a part of that asset. Only
        // the "shown" set is tied to the meeting, so a difference in the replies comes from that
        // tie. The byte values differ so that a download shows which file was served.
        await Upload(t, host, "shown-asset", new byte[] { 1, 2 });
        await Upload(t, host, "shown-part", new byte[] { 3 }, parent: "shown-asset");
        await Upload(t, host, "private-asset", new byte[] { 4 });
        await Upload(t, host, "private-part", new byte[] { 5 }, parent: "private-asset");
        await t.Post("creator/experience/add", host, ("uuid", "shown"), ("name", "Shown"), ("assets[]", "shown-asset"), ("json_data", "{}"));
        await t.Post("creator/experience/add", host, ("uuid", "private"), ("name", "Private"), ("assets[]", "private-asset"), ("json_data", "{}"));
        await t.Post("creator/meeting/create", host, ("uuid", "meet"), ("name", "Talk"), ("join_by[password]", "1"), ("room[password]", "pw"),
            ("hosts[]", hostId), ("experiences[]", "shown"));

        // Before joining, the meeting id alone opens nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", guest, ("uuid", "shown"), ("meeting_uuid", "meet"))).Status);
        // A wrong password and a missing one are both refused, and neither attempt stops the
        // correct join that follows.
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("creator/meeting/join", guest, ("uuid", "meet"), ("password", "wrong"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("creator/meeting/join", guest, ("uuid", "meet"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/meeting/join", guest, ("uuid", "meet"), ("password", "pw"))).Status);

        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/get", guest, ("uuid", "shown"), ("meeting_uuid", "meet"))).Status);
        // Membership alone is not enough for this call: without meeting_uuid the member gets
        // NotFound for the very experience just read. The next request names the meeting but an
        // experience it does not list, and fails as well.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", guest, ("uuid", "shown"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", guest, ("uuid", "private"), ("meeting_uuid", "meet"))).Status);

        // Names the experience and the meeting through which the guest asks. Append returns a new
        // sequence, so each download adds its own uuid and this array stays unchanged.
        var ctx = new[] { ("experience_uuid", "shown"), ("meeting_uuid", "meet") };
        Assert.Equal(new byte[] { 1, 2 }, (await t.Post("creator/asset/download", guest, ctx.Append(("uuid", "shown-asset")).ToArray())).Bytes);
        // The experience names only "shown-asset"; its part is reachable through the parent.
        Assert.Equal(new byte[] { 3 }, (await t.Post("creator/asset/download", guest, ctx.Append(("uuid", "shown-part")).ToArray())).Bytes);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/asset/download", guest, ctx.Append(("uuid", "private-asset")).ToArray())).Status);

        // The parts of a shown asset are listed for members; other assets' parts stay hidden.
        var parts = await t.Post("creator/asset/list", guest, ("parent_id", "shown-asset"), ("offset", "0"), ("limit", "50"));
        // The list request carries no meeting id, so here the server finds the guest's access from
        // the membership itself.
        Assert.Equal(new[] { "shown-part" }, parts.Data.GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("uuid").GetString()));
        Assert.Equal(0, (await t.Post("creator/asset/list", guest, ("parent_id", "private-asset"), ("offset", "0"), ("limit", "50"))).Data.GetProperty("total").GetInt32());

        // Members read; only hosts run the meeting and only the owner deletes it.
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("creator/meeting/start", guest, ("uuid", "meet"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.Post("creator/meeting/delete", guest, ("uuid", "meet"))).Status);
        // The meeting calls above give Forbidden because a member can see the meeting. The
        // experience is named without its meeting here, so it stays hidden and the answer is
        // NotFound.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/delete", guest, ("uuid", "shown"), ("delete_all", "True"))).Status);
    }

    [Fact]
    public async Task Deleting_an_asset_removes_its_parts_at_every_depth_and_their_files()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // Must be taken before the first upload, or the uploaded files would count as seeded and
        // drop out of the later counts.
        var seeded = SeededFiles(t);
        await Upload(t, me, "top", new byte[] { 1 });
        await Upload(t, me, "part", new byte[] { 2 }, parent: "top");
        // Three levels deep, so a delete that removed only direct parts would leave this one
        // behind.
        await Upload(t, me, "part-of-part", new byte[] { 3 }, parent: "part");
        await Upload(t, me, "other", new byte[] { 4 });
        // One stored file for each upload, parts included. Deleting "top" takes three of the four,
        // which leaves the single file checked at the end.
        Assert.Equal(4, UserFiles(t, seeded).Length);

        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/asset/delete", me, ("uuid", "top"))).Status);
        foreach (var gone in new[] { "top", "part", "part-of-part" })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/asset/get", me, ("uuid", gone))).Status);
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/asset/get", me, ("uuid", "other"))).Status);
        Assert.Single(UserFiles(t, seeded));
    }

    /// <summary>The asset files there are before any upload: the public assets of the content folder.</summary>
    private static HashSet<string> SeededFiles(TestServices t) => Directory.GetFiles(Path.Combine(t.Folder, "assets")).ToHashSet();

    /// <summary>
    /// Compares whole paths, which match because both listings start from the same folder.
    /// Subfolders are not searched.
    /// </summary>
    private static string[] UserFiles(TestServices t, HashSet<string> seeded) =>
        Directory.GetFiles(Path.Combine(t.Folder, "assets")).Where(f => !seeded.Contains(f)).ToArray();

    [Fact]
    public async Task A_meeting_cannot_grant_access_to_an_experience_its_owner_does_not_own()
    {
        await using var t = await TestServices.StartAsync();
        var (victim, _, _) = await t.LoginGuest("Victim");
        var (thief, thiefId, _) = await t.LoginGuest("Thief");
        await t.Post("creator/experience/add", victim, ("uuid", "secret"), ("name", "Secret"), ("json_data", "{}"));
        // The thief both owns and hosts this meeting, the strongest position a meeting can give,
        // and still must not reach the listed experience. The reply to the create is not checked;
        // what counts is the read below.
        await t.Post("creator/meeting/create", thief, ("uuid", "trap"), ("name", "Trap"), ("hosts[]", thiefId), ("experiences[]", "secret"));
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", thief, ("uuid", "secret"), ("meeting_uuid", "trap"))).Status);
    }

    [Fact]
    public async Task Deleting_an_account_removes_its_data_and_signs_it_out()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, refresh) = await t.LoginGuest("Gone");
        var seeded = SeededFiles(t);
        await Upload(t, me, "gone-asset", new byte[] { 1, 2, 3 });
        await t.Post("creator/experience/add", me, ("uuid", "gone-exp"), ("name", "x"));
        // Shows that the upload did store a file, so the empty result after the deletion means
        // something.
        Assert.Single(UserFiles(t, seeded));

        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/user/delete", me)).Status);
        Assert.Empty(UserFiles(t, seeded));
        // The public assets share the folder with user uploads, so the account's deletion must
        // pick out its own files and not clear the folder.
        Assert.All(seeded, f => Assert.True(File.Exists(f), f));
        // Both tokens were issued before the deletion. The refresh token is tried too, because it
        // could otherwise be exchanged for a new sign-in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "1"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Post("creator/user/refreshToken", refresh)).Status);
    }
}
