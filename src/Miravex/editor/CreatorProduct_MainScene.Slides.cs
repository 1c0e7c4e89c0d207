using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The slides: adding one (empty or continuing the shown slide's objects), showing one, stepping with
/// wrap-around, deleting and moving slides, their thumbnails and the slide description.
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string AddSlideFailureText = "Oops! Unable to Add new slide. Please try again";
    public const string SlideIconFailureLine = "===Exception====set Slide Icon===============";

    /// <summary>The slide number label's text: number, " / ", count.</summary>
    private string SlideNumberText() => (SelectedIdx + 1) + " / " + WorkspaceIndex;

    private UndoRedoHandler History => m_UndoRedoHandler ? m_UndoRedoHandler : UndoRedoHandler.Instance;

    // ------------------------------------------------------------------ adding

    /// <summary>Adds an empty slide (or one with copies of the shown slide's objects) behind the loading screen.</summary>
    public void AddNewWorkSpace(bool show, bool copy)
    {
        SetDuplicateMode(false);
        AsyncAddNewWorkSpace(show, SlideAddStarted, SlideAddEnded, SlideAddFailed, copy);
        PlaySlideAddSound();
    }

    /// <summary>Adds a slide that continues the shown slide's objects (when asked) behind the loading screen.</summary>
    public void AddNewContinuedWorkSpace(bool show, bool continueObjects)
    {
        SetDuplicateMode(false);
        AsyncAddNewContinuationWorkSpace(show, SlideAddStarted, SlideAddEnded, SlideAddFailed, continueObjects);
        PlaySlideAddSound();
    }

    private void SlideAddStarted()
    {
        if (LoadingScreen) LoadingScreen.SetActive(true);
    }

    private void SlideAddEnded()
    {
        ResetScrollBar(1f);
        if (LoadingScreen) LoadingScreen.SetActive(false);
    }

    private void SlideAddFailed(string error)
    {
        ShowActionStatus(error);
        if (LoadingScreen) LoadingScreen.SetActive(false);
    }

    private static void PlaySlideAddSound()
    {
        var audio = Miravex.AppFrame.AudioManager.I;
        if (audio) audio.PlaySlideAdd();
    }

    /// <summary>
    /// Adds a slide at the end: a new thumbnail from the template, numbered after the last; with the copy flag
    /// the shown slide's objects are copied onto it; shown at once when asked. Returns the slide, or null when
    /// it could not be made (the error callback then hears why and the slide list and count are as before).
    /// </summary>
    public WorkSpace AsyncAddNewWorkSpace(bool show, Action start, Action end, Action<string> error, bool copy) =>
        AddSlide(show, start, end, error, slide =>
        {
            if (copy && AllWorkSpace.Count > 0 && CurrentWorkSpace)
                DuplicateItemsToWorkspace(SlideObjectData(CurrentWorkSpace), slide, false, Vector3.zero);
        }, continuation: false);

    /// <summary>
    /// Adds a slide that continues the shown one: the shown slide is stored first; with the continue flag its
    /// objects themselves go onto the new slide, each in its present state, and the new slide takes a copy of
    /// its group records. Shown at once (with the loading screen) when asked.
    /// </summary>
    public WorkSpace AsyncAddNewContinuationWorkSpace(bool show, Action start, Action end, Action<string> error, bool continueObjects) =>
        AddSlide(show, start, end, error, slide =>
        {
            if (!continueObjects || AllWorkSpace.Count == 0 || !CurrentWorkSpace) return;
            ContinueItemsToWorkspace(SlideObjectData(CurrentWorkSpace), slide);
            // a copy, so that regrouping on one slide leaves the other's groups as they are
            slide.WorkspaceObjectGroupProperty = CopyGroups(CurrentWorkSpace.WorkspaceObjectGroupProperty);
        }, continuation: true);

    private WorkSpace AddSlide(bool show, Action start, Action end, Action<string> error, Action<WorkSpace> fill, bool continuation)
    {
        WorkSpace slide = null;
        try
        {
            start?.Invoke();
            if (continuation && CurrentWorkSpace)
            {
                CurrentWorkSpace.SaveCurrentWorkspace();
                UpdateInteractionDesigner(CurrentWorkSpace);
            }
            WorkspaceIndex += 1;
            if (!NewDenotion) throw new InvalidOperationException("There is no slide template.");
            var thumbnail = Instantiate(NewDenotion, contentParent);
            slide = thumbnail.GetComponent<WorkSpace>();
            if (!slide)
            {
                Destroy(thumbnail);
                throw new InvalidOperationException("The slide template carries no slide.");
            }
            thumbnail.transform.SetSiblingIndex(WorkspaceIndex);
            slide.WorkspaceIndex = WorkspaceIndex;
            fill(slide);
            AllWorkSpace.Add(slide);
            if (isExpLoaded) SaveNewEdits();
            if (show) ShowInWorkSpace(WorkspaceIndex, continuation, !continuation);
            if (show && isExpLoaded) RefreshShownSlidePicture();
            end?.Invoke();
            return slide;
        }
        catch (Exception ex)
        {
            Log.Failure("CreatorProduct_MainScene.AsyncAddNewWorkSpace", ex);
            // the count follows the list: a slide that could not be made is not counted
            if (slide)
            {
                AllWorkSpace.Remove(slide);
                if (CurrentWorkSpace == slide) CurrentWorkSpace = null;
                Destroy(slide.node);
            }
            WorkspaceIndex = AllWorkSpace.Count;
            error?.Invoke(AddSlideFailureText);
            return null;
        }
    }

    private static List<ExpPageObjectGroup> CopyGroups(List<ExpPageObjectGroup> groups) =>
        groups?.Select(g => g == null ? null : new ExpPageObjectGroup
        {
            ExpPageGroupId = g.ExpPageGroupId,
            ExpPageGroupedObjectData = g.ExpPageGroupedObjectData?.Select(o => o == null ? null : new ExpObjectGroup
            {
                ExpObjectId = o.ExpObjectId,
                ExpGroupedObjectIdList = o.ExpGroupedObjectIdList?.ToList(),
            }).ToList(),
        }).ToList();

    private static List<AllObjectData> SlideObjectData(WorkSpace slide)
    {
        var list = new List<AllObjectData>();
        if (slide?.Objects == null) return list;
        foreach (var o in slide.Objects)
        {
            var data = o ? o.GetComponent<AllObjectData>() : null;
            if (data) list.Add(data);
        }
        return list;
    }

    /// <summary>
    /// Puts the same objects on another slide, each in its present state there; parts of a model are never
    /// continued on their own. Marks the experience as changed.
    /// </summary>
    public void ContinueItemsToWorkspace(List<AllObjectData> objects, WorkSpace target)
    {
        var audio = Miravex.AppFrame.AudioManager.I;
        if (audio) audio.PlayPlaceObjectSound();
        if (objects == null || objects.Count == 0 || !target) return;
        foreach (var data in objects)
        {
            if (!data || !ReferenceEquals(data.ObjectOriginalParent, data)) continue;
            target.AddObjectToWorkspace(data.node);
            data.AddOrUpdateCurrentObjectProperty(target.m_WorkspaceId);
        }
        SaveNewEdits();
    }

    /// <summary>Puts the strip's scroll position at a fraction of its length (0 the first slide, 1 the last).</summary>
    public void ResetScrollBar(float fraction)
    {
        UISystem.Current?.UpdateLayout();
        if (TumbnailScrollbar) TumbnailScrollbar.horizontalNormalizedPosition = fraction;
    }

    // ------------------------------------------------------------------ showing and stepping

    /// <summary>Leaves paste mode; a thumbnail calls it before it has its slide shown.</summary>
    public void ResetWorkspaces() => LeavePasteMode();

    private void LeavePasteMode()
    {
        m_IsToBeDuplicated = false;
        if (m_TransformGizmo) m_TransformGizmo.IgnoreSelectionTouch = false;
        clearInfo();
    }

    /// <summary>Clears the paste hint.</summary>
    public void clearInfo()
    {
        if (DuplicateInfo) DuplicateInfo.text = "";
    }

    /// <summary>
    /// Shows slide <paramref name="index"/> (1-based): stores the slide shown first when asked, refreshes the
    /// thumbnail of a changed slide being left, hides every other slide, shows this one in its state for the
    /// slide (with its triggers in the AR view), empties the selection and the undo history, and shows its
    /// description, number and voice-over. A number outside the list changes nothing.
    /// </summary>
    public void ShowInWorkSpace(int index, bool showLoading, bool SaveCurrentWorkspace)
    {
        if (index < 1 || index > AllWorkSpace.Count || !AllWorkSpace[index - 1])
        {
            Log.Warning($"ShowInWorkSpace: there is no slide {index} of {AllWorkSpace.Count}.");
            return;
        }
        if (showLoading && LoadingScreen) LoadingScreen.SetActive(true);
        if (SaveCurrentWorkspace && CurrentWorkSpace)
        {
            CurrentWorkSpace.SaveCurrentWorkspace();
            UpdateInteractionDesigner(CurrentWorkSpace);
        }
        if (SlideAnimator) SlideAnimator.Play(SlideTransitionState);
        // the picture shows what the scene shows now, so it is taken before the slide left is hidden, and only
        // when the slide at the shown position is the one in view
        if (isExpLoaded && index != SelectedIdx + 1 && AllWorkSpace.Count > 0 && HasUnsavedChanges
            && SelectedIdx >= 0 && SelectedIdx < AllWorkSpace.Count && AllWorkSpace[SelectedIdx] == CurrentWorkSpace)
            AsyncSetSlidePreviewIcon(SelectedIdx, null);

        SelectedIdx = index - 1;
        var shown = AllWorkSpace[SelectedIdx];
        foreach (var slide in AllWorkSpace)
        {
            if (!slide || slide == shown) continue;
            slide.HideWorkspace();
            slide.SetWorkspaceBgSprite(WorkspaceDefaultBgImg);
        }
        CurrentWorkSpace = shown;
        shown.ShowWorkspace(m_ExperienceDataInterfaceManager, ResourceManager.getInstance.cameraViewState);
        shown.SetWorkspaceBgSprite(WorkspaceSelectedBgImg);
        if (cameraRotationHandler && PrefsManager.getInstance().GetCameraChangeStatus()) cameraRotationHandler.CamZoomOnSlideSelect();
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(true);
        var history = History;
        if (history) history.ClearAll();

        SetWorkspaceDescription(shown.WorkspaceDescription);
        if (showSelectedSlideNo) showSelectedSlideNo.text = SlideNumberText();
        PlayWorkspaceVoiceOver(shown);
        if (showLoading && LoadingScreen) LoadingScreen.SetActive(false);
        if (m_objectPropertiesUIHandler) m_objectPropertiesUIHandler.InspectorUIState(false);
        if (EditorObjectBehaviourDesignerUIHandler.Instance) EditorObjectBehaviourDesignerUIHandler.Instance.ShowInWorkSpace();
    }

    public void ShowNextSlide() => ShowWrapped(SelectedIdx + 2);

    public void ShowPreviousSlide() => ShowWrapped(SelectedIdx);

    /// <summary>Shows the slide that many places away; past the last comes the first and before the first the last.</summary>
    public void SlideChangeAsync(int step) => ShowWrapped(SelectedIdx + step + 1);

    private void ShowWrapped(int number)
    {
        if (number > WorkspaceIndex) number = 1;
        if (number < 1) number = WorkspaceIndex;
        ShowInWorkSpace(number, true, true);
    }

    /// <summary>When there is a slide shown, its interaction triggers are built (the AR view asks for it).</summary>
    public void SetupInteractionsInCurrentWorkspace()
    {
        if (CurrentWorkSpace) CurrentWorkSpace.SetupInteractionsInWorkspace();
    }

    // ------------------------------------------------------------------ deleting and moving

    /// <summary>
    /// Deletes the slide at a 0-based position: the others are numbered again, a new empty slide is added when
    /// none is left, the previous slide is shown when the deleted one was, and the deleted thumbnail is
    /// destroyed (its objects stay in the scene). Nothing for a position outside the list.
    /// </summary>
    public void DeleteSlide(int position)
    {
        if (position < 0 || position >= AllWorkSpace.Count) return;
        var deleted = AllWorkSpace[position];
        AllWorkSpace.RemoveAt(position);
        WorkspaceIndex -= 1;
        Renumber();

        bool wasShown = deleted == CurrentWorkSpace;
        if (wasShown)
        {
            // the deleted slide is not saved into: its objects go out of view and no slide takes their poses,
            // which saving "the current slide" while another is shown would record on it
            if (deleted) deleted.HideWorkspace();
            CurrentWorkSpace = null;
        }
        if (AllWorkSpace.Count == 0) AddNewWorkSpace(true, false);
        else if (wasShown)
        {
            SelectedIdx = Math.Max(0, position - 1);
            AllWorkSpace[SelectedIdx].ShowObject();
        }
        else SelectedIdx = AllWorkSpace.IndexOf(CurrentWorkSpace);

        if (deleted) Destroy(deleted.node);
        SaveNewEdits();
    }

    /// <summary>
    /// Moves the slide at <paramref name="from"/> to <paramref name="to"/> (0-based; the strip has moved its
    /// thumbnail already): the slides are numbered again and the shown slide stays chosen. Nothing when either
    /// position is outside the list.
    /// </summary>
    public void SwapWorkspaceSlides(int from, int to)
    {
        if (AllWorkSpace == null || from < 0 || from >= AllWorkSpace.Count || to < 0 || to >= AllWorkSpace.Count) return;
        var current = SelectedIdx >= 0 && SelectedIdx < AllWorkSpace.Count ? AllWorkSpace[SelectedIdx] : CurrentWorkSpace;
        var moved = AllWorkSpace[from];
        AllWorkSpace.RemoveAt(from);
        AllWorkSpace.Insert(to, moved);
        Renumber();
        if (current) SelectedIdx = AllWorkSpace.FindIndex(s => s && s.m_WorkspaceId == current.m_WorkspaceId);
        if (showSelectedSlideNo && CurrentWorkSpace) showSelectedSlideNo.text = SlideNumberText();
        SaveNewEdits();
    }

    private void Renumber()
    {
        for (int i = 0; i < AllWorkSpace.Count; i++)
            if (AllWorkSpace[i]) AllWorkSpace[i].WorkspaceIndex = i + 1;
    }

    /// <summary>
    /// Takes the editor back to no experience: every slide thumbnail is destroyed, every experience object under
    /// the parent grid is destroyed, and the slide list, count, selection, paste mode, markers and history are emptied.
    /// A new attempt to load starts from here, so it never adds to what a failed attempt left behind; a load
    /// still under way ends here, so it adds nothing later either.
    /// </summary>
    public void ResetEditorExperience()
    {
        m_LoadAttempt++;
        m_OpenedRootMembers = null;
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(false);
        SelectedObject = null;
        LeavePasteMode();
        foreach (var slide in AllWorkSpace)
            if (slide) DestroyImmediate(slide.node);
        AllWorkSpace.Clear();
        CurrentWorkSpace = null;
        SelectedIdx = 0;
        WorkspaceIndex = 0;
        NewSurfaceGameobject = null;
        if (ParentGrid)
            for (int i = ParentGrid.childCount - 1; i >= 0; i--)
            {
                var child = ParentGrid.GetChild(i).node;
                if (child.GetComponent<AllObjectData>()) DestroyImmediate(child);
            }
        if (m_VoiceOverAudioSource)
        {
            m_VoiceOverAudioSource.Stop();
            m_VoiceOverAudioSource.clip = null;
        }
        if (m_VoiceoverSlideSprite) m_VoiceoverSlideSprite.SetActive(false);
        // the markers the loader registered belong to the experience, and the writer saves every one listed
        if (m_MarkerExperienceManager) m_MarkerExperienceManager.ExperienceMarkerList?.Clear();
        SetWorkspaceDescription("");
        if (showSelectedSlideNo) showSelectedSlideNo.text = "";
        var history = History;
        if (history) history.ClearAll();
        isExpLoaded = false;
    }

    // ------------------------------------------------------------------ thumbnails

    /// <summary>
    /// A new picture of the shown slide once the next frame has laid out what changed on it (a new object, or
    /// the objects a new slide took over), so a slide never keeps its placeholder while it has objects. A slide
    /// without objects keeps what it has; a slide left in the meantime gets its picture on leaving.
    /// </summary>
    public void RefreshShownSlidePicture()
    {
        var slide = CurrentWorkSpace;
        if (!slide) return;
        Invoke(() =>
        {
            if (!this || !isExpLoaded || CurrentWorkSpace != slide) return;
            int at = AllWorkSpace.IndexOf(slide);
            if (at == SelectedIdx) AsyncSetSlidePreviewIcon(at, null);
        }, 0f);
    }

    /// <summary>
    /// Renders the scene as it shows now into the thumbnail of the slide at a position, when that slide has
    /// objects; the callback hears whether a picture was set. A failure is logged and reported as false.
    /// </summary>
    public void AsyncSetSlidePreviewIcon(int position, Action<bool> done)
    {
        bool set = false;
        try
        {
            if (position >= 0 && position < AllWorkSpace.Count && AllWorkSpace[position] is { } slide && slide
                && slide.Objects is { Count: > 0 } && screenShotHandler)
            {
                var picture = screenShotHandler.GetEditorScreenshotDataTexture2D();
                if (picture != null)
                {
                    slide.SetWorkspaceIcon(picture);
                    set = true;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(SlideIconFailureLine + ex.Message);
            set = false;
        }
        done?.Invoke(set);
    }

    // ------------------------------------------------------------------ description

    /// <summary>The shown slide's description, recorded for undo before it changes.</summary>
    public void SetDescription(string text)
    {
        var slide = CurrentWorkSpace;
        if (!slide) return;
        AddUndoRedo(slide, UndoableActionType.WorkspaceDescription, new List<EngineObject> { slide },
            new List<object> { slide.WorkspaceDescription }, new List<object> { text });
        slide.WorkspaceDescription = text;
        SaveNewEdits();
    }

    /// <summary>Shows a description in the description view and the AR view without changing the slide.</summary>
    public void SetWorkspaceDescription(string text)
    {
        if (m_InputTextStyleManager) m_InputTextStyleManager.Text = text ?? "";
        if (descTextFieldAR) descTextFieldAR.text = text ?? "";
    }

    /// <summary>Puts the styled description into the description field and starts typing there.</summary>
    public void SetUpDescInputFeild()
    {
        if (!descInptField) return;
        descInptField.SetTextWithoutNotify(m_InputTextStyleManager ? m_InputTextStyleManager.Text : "");
        descInptField.ActivateInputField();
    }
}
