using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>An annotation placed with a stored pose. Not a kind: no flow of the system creates it.</summary>
public class CrossApplicationExperienceEntityAnnotation : StoredPoseComponent
{
    public string AnnotationId;
    public string AnnotationName;
    public Node AnnotationLabel;
    public VectorParamDefinition LabelTransformProperties;

    public ObjectTransformPropertyDefinition EntityAnnotationTransformProperties { get => m_StoredPose; set => m_StoredPose = value; }

    /// <summary>Applies the stored pose.</summary>
    public void InitAnnotations() => SetTransformProperties();
}

/// <summary>A label placed with a stored pose. Not a kind: no flow of the system creates it.</summary>
public class CrossApplicationExperienceEntityLabel : StoredPoseComponent
{
    public string LabelId;
    public string LabelName;
    public Node Label;

    public ObjectTransformPropertyDefinition EntityLabelTransformProperties { get => m_StoredPose; set => m_StoredPose = value; }
}
