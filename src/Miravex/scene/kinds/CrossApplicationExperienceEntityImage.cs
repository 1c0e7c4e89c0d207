using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>A picture shown by the sprite holder of its template (a sprite renderer on a child), with a box collider on it.</summary>
public class CrossApplicationExperienceEntityImage : CrossApplicationExperienceEntityComponent
{
    /// <summary>Pixels of the picture per world unit: a 1000-pixel-wide image is 10 units wide.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>The stand-in a failed image decode gives is this small, in 24-bit RGB; such a texture is not shown.</summary>
    public const int PlaceholderMaxHeight = 8;

    public SpriteRenderer m_ImageSpriteHolder;
    /// <summary>The sprite holder's own transform, moved so that the picture stands on the object's origin.</summary>
    public Transform m_ImageSpriteHolderRectTransform;

    public ExpObjectAssetData mExpImageAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }

    /// <summary>
    /// Shows the texture, whole, centred, at <see cref="PixelsPerUnit"/>, unless it is the small 24-bit stand-in of
    /// a failed decode (then the previous picture stays); the box collider is fitted either way.
    /// </summary>
    public void setImage(Texture texture)
    {
        bool placeholder = texture is Texture2D t && t.height <= PlaceholderMaxHeight && t.format == TextureFormat.RGB24;
        if (m_ImageSpriteHolder != null && texture != null && !placeholder)
            m_ImageSpriteHolder.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        AddBoxColliderToObject();
    }

    /// <summary>
    /// Makes sure the object has a box collider; lifts the picture so that it stands on the object's origin and
    /// fits the box to it.
    /// </summary>
    public void AddBoxColliderToObject()
    {
        var box = GetComponent<BoxCollider>() ?? node.AddComponent<BoxCollider>();
        if (m_ImageSpriteHolder == null) return;
        if (m_ImageSpriteHolderRectTransform != null)
        {
            var holderSpace = m_ImageSpriteHolderRectTransform.parent ?? transform;
            float height = RendererBounds.In(holderSpace, m_ImageSpriteHolder).size.y;
            m_ImageSpriteHolderRectTransform.localPosition = Vector3.up * (height / 2f);
        }
        var picture = RendererBounds.In(transform, m_ImageSpriteHolder);
        box.center = picture.center;
        box.size = picture.size;
    }
}
