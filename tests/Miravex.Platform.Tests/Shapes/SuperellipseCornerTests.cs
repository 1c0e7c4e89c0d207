using Miravex.Platform.Rendering;
using Miravex.Platform.Shapes;

namespace Miravex.Platform.Tests.Shapes;

public class SuperellipseCornerTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(96f)]
    public void The_curve_runs_from_the_x_axis_to_the_y_axis_on_its_superellipse(float n)
    {
        Assert.Equal(new Vector2(1, 0), SuperellipseCorner.CurvePoint(n, 0f));
        var top = SuperellipseCorner.CurvePoint(n, MathF.PI / 2f);
        Assert.True(MathF.Abs(top.x) < 1e-3f && MathF.Abs(top.y - 1f) < 1e-6f, $"{top}");
        for (int i = 1; i < 10; i++)
        {
            var p = SuperellipseCorner.CurvePoint(n, MathF.PI / 2f * i / 10f);
            Assert.Equal(1f, MathF.Pow(p.x, n) + MathF.Pow(p.y, n), 3);
        }
    }

    [Fact]
    public void A_higher_exponent_fills_more_of_the_outer_corner()
    {
        // the curve's point on the diagonal: a quarter circle at 2, near the square's corner at 96
        float Diagonal(float n) => SuperellipseCorner.CurvePoint(n, MathF.PI / 4f).x;
        Assert.Equal(MathF.Sqrt(0.5f), Diagonal(2f), 4);
        Assert.True(Diagonal(4f) > Diagonal(2f));
        Assert.True(Diagonal(96f) > 0.99f);
    }

    [Fact]
    public void Corners_of_one_exponent_share_a_mesh_that_faces_the_viewer_and_a_change_swaps_it()
    {
        using var host = new HeadlessHost();
        var a = new Node("a").AddComponent<SuperellipseCorner>();
        var b = new Node("b").AddComponent<SuperellipseCorner>();
        a.superness = 6f; b.superness = 6f;
        var mesh = a.GetComponent<MeshFilter>().sharedMesh;
        Assert.Same(mesh, b.GetComponent<MeshFilter>().sharedMesh);
        Assert.Equal(SuperellipseCorner.Segments, mesh.TriangleIndexCount / 3);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).z < 0f, "a triangle faces away from the viewer");
        Assert.All(v, p => Assert.True(p.x >= 0 && p.y >= 0 && p.x <= 1 + 1e-6f && p.y <= 1 + 1e-6f));

        b.superness = 50f;
        Assert.NotSame(mesh, b.GetComponent<MeshFilter>().sharedMesh);
        b.superness = float.NaN; // ignored
        Assert.Equal(50f, b.superness);
        b.superness = 0f;
        Assert.Equal(SuperellipseCorner.MinSuperness, b.superness);
    }
}
