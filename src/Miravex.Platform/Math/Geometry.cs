/*
 * Provides value types for spatial tests: an axis-aligned box, a ray, a plane and a 2D rectangle.
 * Bounds stores its centre and half-size and works out its corners on each access. Ray normalizes
 * its direction whenever it is set, so the distances from Bounds.IntersectRay and Plane.Raycast
 * are lengths that Ray.GetPoint accepts. Box tests count the faces as inside, whereas Rect leaves
 * out its far edges.
 */
namespace Miravex.Platform;

public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// Half the full size: a box built with size 2 has extents 1 and reaches 1 either side of the
    /// centre.
    /// </summary>
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }
    /// <summary>
    /// Both new corners are computed before SetMinMax changes a field. A default Bounds is a point
    /// at the origin, not an empty box: adding (4, 0, 0) to it gives centre (2, 0, 0) and extents
    /// (2, 0, 0).
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    public readonly bool Intersects(Bounds b) =>
        min.x <= b.max.x && max.x >= b.min.x && min.y <= b.max.y && max.y >= b.min.y && min.z <= b.max.z && max.z >= b.min.z;

    /// <summary>Slab test; distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The stretch of the ray, as distances, that lies within the slabs handled so far; each
        // axis can only narrow it.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var lo = min; var hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.origin[i], d = ray.direction[i];
            // A ray parallel to this slab never crosses its faces, and dividing by d could give
            // NaN. It misses if it starts outside the slab; otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[i] || o > hi[i]) return false;
                continue;
            }
            float t1 = (lo[i] - o) / d, t2 = (hi[i] - o) / d;
            // A ray going in the negative direction meets the high face first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            // For a box from z = 2 to 4 and a ray along +Z, an origin at z = 0 gives 2 and 4, so
            // the entry is 2. An origin at z = 3 gives -1 and 1, which ends as 0.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // The whole box lies behind the origin.
        if (tmax < 0f) return false;
        distance = MathF.Max(tmin, 0f);
        return true;
    }

    /// <summary>World-space box around this local box after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(center);
        // Absolute values add up the furthest reach of the eight corners without visiting them.
        // Turning a unit-extent box 45 degrees about Z gives x extents of 0.707 + 0.707 = 1.414.
        // The matrix's bottom row is ignored, so projections do not fit here.
        var e = new Vector3(
            MathF.Abs(m.m00) * extents.x + MathF.Abs(m.m01) * extents.y + MathF.Abs(m.m02) * extents.z,
            MathF.Abs(m.m10) * extents.x + MathF.Abs(m.m11) * extents.y + MathF.Abs(m.m12) * extents.z,
            MathF.Abs(m.m20) * extents.x + MathF.Abs(m.m21) * extents.y + MathF.Abs(m.m22) * extents.z);
        // Set through the fields, because the constructor would halve the extents.
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = direction.normalized; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

public struct Plane
{
    public Vector3 normal;
    /// <summary>
    /// Signed offset that makes Dot(normal, p) + distance zero on the plane. Normal (0, 1, 0)
    /// through y = 5 stores -5, so a point at y = 7 measures 2.
    /// </summary>
    public float distance;
    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.normalized; distance = -Vector3.Dot(normal, inPoint); }
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    /// <summary>
    /// From y = 7 straight down to the plane y = 5, vdot is -1 and ndot is -2, so enter is 2. When
    /// the plane lies behind the origin the result is false, but enter still holds the negative
    /// distance; a parallel ray sets it to 0.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-9f) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }
    /// <summary>
    /// Relies on a unit normal, which the constructor sets up but a direct write to the field does
    /// not.
    /// </summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);
}

public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    /// <summary>
    /// The far edges are excluded, so a point on the border of two adjoining rectangles belongs to
    /// just one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Without a shared area the size is zero, never negative: x ranges 0 to 2 and 5 to 6 give
        // x = 5 and width 0.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
