/*
 * Tests the height tool, which draws a vertical line up from a point tapped on the floor. While
 * the line is open, the hit panel, a plane through the camera along its forward and right axes,
 * supplies the point where it crosses the vertical above the base. A second tap ends the line and
 * stops the panel. The tests tap a base, pitch the camera from the room's centre, step some
 * frames, and compare the line's end and label with the expected crossing.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class HeightToolTests : MeasuringSceneTest
{
    public HeightToolTests()
    {
        Manager.mMeasureMode = MeasureMode.MeasureHeight;
        Manager.m_measureController = Heights;
    }

    private HeightController Heights => _rig.Kit.Heights;
    private PointLine HeightLine(int i) => Heights.sLinesList[i].GetComponent<PointLine>();

    /// <summary>The camera 1.5 m over the floor's centre, facing +z, pitched down by the angle (up when negative).</summary>
    private void AimFromCentre(float pitch, int frames = 2)
    {
        _rig.Camera.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Euler(pitch, 0f, 0f));
        _rig.Host.Step(frames);
    }

    /// <summary>A label's number; the panel lies hundreds of metres out, so its hits may be a tenth of a millimetre off.</summary>
    private static void Shows(float expected, string unit, string text)
    {
        Assert.EndsWith(unit, text);
        // The pattern rules out a sign, a thousands separator and anything but two decimals. The
        // tolerance then allows one step in the last digit plus float rounding.
        Assert.Matches(@"^\d+\.\d\d[a-z]+$", text);
        Assert.Equal(expected, float.Parse(text[..^unit.Length], System.Globalization.CultureInfo.InvariantCulture), 0.0101f);
    }

    /// <summary>
    /// With the camera at 1.5 m and the base 1 m ahead, the top is 1.5 - tan(pitch): -30 degrees
    /// gives 1.5 + 0.57735 = 2.07735. The label counts from 0.015 m above the floor, so a top of
    /// 1.5 reads 148.5 cm, or 1.485 * 3.28084 = 4.87 ft.
    /// </summary>
    [Theory]
    [InlineData(0f, MeasureUnit.CM, 148.5f, "cm", 1.5f)]   // level: the camera's own height
    [InlineData(-45f, MeasureUnit.CM, 248.5f, "cm", 2.5f)] // aimed up 45 degrees, 1 m away: 1 m higher
    [InlineData(45f, MeasureUnit.CM, 48.5f, "cm", 0.5f)]
    [InlineData(-30f, MeasureUnit.M, 2.06f, "m", 2.07735f)]
    [InlineData(0f, MeasureUnit.FT, 4.87f, "ft", 1.5f)]
    public void The_line_rises_from_the_base_to_where_the_cameras_viewing_plane_crosses_its_vertical(float pitch, MeasureUnit unit, float length,
        string word, float top)
    {
        UnitConverter.mMeasureUnit = unit;
        Tap(0, 1f);
        AimFromCentre(pitch);
        var line = HeightLine(0);
        Shows(length, word, line.distanceText.text);
        ARSceneRig.Near(new Vector3(0, top, 1f), line.mPoints[1], 1e-3f);

        _rig.Kit.Panel.addPoint(); // the reticle is off the floor; the tap still ends the line
        Assert.Equal(0, Heights.pointCount);
        Assert.False(Heights.isWorking);
        Assert.False(_rig.Kit.HitPanel.isWorking);
        Assert.Equal(Vector3.zero, _rig.Kit.HitPanel.hitPos);
        var text = line.distanceText.text;
        Shows(length, word, text);
        ARSceneRig.Near(new Vector3(0, top, 1f), line.EndPointObject.transform.position, 1e-3f);
        // The label sits 1 cm above the middle of the measured stretch, which runs from 0.015 to
        // the top; for a top of 1.5 that is 0.7575 + 0.01 = 0.7675.
        ARSceneRig.Near(new Vector3(0, (top + 0.015f) / 2 + 0.01f, 1f), line.cavansTextObj.position, 1e-3f);

        AimFromCentre(-30f);
        Assert.Equal(text, line.distanceText.text); // finished
    }

    [Fact]
    public void Until_the_plane_is_first_hit_the_end_stays_on_the_base_and_afterwards_keeps_the_last_hit()
    {
        Tap(0.5f, 1f);
        // Pitched down 80 degrees, the plane has dropped tan(80) = 5.67 m at a distance of 1 m,
        // far below the floor, so nothing above the base is hit.
        AimFromCentre(80f); // the viewing plane passes under the base point
        var line = HeightLine(0);
        ARSceneRig.Near(Floor(0.5f, 1f), line.mPoints[1]);
        Assert.Equal("0.00cm", line.distanceText.text);

        AimFromCentre(0f);
        Shows(148.5f, "cm", line.distanceText.text);
        AimFromCentre(80f);
        Shows(148.5f, "cm", line.distanceText.text);
        ARSceneRig.Near(new Vector3(0.5f, 1.5f, 1f), line.mPoints[1], 1e-3f);
    }

    [Fact]
    public void The_first_hit_of_a_new_line_is_its_own_not_the_last_lines_top()
    {
        Tap(0, 1f);
        AimFromCentre(0f);
        _rig.Kit.Panel.addPoint();
        // The earlier line ended at 1.5 m. If its hit position were kept, this line would show
        // 148.5 cm although the plane misses it.
        Tap(0.5f, 0.5f);
        AimFromCentre(80f);
        Assert.Equal("0.00cm", HeightLine(1).distanceText.text);
    }

    [Fact]
    public void The_hit_panel_lies_in_the_plane_of_the_cameras_forward_and_right_axes()
    {
        var panel = _rig.Kit.HitPanel.transform;
        Assert.Same(_rig.Camera, _rig.Kit.HitPanel.arCamera);
        float far = _rig.Camera.farClipPlane;
        // Turned 90 degrees about x, the panel's local y axis points along the camera's view. A y
        // scale of the far distance, centred at half of it, makes the panel reach from the camera
        // to the far clip plane.
        ARSceneRig.Near(new Vector3(90f, 0f, 0f), panel.localEulerAngles, 1e-3f);
        ARSceneRig.Near(new Vector3(0f, 0f, far / 2), panel.localPosition, 1e-3f);
        ARSceneRig.Near(new Vector3(20f, far, 10f), panel.localScale, 1e-3f);
        Assert.Equal(Layers.IgnoreRaycast, panel.node.layer);

        _rig.Camera.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Euler(-20f, 30f, 0f));
        var forward = _rig.Camera.transform.forward;
        // The ray starts 1 m below a point 2 m along the view direction and goes straight up, so
        // it meets the panel at that very point only if the panel contains the forward axis.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 1.5f, 0) + 2f * forward - Vector3.up, Vector3.up), out var hit));
        ARSceneRig.Near(new Vector3(0, 1.5f, 0) + 2f * forward, hit.point, 1e-3f);
    }

    [Fact]
    public void Deleting_the_open_line_stops_the_hit_panel_and_removing_clears_every_line()
    {
        Tap(0, 1f);
        AimFromCentre(0f);
        _rig.Kit.Panel.addPoint();
        Tap(0.5f, 0.5f);
        // The first line is finished and the second still follows the panel, so deleting the last
        // must remove only the open one and also stop the panel.
        var open = Heights.sLinesList[1];

        Manager.deleteLastObj();
        _rig.Host.Step();
        Assert.False(open);
        Assert.Single(Heights.sLinesList);
        Assert.False(_rig.Kit.HitPanel.isWorking);
        Assert.False(Heights.isWorking);
        Assert.Null(Heights.mCurrentLineObj);
        Assert.Equal(0, Heights.pointCount);

        // A new base has to start the panel again after the deletion, and removing everything
        // while this line is open must stop it once more.
        Tap(-0.5f, 0.5f);
        Assert.True(_rig.Kit.HitPanel.isWorking);
        Manager.deleteAllObjs();
        _rig.Host.Step();
        Assert.Empty(Heights.sLinesList);
        Assert.False(_rig.Kit.HitPanel.isWorking);
        Assert.Equal(0, Heights.pointCount);
    }

    [Fact]
    public void Without_a_hit_panel_the_height_tool_logs_it_and_its_line_stays_on_the_base()
    {
        using var rig = new ARSceneRig(withKit: false);
        var tool = new Node("Height tool").AddComponent<HeightController>();
        tool.linePerfab = MeasureTemplates.HeightLine(MeasureTemplates.CornerMarker());
        rig.Host.Step();
        Assert.Contains(" Can't find the HitPanel , please check if exist under the ARCamera Obj !", rig.Logs);
        tool.AddPoint(Floor(0, 1));
        rig.Host.Step(2);
        // With no panel to supply a hit, the end never leaves the base, so the second tap closes a
        // line of no length.
        tool.AddPoint(Floor(0, 1));
        Assert.Equal("0.00cm", tool.sLinesList[0].GetComponent<PointLine>().distanceText.text);
    }
}
