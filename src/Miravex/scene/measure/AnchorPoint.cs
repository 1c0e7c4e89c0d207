/*
 * Each frame a ray through the screen centre is cast at the detected planes, and its result sets
 * the reticle's pose, the live end of the line being drawn and the hint text. Update gets that far
 * only while its flag is set, camera permission is not refused and the AR session is tracking.
 * AddPoint casts no ray itself: it uses what Update last left in isActive and hitPosition.
 * OnEnable and OnDisable switch the plane and raycast managers together with the reticle.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The drawing reticle: follows the point where the ray through the screen centre meets a detected plane,
/// feeds that point to the measure manager's active tool, and tells the user whether a point can be added.
/// </summary>
public class AnchorPoint : Component
{
    public ARCameraManager m_ARCameraManager;
    public ARPlaneManager m_ARPlaneManager;
    public ARRaycastManager m_ARRaycastManager;
    public Node PermissionErrorPanel;
    public UIToast _ScanInformationPanelUIToast;
    public Renderer AnchorMesh;

    public bool isActive;
    public Vector3 screenCenter;
    public Vector3 hitPosition;
    public bool m_UpdateAnchorPointPosition;

    /// <summary>Raised when the reticle finds a plane after having none.</summary>
    public event Action trackPlaneEvent;

    [NotCloned] private readonly List<ARRaycastHit> _hits = new();

    public bool UpdateAnchorPointPosition { set => m_UpdateAnchorPointPosition = value; }

    private static Vector3 ScreenCenter() => new(App.ScreenWidth / 2, App.ScreenHeight / 2, 0f);

    protected override void Start() => screenCenter = ScreenCenter();

    protected override void OnEnable()
    {
        if (m_ARPlaneManager != null)
        {
            m_ARPlaneManager.planesChanged += OnPlanesChanged;
            m_ARPlaneManager.enabled = true;
        }
        if (m_ARRaycastManager != null) m_ARRaycastManager.enabled = true;
        // Taken again on every enable, because Update reuses the stored value and would otherwise
        // aim at the centre of a former screen size.
        screenCenter = ScreenCenter();
        m_UpdateAnchorPointPosition = true;
        ShowReticle(false);
    }

    protected override void OnDisable()
    {
        if (m_ARPlaneManager != null)
        {
            m_ARPlaneManager.planesChanged -= OnPlanesChanged;
            m_ARPlaneManager.enabled = false;
        }
        if (m_ARRaycastManager != null) m_ARRaycastManager.enabled = false;
        m_UpdateAnchorPointPosition = false;
        ShowReticle(false);
    }

    private void ShowReticle(bool shown)
    {
        if (AnchorMesh != null) AnchorMesh.enabled = shown;
    }

    private static void OnPlanesChanged(ARTrackablesChangedEventArgs<ARPlane> args)
    {
        // A plane merged into another has subsumedBy set; hiding its node keeps the two from being
        // shown over each other.
        foreach (var plane in args.updated)
            if (plane.subsumedBy != null) plane.node.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_UpdateAnchorPointPosition) return;
        if (m_ARCameraManager != null)
        {
            if (!m_ARCameraManager.permissionGranted)
            {
                if (PermissionErrorPanel != null && !PermissionErrorPanel.activeSelf) PermissionErrorPanel.SetActive(true);
                return;
            }
            if (PermissionErrorPanel != null && PermissionErrorPanel.activeSelf) PermissionErrorPanel.SetActive(false);
        }
        if (ARSession.state != ARSessionState.SessionTracking) return;

        string message;
        if (m_ARRaycastManager != null && m_ARRaycastManager.Raycast(screenCenter, _hits, TrackableType.PlaneWithinPolygon))
        {
            var pose = _hits[0].pose;
            // Lifted 1.5 cm along world up, so a hit at y = 0 gives y = 0.015. The reticle gets
            // the same lift, which makes the live line end and the tapped point agree.
            hitPosition = pose.position + 0.015f * Vector3.up;
            transform.SetPositionAndRotation(new Vector3(pose.position.x, pose.position.y + 0.015f, pose.position.z), pose.rotation);
            var manager = ARMeasureManager.instance;
            // The height tool is left out because it moves its line from the hit panel; feeding it
            // here would pull the line's top to the reticle.
            if (manager != null && manager.mMeasureMode is MeasureMode.MeasureLength or MeasureMode.MeasureAngle or MeasureMode.MeasurePolygon)
                manager.updateState(transform.position);
            // Read before isActive is set, so the event marks only the change: with hits in frames
            // 1 and 2, a miss in 3 and a hit in 4, it is raised in 1 and 4.
            bool found = !isActive;
            isActive = true;
            message = "Add Point!";
            if (found) trackPlaneEvent?.Invoke();
        }
        else
        {
            isActive = false;
            message = "Scanning..";
        }
        if (_ScanInformationPanelUIToast != null)
        {
            _ScanInformationPanelUIToast.setInformationText(message, 2f);
            _ScanInformationPanelUIToast.node.SetActive(true);
        }
        ShowReticle(isActive);
    }

    /// <summary>Hands the reticle's point to the active tool, when the reticle is on a plane.</summary>
    public void AddPoint()
    {
        if (!isActive) return;
        var manager = ARMeasureManager.instance;
        if (manager != null) manager.AddPoint(hitPosition);
    }
}
