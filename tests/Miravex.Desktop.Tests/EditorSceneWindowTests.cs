/*
 * Loads the editor with a two-slide experience and checks that what the captured window shows
 * agrees with the editor's own state. One test moves between slides at a tall and a wide window
 * size, and the other adds a shape and recolours it. Colour predicates stand in for object
 * recognition: the sun is found as orange and the crate as green, both in the view and in the
 * slide strip. Both tests wait for a state with StepUntil before they capture, and clean up the
 * drawer and the static editor instance in a finally block.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>The editor scene in the window with a two-slide experience built in code, stepped to slide 2 by a click.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorSceneWindowTests
{
    private readonly WindowFixture _window;
    public EditorSceneWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Internal because the AR test uses it as well. The upper limit on green keeps pale and yellow
    /// pixels out, and the limit on blue rejects white.
    /// </summary>
    internal static bool Orange(Color32 c) => c.r > 150 && c.g > 70 && c.g < 225 && c.b < 110;
    /// <summary>
    /// Asks green to lead both other channels, so grey and white never pass however bright they
    /// are.
    /// </summary>
    private static bool Green(Color32 c) => c.g > 110 && c.g > c.r + 40 && c.g > c.b + 20;

    /// <summary>
    /// Reads the slide's frame in the strip: two pixels in from its left edge, at half height,
    /// which misses the thumbnail picture in the middle.
    /// </summary>
    private static Color32 Frame(ImageData img, WorkSpace slide)
    {
        var r = RectTransform.Of(slide.node).ScreenRect;
        return At(img, new Vector3(r.xMin + 2, r.center.y, 0));
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_editor_draws_the_slide_in_its_view_and_strip_and_the_next_button_steps_to_slide_two(int width, int height)
    {
        var host = _window.Fresh();
        AppComposition.Register(host.Engine);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(width, height);
            // wholly on the X screen, so that the pointer can reach every part of a tall window
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            host.Engine.Scenes.LoadNow(SceneIndices.Editor);
            host.Step();
            var editor = CreatorProduct_MainScene.instance;
            var slides = EditorSample.TwoSlides(editor);
            // The argument true includes inactive objects, which matters because the crate is
            // hidden while slide 1 shows.
            foreach (var data in editor.ParentGrid.GetComponentsInChildren<AllObjectData>(true))
                data.ExpModelComponent.timeToReachTarget = 0.2f; // a short glide keeps the test quick
            var overlay = Node.Find("Transition Overlay");
            _window.StepUntil(() => !overlay.activeSelf, () => "the transition overlay is still up", 10);
            var view = Platform.Rendering.Camera.main;
            var sun = editor.ParentGrid.Find("Sun");
            var box = editor.ParentGrid.Find("Crate");

            var one = _window.Capture($"slide-1-{width}x{height}", frames: 3);
            Assert.True(Orange(At(one, view, sun.position)), $"the sun at {At(one, view, sun.position)}");
            // The crate belongs to slide 2, so its absence here and its green pixel later show
            // that the slides really differ.
            Assert.False(box.node.activeInHierarchy);
            // The selected slide has the accent colour and the other the surface colour; after the
            // step the two must have changed places.
            Assert.True(Near(Frame(one, slides[0]), AppTheme.Default.Palette.Accent, 20), $"slide 1's frame {Frame(one, slides[0])}");
            Assert.True(Near(Frame(one, slides[1]), AppTheme.Default.Palette.Surface, 20), $"slide 2's frame {Frame(one, slides[1])}");
            // both thumbnails show their slide, not an empty picture
            Assert.True(Count(one, RectTransform.Of(slides[0].workspaceIcon.node).ScreenRect, Orange) > 3, "slide 1's thumbnail shows no sun");
            Assert.True(Count(one, RectTransform.Of(slides[1].workspaceIcon.node).ScreenRect, Green) > 3, "slide 2's thumbnail shows no box");

            XInput.Click(host, RectTransform.Of(editor.NextSlideButton.node).ScreenCenter);
            // The sun's place on slide 2 is given in its parent's space, so it is converted to
            // world space before it is compared with the sun's position.
            var target = sun.parent.TransformPoint(new Vector3(0.3f, 0.9f, 0.4f));
            // The slide index changes before the glide has finished, so the wait also asks for the
            // sun to be within a millimetre of its target and for the loading screen to be gone.
            _window.StepUntil(() => editor.CurrentWorkSpace == slides[1] && (sun.position - target).magnitude < 1e-3f && !editor.LoadingScreen.activeSelf,
                () => $"slide {editor.SelectedIdx + 1} shown, the sun {(sun.position - target).magnitude} m from its place", 10);
            var two = _window.Capture($"slide-2-{width}x{height}", frames: 3);

            Assert.Equal("2 / 2", editor.showSelectedSlideNo.text);
            Assert.True(Orange(At(two, view, sun.position)), $"the sun at {At(two, view, sun.position)} on slide 2");
            Assert.True(Green(At(two, view, box.position)), $"the box at {At(two, view, box.position)} on slide 2");
            Assert.True(Near(Frame(two, slides[1]), AppTheme.Default.Palette.Accent, 20), $"slide 2's frame {Frame(two, slides[1])}");
            Assert.True(Near(Frame(two, slides[0]), AppTheme.Default.Palette.Surface, 20), $"slide 1's frame {Frame(two, slides[0])}");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            // Cleared by hand since a static field keeps its value when the scene goes; a later
            // test would otherwise find this editor.
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
        }
    }

    /// <summary>
    /// Stricter on green than Orange, so that the recoloured cube is not confused with the sun:
    /// (0.9, 0.1, 0.1) is about (230, 26, 26) before shading.
    /// </summary>
    private static bool Red(Color32 c) => c.r > 140 && c.g < 80 && c.b < 80;

    [WindowFact]
    public void A_shape_added_from_the_library_shows_selected_on_the_slide_and_takes_a_committed_colour()
    {
        var host = _window.Fresh();
        AppComposition.Register(host.Engine);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(540, 960);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            var editor = SampleEditor.Load(_window);
            var view = Platform.Rendering.Camera.main;

            editor.AddNewObjectDataAssetToWorkSpace(new Miravex.Panels.NewObjectData
            {
                assetUUID = "Cube", assetName = "Cube", assetType = Miravex.Document.CrossApplicationConstants.ASSET_TYPE_3D,
                assetMimeType = Miravex.Document.CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, m_IsDefaultlAsset = true,
            });
            // The pattern is false for null as well as for another object, so the wait covers the
            // time before the cube exists and is selected.
            _window.StepUntil(() => editor.CurrentSelectedAllObjectData is { mObjectName: "Cube" }, () => "the cube was not added", 10);
            var cube = editor.CurrentSelectedAllObjectData;
            cube.transform.position = new Vector3(0.45f, 0.2f, -0.9f);
            cube.transform.localScale = Vector3.one * 0.3f;
            editor.SetSelectedObj(cube.transform); // the handles stand where it went
            Assert.Contains(cube.node, editor.CurrentWorkSpace.Objects);
            var added = _window.Capture("editor-shape-added", frames: 3);
            // a point of the cube off its pivot, where no handle covers it
            var bounds = cube.GetComponentInChildren<Renderer>().bounds;
            // Half the extent to the right and 0.4 of it upwards stays well within the cube while
            // avoiding the handles at its pivot.
            var centre = bounds.center + new Vector3(bounds.extents.x * 0.5f, bounds.extents.y * 0.4f, 0);
            // Checked before the change, so that the later red can only come from the colour
            // update.
            Assert.False(Red(At(added, view, centre)), $"the cube at {At(added, view, centre)} before it is coloured");

            // Passes no target: the colour goes to the selected object, which is why the cube was
            // selected again above.
            editor.OnColorUpdated(new Color(0.9f, 0.1f, 0.1f));
            var styled = _window.Capture("editor-shape-coloured", frames: 3);
            Assert.True(Red(At(styled, view, centre)), $"the cube at {At(styled, view, centre)} after its colour");
            // Guards against the colour spreading beyond the selection, and against the cube
            // having been placed over the sun.
            Assert.True(Orange(At(styled, view, editor.ParentGrid.Find("Sun").position)), "the sun still shows beside it");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
        }
    }
}
