/*
 * Builds, combines, inverts and applies 4x4 transforms held in sixteen separate fields. The
 * general algorithms, such as the product, transpose and inverse, go through the row and column
 * indexer, while the point and vector methods read the fields directly. Translation sits in the
 * last column: the point methods add it and MultiplyVector leaves it out. TRS starts from Rotate
 * and folds scale and translation into its result.
 */
namespace Miravex.Platform;

/// <summary>4x4 matrix acting on column vectors (M * v); mRC is row R, column C.</summary>
public struct Matrix4x4
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4x4 zero => new();

    /// <summary>
    /// Both indices must be 0 to 3. Nothing throws outside that range; another element is read or
    /// written instead.
    /// </summary>
    public float this[int row, int col]
    {
        readonly get => row switch
        {
            0 => col switch { 0 => m00, 1 => m01, 2 => m02, _ => m03 },
            1 => col switch { 0 => m10, 1 => m11, 2 => m12, _ => m13 },
            2 => col switch { 0 => m20, 1 => m21, 2 => m22, _ => m23 },
            _ => col switch { 0 => m30, 1 => m31, 2 => m32, _ => m33 },
        };
        set
        {
            // Flattens the position row by row: row 2, column 1 is slot 9, which is m21.
            switch (row * 4 + col)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; default: m33 = value; break;
            }
        }
    }

    /// <summary>
    /// The right-hand matrix acts first: (a * b) * v equals a * (b * v), so swapping the operands
    /// changes the transform.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Divides by w to bring a projected point back to 3D. A w of 1 needs no division, and a w
        // of 0 has no finite point, so x, y and z are then returned undivided.
        if (w != 0f && w != 1f) { w = 1f / w; x *= w; y *= w; z *= w; }
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Skips the bottom row and the division, so it matches MultiplyPoint only when that row is 0,
    /// 0, 0, 1, as TRS makes it.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// For directions and offsets, which must not move with the translation. Scale still applies,
    /// so a unit vector may not stay one.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Vector3 GetColumn3(int c) => new(this[0, c], this[1, c], this[2, c]);
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public static Matrix4x4 Translate(Vector3 t) { var m = identity; m.m03 = t.x; m.m13 = t.y; m.m23 = t.z; return m; }
    public static Matrix4x4 Scale(Vector3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1 };

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The formulas below give a pure rotation only for a unit quaternion. For 90 degrees about
        // Z, zz and wz are both 0.5, so m00 is 0, m10 is 1 and the X axis turns onto Y.
        q = q.normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = 1 - 2 * (yy + zz), m01 = 2 * (xy - wz), m02 = 2 * (xz + wy),
            m10 = 2 * (xy + wz), m11 = 1 - 2 * (xx + zz), m12 = 2 * (yz - wx),
            m20 = 2 * (xz - wy), m21 = 2 * (yz + wx), m22 = 1 - 2 * (xx + yy),
            m33 = 1,
        };
    }

    public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s)
    {
        var m = Rotate(r);
        // Scaling each column by one component equals Rotate(r) * Scale(s), so a point is scaled,
        // then rotated, then moved. The translation is written directly and is not scaled.
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = t.x; m.m13 = t.y; m.m23 = t.z;
        return m;
    }

    /// <summary>Perspective projection for a left-handed view looking down +Z, depth mapped to [-1, 1].</summary>
    public static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1, and a narrower angle gives
        // more magnification.
        float f = 1f / MathF.Tan(fovYDeg * Mathf.Deg2Rad * 0.5f);
        // With m32 = 1 and m33 = 0, w becomes the view depth, which MultiplyPoint divides by. For
        // near 1 and far 3, m22 is 2 and m23 is -3, so z = 1 maps to -1 and z = 3 maps to 3 / 3 =
        // 1. Near and far must differ, and aspect must not be zero.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (far - near),
            m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            var r = new Matrix4x4();
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i];
            return r;
        }
    }

    public readonly Matrix4x4 inverse
    {
        get
        {
            // Gauss-Jordan with partial pivoting; a singular matrix gives zero.
            var a = new float[4, 8];
            // The left half starts as this matrix and the right half as the identity. The row
            // steps that turn the left into the identity turn the right into the inverse.
            for (int i = 0; i < 4; i++)
            {
                for (int j = 0; j < 4; j++) a[i, j] = this[i, j];
                a[i, 4 + i] = 1f;
            }
            for (int c = 0; c < 4; c++)
            {
                int p = c;
                // Taking the largest remaining entry as pivot limits rounding error and copes with
                // a zero on the diagonal of an invertible matrix.
                for (int r = c + 1; r < 4; r++) if (MathF.Abs(a[r, c]) > MathF.Abs(a[p, c])) p = r;
                // The limit is absolute, so a matrix with extremely small entries also counts as
                // singular. Callers can recognise the case by the zero matrix.
                if (MathF.Abs(a[p, c]) < 1e-12f) return zero;
                if (p != c) for (int j = 0; j < 8; j++) (a[c, j], a[p, j]) = (a[p, j], a[c, j]);
                // Copied first because the loop overwrites a[c, c], which would leave the later
                // columns divided by 1.
                float d = a[c, c];
                for (int j = 0; j < 8; j++) a[c, j] /= d;
                for (int r = 0; r < 4; r++)
                {
                    // Rows above the pivot are cleared as well as those below, so no back
                    // substitution is needed.
                    if (r == c) continue;
                    // Kept in a local because the loop sets a[r, c] to zero partway through the
                    // row.
                    float f = a[r, c];
                    if (f == 0f) continue;
                    for (int j = 0; j < 8; j++) a[r, j] -= f * a[c, j];
                }
            }
            var res = new Matrix4x4();
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) res[i, j] = a[i, 4 + j];
            return res;
        }
    }
}
