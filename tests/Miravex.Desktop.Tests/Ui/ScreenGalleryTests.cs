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

    public static IEnumerable<object[]> Screens =>
        ScreenRegistry.App.Names.SelectMany(n => new[] { new object[] { n, 540, 960 }, new object[] { n, 960, 540 } });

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
            var controller = Program.ShowAlone(host.Engine, ScreenRegistry.App.Find(name));
            Assert.NotNull(controller);
            var img = _window.Capture($"{name}-{width}x{height}", frames: 40);

            // within the screen's own rectangle, a good part differs from the empty scene's background
            var rect = RectTransform.Of(controller.node).ScreenRect.Intersect(new Rect(0, 0, width, height));
            var background = AppTheme.Default.Palette.Screen;
            int drawn = 0, total = 0;
            for (int y = (int)rect.yMin; y < (int)rect.yMax; y += 2)
                for (int x = (int)rect.xMin; x < (int)rect.xMax; x += 2)
                {
                    total++;
                    if (!Shapes.Near(img.GetPixel(x, img.Height - 1 - y), background, 6)) drawn++;
                }
            Assert.True(total > 0 && drawn > total / 10, $"{name}: {drawn} of {total} pixels drawn in {rect}");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            _window.Fresh();
        }
    }
}
