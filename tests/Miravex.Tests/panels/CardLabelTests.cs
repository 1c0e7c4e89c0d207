/*
 * Exercises the 3D label card that belongs to an annotation, both by pressing its button and by
 * changing the annotation. Card builds an annotated object and returns its label; the tests then
 * call the annotation's Update methods and check that the value reaches the card and is also kept
 * in the annotation. Opening and closing are animations, so final sizes are read only after
 * RunUntil has seen startAnim turn false. The picture tests put a fake into the static
 * Gallery.Picker, which Dispose clears again, and use files in a temporary folder made for each
 * test.
 */
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Shapes;
using Miravex.Platform.UI;
using static Miravex.Tests.Panels.AnnotationScene;

namespace Miravex.Tests.Panels;

public sealed class CardLabelTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-card-" + Guid.NewGuid().ToString("N"));

    public CardLabelTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The picker is static and would outlive the test; the test that runs without a gallery
        // depends on finding none.
        Gallery.Picker = null;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Records what was asked and keeps the callback instead of calling it, so a test decides when
    /// to answer and can answer several times for one request.
    /// </summary>
    private sealed class Picker : IGalleryPicker
    {
        public (string title, string mime) Asked;
        public Action<string> Answer;
        public void PickImage(string title, string mimeType, Action<string> picked) { Asked = (title, mimeType); Answer = picked; }
    }

    /// <summary>
    /// Not the opposite of MeshesHidden: a card with only some of its pieces enabled fails both, so
    /// a half-switched card cannot pass as either state.
    /// </summary>
    private static bool MeshesShown(LabelUIHandler3D card) =>
        card.CardMesh.enabled && card.CardEdges.All(e => e.enabled) && card.CardCorners.All(c => c.enabled);

    private static bool MeshesHidden(LabelUIHandler3D card) =>
        !card.CardMesh.enabled && card.CardEdges.All(e => !e.enabled) && card.CardCorners.All(c => !c.enabled);

    /// <summary>
    /// Steps once before handing out the label, so that the new annotation has been through a frame
    /// when a test starts to work on its card.
    /// </summary>
    private static LabelUIHandler3D Card(AnnotationScene s, int type, out Annotation a)
    {
        a = s.Annotate(Object("Engine", Vector3.zero), type);
        s.Step();
        return a.LabelReference3D;
    }

    [Fact]
    public void A_press_opens_the_card_into_its_page_and_the_next_closes_it_into_the_button()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 2, out _);
        var c = card.ExpandingCard;
        // A card starts closed: its pieces are disabled, its text is inactive and its size is the
        // closed square.
        Assert.True(MeshesHidden(card));
        Assert.False(card.PrefabTEXT.node.activeSelf);
        Assert.Equal(new Vector2(LabelUIHandler3DLayout.ClosedSize, LabelUIHandler3DLayout.ClosedSize), c.cardSize);

        card.LableShowAllinfo.Press();
        Assert.True(card.interactable);
        // Read before any step, so the pieces and texts appear with the press itself and only the
        // growth is spread over frames.
        Assert.True(MeshesShown(card));
        Assert.True(card.PrefabTEXT.node.activeSelf && card.PrefabHeadingTEXT.node.activeSelf && card.ProductTexure.node.activeSelf);
        Assert.False(c.cardHeading.enabled); // the heading strip waits for the page
        // RunUntil gives up after 300 frames and the assert then fails, so an animation that never
        // ends cannot hang the test.
        Assert.True(s.Ui.Host.RunUntil(() => !c.startAnim, 300));
        Assert.Equal(1200f, c.currentRect.width, 3);
        Assert.True(c.cardHeading.enabled);
        // Half of the page height of 800, which puts the lower edge of the open page at the height
        // where the closed button sits.
        Near(new Vector3(0, 400, 0), c.transform.localPosition);
        // The centre piece fills what the 64-wide corners leave: 1200 - 128 = 1072 across and 800
        // - 128 = 672 down.
        Near(new Vector3(1200 - 2 * 64, 800 - 2 * 64, 1), c.cardCenter.localScale);
        Assert.Equal(96f, c.cardCorners[0].GetComponent<SuperellipseCorner>().superness);
        // the top right corner piece ends in the page's top right corner
        Near(new Vector3(600 - 64, 400 - 64, 0), c.cardCorners[0].localPosition);

        card.LableShowAllinfo.Press();
        Assert.False(card.interactable);
        // Closing runs in a different order from opening: texts and heading strip go at once,
        // while the card's pieces stay until the animation has ended.
        Assert.False(card.PrefabTEXT.node.activeSelf);
        Assert.False(c.cardHeading.enabled);
        Assert.True(MeshesShown(card)); // until the closing ends
        Assert.True(s.Ui.Host.RunUntil(() => !c.startAnim, 300));
        Assert.Equal(LabelUIHandler3DLayout.ClosedSize, c.currentRect.width, 3);
        Assert.True(MeshesHidden(card));
        Near(Vector3.zero, c.transform.localPosition);
    }

    [Fact]
    public void A_click_on_the_cards_button_in_the_scene_opens_it()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 1, out _);
        card.Offset = new Vector3(0.5f, 0.5f, 0); // within the camera's view
        s.Step();
        // Projects the button to screen coordinates and clicks there, so the press has to find its
        // way through the scene instead of being called directly.
        var at = s.Camera.WorldToScreenPoint(card.PlusButton.position);
        s.Ui.Host.Click(new Platform.Vector2(at.x, at.y));
        Assert.True(card.interactable);
        Assert.Equal(1, card.ExpandingCard.animationActive);
        // beside the button the press reaches nothing
        s.Ui.Host.Click(new Platform.Vector2(at.x + 60, at.y));
        // A second press on the button would have closed the card, so its still being open proves
        // that the click 60 pixels aside missed.
        Assert.True(card.interactable);
    }

    [Fact]
    public void A_new_page_width_from_the_panel_opens_the_card_to_it_and_keeps_it_in_the_annotation()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 1, out var a);
        // Nobody presses the button here; the width update alone sets the card opening.
        a.UpdateLableWidth(900, true);
        Assert.True(MeshesShown(card));
        Assert.Equal(1, card.ExpandingCard.animationActive);
        Assert.True(s.Ui.Host.RunUntil(() => !card.ExpandingCard.startAnim, 300));
        Assert.Equal(900f, card.ExpandingCard.currentRect.width, 3);
        Assert.Equal(900f, a.AnnotationWidth);

        // a page far aside still ends opening, though its width measured between its two edges misses 333.3 by a little
        a.UpdateLableWidth(333.3f, false);
        // Near 1000 neighbouring floats lie about 0.00006 apart, near 333 about 0.00003, so the
        // difference of two edges out there may not land exactly on 333.3. The end of the
        // animation therefore needs a tolerance, as a test for equality could run forever.
        a.UpdateLablePositionx(1000f, true);
        Assert.True(s.Ui.Host.RunUntil(() => !card.ExpandingCard.startAnim, 300), "the opening never ends");
        Assert.Equal(1000f, a.AnnotationLablepositionx);
    }

    [Fact]
    public void The_heading_strip_takes_30_percent_of_the_page_inside_its_corners()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 2, out var a);
        var strip = card.HeadingMesh;
        // 240 is 30 percent of the page height of 800, and the width of 1116 is what remains after
        // 20 and 64 are taken off.
        Near(new Vector3(1200 - 20 - 64, 240, 1), strip.localScale);
        Assert.Equal(250f, strip.localPosition.y, 3);
        a.UpdateLableHeight(500, false);
        Near(new Vector3(1200 - 20 - 64, 150, 1), strip.localScale);
        // In both cases the strip's y is its own height plus 10: 240 gives 250, and 150 gives 160.
        // The new height changes the strip although the card has not been opened.
        Assert.Equal(160f, strip.localPosition.y, 3);
        Assert.Equal(500f, a.AnnotationHeight);
    }

    [Fact]
    public void The_texts_fit_their_boxes_and_a_long_body_breaks_into_lines()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 2, out var a);
        a.UpdateAnnoatationData("Lift the cover here to reach the air filter");
        a.UpdateHeadingData("Service");
        // The line breaks are put only into the shown text; GetLableData still returns the body as
        // it was given, so breaks made for one page width do not get into the data.
        Assert.Equal("Lift the cover here to reach the air filter", card.GetLableData());
        Assert.Contains('\n', card.PrefabTEXT.text);
        Assert.True(card.PrefabTEXT.fontSize <= LabelUIHandler3D.ShownInfoMaxFontSize);
        var body = card.PrefabTEXT.textRect;
        Assert.True(body.width <= 1200 / 2f, $"the body is {body.width} wide");
        Assert.True(card.PrefabHeadingTEXT.fontSize > card.PrefabTEXT.fontSize);
        Assert.DoesNotContain('\n', card.PrefabHeadingTEXT.text);

        // with fitting off a longer text keeps the size; on again, it fits once more
        card.SetLableShowInfo(false);
        float size = card.PrefabTEXT.fontSize;
        // Four times the text would need a smaller size, so an unchanged size shows that fitting
        // is really off.
        a.UpdateAnnoatationData(string.Join(" ", Enumerable.Repeat("Lift the cover here to reach the air filter", 4)));
        Assert.Equal(size, card.PrefabTEXT.fontSize);
        // Turning fitting on fits the text already there, without another text update.
        card.SetLableShowInfo(true);
        Assert.True(card.PrefabTEXT.fontSize < size);
    }

    [Fact]
    public void The_plus_buttons_width_is_its_scale_along_z_and_its_height_along_x()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 1, out var a);
        var y = card.PlusButton.localScale.y;
        a.UpdatePlusButtonWidth(90);
        a.UpdatePlusButtonHeight(70);
        // The two sizes differ so that swapped axes would fail, and y has to keep the value it had
        // before.
        Near(new Vector3(70, y, 90), card.PlusButton.localScale);
        Assert.Equal((90f, 70f), (a.AnnotationplusButtonWidth, a.AnnotationplusButtonHeight));
    }

    [Fact]
    public void A_picture_from_the_gallery_becomes_the_cards_picture_and_is_kept_as_the_files_text()
    {
        using var s = new AnnotationScene();
        var picker = new Picker();
        Gallery.Picker = picker;
        var card = Card(s, 2, out var a);
        var placeholder = card.ProductTexure.sprite;

        // Only sends the request; the picture does not change until the picker answers.
        a.UpdateLableTexture();
        Assert.Equal(("Select a PNG image", "image/png"), picker.Asked);
        // An empty path and a path to no file are both ignored, and the same request can still be
        // answered later.
        picker.Answer("");
        picker.Answer(Path.Combine(_folder, "missing.png"));
        Assert.Same(placeholder, card.ProductTexure.sprite);

        var corrupt = Path.Combine(_folder, "corrupt.png");
        // Begins with the first four bytes of the PNG signature but holds no image, so looking at
        // the start of the file is not enough: decoding has to fail quietly and leave the
        // placeholder and the empty text as they were.
        File.WriteAllBytes(corrupt, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        picker.Answer(corrupt);
        Assert.Same(placeholder, card.ProductTexure.sprite);
        Assert.Equal("", a.AnnotationTextureData);

        var file = Path.Combine(_folder, "picture.png");
        var bytes = TextureImages.EncodeToPng(Texture2D.Solid(Color.blue, 30));
        File.WriteAllBytes(file, bytes);
        picker.Answer(file);
        Assert.Equal(30, card.ProductTexure.sprite.texture.width);
        // The kept text is Base64 of the file's own bytes, not of the picture encoded again, and
        // the same text goes into the annotation's exported data.
        Assert.Equal(Convert.ToBase64String(bytes), a.AnnotationTextureData);
        Assert.Equal(a.AnnotationTextureData, card.GetLableTexture());
        Assert.Equal(a.AnnotationTextureData, a.GetAnnotationObject().ActiveAnnotationStyleData.LableTextureData);
    }

    [Fact]
    public void A_picture_file_past_the_limit_is_refused_before_it_is_read()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 2, out var a);
        var huge = Path.Combine(_folder, "huge.png");
        // One byte past the limit is enough, and SetLength makes the file without writing that
        // much content.
        using (var f = File.Create(huge)) f.SetLength(LabelUIHandler3D.MaxPictureBytes + 1);
        var placeholder = card.ProductTexure.sprite;
        card.HandleLabelImagePickCallback(huge);
        Assert.Same(placeholder, card.ProductTexure.sprite);
        Assert.Equal("", a.AnnotationTextureData);
    }

    [Fact]
    public void Without_a_gallery_asking_for_a_picture_changes_nothing()
    {
        using var s = new AnnotationScene();
        var card = Card(s, 2, out var a);
        a.UpdateTextureData(Convert.ToBase64String(TextureImages.EncodeToPng(Texture2D.Solid(Color.red, 4))));
        var shown = card.ProductTexure.sprite;
        a.UpdateLableTexture();
        Assert.Same(shown, card.ProductTexure.sprite);
        // The picture stays on show while GetLableTexture returns empty text, so what the card
        // displays and what this method returns must not be treated as one state.
        Assert.Equal("", card.GetLableTexture());
    }
}
