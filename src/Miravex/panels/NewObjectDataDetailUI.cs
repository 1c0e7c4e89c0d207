/*
 * Lets a user inspect and edit one library asset in a popup, sending changes to the data manager
 * and copying them to the tile only once it reports success. A long press on a tile activates the
 * popup and calls SetAssetDetailUI, which stores that tile in m_NewObjectData; the button handlers
 * read it from there, so it must be set before they have anything to act on. Requests finish
 * through callbacks, by which time the popup may show another tile, so handlers keep the tile in a
 * local variable. A newly picked icon waits in selectedNewIcon and iconTexture until
 * UpdateAssetObject sends it.
 */
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The detail popup of one asset tile: its name, tags, size, creation date and icon, with rename and retag,
/// a new icon, deletion after a confirmation, the favourite switch, an audio preview and a texture image
/// added under a model. A built-in asset, or one another user made, can be looked at and favoured only.
/// </summary>
public class NewObjectDataDetailUI : Component
{
    public const string IconPickerTitle = "Select a PNG image", IconPickerMime = "image/png";
    public const string UpdatedText = "Successfully updated Asset";
    public const string UpdateFailedText = "Oops! Could not update Asset";
    public const string DeleteFailedText = "Oops! Could not Delete Asset";
    public const string AddFavouriteFailedText = "Oops! Could not Add Asset to Favourite.";
    public const string RemoveFavouriteFailedText = "Oops! Could not Remove Asset from favourites.";
    /// <summary>
    /// Shares the tile's own limit of 4 * 1024 * 1024 = 4,194,304 bytes, so a file accepted here is
    /// not too large for NewObjectData.setAssetIcon to decode later. Raising one without the other
    /// would break that. It is a long to match FileInfo.Length.
    /// </summary>
    public const long MaxIconBytes = NewObjectData.MaxIconBytes;

    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    public ExperienceDataAssetManagerUI m_ExperienceDataAssetManagerUI;
    public AllObjectDataCustomisationUI m_AllObjectDataCustomisationUI;
    /// <summary>The tile shown; none once closed after a deletion.</summary>
    public NewObjectData m_NewObjectData;
    /// <summary>
    /// Base64 text of the picked icon file, with iconTexture as the decoded image of the same file.
    /// The two are set together and cleared together; null means that no new icon has been picked,
    /// and UpdateAssetObject then passes null on.
    /// </summary>
    public string selectedNewIcon;
    public Texture2D iconTexture;
    public InputField m_AssetNameInputField, m_AssetTagsInputField;
    public Label m_AssetSizeText, m_AssetModifiedDateText, m_AssetModifyResultText;
    public Image m_AssetIconImage;
    public Sprite m_DefaultAssetIconImage;
    public Button m_SetAssetIconButton, m_AssetDeleteButton, m_AssetUpdateButton, m_AssetAddChildAssetButton, m_AssetPlayAudioAssetButton, m_PanelCloseButton;
    public CustomToggleButton m_AssetAddRemoveFavouriteButton;
    public Node m_AssetUpdateLoadingPanel;
    public PopUpHandler m_DeleteSlideConfirmationPopupHandler;
    public AudioSource m_AudioPlayerAudioSource;

    public Button AssetAddChildAssetButton => m_AssetAddChildAssetButton;

    /// <summary>
    /// Looked up at each use, so the shared instance serves when no manager has been wired in.
    /// </summary>
    private ExperienceDataInterfaceManager Data =>
        m_ExperienceDataInterfaceManager ? m_ExperienceDataInterfaceManager : ExperienceDataInterfaceManager.instance;

    /// <summary>
    /// Keeps a second Awake call from adding the listeners again, which would make one click run
    /// its handler twice.
    /// </summary>
    private bool m_Wired;

    // wired as the popup first wakes, so that its controls answer from the first frame it shows
    protected override void Awake()
    {
        if (m_Wired) return;
        m_Wired = true;
        if (m_AssetDeleteButton) m_AssetDeleteButton.onClick.AddListener(DeleteAssetObject);
        if (m_AssetUpdateButton) m_AssetUpdateButton.onClick.AddListener(UpdateAssetObject);
        if (m_PanelCloseButton) m_PanelCloseButton.onClick.AddListener(HideDetailPopupPanel);
        if (m_SetAssetIconButton) m_SetAssetIconButton.onClick.AddListener(importAssetIcon);
        if (m_AssetAddRemoveFavouriteButton) m_AssetAddRemoveFavouriteButton.OnCustomToggleValueChanged.AddListener(AddOrRemoveAssetFavourite);
        if (m_AssetAddChildAssetButton)
            m_AssetAddChildAssetButton.onClick.AddListener(() =>
            {
                // Reads the tile at click time, so this one listener follows whichever asset the
                // popup shows at that moment.
                if (m_AllObjectDataCustomisationUI && m_NewObjectData)
                    m_AllObjectDataCustomisationUI.AddNewAssetOptionToObjectActionHandler(m_NewObjectData.assetUUID, null);
            });
        if (m_AssetPlayAudioAssetButton) m_AssetPlayAudioAssetButton.onClick.AddListener(PlayAudio);
    }

    /// <summary>The tags joined with ","; empty for a missing or empty list.</summary>
    public static string GetStringFromList(List<string> list) => ExperienceDataInterfaceManager.GetStringFromList(list);

    /// <summary>Every piece of the text between separators, empty pieces included.</summary>
    public static List<string> GetListFromString(string text, char separator) => ExperienceDataInterfaceManager.GetListFromString(text, separator);

    /// <summary>"size : " and the size in kilobytes (thousands of bytes) in the shortest form.</summary>
    public static string SizeText(int bytes) => "size : " + (bytes / 1000.0).ToString(CultureInfo.CurrentCulture) + " KB";

    /// <summary>
    /// "D" is the long date pattern, so the wording and order of the date follow the user's culture
    /// and no time of day appears.
    /// </summary>
    public static string DateText(DateTime created) => "Created : " + created.ToString("D", CultureInfo.CurrentCulture);

    /// <summary>Whether the popup lets the user change the asset: a user asset that the signed-in user made.</summary>
    public static bool CanChange(NewObjectData tile) => tile && !tile.IsDefaultAsset && tile.isMyAsset;

    /// <summary>
    /// Fills the popup for a tile and must run each time it opens for one. It drops any icon picked
    /// for the previous tile, so that icon can't be saved to this one. Voice-over and sound assets
    /// get the play button in place of the add-child button; other types get the reverse.
    /// </summary>
    public void SetAssetDetailUI(NewObjectData tile, bool builtIn)
    {
        m_NewObjectData = tile;
        selectedNewIcon = null;
        iconTexture = null;
        bool audio = tile && (tile.assetType == CrossApplicationConstants.ASSET_TYPE_VOICEOVER || tile.assetType == CrossApplicationConstants.ASSET_TYPE_AUDIO);
        if (m_AssetPlayAudioAssetButton) m_AssetPlayAudioAssetButton.node.SetActive(audio);
        if (m_AssetAddChildAssetButton) m_AssetAddChildAssetButton.node.SetActive(!audio);
        // Locks first and unlocks only at the end, so a missing tile, which returns on the next
        // line, leaves the editing controls disabled.
        SetLocked(true);
        if (!tile) return;
        // Filled without notifying, because loading a tile's values is not an edit by the user.
        if (m_AssetNameInputField) m_AssetNameInputField.SetTextWithoutNotify(tile.assetName ?? "");
        if (m_AssetTagsInputField) m_AssetTagsInputField.SetTextWithoutNotify(GetStringFromList(tile.assetTags));
        if (m_AssetSizeText) m_AssetSizeText.text = SizeText(tile.assetSize_InBytes);
        if (m_AssetModifiedDateText) m_AssetModifiedDateText.text = DateText(tile.assetModifiedOn);
        if (m_AssetIconImage) m_AssetIconImage.sprite = tile.IconSprite ?? m_DefaultAssetIconImage;
        // Set through IsToggleOn, which raises no toggle events, so showing the stored state
        // doesn't send a favourite request.
        if (m_AssetAddRemoveFavouriteButton) m_AssetAddRemoveFavouriteButton.IsToggleOn = tile.isFavouriteAsset;
        // another user's asset stays locked as a built-in one: the backend refuses its changes
        if (!builtIn && tile.isMyAsset) SetLocked(false);
    }

    private void SetLocked(bool locked)
    {
        if (m_AssetNameInputField) m_AssetNameInputField.interactable = !locked;
        if (m_AssetTagsInputField) m_AssetTagsInputField.interactable = !locked;
        // The favourite switch, the play button and the close button are left out on purpose: they
        // stay usable for an asset the user may not change.
        foreach (var b in new[] { m_AssetUpdateButton, m_AssetDeleteButton, m_SetAssetIconButton, m_AssetAddChildAssetButton })
            if (b) b.interactable = !locked;
    }

    public void HideDetailPopupPanel()
    {
        SetStatus("");
        node.SetActive(false);
        StopPreview();
    }

    private void StopPreview()
    {
        // Dropping the clip as well as stopping means the source holds no audio of the previous
        // asset; PlayAudio assigns a clip again before it plays.
        if (!m_AudioPlayerAudioSource) return;
        m_AudioPlayerAudioSource.Stop();
        m_AudioPlayerAudioSource.clip = null;
    }

    private void SetStatus(string text)
    {
        if (m_AssetModifyResultText) m_AssetModifyResultText.text = text;
    }

    /// <summary>
    /// Adds the asset to the favourites or takes it out. On success the tile and the library follow; on a
    /// failure the switch goes back to what the tile says, so it never shows a state the server does not hold.
    /// </summary>
    public void AddOrRemoveAssetFavourite(bool add)
    {
        // Kept in a local because the callback must update the asset the request was made for,
        // even if m_NewObjectData has changed meanwhile.
        var tile = m_NewObjectData;
        if (!tile) return;
        string failed = add ? AddFavouriteFailedText : RemoveFavouriteFailedText;
        try
        {
            Data.AsyncAddorRemoveAssetFavouriteList(add, tile.assetUUID, (ok, message) =>
            {
                if (ok)
                {
                    // Tested again because the tile may have been destroyed while the request ran.
                    if (tile) tile.isFavouriteAsset = add;
                    if (m_ExperienceDataAssetManagerUI) m_ExperienceDataAssetManagerUI.AddRemoveAssetFromFilteredAssetList(tile.assetUUID, add);
                    return;
                }
                Log.Error("========FAIL====AsyncAddorRemoveAssetFavouriteList=============");
                SetStatus(failed + " " + message);
                RevertFavourite(tile);
            });
        }
        catch (Exception ex)
        {
            // Reached when the call itself throws; a refusal by the backend arrives as ok == false
            // in the callback instead. Both paths put the switch back.
            Log.Error("========Exception====AsyncAddorRemoveAssetFavouriteList=============" + ex.Message);
            SetStatus(failed);
            RevertFavourite(tile);
        }
    }

    private void RevertFavourite(NewObjectData tile)
    {
        // Does nothing if the popup has moved on to another tile, whose switch must not take this
        // tile's value. Assigning IsToggleOn raises no events, so the revert doesn't start another
        // request.
        if (m_AssetAddRemoveFavouriteButton && tile && m_NewObjectData == tile) m_AssetAddRemoveFavouriteButton.IsToggleOn = tile.isFavouriteAsset;
    }

    /// <summary>The confirmation text; the name is shown as it is written, never read as tags.</summary>
    public static string DeleteQuestion(string name) => "Do you want to delete <color=blue>" + RichText.Escape(name ?? "") + "</color> ?";

    /// <summary>
    /// Only asks: the deletion itself is in DeleteObjectItem, handed to the confirmation popup as a
    /// callback. The preview is stopped first so that it doesn't play on behind the question.
    /// </summary>
    public void DeleteAssetObject()
    {
        StopPreview();
        SetStatus("");
        if (!m_NewObjectData || !m_DeleteSlideConfirmationPopupHandler) return;
        m_DeleteSlideConfirmationPopupHandler.node.SetActive(true);
        m_DeleteSlideConfirmationPopupHandler.SetPopUp(DeleteQuestion(m_NewObjectData.assetName), "Confirmation", null, DeleteObjectItem, "No", "Yes");
    }

    public void DeleteObjectItem()
    {
        var tile = m_NewObjectData;
        if (!tile) return;
        try
        {
            Data.DeleteAssetData(tile.assetUUID, (deleted, message) =>
            {
                if (deleted)
                {
                    if (tile) EngineObject.Destroy(tile.node);
                    // Cleared only if this tile is still the shown one. With no tile set, the
                    // other handlers return early instead of acting on a deleted asset.
                    if (m_NewObjectData == tile) m_NewObjectData = null;
                    HideDetailPopupPanel();
                    return;
                }
                Log.Error("========FAIL====DeleteAsset=============");
                SetStatus(DeleteFailedText + ". " + message);
            });
        }
        catch (Exception ex)
        {
            Log.Error("========Exception====DeleteAsset=============" + ex.Message);
            SetStatus(DeleteFailedText);
        }
    }

    public void UpdateAssetObject()
    {
        SetStatus("");
        var tile = m_NewObjectData;
        if (!tile) return;
        string name = m_AssetNameInputField ? m_AssetNameInputField.text : tile.assetName;
        // The name is checked before the loading panel appears, so a rejected name only shows its
        // message and sends nothing. The id goes along with the name to identify the asset being
        // renamed.
        var check = Data.IsValidAssetName(tile.assetUUID, name);
        if (!check.IsSuccess)
        {
            SetStatus(check.ResultMessage);
            return;
        }
        var tags = GetListFromString(m_AssetTagsInputField ? m_AssetTagsInputField.text : "", ',');
        // Copied before the request, since opening another tile or starting a new pick clears both
        // fields while the callback is still pending.
        string icon = selectedNewIcon;
        var picked = iconTexture;
        // Covers the popup while the request runs; both the callback and the catch block have to
        // hide it again, or it would stay up.
        if (m_AssetUpdateLoadingPanel) m_AssetUpdateLoadingPanel.SetActive(true);
        try
        {
            Data.UpdateAssetData(tile.assetUUID, name, null, null, null, tags, icon, updated =>
            {
                if (m_AssetUpdateLoadingPanel) m_AssetUpdateLoadingPanel.SetActive(false);
                if (!updated)
                {
                    SetStatus(UpdateFailedText);
                    return;
                }
                if (tile)
                {
                    tile.assetTags = tags;
                    tile.assetIcon = icon;
                    tile.setAssetName(name);
                    // Uses the texture already decoded at picking time, so the tile shows the new
                    // icon without decoding the Base64 text again.
                    if (icon != null && picked != null) tile.setAssetIcon(picked);
                }
                SetStatus(UpdatedText);
            });
        }
        catch (Exception ex)
        {
            Log.Error("=====Exception=======UpdateAsset=============" + ex.Message);
            if (m_AssetUpdateLoadingPanel) m_AssetUpdateLoadingPanel.SetActive(false);
            SetStatus(UpdateFailedText);
        }
    }

    public void importAssetIcon()
    {
        // Cleared before the gallery opens, so a cancelled or failed pick leaves no pending icon
        // rather than the earlier one.
        selectedNewIcon = null;
        iconTexture = null;
        try { Gallery.GetImageFromGallery(HandleAssetIconPickCallback, IconPickerTitle, IconPickerMime); }
        catch (Exception ex) { Log.Error("=========== " + ex.Message + " ==========="); }
    }

    public void HandleAssetIconPickCallback(string path)
    {
        // An empty path or a missing file counts as no pick and ends quietly, without a log entry.
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            long length = new FileInfo(path).Length;
            // Checked before the file is read, so an oversized file is never loaded into memory. A
            // file of exactly 4,194,304 bytes still passes; one byte more throws and is logged
            // below.
            if (length > MaxIconBytes) throw new InvalidDataException($"the icon has {length} bytes, more than the {MaxIconBytes} an icon may have");
            var bytes = File.ReadAllBytes(path);
            // A failed decode returns null, which becomes an exception here so that it shares the
            // catch below. The pending fields are assigned only after this point, so a bad image
            // never fills them.
            var texture = TextureImages.Decode(bytes, out string error) ?? throw new InvalidDataException(error);
            texture.name = Path.GetFileName(path);
            iconTexture = texture;
            // Encodes the file's bytes as they were read, not the decoded texture. Base64 turns 3
            // bytes into 4 characters, so a file at the limit gives 5,592,408 characters.
            selectedNewIcon = Convert.ToBase64String(bytes);
            if (m_AssetIconImage) m_AssetIconImage.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("===========HandleMediaPickCallback===========" + ex.Message);
        }
    }

    public void PlayAudio()
    {
        var tile = m_NewObjectData;
        if (!m_AudioPlayerAudioSource || !tile) return;
        Data.GetAssetAudioClip(tile.assetUUID, tile.assetMimeType, clip =>
        {
            // The clip arrives through a callback, so the audio source is tested again before use;
            // a null clip means there is nothing to play.
            if (clip == null || !m_AudioPlayerAudioSource) return;
            m_AudioPlayerAudioSource.clip = clip;
            m_AudioPlayerAudioSource.Play();
        }, null, _ => { });
    }
}
