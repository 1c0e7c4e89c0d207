#nullable enable
namespace Miravex.Platform.UI;

/// <summary>
/// A frame of <see cref="width"/> canvas units drawn just outside its object's rectangle (a selection outline
/// around a box), over the object's own graphic. Switched with <see cref="Component.enabled"/>; it takes no hits.
/// </summary>
public sealed class EdgeOutline : Graphic
{
    public float width = 4f;
    /// <summary>Corner radius of the rectangle it goes round (the frame's own corners follow it).</summary>
    public float cornerRadius;

    public EdgeOutline()
    {
        raycastTarget = false;
        color = new Color(0.2f, 0.55f, 1f, 1f);
    }
}
