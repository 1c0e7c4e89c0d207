using Miravex.AppFrame;

namespace Miravex.Editor;

/// <summary>The editor's screens and panels: one line each.</summary>
internal static class EditorScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, DebugToolLayout.Build, DebugToolLayout.ShowSample)
         .Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, CreatorProduct_MainSceneLayout.ShowSample);
        foreach (var (name, open) in CreatorProduct_MainSceneLayout.PanelSamples)
            r.Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, CreatorProduct_MainSceneLayout.SampleWith(open), name);
        foreach (var (name, show) in EditorARSample.Samples)
            r.Add(ScreenCanvas.Screen, EditorARSample.Build, show, name);
    }
}
