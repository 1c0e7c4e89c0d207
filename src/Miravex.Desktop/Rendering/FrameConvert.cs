using Miravex.Platform;
using NMat = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// Our frame is left-handed (+Z forward); the GL side is right-handed. F = diag(1, 1, -1) maps one to the other,
/// and only the renderer applies it.
/// </summary>
internal static class FrameConvert
{
    /// <summary>A column-vector matrix in the layout raylib's Matrix uses (translation in M14, M24, M34).</summary>
    public static NMat ToGl(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>F * M: places our model space into the GL world (vertices stay as stored).</summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 m)
    {
        m.m20 = -m.m20; m.m21 = -m.m21; m.m22 = -m.m22; m.m23 = -m.m23;
        return m;
    }

    /// <summary>F * V * F: our world-to-camera matrix expressed between the GL world and a GL camera (-Z forward).</summary>
    public static Matrix4x4 ViewToGl(Matrix4x4 v)
    {
        v.m20 = -v.m20; v.m21 = -v.m21; v.m23 = -v.m23;
        v.m02 = -v.m02; v.m12 = -v.m12; v.m32 = -v.m32;
        return v;
    }

    public static NVec3 PointToGl(Vector3 p) => new(p.x, p.y, -p.z);

    /// <summary>Whether the matrix turns space inside out (an odd number of negative scales), which reverses
    /// the winding of every triangle it places.</summary>
    public static bool IsMirrored(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20) < 0f;

    /// <summary>OpenGL projection for a camera looking down -Z.</summary>
    public static Matrix4x4 Projection(Miravex.Platform.Rendering.Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.nearClipPlane), f = MathF.Max(n + 1e-3f, cam.farClipPlane);
        var p = new Matrix4x4();
        if (cam.orthographic)
        {
            float h = MathF.Max(1e-6f, cam.orthographicSize), w = h * aspect;
            p.m00 = 1f / w; p.m11 = 1f / h;
            p.m22 = -2f / (f - n); p.m23 = -(f + n) / (f - n);
            p.m33 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
            p.m00 = t / aspect; p.m11 = t;
            p.m22 = (f + n) / (n - f); p.m23 = 2f * f * n / (n - f);
            p.m32 = -1f;
        }
        return p;
    }
}
