/*
 * Exercises the parts of the data interface component that work without a backend: name checks,
 * default names, new records, library and texture look-ups, the stored selection and the packing
 * of upload archives. The constructor resets the preference and cache singletons before it builds
 * one node with the component and its manager, and Dispose resets them again, because both are
 * shared by the whole process. Tests seed the cached lists directly and then ask the component.
 * The packing methods answer through callbacks that have run by the time the call returns, so
 * nothing here is pumped.
 */
using System.IO.Compression;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.Tests.ExperienceScene;

/// <summary>What the data interface answers by itself: names, new records, look-ups, the selection keys and archives.</summary>
public class DataInterfaceTests : IDisposable
{
    /// <summary>
    /// A field initialiser, so the headless host is up before the constructor body touches
    /// preferences or creates nodes.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ExperienceDataManager _manager;
    private readonly ExperienceDataInterfaceManager _data;

    public DataInterfaceTests()
    {
        Preferences.Reload();
        PrefsManager.ResetInstance();
        // Names and assets are checked against this singleton's lists; entries left from another
        // test would change the answers.
        ExperienceDataCacheManager.ResetInstance();
        var node = new Node("ExperienceData");
        _data = node.AddComponent<ExperienceDataInterfaceManager>();
        _manager = _data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
    }

    /// <summary>
    /// The singletons go first, then the host, and the preferences are reloaded last, when the host
    /// has been disposed.
    /// </summary>
    public void Dispose()
    {
        ExperienceDataCacheManager.ResetInstance();
        PrefsManager.ResetInstance();
        _host.Dispose();
        Preferences.Reload();
    }

    /// <summary>
    /// Looked up at each use, so it follows a reset instead of holding on to an instance that has
    /// been replaced.
    /// </summary>
    private ExperienceDataCacheManager Cache => ExperienceDataCacheManager.getInstance();

    /// <summary>
    /// Fills the cached list without a backend call. A null name is allowed and stands for an entry
    /// that has none.
    /// </summary>
    private void CacheExperiences(params (string id, string name)[] entries)
    {
        foreach (var (id, name) in entries)
            Cache.UserExperienceDataList.Add(new ServerExperienceMetaDataEntity { uuid = id, name = name });
    }

    // ---------------------------------------------------------------- component

    [Fact]
    public void The_instance_is_the_component_created_last_and_stays_when_it_is_destroyed()
    {
        Assert.Same(_data, ExperienceDataInterfaceManager.instance);
        var later = new Node("Later").AddComponent<ExperienceDataInterfaceManager>();
        // Creating a component replaces the static instance, even though the earlier one is still
        // alive.
        Assert.Same(later, ExperienceDataInterfaceManager.instance);
        Assert.True(later.m_EditorScene);
        // -5 is ~(1 << 2): 1 << 2 is 4, and inverting its bits gives -5. So layer 2 is the one
        // layer masked out, which the next assertion confirms.
        Assert.Equal(-5, later.ProductObjectLayerMask);
        Assert.Equal(0, later.ProductObjectLayerMask & (1 << 2));

        Node.DestroyImmediate(later.node);
        // Compares references, because the static must still hold the destroyed component itself
        // and not fall back to _data.
        Assert.True(ReferenceEquals(later, ExperienceDataInterfaceManager.instance));
    }

    /// <summary>
    /// Unset keys read as null but cleared ones as empty text, so code that tests for a missing
    /// selection has to accept both. The key names are written out here, which makes a change to
    /// their text fail the test.
    /// </summary>
    [Fact]
    public void The_selection_is_read_from_the_store_on_every_use_and_cleared_with_the_user_caches()
    {
        Assert.Null(_data.CurrentUserTenantSlugId);
        Assert.Null(_data.CurrentUserProjectSlugId);

        // Another component (the home screen) writes the keys; the next read sees them.
        Preferences.SetString("MiravexUserSelectedCurrentTenantSlugCache", "acme");
        Preferences.SetString("MiravexUserSelectedCurrentProjectIdCache", "p-7");
        Assert.Equal(("acme", "p-7"), (_data.CurrentUserTenantSlugId, _data.CurrentUserProjectSlugId));

        CacheExperiences(("e1", "One"));
        // Raised by hand so that clearing has something to undo: the list is emptied and its
        // updated flag must drop too, or an empty list would pass for a fresh one.
        Cache.m_IsUserExperienceDataListUpdated = true;
        _data.ClearAllUserDataCache();

        Assert.Equal(("", ""), (_data.CurrentUserTenantSlugId, _data.CurrentUserProjectSlugId));
        Assert.Equal("", Preferences.GetString("MiravexUserSelectedCurrentTenantSlugCache", null));
        Assert.Empty(_data.ExperienceList);
        Assert.False(Cache.m_IsUserExperienceDataListUpdated);
    }

    /// <summary>
    /// Without a handler the call does nothing and does not throw. With one assigned, a single call
    /// raises the application's unload event exactly once, before it returns.
    /// </summary>
    [Fact]
    public void Memory_is_released_only_through_the_scenes_memory_handler()
    {
        int released = 0;
        _host.App.UnloadingUnusedAssets += () => released++;
        _data.UnloadUnusedMemory();
        Assert.Equal(0, released);

        _data.m_ApplicationMemoryHandler = _data.node.AddComponent<ApplicationMemoryHandler>();
        _data.UnloadUnusedMemory();
        Assert.Equal(1, released);
    }

    // ---------------------------------------------------------------- names

    [Theory]
    [InlineData("e1", "Alpha", true, null)]                      // its own name
    [InlineData("e1", "ALPHA", true, null)]                      // its own name in another case
    [InlineData("e9", "Gamma", true, null)]
    [InlineData("e9", "alpha", false, "Name Already Exists!!")]  // another experience's name, ignoring case
    [InlineData("e1", "Beta ", true, null)]                      // blanks count
    [InlineData("e9", "   ", false, "Invalid Name!!")]
    [InlineData("e9", "", false, "Invalid Name!!")]
    [InlineData("e9", null, false, "Invalid Name!!")]
    public void An_experience_name_is_checked_against_the_cached_list(string id, string name, bool valid, string message)
    {
        // Alpha belongs to e1, so "ALPHA" is fine for e1 while "alpha" is refused for e9. "Beta "
        // passes because names are compared untrimmed with "Beta". The null name of e2 must not
        // break the comparison.
        CacheExperiences(("e1", "Alpha"), ("e2", null), ("e3", "Beta"));
        var result = _data.IsValidExperienceName(id, name);
        Assert.Equal((valid, message), (result.IsSuccess, result.ResultMessage));
    }

    /// <summary>
    /// Follows the rules for experience names: an asset may keep its own name in another case, a
    /// different id may not take it, and a lone tab counts as blank.
    /// </summary>
    [Theory]
    [InlineData("a1", "chair", true, null)]
    [InlineData("a2", "Chair", false, "Name Already Exists!!")]
    [InlineData("a2", "\t", false, "Invalid Name!!")]
    public void An_asset_name_is_checked_against_the_cached_asset_list(string id, string name, bool valid, string message)
    {
        Cache.UserAssetList.Add(new ServerAssetMetaDataEntity { uuid = "a1", name = "Chair" });
        // An asset without a name, which the comparison has to get past.
        Cache.UserAssetList.Add(new ServerAssetMetaDataEntity { uuid = "a3" });
        var result = _data.IsValidAssetName(id, name);
        Assert.Equal((valid, message), (result.IsSuccess, result.ResultMessage));
    }

    /// <summary>
    /// Candidates start at the counter and go up until one is free, ignoring case. In the first row
    /// 1 and 2 are taken, so 3 is returned and the counter ends at 3; in the last row the search
    /// starts at 4, finds it taken and settles on 5.
    /// </summary>
    [Theory]
    [InlineData("Untitled Experience 1|untitled experience 2", 1, "Untitled Experience 3", 3)]
    [InlineData("", 1, "Untitled Experience 1", 1)]
    [InlineData("Untitled Experience 2", 1, "Untitled Experience 1", 1)]   // the first free candidate keeps the counter
    [InlineData("Untitled Experience 4|Other", 4, "Untitled Experience 5", 5)]
    public void The_default_name_moves_the_runs_counter_past_the_cached_names(string cached, int counter, string expected, int counterAfter)
    {
        // An empty cached string yields no names at all, and each row gets one extra entry with a
        // null name that the search must tolerate.
        CacheExperiences(cached.Split('|', StringSplitOptions.RemoveEmptyEntries).Select((n, i) => ("e" + i, n)).Append(("nameless", null)).ToArray());
        // The loop below can only raise the counter, so it relies on the constructor's reset to
        // start no higher than the row's value.
        var prefs = PrefsManager.getInstance();
        while (prefs.getCurrentExperiencenum() < counter) prefs.ExperiencenoAdd();

        Assert.Equal(expected, _data.GetNewExperienceDefaultName("Untitled Experience "));
        Assert.Equal(counterAfter, prefs.getCurrentExperiencenum());
    }

    // ---------------------------------------------------------------- new experiences

    [Theory]
    [InlineData("marker", 1)]
    [InlineData("surface", 0)]
    [InlineData("simple", 0)]
    public void A_new_experience_gets_a_fresh_record_and_only_a_marker_experience_registers_a_marker(string kind, int markers)
    {
        // Takes number 1, so the new record's default name has to be number 2.
        CacheExperiences(("e1", "Untitled Experience 1"));
        _data.m_MarkerExperienceManager = new Node("Markers").AddComponent<MarkerExperienceManager>();

        var record = _data.GetNewDefaultExperienceData(kind);
        Assert.Null(record.version);
        Assert.StartsWith("MiravexExperience_", record.uuid);
        Assert.Equal(("Untitled Experience 2", "", "", "My Experiences", kind), (record.name, record.description, record.icon, record.category, record.type));
        Assert.Empty(record.tags);

        // Emptied between the two calls, so whatever is found afterwards was registered by
        // GetNewDefaultExperience. Null also proves that the list is created when it is missing.
        _data.m_MarkerExperienceManager.ExperienceMarkerList = null;
        var document = _data.GetNewDefaultExperience(record);
        Assert.Equal(((string)null, record.uuid, record.name), (document.ExpVersion, document.ExpUUID, document.ExpName));
        // Holds for the marker kind too: the new marker goes to the marker manager and is not
        // placed in the document.
        Assert.Null(document.ExpMarker);

        // The kinds without a marker may leave the list null, which counts as zero here.
        var registered = _data.m_MarkerExperienceManager.ExperienceMarkerList ?? new List<ExpMarker>();
        Assert.Equal(markers, registered.Count);
        foreach (var marker in registered)
        {
            Assert.Equal(0, marker.ExpMarkerIndex);
            Assert.StartsWith("MiravexMarker_", marker.ExpMarkerId);
        }
    }

    // ---------------------------------------------------------------- look-ups

    [Fact]
    public void Library_look_ups_fall_back_to_the_scene_defaults_when_the_library_has_nothing()
    {
        // One distinct default of each sort, so the identity checks can tell a fallback from a
        // library entry.
        var fallbackMaterial = new Material(ShaderNames.Lit);
        var fallbackLetters = new LetterTemplate("fallback", 0.1f);
        var fallbackFont = Font3D.Fallback("fallback");
        _data.DefaultMaterial = fallbackMaterial;
        _data.DefaultTextMeshFilter = fallbackLetters;
        _data.DefaultTextMeshFont = fallbackFont;

        // No library yet.
        Assert.Same(fallbackMaterial, _data.GetMaterial(0));
        Assert.Same(fallbackLetters, _data.MiravexPlatformTextMeshFilter(0));
        Assert.Same(fallbackFont, _data.MiravexPlatformTextMeshFont(0));

        var material = new Material(ShaderNames.Unlit);
        var letters = new LetterTemplate("deep", 0.5f);
        var font = Font3D.Fallback("library");
        var library = new Node("Library").AddComponent<CrossApplicationLibrary>();
        library.CrossApplicationMaterialShaderLibrary = new List<Material> { material };
        _data.m_CrossApplicationLibrary = library;

        // Materials are picked by index, and an index outside the list, above or below, gives the
        // default instead of throwing.
        Assert.Same(material, _data.GetMaterial(0));
        Assert.Same(fallbackMaterial, _data.GetMaterial(1));     // past the library's materials
        Assert.Same(fallbackMaterial, _data.GetMaterial(-1));
        // This library has materials only. Each look-up falls back on its own, so a library that
        // is present but lacks letters or fonts still yields the scene's defaults.
        Assert.Same(fallbackLetters, _data.MiravexPlatformTextMeshFilter(0));  // the library holds no letters
        Assert.Same(fallbackFont, _data.MiravexPlatformTextMeshFont(3));

        library.MiravexPlatformTextMeshFilterPrefabs = new List<LetterTemplate> { letters };
        library.MiravexPlatformTextMeshFonts = new List<Font3D> { font };
        // Index 7 is far past the single entry and still gives the letters: unlike materials, an
        // index beyond the list falls to the library's first entry before the scene default is
        // considered.
        Assert.Same(letters, _data.MiravexPlatformTextMeshFilter(7));          // the library's own first entry
        Assert.Same(font, _data.MiravexPlatformTextMeshFont(0));

        Node.DestroyImmediate(library.node);
        // The field still refers to the destroyed library, which has to count as no library.
        Assert.Same(fallbackMaterial, _data.GetMaterial(0));
    }

    /// <summary>
    /// The states of the asset object passed to the look-up: no object, an object without a
    /// built-in set, and a set whose entries do or do not carry the wanted id. Public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Holder { None, PlainObject, BuiltInSetWithTheId, BuiltInSetWithoutTheId }

    [Theory]
    [InlineData(Holder.None, "cached")]
    [InlineData(Holder.PlainObject, "cached")]
    [InlineData(Holder.BuiltInSetWithTheId, "second")]
    [InlineData(Holder.BuiltInSetWithoutTheId, "cached")]
    public void A_cached_texture_comes_from_a_built_in_set_on_the_object_first_and_else_from_the_asset_cache(Holder holder, string expected)
    {
        // The file's 3 by 2 size identifies the texture from the asset cache, while the built-in
        // ones are 1 by 1 and told apart by name.
        var file = Path.Combine(_host.DataPath, "pic.png");
        File.WriteAllBytes(file, TextureImages.EncodeToPng(new Texture2D(3, 2)));
        Cache.UpdateAssetToCacheAssetList(new MiravexDownloadedAssetItem { assetId = "pic", assetFilePath = file });

        Node assetObject = null;
        if (holder != Holder.None)
        {
            assetObject = new Node("Asset");
            if (holder != Holder.PlainObject)
            {
                var set = assetObject.AddComponent<CrossApplicationDefaultAssetEntity>();
                string id = holder == Holder.BuiltInSetWithTheId ? "pic" : "other";
                // Both entries share one id. The expected "second" shows that the last match in
                // the set wins, not the first.
                foreach (var name in new[] { "first", "second" })
                    set.m_AssociatedTextureList.Add(new ServerAssetMetaDataEntityExtended { uuid = id, ImageTexture = new Texture2D(1, 1) { name = name } });
            }
        }

        var texture = _data.GetCachedAssetImageTexture(assetObject, "pic");
        if (expected == null) Assert.Null(texture);
        else if (expected == "cached") Assert.Equal((3, 2), (texture.width, texture.height));
        else Assert.Equal(expected, texture.name);
    }

    // ---------------------------------------------------------------- upload archives

    private string Source(string relative, string text)
    {
        // Files go under one source folder, so a test can pack them singly by path or pass the
        // whole folder.
        string path = Path.Combine(_host.DataPath, "source", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Upload_archives_are_packed_into_the_temporary_folder()
    {
        var files = new List<string> { Source("model.obj", "v 0 0 0"), Source("textures/wood.png", "png") };
        // Neither value is a possible answer, so a callback that was not called fails the path
        // comparisons below.
        string zipped = "unanswered", packed = "unanswered";
        var steps = new List<string>();
        _data.getUploadableMultiAssetDataFormatFile(files, "asset-1.zip", steps.Add, p => zipped = p);
        _data.getUploadableAssetDataFormatFile(Path.Combine(_host.DataPath, "source"), "asset-1.dat", null, p => packed = p);

        Assert.Equal(Path.Combine(_data.TemporaryApplicationDataCachePath, "asset-1.zip"), zipped);
        // The multi-file archive keeps bare file names: textures/wood.png is stored as wood.png.
        // The folder archive checked further down keeps its subfolders.
        using (var zip = ZipFile.OpenRead(zipped))
            Assert.Equal(new[] { "model.obj", "wood.png" }, zip.Entries.Select(e => e.FullName));
        // The progress callback receives the full path of each source file, in the order packed.
        Assert.Equal(files.Select(Path.GetFullPath), steps);

        Assert.Equal(Path.Combine(_data.TemporaryApplicationDataCachePath, "asset-1.dat"), packed);
        string unpacked = Path.Combine(_host.DataPath, "unpacked");
        // Unpacked with the application's own file manager, which shows that the .dat archive can
        // be read back by its counterpart.
        AppDataFileSystemManager.getInstance().SyncDecompressToDirectory(packed, unpacked, null);
        Assert.Equal("png", File.ReadAllText(Path.Combine(unpacked, "textures", "wood.png")));
        Assert.Equal("v 0 0 0", File.ReadAllText(Path.Combine(unpacked, "model.obj")));
    }

    /// <summary>
    /// A name must be a bare file name; a parent path, a subfolder, an empty string and null are
    /// turned down by both packing methods. The callback still runs, with null, so the caller is
    /// not left waiting.
    /// </summary>
    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("nested/inside.zip")]
    [InlineData("")]
    [InlineData(null)]
    public void An_archive_name_that_is_no_plain_file_name_packs_nothing(string name)
    {
        var files = new List<string> { Source("model.obj", "v 0 0 0") };
        var answers = new List<string>();
        _data.getUploadableMultiAssetDataFormatFile(files, name, null, answers.Add);
        _data.getUploadableAssetDataFormatFile(Path.Combine(_host.DataPath, "source"), name, null, answers.Add);

        Assert.Equal(new string[] { null, null }, answers);
        // Searches the whole data path, so an archive written beside the temporary folder or in a
        // nested one would be found as well.
        Assert.Empty(Directory.GetFiles(_host.DataPath, "*.zip", SearchOption.AllDirectories));
        // The listing throws if the directory does not exist, so the temporary folder must be
        // there and empty.
        Assert.Empty(Directory.GetFileSystemEntries(_data.TemporaryApplicationDataCachePath));
    }

    [Fact]
    public void A_packing_failure_answers_no_archive_and_leaves_no_half_archive_in_the_way_of_a_retry()
    {
        var answers = new List<string>();
        // Not written yet, so the first attempt fails on a missing source file.
        var model = Path.Combine(_host.DataPath, "late.obj");
        _data.getUploadableMultiAssetDataFormatFile(new List<string> { model }, "a.zip", null, answers.Add);
        _data.getUploadableAssetDataFormatFile(Path.Combine(_host.DataPath, "no-such-folder"), "a.dat", null, answers.Add);
        Assert.Equal(new string[] { null, null }, answers);
        // Checked before the retry: a partial a.zip left behind would sit under the very name the
        // retry uses.
        Assert.Empty(Directory.GetFileSystemEntries(_data.TemporaryApplicationDataCachePath));

        File.WriteAllText(model, "v 0 0 0");
        _data.getUploadableMultiAssetDataFormatFile(new List<string> { model }, "a.zip", null, answers.Add);
        // The third answer, after the two nulls: the same name works once the source file exists.
        Assert.Equal(Path.Combine(_data.TemporaryApplicationDataCachePath, "a.zip"), answers[2]);
    }
}
