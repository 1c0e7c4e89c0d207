/*
 * Checks the annotation panel together with an editor that notes the calls, changes and label
 * steps it receives. `PanelOf` builds the panel and attaches it to the scene's factory, and labels
 * are then opened through their own handlers as a press would do. The last two tests need no
 * panel: they pass an annotation's record out and back in to see which colours survive when some
 * were never set.
 */
using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Tests.Panels.AnnotationScene;

namespace Miravex.Tests.Panels;

/// <summary>The annotation panel beside an editor that writes down what it is asked: choosing, closing and the saved looks of new labels.</summary>
public sealed class AnnotationPanelSelectionTests
{
    /// <summary>
    /// The panel is built beside the factory, under the same parent, and has to be attached before
    /// a label is opened so that the factory can fill it.
    /// </summary>
    private static AnnotationEditorPanel PanelOf(AnnotationScene s)
    {
        var panel = AnnotationEditorPanelLayout.Build(s.Factory.transform.parent);
        panel.Attach(s.Factory);
        return panel;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Choosing_a_label_to_edit_loads_it_without_marking_the_experience_changed(int type)
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var panel = PanelOf(s);
        var a = s.Annotate(Object("Engine", Vector3.zero), type);
        s.Step();
        // An unusual colour, so that finding it in the panel proves it was loaded from this
        // annotation and is no default.
        a.UpdateLableDataTextColor(new Color(0.5f, 0.2f, 0.1f, 1f), true);
        if (type == 0) a.LabelReference.EnableAnnotationEditor();
        else a.LabelReference3D.EnableAnnotationEditor();
        // Loading sets the panel's controls, and that must not be taken for an edit by the user:
        // no change is reported and no undo step recorded.
        Assert.Equal(0, editor.Changes);
        Assert.Empty(editor.LabelSteps);
        Assert.Equal(new Color(0.5f, 0.2f, 0.1f, 1f), panel.AnnotationTextColorShower.color);
        Assert.Equal(new Color(0.5f, 0.2f, 0.1f, 1f), a.AnnotationDataTextColor);
    }

    [Fact]
    public void A_press_outside_the_panel_closes_it_and_a_press_on_one_of_its_controls_does_not()
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var panel = PanelOf(s);
        var a = s.Annotate(Object("Engine", Vector3.zero), 0);
        s.Step();
        a.LabelReference.EnableAnnotationEditor();
        // Drops the calls made while opening, so the checks below see only what the two presses
        // cause.
        editor.Calls.Clear();

        var ui = UISystem.Current!;
        // The selected node decides what counts as outside: a control of the panel keeps it open,
        // no selection at all closes it.
        ui.SetSelected(panel.XOffset.node);
        s.Factory.CheckForUIInteraction();
        Assert.DoesNotContain("panel False", editor.Calls);

        ui.SetSelected(null);
        s.Factory.CheckForUIInteraction();
        Assert.Contains("panel False", editor.Calls);
        Assert.False(a.LabelReference.EdgeLine.enabled);
    }

    [Fact]
    public void The_close_button_closes_the_panel_through_the_editor()
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var panel = PanelOf(s);
        s.Step();
        panel.ClosePanel.Press();
        Assert.Contains("panel False", editor.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_new_label_saved_before_its_looks_were_taken_is_written_and_read_back_visible(int type)
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(Object("Engine", Vector3.zero), type);
        s.Step();
        // Taken while the annotation still holds its colours, as the reference for the second
        // record.
        var shown = a.GetAnnotationObject().ActiveAnnotationStyleData;
        // as if nothing had copied the label's looks into the annotation yet
        a.AnnotationDataTextColor = a.AnnotationDataTextBGColor = a.AnnotationHeadingTextColor = a.AnnotationHeadingTextBGColor = default;
        var style = a.GetAnnotationObject().ActiveAnnotationStyleData;
        Assert.Equal(shown.LableTextColor.ToColor(), style.LableTextColor.ToColor());
        Assert.Equal(shown.LableBGColor.ToColor(), style.LableBGColor.ToColor());
        // Guards against both records being equally invisible, in which case the comparisons above
        // would pass with an alpha of 0.
        Assert.NotEqual(0f, style.LableTextColor.ToColor().a);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_record_whose_colours_are_all_zero_keeps_the_colours_of_the_label_template(int type)
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(Object("Engine", Vector3.zero), type);
        s.Step();
        // Read before the record is altered. These are the colours a fresh annotation of this type
        // has.
        var template = (a.AnnotationDataTextColor, a.AnnotationDataTextBGColor);
        var record = a.GetAnnotationObject();
        record.ActiveAnnotationStyleData.LableTextColor = new ExpColor(new Color(0, 0, 0, 0));
        record.ActiveAnnotationStyleData.LableBGColor = new ExpColor(new Color(0, 0, 0, 0));
        // The record goes to a second, untouched annotation of the same type, whose colours must
        // not be overwritten by the zeros.
        var again = s.Annotate(Object("Pump", Vector3.one), type);
        again.SetAnnotationObject(record);
        Assert.Equal(template, (again.AnnotationDataTextColor, again.AnnotationDataTextBGColor));
        // Only type 0 has a flat label, and on a card annotation LabelReference is null, so the
        // shown text is checked for that type alone.
        if (type == 0) Assert.Equal(template.AnnotationDataTextColor, again.LabelReference.PrefabTEXT.color);
    }
}
