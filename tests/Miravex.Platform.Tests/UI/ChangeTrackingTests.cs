/*
 * Uses recomputation as the reference for cached UI state: Form builds one screen, Snapshot writes
 * its draw list, frames and raycast hits as text, and Fresh discards the kept state before
 * producing the same report. The main theory picks an action by name from a dictionary, so a new
 * kind of change is covered by adding an entry. Other tests count layout passes and compare draw
 * list references to show that work is skipped when nothing changed. Screens are stepped for two
 * frames first, because changes left from building them would otherwise blur the comparison.
 */
using System.Globalization;
using System.Text;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

/// <summary>
/// Frames, layout and the draw list are kept between frames; every kind of change must make what is kept follow.
/// Each case changes one thing on a small screen and compares what picking, frames and the draw list report with
/// what they report once everything is thrown away and computed again from scratch.
/// </summary>
public class ChangeTrackingTests
{
    /// <summary>A column of rows under a fitted vertical layout, a grid, a scroll list, a faded group and an
    /// overlay canvas, on a window whose shape differs from the reference resolution.</summary>
    private sealed class Form : IDisposable
    {
        /// <summary>
        /// The loops in Snapshot probe this same 900 by 1800 area, so the two sizes have to be
        /// changed together.
        /// </summary>
        public readonly UiHarness Kit = new(900, 1800);
        public readonly RectTransform Column;
        public readonly Label Title, Note, Tag;
        public readonly Image RowA, RowB, Cell;
        public readonly Button Go;
        public readonly GridLayoutGroup Grid;
        public readonly VerticalLayoutGroup Stack;
        public readonly ScrollRect List;
        public readonly RectTransform ListContent;
        public readonly CanvasGroup Group;
        public readonly Canvas Overlay, Side;
        public readonly Node SideRoot;

        /// <summary>
        /// Sizes and positions are chosen so that the entries in Changes show up in the report. The
        /// main theory fails for a change that leaves the snapshot as it was, so check the entries
        /// after altering this screen.
        /// </summary>
        public Form()
        {
            var column = UIBuilder.Image(Kit.Root, Color.white, "Column");
            Column = RectTransform.Of(column.node);
            // Stretched along the top edge with the pivot at its top, the column is 100 units
            // narrower than its parent and grows downwards. Its height starts at 0 and is set by
            // the fitter below.
            Column.anchorMin = new Vector2(0, 1); Column.anchorMax = new Vector2(1, 1); Column.pivot = new Vector2(0.5f, 1);
            Column.sizeDelta = new Vector2(-100, 0); Column.anchoredPosition = new Vector2(0, -50);
            Stack = column.node.AddComponent<VerticalLayoutGroup>();
            Stack.padding = new Padding(20); Stack.spacing = 10;
            // The stack sets the width and height of its children, so a child's own sizeDelta has
            // no lasting effect and LayoutElement is the way to size a row.
            Stack.childControlWidth = Stack.childControlHeight = Stack.childForceExpandWidth = true;
            column.node.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

            Title = UIBuilder.Label(column.transform, "A title long enough to wrap onto a second line of the column", Theme.Plain.Text.Body.Sized(40f), TextAnchor.UpperLeft, "Title");
            Note = UIBuilder.Label(column.transform, "Note", Theme.Plain.Text.Body.Sized(30f), TextAnchor.UpperLeft, "Note");
            Note.node.AddComponent<LayoutElement>().preferredHeight = 120; // fixed until the element goes
            RowA = Row(column.transform, "Row A");
            Tag = UIBuilder.Label(RowA.transform, "Tag", Theme.Plain.Text.Body.Sized(36f), TextAnchor.MiddleLeft, "Tag");
            UIBuilder.Place(Tag.node, new Vector2(0, 0.5f), new Vector2(10, 10), new Vector2(20, 0));
            // With the pivot on the left edge, a longer text extends the label to the right only.
            RectTransform.Of(Tag.node).pivot = new Vector2(0, 0.5f);
            var fit = Tag.node.AddComponent<ContentSizeFitter>();
            fit.horizontalFit = fit.verticalFit = FitMode.PreferredSize; // sized to its text
            RowB = Row(column.transform, "Row B");
            Go = UIBuilder.Button(RowB.transform, "Go", Theme.Plain, "Go");
            UIBuilder.Place(Go.node, new Vector2(1, 0.5f), new Vector2(160, 80), new Vector2(-100, 0));
            var grid = Row(column.transform, "Grid");
            // Replaces the 100 that Row has set. Two rows of cells need 120 + 10 + 120 = 250.
            grid.node.GetComponent<LayoutElement>().preferredHeight = 260;
            Grid = grid.node.AddComponent<GridLayoutGroup>();
            Grid.cellSize = new Vector2(150, 120); Grid.spacing = new Vector2(10, 10);
            for (int i = 0; i < 5; i++) UIBuilder.Image(grid.transform, Color.red, "Cell " + i);
            Cell = grid.transform.GetChild(2).node.GetComponent<Image>();

            List = UIBuilder.ScrollView(Kit.Root, Theme.Plain, out ListContent, "List", spacing: 0);
            UIBuilder.Place(List.node, new Vector2(0.5f, 0), new Vector2(700, 500), new Vector2(0, 300));
            // Twelve items of 100 make 1200 units of content in a list 500 high, so there is
            // something to scroll and to clip.
            for (int i = 0; i < 12; i++)
            {
                var r = UIBuilder.Button(ListContent.transform, "Item " + i, Theme.Plain, "Item " + i);
                r.node.AddComponent<LayoutElement>().preferredHeight = 100;
            }

            var faded = UIBuilder.Image(Kit.Root, Color.blue, "Faded");
            UIBuilder.Place(faded.node, new Vector2(0, 0), new Vector2(200, 200), new Vector2(120, 120));
            Group = faded.node.AddComponent<CanvasGroup>();
            // A child of the faded image, so that the group's alpha and blocking are also checked
            // on a descendant and not just on the group's own graphic.
            UIBuilder.Image(faded.transform, Color.green, "Inside");

            var overlay = UIBuilder.Node("Overlay", Kit.Root);
            Overlay = overlay.AddComponent<Canvas>();
            Overlay.overrideSorting = true; Overlay.sortingOrder = 5;
            UIBuilder.Place(overlay, new Vector2(1, 0), new Vector2(200, 200), new Vector2(-120, 120));
            UIBuilder.Image(overlay.transform, Color.black, "Badge");
            overlay.transform.SetAsFirstSibling(); // drawn above the rest for its sorting, not its place

            // a second root canvas under a plain object, with a shelf as tall as the window
            SideRoot = new Node("Side Root");
            Side = UIBuilder.Canvas("Side", sortingOrder: 2);
            // Placed under a plain node so that a change can switch off the whole canvas through
            // its parent.
            Side.transform.SetParent(SideRoot.transform, false);
            var shelf = UIBuilder.Image(Side.transform, Color.white, "Shelf");
            var srt = RectTransform.Of(shelf.node);
            // Anchored to the full height of the right edge: 120 wide and 200 units shorter than
            // the canvas, so its height follows a resize.
            srt.anchorMin = new Vector2(1, 0); srt.anchorMax = new Vector2(1, 1); srt.pivot = new Vector2(1, 0.5f);
            srt.sizeDelta = new Vector2(120, -200); srt.anchoredPosition = Vector2.zero;
            var shelfStack = shelf.node.AddComponent<VerticalLayoutGroup>();
            shelfStack.childControlWidth = shelfStack.childControlHeight = true;
            shelfStack.childForceExpandWidth = shelfStack.childForceExpandHeight = true;
            var item = UIBuilder.Image(shelf.transform, Color.red, "Shelf Item").node.AddComponent<LayoutElement>();
            item.preferredHeight = 10; item.flexibleHeight = 1; // takes the shelf's height, whatever it was
        }

        /// <summary>
        /// Each row carries a LayoutElement. The grid setup and several changes fetch it with
        /// GetComponent and use the result directly, so it must stay.
        /// </summary>
        private static Image Row(Transform parent, string name)
        {
            var img = UIBuilder.Image(parent, Color.gray, name);
            img.node.AddComponent<LayoutElement>().preferredHeight = 100;
            return img;
        }

        public UISystem UI => UISystem.Current;

        /// <summary>What the kept state reports: the draw list, every element's frame and the hit at a grid of points.</summary>
        public string Snapshot()
        {
            // Plain text lets a single equality check cover the whole screen, and a failure points
            // at the first line that differs.
            var sb = new StringBuilder();
            foreach (var it in UI.DrawList)
                sb.Append("draw ").Append(Path(it.graphic.node)).Append(' ').Append(R(it.rect)).Append(" clip ")
                  .Append(it.clip.HasValue ? R(it.clip.Value) : "-").Append(" a ").Append(F(it.alpha))
                  .Append(it.blocksRaycasts ? " blocks" : "").Append(" px ").Append(F(it.pixelScale)).Append('\n');
            // Inactive elements are included, so frames inside a switched-off subtree are compared
            // too.
            foreach (var root in Kit.Host.Engine.Scenes.ActiveScene.GetRootGameObjects())
                foreach (var rt in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
                    sb.Append("frame ").Append(Path(rt.node)).Append(' ').Append(R(rt.ScreenRect)).Append('\n');
            // Samples the centres of 50-pixel squares: 36 rows by 18 columns, or 648 raycasts. The
            // area stays fixed even when a change resizes the window, which keeps the reports
            // comparable.
            for (float y = 25; y < 1800; y += 50)
            {
                sb.Append("hits ").Append(F(y)).Append(':');
                for (float x = 25; x < 900; x += 50) sb.Append(' ').Append(UI.Raycast(new Vector2(x, y))?.name ?? "-");
                sb.Append('\n');
            }
            return sb.ToString();
        }

        /// <summary>The same report with nothing kept: every frame and the draw list computed again, and (when
        /// asked) every canvas laid out again.</summary>
        public string Fresh(bool layout)
        {
            // Without layout, only cached frames and the draw list are recomputed and positions
            // stay as the last layout left them. With it, all canvases are marked dirty first,
            // since UpdateLayout would otherwise pass over the unchanged ones.
            if (layout)
            {
                foreach (var c in UI.Canvases) c._layoutDirty = true;
                UiChanges.Touch();
                UI.UpdateLayout();
            }
            // Comes after the layout so that anything cached while it ran is dropped as well.
            UiChanges.Touch();
            return Snapshot();
        }

        /// <summary>
        /// Builds the name from the root down by recursion, for example "Side Root/Side/Shelf", so
        /// equal names under different parents stay distinct.
        /// </summary>
        private static string Path(Node n) => n.transform.parent == null ? n.name : Path(n.transform.parent.node) + "/" + n.name;
        /// <summary>
        /// Three decimals hide tiny float differences between two computations, and the invariant
        /// culture keeps the text the same on every machine.
        /// </summary>
        private static string F(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
        private static string R(Rect r) => $"({F(r.x)} {F(r.y)} {F(r.width)} {F(r.height)})";

        /// <summary>
        /// Captured when the form is created, before a change can replace the static default font.
        /// Dispose puts it back so that later tests measure text with the usual font.
        /// </summary>
        private readonly FontSet _font = Fonts.Default;

        public void Dispose()
        {
            Fonts.Default = _font;
            Kit.Dispose();
        }
    }

    /// <summary>
    /// Maps a case name to one action on a settled form. Each action must alter the report by the
    /// frame in which it is checked. One that takes effect a frame later also needs its name in
    /// Deferred.
    /// </summary>
    private static readonly Dictionary<string, Action<Form>> Changes = new()
    {
        ["anchors"] = f => { var rt = RectTransform.Of(f.Go.node); rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f); },
        ["pivot"] = f => RectTransform.Of(f.Go.node).pivot = new Vector2(0, 0),
        ["size delta"] = f => RectTransform.Of(f.Go.node).sizeDelta = new Vector2(300, 60),
        ["anchored position"] = f => f.Column.anchoredPosition = new Vector2(30, -200),
        ["narrower column rewraps text"] = f => f.Column.sizeDelta = new Vector2(-500, 0),
        ["offset min"] = f => f.Column.offsetMin = new Vector2(10, 0),
        ["offset max"] = f => f.Column.offsetMax = new Vector2(-10, -80),
        ["local scale"] = f => f.RowB.transform.localScale = new Vector3(0.5f, 0.5f, 1),
        ["size of a laid out child"] = f => f.RowA.node.GetComponent<LayoutElement>().preferredHeight = 300,
        ["ignore layout"] = f => f.RowA.node.GetComponent<LayoutElement>().ignoreLayout = true,
        ["group padding"] = f => f.Stack.padding = new Padding(60),
        ["group spacing"] = f => f.Stack.spacing = 80,
        ["group alignment"] = f => f.Grid.childAlignment = TextAnchor.UpperCenter,
        ["grid cell size"] = f => f.Grid.cellSize = new Vector2(100, 60),
        ["grid constraint"] = f => { f.Grid.constraint = GridConstraint.FixedColumnCount; f.Grid.constraintCount = 1; },
        ["fitter mode"] = f => f.Column.node.GetComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize,
        ["label text"] = f => f.Tag.text = "A longer tag",
        ["label font size"] = f => f.Title.fontSize = 80,
        ["label wrapping"] = f => f.Title.wordWrap = false,
        ["default font"] = f => Fonts.Default = new FontSet(FontFace.Fallback()),
        ["label style"] = f => f.Tag.fontStyle = FontStyle.Bold,
        ["wrapped label text"] = f => f.Title.text = "Short",
        ["graphic disabled"] = f => f.RowA.enabled = false,
        ["group alpha"] = f => { f.Group.alpha = 0; f.Group.blocksRaycasts = false; },
        ["group half alpha"] = f => f.Group.alpha = 0.5f,
        ["group stops blocking"] = f => f.Group.blocksRaycasts = false,
        ["canvas sorting"] = f => f.Overlay.sortingOrder = -5,
        ["canvas own sorting off"] = f => f.Overlay.overrideSorting = false,
        ["canvas disabled"] = f => f.Overlay.enabled = false,
        ["reference resolution"] = f => f.Kit.Canvas.referenceResolution = new Vector2(720, 1280),
        ["match width or height"] = f => f.Kit.Canvas.matchWidthOrHeight = 1f,
        ["screen size"] = f => { f.Kit.Host.App.ScreenWidth = 1200; f.Kit.Host.App.ScreenHeight = 1000; },
        ["canvas back after a resize"] = f =>
        {
            // The window changes from 1800 to 1200 while the side canvas is inactive, with a frame
            // run in between, so that canvas misses the resize. Once active again it must lay its
            // shelf out for the new height instead of keeping the old one.
            f.SideRoot.SetActive(false);
            f.Kit.Host.Step();
            f.Kit.Host.App.ScreenHeight = 1200;
            f.Kit.Host.Step();
            f.SideRoot.SetActive(true);
        },
        ["mask added"] = f => f.RowB.node.AddComponent<RectMask>(),
        ["mask disabled"] = f => f.List.viewport.node.GetComponent<RectMask>().enabled = false,
        ["scroll position"] = f => f.List.verticalNormalizedPosition = 0.3f,
        ["list content moved past its end"] = f => f.ListContent.anchoredPosition = new Vector2(0, 5000),
        ["child added"] = f => UIBuilder.Image(f.Column.transform, Color.red, "Added").node.AddComponent<LayoutElement>().preferredHeight = 150,
        ["child instantiated"] = f => EngineObject.Instantiate(f.RowA.node, f.Column.transform),
        ["child destroyed"] = f => EngineObject.Destroy(f.RowA.node),
        ["child destroyed at once"] = f => EngineObject.DestroyImmediate(f.RowA.node),
        ["child moved first"] = f => f.RowB.transform.SetAsFirstSibling(),
        ["child reparented"] = f => f.RowB.transform.SetParent(f.Kit.Root, false),
        ["child to another canvas"] = f => f.RowA.transform.SetParent(f.Side.transform.GetChild(0), false),
        ["child into the list"] = f => f.RowA.transform.SetParent(f.ListContent.transform, false),
        ["child deactivated"] = f => f.RowA.node.SetActive(false),
        ["subtree deactivated"] = f => f.Column.node.SetActive(false),
        ["component added"] = f => f.Cell.node.AddComponent<LayoutElement>().ignoreLayout = true,
        ["component destroyed"] = f => EngineObject.DestroyImmediate(f.RowA),
        ["layout element destroyed"] = f => EngineObject.DestroyImmediate(f.Note.node.GetComponent<LayoutElement>()),
        ["graphic added"] = f => f.Overlay.node.AddComponent<Image>(),
    };

    /// <summary>Changes that act at the end of the frame they are made in, so the next frame shows them.</summary>
    private static readonly HashSet<string> Deferred = new() { "child destroyed" };

    /// <summary>
    /// Only the names are handed to the runner, and the test looks up the action itself. Strings
    /// can be shown and listed as separate cases, which delegates cannot.
    /// </summary>
    public static TheoryData<string> ChangeNames() => NamesOf(Changes);

    /// <summary>
    /// Generic in the action type so that the screen changes and the label changes can share it.
    /// </summary>
    private static TheoryData<string> NamesOf<T>(Dictionary<string, T> cases)
    {
        var d = new TheoryData<string>();
        foreach (var k in cases.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void Picking_frames_and_layout_follow_every_kind_of_change(string change)
    {
        using var f = new Form();
        f.Kit.Host.Step(2);
        // Stored before Fresh runs, because Fresh replaces the very state this report describes.
        var before = f.Snapshot();
        Assert.Equal(f.Fresh(layout: true), before); // the screen is settled before the change

        Changes[change](f);
        // read at once, before the next frame: frames and the draw list already follow (layout comes with the frame)
        var now = f.Snapshot();
        // Compared without a new layout: changed settings reach positions only when the next frame
        // lays the canvas out, so a full recomputation would rightly differ here.
        Assert.Equal(f.Fresh(layout: false), now);

        f.Kit.Host.Step(Deferred.Contains(change) ? 2 : 1);
        var after = f.Snapshot();
        // Guards the case itself. A change with no visible effect would pass the equality checks
        // without testing anything.
        Assert.NotEqual(before, after);
        Assert.Equal(f.Fresh(layout: true), after);
    }

    /// <summary>Counts the layout passes that reach its node.</summary>
    private sealed class PassCounter : Component, ILayoutController
    {
        /// <summary>
        /// Rises whenever the layout of the node's canvas applies its controllers. One layout may
        /// do so more than once, so the tests check for "more than before" and not for an exact
        /// step.
        /// </summary>
        public int Passes;
        public void ApplyLayout() => Passes++;
    }

    /// <summary>
    /// Two canvases with a counter each show that a change to one leaves the other alone. The
    /// identity of the draw list serves as the sign of a rebuild: the same object means that
    /// nothing was recomputed.
    /// </summary>
    [Fact]
    public void Layout_runs_only_for_canvases_that_changed_and_the_draw_list_is_kept_until_a_change()
    {
        using var kit = new UiHarness();
        var aLabel = UIBuilder.Label(kit.Root, "a", Theme.Plain.Text.Body);
        var a = kit.Canvas.node.AddComponent<PassCounter>();
        var other = UIBuilder.Canvas("Other", 1);
        var b = other.node.AddComponent<PassCounter>();
        var bPanel = UIBuilder.Panel(other.transform, Color.white);
        kit.Host.Step(2);
        var ui = UISystem.Current;
        var list = ui.DrawList;
        int a0 = a.Passes, b0 = b.Passes;

        // Three frames without a change must add no passes, and asking for a build explicitly must
        // still return the kept list.
        kit.Host.Step(3);
        Assert.Equal((a0, b0), (a.Passes, b.Passes));
        Assert.Same(list, ui.DrawList);
        Assert.Same(list, ui.BuildDrawList());

        // New text can alter preferred sizes, so it lays out the label's canvas and only that one.
        aLabel.text = "changed";
        kit.Host.Step();
        Assert.Equal(b0, b.Passes);
        Assert.True(a.Passes > a0);
        Assert.NotSame(list, ui.DrawList);

        a0 = a.Passes;
        // The reverse case: hiding a panel on the second canvas must not touch the first.
        bPanel.node.SetActive(false);
        kit.Host.Step();
        Assert.Equal(a0, a.Passes);
        Assert.True(b.Passes > b0);

        // a fade or a scale redraws without laying anything out
        list = ui.DrawList; a0 = a.Passes; b0 = b.Passes;
        aLabel.node.AddComponent<CanvasGroup>().alpha = 0.5f;
        kit.Host.Step();
        // Taken again after this frame because adding the CanvasGroup component may itself cause a
        // layout. Only the alpha and scale set next are being measured.
        a0 = a.Passes; list = ui.DrawList;
        aLabel.GetComponent<CanvasGroup>().alpha = 0.25f;
        aLabel.transform.localScale = new Vector3(2, 2, 1);
        kit.Host.Step();
        Assert.Equal(a0, a.Passes);
        Assert.NotSame(list, ui.DrawList);
        Assert.Equal(0.25f, ui.DrawList.Single(it => it.graphic == aLabel).alpha);

        // setting what is already there is no change
        list = ui.DrawList; a0 = a.Passes; b0 = b.Passes;
        // All three assignments repeat the present state: the text is already "changed", the size
        // is assigned to itself and the panel is already inactive.
        aLabel.text = "changed";
        RectTransform.Of(aLabel.node).sizeDelta = RectTransform.Of(aLabel.node).sizeDelta;
        bPanel.node.SetActive(false);
        kit.Host.Step();
        Assert.Equal((a0, b0), (a.Passes, b.Passes));
        Assert.Same(list, ui.DrawList);
    }

    [Fact]
    public void Scrolling_a_list_moves_its_rows_without_laying_out_the_canvas_but_a_laid_out_child_moved_by_hand_goes_back()
    {
        using var f = new Form();
        var counter = f.Kit.Canvas.node.AddComponent<PassCounter>();
        f.Kit.Host.Step(2);
        // The fourth item, "Item 3". Its screen position is noted once the screen has settled.
        var item = RectTransform.Of(f.ListContent.transform.GetChild(3).node);
        float itemY = item.ScreenCenter.y;
        int passes = counter.Passes;

        // Goes through the scroll view, whose content may move without a layout because the rows
        // keep their places inside it.
        f.List.SetContentPosition(f.ListContent.anchoredPosition + new Vector2(0, 150));
        f.Kit.Host.Step();
        Assert.Equal(passes, counter.Passes);
        Assert.True(item.ScreenCenter.y > itemY, "the rows move up with the content");
        Assert.Equal(f.Fresh(layout: true), f.Snapshot());

        var row = RectTransform.Of(f.RowA.node);
        var placed = row.anchoredPosition;
        // This position belongs to the column's layout group. Writing it by hand must trigger a
        // layout, which puts the row back where it was.
        row.anchoredPosition = placed + new Vector2(40, -40);
        f.Kit.Host.Step();
        Assert.True(counter.Passes > passes);
        Assert.Equal(placed, row.anchoredPosition);
    }

    [Fact]
    public void The_draw_list_leaves_out_what_masks_clip_away_entirely_and_keeps_what_they_cut()
    {
        using var kit = new UiHarness();
        var sv = UIBuilder.ScrollView(kit.Root, Theme.Plain, out var content, spacing: 0);
        // The view is 250 high and the rows are 100 each: rows 0 and 1 fit, row 2 covers 200 to
        // 300 and is cut at 250, and row 3 starts at 300, outside the view.
        UIBuilder.Place(sv.node, new Vector2(0.5f, 0.5f), new Vector2(600, 250));
        var rows = new List<Image>();
        for (int i = 0; i < 6; i++)
        {
            var r = UIBuilder.Image(content.transform, Color.white, "Row " + i);
            r.node.AddComponent<LayoutElement>().preferredHeight = 100;
            rows.Add(r);
        }
        kit.Host.Step(2);
        // Reads the draw list anew on each call, so it reflects changes made since the previous
        // check.
        bool Listed(Image g) => UISystem.Current.DrawList.Any(it => it.graphic == g);
        var viewport = RectTransform.Of(sv.viewport.node).ScreenRect;

        Assert.True(Listed(rows[0]) && Listed(rows[1]) && Listed(rows[2]));
        Assert.False(Listed(rows[3]) || Listed(rows[5]));
        var cut = UISystem.Current.DrawList.Single(it => it.graphic == rows[2]);
        // A partly visible row stays in the list with the viewport as its clip rectangle.
        Assert.Equal(viewport, cut.clip);

        // Zero is the bottom end: of 600 units, 350 to 600 are now in view, so row 0 is gone and
        // row 5 is shown. No frame is stepped, so reading the list must be enough to bring it up
        // to date.
        sv.verticalNormalizedPosition = 0;
        Assert.False(Listed(rows[0]));
        Assert.True(Listed(rows[5]));
    }

    /// <summary>
    /// Each entry must change the preferred width or height of the sample label, because the test
    /// also requires the sizes to differ from before.
    /// </summary>
    private static readonly Dictionary<string, Action<Label>> LabelChanges = new()
    {
        ["text"] = l => l.text = "Another text, long enough to wrap at this width",
        ["font size"] = l => l.fontSize = 20,
        ["style"] = l => l.fontStyle = FontStyle.BoldItalic,
        ["rich text off"] = l => l.richText = false,
        ["wrapping off"] = l => l.wordWrap = false,
        ["line spacing"] = l => l.lineSpacing = 2f,
        ["font"] = l => l.font = new FontSet(FontFace.Fallback()),
        ["width"] = l => RectTransform.Of(l.node).sizeDelta = new Vector2(150, 40),
    };

    public static TheoryData<string> LabelChangeNames() => NamesOf(LabelChanges);

    [Theory]
    [MemberData(nameof(LabelChangeNames))]
    public void Kept_preferred_sizes_of_a_label_follow_each_setting(string change)
    {
        using var kit = new UiHarness();
        // The text carries bold tags so that switching rich text off alters its measure, and the
        // width of 300 is there to make it wrap, so height depends on width.
        Label Make()
        {
            var l = UIBuilder.Label(kit.Root, "Some <b>bold</b> words that wrap", Theme.Plain.Text.Body.Sized(36f));
            RectTransform.Of(l.node).sizeDelta = new Vector2(300, 40);
            return l;
        }
        var kept = Make();
        // Reading the sizes here fills the label's cache before the change. Without it there would
        // be no stale value to detect.
        var before = (kept.preferredWidth, kept.preferredHeight);
        LabelChanges[change](kept);
        // The second label gets the same change before its sizes are first read here, so its
        // values are measured with the new setting and serve as the reference.
        var fresh = Make();
        LabelChanges[change](fresh);
        Assert.Equal((fresh.preferredWidth, fresh.preferredHeight), (kept.preferredWidth, kept.preferredHeight));
        Assert.NotEqual(before, (kept.preferredWidth, kept.preferredHeight));
    }
}
