using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// An asset of the asset library as one tile shows it, and the descriptor of an object to add to a slide: the
/// add operation and the scene-object builder read its id, name, type word, MIME type and built-in flag. 3D text
/// and drawn surface planes get descriptors that belong to no tile (made with <c>new</c>, on no scene object).
/// As a tile, a tap adds its asset to the shown slide and a long press opens the asset's detail popup.
/// </summary>
public class NewObjectData : Component
{
    /// <summary>The asset id; for a 3D text the new object's id.</summary>
    public string assetUUID;
    public string assetName;
    public string assetCategory;
    /// <summary>"3D", "2DImage", "Audio", "Video", "Voiceover", "TextMesh" or "SurfacePlane".</summary>
    public string assetType;
    public string assetSubType;
    /// <summary>"DefaultShapes" for a built-in shape.</summary>
    public string assetMimeType;
    /// <summary>A user asset's icon as Base64; a built-in asset's icon media id.</summary>
    public string assetIcon;
    /// <summary>The parent asset of a child asset.</summary>
    public string assetParentId;
    public List<string> assetTags;
    public int assetSize_InBytes;
    /// <summary>When the asset's record was made.</summary>
    public DateTime assetModifiedOn;
    /// <summary>Made by the signed-in user.</summary>
    public bool isMyAsset;
    public bool isFavouriteAsset;
    public bool m_IsDefaultlAsset;
    /// <summary>A tile placed in the layout with its name set there.</summary>
    public bool m_IsLocalAsset;
    /// <summary>From a long press until it ends; a tap is ignored meanwhile.</summary>
    public bool clicking;

    public const string SetIconFailedLog = "======SET ASSET ICON FAILED==========";
    /// <summary>The largest icon a tile decodes.</summary>
    public const int MaxIconBytes = 4 * 1024 * 1024;

    /// <summary>The popup a long press opens.</summary>
    public NewObjectDataDetailUI m_NewObjectDataDetailUI;
    public Image m_AssetIconImage;
    public Label m_AssetNameText;
    public Button buttonToAdd;
    /// <summary>Shows while a built-in tile's icon is fetched.</summary>
    public Node m_AssetDetailLoadingPanel;
    /// <summary>Names the kind of asset on a tile that has no icon of its own.</summary>
    public Label m_AssetKindText;

    /// <summary>The kind of asset as a tile without an icon names it.</summary>
    public static string KindCaption(string type) => type switch
    {
        "3D" => "3D model",
        "2DImage" => "Image",
        "Audio" => "Sound",
        "Voiceover" => "Voice-over",
        "Video" => "Video",
        _ => "",
    };

    /// <summary>Shows the kind of asset until an icon arrives.</summary>
    public void ShowKind()
    {
        bool loading = m_AssetDetailLoadingPanel && m_AssetDetailLoadingPanel.activeSelf;
        if (m_AssetKindText) m_AssetKindText.text = IconSprite == null && !loading ? KindCaption(assetType) : "";
    }

    /// <summary>The asset is built into the application.</summary>
    public bool IsDefaultAsset { get => m_IsDefaultlAsset; set => m_IsDefaultlAsset = value; }

    protected override void Awake()
    {
        if (buttonToAdd) buttonToAdd.onClick.AddListener(AddAssetObject);
        // the press-and-hold control on the tile opens the details; each copy of a tile binds its own
        if (node.GetComponent<ButtonLongPress>() is { } press)
        {
            press.onLongPress.AddListener(() => SetDeleteButton(true));
            press.onLongPressEnd.AddListener(Longpressoff);
        }
        if (m_IsLocalAsset) setAssetName(assetName);
    }

    /// <summary>Stores the name and shows it (as plain text: a name is never read as rich-text tags).</summary>
    public void setAssetName(string name)
    {
        assetName = name;
        if (m_AssetNameText) m_AssetNameText.text = name ?? "";
    }

    /// <summary>A user asset's icon from its Base64 text; a built-in tile's icon from its media id.</summary>
    public void setAssetIcon(string icon)
    {
        if (string.IsNullOrEmpty(icon)) return;
        if (IsDefaultAsset)
        {
            if (m_AssetDetailLoadingPanel) m_AssetDetailLoadingPanel.SetActive(true);
            try
            {
                var editor = CreatorProduct_MainScene.instance;
                if (!editor)
                {
                    if (m_AssetDetailLoadingPanel) m_AssetDetailLoadingPanel.SetActive(false);
                    return;
                }
                editor.GetAssetMediaByteArray(icon, false, bytes =>
                {
                    if (!this) return;
                    if (bytes != null && bytes.Length > 0) ShowIconBytes(bytes);
                    if (m_AssetDetailLoadingPanel) m_AssetDetailLoadingPanel.SetActive(false);
                    ShowKind();
                });
            }
            catch (Exception ex)
            {
                Log.Error(SetIconFailedLog + ex.Message);
                if (m_AssetDetailLoadingPanel) m_AssetDetailLoadingPanel.SetActive(false);
            }
            return;
        }
        if (!Base64Images.TryDecode(icon, MaxIconBytes, out var data, out string reason))
        {
            Log.Error(SetIconFailedLog + reason);
            return;
        }
        ShowIconBytes(data);
    }

    private void ShowIconBytes(byte[] bytes)
    {
        var texture = TextureImages.Decode(bytes, out string error);
        if (texture == null)
        {
            Log.Error(SetIconFailedLog + error);
            return;
        }
        setAssetIcon(texture);
    }

    /// <summary>Shows an image as the tile's icon; none changes nothing.</summary>
    public void setAssetIcon(Texture2D image)
    {
        if (image == null || !m_AssetIconImage) return;
        m_AssetIconImage.sprite = Sprite.Create(image, new Rect(0, 0, image.width, image.height), new Vector2(0.5f, 0.5f), 16);
        m_AssetIconImage.color = Color.white;
        if (m_AssetKindText) m_AssetKindText.text = "";
    }

    /// <summary>The icon the tile shows, or none while it shows the template's.</summary>
    public Sprite IconSprite => m_AssetIconImage ? m_AssetIconImage.sprite : null;

    /// <summary>The tap: adds the asset to the shown slide, unless a long press is under way.</summary>
    public void AddAssetObject()
    {
        if (clicking) return;
        AudioManager.I?.PlayDefaultButtonSound();
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.AddNewObjectDataAssetToWorkSpace(this);
    }

    /// <summary>The long press: opens the detail popup; the tap that ends the press adds nothing.</summary>
    public void SetDeleteButton(bool ignored)
    {
        if (m_NewObjectDataDetailUI)
        {
            m_NewObjectDataDetailUI.node.SetActive(true);
            m_NewObjectDataDetailUI.SetAssetDetailUI(this, IsDefaultAsset);
        }
        clicking = true;
    }

    public void Longpressoff() => clicking = false;
}
