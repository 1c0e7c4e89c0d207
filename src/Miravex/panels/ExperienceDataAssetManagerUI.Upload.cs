/*
 * Carries an asset from picked files to a refreshed library. A browse step fixes the kind and its
 * extensions, the picker's callback checks the files and has them packed into one zip, and the
 * upload step sends that zip with a name and an optional icon. currentUploadAssetPath links the
 * steps: it is filled once a zip is ready, and while it is empty the upload step refuses to run.
 * Opening the panel, browsing again and cancelling delete the zip it names. After a successful
 * upload the lists are refilled before the panel closes, while a failed one keeps the zip for
 * another try.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The upload half of the asset library: the user picks files of one kind, names them and may add an icon;
/// the files go up packed in one archive with the progress on show, and the library then shows the new asset.
/// </summary>
public partial class ExperienceDataAssetManagerUI
{
    public const string OpenPanelState = "AddAsset_UI_Panel_Open", ClosePanelState = "AddAsset_UI_Panel_Close";
    public const string AcceptedFilesFilterName = "Accepted Files";
    public const string BrowseIconText = "Browse icon";
    public const string IconPickerTitle = "Select a PNG image", IconPickerMime = "image/png";
    public const string UploadingText = "uploading", NoFileText = "Please select a file", NotSupportedText = "File Not Supported!...";
    public const string PreparingText = "Preparing File...", ReadyText = "File Ready...", UploadingAssetText = "Uploading Asset...";
    public const string FileTooLargeText = "File Too Large!...", IconTooLargeText = "Icon Too Large!...";
    /// <summary>Caps below the backend's own body limit, so that the user hears of a too large file before it is sent.</summary>
    public const long MaxUploadFileBytes = 256L * 1024 * 1024, MaxUploadArchiveBytes = 256L * 1024 * 1024, MaxUploadIconBytes = 4L * 1024 * 1024;
    public static readonly Color StatusWhite = new(1, 1, 1, 1), StatusRed = new(1, 0, 0, 1), StatusGreen = new(0, 1, 0, 1);

    /// <summary>One kind of upload: its type word, file panel title and accepted extensions.</summary>
    public sealed record UploadKind(string Type, string Title, string[] Extensions);

    /// <summary>
    /// Extensions are written without the dot: the picker's filter gets them as they stand, and
    /// ValidateAcceptedFile puts the dot in front.
    /// </summary>
    public static readonly UploadKind ModelKind = new(CrossApplicationConstants.ASSET_TYPE_3D, "Select Model Assets", new[] { "fbx", "obj", "glb", "gltf", "stl" });
    public static readonly UploadKind ImageKind = new(CrossApplicationConstants.ASSET_TYPE_2DIMAGE, "Select Image", new[] { "png", "jpg", "jpeg" });
    public static readonly UploadKind AudioKind = new(CrossApplicationConstants.ASSET_TYPE_AUDIO, "Select Audio", new[] { "wav", "mp3" });
    /// <summary>
    /// Takes the same files as AudioKind and differs in the type word alone, which is what sorts
    /// the asset into the voice-over view instead of the audio view.
    /// </summary>
    public static readonly UploadKind VoiceOverKind = new(CrossApplicationConstants.ASSET_TYPE_VOICEOVER, "Select Audio", new[] { "wav", "mp3" });
    public static readonly UploadKind VideoKind = new(CrossApplicationConstants.ASSET_TYPE_VIDEO, "Select Video", new[] { "mp4" });

    /// <summary>
    /// Browse sets this before the picker opens; until then an upload would count as an image.
    /// </summary>
    public string currentUploadAssetType = CrossApplicationConstants.ASSET_TYPE_2DIMAGE;
    /// <summary>
    /// Null until the first Browse, and null lets ValidateAcceptedFile accept any file.
    /// </summary>
    public string[] CurrentAcceptedFileExtensions;
    /// <summary>
    /// Made anew for each accepted pick; it names the zip, goes into the name check and is sent as
    /// the asset's id.
    /// </summary>
    public string currentUploadAssetUniqueId;
    /// <summary>
    /// Filled by the packing callback only after the zip has passed its size check, so a non-empty
    /// value means that there is something ready to send.
    /// </summary>
    public string currentUploadAssetPath;
    public string currentUploadAssetParentUUId;
    /// <summary>
    /// UploadNewAsset copies this into a local when the upload starts, because leaving the panel
    /// clears the field.
    /// </summary>
    public Action<ServerAssetMetaDataEntity> OnNewAssetUploadedReturnAction;
    /// <summary>
    /// Write through currentUploadAssetIconContentString rather than here, or a cleared icon would
    /// leave its old preview and label on show.
    /// </summary>
    public string m_CurrentAssetIconContentString;

    public PanelAnimator m_AddNewAssetUIPanel;
    public ProductLoadingUI m_UploadingAssetLoadingScreen;
    public Node m_AddNewAssetLoadingUIPanel;
    public InputField m_ModelAssetName;
    public Label m_UploadNewAssetResultTextUI, m_BrowseFileNameTextMeshProGUI, m_BrowseFileIconNameTextMeshProGUI;
    public Image assetIconPreviewImage;
    public Sprite defaultBrowseFIleIcon;
    public Button m_AddNewAssetButton, m_UploadNew3dSoundAssetButton, m_CancelUploadNewAssetButton;
    public Button m_BrowseLocalSystemAndAddNewAssetButton, m_BrowseLocalSystemAndAddImageAssetButton, m_BrowseLocalSystemAndAddAudioAssetButton,
        m_BrowseLocalSystemAndAddVoiceoverAssetButton, m_BrowseLocalSystemAndAddVideoAssetButton, m_BrowseLocalSystemAndAddAssetIconButton;
    public Button m_UploadNewAssetButton, m_AbortUploadAssetButton;

    /// <summary>The chosen icon as Base64; clearing it puts the default icon and label back.</summary>
    public string currentUploadAssetIconContentString
    {
        get => m_CurrentAssetIconContentString;
        set
        {
            // Only null touches the controls. For a real icon HandleAssetIconPickCallback sets the
            // label and preview itself, since it has the file name and the decoded picture.
            m_CurrentAssetIconContentString = value;
            if (value != null) return;
            if (assetIconPreviewImage) assetIconPreviewImage.sprite = defaultBrowseFIleIcon;
            if (m_BrowseFileIconNameTextMeshProGUI) m_BrowseFileIconNameTextMeshProGUI.text = BrowseIconText;
        }
    }

    /// <summary>
    /// Runs from WireControls behind its once-only guard; a second run would add each listener
    /// twice, so that one click would act twice.
    /// </summary>
    private void WireUploadControls()
    {
        // These buttons open the same panel with no parent and no callback. The kind of asset is
        // not decided here but by the browse button pressed next.
        foreach (var b in new[] { m_AddNewAssetButton, m_UploadNewModelAssetButton, m_UploadNewImageAssetButton, m_UploadNewAudioAssetButton,
                     m_UploadNewVideoAssetButton, m_UploadNewVoiceOverAssetButton, m_UploadNew3dSoundAssetButton })
            if (b) b.onClick.AddListener(HandleAddNewAssetButtonAction);
        if (m_CancelUploadNewAssetButton) m_CancelUploadNewAssetButton.onClick.AddListener(HandleCancelNewAssetAddition);
        if (m_BrowseLocalSystemAndAddNewAssetButton) m_BrowseLocalSystemAndAddNewAssetButton.onClick.AddListener(HandleBrowseLocalAndAddAssetButtonAction);
        if (m_BrowseLocalSystemAndAddImageAssetButton) m_BrowseLocalSystemAndAddImageAssetButton.onClick.AddListener(HandleBrowseLocalAndAddImageButtonAction);
        if (m_BrowseLocalSystemAndAddAudioAssetButton) m_BrowseLocalSystemAndAddAudioAssetButton.onClick.AddListener(HandleBrowseLocalAndAddAudioButtonAction);
        if (m_BrowseLocalSystemAndAddVoiceoverAssetButton) m_BrowseLocalSystemAndAddVoiceoverAssetButton.onClick.AddListener(HandleBrowseLocalAndAddVoiceoverButtonAction);
        if (m_BrowseLocalSystemAndAddVideoAssetButton) m_BrowseLocalSystemAndAddVideoAssetButton.onClick.AddListener(HandleBrowseLocalAndAddVideoButtonAction);
        if (m_BrowseLocalSystemAndAddAssetIconButton) m_BrowseLocalSystemAndAddAssetIconButton.onClick.AddListener(HandleBrowseLocalAndAddAssetIconButtonAction);
        if (m_UploadNewAssetButton) m_UploadNewAssetButton.onClick.AddListener(HandleUploadNewAssetButtonAction);
        if (m_AbortUploadAssetButton) m_AbortUploadAssetButton.onClick.AddListener(OnAbortUploadAsset);
    }

    /// <summary>
    /// Lets the file name appear in another label; null is allowed, because the places that write
    /// to it check it first.
    /// </summary>
    public void SetBrowseFileNameTextMeshProGUI(Label label) => m_BrowseFileNameTextMeshProGUI = label;

    private void Status(string text, Color colour)
    {
        if (!m_UploadNewAssetResultTextUI) return;
        m_UploadNewAssetResultTextUI.text = text;
        m_UploadNewAssetResultTextUI.color = colour;
    }

    // ---------------------------------------------------------------- opening and closing

    public void HandleAddNewAssetButtonAction() => HandleAddNewAssetButtonAction(null, null);

    /// <summary>
    /// The old zip, parent, callback and icon are replaced before the panel is looked for, so a new
    /// request starts clean even in a layout that has no panel.
    /// </summary>
    public void HandleAddNewAssetButtonAction(string parentAssetId, Action<ServerAssetMetaDataEntity> uploaded)
    {
        ForgetArchive();
        currentUploadAssetParentUUId = parentAssetId;
        OnNewAssetUploadedReturnAction = uploaded;
        currentUploadAssetIconContentString = null;
        if (!m_AddNewAssetUIPanel) return;
        AudioManager.I?.PlayObjectOpenPopupSound();
        m_AddNewAssetUIPanel.Play(OpenPanelState);
    }

    /// <summary>
    /// Also the common way out for an empty pick, a picker that throws and a finished upload, so it
    /// has to work when part of the state is already cleared.
    /// </summary>
    public void HandleCancelNewAssetAddition()
    {
        // the packed archive is of no use once the panel is left
        ForgetArchive();
        currentUploadAssetParentUUId = null;
        OnNewAssetUploadedReturnAction = null;
        currentUploadAssetIconContentString = null;
        if (m_BrowseFileNameTextMeshProGUI) m_BrowseFileNameTextMeshProGUI.text = "";
        if (m_AddNewAssetUIPanel) m_AddNewAssetUIPanel.Play(ClosePanelState);
    }

    /// <summary>Clears the archive path and deletes the archive it named, which nothing else uses.</summary>
    private void ForgetArchive()
    {
        // The field is emptied before the delete, so a zip that cannot be deleted stays on disk
        // but can no longer be sent by a later upload.
        string path = currentUploadAssetPath;
        currentUploadAssetPath = null;
        DeleteArchive(path);
    }

    /// <summary>
    /// Works on a given path instead of the field, so a callback can delete a zip that the field
    /// does not name. An empty path or a missing file is no error; a locked or protected file is
    /// logged and left.
    /// </summary>
    private static void DeleteArchive(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("=========Could not clear updated asset Cache==============" + ex.Message);
        }
    }

    // ---------------------------------------------------------------- choosing files

    public void HandleBrowseLocalAndAddAssetButtonAction() => Browse(ModelKind);
    public void HandleBrowseLocalAndAddImageButtonAction() => Browse(ImageKind);
    public void HandleBrowseLocalAndAddAudioButtonAction() => Browse(AudioKind);
    public void HandleBrowseLocalAndAddVoiceoverButtonAction() => Browse(VoiceOverKind);
    public void HandleBrowseLocalAndAddVideoButtonAction() => Browse(VideoKind);

    private void Browse(UploadKind kind)
    {
        ForgetArchive();
        // Browsing for files also drops the icon, so an icon lasts only when it is picked after
        // the files.
        currentUploadAssetIconContentString = null;
        Status("", StatusGreen);
        // The type and extensions must be in place before the panel opens, because
        // OnItemsWithFilesStreamSelected checks the picks against them.
        currentUploadAssetType = kind.Type;
        CurrentAcceptedFileExtensions = kind.Extensions;
        var filter = new FileExtensionFilter(AcceptedFilesFilterName, kind.Extensions);
        try
        {
            FileOpenPanel.Open(kind.Title, null, new[] { filter }, true, OnItemsWithFilesStreamSelected);
        }
        catch (Exception ex)
        {
            Log.Error("==================" + ex.Message + "==================");
            HandleCancelNewAssetAddition();
        }
    }

    /// <summary>Whether a file name has one of the accepted extensions (ignoring case); no list accepts everything.</summary>
    public static bool ValidateAcceptedFile(string name, string[] accepted)
    {
        if (accepted == null) return true;
        if (string.IsNullOrEmpty(name)) return false;
        // GetExtension keeps the dot and takes the last part only: "Chair.FBX" gives ".fbx" and
        // matches the entry "fbx", while "a.tar.gz" gives ".gz". A name without an extension gives
        // an empty string, which no ordinary entry matches.
        string ext = Path.GetExtension(name).ToLowerInvariant();
        foreach (var entry in accepted)
            if (entry == "" || ext == "." + (entry ?? "").ToLowerInvariant()) return true;
        return false;
    }

    /// <summary>
    /// A pick is taken whole or not at all: the first unnamed, unsupported or too large file ends
    /// the method before anything is packed. The earlier zip is gone by then, so the upload step
    /// has nothing to send after a refused pick.
    /// </summary>
    public void OnItemsWithFilesStreamSelected(IReadOnlyList<PickedFileItem> items)
    {
        if (items == null || items.Count == 0)
        {
            Log.Error("=================OnItemsWithFilesStreamSelected==========if (itemsWithStream IS NULL)========");
            HandleCancelNewAssetAddition();
            return;
        }
        try
        {
            ForgetArchive();
            var files = new List<string>();
            // Names are compared without case and without their folder: "a/Wood.png" and
            // "b/wood.PNG" count as one, and the first of them is kept.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var item in items)
            {
                string path = item?.name;
                if (string.IsNullOrEmpty(path))
                {
                    Status("", StatusWhite);
                    return;
                }
                if (!ValidateAcceptedFile(path, CurrentAcceptedFileExtensions))
                {
                    Status(NotSupportedText, StatusRed);
                    return;
                }
                // The cap is 268,435,456 bytes, and a file of just that size still passes. For a
                // path that does not exist Length throws, and the catch below then closes the
                // panel.
                if (new FileInfo(path).Length > MaxUploadFileBytes)
                {
                    Status(FileTooLargeText, StatusRed);
                    return;
                }
                // two files of one name would be two entries of one name in the archive
                if (!names.Add(Path.GetFileName(path))) continue;
                files.Add(path);
                // Each accepted file overwrites the label, so after a pick of three files it shows
                // the name of the third.
                if (m_BrowseFileNameTextMeshProGUI) m_BrowseFileNameTextMeshProGUI.text = Path.GetFileName(path);
            }
            Status(PreparingText, StatusWhite);
            currentUploadAssetUniqueId = UniqueIdUtility.getUniqueAssetUUID();
            // Thrown inside the try on purpose of the catch below, which logs it, clears the
            // status and closes the panel.
            if (!Data) throw new InvalidOperationException("There is no data interface.");
            Data.getUploadableMultiAssetDataFormatFile(files, currentUploadAssetUniqueId + ".zip",
                _ => { if (m_AddNewAssetLoadingUIPanel) m_AddNewAssetLoadingUIPanel.SetActive(true); },
                archive =>
                {
                    if (m_AddNewAssetLoadingUIPanel) m_AddNewAssetLoadingUIPanel.SetActive(false);
                    // An empty path means that packing gave no zip. The panel stays open with a
                    // blank status, and currentUploadAssetPath stays empty.
                    if (string.IsNullOrEmpty(archive))
                    {
                        Status("", StatusWhite);
                        return;
                    }
                    // The zip needs its own check because the cap above is for single files: two
                    // files of 200 MB each pass there, yet may pack to more than 256 MB.
                    if (new FileInfo(archive).Length > MaxUploadArchiveBytes)
                    {
                        // This path was never stored in the field, so ForgetArchive could not find
                        // it later; it has to be deleted here.
                        DeleteArchive(archive);
                        Status(FileTooLargeText, StatusRed);
                        return;
                    }
                    currentUploadAssetPath = archive;
                    Status(ReadyText, StatusWhite);
                });
        }
        catch (Exception ex)
        {
            Status("", StatusWhite);
            // Packing may have switched this panel on before the exception, and its end callback
            // may then never come to switch it off.
            if (m_AddNewAssetLoadingUIPanel) m_AddNewAssetLoadingUIPanel.SetActive(false);
            Log.Error("=====================OnItemsWithFilesStreamSelected===== Exception===" + ex.Message);
            HandleCancelNewAssetAddition();
        }
    }

    // ---------------------------------------------------------------- the icon

    public void HandleBrowseLocalAndAddAssetIconButtonAction()
    {
        // Cleared before the gallery opens, so leaving the gallery without a choice gives an asset
        // without an icon, not the earlier one.
        currentUploadAssetIconContentString = null;
        try { Gallery.GetImageFromGallery(HandleAssetIconPickCallback, IconPickerTitle, IconPickerMime); }
        catch (Exception ex) { Log.Error("==================" + ex.Message + "=================="); }
    }

    public void HandleAssetIconPickCallback(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            // Measured before reading, so that a huge picture is not loaded just to be refused.
            // The cap is for the raw file; Base64 makes it about a third longer, 3 bytes becoming
            // 4 characters.
            if (new FileInfo(path).Length > MaxUploadIconBytes)
            {
                Status(IconTooLargeText, StatusRed);
                return;
            }
            var bytes = File.ReadAllBytes(path);
            Texture2D texture = null;
            // The picture is decoded only for the preview, and before the icon is stored: a file
            // that does not decode throws here, is logged below and leaves the icon empty.
            if (assetIconPreviewImage)
            {
                texture = TextureImages.Decode(bytes, out string error) ?? throw new InvalidDataException(error);
            }
            currentUploadAssetIconContentString = Convert.ToBase64String(bytes);
            if (m_BrowseFileIconNameTextMeshProGUI) m_BrowseFileIconNameTextMeshProGUI.text = Path.GetFileName(path);
            if (texture != null)
                assetIconPreviewImage.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("===========HandleMediaPickCallback===========" + ex.Message);
        }
    }

    // ---------------------------------------------------------------- the upload

    public void HandleUploadNewAssetButtonAction() => UploadNewAsset();

    /// <summary>The progress text: the percent rounded to a whole number, halves to the even one.</summary>
    public static string UploadProgressText(float fraction) =>
        UploadingAssetText + "           (" + CreatorProduct_MainScene.Percent(fraction) + "%)";

    public void UploadNewAsset()
    {
        Status(UploadingText, StatusWhite);
        if (string.IsNullOrEmpty(currentUploadAssetPath))
        {
            Status(NoFileText, StatusRed);
            return;
        }
        string name = m_ModelAssetName ? m_ModelAssetName.text : "";
        // A refused name shows the reason and leaves the zip and its id alone, so the user can
        // change the name and press upload again.
        var check = Data.IsValidAssetName(currentUploadAssetUniqueId, name);
        if (!check.IsSuccess)
        {
            Status(check.ResultMessage, StatusRed);
            return;
        }
        var widget = m_UploadingAssetLoadingScreen;
        if (widget)
        {
            widget.LoadingPanelState(true);
            widget.setLoadingText(UploadingAssetText);
            widget.setLoadingFillAmount(0);
        }
        // The callbacks below work on these copies, because browsing or cancelling during the
        // upload changes the fields while the asset being sent stays the same.
        string type = currentUploadAssetType, archive = currentUploadAssetPath;
        var uploaded = OnNewAssetUploadedReturnAction;
        Data.UploadAssetDataFormatFromPath(currentUploadAssetUniqueId, currentUploadAssetParentUUId, archive, name, type, type, type,
            null, null, currentUploadAssetIconContentString,
            p =>
            {
                if (!widget) return;
                widget.setLoadingText(UploadProgressText(p));
                widget.setLoadingFillAmount(p);
            },
            record =>
            {
                if (widget) widget.LoadingPanelState(false);
                // The caller gets the new record before the lists are refilled, so it must not
                // expect a tile for the asset yet.
                uploaded?.Invoke(record);
                // The result of the refill is ignored: even when it fails, the asset is already
                // uploaded, so the zip is deleted and the panel closed all the same.
                FillAssetList(false, _ =>
                {
                    DeleteArchive(archive);
                    if (currentUploadAssetPath == archive) currentUploadAssetPath = null;
                    var editor = CreatorProduct_MainScene.instance;
                    // With an editor present the editor chooses which palette to show; otherwise
                    // the library switches its own view, for example to Audio for an uploaded
                    // sound.
                    if (editor) editor.ShowCorrectAssetPalate(type);
                    else ShowAssetCategory(CategoryOf(type));
                    HandleCancelNewAssetAddition();
                }, 0);
            },
            error =>
            {
                // The zip, id and icon are kept, so pressing upload again sends the same asset
                // without a new pick.
                Log.Error("================UploadAssetDataFormatFromPathWithProgress=========ERROR========" + error);
                if (widget) widget.LoadingPanelState(false);
                Status("Oops! " + error + ". Please try again", StatusRed);
            });
    }

    public void OnAbortUploadAsset()
    {
        // Only passes the wish on to the data interface; the zip, the status and the loading
        // screen are not touched here.
        if (Data) Data.CancelUploadAsset();
    }
}
