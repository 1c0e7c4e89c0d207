using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The behaviour player of one object. So far it takes the run it is asked for and reports it as an empty
/// run (length 0, then start and end); preparing and playing the behaviours' clips, sounds and fades comes
/// with the playback itself.
/// </summary>
public class ObjectInteractionBehaviourDataManager : Component
{
    /// <summary>The behaviours of the current run, in play order (the caller's list, not a copy).</summary>
    public List<CrossApplicationObjectBehaviourEntity> m_ObjectBehaviourList;
    public float EstBehaviourLength;

    /// <summary>How many runs were asked for; lets the scene's tests see which objects a trigger reached.</summary>
    internal int RunsRequested { get; private set; }

    public void StartPlayingBehaviour(List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength,
        Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay)
    {
        RunsRequested++;
        m_ObjectBehaviourList = behaviours;
        EstBehaviourLength = 0f;
        AnimationLength?.Invoke(EstBehaviourLength);
        if (behaviours is { Count: > 0 }) OnStartPlay?.Invoke();
        OnEndPlay?.Invoke();
    }

    public void StopPlayingBehaviour() => Log.Info("===========Stop Playing Behaviour=============");
}
