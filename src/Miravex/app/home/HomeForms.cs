using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The parts the home screens are made of, with the theme's looks: section titles, tabs, pages and lists of cards.</summary>
internal static class HomeForms
{
    public const float CardWidth = 300, CardHeight = 370, CardIconHeight = 230, IndicatorSize = 70;
    public const float BarHeight = 150, TabBarHeight = 140;
    public const float PageInset = 40;

    public static Theme T => AppTheme.Default;

    /// <summary>A row with a section title and, on its right, whatever the caller adds.</summary>
    public static HorizontalLayoutGroup SectionHeader(Transform parent, string text, string name)
    {
        var row = UIBuilder.Row(parent, T.Spacing.Inset, name);
        UIBuilder.Prefer(row.node, height: T.Spacing.Row * 0.8f);
        var title = UIBuilder.Label(row.transform, text, T.Text.Title, TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        UIBuilder.Prefer(title.node, width: 0).flexibleWidth = 1;
        return row;
    }

    /// <summary>A row across the top of its parent (below <paramref name="top"/>), on a colour, with the given insets.</summary>
    public static HorizontalLayoutGroup TopStrip(Transform parent, string name, float spacing, float insetX, float insetY, Color background, float height,
        float top = 0)
    {
        var row = UIBuilder.Row(parent, spacing, name);
        row.padding = new Padding(insetX, insetX, insetY, insetY);
        row.node.AddComponent<Image>().color = background;
        var rt = RectTransform.Of(row.node);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, -top);
        return row;
    }

    /// <summary>A full cover in the shade colour that takes the taps beside a panel; hidden.</summary>
    public static Button Shade(Transform parent, string name, Action onClick)
    {
        var image = UIBuilder.Panel(parent, T.Palette.Backdrop, name);
        var shade = image.node;
        var b = shade.AddComponent<Button>();
        b.targetGraphic = image;
        b.onClick.AddListener(() => onClick());
        shade.SetActive(false);
        return b;
    }

    /// <summary>A caption-sized button on the field colour, as wide as its text.</summary>
    public static Button SmallButton(Transform parent, string text, string name)
    {
        var style = T.Text.Caption;
        var b = UIBuilder.Button(parent, text, T, name, T.Palette.Field, style);
        var label = b.GetComponentInChildren<Label>(true)!;
        label.wordWrap = false;
        UIBuilder.Prefer(b.node, width: label.preferredWidth + 4 * T.Spacing.Tight, height: T.Spacing.Row * 0.7f);
        return b;
    }

    /// <summary>A tab of a tab bar: its caption, with an accent bar under it while it is chosen.</summary>
    public static Toggle Tab(Transform parent, string text, ToggleGroup group, string name)
    {
        var n = UIBuilder.Node(name, parent);
        var hit = n.AddComponent<Image>();
        hit.color = Color.clear;
        UIBuilder.Prefer(n, width: 0).flexibleWidth = 1;
        var label = UIBuilder.Label(n.transform, text, T.Text.Body with { Color = T.Palette.OnBackground }, TextAnchor.MiddleCenter, "Label");
        RectTransform.Of(label.node).Stretch(0, 20, 0, 0);
        var bar = UIBuilder.Image(n.transform, T.Palette.Accent, "Selected");
        bar.raycastTarget = false;
        bar.cornerRadius = 4;
        var brt = RectTransform.Of(bar.node);
        brt.anchorMin = new Vector2(0.25f, 0);
        brt.anchorMax = new Vector2(0.75f, 0);
        brt.pivot = new Vector2(0.5f, 0);
        brt.sizeDelta = new Vector2(0, 10);
        brt.anchoredPosition = new Vector2(0, 14);
        var t = n.AddComponent<Toggle>();
        t.targetGraphic = hit;
        t.graphic = bar;
        t.SetIsOnWithoutNotify(false);
        t.group = group;
        return t;
    }

    /// <summary>
    /// A sideways list of cards (a holder with a clipped, scrolled content row): the page around it scrolls
    /// when it is dragged up or down.
    /// </summary>
    public static Node CardRow(Transform parent, string name, out RectTransform content, float height = CardHeight)
    {
        var holder = UIBuilder.Node(name, parent);
        UIBuilder.Prefer(holder, height: height);
        var surface = holder.AddComponent<Image>();
        surface.color = new Color(1, 1, 1, 0.02f);
        var viewport = UIBuilder.Node("Viewport", holder.transform);
        RectTransform.Of(viewport).Stretch();
        viewport.AddComponent<RectMask>();
        var c = UIBuilder.Node("Content", viewport.transform);
        content = RectTransform.Of(c);
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        var row = c.AddComponent<HorizontalLayoutGroup>();
        row.spacing = T.Spacing.Inset;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.childControlWidth = row.childControlHeight = true;
        var fit = c.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.Unconstrained;
        var scroll = holder.AddComponent<NestedScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.viewport = RectTransform.Of(viewport);
        scroll.content = content;
        return holder;
    }

    /// <summary>A vertically scrolled page whose content is a column with the page's inset.</summary>
    public static ScrollRect Page(Transform parent, string name, out RectTransform content)
    {
        var scroll = UIBuilder.ScrollView(parent, T, out content, name, T.Spacing.Gap);
        RectTransform.Of(scroll.node).Stretch();
        content.GetComponent<VerticalLayoutGroup>()!.padding = new Padding(PageInset, PageInset, PageInset, PageInset * 2);
        return scroll;
    }

    /// <summary>The "more" tile at the end of a list of cards.</summary>
    public static Node MoreCard(Transform parent, string text, string name)
    {
        var b = UIBuilder.Button(parent, text, T, name, T.Palette.Field, T.Text.Body with { Color = T.Palette.Accent });
        b.GetComponent<Image>()!.cornerRadius = T.Radii.Panel;
        UIBuilder.Prefer(b.node, CardWidth, CardHeight);
        return b.node;
    }

    /// <summary>A white card column with the panel's padding, as tall as its rows.</summary>
    public static VerticalLayoutGroup Surface(Transform parent, string name, float padding = -1)
    {
        var col = UIBuilder.Column(parent, T.Spacing.Inset, new Padding(padding < 0 ? T.Spacing.Gap : padding), name);
        var bg = col.node.AddComponent<Image>();
        bg.color = T.Palette.Surface;
        bg.cornerRadius = T.Radii.Panel;
        return col;
    }

    /// <summary>A label that wraps within the width it is given by its column.</summary>
    public static Label Wrapped(Transform parent, string text, TextStyle style, string name, float width, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var l = UIBuilder.Label(parent, text, style, align, name);
        RectTransform.Of(l.node).sizeDelta = new Vector2(width, 0);
        return l;
    }
}
