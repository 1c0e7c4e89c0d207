/*
 * Checks the lifetime that AR managers share with the subsystems behind them: enabling a manager
 * starts its subsystem, switching off the last manager stops it, and code can also stop, start or
 * reset it directly. Most tests drive an ARRig, whose simulated device needs an initialising time
 * and then a scan time before a plane appears, so the waits are built from those two figures. The
 * loader stands above all this, since deinitialising it takes the subsystems away and initialising
 * it brings new ones. Session state and its change event are static on ARSession, so they are read
 * through the type and not through the rig.
 */
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.AR;

public class SubsystemTests
{
    /// <summary>A manager of each switchable kind with its subsystem.</summary>
    private static (Func<Component> add, Func<Component, ARSubsystem> subsystem) Kind(string kind) => kind switch
    {
        "session" => (() => new Node("Session").AddComponent<ARSession>(), c => ((ARSession)c).subsystem),
        "occlusion" => (() => new Node("Occlusion").AddComponent<AROcclusionManager>(), c => ((AROcclusionManager)c).subsystem),
        _ => (() => new Node("Probes").AddComponent<AREnvironmentProbeManager>(), c => ((AREnvironmentProbeManager)c).subsystem),
    };

    [Theory]
    [InlineData("session")]
    [InlineData("occlusion")]
    [InlineData("environment probes")]
    public void A_subsystem_runs_while_a_manager_is_enabled_and_starts_and_stops_on_its_own(string kind)
    {
        using var host = new HeadlessHost();
        // Each call of add builds a new node with its own manager, while subsystemOf reads the
        // manager's current subsystem, so the same steps serve all three kinds.
        var (add, subsystemOf) = Kind(kind);
        var first = add();
        var subsystem = subsystemOf(first);
        Assert.True(subsystem.running);

        // the shutdown stops a subsystem while its manager stays enabled for some frames
        subsystem.Stop();
        // Several frames pass to show that an enabled manager does not start the subsystem again
        // from its own update.
        host.Step(4);
        Assert.False(subsystem.running);
        Assert.True(first.enabled);
        subsystem.Start();
        // Starting twice is harmless and is not counted: further down, the subsystem still stops
        // as soon as no manager is left.
        subsystem.Start();
        Assert.True(subsystem.running);

        var second = add();
        Assert.Same(subsystem, subsystemOf(second)); // one subsystem of a kind per device
        first.enabled = false;
        Assert.True(subsystem.running); // the other manager still wants it
        // Deactivating the node counts the same as disabling the component. The first manager is
        // already off, so this removes the last one and the subsystem stops.
        second.node.SetActive(false);
        Assert.False(subsystem.running);
        second.node.SetActive(true);
        Assert.True(subsystem.running);
    }

    [Fact]
    public void Stopping_the_session_subsystem_pauses_tracking_and_starting_it_resumes_with_the_planes_kept()
    {
        using var rig = new ARRig();
        // The handler is attached before the floor is detected, so the list begins with the
        // SessionTracking that detection brings about.
        var states = new List<ARSessionState>();
        ARSession.stateChanged += states.Add;
        var plane = rig.DetectFloor();

        rig.Session.subsystem.Stop();
        Assert.Equal(ARSessionState.Ready, ARSession.state);
        // Time passing must not bring the session back by itself. The plane survives the pause
        // with Limited tracking, but the downward ray no longer hits it.
        rig.Seconds(2f);
        Assert.Equal(ARSessionState.Ready, ARSession.state);
        Assert.Equal(TrackingState.Limited, plane.trackingState);
        Assert.False(rig.Raycasts.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.down), new List<ARRaycastHit>()));

        rig.Session.subsystem.Start();
        rig.StartTracking();
        rig.Host.Step();
        // Same and Single together show that the old plane object was taken up again and that no
        // second plane was found for the same floor.
        Assert.Same(plane, Assert.Single(rig.Planes.trackables));
        Assert.Equal(TrackingState.Tracking, plane.trackingState);
        Assert.Equal(new[] { "SessionTracking", "Ready", "SessionInitializing", "SessionTracking" }, // the rig's session started initialising
            states.Select(s => s.ToString()));
    }

    [Fact]
    public void A_reset_during_a_scan_drops_what_was_seen_and_scans_from_the_start()
    {
        using var rig = new ARRig();
        rig.LookDownAt(0, 0);
        rig.StartTracking();
        float scan = rig.Device.PlaneScanSeconds, init = rig.Device.InitializingSeconds;
        // Tracking has begun and 0.8 of a scan has passed, so the floor is close to being found
        // but is not there yet.
        rig.Seconds(scan * 0.8f);
        Assert.Empty(rig.Planes.trackables);

        rig.Session.subsystem.Reset();
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        rig.Seconds(init + scan * 0.5f); // without the reset the floor would have been found by now
        Assert.Empty(rig.Planes.trackables);
        // The scan restarted after the reset, so 0.5 + 0.6 = 1.1 scans have now passed and the
        // plane exists. Without the reset, the check before this one would have come at 0.8 + 0.5
        // = 1.3 scans.
        rig.Seconds(scan * 0.6f);
        Assert.Single(rig.Planes.trackables);

        // a reset of a stopped session forgets the planes and leaves it stopped
        rig.Session.subsystem.Stop();
        rig.Session.subsystem.Reset();
        Assert.Empty(rig.Planes.trackables);
        Assert.Equal(ARSessionState.Ready, ARSession.state);
    }

    [Fact]
    public void Deinitialising_the_loader_takes_every_subsystem_and_trackable_away_and_initialising_starts_over()
    {
        using var rig = new ARRig();
        var occlusion = rig.Session.node.AddComponent<AROcclusionManager>();
        var probes = rig.Session.node.AddComponent<AREnvironmentProbeManager>();
        // This manager stays disabled throughout, to show later that initialising creates its
        // subsystem without starting it.
        probes.enabled = false;
        var states = new List<ARSessionState>();
        ARSession.stateChanged += states.Add;
        var plane = rig.DetectFloor();
        // The old subsystems are held in locals because the managers' properties become null once
        // the loader is deinitialised.
        var oldSession = rig.Session.subsystem;
        var oldOcclusion = occlusion.subsystem;

        var loader = ARLoader.current;
        Assert.Same(rig.Device.Loader, loader);
        loader.Deinitialize();
        Assert.False(loader.initialized);
        Assert.Equal(ARSessionState.None, ARSession.state);
        Assert.Null(rig.Session.subsystem);
        Assert.Null(occlusion.subsystem);
        Assert.Null(probes.subsystem);
        Assert.False(oldOcclusion.running);
        // Deinitialising reports the plane as removed, exactly once, so listeners can drop what
        // they hold for it.
        Assert.Same(plane, Assert.Single(rig.Removed));
        // code that kept an old subsystem fails where it would start it, and its stop changes nothing
        Assert.Throws<InvalidOperationException>(() => oldSession.Start());
        Assert.Throws<InvalidOperationException>(() => oldSession.Reset());
        oldSession.Stop();
        rig.Seconds(3f);
        Assert.Equal(ARSessionState.None, ARSession.state);
        Assert.Empty(rig.Planes.trackables);

        loader.Initialize();
        // The second call must change nothing. Had it started the session over, the list of states
        // at the end would hold more entries.
        loader.Initialize();
        Assert.True(occlusion.subsystem.running);
        Assert.NotSame(oldOcclusion, occlusion.subsystem);
        Assert.False(probes.subsystem.running); // its manager is disabled
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        // The extra 0.1 s carries the clock past the end of the scan. The plane found then has a
        // new id, because nothing from before the deinitialising is taken over.
        rig.Seconds(rig.Device.InitializingSeconds + rig.Device.PlaneScanSeconds + 0.1f);
        Assert.NotEqual(plane.trackableId, Assert.Single(rig.Planes.trackables).trackableId);
        Assert.Equal(new[] { ARSessionState.SessionTracking, ARSessionState.None,
            ARSessionState.SessionInitializing, ARSessionState.SessionTracking }, states);
    }

    [Fact]
    public void A_loader_initialised_with_no_session_enabled_waits_for_one()
    {
        using var rig = new ARRig();
        rig.Session.enabled = false;
        rig.Device.Loader.Deinitialize();
        rig.Session.enabled = true; // nothing to start yet
        Assert.Equal(ARSessionState.None, ARSession.state);
        // The session is disabled again so that initialising finds no enabled manager: the
        // subsystem then exists but does not run, and the state stays None until the session is
        // enabled.
        rig.Session.enabled = false;
        rig.Device.Loader.Initialize();
        Assert.False(rig.Session.subsystem.running);
        Assert.Equal(ARSessionState.None, ARSession.state);
        rig.Session.enabled = true;
        rig.StartTracking();
    }

    [Fact]
    public void The_session_origin_names_the_camera_under_it_unless_given_one()
    {
        using var host = new HeadlessHost();
        var origin = new Node("AR Session Origin").AddComponent<ARSessionOrigin>();
        Assert.Null(origin.camera);
        var cam = new Node("AR Camera");
        cam.transform.SetParent(origin.transform, false);
        // The node is inactive, so the search below the origin has to include inactive children.
        // The earlier null was not remembered either, since the camera is found once it exists.
        cam.SetActive(false);
        var arCamera = cam.AddComponent<Camera>();
        Assert.Same(arCamera, origin.camera);
        var other = new Node("Other").AddComponent<Camera>();
        // This camera is not under the origin, and a camera that is set still wins over the one
        // the search would find.
        origin.camera = other;
        Assert.Same(other, origin.camera);
    }
}
