/*
 * Fills the texture strip from whichever source the given object has, then turns each choice into
 * a tappable row. CustomSelectedObjectOptions gathers the choices and SetupAssociateTextureUI
 * shows them, reusing rows kept in m_ObjectTextureOptionGameobjectList and noting the current ones
 * in m_Shown. A tap goes through OnApplyAssociatedTexture to the editor, while reset and add read
 * the editor's selection at the moment they are pressed. Search only switches the visibility of
 * rows in m_Shown, so a fill has to come before it.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The texture options of the selected model: its own texture, the textures a built-in model carries and the
/// images uploaded under its asset; a tap puts one on the model (one undo step), reset brings its own back,
/// add uploads a new image under it, and a search narrows the choices by name.
/// </summary>
public class AllObjectDataCustomisationUI : Component
{
    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    public ExperienceDataAssetManagerUI m_ExperienceDataAssetManagerUI;
    /// <summary>
    /// Pool of the rows made so far, shown or hidden; a fill hides them instead of destroying them,
    /// so a choice with a known uuid gets its row back.
    /// </summary>
    public List<AssociatedAssetListItem> m_ObjectTextureOptionGameobjectList = new();
    public Transform m_ObjectTextureOptionListHolder;
    public Node m_ObjectTextureOptionListItem;
    public Button m_ResetObjectTextureButton, m_AddNewObjectTextureOptionButton;
    public InputField m_AssociatedAssetSearchInputField;
    public Label m_AssociatedAssetSearchShowText;
    public Button m_AssociatedAssetClearSearchButton;

    /// <summary>
    /// The part of the pool that belongs to the current fill, in the order of its choices; search
    /// must not bring back rows outside it.
    /// </summary>
    private readonly List<AssociatedAssetListItem> m_Shown = new();
    private AllObjectData m_Object;

    public AllObjectData SelectedAllObjectData
    {
        get
        {
            var editor = CreatorProduct_MainScene.instance;
            return editor ? editor.CurrentSelectedAllObjectData : null;
        }
    }

    /// <summary>The rows the last fill shows.</summary>
    public IReadOnlyList<AssociatedAssetListItem> ShownRows => m_Shown;

    /// <summary>
    /// The controls are tested once here, so one that is assigned after Awake has run gets no
    /// listener.
    /// </summary>
    protected override void Awake()
    {
        if (m_ResetObjectTextureButton)
            m_ResetObjectTextureButton.onClick.AddListener(() =>
            {
                AudioManager.I?.PlayDefaultButtonSound();
                ResetObjectTextureActionHandler();
            });
        if (m_AddNewObjectTextureOptionButton)
            m_AddNewObjectTextureOptionButton.onClick.AddListener(() =>
            {
                AudioManager.I?.PlayDefaultButtonSound();
                AddNewTextureOptionToObjectActionHandler();
            });
        if (m_AssociatedAssetSearchInputField) m_AssociatedAssetSearchInputField.onValueChanged.AddListener(SearchExperience);
        if (m_AssociatedAssetClearSearchButton) m_AssociatedAssetClearSearchButton.onClick.AddListener(OnClearSearch);
    }

    /// <summary>
    /// Call this when the object to customise changes; a null object empties the strip.
    /// </summary>
    public void CustomSelectedObjectOptions(AllObjectData obj)
    {
        m_Object = obj;
        if (!obj)
        {
            SetupAssociateTextureUI(null);
            return;
        }
        if (m_AddNewObjectTextureOptionButton)
            m_AddNewObjectTextureOptionButton.interactable = obj.mObjectMimeType != CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT;
        // A built-in model shows just the list it carries: the return below skips both its own
        // main texture and the uploaded images.
        var builtIn = obj.GetComponent<CrossApplicationDefaultAssetEntity>();
        if (builtIn)
        {
            SetupAssociateTextureUI(builtIn.AssociatedTextureList);
            return;
        }
        var choices = new List<ServerAssetMetaDataEntityExtended>();
        // The model's own texture comes first. Its empty uuid marks it as no uploaded asset, so a
        // tap on it later sends a null asset; a main texture that is not a Texture2D gives no such
        // choice.
        if (obj.GetObjectDefaultMainTexture() is Texture2D own)
            choices.Add(new ServerAssetMetaDataEntityExtended
            {
                uuid = "", name = "", mime_type = "", category = "", parent_id = "",
                type = CrossApplicationConstants.ASSET_TYPE_2DIMAGE, subtype = "texture", isdefaultasset = true, ImageTexture = own,
            });
        var data = m_ExperienceDataInterfaceManager;
        // A missing data manager or a null result counts as no children, which leaves just the
        // model's own texture.
        var children = data ? data.GetAssociatedAssetObjectList(obj.GetObjectAssetUUId()) : null;
        foreach (var c in children ?? new List<ServerAssetMetaDataEntity>())
        {
            if (c == null || c.type != CrossApplicationConstants.ASSET_TYPE_2DIMAGE) continue;
            choices.Add(new ServerAssetMetaDataEntityExtended
            {
                uuid = c.uuid, name = c.name, type = c.type, subtype = c.subtype, mime_type = c.mime_type, category = c.category,
                parent_id = c.parent_id, icon = c.icon,
            });
        }
        SetupAssociateTextureUI(choices);
    }

    /// <summary>
    /// Replaces what the strip shows. The whole pool is hidden first, so a null or empty list
    /// leaves no row visible.
    /// </summary>
    public void SetupAssociateTextureUI(List<ServerAssetMetaDataEntityExtended> choices)
    {
        foreach (var row in m_ObjectTextureOptionGameobjectList)
            if (row) row.node.SetActive(false);
        m_Shown.Clear();
        if (choices == null || choices.Count == 0) return;
        foreach (var choice in choices)
        {
            if (choice == null) continue;
            // Looks for a row already made for this uuid, which is shown again without another
            // setListItem call. An empty uuid identifies nothing, so such a choice skips the
            // lookup and gets a new row.
            var earlier = string.IsNullOrEmpty(choice.uuid) ? null
                : m_ObjectTextureOptionGameobjectList.FirstOrDefault(r => r && r.ExpAssetMetaData?.uuid == choice.uuid);
            if (earlier)
            {
                earlier.node.SetActive(true);
                m_Shown.Add(earlier);
                continue;
            }
            // Without a template or a holder no new row can be made and the choice is left out;
            // rows found above are still shown.
            if (!m_ObjectTextureOptionListItem || !m_ObjectTextureOptionListHolder) continue;
            var row = EngineObject.Instantiate(m_ObjectTextureOptionListItem, m_ObjectTextureOptionListHolder).GetComponent<AssociatedAssetListItem>()!;
            row.node.SetActive(true);
            // Assigned before setListItem, so that the row already has its data source when it is
            // filled.
            row.DataInterface = m_ExperienceDataInterfaceManager;
            var made = row;
            // The texture is read from the row at the time of the tap, not captured now, so a
            // picture the row receives after this call is the one applied.
            row.setListItem(choice, (_, _) => { }, record =>
            {
                // For example, uuid "" gives a null asset, while uuid "a1" gives a record with
                // that id, its name and its types.
                ExpObjectAssetData asset = string.IsNullOrEmpty(record?.uuid) ? null : new ExpObjectAssetData
                {
                    ExpAssetId = record.uuid,
                    ExpAssetName = record.name,
                    ExpAssetMimeType = record.mime_type,
                    ExpAssetType = record.type,
                    ExpAssetIsDefault = record.isdefaultasset,
                };
                OnApplyAssociatedTexture(made.CurrentItemTexture, asset);
            });
            // A choice that brings its picture along hands it to the row directly, both for
            // display and as the texture a tap applies.
            if (choice.ImageTexture != null)
            {
                row.CurrentItemTexture = choice.ImageTexture;
                row.SetItemImageSprite(choice.ImageTexture);
            }
            m_ObjectTextureOptionGameobjectList.Add(row);
            m_Shown.Add(row);
        }
    }

    /// <summary>
    /// A null asset means the texture does not come from an uploaded asset. Without an editor the
    /// tap does nothing.
    /// </summary>
    public static void OnApplyAssociatedTexture(Texture texture, ExpObjectAssetData asset)
    {
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.SetMainTexture(texture, asset);
    }

    /// <summary>
    /// The object is captured at the press, so the refill after the upload is for the object the
    /// image was added under, even if the selection has since changed.
    /// </summary>
    public void AddNewTextureOptionToObjectActionHandler()
    {
        var obj = SelectedAllObjectData;
        if (!obj) return;
        AddNewAssetOptionToObjectActionHandler(obj.GetObjectAssetUUId(), _ => CustomSelectedObjectOptions(obj));
    }

    /// <summary>
    /// When nothing can be uploaded the callback is still invoked, with null, so a caller waiting
    /// for it can always go on; callers must accept null.
    /// </summary>
    public void AddNewAssetOptionToObjectActionHandler(string parentId, Action<ServerAssetMetaDataEntity> uploaded)
    {
        if (string.IsNullOrEmpty(parentId) || !m_ExperienceDataAssetManagerUI)
        {
            uploaded?.Invoke(null);
            return;
        }
        m_ExperienceDataAssetManagerUI.HandleAddNewAssetButtonAction(parentId, uploaded);
    }

    public void ResetObjectTextureActionHandler()
    {
        var obj = SelectedAllObjectData;
        if (obj) obj.ResetModelTexture();
    }

    /// <summary>
    /// Null counts as empty text. Every name contains the empty string, so clearing the text shows
    /// the whole current fill again.
    /// </summary>
    public void SearchExperience(string text)
    {
        text ??= "";
        if (m_AssociatedAssetSearchShowText) m_AssociatedAssetSearchShowText.text = text.Length == 0 ? "" : ExperienceDataAssetManagerUI.SearchLabel(text);
        if (m_AssociatedAssetClearSearchButton) m_AssociatedAssetClearSearchButton.node.SetActive(text.Length > 0);
        foreach (var row in m_ObjectTextureOptionGameobjectList)
            if (row) row.node.SetActive(false);
        // Both sides are lowered, so "OA" finds "Oak". The model's own texture has an empty name
        // and therefore disappears as soon as anything is typed.
        string wanted = text.ToLowerInvariant();
        foreach (var row in m_Shown)
            if (row && (row.ExpAssetMetaData?.name ?? "").ToLowerInvariant().Contains(wanted)) row.node.SetActive(true);
    }

    /// <summary>
    /// Does not touch the rows itself: they come back through SearchExperience, which listens to
    /// the field's value changes.
    /// </summary>
    public void OnClearSearch()
    {
        if (m_AssociatedAssetSearchInputField) m_AssociatedAssetSearchInputField.text = "";
        if (m_AssociatedAssetSearchShowText) m_AssociatedAssetSearchShowText.text = "";
    }
}
