using Ambrisel.Runtime.UI;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>
/// The AR view's screen parts: the states over the camera picture (<see cref="CreatorEditorSceneARUILayout"/>) and
/// the panel for drawing a surface plane (<see cref="SurfaceUIHandlerLayout"/>). The scene wires them to the AR rig
/// (<see cref="EditorARRig"/>); all start hidden.
/// </summary>
public static partial class CreatorProduct_MainSceneLayout
{
    private static void BuildARView(Transform root, CreatorProduct_MainScene e)
    {
        var ar = CreatorEditorSceneARUILayout.BuildParts(root);
        var ui = ar.States;
        ui.m_ProductMainScreenUI = root.Find("ARViewControls")?.node;
        ui.m_PanelWithAllButtons = new[] { ui.m_ProductMainScreenUI, e.MainCanvasAnim ? e.MainCanvasAnim.node : null }.Where(n => n).ToArray();
        ar.Scan.Back.onClick.AddListener(e.switchToEditorScene);
        e.ARPermissionOkButton = ar.Scan.PermissionOk;

        e.m_AddSurfacePanel = SurfaceUIHandlerLayout.Build(ui.transform);

        // a surface experience is edited in AR with the main screen, so its Surface button stands there, above the strip
        if (e.m_AddSurfaceBtn && e.MainCanvasAnim)
        {
            var surface = e.m_AddSurfaceBtn.node;
            surface.transform.SetParent(e.MainCanvasAnim.transform, false);
            Corner(surface, right: true, new Vector2(220, S.Tool), StripTop + S.BarGap);
        }
    }
}
