using Miravex.AppFrame;

namespace Miravex.Editor;

/// <summary>The editor's screens and panels: one line each.</summary>
internal static class EditorScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, DebugToolLayout.Build, DebugToolLayout.ShowSample)
         .Add(ScreenCanvas.Screen, CreateSettingsScreenUILayout.Build)
         .Add(ScreenCanvas.Screen, CreatorEditorSceneARUILayout.Build, ui => ui._SessionScanEnvironmentCanvas.SetActive(true))
         .Add(ScreenCanvas.Screen, ARSurfaceScanUILayout.Build, s => s.node.SetActive(true))
         .Add(ScreenCanvas.Screen, SurfaceUIHandlerLayout.Build, h => h.node.SetActive(true))
         .Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, CreatorProduct_MainSceneLayout.ShowSample);
        foreach (var (name, open) in CreatorProduct_MainSceneLayout.PanelSamples)
            r.Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, CreatorProduct_MainSceneLayout.SampleWith(open), name);
        foreach (var (name, show) in EditorARSample.Samples)
            r.Add(ScreenCanvas.Screen, EditorARSample.Build, show, name);
    }
}
