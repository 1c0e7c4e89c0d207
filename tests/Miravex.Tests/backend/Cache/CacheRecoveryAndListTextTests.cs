/*
 * Checks how the cache copes with manifests and list texts that are damaged, stale or absent. A
 * damaged file is moved to a name containing .corrupt-, the cache then acts as if it had none, and
 * the next save writes a fresh one. The list tests run the same steps for the template, test and
 * asset lists through ListOps, which turns a name from Lists into delegates, a preference key and
 * a file name. A list's version is kept in Preferences and its text in a file; the version check
 * comes before the save, because the save records the version last given to the check.
 */
using Miravex.Backend;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Backend.Cache;

public class CacheRecoveryAndListTextTests : CacheTestFixture
{
    /// <summary>
    /// The damage differs in kind: JSON cut short, an array where an object belongs, an object with
    /// a null total, and control characters. All of it must lead to the same recovery.
    /// </summary>
    [Theory]
    [InlineData("{\"total\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"name\":null,\"total\":null,\"experiences\":[]}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_manifest_is_moved_aside_and_the_cache_starts_empty(string corrupt)
    {
        // Real entries and files are made first, so the test can tell lost bookkeeping from lost
        // content.
        var seed = NewCache();
        seed.CacheExperienceVersion("e1", "v1", null, "text1");
        seed.WriteDefaultExperiencecache();
        string asset = Path.Combine(AssetsFolder, "a1.glb");
        File.WriteAllText(asset, "bytes");
        seed.AddAssetToCacheAssetList("a1", "model/gltf-binary", "3D", "a1.glb", asset, null);
        seed.WriteAssetCache();
        File.WriteAllText(ExperienceManifest, corrupt);
        File.WriteAllText(AssetManifest, corrupt);

        // Manifests are read when a manager is created, so the damage takes effect in this new
        // object and not in seed.
        var cache = NewCache();

        // A null entity is also the state of a cache that never had a manifest, so recovery adds
        // no third state.
        Assert.Null(cache.m_MiravexDownloadedExperienceCacheEntity);
        Assert.Null(cache.m_MiravexDownloadedAssetCacheEntity);
        Assert.False(cache.IsExperienceUpdated("e1"));
        Assert.Null(cache.getMiravexAssetPath("a1"));
        Assert.False(File.Exists(ExperienceManifest));
        Assert.False(File.Exists(AssetManifest));
        // The unreadable bytes are kept beside, and no other cache file was touched.
        var aside = Directory.GetFiles(Root, "*.corrupt-*");
        Assert.Equal(2, aside.Length);
        Assert.All(aside, f => Assert.Equal(corrupt, File.ReadAllText(f)));
        // The text is found by its id as a file name and needs no manifest entry, so e1 can be
        // read although it is no longer current.
        Assert.Equal("text1", cache.GetCacheSavedExperienceData("e1"));
        Assert.Equal("bytes", File.ReadAllText(asset));
        Assert.True(LoggedContaining("=======ReadDefaultExperiencecache========"));

        // The cache goes on: the next recording and write make a fresh, readable manifest.
        cache.CacheExperienceVersion("e2", "v1", null, "text2");
        cache.WriteDefaultExperiencecache();
        // e1 is missing here because its entry went with the damaged manifest, even though its
        // text file is still on disk.
        Assert.Equal(new[] { "e2" }, NewCache().m_MiravexDownloadedExperienceCacheEntity.experiences.Select(e => e.uuid));
    }

    [Fact]
    public void A_manifest_of_json_null_reads_as_no_manifest_and_is_left_alone()
    {
        Directory.CreateDirectory(Root);
        // The word null is valid JSON and deserialises to a null object without an error, so there
        // is nothing to move aside.
        File.WriteAllText(ExperienceManifest, "null");
        var cache = NewCache();
        Assert.Null(cache.m_MiravexDownloadedExperienceCacheEntity);
        Assert.True(File.Exists(ExperienceManifest));
        Assert.Empty(Directory.GetFiles(Root, "*.corrupt-*"));
    }

    /// <summary>
    /// A name other than "template" or "test" falls to the default arm in ListOps, which is the
    /// asset list.
    /// </summary>
    public static TheoryData<string> Lists => new() { "template", "test", "assets" };

    /// <summary>
    /// The delegates are bound to the manager passed in, so a restart needs a new call with the new
    /// object. stored is a lambda because the version property has to be read at each call, not
    /// once at binding.
    /// </summary>
    private static (Action<string> save, Func<string> read, Func<int, bool> check, Func<int> stored, string key, string file) ListOps(ExperienceDataCacheManager c, string which) =>
        which switch
        {
            "template" => (c.CacheSaveCommonInBuiltExperienceList, c.GetCacheCommonInBuiltExperienceList, c.IsCommonInBuiltExperienceListUpdated,
                () => c.CommonInBuiltExperienceListJSONVersion, "MiravexDefaultExperienceListVersion", "DefaultExperienceList.json"),
            "test" => (c.CacheSaveTestExperienceList, c.GetCacheTestExperienceList, c.IsTestExperienceListUpdated,
                () => c.TestExperienceListJSONVersion, "MiravexTestExperienceListVersion", "TestExperienceList.json"),
            _ => (c.CacheSaveCommonInBuiltAssetList, c.GetCacheCommonInBuiltAssetList, c.IsCommonInBuiltAssetListUpdated,
                () => c.CommonInBuiltAssetListJSONVersion, "MiravexDefaultAssetsListVersion", "DefaultAssetsList.json"),
        };

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_version_check_download_and_save(string which)
    {
        var cache = NewCache();
        var ops = ListOps(cache, which);

        Assert.Equal(0, ops.stored());
        Assert.False(Preferences.HasKey(ops.key)); // reading an absent version writes nothing
        Assert.False(ops.check(0));                 // same version, but no file yet
        Assert.Null(ops.read());

        // The check answers false and remembers 3, but the stored version stays 0 until a text is
        // saved.
        Assert.False(ops.check(3));                 // new version: download
        ops.save("{\"data\":{\"v\":3}}");
        Assert.Equal(3, ops.stored());
        Assert.Equal("{\"data\":{\"v\":3}}", File.ReadAllText(Path.Combine(Root, ops.file)));
        Assert.True(ops.check(3));
        Assert.Equal("{\"data\":{\"v\":3}}", ops.read());

        ops.save(null);                             // a null text leaves the old file
        Assert.Equal("{\"data\":{\"v\":3}}", ops.read());

        // The stored version survives a restart of the cache object.
        Assert.True(ListOps(NewCache(), which).check(3));
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_failed_list_download_does_not_pass_the_old_text_off_as_the_new_version(string which)
    {
        var cache = NewCache();
        var ops = ListOps(cache, which);
        // Version 1 is reported and then saved, so version and text agree before the failure is
        // played out.
        Assert.False(ops.check(1));
        ops.save("{\"old\":1}");

        Assert.False(ops.check(2)); // new version reported; its download then fails, nothing is saved
        Assert.False(ops.check(2)); // still stale: download again rather than answer from the old file
        // The stored version moves together with a saved text. Raising it during the check would
        // make the second check(2) answer true for the old text.
        Assert.Equal(1, ops.stored());
        Assert.Equal("{\"old\":1}", ops.read());

        // The save is not told a version; it takes the 2 from the last check.
        ops.save("{\"new\":2}");
        Assert.Equal(2, ops.stored());
        Assert.True(ops.check(2));
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void An_unreadable_list_text_is_moved_aside_and_downloaded_again(string which)
    {
        var cache = NewCache();
        var ops = ListOps(cache, which);
        Assert.False(ops.check(7));
        ops.save("{\"ok\":true}");
        // The text breaks off inside a string while the stored version is still 7, so equal
        // versions alone must not satisfy the check.
        File.WriteAllText(Path.Combine(Root, ops.file), "{\"experiences\":[{\"uu");

        Assert.False(ops.check(7));
        Assert.Null(ops.read());
        var aside = Assert.Single(Directory.GetFiles(Root, ops.file + ".corrupt-*"));
        Assert.Equal("{\"experiences\":[{\"uu", File.ReadAllText(aside));

        // The 7 from the earlier check still applies, so a readable text is enough to make the
        // list current again.
        ops.save("{\"ok\":2}");
        Assert.True(ops.check(7));
    }

    [Fact]
    public void An_empty_list_text_is_answered_as_it_is()
    {
        var cache = NewCache();
        cache.CommonInBuiltExperienceListJSONVersion = 4;
        cache.CacheSaveTestExperienceList("");
        // No check has named a version for this list, so the save had none to record and the test
        // sets it by hand.
        cache.TestExperienceListJSONVersion = 4;
        Assert.True(cache.IsTestExperienceListUpdated(4));
        Assert.Equal("", cache.GetCacheTestExperienceList());
        Assert.Empty(Directory.GetFiles(Root, "*.corrupt-*"));
    }

    [Fact]
    public void The_creator_list_text_round_trips()
    {
        var cache = NewCache();
        // Before the first save the answer is null and not an exception, which tells the caller
        // that nothing is cached.
        Assert.Null(cache.GetCacheCreatorExperienceList());
        cache.CacheCreatorExperienceList("{\"a\":1}");
        Assert.Equal("{\"a\":1}", cache.GetCacheCreatorExperienceList());
        Assert.True(File.Exists(Path.Combine(Root, "CreatorExperienceList.json")));
    }
}
