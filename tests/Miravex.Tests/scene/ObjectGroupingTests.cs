/*
 * Checks how objects are tied together: selection targets, grouping of separate objects,
 * ungrouping and regrouping of a model's parts, copies, marquee markers and touches. Two relations
 * run through the tests: SelectionTargetTransform says what is selected along with an object, and
 * ObjectOriginalParent says which model a part belongs to. Ungrouping changes the first and keeps
 * the second. The touch tests follow the same ties, since a touch on one object is passed on to
 * those grouped with it; they count runs on probe pictures to see who was reached and how often.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class ObjectGroupingTests : ObjectTestBase
{
    private static readonly Color Red = new(1, 0, 0, 1);

    private static AllObjectData Crate(string id, Vector3 position)
    {
        // No part layouts, so the crate is a single root that draws itself; it is placed after it
        // is built.
        var crate = Model(id, new[] { Red });
        crate.transform.position = position;
        return crate;
    }

    /// <summary>
    /// The renderer's world box shows where the mesh really is, which tells a moved pivot from a
    /// moved mesh.
    /// </summary>
    private static Bounds WorldBox(AllObjectData o) => o.GetComponent<MeshRenderer>().bounds;

    [Fact]
    public void An_object_starts_as_its_own_only_selection_target_and_a_member_added_joins_it()
    {
        var lone = new Node("lone").AddComponent<AllObjectData>();
        Assert.Equal(new[] { lone.transform }, lone.SelectionTargetTransform);
        Assert.Same(lone.SelectionTargetTransform, lone.SelectionTargetTransform); // made once, on the first read

        var owner = new Node("owner").AddComponent<AllObjectData>();
        var member = new Node("member").AddComponent<AllObjectData>();
        // The owner's list has not been read yet, so the add must first put the owner in;
        // otherwise the member would stand alone or come first.
        owner.AddSelectionTargetTransform(member.transform);
        Assert.Equal(new[] { owner.transform, member.transform }, owner.SelectionTargetTransform);
    }

    [Fact]
    public void Grouping_two_objects_moves_both_pivots_to_their_centre_leaves_the_meshes_and_lists_both_as_targets()
    {
        var a = Crate("a", Vector3.zero);
        var b = Crate("b", new Vector3(2, 0, 0));
        // Boxes are taken before grouping, as the call moves the pivots. With crates at x = 0 and
        // x = 2 both pivots end at 1, while each mesh has to stay at its own box centre.
        var boxA = WorldBox(a);
        var boxB = WorldBox(b);

        Group(a, b);

        Near(new Vector3(1, 0, 0), a.transform.position);
        Near(new Vector3(1, 0, 0), b.transform.position);
        Near(boxA.center, WorldBox(a).center);
        Near(boxB.center, WorldBox(b).center);
        Assert.Equal(new[] { a.transform, b.transform }, a.SelectionTargetTransform);
        Assert.Equal(new[] { a.transform, b.transform }, b.SelectionTargetTransform);
        Assert.True(a.IsObjectgrouped && a.IsObjectUngroupable && !a.IsObjectUngrouped);
        Assert.Same(a, a.ObjectOriginalParent);

        // a list of one leaves the pivot alone; an empty list empties the targets
        var c = Crate("c", new Vector3(5, 0, 0));
        c.SetSelectionTargetTransform(new List<AllObjectData> { c });
        Near(new Vector3(5, 0, 0), c.transform.position);
        c.SetSelectionTargetTransform(new List<AllObjectData>());
        Assert.Empty(c.SelectionTargetTransform);
    }

    [Fact]
    public void Ungrouping_sets_up_every_part_on_its_own_and_regrouping_ties_them_to_the_model_again()
    {
        // Wheel hangs under Body, and Hidden is a sibling of Body despite its name being the only
        // hidden thing about it. That is why Body's own list later holds just Body and Wheel.
        var model = Model("m",
            new PartLayout("Body", Vector3.zero, Red),
            new PartLayout("Wheel", new Vector3(0, -1, 0), Red) { Parent = "Body" },
            new PartLayout("Hidden", Vector3.up, Red));
        var body = Part(model, "Body");
        var wheel = Part(model, "Wheel");
        Assert.Equal(new[] { "Body", "Wheel", "Hidden" }, model.EditableObjects.Select(p => p.name)); // no renderer on the root
        Assert.All(model.EditableObjects, p => Assert.Equal(new[] { model.transform }, p.SelectionTargetTransform));
        Assert.True(model.IsObjectUngroupable);

        Assert.True(model.UnGroupObjects());

        Assert.True(model.IsObjectUngrouped);
        Assert.False(model.IsObjectgrouped);
        Assert.Equal(new[] { body, wheel }, body.EditableObjects); // the part and its active descendants
        Assert.True(body.IsObjectInitialised);
        Assert.All(model.EditableObjects, p =>
        {
            // Each part is now selected alone, yet it still names the model as its original
            // parent; selection and ownership are kept apart.
            Assert.Equal(new[] { p.transform }, p.SelectionTargetTransform);
            Assert.Same(model, p.ObjectOriginalParent);
            Assert.True(p.IsObjectUngrouped);
        });

        Assert.Same(model, model.ReGroupObjects());

        Assert.False(model.IsObjectUngrouped);
        Assert.True(model.IsObjectgrouped);
        Assert.All(model.EditableObjects, p =>
        {
            Assert.Equal(new[] { model.transform }, p.SelectionTargetTransform);
            Assert.Same(model, p.ObjectOriginalParent);
            Assert.False(p.IsObjectUngrouped);
            Assert.True(p.IsObjectgrouped);
        });
        Near(Vector3.zero, model.transform.position); // regrouping never moves the model's pivot

        // ungrouping again takes the parts that are set up by the quicker path, to the same end
        model.UnGroupObjects();
        Assert.All(model.EditableObjects, p => Assert.Equal(new[] { p.transform }, p.SelectionTargetTransform));
    }

    [Fact]
    public void A_model_saved_ungrouped_reloads_with_every_part_belonging_to_the_model()
    {
        var saved = Model("m",
            new PartLayout("Body", Vector3.zero, Red),
            new PartLayout("Wheel", new Vector3(0, -1, 0), Red) { Parent = "Body" });
        saved.UnGroupObjects();
        // Captured after ungrouping, so slide A's record carries the ungrouped state that
        // ShowObject must bring back below.
        saved.AddOrUpdateCurrentObjectProperty(SlideA);
        var parts = saved.GetObjectPartDetails();
        Assert.Equal("Wheel", Assert.Single(parts[0].ExpObjectPartDetails).ExpObjectId); // the body lists its wheel too

        var loaded = Model("m",
            new PartLayout("Body", Vector3.zero, Red),
            new PartLayout("Wheel", new Vector3(0, -1, 0), Red) { Parent = "Body" });
        loaded.SetObjectPartDetails(parts, DataInterface);
        // Hands over the slide records. ShowObject looks slide A up here, and with no record it
        // would leave the model grouped.
        loaded.mObjectPageProperty = saved.mObjectPageProperty;

        // Wheel is stored twice, as a part of the model and inside Body's own list. Restoring the
        // nested list must not make Body the wheel's owner.
        Assert.All(loaded.EditableObjects, p => Assert.Same(loaded, p.ObjectOriginalParent));
        loaded.ShowObject(DataInterface, SlideA, false);
        Assert.True(loaded.IsObjectUngrouped);
        Assert.All(loaded.EditableObjects, p => Assert.Same(loaded, p.ObjectOriginalParent));
        loaded.ReGroupObjects();
        Assert.All(loaded.EditableObjects, p => Assert.Equal(new[] { loaded.transform }, p.SelectionTargetTransform));
    }

    [Fact]
    public void A_copy_of_a_model_is_wired_to_its_own_parts_and_recolours_only_itself()
    {
        var model = Model("m", new[] { Red }, new PartLayout("Arm", Vector3.right, Red));

        // A copy must point at its own nodes. The checks go through the parts, the selection
        // target, the original parent and the renderer in turn, since a reference left on the
        // source would make edits land on the wrong model.
        var copy = EngineObject.Instantiate(model.node).GetComponent<AllObjectData>();
        var arm = Part(copy, "Arm");

        Assert.All(copy.EditableObjects, p => Assert.True(p.transform.IsChildOf(copy.transform)));
        Assert.Equal(new[] { copy.transform }, arm.SelectionTargetTransform);
        Assert.Same(copy, arm.ObjectOriginalParent);
        Assert.Same(arm.GetComponent<MeshRenderer>(), arm.ObjectMeshRenderer);
        // Colouring the copy would show on the source too if the two still shared a material.
        copy.SetObjectColor(new Color(0, 0, 1, 1), false);
        Assert.All(model.EditableObjects, p => Assert.Equal(Red, ColorOf(p)));
        Assert.Equal(Red, model.GetObjectMainColor());
    }

    [Fact]
    public void Ungroupable_stays_true_once_an_object_had_several_parts_or_was_grouped()
    {
        // One part and no renderer on the root gives a single editable object, so there is nothing
        // to take apart until it is grouped with another.
        var single = Model("single", new PartLayout("Only", Vector3.zero, Red));
        Assert.False(single.IsObjectUngroupable);
        Assert.False(single.ObjectHasEditableChildObjects);
        Group(single, Crate("other", Vector3.one));
        Assert.True(single.IsObjectUngroupable);
        Assert.True(Part(single, "Only").IsObjectUngroupable);

        var picture = Picture("picture", Vector3.zero);
        Assert.False(picture.IsObjectUngroupable);
        // Setting the flag by hand does not stick: true then false reads false again. What sticks
        // is having had several parts or having been grouped.
        picture.IsObjectUngroupable = true;
        picture.IsObjectUngroupable = false;
        Assert.False(picture.IsObjectUngroupable);
    }

    [Fact]
    public void Marquee_markers_switch_between_the_object_and_its_parts()
    {
        var model = Model("m", new[] { Red }, new PartLayout("Arm", Vector3.right, Red));
        model.node.AddComponent<SC_Selectable>();
        var arm = Part(model, "Arm");
        Assert.False(arm.selectablecomponent.enabled);

        model.setSelectableStatechild(true);
        Assert.True(arm.selectablecomponent.enabled);
        Assert.True(model.selectablecomponent.enabled); // the model is among its own parts: it ends with the flag
        model.setSelectableStatechild(false);
        Assert.False(arm.selectablecomponent.enabled);
        Assert.False(model.selectablecomponent.enabled);

        var picture = Picture("picture", Vector3.zero);
        // With no parts to switch to, the picture's marker ends disabled even for true, and it
        // must also be gone from the static list of selectables.
        picture.node.AddComponent<SC_Selectable>();
        picture.setSelectableStatechild(true);
        Assert.False(picture.selectablecomponent.enabled);
        Assert.DoesNotContain(picture.selectablecomponent, SC_SelectionManager.selectables);
    }

    [Fact]
    public void Resetting_the_children_shows_every_part_again()
    {
        var model = Model("m", new PartLayout("A", Vector3.zero, Red), new PartLayout("B", Vector3.one, Red));
        // Switches off each part's own flag; activeSelf is read back because it does not depend on
        // the parents.
        foreach (var p in model.EditableObjects) p.node.SetActive(false);
        model.ResetAllChildObjects();
        Assert.All(model.EditableObjects, p => Assert.True(p.node.activeSelf));
    }

    // ------------------------------------------------------------------ touches

    /// <summary>Gives the object a Touch trigger that plays one behaviour of the target, armed.</summary>
    private static void TouchPlays(AllObjectData trigger, AllObjectData target)
    {
        trigger.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (target, Behaviour("b"))));
        // Arms the trigger after the interaction has been added, the order used in each touch test
        // here.
        trigger.SetObjectInteractionMode();
    }

    [Fact]
    public void A_touch_on_one_member_of_a_group_fires_every_member_once_although_they_list_each_other()
    {
        var members = new[] { Crate("a", Vector3.zero), Crate("b", Vector3.right), Crate("c", Vector3.up) };
        Group(members);
        // One probe per member, so the counts show which member fired and how often, not just a
        // total.
        var probes = members.Select(m => Picture("probe-" + m.mObjectId, Vector3.zero)).ToArray();
        for (int i = 0; i < members.Length; i++) TouchPlays(members[i], probes[i]);

        // The three members list each other as targets, so passing the touch on without
        // remembering who was reached would come back round and fire a member again.
        members[1].OnMouseDown();

        Assert.All(probes, p => Assert.Equal(1, Runs(p)));
        // A second touch, on another member, must raise each count from 1 to 2: the record of who
        // was reached may not outlast one touch.
        members[2].OnMouseDown();
        Assert.All(probes, p => Assert.Equal(2, Runs(p)));
    }

    [Fact]
    public void A_touch_on_a_part_fires_the_models_triggers_then_its_own_and_only_its_own_once_ungrouped()
    {
        var model = Model("m", new PartLayout("Arm", Vector3.right, Red));
        var arm = Part(model, "Arm");
        // both triggers play on one probe, whose player keeps the list of the run asked for last
        var probe = Picture("probe", Vector3.zero);
        var fromModel = Behaviour("from-model");
        var fromArm = Behaviour("from-arm");
        model.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (probe, fromModel)));
        arm.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (probe, fromArm)));
        model.SetObjectInteractionMode();
        arm.SetObjectInteractionMode();

        arm.OnMouseDown();
        // Two runs with from-arm as the last list held show the order: the model's trigger first,
        // then the arm's.
        Assert.Equal(2, Runs(probe));
        Assert.Same(fromArm, Assert.Single(probe.BehaviourInteractionComponent.m_ObjectBehaviourList));

        // The triggers are not armed again after ungrouping. The arm's touch now adds one run (2
        // to 3), and the model's own touch adds one more (3 to 4) and leaves from-model as the
        // last list.
        model.UnGroupObjects();
        arm.OnMouseDown();
        Assert.Equal(3, Runs(probe));
        model.OnMouseDown(); // the ungrouped model's own touch reaches only the model
        Assert.Equal(4, Runs(probe));
        Assert.Same(fromModel, Assert.Single(probe.BehaviourInteractionComponent.m_ObjectBehaviourList));
    }

    [Fact]
    public void A_click_on_a_parts_collider_reaches_the_part_through_the_pointer()
    {
        var cam = new Node("camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // From z = -10 the middle of the view passes through the origin, where the arm sits; the
        // probe is at x = 50, out of the way.
        cam.transform.position = new Vector3(0, 0, -10);
        var model = Model("m", new PartLayout("Arm", Vector3.zero, Red));
        var probe = Picture("probe", new Vector3(50, 0, 0));
        // The trigger is on the model although the pointer hits the arm, so the click has to
        // travel from the part up to the model.
        TouchPlays(model, probe);

        Host.PointerDown(camera.pixelRect.center);
        Host.PointerUp();

        Assert.Equal(1, Runs(probe));
    }
}
