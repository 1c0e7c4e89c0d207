using Miravex.AppFrame;

namespace Miravex.ExperienceScene;

/// <summary>The experience scene's screens: one line each.</summary>
internal static class SceneScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, WorkSpaceLayout.Build, WorkSpaceLayout.ShowSample)
        .Add(ScreenCanvas.Screen, ExperiencePlayerScreenLayout.Build, ExperiencePlayerScreenLayout.ShowSample)
        .Add(ScreenCanvas.Screen, UIControllerLayout.Build);
}
