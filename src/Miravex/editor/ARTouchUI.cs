using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Ambrisel.Runtime.UI;

/// <summary>A full-screen tap receiver: every click on it is raised with the pointer's screen position.</summary>
public class TouchDetector : Component, IPointerClickHandler
{
    public UIEvent<Vector2> OnClick = new();

    public void OnPointerClick(PointerEventData e) => OnClick.Invoke(e.position);
}

/// <summary>
/// Turns a tap on the AR view into a placement: when the tap meets a detected plane (or, failing that, a
/// collider outside layers 2, 4, 5 and 8) the experience root, or in a surface experience the waiting new
/// object, goes to the candidate pose the scan overlay keeps under the screen centre.
/// </summary>
public class ARTouchUI : Component
{
    /// <summary>Every layer but 2, 4, 5 and 8.</summary>
    public const int FallbackLayerMask = -309;
    /// <summary>A waiting object is put down this far above the candidate point (metres).</summary>
    public const float PlacementLift = 0.015f;

    public TouchDetector detector;
    public ARSurfaceScanUI m_ARSurfaceScanUI;
    public CreatorEditorSceneARUI m_TesorinUI;
    public ARRaycastManager raycastManager;
    public Camera m_ARSessionOriginCamera;
    public float rayMaxDistance = 100f;

    [NotCloned] private readonly List<ARRaycastHit> m_Hits = new();

    protected override void OnEnable()
    {
        if (detector) detector.OnClick.AddListener(OnTap);
    }

    protected override void OnDisable()
    {
        if (detector) detector.OnClick.RemoveListener(OnTap);
    }

    public void OnTap(Vector2 screenPosition)
    {
        if (m_ARSurfaceScanUI && m_ARSurfaceScanUI.IsImageMarkerEnabled) return;
        if (!m_TesorinUI) return;
        if (!m_TesorinUI.IsSearchingReferencePlane)
        {
            m_TesorinUI.setProductUIMainScreenState();
            return;
        }
        var cam = m_ARSessionOriginCamera ? m_ARSessionOriginCamera : ARDevice.Current?.camera;
        if (!cam) return;
        var ray = cam.ScreenPointToRay(new Vector3(screenPosition.x, screenPosition.y, 0f));
        bool hit = raycastManager && raycastManager.Raycast(ray, m_Hits, TrackableType.PlaneWithinPolygon);
        if (!hit) hit = Physics.Raycast(ray, out _, rayMaxDistance, FallbackLayerMask);
        // what is placed is the scan's candidate: with none yet (or its plane gone) a tap has nowhere to place
        if (!hit || (m_ARSurfaceScanUI && !m_ARSurfaceScanUI.HasCandidatePose)) return;

        m_TesorinUI.IsSearchingReferencePlane = false;
        var position = m_TesorinUI.SessionZeroAnchorPoint;
        var euler = m_TesorinUI.SessionZeroAnchorPointRotEuler;
        if (!ResourceManager.getInstance.IsSurfaceBasedExperience || m_TesorinUI.IsResetingARAnchorZero)
            TesorinEventHandler.ParentGridPlaced(position, euler);
        else
            TesorinEventHandler.NewObjectPlacedOnSurface(position + Vector3.up * PlacementLift, euler);
    }
}
