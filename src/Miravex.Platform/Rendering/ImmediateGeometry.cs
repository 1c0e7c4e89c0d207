#nullable enable
namespace Miravex.Platform.Rendering;

public enum ImmediateKind { Line, Triangle, Quad }

/// <summary>One primitive in world space: two, three or four corners (the unused ones zero) and one colour.</summary>
public readonly record struct ImmediatePrimitive(ImmediateKind Kind, Material Material, Color Color, Vector3 A, Vector3 B, Vector3 C, Vector3 D)
{
    public int CornerCount => Kind switch { ImmediateKind.Line => 2, ImmediateKind.Triangle => 3, _ => 4 };
}

/// <summary>
/// Lines, triangles and quads that a post-render handler adds for the camera just drawn, with the application's
/// line material (a <see cref="ShaderNames.CustomLines"/> material). The renderer draws them at once over that
/// camera's picture in flat colour (the primitive's colour times the material's), alpha blended, both sides,
/// without depth testing, so that handles show over the objects they sit in. A quad's corners go round its edge.
/// </summary>
public sealed class ImmediateGeometry
{
    private readonly List<ImmediatePrimitive> _primitives = new();

    public IReadOnlyList<ImmediatePrimitive> Primitives => _primitives;

    public void Line(Material material, Vector3 a, Vector3 b, Color color) =>
        Add(new ImmediatePrimitive(ImmediateKind.Line, Checked(material), color, a, b, default, default));

    public void Triangle(Material material, Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Add(new ImmediatePrimitive(ImmediateKind.Triangle, Checked(material), color, a, b, c, default));

    public void Quad(Material material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        Add(new ImmediatePrimitive(ImmediateKind.Quad, Checked(material), color, a, b, c, d));

    internal void Clear() => _primitives.Clear();

    private void Add(in ImmediatePrimitive p) => _primitives.Add(p);

    private static Material Checked(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material;
    }
}
