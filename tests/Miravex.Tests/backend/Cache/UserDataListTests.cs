/*
 * Covers the lists the cache manager keeps in memory for a user: experiences, assets, recent and
 * favourite ids, child assets and meetings. The properties in ListNames create their list on first
 * read, while an m_ field such as m_UserAssetList stays null until then, and some updates do
 * nothing in that state. Where a new record lands and how many duplicates a delete removes differ
 * by kind, so the tests spell out the full order. The last test fills nearly everything and then
 * shows which parts the two clearing calls empty and which they keep.
 */
using Miravex.Backend;

namespace Miravex.Tests.Backend.Cache;

public class UserDataListTests : CacheTestFixture
{
    /// <summary>
    /// The name falls back to the id, so tests that look at order alone need not give one.
    /// </summary>
    private static ServerExperienceMetaDataEntity Exp(string id, string name = null) => new() { uuid = id, name = name ?? id };
    private static ServerAssetMetaDataEntity Asset(string id, string name = null) => new() { uuid = id, name = name ?? id };

    /// <summary>
    /// These strings are looked up by reflection, so renaming a property breaks the theory at run
    /// time and not at compile time.
    /// </summary>
    public static TheoryData<string> ListNames => new()
    {
        "UserTenantDataList", "UserProjectDataList", "UserExperienceDataList", "UserDefaultExperienceDataList",
        "UserTestExperienceDataList", "UserMeetingList", "UserAssetList", "DefaultAssetList", "RecentAssetIdList",
        "FavouriteAssetIdList", "MyAssetAssetIdList", "AssetAssociatedAssetUUIdMappedDictionary", "AssociatedAssetMetaDataList",
    };

    [Theory]
    [MemberData(nameof(ListNames))]
    public void A_list_read_before_any_fetch_is_empty_and_always_the_same_object(string property)
    {
        var cache = NewCache();
        var prop = typeof(ExperienceDataCacheManager).GetProperty(property);
        object first = prop.GetValue(cache);

        Assert.NotNull(first);
        // The non-generic ICollection gives a count for the lists and the dictionary alike,
        // whatever their element types.
        Assert.Equal(0, ((System.Collections.ICollection)first).Count);
        // Callers add straight to the returned object, as the tests below do; a new list on each
        // read would lose those additions.
        Assert.Same(first, prop.GetValue(cache));
    }

    [Fact]
    public void Experiences_from_pages_go_last_and_changed_ones_go_first()
    {
        var cache = NewCache();
        cache.AddExperienceItemToAllUserExperienceList(Exp("a"));
        cache.AddExperienceItemToAllUserExperienceList(Exp("b"));
        // UpdateExperience puts an unknown uuid at the front, whereas the page method appends it.
        cache.UpdateExperience(Exp("new"));
        cache.AddExperienceItemToAllUserExperienceList(Exp("c"));
        // b is already listed, so it is replaced in its slot and does not move to the front.
        cache.UpdateExperience(Exp("b", "renamed"));
        cache.AddExperienceItemToAllUserExperienceList(Exp("a", "page again"));
        cache.UpdateExperience(null);

        var list = cache.UserExperienceDataList;
        // Traced: a, b; then new, a, b; then new, a, b, c. The later b and a replace records in
        // place, and the null adds nothing.
        Assert.Equal(new[] { "new", "a", "b", "c" }, list.Select(e => e.uuid));
        Assert.Equal("renamed", list[2].name);
        Assert.Equal("page again", list[1].name);

        list.Insert(0, Exp("b")); // duplicate uuid: delete removes only the first one
        cache.DeleteExperience("b");
        cache.DeleteExperience("");
        // The copy of b planted at index 0 is gone and the one between a and c remains.
        Assert.Equal(new[] { "new", "a", "b", "c" }, cache.UserExperienceDataList.Select(e => e.uuid));
    }

    [Fact]
    public void Assets_are_replaced_in_place_or_appended_and_deleted_everywhere()
    {
        var cache = NewCache();
        cache.DeleteAsset("x"); // no list yet: nothing happens, no list is made
        Assert.Null(cache.m_UserAssetList);

        cache.UpdateAsset(Asset("up")); // creates the list, appends
        cache.AddAssetItemToAllUserAssetList(Asset("a"));
        cache.UpdateAsset(Asset("n"));
        cache.UpdateAsset(Asset("a", "changed"));
        // n is unknown and goes to the end, unlike an unknown experience, while the changed a
        // keeps its place.
        Assert.Equal(new[] { "up", "a", "n" }, cache.UserAssetList.Select(a => a.uuid));
        Assert.Equal("changed", cache.UserAssetList[1].name);

        // The planted duplicate shows that DeleteAsset removes all matches, where DeleteExperience
        // stops at the first.
        cache.UserAssetList.Add(Asset("a"));
        cache.DeleteAsset("a");
        Assert.Equal(new[] { "up", "n" }, cache.UserAssetList.Select(a => a.uuid));
    }

    [Fact]
    public void Favourite_and_recent_ids_move_to_the_end_or_leave_and_need_a_fetched_list()
    {
        var cache = NewCache();
        // While the field is null both updates are dropped, so one used asset cannot create a list
        // that was never fetched.
        cache.UpdateAssetRecentList("a", true);
        cache.UpdateAssetFavouriteList("a", true);
        Assert.Null(cache.m_RecentAssetIdList);
        Assert.Null(cache.m_FavouriteAssetIdList);

        cache.RecentAssetIdList.AddRange(new[] { "a", "b", "c" });
        // b is taken out and appended again, so the end of the list holds the latest id.
        cache.UpdateAssetRecentList("b", true);
        Assert.Equal(new[] { "a", "c", "b" }, cache.RecentAssetIdList);
        // With false the id is removed and not added back; the null id below changes nothing.
        cache.UpdateAssetRecentList("a", false);
        cache.UpdateAssetRecentList(null, true);
        Assert.Equal(new[] { "c", "b" }, cache.RecentAssetIdList);

        cache.FavouriteAssetIdList.AddRange(new[] { "x", "y", "x" });
        // Both copies of x are removed before one is appended, so x, y, x becomes y, x.
        cache.UpdateAssetFavouriteList("x", true);
        Assert.Equal(new[] { "y", "x" }, cache.FavouriteAssetIdList);
    }

    [Fact]
    public void Child_assets_map_and_records()
    {
        var cache = NewCache();
        Assert.False(cache.IsAssociatedAssetListDownloaded("p"));
        Assert.False(cache.IsAssociatedAssetListDownloaded(""));

        cache.AssetAssociatedAssetUUIdMappedDictionary["empty"] = new List<string>();
        // The test is whether the key exists, so a parent whose list is empty still counts as
        // downloaded.
        Assert.True(cache.IsAssociatedAssetListDownloaded("empty"));

        // Adding creates the list for a parent that has no key yet, and the repeated c1 below is
        // ignored.
        cache.AddAssociatedAssetMetaDataToAssetDictionary("p", "c1");
        cache.AddAssociatedAssetMetaDataToAssetDictionary("p", "c2");
        cache.AddAssociatedAssetMetaDataToAssetDictionary("p", "c1");
        Assert.Equal(new[] { "c1", "c2" }, cache.GetCachedAssociatedAssetDataList("p"));
        Assert.Null(cache.GetCachedAssociatedAssetDataList("absent"));
        Assert.Null(cache.GetCachedAssociatedAssetDataList(""));

        // A key may hold a null list; adding then puts a new list in its place instead of failing.
        cache.AssetAssociatedAssetUUIdMappedDictionary["nulled"] = null;
        cache.AddAssociatedAssetMetaDataToAssetDictionary("nulled", "c");
        Assert.Equal(new[] { "c" }, cache.GetCachedAssociatedAssetDataList("nulled"));

        // Setting replaces the list of a known parent only, so "absent" stays absent, whereas
        // adding would have created it.
        cache.SetAssociatedAssetMetaDataToAssetDictionary("absent", new List<string> { "z" });
        Assert.False(cache.IsAssociatedAssetListDownloaded("absent"));
        var replacement = new List<string> { "only" };
        cache.SetAssociatedAssetMetaDataToAssetDictionary("p", replacement);
        // The list handed in is stored itself and not copied, so later changes to it show in the
        // cache.
        Assert.Same(replacement, cache.GetCachedAssociatedAssetDataList("p"));

        var first = Asset("c1", "first");
        // Both records carry the uuid c1 and both are kept, while adding first again is ignored,
        // so the uuid alone does not make a duplicate.
        var second = Asset("c1", "second");
        cache.AddAssociatedAssetMetaDataToList(first);
        cache.AddAssociatedAssetMetaDataToList(second);
        cache.AddAssociatedAssetMetaDataToList(first);
        cache.AddAssociatedAssetMetaDataToList(null);
        Assert.Equal(2, cache.AssociatedAssetMetaDataList.Count);
        // With two records under one uuid, the lookup answers the one added first.
        Assert.Same(first, cache.GetCachedAssetMetaData("c1"));
        Assert.Null(cache.GetCachedAssetMetaData(""));
    }

    [Fact]
    public void Meetings_are_replaced_in_place_or_put_first_and_deleted_everywhere()
    {
        var cache = NewCache();
        cache.UpdateScheduledMeeting(new ServerMeetingDetailsDataEntity { uuid = "m1", name = "one" });
        cache.UpdateScheduledMeeting(new ServerMeetingDetailsDataEntity { uuid = "m2" });
        cache.UpdateScheduledMeeting(new ServerMeetingDetailsDataEntity { uuid = "m1", name = "changed" });
        cache.UpdateScheduledMeeting(null);
        // m2 was unknown and went in front of m1; the second m1 replaced the first where it stood,
        // and the null was ignored.
        Assert.Equal(new[] { "m2", "m1" }, cache.UserMeetingList.Select(m => m.uuid));
        Assert.Equal("changed", cache.UserMeetingList[1].name);

        // A second m2 is planted to show that the delete removes both, as it does for assets.
        cache.UserMeetingList.Add(new ServerMeetingDetailsDataEntity { uuid = "m2" });
        cache.DeleteScheduledmeeting("m2");
        Assert.Equal(new[] { "m1" }, cache.UserMeetingList.Select(m => m.uuid));
    }

    [Fact]
    public void Clearing_user_data_empties_lists_in_place_and_keeps_tenants_and_templates()
    {
        var cache = NewCache();
        cache.UserTenantDataList.Add(new TenantEntity { slug = "t" });
        cache.IsUserTenantDataUpdated = true;
        cache.UserDefaultExperienceDataList.Add(Exp("template"));
        cache.IsUserDefaultExperienceDataListUpdated = true;
        cache.DefaultAssetList.Add(Asset("builtin"));
        cache.AddAssociatedAssetMetaDataToAssetDictionary("p", "c");
        cache.CurrentExperienceFetchOffsetIndex = 20;
        // This reference is taken before the clear, to tell an emptied list from a replaced one.
        var held = cache.UserExperienceDataList;
        held.Add(Exp("mine"));
        cache.IsUserExperienceDataListUpdated = true;
        cache.UserAssetList.Add(Asset("a"));
        cache.RecentAssetIdList.Add("a");
        cache.IsAssetListUpdated = true;
        cache.IsRecentAssetIdListUpdated = true;
        cache.UserMeetingList.Add(new ServerMeetingDetailsDataEntity { uuid = "m" });
        cache.CurrentServerMeetingDetailsDataEntity = cache.UserMeetingList[0];
        cache.IsUserMeetingDataListUpdated = true;
        // A text and an asset file go to disk as well, because the clear has to reach the cached
        // files and not just the lists.
        cache.CacheExperienceVersion("mine", "1", null, "text");
        string assetFile = Path.Combine(AssetsFolder, "a.glb");
        File.WriteAllText(assetFile, "x");
        cache.AddAssetToCacheAssetList("a", "model/gltf-binary", "3D", "a.glb", assetFile, null);

        cache.ClearLoggedUserExpDataCaches();

        // The same object is emptied, so code that holds the list sees the change and needs no new
        // reference.
        Assert.Empty(held);
        Assert.Same(held, cache.UserExperienceDataList);
        Assert.False(cache.IsUserExperienceDataListUpdated);
        Assert.Empty(cache.UserAssetList);
        Assert.Empty(cache.RecentAssetIdList);
        Assert.False(cache.IsAssetListUpdated);
        Assert.False(cache.IsRecentAssetIdListUpdated);
        Assert.Empty(cache.UserMeetingList);
        Assert.False(cache.IsUserMeetingDataListUpdated);
        // The current meeting came from the cleared list, so it is dropped with it.
        Assert.Null(cache.CurrentServerMeetingDetailsDataEntity);
        Assert.Null(cache.GetCacheSavedExperienceData("mine"));
        Assert.False(File.Exists(assetFile));

        Assert.Single(cache.UserTenantDataList);
        Assert.True(cache.IsUserTenantDataUpdated);
        Assert.Single(cache.UserDefaultExperienceDataList);
        Assert.True(cache.IsUserDefaultExperienceDataListUpdated);
        Assert.Equal(1, cache.DefaultAssetListTotal);
        // The child map and the fetch offset of 20 also survive this clear, as do tenants,
        // templates and built-in assets.
        Assert.True(cache.IsAssociatedAssetListDownloaded("p"));
        Assert.Equal(20, cache.CurrentExperienceFetchOffsetIndex);

        // This call goes further and empties the tenants with their updated flag, but the
        // templates stay here too.
        cache.ClearAllCaches();
        Assert.Empty(cache.UserTenantDataList);
        Assert.False(cache.IsUserTenantDataUpdated);
        Assert.Single(cache.UserDefaultExperienceDataList);
    }
}
