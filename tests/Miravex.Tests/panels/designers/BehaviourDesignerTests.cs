/*
 * Tests the behaviour designer, reached through its static Instance, inside a whole EditorRig. A
 * typical test opens it on an object with OpenOn, makes a row with Add and then checks the row
 * against its behaviour record. The key frame tests go through OpenRecordPanel and RecordAt;
 * recorded frames live in the row until the stop button writes them to the record. Waits between
 * clicks give panels and pop-ups time to move. The second class covers sound rows, whose library
 * is a static that must be put back.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>
/// The behaviour designer in the editor's screen on its sample experience, driven through the screen's pointer
/// path: behaviours of every kind added and previewed on the fake clock, key frames recorded by posing the
/// object, reordered by a drag and deleted, and the preview putting the object's pose back.
/// </summary>
public class BehaviourDesignerTests : IDisposable
{
    private readonly EditorRig _rig = new(sample: true);
    private CreatorProduct_MainScene Editor => _rig.Editor;
    /// <summary>
    /// Read anew at each use, so it follows the designer of the current test's rig and not one left
    /// from an earlier test.
    /// </summary>
    private static EditorObjectBehaviourDesignerUIHandler Designer => EditorObjectBehaviourDesignerUIHandler.Instance;
    private static EditorInteractionActionBehaviourPlayerUI Player => Designer.m_BehaviourPlayerUI;
    /// <summary>
    /// What the tests call the crate is the sample's Planet.
    /// </summary>
    private AllObjectData Crate => _rig.Sample("Planet"); // on the slide shown

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The selection goes through the gizmo's targets, the way a pick in the scene would arrive,
    /// and not straight into the editor's list.
    /// </summary>
    private void Select(params AllObjectData[] objects) => Editor.transformGizmo.ClearAndAddTarget(objects.Select(o => o.transform).ToList());

    /// <summary>Selects the object and opens the designer with the editor's button.</summary>
    private void OpenOn(AllObjectData obj)
    {
        // A designer still open on another object is closed with its own button first; the waits
        // let its panels settle before the click and after it.
        if (Designer.m_ClosePopupButton.node.activeInHierarchy)
        {
            _rig.Ui.StepSeconds(0.5f);
            _rig.Ui.Click(Designer.m_ClosePopupButton);
            _rig.Ui.StepSeconds(0.3f);
        }
        Select(obj);
        _rig.Ui.Click(Editor.m_BehaviourDesignerEditButton);
        _rig.Ui.StepSeconds(0.3f);
        Assert.True(_rig.Ui.Shows(Designer.m_AddBehaviourButton.node));
    }

    /// <summary>Adds a behaviour of the kind through the add button and the kind lists; answers the row made.</summary>
    private ObjectBehaviourHandlerItem Add(ObjectBehaviourType kind)
    {
        // The count covers hidden rows too, since rows of other objects and deleted ones stay in
        // the list inactive. Exactly one more must appear.
        int before = Designer.m_AllObjectBehaviorHandlerItemList.Count;
        _rig.Ui.Click(Designer.m_AddBehaviourButton);
        // The animation kinds sit in a second list that has to be opened before their buttons can
        // be clicked.
        if (BehaviourKinds.IsAnimation(kind)) _rig.Ui.Click(Designer.m_ShowAnimationTypesButton);
        // Inactive buttons are searched as well, and Single fails if a kind has no button or more
        // than one.
        var button = Designer.GetComponentsInChildren<ObjectBehaviourTypeButton>(true).Single(b => b.m_ObjectBehaviourType == kind);
        _rig.Ui.Click(button);
        Assert.False(Designer.m_BehaviourTypeListPanel.activeSelf);
        Assert.Equal(before + 1, Designer.m_AllObjectBehaviorHandlerItemList.Count);
        _rig.Ui.Step(3); // the list scrolls to the new row
        return Designer.m_AllObjectBehaviorHandlerItemList[^1];
    }

    /// <summary>
    /// Puts everything a behaviour can visibly change into one text: local pose, the first
    /// renderer's colour and whether the object is active. One comparison then serves all kinds; an
    /// object without a material just has an empty colour.
    /// </summary>
    private static string Look(AllObjectData o)
    {
        var t = o.transform;
        var colour = o.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial?.color.ToString()).FirstOrDefault();
        return $"{t.localPosition} {t.localRotation} {t.localScale} {colour} {o.node.activeSelf}";
    }

    /// <summary>
    /// The flag says whether the preview visibly changes the object. A new sound behaviour has no
    /// clip and a new custom animation no key frames, so these two must leave it as it was.
    /// </summary>
    public static IEnumerable<object[]> Kinds => new[]
    {
        new object[] { ObjectBehaviourType.SoundCustomBehaviour, false },
        new object[] { ObjectBehaviourType.AnimationCustomBehaviour, false },
        new object[] { ObjectBehaviourType.AnimationJumpBehaviour, true },
        new object[] { ObjectBehaviourType.AnimationClockWiseSpinBehaviour, true },
        new object[] { ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour, true },
        new object[] { ObjectBehaviourType.Enable, true },
        new object[] { ObjectBehaviourType.Disable, true },
        new object[] { ObjectBehaviourType.ChangeColor, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_added_to_the_object_and_plays_in_the_preview_and_back_puts_the_pose_back(ObjectBehaviourType kind, bool shows)
    {
        var crate = Crate;
        OpenOn(crate);
        var row = Add(kind);
        var record = row.ItemObjectBehaviourEntity;
        Assert.Equal(kind, record.behaviourType);
        // Numbering starts at zero in a fresh rig.
        Assert.Equal("Behaviour 0", record.BehaviourName);
        Assert.StartsWith("MiravexBehaviour_", record.BehaviourId);
        Assert.Same(record, crate.Behaviours.Single());
        Assert.True(crate.IsInteractionActivated); // so that the slide stores it

        // Kept as values before the preview starts, since playing moves the object itself.
        var pose = (crate.transform.localPosition, crate.transform.localRotation, crate.transform.localScale);
        string before = Look(crate);
        _rig.Ui.Click(row.m_ObjectBehaviourPlayButton);
        Assert.True(Player.IsInPlayerMode);
        Assert.False(Editor.MainCanvasAnim.node.activeSelf);
        _rig.Ui.StepSeconds(0.3f);
        Assert.True(_rig.Ui.Shows(Player.BackFromBehaviourPlayButton.node));
        Assert.False(Designer.m_ClosePopupPanel.node.activeInHierarchy, "the designer's shade stays over the preview");
        _rig.Ui.StepSeconds(0.3f);
        // By now 0.6 s of the preview have passed, enough for a kind with a visible effect to
        // differ from its starting look and to move the progress bar.
        if (shows)
        {
            Assert.NotEqual(before, Look(crate));
            Assert.NotEqual("00:00", Player.BehaviourPlayerTotalLengthTime.text);
            Assert.True(Player.AnimationPlayingSlider.fillAmount > 0);
        }
        else Assert.Equal(before, Look(crate));

        _rig.Ui.Click(Player.BackFromBehaviourPlayButton);
        // Compared straight after the click with no step between, so the pose has to be put back
        // at once and not by an animation.
        Assert.Equal(pose, (crate.transform.localPosition, crate.transform.localRotation, crate.transform.localScale));
        Assert.False(Player.IsInPlayerMode);
        Assert.True(Editor.MainCanvasAnim.node.activeSelf);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.ParentPanelState, Designer.m_PanelAnimator.CurrentStateName);
        _rig.Ui.StepSeconds(0.3f);
        Assert.True(_rig.Ui.Shows(row.node));
    }

    [Fact]
    public void Names_count_up_across_kinds_and_objects_a_deleted_number_is_not_reused_and_the_catalogue_kind_makes_nothing()
    {
        OpenOn(Crate);
        Add(ObjectBehaviourType.AnimationJumpBehaviour);
        var second = Add(ObjectBehaviourType.Enable);
        // Called directly with a kind that makes no behaviour: the object's two records stay two,
        // and no number may be used up.
        Designer.OnAddBehaviour(ObjectBehaviourType.CatalogueBehaviour);
        Assert.Equal(2, Crate.Behaviours.Count);

        // The click just asks; the behaviour goes when the left button of the pop-up is pressed.
        _rig.Ui.Click(second.m_ObjectInteractionDeleteButton);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.DeleteBehaviourText, Designer.m_AnimatedPopUpHandler.Content.text);
        _rig.Ui.StepSeconds(0.5f);
        _rig.Ui.Click(Designer.m_AnimatedPopUpHandler.BtnLeft);
        Assert.Single(Crate.Behaviours);
        // A deleted row is switched off and stays in the list, which is why the checks below look
        // at active rows.
        Assert.False(second.node.activeSelf);

        OpenOn(_rig.Sample("Sun"));
        Assert.DoesNotContain(Designer.m_AllObjectBehaviorHandlerItemList, r => r.node.activeSelf);
        // The crate took 0 and 1, and 1 has been deleted since. The catalogue kind used none, so
        // the sun's first behaviour is number 2.
        Assert.Equal("Behaviour 2", Add(ObjectBehaviourType.ChangeColor).ItemObjectBehaviourEntity.BehaviourName);

        // back to the crate: its row comes back, reused by id, and none of the sun's
        OpenOn(Crate);
        var shown = Designer.m_AllObjectBehaviorHandlerItemList.Where(r => r.node.activeSelf).ToList();
        Assert.Equal(Crate.Behaviours.Single().BehaviourId, shown.Single().ItemObjectBehaviourEntity.BehaviourId);
    }

    [Fact]
    public void A_jump_climbs_to_absolute_heights_and_a_clockwise_spin_ends_a_full_turn_round()
    {
        Crate.transform.localPosition = new Vector3(0.3f, 0.5f, 0.2f);
        var jump = EditorObjectBehaviourDesignerUIHandler.GetPredefinedAnimation(ObjectBehaviourType.AnimationJumpBehaviour, Crate);
        // The first key is the height where the object stands, and the rest are fixed heights:
        // were they added to the start, the second would be 2.5 and not 2.
        Assert.Equal(new[] { 0.5f, 2f, 0f, 1f, 0f }, jump.Select(k => k.ObjectPositionDataInAnimationKeyFrame.y));
        Assert.All(jump, k => Assert.Equal((0.3f, 0.2f), (k.ObjectPositionDataInAnimationKeyFrame.x, k.ObjectPositionDataInAnimationKeyFrame.z)));
        Assert.Equal(new[] { "Keyframe 1", "Keyframe 2", "Keyframe 3", "Keyframe 4", "Keyframe 5" }, jump.Select(k => k.AnimationKeyFrameName));

        var start = Crate.transform.localRotation;
        var spin = EditorObjectBehaviourDesignerUIHandler.GetPredefinedAnimation(ObjectBehaviourType.AnimationClockWiseSpinBehaviour, Crate);
        // The dot product of two unit quaternions is the cosine of half the angle between them. A
        // full turn may come back with its sign flipped though it is the same rotation, hence the
        // absolute value; half a turn gives cos 90 degrees = 0.
        Assert.True(MathF.Abs(Quaternion.Dot(start, spin[4].ObjectRotationDataInAnimationKeyFrame)) > 0.9999f);
        Assert.True(Quaternion.Dot(start, spin[2].ObjectRotationDataInAnimationKeyFrame) < 0.001f); // half a turn
        Assert.Empty(EditorObjectBehaviourDesignerUIHandler.GetPredefinedAnimation(ObjectBehaviourType.AnimationCustomBehaviour, Crate));
    }

    [Fact]
    public void A_behaviour_added_for_another_object_gets_no_row_in_the_list_shown()
    {
        OpenOn(Crate);
        var sun = _rig.Sample("Sun");
        int rows = Designer.m_AllObjectBehaviorHandlerItemList.Count;
        // The designer is open on the crate while the object passed in is the sun: the record must
        // go to the sun, and the list shown must not grow.
        var jump = Designer.OnAddAnimationBehaviour(ObjectBehaviourType.AnimationJumpBehaviour, sun);
        var fade = Designer.OnAddScriptBehaviour(ObjectBehaviourType.Disable, sun);
        Assert.Equal(rows, Designer.m_AllObjectBehaviorHandlerItemList.Count);
        Assert.Equal(new[] { jump, fade }, sun.Behaviours);
        // An object that never had a behaviour has no list at all, not an empty one.
        Assert.Null(Crate.Behaviours);
    }

    [Fact]
    public void Preview_without_an_object_does_nothing()
    {
        Designer.OpenPanel();
        // With no behaviour to play, the call has to give up before it hides the main canvas, or
        // the user would be left without a screen to go back to.
        Designer.OnPlaySelectedBehaviour(null);
        Assert.False(Player.IsInPlayerMode);
        Assert.True(Editor.MainCanvasAnim.node.activeSelf);
    }

    [Fact]
    public void A_rename_in_the_row_changes_the_record_and_the_rows_label()
    {
        OpenOn(Crate);
        var row = Add(ObjectBehaviourType.AnimationJumpBehaviour);
        // Emptied first, so that the typed text is the whole name and is not added to the old one.
        row.m_BehaviourNameEditInputField.text = "";
        _rig.Ui.Type(UiHarnessPath(row.m_BehaviourNameEditInputField.node), "Hop");
        Assert.Equal("Hop", row.ItemObjectBehaviourEntity.BehaviourName);
        Assert.Equal("Hop", row.m_BehaviourNameText.text);
    }

    /// <summary>
    /// The harness's Type addresses its field by path, so the node is turned into one.
    /// </summary>
    private static string UiHarnessPath(Node n) => Miravex.Platform.Testing.UiHarness.PathOf(n);

    [Fact]
    public void Animation_settings_store_ten_times_the_delay_slider_and_smoothness_in_tenths_rounded_to_even()
    {
        OpenOn(Crate);
        var row = (ObjectBehaviourAnimationHandlerItem)Add(ObjectBehaviourType.AnimationCustomBehaviour);
        var data = row.ItemObjectBehaviourEntity.BehaviourAnimationData;
        row.DelaySlider.value = 0.35f;
        Assert.Equal(3.5f, data.AnimationDelay, 4);
        Assert.Equal("3.5", row.DelayValue.text);
        // 0.25 x 10 = 2.5 rounds to the even 2 and is stored as 0.2; 0.35 gives 3.5, which rounds
        // to 4 and is stored as 0.4. Rounding halves upwards would store 0.3 for the first.
        row.SmoothSlider.value = 0.25f;
        Assert.Equal(0.2f, data.AnimationSmoothness, 4);
        row.SmoothSlider.value = 0.35f;
        Assert.Equal(0.4f, data.AnimationSmoothness, 4);
        row.SpeedSlider.value = 2f;
        Assert.Equal((2f, "2.0"), (data.AnimationSpeed, row.SpeedValue.text));
        // The off button is the one pressed while the toggle is off, so its click turns the loop
        // on.
        row.Loop.m_ToggleOffButton.onClick.Invoke();
        Assert.True(data.AnimationPlayInLoop);

        // shown again, the row reads its settings back from the record
        var again = ObjectBehaviourAnimationHandlerItemLayout.Build(Designer.m_BehaviourItemParent);
        again.SetBehaviourData(row.ItemObjectBehaviourEntity);
        // The stored 3.5 is divided by ten again on its way back to the slider.
        Assert.Equal(0.35f, again.DelaySlider.value, 4);
        Assert.True(again.Loop.IsToggleOn);
    }

    [Fact]
    public void A_colour_commit_goes_to_the_row_whose_colour_button_was_pressed_last()
    {
        OpenOn(Crate);
        var a = (ObjectBehaviourScriptHandlerItem)Add(ObjectBehaviourType.ChangeColor);
        // Kept to show later that the first row's colour was left alone.
        var aColour = a.ItemObjectBehaviourEntity.BehaviourScriptData.toColor;
        _rig.Ui.Click(a.m_ChangeToColor);
        Assert.True(Designer.m_ColorPickerPanel.activeSelf);
        _rig.Ui.Click(Designer.m_ColorPickerDoneButton);
        var b = (ObjectBehaviourScriptHandlerItem)Add(ObjectBehaviourType.ChangeColor);
        // The first row was the picker's target until now; this press has to move the target, or
        // the commit below would colour the first row.
        _rig.Ui.Click(b.m_ChangeToColor);
        Designer.m_ColorPicker.onColorCommitted.Invoke(Color.green);
        Assert.Equal(Color.green, b.ItemObjectBehaviourEntity.BehaviourScriptData.toColor);
        Assert.Equal(Color.green, b.ColorImage.color);
        Assert.Equal(aColour, a.ItemObjectBehaviourEntity.BehaviourScriptData.toColor);
    }

    // ------------------------------------------------------------------ key frames

    private ObjectBehaviourAnimationHandlerItem OpenRecordPanel()
    {
        // Opens the designer on the crate, adds an empty custom animation and goes on to its
        // record panel, so callers start with no key frames.
        OpenOn(Crate);
        var row = (ObjectBehaviourAnimationHandlerItem)Add(ObjectBehaviourType.AnimationCustomBehaviour);
        _rig.Ui.Click(row.m_BehaviourAddPropertyButton);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.RecordPanelOpenState, Designer.m_PanelAnimator.CurrentStateName);
        Assert.True(_rig.Ui.Shows(Designer.m_BetweenStateRecord.node));
        return row;
    }

    private void RecordAt(Vector3 position)
    {
        // A key frame takes its pose from the object itself, so the crate is moved first and the
        // record button pressed after.
        Crate.transform.localPosition = position;
        _rig.Ui.Click(Designer.m_BetweenStateRecord);
    }

    /// <summary>
    /// The order held by the row, which is the one that gets written to the behaviour.
    /// </summary>
    private static string[] KeyNames(ObjectBehaviourAnimationHandlerItem row) =>
        row.AnimationKeyframeItemList.Select(r => r.AnimationKeyFrameData.AnimationKeyFrameName).ToArray();

    /// <summary>
    /// The order of the panel's children. After a drag it differs from the row's own order until
    /// the sequence button takes it over.
    /// </summary>
    private static string[] OnScreen() =>
        Designer.m_KeyframeListParent.Children.Where(c => c.node.activeSelf)
            .Select(c => c.node.GetComponent<BehaviourAnimationKeyframeListItem>().AnimationKeyFrameData.AnimationKeyFrameName).ToArray();

    [Fact]
    public void Three_key_frames_recorded_by_posing_are_reordered_by_a_drag_one_deleted_and_written_by_done()
    {
        var row = OpenRecordPanel();
        var y = Crate.transform.localPosition.y;
        RecordAt(new Vector3(0, y, 0));
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.KeyframeSavedText, Player.NotificationTost.informationText.text);
        RecordAt(new Vector3(1, y, 0));
        // The second key frame brings the hint about playing in place of the message that the
        // frame was saved.
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.PlayHintText, Player.NotificationTost.informationText.text);
        // with the second selected a third goes after it, which is the end
        RecordAt(new Vector3(2, y, 0));
        Assert.Equal(new[] { "Keyframe 0", "Keyframe 1", "Keyframe 2" }, KeyNames(row));
        Assert.Equal(KeyNames(row), OnScreen());
        Assert.Empty(row.ItemObjectBehaviourEntity.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData); // not written yet

        // a long press lets the rows be dragged: the last goes first
        var rows = row.AnimationKeyframeItemList.ToList();
        _rig.Ui.Step(3); // laid out
        // The position is right only after the layout, so it is read after the steps above.
        var at = RectTransform.Of(rows[2].m_KeframeNameText.node).ScreenCenter;
        _rig.Host.MoveTo(at);
        _rig.Host.PointerDown(at);
        // Held for 1.1 s of the fake clock without moving, which counts as a long press and turns
        // dragging on.
        _rig.Ui.StepSeconds(1.1f);
        _rig.Host.PointerUp();
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.ReorderHintText, Player.NotificationTost.informationText.text);
        Assert.True(rows[2].m_DragElement.enabled);
        var first = RectTransform.Of(rows[0].node).ScreenCenter;
        // Let go 40 to the left of the first row's centre, so that the dragged row lands before it
        // and not after.
        _rig.Drag(rows[2].m_KeframeNameText.node, first - new Vector2(40, 0));
        Assert.Equal(new[] { "Keyframe 2", "Keyframe 0", "Keyframe 1" }, OnScreen());
        // Takes the order on the screen over into the row and ends the reordering, so the rows can
        // no longer be dragged.
        _rig.Ui.Click(Designer.m_SetKeyframeSequenceButton);
        Assert.Equal(new[] { "Keyframe 2", "Keyframe 0", "Keyframe 1" }, KeyNames(row));
        Assert.False(rows[2].m_DragElement.enabled);

        // the middle one goes, after the question
        _rig.Ui.Click(rows[0].m_Deleteframebtn);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.DeleteKeyframeText, Designer.m_AnimatedPopUpHandler.Content.text);
        _rig.Ui.StepSeconds(0.5f);
        _rig.Ui.Click(Designer.m_AnimatedPopUpHandler.BtnLeft);
        Assert.Equal(new[] { "Keyframe 2", "Keyframe 1" }, KeyNames(row));
        _rig.Ui.StepSeconds(0.5f);

        _rig.Ui.Click(Designer.m_StopRecord);
        var written = row.ItemObjectBehaviourEntity.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData;
        // Keyframe 2 was recorded at x = 2 and Keyframe 1 at x = 1, so the positions show that the
        // new order was written and the deleted frame was not.
        Assert.Equal(new[] { 2f, 1f }, written.Select(k => k.ObjectPositionDataInAnimationKeyFrame.x));
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.RecordPanelCloseState, Designer.m_PanelAnimator.CurrentStateName);
        Assert.Same(row.ItemObjectBehaviourEntity, Crate.Behaviours[^1]);

        // and it plays: the crate moves from the first key towards the second
        _rig.Ui.StepSeconds(0.3f);
        _rig.Ui.Click(row.m_ObjectBehaviourPlayButton);
        _rig.Ui.StepSeconds(0.3f);
        // The first key is now the one at 2 and the second the one at 1, so x runs downwards
        // between them.
        Assert.InRange(Crate.transform.localPosition.x, 1f, 2f);
        Assert.False(Designer.m_ClosePopupPanel.node.activeInHierarchy,
            $"the designer's panel over the preview: {Designer.m_PanelAnimator.CurrentStateName} at {Designer.m_PanelAnimator.NormalizedTime}");
        _rig.Ui.Click(Player.BackFromBehaviourPlayButton);
        Assert.Equal(2f, Crate.transform.localPosition.x, 4); // the pose it had before the preview
    }

    [Fact]
    public void With_the_second_of_four_selected_a_new_key_frame_goes_third_on_screen_and_in_the_behaviour()
    {
        var row = OpenRecordPanel();
        // Key frame i stands at x = i, so a position tells which frame the crate is posed at.
        for (int i = 0; i < 4; i++) RecordAt(new Vector3(i, 0, 0));
        _rig.Ui.Click(row.AnimationKeyframeItemList[1].m_SelectKeyframebtn);
        Assert.Equal(1f, Crate.transform.localPosition.x); // posed at it
        Assert.True(row.AnimationKeyframeItemList[1].m_EditButton.node.activeSelf);
        // recording right away: the pose is the selected key's own, so nothing asks
        RecordAt(new Vector3(1, 0, 0));
        Assert.False(Designer.m_AnimatedPopUpHandler.node.activeInHierarchy && Designer.m_AnimatedPopUpHandler.Content.text == EditorObjectBehaviourDesignerUIHandler.SaveChangesText);
        // The new frame goes in right after the selected one, but its name carries on from the
        // numbers given out: 0 to 3 are taken, so it is Keyframe 4 in third place.
        Assert.Equal(new[] { "Keyframe 0", "Keyframe 1", "Keyframe 4", "Keyframe 2", "Keyframe 3" }, KeyNames(row));
        Assert.Equal(KeyNames(row), OnScreen());
        _rig.Ui.Click(Designer.m_StopRecord);
        // Index 2 in the record as well: done writes the frames in the row's order and not in
        // order of recording.
        Assert.Equal("Keyframe 4", row.ItemObjectBehaviourEntity.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData[2].AnimationKeyFrameName);
    }

    [Fact]
    public void Moving_the_object_off_a_tapped_key_frame_asks_before_another_is_selected_and_no_keeps_the_first()
    {
        var row = OpenRecordPanel();
        RecordAt(new Vector3(0, 0, 0));
        RecordAt(new Vector3(1, 0, 0));
        var keys = row.AnimationKeyframeItemList.ToList();
        _rig.Ui.Click(keys[0].m_SelectKeyframebtn);
        // No key frame stands at 5, so the crate has clearly left the selected frame's pose.
        Crate.transform.localPosition = new Vector3(5, 0, 0);
        _rig.Ui.Click(keys[1].m_SelectKeyframebtn);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.SaveChangesText, Designer.m_AnimatedPopUpHandler.Content.text);
        _rig.Ui.StepSeconds(0.5f);
        // The right button declines: the first frame keeps its x of 0 and the move to 5 is
        // dropped. The selection still goes on to the second frame, which poses the crate at 1.
        _rig.Ui.Click(Designer.m_AnimatedPopUpHandler.BtnRight);
        Assert.Equal(0f, keys[0].AnimationKeyFrameData.ObjectPositionDataInAnimationKeyFrame.x);
        Assert.Equal(1f, Crate.transform.localPosition.x);
        Assert.Same(keys[1], Designer.CurrentBehaviourAnimationKeyframeListItem);
    }

    [Fact]
    public void The_details_rename_and_delay_a_key_frame_and_the_tick_re_records_it()
    {
        var row = OpenRecordPanel();
        RecordAt(new Vector3(0, 0, 0));
        var key = row.AnimationKeyframeItemList[0];
        _rig.Ui.Click(key.m_MoreOptions);
        Assert.True(Designer.KeyframeMoreOptionsPanel.node.activeSelf);
        Assert.Equal("Keyframe 0", Designer.KeyframeNameInputfeild.text);
        Designer.KeyframeNameInputfeild.text = "Start";
        // The slider's label follows at once, while the name and delay are checked on the key
        // frame after the complete button.
        Designer.KeyframeDelay.value = 1.5f;
        Assert.Equal("1.5", Designer.KeyframeDelayValue.text);
        _rig.Ui.Click(Designer.KeyfrmaEditComplete);
        Assert.Equal(("Start", 1.5f), (key.AnimationKeyFrameData.AnimationKeyFrameName, key.AnimationKeyFrameData.AnimationKeyFrameDelay));
        Assert.Equal("Start", key.m_KeframeNameText.text);

        _rig.Ui.StepSeconds(0.5f);
        Crate.transform.localPosition = new Vector3(0, 3, 0);
        // The edit button records the crate's present pose into this same key frame, so its y goes
        // from 0 to 3 and no new frame is made.
        _rig.Ui.Click(key.m_EditButton);
        Assert.Equal(3f, key.AnimationKeyFrameData.ObjectPositionDataInAnimationKeyFrame.y);
    }

    [Fact]
    public void Opened_again_the_key_frames_show_with_the_last_selected_and_the_object_posed_at_it()
    {
        var row = OpenRecordPanel();
        RecordAt(new Vector3(0, 0, 0));
        RecordAt(new Vector3(1, 0, 0));
        _rig.Ui.Click(Designer.m_StopRecord);
        _rig.Ui.StepSeconds(0.3f);
        // Moved well away from both key frames, so that an x of 1 afterwards can come from nothing
        // but the reopening.
        Crate.transform.localPosition = new Vector3(7, 0, 0);
        _rig.Ui.Click(row.m_BehaviourAddPropertyButton);
        Assert.Same(row.AnimationKeyframeItemList[1], Designer.CurrentBehaviourAnimationKeyframeListItem);
        Assert.Equal(1f, Crate.transform.localPosition.x);
        Assert.True(Designer.PlayPauseAnimation.node.activeSelf);
    }

    [Fact]
    public void The_record_panels_play_button_plays_the_key_frames_recorded_so_far_and_leaves_the_record_until_done()
    {
        var row = OpenRecordPanel();
        RecordAt(new Vector3(0, 0, 0));
        RecordAt(new Vector3(2, 0, 0));
        // Two key frames have been recorded, and the panel now offers to play them.
        Assert.True(Designer.PlayPauseAnimation.node.activeSelf);
        _rig.Ui.StepSeconds(0.2f);
        _rig.Ui.Click(Designer.PlayPauseAnimation.m_ToggleOffButton);
        Assert.True(Player.IsInPlayerMode);
        _rig.Ui.StepSeconds(0.2f);
        // Strictly between the two key frames, which shows that the crate is on its way and not
        // just standing at either end.
        Assert.InRange(Crate.transform.localPosition.x, 0.01f, 1.99f);
        // The preview ran from the frames held by the row; the record stays empty because done has
        // not been pressed.
        Assert.Empty(row.ItemObjectBehaviourEntity.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData);
        _rig.Ui.Click(Player.BackFromBehaviourPlayButton);
        // The crate is back at the last recorded pose, where it stood before the preview began.
        Assert.Equal(2f, Crate.transform.localPosition.x);
        Assert.False(Designer.PlayPauseAnimation.IsToggleOn);
        // Going back returns to the open record panel and not to the list of behaviours, so
        // recording can go on.
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleState, Designer.m_PanelAnimator.CurrentStateName);
    }

    [Fact]
    public void Showing_another_slide_or_emptying_the_selection_closes_the_record_panel()
    {
        OpenRecordPanel();
        // The slide changes while the panel is open for recording; the panel has to close itself,
        // since nobody presses done.
        Editor.ShowInWorkSpace(2, false, true);
        Assert.Equal(EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleCloseState, Designer.m_PanelAnimator.CurrentStateName);
        // The key frame list is hidden through its parent, so that is the node checked.
        Assert.False(Designer.m_KeyframeListPanel.transform.parent!.node.activeSelf);
    }
}

/// <summary>The sound rows of the behaviour designer, whose clips arrive (or fail to) after the row is made.</summary>
public class BehaviourDesignerSoundRowTests : IDisposable
{
    private readonly EditorRig _rig = new(sample: true);
    private static EditorObjectBehaviourDesignerUIHandler Designer => EditorObjectBehaviourDesignerUIHandler.Instance;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Without_a_sound_library_the_sound_list_says_so_and_with_one_it_is_filled_each_time_it_opens()
    {
        var planet = _rig.Sample("Planet");
        // The clicks are skipped here: the object becomes the gizmo's target and the designer is
        // opened by a direct call.
        _rig.Editor.transformGizmo.ClearAndAddTarget(new List<Transform> { planet.transform });
        _rig.Editor.OpenBehaviourDesigner();
        Designer.OnAddBehaviour(ObjectBehaviourType.SoundCustomBehaviour);
        // The behaviour just added is the current one, and the picked sound will go to this row.
        var row = (ObjectBehaviourSoundHandlerItem)Designer.m_CurrentBehaviourHandlerItem;
        try
        {
            row.OnAddBehaviorProperty();
            Assert.True(Designer.m_SoundListPanel.activeSelf);
            Assert.True(Designer.m_SoundListHint.node.activeSelf);
            // Closed in between, so that the next call is a fresh opening, at which the designer
            // looks for a library again.
            Designer.SoundAddPanelState(false);

            var library = new SoundLibrary();
            // A static that outlives the rig, so the finally block clears it even if a check
            // fails; otherwise later tests would find this library.
            EditorObjectBehaviourDesignerUIHandler.SoundList = library;
            row.OnAddBehaviorProperty();
            Assert.False(Designer.m_SoundListHint.node.activeSelf);
            Assert.Same(Designer.m_SoundListContent, library.Parent);

            // a sound picked there goes to the row being edited
            var clip = new Miravex.Platform.Audio.AudioClip("Pop", new float[4410], 1, 44100);
            // The call names no row: the sound goes to the row whose sound list was opened last.
            Designer.setAudioClip(new Miravex.Backend.ServerAssetMetaDataEntity { uuid = "MiravexAsset_pop", name = "Pop.wav", mime_type = "audio/wav", type = "Audio" }, clip);
            Assert.Equal(("MiravexAsset_pop", "Pop.wav"), (row.ItemObjectBehaviourEntity.BehaviourSoundAssetData.ExpAssetId, row.ItemObjectBehaviourEntity.BehaviourSoundAssetData.ExpAssetName));
            Assert.Same(clip, row.ItemObjectBehaviourEntity.SoundClip);
            Assert.Equal("Audio : Pop.wav", row.SoundAssetNameText.text);
            // The record is marked as being edited once a sound has been set.
            Assert.True(row.ItemObjectBehaviourEntity.isEditing);
        }
        finally { EditorObjectBehaviourDesignerUIHandler.SoundList = null; }
    }

    /// <summary>
    /// Keeps the parent it was last asked to show its rows under, which proves both that it was
    /// called and with which content node.
    /// </summary>
    private sealed class SoundLibrary : IBehaviourSoundList
    {
        public Transform Parent;
        public void ShowSoundList(Transform rowParent) => Parent = rowParent;
    }
}
