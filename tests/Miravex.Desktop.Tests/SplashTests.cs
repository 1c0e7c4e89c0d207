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
        var drawer = UiOverlayDrawer.Install();
        try
        {
            host.Engine.Scenes.LoadNow(0);
            var img = _window.Capture("splash", frames: 3);

            var background = new Color(0.07f, 0.08f, 0.12f);
            Assert.True(Shapes.Near(img.GetPixel(3, 3), background, 4), $"corner {img.GetPixel(3, 3)}");
            // The title is white text across the middle of the window.
            int bright = CountBright(img, img.Height / 3, img.Height * 2 / 3);
            Assert.True(bright > 200, $"only {bright} bright pixels in the middle third");
            Assert.Equal(0, CountBright(img, 0, img.Height / 8));
        }
        finally
        {
            DesktopHost.Overlays.Remove(drawer);
            drawer.Dispose();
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
                if (p.r > 200 && p.g > 200 && p.b > 200) n++;
            }
        return n;
    }
}
