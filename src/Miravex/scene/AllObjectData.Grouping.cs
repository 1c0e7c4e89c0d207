using Miravex.Platform;
using Miravex.Platform.Pivot;

namespace Miravex.ExperienceScene;

/// <summary>How the parts of a model and the members of a user group are tied together for picking and selection.</summary>
public partial class AllObjectData
{
    /// <summary>Below this distance a pivot already stands on the group's centre (members grouped one after another).</summary>
    private const float PivotTolerance = 1e-6f;

    /// <summary>The transforms picked together with the object; until set otherwise, the object's own.</summary>
    public List<Transform> SelectionTargetTransform => m_SelectionTargetTransform ??= new List<Transform> { transform };

    /// <summary>The object a part belongs to; a whole object is its own (stored on the first read without one).</summary>
    public AllObjectData ObjectOriginalParent
    {
        get
        {
            if (m_ObjectOriginalParent == null) m_ObjectOriginalParent = this;
            return m_ObjectOriginalParent;
        }
        set => m_ObjectOriginalParent = value;
    }

    public bool IsObjectUngrouped { get => m_IsObjectUngrouped; set => m_IsObjectUngrouped = value; }

    /// <summary>Whether the object belongs to a group; writing passes the value on to every other part.</summary>
    public bool IsObjectgrouped
    {
        get => m_IsObjectgrouped;
        set
        {
            m_IsObjectgrouped = value;
            foreach (var part in OtherParts()) part.IsObjectgrouped = value;
        }
    }

    /// <summary>Whether the object can be ungrouped: once it has more than one editable part or was made so, it stays so.</summary>
    public bool IsObjectUngroupable
    {
        get
        {
            if (ObjectHasEditableChildObjects) m_IsObjectUngroupable = true;
            return m_IsObjectUngroupable;
        }
        set
        {
            m_IsObjectUngroupable = value;
            foreach (var part in OtherParts()) part.IsObjectUngroupable = value;
        }
    }

    public bool ObjectHasEditableChildObjects => m_EditableObjects is { Length: > 1 };

    /// <summary>The object's selection marker, found on first use.</summary>
    public SC_Selectable selectablecomponent
    {
        get
        {
            if (m_selectablecomponent == null) m_selectablecomponent = GetComponent<SC_Selectable>();
            return m_selectablecomponent;
        }
    }

    // ------------------------------------------------------------------ selection targets

    /// <summary>The selection targets become exactly this transform.</summary>
    public void SetSelectionTargetTransform(Transform target)
    {
        m_SelectionTargetTransform ??= new List<Transform>();
        m_SelectionTargetTransform.Clear();
        m_SelectionTargetTransform.Add(target);
    }

    /// <summary>
    /// The selection targets become the listed objects' transforms, and each listed object's pivot moves to
    /// their common centre, its geometry staying where it is.
    /// </summary>
    public void SetSelectionTargetTransform(List<AllObjectData> objects)
    {
        m_SelectionTargetTransform ??= new List<Transform>();
        m_SelectionTargetTransform.Clear();
        if (objects is not { Count: > 0 }) return;
        var sum = Vector3.zero;
        foreach (var o in objects) sum += o.transform.position;
        var centre = new Vector3(sum.x / objects.Count, sum.y / objects.Count, sum.z / objects.Count);
        foreach (var o in objects)
        {
            m_SelectionTargetTransform.Add(o.transform);
            if ((o.transform.position - centre).magnitude > PivotTolerance) MeshPivot.MovePivot(o.node, centre);
        }
    }

    /// <summary>Appends the transform, taking out an entry of it first.</summary>
    public void AddSelectionTargetTransform(Transform target)
    {
        var targets = SelectionTargetTransform;
        targets.RemoveAll(t => ReferenceEquals(t, target));
        targets.Add(target);
    }

    private void SetSelectionTargets(List<Transform> targets)
    {
        m_SelectionTargetTransform ??= new List<Transform>();
        m_SelectionTargetTransform.Clear();
        m_SelectionTargetTransform.AddRange(targets);
    }

    // ------------------------------------------------------------------ grouping

    /// <summary>
    /// A part never set up before, being ungrouped: it and every object component on it and its active
    /// descendants are picked by the part and belong to the parent; they become the part's editable parts.
    /// </summary>
    public void SetUpChildAllObjData(AllObjectData parent)
    {
        SetSelectionTargetTransform(transform);
        m_ObjectOriginalParent = parent;
        var parts = RendererBounds.ComponentsUnder<AllObjectData>(node);
        foreach (var part in parts)
        {
            part.SetSelectionTargetTransform(transform);
            part.m_ObjectOriginalParent = parent;
        }
        m_EditableObjects = parts.ToArray();
        m_IsAllObjectDataInit = true;
    }

    /// <summary>
    /// The object and its parts join the group formed by the listed objects (their pivots moving to the group's
    /// centre) and belong to the parent's original parent.
    /// </summary>
    public void GroupChildAllObjData(List<AllObjectData> objects, AllObjectData parent)
    {
        SetSelectionTargetTransform(objects);
        m_ObjectOriginalParent = parent.ObjectOriginalParent;
        var targets = m_SelectionTargetTransform.ToList();
        foreach (var part in Parts())
        {
            part.SetSelectionTargets(targets);
            part.m_ObjectOriginalParent = m_ObjectOriginalParent;
            part.m_IsObjectUngrouped = false;
        }
        m_IsObjectUngrouped = false;
        IsObjectgrouped = true;
        IsObjectUngroupable = true;
    }

    /// <summary>The object (a part) is picked on its own, and so are its own parts, under the parent.</summary>
    public void UnGroupChildAllObjData(AllObjectData parent)
    {
        SetSelectionTargetTransform(transform);
        m_ObjectOriginalParent = parent;
        foreach (var part in Parts())
        {
            part.SetSelectionTargetTransform(transform);
            part.m_ObjectOriginalParent = parent;
            part.m_IsObjectUngrouped = true;
        }
    }

    /// <summary>Every part of the model is picked, selected and touched on its own; true.</summary>
    public bool UnGroupObjects()
    {
        foreach (var part in Parts().ToList())
        {
            if (part.m_IsAllObjectDataInit) part.UnGroupChildAllObjData(this);
            else
            {
                part.SetUpChildAllObjData(this);
                part.m_IsObjectUngrouped = true;
                part.IsObjectgrouped = false;
            }
        }
        m_IsObjectUngrouped = true;
        IsObjectgrouped = false;
        return true;
    }

    /// <summary>Every part is picked by its original parent again; answers the object's original parent.</summary>
    public AllObjectData ReGroupObjects()
    {
        // each owner is marked once after the loop: marking it per part passes the flag to all of its parts each time
        var owners = new List<AllObjectData>();
        foreach (var part in Parts().ToList())
        {
            var owner = part.ObjectOriginalParent;
            part.GroupChildAllObjData(new List<AllObjectData> { owner }, owner);
            if (!owners.Any(o => ReferenceEquals(o, owner))) owners.Add(owner);
        }
        foreach (var owner in owners)
        {
            owner.m_IsObjectUngrouped = false;
            owner.IsObjectgrouped = true;
        }
        m_IsObjectUngrouped = false;
        IsObjectgrouped = true;
        return ObjectOriginalParent;
    }

    /// <summary>
    /// Switches the selection markers for a marquee: true enables the parts' markers and disables the
    /// object's own, false the other way round (an object among its own parts ends with the flag).
    /// </summary>
    public void setSelectableStatechild(bool partsSelectable)
    {
        if (selectablecomponent != null) selectablecomponent.enabled = !partsSelectable;
        foreach (var part in Parts())
            if (part.selectablecomponent != null) part.selectablecomponent.enabled = partsSelectable;
    }

    /// <summary>The editor selected the object: a surface plane shows its area and edge labels.</summary>
    public void OnObjectSelected() => OnEnableObjectDetails(true);

    public void OnObjectDeselected() => OnEnableObjectDetails(false);

    private void OnEnableObjectDetails(bool show)
    {
        if (IsSurfacePlanePolygon && ExpSurfacePlanePolygonComponent != null) ExpSurfacePlanePolygonComponent.EnablePolygonDetails(show);
    }

    /// <summary>Activates every editable part.</summary>
    public void ResetAllChildObjects()
    {
        foreach (var part in Parts()) part.node.SetActive(true);
    }
}
