/*
 * Drives the creator scene from a fresh window to the second slide of a three-slide template and
 * judges it by pixels read back from captures. The embedded services, the guest sign-in and the
 * template choice in the shared ResourceManager all have to be in place before the editor scene
 * loads. From there the test alternates between stepping frames until a condition holds and
 * sampling a captured image at projected object positions. The finally block puts back the
 * process-wide state it touched, so a failed assertion does not leak into the next window test.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Desktop.Services;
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

/// <summary>
/// The stand-in's three-slide "Solar System" template opened in the editor window through the real loading
/// path (the embedded services on loopback, signed in as a guest), its slides shown in the view and as thumbnails in the strip,
/// stepped to slide 2 with the next button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EditorTemplateWindowTests
{
    private const string Template = "MiravexTemplate_SolarSystem";
    private readonly WindowFixture _window;
    public EditorTemplateWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The limits leave room for lighting: (255, 200, 60) passes, while white fails because its
    /// blue is not under 120.
    /// </summary>
    private static bool Sunny(Color32 c) => c.r > 170 && c.g > 110 && c.b < 120;
    /// <summary>
    /// Blue must also lead red by more than 60, so a light grey such as (200, 200, 200) fails
    /// although its blue is over 140.
    /// </summary>
    private static bool Blue(Color32 c) => c.b > 140 && c.b > c.r + 60;

    /// <summary>How many pixels of a thumbnail differ from its frame's plain colour: a picture, not an empty icon.</summary>
    private static int Drawn(ImageData img, WorkSpace slide)
    {
        var r = RectTransform.Of(slide.workspaceIcon.node).ScreenRect;
        // Sampled three pixels inside the corner, just outside the scanned area, so it has to land
        // on the frame and not on the picture.
        var plain = At(img, new Vector3(r.xMin + 3, r.yMin + 3, 0));
        int n = 0;
        // Every second pixel is read both ways, so the result counts samples: a 100 by 60 icon
        // gives 46 × 26 = 1196 of them, and the caller asks for more than 20.
        for (int y = (int)r.yMin + 4; y < (int)r.yMax - 4; y += 2)
            for (int x = (int)r.xMin + 4; x < (int)r.xMax - 4; x += 2)
                if (!Near(At(img, new Vector3(x, y, 0)), new Color(plain.r / 255f, plain.g / 255f, plain.b / 255f), 30)) n++;
        return n;
    }

    [WindowFact]
    public void The_template_opens_with_its_objects_in_the_view_and_its_slides_as_thumbnails_and_steps_to_slide_two()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mx-editor-window-" + Guid.NewGuid().ToString("N"));
        var host = _window.Fresh();
        // Disposed when the method ends, which is after the finally block has taken it out of
        // host.Overlays, so no later frame draws with a disposed drawer.
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var state = ResourceManager.getInstance;
        try
        {
            EmbeddedServices.Start(dir, serverUrl: "", contentUrl: "", identityUrl: "");
            Assert.True(Program.SignInGuest(host));
            _window.Resize(540, 960);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            // The choice travels through shared state and not through a parameter, so it is set
            // before the scene loads and cleared again at the end.
            state.SelectedTemplateExperienceID = Template;
            AppComposition.Register(host.Engine);
            host.Engine.Scenes.LoadNow(SceneIndices.Editor);
            host.Step();
            var editor = CreatorProduct_MainScene.instance;
            // Also ends when the error popup opens, so a failed load is reported at once with the
            // popup's own text and not as a timeout.
            _window.StepUntil(() => editor.isExpLoaded || editor.m_ErrorLoadingExperiencePopupHandler.node.activeSelf,
                () => "still loading: " + editor.m_ExperienceLoadingStatusText.text);
            Assert.False(editor.m_ErrorLoadingExperiencePopupHandler.node.activeSelf, editor.m_ErrorLoadingExperiencePopupHandler.Content.text);
            var slides = editor.AllWorkSpace;
            Assert.Equal(3, slides.Count);
            // Passing true takes in inactive objects too, such as Earth, which is still hidden on
            // slide 1 but glides later.
            foreach (var data in editor.ParentGrid.GetComponentsInChildren<AllObjectData>(true))
                if (data.ExpModelComponent) data.ExpModelComponent.timeToReachTarget = 0.2f; // a short glide keeps the test quick
            var overlay = Node.Find("Transition Overlay");
            // Both covers must be gone, or the capture would sample them and not the slide.
            _window.StepUntil(() => !overlay.activeSelf && !editor.m_SceneLoadingScreen.activeSelf, () => "a cover is still up");
            _window.StepFor(0.5);

            var view = Platform.Rendering.Camera.main;
            // Single throws unless exactly one child has the name, so a missing or doubled object
            // fails here.
            var sun = editor.ParentGrid.Children.Single(t => t.name == "Sun");
            var earth = editor.ParentGrid.Children.Single(t => t.name == "Earth");
            var one = _window.Capture("template-slide-1", frames: 3);
            Assert.True(Sunny(At(one, view, sun.position)), $"the sun at {At(one, view, sun.position)}");
            // Earth exists but is inactive on slide 1, so finding it active later shows that the
            // step to slide 2 switched it on.
            Assert.False(earth.node.activeInHierarchy);
            Assert.Equal("1 / 3", editor.showSelectedSlideNo.text);
            foreach (var slide in slides)
                Assert.True(Drawn(one, slide) > 20, $"slide {slide.WorkspaceIndex}'s thumbnail shows nothing");

            // Clicks where the button stands on the screen and calls no handler, so a covered or
            // misplaced button makes the wait below fail.
            XInput.Click(host, RectTransform.Of(editor.NextSlideButton.node).ScreenCenter);
            _window.StepUntil(() => editor.CurrentWorkSpace == slides[1] && !editor.LoadingScreen.activeSelf, () => $"slide {editor.SelectedIdx + 1} shown");
            _window.StepFor(0.8); // every glide to the slide's pose has landed
            var two = _window.Capture("template-slide-2", frames: 3);
            Assert.Equal("2 / 3", editor.showSelectedSlideNo.text);
            Assert.True(earth.node.activeInHierarchy);
            Assert.True(Blue(At(two, view, earth.position)), $"the earth at {At(two, view, earth.position)}");
            // The position is read again, since the sun may stand elsewhere on this slide.
            Assert.True(Sunny(At(two, view, sun.position)), $"the sun at {At(two, view, sun.position)} on slide 2");
        }
        finally
        {
            // The overlay goes before Fresh, and Fresh runs while the services are still up; the
            // folder is deleted last, once they have stopped using it.
            host.Overlays.Remove(drawer);
            state.SelectedTemplateExperienceID = null;
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
            EmbeddedServices.Stop();
            BackendSettings.ResetToDefaults();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
