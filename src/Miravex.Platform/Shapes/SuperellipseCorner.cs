#nullable enable
using System.Collections.Concurrent;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Shapes;

/// <summary>
/// The rounded corner of a panel drawn in the scene: the quarter of a superellipse |x|^n + |y|^n &lt;= 1 that
/// fills the unit square from the origin (the inner corner) to (1, 1) (the outer corner), in the x-y plane and
/// facing -z. The exponent n ("superness") rounds the outer corner: 2 is a quarter circle, larger values come
/// ever closer to the square. The node's scale sizes the piece; a negative scale mirrors it into another corner.
/// </summary>
public sealed class SuperellipseCorner : Component
{
    public const float MinSuperness = 1f, MaxSuperness = 512f;
    /// <summary>Points along the curve; enough that a round corner a few hundred pixels tall shows no facets.</summary>
    public const int Segments = 24;

    // one mesh per exponent in quarter steps, shared by every corner that shows it
    private static readonly ConcurrentDictionary<int, Mesh> Meshes = new();

    private float _superness = 4f;

    /// <summary>The exponent, kept within <see cref="MinSuperness"/>..<see cref="MaxSuperness"/>.</summary>
    public float superness
    {
        get => _superness;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinSuperness, MaxSuperness) : _superness;
            if (v == _superness && Filter()?.sharedMesh != null) return;
            _superness = v;
            Apply();
        }
    }

    protected internal override void Awake() => Apply();

    private MeshFilter? Filter() => node.GetComponent<MeshFilter>();

    /// <summary>Gives the node's mesh filter (added when missing) the mesh of the current exponent.</summary>
    public void Apply()
    {
        var filter = Filter() ?? node.AddComponent<MeshFilter>();
        filter.sharedMesh = MeshFor(_superness);
    }

    /// <summary>The shared corner mesh of an exponent (rounded to a quarter).</summary>
    public static Mesh MeshFor(float superness)
    {
        float n = float.IsFinite(superness) ? Math.Clamp(superness, MinSuperness, MaxSuperness) : 4f;
        int key = (int)MathF.Round(n * 4f);
        return Meshes.GetOrAdd(key, k => Build(k / 4f));
    }

    /// <summary>A point of the quarter curve at an angle from 0 (on the x axis) to 90 degrees (on the y axis).</summary>
    public static Vector2 CurvePoint(float superness, float angleRadians)
    {
        float e = 2f / superness;
        float c = MathF.Max(0f, MathF.Cos(angleRadians)), s = MathF.Max(0f, MathF.Sin(angleRadians));
        return new Vector2(MathF.Pow(c, e), MathF.Pow(s, e));
    }

    private static Mesh Build(float superness)
    {
        var vertices = new Vector3[Segments + 2];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        vertices[0] = Vector3.zero;
        for (int i = 0; i <= Segments; i++)
        {
            var p = CurvePoint(superness, MathF.PI / 2f * i / Segments);
            vertices[i + 1] = new Vector3(p.x, p.y, 0f);
        }
        var triangles = new int[Segments * 3];
        for (int i = 0; i < Segments; i++)
        {
            // the centre, then the later point, then the earlier one: the face looks towards -z
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 2;
            triangles[i * 3 + 2] = i + 1;
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            uv[i] = new Vector2(vertices[i].x, vertices[i].y);
            normals[i] = Vector3.back;
        }
        var mesh = new Mesh { name = $"Superellipse corner {superness:0.##}" };
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.normals = normals;
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }
}
