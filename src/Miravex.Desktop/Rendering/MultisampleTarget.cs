using Miravex.Platform;
using RL = Raylib_cs;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// A multisampled colour and depth buffer the 3D view is drawn into and then resolved into the real target.
/// Virtual displays offer no multisampled window visuals, but their GL does offer multisampled render buffers,
/// so the edges are smoothed the same way everywhere. Raylib exposes no multisampled buffers, so the few GL
/// entry points are looked up from the GL library; anything missing or incomplete leaves multisampling off.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlDrawFramebufferBinding = 0x8CA6, GlRenderbuffer = 0x8D41;
    private const uint GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A;
    private const uint GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlFramebufferComplete = 0x8CD5;
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100, GlNearest = 0x2600, GlMaxSamples = 0x8D57;

    private GlApi? _gl;

    private readonly int _requested;
    private uint _fbo, _color, _depth;
    private int _width, _height, _previous;
    private bool _failed;

    public MultisampleTarget(int samples) => _requested = samples;

    /// <summary>Samples per pixel of the current buffer; 0 until one was made or when multisampling is off.</summary>
    public int Samples { get; private set; }

    /// <summary>Binds a cleared multisampled buffer of this size; false (nothing bound) when unavailable.</summary>
    public bool Begin(int width, int height)
    {
        if (_requested < 2 || _failed || width <= 0 || height <= 0) return false;
        _gl ??= GlApi.Shared;
        if (_gl == null) { _failed = true; return false; }
        if ((width != _width || height != _height || _fbo == 0) && !Create(width, height)) return false;
        RL.Rlgl.DrawRenderBatchActive();
        int previous;
        _gl.GetIntegerv(GlDrawFramebufferBinding, &previous);
        _previous = previous;
        _gl.BindFramebuffer(GlFramebuffer, _fbo);
        RL.Rlgl.ClearColor(0, 0, 0, 255);
        _gl.Clear(GlColorBufferBit | GlDepthBufferBit);
        return true;
    }

    /// <summary>Resolves into the frame buffer that was bound at <see cref="Begin"/> and binds it again.</summary>
    public void End()
    {
        RL.Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(GlReadFramebuffer, _fbo);
        _gl.BindFramebuffer(GlDrawFramebuffer, (uint)_previous);
        _gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _gl.BindFramebuffer(GlFramebuffer, (uint)_previous);
    }

    private bool Create(int width, int height)
    {
        Release();
        int max;
        _gl!.GetIntegerv(GlMaxSamples, &max);
        int samples = Math.Min(_requested, max);
        if (samples < 2) { _failed = true; return false; }
        uint fbo, color, depth;
        _gl.GenFramebuffers(1, &fbo);
        _gl.GenRenderbuffers(1, &color);
        _gl.GenRenderbuffers(1, &depth);
        _fbo = fbo; _color = color; _depth = depth;
        _gl.BindRenderbuffer(GlRenderbuffer, color);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        _gl.BindRenderbuffer(GlRenderbuffer, depth);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepth24Stencil8, width, height);
        _gl.BindRenderbuffer(GlRenderbuffer, 0);
        int previous;
        _gl.GetIntegerv(GlDrawFramebufferBinding, &previous);
        _gl.BindFramebuffer(GlFramebuffer, fbo);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, color);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, depth);
        bool complete = _gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _gl.BindFramebuffer(GlFramebuffer, (uint)previous);
        if (!complete)
        {
            Release();
            _failed = true;
            Log.Warning("Multisampled drawing is unavailable (incomplete frame buffer); edges stay aliased.");
            return false;
        }
        _width = width; _height = height;
        Samples = samples;
        return true;
    }

    private void Release()
    {
        if (_gl == null) return;
        uint fbo = _fbo, color = _color, depth = _depth;
        if (fbo != 0) _gl.DeleteFramebuffers(1, &fbo);
        if (color != 0) _gl.DeleteRenderbuffers(1, &color);
        if (depth != 0) _gl.DeleteRenderbuffers(1, &depth);
        _fbo = _color = _depth = 0;
        _width = _height = 0;
        Samples = 0;
    }

    public void Dispose() => Release();
}
