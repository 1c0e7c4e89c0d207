/*
 * Walks the backend's routes over HTTP and checks the shape and main values of their answers. One
 * long test follows a guest through tenants, projects, experiences, assets, favorites, meetings
 * and the profile; later calls use records made by earlier ones, so their order matters. Its local
 * Call helper posts as that guest and hands the reply to AssertEnvelope, which uses AssertDates to
 * search the whole answer for dates. The remaining tests cover the claims inside the login tokens
 * and the answers to missing or malformed fields.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Miravex.Services.Tests;

public class RouteTests
{
    /// <summary>
    /// Property names whose values must parse as dates wherever they occur in an answer. The
    /// schedule's starts_at and ends_at are not among them: the meeting calls below send text such
    /// as "2026#12#26#10#0#0" or "a" there.
    /// </summary>
    private static readonly string[] DateKeys = { "created_at", "updated_at", "deleted_at" };

    /// <summary>
    /// Checks what a successful JSON answer has in common: status 200, a text message, a data
    /// property and no nulls. The status comes first so that a refused call fails with the whole
    /// reply in the message and not with a missing property. The second argument only labels
    /// failures.
    /// </summary>
    private static void AssertEnvelope(Reply r, string what)
    {
        Assert.True(r.Status == HttpStatusCode.OK, what + ": " + r);
        var root = r.Json;
        Assert.Equal(JsonValueKind.String, root.GetProperty("message").ValueKind);
        // Only the presence of data is checked, as its kind differs by route: the favorites answer
        // is an array, others are objects.
        Assert.True(root.TryGetProperty("data", out _), what + " has no data");
        TestServices.AssertNoNulls(root);
        AssertDates(root, what);
    }

    /// <summary>
    /// Descends through objects and arrays to any depth; strings, numbers and other plain values
    /// end the recursion.
    /// </summary>
    private static void AssertDates(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // Names match exactly, including case. A null value makes GetString return null,
                // which does not parse, and a number makes it throw, so both fail the test. The
                // invariant culture keeps the result the same on differently configured machines.
                if (Array.IndexOf(DateKeys, p.Name) >= 0)
                    Assert.True(DateTimeOffset.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out _), what + ": " + p.Name + " = " + p.Value);
                AssertDates(p.Value, what);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) AssertDates(item, what);
        }
    }

    [Fact]
    public async Task Every_backend_route_answers_its_envelope()
    {
        await using var t = await TestServices.StartAsync();
        // The third item is the refresh credential, kept for the refreshToken call near the end.
        var (me, myId, refresh) = await t.LoginGuest("Ada");
        var slug = await t.FirstTenantSlug(me);
        var project = await t.FirstProjectId(me, slug);
        // Most experience, asset and meeting calls carry the same tenant and project; With puts
        // these two fields in front of the ones given.
        var scope = new[] { ("tenant_slug", slug), ("project_id", project) };
        (string, string)[] With(params (string, string)[] f) => scope.Concat(f).ToArray();

        async Task<Reply> Call(string path, params (string, string)[] f)
        {
            // The envelope is checked before the reply is returned, so the callers below can read
            // Data without checking the status again.
            var r = await t.Post(path, me, f);
            AssertEnvelope(r, path);
            return r;
        }

        var tenants = await Call("creator/tenant/list", ("offset", "0"), ("limit", "50"));
        // A new guest starts with exactly one tenant, which is enabled.
        Assert.Equal(1, tenants.Data.GetProperty("total").GetInt32());
        Assert.True(tenants.Data.GetProperty("tenants")[0].GetProperty("is_enable").GetBoolean());
        var projects = await Call("creator/project/list", ("tenant_slug", slug), ("offset", "0"), ("limit", "50"));
        Assert.Equal(project, projects.Data.GetProperty("projects")[0].GetProperty("id").GetString());

        // Repeated tags[] fields build one list, and the empty tag must keep its place: a, "", b.
        // The document in json_data holds a null of its own, yet the answer must still pass the
        // check for nulls. The asset it names is uploaded only later, so an experience may refer
        // to an asset that does not exist yet.
        var added = await Call("creator/experience/add", With(("uuid", "exp-1"), ("name", "One"), ("tags[]", "a"), ("tags[]", ""), ("tags[]", "b"),
            ("assets[]", "asset-1"), ("json_data", "{\"ExpPages\":null}"), ("category", "Demo"), ("description", "d"), ("type", "marker"), ("marker_data", "")));
        Assert.Equal("1", added.Data.GetProperty("version").GetString());
        Assert.Equal(new[] { "a", "", "b" }, added.Data.GetProperty("tags").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(myId, added.Data.GetProperty("created_by").GetString());
        await Call("creator/experience/list", With(("offset", "0"), ("limit", "10")));
        await Call("creator/experience/get", With(("uuid", "exp-1"), ("version", "1")));
        // Versions are numbers sent as text, and the chain matters to the later calls: add gives
        // "1", updating 1 gives "2", a draft made from 2 gives "3", and 3 is then published.
        var updated = await Call("creator/experience/update", With(("uuid", "exp-1"), ("version", "1"), ("name", "One again"), ("description", "e")));
        Assert.Equal("2", updated.Data.GetProperty("version").GetString());
        // This route takes the experience's id as exp_id, where the neighbouring ones take uuid.
        var draft = await Call("creator/experience/createDraftVersion", ("exp_id", "exp-1"), ("version", "2"), ("tenant_slug", slug), ("project_id", project));
        Assert.Equal("3", draft.Data.GetProperty("version").GetString());
        var published = await Call("creator/experience/publishDraftVersion", ("uuid", "exp-1"), ("version", "3"), ("tenant_slug", slug), ("project_id", project));
        Assert.Equal("published", published.Data.GetProperty("status").GetString());

        // Built by hand because the request needs a file part beside its text fields. The uuid is
        // the one the experience already lists under assets[].
        using (var upload = new HttpRequestMessage(HttpMethod.Post, t.Backend("creator/asset/upload")))
        {
            var form = new MultipartFormDataContent();
            form.Add(new StringContent("asset-1"), "uuid");
            form.Add(new StringContent(slug), "tenant_slug");
            form.Add(new StringContent(project), "project_id");
            form.Add(new StringContent("Box"), "name");
            form.Add(new StringContent("Models"), "category");
            form.Add(new StringContent("3D"), "type");
            form.Add(new StringContent(""), "sub_type");
            form.Add(new StringContent("Box"), "tags[]");
            var file = new ByteArrayContent(new byte[] { 1, 2, 3, 4, 5 });
            file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            form.Add(file, "file", "file.dat");
            upload.Content = form;
            upload.Headers.TryAddWithoutValidation("Authorization", me);
            var r = await t.Send(upload);
            AssertEnvelope(r, "asset/upload");
            // The size is counted from the five bytes sent, and the type comes from the header of
            // the file part.
            Assert.Equal(5, r.Data.GetProperty("size").GetInt32());
            Assert.Equal("application/octet-stream", r.Data.GetProperty("mime_type").GetString());
        }
        await Call("creator/asset/list", With(("offset", "0"), ("limit", "50")));
        await Call("creator/asset/get", With(("uuid", "asset-1")));
        await Call("creator/asset/update", ("uuid", "asset-1"), ("tenant_slug", slug), ("project_id", project), ("name", "Big box"), ("tags[]", "Big"));
        // A successful download answers with the raw file bytes and no JSON envelope, so it is
        // posted directly and not through Call. It names version 3 of the experience, the
        // published one.
        var download = await t.Post("creator/asset/download", me, With(("experience_uuid", "exp-1"), ("experience_version", "3"), ("uuid", "asset-1")));
        Assert.Equal(HttpStatusCode.OK, download.Status);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, download.Bytes);

        await Call("creator/user/myList/add", ("resource_uuid", "asset-1"), ("tenant_slug", slug), ("resource_type", "asset"), ("list_type", "favorite"));
        var favs = await Call("creator/user/myList/get", ("tenant_slug", slug), ("resource_type", "asset"), ("list_type", "favorite"));
        // The data here is a bare array of resource ids, not an object with a total.
        Assert.Equal(new[] { "asset-1" }, favs.Data.EnumerateArray().Select(x => x.GetString()));
        await Call("creator/user/myList/remove", ("resource_uuid", "asset-1"), ("tenant_slug", slug), ("resource_type", "asset"), ("list_type", "favorite"));

        // Bracketed names come back as nested objects: schedule[duration_min] is read as schedule,
        // then duration_min, and stays the text "30", while join_by[password] turns from "1" into
        // the boolean true.
        var meeting = await Call("creator/meeting/create", ("uuid", "m-1"), ("name", "Review"), ("tenant_slug", slug), ("project_id", project), ("description", ""),
            ("category", "Work"), ("join_by[password]", "1"), ("room[password]", "secret-room"), ("schedule[duration_min]", "30"),
            ("schedule[starts_at]", "2026#12#26#10#0#0"), ("schedule[ends_at]", "2026#12#26#10#30#0"), ("hosts[]", myId), ("experiences[]", "exp-1"), ("tags[]", "t"));
        Assert.Equal("30", meeting.Data.GetProperty("schedule").GetProperty("duration_min").GetString());
        Assert.True(meeting.Data.GetProperty("join_by").GetProperty("password").GetBoolean());
        await Call("creator/meeting/list", With(("offset", "0"), ("limit", "50")));
        await Call("creator/meeting/get", With(("uuid", "m-1")));
        // The schedule texts "a" and "b" must be accepted, so this route does not insist on a date
        // format.
        await Call("creator/meeting/update", ("uuid", "m-1"), ("name", "Review 2"), ("description", ""), ("category", "Work"), ("join_by[password]", "0"),
            ("room[password]", ""), ("schedule[duration_min]", "45"), ("schedule[starts_at]", "a"), ("schedule[ends_at]", "b"));
        // From here the meeting goes through its life in order: started, room created, joined,
        // left, ended, deleted. Join and left send the uuid alone, without tenant or project.
        await Call("creator/meeting/start", With(("uuid", "m-1")));
        await Call("creator/meeting/roomCreated", With(("uuid", "m-1")));
        await Call("creator/meeting/join", ("uuid", "m-1"));
        await Call("creator/meeting/left", ("uuid", "m-1"));
        await Call("creator/meeting/end", With(("uuid", "m-1")));
        await Call("creator/meeting/delete", ("uuid", "m-1"), ("project_id", project));

        await Call("creator/asset/delete", With(("uuid", "asset-1")));
        // Delete comes in two forms: this one names a single version, the next gives no version
        // and sets delete_all.
        await Call("creator/experience/delete", ("uuid", "exp-1"), ("version", "3"), ("tenant_slug", slug), ("project_id", project));
        await Call("creator/experience/delete", ("uuid", "exp-1"), ("tenant_slug", slug), ("project_id", project), ("delete_all", "True"));

        await Call("tenant/accounts.local/user/get");
        var profile = await Call("tenant/accounts.local/user/update", ("name", "Ada L."), ("icon", "aWNvbg=="));
        Assert.Equal("Ada L.", profile.Data.GetProperty("name").GetString());

        // The refresh credential takes the place of the access one in the Authorization header, so
        // Call, which posts as the guest, cannot be used.
        var refreshed = await t.Post("creator/user/refreshToken", refresh);
        AssertEnvelope(refreshed, "refreshToken");
        Assert.False(string.IsNullOrEmpty(refreshed.Data.GetProperty("access_token").GetString()));

        await Call("creator/user/logout");
        // The first guest has just logged out, so the account deletion is tried with a second one.
        // Its answer still carries the user, now with is_enable false.
        var (other, _, _) = await t.LoginGuest("Bo");
        var deleted = await t.Post("creator/user/delete", other);
        AssertEnvelope(deleted, "user/delete");
        Assert.False(deleted.Data.GetProperty("is_enable").GetBoolean());
    }

    [Fact]
    public async Task Login_answer_carries_tokens_whose_claims_hold_a_readable_expiry()
    {
        await using var t = await TestServices.StartAsync();
        // Signing in takes two steps: the identity service hands out an id token without any
        // login, and the backend's login route exchanges it for an access and a refresh token.
        var idToken = (await t.PostTo(t.Identity("guest"), null, ("name", "Cy"))).Data.GetProperty("id_token").GetString();
        var login = await t.Post("creator/user/login", null, ("id_tkn", idToken), ("firebase_notification_tkn", "x"));
        AssertEnvelope(login, "login");
        // The client's account session treats exactly this text as a successful login.
        Assert.Equal("You have successfully logged in!", login.Message);
        foreach (var key in new[] { "access_token", "refresh_token" })
        {
            var parts = login.Data.GetProperty(key).GetString().Split('.');
            Assert.Equal(3, parts.Length);
            // The middle part of a token is base64url without padding, while Convert expects the
            // plain alphabet and a length divisible by four. The two replaced characters are where
            // the alphabets differ.
            var claims = parts[1].Replace('-', '+').Replace('_', '/');
            // A length of 22 leaves 2, so two equals signs are added; a length of 24 leaves 0, and
            // the outer remainder turns the 4 into 0 so that nothing is added.
            claims += new string('=', (4 - claims.Length % 4) % 4);
            using var doc = JsonDocument.Parse(Convert.FromBase64String(claims));
            // GetInt32 throws if the number does not fit 32 bits, so an expiry written in
            // milliseconds would fail here.
            var exp = doc.RootElement.GetProperty("exp").GetInt32();
            // Compared with the clock of the test services, not with the machine's time.
            Assert.True(exp > t.Clock.Now.ToUnixTimeSeconds());
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("user_id").GetString()));
        }
    }

    /// <summary>
    /// Posts to each route as a logged-in user but without fields. The second value is the field
    /// that must be reported first, so the order in which a route checks its fields is fixed here
    /// as well: asset/upload, for example, must name uuid before the file.
    /// </summary>
    [Theory]
    [InlineData("creator/experience/add", "uuid")]
    [InlineData("creator/experience/get", "uuid")]
    [InlineData("creator/experience/update", "uuid")]
    [InlineData("creator/experience/createDraftVersion", "exp_id")]
    [InlineData("creator/experience/publishDraftVersion", "uuid")]
    [InlineData("creator/experience/delete", "uuid")]
    [InlineData("creator/experience/list", "offset")]
    [InlineData("creator/asset/upload", "uuid")]
    [InlineData("creator/asset/get", "uuid")]
    [InlineData("creator/asset/download", "uuid")]
    [InlineData("creator/asset/delete", "uuid")]
    [InlineData("creator/asset/list", "offset")]
    [InlineData("creator/user/myList/get", "list_type")]
    [InlineData("creator/user/myList/add", "resource_uuid")]
    [InlineData("creator/meeting/create", "uuid")]
    [InlineData("creator/meeting/join", "uuid")]
    [InlineData("creator/tenant/list", "offset")]
    public async Task Missing_required_field_answers_the_field_validation_envelope(string path, string firstField)
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        var r = await t.Post(path, me);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        Assert.Equal("Fields validation fail!", r.Message);
        var first = r.Data.GetProperty("fields")[0];
        Assert.Equal(firstField, first.GetProperty("field").GetString());
        // The value has to be a number even though the field was not sent at all.
        Assert.Equal(JsonValueKind.Number, first.GetProperty("value").ValueKind);
        Assert.False(string.IsNullOrEmpty(first.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task A_value_of_the_wrong_form_is_named_with_its_number()
    {
        await using var t = await TestServices.StartAsync();
        var (me, _, _) = await t.LoginGuest();
        // Two different faults in one request: -5 is a number but negative, "ten" is no number.
        // Both must be reported, offset first, and the -5 must be echoed as a number.
        var r = await t.Post("creator/experience/list", me, ("offset", "-5"), ("limit", "ten"));
        Assert.Equal("Fields validation fail!", r.Message);
        var fields = r.Data.GetProperty("fields");
        Assert.Equal("offset", fields[0].GetProperty("field").GetString());
        Assert.Equal(-5, fields[0].GetProperty("value").GetDouble());
        Assert.Equal("limit", fields[1].GetProperty("field").GetString());
    }
}
