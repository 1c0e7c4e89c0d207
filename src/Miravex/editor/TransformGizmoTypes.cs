using Miravex.Platform;

namespace Miravex.Editor;

public enum TransformSpace { Global = 0, Local = 1 }

public enum TransformType { Move = 0, Rotate = 1, Scale = 2, All = 3 }

public enum TransformPivot { Pivot = 0, Center = 1 }

public enum Axis { None = 0, X = 1, Y = 2, Z = 3, Any = 4 }

public enum CenterType { All = 0, Solo = 1 }

public enum ScaleType { FromPoint = 0, FromPointOffset = 1 }

/// <summary>The selection changed: the selected roots in selection order, or null for an emptied selection.</summary>
public delegate void TargetUpdated(List<Transform> targets);

public delegate void TransformUpdated(bool value);

/// <summary>A drag frame rotated the selection: the rotation axis (world) and the angle in degrees.</summary>
public delegate void TransformRotationUpdated(bool value, Vector3 axis, float angle);

/// <summary>What the tool keeps of one selected root.</summary>
public sealed class TargetInfo
{
    /// <summary>The root's centre by the tool's centre type.</summary>
    public Vector3 centerPivotPoint;
    /// <summary>The root's world position at the end of the last frame (zero: not yet seen).</summary>
    public Vector3 previousPosition;
}

/// <summary>The frame the handles are drawn in.</summary>
public struct AxisInfo
{
    public Vector3 pivot;
    public Vector3 xDirection, yDirection, zDirection;

    public readonly Vector3 GetAxis(Axis axis) => axis switch
    {
        Axis.X => xDirection,
        Axis.Y => yDirection,
        Axis.Z => zDirection,
        _ => Vector3.zero,
    };
}

/// <summary>The points of one kind of handle, per axis and for the uniform handle.</summary>
public sealed class AxisVectors
{
    public readonly List<Vector3> x = new(), y = new(), z = new(), all = new();

    public List<Vector3> Of(Axis axis) => axis switch
    {
        Axis.X => x,
        Axis.Y => y,
        Axis.Z => z,
        _ => all,
    };

    public void Clear()
    {
        x.Clear(); y.Clear(); z.Clear(); all.Clear();
    }
}
