namespace Miravex.Platform.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent), pivot (fraction of
/// itself), anchored position (pivot offset from the anchor point) and size delta (size beyond the anchor span).
/// Units are canvas units; the canvas turns them into screen pixels. The node's local scale scales the element
/// and its children around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // the frame of the last layout pass or read; valid while nothing in the widget trees changed since
    [NotCloned] private long _frameEpoch;
    [NotCloned] private Frame _frame;
    [NotCloned] private Rect _localRect;

    public Vector2 anchorMin { get => _anchorMin; set => UiChanges.Set(this, ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => UiChanges.Set(this, ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => UiChanges.Set(this, ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Move(value, inRange: false); }

    /// <summary>Moves the element; <paramref name="inRange"/> when the mover (a scroll view) already keeps it in
    /// range, so nothing needs laying out for it.</summary>
    internal void Move(Vector2 value, bool inRange)
    {
        if (_anchoredPosition.Equals(value)) return;
        _anchoredPosition = value;
        UiChanges.Moved(this, inRange);
    }
    public Vector2 sizeDelta { get => _sizeDelta; set => UiChanges.Set(this, ref _sizeDelta, value); }

    /// <summary>Sets the whole placement with one change notice (layout groups place every child each pass).</summary>
    internal void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (_anchorMin.Equals(anchorMin) && _anchorMax.Equals(anchorMax) && _sizeDelta.Equals(sizeDelta) && _anchoredPosition.Equals(anchoredPosition)) return;
        _anchorMin = anchorMin; _anchorMax = anchorMax; _sizeDelta = sizeDelta; _anchoredPosition = anchoredPosition;
        UiChanges.Touch(node);
    }

    /// <summary>Affine map from a frame to screen pixels: screen = offset + scale * local.</summary>
    public readonly struct Frame
    {
        public readonly Vector2 offset, scale;
        public Frame(Vector2 offset, Vector2 scale) { this.offset = offset; this.scale = scale; }
        public Vector2 Apply(Vector2 p) => new(offset.x + scale.x * p.x, offset.y + scale.y * p.y);
        public Vector2 Inverse(Vector2 s) => new(scale.x == 0 ? 0 : (s.x - offset.x) / scale.x, scale.y == 0 ? 0 : (s.y - offset.y) / scale.y);
    }

    public RectTransform? parentRect => transform.parent?.node._rect is { _destroyed: false } r ? r : null;

    /// <summary>The element's rectangle in its own frame (origin at the pivot). A root canvas spans the screen.</summary>
    public Rect rect { get { GetFrame(out var r); return r; } }

    public Vector2 size => rect.size;

    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var off = value - (anchoredPosition - Vector2.Scale(sizeDelta, pivot));
            sizeDelta -= off;
            anchoredPosition += Vector2.Scale(off, Vector2.one - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var off = value - (anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot));
            sizeDelta += off;
            anchoredPosition += Vector2.Scale(off, pivot);
        }
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.zero; anchorMax = Vector2.one;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var ps = ParentSize();
        var d = _sizeDelta;
        if (horizontal) d.x = value - (_anchorMax.x - _anchorMin.x) * ps.x;
        else d.y = value - (_anchorMax.y - _anchorMin.y) * ps.y;
        sizeDelta = d;
    }

    internal Vector2 ComputeSize(Vector2 parentSize) => new(
        (anchorMax.x - anchorMin.x) * parentSize.x + sizeDelta.x,
        (anchorMax.y - anchorMin.y) * parentSize.y + sizeDelta.y);

    /// <summary>Size of the parent's rectangle in canvas units (the canvas size at the top).</summary>
    internal Vector2 ParentSize()
    {
        var canvas = Canvas.On(node);
        if (canvas != null && canvas.isRootCanvas) return Vector2.zero;
        var p = parentRect;
        if (p != null) return p.size;
        return Vector2.zero;
    }

    /// <summary>The frame of this element given its parent's frame and rectangle.</summary>
    internal Frame ComputeFrame(Frame parentFrame, Rect parentLocalRect, out Rect localRect)
    {
        var size = ComputeSize(parentLocalRect.size);
        var anchorRef = new Vector2(
            parentLocalRect.x + Mathf.LerpUnclamped(anchorMin.x, anchorMax.x, pivot.x) * parentLocalRect.width,
            parentLocalRect.y + Mathf.LerpUnclamped(anchorMin.y, anchorMax.y, pivot.y) * parentLocalRect.height);
        var pivotPos = anchorRef + anchoredPosition;
        var s = transform.localScale;
        var offset = parentFrame.Apply(pivotPos);
        var frame = new Frame(offset, new Vector2(parentFrame.scale.x * s.x, parentFrame.scale.y * s.y));
        localRect = new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        return frame;
    }

    /// <summary>
    /// The frame of this element and its rectangle. Kept from the last computation until something in the widget
    /// trees changes; then the next read computes it again from the parent's (itself kept) frame.
    /// </summary>
    public Frame GetFrame(out Rect localRect)
    {
        long epoch = UiChanges.Epoch;
        if (_frameEpoch != epoch)
        {
            _frame = ComputeFrame(out _localRect);
            _frameEpoch = epoch;
        }
        localRect = _localRect;
        return _frame;
    }

    /// <summary>Keeps a frame computed top-down by the draw list walk, as of the epoch the walk started at.</summary>
    internal void KeepFrame(Frame frame, Rect localRect, long epoch)
    {
        _frame = frame; _localRect = localRect; _frameEpoch = epoch;
    }

    private Frame ComputeFrame(out Rect localRect)
    {
        var canvas = Canvas.On(node);
        if (canvas != null && canvas.isRootCanvas)
        {
            float k = canvas.scaleFactor;
            var s = transform.localScale;
            localRect = new Rect(0, 0, canvas.canvasSize.x, canvas.canvasSize.y);
            return new Frame(Vector2.zero, new Vector2(k * s.x, k * s.y));
        }
        var p = parentRect;
        if (p == null)
        {
            localRect = new Rect(-_pivot.x * _sizeDelta.x, -_pivot.y * _sizeDelta.y, _sizeDelta.x, _sizeDelta.y);
            return new Frame(_anchoredPosition, Vector2.one);
        }
        var pf = p.GetFrame(out var pr);
        return ComputeFrame(pf, pr, out localRect);
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var f = GetFrame(out var r);
            var a = f.Apply(r.min); var b = f.Apply(r.max);
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    public Vector2 ScreenCenter => ScreenRect.center;

    /// <summary>A screen point in this element's own frame (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => GetFrame(out _).Inverse(screen);

    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    /// <summary>The RectTransform of a node, added when missing.</summary>
    public static RectTransform Of(Node n) => n._rect is { _destroyed: false } r ? r : n.GetComponent<RectTransform>() ?? n.AddComponent<RectTransform>();
}

public static class RectTransformExtensions
{
    /// <summary>The RectTransform of a component's node, or null when it has none (<see cref="RectTransform.Of"/> adds one).</summary>
    public static RectTransform? rectTransform(this Component c) => c.node.GetComponent<RectTransform>();
    public static RectTransform? rectTransform(this Node n) => n.GetComponent<RectTransform>();
}
