/*
 * Checks what a frame does with cameras and their handlers: the order of the calls, the drawing
 * recorded for a camera, the rectangles laid over the screen, and the copying of one camera's
 * settings to another. The frame tests build nodes in a headless host, call Step to run a frame,
 * then read what the attached HeadlessRenderer recorded for it. Probe components write into one
 * list held by the test, so calls made for different cameras can be compared in order. The record
 * describes the latest frame, so it has to be read again after another Step.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

public class CameraPassTests : IDisposable
{
    /// <summary>
    /// The size matters: a camera with no target texture and a full view is expected to hand its
    /// image handler a 400 x 300 source.
    /// </summary>
    private readonly HeadlessHost _host = new(screenWidth: 400, screenHeight: 300);
    private readonly HeadlessRenderer _renderer;
    private readonly List<string> _calls = new();

    /// <summary>
    /// The host is built by its field initialiser before this body runs, so its engine exists when
    /// the renderer is attached to it.
    /// </summary>
    public CameraPassTests() => _renderer = HeadlessRenderer.Attach(_host.Engine);
    public void Dispose() => _host.Dispose();

    private static Camera NewCamera(string name, float depth = 0, RenderTexture target = null)
    {
        var cam = new Node(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.targetTexture = target;
        return cam;
    }

    private static Node Cube(string name)
    {
        var n = new Node(name);
        n.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = new[] { Vector3.zero, Vector3.up, Vector3.right },
            triangles = new[] { 0, 1, 2 },
        };
        n.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        return n;
    }

    /// <summary>Logs its calls; on pre-render it can ask another camera to render.</summary>
    private sealed class Probe : Component, IPreRenderHandler, IRenderImageHandler, IPostRenderHandler
    {
        public List<string> Calls;
        public Camera RenderOnPreRender;
        public Material Line = new(ShaderNames.CustomLines);
        public void OnPreRender(Camera camera)
        {
            Calls.Add("pre " + camera.name);
            // Asks for the other camera from inside the pre-render phase, which is the moment
            // under test; with no camera set nothing is requested.
            RenderOnPreRender?.Render();
        }
        public void OnRenderImage(Camera camera, ImageEffectPass pass)
        {
            Calls.Add("image " + camera.name);
            // The null destination and pass 1 are looked for again in the recorded blit.
            pass.Blit(pass.source, null, Line, 1);
        }
        public void OnPostRender(Camera camera, ImmediateGeometry geometry)
        {
            Calls.Add("post " + camera.name);
            geometry.Line(Line, Vector3.zero, Vector3.one, Color.red);
        }
    }

    /// <summary>
    /// The list is handed over after the component is added and before any Step, since the handlers
    /// write to it without a null check.
    /// </summary>
    private Probe ProbeOn(Camera cam) { var p = cam.node.AddComponent<Probe>(); p.Calls = _calls; return p; }

    [Fact]
    public void Pre_render_runs_for_every_enabled_camera_first_and_a_render_asked_there_draws_in_the_same_frame()
    {
        var view = NewCamera("View", depth: 1);
        var inset = NewCamera("Inset", depth: 0);
        var offscreen = NewCamera("Offscreen", target: new RenderTexture(64, 64));
        // A disabled camera is not drawn by the frame itself, so a pass for it can come only from
        // the request made in pre-render.
        offscreen.enabled = false;
        var buffer = new CommandBuffer();
        var cube = Cube("Cube");
        buffer.DrawRenderer(cube.GetComponent<MeshRenderer>(), new Material(ShaderNames.OutlineSilhouette), 0);
        offscreen.AddCommandBuffer(buffer);
        ProbeOn(view).RenderOnPreRender = offscreen;
        ProbeOn(inset);
        // Taken before the frame so that a higher number afterwards shows the target was drawn
        // into.
        int version = offscreen.targetTexture.Version;

        _host.Step();

        // both enabled cameras' pre-render calls before any camera draws, in depth order
        Assert.Equal(new[] { "pre Inset", "pre View", "image Inset", "post Inset", "image View", "post View" }, _calls);
        // The requested camera is drawn ahead of the enabled ones, so its texture is ready for
        // them; these follow by depth, Inset at 0 and View at 1. Offscreen carries no probe and so
        // is missing from the call list.
        Assert.Equal(new[] { "Offscreen", "Inset", "View" }, _renderer.Passes.Select(p => p.Camera.name));
        var drawn = _renderer.PassOf(offscreen);
        Assert.True(drawn.OnRequest);
        Assert.Same(offscreen.targetTexture, drawn.Target);
        Assert.Equal(new RendererDraw(cube.GetComponent<MeshRenderer>(), buffer.Draws[0].Material, 0), Assert.Single(drawn.CommandDraws));
        Assert.True(offscreen.targetTexture.Version > version);

        // one request, one drawing: the queue is drained
        _calls.Clear();
        // With the request switched off, a pass for Offscreen in the next frame could only be a
        // leftover of the first one.
        view.GetComponent<Probe>().RenderOnPreRender = null;
        _host.Step();
        Assert.Null(_renderer.PassOf(offscreen));
        Assert.Empty(RenderWorld.Of(_host.Engine).RenderRequests);
    }

    [Fact]
    public void Post_render_lines_and_image_blits_belong_to_the_camera_whose_object_carries_the_handler()
    {
        var a = NewCamera("A");
        var b = NewCamera("B", depth: 1);
        var probe = ProbeOn(a);
        _host.Step();

        var pa = _renderer.PassOf(a);
        // A line has two corners, A and B, so B is the end point the probe gave as Vector3.one.
        var line = Assert.Single(pa.Immediate);
        Assert.Equal((ImmediateKind.Line, 2, Vector3.one, Color.red), (line.Kind, line.CornerCount, line.B, line.Color));
        var blit = Assert.Single(pa.Blits);
        Assert.Null(blit.Destination);
        Assert.Equal(1, blit.Pass);
        // the picture stand-in has the camera's pixel size
        Assert.Equal((400, 300), (blit.Source.width, blit.Source.height));
        Assert.Empty(_renderer.PassOf(b).Immediate);
        Assert.Empty(_renderer.PassOf(b).Blits);

        // each frame starts empty; a disabled handler adds nothing
        _host.Step();
        // The probe draws one line a frame, so a record carried over from the first frame would
        // hold two here.
        Assert.Single(_renderer.PassOf(a).Immediate);
        probe.enabled = false;
        _host.Step();
        Assert.Empty(_renderer.PassOf(a).Immediate);
        Assert.Empty(_renderer.PassOf(a).Blits);
    }

    [Fact]
    public void Immediate_primitives_keep_their_corners_in_order()
    {
        var g = new ImmediateGeometry();
        var m = new Material(ShaderNames.CustomLines);
        g.Triangle(m, Vector3.zero, Vector3.right, Vector3.up, Color.green);
        g.Quad(m, Vector3.zero, Vector3.right, new Vector3(1, 1, 0), Vector3.up, Color.blue);
        Assert.Equal(new[] { (ImmediateKind.Triangle, 3), (ImmediateKind.Quad, 4) }, g.Primitives.Select(p => (p.Kind, p.CornerCount)));
        var quad = g.Primitives[1];
        // A quad's corners are kept as given, going round its outline; sorting or splitting them
        // into triangles would change A to D.
        Assert.Equal(new[] { Vector3.zero, Vector3.right, new Vector3(1, 1, 0), Vector3.up }, new[] { quad.A, quad.B, quad.C, quad.D });
        Assert.Throws<ArgumentNullException>(() => g.Line(null, Vector3.zero, Vector3.one, Color.white));
    }

    private sealed class Bar : Component, IScreenDrawHandler
    {
        public Texture2D Texture = Texture2D.Solid(Color.white, 1);
        /// <summary>
        /// Set by the test after the component is added, and read at draw time, so it must be
        /// filled in before Step.
        /// </summary>
        public Rect Rect;
        public void OnScreenDraw(ScreenGeometry screen) => screen.DrawTexture(Rect, Texture, Color.cyan);
    }

    [Fact]
    public void Screen_rectangles_come_from_enabled_handlers_on_active_objects_in_the_order_they_were_made()
    {
        var first = new Node("First").AddComponent<Bar>();
        first.Rect = new Rect(10, 20, 100, 2);
        var second = new Node("Second").AddComponent<Bar>();
        second.Rect = new Rect(10, 20, 2, 50);
        _host.Step();
        Assert.Equal(new[] { first.Rect, second.Rect }, _renderer.Screen.Quads.Select(q => q.Rect));
        Assert.All(_renderer.Screen.Quads, q => Assert.Equal(Color.cyan, q.Tint));

        // Switches off the object and leaves the component enabled; the step after does the
        // reverse with the second bar, so both conditions are tried separately.
        first.node.SetActive(false);
        _host.Step();
        Assert.Equal(second.Rect, Assert.Single(_renderer.Screen.Quads).Rect);
        second.enabled = false;
        _host.Step();
        Assert.Empty(_renderer.Screen.Quads);
        // The second bar was disabled already; destroying its node and waking the first must bring
        // back just the first rectangle.
        EngineObject.Destroy(second.node);
        first.node.SetActive(true);
        _host.Step();
        Assert.Equal(first.Rect, Assert.Single(_renderer.Screen.Quads).Rect);
    }

    [Fact]
    public void A_camera_copies_another_cameras_view_but_keeps_its_own_buffers_and_switch()
    {
        var source = NewCamera("Source");
        source.fieldOfView = 35; source.nearClipPlane = 0.05f; source.farClipPlane = 80; source.orthographic = true;
        source.orthographicSize = 2.5f; source.clearFlags = CameraClearFlags.Depth; source.backgroundColor = Color.red;
        source.cullingMask = 1 << 3; source.depth = 4; source.rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f);
        source.targetTexture = new RenderTexture(32, 32);
        source.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 0));
        var copy = new Node("Copy").AddComponent<Camera>();
        // Passing false keeps the local pose, so the copy sits exactly on its parent. Writing the
        // source's world position into the copy's local one would apply (1, 2, 3) twice and show
        // up in the screen point check below.
        copy.transform.SetParent(source.transform, false);
        var buffer = new CommandBuffer();
        copy.AddCommandBuffer(buffer);
        // The source stays enabled, so a copied switch would turn this camera back on.
        copy.enabled = false;

        copy.CopyFrom(source);

        Assert.Equal((35f, 0.05f, 80f, true, 2.5f), (copy.fieldOfView, copy.nearClipPlane, copy.farClipPlane, copy.orthographic, copy.orthographicSize));
        Assert.Equal((CameraClearFlags.Depth, Color.red, 1 << 3, 4f), (copy.clearFlags, copy.backgroundColor, copy.cullingMask, copy.depth));
        Assert.Equal(source.rect, copy.rect);
        Assert.Same(source.targetTexture, copy.targetTexture);
        var p = new Vector3(0.3f, -0.2f, 9f);
        // Compares the whole chain of pose, projection and view rectangle at once; the small
        // tolerance allows for float rounding.
        Assert.True((source.WorldToScreenPoint(p) - copy.WorldToScreenPoint(p)).magnitude < 1e-3f);
        Assert.Same(buffer, Assert.Single(copy.commandBuffers));
        Assert.False(copy.enabled);
        Assert.Empty(source.commandBuffers);
    }
}
