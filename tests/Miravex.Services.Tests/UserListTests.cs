/*
 * Checks the asset lists kept for each user, through real HTTP calls: users and list types do not
 * mix, the order of adding is kept, and an unknown list type is refused. Each test starts its own
 * services and tells its guests apart by their bearer values.
 */
using System.Net;

namespace Miravex.Services.Tests;

public class UserListTests
{
    /// <summary>
    /// Keeps the order the service answers in, so comparing with an expected array checks order as
    /// well as content.
    /// </summary>
    private static async Task<string[]> Ids(TestServices t, string me, string type)
        => (await t.Post("creator/user/myList/get", me, ("resource_type", "asset"), ("list_type", type))).Data.EnumerateArray().Select(x => x.GetString()).ToArray();

    [Fact]
    public async Task Favourite_and_recent_lists_are_kept_apart_per_user_and_a_re_added_id_moves_to_the_end()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest("Me");
        var (you, _, _) = await t.LoginGuest("You");
        foreach (var id in new[] { "Cube", "a", "b" })
            await t.Post("creator/user/myList/add", me, ("resource_uuid", id), ("resource_type", "asset"), ("list_type", "favorite"));
        // A second add moves the entry and makes no duplicate: Cube, a, b becomes a, b, Cube.
        await t.Post("creator/user/myList/add", me, ("resource_uuid", "Cube"), ("resource_type", "asset"), ("list_type", "favorite"));
        await t.Post("creator/user/myList/add", me, ("resource_uuid", "r1"), ("resource_type", "asset"), ("list_type", "recent"));

        Assert.Equal(new[] { "a", "b", "Cube" }, await Ids(t, me, "favorite"));
        Assert.Equal(new[] { "r1" }, await Ids(t, me, "recent"));
        Assert.Empty(await Ids(t, you, "favorite"));

        var removed = await t.Post("creator/user/myList/remove", me, ("resource_uuid", "a"), ("resource_type", "asset"), ("list_type", "favorite"));
        // The remove call itself answers with what is left of the list, so no second fetch is
        // needed.
        Assert.Equal(new[] { "b", "Cube" }, removed.Data.EnumerateArray().Select(x => x.GetString()));
        // Removing what is not there still succeeds.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/user/myList/remove", me, ("resource_uuid", "zz"), ("resource_type", "asset"), ("list_type", "favorite"))).Status);
    }

    [Fact]
    public async Task An_unknown_list_type_is_a_validation_failure()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        var r = await t.Post("creator/user/myList/add", me, ("resource_uuid", "a"), ("resource_type", "asset"), ("list_type", "hated"));
        // The refusal is recognised by its message and by the first entry of the field list, not
        // by the HTTP status.
        Assert.Equal("Fields validation fail!", r.Message);
        Assert.Equal("list_type", r.Data.GetProperty("fields")[0].GetProperty("field").GetString());
    }
}
