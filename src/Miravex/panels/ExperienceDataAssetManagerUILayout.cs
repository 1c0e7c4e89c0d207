/*
 * Builds the node tree of the asset library in code and stores its controls in the fields of one
 * ExperienceDataAssetManagerUI, which carries the state; the class itself keeps only constants and
 * option names. Build makes the whole tree, with View, BuildAudioList and BuildUploadPanel
 * supplying its larger parts. AttachToEditor calls Build, lends the result the editor's own
 * buttons, wires it, and then moves some parts out to other places in the editor. UseDataInterface
 * hands the data manager on along links between the panels, so it reaches the texture options only
 * after AttachToEditor has made those links. The two sample methods fill a finished library with
 * made-up content.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The asset library: a bar with the filter, the search and 3D text; a line with the search label and the
/// next-page buttons; then one scrolling grid of tiles per category (one shown at a time), each user category
/// with its no-asset line. The upload panel and the detail popup lie above it on layers of their own; the
/// slide voice-over list waits hidden for the voice-over popup that shows it.
/// </summary>
public static class ExperienceDataAssetManagerUILayout
{
    /// <summary>
    /// Ten above the popups' order, so the upload panel draws over an open popup. It takes effect
    /// only through the panel's own canvas, which overrides its parent's sorting.
    /// </summary>
    public const int UploadSortingOrder = SceneCanvases.PopupsSortingOrder + 10;
    /// <summary>
    /// BarHeight is also the default height of SmallButton and the height of several rows on the
    /// upload card, so changing it resizes those too.
    /// </summary>
    public const float BarHeight = 90, InfoHeight = 60, FilterWidth = 300, ClearWidth = 130, TextButtonWidth = 190;
    public const float MoreBuiltInWidth = 250, MoreWidth = 170, UploadButtonWidth = 220, GridGap = 16, NoAssetHeight = 90;
    /// <summary>
    /// The card's padding leaves 900 - 2 * 40 = 820 for its rows. Three kind buttons of 250 take
    /// 750 of that, so the two gaps between them have 70 to share; a wider button or a fourth in
    /// the row would not fit.
    /// </summary>
    public const float UploadCardWidth = 900, UploadCardPadding = 40, UploadGap = 18, KindButtonWidth = 250, IconPreviewSize = 120;
    public const float VoiceListHeight = 360;
    /// <summary>
    /// The dropdown passes its value straight to SetAssetListFilter with no mapping in between, so
    /// check that method before adding, removing or reordering options.
    /// </summary>
    public static readonly string[] FilterOptions = { "All assets", "My assets", "Favourites", "Recently used" };

    /// <summary>
    /// The tree is assembled under a template node and joins the given parent only at the end, when
    /// the component's fields are filled. The caller still has to supply m_AddNewAssetButton and
    /// call WireControls, as AttachToEditor does.
    /// </summary>
    public static ExperienceDataAssetManagerUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ExperienceDataAssetManagerUI", Node.NewTemplate("Library Parts").transform);
        RectTransform.Of(root).Stretch();
        var column = root.AddComponent<VerticalLayoutGroup>();
        column.spacing = t.Spacing.Tight;
        column.childControlWidth = column.childForceExpandWidth = column.childControlHeight = true;
        var c = root.AddComponent<ExperienceDataAssetManagerUI>();
        c.m_AssetListItemPrefab = NewObjectDataLayout.Template();
        c.VoiceoverListItem = VoiceOverListItemLayout.Build(Node.NewTemplate("Voice-over Row Template").transform).node;
        c.SoundListItem = VoiceOverListItemLayout.BuildSoundRow(Node.NewTemplate("Sound Row Template").transform).node;

        // the bar
        var bar = UIBuilder.Row(root.transform, t.Spacing.Tight, "Bar", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(bar.node, height: BarHeight);
        var filter = UIBuilder.Dropdown(bar.transform, FilterOptions, t, "FilterDropdown");
        UIBuilder.Prefer(filter.node, FilterWidth, BarHeight);
        // The dropdown is kept in no field of the component, so its listener has to be attached
        // here, while the local variable is at hand.
        filter.onValueChanged.AddListener(c.SetAssetListFilter);
        c.m_AssetListSearch = UIBuilder.InputField(bar.transform, "Search by name", t, name: "m_AssetListSearch");
        UIBuilder.Prefer(c.m_AssetListSearch.node, 0, BarHeight).flexibleWidth = 1;
        c.ClearSearchButton = SmallButton(bar.transform, "Clear", "ClearSearchButton", ClearWidth, t.Palette.Neutral);
        // Hidden at the start, when there is no search text to clear.
        c.ClearSearchButton.node.SetActive(false);
        c.m_AddTextMeshObjectButton = SmallButton(bar.transform, "3D text", "m_AddTextMeshObjectButton", TextButtonWidth, null);

        // the line under it
        var info = UIBuilder.Row(root.transform, t.Spacing.Tight, "Info", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(info.node, height: InfoHeight);
        c.m_AssetListSearchResultText = UIBuilder.Label(info.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "m_AssetListSearchResultText");
        // Plain text on one line: angle brackets in the text show as typed instead of being read
        // as markup, and a long text cannot grow the line's height.
        c.m_AssetListSearchResultText.richText = false;
        c.m_AssetListSearchResultText.wordWrap = false;
        UIBuilder.Prefer(c.m_AssetListSearchResultText.node, 0, InfoHeight).flexibleWidth = 1;
        c.AssetObjectListLoadingPanel = UIBuilder.Label(info.transform, "Loading...", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleRight, "AssetObjectListLoadingPanel").node;
        UIBuilder.Prefer(c.AssetObjectListLoadingPanel, 160, InfoHeight);
        c.AssetObjectListLoadingPanel.SetActive(false);
        c.m_FetchNextSetOfDefaultAssetListButton = SmallButton(info.transform, "More built-in", "m_FetchNextSetOfDefaultAssetListButton", MoreBuiltInWidth, t.Palette.Neutral, InfoHeight);
        c.m_FetchNextSetOfAssetListButton = SmallButton(info.transform, "More", "m_FetchNextSetOfAssetListButton", MoreWidth, t.Palette.Neutral, InfoHeight);

        // the category views; the holder drops while a search shows its label, so it keeps room below
        var area = UIBuilder.Node("HolderArea", root.transform);
        // Takes the height left under the two fixed lines: of 1000, that is 1000 - 90 - 60 = 850
        // less two gaps. The lists and popups added to the root later opt out of the layout, so
        // they take no share.
        UIBuilder.Prefer(area, height: 0).flexibleHeight = 1;
        var holder = UIBuilder.Node("m_AssetHolderRectTransform", area.transform);
        c.m_AssetHolderRectTransform = RectTransform.Of(holder);
        // The margin uses the same constant as the drop, so a changed drop still fits inside the
        // area.
        c.m_AssetHolderRectTransform.Stretch(0, ExperienceDataAssetManagerUI.SearchHolderDrop, 0, 0);

        // Each View call appends its scroll node to m_AssetCategoryViews, so the order of these
        // calls is the order of that list: built-in, model, image, audio, video, voice-over,
        // general. Code that picks a view by index depends on it. The built-in view has no
        // no-asset line, hence the discarded result.
        c.m_AssetListParentContentRectDefault = View(holder.transform, c, "BuiltInView", out _);
        c.m_AssetListParentContentTect3D = View(holder.transform, c, "ModelView", out var model);
        (c.m_NoModelAssetFoundPanel, c.m_NoModelAssetFoundText, c.m_UploadNewModelAssetButton) = model;
        c.m_AssetListParentContentTect2DImg = View(holder.transform, c, "ImageView", out var image);
        (c.m_NoImageAssetFoundPanel, c.m_NoImageAssetFoundText, c.m_UploadNewImageAssetButton) = image;
        c.m_AssetListParentContentTectAudio = View(holder.transform, c, "AudioView", out var audio);
        (c.m_NoAudioAssetFoundPanel, c.m_NoAudioAssetFoundText, c.m_UploadNewAudioAssetButton) = audio;
        c.m_AssetListParentContentRectVideo = View(holder.transform, c, "VideoView", out var video);
        (c.m_NoVideoAssetFoundPanel, c.m_NoVideoAssetFoundText, c.m_UploadNewVideoAssetButton) = video;
        c.m_AssetListParentContentRectVoiceOver = View(holder.transform, c, "VoiceOverView", out var voice);
        (c.m_AssetListNoVoiceoverAssetFoundPanel, c.m_AssetListNoVoiceoverAssetFoundText, c.m_AssetListUploadNewVoiceoverAssetButton) = voice;
        c.m_AssetListParentContentRectGeneralMisc = View(holder.transform, c, "GeneralView", out var general);
        (c.m_NoGeneralAssetFoundPanel, c.m_NoGeneralAssetFoundText, c.m_UploadNewGeneralAssetButton) = general;
        // Listeners add up, so attaching this handler to either button a second time elsewhere
        // would run it twice per click.
        c.m_AssetListUploadNewVoiceoverAssetButton.onClick.AddListener(c.HandleAddNewAssetButtonAction);
        c.m_UploadNewGeneralAssetButton.onClick.AddListener(c.HandleAddNewAssetButtonAction);
        // The seven views stretch over the same holder and would overlap, so one is chosen here,
        // once the list of views is complete.
        c.ShowAssetCategory(ExperienceDataAssetManagerUI.AssetCategory.BuiltIn);

        BuildSlideVoiceOverList(root.transform, c);
        BuildSoundList(root.transform, c);
        BuildUploadPanel(root.transform, c);
        c.m_NewObjectDataDetailUI = NewObjectDataDetailUILayout.Build(root.transform);
        c.m_NewObjectDataDetailUI.m_ExperienceDataAssetManagerUI = c;
        // Keeps the popup out of the root's column; otherwise it would take a slot below the tile
        // views and shrink them.
        UIBuilder.Prefer(c.m_NewObjectDataDetailUI.node).ignoreLayout = true;

        // Passing false keeps the local anchors and offsets, so the stretched root fills its new
        // parent instead of holding its old place on screen.
        root.transform.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// The caption is drawn in the OnAccent colour whatever the background, so a colour passed here
    /// must contrast with it. A null background leaves the choice to UIBuilder.Button.
    /// </summary>
    private static Button SmallButton(Transform parent, string text, string name, float width, Color? background, float height = BarHeight)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, background, t.Text.Caption with { Color = t.Palette.OnAccent });
        UIBuilder.Prefer(b.node, width, height);
        return b;
    }

    /// <summary>A scrolling view over the holder: the no-asset line (for a user category) above the grid of tiles.</summary>
    private static Transform View(Transform holder, ExperienceDataAssetManagerUI c, string name, out (Node, Label, Button) noAsset)
    {
        var t = AppTheme.Default;
        var scroll = UIBuilder.ScrollView(holder, t, out var content, name, GridGap);
        RectTransform.Of(scroll.node).Stretch();
        // Registers the scroll node, not the grid, so that switching a category hides its no-asset
        // line and its scrolling along with the tiles.
        c.m_AssetCategoryViews.Add(scroll.node);
        // The built-in view returns this empty tuple, whose parts are null; its caller must not
        // store them.
        noAsset = default;
        // The choice hangs on the name string: renaming the view in Build without changing it here
        // would give the built-in tiles a no-asset line.
        if (name != "BuiltInView")
        {
            var panel = UIBuilder.Row(content.transform, t.Spacing.Inset, "NoAssetPanel", TextAnchor.MiddleLeft, fillHeight: false);
            UIBuilder.Prefer(panel.node, height: NoAssetHeight);
            var text = UIBuilder.Label(panel.transform, "", t.Text.Body with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Text");
            UIBuilder.Prefer(text.node, 0, NoAssetHeight).flexibleWidth = 1;
            var upload = SmallButton(panel.transform, "Upload", "UploadButton", UploadButtonWidth, null);
            // While this is hidden the grid moves up to the top of the scroll content.
            panel.node.SetActive(false);
            noAsset = (panel.node, text, upload);
        }
        var grid = UIBuilder.Node("Tiles", content.transform);
        var g = grid.AddComponent<GridLayoutGroup>();
        // The cell size comes from the layout that also builds the tile template, so tiles and
        // cells keep the same size.
        g.cellSize = NewObjectDataLayout.TileSize;
        g.spacing = new Vector2(GridGap, GridGap);
        // The grid's height follows its rows of tiles, which lets the scroll content grow as tiles
        // are added.
        UIBuilder.FitHeight(grid);
        // Returns the grid rather than the scroll content, so that tiles added to it land in cells
        // and the no-asset line stays above them.
        return grid.transform;
    }

    /// <summary>The rows of the slide voice-over list with their no-asset line; the editor moves it into its voice-over popup.</summary>
    private static void BuildSlideVoiceOverList(Transform root, ExperienceDataAssetManagerUI c)
    {
        // AttachToEditor finds this list by the name "SlideVoiceOverList". With another name the
        // lookup finds nothing, the move is skipped without an error and the list stays hidden in
        // the library.
        var (panel, text, upload, rows) = BuildAudioList(root, "SlideVoiceOverList", "m_NoVoiceOverAssetFoundPanel", "m_NoVoiceOverAssetFoundText",
            "Upload a voice-over", "m_UploadNewVoiceOverAssetButton");
        c.m_NoVoiceOverAssetFoundPanel = panel;
        c.m_NoVoiceOverAssetFoundText = text;
        c.m_UploadNewVoiceOverAssetButton = upload;
        c.m_VoiceOverList = rows;
    }

    /// <summary>The sound rows with their no-asset line, waiting hidden for the behaviour designer that shows them.</summary>
    private static void BuildSoundList(Transform root, ExperienceDataAssetManagerUI c)
    {
        // The component receives the rows and the no-asset panel but not the hidden outer node. To
        // show the list, that node has to be activated as well; it is the parent of the no-asset
        // panel.
        var (panel, text, upload, rows) = BuildAudioList(root, "SoundList", "m_No3dSoundAssetFoundPanel", "m_No3dSoundAssetFoundText",
            "Upload a sound", "m_UploadNew3dSoundAssetButton");
        c.m_No3dSoundAssetFoundPanel = panel;
        c.m_No3dSoundAssetFoundText = text;
        c.m_UploadNew3dSoundAssetButton = upload;
        c.m_3dSoundPanelList = rows;
    }

    /// <summary>A hidden list of audio rows under a hidden no-asset line with its upload button; the rows switch as one group.</summary>
    private static (Node panel, Label text, Button upload, Transform rows) BuildAudioList(Transform root, string name, string panelName, string textName,
        string uploadText, string uploadName)
    {
        var t = AppTheme.Default;
        var list = UIBuilder.Column(root, t.Spacing.Tight, default, name);
        // Out of the layout while it waits under the library's root. AttachToEditor turns this
        // back on for the slide list once it has a place in the popup.
        UIBuilder.Prefer(list.node, height: VoiceListHeight).ignoreLayout = true;
        var panel = UIBuilder.Column(list.transform, t.Spacing.Tight, default, panelName, TextAnchor.MiddleLeft);
        var text = UIBuilder.Label(panel.transform, "", t.Text.Body with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, textName);
        UIBuilder.Prefer(text.node, height: NoAssetHeight);
        var upload = SmallButton(panel.transform, uploadText, uploadName, 0, null);
        panel.node.SetActive(false);
        var scroll = UIBuilder.ScrollView(list.transform, t, out var content, "Rows");
        // The rows take what the no-asset panel leaves. With that panel shown, its text and button
        // use 90 + 90 of the 360, leaving 180 less two gaps; with it hidden, the rows get the full
        // height.
        UIBuilder.Prefer(scroll.node, height: 0).flexibleHeight = 1;
        // With allowSwitchOff the group may have no row on; without it, the toggle that is on
        // could not be switched off by a click.
        content.node.AddComponent<ToggleGroup>().allowSwitchOff = true;
        list.node.SetActive(false);
        return (panel.node, text, upload, content.transform);
    }

    /// <summary>
    /// Builds the panel hidden, in drawing order: backdrop, card, busy shade, loading screen.
    /// Siblings added later draw over earlier ones, so the last two must stay after the card to
    /// cover it.
    /// </summary>
    private static void BuildUploadPanel(Transform root, ExperienceDataAssetManagerUI c)
    {
        var t = AppTheme.Default;
        var ink = t.Text.Body with { Color = t.Palette.OnBackground };
        var muted = t.Text.Caption with { Color = t.Palette.OnBackgroundMuted };
        var panel = UIBuilder.Node("AddNewAssetPanel", root);
        UIBuilder.Prefer(panel).ignoreLayout = true;
        RectTransform.Of(panel).Stretch();
        var canvas = panel.AddComponent<Canvas>();
        // A nested canvas ignores its sortingOrder unless it overrides sorting. Having its own
        // order also keeps the panel at the same level after AttachToEditor gives it another
        // parent.
        canvas.overrideSorting = true;
        canvas.sortingOrder = UploadSortingOrder;
        panel.AddComponent<ModalBackdrop>().color = t.Palette.Backdrop;
        // One group over the backdrop and the card lets the animator fade them together through a
        // single alpha.
        var group = panel.AddComponent<CanvasGroup>();

        var card = UIBuilder.Card(panel.transform, t, "Card", UploadCardWidth, UploadGap, UploadCardPadding);
        card.GetComponent<Image>()!.color = t.Palette.Background;
        float inner = UploadCardWidth - 2 * UploadCardPadding;
        var title = UIBuilder.Label(card.transform, "Upload an asset", t.Text.Title with { Color = t.Palette.OnBackground }, TextAnchor.MiddleLeft, "Title");
        UIBuilder.Prefer(title.node, height: 70);

        var kinds1 = UIBuilder.Row(card.transform, t.Spacing.Tight, "Kinds", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(kinds1.node, height: BarHeight);
        c.m_BrowseLocalSystemAndAddNewAssetButton = SmallButton(kinds1.transform, "3D model", "m_BrowseLocalSystemAndAddNewAssetButton", KindButtonWidth, null);
        c.m_BrowseLocalSystemAndAddImageAssetButton = SmallButton(kinds1.transform, "Image", "m_BrowseLocalSystemAndAddImageAssetButton", KindButtonWidth, null);
        c.m_BrowseLocalSystemAndAddVideoAssetButton = SmallButton(kinds1.transform, "Video", "m_BrowseLocalSystemAndAddVideoAssetButton", KindButtonWidth, null);
        var kinds2 = UIBuilder.Row(card.transform, t.Spacing.Tight, "MoreKinds", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(kinds2.node, height: BarHeight);
        c.m_BrowseLocalSystemAndAddAudioAssetButton = SmallButton(kinds2.transform, "Sound", "m_BrowseLocalSystemAndAddAudioAssetButton", KindButtonWidth, null);
        c.m_BrowseLocalSystemAndAddVoiceoverAssetButton = SmallButton(kinds2.transform, "Voice-over", "m_BrowseLocalSystemAndAddVoiceoverAssetButton", KindButtonWidth, null);

        c.m_BrowseFileNameTextMeshProGUI = UIBuilder.Label(card.transform, "", muted, TextAnchor.MiddleLeft, "m_BrowseFileNameTextMeshProGUI");
        // File names are shown literally and on one line, so the row keeps its fixed height of 50
        // however long the name is.
        c.m_BrowseFileNameTextMeshProGUI.richText = false;
        c.m_BrowseFileNameTextMeshProGUI.wordWrap = false;
        UIBuilder.Prefer(c.m_BrowseFileNameTextMeshProGUI.node, height: 50);
        c.m_ModelAssetName = UIBuilder.InputField(card.transform, "Asset name", t, name: "m_ModelAssetName");
        UIBuilder.Prefer(c.m_ModelAssetName.node, height: BarHeight);

        var icon = UIBuilder.Row(card.transform, t.Spacing.Inset, "Icon", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(icon.node, height: IconPreviewSize);
        c.assetIconPreviewImage = UIBuilder.Image(icon.transform, t.Palette.Surface, "assetIconPreviewImage");
        // Fits the picture inside the 120 by 120 square without stretching it: an icon of 200 by
        // 100 shows as 120 by 60.
        c.assetIconPreviewImage.preserveAspect = true;
        c.assetIconPreviewImage.cornerRadius = t.Radii.Field;
        UIBuilder.Prefer(c.assetIconPreviewImage.node, IconPreviewSize, IconPreviewSize);
        c.m_BrowseFileIconNameTextMeshProGUI = UIBuilder.Label(icon.transform, ExperienceDataAssetManagerUI.BrowseIconText, muted, TextAnchor.MiddleLeft, "m_BrowseFileIconNameTextMeshProGUI");
        c.m_BrowseFileIconNameTextMeshProGUI.richText = false;
        c.m_BrowseFileIconNameTextMeshProGUI.wordWrap = false;
        UIBuilder.Prefer(c.m_BrowseFileIconNameTextMeshProGUI.node, 0, IconPreviewSize).flexibleWidth = 1;
        c.m_BrowseLocalSystemAndAddAssetIconButton = SmallButton(icon.transform, "Choose icon", "m_BrowseLocalSystemAndAddAssetIconButton", KindButtonWidth, t.Palette.Neutral);

        c.m_UploadNewAssetResultTextUI = UIBuilder.Label(card.transform, "", ink, TextAnchor.MiddleLeft, "m_UploadNewAssetResultTextUI");
        c.m_UploadNewAssetResultTextUI.richText = false;
        // Sets the text's width to the card's inner 820, since the height of wrapped text depends
        // on its width. Only a minimum height follows, so a long message can take more than 50,
        // unlike the file name above.
        RectTransform.Of(c.m_UploadNewAssetResultTextUI.node).sizeDelta = new Vector2(inner, 0);
        UIBuilder.Prefer(c.m_UploadNewAssetResultTextUI.node).minHeight = 50;

        var buttons = UIBuilder.Row(card.transform, t.Spacing.Inset, "Buttons", TextAnchor.MiddleRight, fillHeight: false);
        UIBuilder.Prefer(buttons.node, height: BarHeight);
        c.m_CancelUploadNewAssetButton = SmallButton(buttons.transform, "Cancel", "m_CancelUploadNewAssetButton", UploadButtonWidth, t.Palette.Neutral);
        c.m_UploadNewAssetButton = SmallButton(buttons.transform, "Upload", "m_UploadNewAssetButton", UploadButtonWidth, null);

        c.m_AddNewAssetLoadingUIPanel = UIBuilder.BusyShade(panel.transform, "Preparing files...", t, "m_AddNewAssetLoadingUIPanel");

        c.m_UploadingAssetLoadingScreen = ProductLoadingUILayout.Build(panel.transform);
        c.m_UploadingAssetLoadingScreen.node.name = "m_UploadingAssetLoadingScreen";
        // Relies on ProductLoadingUILayout naming its card "Card". The Stop button goes inside
        // that card so that it appears and disappears with the loading screen.
        var widgetCard = c.m_UploadingAssetLoadingScreen.transform.Find("Card");
        c.m_AbortUploadAssetButton = SmallButton(widgetCard, "Stop", "m_AbortUploadAssetButton", UploadButtonWidth, t.Palette.Neutral);

        var anim = panel.AddComponent<PanelAnimator>();
        // Opening activates the panel before fading it in, since an inactive panel would show
        // nothing. Closing deactivates it only at the end, so that the fade out can be seen.
        anim.AddState(ExperienceDataAssetManagerUI.OpenPanelState, ProductLoadingUILayout.FadeLength).Activate(panel).Fade(group, 0, 1);
        anim.AddState(ExperienceDataAssetManagerUI.ClosePanelState, ProductLoadingUILayout.FadeLength).Fade(group, 1, 0).DeactivateAtEnd(panel);
        // The field holds the animator, not the node: the panel is opened and closed by playing
        // its two states, and its node is reached through the component.
        c.m_AddNewAssetUIPanel = anim;
        panel.SetActive(false);
    }

    // ---------------------------------------------------------------- in the editor

    /// <summary>
    /// Puts the library into the editor's add-object sheet: the sheet's category buttons switch its views and its
    /// Upload opens the upload panel; the upload panel and the detail popup go to the editor's overlay, so that
    /// they show while the sheet is closed (a texture upload starts from the style panel); the slide voice-over
    /// list goes into the voice-over popup; the texture options open from the style panel.
    /// </summary>
    public static ExperienceDataAssetManagerUI AttachToEditor(Miravex.Editor.CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var holder = e.m_AssetObjectGridHolderGameobject;
        var c = Build(holder.transform);
        e.m_ExperienceDataAssetManagerUI = c;
        // Build makes no such button, so the editor's is put in before WireControls runs and finds
        // the field filled.
        c.m_AddNewAssetButton = e.m_AddNewAssetButton;
        c.WireControls();
        var overlay = e.m_ActionStatusToast.transform.parent;
        // From here on the two popups are no longer children of the library, so destroying its
        // node would not remove them; the component still refers to them.
        c.m_AddNewAssetUIPanel.transform.SetParent(overlay, false);
        c.m_NewObjectDataDetailUI.transform.SetParent(overlay, false);

        var popupList = e.VoiceOverPanel.transform.Find("Card")?.Find("VoiceOverList");
        var slideList = c.transform.Find("SlideVoiceOverList");
        // If either node is missing, the popup keeps its own content and the slide list stays
        // hidden where it was built.
        if (popupList && slideList)
        {
            // Runs backwards because DestroyImmediate removes a child at once and shifts those
            // after it: with three children it takes 2, 1, 0, while counting up would skip one.
            // The old content is thus gone before the slide list moves in.
            for (int i = popupList.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(popupList.GetChild(i).node);
            slideList.SetParent(popupList, false);
            // The list now has to take its 360 of height in the popup's layout.
            UIBuilder.Prefer(slideList.node, height: VoiceListHeight).ignoreLayout = false;
            slideList.node.SetActive(true);
        }

        // Pairs each category button with the view it opens. Note that
        // m_ShowGeneralCategoryAssetButton opens the model view, and that no button here leads to
        // the view named "GeneralView".
        var tabs = new (Button button, ExperienceDataAssetManagerUI.AssetCategory view)[]
        {
            (e.m_ShowDefaultCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.BuiltIn),
            (e.m_ShowGeneralCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.Model),
            (e.m_Show2dImageCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.Image),
            (e.m_ShowAudioCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.Audio),
            (e.m_ShowVideoCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.Video),
            (e.m_ShowVoiceOverCategoryAssetButton, ExperienceDataAssetManagerUI.AssetCategory.VoiceOver),
        };
        foreach (var (button, view) in tabs)
        {
            // A button the editor does not have is skipped, and the others still work.
            if (!button) continue;
            button.onClick.AddListener(() =>
            {
                c.ShowAssetCategory(view);
                // Repaints the whole set on a click, so only the clicked button has the accent
                // colour. Nothing is painted before the first click, though Build has already
                // shown the built-in view.
                foreach (var (other, _) in tabs)
                    if (other && other.targetGraphic) other.targetGraphic.color = other == button ? t.Palette.Accent : t.Palette.Neutral;
            });
        }

        // the texture options, opened from the style panel beside its text settings
        var main = e.MainCanvasAnim.transform;
        var textures = AllObjectDataCustomisationUILayout.Build(main);
        textures.m_ExperienceDataAssetManagerUI = c;
        textures.node.SetActive(false);
        e.m_AllObjectDataCustomisationUI = textures;
        // UseDataInterface follows this link to reach the texture options, so without it they
        // would get no data manager.
        c.m_NewObjectDataDetailUI.m_AllObjectDataCustomisationUI = textures;
        var style = main.Find("ItemsPanel");
        var textSettings = style ? style.Find("TextSettingsButton") : null;
        // Without the style panel or its text settings button, no "Textures" button is made, but
        // the options panel exists and stays linked to the editor and the detail popup.
        if (textSettings)
        {
            var b = UIBuilder.Button(style!, "Textures", t, "TexturesButton", t.Palette.Neutral);
            UIBuilder.Prefer(b.node, 360, t.Spacing.Row);
            // The new button was added as the last child; this moves it directly after the text
            // settings. If those are at index 3, it goes to 4 and the later ones shift down.
            b.transform.SetSiblingIndex(textSettings.GetSiblingIndex() + 1);
            var anim = textures.GetComponent<PanelAnimator>()!;
            b.onClick.AddListener(() =>
            {
                // Read at the click, not when wiring. Exactly one selected object is passed on;
                // with none or several selected, null is passed.
                textures.CustomSelectedObjectOptions(e.m_SelectedObject.Count == 1 ? e.m_SelectedObject[0] : null);
                anim.Play(AllObjectDataCustomisationUILayout.OpenState);
            });
        }
        return c;
    }

    /// <summary>The scene's data interface for the library and the panels it serves.</summary>
    public static void UseDataInterface(ExperienceDataAssetManagerUI c, Miravex.ExperienceScene.ExperienceDataInterfaceManager data)
    {
        // A missing library makes the call do nothing. The links below are checked in turn, so a
        // library made by Build alone, with no texture options attached, still gets the manager
        // for itself and its detail popup.
        if (!c) return;
        c.m_ExperienceDataInterfaceManager = data;
        if (c.m_NewObjectDataDetailUI) c.m_NewObjectDataDetailUI.m_ExperienceDataInterfaceManager = data;
        if (c.m_NewObjectDataDetailUI && c.m_NewObjectDataDetailUI.m_AllObjectDataCustomisationUI)
            c.m_NewObjectDataDetailUI.m_AllObjectDataCustomisationUI.m_ExperienceDataInterfaceManager = data;
    }

    // ---------------------------------------------------------------- samples

    private static ServerAssetMetaDataEntity Sample(int i, string type, string name) => new()
    {
        uuid = "sample-" + i, name = name, type = type, mime_type = "model/gltf-binary", created_at = new DateTime(2026, 3, 14),
    };

    /// <summary>The library with built-in sample tiles.</summary>
    public static void ShowSample(ExperienceDataAssetManagerUI c)
    {
        string[] names = { "Cube", "Sphere", "Cylinder", "Cone", "Office chair", "Desk lamp", "Plant", "Bookshelf" };
        // The index gives the ids "sample-0" to "sample-7". Nothing is cleared first, so a second
        // call adds the same eight names and ids again.
        for (int i = 0; i < names.Length; i++)
            c.AddToAllAssetObjectList(c.AddAssetToListViewContent(Sample(i, "3D", names[i]), c.m_AssetListParentContentRectDefault, true));
    }

    /// <summary>The upload panel with a model chosen and packed.</summary>
    public static void ShowUploadSample(ExperienceDataAssetManagerUI c)
    {
        // Goes through the same handler as the upload buttons, and before the texts are set, so
        // that nothing it does to the fields can overwrite the sample.
        c.HandleAddNewAssetButtonAction();
        c.m_BrowseFileNameTextMeshProGUI.text = "office-chair.glb";
        // Sets the name without raising the field's change event, so listeners do not treat it as
        // typing. No file is chosen; only the texts are filled in.
        c.m_ModelAssetName.SetTextWithoutNotify("Office chair");
        c.m_UploadNewAssetResultTextUI.text = ExperienceDataAssetManagerUI.ReadyText;
    }
}
