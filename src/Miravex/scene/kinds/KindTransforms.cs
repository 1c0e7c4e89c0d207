using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>Applying a stored pose to a transform, shared by the kinds and the annotation and label components.</summary>
internal static class KindTransforms
{
    /// <summary>Local position, rotation (Euler degrees) and local scale from the record; a missing part stays as it is.</summary>
    public static void Apply(Transform transform, ObjectTransformPropertyDefinition pose)
    {
        if (pose == null) return;
        if (pose.ObjectTransformPosition != null) transform.localPosition = pose.ObjectTransformPosition.ToVectorData();
        if (pose.ObjectTransformRotation != null) transform.localRotation = Rotation(pose.ObjectTransformRotation.ToVectorData());
        if (pose.ObjectTransformScale != null) transform.localScale = pose.ObjectTransformScale.ToVectorData();
    }

    /// <summary>Euler angles in degrees, turned in the engine's order (z, then x, then y).</summary>
    public static Quaternion Rotation(Vector3 eulerDegrees) => Quaternion.Euler(eulerDegrees);
}
