using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The angle tool: three taps, the vertex first, then the end of each leg. The ruler draws the two legs; the
/// tool fills the corner between them and labels it with the angle.
/// </summary>
public class TrianglesController : measureLine
{
    public static TrianglesController instance;

    public Node trianglePerfab;
    public List<Node> sTriangleList = new();
    public Node mCurrentLineObj;
    public int pointCount;
    public Vector3 orginVec;

    private static LinesController Ruler => LinesController.instance;

    private PointTriangle CurrentTriangle => mCurrentLineObj != null ? mCurrentLineObj.GetComponent<PointTriangle>() : null;

    protected override void Start()
    {
        instance = this;
        if (Ruler == null) Log.Error("Please check if the LinesController exsit in project ! ");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void AddPoint(Vector3 position)
    {
        switch (pointCount % 3)
        {
            case 0:
                Log.Info("Add point in Triangle is " + position);
                Ruler?.AddPoint(position);
                if (trianglePerfab != null)
                {
                    var triangle = Instantiate(trianglePerfab);
                    sTriangleList.Add(triangle);
                    triangle.GetComponent<PointTriangle>()?.setPoint(0, position);
                    mCurrentLineObj = triangle;
                }
                orginVec = position;
                pointCount++;
                break;
            case 1:
                Ruler?.AddPoint(position);
                Ruler?.AddPoint(orginVec);
                var current = CurrentTriangle;
                current?.StartMove();
                current?.setPoint(1, position);
                current?.setPoint(2, position); // the second leg starts with no length, not towards the origin
                pointCount++;
                break;
            default:
                CurrentTriangle?.setPoint(2, position);
                Ruler?.AddPoint(position);
                LockCurrentLine();
                break;
        }
    }

    public override void updateLine(Vector3 position)
    {
        var triangle = CurrentTriangle;
        if (triangle == null) return;
        switch (pointCount % 3)
        {
            case 2: triangle.setPoint(2, position); break;
            case 1: triangle.setPoint(1, position); break;
        }
        Ruler?.updateLine(position);
    }

    /// <summary>Ends the angle: the triangle shows its final points once more and then stays as it is.</summary>
    public override void LockCurrentLine()
    {
        var triangle = CurrentTriangle;
        if (triangle != null && triangle.isMoveing) triangle.Refresh();
        triangle?.StopMove();
        mCurrentLineObj = null;
        pointCount = 0;
    }

    public override void RemoveObjs()
    {
        DrawnItems.DestroyAll(sTriangleList);
        mCurrentLineObj = null;
        pointCount = 0;
        Ruler?.RemoveObjs();
    }

    public override void deleteLastObj()
    {
        if (sTriangleList.Count == 0) return;
        DrawnItems.DestroyLast(sTriangleList);
        // a finished angle and one whose second leg is being drawn have two legs; one with its first leg open, one
        int legs = pointCount % 3 == 1 ? 1 : 2;
        for (int i = 0; i < legs; i++) Ruler?.deleteLastObj();
        mCurrentLineObj = null;
        pointCount = 0;
    }
}
