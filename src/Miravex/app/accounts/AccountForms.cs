using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The parts the account screens (and the forms of the home screens) are made of, with the theme's looks: a
/// centred card whose rows are stacked by a layout group (it grows with its text and fits a landscape window),
/// fields, rows of buttons, link buttons and status lines.
/// </summary>
internal static class AccountForms
{
    public const float CardPadding = 44;
    public const float CardGap = 22;
    public const float SliderHeight = 14;

    public static Theme T => AppTheme.Default;

    /// <summary>An inner width of the card, for labels that must measure their lines before the first layout.</summary>
    public static float InnerWidth => T.Sizes.Content - 2 * CardPadding;

    /// <summary>The card: a white column centred in its parent, as tall as its rows.</summary>
    public static VerticalLayoutGroup Card(Transform parent, string name = "Card") =>
        AppWidgets.Card(parent, name, spacing: CardGap, padding: CardPadding);

    /// <summary>
    /// A hidden modal cover with a titled card centred in it; a panel that its animator fades in starts
    /// transparent.
    /// </summary>
    public static VerticalLayoutGroup HiddenCard(Transform parent, string name, Color shade, string title, bool fades,
        out Node cover, out Label titleLabel)
    {
        cover = AppWidgets.ModalCover(parent, name, shade);
        cover.SetActive(false);
        if (fades) cover.AddComponent<CanvasGroup>().alpha = 0;
        var card = Card(cover.transform);
        titleLabel = Title(card.transform, title);
        return card;
    }

    public static Label Title(Transform parent, string text, string name = "Title") =>
        Text(parent, text, T.Text.Title, TextAnchor.MiddleCenter, name);

    public static Label Message(Transform parent, string text, string name = "Message") =>
        Text(parent, text, T.Text.Message, TextAnchor.MiddleCenter, name);

    /// <summary>A status line: empty until a message comes; at least one line tall, so the card does not jump.</summary>
    public static Label StatusLine(Transform parent, string name)
    {
        var l = Text(parent, "", T.Text.Caption with { Color = T.Palette.InkMuted }, TextAnchor.MiddleCenter, name);
        l.node.AddComponent<LayoutElement>().minHeight = T.Text.Caption.Size * 1.4f;
        return l;
    }

    public static Label Text(Transform parent, string text, TextStyle style, TextAnchor align, string name)
    {
        var l = UIBuilder.Label(parent, text, style, align, name);
        // lines are measured at the card's width from the first layout on
        RectTransform.Of(l.node).sizeDelta = new Vector2(InnerWidth, 0);
        return l;
    }

    public static InputField Field(Transform parent, string placeholder, string name, ContentType type = ContentType.Standard, float flexible = 0)
    {
        var f = UIBuilder.InputField(parent, placeholder, T, type, name);
        var le = UIBuilder.Prefer(f.node, height: T.Spacing.Row);
        if (flexible > 0)
        {
            le.preferredWidth = 0;
            le.flexibleWidth = flexible;
        }
        return f;
    }

    /// <summary>Children side by side across the card's width, each as tall as a field.</summary>
    public static HorizontalLayoutGroup Row(Transform parent, string name, float height = -1)
    {
        var row = UIBuilder.Row(parent, T.Spacing.Inset, name);
        UIBuilder.Prefer(row.node, height: height < 0 ? T.Spacing.Row : height);
        return row;
    }

    /// <summary>A button that shares its row's width with the others (flexible).</summary>
    public static Button RowButton(Transform row, string text, string name, bool primary = true)
    {
        var b = UIBuilder.Button(row, text, T, name, primary ? null : T.Palette.Neutral);
        var le = UIBuilder.Prefer(b.node, width: 0);
        le.flexibleWidth = 1;
        return b;
    }

    /// <summary>A whole-width button.</summary>
    public static Button WideButton(Transform parent, string text, string name, Color? background = null, TextStyle textStyle = null)
    {
        var b = UIBuilder.Button(parent, text, T, name, background, textStyle);
        UIBuilder.Prefer(b.node, height: T.Spacing.Row);
        return b;
    }

    /// <summary>A button that reads as a link: accent text, no background, as wide as its text.</summary>
    public static Button Link(Transform parent, string text, string name)
    {
        var style = T.Text.Caption with { Color = T.Palette.Accent };
        var b = UIBuilder.Button(parent, text, T, name, Color.clear, style);
        var label = b.GetComponentInChildren<Label>(true)!;
        label.wordWrap = false;
        UIBuilder.Prefer(b.node, width: label.preferredWidth + 2 * T.Spacing.Tight, height: style.Size * 1.8f);
        return b;
    }

    /// <summary>A thin progress bar across the card.</summary>
    public static Slider Bar(Transform parent, string name)
    {
        var s = UIBuilder.Slider(parent, T, 0, 1, 0, name);
        s.interactable = false;
        UIBuilder.Prefer(s.node, height: SliderHeight);
        s.handleRect!.node.SetActive(false);
        return s;
    }

    /// <summary>An element that takes the free width of a row.</summary>
    public static void Spacer(Transform row, string name = "Spacer")
    {
        var n = UIBuilder.Node(name, row);
        var le = UIBuilder.Prefer(n, width: 0);
        le.flexibleWidth = 1;
    }

    /// <summary>Fades in (and slides up a little) or fades out and hides, for the panel animator.</summary>
    public static void OpenAndCloseStates(PanelAnimator a, string open, string close, Node panel, Node slide, float length = 0.3f)
    {
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        var rt = RectTransform.Of(slide);
        a.AddState(open, length).Activate(panel).Fade(group, 0, 1).Move(rt, new Vector2(0, -40), Vector2.zero);
        a.AddState(close, length * 0.8f).Fade(group, 1, 0).DeactivateAtEnd(panel);
    }
}
