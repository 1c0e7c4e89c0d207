using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.Editor;

/// <summary>The slide voice-over: playing it, setting and removing it with undo, and previewing clips.</summary>
public partial class CreatorProduct_MainScene
{
    public const string VoiceOverNameSuffix = "voiceover";

    /// <summary>Stops the voice-over source and plays the slide's clip when it has one.</summary>
    public void PlayWorkspaceVoiceOver(WorkSpace slide)
    {
        if (!m_VoiceOverAudioSource) return;
        m_VoiceOverAudioSource.Stop();
        m_VoiceOverAudioSource.clip = null;
        var clip = slide ? slide.mWorkspaceVoiceOverAudioClip : null;
        if (clip != null)
        {
            m_VoiceOverAudioSource.clip = clip;
            m_VoiceOverAudioSource.Play();
        }
        if (m_VoiceoverSlideSprite) m_VoiceoverSlideSprite.SetActive(m_VoiceOverAudioSource.isPlaying);
    }

    /// <summary>The voice-over list's choice: sets (or, unset, removes) the shown slide's voice-over and closes the popup.</summary>
    public void SetCurrentVoiceOver(ServerAssetMetaDataEntity asset, bool set, AudioClip clip)
    {
        if (set) SetcurrentWorkspaceVoiceOver(CurrentWorkSpace, asset, clip);
        else SetcurrentWorkspaceVoiceOver(CurrentWorkSpace, null, null);
        PlayPanelState(VoiceOverPanel, VoiceOverPopupClose);
    }

    /// <summary>
    /// Sets a slide's voice-over from an asset record and its clip (and plays it), or removes it without a
    /// record; either way one undo step records the asset data before and after.
    /// </summary>
    public void SetcurrentWorkspaceVoiceOver(WorkSpace slide, ServerAssetMetaDataEntity asset, AudioClip clip)
    {
        if (!slide) return;
        var target = new List<EngineObject> { CurrentWorkSpace ? CurrentWorkSpace : slide };
        var from = new List<object> { slide.mWorkspaceVoiceOverObject?.ExpObjectAssetData };
        ExpObjectAssetData to = null;
        if (asset != null)
        {
            to = new ExpObjectAssetData
            {
                ExpAssetId = asset.uuid,
                ExpAssetName = asset.name,
                ExpAssetMimeType = asset.mime_type,
                ExpAssetType = asset.type,
                ExpAssetCategory = asset.category,
                ExpAssetIsDefault = asset.isdefaultasset,
            };
            var voiceOver = VoiceOverObject(slide);
            voiceOver.ExpObjectAssetData = to;
            AddVoiceOverInWorkSpace(slide, voiceOver, clip, true);
        }
        else
        {
            if (CurrentWorkSpace) CurrentWorkSpace.SetVoiceOverInWorkspace(null, (AudioClip)null);
            if (m_VoiceOverAudioSource) m_VoiceOverAudioSource.clip = null;
            if (m_VoiceoverSlideSprite) m_VoiceoverSlideSprite.SetActive(false);
        }
        AddUndoRedo(slide, UndoableActionType.WorkspaceVoiceOver, target, from, new List<object> { to });
    }

    /// <summary>The slide's voice-over object, or a new one named after the slide.</summary>
    private static ExpObject VoiceOverObject(WorkSpace slide) =>
        slide.mWorkspaceVoiceOverObject ?? new ExpObject
        {
            ExpObjectId = UniqueIdUtility.getUniqueAssetObjectUUID(),
            ExpObjectName = slide.m_WorkspaceId + VoiceOverNameSuffix,
            ExpObjectType = CrossApplicationConstants.ASSET_TYPE_VOICEOVER,
        };

    /// <summary>Stores the voice-over on the slide, plays it when asked and marks the experience as changed.</summary>
    public void AddVoiceOverInWorkSpace(WorkSpace slide, ExpObject voiceOver, AudioClip clip, bool play)
    {
        if (!slide) return;
        slide.SetVoiceOverInWorkspace(voiceOver, clip);
        if (play) PlayWorkspaceVoiceOver(slide);
        SaveNewEdits();
    }

    /// <summary>
    /// Undo and redo of a voice-over: no asset data removes it; otherwise its clip is loaded (the progress shows
    /// on the assembling screen's status) and, when it arrives, stored and played. A clip that fails to load
    /// leaves the slide as it is.
    /// </summary>
    public void SetVoiceOverInWorkSpace(WorkSpace slide, ExpObjectAssetData asset)
    {
        if (!slide) return;
        if (asset == null)
        {
            AddVoiceOverInWorkSpace(slide, null, null, true);
            return;
        }
        if (!m_ExperienceDataInterfaceManager) return;
        try
        {
            m_ExperienceDataInterfaceManager.GetAssetAudioClip(asset.ExpAssetId, asset.ExpAssetMimeType, clip =>
            {
                if (clip == null || !slide) return;
                var voiceOver = VoiceOverObject(slide);
                voiceOver.ExpObjectAssetData = asset;
                AddVoiceOverInWorkSpace(slide, voiceOver, clip, true);
            }, ShowAssemblingProgress, _ => { });
        }
        catch (Exception ex)
        {
            // a clip that cannot even be asked for leaves the slide as it is, like one that fails to load
            Log.Failure("CreatorProduct_MainScene.SetVoiceOverInWorkSpace", ex);
        }
    }

    /// <summary>A fraction as a whole percentage, halves rounded to even.</summary>
    internal static int Percent(float fraction) => (int)Math.Round(fraction * 100.0, MidpointRounding.ToEven);

    /// <summary>Previews a clip on the voice-over source: plays (true) or pauses (false).</summary>
    public void PlayVoiceOverAudioAsync(AudioClip clip, bool play)
    {
        if (!m_VoiceOverAudioSource || clip == null) return;
        m_VoiceOverAudioSource.clip = clip;
        if (play) m_VoiceOverAudioSource.Play();
        else m_VoiceOverAudioSource.Pause();
    }
}
