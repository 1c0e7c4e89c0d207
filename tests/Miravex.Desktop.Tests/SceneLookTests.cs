/*
 * Draws scenes in the shared test window and judges them by the colours in the captured picture.
 * Each test starts from a fresh window, places camera, light and objects, captures, and only then
 * reads pixels. World points are projected through the same camera that drew the picture, so it
 * must not move between capture and checks. Thresholds are loose inequalities between channels, so
 * small shading differences pass while a missing texture, light or blend fails.
 */
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A test that needs a window and the shared model fixtures.</summary>
public sealed class ModelWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is looked at first, so without one that reason is reported whatever the state of
    /// the fixtures. xUnit runs the test when Skip is null.
    /// </summary>
    public ModelWindowFactAttribute() => Skip = DesktopHost.HasDisplay ? SharedFixtures.SkipReason : WindowFixture.NoDisplayReason;
}

public sealed class ModelWindowTheoryAttribute : TheoryAttribute
{
    public ModelWindowTheoryAttribute() => Skip = DesktopHost.HasDisplay ? SharedFixtures.SkipReason : WindowFixture.NoDisplayReason;
}

/// <summary>A scene as the editor shows one: a real textured model under the key light, with a sprite, a
/// two-sided surface seen from behind, a faded cube over an opaque one and a hologram.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneLookTests
{
    /// <summary>
    /// Serves both as the camera's clear colour and as the colour the coverage count treats as
    /// empty, so the two uses must stay equal.
    /// </summary>
    private static readonly Color Backdrop = new(0.22f, 0.24f, 0.27f);
    private readonly WindowFixture _window;

    public SceneLookTests(WindowFixture window) => _window = window;

    [ModelWindowFact]
    public void Editor_scene_shows_a_shaded_textured_model_and_each_kind_of_object_where_it_stands()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 2.6f, -5.5f), new Vector3(0, 0.9f, 0.6f), Backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        Shapes.Object("Floor", Cube(), Lit(new Color(0.55f, 0.55f, 0.58f)), new Vector3(0, -0.05f, 1), new Vector3(6, 0.1f, 6));

        var model = FixtureModel("glTF2/BoxTextured-glTF/BoxTextured.gltf");
        model.transform.position = new Vector3(-1.1f, 0.5f, 0f);
        model.transform.rotation = Quaternion.Euler(0, 200, 0);

        var opaque = Shapes.Object("Opaque", Cube(), Lit(Color.red), new Vector3(0.35f, 0.4f, 1.2f), Vector3.one * 0.8f);
        var faded = Shapes.Object("Faded", Cube(), Faded(Lit(new Color(0.2f, 0.5f, 1f, 0.5f))), new Vector3(0.1f, 0.4f, 0.2f), Vector3.one * 0.8f);
        var holo = Shapes.Object("Hologram", Cube(), Hologram(new Color(0.2f, 0.85f, 1f, 0.55f)), new Vector3(1.3f, 0.5f, 0.2f), Vector3.one * 0.8f);

        // Facing away from the camera: only its doubled back side can show.
        var wall = Shapes.Object("Wall", DoubleSided(Quad()), Lit(new Color(1f, 0.85f, 0.3f)), new Vector3(-1f, 1.6f, 2.2f), new Vector3(1.2f, 0.8f, 1));
        wall.transform.rotation = Quaternion.Euler(0, 180, 0);

        var picture = new Node("Picture");
        picture.transform.position = new Vector3(1f, 1.7f, 2.2f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Checker(64, 32, Color.white, new Color(0.1f, 0.6f, 0.2f)), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 40f);

        var img = _window.Capture(frames: 3);

        // The model: its logo texture gives several colours, and faces turned differently to the light differ.
        var modelPixels = Around(img, cam, model.transform.position, 12);
        Assert.True(modelPixels.Select(Key).Distinct().Count() > 20, "the model shows no texture");
        var top = At(img, cam, model.transform.position + new Vector3(0, 0.5f, 0));
        // The offset is turned with the model to follow its local -Z face. At only projects a
        // point and does not test what hides it, so the pixel shows the surface nearest the camera
        // on that line.
        var side = At(img, cam, model.transform.position + model.transform.rotation * new Vector3(0, 0, -0.5f));
        Assert.True(Math.Abs(Luma(top) - Luma(side)) > 10, $"top {top} and side {side} are lit alike");

        // The faded cube lets the red one through: blue and red together where they overlap.
        var overlap = At(img, cam, new Vector3(0.3f, 0.45f, 0.2f));
        // The sight line enters the faded cube at z -0.2 and meets the red cube's front at z 0.8,
        // about y 0.22. Red must come from behind and blue from in front, so an opaque or missing
        // front cube fails.
        Assert.True(overlap.r > 70 && overlap.b > 70, $"faded over opaque is {overlap}");
        // This point is (-0.2, 0.2, -0.2), on the cube's front face and left of the red cube's
        // edge at x -0.05, so the grey floor lies behind it.
        var fadedOnly = At(img, cam, faded.transform.position + new Vector3(-0.3f, -0.2f, -0.4f));
        Assert.True(fadedOnly.b > fadedOnly.r + 30, $"faded cube alone is {fadedOnly}");

        var holoPixel = At(img, cam, holo.transform.position);
        Assert.True(holoPixel.g > holoPixel.r + 30 && holoPixel.b > holoPixel.r + 30, $"hologram is {holoPixel}");

        var wallPixel = At(img, cam, wall.transform.position);
        Assert.True(wallPixel.r > 120 && wallPixel.g > 90 && wallPixel.b < wallPixel.g, $"the back of the two-sided wall is {wallPixel}");

        var spritePixels = Around(img, cam, picture.transform.position, 10);
        Assert.Contains(spritePixels, p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.Contains(spritePixels, p => p.g > p.r + 50 && p.g > p.b + 50);
        _ = opaque;
    }

    [ModelWindowTheory]
    [InlineData("glTF2/BoxTextured-glTF/BoxTextured.gltf")]
    [InlineData("OBJ/spider.obj")]
    public void Fixture_models_fill_the_view_textured_and_shaded(string file)
    {
        _window.Fresh();
        var renderers = FixtureModel(file).GetComponentsInChildren<Renderer>();
        // Growing from the first renderer's box keeps the total to the model's own extent. A model
        // without renderers stops the test here.
        var box = renderers[0].bounds;
        foreach (var r in renderers) box.Encapsulate(r.bounds);
        float size = box.size.magnitude;
        // Distance and clip planes scale with the box's diagonal, so models of any unit are framed
        // alike: a diagonal of 5 puts the camera 6 away, with planes at 0.05 and 50.
        var cam = Shapes.Camera(box.center + new Vector3(0.6f, 0.5f, -1f).normalized * size * 1.2f, box.center, Backdrop);
        cam.nearClipPlane = size * 0.01f;
        cam.farClipPlane = size * 10f;
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        var img = _window.Capture(Path.GetFileName(file), frames: 3);

        int covered = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var p = img.GetPixel(x, y);
                // A pixel within 4 of the backdrop in all three channels counts as empty, tighter
                // than Near's default of 12 so that dark parts of the model are less easily lost.
                if (Near(p, Backdrop, 4)) continue;
                covered++;
                colours.Add(Key(p));
            }
        // Matches the loops' step of two each way. A 400 by 300 picture gives 30,000 samples, so
        // more than 2,500 and fewer than 27,000 must be covered.
        int samples = (img.Width / 2) * (img.Height / 2);
        Assert.True(covered > samples / 12 && covered < samples * 9 / 10, $"the model covers {covered} of {samples} samples");
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: not textured and shaded");
    }

    private static Texture2D Checker(int w, int h, Color a, Color b)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Point, name = "Checker" };
        // Integer division makes squares of 8 pixels: x 9, y 0 gives 1 and colour b, while x 9, y
        // 9 gives 2 and colour a.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Hides the integer Luma imported from Shapes, so the lighting check above uses these weights.
    /// </summary>
    private static float Luma(Color32 c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
}
