/*
 * Checks where a LabelUIHandler puts itself for a world point: the projected point in canvas units
 * from the middle, plus an offset that may be mirrored at a border, with a leader line back to the
 * point. The tests make their own AnnotationScene, whose AtViewport gives a world point for a
 * viewport position, and compare the label's anchored position with a value worked out by hand.
 * Most call SetPosition directly after a step that lays the label out; the last lets an annotation
 * do the placing.
 */
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Tests.Panels.AnnotationScene;

namespace Miravex.Tests.Panels;

public class ScreenLabelTests
{
    // the harness's canvas: 1080 x 1920 units on a 540 x 960 window
    private const float CanvasWidth = 1080f, CanvasHeight = 1920f;

    /// <summary>
    /// In canvas units from the canvas's middle, so a point at viewport (0.5, 0.5) with no offset
    /// gives (0, 0).
    /// </summary>
    private static Vector2 Placed(LabelUIHandler label) => RectTransform.Of(label.node).anchoredPosition;

    [Fact]
    public void The_first_placement_jumps_to_the_projected_point_plus_the_offset_and_later_ones_ease_by_the_frame()
    {
        using var s = new AnnotationScene(frameTime: 0.02f);
        var label = s.Factory.GenerateNewLabel();
        s.Step();

        label.SetPosition(s.AtViewport(0.5f, 0.5f), new Vector3(100, 50, 0), false);
        // EndPoint is the projected point alone; the offset goes into the label's position and not
        // into this.
        Near(Vector2.zero, new Vector2(label.EndPoint.x, label.EndPoint.y));
        Near(new Vector2(100, 50), Placed(label));

        // the point moves a quarter of the canvas to the left: with 5 x 0.02 s the label covers a tenth of the way
        s.Step();
        label.SetPosition(s.AtViewport(0.25f, 0.5f), new Vector3(100, 50, 0), false);
        // The target is x = -0.25 x 1080 + 100 = -170. From 100 that is 270 to the left, and a
        // tenth of it puts the label at x = 73 with y still 50.
        var target = new Vector2(-0.25f * CanvasWidth + 100, 50);
        Near(new Vector2(100, 50) + (target - new Vector2(100, 50)) * 0.1f, Placed(label));

        // a speed times frame time above one lands on the target, never beyond it
        label.LerpSpeed = 100f;
        s.Step();
        label.SetPosition(s.AtViewport(0.25f, 0.5f), new Vector3(100, 50, 0), false);
        Near(target, Placed(label));
    }

    /// <summary>
    /// The borders lie 540 and 960 units from the middle. At x = 0.95 the point is at 486, and 100
    /// more is past 540, so x flips; at 0.8 it is at 324 and the box still fits. At y = 0.98 the
    /// point is at 921.6, and 50 more passes 960.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 100f, 50f, 1, 1)]     // the middle: as given
    [InlineData(0.8f, 0.5f, 100f, 50f, 1, 1)]     // near the right but clear of it
    [InlineData(0.95f, 0.5f, 100f, 50f, -1, 1)]   // the box would pass the right border: x mirrored only
    [InlineData(0.05f, 0.5f, -100f, 50f, -1, 1)]  // the same on the left
    [InlineData(0.5f, 0.98f, 100f, 50f, 1, -1)]   // the top border: y mirrored only
    [InlineData(0.95f, 0.02f, 100f, -50f, -1, -1)] // a corner: both
    public void The_offset_is_mirrored_on_each_axis_where_the_box_would_pass_the_canvas_border(
        float vx, float vy, float ox, float oy, int signX, int signY)
    {
        using var s = new AnnotationScene();
        var label = s.Factory.GenerateNewLabel();
        s.Step(); // lays the box out to its text
        label.SetPosition(s.AtViewport(vx, vy), new Vector3(ox, oy, 0), false);
        Assert.Equal((signX, signY), (label.xBoaderCheck, label.yBoaderCheck));
        var point = new Vector2((vx - 0.5f) * CanvasWidth, (vy - 0.5f) * CanvasHeight);
        Near(point + new Vector2(ox * signX, oy * signY), Placed(label), 0.05f);
    }

    [Fact]
    public void The_leader_line_runs_from_the_point_to_the_label_and_hides_without_the_line()
    {
        using var s = new AnnotationScene();
        var label = s.Factory.GenerateNewLabel();
        s.Step();
        var world = s.AtViewport(0.4f, 0.45f);
        label.SetPosition(world, new Vector3(-160, 220, 0), true);

        var line = s.Drawn(label.LineImage);
        var point = s.Camera.WorldToScreenPoint(world);
        var labelOnScreen = RectTransform.Of(label.node).ScreenCenter;
        Near(new Vector2(point.x, point.y), line.pivot, 0.05f);
        // Before it is turned, the drawn line is a flat box as wide as the line is long, starting
        // at its pivot. Walking that width from the pivot along the angle gives the far end, which
        // must be the label's centre.
        float length = line.unturned.width, turn = line.angle * Mathf.Deg2Rad;
        var far = line.pivot + new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * length;
        Near(labelOnScreen, far, 0.1f);
        Assert.Equal(label.lineWidth * 0.5f, line.unturned.height, 3); // canvas units at the window's scale of one half

        label.SetPosition(world, new Vector3(-160, 220, 0), false);
        Assert.False(label.LineImage.node.activeSelf);
        Assert.DoesNotContain(s.Ui.DrawList(), i => i.graphic == label.LineImage);
    }

    [Fact]
    public void A_label_on_its_point_has_a_leader_line_of_no_length()
    {
        using var s = new AnnotationScene();
        var label = s.Factory.GenerateNewLabel();
        s.Step();
        label.SetPosition(s.AtViewport(0.5f, 0.5f), Vector3.zero, true);
        Assert.True(label.LineImage.node.activeSelf);
        // Point and label coincide, so the line has no direction; its length must still come out
        // as a plain zero, and a NaN would fail here.
        Assert.Equal(0f, RectTransform.Of(label.LineImage.node).sizeDelta.x, 3);
    }

    [Fact]
    public void A_label_on_no_canvas_is_left_alone()
    {
        using var s = new AnnotationScene();
        // With no canvas above the label there is nothing to project onto: SetPosition has to
        // return before it marks the label as initialised.
        var label = LabelUIHandlerLayout.Build(new Node("No canvas").transform);
        label.SetPosition(s.AtViewport(0.5f, 0.5f), new Vector3(10, 10, 0), true);
        Assert.False(label.isInit);
        Assert.Null(label.canvasObj);
    }

    [Fact]
    public void An_annotation_places_its_label_every_frame_with_its_offset_and_leader_line()
    {
        using var s = new AnnotationScene();
        var target = AnnotationScene.Object("Engine", new Vector3(1, 0.5f, 0));
        var a = s.Annotate(target, 0);
        a.UpdateAnnoatationXOffset(120);
        a.UpdateAnnoatationYOffset(-80);
        s.Step();
        var label = a.LabelReference;
        Assert.Equal("Label", label.PrefabTEXT.text);
        // Projected from the annotation's own transform, which is what the label follows, and not
        // from the target object's.
        var vp = s.Camera.WorldToViewportPoint(a.transform.position);
        Near(new Vector2((vp.x - 0.5f) * CanvasWidth + 120, (vp.y - 0.5f) * CanvasHeight - 80), Placed(label), 0.05f);
        Assert.True(s.Ui.Shows(label.LineImage.node));
        Assert.True(s.Ui.Shows(label.PrefabTEXT.node));
        // The label points back to its annotation, both as a transform and as the data object.
        Assert.Equal(a.transform, label.AnnotationHandle);
        Assert.Same(a, label.objectData);
    }
}
