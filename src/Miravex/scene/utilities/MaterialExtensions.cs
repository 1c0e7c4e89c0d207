using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Switches a material of the standard lit shader between drawing opaque and fading with its alpha.</summary>
public static class MaterialExtensions
{
    public const string RenderTypeTag = "RenderType";
    public const string SrcBlend = "_SrcBlend", DstBlend = "_DstBlend", ZWrite = "_ZWrite";
    public const string AlphaTestKeyword = "_ALPHATEST_ON", AlphaBlendKeyword = "_ALPHABLEND_ON", AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    /// <summary>The alpha-test queue that faded materials draw in.</summary>
    public const int FadeRenderQueue = 2450;

    /// <summary>Draws without blending, writing depth, in the shader's own queue.</summary>
    public static void ToOpaqueMode(this Material material) =>
        SetMode(material, "", BlendFactor.One, BlendFactor.Zero, depthWrite: true, alphaBlend: false, -1);

    /// <summary>Blends by its alpha without writing depth, in the alpha-test queue (not the transparent one).</summary>
    public static void ToFadeMode(this Material material) =>
        SetMode(material, "AlphaTest", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, depthWrite: false, alphaBlend: true, FadeRenderQueue);

    private static void SetMode(Material material, string renderType, BlendFactor source, BlendFactor destination, bool depthWrite, bool alphaBlend, int queue)
    {
        material.SetOverrideTag(RenderTypeTag, renderType);
        material.SetInt(SrcBlend, (int)source);
        material.SetInt(DstBlend, (int)destination);
        material.SetInt(ZWrite, depthWrite ? 1 : 0);
        material.DisableKeyword(AlphaTestKeyword);
        if (alphaBlend) material.EnableKeyword(AlphaBlendKeyword);
        else material.DisableKeyword(AlphaBlendKeyword);
        material.DisableKeyword(AlphaPremultiplyKeyword);
        material.renderQueue = queue;
    }

    /// <summary>
    /// Sets the colour, first switching the material when its alpha changes: to opaque for an alpha of
    /// exactly 1, to fading when it was exactly 1 before; a change between two see-through alphas only recolours.
    /// </summary>
    public static void SetColorSwitchingBlend(this Material material, Color color)
    {
        float current = material.color.a;
        if (current != color.a)
        {
            if (color.a == 1f) material.ToOpaqueMode();
            else if (current == 1f) material.ToFadeMode();
        }
        material.color = color;
    }
}
