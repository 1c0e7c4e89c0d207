using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

/// <summary>Writes "+" when its object comes into view and "-" when it leaves.</summary>
internal sealed class SightRecorder : Component, IVisibilityHandler
{
    public readonly List<string> Events = new();
    public string Text => string.Concat(Events);
    public void OnBecameVisible() => Events.Add("+");
    public void OnBecameInvisible() => Events.Add("-");
}

/// <summary>Moves its object to a spot in its late update, after every ordinary update.</summary>
internal sealed class LateMover : Component
{
    public Vector3? To;
    protected internal override void LateUpdate()
    {
        if (To is { } p) transform.position = p;
        To = null;
    }
}

public class VisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public VisibilityTests()
    {
        _camera = new Node("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private static (SightRecorder seen, MeshRenderer renderer) Cube(Vector3 at)
    {
        var n = new Node("cube");
        n.transform.position = at;
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f) },
            triangles = new[] { 0, 1, 2 },
        };
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = n.AddComponent<MeshRenderer>();
        return (n.AddComponent<SightRecorder>(), r);
    }

    [Fact]
    public void An_object_hears_once_when_it_comes_into_view_and_once_when_it_leaves()
    {
        var (seen, renderer) = Cube(new Vector3(0, 0, 5));
        var t = renderer.transform;
        _host.Step(2);
        Assert.Equal("+", seen.Text);

        t.position = new Vector3(0, 0, -5); // behind the camera
        _host.Step(2);
        Assert.Equal("+-", seen.Text);
        t.position = new Vector3(40, 0, 5); // far off to the side
        _host.Step();
        t.position = new Vector3(0, 0, 2000); // past the far plane
        _host.Step();
        Assert.Equal("+-", seen.Text);
        t.position = new Vector3(2, 0, 5); // across the edge of the view (half a width of 1.62 there), partly inside
        _host.Step();
        Assert.Equal("+-+", seen.Text);

        renderer.node.SetActive(false);
        _host.Step();
        Assert.Equal("+-+-", seen.Text); // heard even though its object is now inactive
        renderer.node.SetActive(true);
        _host.Step();
        renderer.enabled = false;
        _host.Step();
        Assert.Equal("+-+-+-", seen.Text);

        renderer.enabled = true;
        renderer.enabled = false;
        renderer.enabled = true; // off and on again within one frame: nothing to tell
        _host.Step();
        Assert.Equal("+-+-+-+", seen.Text);
        renderer.enabled = false;
        renderer.enabled = true;
        _host.Step();
        Assert.Equal("+-+-+-+", seen.Text);
    }

    [Fact]
    public void Any_enabled_camera_that_draws_the_layer_counts()
    {
        var (seen, renderer) = Cube(new Vector3(0, 0, -5));
        var second = new Node("rear").AddComponent<Camera>();
        second.transform.eulerAngles = new Vector3(0, 180, 0);
        second.orthographic = true;
        second.orthographicSize = 1f;
        _host.Step();
        Assert.Equal("+", seen.Text);

        renderer.transform.position = new Vector3(3, 0, -5); // beside the narrow orthographic view
        _host.Step();
        Assert.Equal("+-", seen.Text);
        renderer.transform.position = new Vector3(0, 0, -5);
        _host.Step();
        second.cullingMask = ~(1 << 4);
        renderer.node.layer = 4;
        _host.Step();
        Assert.Equal("+-+-", seen.Text);
        renderer.transform.position = new Vector3(0, 0, 5); // in front of the main camera
        _host.Step();
        Assert.Equal("+-+-+", seen.Text);
        _camera.enabled = false;
        _host.Step();
        Assert.Equal("+-+-+-", seen.Text);
    }

    [Fact]
    public void A_move_made_in_a_late_update_is_judged_in_the_same_frame_and_disabled_handlers_hear_nothing()
    {
        var (seen, renderer) = Cube(new Vector3(0, 0, -5));
        var off = renderer.node.AddComponent<SightRecorder>();
        off.enabled = false;
        var mover = renderer.node.AddComponent<LateMover>();
        _host.Step();
        Assert.Equal("", seen.Text);
        mover.To = new Vector3(0, 0, 5);
        _host.Step();
        Assert.Equal("+", seen.Text);
        Assert.Empty(off.Events);
    }
}
