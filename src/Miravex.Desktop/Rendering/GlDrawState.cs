using RL = Raylib_cs;
using NMat = System.Numerics.Matrix4x4;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// What a one-off drawing into a texture changes of the GL and rlgl state: the bound frame buffer, the viewport
/// and scissor box, the projection and model-view matrices, and the depth-test, depth-write, blending, culling
/// and scissor switches. Saved before such a drawing and put back after it, so that a drawing it interrupted
/// (or the window's next frame) carries on as it was. Without the GL queries the switches are taken to be
/// raylib's defaults outside 3D drawing.
/// </summary>
internal readonly unsafe struct GlDrawState
{
    private const uint GlViewport = 0x0BA2, GlScissorBox = 0x0C10, GlDepthTest = 0x0B71, GlDepthWriteMask = 0x0B72;
    private const uint GlBlend = 0x0BE2, GlCullFace = 0x0B44, GlScissorTest = 0x0C11;

    private readonly uint _framebuffer;
    private readonly int _vx, _vy, _vw, _vh, _sx, _sy, _sw, _sh;
    private readonly NMat _projection, _modelView;
    private readonly bool _depthTest, _depthWrite, _blend, _cull, _scissor;

    private GlDrawState(uint framebuffer, int* viewport, int* scissor, bool depthTest, bool depthWrite, bool blend, bool cull, bool scissorOn)
    {
        _framebuffer = framebuffer;
        (_vx, _vy, _vw, _vh) = (viewport[0], viewport[1], viewport[2], viewport[3]);
        (_sx, _sy, _sw, _sh) = (scissor[0], scissor[1], scissor[2], scissor[3]);
        _projection = RL.Rlgl.GetMatrixProjection();
        _modelView = RL.Rlgl.GetMatrixModelview();
        (_depthTest, _depthWrite, _blend, _cull, _scissor) = (depthTest, depthWrite, blend, cull, scissorOn);
    }

    /// <summary>Draws what raylib has batched into the frame buffer it belongs to, then takes the state.</summary>
    public static GlDrawState Save()
    {
        RL.Rlgl.DrawRenderBatchActive();
        uint framebuffer = RL.Rlgl.GetActiveFramebuffer();
        int* viewport = stackalloc int[4];
        int* scissor = stackalloc int[4];
        var gl = GlApi.Shared;
        if (gl == null)
        {
            viewport[0] = viewport[1] = 0;
            viewport[2] = RL.Rlgl.GetFramebufferWidth();
            viewport[3] = RL.Rlgl.GetFramebufferHeight();
            for (int i = 0; i < 4; i++) scissor[i] = viewport[i];
            return new GlDrawState(framebuffer, viewport, scissor, false, true, true, true, false);
        }
        gl.GetIntegerv(GlViewport, viewport);
        gl.GetIntegerv(GlScissorBox, scissor);
        byte depthWrite;
        gl.GetBooleanv(GlDepthWriteMask, &depthWrite);
        return new GlDrawState(framebuffer, viewport, scissor, gl.IsEnabled(GlDepthTest) != 0, depthWrite != 0,
            gl.IsEnabled(GlBlend) != 0, gl.IsEnabled(GlCullFace) != 0, gl.IsEnabled(GlScissorTest) != 0);
    }

    public void Restore()
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (_framebuffer == 0) RL.Rlgl.DisableFramebuffer();
        else RL.Rlgl.EnableFramebuffer(_framebuffer);
        RL.Rlgl.Viewport(_vx, _vy, _vw, _vh);
        RL.Rlgl.SetMatrixProjection(_projection);
        RL.Rlgl.SetMatrixModelView(_modelView);
        if (_depthTest) RL.Rlgl.EnableDepthTest(); else RL.Rlgl.DisableDepthTest();
        if (_depthWrite) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        if (_blend) RL.Rlgl.EnableColorBlend(); else RL.Rlgl.DisableColorBlend();
        if (_cull) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
        if (_scissor)
        {
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(_sx, _sy, _sw, _sh);
        }
        else RL.Rlgl.DisableScissorTest();
    }
}
