using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// A headless AR scene: session, AR camera, plane, ray-cast and image managers in a 4 x 2.5 x 4 m room, and
/// the drawing kit (reticle, measure manager, polygon tool) wired as the editor wires it. The whole floor
/// is detected as one plane as soon as the camera looks at it.
/// </summary>
internal sealed class ARSceneRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ARDevice Device;
    public readonly Camera Camera;
    public readonly ARPlaneManager Planes;
    public readonly ARRaycastManager Raycasts;
    public readonly ARTrackedImageManager Images;
    public readonly AnchorPoint Reticle;
    public readonly ARMeasureManager Manager;
    public readonly PolygonController Tool;
    public readonly UIToast Toast;
    public readonly Node PermissionPanel;
    public readonly List<string> Logs = new();
    private readonly Action<LogLevel, string> _sink;

    public ARSceneRig(ARRoom room = null, bool withKit = true)
    {
        _sink = (level, line) => Logs.Add(line);
        Log.AddSink(_sink);
        Device = ARDevice.Of(Host.Engine);
        Device.Room = room ?? new ARRoom(new Vector3(4f, 2.5f, 4f));
        Device.NewPlaneHalfSize = 3f;
        var cam = new Node("AR Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        var cameraManager = cam.AddComponent<ARCameraManager>();
        var origin = new Node("AR Origin");
        Planes = origin.AddComponent<ARPlaneManager>();
        Raycasts = origin.AddComponent<ARRaycastManager>();
        Images = origin.AddComponent<ARTrackedImageManager>();
        new Node("AR Session").AddComponent<ARSession>();
        if (!withKit) return;

        var toastNode = new Node("Scan toast");
        toastNode.SetActive(false);
        Toast = toastNode.AddComponent<UIToast>();
        Toast.informationText = toastNode.AddComponent<Label>();
        Toast.destroyObjectOnToast = false;
        PermissionPanel = new Node("Permission panel");
        PermissionPanel.SetActive(false);

        var marker = MeasureTemplates.CornerMarker();
        var toolNode = new Node("Polygon tool");
        Tool = toolNode.AddComponent<PolygonController>();
        Tool.linePerfab = MeasureTemplates.Line(marker);
        Tool.polygonPerfab = MeasureTemplates.Polygon();
        Manager = new Node("Measure manager").AddComponent<ARMeasureManager>();
        Manager.mMeasureMode = MeasureMode.MeasurePolygon;
        Reticle = MeasureTemplates.Reticle();
        Reticle.m_ARCameraManager = cameraManager;
        Reticle.m_ARPlaneManager = Planes;
        Reticle.m_ARRaycastManager = Raycasts;
        Reticle._ScanInformationPanelUIToast = Toast;
        Reticle.PermissionErrorPanel = PermissionPanel;
        Reticle.node.SetActive(false);
        Reticle.node.SetActive(true); // enabled after its services are wired, as the surface panel does
        Host.Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Host.Dispose();
    }

    public void LookDownAt(float x, float z, float height = 1.5f) =>
        Camera.transform.SetPositionAndRotation(new Vector3(x, height, z), Quaternion.Euler(90f, 0f, 0f));

    /// <summary>Tracking, with the floor detected under the camera.</summary>
    public ARPlane DetectFloor()
    {
        LookDownAt(0, 0);
        Assert.True(Host.RunUntil(() => Planes.trackables.Count > 0, 600));
        return Planes.trackables[0];
    }

    /// <summary>Points the camera at a floor point and presses add point there.</summary>
    public void Corner(float x, float z)
    {
        LookDownAt(x, z);
        Host.Step();
        Reticle.AddPoint();
        Host.Step();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
}
