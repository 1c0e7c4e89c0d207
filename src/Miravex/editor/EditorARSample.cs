using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// The editor's AR view with the sample experience, for the screen samples: scanning the simulated room, the
/// experience placed on its floor, a surface experience placed and edited in AR, a surface plane being drawn, and
/// the camera refused. The simulated phone finds planes at once here, so that a sample shows its state within a few
/// frames.
/// </summary>
public static class EditorARSample
{
    /// <summary>The editor's screen with its AR side, under the scene's view camera.</summary>
    public static CreatorProduct_MainScene Build(Transform parent)
    {
        var e = CreatorProduct_MainSceneLayout.Build(parent);
        e.ParentGrid = new Node("ParentGrid").transform;
        // cameras join the render world only once the scene has woken, so it is looked up among the objects
        var view = EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.node.tag == "MainCamera");
        if (view) view.node.AddComponent<TransformGizmo>();
        e.transformGizmo = view ? view.GetComponent<TransformGizmo>() : null;
        EditorARRig.Build(e, view);
        return e;
    }

    /// <summary>The name of each AR sample and what it does once the sample experience is up.</summary>
    public static readonly (string name, Action<CreatorProduct_MainScene> show)[] Samples =
    {
        ("EditorARScan", e => Enter(e, false)),
        ("EditorARPlaced", e => Enter(e, false, placed => TesorinEventHandler.ParentGridPlaced(placed, Vector3.zero))),
        ("EditorARSurface", e => Enter(e, true, placed => TesorinEventHandler.ParentGridPlaced(placed, Vector3.zero))),
        ("EditorARSurfacePanel", e => Enter(e, true, placed =>
        {
            TesorinEventHandler.ParentGridPlaced(placed, Vector3.zero);
            e.OnAddSurfaceButtonState(true);
        })),
        ("EditorARPermission", e => Enter(e, false, permission: ARCameraPermission.Denied)),
    };

    /// <summary>The sample experience shown in AR; once the floor is under the reticle, the action hears where.</summary>
    private static void Enter(CreatorProduct_MainScene e, bool surface, Action<Vector3> onFloor = null,
        ARCameraPermission permission = ARCameraPermission.Granted) => EditorSample.AtStart(e, () =>
    {
        // the device and the cross-scene state outlive the sample's scene: they get their values back with it
        var restore = e.node.AddComponent<RestoreOnDestroy>();
        var state = ResourceManager.getInstance;
        restore.Surface = (state.IsSurfaceBasedExperience, state.IsResetingARAnchorZero);
        restore.View = state.cameraViewState; // entering AR sets the view the next editor opens in
        state.IsSurfaceBasedExperience = state.IsResetingARAnchorZero = surface;
        if (ARDevice.Current is { } device)
        {
            restore.Device = device;
            restore.Timing = (device.InitializingSeconds, device.PlaneScanSeconds, device.NewPlaneHalfSize, device.CameraPermission);
            device.InitializingSeconds = 0f;
            device.PlaneScanSeconds = 0f;
            device.NewPlaneHalfSize = 3f;
            device.CameraPermission = permission;
        }
        EditorSample.TwoSlides(e);
        if (ResourceManager.getInstance.IsSurfaceBasedExperience) e.SetupExperienceEditorScene();
        else e.ChangeCamera(true);
        if (onFloor != null) e.node.AddComponent<OnFloorFound>().Run = onFloor;
    });

    private sealed class RestoreOnDestroy : Component
    {
        public (bool surface, bool anchorReset) Surface;
        public bool View;
        public ARDevice Device;
        public (float initialising, float scan, float halfSize, ARCameraPermission permission) Timing;

        protected override void OnDestroy()
        {
            var state = ResourceManager.getInstance;
            (state.IsSurfaceBasedExperience, state.IsResetingARAnchorZero) = Surface;
            state.cameraViewState = View;
            if (Device == null) return;
            (Device.InitializingSeconds, Device.PlaneScanSeconds, Device.NewPlaneHalfSize, Device.CameraPermission) = Timing;
        }
    }

    private sealed class OnFloorFound : Component
    {
        public Action<Vector3> Run;

        protected override void Update()
        {
            var ui = CreatorProduct_MainScene.instance?.m_CameraViewController?.m_EditorSceneARUI;
            var scan = ui ? ui._SessionScanEnvironmentCanvas.GetComponent<ARSurfaceScanUI>() : null;
            if (!scan || !scan.referenceIdentifierGameObject || !scan.referenceIdentifierGameObject.activeSelf) return;
            var run = Run;
            Run = null;
            Destroy(this);
            run?.Invoke(ui!.SessionZeroAnchorPoint);
        }
    }
}
