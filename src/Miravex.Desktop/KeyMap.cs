using Miravex.Platform;
using RK = Raylib_cs.KeyboardKey;

namespace Miravex.Desktop;

/// <summary>Window keys to the engine's key codes.</summary>
internal static class KeyMap
{
    public static readonly (Key key, RK raylib)[] Pairs = Build();

    private static readonly Dictionary<int, Key> ByCode = BuildCodes();

    /// <summary>The engine's key for a key code of the window's events (raylib's codes are the window library's); null for a key the engine does not know.</summary>
    public static Key? FromWindow(int code) => ByCode.TryGetValue(code, out var k) ? k : null;

    private static Dictionary<int, Key> BuildCodes()
    {
        var d = Pairs.ToDictionary(p => (int)p.raylib, p => p.key);
        // the keypad's Enter submits like the main one
        d[(int)RK.KpEnter] = Key.Return;
        return d;
    }

    private static (Key, RK)[] Build()
    {
        var list = new List<(Key, RK)>
        {
            (Key.Backspace, RK.Backspace), (Key.Tab, RK.Tab), (Key.Return, RK.Enter), (Key.Escape, RK.Escape),
            (Key.Space, RK.Space), (Key.Delete, RK.Delete), (Key.Insert, RK.Insert), (Key.Home, RK.Home),
            (Key.End, RK.End), (Key.PageUp, RK.PageUp), (Key.PageDown, RK.PageDown),
            (Key.LeftArrow, RK.Left), (Key.RightArrow, RK.Right), (Key.UpArrow, RK.Up), (Key.DownArrow, RK.Down),
            (Key.LeftShift, RK.LeftShift), (Key.RightShift, RK.RightShift),
            (Key.LeftControl, RK.LeftControl), (Key.RightControl, RK.RightControl),
            (Key.LeftAlt, RK.LeftAlt), (Key.RightAlt, RK.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RK.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, RK.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RK.F1 + i));
        return list.ToArray();
    }
}
