#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// The shader names a material can carry and the properties each program reads. Every program also honours
/// the blend settings that <see cref="BlendState.Of"/> reads ("_SrcBlend", "_DstBlend", "_ZWrite", "_Cull",
/// the alpha keywords and the render queue).
/// </summary>
public static class ShaderNames
{
    /// <summary>Shaded from the mesh normals under a key light, a soft fill and a sky/ground ambient.
    /// Reads "_Color" (times vertex colours), "_MainTex" with its scale and offset.</summary>
    public const string Lit = "Lit";

    /// <summary>Flat colour: "_Color" times vertex colours times "_MainTex" (scale and offset).</summary>
    public const string Unlit = "Unlit";

    /// <summary>As <see cref="Unlit"/>; used by text meshes.</summary>
    public const string Text = "Text";

    /// <summary>Line renderers: their start and end colours times "_Color".</summary>
    public const string Lines = "Lines";

    /// <summary>Sprite renderers: the sprite's texture times the renderer's colour times "_Color"; blended, both
    /// sides drawn, no depth writes unless the material says otherwise.</summary>
    public const string Sprite = "Sprite";

    /// <summary>
    /// A see-through projection, always blended (alpha by default, additive with "_DstBlend" = 1), no depth
    /// writes by default. Properties:
    /// "_Color": tint; its alpha is the overall opacity.
    /// "_MainTex": pattern multiplied into the tint (white when unset); its offset scrolls the pattern and moves
    /// the scan lines (offset y in metres).
    /// "_NormalMap": optional normal map that ripples the rim; its offset scrolls it.
    /// "_RimColor" (default 0.35, 0.9, 1, 1) and "_RimPower" (default 2.5): the glow where the surface turns
    /// away from the viewer.
    /// "_ScanLines" (lines per metre of world height, default 25) and "_ScanLineStrength" (0..1, default 0.4).
    /// "_CamDistance": the viewer's distance in metres, written each frame by the hologram driver; the picture
    /// fades out between "_FadeStart" (default 20) and "_FadeEnd" (default 60) metres.
    /// </summary>
    public const string Hologram = "Hologram";

    public static class HologramDefaults
    {
        public static readonly Color RimColor = new(0.35f, 0.9f, 1f, 1f);
        public const float RimPower = 2.5f, ScanLines = 25f, ScanLineStrength = 0.4f, FadeStart = 20f, FadeEnd = 60f;
    }
}
