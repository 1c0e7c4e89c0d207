/*
 * Exercises the behaviour that object kinds share: applying or gliding to a pose, timed routines,
 * per-slide states and the behaviour list. An image entity stands for them all. Passing true to
 * SetTransformProperties only arms the glide; the host's frames then move it, and stepTime and
 * m_EnableTransformTransit show its progress. The tests therefore step a known number of frames
 * and compare with values worked out from the frame time.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class KindBaseTests : SceneTestBase
{
    /// <summary>
    /// The time one host step is expected to take; the expected shares of a glide are worked out
    /// from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The offset of 100 on each axis is there to be noticed: if it were applied, every position
    /// check would be far off.
    /// </summary>
    private static ObjectTransformPropertyDefinition Pose(Vector3 position, Vector3 euler, Vector3 scale) => new()
    {
        ObjectTransformPosition = new VectorParamDefinition(position),
        ObjectTransformRotation = new VectorParamDefinition(euler),
        ObjectTransformScale = new VectorParamDefinition(scale),
        ObjectTransformPositionOffset = new VectorParamDefinition(100, 100, 100),
    };

    private static CrossApplicationExperienceEntityComponent Kind() => new Node("object").AddComponent<CrossApplicationExperienceEntityImage>();

    [Fact]
    public void A_new_kind_carries_the_glide_defaults_and_one_behaviour_list()
    {
        var kind = Kind();
        // The first three values are durations in seconds: 6 for the frame-driven glide, 40 for
        // the world position routine and 20 for the colour routine. Tests below divide the frame
        // time by them.
        Assert.Equal((6f, 40f, 20f, 0f, false), (kind.timeToReachTarget, kind.transformTransitTime, kind.ColorTransitTime, kind.stepTime, kind.m_EnableTransformTransit));
        var list = kind.ExpObjectInteractionBehaviourList;
        Assert.Empty(list);
        // Reading the property twice must give the same list, otherwise a behaviour added through
        // it would be lost.
        Assert.Same(list, kind.ExpObjectInteractionBehaviourList);
    }

    [Fact]
    public void A_pose_applies_at_once_without_the_offset_and_with_rotation_in_the_engines_order()
    {
        var kind = Kind();
        kind.SetTransformProperties(Pose(new Vector3(1, 2, 3), new Vector3(30, 45, 60), new Vector3(2, 2, 2)), false);
        Near(new Vector3(1, 2, 3), kind.transform.localPosition);
        Assert.True(Quaternion.Angle(Quaternion.Euler(30, 45, 60), kind.transform.localRotation) < 0.01f);
        // In a quaternion product the rightmost turn acts first, so this turns about z, then x,
        // then y. Another order would give a different rotation for these angles.
        var expected = Quaternion.AngleAxis(45, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(60, Vector3.forward);
        Assert.True(Quaternion.Angle(expected, kind.transform.localRotation) < 0.01f);
        Near(new Vector3(2, 2, 2), kind.transform.localScale);

        kind.transform.localPosition = Vector3.zero;
        // The overload without arguments applies the pose stored by the earlier call, which is why
        // the position returns after being set to zero.
        kind.SetTransformProperties();
        Near(new Vector3(1, 2, 3), kind.transform.localPosition);

        // a stored pose missing its parts leaves those parts alone
        kind.SetTransformProperties(new ObjectTransformPropertyDefinition { ObjectTransformScale = new VectorParamDefinition(3, 3, 3) });
        Near(new Vector3(1, 2, 3), kind.transform.localPosition);
        Near(new Vector3(3, 3, 3), kind.transform.localScale);
    }

    [Fact]
    public void The_glide_waits_a_frame_then_steps_a_growing_share_and_lands_exactly()
    {
        var kind = Kind();
        var target = Pose(new Vector3(6, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        kind.SetTransformProperties(target, true);
        // Arming the glide moves nothing by itself; the first change comes with the next frame.
        Assert.Equal(Vector3.zero, kind.transform.localPosition);

        Host.Step();
        // The first share is (1/60) / 6 = 1/360, so x becomes 6/360, about 0.0167, and the scale 1
        // + 1/360.
        float f1 = Frame / 6f;
        Near(f1, kind.stepTime, 1e-6f);
        Near(new Vector3(6 * f1, 0, 0), kind.transform.localPosition, 1e-5f);
        Near(1 + f1, kind.transform.localScale.x, 1e-5f);

        Host.Step();
        // The second share is twice the first and applies to what remains, not to the whole way:
        // 0.0167 + 5.9833 * 2/360 gives about 0.0499.
        float x1 = 6 * f1, f2 = 2 * f1;
        Near(new Vector3(x1 + (6 - x1) * f2, 0, 0), kind.transform.localPosition, 1e-5f);

        // each frame closes a growing share of what remains, so the glide ends long before 6 s
        Assert.True(Host.RunUntil(() => !kind.m_EnableTransformTransit, maxFrames: 360));
        Assert.True(Time.frameCount < 120, $"the glide took {Time.frameCount} frames");
        // Compared exactly, because the last step has to set the target itself; a repeated blend
        // would only come close.
        Assert.Equal(new Vector3(6, 0, 0), kind.transform.localPosition);
        Assert.Equal(Quaternion.Euler(0, 90, 0), kind.transform.localRotation);
        Assert.Equal(0f, kind.stepTime);
    }

    [Fact]
    public void A_turn_alone_or_no_change_at_all_lands_on_the_first_frame()
    {
        var kind = Kind();
        kind.SetTransformProperties(Pose(Vector3.zero, new Vector3(0, 120, 0), Vector3.one), true);
        // Position and scale already match, so the glide ends on its first step and the whole 120
        // degrees are applied at once. A share of 1/360 would have turned the object by only a
        // third of a degree.
        Host.Step();
        Assert.False(kind.m_EnableTransformTransit);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 120, 0), kind.transform.localRotation) < 0.01f);

        kind.SetTransformProperties(Pose(Vector3.zero, new Vector3(0, 120, 0), Vector3.one), true);
        Host.Step();
        Assert.False(kind.m_EnableTransformTransit);
    }

    [Fact]
    public void A_new_target_restarts_the_glide_and_stopping_leaves_the_object_between_poses()
    {
        var kind = Kind();
        kind.SetTransformProperties(Pose(new Vector3(10, 0, 0), Vector3.zero, Vector3.one), true);
        Host.Step(20);
        // After 20 frames the object is at about 4.5 of 10, well short of the end.
        var halfway = kind.transform.localPosition;
        Assert.True(halfway.x > 0 && halfway.x < 10);

        kind.SetTransformProperties(Pose(new Vector3(halfway.x, 10, 0), Vector3.zero, Vector3.one), true);
        // The new target sets the step time back at once, before any frame has run. Without this
        // the second glide would begin with the large share reached by the first.
        Assert.Equal(0f, kind.stepTime);
        Host.Step();
        // The share is 1/360 again, so y moves by 10/360. The x value is already the new target's
        // and stays where it was.
        Near(new Vector3(halfway.x, 10 * Frame / 6f, 0), kind.transform.localPosition, 1e-4f);

        Host.Step(10);
        kind.DisableTransformTransit();
        var stopped = kind.transform.localPosition;
        // 200 frames would be more than enough to finish a running glide, so an unchanged position
        // shows that it has really stopped and not just slowed.
        Host.Step(200);
        Assert.Equal(stopped, kind.transform.localPosition);
        Assert.True(stopped.y > 0 && stopped.y < 10);
        Assert.Equal((false, 0f), (kind.m_EnableTransformTransit, kind.stepTime));
    }

    [Fact]
    public void A_hidden_object_glides_only_once_it_is_shown_again()
    {
        var kind = Kind();
        kind.SetTransformProperties(Pose(new Vector3(5, 0, 0), Vector3.zero, Vector3.one), true);
        kind.node.SetActive(false);
        Host.Step(100);
        Assert.Equal(Vector3.zero, kind.transform.localPosition);
        // Hiding the object suspends the glide but does not cancel it: the flag stays set, and the
        // movement goes on once the node is active.
        Assert.True(kind.m_EnableTransformTransit);

        kind.node.SetActive(true);
        Assert.True(Host.RunUntil(() => !kind.m_EnableTransformTransit, maxFrames: 360));
        Assert.Equal(new Vector3(5, 0, 0), kind.transform.localPosition);
    }

    [Fact]
    public void The_world_position_and_colour_routines_step_by_elapsed_time()
    {
        var kind = Kind();
        // The pose is written to the field directly, so the frame-driven glide stays off and only
        // the routine started below moves the object.
        kind.m_EntityComponentTransformProperties = Pose(new Vector3(4, 0, 0), Vector3.zero, Vector3.one);
        var material = new Material(ShaderNames.Lit) { color = new Color(0, 0, 0, 1) };
        Host.Step();

        var move = kind.StartRoutine(kind.TransitObjectTransform());
        var fade = kind.StartRoutine(kind.TransitObjectMatColor(material, new Color(1, 1, 1, 1)));
        // No frame runs between the start and this check, so each routine takes its first step
        // inside StartRoutine. The position moves by 1/2400 of a unit, a distance and not a share
        // of the 4 units, which would be four times as much.
        Near(new Vector3(Frame / 40f, 0, 0), kind.transform.position, 1e-6f);
        Near(Frame / 20f, material.color.r, 1e-6f);

        Host.StepSeconds(5f);
        Assert.Equal(new Vector3(4, 0, 0), kind.transform.position);
        Assert.True(material.color.r > 0.5f && material.color.r < 1f);
        // The object has arrived after 5 seconds but the routine is still running, so being at the
        // target does not mean that it is done.
        Assert.False(move.IsDone);
        // This brings the total to 41 seconds, just past the longer of the two durations, 40.
        Host.StepSeconds(36f);
        Assert.True(move.IsDone && fade.IsDone);
    }

    /// <summary>
    /// States are told apart by reference alone, so empty ones are enough.
    /// </summary>
    private static ExpObjectProperty State() => new();

    [Fact]
    public void Slide_states_are_kept_one_per_slide_and_updated_in_place()
    {
        var kind = Kind();
        // A slide without an entry answers null, even before any state has been stored.
        Assert.Null(kind.GetComponentPropertyInPage("s1"));

        var first = State();
        kind.UpdateComponentPropertyInPage("s1", first);
        Assert.Empty(kind.m_ExpObjectBehaviouralProperties); // the list is made, nothing is added

        kind.AddOrUpdateComponentPropertyInPage("s1", first);
        var second = State();
        kind.AddOrUpdateComponentPropertyInPage("s1", second);
        kind.AddOrUpdateComponentPropertyInPage("s2", first);
        // The second state for "s1" replaced the first inside the same entry, so there are two
        // entries and not three, still in the order the slides were added.
        Assert.Equal(new[] { "s1", "s2" }, kind.m_ExpObjectBehaviouralProperties.Select(e => e.ExpObjectBehaviourId));
        Assert.Same(second, kind.GetComponentPropertyInPage("s1"));

        var third = State();
        // Unlike its use on the empty list above, the plain update now finds an entry for "s2" and
        // replaces its state.
        kind.UpdateComponentPropertyInPage("s2", third);
        Assert.Same(third, kind.GetComponentPropertyInPage("s2"));

        // saving an entry for a listed slide takes only its state; for a new slide the entry itself joins
        var entry = new ExpObjectBehaviouralProperty { ExpObjectBehaviourId = "s1", ExpObjectProperty = first };
        kind.SaveComponentPageProperty(entry);
        Assert.Same(first, kind.GetComponentPropertyInPage("s1"));
        Assert.DoesNotContain(entry, kind.m_ExpObjectBehaviouralProperties);
        var newEntry = new ExpObjectBehaviouralProperty { ExpObjectBehaviourId = "s3", ExpObjectProperty = second };
        kind.SaveComponentPageProperty(newEntry);
        Assert.Same(newEntry, kind.m_ExpObjectBehaviouralProperties[^1]);

        // the list is shared, not copied: a state written through the list is what the kind answers
        var shared = kind.m_ExpObjectBehaviouralProperties;
        shared[0].ExpObjectProperty = third;
        Assert.Same(third, kind.GetComponentPropertyInPage("s1"));
    }

    /// <summary>
    /// Without a name the id serves as one, so a list can be checked by names while an edited copy
    /// with the same id still stands out.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Behaviour(string id, string name = null) => new() { BehaviourId = id, BehaviourName = name ?? id };

    [Fact]
    public void Adding_a_behaviour_again_moves_it_to_the_end_and_null_changes_nothing()
    {
        var kind = Kind();
        kind.AddBehaviour(Behaviour("a"));
        kind.AddBehaviour(Behaviour("b"));
        kind.AddBehaviour(null);
        // It shares the id "a" with the first behaviour but is another object. Adding it drops the
        // old entry and appends the new one, so a, b becomes b, edited.
        var edited = Behaviour("a", "edited");
        kind.AddBehaviour(edited);
        Assert.Equal(new[] { "b", "edited" }, kind.ExpObjectInteractionBehaviourList.Select(b => b.BehaviourName));
        Assert.Same(edited, kind.GetObjectBehaviour("a"));
        Assert.Null(kind.GetObjectBehaviour("c"));

        // The argument is a new object with the id "b", so removal has to match by id and not by
        // reference.
        kind.RemoveBehaviour(Behaviour("b"));
        kind.RemoveBehaviour(null);
        Assert.Equal(new[] { "edited" }, kind.ExpObjectInteractionBehaviourList.Select(b => b.BehaviourName));

        var list = new List<CrossApplicationObjectBehaviourEntity> { Behaviour("x") };
        kind.SetBehaviourList(list);
        // The given list is taken over and not copied, so later changes the caller makes to it
        // also change the kind.
        Assert.Same(list, kind.ExpObjectInteractionBehaviourList);
    }
}
