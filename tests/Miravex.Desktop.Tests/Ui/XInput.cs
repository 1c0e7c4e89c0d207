using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>Real pointer and key events through the X server's test extension, so the window's own input
/// path (not the engine's input state) carries them.</summary>
internal static class XInput
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr d, bool discard);
    [DllImport("libX11.so.6")] private static extern ulong XStringToKeysym(string s);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);

    private static IntPtr _display;

    private static IntPtr Display
    {
        get
        {
            if (_display == IntPtr.Zero) _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("The X display could not be opened for input.");
            return _display;
        }
    }

    private static void Sync() { XFlush(Display); XSync(Display, false); }

    /// <summary>Steps until the engine sees the condition (the event travels through the X server first).</summary>
    private static void StepUntil(DesktopHost host, Func<bool> cond)
    {
        for (int i = 0; i < 30 && !cond(); i++) { Thread.Sleep(5); host.Step(); }
    }

    /// <summary>Left click at a point in engine screen coordinates (origin bottom-left).</summary>
    public static void Click(DesktopHost host, Platform.Vector2 screen)
    {
        int h = host.Engine.App.ScreenHeight;
        RL.Raylib.SetMousePosition((int)screen.x, h - (int)screen.y);
        host.Step();
        XTestFakeButtonEvent(Display, 1, true, 0); Sync();
        StepUntil(host, () => host.Engine.Input.GetMouseButton(0));
        XTestFakeButtonEvent(Display, 1, false, 0); Sync();
        StepUntil(host, () => !host.Engine.Input.GetMouseButton(0));
        host.Step();
    }

    /// <summary>
    /// Left press at one point, the pointer moved there in even steps one frame each, and the release: a drag in
    /// engine screen coordinates (origin bottom-left).
    /// </summary>
    public static void Drag(DesktopHost host, Platform.Vector2 from, Platform.Vector2 to, int steps = 8)
    {
        int h = host.Engine.App.ScreenHeight;
        RL.Raylib.SetMousePosition((int)from.x, h - (int)from.y);
        host.Step();
        XTestFakeButtonEvent(Display, 1, true, 0); Sync();
        StepUntil(host, () => host.Engine.Input.GetMouseButton(0));
        for (int i = 1; i <= steps; i++)
        {
            var p = Platform.Vector2.Lerp(from, to, (float)i / steps);
            RL.Raylib.SetMousePosition((int)MathF.Round(p.x), h - (int)MathF.Round(p.y));
            host.Step();
        }
        XTestFakeButtonEvent(Display, 1, false, 0); Sync();
        StepUntil(host, () => !host.Engine.Input.GetMouseButton(0));
        host.Step();
    }

    /// <summary>
    /// Puts the pointer at a point (engine screen coordinates) and sends the given number of left clicks to the X
    /// server without running a frame in between: every press and release falls within the next frame.
    /// </summary>
    public static void ClicksWithinOneFrame(DesktopHost host, Platform.Vector2 screen, int clicks = 1)
    {
        int h = host.Engine.App.ScreenHeight;
        RL.Raylib.SetMousePosition((int)screen.x, h - (int)screen.y);
        host.Step();
        for (int i = 0; i < clicks; i++)
        {
            XTestFakeButtonEvent(Display, 1, true, 0);
            XTestFakeButtonEvent(Display, 1, false, 0);
        }
        Sync();
    }

    /// <summary>
    /// Sends key presses and releases to the X server without running a frame in between: each name is an X key
    /// name ("BackSpace", "Tab", "Return") or one letter or digit, pressed and released in turn, two milliseconds
    /// apart (the window library takes two presses of one key in the same millisecond for one). The call returns
    /// once the server has handled them all, so they all reach the next frame.
    /// </summary>
    public static void KeysWithinOneFrame(params string[] keys)
    {
        foreach (var name in keys)
        {
            var code = XKeysymToKeycode(Display, XStringToKeysym(name));
            if (code == 0) throw new ArgumentException($"No key named '{name}'.");
            XTestFakeKeyEvent(Display, code, true, 2);
            XTestFakeKeyEvent(Display, code, false, 0);
        }
        Sync();
    }

    // keys of a US layout that need a name of their own, and whether they are typed with shift
    private static readonly Dictionary<char, (string keysym, bool shift)> Symbols = new()
    {
        ['@'] = ("at", true), ['.'] = ("period", false), ['-'] = ("minus", false), ['_'] = ("underscore", true), [' '] = ("space", false),
        ['\n'] = ("Return", false),
    };

    /// <summary>Types letters (capitals with shift), digits, the few symbols of an e-mail address and Return (a line break) as key presses.</summary>
    public static void Type(DesktopHost host, string text)
    {
        uint shift = XKeysymToKeycode(Display, XStringToKeysym("Shift_L"));
        foreach (var ch in text)
        {
            var (keysym, withShift) = Symbols.TryGetValue(ch, out var s) ? s : (char.ToLowerInvariant(ch).ToString(), char.IsUpper(ch));
            var code = XKeysymToKeycode(Display, XStringToKeysym(keysym));
            if (code == 0) throw new ArgumentException($"No key for '{ch}'.");
            if (withShift) { XTestFakeKeyEvent(Display, shift, true, 0); Sync(); }
            XTestFakeKeyEvent(Display, code, true, 0); Sync();
            host.Step();
            XTestFakeKeyEvent(Display, code, false, 0); Sync();
            if (withShift) { XTestFakeKeyEvent(Display, shift, false, 0); Sync(); }
            host.Step();
        }
        for (int i = 0; i < 3; i++) { Thread.Sleep(5); host.Step(); }
    }
}
