/*
 * Drives a VideoRecorderComponent through a UI harness by clicking its buttons and stepping
 * frames, then checks what is on screen and what reached the recorder, the share sheet and the
 * gallery folder. HandRecorder stands behind the component's static RecorderFactory, so a test
 * sets its fields to choose the answers and reads its counters afterwards. Build must run before
 * any click, because it installs the factory, creates the harness and lays out the component. The
 * factory and the ffmpeg path are static state, saved when the fixture is created and put back in
 * Dispose.
 */
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Recording;
using Miravex.Platform.Rendering;
using Miravex.Platform.Share;
using Miravex.Platform.Testing;

namespace Miravex.Tests.Collaboration;

/// <summary>A recording service the test drives: what it was asked, and what it answers.</summary>
internal sealed class HandRecorder : IScreenRecorder
{
    public bool Refuse, Recording, Preview, Microphone, Initialised;
    public string SaveError;
    public int Saves, Shares, Discards, Ticks;
    public TimeSpan Time;
    public event Action<bool> RecordingStateChanged;
    public void Initialise() => Initialised = true;
    public void SetMicrophoneEnabled(bool enabled) => Microphone = enabled;
    public bool StartRecording()
    {
        // A refusal leaves Recording false and raises no event, so the component learns of it only
        // from the return value and LastError.
        if (Refuse) return false;
        Recording = true;
        RecordingStateChanged?.Invoke(true);
        return true;
    }
    public void StopRecording()
    {
        // Stopping while idle does nothing: no preview appears and no second state event is
        // raised.
        if (!Recording) return;
        Recording = false;
        Preview = true;
        RecordingStateChanged?.Invoke(false);
    }
    public bool IsRecording() => Recording;
    public bool IsPreviewAvailable() => Preview;
    public TimeSpan RecordingTime => Time;
    public string LastError => Refuse ? "refused" : null;
    /// <summary>
    /// The callback runs before this method returns, so a test can check the outcome without
    /// waiting. A null SaveError means success; other text is the failure passed to the component.
    /// </summary>
    public void SavePreview(Action<string> completed) { Saves++; completed(SaveError); }
    /// <summary>
    /// The call is counted even when there is no preview, and sharing leaves the preview in place,
    /// so a later discard still has something to remove.
    /// </summary>
    public bool SharePreview() { Shares++; return Preview; }
    /// <summary>
    /// This clears only the preview. A running recording has to be stopped separately, which is why
    /// tests check Recording as well as Discards.
    /// </summary>
    public void Discard() { Discards++; Preview = false; }
    public void Tick() => Ticks++;
}

internal sealed class HandShareSheet : IShareSheet
{
    public readonly List<string> Images = new();
    public void ShareText(string text) { }
    public void ShareImage(string imagePath, string text) => Images.Add(imagePath);
}

public class VideoRecorderComponentTests : IDisposable
{
    private readonly HandRecorder _service = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the factory before
    /// Build replaces it.
    /// </summary>
    private readonly Func<IScreenRecorder> _previousFactory = VideoRecorderComponent.RecorderFactory;
    private readonly string _previousFfmpeg = CollaborationSettings.FfmpegPath;
    private UiHarness _ui;
    private VideoRecorderComponent _r;
    /// <summary>
    /// The GUID gives each fixture its own album root, so counting the saved files sees only those
    /// of the current test.
    /// </summary>
    private readonly string _gallery = Path.Combine(Path.GetTempPath(), "miravex-gallery-" + Guid.NewGuid().ToString("N"));

    public VideoRecorderComponentTests() => Build(() => _service);

    /// <summary>
    /// Creates a fresh harness and component around the given recorder factory. A test calls it
    /// again when it needs another factory or the auto-save preference, and the previous harness is
    /// disposed first.
    /// </summary>
    private void Build(Func<IScreenRecorder> service, bool autoSave = false)
    {
        _ui?.Dispose();
        VideoRecorderComponent.RecorderFactory = service;
        _ui = new UiHarness(540, 960, canvas =>
        {
            // The preference is written before the layout is built, so the component finds it
            // already set from its first frame.
            PrefsManager.getInstance().SetCameraRecordingsAutoSaveStatus(autoSave ? 1 : 0);
            _r = VideoRecorderComponentLayout.Build(canvas.transform);
            // Points the album at the temporary folder, so saved screenshots land where the tests
            // can list them and Dispose can delete them.
            _r.Gallery = new GalleryAlbum(Path.Combine(_gallery, "Pictures"), Path.Combine(_gallery, "Videos"));
        });
        _ui.Step();
    }

    public void Dispose()
    {
        VideoRecorderComponent.RecorderFactory = _previousFactory;
        CollaborationSettings.FfmpegPath = _previousFfmpeg;
        _ui.Dispose();
        // Many tests save no picture, so the folder may not exist. The resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_gallery, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both button pairs, plain and AR, must agree. Recording and Idle are not opposites: if one
    /// pair failed to switch, both would be false.
    /// </summary>
    private bool Recording => _ui.Shows(_r.stopVideoRecordButton.node) && !_r.startVideoRecordButton.node.activeSelf
        && _r.stopVideoRecordButtonAR.node.activeSelf && !_r.startVideoRecordButtonAR.node.activeSelf;
    private bool Idle => _ui.Shows(_r.startVideoRecordButton.node) && !_r.stopVideoRecordButton.node.activeSelf
        && _r.startVideoRecordButtonAR.node.activeSelf && !_r.stopVideoRecordButtonAR.node.activeSelf;
    /// <summary>
    /// Null means the notification is hidden, so a leftover text on an inactive notification does
    /// not count as shown.
    /// </summary>
    private string Toast => _r.NotificationStatus.node.activeSelf ? _r.NotificationStatus.informationText.text : null;

    [Fact]
    public void Recording_starts_with_the_microphone_shows_the_stop_buttons_and_its_running_time()
    {
        Assert.True(_service.Initialised);
        Assert.True(Idle);
        _ui.Click(_r.startVideoRecordButton);
        Assert.True(_service.Microphone);
        Assert.True(Recording);

        // 65 seconds is one minute and five seconds, hence 01:05 once a frame has refreshed the
        // label.
        _service.Time = TimeSpan.FromSeconds(65);
        _ui.Step();
        Assert.Equal("01:05", _r.RecordingTimeText.text);
        Assert.True(_ui.Shows(_r.RecordingTimeText.node));
        Assert.True(_service.Ticks > 0);
    }

    [Fact]
    public void A_refused_start_leaves_the_buttons_idle_and_says_it_failed()
    {
        // Setting this after the build still works, because the factory handed out this same
        // _service instance.
        _service.Refuse = true;
        _ui.Click(_r.startVideoRecordButton);
        Assert.True(Idle);
        Assert.Equal(VideoRecorderComponent.SaveFailedText, Toast);
    }

    [Fact]
    public void A_missing_ffmpeg_gives_the_failure_text_and_no_recording()
    {
        // The folder does not exist, so no program can be started from this path. It is set before
        // the component is rebuilt with its own CreateRecorder in place of the hand-driven one.
        CollaborationSettings.FfmpegPath = Path.Combine(_gallery, "no-such-folder", "ffmpeg");
        Build(VideoRecorderComponent.CreateRecorder);
        _ui.Click(_r.startVideoRecordButton);
        Assert.True(Idle);
        Assert.False(_r.IsRecording());
        Assert.Equal(VideoRecorderComponent.SaveFailedText, Toast);
    }

    [Theory]
    [InlineData(null, VideoRecorderComponent.SavedText)]
    [InlineData("disk full", VideoRecorderComponent.SaveFailedText)]
    public void Stopping_offers_the_options_and_saving_says_how_it_went(string error, string toast)
    {
        // Null makes the recorder report success and "disk full" makes it report failure. The
        // panel closes in both cases; only the text differs.
        _service.SaveError = error;
        _ui.Click(_r.startVideoRecordButton);
        _ui.Click(_r.stopVideoRecordButton);
        Assert.True(Idle);
        _ui.StepSeconds(0.3f);
        Assert.True(_ui.Shows(_r.HandleStopRecordVideoPanel));

        _ui.Click(_r.saveVideoButton);
        Assert.Equal(1, _service.Saves);
        Assert.Equal(toast, Toast);
        _ui.StepSeconds(1.1f);
        Assert.False(_r.HandleStopRecordVideoPanel.activeSelf);
    }

    [Fact]
    public void With_auto_save_on_stopping_saves_at_once_and_shows_no_panel()
    {
        Build(() => _service, autoSave: true);
        _ui.Click(_r.startVideoRecordButton);
        _ui.Click(_r.stopVideoRecordButton);
        Assert.Equal(1, _service.Saves);
        Assert.Equal(VideoRecorderComponent.SavedText, Toast);
        Assert.False(_r.HandleStopRecordVideoPanel.activeSelf);
    }

    [Fact]
    public void Share_and_discard_act_on_the_preview_and_close_the_panel()
    {
        _ui.Click(_r.startVideoRecordButton);
        _ui.Click(_r.stopVideoRecordButton);
        _ui.StepSeconds(0.3f);
        _ui.Click(_r.shareVideoButton);
        Assert.Equal(1, _service.Shares);
        _ui.StepSeconds(1.1f);
        Assert.False(_r.HandleStopRecordVideoPanel.activeSelf);

        // The share left Preview true, so the reopened panel still has a recording to discard.
        // After that discard Preview is false, which sets up the last case.
        Reopen();
        _ui.Click(_r.discardVideoButton);
        Assert.Equal(1, _service.Discards);
        Assert.False(_service.Preview);

        // nothing left to save or share: the panel only closes
        Reopen();
        _ui.Click(_r.saveVideoButton);
        _ui.StepSeconds(1.1f);
        Assert.Equal(0, _service.Saves);
        Assert.False(_r.HandleStopRecordVideoPanel.activeSelf);
    }

    /// <summary>
    /// Plays the popup's entry animation directly, bringing the options panel back without a new
    /// recording, so the preview state stays as the last action left it.
    /// </summary>
    private void Reopen()
    {
        _r.m_VideoSharePopupAnimator.Play(VideoRecorderComponent.PopupEntry);
        _ui.StepSeconds(0.3f);
    }

    [Fact]
    public void The_stop_question_keeps_recording_or_stops_into_the_options()
    {
        // With nothing being recorded there is nothing to ask, so the question stays closed.
        _r.StopAndAskPermission();
        Assert.False(_r.StopVideoRecordCanvas.activeSelf);

        _ui.Click(_r.startVideoRecordButton);
        _r.StopAndAskPermission();
        Assert.True(_ui.Shows(_r.StopVideoRecordCanvas));
        _ui.Click(_r.ConfirmContinueRecordButton);
        Assert.False(_r.StopVideoRecordCanvas.activeSelf);
        Assert.True(_service.Recording);
        Assert.True(Recording);

        _r.StopAndAskPermission();
        // Despite its name, this button ends the recording and leads to the options panel, where
        // the preview can still be saved, shared or discarded.
        _ui.Click(_r.DiscardContinueRecordButton);
        Assert.False(_service.Recording);
        Assert.True(Idle);
        _ui.StepSeconds(0.3f);
        Assert.True(_ui.Shows(_r.HandleStopRecordVideoPanel));
    }

    [Fact]
    public void Leaving_while_recording_discards_without_asking()
    {
        // Called while idle, this must not reach the recorder's Discard; the count rises to 1 only
        // after a real recording.
        _r.StopAndDiscardVideoRecording();
        Assert.Equal(0, _service.Discards);

        _ui.Click(_r.startVideoRecordButton);
        _r.StopAndDiscardVideoRecording();
        Assert.False(_service.Recording);
        Assert.Equal(1, _service.Discards);
        Assert.True(Idle);
        Assert.False(_r.HandleStopRecordVideoPanel.activeSelf);
        Assert.False(_r.StopVideoRecordCanvas.activeSelf);
    }

    [Fact]
    public void A_recorder_destroyed_while_recording_stops_and_removes_the_recording()
    {
        _ui.Click(_r.startVideoRecordButton);
        // Destruction takes effect at once, so the recorder is checked without stepping another
        // frame.
        EngineObject.DestroyImmediate(_r.node);
        Assert.False(_service.Recording);
        Assert.Equal(1, _service.Discards);
    }

    /// <summary>Takes a screenshot, the window answering with a picture; answers whether the controls were hidden then.</summary>
    private bool Capture()
    {
        _ui.Click(_r.CaptureScreenshotButton);
        _ui.Step();
        // Read before the picture is delivered, while the capture is still pending, because the
        // controls are shown again once it finishes.
        bool hidden = !_r.UICanvases[0].activeSelf;
        var picture = new Texture2D(8, 6);
        // 8 by 6 pixels need 48 colours.
        picture.SetPixels32(Enumerable.Repeat(new Color32(10, 200, 30, 255), 48).ToArray());
        picture.Apply();
        ScreenCapture.Complete(_ui.Host.Engine, () => picture);
        _ui.StepSeconds(0.6f);
        return hidden;
    }

    [Fact]
    public void A_screenshot_is_taken_without_the_controls_written_to_the_data_folder_and_saved_into_the_album()
    {
        // The saved file's name carries the time to the second, so a standing clock makes it
        // predictable.
        using var clock = Clock.Use(ManualClock.StandingAt(new DateTime(2026, 5, 6, 7, 8, 9)));
        Assert.True(Capture(), "the controls were hidden while the picture was taken");
        Assert.True(_r.UICanvases[0].activeSelf);
        string file = Path.Combine(_ui.Host.App.PersistentDataPath, VideoRecorderComponent.ScreenshotFileName);
        Assert.Equal(file, _r.screenshotFilePath);
        // The format is detected from the bytes, so a wrong encoding under a .png name would fail
        // here.
        Assert.Equal(ImageFormat.Png, ImageCodec.DetectFormat(File.ReadAllBytes(file)));
        Assert.True(_ui.Shows(_r.HandleShowScreenshotOptionsPanel));

        _ui.Click(_r.SaveScreenshotButton);
        Assert.Equal(VideoRecorderComponent.SavedText, Toast);
        // Exactly one file must be in the album; a second copy would fail as surely as none.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(_gallery, "Pictures", VideoRecorderComponent.GalleryAlbumName)));
        Assert.Equal("screenshot2026-05-06 07-08-09.png", Path.GetFileName(saved));
        _ui.StepSeconds(1.1f);
        Assert.False(_r.HandleShowScreenshotOptionsPanel.activeSelf);
    }

    [Fact]
    public void With_auto_save_on_a_screenshot_is_saved_at_once_and_shows_no_panel()
    {
        Build(() => _service, autoSave: true);
        Capture();
        // No save button is clicked in this test, so the file in the album can only come from the
        // automatic save.
        Assert.False(_r.HandleShowScreenshotOptionsPanel.activeSelf);
        Assert.Single(Directory.GetFiles(Path.Combine(_gallery, "Pictures", VideoRecorderComponent.GalleryAlbumName)));
        Assert.Equal(VideoRecorderComponent.SavedText, Toast);
    }

    [Fact]
    public void A_screenshot_is_shared_as_its_file_and_one_that_failed_is_not_reported_saved()
    {
        var share = new HandShareSheet();
        _r.m_TesorinSocialSharing = share;
        _ui.Click(_r.CaptureScreenshotButton);
        _ui.StepSeconds(0.7f);   // no window answers: no picture
        Assert.Equal("", _r.screenshotFilePath);
        // Saving after a failed capture must report the failure instead of claiming success.
        _ui.Click(_r.SaveScreenshotButton);
        Assert.Equal(VideoRecorderComponent.SaveFailedText, Toast);

        _ui.StepSeconds(1.1f);
        Capture();
        _ui.Click(_r.ShareScreenshotButton);
        // Comparing the whole list shows that one image was shared, by its path, and that the
        // failed capture added none.
        Assert.Equal(new[] { _r.screenshotFilePath }, share.Images);
    }
}
