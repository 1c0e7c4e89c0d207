/*
 * Drives the interaction designer by clicking its buttons, pickers and rows on a rig holding the
 * sample experience, then checks both what the panels show and what the workspace's interaction
 * entities hold. The helpers follow the designer's own sequence: Open brings up the panel,
 * TouchInteractionOn goes on from there to choose a trigger kind and object and leaves the list of
 * action kinds open, and AddAction carries on from that list. Handler methods are called directly
 * where a test needs a step that the pickers don't offer or whose clicks are beside the point. The
 * designer must be closed through its close button before a test shows another slide and opens it
 * again.
 */
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>
/// The interaction designer in the editor's screen on its sample experience, driven through the screen's pointer
/// path: an interaction on the touch of a model part with two actions made through the pickers, its preview
/// putting its targets back, renames, deletes and the kinds offered.
/// </summary>
public class InteractionDesignerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own rig and
    /// Dispose tears it down afterwards. This is what lets a test expect the first interaction to
    /// be called "Interaction 0".
    /// </summary>
    private readonly EditorRig _rig = new(sample: true);
    private CreatorProduct_MainScene Editor => _rig.Editor;
    /// <summary>
    /// Looked up at each use and not cached, so it follows whichever handler is the current
    /// instance.
    /// </summary>
    private static EditorInteractionDesignerUIHandler Designer => EditorInteractionDesignerUIHandler.Instance;
    private static EditorInteractionActionBehaviourPlayerUI Player => Designer.m_BehaviourPlayerUI;
    private AllObjectData Planet => _rig.Sample("Planet");
    private AllObjectData Moon => _rig.Sample("Moon");

    public void Dispose() => _rig.Dispose();

    private void Open()
    {
        // The step gives the panel time to come up. The assertion then stops a test here, with a
        // clear cause, instead of at a later click on a button that isn't shown.
        _rig.Ui.Click(Editor.m_InteractionDesignerEditButton);
        _rig.Ui.StepSeconds(0.3f);
        Assert.True(_rig.Ui.Shows(Designer.m_AddInteractionButton.node));
    }

    /// <summary>A model of two parts on the slide shown, its parts edited one by one.</summary>
    private AllObjectData Lamp()
    {
        // Ungrouping is what makes the pickers list the parts, such as "Shade" and "Foot", as
        // objects of their own. Tests that pick or expect a part depend on it.
        var lamp = _rig.TwoPartModel();
        Editor.CurrentWorkSpace.AddObjectToWorkspace(lamp.node);
        lamp.IsObjectUngrouped = true;
        return lamp;
    }

    private void Pick(AllObjectData obj)
    {
        // Rows from an earlier list stay in the tree until a frame has passed, so two frames run
        // before the search. Without them Single could meet two rows for the same object and
        // throw. Rows are matched by the object itself and not by its name.
        _rig.Ui.Step(2);
        var row = Designer.m_ObjectPickerItemParent.GetComponentsInChildren<WorkspaceObjectListem>().Single(r => r.m_AllObjectData == obj);
        _rig.Ui.Click(row.TargetItemSelectToggle);
    }

    private void Click<T>(Node panel, Func<T, bool> which) where T : Component
    {
        // Single throws when no button matches or when several do, so a missing or doubled button
        // fails the test instead of the first match being clicked.
        _rig.Ui.Click(panel.GetComponentsInChildren<T>(true).Single(which));
    }

    /// <summary>
    /// Makes a touch interaction entirely by clicks and returns the newest entity, which is the
    /// last in the list because new ones are appended. It returns with the list of action kinds
    /// still open: AddAction relies on that, and a test that adds no action has to hide the list
    /// itself.
    /// </summary>
    private CrossApplicationPageInteractionEntity TouchInteractionOn(AllObjectData trigger)
    {
        Open();
        _rig.Ui.Click(Designer.m_AddInteractionButton);
        Click<ObjectInteractionTypeButton>(Designer.m_InteractionTypeListPanel, b => b.m_ObjectInteractionType == ObjectInteractionType.Touch);
        Assert.True(Designer.m_ObjectPickerPanel.activeSelf);
        Pick(trigger);
        Assert.True(Designer.m_ActionTypeListPanel.activeSelf);
        return Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity[^1];
    }

    /// <summary>
    /// The first action after TouchInteractionOn finds the list of kinds open and uses it directly;
    /// a later call that finds it closed goes through the actions button and the add button.
    /// </summary>
    private void AddAction(InteractionActionHandlerType kind, AllObjectData target)
    {
        if (!Designer.m_ActionTypeListPanel.activeSelf)
        {
            _rig.Ui.Click(Designer.m_ShowActionsButton);
            _rig.Ui.Click(Designer.m_AddActionButton);
        }
        Click<InteractionActionHandlerTypeButton>(Designer.m_ActionTypeListPanel, b => b.m_ObjectInteractionType == kind);
        Pick(target);
        // Holds for kinds that need only a target, where the pick ends the dialogue.
        // CustomObjectBehaviour goes on to the behaviour picker after the target, so it can't be
        // added with this helper.
        Assert.False(Designer.m_ObjectPickerPanel.activeSelf);
        Assert.True(Designer.m_ActionsPanel.activeSelf);
    }

    [Fact]
    public void A_touch_on_a_model_part_with_a_jump_and_a_colour_change_is_made_through_the_pickers_and_previewed()
    {
        var lamp = Lamp();
        var shade = lamp.EditableObjects.Single(p => p.mObjectName == "Shade");
        var interaction = TouchInteractionOn(shade);
        Assert.Equal(("Interaction 0", ObjectInteractionType.Touch), (interaction.PageInteractionName, interaction.InteractionType));
        Assert.StartsWith("MiravexBehaviour_", interaction.PageInteractionId);
        // The trigger is the part itself, not the lamp that contains it.
        Assert.Same(shade, interaction.InteractiveObjectDataList.Single());
        Assert.Equal(EditorInteractionDesignerUIHandler.TouchTargetsText, Designer.m_InteractionTypeText.text);

        AddAction(InteractionActionHandlerType.Jump, Planet);
        AddAction(InteractionActionHandlerType.ColorChange, Moon);
        var actions = interaction.InteractionActionEntityList;
        // The comparison is ordered: actions are kept in the order they were added, Planet's jump
        // first and Moon's colour change second.
        Assert.Equal(new[] { Planet, Moon }, actions.Select(a => a.InteractionActionAllObjectData));
        Assert.Equal(ObjectBehaviourType.AnimationJumpBehaviour, Planet.Behaviours.Single().behaviourType);
        // Choosing the kind creates a behaviour on the target, and the action refers to that same
        // instance, not a copy. A change to the object's behaviour is therefore a change to what
        // the action plays.
        Assert.Same(Planet.Behaviours.Single(), actions[0].InteractionActionObjectBehaviourProperty);
        Assert.Equal(ObjectBehaviourType.ChangeColor, actions[1].InteractionActionObjectBehaviourProperty.behaviourType);
        Assert.All(actions, a => Assert.StartsWith("MiravexInteractionAction_", a.InteractionActionId));
        // Only active rows count, so a hidden row left in the list doesn't disturb the comparison.
        var rows = Designer.m_AllInteractionActionHandlerItemList.Where(r => r.node.activeSelf).ToList();
        Assert.Equal(new[] { "Planet", "Moon" }, rows.Select(r => r.m_ObjectInteractionTargetNameText.text));

        // the preview plays both at once and back puts them where they were
        var planetPose = (Planet.transform.localPosition, Planet.transform.localRotation);
        // The pose has been recorded by now, before anything plays, so that it can serve as the
        // reference for what back restores.
        _rig.Ui.StepSeconds(0.3f);
        _rig.Ui.Click(Designer.m_PlayInteractionToggle.m_ToggleOffButton);
        Assert.True(Player.IsInPlayerMode);
        // Reads as ten seconds and no tenths, not ten minutes: the player's text is seconds, then
        // a tenth.
        Assert.Equal("10:00", Player.BehaviourPlayerTotalLengthTime.text);
        _rig.Ui.StepSeconds(0.5f);
        // Shows that the preview really moved the planet. Without this, the pose check after going
        // back would also pass if nothing had played.
        Assert.NotEqual(planetPose.localPosition, Planet.transform.localPosition);
        Assert.Equal(0f, Player.AnimationPlayingSlider.fillAmount); // interaction preview reports no progress
        _rig.Ui.Click(Player.BackFromBehaviourPlayButton);
        // Compared without a tolerance: back has to put the recorded values back, not leave the
        // planet wherever the animation brought it close to them.
        Assert.Equal(planetPose, (Planet.transform.localPosition, Planet.transform.localRotation));
        Assert.False(Designer.m_PlayInteractionToggle.IsToggleOn);
        Assert.True(Editor.MainCanvasAnim.node.activeSelf);
        _rig.Ui.StepSeconds(0.3f);
        Assert.True(_rig.Ui.Shows(Designer.m_AddInteractionButton.node));
    }

    /// <summary>The objects the picker offers, once the rows it took away have gone.</summary>
    private List<AllObjectData> Offered()
    {
        _rig.Ui.Step();
        return Designer.m_ObjectPickerItemParent.GetComponentsInChildren<WorkspaceObjectListem>(true).Select(r => r.m_AllObjectData).ToList();
    }

    [Fact]
    public void The_trigger_picker_offers_an_ungrouped_models_parts_and_the_behaviour_picker_only_objects_with_behaviours()
    {
        var lamp = Lamp();
        // Made only to get the designer open with an interaction selected. The popups are then
        // built directly, with callbacks that ignore the pick, because just the offered rows
        // matter here.
        TouchInteractionOn(Planet);
        Designer.CreateObjectListPopup(_ => { });
        var offered = Offered().Select(o => o.mObjectName).ToList();
        // Order counts: the three sample objects come first, followed by the lamp's editable
        // objects in the lamp's own order.
        Assert.Equal(new[] { "Sun", "Planet", "Moon" }.Concat(lamp.EditableObjects.Select(p => p.mObjectName)), offered);

        // Nothing has a behaviour yet, since the interaction was made without an action, so the
        // list is empty and the panel explains why.
        Designer.CreateObjectListPopupForBehaviour(_ => { });
        Assert.Empty(Offered());
        Assert.True(Designer.m_NothingFoundPanel.activeSelf);
        Assert.Equal(EditorInteractionDesignerUIHandler.NoBehavioursText, Designer.m_NothingFoundText.text);
        var foot = lamp.EditableObjects.Single(p => p.mObjectName == "Foot");
        // The behaviour goes on a part and not on the lamp, so the next list must hold the foot
        // alone, without its model or the other parts.
        EditorObjectBehaviourDesignerUIHandler.Instance.OnAddScriptBehaviour(ObjectBehaviourType.Disable, foot);
        _rig.Ui.Step();
        Designer.CreateObjectListPopupForBehaviour(_ => { });
        Assert.Equal(new[] { foot }, Offered());
        Assert.False(Designer.m_NothingFoundPanel.activeSelf);
    }

    [Fact]
    public void A_play_a_behaviour_action_takes_its_target_and_behaviour_through_the_pickers_and_clearing_the_target_clears_both()
    {
        // This kind of action plays a behaviour that already exists, unlike Jump, which creates
        // its own. The behaviour therefore has to be on Moon before Moon is picked.
        var jump = EditorObjectBehaviourDesignerUIHandler.Instance.OnAddAnimationBehaviour(ObjectBehaviourType.AnimationJumpBehaviour, Moon);
        var interaction = TouchInteractionOn(Planet);
        Click<InteractionActionHandlerTypeButton>(Designer.m_ActionTypeListPanel, b => b.m_ObjectInteractionType == InteractionActionHandlerType.CustomObjectBehaviour);
        Pick(Moon);
        // Picking the target doesn't finish this kind of action; it leads on to the choice of
        // behaviour.
        Assert.True(Designer.m_BehaviourPickerPanel.activeSelf);
        _rig.Ui.Step(2);
        // Taking the first row found is enough because Moon has just the one behaviour added
        // above.
        _rig.Ui.Click(Designer.m_BehaviourPickerItemParent.GetComponentInChildren<WorkspaceObjectBehaviourListem>()!.BehaviorItemSelectToggle);
        var action = interaction.InteractionActionEntityList.Single();
        Assert.Same(Moon, action.InteractionActionAllObjectData);
        Assert.Same(jump, action.InteractionActionObjectBehaviourProperty);
        var row = Designer.m_AllInteractionActionHandlerItemList.Single(r => r.m_CurrentInteractionActionEntity == action);
        Assert.Equal(jump.BehaviourName, row.m_ObjectInteractionBehaviourNameText.text);
        Assert.True(row.m_ObjectInteractionDeleteTargetBehaviourButton.node.activeSelf);

        // The two clears differ in reach: this one drops the behaviour and keeps the target, while
        // clearing the target drops both, since a behaviour belongs to the object it sits on.
        row.clearBehaviourData();
        Assert.Same(Moon, action.InteractionActionAllObjectData);
        Assert.Null(action.InteractionActionObjectBehaviourProperty);
        // Puts the behaviour back so that ClearTargetData has one to remove; otherwise the null
        // check on the behaviour would pass whatever that method did.
        row.SetTargetObjectBehaviour(jump);
        row.ClearTargetData();
        Assert.Null(action.InteractionActionAllObjectData);
        Assert.Null(action.InteractionActionObjectBehaviourProperty);
        Assert.Equal((WorkspaceInteractionActionHandlerItem.SelectTargetText, WorkspaceInteractionActionHandlerItem.SelectBehaviourText),
            (row.m_ObjectInteractionTargetNameText.text, row.m_ObjectInteractionBehaviourNameText.text));
        Assert.False(row.m_ObjectInteractionDeleteTargetButton.node.activeSelf || row.m_ObjectInteractionDeleteTargetBehaviourButton.node.activeSelf);
    }

    [Fact]
    public void Deleting_a_behaviour_an_action_plays_leaves_the_action_with_its_target_and_no_behaviour()
    {
        var interaction = TouchInteractionOn(Planet);
        AddAction(InteractionActionHandlerType.Jump, Moon);
        var action = interaction.InteractionActionEntityList.Single();
        var behaviours = EditorObjectBehaviourDesignerUIHandler.Instance;
        // Fills the behaviour designer with Moon's rows first, because DeleteBehaviour takes a row
        // and not a behaviour. Moon has one behaviour, hence one active row.
        behaviours.SetObjectBehaviourDesignerPanel(Moon);
        behaviours.DeleteBehaviour(behaviours.m_AllObjectBehaviorHandlerItemList.Single(r => r.node.activeSelf));
        Assert.Empty(Moon.Behaviours);
        // Deleting the behaviour reaches into the action that refers to it, but takes away only
        // that reference. The action itself and its target remain, and its row goes back to asking
        // for a behaviour.
        Assert.Same(Moon, action.InteractionActionAllObjectData);
        Assert.Null(action.InteractionActionObjectBehaviourProperty);
        var row = Designer.m_AllInteractionActionHandlerItemList.Single(r => r.m_CurrentInteractionActionEntity == action);
        Assert.Equal(WorkspaceInteractionActionHandlerItem.SelectBehaviourText, row.m_ObjectInteractionBehaviourNameText.text);
        // The saved form is checked too, because it must still name the target after the behaviour
        // has gone.
        var stored = Editor.CurrentWorkSpace.GetWorkspaceInteractionDefinitionData().Single().ExpPageInteractionActionData.Single();
        Assert.Equal((Moon.mObjectId, ""), (stored.ExpObjectDataId, stored.ExpObjectBehaviourId));
        // the preview passes over it
        Designer.OnStartInteractionActionPlay();
    }

    [Fact]
    public void Only_the_trigger_kinds_that_fire_in_a_slide_are_offered_and_the_others_make_nothing()
    {
        Open();
        var offered = Designer.m_InteractionTypeListPanel.GetComponentsInChildren<ObjectInteractionTypeButton>(true).Select(b => b.m_ObjectInteractionType);
        Assert.Equal(new[] { ObjectInteractionType.Touch, ObjectInteractionType.OnEnable }, offered);
        // Called directly because no button offers these kinds: the handler has to turn them down
        // itself, not rely on the list leaving them out.
        Designer.OnAddInteraction(ObjectInteractionType.ProximityToCamera);
        Designer.OnAddInteraction(ObjectInteractionType.Collide);
        // Null and not empty: the slide has no list until its first interaction is added, so code
        // that reads it must allow for null. After a delete the list exists and is empty.
        Assert.Null(Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity);
        Assert.Empty(Designer.m_AllInteractionHandlerItemList);
    }

    [Fact]
    public void An_on_start_interaction_keeps_the_object_picked_for_it_so_that_the_slide_can_fire_it()
    {
        Open();
        _rig.Ui.Click(Designer.m_AddInteractionButton);
        Click<ObjectInteractionTypeButton>(Designer.m_InteractionTypeListPanel, b => b.m_ObjectInteractionType == ObjectInteractionType.OnEnable);
        Pick(Planet);
        var interaction = Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity.Single();
        Assert.Equal(EditorInteractionDesignerUIHandler.OnStartTargetsText, Designer.m_InteractionTypeText.text);
        // With this kind no further trigger object can be added from the panel.
        Assert.False(Designer.m_AddTriggerObjectButton.interactable);
        // Loads the interaction into the panel again from its row. The object picked must survive
        // that, as the slide would otherwise have nothing to fire the interaction on.
        Designer.SetInteractionData(Designer.m_AllInteractionHandlerItemList.Single());
        Assert.Same(Planet, interaction.InteractiveObjectDataList.Single());
    }

    [Fact]
    public void Names_count_up_across_slides_a_rename_refreshes_the_row_and_a_delete_asks_first()
    {
        TouchInteractionOn(Planet);
        // TouchInteractionOn leaves this list open, and no action is added here.
        Designer.m_ActionTypeListPanel.SetActive(false);
        var row = Designer.m_AllInteractionHandlerItemList.Single();
        // Emptied first so that the name ends up as the typed text alone, without the default name
        // the field showed.
        Designer.m_InteractionNameInputField.text = "";
        _rig.Ui.Type(UiHarness.PathOf(Designer.m_InteractionNameInputField.node), "Tap the planet");
        Assert.Equal("Tap the planet", row.WorkspaceInteractionEntity.PageInteractionName);
        Assert.Equal("Tap the planet", row.m_InteractionNameText.text);

        _rig.Ui.Click(Designer.m_DeleteInteractionButton);
        _rig.Ui.StepSeconds(0.5f);
        Assert.Equal(EditorInteractionDesignerUIHandler.DeleteInteractionText, Designer.m_AnimatedPopUpHandler.Content.text);
        // The left button is the one that confirms; the interaction goes only after this click.
        _rig.Ui.Click(Designer.m_AnimatedPopUpHandler.BtnLeft);
        Assert.Empty(Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity);
        Assert.False(row.node.activeSelf);
        Assert.False(Designer.m_InteractionContentPanel.activeSelf);
        _rig.Ui.StepSeconds(0.5f);

        _rig.Ui.Click(Designer.m_ClosePopupButton);
        _rig.Ui.StepSeconds(0.3f);
        Editor.ShowInWorkSpace(2, false, true);
        TouchInteractionOn(_rig.Sample("Crate"));
        // The deleted interaction on the first slide was number 0, yet this one, the first on its
        // slide, is number 1. Numbers are neither counted per slide nor given out again after a
        // delete.
        Assert.Equal("Interaction 1", Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity.Single().PageInteractionName);
    }

    [Fact]
    public void Each_slide_shows_its_own_interactions_again_from_the_rows_made_before()
    {
        TouchInteractionOn(Planet);
        // Kept so that the end of the test can tell that this very row came back, not a new one
        // that looks the same.
        var first = Designer.m_AllInteractionHandlerItemList.Single();
        Designer.m_ActionTypeListPanel.SetActive(false);
        _rig.Ui.Click(Designer.m_ClosePopupButton);
        _rig.Ui.StepSeconds(0.3f);
        Editor.ShowInWorkSpace(2, false, true);
        Open();
        // A row of another slide is hidden, not destroyed.
        Assert.False(first.node.activeSelf);
        _rig.Ui.Click(Designer.m_ClosePopupButton);
        _rig.Ui.StepSeconds(0.3f);
        Editor.ShowInWorkSpace(1, false, true);
        Open();
        Assert.True(first.node.activeSelf);
        // Coming back must reuse the row. The second slide made no interaction, so a second row
        // here would mean that the first slide's had been built twice.
        Assert.Single(Designer.m_AllInteractionHandlerItemList);
    }
}
