/*
 * Checks over HTTP what a second user may do once a tenant's creator has added them by e-mail.
 * Member prepares a user with a tenant and project of their own, and the tests then send requests
 * under one bearer or the other and compare the answers. Membership allows reading the tenant's
 * experiences and adding new ones, while changing an experience, adding members and adding
 * projects are left to the respective creator. Refusals differ: 403 where the caller can see the
 * thing but did not create it, 404 where it is unknown or out of reach.
 */
using System.Net;

namespace Miravex.Services.Tests;

/// <summary>Experiences shared through a tenant: its members list and read each other's, only the creator changes one.</summary>
public class SharingTests
{
    private static async Task<(string Bearer, string Slug, string Project)> Member(TestServices t, string email, string name)
    {
        // The steps depend on each other: the verified account yields an id token, the login turns
        // it into a bearer, the bearer finds the tenant, and the tenant's slug finds the project.
        var token = await t.VerifiedAccount(email, "password1", name);
        var (bearer, _, _) = await t.LoginWithIdToken(token);
        var slug = await t.FirstTenantSlug(bearer);
        return (bearer, slug, await t.FirstProjectId(bearer, slug));
    }

    [Fact]
    public async Task A_member_lists_and_reads_the_tenants_experiences_with_one_total_but_changes_only_its_own()
    {
        await using var t = await TestServices.StartAsync();
        var ann = await Member(t, "ann@example.com", "Ann");
        var ben = await Member(t, "ben@example.com", "Ben");
        // The address is sent with capitals but must come back as registered, so users are matched
        // without regard to case. The answer lists the members with the creator first.
        var add = await t.Post("creator/tenant/member/add", ann.Bearer, ("tenant_slug", ann.Slug), ("email", "BEN@example.com"));
        Assert.True(add.Status == HttpStatusCode.OK, add.ToString());
        Assert.Equal(new[] { "ann@example.com", "ben@example.com" }, add.Data.EnumerateArray().Select(e => e.GetString()));

        // ben now sees ann's tenant beside his own
        var tenants = await t.Post("creator/tenant/list", ben.Bearer, ("offset", "0"), ("limit", "50"));
        Assert.Equal(2, tenants.Data.GetProperty("total").GetInt32());
        var second = await t.Post("creator/project/add", ann.Bearer, ("tenant_slug", ann.Slug), ("name", "Second Floor"));
        // The slug is derived from the name: "Second Floor" becomes "second-floor".
        Assert.Equal("second-floor", second.Data.GetProperty("slug").GetString());
        var projects = await t.Post("creator/project/list", ben.Bearer, ("tenant_slug", ann.Slug), ("offset", "0"), ("limit", "50"));
        Assert.Equal(new[] { "Default Project", "Second Floor" }, projects.Data.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        for (int i = 0; i < 3; i++)
            await t.Post("creator/experience/add", ann.Bearer, ("tenant_slug", ann.Slug), ("project_id", ann.Project), ("uuid", "a" + i), ("name", "A" + i));
        await t.Post("creator/experience/add", ben.Bearer, ("tenant_slug", ann.Slug), ("project_id", ann.Project), ("uuid", "b0"), ("name", "B0"));
        // Sent without tenant and project, so it belongs to no tenant: it must not count in the
        // total of 4 below, and Ben must not be able to read it.
        await t.Post("creator/experience/add", ann.Bearer, ("uuid", "private"), ("name", "Outside any tenant"));

        // Three experiences by Ann and one by Ben make 4. Offset 1 and limit 2 return two rows,
        // but the total still counts the whole list, not the page.
        var page = await t.Post("creator/experience/list", ben.Bearer, ("tenant_slug", ann.Slug), ("project_id", ann.Project), ("offset", "1"), ("limit", "2"));
        Assert.Equal(4, page.Data.GetProperty("total").GetInt32());
        Assert.Equal(2, page.Data.GetProperty("experiences").GetArrayLength());
        var all = await t.Post("creator/experience/list", ben.Bearer, ("tenant_slug", ann.Slug), ("project_id", ann.Project), ("offset", "0"), ("limit", "50"));
        // ToDictionary throws on a repeated key, so an experience listed twice would fail here.
        // The keys are sorted before comparing because the order of the list is not under test.
        var creators = all.Data.GetProperty("experiences").EnumerateArray()
            .ToDictionary(e => e.GetProperty("uuid").GetString(), e => e.GetProperty("created_by_name").GetString());
        Assert.Equal(new[] { "a0", "a1", "a2", "b0" }, creators.Keys.Order());
        Assert.Equal("Ann", creators["a0"]);
        Assert.Equal("Ben", creators["b0"]);
        // without a tenant, a user's list holds only its own
        var own = await t.Post("creator/experience/list", ben.Bearer, ("offset", "0"), ("limit", "50"));
        // The one entry is b0, which Ben created inside Ann's tenant.
        Assert.Equal(1, own.Data.GetProperty("total").GetInt32());

        // No tenant is named, so the right to read must follow from the tenant the experience is
        // stored under.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/get", ben.Bearer, ("uuid", "a1"))).Status);
        // The answer is 404 and not 403, so it does not reveal that the experience exists.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/experience/get", ben.Bearer, ("uuid", "private"))).Status);
        foreach (var (path, fields) in new[]
                 {
                     ("creator/experience/update", new[] { ("uuid", "a1"), ("name", "Mine now") }),
                     ("creator/experience/publishDraftVersion", new[] { ("uuid", "a1") }),
                     ("creator/experience/delete", new[] { ("uuid", "a1"), ("delete_all", "True") }),
                 })
        {
            var r = await t.Post(path, ben.Bearer, fields);
            Assert.True(r.Status == HttpStatusCode.Forbidden, path + " -> " + r);
        }
        // Read back by its creator, the name is still "A1": the refused update and delete left the
        // experience as it was.
        Assert.Equal("A1", (await t.Post("creator/experience/get", ann.Bearer, ("uuid", "a1"))).Data.GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("ben@example.com", true, HttpStatusCode.Forbidden)]   // a member who did not make the tenant
    [InlineData("nobody@example.com", false, HttpStatusCode.NotFound)]
    public async Task Only_the_tenants_creator_adds_members_and_only_known_users(string email, bool asMember, HttpStatusCode status)
    {
        await using var t = await TestServices.StartAsync();
        var ann = await Member(t, "ann@example.com", "Ann");
        var ben = await Member(t, "ben@example.com", "Ben");
        // Cy only has to exist, so that Ben's attempt to add her is refused for who he is and not
        // for an unknown address.
        await Member(t, "cy@example.com", "Cy");
        await t.Post("creator/tenant/member/add", ann.Bearer, ("tenant_slug", ann.Slug), ("email", "ben@example.com"));
        var by = asMember ? ben.Bearer : ann.Bearer;
        // In the member case the address of the data row is not used; Ben, already a member, tries
        // to add Cy. In the other case the creator herself names an address nobody registered.
        var r = await t.Post("creator/tenant/member/add", by, ("tenant_slug", ann.Slug), ("email", asMember ? "cy@example.com" : email));
        Assert.Equal(status, r.Status);
        // Adding a project follows the same rule: the member is refused, while the creator
        // succeeds even though her previous call ended in 404.
        Assert.Equal(status == HttpStatusCode.Forbidden ? HttpStatusCode.Forbidden : HttpStatusCode.OK,
            (await t.Post("creator/project/add", by, ("tenant_slug", ann.Slug), ("name", "Second"))).Status);
        // nobody joins a tenant by naming it
        Assert.Equal(HttpStatusCode.NotFound, (await t.Post("creator/tenant/member/add", ben.Bearer, ("tenant_slug", "workspace-unknown"), ("email", "ben@example.com"))).Status);
    }
}
