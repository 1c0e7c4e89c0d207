using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>Centres of objects and scaling about a point, for the transform tool.</summary>
public static class ExtTransform
{
    /// <summary>
    /// The centre of the box that starts at the object's position and takes in the bounds of every renderer of
    /// its active hierarchy, or the position of each transform there that draws nothing.
    /// </summary>
    public static Vector3 GetCenterAll(this Transform transform)
    {
        var box = new Bounds(transform.position, Vector3.zero);
        foreach (var t in transform.GetComponentsInChildren<Transform>())
        {
            var r = t.GetComponent<Renderer>();
            if (r != null) box.Encapsulate(r.bounds);
            else box.Encapsulate(t.position);
        }
        return box.center;
    }

    /// <summary>The centre of the object's own renderer bounds, or its position when it draws nothing.</summary>
    public static Vector3 GetCenter(this Transform transform)
    {
        var r = transform.GetComponent<Renderer>();
        return r != null ? r.bounds.center : transform.position;
    }

    public static Vector3 GetCenter(this Transform transform, CenterType type) =>
        type == CenterType.All ? transform.GetCenterAll() : transform.GetCenter();

    /// <summary>
    /// The local offset of the object's origin that scaling to <paramref name="newScale"/> about the world
    /// point asks for: o − o⊙r, o the point in local space, r the per-axis ratio (0 where the scale is 0).
    /// </summary>
    private static Vector3 ScaleOffset(Transform transform, Vector3 worldPoint, Vector3 newScale)
    {
        var o = transform.InverseTransformPoint(worldPoint);
        var s = transform.localScale;
        var r = new Vector3(s.x == 0f ? 0f : newScale.x / s.x, s.y == 0f ? 0f : newScale.y / s.y, s.z == 0f ? 0f : newScale.z / s.z);
        return o - Vector3.Scale(o, r);
    }

    /// <summary>Scales about a world point: the new origin is the old local point o − o⊙r.</summary>
    public static void SetScaleFrom(this Transform transform, Vector3 worldPoint, Vector3 newScale)
    {
        var position = transform.TransformPoint(ScaleOffset(transform, worldPoint, newScale));
        transform.localScale = newScale;
        transform.position = position;
    }

    /// <summary>Scales about a world point, moving the origin by the offset turned and scaled into the world.</summary>
    public static void SetScaleFromOffset(this Transform transform, Vector3 worldPoint, Vector3 newScale)
    {
        var d = ScaleOffset(transform, worldPoint, newScale);
        var position = transform.position + transform.rotation * Vector3.Scale(transform.lossyScale, d);
        transform.localScale = newScale;
        transform.position = position;
    }
}
