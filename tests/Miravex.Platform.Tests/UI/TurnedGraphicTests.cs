using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class TurnedGraphicTests
{
    [Fact]
    public void A_turned_graphic_is_listed_with_its_unturned_rectangle_its_pivot_and_the_bounds_of_the_turn()
    {
        Image bar = null;
        using var ui = new UiHarness(400, 400, c =>
        {
            bar = UIBuilder.Image(c.transform, Color.white, "Bar");
            var rt = RectTransform.Of(bar.node);
            rt.pivot = new Vector2(0f, 0.5f);
            rt.sizeDelta = new Vector2(200, 20);
        });
        bar.transform.localRotation = Quaternion.Euler(0, 0, 90);
        var item = ui.DrawList().Single(i => i.graphic == bar);
        float k = ui.Canvas.scaleFactor; // canvas units to pixels
        Assert.Equal(90f, item.angle, 3);
        Assert.Equal(200 * k, item.unturned.width, 3);
        Assert.Equal(new Vector2(200, 200), item.pivot);
        // standing up from the pivot: as wide as the bar is thick, as tall as it is long
        Assert.Equal(20 * k, item.rect.width, 2);
        Assert.Equal(200 * k, item.rect.height, 2);
        Assert.Equal(200f, item.rect.yMin, 2);
        Assert.True(ui.Shows(bar.node));

        bar.transform.localRotation = Quaternion.identity;
        var straight = ui.DrawList().Single(i => i.graphic == bar);
        Assert.False(straight.isTurned);
        Assert.Equal(straight.unturned, straight.rect);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    public void The_bounds_of_a_turned_rectangle_hold_its_four_turned_corners(float angle)
    {
        var r = new Rect(10, 20, 100, 6);
        var about = new Vector2(10, 23);
        var b = DrawItem.TurnedBounds(r, angle, about);
        float rad = angle * Mathf.Deg2Rad;
        foreach (var p in new[] { r.min, r.max, new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMin) })
        {
            var d = p - about;
            var q = about + new Vector2(d.x * MathF.Cos(rad) - d.y * MathF.Sin(rad), d.x * MathF.Sin(rad) + d.y * MathF.Cos(rad));
            Assert.True(q.x >= b.xMin - 1e-3f && q.x <= b.xMax + 1e-3f && q.y >= b.yMin - 1e-3f && q.y <= b.yMax + 1e-3f, $"{q} outside {b}");
        }
    }
}
