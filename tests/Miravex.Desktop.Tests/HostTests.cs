/*
 * Checks what the desktop host passes between the real window and the engine: screen size, mouse
 * position, clipboard text, overlay drawing and audio updates. The window tests take a host from
 * the shared fixture, change something, run frames with Step and read the result from the other
 * side. The last test builds its own host from a drawer and an audio output, then checks that
 * closing the host disposes both. Two small doubles count draws and record disposal for these
 * checks.
 */
using Miravex.Platform;
using Miravex.Platform.Audio;
using RL = Raylib_cs;

namespace Miravex.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostTests
{
    private readonly WindowFixture _window;
    public HostTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Window_size_and_mouse_reach_the_engine_with_a_bottom_left_origin()
    {
        var host = _window.Fresh();
        RL.Raylib.SetMousePosition(10, 30);
        host.Step();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.Engine.App.ScreenWidth, host.Engine.App.ScreenHeight));
        // The window counts y down from its top edge and the engine counts up from the bottom, so
        // 30 pixels down must read as Height - 30. Half a pixel of tolerance is allowed.
        var p = host.Engine.Input.mousePosition;
        Assert.Equal(10f, p.x, 0.5f);
        Assert.Equal(WindowFixture.Height - 30f, p.y, 0.5f);
    }

    [WindowFact]
    public void Text_the_application_copies_reaches_the_system_clipboard()
    {
        var host = _window.Fresh();
        host.Engine.Input.Clipboard = "room code 4711";
        host.Step();
        Assert.Equal("room code 4711", RL.Raylib.GetClipboardText_());
    }

    [WindowFact]
    public void The_host_draws_its_overlays_and_feeds_its_audio_output_every_frame()
    {
        var host = _window.Fresh();
        var overlay = new CountingOverlay();
        host.Overlays.Add(overlay);
        Assert.Same(_window.Audio, AudioListener.Output);
        // The fixture's counter may already stand above zero from earlier frames, so only its
        // growth over the three steps is compared.
        int fed = _window.Audio.Updates;
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(3, overlay.Draws);
        Assert.Equal(fed + 3, _window.Audio.Updates);
        host.Overlays.Remove(overlay);
    }

    [Fact]
    public void A_host_takes_the_drawers_and_output_it_is_handed_and_disposes_them_when_it_closes()
    {
        var previous = Engine.Current;
        var overlay = new CountingOverlay();
        var audio = new DisposableAudio();
        // A new GUID gives this run a data folder of its own, which the finally block can delete
        // whole.
        var data = Path.Combine(Path.GetTempPath(), "miravex-host-" + Guid.NewGuid().ToString("N"));
        var host = new DesktopHost(new DesktopOptions { DataPath = data }, new IOverlayDrawer[] { overlay }, audio);
        try
        {
            Assert.Equal(new IOverlayDrawer[] { overlay }, host.Overlays);
            Assert.Same(audio, host.Audio);
            Assert.Same(audio, AudioListener.Output);
        }
        finally
        {
            host.Dispose();
            // Makes the engine captured at the start current again once this host is closed; there
            // is nothing to restore when none was current.
            previous?.MakeCurrent();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        // These checks stand after the finally block because disposal happens there.
        Assert.True(overlay.Disposed && audio.Disposed);
        Assert.NotSame(audio, AudioListener.Output);
    }

    private sealed class CountingOverlay : IOverlayDrawer, IDisposable
    {
        public int Draws;
        public bool Disposed;
        public void Draw(int screenWidth, int screenHeight) => Draws++;
        public void Dispose() => Disposed = true;
    }

    private sealed class DisposableAudio : IAudioOutput, IDisposable
    {
        public bool Disposed;
        public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
        public void Pause(AudioSource source) { }
        public void Resume(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void Update() { }
        public void Dispose() => Disposed = true;
    }
}
