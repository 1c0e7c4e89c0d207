/*
 * Checks what rays report when they meet detected planes: the kind of hit, its pose and distance,
 * and the order of several hits. The constructor detects one plane on the floor and then one on a
 * table, and freezes them by disabling the plane manager. Each test casts rays into the shared
 * _hits list, which every cast refills. xUnit builds a new instance for each case and disposes of
 * it, so no planes or hits carry over.
 */
using Miravex.Platform.AR;

namespace Miravex.Platform.Tests.AR;

public class PlaneRaycastTests : IDisposable
{
    // a table (top 0.7 m up, 1 x 1 m) beside free floor; one plane is detected on each, each 1 m wide
    private readonly ARRig _rig = new(new ARRoom(new Vector3(6f, 2.5f, 6f))
        .AddBox("Table", new Vector3(0f, 0f, 0f), new Vector3(1f, 0.7f, 1f), true, ARSurfaceLook.Wood));
    private readonly List<ARRaycastHit> _hits = new();
    private readonly ARPlane _floor, _table;

    public PlaneRaycastTests()
    {
        // Half of 1 m. It must be set before scanning, as it determines the size at which planes
        // are created.
        _rig.Device.NewPlaneHalfSize = 0.5f;
        _rig.Camera.fieldOfView = 5f;
        _rig.StartTracking();
        // The floor is scanned first, and the indices below depend on this order.
        _rig.LookDownAt(2f, 0f);
        _rig.Seconds(_rig.Device.PlaneScanSeconds + 0.02f);
        _rig.LookDownAt(0f, 0f);
        _rig.Seconds(_rig.Device.PlaneScanSeconds + 0.02f);
        _rig.Planes.enabled = false; // no more growth
        _floor = _rig.Planes.trackables[0];
        _table = _rig.Planes.trackables[1];
        // Guards the setup: the cases below rely on the floor plane covering x 1.5 to 2.5 and z
        // -0.5 to 0.5.
        ARRig.Near(new Vector3(2f, 0f, 0f), _floor.center);
        ARRig.Near(new Vector3(0f, 0.7f, 0f), _table.center);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Starts 2 m up, so a floor hit is always at distance 2.
    /// </summary>
    private static Ray Down(float x, float z) => new(new Vector3(x, 2f, z), Vector3.down);

    /// <summary>
    /// Columns are situation, x, z, kinds asked for and kind expected. Edges and corners count as
    /// inside, while 0.2 mm beyond the edge at 2.5 is already outside. At x = 3.5 only the infinite
    /// plane is left to hit.
    /// </summary>
    public static TheoryData<string, float, float, TrackableType, TrackableType> Cases => new()
    {
        { "inside", 2.2f, 0.3f, TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinPolygon },
        { "on an edge", 2.5f, 0.1f, TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinPolygon },
        { "on a corner", 1.5f, -0.5f, TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinPolygon },
        { "just outside", 2.5002f, 0.1f, TrackableType.PlaneWithinPolygon, TrackableType.None },
        { "outside, infinite plane asked too", 3.5f, 0f, TrackableType.Planes, TrackableType.PlaneWithinInfinity },
        { "inside, only the infinite plane asked", 2.2f, 0.3f, TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity },
        { "inside, bounds asked", 2.2f, 0.3f, TrackableType.PlaneWithinBounds, TrackableType.PlaneWithinBounds },
        { "nothing asked", 2.2f, 0.3f, TrackableType.None, TrackableType.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_hits_the_floor_plane_as_the_most_specific_kind_asked_for(string situation, float x, float z, TrackableType asked, TrackableType expected)
    {
        bool hit = _rig.Raycasts.Raycast(Down(x, z), _hits, asked);
        // The table's infinite plane can be hit by the same ray, so only hits on the floor are
        // judged.
        var onFloor = _hits.Where(h => h.trackable == _floor).ToList();
        Assert.Equal(expected != TrackableType.None, hit && onFloor.Count == 1);
        if (expected == TrackableType.None) return;
        Assert.True(expected == onFloor[0].hitType, situation);
        ARRig.Near(new Vector3(x, 0f, z), onFloor[0].pose.position);
        ARRig.Near(Vector3.up, onFloor[0].pose.up);
        Assert.Equal(2f, onFloor[0].distance, 4);
        Assert.Equal(_floor.trackableId, onFloor[0].trackableId);
    }

    [Fact]
    public void Hits_come_nearest_first_one_per_plane()
    {
        // straight down through the table's plane and the floor's infinite plane
        Assert.True(_rig.Raycasts.Raycast(Down(0.2f, 0.2f), _hits, TrackableType.Planes));
        // The point is inside the table's 1 x 1 m top but outside the floor plane's outline, so
        // the floor answers as infinite. Distances are 1.3 and 2.
        Assert.Equal(new[] { _table, _floor }, _hits.Select(h => h.trackable));
        Assert.Equal(new[] { TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinInfinity }, _hits.Select(h => h.hitType));
        Assert.True(_hits[0].distance < _hits[1].distance);

        // from below the table, looking up at a slant: the floor comes first behind the ray's back, so only the table
        Assert.True(_rig.Raycasts.Raycast(new Ray(new Vector3(0, 0.3f, 0), new Vector3(0.1f, 1f, 0)), _hits, TrackableType.Planes));
        // The ray starts at 0.3, between the floor and the table's plane at 0.7, so a plane can
        // also be hit from below.
        Assert.Equal(_table, Assert.Single(_hits).trackable);
    }

    [Fact]
    public void The_screen_ray_goes_through_the_AR_camera_and_a_disabled_manager_or_a_lost_session_finds_nothing()
    {
        _rig.LookDownAt(2.1f, 0.1f);
        var centre = new Vector2(_rig.Host.App.ScreenWidth / 2, _rig.Host.App.ScreenHeight / 2);
        Assert.True(_rig.Raycasts.Raycast(centre, _hits, TrackableType.PlaneWithinPolygon));
        ARRig.Near(new Vector3(2.1f, 0f, 0.1f), Assert.Single(_hits).pose.position, 1e-3f);

        _rig.Raycasts.enabled = false;
        Assert.False(_rig.Raycasts.Raycast(centre, _hits));
        // The earlier hit must be gone: a failed cast empties the list and does not leave old
        // results in it.
        Assert.Empty(_hits);
        _rig.Raycasts.enabled = true;
        _rig.Device.TrackingAvailable = false;
        // The session notices the loss of tracking when a frame runs, so the cast has to wait for
        // one.
        _rig.Host.Step();
        Assert.False(_rig.Raycasts.Raycast(centre, _hits));
    }
}
