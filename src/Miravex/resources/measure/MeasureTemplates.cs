using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Resources;

/// <summary>
/// Scene content of the drawing kit and the AR view, built in code: the corner marker, the line and polygon
/// templates with their flat 3D-text labels, the reticle, and the look of detected planes.
/// </summary>
public static class MeasureTemplates
{
    private static readonly Color LineColor = new(1f, 1f, 1f, 1f);
    private static readonly Color LabelColor = new(1f, 0.96f, 0.55f, 1f);
    private static readonly Color FillColor = new(0.15f, 0.7f, 1f, 0.45f);
    private static readonly Color PlaneColor = new(1f, 0.85f, 0.3f, 0.22f);
    private static readonly Color AngleFillColor = new(0.2f, 0.95f, 0.55f, 0.45f);

    public const float LineWidth = 0.008f;
    public const float LengthLabelSize = 0.05f;
    public const float AreaLabelSize = 0.07f;
    public const float AngleLabelSize = 0.06f;

    /// <summary>Blended, seen from both sides (for renderers that read "_Cull"), unlit.</summary>
    public static Material Translucent(Color color, string name)
    {
        var m = new Material("Unlit") { name = name, color = color, blendMode = BlendMode.Transparent };
        m.SetInt("_Cull", 0);
        return m;
    }

    private static Material Unlit(Color color, string name) => new("Unlit") { name = name, color = color };

    /// <summary>The object between a label and its flat text that turns the text to read from the camera.</summary>
    private static Node Readable(Node label, Vector3 top)
    {
        var n = Node.NewTemplate("Readable");
        n.transform.SetParent(label.transform, false);
        n.AddComponent<FlatTextReadableFromCamera>().localTop = top;
        return n;
    }

    private static TextMesh3D Text(Node parent, string name, float size, Quaternion rotation, Vector3 offset)
    {
        var n = Node.NewTemplate(name);
        n.transform.SetParent(parent.transform, false);
        n.transform.localRotation = rotation;
        n.transform.localPosition = offset;
        var text = n.AddComponent<TextMesh3D>();
        text.letterTemplate = Text3DLibrary.Flat;
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.faceMaterial = Unlit(LabelColor, name);
        return text;
    }

    /// <summary>
    /// The text of a length label, inside the label object that the line turns to look along itself: it lies
    /// flat, reads along the line with the letters' tops to the line's left, a little beside the line.
    /// </summary>
    private static readonly Quaternion AlongTheLine = Quaternion.FromBasis(Vector3.forward, Vector3.left, Vector3.down);

    /// <summary>A small flat disc that marks a corner.</summary>
    public static Node CornerMarker()
    {
        var n = Node.NewTemplate("Point");
        n.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cylinder(0.012f, 0.004f);
        n.AddComponent<MeshRenderer>().sharedMaterial = Unlit(LineColor, "Corner marker");
        return n;
    }

    /// <summary>A line of the kit: line renderer, <see cref="PointLine"/> and a length label lying along it.</summary>
    public static Node Line(Node cornerMarker)
    {
        var (n, line, label) = BareLine("MeasureLine", cornerMarker);
        line.distanceText = Text(Readable(label, AlongTheLine * Vector3.up), "Length text", LengthLabelSize, AlongTheLine,
            new Vector3(-LengthLabelSize, 0f, 0f));
        return n;
    }

    /// <summary>
    /// A line that rises from the floor: its length label stands beside it and turns to face the camera, so it
    /// reads from wherever the user stands.
    /// </summary>
    public static Node HeightLine(Node cornerMarker)
    {
        var (n, line, label) = BareLine("HeightLine", cornerMarker);
        var facing = Node.NewTemplate("Facing");
        facing.transform.SetParent(label.transform, false);
        facing.AddComponent<followCamera>();
        // the object looks at the camera; the letters are read from behind them, so they turn half round
        line.distanceText = Text(facing, "Height text", LengthLabelSize, Quaternion.Euler(0f, 180f, 0f), new Vector3(-0.03f, 0f, 0f));
        line.distanceText.alignment = TextAnchor.MiddleLeft;
        return n;
    }

    private static (Node node, PointLine line, Node label) BareLine(string name, Node cornerMarker)
    {
        var n = Node.NewTemplate(name);
        var renderer = n.AddComponent<LineRenderer>();
        renderer.positionCount = 2;
        renderer.sharedMaterial = Unlit(LineColor, "Measure line");
        var line = n.AddComponent<PointLine>();
        line.lineWidth = LineWidth;
        line.lineObj = renderer;
        line.pointPrefab = cornerMarker;
        var label = Node.NewTemplate("Length label");
        label.transform.SetParent(n.transform, false);
        line.cavansTextObj = label.transform;
        return (n, line, label);
    }

    /// <summary>
    /// The filled corner of a measured angle with its label, hidden until the angle has a first leg. The label
    /// object looks from the vertex into the angle; the text lies flat a little inside it and turns its letters
    /// to read for the camera.
    /// </summary>
    public static Node Triangle()
    {
        var n = Node.NewTemplate("MeasureTriangle");
        n.AddComponent<MeshFilter>();
        n.AddComponent<MeshRenderer>().sharedMaterial = Translucent(AngleFillColor, "Measure angle");
        var triangle = n.AddComponent<PointTriangle>();
        var label = Node.NewTemplate("Angle label");
        label.transform.SetParent(n.transform, false);
        label.SetActive(false);
        triangle.textObj = label.transform;
        var facing = Node.NewTemplate("Facing");
        facing.transform.SetParent(label.transform, false);
        facing.transform.localPosition = new Vector3(0f, 0.005f, 2f * AngleLabelSize);
        facing.AddComponent<FlatLabelFacingCamera>();
        triangle.textMesh = Text(facing, "Angle text", AngleLabelSize, Quaternion.identity, Vector3.zero);
        return triangle.node;
    }

    /// <summary>The height tool's flat collider under the AR camera; it takes its pose from the camera when it starts.</summary>
    public static HitPanel HitPanel(Camera arCamera)
    {
        var n = new Node("HitPanel") { layer = Layers.IgnoreRaycast };
        n.transform.SetParent(arCamera.transform, false);
        n.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0f);
        return n.AddComponent<HitPanel>();
    }

    /// <summary>A polygon of the kit: translucent fill, <see cref="PointPolygon"/> and an area label lying on it.</summary>
    public static Node Polygon()
    {
        var n = Node.NewTemplate("MeasurePolygon");
        n.AddComponent<MeshFilter>();
        n.AddComponent<MeshRenderer>().sharedMaterial = Translucent(FillColor, "Measure polygon");
        var polygon = n.AddComponent<PointPolygon>();
        // lying flat on the polygon and turned every frame so that the letters' tops point away from the camera
        var facing = Node.NewTemplate("Facing");
        facing.transform.SetParent(n.transform, false);
        facing.AddComponent<FlatLabelFacingCamera>();
        polygon.areaText = Text(facing, "Area label", AreaLabelSize, Quaternion.identity, Vector3.zero);
        polygon.textObj = facing.transform;
        return n;
    }

    /// <summary>The reticle object with its ring; the AR services and the toast are wired by the scene.</summary>
    public static AnchorPoint Reticle()
    {
        var n = new Node("AnchorPoint");
        var anchor = n.AddComponent<AnchorPoint>();
        var ring = new Node("Reticle ring");
        ring.transform.SetParent(n.transform, false);
        ring.transform.localScale = new Vector3(1f, 0.15f, 1f);
        ring.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Torus(0.045f, 0.006f);
        anchor.AnchorMesh = ring.AddComponent<MeshRenderer>();
        anchor.AnchorMesh.sharedMaterial = Unlit(LineColor, "Reticle");
        return anchor;
    }

    /// <summary>The look of a detected plane: a faint fill and its outline.</summary>
    public static Node PlaneVisual()
    {
        var n = Node.NewTemplate("ARPlane");
        n.AddComponent<ARPlane>();
        n.AddComponent<MeshFilter>();
        n.AddComponent<MeshRenderer>().sharedMaterial = Translucent(PlaneColor, "Detected plane");
        var outline = n.AddComponent<LineRenderer>();
        outline.startWidth = outline.endWidth = 0.01f;
        outline.sharedMaterial = Unlit(new Color(1f, 0.85f, 0.3f, 1f), "Detected plane outline");
        n.AddComponent<ARPlaneMeshVisual>();
        return n;
    }
}
