/*
 * Supplies the content store's template experiences, test experiences and built-in assets, from
 * memory, stored text or a download. A list request first looks at the cache's fetched flag;
 * without it, or when forced, a version check chooses between parsing the stored text and
 * downloading a new one. Both experience lists run through one shared routine, driven by a small
 * object of delegates, while the asset list follows the same path in its own method. A list that
 * was read goes into the cache manager together with its flag, so a later unforced call needs no
 * request. Single template records skip the list version check and rely on a cached-record lookup
 * instead.
 */
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Document;

public partial class ExperienceDataManager
{
    // ---------------------------------------------------------------- version checks

    // True when the content store's version equals the stored one and the list file is present. Every failure
    // answers false, so the list is downloaded. The cache takes a new version over only once the new list text has
    // been saved, so a failed download is asked for again next time.
    private void CheckListVersion(string op,
        Action<Action<float>, Action<MiravexRequestResultResponse>, Action<MiravexRequestResultResponse>> request,
        Func<string, int?> readVersion, Func<int, bool> isCurrent, Action<bool> then)
    {
        // Shared by the success callback, the failure callback and the fallback handed to Start.
        // Only the first of them reaches the caller; if a request reported a failure and the
        // fallback ran as well, a second answer would set off a second download.
        bool answered = false;
        void Answer(bool current)
        {
            if (answered) return;
            answered = true;
            Call(op, () => then(current));
        }

        Start(op, () => request(NoProgress,
                record =>
                {
                    if (!Succeeded(record))
                    {
                        LogFailure(op, "unsuccessful answer: " + record?.ResultMessage);
                        Answer(false);
                        return;
                    }
                    // Reached only after Succeeded accepted the record, which is dereferenced here
                    // without a null check. A text without a readable version gives null, so
                    // HasValue is false and the answer is false, just as for a version that
                    // differs.
                    int? version = readVersion(record.ResultOutputContentText);
                    Answer(version.HasValue && isCurrent(version.Value));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Answer(false);
                }),
            () => Answer(false));
    }

    /// <summary>
    /// Null stands for "no version known": the text could not be read, or it held no data object.
    /// It is kept apart from a number so that CheckListVersion never compares a made-up version
    /// with the stored one.
    /// </summary>
    private static int? ExperienceListVersion(string op, string text) =>
        TryRead(op, text, out ExperienceListVersioningServerResponse v) && v?.data != null ? v.data.version : null;

    /// <summary>
    /// Same rule as for the experience lists, but the asset version comes in a response type of its
    /// own.
    /// </summary>
    private static int? AssetListVersion(string op, string text) =>
        TryRead(op, text, out AssetListVersioningServerResponse v) && v?.data != null ? v.data.version : null;

    /// <summary>
    /// True means the stored template list is still current and can be read; false sends the caller
    /// to the download. TemplateList plugs this in as its CheckVersion step.
    /// </summary>
    internal void IsCommonInBuiltExperienceListJSONUpdated(Action<bool> OnResult)
    {
        const string op = "IsCommonInBuiltExperienceListJSONUpdated";
        CheckListVersion(op, ExperienceServerManager.GetDefaultExperienceListVersioningJSON, t => ExperienceListVersion(op, t),
            v => ExperienceCacheManager.IsCommonInBuiltExperienceListUpdated(v), OnResult);
    }

    /// <summary>
    /// Counterpart for the test list, with its own request and its own stored version, so one
    /// experience list can be current while the other is downloaded.
    /// </summary>
    internal void IsDefaultTestExperienceListJSONUpdated(Action<bool> OnResult)
    {
        const string op = "IsDefaultTestExperienceListJSONUpdated";
        CheckListVersion(op, ExperienceServerManager.GetDefaultTestExperienceListVersioningJSON, t => ExperienceListVersion(op, t),
            v => ExperienceCacheManager.IsTestExperienceListUpdated(v), OnResult);
    }

    /// <summary>
    /// Called directly by GetDefaultAssetObjectList, with the same meaning: true leads to the
    /// stored text, false to the download.
    /// </summary>
    internal void IsCommonInBuiltAssetListJSONUpdated(Action<bool> OnResult)
    {
        const string op = "IsCommonInBuiltAssetListJSONUpdated";
        CheckListVersion(op, ExperienceServerManager.GetDefaultAssetListVersioningJSON, t => AssetListVersion(op, t),
            v => ExperienceCacheManager.IsCommonInBuiltAssetListUpdated(v), OnResult);
    }

    // ---------------------------------------------------------------- template and test experience lists

    /// <summary>How one of the two experience lists of the content store is kept.</summary>
    private sealed class ContentExperienceList
    {
        /// <summary>
        /// Passed to Start and TryRead as the operation name; it matches the name the public method
        /// uses for its own logging.
        /// </summary>
        public string Operation;
        /// <summary>
        /// A delegate rather than a value, so the flag is looked up at the time of the call and not
        /// when this object was built.
        /// </summary>
        public Func<bool> IsFetched;
        /// <summary>
        /// Sets the summaries and the fetched flag together; the flag alone would make the next
        /// unforced call parse a list that was never fetched.
        /// </summary>
        public Action<List<ServerExperienceMetaDataEntity>> Store;
        public Func<List<ServerExperienceMetaDataEntity>> Cached;
        /// <summary>
        /// Its callback decides the source: true for ReadStoredText, false for Download.
        /// </summary>
        public Action<Action<bool>> CheckVersion;
        public Func<string> ReadStoredText;
        public Action<Action<float>, Action<MiravexRequestResultResponse>, Action<MiravexRequestResultResponse>> Download;
        /// <summary>
        /// Takes the downloaded text unchanged, so ReadStoredText later yields something the same
        /// response type can read.
        /// </summary>
        public Action<string> SaveText;
    }

    private ContentExperienceList TemplateList()
    {
        // Held in a local so that the flag, list and text delegates below work on one and the same
        // cache object.
        var cache = ExperienceCacheManager;
        return new ContentExperienceList
        {
            Operation = "GetDefaultExperienceList",
            IsFetched = () => cache.m_IsUserDefaultExperienceDataListUpdated,
            Store = list => { cache.UserDefaultExperienceDataList = list; cache.m_IsUserDefaultExperienceDataListUpdated = true; },
            Cached = () => cache.UserDefaultExperienceDataList,
            CheckVersion = IsCommonInBuiltExperienceListJSONUpdated,
            ReadStoredText = cache.GetCacheCommonInBuiltExperienceList,
            Download = ExperienceServerManager.GetDefaultExperienceListJSON,
            SaveText = cache.CacheSaveCommonInBuiltExperienceList,
        };
    }

    /// <summary>
    /// Must pair the test list's flag, summaries, version check and texts with each other; a
    /// delegate taken from the template side would let one list overwrite or vouch for the other.
    /// </summary>
    private ContentExperienceList TestList()
    {
        var cache = ExperienceCacheManager;
        return new ContentExperienceList
        {
            Operation = "GetTestExperienceList",
            IsFetched = () => cache.m_IsUserTestExperienceDataListUpdated,
            Store = list => { cache.UserTestExperienceDataList = list; cache.m_IsUserTestExperienceDataListUpdated = true; },
            Cached = () => cache.UserTestExperienceDataList,
            CheckVersion = IsDefaultTestExperienceListJSONUpdated,
            ReadStoredText = cache.GetCacheTestExperienceList,
            Download = ExperienceServerManager.GetDefaultTestExperienceListJSON,
            SaveText = cache.CacheSaveTestExperienceList,
        };
    }

    // The summaries, fetched flag and stored text change only after a list was read in full.
    private void GetContentExperienceList(ContentExperienceList list, bool ForceUpdateList, Action<float> progress,
        Action<List<Experience>> onItems, Action<string> onFailure)
    {
        string op = list.Operation;
        // Forcing skips only this shortcut. The version check still runs, so a forced call can be
        // answered from the stored text without downloading the list.
        if (!ForceUpdateList && list.IsFetched())
        {
            onItems(ParseExperience(list.Cached(), false));
            return;
        }

        list.CheckVersion(current =>
        {
            if (current)
            {
                // Once the version counts as current, the stored text is the only source: if it is
                // missing or unreadable the call ends in onFailure and no download follows.
                string stored = list.ReadStoredText();
                if (string.IsNullOrEmpty(stored))
                {
                    onFailure("the stored list text is missing or empty");
                    return;
                }
                // Only a missing list is a failure. Text whose data has no experiences is refused,
                // while an empty experiences array passes, is stored as fetched and gives the
                // caller zero items.
                if (!TryRead(op, stored, out ExperienceListServerResponse answer) || answer?.data?.experiences == null)
                {
                    onFailure("the stored list text holds no experiences");
                    return;
                }
                list.Store(answer.data.experiences);
                onItems(ParseExperience(answer.data.experiences, false));
                return;
            }

            Start(op, () => list.Download(Progress(progress),
                    record =>
                    {
                        if (!Succeeded(record))
                        {
                            onFailure("unsuccessful answer: " + record?.ResultMessage);
                            return;
                        }
                        string text = record.ResultOutputContentText;
                        if (!TryRead(op, text, out ExperienceListServerResponse answer) || answer?.data?.experiences == null)
                        {
                            onFailure("the downloaded list holds no experiences");
                            return;
                        }
                        // Memory is updated first, then the items are built, then the text is
                        // saved, and the caller is told last. A callback that asks again without
                        // forcing therefore already finds the fetched flag set.
                        list.Store(answer.data.experiences);
                        // The second argument is true only for a fresh download; lists from memory
                        // or from stored text are parsed with false.
                        var items = ParseExperience(answer.data.experiences, true);
                        list.SaveText(text);
                        onItems(items);
                    },
                    failure => onFailure(failure?.ResultMessage)),
                () => onFailure("the download could not be started"));
        });
    }

    /// <summary>The template experiences as list items.</summary>
    public void GetDefaultExperienceList(bool ForceUpdateList, Action<float> OnProgress, Action<List<Experience>> OnRequestResult,
        Action<string> OnError)
    {
        const string op = "GetDefaultExperienceList";
        // The detailed reason goes to the log only; the caller's OnError receives the general
        // ErrorFetchDetails text.
        GetContentExperienceList(TemplateList(), ForceUpdateList, OnProgress,
            items => Call(op, () => OnRequestResult?.Invoke(items)),
            reason =>
            {
                LogFailure(op, reason);
                Call(op, () => OnError?.Invoke(ErrorFetchDetails));
            });
    }

    /// <summary>The test experiences as list items; every failure answers the empty list.</summary>
    public void GetTestExperienceList(bool ForceUpdateList, Action<float> OnProgress, Action<List<Experience>> OnResultExperienceList)
    {
        const string op = "GetTestExperienceList";
        GetContentExperienceList(TestList(), ForceUpdateList, OnProgress,
            items => Call(op, () => OnResultExperienceList?.Invoke(items)),
            reason =>
            {
                LogFailure(op, reason);
                // A caller cannot tell a failure from a list that is really empty; the log holds
                // the difference. A new list is made each time, so nothing is shared between
                // callers.
                Call(op, () => OnResultExperienceList?.Invoke(new List<Experience>()));
            });
    }

    // ---------------------------------------------------------------- built-in assets

    /// <summary>The built-in asset summaries, whole; null when they could not be had.</summary>
    public void GetDefaultAssetObjectList(bool ForceUpdateList, Action<float> OnProgress,
        Action<List<ServerAssetMetaDataEntity>> OnResultAsstObjectList)
    {
        const string op = "GetDefaultAssetObjectList";
        var cache = ExperienceCacheManager;
        void Answer(List<ServerAssetMetaDataEntity> list) => Call(op, () => OnResultAsstObjectList?.Invoke(list));
        void Fail(string reason)
        {
            LogFailure(op, reason);
            Answer(null);
        }
        // Called only with a list already checked for null, because the shortcut below trusts the
        // flag and hands out the cached list without looking at it.
        void Keep(List<ServerAssetMetaDataEntity> list)
        {
            cache.DefaultAssetList = list;
            cache.m_IsDefaultAssetListUpdated = true;
        }

        // As with the experience lists, forcing bypasses the memory copy but not the version
        // check.
        if (!ForceUpdateList && cache.m_IsDefaultAssetListUpdated)
        {
            Answer(cache.DefaultAssetList);
            return;
        }

        IsCommonInBuiltAssetListJSONUpdated(current =>
        {
            if (current)
            {
                string stored = cache.GetCacheCommonInBuiltAssetList();
                if (string.IsNullOrEmpty(stored))
                {
                    Fail("the stored list text is missing or empty");
                    return;
                }
                if (!TryRead(op, stored, out AssetListServerResponse answer) || answer?.data?.assets == null)
                {
                    Fail("the stored list text holds no assets");
                    return;
                }
                Keep(answer.data.assets);
                // The caller receives the same list object that was just given to the cache, not a
                // copy made here, so it is best treated as read-only.
                Answer(answer.data.assets);
                return;
            }

            Start(op, () => ExperienceServerManager.GetDefaultAssetsListJSON(Progress(OnProgress),
                    record =>
                    {
                        if (!Succeeded(record))
                        {
                            Fail("unsuccessful answer: " + record?.ResultMessage);
                            return;
                        }
                        string text = record.ResultOutputContentText;
                        if (!TryRead(op, text, out AssetListServerResponse answer) || answer?.data?.assets == null)
                        {
                            Fail("the downloaded list holds no assets");
                            return;
                        }
                        // Cache, stored text, then answer: by the time the callback runs, both the
                        // flag and the saved text belong to the new list.
                        Keep(answer.data.assets);
                        cache.CacheSaveCommonInBuiltAssetList(text);
                        Answer(answer.data.assets);
                    },
                    failure => Fail(failure?.ResultMessage)),
                () => Fail("the download could not be started"));
        });
    }

    // ---------------------------------------------------------------- template records

    /// <summary>One template experience's record, from the cache once it counts as current.</summary>
    public void GetCommonInBuiltExperienceData(string productId, Action<float> OnProgress, Action<string> OnError,
        Action<ServerExperienceDetailDataEntity> OnResultExperience)
    {
        const string op = "GetCommonInBuiltExperienceData";
        // There is no force option here; whether a cached record still counts is left entirely to
        // TryCachedRecord, and a hit makes no request.
        if (TryCachedRecord(op, productId, out var cached))
        {
            Call(op, () => OnResultExperience?.Invoke(cached));
            return;
        }

        void Fail(string reason)
        {
            LogFailure(op, reason);
            Call(op, () => OnError?.Invoke(ErrorFetchDetails));
        }

        Start(op, () => ExperienceServerManager.GetDefaultExperience(productId, Progress(OnProgress),
                record =>
                {
                    if (!Succeeded(record))
                    {
                        Fail("unsuccessful answer: " + record?.ResultMessage);
                        return;
                    }
                    string text = record.ResultOutputContentText;
                    // A successful answer without a readable record is not sent to OnError: the
                    // caller gets null through OnResultExperience and has to check for it. Failed
                    // or unstarted requests do go to OnError.
                    if (!TryRead(op, text, out ServerExperienceDetailDataResponse answer) || answer?.data == null)
                    {
                        LogFailure(op, "the answer holds no experience record");
                        Call(op, () => OnResultExperience?.Invoke(null));
                        return;
                    }
                    var data = answer.data;
                    // Filed under the uuid found in the record, not under the requested productId,
                    // along with its version, fingerprint and raw text.
                    ExperienceCacheManager.CacheExperienceVersion(data.uuid, data.version, data.json_fingerprint, text);
                    Call(op, () => OnResultExperience?.Invoke(data));
                },
                failure => Fail(failure?.ResultMessage)),
            () => Fail("the request could not be started"));
    }

    /// <summary>True when the id is in the cached template or test list; no request is made.</summary>
    public bool IsCommonInBuiltExperience(string experienceId)
    {
        // Answers from the summaries as they are held now, so false does not prove that the store
        // lacks the id; the lists may not have been fetched yet. Null entries are skipped, and ids
        // must match exactly, including case.
        var cache = ExperienceCacheManager;
        foreach (var s in cache.UserDefaultExperienceDataList)
            if (s != null && s.uuid == experienceId) return true;
        foreach (var s in cache.UserTestExperienceDataList)
            if (s != null && s.uuid == experienceId) return true;
        return false;
    }
}
