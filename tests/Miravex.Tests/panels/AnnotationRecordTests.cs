/*
 * Checks that an annotation and its saved record agree in both directions: SetAnnotationObject
 * applies a record to the label or card, and GetAnnotationObject writes one back. Each test opens
 * its own AnnotationScene, attaches an annotation of some type to an object, and either applies
 * what Record builds or reads the defaults of a new label. Round trips are compared as JSON text,
 * while other tests look at the texts, colours, sizes and sprites that the label actually shows.
 * No editor panel or undo history takes part.
 */
using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.Panels;

public class AnnotationRecordTests
{
    /// <summary>
    /// An 8 × 8 PNG of one colour as Base64; the test of what a card shows expects that size of its
    /// sprite.
    /// </summary>
    private static readonly string Picture = Convert.ToBase64String(TextureImages.EncodeToPng(Texture2D.Solid(new Color(0.2f, 0.6f, 0.3f), 8)));

    private static ExpColor C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// Leaves the position offset unset, matching the null that GetAnnotationObject writes, so the
    /// JSON of both sides can be equal.
    /// </summary>
    private static ObjectTransformPropertyDefinition Pose(Vector3 p, Vector3 euler, Vector3 scale) => new()
    {
        ObjectTransformPosition = new VectorParamDefinition(p),
        ObjectTransformRotation = new VectorParamDefinition(euler),
        ObjectTransformScale = new VectorParamDefinition(scale),
    };

    /// <summary>A record as this system writes one of its type: the card members only for cards, the heading and
    /// picture only for type 2.</summary>
    private static ExpAnnotationObjectData Record(int type)
    {
        var style = new ExpAnnotationStyleData { LableType = type, LableTextColor = C(0.1f, 0.2f, 0.3f), LableBGColor = C(0.9f, 0.8f, 0.7f, 0.5f) };
        if (type >= 1)
        {
            // These values differ from a new card's page of 1200 × 800 at (0, 400), so a member
            // ignored on loading would show. The button's two sizes differ from each other, so
            // swapping them would show too.
            style.LableWidth = 900; style.LableHeight = 500; style.LableXPosition = -50; style.LableYPosition = 300;
            style.LableOperatorButtonWidth = 140; style.LableOperatorButtonHeight = 120;
        }
        if (type == 2)
        {
            style.LableHeadingTextColor = C(1, 1, 0);
            style.LableHeadingBGColor = C(0, 0.3f, 0.6f);
            style.LableTextureData = Picture;
        }
        // The id is new on every call, so a test has to keep the record it means to compare with.
        // Only type 0 carries an offset other than zero.
        return new ExpAnnotationObjectData
        {
            ActiveAnnotationId = "MiravexAnnotation_" + Guid.NewGuid(),
            ActiveAnnotationName = "Annotation_Scene12345",
            AnnotationTextContent = new ExpText { ExpTextValue = "Filter" },
            AnnotationHeadingTextContent = type == 2 ? new ExpText { ExpTextValue = "Service" } : null,
            AnnotationLabelOffest = type == 0 ? new VectorParamDefinition(120, -40, 0) : new VectorParamDefinition(0, 0, 0),
            ActiveAnnotationObjectTransformProperties = Pose(new Vector3(0.25f, 0.5f, -0.75f), new Vector3(10, 20, 30), new Vector3(1, 2, 1)),
            ActiveAnnotationStyleData = style,
        };
    }

    private static string Json(ExpAnnotationObjectData record)
    {
        Assert.True(ExperienceDocument.TryWrite(record, out var json, out var error), error);
        return json;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_record_applied_to_a_new_annotation_of_its_type_is_written_back_the_same(int type)
    {
        using var s = new AnnotationScene();
        var record = Record(type);
        // through the document's own reader, as a loaded experience hands it over
        Assert.True(ExperienceDocument.TryRead<ExpAnnotationObjectData>(Json(record), out var read, out var error), error);
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), type);
        a.SetAnnotationObject(read);
        s.Step();
        var back = a.GetAnnotationObject();
        // Euler angles come back through a rotation: equal within float error, then the rest exactly
        var turn = back.ActiveAnnotationObjectTransformProperties;
        AnnotationScene.Near(record.ActiveAnnotationObjectTransformProperties.ObjectTransformRotation.ToVectorData(), turn.ObjectTransformRotation.ToVectorData(), 1e-3f);
        // turn is part of back, so putting the original rotation into it changes what Json(back)
        // writes; without this, a rounding difference in the angles would fail the exact
        // comparison.
        turn.ObjectTransformRotation = record.ActiveAnnotationObjectTransformProperties.ObjectTransformRotation;
        Assert.Equal(Json(record), Json(back));
    }

    [Fact]
    public void The_label_and_card_show_what_a_record_holds()
    {
        using var s = new AnnotationScene();
        var label = s.Annotate(AnnotationScene.Object("A", Vector3.zero), 0);
        label.SetAnnotationObject(Record(0));
        Assert.Equal("Filter", label.LabelReference.PrefabTEXT.text);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), label.LabelReference.PrefabTEXT.color);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), label.LabelReference.BackgroundImage.color);
        Assert.Equal(new Vector3(120, -40, 0), label.offset);

        var cardAnnotation = s.Annotate(AnnotationScene.Object("B", Vector3.zero), 2);
        cardAnnotation.SetAnnotationObject(Record(2));
        var card = cardAnnotation.LabelReference3D;
        Assert.Equal(("Filter", "Service"), (card.GetLableData(), card.GetLableHeadingData()));
        // A card has its colours on the materials of its meshes, where the screen label has them
        // on its text and background image.
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), card.CardMesh.sharedMaterial.color);
        Assert.Equal(new Color(0, 0.3f, 0.6f), card.ExpandingCard.cardHeading.sharedMaterial.color);
        Assert.Equal(new Color(1, 1, 0), card.PrefabHeadingTEXT.faceMaterial.color);
        Assert.Equal((8, 8), (card.ProductTexure.sprite.texture.width, card.ProductTexure.sprite.texture.height));
        Assert.Equal(new Vector2(900, 500), card.ExpandingCard.pageSize);
        Assert.Equal(new Vector2(-50, 300), card.ExpandingCard.pagePosition);
        // The button's height runs along local x and its width along local z, so the record's
        // width 140 and height 120 appear here as (120, 140).
        Assert.Equal((120f, 140f), (card.PlusButton.localScale.x, card.PlusButton.localScale.z));
        // applied without animating: the closed card stays closed
        Assert.False(card.ExpandingCard.startAnim);
        AnnotationScene.Near(new Vector3(0.25f, 0.5f, -0.75f), cardAnnotation.transform.localPosition);
        AnnotationScene.Near(new Vector3(10, 20, 30), cardAnnotation.transform.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void A_new_label_saves_type_0_no_card_members_no_heading_and_the_looks_it_shows()
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(AnnotationScene.Object("Engine", new Vector3(1, 2, 3)), 0);
        var r = a.GetAnnotationObject();
        var style = r.ActiveAnnotationStyleData;
        Assert.Equal(0, style.LableType);
        // A screen label has no page or plus button, so these members stay at zero.
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (style.LableWidth, style.LableHeight, style.LableXPosition, style.LableYPosition,
            style.LableOperatorButtonWidth, style.LableOperatorButtonHeight));
        Assert.Equal((0f, 0f, 0f), (r.AnnotationLabelOffest.x, r.AnnotationLabelOffest.y, r.AnnotationLabelOffest.z));
        Assert.Null(r.AnnotationHeadingTextContent);
        Assert.Null(style.LableTextureData);
        Assert.Null(r.ActiveAnnotationDisplayOptions);
        Assert.Null(r.ActiveAnnotationObjectTransformProperties.ObjectTransformPositionOffset);
        Assert.Equal("Label", r.AnnotationTextContent.ExpTextValue);
        Assert.StartsWith("MiravexAnnotation_", r.ActiveAnnotationId);

        // what was saved comes back looking as it did: a loaded label is not turned invisible
        var shown = (a.LabelReference.PrefabTEXT.color, a.LabelReference.BackgroundImage.color);
        Assert.Equal(shown, (style.LableTextColor.ToColor(), style.LableBGColor.ToColor()));
        var again = s.Annotate(AnnotationScene.Object("Copy", Vector3.zero), 0);
        // The copy is turned red first. Otherwise a record that was never applied would pass,
        // since two new labels start out with the same looks.
        again.LabelReference.SetColorData(Color.red);
        again.SetAnnotationObject(r);
        Assert.Equal(shown, (again.LabelReference.PrefabTEXT.color, again.LabelReference.BackgroundImage.color));
    }

    [Fact]
    public void A_new_card_of_type_1_saves_its_page_and_plus_button_but_no_heading_or_picture()
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), 1);
        var style = a.GetAnnotationObject().ActiveAnnotationStyleData;
        Assert.Equal(1, style.LableType);
        Assert.Equal((1200f, 800f, 0f, 400f), (style.LableWidth, style.LableHeight, style.LableXPosition, style.LableYPosition));
        var plus = a.LabelReference3D.PlusButton.localScale;
        // Width is taken from z and height from x. The expected values are read from the button
        // itself, so a change to its default size does not break the test.
        Assert.Equal((plus.z, plus.x), (style.LableOperatorButtonWidth, style.LableOperatorButtonHeight));
        Assert.Null(a.GetAnnotationObject().AnnotationHeadingTextContent);
        Assert.Null(style.LableHeadingTextColor);
        Assert.Null(style.LableTextureData);
    }

    [Fact]
    public void A_card_record_without_heading_loads_a_card_without_heading_text()
    {
        using var s = new AnnotationScene();
        var record = Record(2);
        // The record stays type 2 and keeps its heading colours; only the text is gone. It must
        // come back as null when saved, not as a text object with nothing in it.
        record.AnnotationHeadingTextContent = null;
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), 2);
        a.SetAnnotationObject(record);
        Assert.Equal("", a.LabelReference3D.GetLableHeadingData());
        Assert.Null(a.GetAnnotationObject().AnnotationHeadingTextContent);
    }

    [Fact]
    public void Empty_headings_and_pictures_are_ignored_and_a_picture_that_cannot_be_read_leaves_the_one_shown()
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), 2);
        // A heading and a picture are set first, so that ignoring the empty values can be told
        // apart from having nothing to lose.
        a.UpdateHeadingData("Service");
        a.UpdateTextureData(Picture);
        var shown = a.LabelReference3D.ProductTexure.sprite;
        a.UpdateHeadingData("");
        a.UpdateTextureData("");
        Assert.Equal(("Service", Picture), (a.AnnottaionHeadingText, a.AnnotationTextureData));

        // Two ways of being unreadable: text that is not valid Base64, and valid Base64 whose
        // three bytes are no image.
        a.LabelReference3D.SetLableTexure("not an image");
        a.LabelReference3D.SetLableTexure(Convert.ToBase64String(new byte[] { 1, 2, 3 }));
        // a picture text past the card's cap is refused before anything of its size is decoded
        var said = new List<string>();
        // The lock guards the list in case a line is logged from another thread during the test.
        void Sink(LogLevel level, string line) { lock (said) said.Add(line); }
        Log.AddSink(Sink);
        // Four Base64 characters decode to three bytes, so this text decodes to (cap / 3 + 2) × 3
        // bytes. The 2 outweighs what the division rounds off: a cap of 11 would give 20
        // characters and 15 bytes. The sink is removed in the finally block because the log is
        // shared with other tests.
        try { a.LabelReference3D.SetLableTexure(new string('A', (int)(LabelUIHandler3D.MaxPictureBytes / 3 + 2) * 4)); }
        finally { Log.RemoveSink(Sink); }
        // The unchanged sprite alone would not show which check refused the text, since these
        // bytes are no image either; the logged line shows that it was the size cap.
        Assert.Contains(said, l => l.Contains("larger than the " + LabelUIHandler3D.MaxPictureBytes, StringComparison.Ordinal));
        Assert.Same(shown, a.LabelReference3D.ProductTexure.sprite);
        // SetLableTexure works on the card alone, so the annotation's stored picture is untouched
        // throughout.
        Assert.Equal(Picture, a.AnnotationTextureData);
    }

    [Fact]
    public void A_preview_colour_shows_on_the_label_but_is_not_saved()
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), 0);
        var saved = a.AnnotationDataTextColor;
        // The second argument decides whether the colour is kept: false changes only what the
        // label shows, true also changes what is saved.
        a.UpdateLableDataTextColor(Color.red, false);
        Assert.Equal(Color.red, a.LabelReference.PrefabTEXT.color);
        Assert.Equal(saved, a.GetAnnotationObject().ActiveAnnotationStyleData.LableTextColor.ToColor());
        a.UpdateLableDataTextColor(Color.blue, true);
        Assert.Equal(Color.blue, a.GetAnnotationObject().ActiveAnnotationStyleData.LableTextColor.ToColor());
    }

    /// <summary>
    /// One type above the card types used here and one below zero, so both sides of the template
    /// lookup are tried.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_label_type_without_a_card_template_makes_no_card_and_keeps_its_record(int type)
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(AnnotationScene.Object("Engine", Vector3.zero), type);
        Assert.False(a.LabelReference3D);
        // A card record is given the unknown type, so loading has to cope with page and button
        // values that have no card to go to. Type and text must survive, or saving the experience
        // again would lose the label.
        var record = Record(1);
        record.ActiveAnnotationStyleData.LableType = type;
        a.SetAnnotationObject(record);
        s.Step();
        var back = a.GetAnnotationObject();
        Assert.Equal((type, "Filter"), (back.ActiveAnnotationStyleData.LableType, back.AnnotationTextContent.ExpTextValue));
    }
}
