using BenchmarkDotNet.Attributes;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Benchmarks;

/// <summary>
/// Headless frames (engine frame with layout, picking and pointer dispatch) of a screen holding a 200-row scroll
/// list, against the frame of an empty scene. Each frame also asks whether the pointer is over the UI, as the
/// editor's camera controls do, and reads the draw list the way the window's overlay drawer does, so the
/// figures cover every consumer of the draw list without a window.
/// </summary>
// a short job: the machine is shared, so before and after run close together in one session
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    public const int Rows = 200;

    private HeadlessHost _host;
    private ScrollRect _scroll;
    private Vector2 _listCentre;
    private int _frame;

    /// <summary>Stands in for the editor's per-frame "is the pointer over the UI" check.</summary>
    private sealed class PointerOverUiCheck : Component
    {
        public bool Over;
        protected override void Update() => Over = UISystem.PointerOverUI;
    }

    private void Open(bool screen)
    {
        _host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        _host.Engine.Scenes.Register(0, "Bench", _ => { if (screen) BuildScreen(); });
        _host.LoadScene(0);
        new Node("Pointer Check").AddComponent<PointerOverUiCheck>();
        // the overlay drawer's walk over the frame's draw list, minus the drawing
        _host.Engine.Render = () =>
        {
            float alpha = 0;
            foreach (var it in UISystem.Current.DrawList) alpha += it.alpha;
            GC.KeepAlive(alpha);
        };
        _host.Input.SetMousePosition(new Vector2(10, 950)); // over the header, away from the list
        _host.Step(3);
    }

    private void BuildScreen()
    {
        var theme = Theme.Plain;
        var canvas = UIBuilder.Canvas("Screen");
        UIBuilder.Panel(canvas.transform, theme.Palette.Screen, "Background");
        var header = UIBuilder.Image(canvas.transform, theme.Palette.Accent, "Header");
        var hrt = RectTransform.Of(header.node);
        hrt.anchorMin = new Vector2(0, 1); hrt.anchorMax = new Vector2(1, 1); hrt.pivot = new Vector2(0.5f, 1);
        hrt.sizeDelta = new Vector2(0, 180); hrt.anchoredPosition = Vector2.zero;
        RectTransform.Of(UIBuilder.Label(header.transform, "Experiences", theme.Text.Title with { Color = theme.Palette.OnAccent }).node).Stretch();
        _scroll = UIBuilder.ScrollView(canvas.transform, theme, out var content, "List");
        RectTransform.Of(_scroll.node).Stretch(0, 0, 0, 180);
        for (int i = 0; i < Rows; i++)
        {
            var row = UIBuilder.Image(content.transform, theme.Palette.Surface, "Row " + i);
            row.node.AddComponent<LayoutElement>().preferredHeight = 140;
            var title = UIBuilder.Label(row.transform, "Experience number " + i, theme.Text.Body, TextAnchor.MiddleLeft, "Title");
            RectTransform.Of(title.node).Stretch(30, 0, 300, 0);
            var open = UIBuilder.Button(row.transform, "Open", theme, "Open");
            UIBuilder.Place(open.node, new Vector2(1, 0.5f), new Vector2(220, 96), new Vector2(-140, 0));
        }
    }

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => Open(screen: false);

    [GlobalSetup(Targets = new[] { nameof(StaticScreen), nameof(ScrollingList), nameof(PointerMovingOverList) })]
    public void SetupScreen()
    {
        Open(screen: true);
        _scroll.verticalNormalizedPosition = 0.5f;
        _host.Step();
        _listCentre = RectTransform.Of(_scroll.node).ScreenCenter;
        // a wheel notch must move the list, or the scrolling case would measure nothing
        var before = _scroll.content.anchoredPosition;
        ScrollingList();
        if (_scroll.content.anchoredPosition == before) throw new InvalidOperationException("The list did not scroll.");
        ScrollingList();
        _frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _host.Step();

    /// <summary>Nothing changes from one frame to the next.</summary>
    [Benchmark]
    public void StaticScreen() => _host.Step();

    /// <summary>One wheel notch per frame over the list, alternately down and up.</summary>
    [Benchmark]
    public void ScrollingList()
    {
        _host.Input.SetMousePosition(_listCentre);
        _host.Input.AddScroll(new Vector2(0, (_frame++ & 1) == 0 ? -1 : 1));
        _host.Step();
    }

    /// <summary>The pointer moves over the rows without pressing: hover changes, layout does not.</summary>
    [Benchmark]
    public void PointerMovingOverList()
    {
        float dy = (_frame++ % 40) * 12f - 240f;
        _host.Input.SetMousePosition(_listCentre + new Vector2(180, dy));
        _host.Step();
    }
}
