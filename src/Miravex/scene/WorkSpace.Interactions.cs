using Miravex.Document;

namespace Miravex.ExperienceScene;

/// <summary>The slide's interactions: their triggers on the objects, their document form, and the object look-up by id.</summary>
public partial class WorkSpace
{
    /// <summary>
    /// Clears the triggers of the slide's objects, then gives every trigger object of every interaction its
    /// triggers and puts each of them, in order of first appearance, into play mode: Touch triggers are armed,
    /// slide-opening triggers play at once.
    /// </summary>
    public void SetupInteractionsInWorkspace()
    {
        ClearAllObjectInteractableInWorkspace();
        if (m_CurrentWorkspaceInteractionEntity is not { Count: > 0 }) return;
        var noted = new List<AllObjectData>();
        foreach (var interaction in m_CurrentWorkspaceInteractionEntity)
        {
            if (interaction?.InteractiveObjectDataList == null) continue;
            foreach (var trigger in interaction.InteractiveObjectDataList.ToList())
            {
                if (!trigger) continue;
                trigger.AddObjectInteractions(interaction);
                if (!noted.Contains(trigger)) noted.Add(trigger);
            }
        }
        foreach (var trigger in noted) trigger.SetObjectInteractionMode();
    }

    public void ResetWorkspaceInteractions() => ClearAllObjectInteractableInWorkspace();

    /// <summary>Removes the trigger components of every object of the slide.</summary>
    public void ClearAllObjectInteractableInWorkspace()
    {
        foreach (var data in SlideObjectData()) data.ResetObjectInteractions();
    }

    public void AddInteraction(CrossApplicationPageInteractionEntity interaction)
    {
        m_CurrentWorkspaceInteractionEntity ??= new List<CrossApplicationPageInteractionEntity>();
        m_CurrentWorkspaceInteractionEntity.Add(interaction);
    }

    /// <summary>No effect: the interaction designer edits the listed records themselves.</summary>
    public void UpdateInteraction(CrossApplicationPageInteractionEntity interaction) { }

    public void DeleteInteraction(CrossApplicationPageInteractionEntity interaction)
    {
        if (interaction == null) return;
        m_CurrentWorkspaceInteractionEntity?.RemoveAll(i => i != null && i.PageInteractionId == interaction.PageInteractionId);
    }

    /// <summary>
    /// The document form of the interactions, in order; none when the slide has none. An action whose target
    /// object or behaviour is missing is written with that id empty, so the save goes on.
    /// </summary>
    public List<ExpPageInteractionData> GetWorkspaceInteractionDefinitionData()
    {
        if (m_CurrentWorkspaceInteractionEntity == null) return null;
        return m_CurrentWorkspaceInteractionEntity
            .Where(i => i != null)
            .Select(PageInteractionConversion.ToDocument)
            .ToList();
    }

    /// <summary>
    /// Replaces the interactions with those of the page's records: trigger ids become the slide objects (or
    /// model parts) with those ids, actions whose target is not on the slide are dropped, and a behaviour the
    /// target no longer has leaves the action without one.
    /// </summary>
    public void SetWorkspaceInteractionDefinitionData(List<ExpPageInteractionData> records)
    {
        if (records is not { Count: > 0 }) return;
        m_CurrentWorkspaceInteractionEntity = records
            .Where(r => r != null)
            .Select(r => PageInteractionConversion.FromDocument(r, TriggersWithId, getObjectData, (target, id) => target.GetObjectBehaviour(id)))
            .ToList();
    }

    /// <summary>
    /// The slide objects a trigger id stands for: of each object with editable parts, the first part with the
    /// id, or the object itself when it has the id (the scan goes on with the next object); else the first
    /// object without parts that has the id.
    /// </summary>
    private IEnumerable<AllObjectData> TriggersWithId(string id)
    {
        var found = new List<AllObjectData>();
        foreach (var data in SlideObjectData())
        {
            var hit = WithId(data, id, out bool hasParts);
            if (!hit) continue;
            found.Add(hit);
            if (!hasParts) break;
        }
        return found;
    }

    /// <summary>
    /// The slide's object with the id: of an object with editable parts, the first part with it; else the object
    /// when it has the id, also a model that draws nothing itself (an imported model's root), whose behaviours
    /// and triggers would otherwise be lost when the slide is loaded. None when nothing matches.
    /// </summary>
    public AllObjectData getObjectData(string objectId)
    {
        foreach (var data in SlideObjectData())
        {
            var hit = WithId(data, objectId, out _);
            if (hit) return hit;
        }
        return null;
    }

    /// <summary>An object with editable parts answers with its first part that has the id; failing that, any object with itself when it has it.</summary>
    private static AllObjectData WithId(AllObjectData data, string id, out bool hasParts)
    {
        hasParts = data.EditableObjects is { Length: > 0 };
        var part = hasParts ? data.EditableObjects.FirstOrDefault(p => p && p.mObjectId == id) : null;
        if (part) return part;
        return data.mObjectId == id ? data : null;
    }
}
