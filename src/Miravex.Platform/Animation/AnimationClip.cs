namespace Miravex.Platform.Animation;

/// <summary>How a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Whatever the clip says; on a clip it means play once.</summary>
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}

/// <summary>One curve driving one transform property of the object at a relative path.</summary>
public sealed record CurveBinding(string path, Type type, string propertyName, AnimationCurve curve)
{
    public AnimationCurve curve { get; internal set; } = curve;
}

/// <summary>A rotation blended as a rotation between two poses, the blend given by a 0..1 curve.</summary>
public sealed record RotationBlendBinding(string path, Quaternion from, Quaternion to, AnimationCurve weight);

/// <summary>
/// Curves bound to transform properties ("localPosition.x", "localRotation.w", "localScale.z",
/// "localEulerAngles.y", ...) of an object and its descendants, sampled at a time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _bindings = new();
    private readonly List<RotationBlendBinding> _rotationBlends = new();

    public string name { get; set; } = "";
    public bool legacy { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<CurveBinding> Bindings => _bindings;
    public IReadOnlyList<RotationBlendBinding> RotationBlends => _rotationBlends;

    /// <summary>Time of the latest key of any bound curve.</summary>
    public float length
    {
        get
        {
            float len = 0f;
            foreach (var b in _bindings)
                if (b.curve.length > 0) len = MathF.Max(len, b.curve[b.curve.length - 1].time);
            foreach (var r in _rotationBlends)
                if (r.weight.length > 0) len = MathF.Max(len, r.weight[r.weight.length - 1].time);
            return len;
        }
    }

    /// <summary>Binds a curve to a property; a second call for the same property replaces it, null unbinds.</summary>
    public void SetCurve(string? relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        int i = _bindings.FindIndex(b => b.path == relativePath && b.type == type && b.propertyName == propertyName);
        if (curve == null)
        {
            if (i >= 0) _bindings.RemoveAt(i);
            return;
        }
        if (i >= 0) _bindings[i].curve = curve;
        else _bindings.Add(new CurveBinding(relativePath, type, propertyName, curve));
    }

    public AnimationCurve? GetCurve(string? relativePath, Type type, string propertyName)
    {
        relativePath ??= "";
        return _bindings.Find(b => b.path == relativePath && b.type == type && b.propertyName == propertyName)?.curve;
    }

    /// <summary>Drives the local rotation at a path as a blend from one rotation to another; null weight unbinds.</summary>
    public void SetRotationBlend(string? relativePath, Quaternion from, Quaternion to, AnimationCurve? weight)
    {
        relativePath ??= "";
        _rotationBlends.RemoveAll(r => r.path == relativePath);
        if (weight != null)
            _rotationBlends.Add(new RotationBlendBinding(relativePath, from, to, weight));
    }

    public void ClearCurves()
    {
        _bindings.Clear();
        _rotationBlends.Clear();
    }

    /// <summary>Sets the animated properties of <paramref name="root"/> and its descendants to their values at a time.</summary>
    public void SampleAnimation(Node? root, float time)
    {
        if (root == null) return;
        foreach (var group in _bindings.GroupBy(b => b.path))
        {
            var target = Resolve(root, group.Key);
            if (target != null) Apply(target, group, time);
        }
        foreach (var r in _rotationBlends)
        {
            var target = Resolve(root, r.path);
            if (target == null) continue;
            float t = Mathf.Clamp01(r.weight.Evaluate(time));
            target.localRotation = Quaternion.SlerpUnclamped(r.from, r.to, t);
        }
    }

    private static Transform? Resolve(Node root, string path) =>
        string.IsNullOrEmpty(path) ? root.transform : root.transform.Find(path);

    private static void Apply(Transform t, IEnumerable<CurveBinding> bindings, float time)
    {
        Vector3 pos = t.localPosition, scale = t.localScale, euler = default;
        Quaternion rot = t.localRotation;
        bool posSet = false, scaleSet = false, rotSet = false, eulerSet = false;

        foreach (var b in bindings)
        {
            if (b.type != typeof(Transform)) continue;
            float v = b.curve.Evaluate(time);
            switch (b.propertyName)
            {
                case "localPosition.x": pos.x = v; posSet = true; break;
                case "localPosition.y": pos.y = v; posSet = true; break;
                case "localPosition.z": pos.z = v; posSet = true; break;
                case "localScale.x": scale.x = v; scaleSet = true; break;
                case "localScale.y": scale.y = v; scaleSet = true; break;
                case "localScale.z": scale.z = v; scaleSet = true; break;
                case "localRotation.x": rot.x = v; rotSet = true; break;
                case "localRotation.y": rot.y = v; rotSet = true; break;
                case "localRotation.z": rot.z = v; rotSet = true; break;
                case "localRotation.w": rot.w = v; rotSet = true; break;
                case "localEulerAngles.x": if (!eulerSet) { euler = t.localEulerAngles; eulerSet = true; } euler.x = v; break;
                case "localEulerAngles.y": if (!eulerSet) { euler = t.localEulerAngles; eulerSet = true; } euler.y = v; break;
                case "localEulerAngles.z": if (!eulerSet) { euler = t.localEulerAngles; eulerSet = true; } euler.z = v; break;
            }
        }

        if (posSet) t.localPosition = pos;
        if (scaleSet) t.localScale = scale;
        if (rotSet) t.localRotation = rot;
        if (eulerSet) t.localEulerAngles = euler;
    }
}
