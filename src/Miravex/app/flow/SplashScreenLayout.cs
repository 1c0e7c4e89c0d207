/*
 * Builds the splash's node tree in code, with a stretched root holding the background and then a
 * column that LogoImage and two labels fill in display order, and returns the SplashScreen
 * component that runs the countdown on that root.
 */
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.AppFrame;

/// <summary>The splash: product name, tagline and logo in a column centred on the dark background.</summary>
public static class SplashScreenLayout
{
    public const string ProductName = "Miravex Creator";
    public const string Tagline = "Author and present augmented-reality experiences";
    private const float LogoSize = 360;

    public static SplashScreen Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("SplashScreen", parent);
        RectTransform.Of(root).Stretch();
        UIBuilder.Panel(root.transform, t.Palette.Background, "Background").raycastTarget = false;

        var column = UIBuilder.Column(root.transform, t.Spacing.Gap, new Padding(t.Spacing.Panel), "Column");
        var crt = RectTransform.Of(column.node);
        // The anchors span the parent's width but meet at half its height, so with a zero
        // sizeDelta the width follows the parent and the height comes only from FitHeight.
        crt.anchorMin = new Vector2(0, 0.5f); crt.anchorMax = new Vector2(1, 0.5f);
        crt.sizeDelta = Vector2.zero;
        UIBuilder.FitHeight(column.node);

        LogoImage(column.transform, LogoSize);
        UIBuilder.Label(column.transform, ProductName, t.Text.Display, TextAnchor.MiddleCenter, "Title");
        UIBuilder.Label(column.transform, Tagline, t.Text.Subtitle, TextAnchor.MiddleCenter, "Tagline");

        // Field defaults stay in force, so the splash leaves after 5 seconds unless the caller
        // changes AutoSkipSplashTime before Start copies it.
        return root.AddComponent<SplashScreen>();
    }

    /// <summary>The product logo in a layout group, as tall as asked, its proportions kept.</summary>
    internal static Image LogoImage(Transform parent, float height)
    {
        var logo = UIBuilder.Image(parent, Color.white, "Logo");
        logo.texture = Logo.Texture();
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        // Only a height is requested; preserveAspect keeps the picture undistorted at whatever
        // width the column gives.
        UIBuilder.Prefer(logo.node, height: height);
        return logo;
    }
}
