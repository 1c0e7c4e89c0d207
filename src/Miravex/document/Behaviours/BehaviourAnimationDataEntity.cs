using Miravex.Platform;
using Miravex.Platform.Animation;

namespace Miravex.Document;

/// <summary>Payload of an animation behaviour, and the clip built from its key frames.</summary>
public class BehaviourAnimationDataEntity
{
    /// <summary>Consecutive keys are this far apart before delays.</summary>
    public const float KeySpacingSeconds = 0.5f;

    public List<BehaviourAnimationKeyFrame> BehaviourAnimationDataKeyFramesData;
    public float AnimationSmoothness;
    public float AnimationSpeed = 1f;
    public float AnimationDelay;
    public bool AnimationPlayInLoop;
    public bool AnimationEaseIn;
    public AnimationClip InteractionAnimationClip;

    public AnimationCurve localPosxcurve, localPosycurve, localPoszcurve;
    public AnimationCurve localRotxcurve, localRotycurve, localRotzcurve, localRotwcurve;
    public AnimationCurve localScalexcurve, localScaleycurve, localScalezcurve;

    public AnimationCurve dummylocalPosxcurve, dummylocalPosycurve, dummylocalPoszcurve;
    public AnimationCurve dummylocalRotxcurve, dummylocalRotycurve, dummylocalRotzcurve;
    public AnimationCurve dummylocalScalexcurve, dummylocalScaleycurve, dummylocalScalezcurve;

    // Set while the eased curves are in the clip, so a second switch-on keeps the curves saved by the first.
    private bool _easeApplied;

    private static readonly Type Bound = typeof(Transform);

    public void InitAnimationClip(string name)
    {
        InteractionAnimationClip = new AnimationClip { name = name, legacy = true };
        localPosxcurve = new AnimationCurve();
        localPosycurve = new AnimationCurve();
        localPoszcurve = new AnimationCurve();
        localRotxcurve = new AnimationCurve();
        localRotycurve = new AnimationCurve();
        localRotzcurve = new AnimationCurve();
        localRotwcurve = new AnimationCurve();
        localScalexcurve = new AnimationCurve();
        localScaleycurve = new AnimationCurve();
        localScalezcurve = new AnimationCurve();
        dummylocalPosxcurve = dummylocalPosycurve = dummylocalPoszcurve = null;
        dummylocalRotxcurve = dummylocalRotycurve = dummylocalRotzcurve = null;
        dummylocalScalexcurve = dummylocalScaleycurve = dummylocalScalezcurve = null;
        _easeApplied = false;
    }

    /// <summary>
    /// Builds the clip: key i sits at i × 0.5 s + the animation delay + its own delay (delays do not add up
    /// along the list), flat tangents, smoothed when the smoothness is above 0, looping when asked.
    /// </summary>
    public AnimationClip CreateAnimationClip(string name, List<BehaviourAnimationKeyFrame> keyFrames)
    {
        InitAnimationClip(name);
        BehaviourAnimationDataKeyFramesData = keyFrames;
        if (keyFrames != null)
        {
            for (int i = 0; i < keyFrames.Count; i++)
            {
                var k = keyFrames[i];
                if (k == null) continue;
                float t = i * KeySpacingSeconds + AnimationDelay + k.AnimationKeyFrameDelay;
                Vector3 p = k.ObjectPositionDataInAnimationKeyFrame;
                Quaternion r = k.ObjectRotationDataInAnimationKeyFrame;
                Vector3 s = k.ObjectScaleDataInAnimationKeyFrame;
                AddClip("localPosition.x", new Keyframe(t, p.x));
                AddClip("localPosition.y", new Keyframe(t, p.y));
                AddClip("localPosition.z", new Keyframe(t, p.z));
                AddClip("localRotation.x", new Keyframe(t, r.x));
                AddClip("localRotation.y", new Keyframe(t, r.y));
                AddClip("localRotation.z", new Keyframe(t, r.z));
                AddClip("localRotation.w", new Keyframe(t, r.w));
                AddClip("localScale.x", new Keyframe(t, s.x));
                AddClip("localScale.y", new Keyframe(t, s.y));
                AddClip("localScale.z", new Keyframe(t, s.z));
            }
        }
        if (AnimationSmoothness > 0f)
            SmoothenAnimationClip();
        InteractionAnimationClip.wrapMode = AnimationPlayInLoop ? WrapMode.Loop : WrapMode.Default;
        return InteractionAnimationClip;
    }

    /// <summary>Adds one key to the channel named by a property and binds that channel on the clip.</summary>
    public void AddClip(string propertyName, Keyframe key)
    {
        if (InteractionAnimationClip == null) InitAnimationClip(null);
        var curve = ChannelCurve(propertyName);
        if (curve == null)
        {
            curve = new AnimationCurve();
        }
        curve.AddKey(key);
        InteractionAnimationClip.SetCurve("", Bound, propertyName, curve);
    }

    public void SmoothenAnimationClip()
    {
        if (InteractionAnimationClip == null) return;
        foreach (var (property, curve) in Channels())
        {
            if (curve == null) continue;
            for (int i = 0; i < curve.length; i++)
                curve.SmoothTangents(i, AnimationSmoothness);
            if (curve.length > 0)
                InteractionAnimationClip.SetCurve("", Bound, property, curve);
        }
    }

    /// <summary>
    /// On: every channel runs straight from its first key to its last with ease in and out; the curves it had
    /// are kept in the "dummy" members. The rotation is eased as a rotation (a blend from the first key's
    /// rotation to the last's), not component by component. Off: the kept curves come back.
    /// </summary>
    public void SetEaseIn(bool on)
    {
        var clip = InteractionAnimationClip;
        if (on)
        {
            if (clip == null || localPosxcurve == null || localPosxcurve.length == 0) return;
            if (_easeApplied) return;

            dummylocalPosxcurve = localPosxcurve;
            dummylocalPosycurve = localPosycurve;
            dummylocalPoszcurve = localPoszcurve;
            dummylocalRotxcurve = localRotxcurve;
            dummylocalRotycurve = localRotycurve;
            dummylocalRotzcurve = localRotzcurve;
            dummylocalScalexcurve = localScalexcurve;
            dummylocalScaleycurve = localScaleycurve;
            dummylocalScalezcurve = localScalezcurve;

            localPosxcurve = Eased(localPosxcurve);
            localPosycurve = Eased(localPosycurve);
            localPoszcurve = Eased(localPoszcurve);
            localRotxcurve = Eased(localRotxcurve);
            localRotycurve = Eased(localRotycurve);
            localRotzcurve = Eased(localRotzcurve);
            localScalexcurve = Eased(localScalexcurve);
            localScaleycurve = Eased(localScaleycurve);
            localScalezcurve = Eased(localScalezcurve);

            clip.SetCurve("", Bound, "localPosition.x", localPosxcurve);
            clip.SetCurve("", Bound, "localPosition.y", localPosycurve);
            clip.SetCurve("", Bound, "localPosition.z", localPoszcurve);
            clip.SetCurve("", Bound, "localScale.x", localScalexcurve);
            clip.SetCurve("", Bound, "localScale.y", localScaleycurve);
            clip.SetCurve("", Bound, "localScale.z", localScalezcurve);

            // The rotation channels give way to one eased blend between the end rotations.
            var first = EndRotation(0);
            var last = EndRotation(-1);
            float t0 = localPosxcurve[0].time;
            float t1 = localPosxcurve[localPosxcurve.length - 1].time;
            clip.SetCurve("", Bound, "localRotation.x", null);
            clip.SetCurve("", Bound, "localRotation.y", null);
            clip.SetCurve("", Bound, "localRotation.z", null);
            clip.SetCurve("", Bound, "localRotation.w", null);
            clip.SetRotationBlend("", first, last, AnimationCurve.EaseInOut(t0, 0f, t1, 1f));
            _easeApplied = true;
        }
        else
        {
            if (clip == null || dummylocalPosxcurve == null) return;
            localPosxcurve = dummylocalPosxcurve;
            localPosycurve = dummylocalPosycurve;
            localPoszcurve = dummylocalPoszcurve;
            localRotxcurve = dummylocalRotxcurve;
            localRotycurve = dummylocalRotycurve;
            localRotzcurve = dummylocalRotzcurve;
            localScalexcurve = dummylocalScalexcurve;
            localScaleycurve = dummylocalScaleycurve;
            localScalezcurve = dummylocalScalezcurve;

            clip.SetRotationBlend("", default, default, null);
            clip.SetCurve("", Bound, "localPosition.x", localPosxcurve);
            clip.SetCurve("", Bound, "localPosition.y", localPosycurve);
            clip.SetCurve("", Bound, "localPosition.z", localPoszcurve);
            clip.SetCurve("", Bound, "localRotation.x", localRotxcurve);
            clip.SetCurve("", Bound, "localRotation.y", localRotycurve);
            clip.SetCurve("", Bound, "localRotation.z", localRotzcurve);
            clip.SetCurve("", Bound, "localRotation.w", localRotwcurve);
            clip.SetCurve("", Bound, "localScale.x", localScalexcurve);
            clip.SetCurve("", Bound, "localScale.y", localScaleycurve);
            clip.SetCurve("", Bound, "localScale.z", localScalezcurve);
            _easeApplied = false;
        }
    }

    public void SetSmoothenValue(float weight) => AnimationSmoothness = weight;
    public void SetLoopAnimation(bool loop) => AnimationPlayInLoop = loop;
    public void SetAnimationSpeed(float speed) => AnimationSpeed = speed;
    public void SetAnimationDataKeyFrames(List<BehaviourAnimationKeyFrame> keyFrames) => BehaviourAnimationDataKeyFramesData = keyFrames;

    private static AnimationCurve Eased(AnimationCurve c)
    {
        if (c == null || c.length == 0) return c;
        var a = c[0];
        var b = c[c.length - 1];
        return AnimationCurve.EaseInOut(a.time, a.value, b.time, b.value);
    }

    private Quaternion EndRotation(int index)
    {
        static float Pick(AnimationCurve c, int i) =>
            c == null || c.length == 0 ? 0f : c[i < 0 ? c.length - 1 : i].value;
        // Taken from the saved component curves: the live ones may already be eased.
        var x = dummylocalRotxcurve ?? localRotxcurve;
        var y = dummylocalRotycurve ?? localRotycurve;
        var z = dummylocalRotzcurve ?? localRotzcurve;
        return new Quaternion(Pick(x, index), Pick(y, index), Pick(z, index), Pick(localRotwcurve, index)).normalized;
    }

    private AnimationCurve ChannelCurve(string property) => property switch
    {
        "localPosition.x" => localPosxcurve,
        "localPosition.y" => localPosycurve,
        "localPosition.z" => localPoszcurve,
        "localRotation.x" => localRotxcurve,
        "localRotation.y" => localRotycurve,
        "localRotation.z" => localRotzcurve,
        "localRotation.w" => localRotwcurve,
        "localScale.x" => localScalexcurve,
        "localScale.y" => localScaleycurve,
        "localScale.z" => localScalezcurve,
        _ => null,
    };

    private IEnumerable<(string, AnimationCurve)> Channels()
    {
        yield return ("localPosition.x", localPosxcurve);
        yield return ("localPosition.y", localPosycurve);
        yield return ("localPosition.z", localPoszcurve);
        yield return ("localRotation.x", localRotxcurve);
        yield return ("localRotation.y", localRotycurve);
        yield return ("localRotation.z", localRotzcurve);
        yield return ("localRotation.w", localRotwcurve);
        yield return ("localScale.x", localScalexcurve);
        yield return ("localScale.y", localScaleycurve);
        yield return ("localScale.z", localScalezcurve);
    }
}
