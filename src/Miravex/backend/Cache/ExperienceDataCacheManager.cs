/*
 * Keeps experience texts, asset files, icons and list texts on disk and decides when a cached copy
 * may stand in for a download. Construction creates the folders, sweeps leftover temp files and
 * loads both manifests; after that, recording an experience or asset changes the manifest objects
 * in memory, and WriteDefaultExperiencecache or WriteAssetCache puts them on disk. A loaded
 * experience that has a version becomes usable once the same version is reported through
 * UpdateExperienceVesrioningList. The versioned lists work in two steps: a version check that
 * finds a new number remembers it, and the save that follows commits it to Preferences.
 */
using System.Text.Json;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Json;
using Miravex.Platform.Preferences;

namespace Miravex.Backend;

/// <summary>
/// Process-wide local cache: experience texts, asset files and icons under "MiravexPlatformCache", the two
/// manifests that record them (at most five of each kept), the in-memory versioning list that says whether a
/// cached experience text may be used, the default-content list texts and their stored versions, and (in the
/// other half of this class) the in-memory lists of the signed-in user's data. Every file step is guarded: a
/// failure is logged and gives the empty answer.
/// </summary>
public partial class ExperienceDataCacheManager
{
    /// <summary>
    /// These names form the on-disk layout, so changing one makes the cache look in a new place and
    /// leaves files written by an installed copy unread.
    /// </summary>
    public const string CacheFolderName = "MiravexPlatformCache";
    public const string ExperienceFolderName = "ExperienceCache";
    public const string AssetFolderName = "AssetsCache";
    public const string IconFolderName = "IconsCache";
    public const string ExperienceManifestFileName = "MiravexPlatformExperienceVersionCache.json";
    public const string AssetManifestFileName = "MiravexPlatformAssetVersionCache.json";
    public const string DefaultExperienceListFileName = "DefaultExperienceList.json";
    public const string TestExperienceListFileName = "TestExperienceList.json";
    public const string DefaultAssetsListFileName = "DefaultAssetsList.json";
    public const string CreatorExperienceListFileName = "CreatorExperienceList.json";

    /// <summary>
    /// Preferences keys under which the last saved version of each list is kept. They also serve as
    /// keys into _pendingListVersions, so the check and the save of one list must use the same
    /// constant.
    /// </summary>
    public const string DefaultExperienceListVersionKey = "MiravexDefaultExperienceListVersion";
    public const string TestExperienceListVersionKey = "MiravexTestExperienceListVersion";
    public const string DefaultAssetsListVersionKey = "MiravexDefaultAssetsListVersion";

    /// <summary>
    /// Prefixes put before the exception text in the log. Several are shared between operations,
    /// and LogDeleteShort and LogDeleteLong differ only in the number of trailing equals signs.
    /// </summary>
    private const string LogCreateFolders = "============Could not Create Default Experience Cache Diecrtories==============";
    private const string LogReadManifest = "=======ReadDefaultExperiencecache========";
    private const string LogWriteManifest = "======WriteDefaultExperiencecache========";
    private const string LogDeleteShort = "============Could not DELETE Experience Cache==============";
    private const string LogDeleteLong = "============Could not DELETE Experience Cache==================";
    private const string LogReadText = "============Could not Read Default Experience Cache==============";
    private const string LogSaveExperienceList = "============Could not Cache Default Experience==============";
    private const string LogSaveAssetList = "============Could not Cache Default Assets==============";
    private const string LogUpdateContent = "=========UNABLE TO UPDATE CONTENT========";
    private const string LogReadIcon = "=========mediaFilePath========";
    private const string LogGetAsset = "======getMiravexAsset===EXCEPRION============";
    private const string LogIsUpdated = "============EXPERIENCE IS UPDATED==============";

    private static ExperienceDataCacheManager _instance;

    /// <summary>
    /// The first call builds the object and therefore does disk work: folders are created, temp
    /// files swept and both manifests read. Later calls return the same object until ResetInstance
    /// clears it.
    /// </summary>
    public static ExperienceDataCacheManager getInstance() => _instance ??= new ExperienceDataCacheManager();

    /// <summary>Forgets the process-wide cache object so the next getInstance builds a fresh one (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// Null until a manifest has been read or a first experience recorded, so readers must allow
    /// for null. The order of its experiences list is the eviction order, index 0 going first.
    /// </summary>
    public MiravexDownloadedExperienceCacheEntity m_MiravexDownloadedExperienceCacheEntity;
    /// <summary>
    /// Same shape for assets: null until loaded or first used, with the oldest entry at index 0.
    /// </summary>
    public MiravexDownloadedAssetCacheEntity m_MiravexDownloadedAssetCacheEntity;
    /// <summary>
    /// Holds its own item objects, separate from those this class adds to the manifest.
    /// IsExperienceUpdated looks at the isupdated flag here and not at the one in the manifest,
    /// which recording simply sets to true.
    /// </summary>
    public List<MiravexDownloadedExperienceItem> m_MiravexExperienceVersioningList;

    /// <summary>
    /// Read when an experience is cached, so a changed limit takes effect at the next
    /// ManageExperienceCache call. MaxAssets is read by WriteAssetCache, while ManageAssetCache
    /// takes its limit as an argument.
    /// </summary>
    public int MaxExperiences { get; set; }
    public int MaxAssets { get; set; }

    // A list version reported as new is stored only once that list's text has been saved, so a failed download
    // does not leave the old text passing for the new version.
    private readonly Dictionary<string, int> _pendingListVersions = new();

    internal ExperienceDataCacheManager() : this(App.PersistentDataPath)
    {
    }

    /// <summary>
    /// The order matters: the folder paths derive from the root, the sweep runs over folders that
    /// should exist by then, and the manifests are read last. Since folder creation and manifest
    /// reading log their I/O errors, a missing or unreadable manifest still yields a usable, empty
    /// cache.
    /// </summary>
    internal ExperienceDataCacheManager(string persistentDataPath)
    {
        MaxExperiences = 5;
        MaxAssets = 5;
        // A null base path becomes an empty one, which makes the cache folder relative to the
        // current directory instead of letting Path.Combine throw.
        ApplicationCachePrefsPath = Path.Combine(persistentDataPath ?? "", CacheFolderName);
        CreateFolders();
        // temp files of writes that a crash cut short
        foreach (string folder in new[] { ApplicationCachePrefsPath, ApplicationExperienceCachePrefsPath, ApplicationAssetCachePrefsPath, ApplicationIconCachePrefsPath })
            AtomicFile.SweepTemps(folder);
        ReadDefaultExperiencecache();
        ReadAssetCache();
    }

    // ---------------------------------------------------------------- paths

    public string ApplicationCachePrefsPath { get; }
    /// <summary>
    /// This and the paths below are computed from the one stored root at each read, so they cannot
    /// drift apart from it.
    /// </summary>
    public string ApplicationExperienceCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, ExperienceFolderName);
    public string ApplicationAssetCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, AssetFolderName);
    public string ApplicationIconCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, IconFolderName);
    public string ApplicationExperienceVersionCacheFileName => Path.Combine(ApplicationCachePrefsPath, ExperienceManifestFileName);
    public string ApplicationAssetVersionCacheFileName => Path.Combine(ApplicationCachePrefsPath, AssetManifestFileName);
    public string ApplicationDefaultExpeListCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, DefaultExperienceListFileName);
    public string ApplicationTestExpeListCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, TestExperienceListFileName);
    public string ApplicationDefaultAssetListCacheFileName => Path.Combine(ApplicationCachePrefsPath, DefaultAssetsListFileName);
    public string ApplicationCreatorExperienceCachePrefsPath => Path.Combine(ApplicationCachePrefsPath, CreatorExperienceListFileName);

    /// <summary>ExperienceCache/(id).json, or null when the id is not a plain file name.</summary>
    public string ApplicationCacheExperience(string experienceId) =>
        SafePath.IsPlainFileName(experienceId)
            ? Path.Combine(ApplicationExperienceCachePrefsPath, experienceId + ".json")
            : null;

    /// <summary>IconsCache/(media id).png, or null when the id is not a plain file name.</summary>
    public string ApplicationCacheIcon(string mediaId) =>
        SafePath.IsPlainFileName(mediaId)
            ? Path.Combine(ApplicationIconCachePrefsPath, mediaId + ".png")
            : null;

    /// <summary>
    /// Each folder has its own try block, so one that cannot be created is logged and the others
    /// are still attempted.
    /// </summary>
    private void CreateFolders()
    {
        foreach (string folder in new[] { ApplicationCachePrefsPath, ApplicationExperienceCachePrefsPath, ApplicationAssetCachePrefsPath, ApplicationIconCachePrefsPath })
        {
            try
            {
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception ex)
            {
                Log.Error(LogCreateFolders + ex.Message);
            }
        }
    }

    // ---------------------------------------------------------------- manifests

    public void InitCache()
    {
        ReadDefaultExperiencecache();
        ReadAssetCache();
    }

    /// <summary>
    /// Takes over the manifest from disk and feeds its versions to the versioning list. When
    /// nothing could be read, the manifest already in memory stays and its entries are fed in
    /// again.
    /// </summary>
    public void ReadDefaultExperiencecache()
    {
        if (TryReadManifest(ApplicationExperienceVersionCacheFileName, out MiravexDownloadedExperienceCacheEntity manifest))
            m_MiravexDownloadedExperienceCacheEntity = manifest;

        var m = m_MiravexDownloadedExperienceCacheEntity;
        // Still needed after a successful read, because a file holding the JSON literal null
        // deserializes to a null manifest, and a manifest may lack the experiences list.
        if (m?.experiences == null) return;
        // The loop runs over a copy, so a change to the manifest's list during the loop cannot
        // invalidate the enumeration.
        foreach (var entry in m.experiences.ToList())
        {
            if (entry != null) UpdateExperienceVesrioningList(entry.uuid, entry.version, entry.versionFingerprint);
        }
    }

    public void ReadAssetCache()
    {
        if (TryReadManifest(ApplicationAssetVersionCacheFileName, out MiravexDownloadedAssetCacheEntity manifest))
            m_MiravexDownloadedAssetCacheEntity = manifest;
    }

    // False when there is nothing to take over: no file, an I/O failure, or a file that does not parse (which is
    // moved aside so the next manifest write cannot be mistaken for a repair of it and its bytes stay for a look).
    private static bool TryReadManifest<T>(string path, out T manifest)
    {
        manifest = default;
        string text;
        // Reading and parsing are guarded separately because they end differently: a file that
        // could not be read stays where it is and can be tried again, while one that was read but
        // does not parse is moved aside.
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path);
        }
        catch (Exception ex)
        {
            Log.Error(LogReadManifest + ex.Message);
            return false;
        }
        if (text == null) return false;
        try
        {
            // An empty file is not valid JSON and throws here, so it takes the move-aside path
            // like any damaged manifest.
            manifest = JsonSerializer.Deserialize<T>(text, JsonSetup.Options);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(LogReadManifest + ex.Message);
            string aside = AtomicFile.MoveAside(path);
            Log.Warning("ExperienceDataCacheManager: unreadable cache manifest " + path +
                        (aside != null ? " moved aside to " + aside : " could not be moved aside") + "; starting empty");
            return false;
        }
    }

    public void WriteDefaultExperiencecache()
    {
        // With no manifest in memory nothing is written, so a file already on disk is not replaced
        // by a null one.
        if (m_MiravexDownloadedExperienceCacheEntity == null) return;
        WriteManifest(ApplicationExperienceVersionCacheFileName, m_MiravexDownloadedExperienceCacheEntity);
    }

    /// <summary>
    /// Evicts down to <see cref="MaxAssets"/> and writes the asset manifest. The evicted entries leave the manifest
    /// on disk before their files are deleted, so no recorded entry ever points at a deleted file; when the
    /// manifest cannot be written, nothing is evicted this time.
    /// </summary>
    public void WriteAssetCache()
    {
        var m = m_MiravexDownloadedAssetCacheEntity;
        if (m == null) return;
        // Takes the surplus out of the in-memory list first, so that the manifest serialized next
        // no longer names it. With seven assets and a limit of five, the two oldest are held in
        // evicted while five are written.
        var evicted = TakeEvictedAssets(MaxAssets);
        if (!WriteManifest(ApplicationAssetVersionCacheFileName, m))
        {
            if (evicted.Count > 0)
            {
                // Puts the entries back at the front, which restores both the list and its age
                // order, so the next attempt picks the same ones first. Their files have not been
                // touched yet.
                m.assets.InsertRange(0, evicted);
                m.total = m.assets.Count;
            }
            return;
        }
        DeleteAssetFiles(evicted);
    }

    /// <summary>
    /// Serialization is inside the try as well, so either a serialization or a write failure comes
    /// back as false. WriteAssetCache relies on that answer to undo its eviction.
    /// </summary>
    private static bool WriteManifest<T>(string path, T manifest)
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(manifest, JsonSetup.Options));
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(LogWriteManifest + ex.Message);
            return false;
        }
    }

    // ---------------------------------------------------------------- experience texts

    public void CacheExperienceVersion(string expuuid, string expversion, string expVersionFingerprint, string experienceJSONdata)
    {
        string path = ApplicationCacheExperience(expuuid);
        if (path == null)
        {
            // Refused before recording: an entry whose id is not a file name would later steer eviction's delete.
            Log.Error(LogUpdateContent + "experience id is not a plain file name: " + expuuid);
            return;
        }
        try
        {
            AtomicFile.WriteAllText(path, experienceJSONdata);
        }
        catch (Exception ex)
        {
            // The version is recorded only once its text is on disk: the file still holds the text of the version
            // the manifest names. The reported version makes the entry not current, so the next open downloads.
            Log.Error(LogUpdateContent + ex.Message);
            UpdateExperienceVesrioningList(expuuid, expversion, expVersionFingerprint);
            return;
        }
        // Reached only when the text is on disk. Recording comes before eviction so that the new
        // entry is counted; both change the manifest in memory, and WriteDefaultExperiencecache
        // must be called for the entry to be found after a restart.
        UpdateExperienceToCacheExperienceList(expuuid, expversion, expVersionFingerprint);
        ManageExperienceCache();
    }

    /// <summary>
    /// Returns whatever text is stored, without looking at its version; IsExperienceUpdated is the
    /// method that answers whether it is current. Null stands for a bad id, a missing file or a
    /// failed read.
    /// </summary>
    public string GetCacheSavedExperienceData(string experienceId)
    {
        string path = ApplicationCacheExperience(experienceId);
        if (path == null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex)
        {
            Log.Error(LogReadText + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// An id that is not listed counts as not updated, as does a list that does not exist yet.
    /// </summary>
    public bool IsExperienceUpdated(string experienceId)
    {
        if (m_MiravexExperienceVersioningList == null) return false;
        foreach (var entry in m_MiravexExperienceVersioningList)
        {
            // The try sits inside the loop so that a null entry, which throws on the uuid access,
            // is logged and the search goes on with the next one.
            try
            {
                if (entry.uuid == experienceId && entry.isupdated) return true;
            }
            catch (Exception ex)
            {
                Log.Error(LogIsUpdated + experienceId + "====" + entry?.isupdated + "=====" + ex.Message);
            }
        }
        return false;
    }

    /// <summary>
    /// Compares a reported version with the one last noted for the id. An entry loaded from the
    /// manifest as "3" starts as not current; a report of "3" then makes it current, while a report
    /// of "4" leaves it not current and notes "4". Saving the text of "4" passes "4" through here
    /// again, which matches and makes the entry current.
    /// </summary>
    public void UpdateExperienceVesrioningList(string expuuid, string expversion, string expVersionFingerprint)
    {
        m_MiravexExperienceVersioningList ??= new List<MiravexDownloadedExperienceItem>();
        bool found = false;
        foreach (var entry in m_MiravexExperienceVersioningList)
        {
            if (entry == null || entry.uuid != expuuid) continue;
            found = true;
            // Must run before the next line overwrites entry.version, otherwise the comparison
            // would be true for any reported version.
            entry.isupdated = entry.version == expversion;
            entry.version = expversion;
            entry.versionFingerprint = expVersionFingerprint;
        }
        if (!found)
        {
            // A first sighting has nothing to compare with, so it counts as current only when no
            // version was given at all. With a version, a second matching call is needed.
            m_MiravexExperienceVersioningList.Add(new MiravexDownloadedExperienceItem
            {
                uuid = expuuid,
                version = expversion,
                versionFingerprint = expVersionFingerprint,
                isupdated = expversion == null,
            });
        }
    }

    /// <summary>
    /// Records the experience in the manifest and then passes the version on to the versioning
    /// list. A known id is updated in place and keeps its position: after a, b, c, d, e, caching a
    /// again and then f still evicts a.
    /// </summary>
    public void UpdateExperienceToCacheExperienceList(string expuuid, string expversion, string expVersionFingerprint)
    {
        var m = m_MiravexDownloadedExperienceCacheEntity ??= new MiravexDownloadedExperienceCacheEntity();
        m.experiences ??= new List<MiravexDownloadedExperienceItem>();
        bool found = false;
        foreach (var entry in m.experiences)
        {
            if (entry == null || entry.uuid != expuuid) continue;
            found = true;
            entry.version = expversion;
            entry.versionFingerprint = expVersionFingerprint;
            entry.isupdated = true;
        }
        if (!found)
        {
            m.experiences.Add(new MiravexDownloadedExperienceItem
            {
                uuid = expuuid,
                version = expversion,
                versionFingerprint = expVersionFingerprint,
                isupdated = true,
            });
        }
        // The total is serialized with the manifest and checked by ManageExperienceCache, so it
        // has to follow each change of the list's length.
        m.total = m.experiences.Count;
        UpdateExperienceVesrioningList(expuuid, expversion, expVersionFingerprint);
    }

    /// <summary>
    /// Removes at most one entry per call, which suffices because CacheExperienceVersion calls it
    /// after adding at most one. A sixth entry with a limit of five removes index 0.
    /// </summary>
    public void ManageExperienceCache()
    {
        var m = m_MiravexDownloadedExperienceCacheEntity;
        // Eviction needs both the recorded total and the real count to exceed the limit; a total
        // read from disk may disagree with the list, and the count check keeps the removal from
        // going below the limit.
        if (m == null || MaxExperiences >= m.total || m.experiences == null || m.experiences.Count <= MaxExperiences) return;
        try
        {
            // The oldest recorded entry goes; re-caching an experience does not move it.
            DeleteCacheExperienceAt(0);
            // DeleteCacheExperienceAt logs its failures and returns false instead of throwing, so
            // the entry leaves the list whether or not the file could be deleted.
            m.experiences.RemoveAt(0);
        }
        catch (Exception ex)
        {
            Log.Error(LogDeleteLong + ex.Message);
        }
        finally
        {
            m.total = m.experiences.Count;
        }
    }

    /// <summary>
    /// Deletes the file only and leaves the list entry to the caller. A file that is already gone
    /// counts as success; a missing manifest, an index out of range or an id that is no plain file
    /// name is logged and gives false.
    /// </summary>
    public bool DeleteCacheExperienceAt(int index)
    {
        try
        {
            var entry = m_MiravexDownloadedExperienceCacheEntity.experiences[index];
            string path = ApplicationCacheExperience(entry?.uuid)
                ?? throw new InvalidDataException("experience id is not a plain file name: " + entry?.uuid);
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(LogDeleteShort + index + "====" + ex.Message);
            return false;
        }
    }

    public void ClearExperienceCache()
    {
        var list = m_MiravexDownloadedExperienceCacheEntity?.experiences;
        if (list == null) return;
        // Going forward by index works because the delete does not shorten the list; the entries
        // are needed for their file paths and are cleared only afterwards.
        for (int i = 0; i < list.Count; i++) DeleteCacheExperienceAt(i);
        list.Clear();
    }

    // ---------------------------------------------------------------- asset files

    public void AddAssetToCacheAssetList(string assetId, string assetMimeType, string assetType, string assetFileName, string filePath, string holderDire)
    {
        UpdateAssetToCacheAssetList(new MiravexDownloadedAssetItem
        {
            assetId = assetId,
            assetName = null,
            assetType = assetType,
            assetmimeType = assetMimeType,
            assetFileName = assetFileName,
            assetFilePath = filePath,
            assetDirectory = holderDire,
        });
    }

    public void AddAssetToCacheAssetList(MiravexDownloadedAssetItem item) => UpdateAssetToCacheAssetList(item);

    /// <summary>
    /// Unlike an experience, an asset recorded again moves to the end and so becomes the newest.
    /// After a, b, c, d, e, recording a again and then f makes b the first to be evicted.
    /// </summary>
    public void UpdateAssetToCacheAssetList(MiravexDownloadedAssetItem entry)
    {
        if (entry == null) return;
        var m = m_MiravexDownloadedAssetCacheEntity ??= new MiravexDownloadedAssetCacheEntity();
        m.assets ??= new List<MiravexDownloadedAssetItem>();
        // Removing by id before adding keeps one entry per asset id, so lookups by id cannot meet
        // an outdated duplicate.
        m.assets.RemoveAll(a => a != null && a.assetId == entry.assetId);
        m.assets.Add(entry);
        m.total = m.assets.Count;
    }

    /// <summary>
    /// Returns a path only if the file exists at the time of the call, so a recorded asset whose
    /// file has disappeared gives null, the same answer as an unknown id.
    /// </summary>
    public string getMiravexAssetPath(string assetId)
    {
        var list = m_MiravexDownloadedAssetCacheEntity?.assets;
        if (list == null) return null;
        try
        {
            foreach (var entry in list)
            {
                if (entry != null && entry.assetId == assetId && !string.IsNullOrEmpty(entry.assetFilePath) && File.Exists(entry.assetFilePath))
                    return entry.assetFilePath;
            }
        }
        catch (Exception ex)
        {
            Log.Error(LogReadText + ex.Message);
        }
        return null;
    }

    /// <summary>
    /// Answers from the manifest alone and does not check the disk; use getMiravexAssetPath when
    /// the file itself is needed.
    /// </summary>
    public MiravexDownloadedAssetItem getMiravexAsset(string assetId)
    {
        try
        {
            return m_MiravexDownloadedAssetCacheEntity?.assets?.FirstOrDefault(a => a != null && a.assetId == assetId);
        }
        catch (Exception ex)
        {
            Log.Error(LogGetAsset + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Evicts down to the given limit in memory and on disk without writing the manifest;
    /// WriteAssetCache is the variant that writes it before deleting files.
    /// </summary>
    public void ManageAssetCache(int max) => DeleteAssetFiles(TakeEvictedAssets(max));

    // The oldest entries beyond max, taken out of the manifest in memory (their files are still there).
    private List<MiravexDownloadedAssetItem> TakeEvictedAssets(int max)
    {
        var m = m_MiravexDownloadedAssetCacheEntity;
        var evicted = new List<MiravexDownloadedAssetItem>();
        // As with experiences, both the total and the real count must exceed max. The count check
        // also keeps n below positive, and the empty list returned here lets callers go on without
        // a null check.
        if (m == null || m.total <= max || m.assets == null || m.assets.Count <= max) return evicted;
        int n = m.assets.Count - max;
        // GetRange copies the entries into the result before RemoveRange drops them; the other way
        // round, the oldest survivors would be returned. With seven entries and max five, n is 2
        // and indexes 0 and 1 are taken.
        evicted.AddRange(m.assets.GetRange(0, n));
        m.assets.RemoveRange(0, n);
        m.total = m.assets.Count;
        return evicted;
    }

    private void DeleteAssetFiles(List<MiravexDownloadedAssetItem> evicted)
    {
        try
        {
            foreach (var entry in evicted) DeleteCacheAssetFiles(entry);
        }
        catch (Exception ex)
        {
            Log.Error(LogDeleteShort + ex.Message);
        }
    }

    /// <summary>
    /// Deletes one recorded asset's file, then its folder when that is empty. Only paths inside the asset folder
    /// are touched, and the asset folder itself is never removed (later downloads are written into it).
    /// </summary>
    public bool DeleteCacheAssetAt(int index)
    {
        MiravexDownloadedAssetItem entry;
        try
        {
            // Only the lookup is guarded here, covering a missing manifest, a missing list or an
            // index out of range; the delete below handles its own failures.
            entry = m_MiravexDownloadedAssetCacheEntity.assets[index];
        }
        catch (Exception ex)
        {
            Log.Error(LogDeleteShort + null + "====" + ex.Message);
            return false;
        }
        return DeleteCacheAssetFiles(entry);
    }

    /// <summary>
    /// Works on the entry itself because evicted entries have already left the manifest and have no
    /// index any more. A null entry, or one whose file and folder are gone, counts as success.
    /// </summary>
    private bool DeleteCacheAssetFiles(MiravexDownloadedAssetItem entry)
    {
        // Tracks the path being worked on, so the log line in the catch names the file or the
        // folder that failed.
        string current = null;
        try
        {
            string root = ApplicationAssetCachePrefsPath;

            current = entry?.assetFilePath;
            if (!string.IsNullOrEmpty(current) && File.Exists(current))
            {
                // The path comes from the recorded entry and not from the cache's own naming, so
                // its location is checked before anything is deleted. The throw lands in the catch
                // below, which logs it and returns false.
                if (!SafePath.IsInside(root, current))
                    throw new InvalidDataException("file lies outside the asset cache folder");
                File.Delete(current);
            }

            current = entry?.assetDirectory;
            if (current != null && Directory.Exists(current))
            {
                // The asset folder itself is let through here because an asset may be stored
                // directly in it; the stricter check further down then keeps it from being
                // deleted.
                if (!SafePath.IsInside(root, current, allowSelf: true))
                    throw new InvalidDataException("folder lies outside the asset cache folder");
                // Other files may share the folder, so it is kept while anything is left in it.
                // The method then returns false although the asset's own file has already been
                // deleted.
                if (Directory.EnumerateFileSystemEntries(current).Any())
                    throw new IOException("folder is not empty");
                if (!SafePath.IsInside(root, current)) return true;
                Directory.Delete(current, false);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(LogDeleteShort + current + "====" + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes files by index while the list is intact and clears it afterwards. A file or folder
    /// that could not be deleted is logged and does not stop the rest.
    /// </summary>
    public void ClearAssetCache()
    {
        var list = m_MiravexDownloadedAssetCacheEntity?.assets;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) DeleteCacheAssetAt(i);
        list.Clear();
    }

    /// <summary>
    /// Forgets the recorded assets in memory and leaves their files on disk. False means there was
    /// no list to clear.
    /// </summary>
    public bool ClearAssetCacheList()
    {
        var list = m_MiravexDownloadedAssetCacheEntity?.assets;
        if (list == null) return false;
        list.Clear();
        return true;
    }

    // ---------------------------------------------------------------- icons

    public void SetMediaByteArray(string mediaID, byte[] bytes)
    {
        try
        {
            string path = ApplicationCacheIcon(mediaID) ?? throw new InvalidDataException("media id is not a plain file name: " + mediaID);
            // Throws into the catch below, so a null array is logged and an icon already stored
            // under this id stays as it is.
            ArgumentNullException.ThrowIfNull(bytes);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex)
        {
            Log.Error(LogUpdateContent + ex.Message);
        }
    }

    public byte[] GetMediaByteArray(string mediaID)
    {
        string path = ApplicationCacheIcon(mediaID);
        if (path == null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex)
        {
            Log.Error(LogReadIcon + ex.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- default-content lists

    public void CacheSaveCommonInBuiltExperienceList(string text) =>
        SaveListText(ApplicationDefaultExpeListCachePrefsPath, text, LogSaveExperienceList, DefaultExperienceListVersionKey);

    public string GetCacheCommonInBuiltExperienceList() => ReadListText(ApplicationDefaultExpeListCachePrefsPath);

    public bool IsCommonInBuiltExperienceListUpdated(int currentversion) =>
        IsListUpdated(ApplicationDefaultExpeListCachePrefsPath, DefaultExperienceListVersionKey, currentversion);

    public void CacheSaveTestExperienceList(string text) =>
        SaveListText(ApplicationTestExpeListCachePrefsPath, text, LogSaveExperienceList, TestExperienceListVersionKey);

    public string GetCacheTestExperienceList() => ReadListText(ApplicationTestExpeListCachePrefsPath);

    public bool IsTestExperienceListUpdated(int currentversion) =>
        IsListUpdated(ApplicationTestExpeListCachePrefsPath, TestExperienceListVersionKey, currentversion);

    public void CacheSaveCommonInBuiltAssetList(string text) =>
        SaveListText(ApplicationDefaultAssetListCacheFileName, text, LogSaveAssetList, DefaultAssetsListVersionKey);

    public string GetCacheCommonInBuiltAssetList() => ReadListText(ApplicationDefaultAssetListCacheFileName);

    public bool IsCommonInBuiltAssetListUpdated(int currentversion) =>
        IsListUpdated(ApplicationDefaultAssetListCacheFileName, DefaultAssetsListVersionKey, currentversion);

    /// <summary>
    /// This list has no version key, so saving it touches no preference, and it has no matching
    /// updated check.
    /// </summary>
    public void CacheCreatorExperienceList(string text) =>
        SaveListText(ApplicationCreatorExperienceCachePrefsPath, text, LogSaveExperienceList, null);

    public string GetCacheCreatorExperienceList() => ReadListText(ApplicationCreatorExperienceCachePrefsPath);

    /// <summary>
    /// Reads 0 when no version has been stored. Assigning a value stores it at once, without
    /// waiting for a list text to be saved.
    /// </summary>
    public int CommonInBuiltExperienceListJSONVersion
    {
        get => Preferences.GetInt(DefaultExperienceListVersionKey, 0);
        set => SetStoredListVersion(DefaultExperienceListVersionKey, value);
    }

    public int TestExperienceListJSONVersion
    {
        get => Preferences.GetInt(TestExperienceListVersionKey, 0);
        set => SetStoredListVersion(TestExperienceListVersionKey, value);
    }

    public int CommonInBuiltAssetListJSONVersion
    {
        get => Preferences.GetInt(DefaultAssetsListVersionKey, 0);
        set => SetStoredListVersion(DefaultAssetsListVersionKey, value);
    }

    private void SetStoredListVersion(string key, int value)
    {
        // Drops a version still waiting for its text; otherwise the next save of that list would
        // overwrite the value set here.
        _pendingListVersions.Remove(key);
        Preferences.SetInt(key, value);
    }

    private void SaveListText(string path, string text, string failureLog, string versionKey)
    {
        // Null means there is no text to store and leaves both file and version alone, whereas an
        // empty string is written like any other text.
        if (text == null) return;
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex)
        {
            Log.Error(failureLog + ex.Message);
            return;
        }
        // Remove both fetches and clears the waiting version, so it is committed once. If no check
        // reported a new version beforehand, the text is saved and the stored version stays
        // unchanged.
        if (versionKey != null && _pendingListVersions.Remove(versionKey, out int version))
            Preferences.SetInt(versionKey, version);
    }

    private string ReadListText(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path);
            return IsReadableListText(path, text) ? text : null;
        }
        catch (Exception ex)
        {
            Log.Error(LogReadText + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// True needs both a matching version and a readable text on disk. With 3 stored and 4
    /// reported, 4 is remembered and the answer is false; once the list text is saved, 4 is stored
    /// and the next check for 4 gives true.
    /// </summary>
    private bool IsListUpdated(string path, string key, int currentversion)
    {
        int stored = Preferences.GetInt(key, 0);
        if (stored == currentversion)
        {
            _pendingListVersions.Remove(key);
            // The stored version defaults to 0, so a reported 0 matches even when nothing was ever
            // saved. Checking the text turns that case, and a deleted or damaged file, into false.
            return ReadListText(path) != null;
        }
        _pendingListVersions[key] = currentversion;
        return false;
    }

    // An empty text is kept as the store's answer; a non-empty one that is not JSON is moved aside so that the
    // list is downloaded again instead of failing on every start.
    private static bool IsReadableListText(string path, string text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        try
        {
            // Parsed only to test validity, and the document is disposed at once. With the default
            // options, comments and trailing commas count as invalid JSON, so a text containing
            // them is moved aside too.
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException ex)
        {
            Log.Error(LogReadText + ex.Message);
            string aside = AtomicFile.MoveAside(path);
            Log.Warning("ExperienceDataCacheManager: unreadable list text " + path +
                        (aside != null ? " moved aside to " + aside : " could not be moved aside"));
            return false;
        }
    }
}
