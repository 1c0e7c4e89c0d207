using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>The object's state on each slide, captured into and applied from the slide's record, and its document form.</summary>
public partial class AllObjectData
{
    // ------------------------------------------------------------------ capture

    /// <summary>Captures the object's state into the record of the slide (replacing the one there); nothing without a kind.</summary>
    public void AddOrUpdateCurrentObjectProperty(string slideId)
    {
        var kind = Kind;
        if (kind == null) return;
        kind.AddOrUpdateComponentPropertyInPage(slideId, CreateExpObjectPageProperty(slideId));
    }

    /// <summary>
    /// The record of the object's state now. A hidden object stores only that; a mesh object its materials and
    /// grouping (each other part capturing its own record into its own kind), a 3D text its settings; then the
    /// shown annotations, the slide's behaviours and the local pose (the end of a glide under way).
    /// </summary>
    public ExpObjectProperty CreateExpObjectPageProperty(string slideId)
    {
        var record = new ExpObjectProperty { ExpObjectIsActiveInHeirarchy = node.activeSelf };
        if (!record.ExpObjectIsActiveInHeirarchy) return record;
        // a glide still under way is stored where it is going, not where it happens to be this frame
        Kind?.FinishTransformTransit();

        if (IsModelLike)
        {
            var materials = GetModelProperties();
            foreach (var part in OtherParts()) part.AddOrUpdateCurrentObjectProperty(slideId);
            if (materials != null)
                foreach (var m in materials)
                    if (m?.ExpTextureData_maintexture?.ExpTextureData is { } image) ObjectOriginalParent.AddAssociatedAssetUsage(image, false);
            record.ExpObjectMaterials = materials;
            record.ExpObjectIsUnGrouped = m_IsObjectUngrouped;
        }
        else if (IsTextMeshObject && ExpTextMeshDynamicTextComponent != null)
        {
            record.ExpObjectTextMeshProperties = ExpTextMeshDynamicTextComponent.GetExpMeshTextProperties();
        }

        if (AnnotationObjList is { Count: > 0 })
            record.ExpObjectAnnotationObjects = AnnotationObjList
                .Where(a => a != null && a.node.activeSelf)
                .Select(a => a.GetAnnotationObject())
                .ToList();

        // the slide's behaviours, whether or not a behaviour player has been made for them yet
        if (m_CurrentWorkspaceBehaviours is { Count: > 0 })
            record.ExpObjectInteractionObjects = m_CurrentWorkspaceBehaviours.Where(b => b != null).Select(b => b.GetBehaviourData()).ToList();

        var t = transform;
        record.ExpObjectTransformProperties = new ObjectTransformPropertyDefinition
        {
            ObjectTransformPosition = new VectorParamDefinition(t.localPosition),
            ObjectTransformRotation = new VectorParamDefinition(t.localEulerAngles),
            ObjectTransformScale = new VectorParamDefinition(t.localScale),
            ObjectTransformPositionOffset = new VectorParamDefinition(0f, 0f, 0f),
        };
        return record;
    }

    /// <summary>The stored record of the slide; none without one or without a kind.</summary>
    public ExpObjectProperty GetCurrentObjectProperty(string slideId) => Kind?.GetComponentPropertyInPage(slideId);

    // ------------------------------------------------------------------ apply

    /// <summary>
    /// Applies the slide's record: visibility; for a mesh object its grouping, materials and its parts' own
    /// records; 3D text settings; which annotations show and how; the slide's behaviours; and the pose, as a
    /// glide over the next frames with the transition, else at once. Nothing without a record.
    /// </summary>
    public void ShowObject(ExperienceDataInterfaceManager dataInterface, string slideId, bool ApplyTransition) =>
        Show(dataInterface, slideId, ApplyTransition, null, false);

    /// <param name="groupedOwner">the owner whose parts were just ungrouped or regrouped, as <paramref name="ownerUngrouped"/> says:
    /// doing it again for each of its parts would change nothing and cost a pass over all of them</param>
    private void Show(ExperienceDataInterfaceManager dataInterface, string slideId, bool ApplyTransition, AllObjectData groupedOwner, bool ownerUngrouped)
    {
        if (!ShownOn(slideId, out var kind, out var record)) return;

        if (IsModelLike)
        {
            var owner = ObjectOriginalParent;
            if (!ReferenceEquals(owner, groupedOwner) || ownerUngrouped != record.ExpObjectIsUnGrouped)
            {
                if (record.ExpObjectIsUnGrouped) owner.UnGroupObjects();
                else owner.ReGroupObjects();
            }
            ApplyMaterialRecords(dataInterface, record);
            foreach (var part in OtherParts()) part.Show(dataInterface, slideId, false, owner, record.ExpObjectIsUnGrouped);
        }
        else ApplyTextRecord(record);

        ApplyAnnotationRecords(record);
        ApplyBehaviourRecords(kind, record);
        kind.SetTransformProperties(record.ExpObjectTransformProperties, ApplyTransition);
    }

    /// <summary>For a slide thumbnail: visibility, materials (the parts too), 3D text and the pose at once; grouping, annotations and behaviours stay.</summary>
    public void SetupObjectPreview(ExperienceDataInterfaceManager dataInterface, string slideId)
    {
        if (!ShownOn(slideId, out var kind, out var record)) return;

        if (IsModelLike)
        {
            ApplyMaterialRecords(dataInterface, record);
            foreach (var part in OtherParts()) part.SetupObjectPreview(dataInterface, slideId);
        }
        else ApplyTextRecord(record);
        kind.SetTransformProperties(record.ExpObjectTransformProperties);
    }

    /// <summary>Takes the slide's visibility; true when the object has a record there and shows on it.</summary>
    private bool ShownOn(string slideId, out CrossApplicationExperienceEntityComponent kind, out ExpObjectProperty record)
    {
        kind = Kind;
        record = kind?.GetComponentPropertyInPage(slideId);
        if (record == null) return false;
        node.SetActive(record.ExpObjectIsActiveInHeirarchy);
        return record.ExpObjectIsActiveInHeirarchy;
    }

    /// <summary>
    /// Stored material record i goes to the object's material i, for each material it has; a material without a
    /// record keeps its look. Each record only touches its own material, so a mesh of several materials keeps
    /// their different colours.
    /// </summary>
    private void ApplyMaterialRecords(ExperienceDataInterfaceManager dataInterface, ExpObjectProperty record)
    {
        var current = GetMeshMaterials();
        var stored = record.ExpObjectMaterials;
        if (current is not { Length: > 0 } || stored == null) return;
        for (int i = 0; i < current.Length && i < stored.Count; i++)
            if (stored[i] != null) SetModelProperties(dataInterface, stored[i], i);
    }

    private void ApplyTextRecord(ExpObjectProperty record)
    {
        if (IsTextMeshObject && record.ExpObjectTextMeshProperties != null && ExpTextMeshDynamicTextComponent != null)
            ExpTextMeshDynamicTextComponent.setDymanicTextElement(record.ExpObjectTextMeshProperties);
    }

    private void ApplyAnnotationRecords(ExpObjectProperty record)
    {
        if (AnnotationObjList is not { Count: > 0 }) return;
        foreach (var a in AnnotationObjList)
            if (a != null) a.node.SetActive(false);
        var stored = record.ExpObjectAnnotationObjects;
        if (stored == null) return;
        foreach (var a in AnnotationObjList)
        {
            if (a == null) continue;
            foreach (var snapshot in stored)
            {
                if (snapshot == null || snapshot.ActiveAnnotationId != a.ExpObjectId) continue;
                a.SetAnnotationObject(snapshot);
                a.node.SetActive(true);
            }
        }
    }

    /// <summary>
    /// The slide's behaviours become the object's behaviours named in the record, in the record's order, each
    /// taking the stored data.
    /// </summary>
    private void ApplyBehaviourRecords(CrossApplicationExperienceEntityComponent kind, ExpObjectProperty record)
    {
        m_CurrentWorkspaceBehaviours = null;
        var stored = record.ExpObjectInteractionObjects;
        var behaviours = kind.m_ExpObjectInteractionBehaviourList;
        if (stored is not { Count: > 0 } || behaviours is not { Count: > 0 }) return;
        var list = new List<CrossApplicationObjectBehaviourEntity>();
        foreach (var data in stored)
        {
            if (data == null) continue;
            foreach (var behaviour in behaviours)
            {
                if (behaviour == null || data.ExpObjectBehaviourId != behaviour.BehaviourId) continue;
                behaviour.SetBehaviourData(data);
                list.Add(behaviour);
            }
        }
        m_CurrentWorkspaceBehaviours = list;
        // the slide stores the behaviours of objects that have a player: one shown with behaviours gets its
        // player now, so that storing the slide again keeps them without their having been played first
        if (list.Count > 0) _ = BehaviourInteractionComponent;
    }

    /// <summary>No effect: the slide deactivates the object.</summary>
    public void HideObject(string slideId) { }

    /// <summary>No effect.</summary>
    public void OnWorkspaceSwitch() { }

    /// <summary>Stops a running glide where the object stands.</summary>
    public void DisableTransformTransit() => Kind?.DisableTransformTransit();

    /// <summary>Remembers local position, world rotation and local scale.</summary>
    public void SetTransform()
    {
        var t = transform;
        OriginalPos = t.localPosition;
        OriginalRot = t.eulerAngles;
        OriginalScal = t.localScale;
    }

    /// <summary>Goes back to the remembered local position, world rotation and local scale.</summary>
    public void SetOriginaltransform()
    {
        var t = transform;
        t.localPosition = OriginalPos;
        t.eulerAngles = OriginalRot;
        t.localScale = OriginalScal;
    }

    // ------------------------------------------------------------------ document form

    /// <summary>The document form of the object's behaviours; none without a kind or behaviours.</summary>
    public List<ExpObjectInteractionBehaviourData> GetObjectBehaviourDetails()
    {
        var behaviours = Kind?.m_ExpObjectInteractionBehaviourList;
        if (behaviours is not { Count: > 0 }) return null;
        return behaviours.Where(b => b != null).Select(b => b.GetBehaviourData()).ToList();
    }

    /// <summary>Snapshots of every annotation, shown or not; none without annotations.</summary>
    public List<ExpAnnotationObjectData> GetObjectAnnotationDetails()
    {
        if (AnnotationObjList is not { Count: > 0 }) return null;
        return AnnotationObjList.Where(a => a != null).Select(a => a.GetAnnotationObject()).ToList();
    }

    /// <summary>
    /// One record per other part (its identity, annotations, behaviours, per-slide list and own parts); none
    /// without editable parts. A part that draws with the object's own renderer (a drawn plane's polygon) is the
    /// object's look, not a part of its own. An object made from a document keeps the form its list had there:
    /// an absent list stays absent while no part changed, an empty one stays empty.
    /// </summary>
    public List<ExpObject> GetObjectPartDetails()
    {
        if (!HasEditableParts) return m_StoredParts == StoredPartList.Empty ? new List<ExpObject>() : null;
        var parts = WrittenParts().ToList();
        if (parts.Count == 0) return m_StoredParts == StoredPartList.Absent ? null : new List<ExpObject>();
        if (m_StoredParts == StoredPartList.Absent && PartsSignature(parts) == m_StoredPartsSignature) return null;
        return parts.Select(part => part.DocumentRecord(withAsset: false)).ToList();
    }

    private enum StoredPartList { NotFromDocument, Absent, Empty, Listed }

    // how the document held the part list, and the parts' state when the object was made from it
    [NotCloned] private StoredPartList m_StoredParts;
    [NotCloned] private string m_StoredPartsSignature;

    /// <summary>Remembers the form of the stored part list and, for an absent one, the state of the parts made without it.</summary>
    internal void RememberStoredParts(List<ExpObject> stored)
    {
        m_StoredParts = stored == null ? StoredPartList.Absent : stored.Count == 0 ? StoredPartList.Empty : StoredPartList.Listed;
        m_StoredPartsSignature = m_StoredParts == StoredPartList.Absent && HasEditableParts ? PartsSignature(WrittenParts().ToList()) : null;
    }

    private IEnumerable<AllObjectData> WrittenParts()
    {
        var own = ObjectMeshRenderer;
        foreach (var part in OtherParts())
            if (own == null || !ReferenceEquals(part.ObjectMeshRenderer, own)) yield return part;
    }

    /// <summary>What a part written into the document would say of itself, but for its per-slide list.</summary>
    private static string PartsSignature(List<AllObjectData> parts)
    {
        var s = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var p in parts)
        {
            var t = p.transform;
            s.Append(p.mObjectId).Append('|').Append(p.mObjectName).Append('|').Append(p.mObjectDataType).Append('|')
             .Append(p.node.activeSelf).Append('|').Append(p.m_IsObjectUngrouped).Append('|')
             .Append(p.AnnotationObjList?.Count ?? 0).Append('|').Append(p.Kind?.m_ExpObjectInteractionBehaviourList?.Count ?? 0).Append('|')
             .Append(p.m_EditableObjects?.Length ?? 0).Append('|')
             .Append(Numbers(inv, t.localPosition.x, t.localPosition.y, t.localPosition.z, t.localRotation.x, t.localRotation.y,
                t.localRotation.z, t.localRotation.w, t.localScale.x, t.localScale.y, t.localScale.z));
            var materials = p.GetModelProperties();
            if (materials != null)
                foreach (var m in materials)
                {
                    var c = m.ExpMaterialColor;
                    s.Append('|').Append(m.ExpMaterialIndex.ToString(inv)).Append(',')
                     .Append(c == null ? "" : Numbers(inv, c.ExpColorRComponent, c.ExpColorGComponent, c.ExpColorBComponent, c.ExpColorAComponent))
                     .Append(',').Append(m.ExpTextureData_maintexture?.ExpTextureData?.ExpAssetId);
                }
            s.Append('\n');
        }
        return s.ToString();
    }

    private static string Numbers(IFormatProvider inv, params float[] values) => string.Join(",", values.Select(v => v.ToString("R", inv)));

    /// <summary>
    /// The object's record in the document: its identity, annotations and behaviours, its per-slide list itself
    /// and its parts' records; the asset record only when asked (a part is written without one).
    /// </summary>
    internal ExpObject DocumentRecord(bool withAsset) => new()
    {
        ExpObjectId = mObjectId,
        ExpObjectName = mObjectName,
        ExpObjectType = mObjectDataType,
        ExpObjectAssetData = withAsset ? mObjectAssetData : null,
        ExpObjectAnnotationDetails = GetObjectAnnotationDetails(),
        ExpObjectInteractionDetails = GetObjectBehaviourDetails(),
        ExpObjectBehaviouralProperties = mObjectPageProperty,
        ExpObjectPartDetails = GetObjectPartDetails(),
    };

    /// <summary>The object's behaviours become new ones made from the stored entries, in order.</summary>
    public void SetObjectBehaviourDetails(List<ExpObjectInteractionBehaviourData> behaviours)
    {
        if (behaviours is not { Count: > 0 }) return;
        var list = new List<CrossApplicationObjectBehaviourEntity>();
        foreach (var data in behaviours)
        {
            if (data == null) continue;
            var behaviour = new CrossApplicationObjectBehaviourEntity { BehaviourId = data.ExpObjectBehaviourId, BehaviourName = data.ExpObjectBehaviourName };
            behaviour.SetBehaviourData(data);
            list.Add(behaviour);
        }
        Kind?.SetBehaviourList(list);
    }

    /// <summary>Makes an annotation under the object for each stored snapshot and applies the snapshot to it.</summary>
    public void SetObjectAnnotationDetails(List<ExpAnnotationObjectData> annotations, ExperienceDataInterfaceManager dataInterface)
    {
        if (annotations is not { Count: > 0 } || dataInterface == null) return;
        foreach (var snapshot in annotations)
        {
            if (snapshot == null) continue;
            var annotation = dataInterface.CreateNewAnnotation(transform, snapshot.ActiveAnnotationStyleData?.LableType ?? 0);
            if (annotation == null) continue;
            annotation.ParentObjData = this;
            AddAnnoataion(annotation);
            annotation.SetAnnotationObject(snapshot);
        }
    }

    /// <summary>
    /// Sets the object's parts up and gives each the stored part record: by position while the parts are the
    /// stored ones, or as many with no id in common; after the model changed (other count or other ids), each
    /// record goes to the first part left with its id, and what matches nothing is logged.
    /// </summary>
    public void SetObjectPartDetails(List<ExpObject> parts, ExperienceDataInterfaceManager dataInterface)
    {
        if (parts is not { Count: > 0 }) return;
        if (IsSurfacePlanePolygon) ExpSurfacePlanePolygonComponent?.InitSurfacePlanePolygonOnce();
        if (dataInterface != null) dataInterface.SetUpModelParentAllObjData(this);
        else ModelPartsSetUp.SetUpModelParent(this, ModelPartsSetUp.DefaultProductLayerMask);
        RestoreParts(parts, dataInterface);
    }

    private void RestoreParts(List<ExpObject> stored, ExperienceDataInterfaceManager dataInterface)
    {
        var others = OtherParts().ToList();
        if (others.Count == 0) return;
        if (stored.Count == others.Count && stored.Select((r, i) => r == null || r.ExpObjectId == others[i].mObjectId).All(same => same))
        {
            for (int i = 0; i < others.Count; i++) others[i].RestorePart(stored[i], dataInterface);
            return;
        }
        // As many parts but not one id in common (another importer's names, a renamed node): the parts are the
        // stored ones in their order, so position decides, and the per-slide states are not lost at the next save.
        if (stored.Count == others.Count && !stored.Any(r => r != null && others.Any(p => p.mObjectId == r.ExpObjectId)))
        {
            Log.Info($"Parts of '{mObjectName}' ({mObjectId}) carry none of the {stored.Count} stored ids; restored by position.");
            for (int i = 0; i < others.Count; i++) others[i].RestorePart(stored[i], dataInterface);
            return;
        }
        var unmatched = new List<string>();
        foreach (var record in stored)
        {
            if (record == null) continue;
            int at = others.FindIndex(p => p != null && p.mObjectId == record.ExpObjectId);
            if (at < 0)
            {
                unmatched.Add(record.ExpObjectId);
                continue;
            }
            others[at].RestorePart(record, dataInterface);
            others[at] = null;
        }
        int fresh = others.Count(p => p != null);
        if (unmatched.Count > 0 || fresh > 0)
            Log.Warning($"Parts of '{mObjectName}' ({mObjectId}) changed: {stored.Count} stored, {others.Count} now; " +
                        $"{unmatched.Count} stored part(s) not found ({string.Join(", ", unmatched)}), {fresh} part(s) start without a record.");
    }

    /// <summary>
    /// A part takes its stored identity, annotations, behaviours and per-slide list. Its own stored parts are
    /// taken only by parts it already has: a part is never set up as a model of its own here.
    /// </summary>
    private void RestorePart(ExpObject record, ExperienceDataInterfaceManager dataInterface)
    {
        if (record == null) return;
        mObjectId = record.ExpObjectId;
        mObjectName = record.ExpObjectName;
        mObjectDataType = record.ExpObjectType;
        SetObjectAnnotationDetails(record.ExpObjectAnnotationDetails, dataInterface);
        SetObjectBehaviourDetails(record.ExpObjectInteractionDetails);
        mObjectPageProperty = record.ExpObjectBehaviouralProperties;
        if (record.ExpObjectPartDetails is { Count: > 0 } nested) RestoreParts(nested, dataInterface);
    }

    /// <summary>
    /// Lists the texture images that the stored slide records of the object and of its parts put on materials,
    /// as saving those slides would: an object opened from a document and saved again before every one of its
    /// slides was saved still writes them into the document's assets.
    /// </summary>
    public void AddStoredTextureUsage()
    {
        foreach (var holder in new[] { this }.Concat(OtherParts()))
        {
            if (holder.mObjectPageProperty == null) continue;
            foreach (var state in holder.mObjectPageProperty)
            {
                var materials = state?.ExpObjectProperty?.ExpObjectMaterials;
                if (materials == null) continue;
                foreach (var m in materials)
                    if (m?.ExpTextureData_maintexture?.ExpTextureData is { } image) AddAssociatedAssetUsage(image, false);
            }
        }
    }

    /// <summary>
    /// Lists an asset the object uses, marked as a texture image (the given record itself changes); an id
    /// already listed stays as it is, or, when asked, moves to the end with the new record.
    /// </summary>
    public void AddAssociatedAssetUsage(ExpAssetData asset, bool replaceIfExist)
    {
        if (asset == null || string.IsNullOrEmpty(asset.ExpAssetId)) return;
        m_ExpObjectAssociatedAssetDataUsageList ??= new List<ExpAssetData>();
        asset.ExpAssetSubType = CrossApplicationConstants.ASSET_SUBTYPE_IMAGE;
        int at = m_ExpObjectAssociatedAssetDataUsageList.FindIndex(a => a != null && a.ExpAssetId == asset.ExpAssetId);
        if (at >= 0)
        {
            if (!replaceIfExist) return;
            m_ExpObjectAssociatedAssetDataUsageList.RemoveAt(at);
        }
        m_ExpObjectAssociatedAssetDataUsageList.Add(asset);
    }
}
