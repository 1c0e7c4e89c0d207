using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.AR;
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

    public const float LineWidth = 0.008f;
    public const float LengthLabelSize = 0.05f;
    public const float AreaLabelSize = 0.07f;

    /// <summary>Blended, seen from both sides (for renderers that read "_Cull"), unlit.</summary>
    public static Material Translucent(Color color, string name)
    {
        var m = new Material("Unlit") { name = name, color = color, blendMode = BlendMode.Transparent };
        m.SetInt("_Cull", 0);
        return m;
    }

    private static Material Unlit(Color color, string name) => new("Unlit") { name = name, color = color };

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

    /// <summary>A line of the kit: line renderer, <see cref="PointLine"/> and a length label.</summary>
    public static Node Line(Node cornerMarker)
    {
        var n = Node.NewTemplate("MeasureLine");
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
        line.distanceText = Text(label, "Length text", LengthLabelSize, AlongTheLine, new Vector3(-LengthLabelSize, 0f, 0f));
        return n;
    }

    /// <summary>A polygon of the kit: translucent fill, <see cref="PointPolygon"/> and an area label lying on it.</summary>
    public static Node Polygon()
    {
        var n = Node.NewTemplate("MeasurePolygon");
        n.AddComponent<MeshFilter>();
        n.AddComponent<MeshRenderer>().sharedMaterial = Translucent(FillColor, "Measure polygon");
        var polygon = n.AddComponent<PointPolygon>();
        // lying flat on the polygon, the letters' tops away from a viewer looking along +z
        polygon.areaText = Text(n, "Area label", AreaLabelSize, Quaternion.Euler(90f, 0f, 0f), Vector3.zero);
        polygon.textObj = polygon.areaText.transform;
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
