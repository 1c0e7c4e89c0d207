/*
 * Drives the asset side of ExperienceDataManager against the services that the base class starts:
 * uploads, paged lists, child lists, favourites, recents, updates and deletion. The helpers wrap
 * callback operations in Run, which pumps until an answer arrives. With wait set to false nothing
 * is pumped, so AnsweredInCall tells an answer from the cache from one that needed the services.
 * Failures are arranged beforehand, by queueing a fault for a request path or by expiring the
 * token. The tests then check both the answer and what the manager's cached lists and the cache
 * flags hold afterwards.
 */
using Miravex.Backend;
using Miravex.Document;

namespace Miravex.Tests.Document.Manager;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the cache
/// and the preferences are reached through shared instances, which parallel classes would overwrite
/// for each other.
/// </summary>
[Collection("backend")]
public class AssetManagementTests : DataManagerTestBase
{
    private string _files;

    /// <summary>
    /// Creates the folder on first use and overwrites a file of the same name, so equal arguments
    /// yield a file with equal bytes.
    /// </summary>
    private string FileWith(string name, string content)
    {
        _files ??= Path.Combine(DataDir, "files");
        Directory.CreateDirectory(_files);
        string path = Path.Combine(_files, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// The default file content depends only on the id, so uploading an id twice sends the same
    /// bytes. Pass a path to send other content under a stored id, or to name a file that does not
    /// exist.
    /// </summary>
    private Outcome<ServerAssetMetaDataEntity> Upload(string id, string parent = null, string path = null)
    {
        path ??= FileWith(id + ".glb", "model " + id);
        return Run<ServerAssetMetaDataEntity>((r, e) => Manager.UploadAssetFromPath(Tenant, Project, id, parent, path, "Asset " + id,
            "3DObject", "", "general", id + ".glb", "model/gltf-binary", "", null, r, e));
    }

    private Outcome<List<ServerAssetMetaDataEntity>> AllAssets(bool force, int offset = 0, int limit = 50, bool wait = true) =>
        Run<List<ServerAssetMetaDataEntity>>((r, e) => Manager.AsyncGetAllAssetList(force, Tenant, Project, offset, limit, null, r, e), wait);

    private Outcome<List<string>> Favourites(bool force, bool wait = true) =>
        Run<List<string>>((r, e) => Manager.getAllFavouriteAssetList(force, Tenant, Project, null, r, e), wait);

    /// <summary>
    /// Adapts operations that report through one callback with a flag and a text. The error
    /// callback is never handed on, so a refusal shows as ok being false in Result, and Failed
    /// stays false.
    /// </summary>
    private Outcome<(bool ok, string text)> Change(Action<Action<bool, string>> start) =>
        Run<(bool, string)>((r, e) => start((ok, t) => r((ok, t))));

    [Fact]
    public void Uploads_go_to_the_user_list_or_under_their_parent()
    {
        // Fetched while the user has no assets. No later fetch follows in this test, so the
        // entries seen in the cached list were put there by the uploads.
        Run<List<ServerAssetMetaDataEntity>>((r, e) => Manager.AsyncGetAllAssetList(true, Tenant, Project, 0, 10, null, r, e));
        var parent = Upload("parent-1");
        Assert.False(parent.Failed, parent.Error);
        Assert.Equal("parent-1", parent.Result.uuid);
        Assert.Equal(new[] { "parent-1" }, Manager.GetCachedAssetList().Select(a => a.uuid));

        // A child is filed under its parent only: the user list keeps its single entry and the
        // parent's list gains child-1.
        var child = Upload("child-1", "parent-1");
        Assert.Equal("parent-1", child.Result.parent_id);
        Assert.Equal(new[] { "parent-1" }, Manager.GetCachedAssetList().Select(a => a.uuid));
        Assert.Equal(new[] { "child-1" }, Manager.GetAssociatedAssetObjectList("parent-1").Select(a => a.uuid));

        // A missing file is rejected before the call returns, so this answer needs no pumping.
        var missing = Upload("ghost", path: Path.Combine(DataDir, "no-such-file.glb"));
        Assert.True(missing.AnsweredInCall);
        Assert.Equal(ExperienceDataManager.ErrorInvalidFile, missing.Error);

        // the same file again under its id reads as an upload whose answer was lost: the stored asset answers
        var again = Upload("parent-1");
        Assert.False(again.Failed, again.Error);
        Assert.Equal("parent-1", again.Result.uuid);
        Assert.Equal(new[] { "parent-1" }, Manager.GetCachedAssetList().Select(a => a.uuid));
        // other content under a stored id is refused
        var duplicate = Upload("parent-1", path: FileWith("other.glb", "another model altogether"));
        Assert.Equal("ProtocolError", duplicate.Error);
    }

    [Fact]
    public void The_asset_list_pages_merge_into_the_cache_and_the_total_is_kept_once_fetched()
    {
        foreach (var id in new[] { "a1", "a2", "a3" }) Upload(id);
        // With three assets stored and pages of two, the offset moves by what was received, not by
        // the limit: 0 + 2 = 2, then 2 + 1 = 3. The total is 3 from the first page on, so it is
        // not the page size.
        var page1 = AllAssets(true, 0, 2);
        Assert.Equal(2, page1.Result.Count);
        Assert.Equal(3, Manager.AssetListTotal);
        Assert.Equal(2, Manager.CurrentAssetFetchOffsetIndex);
        var page2 = AllAssets(true, 2, 2);
        Assert.Single(page2.Result);
        Assert.Equal(3, Manager.CurrentAssetFetchOffsetIndex);

        // Not forced, this answers from the cache with both pages merged, three entries, although
        // neither page held more than two.
        var cached = AllAssets(false, wait: false);
        Assert.True(cached.AnsweredInCall);
        Assert.Equal(3, cached.Result.Count);

        // Children of a parent move the offset but not the user list's total.
        Upload("c1", "a1");
        Upload("c2", "a1");
        // c1 and c2 belong to a1, so a3 gets an empty page: 5 + 0 leaves the offset at 5. An empty
        // page still counts as success.
        var known = Run<bool>((r, e) => Manager.AsyncDownloadAssociatedAssetObjectList("a3", Tenant, Project, 5, 10, null, r, e));
        Assert.True(known.Result);
        Assert.Equal(5, Manager.CurrentAssetFetchOffsetIndex);
        Assert.Equal(3, Manager.AssetListTotal);
        // No children: nothing stored, so the parent stays unknown.
        Assert.Null(Manager.GetAssociatedAssetObjectList("a3"));
    }

    [Fact]
    public void Own_asset_ids_come_from_every_cached_page_or_from_the_first_fifty()
    {
        Upload("mine-1");
        Upload("mine-2");
        // Two pages of one entry fill the cache. The id list below holds both ids and answers
        // within the call, so it is built from the merged cache and not from the last page.
        AllAssets(true, 0, 1);
        AllAssets(true, 1, 1);
        var mine = Run<List<string>>((r, e) => Manager.getAllMyAssetList(false, Tenant, Project, null, r, e), wait: false);
        Assert.True(mine.AnsweredInCall);
        Assert.Equal(new[] { "mine-1", "mine-2" }, mine.Result.OrderBy(x => x));
        Assert.Same(mine.Result, Manager.GetCachedMyAssetIdList());

        // Ownership is judged by the stored player id. After the switch the forced call goes out
        // to the services, stays unanswered until pumped, and finds nothing that belongs to the
        // new id.
        PrefsManager.getInstance().setUniquePlayerId("somebody-else");
        var forced = Run<List<string>>((r, e) => Manager.getAllMyAssetList(true, Tenant, Project, null, r, e), wait: false);
        Assert.False(forced.Answered);
        Pump(() => forced.Answered);
        Assert.Empty(forced.Result);
    }

    [Fact]
    public void Favourites_are_stored_even_when_empty_and_list_changes_keep_them_in_step()
    {
        Upload("f1");
        Upload("f2");
        // An empty answer is a valid one: it sets the updated flag, so the next unforced call
        // answers at once instead of fetching again.
        var empty = Favourites(false);
        Assert.Empty(empty.Result);
        Assert.True(Cache.m_IsFavouriteAssetIdListUpdated);
        Assert.True(Favourites(false, wait: false).AnsweredInCall);

        Assert.True(Change(r => Manager.AsyncAddAssetToFavouriteList("f1", Tenant, Project, r)).Result.ok);
        Assert.True(Change(r => Manager.AsyncAddAssetToFavouriteList("f2", Tenant, Project, r)).Result.ok);
        // Adding f1 again moves it to the end instead of duplicating it: f1, f2 becomes f2, f1.
        Assert.True(Change(r => Manager.AsyncAddAssetToFavouriteList("f1", Tenant, Project, r)).Result.ok);
        Assert.Equal(new[] { "f2", "f1" }, Manager.GetCachedFavouriteAssetIdList());
        // Removing an id that was never added reports success and leaves the list as it is.
        var notThere = Change(r => Manager.AsyncRemoveAssetFromFavouriteList("never-added", Tenant, Project, r));
        Assert.True(notThere.Result.ok);
        Assert.Equal(new[] { "f2", "f1" }, Manager.GetCachedFavouriteAssetIdList());

        var fromServer = Favourites(true);
        Assert.Equal(new[] { "f1", "f2" }, fromServer.Result.OrderBy(x => x));

        Run<List<string>>((r, e) => Manager.getAllRecentAssetList(true, Tenant, Project, null, r, e));
        Assert.True(Change(r => Manager.AsyncAddAssetToRecentList("f1", Tenant, Project, r)).Result.ok);
        Assert.Equal(new[] { "f1" }, Manager.GetCachedRecentAssetIdList());

        // Loads the user list so that f1 is in it before the deletion. Deleting must then clear f1
        // from the user, favourite and recent lists alike, or a stale id would point to an asset
        // that is gone.
        AllAssets(true);
        var deleted = Change(r => Manager.DeleteAssetWithId("f1", Tenant, Project, r));
        Assert.True(deleted.Result.ok);
        Assert.Contains("Asset deleted", deleted.Result.text);
        Assert.DoesNotContain("f1", Manager.GetCachedAssetList().Select(a => a.uuid));
        Assert.DoesNotContain("f1", Manager.GetCachedFavouriteAssetIdList());
        Assert.Empty(Manager.GetCachedRecentAssetIdList());
    }

    /// <summary>
    /// An empty body, text that is not JSON, and valid JSON without a data part. The theories send
    /// each with status 200, so only reading the body can reveal the failure.
    /// </summary>
    public static TheoryData<string> UnreadableIdAnswers => new() { "", "not json", "{\"message\":\"ok\"}" };

    [Theory]
    [MemberData(nameof(UnreadableIdAnswers))]
    public void A_missing_or_unreadable_id_list_is_an_error_and_is_not_stored_as_fetched(string body)
    {
        Services.Faults.FailNext(200, body, "/user/myList/get");
        var failed = Favourites(true);
        Assert.True(failed.Failed);
        Assert.Equal(ExperienceDataManager.ErrorAssetList, failed.Error);
        Assert.False(Cache.m_IsFavouriteAssetIdListUpdated);

        // With an error status the raw body is appended to ErrorAssetList, whereas the unreadable
        // 200 answer above gives the bare message.
        Services.Faults.FailNext(500, "{\"message\":\"Boom\"}", "/user/myList/get");
        Assert.Equal(ExperienceDataManager.ErrorAssetList + "{\"message\":\"Boom\"}", Favourites(true).Error);
        Assert.False(Cache.m_IsFavouriteAssetIdListUpdated);
    }

    [Theory]
    [MemberData(nameof(UnreadableIdAnswers))]
    public void A_missing_or_unreadable_asset_page_is_an_error_and_is_not_stored_as_fetched(string body)
    {
        Services.Faults.FailNext(200, body, "/asset/list");
        var failed = AllAssets(false);
        Assert.True(failed.Failed);
        Assert.Equal(ExperienceDataManager.ErrorAssetList, failed.Error);
        Assert.False(Cache.m_IsAssetListUpdated);

        // A fault is used up by one request, so the child list needs its own.
        Services.Faults.FailNext(200, body, "/asset/list");
        var children = Run<bool>((r, e) => Manager.AsyncDownloadAssociatedAssetObjectList("p", Tenant, Project, 0, 10, null, r, e));
        Assert.False(children.Result);
        Assert.False(Cache.IsAssociatedAssetListDownloaded("p"));
    }

    [Fact]
    public void The_awaited_child_list_reports_a_failed_fetch_as_false()
    {
        Upload("p1");
        Upload("p1-child", "p1");
        // Drops the cached lists and takes a new manager, so p1's child, known from the upload,
        // has to come from the services.
        ExperienceDataCacheManager.ResetInstance();
        var fresh = new Miravex.Platform.Node("Fresh").AddComponent<ExperienceDataManager>();

        Services.Faults.FailNext(500, "{}", "/asset/list");
        var failed = fresh.DownloadAssociatedAssetObjectList("p1", Tenant, Project, 0, 10, null);
        // The operation advances only while the test pumps, so Result is read after completion.
        Pump(() => failed.IsCompleted);
        Assert.False(failed.Result);

        // The fault is spent, so the identical call now succeeds, showing that the failed attempt
        // did not mark p1 as fetched.
        var ok = fresh.DownloadAssociatedAssetObjectList("p1", Tenant, Project, 0, 10, null);
        Pump(() => ok.IsCompleted);
        Assert.True(ok.Result);
        Assert.Equal(new[] { "p1-child" }, fresh.GetAssociatedAssetObjectList("p1").Select(a => a.uuid));
    }

    [Fact]
    public void Asset_changes_whose_token_refresh_was_refused_answer_false_and_leave_the_cache()
    {
        Upload("kept");
        AllAssets(true);
        Favourites(true);
        Change(r => Manager.AsyncAddAssetToFavouriteList("kept", Tenant, Project, r));

        ExpireTokenWithFailingRefresh();
        var deleted = Change(r => Manager.DeleteAssetWithId("kept", Tenant, Project, r));
        // A refused token refresh yields false with an empty text, and both cached lists keep the
        // asset because nothing was deleted on the server.
        Assert.Equal((false, ""), deleted.Result);
        Assert.Single(Manager.GetCachedAssetList());
        Assert.Single(Manager.GetCachedFavouriteAssetIdList());

        SignIn();
        ExpireTokenWithFailingRefresh();
        var updated = Run<bool>((r, e) => Manager.UpdateAssetWithId("kept", "New", "", "", "", null, "", Tenant, Project, r));
        Assert.False(updated.Result);

        SignIn();
        // The same update succeeds with a valid token, which pins the earlier false on the
        // refresh. A refusal by the server itself carries its message, as the next deletion shows.
        Assert.True(Run<bool>((r, e) => Manager.UpdateAssetWithId("kept", "New", "", "", "", null, "", Tenant, Project, r)).Result);
        var refused = Change(r => Manager.DeleteAssetWithId("no-such-asset", Tenant, Project, r));
        Assert.Equal((false, "Asset not found"), refused.Result);
    }
}
