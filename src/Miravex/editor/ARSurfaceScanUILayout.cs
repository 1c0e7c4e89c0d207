/*
 * Builds the scan overlay's node tree in code and wires the toast, hint and permission panel into
 * the ARSurfaceScanUI component it adds. The tree comes back inactive and the buttons have no
 * handlers. The AR session, its managers, the cameras, the reticle and m_TesorinUI stay unset
 * here; assign the managers before activating the overlay, because OnEnable subscribes only to
 * those it finds.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>
/// The AR view's scan overlay: a hint and the way back to the 3D view along the top, the scan toast low down and
/// the camera-permission popup over all. Hidden; the AR overlay shows it while the session looks for the floor.
/// </summary>
public static class ARSurfaceScanUILayout
{
    public const string ScanHintText = "Move the camera slowly over the floor until it is found, then tap to place the experience.";
    public const string PermissionTitle = "Camera access needed";
    public const string PermissionText = "The AR view shows what the camera sees. Allow camera access for this application in its settings, then open the AR view again.";

    /// <summary>The overlay and its two buttons, which the editor binds.</summary>
    public sealed class Parts
    {
        public ARSurfaceScanUI Scan;
        public Button Back, PermissionOk;
    }

    /// <summary>
    /// Drops the button references, so a caller that has to bind them needs BuildParts.
    /// </summary>
    public static ARSurfaceScanUI Build(Transform parent) => BuildParts(parent).Scan;

    public static Parts BuildParts(Transform parent)
    {
        var t = AppTheme.Default;
        var overlay = UIBuilder.Node("_SessionScanEnvironmentCanvas", parent);
        RectTransform.Of(overlay).Stretch();
        // Deactivated before the component is added, so that its OnEnable does not run while the
        // toast and panel fields are still null.
        overlay.SetActive(false);
        var scan = overlay.AddComponent<ARSurfaceScanUI>();
        var parts = new Parts { Scan = scan };

        var bar = UIBuilder.Row(overlay.transform, t.Sizes.BarGap, "Bar", TextAnchor.MiddleLeft, fillHeight: false);
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        var barBg = bar.node.AddComponent<Image>();
        barBg.color = t.Palette.Toast;
        // Neither the bar's background nor the hint takes pointer hits, so only the button on the
        // bar catches taps.
        barBg.raycastTarget = false;
        Bar(bar.node, top: true, t.Sizes.TopBar);
        parts.Back = UIBuilder.Button(bar.transform, "3D view", t, "BackTo3DButton");
        UIBuilder.Prefer(parts.Back.node, 220, CreatorProduct_MainSceneLayout.BarButtonHeight);
        var hint = UIBuilder.Label(bar.transform, ScanHintText, t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleLeft, "ScanningIndicator");
        // Zero preferred width with a flexible share of 1 gives the hint whatever the 220-wide
        // button leaves of the row.
        UIBuilder.Prefer(hint.node, width: 0, height: t.Sizes.TopBar - 10).flexibleWidth = 1;
        hint.raycastTarget = false;
        scan.ScanningIndicatorObjectGameObject = hint.node;

        scan._ScanInformationPanelUIToast = UIToastLayout.Build(overlay.transform);
        scan._ScanInformationPanelUIToast.node.name = "_ScanInformationPanelUIToast";

        // Added last among the overlay's children, so it draws above the bar and toast.
        var permission = UIBuilder.Node("PermissionErrorPanel", overlay.transform);
        RectTransform.Of(permission).Stretch();
        var card = Card(permission.transform, PermissionTitle, out _);
        var text = UIBuilder.Label(card, PermissionText, t.Text.Message, TextAnchor.MiddleCenter, "Message");
        RectTransform.Of(text.node).sizeDelta = new Vector2(t.Sizes.Content - 2 * t.Spacing.Panel, 0);
        parts.PermissionOk = TextButton(card, "OK", "ARPermissionOkButton", 0);
        // Starts hidden; the component's Update shows it once camera permission is missing and no
        // longer undetermined.
        permission.SetActive(false);
        scan.PermissionErrorPanel = permission;
        return parts;
    }
}
