/*
 * Keeps an annotation's id and name in memory and copies them to and from the document's
 * annotation record, with no visual work.
 */
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

// Stands in for the annotation component until it joins this branch; removed then.
public class Annotation : Component
{
    public string ExpObjectId;
    public string ExpObjectName;
    public AllObjectData ParentObjData;
    /// <summary>
    /// Builds a new record on each call, so later field changes need another call.
    /// </summary>
    public ExpAnnotationObjectData GetAnnotationObject() => new() { ActiveAnnotationId = ExpObjectId, ActiveAnnotationName = ExpObjectName };
    public void SetAnnotationObject(ExpAnnotationObjectData data) { ExpObjectId = data.ActiveAnnotationId; ExpObjectName = data.ActiveAnnotationName; }
    public void AnnotationParentState(bool detach) { }
}

public partial class ExperienceDataInterfaceManager
{
    /// <summary>
    /// Returns null for every parent and label type, so callers must check before using the result.
    /// </summary>
    public Annotation CreateNewAnnotation(Transform parentTranformObj, int labletype) => null;
}
