using Ambrisel.Runtime.UI;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Editor;

/// <summary>
/// The AR side of the editor scene, built in code: the AR session, the session origin with the AR camera (camera
/// manager, camera background showing the room, pose driver, outlines, the AR transform tool), plane detection
/// with visible planes, ray casts, image tracking with a run-time library, occlusion and environment probes,
/// the AR light, the reticle, the drawing kit of the surface panel, the marker manager, and the mode manager
/// and view controller that switch between the views. Everything AR starts off; the 3D view shows.
/// </summary>
public static class EditorARRig
{
    public sealed class Rig
    {
        public CameraViewController View;
        public CustomARModeManager Mode;
        public ApplicationARSessionManager SessionLog;
        public CreatorEditorSceneARUI States;
        public ARSurfaceScanUI Scan;
        public ARTouchUI Touch;
        public ARSession Session;
        public ARSessionOrigin Origin;
        public Camera Camera;
        public TransformGizmo Tool;
        public ARPlaneManager Planes;
        public ARRaycastManager Raycasts;
        public ARTrackedImageManager Images;
        public Node Reticle;
        public MarkerExperienceManager Markers;
    }

    /// <param name="view">The 3D editor view's camera, whose transform tool is the editor's at the start.</param>
    public static Rig Build(CreatorProduct_MainScene editor, Camera view, ExperienceDataInterfaceManager dataInterface = null)
    {
        var r = new Rig
        {
            States = editor.GetComponentInChildren<CreatorEditorSceneARUI>(true),
            Scan = editor.GetComponentInChildren<ARSurfaceScanUI>(true),
            Touch = editor.GetComponentInChildren<ARTouchUI>(true),
        };

        var sessionNode = new Node("AR Session");
        sessionNode.SetActive(false);
        r.Session = sessionNode.AddComponent<ARSession>();

        var originNode = new Node("AR Session Origin");
        originNode.SetActive(false);
        r.Origin = originNode.AddComponent<ARSessionOrigin>();
        var probes = originNode.AddComponent<AREnvironmentProbeManager>();
        probes.enabled = false;
        r.Raycasts = originNode.AddComponent<ARRaycastManager>();
        r.Images = originNode.AddComponent<ARTrackedImageManager>();
        r.Images.referenceLibrary = r.Images.CreateRuntimeLibrary();
        r.Images.enabled = false;

        var camNode = new Node("AR Camera") { tag = "MainCamera" };
        camNode.transform.SetParent(originNode.transform, false);
        r.Camera = camNode.AddComponent<Camera>();
        r.Camera.nearClipPlane = 0.05f;
        var cameraManager = camNode.AddComponent<ARCameraManager>();
        var background = camNode.AddComponent<ARCameraBackground>();
        var driver = camNode.AddComponent<TrackedPoseDriver>();
        var occlusion = camNode.AddComponent<AROcclusionManager>();
        occlusion.enabled = false;
        var outline = camNode.AddComponent<OutlineEffect>();
        camNode.AddComponent<OutlineEffectUtility>();
        r.Tool = camNode.AddComponent<TransformGizmo>();

        // the planes hang under their own object, which the overlay shows in the AR view only
        var planesNode = new Node("AR Planes");
        planesNode.transform.SetParent(originNode.transform, false);
        r.Planes = planesNode.AddComponent<ARPlaneManager>();
        r.Planes.planePrefab = MeasureTemplates.PlaneVisual();
        r.Planes.enabled = false;

        var arLight = new Node("AR Directional Light");
        arLight.AddComponent<Light>().transform.rotation = Quaternion.Euler(60, -20, 0);
        arLight.SetActive(false);
        var editorLight = EngineObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.node != arLight);

        r.Reticle = ScanReticle();

        var managers = new Node("AR Managers");
        r.Mode = managers.AddComponent<CustomARModeManager>();
        r.Mode.m_ARSession = r.Session;
        r.Mode.m_ARSessionOrigin = r.Origin;
        r.Mode.m_AREnvironmentProbeManager = probes;
        r.Mode.m_TrackedPoseDriver = driver;
        r.Mode.m_ARCameraManager = cameraManager;
        r.Mode.m_AROcclusionManager = occlusion;
        r.Mode.m_ARCameraBackground = background;
        r.Mode.ARLightElement = arLight;
        r.Mode.m_ARCameraOutlineEffect = outline;
        r.Mode.m_3DCameraOutlineEffect = view ? view.GetComponent<OutlineEffect>() : null;
        r.Mode.m_ApplicationMemoryHandler = dataInterface ? dataInterface.m_ApplicationMemoryHandler : null;

        r.SessionLog = managers.AddComponent<ApplicationARSessionManager>();
        r.SessionLog.m_ARSession = r.Session;
        r.SessionLog.m_SessionOrigin = r.Origin;
        r.SessionLog.m_ARPlaneManager = r.Planes;
        r.SessionLog.m_RaycastManager = r.Raycasts;

        // wired while inactive: the view controller subscribes to the hub when it wakes
        managers.SetActive(false);
        var v = r.View = managers.AddComponent<CameraViewController>();
        v.m_CustomARModeManager = r.Mode;
        v.m_EditorSceneARUI = r.States;
        v.arSessionGameObject = sessionNode;
        v.arSessionOriginGameObject = originNode;
        v.sceneCameraGameObject = view ? view.node : null;
        v.ParentGridGameObject = editor.ParentGrid ? editor.ParentGrid.node : null;
        v.MainScreenGameObject = editor.MainCanvasAnim ? editor.MainCanvasAnim.node : null;
        v.m_SurfaceUIHanler = editor.m_AddSurfacePanel;
        v.camera3dGizmo = editor.transformGizmo;
        v.cameraARGizmo = r.Tool;
        v.creatorProduct_MainScene = editor;
        v.EditorDirectionalLightElement = editorLight ? editorLight.node : null;
        v.ARDirectionalLightElement = arLight;
        editor.m_CameraViewController = v;

        if (r.States) r.States.m_ARPlaneObject = planesNode;
        if (r.Scan)
        {
            r.Scan.m_ARSession = r.Session;
            r.Scan.m_SessionOriginCamera = r.Camera;
            r.Scan.m_ARCameraManager = cameraManager;
            r.Scan.m_ARPlaneManager = r.Planes;
            r.Scan.m_ARRaycastManager = r.Raycasts;
            r.Scan.m_TrackedImageManager = r.Images;
            r.Scan.referenceIdentifierGameObject = r.Reticle;
        }
        if (r.Touch)
        {
            r.Touch.raycastManager = r.Raycasts;
            r.Touch.m_ARSessionOriginCamera = r.Camera;
        }
        if (editor.m_AddSurfacePanel) DrawingKit(editor.m_AddSurfacePanel, cameraManager, r.Planes);

        // the one marker manager the editor and its loader already share tracks the images and tells the scan
        r.Markers = editor.m_MarkerExperienceManager
            ? editor.m_MarkerExperienceManager
            : dataInterface && dataInterface.m_MarkerExperienceManager ? dataInterface.m_MarkerExperienceManager
            : managers.AddComponent<MarkerExperienceManager>();
        r.Markers.m_ARTrackedImageManager = r.Images;
        r.Markers.m_ARSurfaceScanUI = r.Scan;
        if (!r.Markers.m_ExperienceDataManager && dataInterface) r.Markers.m_ExperienceDataManager = dataInterface.mExperienceDataManager;
        editor.m_MarkerExperienceManager = r.Markers;
        if (dataInterface && !dataInterface.m_MarkerExperienceManager) dataInterface.m_MarkerExperienceManager = r.Markers;
        managers.SetActive(true);
        return r;
    }

    /// <summary>The scan's reticle: a ring with a dot in its middle, lying on the surface it marks.</summary>
    private static Node ScanReticle()
    {
        var n = new Node("Scan reticle");
        var ring = new Node("Ring");
        ring.transform.SetParent(n.transform, false);
        ring.transform.localScale = new Vector3(1f, 0.12f, 1f);
        ring.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Torus(0.12f, 0.012f);
        var look = new Material(ShaderNames.Unlit) { name = "Scan reticle", color = Color.white };
        ring.AddComponent<MeshRenderer>().sharedMaterial = look;
        var dot = new Node("Dot");
        dot.transform.SetParent(n.transform, false);
        dot.transform.localScale = new Vector3(1f, 0.1f, 1f);
        dot.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cylinder(0.015f, 0.01f);
        dot.AddComponent<MeshRenderer>().sharedMaterial = look;
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// The surface panel's drawing kit: its own reticle, which runs plane detection while it is on, with a ray-cast
    /// manager of its own (so that switching the kit off leaves the scan's ray casts running), the measure manager
    /// and the polygon tool; all off.
    /// </summary>
    private static void DrawingKit(SurfaceUIHandler panel, ARCameraManager cameraManager, ARPlaneManager planes)
    {
        var marker = MeasureTemplates.CornerMarker();
        var toolNode = new Node("Surface polygon tool");
        toolNode.SetActive(false);
        var tool = toolNode.AddComponent<PolygonController>();
        tool.linePerfab = MeasureTemplates.Line(marker);
        tool.polygonPerfab = MeasureTemplates.Polygon();

        var managerNode = new Node("Surface measure manager");
        managerNode.SetActive(false);
        var manager = managerNode.AddComponent<ARMeasureManager>();
        manager.mMeasureMode = MeasureMode.MeasurePolygon;
        manager.m_measureController = tool;

        var anchor = MeasureTemplates.Reticle();
        anchor.node.SetActive(false);
        anchor.m_ARCameraManager = cameraManager;
        anchor.m_ARPlaneManager = planes;
        anchor.m_ARRaycastManager = anchor.node.AddComponent<ARRaycastManager>();
        anchor._ScanInformationPanelUIToast = panel.ScanInformationPanelUIToast;
        tool.SessionAnchorPoint = anchor;

        panel.AnchorPoint_ = anchor;
        panel.ARMeasurementManager = manager;
        panel.PollygonController = tool;
    }
}
