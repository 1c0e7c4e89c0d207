/*
 * Checks how a PointLine labels its length and how lengths convert into the current unit. The
 * tests clone a line from a template, set its ends and start, stop or freeze it; a line in motion
 * is refreshed by stepping the headless host, so its text and renderer are read after a step. The
 * unit is process-wide state that the base class puts back, and the tests that do not set it count
 * on centimetres being current.
 */
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class MeasureLabelTests : MeasureTestBase
{
    /// <summary>
    /// The factors follow from the metre: 2.5 / 0.3048 gives 8.2021 ft, 2.5 / 0.0254 gives 98.42525
    /// in and 2.5 / 0.9144 gives 2.734033 yd. Values are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(MeasureUnit.CM, 2.5f, 250f, "cm")]
    [InlineData(MeasureUnit.M, 2.5f, 2.5f, "m")]
    [InlineData(MeasureUnit.FT, 2.5f, 8.2021f, "ft")]
    [InlineData(MeasureUnit.IN, 2.5f, 98.42525f, "in")]
    [InlineData(MeasureUnit.YD, 2.5f, 2.734033f, "yd")]
    [InlineData(MeasureUnit.None, 2.5f, 2.5f, "cm")]
    public void Lengths_convert_from_metres_into_the_current_unit(MeasureUnit unit, float metres, float expected, string word)
    {
        UnitConverter.mMeasureUnit = unit;
        Assert.Equal(expected, UnitConverter.convertToTargetUnit(metres), 3);
        Assert.Equal(word, UnitConverter.unitString());
    }

    private static PointLine NewLine(Vector3 at) =>
        EngineObject.Instantiate(MeasureTemplates.Line(MeasureTemplates.CornerMarker()), at, Quaternion.identity).GetComponent<PointLine>();

    /// <summary>
    /// Rounding happens after conversion: 1.234 m is 4.0486 ft and shows as 4.05ft, or 1.3495 yd
    /// and shows as 1.35yd.
    /// </summary>
    [Theory]
    [InlineData(MeasureUnit.CM, "123.40cm")]
    [InlineData(MeasureUnit.M, "1.23m")]
    [InlineData(MeasureUnit.FT, "4.05ft")]
    [InlineData(MeasureUnit.IN, "48.58in")]
    [InlineData(MeasureUnit.YD, "1.35yd")]
    public void A_moving_line_labels_its_length_with_two_decimals_just_past_its_end(MeasureUnit unit, string text)
    {
        UnitConverter.mMeasureUnit = unit;
        var line = NewLine(Vector3.zero);
        line.setPoint(0, new Vector3(0, 0.015f, 0));
        line.setPoint(1, new Vector3(1.234f, 0.015f, 0));
        line.StartMove(true);
        _host.Step();

        Assert.Equal(text, line.distanceText.text);
        Assert.Equal(UnitConverter.convertToTargetUnit(1.234f), line.Length, 4);
        // While the line moves, the label belongs 0.1 m beyond the end along the line and 0.01 m
        // above it: 1.234 + 0.1 = 1.334 and 0.015 + 0.01 = 0.025.
        ARSceneRig.Near(new Vector3(1.334f, 0.025f, 0), line.cavansTextObj.position);
        ARSceneRig.Near(Vector3.right, line.cavansTextObj.forward);
        Assert.True(line.lineObj.enabled);
        ARSceneRig.Near(new Vector3(1.234f, 0.015f, 0), line.lineObj.GetPosition(1));
        Assert.Equal(MeasureTemplates.LineWidth, line.lineObj.startWidth);
        // StartMove(true) asks for the start marker; the next test passes false and finds none.
        Assert.Equal("StartPoint", line.StartPointObject.name);
        Assert.Same(line.transform, line.StartPointObject.transform.parent);
        ARSceneRig.Near(new Vector3(0, 0.015f, 0), line.StartPointObject.transform.position);
    }

    [Fact]
    public void Stopping_a_line_puts_its_label_in_the_middle_and_an_end_marker_on_its_end_without_redrawing()
    {
        var line = NewLine(Vector3.zero);
        line.setPoint(1, new Vector3(0, 0, 2f));
        line.StartMove(false);
        _host.Step();
        line.setPoint(1, new Vector3(0, 0, 3f)); // moved after the last refresh
        // StopMove takes the points as they are now but does not refresh the text or the drawn
        // line. With the end moved from 2 m to 3 m, the label goes to the middle at 1.5 m and the
        // marker to 3 m, while the text still reads 200.00cm and the renderer still ends at 2 m.
        line.StopMove(true);
        _host.Step();

        Assert.Null(line.StartPointObject);
        ARSceneRig.Near(new Vector3(0, 0.01f, 1.5f), line.cavansTextObj.position);
        Assert.Equal("200.00cm", line.distanceText.text);
        ARSceneRig.Near(new Vector3(0, 0, 2f), line.lineObj.GetPosition(1));
        Assert.Equal("EndPoint", line.EndPointObject.name);
        ARSceneRig.Near(new Vector3(0, 0, 3f), line.EndPointObject.transform.position);
    }

    [Fact]
    public void A_static_line_draws_exactly_its_edge_and_ending_its_drawing_keeps_only_the_label()
    {
        var line = NewLine(new Vector3(1, 0, 1));
        line.createStaticLine(new Vector3(1, 0, 1), new Vector3(1, 0, 4));
        // No step comes before these checks, so createStaticLine has to write the text, the
        // renderer and the label position within the call.
        Assert.Equal("300.00cm", line.distanceText.text);
        ARSceneRig.Near(new Vector3(1, 0, 1), line.lineObj.GetPosition(0));
        ARSceneRig.Near(new Vector3(1, 0, 4), line.lineObj.GetPosition(1));
        ARSceneRig.Near(new Vector3(1, 0, 2.5f), line.cavansTextObj.position);

        line.StopMove(true);
        line.LineObjectDisable();
        Assert.False(line.lineObj.enabled);
        line.HandlePointLineOnEndDraw();
        _host.Step();
        Assert.Null(line.GetComponent<LineRenderer>());
        // A destroyed object converts to false even where a reference to it remains, so this holds
        // for a removed marker without needing the field to be null.
        Assert.False(line.EndPointObject);
        Assert.True(line.distanceText);
        Assert.Equal("300.00cm", line.distanceText.text);
    }
}
