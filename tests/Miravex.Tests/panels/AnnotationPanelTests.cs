/*
 * Drives the annotation editor panel through its handler and input fields, then checks the label's
 * own values, the undo history and the written record. A test usually calls Open to create and
 * select an annotation, applies entries of the Edits table or works the panel directly, and
 * compares Steps before and after. Handler and Panel lead to static state, so an edit lands on the
 * annotation opened last, whichever one is passed to Apply. xUnit builds a new instance for each
 * case, which gives it its own rig and temporary folder; Dispose takes both down and clears the
 * static gallery picker.
 */
using System.Globalization;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.UI;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>
/// The annotation panel in the editor: every edit of a screen label and of a card, what each records for undo
/// and how undo and redo take it back, the picture from the gallery, and an edited label through the document.
/// </summary>
public sealed class AnnotationPanelTests : IDisposable
{
    /// <summary>
    /// The sample experience is needed because the tests look up its objects by name, "Sun" and
    /// "Planet".
    /// </summary>
    private readonly EditorRig _rig = new(sample: true);
    /// <summary>
    /// The Guid keeps cases that run at the same time out of each other's folder, so a fixed file
    /// name such as "wide.png" cannot collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-panel-" + Guid.NewGuid().ToString("N"));

    public AnnotationPanelTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The picker is static: left in place, it would go on receiving the gallery requests of
        // later tests.
        Gallery.Picker = null;
        _rig.Dispose();
        Directory.Delete(_folder, true);
    }

    private CreatorProduct_MainScene Editor => _rig.Editor;
    private static AnnotationUIHandler Handler => AnnotationUIHandler.Instance;
    /// <summary>
    /// Throws with a message when there is no panel, so a failed setup is not mistaken for a failed
    /// edit.
    /// </summary>
    private static AnnotationEditorPanel Panel => Handler.AnnotationEditorObj ?? throw new InvalidOperationException("the factory has no panel");
    /// <summary>
    /// Tests compare this count with an earlier reading and not with zero, so steps recorded while
    /// the annotation was being made do not matter.
    /// </summary>
    private int Steps => _rig.History.UndoCount;

    /// <summary>An annotation of a type on the sample's sun, opened in the panel as a press on its label opens it.</summary>
    private Annotation Open(int type)
    {
        var a = Editor.CreateNewAnnotation(_rig.Sample("Sun"), true, type);
        Assert.NotNull(a);
        _rig.Ui.Step();
        // Type 0 is the one type opened through its screen label; the tests open types 1, 2 and 3
        // through the card in LabelReference3D.
        if (type == 0) a.LabelReference.EnableAnnotationEditor();
        else a.LabelReference3D.EnableAnnotationEditor();
        _rig.Ui.Step();
        // Edits go to the handler's selected annotation. Checking it here stops a test whose edits
        // would otherwise change another label and fail far from the cause.
        Assert.Same(a, Handler.selectedAnnoatation);
        return a;
    }

    /// <summary>The panel's sheet opened through the editor's annotation-properties button.</summary>
    private void ShowSheet()
    {
        // The tests call this after Open; the button has to be showing before it can be pressed.
        Assert.True(Editor.m_AnnotationProperties.node.activeInHierarchy);
        Editor.m_AnnotationProperties.Press();
        _rig.Ui.StepSeconds(0.4f);
        Assert.True(Panel.node.activeInHierarchy);
    }

    private static void Enter(InputField field, string text)
    {
        // The text is put in silently and the end of editing raised by hand, so the end-edit
        // handler runs once with exactly the typed string. The field is filled first because the
        // handler may rewrite it, as when "350" becomes "200".
        field.SetTextWithoutNotify(text);
        field.onEndEdit.Invoke(text);
    }

    /// <summary>
    /// One row of the edit table. Read turns the label's value into the same text form as Expected,
    /// so numbers, fonts and colours share one comparison; Recorded says whether the edit adds one
    /// undo step.
    /// </summary>
    private sealed record Edit(string Name, Action<Annotation> Apply, Func<Annotation, string> Read, string Expected, bool Recorded);

    /// <summary>
    /// Invariant formatting keeps -80.5 as "-80.5" on a machine whose culture writes a decimal
    /// comma.
    /// </summary>
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keyed by name so that the theories pass plain strings as case data. The lambdas look up
    /// Panel and Handler when they run and so reach the current test's panel, while the expected
    /// font names are read once, when the class is initialised. A repeated name makes ToDictionary
    /// throw and fails every test of the class.
    /// </summary>
    private static readonly Dictionary<string, Edit> Edits = new[]
    {
        new Edit("text", _ => Enter(Panel.AnnotationText, "Oil filter"), a => a.AnnottaionName, "Oil filter", false),
        new Edit("heading", _ => Enter(Panel.AnnotationHeadingText, "Service"), a => a.AnnottaionHeadingText, "Service", false),
        new Edit("x offset", _ => Enter(Panel.XOffset, "120"), a => N(a.offset.x), "120", false),
        new Edit("y offset", _ => Enter(Panel.YOffset, "-80.5"), a => N(a.offset.y), "-80.5", false),
        new Edit("width", _ => Enter(Panel.AnnotationwidthSize, "900"), a => N(a.AnnotationWidth), "900", false),
        new Edit("height", _ => Enter(Panel.AnnotationheightSize, "650"), a => N(a.AnnotationHeight), "650", false),
        new Edit("page x", _ => Enter(Panel.AnnotationXPos, "250"), a => N(a.AnnotationLablepositionx), "250", false),
        new Edit("page y", _ => Enter(Panel.AnnotationYPos, "300"), a => N(a.AnnotationLablepositiony), "300", false),
        new Edit("plus width", _ => Enter(Panel.AnnotationPlusWidth, "210"), a => N(a.AnnotationplusButtonWidth), "210", false),
        new Edit("plus height", _ => Enter(Panel.AnnotationPlusHeight, "220"), a => N(a.AnnotationplusButtonHeight), "220", false),
        new Edit("font", _ => Handler.TryUpdateAnnotationFont(1), a => a.AnnotationFont?.Name, Miravex.Platform.Text3D.Text3DLibrary.FontFiles[1].Name, true),
        new Edit("heading font", _ => Handler.TryUpdateAnnotationheadingFont(1), a => a.AnnotationHeadingFont?.Name, Miravex.Platform.Text3D.Text3DLibrary.FontFiles[1].Name, false),
        new Edit("text colour", _ => Commit(AnnotationPanelComponenets.Data, new Color(0.8f, 0.1f, 0.1f, 1f)), a => Html(a.AnnotationDataTextColor), "#CC1A1AFF", true),
        new Edit("fill colour", _ => Commit(AnnotationPanelComponenets.DataBG, new Color(0.1f, 0.8f, 0.1f, 1f)), a => Html(a.AnnotationDataTextBGColor), "#1ACC1AFF", true),
    }.ToDictionary(e => e.Name);

    /// <summary>
    /// Each channel becomes two hex digits: 0.8 × 255 = 204 gives CC, and 0.1 × 255 = 25.5 rounds
    /// to 26, giving 1A. That is how (0.8, 0.1, 0.1, 1) becomes #CC1A1AFF.
    /// </summary>
    private static string Html(Color c) => "#" + ColorUtility.ToHtmlStringRGBA(c);

    private static void Commit(AnnotationPanelComponenets kind, Color c)
    {
        // The kind must be selected first, since the two calls after it carry a colour and nothing
        // that says which part it belongs to. The preview precedes the update, as when a colour is
        // dragged and then confirmed.
        Handler.SelectColorChangeType((int)kind);
        Handler.onColorPriview(c);
        Handler.OnColorUpdated(c);
    }

    /// <summary>
    /// Type 2 takes all 14 edits and type 0 the six that the filter names, 20 cases in total. An
    /// edit added to the table is not run by this theory until its name is listed here too.
    /// </summary>
    public static IEnumerable<object[]> EditCases() =>
        from type in new[] { 0, 2 }
        from name in new[]
        {
            "text", "heading", "x offset", "y offset", "width", "height", "page x", "page y",
            "plus width", "plus height", "font", "heading font", "text colour", "fill colour",
        }
        // a screen label has no heading, page or plus button to show: those edits are for cards
        where type == 2 || name is "text" or "x offset" or "y offset" or "font" or "text colour" or "fill colour"
        select new object[] { type, name };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void An_edit_changes_the_label_marks_the_experience_and_records_a_step_only_for_fonts_and_colours(int type, string name)
    {
        var edit = Edits[name];
        var a = Open(type);
        // Read after Open and before the edit, so it is the value that undo has to bring back.
        var before = edit.Read(a);
        int steps = Steps;
        edit.Apply(a);
        Assert.Equal(edit.Expected, edit.Read(a));
        Assert.True(Editor.HasUnsavedChanges);
        // An unrecorded edit ends its test after this check: there is no step of its own, so Undo
        // would take back some earlier one.
        Assert.Equal(steps + (edit.Recorded ? 1 : 0), Steps);
        if (!edit.Recorded) return;

        Editor.Undo();
        Assert.Equal(before, edit.Read(a));
        Editor.Redo();
        Assert.Equal(edit.Expected, edit.Read(a));
        // after undo and redo the panel shows the label again
        Assert.Same(a, Handler.selectedAnnoatation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Undo_takes_back_each_recorded_property_alone_in_any_order_and_leaves_unrecorded_edits(int type)
    {
        var a = Open(type);
        var start = (font: a.AnnotationFont, text: Html(a.AnnotationDataTextColor), fill: Html(a.AnnotationDataTextBGColor));
        // Three of the five edits are recorded: fill colour, font, text colour. The text is typed
        // between the first two and the offset between the last two, so a step that restored a
        // whole snapshot instead of its own property would bring back an old text or offset.
        Edits["fill colour"].Apply(a);
        Edits["text"].Apply(a);
        Edits["font"].Apply(a);
        Edits["x offset"].Apply(a);
        Edits["text colour"].Apply(a);

        // Steps come off newest first: text colour, then font, then fill colour. After each one
        // the typed text must still stand.
        Editor.Undo();
        Assert.Equal(start.text, Html(a.AnnotationDataTextColor));
        Assert.Equal("Oil filter", a.AnnottaionName);
        Editor.Undo();
        // the font step takes back the font, never the text typed after it
        Assert.Same(start.font, a.AnnotationFont);
        Assert.Equal("Oil filter", a.AnnottaionName);
        Assert.Equal("#1ACC1AFF", Html(a.AnnotationDataTextBGColor));
        Editor.Undo();
        Assert.Equal(start.fill, Html(a.AnnotationDataTextBGColor));
        Assert.Equal("Oil filter", a.AnnottaionName);
        Assert.Equal(120f, a.offset.x);

        // Two redos for three undos: fill colour and font return, while the text colour stays at
        // its starting value with its step still waiting.
        Editor.Redo();
        Editor.Redo();
        Assert.Equal("#1ACC1AFF", Html(a.AnnotationDataTextBGColor));
        Assert.Equal(Handler.AllFonts[1], a.AnnotationFont);
        Assert.Equal(start.text, Html(a.AnnotationDataTextColor));
    }

    [Fact]
    public void A_committed_colour_is_one_step_whose_snapshots_differ_in_that_colour_alone()
    {
        var a = Open(2);
        ShowSheet();
        int steps = Steps;
        Handler.SelectColorChangeType((int)AnnotationPanelComponenets.HeadingBg);
        // Selecting a part loads its stored colour into the picker, so dragging starts from what
        // the label has.
        Assert.Equal(a.AnnotationHeadingTextBGColor, Panel.AnnotationTextColorPicker.color);
        var live = new Color(0.3f, 0.3f, 0.9f, 1f);
        Panel.AnnotationTextColorPicker.color = live; // the picker's live notification while it is dragged
        Assert.Equal(steps, Steps);
        Assert.Equal(live, Panel.AnnotationHeadingBGTextColorShower.color);
        Assert.NotEqual(live, a.AnnotationHeadingTextBGColor); // a preview is not kept

        // Only this call keeps the colour and adds the step; the drag before it reached the
        // panel's swatch alone.
        Handler.OnColorUpdated(live);
        Assert.Equal(steps + 1, Steps);
        // Single also checks that the step holds exactly one annotation on each side.
        var from = Handler.FromUndoVal.Single();
        var to = Handler.ToUndoVal.Single();
        Assert.Equal(live, to.AnnotationHeadingTextBGColor);
        Assert.NotEqual(from.AnnotationHeadingTextBGColor, to.AnnotationHeadingTextBGColor);
        // With the one changed colour evened out, any difference left in Fields is a property the
        // step should not have touched. This alters the handler's own snapshot, so no undo or redo
        // may follow it in this test.
        to.AnnotationHeadingTextBGColor = from.AnnotationHeadingTextBGColor;
        Assert.Equal(Fields(from), Fields(to));
    }

    /// <summary>
    /// Snapshots are compared through this text, so a property takes part only if it is listed.
    /// Join writes null as nothing, which makes a null and an empty string count as equal.
    /// </summary>
    private static string Fields(Annotation s) => string.Join("|", s.AnnottaionName, s.AnnottaionHeadingText, s.AnnotationTextureData,
        s.AnnotationWidth, s.AnnotationHeight, s.AnnotationLablepositionx, s.AnnotationLablepositiony, s.AnnotationplusButtonWidth,
        s.AnnotationplusButtonHeight, s.AnnotationFont?.Name, s.AnnotationHeadingFont?.Name, s.AnnotationDataTextColor,
        s.AnnotationHeadingTextColor, s.AnnotationDataTextBGColor, s.AnnotationHeadingTextBGColor);

    /// <summary>
    /// Offsets are held to -200 through 200, and a clamped value is written back to the field. "
    /// 12.5 " is accepted with its spaces and left as typed. "1e999" is beyond the range of a float
    /// and is treated like "abc": the label keeps its value and the field shows that value again.
    /// </summary>
    [Theory]
    [InlineData("350", 200f, "200")]
    [InlineData("-500", -200f, "-200")]
    [InlineData(" 12.5 ", 12.5f, " 12.5 ")]
    [InlineData("abc", 0f, "0")]
    [InlineData("", 0f, "0")]
    [InlineData("1e999", 0f, "0")]
    public void A_typed_offset_is_held_within_the_limits_and_text_that_is_no_number_changes_nothing(string typed, float expected, string shown)
    {
        var a = Open(0);
        // Gives the label a known value, so "changes nothing" can be checked as 0.
        a.UpdateAnnoatationXOffset(0f);
        Enter(Panel.XOffset, typed);
        Assert.Equal(expected, a.offset.x);
        Assert.Equal(0f, a.offset.z);
        Assert.Equal(shown, Panel.XOffset.text);
    }

    [Fact]
    public void Typed_numbers_read_a_point_as_the_decimal_mark_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // a culture that writes a comma as its decimal mark and a point between thousands
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Both marks are swapped so that a parse by the current culture goes wrong visibly:
        // float.Parse would read "950.5" as 9505, taking the point for a thousands mark.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var a = Open(2);
            Enter(Panel.AnnotationwidthSize, "950.5");
            Assert.Equal(950.5f, a.AnnotationWidth);
            // The comma must be refused outright. An invariant parse that allows thousands marks
            // would read "950,5" as 9505, so the width has to stay 950.5 and the field go back to
            // it.
            Enter(Panel.AnnotationwidthSize, "950,5");
            Assert.Equal(950.5f, a.AnnotationWidth);
            Assert.Equal("950.5", Panel.AnnotationwidthSize.text);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The cases are one below the first index, 3 as an index past the last font, and the largest
    /// int. If the list grows to four fonts, 3 becomes valid and this case has to move.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void A_font_index_outside_the_list_changes_nothing_and_records_nothing(int index)
    {
        var a = Open(2);
        var (font, heading, steps) = (a.AnnotationFont, a.AnnotationHeadingFont, Steps);
        Handler.TryUpdateAnnotationFont(index);
        Handler.TryUpdateAnnotationheadingFont(index);
        Assert.Same(font, a.AnnotationFont);
        Assert.Same(heading, a.AnnotationHeadingFont);
        Assert.Equal(steps, Steps);
    }

    /// <summary>
    /// Type 0 has the offset group alone and type 1 the sizes and the plus button. Type 2 has
    /// everything but the offset, and type 3 matches type 2 without the plus button. The text limit
    /// follows the type as well: 25, 13 or 35 characters.
    /// </summary>
    [Theory]
    [InlineData(0, 25, true, false, false, false, false)]
    [InlineData(1, 13, false, false, true, false, true)]
    [InlineData(2, 35, false, true, true, true, true)]
    [InlineData(3, 35, false, true, true, true, false)]
    public void The_panel_shows_the_groups_of_the_label_type(int type, int characters, bool offset, bool heading, bool sizes, bool picture, bool plus)
    {
        Open(type);
        Assert.Equal(characters, Panel.AnnotationText.characterLimit);
        // activeSelf is each group's own switch, so the groups can be checked although the sheet
        // holding them was not opened here.
        Assert.Equal(offset, Panel.OffsetGroup.activeSelf);
        Assert.Equal(heading, Panel.Headingsettext.activeSelf);
        Assert.Equal(heading, Panel.HeadingColorcomp.activeSelf);
        Assert.Equal(sizes, Panel.LableSizeTxt.activeSelf);
        Assert.Equal(picture, Panel.AnnotationTexture.node.activeSelf);
        Assert.Equal(plus, Panel.AnnotationPluscomp.activeSelf);
    }

    [Fact]
    public void Opening_a_card_loads_it_into_the_panel_in_place_of_the_one_shown_before()
    {
        var label = Open(0);
        // Fills the panel with the label's text, so anything left over from it would show once the
        // card is opened.
        Enter(Panel.AnnotationText, "Screen");
        var card = Open(2);
        card.UpdateHeadingData("Pump");
        // The heading was set on the card after Open had loaded the panel, so the card is opened
        // again to bring it in.
        card.LabelReference3D.EnableAnnotationEditor();
        Assert.Equal(card.AnnottaionName, Panel.AnnotationText.text);
        Assert.Equal("Pump", Panel.AnnotationHeadingText.text);
        Assert.Equal(N(card.AnnotationWidth), Panel.AnnotationwidthSize.text);
        Assert.Equal(card.AnnotationDataTextColor, Panel.AnnotationTextColorShower.color);
        // Loading the card must not write into the label that the panel held before.
        Assert.Equal("Screen", label.AnnottaionName);
    }

    // ------------------------------------------------------------------ the picture

    private sealed class Picker : IGalleryPicker
    {
        /// <summary>
        /// Holds the callback of the latest request. PickImage returns without answering, so a test
        /// decides when the choice is made and with what path, and can look at the history in
        /// between.
        /// </summary>
        public Action<string> Answer;
        public void PickImage(string title, string mimeType, Action<string> picked) => Answer = picked;
    }

    private string Png(int width, int height, string name)
    {
        var rgba = new byte[width * height * 4];
        // The cast wraps at 256 (byte 37 is 259, stored as 3), which gives the picture varied
        // pixels without a source image.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new ImageData(width, height, rgba)));
        return path;
    }

    [Fact]
    public void A_picture_is_one_step_recorded_when_the_gallery_answers_and_undo_takes_it_off_the_card()
    {
        var picker = new Picker();
        Gallery.Picker = picker;
        var a = Open(2);
        ShowSheet();
        int steps = Steps;
        Panel.AnnotationTexture.Press();
        Assert.Equal(steps, Steps); // nothing is chosen yet

        var path = Png(8, 6, "pump.png");
        picker.Answer(path);
        Assert.Equal(steps + 1, Steps);
        // The card keeps the file's bytes as Base64 exactly as they were read, with no second
        // encoding, so the two texts can be compared directly.
        var chosen = Convert.ToBase64String(File.ReadAllBytes(path));
        Assert.Equal(chosen, a.AnnotationTextureData);
        Assert.Equal(chosen, Handler.ToUndoVal.Single().AnnotationTextureData);
        Assert.Equal("", Handler.FromUndoVal.Single().AnnotationTextureData);
        Assert.True(Editor.HasUnsavedChanges);

        Editor.Undo();
        Assert.Equal("", a.AnnotationTextureData);
        // Undo has to clear the sprite on the card as well as the stored text, and redo has to
        // build it again.
        Assert.Null(a.LabelReference3D.ProductTexure.sprite);
        Editor.Redo();
        Assert.Equal(chosen, a.AnnotationTextureData);
        Assert.NotNull(a.LabelReference3D.ProductTexure.sprite);
    }

    [Fact]
    public void The_cards_own_picture_button_records_the_picture_as_the_panel_does()
    {
        var picker = new Picker();
        Gallery.Picker = picker;
        var a = Open(2);
        int steps = Steps;
        // Goes straight to the button on the card with the sheet never opened, and must still end
        // in the same single undo step.
        a.LabelReference3D.AddTextureButton.onClick.Invoke();
        picker.Answer(Png(5, 5, "own.png"));
        Assert.Equal(steps + 1, Steps);
        Assert.NotEqual("", a.AnnotationTextureData);
        Editor.Undo();
        Assert.Equal("", a.AnnotationTextureData);
    }

    [Fact]
    public void Choosing_nothing_or_a_picture_too_large_records_nothing_and_keeps_the_card()
    {
        var picker = new Picker();
        Gallery.Picker = picker;
        var a = Open(2);
        ShowSheet();
        int steps = Steps;
        // Three requests, each with its own press: the user cancels (null), the file does not
        // exist, and the picture is one pixel over the side limit. The last is a single pixel
        // high, which keeps the file small. One check at the end covers all three.
        Panel.AnnotationTexture.Press();
        picker.Answer(null);
        Panel.AnnotationTexture.Press();
        picker.Answer(Path.Combine(_folder, "missing.png"));
        Panel.AnnotationTexture.Press();
        picker.Answer(Png(LabelUIHandler3D.MaxPictureSide + 1, 1, "wide.png"));
        Assert.Equal(steps, Steps);
        Assert.Equal("", a.AnnotationTextureData);
    }

    [Fact]
    public void Base64_picture_text_beyond_the_side_limit_is_not_shown()
    {
        var a = Open(2);
        var wide = Convert.ToBase64String(File.ReadAllBytes(Png(LabelUIHandler3D.MaxPictureSide + 1, 1, "wide.png")));
        var sprite = a.LabelReference3D.ProductTexure.sprite;
        // The text goes to the card without passing through the gallery, so the side limit must
        // hold for decoded text too. The same sprite object afterwards means that nothing was
        // replaced.
        a.LabelReference3D.SetLableTexure(wide);
        Assert.Same(sprite, a.LabelReference3D.ProductTexure.sprite);
    }

    // ------------------------------------------------------------------ through the document

    private static string Json(ExpAnnotationObjectData record)
    {
        // The writer's error is passed as the assertion message, so a failed write says why.
        Assert.True(ExperienceDocument.TryWrite(record, out var json, out var error), error);
        return json;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_edited_label_comes_back_from_the_document_as_it_was_edited(int type)
    {
        var picker = new Picker();
        Gallery.Picker = picker;
        var a = Open(type);
        foreach (var name in new[] { "text", "text colour", "fill colour" }) Edits[name].Apply(a);
        // the offset belongs to a screen label (a card's panel hides it)
        if (type == 0) foreach (var name in new[] { "x offset", "y offset" }) Edits[name].Apply(a);
        if (type == 2)
        {
            foreach (var name in new[] { "heading", "width", "height", "page x", "page y", "plus width", "plus height" }) Edits[name].Apply(a);
            // The two heading colours have no entry in the edit table, so they are committed
            // directly.
            Commit(AnnotationPanelComponenets.Heading, new Color(0.2f, 0.2f, 0.6f, 1f));
            Commit(AnnotationPanelComponenets.HeadingBg, new Color(0.9f, 0.9f, 0.2f, 1f));
            ShowSheet();
            Panel.AnnotationTexture.Press();
            picker.Answer(Png(4, 4, "p.png"));
        }
        var json = Json(a.GetAnnotationObject());
        Assert.True(ExperienceDocument.TryRead<ExpAnnotationObjectData>(json, out var read, out var error), error);

        // The copy is made on another object, so a pose that was not taken from the record would
        // show as a difference in the JSON.
        var again = Editor.CreateNewAnnotation(_rig.Sample("Planet"), false, type);
        again.SetAnnotationObject(read);
        _rig.Ui.Step();
        // Comparing the whole text covers the id, pose and style as well as the edited values.
        Assert.Equal(json, Json(again.GetAnnotationObject()));
        // A member that the writer left out would be missing from both texts and still compare
        // equal, so edited values are also checked on the copy itself.
        Assert.Equal("Oil filter", again.AnnottaionName);
        if (type == 0)
        {
            Assert.Equal(new Vector3(120f, -80.5f, 0f), again.offset);
            Assert.Equal("#CC1A1AFF", Html(again.LabelReference.PrefabTEXT.color));
        }
        else
        {
            Assert.Equal("Service", again.AnnottaionHeadingText);
            Assert.Equal(900f, again.AnnotationWidth);
            Assert.Equal("#E6E633FF", Html(again.AnnotationHeadingTextBGColor));
            Assert.NotNull(again.LabelReference3D.ProductTexure.sprite);
        }
    }
}
