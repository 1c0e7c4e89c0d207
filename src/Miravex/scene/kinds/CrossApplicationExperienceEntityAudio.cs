using Miravex.Document;
using Miravex.Platform.Audio;

namespace Miravex.ExperienceScene;

/// <summary>An audio object: its loaded clip on the audio source of its template.</summary>
public class CrossApplicationExperienceEntityAudio : CrossApplicationExperienceEntityComponent
{
    public AudioClip AudioClipFile;
    public AudioSource m_AudioSource;

    public ExpObjectAssetData mExpAudioAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }

    public AudioSource AudioPlayerSource => m_AudioSource;

    public void setAudioClip(AudioClip clip)
    {
        if (m_AudioSource == null) return;
        AudioClipFile = clip;
        m_AudioSource.clip = clip;
    }

    /// <summary>Plays the clip from its start; nothing before a clip is set.</summary>
    public void PlayAudioSound()
    {
        if (m_AudioSource == null || AudioClipFile == null) return;
        m_AudioSource.Play();
    }

    /// <summary>Resumes (or starts) playing, or pauses; nothing before a clip is set.</summary>
    public void PauseResumeAudioSource(bool play)
    {
        if (m_AudioSource == null || AudioClipFile == null) return;
        if (!play) m_AudioSource.Pause();
        else if (m_AudioSource.isPaused) m_AudioSource.UnPause();
        else m_AudioSource.Play();
    }

    public void MuteUnmuteAudioSource(bool mute)
    {
        if (m_AudioSource == null) return;
        m_AudioSource.mute = mute;
    }

    public bool IsAudioSourceMuted() => m_AudioSource != null && m_AudioSource.mute;

    public bool isAudioPlaying() => m_AudioSource != null && m_AudioSource.isPlaying;
}
