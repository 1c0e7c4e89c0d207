using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The default AR room in the test window: the AR camera with its background and pose driver, plane and
/// ray-cast managers showing detected planes, and the session. Planes are detected at once, because the window
/// runs on real frame time and a few frames must suffice.
/// </summary>
internal sealed class ARWindowRoom
{
    public Camera Camera { get; }
    public TrackedPoseDriver Driver { get; }
    public Node Origin { get; }
    public ARPlaneManager Planes { get; }
    public ARRaycastManager Raycasts { get; }

    public ARWindowRoom(DesktopHost host)
    {
        var device = ARDevice.Of(host.Engine);
        device.Room = ARRoom.CreateDefault();
        device.InitializingSeconds = 0f;
        device.PlaneScanSeconds = 0f;
        device.NewPlaneHalfSize = 3f;

        var camNode = new Node("AR Camera") { tag = "MainCamera" };
        Camera = camNode.AddComponent<Camera>();
        camNode.AddComponent<ARCameraManager>();
        camNode.AddComponent<ARCameraBackground>();
        Driver = camNode.AddComponent<TrackedPoseDriver>();
        Origin = new Node("AR Origin");
        Planes = Origin.AddComponent<ARPlaneManager>();
        Planes.planePrefab = MeasureTemplates.PlaneVisual();
        Raycasts = Origin.AddComponent<ARRaycastManager>();
    }

    /// <summary>The session, made last, once the scene has added what it needs to the origin.</summary>
    public void StartSession() => new Node("AR Session").AddComponent<ARSession>();
}
