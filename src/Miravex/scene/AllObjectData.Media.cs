using Miravex.Platform;
using Miravex.Platform.Video;

namespace Miravex.ExperienceScene;

/// <summary>Audio and video controls, the inspector's rotation value and the asset id for the texture options.</summary>
public partial class AllObjectData
{
    private CrossApplicationExperienceEntityAudio AudioKind => ExpAudioPlayerComponent != null ? ExpAudioPlayerComponent : null;
    private CrossApplicationExperienceEntityVideo VideoKind => ExpVideoPlayerComponent != null ? ExpVideoPlayerComponent : null;

    // ------------------------------------------------------------------ audio

    public void PlayAudio() => AudioKind?.PlayAudioSound();

    /// <summary>True resumes, false pauses.</summary>
    public void PlayPauseAudio(bool play) => AudioKind?.PauseResumeAudioSource(play);

    /// <summary>True mutes.</summary>
    public void MuteUnmuteAudio(bool mute) => AudioKind?.MuteUnmuteAudioSource(mute);

    public bool isAudioPlaying => AudioKind?.isAudioPlaying() ?? false;

    public bool isAudioMuted => AudioKind?.IsAudioSourceMuted() ?? false;

    // ------------------------------------------------------------------ video

    public void setVideoClip(VideoClip clip) => VideoKind?.setVideoClip(clip);

    /// <summary>True turns the sound on (track 0 at full volume), false off.</summary>
    public void MuteUnmuteVideoVolume(bool soundOn) => SetVideoVolume(0, soundOn ? 1f : 0f);

    public void SetVideoVolume(ushort track, float volume) => VideoKind?.SetDirectAudioVolume(track, volume);

    /// <summary>True plays, false pauses.</summary>
    public void PlayPauseVideo(bool play) => VideoKind?.PauseResumeVideoPlayer(play);

    public void PlayVideo() => VideoKind?.Play();

    public void PauseVideo() => VideoKind?.Pause();

    public bool isVideoPaused => VideoKind?.isPaused() ?? false;

    public bool isVideoPlaying => VideoKind?.isPlaying() ?? false;

    public bool IsVideoSoundMuted => VideoKind?.GetIsAudioMuted(0) ?? false;

    // ------------------------------------------------------------------ inspector and asset id

    /// <summary>
    /// Adds axis × amount to the inspector's rotation, per axis; a value past ±360 keeps its remainder after
    /// 360 with its sign (370 becomes 10, -370 becomes -10, 360 stays).
    /// </summary>
    public void ApplyObjectRotationValues(float x, float y, float z, float amount)
    {
        ObjectRotationVector = new Vector3(Wrap(ObjectRotationVector.x + x * amount), Wrap(ObjectRotationVector.y + y * amount), Wrap(ObjectRotationVector.z + z * amount));
    }

    private static float Wrap(float degrees) => degrees < -360f || degrees > 360f ? degrees % 360f : degrees;

    /// <summary>The asset id of the object's model, else of its original parent's model, else the last one found.</summary>
    public string GetObjectAssetUUId()
    {
        var own = ExpModelComponent != null ? ExpModelComponent.ExpObjectAssetData : null;
        var owner = ObjectOriginalParent.ExpModelComponent;
        var asset = own ?? (owner != null ? owner.ExpObjectAssetData : null);
        if (asset != null) m_ObjectAssetUUId = asset.ExpAssetId;
        return m_ObjectAssetUUId;
    }
}
