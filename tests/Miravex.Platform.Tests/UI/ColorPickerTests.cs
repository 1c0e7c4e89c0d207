/*
 * Runs a ColorPicker inside a UiHarness, by pointer and by property, and checks its colour, its
 * markers and its notifications. The constructor builds a fresh picker for each test case and
 * routes the live and the committed colours into two lists, which the tests read as logs. Pointer
 * positions come from fractions of a named area, so the tests hold no pixel numbers, and colours
 * picked that way are compared with a tolerance. One theory checks the Hsv conversion alone,
 * without using the picker.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class ColorPickerTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ColorPicker _picker;
    private readonly List<Color> _live = new(), _committed = new();

    public ColorPickerTests()
    {
        // The harness makes the picker in its build callback. A readonly field cannot be assigned
        // in a lambda, so the picker comes out through this captured local, which needs a starting
        // value to compile.
        ColorPicker picker = null;
        _ui = new UiHarness(build: canvas =>
        {
            picker = UIBuilder.ColorPicker(canvas.transform, Theme.Plain);
            UIBuilder.Place(picker.node, new Vector2(0.5f, 0.5f), new Vector2(440, 560));
        });
        _picker = picker;
        _picker.onColorChanged.AddListener(_live.Add);
        _picker.onColorCommitted.AddListener(_committed.Add);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>The screen point at (fx, fy) of an area, 0..1 from its bottom left.</summary>
    private Vector2 At(string area, float fx, float fy)
    {
        // The rectangle is read anew at each call. Fractions above 1 give points outside the area,
        // as the drag test needs.
        var r = RectTransform.Of(_ui.Find("ColorPicker/" + area)).ScreenRect;
        return new Vector2(r.x + r.width * fx, r.y + r.height * fy);
    }

    /// <summary>
    /// Compares each channel, alpha included. The default 0.02 is about 5 steps of 255; a tolerance
    /// of 0 asks for equality.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance, $"expected {expected} but was {actual}");

    [Fact]
    public void Every_part_shows_and_a_quiet_setter_places_the_markers_and_the_preview()
    {
        foreach (var part in new[] { "SaturationValue/Hue", "SaturationValue/Marker", "HueStrip/Hues", "HueStrip/Marker", "AlphaStrip/Alpha", "AlphaStrip/Marker", "Preview/Colour" })
            Assert.True(_ui.Shows("ColorPicker/" + part), _ui.WhyNotShown("ColorPicker/" + part));

        _picker.SetColorWithoutNotify(new Color(0, 0.5f, 0.5f, 0.25f)); // hue 180 degrees, half value
        _ui.Step();
        Assert.Empty(_live);
        // The largest channel, 0.5, is the value; the smallest is 0, so saturation is (0.5 - 0) /
        // 0.5 = 1; hue is 180 / 360 = 0.5.
        Assert.Equal((0.5f, 1f, 0.5f), (_picker.hue, _picker.saturation, _picker.brightness));
        var hueMarker = RectTransform.Of(_ui.Find("ColorPicker/HueStrip/Marker")).ScreenCenter;
        Assert.Equal(At("HueStrip", 0.5f, 0.5f).x, hueMarker.x, 1);
        var svMarker = RectTransform.Of(_ui.Find("ColorPicker/SaturationValue/Marker")).ScreenCenter;
        // Saturation runs along x and value along y, so this colour sits halfway up the right
        // edge.
        Assert.True((svMarker - At("SaturationValue", 1f, 0.5f)).magnitude < 1f, $"square marker at {svMarker}");
        Assert.Equal(At("AlphaStrip", 0.25f, 0.5f).x, RectTransform.Of(_ui.Find("ColorPicker/AlphaStrip/Marker")).ScreenCenter.x, 1);
        Assert.Equal(new Color(0, 0.5f, 0.5f, 0.25f), _ui.Get<Image>("ColorPicker/Preview/Colour").color);
        // The square is tinted with the pure hue at full saturation and value, and the alpha strip
        // with the colour made opaque, whatever its own alpha.
        Near(Color.cyan, _ui.Get<Image>("ColorPicker/SaturationValue/Hue").color);
        Near(new Color(0, 0.5f, 0.5f, 1f), _ui.Get<Image>("ColorPicker/AlphaStrip/Alpha").color);
    }

    [Fact]
    public void Dragging_on_the_square_updates_live_and_letting_go_commits_once_with_the_last_colour()
    {
        _picker.SetColorWithoutNotify(Color.red);
        var host = _ui.Host;
        host.PointerDown(At("SaturationValue", 0.5f, 0.5f));
        // Hue 0 with saturation and value 0.5 gives red 0.5, and green and blue 0.5 * (1 - 0.5) =
        // 0.25. Single also proves that the press alone raised one notification.
        Near(new Color(0.5f, 0.25f, 0.25f), Assert.Single(_live));
        host.MoveTo(At("SaturationValue", 0.52f, 0.5f)); // a few pixels: the colour follows at once
        host.MoveTo(At("SaturationValue", 1f, 1f));
        host.MoveTo(At("SaturationValue", 1f, 1f)); // held still: nothing new
        Assert.Empty(_committed);
        // One each for the press, the small move and the corner; the repeated corner adds none.
        Assert.Equal(3, _live.Count);
        // beyond the square's corner the colour stays at its edge
        host.MoveTo(At("SaturationValue", 1.4f, 1.3f));
        host.PointerUp();

        // Full saturation and value at hue 0 is red. The point outside was clamped to the same
        // corner, so the live count stays at 3.
        Near(Color.red, Assert.Single(_committed));
        Assert.Equal(_picker.color, _committed[0]);
        Assert.Equal(3, _live.Count);
        // moving afterwards, without a press, changes nothing
        host.MoveTo(At("SaturationValue", 0.1f, 0.1f));
        Assert.Single(_committed);
        Assert.Equal(3, _live.Count);
    }

    [Fact]
    public void The_strips_change_only_the_hue_or_only_the_alpha()
    {
        _picker.SetColorWithoutNotify(new Color(1f, 0.5f, 0.5f, 1f)); // hue 0, saturation 0.5, value 1
        var host = _ui.Host;
        host.Click(At("HueStrip", 1f / 3f, 0.5f));
        // A third of the hue strip is 120 degrees, green; saturation 0.5 and value 1 stay as they
        // were.
        Near(new Color(0.5f, 1f, 0.5f, 1f), _picker.color);
        host.Click(At("AlphaStrip", 0.25f, 0.5f));
        Near(new Color(0.5f, 1f, 0.5f, 0.25f), _picker.color);
        // A click is a press and a release, so each of the two commits once.
        Assert.Equal(2, _committed.Count);
        Near(_committed[1], _picker.color, 0);

        // a press on the preview picks nothing
        _live.Clear(); _committed.Clear();
        host.Click(At("Preview", 0.5f, 0.5f));
        Assert.Empty(_live);
        Assert.Empty(_committed);
    }

    [Fact]
    public void The_notifying_setter_raises_only_the_live_notification_and_only_for_a_change()
    {
        _picker.color = Color.blue;
        _picker.color = Color.blue;
        Assert.Equal(new[] { Color.blue }, _live);
        Assert.Empty(_committed);
        // a grey keeps the hue the square showed
        _picker.color = Color.gray;
        // A grey has equal channels and so no hue of its own; the picker keeps blue's, 240 / 360.
        Assert.Equal(2f / 3f, _picker.hue, 4);
        Near(Color.blue, _ui.Get<Image>("ColorPicker/SaturationValue/Hue").color);
        Assert.Equal(Color.gray, _picker.color);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.9f, 0.1f, 0.7f)]
    [InlineData(0.5f, 0.5f, 0.2f)]
    public void Hue_saturation_and_value_give_back_the_colour(float r, float g, float b)
    {
        float h = 0, s = 0, v = 0;
        // The values go in by ref and so must be set first. Black and white define no hue, yet h
        // must still end within 0..1.
        Hsv.FromRgb(new Color(r, g, b), ref h, ref s, ref v);
        Near(new Color(r, g, b), Hsv.ToRgb(h, s, v), 1e-5f);
        Assert.InRange(h, 0f, 1f);
    }
}
