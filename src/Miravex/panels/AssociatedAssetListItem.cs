/*
 * Shows one texture record as a row and reports that record when the row is chosen. setListItem
 * stores the record and both callbacks, fills in the name, draws the icon and hooks the button to
 * Tap. Tap reports at once when m_CurrentItemTexture is already held; otherwise it downloads the
 * image, stores it and then reports. The download's callbacks run later, so those that touch the
 * row first check that it still exists.
 */
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>One texture choice of the texture options: its icon, and on a tap its image, fetched once and kept.</summary>
public class AssociatedAssetListItem : Component
{
    public const string ApplyingText = "Applying asset...";

    public ServerAssetMetaDataEntity m_ExpAssetData;
    public Texture2D m_CurrentItemTexture;
    public bool m_IsCurrentItemIconSet;
    public Image ItemIcon;
    public Node ItemIconLoadingUI;
    public Button m_OnClickItemButton;
    /// <summary>Shows the texture's name under its icon.</summary>
    public Label m_ItemNameText;
    /// <summary>Where the image comes from; the scene's shared data interface unless a test names another.</summary>
    public ExperienceDataInterfaceManager DataInterface { get; set; }

    private Action<string, float> m_Progress;
    private Action<ServerAssetMetaDataEntity> m_Selected;
    /// <summary>
    /// Lets setListItem be called again for the same row: a second listener would make one tap run
    /// Tap twice.
    /// </summary>
    private bool m_Wired;

    public ServerAssetMetaDataEntity ExpAssetMetaData => m_ExpAssetData;
    public Texture2D CurrentItemTexture { get => m_CurrentItemTexture; set => m_CurrentItemTexture = value; }

    /// <summary>
    /// Resolved at each use, so a source assigned after creation still takes effect.
    /// </summary>
    private ExperienceDataInterfaceManager Data => DataInterface ? DataInterface : ExperienceDataInterfaceManager.instance;

    public void setListItem(ServerAssetMetaDataEntity record, Action<string, float> progress, Action<ServerAssetMetaDataEntity> selected)
    {
        m_ExpAssetData = record;
        m_Progress = progress;
        m_Selected = selected;
        if (m_ItemNameText) m_ItemNameText.text = string.IsNullOrEmpty(record?.name) ? "Own texture" : record.name;
        setIcon();
        if (m_OnClickItemButton && !m_Wired)
        {
            m_Wired = true;
            m_OnClickItemButton.onClick.AddListener(Tap);
        }
    }

    public void setIcon()
    {
        if (ItemIconLoadingUI) ItemIconLoadingUI.SetActive(true);
        string icon = m_ExpAssetData?.icon;
        if (!string.IsNullOrEmpty(icon))
        {
            // The second step runs only if the first succeeds, so reason comes from the step that
            // failed. A failed icon leaves m_IsCurrentItemIconSet as it was, and a row without an
            // icon can still get one from Tap's download.
            if (Base64Images.TryDecode(icon, NewObjectData.MaxIconBytes, out var bytes, out string reason)
                && TextureImages.Decode(bytes, out reason) is { } texture)
                SetItemImageSprite(texture);
            else Log.Error(NewObjectData.SetIconFailedLog + reason);
        }
        if (ItemIconLoadingUI) ItemIconLoadingUI.SetActive(false);
    }

    public void SetItemImageSprite(Texture2D image)
    {
        if (image == null || !ItemIcon) return;
        ItemIcon.sprite = Sprite.Create(image, new Rect(0, 0, image.width, image.height), new Vector2(0.5f, 0.5f), 16);
        ItemIcon.color = Color.white;
        m_IsCurrentItemIconSet = true;
    }

    /// <summary>The tap: reports the choice, fetching its image first when the row has none yet.</summary>
    public void Tap()
    {
        if (m_CurrentItemTexture != null)
        {
            m_Selected?.Invoke(m_ExpAssetData);
            return;
        }
        var data = Data;
        if (!data || m_ExpAssetData == null) return;
        if (ItemIconLoadingUI) ItemIconLoadingUI.SetActive(true);
        data.DownloadImageAsset(m_ExpAssetData.uuid, m_ExpAssetData.mime_type, image =>
        {
            if (!this) return;
            // Stored before m_Selected runs, so the receiver can already read it from
            // CurrentItemTexture. A null image reports nothing and leaves the field null, so the
            // next tap downloads again.
            m_CurrentItemTexture = image;
            if (ItemIconLoadingUI) ItemIconLoadingUI.SetActive(false);
            if (image == null) return;
            m_Selected?.Invoke(m_ExpAssetData);
            // The full image stands in only where no icon was drawn; an icon already decoded from
            // the record stays.
            if (!m_IsCurrentItemIconSet) SetItemImageSprite(image);
        }, (_, f) => m_Progress?.Invoke(ApplyingText, f), _ =>
        {
            if (this && ItemIconLoadingUI) ItemIconLoadingUI.SetActive(false);
        });
    }
}
