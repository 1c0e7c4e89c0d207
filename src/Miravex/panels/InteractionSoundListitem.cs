using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>Where a sound row's preview plays and its choice goes: the behaviour designer's sound behaviour being edited.</summary>
public interface ISoundListTarget
{
    void PreviewPlayAudio(AudioClip clip, bool play);
    void setAudioClip(ServerAssetMetaDataEntity record, AudioClip clip);
}

/// <summary>
/// One audio asset of the sound list: its number and name, a preview, and the switch that gives it to the sound
/// behaviour being edited. Its clip is fetched the first time it is needed, then kept.
/// </summary>
public class InteractionSoundListitem : AudioAssetListItem
{
    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    public ServerAssetMetaDataEntity m_SoundNewObjectData;
    public Label m_SoundNameText, m_SoundSerialNumberText;
    public Button m_DownloadPlayAudioButton;

    protected override ServerAssetMetaDataEntity Record => m_SoundNewObjectData;
    protected override Label NameText => m_SoundNameText;
    protected override Label NumberText => m_SoundSerialNumberText;
    protected override Button DownloadButton => m_DownloadPlayAudioButton;
    protected override ExperienceDataInterfaceManager ClipSource => m_ExperienceDataInterfaceManager;

    /// <summary>The designer that takes the rows' previews and choices, set while it exists.</summary>
    public static ISoundListTarget Designer { get; set; }

    // every choice takes a number; a clip that arrives for an older choice is not handed on
    private static int s_LastChoice;

    public ExperienceDataInterfaceManager ExpDataInterfaceManager { set => m_ExperienceDataInterfaceManager = value; }

    protected override void Awake()
    {
        if (m_SetVoiceOverToSlideToggle) m_SetVoiceOverToSlideToggle.onValueChanged.AddListener(on => { _ = SetAudioClip(on); });
        if (m_DownloadPlayAudioButton) m_DownloadPlayAudioButton.onClick.AddListener(() => _ = DownloadAndPlayVoice(true));
    }

    protected override void OnEnable()
    {
        if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.OnToggleValueChanged += PlayVoice;
    }

    protected override void OnDisable()
    {
        if (m_PlayVoiceOverAudioToggle) m_PlayVoiceOverAudioToggle.OnToggleValueChanged -= PlayVoice;
    }

    public void SetSound(ServerAssetMetaDataEntity record, int number)
    {
        m_SoundNewObjectData = record;
        voiceOverItemIndex = number;
        SetvoiceOverDetails();
    }

    public override void PlayVoice(bool play) => Designer?.PreviewPlayAudio(m_AudioClipFile, play);

    /// <summary>Fetches the clip when needed, then gives the sound to the designer, unless another choice came after it.</summary>
    public async Task<bool> SetAudioClip(bool ignored)
    {
        int choice = ++s_LastChoice;
        try
        {
            await DownloadAndPlayVoice(false);
            if (!this || choice != s_LastChoice) return false;
            Designer?.setAudioClip(m_SoundNewObjectData, m_AudioClipFile);
            return true;
        }
        catch (Exception ex)
        {
            Log.Failure("InteractionSoundListitem.SetAudioClip", ex);
            return false;
        }
    }
}
