/*
 * Serves the scene's data requests by joining a cache manager and an API client, both obtained
 * lazily. A list request first tries AnsweredFromCache; otherwise Start launches the client call,
 * and its callback checks the record with Succeeded, parses it with TryRead, fills the cache and
 * hands the caller items built by ParseExperience. The updated flag in the cache decides which
 * path the next call takes. Caller callbacks run through Call, so an exception in them is logged
 * and goes no further. The lifecycle methods create the working folders on enable, delete the
 * experience folder and write the caches on disable, and remove the temporary folder at
 * application quit.
 */
using System.Globalization;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Json;

namespace Miravex.Document;

/// <summary>
/// The data facade of a scene: every list, fetch, save, publish and delete of experiences, assets, template
/// content, tenants, projects and meetings goes through here to the process-wide API client and cache. List
/// operations answer from the cache inside the call once the list was fetched successfully; everything else
/// answers in a later frame when the API client reports. The component owns no data of its own: lists, flags,
/// totals and offsets live in the cache.
/// </summary>
public partial class ExperienceDataManager : Component
{
    public const string ErrorFetchExperiences = "Unable to fetch Experiences.. Please retry";
    /// <summary>
    /// Appended to the client's own failure message, so a message "Timeout" reaches the caller as
    /// "Timeout Please retry". ErrorFetchExperiences already ends in the same request and is passed
    /// on without it.
    /// </summary>
    public const string PleaseRetrySuffix = " Please retry";

    /// <summary>The data manager of the scene created last.</summary>
    public static ExperienceDataManager Instance { get; private set; }

    /// <summary>
    /// Stays null until the matching property is first read, so code in this class goes through the
    /// property and not the field.
    /// </summary>
    private ExperienceDataServerManager m_ExperienceServerManager;
    private ExperienceDataCacheManager m_ExperienceCacheManager;

    /// <summary>
    /// Names the folder behind CurrentExperienceDataPath. Setting the id creates no folder;
    /// OnEnable does that for the id held at that moment.
    /// </summary>
    private string m_CurrentExperienceId = "CurrentExperience";
    /// <summary>
    /// Held in this component, unlike the experience and asset offsets below, which are read from
    /// the cache; it therefore starts at 0 with a new component.
    /// </summary>
    private int m_DefaultAssetFetchOffsetIndex;

    /// <summary>
    /// Keeps the object whose Quitting event Awake subscribed to, so that OnDestroy unsubscribes
    /// from that same object even if Engine.Current has changed or is gone by then.
    /// </summary>
    private ApplicationServices _quitSource;

    public ExperienceDataServerManager ExperienceServerManager =>
        m_ExperienceServerManager ??= ExperienceDataServerManager.getInstance();

    public ExperienceDataCacheManager ExperienceCacheManager =>
        m_ExperienceCacheManager ??= ExperienceDataCacheManager.getInstance();

    /// <summary>
    /// Created on the first read of MediaLoader, which happens in OnEnable at the latest because
    /// the temporary path is taken from the loader.
    /// </summary>
    private ExperienceAssetMediaLoader m_MediaLoader;

    /// <summary>
    /// Asset files and the media made from them, for this scene: same API client and cache; the scene sets its
    /// templates, surface plane, placeholder and temporary folder on the loader.
    /// </summary>
    public ExperienceAssetMediaLoader MediaLoader =>
        m_MediaLoader ??= new ExperienceAssetMediaLoader(ExperienceServerManager, ExperienceCacheManager);

    public string CurrentExperienceId
    {
        get => m_CurrentExperienceId;
        set => m_CurrentExperienceId = value;
    }

    public int CurrentDefaultAssetFetchOffsetIndex
    {
        get => m_DefaultAssetFetchOffsetIndex;
        set => m_DefaultAssetFetchOffsetIndex = value;
    }

    // ---------------------------------------------------------------- paths

    public string TemporaryApplicationCachePath => MediaLoader.TemporaryApplicationCachePath;

    /// <summary>
    /// Worked out again on each read, so it follows a change of the current id at once.
    /// </summary>
    public string CurrentExperienceDataPath => ExperienceAssetMediaLoader.DataFolder(m_CurrentExperienceId);

    /// <summary>Temporary download folder + asset id; null when the id is not a plain file name.</summary>
    public string AssetDownloadAppDataPath(string assetId) =>
        ExperienceAssetMediaLoader.PlainFileIn(TemporaryApplicationCachePath, assetId);

    /// <summary>Asset cache folder + asset id; null when the id is not a plain file name.</summary>
    public string CurrentExperienceAssetDataPath(string assetId) =>
        ExperienceAssetMediaLoader.PlainFileIn(ExperienceCacheManager.ApplicationAssetCachePrefsPath, assetId);

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        // The last Awake wins: an earlier manager keeps working but can no longer be reached
        // through Instance.
        Instance = this;
        // Without a running engine this is null; no quit handler is then attached, and the
        // temporary folder is not deleted at quit by this component.
        _quitSource = Engine.Current?.App;
        if (_quitSource != null) _quitSource.Quitting += OnApplicationQuit;
    }

    protected override void OnEnable()
    {
        CreateFolder(CurrentExperienceDataPath);
        CreateFolder(TemporaryApplicationCachePath);
    }

    protected override void OnDisable()
    {
        // Removes the folder with all its contents, so enabling the component again starts from an
        // empty one. DeleteFolder logs a failed delete instead of throwing, so a locked file does
        // not stop the two cache writes that follow.
        DeleteFolder(CurrentExperienceDataPath);
        ExperienceCacheManager.WriteDefaultExperiencecache();
        ExperienceCacheManager.WriteAssetCache();
    }

    protected override void OnDestroy()
    {
        // Repeats the delete for whatever path the current id gives now; it does nothing when
        // OnDisable already removed that folder.
        DeleteFolder(CurrentExperienceDataPath);
        // Without this the event would keep the destroyed component reachable and still call it at
        // quit.
        if (_quitSource != null) _quitSource.Quitting -= OnApplicationQuit;
        _quitSource = null;
        // A newer manager may have taken over: if A wakes, then B, and A is destroyed, Instance
        // must stay B.
        if (Instance == this) Instance = null;
    }

    private void OnApplicationQuit() => DeleteFolder(TemporaryApplicationCachePath);

    /// <summary>
    /// Creates missing parent folders too. A failure, including a null path, is logged and not
    /// reported back, so callers continue without knowing whether the folder exists.
    /// </summary>
    private static void CreateFolder(string path)
    {
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager.CreateFolder", ex);
        }
    }

    /// <summary>
    /// Deletes recursively. A missing folder or a null path counts as nothing to do, because
    /// Directory.Exists returns false for both.
    /// </summary>
    private static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager.DeleteFolder", ex);
        }
    }

    // ---------------------------------------------------------------- cached values

    /// <summary>Answers a list from the cache, inside the call, when it was fetched and no refresh is asked for.</summary>
    private bool AnsweredFromCache<T>(string op, bool forceUpdate, bool fetched, Func<T> cached, Action<T> onResult)
    {
        // False tells the caller to go on and send the request; true means the result callback has
        // already been run and the caller must return.
        if (forceUpdate || !fetched) return false;
        // The list is built through a delegate so that no conversion is done when a request is
        // needed. It runs outside Call, so an exception here reaches the code that asked for the
        // list, unlike one thrown by the result callback.
        var value = cached();
        Call(op, () => onResult?.Invoke(value));
        return true;
    }


    /// <summary>
    /// These getters send no request and check no updated flag, so they can be read before a fetch
    /// has succeeded.
    /// </summary>
    public List<TenantEntity> GetCachedTenantList() => ExperienceCacheManager.UserTenantDataList;
    public List<ProjectEntity> GetCachedProjectEntityList() => ExperienceCacheManager.UserProjectDataList;
    public List<ServerExperienceMetaDataEntity> GetCachedExperienceList() => ExperienceCacheManager.UserExperienceDataList;
    public List<ServerExperienceMetaDataEntity> GetCachedDefaultExperienceList() => ExperienceCacheManager.UserDefaultExperienceDataList;
    public List<ServerExperienceMetaDataEntity> GetCachedTestExperienceList() => ExperienceCacheManager.UserTestExperienceDataList;
    public List<ServerAssetMetaDataEntity> GetCachedAssetList() => ExperienceCacheManager.UserAssetList;
    public List<ServerAssetMetaDataEntity> GetCachedDefaultAssetList() => ExperienceCacheManager.DefaultAssetList;
    public List<string> GetCachedRecentAssetIdList() => ExperienceCacheManager.RecentAssetIdList;
    public List<string> GetCachedFavouriteAssetIdList() => ExperienceCacheManager.FavouriteAssetIdList;
    public List<string> GetCachedMyAssetIdList() => ExperienceCacheManager.MyAssetAssetIdList;
    public List<ServerMeetingDetailsDataEntity> GetCachedMeetingList() => ExperienceCacheManager.UserMeetingList;

    /// <summary>
    /// The total reported by the server, not the length of the cached list: a request limited to 20
    /// items may leave 20 cached while this says 57.
    /// </summary>
    public int ExperienceListTotal => ExperienceCacheManager.m_ExperienceListTotal;
    /// <summary>
    /// The offset passed to the last request whose answer held data. It is not moved on by the page
    /// size; the caller works out the next offset.
    /// </summary>
    public int CurrentExperienceFetchOffsetIndex => ExperienceCacheManager.m_ExperienceFetchOffsetIndex;
    public int AssetListTotal => ExperienceCacheManager.m_AssetListTotal;
    public int CurrentAssetFetchOffsetIndex => ExperienceCacheManager.m_AssetFetchOffsetIndex;
    public int DefaultAssetListTotal => ExperienceCacheManager.DefaultAssetListTotal;

    public ServerMeetingDetailsDataEntity CurrentServerMeetingDetailsDataEntity
    {
        get => ExperienceCacheManager.m_CurrentServerMeetingDetailsDataEntity;
        set => ExperienceCacheManager.m_CurrentServerMeetingDetailsDataEntity = value;
    }

    // ---------------------------------------------------------------- clearing and aborts

    public void ClearAllDataCache() => ExperienceCacheManager.ClearAllCaches();
    public void ClearLoggedUserExpDataCaches() => ExperienceCacheManager.ClearLoggedUserExpDataCaches();
    /// <summary>
    /// Goes to the API client alone; emptying the cached lists takes a separate call to
    /// ClearAllDataCache.
    /// </summary>
    public void ClearAllServerConnections() => ExperienceServerManager.ClearAllServerConnections();

    public MiravexRequestResultResponse AbortAuthRequest() => ExperienceServerManager.AbortAuthRequest();
    public MiravexRequestResultResponse AbortGetExperienceListRequest() => ExperienceServerManager.AbortGetExperienceListRequest();
    public MiravexRequestResultResponse AbortExperienceDataManageRequest() => ExperienceServerManager.AbortExperienceDataManageRequest();
    public MiravexRequestResultResponse AbortAssetListRequest() => ExperienceServerManager.AbortAssetListRequest();
    public MiravexRequestResultResponse AbortAssetDataManageRequest() => ExperienceServerManager.AbortAssetDataManageRequest();
    public MiravexRequestResultResponse AbortMeetingListRequest() => ExperienceServerManager.AbortMeetingListRequest();
    public MiravexRequestResultResponse AbortMeetingDataManageRequest() => ExperienceServerManager.AbortMeetingDataManageRequest();

    // ---------------------------------------------------------------- the user's experience list

    public void GetExperienceList(bool ForceUpdateList, string tenantID, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> OnProgress, Action<List<Experience>> ExperienceListResult, Action<string> OnError)
    {
        const string op = "GetExperienceList";
        var cache = ExperienceCacheManager;
        // The cached path ignores tenant, project, offset and limit and returns the whole cached
        // list. After a first page of 20, asking for offset 20 without ForceUpdateList sends
        // nothing, so another page or project needs ForceUpdateList set to true.
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsUserExperienceDataListUpdated,
                () => ParseExperience(cache.UserExperienceDataList, false), ExperienceListResult))
            return;

        // The exact reason goes to the log while the caller gets a fixed text. Failures reported
        // by the client take the second callback below instead, which passes the client's message
        // on.
        void Fail(string reason)
        {
            LogFailure(op, reason);
            Call(op, () => OnError?.Invoke(ErrorFetchExperiences));
        }

        Start(op, () => ExperienceServerManager.AsyncGetAllExperienceListJSON(tenantID, projectId, offsetIndex, MaxLimitNumber,
            Progress(OnProgress),
            record =>
            {
                // A reply on the success path can still be null or report failure, so this is
                // checked before its content is read.
                if (!Succeeded(record))
                {
                    Fail("unsuccessful answer: " + record?.ResultMessage);
                    return;
                }
                // TryRead proves that the text parsed, not that it holds anything, so an answer
                // without data is tested separately.
                if (!TryRead(op, record.ResultOutputContentText, out ExperienceListServerResponse answer) || answer?.data == null)
                {
                    Fail("the answer holds no experience list");
                    return;
                }
                // Total and offset are stored before the list is checked: an answer with data but
                // no experiences updates both and still ends in Fail, leaving the updated flag
                // untouched.
                cache.m_ExperienceListTotal = answer.data.total;
                cache.m_ExperienceFetchOffsetIndex = offsetIndex;
                if (answer.data.experiences == null)
                {
                    Fail("the answer holds no experiences");
                    return;
                }
                // Adds the page to what the cache already holds; this method does not empty the
                // list first, even with ForceUpdateList.
                foreach (var summary in answer.data.experiences)
                    cache.AddExperienceItemToAllUserExperienceList(summary);
                // Set after the whole page is stored, since later calls trust it and skip the
                // request. An empty page sets it too, so having no experiences counts as fetched.
                cache.m_IsUserExperienceDataListUpdated = true;
                // The caller receives this page alone, whereas the cached path returns everything
                // collected so far.
                var page = ParseExperience(answer.data.experiences, false);
                Call(op, () => ExperienceListResult?.Invoke(page));
            },
            failure =>
            {
                LogFailure(op, failure?.ResultMessage);
                Call(op, () => OnError?.Invoke(failure?.ResultMessage + PleaseRetrySuffix));
            }),
            () => Call(op, () => OnError?.Invoke(ErrorFetchExperiences)));
    }

    /// <summary>One list item per summary, in order. With UpdateExperienceListInCache each summary's version is
    /// reported to the cache's versioning list.</summary>
    public List<Experience> ParseExperience(List<ServerExperienceMetaDataEntity> mExperienceList, bool UpdateExperienceListInCache)
    {
        var items = new List<Experience>();
        // A null list gives an empty result, so callers need no null check.
        if (mExperienceList == null) return items;
        string playerId = PrefsManager.getInstance().getUniquePlayerId();
        foreach (var summary in mExperienceList)
        {
            // Null entries are skipped, so the result can be shorter than the input and indexes
            // need not match.
            if (summary == null) continue;
            var item = new Experience();
            var p = item.Products;
            p.UUId = summary.uuid;
            p.Name = summary.name;
            p.version = summary.version;
            p.Description = summary.description;
            p.Icon = summary.icon;

            try
            {
                // The date shown comes from the creation time, although the target is called
                // ModifiedDate. Day 5 in March begins "5-Mar-" under an English culture; the day
                // has no leading zero and the month name follows the current culture.
                var at = summary.created_at;
                p.ModifiedDate = at.Day.ToString(CultureInfo.CurrentCulture) + "-" +
                                 at.ToString("MMM", CultureInfo.CurrentCulture) + "-" +
                                 at.Year.ToString(CultureInfo.CurrentCulture);
            }
            catch (Exception ex)
            {
                Log.Failure("ExperienceDataManager.ParseExperience date", ex);
            }

            p.ProductDetail = new ProductDetail();
            p.CustomIcon = "";
            p.Category = new Category { Name = summary.category };
            p.Location = new Location();
            p.Searchtag = summary.tags;
            // An exact, case-sensitive match of the creator's id with this player's id.
            p.Is_MyExperience = summary.created_by == playerId;
            p.created_by_name = summary.created_by_name;

            // Text of 40 characters or fewer is not decoded and stays available in Icon; 41 or
            // more is tried. A failed decode is logged with the uuid, and the item is kept without
            // a decoded icon.
            if (!string.IsNullOrEmpty(summary.icon) && summary.icon.Length > 40)
            {
                // an icon from the server is decoded only within the cap, so a huge one costs no memory
                if (Base64Images.TryDecode(summary.icon, MaxListIconBytes, out var icon, out string reason)) p.expIcon = icon;
                else Log.Warning("ExperienceDataManager.ParseExperience icon " + summary.uuid + ": " + reason);
            }

            try
            {
                p.expType = summary.type;
                // Empty marker data is turned into null, so readers have one value to test for a
                // missing image.
                if (summary.type == CrossApplicationConstants.MARKERBASEDEXPERIENCE)
                    p.Marker = new Marker { MarkerImageString = string.IsNullOrEmpty(summary.marker_data) ? null : summary.marker_data };
            }
            catch (Exception ex)
            {
                Log.Failure("ExperienceDataManager.ParseExperience marker", ex);
            }

            // Both calls in GetExperienceList pass false, so listing alone does not touch the
            // versioning list.
            if (UpdateExperienceListInCache)
                ExperienceCacheManager.UpdateExperienceVesrioningList(summary.uuid, summary.version, summary.json_fingerprint);
            // Reached even when the date, icon or marker step failed, so one bad field does not
            // drop the experience from the list.
            items.Add(item);
        }
        return items;
    }

    // ---------------------------------------------------------------- shared steps

    private static readonly Action<float> NoProgress = _ => { };

    /// <summary>
    /// Swaps a missing progress callback for a shared one that does nothing, so the client is never
    /// handed null.
    /// </summary>
    private static Action<float> Progress(Action<float> progress) => progress ?? NoProgress;

    /// <summary>A missing record or one that reports failure is a failure, whichever path it came on.</summary>
    private static bool Succeeded(MiravexRequestResultResponse record) => record != null && record.IsSuccess;

    /// <summary>Runs a caller's callback; its failure is logged so that the transport never reports the request twice.</summary>
    private static void Call(string operation, Action action)
    {
        // Code after Call still runs when the callback throws; AnsweredFromCache relies on this to
        // return true and prevent a second answer by request.
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager." + operation + " callback", ex);
        }
    }

    /// <summary>Starts a request; when starting throws, logs and runs the operation's failure answer.</summary>
    private static void Start(string operation, Action start, Action onStartFailed)
    {
        // Catches what is thrown while the request is being started; later failures arrive through
        // the request's own callbacks.
        try
        {
            start();
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager." + operation, ex);
            // Runs outside the try, so an exception from it would escape to the caller.
            // GetExperienceList therefore wraps its failure answer in Call.
            onStartFailed?.Invoke();
        }
    }

    /// <summary>
    /// Keeps a large answer from flooding the log: 1000 characters are logged as the first 400 plus
    /// "...", while exactly 400 are logged whole.
    /// </summary>
    private const int MaxLoggedAnswerChars = 400;

    /// <summary>Largest icon of an experience-list record that is decoded.</summary>
    public const int MaxListIconBytes = 4 * 1024 * 1024;

    private static bool TryRead<T>(string operation, string text, out T value)
    {
        var parsed = JsonSetup.Parse<T>(text);
        // Assigned before success is known, so the value is to be used after a true result, and
        // even then it may be null.
        value = parsed.Value;
        if (parsed.Success) return true;
        LogFailure(operation, parsed.Error + " ====== " + Clip(text));
        return false;
    }

    private static void LogFailure(string operation, string message) =>
        Log.Error("====== ExperienceDataManager." + operation + " ====== " + message);

    private static string Clip(string text) =>
        text == null ? "(no answer)" : text.Length <= MaxLoggedAnswerChars ? text : text[..MaxLoggedAnswerChars] + "...";

    /// <summary>The envelope's message read from a failed record, or null when it is no envelope.</summary>
    private static string EnvelopeMessage(string operation, string body, out bool readable)
    {
        // An envelope may itself carry a null message, so the readable flag, not the returned
        // text, tells whether the body was an envelope.
        readable = TryRead(operation, body, out ServerDefaultRootResponse envelope) && envelope != null;
        return readable ? envelope!.message : null;
    }
}
