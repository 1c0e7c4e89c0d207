using Ambrisel.Runtime.UI;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The AR view's states over the camera picture: the full-screen tap receiver and the scan overlay, both hidden
/// until the AR view looks for a place. The editor hands in its main screen, whose buttons hide while it scans.
/// </summary>
public static class CreatorEditorSceneARUILayout
{
    /// <summary>The states and the scan overlay's parts, which the editor binds.</summary>
    public sealed class Parts
    {
        public CreatorEditorSceneARUI States;
        public ARSurfaceScanUILayout.Parts Scan;
    }

    public static CreatorEditorSceneARUI Build(Transform parent) => BuildParts(parent).States;

    public static Parts BuildParts(Transform parent)
    {
        var states = UIBuilder.Node("ARViewStates", parent);
        RectTransform.Of(states).Stretch();
        var ui = states.AddComponent<CreatorEditorSceneARUI>();

        var touch = UIBuilder.Node("_touchDetectCanvas", states.transform);
        RectTransform.Of(touch).Stretch();
        touch.AddComponent<Image>().color = Color.clear; // takes the taps, shows nothing
        var detector = touch.AddComponent<TouchDetector>();
        var tapper = touch.AddComponent<ARTouchUI>();
        tapper.detector = detector;
        tapper.m_TesorinUI = ui;
        touch.SetActive(false);
        ui._touchDetectCanvas = touch;

        var scan = ARSurfaceScanUILayout.BuildParts(states.transform);
        scan.Scan.m_TesorinUI = ui;
        tapper.m_ARSurfaceScanUI = scan.Scan;
        ui._SessionScanEnvironmentCanvas = scan.Scan.node;
        ui._UIToastObj = scan.Scan._ScanInformationPanelUIToast;
        return new Parts { States = ui, Scan = scan };
    }
}
