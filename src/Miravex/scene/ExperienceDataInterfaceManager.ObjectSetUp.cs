using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    /// <summary>The caption a new annotation shows.</summary>
    public const string NewAnnotationText = "Label";

    /// <summary>Makes every renderer of a model, template object or surface plane on the product layers a selectable, editable part.</summary>
    public void SetUpModelParentAllObjData(AllObjectData parentTransformAllObjectData) =>
        ModelPartsSetUp.SetUpModelParent(parentTransformAllObjectData, ProductObjectLayerMask);

    /// <summary>
    /// Copies of the selected whole objects (parts of a model are left out: their model is not copied), in the
    /// order of the sources: each keeps its offset from the pivot, moved by the difference between the new
    /// position and the pivot, sits under the given parent, and gets a new id, the source's name, type, MIME
    /// type and grouped flag, its own kind references, parts, materials and annotation labels. Every record it
    /// carries (per-slide states, behaviours, asset record) is its own copy, so editing the copy leaves the
    /// source as it was.
    /// </summary>
    public List<AllObjectData> DuplicateAllObjectDataInWorkspace(List<AllObjectData> originalCompAllObjDataList, Vector3 PivotOffsetPos,
        Vector3 NewObjectPos, Transform originalParentTransform)
    {
        var copies = new List<AllObjectData>();
        var sources = (originalCompAllObjDataList ?? new List<AllObjectData>())
            .Where(o => o != null && ReferenceEquals(o.ObjectOriginalParent, o)).ToList();
        if (sources.Count == 0) return copies;

        var pivot = new Node("DuplicatePivot");
        pivot.transform.position = PivotOffsetPos;
        foreach (var source in sources) source.transform.SetParent(pivot.transform, true);
        var clone = Instantiate(pivot);
        clone.transform.position = NewObjectPos;
        var collected = clone.GetComponentsInChildren<AllObjectData>(true).ToList();

        foreach (var source in sources)
        {
            source.transform.SetParent(originalParentTransform, true);
            foreach (var copy in collected.Where(c => c.mObjectId == source.mObjectId).ToList())
            {
                copy.transform.SetParent(originalParentTransform, true);
                copy.mObjectId = Guid.NewGuid().ToString("D").ToLowerInvariant();
                copy.mObjectName = source.mObjectName;
                copy.mObjectDataType = source.mObjectDataType;
                copy.mObjectMimeType = source.mObjectMimeType;
                copy.IsObjectgrouped = source.IsObjectgrouped;
                FindKindComponents(copy);
                if (copy.ExpTextMeshDynamicTextComponent != null && source.ExpTextMeshDynamicTextComponent != null)
                    copy.ExpTextMeshDynamicTextComponent.DuplicateTextMesh(source.ExpTextMeshDynamicTextComponent.m_ExpMeshTextDetails);
                if (source.IsModelObject || source.IsLocalPrefabObject || source.IsSurfacePlanePolygon) SetUpDuplicatedModelParentAllObjData(copy);
                foreach (var annotation in copy.AnnotationObjList.Where(a => a != null).ToList()) annotation.DuplicatedAnnotationLabelHandler();
                copies.Add(copy);
            }
        }
        DestroyImmediate(clone);
        DestroyImmediate(pivot);
        return copies;
    }

    private static void FindKindComponents(AllObjectData copy)
    {
        copy.ExpTextMeshDynamicTextComponent = copy.GetComponent<CrossApplicationExperienceEntityTextMesh>();
        copy.ExpAudioPlayerComponent = copy.GetComponent<CrossApplicationExperienceEntityAudio>();
        copy.ExpVideoPlayerComponent = copy.GetComponent<CrossApplicationExperienceEntityVideo>();
        copy.ExpImageComponent = copy.GetComponent<CrossApplicationExperienceEntityImage>();
        copy.ExpModelComponent = copy.GetComponent<CrossApplicationExperienceEntityModel>();
        copy.ExpLocalAssetComponent = copy.GetComponent<CrossApplicationExperienceEntityLocalPrefab>();
        copy.ExpWebviewComponent = copy.GetComponent<CrossApplicationExperienceEntityWebview>();
        copy.ExpSurfacePlanePolygonComponent = copy.GetComponent<CrossApplicationExperienceEntitySurfacePlane>();
    }

    /// <summary>
    /// Re-links a copied model's parts: each active part finds its part component again, and every one, the
    /// copy too, edits its own renderer through material instances of its own, so colour and texture changes on
    /// the copy leave the source untouched.
    /// </summary>
    public void SetUpDuplicatedModelParentAllObjData(AllObjectData copy)
    {
        if (copy == null) return;
        foreach (var part in copy.GetComponentsInChildren<AllObjectData>(false))
        {
            if (!ReferenceEquals(part, copy)) part.ExpModelPartsMeshComponent = part.GetComponent<ExperienceEntityModelPartsMeshData>();
            var renderer = part.GetComponent<Renderer>();
            part.ObjectMeshRenderer = renderer;
            if (renderer != null) _ = renderer.materials;
        }
    }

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
