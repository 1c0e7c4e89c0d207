#nullable disable
namespace Miravex.Platform.UI;

/// <summary>
/// Root of a widget tree. Scales its reference resolution to the window: the scale factor blends the width and
/// height ratios logarithmically by <see cref="matchWidthOrHeight"/>. A nested canvas with
/// <see cref="overrideSorting"/> draws and picks as its own layer (opened dropdown lists, toasts above all).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    public bool overrideSorting;
    internal int _registrationOrder;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.node.GetComponent<Canvas>() != null) return false;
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
                var c = t.node.GetComponent<Canvas>();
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
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its children to its rectangle, for drawing and for picking.</summary>
public sealed class RectMask : Component
{
}
