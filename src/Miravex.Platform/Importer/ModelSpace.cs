namespace Miravex.Platform.Importer;

/// <summary>
/// Brings a read model into engine space. Every supported format stores right-handed coordinates; the engine
/// is left-handed with Y up, so X is mirrored (positions, normals, node poses) and triangle winding reversed to
/// keep front faces in front. The scale factor is baked into positions and node translations.
/// </summary>
internal static class ModelSpace
{
    public static void ToEngineSpace(ImportedModel model, float scale)
    {
        foreach (var m in model.Meshes)
        {
            MeshSpans.Scale(m.Positions, new Vector3(-scale, scale, scale), out var min, out var max);
            m.EngineBounds = (min, max);
            if (m.Normals != null) MeshSpans.NegateX(m.Normals);
            foreach (var t in m.SubMeshes) MeshSpans.ReverseWinding(t);
        }
        foreach (var n in model.AllNodes())
        {
            n.LocalPosition = new Vector3(-n.LocalPosition.x * scale, n.LocalPosition.y * scale, n.LocalPosition.z * scale);
            // Mirroring X keeps the rotation axis' X and flips the sense of rotation: (x, y, z, w) -> (x, -y, -z, w).
            var q = n.LocalRotation;
            n.LocalRotation = new Quaternion(q.x, -q.y, -q.z, q.w).normalized;
        }
    }

    /// <summary>Rotation of an orthonormal 3x3 block (column vectors) as a quaternion.</summary>
    public static Quaternion RotationFromMatrix(Matrix4x4 m)
    {
        float trace = m.m00 + m.m11 + m.m22;
        float x, y, z, w;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            w = 0.25f * s; x = (m.m21 - m.m12) / s; y = (m.m02 - m.m20) / s; z = (m.m10 - m.m01) / s;
        }
        else if (m.m00 > m.m11 && m.m00 > m.m22)
        {
            float s = MathF.Sqrt(1f + m.m00 - m.m11 - m.m22) * 2f;
            w = (m.m21 - m.m12) / s; x = 0.25f * s; y = (m.m01 + m.m10) / s; z = (m.m02 + m.m20) / s;
        }
        else if (m.m11 > m.m22)
        {
            float s = MathF.Sqrt(1f + m.m11 - m.m00 - m.m22) * 2f;
            w = (m.m02 - m.m20) / s; x = (m.m01 + m.m10) / s; y = 0.25f * s; z = (m.m12 + m.m21) / s;
        }
        else
        {
            float s = MathF.Sqrt(1f + m.m22 - m.m00 - m.m11) * 2f;
            w = (m.m10 - m.m01) / s; x = (m.m02 + m.m20) / s; y = (m.m12 + m.m21) / s; z = 0.25f * s;
        }
        var q = new Quaternion(x, y, z, w);
        return q.IsFinite ? q.normalized : Quaternion.identity;
    }

    /// <summary>Splits a column-vector affine matrix into translation, rotation and scale (shear is dropped).</summary>
    public static void Decompose(Matrix4x4 m, out Vector3 t, out Quaternion r, out Vector3 s)
    {
        t = new Vector3(m.m03, m.m13, m.m23);
        var c0 = new Vector3(m.m00, m.m10, m.m20);
        var c1 = new Vector3(m.m01, m.m11, m.m21);
        var c2 = new Vector3(m.m02, m.m12, m.m22);
        float sx = c0.magnitude, sy = c1.magnitude, sz = c2.magnitude;
        if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0) sx = -sx;
        s = new Vector3(sx, sy, sz);
        if (MathF.Abs(sx) < 1e-12f || sy < 1e-12f || sz < 1e-12f) { r = Quaternion.identity; return; }
        var rm = Matrix4x4.identity;
        rm.m00 = c0.x / sx; rm.m10 = c0.y / sx; rm.m20 = c0.z / sx;
        rm.m01 = c1.x / sy; rm.m11 = c1.y / sy; rm.m21 = c1.z / sy;
        rm.m02 = c2.x / sz; rm.m12 = c2.y / sz; rm.m22 = c2.z / sz;
        r = RotationFromMatrix(rm);
    }
}
