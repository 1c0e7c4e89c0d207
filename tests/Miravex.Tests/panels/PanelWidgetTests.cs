/*
 * Exercises small panel widgets on a UiHarness, apart from the editor: the nested scroll view, the
 * fan-out menu, the progress widget and the name labels of the voice-over and sound rows. The drag
 * tests share Rig, which builds a list with a strip as its last row, feeds the strip its drag
 * callbacks directly and answers how far both contents moved. The remaining tests build their
 * widget in the harness's callback or on a loose node. Positions and glyphs are read after the
 * harness has stepped, because the layout has to catch up with a change first.
 */
using Miravex.AppFrame;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.Panels;

/// <summary>The nested scroll view's drag hand-over, the fan-out menu and the progress widget.</summary>
public sealed class PanelWidgetTests
{
    private sealed class Rig : IDisposable
    {
        public readonly UiHarness Ui;
        public ScrollRect List;
        public NestedScrollViewUtility Strip;

        /// <summary>
        /// Eight rows and the strip, 200 high each, make at least 1800 units in a list 600 high, so
        /// the list has room to scroll. The flag turns on the strip's vertical axis as well, which
        /// is the case where nothing may be handed over.
        /// </summary>
        public Rig(bool stripBothWays = false)
        {
            Ui = new UiHarness(540, 960, c =>
            {
                var t = AppTheme.Default;
                List = UIBuilder.ScrollView(c.transform, t, out var rows, "List");
                UIBuilder.Place(List.node, new Vector2(0.5f, 0.5f), new Vector2(800, 600));
                for (int i = 0; i < 8; i++) UIBuilder.Prefer(UIBuilder.Node("Row" + i, rows.transform), height: 200);
                var strip = UIBuilder.Node("Strip", rows.transform);
                UIBuilder.Prefer(strip, height: 200);
                var vp = UIBuilder.Node("Viewport", strip.transform);
                RectTransform.Of(vp).Stretch();
                var content = UIBuilder.Node("Content", vp.transform);
                var crt = RectTransform.Of(content);
                // With both anchors and the pivot in the top left corner, sizeDelta is the
                // content's real size and not an addition to the viewport's.
                crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
                crt.pivot = new Vector2(0, 1);
                // Larger than the viewport on both axes, so a strip that stays still does so
                // because of its drag rules and not for want of room.
                crt.sizeDelta = new Vector2(3000, 3000);
                Strip = strip.AddComponent<NestedScrollViewUtility>();
                Strip.viewport = RectTransform.Of(vp);
                Strip.content = crt;
                Strip.horizontal = true;
                Strip.vertical = stripBothWays;
            });
            Ui.Step(2);
        }

        public void Dispose() => Ui.Dispose();

        /// <summary>A drag on the strip, as the toolkit delivers it: begin with the first movement, then moves, then the end.</summary>
        public (Vector2 list, Vector2 strip) Drag(Vector2 move)
        {
            // Both starts are taken before the drag because a test may have scrolled the list
            // already; the answer is the difference.
            var listStart = List.content.anchoredPosition;
            var stripStart = Strip.content.anchoredPosition;
            // The delta is set before the begin call, since the direction is judged from the first
            // movement. The loop then moves the pointer four times, so (2, 30) ends (8, 120) from
            // the start.
            var e = new PointerEventData { position = new Vector2(270, 480), delta = move };
            Strip.OnInitializePotentialDrag(e);
            Strip.OnBeginDrag(e);
            for (int i = 1; i <= 4; i++)
            {
                e.position += move;
                Strip.OnDrag(e);
            }
            Strip.OnEndDrag(e);
            // Whichever view took the drag, the routing flag has to be down at its end, or the
            // next drag would start out routed to the parent.
            Assert.False(Strip.routeToParent);
            return (List.content.anchoredPosition - listStart, Strip.content.anchoredPosition - stripStart);
        }
    }

    [Theory]
    [InlineData(2, 30, true)]    // mostly up: the list scrolls
    [InlineData(-30, 2, false)]  // mostly sideways: the strip scrolls
    [InlineData(-20, 20, false)] // exactly diagonal: the strip keeps it
    public void A_drag_across_a_strips_direction_scrolls_the_list_around_it(float dx, float dy, bool listMoves)
    {
        using var rig = new Rig();
        // From the middle the list is free to move either way; at an end a drag could be swallowed
        // by the limit.
        rig.List.verticalNormalizedPosition = 0.5f;
        var (list, strip) = rig.Drag(new Vector2(dx, dy));
        Assert.Equal(listMoves, list != Vector2.zero);
        Assert.Equal(!listMoves, strip != Vector2.zero);
    }

    [Fact]
    public void A_view_that_scrolls_both_ways_never_hands_a_drag_over()
    {
        using var rig = new Rig(stripBothWays: true);
        rig.List.verticalNormalizedPosition = 0.5f;
        // The same mostly upward drag that a sideways strip gives to its list; here the strip has
        // a vertical axis of its own and keeps it.
        var (list, strip) = rig.Drag(new Vector2(2, 30));
        Assert.Equal(Vector2.zero, list);
        Assert.NotEqual(Vector2.zero, strip);
    }

    [Fact]
    public void The_menu_closes_itself_at_start_and_opens_its_items_one_spacing_apart_from_the_main_button()
    {
        ExpandUI menu = null;
        using var ui = new UiHarness(540, 960, c => menu = ExpandUILayout.Build(c.transform));
        ui.Step(2);
        Assert.False(menu.isExpanded);
        Assert.All(menu.menuItems, i => Assert.False(i.node.activeSelf));
        Assert.Equal(3, menu.itemsCount);

        menu.mainButton.Press();
        ui.StepSeconds(1);
        Assert.True(menu.isExpanded);
        for (int k = 0; k < 3; k++)
        {
            Assert.True(menu.menuItems[k].node.activeSelf);
            var at = menu.menuItems[k].rectTrans.anchoredPosition;
            // Item k rests k + 1 spacings from the main button: the first at one, the third at
            // three. Half a unit is allowed for what is left of the easing after a second.
            Assert.True((at - (menu.mainButtonPosition + menu.spacing * (k + 1))).magnitude < 0.5f, $"item {k} at {at}");
        }
        Assert.Equal(180f, menu.mainButton.transform.localEulerAngles.z, 1);

        menu.mainButton.Press();
        Assert.All(menu.menuItems, i => Assert.False(i.node.activeSelf)); // at once, not after the move
    }

    [Fact]
    public void The_progress_widget_shows_text_and_fill_and_without_an_animator_its_state_changes_nothing()
    {
        using var ui = new UiHarness(540, 960, _ => { });
        var w = new Node("Widget").AddComponent<ProductLoadingUI>();
        // Called while the node has no animator and before the label and image are assigned, so
        // the call must get by without any of them.
        w.LoadingPanelState(true);
        Assert.False(w.node.GetComponent<PanelAnimator>());
        w.m_LoadingUIText = UIBuilder.Label(w.transform, "", AppTheme.Default.Text.Body);
        w.LoadingImage = UIBuilder.Image(w.transform, Color.white);
        w.setLoadingText("Uploading Asset...");
        w.setLoadingFillAmount(0.25f);
        Assert.Equal(("Uploading Asset...", 0.25f), (w.m_LoadingUIText.text, w.LoadingImage.fillAmount));
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_long_name_in_a_voice_over_or_sound_row_ends_with_an_ellipsis_before_the_listen_button(int width, int height)
    {
        Label voice = null, sound = null;
        using var ui = new UiHarness(width, height, c =>
        {
            var list = UIBuilder.Column(c.transform, 0, new Padding(0), "Rows");
            UIBuilder.Place(list.node, new Vector2(0.5f, 0.5f), new Vector2(VoiceOverListItemLayout.RowWidth, 400));
            voice = VoiceOverListItemLayout.Build(list.transform).m_VoiceOverNameText;
            sound = VoiceOverListItemLayout.BuildSoundRow(list.transform).m_SoundNameText;
        });
        foreach (var name in new[] { voice, sound })
        {
            name.text = "Welcome to the solar system, a tour of the sun and its planets";
            // The new text has to be laid out again before the glyphs are read.
            ui.Host.Step();
            var layout = name.Layout();
            Assert.True(layout.Cut);
            Assert.Equal(TextLayout.Ellipsis, (char)layout.Glyphs[^1].codepoint);
            // A glyph's right edge is its x plus its advance. The furthest one, the ellipsis
            // included, must stay within the label's own width; 0.01 allows for rounding.
            Assert.True(layout.Glyphs.Max(g => g.x + g.advance) <= RectTransform.Of(name.node).rect.width + 0.01f);
        }
    }
}
