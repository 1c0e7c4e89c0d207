using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Miravex.Platform.UI;

/// <summary>One graphic of the draw list, in screen pixels (origin bottom-left).</summary>
public readonly struct DrawItem
{
    public readonly Graphic graphic;
    public readonly Rect rect;
    /// <summary>The clipping rectangle of the enclosing masks; null when unclipped.</summary>
    public readonly Rect? clip;
    /// <summary>The product of the enclosing canvas groups' alphas (the graphic's own colour not included).</summary>
    public readonly float alpha;
    public readonly bool blocksRaycasts;
    public readonly float pixelScale;
    /// <summary>The graphic's own turn about the view axis in degrees, counter-clockwise on the screen; 0 for most.</summary>
    public readonly float angle;
    /// <summary>For a turned graphic: its rectangle before the turn (<see cref="rect"/> then bounds the turned one).</summary>
    public readonly Rect unturned;
    /// <summary>For a turned graphic: the screen point it turns about (its pivot).</summary>
    public readonly Vector2 pivot;
    public DrawItem(Graphic g, Rect r, Rect? clip, float alpha, bool blocks, float scale)
    { graphic = g; rect = r; this.clip = clip; this.alpha = alpha; blocksRaycasts = blocks; pixelScale = scale; angle = 0f; unturned = r; pivot = r.center; }

    public DrawItem(Graphic g, Rect unturnedRect, float angle, Vector2 pivot, Rect? clip, float alpha, bool blocks, float scale)
        : this(g, TurnedBounds(unturnedRect, angle, pivot), clip, alpha, blocks, scale)
    { this.angle = angle; unturned = unturnedRect; this.pivot = pivot; }

    public bool isTurned => angle != 0f;

    /// <summary>The axis-aligned bounds of a rectangle turned about a point.</summary>
    public static Rect TurnedBounds(Rect r, float angleDegrees, Vector2 about)
    {
        if (angleDegrees == 0f) return r;
        float rad = angleDegrees * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var p in new[] { r.min, new Vector2(r.xMax, r.yMin), r.max, new Vector2(r.xMin, r.yMax) })
        {
            float dx = p.x - about.x, dy = p.y - about.y;
            float x = about.x + dx * c - dy * s, y = about.y + dx * s + dy * c;
            xMin = MathF.Min(xMin, x); yMin = MathF.Min(yMin, y); xMax = MathF.Max(xMax, x); yMax = MathF.Max(yMax, y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}

/// <summary>
/// The widget tree's per-engine service: canvases, layout, the draw list, picking, pointer dispatch to the
/// topmost target, and keyboard focus. It runs once per frame after the component updates. Layout runs only
/// for root canvases that changed since their last pass; the draw list is built once after a change and shared
/// by picking, the pointer-over-UI check, pointer dispatch and the drawer.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<Engine, UISystem> Systems = new();
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _canvasesSnapshot = new();

    /// <summary>Passes one frame may spend settling a canvas whose layout moved what earlier steps measured.</summary>
    private const int MaxLayoutPasses = 3;

    /// <summary>The engine's UI system (made on first use), or null without an engine.</summary>
    [return: NotNullIfNotNull(nameof(e))]
    public static UISystem? Of(Engine? e) => e == null ? null : Systems.GetValue(e, k => new UISystem(k));
    /// <summary>The running engine's UI system, or null when no engine runs.</summary>
    public static UISystem? Current => Of(Engine.Current);

    /// <summary>Pointer movement (pixels) beyond which a press becomes a drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>The object that has the keyboard focus, or null.</summary>
    public Node? selected { get; private set; }
    public PointerEventData Pointer { get; } = new();
    private readonly HashSet<Node> _hovered = new();
    private readonly List<Node> _hitChain = new(), _leaving = new();
    private Node? _press, _click, _drag, _hold;
    private Vector2 _lastPos;
    private bool _hadPointer;

    private UISystem(Engine e)
    {
        _engine = e;
        e.AddFrameCallback(Tick);
    }

    internal void Register(Canvas c)
    {
        c._layoutDirty = true;
        UiChanges.Touch(c.node);
        // canvases of one sorting order draw in the order they came
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) UiChanges.Touch();
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void Tick()
    {
        UpdateLayout();
        ProcessPointer();
        ProcessKeys();
    }

    private List<Canvas> SnapshotCanvases()
    {
        _canvasesSnapshot.Clear();
        _canvasesSnapshot.AddRange(_canvases);
        return _canvasesSnapshot;
    }

    // ---------------- layout ----------------

    /// <summary>Arranges layout groups and size fitters, parents before children, of the root canvases that
    /// changed since their last pass (every canvas after the screen size changed).</summary>
    public void UpdateLayout()
    {
        long generation = UiChanges.LayoutGeneration;
        foreach (var c in SnapshotCanvases())
        {
            if (!c || !c.isRootCanvas || !c.node.activeInHierarchy) continue;
            if (c._layoutGeneration != generation) { c._layoutDirty = true; c._layoutGeneration = generation; }
            // a pass that moved something may have changed what an earlier step of it measured: check once more
            for (int pass = 0; pass < MaxLayoutPasses && c._layoutDirty; pass++)
            {
                c._layoutDirty = false;
                LayoutSubtree(c.node);
            }
        }
    }

    private static void LayoutSubtree(Node n)
    {
        // a fitter sizes its element before the element's group arranges the children
        var comps = n._components;
        bool controllers = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform || ReferenceEquals(c, n.transform)) continue;
            if (c is ContentSizeFitter f) { if (f.isActiveAndEnabled) f.ApplyLayout(); }
            else if (c is ILayoutController) controllers = true;
        }
        if (controllers)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutController lc && comps[i] is not ContentSizeFitter && comps[i].isActiveAndEnabled) lc.ApplyLayout();
        // indexed: a controller's listener may change the children, which marks the canvas for another pass
        var children = n.transform._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i]._node._activeSelf) LayoutSubtree(children[i]._node);
    }

    // ---------------- draw list and picking ----------------

    private sealed class Layer { public int order; public int seq; public readonly List<DrawItem> items = new(); }

    private static readonly IComparer<Layer> LayerOrder =
        Comparer<Layer>.Create((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));

    private readonly List<Layer> _layers = new();
    private int _layerCount;
    private DrawItem[] _drawList = Array.Empty<DrawItem>();
    private long _drawListEpoch;

    /// <summary>
    /// The current frame's draw list: every graphic of the active canvases that can show or take hits, back to
    /// front, with its screen rectangle, clip, alpha after canvas groups and whether it blocks hits. Graphics
    /// clipped away entirely by their masks are left out. Built on the first read after a change and shared
    /// until the next one, so hold it no longer than the frame.
    /// </summary>
    public IReadOnlyList<DrawItem> DrawList => CurrentDrawList();

    /// <summary>The shared draw list (<see cref="DrawList"/>); building happens only after a change.</summary>
    public IReadOnlyList<DrawItem> BuildDrawList() => CurrentDrawList();

    private DrawItem[] CurrentDrawList()
    {
        long epoch = UiChanges.Epoch;
        if (_drawListEpoch != epoch)
        {
            _drawList = Build(epoch);
            _drawListEpoch = epoch;
        }
        return _drawList;
    }

    private Layer NewLayer(int order)
    {
        if (_layerCount == _layers.Count) _layers.Add(new Layer());
        var l = _layers[_layerCount];
        l.order = order; l.seq = _layerCount++;
        l.items.Clear();
        return l;
    }

    private DrawItem[] Build(long epoch)
    {
        _layerCount = 0;
        foreach (var c in SnapshotCanvases())
        {
            if (!c || !c.isRootCanvas || !c.node.activeInHierarchy || !c.enabled) continue;
            var frame = RectTransform.Of(c.node).GetFrame(out var local);
            Walk(c.node, frame, local, null, 1f, true, NewLayer(c.sortingOrder), ToScreen(frame, local), epoch, true);
        }
        _layers.Sort(0, _layerCount, LayerOrder);
        int total = 0;
        for (int i = 0; i < _layerCount; i++) total += _layers[i].items.Count;
        var all = total == 0 ? Array.Empty<DrawItem>() : new DrawItem[total];
        int at = 0;
        for (int i = 0; i < _layerCount; i++)
        {
            var items = _layers[i].items;
            items.CopyTo(all, at);
            at += items.Count;
            items.Clear();
        }
        return all;
    }

    private static Rect ToScreen(RectTransform.Frame f, Rect r)
    {
        var a = f.Apply(r.min); var b = f.Apply(r.max);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    private void Walk(Node n, RectTransform.Frame frame, Rect local, Rect? clip, float alpha, bool blocks,
        Layer layer, Rect rootScreen, long epoch, bool isRoot)
    {
        // one look at the components: every node is visited after each change
        var comps = n._components;
        RectMask? mask = null;
        bool graphics = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform || ReferenceEquals(c, n.transform)) continue;
            if (c is CanvasGroup g) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            else if (c is RectMask m) mask ??= m;
            else if (c is Canvas nested)
            {
                // a nested canvas with its own sorting draws and picks as a layer of its own, unclipped
                if (!isRoot && nested.enabled && nested.overrideSorting) { layer = NewLayer(nested.sortingOrder); clip = null; }
            }
            else if (c is Graphic) graphics = true;
        }
        if (alpha <= 0.0001f && !blocks) return;
        var screen = ToScreen(frame, local);
        if (graphics)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.enabled || gr.IsDestroyed) continue;
                bool backdrop = gr is ModalBackdrop;
                var r = backdrop ? rootScreen : screen;
                var itemClip = backdrop ? null : clip;
                float turn = backdrop ? 0f : TurnOf(n.transform);
                var item = turn == 0f
                    ? new DrawItem(gr, r, itemClip, alpha, blocks, Math.Abs(frame.scale.y))
                    : new DrawItem(gr, r, turn, frame.offset, itemClip, alpha, blocks, Math.Abs(frame.scale.y));
                // wholly outside its masks (after its turn): nothing of it shows and no point of it takes a hit
                if (itemClip.HasValue && !item.rect.Overlaps(itemClip.Value)) continue;
                layer.items.Add(item);
            }
        }
        if (mask is { enabled: true })
            clip = clip.HasValue ? clip.Value.Intersect(screen) : screen;
        var children = n.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var cn = children[i]._node;
            if (!cn._activeSelf || cn._rect is not { _destroyed: false } crt) continue;
            var cf = crt.ComputeFrame(frame, local, out var cl);
            crt.KeepFrame(cf, cl, epoch);
            Walk(cn, cf, cl, clip, alpha, blocks, layer, rootScreen, epoch, false);
        }
    }

    /// <summary>
    /// A graphic's own turn about the view axis (its local rotation about z), in degrees between -180 and 180.
    /// Only the graphic itself turns, about its pivot; its children keep their unturned places.
    /// </summary>
    private static float TurnOf(Transform t)
    {
        var q = t.localRotation;
        if (q.x == 0f && q.y == 0f && q.z == 0f) return 0f;
        float z = q.eulerAngles.z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen) => Raycast(screen, CurrentDrawList());

    public static Graphic? Raycast(Vector2 screen, IReadOnlyList<DrawItem> items)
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

    public void SetSelected(Node? n)
    {
        if (n == selected) return;
        var old = selected;
        selected = n;
        if (old) EventDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (n) EventDispatch.Execute<ISelectHandler>(n, h => h.OnSelect());
    }

    // ---------------- keys: Tab moves the focus, Enter submits ----------------

    private readonly HashSet<Key> _taken = new();
    private long _takenFrame = -1;

    /// <summary>A field that used this frame's press of a key itself (Return for a new line or its own submit,
    /// Escape to leave the field) says so, and screens leave that press alone.</summary>
    public void TakeKey(Key k)
    {
        if (_takenFrame != _engine.FrameCount) { _taken.Clear(); _takenFrame = _engine.FrameCount; }
        _taken.Add(k);
    }

    /// <summary>Whether a field used this frame's press of the key.</summary>
    public bool KeyTaken(Key k) => _takenFrame == _engine.FrameCount && _taken.Contains(k);

    /// <summary>Whether this frame's press of the key is a text field's (it used it, or it has the focus and will),
    /// so that a screen's own use of the key waits.</summary>
    public bool KeyIsForAField(Key k) =>
        KeyTaken(k) || (selected && selected!.GetComponent<InputField>() is { isFocused: true });

    /// <summary>The running engine's <see cref="KeyIsForAField"/>; false without an engine.</summary>
    public static bool KeyForAField(Key k) => Current?.KeyIsForAField(k) ?? false;

    private void ProcessKeys()
    {
        var input = _engine.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (ctrl || alt) return;
        if (input.GetKeyDown(Key.Tab))
            MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        if (input.GetKeyDown(Key.Return) && !KeyTaken(Key.Return)) Submit();
    }

    /// <summary>
    /// Gives the focus to the next (step 1) or previous (step -1) text field of the form that has it, or of the
    /// topmost form, or of the screen above its topmost modal shade, round from the last to the first.
    /// </summary>
    public void MoveFocus(int step)
    {
        var current = selected ? selected!.GetComponent<InputField>() : null;
        if (current != null && !current.isFocused) current = null;
        var form = Form.Of(current?.node) ?? Form.Of(TopmostTarget());
        if (form != null && !IsUncovered(form.node)) return;
        var fields = form != null ? form.Fields() : FieldsAboveShade();
        if (fields.Count == 0) return;
        int at = current != null ? fields.IndexOf(current) : -1;
        int n = fields.Count;
        int next = at < 0 ? (step > 0 ? 0 : n - 1) : ((at + step) % n + n) % n;
        if (fields[next] == current) return;
        SetSelected(fields[next].node);
    }

    /// <summary>Presses the main button of the form that has the focus, or else of the topmost form; whether one was pressed.</summary>
    public bool Submit() => Submit(selected ?? TopmostTarget());

    /// <summary>Presses the main button of the form around the node, unless a modal shade covers the form.</summary>
    public bool Submit(Node? from)
    {
        var form = Form.Of(from);
        if (form == null || !IsUncovered(form.node)) return false;
        return Form.Submit(from);
    }

    /// <summary>The node of the topmost graphic that takes hits, or null.</summary>
    private Node? TopmostTarget()
    {
        var items = CurrentDrawList();
        for (int i = items.Length - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.graphic.raycastTarget && it.blocksRaycasts && it.graphic.node.layer != Layers.IgnoreRaycast) return it.graphic.node;
        }
        return null;
    }

    private static bool IsUnder(Node n, Node root)
    {
        for (var t = n.transform; t != null; t = t.parent) if (t.node == root) return true;
        return false;
    }

    /// <summary>Whether something of the subtree is drawn above every modal shade outside it (a control under
    /// a popup's shade cannot be reached).</summary>
    public bool IsUncovered(Node root)
    {
        var items = CurrentDrawList();
        for (int i = items.Length - 1; i >= 0; i--)
        {
            var g = items[i].graphic;
            bool inside = IsUnder(g.node, root);
            if (inside) return true;
            if (g is ModalBackdrop && items[i].blocksRaycasts) return false;
        }
        return false;
    }

    /// <summary>The shown text fields above the topmost modal shade, in drawing order.</summary>
    private List<InputField> FieldsAboveShade()
    {
        var items = CurrentDrawList();
        int from = 0;
        for (int i = items.Length - 1; i >= 0; i--)
            if (items[i].graphic is ModalBackdrop && items[i].blocksRaycasts) { from = i + 1; break; }
        var list = new List<InputField>();
        for (int i = from; i < items.Length; i++)
            if (items[i].graphic.node.GetComponent<InputField>() is { } f && !list.Contains(f)
                && f.isActiveAndEnabled && f.IsInteractable() && !f.readOnly && items[i].blocksRaycasts)
                list.Add(f);
        return list;
    }

    // ---------------- pointer ----------------

    private static bool Interactable(Node? n)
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
        var hit = Raycast(pos)?.node;
        var e = Pointer;
        e.delta = _hadPointer ? pos - _lastPos : Vector2.zero;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        _lastPos = pos; _hadPointer = true;

        // enter and exit along the hovered object's ancestor chain (hit first, root last)
        _hitChain.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _hitChain.Add(t.node);
        _leaving.Clear();
        foreach (var old in _hovered)
            if (!old || !_hitChain.Contains(old)) _leaving.Add(old);
        foreach (var old in _leaving) { _hovered.Remove(old); if (old) EventDispatch.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e)); }
        for (int i = _hitChain.Count - 1; i >= 0; i--) // outermost first
        {
            var n = _hitChain[i];
            if (_hovered.Add(n)) EventDispatch.Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(e));
        }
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
