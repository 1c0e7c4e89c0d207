/*
 * Creates the annotation panel's widget tree in code and stores each control in the matching field
 * of an AnnotationEditorPanel component. One Build makes the sheet with its title and close
 * button, then passes both to the other, which fills any holder node with two columns. Private
 * helpers make the rows, inputs, choosers and swatches, so sizes and theme colours stay alike.
 * Order matters at the end: controls are created first, then tagged, then wired to the annotation
 * service, then narrowed to the groups of a screen label. Building applies no edit to an
 * annotation; edits start with the listeners that Wire adds.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The annotation panel: on the left the texts with their fonts and the number groups (offset, page size and
/// position, plus button, picture), on the right the four colour swatches over the colour picker. Every
/// control carries the panel's tag, so that a press on it keeps the panel open.
/// </summary>
public static class AnnotationEditorPanelLayout
{
    /// <summary>
    /// The left column prefers 440 of the sheet's 1080, and the flexible right column takes what is
    /// left: at most 640, less the gap between them.
    /// </summary>
    public const float Width = 1080, LeftWidth = 440, PickerHeight = 250, CaptionWidth = 130;

    /// <summary>The panel alone: a white sheet at the bottom of its parent with a title and a close button.</summary>
    public static AnnotationEditorPanel Build(Transform parent)
    {
        var t = AppTheme.Default;
        var sheet = UIBuilder.BottomSheet(parent, t, Width, "AnnotationEditorPanel");
        var header = UIBuilder.Row(sheet.transform, t.Spacing.Inset, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: t.Spacing.Row);
        var title = UIBuilder.Label(header.transform, "Label", t.Text.Title, TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        // A preferred width of 0 with flexible width 1 gives the title whatever the close button
        // leaves over, which pushes that button to the right end of the header.
        UIBuilder.Prefer(title.node, width: 0, height: 70).flexibleWidth = 1;
        var close = AppWidgets.GlyphButton(header.transform, "\u2715", "ClosePanel", t.Palette.Field, t.Palette.Ink, 80);
        return Build(sheet.node, close);
    }

    /// <summary>The panel's controls on a node of a sheet that holds them; <paramref name="close"/> closes the panel.</summary>
    public static AnnotationEditorPanel Build(Node holder, Button close)
    {
        var t = AppTheme.Default;
        var body = UIBuilder.Row(holder.transform, t.Spacing.Gap, "Body", TextAnchor.UpperLeft, fillHeight: false);
        // The body and both columns fit their height to their content, because ShowGroupsFor
        // switches lines on and off after the build.
        UIBuilder.FitHeight(body.node);
        var left = UIBuilder.Column(body.transform, t.Spacing.Inset, default, "Properties", TextAnchor.UpperLeft);
        UIBuilder.Prefer(left.node, width: LeftWidth);
        UIBuilder.FitHeight(left.node);
        var right = UIBuilder.Column(body.transform, t.Spacing.Inset, default, "Colours", TextAnchor.UpperLeft);
        UIBuilder.Prefer(right.node, width: 0).flexibleWidth = 1;
        UIBuilder.FitHeight(right.node);

        var p = holder.AddComponent<AnnotationEditorPanel>();
        p.ClosePanel = close;
        // Both choosers list these names, and the chosen index goes straight to the service as an
        // index into its AllFonts. The two lists must keep the same order, or picking a name
        // applies another font.
        var fonts = Text3DLibrary.FontFiles.Select(f => f.Item2).ToList();

        var text = Line(left.transform, "TextRow");
        p.AnnotationText = Field(text.transform, "Text", "AnnotationText", 0);
        var heading = Line(left.transform, "Headingsettext");
        p.Headingsettext = heading.node;
        p.AnnotationHeadingText = Field(heading.transform, "Heading", "AnnotationHeadingText", 0);

        var offset = Line(left.transform, "OffsetGroup");
        p.OffsetGroup = offset.node;
        p.Offsettext = Caption(offset.transform, "Offset", "Offsettext");
        p.XOffset = Number(offset.transform, "X", "XOffset");
        p.YOffset = Number(offset.transform, "Y", "YOffset");

        // Size and place share one parent column, so ShowGroupsFor turns both lines on or off
        // through the single LableSizeTxt node.
        var sizes = UIBuilder.Column(left.transform, t.Spacing.Inset, default, "LableSizeTxt", TextAnchor.UpperLeft);
        UIBuilder.FitHeight(sizes.node);
        p.LableSizeTxt = sizes.node;
        var size = Line(sizes.transform, "PageSize");
        Caption(size.transform, "Size", "Caption");
        p.AnnotationwidthSize = Number(size.transform, "W", "AnnotationwidthSize");
        p.AnnotationheightSize = Number(size.transform, "H", "AnnotationheightSize");
        var place = Line(sizes.transform, "PagePosition");
        Caption(place.transform, "Place", "Caption");
        p.AnnotationXPos = Number(place.transform, "X", "AnnotationXPos");
        p.AnnotationYPos = Number(place.transform, "Y", "AnnotationYPos");

        // The plus button's numbers stay outside the size column because their visibility differs:
        // a type 3 card still shows size and place but hides this line.
        var plus = Line(left.transform, "AnnotationPluscomp");
        p.AnnotationPluscomp = plus.node;
        Caption(plus.transform, "Button", "Caption");
        p.AnnotationPlusWidth = Number(plus.transform, "W", "AnnotationPlusWidth");
        p.AnnotationPlusHeight = Number(plus.transform, "H", "AnnotationPlusHeight");

        p.AnnotationTexture = UIBuilder.Button(left.transform, "Choose picture", t, "AnnotationTexture", t.Palette.Neutral);
        UIBuilder.Prefer(p.AnnotationTexture.node, height: t.Spacing.Row);

        // swatches in colour-kind order: body text, heading text, body background, heading background
        // swatches: the body's text and fill, then the heading's
        var bodyColours = SwatchRow(right.transform, "Text", "BodySwatches");
        p.AnnotationTextColorShower = Swatch(bodyColours.transform, "Text", "AnnotationTextColorShower", p);
        var headingColours = SwatchRow(right.transform, "Heading", "HeadingSwatches");
        p.HeadingColorcomp = headingColours.node;
        p.AnnotationHeadingTextColorShower = Swatch(headingColours.transform, "Text", "AnnotationHeadingTextColorShower", p);
        // The body fill is made only after the heading text, although it sits in the first row.
        // Swatch appends to ColorKindButtons, and Wire uses the list index as the colour kind:
        // body text 0, heading text 1, body fill 2, heading fill 3. Finishing one row before
        // starting the next would swap kinds 1 and 2.
        p.AnnotationTextDatBGColorShower = Swatch(bodyColours.transform, "Fill", "AnnotationTextDatBGColorShower", p);
        p.AnnotationHeadingBGTextColorShower = Swatch(headingColours.transform, "Fill", "AnnotationHeadingBGTextColorShower", p);
        // Swatch returns the inner disc, so its parent is the whole swatch button; hiding that
        // node hides disc, caption and click area together.
        p.HeadingColorBGcomp = p.AnnotationHeadingBGTextColorShower.transform.parent!.node;
        // The column sizes this holder through its preferred height, and the picker is stretched
        // to fill it.
        var pickerHolder = UIBuilder.Node("Picker", right.transform);
        UIBuilder.Prefer(pickerHolder, height: PickerHeight);
        p.AnnotationTextColorPicker = UIBuilder.ColorPicker(pickerHolder.transform, t, "AnnotationTextColorPicker");
        RectTransform.Of(p.AnnotationTextColorPicker.node).Stretch();
        var font = Line(right.transform, "FontRow");
        Caption(font.transform, "Font", "Caption");
        p.AnnotationTextFontSelect = Chooser(font.transform, fonts, "AnnotationTextFontSelect");
        // ShowGroupsFor hides the heading chooser through its direct parent, so the chooser needs
        // a row of its own; anything else placed in this row disappears with it.
        var headingFont = Line(right.transform, "HeadingFontRow");
        Caption(headingFont.transform, "Heading", "Caption");
        p.AnnotationHeadingTextFontSelect = Chooser(headingFont.transform, fonts, "AnnotationHeadingTextFontSelect");

        // Tagging comes after the last control is added, since it reaches only nodes that already
        // exist below the holder.
        Tag(holder);
        // Wire skips null fields without a message, so a control assigned after this call would
        // never pass on its edit. A second call would add each listener again.
        p.Wire();
        // The panel starts in the screen label state, with the offset line shown, the heading and
        // card groups hidden and the body text limited to 25 characters.
        p.ShowGroupsFor(0);
        return p;
    }

    /// <summary>
    /// Walks the whole subtree because CheckForUIInteraction compares the tag of the selected node
    /// itself and does not look at its ancestors.
    /// </summary>
    private static void Tag(Node n)
    {
        n.tag = AnnotationUIHandler.PanelTag;
        for (int i = 0; i < n.transform.childCount; i++) Tag(n.transform.GetChild(i).node);
    }

    private static HorizontalLayoutGroup Line(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Tight, name, TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        return row;
    }

    /// <summary>
    /// The fixed width lines up the inputs of successive rows. The with expression copies the
    /// caption style, so the theme's own style keeps its colour.
    /// </summary>
    private static Label Caption(Transform parent, string text, string name)
    {
        var t = AppTheme.Default;
        var l = UIBuilder.Label(parent, text, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, name);
        l.wordWrap = false;
        UIBuilder.Prefer(l.node, CaptionWidth, 50);
        return l;
    }

    /// <summary>
    /// A width of 0 or less makes the field flexible, so it fills the rest of its row; a positive
    /// width is only preferred.
    /// </summary>
    private static InputField Field(Transform parent, string placeholder, string name, float width)
    {
        var t = AppTheme.Default;
        var f = UIBuilder.InputField(parent, placeholder, t, name: name);
        var le = UIBuilder.Prefer(f.node, width, t.Spacing.Row);
        if (width <= 0) le.flexibleWidth = 1;
        return f;
    }

    /// <summary>
    /// Two numbers in a row share the space after the caption equally: (440 - 130) / 2 = 155 each,
    /// before gaps. The typed text is parsed only when editing ends, by PanelNumbers, which expects
    /// a point as the decimal mark.
    /// </summary>
    private static InputField Number(Transform parent, string placeholder, string name)
    {
        var t = AppTheme.Default;
        var f = UIBuilder.InputField(parent, placeholder, t, ContentType.DecimalNumber, name);
        UIBuilder.Prefer(f.node, 0, t.Spacing.Row).flexibleWidth = 1;
        return f;
    }

    private static Dropdown Chooser(Transform parent, List<string> fonts, string name)
    {
        var t = AppTheme.Default;
        var d = UIBuilder.Dropdown(parent, fonts, t, name);
        UIBuilder.Prefer(d.node, 0, t.Spacing.Row).flexibleWidth = 1;
        if (d.captionText) d.captionText.wordWrap = false;
        return d;
    }

    private static HorizontalLayoutGroup SwatchRow(Transform parent, string caption, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Tight, name, TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: SwatchHeight);
        Caption(row.transform, caption, "Caption");
        return row;
    }

    public const float SwatchHeight = 70;

    /// <summary>A swatch button: a colour disc beside its caption; pressing it lets the picker edit that colour.</summary>
    private static Image Swatch(Transform parent, string caption, string name, AnnotationEditorPanel p)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Tight, name + "Button", TextAnchor.MiddleLeft, fillHeight: false);
        row.padding = new Padding(t.Spacing.Tight, t.Spacing.Tight, 0, 0);
        UIBuilder.Prefer(row.node, 0, SwatchHeight).flexibleWidth = 1;
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Field;
        bg.cornerRadius = t.Radii.Button;
        var b = row.node.AddComponent<Button>();
        b.targetGraphic = bg;
        // The position in this list becomes the colour kind, so the order of the Swatch calls is
        // part of the contract with AnnotationPanelComponenets.
        p.ColorKindButtons.Add(b);
        var disc = UIBuilder.Image(row.transform, Color.white, name);
        // A radius of 22 is half the 44 side, which rounds the square into a full circle.
        disc.cornerRadius = 22;
        UIBuilder.Prefer(disc.node, 44, 44);
        var l = UIBuilder.Label(row.transform, caption, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Caption");
        l.wordWrap = false;
        UIBuilder.Prefer(l.node, 0, 44).flexibleWidth = 1;
        // The caller keeps the disc rather than the button: the service writes the current colour
        // into it and reads it back to set the picker when this kind is selected.
        return disc;
    }
}
