/*
 * Drives the ruler with taps and reticle moves and checks the line objects, labels and counters
 * that result. A first tap opens a line and sets the point count to 1, the reticle then drags the
 * open end, and a second tap closes the line and puts the count back to 0. The open line, the
 * point count, the list of lines and the unit are static members of Ruler and UnitConverter, so
 * each step in a test builds on the state left by the steps before it.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;

namespace Miravex.Tests.ExperienceScene;

public class RulerTests : MeasuringSceneTest
{
    /// <summary>
    /// The coordinates are metres on the floor: (-1.5, -2) to (1.5, 2) is the root of 9 + 16, hence
    /// 5.00m, and half a metre is 19.69in.
    /// </summary>
    [Theory]
    [InlineData(MeasureUnit.CM, 0f, 0f, 1.2f, 0f, "120.00cm")]
    [InlineData(MeasureUnit.M, -1.5f, -2f, 1.5f, 2f, "5.00m")]
    [InlineData(MeasureUnit.FT, 0f, 0f, 0f, 1f, "3.28ft")]
    [InlineData(MeasureUnit.IN, 0.5f, 0.5f, 0f, 0.5f, "19.69in")]
    [InlineData(MeasureUnit.YD, -1f, 1f, 1f, 1f, "2.19yd")]
    public void Two_taps_measure_the_segment_between_them_in_the_current_unit(MeasureUnit unit, float x0, float z0, float x1, float z1, string text)
    {
        UnitConverter.mMeasureUnit = unit;
        Tap(x0, z0);
        Tap(x1, z1);

        var line = RulerLine(0);
        Assert.Equal(text, line.distanceText.text);
        Assert.False(line.isMoveing);
        Assert.Null(Ruler.mCurrentLineObj);
        Assert.Equal(0, Ruler.pointCount);
        ARSceneRig.Near(Floor(x0, z0), line.StartPointObject.transform.position);
        ARSceneRig.Near(Floor(x1, z1), line.EndPointObject.transform.position);
        // The label sits halfway along the segment, raised by 0.01 above the floor points.
        ARSceneRig.Near((Floor(x0, z0) + Floor(x1, z1)) * 0.5f + new Vector3(0, 0.01f, 0), line.cavansTextObj.position);
        Assert.Contains("current point is count is 0", _rig.Logs);
    }

    [Fact]
    public void An_open_line_starts_with_no_length_follows_the_reticle_and_a_third_tap_starts_a_new_line()
    {
        Tap(0, 0);
        var line = RulerLine(0);
        Assert.Equal("0.00cm", line.distanceText.text); // not the way to the origin of the room
        Assert.Equal(1, Ruler.pointCount);
        Aim(0.8f, 0);
        _rig.Host.Step();
        Assert.Equal("80.00cm", line.distanceText.text);
        ARSceneRig.Near(Floor(0.8f, 0), line.lineObj.GetPosition(1));

        // The second tap leaves the aimed direction: the root of 0.64 + 0.36 is 1 m, so the label
        // must move on from 80.00cm.
        Tap(0.8f, 0.6f);
        Assert.Equal("100.00cm", line.distanceText.text);
        Tap(-1f, 0);
        Assert.Equal(2, Ruler.sLinesList.Count);
        Assert.Same(Ruler.sLinesList[1], Ruler.mCurrentLineObj);
        Assert.NotNull(RulerLine(1).StartPointObject);
        Aim(-1f, 0.3f);
        Assert.Equal("100.00cm", line.distanceText.text); // the finished line stays as it is
    }

    [Fact]
    public void A_line_ends_where_the_second_tap_is_even_when_the_reticle_last_fed_it_elsewhere()
    {
        // With the reticle's own feeding off, the last fed end is (2, 0); a line that kept it
        // would read 200.00cm instead of 150.00cm.
        _rig.Reticle.UpdateAnchorPointPosition = false;
        Manager.AddPoint(Floor(0, 0));
        Manager.updateState(Floor(2f, 0));
        _rig.Host.Step();
        Manager.AddPoint(Floor(0, 1.5f));

        var line = RulerLine(0);
        Assert.Equal("150.00cm", line.distanceText.text);
        ARSceneRig.Near(Floor(0, 1.5f), line.EndPointObject.transform.position);
        ARSceneRig.Near(Floor(0, 1.5f), line.lineObj.GetPosition(1));
    }

    [Fact]
    public void Deleting_takes_back_the_newest_line_open_or_finished_and_removing_clears_them_all()
    {
        Tap(0, 0);
        Tap(1, 0);
        Tap(0, 1);
        var first = Ruler.sLinesList[0];
        var open = Ruler.sLinesList[1];

        Manager.deleteLastObj();
        // The step lets the deletion take effect before the line object is tested as a bool.
        _rig.Host.Step();
        Assert.False(open);
        Assert.Same(first, Assert.Single(Ruler.sLinesList));
        Assert.Null(Ruler.mCurrentLineObj);
        Assert.Equal(0, Ruler.pointCount);

        Tap(0.5f, 0.5f); // a new line, not the end of the deleted one
        Assert.Equal(2, Ruler.sLinesList.Count);
        Assert.Equal(1, Ruler.pointCount);

        Manager.deleteAllObjs();
        _rig.Host.Step();
        Assert.False(first);
        Assert.Empty(Ruler.sLinesList);
        Assert.Null(Ruler.mCurrentLineObj);
        Assert.Equal(0, Ruler.pointCount);
        Manager.deleteLastObj(); // nothing left: nothing happens
    }

    [Fact]
    public void Changing_the_unit_relabels_only_the_line_being_drawn()
    {
        Tap(0, 0);
        Tap(1, 0);
        Tap(0, 0.5f);
        // The open line now runs from z 0.5 to z 1.5, so it is 1 m long, the same length as the
        // finished line that keeps its centimetre label.
        Aim(0, 1.5f);
        UnitConverter.mMeasureUnit = MeasureUnit.M;
        _rig.Host.Step();
        Assert.Equal("100.00cm", RulerLine(0).distanceText.text);
        Assert.Equal("1.00m", RulerLine(1).distanceText.text);
        Assert.Equal(1f, RulerLine(1).Length, 4);
    }
}
