using Miravex.ExperienceScene;

namespace Miravex.Document;

/// <summary>One interaction of a slide: a trigger on some objects plays behaviours of target objects.</summary>
public class CrossApplicationPageInteractionEntity
{
    public string PageInteractionId;
    public string PageInteractionName;
    public ObjectInteractionType InteractionType;
    /// <summary>Scene objects of the slide, referenced, not owned.</summary>
    public List<AllObjectData> InteractiveObjectDataList;
    public List<InteractionActionEntity> InteractionActionEntityList;

    public void AddInteractiveObject(AllObjectData obj)
    {
        InteractiveObjectDataList ??= new List<AllObjectData>();
        InteractiveObjectDataList.Add(obj);
    }

    public void RemoveInteractiveObject(AllObjectData obj) => InteractiveObjectDataList?.Remove(obj);

    public void RemoveInteractiveObject(string objectId) =>
        InteractiveObjectDataList?.RemoveAll(o => o != null && o.mObjectId == objectId);

    public void ResetInteractiveObject() => InteractiveObjectDataList?.Clear();

    public void AddActionEntityObject(InteractionActionEntity action)
    {
        InteractionActionEntityList ??= new List<InteractionActionEntity>();
        InteractionActionEntityList.Add(action);
    }

    /// <summary>Replaces the first action with the same id in place, or appends.</summary>
    public void UpdateActionEntityObject(InteractionActionEntity action)
    {
        if (action == null) return;
        InteractionActionEntityList ??= new List<InteractionActionEntity>();
        int at = InteractionActionEntityList.FindIndex(a => a != null && a.InteractionActionId == action.InteractionActionId);
        if (at >= 0) InteractionActionEntityList[at] = action;
        else InteractionActionEntityList.Add(action);
    }

    public void RemoveActionEntityObject(InteractionActionEntity action) => InteractionActionEntityList?.Remove(action);
}

/// <summary>One action: a target object and which of its behaviours to play.</summary>
public class InteractionActionEntity
{
    public string InteractionActionId;
    public string InteractionActionName;
    public AllObjectData InteractionActionAllObjectData;
    /// <summary>Owned by the target object; shared here.</summary>
    public CrossApplicationObjectBehaviourEntity InteractionActionObjectBehaviourProperty;
}

/// <summary>Declared beside the interaction records; nothing creates it.</summary>
public class CrossApplicationObjectInteractionEntity
{
    public string InteractionId;
    public string InteractionName;
    public ObjectInteractionType InteractionType;
    public List<InteractionActionEntity> InteractionTargetList;

    public void AddTargetObject(InteractionActionEntity action)
    {
        InteractionTargetList ??= new List<InteractionActionEntity>();
        InteractionTargetList.Add(action);
    }
}

public class InteractionBehaviourDesignerUtilEntity
{
}

/// <summary>
/// Member mapping between a slide interaction and its document form. The slide supplies how ids are
/// found among its objects.
/// </summary>
public static class PageInteractionConversion
{
    public static ExpPageInteractionData ToDocument(CrossApplicationPageInteractionEntity interaction)
    {
        if (interaction == null) return null;
        var data = new ExpPageInteractionData
        {
            ExpPageInteractionId = interaction.PageInteractionId,
            ExpPageInteractionname = interaction.PageInteractionName,
            ExpInteractionTypeEnumIndex = (int)interaction.InteractionType,
        };
        // missing trigger entries are left out; an action without a target object or behaviour keeps its
        // place with that id empty, and reading passes over empty ids
        var triggerIds = interaction.InteractiveObjectDataList?.Where(o => o).Select(o => o.mObjectId).ToList();
        if (triggerIds is { Count: > 0 }) data.ExpPageInteractiveObjectData = triggerIds;
        var actions = interaction.InteractionActionEntityList?.Where(a => a != null).Select(a => new ExpObjectBehaviourCombinationEntity
        {
            ExpObjectBehaviourComboId = a.InteractionActionId,
            ExpObjectBehaviourComboName = a.InteractionActionName,
            ExpObjectDataId = a.InteractionActionAllObjectData ? a.InteractionActionAllObjectData.mObjectId : "",
            ExpObjectBehaviourId = a.InteractionActionObjectBehaviourProperty?.BehaviourId ?? "",
        }).ToList();
        if (actions is { Count: > 0 }) data.ExpPageInteractionActionData = actions;
        return data;
    }

    /// <param name="findTriggers">the slide objects a trigger id stands for (none drops the id)</param>
    /// <param name="findTarget">the slide object with an id, or null (the action is dropped)</param>
    /// <param name="findBehaviour">the target's behaviour with an id, or null</param>
    public static CrossApplicationPageInteractionEntity FromDocument(
        ExpPageInteractionData data,
        Func<string, IEnumerable<AllObjectData>> findTriggers,
        Func<string, AllObjectData> findTarget,
        Func<AllObjectData, string, CrossApplicationObjectBehaviourEntity> findBehaviour)
    {
        if (data == null) return null;
        var interaction = new CrossApplicationPageInteractionEntity
        {
            PageInteractionId = data.ExpPageInteractionId,
            PageInteractionName = data.ExpPageInteractionname,
            InteractionType = (ObjectInteractionType)data.ExpInteractionTypeEnumIndex,
        };
        if (data.ExpPageInteractiveObjectData is { Count: > 0 } ids)
        {
            interaction.InteractiveObjectDataList = new List<AllObjectData>();
            foreach (var id in ids)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var found = findTriggers?.Invoke(id);
                if (found == null) continue;
                foreach (var o in found)
                    if (o != null) interaction.InteractiveObjectDataList.Add(o);
            }
        }
        if (data.ExpPageInteractionActionData is { Count: > 0 } entries)
        {
            interaction.InteractionActionEntityList = new List<InteractionActionEntity>();
            foreach (var e in entries)
            {
                if (e == null || string.IsNullOrEmpty(e.ExpObjectDataId)) continue;
                var target = findTarget?.Invoke(e.ExpObjectDataId);
                if (target == null) continue;
                interaction.InteractionActionEntityList.Add(new InteractionActionEntity
                {
                    InteractionActionId = e.ExpObjectBehaviourComboId,
                    InteractionActionName = e.ExpObjectBehaviourComboName,
                    InteractionActionAllObjectData = target,
                    InteractionActionObjectBehaviourProperty = findBehaviour?.Invoke(target, e.ExpObjectBehaviourId),
                });
            }
        }
        return interaction;
    }
}
