using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The home screen's root: a full screen in the screen colour under a bar with the product name and the
/// sign-out button, hidden until a sign-in. Its lists and panels are still to come.
/// </summary>
public static class CreatorProductLayout
{
    public const float BarHeight = 150;

    /// <param name="signOut">The bar's sign-out button, for the login screen to wire.</param>
    public static CreatorProduct Build(Transform parent, out Button signOut)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("MainMenuPanel", parent);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>().color = t.Palette.Screen;
        root.SetActive(false);

        var bar = UIBuilder.Row(root.transform, t.Spacing.Inset, "Bar");
        bar.padding = new Padding(t.Spacing.Panel, t.Spacing.Panel, t.Spacing.Inset, t.Spacing.Inset);
        bar.node.AddComponent<Image>().color = t.Palette.Background;
        var brt = RectTransform.Of(bar.node);
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        brt.sizeDelta = new Vector2(0, BarHeight);
        brt.anchoredPosition = Vector2.zero;
        var title = UIBuilder.Label(bar.transform, SplashScreenLayout.ProductName, t.Text.Title with { Color = t.Palette.OnBackground },
            TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        var le = UIBuilder.Prefer(title.node, width: 0);
        le.flexibleWidth = 1;
        signOut = UIBuilder.Button(bar.transform, "Sign out", t, "LogoutButton", t.Palette.Neutral);
        UIBuilder.Prefer(signOut.node, width: 280);

        return root.AddComponent<CreatorProduct>();
    }
}
