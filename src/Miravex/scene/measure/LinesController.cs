using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The ruler: the first tap starts a line at the reticle, which then follows the reticle; the second tap ends
/// it there and leaves it labelled with its length. The angle tool draws its legs with it too.
/// </summary>
public class LinesController : measureLine
{
    public static LinesController instance;

    public Node linePerfab;
    public List<Node> sLinesList = new();
    public Node mCurrentLineObj;
    public int pointCount;

    private PointLine CurrentLine => mCurrentLineObj != null ? mCurrentLineObj.GetComponent<PointLine>() : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void AddPoint(Vector3 position)
    {
        if (pointCount % 2 == 1)
        {
            // the line ends where it was tapped, even when the reticle last fed it elsewhere
            CurrentLine?.setPoint(1, position);
            LockCurrentLine();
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
        var (node, line) = DrawnItems.NewLine(linePerfab, position, sLinesList);
        mCurrentLineObj = node;
        line?.StartMove(true);
    }

    public override void updateLine(Vector3 position) => CurrentLine?.setPoint(1, position);

    public override void LockCurrentLine()
    {
        if (mCurrentLineObj != null)
        {
            DrawnItems.Freeze(CurrentLine);
            mCurrentLineObj = null;
        }
        pointCount = 0;
        Log.Info("current point is count is " + pointCount);
    }

    public override void RemoveObjs()
    {
        DrawnItems.DestroyAll(sLinesList);
        mCurrentLineObj = null;
        pointCount = 0;
    }

    public override void deleteLastObj()
    {
        if (DrawnItems.DestroyLast(sLinesList) == mCurrentLineObj) mCurrentLineObj = null;
        pointCount = 0;
    }
}
