using Miravex.Platform;
using RL = Raylib_cs;

namespace Miravex.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostTests
{
    private readonly WindowFixture _window;
    public HostTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Window_size_and_mouse_reach_the_engine_with_a_bottom_left_origin()
    {
        var host = _window.Fresh();
        RL.Raylib.SetMousePosition(10, 30);
        host.Step();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.Engine.App.ScreenWidth, host.Engine.App.ScreenHeight));
        var p = host.Engine.Input.mousePosition;
        Assert.Equal(10f, p.x, 0.5f);
        Assert.Equal(WindowFixture.Height - 30f, p.y, 0.5f);
    }

    [WindowFact]
    public void Text_the_application_copies_reaches_the_system_clipboard()
    {
        var host = _window.Fresh();
        host.Engine.Input.Clipboard = "room code 4711";
        host.Step();
        Assert.Equal("room code 4711", RL.Raylib.GetClipboardText_());
    }
}
