using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The polygon tool: each added corner ends the rubber-band line at the corner and starts a new one from it;
/// from the third corner on, the filled polygon and its area follow the corners. The editor turns the
/// finished drawing into a surface plane.
/// </summary>
public class PolygonController : measureLine
{
    public Node linePerfab;
    public Node polygonPerfab;
    public List<Node> sLinesList = new();
    public List<Node> sPolygonList = new();
    public Node mCurrentLineObj;
    public Node mCurrentPolygonObj;
    public int pointCount;
    public Vector3 firstPos;
    public AnchorPoint SessionAnchorPoint;

    private PointLine CurrentLine => mCurrentLineObj != null ? mCurrentLineObj.GetComponent<PointLine>() : null;

    public override void AddPoint(Vector3 position)
    {
        if (pointCount != 0) LockCurrentLine();
        else
        {
            firstPos = position;
            if (polygonPerfab != null)
            {
                mCurrentPolygonObj = Instantiate(polygonPerfab, Vector3.zero, Quaternion.identity);
                sPolygonList.Add(mCurrentPolygonObj);
            }
        }
        AddLine(position);
        getCurrentPointPolygon()?.addPoint(position, true);
        pointCount++;
    }

    public override void AddLine(Vector3 position)
    {
        if (linePerfab == null) return;
        var line = Instantiate(linePerfab, position, Quaternion.identity);
        sLinesList.Add(line);
        var pointLine = line.GetComponent<PointLine>();
        if (pointLine != null)
        {
            pointLine.setPoint(0, position);
            pointLine.setPoint(1, position);
        }
        mCurrentLineObj = line;
        pointLine?.StartMove(pointCount <= 0);
        getCurrentPointPolygon()?.addLineGameobject(line);
    }

    public override void updateLine(Vector3 position)
    {
        if (pointCount > 0) CurrentLine?.setPoint(1, position);
    }

    public override void LockCurrentLine()
    {
        if (mCurrentLineObj != null)
        {
            CurrentLine?.StopMove(true);
            mCurrentLineObj = null;
        }
        Log.Info("current point is count is " + pointCount);
    }

    public override void RemoveObjs()
    {
        foreach (var line in sLinesList)
            if (line != null) Destroy(line);
        foreach (var polygon in sPolygonList)
            if (polygon != null) Destroy(polygon);
        sLinesList.Clear();
        sPolygonList.Clear();
        mCurrentLineObj = null;
        mCurrentPolygonObj = null;
        pointCount = 0;
    }

    public PointPolygon getCurrentPointPolygon() => mCurrentPolygonObj != null ? mCurrentPolygonObj.GetComponent<PointPolygon>() : null;

    /// <summary>Gives every polygon of the drawing a mesh collider and returns the tool's own polygon list.</summary>
    public List<Node> AddMesh()
    {
        foreach (var polygon in sPolygonList)
        {
            if (polygon == null) continue;
            var collider = polygon.AddComponent<MeshCollider>();
            collider.sharedMesh = polygon.GetComponent<MeshFilter>()?.sharedMesh;
        }
        return sPolygonList;
    }

    /// <summary>Ends the drawing: the reticle freezes, the open line closes on the first corner and shows that
    /// closing edge and its length (not the way to where the reticle last was), the polygon stops following.</summary>
    public void LockPolygonUpdating()
    {
        var anchor = Reticle();
        if (anchor != null) anchor.UpdateAnchorPointPosition = false;
        var line = CurrentLine;
        if (line != null)
        {
            line.setPoint(1, firstPos);
            line.Redraw();
            line.isMoveing = false;
        }
        getCurrentPointPolygon()?.lockPolygon();
    }

    /// <summary>
    /// Hands the drawing over: the lines move under the first polygon and keep only their length labels.
    /// The tool starts new lists, so a list it handed out (<see cref="AddMesh"/>) keeps its objects.
    /// </summary>
    public void CloseSession()
    {
        var first = sPolygonList.Count > 0 ? sPolygonList[0] : null;
        foreach (var line in sLinesList)
        {
            if (line == null) continue;
            if (first != null) line.transform.SetParent(first.transform, true);
            var pointLine = line.GetComponent<PointLine>();
            if (pointLine == null) continue;
            pointLine.LineObjectDisable();
            pointLine.HandlePointLineOnEndDraw();
        }
        sLinesList = new List<Node>();
        sPolygonList = new List<Node>();
        mCurrentLineObj = null;
        pointCount = 0;
    }

    public void ClosePolygonAddition()
    {
        getCurrentPointPolygon()?.lockPolygon();
        mCurrentPolygonObj = null;
    }

    private AnchorPoint Reticle()
    {
        if (SessionAnchorPoint == null) SessionAnchorPoint = FindObjectOfType<AnchorPoint>(includeInactive: true);
        return SessionAnchorPoint;
    }
}
