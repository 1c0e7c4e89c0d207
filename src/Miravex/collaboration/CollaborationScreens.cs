using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The meeting subsystem's screens and panels: one line each, with the sample states they show.</summary>
internal static class CollaborationScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, OverView)
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, Recording, "VideoRecorderRecording")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => Open(v, v.HandleStopRecordVideoPanel), "VideoRecorderOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => Open(v, v.HandleShowScreenshotOptionsPanel), "VideoRecorderScreenshotOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v =>
         {
             Recording(v);
             v.StopVideoRecordCanvas.SetActive(true);
         }, "VideoRecorderStopQuestion");
    }

    /// <summary>The recorder's controls stand over the editor's view; the sample puts a plain stand-in for it behind them.</summary>
    private static void OverView(VideoRecorderComponent v)
    {
        var view = UIBuilder.Panel(v.transform, AppTheme.Default.Palette.Workspace, "SampleView");
        view.raycastTarget = false;
        RectTransform.Of(view.node).Stretch();
        view.transform.SetAsFirstSibling();
    }

    private static void Open(VideoRecorderComponent v, Node panel)
    {
        OverView(v);
        panel.SetActive(true);
    }

    /// <summary>Seven seconds into a recording.</summary>
    private static void Recording(VideoRecorderComponent v)
    {
        OverView(v);
        v.ReplayKitManagerDidRecordingStateChange(true);
        v.RecordingTimeText.text = VideoRecorderComponent.FormatTime(TimeSpan.FromSeconds(7));
    }
}
