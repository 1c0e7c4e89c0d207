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
public class VoiceOverListItem : AudioAssetListItem
{
    public ServerAssetMetaDataEntity m_VoiceOverNewObjectData;
    public Label m_VoiceOverNameText, m_VoiceOverSerialNumberText;
    public Button m_DownloadPlayVoiceOverAudioButton;

    /// <summary>Where the clip comes from; the scene's shared data interface unless a test names another.</summary>
    public ExperienceDataInterfaceManager DataInterface { get; set; }

    protected override ExperienceDataInterfaceManager ClipSource => DataInterface ? DataInterface : ExperienceDataInterfaceManager.instance;
    protected override ServerAssetMetaDataEntity Record => m_VoiceOverNewObjectData;
    protected override Label NameText => m_VoiceOverNameText;
    protected override Label NumberText => m_VoiceOverSerialNumberText;
    protected override Button DownloadButton => m_DownloadPlayVoiceOverAudioButton;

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

    public override void PlayVoice(bool play)
    {
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.PlayVoiceOverAudioAsync(m_AudioClipFile, play);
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
}
