using Miravex.AppFrame;

namespace Miravex.Editor;

/// <summary>The editor's screens and panels: one line each.</summary>
internal static class EditorScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, DebugToolLayout.Build, DebugToolLayout.ShowSample);
}
