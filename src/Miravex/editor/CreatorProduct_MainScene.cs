using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The controller of the editor scene, published through its static reference when created. It owns what every
/// editing operation shares: the slide list and the slide shown, the selection, the unsaved-changes flag and
/// paste mode; it wires the controls of the editor's layout once, opens and closes the panels through their
/// animator states, switches between the 3D view and AR, and at start loads the experience itself or leaves
/// that to the presentation lobby. Its concerns live in partial files: slides, voice-over, the undo history and
/// the selection, panels and views, the control wiring, and the operations of the loading, saving and editing
/// parts.
/// </summary>
public partial class CreatorProduct_MainScene : Component, IAnnotationEditor
{
    public const string SlideTransitionState = "SlidetransitionEnable";

    public static CreatorProduct_MainScene m_CreatorProduct_MainScene;
    public static CreatorProduct_MainScene instance => m_CreatorProduct_MainScene;

    // ------------------------------------------------------------------ state

    /// <summary>The slides in slide order; a slide's position + 1 is its number.</summary>
    public List<WorkSpace> AllWorkSpace = new();
    public WorkSpace CurrentWorkSpace;
    /// <summary>0-based position of the shown slide.</summary>
    public int SelectedIdx;
    /// <summary>The number of slides, which is also the number of the last one.</summary>
    public int WorkspaceIndex;
    /// <summary>The selection, in the order the transform tool reports its targets.</summary>
    public List<AllObjectData> m_SelectedObject = new();
    public bool m_HasUnsavedExperienceModifications;
    public bool m_IsToBeDuplicated;
    /// <summary>The experience record being edited; the loader replaces it.</summary>
    public ServerExperienceDetailDataEntity mServerExperienceDetailDataEntity = new();
    /// <summary>Metres from a marker experience's image to its root.</summary>
    public Vector3 m_CurrentExpPositionOffset;
    public bool isExpLoaded;
    /// <summary>The experience exists on the backend as the user's own (not a template, not new).</summary>
    public bool SavedByUser;
    public bool isEditSave, ignoreDefalutSave;
    /// <summary>The copy-to-slides panel was opened by a long press.</summary>
    public bool ignoreDefalutDuplicate;
    /// <summary>A panel shown by the show-panel routine is open.</summary>
    public bool isPanelActive;
    /// <summary>The last applied library material and font index.</summary>
    public int matIndex = -1, fontindex = -1;
    /// <summary>What a transform drag started from: the values and the dragged things.</summary>
    public List<object> FromUndoVal = new();
    public List<EngineObject> AllSelectedObj = new();
    /// <summary>An object of a surface experience waiting to be placed in AR.</summary>
    public Node NewSurfaceGameobject;
    /// <summary>The layers the paste ray may hit.</summary>
    public int GroundMask = ~0;

    public bool HasUnsavedChanges => m_HasUnsavedExperienceModifications;
    public bool IsToBeDuplicated => m_IsToBeDuplicated;

    // ------------------------------------------------------------------ collaborators (scene data)

    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    public MarkerExperienceManager m_MarkerExperienceManager;
    public CameraRotationHandler cameraRotationHandler;
    public ScreenShotHandler screenShotHandler;
    public VideoRecorderComponent m_VideoRecorderComponent;
    /// <summary>The presentation lobby and controller of a meeting (scene data; absent outside the editor scene).</summary>
    public TesorinLobbyManager m_TesorinLobby;
    public MultiplayerManager m_MultiplayerManager;
    public UndoRedoHandler m_UndoRedoHandler;
    /// <summary>Every object of the experience hangs under it.</summary>
    public Transform ParentGrid;
    public ColorPicker ColorPicker;
    public UIToast m_ActionStatusToast, m_NotificationToast;
    public PopUpHandler m_ErrorLoadingExperiencePopupHandler, m_AssemblingAssetLoadingScreenPopupHandler;
    public PanelAnimator MainCanvasAnim, SavePanel, VoiceOverPanel, AnnotationTemplatePanel, SlideAnimator, ScreenTransitionAnim;
    public AudioSource m_VoiceOverAudioSource;
    /// <summary>The add-object panel and the sibling-app panel; only their animators are used here.</summary>
    public AllScrensPanel ShowAddItem, CreateKoraviPanel;
    public CreateSettingsScreenUI m_CreateSettingsScreenUI;

    // ------------------------------------------------------------------ slides and their strip (scene data)

    /// <summary>The slide template: a thumbnail carrying a <see cref="WorkSpace"/>.</summary>
    public Node NewDenotion;
    /// <summary>Where the thumbnails stand in the slide strip.</summary>
    public Transform contentParent;
    /// <summary>The strip's scroll view.</summary>
    public ScrollRect TumbnailScrollbar;
    public Sprite WorkspaceSelectedBgImg;
    public Sprite WorkspaceDefaultBgImg;
    public Node LoadingScreen;
    /// <summary>The slide number label: number, " / ", count.</summary>
    public Label showSelectedSlideNo;
    /// <summary>The styled view of the slide description, its input and the AR view's description label.</summary>
    public InputTextStyleManager m_InputTextStyleManager;
    public InputField descInptField;
    public Label descTextFieldAR;
    /// <summary>The paste hint.</summary>
    public Label DuplicateInfo;
    /// <summary>Shows while a slide voice-over plays.</summary>
    public Node m_VoiceoverSlideSprite;
    public Node m_AssemblingAssetLoadingScreen;
    public Label m_AssemblingAssetLoadingScreenStatusText;
    public Node m_SceneLoadingScreen;

    // ------------------------------------------------------------------ controls (scene data)

    public Button AddContinuedWorkSpaceButton, NextSlideButton, PreviousSlideButton;
    public Button m_ExperienceLoadingCancelButton, SaveExpButton;
    public Button m_Delete, m_Duplicate, AddGroupButton, DiscardPressed;
    public CustomToggleButton m_CustomUngroupToggleButton;
    public InputField TextEditorinputfld;
    public Toggle m_VoiceOverMuteAudio, m_VoiceOverMuteAudioAR;
    public Toggle m_PlayPauseVideoToggleButton, m_PlayPauseVideoARToggleButton, m_MuteUnmuteVideoToggleButton, m_MuteUnmuteVideoARToggleButton;
    public Toggle m_PlayPauseAudioToggleButton, m_PlayPauseAudioARToggleButton, m_MuteUnmuteAudioToggleButton, m_MuteUnmuteAudioARToggleButton;
    /// <summary>The panels of the selected videos and audio objects, in the 3D and the AR view.</summary>
    public Node PlayVidPanel, PlayVidPanelAR, m_AudioObjectControlPanel, m_AudioObjectControlPanelAR;
    public Button m_SwitchCameraViewAR, m_SwitchCameraView3D, ResetTranform, ResetArSceneButton, ARPermissionOkButton, ARPermissionAskAgainButton;
    public Node m_UnitBoxDimensionSetPanel;
    public InputField m_UnitBoxLengthDimensionXInputField, m_UnitBoxWidthDimensionZInputField, m_UnitBoxHeightDimensionYInputField;
    public Dropdown m_FontAllignment;
    public InputField m_FontSizeInput, m_FontCharacterspacing;
    public Button m_ShowVoiceOverPanel, m_HideVoiceOverPanel, m_HideVoiceOverButton, DescriptionActivatebutton;
    public Button AddObjectButton, PaintButton, m_BehaviourDesignerEditButton, m_InteractionDesignerEditButton, m_AddSurfaceBtn;
    public Button m_AddAnnotationButton, m_AddAnnotationCloseButton, m_AddAnnotationClosePanel;
    public Button m_CameraViewButton;
    public Button m_SelectAllObjectButton, m_AnnotationProperties, m_ObjectProperties, m_UndoButton, m_RedoButton;
    /// <summary>The top bar's way home; Escape does what it does.</summary>
    public Button m_HomeButton;
    /// <summary>The transform inspector of the selection.</summary>
    public ObjectPropertiesUIHandler m_objectPropertiesUIHandler;
    public Button m_ResetAllChildObjectActiveButton;
    public Toggle m_PivotSpaceChangetoggle;

    // the asset library's controls, shown and started when the editor is created
    public Button m_AddNewAssetButton, m_ShowGeneralCategoryAssetButton, m_Show2dImageCategoryAssetButton, m_ShowAudioCategoryAssetButton;
    public Button m_ShowVideoCategoryAssetButton, m_ShowVoiceOverCategoryAssetButton, m_ShowDefaultCategoryAssetButton;
    public Node m_AssetObjectGridHolderGameobject;
    public ExperienceDataAssetManagerUI m_ExperienceDataAssetManagerUI;
    /// <summary>The texture options of the single selected model.</summary>
    public AllObjectDataCustomisationUI m_AllObjectDataCustomisationUI;

    /// <summary>The description header shows whether the description is open.</summary>
    public Image DescriptionHeader;
    public Sprite OpenedDesc, ClosedDesc;

    // the experience's details, its loading screen and the save panels, which the loading and saving parts fill
    public Label ExperienceName, LastEditText, SavedExperienceWarningText, ExperienceNameUpdateStatusText;
    public InputField ExpNameIF, ExpNameSavepanelIF, ExpDescriptionIF, ExpTagsIF;
    public Node m_ExperienceLoadingScreen, SaveDetailsPanel, m_SaveLoadingScreenStatusPanel;
    public Label m_ExperienceLoadingStatusText, m_SaveLoadingScreenStatusText;
    public Image prevIconImg;
    public Node prevIconImgAddPanel;
    public Button m_RemoveExperienceThumbnailButton;

    /// <summary>The slide-strip components: the long press and delete confirmation, and the reordering.</summary>
    public WorkspaceInteractionHandler m_WorkspaceInteractionHandler;
    public WorkspaceListManager m_WorkspaceListManager;

    [NotCloned] private TransformGizmo m_TransformGizmo;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        m_CreatorProduct_MainScene = this;
        AnnotationEditor.Current = this;
        setUpMiravexPlatformUI();
        WireControls();
        clearInfo();
        if (LoadingScreen) LoadingScreen.SetActive(false);
    }

    protected override void Start()
    {
        m_IsToBeDuplicated = false;
        if (ScreenTransitionAnim) ScreenTransitionAnim.Play(ScreenTransition.OpenState);
        if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(false);
        if (ResourceManager.getInstance.isMultiplayermeeting)
        {
            // the presentation lobby joins or creates the room and asks for the experience itself
            if (m_TesorinLobby) _ = m_TesorinLobby.InitSceneLoadAsync();
        }
        else LoadExperience();

        bool muted = PrefsManager.getInstance().isProductVoiceOverMuted();
        // a toggle that changes runs its handler as if pressed; one already in place applies the switch below
        if (m_VoiceOverMuteAudio) m_VoiceOverMuteAudio.isOn = !muted;
        if (m_VoiceOverMuteAudioAR) m_VoiceOverMuteAudioAR.isOn = !muted;
        VoiceOverToggle(!muted);
    }

    protected override void OnEnable()
    {
        TesorinEventHandler.OnNewObjectPlacedOnSurfaceNotify += SurfaceObjectPlaced;
        if (ColorPicker)
        {
            ColorPicker.onColorChanged.AddListener(OnColorPreview);
            ColorPicker.onColorCommitted.AddListener(OnColorUpdated);
        }
        TransformGizmo.OnSelectionUpdated += SelectionState;
        TransformGizmo.TargettransformingUpdated += TrackTransform;
        m_ARDevice = ARDevice.Current;
        if (m_ARDevice != null) m_ARDevice.CameraPermissionAnswered += OnCameraPermissionAnswered;
        isPanelActive = false;
        SetAddItemPanel(false);
        if (m_TesorinLobby) m_TesorinLobby.AddcomponentOttionState(false);
    }

    protected override void OnDisable()
    {
        if (m_TransformGizmo) m_TransformGizmo.OnTargetUpdatedEvent -= OntransformGizmoTargetAdded;
        TesorinEventHandler.OnNewObjectPlacedOnSurfaceNotify -= SurfaceObjectPlaced;
        if (ColorPicker)
        {
            ColorPicker.onColorChanged.RemoveListener(OnColorPreview);
            ColorPicker.onColorCommitted.RemoveListener(OnColorUpdated);
        }
        TransformGizmo.OnSelectionUpdated -= SelectionState;
        TransformGizmo.TargettransformingUpdated -= TrackTransform;
        if (m_ARDevice != null) m_ARDevice.CameraPermissionAnswered -= OnCameraPermissionAnswered;
        m_ARDevice = null;
    }

    private ARDevice m_ARDevice;

    public const string CameraNotAllowedText = "Camera access was not allowed. Open the AR view to ask again.";

    /// <summary>"Don't Allow" for the camera leads back to the 3D view, which says how to be asked again.</summary>
    private void OnCameraPermissionAnswered(bool allowed)
    {
        if (allowed || !m_CameraViewController || !m_CameraViewController.IsARView) return;
        SwitchView(false);
        ShowActionStatus(CameraNotAllowedText);
    }

    protected override void OnDestroy()
    {
        if (m_CreatorProduct_MainScene == this) m_CreatorProduct_MainScene = null;
        if (ReferenceEquals(AnnotationEditor.Current, this)) AnnotationEditor.Current = null;
    }

    protected override void Update()
    {
        PasteOnGroundTap();
        HandleShortcutKeys();
    }

    // ------------------------------------------------------------------ small operations other parts call

    /// <summary>The active transform tool; setting it moves the selection subscription to the new tool.</summary>
    public TransformGizmo transformGizmo
    {
        get => m_TransformGizmo;
        set
        {
            if (ReferenceEquals(m_TransformGizmo, value)) return;
            if (m_TransformGizmo) m_TransformGizmo.OnTargetUpdatedEvent -= OntransformGizmoTargetAdded;
            m_TransformGizmo = value;
            if (m_TransformGizmo) m_TransformGizmo.OnTargetUpdatedEvent += OntransformGizmoTargetAdded;
        }
    }

    /// <summary>Marks the experience as changed since its last save.</summary>
    public void SaveNewEdits() => m_HasUnsavedExperienceModifications = true;

    /// <summary>A short notification: the notification toast shows the text for a second.</summary>
    public void SendNotification(string text)
    {
        if (!m_NotificationToast) return;
        m_NotificationToast.node.SetActive(true);
        m_NotificationToast.SetNotificationMessage(text, 1f);
    }

    /// <summary>A status message on the action toast for <see cref="ActionToastSeconds"/>.</summary>
    private void ShowActionStatus(string text)
    {
        if (!m_ActionStatusToast) return;
        m_ActionStatusToast.setInformationText(text, ActionToastSeconds);
        // a toast already up starts its time again with the new text
        m_ActionStatusToast.node.SetActive(false);
        m_ActionStatusToast.node.SetActive(true);
    }

    public void UndoStackState(bool pressable)
    {
        if (m_UndoButton) m_UndoButton.interactable = pressable;
    }

    public void RedoStackState(bool pressable)
    {
        if (m_RedoButton) m_RedoButton.interactable = pressable;
    }

    /// <summary>Shows or hides the annotation-properties button.</summary>
    public void AnnotationPropertiesButtonState(bool show)
    {
        if (m_AnnotationProperties) m_AnnotationProperties.node.SetActive(show);
    }

    /// <summary>The objects of the slide shown, in slide order (a new list; empty without a slide).</summary>
    public List<AllObjectData> CreateListOfSelectableObjectInWorkspace()
    {
        var list = new List<AllObjectData>();
        if (!CurrentWorkSpace || CurrentWorkSpace.Objects == null) return list;
        foreach (var o in CurrentWorkSpace.Objects)
        {
            var data = o ? o.GetComponent<AllObjectData>() : null;
            if (data) list.Add(data);
        }
        return list;
    }

    /// <summary>The object's behaviours on the slide shown.</summary>
    public List<Miravex.Document.CrossApplicationObjectBehaviourEntity> GetAllBehavioursOftheObject(AllObjectData obj) =>
        obj ? obj.Behaviours : null;

    public void GetAssetMediaByteArray(string mediaId, bool forceDownload, Action<byte[]> result)
    {
        if (m_ExperienceDataInterfaceManager) m_ExperienceDataInterfaceManager.GetAssetMediaByteArray(mediaId, forceDownload, result);
    }

    /// <summary>While the preview player runs the transform tool ignores input.</summary>
    public void OnBehaviourPlayerModeEnabled() => SetToolHandledManually(true);

    public void OnBehaviourPlayerModeDisabled() => SetToolHandledManually(false);

    /// <summary>Hands the tool to (or takes it back from) a player; the clip name and delay are not used.</summary>
    public void AnimationPlayState(bool playing, string clipName, float delay) => SetToolHandledManually(playing);

    private void SetToolHandledManually(bool manual)
    {
        if (m_TransformGizmo) m_TransformGizmo.manuallyHandleGizmo = manual;
    }

    /// <summary>Opens the asset library's category for a kind of asset; other kinds change nothing.</summary>
    public void ShowCorrectAssetPalate(string assetType)
    {
        var button = assetType switch
        {
            Miravex.Document.CrossApplicationConstants.ASSET_TYPE_3D => m_ShowGeneralCategoryAssetButton,
            Miravex.Document.CrossApplicationConstants.ASSET_TYPE_2DIMAGE => m_Show2dImageCategoryAssetButton,
            Miravex.Document.CrossApplicationConstants.ASSET_TYPE_AUDIO => m_ShowAudioCategoryAssetButton,
            Miravex.Document.CrossApplicationConstants.ASSET_TYPE_VIDEO => m_ShowVideoCategoryAssetButton,
            Miravex.Document.CrossApplicationConstants.ASSET_TYPE_VOICEOVER => m_ShowVoiceOverCategoryAssetButton,
            _ => null,
        };
        if (button) button.onClick.Invoke();
    }

    /// <summary>Shows the asset library's controls and opens its default category.</summary>
    private void setUpMiravexPlatformUI()
    {
        foreach (var b in new[] { m_AddNewAssetButton, m_ShowGeneralCategoryAssetButton, m_Show2dImageCategoryAssetButton,
                     m_ShowAudioCategoryAssetButton, m_ShowVideoCategoryAssetButton, m_ShowVoiceOverCategoryAssetButton })
            if (b) b.node.SetActive(true);
        if (m_ShowDefaultCategoryAssetButton) m_ShowDefaultCategoryAssetButton.onClick.Invoke();
    }

    private static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    private static void PlayPopupSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayObjectOpenPopupSound();
    }

    // ------------------------------------------------------------------ the annotations' view of the editor

    bool IAnnotationEditor.IsTransformingPivot => TransformGizmo.isTransformingPivot;

    void IAnnotationEditor.SetTransformToolToMove()
    {
        var tool = m_TransformGizmo;
        if (!tool) return;
        if (tool.m_Move) tool.m_Move.isOn = true;
        else
        {
            tool.transformType = TransformType.Move;
            tool.CustomSetSpaceAndType();
        }
    }

    void IAnnotationEditor.SetSelectedObj(AllObjectData annotationObject)
    {
        if (annotationObject) SetSelectedObj(annotationObject.transform);
    }

    void IAnnotationEditor.ShowAnnotationPropertiesButton() => AnnotationPropertiesButtonState(true);

    void IAnnotationEditor.ClearTransformToolTargets()
    {
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets();
    }

    void IAnnotationEditor.AddLabelUndoStep(List<Annotation> targets, List<Annotation> from, List<Annotation> to) =>
        AddUndoRedo(CurrentWorkSpace, UndoableActionType.Lable, targets.Cast<EngineObject>().ToList(),
            from.Cast<object>().ToList(), to.Cast<object>().ToList());
}
