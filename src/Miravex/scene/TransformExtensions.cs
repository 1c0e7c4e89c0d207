using Miravex.Platform;

namespace miravex.util.Extensions;

/// <summary>Helpers on a scene transform: its children, clearing them, and a step towards another pose.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// The direct children by index, from 0 to the child count at the call; each child is fetched as the
    /// sequence is walked.
    /// </summary>
    public static IEnumerable<Transform> GetAllChildren(this Transform transform)
    {
        int count = transform.childCount;
        return Walk(transform, count);
    }

    private static IEnumerable<Transform> Walk(Transform transform, int count)
    {
        for (int i = 0; i < count; i++) yield return transform.GetChild(i);
    }

    public static bool HasChildren(this Transform transform) => transform.childCount > 0;

    /// <summary>Destroys every direct child's object, last child first; they go at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        for (int i = transform.childCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).node);
    }

    /// <summary>Deactivates every direct child's object, last child first.</summary>
    public static void DisableAllChildren(this Transform transform)
    {
        for (int i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).node.SetActive(false);
    }

    /// <summary>Moves t1 the fraction t (clamped to 0..1) of the way to t2's local pose.</summary>
    public static void LerpTransform(this Transform t1, Transform t2, float t) =>
        t1.LerpTransform(t2.localPosition, t2.localRotation, t2.localScale, t);

    /// <summary>
    /// Moves the transform the fraction t (clamped to 0..1) of the way to the local pose: position and scale
    /// linearly, rotation by normalised linear interpolation. Called each frame with a growing t, it covers a
    /// growing share of what remains; t of 1 or more lands on the pose exactly.
    /// </summary>
    public static void LerpTransform(this Transform t1, Vector3 position, Quaternion rotation, Vector3 scale, float t)
    {
        float f = Mathf.Clamp01(t);
        t1.localPosition = f >= 1f ? position : Vector3.Lerp(t1.localPosition, position, f);
        t1.localRotation = f >= 1f ? rotation : Quaternion.Lerp(t1.localRotation, rotation, f);
        t1.localScale = f >= 1f ? scale : Vector3.Lerp(t1.localScale, scale, f);
    }
}
