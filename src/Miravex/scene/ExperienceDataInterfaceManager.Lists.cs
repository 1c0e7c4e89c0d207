/*
 * Offers the tenant, project, experience and asset lists by passing each request to
 * mExperienceDataManager, which holds the fetched data; this code keeps no list of its own. A
 * fetch takes callbacks and a ForceUpdateList flag, while the cached getters return at once with
 * what the manager holds. Requests scoped to a tenant and project read CurrentUserTenantSlugId and
 * CurrentUserProjectSlugId at the moment of the call, so both must be selected beforehand.
 * Tenants, projects, templates and test content are requested without that selection.
 * ClearAllUserDataCache empties the caches and resets the selection together.
 */
using Miravex.Backend;
using Miravex.Document;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    // ---------------------------------------------------------------- tenants and projects

    public void AsyncGetUserTenantList(bool ForceUpdateList, Action<float> progress, Action<List<TenantEntity>> TenantListResult,
        Action<string> OnError) =>
        mExperienceDataManager.AsyncGetUserTenantList(ForceUpdateList, progress, TenantListResult, OnError);

    /// <summary>The projects of the tenant the caller names (not the selected one).</summary>
    public void AsyncGetUserProjectList(bool ForceUpdateList, string tenantId, Action<float> progress,
        Action<List<ProjectEntity>> ProjectListResult, Action<string> OnError) =>
        mExperienceDataManager.AsyncGetUserProjectListJSON(ForceUpdateList, tenantId, progress, ProjectListResult, OnError);

    /// <summary>
    /// Answers from the manager without a callback or a ForceUpdateList flag, so call
    /// AsyncGetUserTenantList when the list has to be refreshed.
    /// </summary>
    public List<TenantEntity> GetCachedTenantList() => mExperienceDataManager.GetCachedTenantList();

    public List<ProjectEntity> GetCachedProjectEntityList() => mExperienceDataManager.GetCachedProjectEntityList();

    // ---------------------------------------------------------------- the user's experiences

    public void GetAllExperienceList(bool ForceUpdateList, int offsetIndex, int MaxLimitNumber, Action<float> progress,
        Action<List<Experience>> ExperienceListResult, Action<string> OnError) =>
        mExperienceDataManager.GetExperienceList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, progress, ExperienceListResult, OnError);

    /// <summary>
    /// Same request as GetAllExperienceList, with no extra filter by user, so a change there
    /// changes this result too.
    /// </summary>
    public void GetUserExperienceList(bool ForceUpdateList, int offsetIndex, int MaxLimitNumber, Action<float> progress,
        Action<List<Experience>> ExperienceListResult, Action<string> OnError) =>
        GetAllExperienceList(ForceUpdateList, offsetIndex, MaxLimitNumber, progress, ExperienceListResult, OnError);

    /// <summary>
    /// The cached entries are ServerExperienceMetaDataEntity records, whereas the fetch callbacks
    /// deliver Experience objects; the two lists are not interchangeable.
    /// </summary>
    public List<ServerExperienceMetaDataEntity> ExperienceList => mExperienceDataManager.GetCachedExperienceList();

    /// <summary>
    /// This and the counters below are read from the manager on each access, so a value noted
    /// before a fetch can be out of date after it.
    /// </summary>
    public int ExperienceListTotal => mExperienceDataManager.ExperienceListTotal;
    public int GetCurrentExperienceFetchOffsetIndex => mExperienceDataManager.CurrentExperienceFetchOffsetIndex;
    public int AssetListTotal => mExperienceDataManager.AssetListTotal;
    public int GetCurrentAssetFetchOffsetIndex => mExperienceDataManager.CurrentAssetFetchOffsetIndex;
    public int DefaultAssetListTotal => mExperienceDataManager.DefaultAssetListTotal;
    /// <summary>
    /// getDefaultAssetDataList moves this to the end of the page it served: with 50 items, offset
    /// 40 and limit 20 give 50, not 60. An empty or missing list leaves it where it was.
    /// </summary>
    public int CurrentDefaultAssetFetchOffsetIndex => mExperienceDataManager.CurrentDefaultAssetFetchOffsetIndex;

    // ---------------------------------------------------------------- templates and test content

    public void GetDefaultExperienceList(bool ForceUpdateList, Action<float> progress, Action<List<Experience>> OnRequestResult,
        Action<string> OnError) =>
        mExperienceDataManager.GetDefaultExperienceList(ForceUpdateList, progress, OnRequestResult, OnError);

    /// <summary>
    /// Takes no error callback, unlike the template list above, so a caller has only OnResult to
    /// learn the outcome from.
    /// </summary>
    public void GetTestExperienceList(bool ForceUpdateList, Action<float> progress, Action<List<Experience>> OnResult) =>
        mExperienceDataManager.GetTestExperienceList(ForceUpdateList, progress, OnResult);

    /// <summary>
    /// OnError comes before the result callback here, the same order as in GetExperienceData but
    /// the reverse of the list methods.
    /// </summary>
    public void GetDefaultExperienceDetails(string productId, Action<float> progress, Action<string> OnError,
        Action<ServerExperienceDetailDataEntity> resultExperience) =>
        mExperienceDataManager.GetCommonInBuiltExperienceData(productId, progress, OnError, resultExperience);

    public bool IsCommonInBuiltExperience(string experienceId) => mExperienceDataManager.IsCommonInBuiltExperience(experienceId);

    // ---------------------------------------------------------------- the user's assets

    public List<ServerAssetMetaDataEntity> UserAssetList => mExperienceDataManager.GetCachedAssetList();

    /// <summary>
    /// Offset and limit go to the manager as given; the clamping of a negative offset in
    /// getDefaultAssetDataList is not applied here.
    /// </summary>
    public void getAllAssetDataEntityList(bool ForceUpdateList, int offsetIndex, int MaxLimitNumber, Action<float> progress,
        Action<List<ServerAssetMetaDataEntity>> OnRequestResult, Action<string> OnError) =>
        mExperienceDataManager.AsyncGetAllAssetList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, offsetIndex,
            MaxLimitNumber, progress, OnRequestResult, OnError);

    /// <summary>
    /// Delivers strings rather than asset records, as do the recent and own-asset lists below.
    /// Entries are added and removed through AsyncAddorRemoveAssetFavouriteList.
    /// </summary>
    public void getAllFavouriteAssetList(bool ForceUpdateList, Action<float> progress, Action<List<string>> OnRequestResult,
        Action<string> OnError) =>
        mExperienceDataManager.getAllFavouriteAssetList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            OnRequestResult, OnError);

    public void getAllRecentAssetList(bool ForceUpdateList, Action<float> progress, Action<List<string>> OnRequestResult,
        Action<string> OnError) =>
        mExperienceDataManager.getAllRecentAssetList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            OnRequestResult, OnError);

    public void getAllMyAssetList(bool ForceUpdateList, Action<float> progress, Action<List<string>> OnRequestResult,
        Action<string> OnError) =>
        mExperienceDataManager.getAllMyAssetList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            OnRequestResult, OnError);

    /// <summary>
    /// Returns asset ids, not records; the matching records have to be looked up in an asset list
    /// such as UserAssetList.
    /// </summary>
    public List<string> GetAllCachedFavouriteAssetList() => mExperienceDataManager.GetCachedFavouriteAssetIdList();

    public List<string> GetAllCachedRecentAssetList() => mExperienceDataManager.GetCachedRecentAssetIdList();

    /// <summary>The cached children of a parent asset; null when they were never fetched.</summary>
    public List<ServerAssetMetaDataEntity> GetAssociatedAssetObjectList(string assetParentId) =>
        mExperienceDataManager.GetAssociatedAssetObjectList(assetParentId);

    // ---------------------------------------------------------------- caches and working folders

    /// <summary>Empties every cached list of the signed-in user and forgets the selected tenant and project.</summary>
    public void ClearAllUserDataCache()
    {
        mExperienceDataManager.ClearAllDataCache();
        // Scoped requests read these two when they are called, so one made after this point
        // carries the blank selection until a new one is set. A request already handed to the
        // manager keeps the strings it was given.
        CurrentUserTenantSlugId = "";
        CurrentUserProjectSlugId = "";
    }

    /// <summary>
    /// Does not reset the selected tenant and project itself, in contrast to ClearAllUserDataCache,
    /// so use that one when the selection must go as well.
    /// </summary>
    public void ClearLoggedUserExpDataCaches() => mExperienceDataManager.ClearLoggedUserExpDataCaches();

    public string TemporaryApplicationDataCachePath => mExperienceDataManager.TemporaryApplicationCachePath;

    /// <summary>
    /// Comes from the manager's CurrentExperienceDataPath, a different property from the
    /// application cache path above. It is read anew on each access, so fetch it when needed rather
    /// than storing it.
    /// </summary>
    public string TemporaryExperienceDataCachePath => mExperienceDataManager.CurrentExperienceDataPath;
}
