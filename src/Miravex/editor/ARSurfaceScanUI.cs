using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.AR;

namespace Miravex.Editor;

/// <summary>
/// The AR scan screen, as far as image markers need it: the marker mode, the reference name of the image to
/// look for and the experience's offset from it. In marker mode, enabling the screen enables image tracking,
/// and every report of that image places the experience root there (through the event hub).
/// </summary>
public class ARSurfaceScanUI : Component
{
    public ARTrackedImageManager m_TrackedImageManager;
    public UIToast _ScanInformationPanelUIToast;

    public bool m_IsImageMarkerEnabled;
    public string m_CurrentMarkerName = "";
    /// <summary>Metres from the tracked image to the experience root.</summary>
    public Vector3 m_CurrentExperienceMarkerPositionOffset;

    public bool IsImageMarkerEnabled => m_IsImageMarkerEnabled;

    public void SetIsImageMarkerEnabled(bool enable, string markerName, float x, float y, float z)
    {
        m_IsImageMarkerEnabled = enable;
        m_CurrentMarkerName = markerName;
        m_CurrentExperienceMarkerPositionOffset = new Vector3(x, y, z);
    }

    public void SetMarkerPositionOffset(Vector3 offset) => m_CurrentExperienceMarkerPositionOffset = offset;

    protected override void OnEnable()
    {
        if (m_TrackedImageManager == null) return;
        m_TrackedImageManager.trackedImagesChanged += OnTrackedImagesChanged;
        m_TrackedImageManager.enabled = m_IsImageMarkerEnabled;
    }

    protected override void OnDisable()
    {
        if (m_TrackedImageManager == null) return;
        m_TrackedImageManager.trackedImagesChanged -= OnTrackedImagesChanged;
        m_TrackedImageManager.enabled = false;
    }

    protected override void Update()
    {
        if (!m_IsImageMarkerEnabled || ARSession.state != ARSessionState.SessionTracking || _ScanInformationPanelUIToast == null) return;
        _ScanInformationPanelUIToast.setInformationText("Scanning image marker..", 2f);
        _ScanInformationPanelUIToast.node.SetActive(true);
    }

    private void OnTrackedImagesChanged(ARTrackablesChangedEventArgs<ARTrackedImage> args)
    {
        foreach (var image in args.added.Concat(args.updated))
        {
            if (image.referenceImage.name != m_CurrentMarkerName) continue;
            var at = image.transform;
            TesorinEventHandler.ParentGridPlaced(at.position + m_CurrentExperienceMarkerPositionOffset, new Vector3(0f, at.eulerAngles.y, 0f));
        }
    }
}
