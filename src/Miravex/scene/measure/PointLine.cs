using System.Globalization;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// One line of the drawing kit: two points, the line drawn between them, a length label in the current
/// unit and, once placed, a marker at either end.
/// </summary>
public class PointLine : Component
{
    public Vector3[] mPoints = new Vector3[2];
    public float lineWidth = 0.1f;
    public LineRenderer lineObj;
    public bool isMoveing;
    public TextMesh3D distanceText;
    public Transform cavansTextObj;
    public Node pointPrefab;
    public Node StartPointObject;
    public Node EndPointObject;

    /// <summary>The last shown length, in the current unit.</summary>
    public float Length { get; private set; }

    protected override void Start()
    {
        if (lineObj == null) return;
        lineObj.startWidth = lineWidth;
        lineObj.endWidth = lineWidth;
        lineObj.enabled = false;
    }

    protected override void Update()
    {
        if (!isMoveing) return;
        Redraw();
        if (lineObj != null) lineObj.enabled = true;
    }

    public void setPoint(int index, Vector3 position)
    {
        if (index is 0 or 1) mPoints[index] = position;
    }

    public void StartMove(bool createStartPoint)
    {
        RefreshLabel();
        isMoveing = true;
        if (createStartPoint) StartPointObject = Marker("StartPoint", mPoints[0]);
    }

    /// <summary>Freezes the line where it was last drawn: the label moves to the middle, the end gets a marker.</summary>
    public void StopMove(bool _)
    {
        if (cavansTextObj != null) cavansTextObj.position = Middle() + 0.01f * Vector3.up;
        isMoveing = false;
        EndPointObject = Marker("EndPoint", mPoints[1]);
    }

    public void createStaticLine(Vector3 from, Vector3 to)
    {
        mPoints[0] = from;
        mPoints[1] = to;
        SetRendererPoints(from, to);
        RefreshLabel();
        if (cavansTextObj != null) cavansTextObj.position = Middle();
    }

    public void DrawStaticLines(Vector3 from, Vector3 to)
    {
        mPoints[0] = from;
        mPoints[1] = to;
        RefreshLabel();
        if (cavansTextObj != null) cavansTextObj.position = Middle();
    }

    public void LineObjectDisable()
    {
        if (lineObj != null) lineObj.enabled = false;
    }

    /// <summary>Keeps only the length label: the line renderer and both markers go.</summary>
    public void HandlePointLineOnEndDraw()
    {
        if (lineObj != null) Destroy(lineObj);
        lineObj = null;
        if (StartPointObject != null) Destroy(StartPointObject);
        if (EndPointObject != null) Destroy(EndPointObject);
    }

    /// <summary>Draws the line and its label for the current points once, without following them afterwards.</summary>
    internal void Redraw()
    {
        SetRendererPoints(mPoints[0], mPoints[1]);
        RefreshLabel();
    }

    private Vector3 Middle() => (mPoints[0] + mPoints[1]) * 0.5f;

    private void SetRendererPoints(Vector3 from, Vector3 to)
    {
        if (lineObj == null) return;
        if (lineObj.positionCount < 2) lineObj.positionCount = 2;
        lineObj.SetPosition(0, from);
        lineObj.SetPosition(1, to);
    }

    private void RefreshLabel()
    {
        var d = mPoints[1] - mPoints[0];
        float distance = d.magnitude;
        Length = UnitConverter.convertToTargetUnit(distance);
        if (distanceText != null) distanceText.text = Length.ToString("F2", CultureInfo.InvariantCulture) + UnitConverter.unitString();
        if (cavansTextObj == null) return;
        var along = distance > 0.00001f ? d / distance : Vector3.zero;
        cavansTextObj.rotation = Quaternion.LookRotation(d, transform.up);
        cavansTextObj.position = mPoints[1] + 0.1f * along + 0.01f * Vector3.up;
    }

    private Node Marker(string markerName, Vector3 at)
    {
        if (pointPrefab == null) return null;
        var marker = Instantiate(pointPrefab, at, Quaternion.identity);
        marker.name = markerName;
        marker.transform.SetParent(transform, true);
        return marker;
    }
}
