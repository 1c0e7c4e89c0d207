using Miravex.AppFrame;

namespace Miravex.Collaboration;

/// <summary>The meeting subsystem's screens and panels: one line each, with the sample states they show.</summary>
internal static class CollaborationScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build)
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, Recording, "VideoRecorderRecording")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => v.HandleStopRecordVideoPanel.SetActive(true), "VideoRecorderOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => v.HandleShowScreenshotOptionsPanel.SetActive(true), "VideoRecorderScreenshotOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v =>
         {
             Recording(v);
             v.StopVideoRecordCanvas.SetActive(true);
         }, "VideoRecorderStopQuestion");
    }

    /// <summary>Seven seconds into a recording.</summary>
    private static void Recording(VideoRecorderComponent v)
    {
        v.ReplayKitManagerDidRecordingStateChange(true);
        v.RecordingTimeText.text = VideoRecorderComponent.FormatTime(TimeSpan.FromSeconds(7));
    }
}
