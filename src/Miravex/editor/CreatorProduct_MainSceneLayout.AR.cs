using Ambrisel.Runtime.UI;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The AR view's screen parts: the full-screen tap receiver, the scan overlay (a hint under the top edge, the way
/// back to the 3D view, the scan toast and the camera-permission popup), and the panel for drawing a surface
/// plane. The scene wires them to the AR rig (<see cref="EditorARRig"/>); all start hidden.
/// </summary>
public static partial class CreatorProduct_MainSceneLayout
{
    public const string ScanHintText = "Move the camera slowly over the floor until it is found, then tap to place the experience.";
    public const string PermissionTitle = "Camera access needed";
    public const string PermissionText = "The AR view shows the room through the camera, and camera access was not allowed. Ask again to allow it, or go back to the 3D view.";
    public const string DrawHintText = "Aim the ring at the floor and add the corners of the area one by one, then press Add surface.";

    private static void BuildARView(Transform root, CreatorProduct_MainScene e)
    {
        var states = UIBuilder.Node("ARViewStates", root);
        RectTransform.Of(states).Stretch();
        var ui = states.AddComponent<CreatorEditorSceneARUI>();
        ui.m_ProductMainScreenUI = root.Find("ARViewControls")?.node;

        var touch = UIBuilder.Node("_touchDetectCanvas", states.transform);
        RectTransform.Of(touch).Stretch();
        touch.AddComponent<Image>().color = Color.clear; // takes the taps, shows nothing
        var detector = touch.AddComponent<TouchDetector>();
        var tapper = touch.AddComponent<ARTouchUI>();
        tapper.detector = detector;
        tapper.m_TesorinUI = ui;
        touch.SetActive(false);
        ui._touchDetectCanvas = touch;

        var scanNode = UIBuilder.Node("_SessionScanEnvironmentCanvas", states.transform);
        RectTransform.Of(scanNode).Stretch();
        scanNode.SetActive(false);
        var scan = scanNode.AddComponent<ARSurfaceScanUI>();
        scan.m_TesorinUI = ui;
        tapper.m_ARSurfaceScanUI = scan;
        ui._SessionScanEnvironmentCanvas = scanNode;
        BuildScanOverlay(scanNode.transform, scan, e);
        ui._UIToastObj = scan._ScanInformationPanelUIToast;
        ui.m_PanelWithAllButtons = new[] { ui.m_ProductMainScreenUI, e.MainCanvasAnim ? e.MainCanvasAnim.node : null }.Where(n => n).ToArray();

        e.m_AddSurfacePanel = BuildSurfacePanel(states.transform);

        // a surface experience is edited in AR with the main screen, so its Surface button stands there, above the strip
        if (e.m_AddSurfaceBtn && e.MainCanvasAnim)
        {
            var surface = e.m_AddSurfaceBtn.node;
            surface.transform.SetParent(e.MainCanvasAnim.transform, false);
            Corner(surface, right: true, new Vector2(220, ToolSize), StripTop + 16);
        }
    }

    /// <summary>The scan hint and the way back along the top, the toast low down, the permission popup over all.</summary>
    private static void BuildScanOverlay(Transform overlay, ARSurfaceScanUI scan, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(overlay, 16, "Bar", TextAnchor.MiddleLeft, fillHeight: false);
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        var barBg = bar.node.AddComponent<Image>();
        barBg.color = t.Palette.Toast;
        barBg.raycastTarget = false;
        Bar(bar.node, top: true, TopBarHeight);
        var back = UIBuilder.Button(bar.transform, "3D view", t, "BackTo3DButton");
        UIBuilder.Prefer(back.node, 220, 90);
        back.onClick.AddListener(e.switchToEditorScene);
        var hint = UIBuilder.Label(bar.transform, ScanHintText, t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleLeft, "ScanningIndicator");
        UIBuilder.Prefer(hint.node, width: 0, height: TopBarHeight - 10).flexibleWidth = 1;
        hint.raycastTarget = false;
        scan.ScanningIndicatorObjectGameObject = hint.node;

        scan._ScanInformationPanelUIToast = UIToastLayout.Build(overlay);
        scan._ScanInformationPanelUIToast.node.name = "_ScanInformationPanelUIToast";

        var permission = UIBuilder.Node("PermissionErrorPanel", overlay);
        RectTransform.Of(permission).Stretch();
        var card = Card(permission.transform, PermissionTitle, out _);
        var text = UIBuilder.Label(card, PermissionText, t.Text.Message, TextAnchor.MiddleCenter, "Message");
        RectTransform.Of(text.node).sizeDelta = new Vector2(900 - 2 * t.Spacing.Panel, 0);
        var buttons = UIBuilder.Row(card, t.Spacing.Inset, "Buttons", TextAnchor.MiddleCenter);
        UIBuilder.Prefer(buttons.node, height: t.Spacing.Row);
        e.ARPermissionAskAgainButton = TextButton(buttons.transform, "Ask again", "ARPermissionAskAgainButton", 0);
        e.ARPermissionOkButton = TextButton(buttons.transform, "3D view", "ARPermissionOkButton", 0, t.Palette.Neutral);
        UIBuilder.Prefer(e.ARPermissionAskAgainButton.node, 0, t.Spacing.Row).flexibleWidth = 1;
        UIBuilder.Prefer(e.ARPermissionOkButton.node, 0, t.Spacing.Row).flexibleWidth = 1;
        permission.SetActive(false);
        scan.PermissionErrorPanel = permission;
    }

    /// <summary>The drawing hint under the top edge and a row of the panel's four buttons above the bottom edge.</summary>
    private static SurfaceUIHandler BuildSurfacePanel(Transform parent)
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
        popupBg.raycastTarget = false;
        UIBuilder.Place(popup.node, new Vector2(0.5f, 1), new Vector2(UIToastLayout.Width, 0), new Vector2(0, -(TopBarHeight + 16))).pivot = new Vector2(0.5f, 1);
        UIBuilder.FitHeight(popup.node);
        var hint = UIBuilder.Label(popup.transform, DrawHintText, t.Text.Toast, TextAnchor.MiddleCenter, "Hint");
        RectTransform.Of(hint.node).sizeDelta = new Vector2(UIToastLayout.Width - 2 * t.Spacing.Gap, 0);

        var row = UIBuilder.Row(panel.transform, t.Spacing.Tight, "Buttons", TextAnchor.MiddleCenter, fillHeight: false);
        row.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        var rowBg = row.node.AddComponent<Image>();
        rowBg.color = t.Palette.Surface;
        Bar(row.node, top: false, BottomBarHeight);
        var h = panel.AddComponent<SurfaceUIHandler>();
        h.m_BackButton = BarButton(row.transform, CloseGlyph, "Back", "m_BackButton");
        h.ResetButton = BarButton(row.transform, "\u21BA", "Reset", "ResetButton");
        h.AddPointbutton = BarButton(row.transform, AddGlyph, "Add point", "AddPointbutton");
        h.AddSurface = BarButton(row.transform, "\u2713", "Add surface", "AddSurface");
        h.m_DrawPopup = popup.node;
        foreach (var b in new[] { h.m_BackButton, h.ResetButton, h.AddPointbutton, h.AddSurface }) UIBuilder.Prefer(b.node, 210, BottomBarHeight - 20);

        h.ScanInformationPanelUIToast = UIToastLayout.Build(panel.transform);
        h.ScanInformationPanelUIToast.node.name = "ScanInformationPanelUIToast";
        RectTransform.Of(h.ScanInformationPanelUIToast.node).anchoredPosition = new Vector2(0, BottomBarHeight + 30);
        return h;
    }
}
