/*
 * Checks the shared library of materials, letter templates and fonts, from its contents and index
 * look-ups to the ways other code gets hold of it. A helper builds a new template and instantiates
 * it, and each test then reads the component found on that instance. The tests pin positions in
 * the material list as well as its contents, because index look-ups and the hologram check work by
 * position. The last two tests reach the library from outside, by a catalogue label and by a text
 * component's search of the scene.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class LibraryTests : SceneTestBase
{
    /// <summary>
    /// Builds a new template on each call, so two calls give libraries with separate materials.
    /// Sharing shows only between instances copied from one another.
    /// </summary>
    private static CrossApplicationLibrary Library() =>
        EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build()).GetComponent<CrossApplicationLibrary>();

    [Fact]
    public void The_library_holds_the_default_text_material_the_holograms_and_a_palette_around_them()
    {
        var materials = Library().CrossApplicationMaterialShaderLibrary;
        Assert.True(materials.Count >= 75, $"only {materials.Count} materials");
        // Names have to be distinct because a material can be looked up by its name instead of its
        // index.
        Assert.Equal(materials.Count, materials.Select(m => m.name).Distinct().Count());

        Assert.Equal(new Color(0f, 0.4f, 0.9f, 1f), materials[14].color);
        Assert.Equal(ShaderNames.Lit, materials[14].shader);
        // Walks the whole list so that the index check and the shader must agree both ways: a
        // hologram shader at another index fails just as a plain shader at a hologram index does.
        for (int i = 0; i < materials.Count; i++)
        {
            bool hologram = CrossApplicationLibrary.IsHologramMaterialIndex(i);
            Assert.Equal(hologram, materials[i].shader == ShaderNames.Hologram);
            if (hologram)
            {
                Assert.True(BlendState.Of(materials[i]).Blended, materials[i].name);
                Assert.True(materials[i].color.a < 1f && materials[i].mainTexture != null, materials[i].name);
            }
        }
        Assert.Equal(new[] { 71, 72, 73, 74 }, Enumerable.Range(0, materials.Count).Where(CrossApplicationLibrary.IsHologramMaterialIndex));
        // see-through glass fades, textured and metal entries carry their pictures
        Assert.Contains(materials, m => m.shader == ShaderNames.Lit && BlendState.Of(m).Blended && m.color.a < 1f);
        Assert.True(materials.Count(m => m.mainTexture != null && m.shader == ShaderNames.Lit) >= 15);
    }

    /// <summary>
    /// The list of materials is longer than those of letters and fonts, so index 3 still finds a
    /// material but falls back to entry 0 of the other two, while index 2 is within all three.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(2, true, 2)]
    [InlineData(3, true, 0)]
    [InlineData(1000, false, 0)]
    public void Look_ups_outside_the_lists_give_no_material_and_entry_0_of_letters_and_fonts(int index, bool hasMaterial, int entry)
    {
        var library = Library();
        Assert.Equal(hasMaterial, library.GetMaterial(index) != null);
        Assert.Same(Text3DLibrary.Font(entry), library.MiravexPlatformTextMeshFont(index));
        Assert.Same(Text3DLibrary.LetterTemplate(entry), library.MiravexPlatformTextMeshFilter(index));
        Assert.Equal("Open Sans Bold", library.MiravexPlatformTextMeshFont(Text3DLibrary.DefaultFontIndex).Name);

        // The fallback to entry 0 needs an entry to fall back to: with empty lists the look-ups
        // answer null, even for index 0.
        var empty = new Node("empty").AddComponent<CrossApplicationLibrary>();
        Assert.Null(empty.GetMaterial(0));
        Assert.Null(empty.MiravexPlatformTextMeshFont(index));
    }

    [Fact]
    public void The_library_copies_share_the_materials_and_the_catalogue_serves_it_under_its_label()
    {
        var a = Library();
        var b = Library();
        Assert.NotSame(a.CrossApplicationMaterialShaderLibrary[0], b.CrossApplicationMaterialShaderLibrary[0]); // each template its own
        // Copying an instance copies its list but keeps the references in it, so both libraries
        // point to the same material objects and an edit through one would show in the other.
        var copy = EngineObject.Instantiate(a.node).GetComponent<CrossApplicationLibrary>();
        Assert.Same(a.CrossApplicationMaterialShaderLibrary[0], copy.CrossApplicationMaterialShaderLibrary[0]);

        var catalogue = CatalogueTemplates.RegisterReferencePackages(new ContentCatalogue());
        var locations = catalogue.LocationsOf("referencepackages_assets_crossapplicationlibrary");
        var location = Assert.Single(locations);
        var op = catalogue.InstantiateAsync(location.Key, Vector3.zero, Quaternion.identity);
        Assert.True(Host.RunUntil(() => op.IsDone, 100));
        Assert.NotNull(op.Result.GetComponent<CrossApplicationLibrary>());
    }

    [Fact]
    public void The_text_kind_finds_the_first_library_of_the_scene_on_first_use()
    {
        var kind = new Node("text").AddComponent<CrossApplicationExperienceEntityTextMesh>();
        // A look-up that finds nothing must not be remembered as the answer, or the library made
        // on the next line would stay unseen. Both properties then give the same instance.
        Assert.Null(kind.mCrossApplicationLibrary);
        var library = Library();
        Assert.Same(library, kind.mCrossApplicationLibrary);
        Assert.Same(library, kind.m_CrossApplicationLibrary);
    }
}
