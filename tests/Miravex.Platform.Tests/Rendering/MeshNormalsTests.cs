using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

public class MeshNormalsTests
{
    private static Mesh Unshared(params Vector3[] corners)
    {
        var m = new Mesh();
        m.vertices = corners;
        m.triangles = Enumerable.Range(0, corners.Length).ToArray();
        return m;
    }

    private static float Angle(Vector3 a, Vector3 b) => Vector3.Angle(a, b);

    [Fact]
    public void Split_copies_of_a_gentle_ridge_share_one_smooth_normal()
    {
        // Two triangles meeting along the z axis at a shallow angle, each with its own vertices (clockwise
        // seen from above).
        var l = new Vector3(-1, -0.2f, 0); var r = new Vector3(1, -0.2f, 0);
        var a = new Vector3(0, 0, 0); var b = new Vector3(0, 0, 1);
        var mesh = Unshared(l, b, a, a, b, r);
        var n = MeshNormals.Smooth(mesh);
        // The ridge corners (1, 2, 3, 4) point straight up; the outer ones keep their face's tilt.
        foreach (int i in new[] { 1, 2, 3, 4 }) Assert.True(Angle(n[i], Vector3.up) < 0.5f, $"{i}: {n[i]}");
        Assert.True(Angle(n[0], Vector3.up) > 5f && n[0].x < 0, $"{n[0]}");
        Assert.True(n[0].y > 0 && n[5].y > 0, "normals point to the front side");
    }

    [Fact]
    public void Edges_sharper_than_the_crease_stay_hard()
    {
        // A right-angle fold: the two faces keep their own normals at the shared edge.
        var mesh = Unshared(
            new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0),
            new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1));
        var n = MeshNormals.Smooth(mesh);
        for (int i = 0; i < 3; i++) Assert.True(Angle(n[i], Vector3.up) < 0.5f, $"{i}: {n[i]}");
        for (int i = 3; i < 6; i++) Assert.True(Angle(n[i], Vector3.right) < 0.5f, $"{i}: {n[i]}");
        // With a crease past the fold they blend.
        var soft = MeshNormals.Smooth(mesh, 100f);
        Assert.True(Angle(soft[0], (Vector3.up + Vector3.right).normalized) < 0.5f, $"{soft[0]}");
    }

    [Fact]
    public void Triangles_that_lost_their_vertices_are_skipped()
    {
        var mesh = Unshared(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1) };
        var n = MeshNormals.Smooth(mesh);
        Assert.Equal(2, n.Length);
        Assert.All(n, v => Assert.Equal(Vector3.zero, v));
    }
}
