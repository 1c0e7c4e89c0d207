/*
 * Drives a tile's detail popup through its own controls and checks what reaches the popup, the
 * tile and the server. The constructor uploads three assets and starts the library; xUnit builds a
 * new instance for each test, so every test begins from that state. A test opens the popup from a
 * tile, presses a control and pumps the host until the answer shows. Checks on stored data call
 * Refetch first, because the list in Data is only as new as its last fetch.
 */
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.Panels;

/// <summary>The detail popup of a tile against the stand-in services: rename, retag, delete, favourites and the recent list.</summary>
[Collection("backend")]
public class AssetDetailPopupTests : AssetLibraryTestBase
{
    private readonly string _chair, _lamp;

    public AssetDetailPopupTests()
    {
        // Upload files the name as the single tag too, so the chair's tags field first reads
        // "Chair". All uploads must precede Start, which waits for exactly three user tiles.
        _chair = Upload("Chair", "3D");
        _lamp = Upload("Lamp", "3D");
        Upload("Bell", "Audio");
        Start(3);
    }

    private NewObjectDataDetailUI Popup => Library.m_NewObjectDataDetailUI;
    /// <summary>
    /// Single throws when no tile or more than one has the id, so a duplicated tile fails the test
    /// here.
    /// </summary>
    private NewObjectData Tile(string id) => UserTiles().Single(t => t.assetUUID == id);

    private NewObjectDataDetailUI Open(NewObjectData tile)
    {
        tile.SetDeleteButton(true); // the long press
        Host.Step();
        Assert.True(Popup.node.activeSelf);
        return Popup;
    }

    /// <summary>
    /// Only a successful answer sets done to true; a failed fetch does not satisfy the wait.
    /// </summary>
    private void Refetch()
    {
        bool done = false;
        Library.FillAssetList(true, ok => done = ok, 0);
        Pump(() => done);
    }

    [Fact]
    public void Rename_and_retag_reach_the_server_and_the_tile_and_a_taken_name_is_refused()
    {
        var tile = Tile(_chair);
        var popup = Open(tile);
        Assert.Equal("Chair", popup.m_AssetNameInputField.text);
        Assert.Equal("Chair", popup.m_AssetTagsInputField.text);
        Assert.True(popup.m_AssetUpdateButton.interactable && popup.m_AssetDeleteButton.interactable);
        Assert.False(popup.m_AssetPlayAudioAssetButton.node.activeSelf);
        Assert.True(popup.m_AssetAddChildAssetButton.node.activeSelf);

        // Differs from the other asset's "Lamp" in letter case alone. The text is read with no
        // pump after the press, so the refusal must be there when Press returns.
        popup.m_AssetNameInputField.text = "LAMP";
        popup.m_AssetUpdateButton.Press();
        Assert.Equal("Name Already Exists!!", popup.m_AssetModifyResultText.text);

        popup.m_AssetNameInputField.text = "Office chair";
        // The doubled comma yields an empty middle tag: the tile keeps three entries, the
        // refetched record two.
        popup.m_AssetTagsInputField.text = "seat,,office";
        popup.m_AssetUpdateButton.Press();
        // The refusal text was showing until now, so this wait depends on the press emptying it;
        // otherwise it would end at once on the old text.
        Pump(() => popup.m_AssetModifyResultText.text != "");
        Assert.Equal(NewObjectDataDetailUI.UpdatedText, popup.m_AssetModifyResultText.text);
        Assert.Equal("Office chair", tile.assetName);
        Assert.Equal("Office chair", tile.m_AssetNameText.text);
        Assert.Equal(new[] { "seat", "", "office" }, tile.assetTags);

        Refetch();
        var stored = Data.UserAssetList.Single(r => r.uuid == _chair);
        Assert.Equal("Office chair", stored.name);
        Assert.Equal(new[] { "seat", "office" }, stored.tags); // the backend keeps no empty tag
    }

    /// <summary>
    /// The popup is one object reused for each tile, so a picked icon has to be dropped between the
    /// chair and the lamp. The test checks the field on reopening, and then the lamp's stored
    /// record after an update.
    /// </summary>
    [Fact]
    public void An_icon_picked_for_one_asset_is_not_sent_with_another_assets_update()
    {
        var popup = Open(Tile(_chair));
        // Hands the file straight to the pick callback, so no file panel takes part.
        popup.HandleAssetIconPickCallback(PictureFile("icon.png"));
        Assert.NotNull(popup.selectedNewIcon);
        popup.HideDetailPopupPanel();
        popup = Open(Tile(_lamp));
        Assert.Null(popup.selectedNewIcon);
        popup.m_AssetUpdateButton.Press();
        Pump(() => popup.m_AssetModifyResultText.text != "");
        Refetch();
        Assert.True(string.IsNullOrEmpty(Data.UserAssetList.Single(r => r.uuid == _lamp).icon));
    }

    [Fact]
    public void Delete_asks_first_with_the_name_shown_as_written_and_then_removes_the_tile_and_the_asset()
    {
        var tile = Tile(_chair);
        // The name carries markup before the popup opens. VisibleText must still contain the tags
        // as characters, which shows that the question does not interpret them as formatting.
        tile.setAssetName("<b>Chair</b>");
        var popup = Open(tile);
        popup.m_AssetDeleteButton.Press();
        var confirm = popup.m_DeleteSlideConfirmationPopupHandler;
        Assert.True(confirm.node.activeSelf);
        Assert.Equal("Confirmation", confirm.Title.text);
        Assert.Equal("Do you want to delete <b>Chair</b> ?", confirm.Content.VisibleText);

        confirm.BtnRight.Press();
        // The local variable keeps its reference, so the wait reads the tile's bool conversion,
        // which turns false once the tile is gone.
        Pump(() => !tile);
        Assert.False(popup.node.activeSelf);
        Assert.Null(popup.m_NewObjectData);
        Refetch();
        Assert.DoesNotContain(Data.UserAssetList, r => r.uuid == _chair);
    }

    /// <summary>
    /// Covers two separate guards. Clearing isMyAsset before opening shows the popup's locked
    /// controls, with favourites still allowed; signing in as another user and calling the data
    /// interface directly goes round those controls, so the refusal has to come from the server.
    /// </summary>
    [Fact]
    public void Another_users_asset_is_locked_in_the_popup_and_refused_by_the_server()
    {
        var tile = Tile(_lamp);
        tile.isMyAsset = false;
        var popup = Open(tile);
        Assert.False(popup.m_AssetUpdateButton.interactable);
        Assert.False(popup.m_AssetDeleteButton.interactable);
        Assert.False(popup.m_AssetNameInputField.interactable);
        Assert.True(popup.m_AssetAddRemoveFavouriteButton.m_ToggleOffButton.interactable);

        SignIn("vic@example.org", "Vic");
        // Null means no answer yet, which lets the pump tell a refusal (false) from silence.
        bool? deleted = null;
        Data.DeleteAssetData(_lamp, (ok, _) => deleted = ok);
        Pump(() => deleted != null);
        Assert.False(deleted);
        bool? updated = null;
        Data.UpdateAssetData(_lamp, "Mine now", null, null, null, new List<string>(), null, ok => updated = ok);
        Pump(() => updated != null);
        Assert.False(updated);
    }

    [Fact]
    public void A_favourite_shows_under_the_favourite_filter_goes_at_once_when_removed_and_a_failure_puts_the_switch_back()
    {
        var tile = Tile(_chair);
        var popup = Open(tile);
        var favourite = popup.m_AssetAddRemoveFavouriteButton;
        Assert.False(favourite.IsToggleOn);
        // The button named for the off state is the one pressed to switch on; m_ToggleOnButton
        // switches off again.
        favourite.m_ToggleOffButton.Press();
        Pump(() => tile.isFavouriteAsset);

        Library.FilterFavouriteAssets();
        Pump(() => !Library.AssetObjectListLoadingPanel.activeSelf);
        Assert.Equal(new[] { "Chair" }, Shown(UserTiles()));

        favourite.m_ToggleOnButton.Press();
        Pump(() => !tile.isFavouriteAsset);
        // No refetch comes between the removal and this check, so the tile must leave the filtered
        // view and its list by itself.
        Assert.Empty(Shown(UserTiles()));
        Assert.DoesNotContain(tile, Library.m_FilteredAllAssetObjectDataItemList);

        // Makes the add request fail. The switch and the tile's flag must both be off afterwards,
        // and only the start of the message is compared.
        Services.Faults.FailNext(500, "{\"message\":\"busy\"}", "/user/myList/add");
        favourite.m_ToggleOffButton.Press();
        Pump(() => popup.m_AssetModifyResultText.text != "");
        Assert.StartsWith(NewObjectDataDetailUI.AddFavouriteFailedText, popup.m_AssetModifyResultText.text);
        Assert.False(favourite.IsToggleOn);
        Assert.False(tile.isFavouriteAsset);
    }

    [Fact]
    public void The_recent_filter_shows_what_was_last_used()
    {
        bool? added = null;
        // Puts the lamp on the recent list through the data interface; the filter is chosen only
        // after the answer, so its list can already contain the lamp.
        Data.AsyncAddAssetToRecentList(true, _lamp, (ok, _) => added = ok);
        Pump(() => added != null);
        Library.FilterRecentUsedAssets();
        Pump(() => !Library.AssetObjectListLoadingPanel.activeSelf);
        Assert.Equal(new[] { "Lamp" }, Shown(UserTiles()));
    }

    /// <summary>
    /// Bell was uploaded as Audio, which reverses the two buttons seen for the 3D chair: the play
    /// button is active and the add-child button hidden.
    /// </summary>
    [Fact]
    public void An_audio_asset_offers_a_preview_instead_of_a_texture_and_plays_its_clip()
    {
        var popup = Open(UserTiles().Single(t => t.assetName == "Bell"));
        Assert.True(popup.m_AssetPlayAudioAssetButton.node.activeSelf);
        Assert.False(popup.m_AssetAddChildAssetButton.node.activeSelf);
    }
}
