/*
 * Pins down what the client's API operations put on the wire. Cases lists one row per call with
 * its expected path and form fields, and the theory signs in, runs the call, pumps the host until
 * the test server has a request and compares path, method, fields and token. Field order counts,
 * and an omitted field differs from one sent empty. The other tests cover what the table cannot:
 * the file upload, the login without a token, the form in which results reach the callbacks, and
 * the awaitable download.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Api;

/// <summary>Each endpoint's path and its form fields, in wire order, with the send conditions.</summary>
[Collection("backend")]
public class EndpointFieldsTests : BackendTestBase
{
    /// <summary>
    /// The blank entry in the middle shows whether an operation passes empty tags on or drops them;
    /// experience save passes them on.
    /// </summary>
    private static readonly List<string> Tags3 = new() { "red", "", "blue" };
    private static readonly List<string> Assets2 = new() { "a1", "a2" };

    private static KeyValuePair<string, string> F(string n, string v) => new(n, v);

    /// <summary>
    /// To add an operation, add a row with its fields in the order they are sent. Null callbacks
    /// are fine here because only the request is examined.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // Typing call as an Action lets a row hold awaitable operations too; the task they return
        // is dropped. With no fields given, params yields an empty array, which means an empty
        // form.
        object[] Row(string name, Action<ExperienceDataServerManager> call, string path, params KeyValuePair<string, string>[] fields) =>
            new object[] { name, call, path, fields };

        // experiences
        yield return Row("list, no tenant", c => c.AsyncGetAllExperienceListJSON("", null, 0, 10, null, null, null),
            "/v2/creator/experience/list", F("offset", "0"), F("limit", "10"));
        yield return Row("list", c => c.AsyncGetAllExperienceListJSON("acme", "p1", 20, 10, null, null, null),
            "/v2/creator/experience/list", F("tenant_slug", "acme"), F("project_id", "p1"), F("offset", "20"), F("limit", "10"));
        // Empty version, tenant, project and meeting are left out altogether, leaving only the
        // uuid.
        yield return Row("get, empty tenant", c => c.AsyncGetExperience("e1", "", "", "", "", null, null, null),
            "/v2/creator/experience/get", F("uuid", "e1"));
        // Wire order differs from argument order: tenant and project lead although the call takes
        // the experience id first.
        yield return Row("get", c => c.AsyncGetExperience("e1", "3", "acme", "p1", "m1", null, null, null),
            "/v2/creator/experience/get", F("tenant_slug", "acme"), F("project_id", "p1"), F("uuid", "e1"), F("version", "3"), F("meeting_uuid", "m1"));
        // Lists become one repeated field per entry, blank tag included. The empty marker data is
        // sent as an empty field, while the empty first argument and the empty icon are not sent.
        yield return Row("save", c => c.AsyncSaveExperience("", "e1", "Name", "{}", Tags3, "cat", "desc", "", Assets2, "marker", "",
                "acme", "p1", null, null, null),
            "/v2/creator/experience/add", F("tenant_slug", "acme"), F("project_id", "p1"), F("uuid", "e1"), F("name", "Name"),
            F("tags[]", "red"), F("tags[]", ""), F("tags[]", "blue"), F("assets[]", "a1"), F("assets[]", "a2"),
            F("json_data", "{}"), F("category", "cat"), F("description", "desc"), F("type", "marker"), F("marker_data", ""));
        // Null means "leave out": the null lists and texts produce no field, so only uuid,
        // version, name and icon go out.
        yield return Row("update with icon and version", c => c.AsyncUpdateExperience("7", "e1", "N", null, null, null, null, "ICON", null,
                null, null, "", "", null, null, null),
            "/v2/creator/experience/update", F("uuid", "e1"), F("version", "7"), F("name", "N"), F("icon", "ICON"));
        // Names the experience exp_id, where the neighbouring operations use uuid, and puts it
        // before the tenant.
        yield return Row("draft", c => c.AsyncDraftExperience("e1", "2", "acme", "p1", null, null, null),
            "/v2/creator/experience/createDraftVersion", F("exp_id", "e1"), F("version", "2"), F("tenant_slug", "acme"), F("project_id", "p1"));
        yield return Row("publish", c => c.AsyncPublishExperience("e1", "", "acme", "", null, null, null),
            "/v2/creator/experience/publishDraftVersion", F("uuid", "e1"), F("tenant_slug", "acme"));
        // With the flag false there is no delete_all field at all, not one that says False.
        yield return Row("delete one version", c => c.AsyncDeleteExperience("e1", "2", "", "p1", false, null, null, null),
            "/v2/creator/experience/delete", F("uuid", "e1"), F("version", "2"), F("project_id", "p1"));
        // The flag travels as "True" with a capital, the way .NET writes a bool; version is empty
        // and so omitted.
        yield return Row("delete all", c => c.AsyncDeleteExperience("e1", "", "acme", "p1", true, null, null, null),
            "/v2/creator/experience/delete", F("uuid", "e1"), F("tenant_slug", "acme"), F("project_id", "p1"), F("delete_all", "True"));
        // Must send the same form as the row above; the two variants differ only in what they hand
        // to the callback.
        yield return Row("delete all, record form", c => c.AsyncDeleteExperienceRecord("e1", "", "acme", "p1", true, null, null, null),
            "/v2/creator/experience/delete", F("uuid", "e1"), F("tenant_slug", "acme"), F("project_id", "p1"), F("delete_all", "True"));

        // assets
        yield return Row("asset list of a parent", c => c.AsyncGetAssetsList("parent", "acme", "p1", 0, 25, null, null, null),
            "/v2/creator/asset/list", F("tenant_slug", "acme"), F("project_id", "p1"), F("parent_id", "parent"), F("offset", "0"), F("limit", "25"));
        // The awaitable form follows the same rules: three empty ids vanish, offset and limit
        // remain.
        yield return Row("awaitable asset list", c => c.GetAssetsList("", "", "", 5, 5, null),
            "/v2/creator/asset/list", F("offset", "5"), F("limit", "5"));
        // The project id is passed in but does not appear in the form; the resource type is added
        // by the client.
        yield return Row("user list", c => c.AsyncGetFilteredAssetsList("acme", "p1", "favorite", null, null, null),
            "/v2/creator/user/myList/get", F("tenant_slug", "acme"), F("resource_type", "asset"), F("list_type", "favorite"));
        // Without a list type the resource type goes too, so the two fields appear together or not
        // at all.
        yield return Row("user list, no tag", c => c.AsyncGetFilteredAssetsList("acme", "p1", "", null, null, null),
            "/v2/creator/user/myList/get", F("tenant_slug", "acme"));
        // The resource type is present here because a list type is given; the project is again not
        // sent, and the empty tenant is dropped.
        yield return Row("add to favourites, no tenant", c => c.AsyncAddAssetToUserList("a1", "", "p1", "favorite", null, null, null),
            "/v2/creator/user/myList/add", F("resource_uuid", "a1"), F("resource_type", "asset"), F("list_type", "favorite"));
        // The asset id comes before the tenant here, unlike in the list read, where the tenant
        // leads.
        yield return Row("remove from recent", c => c.AsyncRemoveAssetFromUserList("a1", "acme", "p1", "recent", null, null, null),
            "/v2/creator/user/myList/remove", F("resource_uuid", "a1"), F("tenant_slug", "acme"), F("resource_type", "asset"), F("list_type", "recent"));
        yield return Row("asset record", c => c.AsyncGetAssetMetaDetails("a1", "acme", "", null, null, null),
            "/v2/creator/asset/get", F("tenant_slug", "acme"), F("uuid", "a1"));
        // The asset's own uuid goes last, after the experience and meeting that give the download
        // its context.
        yield return Row("download in context", c => c.AsyncDownloadAssetDataFile("a1", "e1", "3", "acme", "p1", "m1", null, null, null),
            "/v2/creator/asset/download", F("tenant_slug", "acme"), F("project_id", "p1"), F("experience_uuid", "e1"),
            F("experience_version", "3"), F("meeting_uuid", "m1"), F("uuid", "a1"));
        // A version has meaning only with an experience, so "3" is dropped when the experience id
        // is empty.
        yield return Row("download, version without experience", c => c.AsyncDownloadAssetDataFile("a1", "", "3", "", "", "", null, null, null),
            "/v2/creator/asset/download", F("uuid", "a1"));
        // Mind the argument order: the awaitable form takes the experience first and the asset id
        // fifth, while the callback form starts with the asset id.
        yield return Row("awaitable download", c => c.DownloadAssetDataFile("e1", "", "", "p1", "a1", "", null),
            "/v2/creator/asset/download", F("project_id", "p1"), F("experience_uuid", "e1"), F("uuid", "a1"));
        // The shorter overload takes no experience or meeting and reaches the same endpoint.
        yield return Row("download without context", c => c.AsyncDownloadAssetDataFile("a1", "acme", "p1", null, null, null),
            "/v2/creator/asset/download", F("tenant_slug", "acme"), F("project_id", "p1"), F("uuid", "a1"));
        // Unlike experience save, asset update skips the blank tag, so two list entries give one
        // tags[] field. The empty sub_type is still sent.
        yield return Row("asset update", c => c.AsyncUpdateAsset("a1", "Chair", "3D", "", "furniture", new List<string> { "Chair", "" }, "", "acme", "p1",
                null, null, null),
            "/v2/creator/asset/update", F("uuid", "a1"), F("tenant_slug", "acme"), F("project_id", "p1"), F("name", "Chair"),
            F("tags[]", "Chair"), F("category", "furniture"), F("type", "3D"), F("sub_type", ""));
        yield return Row("asset delete", c => c.AsyncDeleteAsset("a1", "", "p1", null, null, null),
            "/v2/creator/asset/delete", F("uuid", "a1"), F("project_id", "p1"));

        // account, tenants, projects
        yield return Row("logout", c => c.AsyncServerLogout(null, null, null), "/v2/creator/user/logout");
        // No fields are expected: the bearer token checked by the theory is all that tells the
        // server whose account is meant.
        yield return Row("account deletion", c => c.AsyncServerAccountDelete(null, null, null), "/v2/creator/user/delete");
        yield return Row("get profile", c => c.AsyncGetUserProfile("u@x.org", null, null, null),
            "/v2/tenant/accounts.test/user/get", F("email", "u@x.org"));
        // The empty icon is left out of the form instead of being sent as an empty value.
        yield return Row("update profile, empty icon", c => c.AsyncUpdateUserProfile("u@x.org", "Una", "", null, null, null),
            "/v2/tenant/accounts.test/user/update", F("email", "u@x.org"), F("name", "Una"));
        yield return Row("password reset mail", c => c.AsyncSendAccountRecoveryEmail("u@x.org", null, null, null),
            "/v2/tenant/accounts.test/user/requestpasswordreset", F("email", "u@x.org"));
        yield return Row("verification mail", c => c.AsyncSendEmailVerificationMail("u@x.org", null, null, null),
            "/v2/tenant/accounts.test/user/requestemailverification", F("email", "u@x.org"));
        // The caller gives no paging, so offset 0 and limit 50 come from the client.
        yield return Row("tenant list", c => c.AsyncGetUserTenantListJSON(null, null, null),
            "/v2/creator/tenant/list", F("offset", "0"), F("limit", "50"));
        // An empty tenant drops only its own field; the paging fields are sent regardless.
        yield return Row("project list, empty tenant", c => c.AsyncGetUserProjectListJSON("", null, null, null),
            "/v2/creator/project/list", F("offset", "0"), F("limit", "50"));
        yield return Row("project list", c => c.AsyncGetUserProjectListJSON("acme", null, null, null),
            "/v2/creator/project/list", F("tenant_slug", "acme"), F("offset", "0"), F("limit", "50"));

        // meetings
        yield return Row("meeting list", c => c.AsyncGetMeetingList("acme", "p1", null, null, null),
            "/v2/creator/meeting/list", F("tenant_slug", "acme"), F("project_id", "p1"), F("offset", "0"), F("limit", "50"));
        yield return Row("meeting get", c => c.AsyncGetMeetingDetails("m1", "acme", "", null, null, null),
            "/v2/creator/meeting/get", F("uuid", "m1"), F("tenant_slug", "acme"));
        yield return Row("meeting start", c => c.AsyncStartMeeting("m1", "acme", "p1", null, null, null),
            "/v2/creator/meeting/start", F("uuid", "m1"), F("tenant_slug", "acme"), F("project_id", "p1"));
        // An empty password yields no field; the next row shows the field appearing as soon as
        // there is one.
        yield return Row("join without password", c => c.AsyncJoinMeeting("m1", "", null, null, null),
            "/v2/creator/meeting/join", F("uuid", "m1"));
        yield return Row("join with password", c => c.AsyncJoinMeeting("m1", "pw", null, null, null),
            "/v2/creator/meeting/join", F("uuid", "m1"), F("password", "pw"));
        yield return Row("room created", c => c.AsyncNotifyStartMeeting("m1", "", "p1", null, null, null),
            "/v2/creator/meeting/roomCreated", F("uuid", "m1"), F("project_id", "p1"));
        yield return Row("meeting ended", c => c.AsyncNotifyEndMeeting("m1", "acme", "p1", null, null, null),
            "/v2/creator/meeting/end", F("uuid", "m1"), F("tenant_slug", "acme"), F("project_id", "p1"));
        yield return Row("meeting left", c => c.AsyncNotifyLeftMeeting("m1", null, null, null),
            "/v2/creator/meeting/left", F("uuid", "m1"));
        // Nested values use bracketed names, and two hosts give two hosts[] fields in list order.
        // The null experience list and the empty project leave no trace.
        yield return Row("meeting create, two hosts", c => c.AsyncAddScheduledMeeting("m1", "Review", "d", "work", 1, "pw", "30",
                "2026-01-01T10:00", "2026-01-01T10:30", new List<string> { "h1", "h2" }, null, new List<string> { "t" }, "acme", "", null, null, null),
            "/v2/creator/meeting/create", F("uuid", "m1"), F("name", "Review"), F("tenant_slug", "acme"), F("description", "d"),
            F("category", "work"), F("join_by[password]", "1"), F("room[password]", "pw"), F("schedule[duration_min]", "30"),
            F("schedule[starts_at]", "2026-01-01T10:00"), F("schedule[ends_at]", "2026-01-01T10:30"),
            F("hosts[]", "h1"), F("hosts[]", "h2"), F("tags[]", "t"));
        // Here empty text is sent: description, category and room password go out as empty fields,
        // while the null host and tag lists are left out.
        yield return Row("meeting update", c => c.AsyncUpdateScheduledMeeting("m1", "R", "", "", 0, "", "15", "s", "e",
                null, new List<string> { "e1" }, null, "", "p1", null, null, null),
            "/v2/creator/meeting/update", F("uuid", "m1"), F("name", "R"), F("project_id", "p1"), F("description", ""),
            F("category", ""), F("join_by[password]", "0"), F("room[password]", ""), F("schedule[duration_min]", "15"),
            F("schedule[starts_at]", "s"), F("schedule[ends_at]", "e"), F("experiences[]", "e1"));
        // A tenant is passed in, yet the form must not contain it; the next row checks the same
        // for the awaitable form, which does send its project.
        yield return Row("meeting delete, tenant not sent", c => c.AsyncDeleteScheduledMeeting("m1", "acme", "", null, null, null),
            "/v2/creator/meeting/delete", F("uuid", "m1"));
        yield return Row("awaitable meeting delete", c => c.DeleteScheduledMeeting("m1", "acme", "p1", null),
            "/v2/creator/meeting/delete", F("uuid", "m1"), F("project_id", "p1"));
    }

    /// <summary>
    /// Runs once per row of Cases. The name serves only to say which row failed when the path is
    /// wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_operation_posts_its_fields_in_order_with_the_bearer_token(string name, Action<ExperienceDataServerManager> call,
        string path, KeyValuePair<string, string>[] fields)
    {
        var client = Client;
        var (access, _) = SignIn(client);
        call(client);
        Pump(() => Server.Requests.Count == 1);
        // Two more frames give anything still pending a chance to run before the last request is
        // read.
        Host.Step(2);

        var req = Server.Last;
        Assert.True(path == req.Path, name + ": path " + req.Path);
        Assert.Equal("POST", req.Method);
        // Compares names, values and order, so a moved, missing or extra field fails.
        Assert.Equal(fields, req.Form);
        // The header has a colon and no space between the scheme and the token; the comparison is
        // exact.
        Assert.Equal("Bearer:" + access, req.Authorization);
    }

    [Fact]
    public void The_upload_sends_its_fields_then_the_file_with_the_transport_defaults()
    {
        var client = Client;
        SignIn(client);
        // A marker other than null, so the wait ends on whatever the callback delivers, even null.
        string text = "unset";
        var zip = new byte[] { 0x50, 0x4B, 3, 4, 9, 9, 9, 9, 9 };
        client.AsyncUploadAsset("acme", "p1", zip, "a1", "", "Chair", "3D", "", "furniture", new List<string> { "Chair", "" },
            null, null, "ICON", null, t => text = t, null);
        Pump(() => text != "unset");

        var req = Server.Last;
        Assert.Equal("/v2/creator/asset/upload", req.Path);
        // The empty argument after the id and the two nulls leave no field, and the blank tag is
        // skipped, while sub_type goes out empty as in asset update.
        Assert.Equal(new[]
        {
            F("uuid", "a1"), F("tenant_slug", "acme"), F("project_id", "p1"), F("name", "Chair"), F("category", "furniture"),
            F("type", "3D"), F("sub_type", ""), F("tags[]", "Chair"), F("icon", "ICON"),
        }, req.Form);
        var file = Assert.Single(req.Files);
        // The test passes neither a file name nor a content type, so these values are the ones the
        // client or its transport fills in.
        Assert.Equal(("file", "file.dat", "application/octet-stream"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(zip, file.Content);
        // The text callback gets the response body exactly as the server sent it.
        Assert.Equal("{\"message\":\"ok\",\"data\":null}", text);
    }

    [Fact]
    public void The_login_carries_no_authorization_header_even_with_a_session()
    {
        var client = Client;
        // The session exists before the login call, so a missing header shows that the login
        // leaves the token out on purpose and not for want of one.
        SignIn(client);
        string text = null;
        client.AsyncGetAuthToken("id-token-value", null, t => text = t, null);
        Pump(() => text != null);

        var req = Server.Last;
        Assert.Equal("/v2/creator/user/login", req.Path);
        Assert.False(req.HasAuthorization);
        Assert.Equal(new[] { F("id_tkn", "id-token-value"), F("firebase_notification_tkn", "pushreg_devicemarkerx_val_9076") }, req.Form);
        // The login request stays in its slot after it has completed.
        Assert.NotNull(client.m_AuthWebRequest);
    }

    [Fact]
    public void Results_are_handed_on_as_record_text_bytes_or_message()
    {
        // Downloads get raw bytes and all other paths the same JSON, so differences between the
        // results below come from the client's callbacks and not from the server.
        Server.Handler = r => r.Path.EndsWith("/asset/download")
            ? new Reply { Bytes = new byte[] { 1, 2, 3 }, ContentType = "application/octet-stream" }
            : Reply.Json("{\"message\":\"Deleted\"}");
        var client = Client;
        SignIn(client);

        // Null stands for "not yet arrived". The five calls run side by side and may finish in any
        // order, so the pump waits for all of them.
        MiravexRequestResultResponse record = null, deleted = null;
        string text = null, message = null;
        byte[] bytes = null;
        client.AsyncGetExperience("e1", "", "", "", "", null, r => record = r, null);
        client.AsyncPublishExperience("e1", "", "", "", null, t => text = t, null);
        client.AsyncDeleteExperience("e1", "", "", "", false, null, m => message = m, null);
        client.AsyncDeleteExperienceRecord("e1", "", "", "", false, null, r => deleted = r, null);
        client.AsyncDownloadAssetDataFile("a1", "", "", null, b => bytes = b, null);
        Pump(() => record != null && text != null && message != null && deleted != null && bytes != null);

        Assert.Equal("{\"message\":\"Deleted\"}", record.ResultOutputContentText);
        Assert.True(deleted.IsSuccess);
        // The record form of delete keeps the server's body, which the plain form checked further
        // down does not hand on.
        Assert.Equal("{\"message\":\"Deleted\"}", deleted.ResultOutputContentText);
        Assert.Equal("{\"message\":\"Deleted\"}", text);
        // The plain delete reports the fixed word "success", not the "Deleted" of the server's
        // message.
        Assert.Equal("success", message);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
    }

    [Fact]
    public async Task The_awaitable_download_yields_bytes_only_on_success()
    {
        // The asset id doubles as the switch: any form value equal to "missing" gets a 404,
        // everything else two bytes.
        Server.Handler = r => r.Form.Any(f => f.Value == "missing")
            ? Reply.Json("{\"message\":\"Asset not found\"}", 404)
            : new Reply { Bytes = new byte[] { 7, 7 }, ContentType = "application/octet-stream" };
        var client = Client;
        SignIn(client);

        var ok = client.DownloadAssetDataFile("", "", "", "", "a1", "", null);
        var missing = client.DownloadAssetDataFile("", "", "", "", "missing", "", null);
        // The host must be pumped for the tasks to make progress, so the awaits come after it,
        // when both are already complete.
        Pump(() => ok.IsCompleted && missing.IsCompleted);
        Assert.Equal(new byte[] { 7, 7 }, await ok);
        // A failed download ends in null and not in an exception, so callers have to check the
        // result.
        Assert.Null(await missing);
    }
}
