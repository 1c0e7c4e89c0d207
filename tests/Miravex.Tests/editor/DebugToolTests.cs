/*
 * Checks a panel of number fields that edits the handle sizes of a transform tool. The constructor
 * builds the tool and the panel on a test canvas and steps once, so the panel can read its start
 * sizes. Tests then type, click and compare three places that must agree: the tool's sizes, the
 * field texts and the values the panel holds.
 */
using System.Globalization;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

public class DebugToolTests : IDisposable
{
    private readonly UiHarness _ui;
    private DebugTool _panel;
    private TransformGizmo _tool;

    public DebugToolTests()
    {
        _ui = new UiHarness(build: canvas =>
        {
            _tool = new Node("Camera", typeof(Camera)).AddComponent<TransformGizmo>();
            _panel = DebugToolLayout.Build(canvas.transform);
        });
        _ui.Step(); // the panel finds the tool when it starts
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Fields use the current culture, so 0.25 may read "0,25". Typed and expected texts both go
    /// through here to match it.
    /// </summary>
    private static string Shown(float v) => v.ToString(CultureInfo.CurrentCulture);

    /// <summary>Clears the field, types the text and presses Return, as a user would.</summary>
    private void Enter(string field, string text)
    {
        var f = _ui.Get<InputField>(field);
        _ui.Click(f.node);
        // Twelve presses outlast the texts used here, such as "0.035" with five characters; a
        // longer text would leave a rest.
        for (int i = 0; i < 12; i++) _ui.Host.PressKey(Key.Backspace);
        _ui.Host.TypeText(text);
        _ui.Host.PressKey(Key.Return);
    }

    /// <summary>
    /// Read anew from the tool at each use. Expected arrays must keep this order: length, width,
    /// plane, triangle, box.
    /// </summary>
    private float[] ToolSizes => new[] { _tool.handleLength, _tool.handleWidth, _tool.planeSize, _tool.triangleSize, _tool.boxSize };

    [Fact]
    public void The_fields_show_the_tool_sizes_it_found_at_start()
    {
        Assert.Same(_tool, _panel.gizmo);
        Assert.Equal(Shown(0.25f), _ui.Text("HandleLengthIF"));
        Assert.Equal(Shown(0.003f), _ui.Text("HandleWidthIF"));
        Assert.Equal(Shown(0.035f), _ui.Text("PlaneSizeIF"));
        Assert.Equal(Shown(0.03f), _ui.Text("TriangleSizeIF"));
        Assert.Equal(Shown(0.03f), _ui.Text("BoxSizeIF"));
    }

    [Fact]
    public void Changing_the_width_changes_only_the_width_and_the_rest_stays_as_the_panel_holds_it()
    {
        _tool.handleLength = 0.9f; // changed behind the panel's back
        Enter("HandleWidthIF", Shown(0.01f));
        // An edit writes the panel's whole set of values to the tool, so the length goes from 0.9
        // back to the held 0.25.
        Assert.Equal(new[] { 0.25f, 0.01f, 0.035f, 0.03f, 0.03f }, ToolSizes);
        Assert.Equal(0.01f, _panel.CurrentDebugValues.HandleWidthVal);
        // The defaults must be a separate copy: if they followed the edit to 0.01, a reset could
        // not restore 0.003.
        Assert.Equal(0.003f, _panel.DefaultDebugValues.HandleWidthVal);
    }

    [Fact]
    public void Reset_after_several_changes_brings_back_the_start_sizes_in_the_tool_and_the_fields()
    {
        Enter("HandleLengthIF", "1");
        Enter("PlaneSizeIF", Shown(0.2f));
        Enter("BoxSizeIF", Shown(0.1f));
        _ui.Click("ResetButton");
        Assert.Equal(new[] { 0.25f, 0.003f, 0.035f, 0.03f, 0.03f }, ToolSizes);
        Assert.Equal(Shown(0.25f), _ui.Text("HandleLengthIF"));
        Assert.Equal(Shown(0.035f), _ui.Text("PlaneSizeIF"));
        Assert.Equal(Shown(0.03f), _ui.Text("BoxSizeIF"));
        // The held values must be reset too, or the next edit of another field would write the
        // length 1 back to the tool.
        Assert.Equal(0.25f, _panel.CurrentDebugValues.HandleLengthVal);
    }

    [Theory]
    [InlineData("-0.5")]
    [InlineData("")]
    [InlineData(".")]
    public void Text_that_is_no_size_changes_nothing_and_the_field_shows_the_size_in_use(string text)
    {
        // A size other than the default 0.03 comes first, so falling back to the default would not
        // pass for keeping the size in use.
        Enter("TriangleSizeIF", Shown(0.05f));
        Enter("TriangleSizeIF", text);
        Assert.Equal(0.05f, _tool.triangleSize);
        Assert.Equal(Shown(0.05f), _ui.Text("TriangleSizeIF"));
    }

    [Fact]
    public void The_header_shows_and_hides_the_fields()
    {
        Assert.True(_ui.Shows("HandleLengthIF"));
        _ui.Click("ToggleButton");
        Assert.False(_ui.Shows("HandleLengthIF"));
        // The header button must stay visible, since the second click needs it to bring the fields
        // back.
        Assert.True(_ui.Shows("ToggleButton"));
        _ui.Click("ToggleButton");
        Assert.True(_ui.Shows("HandleLengthIF"));
    }
}
