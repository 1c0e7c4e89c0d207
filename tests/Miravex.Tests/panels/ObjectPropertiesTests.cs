/*
 * Checks the editor's transform inspector against objects of the sample scene. Select puts named
 * objects under the gizmo and steps, which fills the inspector's fields; OpenInspector then
 * presses the info button, and TypeInto edits a field through real clicks and keys. The Fields
 * table pairs each input field with the part of the transform it stands for, so one theory covers
 * position, rotation and scale. The last tests call the drag notifications directly: the first
 * call of a drag stores the starting value and later ones show the difference from it.
 */
using System.Globalization;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>
/// The transform inspector in the editor: it follows the selection, opens from the info button, takes typed
/// values for one or several objects (one undo step each), refuses text that is no number, and reads out drags.
/// </summary>
public sealed class ObjectPropertiesTests : IDisposable
{
    private readonly EditorRig _rig = new(sample: true);

    public void Dispose() => _rig.Dispose();

    private CreatorProduct_MainScene Editor => _rig.Editor;
    private ObjectPropertiesUIHandler Inspector => Editor.m_objectPropertiesUIHandler;

    /// <summary>
    /// Replaces the earlier selection and steps so that the inspector takes over the new one.
    /// Returns only the first named object; a test that selects two fetches the other from the rig.
    /// </summary>
    private AllObjectData Select(params string[] names)
    {
        var objects = names.Select(_rig.Sample).ToList();
        Editor.transformGizmo.ClearTargets(false);
        Editor.transformGizmo.AddTarget(objects.Select(o => o.transform).ToList());
        _rig.Ui.Step();
        return objects[0];
    }

    /// <summary>
    /// Needs a selection first, as the inspector closes when nothing is selected.
    /// </summary>
    private void OpenInspector()
    {
        Editor.m_ObjectProperties.Press();
        _rig.Ui.Step();
        Assert.True(Inspector.m_InspectorUI.activeInHierarchy);
    }

    /// <summary>Clicks into the field, types over what it shows and presses Return, as a user does.</summary>
    private void TypeInto(InputField field, string text)
    {
        // Empties the field silently, so the typed text replaces the old value instead of joining
        // it and the emptying does not count as an edit. With an empty text to type, Return then
        // commits an empty field.
        field.SetTextWithoutNotify("");
        _rig.Ui.Type(UiHarness.PathOf(field.node), text);
        // Return commits the value and ends the edit.
        _rig.Host.PressKey(Key.Return);
        _rig.Ui.Step();
    }

    /// <summary>
    /// Rounds to three decimals, so that tiny float differences, as when angles are read back from
    /// a rotation, do not fail a comparison. The invariant culture keeps the decimal point on any
    /// machine.
    /// </summary>
    private static string Show(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:0.###} {1:0.###} {2:0.###}", v.x, v.y, v.z);

    /// <summary>
    /// Says which input to type into, which vector of the transform it changes, and which component
    /// of that vector: 0, 1 or 2 for x, y or z.
    /// </summary>
    private sealed record Field(Func<ObjectPropertiesUIHandler, InputField> Of, Func<Transform, Vector3> Read, int Axis);

    private static readonly Dictionary<string, Field> Fields = new()
    {
        ["position x"] = new(i => i.m_Posx, t => t.localPosition, 0),
        ["position y"] = new(i => i.m_Posy, t => t.localPosition, 1),
        ["position z"] = new(i => i.m_Posz, t => t.localPosition, 2),
        ["rotation x"] = new(i => i.m_Rotatex, t => t.localEulerAngles, 0),
        ["rotation y"] = new(i => i.m_Rotatey, t => t.localEulerAngles, 1),
        ["rotation z"] = new(i => i.m_Rotatez, t => t.localEulerAngles, 2),
        ["scale x"] = new(i => i.m_Scalex, t => t.localScale, 0),
        ["scale y"] = new(i => i.m_Scaley, t => t.localScale, 1),
        ["scale z"] = new(i => i.m_Scalez, t => t.localScale, 2),
    };

    /// <summary>
    /// Gives the theory only the keys; the test looks up the entry again by name.
    /// </summary>
    public static IEnumerable<object[]> FieldNames => Fields.Keys.Select(k => new object[] { k });

    [Fact]
    public void The_info_button_opens_the_inspector_on_the_selection_and_an_empty_selection_closes_it()
    {
        var sun = Select("Sun");
        // Selecting alone does not open the inspector; that takes the info button.
        Assert.False(Inspector.m_InspectorUI.activeSelf);
        OpenInspector();
        Assert.Equal(sun.mObjectName, Inspector.m_TransformnameInputField.text);
        var p = sun.transform.localPosition;
        Assert.Equal(new[] { p.x, p.y, p.z }.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)),
            new[] { Inspector.m_Posx.text, Inspector.m_Posy.text, Inspector.m_Posz.text });
        Assert.Equal(new[] { sun.transform }, Inspector.TargetGameObject);

        Editor.transformGizmo.ClearTargets(true);
        _rig.Ui.Step();
        Assert.False(Inspector.m_InspectorUI.activeSelf);
    }

    [Theory]
    [MemberData(nameof(FieldNames))]
    public void A_typed_value_sets_that_component_of_every_selected_object_and_undo_takes_it_back(string name)
    {
        var f = Fields[name];
        var sun = Select("Sun", "Planet");
        var planet = _rig.Sample("Planet");
        OpenInspector();
        var before = (Show(f.Read(sun.transform)), Show(f.Read(planet.transform)));
        int steps = _rig.History.UndoCount;

        TypeInto(f.Of(Inspector), "1.25");
        Assert.Equal(1.25f, f.Read(sun.transform)[f.Axis], 3);
        Assert.Equal(1.25f, f.Read(planet.transform)[f.Axis], 3);
        // Two objects change but the history grows by one, so a single undo has to restore both.
        Assert.Equal(steps + 1, _rig.History.UndoCount);
        Assert.True(Editor.HasUnsavedChanges);
        // The edit must be over after Return; while it lasts, values set from code count as the
        // user's.
        Assert.False(Inspector.UserEditing);
        // A rotation is also kept in a vector beside the transform, and the typed angle has to
        // reach both.
        if (name.StartsWith("rotation")) Assert.Equal(1.25f, sun.ObjectRotationVector[f.Axis], 3);

        Editor.Undo();
        Assert.Equal(before, (Show(f.Read(sun.transform)), Show(f.Read(planet.transform))));
        Editor.Redo();
        Assert.Equal(1.25f, f.Read(planet.transform)[f.Axis], 3);
    }

    /// <summary>
    /// The comma is taken neither as a decimal sign nor as a separator of thousands, the row of
    /// nines is past the range of a float, and "--" is what a field shows for mixed values, so
    /// confirming such a field must change nothing.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData("999999999999999999999999999999999999999999")]
    [InlineData("NaN")]
    [InlineData("--")]
    public void Text_that_is_no_number_leaves_every_field_and_object_as_it_was(string typed)
    {
        var sun = Select("Sun");
        OpenInspector();
        var before = (Show(sun.transform.localPosition), Show(sun.transform.localEulerAngles), Show(sun.transform.localScale));
        // ToList reads the texts now; a lazy query would be read only at the comparison and would
        // match itself.
        var shown = Fields.Values.Select(f => f.Of(Inspector).text).ToList();
        int steps = _rig.History.UndoCount;
        foreach (var f in Fields.Values) TypeInto(f.Of(Inspector), typed);
        Assert.Equal(before, (Show(sun.transform.localPosition), Show(sun.transform.localEulerAngles), Show(sun.transform.localScale)));
        Assert.Equal(shown, Fields.Values.Select(f => f.Of(Inspector).text).ToList());
        Assert.Equal(steps, _rig.History.UndoCount);
    }

    [Fact]
    public void A_value_set_from_code_while_no_one_edits_is_not_taken()
    {
        var sun = Select("Sun");
        var x = sun.transform.localPosition.x;
        // Calls the field's handler with no edit under way, so it must be ignored. Otherwise
        // showing a rounded value in a field could write the rounding back to the object.
        Inspector.SetPosx("3");
        Assert.Equal(x, sun.transform.localPosition.x);
    }

    [Fact]
    public void A_typed_name_names_every_selected_object_and_different_names_show_as_mixed()
    {
        var sun = Select("Sun", "Planet");
        OpenInspector();
        Assert.Equal(ObjectPropertiesUIHandler.Mixed, Inspector.m_TransformnameInputField.text);
        TypeInto(Inspector.m_TransformnameInputField, "Body");
        Assert.Equal("Body", sun.mObjectName);
        Assert.Equal("Body", _rig.Sample("Planet").mObjectName);
        // Selects again so that the field is filled anew from the objects and not left with the
        // typed text.
        Select("Sun", "Planet");
        Assert.Equal("Body", Inspector.m_TransformnameInputField.text);
    }

    [Fact]
    public void With_two_objects_a_component_that_differs_shows_as_mixed_and_a_common_one_shows_its_value()
    {
        var sun = _rig.Sample("Sun");
        var planet = _rig.Sample("Planet");
        // Set before selecting, because the fields take their values from the selection. Only y
        // agrees, at 2, so x and z show the mark for mixed values. The fields are filled even
        // though the inspector is not open.
        sun.transform.localScale = new Vector3(1f, 2f, 3f);
        planet.transform.localScale = new Vector3(4f, 2f, 5f);
        Select("Sun", "Planet");
        Assert.Equal(new[] { "--", "2", "--" }, new[] { Inspector.m_Scalex.text, Inspector.m_Scaley.text, Inspector.m_Scalez.text });
    }

    // ------------------------------------------------------------------ the drag read-out

    [Fact]
    public void A_move_along_one_axis_reads_out_one_distance_and_a_plane_move_three()
    {
        var sun = Select("Sun");
        // The read-out tests a drag in the view, so the pointer first has to be clear of the
        // controls; the next line makes sure of it.
        _rig.Host.MoveTo(new Vector2(270, 600)); // the pointer drags in the view, not over a control
        Assert.False(UISystem.PointerOverUI);
        Inspector.SetObjectPosition(true); // the drag's first notification keeps where it began
        // One unit counts as 100 cm, so 0.03 reads as 3.0 cm. Only one axis moved, so only one
        // number is shown.
        sun.transform.localPosition += new Vector3(0.03f, 0, 0);
        Inspector.SetObjectPosition(true);
        Assert.Equal("3.0 cm", Inspector.m_DisplacementText.text);

        Inspector.DisplacementPanelState(false); // the drag ends: the next one starts afresh
        Inspector.SetObjectPosition(true);
        // Measured from the new start, x reads 1.0 cm; had the old start been kept, it would read
        // 4.0. Once two axes have moved, all three are shown, even the still one.
        sun.transform.localPosition += new Vector3(0.01f, 0.02f, 0);
        Inspector.SetObjectPosition(true);
        Assert.Equal("1.0 cm,2.0 cm,0.0 cm", Inspector.m_DisplacementText.text);
        Assert.True(Inspector.m_DisplacementUI.activeSelf);

        Inspector.DisplacementPanelState(false);
        _rig.Ui.StepSeconds(0.2f);
        // The panel outlasts the drag for a moment: it is still there after 0.2 seconds and gone,
        // with its text cleared, after 0.4.
        Assert.True(Inspector.m_DisplacementUI.activeSelf);
        _rig.Ui.StepSeconds(0.2f);
        Assert.False(Inspector.m_DisplacementUI.activeSelf);
        Assert.Equal("", Inspector.m_DisplacementText.text);
    }

    [Fact]
    public void A_turn_reads_out_degrees_of_the_stored_rotation_and_the_fields_follow_it()
    {
        var sun = Select("Sun");
        sun.ObjectRotationVector = Vector3.zero;
        // The call with angle 0 begins the turn from the stored rotation, which was set to zero
        // above so that the read-out is known.
        Inspector.SetObjectRotation(true, Vector3.up, 0f);
        Inspector.SetObjectRotation(true, Vector3.up, 45f);
        Assert.Equal("45°", Inspector.m_DisplacementText.text);
        // During a turn the field shows two decimals, unlike the shorter form it has after a
        // selection.
        Assert.Equal("45.00", Inspector.m_Rotatey.text);
        Inspector.SetObjectRotation(true, Vector3.up, 0.5f);
        // A further call with 0.5 neither raises the read-out to 46 nor starts it again from the
        // small angle.
        Assert.Equal("45°", Inspector.m_DisplacementText.text);
    }

    [Fact]
    public void A_scale_reads_out_percent_per_axis()
    {
        var sun = Select("Sun");
        sun.transform.localScale = Vector3.one;
        Inspector.SetObjectScale(true);
        // The growth is taken relative to the start: 1.5 against 1 is 50 %, and one changed axis
        // gives one number.
        sun.transform.localScale = new Vector3(1.5f, 1f, 1f);
        Inspector.SetObjectScale(true);
        Assert.Equal("50 %", Inspector.m_DisplacementText.text);
        sun.transform.localScale = new Vector3(2f, 2f, 2f);
        Inspector.SetObjectScale(true);
        // Still measured from the first call's scale of 1, so 2 reads as 100 %; against the 1.5 in
        // between, x would read about 33 %.
        Assert.Equal("100 %,100 %,100 %", Inspector.m_DisplacementText.text);
    }
}
