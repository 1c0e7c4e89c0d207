using Miravex.AppFrame;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Outlines;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// Outlines in the editor's two views: the 3D view fills the window, the other view shows the same objects in an
/// inset. Only the view whose outline utility is on draws outlines; a clicked object is highlighted with its label.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OutlineHighlightRenderTests
{
    private readonly WindowFixture _window;
    public OutlineHighlightRenderTests(WindowFixture window) => _window = window;

    private static OutlineEffectUtility Outlined(Camera view)
    {
        var fx = view.node.AddComponent<OutlineEffect>();
        fx.lineThickness = 3f;
        return view.node.AddComponent<OutlineEffectUtility>();
    }

    private static bool IsOrange(Color32 c) => c.r > 200 && c.g is > 110 and < 190 && c.b < 80;
    private static bool IsSky(Color32 c) => c.b > 200 && c.g is > 120 and < 200 && c.r < 100;

    /// <summary>The screen rectangle of a unit box's silhouette in a view, grown by a few pixels.</summary>
    private static Rect Around(Camera cam, Vector3 centre, float half, int grow)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = cam.WorldToScreenPoint(centre + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x); y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0 - grow, y0 - grow, x1 + grow, y1 + grow);
    }

    [WindowFact]
    public void Only_the_active_view_outlines_its_objects_and_a_clicked_object_shows_its_label()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        // "Me" is the local player of the event hub's client: an offline one without a name, whatever an earlier window test connected
        var hubClient = TesorinEventHandler.RoomClient;
        TesorinEventHandler.RoomClient = new Miravex.Platform.Room.OfflineRoomClient();
        try
        {
            var theme = AppTheme.Default.Palette;
            var main = Camera(new Vector3(0, 1.4f, -5f), new Vector3(0, 0.5f, 0), theme.Workspace, "3D Camera");
            var inset = Camera(new Vector3(0, 1.4f, -6.5f), new Vector3(0, 0.5f, 0), Color.black, "AR Camera");
            inset.node.tag = "Untagged";
            inset.depth = 1;
            inset.rect = new Rect(0.5f, 0f, 0.5f, 0.3f);
            new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
            var threeD = Outlined(main);
            var ar = Outlined(inset);
            ar.enabled = false;

            // the selection: a box the transform tool outlined in colour 1
            var selectedAt = new Vector3(-1f, 0.5f, 0);
            var selected = Object("Selected", ShapeMeshes.Cube(0.8f), Lit(new Color(0.75f, 0.75f, 0.72f)), selectedAt);
            selected.AddComponent<Outline>().color = 1;

            // a box that a click highlights, with its label on the screen canvas
            var touchedAt = new Vector3(1f, 0.5f, 0);
            var touched = Object("Touched", ShapeMeshes.Cube(0.8f), Lit(new Color(0.7f, 0.72f, 0.78f)), touchedAt);
            touched.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            var outline = touched.AddComponent<Outline>();
            outline.enabled = false;
            var detector = touched.AddComponent<OutlineDetector>();
            detector.outline = outline;
            detector.LabelReference = LabelUIHandlerLayout.Build(new SceneCanvases().Screen);
            detector.offset = new Vector3(0, 300, 0);
            var handler = new Node("Outline Handler").AddComponent<OutlineHandler>();
            handler.outlines.Add(detector);
            host.Step();
            host.Step();
            Assert.False(detector.LabelReference.node.activeSelf, "the label shows before any click");

            var at = main.WorldToScreenPoint(touchedAt);
            XInput.Click(host, new Vector2(at.x, at.y));
            Assert.True(detector.IsHighlighted, "the click did not reach the box");
            var img = _window.Capture("3D view");

            // the 3D view: both boxes outlined, each in its colour; the inset view: the same boxes, no outline
            Assert.True(Count(img, Around(main, touchedAt, 0.4f, 6), IsOrange) > 20, "the clicked box has no outline");
            Assert.True(Count(img, Around(main, selectedAt, 0.4f, 6), IsSky) > 20, "the selected box has no outline");
            var insetRect = inset.pixelRect;
            Assert.Equal(0, Count(img, insetRect, c => IsOrange(c) || IsSky(c)));
            Assert.False(Near(At(img, inset, touchedAt), Color.black, 20), "the inset view does not show the boxes");

            // the label above the clicked box: "Me" in the outline's colour on the white box
            var box = RectTransform.Of(detector.LabelReference.BackgroundImage.node).ScreenRect;
            Assert.True(box.center.y > at.y + 30 && MathF.Abs(box.center.x - at.x) < 30, $"the label is at {box}, the box at {at}");
            Assert.True(Near(At(img, new Vector3(box.xMin + 3, box.center.y, 0)), theme.Surface, 10), $"label box at {box}");
            Assert.Equal("Me", detector.LabelReference.PrefabTEXT.text);
            Assert.True(Count(img, box, c => c.r > 180 && c.b < 140 && c.g < 200) > 3, "the label's text is not in the line colour");

            // the view switch: the AR view's outlines on, the 3D view's off
            threeD.enabled = false;
            ar.enabled = true;
            var switched = _window.Capture("other view", frames: 3);
            Assert.Equal(0, Count(switched, Around(main, touchedAt, 0.4f, 6), IsOrange));
            Assert.Equal(0, Count(switched, Around(main, selectedAt, 0.4f, 6), IsSky));
            Assert.True(Count(switched, Around(inset, touchedAt, 0.4f, 5), IsOrange) > 5, "the inset view outlines nothing");
            Assert.True(Count(switched, Around(inset, selectedAt, 0.4f, 5), IsSky) > 5, "the inset view misses the selection");
        }
        finally
        {
            TesorinEventHandler.RoomClient = hubClient;
            host.Overlays.Remove(drawer);
            _window.Fresh();
        }
    }
}
