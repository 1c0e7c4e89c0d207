/*
 * Tests the parts of the data manager that need no backend: turning server summaries into list
 * items, looking after its folders and building asset paths. LocalManagerFixture sets up a
 * headless host on a temp folder of its own and adds the manager to a node, which enables it. Each
 * test class holds the fixture in a field and disposes it, so every test case starts with fresh
 * folders. The preferences and the cache manager are process-wide, which is why the fixture resets
 * them at both ends.
 */
using System.Globalization;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Document.Manager;

/// <summary>A data manager with a cache in a temp folder and no backend.</summary>
public sealed class LocalManagerFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "mvx-dm-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly Node Node;
    public readonly ExperienceDataManager Manager;

    /// <summary>
    /// The order matters: the host must exist with its data path before the preferences are
    /// reloaded and the cache manager is dropped, and both must happen before the component is
    /// added, because adding it enables the manager and creates its folders.
    /// </summary>
    public LocalManagerFixture()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataPath: DataDir);
        Preferences.Reload();
        ExperienceDataCacheManager.ResetInstance();
        Node = new Node("DataManager");
        Manager = Node.AddComponent<ExperienceDataManager>();
    }

    public string Working => Path.Combine(DataDir, "CurrentExperience");
    public string Temp => Path.Combine(DataDir, "MiravexCreatorTemp");

    /// <summary>
    /// The singletons are reset here too, so that the next test does not inherit state that points
    /// into the deleted folder. A failed delete is swallowed, since a file still held open should
    /// not fail a finished test.
    /// </summary>
    public void Dispose()
    {
        ExperienceDataCacheManager.ResetInstance();
        Host.Dispose();
        Preferences.Reload();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}

public class ParseExperienceTests : IDisposable
{
    private readonly LocalManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Single throws if the summary was dropped, so each caller also proves that the item is still
    /// listed, whatever was wrong with its fields.
    /// </summary>
    private Products Parse(ServerExperienceMetaDataEntity summary, bool updateVersions = false) =>
        _f.Manager.ParseExperience(new List<ServerExperienceMetaDataEntity> { summary }, updateVersions).Single().Products;

    /// <summary>
    /// Length is tested before content: 40 characters is valid Base64 but one short of the limit,
    /// while 33 bytes encode to 33 / 3 * 4 = 44 characters and pass. The last row is valid too, but
    /// decodes to 3 bytes more than the cap.
    /// </summary>
    public static TheoryData<string, bool> Icons => new()
    {
        { new string('A', 40), false },
        { Convert.ToBase64String(new byte[33]), true }, // 44 characters
        { "!" + new string('A', 43), false },           // not Base64: no bytes, item still listed
        { Convert.ToBase64String(new byte[ExperienceDataManager.MaxListIconBytes + 3]), false }, // past the cap
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Only_an_icon_longer_than_40_characters_of_valid_Base64_is_decoded(string icon, bool decoded)
    {
        var p = Parse(new ServerExperienceMetaDataEntity { uuid = "e1", icon = icon });
        // The text is kept as received even when no bytes could be made from it.
        Assert.Equal(icon, p.Icon);
        if (decoded) Assert.Equal(new byte[33], p.expIcon);
        else Assert.Null(p.expIcon);
    }

    /// <summary>
    /// The type alone decides whether there is a marker. Empty marker data on a marker experience
    /// still gives a Marker, with a null image, and image data on another type is ignored.
    /// </summary>
    public static TheoryData<string, string, bool, string> Kinds => new()
    {
        { "marker", "", true, null },
        { "marker", "iVBORw0KGgo=", true, "iVBORw0KGgo=" },
        { "surface", "iVBORw0KGgo=", false, null },
        { null, null, false, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_marker_experiences_get_a_marker(string type, string markerData, bool hasMarker, string image)
    {
        var p = Parse(new ServerExperienceMetaDataEntity { uuid = "e1", type = type, marker_data = markerData });
        Assert.Equal(type, p.expType);
        Assert.Equal(hasMarker, p.Marker != null);
        if (hasMarker) Assert.Equal(image, p.Marker.MarkerImageString);
    }

    [Fact]
    public void Summaries_become_list_items_in_order_with_their_fields()
    {
        // The month name in the expected date depends on the current culture, so it is pinned for
        // the test and put back in the finally block, even when an assertion throws.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            PrefsManager.getInstance().setUniquePlayerId("me");
            var tags = new List<string> { "t" };
            var items = _f.Manager.ParseExperience(new List<ServerExperienceMetaDataEntity>
            {
                new() { uuid = "a", name = "A", version = "3", description = "d", category = "cat", tags = tags, created_by = "me",
                        created_by_name = "Me", created_at = new DateTime(2023, 3, 7, 10, 0, 0, DateTimeKind.Utc), json_fingerprint = "fp" },
                new() { uuid = "b", created_by = "other" },
            }, false);
            Assert.Equal(new[] { "a", "b" }, items.Select(i => i.Products.UUId));
            var a = items[0].Products;
            Assert.Equal(("A", "3", "d", "cat", "Me"), (a.Name, a.version, a.Description, a.Category.Name, a.created_by_name));
            // The date shown as modified comes from created_at, and the day is written without a
            // leading zero.
            Assert.Equal("7-Mar-2023", a.ModifiedDate);
            Assert.Same(tags, a.Searchtag);
            Assert.Equal("", a.CustomIcon);
            // The summary does carry a fingerprint, "fp", but it is not passed on to the list
            // item.
            Assert.Null(a.versionFingerprint);
            Assert.True(a.Is_MyExperience);
            Assert.False(items[1].Products.Is_MyExperience);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Versioning_updates_reach_the_cache_only_when_asked_for()
    {
        var cache = ExperienceDataCacheManager.getInstance();
        var summary = new ServerExperienceMetaDataEntity { uuid = "tpl", version = "2", json_fingerprint = "f" };
        // Two equal versions in a row would make the entry current if they were recorded. Two
        // parses without the flag must therefore leave no trace, and two with it must be enough.
        Parse(summary);
        Parse(summary);
        Assert.False(cache.IsExperienceUpdated("tpl"));
        Parse(summary, updateVersions: true);
        Parse(summary, updateVersions: true);
        Assert.True(cache.IsExperienceUpdated("tpl"));
    }
}

public class DataManagerLifecycleTests : IDisposable
{
    private readonly LocalManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Enabling_makes_both_folders_and_the_manager_is_the_scene_instance()
    {
        Assert.True(Directory.Exists(_f.Working));
        Assert.True(Directory.Exists(_f.Temp));
        Assert.Same(_f.Manager, ExperienceDataManager.Instance);
    }

    [Fact]
    public void Disabling_removes_the_working_folder_keeps_the_temporary_one_and_writes_both_manifests()
    {
        var cache = ExperienceDataCacheManager.getInstance();
        File.WriteAllText(Path.Combine(_f.Working, "slide.png"), "x");
        // A file and a subfolder are put in the working folder, so its removal has to cope with
        // contents and nesting.
        Directory.CreateDirectory(Path.Combine(_f.Working, "nested"));
        File.WriteAllText(Path.Combine(_f.Temp, "upload.bin"), "y");
        // The entry goes into the version bookkeeping and the manifest is then deleted, so a
        // manifest found afterwards can only have been written by disabling the manager.
        cache.CacheExperienceVersion("e1", "1", "f", "{}");
        File.Delete(cache.ApplicationExperienceVersionCacheFileName);

        _f.Manager.enabled = false;

        Assert.False(Directory.Exists(_f.Working));
        Assert.True(File.Exists(Path.Combine(_f.Temp, "upload.bin")));
        Assert.True(File.Exists(cache.ApplicationExperienceVersionCacheFileName));
        Assert.Contains("e1", File.ReadAllText(cache.ApplicationExperienceVersionCacheFileName));

        // Enabling again has to bring the working folder back, because disabling removed it.
        _f.Manager.enabled = true;
        Assert.True(Directory.Exists(_f.Working));
    }

    [Fact]
    public void Destroying_removes_the_working_folder_and_quitting_removes_the_temporary_one()
    {
        File.WriteAllText(Path.Combine(_f.Working, "a.txt"), "x");
        // The host is stepped once so that the destruction is carried out before the folders and
        // Instance are checked.
        EngineObject.Destroy(_f.Node);
        _f.Host.Step();
        Assert.False(Directory.Exists(_f.Working));
        Assert.True(Directory.Exists(_f.Temp));
        Assert.Null(ExperienceDataManager.Instance);

        // A second scene's manager now owns the quit step.
        var next = new Node("Next").AddComponent<ExperienceDataManager>();
        // The first manager has given up Instance, so a new one can take it. Quitting then clears
        // the temporary folder that the destroyed manager left behind.
        Assert.Same(next, ExperienceDataManager.Instance);
        _f.Host.App.Quit();
        Assert.False(Directory.Exists(_f.Temp));
    }

    /// <summary>
    /// Ids with a slash or backslash, ids made of dots alone, and empty or null ids are refused.
    /// Dots inside or at the end of a name are accepted, as in "a.b.".
    /// </summary>
    public static TheoryData<string, bool> AssetIds => new()
    {
        { "asset-1", true },
        { "model.glb", true },
        { "../escape", false },
        { "a/b", false },
        { "a\\b", false },
        { "..", false },
        { "...", false },
        { "a.b.", true },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(AssetIds))]
    public void Asset_paths_join_only_plain_file_names(string id, bool joined)
    {
        var download = _f.Manager.AssetDownloadAppDataPath(id);
        var stored = _f.Manager.CurrentExperienceAssetDataPath(id);
        // A refused id gives a null path and no exception, from both methods alike, so callers
        // have to test for null before using the path.
        Assert.Equal(joined, download != null);
        Assert.Equal(joined, stored != null);
        if (!joined) return;
        Assert.Equal(Path.Combine(_f.Temp, id), download);
        Assert.Equal(Path.Combine(ExperienceDataCacheManager.getInstance().ApplicationAssetCachePrefsPath, id), stored);
    }

    [Fact]
    public void Media_operations_on_the_manager_reach_its_loader_with_the_scene_templates()
    {
        var template = Node.NewTemplate("cube-asset");
        var plane = Node.NewTemplate("surface-plane");
        _f.Manager.MediaLoader.m_TemplatePrefabObjects.Add(template);

        // The callbacks fill these variables, and the host is never stepped before they are
        // checked, so the loader has to answer inside the calls.
        Node fromTemplates = null, planeBefore = null, planeAfter = null;
        _f.Manager.MediaLoader.AsyncGetLocalPrefabGameObject("cube-asset", n => fromTemplates = n, null);
        _f.Manager.MediaLoader.GetSurfacePlaneGameObjectNoThread(n => planeBefore = n);
        _f.Manager.MediaLoader.surfacePlaneTemplatePrefab = plane;
        _f.Manager.MediaLoader.GetSurfacePlaneGameObjectNoThread(n => planeAfter = n);

        Assert.NotNull(fromTemplates);
        // Callers get a copy, and the registered template stays in place for the next request. The
        // same goes for the surface plane below.
        Assert.NotSame(template, fromTemplates);
        Assert.Same(template, _f.Manager.MediaLoader.FindTemplatePrefab("cube-asset"));
        Assert.Null(planeBefore);
        Assert.NotNull(planeAfter);
        Assert.NotSame(plane, planeAfter);
        Assert.Null(_f.Manager.MediaLoader.GetCachedAssetFilePath("not-cached"));
    }
}
