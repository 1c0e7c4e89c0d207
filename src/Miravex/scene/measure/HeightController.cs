using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The height tool: the first tap sets a base point on the floor, from which a line rises to where the camera's
/// viewing plane crosses the vertical through it (found by the hit panel); the second tap leaves it there.
/// </summary>
public class HeightController : measureLine
{
    public static HeightController instance;

    public HitPanel hitPanelObj;
    public Node linePerfab;
    public List<Node> sLinesList = new();
    public Node mCurrentLineObj;
    public int pointCount;
    public bool isWorking;
    public Vector3 originPos;

    private PointLine CurrentLine => mCurrentLineObj != null ? mCurrentLineObj.GetComponent<PointLine>() : null;

    protected override void Start()
    {
        instance = this;
        if (hitPanelObj == null) hitPanelObj = FindObjectOfType<HitPanel>(includeInactive: true);
        if (hitPanelObj == null) Log.Error(" Can't find the HitPanel , please check if exist under the ARCamera Obj !");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (isWorking && hitPanelObj != null) updateLine(hitPanelObj.hitPos);
    }

    public override void AddPoint(Vector3 position)
    {
        if (pointCount % 2 == 1)
        {
            isWorking = false;
            LockCurrentLine();
            pointCount = 0;
        }
        else
        {
            AddLine(position);
            pointCount++;
        }
    }

    public override void AddLine(Vector3 position)
    {
        if (linePerfab == null) return;
        var (node, pointLine) = DrawnItems.NewLine(linePerfab, position, sLinesList);
        mCurrentLineObj = node;
        isWorking = true;
        originPos = position;
        if (hitPanelObj != null)
        {
            hitPanelObj.setBottomPoint(position);
            hitPanelObj.StartWork();
        }
        pointLine?.StartMove(true);
    }

    /// <summary>The top of the line; a top at the zero vector means the panel has not been hit yet.</summary>
    public override void updateLine(Vector3 position)
    {
        var line = CurrentLine;
        if (line == null) return;
        line.setPoint(1, position.magnitude <= 0.00001f ? originPos : position);
    }

    public override void LockCurrentLine()
    {
        if (hitPanelObj != null) hitPanelObj.StopWork();
        DrawnItems.Freeze(CurrentLine);
        mCurrentLineObj = null;
        pointCount = 0;
    }

    public override void RemoveObjs()
    {
        DrawnItems.DestroyAll(sLinesList);
        StopFollowing();
        pointCount = 0;
    }

    public override void deleteLastObj()
    {
        if (sLinesList.Count == 0) return;
        DrawnItems.DestroyLast(sLinesList);
        StopFollowing();
        pointCount = 0;
    }

    private void StopFollowing()
    {
        if (hitPanelObj != null) hitPanelObj.StopWork();
        isWorking = false;
        mCurrentLineObj = null;
    }
}
