using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Physics;

namespace Miravex.ExperienceScene;

/// <summary>The object's annotations, the behaviours of the slide shown, its interaction triggers and its touches.</summary>
public partial class AllObjectData : IColliderPointerDownHandler
{
    // ------------------------------------------------------------------ annotations

    public void AddAnnoataion(Annotation annotation)
    {
        if (annotation == null) return;
        AnnotationObjList ??= new List<Annotation>();
        AnnotationObjList.Add(annotation);
        annotation.node.SetActive(true);
    }

    public void RemoveAnnoataion(Annotation annotation)
    {
        if (annotation == null) return;
        AnnotationObjList?.Remove(annotation);
        annotation.node.SetActive(false);
    }

    /// <summary>True detaches every annotation from the object, false puts them under it again.</summary>
    public void AnnotationParentState(bool detach)
    {
        if (AnnotationObjList == null) return;
        foreach (var a in AnnotationObjList)
            if (a != null) a.AnnotationParentState(detach);
    }

    // ------------------------------------------------------------------ behaviours

    /// <summary>The behaviours used on the slide shown.</summary>
    public List<CrossApplicationObjectBehaviourEntity> Behaviours => m_CurrentWorkspaceBehaviours;

    /// <summary>The object's behaviour player, added to the object on first use.</summary>
    public ObjectInteractionBehaviourDataManager BehaviourInteractionComponent
    {
        get
        {
            if (m_BehaviourInteractionComponent == null)
                m_BehaviourInteractionComponent = GetComponent<ObjectInteractionBehaviourDataManager>() ?? node.AddComponent<ObjectInteractionBehaviourDataManager>();
            return m_BehaviourInteractionComponent;
        }
    }

    public bool IsInteractionActivated => m_BehaviourInteractionComponent != null;

    /// <summary>Adds the behaviour to the object (moving one with its id to the end) and to the slide's behaviours.</summary>
    public void AddBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null) return;
        Kind?.AddBehaviour(behaviour);
        m_CurrentWorkspaceBehaviours ??= new List<CrossApplicationObjectBehaviourEntity>();
        m_CurrentWorkspaceBehaviours.Add(behaviour);
    }

    /// <summary>As adding, but the slide's entries with the behaviour's id are replaced by it at the end.</summary>
    public void UpdateObjectBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null) return;
        Kind?.AddBehaviour(behaviour);
        m_CurrentWorkspaceBehaviours ??= new List<CrossApplicationObjectBehaviourEntity>();
        m_CurrentWorkspaceBehaviours.RemoveAll(b => b != null && b.BehaviourId == behaviour.BehaviourId);
        m_CurrentWorkspaceBehaviours.Add(behaviour);
    }

    public void DeleteBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null) return;
        Kind?.RemoveBehaviour(behaviour);
        m_CurrentWorkspaceBehaviours?.RemoveAll(b => b != null && b.BehaviourId == behaviour.BehaviourId);
    }

    public CrossApplicationObjectBehaviourEntity GetObjectBehaviour(string behaviourId) => Kind?.GetObjectBehaviour(behaviourId);

    /// <summary>Has the behaviour player play the behaviours in sequence, with the run's length reported first.</summary>
    public void PlayObjectBehaviour(List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength,
        Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay) =>
        BehaviourInteractionComponent.StartPlayingBehaviour(behaviours, AnimationLength, OnStartPlay, OnSwitchBehaviour, OnEndPlay);

    public void StopObjectBehaviour() => BehaviourInteractionComponent.StopPlayingBehaviour();

    // ------------------------------------------------------------------ triggers

    /// <summary>
    /// The interaction joins the object's first trigger when that has the same trigger kind; otherwise a new
    /// trigger with all of its actions is added and listed.
    /// </summary>
    public void AddObjectInteractions(CrossApplicationPageInteractionEntity interaction)
    {
        if (interaction == null) return;
        InteractableComponentsInWorkspace ??= new List<ObjectInteractableItemComponent>();
        var first = GetComponent<ObjectInteractableItemComponent>();
        if (first != null && first.GetInteractionType() == interaction.InteractionType)
        {
            AddActions(first, interaction);
            return;
        }
        InteractableComponentsInWorkspace.Add(AddNewInteractableComponent(interaction));
    }

    /// <summary>A new trigger on the object with the interaction's kind and all of its actions, in order.</summary>
    public ObjectInteractableItemComponent AddNewInteractableComponent(CrossApplicationPageInteractionEntity interaction)
    {
        var trigger = node.AddComponent<ObjectInteractableItemComponent>();
        if (interaction == null) return trigger;
        trigger.SetInteractionType(interaction.InteractionType);
        AddActions(trigger, interaction);
        return trigger;
    }

    private static void AddActions(ObjectInteractableItemComponent trigger, CrossApplicationPageInteractionEntity interaction)
    {
        if (interaction.InteractionActionEntityList == null) return;
        foreach (var action in interaction.InteractionActionEntityList)
            if (action != null) trigger.AddInteractionAction(action.InteractionActionAllObjectData, action.InteractionActionObjectBehaviourProperty);
    }

    /// <summary>The slide is presented: Touch triggers are armed, slide-opening ones play at once.</summary>
    public void SetObjectInteractionMode()
    {
        if (InteractableComponentsInWorkspace == null) return;
        foreach (var trigger in InteractableComponentsInWorkspace.ToList())
            if (trigger != null) trigger.InitiateComponentPlayMode();
    }

    /// <summary>
    /// Destroys the trigger components of the object and of its active descendants at once. Runs when the object
    /// or one of its parts lists triggers; the parts' lists let go of the components destroyed, so that no
    /// destroyed trigger is told of a touch, and a part's own triggers do not outlive the slide.
    /// </summary>
    public void ResetObjectInteractions()
    {
        var holders = RendererBounds.ComponentsUnder<AllObjectData>(node);
        if (!holders.Any(h => h.InteractableComponentsInWorkspace != null)) return;
        InteractableComponentsInWorkspace?.Clear();
        foreach (var trigger in RendererBounds.ComponentsUnder<ObjectInteractableItemComponent>(node))
            DestroyImmediate(trigger);
        foreach (var holder in holders)
            holder.InteractableComponentsInWorkspace?.RemoveAll(t => t == null);
        InteractableComponentsInWorkspace = null;
    }

    // ------------------------------------------------------------------ touches

    void IColliderPointerDownHandler.OnColliderPointerDown(RaycastHit hit) => OnMouseDown();

    /// <summary>
    /// A touch began on the object: it is passed on to each other selection target (which handles it the same
    /// way before the next is taken), then the object's triggers are told. Every object is reached once per
    /// touch, so members of a group, which list each other, do not pass it round without end.
    /// </summary>
    public void OnMouseDown() => Touched(new HashSet<AllObjectData>(ReferenceEqualityComparer.Instance));

    private void Touched(HashSet<AllObjectData> reached)
    {
        if (!reached.Add(this)) return;
        foreach (var target in SelectionTargetTransform.ToList())
        {
            if (target == null || ReferenceEquals(target, transform)) continue;
            var other = target.GetComponent<AllObjectData>();
            if (other != null) other.Touched(reached);
        }
        if (InteractableComponentsInWorkspace == null) return;
        foreach (var trigger in InteractableComponentsInWorkspace.ToList())
            if (trigger != null) trigger.OnMouseDownDetected();
    }
}
