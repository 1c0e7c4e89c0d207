/*
 * Checks how ExperienceDataManager loads the template, test and built-in asset lists from the
 * content store, without a signed-in user. Each list file has a versioning file beside it, and a
 * forced call downloads the list again only when that version differs from the one remembered. Put
 * rewrites these files between calls, so a test can change the content, the version or both, and
 * see whether the answer came from memory, the stored copy or a download. Queued faults make
 * single downloads fail.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Document.Manager;

[Collection("backend")]
public class DefaultContentTests : DataManagerTestBase
{
    /// <summary>
    /// Paths relative to the content folder, in pairs of list and versioning file. Changing a list
    /// without its partner leaves a manager that has already loaded it on the old content.
    /// </summary>
    private const string TemplateList = "TemplateExperiences/Miravex_TemplateExperienceList.json";
    private const string TemplateVersioning = "TemplateExperiences/TemplateExperienceList_versioning.json";
    private const string TestList = "TemplateExperiences/TestExperienceList.json";
    private const string TestVersioning = "TemplateExperiences/TestExperienceList_versioning.json";
    private const string AssetList = "DefaultAssets/DefaultAssetList.json";
    private const string AssetVersioning = "DefaultAssets/DefaultAssetList_versioning.json";

    /// <summary>
    /// Skipping sign-in leaves Tenant, Project and UserId null, so tests in this class cannot use
    /// the base helpers that need them.
    /// </summary>
    public DefaultContentTests() : base(signIn: false)
    {
    }

    private void Put(string name, string text) => File.WriteAllText(Path.Combine(ContentDir, name), text);

    /// <summary>
    /// Builds a list answer whose total follows the number of ids. Each entry has version 1 and a
    /// fingerprint made from its id, so "tmpl-2" gets "fp-tmpl-2". Ids go into the JSON unescaped
    /// and must not contain quotes or backslashes.
    /// </summary>
    private static string ExperienceListText(params string[] ids) =>
        "{\"message\":\"ok\",\"data\":{\"total\":" + ids.Length + ",\"experiences\":[" +
        string.Join(",", ids.Select(id => "{\"uuid\":\"" + id + "\",\"name\":\"" + id + "\",\"version\":\"1\",\"json_fingerprint\":\"fp-" + id + "\"}")) +
        "]}}";

    private static string VersionText(int version) => "{\"message\":\"ok\",\"data\":{\"version\":" + version + ",\"experiences\":1}}";

    private Outcome<List<Experience>> Templates(bool force, bool wait = true) =>
        Run<List<Experience>>((r, e) => Manager.GetDefaultExperienceList(force, null, r, e), wait);

    /// <summary>
    /// The operation takes no error callback, so Failed cannot become true here; a failed load has
    /// to be recognised from the result.
    /// </summary>
    private Outcome<List<Experience>> Tests(bool force) =>
        Run<List<Experience>>((r, e) => Manager.GetTestExperienceList(force, null, r));

    /// <summary>
    /// Has no error callback either; a failed load answers null, where the test list answers an
    /// empty list.
    /// </summary>
    private Outcome<List<ServerAssetMetaDataEntity>> BuiltInAssets(bool force, bool wait = true) =>
        Run<List<ServerAssetMetaDataEntity>>((r, e) => Manager.GetDefaultAssetObjectList(force, null, r), wait);

    /// <summary>
    /// Needs a successful outcome, since a failed one has no Result to read.
    /// </summary>
    private static List<string> Ids(Outcome<List<Experience>> o) => o.Result.Select(i => i.Products.UUId).ToList();

    [Fact]
    public void The_template_list_is_downloaded_again_only_when_its_version_changes_and_kept_when_that_download_fails()
    {
        // Nothing is cached yet, so even an unforced call must download and cannot answer before
        // pumping.
        var first = Templates(false, wait: false);
        Assert.False(first.Answered);
        Pump(() => first.Answered);
        Assert.Equal(new[] { "tmpl-1" }, Ids(first));
        Assert.Equal(3, Preferences.GetInt(ExperienceDataCacheManager.DefaultExperienceListVersionKey, 0));
        // Downloaded templates are reported to the versioning list.
        Assert.Contains(Cache.m_MiravexExperienceVersioningList, v => v.uuid == "tmpl-1");

        Assert.True(Templates(false, wait: false).AnsweredInCall);

        // Same version, other content: the stored copy answers, nothing is downloaded.
        Put(TemplateList, ExperienceListText("tmpl-1", "tmpl-2"));
        Assert.Equal(new[] { "tmpl-1" }, Ids(Templates(true)));

        // The version goes from 3 to 4, so the list is downloaded. The remembered version, the
        // known template ids and the versioning list must all move along with it.
        Put(TemplateVersioning, VersionText(4));
        var changed = Templates(true);
        Assert.Equal(new[] { "tmpl-1", "tmpl-2" }, Ids(changed));
        Assert.Equal(4, Preferences.GetInt(ExperienceDataCacheManager.DefaultExperienceListVersionKey, 0));
        Assert.Contains("tmpl-2", Cache.GetCacheCommonInBuiltExperienceList());
        Assert.Contains(Cache.m_MiravexExperienceVersioningList, v => v.uuid == "tmpl-2" && v.versionFingerprint == "fp-tmpl-2");

        // A newer version whose download fails: everything stays as it was, and the next call tries again.
        Put(TemplateVersioning, VersionText(5));
        Put(TemplateList, ExperienceListText("tmpl-1", "tmpl-2", "tmpl-3"));
        // The name matches the list file but not its versioning file. The manager therefore learns
        // of version 5 and fails only on the list itself.
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "Miravex_TemplateExperienceList");
        var failed = Templates(true);
        Assert.True(failed.Failed);
        Assert.Equal(ExperienceDataManager.ErrorFetchDetails, failed.Error);
        Assert.Equal(new[] { "tmpl-1", "tmpl-2" }, Manager.GetCachedDefaultExperienceList().Select(s => s.uuid));
        Assert.True(Cache.m_IsUserDefaultExperienceDataListUpdated);
        Assert.DoesNotContain("tmpl-3", Cache.GetCacheCommonInBuiltExperienceList());
        Assert.Equal(4, Preferences.GetInt(ExperienceDataCacheManager.DefaultExperienceListVersionKey, 0));

        // The failure left 4 as the remembered version, so this call again sees 4 against 5 and
        // downloads. Had 5 been stored before the list arrived, tmpl-3 would stay unseen until
        // another version change.
        Assert.Equal(new[] { "tmpl-1", "tmpl-2", "tmpl-3" }, Ids(Templates(true)));
        Assert.Equal(5, Preferences.GetInt(ExperienceDataCacheManager.DefaultExperienceListVersionKey, 0));
    }

    [Fact]
    public void An_unreachable_content_store_fails_each_list_in_its_own_way()
    {
        // One fault for each of the six files. The ".json" endings keep the test and asset list
        // faults from matching the versioning files, whose names begin the same way.
        foreach (var name in new[] { "TemplateExperienceList_versioning", "Miravex_TemplateExperienceList", "TestExperienceList_versioning",
                     "TestExperienceList.json", "DefaultAssetList_versioning", "DefaultAssetList.json" })
            Services.Faults.FailNext(503, "{\"message\":\"unavailable\"}", name);

        Assert.Equal(ExperienceDataManager.ErrorFetchDetails, Templates(true).Error);
        var tests = Tests(true);
        Assert.False(tests.Failed);
        Assert.Empty(tests.Result);
        var assets = BuiltInAssets(true);
        Assert.True(assets.Answered);
        Assert.Null(assets.Result);
        // No fault is left over, so all six files were requested: a failed version check does not
        // keep the manager from trying the list.
        Assert.Equal(0, Services.Faults.Pending);
        Assert.False(Cache.m_IsUserDefaultExperienceDataListUpdated || Cache.m_IsUserTestExperienceDataListUpdated || Cache.m_IsDefaultAssetListUpdated);
        Assert.Null(Cache.GetCacheCommonInBuiltExperienceList());
    }

    [Fact]
    public void A_test_list_whose_stored_file_is_empty_at_an_unchanged_version_answers_the_empty_list()
    {
        Put(TestList, ExperienceListText("test-1"));
        Assert.Equal(new[] { "test-1" }, Ids(Tests(true)));
        // Empties the stored copy but not the list in memory. As the version is unchanged, the
        // forced call reads the empty file and answers with no entries, while the cached list
        // keeps test-1.
        File.WriteAllText(Cache.ApplicationTestExpeListCachePrefsPath, "");
        Assert.Empty(Tests(true).Result);
        Assert.Equal(new[] { "test-1" }, Manager.GetCachedTestExperienceList().Select(s => s.uuid));

        // A different version bypasses the emptied file and downloads the list again.
        Put(TestVersioning, VersionText(2));
        Assert.Equal(new[] { "test-1" }, Ids(Tests(true)));
    }

    [Fact]
    public void The_built_in_asset_list_is_handed_over_whole_from_cache_file_or_download()
    {
        var first = BuiltInAssets(false);
        Assert.Equal(new[] { "cube" }, first.Result.Select(a => a.uuid));
        Assert.True(BuiltInAssets(false, wait: false).AnsweredInCall);
        Assert.Equal(1, Manager.DefaultAssetListTotal);

        Put(AssetList, "{\"message\":\"ok\",\"data\":{\"total\":2,\"assets\":[{\"uuid\":\"cube\"},{\"uuid\":\"sphere\"}]}}");
        // Still one asset: the new list with the sphere is ignored until the versioning file
        // changes on the next line.
        Assert.Single(BuiltInAssets(true).Result);
        Put(AssetVersioning, "{\"message\":\"ok\",\"data\":{\"version\":7,\"assets\":2}}");
        Assert.Equal(new[] { "cube", "sphere" }, BuiltInAssets(true).Result.Select(a => a.uuid));
        // The cached list itself is handed out, not a copy, so a caller that changes it changes
        // the cache.
        Assert.Same(Manager.GetCachedDefaultAssetList(), BuiltInAssets(false, wait: false).Result);
    }

    [Fact]
    public void A_template_record_is_fetched_until_it_is_current_and_template_ids_are_recognised()
    {
        // Template ids are known only once a list has been loaded, so even a real template is not
        // recognised before that.
        Assert.False(Manager.IsCommonInBuiltExperience("tmpl-1"));
        Templates(false);
        Tests(false);
        Assert.True(Manager.IsCommonInBuiltExperience("tmpl-1"));
        Assert.False(Manager.IsCommonInBuiltExperience("users-own"));

        Put("TemplateExperiences/Experiences/tmpl-1.json",
            "{\"message\":\"ok\",\"data\":{\"uuid\":\"tmpl-1\",\"version\":\"1\",\"json_fingerprint\":\"fp-tmpl-1\",\"json_data\":\"{}\"}}");
        // GetCommonInBuiltExperienceData takes the error callback before the result callback, the
        // reverse of the other list calls, hence e before r.
        Outcome<ServerExperienceDetailDataEntity> Record(bool wait = true) =>
            Run<ServerExperienceDetailDataEntity>((r, e) => Manager.GetCommonInBuiltExperienceData("tmpl-1", null, e, r), wait);

        // The list download recorded version 1 once; this fetch records it again and makes it current.
        var fetched = Record(wait: false);
        Assert.False(fetched.Answered);
        Pump(() => fetched.Answered);
        Assert.Equal("{}", fetched.Result.json_data);
        var cached = Record(wait: false);
        Assert.True(cached.AnsweredInCall);
        Assert.Equal("tmpl-1", cached.Result.uuid);
        Assert.NotNull(Manager.GetExperience(cached.Result));

        // The content folder has no record file for this id, so the download fails and the error
        // callback answers.
        var missing = Run<ServerExperienceDetailDataEntity>((r, e) => Manager.GetCommonInBuiltExperienceData("no-such-template", null, e, r));
        Assert.Equal(ExperienceDataManager.ErrorFetchDetails, missing.Error);
    }
}
