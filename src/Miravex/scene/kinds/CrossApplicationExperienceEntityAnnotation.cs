using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>An annotation placed with a stored pose. Not a kind: no flow of the system creates it.</summary>
public class CrossApplicationExperienceEntityAnnotation : Component
{
    public string AnnotationId;
    public string AnnotationName;
    public Node AnnotationLabel;
    public VectorParamDefinition LabelTransformProperties;
    public ObjectTransformPropertyDefinition EntityAnnotationTransformProperties;

    /// <summary>Applies the stored pose.</summary>
    public void InitAnnotations() => SetTransformProperties();

    public void SetTransformProperties(ObjectTransformPropertyDefinition pose)
    {
        EntityAnnotationTransformProperties = pose;
        SetTransformProperties();
    }

    public void SetTransformProperties() => KindTransforms.Apply(transform, EntityAnnotationTransformProperties);

    public void SetTransformPos(float x, float y, float z) => transform.localPosition = new Vector3(x, y, z);

    public void SetTransformRot(float x, float y, float z) => transform.localRotation = KindTransforms.Rotation(new Vector3(x, y, z));

    public void SetTransformScale(float x, float y, float z) => transform.localScale = new Vector3(x, y, z);
}

/// <summary>A label placed with a stored pose. Not a kind: no flow of the system creates it.</summary>
public class CrossApplicationExperienceEntityLabel : Component
{
    public string LabelId;
    public string LabelName;
    public Node Label;
    public ObjectTransformPropertyDefinition EntityLabelTransformProperties;

    public void SetTransformProperties(ObjectTransformPropertyDefinition pose)
    {
        EntityLabelTransformProperties = pose;
        SetTransformProperties();
    }

    public void SetTransformProperties() => KindTransforms.Apply(transform, EntityLabelTransformProperties);

    public void SetTransformPos(float x, float y, float z) => transform.localPosition = new Vector3(x, y, z);

    public void SetTransformRot(float x, float y, float z) => transform.localRotation = KindTransforms.Rotation(new Vector3(x, y, z));

    public void SetTransformScale(float x, float y, float z) => transform.localScale = new Vector3(x, y, z);
}
