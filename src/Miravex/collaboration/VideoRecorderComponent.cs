using System.Collections;
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Recording;
using Miravex.Platform.Rendering;
using Miravex.Platform.Share;
using Miravex.Platform.UI;
using Miravex.Platform.Voice;

namespace Miravex.Collaboration;

/// <summary>
/// Records the window with the microphone and keeps, shares or discards the recording; takes screenshots of
/// the window without the interface and saves them to the gallery album or shares them. A preference decides
/// whether both are saved at once or offered in an options panel first. Main thread only.
/// </summary>
public class VideoRecorderComponent : Component
{
    public const string PopupEntry = "Video_Popup_UI_Entry", PopupExit = "Video_Popup_UI_Exit";
    public const string SavedText = "Saved to Gallery", SaveFailedText = "Couldnt Save Please Try Again";
    public const string ScreenshotFileName = "MiravexScreenshot.png", GalleryAlbumName = "Miravex Creator";
    public const float ToastTime = 5f, PanelHideWait = 1f, CaptureWait = 0.5f;

    public Button startVideoRecordButton, startVideoRecordButtonAR, stopVideoRecordButton, stopVideoRecordButtonAR;
    public Node HandleStopRecordVideoPanel, HandleShowScreenshotOptionsPanel, StopVideoRecordCanvas;
    public Button saveVideoButton, shareVideoButton, discardVideoButton;
    public Button ConfirmContinueRecordButton, DiscardContinueRecordButton;
    public Button CaptureScreenshotButton, CaptureScreenshotButtonAR, ShareScreenshotButton, SaveScreenshotButton, discardScreenshotButton;
    public PanelAnimator m_VideoSharePopupAnimator, m_ScreenshotHandlerPopupAnimator;
    /// <summary>The interface hidden while a screenshot is taken.</summary>
    public List<Node> UICanvases = new();
    /// <summary>The running recording's time, shown while it runs.</summary>
    public Label RecordingTimeText;
    /// <summary>What holds the time; shown only while recording.</summary>
    public Node RecordingTimePanel;
    public UIToast NotificationStatus;
    /// <summary>The share sheet; the application's own when unset.</summary>
    public IShareSheet m_TesorinSocialSharing;

    /// <summary>Full path of the last screenshot; empty before the first.</summary>
    public string screenshotFilePath = "";

    /// <summary>The screen-recording service; made at creation from the settings when unset.</summary>
    public IScreenRecorder Recorder;
    /// <summary>Where screenshots are saved; the user's pictures folder when unset.</summary>
    public GalleryAlbum Gallery;

    private bool m_Subscribed;

    protected override void Awake()
    {
        Recorder ??= RecorderFactory();
        Gallery ??= GalleryAlbum.FromEnvironment();
        Initialise();
        RegisterUIComponent();
    }

    /// <summary>Makes the recording service of a new component; by default ffmpeg over the window's pictures.</summary>
    public static Func<IScreenRecorder> RecorderFactory = CreateRecorder;

    public static IScreenRecorder CreateRecorder() => new FfmpegScreenRecorder(
        CollaborationSettings.FfmpegPath, ScreenRecording.Frames, Path.Combine(App.PersistentDataPath ?? Path.GetTempPath(), "Recordings"),
        GalleryAlbum.FromEnvironment(), GalleryAlbumName, () => VoiceDevices.Capture());

    /// <summary>Initialises the service and hears its recording state.</summary>
    public void Initialise()
    {
        if (Recorder == null || m_Subscribed) return;
        Recorder.Initialise();
        Recorder.RecordingStateChanged += ReplayKitManagerDidRecordingStateChange;
        m_Subscribed = true;
    }

    public void initRecordSettings() => Initialise();

    protected override void OnDestroy()
    {
        // a recording the user can no longer reach is stopped and its file removed, not left running
        StopAndDiscardVideoRecording();
        if (Recorder != null && m_Subscribed) Recorder.RecordingStateChanged -= ReplayKitManagerDidRecordingStateChange;
        m_Subscribed = false;
    }

    protected override void Update()
    {
        if (Recorder == null) return;
        Recorder.Tick();
        if (RecordingTimeText != null && Recorder.IsRecording()) RecordingTimeText.text = FormatTime(Recorder.RecordingTime);
    }

    /// <summary>"mm:ss", or "h:mm:ss" past an hour.</summary>
    public static string FormatTime(TimeSpan t) => t.TotalHours >= 1
        ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + t.ToString(@"\:mm\:ss", CultureInfo.InvariantCulture)
        : t.ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private static void Click(Button b, Action a)
    {
        b?.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            a();
        });
    }

    private void RegisterUIComponent()
    {
        Click(startVideoRecordButton, StartVideoRecording);
        Click(startVideoRecordButtonAR, StartVideoRecording);
        Click(stopVideoRecordButton, StopVideoRecording);
        Click(stopVideoRecordButtonAR, StopVideoRecording);
        Click(saveVideoButton, SaveVideo);
        Click(shareVideoButton, ShareVideo);
        Click(discardVideoButton, DiscardVideo);
        Click(ConfirmContinueRecordButton, ConfirmContinueButtonPressed);
        Click(DiscardContinueRecordButton, DiscardContinueButtonPressed);
        Click(CaptureScreenshotButton, CaptureAppScreenShot);
        Click(CaptureScreenshotButtonAR, CaptureAppScreenShot);
        Click(SaveScreenshotButton, SaveScreenshot);
        Click(ShareScreenshotButton, ShareAppScreenShot);
        Click(discardScreenshotButton, DiscardScreenshot);
    }

    private static void Show(Component c, bool on) { if (c != null) c.node.SetActive(on); }

    /// <summary>Idle: both start buttons shown, both stop buttons hidden; recording the other way round.</summary>
    private void SetRecordButtons(bool recording)
    {
        Show(startVideoRecordButton, !recording);
        Show(startVideoRecordButtonAR, !recording);
        Show(stopVideoRecordButton, recording);
        Show(stopVideoRecordButtonAR, recording);
        if (RecordingTimePanel != null) RecordingTimePanel.SetActive(recording);
        if (recording && RecordingTimeText != null) RecordingTimeText.text = FormatTime(TimeSpan.Zero);
    }

    /// <summary>The service's recording state: recording shows the stop buttons; anything else changes nothing.</summary>
    public void ReplayKitManagerDidRecordingStateChange(bool recording)
    {
        if (recording) SetRecordButtons(true);
    }

    public bool IsRecording() => Recorder != null && Recorder.IsRecording();

    public void SetStatus(string status) { }

    public void StartVideoRecording() => StartRecording();

    /// <summary>Microphone on, start; a refused start leaves the buttons idle and says it failed.</summary>
    public void StartRecording()
    {
        if (Recorder == null) return;
        Recorder.SetMicrophoneEnabled(true);
        if (!Recorder.StartRecording()) Toast(SaveFailedText);
    }

    public void StopRecording() => Recorder?.StopRecording();

    public void StopVideoRecording()
    {
        SetRecordButtons(false);
        StopRecording();
        if (Prefs.GetCameraRecordingsAutoSaveStatus()) SavePreview();
        else OpenPanel(HandleStopRecordVideoPanel, m_VideoSharePopupAnimator);
    }

    private static PrefsManager Prefs => PrefsManager.getInstance();

    private void OpenPanel(Node panel, PanelAnimator anim)
    {
        if (panel != null) panel.SetActive(true);
        if (anim != null && anim.HasState(PopupEntry)) anim.Play(PopupEntry);
    }

    private IEnumerator HidePanel(Node panel, PanelAnimator anim)
    {
        if (anim != null && anim.HasState(PopupExit)) anim.Play(PopupExit);
        yield return Wait.Seconds(PanelHideWait);
        if (panel != null) panel.SetActive(false);
    }

    private void HideVideoPanel()
    {
        if (node.activeInHierarchy) StartRoutine(HidePanel(HandleStopRecordVideoPanel, m_VideoSharePopupAnimator));
        else if (HandleStopRecordVideoPanel != null) HandleStopRecordVideoPanel.SetActive(false);
    }

    private void HideScreenshotPanel()
    {
        if (node.activeInHierarchy) StartRoutine(HidePanel(HandleShowScreenshotOptionsPanel, m_ScreenshotHandlerPopupAnimator));
        else if (HandleShowScreenshotOptionsPanel != null) HandleShowScreenshotOptionsPanel.SetActive(false);
    }

    private void Toast(string text)
    {
        if (NotificationStatus == null) return;
        NotificationStatus.setInformationText(text, ToastTime);
        NotificationStatus.node.SetActive(false);
        NotificationStatus.node.SetActive(true);
    }

    /// <summary>Saves a finished recording to the gallery and says how it went.</summary>
    public void SavePreview()
    {
        if (Recorder == null || !Recorder.IsPreviewAvailable()) return;
        Recorder.SavePreview(error => { if (this) Toast(error == null ? SavedText : SaveFailedText); });
    }

    public void SaveVideo()
    {
        SetRecordButtons(false);
        SavePreview();
        HideVideoPanel();
    }

    public void ShareVideo()
    {
        SetRecordButtons(false);
        if (Recorder != null && Recorder.IsPreviewAvailable()) Recorder.SharePreview();
        HideVideoPanel();
    }

    public void DiscardVideo()
    {
        SetRecordButtons(false);
        Recorder?.Discard();
        HideVideoPanel();
    }

    /// <summary>Asks whether to stop a running recording (before the view switches).</summary>
    public void StopAndAskPermission()
    {
        if (IsRecording() && StopVideoRecordCanvas != null) StopVideoRecordCanvas.SetActive(true);
    }

    /// <summary>Stops a running recording and throws it away, without asking.</summary>
    public void StopAndDiscardVideoRecording()
    {
        if (!IsRecording()) return;
        SetRecordButtons(false);
        Recorder.StopRecording();
        Recorder.Discard();
    }

    public void ConfirmContinueButtonPressed()
    {
        if (StopVideoRecordCanvas != null) StopVideoRecordCanvas.SetActive(false);
    }

    public void DiscardContinueButtonPressed()
    {
        OpenPanel(HandleStopRecordVideoPanel, m_VideoSharePopupAnimator);
        SetRecordButtons(false);
        if (StopVideoRecordCanvas != null) StopVideoRecordCanvas.SetActive(false);
        StopRecording();
    }

    public void CaptureAppScreenShot()
    {
        if (node.activeInHierarchy) StartRoutine(CaptureDeviceScreenshot());
    }

    /// <summary>Hides the interface, takes the window's picture into the data folder, brings the interface back.</summary>
    public IEnumerator CaptureDeviceScreenshot()
    {
        yield return Wait.NextFrame;
        var hidden = UICanvases.Where(c => c != null && c.activeSelf).ToList();
        foreach (var c in hidden) c.SetActive(false);
        yield return Wait.EndOfFrame;
        AudioManager.I?.PlayScreenshotCapturedSound();
        string path = Path.Combine(App.PersistentDataPath ?? Path.GetTempPath(), ScreenshotFileName);
        bool written = false, answered = false;
        ScreenCapture.CaptureScreenshotAsTexture(picture =>
        {
            answered = true;
            written = picture != null && WriteScreenshot(picture, path);
        });
        yield return Wait.Seconds(CaptureWait);
        if (!answered) Log.Warning("Screenshot: the window gave no picture in time.");
        if (written) screenshotFilePath = path;
        foreach (var c in hidden) if (c) c.SetActive(true);
        if (Prefs.GetCameraRecordingsAutoSaveStatus()) SaveScreenshot();
        else OpenPanel(HandleShowScreenshotOptionsPanel, m_ScreenshotHandlerPopupAnimator);
    }

    private static bool WriteScreenshot(Texture2D picture, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, TextureImages.EncodeToPng(picture));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure("VideoRecorderComponent.CaptureDeviceScreenshot", ex.Message);
            return false;
        }
    }

    /// <summary>The gallery name of a screenshot taken now: "screenshot" and the local date and time.</summary>
    public static string ScreenshotName() => "screenshot" + Clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Saves the last screenshot into the album and says whether it got there.</summary>
    public void SaveScreenshot()
    {
        string saved = null, error = "no screenshot was taken";
        if (!string.IsNullOrEmpty(screenshotFilePath) && Gallery != null)
            saved = Gallery.SavePicture(screenshotFilePath, GalleryAlbumName, ScreenshotName(), out error);
        if (saved == null) Log.Failure("VideoRecorderComponent.SaveScreenshot", error);
        Toast(saved != null ? SavedText : SaveFailedText);
        if (!Prefs.GetCameraRecordingsAutoSaveStatus()) HideScreenshotPanel();
    }

    public void ShareAppScreenShot()
    {
        var share = m_TesorinSocialSharing ?? ShareSheet.Current;
        if (share != null && !string.IsNullOrEmpty(screenshotFilePath)) share.ShareImage(screenshotFilePath, "");
        HideScreenshotPanel();
    }

    public void DiscardScreenshot() => HideScreenshotPanel();
}
