using Miravex.AppFrame;

namespace Miravex.Composition;

/// <summary>Every screen, panel and popup of the application: each subsystem's own list, one after the other.</summary>
public static class AppScreens
{
    public static ScreenRegistry Registry { get; } = Create();

    private static ScreenRegistry Create()
    {
        var r = new ScreenRegistry();
        AppFrameScreens.Register(r);
        Miravex.ExperienceScene.SceneScreens.Register(r);
        HomeScreens.Register(r);
        Miravex.Panels.PanelScreens.Register(r);
        Miravex.Editor.EditorScreens.Register(r);
        Miravex.Collaboration.MeetingScreens.Register(r);
        Miravex.Collaboration.CollaborationScreens.Register(r);
        return r;
    }
}
