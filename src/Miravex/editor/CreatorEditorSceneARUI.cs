using Miravex.AppFrame;
using Miravex.Platform;
using static Miravex.Editor.EditorNodes;

namespace Miravex.Editor;

/// <summary>
/// The AR view's UI states: which of the tap receiver, the scan overlay, the AR main controls and the detected
/// planes show, whether a tap may place (<see cref="IsSearchingReferencePlane"/>) and whether it places the
/// experience root rather than a waiting object (<see cref="IsResetingARAnchorZero"/>). The scan overlay keeps
/// the candidate pose here. It keeps the screen awake while the editor scene is open.
/// </summary>
public class CreatorEditorSceneARUI : Component
{
    public Node m_ARPlaneObject;
    public Node _touchDetectCanvas;
    public Node m_ProductMainScreenUI;
    public Node _SessionScanEnvironmentCanvas;
    public Node[] m_PanelWithAllButtons = Array.Empty<Node>();
    public UIToast _UIToastObj;

    /// <summary>Where a tap places: the last point the scan found under the screen centre.</summary>
    public Vector3 SessionZeroAnchorPoint;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 SessionZeroAnchorPointRotEuler;
    public bool IsSearchingReferencePlane;
    public bool IsResetingARAnchorZero;

    protected override void Awake() => App.KeepScreenAwake = true;

    /// <summary>Taps may place: the experience root (true) or a waiting new object; the scan and the tap receiver show.</summary>
    private void Searching(bool forRoot)
    {
        IsSearchingReferencePlane = true;
        IsResetingARAnchorZero = forRoot;
        Show(_touchDetectCanvas, true);
        Show(_SessionScanEnvironmentCanvas, true);
        Show(m_ProductMainScreenUI, false);
    }

    /// <summary>Looking for the surface (or marker) to put the experience root on.</summary>
    public void setSessionScanEnvironmentState() => Searching(forRoot: true);

    /// <summary>A new object of a surface experience waits for a tap.</summary>
    public void setSurfaceNewObjectAdditionState() => Searching(forRoot: false);

    public void setSurfaceObjectAdditionMode(bool on) => setSurfaceNewObjectAdditionState();

    /// <summary>A surface plane is being drawn: taps do not place.</summary>
    public void setCustomSurfaceDrawingState()
    {
        IsSearchingReferencePlane = false;
        IsResetingARAnchorZero = false;
        Show(m_ProductMainScreenUI, false);
    }

    public void setSurfaceDrawingMode(bool on) => setCustomSurfaceDrawingState();

    public void setARView()
    {
        Searching(forRoot: true);
        Show(m_ARPlaneObject, true);
    }

    public void set3DView()
    {
        Show(_touchDetectCanvas, false);
        Show(_SessionScanEnvironmentCanvas, false);
        Show(m_ProductMainScreenUI, false);
        Show(m_ARPlaneObject, false);
    }

    public void setProductUIMainScreenState()
    {
        Show(_touchDetectCanvas, false);
        Show(_SessionScanEnvironmentCanvas, false);
        Show(m_ProductMainScreenUI, true);
    }

    public void setProductSurfaceExpState()
    {
        Show(_touchDetectCanvas, false);
        Show(_SessionScanEnvironmentCanvas, false);
    }

    /// <summary>Every button panel hides while a screen recording runs.</summary>
    public void VideoRecording(bool recording)
    {
        foreach (var panel in m_PanelWithAllButtons) Show(panel, !recording);
    }

    public void SetToast(string text, float seconds)
    {
        if (!_UIToastObj) return;
        _UIToastObj.node.SetActive(true);
        _UIToastObj.setInformationText(text, seconds);
    }
}
