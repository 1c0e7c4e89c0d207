/*
 * Gives audio rows their shared fetching and display, while a subclass supplies the record, the
 * controls, the clip source and the playback. DownloadAndPlayVoice is the entry point: without a
 * clip it shows the downloading screen, awaits setAudioClipFile and reveals the play toggle, then
 * hands over to PlayVoice. The clip stays in m_AudioClipFile, so later calls go straight to
 * playback.
 */
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// A row of an audio asset list: its number and name, a preview, and the switch that hands it on. Its clip is
/// fetched the first time it is needed, then kept; the rows differ only in where the clip plays and goes.
/// </summary>
public abstract class AudioAssetListItem : Component
{
    public int voiceOverItemIndex;
    public AudioClip m_AudioClipFile;
    public Toggle m_SetVoiceOverToSlideToggle;
    public CustomToggleButton m_PlayVoiceOverAudioToggle;
    public Node m_VoiceOverAudioClipDownloadingScreen;

    /// <summary>
    /// May be null: the name then shows as empty and no clip is requested.
    /// </summary>
    protected abstract ServerAssetMetaDataEntity Record { get; }
    protected abstract Label NameText { get; }
    protected abstract Label NumberText { get; }
    protected abstract Button DownloadButton { get; }
    protected abstract ExperienceDataInterfaceManager ClipSource { get; }

    /// <summary>
    /// Can be reached with m_AudioClipFile still null, for instance when there is no source or
    /// record, so an override has to allow for that.
    /// </summary>
    public abstract void PlayVoice(bool play);

    public void SetvoiceOverDetails()
    {
        if (NameText) NameText.text = Record?.name ?? "";
        if (NumberText) NumberText.text = voiceOverItemIndex.ToString(CultureInfo.InvariantCulture);
    }

    public void SetToggleGroup(ToggleGroup group)
    {
        if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.SetGroup(group);
    }

    /// <summary>
    /// Returns false if the row was destroyed during the fetch or if anything threw; exceptions are
    /// logged here and do not reach the caller.
    /// </summary>
    public async Task<bool> DownloadAndPlayVoice(bool play)
    {
        try
        {
            if (m_AudioClipFile == null)
            {
                if (DownloadButton) DownloadButton.node.SetActive(false);
                if (m_VoiceOverAudioClipDownloadingScreen) m_VoiceOverAudioClipDownloadingScreen.SetActive(true);
                await setAudioClipFile();
                // The row may be destroyed while the fetch is awaited, so this check comes before
                // its controls are touched again.
                if (!this) return false;
                if (m_VoiceOverAudioClipDownloadingScreen) m_VoiceOverAudioClipDownloadingScreen.SetActive(false);
                if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.node.SetActive(true);
            }
            PlayVoice(play);
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure($"{GetType().Name}.{nameof(DownloadAndPlayVoice)}", ex);
            return false;
        }
    }

    public async Task<bool> setAudioClipFile()
    {
        // Locked until a clip request has completed, so that the toggle cannot be used during the
        // fetch.
        if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.IsInteractable = false;
        var data = ClipSource;
        var record = Record;
        if (data && record != null)
        {
            var clip = await data.GetAsyncAssetAudioClip(record.uuid, record.mime_type);
            if (!this) return true;
            m_AudioClipFile = clip;
            if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.IsInteractable = true;
        }
        return true;
    }
}
