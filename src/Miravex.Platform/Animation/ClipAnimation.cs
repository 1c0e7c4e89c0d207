using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform.Animation;

/// <summary>Play state of one registered clip.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; internal set; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool playing { get; internal set; }
    public float length => clip?.length ?? 0f;

    /// <summary>Default on the state means the clip's own mode.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = wrapMode != WrapMode.Default ? wrapMode : clip?.wrapMode ?? WrapMode.Default;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }
}

/// <summary>
/// Holds clips by name and plays one at a time on its own node: each frame the playing clip is sampled onto
/// the transform. A clip that plays once stops on its last pose, which stays.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly List<AnimationState> _states = new();
    private AnimationState? _current;

    /// <summary>The clip <see cref="Play()"/> plays; the first one added unless set.</summary>
    public AnimationClip? clip { get; set; }

    [MemberNotNullWhen(true, nameof(_current))]
    public bool isPlaying => _current != null && _current.playing;

    /// <summary>Name of the clip playing now, or null.</summary>
    public string? playingClipName => isPlaying ? _current.name : null;

    public int GetClipCount() => _states.Count;

    public AnimationState? this[string? name] => _states.Find(s => s.name == name);

    /// <summary>Registers a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip? newClip, string? newName)
    {
        if (newClip == null || string.IsNullOrEmpty(newName)) return;
        var existing = this[newName];
        if (existing != null)
        {
            existing.clip = newClip;
            existing.time = 0f;
        }
        else
        {
            _states.Add(new AnimationState(newName, newClip));
        }
        clip ??= newClip;
    }

    public void RemoveClip(string? name)
    {
        var s = this[name];
        if (s == null) return;
        if (s == _current) _current = null;
        _states.Remove(s);
    }

    public AnimationClip? GetClip(string? name) => this[name]?.clip;

    public bool Play() => clip != null && Play(_states.Find(s => s.clip == clip)?.name);

    /// <summary>Starts a clip from its beginning, replacing the one playing. False when no clip has that name.</summary>
    public bool Play(string? name)
    {
        if (name == null) return false;
        var s = this[name];
        if (s == null || s.clip == null) return false;
        if (_current != null && _current != s) _current.playing = false;
        _current = s;
        s.time = 0f;
        s.playing = true;
        return true;
    }

    public bool IsPlaying(string? name) => isPlaying && _current.name == name;

    /// <summary>Stops playing; the pose stays as it was last sampled.</summary>
    public void Stop()
    {
        if (_current != null) _current.playing = false;
        _current = null;
    }

    public void Stop(string? name)
    {
        if (IsPlaying(name)) Stop();
    }

    /// <summary>Applies the playing clip at its current time without advancing it.</summary>
    public void Sample()
    {
        if (isPlaying) _current.clip.SampleAnimation(node, WrappedTime(_current));
    }

    protected internal override void Update()
    {
        var s = _current;
        if (s == null || !s.playing) return;
        s.time += Time.deltaTime * s.speed;
        var wrap = s.EffectiveWrap;
        float length = s.length;
        if (wrap == WrapMode.Once && s.time >= length)
        {
            s.clip.SampleAnimation(node, length);
            s.playing = false;
            s.time = 0f;
            _current = null;
            return;
        }
        s.clip.SampleAnimation(node, WrappedTime(s));
    }

    private static float WrappedTime(AnimationState s)
    {
        float length = s.length;
        float t = s.time;
        if (length <= 0f) return 0f;
        switch (s.EffectiveWrap)
        {
            case WrapMode.Loop: return Mathf.Repeat(t, length);
            case WrapMode.PingPong: return Mathf.PingPong(t, length);
            default: return Mathf.Clamp(t, 0f, length);
        }
    }
}
