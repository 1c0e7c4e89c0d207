namespace Miravex.Platform.UI;

/// <summary>
/// Moves its content inside the viewport by drag and wheel, clamped to the content's extent. The viewport
/// (a RectMask) clips. Subclasses may replace the drag handlers.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    private RectTransform? _content, _viewport;
    /// <summary>What moves; null for a scroll view that moves nothing.</summary>
    public RectTransform? content { get => _content; set => UiChanges.SetRef(this, ref _content, value); }
    /// <summary>The clipping window; null to use the scroll view's own rectangle.</summary>
    public RectTransform? viewport { get => _viewport; set => UiChanges.SetRef(this, ref _viewport, value); }
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public UIEvent<Vector2> onValueChanged = new();
    [NotCloned] private Vector2 _dragStartContent, _dragStartPointer;
    [NotCloned] private bool _dragging;

    public bool IsDragging => _dragging;

    private RectTransform View => viewport ?? RectTransform.Of(node);

    protected internal override void Awake() { RectTransform.Of(node); }

    public virtual void OnInitializePotentialDrag(PointerEventData e) { }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        _dragStartContent = content.anchoredPosition;
        _dragStartPointer = e.position;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        float k = PixelScale();
        var d = (e.position - _dragStartPointer) / k;
        SetContentPosition(_dragStartContent + new Vector2(horizontal ? d.x : 0, vertical ? d.y : 0));
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // wheel up shows what is above: content moves down
        var delta = new Vector2(horizontal && !vertical ? -d.y * scrollSensitivity : -d.x * scrollSensitivity, vertical ? -d.y * scrollSensitivity : 0);
        SetContentPosition(content.anchoredPosition + delta);
    }

    private float PixelScale()
    {
        var f = View.GetFrame(out _);
        return Math.Max(1e-5f, Math.Abs(f.scale.y));
    }

    /// <summary>How far the content can move along each axis (content size beyond the viewport).</summary>
    public Vector2 Range
    {
        get
        {
            if (content == null) return Vector2.zero;
            var v = View.rect.size; var c = content.rect.size;
            return new Vector2(Math.Max(0, c.x - v.x), Math.Max(0, c.y - v.y));
        }
    }

    /// <summary>0..1 per axis; vertical 1 is the top, as lists start there.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.zero;
            var r = Range; var p = content.anchoredPosition - _home;
            return new Vector2(r.x <= 0 ? 0 : Mathf.Clamp01(-p.x / r.x), r.y <= 0 ? 1 : Mathf.Clamp01(1 - p.y / r.y));
        }
        set
        {
            if (content == null) return;
            EnsureHome();
            var r = Range;
            SetContentPosition(_home + new Vector2(-Mathf.Clamp01(value.x) * r.x, (1 - Mathf.Clamp01(value.y)) * r.y));
        }
    }

    public float verticalNormalizedPosition { get => normalizedPosition.y; set => normalizedPosition = new Vector2(normalizedPosition.x, value); }
    public float horizontalNormalizedPosition { get => normalizedPosition.x; set => normalizedPosition = new Vector2(value, normalizedPosition.y); }

    [NotCloned] private Vector2 _home;
    [NotCloned] private bool _homeSet;

    protected internal override void Start()
    {
        if (content != null && !_homeSet) { _home = content.anchoredPosition; _homeSet = true; }
    }

    public void SetContentPosition(Vector2 p) => SetContentPosition(p, true);

    private void EnsureHome()
    {
        if (!_homeSet && content != null) { _home = content.anchoredPosition; _homeSet = true; }
    }

    public void SetNormalizedPositionWithoutNotify(Vector2 value)
    {
        if (content == null) return;
        EnsureHome();
        var r = Range;
        SetContentPosition(_home + new Vector2(-Mathf.Clamp01(value.x) * r.x, (1 - Mathf.Clamp01(value.y)) * r.y), false);
    }

    private void SetContentPosition(Vector2 p, bool notify)
    {
        if (content == null) return;
        if (!_homeSet) { _home = content.anchoredPosition; _homeSet = true; }
        var r = Range;
        // content anchored at the top-left: moving up (positive y) reveals lower rows
        p.x = Mathf.Clamp(p.x, _home.x - r.x, _home.x);
        p.y = Mathf.Clamp(p.y, _home.y, _home.y + r.y);
        if (p == content.anchoredPosition) return;
        content.Move(p, inRange: true);
        if (notify) onValueChanged.Invoke(normalizedPosition);
    }

    public void StopMovement() => _dragging = false;

    /// <summary>Keeps the content inside its range when it shrinks, so a list emptied or filtered while
    /// scrolled down does not leave the viewport blank.</summary>
    public virtual void ApplyLayout()
    {
        if (_homeSet && content != null) SetContentPosition(content.anchoredPosition, true);
    }
}
