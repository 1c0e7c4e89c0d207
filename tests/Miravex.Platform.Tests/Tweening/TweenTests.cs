/*
 * Checks easing curves and the tweens that move, rotate, scale or fade a target over time. Apart
 * from the easing theory, each test creates a headless host, starts tweens through the static
 * Tweens class, advances the host by frames or seconds, and then reads the target, the callbacks
 * and the tween state. Tweens progress only when the host steps, so a host must exist and be
 * advanced before any value changes.
 */
using Miravex.Platform.Tweening;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The quadratic rows can be checked by hand: 0.5 * 0.5 = 0.25 going in, and 1 - 0.25 = 0.75
    /// going out. The OutBack and OutBounce rows check an end point, which a curve that overshoots
    /// or bounces must still meet.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    public void Easing_curves_hit_their_known_points(Ease e, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(e, t), 3);
    }

    [Fact]
    public void Local_move_reaches_the_target_at_its_duration_and_reports_completion()
    {
        using var host = new HeadlessHost();
        var n = new Node("Mover");
        n.transform.localPosition = new Vector3(1, 0, 0);
        bool done = false;
        var t = Tweens.LocalMove(n.transform, new Vector3(3, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        Assert.True(Tweens.IsTweening(n.transform));
        // Half of the way from 1 to 3 is 2. One decimal is compared because time advances in whole
        // frames and may not stop exactly at half a second.
        host.StepSeconds(0.5f);
        Assert.Equal(2f, n.transform.localPosition.x, 1);
        Assert.False(done);
        // This brings the total to 1.1 seconds, past the duration of 1, and the value must stop at
        // 3 instead of running on.
        host.StepSeconds(0.6f);
        Assert.Equal(3f, n.transform.localPosition.x, 4);
        Assert.True(done && t.IsComplete);
        Assert.False(Tweens.IsTweening(n.transform));
    }

    [Fact]
    public void Delay_reads_the_start_value_late_and_kill_stops_or_completes()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        Tweens.Rotate(n.transform, new Vector3(0, 90, 0), 0.5f).SetDelay(0.5f);
        // Still inside the half-second delay, so the rotation set by hand next comes before the
        // tween has begun.
        host.StepSeconds(0.3f);
        n.transform.eulerAngles = new Vector3(0, 45, 0); // changed before the tween starts
        // 1.2 seconds have now passed, more than the delay and duration together (1.0).
        host.StepSeconds(0.9f);
        Assert.Equal(90f, n.transform.eulerAngles.y, 1);

        Tweens.Scale(n.transform, new Vector3(2, 2, 2), 1f);
        // Completing jumps straight to the end value without a frame. The result is the number of
        // tweens ended: 1, because the finished rotation no longer counts.
        Assert.Equal(1, Tweens.Kill(n.transform, complete: true));
        Assert.Equal(2f, n.transform.localScale.x, 4);
        Tweens.Scale(n.transform, Vector3.one, 1f);
        // A plain kill leaves the value where it is. No frame has run since the tween began, so
        // the scale stays at 2 through the next hundred frames.
        Tweens.Kill(n.transform);
        host.Step(100);
        Assert.Equal(2f, n.transform.localScale.x, 4);
    }

    [Fact]
    public void A_failing_tween_after_its_delay_does_not_shorten_the_next_tweens_step()
    {
        using var host = new HeadlessHost();
        // Value tweens accept a null target. This one throws on its first update, after using up
        // 0.01 of the first frame as delay.
        Tweens.Value(null, 0, 1, 1f, _ => throw new InvalidOperationException("broken")).SetDelay(0.01f);
        float seen = -1;
        Tweens.Value(null, 0, 1, 1f, v => seen = v).SetEase(Ease.Linear);
        host.Step();
        // A linear 0 to 1 over one second equals the elapsed time, one frame of 1/60 or about
        // 0.0167. Had the first tween's leftover time been passed on, it would be about 0.0067.
        Assert.Equal(1f / 60f, seen, 5);
    }

    [Fact]
    public void Anchored_moves_and_fades_work_on_widgets_and_a_destroyed_target_ends_quietly()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "S", s => { });
        host.LoadScene(0);
        var canvas = UIBuilder.Canvas();
        var img = UIBuilder.Image(canvas.transform, Color.white);
        var rt = RectTransform.Of(img.node);
        var group = img.node.AddComponent<CanvasGroup>();
        Tweens.AnchorPos(rt, new Vector2(100, 50), 0.2f);
        // The two fades run on the same node but change different values: the group's alpha and
        // the image's own colour alpha.
        Tweens.Fade(group, 0f, 0.2f);
        Tweens.Fade(img, 0.5f, 0.2f);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0.5f, img.color.a, 3);

        Tweens.AnchorPos(rt, Vector2.zero, 1f);
        // Destroyed with its tween still running. The tween must drop out of the active list
        // without writing to the dead target.
        EngineObject.Destroy(img.node);
        host.Step(120);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Angles read back between 0 and 360, so a pitch of -30 is expected as 330 and a yaw of -89 as
    /// 271.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, -30f, 45f, 330f, 45f)]
    [InlineData(Ease.Linear, 20f, -89f, 20f, 271f)]
    [InlineData(Ease.InOutSine, 89f, 180f, 89f, 180f)]
    public void A_camera_turned_to_euler_angles_is_being_tweened_until_it_ends_exactly_there(Ease ease, float pitch, float yaw, float readPitch, float readYaw)
    {
        using var host = new HeadlessHost();
        var cam = new Node("Editor Camera").AddComponent<Platform.Rendering.Camera>();
        var other = new Node("Other");
        cam.transform.eulerAngles = new Vector3(10, 0, 0);
        bool done = false;
        Tweens.Rotate(cam.transform, new Vector3(pitch, yaw, 0), 0.5f).SetEase(ease).OnComplete(() => done = true);

        host.StepSeconds(0.25f);
        // asked of the camera, its object or its transform: the same object is being tweened
        Assert.True(Tweens.IsTweening(cam) && Tweens.IsTweening(cam.node) && Tweens.IsTweening(cam.transform));
        Assert.False(Tweens.IsTweening(other) || Tweens.IsTweening(other.transform));
        Assert.False(done);
        // Measured as the angle between rotations, since one rotation can be written as several
        // sets of Euler angles.
        float halfway = Quaternion.Angle(cam.transform.rotation, Quaternion.Euler(pitch, yaw, 0));
        Assert.True(halfway > 0.5f, $"already at the end after half the time ({halfway} degrees away)");

        host.StepSeconds(0.3f);
        Assert.True(done);
        Assert.False(Tweens.IsTweening(cam));
        var e = cam.transform.eulerAngles;
        // Rounding comes before the modulo: a z of 359.9999 rounds to 360 and then becomes 0.
        Assert.Equal((readPitch, readYaw, 0f), (MathF.Round(e.x, 3), MathF.Round(e.y, 3), MathF.Round(e.z, 3) % 360f));
    }
}
