/*
 * Converts between the platform's vectors and colours and records that hold only their float
 * components. Code builds a record from components or from a platform value, and ToVectorData and
 * ToColor turn it back; the JSON reader goes through the private empty constructors instead.
 */
using System.Text.Json.Serialization;
using Miravex.Platform;

namespace Miravex.Document;

/// <summary>A stored 3-vector: x, y, z only.</summary>
public class VectorParamDefinition
{
    public float x;
    public float y;
    public float z;

    // The reader makes it empty and fills it from its keys.
    [JsonConstructor]
    private VectorParamDefinition() { }

    public VectorParamDefinition(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public VectorParamDefinition(Vector3 v) : this(v.x, v.y, v.z) { }

    public Vector3 ToVectorData() => new Vector3(x, y, z);
}

/// <summary>Local position, Euler rotation in degrees, scale and a position offset.</summary>
public class ObjectTransformPropertyDefinition
{
    public VectorParamDefinition ObjectTransformPosition;
    public VectorParamDefinition ObjectTransformRotation;
    public VectorParamDefinition ObjectTransformScale;
    public VectorParamDefinition ObjectTransformPositionOffset;
}

public class ExpColor
{
    public float ExpColorRComponent;
    public float ExpColorGComponent;
    public float ExpColorBComponent;
    public float ExpColorAComponent;

    /// <summary>
    /// The reader must use this constructor: the parameters r, g, b and a of the public one match
    /// no field name, and System.Text.Json refuses to bind such parameters.
    /// </summary>
    [JsonConstructor]
    private ExpColor() { }

    public ExpColor(float r, float g, float b, float a)
    {
        ExpColorRComponent = r;
        ExpColorGComponent = g;
        ExpColorBComponent = b;
        ExpColorAComponent = a;
    }

    /// <summary>
    /// Copies the components as they are, without clamping or rounding, so ToColor gives back the
    /// same four numbers.
    /// </summary>
    public ExpColor(Color c) : this(c.r, c.g, c.b, c.a) { }

    public Color ToColor() => new Color(ExpColorRComponent, ExpColorGComponent, ExpColorBComponent, ExpColorAComponent);
}
