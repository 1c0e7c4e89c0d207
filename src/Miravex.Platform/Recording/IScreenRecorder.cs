#nullable enable
namespace Miravex.Platform.Recording;

/// <summary>One picture of the window: RGBA rows from top to bottom.</summary>
public sealed record ScreenFrame(int Width, int Height, byte[] Rgba);

/// <summary>Pictures of the window as it is drawn. The window answers a request at the end of the frame.</summary>
public interface IScreenFrameSource
{
    /// <summary>Asks for this frame's picture; <paramref name="done"/> runs on the main thread with it, or with
    /// null where no picture can be taken.</summary>
    void RequestFrame(Action<ScreenFrame?> done);
}

/// <summary>
/// The screen-recording service: records the window (with the microphone when asked) into a video that stays
/// as the preview until it is saved, shared, discarded or replaced by the next recording. Main thread only;
/// notifications and completions come on the main thread.
/// </summary>
public interface IScreenRecorder
{
    void Initialise();
    /// <summary>The recording state changed: true when recording started, false when it stopped.</summary>
    event Action<bool>? RecordingStateChanged;
    /// <summary>Whether the next recording carries the microphone.</summary>
    void SetMicrophoneEnabled(bool enabled);
    /// <summary>Starts recording; false (and <see cref="LastError"/> says why) when the service refuses.</summary>
    bool StartRecording();
    void StopRecording();
    bool IsRecording();
    /// <summary>Whether a finished recording is there to save, share or discard.</summary>
    bool IsPreviewAvailable();
    /// <summary>How long the running (or last) recording is.</summary>
    TimeSpan RecordingTime { get; }
    string? LastError { get; }
    /// <summary>Saves the preview to the gallery; <paramref name="completed"/> gets null, or an error text.</summary>
    void SavePreview(Action<string?> completed);
    /// <summary>Opens the share sheet for the preview; false without one.</summary>
    bool SharePreview();
    /// <summary>Deletes the preview.</summary>
    void Discard();
    /// <summary>Once per frame: takes the window's pictures while recording.</summary>
    void Tick();
}
