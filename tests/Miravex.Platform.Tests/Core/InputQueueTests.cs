/*
 * Checks how queued input events are shared out over frames. Tests post events to the host's
 * queue, step it, and compare what components read from Input during Update with one expected
 * entry per frame. An event that would hide an earlier change is held back for a later frame,
 * together with those behind it, so a burst needs several steps to drain. The last two tests drive
 * real controls through a UiHarness and its own host instead of the fixture's.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.Core;

/// <summary>Window events posted between two frames reach the frames one change of a key or button at a time, in order.</summary>
public class InputQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>What each frame saw, one line a frame.</summary>
    private sealed class FrameLog : Component
    {
        public readonly List<string> Frames = new();
        public Key[] Keys = Array.Empty<Key>();

        protected internal override void Update()
        {
            // The line follows the order of these checks and not that of the events: down is
            // written before up, and typed text comes last. Only the split between frames shows
            // what the queue did.
            var parts = new List<string>();
            foreach (var k in Keys)
            {
                if (Input.GetKeyDown(k)) parts.Add(k + " down");
                if (Input.GetKeyUp(k)) parts.Add(k + " up");
            }
            if (Input.GetMouseButtonDown(0)) parts.Add("press");
            if (Input.GetMouseButtonUp(0)) parts.Add("release");
            if (Input.touchCount > 0) parts.Add("touch " + Input.GetTouch(0).phase);
            if (Input.inputString.Length > 0) parts.Add("typed " + Input.inputString);
            Frames.Add(string.Join(", ", parts));
        }
    }

    private FrameLog Log(params Key[] keys)
    {
        var n = new Node("log");
        var log = n.AddComponent<FrameLog>();
        log.Keys = keys;
        _host.Step(); // its first frame, before any event
        // Dropping the warm-up frame makes the first entry the first frame after the events are
        // posted.
        log.Frames.Clear();
        return log;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_reach_two_frames_as_a_press_then_a_release()
    {
        var log = Log();
        _host.Input.MouseActsAsTouch = true;
        _host.Input.Post(InputEvent.ButtonDown(0, new Vector2(10, 20)));
        _host.Input.Post(InputEvent.ButtonUp(0, new Vector2(10, 20)));
        _host.Step(3);
        // A mouse button's press and release never share a frame here, unlike those of a key. The
        // third, empty frame shows that nothing is repeated or left over.
        Assert.Equal(new[] { "press, touch Began", "release, touch Ended", "" }, log.Frames);
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Assert.Equal(0, _host.Input.PendingEvents);
    }

    [Fact]
    public void The_pointer_is_where_each_button_event_happened()
    {
        var seen = new List<Vector2>();
        var n = new Node("probe");
        n.AddComponent<Probe>().Each = () =>
        {
            // The position is read in the frame that reports the button, so a later move taken in
            // too early would show up as a wrong point.
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) seen.Add(Input.mousePosition);
        };
        _host.Step();
        _host.Input.Post(InputEvent.Move(new Vector2(1, 1)));
        _host.Input.Post(InputEvent.ButtonDown(0, new Vector2(5, 5)));
        _host.Input.Post(InputEvent.Move(new Vector2(50, 5)));
        _host.Input.Post(InputEvent.ButtonUp(0, new Vector2(80, 5)));
        _host.Input.Post(InputEvent.Move(new Vector2(90, 9)));
        _host.Step(3);
        // The move to (50, 5) comes after the press and must not shift it from (5, 5); the last
        // move still counts, and leaves the pointer at (90, 9).
        Assert.Equal(new[] { new Vector2(5, 5), new Vector2(80, 5) }, seen);
        Assert.Equal(new Vector3(90, 9, 0), Input.mousePosition);
    }

    private sealed class Probe : Component
    {
        public Action Each;
        protected internal override void Update() => Each?.Invoke();
    }

    [Fact]
    public void Repeated_presses_of_one_key_each_get_a_frame_and_other_keys_share_it_in_order()
    {
        var log = Log(Key.A, Key.B);
        foreach (var e in new[]
                 {
                     InputEvent.KeyDown(Key.A), InputEvent.Character("a"), InputEvent.KeyUp(Key.A),
                     InputEvent.KeyDown(Key.B), InputEvent.Character("b"), InputEvent.KeyUp(Key.B),
                     InputEvent.KeyDown(Key.A), InputEvent.Character("a"), InputEvent.KeyUp(Key.A),
                 })
            _host.Input.Post(e);
        _host.Step(3);
        // A whole press and release fits in one frame, and so does that of another key. The second
        // press of A would be lost in the first, so it opens a new frame and takes its character
        // along.
        Assert.Equal(new[] { "A down, A up, B down, B up, typed ab", "A down, A up, typed a", "" }, log.Frames);
    }

    [Fact]
    public void A_key_released_and_pressed_again_within_a_frame_counts_both()
    {
        var log = Log(Key.Space);
        _host.Input.Post(InputEvent.KeyDown(Key.Space));
        _host.Step();
        _host.Input.Post(InputEvent.KeyUp(Key.Space));
        _host.Input.Post(InputEvent.KeyDown(Key.Space));
        _host.Input.Post(InputEvent.KeyUp(Key.Space));
        _host.Step(3);
        // The release answers the press of the frame before and stands alone, because the new
        // press may not join a release of the same key. The press and release after it then share
        // the third frame.
        Assert.Equal(new[] { "Space down", "Space up", "Space down, Space up", "" }, log.Frames);
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_press_of_Tab_ends_its_frame_so_what_follows_reaches_the_next_field()
    {
        var log = Log(Key.Tab);
        _host.Input.Post(InputEvent.Character("x"));
        _host.Input.Post(InputEvent.KeyDown(Key.Tab));
        _host.Input.Post(InputEvent.KeyUp(Key.Tab));
        _host.Input.Post(InputEvent.Character("y"));
        _host.Step(2);
        // Without the cut after Tab, x and y would arrive in one frame as "xy" and could not be
        // told apart by field.
        Assert.Equal(new[] { "Tab down, typed x", "Tab up, typed y" }, log.Frames);
    }

    [Fact]
    public void Thirty_quick_backspaces_remove_thirty_characters_and_typing_in_between_keeps_its_place()
    {
        using var kit = new UiHarness(1080, 1920);
        var f = UIBuilder.InputField(kit.Root, "Type here", Theme.Plain);
        UIBuilder.Place(f.node, new Vector2(0.5f, 0.5f), new Vector2(800, 100));
        kit.Click(f);
        kit.Host.TypeText(new string('x', 40));
        // Each press of the same key takes a frame of its own, so 30 pairs need about 30 frames;
        // the 40 steps leave some to spare, and 40 characters less 30 make 10.
        for (int i = 0; i < 30; i++)
        {
            kit.Host.Input.Post(InputEvent.KeyDown(Key.Backspace));
            kit.Host.Input.Post(InputEvent.KeyUp(Key.Backspace));
        }
        kit.Step(40);
        Assert.Equal(new string('x', 10), f.text);

        // typed, removed, typed again: the order of the frame's events decides
        kit.Host.Input.Post(InputEvent.Character("a"));
        kit.Host.Input.Post(InputEvent.KeyDown(Key.Backspace));
        kit.Host.Input.Post(InputEvent.KeyUp(Key.Backspace));
        kit.Host.Input.Post(InputEvent.Character("b"));
        kit.Step();
        // The backspace must take only the "a". If the frame's text went in before its keys, "b"
        // would go and "a" stay; if its keys went first, an "x" would be lost and "ab" added.
        Assert.Equal(new string('x', 10) + "b", f.text);
    }

    [Fact]
    public void A_click_whose_press_and_release_came_between_two_frames_presses_the_button()
    {
        using var kit = new UiHarness(1080, 1920);
        var b = UIBuilder.Button(kit.Root, "Go", Theme.Plain);
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        kit.Step();
        var at = RectTransform.Of(b.node).ScreenCenter;
        for (int i = 0; i < 3; i++)
        {
            kit.Host.Input.Post(InputEvent.ButtonDown(0, at));
            kit.Host.Input.Post(InputEvent.ButtonUp(0, at));
        }
        // Three clicks take two frames each, so six of the eight steps are needed.
        kit.Step(8);
        Assert.Equal(3, clicks);
    }
}
