namespace Miravex.Platform.UI;

/// <summary>
/// Root of a widget tree. Scales its reference resolution to the window: the scale factor blends the width and
/// height ratios logarithmically by <see cref="matchWidthOrHeight"/>. A nested canvas with
/// <see cref="overrideSorting"/> draws and picks as its own layer (opened dropdown lists, toasts above all).
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private int _sortingOrder;
    private bool _overrideSorting;
    /// <summary>Something under this root canvas changed since its last layout pass.</summary>
    [NotCloned] internal bool _layoutDirty = true;
    /// <summary>The <see cref="UiChanges.LayoutGeneration"/> of the last layout pass.</summary>
    [NotCloned] internal long _layoutGeneration;

    public Vector2 referenceResolution { get => _referenceResolution; set => UiChanges.Set(this, ref _referenceResolution, value); }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => UiChanges.Set(this, ref _matchWidthOrHeight, value); }
    public int sortingOrder { get => _sortingOrder; set => UiChanges.Set(this, ref _sortingOrder, value, layout: false); }
    public bool overrideSorting { get => _overrideSorting; set => UiChanges.Set(this, ref _overrideSorting, value, layout: false); }

    /// <summary>The canvas on a node, or null (the widget tree asks this of every node it visits).</summary>
    internal static Canvas? On(Node n)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c._destroyed) return c;
        return null;
    }

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (On(t._node) is not null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = On(t._node);
                if (c != null) top = c;
            }
            return top;
        }
    }

    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            float w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
            float lw = MathF.Log2(w / Math.Max(1f, referenceResolution.x));
            float lh = MathF.Log2(h / Math.Max(1f, referenceResolution.y));
            return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(matchWidthOrHeight)));
        }
    }

    /// <summary>The screen in canvas units.</summary>
    public Vector2 canvasSize
    {
        get { float k = scaleFactor; return new Vector2(Math.Max(1, App.ScreenWidth) / k, Math.Max(1, App.ScreenHeight) / k); }
    }

    protected internal override void Awake() { RectTransform.Of(node); }
    protected internal override void OnEnable() => UISystem.Current?.Register(this);
    protected internal override void OnDisable() => UISystem.Current?.Unregister(this);
}

/// <summary>Fades a subtree and decides whether it takes pointer input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _interactable = true;

    /// <summary>Whether the controls below take input. Read when a pointer event is dispatched; a change shows
    /// at once in the controls' state tints.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            foreach (var s in node.GetComponentsInChildren<Selectable>(includeInactive: true)) s.RefreshTint();
        }
    }

    // fades run every frame of a transition; layout never reads them
    public float alpha { get => _alpha; set => UiChanges.Set(this, ref _alpha, value, layout: false); }
    public bool blocksRaycasts { get => _blocksRaycasts; set => UiChanges.Set(this, ref _blocksRaycasts, value, layout: false); }
}

/// <summary>Clips its children to its rectangle, for drawing and for picking.</summary>
public sealed class RectMask : Component
{
}
