/*
 * Checks how horizontal surfaces turn into planes: found after a scan time, grown towards the
 * view, merged when they meet, and drawn by a visual. An ARRig aims a camera in a simulated room,
 * runs time forward and collects each reported change in PlaneChanges. Timings come from the
 * device's settings, with small margins added so that frame rounding does not decide the result.
 * Tests clear PlaneChanges before the phase they want to examine.
 */
using Miravex.Platform.AR;

namespace Miravex.Platform.Tests.AR;

public class PlaneDetectionTests
{
    [Fact]
    public void A_surface_in_view_becomes_a_plane_after_the_scan_time_around_where_the_camera_looks()
    {
        using var rig = new ARRig();
        rig.LookDownAt(0.8f, -0.5f);
        rig.StartTracking();

        rig.Seconds(rig.Device.PlaneScanSeconds - 0.1f);
        Assert.Empty(rig.PlaneChanges);
        // Brings the total to 0.05 s past the scan time, enough to find the plane.
        rig.Seconds(0.15f);

        var plane = Assert.Single(Assert.Single(rig.PlaneChanges).added);
        Assert.Equal(TrackingState.Tracking, plane.trackingState);
        ARRig.Near(new Vector3(0.8f, 0f, -0.5f), plane.center);
        ARRig.Near(Vector3.up, plane.normal);
        ARRig.Near(new Vector2(0.6f, 0.6f), plane.size);
        Assert.Equal(4, plane.boundary.Count);
        Assert.Contains("Floor", plane.name);
        // One node sits between the manager and its planes, hence two steps up.
        Assert.Same(rig.Planes.transform, plane.transform.parent.parent);
    }

    [Fact]
    public void Looking_away_before_the_scan_time_starts_the_scan_over_and_walls_are_never_detected()
    {
        using var rig = new ARRig();
        rig.StartTracking();
        rig.LookDownAt(0, 0);
        // Two stretches of 0.8 add up to 1.6 scan times, so a plane would appear if progress
        // survived looking away. After the restart, 0.8 plus 0.3 makes 1.1 and is enough.
        rig.Seconds(rig.Device.PlaneScanSeconds * 0.8f);
        rig.Look(new Vector3(0, 1.2f, 0), new Vector3(0, 1.5f, 5)); // the front wall fills the view
        rig.Seconds(0.1f);
        rig.LookDownAt(0, 0);
        rig.Seconds(rig.Device.PlaneScanSeconds * 0.8f);
        Assert.Empty(rig.Planes.trackables);
        rig.Seconds(rig.Device.PlaneScanSeconds * 0.3f);
        Assert.Single(rig.Planes.trackables);

        rig.Look(new Vector3(0, 1.2f, 0), new Vector3(0, 1.5f, 5));
        rig.Seconds(10f);
        Assert.Single(rig.Planes.trackables);
    }

    [Fact]
    public void A_plane_grows_step_by_step_towards_what_the_camera_sees_and_stays_on_its_surface()
    {
        // a table whose 1 x 1 m top is the only thing under the camera
        var room = new ARRoom(new Vector3(4f, 2.5f, 4f)).AddBox("Table", new Vector3(1f, 0, 1f), new Vector3(1f, 0.7f, 1f), true, ARSurfaceLook.Wood);
        using var rig = new ARRig(room);
        rig.LookDownAt(1f, 1f, 1.5f);
        rig.StartTracking();
        // The margin is kept tiny so that the plane is measured at its starting size, before
        // growth sets in.
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.02f);
        var plane = Assert.Single(rig.Planes.trackables);
        Assert.Equal(0.7f, plane.center.y, 4);
        ARRig.Near(new Vector2(0.6f, 0.6f), plane.size);

        rig.PlaneChanges.Clear();
        rig.Seconds(rig.Device.PlaneGrowSeconds);
        // One growth interval gives exactly one update, on the existing plane.
        Assert.Same(plane, Assert.Single(Assert.Single(rig.PlaneChanges).updated));
        Assert.True(plane.size.x > 0.6f && plane.size.y > 0.6f, $"{plane.size}");

        rig.Seconds(10f);
        ARRig.Near(new Vector2(1f, 1f), plane.size); // the whole top, never past its edges
        ARRig.Near(new Vector3(1f, 0.7f, 1f), plane.center);
        Assert.Single(rig.Planes.trackables);
    }

    [Fact]
    public void Two_planes_of_one_surface_merge_when_they_meet_the_younger_reported_as_taken_in_then_removed()
    {
        // A narrow view keeps detection and growth close to the point looked at, so two separate
        // planes can form on one floor.
        using var rig = new ARRig(fieldOfView: 10f);
        rig.StartTracking();
        rig.LookDownAt(-1f, 0f);
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.02f);
        var older = Assert.Single(rig.Planes.trackables);
        rig.LookDownAt(1f, 0f); // farther than the growth reach: a second plane
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.02f);
        Assert.Equal(2, rig.Planes.trackables.Count);
        var younger = rig.Planes.trackables[1];

        // sweeping from the older plane towards the younger grows the older one until they meet
        rig.PlaneChanges.Clear();
        // The stops are close enough together for the older plane to follow, with time at each one
        // to grow. A single jump to the far side would start a separate plane instead, as above.
        foreach (float x in new[] { 0f, 0.4f, 0.7f })
        {
            rig.LookDownAt(x, 0f);
            rig.Seconds(3f);
        }

        // The merge takes two consecutive reports. In the first both planes are updated and
        // subsumedBy is set, so listeners can move what they attached; the next one removes the
        // younger.
        var merge = rig.PlaneChanges.Single(c => c.updated.Contains(younger));
        Assert.Same(older, younger.subsumedBy);
        Assert.Contains(older, merge.updated);
        Assert.Empty(merge.removed);
        var removal = rig.PlaneChanges[rig.PlaneChanges.IndexOf(merge) + 1];
        Assert.Same(younger, Assert.Single(removal.removed));
        Assert.Same(older, Assert.Single(rig.Planes.trackables));
        // A destroyed object converts to false although the C# reference is not null.
        Assert.False(younger);
        ARRig.Near(new Vector3(0f, 0f, 0f), older.center);
        // The planes were 0.6 m wide around x = -1 and x = 1, so together they reach from -1.3 to
        // 1.3, which is 2.6 m centred on 0.
        Assert.Equal(2.6f, older.size.x, 3); // from the older's left edge to the younger's right edge
        Assert.DoesNotContain(younger, rig.Device.Planes);
    }

    [Fact]
    public void A_disabled_plane_manager_keeps_its_planes_as_they_are()
    {
        using var rig = new ARRig();
        rig.LookDownAt(0, 0);
        rig.StartTracking();
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.02f);
        var plane = Assert.Single(rig.Planes.trackables);
        rig.Planes.enabled = false;
        rig.PlaneChanges.Clear();
        rig.Seconds(5f);
        Assert.Empty(rig.PlaneChanges);
        ARRig.Near(new Vector2(0.6f, 0.6f), plane.size);
        var hits = new List<ARRaycastHit>();
        // Disabling the manager stops detection and growth, but the planes it holds can still be
        // hit by rays.
        Assert.True(rig.Raycasts.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.down), hits));
    }

    [Fact]
    public void The_plane_visual_draws_the_outline_and_hides_while_tracking_is_limited()
    {
        using var rig = new ARRig();
        var prefab = Node.NewTemplate("Plane visual");
        prefab.AddComponent<Miravex.Platform.Rendering.MeshFilter>();
        var fill = prefab.AddComponent<Miravex.Platform.Rendering.MeshRenderer>();
        prefab.AddComponent<Miravex.Platform.Rendering.LineRenderer>();
        prefab.AddComponent<ARPlaneMeshVisual>();
        // Set before tracking starts, because the plane is built from this template when it is
        // found.
        rig.Planes.planePrefab = prefab;
        rig.LookDownAt(0, 0);
        rig.StartTracking();
        rig.Seconds(rig.Device.PlaneScanSeconds + 0.05f);

        var plane = Assert.Single(rig.Planes.trackables);
        var mesh = plane.GetComponent<Miravex.Platform.Rendering.MeshFilter>().sharedMesh;
        Assert.Equal(5, mesh.vertexCount);
        // Twelve indices make four triangles, one for each side of the outline, over its four
        // corners and one further vertex.
        Assert.Equal(12, mesh.triangles.Length);
        var bounds = plane.GetComponent<Miravex.Platform.Rendering.MeshRenderer>().bounds;
        ARRig.Near(new Vector3(0.6f, 0f, 0.6f), bounds.size);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The cross product of the first triangle's edges gives its facing. A positive y means
        // that it faces up, towards a camera looking down.
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).y > 0, "the fill faces down");
        Assert.Equal(4, plane.GetComponent<Miravex.Platform.Rendering.LineRenderer>().positionCount);
        Assert.True(plane.GetComponent<Miravex.Platform.Rendering.MeshRenderer>().enabled);

        rig.Device.TrackingAvailable = false;
        rig.Host.Step(2);
        Assert.False(plane.GetComponent<Miravex.Platform.Rendering.MeshRenderer>().enabled);
    }
}
