/*
 * Builds a scrollable row or column of 200 x 200 elements and drags them with simulated pointer
 * moves, then compares three things: the order the list gives, the ListReorder reports it raised,
 * and the number of children left under it. Rig does the setup, the dragging and the reading for
 * all tests and owns the harness, so each test disposes it through using. Row numbers always refer
 * to the order of creation, even after rows have changed places.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

/// <summary>Rows of a reorderable list dragged through the pointer: only enabled rows move, positions count rows only.</summary>
public class ReorderableListTests
{
    private sealed class Rig : IDisposable
    {
        public readonly UiHarness Ui = new(1080, 1920);
        public readonly ReorderableList List;
        public readonly ScrollRect Scroll;
        public readonly List<Node> Rows = new();
        /// <summary>
        /// Filled by the onReorder listener, so an empty list means that no reorder was announced.
        /// </summary>
        public readonly List<ListReorder> Reports = new();

        public Rig(bool horizontal, int rows, bool header = false)
        {
            var scroll = UIBuilder.Node("Scroll", Ui.Root);
            RectTransform.Of(scroll).Stretch();
            scroll.AddComponent<Image>().color = Theme.Plain.Palette.Screen;
            LinearLayoutGroup group = horizontal ? UIBuilder.Row(scroll.transform, 10, "Rows", TextAnchor.UpperLeft, fillHeight: false)
                : UIBuilder.Column(scroll.transform, 10, default, "Rows", TextAnchor.UpperLeft);
            RectTransform.Of(group.node).Stretch();
            // The header gets no ReorderableListElement. It takes child index 0 but no row
            // position, so child indexes and reported positions differ by one.
            if (header) UIBuilder.Prefer(UIBuilder.Image(group.transform, Color.black, "Header").node, 200, 200);
            List = group.node.AddComponent<ReorderableList>();
            List.horizontal = horizontal;
            List.onReorder.AddListener(Reports.Add);
            Scroll = scroll.AddComponent<ScrollRect>();
            for (int i = 0; i < rows; i++)
            {
                var row = UIBuilder.Image(group.transform, Color.white, "Row" + i).node;
                UIBuilder.Prefer(row, 200, 200);
                row.AddComponent<ReorderableListElement>();
                Rows.Add(row);
            }
            // The layout has to run once before Centre can give real positions.
            Ui.Step();
        }

        public Vector2 Centre(int row) => RectTransform.Of(Rows[row]).ScreenCenter;

        public void Drag(int row, Vector2 to)
        {
            // Read before the press, because the row may move once it is being dragged.
            var from = Centre(row);
            Ui.Host.PointerDown(from);
            // Ten small moves make the pointer cross the drag threshold and pass over the rows in
            // between instead of jumping to the end.
            for (int i = 1; i <= 10; i++) Ui.Host.MoveTo(Vector2.Lerp(from, to, i / 10f));
            Ui.Host.PointerUp();
        }

        /// <summary>
        /// Asks the list for its elements rather than walking the children, so the header doesn't
        /// appear; "Row2" becomes "2".
        /// </summary>
        public string Order() => string.Join(",", List.Elements().Select(e => e.name.Replace("Row", "")));

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(true, 0, 2, "1,2,0")]
    [InlineData(true, 2, 0, "2,0,1")]
    [InlineData(false, 0, 1, "1,0,2")]
    [InlineData(false, 2, 1, "0,2,1")]
    public void A_dragged_row_lands_past_the_rows_it_was_dragged_over_and_the_list_reports_both_places(bool horizontal, int from, int over, string order)
    {
        using var rig = new Rig(horizontal, 3, header: true);
        // Aims 60 past the centre of the last row to cross, in the direction of travel. The
        // vertical signs are reversed because y grows upwards while later rows lie further down.
        var beyond = rig.Centre(over) + (horizontal ? new Vector2(from < over ? 60 : -60, 0) : new Vector2(0, from < over ? -60 : 60));

        rig.Drag(from, beyond);

        Assert.Equal(order, rig.Order());
        // The expected target is the dragged row's place in the expected order: for "1,2,0" and
        // row 0 it is 2.
        int to = order.Split(',').ToList().IndexOf(from.ToString());
        Assert.Equal(new[] { new ListReorder(from, to) }, rig.Reports);
        Assert.Equal("Header", rig.List.transform.GetChild(0).name); // a child that is no row keeps its place
        Assert.False(rig.List.IsDragging);
        // Three rows and the header make four.
        Assert.Equal(4, rig.List.transform.childCount); // the slot that showed where it would land is gone
        // The dropped row gets its final place from the next layout pass, so the rectangles are
        // compared only after it.
        rig.Ui.Step();
        Assert.True(RectTransform.Of(rig.Rows[from]).ScreenRect.Overlaps(RectTransform.Of(rig.List.node).ScreenRect));
    }

    [Fact]
    public void A_row_whose_element_is_off_stays_and_its_drag_goes_to_the_scroll_view()
    {
        using var rig = new Rig(true, 3);
        rig.Rows[0].GetComponent<ReorderableListElement>().enabled = false;

        rig.Drag(0, rig.Centre(2) + new Vector2(60, 0));

        Assert.Equal("0,1,2", rig.Order());
        Assert.Empty(rig.Reports);
    }

    [Fact]
    public void A_drop_where_the_row_started_is_no_reorder_and_a_row_switched_off_mid_drag_is_dropped()
    {
        using var rig = new Rig(true, 3);
        // 20 is small against a 200 wide row, so the drop falls on the row's own place and must
        // raise no report.
        rig.Drag(1, rig.Centre(1) + new Vector2(20, 0));
        Assert.Empty(rig.Reports);

        var from = rig.Centre(0);
        rig.Ui.Host.PointerDown(from);
        // Written out instead of calling Drag, because the element has to be switched off between
        // the last move and the release.
        for (int i = 1; i <= 10; i++) rig.Ui.Host.MoveTo(Vector2.Lerp(from, rig.Centre(2) + new Vector2(60, 0), i / 10f));
        rig.Rows[0].GetComponent<ReorderableListElement>().enabled = false;
        rig.Ui.Host.PointerUp();

        Assert.False(rig.List.IsDragging);
        Assert.Equal("1,2,0", rig.Order());
        // Switching the element off ends the drag at the place reached so far: the row lands last,
        // one report is raised, and the later release adds no second one.
        Assert.Equal(new[] { new ListReorder(0, 2) }, rig.Reports);
        Assert.Equal(3, rig.List.transform.childCount);
    }
}
