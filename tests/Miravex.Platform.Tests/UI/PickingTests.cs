/*
 * Checks which graphic UISystem picks at a screen point and which pointer events follow from it.
 * Some tests ask Raycast directly and change one property at a time; others send moves, presses
 * and releases through the harness host and look at click counts or at the events PointerRecorder
 * has collected. Nearly all use the middle of the screen as the hit point, so the elements of a
 * test overlap there and only the rule under test decides who wins.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class PickingTests
{
    /// <summary>
    /// Middle of the 1080 x 1920 screen that each test here creates.
    /// </summary>
    private static readonly Vector2 Center = new(540, 960);

    [Fact]
    public void Modal_backdrop_blocks_everything_below_wherever_it_sits()
    {
        using var kit = new UiHarness(1080, 1920);
        var below = UIBuilder.Button(kit.Root, "Below", Theme.Plain);
        UIBuilder.Place(below.node, new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);

        // a small popup whose backdrop still covers the whole canvas
        var popup = UIBuilder.Node("Popup", kit.Root);
        // The popup's own 50 x 50 rectangle lies far from Center, so a blocked click can only be
        // the work of the backdrop.
        UIBuilder.Place(popup, new Vector2(0.9f, 0.9f), new Vector2(50, 50));
        popup.AddComponent<ModalBackdrop>();
        kit.Host.Click(Center);
        Assert.Equal(0, clicks);
        Assert.True(UISystem.Current.IsPointerOverUI());

        popup.SetActive(false);
        // The same click now gets through, which shows that the button was reachable and that the
        // backdrop alone had stopped it.
        kit.Host.Click(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pass_through_cases_ignore_layer_two_groups_that_do_not_block_and_refusing_filters()
    {
        using var kit = new UiHarness(1080, 1920);
        var bottom = UIBuilder.Panel(kit.Root, Color.white, "Bottom");
        var top = UIBuilder.Panel(kit.Root, Color.white, "Top");
        // Both panels cover Center, and the later sibling is the one on top.
        Assert.Same(top, UISystem.Current.Raycast(Center));

        // Each case switches one cause on and then restores it before the next; otherwise a later
        // case could pass because of an earlier one.
        top.node.layer = Layers.IgnoreRaycast;
        Assert.Same(bottom, UISystem.Current.Raycast(Center));
        top.node.layer = Layers.UI;

        var group = top.node.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Same(bottom, UISystem.Current.Raycast(Center));
        group.blocksRaycasts = true;

        top.raycastTarget = false;
        Assert.Same(bottom, UISystem.Current.Raycast(Center));
        top.raycastTarget = true;

        // The refusing filter stays on for the rest of the test, so once bottom is disabled as
        // well, nothing is left to hit.
        top.node.AddComponent<Refuser>();
        Assert.Same(bottom, UISystem.Current.Raycast(Center));

        bottom.enabled = false;
        Assert.Null(UISystem.Current.Raycast(Center));
    }

    /// <summary>
    /// Rejects every point, so its graphic can't be hit although it is enabled and a raycast
    /// target.
    /// </summary>
    private sealed class Refuser : Component, IRaycastFilter { public bool IsRaycastLocationValid(Vector2 p) => false; }

    [Fact]
    public void Higher_sorting_canvas_and_override_layers_take_hits_first()
    {
        using var kit = new UiHarness(1080, 1920);
        var low = UIBuilder.Panel(kit.Root, Color.white, "Low");
        var other = UIBuilder.Canvas("Top Canvas", sortingOrder: 5);
        var high = UIBuilder.Panel(other.transform, Color.white, "High");
        Assert.Same(high, UISystem.Current.Raycast(Center));
        // Sorting order is read at the time of the raycast: dropping from 5 to -1 puts the second
        // canvas beneath the harness canvas without rebuilding anything.
        other.sortingOrder = -1;
        Assert.Same(low, UISystem.Current.Raycast(Center));

        // a nested canvas with its own sorting sits above both
        var nested = UIBuilder.Node("Nested", kit.Root);
        // As first sibling it would lie under Low by hierarchy order, so only the overriding order
        // of 10 can bring it to the front.
        nested.transform.SetAsFirstSibling();
        var nc = nested.AddComponent<Canvas>(); nc.overrideSorting = true; nc.sortingOrder = 10;
        RectTransform.Of(nested).Stretch();
        var over = nested.AddComponent<Image>();
        Assert.Same(over, UISystem.Current.Raycast(Center));
    }

    [Fact]
    public void Masks_clip_hits_to_the_viewport()
    {
        using var kit = new UiHarness(1080, 1920);
        var view = UIBuilder.Image(kit.Root, Color.white, "View");
        // The viewport image must not take hits itself, or the raycast outside the mask could not
        // show whether the child was clipped.
        view.raycastTarget = false;
        UIBuilder.Place(view.node, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        view.node.AddComponent<RectMask>();
        var big = UIBuilder.Image(view.transform, Color.white, "Big");
        RectTransform.Of(big.node).sizeDelta = new Vector2(1000, 1000);
        Assert.Same(big, UISystem.Current.Raycast(Center));
        // 300 to the right is within the 1000 wide child but beyond the 200 wide viewport, which
        // ends 100 from its middle. Without the mask this would hit Big.
        Assert.Null(UISystem.Current.Raycast(Center + new Vector2(300, 0)));
    }

    [Fact]
    public void Pointer_events_reach_the_topmost_handler_in_order()
    {
        using var kit = new UiHarness(1080, 1920);
        var target = UIBuilder.Image(kit.Root, Color.white, "Target");
        UIBuilder.Place(target.node, new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        var rec = target.node.AddComponent<PointerRecorder>();
        // a child label that is not a raycast target does not hide its parent
        UIBuilder.Label(target.transform, "caption", Theme.Plain.Text.Body);

        // Starting outside the target makes the move to Center the one that raises enter.
        kit.Host.MoveTo(new Vector2(10, 10));
        kit.Host.MoveTo(Center);
        kit.Host.PointerDown(Center);
        // Several frames with the button down let hold be raised; the recorder folds repeats into
        // one entry, so the number of frames doesn't matter to the expected list.
        kit.Host.Step(3);
        kit.Host.PointerUp();
        // Leaving only after the release puts exit behind click in the sequence.
        kit.Host.MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "enter", "down", "hold", "up", "click", "exit" }, rec.Events);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_by_the_pointer_and_cancels_the_click()
    {
        using var kit = new UiHarness(1080, 1920);
        var target = UIBuilder.Image(kit.Root, Color.white, "Target");
        UIBuilder.Place(target.node, new Vector2(0.5f, 0.5f), new Vector2(600, 600));
        var rec = target.node.AddComponent<PointerRecorder>();
        kit.Host.PointerDown(Center);
        // 5 px is still below the drag threshold, so no drag may have begun yet.
        kit.Host.MoveTo(Center + new Vector2(5, 0));
        Assert.DoesNotContain("begindrag", rec.Events);
        kit.Host.MoveTo(Center + new Vector2(40, 0));
        kit.Host.MoveTo(Center + new Vector2(80, 10));
        kit.Host.PointerUp();
        Assert.Contains("begindrag", rec.Events);
        Assert.Contains("enddrag", rec.Events);
        // Once a drag has begun, the release ends it and must not count as a click, even though
        // the pointer is still over the 600 wide target.
        Assert.DoesNotContain("click", rec.Events);
        // movement before the drag began (5 px) is not part of the drag
        Assert.Equal(75f, rec.DragTotal.x, 1);
    }

    [Fact]
    public void Release_outside_the_pressed_element_is_no_click()
    {
        using var kit = new UiHarness(1080, 1920);
        var b = UIBuilder.Button(kit.Root, "B", Theme.Plain);
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        int clicks = 0; b.onClick.AddListener(() => clicks++);
        kit.Host.PointerDown(Center);
        // Moves the pointer off the 100 x 100 button while it is held, so press and release fall
        // on different places.
        kit.Host.Input.SetMousePosition(new Vector2(5, 5));
        kit.Host.PointerUp();
        Assert.Equal(0, clicks);
    }
}

/// <summary>Records the pointer events it receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerClickHandler, IPointerHoldHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival, because the tests compare the sequence and not just the presence
    /// of names.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Sum of the deltas of all OnDrag calls since the component was created.
    /// </summary>
    public Vector2 DragTotal;
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    /// <summary>
    /// Hold can arrive frame after frame; only the first of an unbroken run is recorded, so
    /// expected lists don't depend on frame counts.
    /// </summary>
    public void OnPointerHold(PointerEventData e) { if (Events.LastOrDefault() != "hold") Events.Add("hold"); }
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    /// <summary>
    /// The delta is added on each call, even when the name is left out because the previous entry
    /// is already "drag".
    /// </summary>
    public void OnDrag(PointerEventData e) { DragTotal += e.delta; if (Events.LastOrDefault() != "drag") Events.Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
}
