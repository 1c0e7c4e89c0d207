using System.Collections;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The editor's panels and their animator states, the voice-over sound switch and fade, and the view switch.</summary>
public partial class CreatorProduct_MainScene
{
    public const string ItemsPanelOpen = "ItemsPanel_Open", ItemsPanelClose = "ItemsPanel_Close";
    public const string FontPanelOpen = "FontPanel_Open", FontPanelClose = "FontPanel_Close";
    public const string DescriptionHolderOpen = "Description_Holder_Open", DescriptionHolderClose = "Description_Holder_Close";
    public const string MoreOptionsOpen = "More_Options_Open", MoreOptionsClose = "More_Options_Close";
    public const string DescriptionEditOpen = "Description_Edit_Option_Open", DescriptionEditClose = "Description_Edit_Option_Close";
    public const string AnnotationOpen = "Annotation_Open", AnnotationClose = "Annotation_Close";
    public const string SaveQuitOpen = "SaveQuitTemplate_Open", SaveQuitClose = "SaveQuitTemplate_Close";
    public const string VoiceOverPopupOpen = "VoiceOver_Popup_Open", VoiceOverPopupClose = "VoiceOver_Popup_Close";
    public const string AnnotationTemplateEnable = "AnnotationTemplatePanelEnable", AnnotationTemplateDisable = "AnnotationTemplatePanelDisable";
    public const string EmptySlideInARText = "cannot view empty slide in AR";
    /// <summary>A panel counts as closed this long after its closing state starts.</summary>
    public const float PanelCloseWait = 0.33f;
    /// <summary>The view switch waits this long behind the closing transition.</summary>
    public const float ViewSwitchWait = 1f;
    public const float VoiceOverFadeTime = 1f;

    // until when the last hide-panel routine is still waiting
    [NotCloned] private float m_PanelClosingUntil = float.NegativeInfinity;
    [NotCloned] private readonly Dictionary<PanelAnimator, Routine> m_PendingPanelShows = new();
    [NotCloned] private Routine m_VoiceOverFade;

    private static void PlayPanelState(PanelAnimator animator, string state)
    {
        if (animator) animator.Play(state);
    }

    // ------------------------------------------------------------------ show and hide routines

    /// <summary>
    /// Opens a panel through its "OnEnable" parameter. While a panel that was just closed is still counted as
    /// open (the 0.33 s after its closing state starts) the opening waits frame by frame; it never waits on a
    /// panel that is merely open, so a second opening cannot hang.
    /// </summary>
    public Routine ShowPanel(PanelAnimator animator)
    {
        if (!animator || !node.activeInHierarchy) return null;
        if (m_PendingPanelShows.Remove(animator, out var earlier)) StopRoutine(earlier);
        var routine = StartRoutine(ShowPanelRoutine(animator));
        if (routine is { IsDone: false }) m_PendingPanelShows[animator] = routine;
        return routine;
    }

    private IEnumerator ShowPanelRoutine(PanelAnimator animator)
    {
        while (isPanelActive && Time.time < m_PanelClosingUntil) yield return Wait.NextFrame;
        m_PendingPanelShows.Remove(animator);
        if (!animator) yield break;
        animator.SetBool(AllScrensPanel.ShowParameter, true);
        isPanelActive = true;
    }

    /// <summary>Closes a panel; after 0.33 s it counts as closed and the callback hears true. An opening of the
    /// same panel still waiting is dropped.</summary>
    public Routine HidePanel(PanelAnimator animator, Action<bool> closed = null)
    {
        if (m_PendingPanelShows.Remove(animator, out var pending)) StopRoutine(pending);
        if (!node.activeInHierarchy)
        {
            if (animator) animator.SetBool(AllScrensPanel.ShowParameter, false);
            isPanelActive = false;
            closed?.Invoke(true);
            return null;
        }
        return StartRoutine(HidePanelRoutine(animator, closed));
    }

    private IEnumerator HidePanelRoutine(PanelAnimator animator, Action<bool> closed)
    {
        if (animator) animator.SetBool(AllScrensPanel.ShowParameter, false);
        m_PanelClosingUntil = Math.Max(m_PanelClosingUntil, Time.time + PanelCloseWait);
        yield return Wait.Seconds(PanelCloseWait);
        isPanelActive = false;
        closed?.Invoke(true);
    }

    // ------------------------------------------------------------------ the panels

    /// <summary>The add-object panel with the asset library's grid.</summary>
    public void SetAddItemPanel(bool open)
    {
        var animator = ShowAddItem ? ShowAddItem.anim : null;
        if (open)
        {
            if (m_AssetObjectGridHolderGameobject) m_AssetObjectGridHolderGameobject.SetActive(true);
            if (ShowAddItem) ShowAddItem.isActive = true;
            ShowPanel(animator);
            if (EditorObjectBehaviourDesignerUIHandler.Instance) EditorObjectBehaviourDesignerUIHandler.Instance.DisableCustomAnimationRecordPanel(true);
            StopVoiceOverFadeOut();
        }
        else
        {
            if (ShowAddItem) ShowAddItem.isActive = false;
            HidePanel(animator, _ =>
            {
                if (m_AssetObjectGridHolderGameobject && !(ShowAddItem && ShowAddItem.isActive)) m_AssetObjectGridHolderGameobject.SetActive(false);
            });
        }
    }

    /// <summary>The sibling-app panel.</summary>
    public void SetKoraviPanel(bool open)
    {
        var animator = CreateKoraviPanel ? CreateKoraviPanel.anim : null;
        if (CreateKoraviPanel) CreateKoraviPanel.isActive = open;
        if (open) ShowPanel(animator);
        else HidePanel(animator);
    }

    /// <summary>The behaviour designer, given every selected object in turn (the last stays current).</summary>
    public void OpenBehaviourDesigner()
    {
        var designer = EditorObjectBehaviourDesignerUIHandler.Instance;
        if (!designer) return;
        designer.OpenPanel();
        foreach (var obj in m_SelectedObject.ToList()) designer.SetObjectBehaviourDesignerPanel(obj);
    }

    /// <summary>The interaction designer with the slide shown.</summary>
    public void OpenInteractionDesigner()
    {
        var designer = EditorInteractionDesignerUIHandler.Instance;
        if (!designer) return;
        designer.OpenPanel();
        designer.SetWorkspaceInteractionDesignerPanel(CurrentWorkSpace);
    }

    /// <summary>The interaction designer's rows share the slide's records; it is told before the slide is stored away.</summary>
    private static void UpdateInteractionDesigner(WorkSpace slide)
    {
        var designer = EditorInteractionDesignerUIHandler.Instance;
        if (designer) designer.UpdateWorkspaceInteractionDesigner(slide);
    }

    /// <summary>The styling panel.</summary>
    public void EnablePaint(bool open)
    {
        PlayButtonSound();
        if (open)
        {
            PlayPanelState(MainCanvasAnim, ItemsPanelOpen);
            if (EditorObjectBehaviourDesignerUIHandler.Instance) EditorObjectBehaviourDesignerUIHandler.Instance.DisableCustomAnimationRecordPanel(true);
            StopVoiceOverFadeOut();
        }
        else PlayPanelState(MainCanvasAnim, ItemsPanelClose);
        if (m_TesorinLobby) m_TesorinLobby.AddcomponentOttionState(open);
    }

    public void FontPanelState(bool open) => PlayPanelState(MainCanvasAnim, open ? FontPanelOpen : FontPanelClose);

    public void DescriptionMoreState(bool open) => PlayPanelState(MainCanvasAnim, open ? DescriptionHolderOpen : DescriptionHolderClose);

    public void MoreOptionsPanelState(bool open) => PlayPanelState(MainCanvasAnim, open ? MoreOptionsOpen : MoreOptionsClose);

    public void EditDescriptionPanelState(bool open) => PlayPanelState(MainCanvasAnim, open ? DescriptionEditOpen : DescriptionEditClose);

    /// <summary>The description header shows whether the description is open.</summary>
    public void DescriptionStatus(bool open)
    {
        if (DescriptionHeader) DescriptionHeader.sprite = open ? OpenedDesc : ClosedDesc;
    }

    /// <summary>The panel of annotation kinds to add.</summary>
    public void AnnotationPanelState(bool open) =>
        PlayPanelState(AnnotationTemplatePanel, open ? AnnotationTemplateEnable : AnnotationTemplateDisable);

    /// <summary>The annotation editor panel; opening it plays the popup sound.</summary>
    public void AnnotationEditorObjState(bool open) => PlayPopupState(MainCanvasAnim, open, AnnotationOpen, AnnotationClose);

    /// <summary>A popup's opening state with the popup sound, or its closing state; nothing without the animator.</summary>
    private static void PlayPopupState(PanelAnimator animator, bool open, string openState, string closeState)
    {
        if (!animator) return;
        if (open) PlayPopupSound();
        animator.Play(open ? openState : closeState);
    }

    // ------------------------------------------------------------------ voice-over sound

    /// <summary>
    /// The voice-over sound on (the stored volume) or off (silent), remembered as the muted preference. The
    /// selected audio objects go the other way: with the voice-over on they are muted.
    /// </summary>
    public void VoiceOverToggle(bool on)
    {
        if (m_VoiceOverAudioSource)
        {
            var prefs = PrefsManager.getInstance();
            m_VoiceOverAudioSource.volume = on ? prefs.GetVoiceOverVolume() : 0f;
            prefs.SetProductVoiceOverMuted(!on);
        }
        foreach (var o in m_SelectedObject)
            if (o && o.ExpAudioPlayerComponent) o.MuteUnmuteAudio(on);
    }

    /// <summary>Fades a playing slide voice-over out over a second, then stops it at its former volume.</summary>
    public void StopVoiceOverFadeOut()
    {
        var source = m_VoiceOverAudioSource;
        if (!source || !source.isPlaying || !node.activeInHierarchy) return;
        // a fade already running keeps the volume it started from
        if (m_VoiceOverFade is { IsDone: false }) return;
        m_VoiceOverFade = StartRoutine(FadeOut(source, VoiceOverFadeTime));
    }

    private static IEnumerator FadeOut(AudioSource source, float fadeTime)
    {
        float start = source.volume;
        while (source && source.volume > 0f)
        {
            source.volume -= start * Time.deltaTime / fadeTime;
            if (source.volume <= 0f) break;
            yield return Wait.NextFrame;
        }
        if (!source) yield break;
        source.Stop();
        source.volume = start;
    }

    // ------------------------------------------------------------------ views

    private void SwitchView(bool ar)
    {
        if (node.activeInHierarchy) StartRoutine(switchCamera(ar));
    }

    /// <summary>The view switch behind the transition: closing state, a second, opening state, then the switch.</summary>
    public IEnumerator switchCamera(bool ar)
    {
        if (ScreenTransitionAnim)
        {
            ScreenTransitionAnim.Play(ScreenTransition.CloseState);
            yield return Wait.Seconds(ViewSwitchWait);
            ScreenTransitionAnim.Play(ScreenTransition.OpenState);
        }
        StopVoiceOverFadeOut();
        ChangeCamera(ar);
    }

    /// <summary>Switches the view to AR or to the 3D editor view with nothing selected.</summary>
    public void ChangeCamera(bool ar)
    {
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(false);
        if (m_MarkerExperienceManager)
            m_MarkerExperienceManager.SetMarkerOffset(m_CurrentExpPositionOffset.x, m_CurrentExpPositionOffset.y, m_CurrentExpPositionOffset.z);
        if (m_CameraViewController) m_CameraViewController.switchCameraView(ar);
        if (EditorObjectBehaviourDesignerUIHandler.Instance) EditorObjectBehaviourDesignerUIHandler.Instance.ChangeCamera(ar);
        if (!ar && CurrentWorkSpace) CurrentWorkSpace.ResetWorkspaceInteractions();
        ClearSelectionQuietly();
        if (m_VideoRecorderComponent) m_VideoRecorderComponent.StopAndAskPermission();
    }

    /// <summary>
    /// The AR button: an empty slide is not shown in AR (a toast says so and nothing changes); otherwise every
    /// object remembers its transform to come back to, the AR view's description and slide number are filled in
    /// and the view switches.
    /// </summary>
    public bool SwitchARState()
    {
        if (!CurrentWorkSpace || CurrentWorkSpace.Objects == null || !CurrentWorkSpace.Objects.Any(o => o))
        {
            ShowActionStatus(EmptySlideInARText);
            return false;
        }
        foreach (var data in AllSlideObjects()) data.SetTransform();
        if (descTextFieldAR) descTextFieldAR.text = CurrentWorkSpace.WorkspaceDescription;
        if (showSelectedSlideNo) showSelectedSlideNo.text = SlideNumberText();
        SwitchView(true);
        return true;
    }

    /// <summary>Back to the 3D editor view (a surface experience stays in AR and only leaves its drawing mode).</summary>
    public void switchToEditorScene()
    {
        if (ResourceManager.getInstance.IsSurfaceBasedExperience)
        {
            if (m_CameraViewController)
            {
                m_CameraViewController.isDrawAactive = false;
                if (m_CameraViewController.ParentGridGameObject) m_CameraViewController.ParentGridGameObject.SetActive(false);
            }
            return;
        }
        SwitchView(false);
    }

    /// <summary>The last step of loading: the view the experience was opened in.</summary>
    public void SetupExperienceEditorScene()
    {
        if (ResourceManager.getInstance.IsSurfaceBasedExperience)
        {
            if (m_CameraViewController) m_CameraViewController.initSurfaceExperience();
            return;
        }
        ChangeCamera(ResourceManager.getInstance.cameraViewState);
    }

    /// <summary>Every object of every slide goes back to its remembered transform.</summary>
    public void ResetAllObjectTransforms()
    {
        foreach (var data in AllSlideObjects()) data.SetOriginaltransform();
    }

    /// <summary>The transform tool works in world axes (on) or in the object's own axes (off).</summary>
    public void SetPivotSpaceState(bool global)
    {
        if (m_TransformGizmo) m_TransformGizmo.space = global ? TransformSpace.Global : TransformSpace.Local;
    }

    /// <summary>The objects of all slides, each once.</summary>
    private IEnumerable<AllObjectData> AllSlideObjects()
    {
        var seen = new HashSet<AllObjectData>();
        foreach (var slide in AllWorkSpace)
        {
            if (!slide || slide.Objects == null) continue;
            foreach (var o in slide.Objects)
            {
                var data = o ? o.GetComponent<AllObjectData>() : null;
                if (data && seen.Add(data)) yield return data;
            }
        }
    }
}
