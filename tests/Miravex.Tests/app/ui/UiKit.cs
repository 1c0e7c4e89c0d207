using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Ui;

/// <summary>A headless host with a loaded scene built by the given action.</summary>
internal sealed class UiKit : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; }

    public UiKit(Action<Canvas> build = null)
    {
        Host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        Host.Engine.Scenes.Register(0, "Test", s => { Canvas = UIBuilder.Canvas(); build?.Invoke(Canvas); });
        Host.LoadScene(0);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
