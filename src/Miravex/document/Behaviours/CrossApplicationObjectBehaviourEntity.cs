/*
 * Converts one object behaviour between its editable form and its stored record, and defines the
 * sound and script payloads and the animation key. The behaviour kind selects the payload in both
 * directions: SetBehaviourData drops all three payloads and builds the matching one, while
 * GetBehaviourData reads the matching one and ignores the others. Audio and animation clips are
 * not part of the record, so after a load they have to be supplied or built again.
 */
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.Document;

/// <summary>One behaviour of an object while an experience is open. Only the payload of its kind is set.</summary>
public class CrossApplicationObjectBehaviourEntity
{
    public string BehaviourId;
    public string BehaviourName;
    /// <summary>
    /// Assigning this alone creates no payload. If it goes from sound to jump while the animation
    /// data is null, GetBehaviourData writes an animation with no keys and speed 1.
    /// </summary>
    public ObjectBehaviourType behaviourType;
    public BehaviourAnimationDataEntity m_BehaviourAnimationData;
    public BehaviourSoundDataEntity m_BehaviourSoundData;
    public BehaviourScriptDataEntity m_BehaviourScriptData;
    /// <summary>
    /// Neither conversion touches this flag, so it survives SetBehaviourData and is absent from the
    /// record.
    /// </summary>
    public bool isEditing;

    public BehaviourAnimationDataEntity BehaviourAnimationData
    {
        get => m_BehaviourAnimationData;
        set => m_BehaviourAnimationData = value;
    }

    public BehaviourSoundDataEntity BehaviourSoundData
    {
        get => m_BehaviourSoundData;
        set => m_BehaviourSoundData = value;
    }

    public BehaviourScriptDataEntity BehaviourScriptData
    {
        get => m_BehaviourScriptData;
        set => m_BehaviourScriptData = value;
    }

    // Sound shortcuts: meaningful for sound behaviours only. Without sound data they read as empty and
    // ignore writes rather than throwing.

    public ExpObjectAssetData BehaviourSoundAssetData
    {
        get => m_BehaviourSoundData?.BehaviourSoundAudioAssetData;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.BehaviourSoundAudioAssetData = value; }
    }

    public AudioClip SoundClip
    {
        get => m_BehaviourSoundData?.BehaviourSoundClip;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.BehaviourSoundClip = value; }
    }

    /// <summary>
    /// A result of 0 can mean either a stored volume of 0 or no sound data; check
    /// BehaviourSoundData to tell them apart.
    /// </summary>
    public float SoundVolume
    {
        get => m_BehaviourSoundData?.SoundVolume ?? 0f;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.SoundVolume = value; }
    }

    public float SoundPitch
    {
        get => m_BehaviourSoundData?.SoundPitch ?? 0f;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.SoundPitch = value; }
    }

    public int SoundLoopValue
    {
        get => m_BehaviourSoundData?.SoundLoopValue ?? 0;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.SoundLoopValue = value; }
    }

    public int SoundMuteValue
    {
        get => m_BehaviourSoundData?.SoundMuteValue ?? 0;
        set { if (m_BehaviourSoundData != null) m_BehaviourSoundData.SoundMuteValue = value; }
    }

    /// <summary>The document form of this behaviour (a new record).</summary>
    public ExpObjectInteractionBehaviourData GetBehaviourData()
    {
        var data = new ExpObjectInteractionBehaviourData
        {
            ExpObjectBehaviourId = BehaviourId,
            ExpObjectBehaviourName = BehaviourName,
            ExpObjectBehaviourType = (int)behaviourType,
        };

        if (behaviourType == ObjectBehaviourType.SoundCustomBehaviour)
        {
            var s = m_BehaviourSoundData;
            // Built even when the sound data is null, with zeros in the numeric fields. The asset
            // data is handed over without being cloned here.
            data.ExpObjectBehaviourSoundData = new ExpBehaviourSoundData
            {
                ExpBehaviourSoundObjectPropertyData = new ExpBehaviourSoundPropertyData
                {
                    SoundAudioAssetData = s?.BehaviourSoundAudioAssetData,
                    SoundVolume = s?.SoundVolume ?? 0f,
                    SoundPitch = s?.SoundPitch ?? 0f,
                    SoundLoopValue = s?.SoundLoopValue ?? 0,
                    SoundMuteValue = s?.SoundMuteValue ?? 0,
                },
            };
        }
        else if (BehaviourKinds.IsAnimation(behaviourType))
        {
            var a = m_BehaviourAnimationData;
            // Starts as an empty list, so a behaviour without animation data or without a key list
            // still yields a record with zero keys.
            var keys = new List<ExpAnimationCurveKeyFrame>();
            if (a?.BehaviourAnimationDataKeyFramesData != null)
            {
                foreach (var k in a.BehaviourAnimationDataKeyFramesData)
                {
                    // Null entries are left out, so later keys move up one index.
                    // CreateAnimationClip times keys by index: with no delays, the third key of a
                    // list whose second is null sits at 1.0 s before saving and at 0.5 s after
                    // loading.
                    if (k == null) continue;
                    // The key time is written as 0 and not read back, because timing comes from
                    // the position in the list plus the delays. The order of this list is
                    // therefore part of the data.
                    keys.Add(new ExpAnimationCurveKeyFrame
                    {
                        CurveKeyFrameId = k.AnimationKeyFrameId,
                        CurveKeyFrameName = k.AnimationKeyFrameName,
                        CurveKeyFrameKeyTime = 0f,
                        CurveKeyFrameDelay = k.AnimationKeyFrameDelay,
                        CurveKeyFrameKeyPosition = k.ObjectPositionDataInAnimationKeyFrame,
                        CurveKeyFrameKeyRotation = k.ObjectRotationDataInAnimationKeyFrame,
                        CurveKeyFrameKeyScale = k.ObjectScaleDataInAnimationKeyFrame,
                    });
                }
            }
            // Missing animation data falls back to speed 1, the entity's own initial value, while
            // the other numbers fall back to 0.
            data.ExpObjectBehaviourAnimationData = new ExpBehaviourAnimationData
            {
                ActiveInteractionsAllKeyframe = new ExpBehaviourAnimationCurveData { AnimationCurveValues = keys },
                Loop = a != null && a.AnimationPlayInLoop ? 1.0f : 0.0f,
                SmoothnessValue = a?.AnimationSmoothness ?? 0f,
                SpeedValue = a?.AnimationSpeed ?? 1f,
                AnimationInteractionDelay = a?.AnimationDelay ?? 0f,
            };
        }
        else if (BehaviourKinds.IsScript(behaviourType))
        {
            var s = m_BehaviourScriptData;
            data.ExpObjectBehaviourScriptData = new ExpBehaviourScriptData
            {
                Duration = s?.duration ?? 0f,
                FromColor = new ExpColor(s?.fromColor ?? default),
                ToColor = new ExpColor(s?.toColor ?? default),
            };
        }
        // Catalogue and undefined kinds match none of the branches and leave with only id, name
        // and kind filled in here.
        return data;
    }

    /// <summary>
    /// Fills this behaviour from its document form. A stored kind whose payload is missing becomes that kind
    /// with empty data (no keys, silent sound, zero duration) so a load never fails on it.
    /// </summary>
    public void SetBehaviourData(ExpObjectInteractionBehaviourData data)
    {
        // A null record leaves the behaviour as it was, payloads included.
        if (data == null) return;
        BehaviourId = data.ExpObjectBehaviourId;
        BehaviourName = data.ExpObjectBehaviourName;
        // The cast does not check the integer. A stored 42 is kept, selects no payload below, and
        // is written out as 42 again.
        behaviourType = (ObjectBehaviourType)data.ExpObjectBehaviourType;
        // Cleared first so that an instance filled a second time keeps nothing of its former kind.
        // This also lets go of any clip held by the old payload.
        m_BehaviourAnimationData = null;
        m_BehaviourSoundData = null;
        m_BehaviourScriptData = null;

        if (behaviourType == ObjectBehaviourType.SoundCustomBehaviour)
        {
            // Either level may be missing; p is then null and each value below takes its fallback.
            // The sound clip stays null until something assigns it.
            var p = data.ExpObjectBehaviourSoundData?.ExpBehaviourSoundObjectPropertyData;
            m_BehaviourSoundData = new BehaviourSoundDataEntity
            {
                BehaviourSoundAudioAssetData = p?.SoundAudioAssetData,
                SoundVolume = p?.SoundVolume ?? 0f,
                SoundPitch = p?.SoundPitch ?? 0f,
                SoundLoopValue = p?.SoundLoopValue ?? 0,
                SoundMuteValue = p?.SoundMuteValue ?? 0,
            };
        }
        else if (BehaviourKinds.IsAnimation(behaviourType))
        {
            var d = data.ExpObjectBehaviourAnimationData;
            // The key list is created before the stored data is looked at, so it is non-null after
            // loading any animation kind.
            var a = new BehaviourAnimationDataEntity { BehaviourAnimationDataKeyFramesData = new List<BehaviourAnimationKeyFrame>() };
            // Without stored data the speed keeps its initial 1; with stored data the value is
            // taken as it is, even 0.
            if (d != null)
            {
                var keys = d.ActiveInteractionsAllKeyframe?.AnimationCurveValues;
                if (keys != null)
                {
                    foreach (var k in keys)
                    {
                        if (k == null) continue;
                        a.BehaviourAnimationDataKeyFramesData.Add(new BehaviourAnimationKeyFrame
                        {
                            AnimationKeyFrameId = k.CurveKeyFrameId,
                            AnimationKeyFrameName = k.CurveKeyFrameName,
                            AnimationKeyFrameDelay = k.CurveKeyFrameDelay,
                            ObjectPositionDataInAnimationKeyFrame = k.CurveKeyFrameKeyPosition,
                            ObjectRotationDataInAnimationKeyFrame = k.CurveKeyFrameKeyRotation,
                            ObjectScaleDataInAnimationKeyFrame = k.CurveKeyFrameKeyScale,
                        });
                    }
                }
                // Compares exactly with the 1.0 that GetBehaviourData writes for a loop; any other
                // number, such as 0.5, loads as not looping.
                a.AnimationPlayInLoop = d.Loop == 1.0f;
                a.AnimationSmoothness = d.SmoothnessValue;
                a.AnimationSpeed = d.SpeedValue;
                a.AnimationDelay = d.AnimationInteractionDelay;
            }
            m_BehaviourAnimationData = a;
        }
        else if (BehaviourKinds.IsScript(behaviourType))
        {
            var d = data.ExpObjectBehaviourScriptData;
            // The kind is copied into the payload as well. GetBehaviourData uses only the outer
            // one, so a later change to either does not reach the other.
            m_BehaviourScriptData = new BehaviourScriptDataEntity
            {
                behaviourType = behaviourType,
                duration = d?.Duration ?? 0f,
                fromColor = d?.FromColor?.ToColor() ?? default,
                toColor = d?.ToColor?.ToColor() ?? default,
            };
        }
    }

    /// <summary>Replaces the key frames of the animation data; nothing without animation data.</summary>
    public void SetBehaviourAnimationDataKeyFrames(List<BehaviourAnimationKeyFrame> keyFrames)
    {
        // Keeps the caller's list, not a copy. A clip built earlier stays unchanged until
        // CreateAnimationClip runs again.
        if (m_BehaviourAnimationData != null)
            m_BehaviourAnimationData.BehaviourAnimationDataKeyFramesData = keyFrames;
    }

    public void SetBehaviourSoundProperties() { }
}

/// <summary>Payload of a sound behaviour.</summary>
public class BehaviourSoundDataEntity
{
    public ExpObjectAssetData BehaviourSoundAudioAssetData;
    /// <summary>Loaded at run time, never stored.</summary>
    public AudioClip BehaviourSoundClip;
    /// <summary>
    /// A newly created payload starts with volume and pitch at 0, so whoever creates one has to set
    /// both.
    /// </summary>
    public float SoundVolume;
    public float SoundPitch;
    public int SoundLoopValue;
    public int SoundMuteValue;

    /// <summary>Names the held clip and returns it; null when none is held.</summary>
    public AudioClip CreateBehaviourAudioClip(string name)
    {
        // No clip is created here: the held one is renamed in place, so everyone else holding it
        // sees the new name too.
        if (BehaviourSoundClip == null) return null;
        BehaviourSoundClip.name = name;
        return BehaviourSoundClip;
    }
}

/// <summary>Payload of enable, disable and colour-change behaviours.</summary>
public class BehaviourScriptDataEntity
{
    public float duration;
    public ObjectBehaviourType behaviourType;
    public Color fromColor;
    public Color toColor;
}

/// <summary>One key of an animation behaviour: a local pose and this key's extra delay.</summary>
public class BehaviourAnimationKeyFrame
{
    public string AnimationKeyFrameId;
    public string AnimationKeyFrameName;
    /// <summary>
    /// Shifts this key only. With an animation delay of 1, key 2 with a delay of 0.3 lands at 2 ×
    /// 0.5 + 1 + 0.3 = 2.3 s, while key 3 without one stays at 2.5 s.
    /// </summary>
    public float AnimationKeyFrameDelay;
    public Vector3 ObjectPositionDataInAnimationKeyFrame;
    /// <summary>
    /// Each of the four components feeds its own curve; with ease in on, only the rotations at the
    /// first and last key count.
    /// </summary>
    public Quaternion ObjectRotationDataInAnimationKeyFrame;
    public Vector3 ObjectScaleDataInAnimationKeyFrame;
}
