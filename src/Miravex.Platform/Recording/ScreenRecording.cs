#nullable enable
namespace Miravex.Platform.Recording;

/// <summary>The window's pictures for recording, which the window supplies; none where there is no window.</summary>
public static class ScreenRecording
{
    private static IScreenFrameSource _frames = new NoScreenFrames();

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IScreenFrameSource Frames { get => _frames; set => _frames = value ?? new NoScreenFrames(); }
}

/// <summary>No window: every request is answered without a picture.</summary>
public sealed class NoScreenFrames : IScreenFrameSource
{
    public void RequestFrame(Action<ScreenFrame?> done) => done(null);
}
