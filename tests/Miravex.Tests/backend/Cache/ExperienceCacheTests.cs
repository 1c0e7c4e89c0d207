/*
 * Pins down how ExperienceDataCacheManager handles experience texts, manifests and icons: folder
 * layout, eviction above five, the rule for a current version, refused ids and clearing.
 * CacheExperienceVersion writes the text file at once but changes the manifest object in memory,
 * and WriteDefaultExperiencecache puts that object on disk, so a test calls it before NewCache if
 * the restart is to see the entries. Whether an experience is current depends on the versions
 * reported in the present run, held in m_MiravexExperienceVersioningList, and a new manager has to
 * be told them again.
 */
using Miravex.Backend;

namespace Miravex.Tests.Backend.Cache;

public class ExperienceCacheTests : CacheTestFixture
{
    [Fact]
    public void Creation_makes_the_folder_layout()
    {
        // The fixture has reset the singleton, so this call creates one on this test's data
        // folder.
        var cache = ExperienceDataCacheManager.getInstance();

        Assert.Same(cache, ExperienceDataCacheManager.getInstance());
        Assert.Equal(Root, cache.ApplicationCachePrefsPath);
        foreach (string sub in new[] { "ExperienceCache", "AssetsCache", "IconsCache" })
            Assert.True(Directory.Exists(Path.Combine(Root, sub)), sub);
        // The eviction tests count on both limits being five.
        Assert.Equal(5, cache.MaxExperiences);
        Assert.Equal(5, cache.MaxAssets);
        Assert.Equal(ExperienceFile("abc"), cache.ApplicationCacheExperience("abc"));
        Assert.Equal(Path.Combine(Root, "IconsCache", "m1.png"), cache.ApplicationCacheIcon("m1"));
    }

    [Fact]
    public void A_sixth_experience_evicts_the_oldest_file_and_entry()
    {
        var cache = NewCache();
        // The sixth call goes one over the limit, so the entry at the front of the list is dropped
        // and its file deleted.
        for (int i = 1; i <= 6; i++) cache.CacheExperienceVersion("e" + i, "v1", "f" + i, "{\"n\":" + i + "}");

        Assert.False(File.Exists(ExperienceFile("e1")));
        for (int i = 2; i <= 6; i++) Assert.Equal("{\"n\":" + i + "}", File.ReadAllText(ExperienceFile("e" + i)));
        var m = cache.m_MiravexDownloadedExperienceCacheEntity;
        Assert.Equal(new[] { "e2", "e3", "e4", "e5", "e6" }, m.experiences.Select(e => e.uuid));
        Assert.Equal(5, m.total);
        Assert.Null(cache.GetCacheSavedExperienceData("e1"));

        // Only the manifest write puts the eviction on disk; a restart then sees the same five.
        cache.WriteDefaultExperiencecache();
        var restarted = NewCache();
        Assert.Equal(new[] { "e2", "e3", "e4", "e5", "e6" }, restarted.m_MiravexDownloadedExperienceCacheEntity.experiences.Select(e => e.uuid));
    }

    [Fact]
    public void Recaching_keeps_the_place_so_the_refreshed_oldest_is_evicted_next()
    {
        var cache = NewCache();
        for (int i = 1; i <= 5; i++) cache.CacheExperienceVersion("e" + i, "v1", null, "old" + i);
        // e1 is updated at index 0 and not moved to the end, so the order is that of first
        // caching, not of last refresh.
        cache.CacheExperienceVersion("e1", "v2", "f2", "new1");

        var m = cache.m_MiravexDownloadedExperienceCacheEntity;
        Assert.Equal(new[] { "e1", "e2", "e3", "e4", "e5" }, m.experiences.Select(e => e.uuid));
        Assert.Equal("v2", m.experiences[0].version);
        Assert.Equal("f2", m.experiences[0].versionFingerprint);
        Assert.Equal("new1", cache.GetCacheSavedExperienceData("e1"));

        // e1 is evicted although its text was refreshed last, because eviction takes the front of
        // the list.
        cache.CacheExperienceVersion("e6", "v1", null, "six");
        // m is the live manifest object, so the eviction shows in it without reading the property
        // again.
        Assert.Equal(new[] { "e2", "e3", "e4", "e5", "e6" }, m.experiences.Select(e => e.uuid));
        Assert.False(File.Exists(ExperienceFile("e1")));
    }

    [Fact]
    public void Current_version_rule_across_a_restart()
    {
        var cache = NewCache();
        cache.CacheExperienceVersion("e1", "v1", "f", "text");
        Assert.False(cache.IsExperienceUpdated("e1")); // first caching: a new entry is not current
        cache.CacheExperienceVersion("e1", "v1", "f", "text");
        Assert.True(cache.IsExperienceUpdated("e1")); // the same version reported twice in this run
        cache.WriteDefaultExperiencecache();

        var restarted = NewCache();
        // The manifest brings back the entry and the text file is still there, but no version has
        // been reported in this run, so e1 is not current.
        Assert.False(restarted.IsExperienceUpdated("e1"));
        Assert.Equal("text", restarted.GetCacheSavedExperienceData("e1"));

        // A list that names it with the cached version makes it current again...
        restarted.UpdateExperienceVesrioningList("e1", "v1", "f");
        Assert.True(restarted.IsExperienceUpdated("e1"));
        // ...a different version makes it stale, and caching the download makes it current.
        restarted.UpdateExperienceVesrioningList("e1", "v2", "g");
        Assert.False(restarted.IsExperienceUpdated("e1"));
        // The list call above already reported v2, so caching v2 now matches it at once, unlike
        // the very first caching, where no version had been reported.
        restarted.CacheExperienceVersion("e1", "v2", "g", "text2");
        Assert.True(restarted.IsExperienceUpdated("e1"));
        Assert.False(restarted.IsExperienceUpdated("never-seen"));
    }

    [Fact]
    public void Versioning_list_treats_null_versions_as_equal()
    {
        var cache = NewCache();
        cache.UpdateExperienceVesrioningList("e1", null, null);
        Assert.True(cache.IsExperienceUpdated("e1")); // a new entry without version counts as current
        cache.UpdateExperienceVesrioningList("e1", null, "x");
        // The version alone decides: changing the fingerprint from null to "x" leaves the entry
        // current.
        Assert.True(cache.IsExperienceUpdated("e1"));
        cache.UpdateExperienceVesrioningList("e1", "v1", "x");
        // Going from null to "v1" is a change of version, so the entry turns stale.
        Assert.False(cache.IsExperienceUpdated("e1"));
        // Three reports for the same id update one entry and do not pile up.
        Assert.Single(cache.m_MiravexExperienceVersioningList);
    }

    [Fact]
    public void An_evicted_current_experience_stays_current_but_has_no_text()
    {
        var cache = NewCache();
        cache.CacheExperienceVersion("e1", "v1", null, "t");
        cache.CacheExperienceVersion("e1", "v1", null, "t");
        // e2 to e6 join e1 to make six entries, which pushes e1 out.
        for (int i = 2; i <= 6; i++) cache.CacheExperienceVersion("e" + i, "v1", null, "t");

        // Eviction touches the manifest and the file, not the versioning list. A caller must
        // therefore expect a null text even when IsExperienceUpdated answers true.
        Assert.True(cache.IsExperienceUpdated("e1"));
        Assert.Null(cache.GetCacheSavedExperienceData("e1"));
    }

    [Fact]
    public void Manifest_file_has_the_member_names_nulls_and_order()
    {
        var cache = NewCache();
        cache.CacheExperienceVersion("e1", "3", "fp", "t");
        cache.WriteDefaultExperiencecache();
        // The asset path is recorded as given: nothing exists at /x/a1.glb, yet the entry is
        // written.
        cache.AddAssetToCacheAssetList("a1", "model/gltf-binary", "3D", "a1.glb", "/x/a1.glb", null);
        cache.WriteAssetCache();

        // The whole string is compared because member names, their order and the written nulls are
        // the file format. isupdated is true after a single caching, when IsExperienceUpdated
        // still answers false, so the two are not the same mark.
        Assert.Equal(
            "{\"name\":null,\"total\":1,\"experiences\":[{\"id\":null,\"uuid\":\"e1\",\"version\":\"3\",\"versionFingerprint\":\"fp\",\"isupdated\":true}]}",
            File.ReadAllText(ExperienceManifest));
        Assert.Equal(
            "{\"name\":null,\"total\":1,\"assets\":[{\"assetId\":\"a1\",\"assetName\":null,\"assetType\":\"3D\",\"assetmimeType\":\"model/gltf-binary\"," +
            "\"assetFileName\":\"a1.glb\",\"assetFilePath\":\"/x/a1.glb\",\"assetDirectory\":null}]}",
            File.ReadAllText(AssetManifest));
        // The manifests are written through a temp file, which must be gone once the write is
        // complete.
        Assert.DoesNotContain(Directory.GetFiles(Root), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void No_manifest_is_written_before_anything_was_recorded()
    {
        var cache = NewCache();
        // Both entities are still null here, and the writers then skip the file instead of writing
        // an empty manifest.
        cache.WriteDefaultExperiencecache();
        cache.WriteAssetCache();
        Assert.False(File.Exists(ExperienceManifest));
        Assert.False(File.Exists(AssetManifest));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("/tmp/abs")]
    public void Experience_ids_that_are_not_plain_file_names_are_refused(string id)
    {
        var cache = NewCache();
        cache.CacheExperienceVersion(id, "v1", null, "hostile");

        Assert.Null(cache.GetCacheSavedExperienceData(id));
        // The id is refused before an entry is made, so even the manifest object stays null, and
        // the caller gets a log line in place of an exception.
        Assert.Null(cache.m_MiravexDownloadedExperienceCacheEntity);
        Assert.Empty(AllFiles());
        // Joined to the ExperienceCache folder, "../escape" would land one level up, directly in
        // Root.
        Assert.False(File.Exists(Path.Combine(Root, "escape.json")));
        Assert.True(LoggedContaining("=========UNABLE TO UPDATE CONTENT========"));
    }

    [Fact]
    public void Eviction_of_a_tampered_manifest_entry_deletes_nothing_outside()
    {
        string victim = Path.Combine(Root, "victim.json");
        Directory.CreateDirectory(Root);
        File.WriteAllText(victim, "keep");
        // "../victim" would resolve from the ExperienceCache folder to victim.json in Root. It
        // stands first in a full list of five, so the next caching has to evict it.
        File.WriteAllText(ExperienceManifest,
            "{\"name\":null,\"total\":5,\"experiences\":[{\"uuid\":\"../victim\",\"version\":\"1\"}," +
            "{\"uuid\":\"b\"},{\"uuid\":\"c\"},{\"uuid\":\"d\"},{\"uuid\":\"e\"}]}");

        var cache = NewCache();
        cache.CacheExperienceVersion("f", "1", null, "t");

        Assert.Equal("keep", File.ReadAllText(victim));
        // The entry leaves the list although its file is not deleted, so a bad entry cannot hold
        // up later evictions.
        Assert.Equal(new[] { "b", "c", "d", "e", "f" }, cache.m_MiravexDownloadedExperienceCacheEntity.experiences.Select(e => e.uuid));
        Assert.True(LoggedContaining("Could not DELETE Experience Cache"));
    }

    [Fact]
    public void ClearExperienceCache_deletes_the_texts_but_leaves_the_manifest_file()
    {
        var cache = NewCache();
        cache.CacheExperienceVersion("e1", "v1", null, "t1");
        cache.CacheExperienceVersion("e2", "v1", null, "t2");
        cache.WriteDefaultExperiencecache();
        string before = File.ReadAllText(ExperienceManifest);

        cache.ClearExperienceCache();

        Assert.False(File.Exists(ExperienceFile("e1")));
        Assert.False(File.Exists(ExperienceFile("e2")));
        Assert.Empty(cache.m_MiravexDownloadedExperienceCacheEntity.experiences);
        // Clearing empties the list but does not recount: total keeps its last value, so the
        // length of experiences is the figure to use here.
        Assert.Equal(2, cache.m_MiravexDownloadedExperienceCacheEntity.total);
        // The file still names e1 and e2 after their texts are gone, because clearing does not
        // write the manifest.
        Assert.Equal(before, File.ReadAllText(ExperienceManifest));
    }

    [Fact]
    public void Icons_are_stored_replaced_and_refused_for_unsafe_ids()
    {
        var cache = NewCache();
        Assert.Null(cache.GetMediaByteArray("m1"));
        cache.SetMediaByteArray("m1", new byte[] { 1, 2, 3 });
        cache.SetMediaByteArray("m1", new byte[] { 9 });
        // The second write replaces the whole file: one byte is left, not the new byte followed by
        // the old 2 and 3.
        Assert.Equal(new byte[] { 9 }, cache.GetMediaByteArray("m1"));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(Root, "IconsCache", "m1.png")));

        // From the IconsCache folder "../m2" would mean m2.png in Root. The write is dropped and
        // the read answers null, both without an exception.
        cache.SetMediaByteArray("../m2", new byte[] { 1 });
        Assert.Null(cache.GetMediaByteArray("../m2"));
        Assert.False(File.Exists(Path.Combine(Root, "m2.png")));
        // Listing the whole data folder also shows that the icon writes left no temp file behind.
        Assert.Equal(new[] { Path.Combine("MiravexPlatformCache", "IconsCache", "m1.png") }, AllFiles());
    }
}
