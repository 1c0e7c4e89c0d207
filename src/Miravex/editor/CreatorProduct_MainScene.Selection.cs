using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorNodes;

namespace Miravex.Editor;

/// <summary>
/// The selection as the transform tool reports it: the editor's controls set up for the kind of object
/// selected, finished drags recorded for undo, and the operations on the selection (delete, annotations,
/// media, select all, the marquee mode).
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string UnitBoxAsset = "UnitBox", UnitRectBoxAsset = "UnitRectBox";

    // scene data the selection shows, hides or makes pressable (each when present)
    public Node SelectedObjectMoreOptButton, AnnotationBtn;
    public Selectable TextFontPanelControlToggle, TextFontAttributePanelControlToggle;
    /// <summary>The marquee selection, active while additive selection mode is on.</summary>
    public SC_SelectionManager _SelectionManager;
    /// <summary>The material choices of the styling panel.</summary>
    public List<MaterialUIManager> m_AllMaterials = new();

    // ------------------------------------------------------------------ the selection list

    /// <summary>The selection list; writing deselects the old objects and selects the new ones (null is none).</summary>
    public List<AllObjectData> SelectedObject
    {
        get => m_SelectedObject;
        set => ReplaceSelection(m_SelectedObject, value);
    }

    private void ReplaceSelection(List<AllObjectData> previous, List<AllObjectData> next)
    {
        ForgetColourPreviews();
        foreach (var o in previous ?? new List<AllObjectData>())
            if (o) o.OnObjectDeselected();
        m_SelectedObject = next ?? new List<AllObjectData>();
        foreach (var o in m_SelectedObject)
            if (o) o.OnObjectSelected();
        if (m_AllObjectDataCustomisationUI) m_AllObjectDataCustomisationUI.CustomSelectedObjectOptions(m_SelectedObject.Count == 1 ? m_SelectedObject[0] : null);
    }

    /// <summary>The first selected object, or null when nothing is selected.</summary>
    public AllObjectData CurrentSelectedAllObjectData => m_SelectedObject.Count > 0 ? m_SelectedObject[0] : null;

    /// <summary>Makes that object the whole selection (through the transform tool).</summary>
    public void SetSelectedObj(Transform target)
    {
        if (m_TransformGizmo && target) m_TransformGizmo.ClearAndAddTarget(target);
    }

    /// <summary>
    /// The transform tool's report of its targets: the selection becomes the scene objects among them, in the
    /// tool's order, with the controls set up for each (null empties it).
    /// </summary>
    public void OntransformGizmoTargetAdded(List<Transform> targets)
    {
        // the set-up below runs on an empty list: a material switched on for the new object applies to nothing
        var previous = m_SelectedObject;
        m_SelectedObject = new List<AllObjectData>();
        if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.TargetGameObject = new List<Transform>();
        if (targets == null)
        {
            m_SelectedObject = previous;
            setEmptySelection();
            return;
        }
        var selection = new List<AllObjectData>();
        foreach (var t in targets)
        {
            var data = t ? t.GetComponent<AllObjectData>() : null;
            if (!data) continue;
            SetUpControlsFor(data, targets.Count);
            selection.Add(data);
        }
        ReplaceSelection(previous, selection);
        if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.TargetGameObject = selection.Select(o => o.transform).ToList();
    }

    private void SetUpControlsFor(AllObjectData data, int targetCount)
    {
        Show(SelectedObjectMoreOptButton, true);

        bool video = data.ExpVideoPlayerComponent != null;
        ShowBoth(PlayVidPanel, PlayVidPanelAR, video);
        if (video)
        {
            SetQuietly(data.isVideoPlaying, m_PlayPauseVideoToggleButton, m_PlayPauseVideoARToggleButton);
            SetQuietly(!data.IsVideoSoundMuted, m_MuteUnmuteVideoToggleButton, m_MuteUnmuteVideoARToggleButton);
        }
        bool audio = data.ExpAudioPlayerComponent != null;
        ShowBoth(m_AudioObjectControlPanel, m_AudioObjectControlPanelAR, audio);
        if (audio)
        {
            SetQuietly(data.isAudioPlaying, m_PlayPauseAudioToggleButton, m_PlayPauseAudioARToggleButton);
            SetQuietly(!data.isAudioMuted, m_MuteUnmuteAudioToggleButton, m_MuteUnmuteAudioARToggleButton);
        }

        if (PaintButton) PaintButton.node.SetActive(true);
        if (data.IsTextMeshObject)
        {
            Pressable(TextFontPanelControlToggle, true);
            Pressable(TextFontAttributePanelControlToggle, true);
            Pressable(m_ResetAllChildObjectActiveButton, false);
            Show(TextEditorinputfld ? TextEditorinputfld.node : null, true);
            ResetFontAttributes(data.GetTextFontSize(), data.GetCharacterSpace(), data.GetTextAlignment());
            if (MainCanvasAnim && MainCanvasAnim.IsInState(ItemsPanelOpen)) MainCanvasAnim.Play(ItemsPanelClose);
        }
        else
        {
            Pressable(TextFontPanelControlToggle, false);
            Pressable(TextFontAttributePanelControlToggle, false);
            Pressable(m_ResetAllChildObjectActiveButton, data.ObjectHasEditableChildObjects);
            Show(TextEditorinputfld ? TextEditorinputfld.node : null, false);
            if (MainCanvasAnim && MainCanvasAnim.IsInState(FontPanelOpen)) MainCanvasAnim.Play(FontPanelClose);
        }

        bool unitBox = false;
        if (targetCount > 1) SetGroupUngroupToggle(false, true);
        else if (data.IsModelObject || data.IsLocalPrefabObject)
        {
            if (data.IsObjectUngrouped) SetGroupUngroupToggle(true, true);
            else SetGroupUngroupToggle(false, data.IsObjectUngroupable);
            var asset = data.GetObjectAssetUUId();
            unitBox = asset == UnitBoxAsset || asset == UnitRectBoxAsset;
        }
        else SetGroupUngroupToggle(false, false);
        Show(m_UnitBoxDimensionSetPanel, unitBox);
        if (unitBox)
        {
            var scale = data.transform.localScale;
            SetFieldQuietly(m_UnitBoxLengthDimensionXInputField, scale.x * 10f);
            SetFieldQuietly(m_UnitBoxHeightDimensionYInputField, scale.y * 10f);
            SetFieldQuietly(m_UnitBoxWidthDimensionZInputField, scale.z * 10f);
        }

        if (data.IsModelObject || data.IsLocalPrefabObject || data.IsTextMeshObject || data.IsSurfacePlanePolygon)
        {
            if (ColorPicker) ColorPicker.SetColorWithoutNotify(data.GetObjectShownColor());
            matIndex = data.GetObjectMaterialIndex();
            var choice = m_AllMaterials?.FirstOrDefault(m => m && m.MaterialIDX == matIndex);
            if (choice) choice.EnableMatUI();
            Pressable(PaintButton, true);
        }
        else
        {
            Pressable(PaintButton, false);
            Pressable(m_ResetAllChildObjectActiveButton, false);
        }

        SetDuplicateMode(false);
        SetTransformGizmoStates(true, data.Is2dAnnotationObject);
        if (m_Duplicate) m_Duplicate.interactable = m_Duplicate.interactable && ReferenceEquals(data.ObjectOriginalParent, data);

        if (!data.IsAnnotationObject)
        {
            AnnotationPropertiesButtonState(false);
            if (AnnotationUIHandler.Instance) AnnotationUIHandler.Instance.DisableEdgeLine();
            Show(m_ObjectProperties ? m_ObjectProperties.node : null, true);
        }
        else Show(m_ObjectProperties ? m_ObjectProperties.node : null, false);
    }

    /// <summary>Nothing selected: the selection's controls hide and the tools cannot be used.</summary>
    public void setEmptySelection()
    {
        if (EditorObjectBehaviourDesignerUIHandler.Instance) EditorObjectBehaviourDesignerUIHandler.Instance.setEmptySelection();
        AnnotationPropertiesButtonState(false);
        if (AnnotationUIHandler.Instance) AnnotationUIHandler.Instance.DisableEdgeLine();
        SelectedObject = null;
        Show(SelectedObjectMoreOptButton, false);
        SetGroupUngroupToggle(false, false);
        SetDuplicateMode(false);
        SetTransformGizmoStates(false, false);
        ShowBoth(PlayVidPanel, PlayVidPanelAR, false);
        ShowBoth(m_AudioObjectControlPanel, m_AudioObjectControlPanelAR, false);
        Show(TextEditorinputfld ? TextEditorinputfld.node : null, false);
        Show(m_UnitBoxDimensionSetPanel, false);
        Pressable(PaintButton, false);
        if (TransformGizmo.isTransformingPivot && m_TransformGizmo)
        {
            if (m_TransformGizmo.m_TransformPivot) m_TransformGizmo.m_TransformPivot.IsToggleOn = false;
            m_TransformGizmo.OnTransformPivotPressed(false);
        }
        Show(m_ObjectProperties ? m_ObjectProperties.node : null, false);
        if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.InspectorUIState(false);
    }

    /// <summary>
    /// Empties the tool's targets without its notification, and the editor's own list and controls with them, so
    /// the selection's buttons never outlive the outline and handles.
    /// </summary>
    private void ClearSelectionQuietly()
    {
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(false);
        if (m_SelectedObject.Count > 0) setEmptySelection();
    }

    private static void ShowBoth(Node a, Node b, bool on)
    {
        Show(a, on);
        Show(b, on);
    }

    private static void Pressable(Selectable s, bool on)
    {
        if (s) s.interactable = on;
    }

    private static void SetQuietly(bool on, params Toggle[] toggles)
    {
        foreach (var t in toggles)
            if (t) t.SetIsOnWithoutNotify(on);
    }

    private static void SetFieldQuietly(InputField field, float value)
    {
        if (field) field.SetTextWithoutNotify(EditorNumbers.Format(value));
    }

    // ------------------------------------------------------------------ the tools

    /// <summary>
    /// Which tools the selection allows: none (the empty tool), the move tool only (a screen label), or the
    /// tool's own type. While pivots are edited, scaling and the all-in-one tool stay off.
    /// </summary>
    public void SetTransformGizmoStates(bool allow, bool moveOnly)
    {
        PlayButtonSound();
        var tool = m_TransformGizmo;
        if (!tool) return;
        if (allow && moveOnly) { if (tool.m_Move) tool.m_Move.isOn = true; }
        else if (allow) tool.setDefaultTramsformState();
        else if (tool.m_Empty) tool.m_Empty.isOn = true;
        Pressable(tool.m_Move, allow);
        Pressable(m_Delete, allow);
        bool more = allow && !moveOnly;
        Pressable(tool.m_Rotate, more);
        Pressable(tool.m_Scale, more && !TransformGizmo.isTransformingPivot);
        Pressable(tool.m_AllTransform, more && !TransformGizmo.isTransformingPivot);
        Pressable(m_Duplicate, more);
    }

    /// <summary>The transform tool's state for editing a label: tools on or off, a screen label moves only.</summary>
    public void Annotation3dEditorObjectState(bool on, bool label2D) => SetTransformGizmoStates(on, label2D);

    /// <summary>Panels that take over the view leave paste mode and switch the tools.</summary>
    public void ControlsUIInteractionItemsState(bool on, bool unused, bool label2D)
    {
        SetDuplicateMode(false);
        SetTransformGizmoStates(on, label2D);
    }

    /// <summary>
    /// The transform tool's drag notification. At the start the values of the dragged things are kept (a
    /// scale drag also detaches the annotations, which would otherwise stretch); at the end the annotations come
    /// back and, when the drag changed something, one undo step records the values before and after.
    /// </summary>
    public void TrackTransform(bool started)
    {
        if (m_SelectedObject.Count == 0) return;
        var tool = m_TransformGizmo;
        var kind = tool ? tool.translatingType : TransformType.All;
        bool pivotMode = TransformGizmo.isTransformingPivot;
        if (started)
        {
            FromUndoVal = new List<object>();
            AllSelectedObj = new List<EngineObject>();
            foreach (var o in m_SelectedObject)
            {
                if (!o) continue;
                AllSelectedObj.Add(pivotMode ? o.node : o.transform);
                if (kind == TransformType.Scale && !o.IsAnnotationObject) o.AnnotationParentState(true);
                var value = DragValue(o, kind, pivotMode);
                if (value != null) FromUndoVal.Add(value);
            }
            return;
        }

        var to = new List<object>();
        foreach (var o in m_SelectedObject)
        {
            if (!o) continue;
            if (kind == TransformType.Scale && !o.IsAnnotationObject) o.AnnotationParentState(false);
            var value = DragValue(o, kind, pivotMode);
            if (value != null) to.Add(value);
        }
        // the read-out goes and the next drag starts a new one, whether this one changed anything or not
        if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.DisplacementPanelState(false);
        // a press and release that moved nothing is no change
        if (tool && !tool.isDrag) return;
        if (kind is TransformType.Move or TransformType.Rotate or TransformType.Scale) SaveNewEdits();
        UndoableActionType? type = kind switch
        {
            TransformType.Scale => UndoableActionType.Scale,
            TransformType.Rotate => pivotMode ? UndoableActionType.PivotRotation : UndoableActionType.Rot,
            TransformType.Move => pivotMode ? UndoableActionType.PivotMovement : UndoableActionType.Pos,
            _ => null,
        };
        if (type is { } recorded) AddUndoRedo(SlideAtSelectedIdx, recorded, AllSelectedObj, FromUndoVal, to);
    }

    /// <summary>
    /// What a drag of that kind changes on the object: its local scale, world angles or world position; in
    /// pivot mode the object's own pivot, which is its position and orientation (each object's, so that undo
    /// puts every pivot of a selection back where it was).
    /// </summary>
    private static object DragValue(AllObjectData o, TransformType kind, bool pivotMode) => kind switch
    {
        TransformType.Scale => o.transform.localScale,
        TransformType.Rotate => pivotMode ? o.transform.rotation : o.transform.eulerAngles,
        TransformType.Move => o.transform.position,
        _ => null,
    };

    /// <summary>
    /// The marquee selection mode (the tool's additive mode) switched: the marquee runs while the main layout
    /// hides, and the markers of the shown slide's objects (or of an ungrouped model's parts) follow.
    /// </summary>
    public void SelectionState(bool on)
    {
        if (_SelectionManager) _SelectionManager.node.SetActive(on);
        if (MainCanvasAnim) MainCanvasAnim.node.SetActive(!on);
        foreach (var o in CreateListOfSelectableObjectInWorkspace())
        {
            if (o.IsObjectUngrouped && (o.IsModelObject || o.IsLocalPrefabObject)) o.setSelectableStatechild(on);
            else if (o.selectablecomponent) o.selectablecomponent.enabled = on;
        }
    }

    /// <summary>Selects every object of the shown slide.</summary>
    public void SelectAllObject()
    {
        if (!m_TransformGizmo) return;
        m_TransformGizmo.ClearTargets(false);
        m_TransformGizmo.AddTarget(CreateListOfSelectableObjectInWorkspace().Select(o => o.transform).ToList());
    }

    public void switchOffSelectionMode()
    {
        if (m_TransformGizmo) m_TransformGizmo.onAddSelectionPressed();
    }

    // ------------------------------------------------------------------ delete

    /// <summary>
    /// Deletes the selection: each object is taken off the shown slide (an annotation off its object, recorded
    /// first) and deactivated, not destroyed, and one step records them all.
    /// </summary>
    public void DeleteObj()
    {
        if (m_SelectedObject.Count == 0) return;
        var audio = AudioManager.I;
        if (audio) audio.PlayObjectDeleteSound();
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(false);
        var targets = new List<EngineObject>();
        foreach (var o in m_SelectedObject)
        {
            if (!o) continue;
            targets.Add(o.node);
            var annotation = o.IsAnnotationObject ? AnnotationOf(o) : null;
            if (annotation) RemoveAnnotation(annotation.ParentObjData, annotation);
            else if (CurrentWorkSpace) CurrentWorkSpace.Objects?.RemoveAll(n => n == o.node);
            o.node.SetActive(false);
        }
        AddSwitchStep(CurrentWorkSpace, UndoableActionType.SetActive, targets, true, false);
        SaveNewEdits();
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(true);
        SelectedObject = new List<AllObjectData>();
    }

    /// <summary>The annotation an annotation object stands for (on it or above it).</summary>
    private static Annotation AnnotationOf(AllObjectData o) => o.GetComponent<Annotation>() ?? o.GetComponentInParent<Annotation>();

    // ------------------------------------------------------------------ annotations

    /// <summary>Takes an annotation off its object, recorded for undo.</summary>
    public void RemoveAnnotation(AllObjectData obj, Annotation annotation)
    {
        if (!annotation) return;
        if (obj) obj.RemoveAnnoataion(annotation);
        AddUndoRedo(CurrentWorkSpace, UndoableActionType.Annotation, new List<EngineObject> { annotation },
            new List<object> { true }, new List<object> { false });
    }

    /// <summary>A new annotation on the object (0 a screen label, n a card of the n-th kind), recorded when asked.</summary>
    public Annotation CreateNewAnnotation(AllObjectData obj, bool withUndo, int labelType)
    {
        if (!obj || !m_ExperienceDataInterfaceManager) return null;
        var annotation = m_ExperienceDataInterfaceManager.CreateNewAnnotation(obj.transform, labelType);
        if (!annotation) return null;
        annotation.ParentObjData = obj;
        obj.AddAnnoataion(annotation);
        if (withUndo)
            AddUndoRedo(CurrentWorkSpace, UndoableActionType.Annotation, new List<EngineObject> { annotation },
                new List<object> { false }, new List<object> { true });
        return annotation;
    }

    /// <summary>Adds a screen label to the selected object and opens its editor.</summary>
    public void TryCreateNewAnnoattion() => TryCreateAnnotation(0);

    /// <summary>Adds a card of a type to the selected object and opens its editor.</summary>
    public void TryCreateNew3dAnnoattion(int cardType) => TryCreateAnnotation(cardType);

    private void TryCreateAnnotation(int labelType)
    {
        PlayButtonSound();
        var first = CurrentSelectedAllObjectData;
        if (first && !first.IsAnnotationObject)
        {
            var annotation = CreateNewAnnotation(first, true, labelType);
            if (annotation && labelType == 0 && annotation.LabelReference)
            {
                annotation.LabelReference.node.SetActive(true);
                annotation.LabelReference.EnableAnnotationEditor();
            }
            else if (annotation && labelType > 0 && annotation.LabelReference3D)
            {
                annotation.LabelReference3D.node.SetActive(true);
                annotation.LabelReference3D.EnableAnnotationEditor();
            }
            AnnotationPanelState(false);
        }
        SaveNewEdits();
    }

    /// <summary>Shows or hides the add-annotation button.</summary>
    public void SetAnnotation(bool show) => Show(AnnotationBtn, show);

    // ------------------------------------------------------------------ media of the selection

    public void VideoPlayPauseButton(bool play)
    {
        foreach (var o in m_SelectedObject)
            if (o && o.ExpVideoPlayerComponent) o.PlayPauseVideo(play);
    }

    public void VideoSoundToggle(bool soundOn)
    {
        foreach (var o in m_SelectedObject)
            if (o && o.ExpVideoPlayerComponent) o.MuteUnmuteVideoVolume(soundOn);
    }

    public void AudioPlayerPlayPauseButton(bool play)
    {
        foreach (var o in m_SelectedObject)
            if (o && o.ExpAudioPlayerComponent) o.PlayPauseAudio(play);
    }

    public void AudioPlayerMuteUnmuteToggle(bool soundOn)
    {
        foreach (var o in m_SelectedObject)
            if (o && o.ExpAudioPlayerComponent) o.MuteUnmuteAudio(!soundOn);
    }

    /// <summary>Every selected model shows all its parts again.</summary>
    public void EnableAllChildObjects()
    {
        foreach (var o in m_SelectedObject)
            if (o) o.ResetAllChildObjects();
    }
}

/// <summary>The keys a desktop user expects for the editing operations, while no text field takes the keyboard.</summary>
public partial class CreatorProduct_MainScene
{
    private void HandleShortcutKeys()
    {
        if (!Input.anyKeyDown || IsTyping()) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // a field that Escape just left has used it
        if (Input.GetKeyDown(Key.Escape) && !UISystem.KeyForAField(Key.Escape)) Back();
        else if (Input.GetKeyDown(Key.Delete)) PressIfPressable(m_Delete, DeleteObj);
        else if (ctrl && (Input.GetKeyDown(Key.Y) || (shift && Input.GetKeyDown(Key.Z)))) PressIfPressable(m_RedoButton, Redo);
        else if (ctrl && Input.GetKeyDown(Key.Z)) PressIfPressable(m_UndoButton, Undo);
        else if (ctrl && Input.GetKeyDown(Key.A)) SelectAllObject();
    }

    /// <summary>
    /// The back key: an open leave panel closes as its cancel button would; otherwise the home button is pressed
    /// (which asks first about unsaved changes), unless a popup or panel covers it.
    /// </summary>
    private void Back()
    {
        if (SavePanel && SavePanel.node.activeInHierarchy && SavePanel.IsInState(SaveQuitOpen))
        {
            OnCancelButtonPressed();
            return;
        }
        if (!m_HomeButton || UISystem.Current?.IsUncovered(m_HomeButton.node) != true) return;
        PressIfPressable(m_HomeButton, OnHomeBtnPressed);
    }

    /// <summary>A key does what its button does, and nothing while the button cannot be pressed.</summary>
    private static void PressIfPressable(Button button, Action action)
    {
        if (button && (!button.interactable || !button.node.activeInHierarchy)) return;
        action();
    }

    private static bool IsTyping()
    {
        var selected = UISystem.Current?.selected;
        var field = selected ? selected.GetComponent<InputField>() : null;
        return field && field.isFocused;
    }
}
