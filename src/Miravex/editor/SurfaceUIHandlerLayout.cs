/*
 * Builds the surface-drawing panel in one call and returns its handler. Under an inactive,
 * stretched root it lays out a hint card at the top, a button bar at the bottom and a toast above
 * that bar, and assigns the card, the buttons and the toast to the SurfaceUIHandler on the root.
 * That handler's Awake hooks up only the buttons it finds assigned, so they must be in place
 * before it runs.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>The panel for drawing a surface plane in AR: the drawing hint under the top edge and a row of its four buttons above the bottom edge. Hidden.</summary>
public static class SurfaceUIHandlerLayout
{
    public const string DrawHintText = "Aim the ring at the floor and add the corners of the area one by one, then press Add surface.";

    public static SurfaceUIHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        var panel = UIBuilder.Node("m_AddSurfacePanel", parent);
        RectTransform.Of(panel).Stretch();
        panel.SetActive(false);

        var popup = UIBuilder.Column(panel.transform, 0, new Padding(t.Spacing.Gap, t.Spacing.Gap, t.Spacing.Inset, t.Spacing.Inset), "m_DrawPopup",
            TextAnchor.MiddleCenter);
        var popupBg = popup.node.AddComponent<Image>();
        popupBg.color = t.Palette.Toast;
        popupBg.cornerRadius = t.Radii.Toast;
        // The card lets pointer hits through, so it does not block the view behind it.
        popupBg.raycastTarget = false;
        // With its pivot on the top edge, the card hangs below the top bar and grows downwards
        // when its height is fitted to the text.
        UIBuilder.Place(popup.node, new Vector2(0.5f, 1), new Vector2(UIToastLayout.Width, 0), new Vector2(0, -(t.Sizes.TopBar + t.Sizes.BarGap))).pivot = new Vector2(0.5f, 1);
        UIBuilder.FitHeight(popup.node);
        var hint = UIBuilder.Label(popup.transform, DrawHintText, t.Text.Toast, TextAnchor.MiddleCenter, "Hint");
        // The hint is as wide as the card less the side padding, one Gap on each side.
        RectTransform.Of(hint.node).sizeDelta = new Vector2(UIToastLayout.Width - 2 * t.Spacing.Gap, 0);

        var row = UIBuilder.Row(panel.transform, t.Spacing.Tight, "Buttons", TextAnchor.MiddleCenter, fillHeight: false);
        row.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        var rowBg = row.node.AddComponent<Image>();
        rowBg.color = t.Palette.Surface;
        Bar(row.node, top: false, t.Sizes.BottomBar);
        var h = panel.AddComponent<SurfaceUIHandler>();
        h.m_BackButton = BarButton(row.transform, CreatorProduct_MainSceneLayout.CloseGlyph, "Back", "m_BackButton");
        h.ResetButton = BarButton(row.transform, "\u21BA", "Reset", "ResetButton");
        h.AddPointbutton = BarButton(row.transform, CreatorProduct_MainSceneLayout.AddGlyph, "Add point", "AddPointbutton");
        h.AddSurface = BarButton(row.transform, "\u2713", "Add surface", "AddSurface");
        h.m_DrawPopup = popup.node;
        foreach (var b in new[] { h.m_BackButton, h.ResetButton, h.AddPointbutton, h.AddSurface }) UIBuilder.Prefer(b.node, 210, t.Sizes.BottomBar - 20);

        h.ScanInformationPanelUIToast = UIToastLayout.Build(panel.transform);
        h.ScanInformationPanelUIToast.node.name = "ScanInformationPanelUIToast";
        // Raised by the bar's height plus 30, so the toast does not cover the buttons.
        RectTransform.Of(h.ScanInformationPanelUIToast.node).anchoredPosition = new Vector2(0, t.Sizes.BottomBar + 30);
        return h;
    }
}
