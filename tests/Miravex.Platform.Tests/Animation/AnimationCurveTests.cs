/*
 * Pins down the arithmetic of AnimationCurve: where keys land, what lies between and beyond them,
 * and how tangents are smoothed. Each test builds its own curve and shares nothing with the
 * others. Keyframe takes time, value, in tangent and out tangent in that order, which the expected
 * numbers rely on.
 */
using Miravex.Platform.Animation;

namespace Miravex.Platform.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_a_time_is_refused()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1f, 10f));
        // AddKey returns the index where the key landed, so time 0 goes in front of time 1 and
        // also gets 0. A refused key gives -1 and leaves the existing value alone.
        Assert.Equal(0, c.AddKey(0f, 5f));
        Assert.Equal(2, c.AddKey(2f, 20f));
        Assert.Equal(-1, c.AddKey(1f, 99f));
        // NaN compares with nothing, so it has no place in the time order.
        Assert.Equal(-1, c.AddKey(float.NaN, 1f));

        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(10f, c[1].value);
    }

    [Theory]
    [InlineData(3f, 2, 3f)]         // a free time: moved and re-sorted
    [InlineData(2f, 1, 1f)]         // a time another key has: the key keeps its old time
    [InlineData(float.NaN, 1, 1f)]
    public void Moving_a_key_never_loses_it(float time, int expectedIndex, float expectedTime)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(2f, 20f));

        // The new value 7 is taken in every case; only the time can be refused. Moving to 3 passes
        // the key at 2, so the key ends at index 2.
        int at = c.MoveKey(1, new Keyframe(time, 7f));

        Assert.Equal(3, c.length);
        Assert.Equal(expectedIndex, at);
        Assert.Equal(7f, c[at].value);
        Assert.Equal(expectedTime, c[at].time);
    }

    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 5f)]
    [InlineData(4f, 3f)]
    [InlineData(9f, 3f)]
    public void The_curve_passes_through_its_keys_and_holds_its_end_values(float time, float value)
    {
        // The first key's in tangent of 3 must not matter: before time 0 the curve holds 1 and
        // does not follow a slope.
        var c = new AnimationCurve(new Keyframe(0, 1, 3, 3), new Keyframe(2, 5, -1, 2), new Keyframe(4, 3));
        Assert.Equal(value, c.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float s, float expected)
    {
        // With flat tangents the eased share is 3s² - 2s³, so s = 0.25 gives 0.1875 - 0.03125 =
        // 0.15625. Times run from 1 to 3, hence 1 + 2s.
        var c = AnimationCurve.EaseInOut(1f, 10f, 3f, 20f);
        Assert.Equal(10f + 10f * expected, c.Evaluate(1f + 2f * s), 4);
    }

    [Fact]
    public void Tangents_matching_the_secant_give_a_straight_line()
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        foreach (float t in new[] { 0.1f, 0.5f, 1.3f, 1.9f })
            Assert.Equal(2f * t, c.Evaluate(t), 4);
    }

    [Fact]
    public void Hermite_segments_follow_the_out_and_in_tangents()
    {
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, -4, 0));
        // Midway the tangent terms give 0.125 * 4 + (-0.125) * (-4) = 1 above two keys at 0.
        Assert.Equal(1f, c.Evaluate(0.5f), 5);
        // At 0.1 the tangent terms give 0.081 * 4 + 0.009 * 4 = 0.36, so the curve rises at once.
        Assert.True(c.Evaluate(0.1f) > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 2f, 1f)]
    public void Smoothing_pulls_tangents_toward_the_neighbour_slope_by_its_weight(float weight, float middle, float ends)
    {
        // Values 0, 1, 4 at 0, 1, 2: secants 1 and 3.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 4));
        // A tangent becomes the weight times the mean of the neighbouring secants, (1 + 3) / 2 = 2
        // in the middle. An end key has one secant, so weight 0.5 gives 0.5 and 1.5 there.
        for (int i = 0; i < c.length; i++) c.SmoothTangents(i, weight);

        Assert.Equal(middle, c[1].inTangent, 5);
        Assert.Equal(middle, c[1].outTangent, 5);
        Assert.Equal(ends * 1f, c[0].outTangent, 5);
        Assert.Equal(ends * 3f, c[2].inTangent, 5);
    }

    [Fact]
    public void Smoothing_a_lone_key_keeps_it_flat()
    {
        var c = new AnimationCurve(new Keyframe(0, 7, 2, 2));
        c.SmoothTangents(0, 1f);
        Assert.Equal((0f, 0f), (c[0].inTangent, c[0].outTangent));
        // An index outside the curve is ignored and does not throw.
        c.SmoothTangents(5, 1f);
        Assert.Equal(7f, c.Evaluate(3f));
    }

    [Fact]
    public void An_empty_curve_evaluates_to_zero()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        // Start and end share time 1, where only one key can stand; it carries the end value 5.
        Assert.Single(AnimationCurve.EaseInOut(1, 2, 1, 5).keys);
        Assert.Equal(5f, AnimationCurve.EaseInOut(1, 2, 1, 5).Evaluate(0));
    }
}
