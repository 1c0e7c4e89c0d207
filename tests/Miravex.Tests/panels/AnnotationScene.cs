using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.Panels;

/// <summary>
/// A headless editor-like scene: a canvas with the annotation factory on it and a main camera ten metres in
/// front of the origin looking along +z, so that the origin projects to the middle of the screen.
/// </summary>
public sealed class AnnotationScene : IDisposable
{
    public UiHarness Ui { get; }
    public AnnotationUIHandler Factory { get; private set; }
    public Camera Camera { get; private set; }

    public AnnotationScene(int width = 540, int height = 960, float frameTime = 1f / 60f)
    {
        Ui = new UiHarness(width, height, canvas =>
        {
            var cam = new Node("Main Camera") { tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            Factory = AnnotationUIHandlerLayout.Build(canvas.transform);
        }, frameTime);
    }

    public void Dispose()
    {
        AnnotationEditor.Current = null;
        Annotation.MarkAs2dAnnotationObject = _ => { };
        Ui.Dispose();
    }

    public void Step(int frames = 1) => Ui.Step(frames);

    /// <summary>An editor for the annotations to talk to, writing down what they ask of it.</summary>
    public RecordingEditor WithEditor()
    {
        var editor = new RecordingEditor();
        AnnotationEditor.Current = editor;
        return editor;
    }

    /// <summary>A scene object as the data interface makes them: a node with its scene-object component.</summary>
    public static AllObjectData Object(string name, Vector3 position, Transform parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.transform.SetParent(parent, false);
        n.transform.position = position;
        var data = n.AddComponent<AllObjectData>();
        data.mObjectId = Guid.NewGuid().ToString();
        data.mObjectName = name;
        return data;
    }

    /// <summary>An annotation made as the data interface and the annotated object make one, then shown.</summary>
    public Annotation Annotate(AllObjectData target, int type)
    {
        var a = Factory.GenerateNewAnnoatationObj(target.transform, UniqueIdUtility.getUniqueAnnotationObjectId(),
            UniqueIdUtility.getRandomAnnotationName("Scene"));
        if (type == 0) a.InitAnnotation("Label"); else a.Init3DAnnotation("Label", type);
        a.ParentObjData = target;
        a.node.SetActive(true);
        return a;
    }

    /// <summary>The world point at a viewport position, as far in front of the camera as the origin.</summary>
    public Vector3 AtViewport(float x, float y) => Camera.ViewportToWorldPoint(new Vector3(x, y, 10f));

    /// <summary>The draw-list entry of a graphic, which must be drawn.</summary>
    public DrawItem Drawn(Graphic g)
    {
        foreach (var item in Ui.DrawList()) if (item.graphic == g) return item;
        throw new Xunit.Sdk.XunitException($"'{UiHarness.PathOf(g.node)}' is not drawn.");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected} but was {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected} but was {actual}");
}

/// <summary>The editor as the annotations see it, writing down what they asked of it.</summary>
public sealed class RecordingEditor : IAnnotationEditor
{
    public readonly List<string> Calls = new();
    public AllObjectData Selected;
    public bool IsTransformingPivot { get; set; }

    public void SetTransformToolToMove() => Calls.Add("move");
    public void Annotation3dEditorObjectState(bool toolsOn, bool moveOnly) => Calls.Add($"tools {toolsOn} moveOnly {moveOnly}");
    public void SetSelectedObj(AllObjectData annotationObject) { Selected = annotationObject; Calls.Add("select"); }
    public void ShowAnnotationPropertiesButton() => Calls.Add("properties");
    public void AnnotationEditorObjState(bool open) => Calls.Add($"panel {open}");
    public void ClearTransformToolTargets() => Calls.Add("clear targets");
    public int Changes;
    public void SaveNewEdits() => Changes++;
    public readonly List<(List<Annotation> Targets, List<Annotation> From, List<Annotation> To)> LabelSteps = new();
    public void AddLabelUndoStep(List<Annotation> targets, List<Annotation> from, List<Annotation> to) => LabelSteps.Add((targets, from, to));
}
