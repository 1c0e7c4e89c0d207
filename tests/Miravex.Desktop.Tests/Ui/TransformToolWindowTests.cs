/*
 * Tests selecting and moving an object with TransformGizmo by real mouse input. The scene holds
 * one grey box and a camera that carries the tool. Pictures taken before the click, after it and
 * after the drag are probed at projected world points, so the tool's state and what is drawn must
 * agree.
 */
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Outlines;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>The transform tool in a real window: a click through the window selects, a drag on a handle moves.</summary>
[Collection(WindowCollection.Name)]
public sealed class TransformToolWindowTests
{
    /// <summary>
    /// About (51, 56, 66) in bytes, while the box is about 140 in each channel, so neither IsRed
    /// nor IsGrey takes the sky for its own.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.22f, 0.26f);
    private readonly WindowFixture _window;

    public TransformToolWindowTests(WindowFixture window) => _window = window;

    /// <summary>Pixels within a few of a screen point that pass the test.</summary>
    private static int Count(ImageData img, Vector3 screen, Func<Color32, bool> test, int radius = 3)
    {
        // The default radius of 3 looks at 7 x 7 = 49 pixels, which allows for a thin line landing
        // slightly beside the computed point.
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (test(At(img, new Vector3(screen.x + dx, screen.y + dy, 0)))) n++;
        return n;
    }

    private static bool IsRed(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;
    private static bool IsGrey(Color32 c) => Near(c, new Color(0.55f, 0.55f, 0.55f), 40);

    [WindowFact]
    public void A_click_selects_the_box_and_a_drag_on_its_x_handle_moves_it_with_the_handles()
    {
        var host = _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 1, -4), Vector3.zero, Sky);
        // The camera is off while the tool is added, so handleWidth is set before the tool first
        // becomes active.
        cam.node.SetActive(false);
        var tool = cam.node.AddComponent<TransformGizmo>();
        tool.handleWidth = 0.006f; // two pixels in this small window
        cam.node.SetActive(true);
        cam.node.AddComponent<OutlineEffect>();
        cam.node.AddComponent<OutlineEffectUtility>();
        var box = Shapes.Object("Box", Cube(), Unlit(new Color(0.55f, 0.55f, 0.55f)), new Vector3(-0.6f, 0, 0), new Vector3(0.6f, 0.6f, 0.6f));
        // The collider gives the click something to hit, and AllObjectData names the transform
        // that gets selected.
        box.AddComponent<BoxCollider>();
        box.AddComponent<AllObjectData>().SetSelectionTargetTransform(box.transform);
        var before = _window.Capture("before", frames: 3);
        Assert.True(IsGrey(At(before, cam, box.transform.position)), "the box shows");
        // No red beside the box yet, so red found after the click comes from the handles.
        Assert.Equal(0, Count(before, cam.WorldToScreenPoint(new Vector3(-0.2f, 0, 0)), IsRed));

        XInput.Click(host, cam.WorldToScreenPoint(box.transform.position));
        Assert.Equal(box.transform, Assert.Single(tool.TargetRoots));
        var selected = _window.Capture("selected", frames: 3);
        // A point 60% of the way from the start of the X line to its end, clear of both ends.
        var onLine = tool.handleLines.x[0] + (tool.handleLines.x[1] - tool.handleLines.x[0]) * 0.6f;
        Assert.True(Count(selected, cam.WorldToScreenPoint(onLine), IsRed) >= 3, "the X handle shows");

        var grab = cam.WorldToScreenPoint(onLine);
        // The drag also goes 40 pixels up, yet y and z must stay 0: the X handle lets only x
        // change. From -0.6, the box has to travel between 0.7 and 1.1.
        XInput.Drag(host, grab, grab + new Vector3(90, 40, 0));
        Assert.InRange(box.transform.position.x, 0.1f, 0.5f);
        Assert.Equal(0f, box.transform.position.y, 4);
        Assert.Equal(0f, box.transform.position.z, 4);

        var after = _window.Capture("moved", frames: 3);
        // below its centre, where no handle covers it
        Assert.True(IsGrey(At(after, cam, box.transform.position + new Vector3(0, -0.2f, 0))), "the box shows where it went");
        Assert.False(IsGrey(At(after, cam, new Vector3(-0.75f, -0.2f, 0))), "and no longer where it was");
        // Only the length comes from the tool and the place from the box, so handles drawn at the
        // old position would fail.
        var onMovedLine = box.transform.position + Vector3.right * 0.6f * (tool.handleLines.x[1] - tool.handleLines.x[0]).magnitude;
        Assert.True(Count(after, cam.WorldToScreenPoint(onMovedLine), IsRed) >= 3, "the handles went with it");
    }
}
