/*
 * Exercises the life of an object's triggers: attaching interactions, arming them, firing them and
 * clearing them away. A test attaches with AddObjectInteractions, arms with
 * SetObjectInteractionMode and touches with OnMouseDown, in that order, because a touch before
 * arming does nothing. The effect is read on the target, not on the touched object, as the number
 * of runs its behaviour player was asked for. One test leaves triggers aside and follows the list
 * of behaviours an object offers. The objects come from the factories of the base class.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;

namespace Miravex.Tests.ExperienceScene;

public class ObjectTriggerTests : ObjectTestBase
{
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// In the first case OnEnable takes the first trigger, so neither Touch can join it and each
    /// gets its own, giving 3. In the second the two Touches share the first trigger and OnEnable
    /// adds another, giving 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { ObjectInteractionType.OnEnable, ObjectInteractionType.Touch, ObjectInteractionType.Touch }, 3)]
    [InlineData(new[] { ObjectInteractionType.Touch, ObjectInteractionType.Touch, ObjectInteractionType.OnEnable }, 2)]
    public void Interactions_share_a_trigger_only_while_it_is_the_objects_first_and_of_their_kind(ObjectInteractionType[] kinds, int triggers)
    {
        var button = Picture("button", Vector3.zero);
        var target = Picture("target", Vector3.zero);
        foreach (var kind in kinds) button.AddObjectInteractions(Interaction(kind, (target, Behaviour(kind + "-b"))));

        // The object's own list and the components on its node must agree, so a trigger created
        // without being listed, or listed without being created, fails here.
        Assert.Equal(triggers, button.InteractableComponentsInWorkspace.Count);
        Assert.Equal(triggers, button.GetComponents<ObjectInteractableItemComponent>().Length);
    }

    [Fact]
    public void Actions_on_one_target_share_its_entry_in_order_and_armed_triggers_fire_on_every_touch()
    {
        var button = Picture("button", Vector3.zero);
        var lamp = Picture("lamp", Vector3.zero);
        var bell = Picture("bell", Vector3.zero);
        var on = Behaviour("on");
        var off = Behaviour("off");
        // The lamp is named twice with the bell between, so a correct merge gives two entries, the
        // lamp's holding on and off, rather than three.
        button.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (lamp, on), (bell, Behaviour("ring")), (lamp, off)));
        var trigger = Assert.Single(button.InteractableComponentsInWorkspace);
        Assert.Equal(new[] { lamp, bell }, trigger.m_InteractionList.Select(e => e.InteractionActionAllObjectData));
        Assert.Equal(new[] { on, off }, trigger.m_InteractionList[0].InteractionActionObjectBehaviourProperty);

        button.OnMouseDown();
        Assert.Equal(0, Runs(lamp)); // not armed before the slide is presented

        button.SetObjectInteractionMode();
        button.OnMouseDown();
        button.OnMouseDown();
        // Two armed touches give two runs per target. The lamp has two behaviours and still counts
        // 2, so a touch asks once per entry, not once per behaviour.
        Assert.Equal((2, 2), (Runs(lamp), Runs(bell)));
        // The player's list still holds two behaviours after two touches, so firing again does not
        // append them a second time.
        Assert.Equal(new[] { on, off }, lamp.BehaviourInteractionComponent.m_ObjectBehaviourList);
    }

    /// <summary>
    /// Arming alone accounts for the single OnEnable run, and the touch that follows must not add
    /// to it. The other two kinds react to neither step.
    /// </summary>
    [Theory]
    [InlineData(ObjectInteractionType.OnEnable, 1)]
    [InlineData(ObjectInteractionType.ProximityToCamera, 0)]
    [InlineData(ObjectInteractionType.Collide, 0)]
    public void Presenting_the_slide_fires_opening_triggers_once_and_never_the_others(ObjectInteractionType kind, int runs)
    {
        var button = Picture("button", Vector3.zero);
        var target = Picture("target", Vector3.zero);
        button.AddObjectInteractions(Interaction(kind, (target, Behaviour("b"))));

        button.SetObjectInteractionMode();
        button.OnMouseDown();

        Assert.Equal(runs, Runs(target));
    }

    [Fact]
    public void Empty_entries_in_trigger_and_action_lists_are_skipped_and_the_rest_still_fire()
    {
        var button = Picture("button", Vector3.zero);
        var lamp = Picture("lamp", Vector3.zero);
        var interaction = Interaction(ObjectInteractionType.Touch, (null, Behaviour("nowhere")), (lamp, Behaviour("on")));
        // Empty entries go in at each level: a null action and an action without a target here,
        // then a null in the trigger's list and one in the object's trigger list.
        interaction.InteractionActionEntityList.Insert(0, null);
        button.AddObjectInteractions(interaction);
        var trigger = Assert.Single(button.InteractableComponentsInWorkspace);
        trigger.m_InteractionList.Insert(0, null);
        trigger.AddInteractionAction(lamp, Behaviour("again")); // joins the lamp's entry past the empty one
        button.InteractableComponentsInWorkspace.Insert(0, null);

        button.SetObjectInteractionMode();
        button.OnMouseDown();

        // One run shows that the nulls did not stop the loop before the lamp, and that the added
        // behaviour joined its entry instead of making a second one.
        Assert.Equal(1, Runs(lamp));
        Assert.Equal(new[] { "on", "again" }, lamp.BehaviourInteractionComponent.m_ObjectBehaviourList.Select(b => b.BehaviourId));
    }

    [Fact]
    public void Resetting_a_model_destroys_its_and_its_parts_triggers_and_the_parts_let_go_of_them()
    {
        var model = Model("m", new PartLayout("Arm", Vector3.right, Red), new PartLayout("Leg", Vector3.left, Red));
        var arm = Part(model, "Arm");
        var target = Picture("target", Vector3.zero);
        model.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (target, Behaviour("m"))));
        arm.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (target, Behaviour("a"))));
        // Both are armed first, so the silence after the reset comes from the removal and not from
        // triggers that were never live.
        model.SetObjectInteractionMode();
        arm.SetObjectInteractionMode();

        model.ResetObjectInteractions();

        // The two end states differ: the model's list becomes null, while the part keeps a list
        // that is merely empty.
        Assert.Null(model.InteractableComponentsInWorkspace);
        Assert.Empty(arm.InteractableComponentsInWorkspace);
        Assert.Empty(model.node.GetComponentsInChildren<ObjectInteractableItemComponent>(true));
        arm.OnMouseDown();
        Assert.Equal(0, Runs(target));
    }

    [Fact]
    public void Resetting_a_model_whose_part_alone_was_a_trigger_clears_the_part_so_it_does_not_fire_on_the_next_slide()
    {
        var model = Model("m", new PartLayout("Arm", Vector3.right, Red));
        var arm = Part(model, "Arm");
        var target = Picture("target", Vector3.zero);
        // Only the part gets an interaction, so the reset has to reach the parts even when the
        // model has no triggers of its own.
        arm.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (target, Behaviour("a"))));
        arm.SetObjectInteractionMode();

        model.ResetObjectInteractions(); // the next slide sets its triggers up

        Assert.Empty(arm.GetComponents<ObjectInteractableItemComponent>());
        arm.OnMouseDown();
        Assert.Equal(0, Runs(target));

        // an object without any trigger list is left as it is
        var plain = Picture("plain", Vector3.zero);
        // Added straight to the node, this component is in no trigger list of the object, which is
        // why the reset passes it by.
        var loose = plain.node.AddComponent<ObjectInteractableItemComponent>();
        plain.ResetObjectInteractions();
        // The component converts to true only while it has not been destroyed.
        Assert.True(loose);
    }

    [Fact]
    public void Behaviours_of_the_slide_follow_add_update_and_delete()
    {
        var picture = Picture("picture", Vector3.zero);
        var a = Behaviour("a");
        var b = Behaviour("b");
        picture.AddBehaviour(a);
        picture.AddBehaviour(b);
        picture.AddBehaviour(null);
        // A separate instance with the same id, so the update has to match by id and not by
        // reference.
        var editedA = Behaviour("a", 5f);
        picture.UpdateObjectBehaviour(editedA);

        // The update drops the old entry and puts the new one at the end, so a, b becomes b,
        // editedA. The null added earlier left no entry.
        Assert.Equal(new[] { b, editedA }, picture.Behaviours);
        Assert.Equal(new[] { b, editedA }, picture.ExpCrossApplicationExperienceEntityComponent.ExpObjectInteractionBehaviourList);
        Assert.Same(editedA, picture.GetObjectBehaviour("a"));

        picture.DeleteBehaviour(b);
        Assert.Equal(new[] { editedA }, picture.Behaviours);
        Assert.Null(picture.GetObjectBehaviour("b"));
    }
}
