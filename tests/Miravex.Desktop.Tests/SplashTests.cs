/*
 * Starts the application's first scene in the test window and checks the splash by its pixels:
 * theme background in the corner, bright title text in the middle third and nothing bright in the
 * first eighth of the rows. CountBright does the counting over a range of rows.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Images;

namespace Miravex.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SplashTests
{
    private readonly WindowFixture _window;
    public SplashTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void The_application_starts_on_the_splash_drawn_in_the_window()
    {
        var host = _window.Fresh();
        AppComposition.Register(host.Engine);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            host.Engine.Scenes.LoadNow(0);
            var img = _window.Capture(frames: 3);

            var background = AppTheme.Default.Palette.Background;
            Assert.True(Shapes.Near(img.GetPixel(3, 3), background, 4), $"corner {img.GetPixel(3, 3)}");
            // The title is white text across the middle of the window.
            int bright = CountBright(img, img.Height / 3, img.Height * 2 / 3);
            // A count is enough here: it shows that text was drawn without tying the test to exact
            // glyph shapes.
            Assert.True(bright > 200, $"only {bright} bright pixels in the middle third");
            Assert.Equal(0, CountBright(img, 0, img.Height / 8));
        }
        finally
        {
            // Runs after a failed check too, so neither the overlay nor the splash scene stays in
            // the shared window.
            host.Overlays.Remove(drawer);
            _window.Fresh();
        }
    }

    private static int CountBright(ImageData img, int fromRow, int toRow)
    {
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                // All three channels must exceed 200, so (201, 201, 201) counts while a strong
                // single colour such as (255, 80, 80) does not.
                if (p.r > 200 && p.g > 200 && p.b > 200) n++;
            }
        return n;
    }
}
