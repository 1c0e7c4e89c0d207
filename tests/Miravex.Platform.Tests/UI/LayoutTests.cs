/*
 * Checks where canvas scaling, anchors, layout groups, content fitting and template cloning put
 * things. Each test makes its own UiHarness, builds nodes in it and compares rectangles worked out
 * by hand. Screen rectangles are in window pixels from the bottom left with y going up, while
 * sizes, offsets and padding are in canvas units, and the canvas's scaleFactor turns one into the
 * other. Anchored rectangles are read straight after a change, but the tests that place children
 * with a layout group run Host.Step first.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, since scaled positions carry rounding errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(2160, 3840, 2f)]
    public void Canvas_scales_the_reference_resolution_to_the_window(int w, int h, float scale)
    {
        using var kit = new UiHarness(w, h);
        // The reference is 1080 by 1920, so a window of half that size gives 0.5.
        Assert.Equal(scale, kit.Canvas.scaleFactor, 3);
        var panel = UIBuilder.Panel(kit.Root, Color.white);
        AssertRect(new Rect(0, 0, w, h), RectTransform.Of(panel.node).ScreenRect);
    }

    [Fact]
    public void Width_and_height_ratios_blend_logarithmically_for_another_aspect()
    {
        using var kit = new UiHarness(1080, 960); // width ratio 1, height ratio 0.5
        // The default blend is the geometric mean of the two ratios: the square root of 1 * 0.5,
        // about 0.707, where a plain average would give 0.75.
        Assert.Equal(MathF.Sqrt(0.5f), kit.Canvas.scaleFactor, 3);
        // 0 follows the width alone and 1 the height alone. The new factor can be read without a
        // step.
        kit.Canvas.matchWidthOrHeight = 0f;
        Assert.Equal(1f, kit.Canvas.scaleFactor, 3);
        kit.Canvas.matchWidthOrHeight = 1f;
        Assert.Equal(0.5f, kit.Canvas.scaleFactor, 3);
    }

    [Fact]
    public void Corner_anchors_and_stretch_follow_a_resize()
    {
        using var kit = new UiHarness(1080, 1920);
        var badge = UIBuilder.Image(kit.Root, Color.red, "Badge");
        var rt = RectTransform.Of(badge.node);
        // With both anchors on one point, sizeDelta is the size itself and anchoredPosition is the
        // distance from that point to the pivot.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(-20, -30);
        var bar = UIBuilder.Image(kit.Root, Color.blue, "Bar");
        var brt = RectTransform.Of(bar.node);
        brt.Stretch(left: 40, bottom: 0, right: 40, top: 0);
        // This must follow Stretch, which spreads the anchors over the parent. With both y anchors
        // at 0, the height comes from sizeDelta alone.
        brt.anchorMax = new Vector2(1, 0); // bottom strip
        // Across the stretched axis this is added to the parent's width: 1080 - 80 = 1000.
        brt.sizeDelta = new Vector2(-80, 150);
        brt.pivot = new Vector2(0.5f, 0);
        brt.anchoredPosition = Vector2.zero;

        // The right edge is 1080 - 20 = 1060 and the top 1920 - 30 = 1890; taking off the size
        // gives 860 and 1790.
        AssertRect(new Rect(860, 1790, 200, 100), rt.ScreenRect);
        AssertRect(new Rect(40, 0, 1000, 150), brt.ScreenRect);

        kit.Host.App.ScreenWidth = 540; kit.Host.App.ScreenHeight = 960;
        // Both ratios are now 0.5, so positions, sizes and margins all halve.
        AssertRect(new Rect(430, 895, 100, 50), rt.ScreenRect);
        AssertRect(new Rect(20, 0, 500, 75), brt.ScreenRect);
    }

    [Fact]
    public void Nested_stretch_with_insets_and_local_scale_around_the_pivot()
    {
        using var kit = new UiHarness(1080, 1920);
        var outer = UIBuilder.Image(kit.Root, Color.white, "Outer");
        UIBuilder.Place(outer.node, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var inner = UIBuilder.Image(outer.transform, Color.white, "Inner");
        RectTransform.Of(inner.node).Stretch(10, 20, 30, 40);
        // The outer box starts at 540 - 200 = 340 and 960 - 200 = 760. The insets are left,
        // bottom, right, top, which leaves 400 - 40 by 400 - 60.
        AssertRect(new Rect(340 + 10, 760 + 20, 360, 340), RectTransform.Of(inner.node).ScreenRect);

        outer.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // The pivot is the centre, so (540, 960) stays put while the box shrinks to 200 around it.
        AssertRect(new Rect(440, 860, 200, 200), RectTransform.Of(outer.node).ScreenRect);
        // The parent's scale reaches the insets too: the left one of 10 becomes 5, the bottom one
        // of 20 becomes 10.
        AssertRect(new Rect(445, 870, 180, 170), RectTransform.Of(inner.node).ScreenRect);
    }

    [Fact]
    public void Sibling_order_decides_what_is_drawn_on_top()
    {
        using var kit = new UiHarness(1080, 1920);
        var a = UIBuilder.Panel(kit.Root, Color.red, "A");
        var b = UIBuilder.Panel(kit.Root, Color.blue, "B");
        var center = new Vector2(540, 960);
        // Both panels cover the point; the later sibling lies on top and gets the hit.
        Assert.Same(b, UISystem.Current.Raycast(center));
        b.transform.SetAsFirstSibling();
        Assert.Same(a, UISystem.Current.Raycast(center));
        var list = UISystem.Current.BuildDrawList().Select(i => i.graphic.name).ToList();
        // The draw list runs from back to front, so the panel drawn first is the one below.
        Assert.True(list.IndexOf("B") < list.IndexOf("A"));
    }

    [Fact]
    public void A_layout_group_on_a_panel_stretched_over_the_canvas_measures_the_canvas_after_a_resize()
    {
        using var kit = new UiHarness(1080, 1920);
        var panel = UIBuilder.Panel(kit.Root, Color.white);
        var vl = panel.node.AddComponent<VerticalLayoutGroup>();
        vl.childControlWidth = vl.childForceExpandWidth = true;
        vl.padding = new Padding(10);
        var row = UIBuilder.Image(panel.transform, Color.red, "Row");
        // The group replaces the width of 50 but leaves the height of 100 alone, as only width
        // control is switched on.
        RectTransform.Of(row.node).sizeDelta = new Vector2(50, 100);
        kit.Host.Step();
        Assert.Equal(new Vector2(1080, 1920), RectTransform.Of(kit.Canvas.node).rect.size);
        Assert.Equal(new Vector2(1080, 1920), RectTransform.Of(panel.node).rect.size);
        // The row hangs from the top: 1920 - 10 - 100 = 1810, and its width is 1080 - 20.
        AssertRect(new Rect(10, 1810, 1060, 100), RectTransform.Of(row.node).ScreenRect);

        // a wider window at the same height: the canvas grows in canvas units and the row follows
        kit.Host.App.ScreenWidth = 2160; kit.Host.App.ScreenHeight = 1920;
        kit.Host.Step();
        // The width ratio is 2 and the height ratio 1, so this is the square root of 2, and the
        // canvas measures about 1527 by 1358 units.
        float k = kit.Canvas.scaleFactor;
        Assert.Equal(kit.Canvas.canvasSize, RectTransform.Of(panel.node).rect.size);
        Assert.Equal(kit.Canvas.canvasSize.x - 20, RectTransform.Of(row.node).rect.width, 2);
        // The row's bottom lies 110 units below the top of the window, 10 of padding and 100 of
        // height, turned into pixels by k.
        AssertRect(new Rect(10 * k, 1920 - 110 * k, 2160 - 20 * k, 100 * k), RectTransform.Of(row.node).ScreenRect);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_with_padding_and_spacing()
    {
        using var kit = new UiHarness(1080, 1920);
        var box = UIBuilder.Image(kit.Root, Color.white, "Box");
        // Anchor and pivot are both the top left corner, so the box hangs from the canvas's corner
        // without an offset.
        UIBuilder.Place(box.node, new Vector2(0, 1), new Vector2(500, 1000)).pivot = new Vector2(0, 1);
        var vl = box.node.AddComponent<VerticalLayoutGroup>();
        // The padding goes left, right, top, bottom. The sides leave 500 - 20 = 480 for the items.
        vl.padding = new Padding(10, 10, 20, 0); vl.spacing = 5;
        vl.childControlWidth = true; vl.childForceExpandWidth = true; vl.childControlHeight = true;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var it = UIBuilder.Image(box.transform, Color.white, "Item" + i);
            // Height control is on, so the group gives the items these heights: 100, 110 and 120.
            it.node.AddComponent<LayoutElement>().preferredHeight = 100 + i * 10;
            items.Add(RectTransform.Of(it.node));
        }
        items[1].node.SetActive(false);
        kit.Host.Step();
        // canvas top is 1920; the box hangs from it
        AssertRect(new Rect(10, 1920 - 20 - 100, 480, 100), items[0].ScreenRect);
        // The inactive item takes up neither its height nor a gap, so a single spacing of 5 lies
        // between the two others.
        AssertRect(new Rect(10, 1920 - 20 - 100 - 5 - 120, 480, 120), items[2].ScreenRect);
        var pref = vl.PreferredSize();
        Assert.Equal(20 + 100 + 5 + 120, pref.y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fitted_group_that_leaves_its_childrens_sizes_alone_is_as_large_as_it_places_them(bool vertical)
    {
        using var kit = new UiHarness(1080, 1920);
        var box = UIBuilder.Node("Box", kit.Root);
        // The size of 10 by 10 is only a start; the fitter below replaces it on both axes.
        UIBuilder.Place(box, new Vector2(0, 1), new Vector2(10, 10)).pivot = new Vector2(0, 1);
        LinearLayoutGroup group = vertical ? box.AddComponent<VerticalLayoutGroup>() : box.AddComponent<HorizontalLayoutGroup>();
        group.padding = new Padding(10, 20, 30, 40);
        group.spacing = 5;
        var fit = box.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = FitMode.PreferredSize;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var kid = UIBuilder.Image(box.transform, Color.white, "Kid" + i);
            // wishes the group does not honour, as it sizes neither axis
            UIBuilder.Prefer(kid.node, 200, 200);
            kids.Add(RectTransform.Of(kid.node));
            // The sizes are 50 by 70, 60 by 90 and 70 by 110, all different, so the largest child
            // and the sum of all can be told apart.
            kids[i].sizeDelta = new Vector2(50 + 10 * i, 70 + 20 * i);
        }
        kit.Host.Step(2);

        var r = RectTransform.Of(box).ScreenRect;
        var last = kids[2].ScreenRect;
        // The child keeps its own size, not the 200 by 200 it asked for.
        Assert.Equal(new Vector2(50 + 10 * 2, 70 + 20 * 2), kids[2].rect.size);
        // Along the group's axis the box must end one padding beyond the last child. Stacked, it
        // is 30 + 70 + 5 + 90 + 5 + 110 + 40 = 350 high; side by side, 10 + 50 + 5 + 60 + 5 + 70 +
        // 20 = 220 wide.
        if (vertical) Assert.Equal(last.yMin - 40, r.yMin, 2); else Assert.Equal(last.xMax + 20, r.xMax, 2);
        // across: as wide (tall) as the largest child with the padding
        if (vertical) Assert.Equal(10 + 70 + 20, r.width, 2); else Assert.Equal(30 + 110 + 40, r.height, 2);
    }

    [Fact]
    public void A_fitted_list_grows_with_the_lines_of_its_text()
    {
        using var kit = new UiHarness(1080, 1920);
        var list = UIBuilder.Node("List", kit.Root);
        var rt = UIBuilder.Place(list, new Vector2(0.5f, 1), new Vector2(400, 0));
        // Hung by its top edge, so the list grows downwards.
        rt.pivot = new Vector2(0.5f, 1);
        var vl = list.AddComponent<VerticalLayoutGroup>();
        vl.childControlWidth = vl.childControlHeight = vl.childForceExpandWidth = true;
        // Only the height is fitted. The width stays at 400, which is what makes the long text
        // wrap.
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var label = UIBuilder.Label(list.transform, "short", Theme.Plain.Text.Body.Sized(40));
        kit.Host.Step(2);
        float one = rt.rect.height;
        Assert.True(one > 30);
        label.text = string.Join(" ", Enumerable.Repeat("many words here", 8));
        kit.Host.Step(2);
        Assert.True(rt.rect.height > one * 3, $"{rt.rect.height} vs {one}");
        // There is no padding and only one child, so list and label must be equally high.
        Assert.Equal(rt.rect.height, RectTransform.Of(label.node).rect.height, 1);
    }

    [Fact]
    public void Horizontal_and_grid_layouts_place_cells_in_rows()
    {
        using var kit = new UiHarness(1080, 1920);
        var row = UIBuilder.Image(kit.Root, Color.white, "Row");
        UIBuilder.Place(row.node, new Vector2(0, 0), new Vector2(600, 100)).pivot = Vector2.zero;
        var hl = row.node.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = 10;
        var a = UIBuilder.Image(row.transform, Color.white, "a"); RectTransform.Of(a.node).sizeDelta = new Vector2(100, 50);
        var b = UIBuilder.Image(row.transform, Color.white, "b"); RectTransform.Of(b.node).sizeDelta = new Vector2(200, 50);
        var grid = UIBuilder.Image(kit.Root, Color.white, "Grid");
        UIBuilder.Place(grid.node, new Vector2(0, 1), new Vector2(350, 600)).pivot = new Vector2(0, 1);
        var gl = grid.node.AddComponent<GridLayoutGroup>();
        gl.cellSize = new Vector2(100, 100); gl.spacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Of(UIBuilder.Image(grid.transform, Color.white, "c" + i).node)).ToList();
        kit.Host.Step();
        // Children start at the top of the row, so a height of 50 in a row of 100 leaves y at 50.
        // The next one starts at 100 + 10.
        AssertRect(new Rect(0, 50, 100, 50), RectTransform.Of(a.node).ScreenRect);
        AssertRect(new Rect(110, 50, 200, 50), RectTransform.Of(b.node).ScreenRect);
        // Three cells and two gaps need 320 of the 350; a fourth would need 430.
        Assert.Equal(3, gl.Columns(350, 5));
        AssertRect(new Rect(220, 1820, 100, 100), cells[2].ScreenRect);
        // The fourth cell opens the second row: 1920 - 100 - 20 - 100 = 1700.
        AssertRect(new Rect(0, 1700, 100, 100), cells[3].ScreenRect);
    }

    [Fact]
    public void Templates_cloned_into_the_canvas_keep_their_layout_and_references()
    {
        using var kit = new UiHarness(1080, 1920);
        var template = Node.NewTemplate("Row");
        RectTransform.Of(template).sizeDelta = new Vector2(300, 80);
        var lbl = UIBuilder.Label(template.transform, "Name", Theme.Plain.Text.Body.Sized(30));
        var btn = template.AddComponent<Button>();
        // A reference to a node inside the template, which cloning has to carry over to the copy's
        // own label.
        btn.targetGraphic = lbl;
        var copy = EngineObject.Instantiate(template, kit.Root);
        var copyBtn = copy.GetComponent<Button>();
        Assert.NotSame(btn, copyBtn);
        // If the reference still led to the template, the copied button would act on a label that
        // is not in its own tree.
        Assert.Same(copy.GetComponentInChildren<Label>(), copyBtn.targetGraphic);
        Assert.Equal(new Vector2(300, 80), RectTransform.Of(copy).rect.size);
        Assert.True(copy.activeInHierarchy);
    }
}
