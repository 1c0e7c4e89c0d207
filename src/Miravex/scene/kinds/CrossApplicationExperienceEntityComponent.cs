using System.Collections;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The kind component of an experience object: the asset record it was made from, its behaviours, its state
/// on each slide that shows it, and the move to a slide's pose, at once or as a glide over several frames.
/// The behaviour and per-slide records are shared with the document and the designers, never copied here.
/// </summary>
public class CrossApplicationExperienceEntityComponent : StoredPoseComponent
{
    /// <summary>Equal-pose tolerance of the glide (length of the difference).</summary>
    public const float PoseTolerance = 0.00001f;

    // the object's id and name live in its AllObjectData; these stay empty
    public string ExpObjectId;
    public string ExpObjectName;
    public ExpObjectAssetData ExpObjectAssetData;
    public List<CrossApplicationObjectBehaviourEntity> m_ExpObjectInteractionBehaviourList;
    public List<ExpObjectBehaviouralProperty> m_ExpObjectBehaviouralProperties;
    public bool m_EnableTransformTransit;
    /// <summary>Glide time constant in seconds: the glide lands after this much frame time.</summary>
    public float timeToReachTarget = 6f;
    public float stepTime;
    /// <summary>Length of the world-position glide routine in seconds.</summary>
    public float transformTransitTime = 40f;
    /// <summary>Length of the colour routine in seconds.</summary>
    public float ColorTransitTime = 20f;

    /// <summary>The target pose of the slide shown.</summary>
    public ObjectTransformPropertyDefinition m_EntityComponentTransformProperties { get => m_StoredPose; set => m_StoredPose = value; }

    /// <summary>The behaviours in play order; an empty list is made and kept on the first read without one.</summary>
    public List<CrossApplicationObjectBehaviourEntity> ExpObjectInteractionBehaviourList =>
        m_ExpObjectInteractionBehaviourList ??= new List<CrossApplicationObjectBehaviourEntity>();

    // ------------------------------------------------------------------ per-slide state

    /// <summary>The state stored for the slide (its first entry); null without one.</summary>
    public ExpObjectProperty GetComponentPropertyInPage(string slideId) => EntryOf(slideId)?.ExpObjectProperty;

    /// <summary>Replaces the slide's state (its first entry), or appends a new entry for the slide.</summary>
    public void AddOrUpdateComponentPropertyInPage(string slideId, ExpObjectProperty state)
    {
        m_ExpObjectBehaviouralProperties ??= new List<ExpObjectBehaviouralProperty>();
        var entry = EntryOf(slideId);
        if (entry != null) entry.ExpObjectProperty = state;
        else m_ExpObjectBehaviouralProperties.Add(new ExpObjectBehaviouralProperty { ExpObjectBehaviourId = slideId, ExpObjectProperty = state });
    }

    /// <summary>Replaces the slide's state (its first entry); adds nothing for a slide without one.</summary>
    public void UpdateComponentPropertyInPage(string slideId, ExpObjectProperty state)
    {
        m_ExpObjectBehaviouralProperties ??= new List<ExpObjectBehaviouralProperty>();
        var entry = EntryOf(slideId);
        if (entry != null) entry.ExpObjectProperty = state;
    }

    /// <summary>Takes the entry's state into the slide's existing entry, or appends the entry itself.</summary>
    public void SaveComponentPageProperty(ExpObjectBehaviouralProperty property)
    {
        m_ExpObjectBehaviouralProperties ??= new List<ExpObjectBehaviouralProperty>();
        if (property == null) return;
        var entry = EntryOf(property.ExpObjectBehaviourId);
        if (entry != null) entry.ExpObjectProperty = property.ExpObjectProperty;
        else m_ExpObjectBehaviouralProperties.Add(property);
    }

    private ExpObjectBehaviouralProperty EntryOf(string slideId) =>
        m_ExpObjectBehaviouralProperties?.FirstOrDefault(e => e != null && e.ExpObjectBehaviourId == slideId);

    // ------------------------------------------------------------------ behaviours

    public CrossApplicationObjectBehaviourEntity GetObjectBehaviour(string behaviourId) =>
        m_ExpObjectInteractionBehaviourList?.FirstOrDefault(b => b != null && b.BehaviourId == behaviourId);

    /// <summary>Removes every entry with the behaviour's id and appends the behaviour: an edited one moves to the end.</summary>
    public void AddBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null) return;
        var list = ExpObjectInteractionBehaviourList;
        list.RemoveAll(b => b != null && b.BehaviourId == behaviour.BehaviourId);
        list.Add(behaviour);
    }

    public void RemoveBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null || m_ExpObjectInteractionBehaviourList == null) return;
        int i = m_ExpObjectInteractionBehaviourList.FindIndex(b => b != null && b.BehaviourId == behaviour.BehaviourId);
        if (i >= 0) m_ExpObjectInteractionBehaviourList.RemoveAt(i);
    }

    /// <summary>Makes the given list the object's behaviour list (kept, not copied).</summary>
    public void SetBehaviourList(List<CrossApplicationObjectBehaviourEntity> behaviours) => m_ExpObjectInteractionBehaviourList = behaviours;

    // ------------------------------------------------------------------ transform

    /// <summary>
    /// Stores the pose and applies it at once, or (with the transition) starts a glide towards it from the next
    /// frame on; a glide already running starts over towards the new pose.
    /// </summary>
    public void SetTransformProperties(ObjectTransformPropertyDefinition pose, bool enableTransition)
    {
        if (!enableTransition)
        {
            SetTransformProperties(pose);
            return;
        }
        m_StoredPose = pose;
        m_EnableTransformTransit = true;
        stepTime = 0f;
    }

    /// <summary>Ends a glide under way on its target pose at once; nothing without one.</summary>
    public void FinishTransformTransit()
    {
        if (!m_EnableTransformTransit) return;
        m_EnableTransformTransit = false;
        stepTime = 0f;
        SetTransformProperties();
    }

    /// <summary>Stops a glide where the object stands, without applying the pose.</summary>
    public void DisableTransformTransit()
    {
        m_EnableTransformTransit = false;
        stepTime = 0f;
    }

    /// <summary>
    /// One frame of the glide: while position or scale still differ and the step has not run out, every part
    /// moves a growing share (the step) of what remains; then the pose is applied exactly and the glide ends.
    /// Rotation takes no part in the test, so a turn alone lands on the first frame.
    /// </summary>
    protected override void Update()
    {
        if (!m_EnableTransformTransit) return;
        var pose = m_StoredPose;
        var t = transform;
        var position = pose?.ObjectTransformPosition?.ToVectorData() ?? t.localPosition;
        var scale = pose?.ObjectTransformScale?.ToVectorData() ?? t.localScale;
        var rotation = pose?.ObjectTransformRotation != null ? Rotation(pose.ObjectTransformRotation.ToVectorData()) : t.localRotation;
        bool samePosition = (t.localPosition - position).magnitude < PoseTolerance;
        bool sameScale = (t.localScale - scale).magnitude < PoseTolerance;
        if ((!samePosition || !sameScale) && stepTime < timeToReachTarget && timeToReachTarget > 0f)
        {
            stepTime += Time.deltaTime / timeToReachTarget;
            float f = Mathf.Clamp01(stepTime);
            t.localPosition = Vector3.Lerp(t.localPosition, position, f);
            t.localRotation = Quaternion.Lerp(t.localRotation, rotation, f);
            t.localScale = Vector3.Lerp(t.localScale, scale, f);
            return;
        }
        m_EnableTransformTransit = false;
        SetTransformProperties();
        stepTime = 0f;
    }

    /// <summary>
    /// A routine that moves the object's world position to the stored target position (taken as a world
    /// point), at most elapsed ÷ <see cref="transformTransitTime"/> units a frame, until that time has passed.
    /// </summary>
    public IEnumerator TransitObjectTransform()
    {
        float elapsed = 0f;
        while (elapsed < transformTransitTime)
        {
            elapsed += Time.deltaTime;
            var target = m_StoredPose?.ObjectTransformPosition;
            if (target != null)
                transform.position = Vector3.MoveTowards(transform.position, target.ToVectorData(), elapsed / transformTransitTime);
            yield return null;
        }
    }

    /// <summary>A routine that blends the material's colour towards the target by elapsed ÷ <see cref="ColorTransitTime"/> a frame.</summary>
    public IEnumerator TransitObjectMatColor(Material material, Color color)
    {
        float elapsed = 0f;
        while (elapsed < ColorTransitTime)
        {
            elapsed += Time.deltaTime;
            if (material != null)
            {
                float f = Mathf.Clamp01(elapsed / ColorTransitTime);
                var c = material.color;
                material.color = new Color(c.r + f * (color.r - c.r), c.g + f * (color.g - c.g), c.b + f * (color.b - c.b), c.a + f * (color.a - c.a));
            }
            yield return null;
        }
    }
}
