/*
 * Drives the client through whole record lifecycles against the test services: account,
 * experience, asset and meeting, plus default content read from a bucket. Call runs one
 * callback-style request and returns its result and error as a pair, and Ok turns such a pair into
 * a typed answer. Tests on tenant data sign in first and then use Workspace to find a tenant and
 * project. Steps within a test build on what earlier ones stored on the server, so their order
 * cannot be changed freely.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Integration;

[Collection("backend")]
public class EndpointRoundTripTests : ServicesTestBase
{
    /// <summary>
    /// Needs a signed-in client. It takes the first tenant and then the first project of that
    /// tenant, because the project list is requested by slug. The tenant is returned as its slug
    /// but the project as its id, which is the pairing the later calls expect.
    /// </summary>
    private (string tenant, string project) Workspace()
    {
        var tenants = Ok<TenantListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e)));
        Assert.NotEmpty(tenants.data.tenants);
        string slug = tenants.data.tenants[0].slug;
        var projects = Ok<ProjectListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserProjectListJSON(slug, null, r, e)));
        Assert.NotEmpty(projects.data.projects);
        return (slug, projects.data.projects[0].id);
    }

    [Fact]
    public void Login_profile_and_account_mails_round_trip()
    {
        var login = SignIn("una@example.org", "Una");
        Assert.Equal("una@example.org", login.data.profile.email);
        Assert.False(string.IsNullOrEmpty(login.data.profile.id));
        // Signing in alone must leave the client with a token it regards as valid, since the
        // following calls depend on it.
        Assert.True(Client.IsTokenValid);

        var profile = Call<string>((r, e) => Client.AsyncGetUserProfile("una@example.org", null, r, e));
        Assert.Null(profile.error);
        var updated = Call<string>((r, e) => Client.AsyncUpdateUserProfile("una@example.org", "Una B", "", null, r, e));
        Assert.Null(updated.error);
        // The updated profile comes back as raw text, so the new name is looked for in the string
        // and not in a parsed field.
        Assert.Contains("Una B", updated.result);
        // A chooser account has no e-mail password: the service answers with an envelope either way.
        foreach (var mail in new[]
        {
            Call<string>((r, e) => Client.AsyncSendEmailVerificationMail("una@example.org", null, r, e)),
            Call<string>((r, e) => Client.AsyncSendAccountRecoveryEmail("una@example.org", null, r, e)),
        })
        {
            // The envelope sits in ResultMessage when the call failed and in the result when it
            // succeeded. Taking whichever is present lets one check cover both answers.
            string body = mail.error?.ResultMessage ?? mail.result;
            Assert.False(string.IsNullOrEmpty(Parse<ServerDefaultRootResponse>(body).message));
        }
    }

    /// <summary>
    /// The caller chooses the id while the server hands out versions. The test carries the version
    /// from one answer into the next call, so a step that returned the wrong one would break those
    /// after it.
    /// </summary>
    [Fact]
    public void Experiences_round_trip_through_add_list_get_update_draft_publish_and_delete()
    {
        SignIn();
        var (tenant, project) = Workspace();
        string id = Guid.NewGuid().ToString();
        const string doc = "{\"ExpPages\":null,\"ExpObjects\":null}";

        // The empty second tag and the empty list check that such values do not make the save
        // fail.
        var added = Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncSaveExperience("", id, "First", doc,
            new List<string> { "demo", "" }, "general", "desc", "", new List<string>(), "simple", "", tenant, project, null, r, e)));
        Assert.Equal(id, added.data.uuid);
        Assert.False(string.IsNullOrEmpty(added.data.version));

        var list = Ok<ExperienceListServerResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetAllExperienceListJSON(tenant, project, 0, 10, null, r, e)));
        Assert.Contains(list.data.experiences, x => x.uuid == id);

        // Reads back exactly the version that the save returned, and compares the stored document
        // as text, so reformatted JSON would fail as well.
        var got = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(id, added.data.version, tenant, project, "", null, r, e)));
        Assert.Equal(doc, got.data.json_data);
        Assert.Equal("First", got.data.name);

        // Takes the version before the id, the reverse of AsyncGetExperience. Both are strings, so
        // swapping them compiles.
        var updated = Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncUpdateExperience(added.data.version, id, "Second",
            doc, new List<string> { "demo" }, "general", "desc", "", null, "simple", "", tenant, project, null, r, e)));
        Assert.Equal("Second", updated.data.name);
        // An update yields a new version, so the one returned by the save no longer names the
        // latest content.
        Assert.NotEqual(added.data.version, updated.data.version);

        var draft = Call<string>((r, e) => Client.AsyncDraftExperience(id, updated.data.version, tenant, project, null, r, e));
        Assert.Null(draft.error);
        // Draft names a version explicitly, while publish and delete pass an empty one here and
        // still succeed.
        var published = Call<string>((r, e) => Client.AsyncPublishExperience(id, "", tenant, project, null, r, e));
        Assert.Null(published.error);
        Parse<ServerUpdateExperienceRootResponse>(published.result);

        var deleted = Call<string>((r, e) => Client.AsyncDeleteExperience(id, "", tenant, project, true, null, r, e));
        Assert.Null(deleted.error);
        // A successful delete returns the plain word "success" and not JSON, so it is compared
        // directly instead of being parsed.
        Assert.Equal("success", deleted.result);
        // Reading the id again proves the deletion took effect. The refusal must arrive as a
        // protocol error from which GetServerErrorMessage can extract some text.
        var gone = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetExperience(id, "", tenant, project, "", null, r, e));
        Assert.NotNull(gone.error);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, gone.error.ResultState);
        Assert.False(string.IsNullOrEmpty(ExperienceDataServerManager.GetServerErrorMessage(gone.error)));
    }

    /// <summary>
    /// Follows one asset through its life, checking the callback and awaitable forms of listing and
    /// downloading against the same stored record.
    /// </summary>
    [Fact]
    public async Task Assets_round_trip_through_upload_list_get_download_lists_update_and_delete()
    {
        SignIn();
        var (tenant, project) = Workspace();
        string id = Guid.NewGuid().ToString();
        // A short fixed content lets the downloads be compared byte for byte with what was
        // uploaded.
        var file = new byte[] { 0x50, 0x4B, 3, 4, 1, 2, 3, 4, 5, 6, 7, 8 };

        var uploaded = Ok<ServerUpdateAssetRootResponse>(Call<string>((r, e) => Client.AsyncUploadAsset(tenant, project, file, id, "", "Chair",
            "3D", "", "furniture", new List<string> { "Chair" }, null, null, "", null, r, e)));
        Assert.Equal(id, uploaded.data.uuid);

        var list = Ok<AssetListServerResponse>(Call<string>((r, e) => Client.AsyncGetAssetsList("", tenant, project, 0, 20, null, r, e)));
        Assert.Contains(list.data.assets, a => a.uuid == id);
        var awaitedList = Client.GetAssetsList("", tenant, project, 0, 20, null);
        // Pumping first is what moves the request forward. The later await then just unwraps a
        // finished task.
        Pump(() => awaitedList.IsCompleted);
        Assert.True((await awaitedList).IsSuccess);

        var record = Ok<ServerUpdateAssetRootResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetAssetMetaDetails(id, tenant, project, null, r, e)));
        Assert.Equal("Chair", record.data.name);

        // Three download forms must return the same bytes, but their arguments are ordered
        // differently: the callback forms start with the id, while the awaitable one takes it
        // after tenant and project. They are all strings, so a mix-up is not caught by the
        // compiler.
        var bytes = Call<byte[]>((r, e) => Client.AsyncDownloadAssetDataFile(id, "", "", tenant, project, "", null, r, e));
        Assert.Equal(file, bytes.result);
        var bytes3 = Call<byte[]>((r, e) => Client.AsyncDownloadAssetDataFile(id, tenant, project, null, r, e));
        Assert.Equal(file, bytes3.result);
        var awaited = Client.DownloadAssetDataFile("", "", tenant, project, id, "", null);
        Pump(() => awaited.IsCompleted);
        Assert.Equal(file, await awaited);

        // The list name "favorite" has to match in the add, filter and remove calls, because
        // membership is looked up by that name.
        Assert.Null(Call<string>((r, e) => Client.AsyncAddAssetToUserList(id, tenant, project, "favorite", null, r, e)).error);
        var favourites = Ok<AssetListFilteredIdResponseData>(Call<string>((r, e) => Client.AsyncGetFilteredAssetsList(tenant, project, "favorite", null, r, e)));
        Assert.Contains(id, favourites.data);
        Assert.Null(Call<string>((r, e) => Client.AsyncRemoveAssetFromUserList(id, tenant, project, "favorite", null, r, e)).error);
        favourites = Ok<AssetListFilteredIdResponseData>(Call<string>((r, e) => Client.AsyncGetFilteredAssetsList(tenant, project, "favorite", null, r, e)));
        // Once the last entry is removed, data may be null instead of an empty list, and both
        // count as not containing the id.
        Assert.DoesNotContain(id, favourites.data ?? new List<string>());

        Assert.Null(Call<string>((r, e) => Client.AsyncUpdateAsset(id, "Armchair", "3D", "", "furniture", new List<string> { "Armchair" }, "",
            tenant, project, null, r, e)).error);
        // The update's own answer is checked for the absence of an error and nothing more, so the
        // record is fetched again to prove that the new name was stored.
        record = Ok<ServerUpdateAssetRootResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetAssetMetaDetails(id, tenant, project, null, r, e)));
        Assert.Equal("Armchair", record.data.name);

        Assert.Null(Call<string>((r, e) => Client.AsyncDeleteAsset(id, tenant, project, null, r, e)).error);
        // A download after deletion must fail with a protocol error rather than return empty
        // bytes.
        var missing = Call<byte[]>((r, e) => Client.AsyncDownloadAssetDataFile(id, tenant, project, null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, missing.error.ResultState);
    }

    /// <summary>
    /// Walks a meeting from creation to deletion. Start comes before join, and the end notice comes
    /// last, so the calls follow the course of a real meeting.
    /// </summary>
    [Fact]
    public async Task Meetings_round_trip_through_create_list_get_start_join_notifications_update_and_delete()
    {
        SignIn();
        var (tenant, project) = Workspace();
        string id = Guid.NewGuid().ToString();

        var created = Ok<ServerMeetingDataResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncAddScheduledMeeting(id, "Review", "d",
            "work", 1, "pw1", "30", "2026-12-26T10:00:00Z", "2026-12-26T10:30:00Z", new List<string>(), new List<string>(), new List<string> { "t" },
            tenant, project, null, r, e)));
        Assert.Equal(id, created.data.uuid);
        // The duration travels as text, so the value is compared with the string "30".
        Assert.Equal("30", created.data.schedule.duration_min);

        var list = Ok<ServerMeetingListDataResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetMeetingList(tenant, project, null, r, e)));
        Assert.Contains(list.data.meetings, m => m.uuid == id);

        Assert.Equal(id, Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncGetMeetingDetails(id, tenant, project, null, r, e))).data.uuid);
        Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncStartMeeting(id, tenant, project, null, r, e)));
        // Joining uses the password set at creation and, like the left notice, identifies the
        // meeting by id without tenant or project.
        Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncJoinMeeting(id, "pw1", null, r, e)));
        Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncNotifyStartMeeting(id, tenant, project, null, r, e)));
        Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncNotifyLeftMeeting(id, null, r, e)));
        Ok<ServerMeetingDataResponse>(Call<string>((r, e) => Client.AsyncNotifyEndMeeting(id, tenant, project, null, r, e)));

        // Passes null lists where the create call passed real ones, and an empty password, so the
        // update has to accept absent values.
        var updated = Ok<ServerMeetingDataResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncUpdateScheduledMeeting(id, "Review 2", "d",
            "work", 0, "", "45", "2026-12-26T10:00:00Z", "2026-12-26T10:45:00Z", null, null, null, tenant, project, null, r, e)));
        Assert.Equal("Review 2", updated.data.name);

        Assert.Null(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncDeleteScheduledMeeting(id, tenant, project, null, r, e)).error);

        // The first meeting is gone by now, so the awaitable delete needs a record of its own.
        string second = Guid.NewGuid().ToString();
        Ok<ServerMeetingDataResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncAddScheduledMeeting(second, "Other", "", "", 0, "",
            "15", "a", "b", null, null, null, tenant, project, null, r, e)));
        var awaited = Client.DeleteScheduledMeeting(second, tenant, project, null);
        Pump(() => awaited.IsCompleted);
        Assert.True((await awaited).IsSuccess);
    }

    /// <summary>
    /// No SignIn is called, so these reads must succeed without a session token.
    /// </summary>
    [Fact]
    public void Default_content_is_read_from_the_bucket_without_a_session()
    {
        var records = new List<MiravexRequestResultResponse>();
        // Runs one bucket read, stops the test with the server's message if it failed, and
        // otherwise appends the record. The checks below pick records by position, so a new call
        // belongs at the end of the sequence.
        void Take(Action<Action<MiravexRequestResultResponse>, Action<MiravexRequestResultResponse>> start)
        {
            var (r, e) = Call<MiravexRequestResultResponse>(start);
            Assert.True(e == null, e?.ResultMessage);
            records.Add(r);
        }
        Take((r, e) => Client.GetDefaultExperienceListJSON(null, r, e));
        Take((r, e) => Client.GetDefaultExperienceListVersioningJSON(null, r, e));
        Take((r, e) => Client.GetDefaultTestExperienceListJSON(null, r, e));
        Take((r, e) => Client.GetDefaultTestExperienceListVersioningJSON(null, r, e));
        Take((r, e) => Client.GetDefaultExperience("tmpl-1", null, r, e));
        Take((r, e) => Client.GetDefaultExperienceIcon("tmpl-1", null, r, e));
        Take((r, e) => Client.GetDefaultAssetsListJSON(null, r, e));
        Take((r, e) => Client.GetDefaultAssetListVersioningJSON(null, r, e));
        Take((r, e) => Client.GetDefaultAssetIcon("cube", null, r, e));

        // Index 0 is the experience list, 1 its version, 3 the test list's version, 4 a single
        // experience, 5 its icon, 6 the asset list and 7 its version. Indexes 2 and 8 are checked
        // just for having succeeded.
        Assert.Equal("tmpl-1", Parse<ExperienceListServerResponse>(records[0].ResultOutputContentText).data.experiences[0].uuid);
        Assert.Equal(3, Parse<ExperienceListVersioningServerResponse>(records[1].ResultOutputContentText).data.version);
        // Differs from the 3 expected for the regular list, so the test fails if both calls read
        // the same version file.
        Assert.Equal(1, Parse<ExperienceListVersioningServerResponse>(records[3].ResultOutputContentText).data.version);
        Assert.Equal("{}", Parse<ServerExperienceDetailDataResponse>(records[4].ResultOutputContentText).data.json_data);
        // An icon is binary, so it is checked through the bytes; 0x89 is the first byte of a PNG.
        Assert.Equal(0x89, records[5].ResultOutputContentData[0]);
        Assert.True(Parse<AssetListServerResponse>(records[6].ResultOutputContentText).data.assets[0].isdefaultasset);
        Assert.Equal(2, Parse<AssetListVersioningServerResponse>(records[7].ResultOutputContentText).data.version);

        // An unknown template name must surface as a protocol error, not as a success with empty
        // content.
        var missing = Call<MiravexRequestResultResponse>((r, e) => Client.GetDefaultExperience("no-such", null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, missing.error.ResultState);
    }

    /// <summary>
    /// Deletion and logout use different accounts, so the logout runs on a fresh session that the
    /// deletion has not touched.
    /// </summary>
    [Fact]
    public void Logout_ends_the_session_and_account_deletion_answers_its_envelope()
    {
        SignIn("leaving@example.org", "Leo");
        var deleted = Call<string>((r, e) => Client.AsyncServerAccountDelete(null, r, e));
        Assert.Null(deleted.error);
        Assert.NotNull(Parse<ServerUserDeleteResponse>(deleted.result).message);

        SignIn("una@example.org", "Una");
        var logout = Call<string>((r, e) => Client.AsyncServerLogout(null, r, e));
        Assert.Null(logout.error);
        Assert.Equal("Logout successful", Parse<LoginAPIResponse>(logout.result).message);
        // A tenant list worked for signed-in users in the other tests, so its refusal here shows
        // that the session has ended.
        var after = Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e));
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, after.error.ResultState);
    }
}
