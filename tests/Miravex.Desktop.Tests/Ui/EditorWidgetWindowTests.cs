/*
 * Checks two editor widgets in the window by their pixels. The colour picker must draw its
 * saturation and value square, hue strip, preview and marker for a given colour, and turn a real
 * click into one committed colour. The edge outline must frame square and rounded boxes from
 * outside and vanish when disabled. Px reads a colour at a fraction of a widget's screen
 * rectangle, so the picker samples do not depend on the window's size.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class EditorWidgetWindowTests
{
    private readonly WindowFixture _window;
    public EditorWidgetWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Fractions run from the rectangle's x and y, so fy 0 is the bottom edge and fy 1 the top.
    /// </summary>
    private static Color32 Px(ImageData img, RectTransform area, float fx, float fy)
    {
        var r = area.ScreenRect;
        return At(img, new Vector3(r.x + r.width * fx, r.y + r.height * fy, 0));
    }

    [WindowFact]
    public void The_picker_shows_its_hue_square_strips_and_preview_and_takes_a_real_click()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas();
        UIBuilder.Panel(canvas.transform, AppTheme.Default.Palette.Surface, "Background");
        var picker = UIBuilder.ColorPicker(canvas.transform, AppTheme.Default);
        UIBuilder.Place(picker.node, new Vector2(0.5f, 0.5f), new Vector2(900, 1100));
        picker.SetColorWithoutNotify(new Color(0.8f, 0.2f, 0.2f, 0.6f)); // red, saturation 0.75, value 0.8
        var committed = new List<Color>();
        // Collects each commit, so the test can require exactly one after the click.
        picker.onColorCommitted.AddListener(committed.Add);
        var img = _window.Capture(frames: 3);

        var sv = picker.saturationValueArea;
        // Saturation grows to the right and value grows upward. With a red hue the top left is
        // white, the top right pure red and the whole bottom black. Samples stay 0.02 inside the
        // edges.
        Assert.True(Near(Px(img, sv, 0.02f, 0.98f), Color.white, 14), $"top left of the square {Px(img, sv, 0.02f, 0.98f)}");
        Assert.True(Near(Px(img, sv, 0.98f, 0.98f), Color.red, 14), $"top right {Px(img, sv, 0.98f, 0.98f)}");
        Assert.True(Near(Px(img, sv, 0.5f, 0.02f), Color.black, 14), $"bottom {Px(img, sv, 0.5f, 0.02f)}");
        // At saturation 0.25 and value 0.75 red is 0.75, and the other channels are 0.75 * (1 -
        // 0.25) = 0.5625.
        Assert.True(Near(Px(img, sv, 0.25f, 0.75f), new Color(0.75f, 0.56f, 0.56f), 16), $"inside {Px(img, sv, 0.25f, 0.75f)}");
        // Hue runs once round the circle along the strip, so a third is 120 degrees, green, and
        // two thirds is 240 degrees, blue.
        Assert.True(Near(Px(img, picker.hueArea, 1f / 3f, 0.2f), Color.green, 20), "green a third along the hue strip");
        Assert.True(Near(Px(img, picker.hueArea, 2f / 3f, 0.2f), Color.blue, 20), "blue two thirds along");
        var preview = RectTransform.Of(picker.preview.node);
        var shown = Px(img, preview, 0.5f, 0.5f);
        // The colour has an alpha of 0.6, so what lies behind may show through; only a clearly
        // reddish result is required.
        Assert.True(shown.r > 150 && shown.g < 150 && shown.b < 150, $"preview {shown}");
        // the marker ring sits at saturation 0.75, value 0.8
        var ring = Px(img, sv, 0.75f, 0.8f);
        // Inside the ring the current colour is expected: 0.8 * (1 - 0.75) gives 0.2 for green and
        // blue.
        Assert.True(Near(ring, new Color(0.8f, 0.2f, 0.2f), 20), $"marker fill {ring}");

        // a click through the window's pointer picks the colour under it
        var target = sv.ScreenRect;
        // The click lands at saturation 0.98 and value 0.98, which is red 0.98 and about 0.02 for
        // the other channels, inside the limits below.
        XInput.Click(host, new Vector2(target.x + target.width * 0.98f, target.y + target.height * 0.98f));
        var picked = Assert.Single(committed);
        // The alpha must still be 0.6, because a click in the square changes saturation and value
        // only.
        Assert.True(picked.r > 0.95f && picked.g < 0.06f && picked.b < 0.06f && MathF.Abs(picked.a - 0.6f) < 1e-4f, $"picked {picked}");
        // No check follows; the capture keeps a picture of the state after the click.
        _window.Capture("picked", frames: 2);
    }

    [WindowFact]
    public void An_edge_outline_frames_its_box_from_outside_while_it_is_on()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas();
        UIBuilder.Panel(canvas.transform, Color.white, "Background");
        var square = UIBuilder.Image(canvas.transform, Color.gray, "Square");
        UIBuilder.Place(square.node, new Vector2(0.5f, 0.7f), new Vector2(500, 300));
        var squareEdge = square.node.AddComponent<EdgeOutline>();
        squareEdge.width = 12;
        squareEdge.color = Color.magenta;
        var rounded = UIBuilder.Image(canvas.transform, Color.gray, "Rounded");
        rounded.cornerRadius = 60;
        UIBuilder.Place(rounded.node, new Vector2(0.5f, 0.3f), new Vector2(500, 300));
        var roundedEdge = rounded.node.AddComponent<EdgeOutline>();
        roundedEdge.width = 12;
        // Same radius as the box itself, so the frame follows its round corners.
        roundedEdge.cornerRadius = 60;
        roundedEdge.color = Color.magenta;
        var img = _window.Capture(frames: 3);

        // Samples sit at the middle of the right and top edges, away from the corners, so the same
        // points serve both shapes.
        foreach (var box in new[] { RectTransform.Of(square.node).ScreenRect, RectTransform.Of(rounded.node).ScreenRect })
        {
            // Two pixels beyond the edge falls within the 12 wide frame, while three pixels inside
            // must still be the box's grey.
            var outside = At(img, new Vector3(box.xMax + 2, box.center.y, 0));
            var inside = At(img, new Vector3(box.xMax - 3, box.center.y, 0));
            var above = At(img, new Vector3(box.center.x, box.yMax + 2, 0));
            Assert.True(Near(outside, Color.magenta, 20) && Near(above, Color.magenta, 20), $"frame {outside} {above}");
            Assert.True(Near(inside, Color.gray, 12), $"the frame covers the box: {inside}");
        }

        // Only the square's outline is switched off, and a new capture is needed because the
        // earlier image does not change.
        squareEdge.enabled = false;
        var off = _window.Capture("off", frames: 2);
        var sq = RectTransform.Of(square.node).ScreenRect;
        // The point that was magenta before must now show the white background.
        Assert.True(Near(At(off, new Vector3(sq.xMax + 2, sq.center.y, 0)), Color.white, 6), "the frame stayed");
    }
}
