using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The AR scan overlay. It tells the user in a toast how the session comes along, looks every frame for a
/// detected surface under the screen centre, keeps the reticle and the candidate placement pose there and
/// floats a waiting new object above it; in image-marker mode it places the experience root (through the event
/// hub) on every report of the experience's marker image, moved by the marker offset in metres.
/// </summary>
public class ARSurfaceScanUI : Component
{
    public const string StartingText = "Starting AR Session", InitialisingText = "Initialising Session", TrackingText = "Tracking..";
    public const string MarkerHintText = "Point your camera at the marker image", SurfaceHintText = "Point your camera at a flat surface";
    public const string ScanningSurfaceText = "Scanning Surface..", ScanningMarkerText = "Scanning image marker..";
    public const string SurfaceDetectedText = "Surface detected! Tap to place object!";
    public const string NoSurfaceText = "Unable to identify the surface! Please try again! ", AnchorSetText = "Zero reference Anchor Set!";
    /// <summary>How far above the surface a waiting object floats while it follows the reticle (metres).</summary>
    public const float PreviewHeight = 0.2f;

    public ARSession m_ARSession;
    public Camera m_SessionOriginCamera;
    public ARCameraManager m_ARCameraManager;
    public ARPlaneManager m_ARPlaneManager;
    public ARRaycastManager m_ARRaycastManager;
    public ARTrackedImageManager m_TrackedImageManager;
    public CreatorEditorSceneARUI m_TesorinUI;
    public UIToast _ScanInformationPanelUIToast;
    /// <summary>The reticle.</summary>
    public Node referenceIdentifierGameObject;
    public Node ScanningIndicatorObjectGameObject;
    public Node PermissionErrorPanel;

    public UIEvent OnStartSurfaceIdentifying = new(), OnSurfaceIdentified = new(), OnZeroReferenceAnchorSet = new(), OnNoSurfaceDetected = new();

    public float displayScanAnimationTime = 10f;
    public float noSurfaceDetectedTime = 10f;

    public bool m_IsImageMarkerEnabled;
    public string m_CurrentMarkerName = "";
    /// <summary>Metres from the tracked image to the experience root.</summary>
    public Vector3 m_CurrentExperienceMarkerPositionOffset;

    [NotCloned] private readonly List<ARRaycastHit> m_Hits = new();
    [NotCloned] private bool m_Subscribed;
    [NotCloned] private ARPlane m_CandidatePlane;

    public bool IsImageMarkerEnabled => m_IsImageMarkerEnabled;

    /// <summary>Whether the candidate pose lies on a plane the session still knows (not before the first find, nor
    /// after a reset took its plane away).</summary>
    public bool HasCandidatePose => m_CandidatePlane && m_CandidatePlane.subsumedBy == null;

    public void SetIsImageMarkerEnabled(bool enable, string markerName, float x, float y, float z)
    {
        m_IsImageMarkerEnabled = enable;
        m_CurrentMarkerName = markerName;
        m_CurrentExperienceMarkerPositionOffset = new Vector3(x, y, z);
    }

    public void SetMarkerPositionOffset(Vector3 offset) => m_CurrentExperienceMarkerPositionOffset = offset;

    public void setShowAnimationTimer(float seconds) => noSurfaceDetectedTime = seconds;

    public void resetSessionSceneZeroReference(Vector3 position)
    {
        if (referenceIdentifierGameObject) referenceIdentifierGameObject.SetActive(false);
        showScanInformationToast(AnchorSetText, 2f);
    }

    /// <summary>The toast with a text for a number of seconds; a toast already up shows the new text for its own time.</summary>
    public void showScanInformationToast(string text, float seconds)
    {
        var toast = _ScanInformationPanelUIToast;
        if (!toast) return;
        toast.setInformationText(text, seconds);
        if (toast.node.activeSelf) toast.timeLeft = seconds;
        else toast.node.SetActive(true);
    }

    public void showUnableToIdentifySurface()
    {
        showScanInformationToast(NoSurfaceText, 6f);
        OnNoSurfaceDetected.Invoke();
    }

    /// <summary>Tracking starts over: planes and tracked images are forgotten.</summary>
    public void ResetARSession()
    {
        try
        {
            var subsystem = m_ARSession ? m_ARSession.subsystem : null;
            if (subsystem == null) throw new InvalidOperationException("The AR session has no subsystem.");
            subsystem.Reset();
        }
        catch (Exception ex)
        {
            Log.Error("=====Exception==ResetARSession======" + ex.Message);
        }
    }

    public void DisableInformationToast()
    {
        if (_ScanInformationPanelUIToast) _ScanInformationPanelUIToast.node.SetActive(false);
    }

    private static bool SurfaceExperience => ResourceManager.getInstance.IsSurfaceBasedExperience;

    protected override void OnEnable()
    {
        showScanInformationToast(StartingText, 20f);
        ARSession.stateChanged += OnSessionStateChanged;
        if (m_ARPlaneManager) m_ARPlaneManager.planesChanged += OnPlanesChanged;
        if (m_TrackedImageManager) m_TrackedImageManager.trackedImagesChanged += OnTrackedImagesChanged;
        m_Subscribed = true;

        if (!SurfaceExperience || (m_TesorinUI && m_TesorinUI.IsResetingARAnchorZero)) ResetARSession();

        if (m_TrackedImageManager) m_TrackedImageManager.enabled = m_IsImageMarkerEnabled;
        if (m_IsImageMarkerEnabled)
        {
            if (m_TesorinUI) m_TesorinUI.IsSearchingReferencePlane = false;
        }
        else
        {
            if (m_ARPlaneManager) m_ARPlaneManager.enabled = true;
            if (m_ARRaycastManager) m_ARRaycastManager.enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_Subscribed)
        {
            ARSession.stateChanged -= OnSessionStateChanged;
            if (m_ARPlaneManager) m_ARPlaneManager.planesChanged -= OnPlanesChanged;
            if (m_TrackedImageManager) m_TrackedImageManager.trackedImagesChanged -= OnTrackedImagesChanged;
            m_Subscribed = false;
        }
        OnZeroReferenceAnchorSet.Invoke();
        if (m_ARPlaneManager) m_ARPlaneManager.enabled = false;
        if (m_ARRaycastManager) m_ARRaycastManager.enabled = false;
        if (m_TrackedImageManager) m_TrackedImageManager.enabled = false;
        if (referenceIdentifierGameObject) referenceIdentifierGameObject.SetActive(false);
        DisableInformationToast();
    }

    private void OnSessionStateChanged(ARSessionState state)
    {
        switch (state)
        {
            case ARSessionState.SessionTracking:
                showScanInformationToast(TrackingText + (m_IsImageMarkerEnabled ? MarkerHintText : SurfaceHintText), 15f);
                OnStartSurfaceIdentifying.Invoke();
                break;
            case ARSessionState.SessionInitializing:
                showScanInformationToast(InitialisingText, 15f);
                break;
        }
    }

    private void OnPlanesChanged(ARTrackablesChangedEventArgs<ARPlane> args)
    {
        foreach (var plane in args.updated)
        {
            showScanInformationToast(ScanningSurfaceText, 5f);
            if (plane.subsumedBy != null) plane.node.SetActive(false);
        }
    }

    private void OnTrackedImagesChanged(ARTrackablesChangedEventArgs<ARTrackedImage> args)
    {
        foreach (var image in args.added.Concat(args.updated))
        {
            if (image.referenceImage.name != m_CurrentMarkerName) continue;
            if (m_TesorinUI) m_TesorinUI.IsSearchingReferencePlane = false;
            var at = image.transform;
            TesorinEventHandler.ParentGridPlaced(at.position + m_CurrentExperienceMarkerPositionOffset, new Vector3(0f, at.eulerAngles.y, 0f));
        }
    }

    protected override void Update()
    {
        if (m_ARCameraManager)
        {
            if (!m_ARCameraManager.permissionGranted)
            {
                // while the device's own question is up the user has refused nothing yet
                bool asking = ARDevice.Current?.CameraPermission == ARCameraPermission.NotDetermined;
                if (PermissionErrorPanel && PermissionErrorPanel.activeSelf == asking) PermissionErrorPanel.SetActive(!asking);
                return;
            }
            if (PermissionErrorPanel && PermissionErrorPanel.activeSelf) PermissionErrorPanel.SetActive(false);
        }
        if (ARSession.state != ARSessionState.SessionTracking)
        {
            // without tracking (a reset, tracking lost) the surface under it is not known any more
            if (referenceIdentifierGameObject && referenceIdentifierGameObject.activeSelf) referenceIdentifierGameObject.SetActive(false);
            return;
        }

        if (m_IsImageMarkerEnabled)
        {
            showScanInformationToast(ScanningMarkerText, 2f);
            return;
        }

        var editor = CreatorProduct_MainScene.instance;
        if (m_ARRaycastManager && m_ARRaycastManager.Raycast(ScreenCentre(), m_Hits, TrackableType.PlaneWithinPolygon))
        {
            var pose = m_Hits[0].pose;
            m_CandidatePlane = m_Hits[0].trackable;
            var euler = pose.rotation.eulerAngles;
            if (m_TesorinUI)
            {
                m_TesorinUI.SessionZeroAnchorPoint = pose.position;
                m_TesorinUI.SessionZeroAnchorPointRotEuler = euler;
            }
            if (referenceIdentifierGameObject)
            {
                var reticle = referenceIdentifierGameObject.transform;
                bool appearing = !referenceIdentifierGameObject.activeSelf;
                referenceIdentifierGameObject.SetActive(true);
                var target = pose.position + reticle.up * 0.0001f;
                // a reticle that just appeared starts where the surface is, not where it was last
                reticle.position = appearing ? target : Vector3.Lerp(reticle.position, target, Mathf.Clamp01(Time.deltaTime * 10f));
                reticle.rotation = pose.rotation;
            }
            if (editor) editor.UpdateNewObjectPreview(true, pose.position + Vector3.up * PreviewHeight, euler);
            showScanInformationToast(SurfaceDetectedText, 2f);
            noSurfaceDetectedTime = displayScanAnimationTime;
            OnSurfaceIdentified.Invoke();
            return;
        }

        if (referenceIdentifierGameObject) referenceIdentifierGameObject.SetActive(false);
        OnStartSurfaceIdentifying.Invoke();
        if (editor) editor.UpdateNewObjectPreview(false, Vector3.zero, Vector3.zero);
        noSurfaceDetectedTime -= Time.deltaTime;
        if (noSurfaceDetectedTime <= 0f)
        {
            showUnableToIdentifySurface();
            noSurfaceDetectedTime = displayScanAnimationTime;
        }
    }

    /// <summary>The middle of the AR camera's picture, in screen pixels.</summary>
    private Vector2 ScreenCentre()
    {
        var cam = m_SessionOriginCamera ? m_SessionOriginCamera : ARDevice.Current?.camera;
        if (!cam) return new Vector2(App.ScreenWidth * 0.5f, App.ScreenHeight * 0.5f);
        var p = cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0f));
        return new Vector2(p.x, p.y);
    }
}
