using Miravex.AppFrame;

namespace Miravex.Panels;

/// <summary>The editor panels' screens and scene samples: one line each.</summary>
internal static class PanelScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, LabelUIHandlerLayout.Build, LabelUIHandlerLayout.ShowSample)
        .Add(ScreenCanvas.Popups, FileOpenDialogLayout.Build, FileOpenDialogLayout.ShowSample)
        .Add(ScreenCanvas.World, p => LabelUIHandler3DLayout.Build(p, 2), LabelUIHandler3DLayout.ShowSample);
}
