using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Editor;

/// <summary>
/// A small experience built in code for the editor's screen samples and window tests: a sun, a planet and a
/// moon on slide 1, the sun and a box in other places on slide 2, each slide with a description and a
/// thumbnail taken from the scene, and slide 1 shown.
/// </summary>
public static class EditorSample
{
    public const string Name = "Solar system";
    public static readonly string[] Descriptions = { "The <b>sun</b> and its planet", "Up close" };

    /// <summary>A model object drawing one mesh in one colour, with a collider to be picked by.</summary>
    public static AllObjectData Shape(string id, Mesh mesh, Color colour, Transform parent)
    {
        var root = new Node(id);
        if (parent) root.transform.SetParent(parent, false);
        root.AddComponent<MeshFilter>().sharedMesh = mesh;
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = id, color = colour };
        root.AddComponent<BoxCollider>();
        var kind = root.AddComponent<CrossApplicationExperienceEntityModel>();
        kind.mExpModelAssetData = new ExpObjectAssetData { ExpAssetId = "asset-" + id, ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D };
        var data = root.AddComponent<AllObjectData>();
        data.mObjectId = id;
        data.mObjectName = id;
        data.mObjectDataType = CrossApplicationConstants.ASSET_TYPE_3D;
        data.ExpModelComponent = kind;
        ModelPartsSetUp.SetUpModelParent(data, ModelPartsSetUp.DefaultProductLayerMask);
        return data;
    }

    /// <summary>
    /// Gives the editor what the sample needs of its scene when it has none (the parent grid, a light and a
    /// capture camera looking through the view camera), builds the two slides with their thumbnails in place of
    /// the new experience the editor opened at its start, and shows slide 1. Returns the slides.
    /// </summary>
    public static List<WorkSpace> TwoSlides(CreatorProduct_MainScene e)
    {
        StartEmpty(e);
        var view = Camera.main ?? EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.node.tag == "MainCamera");
        if (view) view.backgroundColor = AppTheme.Default.Palette.Workspace;
        if (!e.ParentGrid) e.ParentGrid = new Node("ParentGrid").transform;
        if (!EngineObject.FindObjectOfType<Light>()) new Node("Sun light").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        if (!e.screenShotHandler && view) e.screenShotHandler = ScreenShotHandler.CaptureThrough(view);

        var sun = Shape("Sun", ShapeMeshes.Sphere(0.45f), new Color(1f, 0.72f, 0.2f), e.ParentGrid);
        var planet = Shape("Planet", ShapeMeshes.Sphere(0.2f), new Color(0.25f, 0.55f, 1f), e.ParentGrid);
        var moon = Shape("Moon", ShapeMeshes.Sphere(0.09f), new Color(0.85f, 0.85f, 0.9f), e.ParentGrid);
        var box = Shape("Crate", ShapeMeshes.Cube(0.5f), new Color(0.35f, 0.8f, 0.45f), e.ParentGrid);
        var poses = new[]
        {
            new (AllObjectData obj, Vector3 at)[] { (sun, new Vector3(-0.35f, 0.5f, 0)), (planet, new Vector3(0.55f, 0.75f, -0.2f)), (moon, new Vector3(0.85f, 0.95f, -0.3f)) },
            new (AllObjectData obj, Vector3 at)[] { (sun, new Vector3(0.3f, 0.9f, 0.4f)), (box, new Vector3(-0.45f, 0.25f, -0.4f)) },
        };
        var slides = new List<WorkSpace>();
        for (int i = 0; i < poses.Length; i++)
        {
            var slide = e.AsyncAddNewWorkSpace(false, null, null, null, false);
            slide.WorkspaceDescription = Descriptions[i];
            foreach (var (obj, at) in poses[i])
            {
                obj.transform.localPosition = at;
                slide.AddObjectToWorkspace(obj.node);
            }
            slide.SaveCurrentWorkspace();
            foreach (var o in new[] { sun, planet, moon, box }) o.node.SetActive(false);
            slide.SetupWorkspacePreview(e.m_ExperienceDataInterfaceManager);
            e.AsyncSetSlidePreviewIcon(i, null);
            slide.HideWorkspacePreview();
            slides.Add(slide);
        }
        // the objects stand where slide 1 has them, so that showing it needs no glide
        foreach (var (obj, at) in poses[0]) obj.transform.localPosition = at;
        if (e.ExperienceName) e.ExperienceName.text = Name;
        if (e.LastEditText) e.LastEditText.text = "Saved at 09:05";
        if (e.ExpNameIF) e.ExpNameIF.SetTextWithoutNotify(Name);
        e.isExpLoaded = true;
        e.ShowInWorkSpace(1, false, false);
        return slides;
    }

    /// <summary>The sample experience, made once the scene has woken (its thumbnails are taken from the scene).</summary>
    public static void Show(CreatorProduct_MainScene e) => AtStart(e, () => TwoSlides(e));

    /// <summary>The editor without the experience its start opened, or is still opening: no slides, no objects,
    /// loading screens and no error popup (a sample alone has no data to load from).</summary>
    public static void StartEmpty(CreatorProduct_MainScene e)
    {
        e.ResetEditorExperience();
        if (e.m_ErrorLoadingExperiencePopupHandler) e.m_ErrorLoadingExperiencePopupHandler.node.SetActive(false);
        if (e.m_SceneLoadingScreen) e.m_SceneLoadingScreen.SetActive(false);
        if (e.m_ExperienceLoadingScreen) e.m_ExperienceLoadingScreen.SetActive(false);
    }

    /// <summary>Runs an action once the scene has woken up (cameras and renderers are in their world then).</summary>
    public static void AtStart(Component host, Action action) => host.node.AddComponent<StartAction>().Run = action;

    private sealed class StartAction : Component
    {
        public Action Run;

        protected override void Start()
        {
            var run = Run;
            Run = null;
            run?.Invoke();
            Destroy(this);
        }
    }
}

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
