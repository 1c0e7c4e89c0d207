/*
 * Drives buttons, toggles, sliders, dropdowns and scroll views through simulated pointer input and
 * checks their values, tints and notifications. Each test builds its own harness and controls,
 * then mixes clicks or raw pointer moves with direct property changes. Where a result depends on
 * layout or on a group's state, the test steps the host before it reads the result. Listeners
 * collect what was announced, so a test can tell a silent change from a notified one.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_runs_listeners_in_order_only_when_interactable()
    {
        using var kit = new UiHarness(1080, 1920);
        var b = UIBuilder.Button(kit.Root, "Go", Theme.Plain);
        var log = new List<int>();
        b.onClick.AddListener(() => log.Add(1));
        // The middle listener throws, yet the third must still run: the log of 1 and 3 shows that
        // one failing listener neither stops the rest nor lets its exception out of the click.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => log.Add(3));
        kit.Click(b);
        Assert.Equal(new[] { 1, 3 }, log);

        // The button's own flag is restored before the group is switched off, so the second click
        // tests the group alone. Neither click may add to the two entries already logged.
        b.interactable = false;
        kit.Click(b);
        b.interactable = true;
        var group = kit.Canvas.node.AddComponent<CanvasGroup>();
        group.interactable = false;
        kit.Click(b);
        Assert.Equal(2, log.Count);
        group.interactable = true;

        // Both flags are on again by now, so an unchanged count can come only from the removed
        // listeners.
        b.onClick.RemoveAllListeners();
        kit.Click(b);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void State_tints_follow_the_pointer_the_controls_flag_and_its_canvas_groups_at_once()
    {
        using var kit = new UiHarness(1080, 1920);
        var outer = UIBuilder.Node("Outer", kit.Root);
        RectTransform.Of(outer).Stretch();
        // The group sits on the outer node and the controls under the inner one, so its state has
        // to reach them through a parent that has no group itself.
        var inner = UIBuilder.Node("Inner", outer.transform);
        RectTransform.Of(inner).Stretch();
        var group = outer.AddComponent<CanvasGroup>();
        var b = UIBuilder.Button(inner.transform, "Go", Theme.Plain);
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.7f), new Vector2(300, 100));
        var t = UIBuilder.Toggle(inner.transform, "Opt", Theme.Plain);
        UIBuilder.Place(t.node, new Vector2(0.5f, 0.3f), new Vector2(400, 80));
        Color Tint(Selectable s) => s.targetGraphic.StateTint;

        kit.Host.MoveTo(RectTransform.Of(b.node).ScreenCenter);
        Assert.Equal(b.highlightedColor, Tint(b));
        kit.Host.PointerDown(RectTransform.Of(b.node).ScreenCenter);
        Assert.Equal(b.pressedColor, Tint(b));
        kit.Host.PointerUp();
        // There is no host step between setting the flag and reading the tint: the control has to
        // refresh itself in the setter. Switched back on, it returns to the highlighted colour and
        // not the normal one, because the released pointer still rests on it.
        b.interactable = false;
        Assert.Equal(b.disabledColor, Tint(b));
        b.interactable = true;
        Assert.Equal(b.highlightedColor, Tint(b));

        // the pointer rests on the button: no hover event comes to refresh the tints
        group.interactable = false;
        // A change to the group is given one frame to reach the controls, unlike the control's own
        // flag above.
        kit.Host.Step();
        Assert.Equal((b.disabledColor, t.disabledColor), (Tint(b), Tint(t)));
        group.interactable = true;
        kit.Host.Step();
        // The toggle goes back to normal while the button goes back to highlighted, since the
        // pointer is over the button at 0.7 of the height and not over the toggle at 0.3.
        Assert.Equal((b.highlightedColor, t.normalColor), (Tint(b), Tint(t)));
    }

    [Fact]
    public void Toggle_notifies_on_click_and_setter_but_not_without_notify()
    {
        using var kit = new UiHarness(1080, 1920);
        var t = UIBuilder.Toggle(kit.Root, "Opt", Theme.Plain);
        UIBuilder.Place(t.node, new Vector2(0.5f, 0.5f), new Vector2(400, 80));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        kit.Click(t);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        // The silent setter must still update the check graphic; it skips just the notice. The two
        // notices expected below come from the click and from the first assignment of true.
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.graphic.enabled);
        t.isOn = true;
        t.isOn = true; // no change, no notice
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_unless_switch_off_is_allowed()
    {
        using var kit = new UiHarness(1080, 1920);
        var g = kit.Canvas.node.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIBuilder.Toggle(kit.Root, "T" + i, Theme.Plain);
            UIBuilder.Place(t.node, new Vector2(0.5f, 0.2f + 0.3f * i), new Vector2(400, 80));
            // Each toggle is turned off before it joins, so the group starts with none chosen and
            // the first click makes the first choice.
            t.SetIsOnWithoutNotify(false);
            t.SetGroup(g);
            return t;
        }).ToList();
        var offs = new List<int>();
        // The index is copied into k because a for loop's closures share one variable; without the
        // copy each listener would record 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].onValueChanged.AddListener(v => { if (!v) offs.Add(k); }); }

        kit.Click(toggles[0]);
        // Choosing toggle 2 makes the group turn toggle 0 off, and that forced change is announced
        // to toggle 0's listeners. Toggle 1 was never on, so it adds nothing to the list.
        kit.Click(toggles[2]);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { 0 }, offs);

        kit.Click(toggles[2]); // the chosen one stays on
        Assert.True(toggles[2].isOn);

        // The same click that was refused above now leaves the group with no choice at all.
        g.allowSwitchOff = true;
        kit.Click(toggles[2]);
        Assert.False(g.AnyTogglesOn());

        toggles[1].isOn = true;
        g.SetAllTogglesOff(sendCallback: false);
        Assert.False(toggles[1].isOn);
    }

    [Fact]
    public void Slider_clamps_rounds_and_follows_the_pointer()
    {
        using var kit = new UiHarness(1080, 1920);
        var s = UIBuilder.Slider(kit.Root, Theme.Plain, 0, 10, 2);
        UIBuilder.Place(s.node, new Vector2(0.5f, 0.5f), new Vector2(1000, 60));
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The value is clamped to 0 to 10 before listeners hear of it, so 42 is announced as 10.
        // The silent setter clamps as well, turning -3 into 0, but leaves no entry in the list.
        s.value = 42;
        Assert.Equal(10, s.value);
        s.SetValueWithoutNotify(-3);
        Assert.Equal(0, s.value);
        s.wholeNumbers = true;
        s.value = 4.6f;
        Assert.Equal(5, s.value);
        // The fill's right anchor is the value's share of the range: 5 of 10 gives 0.5.
        Assert.Equal(0.5f, s.fillRect.anchorMax.x, 3);
        // The slider is 1000 wide and centred on 540, so it runs from 40 to 1040; x = 790 lies 750
        // along it, which is 7.5 on the 0 to 10 scale.
        kit.Host.Click(new Vector2(540 + 250, 960)); // three quarters along
        Assert.Equal(8, s.value); // 7.5 rounded
        Assert.Equal(new[] { 10f, 5f, 8f }, seen);
    }

    [Fact]
    public void Dropdown_opens_above_everything_and_picks_an_option()
    {
        using var kit = new UiHarness(1080, 1920);
        var d = UIBuilder.Dropdown(kit.Root, new[] { "Red", "Green", "Blue" }, Theme.Plain);
        UIBuilder.Place(d.node, new Vector2(0.5f, 0.5f), new Vector2(600, 90));
        // A second canvas with sorting order 50 competes with the open list. The raycast at the
        // item's centre must still return the item's own image, which shows that the list is on
        // top for input.
        var cover = UIBuilder.Canvas("Other", sortingOrder: 50);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        Assert.Equal("Red", d.captionText.text);

        kit.Click(d);
        Assert.True(d.IsExpanded);
        // The list's children line up with the options here: child 2 is Blue and picking it sets
        // the value to 2.
        var item = d.ListNode.transform.GetChild(2);
        Assert.Same(item.node.GetComponent<Image>(), UISystem.Current.Raycast(RectTransform.Of(item.node).ScreenCenter));
        kit.Click(item.node);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Blue", d.captionText.text);

        kit.Click(d);
        kit.Host.Click(new Vector2(20, 20)); // a tap elsewhere closes without a change
        Assert.False(d.IsExpanded);
        // The caption follows a silent change too, while the listener's list still holds just the
        // earlier pick of 2.
        d.SetValueWithoutNotify(1);
        Assert.Equal("Green", d.captionText.text);
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Scroll_view_moves_content_by_wheel_and_drag_within_its_range_and_clips()
    {
        using var kit = new UiHarness(1080, 1920);
        var (sv, content, rows) = ListOfTenRows(kit, rowHeight: 100);
        Assert.Equal(1000, content.rect.height, 1);
        // The range is what does not fit: ten rows of 100 make 1000, less the 500 high view,
        // leaves 500.
        Assert.Equal(500, sv.Range.y, 1);
        // Row 6 covers 600 to 700 below the top of the content, beyond the 500 that the view
        // shows, so a raycast at its centre must not find it.
        var below = RectTransform.Of(rows[6].node).ScreenCenter;
        Assert.NotSame(rows[6].targetGraphic, UISystem.Current.Raycast(below)); // clipped away

        kit.Host.Input.SetMousePosition(new Vector2(540, 960));
        kit.Host.Input.AddScroll(new Vector2(0, -2)); // wheel down: later rows come up
        kit.Host.Step();
        // Two wheel units move the content 120, or 60 each. Fifty more would add 3000, so the next
        // check shows the offset stopping at the range's end of 500.
        Assert.Equal(120, content.anchoredPosition.y, 1);
        kit.Host.Input.AddScroll(new Vector2(0, -50));
        kit.Host.Step();
        Assert.Equal(500, content.anchoredPosition.y, 1);
        // The normalized position runs opposite to the offset: 1 is the top at offset 0, and 0 is
        // the bottom at offset 500.
        Assert.Equal(0f, sv.verticalNormalizedPosition, 3);

        kit.Host.PointerDown(new Vector2(540, 960));
        // This 60 pixel move passes the threshold and begins the drag without moving the content.
        // The next 100 pixels bring it from 500 to 400; counted from the press it would be 340.
        kit.Host.MoveTo(new Vector2(540, 900));
        kit.Host.MoveTo(new Vector2(540, 800));
        kit.Host.PointerUp();
        // the drag counts from where it began (past the threshold), not from the press
        Assert.Equal(400, content.anchoredPosition.y, 1);

        int notices = 0;
        sv.onValueChanged.AddListener(_ => notices++);
        sv.SetNormalizedPositionWithoutNotify(new Vector2(0, 1));
        Assert.Equal(0, content.anchoredPosition.y, 1);
        Assert.Equal(0, notices);
        sv.verticalNormalizedPosition = 0.5f;
        Assert.Equal(250, content.anchoredPosition.y, 1);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void A_scroll_view_reaches_its_last_row_whatever_height_the_rows_ask_for()
    {
        using var kit = new UiHarness(1080, 1920);
        var (sv, content, rows) = ListOfTenRows(kit, rowHeight: 80); // the list leaves row heights to the rows
        var last = RectTransform.Of(rows[9].node);
        // The height is measured, not taken to be 80, so the sums hold for the height the layout
        // really gives. At exactly 80 the content would be 800 and the range 300.
        float rowHeight = last.rect.height;
        Assert.Equal(10 * rowHeight, content.rect.height, 1);
        Assert.Equal(10 * rowHeight - 500, sv.Range.y, 1);

        sv.verticalNormalizedPosition = 0;
        kit.Host.Step();
        var view = RectTransform.Of(sv.viewport.node).ScreenRect;
        // Last row, content and view must share one bottom edge: a higher row edge would mean
        // empty space below it, a lower one a row cut off.
        Assert.Equal(view.yMin, last.ScreenRect.yMin, 1);
        Assert.Equal(view.yMin, RectTransform.Of(content.node).ScreenRect.yMin, 1);
    }

    [Fact]
    public void A_list_that_shrinks_while_scrolled_down_comes_back_into_view()
    {
        using var kit = new UiHarness(1080, 1920);
        var (sv, content, rows) = ListOfTenRows(kit, rowHeight: 100);
        sv.verticalNormalizedPosition = 0;
        Assert.Equal(500, content.anchoredPosition.y, 1);

        // Two rows of 100 are shorter than the 500 view, so nothing is left to scroll and the old
        // offset of 500 has to fall to 0. The steps give removal, layout and clamping time to
        // happen.
        foreach (var r in rows.Skip(2)) EngineObject.Destroy(r.node); // filtered down to two rows
        kit.Host.Step(3);
        Assert.Equal(200, content.rect.height, 1);
        Assert.Equal(0, content.anchoredPosition.y, 1);
        var first = RectTransform.Of(rows[0].node).ScreenCenter;
        // The raycast proves that the row can really be reached on screen, which the offset alone
        // would not.
        Assert.Same(rows[0].targetGraphic, UISystem.Current.Raycast(first));
        Assert.True(RectTransform.Of(sv.viewport.node).ScreenRect.Contains(first));
    }

    /// <summary>A 600 x 500 list in the middle of the canvas with ten button rows, each asking for a height; laid out.</summary>
    private static (ScrollRect view, RectTransform content, List<Button> rows) ListOfTenRows(UiHarness kit, float rowHeight)
    {
        var sv = UIBuilder.ScrollView(kit.Root, Theme.Plain, out var content, spacing: 0);
        UIBuilder.Place(sv.node, new Vector2(0.5f, 0.5f), new Vector2(600, 500));
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = UIBuilder.Button(content.transform, "Row " + i, Theme.Plain);
            UIBuilder.Prefer(b.node, height: rowHeight);
            rows.Add(b);
        }
        // Sizes and offsets are read straight after this helper returns, so the layout has to run
        // first.
        kit.Host.Step(2);
        return (sv, content, rows);
    }
}
