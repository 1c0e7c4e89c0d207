/*
 * Taps and reticle movement reach a drawing tool through ARMeasureManager, which forwards each
 * call to the one measureLine it holds and does nothing when it has none. Tools override the
 * operations they need. Lengths stay in metres throughout; UnitConverter turns them into the
 * chosen unit only when a label is written.
 */
using Miravex.Platform;

namespace Miravex.ExperienceScene.ARMeasure;

public enum MeasureMode { MeasureLength = 0, MeasureAngle = 1, MeasureHeight = 2, MeasurePolygon = 3, None = 4 }

public enum MeasureUnit { CM = 0, M = 1, FT = 2, IN = 3, YD = 4, None = 5 }

/// <summary>The measuring unit of every length label, process-wide, and its conversions from metres.</summary>
public static class UnitConverter
{
    /// <summary>
    /// Labels read this when they are refreshed, so a line already locked keeps its old text after
    /// a change. Each manager's Start sets it back to centimetres.
    /// </summary>
    public static MeasureUnit mMeasureUnit = MeasureUnit.CM;

    public const float toCm = 100f;
    public const float toIn = 39.3701f;
    public const float toFt = 3.28084f;
    public const float toYd = 1.0936133f;

    /// <summary>
    /// Must stay in step with unitString, since a label joins the two results: 1.5 m reads
    /// 150.00cm, 59.06in or 4.92ft.
    /// </summary>
    public static float convertToTargetUnit(float meters) => mMeasureUnit switch
    {
        MeasureUnit.CM => meters * toCm,
        MeasureUnit.IN => meters * toIn,
        MeasureUnit.FT => meters * toFt,
        MeasureUnit.YD => meters * toYd,
        _ => meters,
    };

    public static string unitString() => mMeasureUnit switch
    {
        MeasureUnit.M => "m",
        MeasureUnit.FT => "ft",
        MeasureUnit.IN => "in",
        MeasureUnit.YD => "yd",
        _ => "cm",
    };
}

/// <summary>Base of the drawing and measuring tools; every operation does nothing unless a tool overrides it.</summary>
public class measureLine : Component
{
    public MeasureMode mMeasureMode = MeasureMode.MeasureLength;

    public virtual void AddPoint(Vector3 position) { }
    public virtual void AddLine(Vector3 position) { }
    public virtual void updateLine(Vector3 position) { }
    public virtual void LockCurrentLine() { }
    public virtual void RemoveObjs() { }
    public virtual void deleteLastObj() { }
}

/// <summary>Drives the active drawing or measuring tool; the reticle feeds it through <see cref="instance"/>.</summary>
public class ARMeasureManager : Component
{
    /// <summary>The manager that started last.</summary>
    public static ARMeasureManager instance;

    /// <summary>
    /// Tells the reticle whether to feed the tool each frame; setting it does not replace
    /// m_measureController.
    /// </summary>
    public MeasureMode mMeasureMode = MeasureMode.MeasureLength;
    public measureLine m_measureController;

    protected override void Start()
    {
        instance = this;
        UnitConverter.mMeasureUnit = MeasureUnit.CM;
        if (m_measureController == null) m_measureController = FindObjectOfType<measureLine>();
        if (m_measureController == null)
            Log.Error(" MeasureLine Object is Null, Please check if have LinesController,HeightController or TriangleController in project ! ");
    }

    protected override void OnDestroy()
    {
        // A newer manager may have taken the field already, and destroying the older one must not
        // clear it.
        if (instance == this) instance = null;
    }

    public void AddPoint(Vector3 position)
    {
        if (m_measureController != null) m_measureController.AddPoint(position);
    }

    public void updateState(Vector3 position)
    {
        if (m_measureController != null) m_measureController.updateLine(position);
    }

    public void deleteAllObjs()
    {
        if (m_measureController != null) m_measureController.RemoveObjs();
    }

    public void deleteLastObj()
    {
        if (m_measureController != null) m_measureController.deleteLastObj();
    }
}
