using System.Runtime.InteropServices;
using Miravex.Platform;

namespace Miravex.Desktop;

/// <summary>
/// Keeps the display from blanking while the application asks for it, by resetting the X server's
/// screen-saver timer now and then. Elsewhere, or without X, it does nothing.
/// </summary>
public sealed class ScreenSaverGuard : IDisposable
{
    /// <summary>Well below the shortest blanking time a desktop offers (one minute).</summary>
    public const float ResetInterval = 20f;

    private readonly Func<bool> _reset;
    private float _sinceReset = float.PositiveInfinity;
    private IntPtr _display;

    public int Resets { get; private set; }

    public ScreenSaverGuard(Func<bool>? reset = null) => _reset = reset ?? ResetX11;

    /// <summary>Called once a frame with the frame time.</summary>
    public void Tick(bool keepAwake, float deltaTime)
    {
        if (!keepAwake) { _sinceReset = float.PositiveInfinity; return; }
        _sinceReset += deltaTime;
        if (_sinceReset < ResetInterval) return;
        _sinceReset = 0f;
        if (_reset()) Resets++;
    }

    private bool ResetX11()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return false;
            XResetScreenSaver(_display);
            XFlush(_display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The screen saver cannot be held off: " + ex.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        try { XCloseDisplay(_display); } catch (DllNotFoundException) { }
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XResetScreenSaver(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
