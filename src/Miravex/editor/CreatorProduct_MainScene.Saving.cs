using System.Collections;
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// Saving the experience to the backend and leaving the editor: the name checked, the shown slide stored, the
/// marker offset taken from its fields, the document written from the slides and uploaded (created while the
/// record has no version, updated after), the record taking over the backend's id, version and fingerprint; the
/// save button, its long press, the details panel (name and icon) and the panel that asks before leaving with
/// unsaved changes; and the way home behind the transition.
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string AlreadySavedText = "Experience already Saved..!";
    public const string NoRecordText = "Oops! Experience Error!";
    public const string NoRecordLeaveText = "Oops! Error in Experience..!";
    public const string SaveFailurePrefix = "Sorry, Could not save the experience. ", SaveFailureSuffix = ". Please retry!";
    public const string SavedAtPrefix = "Saved at ";
    public const string LeaveQuestionPrefix = "Do you want to save ";
    public const string IconPickerTitle = "Select a PNG image", IconPickerMime = "image/png";
    public const string DocumentNotWrittenText = "The slides could not be written";
    public const string NoIdBackText = "The server did not name the saved experience";
    public const float ActionToastSeconds = 5f;

    public const string SaveExceptionLine = "=======Exception=====SaveExperience==================";
    public const string SaveFailedLine = "=======UNABLE TO SAVE EXP===============";
    public const string NullExperienceLine = "=========NULL EXPERIENCE================";
    public const string IconPickLine = "===========HandleExperienceIconPickCallback===========";

    /// <summary>Largest icon file taken from the gallery.</summary>
    public const int MaxPickedIconBytes = MaxIconBytes;

    [NotCloned] private bool m_Leaving;

    // ------------------------------------------------------------------ the save

    /// <summary>
    /// Saves the experience; the callback hears whether it is saved now. Without changes (and without force)
    /// nothing is sent and the callback hears true; without a record it hears false. A failed upload keeps the
    /// unsaved-changes flag, the record's id and version, and the editor open.
    /// </summary>
    public void SaveExperience(Action<bool> saved, bool force)
    {
        var record = mServerExperienceDetailDataEntity;
        if (record == null)
        {
            Log.Error(NullExperienceLine);
            ShowActionStatus(NoRecordText);
            saved?.Invoke(false);
            return;
        }
        SetSaveWaiting(true);
        if (!HasUnsavedChanges && !force)
        {
            ShowActionStatus(AlreadySavedText);
            SetSaveWaiting(false);
            // the caller's waiting screens must come down as after a save
            saved?.Invoke(true);
            return;
        }
        try
        {
            if (CurrentWorkSpace)
            {
                CurrentWorkSpace.SaveCurrentWorkspace();
                UpdateInteractionDesigner(CurrentWorkSpace);
            }
            if (isExpLoaded && AllWorkSpace.Count > 0) AsyncSetSlidePreviewIcon(SelectedIdx, null);
            TakeMarkerOffset(record);
            SaveExperienceDataNoThread((text, f) => { if (m_SaveLoadingScreenStatusText) m_SaveLoadingScreenStatusText.text = text; },
                _ => SaveSucceeded(saved), error => SaveFailed(error, saved));
        }
        catch (Exception ex)
        {
            Log.Error(SaveExceptionLine + ex.Message);
            SaveFailed(ex.Message, saved);
        }
    }

    private void SetSaveWaiting(bool on)
    {
        if (LoadingScreen) LoadingScreen.SetActive(on);
        if (m_SaveLoadingScreenStatusPanel) m_SaveLoadingScreenStatusPanel.SetActive(on);
        if (on && m_SaveLoadingScreenStatusText) m_SaveLoadingScreenStatusText.text = "";
    }

    private void SaveSucceeded(Action<bool> saved)
    {
        m_HasUnsavedExperienceModifications = false;
        SavedByUser = true;
        SetSaveWaiting(false);
        UpdateLastEdited();
        saved?.Invoke(true);
    }

    private void SaveFailed(string error, Action<bool> saved)
    {
        Log.Error(SaveFailedLine + error);
        ShowActionStatus(SaveFailurePrefix + error + SaveFailureSuffix);
        SetSaveWaiting(false);
        saved?.Invoke(false);
    }

    /// <summary>
    /// A marker experience's first marker takes the chosen image and the offset fields, typed in millimetres,
    /// as metres. An empty field is 0; a field that holds no number keeps that axis of the stored offset.
    /// </summary>
    private void TakeMarkerOffset(ServerExperienceDetailDataEntity record)
    {
        if (record.type != CrossApplicationConstants.MARKERBASEDEXPERIENCE || !m_MarkerExperienceManager) return;
        var marker = m_MarkerExperienceManager.ExperienceMarkerList is { Count: > 0 } list ? list[0] : null;
        if (marker == null || marker.ExpMarkerIndex < 0) return;
        var stored = marker.ExpMarkerPositionOffset?.ToVectorData() ?? Vector3.zero;
        float Millimetres(InputField field, float storedMetres)
        {
            string text = field ? field.text : "";
            if (string.IsNullOrWhiteSpace(text)) return 0f;
            return EditorNumbers.TryParse(text, out float mm) ? mm : storedMetres * 1000f;
        }
        float x = Millimetres(ExpARPositioningOffsetXInputField, stored.x);
        float y = Millimetres(ExpARPositioningOffsetYInputField, stored.y);
        float z = Millimetres(ExpARPositioningOffsetZInputField, stored.z);
        if (ExpARMarkerTypeDropDown) marker.ExpMarkerIndex = ExpARMarkerTypeDropDown.value;
        marker.ExpMarkerPositionOffset = new VectorParamDefinition(x / 1000f, y / 1000f, z / 1000f);
    }

    /// <summary>
    /// The upload: the record takes the name, description and tags of the details fields, the document is
    /// written from the slides and sent; the result hears the backend's id after the record took it over with the
    /// version and fingerprint.
    /// </summary>
    public void SaveExperienceDataNoThread(Action<string, float> progress, Action<string> result, Action<string> error)
    {
        var record = mServerExperienceDetailDataEntity;
        var data = m_ExperienceDataInterfaceManager;
        record.name = ExpNameIF ? ExpNameIF.text : record.name;
        record.description = ExpDescriptionIF ? ExpDescriptionIF.text : record.description;
        record.tags = ExperienceDataInterfaceManager.GetListFromString(ExpTagsIF ? ExpTagsIF.text : "", ',');
        string document = CreateExperienceJSONString();
        if (document == null)
        {
            error(DocumentNotWrittenText);
            return;
        }
        data.uploadExperienceDataNoThread(record.version, record.uuid, record.name, document, record.tags, record.category, record.description,
            record.icon, record.assets, record.type, record.marker_data, (id, version, fingerprint) =>
            {
                if (string.IsNullOrEmpty(id))
                {
                    error(NoIdBackText);
                    return;
                }
                record.uuid = id;
                record.version = version;
                record.json_fingerprint = fingerprint;
                result(id);
            }, f => progress(PercentText(f), f), error);
    }

    /// <summary>The document text of the slides, or null when it could not be written.</summary>
    public string CreateExperienceJSONString() =>
        m_ExperienceDataInterfaceManager ? m_ExperienceDataInterfaceManager.CreateExperienceJSONString(AllWorkSpace, mServerExperienceDetailDataEntity, m_OpenedRootMembers) : null;

    /// <summary>"Saved at " with the local hour and minute, two digits each.</summary>
    public void UpdateLastEdited()
    {
        if (LastEditText) LastEditText.text = SavedAtPrefix + Clock.LocalNow.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ the save button and the details panel

    /// <summary>The save button: the user's own experience is saved at once (when changed); a new one or a template asks for details first.</summary>
    public void SaveData()
    {
        if (ignoreDefalutSave) return;
        if (SavedByUser)
        {
            if (HasUnsavedChanges) SaveExperience(null, false);
            else ShowActionStatus(AlreadySavedText);
            return;
        }
        OpenDetailsPanel();
        isEditSave = true;
    }

    /// <summary>A long press on the save button opens the details panel to save and stay; its release ends it.</summary>
    public void SetSaveLongPressState(bool pressed)
    {
        if (!HasUnsavedChanges || (SaveDetailsPanel && SaveDetailsPanel.activeSelf)) return;
        if (pressed)
        {
            OpenDetailsPanel();
            ignoreDefalutSave = true;
            isEditSave = true;
        }
        else ignoreDefalutSave = false;
    }

    private void OpenDetailsPanel()
    {
        SetField(ExpNameSavepanelIF, ExpNameIF ? ExpNameIF.text : mServerExperienceDetailDataEntity?.name);
        if (ExperienceNameUpdateStatusText) ExperienceNameUpdateStatusText.text = "";
        if (SaveDetailsPanel) SaveDetailsPanel.SetActive(true);
    }

    private void CloseDetailsPanel()
    {
        if (SaveDetailsPanel) SaveDetailsPanel.SetActive(false);
    }

    /// <summary>The details panel's save when it was opened to save and leave: the name checked, saved, and home on success.</summary>
    public void QuitWithSave() => SaveWithName(leave: true);

    /// <summary>The details panel's save when it was opened to save and stay.</summary>
    public void SaveWithoutQuit() => SaveWithName(leave: false);

    private void SaveWithName(bool leave)
    {
        string name = ExpNameSavepanelIF ? ExpNameSavepanelIF.text : mServerExperienceDetailDataEntity?.name;
        SetField(ExpNameIF, name);
        if (ExperienceName) ExperienceName.text = name ?? "";
        var waiting = leave ? m_SceneLoadingScreen : LoadingScreen;
        if (waiting) waiting.SetActive(true);

        var check = m_ExperienceDataInterfaceManager
            ? m_ExperienceDataInterfaceManager.IsValidExperienceName(mServerExperienceDetailDataEntity?.uuid, name)
            : new MiravexRequestResultResponse { IsSuccess = !string.IsNullOrWhiteSpace(name), ResultMessage = ExperienceDataInterfaceManager.InvalidNameMessage };
        if (!check.IsSuccess)
        {
            if (ExperienceNameUpdateStatusText)
            {
                ExperienceNameUpdateStatusText.text = check.ResultMessage;
                ExperienceNameUpdateStatusText.color = new Color(1, 0, 0, 1);
            }
            if (waiting) waiting.SetActive(false);
            return;
        }
        if (ExperienceNameUpdateStatusText) ExperienceNameUpdateStatusText.text = "";
        SaveExperience(saved =>
        {
            ignoreDefalutSave = false;
            isEditSave = false;
            CloseDetailsPanel();
            if (LoadingScreen) LoadingScreen.SetActive(false);
            if (!leave) return;
            if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(false);
            if (saved) MainToHome();
        }, true);
    }

    /// <summary>The details panel's cancel button.</summary>
    public void OnSaveddDetailCancelButtonpressed()
    {
        CloseDetailsPanel();
        ignoreDefalutSave = false;
        isEditSave = false;
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>The home button: with unsaved changes it asks first (or, mid details, saves and leaves); otherwise it leaves.</summary>
    public void OnHomeBtnPressed()
    {
        if (mServerExperienceDetailDataEntity != null && HasUnsavedChanges)
        {
            if (isEditSave) QuitWithSave();
            else EnableSavePanel();
            return;
        }
        MainToHome();
    }

    /// <summary>Opens the panel that asks whether to save before leaving, naming the experience.</summary>
    public void EnableSavePanel()
    {
        if (SavedExperienceWarningText) SavedExperienceWarningText.text = LeaveQuestionPrefix + (ExperienceName ? ExperienceName.text : "") + "?";
        SaveConfirmPanelState(true);
    }

    public void DisableSavePanel() => SaveConfirmPanelState(false);

    /// <summary>The leave panel's cancel button.</summary>
    public void OnCancelButtonPressed() => SaveConfirmPanelState(false);

    /// <summary>Plays the leave panel's opening (with the popup sound) or closing state.</summary>
    public void SaveConfirmPanelState(bool open) => PlayPopupState(SavePanel, open, SaveQuitOpen, SaveQuitClose);

    /// <summary>The leave panel's save button: the details panel opens with the experience's name, the leave panel closes.</summary>
    public void OnSaveButtonPress()
    {
        if (mServerExperienceDetailDataEntity == null)
        {
            Log.Error(NullExperienceLine);
            ShowActionStatus(NoRecordLeaveText);
            return;
        }
        if (!HasUnsavedChanges) return;
        OpenDetailsPanel();
        SaveConfirmPanelState(false);
        ignoreDefalutSave = false;
    }

    /// <summary>
    /// Leaves the editor: in a presentation the room is left (which loads the home scene itself); otherwise the
    /// closing transition plays, an open leave panel closes, and after a second the home scene loads behind the
    /// scene loading screen. The experience kind flags are cleared either way. A second call while leaving does nothing.
    /// </summary>
    public void MainToHome()
    {
        if (m_Leaving) return;
        m_Leaving = true;
        m_LoadAttempt++;
        var state = ResourceManager.getInstance;
        if (state.isMultiplayermeeting)
        {
            if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(false);
            // leaving the room stops the recorder and loads the home scene
            if (m_MultiplayerManager) m_MultiplayerManager.LeavePresentation(false);
            else GoHome();
        }
        else
        {
            if (m_VideoRecorderComponent) m_VideoRecorderComponent.StopAndDiscardVideoRecording();
            if (node.activeInHierarchy) StartRoutine(LeaveRoutine());
            else GoHome();
        }
        state.ResetExperience();
    }

    private IEnumerator LeaveRoutine()
    {
        if (ScreenTransitionAnim) ScreenTransitionAnim.Play(ScreenTransition.CloseState);
        if (SavePanel && SavePanel.IsInState(SaveQuitOpen)) SavePanel.Play(SaveQuitClose);
        yield return Wait.Seconds(ScreenTransition.SceneChangeWait);
        GoHome();
    }

    private void GoHome()
    {
        if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(true);
        SceneLoader.LoadScene(SceneIndices.Home);
    }

    // ------------------------------------------------------------------ the icon

    /// <summary>Opens the gallery for a PNG to be the experience's icon.</summary>
    public void PickIcon()
    {
        try
        {
            Gallery.GetImageFromGallery(OnIconPicked, IconPickerTitle, IconPickerMime);
        }
        catch (Exception ex)
        {
            Log.Error(IconPickLine + ex.Message);
        }
    }

    /// <summary>
    /// A picked file becomes the icon: the record keeps the file's bytes as Base64, unchanged, and the preview
    /// shows them. No path, a missing file, one too large or one that is no picture changes nothing (logged).
    /// The icon does not count as an unsaved change.
    /// </summary>
    public void OnIconPicked(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxPickedIconBytes) throw new InvalidDataException($"the picture is larger than {MaxPickedIconBytes} bytes");
            byte[] bytes = File.ReadAllBytes(path);
            var texture = TextureImages.Decode(bytes, out string error) ?? throw new InvalidDataException(error);
            texture.name = "Experience icon";
            if (mServerExperienceDetailDataEntity != null) mServerExperienceDetailDataEntity.icon = Convert.ToBase64String(bytes);
            ShowIcon(texture);
        }
        catch (Exception ex)
        {
            Log.Error(IconPickLine + ex.Message);
        }
    }

    /// <summary>The experience goes without an icon: the preview hides and its placeholder shows.</summary>
    public void RemoveExperienceThumbnailIcon()
    {
        if (mServerExperienceDetailDataEntity != null) mServerExperienceDetailDataEntity.icon = null;
        if (prevIconImg)
        {
            prevIconImg.sprite = null;
            prevIconImg.node.SetActive(false);
        }
        if (prevIconImgAddPanel) prevIconImgAddPanel.SetActive(true);
        if (m_RemoveExperienceThumbnailButton) m_RemoveExperienceThumbnailButton.node.SetActive(false);
    }
}
