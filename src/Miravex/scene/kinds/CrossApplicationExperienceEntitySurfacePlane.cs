using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// A flat plane the user drew on the floor (asset type "SurfacePlane"): its polygon objects under it and the
/// templates that rebuild a stored one. The corners of the first polygon, in world coordinates and drawing
/// order, are kept in the asset record; they are all a stored plane needs.
/// </summary>
public class CrossApplicationExperienceEntitySurfacePlane : ExperienceEntityModelPartsMeshData
{
    public List<Node> SurfacePolygonPointPolygonObjectList;
    public List<PointPolygon> m_SurfacePolygonPointPolygonList;
    /// <summary>Template of one polygon edge, carrying a <see cref="PointLine"/>.</summary>
    public Node linePerfab;
    /// <summary>Template of one polygon, carrying a <see cref="PointPolygon"/>.</summary>
    public Node polygonPerfab;

    public ExpObjectAssetData mExpSurfacePlanePolygonAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }

    /// <summary>A plane made from a stored record gets its polygon when it is first shown.</summary>
    protected override void OnEnable() => InitSurfacePlanePolygonOnce();

    /// <summary>Records a drawn polygon of the plane; the stored corners stay those of the first polygon.</summary>
    public void AddSurfacePolygonPointPolygonObjectToList(Node polygonObject)
    {
        if (polygonObject == null) return;
        SurfacePolygonPointPolygonObjectList ??= new List<Node>();
        m_SurfacePolygonPointPolygonList ??= new List<PointPolygon>();
        SurfacePolygonPointPolygonObjectList.Add(polygonObject);
        m_SurfacePolygonPointPolygonList.Add(polygonObject.GetComponent<PointPolygon>());
        setupSurfacePlanePolygonData(m_SurfacePolygonPointPolygonList[0]);
    }

    /// <summary>The asset record's corners become the polygon's points, in order.</summary>
    public void setupSurfacePlanePolygonData(PointPolygon polygon)
    {
        if (polygon == null || ExpObjectAssetData == null) return;
        ExpObjectAssetData.ExpObjectPolygonVertices = (polygon.sPointList ?? new List<Vector3>()).Select(p => new VectorParamDefinition(p)).ToList();
    }

    /// <summary>Shows or hides the area label and edge labels of every polygon still there.</summary>
    public void EnablePolygonDetails(bool show)
    {
        if (m_SurfacePolygonPointPolygonList == null) return;
        foreach (var polygon in m_SurfacePolygonPointPolygonList)
            if (polygon != null) polygon.EnablePolygonDetails(show);
    }

    /// <summary>Builds the polygon from the stored corners unless the plane already has one.</summary>
    internal void InitSurfacePlanePolygonOnce()
    {
        if (SurfacePolygonPointPolygonObjectList is { Count: > 0 }) return;
        if (ExpObjectAssetData?.ExpObjectPolygonVertices is not { Count: > 0 }) return;
        InitSurfacePlanePolygon();
    }

    /// <summary>
    /// Rebuilds the plane from the stored corners: a polygon through them with a fixed edge from each corner to
    /// the next (the last closing it), its mesh moved so that the first corner is its origin, given box UVs and a
    /// back side; the polygon and the plane stand on the first corner, and the edges keep only their length labels.
    /// </summary>
    public void InitSurfacePlanePolygon()
    {
        var corners = ExpObjectAssetData?.ExpObjectPolygonVertices?.Where(v => v != null).Select(v => v.ToVectorData()).ToList();
        if (corners is not { Count: > 0 } || polygonPerfab == null || linePerfab == null) return;
        var polygonObject = Instantiate(polygonPerfab, Vector3.zero, Quaternion.identity);
        var polygon = polygonObject.GetComponent<PointPolygon>();
        if (polygon == null)
        {
            DestroyImmediate(polygonObject);
            return;
        }

        var edges = new List<Node>();
        for (int i = 0; i < corners.Count; i++)
        {
            polygon.addPoint(corners[i], false);
            var edge = Instantiate(linePerfab, corners[i], Quaternion.identity);
            edge.GetComponent<PointLine>()?.createStaticLine(corners[i], corners[(i + 1) % corners.Count]);
            edges.Add(edge);
            polygon.addLineGameobject(edge);
        }
        polygon.updateMesh();
        var first = polygon.getInitialPoint();

        CustomMeshCustomiseUtil.OnMeshCustomise(polygonObject, true, first);
        var areaLabel = polygon.AreaTextPosition;
        polygonObject.transform.position = first;
        polygon.AreaTextPosition = areaLabel;
        transform.position = first;
        polygonObject.transform.SetParent(transform, true);

        foreach (var edge in edges)
        {
            edge.transform.SetParent(polygonObject.transform, true);
            var line = edge.GetComponent<PointLine>();
            if (line == null) continue;
            line.LineObjectDisable();
            line.HandlePointLineOnEndDraw();
        }

        SurfacePolygonPointPolygonObjectList ??= new List<Node>();
        m_SurfacePolygonPointPolygonList ??= new List<PointPolygon>();
        SurfacePolygonPointPolygonObjectList.Add(polygonObject);
        m_SurfacePolygonPointPolygonList.Add(polygon);
    }
}
