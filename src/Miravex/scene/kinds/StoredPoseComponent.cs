using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// A scene component with a stored pose (local position, Euler rotation in degrees, local scale) that it can
/// apply: the base of the kinds and of the annotation and label components.
/// </summary>
public abstract class StoredPoseComponent : Component
{
    private protected ObjectTransformPropertyDefinition m_StoredPose;

    /// <summary>Stores the pose and applies it at once.</summary>
    public void SetTransformProperties(ObjectTransformPropertyDefinition pose)
    {
        m_StoredPose = pose;
        SetTransformProperties();
    }

    /// <summary>Applies the stored pose; nothing when none is stored, and a missing part stays as it is.</summary>
    public void SetTransformProperties() => Apply(transform, m_StoredPose);

    public void SetTransformPos(float x, float y, float z) => transform.localPosition = new Vector3(x, y, z);

    /// <summary>Euler angles in degrees, turned in the engine's order (z, then x, then y).</summary>
    public void SetTransformRot(float x, float y, float z) => transform.localRotation = Rotation(new Vector3(x, y, z));

    public void SetTransformScale(float x, float y, float z) => transform.localScale = new Vector3(x, y, z);

    internal static void Apply(Transform transform, ObjectTransformPropertyDefinition pose)
    {
        if (pose == null) return;
        if (pose.ObjectTransformPosition != null) transform.localPosition = pose.ObjectTransformPosition.ToVectorData();
        if (pose.ObjectTransformRotation != null) transform.localRotation = Rotation(pose.ObjectTransformRotation.ToVectorData());
        if (pose.ObjectTransformScale != null) transform.localScale = pose.ObjectTransformScale.ToVectorData();
    }

    internal static Quaternion Rotation(Vector3 eulerDegrees) => Quaternion.Euler(eulerDegrees);
}
