/*
 * Fetches asset pages, the user's id lists and child assets from the backend, and sends uploads,
 * edits, deletions and list changes. Callback methods pass a request to Start, check the answer
 * with TryRead, update ExperienceCacheManager and only then report through Call, so a receiver
 * that reads the cache finds the new state. Awaited methods share FetchAssetPage, which reports
 * failure as a flag. The cache manager is the common state: its updated flags decide whether the
 * getAll methods and AsyncGetAllAssetList ask the backend again.
 */
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Document;

public partial class ExperienceDataManager
{
    public const string ErrorAssetList = "Oops ! Unable to get Asset List";
    public const string ErrorInvalidFile = "Invalid File";
    /// <summary>
    /// This and RecentListType are sent to the backend as the list type, and UserListChange
    /// compares against this one to choose the cached list. They are protocol values, not display
    /// texts.
    /// </summary>
    public const string FavouriteListType = "favorite";
    public const string RecentListType = "recent";
    public const int MyAssetListLimit = 50;

    // ---------------------------------------------------------------- pages

    // One page of assets below a parent (null: top level). A missing or unreadable answer goes to onUnreadable,
    // never to onPage, so no caller can mistake it for an empty page.
    private void RequestAssetPage(string op, string parentId, string tenantId, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> progress, Action<List<ServerAssetMetaDataEntity>> onPage, Action onUnreadable,
        Action<MiravexRequestResultResponse> onFailure)
    {
        // The onUnreadable action is used for a bad answer and is also given to Start as its last
        // argument, so callers have to accept it from either path.
        Start(op, () => ExperienceServerManager.AsyncGetAssetsList(parentId, tenantId, projectId, offsetIndex, MaxLimitNumber,
                Progress(progress),
                text =>
                {
                    if (!TryReadAssetPage(op, text, offsetIndex, out var page))
                    {
                        onUnreadable();
                        return;
                    }
                    onPage(page);
                },
                failure =>
                {
                    // The failure record may be null. It is passed on as it came, so onFailure
                    // handlers need the same null-conditional access that AssetListFailureText
                    // uses.
                    LogFailure(op, failure?.ResultMessage);
                    onFailure(failure);
                }),
            onUnreadable);
    }

    /// <summary>
    /// Reads the answer and, as a side effect, records paging progress in the cache. When it
    /// returns false, page is null and the cached total and offset are untouched.
    /// </summary>
    private bool TryReadAssetPage(string op, string text, int offsetIndex, out List<ServerAssetMetaDataEntity> page)
    {
        page = null;
        if (string.IsNullOrEmpty(text))
        {
            LogFailure(op, "no answer text");
            return false;
        }
        // A text can parse and still lack the list, so each level is checked. An empty assets
        // array is not null: it passes and counts as a valid page of zero assets.
        if (!TryRead(op, text, out AssetListServerResponse answer) || answer?.data?.assets == null)
        {
            LogFailure(op, "the answer holds no asset list");
            return false;
        }
        var cache = ExperienceCacheManager;
        // The total is the user list's: once that list is fetched, child pages leave it alone.
        if (!cache.m_IsAssetListUpdated) cache.m_AssetListTotal = answer.data.total;
        // Counts the assets received, not those asked for: offset 100 with a limit of 50 and 20
        // assets back gives 120. Child pages come through here too, so the value belongs to the
        // page answered last.
        cache.m_AssetFetchOffsetIndex = offsetIndex + answer.data.assets.Count;
        page = answer.data.assets;
        return true;
    }

    /// <summary>
    /// A null failure or message adds nothing, which leaves the fixed text alone.
    /// </summary>
    private static string AssetListFailureText(MiravexRequestResultResponse failure) => ErrorAssetList + failure?.ResultMessage;

    /// <summary>One page of assets below a parent (null for the top level).</summary>
    public void AsyncGetAssetList(string AssetParentId, string tenantId, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> OnProgress, Action<List<ServerAssetMetaDataEntity>> OnRequestResult, Action<string> OnError)
    {
        const string op = "AsyncGetAssetList";
        // Both error paths end in OnError: an unreadable answer gives the fixed text, a failed
        // request adds the backend's message to it.
        RequestAssetPage(op, AssetParentId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress,
            page => Call(op, () => OnRequestResult?.Invoke(page)),
            () => Call(op, () => OnError?.Invoke(ErrorAssetList)),
            failure => Call(op, () => OnError?.Invoke(AssetListFailureText(failure))));
    }

    /// <summary>The user's top-level assets: the whole cached list, or a fetched page merged into it.</summary>
    public void AsyncGetAllAssetList(bool ForceUpdateList, string tenantId, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> OnProgress, Action<List<ServerAssetMetaDataEntity>> OnRequestResult, Action<string> OnError)
    {
        const string op = "AsyncGetAllAssetList";
        var cache = ExperienceCacheManager;
        // A true result means the caller has been answered from the cache. The list is passed as a
        // function, so building this call does not read it.
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsAssetListUpdated, () => cache.UserAssetList, OnRequestResult)) return;
        AsyncGetAssetList(null, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress,
            page =>
            {
                foreach (var summary in page) cache.AddAssetItemToAllUserAssetList(summary);
                // Set only after the page was read, because TryReadAssetPage takes over the total
                // only while this flag is false. Once it is set, a call without ForceUpdateList
                // gets the cached list whatever its offset, so fetching the page at offset 50
                // needs the force.
                cache.m_IsAssetListUpdated = true;
                Call(op, () => OnRequestResult?.Invoke(page));
            },
            OnError);
    }

    /// <summary>One page of assets, awaited; the empty list when the page could not be had (logged).</summary>
    public async Task<List<ServerAssetMetaDataEntity>> GetAssetList(string parentAssetId, string tenantId, string projectId,
        int offsetIndex, int MaxLimitNumber, Action<float> OnRequestProgress)
    {
        // The result cannot tell a failed request from an empty page. Callers that need the
        // difference use FetchAssetPage, as DownloadAssociatedAssetObjectList does.
        var (ok, page) = await FetchAssetPage(parentAssetId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnRequestProgress);
        return ok ? page : new List<ServerAssetMetaDataEntity>();
    }

    /// <summary>
    /// Awaited counterpart of RequestAssetPage. When ok is false the page is null; when ok is true
    /// the page is not null but may be empty. Unlike the callback path, it does not write the
    /// cached total or next offset.
    /// </summary>
    private async Task<(bool ok, List<ServerAssetMetaDataEntity> page)> FetchAssetPage(string parentAssetId, string tenantId,
        string projectId, int offsetIndex, int MaxLimitNumber, Action<float> progress)
    {
        const string op = "GetAssetList";
        MiravexRequestResultResponse record;
        // An exception from the request is logged and turned into a false result, so awaiting
        // callers handle one kind of failure and need no catch of their own for it.
        try
        {
            record = await ExperienceServerManager.GetAssetsList(parentAssetId, tenantId, projectId, offsetIndex, MaxLimitNumber,
                Progress(progress));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager." + op, ex);
            return (false, null);
        }
        if (!Succeeded(record))
        {
            LogFailure(op, "unsuccessful answer: " + record?.ResultMessage);
            return (false, null);
        }
        if (!TryRead(op, record.ResultOutputContentText, out AssetListServerResponse answer) || answer?.data?.assets == null)
        {
            LogFailure(op, "the answer holds no asset list");
            return (false, null);
        }
        return (true, answer.data.assets);
    }

    // ---------------------------------------------------------------- the user's id lists

    public void AsyncGetFavouriteAssetList(string tenantId, string projectId, Action<float> OnProgress,
        Action<List<string>> OnRequestResult, Action<string> OnError)
        => RequestFilteredIds("AsyncGetFavouriteAssetList", FavouriteListType, tenantId, projectId, OnProgress,
            ids => Call("AsyncGetFavouriteAssetList", () => OnRequestResult?.Invoke(ids)), OnError);

    /// <summary>
    /// Asks the backend on each call and neither reads nor fills the cache; getAllRecentAssetList
    /// is the caching form.
    /// </summary>
    public void AsyncGetRecentAssetList(string tenantId, string projectId, Action<float> OnProgress,
        Action<List<string>> OnRequestResult, Action<string> OnError)
        => RequestFilteredIds("AsyncGetRecentAssetList", RecentListType, tenantId, projectId, OnProgress,
            ids => Call("AsyncGetRecentAssetList", () => OnRequestResult?.Invoke(ids)), OnError);

    // A missing or unreadable answer is an error, not an empty list: an empty list would be stored and flagged.
    private void RequestFilteredIds(string op, string listType, string tenantId, string projectId, Action<float> progress,
        Action<List<string>> onIds, Action<string> OnError)
    {
        // Gives the two kinds of bad answer and Start's fallback the same outcome, so the caller
        // sees one fixed error text for them.
        void Unreadable() => Call(op, () => OnError?.Invoke(ErrorAssetList));

        Start(op, () => ExperienceServerManager.AsyncGetFilteredAssetsList(tenantId, projectId, listType, Progress(progress),
                text =>
                {
                    if (string.IsNullOrEmpty(text))
                    {
                        LogFailure(op, "no answer text");
                        Unreadable();
                        return;
                    }
                    // Only a missing list is an error. An empty data array passes, so a user
                    // without favourites gets an empty list that can be cached.
                    if (!TryRead(op, text, out AssetListFilteredIdResponseData answer) || answer?.data == null)
                    {
                        LogFailure(op, "the answer holds no id list");
                        Unreadable();
                        return;
                    }
                    onIds(answer.data);
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Call(op, () => OnError?.Invoke(AssetListFailureText(failure)));
                }),
            Unreadable);
    }

    public void getAllFavouriteAssetList(bool ForceUpdateList, string tenantId, string projectId, Action<float> OnProgress,
        Action<List<string>> OnRequestResult, Action<string> OnError)
    {
        const string op = "getAllFavouriteAssetList";
        var cache = ExperienceCacheManager;
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsFavouriteAssetIdListUpdated, () => cache.FavouriteAssetIdList, OnRequestResult))
            return;
        RequestFilteredIds(op, FavouriteListType, tenantId, projectId, OnProgress, ids =>
        {
            // The new ids replace the cached list instead of being merged into it, so ids removed
            // elsewhere disappear. The flag follows the list, so it does not announce ids that are
            // not there yet.
            cache.FavouriteAssetIdList = ids;
            cache.m_IsFavouriteAssetIdListUpdated = true;
            Call(op, () => OnRequestResult?.Invoke(ids));
        }, OnError);
    }

    public void getAllRecentAssetList(bool ForceUpdateList, string tenantId, string projectId, Action<float> OnProgress,
        Action<List<string>> OnRequestResult, Action<string> OnError)
    {
        const string op = "getAllRecentAssetList";
        var cache = ExperienceCacheManager;
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsRecentAssetIdListUpdated, () => cache.RecentAssetIdList, OnRequestResult))
            return;
        RequestFilteredIds(op, RecentListType, tenantId, projectId, OnProgress, ids =>
        {
            // Runs only for a readable answer. After an error the list and its flag keep their
            // former values.
            cache.RecentAssetIdList = ids;
            cache.m_IsRecentAssetIdListUpdated = true;
            Call(op, () => OnRequestResult?.Invoke(ids));
        }, OnError);
    }

    /// <summary>Ids of the assets the signed-in user created, from the cached asset list or its first 50 assets.</summary>
    public void getAllMyAssetList(bool ForceUpdateList, string tenantId, string projectId, Action<float> OnProgress,
        Action<List<string>> OnRequestResult, Action<string> OnError)
    {
        const string op = "getAllMyAssetList";
        var cache = ExperienceCacheManager;
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsMyAssetIdListUpdated, () => cache.MyAssetAssetIdList, OnRequestResult)) return;
        // Without force, a cached asset list is filtered whole. Otherwise the request asks for
        // offset 0 and a limit of 50, so with 120 assets on the backend only the first 50 are
        // searched. OnError goes straight to the asset request, which reports its own failures.
        AsyncGetAllAssetList(ForceUpdateList, tenantId, projectId, 0, MyAssetListLimit, OnProgress, assets =>
        {
            // Answers with an empty list but stores nothing and leaves the flag alone, so this
            // answer is not kept as the user's list.
            if (assets == null)
            {
                Call(op, () => OnRequestResult?.Invoke(new List<string>()));
                return;
            }
            string playerId = PrefsManager.getInstance().getUniquePlayerId();
            var ids = new List<string>();
            // Keeps the order of the asset list and compares ids exactly: with creators u1, u2, u1
            // and player u1, the first and third uuids are kept.
            foreach (var a in assets)
                if (a != null && a.created_by == playerId) ids.Add(a.uuid);
            cache.MyAssetAssetIdList = ids;
            cache.m_IsMyAssetIdListUpdated = true;
            Call(op, () => OnRequestResult?.Invoke(ids));
        }, OnError);
    }

    // ---------------------------------------------------------------- child assets

    private void StoreChildAssets(string parentId, List<ServerAssetMetaDataEntity> children)
    {
        // Links are made per child inside the loop, so a null or empty page writes nothing to the
        // cache for this parent.
        if (children == null) return;
        var cache = ExperienceCacheManager;
        foreach (var child in children)
        {
            if (child == null) continue;
            // Both writes are needed: this one links the child's id to its parent, the next stores
            // the summary. GetAssociatedAssetObjectList starts from the links and drops an id
            // whose summary it cannot find.
            cache.AddAssociatedAssetMetaDataToAssetDictionary(parentId, child.uuid);
            cache.AddAssociatedAssetMetaDataToList(child);
        }
    }

    /// <summary>True when the parent's children are known (at once when cached); false when they could not be had.</summary>
    public void AsyncDownloadAssociatedAssetObjectList(string assetParentId, string tenantId, string projectId, int offsetIndex,
        int MaxLimitNumber, Action<float> OnProgress, Action<bool> OnRequestResult, Action<string> OnError)
    {
        const string op = "AsyncDownloadAssociatedAssetObjectList";
        // The check looks at the parent alone, so asking for a further offset of a known parent is
        // also answered here, without a request.
        if (ExperienceCacheManager.IsAssociatedAssetListDownloaded(assetParentId))
        {
            Call(op, () => OnRequestResult?.Invoke(true));
            return;
        }
        // An unreadable answer is reported as false through OnRequestResult, while a failed
        // request goes to OnError. Callers have to handle both to notice every failure.
        RequestAssetPage(op, assetParentId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress,
            page =>
            {
                StoreChildAssets(assetParentId, page);
                Call(op, () => OnRequestResult?.Invoke(true));
            },
            () => Call(op, () => OnRequestResult?.Invoke(false)),
            failure => Call(op, () => OnError?.Invoke(AssetListFailureText(failure))));
    }

    /// <summary>Awaited form: true when the children are known, false when they could not be fetched.</summary>
    public async Task<bool> DownloadAssociatedAssetObjectList(string assetParentId, string tenantId, string projectId, int offsetIndex,
        int MaxLimitNumber, Action<float> OnProgress)
    {
        if (ExperienceCacheManager.IsAssociatedAssetListDownloaded(assetParentId)) return true;
        // Uses FetchAssetPage and not GetAssetList, because an empty page must give true and a
        // failed one false.
        var (ok, page) = await FetchAssetPage(assetParentId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress);
        if (!ok) return false;
        StoreChildAssets(assetParentId, page);
        return true;
    }

    /// <summary>The cached child summaries of a parent in child-id order, or null when the parent is not known.</summary>
    public List<ServerAssetMetaDataEntity> GetAssociatedAssetObjectList(string assetParentId)
    {
        var cache = ExperienceCacheManager;
        var ids = cache.GetCachedAssociatedAssetDataList(assetParentId);
        // Null means an unknown parent and makes the two fetching overloads ask the backend; an
        // empty list would count as a cached answer.
        if (ids == null) return null;
        var children = new List<ServerAssetMetaDataEntity>();
        foreach (var id in ids)
        {
            var child = cache.GetCachedAssetMetaData(id);
            // An id without a cached summary is left out, so three linked ids with one summary
            // missing give two entries.
            if (child != null) children.Add(child);
        }
        return children;
    }

    public async Task<List<ServerAssetMetaDataEntity>> GetAssociatedAssetObjectList(string assetParentId, string tenantId, string projectId,
        int offsetIndex, int MaxLimitNumber, Action<float> OnProgress)
    {
        var cached = GetAssociatedAssetObjectList(assetParentId);
        if (cached != null) return cached;
        // A failed fetch arrives here as an empty list. StoreChildAssets then writes nothing, and
        // the caller receives the empty list.
        var page = await GetAssetList(assetParentId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress);
        StoreChildAssets(assetParentId, page);
        return page;
    }

    public void AsyncGetAssociatedAssetObjectList(string assetParentId, string tenantId, string projectId, int offsetIndex,
        int MaxLimitNumber, Action<float> OnProgress, Action<List<ServerAssetMetaDataEntity>> OnRequestResult, Action<string> OnError)
    {
        const string op = "AsyncGetAssociatedAssetObjectList";
        var cached = GetAssociatedAssetObjectList(assetParentId);
        if (cached != null)
        {
            Call(op, () => OnRequestResult?.Invoke(cached));
            return;
        }
        // The children are stored only when a page arrives; on an error the cache stays as it was
        // and OnError is called by AsyncGetAssetList.
        AsyncGetAssetList(assetParentId, tenantId, projectId, offsetIndex, MaxLimitNumber, OnProgress, page =>
        {
            StoreChildAssets(assetParentId, page);
            Call(op, () => OnRequestResult?.Invoke(page));
        }, OnError);
    }

    // ---------------------------------------------------------------- changes to one asset

    /// <summary>Uploads the file at FilePath as a new asset; answers the stored summary.</summary>
    public void UploadAssetFromPath(string tenantId, string projectId, string uniqueAssetId, string assetParentUUId, string FilePath,
        string assetName, string assetTypeDetails, string assetSubTypeDetails, string assetCategory, string fileType,
        string fileCategory, string icon, Action<float> OnRequestProgress, Action<ServerAssetMetaDataEntity> OnRequestResult,
        Action<string> OnRequestError)
    {
        const string op = "UploadAssetFromPath";
        // File.Exists is also false for a directory, so a folder path is answered as an invalid
        // file before anything is read.
        if (string.IsNullOrEmpty(FilePath) || !File.Exists(FilePath))
        {
            Call(op, () => OnRequestError?.Invoke(ErrorInvalidFile));
            return;
        }
        try
        {
            // Loads the whole file into memory on the calling thread before the request begins, so
            // a large file costs both time and memory here. An exception, for instance from a
            // locked file, reaches the catch below and its message goes to OnRequestError.
            byte[] bytes = File.ReadAllBytes(FilePath);
            // The asset's name is sent as its only tag.
            var tags = new List<string> { assetName };
            ExperienceServerManager.AsyncUploadAsset(tenantId, projectId, bytes, uniqueAssetId, assetParentUUId, assetName,
                assetTypeDetails, assetSubTypeDetails, assetCategory, tags, fileType, fileCategory, icon,
                Progress(OnRequestProgress),
                text =>
                {
                    if (!TryRead(op, text, out ServerUpdateAssetRootResponse answer) || answer == null)
                    {
                        // As the transport names an answer that could not be handled.
                        Call(op, () => OnRequestError?.Invoke(MiravexPlazoRequestResult.UnknownError.ToString()));
                        return;
                    }
                    var data = answer.data;
                    // An answer without data still counts as a success: the cache is left alone
                    // and OnRequestResult receives null, so receivers need a null check.
                    if (data != null)
                    {
                        // An asset without a parent belongs to the top-level list. One with a
                        // parent goes through the child store, so it gets its link as well as its
                        // summary.
                        if (string.IsNullOrEmpty(data.parent_id)) ExperienceCacheManager.UpdateAsset(data);
                        else StoreChildAssets(data.parent_id, new List<ServerAssetMetaDataEntity> { data });
                    }
                    Call(op, () => OnRequestResult?.Invoke(data));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    // Reports the name of the result state, not the backend's message, which only
                    // goes to the log. A null failure becomes UnknownError.
                    var state = (failure?.ResultState ?? MiravexPlazoRequestResult.UnknownError).ToString();
                    Call(op, () => OnRequestError?.Invoke(state));
                });
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataManager." + op, ex);
            Call(op, () => OnRequestError?.Invoke(ex.Message));
        }
    }

    /// <summary>Sends new details of an asset; true when the backend answered. The cached lists are not changed.</summary>
    public void UpdateAssetWithId(string assetId, string assetName, string assetTypeDetails, string assetSubTypeDetails,
        string assetCategory, List<string> assetTags, string assetIcon, string tenantId, string projectId, Action<bool> OnRequestResult)
    {
        const string op = "UpdateAssetWithId";
        void Answer(bool ok) => Call(op, () => OnRequestResult?.Invoke(ok));
        Start(op, () => ExperienceServerManager.AsyncUpdateAsset(assetId, assetName, assetTypeDetails, assetSubTypeDetails,
                assetCategory, assetTags, assetIcon, tenantId, projectId, NoProgress,
                text =>
                {
                    if (string.IsNullOrEmpty(text))
                    {
                        LogFailure(op, "no answer text");
                        Answer(false);
                        return;
                    }
                    // The answer is logged in clipped form and not parsed, so any text that is not
                    // empty counts as success.
                    Log.Info("====== ExperienceDataManager." + op + " ====== " + Clip(text));
                    Answer(true);
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Answer(false);
                }),
            () => Answer(false));
    }

    /// <summary>Deletes an asset; on success it leaves the cached asset, favourite and recent lists.</summary>
    public void DeleteAssetWithId(string assetId, string tenantId, string projectId, Action<bool, string> OnRequestResult)
    {
        const string op = "DeleteAssetWithId";
        // AssetChange takes the request and the cache change as two functions, and runs the second
        // only after an answer with text.
        AssetChange(op, assetId, (onText, onFailure) => ExperienceServerManager.AsyncDeleteAsset(assetId, tenantId, projectId,
            NoProgress, onText, onFailure), () =>
        {
            var cache = ExperienceCacheManager;
            cache.DeleteAsset(assetId);
            // The favourite and recent lists hold bare ids, so they are cleared separately from
            // the asset; false removes the id, as in UserListChange.
            cache.UpdateAssetFavouriteList(assetId, false);
            cache.UpdateAssetRecentList(assetId, false);
        }, OnRequestResult);
    }

    public void AsyncAddAssetToFavouriteList(string assetId, string tenantId, string projectId, Action<bool, string> OnRequestResult)
        => UserListChange("AsyncAddAssetToFavouriteList", assetId, tenantId, projectId, FavouriteListType, true, OnRequestResult);

    public void AsyncRemoveAssetFromFavouriteList(string assetId, string tenantId, string projectId, Action<bool, string> OnRequestResult)
        => UserListChange("AsyncRemoveAssetFromFavouriteList", assetId, tenantId, projectId, FavouriteListType, false, OnRequestResult);

    public void AsyncAddAssetToRecentList(string assetId, string tenantId, string projectId, Action<bool, string> OnRequestResult)
        => UserListChange("AsyncAddAssetToRecentList", assetId, tenantId, projectId, RecentListType, true, OnRequestResult);

    public void AsyncRemoveAssetFromRecentList(string assetId, string tenantId, string projectId, Action<bool, string> OnRequestResult)
        => UserListChange("AsyncRemoveAssetFromRecentList", assetId, tenantId, projectId, RecentListType, false, OnRequestResult);

    private void UserListChange(string op, string assetId, string tenantId, string projectId, string listType, bool add,
        Action<bool, string> OnRequestResult)
    {
        // The same add and listType values steer both the request and the cache change, which
        // keeps the cached list in line with what was sent.
        AssetChange(op, assetId, (onText, onFailure) =>
        {
            if (add)
                ExperienceServerManager.AsyncAddAssetToUserList(assetId, tenantId, projectId, listType, NoProgress, onText, onFailure);
            else
                ExperienceServerManager.AsyncRemoveAssetFromUserList(assetId, tenantId, projectId, listType, NoProgress, onText, onFailure);
        }, () =>
        {
            // Whatever is not the favourite type changes the recent list, so a third list type
            // needs a branch of its own here.
            if (listType == FavouriteListType) ExperienceCacheManager.UpdateAssetFavouriteList(assetId, add);
            else ExperienceCacheManager.UpdateAssetRecentList(assetId, add);
        }, OnRequestResult);
    }

    // Delete and the four list changes: an answer text changes the cache and answers true with the text; no
    // text (a refused token refresh) and the error path answer false and leave the cache alone.
    private void AssetChange(string op, string assetId,
        Action<Action<string>, Action<MiravexRequestResultResponse>> send, Action applyToCache, Action<bool, string> OnRequestResult)
    {
        // A false result comes with one of three texts: empty when the answer had no text, the
        // backend's message or empty when the request failed, and ErrorSomethingWentWrong from the
        // fallback given to Start.
        void Answer(bool ok, string text) => Call(op, () => OnRequestResult?.Invoke(ok, text));
        Start(op, () => send(
                text =>
                {
                    if (string.IsNullOrEmpty(text))
                    {
                        LogFailure(op, "no answer text for " + assetId);
                        Answer(false, "");
                        return;
                    }
                    // The cache changes before the caller is told, so a receiver that redraws from
                    // the cached lists shows the new state.
                    applyToCache();
                    Answer(true, text);
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    // The failure's message is expected to be an envelope with the readable
                    // message inside. If it cannot be read, the caller gets an empty text and the
                    // raw message stays in the log.
                    string message = EnvelopeMessage(op, failure?.ResultMessage, out bool readable);
                    Answer(false, readable ? message : "");
                }),
            () => Answer(false, ErrorSomethingWentWrong));
    }
}
