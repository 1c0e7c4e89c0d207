using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The widgets every subsystem's layouts share, with the application's looks: covers, cards, waiting boxes,
/// glyph buttons and glyph toggles. Each vocabulary of its own (the home screens', the account screens', the
/// editor's) builds on these.
/// </summary>
public static class AppWidgets
{
    private static Theme T => AppTheme.Default;

    /// <summary>A node stretched over its parent.</summary>
    public static Node Cover(Transform parent, string name)
    {
        var n = UIBuilder.Node(name, parent);
        RectTransform.Of(n).Stretch();
        return n;
    }

    /// <summary>A cover that keeps pointer events from what lies below, shaded or in the screen colour.</summary>
    /// <summary>
    /// A hidden modal card with a title, a message and a row for its choices (<paramref name="row"/>); the cover
    /// carries a canvas group for the caller's open and close fades.
    /// </summary>
    public static Node QuestionCard(Transform parent, string name, string title, string message, out Transform row)
    {
        var t = AppTheme.Default;
        var cover = ModalCover(parent, name, t.Palette.Backdrop);
        var card = Card(cover.transform, "Card", t.Sizes.Message);
        float inner = t.Sizes.Message - 2 * t.Spacing.Panel;
        var l = UIBuilder.Label(card.transform, title, t.Text.Title, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(l.node).sizeDelta = new Vector2(inner, 0);
        var m = UIBuilder.Label(card.transform, message, t.Text.Message, TextAnchor.MiddleCenter, "Message");
        RectTransform.Of(m.node).sizeDelta = new Vector2(inner, 0);
        var buttons = UIBuilder.Row(card.transform, t.Spacing.Tight, "Buttons", TextAnchor.MiddleCenter, fillHeight: false);
        UIBuilder.Prefer(buttons.node, inner, t.Spacing.Row);
        row = buttons.transform;
        cover.AddComponent<CanvasGroup>();
        cover.SetActive(false);
        return cover;
    }

    /// <summary>A choice of a question card's row, of the given width.</summary>
    public static Button Choice(Transform row, string text, string name, Color background, float width)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(row, text, t, name, background);
        UIBuilder.Prefer(b.node, width, t.Spacing.Row);
        return b;
    }

    public static Node ModalCover(Transform parent, string name, Color shade)
    {
        var n = Cover(parent, name);
        n.AddComponent<ModalBackdrop>().color = shade;
        return n;
    }

    /// <summary>A white column centred in its parent, as tall as its rows; the theme's content width unless given.</summary>
    public static VerticalLayoutGroup Card(Transform parent, string name = "Card", float width = -1, float spacing = -1, float padding = -1) =>
        UIBuilder.Card(parent, T, name, width, spacing, padding);

    /// <summary>
    /// A modal cover with a waiting box of one line in its middle (the theme's waiting width unless given); the
    /// box's label is handed out, so that a status can be written into it.
    /// </summary>
    public static Node WaitCover(Transform parent, string name, Color shade, string text, out Label status, float width = -1)
    {
        var n = ModalCover(parent, name, shade);
        status = UIBuilder.WaitBox(n.transform, text, T, width);
        return n;
    }

    /// <summary>A round glyph button, as large as a tool unless given.</summary>
    public static Button GlyphButton(Transform parent, string glyph, string name, Color background, Color ink, float size = -1) =>
        UIBuilder.GlyphButton(parent, glyph, T, background, ink, size, name);

    /// <summary>A glyph button of a screen's bar or header: a rounded square like the other buttons.</summary>
    public static Button BarGlyphButton(Transform parent, string glyph, string name, Color background, Color ink) =>
        UIBuilder.GlyphButton(parent, glyph, T, background, ink, T.Sizes.Glyph, name, T.Radii.Button);

    /// <summary>A tool of a toggle group: a glyph on a light disc that is filled while the tool is chosen.</summary>
    public static Toggle GlyphToggle(Transform parent, string glyph, string name, ToggleGroup group) =>
        UIBuilder.GlyphToggle(parent, glyph, T, group, name: name);

    /// <summary>An on/off switch of two glyph buttons over each other: filled while on, plain while off.</summary>
    public static CustomToggleButton GlyphSwitch(Transform parent, string glyph, string name) =>
        CustomToggleButtonLayout.Build(parent, null, name, new Vector2(T.Sizes.Tool, T.Sizes.Tool), (p, on) => on
            ? GlyphButton(p, glyph, "OnButton", T.Palette.Selection, T.Palette.Accent)
            : GlyphButton(p, glyph, "OffButton", T.Palette.Surface, T.Palette.Ink), on: false);
}
