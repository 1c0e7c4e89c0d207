/*
 * Takes slides through saving, showing, hiding, previewing and presenting, with objects that may
 * stand on several slides at once. Saving stores each object's pose and active flag under the
 * slide's id and the groups on the slide itself; showing applies them again, so a test saves
 * before it shows. Interactions travel a second path, from page records to live entities and back,
 * and become armed triggers when the slide is shown in the AR view. Groups are read through the
 * list of transforms that an object's selection moves. The remaining tests cover look-up by id,
 * empty entries, the thumbnail and the voice-over.
 */
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Slides showing, hiding, saving and previewing shared objects, their groups and their interactions.</summary>
public class SlideTests : ObjectTestBase
{
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// The handler is reached statically, so its state would outlive the test. It is reset while
    /// the host still exists, before the base class disposes of it.
    /// </summary>
    public override void Dispose()
    {
        WorkspaceInteractionHandler.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Objects are added in argument order, and the tests rely on that order for group members and
    /// triggers. The same object may be passed to several slides.
    /// </summary>
    private static WorkSpace Slide(params AllObjectData[] objects)
    {
        var slide = new Node("Slide").AddComponent<WorkSpace>();
        foreach (var o in objects) slide.AddObjectToWorkspace(o.node);
        return slide;
    }

    /// <summary>
    /// Copies the list, so the comparison checks both members and order at this moment.
    /// </summary>
    private static Transform[] Targets(AllObjectData o) => o.SelectionTargetTransform.ToArray();

    [Fact]
    public void Each_slide_shows_its_objects_gliding_to_its_own_pose_and_hides_the_rest()
    {
        var shared = Picture("shared", Vector3.zero);
        var first = Picture("first", Vector3.zero);
        var second = Picture("second", Vector3.zero);
        var hiddenOnSecond = Picture("hidden", Vector3.zero);
        var one = Slide(shared, first);
        var two = Slide(shared, second, hiddenOnSecond);

        shared.transform.localPosition = new Vector3(1, 0, 0);
        one.SaveCurrentWorkspace();
        shared.transform.localPosition = new Vector3(-2, 0, 3);
        two.SaveCurrentWorkspace();
        // Hidden and then recorded by hand under the second slide's id, because a full save would
        // switch the object on again and record it as shown.
        hiddenOnSecond.node.SetActive(false);
        hiddenOnSecond.AddOrUpdateCurrentObjectProperty(two.m_WorkspaceId);

        // The slide that is up must be hidden first; this is what switches off its own objects
        // before the other slide turns on the shared ones.
        two.HideWorkspace();
        one.ShowWorkspace(DataInterface, false);
        Assert.Equal((true, true, false, false), (shared.node.activeSelf, first.node.activeSelf, second.node.activeSelf, hiddenOnSecond.node.activeSelf));
        Host.Step();
        Assert.NotEqual(new Vector3(1, 0, 0), shared.transform.localPosition); // on its way, not there at once
        // Seven simulated seconds are enough for the glide to end within the tolerance of Near.
        Host.StepSeconds(7);
        Near(new Vector3(1, 0, 0), shared.transform.localPosition);

        one.HideWorkspace();
        two.ShowWorkspace(DataInterface, false);
        Host.StepSeconds(7);
        // The hidden object belongs to this slide but stays off, since its saved flag wins over
        // membership.
        Assert.Equal((true, false, true, false), (shared.node.activeSelf, first.node.activeSelf, second.node.activeSelf, hiddenOnSecond.node.activeSelf));
        Near(new Vector3(-2, 0, 3), shared.transform.localPosition);
    }

    [Fact]
    public void Saving_records_every_object_as_shown_while_a_part_keeps_its_own_flag()
    {
        var robot = Model("robot", new PartLayout("Arm", Vector3.right, Red), new PartLayout("Leg", Vector3.left, Red));
        var arm = Part(robot, "Arm");
        var lamp = Picture("lamp", Vector3.zero);
        var slide = Slide(robot, lamp);
        lamp.node.SetActive(false); // as a disable behaviour leaves it
        arm.node.SetActive(false);

        // The save treats the two switched-off nodes differently: the lamp, an object of the
        // slide, is turned on and recorded as active, while the arm, a part of a model, is
        // recorded as it stands.
        slide.SaveCurrentWorkspace();

        Assert.True(lamp.node.activeSelf);
        Assert.True(lamp.GetCurrentObjectProperty(slide.m_WorkspaceId).ExpObjectIsActiveInHeirarchy);
        Assert.True(robot.GetCurrentObjectProperty(slide.m_WorkspaceId).ExpObjectIsActiveInHeirarchy);
        Assert.False(arm.GetCurrentObjectProperty(slide.m_WorkspaceId).ExpObjectIsActiveInHeirarchy);
    }

    [Fact]
    public void A_thumbnail_preview_takes_the_pose_at_once_and_leaves_the_groups()
    {
        var a = Picture("a", Vector3.zero);
        var b = Picture("b", new Vector3(2, 0, 0));
        var slide = Slide(a, b);
        slide.SaveCurrentWorkspace();
        // Moved and grouped only after the save, so the record holds the pose at zero and no
        // group.
        a.transform.localPosition = new Vector3(5, 5, 5);
        Group(a, b);

        slide.SetupWorkspacePreview(DataInterface);

        // No frame is stepped between the preview and this check, so the pose must be set
        // directly, without the glide of a normal show.
        Near(Vector3.zero, a.transform.localPosition);
        // The slide has no group records, and a normal show would undo the group; the preview
        // leaves both targets in place.
        Assert.Equal(2, a.SelectionTargetTransform.Count);
        slide.HideWorkspacePreview();
        Assert.False(a.node.activeSelf || b.node.activeSelf);
    }

    [Fact]
    public void A_group_saved_on_one_slide_comes_back_there_and_a_slide_without_groups_undoes_it()
    {
        var a = Picture("a", Vector3.zero);
        var b = Picture("b", new Vector3(2, 0, 0));
        var loner = Picture("loner", new Vector3(4, 0, 0));
        var grouped = Slide(a, b, loner);
        var plain = Slide(a, b);
        // Saved before the grouping, so this slide records none although it shares a and b with
        // the other.
        plain.SaveCurrentWorkspace();
        Group(a, b);

        grouped.SaveCurrentWorkspace();

        var records = grouped.WorkspaceObjectGroupProperty;
        // There is one record per member, not one per group. Each holds a single owner and repeats
        // the full member list, so a and b give two records that both list a, b. The loner gets
        // none.
        Assert.Equal(2, records.Count);
        Assert.All(records, r => Assert.StartsWith("MiravexGroupObject_", r.ExpPageGroupId));
        Assert.Equal(new[] { "a", "b" }, records.Select(r => Assert.Single(r.ExpPageGroupedObjectData).ExpObjectId));
        Assert.All(records, r => Assert.Equal(new[] { "a", "b" }, r.ExpPageGroupedObjectData[0].ExpGroupedObjectIdList));

        plain.ShowWorkspace(DataInterface, false);
        // Showing the slide without groups brings each object back to moving only itself.
        Assert.Equal(new[] { a.transform }, Targets(a));
        Assert.Equal(new[] { b.transform }, Targets(b));

        grouped.ShowWorkspace(DataInterface, false);
        Assert.Equal(new[] { a.transform, b.transform }, Targets(a));
        Assert.Equal(new[] { a.transform, b.transform }, Targets(b)); // its own entry moved behind a, in slide order
        // Being on the same slide is not enough to join the group, so the loner still moves alone.
        Assert.Equal(new[] { loner.transform }, Targets(loner));
        Assert.True(a.IsObjectgrouped && b.IsObjectgrouped);
    }

    [Fact]
    public void A_model_owning_a_group_record_gives_its_parts_the_members_too()
    {
        var robot = Model("robot", new PartLayout("Arm", Vector3.right, Red), new PartLayout("Leg", Vector3.left, Red));
        var lamp = Picture("lamp", new Vector3(3, 0, 0));
        var slide = Slide(robot, lamp);
        // Written by hand with the robot as the only owner. The member list includes the owner
        // itself, as a saved record does.
        slide.WorkspaceObjectGroupProperty = new List<ExpPageObjectGroup>
        {
            new() { ExpPageGroupId = "g", ExpPageGroupedObjectData = new() { new() { ExpObjectId = "robot", ExpGroupedObjectIdList = new() { "robot", "lamp" } } } },
        };

        slide.GroupWorkspaceObjects();

        Assert.Equal(new[] { robot.transform, lamp.transform }, Targets(robot));
        foreach (var part in robot.EditableObjects)
        {
            Assert.True(part.IsObjectgrouped);
            // A part takes over the model's targets as they are, without its own transform, so
            // dragging a part moves the whole robot and the lamp.
            Assert.Equal(new[] { robot.transform, lamp.transform }, Targets(part));
        }
        Assert.Equal(new[] { lamp.transform }, Targets(lamp)); // the record is the robot's only
    }

    [Fact]
    public void Saving_a_slide_without_objects_keeps_its_group_records()
    {
        var records = new List<ExpPageObjectGroup> { new() { ExpPageGroupId = "kept" } };
        var empty = Slide();
        empty.WorkspaceObjectGroupProperty = records;
        // With no objects there is nothing to rebuild the records from, so the save keeps the very
        // same list instead of replacing it with an empty one.
        empty.SaveCurrentWorkspace();
        Assert.Same(records, empty.WorkspaceObjectGroupProperty);

        // A null object list must behave like an empty one here.
        empty.Objects = null;
        Assert.Same(records, empty.GetWorkspaceObjectGroupProperty());
    }

    [Fact]
    public void Page_interactions_find_their_triggers_and_targets_on_the_slide_and_write_back_the_same_ids()
    {
        // two models whose parts share the id "wheel", and an image
        var car = Model("car", new PartLayout("wheel", Vector3.right, Red), new PartLayout("wheel", Vector3.left, Red));
        var bus = Model("bus", new PartLayout("wheel", Vector3.right, Red));
        var sign = Picture("sign", Vector3.zero);
        var honk = Behaviour("honk");
        sign.AddBehaviour(honk);
        var slide = Slide(car, bus, sign);

        slide.SetWorkspaceInteractionDefinitionData(new List<ExpPageInteractionData>
        {
            new()
            {
                // Index 0 reads back as Touch, which the check on the triggers at the end of the
                // test confirms.
                ExpPageInteractionId = "touch-wheels", ExpInteractionTypeEnumIndex = 0,
                ExpPageInteractiveObjectData = new() { "wheel", "sign", "nowhere" },
                ExpPageInteractionActionData = new()
                {
                    new() { ExpObjectBehaviourComboId = "a1", ExpObjectDataId = "sign", ExpObjectBehaviourId = "honk" },
                    new() { ExpObjectBehaviourComboId = "a2", ExpObjectDataId = "gone", ExpObjectBehaviourId = "honk" },
                    new() { ExpObjectBehaviourComboId = "a3", ExpObjectDataId = "sign", ExpObjectBehaviourId = "deleted" },
                },
            },
            new() { ExpPageInteractionId = "on-open", ExpInteractionTypeEnumIndex = 1 },
        });

        var interactions = slide.PageInteractionEntityDefinition;
        Assert.Equal(new[] { "touch-wheels", "on-open" }, interactions.Select(i => i.PageInteractionId));
        var wheels = interactions[0];
        // An id is resolved once per model, to the first part that has it, so the car's second
        // wheel is left out. The wheels of car and bus plus the sign make three triggers, and
        // "nowhere" is dropped.
        Assert.Equal(new[] { car.EditableObjects.First(p => p.mObjectId == "wheel"), Part(bus, "wheel"), sign }, wheels.InteractiveObjectDataList);
        // An action whose target is not on the slide is dropped (a2), but one whose behaviour is
        // unknown stays with a null behaviour (a3).
        Assert.Equal(new[] { "a1", "a3" }, wheels.InteractionActionEntityList.Select(a => a.InteractionActionId));
        Assert.Same(honk, wheels.InteractionActionEntityList[0].InteractionActionObjectBehaviourProperty);
        Assert.Null(wheels.InteractionActionEntityList[1].InteractionActionObjectBehaviourProperty);
        // Lists absent from the record stay null instead of becoming empty, and they are written
        // back as null too.
        Assert.Null(interactions[1].InteractiveObjectDataList);
        Assert.Null(interactions[1].InteractionActionEntityList);

        var written = slide.GetWorkspaceInteractionDefinitionData();
        // One id is written per trigger object, so the two wheels give the same id twice.
        Assert.Equal(new[] { "wheel", "wheel", "sign" }, written[0].ExpPageInteractiveObjectData);
        Assert.Equal(new[] { ("sign", "honk"), ("sign", "") },
            written[0].ExpPageInteractionActionData.Select(a => (a.ExpObjectDataId, a.ExpObjectBehaviourId)));
        Assert.Null(written[1].ExpPageInteractiveObjectData);

        // the record without triggers adds none when the slide is presented; the touch triggers stand on their objects
        slide.SetupInteractionsInWorkspace();
        var triggers = EngineObject.FindObjectsOfType<ObjectInteractableItemComponent>();
        // The search covers the whole engine, so 3 also rules out stray triggers on the second
        // wheel or from the record without objects.
        Assert.Equal(3, triggers.Count);
        Assert.All(triggers, t => Assert.Equal(ObjectInteractionType.Touch, t.InteractionType));
    }

    [Fact]
    public void The_look_up_by_id_answers_with_a_models_part_first_and_else_with_the_object_of_that_id()
    {
        // Given colours for its root, unlike the next model, whose root has no renderer. The two
        // take different routes to an answer.
        var robot = Model("robot", new[] { Red }, new PartLayout("Arm", Vector3.right, Red));
        var plain = Model("plain", new PartLayout("Leg", Vector3.left, Red));
        var lamp = Picture("lamp", Vector3.zero);
        var slide = Slide(plain, robot, lamp);

        Assert.Same(robot, slide.getObjectData("robot")); // the robot draws, so it is among its own parts
        Assert.Same(plain, slide.getObjectData("plain")); // a model that does not draw, as an imported model's root
        Assert.Same(Part(plain, "Leg"), slide.getObjectData("Leg"));
        Assert.Same(lamp, slide.getObjectData("lamp"));
        Assert.Null(slide.getObjectData("none"));
        // A slide without objects answers null even though the lamp exists elsewhere, because the
        // look-up stays within the slide.
        Assert.Null(Slide().getObjectData("lamp"));
    }

    /// <summary>
    /// Outside the AR view nothing is set up, so both counts and the number of components are 0. In
    /// it, the show itself fires the opening trigger once and the touch fires the other once.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 1)]
    public void Triggers_are_set_up_and_armed_only_when_the_slide_is_shown_in_the_AR_view(bool ar, int openingRuns, int touchRuns)
    {
        var button = Picture("button", Vector3.zero);
        var lamp = Picture("lamp", Vector3.zero);
        var bell = Picture("bell", Vector3.zero);
        var slide = Slide(button, lamp, bell);
        slide.SaveCurrentWorkspace();
        var opening = Interaction(ObjectInteractionType.OnEnable, (lamp, Behaviour("glow")));
        opening.AddInteractiveObject(button);
        var touch = Interaction(ObjectInteractionType.Touch, (bell, Behaviour("ring")));
        touch.AddInteractiveObject(button);
        slide.AddInteraction(opening);
        slide.AddInteraction(touch);

        // The test never arms anything itself; setting up and arming both happen inside this call,
        // and only when the flag is true.
        slide.ShowWorkspace(DataInterface, ar);
        button.OnMouseDown();

        Assert.Equal((openingRuns, touchRuns), (Runs(lamp), Runs(bell)));
        // The two interactions differ in kind, so they cannot share a trigger and the button
        // carries two.
        Assert.Equal(ar ? 2 : 0, button.GetComponents<ObjectInteractableItemComponent>().Length);
    }

    [Fact]
    public void Showing_again_replaces_the_triggers_and_resetting_removes_them()
    {
        var button = Picture("button", Vector3.zero);
        var bell = Picture("bell", Vector3.zero);
        var slide = Slide(button, bell);
        slide.SaveCurrentWorkspace();
        var touch = Interaction(ObjectInteractionType.Touch, (bell, Behaviour("ring")));
        touch.AddInteractiveObject(button);
        slide.AddInteraction(touch);

        slide.ShowWorkspace(DataInterface, true);
        // The second show has to clear the first one's triggers before adding its own. If they
        // piled up, the button would carry a leftover trigger besides the new one.
        slide.ShowWorkspace(DataInterface, true);
        Assert.Single(button.GetComponents<ObjectInteractableItemComponent>());
        button.OnMouseDown();
        Assert.Equal(1, Runs(bell));

        slide.ResetWorkspaceInteractions();
        button.OnMouseDown();
        Assert.Empty(button.GetComponents<ObjectInteractableItemComponent>());
        // The count stays at 1 from the earlier touch, so the touch after the reset added nothing.
        Assert.Equal(1, Runs(bell));
    }

    [Fact]
    public void Interaction_upkeep_appends_deletes_by_id_and_updates_nothing()
    {
        var slide = Slide();
        // Must return quietly, as the slide has not been given an interaction and so has no list
        // to search.
        slide.DeleteInteraction(new CrossApplicationPageInteractionEntity { PageInteractionId = "x" }); // no list yet
        var a = new CrossApplicationPageInteractionEntity { PageInteractionId = "a" };
        var b = new CrossApplicationPageInteractionEntity { PageInteractionId = "b" };
        slide.AddInteraction(a);
        slide.AddInteraction(b);
        // A second entry with the id a, accepted without a check for duplicates. The delete below
        // uses yet another instance, matches by id and takes out both.
        slide.AddInteraction(new CrossApplicationPageInteractionEntity { PageInteractionId = "a" });
        // Leaves the list as it was: b is neither moved nor added again.
        slide.UpdateInteraction(b);

        slide.DeleteInteraction(new CrossApplicationPageInteractionEntity { PageInteractionId = "a" });

        Assert.Equal(new[] { b }, slide.PageInteractionEntityDefinition);
    }

    [Fact]
    public void Saving_a_slide_whose_actions_lack_a_target_or_behaviour_writes_empty_ids_and_reads_back_without_them()
    {
        var button = Picture("button", Vector3.zero);
        var lamp = Picture("lamp", Vector3.zero);
        var slide = Slide(button, lamp);
        var interaction = new CrossApplicationPageInteractionEntity { PageInteractionId = "i", InteractionType = ObjectInteractionType.Touch };
        interaction.AddInteractiveObject(button);
        // Three incomplete actions follow: one without a target, one without a behaviour and one
        // that is null. The slide also gets a null interaction.
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionId = "no target", InteractionActionObjectBehaviourProperty = Behaviour("b") });
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionId = "no behaviour", InteractionActionAllObjectData = lamp });
        interaction.AddActionEntityObject(null);
        slide.AddInteraction(interaction);
        slide.AddInteraction(null);

        slide.SaveCurrentWorkspace();
        var page = new ExpPage
        {
            ExpPageId = slide.m_WorkspaceId,
            ExpPageContent = new ExpPageContent
            {
                ExpPageGroupObjectData = slide.WorkspaceObjectGroupProperty,
                ExpPageInteractionData = slide.GetWorkspaceInteractionDefinitionData(),
            },
        };
        // The records must survive being written as a document, not just being built, and the
        // reported error becomes the failure message.
        Assert.True(ExperienceDocument.TryWrite(page, out string json, out string error), error);

        // Single shows that the null interaction produced no record; the comparison below shows
        // the same for the null action, while the two half-filled ones are kept.
        var actions = Assert.Single(page.ExpPageContent.ExpPageInteractionData).ExpPageInteractionActionData;
        Assert.Equal(new[] { ("no target", "", "b"), ("no behaviour", "lamp", "") },
            actions.Select(a => (a.ExpObjectBehaviourComboId, a.ExpObjectDataId, a.ExpObjectBehaviourId)));

        Assert.True(ExperienceDocument.TryRead(json, out ExpPage read, out error), error);
        // A fresh slide with the same objects, so that what it holds comes from the text alone.
        var loaded = Slide(button, lamp);
        loaded.SetWorkspaceInteractionDefinitionData(read.ExpPageContent.ExpPageInteractionData);
        // Reading is stricter than writing: the action without a target has nothing to resolve to
        // and is dropped, while the one without a behaviour keeps the lamp and a null behaviour.
        var action = Assert.Single(Assert.Single(loaded.PageInteractionEntityDefinition).InteractionActionEntityList);
        Assert.Equal(("no behaviour", lamp), (action.InteractionActionId, action.InteractionActionAllObjectData));
        Assert.Null(action.InteractionActionObjectBehaviourProperty);
    }

    [Fact]
    public void Missing_entries_in_the_object_group_trigger_and_look_up_lists_are_passed_over()
    {
        var lamp = Picture("lamp", Vector3.zero);
        var gone = Picture("gone", Vector3.zero);
        var plain = new Node("no object data");
        var slide = Slide(lamp, gone);
        // The object list becomes null, lamp, gone, plain, where plain is a node without object
        // data.
        slide.Objects.Insert(0, null);
        slide.Objects.Add(plain);
        Group(lamp, gone);
        var touch = Interaction(ObjectInteractionType.Touch, (lamp, Behaviour("glow")));
        touch.InteractiveObjectDataList = new List<AllObjectData> { null, gone, lamp };
        slide.AddInteraction(touch);
        slide.AddInteraction(null);
        // Destroyed only after it was placed in the object, group and trigger lists, so those
        // lists now hold a dead reference, which is a different case from a null entry.
        EngineObject.DestroyImmediate(gone.node);

        slide.SaveCurrentWorkspace();
        // The destroyed member neither owns a record nor appears in the lamp's list, which shrinks
        // from two ids to one.
        var record = Assert.Single(slide.WorkspaceObjectGroupProperty);
        Assert.Equal(new[] { "lamp" }, record.ExpPageGroupedObjectData[0].ExpGroupedObjectIdList);

        slide.WorkspaceObjectGroupProperty.Insert(0, null);
        // A record with a null owner entry and an owner without a member list, on top of the null
        // record before it. Showing the slide must get past all three.
        slide.WorkspaceObjectGroupProperty.Add(new ExpPageObjectGroup { ExpPageGroupedObjectData = new() { null, new() { ExpObjectId = "lamp" } } });
        slide.ShowWorkspace(DataInterface, true);
        lamp.OnMouseDown();
        // The lamp is both trigger and target here, and its one live trigger fires although null
        // and the destroyed object stood before it in the list.
        Assert.Equal(1, Runs(lamp));
        Assert.Same(lamp, slide.getObjectData("lamp"));
        // Of null, gone and lamp, only the lamp has an id to write.
        Assert.Single(slide.GetWorkspaceInteractionDefinitionData()[0].ExpPageInteractiveObjectData);

        slide.HideWorkspace();
        slide.SetupWorkspacePreview(DataInterface);
        // A node without object data is still shown and hidden with the slide.
        Assert.True(lamp.node.activeSelf && plain.activeSelf);
        // Destroying the slide while its preview is up has to switch its objects off, since they
        // are not its children and would stay visible.
        EngineObject.DestroyImmediate(slide.node);
        Assert.False(lamp.node.activeSelf || plain.activeSelf);
    }

    [Fact]
    public void Adding_an_object_moves_it_to_the_end_once()
    {
        var a = Picture("a", Vector3.zero);
        var b = Picture("b", Vector3.zero);
        var slide = Slide(a, b);
        // The first add has to create the list again. From there it goes a, then a b, then b a,
        // because a repeated add removes the earlier entry, and the null is ignored.
        slide.Objects = null;
        slide.AddObjectToWorkspace(a.node);
        slide.AddObjectToWorkspace(b.node);
        slide.AddObjectToWorkspace(a.node);
        slide.AddObjectToWorkspace(null);
        Assert.Equal(new[] { b.node, a.node }, slide.Objects);
    }

    [Fact]
    public void A_new_thumbnail_has_its_own_page_id_shows_its_number_and_a_picture_and_hides_a_missing_one()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        // The sink is registered with the shared log, so the finally block removes it even when a
        // check fails; otherwise it would go on collecting lines in later tests.
        Log.AddSink(sink);
        try
        {
            var canvas = UIBuilder.Canvas();
            var slide = WorkSpaceLayout.Build(canvas.transform);
            var other = WorkSpaceLayout.Build(canvas.transform);
            // The id has the usual lower-case GUID form with hyphens, and the next check makes
            // sure that two thumbnails do not share one.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", slide.WorkspaceId);
            Assert.NotEqual(slide.WorkspaceId, other.WorkspaceId);
            Assert.False(slide.workspaceIcon.node.activeSelf);

            slide.WorkspaceIndex = 3;
            Assert.Equal("3", slide.NoOfIndx.text);

            var picture = new Texture2D(64, 50);
            slide.SetWorkspaceIcon(picture);
            var sprite = slide.workspaceIcon.sprite;
            Assert.True(slide.workspaceIcon.node.activeSelf);
            Assert.Same(picture, sprite.texture);
            // The sprite covers the full 64 by 50 picture with its pivot in the centre, at 16
            // pixels per unit.
            Assert.Equal((new Rect(0, 0, 64, 50), new Vector2(0.5f, 0.5f), 16f), (sprite.rect, sprite.pivot, sprite.pixelsPerUnit));

            // A missing picture hides the icon that was visible a moment ago and logs a line,
            // instead of leaving the old picture up.
            slide.SetWorkspaceIcon(null);
            Assert.False(slide.workspaceIcon.node.activeSelf);
            Assert.Contains(WorkSpace.NullIconLine, lines);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_voice_over_record_and_clip_are_set_together()
    {
        var slide = Slide();
        var record = new ExpObject { ExpObjectId = "vo", ExpObjectType = "Voiceover" };
        var clip = Miravex.Platform.Audio.AudioClip.Tone("vo", 440, 1f);
        // This overload gets a finished clip and stores it beside the record. The one called below
        // gets the data interface instead and depends on the record's asset id.
        slide.SetVoiceOverInWorkspace(record, clip);
        Assert.Same(record, slide.WorkspaceVoiceOverObject);
        Assert.Same(clip, slide.WorkspaceVoiceOverAudioClip);

        // a record without an asset id loads nothing and leaves the voice-over as it is
        slide.SetVoiceOverInWorkspace(new ExpObject { ExpObjectAssetData = new ExpObjectAssetData() }, DataInterface);
        Assert.Same(record, slide.WorkspaceVoiceOverObject);
    }
}
