/*
 * Builds small scenes in a shared window, captures the picture and checks chosen pixels against
 * expected colours. A test starts with Fresh, sets up cameras, objects and effects, calls Capture,
 * then turns world points into picture positions through the camera that drew them. Handles,
 * Marquee and Dimmer are components whose hook methods the engine calls while it draws; the tests
 * add them to nodes and never call the hooks themselves. Two row conventions meet here: screen
 * points given to At count from the bottom left, while GetPixel counts rows from the top.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>What code adds to a camera's drawing: command buffers, image effects, post-render lines and faces,
/// and screen rectangles.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraPassTests
{
    private static readonly Color Sky = new(0.2f, 0.3f, 0.5f);
    private readonly WindowFixture _window;

    public CameraPassTests(WindowFixture window) => _window = window;

    /// <summary>Move-handle look-alike at the origin: an X bar (quad), its arrow head (triangle) and a Y line.</summary>
    private sealed class Handles : Component, IPostRenderHandler
    {
        public readonly Material Line = new(ShaderNames.CustomLines);
        public void OnPostRender(Camera camera, ImmediateGeometry g)
        {
            // Half the bar's height: the quad runs from y -0.04 to 0.04 and from x 0 to 1.2, where
            // the arrow head takes over. The test samples points along this range, so changing
            // these numbers means changing its sample points too.
            const float w = 0.04f;
            g.Quad(Line, new Vector3(0, -w, 0), new Vector3(0, w, 0), new Vector3(1.2f, w, 0), new Vector3(1.2f, -w, 0), new Color(1, 1, 0, 0.8f));
            g.Triangle(Line, new Vector3(1.2f, -0.12f, 0), new Vector3(1.2f, 0.12f, 0), new Vector3(1.45f, 0, 0), Color.red);
            g.Line(Line, Vector3.zero, new Vector3(0, 1.3f, 0), Color.green);
        }
    }

    [WindowFact]
    public void Post_render_faces_show_over_the_objects_they_are_inside_and_only_in_their_own_camera()
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -4), Vector3.zero, Sky);
        cam.node.AddComponent<Handles>();
        // The inset has the same pose as the main camera but a black background and a rectangle in
        // the top left corner, a quarter of the window wide and high. Equal poses let the same
        // world points be compared in both views, so a difference can come from the handler on the
        // main camera's node.
        var inset = Shapes.Camera(new Vector3(0, 0, -4), Vector3.zero, Color.black, "Inset");
        inset.depth = 1;
        inset.rect = new Rect(0, 0.75f, 0.25f, 0.25f);
        Shapes.Object("Box", Cube(), Lit(Color.gray), Vector3.zero);
        var img = _window.Capture();

        // inside the grey box the bar still shows: no depth test for handles
        var inBox = At(img, cam, new Vector3(0.3f, 0, 0));
        // The bar lies at z 0, behind the box's front face as seen from z -4, so a depth-tested
        // bar would be hidden here. Yellow means high red and green with low blue; the limits are
        // loose because the bar's alpha is 0.8 rather than 1.
        Assert.True(inBox.r > 180 && inBox.g > 180 && inBox.b < 90, $"bar over the box is {inBox}");
        var beyond = At(img, cam, new Vector3(0.9f, 0, 0));
        Assert.True(beyond.r > 180 && beyond.g > 180 && beyond.b < 120, $"bar beyond the box is {beyond}");
        // The head spans x 1.2 to 1.45 and narrows to a point, so 1.28 is a spot near its base
        // where it is still wide.
        Assert.True(IsReddish(At(img, cam, new Vector3(1.28f, 0, 0))), "arrow head");
        var up = cam.WorldToScreenPoint(new Vector3(0, 1.1f, 0));
        // The green line is thin and may be rasterised one column beside the projected point, so
        // the columns at -1, 0 and +1 are tried and one hit is enough. The height 1.1 is above the
        // box and below the line's end at 1.3.
        Assert.Contains(Enumerable.Range(-1, 3), dx => At(img, new Vector3(up.x + dx, up.y, 0)) is { g: > 150, r: < 90 });
        // the inset camera has no handler: its view shows the box, not the bar
        var insetBar = At(img, inset, new Vector3(0.9f, 0, 0));
        Assert.True(Near(insetBar, Color.black, 3), $"the inset shows {insetBar} where the bar would be");
        Assert.True(Near(At(img, inset, new Vector3(0.3f, 0, 0)), Color.gray, 30), "the inset's box");
    }

    private sealed class Marquee : Component, IScreenDrawHandler
    {
        /// <summary>
        /// White, so that the tint passed to DrawTexture decides the colour: white times (0, 1, 1)
        /// gives the cyan that the test looks for.
        /// </summary>
        public readonly Texture2D Border = Texture2D.Solid(Color.white, 1);
        public readonly Texture2D Corner = TopRedBottomBlue();
        /// <summary>
        /// Left, top, width and height in window pixels. The box covers x 40 to 159 and y 60 to
        /// 149, and the pixel positions in the test follow from these numbers.
        /// </summary>
        public Rect Box = new(40, 60, 120, 90);
        public void OnScreenDraw(ScreenGeometry screen)
        {
            var b = Box;
            // The mark sits diagonally outside the box's top left corner, at x 24 to 39 and y 44
            // to 59. Its two texture rows are stretched to eight pixels each: red on rows 44 to
            // 51, blue on 52 to 59.
            screen.DrawTexture(new Rect(b.x - 16, b.y - 16, 16, 16), Corner);
            var tint = new Color(0, 1, 1, 1);
            screen.DrawTexture(new Rect(b.x, b.y, b.width, 2), Border, tint);
            screen.DrawTexture(new Rect(b.x, b.y, 2, b.height), Border, tint);
            // The right and bottom bars start two pixels before xMax and yMax, which keeps them
            // inside the box: 160 - 2 gives columns 158 and 159, and 150 - 2 gives rows 148 and
            // 149.
            screen.DrawTexture(new Rect(b.xMax - 2, b.y, 2, b.height), Border, tint);
            screen.DrawTexture(new Rect(b.x, b.yMax - 2, b.width, 2), Border, tint);
        }
    }

    private static Texture2D TopRedBottomBlue()
    {
        // Point filtering keeps a hard border between the two rows when they are enlarged to 16
        // pixels, and clamping keeps the outer edges from mixing with the opposite row.
        var t = new Texture2D(1, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 1, Color.red);  // rows run bottom to top
        t.SetPixel(0, 0, Color.blue);
        t.Apply();
        return t;
    }

    [WindowFact]
    public void Screen_rectangles_are_drawn_in_window_pixels_from_the_top_left()
    {
        _window.Fresh();
        Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Sky);
        // The marquee sits on a node of its own, not on the camera, so the test also shows that a
        // screen drawing handler needs no camera beside it.
        var marquee = new Node("Marquee").AddComponent<Marquee>();
        var img = _window.Capture();

        // image rows run from the top, as the rectangles do
        Assert.True(Near(img.GetPixel(100, 60), Color.cyan, 3), $"top bar {img.GetPixel(100, 60)}");
        Assert.True(Near(img.GetPixel(100, 61), Color.cyan, 3));
        // The top bar fills rows 60 and 61, so row 62 is the first that must show the background
        // again. A bar one pixel too thick fails here, and one too thin fails on the line before.
        Assert.True(Near(img.GetPixel(100, 62), Sky, 3), "the bars are two pixels thick");
        Assert.True(Near(img.GetPixel(41, 100), Color.cyan, 3), "left bar");
        Assert.True(Near(img.GetPixel(158, 100), Color.cyan, 3), "right bar");
        Assert.True(Near(img.GetPixel(100, 149), Color.cyan, 3), "bottom bar");
        Assert.True(Near(img.GetPixel(100, 100), Sky, 3), "inside stays clear");
        // a picture keeps its top row at the top
        Assert.True(IsReddish(img.GetPixel(32, 47)), $"corner mark top {img.GetPixel(32, 47)}");
        Assert.True(IsBluish(img.GetPixel(32, 57)), $"corner mark bottom {img.GetPixel(32, 57)}");

        // Disabling the component must stop its drawing by the next frame, hence the capture of a
        // single frame.
        marquee.enabled = false;
        var after = _window.Capture("off", frames: 1);
        Assert.True(Near(after.GetPixel(100, 60), Sky, 3));
    }

    /// <summary>
    /// Sets up the camera both outline tests share. The black background keeps the outline's pixels
    /// easy to tell apart, and the effect is returned so that a test can set its options before the
    /// first capture.
    /// </summary>
    private static (Camera cam, OutlineEffect fx) OutlinedView()
    {
        var cam = Shapes.Camera(new Vector3(0, 0, -4), Vector3.zero, Color.black);
        var fx = cam.node.AddComponent<OutlineEffect>();
        cam.node.AddComponent<OutlineEffectUtility>();
        return (cam, fx);
    }

    /// <summary>Pixels of a screen row from x0 rightwards up to x1 (screen points, origin bottom left).</summary>
    private static Color32[] Row(ImageData img, int y, int x0, int x1) =>
        Enumerable.Range(x0, x1 - x0).Select(x => At(img, new Vector3(x, y, 0))).ToArray();

    /// <summary>
    /// Matches the colour expected of an outline with colour index 0, which is also what an
    /// untouched Outline gets here. The window on green separates it from pure red, whose green is
    /// near 0, and from the pure green of the second outline colour.
    /// </summary>
    private static bool IsOrange(Color32 c) => c.r > 200 && c.g is > 110 and < 190 && c.b < 80;

    [WindowFact]
    public void An_outlined_cube_gets_a_line_of_its_colour_around_its_silhouette_and_a_plain_one_none()
    {
        _window.Fresh();
        var (cam, fx) = OutlinedView();
        fx.lineThickness = 3;
        // Scaled to 0.8, this cube spans x -1.2 to -0.4 and the plain one 0.5 to 1.3, which leaves
        // black background between them for the outline to show on.
        var outlined = Shapes.Object("Outlined", Cube(), Unlit(Color.red), new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f));
        outlined.AddComponent<Outline>();
        Shapes.Object("Plain", Cube(), Unlit(Color.blue), new Vector3(0.9f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f));
        var img = _window.Capture();

        int y = (int)cam.WorldToScreenPoint(outlined.transform.position).y;
        // The cube's front right edge: x is -0.8 + 0.4 = -0.4 and z is -0.4. It is projected to a
        // pixel column so that the samples follow the window size.
        int edge = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(-0.4f, 0, -0.4f)).x);
        var row = Row(img, y, edge - 12, edge + 12);
        // The row holds 24 pixels, 12 on either side of the edge. The first eight stop four pixels
        // short of it, so they must still be the cube's own red.
        int inside = row.Take(8).Count(IsReddish);
        int lines = row.Count(IsOrange);
        Assert.True(inside == 8, $"the cube's own pixels changed: {string.Join(" ", row.Take(8))}");
        // The thickness was set to 3; two to five orange pixels leave room for rounding and
        // softened borders.
        Assert.True(lines is >= 2 and <= 5, $"{lines} outline pixels right of the red cube: {string.Join(" ", row)}");
        Assert.True(Near(row[^1], Color.black, 3), $"the outline runs too far: {row[^1]}");
        Assert.True(IsReddish(At(img, cam, outlined.transform.position)), "interior");

        // the plain cube: blue right up to black, nothing orange around it
        int plainEdge = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(1.3f, 0, -0.4f)).x);
        Assert.DoesNotContain(Row(img, y, plainEdge - 12, plainEdge + 12), IsOrange);

        // turned and lit, the line follows the slanted silhouette on both sides
        outlined.transform.rotation = Quaternion.Euler(25, 35, 0);
        outlined.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.red);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, 20, 0);
        var turned = _window.Capture("turned");
        // The left half of the picture is enough, since the outlined cube stands left of the
        // centre; this also keeps the plain cube out of the search.
        var across = Row(turned, y, 0, img.Width / 2);
        int first = Array.FindIndex(across, IsOrange), last = Array.FindLastIndex(across, IsOrange);
        // One border is just a few pixels wide, so hits more than 60 pixels apart mean that the
        // line was found on both sides of the cube. With no hit both indices are -1 and the check
        // fails.
        Assert.True(first >= 0 && last - first > 60, $"outline pixels from {first} to {last} across the turned cube");

        // switched off: after the clearing frame the picture is the plain scene again
        outlined.GetComponent<Outline>().enabled = false;
        var cleared = _window.Capture("off");
        Assert.DoesNotContain(Row(cleared, y, edge - 12, edge + 12), IsOrange);
    }

    [WindowFact]
    public void Neighbouring_outlines_of_two_colours_get_a_line_between_them_when_asked()
    {
        _window.Fresh();
        var (cam, fx) = OutlinedView();
        // Without this option the check at the seam has nothing to rely on: the boxes share a
        // face, so there is no background between them to draw a line on.
        fx.addLinesBetweenColors = true;
        fx.lineColor1 = Color.green;
        // two touching boxes of one colour each
        var left = Shapes.Object("Left", Cube(), Unlit(Color.gray), new Vector3(-0.4f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f));
        // The number is an index into the effect's line colours, not a colour: 0 gives the orange,
        // 1 gives lineColor1, set to green above.
        left.AddComponent<Outline>().color = 0;
        var right = Shapes.Object("Right", Cube(), Unlit(Color.gray), new Vector3(0.4f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f));
        right.AddComponent<Outline>().color = 1;
        var img = _window.Capture();

        int y = (int)cam.WorldToScreenPoint(Vector3.zero).y;
        // The left box ends and the right box begins at x 0, and their front faces are at z -0.4,
        // so this is the visible seam.
        int seam = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(0, 0, -0.4f)).x);
        var across = Row(img, y, seam - 6, seam + 6);
        // Either colour is accepted, because the test asks for a line at the seam and not for
        // which of the two outlines supplies it.
        Assert.True(across.Any(IsOrange) || across.Any(c => c.g > 200 && c.r < 90), $"no line where the colours meet: {string.Join(" ", across)}");
        int leftEdge = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(-0.8f, 0, -0.4f)).x);
        // The range reaches six pixels outside the box and just two inside, since the line is
        // expected outside the silhouette. The right edge below is the mirror image, in green.
        Assert.Contains(Row(img, y, leftEdge - 6, leftEdge + 2), IsOrange);
        int rightEdge = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(0.8f, 0, -0.4f)).x);
        Assert.Contains(Row(img, y, rightEdge - 2, rightEdge + 6), c => c.g > 200 && c.r < 90 && c.b < 90);
    }

    /// <summary>Blits the picture onto itself through a half-grey plain material.</summary>
    private sealed class Dimmer : Component, IRenderImageHandler
    {
        /// <summary>
        /// The material's colour multiplies the picture: white becomes (0.5, 0.5, 0.5) and red
        /// becomes (0.5, 0, 0), the two values the test expects.
        /// </summary>
        public readonly Material Half = new(ShaderNames.Unlit) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        /// <summary>
        /// The null destination stands for the camera's own output, so the result must land inside
        /// that camera's rectangle.
        /// </summary>
        public void OnRenderImage(Camera camera, ImageEffectPass pass) => pass.Blit(pass.source, null, Half);
    }

    [WindowFact]
    public void A_blit_of_the_picture_through_a_plain_material_replaces_it_in_the_cameras_rectangle_only()
    {
        _window.Fresh();
        var main = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.white);
        main.rect = new Rect(0, 0, 0.5f, 1f);
        main.node.AddComponent<Dimmer>();
        // Same pose and background as the first camera, but on the right half and without a
        // Dimmer, so it shows what the scene looks like undimmed.
        var other = Shapes.Camera(new Vector3(0, 0, -3), Vector3.zero, Color.white, "Other");
        other.rect = new Rect(0.5f, 0, 0.5f, 1f);
        Shapes.Object("Red", Quad(), Unlit(Color.red), Vector3.zero, new Vector3(0.4f, 0.4f, 1));
        var img = _window.Capture();
        Assert.True(Near(img.GetPixel(10, 10), new Color(0.5f, 0.5f, 0.5f), 4), $"dimmed half {img.GetPixel(10, 10)}");
        // the picture itself went through the blit, not a flat colour
        Assert.True(Near(At(img, main, Vector3.zero), new Color(0.5f, 0, 0), 4), $"dimmed red {At(img, main, Vector3.zero)}");
        Assert.True(Near(At(img, other, Vector3.zero), Color.red, 4), $"undimmed red {At(img, other, Vector3.zero)}");
        Assert.True(Near(img.GetPixel(img.Width - 10, 10), Color.white, 3), $"other half {img.GetPixel(img.Width - 10, 10)}");
    }
}
