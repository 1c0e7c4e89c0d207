/*
 * Pins down the rotation convention and the way poses combine through parents. Expected values are
 * worked out by hand and compared with a small tolerance through Near, while rotations are
 * compared with Quaternion's own equality, since different angles can describe one rotation. The
 * last test leaves geometry and reads Recorder.Journal to see what reparenting does to the active
 * state.
 */
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measures the length of the difference, so the tolerance covers the three axes together. A
    /// NaN result fails too, because its comparison with tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).magnitude < tol, $"expected {expected} but was {actual}");
    }

    /// <summary>
    /// Rows hold the Euler angles, the vector to rotate and the expected result, three numbers
    /// each.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // yaw turns forward to +X (left-handed, Y up)
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // pitch down turns forward to -Y
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // roll turns +X to +Y
    public void Euler_rotations_follow_the_left_handed_frame(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = Quaternion.Euler(30, 40, 50);
        // In a quaternion product the rightmost factor acts first: 50 degrees about z, then 30
        // about x, then 40 about y.
        var manual = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        Assert.True(q == manual);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(80, 350, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 270)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        foreach (var a in new[] { e.x, e.y, e.z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quaternion.Euler(e) == Quaternion.Euler(x, y, z), $"{e}");
        // Comparing angle by angle works because these rows keep pitch away from 90 degrees, where
        // the triple is not unique. Negative input comes back wrapped: -10 reads as 350.
        Near(new Vector3(Quaternion.Wrap360(x), Quaternion.Wrap360(y), Quaternion.Wrap360(z)), e, 1e-2f);
    }

    /// <summary>
    /// At a pitch of 90 degrees yaw and roll turn about the same axis, so many triples fit; the
    /// rotation is compared, not the angles.
    /// </summary>
    [Fact]
    public void Gimbal_lock_still_reads_back_the_same_rotation()
    {
        var q = Quaternion.Euler(90, 30, 0);
        Assert.True(Quaternion.Euler(q.eulerAngles) == q);
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        var p = new Node("p");
        p.transform.position = new Vector3(1, 2, 3);
        p.transform.rotation = Quaternion.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new Node("c");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it
        // to (2, 0, 0), and adding (1, 2, 3) gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), c.transform.position);
        Near(new Vector3(3, 2, 3), p.transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.transform.InverseTransformPoint(c.transform.position));
        c.transform.position = new Vector3(1, 4, 3);
        // Setting the world position runs the chain backwards: (1, 4, 3) - (1, 2, 3) = (0, 2, 0),
        // which the yaw leaves alone and the scale halves to (0, 1, 0).
        Near(new Vector3(0, 1, 0), c.transform.localPosition);
        Near(new Vector3(2, 2, 2), c.transform.lossyScale);
        Near(c.transform.position, c.transform.localToWorldMatrix.MultiplyPoint(Vector3.zero));
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        var p = new Node("p");
        p.transform.position = new Vector3(5, 0, 0);
        p.transform.rotation = Quaternion.Euler(0, 45, 0);
        var c = new Node("c");
        c.transform.position = new Vector3(1, 1, 1);
        c.transform.rotation = Quaternion.Euler(10, 20, 30);
        c.transform.SetParent(p.transform, true);
        Near(new Vector3(1, 1, 1), c.transform.position);
        Assert.True(c.transform.rotation == Quaternion.Euler(10, 20, 30));
        var d = new Node("d");
        d.transform.localPosition = new Vector3(1, 0, 0);
        d.transform.SetParent(p.transform, false);
        Near(new Vector3(1, 0, 0), d.transform.localPosition);
        // A null parent detaches the node; its world pose must survive this direction as well.
        c.transform.SetParent(null, true);
        Near(new Vector3(1, 1, 1), c.transform.position);
        // Accepting this would close a loop in the tree, so it must throw.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(d.transform)); // d is under p
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var n = new Node("n");
        n.transform.position = new Vector3(0, 0, 0);
        n.transform.LookAt(new Vector3(10, 0, 0));
        Near(Vector3.right, n.transform.forward);
        Near(Vector3.up, n.transform.up);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        Recorder.Journal.Clear();
        var off = new Node("off");
        off.SetActive(false);
        var c = new Node("c");
        c.Add<Recorder>("c");
        c.transform.SetParent(off.transform);
        // The node was active when it got the recorder, so Awake and OnEnable come first;
        // OnDisable follows from the move alone, with no SetActive call on c.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable" }, Recorder.Journal);
        Assert.False(c.activeInHierarchy);
    }
}
