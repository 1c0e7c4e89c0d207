/*
 * Draws experience objects in a real window and checks them by sampling captured pixels at known
 * world positions. The first test builds a model, text, an image, a hologram cube and a playing
 * video in one view, waits for the video to advance, and reads everything from a single capture.
 * The second lays out each library material on a ball in a grid and checks that it stands out from
 * the backdrop. A library template is instantiated in both, since the materials come from it.
 * Dispose clears the static video decoder and removes the temporary folder.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A window fact that needs the shared model fixtures and the ffmpeg programs too.</summary>
public sealed class SceneWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The first missing requirement gives the skip reason. Missing ffmpeg does not skip when the
    /// CI variable is "true", so there the test runs and fails visibly.
    /// </summary>
    public SceneWindowFactAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = WindowFixture.NoDisplayReason;
        else if (SharedFixtures.SkipReason is { } fixtures) Skip = fixtures;
        else if (!VideoRenderTests.FfmpegInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "ffmpeg is not installed (apt-get install ffmpeg): the experience scene test skips.";
    }
}

/// <summary>The experience objects built as the scene builds them, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExperienceSceneRenderTests : IDisposable
{
    private static readonly Color Backdrop = new(0.2f, 0.22f, 0.25f);
    /// <summary>
    /// The order is lower left, lower right, upper left, upper right; Picture and the quadrant loop
    /// in the test both index by it.
    /// </summary>
    private static readonly Color[] Quadrants = { new(0.9f, 0.15f, 0.1f), new(1f, 0.85f, 0.1f), new(0.1f, 0.7f, 0.25f), new(0.95f, 0.95f, 0.95f) };
    private readonly WindowFixture _window;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-scene-render-" + Guid.NewGuid().ToString("N"));

    public ExperienceSceneRenderTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // The decoder is static and would otherwise carry over to later tests. A folder that was
        // never created raises DirectoryNotFoundException, which is an IOException and so is
        // ignored.
        VideoPlayer.Decoder = null;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>200 × 150 pixels in four colours: lower left, lower right, upper left, upper right.</summary>
    private static Texture2D Picture()
    {
        // Point filtering keeps the borders between the quadrants sharp, with no blended colours
        // near them.
        var t = new Texture2D(200, 150) { name = "Quadrants", filterMode = FilterMode.Point };
        for (int y = 0; y < 150; y++)
            for (int x = 0; x < 200; x++)
                t.SetPixel(x, y, Quadrants[(y < 75 ? 0 : 2) + (x < 100 ? 0 : 1)]);
        // SetPixel changes only the copy in memory; Apply makes the pixels available for drawing.
        t.Apply();
        return t;
    }

    [SceneWindowFact]
    public void A_model_default_text_image_hologram_cube_and_playing_video_show_where_they_stand()
    {
        string videoFile = VideoRenderTests.MakeTestPattern(_folder);
        var host = _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 1.6f, -6.5f), new Vector3(0, 1.6f, 0), Backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
        // Has to exist before the cube is set up, because FindObjectOfType looks for this library
        // in the scene.
        EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build());

        // a real model from a file
        var model = FixtureModel("glTF2/BoxTextured-glTF/BoxTextured.gltf");
        model.transform.position = new Vector3(-1.2f, 0.1f, 0f);
        model.transform.rotation = Quaternion.Euler(20, 35, 0);

        // "Enter Text" as a new text object starts
        var text = EngineObject.Instantiate(ExperienceObjectTemplates.TextMesh()).GetComponent<CrossApplicationExperienceEntityTextMesh>();
        text.transform.position = new Vector3(0, 3.7f, 0);
        text.InitTextMesh(null);

        var image = EngineObject.Instantiate(ExperienceObjectTemplates.Image()).GetComponent<CrossApplicationExperienceEntityImage>();
        image.transform.position = new Vector3(-1.25f, 1.5f, 0);
        image.transform.localScale = Vector3.one * 0.8f;
        image.setImage(Picture());

        // a built-in cube in the first hologram material, driven as a model part's hologram is
        var cube = EngineObject.Instantiate(CatalogueTemplates.BuildShapeTemplate("Cube"));
        cube.transform.position = new Vector3(1.2f, 0.2f, 0);
        cube.transform.rotation = Quaternion.Euler(15, 30, 0);
        cube.transform.localScale = Vector3.one * 0.9f;
        var cubeRenderer = cube.GetComponent<MeshRenderer>();
        var library = EngineObject.FindObjectOfType<CrossApplicationLibrary>();
        // A copy of the library's material, so that whatever the hologram changes stays on this
        // cube; it is assigned before Init receives the renderer.
        cubeRenderer.material = new Material(library.GetMaterial(CrossApplicationLibrary.FirstHologramMaterialIndex));
        cube.AddComponent<Hologram>().Init(cubeRenderer);

        var video = EngineObject.Instantiate(ExperienceObjectTemplates.Video()).GetComponent<CrossApplicationExperienceEntityVideo>();
        video.transform.position = new Vector3(1.2f, 1.5f, 0);
        video.setVideoClipURL(videoFile);
        video.Play();
        var player = video.m_VideoPlayer;
        // Waits until playback has moved on 0.3 seconds, so that a picture is there to sample. An
        // error also ends the wait, and the next assertion then shows it.
        Assert.True(_window.StepUntil(() => player.time >= 0.3 || player.error != null), "the video did not start");
        Assert.Null(player.error);
        Assert.True(video.isPlaying());

        var img = _window.Capture(frames: 3);

        // the text: every letter's face in the default blue
        var letters = text.GetComponent<Miravex.Platform.Text3D.TextMesh3D>().letters;
        // "Enter Text" has 5 + 4 = 9 letters; the space makes no letter object.
        Assert.Equal(9, letters.Count);
        foreach (var letter in letters)
        {
            var c = At(img, cam, Text3DRenderTests.InsideFrontFace(letter));
            Assert.True(c.b > 110 && c.b > c.r + 60 && c.g < c.b, $"letter '{letter.name}' face is {c}");
        }

        // the image: its four quadrants where the picture stands, on the object's origin
        var picture = image.m_ImageSpriteHolder.bounds;
        // The object was placed at y 1.5 and the picture must stand on that point, so its lower
        // edge is there and not its centre.
        Assert.True(MathF.Abs(picture.min.y - 1.5f) < 1e-3f, $"the picture's foot is at {picture.min.y}");
        for (int i = 0; i < 4; i++)
        {
            // The middle of each quadrant, a quarter of the size away from the centre: i = 2 goes
            // left and up, where the third colour, green, is expected.
            var at = picture.center + new Vector3((i % 2 == 0 ? -0.25f : 0.25f) * picture.size.x, (i < 2 ? -0.25f : 0.25f) * picture.size.y, 0);
            var c = At(img, cam, at);
            Assert.True(Near(c, Quadrants[i], 24), $"image quadrant {i} is {c}");
        }

        // the hologram: a see-through cyan over the backdrop, with a brighter rim or scan line somewhere on it
        var holo = Around(img, cam, cube.transform.position, 12);
        // Cyan here means green and blue both well above red. Nine tenths of the samples are
        // enough, which leaves room for rim and scan line pixels of another tint.
        int tinted = holo.Count(c => c.g > c.r + 25 && c.b > c.r + 25);
        Assert.True(tinted > holo.Count * 0.9, $"only {tinted} of {holo.Count} hologram pixels are cyan");
        Assert.True(holo.Max(c => c.g) - holo.Min(c => c.g) > 12, "the hologram is one flat colour");
        Assert.False(holo.All(c => c.g > 235 && c.b > 235), "the hologram is not see-through");

        // the video: the test pattern's colour bars across the upper part of its screen
        var screen = video.transform.Find("Screen").GetComponent<MeshRenderer>().bounds;
        // Screen y counts from the bottom but image rows from the top, hence the flip: at height
        // 720, screen y 500 is row 219. The point lies halfway between the screen's centre and its
        // top edge.
        int row = img.Height - 1 - (int)cam.WorldToScreenPoint(screen.center + Vector3.up * screen.extents.y * 0.5f).y;
        int yellow = 0, cyan = 0, magenta = 0;
        // The whole row is scanned, so the test need not know where each bar falls; more than
        // three hits per colour rules out stray edge pixels.
        for (int x = 0; x < img.Width; x++)
        {
            var p = img.GetPixel(x, row);
            if (p.r > 170 && p.g > 170 && p.b < 90) yellow++;
            if (p.r < 90 && p.g > 170 && p.b > 170) cyan++;
            if (p.r > 170 && p.g < 90 && p.b > 170) magenta++;
        }
        Assert.True(yellow > 3 && cyan > 3 && magenta > 3, $"video bars: yellow {yellow}, cyan {cyan}, magenta {magenta}");

        // the model: its texture gives many colours
        var modelPixels = Around(img, cam, model.transform.position, 14);
        // A plain lit cube would give only a few shades around this point, so more than 20
        // distinct keys point to a texture.
        Assert.True(modelPixels.Select(Key).Distinct().Count() > 20, "the model shows no texture");

        // and the backdrop between them
        Assert.True(Near(At(img, cam, new Vector3(0, 0.2f, 0)), Backdrop, 10), "between the model and the cube is not the backdrop");

        // Destroyed and stepped once before Dispose clears the decoder and deletes the folder that
        // holds the clip.
        EngineObject.Destroy(video.node);
        host.Step();
    }

    [WindowFact]
    public void Every_library_material_draws_a_ball_of_its_own_look()
    {
        var host = _window.Fresh();
        // a backdrop unlike any grey, so that dark see-through glass still shows over it
        var backdrop = new Color(0.3f, 0.1f, 0.32f);
        var cam = Shapes.Camera(new Vector3(0, 0, -10f), Vector3.zero, backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
        var library = EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build()).GetComponent<CrossApplicationLibrary>();
        var materials = library.CrossApplicationMaterialShaderLibrary;
        const int columns = 8;
        // Rounds up, so a partly filled last row counts: 20 materials give (20 + 7) / 8 = 3 rows.
        int rows = (materials.Count + columns - 1) / columns;
        float step = 0.68f;
        var balls = new List<Node>();
        for (int i = 0; i < materials.Count; i++)
        {
            // Centres the grid on the origin, filling rows from the top: column 0 is at x -3.5 ×
            // 0.68 = -2.38, and with three rows material 0 is at y 0.68. The division i / columns
            // is a whole-number one, which gives the row.
            var position = new Vector3((i % columns - (columns - 1) / 2f) * step, ((rows - 1) / 2f - i / columns) * step, 0);
            var ball = Shapes.Object(materials[i].name, ShapeMeshes.Sphere(0.3f), new Material(materials[i]), position);
            // Hologram materials are driven by this component, so these balls get it just as the
            // cube in the other test does.
            if (CrossApplicationLibrary.IsHologramMaterialIndex(i)) ball.AddComponent<Hologram>().Init(ball.GetComponent<MeshRenderer>());
            balls.Add(ball);
        }

        var img = _window.Capture(frames: 3);

        for (int i = 0; i < balls.Count; i++)
        {
            var centre = At(img, cam, balls[i].transform.position);
            // A centre within 8 of the backdrop counts as not drawn; the index and name in the
            // message tell which entry failed.
            Assert.False(Near(centre, backdrop, 8), $"material {i} ({materials[i].name}) does not show: {centre}");
        }
        // see-through glass lets the backdrop through, so it is darker than the same colour drawn opaque
        var clear = At(img, cam, balls[materials.FindIndex(m => m.name == "Clear Glass")].transform.position);
        var white = At(img, cam, balls[0].transform.position);
        Assert.True(clear.r + 40 < white.r, $"clear glass {clear} is as bright as white {white}");
        host.Step();
    }
}
