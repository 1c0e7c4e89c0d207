/*
 * Checks that switching slides in the editor moves an object both slides share, swaps the objects
 * only one slide has and changes the highlighted thumbnail. The test builds the editor and its
 * slide strip by hand, saves two slides with their own object positions, then shows and captures
 * each in turn. Colours read from the two captures at projected world points decide the result.
 * The slides must be saved before they are shown, and the second capture has to wait until the
 * shared object has finished gliding.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A two-slide experience built in code, shown slide by slide through the editor in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SlideSwitchRenderTests : IDisposable
{
    private static readonly Color Backdrop = new(0.2f, 0.22f, 0.25f);
    private static readonly Color Red = new(0.9f, 0.15f, 0.1f), Blue = new(0.1f, 0.2f, 0.95f), Teal = new(0.1f, 0.7f, 0.6f);
    /// <summary>
    /// The two thumbnail backgrounds differ strongly, so one pixel at a thumbnail's centre tells
    /// which state it is in.
    /// </summary>
    private static readonly Color Chosen = new(1f, 0.8f, 0.1f), Other = new(0.45f, 0.45f, 0.5f);
    private static readonly Vector3 Left = new(-1.3f, 0.3f, 0), Right = new(1.3f, 0.3f, 0), UpLeft = new(-1.3f, 2.1f, 0), UpRight = new(1.3f, 2.1f, 0);
    private readonly WindowFixture _window;

    public SlideSwitchRenderTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The editor is held in a static field, so it is cleared here; otherwise a later test could
    /// find this test's editor.
    /// </summary>
    public void Dispose() => CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;

    /// <summary>A cube model drawn by its own renderer, set up as the data interface sets up a model.</summary>
    private static AllObjectData Cube(string id, Color color)
    {
        // Scaled to 0.9, so cubes at the four test positions, at least 1.8 apart, leave backdrop
        // between them.
        var node = Shapes.Object(id, Shapes.Cube(), Lit(color), Vector3.zero, Vector3.one * 0.9f);
        var data = node.AddComponent<AllObjectData>();
        data.mObjectId = id;
        data.mObjectDataType = "3D";
        data.ExpModelComponent = node.AddComponent<CrossApplicationExperienceEntityModel>();
        data.ExpModelComponent.timeToReachTarget = 0.5f; // a short glide keeps the window test quick
        ModelPartsSetUp.SetUpModelParent(data, ModelPartsSetUp.DefaultProductLayerMask);
        return data;
    }

    /// <summary>
    /// Reads the pixel in the middle of the slide's thumbnail on screen, where the background
    /// sprite shows.
    /// </summary>
    private static Color32 Centre(ImageData img, WorkSpace slide) => At(img, RectTransform.Of(slide.node).ScreenRect.center);

    [WindowFact]
    public void Showing_slide_two_after_slide_one_moves_the_shared_object_and_swaps_the_others_and_the_chosen_thumbnail()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var cam = Camera(new Vector3(0, 1.2f, -6f), new Vector3(0, 1.2f, 0), Backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
        var dataInterface = new Node("ExperienceData").AddComponent<ExperienceDataInterfaceManager>();

        var canvas = new SceneCanvases().Screen;
        var strip = UIBuilder.Row(canvas, 30, "Slide strip");
        UIBuilder.Place(strip.node, new Vector2(0.5f, 0f), new Vector2(540, WorkSpaceLayout.Height), new Vector2(0, 140));
        var template = WorkSpaceLayout.Build(Node.NewTemplate("Templates").transform).node;
        var editor = new Node("Editor").AddComponent<CreatorProduct_MainScene>();
        editor.m_ExperienceDataInterfaceManager = dataInterface;
        editor.NewDenotion = template;
        editor.contentParent = strip.transform;
        editor.WorkspaceSelectedBgImg = WorkSpaceLayout.BackgroundSprite(Chosen, "chosen");
        editor.WorkspaceDefaultBgImg = WorkSpaceLayout.BackgroundSprite(Other, "other");
        // the editor waits to be asked to load, as in a meeting: the slides are the test's own
        ResourceManager.getInstance.isMultiplayermeeting = true;
        host.Step();
        // The flag sits on an object reached through a static, so it is cleared as soon as the
        // step is over, before the slides are shown and before other tests run.
        ResourceManager.getInstance.isMultiplayermeeting = false;

        var shared = Cube("shared", Teal);
        var first = Cube("first", Red);
        var second = Cube("second", Blue);
        // Each tuple holds the shared object, its place on that slide, the slide's own object and
        // that object's place. Select is lazy, so ToArray is needed: it builds the slides once, in
        // order, before anything below uses them.
        var slides = new[] { (shared, Left, first, UpLeft), (shared, Right, second, UpRight) }.Select(s =>
        {
            var slide = EngineObject.Instantiate(template, strip.transform).GetComponent<WorkSpace>();
            // The increment comes first, so a counter at 0 numbers the slides 1 and 2, the numbers
            // ShowInWorkSpace is given below.
            slide.WorkspaceIndex = ++editor.WorkspaceIndex;
            // Both objects are placed before SaveCurrentWorkspace, because the slide has to be
            // saved with these positions. The shared cube is the same object in both rounds and is
            // simply moved.
            s.Item1.transform.position = s.Item2;
            s.Item3.transform.position = s.Item4;
            slide.AddObjectToWorkspace(s.Item1.node);
            slide.AddObjectToWorkspace(s.Item3.node);
            slide.SaveCurrentWorkspace();
            editor.AllWorkSpace.Add(slide);
            return slide;
        }).ToArray();
        // Building the second slide left the shared cube at Right. It goes back to Left, so that
        // reaching Right later shows a real move.
        shared.transform.position = Left;
        // Set by hand because the slides were made here and no experience was loaded.
        editor.isExpLoaded = true;

        editor.ShowInWorkSpace(1, false, false);
        var one = _window.Capture("slide-1", frames: 3);
        editor.ShowInWorkSpace(2, false, true);
        // The shared cube glides for about 0.5 seconds, so the capture waits until it is within
        // 0.001 of its target. An earlier picture could show it between the two places.
        _window.StepUntil(() => (shared.transform.position - Right).magnitude <= 1e-3f, 10);
        var two = _window.Capture("slide-2", frames: 3);

        // The wide tolerance of 60 leaves room for the shading of the lit cubes; the backdrop
        // checks below use the helper's default tolerance.
        Assert.True(Near(At(one, cam, Left), Teal, 60) && Near(At(two, cam, Right), Teal, 60),
            $"the shared object shows at {At(one, cam, Left)} on slide 1 and {At(two, cam, Right)} on slide 2");
        // The place the shared cube is not in must show backdrop, which rules out a second copy
        // left behind.
        Assert.True(Near(At(one, cam, Right), Backdrop) && Near(At(two, cam, Left), Backdrop), "the shared object stands in both places");
        Assert.True(Near(At(one, cam, UpLeft), Red, 60) && Near(At(two, cam, UpLeft), Backdrop), $"slide 1's own object: {At(one, cam, UpLeft)}, then {At(two, cam, UpLeft)}");
        Assert.True(Near(At(two, cam, UpRight), Blue, 60) && Near(At(one, cam, UpRight), Backdrop), $"slide 2's own object: {At(one, cam, UpRight)}, then {At(two, cam, UpRight)}");
        // The array counts from 0, so slides[0] is slide 1. Both thumbnails are checked in both
        // captures, so a highlight that stays on the old slide fails too.
        Assert.True(Near(Centre(one, slides[0]), Chosen, 20) && Near(Centre(one, slides[1]), Other, 20), "slide 1's thumbnail is not the chosen one");
        Assert.True(Near(Centre(two, slides[1]), Chosen, 20) && Near(Centre(two, slides[0]), Other, 20), "slide 2's thumbnail is not the chosen one");
    }
}
