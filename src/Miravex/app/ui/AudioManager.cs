/*
 * Plays interface sounds on one audio source and looping-independent background music on another,
 * both looked up on the component's own node when left unassigned. Callers fetch the instance
 * through I, test it, and call a Play method; the effect methods all go through PlayFx, which
 * swaps the source's clip and starts it. Awake finds the sources and starts the music, and Start
 * then applies the volumes, which the two setters also keep up to date.
 */
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.AppFrame;

/// <summary>The interface sounds and the background music. Reached through <see cref="I"/>, which may find
/// none; callers then play nothing.</summary>
public class AudioManager : Component
{
    /// <summary>
    /// Cached together with the engine it was found under; both must match for the cache to be
    /// used.
    /// </summary>
    private static AudioManager m_AudioMgrInstance;
    private static Engine s_InstanceEngine;

    public bool m_DontDestroyAudioManager;
    public AudioSource m_BGMusicAudioSource;
    public AudioSource m_FXAudioSource;
    public float m_DefaultMusicVolume = 0.02f;
    public float m_DefaultFXVolume = 0.5f;
    public AudioClip m_DefaultBackgroundMusic;
    public AudioClip m_DefaultButtonClickSound;
    public AudioClip m_SmallButtonClickSound;
    public AudioClip m_ToggleButtonClickSound;
    public AudioClip m_ItemFocusSound;
    public AudioClip m_ItemClickSound;
    public AudioClip m_MouseClickSound;
    public AudioClip m_ObjectPlaced;
    public AudioClip m_CopyObject;
    public AudioClip m_DeleteObject;
    public AudioClip m_PopupOpen;
    public AudioClip m_SlideClip;

    /// <summary>The cached instance while it is alive, else the first one in the loaded scenes (or null).</summary>
    public static AudioManager I
    {
        get
        {
            // an instance of an engine that is no longer running is not alive either
            if (m_AudioMgrInstance && s_InstanceEngine == Engine.Current) return m_AudioMgrInstance;
            m_AudioMgrInstance = EngineObject.FindObjectOfType<AudioManager>();
            s_InstanceEngine = Engine.Current;
            return m_AudioMgrInstance;
        }
    }

    protected override void Awake()
    {
        if (m_DontDestroyAudioManager) DontDestroyOnLoad(node);
        // Sources assigned beforehand are kept. The lookup has to come before PlayBackgroundMusic,
        // which does nothing without a source.
        if (m_FXAudioSource == null) m_FXAudioSource = GetComponent<AudioSource>();
        if (m_BGMusicAudioSource == null) m_BGMusicAudioSource = GetComponent<AudioSource>();
        PlayBackgroundMusic();
    }

    protected override void Start()
    {
        // Reads the fields rather than constants, so a volume set through the setters before Start
        // runs is applied here and not reset to 0.5 or 0.02.
        if (m_FXAudioSource != null) m_FXAudioSource.volume = m_DefaultFXVolume;
        if (m_BGMusicAudioSource != null) m_BGMusicAudioSource.volume = m_DefaultMusicVolume;
    }

    /// <summary>
    /// With needsClip true a missing clip leaves the source untouched; with false the null clip is
    /// still assigned and Play is called. Since the source holds one clip, a new effect takes the
    /// place of the previous one.
    /// </summary>
    private void PlayFx(AudioClip clip, bool needsClip)
    {
        if (m_FXAudioSource == null) return;
        if (needsClip && clip == null) return;
        m_FXAudioSource.clip = clip;
        m_FXAudioSource.Play();
    }

    public void PlayDefaultButtonSound() => PlayFx(m_DefaultButtonClickSound, false);
    public void PlaySmallButtonSound() => PlayFx(m_SmallButtonClickSound, false);
    public void PlayToggleButtonSound() => PlayFx(m_ToggleButtonClickSound, false);
    public void PlayItemFocusSound() => PlayFx(m_ItemFocusSound, true);
    public void PlayItemTouchSound() => PlayFx(m_ItemClickSound, true);
    public void PlayScreenshotCapturedSound() => PlayFx(m_MouseClickSound, true);
    public void PlayPlaceObjectSound() => PlayFx(m_ObjectPlaced, true);
    public void PlayObjectCopySound() => PlayFx(m_CopyObject, true);
    public void PlayObjectDeleteSound() => PlayFx(m_DeleteObject, true);
    public void PlayObjectOpenPopupSound() => PlayFx(m_PopupOpen, true);
    public void PlaySlideAdd() => PlayFx(m_SlideClip, true);

    public void PlayBackgroundMusic()
    {
        if (m_BGMusicAudioSource == null) return;
        m_BGMusicAudioSource.clip = m_DefaultBackgroundMusic;
        m_BGMusicAudioSource.Play();
    }

    public void SetSFXVolume(float val)
    {
        // Stored even when there is no source yet, so that Start can apply it.
        m_DefaultFXVolume = val;
        if (m_FXAudioSource != null) m_FXAudioSource.volume = val;
    }

    public void SetBGMusicVolume(float val)
    {
        m_DefaultMusicVolume = val;
        if (m_BGMusicAudioSource != null) m_BGMusicAudioSource.volume = val;
    }
}
