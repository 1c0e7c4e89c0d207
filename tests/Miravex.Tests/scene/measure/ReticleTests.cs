/*
 * Checks the AnchorPoint reticle and the manager between it and the measuring tool. While frames
 * run, a plane under the reticle shows it, changes the toast and sends the hit to the tool in
 * drawing modes; without a plane it hides and adds nothing. The tests change the camera pose, the
 * permission or the planes on a simulated device and step the host before reading the result.
 * Further tests cover switching the AR services, merged planes and a manager that finds no tool.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class ReticleTests : IDisposable
{
    /// <summary>
    /// Starts without a detected floor; tests that need a plane ask for one themselves.
    /// </summary>
    private readonly ARSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private AnchorPoint Reticle => _rig.Reticle;

    [Fact]
    public void Off_a_plane_the_reticle_hides_says_scanning_and_adds_no_point()
    {
        // The floor is known here, so the reticle hides because it misses the plane and not
        // because there is none.
        _rig.DetectFloor();
        _rig.Camera.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Euler(-30f, 0f, 0f)); // at the wall
        _rig.Host.Step();
        Assert.False(Reticle.isActive);
        Assert.False(Reticle.AnchorMesh.enabled);
        Assert.Equal("Scanning..", _rig.Toast.informationText.text);
        Assert.Equal(2f, _rig.Toast.toastTime);
        Assert.True(_rig.Toast.node.activeSelf);
        // Called directly, past any button, so the reticle itself has to refuse the point while it
        // is inactive.
        Reticle.AddPoint();
        Assert.Equal(0, _rig.Tool.pointCount);
    }

    [Fact]
    public void On_a_plane_the_reticle_shows_over_the_hit_says_add_point_and_feeds_the_tool_in_drawing_modes()
    {
        _rig.DetectFloor();
        int found = 0;
        // Counts over several frames spent on the plane; the total of one at the end shows that
        // the event is not raised on each frame.
        Reticle.trackPlaneEvent += () => found++;
        // The first point gives the tool an open line, whose free end is what the reticle feeds.
        _rig.Tool.AddPoint(new Vector3(0, 0.015f, 0));
        _rig.LookDownAt(0.7f, -0.4f);
        _rig.Host.Step();
        Assert.True(Reticle.isActive);
        Assert.True(Reticle.AnchorMesh.enabled);
        Assert.Equal("Add Point!", _rig.Toast.informationText.text);
        ARSceneRig.Near(new Vector3(0.7f, 0.015f, -0.4f), Reticle.hitPosition);
        ARSceneRig.Near(new Vector3(0.7f, 0.015f, -0.4f), Reticle.transform.position);
        ARSceneRig.Near(new Vector3(0.7f, 0.015f, -0.4f), _rig.Tool.sLinesList[0].GetComponent<PointLine>().mPoints[1]);

        // Only the mode changes and the tool stays the same, so the mode alone must stop the
        // feeding. The line's end keeps the old spot although the reticle is aimed at (0.2, 0.2).
        _rig.Manager.mMeasureMode = MeasureMode.MeasureHeight; // the reticle does not feed the height tool
        _rig.LookDownAt(0.2f, 0.2f);
        _rig.Host.Step(3);
        ARSceneRig.Near(new Vector3(0.7f, 0.015f, -0.4f), _rig.Tool.sLinesList[0].GetComponent<PointLine>().mPoints[1]);
        Assert.Equal(1, found);
    }

    [Fact]
    public void Without_camera_permission_only_the_permission_panel_shows_until_permission_comes()
    {
        _rig.DetectFloor();
        _rig.Device.CameraPermissionGranted = false;
        // Hidden beforehand, because the reticle would otherwise show the toast again during the
        // step; it must stay hidden while permission is missing.
        _rig.Toast.node.SetActive(false);
        _rig.Host.Step();
        Assert.True(_rig.PermissionPanel.activeSelf);
        Assert.False(_rig.Toast.node.activeSelf);

        _rig.Device.CameraPermissionGranted = true;
        _rig.Host.Step();
        Assert.False(_rig.PermissionPanel.activeSelf);
    }

    [Theory]
    [InlineData(CameraPermissionPrompt.DenyButton, true)]
    [InlineData(CameraPermissionPrompt.AllowButton, false)]
    public void The_users_answer_to_the_camera_question_decides_whether_the_permission_panel_stays(string answer, bool panelShown)
    {
        _rig.Device.CameraPermission = ARCameraPermission.NotDetermined; // a phone that has not asked yet
        _rig.Host.Step(2);
        Assert.True(_rig.PermissionPanel.activeSelf); // no camera while the question is open

        // The prompt is not part of the rig's own objects, so its button is looked up by name
        // among the buttons in the scene; exactly one may match.
        _rig.Host.Click(EngineObject.FindObjectsOfType<Button>().Single(b => b.name == answer));
        _rig.Host.Step();
        Assert.Equal(panelShown, _rig.PermissionPanel.activeSelf);
    }

    [Fact]
    public void Enabling_turns_the_services_and_following_on_and_disabling_turns_them_off()
    {
        // The checks follow without a step, so the services must switch while the node is being
        // turned off or on.
        Reticle.node.SetActive(false);
        Assert.False(_rig.Planes.enabled);
        Assert.False(_rig.Raycasts.enabled);
        Assert.False(Reticle.m_UpdateAnchorPointPosition);
        Reticle.node.SetActive(true);
        Assert.True(_rig.Planes.enabled);
        Assert.True(_rig.Raycasts.enabled);
        Assert.True(Reticle.m_UpdateAnchorPointPosition);
        // The middle of a screen 540 wide and 960 high.
        Assert.Equal(new Vector3(270, 480, 0), Reticle.screenCenter);
    }

    [Fact]
    public void A_plane_merged_into_another_is_hidden()
    {
        // Small new planes and a narrow view keep the spots at x = -1 and x = 1 apart, so that two
        // planes form instead of one.
        _rig.Device.NewPlaneHalfSize = 0.3f;
        _rig.Camera.fieldOfView = 10f;
        _rig.LookDownAt(-1f, 0);
        Assert.True(_rig.Host.RunUntil(() => _rig.Planes.trackables.Count == 1, 600));
        _rig.LookDownAt(1f, 0);
        Assert.True(_rig.Host.RunUntil(() => _rig.Planes.trackables.Count == 2, 600));
        // Planes are listed in the order they were found, so index 1 is the later one, expected to
        // be absorbed by the first.
        var younger = _rig.Planes.trackables[1];
        _rig.LookDownAt(0.1f, 0); // the older plane grows towards the younger
        _rig.Host.StepSeconds(3f);
        _rig.LookDownAt(0.45f, 0);
        // Waits for the merge itself, with a limit so that a merge that never comes fails the
        // test. Only the absorbed plane is hidden; the one that took it over stays visible.
        Assert.True(_rig.Host.RunUntil(() => younger.subsumedBy != null, 600));
        Assert.False(younger.node.activeSelf);
        Assert.True(_rig.Planes.trackables[0].node.activeSelf);
    }

    [Fact]
    public void A_manager_without_a_tool_logs_it_and_does_nothing()
    {
        using var rig = new ARSceneRig(withKit: false);
        var manager = new Node("Manager").AddComponent<ARMeasureManager>();
        rig.Host.Step();
        // The message is matched as it stands, spaces included, so a change to its wording has to
        // be made here too.
        Assert.Contains(" MeasureLine Object is Null, Please check if have LinesController,HeightController or TriangleController in project ! ", rig.Logs);
        // Each call passes if it returns without throwing; there is no tool whose state could be
        // checked.
        manager.AddPoint(Vector3.zero);
        manager.updateState(Vector3.zero);
        manager.deleteAllObjs();
        manager.deleteLastObj();
    }
}
