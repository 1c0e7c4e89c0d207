/*
 * Gives UI tests a headless host whose scene builds a canvas, and a component that writes pointer
 * callbacks down as short strings. The constructor registers the scene builder under index 0
 * before loading that index; the builder's lambda assigns Canvas, so Canvas and Root depend on
 * that load having run. Disposing the kit disposes its host.
 */
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

/// <summary>A headless host with a loaded empty scene and one canvas at the phone's reference resolution.</summary>
internal sealed class UiTestKit : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; }

    public UiTestKit(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Host.Engine.Scenes.Register(0, "Test", s => Canvas = UIBuilder.Canvas());
        Host.LoadScene(0);
    }

    public Transform Root => Canvas.transform;

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events it receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerClickHandler, IPointerHoldHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public Vector2 DragTotal;
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    /// <summary>
    /// Repeats in a row collapse into one entry, so hold, hold, up is recorded as hold, up.
    /// </summary>
    public void OnPointerHold(PointerEventData e) { if (Events.LastOrDefault() != "hold") Events.Add("hold"); }
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    /// <summary>
    /// DragTotal adds each delta even when no entry is written: (3, 0) then (0, 4) leaves one drag
    /// entry and a total of (3, 4).
    /// </summary>
    public void OnDrag(PointerEventData e) { DragTotal += e.delta; if (Events.LastOrDefault() != "drag") Events.Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
}
