/*
 * Checks the state behind Input when it is set directly on the host and not through the event
 * queue. A change can be read at once, before any step, and the next step ends its one-frame part.
 */
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Key_down_and_up_last_one_frame_while_held_lasts()
    {
        _host.Input.SetKey(Key.A, true);
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.A));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.A));
        _host.Input.SetKey(Key.A, false);
        Assert.True(Input.GetKeyUp(Key.A));
        _host.Step();
        Assert.False(Input.GetKeyUp(Key.A));
    }

    [Fact]
    public void The_mouse_stands_in_for_one_finger()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        void Frame(bool held, float x)
        {
            _host.Input.SetMouseTouch(held, new Vector2(x, 10));
            // The touch is read before the step, since stepping moves it on to its next phase.
            // Frames without a touch add nothing, so six calls give four entries.
            if (Input.touchCount > 0) phases.Add((Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));
            _host.Step();
        }
        Frame(false, 0);
        Frame(true, 5);
        Frame(true, 5);
        // Moving from x = 5 to 9 while held gives Moved with a delta of 4; the same place twice
        // gives Stationary.
        Frame(true, 9);
        Frame(false, 9);
        Frame(false, 9);
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.zero), (TouchPhase.Stationary, Vector2.zero),
            (TouchPhase.Moved, new Vector2(4, 0)), (TouchPhase.Ended, Vector2.zero),
        }, phases);
        Assert.Equal(0, Input.touchCount);
    }
}
