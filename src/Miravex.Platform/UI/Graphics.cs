using Miravex.Platform.Rendering;

namespace Miravex.Platform.UI;

/// <summary>Something drawn in the widget tree; a raycast target takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Tint of the owning control's state (pressed, disabled), multiplied into the colour when drawn.</summary>
    [NotCloned] internal Color _stateTint = Color.white;

    public Color StateTint => _stateTint.a == 0 && _stateTint.r == 0 && _stateTint.g == 0 && _stateTint.b == 0 ? Color.white : _stateTint;

    public RectTransform rectTransform => RectTransform.Of(node);

    public virtual bool Raycast(Vector2 screenPosition) => true;

    public void CrossFadeAlpha(float alpha, float duration) =>
        Tweening.Tweens.Fade(this, alpha, duration);

    protected internal override void Awake() { RectTransform.Of(node); }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite, a texture or a plain colour rectangle.</summary>
public class Image : Graphic
{
    [SharedOnClone] public Sprite? sprite;
    [SharedOnClone] public Texture? texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom for vertical, top for radial), 1 from the right (top).</summary>
    public int fillOrigin;
    public bool preserveAspect;
    /// <summary>Rounded corner radius in canvas units (0 for square corners).</summary>
    public float cornerRadius;
    private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>The texture drawn: the sprite's, else the image's own, else none (a colour rectangle).</summary>
    public Texture? mainTexture => sprite?.texture ?? texture;
}

/// <summary>
/// A full-canvas shade behind a modal panel: it covers the whole root canvas whatever its own placement, and as
/// a raycast target it takes every pointer event aimed at what lies below.
/// </summary>
public sealed class ModalBackdrop : Image
{
    public ModalBackdrop() { color = new Color(0f, 0f, 0f, 0.6f); }
}
