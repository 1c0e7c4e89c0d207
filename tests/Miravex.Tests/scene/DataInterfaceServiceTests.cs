/*
 * Drives the data interface component end to end: uploads, renames, publishing, templates and
 * meetings go through the data manager set up by the test base and come back through callbacks.
 * The constructor attaches the component to that manager's node and stores the tenant and project
 * selection in the preferences, where the component reads it. Await turns each callback call into
 * a plain return value by pumping until the callback has run, and Upload builds on it. Backend
 * refusals are provoked either with unknown ids or by queuing a fault for the next matching
 * request.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Tests.Backend.Support;
using Miravex.Tests.Document.Manager;

namespace Miravex.Tests.ExperienceScene;

/// <summary>The data interface over the real data manager and the stand-in services, in the user's selection.</summary>
[Collection("backend")]
public class DataInterfaceServiceTests : DataManagerTestBase
{
    private readonly ExperienceDataInterfaceManager _data;

    /// <summary>
    /// The base constructor has already run here, so Manager and its node exist before the
    /// component is attached to them.
    /// </summary>
    public DataInterfaceServiceTests()
    {
        PrefsManager.ResetInstance();
        _data = Manager.node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = Manager;
        // The calls below pass no tenant or project; the component takes both from these two keys,
        // so a test without them would not act in the base's Tenant and Project.
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, Tenant);
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, Project);
    }

    public override void Dispose()
    {
        // Dropped before the base tears down, so the next test does not inherit this one's
        // preference singleton.
        PrefsManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Hands start a callback that stores the answer and raises the flag, then pumps until the flag
    /// is up. A callback that runs before start returns works too, because the flag is already set
    /// when pumping begins. Failure callbacks must also call done, or the wait has nothing to end
    /// it.
    /// </summary>
    private T Await<T>(Action<Action<T>> start)
    {
        bool done = false;
        T value = default;
        start(v => { value = v; done = true; });
        Pump(() => done);
        return value;
    }

    /// <summary>
    /// Creates when version is empty and updates when it carries the version of the previous
    /// answer. On failure the error text is kept and done(default) ends the wait, so the assertion
    /// reports the backend's message instead of a stalled pump.
    /// </summary>
    private (string id, string version, string fingerprint) Upload(string version, string id, string name)
    {
        string error = null;
        var stored = Await<(string, string, string)>(done => _data.uploadExperienceDataNoThread(version, id, name, "{\"ExpName\":\"" + name + "\"}",
            new List<string> { "tag" }, "general", "about", "", new List<string>(), "simple", "",
            (i, v, f) => done((i, v, f)), null, e => { error = e; done(default); }));
        Assert.True(error == null, error);
        return stored;
    }

    [Fact]
    public void An_experience_is_created_then_updated_renamed_and_published_in_the_selected_project()
    {
        string id = UniqueIdUtility.getUniqueExperienceUUID();
        var created = Upload("", id, "First");
        Assert.Equal(id, created.id);
        var updated = Upload(created.version, id, "First");
        Assert.Equal(id, updated.id);
        // An update answers a new version, and the rename below has to pass that one on, not the
        // version from the creation.
        Assert.NotEqual(created.version, updated.version);

        var renamed = Await<(bool ok, string id, string version)>(done =>
            _data.UpdateExperienceData(updated.version, id, "Renamed", "new about", (ok, i, v, f) => done((ok, i, v))));
        Assert.Equal((true, id), (renamed.ok, renamed.id));

        // The experience lives in the selection the forwards carried.
        var listed = Await<List<Experience>>(done => _data.GetAllExperienceList(true, 0, 10, null, done, _ => done(null)));
        Assert.Equal("Renamed", Assert.Single(listed).Products.Name);

        // Drafting needs the version the rename answered, so create, update, rename, draft and
        // publish form one chain in this order.
        Call<string>((r, e) => Client.AsyncDraftExperience(id, renamed.version, Tenant, Project, null, r, e));
        var published = Await<(bool ok, string message, string id)>(done =>
            _data.PublishExperience(id, "", (ok, m, i, v, f) => done((ok, m, i))));
        Assert.Equal((true, "Experience published", id), published);
    }

    /// <summary>
    /// Both calls answer through their single callback with ok false. A refused publish carries the
    /// backend's message, while id, version and fingerprint stay null, so a caller cannot mistake
    /// leftovers for a result.
    /// </summary>
    [Fact]
    public void A_publish_the_backend_refuses_is_no_success()
    {
        var refused = Await<(bool ok, string message, string id, string version, string fingerprint)>(done =>
            _data.PublishExperience("no-such-experience", "", (ok, m, i, v, f) => done((ok, m, i, v, f))));
        Assert.False(refused.ok);
        Assert.Contains("Experience not found", refused.message);
        Assert.Equal(((string)null, (string)null, (string)null), (refused.id, refused.version, refused.fingerprint));

        var notRenamed = Await<(bool ok, string id)>(done =>
            _data.UpdateExperienceData("1", "no-such-experience", "Name", "", (ok, i, v, f) => done((ok, i))));
        Assert.Equal((false, (string)null), notRenamed);
    }

    /// <summary>
    /// The json_data value is a JSON document held as a string inside the outer JSON, hence the
    /// doubled escaping. Version 4 and category Showcase differ from what the new record must hold,
    /// so copying them over would show.
    /// </summary>
    private void WriteTemplate(string name) =>
        File.WriteAllText(Path.Combine(ContentDir, "TemplateExperiences/Experiences/tmpl-1.json"),
            "{\"message\":\"ok\",\"data\":{\"uuid\":\"tmpl-1\",\"name\":\"" + name + "\",\"version\":\"4\",\"category\":\"Showcase\"," +
            "\"json_data\":\"{\\\"ExpName\\\":\\\"Welcome\\\",\\\"ExpUUID\\\":\\\"tmpl-1\\\",\\\"ExpPages\\\":[]}\"}}");

    [Fact]
    public void A_template_becomes_a_new_unsaved_experience_with_its_own_id_and_default_name()
    {
        WriteTemplate("Welcome");
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, r, e));
        // Added once the template listing has run. The lower-case name still occupies "Welcome
        // Untitled 1", so the default name becomes number 2.
        Cache.UserExperienceDataList.Add(new ServerExperienceMetaDataEntity { uuid = "mine", name = "welcome untitled 1" });

        var record = Await<ServerExperienceDetailDataEntity>(done => _data.GetTemplateExperienceData("tmpl-1", done));
        Assert.NotNull(record);
        Assert.Null(record.version);
        Assert.StartsWith("MiravexExperience_", record.uuid);
        Assert.Equal(("Welcome Untitled 2", "My Experiences"), (record.name, record.category));

        var document = _data.GetTemplateExperience(record);
        Assert.Equal((record.uuid, (string)null, "Welcome Untitled 2"), (document.ExpUUID, document.ExpVersion, document.ExpName));
        Assert.NotNull(document.ExpPages);
    }

    [Fact]
    public void A_template_that_cannot_be_fetched_is_answered_with_nothing()
    {
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "tmpl-1");
        bool answered = false;
        // Starts as a real object, so the null asserted at the end can only have come from the
        // callback.
        ServerExperienceDetailDataEntity record = new();
        _data.GetTemplateExperienceData("tmpl-1", r => { record = r; answered = true; });
        Pump(() => answered);
        Assert.Null(record);
    }

    [Fact]
    public void Meeting_passwords_and_join_tokens_never_reach_the_log()
    {
        // Random for each run, so a hit in the log can only stem from this test's own calls.
        string password = "pw-" + Guid.NewGuid().ToString("N");
        TestTokens.Remember(password);
        int before = LogCapture.Lines.Count;
        string id = Guid.NewGuid().ToString();

        // Sends the same meeting through create or update. An error goes to onError first and then
        // ends the wait with null, which lets the failure case below inspect the text.
        ServerMeetingDetailsDataEntity Save(bool update, Action<string> onError = null) =>
            Await<ServerMeetingDetailsDataEntity>(done =>
            {
                Action<ServerMeetingDetailsDataEntity> result = done;
                Action<string> error = e => { onError?.Invoke(e); done(null); };
                if (update)
                    _data.AsyncUpdateScheduledMeeting(id, "Review", "about", "general", true, password, "30", "2030-01-01T10:00:00Z",
                        "2030-01-01T10:30:00Z", new List<string>(), new List<string>(), new List<string>(), null, result, error);
                else
                    _data.AsyncAddScheduledMeeting(id, "Review", "about", "general", true, password, "30", "2030-01-01T10:00:00Z",
                        "2030-01-01T10:30:00Z", new List<string>(), new List<string>(), new List<string>(), null, result, error);
            });

        Assert.Equal(id, Save(false).uuid);
        Assert.Equal(id, Save(true).uuid);
        var joined = Await<ServerMeetingDetailsDataEntity>(done => _data.AsyncJoinScheduledMeeting(id, password, null, done, _ => done(null)));
        Assert.Equal(id, joined.uuid);

        // The failure paths log; they must not log what was sent.
        Services.Faults.FailNext(500, "not json", "/meeting/create");
        string error = null;
        Assert.Null(Save(false, e => error = e));
        Assert.NotNull(error);
        Services.Faults.FailNext(403, "{\"message\":\"Invalid meeting password\"}", "/meeting/join");
        // The success callback answers "joined", so a join that wrongly goes through fails the
        // comparison instead of leaving the wait open.
        string refused = Await<string>(done => _data.AsyncJoinScheduledMeeting(id, password, null, _ => done("joined"), done));
        Assert.Equal("Invalid meeting password", refused);

        // Without new log lines the search for the password would pass on an empty set and prove
        // nothing.
        Assert.True(LogCapture.Lines.Count > before);
        Assert.DoesNotContain(LogCapture.Lines.Skip(before), line => line.Contains(password, StringComparison.Ordinal));
    }
}
