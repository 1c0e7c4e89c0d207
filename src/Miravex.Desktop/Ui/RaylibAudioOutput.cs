/*
 * Plays audio clips for sources through raylib, keeping two caches: one loaded sound per clip and
 * one alias per source that has played. Open picks this output or a silent one, so its caller gets
 * a usable output even without a device or after an exception. Play creates or reuses the source's
 * alias, and the other controls look that alias up and do nothing when there is none. Update must
 * run regularly to release the aliases of sources that are gone. Dispose frees both caches but
 * leaves the audio device open.
 */
using Miravex.Platform;
using Miravex.Platform.Audio;
using RL = Raylib_cs;

namespace Miravex.Desktop.Ui;

/// <summary>Sound through the audio device: one device sound per clip, one alias of it per playing source.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Both maps compare keys by reference, so two clips with equal content still get separate
    /// sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, RL.Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (RL.Sound alias, AudioClip clip)> _voices = new(ReferenceEqualityComparer.Instance);

    /// <summary>Linux lists its sound cards in /proc/asound/cards; elsewhere assume there is one.</summary>
    private static bool HasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        // Off Linux the answer is true. On Linux without the cards file, the /dev/snd folder
        // decides.
        if (!OperatingSystem.IsLinux() || !File.Exists(cards)) return !OperatingSystem.IsLinux() || Directory.Exists("/dev/snd");
        try
        {
            var text = File.ReadAllText(cards);
            // a user-space sound server (PulseAudio, PipeWire) can still serve without a local card
            return !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
                || Environment.GetEnvironmentVariable("PULSE_SERVER") != null
                || Directory.Exists($"/run/user/{Environment.GetEnvironmentVariable("UID") ?? "0"}/pulse");
        }
        catch (IOException) { return true; }
    }

    /// <summary>The audio device's output, or a silent one when there is no device.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            if (!HasSoundCard())
            {
                // opening the device without a card only fills the console with driver complaints
                Log.Warning("No sound card found: sound is off.");
                return new SilentAudioOutput();
            }
            // The device may already be open, so it is initialised only when needed and then asked
            // again, because InitAudioDevice returns no result.
            if (!RL.Raylib.IsAudioDeviceReady()) RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: sound is off.");
                return new SilentAudioOutput();
            }
            return new RaylibAudioOutput();
        }
        catch (Exception ex)
        {
            Log.Failure("RaylibAudioOutput.Open", ex);
            return new SilentAudioOutput();
        }
    }

    private RL.Sound SoundFor(AudioClip clip)
    {
        // A clip is converted once, at its first Play; samples changed afterwards do not reach the
        // cached sound.
        if (_clips.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            // The samples are 32-bit floats. The pointer is valid only inside the fixed block,
            // which is enough because raylib copies the data while loading.
            var wave = new RL.Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
            s = RL.Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        if (clip == null || clip.samples == 0) return;
        if (_voices.TryGetValue(source, out var v))
        {
            // The same clip keeps its alias and restarts from it. A different clip drops the
            // alias, so the lookup below misses and builds a new one.
            RL.Raylib.StopSound(v.alias);
            if (!ReferenceEquals(v.clip, clip)) { RL.Raylib.UnloadSoundAlias(v.alias); _voices.Remove(source); }
        }
        if (!_voices.TryGetValue(source, out v))
        {
            v = (RL.Raylib.LoadSoundAlias(SoundFor(clip)), clip);
            _voices[source] = v;
        }
        RL.Raylib.PlaySound(v.alias);
    }

    public void Pause(AudioSource source) { if (_voices.TryGetValue(source, out var v)) RL.Raylib.PauseSound(v.alias); }
    public void Resume(AudioSource source) { if (_voices.TryGetValue(source, out var v)) RL.Raylib.ResumeSound(v.alias); }
    public void Stop(AudioSource source) { if (_voices.TryGetValue(source, out var v)) RL.Raylib.StopSound(v.alias); }
    public void SetVolume(AudioSource source, float volume) { if (_voices.TryGetValue(source, out var v)) RL.Raylib.SetSoundVolume(v.alias, volume); }

    public void Update()
    {
        // The loop walks a copy because it removes entries from the map.
        foreach (var (src, v) in _voices.ToArray())
        {
            // A source that converts to true is still in use; for the others the alias is freed
            // here, while the clip's sound stays cached.
            if (src) continue;
            RL.Raylib.StopSound(v.alias);
            RL.Raylib.UnloadSoundAlias(v.alias);
            _voices.Remove(src);
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds because an alias shares the sample data of the sound it was
        // made from.
        foreach (var v in _voices.Values) { RL.Raylib.StopSound(v.alias); RL.Raylib.UnloadSoundAlias(v.alias); }
        foreach (var s in _clips.Values) RL.Raylib.UnloadSound(s);
        _voices.Clear(); _clips.Clear();
    }
}
