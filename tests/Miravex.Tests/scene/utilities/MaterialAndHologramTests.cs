/*
 * Checks the material helpers that switch a material between opaque and fading, and the Hologram
 * component that scrolls textures over time. The material tests call a mode switch or set a
 * colour, then read back the raw shader properties and the BlendState derived from them. The
 * hologram tests attach the component to a box, pass it a renderer through Init, step the host and
 * read the offsets from the material now on the renderer. That material must be fetched after
 * Init, since the component works on its own copy.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class MaterialAndHologramTests : SceneTestBase
{
    [Fact]
    public void Fade_mode_blends_in_the_alpha_test_queue_and_opaque_mode_restores_the_shaders_own_queue()
    {
        var m = new Material(ShaderNames.Lit);
        m.ToFadeMode();
        Assert.Equal("AlphaTest", m.GetTag("RenderType"));
        // The raw source and destination values 5 and 10 are what BlendState reads back below as
        // SrcAlpha and OneMinusSrcAlpha, and a ZWrite of 0 turns depth writing off.
        Assert.Equal((5, 10, 0), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON") || m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(2450, m.renderQueue);
        Assert.Equal(new BlendState(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Back), BlendState.Of(m));

        // Run on the faded material, so the 2450 queue override and the blend keyword are there to
        // be undone; on a fresh material these checks would pass without any work.
        m.ToOpaqueMode();
        Assert.Equal("", m.GetTag("RenderType"));
        Assert.Equal((1, 0, 1), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.Empty(m.Keywords);
        Assert.Equal(Material.QueueGeometry, m.renderQueue);
        Assert.Equal(BlendState.Opaque, BlendState.Of(m));
    }

    [Theory]
    [InlineData(1f, 0.5f, true)]    // opaque becomes see-through: fade
    [InlineData(0.5f, 1f, false)]   // back to full alpha: opaque
    [InlineData(0.7f, 0.5f, true)]  // between two see-through alphas: only the colour changes
    [InlineData(1f, 1f, false)]
    public void A_colour_switches_the_blend_only_when_its_alpha_crosses_one(float fromAlpha, float toAlpha, bool blendedAfter)
    {
        // Assigning the colour directly does not touch the blend state, so a material that starts
        // see-through has to be put in fade mode by hand to be a consistent starting point.
        var m = new Material(ShaderNames.Lit) { color = new Color(1, 1, 1, fromAlpha) };
        if (fromAlpha < 1f) m.ToFadeMode();
        int keywordsBefore = m.Keywords.Count;

        m.SetColorSwitchingBlend(new Color(0.2f, 0.4f, 0.6f, toAlpha));

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, toAlpha), m.color);
        Assert.Equal(blendedAfter, BlendState.Of(m).Blended);
        // For 0.7 to 0.5 the alpha stays below one on both sides, so no switch is due and the
        // keyword count must not change.
        if (fromAlpha < 1f && toAlpha < 1f) Assert.Equal(keywordsBefore, m.Keywords.Count);
    }

    [Theory]
    [InlineData(ShaderNames.Sprite)]
    [InlineData(ShaderNames.Hologram)]
    public void Materials_whose_shader_always_blends_keep_their_blending_through_mode_switches(string shader)
    {
        var m = new Material(shader);
        // Recorded before any switch, since each of these shaders is compared with its own initial
        // blending and not with a fixed state.
        var own = BlendState.Of(m);

        m.ToOpaqueMode();
        // Half alpha followed by full white takes the alpha back up to one, the crossing that
        // would make a Lit material opaque. Here the colour must follow and the blending must not.
        m.SetColorSwitchingBlend(new Color(1, 1, 1, 0.5f));
        m.SetColorSwitchingBlend(Color.white);

        Assert.Equal(own, BlendState.Of(m));
        Assert.True(own.Blended);
        Assert.Equal(Color.white, m.color);
    }

    private static (Node node, MeshRenderer renderer) HologramPart(Vector3 position)
    {
        var node = Box("part", position);
        var renderer = node.GetComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(ShaderNames.Hologram) { name = "holo" };
        return (node, renderer);
    }

    [Fact]
    public void The_hologram_scrolls_its_renderers_own_materials_by_frame_time_and_tells_them_the_viewers_distance()
    {
        var cam = new Node("camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // With the part at height 8 and the camera 6 back, the distance is the square root of 64 +
        // 36, which is the 10 expected below.
        cam.transform.position = new Vector3(0, 0, -6);
        var (node, renderer) = HologramPart(new Vector3(0, 8, 0));
        // Kept so the test can show that the shared asset is left unscrolled; after Init the
        // renderer no longer refers to it.
        var asset = renderer.sharedMaterial;
        var hologram = node.AddComponent<Hologram>();
        hologram.Init(renderer);

        Host.Step(30); // half a second

        var m = renderer.sharedMaterial;
        Assert.NotSame(asset, m);
        Assert.Equal(Vector2.zero, asset.GetTextureOffset(Hologram.MainTexProperty));
        // A quarter in half a second means 0.5 per second, forwards in x and backwards in y. The
        // normal map is expected to stay still.
        Near(0.25f, m.GetTextureOffset(Hologram.MainTexProperty).x, 1e-3f);
        Near(-0.25f, m.GetTextureOffset(Hologram.MainTexProperty).y, 1e-3f);
        Assert.Equal(Vector2.zero, m.GetTextureOffset(Hologram.NormalMapProperty));
        Near(10f, m.GetFloat(Hologram.CamDistanceProperty));
        Near(10f, hologram.camDistance);

        // a copy of the part scrolls its own materials, not the original's
        var copy = EngineObject.Instantiate(node);
        var copyMaterial = copy.GetComponent<MeshRenderer>().sharedMaterial;
        Assert.NotSame(m, copyMaterial);
        // The copy starts from the offset the original has reached, so after another 60 frames,
        // one second, both stand 0.5 further on. If they shared a material, it would be advanced
        // twice.
        float originalBefore = m.GetTextureOffset(Hologram.MainTexProperty).x;
        Host.Step(60);
        Near(originalBefore + 0.5f, m.GetTextureOffset(Hologram.MainTexProperty).x, 1e-3f);
        Near(originalBefore + 0.5f, copyMaterial.GetTextureOffset(Hologram.MainTexProperty).x, 1e-3f);
        // The copy's list must hold its own material alone; an entry carried over from the
        // original would make the copy scroll that one too.
        Assert.Single(copy.GetComponent<Hologram>().material, copyMaterial);
    }

    [Fact]
    public void A_hologram_without_renderers_drives_nothing()
    {
        var (node, _) = HologramPart(Vector3.zero);
        var hologram = node.AddComponent<Hologram>();
        // The casts choose between the two Init overloads, as a bare null would be ambiguous. A
        // null renderer, a null list and a list holding null must each leave the material list
        // empty, and with nothing to drive the offset stays at its default while frames pass.
        hologram.Init((Renderer)null);
        hologram.Init((List<Renderer>)null);
        hologram.Init(new List<Renderer> { null });
        Host.Step(10);
        Assert.Empty(hologram.material);
        Assert.Equal(default, hologram.offset);
    }
}
