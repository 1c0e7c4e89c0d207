using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The recorder's controls and panels: a row of round buttons at the top left of the view (record or
/// stop, screenshot) with the running time beside them; the AR view's own pair, hidden until that view shows;
/// the options panels of a finished recording and of a screenshot, the stop question and the toast.
/// </summary>
public static class VideoRecorderComponentLayout
{
    public const string RecordGlyph = "\u25CF", StopGlyph = "\u25A0", CaptureGlyph = "\u25CE";
    public const string RecordingTitle = "Your recording", RecordingMessage = "Save it to the gallery, share it or discard it.";
    public const string ScreenshotTitle = "Screenshot taken", ScreenshotMessage = "Save it to the gallery, share it or discard it.";
    public const string StopTitle = "Stop recording?", StopMessage = "A screen recording is running. Stop it, or keep recording?";
    private const float PanelLength = 0.25f;
    /// <summary>The height of the editor's slide-notes chip, under which the controls stand.</summary>
    private const float NotesChipHeight = 72;

    public static VideoRecorderComponent Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.Cover(parent, "VideoRecorderComponent");

        var controls = Controls(root.transform, "RecordControls", default, out var start, out var stop, out var capture, out var time, out var timePanel);
        var ar = Controls(root.transform, "ARRecordControls", default, out var startAR, out var stopAR, out var captureAR, out _, out var timePanelAR);
        timePanelAR.SetActive(false);
        ar.SetActive(false);

        var r = root.AddComponent<VideoRecorderComponent>();
        r.startVideoRecordButton = start;
        r.stopVideoRecordButton = stop;
        r.CaptureScreenshotButton = capture;
        r.startVideoRecordButtonAR = startAR;
        r.stopVideoRecordButtonAR = stopAR;
        r.CaptureScreenshotButtonAR = captureAR;
        r.RecordingTimeText = time;
        r.RecordingTimePanel = timePanel;
        r.UICanvases.Add(controls);
        r.UICanvases.Add(ar);

        r.HandleStopRecordVideoPanel = Panel(root.transform, "HandleStopRecordVideoPanel", RecordingTitle, RecordingMessage, out r.m_VideoSharePopupAnimator,
            out var row);
        r.saveVideoButton = Choice(row, "Save", "saveVideoButton", t.Palette.Accent);
        r.shareVideoButton = Choice(row, "Share", "shareVideoButton", t.Palette.Accent);
        r.discardVideoButton = Choice(row, "Discard", "discardVideoButton", t.Palette.Neutral);

        r.HandleShowScreenshotOptionsPanel = Panel(root.transform, "HandleShowScreenshotOptionsPanel", ScreenshotTitle, ScreenshotMessage,
            out r.m_ScreenshotHandlerPopupAnimator, out row);
        r.SaveScreenshotButton = Choice(row, "Save", "SaveScreenshotButton", t.Palette.Accent);
        r.ShareScreenshotButton = Choice(row, "Share", "ShareScreenshotButton", t.Palette.Accent);
        r.discardScreenshotButton = Choice(row, "Discard", "discardScreenshotButton", t.Palette.Neutral);

        r.StopVideoRecordCanvas = Panel(root.transform, "StopVideoRecordCanvas", StopTitle, StopMessage, out _, out row);
        r.ConfirmContinueRecordButton = Choice(row, "Keep recording", "ConfirmContinueRecordButton", t.Palette.Accent, 300);
        r.DiscardContinueRecordButton = Choice(row, "Stop", "DiscardContinueRecordButton", t.Palette.Neutral, 200);

        r.NotificationStatus = UIToastLayout.Build(root.transform);
        r.NotificationStatus.node.name = "NotificationStatus";
        return r;
    }

    /// <summary>The round buttons, the time in a dark pill after them.</summary>
    private static Node Controls(Transform parent, string name, Vector2 anchor, out Button start, out Button stop, out Button capture, out Label time,
        out Node timePanel)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Row(parent, t.Sizes.ToolGap, name, TextAnchor.MiddleLeft, fillHeight: false);
        // under the editor's slide-notes chip at the top left, clear of the tools on the right in either window shape
        var rt = UIBuilder.Place(column.node, new Vector2(0, 1), new Vector2(3 * t.Sizes.Tool + 200, t.Sizes.Tool),
            new Vector2(t.Spacing.Inset, -(t.Sizes.TopBar + 2 * t.Sizes.BarGap + NotesChipHeight)));
        rt.pivot = new Vector2(0, 1);

        start = AppWidgets.GlyphButton(column.transform, RecordGlyph, name == "RecordControls" ? "startVideoRecordButton" : "startVideoRecordButtonAR",
            t.Palette.Surface, t.Palette.Accent);
        stop = AppWidgets.GlyphButton(column.transform, StopGlyph, name == "RecordControls" ? "stopVideoRecordButton" : "stopVideoRecordButtonAR",
            t.Palette.Accent, t.Palette.OnAccent);
        capture = AppWidgets.GlyphButton(column.transform, CaptureGlyph, name == "RecordControls" ? "CaptureScreenshotButton" : "CaptureScreenshotButtonAR",
            t.Palette.Surface, t.Palette.Ink);
        var pill = UIBuilder.Panel(column.transform, t.Palette.Toast, "RecordingTime");
        pill.cornerRadius = t.Radii.Toast;
        pill.raycastTarget = false;
        UIBuilder.Prefer(pill.node, 150, 56);
        time = UIBuilder.Label(pill.transform, VideoRecorderComponent.FormatTime(TimeSpan.Zero), t.Text.Caption with { Color = t.Palette.OnToast },
            TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(time.node).Stretch();
        time.wordWrap = false;
        timePanel = pill.node;
        // idle until the service reports that it records
        stop.node.SetActive(false);
        timePanel.SetActive(false);
        return column.node;
    }

    /// <summary>A modal card with a title, a message and a row of choices; hidden, opened and closed by its animator.</summary>
    private static Node Panel(Transform parent, string name, string title, string message, out PanelAnimator anim, out Transform row)
    {
        var cover = AppWidgets.QuestionCard(parent, name, title, message, out row);
        var group = cover.GetComponent<CanvasGroup>()!;
        anim = cover.AddComponent<PanelAnimator>();
        anim.AddState(VideoRecorderComponent.PopupEntry, PanelLength).Activate(cover).Fade(group, 0, 1);
        anim.AddState(VideoRecorderComponent.PopupExit, PanelLength).Fade(group, 1, 0);
        return cover;
    }

    private static Button Choice(Transform row, string text, string name, Color background, float width = 180) =>
        AppWidgets.Choice(row, text, name, background, width);
}
