using Miravex.AppFrame;
using Miravex.Collaboration;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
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
        if (!e.screenShotHandler && view) e.screenShotHandler = CaptureThrough(view);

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

    /// <summary>A capture camera under the view camera that sees what it sees, inactive but while capturing.</summary>
    public static ScreenShotHandler CaptureThrough(Camera view)
    {
        var node = new Node("ScreenShotCamera");
        node.transform.SetParent(view.transform, false);
        var capture = node.AddComponent<Camera>();
        capture.fieldOfView = view.fieldOfView;
        capture.nearClipPlane = view.nearClipPlane;
        capture.farClipPlane = view.farClipPlane;
        capture.clearFlags = CameraClearFlags.SolidColor;
        capture.backgroundColor = AppTheme.Default.Palette.Workspace;
        capture.cullingMask = ~(1 << Layers.UI);
        node.SetActive(false);
        var handler = new Node("ScreenShotHandler").AddComponent<ScreenShotHandler>();
        handler.ScreenShotCamera = capture;
        return handler;
    }
}
