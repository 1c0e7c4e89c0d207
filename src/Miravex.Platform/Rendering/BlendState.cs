#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>Blend factors in the numbering material ints use ("_SrcBlend" = 5 is source alpha).</summary>
public enum BlendFactor
{
    Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5,
    OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10,
}

/// <summary>Which faces are culled ("_Cull"): none, front or back.</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>
/// How a material's pixels meet what is already drawn, read from the material: blended materials draw after
/// opaque ones, back to front within their render queue.
/// </summary>
public readonly record struct BlendState(bool Blended, BlendFactor Source, BlendFactor Destination, bool DepthWrite, CullMode Cull)
{
    public const string SrcBlend = "_SrcBlend", DstBlend = "_DstBlend", ZWrite = "_ZWrite", CullProperty = "_Cull";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON", AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";
    /// <summary>Render queues from here on are blended whatever else the material says.</summary>
    public const int TransparentQueueStart = 2501;

    public static readonly BlendState Opaque = new(false, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back);

    /// <summary>
    /// Explicit "_SrcBlend"/"_DstBlend" ints decide (one and zero is opaque); without them a material is blended
    /// when its blend mode is transparent, an alpha keyword is on, its queue is past the geometry range or its
    /// shader always blends (sprites, holograms). "_ZWrite" and "_Cull" override the defaults (depth writes only
    /// when opaque; sprites show both sides, everything else culls back faces).
    /// </summary>
    public static BlendState Of(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        bool premultiply = material.IsKeywordEnabled(AlphaPremultiplyKeyword);
        BlendFactor src, dst;
        bool blended;
        if (material.HasProperty(SrcBlend) || material.HasProperty(DstBlend))
        {
            src = Factor(material, SrcBlend, BlendFactor.One);
            dst = Factor(material, DstBlend, BlendFactor.Zero);
            blended = src != BlendFactor.One || dst != BlendFactor.Zero;
        }
        else
        {
            blended = material.shader is ShaderNames.Sprite or ShaderNames.Hologram
                || material.blendMode == BlendMode.Transparent
                || premultiply || material.IsKeywordEnabled(AlphaBlendKeyword)
                || material.renderQueue >= TransparentQueueStart;
            src = !blended ? BlendFactor.One : premultiply ? BlendFactor.One : BlendFactor.SrcAlpha;
            dst = blended ? BlendFactor.OneMinusSrcAlpha : BlendFactor.Zero;
        }
        bool depthWrite = material.HasProperty(ZWrite) ? material.GetInt(ZWrite) != 0 : !blended;
        var cull = material.HasProperty(CullProperty) ? (CullMode)Math.Clamp(material.GetInt(CullProperty), 0, 2)
            : material.shader == ShaderNames.Sprite ? CullMode.Off : CullMode.Back;
        return new BlendState(blended, src, dst, depthWrite, cull);
    }

    private static BlendFactor Factor(Material m, string name, BlendFactor fallback)
    {
        if (!m.HasProperty(name)) return fallback;
        int v = m.GetInt(name);
        return v is >= 0 and <= (int)BlendFactor.OneMinusSrcAlpha ? (BlendFactor)v : fallback;
    }
}
