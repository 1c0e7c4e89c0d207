/*
 * Checks the asset cache: a manifest ordered from oldest to newest, and the files it points to.
 * StoreAsset writes a file and records it, which deletes nothing; WriteAssetCache then trims the
 * list to the newest five, deletes the files of the others and saves the manifest, which a new
 * manager reads back. Deletion is confined to the asset folder, and an entry's holder folder goes
 * only once it is empty and is not the asset folder itself.
 */
using Miravex.Backend;

namespace Miravex.Tests.Backend.Cache;

public class AssetCacheTests : CacheTestFixture
{
    /// <summary>
    /// The holder is the folder to remove along with the file at eviction; null means there is
    /// none.
    /// </summary>
    private string StoreAsset(ExperienceDataCacheManager cache, string id, string holder = null)
    {
        string path = Path.Combine(AssetsFolder, id + ".glb");
        File.WriteAllText(path, id);
        cache.AddAssetToCacheAssetList(id, "model/gltf-binary", "3D", id + ".glb", path, holder);
        return path;
    }

    [Fact]
    public void Assets_are_evicted_only_when_the_manifest_is_written()
    {
        var cache = NewCache();
        // ToList makes the six calls run here and in order, so a1 is the oldest entry.
        var paths = Enumerable.Range(1, 6).Select(i => StoreAsset(cache, "a" + i)).ToList();

        Assert.All(paths, p => Assert.True(File.Exists(p)));
        Assert.Equal(6, cache.m_MiravexDownloadedAssetCacheEntity.assets.Count);

        cache.WriteAssetCache();

        Assert.False(File.Exists(paths[0]));
        Assert.All(paths.Skip(1), p => Assert.True(File.Exists(p)));
        Assert.Equal(new[] { "a2", "a3", "a4", "a5", "a6" }, cache.m_MiravexDownloadedAssetCacheEntity.assets.Select(a => a.assetId));
        Assert.Equal(5, cache.m_MiravexDownloadedAssetCacheEntity.total);
        // A new manager reads the manifest from disk, which shows the trimmed list was saved and
        // not just held in memory.
        Assert.Equal(new[] { "a2", "a3", "a4", "a5", "a6" }, NewCache().m_MiravexDownloadedAssetCacheEntity.assets.Select(a => a.assetId));
    }

    [Fact]
    public void Recording_an_asset_again_makes_it_the_newest()
    {
        var cache = NewCache();
        var paths = Enumerable.Range(1, 6).Select(i => StoreAsset(cache, "a" + i)).ToList();
        // Recording a1 again moves it from the front to the end, so a2 becomes the oldest and is
        // the one evicted.
        cache.AddAssetToCacheAssetList("a1", "model/gltf-binary", "3D", "a1.glb", paths[0], null);

        cache.WriteAssetCache();

        Assert.Equal(new[] { "a3", "a4", "a5", "a6", "a1" }, cache.m_MiravexDownloadedAssetCacheEntity.assets.Select(a => a.assetId));
        Assert.True(File.Exists(paths[0]));
        Assert.False(File.Exists(paths[1]));
    }

    [Fact]
    public void Eviction_removes_an_emptied_extraction_folder()
    {
        var cache = NewCache();
        string folder = Path.Combine(AssetsFolder, "m1");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "clip.mp3");
        File.WriteAllText(file, "x");
        // m1 is the oldest of six entries, so the write below evicts it; clip.mp3 is the folder's
        // only file, and deleting it leaves the folder empty.
        cache.AddAssetToCacheAssetList("m1", "application/octet-stream", "Audio", "clip.mp3", file, folder);
        for (int i = 2; i <= 6; i++) StoreAsset(cache, "a" + i);

        cache.WriteAssetCache();

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Eviction_with_the_asset_folder_as_holder_keeps_that_folder()
    {
        var cache = NewCache();
        // The only file in the asset folder: deleting it leaves the folder empty, and it must still stay.
        string path = StoreAsset(cache, "only", holder: AssetsFolder);
        // A limit of 0 evicts every entry without writing the manifest first.
        cache.ManageAssetCache(0);
        Assert.False(File.Exists(path));
        Assert.True(Directory.Exists(AssetsFolder));

        // With other files beside it, the folder stays and the failed folder deletion is logged.
        var cache2 = NewCache();
        string first = StoreAsset(cache2, "b1", holder: AssetsFolder);
        StoreAsset(cache2, "b2");
        // False does not mean that nothing happened: the file is gone, and only the removal of its
        // folder failed.
        Assert.False(cache2.DeleteCacheAssetAt(0));
        Assert.False(File.Exists(first));
        Assert.True(Directory.Exists(AssetsFolder));
        Assert.True(LoggedContaining("Could not DELETE Experience Cache"));
    }

    [Fact]
    public void A_tampered_asset_entry_cannot_delete_files_outside_the_asset_folder()
    {
        string outside = Path.Combine(DataDir, "precious.txt");
        File.WriteAllText(outside, "keep");
        var cache = NewCache();
        // Both the file and its holder lie outside the asset folder, so neither of them may be
        // deleted.
        cache.AddAssetToCacheAssetList("evil", "x", "3D", "precious.txt", outside, DataDir);

        Assert.False(cache.DeleteCacheAssetAt(0));
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.True(Directory.Exists(DataDir));
    }

    [Fact]
    public void Asset_path_lookup_needs_an_existing_file()
    {
        var cache = NewCache();
        Assert.Null(cache.getMiravexAssetPath("a1"));
        string path = StoreAsset(cache, "a1");
        Assert.Equal(path, cache.getMiravexAssetPath("a1"));
        Assert.Equal("a1.glb", cache.getMiravexAsset("a1").assetFileName);

        File.Delete(path);
        // The path lookup checks the disk on each call, while the entry lookup goes by the list
        // alone and still finds a1.
        Assert.Null(cache.getMiravexAssetPath("a1"));
        Assert.NotNull(cache.getMiravexAsset("a1"));
    }

    [Fact]
    public void ClearAssetCache_deletes_files_and_ClearAssetCacheList_does_not()
    {
        var cache = NewCache();
        // The result tells whether there was anything to clear, so an empty list gives false.
        Assert.False(cache.ClearAssetCacheList());
        string p1 = StoreAsset(cache, "a1");
        Assert.True(cache.ClearAssetCacheList());
        Assert.True(File.Exists(p1));

        // The file of a1 is still on disk but no longer listed, so a2 is the only entry for
        // ClearAssetCache to work on.
        string p2 = StoreAsset(cache, "a2");
        cache.ClearAssetCache();
        Assert.False(File.Exists(p2));
        Assert.Empty(cache.m_MiravexDownloadedAssetCacheEntity.assets);
    }
}
