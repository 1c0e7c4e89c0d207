/*
 * Checks how a pointer press or a beginning touch on the screen becomes a call to the handlers on
 * the collider under it. Each test places boxes carrying a PressRecorder in front of the main
 * camera, feeds input to the headless host, and then reads the recorders' hit lists. The
 * constructor makes the tagged camera that the presses are cast through, so tests only change it
 * or tag it away. A press is a down followed by an up; without the release, a second press in the
 * same test would be a continued hold.
 */
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.Physics;

/// <summary>Counts the presses that reach its object.</summary>
internal sealed class PressRecorder : Component, IColliderPointerDownHandler
{
    /// <summary>
    /// Filled before OnPress runs, so a press is recorded even when the callback throws.
    /// </summary>
    public readonly List<RaycastHit> Hits = new();
    public Action OnPress;
    public void OnColliderPointerDown(RaycastHit hit) { Hits.Add(hit); OnPress?.Invoke(); }
}

public class PointerDownTests : IDisposable
{
    private readonly HeadlessHost _host = new(); // 540 x 960
    private readonly Camera _camera;
    /// <summary>
    /// Middle of the 540 x 960 screen; from the untouched camera the ray through it runs along +z
    /// and meets the boxes made by Target.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    public PointerDownTests()
    {
        var n = new Node("Main Camera") { tag = "MainCamera" };
        _camera = n.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places a unit box on the z axis, so its front face lies half a unit nearer than z: 4.5 for a
    /// z of 5.
    /// </summary>
    private static PressRecorder Target(string name, float z)
    {
        var box = RaycastTests.Box(name, new Vector3(0, 0, z));
        return box.node.AddComponent<PressRecorder>();
    }

    private void Press(Vector2 at)
    {
        _host.PointerDown(at);
        _host.PointerUp();
    }

    /// <summary>
    /// Pairs a situation with the name of the box expected to be reached; an empty name means
    /// neither. The texts are also the switch labels in the test, so both must change together, or
    /// a situation silently runs as the plain one.
    /// </summary>
    public static TheoryData<string, string> Situations => new()
    {
        { "plain", "near" },
        { "near on layer 2", "far" },
        { "near collider disabled", "far" },
        { "near object inactive", "far" },
        { "near on a layer the camera does not draw", "far" },
        { "far beyond the far clipping plane and near on layer 2", "" },
        { "no main camera", "" },
        { "press outside the main camera's viewport", "" },
        { "press covered by a UI element", "" },
        { "UI element elsewhere on the screen", "near" },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void A_press_reaches_the_nearest_pickable_collider_under_it(string situation, string expected)
    {
        // Made before the near box, so creation order cannot explain why near wins.
        var far = Target("far", 10);
        var near = Target("near", 5);
        switch (situation)
        {
            case "near on layer 2": near.node.layer = Layers.IgnoreRaycast; break;
            case "near collider disabled": near.GetComponent<BoxCollider>().enabled = false; break;
            case "near object inactive": near.node.SetActive(false); break;
            case "near on a layer the camera does not draw":
                near.node.layer = 3;
                _camera.cullingMask = ~(1 << 3);
                break;
            case "far beyond the far clipping plane and near on layer 2":
                near.node.layer = Layers.IgnoreRaycast;
                // The far box starts at z 9.5, just beyond the clipping plane at 9, and the near
                // one is already ruled out by its layer.
                _camera.farClipPlane = 9f;
                break;
            case "no main camera": _camera.node.tag = "Untagged"; break;
            case "press outside the main camera's viewport":
                // The view now ends at 0.4 x 540 = 216 pixels, left of the press at x 270.
                _camera.rect = new Rect(0, 0, 0.4f, 1);
                near.transform.position = _camera.ScreenToWorldPoint(new Vector3(Centre.x, Centre.y, 5)); // on the ray, off the view
                break;
            case "press covered by a UI element":
            case "UI element elsewhere on the screen":
                var canvas = UIBuilder.Canvas();
                var image = UIBuilder.Image(canvas.transform, Color.white);
                UIBuilder.Place(image.node, situation == "press covered by a UI element" ? new Vector2(0.5f, 0.5f) : new Vector2(0.1f, 0.1f), new Vector2(100, 100));
                _host.Step();
                break;
        }

        Press(Centre);
        var reached = new[] { near, far }.Where(r => r.Hits.Count > 0).Select(r => r.name).ToArray();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, reached);
        // The name check accepts repeated calls, so the count is bounded separately.
        foreach (var r in new[] { near, far }) Assert.True(r.Hits.Count <= 1);
    }

    [Fact]
    public void Every_enabled_handler_on_the_hit_object_hears_each_press_once()
    {
        var first = Target("target", 5);
        var second = first.node.AddComponent<PressRecorder>();
        var off = first.node.AddComponent<PressRecorder>();
        off.enabled = false;
        var parent = new Node("parent").AddComponent<PressRecorder>();
        // Parenting gives the hit object an ancestor with an enabled handler, which must still
        // hear nothing.
        first.transform.SetParent(parent.transform);

        _host.PointerDown(Centre);
        _host.Step(3); // holding is no new press
        _host.PointerUp();
        Press(Centre);

        Assert.Equal(2, first.Hits.Count);
        Assert.Equal(2, second.Hits.Count);
        Assert.Empty(off.Hits);
        Assert.Empty(parent.Hits); // only the collider's own object
        var hit = first.Hits[0];
        Assert.Same(first.GetComponent<BoxCollider>(), hit.collider);
        // Distance is measured from the near clipping plane, not from the camera: the face at z
        // 4.5 less the plane's distance.
        Assert.Equal(4.5f - _camera.nearClipPlane, hit.distance, 3);
        Assert.True((hit.point - new Vector3(0, 0, 4.5f)).magnitude < 1e-3f);
    }

    [Fact]
    public void A_handler_that_turns_a_later_one_off_or_throws_leaves_the_rest_correct()
    {
        var first = Target("target", 5);
        var second = first.node.AddComponent<PressRecorder>();
        var third = first.node.AddComponent<PressRecorder>();
        // Disables the second recorder while the press is being handed out, then throws; the
        // second must be skipped and the third still reached.
        first.OnPress = () => { second.enabled = false; throw new InvalidOperationException("handler failed"); };
        Press(Centre);
        Assert.Single(first.Hits);
        Assert.Empty(second.Hits);
        Assert.Single(third.Hits);
    }

    [Fact]
    public void A_beginning_touch_is_a_press_and_the_mouse_finger_is_not_counted_twice()
    {
        var target = Target("target", 5);
        _host.Input.SetTouches(new[] { new Touch { fingerId = 3, position = Centre, phase = TouchPhase.Began } });
        _host.Step();
        Assert.Single(target.Hits);
        _host.Input.SetTouches(new[] { new Touch { fingerId = 3, position = Centre, phase = TouchPhase.Ended } });
        _host.Step();

        // the desktop host reports the left button both as the mouse and as finger 0
        _host.Input.SetMousePosition(Centre);
        _host.Input.SetMouseButton(0, true);
        _host.Input.SetMouseTouch(true, Centre);
        _host.Step();
        // One press from the touch and one from the mouse make 2; counting finger 0 as well would
        // give 3.
        Assert.Equal(2, target.Hits.Count);
        _host.Input.SetMouseButton(0, false);
        _host.Input.SetMouseTouch(false, Centre);
        _host.Step();
        Assert.Equal(2, target.Hits.Count);
    }

    [Fact]
    public void A_press_off_centre_picks_by_the_camera_ray_through_that_point()
    {
        var left = RaycastTests.Box("left", new Vector3(-2, 0, 5)).node.AddComponent<PressRecorder>();
        var right = RaycastTests.Box("right", new Vector3(2, 0, 5)).node.AddComponent<PressRecorder>();
        _camera.transform.position = new Vector3(0, 0, -10); // both boxes in the narrow portrait view
        // Aims at a point on the right box's front face, which spans x 1.5 to 2.5 at z 4.5, and
        // lets the camera turn it into a pixel.
        Press((Vector2)_camera.WorldToScreenPoint(new Vector3(2, 0.3f, 4.5f)));
        Assert.Empty(left.Hits);
        Assert.Single(right.Hits);
        Press(Centre); // between the two
        // The boxes leave x from -1.5 to 1.5 free, so the counts must stay as they were.
        Assert.Single(right.Hits);
        Assert.Empty(left.Hits);
    }
}
