/*
 * Runs one experience from guest sign-in to its second slide and judges the result by labels and
 * by pixels of captured frames. The single test starts the services, signs in, selects the
 * experience and only then loads the player scene. After that it steps the window until the screen
 * reports playing. World positions of named objects are projected through the screen's own camera
 * to find the pixels to check. The services, backend settings and selected experience outlive a
 * test object, so Dispose puts them back.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Desktop.Services;
using Miravex.Desktop.Ui;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The stand-in's mixed-media tour played in the standalone player's scene, in a phone-shaped window, signed in
/// as a guest of services started on a free loopback port: slide 1, then slide 2 after a click on "Next".
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerRenderTests : IDisposable
{
    private const string MixedMedia = "MiravexTest_MixedMedia";
    private readonly WindowFixture _window;
    /// <summary>
    /// A fresh GUID gives each test object its own folder for the services, so a run can't pick up
    /// data left by an earlier one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mx-player-" + Guid.NewGuid().ToString("N"));

    public PlayerRenderTests(WindowFixture window) => _window = window;

    /// <summary>
    /// xUnit calls this after the test, whether it passed or failed. The services stop before their
    /// folder is deleted, since files they hold open could block the deletion. The catch also
    /// covers a folder that was never created, because DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    public void Dispose()
    {
        EmbeddedServices.Stop();
        BackendSettings.ResetToDefaults();
        ResourceManager.getInstance.SelectedExperienceID = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels of about the colour within the screen box of the bounds.</summary>
    private static int Pixels(ImageData img, Camera cam, Bounds b, Color color)
    {
        // Only two opposite corners are projected, and either may land lower or further left on
        // the screen, hence the Min and Max below. The box is then walked in one-pixel steps.
        var lo = cam.WorldToScreenPoint(b.min);
        var hi = cam.WorldToScreenPoint(b.max);
        int count = 0;
        for (float x = MathF.Min(lo.x, hi.x); x <= MathF.Max(lo.x, hi.x); x++)
            for (float y = MathF.Min(lo.y, hi.y); y <= MathF.Max(lo.y, hi.y); y++)
                if (Near(At(img, new Vector3(x, y, 0)), color, 60)) count++;
        return count;
    }

    [WindowFact]
    public void The_tour_shows_its_title_crate_and_chime_then_after_Next_its_house_and_picture()
    {
        var host = _window.Fresh();
        _window.Resize(450, 800); // phone-shaped, and whole on the virtual screen, so that clicks land
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        EmbeddedServices.Start(_dir, serverUrl: "", contentUrl: "", identityUrl: "");
        Assert.True(Program.SignInGuest(host));

        AppComposition.Register(host.Engine);
        ResourceManager.getInstance.SelectedExperienceID = MixedMedia;
        host.Engine.Scenes.LoadNow(SceneIndices.Player);
        var screen = EngineObject.FindObjectOfType<ExperiencePlayerScreen>();
        // A load error ends the wait too, so a failed load is reported with its own message
        // instead of running to the limit.
        _window.StepUntil(() => screen.IsPlaying || screen.LoadError != null, 60);
        Assert.True(screen.IsPlaying, screen.LoadError ?? "the tour did not load in time");
        var cam = screen.ViewCamera;
        // Searches the objects of all slides in the player's list, so it can be asked for things
        // on slide 2 as well. First throws if no object has the name.
        AllObjectData Named(string name) => screen.Player.m_ExperienceWorkspacePageList.SelectMany(s => s.Objects)
            .Select(o => o.GetComponent<AllObjectData>()).First(o => o.mObjectName == name);

        // the title's glow (2 s) has run its course
        var title = Named("Title").GetComponent<TextMesh3D>();
        _window.StepFor(3);
        var one = _window.Capture("slide-1", frames: 3);
        Assert.Equal("1 / 3", screen.SlideNumberText.text);
        var letters = title.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).ToList();
        // One box around all letters. It is kept in world space and used again on slide 2 to check
        // that the same place is empty of ink.
        var words = letters.Aggregate((a, b) => { a.Encapsulate(b); return a; });
        var ink = title.GetComponentInChildren<MeshRenderer>().sharedMaterial.color;
        Assert.True(Pixels(one, cam, words, ink) > 200, $"the title's letters are not drawn in {ink}");
        var crate = At(one, cam, Named("Crate").transform.position);
        // Compares channels instead of one exact colour, so shading may vary: (150, 100, 60)
        // passes, a grey (120, 120, 120) does not.
        Assert.True(crate.r > crate.b + 40 && crate.g > crate.b, $"the crate is {crate}, not its wood");
        var chime = At(one, cam, Named("Chime").GetComponentInChildren<MeshRenderer>().bounds.center);
        Assert.True(chime.r > 180 && chime.g > 70 && chime.b < 90, $"the chime's marker is {chime}");

        var next = RectTransform.Of(screen.NextButton.node).ScreenRect.center;
        Ui.XInput.Click(host, next);
        // The click takes effect in later frames, so the test steps until the label changes before
        // it reads the description.
        _window.StepUntil(() => screen.SlideNumberText.text == "2 / 3", 10);
        Assert.Equal(("2 / 3", "A house and a picture"), (screen.SlideNumberText.text, screen.DescriptionText.text));
        // the picture fades in over 2 s and the house rises and settles as the slide opens
        var picture = Named("Sunset").ExpImageComponent.m_ImageSpriteHolder;
        _window.StepFor(3.5);
        var two = _window.Capture("slide-2", frames: 3);

        Assert.True(Pixels(two, cam, words, ink) < 10, "the title still shows on slide 2");
        var house = Named("House");
        Color32 Part(string name, Vector3 local)
        {
            // Inactive children are searched too. The local point goes through the part's own
            // transform, so the sample follows wherever the house has settled.
            var part = house.GetComponentsInChildren<MeshRenderer>(true).First(r => r.name == name);
            return At(two, cam, part.transform.TransformPoint(local));
        }
        var roof = Part("Roof", new Vector3(0, 0.55f, 0.12f));
        Assert.True(roof.r > roof.g + 40 && roof.r > roof.b + 40, $"the roof is {roof}");
        var lawn = Part("Lawn", new Vector3(0.35f, 0, 0.3f));
        Assert.True(lawn.g > lawn.r + 20 && lawn.g > lawn.b + 20, $"the lawn is {lawn}");
        var box = picture.bounds;
        // Offsets are fractions of the picture's size from its centre. For a box 2 wide and 1 high
        // the sun is sampled 0.2 right and 0.05 up, the water 0.7 left and 0.4 down, both inside
        // the half extents of 1 and 0.5.
        var sun = At(two, cam, box.center + new Vector3(0.1f * box.size.x, 0.05f * box.size.y, 0));
        Assert.True(sun.r > 190 && sun.g > 110 && sun.b < 170, $"the sun of the picture is {sun}");
        var water = At(two, cam, box.center - new Vector3(0.35f * box.size.x, 0.4f * box.size.y, 0));
        Assert.True(water.b > water.r && water.r < 100, $"the water of the picture is {water}");
    }
}
