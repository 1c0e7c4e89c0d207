using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The five handle sizes of the transform tool, as the tuning panel holds them.</summary>
public sealed class DebugValue
{
    public float HandleLengthVal, HandleWidthVal, PlaneSizeVal, TriangleSizeVal, BoxSizeVal;

    public DebugValue Copy() => (DebugValue)MemberwiseClone();
}

/// <summary>
/// A small panel for tuning the transform tool's handle sizes while the editor runs: five fields show and change
/// them, reset brings back the sizes the tool had when the panel started, and a toggle shows or hides the fields.
/// </summary>
public class DebugTool : Component
{
    /// <summary>The tool tuned; when none is set, the first one of the scene at start.</summary>
    public TransformGizmo gizmo;
    public InputField HandleLengthIF, HandleWidthIF, PlaneSizeIF, TriangleSizeIF, BoxSizeIF;
    public DebugValue DefaultDebugValues = new();
    public DebugValue CurrentDebugValues = new();
    /// <summary>The panel's content, shown and hidden by the toggle.</summary>
    public Node DebugObj;

    protected override void Start()
    {
        if (gizmo == null) gizmo = FindObjectOfType<TransformGizmo>();
        InitVal();
    }

    /// <summary>Shows the tool's sizes in the fields and takes them as both the defaults and the current values.</summary>
    public void InitVal()
    {
        if (gizmo == null) return;
        var values = Read(gizmo);
        Show(values);
        DefaultDebugValues = values;
        CurrentDebugValues = values.Copy();
    }

    public void UpdateHandleLength(string text) => Take(text, HandleLengthIF, v => CurrentDebugValues.HandleLengthVal = v);
    public void UpdateHandleWidth(string text) => Take(text, HandleWidthIF, v => CurrentDebugValues.HandleWidthVal = v);
    public void UpdatePlaneSize(string text) => Take(text, PlaneSizeIF, v => CurrentDebugValues.PlaneSizeVal = v);
    public void UpdateTriangleSize(string text) => Take(text, TriangleSizeIF, v => CurrentDebugValues.TriangleSizeVal = v);
    public void UpdateBoxSize(string text) => Take(text, BoxSizeIF, v => CurrentDebugValues.BoxSizeVal = v);

    /// <summary>
    /// Takes a size typed into a field. Text that is no finite number of zero or more changes nothing, and the
    /// field shows the size in use again.
    /// </summary>
    private void Take(string text, InputField field, Action<float> set)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out float v) && float.IsFinite(v) && v >= 0f)
        {
            set(v);
            UpdateValue(CurrentDebugValues);
        }
        else Show(CurrentDebugValues);
    }

    /// <summary>Writes all five sizes of the record into the tool.</summary>
    public void UpdateValue(DebugValue values)
    {
        if (gizmo == null || values == null) return;
        gizmo.handleLength = values.HandleLengthVal;
        gizmo.handleWidth = values.HandleWidthVal;
        gizmo.planeSize = values.PlaneSizeVal;
        gizmo.triangleSize = values.TriangleSizeVal;
        gizmo.boxSize = values.BoxSizeVal;
    }

    /// <summary>Brings back the sizes of the panel's start, in the tool and in the fields.</summary>
    public void ResetVal()
    {
        UpdateValue(DefaultDebugValues);
        if (gizmo != null) Show(Read(gizmo));
        CurrentDebugValues = DefaultDebugValues.Copy();
    }

    public void ToggleDebugObj()
    {
        if (DebugObj != null) DebugObj.SetActive(!DebugObj.activeSelf);
    }

    private static DebugValue Read(TransformGizmo g) => new()
    {
        HandleLengthVal = g.handleLength,
        HandleWidthVal = g.handleWidth,
        PlaneSizeVal = g.planeSize,
        TriangleSizeVal = g.triangleSize,
        BoxSizeVal = g.boxSize,
    };

    private void Show(DebugValue v)
    {
        Write(HandleLengthIF, v.HandleLengthVal);
        Write(HandleWidthIF, v.HandleWidthVal);
        Write(PlaneSizeIF, v.PlaneSizeVal);
        Write(TriangleSizeIF, v.TriangleSizeVal);
        Write(BoxSizeIF, v.BoxSizeVal);
    }

    private static void Write(InputField field, float value)
    {
        if (field != null) field.SetTextWithoutNotify(value.ToString(CultureInfo.CurrentCulture));
    }
}
