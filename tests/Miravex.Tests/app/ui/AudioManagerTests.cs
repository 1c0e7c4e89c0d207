/*
 * Checks how the audio manager chooses its sources, plays clips, applies volumes and is found
 * through its static accessor. Each test opens a HeadlessHost first and creates the manager inside
 * it, since the accessor answers only for the running engine. A silent output is installed on the
 * static AudioListener for the length of a test and records what was played.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.Tests.AppFrame.Ui;

public class AudioManagerTests : IDisposable
{
    private readonly SilentAudioOutput _out = new();
    public AudioManagerTests() { AudioListener.Output = _out; }
    /// <summary>
    /// The output is static, so it is taken out again to keep later tests from playing into this
    /// one's record.
    /// </summary>
    public void Dispose() => AudioListener.Output = null;

    /// <summary>
    /// With twoSources false neither source field is set, which leaves the manager to find the
    /// single AudioSource on its own node.
    /// </summary>
    private static AudioManager Build(bool twoSources = true, bool withClips = true)
    {
        var n = new Node("Audio");
        // The node stays inactive while the fields are filled, so the manager's creation code runs
        // at SetActive(true) with clips and sources in place. On an active node it would run
        // inside AddComponent, before there is any music clip to start.
        n.SetActive(false);
        var fx = n.AddComponent<AudioSource>();
        var am = n.AddComponent<AudioManager>();
        if (twoSources) { am.m_FXAudioSource = fx; am.m_BGMusicAudioSource = new Node("Music").AddComponent<AudioSource>(); }
        am.m_DefaultBackgroundMusic = AudioClip.Tone("music", 200, 30f);
        if (withClips)
        {
            am.m_DefaultButtonClickSound = AudioClip.Tone("click", 800, 0.05f);
            am.m_ObjectPlaced = AudioClip.Tone("placed", 600, 0.1f);
            am.m_DeleteObject = AudioClip.Tone("delete", 300, 0.1f);
        }
        n.SetActive(true);
        return am;
    }

    [Fact]
    public void Without_a_manager_the_accessor_finds_none()
    {
        using var host = new HeadlessHost();
        Assert.Null(AudioManager.I);
    }

    [Fact]
    public void Creation_starts_the_music_and_start_applies_the_default_volumes()
    {
        using var host = new HeadlessHost();
        var am = Build();
        Assert.Same(am, AudioManager.I);
        Assert.Equal("music", am.m_BGMusicAudioSource.PlayingClip.name);
        // The music already plays when Build returns, but the default volumes are applied in the
        // start phase, which needs a host step.
        host.Step();
        Assert.Equal(0.5f, am.m_FXAudioSource.volume);
        Assert.Equal(0.02f, am.m_BGMusicAudioSource.volume);
    }

    [Fact]
    public void Sounds_share_one_effects_source_so_the_later_one_wins()
    {
        using var host = new HeadlessHost();
        var am = Build();
        host.Step();
        am.PlayPlaceObjectSound();
        am.PlayObjectDeleteSound();
        Assert.Equal("delete", am.m_FXAudioSource.PlayingClip.name);
        am.PlayItemFocusSound(); // no clip: silent, the current sound goes on
        Assert.Equal("delete", am.m_FXAudioSource.PlayingClip.name);
        am.PlayDefaultButtonSound();
        Assert.Equal("click", am.m_FXAudioSource.PlayingClip.name);
    }

    [Fact]
    public void One_source_serves_both_roles_and_an_interface_sound_replaces_the_music()
    {
        using var host = new HeadlessHost();
        var am = Build(twoSources: false);
        Assert.Same(am.m_FXAudioSource, am.m_BGMusicAudioSource);
        am.PlayDefaultButtonSound();
        Assert.Equal("click", am.m_BGMusicAudioSource.PlayingClip.name);
    }

    [Fact]
    public void Missing_effects_source_silences_even_the_unconditional_sounds()
    {
        using var host = new HeadlessHost();
        var n = new Node("Audio");
        var am = n.AddComponent<AudioManager>();
        am.m_DefaultButtonClickSound = AudioClip.Tone("click", 800, 0.05f);
        am.PlayDefaultButtonSound();
        am.PlaySmallButtonSound();
        // With no source to apply it to, the setter must still store the value and must not throw.
        am.SetSFXVolume(0.3f);
        Assert.Equal(0.3f, am.m_DefaultFXVolume);
        Assert.Empty(_out.Played);
    }

    [Fact]
    public void Volume_setters_store_and_apply()
    {
        using var host = new HeadlessHost();
        var am = Build();
        host.Step();
        am.SetSFXVolume(0);
        am.PlayDefaultButtonSound();
        // Read after a sound has played, so this also shows that playing does not put the default
        // volume back.
        Assert.Equal(0f, am.m_FXAudioSource.volume);
        am.SetBGMusicVolume(0.7f);
        Assert.Equal(0.7f, am.m_DefaultMusicVolume);
        Assert.Equal(0.7f, am.m_BGMusicAudioSource.volume);
    }

    [Fact]
    public void A_kept_instance_stays_the_cached_one_and_a_destroyed_one_is_searched_again()
    {
        using var host = new HeadlessHost();
        var first = Build();
        Assert.Same(first, AudioManager.I);
        var second = Build();
        Assert.Same(first, AudioManager.I);
        // DestroyImmediate takes effect at once, so the very next read must notice that the cached
        // manager is gone and find the second one.
        EngineObject.DestroyImmediate(first.node);
        Assert.Same(second, AudioManager.I);
    }

    [Fact]
    public void An_instance_of_a_finished_engine_is_not_returned()
    {
        // The inner host is disposed at the closing brace while the static cache lives on, so the
        // second host starts with a stale instance that the accessor has to reject.
        using (var h1 = new HeadlessHost()) { Build(); Assert.NotNull(AudioManager.I); }
        using var h2 = new HeadlessHost();
        Assert.Null(AudioManager.I);
    }
}
