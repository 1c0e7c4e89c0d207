/*
 * Checks that clicks and keys sent to a real window between two frames are counted one by one and
 * in order. The tests share one WindowFixture window: Screen empties it and adds an overlay drawer
 * and a canvas, the test builds its controls and runs two frames, and XInput then sends the whole
 * burst before the next frame. Each test steps until the effect shows and asserts the exact
 * result. The finally block takes the drawer off the shared host before the using declaration
 * disposes it.
 */
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>Events injected into the real window that all fall between two frames still count, in order.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private readonly WindowFixture _window;
    public WindowInputTests(WindowFixture window) => _window = window;

    private (DesktopHost host, UiOverlayDrawer drawer, Transform root) Screen()
    {
        var host = _window.Fresh();
        var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas("Input");
        return (host, drawer, canvas.transform);
    }

    /// <summary>
    /// Controls are told apart only by y. At 50 high, fields at 80 and 0 span 55 to 105 and -25 to
    /// 25, so a click on one centre cannot land on the other.
    /// </summary>
    private static InputField Field(Transform parent, string name, float y)
    {
        var f = UIBuilder.InputField(parent, name, Theme.Plain, name: name);
        UIBuilder.Place(f.node, new Vector2(0.5f, 0.5f), new Vector2(260, 50), new Vector2(0, y));
        return f;
    }

    [WindowFact]
    public void Clicks_whose_press_and_release_fall_within_one_frame_each_press_the_button()
    {
        var (host, drawer, root) = Screen();
        using var _ = drawer;
        try
        {
            var button = UIBuilder.Button(root, "Go", Theme.Plain);
            UIBuilder.Place(button.node, new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            host.Run(host.FramesRun + 2);

            XInput.ClicksWithinOneFrame(host, RectTransform.Of(button.node).ScreenCenter);
            _window.StepUntil(() => clicks >= 1, () => $"{clicks} clicks", 5);
            XInput.ClicksWithinOneFrame(host, RectTransform.Of(button.node).ScreenCenter, clicks: 3);
            _window.StepUntil(() => clicks >= 4, () => $"{clicks} clicks", 5);
            // The wait above ends at the fourth click (1 + 3), so five more frames give a surplus
            // click time to show before the exact check.
            host.Run(host.FramesRun + 5);
            Assert.Equal(4, clicks);
        }
        finally { host.Overlays.Remove(drawer); }
    }

    [WindowFact]
    public void Thirty_backspaces_within_one_frame_remove_thirty_characters()
    {
        var (host, drawer, root) = Screen();
        using var _ = drawer;
        try
        {
            var field = Field(root, "Text", 0);
            field.text = new string('x', 40);
            host.Run(host.FramesRun + 2);
            XInput.Click(host, RectTransform.Of(field.node).ScreenCenter);
            Assert.True(field.isFocused);
            // The click may have put the caret anywhere in the text. With fewer than 30 characters
            // before it, the backspaces would run out of text to remove, so it is set to the end.
            field.caretPosition = 40;

            XInput.KeysWithinOneFrame(Enumerable.Repeat("BackSpace", 30).ToArray());
            _window.StepUntil(() => field.text.Length <= 10, () => $"{field.text.Length} characters left", 5);
            host.Run(host.FramesRun + 5);
            Assert.Equal(new string('x', 10), field.text);
        }
        finally { host.Overlays.Remove(drawer); }
    }

    [WindowFact]
    public void Typing_Tab_and_Enter_within_one_frame_fill_the_fields_in_order_and_press_the_main_button()
    {
        var (host, drawer, root) = Screen();
        using var _ = drawer;
        try
        {
            var form = UIBuilder.Node("Form", root);
            RectTransform.Of(form).Stretch();
            var email = Field(form.transform, "Email", 80);
            var password = Field(form.transform, "Password", 0);
            password.contentType = ContentType.Password;
            var send = UIBuilder.Button(form.transform, "Send", Theme.Plain, "Send");
            UIBuilder.Place(send.node, new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(0, -80));
            // Stays null until the button's listener runs, which makes it both the wait condition
            // and the record of what the fields held at that moment.
            string sent = null;
            send.onClick.AddListener(() => sent = email.text + "|" + password.text);
            Form.Mark(form, send);
            host.Run(host.FramesRun + 2);
            XInput.Click(host, RectTransform.Of(email.node).ScreenCenter);
            Assert.True(email.isFocused);

            // Order decides the result: a and b go to the e-mail, Tab moves the focus, c and d go
            // to the password, and Return presses the marked button. Were Tab handled after the
            // letters, the outcome would be "abcd|".
            XInput.KeysWithinOneFrame("a", "b", "Tab", "c", "d", "Return");
            _window.StepUntil(() => sent != null, () => $"e-mail \"{email.text}\", password \"{password.text}\"", 5);
            Assert.Equal("ab|cd", sent);
        }
        finally { host.Overlays.Remove(drawer); }
    }
}
