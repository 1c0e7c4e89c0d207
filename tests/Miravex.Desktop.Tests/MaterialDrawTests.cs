/*
 * Draws small scenes in the window and checks the colours of chosen pixels, covering face culling,
 * transparency order, holograms, sprites, edge smoothing, texture filtering and texture updates. A
 * typical test clears the window through the fixture, places a camera and objects, captures a
 * picture and projects world points through the same camera to find the pixels to read. Tolerances
 * leave room for rounding and filtering. Some tests change a material or texture between captures,
 * so their order matters: each later picture is judged against the state left by the earlier
 * steps.
 */
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>How materials, sprites and textures reach the screen: faces, blending, holograms, sampling.</summary>
[Collection(WindowCollection.Name)]
public sealed class MaterialDrawTests
{
    private readonly WindowFixture _window;

    public MaterialDrawTests(WindowFixture window) => _window = window;

    /// <summary>A camera on -Z looking at the origin, and a light shining the way it looks.</summary>
    private static Camera FrontView(Color background)
    {
        // The camera sits 3 units in front of the origin, so anything with a smaller z is nearer
        // to it. The tests below rely on this for their depth order.
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, background);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.identity;
        return cam;
    }

    [WindowTheory]
    [InlineData(1, 1, 1, false, false, true)]
    [InlineData(-1, 1, 1, false, false, true)]
    [InlineData(-1, -1, 1, false, false, true)]
    [InlineData(1, 1, -1, false, false, false)]
    [InlineData(1, 1, 1, false, true, false)]
    [InlineData(1, 1, 1, true, true, true)]
    [InlineData(-1, 1, 1, true, true, true)]
    [InlineData(1, 1, -1, true, false, true)]
    public void Faces_pointing_at_the_camera_show_lit_whatever_the_mirroring(float sx, float sy, float sz, bool doubled, bool turned, bool visible)
    {
        _window.Fresh();
        var cam = FrontView(Color.black);
        // Mirroring in x reverses the winding of the triangles but leaves the normal towards the
        // camera, so the face must stay visible. A z scale of -1 turns the normal away, and then
        // only the double-sided mesh has a face to show.
        var quad = Shapes.Object("Quad", doubled ? DoubleSided(Quad()) : Quad(), Lit(Color.white), Vector3.zero, new Vector3(sx, sy, sz));
        if (turned) quad.transform.rotation = Quaternion.Euler(0, 180, 0);
        var c = At(_window.Capture($"{sx}{sy}{sz}-{(doubled ? "doubled" : "single")}{(turned ? "-turned" : "")}"), cam, Vector3.zero);
        if (!visible) { Assert.True(Near(c, Color.black, 3), $"a face turned away shows as {c}"); return; }
        // Lit head-on; a normal pointing the wrong way would leave only the ambient and fill (about 180).
        Assert.True(c.r > 220, $"the face towards the camera is {c}");
    }

    [WindowTheory]
    [InlineData(true, 128, 0, 128)]
    [InlineData(false, 0, 0, 255)]
    public void A_faded_cube_lets_the_opaque_one_behind_show_and_hides_it_again_when_opaque(bool faded, int r, int g, int b)
    {
        _window.Fresh();
        var cam = FrontView(Color.black);
        // Listed first and nearer: the faded cube must still draw after the opaque one.
        var front = Unlit(new Color(0, 0, 1, faded ? 0.5f : 1f));
        // Applied in both cases so that the opaque case starts from a faded material. The block
        // below must then undo every setting, which tests that a material can go back to opaque.
        Faded(front);
        if (!faded)
        {
            front.SetOverrideTag("RenderType", "");
            front.SetInt("_SrcBlend", 1); front.SetInt("_DstBlend", 0); front.SetInt("_ZWrite", 1);
            front.DisableKeyword("_ALPHABLEND_ON");
            front.renderQueue = -1;
        }
        Shapes.Object("Front", Cube(), front, new Vector3(0, 0, -0.5f), Vector3.one * 0.6f);
        Shapes.Object("Back", Cube(), Unlit(Color.red), new Vector3(0, 0, 0.5f));
        // The front cube is centred at z = -0.5 with a half size of 0.3, so z = -0.8 is the middle
        // of its near face. Faded, half blue over red gives about (128, 0, 128); opaque, the red
        // behind must vanish and leave (0, 0, 255).
        var c = At(_window.Capture(faded ? "faded" : "opaque"), cam, new Vector3(0, 0, -0.8f));
        Assert.True(Near(c, new Color(r / 255f, g / 255f, b / 255f), 6), $"front cube pixel {c}");
    }

    [WindowFact]
    public void Blended_materials_follow_their_render_queue_before_their_distance()
    {
        _window.Fresh();
        var cam = FrontView(Color.black);
        // The faded pane is nearer but sits in an earlier queue than the farther transparent one.
        Shapes.Object("Near", Quad(), Faded(Unlit(new Color(1, 0, 0, 0.5f))), new Vector3(0, 0, -1));
        // The result tells the two orders apart. Sorting by distance alone would lay blue on white
        // first and red last, giving (0.75, 0.25, 0.5) instead of the expected (0.5, 0.25, 0.75).
        Shapes.Object("Far", Quad(), Transparent(new Color(0, 0, 1, 0.5f)), Vector3.zero);
        Shapes.Object("Wall", Quad(), Unlit(Color.white), new Vector3(0, 0, 1), new Vector3(4, 4, 1));
        var c = At(_window.Capture(), cam, new Vector3(0, 0, -1));
        // White, then red at half (1, 0.5, 0.5), then blue at half: (0.5, 0.25, 0.75).
        Assert.True(Near(c, new Color(0.5f, 0.25f, 0.75f), 14), $"blended colour {c}");
    }

    [WindowFact]
    public void Hologram_is_tinted_see_through_with_moving_scan_lines_and_fades_with_distance()
    {
        var host = _window.Fresh();
        var cam = FrontView(Color.black);
        var mat = Hologram(new Color(0.2f, 0.8f, 1f, 0.6f));
        Shapes.Object("Wall", Quad(), Unlit(Color.red), new Vector3(0, 0, 0.5f), new Vector3(4, 4, 1));
        Shapes.Object("Hologram", Quad(), mat, Vector3.zero, new Vector3(1.5f, 1.5f, 1));
        var img = _window.Capture();
        // The strip stays inside the hologram, which reaches from -0.75 to 0.75, so no bare wall
        // pixels enter the brightness range measured below.
        var column = Column(img, cam, -0.5f, 0.5f);
        // Tinted, with the red wall showing through.
        Assert.All(column, p => Assert.True(p.b > 60 && p.r > 60 && p.r < 250, $"hologram pixel {p}"));
        int darkest = column.Min(p => p.b), brightest = column.Max(p => p.b);
        Assert.True(brightest - darkest > 30, $"no scan lines: blue runs {darkest}..{brightest}");

        // Half a line further on, the dark rows have moved.
        mat.mainTextureOffset = new Vector2(0, 0.5f / ShaderNames.HologramDefaults.ScanLines);
        // The camera has not moved, so both columns cover the same rows and can be compared pair
        // by pair.
        var moved = Column(_window.Capture("scrolled"), cam, -0.5f, 0.5f);
        // A row counts as changed only when its blue differs by more than 20 levels, which keeps
        // small rounding differences out. More than a quarter of the rows must pass.
        int changed = column.Zip(moved).Count(p => Math.Abs(p.First.b - p.Second.b) > 20);
        Assert.True(changed > column.Count / 4, $"scan lines did not move ({changed} of {column.Count} rows changed)");

        // The fade follows this material value: the camera itself stays 3 units away, yet the
        // wall's plain red must now come through.
        mat.SetFloat("_CamDistance", 100f);
        var far = At(_window.Capture("far"), cam, Vector3.zero);
        Assert.True(Near(far, Color.red, 3), $"a far hologram still shows: {far}");
        _ = host;
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sprite_shows_its_part_of_the_texture_from_its_pivot_on_both_sides(bool fromBehind)
    {
        _window.Fresh();
        var cam = fromBehind ? Shapes.Camera(new Vector3(0, 0, 3), Vector3.zero, Color.black) : FrontView(Color.black);
        // Left half red, right half green with a clear top-right texel.
        var tex = new Texture2D(4, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, x < 2 ? Color.red : Color.green);
        tex.SetPixel(3, 1, new Color(0, 0, 0, 0));
        tex.Apply();
        var node = new Node("Picture");
        node.transform.position = new Vector3(-0.5f, -0.5f, 0);
        // The green half, one unit square, its bottom-left corner on the object.
        node.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(2, 0, 2, 2), Vector2.zero, 2f);
        var img = _window.Capture(fromBehind ? "behind" : "front");
        // Two texels at 2 pixels per unit make a square from -0.5 to 0.5, each texel half a unit
        // wide. The point (-0.25, -0.25) is therefore in the green bottom-left texel, (0.25, 0.25)
        // in the clear one, and x = -0.75 lies outside, where the red half would appear if the
        // whole texture were drawn. The same world points hold from behind, because they are
        // projected through whichever camera is used.
        var inside = At(img, cam, new Vector3(-0.25f, -0.25f, 0));
        Assert.True(inside.g > 200 && inside.r < 40, $"sprite pixel {inside}");
        Assert.True(Near(At(img, cam, new Vector3(0.25f, 0.25f, 0)), Color.black, 3), "a clear texel hides the background");
        Assert.True(Near(At(img, cam, new Vector3(-0.75f, -0.25f, 0)), Color.black, 3), "the red half is not part of the sprite");
    }

    [WindowFact]
    public void Edges_of_the_3d_view_are_multisampled()
    {
        var host = _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var quad = Shapes.Object("Slanted", Quad(), Unlit(Color.white), Vector3.zero, new Vector3(1.5f, 1.5f, 1));
        // The tilt makes the edges cut through pixels at changing offsets; upright edges could
        // fall exactly between pixels and leave none partly covered.
        quad.transform.rotation = Quaternion.Euler(0, 0, 20);
        var img = _window.Capture();
        Assert.Equal(4, host.Renderer.WindowSamples);
        // Averaging four samples of white and black gives about 64, 128 or 191 at an edge, all
        // within the band counted here. Fully covered and empty pixels fall outside it. Red alone
        // is enough because the scene is grey.
        int partial = 0;
        for (int i = 0; i < img.Rgba.Length; i += 4)
            if (img.Rgba[i] is > 25 and < 230) partial++;
        // Four slanted edges of roughly 150 pixels each, most of them partly covered.
        Assert.True(partial > 300, $"only {partial} edge pixels are partly covered");
        _ = cam;
    }

    [WindowTheory]
    [InlineData(FilterMode.Bilinear, true)]
    [InlineData(FilterMode.Trilinear, true)]
    [InlineData(FilterMode.Point, false)]
    public void Minified_textures_average_their_texels_unless_point_filtered(FilterMode filter, bool averaged)
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var tex = new Texture2D(256, 256) { filterMode = filter };
        // Alternating single texels average to mid grey, about 128, while any one texel is pure
        // black or white. Grey on screen therefore means that several texels were blended.
        for (int y = 0; y < 256; y++) for (int x = 0; x < 256; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        tex.Apply();
        var mat = Unlit(Color.white);
        mat.mainTexture = tex;
        Shapes.Object("Checker", Quad(), mat, Vector3.zero, new Vector3(0.3f, 0.3f, 1));
        var img = _window.Capture(filter.ToString());
        var c = cam.WorldToScreenPoint(Vector3.zero);
        // The block around the centre holds 17 x 17 = 289 pixels. Averaging filters must turn all
        // of them grey; point sampling may leave at most 71 grey.
        int grey = 0, total = 0;
        for (int dy = -8; dy <= 8; dy++)
            for (int dx = -8; dx <= 8; dx++, total++)
                if (At(img, new Vector3(c.x + dx, c.y + dy, 0)).r is > 80 and < 175) grey++;
        if (averaged) Assert.True(grey == total, $"{total - grey} of {total} pixels alias to black or white");
        else Assert.True(grey < total / 4, $"{grey} of {total} point-sampled pixels are grey");
    }

    [WindowFact]
    public void Frames_written_into_a_texture_replace_the_picture_even_where_it_is_minified()
    {
        var host = _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var frame = Texture2D.Solid(Color.red, 64);
        var mat = Unlit(Color.white);
        mat.mainTexture = frame;
        // Both quads share one material and texture. The small one squeezes 64 texels into a tenth
        // of a unit, so it shows whether the reduced versions of the picture are renewed too.
        Shapes.Object("Small", Quad(), mat, new Vector3(-0.5f, 0, 0), new Vector3(0.1f, 0.1f, 1));
        Shapes.Object("Large", Quad(), mat, new Vector3(0.5f, 0, 0), new Vector3(0.6f, 0.6f, 1));
        Assert.True(IsReddish(At(_window.Capture("first"), cam, new Vector3(-0.5f, 0, 0))));
        // Read after the first capture, so the initial upload is already included and the next
        // difference belongs to the new frame alone.
        int uploads = host.Renderer.TextureUploadCount;

        // The next frame of the same size, as a video player writes it.
        frame.LoadRawRgba(Texture2D.Solid(Color.blue, 64).GetRawRgba());
        var img = _window.Capture("second");
        // Exactly one upload is expected for the changed picture, although two objects draw it.
        Assert.Equal(uploads + 1, host.Renderer.TextureUploadCount);
        Assert.True(IsBluish(At(img, cam, new Vector3(-0.5f, 0, 0))), $"the minified copy shows {At(img, cam, new Vector3(-0.5f, 0, 0))}");
        Assert.True(IsBluish(At(img, cam, new Vector3(0.5f, 0, 0))));

        // A new size makes a new texture.
        frame.Reinitialize(16, 8);
        // The pixel array must match the new size, 16 x 8 = 128 entries, so it is filled only
        // after the texture has been resized.
        frame.SetPixels(Enumerable.Repeat(Color.green, 16 * 8).ToArray());
        frame.Apply();
        var resized = At(_window.Capture("resized"), cam, new Vector3(0.5f, 0, 0));
        Assert.True(resized.g > 200 && resized.r < 40, $"resized frame shows {resized}");
    }

    /// <summary>Pixels of the screen column through world x, from world y0 to y1 on the z = 0 plane.</summary>
    private static List<Color32> Column(ImageData img, Camera cam, float y0, float y1)
    {
        // Works for a camera that is not rolled, since x is taken from the lower point only. y0
        // must project below y1: otherwise the loop adds nothing, and taking a minimum or maximum
        // of the empty list throws.
        var a = cam.WorldToScreenPoint(new Vector3(0, y0, 0));
        var b = cam.WorldToScreenPoint(new Vector3(0, y1, 0));
        var list = new List<Color32>();
        // Both end rows are included, after their screen positions are cut down to whole pixels.
        // The list runs from the bottom of the screen upwards.
        for (int y = (int)a.y; y <= (int)b.y; y++) list.Add(At(img, new Vector3(a.x, y, 0)));
        return list;
    }
}
