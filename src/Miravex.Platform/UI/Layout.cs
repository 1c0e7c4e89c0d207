#nullable disable
namespace Miravex.Platform.UI;

/// <summary>Size wishes of an element inside a layout group; values below 0 mean "not set".</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
}

public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

public static class LayoutUtility
{
    /// <summary>What the element asks for, never below its layout element's minimum.</summary>
    public static float PreferredWidth(RectTransform rt) =>
        Math.Max(rt.node.GetComponent<LayoutElement>()?.minWidth ?? -1, AskedWidth(rt));

    public static float PreferredHeight(RectTransform rt) =>
        Math.Max(rt.node.GetComponent<LayoutElement>()?.minHeight ?? -1, AskedHeight(rt));

    private static float AskedWidth(RectTransform rt)
    {
        var n = rt.node;
        if (n.GetComponent<LayoutElement>() is { preferredWidth: >= 0 } le) return le.preferredWidth;
        if (n.GetComponent<LayoutGroup>() is { } g && g.enabled) return g.PreferredSize().x;
        if (n.GetComponent<Label>() is { enabled: true } l) return l.preferredWidth;
        return rt.rect.width;
    }

    private static float AskedHeight(RectTransform rt)
    {
        var n = rt.node;
        if (n.GetComponent<LayoutElement>() is { preferredHeight: >= 0 } le) return le.preferredHeight;
        if (n.GetComponent<LayoutGroup>() is { } g && g.enabled) return g.PreferredSize().y;
        // text wraps at its current width and asks for the height of its lines
        if (n.GetComponent<Label>() is { enabled: true } l) return l.preferredHeight;
        return rt.rect.height;
    }

    public static float FlexibleWidth(RectTransform rt) => rt.node.GetComponent<LayoutElement>() is { flexibleWidth: > 0 } le ? le.flexibleWidth : 0;
    public static float FlexibleHeight(RectTransform rt) => rt.node.GetComponent<LayoutElement>() is { flexibleHeight: > 0 } le ? le.flexibleHeight : 0;
}

/// <summary>Arranges the active children of its element; children are pinned to the top-left corner.</summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected internal override void Awake() { RectTransform.Of(node); }

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var ch in transform.Children)
        {
            if (!ch.node.activeSelf) continue;
            var rt = ch.node.GetComponent<RectTransform>();
            if (rt == null || ch.node.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    public abstract Vector2 PreferredSize();
    public abstract void ApplyLayout();

    protected static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + child.pivot.x * w, -yFromTop - (1 - child.pivot.y) * h);
    }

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
    public float spacing;
    public bool childControlWidth, childControlHeight;
    public bool childForceExpandWidth, childForceExpandHeight;
    protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
        float along = 0, across = 0;
        foreach (var k in kids)
        {
            float w = LayoutUtility.PreferredWidth(k), h = LayoutUtility.PreferredHeight(k);
            along += Vertical ? h : w;
            across = Math.Max(across, Vertical ? w : h);
        }
        along += Math.Max(0, kids.Count - 1) * spacing;
        return Vertical
            ? new Vector2(across + padding.horizontal, along + padding.vertical)
            : new Vector2(along + padding.horizontal, across + padding.vertical);
    }

    public override void ApplyLayout()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var box = RectTransform.Of(node).rect;
        float innerW = box.width - padding.horizontal, innerH = box.height - padding.vertical;
        var sizes = new List<Vector2>();
        float total = 0, flexTotal = 0;
        foreach (var k in kids)
        {
            float w = childControlWidth ? LayoutUtility.PreferredWidth(k) : k.rect.width;
            float h = childControlHeight ? LayoutUtility.PreferredHeight(k) : k.rect.height;
            if (Vertical && childControlWidth && childForceExpandWidth) w = innerW;
            if (!Vertical && childControlHeight && childForceExpandHeight) h = innerH;
            sizes.Add(new Vector2(w, h));
            total += Vertical ? h : w;
            flexTotal += Vertical ? LayoutUtility.FlexibleHeight(k) : LayoutUtility.FlexibleWidth(k);
        }
        total += (kids.Count - 1) * spacing;
        float free = (Vertical ? innerH : innerW) - total;
        bool controlAlong = Vertical ? childControlHeight : childControlWidth;
        bool expandAlong = Vertical ? childForceExpandHeight : childForceExpandWidth;
        if (controlAlong && free > 0 && (flexTotal > 0 || expandAlong))
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float f = flexTotal > 0 ? (Vertical ? LayoutUtility.FlexibleHeight(kids[i]) : LayoutUtility.FlexibleWidth(kids[i])) / flexTotal : 1f / kids.Count;
                var s = sizes[i];
                if (Vertical) s.y += free * f; else s.x += free * f;
                sizes[i] = s;
            }
            free = 0;
        }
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
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    public int Columns(float innerWidth, int count)
    {
        if (constraint == GridConstraint.FixedColumnCount) return Math.Max(1, constraintCount);
        if (constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, constraintCount)));
        return Math.Max(1, (int)Math.Floor((innerWidth + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
    }

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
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
        int usedCols = Math.Min(cols, kids.Count);
        float rowW = usedCols * cellSize.x + (usedCols - 1) * spacing.x;
        float left = padding.left + AlignX(Math.Max(0, innerW - rowW));
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], left + c * (cellSize.x + spacing.x), padding.top + r * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to the preferred size of its layout group (scroll view contents).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    public void ApplyLayout()
    {
        var rt = RectTransform.Of(node);
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(true, LayoutUtility.PreferredWidth(rt));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(false, LayoutUtility.PreferredHeight(rt));
    }
}
