/*
 * Tests how BlendState.Of turns a material's settings into blending, depth writing and culling.
 * Fade and Opaque write the groups of settings that switch a material between modes, and the Cases
 * table combines them with single settings to show which one wins. Further tests cover the render
 * queue and tags after switching back, and what a copied material takes over.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

public class BlendStateTests
{
    // What the material switches of the scene objects write.
    private static Material Fade(Material m)
    {
        m.SetOverrideTag("RenderType", "AlphaTest");
        m.SetInt("_SrcBlend", 5); m.SetInt("_DstBlend", 10); m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON"); m.EnableKeyword("_ALPHABLEND_ON"); m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.renderQueue = 2450;
        return m;
    }

    /// <summary>
    /// Has to undo everything Fade writes, since a leftover keyword or factor could keep the
    /// material blended. Factors 1 and 0 are One and Zero, and a queue of -1 hands the choice back
    /// to the shader.
    /// </summary>
    private static Material Opaque(Material m)
    {
        m.SetOverrideTag("RenderType", "");
        m.SetInt("_SrcBlend", 1); m.SetInt("_DstBlend", 0); m.SetInt("_ZWrite", 1);
        m.DisableKeyword("_ALPHATEST_ON"); m.DisableKeyword("_ALPHABLEND_ON"); m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.renderQueue = -1;
        return m;
    }

    /// <summary>
    /// The columns are the case name, a factory, then the expected blended flag, source factor,
    /// destination factor and depth write. Explicit factors win over blendMode, while a keyword or
    /// a transparent queue is enough when no factors are set. An unknown source factor, 42, is read
    /// as One with the valid destination kept. Blended materials do not write depth unless _ZWrite
    /// asks for it.
    /// </summary>
    public static TheoryData<string, Func<Material>, bool, BlendFactor, BlendFactor, bool> Cases => new()
    {
        { "lit", () => new Material("Lit"), false, BlendFactor.One, BlendFactor.Zero, true },
        { "transparent mode", () => new Material("Unlit") { blendMode = BlendMode.Transparent }, true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false },
        { "fade in the alpha-test queue", () => Fade(new Material("Lit")), true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false },
        { "faded then opaque again", () => Opaque(Fade(new Material("Lit"))), false, BlendFactor.One, BlendFactor.Zero, true },
        { "opaque ints beat the transparent mode", () => Opaque(new Material("Lit") { blendMode = BlendMode.Transparent }), false, BlendFactor.One, BlendFactor.Zero, true },
        { "blend keyword alone", () => { var m = new Material("Lit"); m.EnableKeyword("_ALPHABLEND_ON"); return m; }, true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false },
        { "premultiplied", () => { var m = new Material("Lit"); m.EnableKeyword("_ALPHAPREMULTIPLY_ON"); return m; }, true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, false },
        { "transparent queue", () => new Material("Lit") { renderQueue = 3000 }, true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false },
        { "hologram", () => new Material("Hologram"), true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false },
        { "additive hologram", () => { var m = new Material("Hologram"); m.SetInt("_SrcBlend", 1); m.SetInt("_DstBlend", 1); return m; }, true, BlendFactor.One, BlendFactor.One, false },
        { "blended but writing depth", () => { var m = Fade(new Material("Lit")); m.SetInt("_ZWrite", 1); return m; }, true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, true },
        { "unknown factor", () => { var m = new Material("Lit"); m.SetInt("_SrcBlend", 42); m.SetInt("_DstBlend", 10); return m; }, true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blend_state_is_read_from_the_material(string what, Func<Material> make, bool blended, BlendFactor src, BlendFactor dst, bool depthWrite)
    {
        var s = BlendState.Of(make());
        // Compares the four values at once and names the case, so a failure shows the whole state
        // that was read.
        Assert.True((blended, src, dst, depthWrite) == (s.Blended, s.Source, s.Destination, s.DepthWrite), $"{what}: {s}");
    }

    [Fact]
    public void Fade_mode_leaves_the_geometry_range_and_opaque_mode_gives_the_queue_back()
    {
        var m = Fade(new Material("Lit"));
        Assert.Equal(2450, m.renderQueue);
        Assert.Equal("AlphaTest", m.GetTag("RenderType"));
        Opaque(m);
        // Reading the queue after -1 gives the shader's own number, not -1.
        Assert.Equal(Material.QueueGeometry, m.renderQueue);
        Assert.Equal("", m.GetTag("RenderType"));
    }

    [Theory]
    [InlineData("Lit", -1, CullMode.Back)]
    [InlineData("Sprite", -1, CullMode.Off)]
    [InlineData("Lit", 0, CullMode.Off)]
    [InlineData("Sprite", 2, CullMode.Back)]
    [InlineData("Lit", 1, CullMode.Front)]
    public void Culling_follows_the_shader_unless_the_material_sets_it(string shader, int cull, CullMode expected)
    {
        var m = new Material(shader);
        // A cull of -1 in the data means that _Cull is left unset, so the shader's default
        // applies: Back for Lit, Off for Sprite. When it is set, 0, 1 and 2 stand for Off, Front
        // and Back.
        if (cull >= 0) m.SetInt("_Cull", cull);
        Assert.Equal(expected, BlendState.Of(m).Cull);
    }

    [Fact]
    public void A_copied_material_keeps_its_tags_and_the_offsets_of_every_texture()
    {
        var m = new Material("Hologram");
        m.SetOverrideTag("RenderType", "AlphaTest");
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, -0.5f));
        // A second texture slot, because a copy that carried over just the main texture's offset
        // would pass with _MainTex alone.
        m.SetTextureOffset("_NormalMap", new Vector2(0.25f, 0.75f));
        var copy = new Material(m);
        Assert.Equal("AlphaTest", copy.GetTag("RenderType"));
        Assert.Equal(new Vector2(0.5f, -0.5f), copy.mainTextureOffset);
        Assert.Equal(new Vector2(0.25f, 0.75f), copy.GetTextureOffset("_NormalMap"));
        // The scale was never set, so the copy must report the default of one rather than zero.
        Assert.Equal(Vector2.one, copy.GetTextureScale("_NormalMap"));
    }
}
