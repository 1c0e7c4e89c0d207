namespace Miravex.Platform;

public enum Key
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum InputEventKind { KeyDown, KeyUp, Character, ButtonDown, ButtonUp, Move, Scroll }

/// <summary>One event as the window delivered it: a key or mouse button going down or up, a typed character,
/// a pointer move or a wheel turn. Positions are screen pixels, origin bottom-left.</summary>
public readonly struct InputEvent
{
    public readonly InputEventKind kind;
    public readonly Key key;
    public readonly int button;
    public readonly string text;
    /// <summary>The pointer's place (moves and buttons) or the wheel's turn (scrolls).</summary>
    public readonly Vector2 position;
    /// <summary>In a frame's events: whether a Control key was held when the event came.</summary>
    public readonly bool control;

    private InputEvent(InputEventKind kind, Key key, int button, string text, Vector2 position, bool control = false)
    { this.kind = kind; this.key = key; this.button = button; this.text = text; this.position = position; this.control = control; }

    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, k, 0, "", default);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, k, 0, "", default);
    public static InputEvent Character(string text) => new(InputEventKind.Character, Key.None, 0, text ?? "", default);
    public static InputEvent ButtonDown(int button, Vector2 at) => new(InputEventKind.ButtonDown, Key.None, button, "", at);
    public static InputEvent ButtonUp(int button, Vector2 at) => new(InputEventKind.ButtonUp, Key.None, button, "", at);
    public static InputEvent Move(Vector2 to) => new(InputEventKind.Move, Key.None, 0, "", to);
    public static InputEvent Scroll(Vector2 delta) => new(InputEventKind.Scroll, Key.None, 0, "", delta);

    internal InputEvent WithControl(bool held) => new(kind, key, button, text, position, held);

    public bool IsKeyDown(Key k) => kind == InputEventKind.KeyDown && key == k;

    public override string ToString() => kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{kind} {key}",
        InputEventKind.Character => $"{kind} \"{text}\"",
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => $"{kind} {button} at {position}",
        _ => $"{kind} {position}",
    };
}

/// <summary>
/// Input of the current frame, fed by the host: keys, mouse (screen pixels, origin bottom-left, y up),
/// wheel, touches and typed text. "Down" and "up" flags last one frame; <see cref="FrameEvents"/> holds the
/// frame's key, character and button events in the order they came, for readers to whom order matters (text
/// fields).
/// A host that gets events from the window posts them (<see cref="Post"/>); each frame takes them from the
/// front until one would change a key a second time within the frame, or would move the pointer or change a
/// button after a button changed, which then waits for the next frame. So a press and release between two frames, or thirty presses of one key, each count as the flags see
/// them, in the order they came. A press of Tab, Return or Escape is the last event of its frame, so that what
/// was typed after it reaches the field the focus moved to.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly Queue<InputEvent> _queue = new();
    private readonly List<InputEvent> _frameEvents = new();
    private bool _begun, _buttonChanged;

    public Vector3 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public string inputString => _typed.ToString();
    public string Clipboard { get; set; } = "";
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public bool anyKeyDown => _down.Count > 0 || _mouseDown.Any(b => b);
    /// <summary>Vibration requests (the desktop has no motor; tests can count them).</summary>
    public int VibrateCount { get; private set; }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
    public void Vibrate() => VibrateCount++;

    /// <summary>This frame's key, character and button events in order.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    private bool ControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);
    private void Record(InputEvent e) => _frameEvents.Add(e.WithControl(ControlHeld));

    // ---------------- the window's events in order

    /// <summary>The left mouse button stands in for one finger (the touch follows the posted button events).</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>Events posted and not yet taken by a frame.</summary>
    public int PendingEvents => _queue.Count;

    /// <summary>Queues one window event for the frames to take in order.</summary>
    public void Post(InputEvent e) => _queue.Enqueue(e);

    /// <summary>
    /// Takes this frame's share of the posted events, once a frame: the engine calls it before the updates; a
    /// host may call it earlier to read the result.
    /// </summary>
    public void BeginFrame()
    {
        if (_begun) return;
        _begun = true;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            if (!Apply(e)) break;
            _queue.Dequeue();
            if (e.kind == InputEventKind.KeyDown && e.key is Key.Tab or Key.Return or Key.Escape) break;
        }
        if (MouseActsAsTouch) SetMouseTouch(_mouseHeld[0], (Vector2)mousePosition);
    }

    /// <summary>Applies the event unless it would change a key or button a second time this frame.</summary>
    private bool Apply(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.KeyDown:
                if (_down.Contains(e.key) || _up.Contains(e.key)) return false;
                _held.Add(e.key);
                _down.Add(e.key);
                Record(e);
                return true;
            case InputEventKind.KeyUp:
                if (_up.Contains(e.key)) return false;
                SetKey(e.key, false);
                return true;
            case InputEventKind.Character:
                Type(e.text);
                return true;
            case InputEventKind.ButtonDown:
            case InputEventKind.ButtonUp:
                if (e.button is < 0 or >= 3) return true;
                // one button change a frame, seen where it happened: a touch has one phase a frame, and a
                // press must pick what was under the pointer then
                if (_buttonChanged) return false;
                _buttonChanged = true;
                SetMousePosition(e.position);
                SetMouseButton(e.button, e.kind == InputEventKind.ButtonDown);
                return true;
            case InputEventKind.Move:
                if (_buttonChanged) return false;
                SetMousePosition(e.position);
                return true;
            case InputEventKind.Scroll:
                AddScroll(e.position);
                return true;
            default:
                return true;
        }
    }

    // ---------------- host side, state set directly

    public void SetKey(Key k, bool held)
    {
        if (held && _held.Add(k)) { _down.Add(k); Record(InputEvent.KeyDown(k)); }
        else if (!held && _held.Remove(k)) { _up.Add(k); Record(InputEvent.KeyUp(k)); }
    }

    /// <summary>Down in this frame, released at its end.</summary>
    public void PressKey(Key k)
    {
        _down.Add(k); _up.Add(k);
        Record(InputEvent.KeyDown(k));
        Record(InputEvent.KeyUp(k));
    }

    public void SetMousePosition(Vector2 p) => mousePosition = new Vector3(p.x, p.y, 0);

    public void SetMouseButton(int b, bool held)
    {
        if (b is < 0 or >= 3) return;
        var at = (Vector2)mousePosition;
        if (held && !_mouseHeld[b]) { _mouseDown[b] = true; Record(InputEvent.ButtonDown(b, at)); }
        if (!held && _mouseHeld[b]) { _mouseUp[b] = true; Record(InputEvent.ButtonUp(b, at)); }
        _mouseHeld[b] = held;
    }

    private bool _mouseTouchDown;
    private Vector2 _mouseTouchLast;

    /// <summary>The left mouse button stands in for one finger: began, moved or stationary, ended.</summary>
    public void SetMouseTouch(bool held, Vector2 p)
    {
        _touches.RemoveAll(t => t.fingerId == 0);
        if (held || _mouseTouchDown)
        {
            var phase = !held ? TouchPhase.Ended
                : !_mouseTouchDown ? TouchPhase.Began
                : p == _mouseTouchLast ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Insert(0, new Touch
            {
                fingerId = 0,
                position = p,
                deltaPosition = _mouseTouchDown ? p - _mouseTouchLast : Vector2.zero,
                phase = phase,
            });
        }
        _mouseTouchDown = held;
        _mouseTouchLast = p;
    }

    public void AddScroll(Vector2 d) => mouseScrollDelta += d;

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        Record(InputEvent.Character(text));
    }

    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    internal void EndFrame()
    {
        _begun = _buttonChanged = false;
        _frameEvents.Clear();
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        mouseScrollDelta = Vector2.zero;
        _typed.Clear();
        _touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
    }
}

/// <summary>Static access to the running engine's input.</summary>
public static class Input
{
    private static InputState? S => Engine.Current?.Input;
    public static bool GetKey(Key k) => S?.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => S?.GetKeyUp(k) ?? false;
    public static bool GetMouseButton(int b) => S?.GetMouseButton(b) ?? false;
    public static bool GetMouseButtonDown(int b) => S?.GetMouseButtonDown(b) ?? false;
    public static bool GetMouseButtonUp(int b) => S?.GetMouseButtonUp(b) ?? false;
    public static Vector3 mousePosition => S?.mousePosition ?? Vector3.zero;
    public static Vector2 mouseScrollDelta => S?.mouseScrollDelta ?? Vector2.zero;
    public static string inputString => S?.inputString ?? "";
    public static int touchCount => S?.touchCount ?? 0;
    public static Touch GetTouch(int i) => (S ?? throw new InvalidOperationException("No engine is running.")).GetTouch(i);
    public static bool anyKeyDown => S?.anyKeyDown ?? false;
    public static void Vibrate() => S?.Vibrate();
}

/// <summary>Layer numbers, names and masks. Layer 2 is never hit by pointer picking.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    public static void SetName(int layer, string name) => Names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
    public const int AllLayers = ~0;
    /// <summary>Mask for pointer picking: everything but layer 2.</summary>
    public const int PointerPickable = ~(1 << IgnoreRaycast);
}
