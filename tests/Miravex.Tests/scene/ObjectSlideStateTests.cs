/*
 * Checks that an object keeps a separate state per slide and that a model's parts survive being
 * stored and loaded. AddOrUpdateCurrentObjectProperty captures the present state into the record
 * of a slide, and ShowObject later applies that record, at once or as a glide. Tests therefore
 * capture, change the object, show the slide and compare. The second half takes the stored part
 * records from GetObjectPartDetails and gives them to a freshly built model through
 * SetObjectPartDetails, matching by id or else by position. Log messages are collected for the
 * tests that expect or rule out a warning.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class ObjectSlideStateTests : ObjectTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and holds
    /// the messages logged during that one test.
    /// </summary>
    private readonly List<(LogLevel level, string text)> _log = new();
    /// <summary>
    /// Kept in a field because removing the sink needs the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public ObjectSlideStateTests()
    {
        _sink = (level, text) => _log.Add((level, text));
        Log.AddSink(_sink);
    }

    public override void Dispose()
    {
        // Log is static and outlives the test, so the sink has to come off or it would go on
        // collecting for a finished test. It goes first, which keeps messages from the base
        // teardown out of the list.
        Log.RemoveSink(_sink);
        base.Dispose();
    }

    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A model that draws itself and has three parts, one of them under another.</summary>
    private static AllObjectData Robot() => Model("robot", new[] { Grey },
        new PartLayout("Arm", new Vector3(1, 0, 0), Red),
        new PartLayout("Hand", new Vector3(0.5f, 0, 0), Green) { Parent = "Arm" },
        new PartLayout("Leg", new Vector3(0, -1, 0), Blue, Grey));

    [Fact]
    public void Two_slides_sharing_a_model_each_get_back_their_pose_visibility_colours_grouping_and_behaviours()
    {
        var robot = Robot();
        var arm = Part(robot, "Arm");
        var leg = Part(robot, "Leg");
        var wave = Behaviour("wave", 1f);
        robot.AddBehaviour(wave);
        robot.StopObjectBehaviour(); // the behaviour player exists from now on, so the slide's behaviours are kept

        // slide A: the robot stands at (1, 0, 2), red and green leg, the arm hidden
        robot.transform.localPosition = new Vector3(1, 0, 2);
        robot.transform.localEulerAngles = new Vector3(0, 90, 0);
        // The leg has two materials, blue and grey. Changing just the first makes it visible below
        // if colours were stored per renderer and not per material.
        leg.GetComponent<MeshRenderer>().materials[0].color = Green;
        arm.node.SetActive(false);
        robot.AddOrUpdateCurrentObjectProperty(SlideA);

        // slide B: elsewhere, larger, ungrouped, one blue colour everywhere, a longer wave
        robot.UnGroupObjects();
        // The arm is switched on again before the capture, so slide B stores it as visible where
        // slide A stored it as hidden.
        arm.node.SetActive(true);
        robot.transform.localPosition = new Vector3(-3, 1, 0);
        robot.transform.localScale = new Vector3(2, 2, 2);
        robot.SetObjectColor(Blue, false);
        // Changes the behaviour object that slide A was captured from. Slide A's record must hold
        // its own copy of the 1, or showing slide A below would give 4.
        wave.m_BehaviourScriptData.duration = 4f;
        robot.AddOrUpdateCurrentObjectProperty(SlideB);

        // False means no transition, so the pose can be checked without stepping the host.
        robot.ShowObject(DataInterface, SlideA, false);
        Near(new Vector3(1, 0, 2), robot.transform.localPosition);
        Near(90f, robot.transform.localEulerAngles.y);
        Near(Vector3.one, robot.transform.localScale);
        Assert.False(arm.node.activeSelf);
        Assert.Equal(Green, ColorOf(leg, 0));
        Assert.Equal(Grey, ColorOf(leg, 1)); // each stored colour went to its own material
        Assert.Equal(Grey, ColorOf(robot));
        Assert.False(robot.IsObjectUngrouped);
        Assert.Equal(new[] { robot.transform }, leg.SelectionTargetTransform);
        Assert.Equal(1f, Assert.Single(robot.Behaviours).m_BehaviourScriptData.duration);

        robot.ShowObject(DataInterface, SlideB, false);
        Near(new Vector3(-3, 1, 0), robot.transform.localPosition);
        Near(new Vector3(2, 2, 2), robot.transform.localScale);
        Assert.True(arm.node.activeSelf);
        Assert.All(robot.EditableObjects, p => Assert.Equal(Blue, ColorOf(p)));
        Assert.True(robot.IsObjectUngrouped);
        Assert.Equal(new[] { leg.transform }, leg.SelectionTargetTransform);
        // Same instance, not an equal one: showing a slide writes the stored data back into the
        // behaviour the object already has.
        Assert.Same(wave, Assert.Single(robot.Behaviours));
        Assert.Equal(4f, wave.m_BehaviourScriptData.duration);

        // a thumbnail of slide A takes its look and pose but leaves grouping and behaviours as they are
        robot.SetupObjectPreview(DataInterface, SlideA);
        Near(new Vector3(1, 0, 2), robot.transform.localPosition);
        Assert.Equal(Green, ColorOf(leg, 0));
        // Slide A was stored grouped and with a duration of 1, so these two values can only be
        // what slide B left behind.
        Assert.True(robot.IsObjectUngrouped);
        Assert.Equal(4f, wave.m_BehaviourScriptData.duration);
    }

    [Fact]
    public void A_hidden_object_stores_only_that_and_showing_its_slide_hides_it_and_changes_nothing_else()
    {
        var picture = Picture("picture", new Vector3(1, 2, 3));
        picture.node.SetActive(false);
        picture.AddOrUpdateCurrentObjectProperty(SlideA);
        var record = picture.GetCurrentObjectProperty(SlideA);
        Assert.False(record.ExpObjectIsActiveInHeirarchy);
        // No pose or materials are stored for a hidden object, so showing the slide has nothing to
        // move or colour it with.
        Assert.Null(record.ExpObjectTransformProperties);
        Assert.Null(record.ExpObjectMaterials);

        picture.node.SetActive(true);
        // A position unlike the captured (1, 2, 3), so any attempt to restore a pose would show.
        picture.transform.position = new Vector3(5, 5, 5);
        picture.ShowObject(DataInterface, SlideA, true);
        Assert.False(picture.node.activeSelf);
        // The slide was shown with a transition; stepping gives a glide, had one been started,
        // time to move the object.
        Host.Step(10);
        Near(new Vector3(5, 5, 5), picture.transform.position);

        // a slide without a record leaves the object as the slide found it
        picture.node.SetActive(true);
        picture.ShowObject(DataInterface, "no-such-slide", true);
        Assert.True(picture.node.activeSelf);
    }

    [Fact]
    public void The_stored_pose_is_local_and_is_glided_to_with_the_transition_or_taken_at_once_without()
    {
        var holder = new Node("slide root");
        // The parent stands at x = 10 so that local and world positions differ: the record must
        // hold 2, not 12.
        holder.transform.position = new Vector3(10, 0, 0);
        var picture = Picture("picture", Vector3.zero);
        picture.transform.SetParent(holder.transform, false);
        picture.transform.localPosition = new Vector3(2, 0, 0);
        picture.AddOrUpdateCurrentObjectProperty(SlideA);
        var stored = picture.GetCurrentObjectProperty(SlideA).ExpObjectTransformProperties;
        Assert.Equal(new Vector3(2, 0, 0), stored.ObjectTransformPosition.ToVectorData());
        Assert.Equal(Vector3.zero, stored.ObjectTransformPositionOffset.ToVectorData());

        picture.transform.localPosition = Vector3.zero;
        picture.ShowObject(DataInterface, SlideA, true);
        // Showing with a transition starts the glide but moves nothing until the host steps.
        Assert.Equal(Vector3.zero, picture.transform.localPosition);
        Host.Step(30);
        float halfway = picture.transform.localPosition.x;
        // A wide range: the test asks that the glide is under way and not done, without fixing its
        // speed or curve.
        Assert.InRange(halfway, 0.01f, 1.99f);
        // Stops the glide where it is. The next 30 steps must not carry it on, nor jump it to the
        // end.
        picture.DisableTransformTransit();
        Host.Step(30);
        Assert.Equal(halfway, picture.transform.localPosition.x);

        picture.ShowObject(DataInterface, SlideA, false);
        // The parent's 10 plus the stored local 2 gives 12 in the world.
        Near(new Vector3(12, 0, 0), picture.transform.position);
    }

    [Fact]
    public void Remembered_transforms_come_back_with_the_world_rotation()
    {
        var parent = new Node("turned parent");
        parent.transform.eulerAngles = new Vector3(0, 45, 0);
        var picture = Picture("picture", Vector3.zero);
        picture.transform.SetParent(parent.transform, false);
        picture.transform.localPosition = new Vector3(1, 2, 3);
        // A world angle of 60 under a parent turned by 45 is a local angle of 15.
        picture.transform.eulerAngles = new Vector3(0, 60, 0);
        picture.SetTransform();

        picture.transform.localPosition = Vector3.zero;
        picture.transform.localRotation = Quaternion.identity;
        picture.transform.localScale = new Vector3(3, 3, 3);
        // The parent is turned back before restoring. Had the local rotation been kept, the
        // picture would now face 15; the world rotation gives 60. Position and scale do come back
        // as local values.
        parent.transform.eulerAngles = new Vector3(0, 0, 0);
        picture.SetOriginaltransform();

        Near(new Vector3(1, 2, 3), picture.transform.localPosition);
        Near(60f, picture.transform.eulerAngles.y, 1e-3f);
        Near(Vector3.one, picture.transform.localScale);
    }

    [Fact]
    public void Behaviours_are_kept_for_the_slide_whether_or_not_the_object_ever_played()
    {
        var picture = Picture("picture", Vector3.zero);
        picture.AddBehaviour(Behaviour("b1"));
        picture.AddOrUpdateCurrentObjectProperty(SlideA);
        // The object has never played, and the capture above must have kept its behaviour all the
        // same.
        Assert.False(picture.IsInteractionActivated);
        Assert.Equal("b1", Assert.Single(picture.GetCurrentObjectProperty(SlideA).ExpObjectInteractionObjects).ExpObjectBehaviourId);

        // Playing changes the object's state, so the same slide is captured again to see that the
        // behaviour is still kept.
        picture.PlayObjectBehaviour(picture.Behaviours, null, null, null, null);
        picture.AddOrUpdateCurrentObjectProperty(SlideA);
        Assert.Equal("b1", Assert.Single(picture.GetCurrentObjectProperty(SlideA).ExpObjectInteractionObjects).ExpObjectBehaviourId);
        Assert.Single(picture.mObjectPageProperty); // the slide's entry was replaced, not added again
    }

    [Fact]
    public void A_3d_text_keeps_its_settings_per_slide()
    {
        var text = Text();
        text.setTextContent("Hello");
        text.AddOrUpdateCurrentObjectProperty(SlideA);
        text.setTextContent("Bye");
        text.SetTextFontSize(2f);
        text.AddOrUpdateCurrentObjectProperty(SlideB);

        text.ShowObject(DataInterface, SlideA, false);
        // The size 0.5 was never set in this test; it is what the text had when slide A was
        // captured, so untouched settings are stored too.
        Assert.Equal(("Hello", 0.5f), (text.GetText(), text.GetTextFontSize()));
        text.ShowObject(DataInterface, SlideB, false);
        Assert.Equal(("Bye", 2f), (text.GetText(), text.GetTextFontSize()));
    }

    /// <summary>
    /// The words are matched with their case, so "3d" fails. Just "3D" makes a model object, though
    /// LocalPrefab and SurfacePlane capture materials as well.
    /// </summary>
    [Theory]
    [InlineData("3D", true)]
    [InlineData("3d", false)]
    [InlineData("LocalPrefab", true)]
    [InlineData("SurfacePlane", true)]
    [InlineData("2DImage", false)]
    public void Only_the_exact_mesh_type_words_capture_materials(string type, bool materials)
    {
        var robot = Robot();
        // The same robot serves each row, so the type word alone decides whether materials are
        // stored.
        robot.mObjectDataType = type;
        Assert.Equal(type == "3D", robot.IsModelObject);
        var record = robot.CreateExpObjectPageProperty(SlideA);
        Assert.Equal(materials, record.ExpObjectMaterials != null);
    }

    // ------------------------------------------------------------------ document form

    [Fact]
    public void A_models_parts_are_restored_by_position_with_their_identity_behaviours_and_slide_records()
    {
        var saved = Robot();
        Part(saved, "Arm").mObjectName = "Left arm";
        Part(saved, "Hand").SetMeshColor(Green, false);
        // The behaviour is put on the part's mesh component, and that is also where it is looked
        // for after loading.
        Part(saved, "Leg").ExpModelPartsMeshComponent.AddBehaviour(Behaviour("kick"));
        saved.AddOrUpdateCurrentObjectProperty(SlideA);
        var parts = saved.GetObjectPartDetails();
        // The list is flat and leaves out the root: Hand follows Arm directly although it hangs
        // under it.
        Assert.Equal(new[] { "Arm", "Hand", "Leg" }, parts.Select(p => p.ExpObjectId));
        Assert.All(parts, p => Assert.Null(p.ExpObjectPartDetails)); // parts that were never ungrouped have no parts

        var loaded = Reloaded(parts);

        // The robot draws itself and so is in its own list. Leaving it out makes index i here
        // match parts[i].
        var others = loaded.EditableObjects.Where(p => p != loaded).ToList();
        Assert.Equal(new[] { "Arm", "Hand", "Leg" }, others.Select(p => p.mObjectId));
        Assert.Equal("Left arm", others[0].mObjectName);
        Assert.Equal("kick", Assert.Single(others[2].ExpModelPartsMeshComponent.ExpObjectInteractionBehaviourList).BehaviourId);
        // The part takes over the stored list itself, not a copy, so the record and the part share
        // it from then on.
        Assert.Same(parts[1].ExpObjectBehaviouralProperties, others[1].mObjectPageProperty);
        loaded.mObjectPageProperty = saved.mObjectPageProperty;
        loaded.ShowObject(DataInterface, SlideA, false);
        Assert.Equal(Green, ColorOf(others[1]));
        Assert.All(others, p => Assert.Same(loaded, p.ObjectOriginalParent));
    }

    /// <summary>The same model loaded again (fresh parts), taking the stored part records.</summary>
    private AllObjectData Reloaded(List<ExpObject> parts, params PartLayout[] specs)
    {
        // With no layouts given, the robot is rebuilt with the parts it was saved with.
        var model = specs.Length == 0 ? Robot() : Model("robot", new[] { Grey }, specs);
        // a model as it comes from the file: not yet set up
        model.EditableObjects = null;
        // With no part list and the flag cleared, SetObjectPartDetails cannot lean on an earlier
        // setup and has to establish the parts itself.
        model.IsObjectInitialised = false;
        model.SetObjectPartDetails(parts, DataInterface);
        return model;
    }

    [Fact]
    public void A_model_whose_parts_changed_restores_the_parts_it_still_has_and_logs_the_rest()
    {
        var saved = Robot();
        // Gives each part a name that differs from its id, so a restored part can be told from a
        // fresh one such as Tail, whose name is still its id.
        foreach (var p in saved.EditableObjects) p.mObjectName = "named " + p.mObjectId;
        var parts = saved.GetObjectPartDetails();

        // the file lost the hand and gained a tail, and the leg comes first now
        var loaded = Reloaded(parts,
            new PartLayout("Leg", new Vector3(0, -1, 0), Blue),
            new PartLayout("Arm", new Vector3(1, 0, 0), Red),
            new PartLayout("Tail", new Vector3(-1, 0, 0), Red));

        // Looked up by id because the order changed: by position, the leg would have received the
        // arm's record.
        var byId = loaded.EditableObjects.Where(p => p != loaded).ToDictionary(p => p.mObjectId);
        Assert.Equal("named Leg", byId["Leg"].mObjectName);
        Assert.Equal("named Arm", byId["Arm"].mObjectName);
        Assert.Equal("Tail", byId["Tail"].mObjectName);
        // One warning covers both sides. Stored Arm, Hand and Leg against loaded Leg, Arm and Tail
        // leaves the record of Hand without a part and one part, Tail, without a record.
        var warning = Assert.Single(_log, l => l.level == LogLevel.Warning);
        Assert.Contains("Hand", warning.text);
        Assert.Contains("1 part(s) start without a record", warning.text);
    }

    [Fact]
    public void As_many_parts_with_none_of_the_stored_ids_take_the_records_by_position()
    {
        var saved = Robot();
        foreach (var p in saved.EditableObjects) p.mObjectName = "named " + p.mObjectId;
        Part(saved, "Hand").SetMeshColor(Green, false);
        saved.AddOrUpdateCurrentObjectProperty(SlideA);
        var parts = saved.GetObjectPartDetails();

        // the same three nodes, named otherwise by another importer
        var loaded = Reloaded(parts,
            new PartLayout("node_0", new Vector3(1, 0, 0), Red),
            new PartLayout("node_1", new Vector3(0, 1, 0), Red),
            new PartLayout("node_2", new Vector3(0, -1, 0), Blue));

        var others = loaded.EditableObjects.Where(p => p != loaded).ToList();
        // Three records meet three parts and no id matches, so they pair by position and the parts
        // take the stored ids: node_0 becomes Arm. In the test before, the counts were equal too,
        // but Leg and Arm matched, so ids decided.
        Assert.Equal(new[] { "Arm", "Hand", "Leg" }, others.Select(p => p.mObjectId));
        Assert.Equal(new[] { "named Arm", "named Hand", "named Leg" }, others.Select(p => p.mObjectName));
        for (int i = 0; i < 3; i++) Assert.Same(parts[i].ExpObjectBehaviouralProperties, others[i].mObjectPageProperty);
        // the next save keeps every part's slide state
        Assert.All(loaded.GetObjectPartDetails(), p => Assert.NotNull(p.ExpObjectBehaviouralProperties));
        loaded.mObjectPageProperty = saved.mObjectPageProperty;
        loaded.ShowObject(DataInterface, SlideA, false);
        // node_1 was built red, so green can only have come from the stored state of Hand.
        Assert.Equal(Green, ColorOf(others[1]));
        Assert.DoesNotContain(_log, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void Behaviours_and_associated_images_convert_to_and_from_their_stored_form()
    {
        var picture = Picture("picture", Vector3.zero);
        // With nothing to store, these return null and not an empty list.
        Assert.Null(picture.GetObjectBehaviourDetails());
        Assert.Null(picture.GetObjectAnnotationDetails());
        Assert.Null(picture.GetObjectPartDetails());

        // The null in the middle is skipped, leaving two behaviours in their order.
        picture.SetObjectBehaviourDetails(new List<ExpObjectInteractionBehaviourData>
        {
            Behaviour("one", 2f).GetBehaviourData(), null, Behaviour("two", 3f).GetBehaviourData(),
        });
        var stored = picture.GetObjectBehaviourDetails();
        Assert.Equal(new[] { "one", "two" }, stored.Select(b => b.ExpObjectBehaviourId));
        Assert.Equal(3f, picture.GetObjectBehaviour("two").m_BehaviourScriptData.duration);

        var first = new ExpObjectAssetData { ExpAssetId = "img" };
        var again = new ExpObjectAssetData { ExpAssetId = "img", ExpAssetName = "again" };
        picture.AddAssociatedAssetUsage(first, false);
        picture.AddAssociatedAssetUsage(new ExpObjectAssetData { ExpAssetId = "other" }, false);
        // With false, an id already listed keeps its first entry, so this one is not added, yet it
        // is still given the texture subtype. The next call has no id and is ignored even with
        // true.
        picture.AddAssociatedAssetUsage(again, false);
        picture.AddAssociatedAssetUsage(new ExpObjectAssetData(), true);
        Assert.Equal("TextureImage", again.ExpAssetSubType);
        Assert.Equal(new[] { "img", "other" }, picture.ExpObjectAssociatedAssetDataUsageList.Select(a => a.ExpAssetId));
        // With true, the entry of the same id is taken out and the new one goes to the end: img,
        // other becomes other, img.
        picture.AddAssociatedAssetUsage(again, true);
        Assert.Equal(new[] { "other", "img" }, picture.ExpObjectAssociatedAssetDataUsageList.Select(a => a.ExpAssetId));
        Assert.Same(again, picture.ExpObjectAssociatedAssetDataUsageList[1]);
    }

    [Fact]
    public void An_image_on_a_parts_material_is_listed_with_the_model_once_captured()
    {
        var robot = Robot();
        var image = new ExpObjectAssetData { ExpAssetId = "wood" };
        Part(robot, "Leg").SetMeshMainTextureData(new Texture2D(2, 2), image);

        // The capture is what lists the image; setting the texture put it on the leg. It lands on
        // the model's list, and the part's own list stays null.
        robot.AddOrUpdateCurrentObjectProperty(SlideA);

        Assert.Same(image, Assert.Single(robot.ExpObjectAssociatedAssetDataUsageList));
        Assert.Null(Part(robot, "Leg").ExpObjectAssociatedAssetDataUsageList);
    }
}
