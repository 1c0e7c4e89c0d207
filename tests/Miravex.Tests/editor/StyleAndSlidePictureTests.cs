/*
 * Opens the shapes template in the editor scene and compares what the editor displays with the
 * data behind it. The colour tests select objects by name and hold the picker against the renderer
 * material or text component of the selected object. The slide test presses the add button and
 * reads the sprite of the new slide's icon before and after objects arrive. OpenShapes starts the
 * tests, since the template ID has to be in State before the editor opens. After a selection or an
 * added slide the tests step the host before they read the result.
 */
using Miravex.Backend;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// What the editor shows of an object's look and of a slide: the Style panel's colour picker opens on the colour
/// the selected object wears, undo of a colour brings that colour back, and a slide added with "+" shows a
/// picture of itself as soon as it has objects.
/// </summary>
[Collection("backend")]
public class StyleAndSlidePictureTests : EditorSceneTestBase
{
    private const string Shapes = "MiravexTemplate_ShapesShowcase";

    private CreatorProduct_MainScene OpenShapes()
    {
        State.SelectedTemplateExperienceID = Shapes;
        var e = OpenEditor();
        Assert.True(e.isExpLoaded);
        return e;
    }

    /// <summary>
    /// Single throws if no object or more than one carries the name, so an ambiguous template fails
    /// here instead of testing the wrong object.
    /// </summary>
    private static AllObjectData Shown(CreatorProduct_MainScene e, string name) =>
        e.CurrentWorkSpace.Objects.Select(o => o.GetComponent<AllObjectData>()).Single(d => d.mObjectName == name);

    /// <summary>
    /// Takes the first renderer found under the node, so an object with parts of different colours
    /// is judged by one of them.
    /// </summary>
    private static Color Worn(AllObjectData o) => o.node.GetComponentInChildren<Renderer>().sharedMaterial.color;

    /// <summary>
    /// Each channel may differ by less than 0.01, about two and a half steps of 255. Alpha is left
    /// out, so a wrong opacity passes.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) < 0.01f && Math.Abs(expected.g - actual.g) < 0.01f && Math.Abs(expected.b - actual.b) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_picker_opens_on_the_colour_the_selected_object_wears_and_undo_brings_that_colour_back()
    {
        var e = OpenShapes();
        var cube = Shown(e, "Cube");
        var sphere = Shown(e, "Sphere");
        Near(new Color(0.9f, 0.47f, 0.24f, 1), Worn(cube)); // the slide's colour, never chosen in the picker

        e.SetSelectedObj(cube.transform);
        Host.Step();
        e.PaintButton.Press();
        // Half a second of frames runs before the first read of the picker; the later selections
        // get a single step.
        Host.StepSeconds(0.5f);
        Near(Worn(cube), e.ColorPicker.color);
        e.SetSelectedObj(sphere.transform);
        Host.Step();
        Near(Worn(sphere), e.ColorPicker.color);

        e.SetSelectedObj(cube.transform);
        Host.Step();
        e.ColorPicker.onColorChanged.Invoke(new Color(0.2f, 0.2f, 0.9f, 1)); // dragging previews first
        Near(new Color(0.2f, 0.2f, 0.9f, 1), Worn(cube));
        // The committed colour differs from the previewed one, so the undo below shows that it
        // returns to the colour before the drag and not to the preview.
        e.ColorPicker.onColorCommitted.Invoke(new Color(0.1f, 0.8f, 0.2f, 1));
        Near(new Color(0.1f, 0.8f, 0.2f, 1), Worn(cube));
        e.Undo();
        Near(new Color(0.9f, 0.47f, 0.24f, 1), Worn(cube));
    }

    [Fact]
    public void The_picker_opens_on_a_3D_texts_own_colour()
    {
        var e = OpenShapes();
        var title = Shown(e, "Title");
        var own = title.ExpTextMeshDynamicTextComponent.GetTextColor();
        // Near ignores alpha, so without this check two unset, all-zero colours would compare
        // equal.
        Assert.True(own.a > 0);
        e.SetSelectedObj(title.transform);
        Host.Step();
        Near(own, e.ColorPicker.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slide_added_with_plus_shows_its_picture_once_it_has_objects(bool continueObjects)
    {
        // The preference is kept as a float, 1 for on and 0 for off, and is set before the editor
        // opens.
        PrefsManager.getInstance().SetEditorDuplicateSlideOnAddition(continueObjects ? 1f : 0f);
        var e = OpenShapes();
        int slides = e.AllWorkSpace.Count;
        e.AddContinuedWorkSpaceButton.Press();
        Host.Step();
        Assert.Equal(slides + 1, e.AllWorkSpace.Count);
        var added = e.AllWorkSpace[^1];
        Assert.Same(added, e.CurrentWorkSpace);
        Host.Step();
        if (continueObjects)
        {
            Assert.NotEmpty(added.Objects);
            Assert.NotNull(added.workspaceIcon.sprite); // the objects it took over, without leaving it
            return;
        }
        Assert.Empty(added.Objects);
        Assert.Null(added.workspaceIcon.sprite); // nothing to show yet

        // The object need not be there when the call returns: Pump waits until the slide holds it,
        // and two more steps pass before the picture is read.
        e.AddNewObjectDataAssetToWorkSpace(new Miravex.Panels.NewObjectData
        {
            assetUUID = "TextMesh42Object", assetName = "text", assetType = "TextMesh", assetMimeType = "TextMesh",
        });
        Pump(() => added.Objects.Count > 0);
        Host.Step();
        Host.Step();
        Assert.NotNull(added.workspaceIcon.sprite);
        // The slide is still the current one, so its picture did not depend on switching to
        // another slide.
        Assert.Same(added, e.CurrentWorkSpace);
    }
}
