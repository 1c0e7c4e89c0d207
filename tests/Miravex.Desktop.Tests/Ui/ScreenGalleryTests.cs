/*
 * Shows each registered screen and scene sample alone in a real window and measures how much of it
 * is drawn. The registry supplies the cases, so a new entry is covered without a change here.
 * Canvas screens are measured inside their own rectangle, scene samples inside the area their
 * renderers span under the main camera. Both kinds go through Drawn and end with a fresh window.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.UI;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>Every registered screen as <c>./run --screen NAME</c> shows it, in a portrait and a landscape window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenGalleryTests
{
    private readonly WindowFixture _window;
    public ScreenGalleryTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Each chosen entry gives two cases, 540x960 and 960x540, so three entries make six. The
    /// values stand in the order of the test methods' parameters.
    /// </summary>
    private static IEnumerable<object[]> InBothShapes(Func<ScreenEntry, bool> which) =>
        AppScreens.Registry.Entries.Where(which).SelectMany(e => new[] { new object[] { e.Name, 540, 960 }, new object[] { e.Name, 960, 540 } });

    /// <summary>
    /// This and SceneSamples use opposite conditions, so each entry is tested by exactly one of the
    /// two theories.
    /// </summary>
    public static IEnumerable<object[]> Screens => InBothShapes(e => e.OnCanvas);

    public static IEnumerable<object[]> SceneSamples => InBothShapes(e => !e.OnCanvas);

    /// <summary>Of every second pixel in a screen rectangle, how many differ from the empty scene's background.</summary>
    private static (int drawn, int total) Drawn(ImageData img, Rect rect)
    {
        var background = AppTheme.Default.Palette.Screen;
        int drawn = 0, total = 0;
        // Steps of two in both directions read about a quarter of the pixels: a 100x100 rectangle
        // gives 50 x 50 = 2500 samples. An empty rectangle gives (0, 0).
        for (int y = (int)rect.yMin; y < (int)rect.yMax; y += 2)
            for (int x = (int)rect.xMin; x < (int)rect.xMax; x += 2)
            {
                total++;
                // Screen y counts from the bottom and image rows from the top, hence the flip: in
                // a picture 960 high, y = 0 reads row 959.
                if (!Shapes.Near(img.GetPixel(x, img.Height - 1 - y), background, 6)) drawn++;
            }
        return (drawn, total);
    }

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Every_screen_draws_where_it_stands(string name, int width, int height)
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(width, height);
            var controller = Program.ShowAlone(host.Engine, AppScreens.Registry.Find(name));
            Assert.NotNull(controller);
            var img = _window.Capture($"{name}-{width}x{height}", frames: 40);

            // within the screen's own rectangle, a good part differs from the empty scene's background
            var rect = RectTransform.Of(controller.node).ScreenRect.Intersect(new Rect(0, 0, width, height));
            // The rectangle was cut to the window above, so no pixel outside the picture is read.
            // A full 540x960 screen gives 270 x 480 = 129600 samples, of which more than 12960
            // must differ.
            var (drawn, total) = Drawn(img, rect);
            Assert.True(total > 0 && drawn > total / 10, $"{name}: {drawn} of {total} pixels drawn in {rect}");
        }
        finally
        {
            // Runs before the using disposes the drawer, so the host does not keep a disposed
            // overlay, even after a failed check.
            host.Overlays.Remove(drawer);
            _window.Fresh();
        }
    }

    [WindowTheory]
    [MemberData(nameof(SceneSamples))]
    public void Every_scene_sample_draws_within_the_window_where_its_meshes_stand(string name, int width, int height)
    {
        var host = _window.Fresh();
        try
        {
            _window.Resize(width, height);
            var sample = Program.ShowAlone(host.Engine, AppScreens.Registry.Find(name));
            Assert.NotNull(sample);
            var img = _window.Capture($"{name}-{width}x{height}", frames: 60);

            // the sample's drawn meshes lie in the window, and a good part of the screen area they span is drawn
            var cam = Platform.Rendering.Camera.main;
            var screen = new Rect(0, 0, width, height);
            // Starting at the opposite extremes lets the first point replace all four. With no
            // enabled renderer they stay as they are, the width comes out negative, and the check
            // on it fails.
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var r in sample.GetComponentsInChildren<Platform.Rendering.Renderer>())
            {
                if (!r.enabled) continue;
                var b = r.bounds;
                // Four corners of the bounding box: the left edge at its lowest z and the right
                // edge at its highest.
                foreach (var corner in new[] { b.min, b.max, new Vector3(b.min.x, b.max.y, b.min.z), new Vector3(b.max.x, b.min.y, b.max.z) })
                {
                    var p = cam.WorldToScreenPoint(corner);
                    Assert.True(screen.Contains(new Platform.Vector2(p.x, p.y)), $"{name}: '{r.name}' reaches {p} outside the {width}x{height} window");
                    xMin = MathF.Min(xMin, p.x); yMin = MathF.Min(yMin, p.y); xMax = MathF.Max(xMax, p.x); yMax = MathF.Max(yMax, p.y);
                }
            }
            var area = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
            // At least a quarter of the window: over 135 pixels of 540, or 240 of 960. This stops
            // a tiny sample from passing the share check below.
            Assert.True(area.width > width / 4f, $"{name} spans only {area}");
            var (drawn, total) = Drawn(img, area);
            Assert.True(drawn > total / 2, $"{name}: {drawn} of {total} pixels drawn in {area}");
        }
        finally
        {
            _window.Fresh();
        }
    }
}
