/*
 * Exercises saving, fetching, renaming, publishing and deleting single experiences through the
 * data manager, and what each leaves in the cache. Tests set up data with CreateOnBackend, which
 * bypasses the manager, then act through the Save, Fetch and Delete helpers and inspect three
 * places: the cached summary list, the stored record text and the version bookkeeping behind
 * IsExperienceUpdated. The summary list holds what a list fetch brought, so tests about it fetch
 * the list first. Failures are provoked with Services.Faults or a refused token refresh, and they
 * must leave the cached data as it was.
 */
using Miravex.Backend;
using Miravex.Document;

namespace Miravex.Tests.Document.Manager;

[Collection("backend")]
public class ExperienceSaveFetchTests : DataManagerTestBase
{
    /// <summary>
    /// The name and version in this text differ on purpose from those of any record that carries
    /// it, so a test can tell which of the two a value came from.
    /// </summary>
    private const string Doc1 = "{\"ExpName\":\"in the document\",\"ExpVersion\":\"99\",\"ExpPages\":null,\"ExpObjects\":null}";
    private const string Doc2 = "{\"ExpName\":\"second\",\"ExpPages\":null,\"ExpObjects\":null}";

    /// <summary>
    /// Create and update take the same arguments and report id, version and fingerprint as three
    /// separate strings. They are packed into one tuple because Run carries a single result.
    /// </summary>
    private Outcome<(string id, string version, string fingerprint)> Save(bool update, string version, string id, string name, string doc)
    {
        return Run<(string, string, string)>((r, e) =>
        {
            Action<string, string, string> done = (a, b, c) => r((a, b, c));
            if (update)
                Manager.AsyncUpdateExperience(version, id, name, doc, new List<string> { "tag" }, "general", "about " + name, "",
                    new List<string>(), "simple", "", Tenant, Project, done, null, e);
            else
                Manager.AsyncSaveExperience(version, id, name, doc, new List<string> { "tag" }, "general", "about " + name, "",
                    new List<string>(), "simple", "", Tenant, Project, done, null, e);
        });
    }

    /// <summary>
    /// GetExperienceData takes the error callback before the result callback, the reverse of the
    /// list calls.
    /// </summary>
    private Outcome<ServerExperienceDetailDataEntity> Fetch(string id, string version = "", bool wait = true) =>
        Run<ServerExperienceDetailDataEntity>((r, e) => Manager.GetExperienceData(id, version, Tenant, Project, null, null, e, r), wait);

    [Fact]
    public void Save_creates_then_updates_and_takes_over_id_version_and_fingerprint()
    {
        var other = CreateOnBackend("Other");
        // Puts Other into the cached list and sets the total to 1, so the test can see where the
        // new summary lands and that the total stays put.
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, r, e));

        // The caller picks the id of a new experience, and the backend has to hand the same one
        // back.
        string id = Guid.NewGuid().ToString();
        var created = Save(false, "", id, "First", Doc1);
        Assert.False(created.Failed, created.Error);
        Assert.Equal(id, created.Result.id);
        Assert.False(string.IsNullOrEmpty(created.Result.version));
        Assert.False(string.IsNullOrEmpty(created.Result.fingerprint));

        // A new experience goes to the front of the cached list, with the document that was sent.
        var list = Manager.GetCachedExperienceList();
        // The order shows the insertion at the front: the new id comes before Other, which was
        // there first.
        Assert.Equal(new[] { id, other.uuid }, list.Select(s => s.uuid));
        Assert.Equal(Doc1, list[0].json_data);
        var file = Cache.GetCacheSavedExperienceData(id);
        var stored = Parse<ServerExperienceDetailDataResponse>(file);
        Assert.Equal((id, created.Result.version, created.Result.fingerprint, Doc1),
            (stored.data.uuid, stored.data.version, stored.data.json_fingerprint, stored.data.json_data));

        // The update names the version that the create returned. The list variable is not read
        // again afterwards, so the checks below also show that the manager changes the list it
        // handed out rather than replacing it.
        var updated = Save(true, created.Result.version, id, "Second", Doc2);
        Assert.False(updated.Failed, updated.Error);
        Assert.Equal(id, updated.Result.id);
        Assert.NotEqual(created.Result.version, updated.Result.version);
        Assert.NotEqual(created.Result.fingerprint, updated.Result.fingerprint);
        Assert.Equal(new[] { id, other.uuid }, list.Select(s => s.uuid));
        Assert.Equal("Second", list[0].name);
        Assert.Equal(Doc2, Parse<ServerExperienceDetailDataResponse>(Cache.GetCacheSavedExperienceData(id)).data.json_data);
        // The total is the backend's from the last list fetch; saving does not count.
        Assert.Equal(1, Manager.ExperienceListTotal);
    }

    /// <summary>
    /// An experience becomes current when the same version is recorded twice. The first fetch
    /// stores version and text, the second finds the version unchanged, and from the third on the
    /// answer comes from the device without a request.
    /// </summary>
    [Fact]
    public void A_fetch_is_answered_from_the_cache_only_once_the_experience_is_current()
    {
        var made = CreateOnBackend("Fetched", Doc1);

        var first = Fetch(made.uuid, wait: false);
        Assert.False(first.Answered);
        Pump(() => first.Answered);
        Assert.Equal(Doc1, first.Result.json_data);
        Assert.False(Cache.IsExperienceUpdated(made.uuid));

        // The same version recorded a second time: now current.
        var second = Fetch(made.uuid, made.version, wait: false);
        Assert.False(second.Answered);
        Pump(() => second.Answered);
        Assert.True(Cache.IsExperienceUpdated(made.uuid));

        // Answered inside the call, from the device, whatever version is asked for.
        var backendChanged = Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncUpdateExperience(made.version,
            made.uuid, "Changed", Doc2, null, "", "", "", null, "simple", "", Tenant, Project, null, r, e)));
        // The backend now holds Doc2 under a new version, and that version is asked for, yet the
        // cached Doc1 with the old version comes back. A current entry is not compared with the
        // requested version.
        var third = Fetch(made.uuid, backendChanged.data.version, wait: false);
        Assert.True(third.AnsweredInCall);
        Assert.Equal(Doc1, third.Result.json_data);
        Assert.Equal(made.version, third.Result.version);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    public void An_empty_or_unreadable_cached_text_is_fetched_again(string cachedText)
    {
        var made = CreateOnBackend("Refetched", Doc1);
        // Two fetches are needed to make the entry current. With one, the last fetch would go to
        // the backend anyway and prove nothing about the damaged text.
        Fetch(made.uuid);
        Fetch(made.uuid);
        Assert.True(Cache.IsExperienceUpdated(made.uuid));
        // Only the stored text is spoilt. The version bookkeeping still calls the entry current,
        // so the manager has to notice the bad text itself and fall back to a request.
        File.WriteAllText(Cache.ApplicationCacheExperience(made.uuid), cachedText);

        var again = Fetch(made.uuid, wait: false);
        Assert.False(again.Answered);
        Pump(() => again.Answered);
        Assert.Equal(Doc1, again.Result.json_data);
    }

    [Fact]
    public void Fetch_failures_give_their_texts_and_an_answer_without_data_stores_nothing()
    {
        var made = CreateOnBackend("Faulty");

        // The error text is built as a fixed prefix, the raw response body and a retry suffix.
        Services.Faults.FailNext(500, "{\"message\":\"Down\"}", "/experience/get");
        var serverError = Fetch(made.uuid);
        Assert.Equal("Unable to fetch details..{\"message\":\"Down\"} Please retry", serverError.Error);

        // An answer without data is not an error: the result callback gets null. Nothing may be
        // stored for it, or a later fetch could be answered from an empty record.
        Services.Faults.FailNext(200, "{\"message\":\"ok\",\"data\":null}", "/experience/get");
        var noData = Fetch(made.uuid);
        Assert.False(noData.Failed);
        Assert.Null(noData.Result);
        Assert.Null(Cache.GetCacheSavedExperienceData(made.uuid));

        ExpireTokenWithFailingRefresh();
        var refused = Fetch(made.uuid);
        Assert.True(refused.Failed);
        // Without a usable token there is no response body to quote, so the fixed text is reported
        // alone.
        Assert.Equal(ExperienceDataManager.ErrorFetchDetails, refused.Error);
        Assert.Null(Cache.GetCacheSavedExperienceData(made.uuid));
    }

    [Fact]
    public void A_record_whose_id_is_not_a_file_name_is_handed_over_but_never_written()
    {
        // The record's own uuid differs from the requested id and would lead out of the cache
        // folder if joined to a path. The caller still receives the record, but no file may appear
        // for it.
        Services.Faults.FailNext(200, "{\"message\":\"ok\",\"data\":{\"uuid\":\"../../escaped\",\"version\":\"1\",\"json_data\":\"{}\"}}",
            "/experience/get");
        var odd = Fetch("anything");
        Assert.Equal("../../escaped", odd.Result.uuid);
        Assert.Empty(Directory.GetFiles(DataDir, "escaped*", SearchOption.AllDirectories));
        Assert.False(Cache.IsExperienceUpdated("../../escaped"));
    }

    [Fact]
    public void An_aborted_fetch_reports_the_abort_through_the_error_text()
    {
        var made = CreateOnBackend("Slow");
        // The long delay keeps the request open, and one host step lets it get under way, so the
        // abort meets a running request. The abort message is then wrapped in the same prefix and
        // suffix as a server error.
        Services.Faults.DelayNext(TimeSpan.FromSeconds(20), "/experience/get");
        var slow = Fetch(made.uuid, wait: false);
        Host.Step();
        Assert.True(Manager.AbortExperienceDataManageRequest().IsSuccess);
        Pump(() => slow.Answered);
        Assert.Equal("Unable to fetch details..INVALID REQUEST. Request Aborted Please retry", slow.Error);
    }

    [Fact]
    public void The_document_takes_name_id_version_description_and_tags_from_the_record()
    {
        var tags = new List<string> { "x" };
        var record = new ServerExperienceDetailDataEntity
        {
            uuid = "rec", version = "4", name = "Record name", description = "Record description", tags = tags, json_data = Doc1,
        };
        // Doc1 says "in the document" and version 99, the record says "Record name" and 4, and the
        // record wins. Code that edits a document therefore sees the backend's values, not those
        // serialized into the text.
        var document = Manager.GetExperience(record);
        Assert.Equal(("rec", "4", "Record name", "Record description"),
            (document.ExpUUID, document.ExpVersion, document.ExpName, document.ExpDescription));
        Assert.Same(tags, document.ExpSearchtag);

        // Missing text, broken JSON and a missing record all give null instead of an exception, so
        // callers have to check for it.
        Assert.Null(Manager.GetExperience(new ServerExperienceDetailDataEntity { uuid = "a", json_data = null }));
        Assert.Null(Manager.GetExperience(new ServerExperienceDetailDataEntity { uuid = "a", json_data = "{broken" }));
        Assert.Null(Manager.GetExperience(null));
    }

    /// <summary>
    /// For a validation error the first listed field gives the text, field name plus message, so
    /// "name" and "is required" become "name is required" and the second field is dropped. With no
    /// fields the general message is used. An error body that is not JSON gives an empty text, and
    /// a 200 without usable data gives the fixed text.
    /// </summary>
    public static TheoryData<int, string, string> SaveFailures => new()
    {
        { 422, "{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"name\",\"value\":0,\"message\":\"is required\"},{\"field\":\"uuid\",\"value\":0,\"message\":\"bad\"}]}}", "name is required" },
        { 422, "{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[]}}", "Fields validation fail!" },
        { 409, "{\"message\":\"Experience name already exists\",\"data\":null}", "Experience name already exists" },
        { 502, "<html>bad gateway</html>", "" },
        { 200, "not json", ExperienceDataManager.ErrorSomethingWentWrong },
        { 200, "{\"message\":\"ok\",\"data\":null}", ExperienceDataManager.ErrorSomethingWentWrong },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_failed_create_reports_the_servers_text_and_caches_nothing(int status, string body, string expected)
    {
        Services.Faults.FailNext(status, body, "/experience/add", status == 502 ? "text/html" : "application/json");
        string id = Guid.NewGuid().ToString();
        var failed = Save(false, "", id, "Nope", Doc1);
        Assert.True(failed.Failed);
        Assert.Equal(expected, failed.Error);
        // A create that failed must not leave a summary or a stored record behind, because the
        // list would then show an experience the backend does not have.
        Assert.Empty(Manager.GetCachedExperienceList());
        Assert.Null(Cache.GetCacheSavedExperienceData(id));
    }

    [Fact]
    public void A_create_whose_token_refresh_was_refused_is_a_failure()
    {
        // The refused refresh must end in the error callback as well, with the same fixed text as
        // an unusable answer.
        ExpireTokenWithFailingRefresh();
        var failed = Save(false, "", Guid.NewGuid().ToString(), "Nope", Doc1);
        Assert.True(failed.Failed);
        Assert.Equal(ExperienceDataManager.ErrorSomethingWentWrong, failed.Error);
        Assert.Empty(Manager.GetCachedExperienceList());
    }

    [Fact]
    public void Name_update_and_publish_replace_the_cached_summary_in_place()
    {
        var a = CreateOnBackend("A");
        var b = CreateOnBackend("B");
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, r, e));
        // The order after the fetch is the baseline. Comparing against it at the end shows that
        // rename and publish swap summaries where they stand.
        var order = Manager.GetCachedExperienceList().Select(s => s.uuid).ToList();

        // This overload takes no error callback, so a failure can only arrive through the result,
        // as the last part of the test shows.
        var renamed = Run<(string, string, string)>((r, e) =>
            Manager.AsyncUpdateExperience(a.version, a.uuid, "A renamed", "new description", Tenant, Project, (x, y, z) => r((x, y, z))));
        Assert.Equal(a.uuid, renamed.Result.Item1);
        Assert.Equal("A renamed", Manager.GetCachedExperienceList().Single(s => s.uuid == a.uuid).name);

        // The draft is made directly through the client, because publishing here works on a draft
        // version.
        Call<string>((r, e) => Client.AsyncDraftExperience(b.uuid, b.version, Tenant, Project, null, r, e));
        var published = Run<(string message, string id, string version, string fp)>((r, e) =>
            Manager.AsyncPublishExperience(b.uuid, "", Tenant, Project, (m, i, v, f) => r((m, i, v, f))));
        Assert.Equal("Experience published", published.Result.message);
        Assert.Equal(b.uuid, published.Result.id);
        var cached = Manager.GetCachedExperienceList().Single(s => s.uuid == b.uuid);
        Assert.Equal(published.Result.version, cached.version);
        Assert.Equal(order, Manager.GetCachedExperienceList().Select(s => s.uuid).ToList());

        Services.Faults.FailNext(404, "{\"message\":\"Experience not found\"}", "/experience/publishDraftVersion");
        var refused = Run<(string message, string id, string version, string fp)>((r, e) =>
            Manager.AsyncPublishExperience(b.uuid, "", Tenant, Project, (m, i, v, f) => r((m, i, v, f))));
        // On refusal the message slot holds the raw response body and the other three values are
        // null, so a null id is what marks the failure.
        Assert.Equal(("{\"message\":\"Experience not found\"}", (string)null, (string)null, (string)null), refused.Result);

        Services.Faults.FailNext(500, "{}", "/experience/update");
        var notRenamed = Run<(string, string, string)>((r, e) =>
            Manager.AsyncUpdateExperience(a.version, a.uuid, "never", "", Tenant, Project, (x, y, z) => r((x, y, z))));
        // A failed rename reports three nulls and carries no text. The cached name must stay at
        // the last one the backend accepted.
        Assert.Equal(((string)null, (string)null, (string)null), notRenamed.Result);
        Assert.Equal("A renamed", Manager.GetCachedExperienceList().Single(s => s.uuid == a.uuid).name);
    }

    /// <summary>
    /// The delete has a single bool callback and the error callback goes unused, so a failure shows
    /// as Result false and not as Failed.
    /// </summary>
    private Outcome<bool> Delete(string id, bool all = true) =>
        Run<bool>((r, e) => Manager.AsyncDeleteExperience(id, "", Tenant, Project, r, all));

    [Fact]
    public void Delete_removes_the_summary_only_when_the_backend_deleted_it()
    {
        var a = CreateOnBackend("A");
        var b = CreateOnBackend("B");
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, r, e));

        Assert.True(Delete(a.uuid).Result);
        Assert.Equal(new[] { b.uuid }, Manager.GetCachedExperienceList().Select(s => s.uuid));
        // The total still says 2 with one summary left, because it is the figure from the last
        // list fetch and deleting does not lower it.
        Assert.Equal(2, Manager.ExperienceListTotal);

        // Not in the cached list, still deleted on the backend.
        var c = CreateOnBackend("C");
        Assert.True(Delete(c.uuid).Result);

        // Refused by the server: false, list unchanged.
        Assert.False(Delete(Guid.NewGuid().ToString()).Result);
        Assert.Single(Manager.GetCachedExperienceList());
    }

    [Fact]
    public void A_delete_whose_token_refresh_was_refused_reports_failure_and_keeps_the_list()
    {
        var a = CreateOnBackend("A");
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, r, e));

        ExpireTokenWithFailingRefresh();
        var refused = Delete(a.uuid);
        // The callback did run, so the outcome is not marked failed. The refusal is carried by the
        // false result alone.
        Assert.False(refused.Failed);
        Assert.False(refused.Result);
        Assert.Single(Manager.GetCachedExperienceList());

        // The refused refresh ended the session, so a new sign-in is needed before the backend can
        // be asked directly whether the experience still exists.
        SignIn();
        var still = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetExperience(a.uuid, "", Tenant, Project, "", null, r, e));
        Assert.Null(still.error);
    }
}
