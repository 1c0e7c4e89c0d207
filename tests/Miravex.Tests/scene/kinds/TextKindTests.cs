/*
 * Tests the 3D text component: its settings record, the look it takes from the library, and the
 * box colliders that make it pressable. A library is instantiated before each test, because the
 * text component finds it in the scene. Setters write to the settings record and to the text
 * component together, while letters and colliders follow only when the host steps, so tests that
 * read those step first. Copies must own their record, text and colliders, although the colour
 * object is shared until one of them sets a colour.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Counts the presses that reach its object.</summary>
public sealed class PressCounter : Component, IColliderPointerDownHandler
{
    public readonly List<RaycastHit> Hits = new();
    public void OnColliderPointerDown(RaycastHit hit) => Hits.Add(hit);
}

public class TextKindTests : SceneTestBase
{
    private readonly CrossApplicationLibrary _library;

    /// <summary>
    /// Runs before each test body, so that the library is already in the scene when a text first
    /// looks for it.
    /// </summary>
    public TextKindTests() => _library = EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build()).GetComponent<CrossApplicationLibrary>();

    /// <summary>
    /// Null settings ask for the defaults. The step at the end lets the layout run, so letters and
    /// colliders exist by the time a test gets the component.
    /// </summary>
    private CrossApplicationExperienceEntityTextMesh NewText(ExpMeshText settings = null)
    {
        var kind = EngineObject.Instantiate(ExperienceObjectTemplates.TextMesh()).GetComponent<CrossApplicationExperienceEntityTextMesh>();
        kind.InitTextMesh(settings);
        Host.Step();
        return kind;
    }

    private static TextMesh3D TextOf(CrossApplicationExperienceEntityTextMesh kind) => kind.GetComponent<TextMesh3D>();

    [Fact]
    public void A_text_made_without_settings_shows_the_defaults_from_the_library()
    {
        var kind = NewText();
        var text = TextOf(kind);

        Assert.Equal("Enter Text", text.text);
        Assert.Equal(0.5f, text.fontSize);
        Assert.Same(_library.MiravexPlatformTextMeshFont(2), text.font);
        Assert.Same(_library.MiravexPlatformTextMeshFilter(0), text.letterTemplate);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.Same(text.faceMaterial, text.sideMaterial);
        // The text draws with a copy of library material 14, so recolouring a text leaves the
        // library alone. The copy keeps the name, which is how it is recognised on the next line.
        Assert.NotSame(_library.GetMaterial(14), text.faceMaterial);
        Assert.Equal(_library.GetMaterial(14).name, text.faceMaterial.name);
        Assert.Equal(new Color(0f, 0.4f, 0.9f, 1f), text.faceMaterial.color);
        // "Enter Text" has ten characters, but the space makes no letter object, which leaves
        // nine.
        Assert.Equal(9, text.letters.Count);

        var saved = kind.GetExpMeshTextProperties();
        Assert.Equal(("Enter Text", 0.5f, 14, 0, 2, 4, 1f), (saved.ExpMeshTextValue, saved.ExpTextFontSize, saved.ExpMeshTextMaterialIndex,
            saved.ExpTextFontFilterIndex, saved.ExpTextFontIndex, saved.ExpTextAlignmentAnchorIndex, saved.ExpTextSpaceMultipler));
        // The saved record points to the same colour object as the live one, so the colour must be
        // changed by replacing that object, not by editing it.
        Assert.Same(kind.ExpMeshTextDetails.ExpMeshTextColor, saved.ExpMeshTextColor);
        Assert.Null(saved.ExpMeshTextId);
    }

    /// <summary>
    /// Letters and fonts fall back to entry 0, but a material index outside the library leaves the
    /// present material in place. The second row needs 81 to be past the end: a library with more
    /// materials would turn it into a valid index.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, 99)]
    [InlineData(3, -5, 81)]
    public void Indices_outside_the_library_give_entry_0_for_letters_and_fonts_and_keep_the_materials(int filter, int font, int material)
    {
        var kind = NewText();
        var before = TextOf(kind).faceMaterial;
        var settings = CrossApplicationExperienceEntityTextMesh.getDefaultMeshTextData();
        settings.ExpTextFontFilterIndex = filter;
        settings.ExpTextFontIndex = font;
        settings.ExpMeshTextMaterialIndex = material;

        kind.setDymanicTextElement(settings);

        var text = TextOf(kind);
        Assert.Same(_library.MiravexPlatformTextMeshFilter(0), text.letterTemplate);
        Assert.Same(_library.MiravexPlatformTextMeshFont(0), text.font);
        Assert.Same(before, text.faceMaterial);
        // The record passed in is kept as it is, bad indices included; the fallbacks affect only
        // what is drawn.
        Assert.Same(settings, kind.ExpMeshTextDetails);
    }

    [Fact]
    public void Choosing_a_material_takes_its_colour_and_a_see_through_colour_fades_the_face()
    {
        var kind = NewText();
        // Looked up by name so that the test survives a reordering of the library.
        int gold = _library.CrossApplicationMaterialShaderLibrary.FindIndex(m => m.name == "Gold");
        kind.SetFontMaterial(gold);

        var text = TextOf(kind);
        Assert.Equal(gold, kind.ExpMeshTextMaterialIndex);
        Assert.Equal(_library.GetMaterial(gold).color, kind.GetTextColor());
        Assert.Same(LibraryTextures.BrushedMetal, text.faceMaterial.mainTexture);
        Assert.False(BlendState.Of(text.faceMaterial).Blended);

        var colourRecord = kind.ExpMeshTextDetails.ExpMeshTextColor;
        kind.SetTextColor(1f, 0f, 0f, 0.5f);
        // A colour change puts in a new colour object. Copied and saved records may hold the old
        // one, and editing it would change their colour as well.
        Assert.NotSame(colourRecord, kind.ExpMeshTextDetails.ExpMeshTextColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), text.faceMaterial.color);
        Assert.True(BlendState.Of(text.faceMaterial).Blended);
        Assert.Equal(1f, _library.GetMaterial(gold).color.a); // the library's material stays as it was

        kind.SetTextColor(0f, 1f, 0f, 1f);
        // Going back to full alpha must switch blending off again: 1 gives opaque, 0.5 gives
        // blended, 1 gives opaque.
        Assert.False(BlendState.Of(text.faceMaterial).Blended);

        // An index with no material is still written to the record, while the face keeps the green
        // set just before.
        kind.SetFontMaterial(500);
        Assert.Equal(500, kind.ExpMeshTextMaterialIndex);
        Assert.Equal(new Color(0, 1, 0, 1), text.faceMaterial.color);
    }

    [Fact]
    public void Setters_change_the_record_last_applied_and_the_text()
    {
        var kind = NewText();
        // Taken before the setters run and read after them, so the setters must edit this record
        // in place; a replaced record would still show the old values here.
        var record = kind.ExpMeshTextDetails;
        kind.setTextContent("Hello");
        kind.SetFontSize(0.8f);
        kind.SetTextAlignment(6);
        kind.SetCharacterSpace(1.5f);
        kind.ApplyFont(1);
        kind.SetFontFilter(2);

        var text = TextOf(kind);
        // No step has run since the setters, so the new layout is only marked as due. Several
        // changes in one frame can then share a single layout.
        Assert.True(text.needsLayout);
        Assert.Equal(("Hello", 0.8f, 6, 1.5f, 1, 2), (record.ExpMeshTextValue, record.ExpTextFontSize, record.ExpTextAlignmentAnchorIndex,
            record.ExpTextSpaceMultipler, record.ExpTextFontIndex, record.ExpTextFontFilterIndex));
        Assert.Equal(("Hello", 0.8f, TextAnchor.LowerLeft, 1.5f), (text.text, text.fontSize, text.alignment, text.characterSpacing));
        Assert.Same(_library.MiravexPlatformTextMeshFont(1), text.font);
        Assert.Same(_library.MiravexPlatformTextMeshFilter(2), text.letterTemplate);
        Assert.Equal((0.8f, 6, 1.5f, 1, 2, "Hello"), (kind.GetFontSize(), kind.GetTextAlignment(), kind.GetCharacterSpace(), kind.getFontIndex(), kind.getFontFilter(), kind.getTextContent()));
    }

    /// <summary>
    /// Nothing is created on demand: the setters leave the record null and add no text component.
    /// The getters answer fixed values, among them size 0.1, spacing 1 and material 14.
    /// </summary>
    [Fact]
    public void Without_a_text_component_getters_answer_their_fallbacks_and_setters_do_nothing()
    {
        var kind = new Node("bare").AddComponent<CrossApplicationExperienceEntityTextMesh>();
        kind.SetFontSize(3f);
        kind.SetTextColor(1, 0, 0, 1);
        kind.setDymanicTextElement(CrossApplicationExperienceEntityTextMesh.getDefaultMeshTextData());
        Assert.Null(kind.ExpMeshTextDetails);
        Assert.Equal((0.1f, 0, 1f, 0, 0, 14), (kind.GetFontSize(), kind.GetTextAlignment(), kind.GetCharacterSpace(), kind.getFontIndex(), kind.getFontFilter(), kind.ExpMeshTextMaterialIndex));
        Assert.Null(kind.getTextContent());
        Assert.Equal(new Color(0, 0, 0, 0), kind.GetTextColor());
        Assert.Null(kind.GetComponent<TextMesh3D>());
    }

    [Fact]
    public void Letters_get_one_box_each_and_a_blank_text_keeps_one_box_over_its_rectangle()
    {
        var kind = NewText();
        var boxes = kind.GetComponents<BoxCollider>();
        Assert.Equal(9, boxes.Length);
        var text = TextOf(kind);
        // Boxes and letters are in the same order, so box i must be centred on letter i.
        for (int i = 0; i < boxes.Length; i++)
            Near(text.letters[i].GetComponent<MeshRenderer>().bounds.center, boxes[i].bounds.center);

        kind.setTextContent("   ");
        Host.Step();

        // Three spaces make no letters, so the box takes the rectangle of the text instead and is
        // 0.01 deep. That keeps a blank text pressable.
        var rect = text.textRect;
        var first = kind.GetComponents<BoxCollider>()[0];
        Near(new Vector3(rect.center.x, rect.center.y, 0), first.center);
        Near(new Vector3(rect.width, rect.height, 0.01f), first.size);
        Assert.True(rect.width > 0f && rect.height > 0f);
        Near(Vector3.zero, first.bounds.center); // centred on the object by the middle anchor
    }

    [Fact]
    public void A_blank_text_without_a_box_collider_gets_none()
    {
        // Put together by hand so that it starts without a box collider, which the blank-text case
        // then has to leave as it is.
        var node = Node.NewTemplate("text");
        var fitter = node.AddComponent<CustomColliderUtil>();
        node.AddComponent<CrossApplicationExperienceEntityTextMesh>().m_AutoTextMeshColliderSizeHandler = fitter;
        var kind = EngineObject.Instantiate(node).GetComponent<CrossApplicationExperienceEntityTextMesh>();
        var settings = CrossApplicationExperienceEntityTextMesh.getDefaultMeshTextData();
        settings.ExpMeshTextValue = "";
        kind.InitTextMesh(settings);
        Host.Step();
        Assert.Null(kind.GetComponent<Collider>());
    }

    [Fact]
    public void A_press_through_the_camera_reaches_the_text_on_one_of_its_letters()
    {
        var cam = new Node("camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var kind = NewText();
        var presses = kind.node.AddComponent<PressCounter>();
        // Aims at the middle of a letter rather than of the text, because with one box per letter
        // the text's middle could fall in a gap.
        var letter = TextOf(kind).letters[0].GetComponent<MeshRenderer>().bounds.center;

        var onLetter = cam.WorldToScreenPoint(letter);
        Host.PointerDown(new Vector2(onLetter.x, onLetter.y));
        Host.PointerUp();
        // 1.5 units up is three times the font size of 0.5, well clear of the letter boxes, so
        // this second press must add no hit.
        var above = cam.WorldToScreenPoint(letter + Vector3.up * 1.5f);
        Host.PointerDown(new Vector2(above.x, above.y));
        Host.PointerUp();

        var hit = Assert.Single(presses.Hits);
        Assert.Same(kind.node, hit.node);
        // The camera stands 5 units in front of the text, so a hit on a letter lies close to 5;
        // the margin allows for the letter's depth and the slanted ray.
        Assert.True(hit.distance > 4.5f && hit.distance < 5.5f);
    }

    [Fact]
    public void A_copied_text_takes_a_copy_of_the_settings_and_updates_its_own_colliders()
    {
        var original = NewText();
        var copy = EngineObject.Instantiate(original.node).GetComponent<CrossApplicationExperienceEntityTextMesh>();
        // The copy's reference must lead to its own text component; if it still led to the
        // original's, setters on the copy would change the original.
        Assert.NotSame(original.GetComponent<TextMesh3D>(), copy.m_TextMeshDynamicTextElement);
        // Copies the settings one level deep: the record is new, but the colour object inside it
        // is the same one, which holds only as long as colours are replaced and not edited.
        copy.DuplicateTextMesh(original.ExpMeshTextDetails);
        Assert.NotSame(original.ExpMeshTextDetails, copy.ExpMeshTextDetails);
        Assert.Same(original.ExpMeshTextDetails.ExpMeshTextColor, copy.ExpMeshTextDetails.ExpMeshTextColor);

        copy.setTextContent("Copy");
        Host.Step();
        // "Copy" has four letters and so four boxes, while the original keeps its nine, which
        // shows that each collider fitter works on its own object.
        Assert.Equal(4, copy.GetComponents<BoxCollider>().Length);
        Assert.Equal(9, original.GetComponents<BoxCollider>().Length);
        Assert.Equal("Enter Text", original.ExpMeshTextDetails.ExpMeshTextValue);

        copy.SetTextColor(1, 0, 0, 1);
        Assert.NotEqual(TextOf(copy).faceMaterial.color, TextOf(original).faceMaterial.color);
    }
}
