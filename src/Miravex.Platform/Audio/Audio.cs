using Miravex.Platform.Audio.Decoding;

namespace Miravex.Platform.Audio;

/// <summary>Decoded sound: interleaved samples in -1..1, shared by every source that plays it.</summary>
public sealed class AudioClip : ISharedAsset
{
    public string name { get; set; }
    public float[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int samples => channels == 0 ? 0 : Samples.Length / channels;
    public float length => frequency == 0 ? 0 : (float)samples / frequency;

    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name; Samples = data ?? Array.Empty<float>();
        this.channels = Math.Max(1, channels); this.frequency = Math.Max(1, frequency);
    }

    public static AudioClip FromData(string name, AudioData d) => new(name, d.Samples, d.Channels, d.Frequency);

    /// <summary>Reads a WAV or MP3 file; on failure the clip is null and the error says why.</summary>
    public static AudioClip? Load(string path, out string? error)
    {
        var r = AudioDecoder.DecodeFile(path);
        error = r.Error;
        return r.Success ? FromData(Path.GetFileNameWithoutExtension(path), r.Audio) : null;
    }

    /// <summary>A sine tone, for built-in interface sounds.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude = 0.3f, int frequency = 22050)
    {
        int n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Min(1, MathF.Min(i, n - i) / (0.01f * frequency));
            s[i] = amplitude * env * MathF.Sin(2 * MathF.PI * hz * i / frequency);
        }
        return new AudioClip(name, s, 1, frequency);
    }
}

/// <summary>Where sound goes: a device, or nowhere. Calls come from the main thread.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float fromSeconds);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Effective volume: the source's volume times the listener volume.</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>Once per frame: feed the device, loop what loops.</summary>
    void Update();
}

/// <summary>The output where there is no device: it remembers what would be heard, for tests.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public readonly List<(AudioSource source, AudioClip clip)> Played = new();
    public void Play(AudioSource source, AudioClip clip, float fromSeconds) => Played.Add((source, clip));
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() { }
}

/// <summary>The listener: one global volume over every source, and the current output.</summary>
public static class AudioListener
{
    private static float _volume = 1f;
    private static IAudioOutput _output = new SilentAudioOutput();

    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            foreach (var s in AudioSource.Playing.ToArray())
            {
                // sources of a scene that is gone no longer count as playing
                if (s && s.node.activeInHierarchy) s.ApplyVolume();
                else AudioSource.Playing.Remove(s);
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAudioOutput Output { get => _output; set => _output = value ?? new SilentAudioOutput(); }
}

/// <summary>
/// Plays one clip at a time: play from the start, pause, resume, stop, loop, volume. Play position follows the
/// frame clock, so timing behaves the same with or without a device.
/// </summary>
public sealed class AudioSource : Component
{
    [SharedOnClone] public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    private float _volume = 1f;
    [NotCloned] private bool _playing, _paused;
    [NotCloned] private float _time;
    [NotCloned] private AudioClip? _playingClip;

    internal static readonly List<AudioSource> Playing = new();

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); ApplyVolume(); } }
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;
    public float time { get => _time; set => _time = Math.Max(0, value); }
    /// <summary>How many times a clip was started on this source (for tests).</summary>
    public int PlayCount { get; private set; }
    public AudioClip? PlayingClip => _playing ? _playingClip : null;

    internal void ApplyVolume() { if (_playing) AudioListener.Output.SetVolume(this, mute ? 0 : _volume * AudioListener.volume); }

    protected internal override void Awake() { if (playOnAwake) Play(); }

    /// <summary>Plays the clip from its start, cutting off what was playing.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (_playing) AudioListener.Output.Stop(this);
        _playing = true; _paused = false; _time = 0; _playingClip = clip;
        PlayCount++;
        if (!Playing.Contains(this)) Playing.Add(this);
        AudioListener.Output.Play(this, clip, 0);
        ApplyVolume();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioListener.Output.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        AudioListener.Output.Resume(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false; _paused = false; _time = 0;
        Playing.Remove(this);
        AudioListener.Output.Stop(this);
    }

    protected internal override void Update()
    {
        if (!_playing || _paused || _playingClip == null) return;
        _time += Time.deltaTime;
        float len = _playingClip.length;
        if (_time < len) return;
        if (loop && len > 0) { _time %= len; AudioListener.Output.Play(this, _playingClip, _time); ApplyVolume(); }
        else { _playing = false; _time = 0; Playing.Remove(this); }
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
