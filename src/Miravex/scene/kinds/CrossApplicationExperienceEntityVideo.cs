using Miravex.Document;
using Miravex.Platform.Video;

namespace Miravex.ExperienceScene;

/// <summary>A video object: the downloaded file played by the video player of its template.</summary>
public class CrossApplicationExperienceEntityVideo : CrossApplicationExperienceEntityComponent
{
    public VideoClip VideoClipFile;
    public string VideoClipFilePath;
    public VideoPlayer m_VideoPlayer;

    public ExpObjectAssetData mExpVideoAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }

    public void setVideoClip(VideoClip clip) => VideoClipFile = clip;

    /// <summary>Keeps the local file path and has the player prepare it.</summary>
    public void setVideoClipURL(string path)
    {
        if (m_VideoPlayer == null) return;
        VideoClipFilePath = path;
        m_VideoPlayer.source = VideoSource.Url;
        m_VideoPlayer.url = path;
        m_VideoPlayer.Prepare();
    }

    public void Play()
    {
        if (m_VideoPlayer != null) m_VideoPlayer.Play();
    }

    public void Pause()
    {
        if (m_VideoPlayer != null) m_VideoPlayer.Pause();
    }

    public void PauseResumeVideoPlayer(bool play)
    {
        if (m_VideoPlayer == null) return;
        if (play) m_VideoPlayer.Play();
        else m_VideoPlayer.Pause();
    }

    /// <summary>Plays only when a clip object was set.</summary>
    public void PlayVideo()
    {
        if (m_VideoPlayer == null || VideoClipFile == null) return;
        m_VideoPlayer.Play();
    }

    public bool isPaused() => m_VideoPlayer != null && m_VideoPlayer.isPaused;

    public bool isPlaying() => m_VideoPlayer != null && m_VideoPlayer.isPlaying;

    public void SetDirectAudioVolume(ushort track, float volume)
    {
        if (m_VideoPlayer != null) m_VideoPlayer.SetDirectAudioVolume(track, volume);
    }

    public float GetDirectAudioVolume(ushort track) => m_VideoPlayer == null ? 0f : m_VideoPlayer.GetDirectAudioVolume(track);

    /// <summary>True when a player exists and the track's direct volume is not above 0.</summary>
    public bool GetIsAudioMuted(ushort track) => m_VideoPlayer != null && !(m_VideoPlayer.GetDirectAudioVolume(track) > 0f);
}
