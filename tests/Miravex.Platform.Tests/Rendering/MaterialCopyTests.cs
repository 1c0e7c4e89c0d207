/*
 * Checks that copying properties between materials replaces the receiver's whole state, shader
 * included, while its identity and name stay. The receiver is first given a float, a keyword and a
 * tag that the source lacks, so a copy that merely merged the two would be noticed.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

public class MaterialCopyTests
{
    [Fact]
    public void Taking_another_materials_properties_replaces_all_of_its_own_and_keeps_the_instance_and_name()
    {
        var texture = new Texture2D(2, 2);
        var source = new Material("Hologram") { name = "Library", blendMode = BlendMode.Transparent, color = Color.red, mainTexture = texture };
        source.SetFloat("_Glow", 2f);
        source.EnableKeyword("_ALPHABLEND_ON");
        source.SetOverrideTag("RenderType", "AlphaTest");
        source.renderQueue = 2450;
        var own = new Material("Lit") { name = "Part" };
        own.SetFloat("_MainTex_OffsetX", 0.7f);
        own.EnableKeyword("_OWN");
        own.SetOverrideTag("Other", "x");
        // Read after the receiver's own edits, so the later increase comes from the copy alone.
        int version = own.Version;

        own.CopyPropertiesFrom(source);

        Assert.Equal("Part", own.name);
        Assert.Equal(("Hologram", BlendMode.Transparent, 2450), (own.shader, own.blendMode, own.renderQueue));
        Assert.Equal(Color.red, own.color);
        Assert.Same(texture, own.mainTexture);
        Assert.Equal(2f, own.GetFloat("_Glow"));
        Assert.False(own.HasProperty("_MainTex_OffsetX"));
        Assert.Equal(new[] { "_ALPHABLEND_ON" }, own.Keywords);
        Assert.Equal(("AlphaTest", ""), (own.GetTag("RenderType"), own.GetTag("Other")));
        Assert.True(own.Version > version);

        source.color = Color.blue;
        // The copy is a snapshot: recolouring the source afterwards must not reach the receiver.
        Assert.Equal(Color.red, own.color);
    }
}
