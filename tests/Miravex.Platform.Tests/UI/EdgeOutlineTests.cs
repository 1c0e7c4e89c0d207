/*
 * Checks an EdgeOutline added to a button's node: it is in the draw list only while enabled, has
 * the button's exact rectangle, comes after the button's image and lets clicks through to the
 * button.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class EdgeOutlineTests
{
    [Fact]
    public void The_outline_draws_around_its_box_only_while_on_and_never_takes_the_boxs_clicks()
    {
        Button box = null;
        EdgeOutline edge = null;
        int clicks = 0;
        using var ui = new UiHarness(build: canvas =>
        {
            box = UIBuilder.Button(canvas.transform, "Label", Theme.Plain, "Box");
            UIBuilder.Place(box.node, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
            edge = box.node.AddComponent<EdgeOutline>();
            // Switched off during the build, so the first draw list shows that a disabled outline
            // adds no item.
            edge.enabled = false;
            box.onClick.AddListener(() => clicks++);
        });
        Assert.DoesNotContain(ui.DrawList(), i => i.graphic is EdgeOutline);

        edge.enabled = true;
        var item = Assert.Single(ui.DrawList(), i => i.graphic is EdgeOutline);
        Assert.Equal(RectTransform.Of(box.node).ScreenRect, item.rect);
        // drawn after the box's own background, so it lies over it
        Assert.True(ui.DrawList().ToList().IndexOf(item) > ui.DrawList().ToList().FindIndex(i => i.graphic is Image));
        ui.Click("Box");
        // The outline covers the whole box, so this click would be lost if it caught the pointer.
        Assert.Equal(1, clicks);
    }
}
