/*
 * Prepares an asset library for tests and offers helpers to upload assets, read tiles and make
 * files to pick. The constructor writes the built-in list, sets tenant and project, builds the
 * library on the data interface and puts a scripted file panel in place, but does not start the
 * library. A derived test uploads first and then calls Start with the number of tiles it expects.
 * Tiles are read from the holders' children on each call, so a result is a snapshot to be taken
 * again after a change.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Images;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;
using Miravex.Tests.Document.Manager;
using Miravex.Tests.Document.Media;

namespace Miravex.Tests.Panels;

/// <summary>
/// The asset library as the editor builds it, on a data interface over the real data manager and the stand-in
/// services, for a signed-in user in the first tenant and project, with a built-in list of the test's own.
/// </summary>
public abstract class AssetLibraryTestBase : DataManagerTestBase
{
    protected readonly ExperienceDataInterfaceManager Data;
    protected readonly ExperienceDataAssetManagerUI Library;
    protected readonly string Files;
    private readonly IFileOpenPanel _panelBefore;

    /// <summary>Answers every file-panel request at once with the files named last.</summary>
    protected sealed class ScriptedPanel : IFileOpenPanel
    {
        /// <summary>
        /// Read at the time of the request, so a test sets it before pressing a browse button; left
        /// empty, the panel answers with no files.
        /// </summary>
        public string[] Answer = Array.Empty<string>();
        public readonly List<(string title, string filter, bool multiple)> Asked = new();

        public void OpenFilePanel(string title, string startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
            Action<IReadOnlyList<PickedFileItem>> picked)
        {
            // A lone filter is noted as its name and extensions, such as "N:a,b"; with none or
            // several the filter text is empty.
            Asked.Add((title, filters.Count == 1 ? filters[0].Name + ":" + string.Join(",", filters[0].Extensions) : "", multiple));
            picked(Answer.Select(a => new PickedFileItem(a)).ToList());
        }
    }

    protected readonly ScriptedPanel Panel = new();

    protected AssetLibraryTestBase(int builtIn = 3) : base(signIn: true, shippedContent: false)
    {
        Files = Path.Combine(DataDir, "picked");
        Directory.CreateDirectory(Files);
        // Written before the library exists, so the list is in place by the time a test starts it.
        WriteBuiltInAssets(builtIn);
        Data = Manager.node.AddComponent<ExperienceDataInterfaceManager>();
        Data.mExperienceDataManager = Manager;
        // The same tenant and project that Upload passes, so uploads and the interface's stored
        // choice agree.
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, Tenant);
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, Project);
        Library = ExperienceDataAssetManagerUILayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
        ExperienceDataAssetManagerUILayout.UseDataInterface(Library, Data);
        // The panel is static and shared with other tests, so the previous one is kept for
        // Dispose.
        _panelBefore = FileOpenPanel.Current;
        FileOpenPanel.Current = Panel;
        Host.Step();
    }

    public override void Dispose()
    {
        FileOpenPanel.Current = _panelBefore;
        base.Dispose();
    }

    /// <summary>
    /// Writes the list and its version file with matching counts. A count of 3 gives builtin-000 to
    /// builtin-002, and 0 gives an empty array. The DefaultAssets folder must already exist, since
    /// WriteAllText creates none.
    /// </summary>
    private void WriteBuiltInAssets(int count)
    {
        var assets = string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"uuid\":\"builtin-{i:000}\",\"name\":\"shape {i:000}\",\"type\":\"3D\",\"mime_type\":\"DefaultShapes\",\"isdefaultasset\":true}}"));
        File.WriteAllText(Path.Combine(ContentDir, "DefaultAssets/DefaultAssetList.json"),
            "{\"message\":\"ok\",\"data\":{\"total\":" + count + ",\"assets\":[" + assets + "]}}");
        File.WriteAllText(Path.Combine(ContentDir, "DefaultAssets/DefaultAssetList_versioning.json"),
            "{\"message\":\"ok\",\"data\":{\"version\":5,\"assets\":" + count + "}}");
    }

    /// <summary>An asset of the signed-in user straight through the API client; answers its id.</summary>
    protected string Upload(string name, string type, byte[] content = null)
    {
        // The id is made here and sent along, so it is known without reading the server's answer.
        string id = "asset-" + Guid.NewGuid().ToString("N");
        // Without content three bytes are sent, whatever the type. The name doubles as the tag.
        var call = Call<string>((r, e) => Client.AsyncUploadAsset(Tenant, Project, content ?? new byte[] { 1, 2, 3 }, id, "", name, type, type, type,
            new List<string> { name }, null, null, "", null, r, e));
        Assert.Null(call.error);
        return id;
    }

    /// <summary>Starts the library and waits until its lists and the refresh that follows them have arrived.</summary>
    protected void Start(int expectedUserTiles)
    {
        bool done = false;
        Library.InitAssetLibrary(ok => done = ok);
        // Waits for an exact count, which is that of the first page: with 120 uploads and pages of
        // fifty it is 50. A failed start leaves done false.
        Pump(() => done && UserTiles().Count == expectedUserTiles && !Library.AssetObjectListLoadingPanel.activeSelf);
    }

    /// <summary>
    /// One holder for each user category, without the built-in one. UserTiles follows this order,
    /// so its result is grouped by category and not by upload time.
    /// </summary>
    protected Transform[] UserHolders => new[]
    {
        Library.m_AssetListParentContentTect3D, Library.m_AssetListParentContentTect2DImg, Library.m_AssetListParentContentTectAudio,
        Library.m_AssetListParentContentRectVideo, Library.m_AssetListParentContentRectVoiceOver, Library.m_AssetListParentContentRectGeneralMisc,
    };

    /// <summary>
    /// Children without the tile component yield null and are dropped by the bool test. Hidden
    /// tiles stay in the result.
    /// </summary>
    protected static List<NewObjectData> TilesUnder(Transform holder) =>
        holder.Children.Select(c => c.node.GetComponent<NewObjectData>()).Where(t => t).ToList();

    protected List<NewObjectData> UserTiles() => UserHolders.SelectMany(TilesUnder).ToList();

    protected List<NewObjectData> BuiltInTiles() => TilesUnder(Library.m_AssetListParentContentRectDefault);

    /// <summary>
    /// Looks at the tile's own active flag, so a tile counts as shown even while its category view
    /// is closed.
    /// </summary>
    protected static List<string> Shown(IEnumerable<NewObjectData> tiles) => tiles.Where(t => t.node.activeSelf).Select(t => t.assetName).ToList();

    // ---------------------------------------------------------------- files the user picks

    protected string PictureFile(string name)
    {
        // Four by four pixels of four bytes each. The values wrap at 256, so index 20 gives 260,
        // stored as 4.
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 13);
        string path = Path.Combine(Files, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new ImageData(4, 4, rgba)));
        return path;
    }

    /// <summary>A short 16-bit mono WAV tone.</summary>
    protected string SoundFile(string name)
    {
        string path = Path.Combine(Files, name);
        File.WriteAllBytes(path, MediaTestBase.Wav(0.1f));
        return path;
    }

    /// <summary>
    /// The bytes count up from 0 and start again after 255; a size of 0 makes an empty file.
    /// </summary>
    protected string AnyFile(string name, int bytes = 64)
    {
        string path = Path.Combine(Files, name);
        File.WriteAllBytes(path, Enumerable.Range(0, bytes).Select(i => (byte)i).ToArray());
        return path;
    }
}
