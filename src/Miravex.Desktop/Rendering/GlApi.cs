/*
 * Finds OpenGL functions at run time through GLX and keeps them as raw function pointers, with
 * small helpers on top for reading, setting and copying between frame buffers. The first read of
 * Shared runs Load, which resolves each name through Find and stores the outcome, success or
 * failure, for the rest of the process. Loading is all or nothing: one missing function leaves
 * Shared null, so a non-null instance has its pointers filled in. Callers must handle the null, as
 * GlDrawState does by falling back to assumed defaults.
 */
using System.Runtime.InteropServices;
using Miravex.Platform;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// The few GL entry points raylib does not expose (frame-buffer binding, copies between frame buffers,
/// multisampled render buffers, state queries), looked up once from the GL library; null when the GL lacks them.
/// </summary>
internal sealed unsafe class GlApi
{
    public delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
    public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
    public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    /// <summary>
    /// Writes as many ints as the queried state has, so the caller's buffer must fit: one for a
    /// binding, four for the viewport or scissor box.
    /// </summary>
    public delegate* unmanaged<uint, int*, void> GetIntegerv;
    public delegate* unmanaged<uint, void> Clear;
    public delegate* unmanaged<uint, byte> IsEnabled;
    public delegate* unmanaged<uint, byte*, void> GetBooleanv;

    /// <summary>
    /// The library is bound at the first call rather than at start-up, so its absence surfaces as
    /// an exception inside Load's try.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte* name);

    private static GlApi? Load()
    {
        try
        {
            var gl = new GlApi
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"),
                BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"),
                BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"),
                GetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"),
                Clear = (delegate* unmanaged<uint, void>)Find("glClear"),
                IsEnabled = (delegate* unmanaged<uint, byte>)Find("glIsEnabled"),
                GetBooleanv = (delegate* unmanaged<uint, byte*, void>)Find("glGetBooleanv"),
            };
            return gl;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MissingMethodException)
        {
            Log.Warning($"Multisampled drawing is unavailable ({ex.Message}); edges stay aliased.");
            return null;
        }
    }

    private static IntPtr Find(string name)
    {
        // The C side reads up to a zero byte, which a .NET string's encoded bytes lack, so one is
        // appended.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        IntPtr p;
        fixed (byte* b = bytes) p = GetProcAddress(b);
        if (p == IntPtr.Zero) throw new MissingMethodException($"{name} is missing");
        return p;
    }

    private static GlApi? _shared;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and unavailable", since _shared is null in both
    /// cases.
    /// </summary>
    private static bool _looked;

    /// <summary>The entry points of the window's GL (looked up on first use, with its context current).</summary>
    public static GlApi? Shared
    {
        get
        {
            // The flag is set before Load runs, so a failed lookup is neither repeated nor logged
            // again on later reads.
            if (!_looked) { _looked = true; _shared = Load(); }
            return _shared;
        }
    }

    private const uint GlDrawFramebufferBinding = 0x8CA6, GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    /// <summary>The frame buffer drawing goes to now.</summary>
    public uint CurrentDrawFramebuffer()
    {
        int id;
        GetIntegerv(GlDrawFramebufferBinding, &id);
        return (uint)id;
    }

    /// <summary>
    /// This target sets the read and draw bindings together; 0 selects the window's own buffer.
    /// </summary>
    public void Bind(uint framebuffer) => BindFramebuffer(GlFramebuffer, framebuffer);

    /// <summary>Copies a rectangle of one frame buffer's colour (resolving samples) to the origin of another, then
    /// binds <paramref name="rebind"/>.</summary>
    public void CopyColor(uint from, int x, int y, int w, int h, uint to, uint rebind)
    {
        BindFramebuffer(GlReadFramebuffer, from);
        BindFramebuffer(GlDrawFramebuffer, to);
        // The blit takes corners, not sizes: x 10, y 20, w 100, h 50 copies (10, 20)-(110, 70) to
        // (0, 0)-(100, 50). Equal sizes mean no scaling, which GL requires when resolving samples.
        // An enabled scissor test clips the result.
        BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, GlColorBufferBit, GlNearest);
        // Replaces both bindings set above, so later reads and draws use the same buffer.
        BindFramebuffer(GlFramebuffer, rebind);
    }
}
