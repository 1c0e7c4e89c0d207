#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// Draws a sprite as a flat picture in the object's XY plane, seen from both sides, tinted by <see cref="color"/>
/// and blended in render-queue order through its material (by default its own "Sprite" material).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SharedOnClone] public Sprite? sprite;
    public Color color = Color.white;

    public SpriteRenderer() => sharedMaterial = CreateDefaultMaterial();

    /// <summary>Unlit, alpha blended, no depth writes, both sides drawn.</summary>
    public static Material CreateDefaultMaterial() =>
        new(ShaderNames.Sprite) { name = "Sprite-Default", blendMode = BlendMode.Transparent };

    /// <summary>The sprite's rectangle in the object's own space; empty without a sprite.</summary>
    public Bounds localBounds => sprite?.bounds ?? default;

    public override Bounds bounds =>
        sprite == null ? new Bounds(transform.position, Vector3.zero) : sprite.bounds.Transformed(transform.localToWorldMatrix);
}
