using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Files;
using Miravex.Resources;

namespace Miravex.Document;

/// <summary>
/// Asset files on the device and the media made from them, for the data manager of a scene: files come from
/// the local asset cache or are downloaded and stored under names by type word and MIME type; models, textures,
/// audio clips, video file paths, template objects and catalogue objects are made from them. Every operation
/// runs on the main thread; callback forms answer through their callbacks (null callbacks are skipped),
/// awaitable forms through their tasks, and failures arrive as the error texts of the data manager.
/// </summary>
public partial class ExperienceAssetMediaLoader
{
    public const string DownloadingAssetStatus = "Downloading Asset";
    public const string AssemblingAssetStatus = "Assembling Asset";
    public const string ImportingAssetStatus = "Importing Asset";
    public const string PreparingAudioStatus = "Preparing Audio";
    public const string DownloadingResourcesStatus = "Downloading Resources..";
    public const string AssemblingResourcesStatus = "Assembling Resources..";

    /// <summary>Progress value reported with the "Assembling Asset" stage.</summary>
    public const float AssemblingAssetProgress = 99f;

    public const string ErrorDownloadingAsset = "Error Downloading Asset. Please try again";

    private ExperienceDataServerManager m_ExperienceServerManager;
    private ExperienceDataCacheManager m_ExperienceCacheManager;
    private AppDataFileSystemManager m_FileSystemManager;
    private ContentCatalogue m_ContentCatalogue;

    /// <summary>Name of the temporary download folder under the persistent data folder.</summary>
    public string m_TemporaryApplicationCachePath = "MiravexCreatorTemp";

    // Set in the scene: templates found by object name, the drawn surface plane's template, and the object shown
    // when the awaitable model load yields nothing.
    public List<Node> m_TemplatePrefabObjects = new();
    public Node surfacePlaneTemplatePrefab;
    public Node assetDefaultGameobjext;

    private Node _fallbackPlaceholder;

    /// <summary>Uses the process-wide API client, cache, archive utility and content catalogue (with the built-in shapes).</summary>
    public ExperienceAssetMediaLoader()
    {
    }

    /// <summary>Uses the given collaborators; a null one is taken from its process-wide instance on first use.</summary>
    public ExperienceAssetMediaLoader(ExperienceDataServerManager server, ExperienceDataCacheManager cache,
        AppDataFileSystemManager fileSystem = null, ContentCatalogue catalogue = null)
    {
        m_ExperienceServerManager = server;
        m_ExperienceCacheManager = cache;
        m_FileSystemManager = fileSystem;
        m_ContentCatalogue = catalogue;
    }

    public ExperienceDataServerManager ExperienceServerManager => m_ExperienceServerManager ??= ExperienceDataServerManager.getInstance();
    public ExperienceDataCacheManager ExperienceCacheManager => m_ExperienceCacheManager ??= ExperienceDataCacheManager.getInstance();
    public AppDataFileSystemManager FileSystemManager => m_FileSystemManager ??= AppDataFileSystemManager.getInstance();
    public ContentCatalogue Catalogue => m_ContentCatalogue ??= CatalogueTemplates.SharedCatalogue();

    // ---------------------------------------------------------------- paths

    public string TemporaryApplicationCachePath => DataFolder(m_TemporaryApplicationCachePath);

    /// <summary>Temporary download folder + asset id; null when the id is not a plain file name.</summary>
    public string AssetDownloadAppDataPath(string assetId) => PlainFileIn(TemporaryApplicationCachePath, assetId);

    /// <summary>Asset cache folder + name; null when the name is not a plain file name.</summary>
    public string CurrentExperienceAssetDataPath(string name) => PlainFileIn(ExperienceCacheManager.ApplicationAssetCachePrefsPath, name);

    // Shared with the data manager, whose folder names are its own fields.
    internal static string DataFolder(string folderName) => Path.Combine(Miravex.Platform.App.PersistentDataPath ?? "", folderName);

    // A name of dots alone is refused too: some file systems drop trailing dots, so "..." could name the folder.
    internal static string PlainFileIn(string folder, string name) =>
        SafePath.IsPlainFileName(name) && name.Trim('.').Length > 0 ? Path.Combine(folder, name) : null;

    // ---------------------------------------------------------------- helpers

    /// <summary>The first scene template whose object name equals the asset id, or null.</summary>
    public Node FindTemplatePrefab(string assetId)
    {
        if (m_TemplatePrefabObjects == null || assetId == null) return null;
        foreach (var template in m_TemplatePrefabObjects)
        {
            if (template != null && template.name == assetId) return template;
        }
        return null;
    }

    private Node NewDefaultObject()
    {
        var template = assetDefaultGameobjext;
        if (template == null)
        {
            // A scene that set no placeholder still gets a visible one; the awaitable model form never answers null.
            _fallbackPlaceholder ??= CatalogueTemplates.BuildModelPlaceholderTemplate();
            template = _fallbackPlaceholder;
        }
        return EngineObject.Instantiate(template);
    }

    /// <summary>Runs a caller's callback; its failure is logged and does not stop the operation that called it.</summary>
    private static void Call(string operation, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceAssetMediaLoader." + operation + " callback", ex);
        }
    }

    private static string StateName(MiravexRequestResultResponse record) =>
        (record?.ResultState ?? MiravexPlazoRequestResult.UnknownError).ToString();
}
