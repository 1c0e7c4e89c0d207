#nullable enable
namespace Miravex.Platform.UI;

/// <summary>
/// A row of a <see cref="ReorderableList"/>: the list lets the row be dragged to another place only while this
/// element is enabled, so a screen switches dragging on and off per row by enabling it. While it is disabled a
/// drag on the row goes on to whatever is above it (a scroll view scrolls).
/// </summary>
public sealed class ReorderableListElement : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ReorderableList? List => GetComponentInParent<ReorderableList>();

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) => List?.BeginDrag(this, e);

    public void OnDrag(PointerEventData e) => List?.Drag(this, e);

    public void OnEndDrag(PointerEventData e) => List?.EndDrag(this);

    // a row switched off in the middle of a drag is dropped where it was shown
    protected internal override void OnDisable() => List?.EndDrag(this);
}

/// <summary>Where a dragged row of a <see cref="ReorderableList"/> came from and where it was dropped, as
/// positions among the list's rows.</summary>
public readonly record struct ListReorder(int FromIndex, int ToIndex);

/// <summary>
/// A list whose rows (the children of <see cref="content"/> that carry an enabled
/// <see cref="ReorderableListElement"/>) can be dragged to another place. A dragged row leaves the layout and
/// follows the pointer along the list's axis above the other rows, while an empty slot of its size shows where
/// it would land; on release it takes that slot and the list reports the row's old and new position among the
/// rows. Children without an element (a header, a button) keep their places and are not counted.
/// </summary>
public sealed class ReorderableList : Component
{
    /// <summary>The rows' parent, usually a layout group; null for this object itself.</summary>
    public RectTransform? content;
    /// <summary>Rows lie side by side (true) or one under the other (false).</summary>
    public bool horizontal = true;
    /// <summary>A row was dropped in another place (not raised for a drop where it started).</summary>
    public UIEvent<ListReorder> onReorder = new();

    [NotCloned] private ReorderableListElement? _dragged;
    [NotCloned] private Node? _slot;
    [NotCloned] private int _from;
    [NotCloned] private Vector2 _startPosition, _startPointer;

    public bool IsDragging => _dragged != null;

    private Transform Rows => content != null ? content.transform : transform;

    /// <summary>The rows in list order, without the slot of a dragged row.</summary>
    public List<ReorderableListElement> Elements()
    {
        var rows = new List<ReorderableListElement>();
        var parent = Rows;
        for (int i = 0; i < parent.childCount; i++)
        {
            var element = parent.GetChild(i).node.GetComponent<ReorderableListElement>();
            if (element != null) rows.Add(element);
        }
        return rows;
    }

    internal void BeginDrag(ReorderableListElement row, PointerEventData e)
    {
        if (_dragged != null || row.transform.parent != Rows) return;
        var rows = Elements();
        _from = rows.IndexOf(row);
        if (_from < 0) return;
        _dragged = row;
        var rect = RectTransform.Of(row.node);
        var size = rect.rect.size;
        _slot = UIBuilder.Node(row.name + " slot", Rows);
        var slotElement = UIBuilder.Prefer(_slot, size.x, size.y);
        slotElement.minWidth = size.x;
        slotElement.minHeight = size.y;
        _slot.transform.SetSiblingIndex(row.transform.GetSiblingIndex());
        var layout = row.node.GetComponent<LayoutElement>() ?? row.node.AddComponent<LayoutElement>();
        layout.ignoreLayout = true;
        row.transform.SetAsLastSibling(); // drawn above the other rows
        _startPosition = rect.anchoredPosition;
        _startPointer = e.position;
    }

    internal void Drag(ReorderableListElement row, PointerEventData e)
    {
        if (row != _dragged || _slot == null) return;
        var scale = RectTransform.Of(Rows.node).GetFrame(out _).scale;
        var moved = e.position - _startPointer;
        var rect = RectTransform.Of(row.node);
        rect.anchoredPosition = horizontal
            ? new Vector2(_startPosition.x + moved.x / Math.Max(1e-5f, Math.Abs(scale.x)), _startPosition.y)
            : new Vector2(_startPosition.x, _startPosition.y + moved.y / Math.Max(1e-5f, Math.Abs(scale.y)));

        // the slot goes before the first other row whose middle lies beyond the pointer
        var centre = rect.ScreenCenter;
        Transform? before = null;
        foreach (var other in Elements())
        {
            if (other == row) continue;
            var middle = RectTransform.Of(other.node).ScreenCenter;
            if (horizontal ? middle.x > centre.x : middle.y < centre.y) { before = other.transform; break; }
        }
        int slotAt = _slot.transform.GetSiblingIndex();
        int target = before == null ? LastRowSibling(row) + 1 : before.GetSiblingIndex();
        if (target > slotAt) target -= 1; // the slot itself leaves its place first
        if (target != slotAt) _slot.transform.SetSiblingIndex(target);
    }

    private int LastRowSibling(ReorderableListElement dragged)
    {
        int last = _slot != null ? _slot.transform.GetSiblingIndex() : -1;
        foreach (var other in Elements())
            if (other != dragged) last = Math.Max(last, other.transform.GetSiblingIndex());
        return last;
    }

    internal void EndDrag(ReorderableListElement row)
    {
        if (row != _dragged) return;
        _dragged = null;
        var slot = _slot;
        _slot = null;
        if (slot == null) return;
        int at = slot.transform.GetSiblingIndex();
        DestroyImmediate(slot);
        row.transform.SetSiblingIndex(at);
        var layout = row.node.GetComponent<LayoutElement>();
        if (layout != null) layout.ignoreLayout = false;
        int to = Elements().IndexOf(row);
        if (to >= 0 && to != _from) onReorder.Invoke(new ListReorder(_from, to));
    }
}
