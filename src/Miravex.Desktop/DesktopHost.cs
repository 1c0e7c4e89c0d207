using Miravex.Desktop.Rendering;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Images;
using Miravex.Platform.Profiling;
using Miravex.Platform.Recording;
using Miravex.Platform.Voice;
using RL = Raylib_cs;

namespace Miravex.Desktop;

public sealed class DesktopOptions
{
    public int Width = 540;
    public int Height = 960;
    public string Title = "Miravex Creator";
    public bool Resizable = true;
    /// <summary>Frames per second to wait for; 0 runs as fast as possible (tests).</summary>
    public int TargetFps = 60;
    /// <summary>Data folder; null uses the user's data directory.</summary>
    public string? DataPath;
    /// <summary>Samples per pixel of the 3D view (drawn offscreen and resolved; 0 for none).</summary>
    public int Multisampling = 4;
}

/// <summary>
/// The desktop window: one raylib window driving one engine. Each frame it reads the window's input into the
/// engine, runs the engine's frame (whose drawing step renders the 3D view and the overlays it was handed), feeds
/// the audio output it was handed, and stops when the window closes or the application asked to quit. raylib
/// allows one window per process. The host owns what it is handed and disposes it when it closes.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const float MaxFrameTime = 0.1f;

    /// <summary>Drawn after the 3D view each frame, in order (the widget-tree drawer among them); the screen
    /// rectangles of screen-drawing handlers follow them.</summary>
    public List<IOverlayDrawer> Overlays { get; }

    /// <summary>Where the engine's sound goes; silent unless an output was handed in.</summary>
    public IAudioOutput Audio { get; }

    public Engine Engine { get; }
    public RaylibRenderer Renderer { get; }
    public DesktopOptions Options { get; }
    /// <summary>The window's pictures for the screen recorder.</summary>
    public WindowFrameSource WindowFrames { get; } = new();
    public bool IsOpen { get; private set; }
    public int FramesRun { get; private set; }

    private string? _pendingScreenshot;
    private Action<bool>? _screenshotDone;
    private string? _knownClipboard;

    public DesktopHost(DesktopOptions? options = null, IEnumerable<IOverlayDrawer>? overlays = null, IAudioOutput? audio = null)
    {
        Options = options ?? new DesktopOptions();
        Overlays = overlays?.ToList() ?? new List<IOverlayDrawer>();
        Audio = audio ?? new SilentAudioOutput();
        AudioListener.Output = Audio;
        ScreenRecording.Frames = WindowFrames;
        if (Audio is Ui.RaylibAudioOutput) VoiceDevices.Output = Ui.RaylibVoiceOutput.Open;
        Engine = new Engine(new ApplicationServices(Options.DataPath));
        Engine.MakeCurrent();
        Engine.App.UrlLauncher = ApplicationServices.LaunchWithXdgOpen;
        Engine.App.ScreenWidth = Options.Width;
        Engine.App.ScreenHeight = Options.Height;
        Renderer = new RaylibRenderer(Engine, Options.Multisampling);
        Engine.Render = DrawFrame;
    }

    /// <summary>Whether a window can be opened at all (an X display is named).</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window; false (and a logged reason) when there is no display or GL.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!HasDisplay)
        {
            Log.Error("No display: set DISPLAY or start under xvfb-run.");
            return false;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // No multisampled window visual: virtual displays often have none; the renderer multisamples offscreen.
        if (Options.Resizable) RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or OpenGL 3.3).");
            return false;
        }
        // Escape is the back key, not a way to close the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(180, 320);
        RL.Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));
        string? noEvents = WindowEvents.Install();
        if (noEvents != null) Log.Warning("The window's input is read once a frame (a click or key within one frame may be lost): " + noEvents);
        Engine.Input.MouseActsAsTouch = WindowEvents.Installed;
        IsOpen = true;
        _knownClipboard = Engine.Input.Clipboard;
        return true;
    }

    /// <summary>When set, every frame advances the engine by this many seconds instead of the real time that passed
    /// (window tests of timed behaviour that must not depend on how busy the machine is).</summary>
    public float? FixedFrameTime { get; set; }

    public bool ShouldStop => !IsOpen || RL.Raylib.WindowShouldClose() || Engine.App.QuitRequested;

    /// <summary>One frame: window input into the engine, the engine's frame (drawing included), clipboard out.</summary>
    public void Step()
    {
        if (!IsOpen) throw new InvalidOperationException("The window is not open.");
        if (Engine.Current != Engine) Engine.MakeCurrent();
        Engine.App.ScreenWidth = Math.Max(1, RL.Raylib.GetRenderWidth());
        Engine.App.ScreenHeight = Math.Max(1, RL.Raylib.GetRenderHeight());
        FeedInput();
        float dt = FixedFrameTime ?? Math.Clamp(RL.Raylib.GetFrameTime(), 0f, MaxFrameTime);
        Engine.RunFrame(dt);
        try { Audio.Update(); }
        catch (Exception ex) { Log.Failure("DesktopHost.Audio", ex); }
        _screenSaver.Tick(Engine.App.KeepScreenAwake, dt);
        PublishClipboard();
        FramesRun++;
    }

    /// <summary>Runs until the window closes, the application quits, or maxFrames frames ran (0 = no limit).</summary>
    public void Run(int maxFrames = 0)
    {
        while (!ShouldStop && (maxFrames <= 0 || FramesRun < maxFrames)) Step();
    }

    /// <summary>Saves the window as a PNG at the end of the next frame's drawing (after the overlays).</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _pendingScreenshot = path;
        _screenshotDone = done;
    }

    // ---------------------------------------------------------------- input

    private readonly List<WindowEvents.RawEvent> _raw = new();
    private Vector2 _lastPosted = new(float.NaN, float.NaN);

    private void FeedInput()
    {
        var input = Engine.Input;
        if (WindowEvents.Installed) PostWindowEvents(input);
        else PollInput(input);
        input.BeginFrame();

        // The system clipboard is read only when a paste is asked for: reading it is a round trip to the X server.
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if ((ctrl && input.GetKeyDown(Key.V)) || (shift && input.GetKeyDown(Key.Insert)))
        {
            string text = RL.Raylib.GetClipboardText_() ?? "";
            input.Clipboard = text;
            _knownClipboard = text;
        }
    }

    /// <summary>The window's events since the last frame, in order, for the engine's frames to take.</summary>
    private void PostWindowEvents(InputState input)
    {
        _raw.Clear();
        WindowEvents.Drain(_raw);
        float height = Engine.App.ScreenHeight;
        foreach (var e in _raw)
        {
            var at = new Vector2((float)e.X, height - (float)e.Y);
            switch (e.Kind)
            {
                case WindowEvents.RawKind.Key:
                    if (KeyMap.FromWindow(e.Code) is { } key)
                        input.Post(e.Action == 1 ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
                    break;
                case WindowEvents.RawKind.Char:
                    if (Typeable(e.Code)) input.Post(InputEvent.Character(char.ConvertFromUtf32(e.Code)));
                    break;
                case WindowEvents.RawKind.Button:
                    if (e.Code is >= 0 and < 3)
                    {
                        // the window library numbers the buttons left, right, middle, as the engine does
                        input.Post(e.Action == 1 ? InputEvent.ButtonDown(e.Code, at) : InputEvent.ButtonUp(e.Code, at));
                        _lastPosted = at;
                    }
                    break;
                case WindowEvents.RawKind.Cursor:
                    input.Post(InputEvent.Move(at));
                    _lastPosted = at;
                    break;
                case WindowEvents.RawKind.Scroll:
                    input.Post(InputEvent.Scroll(new Vector2((float)e.X, (float)e.Y)));
                    break;
            }
        }
        // a pointer put somewhere by the program (a warp) sends no move event; the window's height may have changed
        var m = RL.Raylib.GetMousePosition();
        var now = new Vector2(m.X, height - m.Y);
        if (now != _lastPosted)
        {
            input.Post(InputEvent.Move(now));
            _lastPosted = now;
        }
    }

    private static bool Typeable(int cp) => cp >= 0x20 && cp != 0x7f && cp <= 0x10FFFF && !(cp >= 0xD800 && cp <= 0xDFFF);

    /// <summary>The state at the end of the frame, where the window's events cannot be had (what happened between two frames is lost).</summary>
    private void PollInput(InputState input)
    {
        foreach (var (key, rk) in KeyMap.Pairs)
        {
            // The keypad's Enter submits like the main one.
            bool held = RL.Raylib.IsKeyDown(rk) || (key == Key.Return && RL.Raylib.IsKeyDown(RL.KeyboardKey.KpEnter));
            input.SetKey(key, held);
        }

        var m = RL.Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, Engine.App.ScreenHeight - m.Y));
        input.SetMouseButton(0, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        input.SetMouseButton(1, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        input.SetMouseButton(2, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        input.SetMouseTouch(RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left), new Vector2(m.X, Engine.App.ScreenHeight - m.Y));
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.AddScroll(new Vector2(wheel.X, wheel.Y));

        for (int cp = RL.Raylib.GetCharPressed(); cp > 0; cp = RL.Raylib.GetCharPressed())
            if (Typeable(cp)) input.Type(char.ConvertFromUtf32(cp));
    }

    private void PublishClipboard()
    {
        var text = Engine.Input.Clipboard ?? "";
        if (text == _knownClipboard) return;
        _knownClipboard = text;
        RL.Raylib.SetClipboardText(text);
    }

    // ---------------------------------------------------------------- drawing

    private void DrawFrame()
    {
        try { Renderer.RenderOffscreen(); }
        catch (Exception ex) { Log.Failure("RaylibRenderer.RenderOffscreen", ex); }
        int w = RL.Raylib.GetRenderWidth(), h = RL.Raylib.GetRenderHeight();
        RL.Raylib.BeginDrawing();
        try
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
            // A failing 3D pass still leaves the overlays and a requested screenshot.
            try { Renderer.DrawCameras(w, h); }
            catch (Exception ex) { Log.Failure("RaylibRenderer.DrawCameras", ex); }
            foreach (var o in Overlays.ToArray())
            {
                try { o.Draw(w, h); }
                catch (Exception ex) { Log.Failure("Overlay " + o.GetType().Name, ex); }
            }
            try { Renderer.DrawScreen(); }
            catch (Exception ex) { Log.Failure("RaylibRenderer.DrawScreen", ex); }
            RL.Rlgl.DrawRenderBatchActive();
            int drawCalls = Renderer.DrawCallCount;
            foreach (var o in Overlays) if (o is Ui.UiOverlayDrawer ui) drawCalls += ui.DrawCount;
            ProfilerCounters.Publish(ProfilerCategory.Render, ProfilerCounters.DrawCallsCount, drawCalls);
            ScreenCapture.Complete(Engine, ScreenReader.Read);
            WindowFrames.Complete();
            if (_pendingScreenshot != null)
            {
                var path = _pendingScreenshot;
                var done = _screenshotDone;
                _pendingScreenshot = null;
                _screenshotDone = null;
                bool ok = SaveScreen(path);
                done?.Invoke(ok);
            }
        }
        finally { RL.Raylib.EndDrawing(); }
    }

    /// <summary>The window's current back buffer as a PNG file.</summary>
    private static unsafe bool SaveScreen(string path)
    {
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Failure("DesktopHost.Screenshot", "the screen could not be read");
                return false;
            }
            var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            var png = ImageCodec.EncodePng(new ImageData(img.Width, img.Height, rgba));
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            Log.Info($"Screenshot saved to {full} ({img.Width}x{img.Height}).");
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure("DesktopHost.Screenshot", ex);
            return false;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    private readonly ScreenSaverGuard _screenSaver = new();

    public void Dispose()
    {
        _screenSaver.Dispose();
        // GPU resources go before the window that holds them
        foreach (var o in Overlays) (o as IDisposable)?.Dispose();
        Overlays.Clear();
        if (ReferenceEquals(AudioListener.Output, Audio)) AudioListener.Output = null;
        if (ReferenceEquals(ScreenRecording.Frames, WindowFrames)) ScreenRecording.Frames = null;
        VoiceEngine.DestroyShared();
        (Audio as IDisposable)?.Dispose();
        Renderer.Dispose();
        if (IsOpen)
        {
            RL.Raylib.CloseWindow();
            WindowEvents.Forget();
            IsOpen = false;
        }
        if (Engine.Current == Engine) Engine.Render = null;
    }
}
