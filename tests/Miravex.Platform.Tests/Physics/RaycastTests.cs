/*
 * Checks the physics raycast against answers worked out by hand or by a second, simpler algorithm.
 * Box and MeshAt place colliders in the world, and the tests cast rays at them and compare
 * distance, point, normal and the collider found. Single shapes come from the Shots table; other
 * tests cover layer masks and reach, colliders being switched, moved, reshaped or copied, and
 * meshes with many triangles. Most casts start at the origin and look along +z, so an expected
 * distance is simply the z of the surface met. Colliders register with the running host, which
 * each test instance creates anew and disposes.
 */
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using PhysicsQueries = Miravex.Platform.Physics.Physics;

namespace Miravex.Platform.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults give a unit cube whose front face is at z - 0.5. Center and size are in local
    /// space and are scaled and turned with the node, while position is the node's own and not the
    /// cube's middle once center is set.
    /// </summary>
    internal static BoxCollider Box(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null,
        Vector3? center = null, Vector3? size = null, int layer = 0)
    {
        var n = new Node(name) { layer = layer };
        n.transform.position = position;
        n.transform.eulerAngles = euler ?? Vector3.zero;
        n.transform.localScale = scale ?? Vector3.one;
        var box = n.AddComponent<BoxCollider>();
        box.center = center ?? Vector3.zero;
        box.size = size ?? Vector3.one;
        return box;
    }

    /// <summary>A triangle whose front (clockwise seen from -z) faces the viewer at the origin.</summary>
    private static Mesh Triangle(float z = 0f) => MeshOf(new Vector3(-1, -1, z), new Vector3(0, 1, z), new Vector3(1, -1, z));

    /// <summary>
    /// Each run of three corners becomes one triangle with vertices of its own, so the number of
    /// corners must be a multiple of three and their order decides which side is the front.
    /// </summary>
    private static Mesh MeshOf(params Vector3[] corners)
    {
        var m = new Mesh { vertices = corners };
        m.triangles = Enumerable.Range(0, corners.Length).ToArray();
        return m;
    }

    /// <summary>
    /// Hands the given mesh to the collider as its shared mesh, so a test that keeps the reference
    /// can edit the mesh later and see the collider follow.
    /// </summary>
    private static MeshCollider MeshAt(Mesh mesh, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var n = new Node("mesh");
        n.transform.position = position;
        n.transform.eulerAngles = euler ?? Vector3.zero;
        n.transform.localScale = scale ?? Vector3.one;
        var c = n.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    /// <summary>
    /// Each component of a unit vector at 45 degrees, about 0.707. It must stay above Shots: static
    /// fields initialise in textual order, and the table reads this value while it is being built.
    /// </summary>
    private static readonly float R2 = MathF.Sqrt(0.5f);

    /// <summary>
    /// Build is a function so that the collider is made inside the running test and not when the
    /// static table is filled. A null Distance means the ray must miss; a null Normal leaves the
    /// exact direction unchecked.
    /// </summary>
    private sealed record Shot(Func<Collider> Build, Vector3 Origin, Vector3 Direction, float MaxDistance, float? Distance, Vector3? Normal);

    private static Shot Ahead(Func<Collider> build, float? distance, Vector3? normal, float max = float.PositiveInfinity) =>
        new(build, Vector3.zero, Vector3.forward, max, distance, normal);

    /// <summary>
    /// Distances follow from the shape's placement. The stretched box has its centre at 10 + 0.25 x
    /// 4 = 11 and half depth 2, so its face is at 9. The box met on its edge has half diagonal √2,
    /// and no normal is given because two faces meet there. At y 0 the triangle reaches x 0.5,
    /// hence a hit at 0.4 and a miss at 0.6. The slanted triangle has local normal (0, 1, -1);
    /// dividing by the scale (1, 2, 1) gives (0, 0.5, -1), the direction of (0, 1, -2).
    /// </summary>
    private static readonly Dictionary<string, Shot> Shots = new()
    {
        ["box face ahead"] = Ahead(() => Box("b", new Vector3(0, 0, 5)), 4.5f, Vector3.back),
        ["box stretched along the ray with its centre moved"] =
            Ahead(() => Box("b", new Vector3(0, 0, 10), scale: new Vector3(1, 1, 4), center: new Vector3(0, 0, 0.25f)), 9f, Vector3.back),
        ["box turned a quarter about z and stretched"] =
            new(() => Box("b", new Vector3(0, 0, 5), euler: new Vector3(0, 0, 90), scale: new Vector3(4, 1, 1)), new Vector3(0, 1.5f, 0), Vector3.forward, float.PositiveInfinity, 4.5f, Vector3.back),
        ["unturned stretched box is missed above its end"] =
            new(() => Box("b", new Vector3(0, 0, 5), scale: new Vector3(4, 1, 1)), new Vector3(0, 1.5f, 0), Vector3.forward, float.PositiveInfinity, null, null),
        ["box turned 45 degrees met on its edge"] =
            Ahead(() => Box("b", new Vector3(0, 0, 5), euler: new Vector3(0, 45, 0), size: new Vector3(2, 2, 2)), 5f - MathF.Sqrt(2f), null),
        ["box turned 45 degrees met square on a face"] =
            new(() => Box("b", new Vector3(0, 0, 5), euler: new Vector3(0, 45, 0), size: new Vector3(2, 2, 2)),
                new Vector3(0, 0, 5) - new Vector3(R2, 0, R2) * 5f, new Vector3(1, 0, 1), float.PositiveInfinity, 4f, new Vector3(-R2, 0, -R2)),
        ["mirrored box keeps its outward normal"] =
            Ahead(() => Box("b", new Vector3(0, 0, 5), scale: new Vector3(-1, 1, -2)), 4f, Vector3.back),
        ["ray starting inside a box passes out of it"] = Ahead(() => Box("b", Vector3.zero, size: new Vector3(2, 2, 2)), null, null),
        ["box behind the ray"] = Ahead(() => Box("b", new Vector3(0, 0, -5)), null, null),
        ["maximum distance exactly at the surface"] = Ahead(() => Box("b", new Vector3(0, 0, 5)), 4.5f, Vector3.back, max: 4.5f),
        ["maximum distance just short of the surface"] = Ahead(() => Box("b", new Vector3(0, 0, 5)), null, null, max: 4.49f),
        ["flat box of no depth"] = Ahead(() => Box("b", new Vector3(0, 0, 5), size: new Vector3(1, 1, 0)), 5f, Vector3.back),
        ["triangle front face"] = Ahead(() => MeshAt(Triangle(), new Vector3(0, 0, 3)), 3f, Vector3.back),
        ["triangle back face is passed through"] =
            new(() => MeshAt(Triangle(), new Vector3(0, 0, 3)), new Vector3(0, 0, 6), Vector3.back, float.PositiveInfinity, null, null),
        ["triangle missed just beside its edge"] =
            new(() => MeshAt(Triangle(), new Vector3(0, 0, 3)), new Vector3(0.6f, 0, 0), Vector3.forward, float.PositiveInfinity, null, null),
        ["triangle hit just inside its edge"] =
            new(() => MeshAt(Triangle(), new Vector3(0, 0, 3)), new Vector3(0.4f, 0, 0), Vector3.forward, float.PositiveInfinity, 3f, Vector3.back),
        ["slanted triangle under uneven scale takes the inverse-transpose normal"] =
            Ahead(() => MeshAt(MeshOf(new Vector3(-1, -1, -1), new Vector3(0, 1, 1), new Vector3(1, -1, -1)), new Vector3(0, 0, 5), scale: new Vector3(1, 2, 1)),
                5f, new Vector3(0, 1, -2).normalized),
        ["triangle turned half about y and stretched"] =
            new(() => MeshAt(Triangle(1f), new Vector3(0, 0, 2), euler: new Vector3(0, 180, 0), scale: new Vector3(1, 1, 3)),
                Vector3.zero, Vector3.back, float.PositiveInfinity, 1f, Vector3.forward),
        ["triangle stretched wide is hit beyond its unscaled edge"] =
            new(() => MeshAt(Triangle(), new Vector3(0, 0, 3), scale: new Vector3(4, 1, 1)), new Vector3(1.5f, 0, 0), Vector3.forward, float.PositiveInfinity, 3f, Vector3.back),
    };

    /// <summary>
    /// Passes only the keys, since Shot is a private type holding a delegate; the key also names
    /// the case in the test results.
    /// </summary>
    public static TheoryData<string> ShotNames => new(Shots.Keys);

    [Theory]
    [MemberData(nameof(ShotNames))]
    public void A_ray_enters_the_shape_where_geometry_says(string name)
    {
        var shot = Shots[name];
        var collider = shot.Build();
        var ray = new Ray(shot.Origin, shot.Direction);
        bool hit = PhysicsQueries.Raycast(ray, out var h, shot.MaxDistance);
        // Settles hit or miss first, so the reads of Distance.Value below happen only when it has
        // a value.
        Assert.Equal(shot.Distance.HasValue, hit);
        if (!hit) return;
        Assert.Equal(shot.Distance.Value, h.distance, 4);
        Assert.Same(collider, h.collider);
        Assert.Same(collider.node, h.node);
        Assert.True((h.point - ray.GetPoint(shot.Distance.Value)).magnitude < 1e-4f, $"point {h.point}");
        Assert.Equal(1f, h.normal.magnitude, 4);
        // Holds for every hit, and is the only check on direction for shapes listed without a
        // normal.
        Assert.True(Vector3.Dot(h.normal, ray.direction) < 0f, $"normal {h.normal} faces away from the ray");
        if (shot.Normal is { } n) Assert.True((h.normal - n).magnitude < 1e-4f, $"normal {h.normal}, expected {n}");
    }

    /// <summary>
    /// Front faces are at 2.5, 5.5 and 8.5 on layers 0, 3 and 8. Dropping layer 0 therefore leaves
    /// middle as the nearest, layer 8 alone gives far, and a reach of 8 stops short of it. A reach
    /// of 2 ends before near, and an empty mask or a negative reach hits nothing.
    /// </summary>
    [Theory]
    [InlineData(~0, float.PositiveInfinity, "near")]
    [InlineData(~(1 << 0), float.PositiveInfinity, "middle")]
    [InlineData(1 << 8, float.PositiveInfinity, "far")]
    [InlineData(1 << 8, 8f, null)]
    [InlineData(~0, 2f, null)]
    [InlineData(0, float.PositiveInfinity, null)]
    [InlineData(~0, -1f, null)]
    public void The_nearest_collider_in_the_mask_and_reach_is_hit(int mask, float maxDistance, string expected)
    {
        // made far first, so the answer cannot come from the order of creation
        Box("far", new Vector3(0, 0, 9), layer: 8);
        Box("middle", new Vector3(0, 0, 6), layer: 3);
        Box("near", new Vector3(0, 0, 3));
        bool hit = PhysicsQueries.Raycast(new Ray(Vector3.zero, Vector3.forward), out var h, maxDistance, mask);
        Assert.Equal(expected, hit ? h.node.name : null);
    }

    /// <summary>
    /// Name of the first collider along +z from the origin, or null when nothing is met.
    /// </summary>
    private static string Hit()
    {
        PhysicsQueries.Raycast(new Ray(Vector3.zero, Vector3.forward), out var h);
        return h.node?.name;
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_passed_through()
    {
        var parent = new Node("parent");
        var near = Box("near", new Vector3(0, 0, 3));
        near.transform.SetParent(parent.transform);
        Box("far", new Vector3(0, 0, 9));
        Assert.Equal("near", Hit());

        near.enabled = false;
        Assert.Equal("far", Hit());
        near.enabled = true;
        Assert.Equal("near", Hit());

        near.node.SetActive(false);
        Assert.Equal("far", Hit());
        near.node.SetActive(true);
        // Here near's own object stays active; the inactive parent alone must take the collider
        // out.
        parent.SetActive(false);
        Assert.Equal("far", Hit());
        parent.SetActive(true);
        Assert.Equal("near", Hit());

        // Destroys only the collider component; its node remains.
        EngineObject.Destroy(near);
        Assert.Equal("near", Hit()); // deferred: still there until the end of the frame
        _host.Step();
        Assert.Equal("far", Hit());
    }

    [Fact]
    public void Moving_an_ancestor_or_reshaping_moves_what_the_ray_meets()
    {
        var parent = new Node("parent");
        parent.transform.position = new Vector3(0, 0, 5);
        var box = Box("child", new Vector3(0, 0, 5));
        box.transform.SetParent(parent.transform);
        // The child keeps its world position when parented, so its face is still at 5 - 0.5.
        Assert.Equal(4.5f, HitDistance(), 4);
        Assert.Equal(new Vector3(0, 0, 5), box.bounds.center);

        parent.transform.position = new Vector3(0, 0, 10);
        Assert.Equal(9.5f, HitDistance(), 4);
        parent.transform.localScale = new Vector3(1, 1, 3);
        // Scaling the parent by 3 in z makes the box 3 deep around z 10: 10 - 1.5 = 8.5.
        Assert.Equal(8.5f, HitDistance(), 4);
        box.size = new Vector3(1, 1, 2);
        // Size 2 times scale 3 is a depth of 6, so the face moves to 10 - 3 = 7.
        Assert.Equal(7f, HitDistance(), 4);
        Assert.Equal(new Vector3(1, 1, 6), box.bounds.size);

        var mesh = Triangle();
        var mc = MeshAt(mesh, new Vector3(0, 0, 2));
        Assert.Equal(2f, HitDistance(), 4);
        // Edits the mesh the collider already holds, without assigning it again; the ray must meet
        // the new place at 2 + 1.
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0, 0, 1)).ToArray();
        Assert.Equal(3f, HitDistance(), 4);
        mc.sharedMesh = Triangle(-1f);
        Assert.Equal(1f, HitDistance(), 4);
        mc.sharedMesh = null;
        // Without a mesh the collider is passed through, and the box behind it at 7 is met again.
        Assert.Equal(7f, HitDistance(), 4);
    }

    /// <summary>
    /// Fails the test on a miss, so callers can compare the distance without checking for a hit.
    /// </summary>
    private static float HitDistance()
    {
        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.zero, Vector3.forward), out var h));
        return h.distance;
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_turned_and_scaled_shape()
    {
        var box = Box("b", new Vector3(1, 2, 3), euler: new Vector3(0, 90, 0), scale: new Vector3(4, 1, 2), center: new Vector3(0.5f, 0, 0));
        // The scaled size (4, 1, 2) has x and z exchanged by the quarter turn about y.
        Assert.True((box.bounds.size - new Vector3(2, 1, 4)).magnitude < 1e-4f, $"{box.bounds.size}");
        Assert.True((box.bounds.center - box.transform.TransformPoint(new Vector3(0.5f, 0, 0))).magnitude < 1e-4f);

        // the mesh's own stored bounds may be stale; the collider measures the triangles
        var mesh = Triangle();
        mesh.bounds = new Bounds(new Vector3(50, 50, 50), Vector3.zero);
        var mc = MeshAt(mesh, new Vector3(0, 0, 3), scale: new Vector3(2, 1, 1));
        // The triangle is 2 wide, 2 high and flat; doubling x gives (4, 2, 0).
        Assert.True((mc.bounds.size - new Vector3(4, 2, 0)).magnitude < 1e-4f, $"{mc.bounds.size}");
        // The stored bounds lie far from the ray, so a hit shows that the cast does not rely on
        // them. The box above spans y 1.5 to 2.5 and does not block it.
        Assert.Equal(3f, HitDistance(), 4);
    }

    [Fact]
    public void A_copy_is_hit_where_it_stands_and_shares_the_mesh()
    {
        var template = Node.NewTemplate("t");
        template.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        template.AddComponent<MeshCollider>().sharedMesh = Triangle();
        var original = EngineObject.Instantiate(template, new Vector3(0, 0, 20), Quaternion.identity);
        // Front of the box 2 deep at z 20; its triangle lies behind that, at 20.
        Assert.Equal(19f, HitDistance(), 4);
        var copy = EngineObject.Instantiate(original, new Vector3(0, 0, 6), Quaternion.identity);
        Assert.Equal(5f, HitDistance(), 4);
        Assert.Same(original.GetComponent<MeshCollider>().sharedMesh, copy.GetComponent<MeshCollider>().sharedMesh);
        copy.GetComponent<BoxCollider>().enabled = false;
        Assert.Equal(6f, HitDistance(), 4); // the copy's triangle, at its own place
    }

    [Fact]
    public void A_large_mesh_gives_the_same_hits_as_testing_every_triangle()
    {
        // The fixed seed repeats the same numbers on each run. Triangles and rays draw from one
        // sequence, so adding or reordering draws changes the cases that follow.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 P(float s) => new(R(-s, s), R(-s, s), R(-s, s));
        var corners = new List<Vector3>();
        for (int i = 0; i < 3000; i++)
        {
            var c = P(10f);
            // Corners stay within 0.8 of a common centre on each axis, giving many small triangles
            // scattered through a cube 20 wide.
            corners.Add(c + P(0.8f)); corners.Add(c + P(0.8f)); corners.Add(c + P(0.8f));
        }
        var mesh = MeshOf(corners.ToArray());
        var collider = MeshAt(mesh, new Vector3(1, 2, 3), euler: new Vector3(10, 20, 30), scale: new Vector3(1, 2, 0.5f));
        var toWorld = collider.transform.localToWorldMatrix;
        // The reference test works in world space, so turning and uneven scaling are applied to
        // the corners here.
        var world = corners.Select(toWorld.MultiplyPoint3x4).ToArray();

        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            var from = P(25f);
            var ray = new Ray(from, toWorld.MultiplyPoint3x4(P(10f)) - from); // aimed into the cloud
            float expected = NearestFrontFace(world, ray);
            bool hit = PhysicsQueries.Raycast(ray, out var h);
            // Infinity is the reference's answer for no hit.
            Assert.Equal(!float.IsInfinity(expected), hit);
            if (!hit) continue;
            hits++;
            Assert.Equal(expected, h.distance, 2);
        }
        // Guards against passing on agreement about misses alone.
        Assert.True(hits > 50, $"only {hits} rays hit: the case tests little");
    }

    [Fact]
    public void Rays_through_the_seams_of_a_finely_split_mesh_still_hit()
    {
        // a turned 24 x 24 grid: its tree splits along the grid lines, where rounding is closest to losing hits
        const int n = 24;
        var corners = new List<Vector3>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                Vector3 P(int i, int j) => new(i / (float)n * 3f - 1.3f, j / (float)n * 3f - 1.7f, 0.1f * i);
                // Splits each cell into two triangles along the diagonal, both wound clockwise
                // seen from -z so that they face the eye. Neighbouring cells repeat the shared
                // corners exactly, leaving no gap in the data.
                corners.AddRange(new[] { P(x, y), P(x, y + 1), P(x + 1, y), P(x + 1, y), P(x, y + 1), P(x + 1, y + 1) });
            }
        var collider = MeshAt(MeshOf(corners.ToArray()), new Vector3(0.3f, 0.2f, 7f), euler: new Vector3(5, 30, 0), scale: new Vector3(1.1f, 0.7f, 1f));
        var toWorld = collider.transform.localToWorldMatrix;
        var eye = new Vector3(0, 0, -2);
        int missed = 0;
        // Visits the 23 x 23 inner grid points, where six triangles meet. The border is left out
        // because a ray there may rightly pass beside the mesh.
        for (int y = 1; y < n; y++)
            for (int x = 1; x < n; x++)
            {
                // Must use the same formula as P above, otherwise the ray would not aim at a seam.
                var seam = toWorld.MultiplyPoint3x4(new Vector3(x / (float)n * 3f - 1.3f, y / (float)n * 3f - 1.7f, 0.1f * x));
                // A hit more than 0.001 from the aimed point counts as missed too, since the ray
                // then slipped through and met something else.
                if (!PhysicsQueries.Raycast(new Ray(eye, seam - eye), out var h) || (h.point - seam).magnitude > 1e-3f) missed++;
            }
        Assert.Equal(0, missed);
    }

    /// <summary>Plane crossing and inside test per triangle, written apart from the collider's own test.</summary>
    private static float NearestFrontFace(Vector3[] w, Ray ray)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < w.Length; i += 3)
        {
            Vector3 a = w[i], b = w[i + 1], c = w[i + 2];
            // With clockwise corners the normal points to the viewer's side, so a negative dot
            // product with the ray means its front is seen.
            var n = Vector3.Cross(b - a, c - a);
            float facing = Vector3.Dot(n, ray.direction);
            // Skips back faces and also rays parallel to the plane, which would divide by zero
            // below.
            if (facing >= 0f) continue;
            // For a flat triangle at z 3 with normal (0, 0, -4) and a ray from the origin along
            // +z, this is -12 / -4 = 3.
            float t = Vector3.Dot(n, a - ray.origin) / facing;
            if (t < 0f || t >= best) continue;
            var p = ray.GetPoint(t);
            // A point is inside when it lies on the inner side of all three edges; a product of
            // exactly zero, on an edge, still counts as a hit.
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0f || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0f ||
                Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0f) continue;
            best = t;
        }
        return best;
    }
}
