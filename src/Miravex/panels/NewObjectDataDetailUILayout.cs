/*
 * Builds the asset detail popup in code and returns its NewObjectDataDetailUI component with the
 * widget fields filled in. Build makes the tree under a template node, from the shade down through
 * the card's rows to the busy shade, the delete confirmation and the audio source, and moves it
 * under the caller's parent only once it is complete and inactive. The small helpers Caption,
 * Field and Action give each kind of widget one common size. ShowSample takes a popup from Build,
 * fills an asset tile with sample data and passes it to SetAssetDetailUI, so a tile is what
 * carries the asset's data into the popup.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The asset detail popup: a card over a shade with the icon and the size and date beside it, the name and
/// tags fields, the favourite switch and the actions, a status line, and its own delete confirmation.
/// </summary>
public static class NewObjectDataDetailUILayout
{
    /// <summary>
    /// Twenty above the popups' order, so the detail popup draws over canvases that sit at that
    /// order.
    /// </summary>
    public const int SortingOrder = SceneCanvases.PopupsSortingOrder + 20;
    public const float CardWidth = 900, CardPadding = 40, CardGap = 18, IconSize = 200, RowHeight = 90, StatusHeight = 50;
    public const float ActionWidth = 190;

    /// <summary>
    /// The width left inside the card's padding: 900 - 2 * 40 = 820.
    /// </summary>
    private static float Inner => CardWidth - 2 * CardPadding;

    public static NewObjectDataDetailUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        // The tree grows under a template node, not under the parent, so the parent does not
        // receive a half-built popup.
        var root = UIBuilder.Node("NewObjectDataDetailUI", Node.NewTemplate("Detail Parts").transform);
        RectTransform.Of(root).Stretch();
        var canvas = root.AddComponent<Canvas>();
        // A nested canvas takes its order from the canvas above it unless it overrides sorting;
        // without this the sortingOrder below would have no effect.
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;
        var shade = root.AddComponent<ModalBackdrop>();
        shade.color = t.Palette.Backdrop;
        var d = root.AddComponent<NewObjectDataDetailUI>();

        var card = UIBuilder.Card(root.transform, t, "Card", CardWidth, CardGap, CardPadding);

        var header = UIBuilder.Row(card.transform, t.Spacing.Gap, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: IconSize);
        d.m_AssetIconImage = UIBuilder.Image(header.transform, t.Palette.Track, "m_AssetIconImage");
        d.m_AssetIconImage.preserveAspect = true;
        d.m_AssetIconImage.cornerRadius = t.Radii.Field;
        UIBuilder.Prefer(d.m_AssetIconImage.node, IconSize, IconSize);
        var facts = UIBuilder.Column(header.transform, t.Spacing.Tight, default, "Facts", TextAnchor.MiddleLeft);
        // A preferred width of 0 with a flexible width of 1 lets the column take whatever width
        // the icon and the gap leave in the row.
        UIBuilder.Prefer(facts.node, 0, IconSize).flexibleWidth = 1;
        d.m_AssetSizeText = Caption(facts.transform, "m_AssetSizeText");
        d.m_AssetModifiedDateText = Caption(facts.transform, "m_AssetModifiedDateText");
        d.m_AssetAddRemoveFavouriteButton = CustomToggleButtonLayout.Build(facts.transform, null, "m_AssetAddRemoveFavouriteButton");
        UIBuilder.Prefer(d.m_AssetAddRemoveFavouriteButton.node, 0, RowHeight * 0.8f);
        VoiceOverListItemLayout.Caption(d.m_AssetAddRemoveFavouriteButton.m_ToggleOnButton, "Favourite");
        VoiceOverListItemLayout.Caption(d.m_AssetAddRemoveFavouriteButton.m_ToggleOffButton, "Add to favourites");
        d.m_AssetAddRemoveFavouriteButton.IsToggleOn = false;

        d.m_AssetNameInputField = Field(card.transform, "Name", "m_AssetNameInputField");
        d.m_AssetTagsInputField = Field(card.transform, "Tags, separated by commas", "m_AssetTagsInputField");

        var actions = UIBuilder.Row(card.transform, t.Spacing.Tight, "Actions", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(actions.node, height: RowHeight);
        d.m_SetAssetIconButton = Action(actions.transform, "New icon", "m_SetAssetIconButton", t.Palette.Neutral);
        d.m_AssetAddChildAssetButton = Action(actions.transform, "Texture", "m_AssetAddChildAssetButton", t.Palette.Neutral);
        d.m_AssetPlayAudioAssetButton = Action(actions.transform, "Listen", "m_AssetPlayAudioAssetButton", t.Palette.Neutral);
        d.m_AssetDeleteButton = Action(actions.transform, "Delete", "m_AssetDeleteButton", t.Palette.Neutral);
        // Null passes no background colour, so UIBuilder.Button settles it, while the other
        // actions ask for the neutral one.
        d.m_AssetUpdateButton = Action(actions.transform, "Save", "m_AssetUpdateButton", null);

        d.m_AssetModifyResultText = UIBuilder.Label(card.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "m_AssetModifyResultText");
        RectTransform.Of(d.m_AssetModifyResultText.node).sizeDelta = new Vector2(Inner, 0);
        // The minimum height keeps 50 units for the status line while its text is empty, so the
        // card does not jump when a message appears.
        UIBuilder.Prefer(d.m_AssetModifyResultText.node).minHeight = StatusHeight;

        var close = UIBuilder.Row(card.transform, t.Spacing.Inset, "Buttons", TextAnchor.MiddleRight, fillHeight: false);
        UIBuilder.Prefer(close.node, height: RowHeight);
        d.m_PanelCloseButton = Action(close.transform, "Close", "m_PanelCloseButton", t.Palette.Neutral);

        // Added to the root after the card, so it draws over the card; the confirmation popup
        // comes later still and draws over both.
        d.m_AssetUpdateLoadingPanel = UIBuilder.BusyShade(root.transform, "Updating...", t, "m_AssetUpdateLoadingPanel");

        d.m_DeleteSlideConfirmationPopupHandler = PopUpHandlerLayout.Build(root.transform);
        d.m_DeleteSlideConfirmationPopupHandler.node.name = "m_DeleteSlideConfirmationPopupHandler";
        d.m_AudioPlayerAudioSource = UIBuilder.Node("m_AudioPlayerAudioSource", root.transform).AddComponent<AudioSource>();

        // Switched off before it moves under the parent, so the popup does not flash up there;
        // whoever opens it must activate the node, as ShowSample does.
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        return d;
    }

    /// <summary>
    /// Starts with empty text, as the size and date are known only once an asset is shown; the
    /// fixed height keeps the facts column steady until then.
    /// </summary>
    private static Label Caption(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var l = UIBuilder.Label(parent, "", t.Text.Caption, TextAnchor.MiddleLeft, name);
        UIBuilder.Prefer(l.node, height: 50);
        return l;
    }

    private static InputField Field(Transform parent, string placeholder, string name)
    {
        var t = AppTheme.Default;
        var f = UIBuilder.InputField(parent, placeholder, t, name: name);
        UIBuilder.Prefer(f.node, height: RowHeight);
        return f;
    }

    /// <summary>
    /// Each action is 190 wide and 90 * 0.8 = 72 high, which leaves 18 units of the 90-unit row
    /// free. A null background goes through to UIBuilder.Button unchanged.
    /// </summary>
    private static Button Action(Transform parent, string text, string name, Color? background)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, background, t.Text.Caption with { Color = t.Palette.OnAccent });
        UIBuilder.Prefer(b.node, ActionWidth, RowHeight * 0.8f);
        return b;
    }

    /// <summary>The popup filled for a sample 3D asset of the user's own.</summary>
    public static void ShowSample(NewObjectDataDetailUI d)
    {
        // The tile only carries data here, so it is built under a template node and not placed in
        // the popup's own tree.
        var tile = NewObjectDataLayout.Build(Node.NewTemplate("Sample").transform);
        tile.assetUUID = "sample";
        tile.assetType = "3D";
        tile.assetName = "Office chair";
        tile.assetTags = new List<string> { "furniture", "office" };
        tile.assetSize_InBytes = 2048;
        tile.assetModifiedOn = new DateTime(2026, 3, 14);
        tile.isMyAsset = true;
        // Build leaves the popup inactive, so it is activated before it is filled.
        d.node.SetActive(true);
        d.SetAssetDetailUI(tile, false);
    }
}
