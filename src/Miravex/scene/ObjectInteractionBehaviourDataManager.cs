using System.Collections;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Animation;
using Miravex.Platform.Audio;

namespace Miravex.ExperienceScene;

/// <summary>
/// The behaviour player of one object: it prepares the clips of a list of the object's behaviours, reports the
/// run's expected length and then plays the behaviours one after another, each for its own length: key-frame
/// animations and the preset motions as clips, sounds on the object's audio source, and enable, disable and
/// colour change through the object's script-behaviour player.
///
/// A run is a routine of the frame loop rather than of this object, so that it goes on when one of its own
/// behaviours hides the object (and a later one can show it again). It ends early when the player is asked to
/// stop, when the object is hidden by anything else (the slide being left, the object deleted) and when the
/// player goes with its object.
/// </summary>
public class ObjectInteractionBehaviourDataManager : Component
{
    /// <summary>The behaviours of the current run, in play order (the caller's list, not a copy).</summary>
    public List<CrossApplicationObjectBehaviourEntity> m_ObjectBehaviourList;
    /// <summary>The clips of the last preparation, named after their behaviours.</summary>
    public List<AnimationClip> BehaviourAnimationClipList = new();
    public List<AudioClip> BehaviourAudioClipList = new();
    /// <summary>Expected length of the run in seconds.</summary>
    public float EstBehaviourLength;
    public ClipAnimation m_BehaviourAnimation;
    public AudioSource m_BehaviourAudioSource;

    [NotCloned] private readonly List<Routine> m_Runs = new();
    // Sound clips fetched for records that hold none, by asset id; a failed fetch is not kept, so the next run asks again.
    [NotCloned] private readonly Dictionary<string, Task<AudioClip>> m_SoundFetches = new();

    /// <summary>How many runs were asked for; lets the scene's tests see which objects a trigger reached.</summary>
    internal int RunsRequested { get; private set; }

    /// <summary>Set while the object is hidden by a disable behaviour: the runs go on, and new ones may start.</summary>
    internal bool HiddenByBehaviour { get; set; }

    /// <summary>How many runs are going on.</summary>
    internal int RunningCount
    {
        get
        {
            m_Runs.RemoveAll(r => r.IsDone);
            return m_Runs.Count;
        }
    }

    /// <summary>The object's clip-animation component; one is added when there is none.</summary>
    public ClipAnimation BehaviourAnimation
    {
        get
        {
            if (m_BehaviourAnimation == null) m_BehaviourAnimation = GetComponent<ClipAnimation>() ?? node.AddComponent<ClipAnimation>();
            return m_BehaviourAnimation;
        }
    }

    /// <summary>The object's audio source; one is added when there is none.</summary>
    public AudioSource BehaviourAudioSource
    {
        get
        {
            if (m_BehaviourAudioSource == null) m_BehaviourAudioSource = GetComponent<AudioSource>() ?? node.AddComponent<AudioSource>();
            return m_BehaviourAudioSource;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable() => HiddenByBehaviour = false;

    protected override void OnDisable()
    {
        if (HiddenByBehaviour) return;
        StopRuns();
        StopAnimation();
    }

    protected override void OnDestroy() => StopRuns();

    // ------------------------------------------------------------------ starting and stopping

    /// <summary>The entry the object component uses; the same as <see cref="CreateAndPlayBehaviour"/>.</summary>
    public void StartPlayingBehaviour(List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength,
        Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay) =>
        CreateAndPlayBehaviour(behaviours, AnimationLength, OnStartPlay, OnSwitchBehaviour, OnEndPlay);

    /// <summary>
    /// Prepares the behaviours, reports the expected length and starts a run; a run already going on goes on too.
    /// Sound behaviours whose records name an audio asset but hold no clip (as after a load) have it fetched
    /// first; the length is then reported once the clips are in.
    /// </summary>
    public void CreateAndPlayBehaviour(List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength,
        Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay)
    {
        RunsRequested++;
        m_ObjectBehaviourList = behaviours;
        if (!CanRun()) return;

        var fetch = FetchMissingSoundClips(behaviours);
        if (fetch == null)
        {
            PrepareAndReport(behaviours, AnimationLength);
            StartRun(PlayObjectBehaviours(behaviours, OnStartPlay, OnSwitchBehaviour, OnEndPlay));
        }
        else
        {
            StartRun(AfterFetch(fetch, behaviours, AnimationLength, OnStartPlay, OnSwitchBehaviour, OnEndPlay));
        }
    }

    /// <summary>Reports the last expected length and plays the last prepared behaviours again.</summary>
    public void RePlayBehaviour(Action<float> AnimationLength, Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay)
    {
        AnimationLength?.Invoke(EstBehaviourLength);
        if (!CanRun()) return;
        StartRun(PlayObjectBehaviours(m_ObjectBehaviourList, OnStartPlay, OnSwitchBehaviour, OnEndPlay));
    }

    /// <summary>Stops every run (no end notification follows) and the animation; sounds and fades go on.</summary>
    public void StopPlayingBehaviour()
    {
        Log.Info("===========Stop Playing Behaviour=============");
        StopRuns();
        StopAnimation();
    }

    private void PrepareAndReport(List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength)
    {
        EstBehaviourLength = CreateBehaviourContent(behaviours);
        AnimationLength?.Invoke(EstBehaviourLength);
    }

    private IEnumerator AfterFetch(Task fetch, List<CrossApplicationObjectBehaviourEntity> behaviours, Action<float> AnimationLength,
        Action OnStartPlay, Action<string> OnSwitchBehaviour, Action OnEndPlay)
    {
        yield return fetch;
        PrepareAndReport(behaviours, AnimationLength);
        yield return PlayObjectBehaviours(behaviours, OnStartPlay, OnSwitchBehaviour, OnEndPlay);
    }

    // A hidden object plays nothing, unless its own disable behaviour hid it: the platform would not run a
    // routine on it, and a later enable in the same kind of run must be able to show it again.
    private bool CanRun()
    {
        if (node.activeInHierarchy || HiddenByBehaviour) return true;
        Log.Warning($"Behaviours of '{name}' not played: the object is hidden.");
        return false;
    }

    private void StartRun(IEnumerator body)
    {
        m_Runs.RemoveAll(r => r.IsDone);
        var engine = Engine.Current;
        if (engine == null) return;
        m_Runs.Add(engine.StartRoutine(body));
    }

    private void StopRuns()
    {
        foreach (var run in m_Runs.ToList())
        {
            try { run.Stop(); }
            catch (Exception ex) { Log.Error("===EXCEPTION===Stop Playing Behaviour======" + ex.Message); }
        }
        m_Runs.Clear();
    }

    private void StopAnimation()
    {
        if (m_BehaviourAnimation == null) return;
        m_BehaviourAnimation.Stop();
        m_BehaviourAnimation.enabled = false;
    }

    // ------------------------------------------------------------------ preparing

    /// <summary>Builds the clips of the behaviours and returns the run's expected length in seconds.</summary>
    public float CreateBehaviourContent(List<CrossApplicationObjectBehaviourEntity> behaviours)
    {
        BehaviourAnimationClipList = new List<AnimationClip>();
        BehaviourAudioClipList = new List<AudioClip>();
        if (behaviours == null || behaviours.Count == 0) return 0f;

        float length = 0f;
        var registered = new HashSet<string>();
        foreach (var behaviour in behaviours)
        {
            if (behaviour == null) continue;
            var kind = behaviour.behaviourType;
            if (kind == ObjectBehaviourType.SoundCustomBehaviour)
            {
                if (behaviour.BehaviourSoundData == null || BehaviourAudioSource == null) continue;
                var clip = behaviour.BehaviourSoundData.CreateBehaviourAudioClip(behaviour.BehaviourName);
                if (clip == null) continue;
                BehaviourAudioClipList.Add(clip);
                length += clip.length;
            }
            else if (BehaviourKinds.IsAnimation(kind))
            {
                var data = behaviour.BehaviourAnimationData;
                if (data == null || BehaviourAnimation == null) continue;
                var clip = data.CreateAnimationClip(behaviour.BehaviourName, data.BehaviourAnimationDataKeyFramesData);
                clip.legacy = true;
                BehaviourAnimationClipList.Add(clip);
                // Behaviours are looked up by name and the first clip of a name answers, so the component keeps
                // that one too: what plays is what was measured.
                if (clip.name != null && registered.Add(clip.name)) BehaviourAnimation.AddClip(clip, clip.name);
                length += clip.length;
            }
            else if (BehaviourKinds.IsScript(kind))
            {
                if (behaviour.BehaviourScriptData != null) length += behaviour.BehaviourScriptData.duration;
            }
        }
        return length;
    }

    public AnimationClip GetAnimationCLip(string clipName) => BehaviourAnimationClipList?.Find(c => c != null && c.name == clipName);

    public AudioClip GetAudioCLip(string clipName) => BehaviourAudioClipList?.Find(c => c != null && c.name == clipName);

    // ------------------------------------------------------------------ playing

    /// <summary>
    /// One behaviour after another, each waiting its own length: the clip's for a sound or an animation, the
    /// record's duration for a script behaviour (whose fade is brought to its end before the next behaviour
    /// starts, so a disable and the enable after it cannot finish in the wrong order), nothing for one that
    /// started nothing.
    /// </summary>
    private IEnumerator PlayObjectBehaviours(List<CrossApplicationObjectBehaviourEntity> behaviours, Action OnStartPlay,
        Action<string> OnSwitchBehaviour, Action OnEndPlay)
    {
        if (behaviours == null || behaviours.Count == 0)
        {
            OnEndPlay?.Invoke();
            yield break;
        }
        OnStartPlay?.Invoke();
        foreach (var behaviour in behaviours.ToList())
        {
            if (behaviour == null) continue;
            OnSwitchBehaviour?.Invoke(behaviour.BehaviourName);
            float wait = 0f;
            ObjectInteractionsScriptBehaviourDataManager.ColourFade fade = null;
            var kind = behaviour.behaviourType;
            if (kind == ObjectBehaviourType.SoundCustomBehaviour)
            {
                var clip = behaviour.BehaviourSoundData != null && BehaviourAudioSource != null ? GetAudioCLip(behaviour.BehaviourName) : null;
                if (clip != null)
                {
                    PlaySound(clip);
                    wait = clip.length;
                }
            }
            else if (BehaviourKinds.IsAnimation(kind))
            {
                var clip = BehaviourAnimation != null ? GetAnimationCLip(behaviour.BehaviourName) : null;
                if (clip != null)
                {
                    BehaviourAnimation!.enabled = true;
                    BehaviourAnimation.Play(clip.name);
                    wait = clip.length;
                }
            }
            else if (BehaviourKinds.IsScript(kind) && behaviour.BehaviourScriptData is { } script)
            {
                var player = GetComponent<ObjectInteractionsScriptBehaviourDataManager>() ?? node.AddComponent<ObjectInteractionsScriptBehaviourDataManager>();
                fade = player.StartScriptBehaviour(script);
                wait = script.duration;
            }

            if (wait > 0f) yield return Wait.Seconds(wait);
            fade?.Finish();
        }
        OnEndPlay?.Invoke();
    }

    private void PlaySound(AudioClip clip)
    {
        var source = BehaviourAudioSource;
        source.enabled = true;
        source.clip = clip;
        if (source.node.activeInHierarchy) source.Play(); // a hidden object is not heard
    }

    // ------------------------------------------------------------------ sound clips of loaded records

    /// <summary>
    /// Fetches, through the scene's data interface, the clip of every sound behaviour that names an audio asset
    /// but holds no clip; null when there is nothing to fetch (or no data interface to fetch from).
    /// </summary>
    private Task FetchMissingSoundClips(List<CrossApplicationObjectBehaviourEntity> behaviours)
    {
        if (behaviours == null) return null;
        var waiting = new List<Task>();
        foreach (var behaviour in behaviours)
        {
            var sound = behaviour?.behaviourType == ObjectBehaviourType.SoundCustomBehaviour ? behaviour.BehaviourSoundData : null;
            var asset = sound?.BehaviourSoundAudioAssetData;
            if (sound == null || sound.BehaviourSoundClip != null || string.IsNullOrEmpty(asset?.ExpAssetId)) continue;
            var fetch = SoundClipOf(asset);
            if (fetch == null) return null;
            waiting.Add(GiveClip(sound, fetch));
        }
        return waiting.Count == 0 ? null : Task.WhenAll(waiting);
    }

    private Task<AudioClip> SoundClipOf(ExpObjectAssetData asset)
    {
        if (m_SoundFetches.TryGetValue(asset.ExpAssetId, out var known)) return known;
        var data = ExperienceDataInterfaceManager.instance;
        if (data == null || data.mExperienceDataManager == null) return null;
        var fetch = Fetch(data, asset);
        m_SoundFetches[asset.ExpAssetId] = fetch;
        return fetch;
    }

    private async Task<AudioClip> Fetch(ExperienceDataInterfaceManager data, ExpObjectAssetData asset)
    {
        AudioClip clip = null;
        try { clip = await data.GetAsyncAssetAudioClip(asset.ExpAssetId, asset.ExpAssetMimeType); }
        catch (Exception ex) { Log.Failure("Sound behaviour clip " + asset.ExpAssetId, ex); }
        if (clip == null) m_SoundFetches.Remove(asset.ExpAssetId);
        return clip;
    }

    // Each record gets a clip of its own over the same samples: preparing names a record's clip after its
    // behaviour, and two behaviours of one sound must keep their own names.
    private static async Task GiveClip(BehaviourSoundDataEntity sound, Task<AudioClip> fetch)
    {
        var clip = await fetch;
        if (clip != null && sound.BehaviourSoundClip == null)
            sound.BehaviourSoundClip = new AudioClip(clip.name, clip.Samples, clip.channels, clip.frequency);
    }

    // ------------------------------------------------------------------ unused by the flows

    /// <summary>Lowers the source's volume to nothing over the time, then stops it and gives it its volume back.</summary>
    public IEnumerator FadeOut(AudioSource audioSource, float FadeTime)
    {
        if (audioSource == null) yield break;
        float startVolume = audioSource.volume;
        while (audioSource.volume > 0f && FadeTime > 0f)
        {
            audioSource.volume -= startVolume * Time.deltaTime / FadeTime;
            yield return null;
        }
        audioSource.Stop();
        audioSource.volume = startVolume;
    }
}
