using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>The slide's user groups: written into group records from the objects' selection targets, and rebuilt from them.</summary>
public partial class WorkSpace
{
    /// <summary>
    /// New group records from the objects: one page group per grouped object with more than one selection
    /// target, owned by that object and listing the ids of its targets in order. A group that is the same as
    /// one recorded before keeps its record's id; a slide whose records were absent and that has no group
    /// keeps them absent. A slide without objects keeps the records it has.
    /// </summary>
    public List<ExpPageObjectGroup> GetWorkspaceObjectGroupProperty()
    {
        if (Objects is not { Count: > 0 }) return WorkspaceObjectGroupProperty;
        var before = WorkspaceObjectGroupProperty;
        var groups = new List<ExpPageObjectGroup>();
        foreach (var data in SlideObjectData())
        {
            var targets = data.SelectionTargetTransform;
            if (!data.IsObjectgrouped || targets is not { Count: > 1 }) continue;
            var group = new ExpObjectGroup { ExpObjectId = data.mObjectId };
            foreach (var target in targets)
            {
                var member = target ? target.GetComponent<AllObjectData>() : null;
                if (member) group.AddObjectId(member.mObjectId);
            }
            groups.Add(new ExpPageObjectGroup
            {
                ExpPageGroupId = SameGroupId(before, group) ?? UniqueIdUtility.GetUniqueObjectGroupId(),
                ExpPageGroupedObjectData = new List<ExpObjectGroup> { group },
            });
        }
        if (groups.Count == 0 && before == null && m_GroupsAbsentWhenTaken) return null;
        WorkspaceObjectGroupProperty = groups;
        return groups;
    }

    // the page the slide was made from had no group list: a slide that still has no group keeps it so
    [NotCloned] private bool m_GroupsAbsentWhenTaken;

    /// <summary>The id of a recorded page group holding exactly this one group (same leader, same ids in the same order).</summary>
    private static string SameGroupId(List<ExpPageObjectGroup> recorded, ExpObjectGroup group)
    {
        if (recorded == null) return null;
        foreach (var page in recorded)
        {
            if (page?.ExpPageGroupedObjectData is not { Count: 1 } || page.ExpPageGroupedObjectData[0] is not { } old) continue;
            if (old.ExpObjectId != group.ExpObjectId) continue;
            var a = old.ExpGroupedObjectIdList ?? new List<string>();
            var b = group.ExpGroupedObjectIdList ?? new List<string>();
            if (a.SequenceEqual(b, StringComparer.Ordinal) && !string.IsNullOrEmpty(page.ExpPageGroupId)) return page.ExpPageGroupId;
        }
        return null;
    }

    /// <summary>
    /// Rebuilds the user groups from the records: each owner is marked grouped and gets the listed slide
    /// objects added to its selection targets (and to those of its parts). Targets are only added, never
    /// cleared, and no pivot moves. Without records every object is its own only selection target, which
    /// undoes groups that another slide sharing the objects made.
    /// </summary>
    public void GroupWorkspaceObjects()
    {
        var objects = SlideObjectData().ToList();
        if (WorkspaceObjectGroupProperty is not { Count: > 0 })
        {
            foreach (var data in objects) data.SetSelectionTargetTransform(data.transform);
            return;
        }
        foreach (var page in WorkspaceObjectGroupProperty)
        {
            if (page?.ExpPageGroupedObjectData == null) continue;
            foreach (var record in page.ExpPageGroupedObjectData)
            {
                if (record == null) continue;
                foreach (var owner in objects)
                    if (owner.mObjectId == record.ExpObjectId) AddGroupMembers(owner, record, objects);
            }
        }
    }

    private static void AddGroupMembers(AllObjectData owner, ExpObjectGroup record, List<AllObjectData> objects)
    {
        owner.IsObjectgrouped = true;
        if (record.ExpGroupedObjectIdList == null) return;
        foreach (var member in objects)
        {
            foreach (var id in record.ExpGroupedObjectIdList)
            {
                if (id == null || id != member.mObjectId) continue;
                owner.AddSelectionTargetTransform(member.transform);
                if (owner.EditableObjects == null) continue;
                foreach (var part in owner.EditableObjects)
                {
                    if (!part) continue;
                    part.IsObjectgrouped = true;
                    part.AddSelectionTargetTransform(member.transform);
                }
            }
        }
    }
}
