/*
 * Stores one object behaviour as an id, a name, a type number and separate animation, sound and
 * script payloads. The animation payload leads through a curve record to its key frames, and the
 * sound payload leads through a property record to an audio asset. Nothing here has an
 * initialiser, so payloads and lists are null until set.
 */
using Miravex.Platform;

namespace Miravex.Document;

/// <summary>The document form of one behaviour of an object.</summary>
public class ExpObjectInteractionBehaviourData
{
    public string ExpObjectBehaviourId;
    public string ExpObjectBehaviourName;
    public int ExpObjectBehaviourType;
    public ExpBehaviourAnimationData ExpObjectBehaviourAnimationData;
    public ExpBehaviourSoundData ExpObjectBehaviourSoundData;
    public ExpBehaviourScriptData ExpObjectBehaviourScriptData;
}

/// <summary>
/// Nesting added below this record counts towards the 32 levels that SharedListConverter allows for
/// a shared list; going past that bound would break its depth check.
/// </summary>
public class ExpBehaviourAnimationData
{
    public ExpBehaviourAnimationCurveData ActiveInteractionsAllKeyframe;
    /// <summary>1.0 loops; any other value plays once.</summary>
    public float Loop;
    public float SmoothnessValue;
    public float SpeedValue;
    public float AnimationInteractionDelay;
}

public class ExpBehaviourAnimationCurveData
{
    public string AnimationCurveId;
    public List<ExpAnimationCurveKeyFrame> AnimationCurveValues;
}

/// <summary>The one document record holding engine vectors and rotations (written with their derived members).</summary>
public class ExpAnimationCurveKeyFrame
{
    public string CurveKeyFrameId;
    public string CurveKeyFrameName;
    public float CurveKeyFrameKeyTime;
    public float CurveKeyFrameDelay;
    public Vector3 CurveKeyFrameKeyPosition;
    public Quaternion CurveKeyFrameKeyRotation;
    public Vector3 CurveKeyFrameKeyScale;
}

public class ExpBehaviourSoundData
{
    public ExpBehaviourSoundPropertyData ExpBehaviourSoundObjectPropertyData;
}

public class ExpBehaviourSoundPropertyData
{
    public string SoundID;
    public ExpObjectAssetData SoundAudioAssetData;
    public float SoundVolume;
    public float SoundPitch;
    /// <summary>
    /// Loop and mute are integers here, whereas the animation's Loop is a float.
    /// </summary>
    public int SoundLoopValue;
    public int SoundMuteValue;
}

public class ExpBehaviourScriptData
{
    public float Duration;
    public ExpColor FromColor;
    public ExpColor ToColor;
}
