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

    /// <summary>The application's line material for immediate lines and faces; drawn by the lines program.</summary>
    public const string CustomLines = "Custom/Lines";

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

    /// <summary>
    /// Flat "_Color" written as it is (no blending, no lighting), depth tested and written: the silhouettes of an
    /// outline buffer. With a "_MainTex" the pixels where its alpha is below one half are left out, so cut-out
    /// pictures outline their shape; a sprite drawn without one is cut by its own picture.
    /// </summary>
    public const string OutlineSilhouette = "OutlineSilhouette";

    /// <summary>
    /// Outlines from a buffer of silhouettes ("_OutlineSource": red, green or blue for line colour 0, 1 or 2).
    /// Pass 0 writes the buffer with a one-pixel gap wherever two colours meet (lines between colours).
    /// Pass 1 writes "_MainTex" with the outlines over it: a pixel outside the silhouettes within
    /// "_LineThickness" pixels of one takes that silhouette's "_LineColor0", "_LineColor1" or "_LineColor2"
    /// at "_LineIntensity" (0..1) times the colour's alpha; a pixel inside is mixed with "_FillColor" by
    /// "_FillAmount" (0..1).
    /// </summary>
    public const string OutlineComposite = "OutlineComposite";

    public static class HologramDefaults
    {
        public static readonly Color RimColor = new(0.35f, 0.9f, 1f, 1f);
        public const float RimPower = 2.5f, ScanLines = 25f, ScanLineStrength = 0.4f, FadeStart = 20f, FadeEnd = 60f;
    }
}
