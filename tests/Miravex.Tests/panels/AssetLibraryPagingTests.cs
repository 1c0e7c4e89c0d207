/*
 * Checks how the library pages, filters and searches when the lists are longer than one page of
 * fifty. The base class writes 120 built-in assets, the constructor uploads 120 user assets, and
 * each test calls Start(50) to load the first page of both. Tests then press the next-page
 * buttons, choose filters or type a search, and compare which tiles exist with which are active.
 * Those are two different counts: a search or filter hides tiles, while paging adds them.
 */
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.Tests.Panels;

/// <summary>The library's pages, categories, filters and search over 120 built-in and 120 user assets on the stand-in services.</summary>
[Collection("backend")]
public class AssetLibraryPagingTests : AssetLibraryTestBase
{
    private readonly Dictionary<string, string> _ids = new();

    public AssetLibraryPagingTests() : base(builtIn: 120)
    {
        // the oldest ten are videos, so they arrive with the last page (the list is newest first); there are no images
        string[] kinds = { "3D", "Audio", "Voiceover" };
        // Numbers 0 to 9 are videos and the rest rotate by remainder: 10 is Audio, 11 Voiceover,
        // 12 3D. The three-digit padding matters to the tests, as "chair 11" then matches 110 to
        // 119 but not 011.
        for (int i = 0; i < 120; i++)
        {
            string type = i < 10 ? "Video" : kinds[i % 3];
            string name = $"chair {i:000} {type}";
            _ids[name] = Upload(name, type);
        }
    }

    /// <summary>
    /// Waits for the caller's condition and for the loading panel to close, so the button's state
    /// can be read straight afterwards. A failed page would not satisfy a condition on the tile
    /// count.
    /// </summary>
    private void NextPage(Func<bool> until)
    {
        Library.m_FetchNextSetOfAssetListButton.Press();
        Pump(() => until() && !Library.AssetObjectListLoadingPanel.activeSelf);
    }

    /// <summary>
    /// The user pages hold assets 119 to 70, 69 to 20 and 19 to 0, so the counts run 50, 100, 120.
    /// Videos appear only with the third page, and images not at all, which separates "no results
    /// so far" from "nothing uploaded".
    /// </summary>
    [Fact]
    public void Pages_of_fifty_arrive_until_the_lists_end_and_then_the_next_page_buttons_stop()
    {
        Start(50);
        Assert.Equal(50, BuiltInTiles().Count);
        // newest first: the first page holds assets 119 down to 70
        Assert.Contains(UserTiles(), t => t.assetName.StartsWith("chair 070"));
        Assert.DoesNotContain(UserTiles(), t => t.assetName.StartsWith("chair 069"));
        // Equal counts with and without Distinct mean that no asset is listed twice.
        Assert.Equal(Library.m_AllAssetObjectDataItemList.Count, Library.m_AllAssetObjectDataItemList.Select(t => t.assetUUID).Distinct().Count());

        // a kind without records while more are on the server: nothing to upload yet
        Assert.True(Library.m_NoVideoAssetFoundPanel.activeSelf);
        Assert.Equal(ExperienceDataAssetManagerUI.NoResultsText, Library.m_NoVideoAssetFoundText.text);
        Assert.False(Library.m_UploadNewVideoAssetButton.node.activeSelf);
        Assert.Equal(ExperienceDataAssetManagerUI.NoResultsText, Library.m_NoImageAssetFoundText.text);
        Assert.Equal(ExperienceDataAssetManagerUI.NoGeneralText, Library.m_NoGeneralAssetFoundText.text);

        NextPage(() => UserTiles().Count == 100);
        // Twenty assets remain after the second page, so the button has to stay usable until the
        // third has arrived.
        Assert.True(Library.m_FetchNextSetOfAssetListButton.interactable);
        NextPage(() => UserTiles().Count == 120);
        Assert.False(Library.m_FetchNextSetOfAssetListButton.interactable);
        Assert.False(Library.m_NoVideoAssetFoundPanel.activeSelf);
        Assert.Equal(10, TilesUnder(Library.m_AssetListParentContentRectVideo).Count);
        // every record fetched: a kind still without records asks for an upload
        Assert.Equal(ExperienceDataAssetManagerUI.NoImagesText, Library.m_NoImageAssetFoundText.text);
        Assert.True(Library.m_UploadNewImageAssetButton.node.activeSelf);
        // one live tile per asset, and the voice-over rows follow the voice-over tiles
        var live = Library.LiveTiles.ToList();
        Assert.Equal(live.Count, live.Select(t => t.assetUUID).Distinct().Count());
        Assert.Equal(TilesUnder(Library.m_AssetListParentContentRectVoiceOver).Count, Library.AllVoiceoverList.Count(r => r));
        Assert.All(Shown(UserTiles()), n => Assert.StartsWith("chair", n));

        // The built-in list has its own button and position. It runs in ascending order, so its
        // last tile after three pages is number 119.
        Library.m_FetchNextSetOfDefaultAssetListButton.Press();
        Pump(() => BuiltInTiles().Count == 100);
        Assert.True(Library.m_FetchNextSetOfDefaultAssetListButton.interactable);
        Library.m_FetchNextSetOfDefaultAssetListButton.Press();
        Pump(() => BuiltInTiles().Count == 120);
        Assert.False(Library.m_FetchNextSetOfDefaultAssetListButton.interactable);
        Assert.Equal("shape 119", BuiltInTiles()[^1].assetName);
    }

    [Fact]
    public void A_failed_last_page_leaves_the_next_page_button_usable_for_another_try()
    {
        Start(50);
        NextPage(() => UserTiles().Count == 100);
        // Fails the list request behind the third page, which would have brought the last twenty
        // assets.
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "/asset/list");
        Library.m_FetchNextSetOfAssetListButton.Press();
        // The tile count cannot signal a failed page, so the closing of the loading panel is the
        // sign that the request has ended.
        Pump(() => !Library.AssetObjectListLoadingPanel.activeSelf);
        Assert.Equal(100, UserTiles().Count);
        Assert.True(Library.m_FetchNextSetOfAssetListButton.interactable);

        // The same press succeeds now, which shows that the failure did not use up the page.
        NextPage(() => UserTiles().Count == 120);
        Assert.False(Library.m_FetchNextSetOfAssetListButton.interactable);
    }

    [Fact]
    public void The_search_ignores_letter_case_moves_the_lists_down_and_says_which_kinds_it_found()
    {
        Start(50);
        // Taken before the search, because the lists' shift is measured from here and clearing
        // must return to exactly this position.
        var rest = Library.m_AssetHolderRectTransform.anchoredPosition;
        Library.m_AssetListSearch.text = "CHAIR 11";
        Assert.Equal("Showing result for ' CHAIR 11 '", Library.m_AssetListSearchResultText.text);
        Assert.Equal(rest + new Vector2(0, -50), Library.m_AssetHolderRectTransform.anchoredPosition);
        Assert.True(Library.ClearSearchButton.node.activeSelf);
        // The first nine characters drop the kind: "chair 110 Voiceover" becomes "chair 110". All
        // ten matches lie in the first page, so no further fetch is needed.
        Assert.Equal(Enumerable.Range(110, 10).Select(i => $"chair {i:000}").ToList(),
            Shown(UserTiles()).Select(n => n.Substring(0, 9)).OrderBy(n => n).ToList());
        Assert.Empty(Shown(BuiltInTiles()));

        // a search that finds only one kind tells the others they have nothing
        NextPage(() => UserTiles().Count == 100);
        NextPage(() => UserTiles().Count == 120);
        // Matches by the kind written into the names. The search text was still set while the
        // pages came in, and UserTiles counts hidden tiles too, so the waits above could reach 100
        // and 120.
        Library.m_AssetListSearch.text = "video";
        Assert.Equal(10, Shown(UserTiles()).Count);
        Assert.False(Library.m_NoVideoAssetFoundPanel.activeSelf);
        foreach (var (panel, text) in new[]
                 {
                     (Library.m_NoModelAssetFoundPanel, Library.m_NoModelAssetFoundText), (Library.m_NoImageAssetFoundPanel, Library.m_NoImageAssetFoundText),
                     (Library.m_NoAudioAssetFoundPanel, Library.m_NoAudioAssetFoundText),
                     (Library.m_AssetListNoVoiceoverAssetFoundPanel, Library.m_AssetListNoVoiceoverAssetFoundText),
                 })
        {
            Assert.True(panel.activeSelf);
            Assert.Equal(ExperienceDataAssetManagerUI.NoResultsText, text.text);
        }

        Library.ClearSearchButton.Press();
        Assert.Equal("", Library.m_AssetListSearchResultText.text);
        Assert.Equal(rest, Library.m_AssetHolderRectTransform.anchoredPosition);
        Assert.False(Library.ClearSearchButton.node.activeSelf);
        Assert.Equal(120, Shown(UserTiles()).Count);
        // Still fifty, because only the user list was paged on in this test.
        Assert.Equal(50, Shown(BuiltInTiles()).Count);
    }

    [Fact]
    public void The_mine_filter_hides_the_built_in_assets_and_the_search_then_works_within_it()
    {
        Start(50);
        Library.FilterMyAssets();
        Pump(() => !Library.AssetObjectListLoadingPanel.activeSelf);
        Assert.Empty(Shown(BuiltInTiles()));
        Assert.Equal(50, Shown(UserTiles()).Count);
        // "shape" occurs in built-in names alone. Both lists must be empty, as the search may not
        // bring back what the filter has hidden.
        Library.m_AssetListSearch.text = "shape";
        Assert.Empty(Shown(BuiltInTiles()));
        Assert.Empty(Shown(UserTiles()));
        Library.m_AssetListSearch.text = "";
        // Checked without a pump, so going back to all assets has to take effect within the call.
        Library.FilterAllAssets();
        Assert.Equal(50, Shown(BuiltInTiles()).Count);
        Assert.Equal(50, Shown(UserTiles()).Count);

        // the last filter chosen wins, whatever order the id lists arrive in
        Library.FilterMyAssets();
        Library.FilterAllAssets();
        // Nothing signals the arrival of the first filter's late id list, so a fixed thirty frames
        // give it the chance to disturb the second choice.
        Host.Step(30);
        Assert.Equal(50, Shown(BuiltInTiles()).Count);
        Assert.Equal(AssetLibraryListFilterCategory.ALLASSET, Library.m_CurrentAssetListFilterCategory);
    }
}
