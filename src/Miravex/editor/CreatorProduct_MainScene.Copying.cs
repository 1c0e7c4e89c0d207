using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The slides a copy or continuation of the selection goes to, counted from the shown slide.</summary>
public enum DuplicateMode
{
    /// <summary>The shown slide and every slide before it.</summary>
    AllLeft = -2,
    Left = -1,
    /// <summary>Copying: every slide; continuing: every slide but the shown one.</summary>
    All = 0,
    Right = 1,
    /// <summary>The shown slide and every slide after it.</summary>
    AllRight = 2,
}

/// <summary>
/// Copying the selection: paste mode (armed by the duplicate button, a tap on the ground pastes), copies and
/// continuations onto other slides from the copy-to-slides panel, and grouping and ungrouping with undo.
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string PasteHint = "Tap anywhere on the screen to paste.";

    /// <summary>The copy-to-slides panel and its buttons.</summary>
    public Node ContinuedDuplicateItemPanel;
    public Button m_AddObjectContinueToLeftSlide, m_AddObjectContinueToAllLeftSlide, m_AddObjectContinueToRightSlide, m_AddObjectContinueToAllRightSlide;

    // ------------------------------------------------------------------ paste mode and the panel

    /// <summary>
    /// Arms paste mode (true), unless a long press has the copy-to-slides panel open; leaves it (false), which
    /// also closes that panel.
    /// </summary>
    public void SetDuplicateMode(bool on)
    {
        if (on)
        {
            if (ignoreDefalutDuplicate) return;
            var audio = AudioManager.I;
            if (audio) audio.PlayObjectCopySound();
            m_IsToBeDuplicated = true;
            if (m_TransformGizmo) m_TransformGizmo.IgnoreSelectionTouch = true;
            if (DuplicateInfo) DuplicateInfo.text = PasteHint;
            return;
        }
        LeavePasteMode();
        if (ContinuedDuplicateItemPanel && ContinuedDuplicateItemPanel.activeSelf) ContinuedDuplicateItemPanel.SetActive(false);
        ignoreDefalutDuplicate = false;
    }

    /// <summary>A long press on the duplicate button opens the copy-to-slides panel for a whole object; its end lets the button arm paste mode again.</summary>
    public void Setduplicatelongpress(bool pressed)
    {
        var first = CurrentSelectedAllObjectData;
        if (!first || first.IsAnnotationObject || !ReferenceEquals(first.ObjectOriginalParent, first)) return;
        if (!pressed)
        {
            ignoreDefalutDuplicate = false;
            return;
        }
        ignoreDefalutDuplicate = true;
        if (ContinuedDuplicateItemPanel) ContinuedDuplicateItemPanel.SetActive(true);
        ValidateDuplicateButtons();
    }

    /// <summary>Shows the copy-to-slides panel (only when there is more than one slide) or hides it.</summary>
    public void SetContinuedDuplicateMode(bool on)
    {
        bool show = on && AllWorkSpace.Count > 1;
        if (ContinuedDuplicateItemPanel) ContinuedDuplicateItemPanel.SetActive(show);
        if (show) ValidateDuplicateButtons();
    }

    /// <summary>The buttons towards the first slide need a slide before the shown one; those towards the last, one after it.</summary>
    public void ValidateDuplicateButtons()
    {
        bool before = SelectedIdx > 0, after = SelectedIdx < AllWorkSpace.Count - 1;
        Pressable(m_AddObjectContinueToLeftSlide, before);
        Pressable(m_AddObjectContinueToAllLeftSlide, before);
        Pressable(m_AddObjectContinueToRightSlide, after);
        Pressable(m_AddObjectContinueToAllRightSlide, after);
    }

    // ------------------------------------------------------------------ copies

    /// <summary>
    /// Copies the whole objects among the given ones onto a slide, arranged as they are around the tool's pivot:
    /// for a paste the pivot moves to the point (at its own height) and the copies become the selection. Copies
    /// on the shown slide are recorded as one step; those on other slides wait, inactive, for their slide.
    /// </summary>
    public void DuplicateItemsToWorkspace(List<AllObjectData> objects, WorkSpace target, bool paste, Vector3 position)
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayPlaceObjectSound();
        clearInfo();
        var pivot = m_TransformGizmo ? m_TransformGizmo.pivotPoint : Vector3.zero;
        if (m_TransformGizmo) m_TransformGizmo.ClearTargets(false);
        if (objects == null || !target || !m_ExperienceDataInterfaceManager) return;
        var at = paste ? new Vector3(position.x, pivot.y, position.z) : pivot;
        var copies = m_ExperienceDataInterfaceManager.DuplicateAllObjectDataInWorkspace(objects, pivot, at, ParentGrid);
        var shown = new List<EngineObject>();
        foreach (var copy in copies)
        {
            if (!copy) continue;
            target.AddObjectToWorkspace(copy.node);
            if (CurrentWorkSpace && target.m_WorkspaceId == CurrentWorkSpace.m_WorkspaceId) shown.Add(copy.node);
            else copy.node.SetActive(false);
        }
        if (shown.Count > 0) AddSwitchStep(CurrentWorkSpace, UndoableActionType.SetActive, shown, false, true);
        SaveNewEdits();
        if (paste && m_TransformGizmo) m_TransformGizmo.AddTarget(copies.Where(c => c).Select(c => c.transform).ToList());
    }

    /// <summary>The target slides of a mode, in the order they are visited (a copy includes the shown slide, a continuation does not).</summary>
    public List<WorkSpace> TargetSlides(DuplicateMode mode, bool copy)
    {
        int shown = SelectedIdx, last = AllWorkSpace.Count - 1;
        IEnumerable<int> positions = mode switch
        {
            DuplicateMode.AllLeft => Enumerable.Range(0, shown + 1).Reverse(),
            DuplicateMode.Left => shown > 0 ? new[] { shown - 1 } : Array.Empty<int>(),
            DuplicateMode.All => Enumerable.Range(0, last + 1).Where(i => copy || i != shown),
            DuplicateMode.Right => shown < last ? new[] { shown + 1 } : Array.Empty<int>(),
            DuplicateMode.AllRight => Enumerable.Range(shown, Math.Max(0, last - shown + 1)),
            _ => Array.Empty<int>(),
        };
        // a continuation never lands on the slide it comes from
        return positions.Where(i => i >= 0 && i <= last && (copy || i != shown)).Select(i => AllWorkSpace[i]).Where(s => s).ToList();
    }

    /// <summary>Copies the selection onto the mode's slides (the panel's copy buttons).</summary>
    public void CopyContentsToOtherWorkspace(int mode)
    {
        if (m_SelectedObject.Count == 0) return;
        var selection = LiveSelection();
        foreach (var slide in TargetSlides((DuplicateMode)mode, copy: true))
            DuplicateItemsToWorkspace(selection, slide, false, Vector3.zero);
        ClearSelectionQuietly();
    }

    /// <summary>Shows the selection itself on the mode's other slides too (the panel's continue buttons); closes the panel.</summary>
    public void CopyContinueContentsToOtherWorkspace(int mode)
    {
        if (m_SelectedObject.Count > 0)
        {
            var selection = LiveSelection();
            foreach (var slide in TargetSlides((DuplicateMode)mode, copy: false)) ContinueItemsToWorkspace(selection, slide);
            ClearSelectionQuietly();
        }
        if (ContinuedDuplicateItemPanel) ContinuedDuplicateItemPanel.SetActive(false);
    }

    // ------------------------------------------------------------------ grouping

    /// <summary>Groups two or more selected objects, so that they are picked together.</summary>
    public void onGroupPressed()
    {
        var selection = LiveSelection();
        if (selection.Count < 2) return;
        foreach (var o in selection) o.GroupChildAllObjData(selection, o);
        if (m_TransformGizmo) m_TransformGizmo.onAddSelectionPressed();
        AddSwitchStep(SlideAtSelectedIdx, UndoableActionType.Group, selection.Cast<EngineObject>().ToList(), false, true);
        SaveNewEdits();
    }

    /// <summary>
    /// The ungroup switch: on splits the selection (two or more objects each their own group, one model into
    /// its parts), off joins it again and selects what was joined.
    /// </summary>
    public void Ungroup(bool on)
    {
        var selection = LiveSelection();
        if (selection.Count == 0) return;
        // the step's targets: the selection, or for a model joined again from one of its parts, the model
        var targets = selection;
        if (on)
        {
            if (selection.Count >= 2)
                foreach (var o in selection) o.GroupChildAllObjData(new List<AllObjectData> { o }, o);
            else selection[0].UnGroupObjects();
        }
        else
        {
            var collected = new List<Transform>();
            if (selection.Count >= 2)
                foreach (var o in selection) o.GroupChildAllObjData(selection, o);
            else if (selection[0].ObjectOriginalParent is { } owner && owner)
            {
                owner.ReGroupObjects();
                collected.Add(owner.transform);
                targets = new List<AllObjectData> { owner };
            }
            if (m_TransformGizmo) m_TransformGizmo.ClearAndAddTarget(collected);
            SetGroupUngroupToggle(false, true);
        }
        AddSwitchStep(SlideAtSelectedIdx, UndoableActionType.UnGroup, targets.Cast<EngineObject>().ToList(), !on, on);
        SaveNewEdits();
    }

    /// <summary>The ungroup switch shows a state (without its event) and whether it can be pressed.</summary>
    public void SetGroupUngroupToggle(bool on, bool pressable)
    {
        if (!m_CustomUngroupToggleButton) return;
        m_CustomUngroupToggleButton.IsToggleOn = on;
        m_CustomUngroupToggleButton.IsInteractable = pressable;
    }
}
