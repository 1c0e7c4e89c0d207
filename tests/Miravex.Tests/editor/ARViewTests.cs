/*
 * Drives the editor's AR view in a simulated room without a screen: session start, floor scan, tap
 * and marker placement, leaving and returning, and drawing surfaces. The constructor builds an
 * editor rig and takes the simulated device from its engine; the tests then move the AR camera by
 * its pose driver, step the host, and click. Most scenarios follow one path: EnterAR or
 * StartSurfaceExperience opens the view, ScanFloorAt waits for the reticle, and a click in the
 * screen centre places the root. Nothing advances unless the host is stepped, so the waits are in
 * simulated time.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor's AR view on the headless host: the editor scene with its sample experience and its AR rig in the
/// default simulated room, entered and left through the editor, scanned by pointing the AR camera, and tapped
/// through the real pointer path.
/// </summary>
public sealed class ARViewTests : IDisposable
{
    private readonly EditorRig _rig;
    private readonly ARDevice _device;
    private readonly List<string> _logs = new();
    /// <summary>
    /// Kept in a field because RemoveSink needs the same delegate that was added; a second lambda
    /// with the same body would not be equal to it.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    /// <summary>
    /// The sink is added before the rig is built, so lines logged during start-up are collected
    /// too. The preferences instance is dropped first so that the editor does not start with one
    /// from an earlier test.
    /// </summary>
    public ARViewTests()
    {
        _sink = (_, line) => _logs.Add(line);
        Log.AddSink(_sink);
        PrefsManager.ResetInstance();
        _rig = new EditorRig(sample: true, data: DataInterface());
        _device = ARDevice.Of(Host.Engine);
        _device.NewPlaneHalfSize = 3f; // the whole floor as one plane once it is seen
    }

    /// <summary>
    /// Undoes the constructor in reverse: the rig goes while the sink still listens, then the
    /// shared log and preferences are released for the next test.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        Log.RemoveSink(_sink);
        PrefsManager.ResetInstance();
    }

    /// <summary>The library data interface with a data manager and the object templates, for drawn planes.</summary>
    private static ExperienceDataInterfaceManager DataInterface()
    {
        // Static, as it runs as an argument while the rig is still being built. The data manager
        // is attached before the templates are wired, since the wiring is handed only this
        // interface.
        var data = EditorRig.LibraryDataInterface();
        data.mExperienceDataManager = data.node.AddComponent<ExperienceDataManager>();
        AppComposition.WireObjectTemplates(data);
        return data;
    }

    private HeadlessHost Host => _rig.Host;
    private CreatorProduct_MainScene Editor => _rig.Editor;
    private CameraViewController ViewSwitch => Editor.m_CameraViewController;
    private CreatorEditorSceneARUI States => ViewSwitch.m_EditorSceneARUI;
    private ARSurfaceScanUI Scan => States._SessionScanEnvironmentCanvas.GetComponent<ARSurfaceScanUI>();
    private Camera ARCamera => ViewSwitch.cameraARGizmo.GetComponent<Camera>();
    private TrackedPoseDriver Driver => ARCamera.GetComponent<TrackedPoseDriver>();
    private ARPlaneManager Planes => Scan.m_ARPlaneManager;
    /// <summary>
    /// Placed content hangs under this transform. The tests read its active flag as placed or not
    /// placed, and its position as the place chosen.
    /// </summary>
    private Transform Root => Editor.ParentGrid;
    private string ScanToast => Scan._ScanInformationPanelUIToast.informationText.text;
    private Vector2 ScreenCentre => new(Host.App.ScreenWidth / 2f, Host.App.ScreenHeight / 2f);

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together; the default is one
    /// millimetre in the room's metres.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The AR button and its transition.</summary>
    private void EnterAR()
    {
        // The switch is delayed by ViewSwitchWait, so the view is checked only a little after that
        // time has passed.
        Assert.True(Editor.SwitchARState());
        Host.StepSeconds(CreatorProduct_MainScene.ViewSwitchWait + 0.05f);
        Assert.True(ViewSwitch.IsARView);
    }

    /// <summary>The 3D view button of the AR controls, or of the scan overlay while it scans.</summary>
    private void LeaveAR()
    {
        Host.StepSeconds(0.6f); // the opening transition has uncovered the screen
        // Read after the wait above, since the button to press depends on the state now: during a
        // scan the overlay has its own way back, and once the experience is placed the AR controls
        // have it.
        var scanning = States._SessionScanEnvironmentCanvas.activeInHierarchy;
        _rig.Ui.Click(scanning ? States._SessionScanEnvironmentCanvas.transform.Find("Bar/BackTo3DButton").node : Editor.m_SwitchCameraViewAR.node);
        Host.StepSeconds(CreatorProduct_MainScene.ViewSwitchWait + 0.2f);
        Assert.False(ViewSwitch.IsARView);
    }

    /// <summary>The AR camera's view centre on a point of the room, seen from 1.4 m above and 0.6 m before it.</summary>
    private void LookAt(Vector3 point)
    {
        // For the point (0, 0, -0.5) the eye is at (0, 1.4, -1.1) and looks along (0, -1.4, 0.6),
        // down and forward, so the ray through the screen centre meets the floor at that point.
        var eye = point + new Vector3(0f, 1.4f, -0.6f);
        Driver.SetPose(eye, Quaternion.LookRotation(point - eye));
    }

    /// <summary>Tracking, with the floor detected and the reticle on it under the view centre.</summary>
    private void ScanFloorAt(Vector3 point)
    {
        // Needs the AR view open and a point on the floor, at height zero. The final check matters
        // to the callers: the anchor point is where the next tap puts the root, so a tap after
        // this call should place at the point itself.
        LookAt(point);
        Assert.True(Host.RunUntil(() => Scan.referenceIdentifierGameObject.activeSelf, 600), "the floor was not found: " + ARSession.state);
        Host.Step();
        Near(point, States.SessionZeroAnchorPoint);
    }

    // ---------------------------------------------------------------- the session and its texts

    [Theory]
    [InlineData(false, ARSurfaceScanUI.SurfaceHintText)]
    [InlineData(true, ARSurfaceScanUI.MarkerHintText)]
    public void The_scan_toast_follows_the_session_from_its_start_to_tracking_and_back_when_tracking_is_lost(bool marker, string hint)
    {
        // The marker mode is chosen before AR is entered, so the first tracking toast already
        // carries the marker hint.
        if (marker) Scan.SetIsImageMarkerEnabled(true, "poster", 0, 0, 0);
        Editor.SwitchARState();
        Host.StepSeconds(CreatorProduct_MainScene.ViewSwitchWait + 0.05f);
        Assert.Equal(ARSurfaceScanUI.StartingText, ScanToast);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);

        Assert.True(Host.RunUntil(() => ARSession.state == ARSessionState.SessionTracking, 120));
        Assert.Equal(ARSurfaceScanUI.TrackingText + hint, ScanToast);
        Assert.Contains("============ARSession.stateChanged==============SessionTracking", _logs);

        // Losing tracking shows within one step, while getting it back takes a run of steps. The
        // toast then reads InitialisingText, not the StartingText of the first start.
        _device.TrackingAvailable = false;
        Host.Step();
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        Assert.Equal(ARSurfaceScanUI.InitialisingText, ScanToast);
        Assert.Contains("============ARSession.stateChanged==============SessionInitializing", _logs);

        _device.TrackingAvailable = true;
        Assert.True(Host.RunUntil(() => ARSession.state == ARSessionState.SessionTracking, 120));
        Host.Step();
        // After tracking returns, the surface scan shows its first text again, but the marker scan
        // shows a different one from before.
        Assert.Equal(marker ? ARSurfaceScanUI.ScanningMarkerText : ARSurfaceScanUI.TrackingText + hint, ScanToast);
    }

    [Fact]
    public void The_floor_is_found_after_a_short_scan_and_the_reticle_and_toast_say_so()
    {
        EnterAR();
        LookAt(new Vector3(0f, 0f, -0.5f));
        // Just under a second of looking at the floor is not enough to detect it, so there is
        // neither a plane nor a reticle yet.
        Host.StepSeconds(0.9f);
        Assert.Empty(Planes.trackables);
        Assert.False(Scan.referenceIdentifierGameObject.activeSelf);

        ScanFloorAt(new Vector3(0f, 0f, -0.5f));
        Assert.Contains(Planes.trackables, p => p.name.Contains("Floor"));
        Assert.Contains(_logs, l => l.StartsWith("=====Plane Added=NOT===SUBSUMED BY===if(arPlanes.subsumedBy ============ null)=============Plane Floor"));
        Assert.Equal(ARSurfaceScanUI.SurfaceDetectedText, ScanToast);
        Near(new Vector3(0f, 0.0001f, -0.5f), Scan.referenceIdentifierGameObject.transform.position);
        // Finding the floor does not end the search: both flags stay set until a tap places the
        // root, and the root stays hidden.
        Assert.True(States.IsSearchingReferencePlane && States.IsResetingARAnchorZero);
        Assert.False(Root.node.activeSelf); // nothing shows until it is placed
    }

    [Fact]
    public void Nothing_found_for_ten_seconds_says_so_and_again_ten_seconds_later()
    {
        EnterAR();
        Driver.SetPose(new Vector3(0, 1.4f, 0), Quaternion.LookRotation(Vector3.up)); // the ceiling is never a plane
        int said = 0;
        Scan.OnNoSurfaceDetected.AddListener(() => said++);
        // The checks fall 9.5, 10.5 and 20.5 seconds after the camera turned up, half a second to
        // either side of the first report and past the second. The count of two shows that the
        // report repeats and that the timer restarts.
        Host.StepSeconds(9.5f);
        Assert.Equal(0, said);
        Host.StepSeconds(1f);
        Assert.Equal(1, said);
        Assert.Equal(ARSurfaceScanUI.NoSurfaceText, ScanToast);
        Host.StepSeconds(10f);
        Assert.Equal(2, said);
    }

    [Theory]
    [InlineData("session")]
    [InlineData("loader")]
    public void A_reset_during_the_scan_forgets_the_floor_so_a_tap_places_nothing_until_it_is_found_again(string how)
    {
        EnterAR();
        var spot = new Vector3(0.2f, 0f, -0.6f);
        ScanFloorAt(spot);

        // The two ways in, the scan panel and the session manager found in the scene, must leave
        // the same state behind.
        if (how == "session") Scan.ResetARSession();
        else EngineObject.FindObjectOfType<ApplicationARSessionManager>().ResetARSessionManually();
        Host.Step();
        Assert.Empty(Planes.trackables);
        Assert.Equal(ARSurfaceScanUI.InitialisingText, ScanToast);
        Assert.False(Scan.referenceIdentifierGameObject.activeSelf);
        Host.Click(ScreenCentre);
        Assert.False(Root.node.activeSelf);
        // nor does a tap on an object's collider: the place the scan had found is gone with the floor
        var box = new Node("In the way");
        // One metre along the ray of the coming tap, so the click is sure to meet this collider.
        // With a candidate still held, such a hit would place the root, as the off-plane taps
        // show.
        box.transform.position = ARCamera.ScreenPointToRay(new Vector3(ScreenCentre.x, ScreenCentre.y, 0)).GetPoint(1f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        Host.Click(ScreenCentre);
        Assert.False(Root.node.activeSelf);
        Assert.True(States.IsSearchingReferencePlane);
        // Removed immediately and not at the end of a frame, so that the next scan and tap deal
        // with the floor alone.
        EngineObject.DestroyImmediate(box);

        ScanFloorAt(spot);
        Host.Click(ScreenCentre);
        Assert.True(Root.node.activeSelf);
        Near(spot, Root.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_question_comes_first_and_a_refusal_shows_only_the_permission_popup_whose_button_leads_back_to_the_3D_view(bool allow)
    {
        // Set before AR is entered, because the question appears as the session starts.
        _device.CameraPermission = ARCameraPermission.NotDetermined;
        EnterAR();
        LookAt(new Vector3(0f, 0f, -0.5f));
        Host.StepSeconds(0.6f);
        Assert.NotNull(Node.Find(CameraPermissionPrompt.Name));
        Assert.False(Scan.PermissionErrorPanel.activeInHierarchy); // nothing refused yet

        // Single fails if the button is missing or there are two, so the click cannot land on a
        // wrong one.
        var answer = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == (allow ? CameraPermissionPrompt.AllowButton : CameraPermissionPrompt.DenyButton));
        _rig.Ui.Click(answer);
        Host.StepSeconds(3f);
        if (allow)
        {
            Assert.False(Scan.PermissionErrorPanel.activeInHierarchy);
            Assert.Contains(Planes.trackables, p => p.name.Contains("Floor"));
            return;
        }
        // After a refusal the session never reaches tracking and no plane appears; the popup's
        // button is then pressed to get out of the AR view.
        Assert.True(Scan.PermissionErrorPanel.activeInHierarchy);
        Assert.NotEqual(ARSessionState.SessionTracking, ARSession.state);
        Assert.Empty(Planes.trackables);

        _rig.Ui.Click(Editor.ARPermissionOkButton);
        Host.StepSeconds(CreatorProduct_MainScene.ViewSwitchWait + 0.2f);
        Assert.False(ViewSwitch.IsARView);
        Assert.False(Scan.PermissionErrorPanel.activeInHierarchy);
        Assert.True(_rig.View.node.activeInHierarchy);
    }

    // ---------------------------------------------------------------- tap placement

    [Fact]
    public void A_tap_on_the_floor_places_the_experience_at_the_reticle_with_its_objects_and_shows_the_AR_controls()
    {
        EnterAR();
        var spot = new Vector3(-0.3f, 0f, -0.4f);
        ScanFloorAt(spot);
        // a tap beside the centre still places where the reticle is
        Host.Click(ScreenCentre + new Vector2(60, -80));

        Assert.True(Root.node.activeSelf);
        Near(spot, Root.position);
        // One tap ends the search and swaps the screens: the AR controls appear, and the scan
        // overlay and the canvas that catches taps both go.
        Assert.False(States.IsSearchingReferencePlane);
        Assert.True(States.m_ProductMainScreenUI.activeInHierarchy);
        Assert.False(States._touchDetectCanvas.activeInHierarchy);
        Assert.False(States._SessionScanEnvironmentCanvas.activeInHierarchy);
        // slide 1's objects stand where they stood, relative to the root
        Assert.Same(Editor.AllWorkSpace[0], Editor.CurrentWorkSpace);
        // The Sun keeps its offset (-0.35, 0.5, 0) from the root, so with the root at (-0.3, 0,
        // -0.4) it stands at (-0.65, 0.5, -0.4).
        Near(spot + new Vector3(-0.35f, 0.5f, 0), _rig.Sample("Sun").transform.position);
        Assert.True(_rig.Sample("Sun").node.activeInHierarchy);
    }

    /// <summary>
    /// Each row holds a name, a layer and whether the tap should place. Layer -1 means that no
    /// object is put in the way; of the layers tried, just the default one lets the tap place.
    /// </summary>
    public static IEnumerable<object[]> OffPlaneTaps() => new[]
    {
        new object[] { "nothing", -1, false },
        new object[] { "an object on the default layer", 0, true },
        new object[] { "an object on layer 2", 2, false },
        new object[] { "an object on layer 5", 5, false },
        new object[] { "an object on layer 8", 8, false },
    };

    [Theory]
    [MemberData(nameof(OffPlaneTaps))]
    public void A_tap_that_misses_every_plane_places_only_when_it_meets_a_collider_outside_the_excluded_layers(string what, int layer, bool places)
    {
        EnterAR();
        var spot = new Vector3(0f, 0f, -0.6f);
        ScanFloorAt(spot);
        // looking level, the ray through the centre meets the front wall, which is no plane
        Driver.SetPose(ARCamera.transform.position, Quaternion.LookRotation(Vector3.forward));
        Host.Step();
        var tap = ScreenCentre;
        var ray = ARCamera.ScreenPointToRay(new Vector3(tap.x, tap.y, 0));
        // Confirms the set-up before the tap: this ray meets no plane, so a placement can come
        // only from the collider.
        Assert.False(Scan.m_ARRaycastManager.Raycast(ray, new List<ARRaycastHit>(), TrackableType.PlaneWithinPolygon));
        if (layer >= 0)
        {
            var box = new Node(what) { layer = layer };
            // On the tap's own ray, about 1.2 m ahead at eye height, far from the floor point the
            // scan found. The two places cannot be confused when the root's position is checked.
            box.transform.position = ray.GetPoint(1.2f);
            box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        }

        Host.Click(tap);

        Assert.Equal(places, Root.node.activeSelf);
        Assert.Equal(!places, States.IsSearchingReferencePlane);
        if (places) Near(spot, Root.position); // the candidate, not the point on the collider
    }

    [Fact]
    public void A_tap_once_placed_brings_the_AR_controls_back_instead_of_placing_again()
    {
        EnterAR();
        ScanFloorAt(new Vector3(0f, 0f, -0.6f));
        Host.Click(ScreenCentre);
        var placed = Root.position;
        // Placing switched the tap canvas off, so it is switched on again by hand; otherwise the
        // second click would not reach the placement code.
        States.setProductSurfaceExpState();
        States._touchDetectCanvas.SetActive(true);
        // Aims at a different floor point, so placing a second time would visibly move the root.
        LookAt(new Vector3(0.5f, 0f, -1f));
        Host.StepSeconds(0.2f);

        Host.Click(ScreenCentre);
        Near(placed, Root.position);
        Assert.True(States.m_ProductMainScreenUI.activeInHierarchy);
    }

    // ---------------------------------------------------------------- image markers

    [Theory]
    [InlineData("poster", true)]
    [InlineData("card", false)]
    public void The_marker_places_the_root_at_the_image_moved_by_the_offset_in_metres_and_losing_it_leaves_the_root_there(string name, bool placed)
    {
        var images = Scan.m_TrackedImageManager;
        // The library is filled before AR is entered. The camera will look at the poster in both
        // cases; when the wanted name is card, seeing the poster must place nothing.
        images.referenceLibrary = new ReferenceImageLibrary(new[]
        {
            new ReferenceImage("poster", ARRoom.DefaultMarkers[0], 0.6f), new ReferenceImage("card", ARRoom.DefaultMarkers[1], 0.2f),
        });
        Scan.SetIsImageMarkerEnabled(true, name, 0, 0, 0);
        Editor.m_CurrentExpPositionOffset = new Vector3(0.1f, -0.25f, -0.05f); // what the loader makes of 100, -250, -50 mm
        EnterAR();
        var poster = _device.Room.Images.First(i => i.Name == "Poster");
        // The eye stands 1.4 m in front of the poster, level with it and looking straight at it.
        Driver.SetPose(poster.Position + new Vector3(0, 0, -1.4f), Quaternion.LookRotation(Vector3.forward));
        Host.StepSeconds(1f);

        Assert.Equal(placed, Root.node.activeSelf);
        if (!placed)
        {
            Assert.Equal(ARSurfaceScanUI.ScanningMarkerText, ScanToast);
            return;
        }
        // The offset is added along the room's axes: 10 cm to the side, 25 cm down and 5 cm
        // towards the camera.
        var at = poster.Position + new Vector3(0.1f, -0.25f, -0.05f);
        Near(at, Root.position);
        var euler = Root.eulerAngles;
        // No tilt about x or z, so the experience stands upright although its position comes from
        // an image on a wall.
        Assert.Equal(0f, euler.x, 3);
        Assert.Equal(0f, euler.z, 3);
        Assert.False(States.IsSearchingReferencePlane);
        Assert.True(States.m_ProductMainScreenUI.activeInHierarchy);

        // placed, the scan ends: turned away from the image, the experience stays where it is and taps do not move it
        Assert.False(images.enabled);
        Driver.SetPose(new Vector3(0, 1.4f, 0), Quaternion.LookRotation(Vector3.back));
        Host.StepSeconds(0.5f);
        Near(at, Root.position);
        // Switched on by hand so that the tap really arrives; the root must stay even then.
        States._touchDetectCanvas.SetActive(true);
        Host.Click(ScreenCentre);
        Near(at, Root.position);
    }

    // ---------------------------------------------------------------- leaving and coming back

    [Fact]
    public void Leaving_AR_returns_to_the_3D_view_as_it_was_and_entering_again_scans_anew()
    {
        // Taken before AR is entered, for an exact comparison after the return: the 3D camera must
        // not have moved at all.
        var viewPose = (_rig.View.transform.position, _rig.View.transform.rotation);
        var tool3D = Editor.transformGizmo;
        // Set to rotate so that the mode can be seen to carry over when the editor swaps its 3D
        // tool for the AR one.
        tool3D.transformType = TransformType.Rotate;
        EnterAR();
        Assert.Same(ViewSwitch.cameraARGizmo, Editor.transformGizmo);
        Assert.Equal(TransformType.Rotate, Editor.transformGizmo.transformType);
        Assert.False(_rig.View.node.activeInHierarchy);
        ScanFloorAt(new Vector3(0.3f, 0f, -0.5f));
        Host.Click(ScreenCentre);
        Near(new Vector3(0.3f, 0f, -0.5f), Root.position);

        LeaveAR();
        Assert.True(_rig.View.node.activeInHierarchy);
        Assert.Equal(viewPose.position, _rig.View.transform.position);
        Assert.Same(tool3D, Editor.transformGizmo);
        Assert.True(Root.node.activeSelf);
        // The root goes back to the origin, so the place chosen in the room does not leak into the
        // 3D view.
        Assert.Equal(Vector3.zero, Root.position);
        Assert.Equal(Quaternion.identity, Root.rotation);
        Assert.False(ARCamera.node.activeInHierarchy);
        // Ready, not tracking: the session has been stopped but can be started again, which the
        // second visit relies on.
        Assert.Equal(ARSessionState.Ready, ARSession.state);
        Assert.False(States._SessionScanEnvironmentCanvas.activeInHierarchy);
        Assert.False(States.m_ARPlaneObject.activeSelf);
        Assert.Equal(2, Editor.AllWorkSpace.Count);
        Assert.Same(Editor.AllWorkSpace[0], Editor.CurrentWorkSpace);
        Assert.True(_rig.Sample("Sun").node.activeInHierarchy);

        // the second visit starts the scan over: the old floor is gone and a tap waits for the new one
        EnterAR();
        Assert.False(Root.node.activeSelf);
        Assert.Empty(Planes.trackables);
        Assert.True(States.IsSearchingReferencePlane);
        ScanFloorAt(new Vector3(-0.4f, 0f, -0.2f));
        Host.Click(ScreenCentre);
        Near(new Vector3(-0.4f, 0f, -0.2f), Root.position);
    }

    [Fact]
    public void Coming_straight_back_to_AR_while_the_session_is_still_shutting_down_keeps_it_running()
    {
        EnterAR();
        Assert.True(Host.RunUntil(() => ARSession.state == ARSessionState.SessionTracking, 120));
        // Switches the camera directly, because LeaveAR waits until the shutdown has finished, and
        // this test needs to return in the middle of it.
        Editor.ChangeCamera(false);
        Host.Step();
        Assert.True(ViewSwitch.m_CustomARModeManager.IsShuttingDown);
        Editor.ChangeCamera(true);
        // Long enough for a shutdown that had not been called off to take effect; the session must
        // still be tracking afterwards.
        Host.StepSeconds(1f);

        Assert.False(ViewSwitch.m_CustomARModeManager.IsShuttingDown);
        Assert.True(ARCamera.isActiveAndEnabled);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        ScanFloorAt(new Vector3(0f, 0f, -0.5f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Occlusion_follows_its_setting_and_leaving_AR_with_it_off_leaves_the_occlusion_subsystem_alone(bool occlusion)
    {
        PrefsManager.getInstance().SetOcclusionStatus(occlusion ? 1 : 0);
        var mode = ViewSwitch.m_CustomARModeManager;
        // The subsystems are fetched before AR starts, so the same objects are examined before and
        // after leaving.
        var occlusionSubsystem = mode.m_AROcclusionManager.subsystem;
        var probes = mode.m_AREnvironmentProbeManager.subsystem;
        EnterAR();
        Assert.Equal(occlusion, occlusionSubsystem.running);
        Assert.True(probes.running);
        Assert.True(mode.ARLightElement.activeSelf);
        Assert.True(mode.m_ARCameraOutlineEffect.enabled);
        // with the setting off something else may run it; leaving AR must not stop what it did not start
        if (!occlusion) occlusionSubsystem.Start();

        LeaveAR();
        // With the setting on, AR started occlusion and stops it again, so it is not running. With
        // the setting off, the test started it and AR must leave it running. Hence the expected
        // value is the opposite of the setting.
        Assert.Equal(!occlusion, occlusionSubsystem.running);
        Assert.False(probes.running);
        Assert.False(mode.ARLightElement.activeSelf);
        Assert.False(mode.m_ARCameraOutlineEffect.enabled);
    }

    // ---------------------------------------------------------------- surface experiences

    private void StartSurfaceExperience(bool anchorReset)
    {
        // Both flags are read while the editor scene is set up, so they come first. With
        // anchorReset the first tap places the root; without it the scan serves to place a waiting
        // object. The set-up opens the AR view by itself, so EnterAR is not called.
        ResourceManager.getInstance.IsSurfaceBasedExperience = true;
        ResourceManager.getInstance.IsResetingARAnchorZero = anchorReset;
        Editor.SetupExperienceEditorScene();
        Host.Step();
    }

    [Fact]
    public void A_surface_experience_opened_for_a_new_anchor_keeps_the_editor_hidden_until_the_root_is_placed()
    {
        StartSurfaceExperience(anchorReset: true);
        Assert.True(ViewSwitch.IsARView);
        Assert.False(ViewSwitch.MainScreenGameObject.activeSelf);
        Assert.True(States._SessionScanEnvironmentCanvas.activeInHierarchy);
        ScanFloorAt(new Vector3(0f, 0f, -0.5f));
        // Finding the floor is not enough to bring the editor back; the main screen returns with
        // the tap that places the root.
        Assert.False(ViewSwitch.MainScreenGameObject.activeSelf);

        Host.Click(ScreenCentre);
        Near(new Vector3(0f, 0f, -0.5f), Root.position);
        Assert.True(ViewSwitch.MainScreenGameObject.activeSelf);
        Assert.True(Editor.m_AddSurfaceBtn.node.activeSelf);
        // Once placed, the surface button is offered, and the switch to the 3D view stays disabled
        // for this kind of experience.
        Assert.False(Editor.m_SwitchCameraView3D.interactable);
    }

    [Fact]
    public void A_waiting_object_floats_20_cm_over_the_reticle_and_a_tap_sets_it_down_1_5_cm_over_it_selected()
    {
        StartSurfaceExperience(anchorReset: false);
        var waiting = _rig.Sample("Crate");
        // Hidden at first, so that its being active later shows that the scan brought it out.
        waiting.node.SetActive(false);
        Editor.NewSurfaceGameobject = waiting.node;
        ViewSwitch.SetSurfaceObjectSpawningView(false);
        var spot = new Vector3(0.1f, 0f, -0.7f);
        ScanFloorAt(spot);
        Assert.True(waiting.node.activeSelf);
        // With the reticle at (0.1, 0, -0.7) the object hovers at (0.1, 0.2, -0.7); after the tap
        // it rests at (0.1, 0.015, -0.7).
        Near(spot + new Vector3(0, 0.2f, 0), waiting.transform.localPosition);

        Host.Click(ScreenCentre);
        Near(spot + new Vector3(0, 0.015f, 0), waiting.transform.localPosition);
        Assert.True(waiting.node.activeSelf);
        Assert.Equal(new[] { waiting.transform }, Editor.transformGizmo.TargetRoots);
        Assert.True(ViewSwitch.MainScreenGameObject.activeSelf);
        Assert.False(States._SessionScanEnvironmentCanvas.activeInHierarchy);
    }

    [Fact]
    public void Every_change_of_the_move_rotate_and_scale_toggles_reaches_the_AR_tool_of_a_surface_experience()
    {
        StartSurfaceExperience(anchorReset: false);
        var tool3D = ViewSwitch.camera3dGizmo;
        var arTool = ViewSwitch.cameraARGizmo;
        // The toggles belong to the 3D tool while the result is read from the AR tool. Each step
        // asks for another type than the one before, so a change that is not passed on leaves the
        // old type and fails.
        foreach (var (toggle, type) in new[] { (tool3D.m_Scale, TransformType.Scale), (tool3D.m_Rotate, TransformType.Rotate), (tool3D.m_Move, TransformType.Move) })
        {
            toggle.isOn = true;
            Assert.Equal(type, arTool.transformType);
        }
    }

    /// <summary>Opens the surface panel and draws corners on the floor by aiming at each and pressing add point.</summary>
    private SurfaceUIHandler Draw(params Vector3[] corners)
    {
        // The panel is opened only if it is closed, so a second call adds its corners to the
        // outline already begun.
        var panel = Editor.m_AddSurfacePanel;
        if (!panel.node.activeInHierarchy)
        {
            _rig.Ui.Click(Editor.m_AddSurfaceBtn);
            Host.Step();
            Assert.True(panel.node.activeInHierarchy);
        }
        foreach (var corner in corners)
        {
            LookAt(corner);
            // The button adds a point where the reticle is, so the press has to wait until the
            // reticle has reached the corner. Two centimetres is far less than the gaps between
            // the corners used here, so the reticle's previous place cannot pass for the new one.
            Assert.True(Host.RunUntil(() => panel.AnchorPoint_.isActive && (panel.AnchorPoint_.hitPosition - corner).magnitude < 0.02f, 600),
                "the drawing reticle did not reach " + corner);
            _rig.Ui.Click(panel.AddPointbutton);
        }
        return panel;
    }

    /// <summary>A surface experience placed on the floor, its surface panel opened with the Surface button.</summary>
    private SurfaceUIHandler OpenDrawing()
    {
        // The root must be placed first: the surface button becomes usable only when the tap has
        // brought the main screen back.
        StartSurfaceExperience(anchorReset: true);
        ScanFloorAt(new Vector3(0f, 0f, -0.5f));
        Host.Click(ScreenCentre);
        Host.Step();
        _rig.Ui.Click(Editor.m_AddSurfaceBtn);
        Host.Step();
        return Editor.m_AddSurfacePanel;
    }

    /// <summary>
    /// A triangle, the smallest outline, and a regular seven-sided one of radius 0.45 m around (0,
    /// 0, -0.5). Its negative angles go round the same way as the triangle: the first corner is
    /// (0.45, 0, -0.5) and the second about (0.28, 0, -0.85).
    /// </summary>
    public static IEnumerable<object[]> Outlines() => new[]
    {
        new object[] { new[] { new Vector3(-0.4f, 0, -0.8f), new Vector3(-0.4f, 0, -0.2f), new Vector3(0.3f, 0, -0.5f) } },
        new object[] { Enumerable.Range(0, 7).Select(i => new Vector3(0.45f * MathF.Cos(-i * MathF.Tau / 7), 0, -0.5f + 0.45f * MathF.Sin(-i * MathF.Tau / 7))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_drawn_outline_becomes_a_double_sided_floor_mapped_surface_plane_on_the_slide_selected(Vector3[] corners)
    {
        var panel = OpenDrawing();
        Assert.False(Editor.transformGizmo.enabled); // resting while drawing
        Assert.False(States.IsSearchingReferencePlane);
        Draw(corners);
        // Counted after drawing, so the increase by one comes from the button and not from the
        // corners.
        var before = Editor.CurrentWorkSpace.Objects.Count;

        _rig.Ui.Click(panel.AddSurface);

        Assert.Equal(before + 1, Editor.CurrentWorkSpace.Objects.Count);
        var plane = Editor.CurrentWorkSpace.Objects[^1];
        var data = plane.GetComponent<AllObjectData>();
        Assert.Equal(CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON, data.mObjectDataType);
        Assert.Matches("^SurfacePlane[0-9]+Object$", data.ExpSurfacePlanePolygonComponent.mExpSurfacePlanePolygonAssetData.ExpAssetId);
        Assert.Same(Root, plane.transform.parent);
        var stored = data.ExpSurfacePlanePolygonComponent.mExpSurfacePlanePolygonAssetData.ExpObjectPolygonVertices;
        Assert.Equal(corners.Length, stored.Count);
        // Corners are stored 1.5 cm above the floor, so (-0.4, 0, -0.8) becomes (-0.4, 0.015,
        // -0.8). The tolerance equals the one Draw allows when aiming.
        Near(corners[0] + new Vector3(0, 0.015f, 0), stored[0].ToVectorData(), 0.02f);

        var mesh = plane.GetComponentInChildren<MeshFilter>().sharedMesh;
        int n = corners.Length;
        // Each side has its own n vertices, and a polygon of n corners splits into n - 2
        // triangles. Three corners give 6 vertices and 6 indices; seven give 14 and 30.
        Assert.Equal(2 * n, mesh.vertexCount);
        Assert.Equal(2 * 3 * (n - 2), mesh.triangles.Length);
        var polygonObject = data.ExpSurfacePlanePolygonComponent.SurfacePolygonPointPolygonObjectList[0];
        // The object stands at the first stored corner and its vertices are relative to it, so
        // moving the object moves the whole surface.
        Near(stored[0].ToVectorData(), polygonObject.transform.position);
        Assert.Equal(Vector3.zero, mesh.vertices[0]); // moved so the first corner is its origin
        // The texture coordinate is the vertex's own x and z, so a texture covers the surface at
        // one repeat per metre whatever the outline. In the triangle the second corner, 0.6 m
        // along z, gets about (0, 0.6).
        for (int i = 0; i < 2 * n; i++)
            Assert.Equal(new Vector2(mesh.vertices[i].x, mesh.vertices[i].z), mesh.uv[i]);
        var t = mesh.triangles;
        // The second half of the indices is the underside: the same triangles on the second set of
        // vertices, with two corners swapped to turn the face over. With n = 3, a first triangle
        // (0, 1, 2) would be followed by (3, 5, 4).
        Assert.Equal((t[0] + n, t[2] + n, t[1] + n), (t[t.Length / 2], t[t.Length / 2 + 1], t[t.Length / 2 + 2]));

        Assert.Equal(new[] { plane.transform }, Editor.transformGizmo.TargetRoots);
        Assert.True(Editor.transformGizmo.enabled);
        Assert.False(panel.node.activeSelf);
        Assert.False(panel.AnchorPoint_.node.activeSelf);
        Assert.True(ViewSwitch.MainScreenGameObject.activeSelf);
        Assert.False(ViewSwitch.isDrawAactive);
        Assert.True(Editor.HasUnsavedChanges);
        // The new surface is recorded as a change of active state. Peek looks at the entry without
        // taking it off the stack.
        Assert.Equal(UndoableActionType.SetActive, Editor.m_UndoRedoHandler.availableUndos.Peek().Type);
        Assert.Empty(panel.PollygonController.sPolygonList);
    }

    [Fact]
    public void Adding_a_surface_too_early_says_what_is_missing_and_the_drawing_goes_on()
    {
        var panel = OpenDrawing();
        var toast = panel.ScanInformationPanelUIToast;
        // No corners yet gives one message and two corners give another; the third corner makes
        // the same button succeed. A refused press must not end the drawing or lose the corners
        // already set.
        _rig.Ui.Click(panel.AddSurface);
        Assert.Equal(SurfaceUIHandler.AddPointsText, toast.informationText.text);

        Draw(new Vector3(-0.3f, 0, -0.7f), new Vector3(0.3f, 0, -0.7f));
        _rig.Ui.Click(panel.AddSurface);
        Assert.Equal(SurfaceUIHandler.AddMorePointsText, toast.informationText.text);
        var count = Editor.CurrentWorkSpace.Objects.Count;
        Assert.True(panel.AnchorPoint_.m_UpdateAnchorPointPosition, "the reticle stopped following the floor");

        Draw(new Vector3(0f, 0, -0.2f));
        _rig.Ui.Click(panel.AddSurface);
        Assert.Equal(count + 1, Editor.CurrentWorkSpace.Objects.Count);
    }

    [Fact]
    public void A_plane_that_cannot_be_made_shows_the_error_changes_nothing_and_the_drawing_goes_on()
    {
        var data = Editor.m_ExperienceDataInterfaceManager;
        // Kept so that it can be put back for the retry. Without a template the loader has no
        // plane to give, which forces the failure.
        var template = data.mExperienceDataManager.MediaLoader.surfacePlaneTemplatePrefab;
        data.mExperienceDataManager.MediaLoader.surfacePlaneTemplatePrefab = null;
        var panel = OpenDrawing();
        var tool = panel.PollygonController;
        Draw(new Vector3(-0.3f, 0, -0.7f), new Vector3(0.3f, 0, -0.7f), new Vector3(0f, 0, -0.2f));
        // Fetched before the failing press, along with the two counts, to show afterwards that the
        // drawing itself was not touched.
        var polygon = tool.getCurrentPointPolygon();
        var count = Editor.CurrentWorkSpace.Objects.Count;
        int undo = Editor.m_UndoRedoHandler.UndoCount;

        _rig.Ui.Click(panel.AddSurface);

        var popup = Editor.m_AssemblingAssetLoadingScreenPopupHandler;
        Assert.True(popup.node.activeInHierarchy);
        Assert.Matches("^Could not load <color=blue>SurfacePlane[0-9]+Object</color> \\?\\. Please retry$", popup.Content.text);
        Assert.Contains(_logs, l => l.StartsWith("=========UNABLE TO ADD PLANE ===========SurfacePlane"));
        Assert.Equal(count, Editor.CurrentWorkSpace.Objects.Count);
        Assert.Equal(undo, Editor.m_UndoRedoHandler.UndoCount);
        Assert.False(Editor.HasUnsavedChanges);
        Assert.True(panel.node.activeSelf);
        // A finished surface is moved to its first corner and doubled to 2n vertices. Still at the
        // origin with three vertices, the outline has not been converted, so a further corner can
        // join it correctly.
        Assert.Equal(Vector3.zero, polygon.transform.position);
        Assert.Equal(3, polygon.GetComponent<MeshFilter>().sharedMesh.vertexCount);
        // The popup is closed before drawing goes on, as it is still showing.
        _rig.Ui.Click(popup.Btn);
        Assert.False(Editor.m_AssemblingAssetLoadingScreen.activeSelf);

        // a fourth corner, and with the template back the plane is made from all four
        data.mExperienceDataManager.MediaLoader.surfacePlaneTemplatePrefab = template;
        Draw(new Vector3(-0.35f, 0, -0.3f));
        _rig.Ui.Click(panel.AddSurface);
        Assert.Equal(count + 1, Editor.CurrentWorkSpace.Objects.Count);
        var plane = Editor.CurrentWorkSpace.Objects[^1].GetComponent<AllObjectData>();
        Assert.Equal(4, plane.ExpSurfacePlanePolygonComponent.mExpSurfacePlanePolygonAssetData.ExpObjectPolygonVertices.Count);
        // Two sides of four corners each: the three drawn before the failure and the one added
        // after it.
        Assert.Equal(8, plane.GetComponentInChildren<MeshFilter>().sharedMesh.vertexCount);
    }

    [Fact]
    public void Back_discards_every_drawn_corner_and_closes_the_panel()
    {
        var panel = OpenDrawing();
        Draw(new Vector3(-0.3f, 0, -0.7f), new Vector3(0.3f, 0, -0.7f), new Vector3(0f, 0, -0.2f));
        // ToList copies the references now, because going back may empty the tool's own lists and
        // leave nothing to check.
        var drawn = panel.PollygonController.sLinesList.Concat(panel.PollygonController.sPolygonList).ToList();
        var count = Editor.CurrentWorkSpace.Objects.Count;

        _rig.Ui.Click(panel.m_BackButton);
        Host.Step();

        // An engine object converts to false once it has been destroyed, so this checks
        // destruction and not merely removal from the lists. The step before it lets a delayed
        // destruction happen.
        Assert.All(drawn, d => Assert.False(d));
        Assert.False(panel.node.activeSelf);
        Assert.True(ViewSwitch.MainScreenGameObject.activeSelf);
        Assert.Equal(count, Editor.CurrentWorkSpace.Objects.Count);
        // the kit gone, the next object to place still finds the floor
        ViewSwitch.SetSurfaceObjectSpawningView(false);
        ScanFloorAt(new Vector3(0.4f, 0, -0.4f));
    }
}
