/*
 * Checks how the editor and its screen recorder act on each other, with a HandRecorder supplied
 * through the static recorder factory. The constructor swaps the factory before it builds the rig,
 * so that the rig's recorder component finds the new one, and Dispose restores the previous
 * factory after the rig is gone. xUnit creates the class anew for each test, so the service and
 * the rig are never shared between tests.
 */
using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Platform.Recording;
using Miravex.Tests.Collaboration;

namespace Miravex.Tests.Editor;

/// <summary>The editor and its screen recorder: a recording asks before the view switches and is thrown away on the way home.</summary>
public class EditorRecorderTests : IDisposable
{
    private readonly HandRecorder _service = new();
    private readonly Func<IScreenRecorder> _previous = VideoRecorderComponent.RecorderFactory;
    private readonly EditorRig _rig;

    public EditorRecorderTests()
    {
        VideoRecorderComponent.RecorderFactory = () => _service;
        _rig = new EditorRig(sample: true);
    }

    public void Dispose()
    {
        _rig.Dispose();
        VideoRecorderComponent.RecorderFactory = _previous;
    }

    private VideoRecorderComponent Recorder => _rig.Editor.m_VideoRecorderComponent;

    [Fact]
    public void Switching_the_view_while_recording_asks_and_continuing_keeps_the_recording_and_both_stop_buttons()
    {
        _rig.Editor.ChangeCamera(false);
        // With no recording running, a view switch must not raise the question; the same canvas
        // appears after the second switch.
        Assert.False(Recorder.StopVideoRecordCanvas.activeSelf);

        _rig.Ui.Click(Recorder.startVideoRecordButton);
        _rig.Editor.ChangeCamera(true);
        Assert.True(Recorder.StopVideoRecordCanvas.activeSelf);
        _rig.Ui.Click(Recorder.ConfirmContinueRecordButton);
        Assert.True(_service.Recording);
        Assert.True(Recorder.stopVideoRecordButton.node.activeSelf && Recorder.stopVideoRecordButtonAR.node.activeSelf);
    }

    [Fact]
    public void Going_home_outside_a_meeting_stops_and_discards_a_running_recording()
    {
        _rig.Ui.Click(Recorder.startVideoRecordButton);
        // Set explicitly because the flag lives on a shared instance and decides which way home is
        // taken.
        ResourceManager.getInstance.isMultiplayermeeting = false;
        _rig.Editor.MainToHome();
        Assert.False(_service.Recording);
        Assert.Equal(1, _service.Discards);
        Assert.False(Recorder.HandleStopRecordVideoPanel.activeSelf);
    }

    [Fact]
    public void A_screenshot_in_the_editor_hides_its_controls_while_the_picture_is_taken()
    {
        var main = Recorder.UICanvases.Last();
        Assert.Equal("MainCanvas", main.name);
        _rig.Ui.Click(Recorder.CaptureScreenshotButton);
        _rig.Ui.Step();
        // One step after the click the canvas is hidden; 0.6 s later it must be back.
        Assert.False(main.activeSelf);
        _rig.Ui.StepSeconds(0.6f);
        Assert.True(main.activeSelf);
    }
}
