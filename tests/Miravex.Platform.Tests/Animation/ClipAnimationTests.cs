/*
 * Checks how AnimationClip curves reach a node's transform, both through a playing ClipAnimation
 * component and through direct sampling. The playing tests add a clip, call Play, step the shared
 * host and compare the pose with the curve at the elapsed time. The sampling tests need no
 * component and no frames, because SampleAnimation writes the pose for a given time at once.
 */
using Miravex.Platform.Animation;

namespace Miravex.Platform.Tests.Animation;

public class ClipAnimationTests : IDisposable
{
    /// <summary>
    /// Ten frames make one second, and every frame count and expected pose in the playing tests
    /// depends on this step.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    public void Dispose() => _host.Dispose();

    /// <summary>Rises 0 to 2 over 2 s (linear), scale 1 throughout.</summary>
    private static AnimationClip Rise(WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { name = "Rise", legacy = true, wrapMode = wrap };
        // Height equals elapsed seconds up to 2, so an expected y can be read straight off the
        // time. The clip's length comes from the curve's last key.
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 2, 2));
        return clip;
    }

    /// <summary>
    /// Frame times of 0.1 are not exact in binary and their sum drifts a little, so poses are
    /// compared within a thousandth.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected} but was {actual}");

    [Theory]
    [InlineData(WrapMode.Default, 5, 0.5f, true)]
    [InlineData(WrapMode.Default, 25, 2.0f, false)]
    [InlineData(WrapMode.Once, 30, 2.0f, false)]
    [InlineData(WrapMode.Loop, 25, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 25, 1.5f, true)]
    [InlineData(WrapMode.ClampForever, 30, 2.0f, true)]
    public void Wrap_modes_decide_the_pose_past_the_end(WrapMode wrap, int frames, float y, bool stillPlaying)
    {
        var node = new Node("thing");
        var anim = node.AddComponent<ClipAnimation>();
        anim.AddClip(Rise(wrap), "Rise");

        Assert.True(anim.Play("Rise"));
        // 25 frames are 2.5 s of a 2 s clip: Loop is 0.5 s into its second pass and gives 0.5,
        // while PingPong has come back 0.5 from the top and gives 1.5. ClampForever holds 2 and
        // still counts as playing; Default and Once hold 2 but have ended.
        _host.Step(frames);

        Near(y, node.transform.localPosition.y);
        Assert.Equal(stillPlaying, anim.isPlaying);
    }

    [Fact]
    public void A_clip_played_once_leaves_its_last_pose()
    {
        var node = new Node("thing");
        // The clip drives only y, so the 5 and the 7 must come through untouched.
        node.transform.localPosition = new Vector3(5, 0, 7);
        var anim = node.AddComponent<ClipAnimation>();
        anim.AddClip(Rise(), "Rise");
        anim.Play("Rise");

        _host.Step(40);

        Assert.False(anim.IsPlaying("Rise"));
        Assert.Equal(new Vector3(5, 2, 7), node.transform.localPosition);
    }

    [Fact]
    public void Playing_replaces_the_clip_that_plays_and_stopping_keeps_the_pose()
    {
        var node = new Node("thing");
        var anim = node.AddComponent<ClipAnimation>();
        // This clip sets neither legacy nor a wrap mode and plays all the same.
        var sink = new AnimationClip { name = "Sink" };
        sink.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, -1));
        anim.AddClip(Rise(), "Rise");
        anim.AddClip(sink, "Sink");

        anim.Play("Rise");
        _host.Step(10);
        anim.Play("Sink");
        Assert.False(anim.IsPlaying("Rise"));
        // Half a second into the new clip the height is -0.5: it starts from its own time zero and
        // writes absolute values, not offsets from the 1.0 that the first clip had reached.
        _host.Step(5);
        Near(-0.5f, node.transform.localPosition.y);

        // Stopping does not rewind, so the pose of that moment stays.
        anim.Stop();
        _host.Step(5);
        Near(-0.5f, node.transform.localPosition.y);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Unknown_names_do_not_play_and_a_name_added_again_takes_the_new_clip()
    {
        var anim = new Node("thing").AddComponent<ClipAnimation>();
        Assert.False(anim.Play("Missing"));
        // Without a name, Play turns to the default clip, and there is none yet.
        Assert.False(anim.Play());

        var first = Rise();
        var second = Rise();
        anim.AddClip(first, "Rise");
        anim.AddClip(second, "Rise");
        Assert.Equal(1, anim.GetClipCount());
        Assert.Same(second, anim.GetClip("Rise"));
        // The first clip added becomes the default and stays so, even though its name now leads to
        // the second clip.
        Assert.Same(first, anim.clip);
        anim.RemoveClip("Rise");
        Assert.Null(anim.GetClip("Rise"));
    }

    [Fact]
    public void A_disabled_component_does_not_advance()
    {
        var node = new Node("thing");
        var anim = node.AddComponent<ClipAnimation>();
        anim.AddClip(Rise(), "Rise");
        anim.Play("Rise");
        _host.Step(5);
        anim.enabled = false;
        // These five frames are lost to the clip and not caught up later: the pose goes on from
        // 0.5 to 1.0, not to 1.5.
        _host.Step(5);
        Near(0.5f, node.transform.localPosition.y);
        anim.enabled = true;
        _host.Step(5);
        Near(1.0f, node.transform.localPosition.y);
    }

    [Fact]
    public void Quaternion_channels_set_the_rotation_and_paths_reach_children()
    {
        var root = new Node("root");
        var arm = new Node("arm");
        arm.transform.SetParent(root.transform, false);
        var q = Quaternion.Euler(0, 90, 0);
        var clip = new AnimationClip();
        // Each component has its own curve, and a curve with one key is constant. All four are
        // needed for a full rotation.
        clip.SetCurve("arm", typeof(Transform), "localRotation.x", new AnimationCurve(new Keyframe(0, q.x)));
        clip.SetCurve("arm", typeof(Transform), "localRotation.y", new AnimationCurve(new Keyframe(0, q.y)));
        clip.SetCurve("arm", typeof(Transform), "localRotation.z", new AnimationCurve(new Keyframe(0, q.z)));
        clip.SetCurve("arm", typeof(Transform), "localRotation.w", new AnimationCurve(new Keyframe(0, q.w)));
        // The empty path addresses the sampled node itself, while "arm" is looked up among its
        // children.
        clip.SetCurve("", typeof(Transform), "localEulerAngles.z", new AnimationCurve(new Keyframe(0, 30)));
        // A path that leads to no node is skipped, and the other curves still apply.
        clip.SetCurve("missing", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 1)));

        clip.SampleAnimation(root, 0);

        Assert.True(Quaternion.Angle(q, arm.transform.localRotation) < 0.01f);
        Assert.Equal(30f, root.transform.localEulerAngles.z, 3);
    }

    [Fact]
    public void Setting_a_curve_again_replaces_its_binding_and_null_removes_it()
    {
        var clip = Rise();
        var longer = AnimationCurve.Linear(0, 0, 5, 1);
        // Path, type and property together identify a binding, so this replaces the old curve. The
        // length follows the curves that remain: 5 now, and 0 once none is left.
        clip.SetCurve("", typeof(Transform), "localPosition.y", longer);
        Assert.Single(clip.Bindings);
        Assert.Equal(5f, clip.length);
        clip.SetCurve("", typeof(Transform), "localPosition.y", null);
        Assert.Empty(clip.Bindings);
        Assert.Equal(0f, clip.length);
    }

    [Fact]
    public void A_rotation_blend_slerps_between_its_ends()
    {
        var node = new Node("thing");
        var clip = new AnimationClip();
        var to = Quaternion.Euler(0, 90, 0);
        // The curve gives the share of the way between the two rotations, so 0.5 yields 45 degrees
        // about y. It also sets the clip's length.
        clip.SetRotationBlend("", Quaternion.identity, to, AnimationCurve.Linear(0, 0, 1, 1));

        clip.SampleAnimation(node, 0.5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), node.transform.localRotation) < 0.01f);
        Assert.Equal(1f, clip.length);
    }
}
