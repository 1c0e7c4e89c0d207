using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>
/// The measuring tools of an AR scene, wired as a scene that offers them does: the ruler, angle, height and
/// polygon tools with their templates, the height tool's hit panel under the AR camera, the measure manager
/// with the ruler active, and the measuring panel. The reticle and the AR services are the scene's own.
/// </summary>
public sealed class MeasuringKit
{
    public ARMeasureManager Manager { get; private init; }
    public LinesController Ruler { get; private init; }
    public TrianglesController Angles { get; private init; }
    public HeightController Heights { get; private init; }
    public PolygonController Polygons { get; private init; }
    public HitPanel HitPanel { get; private init; }
    /// <summary>The measuring panel, or null when no parent for it was given.</summary>
    public UIController Panel { get; private init; }

    public static MeasuringKit Build(Camera arCamera, Transform panelParent)
    {
        var marker = MeasureTemplates.CornerMarker();
        var line = MeasureTemplates.Line(marker);
        var tools = new Node("Measuring tools");
        var ruler = Tool<LinesController>(tools, "Ruler");
        ruler.linePerfab = line;
        var angles = Tool<TrianglesController>(tools, "Angle tool");
        angles.trianglePerfab = MeasureTemplates.Triangle();
        var hitPanel = MeasureTemplates.HitPanel(arCamera);
        var heights = Tool<HeightController>(tools, "Height tool");
        heights.linePerfab = MeasureTemplates.HeightLine(marker);
        heights.hitPanelObj = hitPanel;
        var polygons = Tool<PolygonController>(tools, "Polygon tool");
        polygons.linePerfab = line;
        polygons.polygonPerfab = MeasureTemplates.Polygon();

        var manager = new Node("Measure manager").AddComponent<ARMeasureManager>();
        manager.mMeasureMode = MeasureMode.MeasureLength;
        manager.m_measureController = ruler;
        return new MeasuringKit
        {
            Manager = manager, Ruler = ruler, Angles = angles, Heights = heights, Polygons = polygons, HitPanel = hitPanel,
            Panel = panelParent != null ? UIControllerLayout.Build(panelParent) : null,
        };
    }

    private static T Tool<T>(Node parent, string name) where T : measureLine, new()
    {
        var n = new Node(name);
        n.transform.SetParent(parent.transform, false);
        return n.AddComponent<T>();
    }
}
