/*
 * Builds the developer screen for the backend address in the test window and checks that the
 * stored address, the title and the save button are really drawn. The address is put into the
 * preferences first, the screen is built and captured, and the checks read the field's text as
 * well as the pixels inside each widget's screen rectangle.
 */
using Miravex.Backend;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class DeveloperScreenWindowTests
{
    private readonly WindowFixture _window;
    public DeveloperScreenWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Backend_address_screen_draws_the_stored_address_the_title_and_the_save_button()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        // Has to be stored before the screen is built, since the field is expected to show it
        // without further input.
        Preferences.SetString(PrefsManager.KeyServerBaseURL, "https://dev.example.org/v2/");
        try
        {
            var screen = ServerTestUtilLayout.Build(UIBuilder.Canvas("Developer").transform);
            var img = _window.Capture(frames: 3);

            Assert.Equal("https://dev.example.org/v2/", screen.m_ServerBaseUrlInputField.text);
            var text = RectTransform.Of(screen.m_ServerBaseUrlInputField.textComponent.node).ScreenRect;
            // The text check above passes even if nothing is drawn, so the pixels are counted as
            // well.
            Assert.True(InkPixels(img, text, 100) > 20, "the stored address is not drawn");
            var title = RectTransform.Of(screen.node.transform.Find("Card/Title").node).ScreenRect;
            Assert.True(InkPixels(img, title, 100) > 20, "no title drawn");
            var button = RectTransform.Of(screen.m_SaveServerBaseUrlButton.node).ScreenRect;
            // Four pixels in from the left edge, at half height, is button fill and not label
            // text.
            var fill = At(img, new Vector3(button.xMin + 4, button.center.y, 0));
            Assert.True(fill.b > 180 && fill.r < 120, $"button colour {fill}");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            // Removed even when a check fails, so later tests do not find this address in the
            // preferences.
            Preferences.DeleteKey(PrefsManager.KeyServerBaseURL);
        }
    }
}
