#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// A rectangle of a texture in pixels (origin at the bottom left, as texture rows run) with a pivot (0..1 over
/// the rectangle) and a world size of its pixel size divided by <see cref="pixelsPerUnit"/>. Sprite renderers
/// and UI images draw it.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "Sprite";

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Pixels per unit must be above zero, not {pixelsPerUnit}.");
        if (!(rect.width > 0f && rect.height > 0f) || rect.x < 0f || rect.y < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture.", nameof(rect));
        if (!float.IsFinite(pivot.x) || !float.IsFinite(pivot.y))
            throw new ArgumentException("The sprite pivot is not a finite point.", nameof(pivot));
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Width and height in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The picture in its own space: in the XY plane with the pivot at the origin, no depth.</summary>
    public Bounds bounds
    {
        get
        {
            var s = size;
            return new Bounds(new Vector3((0.5f - pivot.x) * s.x, (0.5f - pivot.y) * s.y, 0f), new Vector3(s.x, s.y, 0f));
        }
    }

    /// <summary>The rectangle in texture coordinates (0..1 over the texture as it is now).</summary>
    public Rect textureRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
