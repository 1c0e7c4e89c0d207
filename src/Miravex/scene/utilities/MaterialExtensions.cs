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

    public static void ToOpaqueMode(this Material material)
    {
        material.SetOverrideTag(RenderTypeTag, "");
        material.SetInt(SrcBlend, (int)BlendFactor.One);
        material.SetInt(DstBlend, (int)BlendFactor.Zero);
        material.SetInt(ZWrite, 1);
        material.DisableKeyword(AlphaTestKeyword);
        material.DisableKeyword(AlphaBlendKeyword);
        material.DisableKeyword(AlphaPremultiplyKeyword);
        material.renderQueue = -1;
    }

    public static void ToFadeMode(this Material material)
    {
        material.SetOverrideTag(RenderTypeTag, "AlphaTest");
        material.SetInt(SrcBlend, (int)BlendFactor.SrcAlpha);
        material.SetInt(DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
        material.SetInt(ZWrite, 0);
        material.DisableKeyword(AlphaTestKeyword);
        material.EnableKeyword(AlphaBlendKeyword);
        material.DisableKeyword(AlphaPremultiplyKeyword);
        material.renderQueue = FadeRenderQueue;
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
