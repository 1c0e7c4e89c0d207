#nullable disable
using System.Runtime.CompilerServices;

namespace Miravex.Platform.UI;

/// <summary>One graphic to draw, in screen pixels (origin bottom-left), back to front.</summary>
public readonly struct DrawItem
{
    public readonly Graphic graphic;
    public readonly Rect rect;
    /// <summary>The clipping rectangle of the enclosing masks; null when unclipped.</summary>
    public readonly Rect? clip;
    public readonly float alpha;
    public readonly bool blocksRaycasts;
    public readonly float pixelScale;
    public DrawItem(Graphic g, Rect r, Rect? clip, float alpha, bool blocks, float scale)
    { graphic = g; rect = r; this.clip = clip; this.alpha = alpha; blocksRaycasts = blocks; pixelScale = scale; }
}

/// <summary>
/// The widget tree's per-engine service: canvases, layout, the draw list, picking, pointer dispatch to the
/// topmost target, and keyboard focus. It runs once per frame after the component updates.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<Engine, UISystem> Systems = new();
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private int _registrations;

    public static UISystem Of(Engine e) => e == null ? null : Systems.GetValue(e, k => new UISystem(k));
    public static UISystem Current => Of(Engine.Current);

    /// <summary>Pointer movement (pixels) beyond which a press becomes a drag.</summary>
    public float dragThreshold = 10f;

    public Node selected { get; private set; }
    public PointerEventData Pointer { get; } = new();
    private readonly HashSet<Node> _hovered = new();
    private Node _press, _click, _drag, _hold;
    private Vector2 _lastPos;
    private bool _hadPointer;

    private UISystem(Engine e)
    {
        _engine = e;
        e.AddFrameCallback(Tick);
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registrationOrder = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void Tick()
    {
        UpdateLayout();
        ProcessPointer();
    }

    // ---------------- layout ----------------

    /// <summary>Arranges layout groups and size fitters, parents before children.</summary>
    public void UpdateLayout()
    {
        foreach (var c in _canvases.ToArray())
            if (c && c.isRootCanvas && c.node.activeInHierarchy) LayoutSubtree(c.node);
    }

    private static void LayoutSubtree(Node n)
    {
        // a fitter sizes its element before the element's group arranges the children
        foreach (var comp in n.Components)
            if (comp is ContentSizeFitter f && comp.isActiveAndEnabled) f.ApplyLayout();
        foreach (var comp in n.Components)
            if (comp is ILayoutController lc && comp is not ContentSizeFitter && comp.isActiveAndEnabled) lc.ApplyLayout();
        foreach (var ch in n.transform.Children.ToArray())
            if (ch.node.activeSelf) LayoutSubtree(ch.node);
    }

    // ---------------- draw list and picking ----------------

    private sealed class Layer { public int order; public int reg; public int seq; public List<DrawItem> items = new(); }

    /// <summary>Every visible graphic of the active canvases, back to front.</summary>
    public List<DrawItem> BuildDrawList()
    {
        var layers = new List<Layer>();
        int seq = 0;
        foreach (var c in _canvases.ToArray())
        {
            if (!c || !c.isRootCanvas || !c.node.activeInHierarchy || !c.enabled) continue;
            var layer = new Layer { order = c.sortingOrder, reg = c._registrationOrder, seq = seq++ };
            layers.Add(layer);
            var rt = RectTransform.Of(c.node);
            var frame = rt.GetFrame(out var local);
            Walk(c.node, frame, local, null, 1f, true, c.scaleFactor, layer, layers, ref seq, c);
        }
        layers.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        var all = new List<DrawItem>();
        foreach (var l in layers) all.AddRange(l.items);
        return all;
    }

    private static Rect ToScreen(RectTransform.Frame f, Rect r)
    {
        var a = f.Apply(r.min); var b = f.Apply(r.max);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    private void Walk(Node n, RectTransform.Frame frame, Rect local, Rect? clip, float alpha, bool blocks, float scale,
        Layer layer, List<Layer> layers, ref int seq, Canvas root)
    {
        foreach (var comp in n.Components)
        {
            if (comp is CanvasGroup g) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        if (alpha <= 0.0001f && !blocks) return;
        var screen = ToScreen(frame, local);
        foreach (var comp in n.Components)
        {
            if (comp is Graphic gr && gr.enabled && !gr.IsDestroyed)
            {
                var r = gr is ModalBackdrop ? ToScreen(RectTransform.Of(root.node).GetFrame(out var rl), rl) : screen;
                layer.items.Add(new DrawItem(gr, r, gr is ModalBackdrop ? null : clip, alpha, blocks, Math.Abs(frame.scale.y)));
            }
        }
        if (n.GetComponent<RectMask>() is { enabled: true })
            clip = clip.HasValue ? clip.Value.Intersect(screen) : screen;
        foreach (var ch in n.transform.Children.ToArray())
        {
            var cn = ch.node;
            if (!cn.activeSelf) continue;
            var crt = cn.GetComponent<RectTransform>();
            if (crt == null) continue;
            var cf = crt.ComputeFrame(frame, local, out var cl);
            var nested = cn.GetComponent<Canvas>();
            if (nested != null && nested.enabled && nested.overrideSorting)
            {
                var sub = new Layer { order = nested.sortingOrder, reg = nested._registrationOrder, seq = seq++ };
                layers.Add(sub);
                Walk(cn, cf, cl, null, alpha, blocks, scale, sub, layers, ref seq, root);
            }
            else Walk(cn, cf, cl, clip, alpha, blocks, scale, layer, layers, ref seq, root);
        }
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic Raycast(Vector2 screen) => Raycast(screen, BuildDrawList());

    public static Graphic Raycast(Vector2 screen, List<DrawItem> items)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !it.blocksRaycasts) continue;
            if (g.node.layer == Layers.IgnoreRaycast) continue;
            if (!it.rect.Contains(screen)) continue;
            if (it.clip.HasValue && !it.clip.Value.Contains(screen)) continue;
            if (!g.Raycast(screen)) continue;
            bool refused = false;
            foreach (var c in g.node.Components)
                if (c is IRaycastFilter f && c.enabled && !f.IsRaycastLocationValid(screen)) { refused = true; break; }
            if (refused) continue;
            return g;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a UI element that takes hits.</summary>
    public bool IsPointerOverUI() => Raycast(Input.mousePosition) != null;

    public static bool PointerOverUI => Current?.IsPointerOverUI() ?? false;

    // ---------------- focus ----------------

    public void SetSelected(Node n)
    {
        if (n == selected) return;
        var old = selected;
        selected = n;
        if (old) EventDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (n) EventDispatch.Execute<ISelectHandler>(n, h => h.OnSelect());
    }

    // ---------------- pointer ----------------

    private static bool Interactable(Node n)
    {
        for (var t = n?.transform; t != null; t = t.parent)
            if (t.node.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    internal static bool GroupsAllowInteraction(Node n) => Interactable(n);

    private void ProcessPointer()
    {
        var input = _engine.Input;
        var pos = (Vector2)input.mousePosition;
        var items = BuildDrawList();
        var hit = Raycast(pos, items)?.node;
        var e = Pointer;
        e.delta = _hadPointer ? pos - _lastPos : Vector2.zero;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        _lastPos = pos; _hadPointer = true;

        // enter and exit along the hovered object's ancestor chain
        var chain = new HashSet<Node>();
        for (var t = hit?.transform; t != null; t = t.parent) chain.Add(t.node);
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old) || !old) { _hovered.Remove(old); if (old) EventDispatch.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e)); }
        var entering = chain.Where(n => !_hovered.Contains(n)).ToList();
        entering.Reverse(); // outermost first
        foreach (var n in entering) { _hovered.Add(n); EventDispatch.Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(e)); }
        e.pointerEnter = hit;

        if (input.GetMouseButtonDown(0))
        {
            e.button = 0; e.pressPosition = pos; e.dragging = false; e.eligibleForClick = true; e.used = false;
            e.delta = Vector2.zero;
            var sel = hit == null ? null : EventDispatch.GetEventHandler<ISelectHandler>(hit);
            SetSelected(sel);
            _press = hit == null ? null : EventDispatch.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
            _click = hit == null ? null : EventDispatch.GetEventHandler<IPointerClickHandler>(hit);
            _drag = hit == null ? null : EventDispatch.GetEventHandler<IDragHandler>(hit);
            _hold = hit == null ? null : EventDispatch.GetEventHandler<IPointerHoldHandler>(hit);
            e.pointerPress = _press ?? _click;
            e.pointerDrag = _drag;
            if (_drag != null) EventDispatch.Execute<IInitializePotentialDragHandler>(_drag, h => h.OnInitializePotentialDrag(e));
        }
        else if (input.GetMouseButton(0) && (_press || _click || _drag || _hold))
        {
            if (_drag && !e.dragging && (pos - e.pressPosition).magnitude >= dragThreshold)
            {
                e.dragging = true; e.eligibleForClick = false;
                EventDispatch.Execute<IBeginDragHandler>(_drag, h => h.OnBeginDrag(e));
            }
            if (e.dragging && _drag && e.delta.sqrMagnitude > 0) EventDispatch.Execute<IDragHandler>(_drag, h => h.OnDrag(e));
            if (_hold) EventDispatch.Execute<IPointerHoldHandler>(_hold, h => h.OnPointerHold(e));
        }

        if (input.GetMouseButtonUp(0))
        {
            if (_press) EventDispatch.Execute<IPointerUpHandler>(_press, h => h.OnPointerUp(e));
            var clickNow = hit == null ? null : EventDispatch.GetEventHandler<IPointerClickHandler>(hit);
            if (e.eligibleForClick && _click && clickNow == _click)
            {
                e.clickCount++;
                EventDispatch.Execute<IPointerClickHandler>(_click, h => h.OnPointerClick(e));
            }
            if (e.dragging && _drag) EventDispatch.Execute<IEndDragHandler>(_drag, h => h.OnEndDrag(e));
            e.dragging = false; e.eligibleForClick = false;
            _press = _click = _drag = _hold = null;
            e.pointerPress = e.pointerDrag = null;
        }

        var wheel = input.mouseScrollDelta;
        if (hit != null && wheel.sqrMagnitude > 0)
        {
            e.scrollDelta = wheel;
            EventDispatch.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));
        }
    }
}

/// <summary>A component that places or sizes things each frame before picking and drawing.</summary>
public interface ILayoutController { void ApplyLayout(); }
