/*
 * Checks how rotated graphics appear in the harness's draw list, where an item holds the unturned
 * rectangle, the angle, the pivot and the bounds after turning. The first two tests rotate an
 * image once the canvas exists and read the list afresh, one looking at the numbers and the other
 * at clipping by a mask. The last test calls DrawItem.TurnedBounds directly and compares it with
 * corners it rotates itself.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class TurnedGraphicTests
{
    [Fact]
    public void A_turned_graphic_is_listed_with_its_unturned_rectangle_its_pivot_and_the_bounds_of_the_turn()
    {
        // Assigned by the callback passed to UiHarness, so it can be used only after the harness
        // has been constructed.
        Image bar = null;
        using var ui = new UiHarness(400, 400, c =>
        {
            bar = UIBuilder.Image(c.transform, Color.white, "Bar");
            var rt = RectTransform.Of(bar.node);
            // With the pivot at the middle of the left edge, a quarter turn stands the bar up from
            // that end.
            rt.pivot = new Vector2(0f, 0.5f);
            rt.sizeDelta = new Vector2(200, 20);
        });
        bar.transform.localRotation = Quaternion.Euler(0, 0, 90);
        // Single also makes sure that the bar is listed exactly once.
        var item = ui.DrawList().Single(i => i.graphic == bar);
        float k = ui.Canvas.scaleFactor; // canvas units to pixels
        Assert.Equal(90f, item.angle, 3);
        Assert.Equal(200 * k, item.unturned.width, 3);
        // The pivot is a point in screen pixels, here the middle of the 400 x 400 screen, and so
        // isn't multiplied by k.
        Assert.Equal(new Vector2(200, 200), item.pivot);
        // standing up from the pivot: as wide as the bar is thick, as tall as it is long
        Assert.Equal(20 * k, item.rect.width, 2);
        Assert.Equal(200 * k, item.rect.height, 2);
        // The turned bar begins at the height of the pivot and extends upwards from there.
        Assert.Equal(200f, item.rect.yMin, 2);
        Assert.True(ui.Shows(bar.node));

        bar.transform.localRotation = Quaternion.identity;
        var straight = ui.DrawList().Single(i => i.graphic == bar);
        Assert.False(straight.isTurned);
        Assert.Equal(straight.unturned, straight.rect);
    }

    [Fact]
    public void A_graphic_that_its_turn_brings_into_a_mask_is_listed_though_its_unturned_rectangle_lies_outside()
    {
        Image bar = null;
        using var ui = new UiHarness(400, 400, c =>
        {
            var view = UIBuilder.Image(c.transform, Color.white, "View");
            // The mask reaches 20 to each side of the middle. Unturned, the bar begins at 25 and
            // misses it; turned about that end, its thickness of 20 spans 15 to 35, so the part
            // from 15 to 20 comes inside.
            UIBuilder.Place(view.node, new Vector2(0.5f, 0.5f), new Vector2(40, 200));
            view.node.AddComponent<RectMask>();
            bar = UIBuilder.Image(view.transform, Color.white, "Bar");
            var rt = RectTransform.Of(bar.node);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0f, 0.5f);
            rt.sizeDelta = new Vector2(200, 20);
            rt.anchoredPosition = new Vector2(25, 0); // unturned, it starts right of the mask
        });
        Assert.False(ui.Shows(bar.node));

        bar.transform.localRotation = Quaternion.Euler(0, 0, 90); // standing up, its left side crosses into the mask

        Assert.True(ui.Shows(bar.node), ui.WhyNotShown(bar.node));
        Assert.Contains(ui.DrawList(), i => i.graphic == bar && i.isTurned);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    public void The_bounds_of_a_turned_rectangle_hold_its_four_turned_corners(float angle)
    {
        var r = new Rect(10, 20, 100, 6);
        // The middle of the rectangle's left edge: y 23 lies halfway between 20 and 26.
        var about = new Vector2(10, 23);
        var b = DrawItem.TurnedBounds(r, angle, about);
        float rad = angle * Mathf.Deg2Rad;
        foreach (var p in new[] { r.min, r.max, new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMin) })
        {
            var d = p - about;
            // Rotates the corner about the same point with the plain sine and cosine formula,
            // independently of TurnedBounds.
            var q = about + new Vector2(d.x * MathF.Cos(rad) - d.y * MathF.Sin(rad), d.x * MathF.Sin(rad) + d.y * MathF.Cos(rad));
            // The small tolerance absorbs float rounding, since corners may lie exactly on the
            // edge of the bounds.
            Assert.True(q.x >= b.xMin - 1e-3f && q.x <= b.xMax + 1e-3f && q.y >= b.yMin - 1e-3f && q.y <= b.yMax + 1e-3f, $"{q} outside {b}");
        }
    }
}
