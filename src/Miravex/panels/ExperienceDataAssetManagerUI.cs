/*
 * Turns the cached asset records into tiles and rows and decides which of them are seen.
 * InitAssetLibrary loads the built-in assets first and the user's own after them; each later page
 * or upload goes through RebuildFromCache, which remakes the category tiles, sound rows and
 * voice-over rows. Tiles are listed in one registry, the filter picks a subset of it, and the
 * search only narrows that subset, so both switch tiles on and off without making any. Answers
 * arrive through callbacks, and request numbers keep a late one from undoing a newer choice.
 * WireControls has to run before the controls react.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The filters of the asset library; stored as their numbers.</summary>
public enum AssetLibraryListFilterCategory
{
    /// <summary>
    /// SetAssetListFilter casts plain numbers to these values, so renumbering them would change
    /// what a stored or wired number selects.
    /// </summary>
    ALLASSET = 0,
    MYASSET = 1,
    FAVOURITEASSET = 2,
    RECENTASSET = 3,
    /// <summary>
    /// UpdateAssetListFilter has no work for this value: the filtered list becomes empty and the
    /// tiles stay as they were.
    /// </summary>
    DEFAULT = 4,
}

/// <summary>
/// The editor's asset library: the built-in assets and the user's own, fetched page by page, one tile per asset
/// in a list per category, narrowed by a filter and a name search; it also makes the voice-over rows of the
/// voice-over popup and offers 3D text. Its upload half lives in the other part of this class.
/// </summary>
public partial class ExperienceDataAssetManagerUI : Component, IBehaviourSoundList
{
    public const string NoResultsText = "No Results!";
    public const string No3DText = "No 3D Assets Found. Please Upload!";
    public const string NoImagesText = "No Images Found. Please Upload!";
    public const string NoAudioText = "No Audio Files Found. Please Upload!";
    public const string NoVideoText = "No Video Files Found. Please Upload!";
    public const string NoGeneralText = "No Assets Found. Please Upload!";
    public const string NoVoiceOverYetText = "No Results! Try fetching more assets from Asset library!";
    /// <summary>
    /// How far the tile holder moves down while a search is on: a rest height of 0 becomes -50.
    /// </summary>
    public const float SearchHolderDrop = 50f;

    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    /// <summary>
    /// The page size of each fetch here, and also the step used to tell whether a page was the last
    /// one.
    /// </summary>
    public int m_AssetsListServerMaxLimitOffset = 50;
    /// <summary>
    /// Remembered so that tiles made by a later page or rebuild can be put through the same filter
    /// again.
    /// </summary>
    public AssetLibraryListFilterCategory m_CurrentAssetListFilterCategory = AssetLibraryListFilterCategory.ALLASSET;
    /// <summary>
    /// The registry of tiles. It holds at most one live tile per asset id, but destroyed tiles may
    /// keep their entries, so read it through LiveTiles.
    /// </summary>
    public List<NewObjectData> m_AllAssetObjectDataItemList = new();
    /// <summary>
    /// The tiles the last filter let through, and the only ones a search looks at. Null until a
    /// filter has run.
    /// </summary>
    public List<NewObjectData> m_FilteredAllAssetObjectDataItemList;
    /// <summary>
    /// The rows made by RebuildVoiceOverList, kept so that they can be destroyed and marked without
    /// looking through the layout.
    /// </summary>
    public List<VoiceOverListItem> AllVoiceoverList = new();
    /// <summary>
    /// Read once in WireControls, before a search can move the holder; each later position is
    /// worked out from it.
    /// </summary>
    public Vector2 m_InitialAssetHolderRectAnchoredPosition;

    // category lists
    public Transform m_AssetListParentContentTect3D, m_AssetListParentContentTect2DImg, m_AssetListParentContentTectAudio,
        m_AssetListParentContentRectVideo, m_AssetListParentContentRectVoiceOver, m_AssetListParentContentRectGeneralMisc,
        m_AssetListParentContentRectDefault;
    /// <summary>
    /// Voice-overs have two empty panels, one for the voice-over popup and one for the library's
    /// own list, which RebuildVoiceOverList keeps alike.
    /// </summary>
    public Node m_NoModelAssetFoundPanel, m_NoImageAssetFoundPanel, m_NoAudioAssetFoundPanel, m_NoVideoAssetFoundPanel,
        m_AssetListNoVoiceoverAssetFoundPanel, m_NoGeneralAssetFoundPanel, m_NoVoiceOverAssetFoundPanel;
    public Label m_NoModelAssetFoundText, m_NoImageAssetFoundText, m_NoAudioAssetFoundText, m_NoVideoAssetFoundText,
        m_AssetListNoVoiceoverAssetFoundText, m_NoGeneralAssetFoundText, m_NoVoiceOverAssetFoundText;
    public Button m_UploadNewModelAssetButton, m_UploadNewImageAssetButton, m_UploadNewAudioAssetButton, m_UploadNewVideoAssetButton,
        m_AssetListUploadNewVoiceoverAssetButton, m_UploadNewGeneralAssetButton, m_UploadNewVoiceOverAssetButton;
    /// <summary>The slide voice-over rows.</summary>
    public Transform m_VoiceOverList;
    /// <summary>The sound rows of the behaviour designer's sound list.</summary>
    public Transform m_3dSoundPanelList;
    public Node m_No3dSoundAssetFoundPanel;
    public Label m_No3dSoundAssetFoundText;

    // templates and other layout references
    public Node m_AssetListItemPrefab, VoiceoverListItem, SoundListItem;
    public InputField m_AssetListSearch;
    public Label m_AssetListSearchResultText;
    public Button ClearSearchButton;
    public RectTransform m_AssetHolderRectTransform;
    public Node AssetObjectListLoadingPanel;
    public Button m_FetchNextSetOfAssetListButton, m_FetchNextSetOfDefaultAssetListButton;
    public Button m_AddTextMeshObjectButton;
    public NewObjectDataDetailUI m_NewObjectDataDetailUI;
    /// <summary>The category views the layout switches between, in the order of <see cref="AssetCategory"/>.</summary>
    public List<Node> m_AssetCategoryViews = new();

    /// <summary>The category views, as the editor's category buttons name them.</summary>
    public enum AssetCategory { BuiltIn = 0, Model = 1, Image = 2, Audio = 3, Video = 4, VoiceOver = 5, General = 6 }

    // answers that come back after a newer request of the same kind are dropped
    private int m_FilterRequest, m_RefreshRequest;

    private ExperienceDataInterfaceManager Data => m_ExperienceDataInterfaceManager;

    /// <summary>
    /// Guards against double wiring, since both Awake and the layout call WireControls.
    /// </summary>
    private bool m_Wired;

    protected override void Awake()
    {
        WireControls();
        // the behaviour designer's sound list shows the library's audio rows
        EditorObjectBehaviourDesignerUIHandler.SoundList = this;
    }

    protected override void OnDestroy()
    {
        // The slot is emptied only while it still points here; another library may have taken it
        // since, and must keep it.
        if (ReferenceEquals(EditorObjectBehaviourDesignerUIHandler.SoundList, this)) EditorObjectBehaviourDesignerUIHandler.SoundList = null;
    }

    /// <summary>
    /// Puts the sound rows under the designer's list: the rows made so far move there (each keeps the clip it
    /// fetched), and the list is made when none were made yet.
    /// </summary>
    public void ShowSoundList(Transform rowParent)
    {
        if (!rowParent) return;
        if (m_3dSoundPanelList != rowParent)
        {
            // The old parent is kept in a local, because the field has to point to the new one
            // while the rows move over.
            var old = m_3dSoundPanelList;
            // The rows need a toggle group on their new parent to exclude each other;
            // allowSwitchOff lets the list stand with no row chosen.
            if (!rowParent.node.GetComponent<ToggleGroup>()) rowParent.node.AddComponent<ToggleGroup>().allowSwitchOff = true;
            var group = rowParent.node.GetComponent<ToggleGroup>();
            m_3dSoundPanelList = rowParent;
            // ToList takes a copy first, because moving a row changes the children of the old
            // parent while they are being walked.
            if (old)
                foreach (var row in old.Children.Select(c => c.node.GetComponent<InteractionSoundListitem>()).Where(r => r).Select(r => r!).ToList())
                {
                    row.transform.SetParent(rowParent, false);
                    row.SetToggleGroup(group);
                }
        }
        bool any = false;
        // Stops at the first sound row. Other children do not count, so a parent that holds only
        // layout parts still gets its list made.
        for (int i = 0; i < rowParent.childCount && !any; i++) any = rowParent.GetChild(i).node.GetComponent<InteractionSoundListitem>();
        if (!any) RebuildSoundList();
    }

    /// <summary>
    /// Takes the holder's rest position and wires the controls, once. The layout calls it too, so that a library
    /// that waits hidden (the editor's add-object sheet) answers its upload panel before it is first shown.
    /// </summary>
    public void WireControls()
    {
        if (m_Wired) return;
        m_Wired = true;
        // Must happen before the search field is wired, or a moved holder could be taken for the
        // rest position.
        if (m_AssetHolderRectTransform) m_InitialAssetHolderRectAnchoredPosition = m_AssetHolderRectTransform.anchoredPosition;
        if (m_AddTextMeshObjectButton) m_AddTextMeshObjectButton.onClick.AddListener(HandleAddTextMeshObjectButton);
        if (m_AssetListSearch) m_AssetListSearch.onValueChanged.AddListener(HandleAssetSearch);
        if (ClearSearchButton) ClearSearchButton.onClick.AddListener(OnClearSearch);
        if (m_FetchNextSetOfAssetListButton) m_FetchNextSetOfAssetListButton.onClick.AddListener(FetchNextSetOfAssetList);
        if (m_FetchNextSetOfDefaultAssetListButton) m_FetchNextSetOfDefaultAssetListButton.onClick.AddListener(GetNextSetOfDefaultAssetList);
        WireUploadControls();
    }

    private void Loading(bool on)
    {
        if (AssetObjectListLoadingPanel) AssetObjectListLoadingPanel.SetActive(on);
    }

    /// <summary>Shows one category's view and hides the others.</summary>
    public void ShowAssetCategory(AssetCategory category)
    {
        // The position in the list must equal the enum number: Image is 2, so only the third view
        // is shown. Missing views are skipped, and a category beyond the end of the list hides
        // them all.
        for (int i = 0; i < m_AssetCategoryViews.Count; i++)
            if (m_AssetCategoryViews[i]) m_AssetCategoryViews[i].SetActive(i == (int)category);
    }

    /// <summary>The view of the uploaded kind of asset.</summary>
    public static AssetCategory CategoryOf(string type) => type switch
    {
        CrossApplicationConstants.ASSET_TYPE_3D => AssetCategory.Model,
        CrossApplicationConstants.ASSET_TYPE_2DIMAGE => AssetCategory.Image,
        CrossApplicationConstants.ASSET_TYPE_AUDIO => AssetCategory.Audio,
        CrossApplicationConstants.ASSET_TYPE_VIDEO => AssetCategory.Video,
        CrossApplicationConstants.ASSET_TYPE_VOICEOVER => AssetCategory.VoiceOver,
        _ => AssetCategory.General,
    };

    // ---------------------------------------------------------------- start-up and pages

    public void InitAssetLibrary(Action<bool> done)
    {
        // The callback gets true on each path, even without a data interface or after a failed
        // user page, so it says that start-up is over and not that assets have come.
        Loading(true);
        if (!Data)
        {
            Loading(false);
            done?.Invoke(true);
            return;
        }
        Data.getDefaultAssetDataList(false, 0, m_AssetsListServerMaxLimitOffset, _ => { }, page =>
        {
            // A null or empty page leaves the built-in tiles already there in place; the old ones
            // are destroyed only when there is something to replace them.
            if (page != null && page.Count > 0)
            {
                DestroyChildren(m_AssetListParentContentRectDefault);
                foreach (var r in page)
                    if (r != null) AddToAllAssetObjectList(AddAssetToListViewContent(r, m_AssetListParentContentRectDefault, true));
            }
            FillAssetList(false, _ =>
            {
                // With 30 records cached out of a total of 30 there is no next page, so the button
                // is switched off; with 50 out of 120 it stays usable.
                if (Data.UserAssetList.Count >= Data.AssetListTotal && m_FetchNextSetOfAssetListButton)
                    m_FetchNextSetOfAssetListButton.interactable = false;
                UpdateAssetListFilter(AssetLibraryListFilterCategory.ALLASSET);
                Loading(false);
                done?.Invoke(true);
            }, 0);
        });
    }

    /// <summary>Fetches a page of the user's assets from the offset and rebuilds the lists from the cached list.</summary>
    public void FillAssetList(bool force, Action<bool> done, int offset)
    {
        // The callback gets false without a data interface or after a failed fetch. True means
        // that the rebuild has been started: the category tiles also wait for the favourite and
        // recent ids, and may still be on their way.
        if (!Data)
        {
            done?.Invoke(false);
            return;
        }
        Data.getAllAssetDataEntityList(force, offset, m_AssetsListServerMaxLimitOffset, _ => { }, _ =>
        {
            RebuildFromCache();
            done?.Invoke(true);
        }, _ => done?.Invoke(false));
    }

    private void RebuildFromCache()
    {
        UpdateAssetListView();
        RebuildSoundList();
        RebuildVoiceOverList();
    }

    public void FetchNextSetOfAssetList()
    {
        if (!Data) return;
        Loading(true);
        // Read before the request, because the end test below needs the place where this page
        // began. With offset 50, a limit of 50 and a total of 90, 100 is not below 90 and paging
        // ends; with a total of 120 it goes on.
        int offset = Data.GetCurrentAssetFetchOffsetIndex;
        Data.getAllAssetDataEntityList(true, offset, m_AssetsListServerMaxLimitOffset, _ => { }, _ =>
        {
            RebuildFromCache();
            UpdateAssetListFilter(m_CurrentAssetListFilterCategory);
            // only a page that arrived can show the end of the list; a failed one leaves paging usable for a retry
            if (offset + m_AssetsListServerMaxLimitOffset >= Data.AssetListTotal && m_FetchNextSetOfAssetListButton)
                m_FetchNextSetOfAssetListButton.interactable = false;
            Loading(false);
        }, _ => Loading(false));
    }

    public void GetNextSetOfDefaultAssetList()
    {
        if (!Data) return;
        Loading(true);
        // Taken before the request for the same reason as in FetchNextSetOfAssetList. Unlike
        // there, the new tiles are added after the old ones and nothing is rebuilt.
        int offset = Data.CurrentDefaultAssetFetchOffsetIndex;
        Data.getDefaultAssetDataList(false, offset, m_AssetsListServerMaxLimitOffset, _ => { }, page =>
        {
            // A null page counts as an empty one, and null records in it are skipped.
            foreach (var r in page ?? new List<ServerAssetMetaDataEntity>())
                if (r != null) AddToAllAssetObjectList(AddAssetToListViewContent(r, m_AssetListParentContentRectDefault, true));
            if (offset + m_AssetsListServerMaxLimitOffset >= Data.DefaultAssetListTotal && m_FetchNextSetOfDefaultAssetListButton)
                m_FetchNextSetOfDefaultAssetListButton.interactable = false;
            Loading(false);
        });
    }

    // ---------------------------------------------------------------- category rebuilds

    /// <summary>Fetches the favourite and recent ids, then rebuilds the categories and applies the current filter again.</summary>
    public void UpdateAssetListView()
    {
        if (!Data) return;
        // Each call takes a new number, so when two refreshes overlap only the later one rebuilds
        // the tiles.
        int request = ++m_RefreshRequest;
        void Rebuild()
        {
            // The library may also have been destroyed while the ids were fetched, which the
            // second test catches.
            if (request != m_RefreshRequest || !this) return;
            ArrangeAssetCategoryListView();
            // the tiles made now were not there when the last filter ran
            UpdateAssetListFilter(m_CurrentAssetListFilterCategory);
        }
        // The favourites come first because AddAssetToListViewContent reads them from the cache to
        // set each tile's mark. A failure of either fetch still leads to Rebuild, so the assets
        // are shown even when their marks are not known.
        Data.getAllFavouriteAssetList(false, _ => { }, _ =>
            Data.getAllRecentAssetList(false, _ => { }, _ => Rebuild(), _ => Rebuild()), _ => Rebuild());
    }

    private void ArrangeAssetCategoryListView()
    {
        // Each call ties one type word to its holder, empty panel, text and button. The holder of
        // the built-in assets is left out, as start-up and default paging fill it.
        RebuildCategory(CrossApplicationConstants.ASSET_TYPE_3D, m_AssetListParentContentTect3D, m_NoModelAssetFoundPanel, m_NoModelAssetFoundText, m_UploadNewModelAssetButton, No3DText);
        RebuildCategory(CrossApplicationConstants.ASSET_TYPE_2DIMAGE, m_AssetListParentContentTect2DImg, m_NoImageAssetFoundPanel, m_NoImageAssetFoundText, m_UploadNewImageAssetButton, NoImagesText);
        RebuildCategory(CrossApplicationConstants.ASSET_TYPE_AUDIO, m_AssetListParentContentTectAudio, m_NoAudioAssetFoundPanel, m_NoAudioAssetFoundText, m_UploadNewAudioAssetButton, NoAudioText);
        RebuildCategory(CrossApplicationConstants.ASSET_TYPE_VIDEO, m_AssetListParentContentRectVideo, m_NoVideoAssetFoundPanel, m_NoVideoAssetFoundText, m_UploadNewVideoAssetButton, NoVideoText);
        // the voice-over tiles are remade with their rows (RebuildVoiceOverList)
        RebuildCategory("", m_AssetListParentContentRectGeneralMisc, m_NoGeneralAssetFoundPanel, m_NoGeneralAssetFoundText, m_UploadNewGeneralAssetButton, NoGeneralText);
    }

    /// <summary>
    /// Gives a new list in cache order, and an empty one without a data interface. A null type
    /// counts as the empty one, which is how records without a type reach the general list; other
    /// types must match exactly, case included.
    /// </summary>
    private List<ServerAssetMetaDataEntity> RecordsOf(string type) =>
        (Data ? Data.UserAssetList : null)?.Where(r => r != null && (r.type ?? "") == type).ToList() ?? new List<ServerAssetMetaDataEntity>();

    /// <summary>
    /// True while records are still to be fetched, for example with 50 cached out of 120. A
    /// category that looks empty may then have assets on a later page.
    /// </summary>
    private bool MoreOnServer => Data && Data.UserAssetList.Count < Data.AssetListTotal;

    /// <summary>
    /// Fills one category from the cached records, or shows its empty panel when there are none of
    /// that type.
    /// </summary>
    private void RebuildCategory(string type, Transform holder, Node panel, Label text, Button upload, string emptyMessage)
    {
        var records = RecordsOf(type);
        if (records.Count == 0)
        {
            if (panel) panel.SetActive(true);
            bool general = type == "";
            // The general list always gets its own message and its upload button. For the others,
            // no video among 50 of 120 records gives "No Results!" without the button, while none
            // among 120 of 120 asks the user to upload one.
            bool more = !general && MoreOnServer;
            if (text) text.text = more ? NoResultsText : emptyMessage;
            if (upload) upload.node.SetActive(!more);
            return;
        }
        if (panel) panel.SetActive(false);
        if (text) text.text = "";
        if (upload) upload.node.SetActive(false);
        // The old tiles go before the new ones are made, so the new ones find no live tile of the
        // same asset in the registry from this holder and the category never shows an asset twice.
        DestroyChildren(holder);
        foreach (var r in records) AddToAllAssetObjectList(AddAssetToListViewContent(r, holder, false));
    }

    /// <summary>
    /// Makes two things per record: a row in the voice-over popup and a tile in the library's
    /// voice-over list.
    /// </summary>
    private void RebuildVoiceOverList()
    {
        var records = RecordsOf(CrossApplicationConstants.ASSET_TYPE_VOICEOVER);
        if (records.Count == 0)
        {
            bool more = MoreOnServer;
            // The popup and the library list show the same records, so both empty panels get the
            // same text and the same state of the button.
            foreach (var (panel, text, upload) in new[]
                     {
                         (m_NoVoiceOverAssetFoundPanel, m_NoVoiceOverAssetFoundText, m_UploadNewVoiceOverAssetButton),
                         (m_AssetListNoVoiceoverAssetFoundPanel, m_AssetListNoVoiceoverAssetFoundText, m_AssetListUploadNewVoiceoverAssetButton),
                     })
            {
                if (panel) panel.SetActive(true);
                if (text) text.text = more ? NoVoiceOverYetText : NoAudioText;
                if (upload) upload.node.SetActive(!more);
            }
            return;
        }
        if (m_NoVoiceOverAssetFoundPanel) m_NoVoiceOverAssetFoundPanel.SetActive(false);
        if (m_AssetListNoVoiceoverAssetFoundPanel) m_AssetListNoVoiceoverAssetFoundPanel.SetActive(false);
        // Rows are destroyed through their own list, so other parts of the popup's layout stay. A
        // row that is already gone is skipped.
        foreach (var row in AllVoiceoverList) if (row) EngineObject.DestroyImmediate(row.node);
        AllVoiceoverList.Clear();
        DestroyChildren(m_AssetListParentContentRectVoiceOver);
        var group = m_VoiceOverList ? m_VoiceOverList.node.GetComponent<ToggleGroup>() : null;
        for (int i = 0; i < records.Count; i++)
        {
            // Without a row template or a popup list only the tile below is made, so the library
            // still shows its voice-overs.
            if (VoiceoverListItem && m_VoiceOverList)
            {
                var row = EngineObject.Instantiate(VoiceoverListItem, m_VoiceOverList).GetComponent<VoiceOverListItem>()!;
                row.node.SetActive(true);
                if (group) row.SetToggleGroup(group);
                row.DataInterface = Data;
                // The data interface is handed over before the record, so the row has it when it
                // takes the record. Numbering starts at 1 for the user.
                row.SetvoiceOver(records[i], i + 1);
                AllVoiceoverList.Add(row);
            }
            AddToAllAssetObjectList(AddAssetToListViewContent(records[i], m_AssetListParentContentRectVoiceOver, false));
        }
        // The rows are new and carry no mark, so the slide's choice has to be shown on them again.
        MarkSlideVoiceOver();
    }

    /// <summary>
    /// The counterpart of RebuildVoiceOverList for the behaviour designer's sound list. It makes
    /// rows only; the audio tiles belong to RebuildCategory.
    /// </summary>
    private void RebuildSoundList()
    {
        var records = RecordsOf(CrossApplicationConstants.ASSET_TYPE_AUDIO);
        if (records.Count == 0)
        {
            if (m_No3dSoundAssetFoundPanel) m_No3dSoundAssetFoundPanel.SetActive(true);
            if (m_No3dSoundAssetFoundText) m_No3dSoundAssetFoundText.text = NoAudioText;
            if (m_UploadNew3dSoundAssetButton) m_UploadNew3dSoundAssetButton.node.SetActive(true);
            return;
        }
        if (m_No3dSoundAssetFoundPanel) m_No3dSoundAssetFoundPanel.SetActive(false);
        // Until there is a list to fill, only the empty panel is kept up to date; ShowSoundList
        // calls this again once it has a parent without rows.
        if (!m_3dSoundPanelList) return;
        // Walks from the end because DestroyImmediate takes a child out at once and moves the
        // later ones down.
        for (int i = m_3dSoundPanelList.childCount - 1; i >= 0; i--)
        {
            var child = m_3dSoundPanelList.GetChild(i).node;
            if (child.GetComponent<InteractionSoundListitem>()) EngineObject.DestroyImmediate(child);
        }
        if (!SoundListItem) return;
        var group = m_3dSoundPanelList.node.GetComponent<ToggleGroup>();
        for (int i = 0; i < records.Count; i++)
        {
            var row = EngineObject.Instantiate(SoundListItem, m_3dSoundPanelList).GetComponent<InteractionSoundListitem>()!;
            row.node.SetActive(true);
            if (group) row.SetToggleGroup(group);
            row.ExpDataInterfaceManager = Data;
            row.SetSound(records[i], i + 1);
        }
    }

    /// <summary>Destroys the tiles under a holder (the no-asset group and other layout parts stay).</summary>
    private static void DestroyChildren(Transform holder)
    {
        if (!holder) return;
        // Counting down keeps the indices valid: with three children, removing number 0 first
        // would make number 1 the new number 0, and a rising index would pass over it.
        for (int i = holder.childCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i).node;
            if (child.GetComponent<NewObjectData>()) EngineObject.DestroyImmediate(child);
        }
    }

    // ---------------------------------------------------------------- tiles

    public NewObjectData AddAssetToListViewContent(ServerAssetMetaDataEntity record, Transform holder, bool isDefault)
    {
        // Null is a normal answer when the template, holder or record is missing;
        // AddToAllAssetObjectList takes it and registers nothing.
        if (!m_AssetListItemPrefab || !holder || record == null) return null;
        var tile = EngineObject.Instantiate(m_AssetListItemPrefab, holder).GetComponent<NewObjectData>()!;
        // A copy takes over the active state of its template, which may be kept hidden in the
        // layout.
        tile.node.SetActive(true);
        tile.assetUUID = record.uuid;
        tile.assetName = record.name;
        tile.assetCategory = record.category;
        tile.assetIcon = record.icon;
        tile.assetType = record.type;
        tile.assetSubType = record.subtype;
        tile.assetMimeType = record.mime_type;
        tile.assetTags = record.tags;
        tile.assetSize_InBytes = record.size;
        tile.assetModifiedOn = record.created_at;
        tile.assetParentId = record.parent_id;
        var favourites = Data ? Data.GetAllCachedFavouriteAssetList() : null;
        // Comes from the cache alone and asks nothing of the server, so the mark is only as fresh
        // as the last favourite fetch.
        tile.isFavouriteAsset = favourites != null && favourites.Contains(record.uuid);
        // A record without a creator never counts as the user's own, even if the player id were
        // empty too.
        tile.isMyAsset = !string.IsNullOrEmpty(record.created_by) && record.created_by == PrefsManager.getInstance().getUniquePlayerId();
        tile.IsDefaultAsset = isDefault;
        tile.m_NewObjectDataDetailUI = m_NewObjectDataDetailUI;
        // The plain fields are filled before these calls, so the tile already knows its type and
        // marks when it draws itself.
        tile.setAssetName(record.name);
        tile.setAssetIcon(record.icon);
        tile.ShowKind();
        return tile;
    }

    /// <summary>Registers a tile: it takes the place of a live tile of the same asset (false), or joins the end (true).</summary>
    public bool AddToAllAssetObjectList(NewObjectData tile)
    {
        if (!tile) return false;
        // Dead entries are passed over, so a tile made after a rebuild joins the end. With live
        // tiles A and B registered, a new tile for A takes the first place and the order stays A,
        // B; a tile for C would become the third.
        int at = m_AllAssetObjectDataItemList.FindIndex(t => t && t != tile && t.assetUUID == tile.assetUUID);
        if (at >= 0)
        {
            m_AllAssetObjectDataItemList[at] = tile;
            return false;
        }
        // Registering the same tile again adds no second entry, but still answers true.
        if (!m_AllAssetObjectDataItemList.Contains(tile)) m_AllAssetObjectDataItemList.Add(tile);
        return true;
    }

    /// <summary>The registered tiles that still exist, in registry order.</summary>
    public IEnumerable<NewObjectData> LiveTiles => m_AllAssetObjectDataItemList.Where(t => t);

    // ---------------------------------------------------------------- filters and search

    public void FilterAllAssets() => UpdateAssetListFilter(AssetLibraryListFilterCategory.ALLASSET);
    public void FilterMyAssets() => UpdateAssetListFilter(AssetLibraryListFilterCategory.MYASSET);
    public void FilterFavouriteAssets() => UpdateAssetListFilter(AssetLibraryListFilterCategory.FAVOURITEASSET);
    public void FilterRecentUsedAssets() => UpdateAssetListFilter(AssetLibraryListFilterCategory.RECENTASSET);
    /// <summary>
    /// The cast does not check its range: a number outside the enum ends in the default branch and
    /// shows no new tiles.
    /// </summary>
    public void SetAssetListFilter(int category) => UpdateAssetListFilter((AssetLibraryListFilterCategory)category);

    /// <summary>
    /// Starts a new subset and fills it at once for all assets, or when the ids arrive for the
    /// other filters. Tiles are matched by asset id, so an id whose page has not been fetched yet
    /// has no tile to show.
    /// </summary>
    public void UpdateAssetListFilter(AssetLibraryListFilterCategory category)
    {
        Loading(true);
        m_CurrentAssetListFilterCategory = category;
        var filtered = new List<NewObjectData>();
        // The field gets the new list before it is filled. A search typed while the ids are on
        // their way finds it empty and leaves the tiles alone.
        m_FilteredAllAssetObjectDataItemList = filtered;
        int request = ++m_FilterRequest;
        void Done()
        {
            // A filter switches its tiles on regardless of their names, so the text still standing
            // in the search field has to be applied again.
            if (m_AssetListSearch && !string.IsNullOrEmpty(m_AssetListSearch.text)) HandleAssetSearch(m_AssetListSearch.text);
            Loading(false);
        }
        switch (category)
        {
            case AssetLibraryListFilterCategory.ALLASSET:
                foreach (var t in LiveTiles)
                {
                    t.node.SetActive(true);
                    filtered.Add(t);
                }
                Done();
                return;
            case AssetLibraryListFilterCategory.MYASSET:
            case AssetLibraryListFilterCategory.FAVOURITEASSET:
            case AssetLibraryListFilterCategory.RECENTASSET:
                if (!Data)
                {
                    Loading(false);
                    return;
                }
                Action<List<string>> shown = ids =>
                {
                    // a newer filter has been chosen meanwhile: this answer no longer counts
                    if (request != m_FilterRequest || !this) return;
                    // A null answer counts as no ids, which hides all tiles.
                    var set = new HashSet<string>(ids ?? new List<string>());
                    foreach (var t in LiveTiles) t.node.SetActive(false);
                    // Goes by the registry and not by the answer: ids C, A with tiles A, B, C give
                    // A, C. The recent filter therefore does not sort by last use.
                    foreach (var t in LiveTiles)
                    {
                        if (!set.Contains(t.assetUUID)) continue;
                        t.node.SetActive(true);
                        filtered.Add(t);
                    }
                    Done();
                };
                Action<string> failed = _ =>
                {
                    // Only the newest request may switch the loading sign off; an older failure
                    // would otherwise hide it while the newer fetch is still running.
                    if (request == m_FilterRequest) Loading(false);
                };
                if (category == AssetLibraryListFilterCategory.MYASSET) Data.getAllMyAssetList(false, _ => { }, shown, failed);
                else if (category == AssetLibraryListFilterCategory.FAVOURITEASSET) Data.getAllFavouriteAssetList(false, _ => { }, shown, failed);
                else Data.getAllRecentAssetList(false, _ => { }, shown, failed);
                return;
            default:
                Loading(false);
                return;
        }
    }

    public static string SearchLabel(string text) => "Showing result for ' " + text + " '";

    /// <summary>
    /// Runs when the search text changes and again after a filter. It first sets the label, the
    /// holder and the clear button, then matches the names.
    /// </summary>
    public void HandleAssetSearch(string text)
    {
        text ??= "";
        if (text.Length == 0)
        {
            if (m_AssetListSearchResultText) m_AssetListSearchResultText.text = "";
            if (m_AssetHolderRectTransform) m_AssetHolderRectTransform.anchoredPosition = m_InitialAssetHolderRectAnchoredPosition;
            if (ClearSearchButton) ClearSearchButton.node.SetActive(false);
        }
        else
        {
            if (m_AssetListSearchResultText) m_AssetListSearchResultText.text = SearchLabel(text);
            // Worked out from the rest position and not from the current one, so typing more
            // letters does not push the holder down further.
            if (m_AssetHolderRectTransform) m_AssetHolderRectTransform.anchoredPosition = m_InitialAssetHolderRectAnchoredPosition + new Vector2(0, -SearchHolderDrop);
            if (ClearSearchButton) ClearSearchButton.node.SetActive(true);
        }
        var list = m_FilteredAllAssetObjectDataItemList;
        // Without filtered tiles there is nothing to match, so the empty panels keep the texts
        // that the rebuild gave them.
        if (list == null || list.Count == 0) return;
        // Notes for each kind whether a tile matched. A tile of another type is searched like the
        // rest but has no entry here, so it changes no empty panel.
        var kinds = new Dictionary<string, bool>
        {
            [CrossApplicationConstants.ASSET_TYPE_3D] = false,
            [CrossApplicationConstants.ASSET_TYPE_2DIMAGE] = false,
            [CrossApplicationConstants.ASSET_TYPE_AUDIO] = false,
            [CrossApplicationConstants.ASSET_TYPE_VIDEO] = false,
            [CrossApplicationConstants.ASSET_TYPE_VOICEOVER] = false,
        };
        string wanted = text.ToLowerInvariant();
        foreach (var t in list.Where(t => t))
        {
            // Matches any part of the name without case: "cha" finds "Armchair" and "CHAIR". A
            // missing name counts as empty, and an empty search text matches each filtered tile.
            bool match = (t.assetName ?? "").ToLowerInvariant().Contains(wanted);
            t.node.SetActive(match);
            if (match && t.assetType != null && kinds.ContainsKey(t.assetType)) kinds[t.assetType] = true;
        }
        SearchGroup(m_NoModelAssetFoundPanel, m_NoModelAssetFoundText, m_UploadNewModelAssetButton, kinds[CrossApplicationConstants.ASSET_TYPE_3D]);
        SearchGroup(m_NoImageAssetFoundPanel, m_NoImageAssetFoundText, m_UploadNewImageAssetButton, kinds[CrossApplicationConstants.ASSET_TYPE_2DIMAGE]);
        SearchGroup(m_NoAudioAssetFoundPanel, m_NoAudioAssetFoundText, m_UploadNewAudioAssetButton, kinds[CrossApplicationConstants.ASSET_TYPE_AUDIO]);
        SearchGroup(m_NoVideoAssetFoundPanel, m_NoVideoAssetFoundText, m_UploadNewVideoAssetButton, kinds[CrossApplicationConstants.ASSET_TYPE_VIDEO]);
        // Only the library's own voice-over list takes part in the search; the rows and the empty
        // panel of the popup are left as they are.
        SearchGroup(m_AssetListNoVoiceoverAssetFoundPanel, m_AssetListNoVoiceoverAssetFoundText, m_AssetListUploadNewVoiceoverAssetButton,
            kinds[CrossApplicationConstants.ASSET_TYPE_VOICEOVER]);
    }

    private static void SearchGroup(Node panel, Label text, Button upload, bool found)
    {
        if (panel) panel.SetActive(!found);
        if (text) text.text = found ? "" : NoResultsText;
        // Hidden with or without a hit, because a name that was not found does not mean that the
        // user has no asset of this kind.
        if (upload) upload.node.SetActive(false);
    }

    public void OnClearSearch()
    {
        // Emptying the field is enough: HandleAssetSearch listens to its changes and puts the
        // holder, label and tiles back.
        if (m_AssetListSearch) m_AssetListSearch.text = "";
    }

    /// <summary>A favourite changed in the detail popup; only the favourite filter shows it at once.</summary>
    public void AddRemoveAssetFromFilteredAssetList(string assetId, bool shown)
    {
        if (m_CurrentAssetListFilterCategory != AssetLibraryListFilterCategory.FAVOURITEASSET) return;
        // No filter need have run yet when this is called, so the list may still have to be made.
        m_FilteredAllAssetObjectDataItemList ??= new List<NewObjectData>();
        foreach (var t in LiveTiles.Where(t => t.assetUUID == assetId).ToList())
        {
            // The tile and the filtered list change together; if a removed favourite stayed in the
            // list, the next search could switch its tile on again.
            t.node.SetActive(shown);
            if (!shown) m_FilteredAllAssetObjectDataItemList.Remove(t);
            else if (!m_FilteredAllAssetObjectDataItemList.Contains(t)) m_FilteredAllAssetObjectDataItemList.Add(t);
        }
    }

    public void HandleAddTextMeshObjectButton()
    {
        // The id also serves as the name, since a new text has no record to take one from. The
        // descriptor is not made from the tile template and is not registered, so it never shows
        // up in the library's lists or filters.
        string id = UniqueIdUtility.getUniqueTextMeshObjectUUID();
        var descriptor = new NewObjectData
        {
            assetUUID = id,
            assetName = id,
            assetMimeType = CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT,
            assetType = CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT,
            assetCategory = CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT,
        };
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.AddNewObjectDataAssetToWorkSpace(descriptor);
    }

    // ---------------------------------------------------------------- the slide's voice-over row

    private string m_SlideVoiceOverAssetId;

    /// <summary>
    /// Shows the row of the slide's voice-over asset as the chosen one, and no other, without running the rows'
    /// handlers: opening the popup never changes the slide.
    /// </summary>
    public void SetVoiceOverListItem(string voiceOverAssetId)
    {
        // Kept in a field, because the rows may be made or remade after the popup was given its
        // choice; RebuildVoiceOverList then marks them from it.
        m_SlideVoiceOverAssetId = voiceOverAssetId;
        MarkSlideVoiceOver();
    }

    /// <summary>
    /// Sets each row's mark, on or off, so an earlier choice is cleared in the same pass.
    /// </summary>
    private void MarkSlideVoiceOver()
    {
        bool marked = false;
        foreach (var row in AllVoiceoverList)
        {
            if (!row) continue;
            // Once a row is marked the rest stay unmarked: for rows v1, v2, v2 and the id v2 only
            // the second is chosen. An empty id marks none, and a row without a record does not
            // match.
            bool mine = !marked && !string.IsNullOrEmpty(m_SlideVoiceOverAssetId) && row.m_VoiceOverNewObjectData?.uuid == m_SlideVoiceOverAssetId;
            row.ShowAsSlideVoiceOver(mine);
            marked |= mine;
        }
    }
}
