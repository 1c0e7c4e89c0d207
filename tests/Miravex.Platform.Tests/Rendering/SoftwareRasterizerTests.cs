/*
 * Checks the CPU drawing by taking small pictures and comparing single pixels with colours worked
 * out by hand. The constructor sets up a disabled camera, Place puts meshes in front of it, Shoot
 * renders and returns the target's readback, and At finds the pixel that shows a world point.
 * Scene, material or camera changes have to be made before the next Shoot, as a picture already
 * taken is what the assertions read. The target keeps its colours between shots, which the
 * depth-only clear test depends on.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

/// <summary>
/// Renders asked for headless, with no renderer attached, are drawn on the CPU: a camera at (0, 0, -3) looking
/// down +Z into a 64 x 48 target, and unlit or lit quads in front of it.
/// </summary>
public class SoftwareRasterizerTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 800, screenHeight: 600);
    private readonly Camera _cam;

    public SoftwareRasterizerTests()
    {
        _cam = new Node("Capture").AddComponent<Camera>();
        _cam.transform.position = new Vector3(0, 0, -3);
        _cam.backgroundColor = Color.black;
        _cam.targetTexture = new RenderTexture(64, 48);
        // Disabled, so it draws when Shoot asks and not as part of a frame.
        _cam.enabled = false;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A w x h rectangle in the XY plane centred on the origin, front towards -Z, UVs 0..1.</summary>
    private static Mesh Quad(float w = 1f, float h = 1f)
    {
        float x = w / 2, y = h / 2;
        // Seen from -Z the corners run clockwise from the bottom left. The two triangles share the
        // diagonal from corner 0 to corner 2, the edge that the coverage test looks at.
        return new Mesh
        {
            vertices = new[] { new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0) },
            normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    private static Node Place(string name, Mesh mesh, Material mat, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var n = new Node(name);
        n.transform.position = position;
        // Rotation and scale are touched only when given, so a null keeps the transform's
        // defaults.
        if (euler != null) n.transform.eulerAngles = euler.Value;
        if (scale != null) n.transform.localScale = scale.Value;
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        n.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return n;
    }

    private static Material Unlit(Color c) => new(ShaderNames.Unlit) { color = c };

    private Texture2D Shoot()
    {
        _cam.Render();
        var image = _cam.targetTexture.Readback;
        // A missing readback means nothing was drawn on the CPU, and is reported here instead of
        // as a null error in a later pixel check.
        Assert.NotNull(image);
        return image;
    }

    private Color32 At(Texture2D image, Vector3 world)
    {
        var s = _cam.WorldToScreenPoint(world);
        // Screen points are in pixels of the camera's target, and the casts drop the fraction to
        // pick the pixel holding the point. The point must lie in view, or the pixel read has no
        // meaning.
        return image.GetPixel((int)s.x, (int)s.y);
    }

    /// <summary>
    /// The tolerance is in steps of 0 to 255 for each channel, to absorb rounding and pixel centres
    /// lying off the asked point. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual, int tolerance = 3, string what = "")
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance,
            $"{what}: expected {e}, got {actual}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nearer_face_wins_whatever_the_drawing_order_and_blended_faces_mix_over_it(bool farFirst)
    {
        // Distances along the view from the camera at z = -3 are 4 for the far face, 3 for the
        // near one and 2.5 for the glass.
        void Far() => Place("Far", Quad(2, 2), Unlit(Color.red), new Vector3(0, 0, 1));
        void Near() => Place("Near", Quad(), Unlit(Color.green), new Vector3(0.5f, 0, 0));
        // Making the objects in either order changes the likely drawing order; the result must
        // come from depth and stay the same.
        if (farFirst) { Far(); Near(); } else { Near(); Far(); }
        // half-transparent blue over the far face's other half, nearer still
        var glass = new Material(ShaderNames.Unlit) { color = new Color(0, 0, 1, 0.5f), blendMode = BlendMode.Transparent };
        Place("Glass", Quad(), glass, new Vector3(-0.5f, 0, -0.5f));

        var image = Shoot();
        AssertNear(Color.green, At(image, new Vector3(0.5f, 0, 0)), what: "near face");
        // The line of sight to this point crosses z = 0 at a height of 0.8 * 3 / 4 = 0.6, above
        // the near face's top edge at 0.5, so the red is in plain view.
        AssertNear(Color.red, At(image, new Vector3(0, 0.8f, 1)), what: "far face uncovered");
        // Half of the blue over half of the red behind it gives (0.5, 0, 0.5); glass that ignored
        // its alpha would be pure blue.
        AssertNear(new Color(0.5f, 0, 0.5f), At(image, new Vector3(-0.5f, 0, -0.5f)), tolerance: 4, what: "glass over the far face");
        AssertNear(Color.black, image.GetPixel(0, 0), what: "background");
    }

    [Fact]
    public void Faces_sharing_an_edge_cover_each_pixel_once()
    {
        // eight pixels a metre, so the square's corners lie on pixel corners and its diagonal through pixel centres
        _cam.orthographic = true;
        // The size is half the view's height, so 48 pixels cover 6 metres, which makes 8 pixels a
        // metre.
        _cam.orthographicSize = 3f;
        var glass = new Material(ShaderNames.Unlit) { color = new Color(0, 0, 1, 0.5f), blendMode = BlendMode.Transparent };
        Place("Glass", Quad(2, 2), glass, Vector3.zero);

        var image = Shoot();
        // The loops take in four pixels beyond the square on each side, so spilling over its
        // outline is caught too.
        for (int y = 12; y < 36; y++)
            for (int x = 20; x < 44; x++)
            {
                // The 2 m square is 16 pixels wide around the centre (32, 24): columns 24 to 39
                // and rows 16 to 31.
                bool inside = x >= 24 && x < 40 && y >= 16 && y < 32;
                // One layer of glass over black gives 0.5 blue. A diagonal pixel drawn by both
                // triangles would give 0.5 + 0.5 * 0.5 = 0.75, and one drawn by neither would stay
                // black.
                AssertNear(inside ? new Color(0, 0, 0.5f) : Color.black, image.GetPixel(x, y), tolerance: 1, what: $"({x}, {y})");
            }
    }

    public static TheoryData<string, Vector3, Vector3, int?, bool> CullingCases => new()
    {
        // name, Euler angles, scale, "_Cull" (null: the default), seen
        { "front", Vector3.zero, Vector3.one, null, true },
        { "back, culled by default", new Vector3(0, 180, 0), Vector3.one, null, false },
        { "back, both sides drawn", new Vector3(0, 180, 0), Vector3.one, 0, true },
        { "front, front faces culled", Vector3.zero, Vector3.one, 1, false },
        { "back, front faces culled", new Vector3(0, 180, 0), Vector3.one, 1, true },
        // mirroring turns the winding round; the face still faces the camera
        { "mirrored front", Vector3.zero, new Vector3(-1, 1, 1), null, true },
    };

    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Faces_are_culled_as_the_material_says(string name, Vector3 euler, Vector3 scale, int? cull, bool seen)
    {
        var mat = Unlit(Color.yellow);
        // A null leaves the property unset, so the case tests the default and not an explicit
        // value.
        if (cull != null) mat.SetInt(BlendState.CullProperty, cull.Value);
        Place(name, Quad(), mat, Vector3.zero, euler, scale);
        var pixel = At(Shoot(), Vector3.zero);
        AssertNear(seen ? Color.yellow : Color.black, pixel, what: name);
    }

    [Fact]
    public void Textures_are_sampled_nearest_or_bilinear_with_the_material_tiling()
    {
        // 2 x 2: red, green along the bottom row; blue, white along the top
        var tex = new Texture2D(2, 2) { wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(new[] { Color.red, Color.green, Color.blue, Color.white });
        tex.Apply();
        var mat = Unlit(Color.white);
        mat.mainTexture = tex;
        Place("Picture", Quad(2, 2), mat, Vector3.zero);

        // The same texture object is changed between shots, so its filter and wrap modes must be
        // read afresh at each render.
        tex.filterMode = FilterMode.Point;
        var image = Shoot();
        // These points are the centres of the four texels, where nearest sampling is farthest from
        // a border and cannot tip into a neighbour.
        var quarters = new[] { (new Vector3(-0.5f, -0.5f, 0), Color.red), (new Vector3(0.5f, -0.5f, 0), Color.green),
            (new Vector3(-0.5f, 0.5f, 0), Color.blue), (new Vector3(0.5f, 0.5f, 0), Color.white) };
        foreach (var (at, colour) in quarters) AssertNear(colour, At(image, at), what: $"nearest at {at}");

        tex.filterMode = FilterMode.Bilinear;
        image = Shoot();
        // the pixel centre lies a little off the picture's middle, so the four weights are near, not at, a quarter
        AssertNear(new Color(0.5f, 0.5f, 0.5f), At(image, Vector3.zero), tolerance: 12, what: "bilinear centre");
        // The point has u = v = 0.05, outside the first texel's centre at 0.25. Clamping repeats
        // the red edge there, whereas wrapping would mix in the other colours.
        AssertNear(Color.red, At(image, new Vector3(-0.9f, -0.9f, 0)), tolerance: 8, what: "bilinear clamped corner");

        // tiled twice with repeat: the bottom left quarter shows the whole picture again
        tex.filterMode = FilterMode.Point;
        tex.wrapMode = TextureWrapMode.Repeat;
        mat.mainTextureScale = new Vector2(2, 2);
        image = Shoot();
        // u = v = 0.375, times the tiling of 2 is 0.75, which is the white texel at the top right.
        AssertNear(Color.white, At(image, new Vector3(-0.25f, -0.25f, 0)), what: "tiled");
        // u = v = 0.625, doubled to 1.25 and wrapped to 0.25, which is the red texel again.
        AssertNear(Color.red, At(image, new Vector3(0.25f, 0.25f, 0)), what: "tiled, second copy");
    }

    [Fact]
    public void A_floor_reaching_behind_the_camera_is_cut_at_the_near_plane()
    {
        // One metre above the floor and looking level, so the horizon falls on the middle row of
        // the picture.
        _cam.transform.position = new Vector3(0, 1, 0);
        _cam.farClipPlane = 100f;
        // 40 m square, facing up, from 20 m behind the camera to 20 m in front
        Place("Floor", Quad(40, 40), Unlit(Color.green), Vector3.zero, new Vector3(90, 0, 0));
        // wholly behind the camera: nothing of it may show
        Place("Behind", Quad(4, 4), Unlit(Color.red), new Vector3(0, 0.5f, -2), new Vector3(0, 180, 0));

        var image = Shoot();
        int green = 0, red = 0;
        for (int y = 0; y < image.height; y++)
            for (int x = 0; x < image.width; x++)
            {
                Color32 p = image.GetPixel(x, y);
                bool floor = p.g > 200 && p.r < 50;
                if (p.r > 200) red++;
                // The margin of two rows leaves room for the floor's far edge, which ends 20 m
                // ahead and so a little below the horizon.
                if (y < image.height / 2 - 2) Assert.True(floor, $"below the horizon at ({x}, {y}): {p}");
                if (y > image.height / 2 + 2) Assert.False(floor, $"above the horizon at ({x}, {y}): {p}");
                if (floor) green++;
            }
        // The red face is turned towards the camera, so back-face culling would not hide it; it
        // must be dropped for lying behind. Projecting it without clipping could flip it into the
        // picture.
        Assert.Equal(0, red);
        // The floor should fill about half of the 3072 pixels; the accepted range is 1228 to 1843.
        Assert.InRange(green, image.width * image.height * 2 / 5, image.width * image.height * 3 / 5);
    }

    [Fact]
    public void Lit_faces_take_the_light_culling_mask_and_clear_flags_from_the_scene_and_camera()
    {
        // unturned, the light shines along +Z, onto the faces' fronts
        new Node("Sun").AddComponent<Light>();
        var facing = Place("Facing", Quad(), new Material(ShaderNames.Lit) { color = Color.white }, new Vector3(-0.6f, 0, 0));
        Place("Turned", Quad(), new Material(ShaderNames.Lit) { color = Color.white }, new Vector3(0.6f, 0, 0), new Vector3(0, 60, 0));
        var hidden = Place("Hidden", Quad(0.3f, 0.3f), Unlit(Color.magenta), new Vector3(-0.6f, 0, -1));
        hidden.layer = 8;
        // All bits are set but bit 8, so the camera skips the layer given to Hidden and still
        // draws the others.
        _cam.cullingMask = ~(1 << 8);

        var image = Shoot();
        AssertNear(Color.white, At(image, new Vector3(-0.6f, 0, 0)), what: "lit head-on, the nearer face on layer 8 culled");
        // Light arriving at 60 degrees counts for cos 60 = 0.5 of the part above ambient, so the
        // expected grey is (1 + Ambient) / 2.
        float expected = SoftwareRasterizer.Ambient + (1 - SoftwareRasterizer.Ambient) * MathF.Cos(60 * Mathf.Deg2Rad);
        AssertNear(new Color(expected, expected, expected), At(image, new Vector3(0.6f, 0, 0)), tolerance: 4, what: "lit at 60 degrees");

        // depth-only clearing keeps the picture drawn before
        facing.SetActive(false);
        // With Facing gone nothing is drawn at its place, so white there can only be the colour
        // left in the target by the shot before.
        _cam.clearFlags = CameraClearFlags.Depth;
        image = Shoot();
        AssertNear(Color.white, At(image, new Vector3(-0.6f, 0, 0)), what: "kept by a depth-only clear");
        _cam.clearFlags = CameraClearFlags.SolidColor;
        _cam.backgroundColor = Color.blue;
        image = Shoot();
        AssertNear(Color.blue, At(image, new Vector3(-0.6f, 0, 0)), what: "cleared");
    }
}
