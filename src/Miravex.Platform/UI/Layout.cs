/*
 * Measures and arranges UI elements in boxes: a stack along one axis, a grid of equal cells, or a
 * single element sized to its content. ApplyLayout is the entry point for groups and for the
 * fitter; both ask LayoutUtility how big an element wants to be. It answers from the LayoutElement
 * first, then from a group's PreferredSize, then from a Label, so nested groups are measured
 * recursively down the tree. Groups then position each child through Place, which writes its
 * RectTransform. Heights can depend on the current width (wrapped text, flexible grids), so a
 * width must be settled before the matching height is asked for.
 */
namespace Miravex.Platform.UI;

/// <summary>Size wishes of an element inside a layout group; values below 0 mean "not set".</summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;
    /// <summary>
    /// The default is -1 and not 0 because 0 is a real wish: a preferredWidth of 0 hides what a
    /// group or label would ask for.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool ignoreLayout { get => _ignoreLayout; set => UiChanges.Set(this, ref _ignoreLayout, value); }
    public float minWidth { get => _minWidth; set => UiChanges.Set(this, ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => UiChanges.Set(this, ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => UiChanges.Set(this, ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => UiChanges.Set(this, ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => UiChanges.Set(this, ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => UiChanges.Set(this, ref _flexibleHeight, value); }
}

/// <summary>
/// Compared by value, field by field; float.Equals is used, so two paddings holding NaN count as
/// equal, which == on the fields would deny.
/// </summary>
public struct Padding : IEquatable<Padding>
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
    public readonly bool Equals(Padding o) => left.Equals(o.left) && right.Equals(o.right) && top.Equals(o.top) && bottom.Equals(o.bottom);
    public override readonly bool Equals(object? obj) => obj is Padding o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
}

public static class LayoutUtility
{
    /// <summary>What the element asks for, never below its layout element's minimum.</summary>
    public static float PreferredWidth(RectTransform rt)
    {
        Parts(rt.node, out var le, out var g, out var l);
        // The first source with an answer wins, so a group on the node hides a label on it. An
        // element with no source at all asks for the width it already has. With preferredWidth 50
        // and minWidth 80 the result is 80.
        float asked = le is { preferredWidth: >= 0 } ? le.preferredWidth
            : g is { enabled: true } ? g.PreferredSize().x
            : l is { enabled: true } ? l.preferredWidth
            : rt.rect.width;
        // A missing element and an unset minimum both count as -1, which leaves a request of 0 or
        // more as it is.
        return Math.Max(le?.minWidth ?? -1, asked);
    }

    public static float PreferredHeight(RectTransform rt)
    {
        Parts(rt.node, out var le, out var g, out var l);
        float asked = le is { preferredHeight: >= 0 } ? le.preferredHeight
            : g is { enabled: true } ? g.PreferredSize().y
            // text wraps at its current width and asks for the height of its lines
            : l is { enabled: true } ? l.preferredHeight
            : rt.rect.height;
        return Math.Max(le?.minHeight ?? -1, asked);
    }

    /// <summary>
    /// Unset (-1) becomes 0, so a child without a wish cannot lower the total that shares are
    /// divided by. Groups and labels are not consulted: only a LayoutElement can ask for free
    /// space.
    /// </summary>
    public static float FlexibleWidth(RectTransform rt) => ElementOf(rt.node) is { flexibleWidth: > 0 } le ? le.flexibleWidth : 0;
    public static float FlexibleHeight(RectTransform rt) => ElementOf(rt.node) is { flexibleHeight: > 0 } le ? le.flexibleHeight : 0;

    /// <summary>
    /// Takes the first live LayoutElement in component order. Its enabled flag plays no part,
    /// whereas groups and labels must be enabled for their size to count.
    /// </summary>
    internal static LayoutElement? ElementOf(Node n)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement e && !e._destroyed) return e;
        return null;
    }

    // the first of each kind, in one look at the components (layout passes ask for every child)
    private static void Parts(Node n, out LayoutElement? element, out LayoutGroup? group, out Label? label)
    {
        element = null; group = null; label = null;
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The transform can be none of the three kinds, so its type tests are skipped.
            if (c._destroyed || c is RectTransform || ReferenceEquals(c, n.transform)) continue;
            if (c is LayoutElement e) element ??= e;
            else if (c is Label l) label ??= l;
            else if (c is LayoutGroup g) group ??= g;
        }
    }
}

/// <summary>Arranges the active children of its element; children are pinned to the top-left corner.</summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Each group has its own buffer, so measuring a nested group while a parent walks its children
    /// does not disturb the parent's list.
    /// </summary>
    [NotCloned] private readonly List<RectTransform> _children = new();

    public Padding padding { get => _padding; set => UiChanges.Set(this, ref _padding, value); }
    public TextAnchor childAlignment { get => _childAlignment; set => UiChanges.Set(this, ref _childAlignment, value); }

    protected internal override void Awake() { RectTransform.Of(node); }

    /// <summary>The arranged children; the list is reused, so read it before asking again.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        // Keeps the order of the transform's children, which is therefore the stacking and cell
        // order. Children left out here take up neither size nor spacing, since the callers count
        // gaps from this list.
        var list = _children;
        list.Clear();
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var n = children[i]._node;
            // Looks at the child's own active flag, not at its ancestors', and passes over
            // children without a live RectTransform.
            if (!n._activeSelf || n._rect is not { _destroyed: false } rt) continue;
            if (LayoutUtility.ElementOf(n) is { ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// The size includes the padding, so a parent group can use it directly as this element's size.
    /// </summary>
    public abstract Vector2 PreferredSize();
    public abstract void ApplyLayout();

    /// <summary>
    /// Takes the child's top-left corner, measured right and down from the parent's, and turns it
    /// into a pivot position with y pointing up. For a 100 by 40 child at x 10, yFromTop 20 with
    /// pivot (0.5, 0.5), that is (10 + 50, -20 - 20) = (60, -40).
    /// </summary>
    protected static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        var corner = new Vector2(0, 1);
        var pivot = child.pivot;
        child.SetPlacement(corner, corner, new Vector2(w, h), new Vector2(x + pivot.x * w, -yFromTop - (1 - pivot.y) * h));
    }

    /// <summary>
    /// The offset for the leftover width. A negative value is passed through: a centred child 20
    /// too wide gets -10 and sticks out equally on both sides. Callers that don't want this clamp
    /// first.
    /// </summary>
    protected float AlignX(float free) => childAlignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => free / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => free,
        _ => 0,
    };

    protected float AlignY(float free) => childAlignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => free / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => free,
        _ => 0,
    };
}

/// <summary>Stacks children along one axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth, _childControlHeight, _childForceExpandWidth, _childForceExpandHeight;
    /// <summary>
    /// Runs parallel to the list from LayoutChildren: entry i is the size of child i. Reused
    /// between passes.
    /// </summary>
    [NotCloned] private readonly List<Vector2> _sizes = new();
    protected abstract bool Vertical { get; }

    public float spacing { get => _spacing; set => UiChanges.Set(this, ref _spacing, value); }
    public bool childControlWidth { get => _childControlWidth; set => UiChanges.Set(this, ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => UiChanges.Set(this, ref _childControlHeight, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => UiChanges.Set(this, ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => UiChanges.Set(this, ref _childForceExpandHeight, value); }

    /// <summary>A child's size before free space is shared out: what it asks for on an axis the group controls,
    /// its own size on an axis the group leaves alone. The size the group asks for and the places it gives
    /// both come from here, so a fitted list is as long as its rows.</summary>
    private Vector2 ChildSize(RectTransform child) => new(
        childControlWidth ? LayoutUtility.PreferredWidth(child) : child.rect.width,
        childControlHeight ? LayoutUtility.PreferredHeight(child) : child.rect.height);

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
        float along = 0, across = 0;
        foreach (var k in kids)
        {
            var s = ChildSize(k);
            along += Vertical ? s.y : s.x;
            across = Math.Max(across, Vertical ? s.x : s.y);
        }
        // There is one gap fewer than children, and none for an empty group. Three rows of 30 with
        // spacing 10 and padding 5 above and below ask for 90 + 20 + 10 = 120.
        along += Math.Max(0, kids.Count - 1) * spacing;
        return Vertical
            ? new Vector2(across + padding.horizontal, along + padding.vertical)
            : new Vector2(along + padding.horizontal, across + padding.vertical);
    }

    /// <summary>
    /// Works in three steps: measure every child, share out the free space, then place. Sharing
    /// needs the totals of all children, so no child can be placed while measuring.
    /// </summary>
    public override void ApplyLayout()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var box = RectTransform.Of(node).rect;
        float innerW = box.width - padding.horizontal, innerH = box.height - padding.vertical;
        var sizes = _sizes;
        sizes.Clear();
        float total = 0, flexTotal = 0;
        foreach (var k in kids)
        {
            var size = ChildSize(k);
            // Across the stack, force-expand replaces the measured size with the whole inner
            // extent, even where that is below the child's minimum. Along the stack it is handled
            // by the sharing step below.
            if (Vertical && childControlWidth && childForceExpandWidth) size.x = innerW;
            if (!Vertical && childControlHeight && childForceExpandHeight) size.y = innerH;
            sizes.Add(size);
            total += Vertical ? size.y : size.x;
            flexTotal += Vertical ? LayoutUtility.FlexibleHeight(k) : LayoutUtility.FlexibleWidth(k);
        }
        total += (kids.Count - 1) * spacing;
        // Negative when the children don't fit; they are not shrunk and run past the end of the
        // box.
        float free = (Vertical ? innerH : innerW) - total;
        bool controlAlong = Vertical ? childControlHeight : childControlWidth;
        bool expandAlong = Vertical ? childForceExpandHeight : childForceExpandWidth;
        if (controlAlong && free > 0 && (flexTotal > 0 || expandAlong))
        {
            for (int i = 0; i < kids.Count; i++)
            {
                // Flexible wishes take precedence over force-expand: with 100 free and wishes of 1
                // and 3, the children gain 25 and 75, and one without a wish gains nothing. Only
                // when nobody has a wish is the space split evenly.
                float f = flexTotal > 0 ? (Vertical ? LayoutUtility.FlexibleHeight(kids[i]) : LayoutUtility.FlexibleWidth(kids[i])) / flexTotal : 1f / kids.Count;
                var s = sizes[i];
                if (Vertical) s.y += free * f; else s.x += free * f;
                sizes[i] = s;
            }
            // The children now fill the box, so the alignment below must not shift them.
            free = 0;
        }
        // Clamped at 0 so that an overfull stack still starts at the padding instead of being
        // pushed out before it.
        float pos = (Vertical ? padding.top : padding.left) + (Vertical ? AlignY(Math.Max(0, free)) : AlignX(Math.Max(0, free)));
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            if (Vertical)
                Place(kids[i], padding.left + AlignX(innerW - s.x), pos, s.x, s.y);
            else
                Place(kids[i], pos, padding.top + AlignY(innerH - s.y), s.x, s.y);
            pos += (Vertical ? s.y : s.x) + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => false; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Fills rows of equal cells from the top-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set => UiChanges.Set(this, ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => UiChanges.Set(this, ref _spacing, value); }
    public GridConstraint constraint { get => _constraint; set => UiChanges.Set(this, ref _constraint, value); }
    public int constraintCount { get => _constraintCount; set => UiChanges.Set(this, ref _constraintCount, value); }

    /// <summary>
    /// At least 1, as callers divide by the result. With a fixed row count the children are spread
    /// over enough columns to stay within it: 7 children in 3 rows need 3 columns, while 5 children
    /// in 4 rows need 2 and fill only 3 rows.
    /// </summary>
    public int Columns(float innerWidth, int count)
    {
        if (constraint == GridConstraint.FixedColumnCount) return Math.Max(1, constraintCount);
        if (constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, constraintCount)));
        // n columns have n - 1 gaps, so one spacing is added to the width before dividing: 320
        // wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit
        // from losing a column to float rounding.
        return Math.Max(1, (int)Math.Floor((innerWidth + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
    }

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
        // In flexible mode the column count follows from the current width, so the height asked
        // for is right only for that width.
        float innerW = RectTransform.Of(node).rect.width - padding.horizontal;
        int cols = Columns(innerW, kids.Count);
        int rows = (int)Math.Ceiling(kids.Count / (double)cols);
        return new Vector2(padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x,
            padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y);
    }

    public override void ApplyLayout()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var box = RectTransform.Of(node).rect;
        float innerW = box.width - padding.horizontal;
        int cols = Columns(innerW, kids.Count);
        // With fewer children than columns, only the cells in use are aligned: two children in a
        // four-column grid are centred as a pair. A short last row keeps the left edge of the rows
        // above.
        int usedCols = Math.Min(cols, kids.Count);
        float rowW = usedCols * cellSize.x + (usedCols - 1) * spacing.x;
        // Only the horizontal part of childAlignment matters in a grid; rows start at the top
        // padding.
        float left = padding.left + AlignX(Math.Max(0, innerW - rowW));
        for (int i = 0; i < kids.Count; i++)
        {
            // Cells fill left to right, then down: with 3 columns, child 5 lands in column 2 of
            // row 1, counting from 0.
            int c = i % cols, r = i / cols;
            Place(kids[i], left + c * (cellSize.x + spacing.x), padding.top + r * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to the preferred size of its layout group (scroll view contents).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.PreferredSize;

    public FitMode horizontalFit { get => _horizontalFit; set => UiChanges.Set(this, ref _horizontalFit, value); }
    public FitMode verticalFit { get => _verticalFit; set => UiChanges.Set(this, ref _verticalFit, value); }

    public void ApplyLayout()
    {
        var rt = RectTransform.Of(node);
        // Width goes first because the height of wrapped text or a flexible grid is measured at
        // the current width; in reverse order the height would fit the old width.
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(true, LayoutUtility.PreferredWidth(rt));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(false, LayoutUtility.PreferredHeight(rt));
    }
}
