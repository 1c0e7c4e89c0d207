/*
 * Runs an ExperienceDataCacheManager on a small mounted disk and in child processes that get
 * killed, then builds a second manager over the same folder to see what a restart makes of the
 * files. Filling the disk makes a write fail at a chosen moment, and deleting the filler gives the
 * room back. The kill test starts CacheUntilKilled as the child's entry point and shares DataDir
 * with it. The sweep test plants files by hand before a manager exists, because temp files are
 * removed during construction.
 */
using Miravex.Backend;

namespace Miravex.Tests.Backend.Cache;

/// <summary>The cache under a full disk and after a process killed in the middle of its writes.</summary>
public class CacheFaultTests : CacheTestFixture
{
    /// <summary>
    /// The version is part of the text, so comparing texts shows which write landed; size pads
    /// json_data until a text outgrows the free room.
    /// </summary>
    private static string Text(string version, int size = 0) =>
        "{\"message\":\"ok\",\"data\":{\"uuid\":\"e1\",\"version\":\"" + version + "\",\"json_data\":\"" + new string('x', size) + "\"}}";

    [Fact]
    public void A_text_that_did_not_fit_on_the_disk_never_passes_for_its_version_after_a_restart()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        var cache = new ExperienceDataCacheManager(disk.Path);
        cache.CacheExperienceVersion("e1", "1", "f1", Text("1"));
        // The first call makes a new entry, which is not yet current; repeating the same version
        // makes it current.
        cache.CacheExperienceVersion("e1", "1", "f1", Text("1"));
        Assert.True(cache.IsExperienceUpdated("e1"));

        string filler = disk.Fill();
        // The padded text finds no room. The call does not throw, and the version-1 file must stay
        // whole.
        cache.CacheExperienceVersion("e1", "2", "f2", Text("2", 64 * 1024));
        Assert.False(cache.IsExperienceUpdated("e1")); // the old text is not current for the new version
        Assert.Equal(Text("1"), cache.GetCacheSavedExperienceData("e1"));

        // room again when the manifest is written (the data manager does that when it is disabled)
        File.Delete(filler);
        // The manifest must still say version 1. Naming version 2 beside the old text would let a
        // restart take that text for current.
        cache.WriteDefaultExperiencecache();

        var restarted = new ExperienceDataCacheManager(disk.Path);
        var entry = Assert.Single(restarted.m_MiravexDownloadedExperienceCacheEntity.experiences);
        Assert.Equal(("1", "f1"), (entry.version, entry.versionFingerprint));
        // a list naming version 2 must not make the version-1 text current
        restarted.UpdateExperienceVesrioningList("e1", "2", "f2");
        Assert.False(restarted.IsExperienceUpdated("e1"));
    }

    [Fact]
    public void An_asset_manifest_that_cannot_be_written_evicts_nothing_so_no_entry_points_at_a_deleted_file()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        var cache = new ExperienceDataCacheManager(disk.Path);
        string folder = cache.ApplicationAssetCachePrefsPath;
        string Store(string id)
        {
            string path = Path.Combine(folder, id + ".glb");
            File.WriteAllText(path, id);
            cache.AddAssetToCacheAssetList(id, "model/gltf-binary", "3D", id + ".glb", path, null);
            return path;
        }
        // Five assets reach the limit of MaxAssets, so a sixth makes a1, the oldest, the one to
        // evict.
        var paths = Enumerable.Range(1, 5).Select(i => Store("a" + i)).ToList();
        cache.WriteAssetCache();
        paths.Add(Store("a6"));

        string filler = disk.Fill();
        cache.WriteAssetCache(); // the manifest write fails on the full disk

        // Deleting a1 before the new manifest is on disk would leave the old manifest naming a
        // missing file, so a failed write keeps six files and six entries.
        Assert.All(paths, p => Assert.True(File.Exists(p)));
        Assert.Equal(6, cache.m_MiravexDownloadedAssetCacheEntity.assets.Count);
        // A start at this point reads the manifest from the earlier successful write, and its
        // entries must still resolve to files.
        var afterCrash = new ExperienceDataCacheManager(disk.Path);
        Assert.All(afterCrash.m_MiravexDownloadedAssetCacheEntity.assets, a => Assert.NotNull(afterCrash.getMiravexAssetPath(a.assetId)));

        File.Delete(filler);
        // The same call now succeeds, and a1 leaves both the list and the disk.
        cache.WriteAssetCache();
        Assert.False(File.Exists(paths[0]));
        var restarted = new ExperienceDataCacheManager(disk.Path);
        Assert.Equal(new[] { "a2", "a3", "a4", "a5", "a6" }, restarted.m_MiravexDownloadedAssetCacheEntity.assets.Select(a => a.assetId));
        Assert.All(restarted.m_MiravexDownloadedAssetCacheEntity.assets, a => Assert.NotNull(restarted.getMiravexAssetPath(a.assetId)));
    }

    // The child of the kill test: caches experience texts, icons and manifests over and over until it is killed.
    internal static void CacheUntilKilled(string[] args)
    {
        // args[0] is the DataDir handed over by the parent test, so the parent can inspect what
        // the child left.
        var cache = new ExperienceDataCacheManager(args[0]);
        // Large payloads lengthen the writes, which makes it likelier that a kill lands inside
        // one.
        string big = new string('x', 256 * 1024);
        var icon = new byte[128 * 1024];
        for (int i = 0; ; i++)
        {
            // Ids recur so that files get overwritten: i = 4 rewrites e1 and icon0. Three
            // experiences stay below the limit of five, so nothing is evicted.
            cache.CacheExperienceVersion("e" + (i % 3), i.ToString(), "f", Text(i.ToString()) + big);
            cache.SetMediaByteArray("icon" + (i % 2), icon);
            cache.WriteDefaultExperiencecache();
            // After the third round e0, e1 and e2 have been written once, so the kill meets a
            // child that is replacing existing files.
            if (i == 2) Console.WriteLine("caching");
        }
    }

    [Fact]
    public void Temp_files_of_writes_cut_short_by_kills_are_swept_at_the_next_start()
    {
        // A kill may fall between two writes and leave no temp file, hence several rounds.
        for (int kill = 0; kill < 6; kill++)
        {
            using var child = ChildProcess.Start(typeof(CacheFaultTests).FullName + "." + nameof(CacheUntilKilled), DataDir);
            Assert.True(child.WaitForLine("caching"));
            child.Kill();
        }

        var cache = new ExperienceDataCacheManager(DataDir);

        var left = Directory.GetFiles(Root, "*.tmp", SearchOption.AllDirectories);
        Assert.Empty(left);
        // The moment of the kill decides which version is on disk, so the check is limited to the
        // opening that the texts share.
        foreach (var e in cache.m_MiravexDownloadedExperienceCacheEntity.experiences)
            Assert.StartsWith("{\"message\":\"ok\"", cache.GetCacheSavedExperienceData(e.uuid));
    }

    [Fact]
    public void The_start_sweep_takes_only_temp_names_of_the_atomic_writes()
    {
        string experiences = Path.Combine(Root, "ExperienceCache");
        Directory.CreateDirectory(experiences);
        string temp = Path.Combine(experiences, ".e1.json." + Guid.NewGuid().ToString("N") + ".tmp");
        // Each name misses the pattern in one way: no .tmp ending, no GUID, a part that is not a
        // GUID, or no leading dot.
        var kept = new[] { "e1.json", ".hidden.tmp", ".e1.json.not-a-guid.tmp", "e1.json." + Guid.NewGuid().ToString("N") + ".tmp" }
            .Select(n => Path.Combine(experiences, n)).ToList();
        foreach (var f in kept.Append(temp)) File.WriteAllText(f, "x");

        NewCache();

        Assert.False(File.Exists(temp));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}
