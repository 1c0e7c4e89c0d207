/*
 * Builds, combines, blends and reads back 3D rotations held as four floats. Angles, axes or
 * directions enter through factories such as Euler, AngleAxis and LookRotation, are chained with
 * the * operator, and come out as turned vectors, Euler angles or an angle and axis. The
 * arithmetic expects unit length but the product does not restore it, so long chains of products
 * should pass through normalized. Since q and -q are the same rotation, comparing and blending
 * look at the sign of Dot first.
 */
namespace Miravex.Platform;

/// <summary>Rotation as a unit quaternion. Euler angles are in degrees, applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// A default value has all four at zero, which is no rotation; normalized turns it into
    /// identity.
    /// </summary>
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>
    /// Applies b first, then a, so the order matters. The result is not normalized.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Needs a unit q, because the shortcut below leaves out the division by its squared length.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + w*t + q.xyz x t, with t = 2 (q.xyz x v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Same rotation (q and -q are equal rotations).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    /// <summary>
    /// Inherits the tolerance of ==: unit quaternions less than about 0.16 degrees apart do not
    /// count as different.
    /// </summary>
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// For unit quaternions this is the cosine of half the angle between the rotations, negative
    /// when one of them is written with the opposite sign.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A length near zero has no direction to keep, so it becomes identity instead of
            // dividing by almost nothing.
            return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Normalize(Quaternion q) => q.normalized;

    /// <summary>
    /// Conjugate over squared length, which also inverts quaternions that are not unit length; one
    /// near zero gives identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-20f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>
    /// The axis may have any length, but one too short to normalize gives identity. The half angle
    /// goes in: 90 degrees about up gives about (0, 0.707, 0, 0.707).
    /// </summary>
    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        axis = axis.normalized;
        if (axis.sqrMagnitude < 1e-12f) return identity;
        float h = angleDeg * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    /// <summary>The turn as an angle in degrees (0..180) about a unit axis; the x axis for no turn.</summary>
    public readonly void ToAngleAxis(out float angleDeg, out Vector3 axis)
    {
        var q = normalized;
        // Picks the sign with w at or above 0, which keeps the angle within 180: 270 degrees about
        // +y reads as 90 about -y.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        angleDeg = 2f * MathF.Acos(Math.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // s is the sine of the half angle; near zero the axis is undefined and the division would
        // blow up.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        var qx = AngleAxis(xDeg, Vector3.right);
        var qy = AngleAxis(yDeg, Vector3.up);
        var qz = AngleAxis(zDeg, Vector3.forward);
        // The rightmost factor acts first, which gives the order Z, X, Y; eulerAngles must undo
        // this same order.
        return (qy * qx * qz).normalized;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            var q = normalized;
            // Sine of the x angle. Asin yields only -90 to 90, so Euler(120, 0, 0) reads back as
            // (60, 180, 180), the same rotation.
            float sx = 2f * (q.w * q.x - q.y * q.z);
            float ax, ay, az;
            if (MathF.Abs(sx) < 0.99999f)
            {
                ax = MathF.Asin(sx);
                ay = MathF.Atan2(2f * (q.x * q.z + q.w * q.y), 1f - 2f * (q.x * q.x + q.y * q.y));
                az = MathF.Atan2(2f * (q.x * q.y + q.w * q.z), 1f - 2f * (q.x * q.x + q.z * q.z));
            }
            else
            {
                // With x at about ±90 the Y and Z turns share one axis and cannot be told apart,
                // so z is set to 0 and y carries both: Euler(90, 30, 10) reads back as (90, 20,
                // 0).
                ax = MathF.CopySign(MathF.PI / 2f, sx);
                ay = MathF.Atan2(-2f * (q.x * q.z - q.w * q.y), 1f - 2f * (q.y * q.y + q.z * q.z));
                az = 0f;
            }
            return new Vector3(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
        }
    }

    internal static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 here and becomes 330 below.
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative can round to 360 itself; snapping to 0 keeps the range
        // half-open.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Turns +z onto forward exactly, while up is only a hint for the roll and need not be
    /// perpendicular to it. A forward too short to normalize gives identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        var r = Vector3.Cross(up, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // forward is parallel to up: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f);
        }
        r = r.normalized;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Rotation whose matrix columns are the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each case takes the root for a component that is large enough, so that dividing by s,
        // four times that component, stays accurate. A half turn about y has trace -1 and m11
        // largest: s is 4 and the result (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized; var b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return identity;
        // Opposite directions have no unique shortest turn and their cross product vanishes, so
        // any axis perpendicular to a serves; up replaces right when a lies along x.
        if (d < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product and 1 + d are the sine and cosine of the half angle times a common
        // factor, which normalizing removes.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value measures the shorter way round, 0 to 180 degrees; the cap keeps Acos
        // within its domain.
        float d = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Takes t outside 0 to 1 as well, which carries the turn on past either end.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = a.normalized; b = b.normalized;
        float d = Dot(a, b);
        // Negating b leaves its rotation alone but makes the blend go the shorter way.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Close together, the sine below nears zero, so a straight blend, normalized, stands in
        // for the arc.
        if (d > 0.9995f)
        {
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        }
        float th = MathF.Acos(d);
        float s = MathF.Sin(th);
        float wa = MathF.Sin((1f - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// Cheaper than Slerp, but the turning speed varies along the way. The inputs are not
    /// normalized first.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Capping the fraction at 1 prevents overshoot: 90 degrees apart with a step of 30 gives a
        // third of the way. A negative step turns away from the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Exact by component, unlike ==, so q and -q differ here; this keeps it in line with
    /// GetHashCode.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
