/*
 * Keeps the sliders and switches of the settings screen in step with the stored preferences. Awake
 * connects each control to its setter, and Start then loads the stored values into the controls.
 * From there a change by the user runs the setter, which stores it and, for a volume, rewrites the
 * label beside the slider. The controls must be assigned before Awake runs, because one that is
 * null at that point is skipped and not connected later.
 */
using System.Globalization;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The settings screen: the voice-over, effects and music volumes and three switches (occlusion, a camera reset
/// on every slide change, saving screen recordings to the gallery), each stored the moment it changes.
/// </summary>
public class PlatformSettings : Component
{
    public Slider m_VoiceOverVolumeSlider, m_SFXVolumeSlider, m_BGMusicVolumeSlider;
    public Label m_VoiceOverVolumeValueText, m_SFXVolumeValueText, m_BGMusicVolumeValueText;
    public CustomToggleButton m_OcclusionStatetgl, m_ResetCamerOnSlideChange, m_AutoSaveScreenRecordings;
    public Button m_PrivacyPolicyButton;
    public Label SettingsTabControlTitleText;
    /// <summary>
    /// Read once, in Awake, to colour the title; the layout replaces this default with a colour
    /// that reads on the dark bar.
    /// </summary>
    public Color SelectedButtonColor = AppTheme.Default.Palette.Accent;
    public Color ExplorerSelectedButtonColor = AppTheme.Default.Palette.Accent;

    /// <summary>
    /// Guards against connecting twice, which would run each setter twice per change.
    /// </summary>
    private bool m_Wired;

    private static PrefsManager Prefs => PrefsManager.getInstance();

    protected override void Awake()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_VoiceOverVolumeSlider?.onValueChanged.AddListener(SetVoiceoverVolume);
        m_SFXVolumeSlider?.onValueChanged.AddListener(SetSFXVolume);
        m_BGMusicVolumeSlider?.onValueChanged.AddListener(SetBGMUsicVolume);
        m_PrivacyPolicyButton?.onClick.AddListener(ShowPrivacyPolicy);
        if (m_OcclusionStatetgl != null) m_OcclusionStatetgl.OnToggleValueChanged += SetOcclusionState;
        if (m_ResetCamerOnSlideChange != null) m_ResetCamerOnSlideChange.OnToggleValueChanged += SetSlideCameraResetStatus;
        if (m_AutoSaveScreenRecordings != null) m_AutoSaveScreenRecordings.OnToggleValueChanged += SetAutoSaveScreenRecordings;
        if (SettingsTabControlTitleText != null) SettingsTabControlTitleText.color = SelectedButtonColor;
    }

    protected override void Start()
    {
        Show(m_VoiceOverVolumeSlider, m_VoiceOverVolumeValueText, Prefs.GetVoiceOverVolume());
        Show(m_SFXVolumeSlider, m_SFXVolumeValueText, Prefs.GetSFXVolume());
        Show(m_BGMusicVolumeSlider, m_BGMusicVolumeValueText, Prefs.GetBGMusicVolume());
        if (m_OcclusionStatetgl != null) m_OcclusionStatetgl.IsToggleOn = Prefs.GetOcclusionStatus();
        if (m_ResetCamerOnSlideChange != null) m_ResetCamerOnSlideChange.IsToggleOn = Prefs.GetCameraChangeStatus();
        if (m_AutoSaveScreenRecordings != null) m_AutoSaveScreenRecordings.IsToggleOn = Prefs.GetCameraRecordingsAutoSaveStatus();
    }

    /// <summary>
    /// Sets the slider without raising its event, so loading a value does not store it again; the
    /// label therefore has to be written here as well.
    /// </summary>
    private static void Show(Slider slider, Label label, float value)
    {
        slider?.SetValueWithoutNotify(value);
        if (label != null) label.text = OneDecimal(value);
    }

    /// <summary>A volume with one decimal ("0.0").</summary>
    public static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A volume in the general number form: up to seven significant digits, no trailing zeros.</summary>
    public static string General(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only stores the volume and updates the label; unlike the other two volumes, it passes
    /// nothing to AudioManager.
    /// </summary>
    public void SetVoiceoverVolume(float v)
    {
        Prefs.SetVoiceOverVolume(v);
        if (m_VoiceOverVolumeValueText != null) m_VoiceOverVolumeValueText.text = OneDecimal(v);
    }

    /// <summary>
    /// Stores the volume first, then applies it to the running audio; without an AudioManager it is
    /// still stored. The label uses the general form here, so 0.37 reads "0.37" after a move, where
    /// Show writes "0.4".
    /// </summary>
    public void SetSFXVolume(float v)
    {
        Prefs.SetSFXVolume(v);
        AudioManager.I?.SetSFXVolume(v);
        if (m_SFXVolumeValueText != null) m_SFXVolumeValueText.text = General(v);
    }

    public void SetBGMUsicVolume(float v)
    {
        Prefs.SetBGMusicVolume(v);
        AudioManager.I?.SetBGMusicVolume(v);
        if (m_BGMusicVolumeValueText != null) m_BGMusicVolumeValueText.text = General(v);
    }

    /// <summary>
    /// The preferences take the switches as numbers, 1 for on and 0 for off.
    /// </summary>
    public void SetOcclusionState(bool on) => Prefs.SetOcclusionStatus(on ? 1 : 0);
    public void SetSlideCameraResetStatus(bool on) => Prefs.SetCameraChangeStatus(on ? 1 : 0);
    public void SetAutoSaveScreenRecordings(bool on) => Prefs.SetCameraRecordingsAutoSaveStatus(on ? 1 : 0);

    public void ShowPrivacyPolicy() => App.OpenUrl(HomeSettings.PrivacyPolicyUrl);
}
