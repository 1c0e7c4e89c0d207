/*
 * Lets the user edit an animation behaviour as a list of key frames, each holding a local
 * position, rotation and scale taken from the selected object. Opening a behaviour sets the
 * current handler item, shows its rows and selects one; later operations find their owner through
 * that item. Selecting a row puts its stored pose on the object, after offering to save an edited
 * pose of the row being left. Rows live in a shared list across behaviours, are matched to records
 * by key frame id and are hidden rather than rebuilt. Adding and reordering must keep the
 * on-screen order and the owner's list in step.
 */
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>The record panel: key frames recorded by posing the object, selected, renamed, delayed, re-recorded, deleted and reordered.</summary>
public partial class EditorObjectBehaviourDesignerUIHandler
{
    /// <summary>
    /// Null when nothing is being edited or the current item is not an animation, so callers test
    /// it before use.
    /// </summary>
    private ObjectBehaviourAnimationHandlerItem CurrentAnimationRow => m_CurrentBehaviourHandlerItem as ObjectBehaviourAnimationHandlerItem;

    private void Toast(string message, float seconds)
    {
        if (m_BehaviourPlayerUI) m_BehaviourPlayerUI.ToastActionNotification(message, seconds);
    }

    public void OnEditSelectedBehaviourAnimationProperty(ObjectBehaviourHandlerItem row)
    {
        if (!row) return;
        // Set before the rows are shown, because ShowSelectedBehaviourAnimationKeyFrameItemList
        // reads the owner from it. Clearing the selected key frame next means the selection below
        // finds no old row and raises no save question.
        m_CurrentBehaviourHandlerItem = row;
        CurrentBehaviourAnimationKeyframeListItem = null;
        var keys = row.ItemObjectBehaviourEntity?.BehaviourAnimationData?.BehaviourAnimationDataKeyFramesData ?? new List<BehaviourAnimationKeyFrame>();
        var reused = ShowSelectedBehaviourAnimationKeyFrameItemList(keys);
        if (PlayPauseAnimation) PlayPauseAnimation.node.SetActive(reused.Count > 0);
        if (reused.Count > 0) OnSelectKeyframeListItem(reused[^1], null, true);
        PlayPanel(RecordPanelOpenState);
    }

    /// <summary>Shows the key frames' rows, making those not made yet; answers the rows found again.</summary>
    public List<BehaviourAnimationKeyframeListItem> ShowSelectedBehaviourAnimationKeyFrameItemList(List<BehaviourAnimationKeyFrame> keys)
    {
        var reused = new List<BehaviourAnimationKeyframeListItem>();
        // The parent can also hold rows of behaviours opened earlier, so they are all hidden and
        // the matching ones shown again. ToList fixes the set before nodes are toggled.
        if (m_KeyframeListParent)
            foreach (var child in m_KeyframeListParent.Children.ToList()) child.node.SetActive(false);
        var owner = CurrentAnimationRow;
        foreach (var key in keys)
        {
            if (key == null) continue;
            foreach (var r in m_AllBehaviourAnimationKeyframeItemList) if (r) r.SetKeyframeSelected(false, m_KeyframeNormalColor);
            // Destroyed rows are skipped and the rest matched by id, so a renamed key frame still
            // finds its row. A found row keeps its place among its siblings and is not added to
            // the owner again.
            var rows = m_AllBehaviourAnimationKeyframeItemList.Where(r => r && r.AnimationKeyFrameData?.AnimationKeyFrameId == key.AnimationKeyFrameId).ToList();
            if (rows.Count > 0)
            {
                foreach (var r in rows) { r.node.SetActive(true); reused.Add(r); }
                continue;
            }
            var made = CreateCustomKeframeList(key);
            if (owner) owner.AddBehaviourAnimationKeyFrameItem(made);
        }
        return reused;
    }

    /// <summary>
    /// Builds the row and registers it in the shared list, but leaves the owner alone: the caller
    /// must add it there, since the position differs between showing a behaviour and recording a
    /// new pose.
    /// </summary>
    public BehaviourAnimationKeyframeListItem CreateCustomKeframeList(BehaviourAnimationKeyFrame key)
    {
        var row = BehaviourAnimationKeyframeListItemLayout.Build(m_KeyframeListParent);
        row.SetAnimationKeyFrameData(key);
        row.m_interactionDesignerUIHandler = this;
        row.SetKeyframeSelected(false, m_KeyframeNormalColor);
        Show(m_KeyframeListPanel, true);
        IsKeyFrameEditPanelInteractable = true;
        m_AllBehaviourAnimationKeyframeItemList.Add(row);
        return row;
    }

    /// <summary>
    /// Selects a row, first asking about unsaved changes when check is true, the old row is marked
    /// edited and the object's pose really differs from its record. While the popup is open the
    /// selection has not changed yet; followUp runs only once the selection has been settled.
    /// </summary>
    public void OnSelectKeyframeListItem(BehaviourAnimationKeyframeListItem row, Action<bool> followUp, bool check)
    {
        var old = CurrentBehaviourAnimationKeyframeListItem;
        if (check && old && old.isEdited && m_CurrentSelectedObject && PoseDiffers(old.AnimationKeyFrameData))
        {
            void Settle(bool store)
            {
                // The old row may have been destroyed while the popup was open, so it is tested
                // again.
                if (old)
                {
                    old.SetKeyframeSelected(false, m_KeyframeNormalColor);
                    old.isEdited = false;
                    // Must come before the new row is selected: selecting moves the object to the
                    // new row's pose, and the old key frame would then record that pose instead.
                    if (store) OnUpdateKeyframeListItem(old);
                }
                SetCurrentKeyframeListItem(row);
                followUp?.Invoke(true);
            }
            // Without a popup to ask with, the edited pose is dropped.
            if (m_AnimatedPopUpHandler) m_AnimatedPopUpHandler.SetPopUp(ConfirmTitle, SaveChangesText, Yes, () => Settle(true), No, () => Settle(false));
            else Settle(false);
            return;
        }
        SetCurrentKeyframeListItem(row);
        followUp?.Invoke(true);
    }

    private bool PoseDiffers(BehaviourAnimationKeyFrame key)
    {
        if (key == null) return false;
        var t = m_CurrentSelectedObject.transform;
        var dp = key.ObjectPositionDataInAnimationKeyFrame - t.localPosition;
        var ds = key.ObjectScaleDataInAnimationKeyFrame - t.localScale;
        // The vector tests compare squared distances, so the limit is about 0.00001 units: a shift
        // of 0.00002 gives 4e-10 and counts, while 0.000005 gives 2.5e-11 and does not. The
        // rotation dot product is the cosine of half the angle between the two, so 0.999999
        // corresponds to roughly 0.16 degrees.
        return Vector3.Dot(dp, dp) >= 9.99999944e-11f || Quaternion.Dot(key.ObjectRotationDataInAnimationKeyFrame, t.localRotation) <= 0.999999f
            || Vector3.Dot(ds, ds) >= 9.99999944e-11f;
    }

    /// <summary>
    /// Applies the row's stored pose to the object, overwriting whatever pose it had, so unsaved
    /// changes must be settled by OnSelectKeyframeListItem beforehand.
    /// </summary>
    public void SetCurrentKeyframeListItem(BehaviourAnimationKeyframeListItem row)
    {
        if (!row) return;
        CurrentBehaviourAnimationKeyframeListItem = row;
        var key = row.AnimationKeyFrameData;
        if (m_CurrentSelectedObject && key != null)
        {
            var t = m_CurrentSelectedObject.transform;
            t.localPosition = key.ObjectPositionDataInAnimationKeyFrame;
            t.localRotation = key.ObjectRotationDataInAnimationKeyFrame;
            t.localScale = key.ObjectScaleDataInAnimationKeyFrame;
            Toast(key.AnimationKeyFrameName + EditingSuffix, 3f);
        }
        foreach (var r in m_AllBehaviourAnimationKeyframeItemList)
            if (r && r.node.activeInHierarchy) r.SetKeyframeSelected(false, m_KeyframeNormalColor);
        row.SetKeyframeSelected(true, m_KeyframeSelectedColor);
        // Choosing a row also ends reordering: the sequence button is hidden and listeners are
        // told.
        OnEnableReorderKeyframeListItems(false);
    }

    /// <summary>Records the object's pose as a key frame: after the selected one, else at the end.</summary>
    public void OnAddObjectTransformAnimationKeyFrame()
    {
        var owner = CurrentAnimationRow;
        var obj = m_CurrentSelectedObject;
        if (!owner || !obj) return;
        var list = owner.AnimationKeyframeItemList;
        var t = obj.transform;
        var key = new BehaviourAnimationKeyFrame
        {
            AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
            AnimationKeyFrameName = "Keyframe " + list.Count,
            ObjectPositionDataInAnimationKeyFrame = t.localPosition,
            ObjectRotationDataInAnimationKeyFrame = t.localRotation,
            ObjectScaleDataInAnimationKeyFrame = t.localScale,
            AnimationKeyFrameDelay = 0,
        };
        var row = CreateCustomKeframeList(key);
        var selected = CurrentBehaviourAnimationKeyframeListItem;
        int at = selected ? list.IndexOf(selected) : -1;
        // With the selected row at index 1, the new one enters the owner's list at index 2 and
        // sits directly after it on screen. A selection missing from this owner's list gives -1
        // and is treated like no selection.
        if (at >= 0)
        {
            row.transform.SetSiblingIndex(selected.transform.GetSiblingIndex() + 1);
            owner.AddBehaviourAnimationKeyFrameItemAt(row, at + 1);
        }
        else
        {
            owner.AddBehaviourAnimationKeyFrameItem(row);
            m_ScrollKeyframesToEnd = 2;
        }
        if (PlayPauseAnimation) PlayPauseAnimation.node.SetActive(true);
        // The new row holds the object's present pose, so selecting it leaves the object where it
        // stands. The old row may still raise the save question, and then the toasts wait for the
        // answer.
        OnSelectKeyframeListItem(row, _ =>
        {
            Toast(KeyframeSavedText, 1f);
            if (list.Count == 2) Toast(PlayHintText, 3f);
        }, true);
    }

    /// <summary>The tick: the key frame takes the object's pose now.</summary>
    public void OnUpdateKeyframeListItem(BehaviourAnimationKeyframeListItem row)
    {
        // Overwrites the pose in the existing record, leaving its id, name and delay alone, and
        // reports the edit.
        if (!row || row.AnimationKeyFrameData == null || !m_CurrentSelectedObject) return;
        var t = m_CurrentSelectedObject.transform;
        row.AnimationKeyFrameData.ObjectPositionDataInAnimationKeyFrame = t.localPosition;
        row.AnimationKeyFrameData.ObjectRotationDataInAnimationKeyFrame = t.localRotation;
        row.AnimationKeyFrameData.ObjectScaleDataInAnimationKeyFrame = t.localScale;
        DesignerEdits.Changed();
    }

    /// <summary>
    /// The row is selected first because onKeyframedetailsEditcomplete writes to the current row.
    /// The inputs are filled in the callback, once any save question has been answered.
    /// </summary>
    public void OnEditKeyframeListItem(BehaviourAnimationKeyframeListItem row) =>
        OnSelectKeyframeListItem(row, _ =>
        {
            if (KeyframeMoreOptionsPanel) KeyframeMoreOptionsPanel.node.SetActive(true);
            var key = row ? row.AnimationKeyFrameData : null;
            if (key == null) return;
            if (KeyframeNameInputfeild) KeyframeNameInputfeild.text = key.AnimationKeyFrameName;
            if (KeyframeDelay) KeyframeDelay.value = key.AnimationKeyFrameDelay;
        }, true);

    public void onKeyframedetailsEditcomplete()
    {
        var row = CurrentBehaviourAnimationKeyframeListItem;
        if (row && row.AnimationKeyFrameData != null)
        {
            if (KeyframeNameInputfeild) row.AnimationKeyFrameData.AnimationKeyFrameName = KeyframeNameInputfeild.text;
            if (KeyframeDelay) row.AnimationKeyFrameData.AnimationKeyFrameDelay = KeyframeDelay.value;
            row.SetKeyframeName(row.AnimationKeyFrameData.AnimationKeyFrameName);
            DesignerEdits.Changed();
        }
        // The options close even when no row was selected and nothing was written.
        if (KeyframeMoreOptionsPanel) KeyframeMoreOptionsPanel.DisablePopup();
    }

    public void OnDeleteKeyframeListItemConfirm(BehaviourAnimationKeyframeListItem row)
    {
        if (!row) return;
        // With no popup available, deletion goes ahead without a question.
        if (!m_AnimatedPopUpHandler) { DeleteKeyframe(row); return; }
        m_AnimatedPopUpHandler.SetPopUp(ConfirmTitle, DeleteKeyframeText, Yes, () => DeleteKeyframe(row), No, null);
    }

    /// <summary>The row goes; the record keeps the key frame until the behaviour is written.</summary>
    public void DeleteKeyframe(BehaviourAnimationKeyframeListItem row)
    {
        if (!row) return;
        var owner = CurrentAnimationRow;
        if (owner) owner.RemoveBehaviourAnimationKeyFrameItem(row, null);
        m_AllBehaviourAnimationKeyframeItemList.Remove(row);
        if (CurrentBehaviourAnimationKeyframeListItem == row) CurrentBehaviourAnimationKeyframeListItem = null;
        // Hidden before being destroyed, so SetKeyframeSequence, which takes active children only,
        // passes over the row even if it is still under the parent.
        row.node.SetActive(false);
        Destroy(row.node);
    }

    /// <summary>
    /// Turns reordering on or off for the button and for listeners of the event; the hint appears
    /// only when turning on.
    /// </summary>
    public void OnEnableReorderKeyframeListItems(bool on)
    {
        if (on) Toast(ReorderHintText, 3f);
        if (m_SetKeyframeSequenceButton) m_SetKeyframeSequenceButton.node.SetActive(on);
        EnableSequenceReorderEvent?.Invoke(on);
    }

    /// <summary>The rows shown, in their order on screen, become the behaviour's key-frame order.</summary>
    public void SetKeyframeSequence()
    {
        var owner = CurrentAnimationRow;
        if (owner && m_KeyframeListParent)
        {
            // Filtering on activeSelf drops the hidden rows of other behaviours, whether or not
            // the panel itself is showing. Children A, hidden X, C, B give the owner A, C, B.
            var rows = m_KeyframeListParent.Children
                .Where(c => c.node.activeSelf)
                .Select(c => c.node.GetComponent<BehaviourAnimationKeyframeListItem>())
                .Where(r => r)
                .ToList();
            owner.SetBehaviourAnimationKeyFrameItemList(rows);
        }
        if (m_SetKeyframeSequenceButton) m_SetKeyframeSequenceButton.node.SetActive(false);
        EnableSequenceReorderEvent?.Invoke(false);
    }
}
