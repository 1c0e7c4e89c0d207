using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Panels;

/// <summary>
/// The 2D label: a rounded box around one line of text, a leader line behind it that ends in a dot on the
/// annotated point, and an outline that shows while the annotation is edited. The box takes the width of its text.
/// </summary>
public static class LabelUIHandlerLayout
{
    public const float LineWidth = 4f, DotSize = 18f, OutlineWidth = 5f;

    public static LabelUIHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that it wakes with every part wired
        var root = UIBuilder.Node("Label", Node.NewTemplate("Label Parts").transform);
        var group = root.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        var fit = UIBuilder.FitHeight(root);
        fit.horizontalFit = FitMode.PreferredSize;

        // behind the box: the leader line (turned towards the point each frame) and its end dot
        var line = UIBuilder.Image(root.transform, t.Palette.Accent, "Line");
        line.raycastTarget = false;
        UIBuilder.Prefer(line.node).ignoreLayout = true;
        var dot = UIBuilder.Image(line.transform, t.Palette.Accent, "Dot");
        dot.raycastTarget = false;
        dot.cornerRadius = DotSize / 2f;
        var dotRect = UIBuilder.Place(dot.node, new Vector2(0f, 0.5f), new Vector2(DotSize, DotSize));
        dotRect.pivot = new Vector2(0.5f, 0.5f);

        var outline = UIBuilder.Image(root.transform, t.Palette.Accent, "EdgeLine");
        outline.raycastTarget = false;
        outline.cornerRadius = t.Radii.Field + OutlineWidth;
        UIBuilder.Prefer(outline.node).ignoreLayout = true;
        RectTransform.Of(outline.node).Stretch(-OutlineWidth, -OutlineWidth, -OutlineWidth, -OutlineWidth);

        var box = UIBuilder.Image(root.transform, t.Palette.Surface, "Box");
        box.cornerRadius = t.Radii.Field;
        var inner = box.node.AddComponent<HorizontalLayoutGroup>();
        inner.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Tight, t.Spacing.Tight);
        inner.childControlWidth = inner.childControlHeight = true;
        var text = UIBuilder.Label(box.transform, "Label", t.Text.Caption, TextAnchor.MiddleCenter, "Text");
        text.wordWrap = false;

        var button = root.AddComponent<Button>();
        button.targetGraphic = box;
        var label = root.AddComponent<LabelUIHandler>();
        label.PrefabTEXT = text;
        label.BackgroundImage = box;
        label.LineImage = line;
        label.EdgeLine = outline;
        label.LabelButton = button;
        label.imgRect = RectTransform.Of(box.node);
        label.lineWidth = LineWidth;
        line.node.SetActive(false);
        outline.enabled = false;
        root.transform.SetParent(parent, false);
        return label;
    }

    /// <summary>A cube in front of the camera with an annotation whose label points at its top corner.</summary>
    public static void ShowSample(LabelUIHandler label)
    {
        var cube = SampleObjects.Cube("Annotated Cube", new Vector3(0f, 0.5f, 0f), 0.8f);
        var annotation = SampleObjects.Annotation(cube.transform, new Vector3(0.4f, 0.4f, -0.4f));
        annotation.LabelReference = label;
        annotation.AnnottaionName = "Front corner";
        annotation.offset = new Vector3(110f, 170f, 0f);
        label.SetData(annotation.AnnottaionName);
        label.SetAnnoatationHandle(annotation.transform);
    }
}

/// <summary>The small scenes the annotation samples stand in.</summary>
internal static class SampleObjects
{
    public static Node Cube(string name, Vector3 position, float size)
    {
        var cube = new Node(name);
        cube.transform.position = position;
        cube.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(size);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = "Sample", color = AppTheme.Default.Palette.Neutral };
        return cube;
    }

    /// <summary>The scene's main camera, also while the scene is still being made (before cameras are enabled).</summary>
    public static Camera MainCamera() =>
        EngineObject.FindObjectsOfType<Camera>(true).FirstOrDefault(c => c.node.tag == "MainCamera");

    /// <summary>An annotation object (without a label) at a local position under an object.</summary>
    public static Annotation Annotation(Transform parent, Vector3 localPosition)
    {
        var n = new Node("Annotation");
        n.transform.SetParent(parent, false);
        n.transform.localPosition = localPosition;
        return n.AddComponent<Annotation>();
    }
}
