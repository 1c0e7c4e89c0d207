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
        foreach (var ch in ChannelTable)
        {
            ch.Live(this) = new AnimationCurve();
            if (ch.Saved != null) ch.Saved(this) = null;
        }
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
                foreach (var ch in ChannelTable)
                    AddClip(ch.Property, new Keyframe(t, ch.Value(k)));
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
        var ch = ChannelOf(propertyName);
        var curve = ch?.Live(this);
        if (curve == null)
        {
            curve = new AnimationCurve();
            if (ch != null) ch.Live(this) = curve; // the next key of this channel goes to the same curve
        }
        curve.AddKey(key);
        InteractionAnimationClip!.SetCurve("", Bound, propertyName, curve);
    }

    public void SmoothenAnimationClip()
    {
        if (InteractionAnimationClip == null) return;
        foreach (var ch in ChannelTable)
        {
            var curve = ch.Live(this);
            if (curve == null) continue;
            for (int i = 0; i < curve.length; i++)
                curve.SmoothTangents(i, AnimationSmoothness);
            if (curve.length > 0)
                InteractionAnimationClip.SetCurve("", Bound, ch.Property, curve);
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

            foreach (var ch in ChannelTable)
            {
                if (ch.Saved == null) continue;
                ch.Saved(this) = ch.Live(this);
                ch.Live(this) = Eased(ch.Live(this));
            }
            foreach (var ch in ChannelTable)
                if (!ch.IsRotation) clip.SetCurve("", Bound, ch.Property, ch.Live(this));

            // The rotation channels give way to one eased blend between the end rotations.
            var first = EndRotation(0);
            var last = EndRotation(-1);
            float t0 = localPosxcurve[0].time;
            float t1 = localPosxcurve[localPosxcurve.length - 1].time;
            foreach (var ch in ChannelTable)
                if (ch.IsRotation) clip.SetCurve("", Bound, ch.Property, null);
            clip.SetRotationBlend("", first, last, AnimationCurve.EaseInOut(t0, 0f, t1, 1f));
            _easeApplied = true;
        }
        else
        {
            if (clip == null || dummylocalPosxcurve == null) return;
            foreach (var ch in ChannelTable)
                if (ch.Saved != null) ch.Live(this) = ch.Saved(this);

            clip.SetRotationBlend("", default, default, null);
            foreach (var ch in ChannelTable)
                clip.SetCurve("", Bound, ch.Property, ch.Live(this));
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
        // Taken from the saved component curves where there are any: the live ones may already be eased.
        var q = new float[4];
        int n = 0;
        foreach (var ch in ChannelTable)
        {
            if (!ch.IsRotation) continue;
            var c = ch.Saved?.Invoke(this) ?? ch.Live(this);
            q[n++] = c == null || c.length == 0 ? 0f : c[index < 0 ? c.length - 1 : index].value;
        }
        return new Quaternion(q[0], q[1], q[2], q[3]).normalized;
    }

    // ---------------------------------------------------------------- channels

    private delegate ref AnimationCurve CurveSlot(BehaviourAnimationDataEntity data);

    /// <summary>One animated transform property: its name on the clip, its value in a key frame, the member
    /// holding its curve and the member keeping that curve while eased (none for w: the blend replaces it).</summary>
    private sealed record Channel(string Property, Func<BehaviourAnimationKeyFrame, float> Value, CurveSlot Live, CurveSlot Saved)
    {
        public bool IsRotation { get; } = Property.StartsWith("localRotation.", StringComparison.Ordinal);
    }

    // Every channel is listed here once; building, smoothing, easing and restoring all walk this table.
    private static readonly Channel[] ChannelTable =
    {
        new("localPosition.x", k => k.ObjectPositionDataInAnimationKeyFrame.x, d => ref d.localPosxcurve, d => ref d.dummylocalPosxcurve),
        new("localPosition.y", k => k.ObjectPositionDataInAnimationKeyFrame.y, d => ref d.localPosycurve, d => ref d.dummylocalPosycurve),
        new("localPosition.z", k => k.ObjectPositionDataInAnimationKeyFrame.z, d => ref d.localPoszcurve, d => ref d.dummylocalPoszcurve),
        new("localRotation.x", k => k.ObjectRotationDataInAnimationKeyFrame.x, d => ref d.localRotxcurve, d => ref d.dummylocalRotxcurve),
        new("localRotation.y", k => k.ObjectRotationDataInAnimationKeyFrame.y, d => ref d.localRotycurve, d => ref d.dummylocalRotycurve),
        new("localRotation.z", k => k.ObjectRotationDataInAnimationKeyFrame.z, d => ref d.localRotzcurve, d => ref d.dummylocalRotzcurve),
        new("localRotation.w", k => k.ObjectRotationDataInAnimationKeyFrame.w, d => ref d.localRotwcurve, null),
        new("localScale.x", k => k.ObjectScaleDataInAnimationKeyFrame.x, d => ref d.localScalexcurve, d => ref d.dummylocalScalexcurve),
        new("localScale.y", k => k.ObjectScaleDataInAnimationKeyFrame.y, d => ref d.localScaleycurve, d => ref d.dummylocalScaleycurve),
        new("localScale.z", k => k.ObjectScaleDataInAnimationKeyFrame.z, d => ref d.localScalezcurve, d => ref d.dummylocalScalezcurve),
    };

    private static Channel ChannelOf(string property) => Array.Find(ChannelTable, ch => ch.Property == property);
}
