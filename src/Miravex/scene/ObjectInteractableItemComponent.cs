using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// An interaction trigger on a triggering object of the slide shown: when it fires, every target object
/// plays its listed behaviours, all targets starting in the same frame.
/// </summary>
public class ObjectInteractableItemComponent : Component
{
    /// <summary>One target object and its behaviours to play, in the order they were added.</summary>
    public class ObjectBehaviourInteractionActionEntity
    {
        public AllObjectData InteractionActionAllObjectData;
        public List<CrossApplicationObjectBehaviourEntity> InteractionActionObjectBehaviourProperty;
    }

    public ObjectInteractionType InteractionType;
    /// <summary>One entry per target, in the order the targets first appear.</summary>
    public List<ObjectBehaviourInteractionActionEntity> m_InteractionList;
    public bool m_IsTouchInteraction;

    public ObjectInteractionType GetInteractionType() => InteractionType;

    public void SetInteractionType(ObjectInteractionType type) => InteractionType = type;

    /// <summary>The behaviour joins the entry of the target with the same object id, or a new entry for the target.</summary>
    public void AddInteractionAction(AllObjectData target, CrossApplicationObjectBehaviourEntity behaviour)
    {
        m_InteractionList ??= new List<ObjectBehaviourInteractionActionEntity>();
        var entry = m_InteractionList.FirstOrDefault(e => e?.InteractionActionAllObjectData != null && target != null
                                                          && e.InteractionActionAllObjectData.mObjectId == target.mObjectId);
        if (entry != null) (entry.InteractionActionObjectBehaviourProperty ??= new List<CrossApplicationObjectBehaviourEntity>()).Add(behaviour);
        else m_InteractionList.Add(new ObjectBehaviourInteractionActionEntity
        {
            InteractionActionAllObjectData = target,
            InteractionActionObjectBehaviourProperty = new List<CrossApplicationObjectBehaviourEntity> { behaviour },
        });
    }

    /// <summary>The slide is presented: a Touch trigger is armed, a slide-opening one fires at once; the others do nothing.</summary>
    public void InitiateComponentPlayMode()
    {
        if (InteractionType == ObjectInteractionType.Touch) m_IsTouchInteraction = true;
        else if (InteractionType == ObjectInteractionType.OnEnable) OnInterracted();
    }

    /// <summary>The object was touched: an armed trigger fires.</summary>
    public void OnMouseDownDetected()
    {
        if (m_IsTouchInteraction) OnInterracted();
    }

    /// <summary>Every target plays its behaviours, each list in sequence on its own object; empty entries are skipped.</summary>
    public void OnInterracted()
    {
        if (m_InteractionList == null) return;
        foreach (var entry in m_InteractionList.ToList())
        {
            var target = entry?.InteractionActionAllObjectData;
            if (target == null) continue;
            target.PlayObjectBehaviour(entry!.InteractionActionObjectBehaviourProperty, null, () => { }, _ => { }, () => { });
        }
    }
}
