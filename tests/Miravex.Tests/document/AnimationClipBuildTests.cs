/*
 * Covers how an animation behaviour turns its key frames into a clip with ten curves, three for
 * position, four for rotation and three for scale. CreateAnimationClip builds the clip and its
 * curves in one go, while InitAnimationClip followed by AddClip fills channels by hand. SetEaseIn
 * works on a clip that is already built: it sets the full curves aside for two-key ones and can
 * put them back. The tests compare the curve fields of the data entity with the curves bound in
 * the clip, because both must refer to the same state.
 */
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Animation;

namespace Miravex.Tests.Document;

public class AnimationClipBuildTests
{
    /// <summary>
    /// Property names under which the curves are bound in the clip. Rotation takes four entries
    /// because it is animated as quaternion components, not as angles.
    /// </summary>
    private static readonly string[] Channels =
    {
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w",
        "localScale.x", "localScale.y", "localScale.z",
    };

    private static BehaviourAnimationKeyFrame Key(Vector3 p, Quaternion r, Vector3 s, float delay = 0) => new()
    {
        ObjectPositionDataInAnimationKeyFrame = p,
        ObjectRotationDataInAnimationKeyFrame = r,
        ObjectScaleDataInAnimationKeyFrame = s,
        AnimationKeyFrameDelay = delay,
    };

    /// <summary>
    /// The expected numbers below rest on these shapes: x climbs 0, 1, 2, y goes 0, 3, 0, the turn
    /// about y is 0, 45, 90 degrees and the scale is 1, 2, 1. The arguments are the delays of the
    /// single keys.
    /// </summary>
    private static List<BehaviourAnimationKeyFrame> ThreeKeys(float d0 = 0, float d1 = 0, float d2 = 0) => new()
    {
        Key(new Vector3(0, 0, 0), Quaternion.identity, Vector3.one, d0),
        Key(new Vector3(1, 3, 0), Quaternion.Euler(0, 45, 0), new Vector3(2, 2, 2), d1),
        Key(new Vector3(2, 0, 0), Quaternion.Euler(0, 90, 0), Vector3.one, d2),
    };

    /// <summary>
    /// The empty path addresses the animated object itself rather than a child.
    /// </summary>
    private static AnimationCurve Bound(AnimationClip clip, string property) => clip.GetCurve("", typeof(Transform), property);

    /// <summary>
    /// A key's time is the animation delay plus half a second per index plus its own delay: 1 + 0 +
    /// 0, 1 + 0.5 + 0.3 and 1 + 1 + 0 give 1.0, 1.8 and 2.0. The 0.3 of the middle key does not
    /// push the last one back.
    /// </summary>
    [Fact]
    public void Key_times_are_half_seconds_apart_plus_the_delays_which_do_not_add_up()
    {
        var data = new BehaviourAnimationDataEntity { AnimationDelay = 1 };
        var clip = data.CreateAnimationClip("Rise", ThreeKeys(0, 0.3f, 0));

        foreach (var property in Channels)
        {
            var curve = Bound(clip, property);
            Assert.Equal(new[] { 1.0f, 1.8f, 2.0f }, curve.keys.Select(k => k.time));
            Assert.All(curve.keys, k => Assert.Equal((0f, 0f), (k.inTangent, k.outTangent)));
        }
        // The length runs to the last key and so includes the leading delay.
        Assert.Equal(2.0f, clip.length);
        Assert.Equal("Rise", clip.name);
        Assert.True(clip.legacy);
        Assert.Equal(new[] { 0f, 3f, 0f }, data.localPosycurve.keys.Select(k => k.value));
        Assert.Equal(Quaternion.Euler(0, 45, 0).y, data.localRotycurve[1].value);
    }

    /// <summary>
    /// The time is 0.5 for the animation plus 0.25 for the key, 0.75 in all; the lone key is not
    /// moved to zero.
    /// </summary>
    [Fact]
    public void A_single_key_gives_one_key_curves_at_its_delay()
    {
        var data = new BehaviourAnimationDataEntity { AnimationDelay = 0.5f };
        var clip = data.CreateAnimationClip("One", new List<BehaviourAnimationKeyFrame> { Key(new Vector3(1, 2, 3), Quaternion.identity, Vector3.one, 0.25f) });

        foreach (var property in Channels)
        {
            var k = Assert.Single(Bound(clip, property).keys);
            Assert.Equal(0.75f, k.time);
        }
    }

    /// <summary>
    /// The curves must exist even with nothing in them, since reading the length of a missing curve
    /// would throw here.
    /// </summary>
    [Fact]
    public void An_empty_key_list_gives_ten_empty_channels()
    {
        var data = new BehaviourAnimationDataEntity();
        var clip = data.CreateAnimationClip("Empty", new List<BehaviourAnimationKeyFrame>());

        var curves = new[]
        {
            data.localPosxcurve, data.localPosycurve, data.localPoszcurve, data.localRotxcurve, data.localRotycurve,
            data.localRotzcurve, data.localRotwcurve, data.localScalexcurve, data.localScaleycurve, data.localScalezcurve,
        };
        Assert.All(curves, c => Assert.Equal(0, c.length));
        Assert.Equal(0f, clip.length);
    }

    /// <summary>
    /// Three keys after the second build, not six, show that it starts from new curves instead of
    /// appending to the old ones.
    /// </summary>
    [Fact]
    public void Building_again_replaces_the_clip_and_its_curves()
    {
        var data = new BehaviourAnimationDataEntity();
        var first = data.CreateAnimationClip("A", ThreeKeys());
        var firstCurve = data.localPosxcurve;
        var second = data.CreateAnimationClip("B", ThreeKeys());

        Assert.NotSame(first, second);
        Assert.NotSame(firstCurve, data.localPosxcurve);
        Assert.Equal(3, data.localPosxcurve.length);
    }

    [Fact]
    public void Smoothness_zero_leaves_tangents_flat_and_a_weight_smooths_each_key_once()
    {
        var flat = new BehaviourAnimationDataEntity { AnimationSmoothness = 0 };
        flat.CreateAnimationClip("Flat", ThreeKeys());
        Assert.All(flat.localPosxcurve.keys, k => Assert.Equal((0f, 0f), (k.inTangent, k.outTangent)));

        var smooth = new BehaviourAnimationDataEntity { AnimationSmoothness = 0.5f };
        smooth.CreateAnimationClip("Smooth", ThreeKeys());
        // x runs 0, 1, 2 over 0.5 s steps: slope 2 everywhere, pulled halfway from flat.
        Assert.All(smooth.localPosxcurve.keys, k => Assert.Equal((1f, 1f), (k.inTangent, k.outTangent)));
        // y rises 0 to 3 and falls back: the middle key's neighbour slopes cancel.
        Assert.Equal(0f, smooth.localPosycurve[1].outTangent, 5);
        // The first key has a neighbour on one side only: y rises 3 in 0.5 s, a slope of 6, and
        // the weight of 0.5 halves it to 3.
        Assert.Equal(3f, smooth.localPosycurve[0].outTangent, 5);
    }

    [Theory]
    [InlineData(true, WrapMode.Loop)]
    [InlineData(false, WrapMode.Default)]
    public void Looping_sets_the_loop_wrap_mode(bool loop, WrapMode expected)
    {
        var data = new BehaviourAnimationDataEntity { AnimationPlayInLoop = loop };
        Assert.Equal(expected, data.CreateAnimationClip("L", ThreeKeys()).wrapMode);
    }

    /// <summary>
    /// InitAnimationClip comes first because it supplies the clip that AddClip binds to. A known
    /// channel name feeds the matching curve field, and the clip holds that same instance; for an
    /// unknown name the test reads the curve back from the clip.
    /// </summary>
    [Fact]
    public void Adding_to_a_named_channel_binds_it_and_an_unknown_name_gets_its_own_curve()
    {
        var data = new BehaviourAnimationDataEntity();
        data.InitAnimationClip("Manual");
        data.AddClip("localScale.y", new Keyframe(0, 1));
        data.AddClip("localScale.y", new Keyframe(1, 3));
        data.AddClip("material.alpha", new Keyframe(0, 1));

        Assert.Same(data.localScaleycurve, Bound(data.InteractionAnimationClip, "localScale.y"));
        Assert.Equal(2, data.localScaleycurve.length);
        Assert.Single(Bound(data.InteractionAnimationClip, "material.alpha").keys);
    }

    [Fact]
    public void A_named_channel_without_a_curve_gets_one_that_keeps_every_key()
    {
        var data = new BehaviourAnimationDataEntity();
        data.InitAnimationClip("Manual");
        // Clearing the field forces the first add to create the curve. The second add must find
        // that curve again, otherwise the field or the clip would end up with a single key.
        data.localRotwcurve = null;
        data.AddClip("localRotation.w", new Keyframe(0, 1));
        data.AddClip("localRotation.w", new Keyframe(1, 0.5f));

        Assert.Equal(2, data.localRotwcurve.length);
        Assert.Same(data.localRotwcurve, Bound(data.InteractionAnimationClip, "localRotation.w"));
    }

    [Fact]
    public void Ease_in_on_then_off_gives_back_the_curves_that_were_there()
    {
        var data = new BehaviourAnimationDataEntity();
        var clip = data.CreateAnimationClip("E", ThreeKeys());
        // These references are kept to prove that switching off restores the same curve objects,
        // not rebuilt copies.
        var posY = data.localPosycurve;
        var scaleX = data.localScalexcurve;
        var rotY = data.localRotycurve;

        data.SetEaseIn(true);
        Assert.Same(posY, data.dummylocalPosycurve);
        Assert.Equal(2, data.localPosycurve.length);
        // The eased curve joins just the first and last keys. Without delays these lie at 0 and 1
        // s and both have y = 0, so the middle height of 3 is gone while easing is on.
        Assert.Equal(new[] { (0f, 0f), (1f, 0f) }, data.localPosycurve.keys.Select(k => (k.time, k.value)));
        Assert.Same(data.localPosycurve, Bound(clip, "localPosition.y"));
        // Switching easing on changes the curves but leaves this setting as it was.
        Assert.False(data.AnimationEaseIn);

        data.SetEaseIn(true); // a second switch-on keeps what the first one saved
        data.SetEaseIn(false);

        Assert.Same(posY, data.localPosycurve);
        Assert.Same(scaleX, data.localScalexcurve);
        Assert.Same(rotY, data.localRotycurve);
        foreach (var property in Channels)
            Assert.Equal(3, Bound(clip, property).length);
        Assert.Same(posY, Bound(clip, "localPosition.y"));
        // Easing handles rotation through a blend held by the clip, which has to go when the
        // component curves come back.
        Assert.Empty(clip.RotationBlends);
    }

    /// <summary>
    /// Three cases in which the switch has nothing to work on: no clip, a clip without keys, and
    /// switching off when nothing was set aside. The last one matters because restoring unsaved
    /// curves would wipe the live ones.
    /// </summary>
    [Fact]
    public void Ease_in_needs_a_built_clip_and_switching_off_without_it_changes_nothing()
    {
        var none = new BehaviourAnimationDataEntity();
        none.SetEaseIn(true);
        Assert.Null(none.InteractionAnimationClip);

        var empty = new BehaviourAnimationDataEntity();
        var clip = empty.CreateAnimationClip("E", new List<BehaviourAnimationKeyFrame>());
        empty.SetEaseIn(true);
        Assert.Null(empty.dummylocalPosxcurve);
        Assert.Empty(clip.RotationBlends);

        var built = new BehaviourAnimationDataEntity();
        var builtClip = built.CreateAnimationClip("B", ThreeKeys());
        var before = built.localPosxcurve;
        built.SetEaseIn(false);
        Assert.Same(before, built.localPosxcurve);
        Assert.Same(before, Bound(builtClip, "localPosition.x"));
    }

    /// <summary>
    /// The end keys are 0 and 120 degrees about y, with a 60 degree tilt about x between them that
    /// easing must ignore. At 0.25 s the ease curve gives about 0.156, so the node should have
    /// turned about 18.75 degrees.
    /// </summary>
    [Fact]
    public void Eased_rotation_turns_as_a_rotation_between_the_end_keys()
    {
        var host = new HeadlessHost();
        try
        {
            var data = new BehaviourAnimationDataEntity();
            var keys = new List<BehaviourAnimationKeyFrame>
            {
                Key(Vector3.zero, Quaternion.identity, Vector3.one),
                Key(Vector3.zero, Quaternion.Euler(60, 0, 0), Vector3.one),
                Key(Vector3.zero, Quaternion.Euler(0, 120, 0), Vector3.one),
            };
            var clip = data.CreateAnimationClip("Turn", keys);
            data.SetEaseIn(true);
            var node = new Node("turning");

            var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
            foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
            {
                clip.SampleAnimation(node, t);
                var expected = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 120, 0), ease.Evaluate(t));
                // Compares the angle between the two rotations, so small rounding differences in
                // the components do not fail the test.
                Assert.True(Quaternion.Angle(expected, node.transform.localRotation) < 0.05f,
                    $"at {t}: expected {expected} but was {node.transform.localRotation}");
            }
            // The middle key's tilt no longer shapes the turn.
            clip.SampleAnimation(node, 0.5f);
            Assert.True(MathF.Abs(node.transform.localEulerAngles.x) < 0.05f);
        }
        finally
        {
            // Runs even when an assertion fails, so the host does not outlive this test.
            host.Dispose();
        }
    }
}
