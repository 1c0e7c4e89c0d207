/*
 * Calls the data interface's operations and checks the requests that a local recording server
 * receives. Rows names each operation with its path, the selection fields it should carry and a
 * delegate that starts it. The main theory runs every row three times, changing the stored tenant,
 * project and meeting between calls, and compares the form fields. Next expects exactly one new
 * request per call, so a test has to collect each request before it starts another. The remaining
 * tests cover the upload's file part, calls without an experience id, and requests still open when
 * the component is destroyed.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// Every forward of the data interface that reaches the backend, through the real data manager and API client
/// to a recording server on loopback: which selection fields arrive, read when the call is made.
/// </summary>
[Collection("backend")]
public class DataInterfaceForwardTests : BackendTestBase
{
    private readonly ExperienceDataInterfaceManager _data;
    private readonly string _uploadFile;

    public DataInterfaceForwardTests()
    {
        // The cache manager is a shared instance, so it is reset here and again in Dispose to keep
        // one test's data from answering another's call. Such an answer would send no request, and
        // Next would wait for one in vain.
        ExperienceDataCacheManager.ResetInstance();
        SignIn(Client);
        // A refused download leaves nothing in the asset cache, so each call asks again.
        Server.Handler = r => r.Path.EndsWith("/asset/download")
            ? Reply.Json("{\"message\":\"not found\",\"data\":null}", 404)
            : Reply.Json("{\"message\":\"ok\",\"data\":null}");
        var node = new Node("ExperienceData");
        _data = node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        // A real file of four known bytes, which the upload operations read from disk and the
        // upload test compares with what arrived.
        _uploadFile = Path.Combine(DataDir, "model.glb");
        File.WriteAllBytes(_uploadFile, new byte[] { 1, 2, 3, 4 });
    }

    public override void Dispose()
    {
        // The reset comes before the base class takes down what it set up.
        ExperienceDataCacheManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>What an operation sends besides its own fields.</summary>
    [Flags]
    public enum Sends { Nothing = 0, Tenant = 1, Project = 2, Meeting = 4, Selection = Tenant | Project }

    /// <summary>
    /// Start receives the data interface and the path of the upload file; only the asset upload
    /// uses the path, and the other rows ignore it.
    /// </summary>
    private sealed record Row(string Path, Sends Sends, Action<ExperienceDataInterfaceManager, string> Start);

    /// <summary>
    /// The project list takes its tenant as an argument. Its row is therefore marked as sending
    /// nothing from the selection, and AssertSent expects this value in its place.
    /// </summary>
    private const string NamedTenant = "tenant-the-caller-names";

    private static readonly List<string> Hosts = new() { "host@example.org" };

    /// <summary>
    /// The callbacks are mostly null, as only the request matters here. Create and update of an
    /// experience go through the same method: an empty first argument leads to /experience/add and
    /// "3" to /experience/update. Tenant and project go with most operations, the user's own lists
    /// carry the tenant alone, and the experience fetch is the one row that adds the meeting.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["tenant list"] = new("/tenant/list", Sends.Nothing, (d, _) => d.AsyncGetUserTenantList(true, null, null, null)),
        ["project list"] = new("/project/list", Sends.Nothing, (d, _) => d.AsyncGetUserProjectList(true, NamedTenant, null, null, null)),
        ["experience list"] = new("/experience/list", Sends.Selection, (d, _) => d.GetAllExperienceList(true, 0, 10, null, null, null)),
        ["user experience list"] = new("/experience/list", Sends.Selection, (d, _) => d.GetUserExperienceList(true, 0, 10, null, null, null)),
        ["experience fetch"] = new("/experience/get", Sends.Selection | Sends.Meeting, (d, _) => d.GetExperienceData("exp-1", "2", null, null, null)),
        ["experience create"] = new("/experience/add", Sends.Selection, (d, _) => d.uploadExperienceDataNoThread("", "exp-1", "Name", "{}",
            new List<string>(), "cat", "about", "", new List<string>(), "simple", "", null, null, null)),
        ["experience update"] = new("/experience/update", Sends.Selection, (d, _) => d.uploadExperienceDataNoThread("3", "exp-1", "Name", "{}",
            new List<string>(), "cat", "about", "", new List<string>(), "simple", "", null, null, null)),
        ["experience rename"] = new("/experience/update", Sends.Selection, (d, _) => d.UpdateExperienceData("3", "exp-1", "Name", "about", null)),
        ["experience publish"] = new("/experience/publishDraftVersion", Sends.Selection, (d, _) => d.PublishExperience("exp-1", "3", null)),
        ["experience delete"] = new("/experience/delete", Sends.Selection, (d, _) => d.DeleteExperience("exp-1", "3", true, null)),
        ["asset list"] = new("/asset/list", Sends.Selection, (d, _) => d.getAllAssetDataEntityList(true, 0, 10, null, null, null)),
        ["my asset list"] = new("/asset/list", Sends.Selection, (d, _) => d.getAllMyAssetList(true, null, null, null)),
        ["favourite ids"] = new("/user/myList/get", Sends.Tenant, (d, _) => d.getAllFavouriteAssetList(true, null, null, null)),
        ["recent ids"] = new("/user/myList/get", Sends.Tenant, (d, _) => d.getAllRecentAssetList(true, null, null, null)),
        ["asset upload"] = new("/asset/upload", Sends.Selection, (d, file) => d.UploadAssetDataFormatFromPath("asset-1", "", file,
            "model.glb", "3D", "glb", "Models", "model.glb", "model/gltf-binary", "", null, null, null)),
        ["asset update"] = new("/asset/update", Sends.Selection, (d, _) => d.UpdateAssetData("asset-1", "Name", "3D", "glb", "Models",
            new List<string>(), "", null)),
        ["asset delete"] = new("/asset/delete", Sends.Selection, (d, _) => d.DeleteAssetData("asset-1", null)),
        ["favourite add"] = new("/user/myList/add", Sends.Tenant, (d, _) => d.AsyncAddorRemoveAssetFavouriteList(true, "asset-1", null)),
        ["favourite remove"] = new("/user/myList/remove", Sends.Tenant, (d, _) => d.AsyncAddorRemoveAssetFavouriteList(false, "asset-1", null)),
        ["recent add"] = new("/user/myList/add", Sends.Tenant, (d, _) => d.AsyncAddAssetToRecentList(true, "asset-1", null)),
        ["recent remove"] = new("/user/myList/remove", Sends.Tenant, (d, _) => d.AsyncAddAssetToRecentList(false, "asset-1", null)),
        ["image download"] = new("/asset/download", Sends.Selection, (d, _) => d.DownloadImageAsset("asset-1", "png", null, null, null)),
        ["audio download"] = new("/asset/download", Sends.Selection, (d, _) => d.GetAssetAudioClip("asset-1", "wav", null, null, null)),
        ["awaited audio download"] = new("/asset/download", Sends.Selection, (d, _) => d.GetAsyncAssetAudioClip("asset-1", "wav")),
        ["meeting list"] = new("/meeting/list", Sends.Selection, (d, _) => d.AsyncGetUserMeetingList(true, null, null, null)),
        ["meeting create"] = new("/meeting/create", Sends.Selection, (d, _) => d.AsyncAddScheduledMeeting("meet-1", "Review", "", "general",
            true, "4821", "30", "2030-01-01 10:00", "2030-01-01 10:30", Hosts, new List<string>(), new List<string>(), null, null, null)),
        ["meeting update"] = new("/meeting/update", Sends.Selection, (d, _) => d.AsyncUpdateScheduledMeeting("meet-1", "Review", "", "general",
            true, "4821", "30", "2030-01-01 10:00", "2030-01-01 10:30", Hosts, new List<string>(), new List<string>(), null, null, null)),
        ["meeting details"] = new("/meeting/get", Sends.Selection, (d, _) => d.AsyncGetScheduledMeetingDetails("meet-1", null, null, null)),
        ["meeting start"] = new("/meeting/start", Sends.Selection, (d, _) => d.AsyncStartScheduledMeeting("meet-1", null, null, null)),
        ["meeting room created"] = new("/meeting/roomCreated", Sends.Selection, (d, _) => d.AsyncNotifyStartScheduledMeeting("meet-1", null, null, null)),
        ["meeting end"] = new("/meeting/end", Sends.Selection, (d, _) => d.AsyncNotifyEndScheduledMeeting("meet-1", null, null, null)),
        ["meeting join"] = new("/meeting/join", Sends.Nothing, (d, _) => d.AsyncJoinScheduledMeeting("meet-1", "4821", null, null, null)),
        ["meeting left"] = new("/meeting/left", Sends.Nothing, (d, _) => d.AsyncNotifyLeftScheduledMeeting("meet-1", null, null, null)),
        // The backend's meeting delete takes no tenant.
        ["meeting delete"] = new("/meeting/delete", Sends.Project, (d, _) => d.AsyncDeleteScheduledMeeting("meet-1", null, null, null)),
    };

    /// <summary>
    /// Passes the names only; Row is private and could not be a parameter type of the public test
    /// method.
    /// </summary>
    public static IEnumerable<object[]> Operations => Rows.Keys.Select(k => new object[] { k });

    private void Select(string tenant, string project, string meeting)
    {
        // Tenant and project are stored in the preferences, while the meeting is held on the
        // component itself, so a selection change has to write to both places.
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, tenant);
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, project);
        _data.CurrentServerMeetingDetailsDataEntity = new ServerMeetingDetailsDataEntity { id = meeting };
    }

    private RecordedRequest Next(int before)
    {
        // Waits for a request beyond those already counted, then steps two more frames so that a
        // second one sent by the same call would be caught by the count. The argument is also the
        // zero-based index of the new request: after one earlier request, Next(1) returns the
        // second.
        Pump(() => Server.Requests.Count > before);
        Host.Step(2);
        Assert.Equal(before + 1, Server.Requests.Count);
        return Server.All[before];
    }

    /// <summary>
    /// Gives null when the field was not sent. SingleOrDefault throws if the same field was sent
    /// twice, so a duplicate fails the test as well.
    /// </summary>
    private static string Field(RecordedRequest request, string name) =>
        request.Form.Where(f => f.Key == name).Select(f => f.Value).SingleOrDefault();

    private static void AssertSent(Row row, RecordedRequest request, string tenant, string project, string meeting)
    {
        Assert.EndsWith(row.Path, request.Path);
        // A null expectation means the field must be missing from the form. For a row marked
        // Project alone, such as the meeting delete, a tenant in the request is therefore a
        // failure even though one is selected.
        string expectedTenant = row.Path == "/project/list" ? NamedTenant : row.Sends.HasFlag(Sends.Tenant) ? tenant : null;
        Assert.Equal(expectedTenant, Field(request, "tenant_slug"));
        Assert.Equal(row.Sends.HasFlag(Sends.Project) ? project : null, Field(request, "project_id"));
        Assert.Equal(row.Sends.HasFlag(Sends.Meeting) ? meeting : null, Field(request, "meeting_uuid"));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_forward_sends_the_selection_stored_when_it_is_called(string operation)
    {
        // Each call below must lead to a request of its own, which is why the expected counts run
        // 0, 1, 2 over the three calls.
        var row = Rows[operation];

        // Nothing ever selected and no meeting: the fields are left out.
        Assert.Null(_data.CurrentUserTenantSlugId);
        row.Start(_data, _uploadFile);
        AssertSent(row, Next(0), null, null, null);

        // A change right after the call does not reach the request already made...
        Select("tenant-one", "project-one", "meeting-one");
        row.Start(_data, _uploadFile);
        // Runs before any frame is stepped or the request is awaited. Values read only when the
        // request goes out would be the second set, and the comparison with the first would fail.
        Select("tenant-two", "project-two", "meeting-two");
        AssertSent(row, Next(1), "tenant-one", "project-one", "meeting-one");

        // ...and the next call sends the new selection.
        row.Start(_data, _uploadFile);
        AssertSent(row, Next(2), "tenant-two", "project-two", "meeting-two");
    }

    [Fact]
    public void An_upload_goes_up_as_a_plain_data_file_whatever_file_type_the_caller_names()
    {
        string uploaded = null;
        // The caller names a glb file and its own content type, and neither appears on the file
        // part. The real name travels in the form field "name" instead, and the bytes arrive
        // unchanged.
        _data.UploadAssetDataFormatFromPath("asset-1", "parent-1", _uploadFile, "model.glb", "3D", "glb", "Models",
            "model.glb", "model/gltf-binary", "", null, a => uploaded = a?.uuid ?? "", e => uploaded = e);
        var request = Next(0);
        var file = Assert.Single(request.Files);
        Assert.Equal(("file", "file.dat", "application/octet-stream"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, file.Content);
        Assert.Equal("parent-1", Field(request, "parent_id"));
        Assert.Equal("model.glb", Field(request, "name"));
    }

    [Fact]
    public void Requests_without_an_experience_id_answer_at_once_and_send_nothing()
    {
        // The answers are compared before any frame is stepped, so each callback has to fire
        // inside its call, and in the order of the calls.
        var answers = new List<string>();
        _data.GetExperienceData("", "1", null, e => answers.Add("fetch error"), r => answers.Add("fetch " + (r == null)));
        _data.PublishExperience(null, "1", (ok, message, id, version, print) => answers.Add($"publish {ok} {message} {id}"));
        _data.DeleteExperience("", "1", true, ok => answers.Add("delete " + ok));
        _data.UpdateExperienceData("1", null, "Name", "about", (ok, id, version, print) => answers.Add($"rename {ok} {id}"));
        _data.GetTemplateExperienceData("", r => answers.Add("template " + (r == null)));

        // Missing messages and ids print as nothing, which leaves the two trailing blanks after
        // "publish False" and the one after "rename False". The fetch answers through its result
        // callback with null, not through its error callback.
        Assert.Equal(new[] { "fetch True", "publish False  ", "delete False", "rename False ", "template True" }, answers);
        // Gives a request that was only queued five frames to reach the server before the list is
        // checked for being empty.
        Host.Step(5);
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Destroying_the_editor_scenes_data_interface_aborts_the_live_requests(bool editorScene, int aborted)
    {
        // The server accepts the requests and never replies, so they are still open when the
        // component is destroyed.
        Server.Handler = _ => new Reply { Hang = true };
        _data.m_EditorScene = editorScene;
        var errors = new List<string>();
        // Success callbacks write to the same list as errors, so an unexpected answer would upset
        // the count below.
        _data.GetExperienceData("exp-1", "", null, errors.Add, _ => errors.Add("answered"));
        _data.AsyncGetUserMeetingList(true, null, _ => errors.Add("answered"), errors.Add);
        Pump(() => Server.Requests.Count == 2);

        // Removes this one component; its node and the data manager beside it stay.
        Node.DestroyImmediate(_data.node.GetComponent<ExperienceDataInterfaceManager>());
        Host.Step(3);
        // With an aborted count of 0 the condition holds at once, and the three frames after it
        // are what would let an unwanted error show up. With 1 it waits for both requests to
        // report.
        Pump(() => errors.Count >= 2 * aborted, seconds: 5);
        Host.Step(3);

        Assert.Equal(2 * aborted, errors.Count);
        // The experience fetch wraps the abort message in its own prefix and a request to retry,
        // while the meeting list passes it on bare. The errors come in the order the requests were
        // started.
        if (aborted > 0)
            Assert.Equal(new[] { ExperienceDataManager.ErrorFetchDetailsPrefix + MiravexServerManager.MessageRequestAborted + " Please retry",
                MiravexServerManager.MessageRequestAborted }, errors);
        // Where the component left its requests open, they would otherwise still be hanging on the
        // client when the test ends.
        Client.ClearAllServerConnections();
    }
}
