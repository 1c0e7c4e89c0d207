using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor's screen as the editor scene builds it (controller, layout, capture camera, transition, transform
/// tool on the view camera), on the headless host at a phone's window size, driven by name through the real
/// pointer path. The data interface carries the material library; <see cref="EditorSample"/> puts a two-slide
/// experience in it when asked.
/// </summary>
internal sealed class EditorRig : IDisposable
{
    public UiHarness Ui { get; }
    public CreatorProduct_MainScene Editor { get; private set; }
    public Camera View { get; private set; }
    public ExperienceDataInterfaceManager Data { get; private set; }

    /// <param name="beforeStart">runs while the scene is built, before the controller starts (preferences)</param>
    public EditorRig(int width = 540, int height = 960, bool sample = false, ExperienceDataInterfaceManager data = null, Action beforeStart = null)
    {
        EditorStatics.Reset();
        Ui = new UiHarness(width, height, _ =>
        {
            beforeStart?.Invoke();
            var cam = new Node("Main Camera") { tag = "MainCamera" };
            View = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 1.2f, -3f);
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
            Data = data ?? LibraryDataInterface();
            var canvases = new SceneCanvases();
            AnnotationUIHandlerLayout.Build(canvases.Screen);
            Editor = AppComposition.BuildEditorController(canvases, View, Data);
            if (sample) EditorSample.Show(Editor);
        });
        Ui.Step(); // the controller has started and opened a new experience
        // without a sample the tests start from no experience: the new one the start opened is taken away
        if (!sample) EditorSample.StartEmpty(Editor);
        Ui.StepSeconds(0.6f); // the scene's opening transition has uncovered the screen
    }

    /// <summary>A data interface whose library is the application's (for the material look-ups), over a data
    /// manager that is asked for nothing but what a new experience needs.</summary>
    public static ExperienceDataInterfaceManager LibraryDataInterface()
    {
        var library = EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build()).GetComponent<CrossApplicationLibrary>();
        var node = new Node("DataInterface");
        var data = node.AddComponent<ExperienceDataInterfaceManager>();
        data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        data.m_CrossApplicationLibrary = library;
        data.m_CrossApplicationLibraryPrefab = CrossApplicationLibraryTemplate.Build();
        return data;
    }

    public HeadlessHost Host => Ui.Host;

    /// <summary>A model with two parts, set up as the data interface sets one up.</summary>
    public AllObjectData TwoPartModel()
    {
        var root = new Node("Lamp");
        root.transform.SetParent(Editor.ParentGrid, false);
        foreach (var (name, x) in new[] { ("Shade", 0.3f), ("Foot", -0.3f) })
        {
            var part = new Node(name);
            part.transform.SetParent(root.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(0.2f);
            part.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit);
        }
        var kind = root.AddComponent<CrossApplicationExperienceEntityModel>();
        kind.mExpModelAssetData = new Miravex.Document.ExpObjectAssetData { ExpAssetId = "lamp", ExpAssetType = "3D" };
        var data = root.AddComponent<AllObjectData>();
        data.mObjectId = data.mObjectName = "Lamp";
        data.mObjectDataType = "3D";
        data.ExpModelComponent = kind;
        ModelPartsSetUp.SetUpModelParent(data, ModelPartsSetUp.DefaultProductLayerMask);
        return data;
    }

    public AllObjectData TextObject()
    {
        var n = EngineObject.Instantiate(ExperienceObjectTemplates.TextMesh());
        var kind = n.GetComponent<CrossApplicationExperienceEntityTextMesh>();
        kind.m_CrossApplicationLibrary = Data.m_CrossApplicationLibrary;
        kind.InitTextMesh(null);
        var data = n.AddComponent<AllObjectData>();
        data.mObjectDataType = "TextMesh";
        data.ExpTextMeshDynamicTextComponent = kind;
        return data;
    }

    /// <summary>An object of the sample experience by name.</summary>
    public AllObjectData Sample(string name) => Editor.ParentGrid.Find(name).node.GetComponent<AllObjectData>();

    /// <summary>The text the notification toast shows.</summary>
    public string Notification => Editor.m_NotificationToast.informationText.text;
    public UndoRedoHandler History => Editor.m_UndoRedoHandler;
    public List<WorkSpace> Slides => Editor.AllWorkSpace;

    /// <summary>The numbers the slide thumbnails show, in strip order.</summary>
    public string[] StripNumbers() =>
        Editor.contentParent.Children.Select(t => t.node.GetComponent<WorkSpace>()).Where(s => s).Select(s => s.NoOfIndx.text).ToArray();

    /// <summary>Holds the pointer on a thumbnail for two seconds and lets go there: every slide in edit mode.</summary>
    public void EnterEditMode(WorkSpace slide)
    {
        Host.PointerDown(RectTransform.Of(slide.node).ScreenCenter);
        Host.StepSeconds(2.1f);
        Host.PointerUp();
    }

    /// <summary>Presses on a widget, moves the pointer to a point in even steps of a frame each, and lets go.</summary>
    public void Drag(Node widget, Vector2 to, int steps = 12)
    {
        var from = RectTransform.Of(widget).ScreenCenter;
        Host.PointerDown(from);
        for (int i = 1; i <= steps; i++) Host.MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Host.PointerUp();
    }

    public void Dispose()
    {
        Ui.Dispose();
        EditorStatics.Reset();
    }
}
