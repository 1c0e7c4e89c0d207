/*
 * Drives the editor's object operations on a rig loaded with sample objects and checks the result
 * in the selection, the slide's object list and the undo history. xUnit makes a new instance of
 * the class for every test case, so each case gets its own rig, and Dispose takes it down. A test
 * selects first, by a click projected through the rig's camera or by handing transforms straight
 * to the gizmo, then acts through a key, a button or an editor method. It then reads the newest
 * undo step and, in many cases, runs Undo and Redo to compare states. The pivot flag on
 * TransformGizmo is static, so it is not tied to one rig's editor and the drag test sets it back.
 */
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor's object operations on its sample experience, driven through the screen's pointer path and keys
/// where a user would: selecting, dragging, deleting, styling, copying and grouping, each with its undo.
/// </summary>
public class ObjectEditingTests : IDisposable
{
    private readonly EditorRig _rig = new(sample: true);
    private CreatorProduct_MainScene Editor => _rig.Editor;
    private TransformGizmo Tool => Editor.transformGizmo;
    /// <summary>
    /// These three look the object up by name on every read. A test that makes copies bearing the
    /// same name has to keep the object in a local first, or a later read could find a copy.
    /// </summary>
    private AllObjectData Sun => _rig.Sample("Sun");
    private AllObjectData Planet => _rig.Sample("Planet");
    private AllObjectData Moon => _rig.Sample("Moon");

    public void Dispose() => _rig.Dispose();

    /// <summary>Where the object shows on the screen (its mesh's centre: a grouped object's pivot may stand elsewhere).</summary>
    private Vector2 OnScreen(Component c) =>
        _rig.View.WorldToScreenPoint(c.GetComponent<Miravex.Platform.Rendering.MeshRenderer>().bounds.center);

    private void ClickOn(Component c) => _rig.Host.Click(OnScreen(c));

    /// <summary>
    /// Skips the pointer path and replaces the gizmo's targets in the order given. That order
    /// matters to callers: the text field, for instance, shows the text of the object passed last.
    /// </summary>
    private void Select(params AllObjectData[] objects) => Tool.ClearAndAddTarget(objects.Select(o => o.transform).ToList());

    /// <summary>
    /// Names come out in selection order, and comparing arrays with Assert.Equal checks that order
    /// too.
    /// </summary>
    private string[] Selected() => Editor.m_SelectedObject.Select(o => o.mObjectName).ToArray();

    /// <summary>
    /// Peek leaves the step on the stack, so a test can inspect it and still undo it afterwards.
    /// </summary>
    private UndoableAction Top => _rig.History.availableUndos.Peek();

    // ------------------------------------------------------------------ selection

    [Fact]
    public void A_click_selects_an_object_and_sets_up_its_controls_and_additive_mode_adds_to_the_selection()
    {
        // With nothing selected there is nothing to paint, so the button starts disabled; this
        // makes the check after the click meaningful.
        Assert.False(Editor.PaintButton.interactable);
        ClickOn(Sun);
        Assert.Equal(new[] { "Sun" }, Selected());
        Assert.True(Editor.PaintButton.interactable && Editor.m_Delete.interactable && Editor.m_Duplicate.interactable);
        Assert.True(Editor.m_ObjectProperties.node.activeSelf);

        ClickOn(Planet); // a plain click replaces the selection
        Assert.Equal(new[] { "Planet" }, Selected());

        _rig.Ui.Click("DiscardPressed"); // additive mode: the marquee runs and the main layout hides
        Assert.True(Tool.isSelectionAdding);
        Assert.False(Editor.MainCanvasAnim.node.activeSelf);
        ClickOn(Sun);
        ClickOn(Moon);
        // Planet was selected before additive mode began and is not in the list, so the mode
        // gathers its own selection rather than extending the earlier one.
        Assert.Equal(new[] { "Sun", "Moon" }, Selected());

        // Leaving the mode also drops the selection, which is why the object buttons are disabled
        // again below.
        Editor.switchOffSelectionMode();
        Assert.True(Editor.MainCanvasAnim.node.activeSelf);
        Assert.Empty(Selected());
        Assert.False(Editor.PaintButton.interactable || Editor.m_Delete.interactable);
    }

    [Fact]
    public void Two_selected_objects_show_the_group_switch_off_but_pressable_and_select_all_takes_the_whole_slide()
    {
        Select(Sun, Planet);
        // Off means the two objects are not a group yet; interactable means the user may press the
        // switch to make them one.
        Assert.False(Editor.m_CustomUngroupToggleButton.IsToggleOn);
        Assert.True(Editor.m_CustomUngroupToggleButton.IsInteractable);
        Assert.False(Editor.m_UnitBoxDimensionSetPanel.activeSelf);

        _rig.Host.PressKey(Key.A, ctrl: true);
        Assert.Equal(new[] { "Sun", "Planet", "Moon" }, Selected());
    }

    [Fact]
    public void A_material_switched_on_for_a_new_selection_changes_nothing_and_leaves_the_experience_unchanged()
    {
        // Gives Sun a copy of material 2 directly, without going through the editor, so the later
        // click finds a material that the editor itself did not apply.
        Sun.SetObjectMaterial(2, new Miravex.Platform.Rendering.Material(_rig.Data.GetMaterial(2)));
        Editor.m_HasUnsavedExperienceModifications = false;
        // The baseline is taken after the setup, so only what the click does can make the count
        // differ.
        int steps = _rig.History.UndoCount;

        ClickOn(Sun);
        // Selecting Sun turns its material's switch on in code. If that ran the same path as a
        // user's press, the material would be applied again, leaving an extra undo step and an
        // unsaved change.
        Assert.Equal(2, Editor.matIndex);
        Assert.True(Editor.m_AllMaterials.Single(m => m.MaterialIDX == 2).m_CustomToggle.IsToggleOn);
        Assert.False(Editor.HasUnsavedChanges);
        Assert.Equal(steps, _rig.History.UndoCount);
    }

    // ------------------------------------------------------------------ drags

    public static IEnumerable<object[]> Drags() => new[]
    {
        new object[] { TransformType.Move, false, UndoableActionType.Pos },
        new object[] { TransformType.Rotate, false, UndoableActionType.Rot },
        new object[] { TransformType.Scale, false, UndoableActionType.Scale },
        new object[] { TransformType.Move, true, UndoableActionType.PivotMovement },
        new object[] { TransformType.Rotate, true, UndoableActionType.PivotRotation },
    };

    /// <summary>What a drag of each kind changes, as the user sees it: the pose, or where the pivot and the mesh stand.</summary>
    private static string Pose(AllObjectData o)
    {
        // The mesh centre is included because a pivot drag can move the transform while the
        // visible shape stays put. Joining the values into text compares them at the precision
        // they print with, not bit by bit.
        var t = o.transform;
        var mesh = o.GetComponent<Miravex.Platform.Rendering.MeshRenderer>().bounds.center;
        return $"{t.position} {t.rotation} {t.localScale} {mesh}";
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_of_each_kind_is_one_step_that_undo_takes_back_and_redo_does_again(TransformType kind, bool pivot, UndoableActionType recorded)
    {
        // Two targets, so the test can tell one step covering both from one step per object.
        Select(Sun, Planet);
        // Set before tracking starts, because it decides, together with the kind, which type of
        // step is recorded: Move gives Pos with the flag off and PivotMovement with it on.
        TransformGizmo.isTransformingPivot = pivot;
        Tool.translatingType = kind;
        Editor.m_HasUnsavedExperienceModifications = false;
        var before = (Pose(Sun), Pose(Planet));

        // Opens the drag with the starting poses still in place. The loop below then changes the
        // objects directly, in place of the gizmo.
        Editor.TrackTransform(true);
        foreach (var o in new[] { Sun, Planet })
        {
            // The guarded pivot arms stand above the plain arm of the same kind, since the first
            // match wins: with pivot false, Move skips the first arm and shifts the object by 0.3.
            // Scale has no pivot arm, as Drags pairs it only with false.
            switch (kind)
            {
                case TransformType.Move when pivot:
                    Tool.pivotPoint += new Vector3(0.1f, 0, 0);
                    Miravex.Platform.Pivot.MeshPivot.MovePivot(o.node, o.transform.position + new Vector3(0.1f, 0, 0));
                    break;
                case TransformType.Move: o.transform.position += new Vector3(0.3f, 0, 0); break;
                case TransformType.Rotate when pivot: Miravex.Platform.Pivot.MeshPivot.RotatePivot(o.node, Quaternion.Euler(0, 30, 0)); break;
                case TransformType.Rotate: o.transform.Rotate(Vector3.up, 40f, worldSpace: true); break;
                case TransformType.Scale: o.transform.localScale *= 1.5f; break;
            }
        }
        // Marks that the pointer really moved before the drag is closed on the next line.
        Tool.isDrag = true;
        Editor.TrackTransform(false);
        var after = (Pose(Sun), Pose(Planet));
        Assert.True(Editor.HasUnsavedChanges);
        Assert.Equal(recorded, Top.Type);
        // Both objects sit in one step, so the single Undo below has to restore the two together.
        Assert.Equal(2, Top.Target.Count);

        Editor.Undo();
        // Compares all of both poses, so a restored position with a lost rotation or a shifted
        // mesh would still fail.
        Assert.Equal(before, (Pose(Sun), Pose(Planet)));
        Editor.Redo();
        Assert.Equal(after, (Pose(Sun), Pose(Planet)));
        // The flag is static, so it is put back by hand rather than left to go with the rig.
        TransformGizmo.isTransformingPivot = false;
    }

    [Fact]
    public void A_drag_in_the_all_in_one_tool_is_recorded_as_the_kind_of_its_handle()
    {
        // the tool's type stays All while the drag runs as the handle's kind
        Tool.transformType = TransformType.All;
        Select(Sun);
        // The recorded type has to follow this value and not transformType, which stays All; a
        // Move handle therefore gives a Pos step.
        Tool.translatingType = TransformType.Move;
        var from = Sun.transform.position;
        Editor.TrackTransform(true);
        Sun.transform.position += Vector3.right;
        Tool.isDrag = true;
        Editor.TrackTransform(false);
        Assert.Equal(UndoableActionType.Pos, Top.Type);
        Editor.Undo();
        Assert.Equal(from, Sun.transform.position);
    }

    [Fact]
    public void A_scale_drag_that_changes_nothing_still_brings_the_detached_annotations_back_and_records_nothing()
    {
        // Ties the card to Sun from both sides, through its parent data and in Sun's annotation
        // list, before selecting, so that the scale drag has an annotation to detach.
        var card = _rig.Data.CreateNewAnnotation(Sun.transform, 1);
        card.ParentObjData = Sun;
        Sun.AddAnnoataion(card);
        Select(Sun);
        Tool.translatingType = TransformType.Scale;
        int steps = _rig.History.UndoCount;
        Editor.m_HasUnsavedExperienceModifications = false;

        Editor.TrackTransform(true);
        Assert.Null(card.transform.parent); // detached, so the scale does not stretch it
        // Neither isDrag nor the scale was changed, so this is the empty drag. Closing it must
        // still put the card back under Sun, or a mere press on a scale handle would leave
        // annotations loose in the scene.
        Editor.TrackTransform(false); // the tool ends every drag it started
        Assert.Same(Sun.transform, card.transform.parent);
        Assert.Equal(steps, _rig.History.UndoCount);
        Assert.False(Editor.HasUnsavedChanges);
    }

    // ------------------------------------------------------------------ delete

    [Fact]
    public void The_delete_key_takes_the_selection_off_the_slide_and_undo_brings_it_back()
    {
        ClickOn(Sun);
        _rig.Host.PressKey(Key.Delete);
        // Deletion switches the node off and takes it out of the slide's list but does not destroy
        // it, which is what lets undo bring the same object back.
        Assert.False(Sun.node.activeSelf);
        Assert.DoesNotContain(Sun.node, Editor.CurrentWorkSpace.Objects);
        Assert.Empty(Selected());

        _rig.Host.PressKey(Key.Z, ctrl: true);
        Assert.True(Sun.node.activeSelf);
        Assert.Contains(Sun.node, Editor.CurrentWorkSpace.Objects);
        // Redo has to hide the object again without its being selected first.
        _rig.Host.PressKey(Key.Y, ctrl: true);
        Assert.False(Sun.node.activeSelf);
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_takes_the_keyboard_or_their_button_cannot_be_pressed()
    {
        _rig.Host.PressKey(Key.Z, ctrl: true); // nothing to take back: the undo button is off
        Assert.Equal(0, _rig.History.RedoCount);
        ClickOn(Sun);
        // The field is shown and focused by hand, so that it holds the keyboard while Sun stays
        // selected.
        Editor.TextEditorinputfld.node.SetActive(true);
        Editor.TextEditorinputfld.ActivateInputField();
        _rig.Host.PressKey(Key.Delete);
        // Sun is selected and could be deleted, so only the focused field can have kept the key
        // from acting.
        Assert.True(Sun.node.activeSelf);
    }

    [Fact]
    public void Deleting_a_model_with_an_annotation_records_the_annotation_first_and_one_undo_brings_both_back()
    {
        var label = Editor.CreateNewAnnotation(Sun, false, 1);
        // A label is selected and deleted through its handle's object data, not through the label
        // component itself.
        var handle = label.handleObjData;
        Select(Planet, handle);
        Editor.DeleteObj();
        var steps = _rig.History.availableUndos.Select(a => a.Type).ToArray();
        // The history lists the newest step first, so this reads backwards: the annotation was
        // recorded first and the model's SetActive step lies on top of it.
        Assert.Equal(new[] { UndoableActionType.SetActive, UndoableActionType.Annotation }, steps);
        Assert.DoesNotContain(label, Sun.AnnotationObjList);

        Editor.Undo();
        Assert.True(Planet.node.activeSelf && handle.node.activeSelf);
        Assert.Contains(Planet.node, Editor.CurrentWorkSpace.Objects);
        // Goes back and forth over the history once more. A restore that simply appended the label
        // would list it twice, which the check for a single entry catches.
        Editor.Undo();
        Editor.Redo();
        Editor.Undo();
        Assert.Single(Sun.AnnotationObjList, label);
        // The handle belongs to its annotation and not to the slide, so bringing it back must not
        // add it to the slide's objects.
        Assert.DoesNotContain(handle.node, Editor.CurrentWorkSpace.Objects);
    }

    // ------------------------------------------------------------------ styling

    [Fact]
    public void A_committed_colour_is_one_step_of_the_old_and_new_colours_and_a_preview_records_nothing()
    {
        Select(Sun, Planet);
        var sunWas = Sun.GetObjectMainColor();
        // A preview shows a colour while the user is still choosing. The object's main colour
        // still reads as the old one, and there is no step to undo.
        Editor.OnColorPreview(Color.blue);
        Assert.Equal(0, _rig.History.UndoCount);
        Assert.Equal(sunWas, Sun.GetObjectMainColor());

        Editor.m_HasUnsavedExperienceModifications = false;
        Editor.OnColorUpdated(Color.red);
        Assert.True(Editor.HasUnsavedChanges);
        Assert.Equal(UndoableActionType.Color, Top.Type);
        Assert.Equal("#" + ColorUtility.ToHtmlStringRGBA(sunWas), Top.From[0]);
        // One entry for each target, as eight hex digits in the order red, green, blue, alpha:
        // pure opaque red is FF, 00, 00, FF.
        Assert.Equal(new object[] { "#FF0000FF", "#FF0000FF" }, Top.To);
        Assert.Equal(Color.red, Planet.GetObjectMainColor());

        Editor.Undo();
        // Compared as hex because the step keeps colours as text with 8 bits a channel. A channel
        // of 0.5 could only come back as 127/255 (0.498) or 128/255 (0.502), so an exact
        // comparison might fail.
        Assert.Equal(ColorUtility.ToHtmlStringRGBA(sunWas), ColorUtility.ToHtmlStringRGBA(Sun.GetObjectMainColor()));
    }

    [Fact]
    public void A_material_on_a_model_and_a_text_records_what_each_had_and_undo_restores_each()
    {
        var text = _rig.TextObject();
        text.transform.SetParent(Editor.ParentGrid, false);
        Select(Sun, text);
        // Read before the change, since the text may come with a material of its own while Sun has
        // none.
        int textWas = text.GetObjectMaterialIndex();
        Editor.ApplyMat(3);
        Assert.Equal((3, 3), (Sun.GetObjectMaterialIndex(), text.GetObjectMaterialIndex()));
        // each object's own material before the change, so that undo gives each its own back
        Assert.Equal(UndoableActionType.Mat, Top.Type);
        // From runs in the order of the selection: -1 for Sun, which had no material index, then
        // the text's own index.
        Assert.Equal(new object[] { -1, textWas }, Top.From.ToArray());

        // Selecting again sets the material switches for the pair. If that recorded a step, the
        // Undo below would take back the wrong one.
        Select(Sun, text);
        Editor.Undo();
        Assert.Equal(-1, Sun.GetObjectMaterialIndex());
        Assert.Equal(textWas, text.GetObjectMaterialIndex());
    }

    [Fact]
    public void A_font_on_two_texts_is_one_step_and_one_undo_gives_each_its_own_font_back()
    {
        var a = _rig.TextObject();
        var b = _rig.TextObject();
        // Applied directly on b, so it leaves no undo step and gives b a known old font to return
        // to.
        b.ApplyFont(1);
        int aWas = a.ExpTextMeshDynamicTextComponent.getFontIndex();
        // Sun is a model and cannot take a font, so the step's targets must hold just the two
        // texts.
        Select(a, b, Sun);
        Editor.ApplyFont(2);
        Assert.Equal(UndoableActionType.font, Top.Type);
        Assert.Equal(new EngineObject[] { a, b }, Top.Target.ToArray());
        Assert.Equal((2, 2), (a.ExpTextMeshDynamicTextComponent.getFontIndex(), b.ExpTextMeshDynamicTextComponent.getFontIndex()));

        Editor.Undo();
        Assert.Equal((aWas, 1), (a.ExpTextMeshDynamicTextComponent.getFontIndex(), b.ExpTextMeshDynamicTextComponent.getFontIndex()));
        Assert.Equal("Undo Change Font", _rig.Notification);
    }

    // ------------------------------------------------------------------ copying and grouping

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void The_copy_panel_offers_only_the_directions_that_have_slides(int slide, bool towardsFirst, bool towardsLast)
    {
        // Slides are numbered from 1 here. Slide 1 has none before it, so both left buttons are
        // off; slide 2 is the last of the sample, so both right buttons are off.
        Editor.ShowInWorkSpace(slide, false, true);
        Editor.SetContinuedDuplicateMode(true);
        Assert.True(Editor.ContinuedDuplicateItemPanel.activeSelf);
        Assert.Equal((towardsFirst, towardsFirst), (Editor.m_AddObjectContinueToLeftSlide.interactable, Editor.m_AddObjectContinueToAllLeftSlide.interactable));
        Assert.Equal((towardsLast, towardsLast), (Editor.m_AddObjectContinueToRightSlide.interactable, Editor.m_AddObjectContinueToAllRightSlide.interactable));
    }

    [Fact]
    public void A_long_press_on_the_duplicate_button_opens_the_copy_panel_and_its_click_does_not_arm_paste_mode()
    {
        Select(Sun);
        // Stands for the pointer having been held long enough. While this is set, the click that
        // follows on release is swallowed, or paste mode would start behind the open panel.
        Editor.Setduplicatelongpress(true);
        Assert.True(Editor.ContinuedDuplicateItemPanel.activeSelf);
        _rig.Ui.Click("SelectionBar/m_Duplicate"); // the release of the long press
        Assert.False(Editor.IsToBeDuplicated);
        // Once the long press is cleared, the same button's click arms paste mode as usual.
        Editor.Setduplicatelongpress(false);
        _rig.Ui.Click("SelectionBar/m_Duplicate");
        Assert.True(Editor.IsToBeDuplicated);
    }

    [Fact]
    public void Copying_to_all_slides_puts_a_copy_on_each_and_records_the_one_on_the_shown_slide()
    {
        var second = _rig.Slides[1];
        // Counted before copying, so the check below does not depend on how many objects the
        // sample puts on the slide.
        int onSecond = second.Objects.Count;
        var planet = Planet; // copies bear its name
        Select(planet);
        Editor.CopyContentsToOtherWorkspace((int)DuplicateMode.All);

        // The copy shares the original's name, so the original is ruled out by reference.
        var copies = Editor.CurrentWorkSpace.Objects.Where(o => o.name == "Planet" && o != planet.node).ToList();
        var copy = Assert.Single(copies);
        Assert.True(copy.activeSelf);
        Assert.Equal(planet.transform.position, copy.transform.position); // over the object it copies
        Assert.Equal(onSecond + 1, second.Objects.Count);
        // The new copy is last in the list and switched off, because its slide is not the one in
        // view; left on, it would appear over the shown slide.
        Assert.False(second.Objects[^1].activeSelf);
        // One target only: the copy made on the other slide is not part of the step, so this Undo
        // does not cover it.
        Assert.Same(copy, Assert.Single(Top.Target));

        Editor.Undo();
        Assert.False(copy.activeSelf);
        Assert.DoesNotContain(copy, Editor.CurrentWorkSpace.Objects);
    }

    [Fact]
    public void Continuing_onto_the_next_slide_shows_the_same_object_there_and_closes_the_panel()
    {
        Select(Moon);
        Editor.SetContinuedDuplicateMode(true);
        _rig.Ui.Click("ContinuedDuplicateItemPanel/m_AddObjectContinueToRightSlide");
        // The very same node is listed on both slides, unlike the copy modes, which make new
        // objects.
        Assert.Contains(Moon.node, _rig.Slides[1].Objects);
        Assert.Single(Editor.CurrentWorkSpace.Objects, Moon.node);
        Assert.False(Editor.ContinuedDuplicateItemPanel.activeSelf);
        Editor.ShowInWorkSpace(2, false, true);
        Assert.True(Moon.node.activeSelf);
    }

    [Fact]
    public void Pasting_by_a_press_on_the_ground_copies_the_selection_there_and_keeps_the_copies_selected()
    {
        var planet = Planet; // copies bear its name
        ClickOn(planet);
        _rig.Ui.Click("SelectionBar/m_Duplicate");
        Assert.True(Editor.IsToBeDuplicated);
        Assert.Equal(CreatorProduct_MainScene.PasteHint, Editor.DuplicateInfo.text);

        // a press on a button while armed neither pastes nor disarms
        _rig.Ui.Click("SelectionBar/m_ObjectProperties");
        Assert.True(Editor.IsToBeDuplicated);

        var spot = new Vector3(0.4f, 0f, 1.5f);
        // Projects a ground point to the screen so that the click's ray comes back to about that
        // point.
        var at = (Vector2)_rig.View.WorldToScreenPoint(spot);
        _rig.Host.Click(at);
        Assert.False(Editor.IsToBeDuplicated);
        Assert.Equal("", Editor.DuplicateInfo.text);
        var copy = Assert.Single(Editor.m_SelectedObject);
        Assert.NotSame(planet, copy);
        Assert.Equal(planet.mObjectName, copy.mObjectName);
        // Only x and z come from the pressed spot; the copy keeps the height of its source. The
        // 0.01 allows for small errors in going to the screen and back.
        Assert.True(Vector3.Distance(new Vector3(spot.x, planet.transform.position.y, spot.z), copy.transform.position) < 0.01f);
        Assert.Contains(copy.node, Editor.CurrentWorkSpace.Objects);
        // Adding a copy is recorded as the same type of step as deleting a model, since both
        // switch objects on or off.
        Assert.Equal(UndoableActionType.SetActive, Top.Type);
        Assert.True(Editor.ContinuedDuplicateItemPanel.activeSelf);
    }

    [Fact]
    public void Grouping_makes_a_click_pick_the_whole_group_and_undo_and_redo_take_it_apart_and_back()
    {
        Select(Sun, Planet);
        _rig.Ui.Click("SelectionBar/AddGroupButton");
        Assert.Equal(UndoableActionType.Group, Top.Type);
        Editor.switchOffSelectionMode(); // grouping left additive mode on
        ClickOn(Planet);
        // Sorted from Z to A, which puts Sun before Planet, so the test does not depend on the
        // order in which a group's members are selected.
        Assert.Equal(new[] { "Sun", "Planet" }, Selected().OrderByDescending(n => n).ToArray());

        Editor.Undo();
        ClickOn(Planet);
        Assert.Equal(new[] { "Planet" }, Selected());
        Editor.Redo();
        // Clicks the other member this time, to show that either one picks the whole group.
        ClickOn(Sun);
        Assert.Equal(2, Selected().Length);
    }

    [Fact]
    public void Grouping_one_object_does_nothing()
    {
        Select(Sun);
        Editor.onGroupPressed();
        // A group of one would behave like the object alone, so no step may appear that Undo would
        // then have to spend.
        Assert.Equal(0, _rig.History.UndoCount);
    }

    [Fact]
    public void Ungrouping_a_model_into_its_parts_and_joining_it_again_are_each_taken_back()
    {
        var lamp = _rig.TwoPartModel();
        Editor.CurrentWorkSpace.AddObjectToWorkspace(lamp.node);
        // The shade is a child node with object data of its own, which lets it be selected apart
        // from the lamp.
        var shade = lamp.transform.Find("Shade").node.GetComponent<AllObjectData>();
        Select(lamp);
        // True takes the model apart and false, further down, joins it.
        Editor.Ungroup(true);
        Assert.True(lamp.IsObjectUngrouped);
        // This is what picking the part selects: the part itself while the model is apart, the
        // whole lamp while it is joined.
        Assert.Equal(new[] { shade.transform }, shade.SelectionTargetTransform);

        Editor.Undo();
        Assert.False(lamp.IsObjectUngrouped);
        Assert.Equal(new[] { lamp.transform }, shade.SelectionTargetTransform);
        // Leaves the lamp apart again, which the joining half of the test needs as its start.
        Editor.Redo();

        Select(shade); // a part picked on its own joins its model again
        Editor.Ungroup(false);
        // Only the shade was selected, yet joining moves the selection up to the whole model.
        Assert.Equal(new[] { "Lamp" }, Selected());
        Assert.Equal(new[] { lamp.transform }, shade.SelectionTargetTransform);
        Editor.Undo();
        Assert.True(lamp.IsObjectUngrouped);
        Assert.Equal(new[] { shade.transform }, shade.SelectionTargetTransform);
    }

    // ------------------------------------------------------------------ annotations and text

    [Fact]
    public void A_label_added_to_the_selection_is_one_step_that_undo_takes_off()
    {
        ClickOn(Sun);
        Editor.TryCreateNew3dAnnoattion(1);
        var card = Assert.Single(Sun.AnnotationObjList);
        Assert.Equal(UndoableActionType.Annotation, Top.Type);
        Editor.Undo();
        Assert.Empty(Sun.AnnotationObjList);
        // The card still exists after the undo, detached from Sun's list and switched off, so the
        // local remains usable.
        Assert.False(card.node.activeSelf);
    }

    [Fact]
    public void Opening_the_text_field_changes_no_text_and_typing_changes_every_selected_text_unrecorded()
    {
        var first = _rig.TextObject();
        var second = _rig.TextObject();
        first.setTextContent("First");
        second.setTextContent("Second");
        Select(first, second);
        Assert.True(Editor.TextEditorinputfld.node.activeSelf);
        Editor.m_HasUnsavedExperienceModifications = false;

        Editor.EnableTextEditor(true);
        // The field takes the text of the object selected last.
        Assert.Equal("Second", Editor.TextEditorinputfld.text);
        // Filling the field must not count as typing; otherwise First would become Second just by
        // opening the editor.
        Assert.Equal(("First", "Second"), (first.GetText(), second.GetText()));
        Assert.False(Editor.HasUnsavedChanges);

        // Setting the text from code here does act as typing: the field's change reaches both
        // selected texts.
        Editor.TextEditorinputfld.text = "Hello";
        Assert.Equal(("Hello", "Hello"), (first.GetText(), second.GetText()));
        Assert.True(Editor.HasUnsavedChanges);
        // Typing marks the experience as changed but adds no step, so Undo does not take it back.
        Assert.Equal(0, _rig.History.UndoCount);
    }

    [Fact]
    public void The_audio_panel_shows_for_a_selected_sound_and_its_switches_play_and_mute_it()
    {
        var n = EngineObject.Instantiate(Miravex.Resources.ExperienceObjectTemplates.Audio());
        n.transform.SetParent(Editor.ParentGrid, false);
        var kind = n.GetComponent<CrossApplicationExperienceEntityAudio>();
        kind.setAudioClip(Miravex.Platform.Audio.AudioClip.Tone("chime", 440, 2f));
        // Uses the object data the template brings along, or adds it when there is none.
        var sound = n.GetComponent<AllObjectData>() ?? n.AddComponent<AllObjectData>();
        sound.mObjectDataType = Miravex.Document.CrossApplicationConstants.ASSET_TYPE_AUDIO;
        // The panel's switches act on the sound through this link, so it is set before the object
        // is selected.
        sound.ExpAudioPlayerComponent = kind;

        Select(sound);
        Assert.True(Editor.m_AudioObjectControlPanel.activeSelf);
        Assert.False(Editor.PlayVidPanel.activeSelf);
        Assert.False(Editor.PaintButton.interactable); // a sound has no colour
        _rig.Ui.Click("m_AudioObjectControlPanel/PlayToggle");
        Assert.True(sound.isAudioPlaying);
        _rig.Ui.Click("m_AudioObjectControlPanel/SoundToggle");
        Assert.True(sound.isAudioMuted);
        // The same switch stops what it started, and does so while the sound is muted.
        _rig.Ui.Click("m_AudioObjectControlPanel/PlayToggle");
        Assert.False(sound.isAudioPlaying);

        Select(Sun);
        Assert.False(Editor.m_AudioObjectControlPanel.activeSelf);
    }
}
