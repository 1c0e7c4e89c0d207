/*
 * Keeps the signed-in user's tenants, projects, experiences, assets and meetings in memory, with a
 * flag per list and paging numbers beside them. The add and update methods match records by uuid
 * and go through Replace, so an entry keeps its place when a newer record arrives. Child assets
 * are held in two parts: a dictionary from an asset id to its children's ids, and a flat list of
 * metadata records. Changing a list leaves its flag alone; the clearing methods empty a list and
 * reset its flag together.
 */
namespace Miravex.Backend;

/// <summary>
/// In-memory lists of what the backend told this run about the signed-in user's world. List properties hand
/// out the cache's own objects (created empty on first read), never copies; clearing empties them in place.
/// </summary>
public partial class ExperienceDataCacheManager
{
    /// <summary>
    /// These fields stay null until the matching property is first read or assigned. Code that uses
    /// a field directly must therefore allow for null, while code that uses the property gets a
    /// list.
    /// </summary>
    public List<TenantEntity> m_UserTenantList;
    public List<ProjectEntity> m_UserProjectEntityList;
    public List<ServerExperienceMetaDataEntity> m_UserExperienceDataList;
    public List<ServerExperienceMetaDataEntity> m_UserDefaultExperienceDataList;
    public List<ServerExperienceMetaDataEntity> m_UserTestExperienceDataList;
    public List<ServerMeetingDetailsDataEntity> m_UserMeetingsList;
    public List<ServerAssetMetaDataEntity> m_UserAssetList;
    public List<ServerAssetMetaDataEntity> m_DefaultAssetList;
    public List<string> m_RecentAssetIdList;
    public List<string> m_FavouriteAssetIdList;
    public List<string> m_MyAssetAssetIdList;
    public Dictionary<string, List<string>> m_AssetAssociatedAssetUUIdMappedDictionary;
    public List<ServerAssetMetaDataEntity> m_AssociatedAssetMetaDataList;
    public ServerMeetingDetailsDataEntity m_CurrentServerMeetingDetailsDataEntity;

    /// <summary>
    /// The add, update and delete methods here do not touch these flags, so a list can hold items
    /// while its flag is still false. Code that fills a list has to set the flag itself.
    /// </summary>
    public bool m_IsUserTenantDataUpdated;
    public bool m_IsUserProjectDataUpdated;
    public bool m_IsUserExperienceDataListUpdated;
    public bool m_IsUserDefaultExperienceDataListUpdated;
    public bool m_IsUserTestExperienceDataListUpdated;
    public bool m_IsUserMeetingDataListUpdated;
    public bool m_IsAssetListUpdated;
    public bool m_IsDefaultAssetListUpdated;
    public bool m_IsRecentAssetIdListUpdated;
    public bool m_IsFavouriteAssetIdListUpdated;
    public bool m_IsMyAssetIdListUpdated;

    /// <summary>
    /// Offsets and totals are plain stored numbers, not derived from the lists: adding or deleting
    /// an item here does not change them.
    /// </summary>
    public int m_ExperienceFetchOffsetIndex;
    public int m_ExperienceListTotal;
    public int m_AssetFetchOffsetIndex;
    public int m_AssetListTotal;

    // ---------------------------------------------------------------- accessors

    public List<TenantEntity> UserTenantDataList { get => m_UserTenantList ??= new(); set => m_UserTenantList = value; }
    /// <summary>
    /// Assigning null is allowed and makes the next read create a new empty list. Assigning a list
    /// stores that very object, so a later clear empties it for the code that supplied it too.
    /// </summary>
    public List<ProjectEntity> UserProjectDataList { get => m_UserProjectEntityList ??= new(); set => m_UserProjectEntityList = value; }
    public List<ServerExperienceMetaDataEntity> UserExperienceDataList { get => m_UserExperienceDataList ??= new(); set => m_UserExperienceDataList = value; }
    public List<ServerExperienceMetaDataEntity> UserDefaultExperienceDataList { get => m_UserDefaultExperienceDataList ??= new(); set => m_UserDefaultExperienceDataList = value; }
    public List<ServerExperienceMetaDataEntity> UserTestExperienceDataList { get => m_UserTestExperienceDataList ??= new(); set => m_UserTestExperienceDataList = value; }
    public List<ServerMeetingDetailsDataEntity> UserMeetingList { get => m_UserMeetingsList ??= new(); set => m_UserMeetingsList = value; }
    public List<ServerAssetMetaDataEntity> UserAssetList { get => m_UserAssetList ??= new(); set => m_UserAssetList = value; }
    public List<ServerAssetMetaDataEntity> DefaultAssetList { get => m_DefaultAssetList ??= new(); set => m_DefaultAssetList = value; }
    public List<string> RecentAssetIdList { get => m_RecentAssetIdList ??= new(); set => m_RecentAssetIdList = value; }
    public List<string> FavouriteAssetIdList { get => m_FavouriteAssetIdList ??= new(); set => m_FavouriteAssetIdList = value; }
    public List<string> MyAssetAssetIdList { get => m_MyAssetAssetIdList ??= new(); set => m_MyAssetAssetIdList = value; }
    public Dictionary<string, List<string>> AssetAssociatedAssetUUIdMappedDictionary { get => m_AssetAssociatedAssetUUIdMappedDictionary ??= new(); set => m_AssetAssociatedAssetUUIdMappedDictionary = value; }
    public List<ServerAssetMetaDataEntity> AssociatedAssetMetaDataList { get => m_AssociatedAssetMetaDataList ??= new(); set => m_AssociatedAssetMetaDataList = value; }

    public bool IsUserTenantDataUpdated { get => m_IsUserTenantDataUpdated; set => m_IsUserTenantDataUpdated = value; }
    public bool IsUserProjectDataUpdated { get => m_IsUserProjectDataUpdated; set => m_IsUserProjectDataUpdated = value; }
    public bool IsUserExperienceDataListUpdated { get => m_IsUserExperienceDataListUpdated; set => m_IsUserExperienceDataListUpdated = value; }
    public bool IsUserDefaultExperienceDataListUpdated { get => m_IsUserDefaultExperienceDataListUpdated; set => m_IsUserDefaultExperienceDataListUpdated = value; }
    public bool IsUserTestExperienceDataListUpdated { get => m_IsUserTestExperienceDataListUpdated; set => m_IsUserTestExperienceDataListUpdated = value; }
    public bool IsUserMeetingDataListUpdated { get => m_IsUserMeetingDataListUpdated; set => m_IsUserMeetingDataListUpdated = value; }
    public bool IsAssetListUpdated { get => m_IsAssetListUpdated; set => m_IsAssetListUpdated = value; }
    public bool IsDefaultAssetListUpdated { get => m_IsDefaultAssetListUpdated; set => m_IsDefaultAssetListUpdated = value; }
    public bool IsRecentAssetIdListUpdated { get => m_IsRecentAssetIdListUpdated; set => m_IsRecentAssetIdListUpdated = value; }
    public bool IsFavouriteAssetIdListUpdated { get => m_IsFavouriteAssetIdListUpdated; set => m_IsFavouriteAssetIdListUpdated = value; }
    public bool IsMyAssetIdListUpdated { get => m_IsMyAssetIdListUpdated; set => m_IsMyAssetIdListUpdated = value; }

    public int CurrentExperienceFetchOffsetIndex { get => m_ExperienceFetchOffsetIndex; set => m_ExperienceFetchOffsetIndex = value; }
    public int ExperienceListTotal { get => m_ExperienceListTotal; set => m_ExperienceListTotal = value; }
    public int CurrentAssetFetchOffsetIndex { get => m_AssetFetchOffsetIndex; set => m_AssetFetchOffsetIndex = value; }
    public int AssetListTotal { get => m_AssetListTotal; set => m_AssetListTotal = value; }
    /// <summary>
    /// Unlike the lists, this is not created on demand: it reads null until set and again after
    /// ClearMeetingListCache.
    /// </summary>
    public ServerMeetingDetailsDataEntity CurrentServerMeetingDetailsDataEntity { get => m_CurrentServerMeetingDetailsDataEntity; set => m_CurrentServerMeetingDetailsDataEntity = value; }

    /// <summary>
    /// Counted from the list on each read, unlike the stored AssetListTotal; reading it also
    /// creates the list if there was none.
    /// </summary>
    public int DefaultAssetListTotal => DefaultAssetList.Count;

    // ---------------------------------------------------------------- the user's experiences

    public void AddExperienceItemToAllUserExperienceList(ServerExperienceMetaDataEntity item)
    {
        if (item == null) return;
        // A known uuid is overwritten in place, an unknown one goes to the end, so adding a list
        // page by page keeps the order of the pages.
        Replace(UserExperienceDataList, e => e != null && e.uuid == item.uuid, item, atFront: false);
    }

    public void UpdateExperience(ServerExperienceMetaDataEntity experience)
    {
        if (experience == null) return;
        // Differs from the add method only for an unknown uuid, which goes to the front. With A
        // and B cached, updating B leaves it second, while updating C gives C, A, B.
        Replace(UserExperienceDataList, e => e != null && e.uuid == experience.uuid, experience, atFront: true);
    }

    public void DeleteExperience(string experienceID)
    {
        if (string.IsNullOrEmpty(experienceID)) return;
        var list = UserExperienceDataList;
        // Removes the first match only; null entries in the list are skipped, not removed. An
        // unknown id changes nothing.
        int i = list.FindIndex(e => e != null && e.uuid == experienceID);
        if (i >= 0) list.RemoveAt(i);
    }

    // ---------------------------------------------------------------- the user's assets

    public void AddAssetItemToAllUserAssetList(ServerAssetMetaDataEntity item)
    {
        if (item == null) return;
        ReplaceOrAppend(UserAssetList, item);
    }

    /// <summary>
    /// Same effect as AddAssetItemToAllUserAssetList: an asset not yet in the list is appended, not
    /// moved to the front as UpdateExperience does.
    /// </summary>
    public void UpdateAsset(ServerAssetMetaDataEntity assetData)
    {
        if (assetData == null) return;
        ReplaceOrAppend(UserAssetList, assetData);
    }

    private static void ReplaceOrAppend(List<ServerAssetMetaDataEntity> list, ServerAssetMetaDataEntity item) =>
        Replace(list, a => a != null && a.uuid == item.uuid, item, atFront: false);

    public void DeleteAsset(string assetId)
    {
        // Tests the field rather than the property, so deleting from a list that does not exist
        // does not create one.
        if (string.IsNullOrEmpty(assetId) || m_UserAssetList == null) return;
        m_UserAssetList.RemoveAll(a => a != null && a.uuid == assetId);
    }

    /// <summary>
    /// Passes the field, not the property, because a null list must reach MoveOrRemoveId as null
    /// and be left alone.
    /// </summary>
    public void UpdateAssetFavouriteList(string assetId, bool EnableFavourites) => MoveOrRemoveId(m_FavouriteAssetIdList, assetId, EnableFavourites);

    public void UpdateAssetRecentList(string assetId, bool EnableRecent) => MoveOrRemoveId(m_RecentAssetIdList, assetId, EnableRecent);

    // Adding moves the id to the end; removing takes every occurrence out. A list never fetched stays null.
    private static void MoveOrRemoveId(List<string> list, string assetId, bool add)
    {
        if (string.IsNullOrEmpty(assetId) || list == null) return;
        // Removing first also keeps the id unique when it is added again: a, b, c with a added
        // becomes b, c, a. The end of the list is thus the latest addition.
        list.RemoveAll(id => id == assetId);
        if (add) list.Add(assetId);
    }

    // ---------------------------------------------------------------- child assets

    public void AddAssociatedAssetMetaDataToAssetDictionary(string assetId, string assetMetadata)
    {
        if (assetId == null) return;
        var map = AssetAssociatedAssetUUIdMappedDictionary;
        if (map.TryGetValue(assetId, out var children))
        {
            // The key can exist with a null list, since
            // SetAssociatedAssetMetaDataToAssetDictionary stores what it is given; a new list is
            // then put under the key before the child is added.
            children ??= map[assetId] = new List<string>();
            // Keeps each child once per parent when added through this method, in order of first
            // addition.
            if (!children.Contains(assetMetadata)) children.Add(assetMetadata);
        }
        else
        {
            map[assetId] = new List<string> { assetMetadata };
        }
    }

    public void SetAssociatedAssetMetaDataToAssetDictionary(string assetId, List<string> list)
    {
        if (assetId == null) return;
        var map = AssetAssociatedAssetUUIdMappedDictionary;
        // Replaces the children of a parent already in the dictionary; an unknown parent is
        // ignored, so the first entry must come from AddAssociatedAssetMetaDataToAssetDictionary
        // or from the dictionary itself. The given list is stored without copying, and later child
        // additions change it.
        if (map.ContainsKey(assetId)) map[assetId] = list;
    }

    /// <summary>
    /// The presence of the key is what counts, not its content: a parent with an empty or null
    /// child list is reported as downloaded.
    /// </summary>
    public bool IsAssociatedAssetListDownloaded(string assetId) =>
        !string.IsNullOrEmpty(assetId) && AssetAssociatedAssetUUIdMappedDictionary.ContainsKey(assetId);

    public List<string> GetCachedAssociatedAssetDataList(string assetId)
    {
        if (string.IsNullOrEmpty(assetId)) return null;
        // Null means either an unknown parent or one stored with a null list;
        // IsAssociatedAssetListDownloaded tells the two apart. A list that is returned is the
        // cached object, so changes to it change the cache.
        return AssetAssociatedAssetUUIdMappedDictionary.TryGetValue(assetId, out var children) ? children : null;
    }

    public void AddAssociatedAssetMetaDataToList(ServerAssetMetaDataEntity record)
    {
        if (record == null) return;
        var list = AssociatedAssetMetaDataList;
        // Same record object only: two records of one asset are both kept.
        foreach (var r in list)
        {
            if (ReferenceEquals(r, record)) return;
        }
        list.Add(record);
    }

    public ServerAssetMetaDataEntity GetCachedAssetMetaData(string assetId)
    {
        if (string.IsNullOrEmpty(assetId)) return null;
        // Searches only the associated-asset records, not UserAssetList or DefaultAssetList. If
        // several records share the uuid, the one earliest in the list is returned, so a record
        // added later does not hide an older one.
        return AssociatedAssetMetaDataList.FirstOrDefault(a => a != null && a.uuid == assetId);
    }

    // ---------------------------------------------------------------- meetings

    public void UpdateScheduledMeeting(ServerMeetingDetailsDataEntity meetingDataEntity)
    {
        if (meetingDataEntity == null) return;
        // A changed meeting keeps its position and a new one goes to the front.
        // CurrentServerMeetingDetailsDataEntity is not touched, even when it has the same uuid.
        Replace(UserMeetingList, m => m != null && m.uuid == meetingDataEntity.uuid, meetingDataEntity, atFront: true);
    }

    public void DeleteScheduledmeeting(string meetingId)
    {
        if (string.IsNullOrEmpty(meetingId)) return;
        // Takes out each entry with this uuid, where DeleteExperience stops at the first.
        UserMeetingList.RemoveAll(m => m != null && m.uuid == meetingId);
    }

    /// <summary>Puts the item in place of the first entry that is the same one, else adds it at the front or the end.</summary>
    private static void Replace<T>(List<T> list, Predicate<T> same, T item, bool atFront)
    {
        // FindIndex gives -1 when nothing matches, which selects the insert branches. Later
        // duplicates of a match are left as they are. The predicates passed in test for null
        // first, because lists may contain null entries.
        int i = list.FindIndex(same);
        if (i >= 0) list[i] = item;
        else if (atFront) list.Insert(0, item);
        else list.Add(item);
    }

    // ---------------------------------------------------------------- clearing

    public void ClearTenantCache()
    {
        // Emptying in place means that code still holding the list sees it become empty; a list
        // that was never created stays null.
        m_UserTenantList?.Clear();
        m_UserProjectEntityList?.Clear();
        m_IsUserTenantDataUpdated = false;
        m_IsUserProjectDataUpdated = false;
    }

    public void ClearExperienceListCache()
    {
        m_UserExperienceDataList?.Clear();
        m_IsUserExperienceDataListUpdated = false;
        // Beyond the list and flag, this also runs ClearExperienceCache, which
        // ClearTestExperienceListCache does not.
        ClearExperienceCache();
    }

    public void ClearTestExperienceListCache()
    {
        m_UserTestExperienceDataList?.Clear();
        m_IsUserTestExperienceDataListUpdated = false;
    }

    /// <summary>
    /// The id lists for own, favourite and recent assets are emptied together with the asset list,
    /// so no ids remain that point to assets no longer listed.
    /// </summary>
    public void ClearAssetListCache()
    {
        m_UserAssetList?.Clear();
        m_MyAssetAssetIdList?.Clear();
        m_FavouriteAssetIdList?.Clear();
        m_RecentAssetIdList?.Clear();
        m_IsAssetListUpdated = false;
        m_IsMyAssetIdListUpdated = false;
        m_IsFavouriteAssetIdListUpdated = false;
        m_IsRecentAssetIdListUpdated = false;
        ClearAssetCache();
    }

    public void ClearMeetingListCache()
    {
        m_UserMeetingsList?.Clear();
        m_IsUserMeetingDataListUpdated = false;
        // The current meeting is dropped as well, so it cannot outlive the list it belongs with.
        m_CurrentServerMeetingDetailsDataEntity = null;
    }

    /// <summary>
    /// Adds tenants and projects to what ClearLoggedUserExpDataCaches clears; use that method
    /// instead when the tenant and project lists must survive.
    /// </summary>
    public void ClearAllCaches()
    {
        ClearTenantCache();
        ClearLoggedUserExpDataCaches();
    }

    public void ClearLoggedUserExpDataCaches()
    {
        ClearExperienceListCache();
        ClearTestExperienceListCache();
        ClearAssetListCache();
        ClearMeetingListCache();
    }
}
