/*
 * Turns pointer events into clicks, on/off states and numeric values. Selectable keeps the pointer
 * flags and derives the tint from them; Button, Toggle and Slider build on it with their own
 * events. Toggle and Slider route value changes through a Set method that stores the value,
 * updates the visuals and only then raises onValueChanged, if notification is wanted and the value
 * differs. A Toggle registers with its ToggleGroup in Awake or through SetGroup, and switching it
 * on makes the group call Set(false) on the other members.
 */
namespace Miravex.Platform.UI;

/// <summary>Base of the controls: interactable flag, state tint of the target graphic, pointer state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The graphic that shows the control's state, or null for a control without one.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool _interactable = true;
    [NotCloned] protected bool isPointerInside, isPointerDown;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    /// <summary>Interactable itself and not inside a group that forbids interaction.</summary>
    public bool IsInteractable() => _interactable && UISystem.GroupsAllowInteraction(node);

    protected internal override void Awake()
    {
        RectTransform.Of(node);
        // A graphic assigned beforehand wins; otherwise the node's own is used. With neither, the
        // control still works and RefreshTint does nothing.
        if (targetGraphic == null) targetGraphic = node.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshTint();
    /// <summary>
    /// The flags are cleared first, so a control disabled while held does not come back with the
    /// pressed tint.
    /// </summary>
    protected internal override void OnDisable() { isPointerDown = isPointerInside = false; RefreshTint(); }

    /// <summary>Shows the current state in the target graphic's tint (also when a canvas group above changes).</summary>
    protected internal void RefreshTint()
    {
        if (targetGraphic == null) return;
        // The first match wins: disabled, pressed, highlighted, normal. A control held while the
        // pointer moves off it therefore stays in the pressed colour until the release.
        targetGraphic._stateTint = !IsInteractable() ? disabledColor : isPointerDown ? pressedColor : isPointerInside ? highlightedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; RefreshTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; RefreshTint(); }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>The click a tap would make: only when active and interactable.</summary>
    public void Press()
    {
        // The same gate as a pointer click, less the button check, as there is no event to read.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>Shown while the toggle is on (a check mark); null for none.</summary>
    public Graphic? graphic;
    /// <summary>The radio group the toggle belongs to, or null.</summary>
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged = new();
    private bool _isOn = true;
    /// <summary>
    /// The group whose list holds this toggle. It is kept apart from the public group field, which
    /// can be assigned without registering, so that leaving always addresses the group that was
    /// joined.
    /// </summary>
    [NotCloned] private ToggleGroup? _registeredWith;

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void Awake()
    {
        base.Awake();
        SetGroup(group);
        ApplyGraphic();
    }

    protected internal override void OnDestroy() { _registeredWith?.Unregister(this); }

    public void SetGroup(ToggleGroup? g)
    {
        _registeredWith?.Unregister(this);
        group = g;
        _registeredWith = g;
        g?.Register(this);
        // Joining while on makes this toggle the chosen one: the other members that are on go off,
        // with their callbacks.
        if (g != null && _isOn && isActiveAndEnabled) g.NotifyOn(this, true);
    }

    internal void Set(bool value, bool notify)
    {
        // Setting the same value only redraws the graphic; neither the group nor listeners hear of
        // it.
        if (_isOn == value) { ApplyGraphic(); return; }
        _isOn = value;
        ApplyGraphic();
        // The others go off before this toggle's own event. With A on and B clicked, A raises
        // false, then B raises true; B already reads as on during A's callback. Set(false) never
        // calls NotifyOn, so this cannot recurse between members.
        if (value && group != null) group.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ApplyGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled || !IsInteractable()) return;
        // in a group that must keep one on, a click does not switch the chosen toggle off
        if (_isOn && group != null && !group.allowSwitchOff && group.IsMember(this)) return;
        isOn = !isOn;
    }
}

/// <summary>Radio behaviour: switching one member on switches the others off. With
/// <see cref="allowSwitchOff"/> all may be off; without it a click cannot switch the last one off.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NotCloned] private readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsMember(Toggle t) => _toggles.Contains(t);
    internal bool AnyOtherOn(Toggle t) => _toggles.Any(o => o != t && o.isOn);

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Iterates over a copy, because Set can run listeners that add or remove members.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t && t.isOn);
    /// <summary>
    /// Evaluated lazily over the live list: copy the result before changing membership while
    /// enumerating it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        // Members already off raise no event. Callbacks run from here see allowSwitchOff as true;
        // the previous setting returns after the loop.
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        allowSwitchOff = keep;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (null for none).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value (null for none).</summary>
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();
    private float _value;

    public float value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Equal ends give 0, as an empty range has no position within it.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    /// <summary>
    /// Limits, direction and wholeNumbers are plain fields, so changing them redraws nothing until
    /// this or UpdateVisuals runs.
    /// </summary>
    private void Set(float v, bool notify)
    {
        // Taking the smaller and larger end lets minValue exceed maxValue: with 10 and 0, an input
        // of 12 becomes 10.
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so with wholeNumbers a move from 1 to 1.4 raises
        // no event.
        bool changed = _value != v;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake() { base.Awake(); UpdateVisuals(); }

    /// <summary>
    /// Places the parts by anchors, as fractions of their parent, so they follow its size. At 0.25,
    /// LeftToRight fills x from 0 to 0.25 and RightToLeft from 0.75 to 1.
    /// </summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            var min = Vector2.zero; var max = Vector2.one;
            if (vertical) { if (reverse) min.y = 1 - n; else max.y = n; }
            else { if (reverse) min.x = 1 - n; else max.x = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            float p = reverse ? 1 - n : n;
            // Both anchors meet at p along the slider's axis and span the full breadth across it,
            // so the handle's length along the axis comes from its own size.
            var a = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            var b = vertical ? new Vector2(1, p) : new Vector2(p, 1);
            handleRect.anchorMin = a; handleRect.anchorMax = b;
        }
    }

    /// <summary>
    /// A press jumps to the pointer's place at once, without waiting for a drag.
    /// </summary>
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); SetFromPointer(e.position); }
    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var r = RectTransform.Of(node).ScreenRect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The fraction along the rectangle, guarded against division by a zero size. With x at
        // 100, width 200 and the pointer at 150 it is 0.25, which RightToLeft turns into 0.75.
        float t = vertical ? (r.height <= 0 ? 0 : (screen.y - r.y) / r.height) : (r.width <= 0 ? 0 : (screen.x - r.x) / r.width);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        // Clamping holds the value at the end when a drag leaves the rectangle. The setter goes
        // through Set, so listeners are notified.
        normalizedValue = Mathf.Clamp01(t);
    }
}
