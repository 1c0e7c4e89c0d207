using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The parts the designers' panels and rows are made of, with the theme's looks.</summary>
internal static class DesignerForms
{
    public const float SheetWidth = 1040, RowHeight = 96, SmallButton = 76;
    public const string CloseGlyph = "\u2715", PlayGlyph = "\u25B6", DeleteGlyph = "\u2716", AddGlyph = "\u271A";
    public const string MoreGlyph = "\u22EF", TickGlyph = "\u2714", BackGlyph = "\u2190", StopGlyph = "\u25A0", ReplayGlyph = "\u21BB";

    private static Theme T => AppTheme.Default;

    /// <summary>
    /// A panel standing on the bottom edge of its parent, centred, at most <paramref name="height"/> tall, with a
    /// title and a close button in its header; the body is a column below the header.
    /// </summary>
    public static Node Sheet(Transform parent, string name, string title, out Transform body, out Button close, out Label caption, float height = 0)
    {
        var t = T;
        var column = UIBuilder.Column(parent, t.Spacing.Inset, new Padding(t.Spacing.Panel, t.Spacing.Panel, 24, 24), name);
        var rt = UIBuilder.Place(column.node, new Vector2(0.5f, 0), new Vector2(SheetWidth, height));
        rt.pivot = new Vector2(0.5f, 0);
        if (height <= 0) UIBuilder.FitHeight(column.node);
        var bg = column.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        var header = UIBuilder.Row(column.transform, t.Spacing.Inset, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: SmallButton);
        caption = UIBuilder.Label(header.transform, title, t.Text.Title, TextAnchor.MiddleLeft, "Title");
        caption.wordWrap = false;
        UIBuilder.Prefer(caption.node, width: 0, height: 70).flexibleWidth = 1;
        close = Glyph(header.transform, CloseGlyph, "CloseButton");
        body = column.transform;
        return column.node;
    }

    /// <summary>
    /// A designer's panel over the whole of <paramref name="root"/>: a shade that closes it, under a sheet on the
    /// bottom edge whose fading the returned group carries.
    /// </summary>
    public static Node DesignerPanel(Transform root, string title, out Transform body, out Button shade, out Button close, out CanvasGroup group,
        float height = 0)
    {
        var panel = AppWidgets.Cover(root, "DesignerPanel");
        shade = Miravex.Editor.EditorForms.Backdrop(panel.transform, "m_ClosePopupPanel");
        var sheet = Sheet(panel.transform, "Sheet", title, out body, out close, out _, height);
        close.node.name = "m_ClosePopupButton";
        group = sheet.AddComponent<CanvasGroup>();
        return panel;
    }

    /// <summary>A small round glyph button on the field colour.</summary>
    public static Button Glyph(Transform parent, string glyph, string name, bool accent = false) =>
        AppWidgets.GlyphButton(parent, glyph, name, accent ? T.Palette.Accent : T.Palette.Field, accent ? T.Palette.OnAccent : T.Palette.Ink, SmallButton);

    /// <summary>A button with a caption, as tall as a row.</summary>
    public static Button TextButton(Transform parent, string text, string name, float width = 0, bool neutral = false, float height = 0)
    {
        var b = UIBuilder.Button(parent, text, T, name, neutral ? T.Palette.Neutral : null);
        var le = UIBuilder.Prefer(b.node, width, height > 0 ? height : T.Spacing.Row);
        if (width <= 0) le.flexibleWidth = 1;
        return b;
    }

    /// <summary>A line of controls side by side, as tall as a row.</summary>
    public static HorizontalLayoutGroup Line(Transform parent, string name, float height = 0)
    {
        var row = UIBuilder.Row(parent, T.Spacing.Inset, name, TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: height > 0 ? height : T.Spacing.Row);
        return row;
    }

    /// <summary>A label of caption text that takes the width left in its line.</summary>
    public static Label Caption(Transform parent, string text, string name, float width = 0, bool muted = true)
    {
        var l = UIBuilder.Label(parent, text, T.Text.Caption with { Color = muted ? T.Palette.InkMuted : T.Palette.Ink }, TextAnchor.MiddleLeft, name);
        l.wordWrap = false;
        var le = UIBuilder.Prefer(l.node, width, 50);
        if (width <= 0) le.flexibleWidth = 1;
        return l;
    }

    /// <summary>A label of body text on one line that takes the width left in its line.</summary>
    public static Label RowText(Transform parent, string name, string text = "")
    {
        var l = UIBuilder.Label(parent, text, T.Text.Body, TextAnchor.MiddleLeft, name);
        l.wordWrap = false;
        UIBuilder.Prefer(l.node, 0, 60).flexibleWidth = 1;
        return l;
    }

    /// <summary>A named slider with its value label: a caption, the slider, the value.</summary>
    public static Slider SliderLine(Transform parent, string caption, string name, out Label value, float min = 0, float max = 1)
    {
        var line = Line(parent, name + "Line");
        Caption(line.transform, caption, name + "Caption", 200);
        var s = UIBuilder.Slider(line.transform, T, min, max, min, name);
        UIBuilder.Prefer(s.node, 0, 50).flexibleWidth = 1;
        value = Caption(line.transform, "0.0", name + "Value", 110, muted: false);
        value.alignment = TextAnchor.MiddleRight;
        return s;
    }

    /// <summary>A vertical list that scrolls, as tall as given; rows go under the returned content.</summary>
    public static Transform List(Transform parent, string name, float height, out ScrollRect scroll)
    {
        scroll = UIBuilder.ScrollView(parent, T, out var content, name, T.Spacing.Tight);
        UIBuilder.Prefer(scroll.node, height: height).flexibleWidth = 1;
        return content.transform;
    }

    /// <summary>A row of a list: a rounded grey strip, its children side by side.</summary>
    public static HorizontalLayoutGroup ListRow(Transform parent, string name, float height = RowHeight)
    {
        var t = T;
        var row = UIBuilder.Row(parent, t.Spacing.Tight * 2, name, TextAnchor.MiddleLeft, fillHeight: false);
        row.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 8, 8);
        UIBuilder.Prefer(row.node, height: height).flexibleWidth = 1;
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Track;
        bg.cornerRadius = t.Radii.Button;
        return row;
    }

    /// <summary>A row of a picker, built under a template of its own: a toggle and a name beside it.</summary>
    public static HorizontalLayoutGroup PickerRow(string template, string name, string toggleName, string textName, out Toggle toggle, out Label text)
    {
        var row = ListRow(Node.NewTemplate(template).transform, name, SmallButton);
        toggle = UIBuilder.Toggle(row.transform, "", T, name: toggleName);
        UIBuilder.Prefer(toggle.node, 70, 60);
        text = RowText(row.transform, textName);
        return row;
    }

    /// <summary>A card in the middle of the window over a shade that closes it; hidden.</summary>
    public static Transform Popup(Transform parent, string name, string title, out Node root, out Button shade, float width = 0)
    {
        var t = T;
        root = AppWidgets.Cover(parent, name);
        shade = Miravex.Editor.EditorForms.Backdrop(root.transform, "Shade");
        var card = AppWidgets.Card(root.transform, "Card", width > 0 ? width : t.Sizes.Content);
        var l = UIBuilder.Label(card.transform, title, t.Text.Title, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(l.node).sizeDelta = new Vector2((width > 0 ? width : t.Sizes.Content) - 2 * t.Spacing.Panel, 0);
        root.SetActive(false);
        return card.transform;
    }
}
