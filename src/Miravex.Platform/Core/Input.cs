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

/// <summary>
/// Input of the current frame, fed by the host: keys, mouse (screen pixels, origin bottom-left, y up),
/// wheel, touches and typed text. "Down" and "up" flags last one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();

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

    // host side
    public void SetKey(Key k, bool held)
    {
        if (held && _held.Add(k)) _down.Add(k);
        else if (!held && _held.Remove(k)) _up.Add(k);
    }

    /// <summary>Down in this frame, released at its end.</summary>
    public void PressKey(Key k) { _down.Add(k); _up.Add(k); }

    public void SetMousePosition(Vector2 p) => mousePosition = new Vector3(p.x, p.y, 0);

    public void SetMouseButton(int b, bool held)
    {
        if (b is < 0 or >= 3) return;
        if (held && !_mouseHeld[b]) _mouseDown[b] = true;
        if (!held && _mouseHeld[b]) _mouseUp[b] = true;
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
    public void Type(string text) => _typed.Append(text);
    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    internal void EndFrame()
    {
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
