/*
 * Draws small scenes in a real window and checks the renderer by the colour of chosen pixels, its
 * upload counters and its render-texture readback. Each test first calls Fresh on the shared
 * window fixture, then builds a camera and objects with the Shapes helpers, and steps or captures
 * frames. A world point is turned into a pixel through the camera that drew it. Window screen
 * points count from the bottom left, while GetPixel on a captured image counts from the top left.
 * Colours are compared with tolerances where lighting or blending takes part.
 */
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderTests
{
    /// <summary>
    /// Differs from the colours of the objects, so a pixel of it shows that only the background was
    /// drawn there.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.3f, 0.5f);
    private readonly WindowFixture _window;

    public RenderTests(WindowFixture window) => _window = window;

    /// <summary>Grey floor, red cube on the left, blue cube on the right, a half-transparent green pane over the
    /// floor in front; lit by one directional light.</summary>
    private static (Camera cam, Node red, Node blue, Node pane) BuildScene()
    {
        // The camera looks along +Z from in front of the scene, so negative x is expected on the
        // left of the picture.
        var cam = Shapes.Camera(new Vector3(0, 2f, -6f), new Vector3(0, 0.4f, 0), Sky);
        var light = new Node("Sun");
        light.AddComponent<Light>();
        light.transform.rotation = Quaternion.Euler(40, 20, 0);
        // The floor is 0.1 thick and centred at -0.05, which puts the top of a unit cube so scaled
        // at y = 0. Cubes centred at 0.5 then stand on it.
        Shapes.Object("Floor", Cube(), Lit(Color.gray), new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 8));
        var red = Shapes.Object("Red", Cube(), Lit(Color.red), new Vector3(-1.2f, 0.5f, 0));
        var blue = Shapes.Object("Blue", Cube(), Lit(Color.blue), new Vector3(1.2f, 0.5f, 0));
        var pane = Shapes.Object("Pane", Quad(), Transparent(new Color(0, 1, 0, 0.5f)), new Vector3(0, 0.3f, -2f), new Vector3(0.8f, 0.5f, 1));
        return (cam, red, blue, pane);
    }

    [WindowFact]
    public void Scene_of_meshes_shows_each_colour_where_its_object_is()
    {
        _window.Fresh();
        var (cam, red, blue, pane) = BuildScene();
        var img = _window.Capture(frames: 3);

        // The capture must have the fixture's size, or the projected points below would address
        // the wrong pixels.
        Assert.Equal(WindowFixture.Width, img.Width);
        Assert.Equal(WindowFixture.Height, img.Height);
        // Shaded: sky, floor, three faces per cube and the pane at least.
        Assert.True(Distinct(img) >= 8, $"the picture is (nearly) blank: {Distinct(img)} colours");

        // Left in the world is left on the screen: the handedness flip keeps the picture unmirrored.
        var r = At(img, cam, red.transform.position);
        var b = At(img, cam, blue.transform.position);
        Assert.True(IsReddish(r), $"red cube pixel was {r}");
        Assert.True(IsBluish(b), $"blue cube pixel was {b}");
        // The colour check alone would also pass if picture and projection were mirrored together;
        // this ties the red cube to the left half.
        Assert.True(cam.WorldToScreenPoint(red.transform.position).x < img.Width / 2f);

        // Three rows below the top edge, in coordinates that run upwards, and well above the cubes
        // and the floor.
        Assert.True(Near(At(img, new Vector3(2, img.Height - 3, 0)), Sky, 3), "the sky is not the camera's background");

        // The pane blends green over the grey floor behind it: neither pure green nor plain floor.
        var floorOnly = At(img, cam, new Vector3(-1f, 0, -2.5f));
        // The line of sight from (0, 2, -6) through the pane's centre at (0, 0.3, -2) meets y = 0
        // near z = -1.3, which is still floor. The reference sample at x = -1 lies beside the
        // pane, whose half width is 0.4.
        var blended = At(img, cam, pane.transform.position);
        Assert.True(blended.g > floorOnly.g + 30, $"pane {blended} is not greener than the floor {floorOnly}");
        // Red has two limits: above 30 means the floor shows through, below the floor's own red
        // means the pane took part of it away.
        Assert.True(blended.r > 30 && blended.r < floorOnly.r, $"pane {blended} hides the floor instead of blending ({floorOnly})");
    }

    [WindowFact]
    public void Transparent_objects_draw_after_opaque_back_to_front()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -5), Vector3.zero, Color.black);
        // Listed nearest first; drawn in list order the far pane would cover the near one.
        Shapes.Object("Near", Quad(), Transparent(new Color(1, 0, 0, 0.5f)), new Vector3(0, 0, -1));
        Shapes.Object("Far", Quad(), Transparent(new Color(0, 0, 1, 0.5f)), new Vector3(0, 0, 0));
        // The opaque wall is created last on purpose: drawn in creation order it would not lie
        // under the two panes when they blend.
        Shapes.Object("Wall", Quad(), Unlit(Color.white), new Vector3(0, 0, 1), new Vector3(4, 4, 1));
        var img = _window.Capture();

        // White, then blue at half (0.5, 0.5, 1), then red at half: (0.75, 0.25, 0.5).
        // The other order would give (0.5, 0.25, 0.75).
        var c = At(img, cam, new Vector3(0, 0, -1));
        // The wrong order would be off by 0.25 in red and blue, about 64 of 255 levels, far beyond
        // the tolerance of 14.
        Assert.True(Near(c, new Color(0.75f, 0.25f, 0.5f), 14), $"blended colour {c}");
    }

    /// <summary>
    /// The unturned quad faces the camera and must show; turned by 180 degrees it offers its back
    /// and must leave the black background.
    /// </summary>
    [WindowTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_front_faces_are_drawn(bool turnedAway, bool visible)
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var quad = Shapes.Object("Quad", Quad(), Unlit(Color.red), Vector3.zero);
        if (turnedAway) quad.transform.rotation = Quaternion.Euler(0, 180, 0);
        // The case is part of the name, so the two runs ask for differently named captures.
        var img = _window.Capture($"turned-away-{turnedAway}");
        var c = At(img, cam, Vector3.zero);
        Assert.Equal(visible, IsReddish(c));
    }

    [WindowFact]
    public void Lit_faces_turned_to_the_light_are_brighter()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var light = new Node("Sun").AddComponent<Light>();
        // Shining straight along +Z onto the quad's front.
        light.transform.rotation = Quaternion.identity;
        Shapes.Object("Facing", Quad(), Lit(Color.white), new Vector3(-0.6f, 0, 0));
        var tilted = Shapes.Object("Tilted", Quad(), Lit(Color.white), new Vector3(0.6f, 0, 0));
        // The quad turns about its own centre, so the point sampled at x = 0.6 stays on it
        // although it now looks narrow.
        tilted.transform.rotation = Quaternion.Euler(0, 70, 0);
        var img = _window.Capture();
        var facing = At(img, cam, new Vector3(-0.6f, 0, 0));
        var away = At(img, cam, new Vector3(0.6f, 0, 0));
        Assert.True(facing.r > 200, $"a face lit head-on is {facing}");
        // Direct light falls with the cosine of the angle: cos 70° is about 0.34, so the tilted
        // face is clearly darker. The lower limit of 40 requires that it is not black.
        Assert.True(away.r < facing.r - 40 && away.r > 40, $"a face at 70 degrees is {away}, head-on {facing}");
    }

    [WindowFact]
    public void Sub_meshes_draw_with_their_own_materials()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var left = Quad(); var right = Quad();
        // Without merging, each source quad stays a sub-mesh of its own, in the order given. The
        // matrices move the vertices apart, so the node itself can stay at the origin.
        var mesh = Mesh.Combine(new[]
        {
            (left, Matrix4x4.Translate(new Vector3(-0.6f, 0, 0))),
            (right, Matrix4x4.Translate(new Vector3(0.6f, 0, 0))),
        }, mergeSubMeshes: false);
        var node = Shapes.Object("Two", mesh, null, Vector3.zero);
        // Materials pair with sub-meshes by index: red goes to the left quad, blue to the right.
        // Swapped or shared materials would fail one of the two checks.
        node.GetComponent<MeshRenderer>().sharedMaterials = new[] { Unlit(Color.red), Unlit(Color.blue) };
        var img = _window.Capture();
        Assert.True(IsReddish(At(img, cam, new Vector3(-0.6f, 0, 0))));
        Assert.True(IsBluish(At(img, cam, new Vector3(0.6f, 0, 0))));
    }

    [WindowFact]
    public void Main_texture_keeps_its_rows_bottom_to_top_and_columns_left_to_right()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -2), Vector3.zero, Color.black);
        // Bottom-left red, bottom-right green, top-left blue, top-right white.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.green); tex.SetPixel(0, 1, Color.blue); tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        // White as the tint leaves the texture's colours unchanged when the two are multiplied.
        var mat = Unlit(Color.white);
        mat.mainTexture = tex;
        Shapes.Object("Picture", Quad(), mat, Vector3.zero);
        var img = _window.Capture();
        // On a unit quad, ±0.25 is the middle of each texel, furthest from its edges. Four
        // different colours make a flip of rows, of columns or of both fail.
        Assert.True(Near(At(img, cam, new Vector3(-0.25f, -0.25f, 0)), Color.red), "bottom left");
        Assert.True(Near(At(img, cam, new Vector3(0.25f, -0.25f, 0)), Color.green), "bottom right");
        Assert.True(Near(At(img, cam, new Vector3(-0.25f, 0.25f, 0)), Color.blue), "top left");
        Assert.True(Near(At(img, cam, new Vector3(0.25f, 0.25f, 0)), Color.white), "top right");
    }

    [WindowFact]
    public void Cameras_draw_in_depth_order_into_their_rects_with_their_masks()
    {
        _window.Fresh();
        var main = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Sky);
        // Both cameras share position and aim, so differences between their views come from depth,
        // rect and mask alone.
        var inset = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.white, "Inset");
        inset.depth = 1;
        inset.rect = new Rect(0, 0, 0.5f, 0.5f);
        // Set up before the main camera in the list: depth, not order, decides.
        main.depth = 0;
        const int hidden = 8;
        // Every layer bit is set except bit 8, the one the cube is put on below.
        inset.cullingMask = ~(1 << hidden);
        var cube = Shapes.Object("Cube", Cube(), Unlit(Color.red), Vector3.zero);
        cube.layer = hidden;
        var img = _window.Capture();

        // Bottom-left quarter is the inset's (screen origin bottom left); the cube shows only in the main view.
        Assert.True(Near(At(img, new Vector3(5, 5, 0)), Color.white, 3), "inset background");
        Assert.True(Near(At(img, new Vector3(img.Width - 5, img.Height - 5, 0)), Sky, 3), "main background");
        // At 0.6 of width and height the pixel is just outside the inset, which ends at 0.5, yet
        // close enough to the centre to lie on the cube.
        Assert.True(IsReddish(At(img, new Vector3(img.Width * 0.6f, img.Height * 0.6f, 0))), "cube in the main view");
        // The middle of the inset is where the cube would appear if the mask were ignored.
        var insetCentre = At(img, new Vector3(img.Width * 0.25f, img.Height * 0.25f, 0));
        Assert.True(Near(insetCentre, Color.white, 3), $"cube masked out of the inset, found {insetCentre}");
    }

    [WindowFact]
    public void A_depth_only_camera_draws_over_the_previous_camera_without_hiding_it()
    {
        _window.Fresh();
        var main = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Sky);
        var wall = Shapes.Object("Wall", Quad(), Unlit(Color.blue), new Vector3(0, 0, -0.5f));
        wall.layer = 8;
        // The masks split the scene: this camera sees only layer 8, the wall, and the second one
        // only layer 0, where the small quad is.
        main.cullingMask = 1 << 8;
        var over = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.white, "Over");
        over.depth = 1;
        // Clears depth but keeps the colours already drawn. With a colour clear the wall and sky
        // would vanish; with no clear at all the wall's depth would hide the small quad.
        over.clearFlags = CameraClearFlags.Depth;
        over.cullingMask = 1 << 0;
        // Behind the wall: the main camera's depth is cleared, so it still shows.
        Shapes.Object("Small", Quad(), Unlit(Color.red), new Vector3(0, 0, 0.5f), new Vector3(0.3f, 0.3f, 1));
        var img = _window.Capture();
        // The second camera's own background is white, so finding sky in the corner shows that it
        // was not painted.
        Assert.True(Near(At(img, new Vector3(3, 3, 0)), Sky, 3), "the first camera's background was cleared away");
        Assert.True(IsReddish(At(img, main, new Vector3(0, 0, 0.5f))), "the second camera's object is hidden");
        // This point is on the wall, which reaches 0.5 from its centre, but outside the small
        // quad, which reaches only 0.15.
        Assert.True(IsBluish(At(img, main, new Vector3(0.4f, 0.4f, -0.5f))), "the first camera's object is gone");
    }

    [WindowFact]
    public void Line_renderers_are_drawn()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var line = new Node("Line").AddComponent<LineRenderer>();
        // The material is white, so the green looked for below can only come from the line's own
        // start and end colours.
        line.sharedMaterial = Unlit(Color.white);
        line.startWidth = line.endWidth = 0.2f;
        line.startColor = line.endColor = Color.green;
        line.SetPositions(new[] { new Vector3(-1, 0.5f, 0), new Vector3(1, 0.5f, 0) });
        var img = _window.Capture();
        // Samples halfway between the two end points, on the centre line of a band 0.2 wide.
        Assert.True(Near(At(img, cam, new Vector3(0, 0.5f, 0)), Color.green, 20));
    }

    [WindowFact]
    public void Overlays_draw_over_the_3d_view_in_window_pixels()
    {
        _window.Fresh();
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Sky);
        var overlay = new RectOverlay();
        var host = _window.Host;
        host.Overlays.Add(overlay);
        var img = _window.Capture();
        // The host belongs to the shared window, so the overlay is taken off again once the
        // picture is captured.
        host.Overlays.Clear();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (overlay.W, overlay.H));
        // Overlay pixels run from the top left.
        Assert.True(Near(img.GetPixel(5, 5), Color.magenta, 3));
        // The rectangle is 20 pixels high from the top, so row 30 must still show the 3D view.
        // Measured from the bottom, the rectangle would miss (5, 5) as well.
        Assert.True(Near(img.GetPixel(5, 30), Sky, 3));
    }

    /// <summary>
    /// Keeps the size it was last given, for the test to compare with the window, and paints a 20
    /// by 20 square in the corner where overlay coordinates start.
    /// </summary>
    private sealed class RectOverlay : IOverlayDrawer
    {
        public int W, H;
        public void Draw(int screenWidth, int screenHeight)
        {
            W = screenWidth; H = screenHeight;
            Raylib_cs.Raylib.DrawRectangle(0, 0, 20, 20, Raylib_cs.Color.Magenta);
        }
    }

    [WindowFact]
    public void Meshes_upload_once_and_again_only_after_an_edit()
    {
        var host = _window.Fresh();
        var renderer = host.Renderer;
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var mesh = Quad();
        var node = Shapes.Object("Quad", mesh, Unlit(Color.red), Vector3.zero);
        // The counter runs on across tests, so the checks compare with this value instead of with
        // fixed totals.
        int before = renderer.MeshUploadCount;

        // Three frames draw the same mesh; an upload per frame would give before + 3.
        host.Step(); host.Step(); host.Step();
        Assert.Equal(before + 1, renderer.MeshUploadCount);

        // Material and transform edits are not mesh edits.
        node.GetComponent<MeshRenderer>().sharedMaterial.color = Color.blue;
        node.transform.position = new Vector3(0.2f, 0, 0);
        host.Step();
        Assert.Equal(before + 1, renderer.MeshUploadCount);

        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        // Assigning the array back is the edit that must be noticed. Two frames follow, so an edit
        // mark that is never cleared would show up as a third upload.
        mesh.vertices = v;
        host.Step(); host.Step();
        Assert.Equal(before + 2, renderer.MeshUploadCount);

        // A second renderer sharing the mesh shares its upload.
        Shapes.Object("Twin", mesh, Unlit(Color.green), new Vector3(1, 0, 0));
        host.Step();
        // The count stands still although two objects now draw the mesh: the upload belongs to the
        // mesh, not to the object.
        Assert.Equal(before + 2, renderer.MeshUploadCount);
    }

    [WindowFact]
    public void Unloading_unused_assets_frees_only_what_nothing_draws()
    {
        var host = _window.Fresh();
        var renderer = host.Renderer;
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        // Two objects with a mesh and a texture each: one pair stays in the scene, the other loses
        // its object. The test keeps references to both pairs so that it can ask about them later.
        var tex = Texture2D.Solid(Color.white);
        var keptMat = Unlit(Color.white);
        keptMat.mainTexture = tex;
        var kept = Shapes.Object("Kept", Quad(), keptMat, Vector3.zero);
        var goneTex = Texture2D.Solid(Color.red);
        var goneMat = Unlit(Color.white);
        goneMat.mainTexture = goneTex;
        var gone = Shapes.Object("Gone", Quad(), goneMat, new Vector3(1, 0, 0));
        var goneMesh = gone.GetComponent<MeshFilter>().sharedMesh;
        // Nothing is resident until it has been drawn, so one frame comes before the first check.
        host.Step();
        Assert.True(renderer.IsResident(goneMesh) && renderer.IsResident(goneTex));

        EngineObject.Destroy(gone);
        // Gives the destruction a frame to take effect and the renderer a chance to drop the mesh
        // too early.
        host.Step();
        // Still held until asked: a destroyed object's mesh may be drawn again by a clone.
        Assert.True(renderer.IsResident(goneMesh));

        // No step follows: the release must be done by the time this call returns.
        host.Engine.App.UnloadUnusedAssets();
        Assert.False(renderer.IsResident(goneMesh));
        Assert.False(renderer.IsResident(goneTex));
        Assert.True(renderer.IsResident(kept.GetComponent<MeshFilter>().sharedMesh));
        Assert.True(renderer.IsResident(tex));

        // Drawn again after release: uploaded again.
        int uploads = renderer.MeshUploadCount;
        Shapes.Object("Back", goneMesh, goneMat, new Vector3(1, 0, 0));
        host.Step();
        // Exactly one more: the returned mesh is uploaded, and the kept one, resident all along,
        // is not.
        Assert.Equal(uploads + 1, renderer.MeshUploadCount);
    }

    [WindowFact]
    public void Texture_edits_upload_again_and_show()
    {
        var host = _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -2), Vector3.zero, Color.black);
        var tex = Texture2D.Solid(Color.red);
        var mat = Unlit(Color.white);
        mat.mainTexture = tex;
        Shapes.Object("Picture", Quad(), mat, Vector3.zero);
        var first = _window.Capture("before");
        // Taken after the first capture, so the texture's initial upload is already counted.
        int uploads = host.Renderer.TextureUploadCount;
        Assert.True(IsReddish(At(first, cam, Vector3.zero)));

        // Changes the pixels without Apply. The step that follows must not upload, because Apply
        // is what hands the edit over.
        tex.SetPixels(Enumerable.Repeat(Color.blue, tex.width * tex.height).ToArray());
        host.Step();
        Assert.Equal(uploads, host.Renderer.TextureUploadCount);
        tex.Apply();
        var second = _window.Capture("after");
        Assert.Equal(uploads + 1, host.Renderer.TextureUploadCount);
        Assert.True(IsBluish(At(second, cam, Vector3.zero)));
    }

    [WindowFact]
    public void Camera_render_request_reads_back_into_the_render_texture()
    {
        var host = _window.Fresh();
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var capture = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.white, "Capture");
        capture.node.tag = "Untagged";
        // The size differs from the window's, so a readback of the wrong surface would fail the
        // size check.
        capture.targetTexture = new RenderTexture(64, 48) { name = "Thumb" };
        // Disabled, the camera draws no frames by itself; only a call to Render makes it produce a
        // picture. The empty readback after the first step confirms that.
        capture.enabled = false;
        // Red above the middle, blue below.
        Shapes.Object("Top", Quad(), Unlit(Color.red), new Vector3(0, 0.5f, 0), new Vector3(1, 0.6f, 1));
        Shapes.Object("Bottom", Quad(), Unlit(Color.blue), new Vector3(0, -0.5f, 0), new Vector3(1, 0.6f, 1));
        host.Step();
        Assert.Null(capture.targetTexture.Readback);

        capture.Render();
        // The test reads the result only after this step, which gives the renderer a frame to
        // serve the request.
        host.Step();
        var rb = capture.targetTexture.Readback;
        Assert.NotNull(rb);
        Assert.Equal((64, 48), (rb.width, rb.height));
        // Projected by the capturing camera, so the points are in pixels of its 64 by 48 target.
        // The readback is indexed with them directly, with y running upwards; upside down, red and
        // blue would change places.
        var top = capture.WorldToScreenPoint(new Vector3(0, 0.5f, 0));
        var bottom = capture.WorldToScreenPoint(new Vector3(0, -0.5f, 0));
        Assert.True(IsReddish(rb.GetPixel((int)top.x, (int)top.y)), $"top {(Color32)rb.GetPixel((int)top.x, (int)top.y)}");
        Assert.True(IsBluish(rb.GetPixel((int)bottom.x, (int)bottom.y)), $"bottom {(Color32)rb.GetPixel((int)bottom.x, (int)bottom.y)}");
        Assert.True(Near(rb.GetPixel(1, 1), Color.white, 3), "capture background");

        // The disabled capture camera never drew into the window.
        var img = _window.Capture(frames: 1);
        // The capturing camera clears to white, the window's camera to black, so a black corner
        // tells which one drew here.
        Assert.True(Near(img.GetPixel(2, 2), Color.black, 3));

        // Written back into the same image on the next request.
        int version = capture.targetTexture.Version;
        capture.Render();
        host.Step();
        Assert.Same(rb, capture.targetTexture.Readback);
        Assert.True(capture.targetTexture.Version > version);
    }

    [WindowFact]
    public void A_mesh_whose_triangles_lost_their_vertices_is_skipped_and_the_rest_still_draws()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.black);
        var broken = Quad();
        // The triangles still refer to the quad's former corners, but only vertices 0 and 1 are
        // left, so indices from 2 upwards point at nothing.
        broken.vertices = new[] { Vector3.zero, Vector3.up };
        Shapes.Object("Broken", broken, Unlit(Color.green), new Vector3(0.6f, 0, 0));
        Shapes.Object("Fine", Quad(), Unlit(Color.red), new Vector3(-0.6f, 0, 0));
        var img = _window.Capture();
        Assert.True(IsReddish(At(img, cam, new Vector3(-0.6f, 0, 0))));
        // The place of the broken mesh must stay background, while the check before it shows that
        // skipping it did not stop the frame.
        Assert.True(Near(At(img, cam, new Vector3(0.6f, 0, 0)), Color.black, 3));
    }

    [WindowFact]
    public void Screenshot_is_a_png_of_the_whole_window()
    {
        _window.Fresh();
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Sky);
        var img = _window.Capture();
        // Reads the saved file itself and detects the format from its bytes, so a wrong format
        // under a .png name would be caught.
        var bytes = File.ReadAllBytes(_window.LastScreenshot);
        Assert.Equal(ImageFormat.Png, ImageCodec.DetectFormat(bytes));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (img.Width, img.Height));
        // The scene has a camera but no objects, so even the centre must be plain background.
        Assert.True(Near(img.GetPixel(img.Width / 2, img.Height / 2), Sky, 3));
    }

    /// <summary>
    /// Counts different colours in a sample of the picture. A step of 16 bytes is every fourth RGBA
    /// pixel, so the result may be lower than the true number, never higher. Red, green and blue
    /// are packed into one int as the set's key, for example (1, 2, 3) into 65536 + 512 + 3 =
    /// 66051; alpha is left out.
    /// </summary>
    private static int Distinct(ImageData img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 16) set.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        return set.Count;
    }
}
