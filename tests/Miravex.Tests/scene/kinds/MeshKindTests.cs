/*
 * Covers the component that edits the look of one mesh part: its colour, material, main texture
 * and the records it is saved as. On first use it records a renderer and keeps copies of its
 * materials as defaults; later edits change the renderer's own materials, and index -1 goes back
 * to those defaults. Most tests build a painted box, record it, apply an edit and then compare the
 * renderer's materials with the library, the defaults or the saved records. The library materials
 * are shared, so the tests pass copies of them to the component.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class MeshKindTests : ObjectTestBase
{
    /// <summary>
    /// Makes a box with one material per colour. The materials go on before InitModelData, because
    /// that call records what the renderer holds at that moment as the part's defaults.
    /// </summary>
    private static ExperienceEntityModelPartsMeshData MeshPart(params Color[] colors)
    {
        var n = Box("part", Vector3.zero);
        n.GetComponent<MeshRenderer>().sharedMaterials = colors.Select(c => Paint(c)).ToArray();
        var kind = n.AddComponent<ExperienceEntityModelPartsMeshData>();
        kind.InitModelData();
        return kind;
    }

    /// <summary>
    /// Reads the renderer the component has recorded, so it shows what is really drawn and needs
    /// that recording to have happened.
    /// </summary>
    private static Material[] Own(ExperienceEntityModelPartsMeshData kind) => kind.EditableRendererObject.sharedMaterials;

    [Fact]
    public void Recording_a_renderer_keeps_copies_of_its_materials_that_later_edits_never_touch()
    {
        var shared = Paint(Color.red, "asset");
        var n = Box("part", Vector3.zero);
        n.GetComponent<MeshRenderer>().sharedMaterial = shared;
        var kind = n.AddComponent<ExperienceEntityModelPartsMeshData>();
        // -1 stands for the part's own materials, with no library entry chosen.
        Assert.Equal(-1, kind.ObjectRendererMaterialIndex);

        var defaults = kind.ObjectRendererDefaultMaterialList; // records the object's own renderer on first read
        Assert.Same(n.GetComponent<MeshRenderer>(), kind.EditableRendererObject);
        Assert.NotSame(shared, defaults[0]);

        // Two different edits, a colour and a whole material, try to leak into the asset or the
        // defaults. If either shared an object with the renderer, its red would be lost.
        kind.SetColor(0, 1, 0, 1, true);
        kind.SetMaterial(3, new Material(ShaderNames.Unlit) { color = Color.blue });
        Assert.Equal(Color.red, shared.color);
        Assert.Equal((ShaderNames.Lit, Color.red), (defaults[0].shader, defaults[0].color));

        // With index -1 the material argument is not used, so null is fine: shader and colour come
        // back from the recorded defaults.
        kind.SetMaterial(-1, null);
        Assert.Equal((ShaderNames.Lit, Color.red), (Own(kind)[0].shader, Own(kind)[0].color));
        Assert.Equal(-1, kind.ObjectRendererMaterialIndex);
    }

    [Theory]
    [InlineData(1f, 0.5f, true)]    // opaque to see-through: fades
    [InlineData(0.5f, 1f, false)]   // back to full alpha: opaque
    [InlineData(0.7f, 0.5f, true)]  // between see-through alphas: only the colour
    public void A_colour_reaches_every_material_and_switches_blending_as_its_alpha_crosses_one(float fromAlpha, float toAlpha, bool blended)
    {
        var kind = MeshPart(new Color(1, 1, 1, fromAlpha), new Color(0, 0, 0, fromAlpha));
        // Puts see-through materials in fade mode by hand, so the row from 0.7 to 0.5 starts
        // blended and only has to stay so, and the row from 0.5 to 1 has blending to switch off.
        foreach (var m in Own(kind)) if (fromAlpha < 1f) m.ToFadeMode();

        kind.SetColor(0.2f, 0.4f, 0.6f, toAlpha, false);

        foreach (var m in Own(kind))
        {
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, toAlpha), m.color);
            Assert.Equal(blended, BlendState.Of(m).Blended);
        }
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, toAlpha), kind.GetColor());
    }

    /// <summary>
    /// The rows sit on both sides of each end of the hologram range, 71 to 74. Each starts from
    /// hologram 72, so 70 and 75 have to switch the effect off while 71 and 74 have to keep it on.
    /// </summary>
    [Theory]
    [InlineData(70, false)]
    [InlineData(71, true)]
    [InlineData(74, true)]
    [InlineData(75, false)]
    public void Only_the_hologram_materials_switch_the_hologram_on_and_any_other_choice_switches_it_off(int index, bool hologram)
    {
        var library = DataInterface.m_CrossApplicationLibrary;
        var kind = MeshPart(Color.white);
        kind.SetMaterial(72, new Material(library.GetMaterial(72)));
        Assert.True(kind.GetComponent<Hologram>().enabled);
        // The effect works on its own list of materials, which must hold the very object the
        // renderer draws; with a copy in that list it would act on something unseen.
        Assert.Contains(Own(kind)[0], kind.GetComponent<Hologram>().material);

        // A copy goes in because the component may go on to edit the material, and an edit to the
        // library's own would reach other users of it.
        kind.SetMaterial(index, new Material(library.GetMaterial(index)));

        Assert.Equal(hologram, kind.GetComponent<Hologram>().enabled);
        Assert.Equal(library.GetMaterial(index).shader, Own(kind)[0].shader);
        Assert.Equal(index, kind.ObjectRendererMaterialIndex);
    }

    [Fact]
    public void A_new_library_material_drops_the_applied_image_so_the_record_writes_no_texture_asset()
    {
        var kind = MeshPart(Color.white, Color.gray);
        var picture = new Texture2D(2, 2);
        kind.SetMainTexturedata(picture, new ExpObjectAssetData { ExpAssetId = "img" });
        Assert.All(Own(kind), m => Assert.Same(picture, m.mainTexture));
        // There is one record per material, and the image's asset is written into each of them,
        // since the image was applied to the whole part.
        Assert.All(kind.GetModelProperties(), r => Assert.Equal("img", r.ExpTextureData_maintexture.ExpTextureData.ExpAssetId));

        // One material is passed, but the choice covers the part: both slots are saved with index
        // 5, and the image's asset is forgotten along with its texture. If it were kept, reloading
        // the record would put the old image back over the new material.
        kind.SetMaterial(5, new Material(DataInterface.GetMaterial(5)));

        var records = kind.GetModelProperties();
        Assert.Equal(2, records.Count);
        Assert.All(records, r => Assert.Equal(5, r.ExpMaterialIndex));
        Assert.All(records, r => Assert.Null(r.ExpTextureData_maintexture.ExpTextureData));
    }

    [Fact]
    public void Resetting_the_texture_puts_back_each_materials_own_main_texture()
    {
        var own = new Texture2D(2, 2);
        var n = Box("part", Vector3.zero);
        // Only the first of the two materials has a texture of its own, so a reset that gave one
        // texture to all slots would fail on the second, which must return to none.
        n.GetComponent<MeshRenderer>().sharedMaterials = new[] { new Material(ShaderNames.Lit) { mainTexture = own }, Paint(Color.white) };
        var kind = n.AddComponent<ExperienceEntityModelPartsMeshData>();
        kind.InitModelData();
        kind.SetMainTexturedata(new Texture2D(4, 4), new ExpObjectAssetData { ExpAssetId = "img" });

        kind.ResetModelTexture();

        Assert.Same(own, Own(kind)[0].mainTexture);
        Assert.Null(Own(kind)[1].mainTexture);
        // The asset has to go with the texture, or the next save would still name the image that
        // was taken off.
        Assert.Null(kind.GetMainTextureData());
        Assert.Same(own, kind.GetModelDefaultMainTexture());
    }

    [Fact]
    public void A_stored_record_puts_the_library_material_or_the_own_ones_then_its_colour_then_a_cached_image()
    {
        var kind = MeshPart(Color.red);
        var picture = new Texture2D(2, 2);
        var cache = kind.node.AddComponent<CrossApplicationDefaultAssetEntity>();
        // The image is matched by id: the record's ExpAssetId "img" finds the cached entry whose
        // uuid is "img", and its texture is used directly. The id "elsewhere" further down matches
        // nothing.
        cache.m_AssociatedTextureList.Add(new ServerAssetMetaDataEntityExtended { uuid = "img", ImageTexture = picture });
        var image = new ExpObjectAssetData { ExpAssetId = "img" };

        // The order of the steps matters. The material replaces the look, then the stored colour
        // goes over the material's own colour, and its alpha of 0.5 switches blending on; the
        // image comes last, since choosing a material drops an applied image.
        kind.SetModelProperties(DataInterface, kind.node, new ExpMaterial
        {
            ExpMaterialIndex = 20,
            ExpMaterialColor = new ExpColor(0, 0, 1, 0.5f),
            ExpTextureData_maintexture = new ExpTexture { ExpTextureData = image },
        });
        // This reference is read again after the second record, so applying a record must rewrite
        // the renderer's material in place and not swap in another object.
        var m = Own(kind)[0];
        Assert.Equal(DataInterface.GetMaterial(20).shader, m.shader);
        Assert.NotSame(DataInterface.GetMaterial(20), m);
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.color);
        Assert.True(BlendState.Of(m).Blended);
        Assert.Same(picture, m.mainTexture);
        Assert.Same(image, kind.GetMainTextureData());

        // the model's own materials, then the stored colour; an image the cache lacks changes nothing
        kind.SetModelProperties(DataInterface, kind.node, new ExpMaterial
        {
            ExpMaterialIndex = -1,
            ExpMaterialColor = new ExpColor(0, 1, 0, 1),
            ExpTextureData_maintexture = new ExpTexture { ExpTextureData = new ExpObjectAssetData { ExpAssetId = "elsewhere" } },
        });
        Assert.Equal((ShaderNames.Lit, new Color(0, 1, 0, 1)), (m.shader, m.color));
        Assert.Null(m.mainTexture);
        Assert.Equal(-1, kind.ObjectRendererMaterialIndex);
    }

    /// <summary>
    /// A part with nothing to draw is allowed. Edits return quietly, and the getters answer null,
    /// an empty list or a colour of all zeros, so callers have to expect those values.
    /// </summary>
    [Fact]
    public void Without_a_renderer_the_mesh_operations_do_nothing_and_answer_empty()
    {
        var kind = new Node("bare").AddComponent<ExperienceEntityModelPartsMeshData>();
        kind.SetColor(1, 0, 0, 1, false);
        kind.SetMaterial(3, new Material(ShaderNames.Lit));
        kind.SetMaterials(3, new[] { new Material(ShaderNames.Lit) });
        kind.ResetMatToDefault();
        kind.SetMainTexturedata(new Texture2D(1, 1), null);
        kind.ResetModelTexture();
        Assert.Null(kind.GetMaterial());
        Assert.Empty(kind.GetModelProperties());
        Assert.Equal(new Color(0, 0, 0, 0), kind.GetColor());
        Assert.Null(kind.GetMainTexture());
    }
}
