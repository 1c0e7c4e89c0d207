namespace Miravex.Platform.UI;

/// <summary>Pointer and keyboard input for driving the widget tree on the headless host.</summary>
public static class HeadlessPointer
{
    public static void MoveTo(this HeadlessHost host, Vector2 screen, int frames = 1)
    {
        host.Input.SetMousePosition(screen);
        host.Step(frames);
    }

    public static void PointerDown(this HeadlessHost host, Vector2 screen)
    {
        host.Input.SetMousePosition(screen);
        host.Input.SetMouseButton(0, true);
        host.Step();
    }

    public static void PointerUp(this HeadlessHost host)
    {
        host.Input.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>A press and release at a screen point, one frame each.</summary>
    public static void Click(this HeadlessHost host, Vector2 screen)
    {
        host.PointerDown(screen);
        host.PointerUp();
    }

    /// <summary>A click at the centre of a widget's rectangle on the screen.</summary>
    public static void Click(this HeadlessHost host, Component widget) => host.Click(RectTransform.Of(widget.node).ScreenCenter);

    public static void Click(this HeadlessHost host, Node widget) => host.Click(RectTransform.Of(widget).ScreenCenter);

    /// <summary>Types text in one frame, as a keyboard would deliver it.</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        host.Input.Type(text);
        host.Step();
    }

    public static void PressKey(this HeadlessHost host, Key key, bool ctrl = false)
    {
        if (ctrl) host.Input.SetKey(Key.LeftControl, true);
        host.Input.PressKey(key);
        host.Step();
        if (ctrl) { host.Input.SetKey(Key.LeftControl, false); host.Step(); }
    }
}
