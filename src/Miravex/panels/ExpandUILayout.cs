/*
 * Builds a sample fan-out menu in code. The parts are assembled under a separate template node and
 * moved under the real parent last, so that ExpandUI starts with its button, items and timings
 * already set. Main button and items share one position at the bottom of the root, from which
 * ExpandUI spreads the items upwards.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Tweening;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>A fan-out menu: a round main button with its item buttons stacked above it when open.</summary>
public static class ExpandUILayout
{
    public const float ButtonSize = 110, Gap = 20, Move = 0.25f, FadeTime = 0.2f, Turn = 0.25f;
    public static readonly string[] SampleItems = { "Image", "Sound", "Text" };

    public static ExpandUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ExpandUI", Node.NewTemplate("Menu Parts").transform);
        // Tall enough for the open menu: three items and the main button at 110 each plus three
        // gaps of 20 make 500.
        UIBuilder.Place(root, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize * 3, ButtonSize * (SampleItems.Length + 1) + Gap * SampleItems.Length));
        var menu = root.AddComponent<ExpandUI>();
        var items = new List<ExpandUIItem>();
        // Centre of the lowest button, measured from the root's middle: -500 / 2 + 110 / 2 = -195.
        // The third item opens to -195 + 390 = 195, so its top edge meets the root's at 250.
        float bottom = -(ButtonSize * (SampleItems.Length + 1) + Gap * SampleItems.Length) / 2 + ButtonSize / 2;
        foreach (var name in SampleItems)
        {
            var b = UIBuilder.Button(root.transform, name, t, name + "Item", t.Palette.Neutral, t.Text.Caption with { Color = t.Palette.OnAccent });
            var rt = UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize * 2, ButtonSize));
            rt.anchoredPosition = new Vector2(0, bottom);
            var item = b.node.AddComponent<ExpandUIItem>();
            item.img = b.GetComponent<Image>();
            // Both fields name the same image, so ExpandUI's loops handle it twice with the same
            // values; buttonXtraImg stays null and is skipped there.
            item.buttonImg = item.img;
            item.rectTrans = rt;
            items.Add(item);
        }
        var main = UIBuilder.Button(root.transform, "+", t, "MainButton", null, t.Text.Title with { Color = t.Palette.OnAccent });
        UIBuilder.Place(main.node, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize)).anchoredPosition = new Vector2(0, bottom);
        // Half the side length, 55, rounds the square button into a circle.
        main.GetComponent<Image>()!.cornerRadius = ButtonSize / 2;
        menu.mainButton = main;
        menu.menuItems = items.ToArray();
        // Distance from centre to centre, 110 + 20 = 130, which leaves the gap of 20 between
        // neighbours.
        menu.spacing = new Vector2(0, ButtonSize + Gap);
        menu.expandDuration = menu.collapseDuration = Move;
        menu.expandEase = Ease.OutBack;
        menu.collapseEase = Ease.InCubic;
        menu.expandFadeDuration = menu.collapseFadeDuration = FadeTime;
        menu.rotationDuration = Turn;
        menu.rotationEase = Ease.OutCubic;
        // Done last, after every field ExpandUI.Start reads has been set; false keeps the local
        // placement relative to the new parent.
        root.transform.SetParent(parent, false);
        return menu;
    }

    /// <summary>Opened once it has closed itself at start.</summary>
    public static void ShowSample(ExpandUI menu) => menu.Invoke(menu.ToggleMenu, 0.05f);
}
