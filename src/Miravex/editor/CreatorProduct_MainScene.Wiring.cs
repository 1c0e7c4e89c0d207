/*
 * Binds the editor's buttons, toggles, input fields and alignment list to the controller's
 * operations. Awake calls WireControls, which does most of its binding through OnClick, OnToggle
 * and OnText. The lambdas read slides, flags and tools when a control is used, so they see what
 * was set after the wiring. Nothing here removes a listener, so a second run would make one click
 * on the next-slide button run ShowNextSlide twice.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The editor's controls, each bound once to its operation when the controller is created.</summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>A click handler; unless told otherwise it first plays the default button sound.</summary>
    private static void OnClick(Button button, Action action, bool sound = true)
    {
        // A control absent from the layout is skipped; one assigned after Awake stays unbound,
        // because the wiring does not run again.
        if (!button) return;
        button.onClick.AddListener(() =>
        {
            if (sound) PlayButtonSound();
            action();
        });
    }

    private static void OnToggle(Toggle toggle, Action<bool> action, bool sound = true)
    {
        if (!toggle) return;
        // The handler runs on a change of value, also one made by code: Start setting isOn on the
        // voice-over toggles gets here, sound included.
        toggle.onValueChanged.AddListener(on =>
        {
            if (sound) PlayButtonSound();
            action(on);
        });
    }

    /// <summary>
    /// With endOfEdit the action gets the text once typing is finished, otherwise at each change,
    /// so typing "12" first delivers "1".
    /// </summary>
    private static void OnText(InputField field, Action<string> action, bool endOfEdit = false)
    {
        if (!field) return;
        (endOfEdit ? field.onEndEdit : field.onValueChanged).AddListener(action);
    }

    private void WireControls()
    {
        // slides
        OnClick(AddContinuedWorkSpaceButton, () => AddNewContinuedWorkSpace(true, PrefsManager.getInstance().GetEditorDuplicateSlideOnAddition()), sound: false);
        OnClick(NextSlideButton, ShowNextSlide, sound: false);
        OnClick(PreviousSlideButton, ShowPreviousSlide, sound: false);
        OnClick(DescriptionActivatebutton, SetUpDescInputFeild, sound: false);

        // loading and saving
        OnClick(m_ExperienceLoadingCancelButton, CancelExperience, sound: false);
        // isEditSave is read at the click, so the same button can save and stay, or save and quit,
        // as the flag changes.
        OnClick(SaveExpButton, () =>
        {
            if (isEditSave) SaveWithoutQuit();
            else QuitWithSave();
        });

        // the selection
        OnClick(m_Delete, DeleteObj, sound: false);
        // the two-button toggle plays the button sound itself
        if (m_CustomUngroupToggleButton) m_CustomUngroupToggleButton.OnCustomToggleValueChanged.AddListener(Ungroup);
        OnClick(m_Duplicate, () => SetDuplicateMode(true));
        OnClick(AddGroupButton, onGroupPressed, sound: false);
        // The tool is looked up at the click because the transformGizmo property can replace it
        // after the wiring.
        OnClick(DiscardPressed, () => { if (m_TransformGizmo) m_TransformGizmo.onAddSelectionPressed(); }, sound: false);
        OnClick(m_SelectAllObjectButton, SelectAllObject);
        OnClick(m_ResetAllChildObjectActiveButton, EnableAllChildObjects);
        OnToggle(m_PivotSpaceChangetoggle, SetPivotSpaceState, sound: false);
        OnClick(m_UndoButton, Undo);
        OnClick(m_RedoButton, Redo);

        // styling and text
        OnText(TextEditorinputfld, EditDynamicTextEditor);
        // The first argument is the axis: 0 for X (length), 1 for Y (height), 2 for Z (width).
        // Waiting for the end of the edit keeps half-typed numbers from resizing the box.
        OnText(m_UnitBoxLengthDimensionXInputField, t => SetUnitBoxDimension(0, t), endOfEdit: true);
        OnText(m_UnitBoxHeightDimensionYInputField, t => SetUnitBoxDimension(1, t), endOfEdit: true);
        OnText(m_UnitBoxWidthDimensionZInputField, t => SetUnitBoxDimension(2, t), endOfEdit: true);
        if (m_FontAllignment) m_FontAllignment.onValueChanged.AddListener(setFontAllignment);
        // Size and spacing apply while typing. ResetFontAttributes writes these fields through
        // their text property, so its values reach these handlers too.
        OnText(m_FontSizeInput, SetFontSize);
        OnText(m_FontCharacterspacing, SetCharacterSpace);

        // media of the selection and the slide voice-over
        OnToggle(m_VoiceOverMuteAudio, VoiceOverToggle);
        // The 3D and AR toggles share one handler, here and for video and audio below, so either
        // view controls the same thing.
        OnToggle(m_VoiceOverMuteAudioAR, VoiceOverToggle);
        OnToggle(m_PlayPauseVideoToggleButton, VideoPlayPauseButton);
        OnToggle(m_PlayPauseVideoARToggleButton, VideoPlayPauseButton);
        OnToggle(m_MuteUnmuteVideoToggleButton, VideoSoundToggle);
        OnToggle(m_MuteUnmuteVideoARToggleButton, VideoSoundToggle);
        OnToggle(m_PlayPauseAudioToggleButton, AudioPlayerPlayPauseButton);
        OnToggle(m_PlayPauseAudioARToggleButton, AudioPlayerPlayPauseButton);
        OnToggle(m_MuteUnmuteAudioToggleButton, AudioPlayerMuteUnmuteToggle);
        OnToggle(m_MuteUnmuteAudioARToggleButton, AudioPlayerMuteUnmuteToggle);
        // Bound without OnClick because opening this popup has its own sound in place of the
        // button sound.
        if (m_ShowVoiceOverPanel)
            m_ShowVoiceOverPanel.onClick.AddListener(() =>
            {
                PlayPopupSound();
                PlayPanelState(VoiceOverPanel, VoiceOverPopupOpen);
                // The list receives the asset id of the shown slide's voice-over, or null when the
                // slide, its voice-over or the asset data is missing.
                if (m_ExperienceDataAssetManagerUI)
                    m_ExperienceDataAssetManagerUI.SetVoiceOverListItem(CurrentWorkSpace ? CurrentWorkSpace.mWorkspaceVoiceOverObject?.ExpObjectAssetData?.ExpAssetId : null);
            });
        OnClick(m_HideVoiceOverPanel, () => PlayPanelState(VoiceOverPanel, VoiceOverPopupClose), sound: false);
        OnClick(m_HideVoiceOverButton, () => PlayPanelState(VoiceOverPanel, VoiceOverPopupClose), sound: false);

        // views
        OnClick(m_SwitchCameraViewAR, () => SwitchView(false));
        OnClick(m_SwitchCameraView3D, () => SwitchARState());
        OnClick(ResetTranform, ResetAllObjectTransforms, sound: false);
        OnClick(ResetArSceneButton, () =>
        {
            // Transforms are reset before the view changes.
            ResetAllObjectTransforms();
            SwitchView(true);
        }, sound: false);
        OnClick(ARPermissionOkButton, () => SwitchView(false));
        OnClick(m_CameraViewButton, () => { if (cameraRotationHandler) cameraRotationHandler.SwitchView(); });
        // The device is fetched at the click; without one the click only plays the sound.
        OnClick(ARPermissionAskAgainButton, () => ARDevice.Current?.AskCameraPermissionAgain());

        // panels
        OnClick(AddObjectButton, () =>
        {
            // The panel and the lobby's component options are switched on together, the
            // counterpart of OnEnable switching both off.
            SetAddItemPanel(true);
            if (m_TesorinLobby) m_TesorinLobby.AddcomponentOttionState(true);
        });
        // the styling panel plays the button sound itself
        OnClick(PaintButton, () => EnablePaint(true), sound: false);
        OnClick(m_BehaviourDesignerEditButton, OpenBehaviourDesigner);
        OnClick(m_InteractionDesignerEditButton, OpenInteractionDesigner);
        OnClick(m_AddSurfaceBtn, () => OnAddSurfaceButtonState(true));
        OnClick(m_AddAnnotationButton, () => AnnotationPanelState(true));
        OnClick(m_AddAnnotationCloseButton, () => AnnotationPanelState(false));
        OnClick(m_AddAnnotationClosePanel, () => AnnotationPanelState(false));
        OnClick(m_AnnotationProperties, () => AnnotationEditorObjState(true));
        OnClick(m_ObjectProperties, () =>
        {
            if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.InspectorUIState(true);
        });
    }
}
