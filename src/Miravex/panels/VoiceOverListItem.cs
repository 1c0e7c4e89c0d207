using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// One voice-over asset of the voice-over popup's list: its number and name, a preview, and the switch that
/// makes it the shown slide's voice-over. Its clip is fetched the first time it is needed, then kept.
/// </summary>
public class VoiceOverListItem : Component
{
    public ServerAssetMetaDataEntity m_VoiceOverNewObjectData;
    public int voiceOverItemIndex;
    public AudioClip m_AudioClipFile;
    public Label m_VoiceOverNameText, m_VoiceOverSerialNumberText;
    public Toggle m_SetVoiceOverToSlideToggle;
    public CustomToggleButton m_PlayVoiceOverAudioToggle;
    public Button m_DownloadPlayVoiceOverAudioButton;
    public Node m_VoiceOverAudioClipDownloadingScreen;

    /// <summary>Where the clip comes from; the scene's shared data interface unless a test names another.</summary>
    public ExperienceDataInterfaceManager DataInterface { get; set; }

    private ExperienceDataInterfaceManager Data => DataInterface ? DataInterface : ExperienceDataInterfaceManager.instance;

    protected override void Awake()
    {
        if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.onValueChanged.AddListener(OnSelectToggle);
        if (m_DownloadPlayVoiceOverAudioButton) m_DownloadPlayVoiceOverAudioButton.onClick.AddListener(() => _ = DownloadAndPlayVoice(true));
        if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.OnCustomToggleValueChanged.AddListener(PlayVoice);
    }

    public void SetvoiceOver(ServerAssetMetaDataEntity record, int number)
    {
        m_VoiceOverNewObjectData = record;
        voiceOverItemIndex = number;
        SetvoiceOverDetails();
    }

    public void SetvoiceOverDetails()
    {
        if (m_VoiceOverNameText) m_VoiceOverNameText.text = m_VoiceOverNewObjectData?.name ?? "";
        if (m_VoiceOverSerialNumberText) m_VoiceOverSerialNumberText.text = voiceOverItemIndex.ToString(CultureInfo.InvariantCulture);
    }

    public void SetToggleGroup(ToggleGroup group)
    {
        if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.SetGroup(group);
    }

    public bool isEnabled => m_SetVoiceOverToSlideToggle && m_SetVoiceOverToSlideToggle.isOn;

    /// <summary>Sets the switch and runs its handler.</summary>
    public bool VoiceoverSlideState
    {
        set { if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.isOn = value; }
    }

    /// <summary>Shows whether this asset is the slide's voice-over, without running the handler.</summary>
    public void ShowAsSlideVoiceOver(bool on)
    {
        if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.SetIsOnWithoutNotify(on);
    }

    private void OnSelectToggle(bool on)
    {
        if (on)
        {
            _ = SetSlideVoiceOver(true);
            return;
        }
        var group = m_SetVoiceOverToSlideToggle ? m_SetVoiceOverToSlideToggle.group : null;
        if (group && !group.AnyTogglesOn()) _ = SetSlideVoiceOver(false);
    }

    public void PlayVoice(bool play)
    {
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.PlayVoiceOverAudioAsync(m_AudioClipFile, play);
    }

    public async Task<bool> DownloadAndPlayVoice(bool play)
    {
        try
        {
            if (m_AudioClipFile == null)
            {
                if (m_DownloadPlayVoiceOverAudioButton) m_DownloadPlayVoiceOverAudioButton.node.SetActive(false);
                if (m_VoiceOverAudioClipDownloadingScreen) m_VoiceOverAudioClipDownloadingScreen.SetActive(true);
                await setAudioClipFile();
                if (!this) return false;
                if (m_VoiceOverAudioClipDownloadingScreen) m_VoiceOverAudioClipDownloadingScreen.SetActive(false);
                if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.node.SetActive(true);
            }
            PlayVoice(play);
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure("VoiceOverListItem.DownloadAndPlayVoice", ex);
            return false;
        }
    }

    public async Task<bool> SetSlideVoiceOver(bool set)
    {
        try
        {
            await DownloadAndPlayVoice(false);
            if (!this) return false;
            var editor = CreatorProduct_MainScene.instance;
            if (editor) editor.SetCurrentVoiceOver(m_VoiceOverNewObjectData, set, m_AudioClipFile);
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure("VoiceOverListItem.SetSlideVoiceOver", ex);
            return false;
        }
    }

    public async Task<bool> setAudioClipFile()
    {
        if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.IsInteractable = false;
        var data = Data;
        if (data && m_VoiceOverNewObjectData != null)
        {
            var clip = await data.GetAsyncAssetAudioClip(m_VoiceOverNewObjectData.uuid, m_VoiceOverNewObjectData.mime_type);
            if (!this) return true;
            m_AudioClipFile = clip;
            if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.IsInteractable = true;
        }
        return true;
    }
}
