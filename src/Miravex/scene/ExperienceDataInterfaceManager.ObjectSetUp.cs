using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    /// <summary>The caption a new annotation shows.</summary>
    public const string NewAnnotationText = "Label";

    /// <summary>Makes every renderer of a model, template object or surface plane on the product layers a selectable, editable part.</summary>
    public void SetUpModelParentAllObjData(AllObjectData parentTransformAllObjectData) =>
        ModelPartsSetUp.SetUpModelParent(parentTransformAllObjectData, ProductObjectLayerMask);

    /// <summary>
    /// A new annotation under the object, from the scene's annotation factory: a 2D screen label for type 0,
    /// else a 3D card from that card template, captioned "Label". None without a factory.
    /// </summary>
    public Annotation CreateNewAnnotation(Transform parentTranformObj, int labletype)
    {
        var factory = AnnotationUIHandler.Instance;
        if (factory == null) return null;
        var annotation = factory.GenerateNewAnnoatationObj(parentTranformObj,
            UniqueIdUtility.getUniqueAnnotationObjectId(), UniqueIdUtility.getRandomAnnotationName(name));
        if (annotation == null) return null;
        if (labletype == 0) annotation.InitAnnotation(NewAnnotationText);
        else annotation.Init3DAnnotation(NewAnnotationText, labletype);
        return annotation;
    }
}
