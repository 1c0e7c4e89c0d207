using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>The experience scene's screens: one line each, with the sample states they show.</summary>
internal static class SceneScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, WorkSpaceLayout.Build, ShowSlide)
        .Add(ScreenCanvas.Screen, ExperiencePlayerScreenLayout.Build, ShowPlayer)
        .Add(ScreenCanvas.Screen, UIControllerLayout.Build);

    /// <summary>Slide 2 in edit mode, framed as the chosen slide, with a small picture as its thumbnail.</summary>
    private static void ShowSlide(WorkSpace slide)
    {
        var t = AppTheme.Default;
        slide.WorkspaceIndex = 2;
        slide.SetWorkspaceBgSprite(WorkSpaceLayout.BackgroundSprite(t.Palette.Accent, "Chosen slide"));
        var picture = new Texture2D(256, 200) { name = "Slide picture" };
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 256; x++)
                picture.SetPixel(x, y, y < 70 ? t.Palette.Neutral : Color.Lerp(t.Palette.Workspace, t.Palette.Accent, y / 200f));
        picture.Apply();
        slide.SetWorkspaceIcon(picture);
        slide.ToggleDeleteBtn(true);
    }

    /// <summary>Slide 2 of 3 of a sample experience, with its controls shown.</summary>
    private static void ShowPlayer(ExperiencePlayerScreen screen)
    {
        screen.TitleText.text = "Test: Mixed Media Tour";
        screen.TitleStrip.SetActive(true);
        screen.SlideNumberText.text = "2 / 3";
        screen.DescriptionText.text = "A house and a picture";
        screen.Controls.SetActive(true);
    }
}
