using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Miravex.Platform;
using RL = Raylib_cs;

namespace Miravex.Desktop;

/// <summary>
/// Every key, character, mouse button, pointer move and wheel event of the window, in the order it came.
/// raylib keeps only the state at the end of each frame (a press and release between two frames leave no trace,
/// and more than 16 presses a frame are dropped), so its window library's callbacks are chained here: each one
/// records the event and then calls raylib's own, which keeps working as before.
/// The window library is linked into raylib's native library without exported names; its callback setters are
/// found by their symbols in the library file, checked against the addresses of raylib's exported functions.
/// Where that fails, <see cref="Install"/> says why and the host falls back to reading the state each frame.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int ActionRelease = 0, ActionPress = 1;

    private static readonly object Gate = new();
    private static readonly List<RawEvent> Pending = new();

    private static IntPtr _prevKey, _prevChar, _prevButton, _prevCursor, _prevScroll;
    private static IntPtr _installedOn;

    internal enum RawKind : byte { Key, Char, Button, Cursor, Scroll }

    /// <summary>One event in window coordinates (origin top-left), before the engine's conventions.</summary>
    internal readonly record struct RawEvent(RawKind Kind, int Code, int Action, double X, double Y);

    /// <summary>Whether the callbacks are installed on the open window.</summary>
    public static bool Installed => _installedOn != IntPtr.Zero;

    /// <summary>Installs the callbacks on raylib's window; null when done, else why it could not be.</summary>
    public static string? Install()
    {
        var window = (IntPtr)RL.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        if (_installedOn == window) return null;
        var found = FindSetters(out var why);
        if (found == null) return why;
        var f = found.Value;
        lock (Gate) Pending.Clear();
        _prevKey = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.Key)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _prevChar = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.Char)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        _prevButton = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.Button)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _prevCursor = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.Cursor)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        _prevScroll = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.Scroll)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        _installedOn = window;
        return null;
    }

    /// <summary>Forgets the window (it closed); its callbacks went with it.</summary>
    public static void Forget()
    {
        _installedOn = IntPtr.Zero;
        lock (Gate) Pending.Clear();
    }

    /// <summary>Moves the events recorded since the last call into the list, oldest first.</summary>
    public static void Drain(List<RawEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    private static void Add(RawEvent e)
    {
        lock (Gate)
        {
            // a window left unread for long keeps the newest; a stalled frame is not a reason to grow without bound
            if (Pending.Count >= 65536) Pending.RemoveRange(0, 1024);
            Pending.Add(e);
        }
    }

    // ---------------------------------------------------------------- the callbacks (raylib's thread)

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try { if (action is ActionPress or ActionRelease) Add(new RawEvent(RawKind.Key, key, action, 0, 0)); }
        catch { /* nothing may leave a native callback */ }
        if (_prevKey != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_prevKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        try { Add(new RawEvent(RawKind.Char, (int)codepoint, 0, 0, 0)); }
        catch { }
        if (_prevChar != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, uint, void>)_prevChar)(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // raylib's pointer has seen every move before this one, and also a warp, which sends no move event
            var m = RL.Raylib.GetMousePosition();
            if (action is ActionPress or ActionRelease) Add(new RawEvent(RawKind.Button, button, action, m.X, m.Y));
        }
        catch { }
        if (_prevButton != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_prevButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        try { Add(new RawEvent(RawKind.Cursor, 0, 0, x, y)); }
        catch { }
        if (_prevCursor != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_prevCursor)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        try { Add(new RawEvent(RawKind.Scroll, 0, 0, x, y)); }
        catch { }
        if (_prevScroll != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_prevScroll)(window, x, y);
    }

    // ---------------------------------------------------------------- finding the setters

    private readonly record struct Setters(IntPtr Key, IntPtr Char, IntPtr Button, IntPtr Cursor, IntPtr Scroll);

    private static readonly string[] SetterNames =
        { "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback" };

    /// <summary>Exported functions whose places in the file and in memory must agree before anything is called.</summary>
    private static readonly string[] Anchors = { "GetWindowHandle", "InitWindow", "PollInputEvents" };

    private static Setters? FindSetters(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "only looked for on Linux"; return null; }
        IntPtr lib;
        try { lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null); }
        catch (Exception ex) { why = "raylib's library was not found: " + ex.Message; return null; }
        var anchors = new IntPtr[Anchors.Length];
        for (int i = 0; i < Anchors.Length; i++)
            if (!NativeLibrary.TryGetExport(lib, Anchors[i], out anchors[i])) { why = "raylib exports no " + Anchors[i]; return null; }
        string? path = MappedFile(anchors[0]);
        if (path == null) { why = "the file of raylib's library is not among the process's mappings"; return null; }
        Dictionary<string, ulong> symbols;
        try { symbols = ElfSymbols.Read(path, Anchors.Concat(SetterNames).ToHashSet()); }
        catch (Exception ex) { why = $"the symbols of {path} could not be read: {ex.Message}"; return null; }
        if (!symbols.TryGetValue(Anchors[0], out var anchorValue)) { why = $"{path} has no symbol table"; return null; }
        long bias = (long)anchors[0] - (long)anchorValue;
        for (int i = 1; i < Anchors.Length; i++)
            if (!symbols.TryGetValue(Anchors[i], out var v) || (long)v + bias != (long)anchors[i])
            {
                why = $"the symbols of {path} do not match the loaded library";
                return null;
            }
        var at = new IntPtr[SetterNames.Length];
        for (int i = 0; i < SetterNames.Length; i++)
        {
            if (!symbols.TryGetValue(SetterNames[i], out var v)) { why = $"{path} has no {SetterNames[i]}"; return null; }
            at[i] = (IntPtr)((long)v + bias);
        }
        return new Setters(at[0], at[1], at[2], at[3], at[4]);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line.Substring(slash).Trim();
        }
        return null;
    }
}

/// <summary>The values of named symbols of a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, ISet<string> names)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (s.Length < 64 || s[0] != 0x7f || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (s[4] != 2 || s[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(s, 0x28);
        int shentsize = U16(s, 0x3A), shnum = U16(s, 0x3C);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            int sh = Checked(shoff + (ulong)(i * shentsize), 64, s.Length);
            if (U32(s, sh + 4) != SymbolTable) continue;
            int offset = Checked(U64(s, sh + 0x18), 0, s.Length);
            ulong size = U64(s, sh + 0x20), entsize = U64(s, sh + 0x38);
            int link = (int)U32(s, sh + 0x28);
            if (entsize < 24 || link >= shnum) continue;
            int strSh = Checked(shoff + (ulong)(link * shentsize), 64, s.Length);
            int strOff = Checked(U64(s, strSh + 0x18), 0, s.Length);
            int strSize = (int)Math.Min(U64(s, strSh + 0x20), (ulong)(s.Length - strOff));
            var strings = s.Slice(strOff, strSize);
            Checked((ulong)offset + size, 0, s.Length + 1);
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                int sym = offset + (int)at;
                int nameAt = (int)U32(s, sym);
                ulong value = U64(s, sym + 8);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings.Slice(nameAt);
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest.Slice(0, end));
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static int Checked(ulong at, int length, int total)
    {
        if (at > (ulong)total || (ulong)length > (ulong)total - at) throw new InvalidDataException("a section lies outside the file");
        return (int)at;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at, 4));
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s.Slice(at, 8));
}
