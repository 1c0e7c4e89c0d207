using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// The AR room with the measuring kit and its panel, the floor detected; the process-wide unit and the
/// tools' static instances are put back afterwards.
/// </summary>
public abstract class MeasuringSceneTest : IDisposable
{
    private readonly MeasureUnit _unitBefore = UnitConverter.mMeasureUnit;
    private protected readonly ARSceneRig _rig = new(new ARRoom(new Vector3(6f, 2.5f, 6f)), measuring: true);

    protected MeasuringSceneTest() => _rig.DetectFloor();

    public void Dispose()
    {
        UnitConverter.mMeasureUnit = _unitBefore;
        LinesController.instance = null;
        TrianglesController.instance = null;
        HeightController.instance = null;
        _rig.Dispose();
    }

    protected ARMeasureManager Manager => _rig.Manager;
    protected LinesController Ruler => _rig.Kit.Ruler;

    protected static Vector3 Floor(float x, float z) => new(x, 0.015f, z);

    /// <summary>Points the camera at a floor point and presses add point there.</summary>
    protected void Tap(float x, float z) => _rig.Corner(x, z);

    /// <summary>Points the camera at a floor point for a frame, without adding it.</summary>
    protected void Aim(float x, float z)
    {
        _rig.LookDownAt(x, z);
        _rig.Host.Step();
    }

    protected PointLine RulerLine(int i) => Ruler.sLinesList[i].GetComponent<PointLine>();
}
